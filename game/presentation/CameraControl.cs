/*
 * Moves the camera once per physics step through the Camera_Update delegate, while SetCamParams
 * takes the player's angle, height and zoom for the same view. set_camera installs both delegates,
 * so it has to run before either is of use; Start does this. Each update picks a focus point,
 * computes a wanted position and look point from it, and lets Spring carry the camera there. The
 * coroutines change smoothtime alone, where 0 means a jump. After a crash the views use
 * smoothtime_collided and a pose saved once by save_positions_after_collision, so that tumbling
 * wagons do not shake the picture.
 */
using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The train camera on "Main Camera": orbit (0), chase (1) and top-down (2) views of the driven
/// train, aimed at one of five focus points, smoothed by a critically damped spring whose smoothing
/// time small routines raise and lower. Updates once per physics step.
/// </summary>
public class CameraControl : Component, IDataPersistence
{
    public delegate void delegate_Camera_Update();
    /// <summary>
    /// With offsetparams set, the values are added to the view's last ones; in the orbit view the
    /// angle is then in radians, while an absolute angle is in degrees.
    /// </summary>
    public delegate void Delegate_SetCamParams(float angle_value, float height_value, float zoom_value, bool offsetparams, bool reset_to_default_params);

    public MainTrain train;
    public Vector3 defPos, defPosStatic, defPosDynamic, shiftPos;
    public float height, radius, zoom, last_height_value, last_zoom_value, alpha;
    /// <summary>
    /// Views 1 and 2 keep their own zoom here, so switching views does not carry one zoom into
    /// another.
    /// </summary>
    public float last_zoom_value_2 = 33, last_zoom_value_3 = 40;
    public float last_minHeight, last_maxHeight, last_uncollided_height, last_angle_value;
    public Vector3 toPos, curpos, velocity, velocity2;
    public float speed_mult;
    /// <summary>
    /// Smoothing times in seconds for Spring: smoothtime is the live value, smoothtime_start its
    /// normal level, smoothtime_collided the slower one used after a crash, and
    /// smoothtime_disconnect the slowest.
    /// </summary>
    public float smoothtime_start = 0.3f, smoothtime, smoothtime_collided = 0.9f, smooth_quat_koef = 0.05f, smoothtime_disconnect = 2;
    public float lastlength, lastaspect;
    public Vector3 multPos, lookPos, lastPos;
    public float underground, underground_last;
    /// <summary>
    /// True while the crash pose has yet to be saved; the first update that sees the crash saves it
    /// and clears the flag.
    /// </summary>
    public bool collided_just_now = true;
    public Vector3 train_averagePos_save, shiftPos_collided, train_last_wagon_pos_save, train_first_wagon_pos_save;
    public Quaternion train_averageQuat_save = Quaternion.identity;
    /// <summary>
    /// camerapoint_mem holds the last lasting focus point, 0 to 2, to which the temporary points 3
    /// and 4 return.
    /// </summary>
    public int cameracur, camerapointcur, camerapoint_mem;
    public bool setsmoothrunning, setsmoothafterwagonclickrunning;
    public DisableFarObjects disablefarobjects;
    public bool needToSetRightHeight, first_start = true, collided;
    public Vector3 colliderSize = new(30, 30, 30), colliderSizeMetro = new(90, 30, 50);
    public Vector3 camera_2_pos = new(0, 40, 80), camera_2_target_pos = new(0, 9, 0), camera_3_pos = new(0, 200, 0);
    /// <summary>
    /// Unit vector from the look point to the camera in view 1, computed in Start; multiplied by a
    /// length, it moves both away without changing the angle.
    /// </summary>
    public Vector3 camera_2_pos_undeground_shift;
    public float camera2distDefault, camera2distMult = 1;
    [NonCloned] public GameObject[] goForTransformSave = new GameObject[3];
    [NonCloned] public Transform[] transform_save = new Transform[3];
    public float camera_2_Y_pos, camera_2_Y_pos_dif;
    public float minzoom = 20, maxzoom = 40;
    public Transform wagon_to_show;
    public controls ctrl;
    /// <summary>
    /// Used as the viewing direction of the top-down view, hence pointing down.
    /// </summary>
    public Vector3 up = new(0, -1, 0);
    public Vector3 train_velocity_koef;
    public WaitForSeconds smooth_return_delay = new(2);
    public delegate_Camera_Update Camera_Update;
    public Delegate_SetCamParams SetCamParams;

    public Camera camera;
    public BoxCollider collider;
    public Material waterMaterial;
    public Material[] transparentMaterial = new Material[4];
    public int transparentMaterialSet;

    /// <summary>
    /// Hold the values while there is no Camera component, so the properties can still be set and
    /// read back.
    /// </summary>
    float fovNoCamera = 60, nearNoCamera = 0.3f, farNoCamera = 1000;
    Camera Cam => camera ? camera : camera = GetComponent<Camera>();
    /// <summary>The camera's field of view, near and far clip planes and aspect.</summary>
    public float fieldOfView { get => Cam ? Cam.fieldOfView : fovNoCamera; set { if (Cam) Cam.fieldOfView = value; else fovNoCamera = value; } }
    public float nearClipPlane { get => Cam ? Cam.nearClipPlane : nearNoCamera; set { if (Cam) Cam.nearClipPlane = value; else nearNoCamera = value; } }
    public float farClipPlane { get => Cam ? Cam.farClipPlane : farNoCamera; set { if (Cam) Cam.farClipPlane = value; else farNoCamera = value; } }
    public float aspect => Cam ? Cam.aspect : 16f / 9f;
    /// <summary>The trigger box's current size.</summary>
    public Vector3 trigger_size => collider ? collider.size : colliderSize;

    public override void Awake()
    {
        // Splits the heights from the offsets: with the defaults 40 goes to camera_2_Y_pos and 9 -
        // 40 = -31 to the difference. The chase view adds them in world space after transforming
        // the flat offset, and so the height must be zeroed here.
        camera_2_Y_pos = camera_2_pos.y;
        camera_2_Y_pos_dif = camera_2_target_pos.y - camera_2_pos.y;
        camera_2_pos.y = 0; camera_2_target_pos.y = 0;
        for (int i = 0; i < 3; i++)
        {
            goForTransformSave[i] = new GameObject("Cam_collision_helper_" + (i + 1));
            transform_save[i] = goForTransformSave[i].transform;
        }
        // Trigger callbacks need a rigid body; being kinematic, it reports contacts without being
        // moved by them.
        var rb = GetComponent<Rigidbody>() ?? gameObject.AddComponent<Rigidbody>();
        rb.isKinematic = true; rb.useGravity = false;
        collider = gameObject.AddComponent<BoxCollider>();
        collider.isTrigger = true;
        collider.size = colliderSize;
        // Keeps the camera's own box out of ordinary ray casts; 2 is used if the layer name is not
        // known.
        gameObject.layer = LayerMask.NameToLayer("Ignore Raycast") is var l && l >= 0 ? l : 2;
    }

    public override void Start()
    {
        var t = GameObject.Find("train"); if (t) train = t.GetComponent<MainTrain>();
        var o = GameObject.Find("objects"); if (o) disablefarobjects = o.GetComponent<DisableFarObjects>();
        var ic = GameObject.Find("Interface Camera"); if (ic) ctrl = ic.GetComponent<controls>();
        camera = GetComponent<Camera>();
        camerapoint_mem = camerapointcur;
        // Must come before the SetCamParams call below, because it installs that delegate.
        set_camera(cameracur);
        smoothtime = 0; collided_just_now = true;
        // The flags are cleared together with StopAllCoroutines; a flag left true by a stopped
        // routine would block its next start.
        setsmoothrunning = setsmoothafterwagonclickrunning = false;
        StopAllCoroutines();
        if (first_start)
        {
            // Absolute values: 145 degrees, height 94 and zoom 40 for the orbit view.
            SetCamParams?.Invoke(145, 94, 40, false, false);
            first_start = false;
            // Awake moved the heights out of the vectors, so they are put back for measuring: (0,
            // 40, 80) to (0, 9, 0) is about 85.8, and the direction is about (0, 0.36, 0.93).
            var a = new Vector3(camera_2_pos.x, camera_2_pos.y + camera_2_Y_pos, camera_2_pos.z);
            var b = new Vector3(camera_2_target_pos.x, camera_2_target_pos.y + camera_2_Y_pos + camera_2_Y_pos_dif, camera_2_target_pos.z);
            camera2distDefault = Vector3.Distance(a, b);
            camera_2_pos_undeground_shift = camera2distDefault > 0.00001f ? (a - b) / camera2distDefault : Vector3.zero;
        }
        collided = false;
        // smoothtime is 0 at this point, so the camera first jumps into place and then softens as
        // the routine raises the value.
        StartCoroutine("SetSmooth");
    }

    public override void FixedUpdate() => Camera_Update?.Invoke();

    public override void OnTriggerEnter(Collider other) => Contact();
    public override void OnTriggerStay(Collider other) => Contact();
    void Contact()
    {
        // Zero offsets make setcamparams_1 recompute the height with collided set, which lifts the
        // camera a little on each contact. The other views ignore contacts.
        if (cameracur == 0) { collided = true; SetCamParams?.Invoke(0, 0, 0, true, false); }
        else collided = false;
    }

    // ---- the spring ----

    /// <summary>A critically damped spring step from c toward t (smoothing time T, at least 0.0001).</summary>
    public static Vector3 Spring(Vector3 c, Vector3 t, ref Vector3 v, float T, float dt)
    {
        // The floor avoids a division by zero and makes T = 0 a jump: with dt = 0.02, x is 400 and
        // k about 0.00000007, so the result lies practically on the target.
        T = Math.Max(0.0001f, T);
        // The polynomial approximates e to the power x, which keeps the step stable for large x.
        float omega = 2 / T, x = omega * dt, k = 1 / (1 + x + 0.48f * x * x + 0.235f * x * x * x);
        Vector3 d = c - t, m = (v + omega * d) * dt;
        v = (v - omega * m) * k;
        var r = t + (d + m) * k;
        // A positive product means the step went past the target; it is then placed on the target
        // and its velocity cleared, so the camera does not swing back.
        if (Vector3.Dot(t - c, r - t) > 0) { r = t; v = Vector3.zero; }
        return r;
    }

    /// <summary>
    /// The fixed step is the right time here, as the updates run from FixedUpdate.
    /// </summary>
    static float Step => Time.fixedDeltaTime;

    // ---- focus points ----

    bool Crashed => train && train.train_collided;
    /// <summary>
    /// At least 1, so that Count - 1 is a valid index; the middle of 5 wagons is index 2, and of a
    /// single one index 0.
    /// </summary>
    int Count => train ? Math.Max(1, train.Real_wagon_count) : 1;
    int Middle => Count / 2;
    /// <summary>
    /// Falls back from the wagon to the train and then to the camera itself, so callers get a
    /// transform for any index.
    /// </summary>
    Transform Wagon(int i) => train && i >= 0 && i < train.wagon_tc.Length && train.wagon_tc[i] ? train.wagon_tc[i].transform : train ? train.transform : transform;
    /// <summary>
    /// Prefers the train's position array and reads the transform when the index lies outside it.
    /// </summary>
    Vector3 WagonPos(int i) => train && i >= 0 && i < train.wagon_pos.Length ? train.wagon_pos[i] : Wagon(i).position;

    /// <summary>
    /// Points 3 and 4 are for a standing or creeping train; above speed 0.15 the view returns to
    /// the remembered point.
    /// </summary>
    void CheckPoint34() { if (camerapointcur >= 3 && train && train.speed > 0.15f) set_camera_point_from_mem(); }

    Vector3 FocusPosition()
    {
        // p is read before the check, so this call still answers for the old point and the change
        // shows from the next one.
        int p = camerapointcur;
        if (p >= 3) CheckPoint34();
        if (Crashed)
            return p switch { 0 => WagonPos(Middle), 1 => train_first_wagon_pos_save, 2 => train_last_wagon_pos_save, _ => train.averagePos };
        // Without a wagon chosen, point 4 behaves like the middle of the train.
        return p switch { 0 => WagonPos(Middle), 1 => WagonPos(0), 2 => WagonPos(Count - 1), 3 => WagonPos(train.disconnect_index), _ => wagon_to_show ? wagon_to_show.position : WagonPos(Middle) };
    }

    Transform FocusFrame()
    {
        // Makes the same choice as FocusPosition, but returns a transform, because views 1 and 2
        // place their offsets in the wagon's own axes.
        int p = camerapointcur;
        if (p >= 3) CheckPoint34();
        return p switch { 0 => Wagon(Middle), 1 => Wagon(0), 2 => Wagon(Count - 1), 3 => Wagon(train.disconnect_index), _ => wagon_to_show ? wagon_to_show : Wagon(Middle) };
    }

    /// <summary>
    /// The train's average rotation gives a steadier orbit than a single wagon's; the uncoupling
    /// point is the exception and uses its wagon.
    /// </summary>
    Quaternion FocusRotation() => camerapointcur == 3 && train ? Wagon(train.disconnect_index).rotation : train ? train.averageQuat : Quaternion.identity;

    /// <summary>The snapshot holder of the focus point in the crash state; points 3 and 4 have none and use the last.</summary>
    Transform CrashHolder() => transform_save[Math.Min(camerapointcur, transform_save.Length - 1)];

    // ---- modes ----

    public void set_camera(int setcamera)
    {
        // Smoothing is saved, set to 0 for one immediate update and restored, so a new view
        // appears in place instead of flying across the map. An unknown number changes cameracur
        // but keeps the previous delegates.
        float st = smoothtime, stc = smoothtime_collided, sq = smooth_quat_koef;
        cameracur = setcamera;
        bool metro = PathAnalizer.PA && PathAnalizer.PA.metroOnMap;
        switch (setcamera)
        {
            case 2:
                SetDist(3); nearClipPlane = 15; farClipPlane = 600;
                Camera_Update = Camera_3_Update; SetCamParams = setcamparams_3;
                SetCamParams(0, 0, 0, true, false);
                // A factor of 1 lets the Slerp in Camera_3_Update reach the wanted rotation in a
                // single step.
                SnapPrep(metro); smooth_quat_koef = 1;
                Camera_Update();
                smoothtime = st; smoothtime_collided = stc; smooth_quat_koef = sq;
                if (!metro) SetDistanceMultiplier(20);
                break;
            case 1:
                SetDist(4); nearClipPlane = 5; farClipPlane = 1200;
                Camera_Update = Camera_2_Update; SetCamParams = setcamparams_2;
                SetCamParams(0, 0, 0, true, false);
                smoothtime = smoothtime_collided = 0;
                // Takes the depth at once, as Camera_2_Update would otherwise creep toward it from
                // an old value.
                if (metro) underground = underground_last = MetroDepth();
                Camera_Update();
                smoothtime = st; smoothtime_collided = stc;
                if (!metro) SetDistanceMultiplier(40);
                break;
            case 0:
                SetDist(3); nearClipPlane = 15; farClipPlane = 600;
                Camera_Update = Camera_1_Update; SetCamParams = setcamparams_1;
                SetCamParams(0, 0, 0, true, false);
                shiftPos_collided = Vector3.zero;
                SnapPrep(metro);
                Camera_Update();
                smoothtime = st; smoothtime_collided = stc;
                if (!metro) SetDistanceMultiplier(20);
                break;
        }
    }

    void SetDistanceMultiplier(float v)
    {
        for (int i = 0; i < transparentMaterialSet && i < transparentMaterial.Length; i++)
            transparentMaterial[i]?.SetFloat("_DistanceMultiplier", v);
    }

    void SetDist(float d) { if (disablefarobjects) disablefarobjects.dist = d; }

    void SnapPrep(bool metro)
    {
        smoothtime = smoothtime_collided = 0;
        // The orbit and top-down views do not use the depth, so it is cleared and the fog distance
        // refreshed.
        if (metro) { underground = underground_last = 0; ctrl?.SetFogDistance(); }
    }

    public void setcamparams(float angle_value, float height_value, float zoom_value, bool offsetparams, bool reset_to_default_params)
        => SetCamParams?.Invoke(angle_value, height_value, zoom_value, offsetparams, reset_to_default_params);

    public void setcamparams_1(float angle, float heightArg, float zoomArg, bool offsetparams, bool reset)
    {
        if (!train) return;
        // A rates the screen shape, 1 at 4:3 or narrower and 0 at 16:9 or wider; 16:10 gives 0.4.
        // L rates the train, 0 up to length 100, 0.5 at 125 and 1 from 150. Their mean decides how
        // far the camera stands back.
        float A = aspect < 1.333333f ? 1 : 1 - (Math.Min(aspect, 1.777778f) - 1.333333f) / 0.444445f;
        float L = train.length < 100 ? 0 : (Math.Min(train.length, 150) - 100) / 50;
        radius = 112;
        float a, h, z;
        // The stored angle is in radians, so an offset is added as radians, whereas an absolute
        // angle is converted from degrees.
        if (offsetparams) { a = last_angle_value + angle; h = last_height_value + heightArg; z = last_zoom_value + zoomArg; }
        else { a = angle * 0.017453292f; h = heightArg; z = zoomArg; }
        alpha = a;
        zoom = Mathf.Clamp(z, minzoom, maxzoom);
        float t = maxzoom == minzoom ? 0 : Mathf.Clamp01((zoom - 20) / (40 - 20));
        // The lowest allowed height grows with the field of view, from 40 at zoom 20 through 62.5
        // at 30 to 85 at 40.
        float hmin = 40 + 45 * t;
        if (zoom == last_zoom_value) height = Mathf.Clamp(h, hmin, 145);
        else
        {
            // When the zoom changes, the height keeps its relative place in the allowed range and
            // heightArg is not used. At zoom 40 a height of 115 is halfway from 85 to 145; at zoom
            // 20 it becomes 40 + 105 * 0.5 = 92.5.
            float r = last_maxHeight == last_minHeight ? 0 : Mathf.Clamp01((last_height_value - last_minHeight) / (last_maxHeight - last_minHeight));
            height = hmin + (145 - hmin) * r;
            needToSetRightHeight = true;
        }
        // During contact the camera does not drop below its last free height and otherwise rises
        // by 4 units per second of physics time, 0.08 per call at a step of 0.02.
        if (collided) height = height < last_uncollided_height ? last_uncollided_height : height + 4 * Step;
        defPos = new Vector3(112 * MathF.Cos(a), height, 112 * MathF.Sin(a));
        fieldOfView = zoom;
        float s = Mathf.Clamp01((A + L) / 2);
        // With s = 1 the static part is 1.4 times defPos and the dynamic part defPos / 1.4; with s
        // = 0 both equal defPos. Half the dynamic part is added in proportion to speed, so for s =
        // 0 the distance grows from 1 to 1.5 times.
        defPosStatic = defPos + (1.4f * defPos - defPos) * s;
        defPosDynamic = defPos + (defPos / 1.4f - defPos) * s;
        // Camera_1_Update compares these with the current values and recomputes the view when the
        // train's length or the window's shape has changed.
        lastlength = train.length; lastaspect = aspect;
        // The remainder by a full turn keeps the angle small however long the player keeps
        // turning.
        last_angle_value = a % 6.2831855f;
        last_minHeight = hmin; last_maxHeight = 145; last_height_value = height; last_zoom_value = zoom;
        if (needToSetRightHeight)
        {
            needToSetRightHeight = false;
            Vector3 target;
            if (Crashed) target = FocusPosition() + train_averageQuat_save * (defPosStatic + defPosDynamic * speed_mult * 0.5f + shiftPos_collided);
            else
            {
                speed_mult = train.max_speed != 0 ? train.speed / train.max_speed : 0;
                curpos = FocusPosition();
                shiftPos.z = -85 * speed_mult;
                target = curpos + FocusRotation() * (defPosStatic + defPosDynamic * speed_mult * 0.5f + shiftPos);
            }
            var p = transform.position;
            // Goes half of the way to the new height at once, leaving the rest to the spring, then
            // aims at the last look point again.
            transform.position = new Vector3(p.x, (p.y + target.y) / 2, p.z);
            if ((lastPos - transform.position).sqrMagnitude > 1e-10f) transform.LookAt(lastPos);
        }
    }

    void Camera_1_Update()
    {
        if (!train) return;
        // The flag lasts one step and trigger callbacks renew it while contact goes on. In a free
        // step the height above the look point is stored without the stretch from speed: 120 at
        // speed_mult 0.4 is kept as 100.
        if (collided) collided = false;
        else last_uncollided_height = (transform.position.y - lookPos.y) / (1 + 0.5f * speed_mult);
        if (Crashed)
        {
            TakeSnapshotIfPending();
            var P = FocusPosition();
            multPos = defPosStatic + defPosDynamic * speed_mult * 0.5f;
            toPos = P + train_averageQuat_save * (multPos + shiftPos_collided);
            transform.position = Spring(transform.position, toPos, ref velocity, smoothtime_collided, Step);
            lookPos = Spring(lastPos, P + train_averageQuat_save * shiftPos_collided, ref velocity2, smoothtime_collided, Step);
            Look(lookPos); lastPos = lookPos;
            // The forward shift at the moment of the crash fades by 1 percent per step, about half
            // being gone after 69 steps, so the view drifts onto the focus point.
            shiftPos_collided *= 0.99f;
            curpos = P;
            return;
        }
        if (train.length != lastlength || aspect != lastaspect) SetCamParams?.Invoke(0, 0, 0, true, false);
        speed_mult = train.max_speed != 0 ? train.speed / train.max_speed : 0;
        // The shift from speed weakens as the view zooms in: with maxzoom 40 the factor is 1 at
        // zoom 40 and about 0.67 at zoom 20. The test avoids dividing by zero.
        float f = maxzoom == -20 ? 0 : Mathf.Clamp01((last_zoom_value + 20) / (maxzoom + 20));
        shiftPos.z = -85 * speed_mult * f;
        curpos = FocusPosition();
        multPos = defPosStatic + defPosDynamic * speed_mult * 0.5f;
        var Q = FocusRotation();
        toPos = curpos + Q * (multPos + shiftPos);
        lookPos = Spring(lastPos, curpos + Q * shiftPos, ref velocity2, smoothtime, Step);
        transform.position = Spring(transform.position, toPos, ref velocity, smoothtime, Step);
        Look(lookPos); lastPos = lookPos;
    }

    /// <summary>
    /// LookAt has no direction when both points coincide, so the old rotation is kept.
    /// </summary>
    void Look(Vector3 p) { if ((p - transform.position).sqrMagnitude > 1e-10f) transform.LookAt(p); }

    public void setcamparams_2(float angle, float heightArg, float zoomArg, bool offsetparams, bool reset)
    {
        // Of the arguments just zoomArg counts here, as an offset on the view's own last zoom.
        zoom = Mathf.Clamp(last_zoom_value_2 + zoomArg, 28, 33);
        fieldOfView = zoom * camera2distMult;
        last_zoom_value_2 = zoom;
    }

    void Camera_2_Update()
    {
        if (!train) return;
        var S = camera_2_pos_undeground_shift;
        if (Crashed)
        {
            TakeSnapshotIfPending();
            float dd = 1.7f * underground;
            var h = CrashHolder();
            toPos = h.TransformPoint(camera_2_pos + S * dd) + new Vector3(0, camera_2_Y_pos, 0);
            transform.position = Spring(transform.position, toPos, ref velocity, 0.5f * smoothtime_collided, Step);
            // The look point's height is tied to the camera's, not to the wagon's, so the downward
            // tilt stays the same on slopes.
            var lt = h.TransformPoint(camera_2_target_pos + S * dd); lt.y = toPos.y + camera_2_Y_pos_dif;
            lookPos = Spring(lastPos, lt, ref velocity2, 0.5f * smoothtime_collided, Step);
            Look(lookPos); lastPos = lookPos;
            curpos = FocusPosition();
            return;
        }
        float d = 0;
        if (PathAnalizer.PA && PathAnalizer.PA.metroOnMap)
        {
            // Covers a fifth of the remaining depth per second, 0.4 percent per step of 0.02, so
            // entering a tunnel does not jerk the camera.
            underground = underground_last + (MetroDepth() - underground_last) * Mathf.Clamp01(0.2f * Step);
            underground_last = underground;
            ctrl?.SetFogDistance();
            d = 1.7f * underground;
            // Narrows the field of view as the camera moves back, so the train does not shrink as
            // much. At an extra distance equal to the default one the factor is 1 - 0.35 * 0.5 =
            // 0.825, turning 33 into about 27.2.
            camera2distMult = 1 - 0.35f * (1 - camera2distDefault / (camera2distDefault + d));
            setcamparams_2(0, 0, 0, true, false);
        }
        // Camera and look point receive the same shift along the wagon's axis; at speed 50 above
        // ground it is -10.
        train_velocity_koef.z = -0.2f * train.speed - 0.3f * d;
        var fr = FocusFrame();
        toPos = fr.TransformPoint(camera_2_pos + S * d + train_velocity_koef) + new Vector3(0, camera_2_Y_pos, 0);
        transform.position = Spring(transform.position, toPos, ref velocity, 0.5f * smoothtime, Step);
        var target = fr.TransformPoint(camera_2_target_pos + S * d + train_velocity_koef); target.y = toPos.y + camera_2_Y_pos_dif;
        lookPos = Spring(lastPos, target, ref velocity2, 0.5f * smoothtime, Step);
        Look(lookPos); lastPos = lookPos;
        curpos = FocusPosition();
    }

    public void setcamparams_3(float angle, float heightArg, float zoomArg, bool offsetparams, bool reset)
    {
        zoom = Mathf.Clamp(last_zoom_value_3 + zoomArg, 20, 60);
        fieldOfView = zoom;
        last_zoom_value_3 = zoom;
    }

    void Camera_3_Update()
    {
        if (!train) return;
        Quaternion want;
        if (Crashed)
        {
            TakeSnapshotIfPending();
            var h = CrashHolder();
            toPos = h.TransformPoint(camera_3_pos);
            transform.position = Spring(transform.position, toPos, ref velocity, 0.5f * smoothtime_collided, Step);
            // Looks straight down with the wagon's right side at the top of the picture, so the
            // train runs across the screen.
            want = Quaternion.LookRotation(up, h.right);
            curpos = FocusPosition();
        }
        else
        {
            train_velocity_koef.z = -0.6f * train.speed;
            var fr = FocusFrame();
            toPos = fr.TransformPoint(camera_3_pos + train_velocity_koef);
            transform.position = Spring(transform.position, toPos, ref velocity, 0.5f * smoothtime, Step);
            want = Quaternion.LookRotation(up, fr.right);
            curpos = FocusPosition();
        }
        transform.rotation = Quaternion.Slerp(transform.rotation, want, smooth_quat_koef);
    }

    float MetroDepth()
    {
        var pa = PathAnalizer.PA;
        if (!pa || !train || pa.underground.Length == 0) return 0;
        // A point outside the array counts as depth 0, which also covers negative indices.
        float U(int p) => p >= 0 && p < pa.underground.Length ? pa.underground[p] : 0;
        float a = U(train.cur);
        float b = train.points_passed.Length > train.points_passed_cur ? U(train.points_passed[train.points_passed_cur]) : 0;
        float c = train.points_passed.Length > train.sec_point && train.sec_point >= 0 ? U(train.points_passed[train.sec_point]) : 0;
        // The deepest of the train's current point and two points it has passed decides, so the
        // depth stays while part of the train is still below.
        return Math.Max(a, Math.Max(b, c));
    }

    // ---- focus point operations and smoothing routines ----

    public void set_camera_point(int setcamerapoint)
    {
        // Points 3 and 4 are temporary and must not overwrite the point to return to.
        if (setcamerapoint <= 2) camerapoint_mem = setcamerapoint;
        // The move to a chosen wagon is slowed. A smoothtime of 0 is left alone, because a jump is
        // then in progress.
        if (setcamerapoint == 4 && smoothtime > 0) { smoothtime = smoothtime_collided; StartSlowReturn(); }
        camerapointcur = setcamerapoint;
    }

    /// <summary>
    /// Leaves the other points as they are, so a player who has already moved on is not pulled
    /// away.
    /// </summary>
    public void set_camera_point_after_disconnect(int setcamerapoint) { if (camerapointcur == 4) camerapointcur = setcamerapoint; }

    public void set_camera_point_from_mem()
    {
        if (camerapointcur < 3) return;
        camerapointcur = camerapoint_mem;
        smoothtime = smoothtime_collided;
        StartSlowReturn();
    }

    public void RunSetSmoothAfterWagonClick()
    {
        if (camerapointcur != 1) return;
        // A value of 0 stays, as in set_camera_point; otherwise the view glides with the longest
        // smoothing and StartSlowReturn brings it back.
        if (smoothtime > 0) smoothtime = smoothtime_disconnect;
        StartSlowReturn();
    }

    /// <summary>
    /// A second routine would lower smoothtime twice as fast, so a running one is left to finish.
    /// </summary>
    void StartSlowReturn() { if (!setsmoothafterwagonclickrunning) StartCoroutine("SetSmoothAfterWagonClick"); }

    public void SetSmoothZero()
    {
        // Brings the depth up to date as well, otherwise the chase view would still drift after
        // the jump. A SetSmooth already running just counts up again from 0.
        if (PathAnalizer.PA && PathAnalizer.PA.metroOnMap) underground = underground_last = MetroDepth();
        smoothtime = 0;
        if (!setsmoothrunning) StartCoroutine("SetSmooth");
    }

    IEnumerator SetSmooth()
    {
        setsmoothrunning = true;
        yield return null;
        while (smoothtime < smoothtime_start)
        {
            yield return null;
            // Counted per frame, not by time: from 0 to 0.3 takes about 30 frames, and a paused
            // game holds the value.
            if (Time.timeScale != 0) smoothtime += 0.01f;
        }
        setsmoothrunning = false;
    }

    IEnumerator SetSmoothAfterWagonClick()
    {
        setsmoothafterwagonclickrunning = true;
        // Keeps the slow motion for the delay, then falls by 1 per second: from 0.9 to 0.3 takes
        // 0.6 seconds, from 2 it takes 1.7. The last assignment removes the overshoot.
        yield return smooth_return_delay;
        while (smoothtime > smoothtime_start)
        {
            yield return null;
            if (Time.timeScale != 0) smoothtime -= Time.deltaTime;
        }
        smoothtime = smoothtime_start;
        setsmoothafterwagonclickrunning = false;
    }

    public IEnumerator SetPositionAfterLoad()
    {
        // Just the crash smoothing is set to 0, so a game loaded in the crash state appears in
        // place at once; waiting for one physics step lets the regular update jump too before the
        // value is restored.
        float keep = smoothtime_collided;
        smoothtime_collided = 0;
        Camera_Update?.Invoke();
        yield return new WaitForFixedUpdate();
        smoothtime_collided = keep;
    }

    // ---- crash snapshot ----

    public void save_positions_after_collision_run() { if (collided_just_now) save_positions_after_collision(); }
    void TakeSnapshotIfPending() { if (collided_just_now) save_positions_after_collision(); }

    void save_positions_after_collision()
    {
        // Cleared first, so the pose is taken once. The return to a lasting point must come before
        // FocusRotation and the first CrashHolder call, as both depend on camerapointcur.
        collided_just_now = false;
        set_camera_point_from_mem();
        shiftPos_collided = shiftPos;
        train_averagePos_save = WagonPos(Middle);
        train_averageQuat_save = FocusRotation();
        train_first_wagon_pos_save = WagonPos(0);
        train_last_wagon_pos_save = WagonPos(Count - 1);
        // The order matches focus points 0, 1 and 2, by which CrashHolder picks the holder. Poses
        // are copied into separate objects, so later motion of the wagons does not reach the view.
        Transform[] src = { Wagon(Middle), Wagon(0), Wagon(Count - 1) };
        for (int i = 0; i < 3; i++)
        {
            transform_save[i].position = src[i].position;
            transform_save[i].rotation = src[i].rotation;
            transform_save[i].localScale = src[i].localScale;
        }
    }

    public void set_terrain_transparency(bool in_metro)
    {
        // The trigger box is larger on metro maps; Contact acts on it in the orbit view.
        if (collider) collider.size = in_metro ? colliderSizeMetro : colliderSize;
        for (int i = 0; i < transparentMaterialSet && i < transparentMaterial.Length; i++)
        {
            // The array may have empty places within the counted part, so each is tested before
            // use.
            var m = transparentMaterial[i];
            if (m == null) continue;
            m.SetFloat("_DistanceMultiplier", in_metro ? 110 : 0);
            m.SetShaderPassEnabled("Always", !in_metro);
        }
    }

    public void set_water_transparency(bool transparent)
    {
        // Water is left untouched when no transparent materials are registered.
        if (transparentMaterialSet < 1 || waterMaterial == null) return;
        waterMaterial.SetFloat("_Opacity", transparent ? 0.22f : 0.65f);
        waterMaterial.SetFloat("_BumpOpacity", transparent ? 1.2f : 2f);
    }

    // ---- saving ----

    public void SaveData(ref GameData data)
    {
        data.train_averagePos_save = train_averagePos_save;
        data.train_averageQuat_save = train_averageQuat_save;
        data.train_first_wagon_pos_save = train_first_wagon_pos_save;
        data.train_last_wagon_pos_save = train_last_wagon_pos_save;
        // The three arrays are parallel, one element for each helper in the order of focus points
        // 0 to 2, and LoadData relies on that order.
        data.camera_transform_save_position = transform_save.Select(t => t.position).ToArray();
        data.camera_transform_save_rotation = transform_save.Select(t => t.rotation).ToArray();
        data.camera_transform_save_scale = transform_save.Select(t => t.localScale).ToArray();
    }

    public void LoadData(ref GameData data)
    {
        train_averagePos_save = data.train_averagePos_save;
        train_averageQuat_save = data.train_averageQuat_save;
        train_first_wagon_pos_save = data.train_first_wagon_pos_save;
        train_last_wagon_pos_save = data.train_last_wagon_pos_save;
        for (int i = 0; i < transform_save.Length; i++)
        {
            // An older or incomplete save may lack an array or hold fewer elements; those helpers
            // keep their present values.
            if (data.camera_transform_save_position != null && i < data.camera_transform_save_position.Length) transform_save[i].position = data.camera_transform_save_position[i];
            if (data.camera_transform_save_rotation != null && i < data.camera_transform_save_rotation.Length) transform_save[i].rotation = data.camera_transform_save_rotation[i];
            if (data.camera_transform_save_scale != null && i < data.camera_transform_save_scale.Length) transform_save[i].localScale = data.camera_transform_save_scale[i];
        }
    }
}
