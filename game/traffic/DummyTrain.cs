using RailOps.Platform;
using Random = RailOps.Platform.GameRandom;

namespace RailOps.Game;

/// <summary>
/// A computer-driven train: the root object of the consist, one child per wagon. Every fixed step
/// it moves along the network's points under its force model and the braking law to the signals,
/// holds and frees its blocks by its id, throws the switches ahead through the network's dispatcher
/// and stops at the stations it serves. Far from the driven train it steps coarsely (one control
/// step per <see cref="deltaMult"/> physics steps) with its wagon models hidden.
/// The fields keep the order of the train's save record; the other files of this class hold the
/// start-up and turning, the dispatch and routes, and the stops and doors.
/// </summary>
public partial class DummyTrain : Consist, IDataPersistence
{
    public delegate Vector3 delegate_first_axis();
    public delegate void delegate_Force_Calculate();
    public delegate bool delegate_station_check(int station_type_cur);
    public delegate int delegate_set_switch(int cur, int increment, out int next_semaphore);
    public delegate int delegate_early_set_switch(int cur, int increment, int train_id);
    public delegate void delegate_check_if_need_to_turn(int cur, int increment, int train_id);
    public delegate void delegate_door_animation();

    /// <summary>The largest wagon count of any computer train made so far; sizes <see cref="wagon_parent"/>.</summary>
    public new static int Max_wagon_count = 24;
    public string sourceName;
    public int seed = -1;
    public float dist_to_main_for_refresh = 1440000f;
    public bool is_electric = true;
    public byte electricity_type = 1;
    public bool track_repair_train;
    public bool allow_random_wagon_reverse = true;
    public bool not_listen_user_request, not_hide_after_crash, going_from_trafic_jam;
    public float electric_power_mult;
    public float power_mult = 1f;
    public string engine_sound = "dummyengine", svistok_sound = "svistok_er2", tifon_sound = "tifon_er2";
    public float enginePitchMin = 1f, enginePitchMax = 1f;
    public bool doudleSided = true;
    public int svistok, tifon;
    [NonCloned] public Rigidbody tempwagon;
    [NonCloned] public TrainCollisionMain tempwagon_tc;
    [NonCloned] public GameObject[] wagon_parent = Array.Empty<GameObject>();
    public bool train_hidden;
    public int speed_limit_in_block_cur = -1;
    public float speed_max = 55f;
    public float speed_max_cur;
    public float yellow_speed_limit;
    public bool use_yellow_speed_limit = true;
    public bool crazy_train;
    public bool headlight_status, insidelight_status;
    // dispatch: which stations the train serves and the one it is entering
    public int station_type_to_use;
    public int[] station_to_stop_list = Array.Empty<int>();
    public int cur_station_to_stop_in_list;
    public int station_path_cur;
    public int station_num_cur = -1;
    public int station_stops_count;
    public float accel = 0.2f;
    public float brake_accel = 1f;
    public float max_brake_accel = 1.3f;
    public float dist_to_brake;
    public float dist_to_semaphore = 4f;
    public float length_not_enough_for_repair;
    public float R_force;
    public float force_air_resistance, force_friction;
    public float engine_force = 30000f;
    public float brake_force = 200000f;
    public float engine_force_mult;
    public float crash_brake_force;
    public float koef_air_resistance = 4f;
    public float koef_friction = 70f;
    [NonCloned] public int[] station_border;
    [NonCloned] public int[][] station_type, station_side;
    public int station_type_cur;
    public int reserved_point = -1;
    public int early_reserved_point = -1;
    public bool need_early_reserve;
    public bool asked_to_stop;
    public bool not_turn_to_station;
    [NonCloned] public int[] prev_point, next_point, is_switch, switch_increment;
    // doors
    public byte door_open_type;
    public float door_open_ampl = 0.45f;
    [NonCloned] public Transform[] doors_trans = Array.Empty<Transform>();
    public Quaternion door_rot = Quaternion.AngleAxis(75f, Vector3.up);
    public Quaternion door_rot_inverse = Quaternion.AngleAxis(-75f, Vector3.up);
    public Quaternion identity = Quaternion.identity;
    public int[] doors_side = Array.Empty<int>();
    public bool doors_side_invert;
    public bool doors_status, doors_moving;
    public Vector3[] door_start_pos = Array.Empty<Vector3>();
    public Vector3[] door_end_pos = Array.Empty<Vector3>();
    public int[] doors_wagon_index = Array.Empty<int>();
    public int station_side_cur;
    public float door_anim;
    public float[] door_mult = Array.Empty<float>();
    [NonCloned] public delegate_door_animation door_animation;
    public int start_cur;
    public int start_increment = 1;
    public static int points_passed_count = 240;
    [NonCloned] public int[] blocks, points_path, semaphore;
    [NonCloned] public int[][] speed_limit_in_block;
    public bool semaphore_passed = true;
    public int next_block_point;
    public int last_next_block_point;
    public int last_reserved_next_block_point;
    public int next_next_block_point;
    public int next_block_semaphore;
    public bool next_block_semaphore_found;
    public bool station, station_loading;
    public bool reserved;
    public Vector3 zero = Vector3.zero;
    public bool service_train;
    public bool trackRoughnessFinderTrain;
    public bool was_switch_in_same_direction;
    public int lightshift_is_required = 999999;
    public Vector3 lightshift_white, lightshift_red;
    [NonCloned] public ObjectsGenerator objgen;
    public float deltaTime;
    public float deltaCount;
    public int deltaMult = 50;
    public int deltaMultNearCollision = 12;
    public int curMult = 1;
    public float distToMaintrain;
    public int point_to_check, block_to_check;
    // routine flags and resume states
    public bool hide_train_running, check_collision_running, ask_reverse_action_running, emergency_stop_running,
        reverse_and_go_away_running, reverse_not_double_sided_train_running, force_crash_train_running;
    public int reverse_and_go_away_state;
    public bool repair_train_running, service_stop_running, brakedown_train_running, dummy_go_to_line_running,
        dummy_go_to_line_with_raycast_running, convert_to_freetrain_running;
    public int Station_Stop_state;
    public int reverse_stop_state = -1;
    public int convert_to_freetrain_state;
    public bool curoccupation;
    public Ray ray;
    public Vector3 horn_height = new(0f, 3f, 0f);
    public RaycastHit horn_hit;
    [NonCloned] public DummyTrain horn_dummy;
    public int mask;
    public bool near_main_status;
    public bool near_collision_status;
    [NonCloned] public AudioManager audiomanager;
    public float max_sound_distance = 300f;
    public bool near_main_status_last;
    [NonCloned] public BoxCollider collider;
    public bool collider_ahead;
    public bool routeFailedToLoad;
    /// <summary>The route a search started for this train delivered; a failed or refused search sets the flag instead.</summary>
    public Route route;
    public bool going_by_route;
    public bool reverse_by_reverse_stop;
    public int target_obj_num = -1;
    public int need_to_lower_speed_on_route = -1;
    public int reverse_stop_points_to_skip = 1;
    public bool repair_track_running, reserve_stop_running;
    public bool findthewayfromblocker_running;
    public int findthewayfromblockercount;
    [NonCloned] public WaitForSeconds delay = new(10f), check_occupation_delay = new(1f), emergency_stop_delay = new(10f),
        hide_train_delay = new(20f), hide_train_wagon_delay = new(0.2f), go_away_delay = new(5f), try_to_reverse_delay = new(30f);
    [NonCloned] public WaitForSeconds light_switch_time_shift = new(1f);
    [NonCloned] public delegate_first_axis first_axis;
    [NonCloned] public delegate_Force_Calculate Force_Calculate;
    [NonCloned] public delegate_station_check station_check;
    [NonCloned] public delegate_set_switch set_switch_to_free_way_and_find_next_block_point;
    [NonCloned] public delegate_early_set_switch early_set_switch_to_free_way;
    [NonCloned] public delegate_check_if_need_to_turn check_if_need_to_turn;
    public bool first_start = true;
    public int texture_version;


    /// <summary>Longest walk along the track ahead for the look-ahead box before it gives up.</summary>
    public const int LookAheadWalkCap = 10000;

    static float PhysicsStep => Time.fixedDeltaTime;

    public DummyTrain() { mass = 200000f; }

    // ------------------------------------------------------------------ the physics step

    public override void FixedUpdate()
    {
        if (points == null || Real_wagon_count == 0) return;
        if (train_collided) CatchFallenWagons();
        deltaCount += PhysicsStep;
        if (deltaCount >= deltaTime - 1e-6f)
        {
            if (ControlStep()) return;
        }
        else if (speed < 0.01f) StandingCase();
        Closing();
    }

    /// <summary>How far below its track a derailed wagon may fall before it is caught.</summary>
    public const float FallLimit = 30f;

    /// <summary>
    /// A derailed wagon far from the player may have no ground under it (far tiles are switched off with
    /// their colliders) and would fall for ever, to be saved far under the level: once it is
    /// <see cref="FallLimit"/> below the track where it left it, it comes to rest there.
    /// </summary>
    void CatchFallenWagons()
    {
        for (int i = 0; i < Real_wagon_count; i++)
        {
            var rb = wagon[i];
            if (!wagon_collided[i] || !rb || rb.isKinematic || !rb.useGravity || rb.position.y > wagon_pos[i].y - FallLimit) continue;
            rb.useGravity = false;
            rb.velocity = Vector3.zero;
            rb.angularVelocity = Vector3.zero;
            rb.position = wagon_pos[i] + Vector3.up;
        }
    }

    /// <summary>One control step; true when it moved the train (the physics step then ends).</summary>
    bool ControlStep()
    {
        var pa = pathanalizer;
        curoccupation = NextBlockBarred();
        bool drive = true;
        if ((curoccupation || station) && !emergency_stop_running)
        {
            if (reserved && !train_collided)
            {
                Dereserve(last_reserved_next_block_point, train_id);
                reserved = false;
            }
            dist_to_brake = (OnTrack(next_block_semaphore) ? MovementCore.Dist(pos, points[next_block_semaphore]) : 0f) - StopDistance();
            float g = dist_to_brake > 0f ? speed * (deltaTime * speed) / (2f * dist_to_brake) : 0.2f;
            brake_accel = g;
            if (curMult == 1)
            {
                if (dist_to_brake <= 0f || g > 0.1f)
                {
                    drive = false;
                    if (near_main_status && g > max_brake_accel && speed > 5f)
                    {
                        if (!emergency_stop_running) StartCoroutine("Emergency_Stop");
                        g = max_brake_accel;
                        brake_accel = max_brake_accel;
                    }
                    engine_force_mult = 0f;
                    speed = speed <= g ? 0f : speed - g;
                }
            }
            else if (g > 0.3f || (dist_to_brake < 10f && speed < 2f))
            {
                drive = false;
                speed = speed <= g ? 0f : speed - g;
                if (speed < 1f) speed = 0f;
            }
        }
        else
        {
            if (!reserved)
            {
                Reserve(next_block_point, train_id);
                reserved = true;
                last_reserved_next_block_point = next_block_point;
                if (going_by_route) next_next_block_point = early_set_switch_to_free_way(next_block_semaphore, increment, train_id);
            }
            if (need_early_reserve)
            {
                int p = pa.early_switch_before_end_station(next_block_semaphore, increment, train_id);
                early_reserved_point = p;
                if (p == -2) need_early_reserve = false;
                else if (p >= 0 && !Barred(p, train_id))
                {
                    next_next_block_point = p;
                    Reserve(p, train_id);
                    need_early_reserve = false;
                }
            }
        }
        if (drive)
        {
            force_air_resistance = koef_air_resistance * speed * speed;
            force_friction = koef_friction * speed;
            Force_Calculate();
            accel = R_force / mass;
            speed += accel * curMult;
            engine_force_mult = 1f;
        }
        if (speed > speed_max_cur)
        {
            if (curMult != 1)
            {
                speed = speed_max_cur;
                engine_force_mult = 1f;
            }
            else if (speed > speed_max_cur + 10f)
            {
                R_force = -0.5f * brake_force;
                accel = R_force / mass;
                speed += accel;
                engine_force_mult = 0f;
            }
            else
            {
                speed -= 1f;
                engine_force_mult = 1f;
            }
        }
        if (speed < 0f)
        {
            if (speed_sign == -1)
            {
                speed_sign = 1;
                first_axis = first_axis_pos;
                TailBookkeeping();
            }
            speed = 0f;
            StandingCase();
            return false;
        }
        if (speed > 0.01f)
        {
            calc_speed = speed * deltaTime;
            pos = first_axis();
            bool nearStep = MathF.Abs(deltaCount - PhysicsStep) < 1e-6f;
            LayConsist(nearStep ? LayMode.Move : LayMode.MoveFar);
            collider_pos();
            ReleaseBehind();
            deltaCount = 0f;
            MeasureDistance();
            if (distToMaintrain > FarLimit())
            {
                curMult = deltaMult;
                near_main_status = false;
                deltaTime = PhysicsStep * deltaMult;
                if (collider) collider.enabled = CrashSitesOn() && Realistic();
            }
            else
            {
                if (!near_main_status_last)
                {
                    StartCoroutine("horn_greetings");
                    ShowModels(true);
                    if (collider) collider.enabled = Realistic();
                }
                curMult = 1;
                deltaTime = PhysicsStep;
                near_main_status = true;
                near_main_status_last = true;
            }
            return true;
        }
        if (speed < 0.01f) StandingCase();
        return false;
    }

    /// <summary>The far limit: the squared refresh distance plus the driven train's squared length.</summary>
    float FarLimit()
    {
        var mt = DrivenTrain();
        return dist_to_main_for_refresh + (mt ? mt.lenghtSqr : 0f);
    }

    static MainTrain DrivenTrain() => ObjectsGenerator.OG ? ObjectsGenerator.OG.maintrain : null;

    /// <summary>Squared distance from the head point to the driven train's first wagon (far when there is none).</summary>
    void MeasureDistance()
    {
        var mt = DrivenTrain();
        if (!mt || mt.wagon == null || mt.wagon.Length == 0 || !mt.wagon[0]) { distToMaintrain = float.MaxValue; return; }
        distToMaintrain = MovementCore.SqrDist(pos, mt.wagon[0].position);
    }

    void StandingCase()
    {
        MeasureDistance();
        if (distToMaintrain > FarLimit()) return;
        curMult = 1;
        deltaTime = PhysicsStep;
        near_main_status = true;
        if (!near_main_status_last) ShowModels(true);
        near_main_status_last = true;
        if (!train_collided)
        {
            Occupy(points_passed[points_passed_cur], train_id);
            Occupy(points_passed[sec_point], train_id);
        }
    }

    void Closing()
    {
        if (near_main_status_last)
        {
            near_main_status_last = false;
            for (int i = 0; i < Real_wagon_count; i++)
            {
                if (!wagon_collided[i]) PinWagon(i);
            }
        }
        if (distToMaintrain > FarLimit()) ShowModels(false);
    }

    /// <summary>
    /// Shows or hides every wagon's model (its first child). A hidden (far) train's wagon bodies also
    /// leave the contact tests: nothing can touch them out there but what the blocks already keep
    /// apart, and a few hundred idle-standing boxes on the ground would cost every physics step.
    /// </summary>
    void ShowModels(bool show)
    {
        for (int i = 0; i < Real_wagon_count && i < wagon_parent.Length; i++)
            if (wagon_parent[i] && wagon_parent[i].activeSelf != show) wagon_parent[i].SetActive(show);
        for (int i = 0; i < Real_wagon_count; i++)
            if (wagon[i] && !wagon_collided[i]) wagon[i].detectCollisions = show;
    }

    bool Realistic() => controls.CTRL && controls.CTRL.realistic_mode_value;

    /// <summary>Whether the crash-site manager is switched on (far trains then keep their look-ahead box).</summary>
    static bool CrashSitesOn()
    {
        var c = controls.CTRL;
        if (!c) return false;
        var m = c.GetComponent<CrashCollidersManager>();
        return m && m.enabled;
    }

    /// <summary>Occupancy release behind the train after a move.</summary>
    void ReleaseBehind()
    {
        var pa = pathanalizer;
        int count = points_passed_count;
        if (speed_sign == 1)
        {
            int b = points_block[points_passed[sec_point]];
            if (b != lastblock && b != -1 && lastblock != points_block[cur])
            {
                if (OnTrack(lastpoint)) pa.deoccupy_and_switch(lastpoint, train_id);
                block_to_check = b;
                int i = MovementCore.Prev(sec_point, count);
                for (int n = 0; n <= count + 2; n++)
                {
                    point_to_check = points_passed[i];
                    int pb = points_block[point_to_check];
                    if (pb == lastblock) break;
                    if (pb != -1 && pb != block_to_check)
                    {
                        pa.deoccupy_and_switch(point_to_check, train_id);
                        block_to_check = pb;
                    }
                    i = MovementCore.Prev(i, count);
                }
                lastpoint = points_passed[sec_point];
                lastblock = points_block[lastpoint];
                if (going_by_route && route != null && station && increment == 1 && reverse_stop_state == 0)
                {
                    int k = route.currentPoint + reverse_stop_points_to_skip;
                    if (route.point_to_reserve != null && k >= 0 && k < route.point_to_reserve.Length)
                        Reserve(route.point_to_reserve[k], train_id);
                }
            }
        }
        else
        {
            Occupy(points_passed[sec_point], train_id);
            int bc = points_block[cur];
            if (bc != lastblock && bc != -1)
            {
                if (OnTrack(lastpoint)) pa.deoccupy_and_switch(lastpoint, train_id);
                lastpoint = cur;
                lastblock = bc;
            }
        }
    }

    /// <summary>The tail's point and block from the last bogie search.</summary>
    void TailBookkeeping()
    {
        lastpoint = points_passed[sec_point];
        if (points_block[lastpoint] == -1) lastpoint = points_passed[sec_point_next];
        lastblock = points_block[lastpoint];
    }

    // ------------------------------------------------------------------ head stepping

    /// <summary>Moves the head forward by <see cref="calc_speed"/> along the track, handling signal
    /// points on the way: occupation, reservation, station entry, the switch strategies, the speed cap.</summary>
    public Vector3 first_axis_pos()
    {
        var pa = pathanalizer;
        float s = calc_speed;
        float a = MovementCore.Dist(pos, points[cur]);
        if (a >= s) return pos + MovementCore.Unit(pos, points[cur]) * s;
        float walked = a;
        for (int guard = 0; guard < LookAheadWalkCap; guard++)
        {
            if (next_block_semaphore == cur && semaphore[cur] != -1)
            {
                // turned round with a signal right at the new head: it has not been passed yet, so the
                // block beyond it is tested here, and passing it is the signal's usual step
                if (station || NextBlockBarred())
                {
                    // it stands at the signal: nothing is left to brake over (a far train would keep its speed)
                    speed = 0f;
                    return points[cur];
                }
                if (SignalPoint(ref s, walked, cur)) return points[cur];
            }
            pa.get_next_point(cur, increment, electricity_type, out int nc, out int ni, out float e);
            if (nc < 0 || nc >= points.Length)
            {
                // the line ends: the head stays on its last point
                speed = 0f;
                return points[cur];
            }
            if (semaphore[nc] != -1 && (station || NextBlockBarred()))
            {
                // the head waits on the point before a signal it may not pass yet (braking goes on)
                return points[cur];
            }
            points_passed_cur = points_passed_cur > points_passed_count ? 0 : points_passed_cur + 1;
            points_passed[points_passed_cur] = cur;
            points_passed_increment[points_passed_cur] = increment;
            int prev = cur;
            cur = nc;
            increment = ni;
            electric_power_mult = e;

            if (semaphore_passed)
            {
                Occupy(cur, train_id);
                semaphore_passed = false;
                if (!station)
                {
                    reserved = !NextBlockBarred();
                    if (reserved)
                    {
                        Reserve(next_block_point, train_id);
                        last_reserved_next_block_point = next_block_point;
                    }
                }
                else reserved = false;
                if (was_switch_in_same_direction)
                {
                    if (Random.value > 0.85f) speed_max_cur = MathF.Min(speed_max_cur, 15f);
                    else was_switch_in_same_direction = false;
                }
            }
            if (semaphore[cur] != -1)
            {
                if (SignalPoint(ref s, walked, prev)) return points[prev];
            }
            float seg = MovementCore.Dist(points[prev], points[cur]);
            if (walked + seg < s) { walked += seg; continue; }
            return points[prev] + MovementCore.Unit(points[prev], points[cur]) * (s - walked);
        }
        return points[cur];
    }

    /// <summary>The head has reached the signal point <see cref="cur"/>. True when a far train must
    /// stop this control step at the point before it (its next block is taken).</summary>
    bool SignalPoint(ref float s, float walked, int prev)
    {
        var pa = pathanalizer;
        if (station_border[cur] == increment)
        {
            station_side_cur = -(station_border[cur] * First(station_side[cur]));
            station_num_cur = pa.station_num_by_point(cur, out station_path_cur);
            station_type_cur = First(station_type[cur]);
            station = station_check(station_type_cur);
            if (station)
            {
                horn_station();
                if (station_type_to_use > 2) StartCoroutine("Station_Stop_Cargo");
                else
                {
                    Station_Stop_state = 0;
                    StartCoroutine("Station_Stop");
                }
            }
        }
        if (was_switch_in_same_direction && !emergency_stop_running) StartCoroutine(Service_Stop());
        last_next_block_point = next_block_point;
        next_block_point = set_switch_to_free_way_and_find_next_block_point(cur, increment, out next_block_semaphore);
        next_next_block_point = early_set_switch_to_free_way(next_block_semaphore, increment, train_id);
        speed_max_cur = Taken(next_next_block_point) ? yellow_speed_limit : speed_max;
        speed_limit_in_block_cur = First(speed_limit_in_block[cur]);
        if (speed_limit_in_block_cur != -1) speed_max_cur = speed_limit_in_block_cur;
        if (need_to_lower_speed_on_route >= 1 && need_to_lower_speed_on_route < speed_max_cur) speed_max_cur = need_to_lower_speed_on_route;
        check_if_need_to_turn(next_block_semaphore, increment, train_id);
        bool stop = false;
        if (curMult != 1 && NextBlockBarred())
        {
            // a coarse-stepping train never runs past a signal into a taken block
            s = walked;
            stop = true;
        }
        near_collision_status = false;
        semaphore_passed = true;
        if (collider) collider.enabled = CrashSitesOn() || (near_main_status && Realistic());
        if (curMult != 1)
        {
            curMult = deltaMult;
            deltaTime = PhysicsStep * deltaMult;
        }
        return stop;
    }

    /// <summary>
    /// How far before the next signal point the train stops: <see cref="dist_to_semaphore"/>, or the
    /// distance from the point before the signal where the track's points lie further apart (the
    /// head cannot stand nearer the signal without stepping past that point, which passes the signal).
    /// </summary>
    float StopDistance()
    {
        if (!OnTrack(next_block_semaphore)) return dist_to_semaphore;
        if (approach_signal != next_block_semaphore) FindApproachPoint();
        return approach_point >= 0 ? MathF.Max(dist_to_semaphore, MovementCore.Dist(points[approach_point], points[next_block_semaphore])) : dist_to_semaphore;
    }

    int approach_signal = -1, approach_point = -1;

    void FindApproachPoint()
    {
        approach_signal = next_block_semaphore;
        approach_point = -1;
        int c = cur, inc = increment, prev = -1;
        if (c == next_block_semaphore) { approach_point = points_passed[points_passed_cur]; return; }
        for (int n = 0; n < LookAheadWalkCap && OnTrack(c); n++)
        {
            if (c == next_block_semaphore) { approach_point = prev; return; }
            prev = c;
            pathanalizer.get_next_point(c, inc, out int nc, out int ni);
            if (nc == c) break;
            c = nc; inc = ni;
        }
    }

    /// <summary>Occupied or reserved by another train (for the yellow cap).</summary>
    bool Taken(int point) => Barred(point, train_id);

    /// <summary>
    /// Whether the block beyond the next signal is taken for this train. Beyond a terminal signal (the
    /// end of a track, a buffer stop's dead end) there is no track to run on: it is always taken, so a
    /// computer train stops before a buffer stop rather than run off its end.
    /// </summary>
    public bool NextBlockBarred()
    {
        if (OnTrack(next_block_semaphore) && station_border[next_block_semaphore] == -10) return true;
        return Barred(next_block_point, train_id);
    }

    // The network's holding operations for a point that may be none (no signal ahead gives -10).
    bool OnTrack(int p) => p >= 0 && p < points.Length;
    bool Barred(int p, int id) => OnTrack(p) && pathanalizer.checkoccupation_and_reservation(p, id);
    void Reserve(int p, int id) { if (OnTrack(p)) pathanalizer.reserve(p, id); }
    void Dereserve(int p, int id) { if (OnTrack(p)) pathanalizer.dereserve(p, id); }
    void Occupy(int p, int id) { if (OnTrack(p)) pathanalizer.occupy(p, id); }

    /// <summary>Pushed backward: the head moves towards the newest ring point and the ring unwinds.</summary>
    public Vector3 first_axis_pos_backward()
    {
        var pa = pathanalizer;
        int count = points_passed_count;
        float s = calc_speed;
        float a = MovementCore.Dist(pos, points[points_passed[points_passed_cur]]);
        if (a >= s) return pos + MovementCore.Unit(pos, points[points_passed[points_passed_cur]]) * s;
        float walked = a;
        for (int guard = 0; guard <= count + 1; guard++)
        {
            int i = points_passed_cur;
            cur = points_passed[i];
            increment = points_passed_increment[i];
            int oldest = MovementCore.Next(i, count);
            pa.get_next_point(points_passed[oldest], -points_passed_increment[oldest], electricity_type, out int nc, out int ni, out _);
            if (nc < 0) { nc = points_passed[oldest]; ni = -points_passed_increment[oldest]; }
            points_passed[i] = nc;
            points_passed_increment[i] = -ni;
            electric_power_mult = pa.get_current_point_electricity(cur, electricity_type);
            points_passed_cur = MovementCore.Prev(i, count);
            Vector3 next = points[points_passed[points_passed_cur]];
            float seg = MovementCore.Dist(points[cur], next);
            if (walked + seg >= s) return points[cur] + MovementCore.Unit(points[cur], next) * (s - walked);
            walked += seg;
        }
        return points[cur];
    }

    // ------------------------------------------------------------------ bogie search and laying

    /// <summary>The point at chord distance <paramref name="use_dist"/> behind <paramref name="from"/> along the ring.</summary>
    public Vector3 axis_pos(float use_dist, Vector3 from) => Walk(use_dist, from, false);

    enum LayMode { Move, MoveFar, Place, Start }

    /// <summary>
    /// Lays the consist back from the head point through the shared laying routine: near and moving
    /// the wagons get their velocities, far they are stilled, at start-up the block under each rear
    /// bogie is claimed; then the tail point and block.
    /// </summary>
    void LayConsist(LayMode mode)
    {
        var how = Lay.PathPoint | Lay.PlaceOnTrack | Lay.Tail;
        if (mode == LayMode.Move) how |= Lay.Velocity;
        else if (mode == LayMode.MoveFar) how |= Lay.StopBodies;
        else if (mode == LayMode.Start) how |= Lay.OccupyRear | Lay.ReadBack;
        LayConsist(how);
        // moving, the tail's block is compared with the last one afterwards (the release behind the train)
        if (mode == LayMode.Place || mode == LayMode.Start) TailBookkeeping();
    }

    public override void OccupyAt(int point) => Occupy(point, train_id);

    /// <summary>Places every wagon from the head point, stilled, and refreshes the tail bookkeeping.</summary>
    public void setpos()
    {
        for (int i = 0; i < Real_wagon_count; i++)
        {
            var tc = wagon_tc[i];
            if (tc) { tc.index = i; tc.set_collision_func_to_dummy(); }
            if (!wagon_collided[i] && wagon[i])
            {
                wagon[i].velocity = Vector3.zero;
                wagon[i].angularVelocity = Vector3.zero;
            }
        }
        first_axis ??= first_axis_pos;
        LayConsist(LayMode.Place);
        electric_power_mult = pathanalizer.get_current_point_electricity(cur, electricity_type);
    }

    // ------------------------------------------------------------------ force models

    public void Force_Calculate_Diesel()
    {
        R_force = engine_force * speed_sign - force_friction - force_air_resistance - crash_brake_force;
    }

    public void Force_Calculate_Electric()
    {
        power_mult = electric_power_mult;
        R_force = power_mult * engine_force * speed_sign - force_friction - force_air_resistance - crash_brake_force;
        if (train_collided || power_mult >= 0.5f || speed >= 0.01f) return;
        var c = controls.CTRL;
        if (c && c.free_hunt_mode && (c.crane_mode || c.AI_trains_breakdown))
        {
            if (!convert_to_freetrain_running) StartCoroutine("convert_to_freetrain", 0);
        }
        else if (!near_main_status) force_crash_train_func();
    }

    public void Force_Calculate_No_Engines()
    {
        R_force = -force_friction - force_air_resistance - crash_brake_force;
    }

    // ------------------------------------------------------------------ look-ahead box

    /// <summary>Places the look-ahead box the braking distance ahead along the track (while it is switched on).</summary>
    public void collider_pos()
    {
        if (!collider) return;
        // a switched-off box touches nothing: it is not moved (moving a collider re-files it in the
        // contact grid every step), only placed again once it is switched on
        if (!collider.enabled) return;
        float d = speed * speed * PhysicsStep / max_brake_accel + 6f;
        var pa = pathanalizer;
        Vector3 from = pos;
        int c = cur, inc = increment;
        float left = d;
        for (int n = 0; n < LookAheadWalkCap; n++)
        {
            Vector3 to = points[c];
            float seg = MovementCore.Dist(from, to);
            if (seg >= left)
            {
                collider.center = from + MovementCore.Unit(from, to) * left + new Vector3(0f, 3.5f, 0f);
                return;
            }
            left -= seg;
            from = to;
            pa.get_next_point(c, inc, out int nc, out int ni);
            if (nc < 0 || nc >= points.Length || nc == c) break;
            c = nc; inc = ni;
        }
        // the track ends before the distance: the box stands at its last point
        collider.center = from + new Vector3(0f, 3.5f, 0f);
    }

    // ------------------------------------------------------------------ small operations

    /// <summary>Full-rate stepping now: near, shown, one control step per physics step.</summary>
    public void set_near_main()
    {
        deltaTime = PhysicsStep;
        near_main_status = true;
        near_main_status_last = true;
        curMult = 1;
    }

    /// <summary>A far train takes a random phase for its coarse steps (after a restore).</summary>
    public void ShiftDeltaCountAtStart()
    {
        if (!near_main_status) deltaCount = PhysicsStep * Random.Range(0, deltaMult);
    }

    public void DummyOnBecameVisible()
    {
        if (near_main_status) return;
        curMult = 1;
        deltaTime = PhysicsStep;
        near_main_status = true;
        near_main_status_last = true;
        ShowModels(true);
    }

    public void MoveAhead()
    {
        speed = 1f;
        calc_speed = deltaTime;
        pos = first_axis();
    }

    public bool CheckTrainIsInPath(int test_path) => RingCovers(points_path, test_path);

    bool RingCovers(int[] map, int value)
    {
        int count = points_passed_count;
        int i = points_passed_cur;
        for (int n = 0; n <= count + 1; n++)
        {
            if (map[points_passed[i]] == value) return true;
            if (i == sec_point) break;
            i = MovementCore.Prev(i, count);
        }
        return false;
    }

    static int First(int[] l) => l != null && l.Length > 0 ? l[0] : -1;
}
