/*
 * Brings a computer train into play and turns it round. Awake does the work that is not repeated:
 * it sizes the ring of passed points, draws the seed and top speed, and collects wagons and doors.
 * Start serves both the first start and a restart: it clears the running state, takes over the
 * path analizer's track tables, finds the block look-ahead, fills the ring and lays the consist on
 * the track. reverse() gives back what the train has reserved ahead, swaps wagon order and ring,
 * and only then looks ahead again. All of this works on cur, increment and the reservation fields,
 * so the order of steps matters.
 */
using RailOps.Platform;
using Random = RailOps.Platform.GameRandom;

namespace RailOps.Game;

/// <summary>The computer train's creation, its start-up (first and after a quick restart), disabling,
/// and turning the whole consist or one wagon around.</summary>
public partial class DummyTrain
{
    /// <summary>Trains made so far in this process: mixed into each train's seed, so trains made in the
    /// same millisecond (a generator makes them all at once) still draw their own speeds and looks.</summary>
    public static int madeCount;

    // a fresh engine (a new process's first level, every test) counts its trains from 0 again
    static DummyTrain() { Engine.OnReset += () => { madeCount = 0; points_passed_count = 240; Max_wagon_count = 24; }; }

    /// <summary>
    /// The wagons must already be children of this object, because their number is fixed here;
    /// Start can lower it later but not raise it.
    /// </summary>
    public override void Awake()
    {
        // Point stepping, route searches and the power lookup are handed electricity_type as it
        // stands, so a type left set on a non-electric train would steer them too.
        if (!is_electric) electricity_type = 0;
        // Must come before the ring is allocated, since points_passed_count gives its size. That
        // count is static, so a value from the settings holds for the other trains as well.
        if (DataSettings.DS)
        {
            points_passed_count = DataSettings.DS.points_passed_count;
            dist_to_main_for_refresh = DataSettings.DS.dummy_dist_to_main_for_refresh;
        }
        // Two slots more than the count: with 240 the indices run from 0 to 241, and Start first
        // places points_passed_cur on 241, the last slot.
        points_passed = new int[points_passed_count + 2];
        points_passed_increment = new int[points_passed_count + 2];
        var am = GameObject.Find("AudioManager");
        audiomanager = am ? am.GetComponent<AudioManager>() : null;
        if (audiomanager) max_sound_distance = audiomanager.max_dummy_sound_distance;

        // The remainder keeps the added part at or below 99,999,000, well inside an int. Three
        // trains made at millisecond 250 get the seeds 250, 1250 and 2250.
        seed = Time.CurrentMillisecond + 1000 * (madeCount++ % 100000);
        Random.InitState(seed);

        mask = LayerMask.GetMask("UI", "Ignore Raycast");
        int ignore = LayerMask.NameToLayer("Ignore Raycast");
        if (ignore >= 0) gameObject.layer = ignore;

        Real_wagon_count = transform.childCount;
        // A trigger that stays off until Start switches it on, and then only in realistic mode.
        collider = gameObject.AddComponent<BoxCollider>();
        collider.size = new Vector3(2.5f, 5f, 2.5f);
        collider.isTrigger = true;
        collider.enabled = false;
        // The maximum is static and grows with the longest train: a train of 30 wagons lifts 24 to
        // 30 for those made after it. Arrays made earlier keep their length, which is why
        // wagon_parent is indexed behind a length test.
        if (Max_wagon_count < Real_wagon_count) Max_wagon_count = Real_wagon_count;
        wagon_parent = new GameObject[Max_wagon_count];
        CollectWagons();

        // A speed_max of 60 becomes a whole number between 57 and 63, the cast dropping the
        // fraction. Start does not draw it again, so a restart keeps the same top speed.
        speed_max = (int)Random.Range(speed_max - 3f, speed_max + 3f);
        Force_Calculate = is_electric ? Force_Calculate_Electric : Force_Calculate_Diesel;
        // Has to run while the leaves are still shut, because their present positions are stored
        // as the closed pose.
        CollectDoors();
    }

    /// <summary>
    /// Index k is child k, and the arrays are made anew, so an earlier reordering is gone
    /// afterwards. A child lacking a component leaves null in its slot, hence the tests in the
    /// loops over wagons.
    /// </summary>
    void CollectWagons()
    {
        wagon = new Rigidbody[Real_wagon_count];
        wagon_tc = new TrainCollisionMain[Real_wagon_count];
        for (int k = 0; k < Real_wagon_count; k++)
        {
            var t = transform.GetChild(k);
            wagon[k] = t.GetComponent<Rigidbody>();
            wagon_tc[k] = t.GetComponent<TrainCollisionMain>();
        }
    }

    /// <summary>
    /// first_start tells the two uses apart: random choices are drawn on the first start and
    /// repeated from memory on a restart.
    /// </summary>
    public override void Start()
    {
        enabled = true;
        // Seeding again makes the draws below depend on this train's seed alone, not on what other
        // trains drew since Awake.
        if (first_start) Random.InitState(seed);
        var og = GameObject.Find("objects");
        objgen = og ? og.GetComponent<ObjectsGenerator>() : ObjectsGenerator.OG;
        if (use_yellow_speed_limit)
        {
            float y = objgen ? objgen.Yellow_speed_limit : -1f;
            // A negative value means no limit is given, and the lower of speed_max and 58 applies:
            // 63 gives 58, 50 gives 50. A limit of zero or more is taken as it is.
            yellow_speed_limit = y < 0f ? MathF.Min(speed_max, 58f) : y;
        }
        else yellow_speed_limit = speed_max;

        ClearRoutineFlags();
        reserved = collider_ahead = was_switch_in_same_direction = not_turn_to_station = going_from_trafic_jam = false;
        near_collision_status = need_early_reserve = routeFailedToLoad = going_by_route = reverse_by_reverse_stop = false;
        asked_to_stop = station = station_loading = train_collided = train_hidden = false;
        near_main_status_last = true;
        route = null;
        cur_station_to_stop_in_list = 0;
        station_stops_count = 0;
        station_num_cur = -1;
        // Minus one means no point is held. Zero cannot serve for that, being a valid index into
        // points.
        reserved_point = -1;
        early_reserved_point = -1;
        target_obj_num = -1;
        need_to_lower_speed_on_route = -1;
        reverse_stop_state = -1;
        first_axis = first_axis_pos;
        speed_sign = 1;
        crash_brake_force = 0f;
        speed = calc_speed = 0f;
        speed_max_cur = speed_max;
        dist_to_semaphore = electricity_type == 3 ? 2f : 4f;

        var path = GameObject.Find("path");
        pathanalizer = path ? path.GetComponent<PathAnalizer>() : PathAnalizer.PA;
        var pa = pathanalizer;
        // a restart comes after the train's routines were stopped: a route search of its own ends now
        if (pa && !first_start) pa.CancelRouteSearch(this);
        // start_cur is used as an index right below, so it is checked against the loaded track
        // first. On this way out the flags are already cleared but no block is occupied.
        if (!pa || pa.points == null || pa.points.Length == 0 || start_cur < 0 || start_cur >= pa.points.Length)
        {
            // no track to stand on: the train stays out of the game
            enabled = false;
            return;
        }
        SetDelegates();
        cur = start_cur;
        increment = start_increment;
        points_passed_cur = points_passed_count + 1;

        int n = Real_wagon_count;
        wagon_collided = new bool[n];
        wagon_vel = new Vector3[n];
        wagon_pos = new Vector3[n];
        wagon_pos_2 = new Vector3[n];
        wagon_dir = new Vector3[n];
        first_axis_distance = new float[n];
        second_axis_distance = new float[n];
        wagon_tc = new TrainCollisionMain[n];

        points = pa.points; station_border = pa.station_border; station_type = pa.station_type;
        prev_point = pa.prev_point; next_point = pa.next_point; is_switch = pa.is_switch; switch_increment = pa.switch_increment;
        points_block = pa.points_block; points_path = pa.points_path; blocks = pa.blocks; semaphore = pa.semaphore;
        station_side = pa.station_side; speed_limit_in_block = pa.speed_limit_in_block;

        // Asked for from the start point itself, before the head may be moved on from a signal
        // below.
        next_block_point = pa.init_block_point_dummy(cur, increment, out next_block_semaphore, out next_next_block_point);
        speed_limit_in_block_cur = -1;
        check_if_need_to_turn = is_electric ? pa.check_if_need_to_turn_electric : pa.check_if_need_to_turn;

        // A random phase within the long step, so that distant trains do not all begin it
        // together.
        deltaCount = PhysicsStep * Random.Range(0, deltaMult);
        // A head placed exactly on a signal is moved to the next point, provided that point
        // exists; at the end of the track it stays where it is.
        if (semaphore[cur] != -1)
        {
            pa.get_next_point(cur, increment, out int nc, out int ni);
            if (nc >= 0 && nc < points.Length) { cur = nc; increment = ni; }
        }
        pos = points[cur];
        MeasureDistance();
        // Beyond the refresh distance the train works with a step deltaMult times longer. curMult
        // also decides whether door movement is drawn at a station.
        if (distToMaintrain > dist_to_main_for_refresh) { curMult = deltaMult; deltaTime = PhysicsStep * deltaMult; }
        else { curMult = 1; deltaTime = PhysicsStep; }

        // Filled only now, since the head point may just have changed and the ring is built from
        // it.
        points_passed_cur = MovementCore.Refill(points_passed, points_passed_increment, points_passed_count, cur, increment, StepTrack);

        for (int k = 0; k < transform.childCount; k++) transform.GetChild(k).gameObject.SetActive(true);
        // The count can only shrink here, so the arrays sized with the earlier count stay long
        // enough.
        Real_wagon_count = Math.Min(Real_wagon_count, transform.childCount);
        CollectWagons();
        track_repair_train = false;
        for (int k = 0; k < Real_wagon_count; k++)
        {
            if (wagon[k]) wagon[k].gameObject.tag = "wagon";
            var tc = wagon_tc[k];
            var model = k < transform.childCount && transform.GetChild(k).childCount > 0 ? transform.GetChild(k).GetChild(0) : null;
            if (k < wagon_parent.Length) wagon_parent[k] = model ? model.gameObject : null;
            // A wagon without this component keeps its tag and model entry but has no state to
            // reset.
            if (!tc) continue;
            // Belongs with UnturnModel below: the door code multiplies a leaf's side by this sign,
            // so sign and model must go back together.
            tc.reversed_int = 1;
            tc.need_to_station = false;
            tc.has_broken_wheels = false;
            if (tc.track_repair_wagon) track_repair_train = true;
            UnturnModel(tc);
            if (tc.track_repair_wagon) tc.RestartTrackRepairWagon();
            tc.train_brakeable = false;
            tc.train_force_not_breakable = true;
            tc.dt = this;
            tc.set_collision_func_to_dummy();
            tc.set_to_dummy_color();
        }

        bool anyRandom = allow_random_wagon_reverse;
        for (int k = 0; k < Real_wagon_count && !anyRandom; k++) anyRandom = wagon_tc[k] && wagon_tc[k].allow_random_reverse;
        if (anyRandom)
        {
            for (int k = 0; k < Real_wagon_count; k++)
            {
                var tc = wagon_tc[k];
                if (!tc) continue;
                // The models have just been turned back, so a restart repeats the turns noted in
                // reversed_at_start instead of drawing new ones, and the train looks the same as
                // before.
                if (first_start)
                {
                    if (tc.allow_random_reverse && Random.value > 0.5f)
                    {
                        reverseByWagon(k);
                        tc.reversed_at_start = true;
                    }
                }
                else if (tc.reversed_at_start) reverseByWagon(k);
            }
        }
        AxleDistances();
        ShowModels(true);
        for (int k = 0; k < Real_wagon_count; k++) if (wagon[k]) wagon[k].detectCollisions = true;
        set_current_wagons_ids();
        reversed = false;

        calc_speed = 0f;
        // Replaces points[cur], which served for measuring the distance, by the position of the
        // first axle.
        pos = first_axis_pos();
        Occupy(cur, train_id);
        electric_power_mult = pa.get_current_point_electricity(cur, electricity_type);
        LayConsist(LayMode.Start);

        // A restart can come in the middle of a stop with the doors open, so position and rotation
        // are both put back.
        door_anim = 0f;
        for (int k = 0; k < doors_trans.Length; k++)
        {
            if (doors_trans[k] == null) continue;
            doors_trans[k].localPosition = door_start_pos[k];
            doors_trans[k].localRotation = identity;
        }
        for (int k = 0; k < Real_wagon_count; k++)
        {
            var tc = wagon_tc[k];
            if (tc) { tc.collided = false; tc.index = k; }
            var rb = wagon[k];
            if (!rb) continue;
            rb.velocity = Vector3.zero;
            rb.angularVelocity = Vector3.zero;
            rb.useGravity = false;
            rb.isKinematic = false;
        }
        if (first_start && doors_trans.Length > 0)
            for (int k = 0; k < Real_wagon_count; k++) if (wagon_tc[k]) wagon_tc[k].init_doors_for_dummy();
        var c = controls.CTRL;
        if (c)
        {
            if (collider) collider.enabled = c.realistic_mode_value;
            SetLightsAtStart();
        }
        collider_pos();
        AppearanceAtStart();
    }

    /// <summary>
    /// Binds the train's electricity type, giving Refill and ReverseRing the plain stepping
    /// callback they take.
    /// </summary>
    void StepTrack(int c, int inc, out int oc, out int oi, out float e) => pathanalizer.get_next_point(c, inc, electricity_type, out oc, out oi, out e);

    void AxleDistances()
    {
        for (int k = 0; k < Real_wagon_count; k++)
        {
            var tc = wagon_tc[k];
            float fa = tc ? tc.first_axis : 0f;
            // Wagon 0 counts only its own first_axis. Each later one adds the third_axis of the
            // wagon before it and the gap: 3 behind, 2 in front and a gap of 1 make 6. A missing
            // component counts as zero.
            first_axis_distance[k] = k == 0 ? fa : (wagon_tc[k - 1] ? wagon_tc[k - 1].third_axis : 0f) + fa + between_wagon_distance;
            second_axis_distance[k] = tc ? tc.second_axis : 0f;
        }
        last_axis_distance = Real_wagon_count > 0 && wagon_tc[Real_wagon_count - 1] ? wagon_tc[Real_wagon_count - 1].third_axis : 0f;
    }

    /// <summary>Every routine flag of the train back to false, and the stop states cleared.</summary>
    void ClearRoutineFlags()
    {
        // The flags only report that a routine runs; clearing them does not stop one. One left set
        // would block later calls, as service_stop_running does in Service_Stop.
        going_from_trafic_jam = repair_track_running = hide_train_running = check_collision_running = ask_reverse_action_running = false;
        emergency_stop_running = reverse_and_go_away_running = repair_train_running = service_stop_running = convert_to_freetrain_running = false;
        reverse_not_double_sided_train_running = force_crash_train_running = dummy_go_to_line_running = dummy_go_to_line_with_raycast_running = false;
        brakedown_train_running = reserve_stop_running = findthewayfromblocker_running = false;
        reverse_stop_state = -1;
        station = station_loading = routeFailedToLoad = false;
    }

    public override void OnDisable() => ClearRoutineFlags();

    /// <summary>Turns the whole consist round on the spot: the head goes to the old tail.</summary>
    public void reverse()
    {
        if (repair_train_running || points == null) return;
        var pa = pathanalizer;
        // Turning normally ends a route. A caller that turns as part of its route sets
        // reverse_by_reverse_stop first, and the flag is used up by this one call.
        if (going_by_route && !reverse_by_reverse_stop) ReturnToSimpleMovement();
        reverse_by_reverse_stop = false;
        // These holds lie in the old direction of travel. They must be given back before the
        // look-ahead changes, or blocks the train no longer heads for would stay closed to others.
        if (reserved) { Dereserve(last_reserved_next_block_point, train_id); reserved = false; }
        if (reserved_point != -1) { Dereserve(reserved_point, train_id); reserved_point = -1; }
        if (early_reserved_point >= 0) { Dereserve(early_reserved_point, train_id); early_reserved_point = -1; need_early_reserve = false; }

        TurnWagonOrder();
        for (int k = 0; k < Real_wagon_count; k++)
            if (k < wagon_parent.Length && wagon_tc[k]) wagon_parent[k] = wagon_tc[k].transform.childCount > 0 ? wagon_tc[k].transform.GetChild(0).gameObject : null;
        // From here cur and increment describe the new head, which the placing and the look-ahead
        // below rely on.
        ReverseRing(StepTrack);

        (pos, pos_for_reverse) = (pos_for_reverse, pos);
        calc_speed = speed = deltaCount = 0f;
        pos = first_axis_pos();
        LayConsist(LayMode.Place);
        for (int k = 0; k < Real_wagon_count; k++) if (wagon_tc[k]) wagon_tc[k].SetBadColliders(true);
        // A collided train gets no new look-ahead, as it is not going to run on.
        if (!train_collided)
        {
            if (semaphore[cur] != -1) BlockPointsAtSignalAhead();
            else next_block_point = pa.init_block_point_dummy(cur, increment, out next_block_semaphore, out next_next_block_point);
        }
        collider_pos();
        // Sets the counter to a full interval, so a distant train does not sit through a long step
        // before it is updated in its new direction.
        deltaCount = deltaTime;

        // A train that is not doudleSided and now stands reversed is passed to a further routine,
        // unless such a routine is at work already or a route is being followed.
        if (!doudleSided && reversed && !reverse_not_double_sided_train_running && !reverse_and_go_away_running && !going_by_route)
            StartCoroutine(reverse_not_double_sided_train());
        if (headlight_status) TurnOnLights();
    }

    /// <summary>
    /// The block look-ahead of a train whose head point is a signal it has not passed (its tail stood
    /// just past that signal before it turned round): the block beyond that signal is the one to test
    /// before running on, not the one beyond the signal after it. Without this the train would run
    /// into the block behind its old tail unchecked and without holding it.
    /// </summary>
    void BlockPointsAtSignalAhead()
    {
        var pa = pathanalizer;
        next_block_semaphore = cur;
        pa.get_next_point(cur, increment, out int q, out int d);
        next_block_point = q;
        // Used as an index, so the caller must have made sure that cur carries a signal, that is,
        // semaphore[cur] is not -1.
        int k = semaphore[cur];
        var alts = d == 1 ? pa.semaphore_next_block_point[k] : pa.semaphore_prev_block_point[k];
        // The first alternative is taken; -10 stands for no point when there is none.
        next_next_block_point = alts != null && alts.Length > 0 ? alts[0] : -10;
        // the tail had only just left that block: a hold on it the train still has is stale
        if (OnTrack(q) && pa.checkoccupator(q) == train_id && !CheckTrainIsInBlock(points_block[q])) pa.deoccupy(q, train_id);
    }

    /// <summary>The block look-ahead again from the head (after a turntable moved the train).</summary>
    public void reinit_block_points()
    {
        next_block_point = pathanalizer.init_block_point_dummy(cur, increment, out next_block_semaphore, out next_next_block_point);
    }

    /// <summary>The ring rebuilt backwards from the head point.</summary>
    public void reinit_passed_points()
    {
        // cur and increment must be up to date before the call, for they are the only starting
        // data of the refill.
        points_passed_cur = MovementCore.Refill(points_passed, points_passed_increment, points_passed_count, cur, increment, StepTrack);
    }

    public void set_current_wagons_ids()
    {
        for (int k = 0; k < Real_wagon_count; k++) if (wagon_tc[k]) wagon_tc[k].train_id_current = wagon_tc[k].train_id;
    }
}
