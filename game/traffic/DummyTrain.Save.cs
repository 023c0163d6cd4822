/*
 * Copies a computer train's running state into a DummyTrainData record keyed by the GameObject's
 * name, and puts it back onto the train of that name after a load. LoadData first lets CheckRecord
 * refuse a record that does not fit, then works in a fixed order: direction, plain state,
 * coroutines, wagons, and last the layout of an enabled train or the dark state of an idle one.
 * Later steps read what earlier ones restored, so they cannot be moved freely. The per-wagon lists
 * in the record run parallel by index to wagon_tc and wagon, which must already be built, as
 * neither method creates wagons.
 */
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>The computer train's save record: written once per save under the train object's name,
/// restored once after a load (with the routines that were running started again where they were).</summary>
public partial class DummyTrain
{
    /// <summary>Saves older than this restart a station stop whenever the head stands on a station.</summary>
    public const float StationStopRestartVersion = 0.863f;
    /// <summary>Saves older than this kept wagons run by no train visible; they are put away on loading.</summary>
    public const float LooseWagonsVersion = 0.802f;

    // ------------------------------------------------------------------ writing

    public void SaveData(ref GameData data)
    {
        // The dictionary is shared by the computer trains of one save, so whichever train writes
        // first creates it.
        data.DummyTrains ??= new Dictionary<string, DummyTrainData>();
        // The first record under a name stands. A second call in the same save returns here, where
        // Add at the end would otherwise throw on the repeated key.
        if (data.DummyTrains.ContainsKey(gameObject.name)) return;
        int n = Real_wagon_count;
        // The rings are cloned and the collision flags copied through Take(n), so the train can
        // run on without changing the record. The route is stored by reference and stays shared
        // with the train. The per-wagon lists are created with n entries here and filled by the
        // loop below.
        var r = new DummyTrainData
        {
            sourceName = sourceName,
            enabled = enabled,
            train_id = train_id,
            seed = seed,
            start_cur = start_cur,
            start_increment = start_increment,
            Real_wagon_count = n,
            reversed = reversed,
            reserved_point = reserved_point,
            early_reserved_point = early_reserved_point,
            need_early_reserve = need_early_reserve,
            train_collided = train_collided,
            train_hidden = train_hidden,
            speed = speed,
            speed_sign = speed_sign,
            speed_limit_in_block_cur = speed_limit_in_block_cur,
            crash_brake_force = crash_brake_force,
            station_side_cur = station_side_cur,
            station_type_cur = station_type_cur,
            cur = cur,
            increment = increment,
            pos = pos,
            pos_for_reverse = pos_for_reverse,
            points_passed = (int[])points_passed?.Clone(),
            points_passed_increment = (int[])points_passed_increment?.Clone(),
            points_passed_cur = points_passed_cur,
            next_block_point = next_block_point,
            last_next_block_point = last_next_block_point,
            last_reserved_next_block_point = last_reserved_next_block_point,
            next_next_block_point = next_next_block_point,
            next_block_semaphore = next_block_semaphore,
            lastblock = lastblock,
            lastpoint = lastpoint,
            station = station,
            station_path_cur = station_path_cur,
            station_num_cur = station_num_cur,
            station_loading = station_loading,
            Station_Stop_state = Station_Stop_state,
            station_type_to_use = station_type_to_use,
            reserved = reserved,
            point_to_check = point_to_check,
            block_to_check = block_to_check,
            curoccupation = curoccupation,
            headlight_status = headlight_status,
            insidelight_status = insidelight_status,
            wagon_collided = wagon_collided != null ? wagon_collided.Take(n).ToArray() : new bool[n],
            doors_status = doors_status,
            doors_moving = doors_moving,
            door_anim = door_anim,
            hide_train_running = hide_train_running,
            check_collision_running = check_collision_running,
            ask_reverse_action_running = ask_reverse_action_running,
            emergency_stop_running = emergency_stop_running,
            reverse_and_go_away_running = reverse_and_go_away_running,
            repair_train_running = repair_train_running,
            repair_train_start_state = repair_train_state,
            service_stop_running = service_stop_running,
            convert_to_freetrain_running = convert_to_freetrain_running,
            convert_to_freetrain_start_state = convert_to_freetrain_state,
            reverse_not_double_sided_train_running = reverse_not_double_sided_train_running,
            force_crash_train_running = force_crash_train_running,
            reverse_and_go_away_state_start = reverse_and_go_away_state,
            dummy_go_to_line_running = dummy_go_to_line_running,
            dummy_go_to_line_with_raycast_running = dummy_go_to_line_with_raycast_running,
            brakedown_train_running = brakedown_train_running,
            collision_type = new byte[n],
            wagon_train_id_current = new int[n],
            userType = new byte[n],
            need_to_station = new bool[n],
            has_broken_wheels = new bool[n],
            wagon_reversed_int = new int[n],
            wagonGameObjectActive = new bool[n],
            wagonRBPosition = new Vector3[n],
            wagonRBRotation = new Quaternion[n],
            wagonRBVelocity = new Vector3[n],
            wagonRBAngularVelocity = new Vector3[n],
            dist_to_semaphore = dist_to_semaphore,
            route = route,
            going_by_route = going_by_route,
            reverse_by_reverse_stop = reverse_by_reverse_stop,
            target_obj_num = target_obj_num,
            need_to_lower_speed_on_route = need_to_lower_speed_on_route,
            reverse_stop_state = reverse_stop_state,
            reverse_stop_points_to_skip = reverse_stop_points_to_skip,
            repair_track_running = repair_track_running,
            reserve_stop_running = reserve_stop_running,
        };
        for (int i = 0; i < n; i++)
        {
            var tc = wagon_tc[i];
            // An empty place keeps the defaults of the new arrays (type 0, inactive, zero id).
            // LoadData skips empty places as well, so these defaults are not applied to a wagon.
            if (!tc) continue;
            r.collision_type[i] = tc.collision_type;
            r.wagon_train_id_current[i] = tc.train_id_current;
            r.userType[i] = tc.userType;
            r.need_to_station[i] = tc.need_to_station;
            r.has_broken_wheels[i] = tc.has_broken_wheels;
            r.wagon_reversed_int[i] = tc.reversed_int;
            r.wagonGameObjectActive[i] = tc.gameObject.activeSelf;
            // Poses are kept just for collided wagons, because the place of a wagon still on the
            // track follows from the train's own position when it is laid out. For the others the
            // pose entries stay zero.
            if (!tc.collided) continue;
            r.wagonRBPosition[i] = tc.transform.position;
            r.wagonRBRotation[i] = tc.transform.rotation;
            var rb = wagon[i];
            // Velocities come from the body in the parallel wagon array. Without a body they stay
            // zero and the pose alone is saved.
            if (rb) { r.wagonRBVelocity[i] = rb.velocity; r.wagonRBAngularVelocity[i] = rb.angularVelocity; }
        }
        if (track_repair_train)
        {
            for (int i = 0; i < n; i++)
            {
                // The first wagon flagged as a repair wagon supplies both animation values and
                // ends the search. If none is flagged, the record keeps its defaults.
                if (!wagon_tc[i] || !wagon_tc[i].track_repair_wagon) continue;
                wagon_tc[i].GetRepairWagonParams(out r.strelaAnim, out r.reloadAnim);
                break;
            }
        }
        if (trackRoughnessFinderTrain) r.measure_wagon_status = GetTrackMeasureWagonStatus();
        data.DummyTrains.Add(gameObject.name, r);
    }

    // ------------------------------------------------------------------ restoring

    public void LoadData(ref GameData data)
    {
        // 1.
        if (data.DummyTrains == null || !data.DummyTrains.TryGetValue(gameObject.name, out var r) || r == null) return;
        // Must come before the first assignment: it throws on a bad record, and up to here nothing
        // on the train has changed. A train with no record has already returned and keeps its
        // state.
        CheckRecord(r);
        // The train's own analyser goes first, then the shared one. It may still be missing, which
        // only switches off the station test for old saves further down.
        var pa = pathanalizer ? pathanalizer : PathAnalizer.PA;
        // Without a persistence manager the version counts as 1, above both thresholds, so neither
        // branch for old saves runs.
        float version = DataPersistenceManager.DPM ? DataPersistenceManager.DPM.GetLoadedGameVersion() : 1f;

        // 2.
        for (int i = 0; i < Real_wagon_count && i < wagon_parent.Length; i++) if (wagon_parent[i]) wagon_parent[i].SetActive(true);
        sourceName = r.sourceName;
        enabled = r.enabled;
        train_id = r.train_id;
        seed = r.seed;
        start_cur = r.start_cur;
        start_increment = r.start_increment;
        // From here on the count is the record's; the loop that woke the wagon parents still used
        // the count from before the load. CheckRecord has already held the new value to the
        // lengths of wagon_tc and wagon.
        Real_wagon_count = r.Real_wagon_count;
        // The saved direction is not assigned but reached by turning the train, and only when the
        // two differ and the train is enabled. An idle train keeps the direction it has.
        if (r.reversed != reversed && enabled)
        {
            // The train is turned at zero speed; the saved speed returns in the next step. That
            // step also overwrites whatever the turn did to cur, increment, pos and the rings, so
            // the turn has to stay ahead of it.
            speed = calc_speed = 0f;
            reverse();
        }

        // 3.
        reserved_point = r.reserved_point;
        early_reserved_point = r.early_reserved_point;
        need_early_reserve = r.need_early_reserve;
        train_collided = r.train_collided;
        train_hidden = r.train_hidden;
        speed = r.speed;
        speed_sign = r.speed_sign;
        speed_limit_in_block_cur = r.speed_limit_in_block_cur;
        crash_brake_force = r.crash_brake_force;
        station_side_cur = r.station_side_cur;
        station_type_cur = r.station_type_cur;
        cur = r.cur;
        increment = r.increment;
        pos = r.pos;
        pos_for_reverse = r.pos_for_reverse;
        // every computer train keeps rings of the saved length
        points_passed_count = r.points_passed.Length - 2;
        // The count set above is the ring length less two: a saved ring of 12 gives 10.
        // CheckRecord demands at least 3 entries, so the count is 1 or more. Cloning keeps later
        // moves of the train out of the record.
        points_passed = (int[])r.points_passed.Clone();
        points_passed_increment = (int[])r.points_passed_increment.Clone();
        points_passed_cur = r.points_passed_cur;
        next_block_point = r.next_block_point;
        last_next_block_point = r.last_next_block_point;
        last_reserved_next_block_point = r.last_reserved_next_block_point;
        next_next_block_point = r.next_next_block_point;
        next_block_semaphore = r.next_block_semaphore;
        lastblock = r.lastblock;
        lastpoint = r.lastpoint;
        station = r.station;
        station_path_cur = r.station_path_cur;
        station_num_cur = r.station_num_cur;
        station_loading = r.station_loading;
        Station_Stop_state = r.Station_Stop_state;
        reserved = r.reserved;
        point_to_check = r.point_to_check;
        block_to_check = r.block_to_check;
        curoccupation = r.curoccupation;
        // These two flags only say what the lamps should show. The lamps themselves are switched
        // near the end, once the count and the wagons are restored.
        headlight_status = r.headlight_status;
        insidelight_status = r.insidelight_status;
        int n = Real_wagon_count;
        // The array is replaced only when it is too short. A longer one is kept, so it is cleared
        // first: with 8 places and a record of 5 wagons, flags 0 to 4 are copied and 5 to 7 end up
        // false.
        if (wagon_collided == null || wagon_collided.Length < n) wagon_collided = new bool[n];
        Array.Clear(wagon_collided);
        Array.Copy(r.wagon_collided, wagon_collided, Math.Min(n, r.wagon_collided.Length));
        doors_status = r.doors_status;
        doors_moving = r.doors_moving;
        door_anim = r.door_anim;
        // the service stop is restarted below and sets its own flag
        service_stop_running = false;
        dist_to_semaphore = r.dist_to_semaphore;
        route = r.route;
        going_by_route = r.going_by_route;
        reverse_by_reverse_stop = r.reverse_by_reverse_stop;
        target_obj_num = r.target_obj_num;
        need_to_lower_speed_on_route = r.need_to_lower_speed_on_route;
        repair_track_running = r.repair_track_running;
        // A route can arrive without its working arrays. They are built here as for a route just
        // begun, with one point_to_reserve entry per route point, or none when the point list is
        // missing. The route object is the record's own, so the arrays appear there too.
        if (going_by_route && route != null && route.dist_to_semaphore == null)
        {
            route.currentReversePoint = 0;
            route.returnToSimpleMovementPoint = int.MaxValue;
            route.dist_to_semaphore = new float[10];
            route.points_to_skip_after_reverse = new int[10];
            route.point_to_reserve = new int[route.point?.Length ?? 0];
        }

        // 4. routines that were running (each counts its steps again from 0 when restarted; a finished
        // one keeps its last count)
        repair_train_state = r.repair_train_start_state;
        convert_to_freetrain_state = r.convert_to_freetrain_start_state;
        reverse_and_go_away_state = r.reverse_and_go_away_state_start;
        // These three resume even on a derailed train, whereas the group below needs a train still
        // on the track. Routines given as strings are found by method name, so renaming such a
        // method means changing its string here.
        if (r.hide_train_running) StartCoroutine("Hide_Train_After_Collision");
        if (r.repair_train_running) StartCoroutine("repair_train_coroutine", r.repair_train_start_state);
        if (r.convert_to_freetrain_running) StartCoroutine("convert_to_freetrain", r.convert_to_freetrain_start_state);
        if (!train_collided)
        {
            if (r.emergency_stop_running) StartCoroutine("Emergency_Stop");
            // Only one of these two is resumed. A reversal already under way wins over the
            // question whether to reverse.
            if (r.reverse_and_go_away_running) StartCoroutine("reverse_and_go_away", r.reverse_and_go_away_state_start);
            else if (r.ask_reverse_action_running) StartCoroutine("ask_reverse_action_coroutine");
            if (r.reverse_not_double_sided_train_running) StartCoroutine(reverse_not_double_sided_train());
            if (r.force_crash_train_running) StartCoroutine(force_crash_train());
            if (r.dummy_go_to_line_with_raycast_running) StartCoroutine("dummy_go_to_line_with_raycast_coroutine");
            if (r.dummy_go_to_line_running) StartCoroutine("dummy_go_to_line");
            if (r.brakedown_train_running) StartCoroutine(BrakedownTrain());
        }

        // 5. the wagons
        bool ownerIds = r.wagon_train_id_current != null;
        for (int i = 0; i < n; i++)
        {
            var tc = wagon_tc[i];
            if (!tc) continue;
            // The record holds a number for the collision handler, and the number is turned back
            // into a handler here. 2 and 1 have their own; 0 and other values get the main one.
            switch (r.collision_type[i])
            {
                case 2: tc.set_collision_func_to_dummy(); break;
                case 1: tc.set_collision_func_to_free_simple(); break;
                default: tc.set_collision_func_to_main(); break;
            }
            // The id is kept per wagon because it can differ from this train's own id. When the
            // record has no such list, the wagon keeps the id it has.
            if (ownerIds) tc.train_id_current = r.wagon_train_id_current[i];
            if (enabled)
            {
                // Turning a wagon is relative, so it happens only when the wagon's present sense
                // differs from the saved one. Lists that may be absent are tested for null before
                // use.
                if (r.wagon_reversed_int != null && tc.reversed_int != r.wagon_reversed_int[i]) reverseByWagon(i);
                tc.index = i;
                if (r.need_to_station != null) tc.need_to_station = r.need_to_station[i];
                if (r.has_broken_wheels != null) tc.has_broken_wheels = r.has_broken_wheels[i];
            }
            tc.alreadyLoaded = true;
            // Distance from the previous wagon's last axis to this wagon's first. With a third
            // axis at 3, a gap of 1 and a first axis at 2 it is 6. Wagon 0 has only its own first
            // axis, and an empty place ahead adds 0.
            first_axis_distance[i] = i == 0 ? tc.first_axis : (wagon_tc[i - 1] ? wagon_tc[i - 1].third_axis : 0f) + tc.first_axis + between_wagon_distance;
            second_axis_distance[i] = tc.second_axis;
            bool active = r.wagonGameObjectActive[i];
            tc.gameObject.SetActive(active);
            // Overrides the handler chosen by the switch above, so an inactive wagon ends with the
            // dummy one whatever its saved type.
            if (!active) tc.set_collision_func_to_dummy();
            if (r.userType != null) tc.userType = r.userType[i];
        }

        // 6.
        last_axis_distance = n > 0 && wagon_tc[n - 1] ? wagon_tc[n - 1].third_axis : 0f;
        // These values are not in the record and start from fixed ones. With near_main_status
        // true, the look-ahead collider below depends only on CrashSitesOn() or Realistic().
        calc_speed = 0f;
        deltaTime = PhysicsStep;
        near_main_status = near_main_status_last = true;
        curMult = 1;

        // 7. an enabled train is laid out and resumes what it was doing
        if (enabled)
        {
            // Flags alone light nothing, so the lamps are switched here to match them.
            // TurnOnLights picks the first and last wagon by Real_wagon_count, which is why this
            // follows the wagon loop.
            if (headlight_status) TurnOnLights(); else TurnOffLights();
            TurnOnOffInsideLights(insidelight_status);
            // Has to be chosen before setpos: speed_sign 1 takes the forward axis position, any
            // other value the backward one.
            first_axis = speed_sign == 1 ? first_axis_pos : first_axis_pos_backward;
            setpos();
            // the layout finds the tail's block afresh; the block still to be given back behind the
            // train is the one the running train had kept, or it would stay held after the load
            lastpoint = r.lastpoint;
            lastblock = r.lastblock;
            collider_pos();
            if (!train_collided)
            {
                if (collider) collider.enabled = CrashSitesOn() || (near_main_status && Realistic());
                Invoke("ShiftDeltaCountAtStart", 0.1f);
                // A negative state means that no reverse stop was under way. From 0 up, the stop
                // resumes at that state with the saved number of points to skip.
                if (r.reverse_stop_state >= 0) StartCoroutine(Reverse_Stop(r.reverse_stop_state, r.reverse_stop_points_to_skip));
            }
            // Delegates are not part of the record, so a train on a route has to be pointed at the
            // route versions again.
            if (going_by_route) SetDelegatesToRoute();
            if (train_collided)
            {
                bool marked = false;
                for (int i = 0; i < n; i++)
                {
                    // Only wagons flagged as collided take their saved pose, which replaces the
                    // place setpos gave them. The rest stay as laid out.
                    if (!wagon_collided[i] || !wagon_tc[i]) continue;
                    var tc = wagon_tc[i];
                    tc.SetCollidedProperties();
                    tc.transform.SetPositionAndRotation(r.wagonRBPosition[i], r.wagonRBRotation[i]);
                    if (wagon[i]) { wagon[i].velocity = r.wagonRBVelocity[i]; wagon[i].angularVelocity = r.wagonRBAngularVelocity[i]; }
                    // One crash collider is set per train, at the first collided wagon found. The
                    // marked flag stays false while there is no manager.
                    if (!marked && CrashCollidersManager.CCM) { CrashCollidersManager.CCM.SetCollider(wagon_pos[i], train_id, tc); marked = true; }
                }
                if (collider) collider.enabled = false;
            }
            // Newer saves rely on the station flag alone. A save of version 0.85 is below 0.863,
            // so with the flag false the head point is also looked up on the network.
            bool atStation = station || (version < StationStopRestartVersion && pa && pa.check_point_is_on_station(cur, 3));
            // A reverse stop or reserve stop is resumed by its own line, so a station stop is not
            // started beside it.
            if (atStation && r.reverse_stop_state == -1 && !r.reserve_stop_running)
            {
                // Types below 3 use the ordinary stop, 3 and above the cargo stop. The cargo stop
                // is left out during track repair, since TrackRepair is started again at the end
                // of this method.
                if (station_type_to_use < 3) StartCoroutine("Station_Stop");
                else if (!repair_track_running) StartCoroutine("Station_Stop_Cargo");
            }
            if (r.service_stop_running) StartCoroutine(Service_Stop());
            if (r.reserve_stop_running) StartCoroutine(Reserve_Stop());
            if (trackRoughnessFinderTrain && r.measure_wagon_status) EnableDisableTrackMeasureWagon(true);
            CoupleActionWithWagon();
            // The model's real direction is read from the first wagon parent: a local z other than
            // 0 means it is turned.
            bool modelTurned = n > 0 && wagon_parent.Length > 0 && wagon_parent[0] && wagon_parent[0].transform.localPosition.z != 0f;
            if (reversed != modelTurned)
                for (int i = 0; i < n; i++)
                {
                    var tc = wagon_tc[i];
                    // Runs only if model and flag disagree. With reversed true, wagons whose
                    // reversed_int is 1 are turned; with it false, those at -1. Wagons allowed a
                    // random direction are left alone, as theirs says nothing about the train's.
                    if (tc && !tc.allow_random_reverse && tc.reversed_int == (reversed ? 1 : -1)) reverseByWagon(i);
                }
        }
        else
        {
            // 8. handed over to an idle train: dark and without its look-ahead box
            if (collider) collider.enabled = false;
            // Tests the flags just taken from the record. The switching methods also set them to
            // false, so an idle train ends with both lamps and flags off.
            if (headlight_status) TurnOffLights();
            if (insidelight_status) TurnOnOffInsideLights(false);
            if (version < LooseWagonsVersion)
                for (int i = 0; i < n; i++)
                {
                    var tc = wagon_tc[i];
                    // A wagon with either ftcur or mtcur set stays as it is; only one with neither
                    // is hidden and given the dummy handler.
                    if (!tc || tc.ftcur || tc.mtcur) continue;
                    tc.gameObject.SetActive(false);
                    tc.set_collision_func_to_dummy();
                    tc.alreadyLoaded = true;
                }
        }

        // 9. a track repair train's boom and load
        if (track_repair_train && n > 0 && wagon_tc[0])
        {
            wagon_tc[0].SetRepairWagonParams(r.strelaAnim, r.reloadAnim);
            // Stands outside the enabled and idle branches, so it applies to both; only a derailed
            // train does not resume its repair.
            if (r.repair_track_running && !train_collided) StartCoroutine(TrackRepair(true));
        }
    }

    /// <summary>
    /// A record that does not fit the train (more wagons than it has, short per-wagon lists, a ring
    /// that is missing or uneven or names points off the network, a cursor outside the ring) stops the
    /// load with the reason instead of being half applied.
    /// </summary>
    void CheckRecord(DummyTrainData r)
    {
        string name = gameObject.name;
        int n = r.Real_wagon_count;
        int places = wagon_tc?.Length ?? 0;
        // The count must fit both parallel arrays, a missing array counting as length 0. With 5
        // places a record of 6 wagons is refused, while 0 wagons pass.
        if (n < 0 || n > places || n > (wagon?.Length ?? 0)) throw new SaveFileException($"computer train \"{name}\": {n} wagons do not fit its {places}");
        // A null list is short even for 0 wagons. A list longer than n is accepted, as only its
        // first n entries are read.
        bool Short<T>(T[] a) => a == null || a.Length < n;
        // These three are read without a null test while loading, so they must be present.
        if (Short(r.wagon_collided) || Short(r.collision_type) || Short(r.wagonGameObjectActive))
            throw new SaveFileException($"computer train \"{name}\": the per-wagon lists do not cover its {n} wagons");
        // These lists may be absent, because LoadData tests each for null. One that is present
        // must still cover all the wagons.
        if ((r.wagon_train_id_current != null && Short(r.wagon_train_id_current)) || (r.wagon_reversed_int != null && Short(r.wagon_reversed_int))
            || (r.need_to_station != null && Short(r.need_to_station)) || (r.has_broken_wheels != null && Short(r.has_broken_wheels))
            || (r.userType != null && Short(r.userType)))
            throw new SaveFileException($"computer train \"{name}\": a per-wagon list does not cover its {n} wagons");
        // Poses are read only for a derailed train, so only then are they required.
        if (r.train_collided && (Short(r.wagonRBPosition) || Short(r.wagonRBRotation) || Short(r.wagonRBVelocity) || Short(r.wagonRBAngularVelocity)))
            throw new SaveFileException($"computer train \"{name}\": the derailed wagons' poses do not cover its wagons");
        // The two rings share one cursor and need equal length. Fewer than 3 entries would leave
        // points_passed_count at 0 or below.
        if (r.points_passed == null || r.points_passed_increment == null || r.points_passed.Length != r.points_passed_increment.Length || r.points_passed.Length < 3)
            throw new SaveFileException($"computer train \"{name}\": the ring of passed points is missing or uneven");
        var pa = pathanalizer ? pathanalizer : PathAnalizer.PA;
        // Valid points run from 0 to np - 1: with 500 points, 499 passes and 500 is refused. When
        // the network is not available the upper limit is int.MaxValue, so in practice only
        // negative points are refused.
        int np = pa && pa.points != null ? pa.points.Length : int.MaxValue;
        foreach (var p in r.points_passed) if (p < 0 || p >= np) throw new SaveFileException($"computer train \"{name}\": ring point {p} is not on the network");
        if (r.cur < 0 || r.cur >= np) throw new SaveFileException($"computer train \"{name}\": head point {r.cur} is not on the network");
        // For a ring of 12 entries the cursor may be 0 to 11.
        if (r.points_passed_cur < 0 || r.points_passed_cur >= r.points_passed.Length)
            throw new SaveFileException($"computer train \"{name}\": ring cursor {r.points_passed_cur} is outside the ring");
    }
}
