using RailOps.Platform;
using Random = RailOps.Platform.GameRandom;

namespace RailOps.Game;

/// <summary>
/// A road vehicle. Its root stays at the world origin; a head point moves along the road graph in
/// one direction and the physics body below the root is laid behind it over the last points passed,
/// as trains are on the track. It brakes to stop 4 units before a block a level crossing has closed
/// and behind anything its look-ahead box touches. Far from the driven train it moves only every
/// 20 physics steps, in correspondingly longer steps, with its visual part switched off.
/// </summary>
public partial class Car : Component, IDataPersistence
{
    public delegate Vector3 delegate_first_axis();

    public string sourceName = "";
    public int car_id;
    public int seed = -1;
    public float dist_to_main_for_refresh = 800000f;
    public string engine_sound = "vaz";
    [NonCloned] public Rigidbody car;
    public Vector3 car_vel, car_pos, car_pos_2, car_dir;
    [NonCloned] public CarCollision carCollision;
    [NonCloned] public GameObject car_parent;
    public bool car_collided;
    public float first_axis_distance = 1f;
    public float second_axis_distance = 2.6f;
    public float speed;
    public int speed_sign = 1;
    public float speed_max = DefaultSpeedMax;
    public float speed_max_cur;
    public bool headlight_status, insidelight_status;
    public float accel = 0.2f;
    public float brake_accel = 1f;
    public float max_brake_accel = 1.3f;
    public float dist_to_brake;
    public float dist_to_semaphore = 4f;
    public bool first_start = true;
    public int increment = 1;
    public float R_force, force_air_resistance, force_friction;
    public float engine_force = 1000f;
    public float brake_force = 3000f;
    public float engine_force_mult;
    public float crash_brake_force;
    public float koef_air_resistance = DefaultAirResistance;
    public float koef_friction = DefaultFriction;
    public float mass = 1200f;
    public int start_cur;
    public int start_increment = 1;
    [NonCloned] public Vector3[] points;
    [NonCloned] public int[] points_block;
    public int cur;
    public int points_passed_car_cur;
    public float calc_speed;
    public Vector3 pos, axis_P, pos_temp;
    public static int points_passed_count = 10;
    public int[] points_passed;
    public int points_passed_cur;
    public int next_block_point;
    public float deltaTime;
    public float deltaCount;
    public int deltaMult = 20;
    public int curMult = 1;
    public float distToMaintrain;
    public bool curoccupation;
    public bool near_main_status, near_main_status_last;
    [NonCloned] public BoxCollider collider;
    public bool collider_ahead;
    public float collider_dist;
    public float collider_add_dist = 5f;
    public int texture_version;
    [NonCloned] public delegate_first_axis first_axis;
    [NonCloned] public WaitForSeconds light_switch_time_shift;
    [NonCloned] public WaitForSeconds delay = new(10f);
    [NonCloned] public WaitForSeconds hide_car_delay = new(20f);
    public bool hide_car_running, unhide_car_running, check_collision_running;

    /// <summary>Set when the body could not be laid behind the head (the road points lie too close for the vehicle); the vehicle is then switched off.</summary>
    public bool axle_search_failed;

    public const float DefaultSpeedMax = 55f, DefaultFriction = 70f, DefaultAirResistance = 4f;

    /// <summary>The speed at which the engine force equals friction and air resistance (at most <paramref name="cap"/>).</summary>
    public static float CruiseSpeed(float engineForce, float friction, float air, float cap)
        => MathF.Min(cap, (-friction + MathF.Sqrt(friction * friction + 4 * air * engineForce)) / (2 * air));

    /// <summary>
    /// The road a vehicle at speed <paramref name="v"/> needs before a closed block to stop short of it
    /// even when it comes in far from the driven train: the 4 units it keeps clear, one long step at
    /// the reduced rate, and the stop at the rate it brakes with once past its stop point.
    /// </summary>
    public static float StoppingRoom(float v)
    {
        float dt = Time.fixedDeltaTime;
        return 4f + v * 20 * dt + v * v / (2f * 0.2f / dt);
    }

    int Ring => points_passed_count + 2;
    static float Fixed => Time.fixedDeltaTime;
    RoadPaths RP => RoadPaths.RP;

    // ---------------------------------------------------------------- when created

    public override void Awake()
    {
        points_passed = new int[Ring];
        car = GetComponentInChildren<Rigidbody>(true);
        car_parent = car && car.transform.childCount > 0 ? car.transform.GetChild(0).gameObject : null;
        collider = gameObject.AddComponent<BoxCollider>();
        collider.size = new Vector3(2f, 3f, 2f);
        collider.isTrigger = true;
        int ignore = LayerMask.NameToLayer("Ignore Raycast");
        if (ignore >= 0) { collider.excludeLayers = 1 << ignore; gameObject.layer = ignore; }
        collider.enabled = false;
        float r = Random.Range(speed_max - 3f, speed_max + 3f);
        speed_max = (int)r;
        first_axis = first_axis_pos;
    }

    // ---------------------------------------------------------------- placement

    /// <summary>The start step (also run again by the quick restart): placed at its start point.</summary>
    public override void Start()
    {
        if (first_start) Random.InitState(seed);
        near_main_status_last = true;
        if (car) car.gameObject.SetActive(true);
        dist_to_semaphore = 4f;
        cur = start_cur;
        increment = start_increment;
        var rp = RP;
        if (!rp || rp.points.Length == 0 || !car) { enabled = false; return; }
        points = rp.points;
        points_block = rp.points_block;
        if (cur < 0 || cur >= points.Length)
        {
            // no start point was found for it: it waits hidden and comes in at a respawn point
            deltaCount = Fixed * Random.Range(0, deltaMult);
            hide_car_running = unhide_car_running = check_collision_running = false;
            car.gameObject.tag = "car";
            carCollision = car.GetComponent<CarCollision>();
            LightsAtStart();
            set_texture();
            car.gameObject.SetActive(false);
            StartCoroutine(Unhide_Car());
            return;
        }
        PlaceCore(start: true);
        set_texture();
    }

    /// <summary>Placement at the current point after a respawn.</summary>
    public void SetPos()
    {
        if (car) car.gameObject.SetActive(true);
        deltaMult = 15;
        near_main_status_last = true;
        PlaceCore(start: false);
        if (collider) collider.enabled = true;
        var c = controls.CTRL;
        if (c && c.night_mode_value > 0) { if (c.IsTimeToLight()) TurnOnLights(); else TurnOffLights(); }
    }

    /// <summary>Re-lays the body from the restored head point and ring (a loaded game).</summary>
    public void SetPosSimple()
    {
        Rate();
        calc_speed = 0;
        pos = (first_axis ?? first_axis_pos)();
        LayBody();
    }

    void PlaceCore(bool start)
    {
        // 1. head and motion
        first_axis = first_axis_pos;
        speed = 0; calc_speed = 0;
        car_collided = false;
        speed_sign = 1;
        speed_max_cur = speed_max;
        points_passed_cur = Ring - 1;
        crash_brake_force = 0;
        next_block_point = RP.init_block_point(cur, increment);
        if (start)
        {
            deltaCount = Fixed * Random.Range(0, deltaMult);
            hide_car_running = unhide_car_running = check_collision_running = false;
        }
        pos = points[cur];
        collider_ahead = false;
        if (collider) collider.enabled = true;
        // 2. rate, by the distance alone
        Rate();
        // 3. the ring: the twelve points behind the head, the nearest in the newest slot
        int p = cur;
        for (int k = Ring - 1; k >= 0; k--)
        {
            RP.get_next_point(p, -increment, out p);
            points_passed[k] = p;
        }
        if (start)
        {
            car.gameObject.tag = "car";
            carCollision = car.GetComponent<CarCollision>();
        }
        // 4. seen and touching
        if (car_parent) car_parent.SetActive(true);
        car.detectCollisions = true;
        // 5. the body behind the head
        calc_speed = 0;
        pos = first_axis_pos();
        LayBody();
        // 6. a fresh body
        if (carCollision) carCollision.collided = false;
        car.velocity = Vector3.zero;
        car.angularVelocity = Vector3.zero;
        car.useGravity = false;
        car.isKinematic = false;
        if (start) LightsAtStart();
        // 7. the look-ahead box
        collider_pos();
    }

    void Rate()
    {
        distToMaintrain = DistanceToMaintrain(out _);
        if (distToMaintrain > dist_to_main_for_refresh) { curMult = deltaMult; deltaTime = Fixed * deltaMult; }
        else { curMult = 1; deltaTime = Fixed; }
    }

    void LayBody()
    {
        points_passed_car_cur = points_passed_cur;
        var bodyPos = axis_pos(first_axis_distance, pos);
        car_pos = bodyPos;
        car_pos_2 = axis_pos(second_axis_distance, car_pos);
        car_dir = car_pos - car_pos_2;
        if (!car) return;
        car.transform.position = car_pos;
        if (car_dir.sqrMagnitude > 1e-10f) car.transform.rotation = Quaternion.LookRotation(car_pos_2 - car_pos);
    }

    /// <summary>Squared distance from the driven train's first wagon to the head point (infinite without a driven train), and the train's squared length.</summary>
    float DistanceToMaintrain(out float lengthSqr)
    {
        lengthSqr = 0;
        var og = ObjectsGenerator.OG;
        var mt = og ? og.maintrain : null;
        if (!mt || mt.wagon == null || mt.wagon.Length == 0 || !mt.wagon[0]) return float.PositiveInfinity;
        lengthSqr = mt.lenghtSqr;
        return (mt.wagon[0].position - pos).sqrMagnitude;
    }

    // ---------------------------------------------------------------- stepping along the road

    static Vector3 Unit(Vector3 d)
    {
        float m = d.magnitude;
        return m < 0.00001f ? Vector3.zero : d / m;
    }

    /// <summary>Forward stepping: the head moves <see cref="calc_speed"/> along the road.</summary>
    public Vector3 first_axis_pos()
    {
        var rp = RP;
        var target = points[cur];
        float d = (target - pos).magnitude;
        if (calc_speed <= d) return pos + Unit(target - pos) * calc_speed;
        float walked = d, remaining;
        while (true)
        {
            points_passed_cur = points_passed_cur + 1 >= Ring ? 0 : points_passed_cur + 1;
            points_passed[points_passed_cur] = cur;
            rp.get_next_point(cur, increment, out cur, out float s);
            if (rp.respawnpoint[cur])
            {
                // the road ends here for this vehicle: it leaves and comes back at a respawn point
                if (car) car.gameObject.SetActive(false);
                crash_brake_force = 10f * brake_force;
                if (!unhide_car_running) StartCoroutine(Unhide_Car());
            }
            if (points_block[cur] < 0)
            {
                next_block_point = rp.find_next_block_point(cur, increment);
                if (deltaTime != Fixed && rp.checkoccupation(next_block_point)) walked = calc_speed;
                if (!near_main_status) { curMult = deltaMult; deltaTime = Fixed * deltaMult; }
            }
            if (walked + s < calc_speed) { walked += s; continue; }
            remaining = calc_speed - walked;
            break;
        }
        var a = points[points_passed[points_passed_cur]];
        return a + Unit(points[cur] - a) * remaining;
    }

    /// <summary>Backward stepping after a push: the head moves <see cref="calc_speed"/> back over the passed points.</summary>
    public Vector3 first_axis_pos_backward()
    {
        var rp = RP;
        var a = points[points_passed[points_passed_cur]];
        float d = (pos - a).magnitude;
        if (calc_speed <= d) return pos + Unit(a - pos) * calc_speed;
        float walked = d, remaining = 0;
        for (int pass = 0; pass < 1000; pass++)
        {
            cur = points_passed[points_passed_cur];
            int oldest = points_passed_cur + 1 >= Ring ? 0 : points_passed_cur + 1;
            rp.get_next_point(points_passed[oldest], -increment, out int behind);
            points_passed[points_passed_cur] = behind;
            points_passed_cur = points_passed_cur - 1 < 0 ? Ring - 1 : points_passed_cur - 1;
            float s = (points[cur] - points[points_passed[points_passed_cur]]).magnitude;
            remaining = calc_speed - walked;
            if (walked + s < calc_speed && pass + 1 < 1000) { walked += s; continue; }
            break;
        }
        return points[cur] + Unit(points[points_passed[points_passed_cur]] - points[cur]) * remaining;
    }

    /// <summary>
    /// The point about <paramref name="use_dist"/> back along the road from <paramref name="p"/>, over
    /// the ring. The search stops after one turn of the ring: a vehicle whose axles find no room
    /// behind its head (road points too close for it) is switched off with a line in the level log.
    /// </summary>
    public Vector3 axis_pos(float use_dist, Vector3 p)
    {
        int i = points_passed_car_cur;
        float need = use_dist * use_dist;
        int steps = 0;
        while ((points[points_passed[i]] - p).sqrMagnitude < need)
        {
            if (++steps >= Ring) { AxleSearchFailed(); return p; }
            i = i - 1 < 0 ? Ring - 1 : i - 1;
        }
        if (steps == 0) return p + Unit(points[points_passed[i]] - p) * use_dist;
        var A = points[points_passed[i]];
        var B = points[points_passed[i + 1 >= Ring ? 0 : i + 1]];
        float a = (A - p).magnitude, b = (B - p).magnitude;
        points_passed_car_cur = i;
        return a - b > 1e-6f ? B + (A - B) * ((use_dist - b) / (a - b)) : A;
    }

    void AxleSearchFailed()
    {
        if (axle_search_failed) return;
        axle_search_failed = true;
        Engine.Log($"road vehicle \"{name}\": no room for its axles behind road point {cur} (the road points lie too close for it); it is switched off");
        enabled = false;
        if (car) car.gameObject.SetActive(false);
        if (collider) collider.enabled = false;
    }

    // ---------------------------------------------------------------- the look-ahead box

    public void collider_pos()
    {
        if (!collider) return;
        if (!collider.enabled) { collider.center = pos + new Vector3(0, 200, 0); return; }
        // far away a vehicle moves a whole long step per update: its box looks that much farther ahead,
        // or it would run into a slower vehicle ahead between two looks and leave the bodies pressed together
        collider_dist = speed * speed * (curMult == 1 ? Fixed : deltaTime) / max_brake_accel;
        float L = collider_add_dist + collider_dist;
        var rp = RP;
        float d0 = (points[cur] - pos).magnitude;
        if (d0 >= L) { collider.center = pos + Unit(points[cur] - pos) * L + new Vector3(0, 2, 0); return; }
        float walked = d0;
        int P = cur;
        for (int n = 0; n < 10000; n++)
        {
            rp.get_next_point(P, increment, out int Q, out float s);
            if (walked + s >= L || n == 9999)
            {
                collider.center = points[P] + Unit(points[Q] - points[P]) * (L - walked) + new Vector3(0, 2, 0);
                return;
            }
            walked += s;
            P = Q;
        }
    }

    public override void OnTriggerStay(Collider other) => LookAheadContact();
    public override void OnTriggerEnter(Collider other) => LookAheadContact();

    void LookAheadContact()
    {
        collider_ahead = true;
        if (curMult != 1)
        {
            deltaMult = 5;
            if (speed > 5) speed *= 0.5f;
        }
    }

    // ---------------------------------------------------------------- the drive

    bool IsNear(float dist, float lengthSqr) => !(dist > dist_to_main_for_refresh + lengthSqr);

    void Brake(float a)
    {
        if (near_main_status && a > max_brake_accel && speed > 5) a = max_brake_accel;
        brake_accel = a;
        engine_force_mult = 0;
        speed = speed > a ? speed - a : 0;
    }

    void Reduce(float e)
    {
        speed = speed > e ? speed - e : 0;
        if (speed < 1) speed = 0;
        deltaMult = 20;
    }

    void ReducedRule(float e, float D)
    {
        if (D < 10 && speed < 2) Reduce(e); else Drive();
    }

    void Drive()
    {
        force_friction = koef_friction * speed;
        force_air_resistance = koef_air_resistance * speed * speed;
        R_force = engine_force * speed_sign - force_friction - force_air_resistance - crash_brake_force;
        engine_force_mult = 1;
        accel = R_force / mass;
        speed += accel * curMult;
    }

    public override void FixedUpdate()
    {
        var rp = RP;
        if (!rp || points == null) return;
        float step = Fixed;
        deltaCount += step;
        bool due = deltaCount >= deltaTime - 1e-6f;
        bool negative = false;
        if (due)
        {
            curoccupation = rp.checkoccupation(next_block_point);
            if (curoccupation || collider_ahead)
            {
                float D = (pos - points[next_block_point]).magnitude - dist_to_semaphore;
                if (collider_ahead && !(curoccupation && D < collider_dist)) D = collider_dist;
                dist_to_brake = D;
                if (D <= 0)
                {
                    brake_accel = 0.2f;
                    if (curMult == 1) Brake(0.2f); else ReducedRule(0.2f, D);
                }
                else
                {
                    float e = speed * (deltaTime * speed) / (2 * D);
                    brake_accel = e;
                    if (curMult == 1) { if (D < 5 || e > 0.1f) Brake(e); else Drive(); }
                    else if (e > 0.3f) Reduce(e);
                    else ReducedRule(e, D);
                }
            }
            else Drive();
            if (speed > speed_max_cur)
            {
                if (curMult != 1) { speed = speed_max_cur; engine_force_mult = 1; }
                else if (speed > speed_max_cur + 10)
                {
                    engine_force_mult = 0;
                    R_force = -0.5f * brake_force;
                    accel = R_force / mass;
                    speed += accel;
                }
                else { speed -= 1; engine_force_mult = 1; }
            }
            if (speed < 0)
            {
                if (speed_sign == -1) { speed_sign = 1; first_axis = first_axis_pos; }
                speed = 0;
                negative = true;
            }
        }
        if (due && !negative && speed > 0.01f)
        {
            Move(step);
            return;
        }
        if (speed < 0.01f || negative)
        {
            distToMaintrain = DistanceToMaintrain(out float lsq);
            if (IsNear(distToMaintrain, lsq)) BecomeNear();
        }
        if (near_main_status_last)
        {
            near_main_status_last = false;
            if (!car_collided && car)
            {
                car.velocity = Vector3.zero;
                car.angularVelocity = Vector3.zero;
                car.transform.position = car_pos;
                if ((car_pos_2 - car_pos).sqrMagnitude > 1e-10f) car.transform.rotation = Quaternion.LookRotation(car_pos_2 - car_pos);
            }
            if (!IsNear(distToMaintrain, LengthSqr()) && car_parent) car_parent.SetActive(false);
        }
        collider_ahead = false;
    }

    float LengthSqr()
    {
        var og = ObjectsGenerator.OG;
        return og && og.maintrain ? og.maintrain.lenghtSqr : 0;
    }

    void BecomeNear()
    {
        if (!near_main_status_last && car_parent) car_parent.SetActive(true);
        curMult = 1;
        deltaTime = Fixed;
        near_main_status = true;
        near_main_status_last = true;
    }

    void Move(float step)
    {
        calc_speed = speed * deltaTime;
        pos = first_axis();
        points_passed_car_cur = points_passed_cur;
        pos_temp = axis_pos(first_axis_distance, pos);
        axis_P = axis_pos(second_axis_distance, pos_temp);
        if (!enabled) return;                        // the axles found no room: switched off
        car_vel = (pos_temp - car_pos) / deltaTime;
        car_pos = pos_temp;
        car_dir = pos_temp - axis_P;
        car_pos_2 = axis_P;
        if (!car_collided && car)
        {
            car.velocity = MathF.Abs(deltaCount - step) < 1e-6f ? car_vel : Vector3.zero;
            car.transform.position = pos_temp;
            if ((axis_P - pos_temp).sqrMagnitude > 1e-10f) car.transform.rotation = Quaternion.LookRotation(axis_P - pos_temp);
        }
        collider_pos();
        deltaCount = 0;
        distToMaintrain = DistanceToMaintrain(out float lsq);
        if (!IsNear(distToMaintrain, lsq))
        {
            curMult = deltaMult;
            near_main_status = false;
            deltaTime = step * deltaMult;
        }
        else BecomeNear();
        collider_ahead = false;
    }

    /// <summary>True when the body faces the wrong way along the road.</summary>
    public bool CheckOrientationFail()
    {
        var rp = RP;
        if (!rp || points == null || !car) return false;
        rp.get_next_point(cur, increment, out int n);
        var back = Unit(points[cur] - points[n]);
        return Vector3.Dot(car.transform.forward, back) < 0;
    }

    /// <summary>
    /// Whether the last point the head passed leads on to <c>cur</c> along the road, as driving leaves
    /// the ring behind the head. A body laid from such a ring follows the road; round a sharp bend
    /// (a road's turning loop) it still faces away from the stretch after <c>cur</c>.
    /// </summary>
    bool RingLeadsToHead()
    {
        var rp = RP;
        if (!rp || points == null) return false;
        rp.get_next_point(points_passed[points_passed_cur], increment, out int n);
        return n == cur;
    }

    /// <summary>Whether the body object is active.</summary>
    public bool CheckCarEnabled() => car && car.gameObject.activeSelf;
}
