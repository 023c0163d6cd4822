using System.Collections;
using RailOps.Platform;
using Random = RailOps.Platform.GameRandom;

namespace RailOps.Game;

/// <summary>
/// A road vehicle's life beyond driving: pushed or crashed by contacts, hidden after a crash and
/// brought back at a free respawn point, tested for being stuck after a push far from the driven
/// train, its lights, its livery on the first start, and its save record.
/// </summary>
public partial class Car
{
    // ---------------------------------------------------------------- contacts

    /// <summary>Slower than this along its axis, a contact's push is the solver separating resting bodies.</summary>
    const float RestingPush = 0.1f;

    /// <summary>A push: the vehicle takes the speed the contact gave its body along its axis (backward stepping when it points back).</summary>
    public void collision()
    {
        if (unhide_car_running) { collision_crash(); return; }
        if (!check_collision_running && !near_main_status) StartCoroutine(Check_Collision_Stop());
        var dt = deltaTime > 0 ? deltaTime : Time.fixedDeltaTime;
        var u = ((car.position - car_pos) / dt + car.velocity) * 0.5f;
        u.y *= 0.1f;
        float len = car_dir.magnitude;
        float s = len > 1e-9f ? Vector3.Dot(u, car_dir) / len : 0f;
        // a body resting against another is nudged by the contact solver a few cm/s each step; taken as
        // a push, that held two pressed vehicles standing for good: below a walking pace it drives on
        if (MathF.Abs(s) < RestingPush) return;
        speed = MathF.Abs(s);
        if (s < 0) { speed_sign = -1; first_axis = first_axis_pos_backward; }
        else { speed_sign = 1; first_axis = first_axis_pos; }
        if (!near_main_status_last && car_parent) car_parent.SetActive(true);
        near_main_status_last = true;
        deltaTime = Time.fixedDeltaTime;
    }

    /// <summary>A crash: the body falls and tumbles under physics; after 20 s it is hidden and the vehicle comes back at a respawn point.</summary>
    public void collision_crash()
    {
        car_collided = true;
        crash_brake_force = brake_force;
        if (car) car.useGravity = true;
        if (carCollision) carCollision.collided = true;
        if (hide_car_running) return;
        if (headlight_status) TurnOffLights();
        if (collider) collider.enabled = false;
        StartCoroutine(Hide_Car_After_Collision());
    }

    public IEnumerator Hide_Car_After_Collision()
    {
        hide_car_running = true;
        if (headlight_status) TurnOffLights();
        yield return hide_car_delay;
        while (ObjectsGenerator.OG && ObjectsGenerator.OG.maintrain && ObjectsGenerator.OG.maintrain.train_collided) yield return delay;
        if (car) car.gameObject.SetActive(false);
        if (!unhide_car_running) StartCoroutine(Unhide_Car());
        hide_car_running = false;
    }

    int RandomRespawnPoint()
    {
        var rp = RP.respawnpoints;
        return rp[Random.Range(0, rp.Length)];
    }

    /// <summary>The respawn routine: a random respawn point that no other vehicle stands near, tried again every 10 s.</summary>
    public IEnumerator Unhide_Car()
    {
        var rp = RP;
        if (!rp || rp.respawnpoints.Length == 0) yield break;
        unhide_car_running = true;
        cur = RandomRespawnPoint();
        yield return light_switch_time_shift ?? new WaitForSeconds(1f);
        while (true)
        {
            bool taken = controls.CTRL ? controls.CTRL.CheckIfOtherCarNear(car_id, points[cur]) : OtherCarNear(points[cur]);
            yield return null;
            if (!taken) break;
            cur = RandomRespawnPoint();
            yield return delay;
        }
        SetPos();
        yield return null;
        yield return null;
        unhide_car_running = false;
    }

    /// <summary>The controller's test when there is no controller (tests, tools): another enabled vehicle's head within √90.</summary>
    bool OtherCarNear(Vector3 p)
    {
        foreach (var c in FindObjectsOfType<Car>())
            if (c != this && c.car_id != car_id && (c.pos - p).sqrMagnitude < 90f && c.CheckCarEnabled()) return true;
        return false;
    }

    /// <summary>The stuck check after a push far from the driven train: still in place, or facing the wrong way, 20 s later means a crash.</summary>
    public IEnumerator Check_Collision_Stop()
    {
        check_collision_running = true;
        if (speed > 5) speed *= Random.Range(0.7f, 1f);
        var p0 = car ? car.position : pos;
        yield return hide_car_delay;
        bool still = car && !near_main_status && (car.position - p0).magnitude < 5f && !car_collided && !hide_car_running;
        bool wrongWay = CheckOrientationFail() && !hide_car_running;
        if (still || wrongWay) collision_crash();
        check_collision_running = false;
    }

    // ---------------------------------------------------------------- lights

    public void TurnOnLights()
    {
        headlight_status = true;
        if (carCollision && carCollision.someLightsAreExistOnCar) carCollision.SetLights(true);
    }

    public void TurnOffLights()
    {
        headlight_status = false;
        if (carCollision && carCollision.someLightsAreExistOnCar) carCollision.SetLights(false);
    }

    public void TurnOnOffInsideLights(bool enable)
    {
        if (!carCollision || !carCollision.insideLightsAreExistOnCar) return;
        insidelight_status = enable;
        carCollision.EnableInsideLight(enable);
    }

    bool subscribed;

    void LightsAtStart()
    {
        if (first_start) light_switch_time_shift = new WaitForSeconds(Random.Range(1, 40));
        var c = controls.CTRL;
        if (!c) return;
        if (collider) collider.enabled = true;
        if (c.night_mode_value <= 0) return;
        if (c.IsTimeToLight()) TurnOnLights(); else TurnOffLights();
        if (first_start && !subscribed)
        {
            subscribed = true;
            c.TurnOnOffHeadLightsEvent += OnTurnOnOffHeadLightsEvent;
            if (carCollision && carCollision.insideLightsAreExistOnCar) c.TurnOnOffInsideLightsEvent += OnTurnOnOffInsideLightsEvent;
        }
        else if (!first_start) TurnOnOffInsideLights(c.IsTimeToInsideLight());
    }

    public override void OnDestroy()
    {
        var c = controls.CTRL;
        if (!subscribed || !c) return;
        c.TurnOnOffHeadLightsEvent -= OnTurnOnOffHeadLightsEvent;
        c.TurnOnOffInsideLightsEvent -= OnTurnOnOffInsideLightsEvent;
    }

    /// <summary>The time of day crossed a lighting boundary: this vehicle switches its head lights after its own delay.</summary>
    public void OnTurnOnOffHeadLightsEvent()
    {
        if (car_collided || !gameObject.activeInHierarchy) return;
        StartCoroutine(SwitchLightsLater(false));
    }

    public void OnTurnOnOffInsideLightsEvent()
    {
        if (car_collided || !gameObject.activeInHierarchy) return;
        StartCoroutine(SwitchLightsLater(true));
    }

    IEnumerator SwitchLightsLater(bool inside)
    {
        yield return light_switch_time_shift ?? new WaitForSeconds(1f);
        var c = controls.CTRL;
        if (car_collided || !c) yield break;
        if (inside) TurnOnOffInsideLights(c.IsTimeToInsideLight());
        else if (c.IsTimeToLight()) TurnOnLights();
        else TurnOffLights();
    }

    // ---------------------------------------------------------------- livery

    /// <summary>
    /// The livery, once, at the end of the first start: the vehicle kind's texture in a random
    /// version, a tint per part when wagon tinting is on, and the inside light's emission at night.
    /// The draws come in a fixed order from the generator the vehicle has seeded, so a loaded game
    /// dresses every vehicle as before.
    /// </summary>
    public void set_texture()
    {
        if (!first_start) return;
        first_start = false;
        var c = controls.CTRL;
        int v = 0;
        if (texture_version < 0) v = Random.Range(1, 1 - texture_version);
        _ = Random.value;
        float b = Random.Range(0.7f, 1f);
        _ = Random.ColorHSV(0f, 1f, 0f, 0.05f, b - 0.05f, b + 0.2f, 0.9f, 1f);
        bool tint = c && c.use_different_wagon_color_multiplier_value && !c.simple_terrain_shader_value;
        var block = new MaterialPropertyBlock();
        foreach (var r in GetComponentsInChildren<Renderer>())
        {
            if (!r.enabled || r.sharedMaterial == null || r.sharedMaterial.name != "train") continue;
            string part = r.transform.parent ? r.transform.parent.name : r.name;
            if (part.Contains("hull"))
            {
                if (c && c.shadowCasterTrainMaterial != null) r.sharedMaterial = c.shadowCasterTrainMaterial;
                r.castShadows = true;
                continue;
            }
            if (c && c.simple_terrain_shader_value && Resources.Load<Material>("material\\train_simple") is { } simple) r.sharedMaterial = simple;
            var tex = VehicleLivery.Texture(texture_version, v, part);
            if (tex == null) continue;
            r.GetPropertyBlock(block);
            block.SetTexture("_MainTex", tex);
            if (tint)
            {
                r.sharedMaterial.EnableKeyword("_COLOR_ENABLED");
                block.SetColor("_Color", Random.ColorHSV(0f, 1f, 0f, 0.05f, b - 0.05f, b + 0.2f, 0.9f, 1f));
            }
            r.SetPropertyBlock(block);
        }
        if (carCollision && carCollision.insideLightsAreExistOnCar && c && c.night_mode_value > 0)
        {
            bool on = c.IsTimeToInsideLight();
            carCollision.SetEmissionTex(on, true);
            insidelight_status = on;
        }
    }

    // ---------------------------------------------------------------- saving

    public void SaveData(ref GameData data)
    {
        data.Cars ??= new Dictionary<string, CarData>();
        if (data.Cars.ContainsKey(name)) return;
        var d = new CarData
        {
            sourceName = sourceName, enabled = enabled, car_id = car_id, seed = seed, start_cur = start_cur, start_increment = start_increment,
            car_collided = car_collided, speed = speed, speed_sign = speed_sign, crash_brake_force = crash_brake_force, cur = cur,
            increment = increment, pos = pos, points_passed = (int[])points_passed.Clone(), points_passed_cur = points_passed_cur,
            next_block_point = next_block_point, curoccupation = curoccupation, headlight_status = headlight_status,
            insidelight_status = insidelight_status, collider_ahead = collider_ahead,
            carCollision_collided = carCollision && carCollision.collided, hide_car_running = hide_car_running,
            unhide_car_running = unhide_car_running, carGameObjectActive = car && car.gameObject.activeSelf,
            carParentObjectActive = car_parent && car_parent.activeSelf,
            carRBRotation = Quaternion.identity,
        };
        if (car_collided && car)
        {
            d.carRBPosition = car.position; d.carRBRotation = car.rotation;
            d.carRBVelocity = car.velocity; d.carRBAngularVelocity = car.angularVelocity;
        }
        data.Cars[name] = d;
    }

    public void LoadData(ref GameData data)
    {
        if (data?.Cars == null || !data.Cars.TryGetValue(name, out var d) || d == null) return;
        var rp = RP;
        if (!rp || rp.points.Length == 0) return;
        int N = rp.points.Length;
        bool Pt(int p) => p >= 0 && p < N;
        // a record that names points this road graph does not have is left out: the vehicle keeps its fresh start
        if (!Pt(d.cur) || !Pt(d.next_block_point) || d.points_passed == null || d.points_passed.Length != Ring
            || d.points_passed.Any(p => !Pt(p)) || d.points_passed_cur < 0 || d.points_passed_cur >= Ring)
        {
            Engine.Log($"road vehicle \"{name}\": its saved record names road points this level does not have; it keeps its fresh start");
            return;
        }
        StopAllCoroutines();
        sourceName = d.sourceName ?? sourceName;
        enabled = d.enabled;
        car_id = d.car_id; seed = d.seed; start_cur = d.start_cur; start_increment = d.start_increment;
        car_collided = d.car_collided; speed = d.speed; speed_sign = d.speed_sign; crash_brake_force = d.crash_brake_force;
        cur = d.cur; increment = d.increment; pos = d.pos;
        Array.Copy(d.points_passed, points_passed, Ring);
        points_passed_cur = d.points_passed_cur; next_block_point = d.next_block_point; curoccupation = d.curoccupation;
        headlight_status = d.headlight_status; insidelight_status = d.insidelight_status; collider_ahead = d.collider_ahead;
        hide_car_running = unhide_car_running = check_collision_running = false;
        if (carCollision) carCollision.collided = d.carCollision_collided;
        var c = controls.CTRL;
        if (c && c.night_mode_value > 0)
        {
            if (headlight_status) TurnOnLights(); else TurnOffLights();
            TurnOnOffInsideLights(insidelight_status);
        }
        if (d.hide_car_running) StartCoroutine(Hide_Car_After_Collision());
        if (d.unhide_car_running && !unhide_car_running) StartCoroutine(Unhide_Car());
        if (car) car.gameObject.SetActive(d.carGameObjectActive);
        if (car_parent) car_parent.SetActive(d.carParentObjectActive);
        if (car_collided)
        {
            if (car)
            {
                car.position = d.carRBPosition; car.rotation = d.carRBRotation;
                car.velocity = d.carRBVelocity; car.angularVelocity = d.carRBAngularVelocity;
                car.useGravity = true;
            }
            return;
        }
        calc_speed = 0;
        first_axis = speed_sign == -1 ? first_axis_pos_backward : first_axis_pos;
        SetPosSimple();
        collider_pos();
        // a vehicle waiting out of sight to reappear has no body on the road to face the wrong way; one
        // saved as it went round a sharp bend faces away from the road ahead of its head, though its body
        // was laid along the road it came by, and drives on
        if (car && car.gameObject.activeSelf && CheckOrientationFail() && !RingLeadsToHead() && !hide_car_running) collision_crash();
    }
}
