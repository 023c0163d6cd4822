/*
 * Turns throttle, brake, slope and track into the motion of one train. Awake sizes the arrays,
 * collects the wagons and picks a force method; Start binds the track arrays of PathAnalizer,
 * picks a start point and lays the consist out once. After that FixedUpdate drives everything:
 * StepForces updates speed through the Force_Calculate delegate, the first_axis delegate moves the
 * head, and LayConsist places the wagons behind it, calling back into LayWagonBegin and
 * LayWagonEnd. The steps share cur, increment, pos and the ring of passed points, which must
 * change together. Occupancy and DerailTest read what the laying left behind, so they come last.
 */
using RailOps.Platform;
using Random = RailOps.Platform.GameRandom;

namespace RailOps.Game;

/// <summary>
/// A drivable train: one per consist object, its child objects are the wagons. The enabled
/// component of the driven train moves the consist every fixed step: force model, head advance
/// along the track points, the passed-points ring, wagon placement, block occupancy and the
/// derailment test. Its idle mirror <see cref="FreeTrain"/> on the same object takes over while it
/// is disabled.
/// </summary>
public partial class MainTrain : Consist
{
    public MainTrain()
    {
        mass = 200000f;
        disconnect_index = 1;
    }

    public delegate Vector3 delegate_first_axis();
    public delegate void delegate_Force_Calculate();

    public const float shock_positive_amplitude = 0.3f;
    public const float shock_positive_speed_amplitude = 35f;
    public const float shock_negative_amplitude = 0.2f;
    public const float shock_negative_speed_amplitude = 20f;
    public const float shock_time_max = 10f;

    // kind and identity
    public bool base_train;
    public bool is_locomotive = true;
    public bool is_electric = true;
    public byte electricity_type = 1;
    public bool train_disabled;
    public bool allow_connection = true;
    public bool train_force_not_breakable;

    /// <summary>
    /// Sized exactly to the collected wagons, while wagon has Max_wagon_count slots with nulls
    /// after the last one. Both hold the same Rigidbody references.
    /// </summary>
    public Rigidbody[] wagon_temp;
    public float length;
    public float lenghtSqr;

    // track position and head
    public bool lastCalculationWasDouble;
    public int start_cur;
    public int start_increment = 1;
    /// <summary>
    /// With a single entry Start makes no draw and uses start_cur as it is set; a random start
    /// needs at least two entries.
    /// </summary>
    public int[] start_points = new int[1];
    public float start_speed;
    /// <summary>
    /// The head's move for the current direction: first_axis_pos goes with speed_sign 1 and
    /// first_axis_pos_backward with -1. Change both together, or the forces act in one direction
    /// while the head moves in the other.
    /// </summary>
    [NonCloned] public delegate_first_axis first_axis;

    // passed-points ring
    public int points_passed_count = 240;

    // blocks, signals and stations (the network's own arrays)
    public int[] semaphore;
    public int[] station_border;
    public int[][] station_side, station_number, station_path_number, station_type, speed_limit_in_block;
    /// <summary>
    /// The last signal point the head ran over and the direction it had there. The search for
    /// next_block_point starts from this pair.
    /// </summary>
    public int block_point_to_check, block_point_to_check_increment = 1;
    public int next_block_point;
    public bool reserved;
    /// <summary>
    /// The point that was reserved, kept apart from next_block_point because that one can move on
    /// while the reservation still stands. Releases go by this value.
    /// </summary>
    public int last_reserved_next_block_point;
    /// <summary>
    /// Raised when the head lands on a signal point and handled at the point after it. Being true
    /// from the outset, it makes the first point the head enters claim its block and look for the
    /// next one.
    /// </summary>
    public bool semaphore_passed = true;
    public bool disconnect_action_was_made;
    public int station_side_cur, station_number_cur = 1, station_path_number_cur = 1, station_type_cur;
    public int station_number_last = -1;
    /// <summary>How far the train may overhang a platform's ends and still count as standing at it (-1: not at all).</summary>
    public float lengthExceeding = -1f;
    /// <summary>
    /// -1 stands for no limit. It also serves as the last value shown, so the display is notified
    /// on a change and not at every signal.
    /// </summary>
    public int speed_limit_in_block_cur = -1;

    // force model
    public float accel;
    public float max_speed = 56f;
    /// <summary>
    /// Reciprocal of the speed band above max_speed over which the extra friction grows to its full
    /// value; 0.33 makes that band about 3 wide.
    /// </summary>
    public float max_speed_mult = 0.33f;
    public float max_speed_invert;
    public float engine_force = 10000f;
    public float engine_force_cur;
    public float engine_force_ext;
    public float engine_force_mult;
    public float brake_force = 50000f;
    public float brake_force_start;
    public float brake_force_per_wagon = 3000f;
    public float brake_force_mult;
    public float crash_brake_force;
    public float friction_force_at_max_speed = 20000f;
    public float koef_air_resistance = 0.4f;
    public float koef_friction = 12f;
    public float R_force, force_air_resistance, force_friction;
    public float electric_power_mult;
    public float power_mult;
    /// <summary>
    /// fuel_set_at_start replaces fuel_start as soon as it is above -1, so 0 means starting with an
    /// empty tank and -1 means not set.
    /// </summary>
    public float fuel_start = 300f, fuel, fuel_set_at_start = -1f;
    public float resource = 1f;

    // derailment
    public float side_accel;
    /// <summary>
    /// Both limits are compared with a squared cross product in DerailTest, so they are not plain
    /// accelerations. ScaleDerailLimits changes them in place.
    /// </summary>
    public float min_derail_accel = 3000000f;
    public float max_derail_accel = 250000000f;
    public float mid_derail_accel;
    public Vector3 last_wagon_vel;

    // orientation and coupling state
    public int reversed_int = 1;
    public Vector3 main_collision_pos, main_collision_pos_back;
    public int freetrain_start_index;
    public bool connect_status;
    public bool all_power_status;
    public bool first_collision = true;
    public GameObject collision_gameobject;
    public Vector3 collision_pos;

    // camera values
    public Vector3 averagePos;
    public Quaternion averageQuat = Quaternion.identity;
    public int curCameraWagon;
    public int AverageWagonCount;
    public float weight;
    public Vector3 zero = Vector3.zero;
    public Quaternion identity = Quaternion.identity;

    // catenary check points
    public int first_electric_mt_wagon = -1, last_electric_mt_wagon = -1;
    public int first_point_passed_for_electricity_check, last_point_passed_for_electricity_check;

    // doors, lights, sounds and equipment state read here (their behaviour lives with those features)
    public bool allow_door_open, allow_door_open_at_start;
    public byte door_open_type;
    public bool doors_side_invert;
    public float door_open_ampl = 0.1f;
    public bool doors_status, doors_moving;
    public float door_anim;
    public bool headlight_status, insidelight_status;
    public bool contains_broken_wheels_wagon, need_to_station;
    public bool contains_repair_wagon, contains_snowplow_wagon, track_repair_train, grinding_train;
    public float repair_mode, snowplow_mode;
    public int lightshift_is_required = 999999;
    public int texture_version;
    public string engine_sound = "", svistok_sound = "", tifon_sound = "";
    public int engine, svistok, tifon;
    public float enginePitchMin = 0.5f, enginePitchMax = 1.5f;
    public float max_sound_distance = 1000f;
    public int shock_type;
    public float shock_time;

    // routine flags (the routines themselves belong to coupling and equipment)
    public bool freetrain_move_to_right_distance_running;
    public bool turn_repair_mode_coroutine_running;
    public bool repair_train_functionality_running;
    public bool turn_snowplow_mode_coroutine_running;

    // references
    [NonCloned] public controls ctrl;
    public FreeTrain freetrainMirror;
    [NonCloned] public AudioManager audiomanager;
    [NonCloned] public delegate_Force_Calculate Force_Calculate;

    /// <summary>
    /// Kept as a field so that the ring calls do not create a new delegate each time. Those calls
    /// fall back to StepTrack, since a re-initialisation may run before Start has set it.
    /// </summary>
    [NonCloned] TrackStep stepBack;
    /// <summary>
    /// Set at the very end of Awake. If Awake left early, Start returns at once, points stays null
    /// and the fixed step does nothing.
    /// </summary>
    bool awakeDone;

    public int GetMaxWagonCount() => Max_wagon_count;

    // ------------------------------------------------------------------ wake and start

    public override void Awake()
    {
        if (!GameObject.Find("objects")) return;
        // The type goes along with every track query made here, so a train without electric drive
        // asks with type 0 whatever was configured.
        if (!is_electric) electricity_type = 0;
        // Must come before AllocateArrays, which sizes the wagon arrays and the ring from these
        // two limits.
        if (DataSettings.DS)
        {
            Max_wagon_count = DataSettings.DS.Max_wagon_count;
            points_passed_count = DataSettings.DS.points_passed_count;
        }
        AllocateArrays();

        var am = GameObject.Find("AudioManager");
        audiomanager = am ? am.GetComponent<AudioManager>() : null;
        if (audiomanager) max_sound_distance = audiomanager.max_main_sound_distance;
        max_speed_invert = 1f / max_speed;

        freetrainMirror = GetComponent<FreeTrain>();
        if (freetrainMirror)
        {
            freetrainMirror.maintrainMirror = this;
            freetrainMirror.allow_train_switch = true;
            freetrainMirror.lightshift_is_required = lightshift_is_required;
        }
        allow_door_open_at_start = allow_door_open;
        // The train's own brake before coupling or anything else alters brake_force. Start
        // restores from it and ConsistBrake adds it up.
        brake_force_start = brake_force;

        CollectWagons();

        var ic = GameObject.Find("Interface Camera");
        if (ic)
        {
            ctrl = ic.GetComponent<controls>();
            // The scaling multiplies the limits in place and must run once for a given set of raw
            // values; Start makes up for it only when ctrl is still missing there.
            ScaleDerailLimits();
            var og = ObjectsGenerator.OG;
            var pa = PathAnalizer.PA;
            if (og && pa && pa.points != null && og.Main_train_start_point >= 0 && og.Main_train_start_point < pa.points.Length)
                pos = pa.points[og.Main_train_start_point];
        }
        // Repeats what ScaleDerailLimits does, for the case where no interface camera was found
        // and the limits stayed unscaled.
        mid_derail_accel = max_derail_accel * 0.5f;

        if (allow_door_open)
            for (int k = 0; k < Real_wagon_count; k++)
                if (wagon_tc[k]) init_doors_by_wagon(wagon_tc[k]);
        Force_Calculate = is_electric ? Force_Calculate_Electric : Force_Calculate_Diesel;
        var path = GameObject.Find("path");
        pathanalizer = path ? path.GetComponent<PathAnalizer>() : PathAnalizer.PA;
        awakeDone = true;
    }

    void AllocateArrays()
    {
        // At least one slot, so that a limit of zero or less gives neither empty arrays nor a
        // negative size here.
        int n = Math.Max(1, Max_wagon_count);
        wagon_vel = new Vector3[n];
        wagon_pos = new Vector3[n];
        wagon_dir = new Vector3[n];
        wagon_pos_2 = new Vector3[n];
        wagon_tc = new TrainCollisionMain[n];
        first_axis_distance = new float[n];
        second_axis_distance = new float[n];
        wagon = new Rigidbody[n];
        wagon_collided = new bool[n];
        // Two slots more than points_passed_count: 240 gives 242 slots with indexes 0 to 241, and
        // Start first puts points_passed_cur on the last, points_passed_count + 1.
        points_passed = new int[points_passed_count + 2];
        points_passed_increment = new int[points_passed_count + 2];
    }

    /// <summary>The wagons are the child objects in order; a consist longer than the limit keeps
    /// only the first <see cref="Max_wagon_count"/> of them.</summary>
    void CollectWagons()
    {
        // The cap keeps k within the arrays sized in AllocateArrays. A child without a Rigidbody
        // or TrainCollisionMain still counts and leaves a null in its slot, which is why the loops
        // over wagons test for null.
        Real_wagon_count = Math.Min(transform.childCount, Max_wagon_count);
        wagon_temp = new Rigidbody[Real_wagon_count];
        for (int k = 0; k < Real_wagon_count; k++)
        {
            var rb = transform.GetChild(k).GetComponent<Rigidbody>();
            wagon_temp[k] = rb;
            wagon[k] = rb;
            wagon_tc[k] = transform.GetChild(k).GetComponent<TrainCollisionMain>();
        }
    }

    /// <summary>Scales the raw derailment limits by the level's mode and multiplier.</summary>
    void ScaleDerailLimits()
    {
        // Realistic mode lowers both limits to 70 %, so a raw minimum of 3000000 becomes 2100000;
        // a level multiplier of 2 would then make it 4200000. Lower limits mean earlier
        // derailment.
        if (ctrl && ctrl.realistic_mode_value)
        {
            min_derail_accel *= 0.7f;
            max_derail_accel *= 0.7f;
        }
        float mult = ObjectsGenerator.OG ? ObjectsGenerator.OG.derail_mult : 1f;
        min_derail_accel *= mult;
        max_derail_accel *= mult;
        mid_derail_accel = max_derail_accel * 0.5f;
    }

    public override void Start()
    {
        if (!awakeDone) return;
        var pa = pathanalizer;
        if (!pa || pa.points == null || pa.points.Length == 0)
        {
            // no track to stand on (the level's track files did not load): the train stays put
            enabled = false;
            return;
        }
        points = pa.points;
        points_block = pa.points_block;
        semaphore = pa.semaphore;
        station_side = pa.station_side;
        station_border = pa.station_border;
        station_number = pa.station_number;
        station_path_number = pa.station_path_number;
        station_type = pa.station_type;
        speed_limit_in_block = pa.speed_limit_in_block;
        stepBack = StepTrack;

        station_number_last = -1;
        speed_limit_in_block_cur = -1;
        disconnect_action_was_made = false;
        contains_broken_wheels_wagon = false;
        need_to_station = false;
        first_collision = true;
        // Puts back the values saved in Awake, so a restarted train does not inherit door or brake
        // changes from its last run.
        allow_door_open = allow_door_open_at_start;
        brake_force = brake_force_start;
        disconnect_index = 1;
        index_for_target = 0;
        lastCalculationWasDouble = false;
        if (!ctrl)
        {
            var ic = GameObject.Find("Interface Camera");
            if (ic) { ctrl = ic.GetComponent<controls>(); if (ctrl) ScaleDerailLimits(); }
        }

        // the consist
        int children = Math.Min(transform.childCount, Max_wagon_count);
        // Children are switched on and collected anew, because wagons may have been added or
        // removed since Awake.
        for (int k = 0; k < children; k++) transform.GetChild(k).gameObject.SetActive(true);
        CollectWagons();
        // One past the last collected wagon, so at the start no wagon index lies in the coupled
        // part.
        freetrain_start_index = Real_wagon_count;
        first_electric_mt_wagon = -1;
        last_electric_mt_wagon = -1;
        track_repair_train = false;
        for (int k = 0; k < Real_wagon_count; k++)
        {
            var tc = wagon_tc[k];
            if (!tc) continue;
            // Each wagon points back to this train. ConsistBrake relies on is_mt_train and
            // mt_this_train to tell a drivable train's own wagons from the others.
            tc.mt_this_train = this;
            tc.train_brakeable = false;
            tc.reversed_int = 1;
            tc.need_to_station = false;
            tc.has_broken_wheels = false;
            tc.is_mt_train = true;
            tc.train_force_not_breakable = train_force_not_breakable;
            if (tc.track_repair_wagon) track_repair_train = true;
            // Off while the wagons are still about to be moved into place; the loop after
            // LayConsist switches them on again.
            tc.SetBadColliders(false);
            if (is_electric)
            {
                // The first matching wagon sets the start and every later one moves the end, so a
                // train with one wagon has both indexes equal.
                if (first_electric_mt_wagon == -1) first_electric_mt_wagon = k;
                last_electric_mt_wagon = k;
            }
            tc.doors_status = false;
            tc.door_anim = 0f;
            if (allow_door_open) tc.door_to_start_pos();
            UnturnModel(tc);
            tc.ft = freetrainMirror;
            tc.set_collision_at_start_to_maintrain(base_train);
        }

        freetrain_move_to_right_distance_running = false;
        turn_repair_mode_coroutine_running = false;
        repair_train_functionality_running = false;
        turn_snowplow_mode_coroutine_running = false;
        reversed = false;
        reversed_int = 1;
        speed_sign = 1;
        first_axis = first_axis_pos;
        collision_gameobject = null;
        reserved = false;
        connect_status = false;
        engine_force_mult = 0f;
        speed = 0f;
        engine_force_cur = engine_force;
        // calc_speed is a distance per move, not a speed. Here it makes the first head move cover
        // start_speed units of track from the start point in one go.
        calc_speed = start_speed;

        // start point
        if (start_points != null && start_points.Length > 1)
        {
            Random.InitState(Time.CurrentMillisecond);
            int n = start_points.Length;
            // Adding 0.5 and flooring rounds the draw to the nearest index. With four start points
            // the draw runs from 0 to 3: 0.4 gives index 0, 0.6 gives 1 and 2.7 gives 3, so the
            // two end entries cover half the range of the inner ones.
            start_cur = start_points[(int)MathF.Floor(Random.Range(0f, n - 1) + 0.5f)];
            // An electric train draws again while the chosen point has a supply below 0.5. The
            // count of tries is bounded, so a level without a powered start point still ends the
            // loop and keeps the last draw.
            if (is_electric)
                for (int tries = 0; tries < 1001 && pa.electricity[start_cur] < 0.5f; tries++)
                    start_cur = start_points[(int)MathF.Floor(Random.Range(0f, n - 1) + 0.5f)];
        }
        cur = start_cur;
        increment = start_increment;
        RefreshEquipmentFlags();
        repair_mode = 0f;
        snowplow_mode = 0f;
        train_collided = false;
        points_passed_cur = points_passed_count + 1;
        doors_moving = false;
        last_wagon_vel = Vector3.zero;
        door_anim = 0f;
        crash_brake_force = 0f;
        side_accel = 0f;
        resource = 1f;
        fuel = fuel_set_at_start > -1f ? fuel_set_at_start : fuel_start;

        // A train that is not the level's own takes over the place and direction of its FreeTrain
        // mirror. This must follow the draw above, which it overrides, and precede the block and
        // ring set-up, which reads cur and increment.
        if (!base_train && freetrainMirror)
        {
            calc_speed = freetrainMirror.start_speed;
            cur = freetrainMirror.start_cur;
            increment = freetrainMirror.increment;
            start_cur = freetrainMirror.start_cur;
            start_increment = freetrainMirror.start_increment;
        }

        wagon_collided = new bool[Max_wagon_count];
        // Needs the final cur and increment. The ring is then refilled with the track behind the
        // head, without which the wagons would have nothing to be laid along.
        reinit_block_points();
        pos = points[cur];
        reinit_passed_points();

        BuildDistanceArrays();

        if (base_train)
        {
            // A negative start_speed sets the train back instead of forward: -5 moves the head 5
            // units back along the ring, then calc_speed becomes 0 so that the forward call below
            // leaves pos where it is. Values between -0.1 and 0 do not move the head.
            if (start_speed < 0f && MathF.Abs(start_speed) > 0.1f)
            {
                calc_speed = -start_speed;
                pos = first_axis_pos_backward();
                calc_speed = 0f;
            }
            pos = first_axis_pos();
            // Claims the block of the final head point explicitly, since the advance claims one
            // only after a signal point or on its first new point.
            pa.occupy(cur, train_id);
        }
        else
        {
            pos = first_axis_pos_no_occupy();
        }

        // The advance sets the supply only when it enters a new point, so it is read here for a
        // head that stayed in its segment.
        electric_power_mult = pa.get_current_point_electricity(cur, electricity_type);
        averagePos = Vector3.zero;
        averageQuat = Quaternion.identity;
        // LayWagonEnd adds to length and averagePos wagon by wagon during the laying, so both must
        // start from zero.
        length = 0f;
        // a train placing itself (not the level's own) touches no block
        LayConsist(Lay.PathPoint | Lay.PlaceAll | Lay.Measure | Lay.Tail | (base_train ? Lay.OccupyRear : Lay.None));
        length += last_axis_distance;
        lenghtSqr = length * length;
        if (Real_wagon_count > 0) averagePos /= Real_wagon_count;
        // Remembers the point and block at the tail. Occupancy releases the block of lastpoint
        // once the trailing end reports a different one.
        lastpoint = points_passed[sec_point];
        lastblock = points_block[lastpoint];

        for (int i = 0; i < Real_wagon_count; i++)
        {
            var tc = wagon_tc[i];
            if (tc) { tc.collided = false; tc.index = i; tc.SetBadColliders(true); }
            var rb = wagon[i];
            if (rb)
            {
                rb.velocity = Vector3.zero;
                rb.angularVelocity = Vector3.zero;
                rb.useGravity = false;
                rb.isKinematic = false;
            }
        }

        G_force = 0f;
        shock_type = 0;
        shock_time = 0f;
        train_disabled = false;

        // The level's own train registers with the track and starts driving. Any other is placed
        // but left disabled, and one without wagons is also marked train_disabled.
        if (base_train)
        {
            pa.find_switch_init(cur, increment, train_id, pos);
            pa.station_init(5, cur, increment, reversed_int, out station_number_cur, out station_path_number_cur, out station_side_cur, out station_type_cur);
            enabled = true;
        }
        else
        {
            enabled = false;
            if (Real_wagon_count == 0) train_disabled = true;
        }

        all_power_status = false;
        engine_force_ext = 0f;
        set_texture();
        if (insidelight_status) TurnOnOffInsideLights();
        if (headlight_status) TurnOffLights();
        if (enabled) CoupleActionWithWagon();
    }

    public override void OnDisable()
    {
        // The double accumulators hold the old position; if pos is changed while the component is
        // off, going on from them would throw the head back.
        lastCalculationWasDouble = false;
        // the engine keeps a disabled component's routines alive: end them so the flags stay true
        StopCoroutine("freetrain_move_to_right_distance");
        StopCoroutine("turn_repair_mode_coroutine");
        StopCoroutine("repair_train_functionality_coroutine");
        StopCoroutine("turn_snowplow_mode_coroutine");
        freetrain_move_to_right_distance_running = false;
        turn_repair_mode_coroutine_running = false;
        repair_train_functionality_running = false;
        turn_snowplow_mode_coroutine_running = false;
    }

    // ------------------------------------------------------------------ helpers

    void StepTrack(int c, int inc, out int oc, out int oi, out float e)
        => pathanalizer.get_next_point(c, inc, electricity_type, out oc, out oi, out e);

    // ------------------------------------------------------------------ head advance

    /// <summary>Advances the head forward by <see cref="calc_speed"/>, entering passed points in the
    /// ring and handling signal points, stations and speed limits on the way.</summary>
    public Vector3 first_axis_pos() => AdvanceForward(true);

    /// <summary>The forward advance of a train placing itself without touching the network.</summary>
    public Vector3 first_axis_pos_no_occupy() => AdvanceForward(false);

    /// <summary>
    /// Walks point by point until calc_speed is used up and returns the new head position. With
    /// network false the occupy and reserve calls and the speed limit display are skipped, while
    /// cur, increment, the ring and the station values advance as usual.
    /// </summary>
    Vector3 AdvanceForward(bool network)
    {
        float s = calc_speed;
        Vector3 target = points[cur];
        float d = MovementCore.Dist(pos, target);
        // The move ends before or on the point ahead, so cur and the ring stay as they are.
        if (s <= d)
        {
            if (!network)
            {
                lastCalculationWasDouble = false;
                return pos + MovementCore.Unit(pos, target) * s;
            }
            return SmallStep(MovementCore.Unit(pos, target), s);
        }
        lastCalculationWasDouble = false;
        var pa = pathanalizer;
        while (true)
        {
            pa.get_next_point(cur, increment, electricity_type, out int nc, out int ni, out float e);
            // Nothing is pushed and cur is kept, so the next step with any speed asks again and
            // stops at the same point.
            if (nc < 0)
            {
                // the line ends here (a buffer stop): the head stops at its last point
                speed = 0f;
                return points[cur];
            }
            // The point being left becomes the newest ring entry. It must be pushed before cur and
            // increment are overwritten, because the segment start below is read from that entry.
            MovementCore.Push(points_passed, points_passed_increment, RingCount, ref points_passed_cur, cur, increment);
            cur = nc;
            increment = ni;
            electric_power_mult = e;

            // Runs one point after the signal, when cur already lies beyond it, so the block
            // claimed is the one being entered. The block after that is then reserved if it is
            // free.
            if (semaphore_passed)
            {
                if (network) pa.occupy(cur, train_id);
                semaphore_passed = false;
                next_block_point = pa.find_next_block_point(block_point_to_check, block_point_to_check_increment);
                if (!Barred(next_block_point))
                {
                    if (network) pa.reserve(next_block_point, train_id);
                    last_reserved_next_block_point = next_block_point;
                    reserved = true;
                }
                else reserved = false;
            }
            if (semaphore[cur] != -1)
            {
                // Station data is taken only when the border faces the way the head is running;
                // passing the same point the other way keeps the old values.
                if (station_border[cur] == increment)
                {
                    // The side is relative to the train: a stored side of 1 gives -1 when running
                    // with increment 1 and +1 with increment -1, and reversed_int flips it once
                    // more.
                    station_side_cur = -(increment * First(station_side[cur]) * reversed_int);
                    station_number_cur = First(station_number[cur]);
                    station_path_number_cur = First(station_path_number[cur]);
                    station_type_cur = First(station_type[cur]);
                }
                // a train placing itself shows no speed limit: it is not the one on the HUD
                if (network)
                {
                    int lim = First(speed_limit_in_block[cur]);
                    if (lim != speed_limit_in_block_cur)
                    {
                        speed_limit_in_block_cur = lim;
                        if (ctrl) ctrl.StartStopShowSpeedLimit();
                    }
                }
                block_point_to_check = cur;
                block_point_to_check_increment = increment;
                semaphore_passed = true;
            }
            // d is the distance from pos to the start of the current segment. For s = 5, a point 2
            // ahead and segments of 2 and 3: d2 = 4 is too short, so d becomes 4; then d2 = 7 is
            // enough and the head stops 5 - 4 = 1 into the second segment.
            Vector3 last = points[points_passed[points_passed_cur]];
            float d2 = d + MovementCore.Dist(last, points[cur]);
            if (d2 < s) { d = d2; continue; }
            return last + MovementCore.Unit(last, points[cur]) * (s - d);
        }
    }

    /// <summary>Whether the block of a block point may not be entered; no block point at all (a
    /// train with no signal behind it) leaves nothing to reserve.</summary>
    bool Barred(int point) => point < 0 || pathanalizer.checkoccupation_and_reservation(point, train_id);

    /// <summary>
    /// A missing or empty list reads as -1, the same value that stands for none elsewhere.
    /// </summary>
    static int First(int[] l) => l != null && l.Length > 0 ? l[0] : -1;

    /// <summary>A move within the segment: nothing below 0.001, double accumulation below 0.2.</summary>
    Vector3 SmallStep(Vector3 u, float s)
    {
        // Such a tiny move is dropped instead of being saved up; a zero or negative distance ends
        // here too.
        if (s < 0.001f) { lastCalculationWasDouble = false; return pos; }
        if (s < 0.2f)
        {
            // Floats near a coordinate of 5000 are about 0.0005 apart, so a step of 0.005 would be
            // rounded noticeably each time. The doubles keep the full sum and only the result is
            // rounded. The flag must be cleared whenever pos is set in another way or the
            // direction turns, or the next small step resumes from an outdated position.
            if (lastCalculationWasDouble)
            {
                posXd += u.x * s;
                posYd += u.y * s;
                posZd += u.z * s;
                return new Vector3((float)posXd, (float)posYd, (float)posZd);
            }
            var p = pos + u * s;
            // The first small step seeds the doubles from the float position; the steps after it
            // build on them.
            posXd = p.x; posYd = p.y; posZd = p.z;
            lastCalculationWasDouble = true;
            return p;
        }
        lastCalculationWasDouble = false;
        return pos + u * s;
    }

    /// <summary>Moves the head backward toward the newest ring point, unwinding the ring and
    /// refilling each consumed entry with the point behind the oldest one.</summary>
    public Vector3 first_axis_pos_backward()
    {
        float s = calc_speed;
        // The newest ring entry is the point just behind the head, so it is the target when moving
        // back, as points[cur] is when moving forward.
        Vector3 p = points[points_passed[points_passed_cur]];
        float d = MovementCore.Dist(pos, p);
        if (s <= d) return SmallStep(MovementCore.Unit(pos, p), s);
        lastCalculationWasDouble = false;
        // Unwind changes points_passed_cur, cur and increment by reference, so the three stay in
        // agreement. No block is claimed here; Occupancy does that for the backward direction.
        var r = MovementCore.Unwind(points, points_passed, points_passed_increment, RingCount, ref points_passed_cur, ref cur, ref increment,
            pos, s, stepBack ?? StepTrack, out float e);
        electric_power_mult = e;
        return r;
    }

    // ------------------------------------------------------------------ walks

    /// <summary>The walk back along the ring; occupies the block where it stops.</summary>
    public Vector3 axis_pos(float use_dist, Vector3 from) => Walk(use_dist, from, true);

    /// <summary>The walk back along the ring without occupation.</summary>
    public Vector3 axis_pos_no_occupy(float use_dist, Vector3 from) => Walk(use_dist, from, false);

    /// <summary>The driven train claims the block of every point its walks stop at.</summary>
    public override void OccupyAt(int point) => pathanalizer.occupy(point, train_id);

    /// <summary>A soft contact of one of the train's wagons leaves what it touched and where, for coupling.</summary>
    public override void AfterSoftContact(TrainCollisionMain tc)
    {
        collision_gameobject = tc.col_gameObject;
        collision_pos = tc.col_point;
    }

    /// <summary>With its plough down the train ploughs through snow a little harder.</summary>
    public override float SnowBrakeFactor => snowplow_mode > 0.99f ? 0.997f : 0.998f;

    /// <summary>The catenary check points: the ring index where the first and last electric wagons' walks begin.</summary>
    protected override void LayWagonBegin(int i, Lay how)
    {
        // These are ring indexes, not track points, and hold until the ring moves on; every laying
        // renews them.
        if (i == first_electric_mt_wagon) first_point_passed_for_electricity_check = points_passed_wagon_cur;
        if (i == last_electric_mt_wagon) last_point_passed_for_electricity_check = points_passed_wagon_cur;
    }

    /// <summary>The camera values and the length: in a step the mean position of every wagon as it
    /// stands and the mean rotation of those near the camera wagon; in a measuring laying the
    /// length and the mean of all wagons.</summary>
    protected override void LayWagonEnd(int i, Lay how)
    {
        if ((how & Lay.Velocity) != 0)
        {
            // A wagon off the track no longer follows wagon_pos, so its physical body supplies
            // position and rotation and the camera keeps following the wreck.
            bool onTrack = !wagon_collided[i];
            averagePos += onTrack ? wagon_pos[i] : WagonPosition(i);
            // At most seven wagons count: the camera wagon and three on either side.
            if (Math.Abs(i - curCameraWagon) <= 3)
            {
                var rot = onTrack ? LookAlong(wagon_pos_2[i] - wagon_pos[i]) : WagonRotation(i);
                // Weights of 1, 1/2, 1/3 and so on make a running mean: the first wagon fully
                // replaces the identity, and each later one gets an equal share.
                weight = 1f / (AverageWagonCount + 1);
                averageQuat = Quaternion.Slerp(averageQuat, rot, weight);
                AverageWagonCount++;
            }
        }
        else if ((how & Lay.Measure) != 0)
        {
            length += first_axis_distance[i] + second_axis_distance[i];
            averagePos += wagon_pos[i];
            weight = 1f / (i + 1);
            averageQuat = Quaternion.Slerp(averageQuat, LookAlong(wagon_pos_2[i] - wagon_pos[i]), weight);
        }
    }

    // ------------------------------------------------------------------ the fixed step

    public override void FixedUpdate()
    {
        // nothing to move without track or without wagons (no mass to drive)
        if (points == null || Real_wagon_count == 0) return;
        // throttle and holding brake
        if (engine_force_mult > 1f || train_collided)
        {
            engine_force_mult = 1f;
            if (speed < 0.001f && train_collided) brake_force_mult = 0.5f;
        }
        else if (speed < 0.001f && engine_force_mult < 0.1f && brake_force_mult < 0.5f)
        {
            // A standing train with almost no throttle gets at least half brake. This holds it on
            // a slope and, in StepForces, keeps a forward train from turning to backward motion.
            brake_force_mult = 0.5f;
        }
        StepForces();

        // View 0 follows the middle wagon, views 2 and 3 the last, any other view or a missing
        // ctrl the first. With five wagons these are the indexes 2, 4 and 0.
        curCameraWagon = ctrl ? (ctrl.camerapointcur == 0 ? Real_wagon_count / 2 : (ctrl.camerapointcur == 2 || ctrl.camerapointcur == 3) ? Real_wagon_count - 1 : 0) : 0;
        // Restarts the running mean of the rotation, which LayWagonEnd counts up during this step.
        AverageWagonCount = 0;

        // Distance for this step: speed 20 with a step of 0.02 gives 0.4.
        calc_speed = speed * Time.fixedDeltaTime;
        pos = first_axis();
        PlaceConsist();
        Occupancy();
        DerailTest();
    }

    /// <summary>Resistances, the force method and the speed integration (one step).</summary>
    void StepForces()
    {
        float v = speed;
        force_air_resistance = koef_air_resistance * v * v;
        // Set afresh before every force call, because ForceCommon adds the overspeed friction on
        // top. At speed 20 the default values give 240 here and 0.4 * 400 = 160 for air.
        force_friction = koef_friction * v;
        Force_Calculate();
        accel = R_force / mass;
        // The change applies to one fixed step and has no time factor: a force of 10000 on a mass
        // of 200000 adds 0.05 per step. The same holds for accel.
        speed = v + R_force / mass;
        // speed is a magnitude and the direction lies in speed_sign, so a result below zero means
        // the train has come to a stop and may turn. It is set to 0 in either case; the new
        // direction takes effect with the head move of this same step.
        if (speed < 0f)
        {
            if (speed_sign == -1)
            {
                speed_sign = 1;
                first_axis = first_axis_pos;
                lastCalculationWasDouble = false;
            }
            else if (brake_force_mult < 0.5f)
            {
                // Going from forward to backward needs a brake below half. Otherwise braking to a
                // halt would end with the train rolling back.
                speed_sign = -1;
                first_axis = first_axis_pos_backward;
                lastCalculationWasDouble = false;
            }
            speed = 0f;
        }
    }

    void PlaceConsist()
    {
        averagePos = Vector3.zero;
        averageQuat = Quaternion.identity;
        // Must be saved before the laying overwrites wagon_vel[0]; DerailTest compares the two.
        last_wagon_vel = wagon_vel[0];
        LayConsist(Lay.Occupy | Lay.PathPoint | Lay.PlaceOnTrack | Lay.Velocity | Lay.SlopeSum | Lay.Tail);
        if (Real_wagon_count > 0) averagePos /= Real_wagon_count;
    }

    /// <summary>
    /// Claims and releases blocks after the wagons are placed. Going forward the tail is the
    /// trailing end and frees blocks; going backward the tail leads and claims, while the head
    /// frees them.
    /// </summary>
    void Occupancy()
    {
        var pa = pathanalizer;
        if (speed_sign == 1)
        {
            // Below 0.5 the block ahead is given up so that a standing or crawling train does not
            // keep it from others. It is taken again from 0.5 upwards, provided it is not barred
            // by then.
            if (reserved && speed < 0.5f)
            {
                pa.dereserve(last_reserved_next_block_point, train_id);
                reserved = false;
            }
            if (!reserved && speed >= 0.5f && !Barred(next_block_point))
            {
                pa.reserve(next_block_point, train_id);
                reserved = true;
                last_reserved_next_block_point = next_block_point;
            }
            int b = points_block[points_passed[sec_point]];
            // -1 marks a point without a block and is passed over, so the old block stays held
            // until the tail reaches a real one.
            if (b != lastblock && b != -1)
            {
                pa.deoccupy_and_switch(lastpoint, train_id, disconnect_action_was_made);
                lastpoint = points_passed[sec_point];
                lastblock = b;
                // The flag goes along with one release only and is then cleared.
                disconnect_action_was_made = false;
            }
        }
        else
        {
            pa.occupy(points_passed[sec_point], train_id);
            int b = points_block[cur];
            if (b != lastblock && b != -1)
            {
                pa.deoccupy_and_switch(lastpoint, train_id, disconnect_action_was_made);
                lastpoint = cur;
                lastblock = b;
            }
            // The reservation lies ahead of the head, where a train moving backward is not going.
            if (reserved)
            {
                pa.dereserve(last_reserved_next_block_point, train_id);
                reserved = false;
            }
        }
    }

    /// <summary>The derailment test on the leading wagon's change of track velocity (last part of the step).</summary>
    public void DerailTest()
    {
        if (Real_wagon_count == 0) return;
        var a = last_wagon_vel;
        var b = wagon_vel[0];
        // The cross product grows with both speeds and the angle between them, and is zero on
        // straight track even under hard braking. Two vectors of length 50 with a sine of 0.8
        // between them give (50 * 50 * 0.8) squared = 4000000.
        side_accel = Vector3.Cross(a, b).sqrMagnitude;
        // A new threshold is drawn every step, so derailing is a chance that repeats. With the raw
        // limits and no throttle, 4000000 exceeds the draw in about 0.4 % of steps, and a value
        // below the minimum does not derail. Full throttle takes half the maximum off the upper
        // end, which roughly doubles the risk.
        float r = Random.Range(min_derail_accel, max_derail_accel - engine_force_mult * mid_derail_accel);
        if (r < side_accel)
        {
            var rb = wagon[0];
            if (rb)
            {
                rb.velocity *= 0.1f;
                rb.useGravity = true;
            }
            // From now on the camera values take this wagon's position from its body.
            wagon_collided[0] = true;
            train_collided = true;
            if (wagon_tc[0]) wagon_tc[0].collided = true;
            collision_crash(0);
            if (ScreenMessages.SM)
            {
                // a dictionary without the key shows the key rather than stopping the step
                string text = LocalDictionary.dictionary.TryGetValue("message_derail", out var t) ? t : "message_derail";
                ScreenMessages.SM.AddScreenMessage(text, 1, 3f, true);
            }
        }
    }

    // ------------------------------------------------------------------ forces

    public void Force_Calculate_Electric()
    {
        float p = electric_power_mult;
        // While driving, the better supply of the two check points counts, so the train keeps its
        // power as long as one end has it. The ring indexes come from the previous laying, as
        // forces run before the train moves. When disabled, the value handed in through
        // Force_Calculate_Ext is used instead.
        if (enabled && pathanalizer)
        {
            float a = pathanalizer.get_current_point_electricity(points_passed[last_point_passed_for_electricity_check], electricity_type);
            float b = pathanalizer.get_current_point_electricity(points_passed[first_point_passed_for_electricity_check], electricity_type);
            p = MathF.Max(a, b);
        }
        ForceCommon(p);
    }

    public void Force_Calculate_Diesel()
    {
        float p;
        if (fuel > 0f)
        {
            // Full throttle burns 0.4 * 1.01 = 0.404 per second, so 300 lasts about 743 seconds;
            // idling uses 0.004. The step that takes the tank below zero still has power, and the
            // next one sets it to 0 and cuts the power.
            fuel -= Time.fixedDeltaTime * (engine_force_mult + 0.01f) * 0.4f;
            p = 1f;
        }
        else
        {
            fuel = 0f;
            p = 0f;
        }
        ForceCommon(p);
    }

    void ForceCommon(float p)
    {
        float v = speed;
        power_mult = p;
        resource -= Time.fixedDeltaTime * engine_force_mult * 0.0001f;
        // The power of other locomotives is added after the supply factor, so it still pulls when
        // this train's own supply is 0. It does depend on this train's throttle.
        float engineTerm = p * engine_force_cur + engine_force_ext;
        // A train with no engine force of its own gets no drive at all, external power included.
        if (engine_force_cur < 0.01f)
        {
            power_mult = 0f;
            engineTerm = 0f;
        }
        // max_speed is a soft limit. With 56 and 0.33, speed 57.5 gives x = 0.495 and about 9900
        // more friction; the full 20000 is reached a little above 59.
        float x = Mathf.Clamp01((v - max_speed) * max_speed_mult);
        force_friction += friction_force_at_max_speed * x;
        // The direction applies to drive and slope alone; brakes and resistances are subtracted
        // from the magnitude either way. With default values, full throttle and supply at speed 20
        // on level track: 10000 - 240 - 160 = 9600.
        R_force = speed_sign * (engine_force_mult * engineTerm + 0.3f * G_force)
                  - brake_force_mult * brake_force - force_friction - force_air_resistance - crash_brake_force;
    }

    /// <summary>This locomotive's force as extra power at the driven train's speed and throttle.</summary>
    public float Force_Calculate_Ext(float speed_ext, float engine_force_mult_ext, float electric_power_mult_ext)
    {
        // Without supply or fuel the helper returns 0, not its own resistance as a negative force,
        // and keeps its former speed and throttle.
        if ((is_electric && electric_power_mult_ext < 0.5f) || (!is_electric && fuel <= 0f))
        {
            power_mult = 0f;
            return 0f;
        }
        // Overwrites this locomotive's state with that of the driven train, because ForceCommon
        // reads its inputs from fields. The result is net of this locomotive's own resistances and
        // can be negative.
        electric_power_mult = electric_power_mult_ext;
        engine_force_mult = engine_force_mult_ext;
        speed = speed_ext;
        force_air_resistance = koef_air_resistance * speed_ext * speed_ext;
        force_friction = koef_friction * speed_ext;
        (Force_Calculate ?? (is_electric ? Force_Calculate_Electric : Force_Calculate_Diesel))();
        return R_force;
    }

    /// <summary>
    /// Clears slope, brake and crash terms and turns the direction forward, so that R_force holds
    /// engine force less friction and air resistance, with the engine counted as positive.
    /// </summary>
    public void SetParamsForExternalPower()
    {
        G_force = 0f;
        brake_force_mult = 0f;
        crash_brake_force = 0f;
        if (speed_sign == -1)
        {
            speed_sign = 1;
            first_axis = first_axis_pos;
        }
    }

    public void GetElectricPowerMult(out float electricity1, out byte electricity_type_out1, out float electricity2, out byte electricity_type_out2)
    {
        electricity1 = pathanalizer.get_current_point_electricity_and_type(points_passed[first_point_passed_for_electricity_check], out int t1);
        electricity2 = pathanalizer.get_current_point_electricity_and_type(points_passed[last_point_passed_for_electricity_check], out int t2);
        electricity_type_out1 = (byte)t1;
        electricity_type_out2 = (byte)t2;
    }

    /// <summary>The consist brake: each run of one drivable train's own wagons brings its brake,
    /// every other wagon a share scaled by the top speed.</summary>
    public float ConsistBrake()
    {
        float s = 0f;
        int n = 0, group = -1;
        for (int i = 0; i < Real_wagon_count; i++)
        {
            var tc = wagon_tc[i];
            if (!tc || !tc.is_mt_train) continue;
            // A change of id starts a new run and adds that train's brake once, however many
            // wagons the run has.
            if (tc.train_id_current != group)
            {
                s += tc.mt_this_train ? tc.mt_this_train.brake_force_start : 0f;
                group = tc.train_id_current;
            }
            n++;
        }
        // Two trains of 50000 sum to 100000, more than this train's own 50000, so 80 % = 80000
        // counts; a train alone keeps its full brake. Three other wagons at max_speed 56 add 3 *
        // 3000 = 9000. At max_speed 28 their share drops to 75 %.
        return (s > brake_force_start ? s * 0.8f : s) + brake_force_per_wagon * (max_speed / 56f * 0.5f + 0.5f) * (Real_wagon_count - n);
    }

    // ------------------------------------------------------------------ re-initialisation services

    public void reinit_passed_points()
    {
        // Rebuilds the ring from cur and increment, so it has to follow any change to these two
        // that did not come from a head move.
        points_passed_cur = MovementCore.Refill(points_passed, points_passed_increment, points_passed_count, cur, increment, stepBack ?? StepTrack);
    }

    public void reinit_block_points()
    {
        block_point_to_check = pathanalizer.init_block_point(cur, increment, train_id, out block_point_to_check_increment);
        next_block_point = pathanalizer.find_next_block_point(block_point_to_check, block_point_to_check_increment);
    }

    /// <summary>
    /// Releases the old reservation before taking the new one, so the train holds one at a time. If
    /// the point is barred it is still kept as next_block_point, and Occupancy tries again once the
    /// train runs forward at 0.5 or more.
    /// </summary>
    public void set_next_block_point(int point)
    {
        if (reserved)
        {
            pathanalizer.dereserve(last_reserved_next_block_point, train_id);
            reserved = false;
        }
        next_block_point = point;
        if (!Barred(point))
        {
            pathanalizer.reserve(point, train_id);
            last_reserved_next_block_point = point;
            reserved = true;
        }
    }

    /// <summary>
    /// Leaves the direction and next_block_point alone; the new point takes effect at the next
    /// search.
    /// </summary>
    public void simple_set_block_point(int point) => block_point_to_check = point;

    /// <summary>
    /// The cast to uint turns a negative index into a huge one, so a single comparison rejects both
    /// -1 and values past the end; the limit is then -1 and nothing is shown.
    /// </summary>
    public void SetParamsAtStart()
    {
        // a train that has not reached a signal yet has no block point to read
        speed_limit_in_block_cur = speed_limit_in_block != null && (uint)block_point_to_check < (uint)speed_limit_in_block.Length
            ? First(speed_limit_in_block[block_point_to_check]) : -1;
        if (speed_limit_in_block_cur != -1 && ctrl) ctrl.StartStopShowSpeedLimit();
    }

    public void ResetSpeedLimitAtBlock()
    {
        speed_limit_in_block_cur = -1;
        if (ctrl) ctrl.StartStopShowSpeedLimit();
    }

    /// <summary>
    /// Derives the run state again after the train's parameters were replaced, so is_electric,
    /// max_speed, engine_force and brake_force must be set beforehand. Pass true only with fresh
    /// raw derailment limits: scaling them twice in realistic mode would leave 49 % instead of 70
    /// %.
    /// </summary>
    public void InitToAnotherTrain(bool reinitAccel)
    {
        wagon_collided = new bool[Max_wagon_count];
        Force_Calculate = is_electric ? Force_Calculate_Electric : Force_Calculate_Diesel;
        headlight_status = insidelight_status = disconnect_action_was_made = contains_broken_wheels_wagon = false;
        need_to_station = allow_door_open = lastCalculationWasDouble = reversed = reserved = connect_status = all_power_status = false;
        first_collision = true;
        crash_brake_force = speed = engine_force_ext = engine_force_mult = 0f;
        index_for_target = 0;
        disconnect_index = 1;
        reversed_int = 1;
        speed_sign = 1;
        first_axis = first_axis_pos;
        collision_gameobject = null;
        engine_force_cur = engine_force;
        calc_speed = start_speed;
        max_speed_invert = 1f / max_speed;
        brake_force_start = brake_force;
        if (reinitAccel) ScaleDerailLimits();
        mid_derail_accel = max_derail_accel * 0.5f;
    }

    // ------------------------------------------------------------------ queries

    public bool check_train_point_is_on_station()
    {
        var pa = pathanalizer;
        if (pa.check_train_point_is_on_station(cur)) return true;
        int i = points_passed_cur;
        // Goes back through the ring from the head until the tail's slot sec_point. The bound ends
        // the loop even if that slot is not met.
        for (int n = 0; n < 1001; n++)
        {
            i = MovementCore.Prev(i, points_passed_count);
            if (pa.check_train_point_is_on_station(points_passed[i])) return true;
            if (i == sec_point) break;
        }
        return false;
    }

    public string GetTrainParamsString()
    {
        // The invariant culture keeps the decimal point on systems that write a comma.
        static string F(float f) => f.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The fields have no names, so their order is the format; whoever splits the string at the
        // colons depends on it.
        return string.Join(":", is_electric ? "True" : "False", F(max_speed), F(min_derail_accel), F(max_derail_accel),
            F(engine_force), F(friction_force_at_max_speed), F(brake_force), F(koef_air_resistance), F(koef_friction),
            F(fuel_start), engine_sound, svistok_sound, tifon_sound, F(enginePitchMin), F(enginePitchMax),
            is_locomotive ? "True" : "False", allow_connection ? "True" : "False");
    }
}
