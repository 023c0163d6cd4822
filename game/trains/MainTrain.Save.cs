/*
 * Turns a drivable train into a MainTrainData record and back, and checks such a record before it
 * is used. SaveData snapshots the fields, then walks the wagons to fill arrays of length n and
 * shorter lists for wagons with doors, cranes or ploughs. LoadData first lets CheckRecord resolve
 * the wagon ids and run MainTrainsCheck.Record, so a bad record throws before the train is
 * touched; it then restores fields, wagons, tail, crane and plough state, and for a driven train
 * calls setpos before doors, shocks, crash poses and lights. MainTrainsCheck.Check runs the same
 * Record checks over a whole save without a running level. The short lists carry no wagon index,
 * so writer and reader must visit the wagons in the same order with the same filter.
 */
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// A drivable train's save record: written once per save under the train object's name (the first
/// train of a name wins), restored once per load. A driven train comes back placed, with its doors,
/// smoke, lights, crash state and routines; a train that is not driven is restored as data only and
/// its mirror places the consist.
/// </summary>
public partial class MainTrain : IDataPersistence
{
    // ------------------------------------------------------------------ writing

    public void SaveData(ref GameData data)
    {
        // A save that has no train dictionary yet gets one from the first train that writes.
        data.MainTrains ??= new Dictionary<string, MainTrainData>();
        if (data.MainTrains.ContainsKey(gameObject.name)) return;
        // The record's wagon count is capped by the length of wagon_tc, and 0 when that array is
        // missing. The arrays below are sized by this n rather than by Real_wagon_count, so the
        // loops over n stay inside wagon_tc.
        int n = Math.Min(Real_wagon_count, wagon_tc?.Length ?? 0);
        // Arrays are cloned because the train goes on writing to its own after the save; a shared
        // reference would let later movement change the record. Routines cannot be stored, so a
        // running one is kept as a flag and its progress values: a non-null shock_coroutine
        // becomes shock_coroutine_running. freetrain_distance keeps the present length of the
        // joint at freetrain_start_index, or 0 when nothing is coupled or the index is out of
        // range.
        var r = new MainTrainData
        {
            enabled = enabled,
            train_id = train_id,
            train_disabled = train_disabled,
            contains_repair_wagon = contains_repair_wagon,
            repair_mode = repair_mode,
            train_need_to_station = need_to_station,
            contains_snowplow_wagon = contains_snowplow_wagon,
            contains_broken_wheels_wagon = contains_broken_wheels_wagon,
            snowplow_mode = snowplow_mode,
            Real_wagon_count = n,
            disconnect_index = disconnect_index,
            index_for_target = index_for_target,
            resource = resource,
            fuel = fuel,
            freetrain_start_index = freetrain_start_index,
            freetrain_distance = connect_status && freetrain_start_index >= 0 && freetrain_start_index < first_axis_distance.Length ? first_axis_distance[freetrain_start_index] : 0f,
            freetrain_distance_to_set = freetrain_distance_to_set,
            connect_status = connect_status,
            headlight_status = headlight_status,
            insidelight_status = insidelight_status,
            all_power_status = all_power_status,
            pos = pos,
            pos_for_reverse = pos_for_reverse,
            reversed = reversed,
            reversed_int = reversed_int,
            wagon_collided = (bool[])wagon_collided?.Clone(),
            train_collided = train_collided,
            speed = speed,
            speed_sign = speed_sign,
            speed_limit_in_block_cur = speed_limit_in_block_cur,
            engine_force_cur = engine_force_cur,
            crash_brake_force = crash_brake_force,
            increment = increment,
            station_side_cur = station_side_cur,
            station_number_cur = station_number_cur,
            station_path_number_cur = station_path_number_cur,
            station_type_cur = station_type_cur,
            station_number_last = station_number_last,
            cur = cur,
            start_cur = start_cur,
            start_points = (int[])start_points?.Clone(),
            start_increment = start_increment,
            points_passed = (int[])points_passed?.Clone(),
            points_passed_increment = (int[])points_passed_increment?.Clone(),
            points_passed_cur = points_passed_cur,
            lastblock = lastblock,
            lastpoint = lastpoint,
            block_point_to_check = block_point_to_check,
            block_point_to_check_increment = block_point_to_check_increment,
            reserved = reserved,
            last_reserved_next_block_point = last_reserved_next_block_point,
            next_block_point = next_block_point,
            shock_coroutine_running = shock_coroutine != null,
            shock_type = shock_type,
            shock_type_last = shock_type_last,
            shock_time = shock_time,
            shock_speed_time = shock_speed_time,
            allow_door_open = allow_door_open,
            doors_status = doors_status,
            doors_moving = doors_moving,
            door_anim = door_anim,
            freetrain_move_to_right_distance_running = freetrain_move_to_right_distance_running,
            turn_repair_mode_coroutine_running = turn_repair_mode_coroutine_running,
            turn_repair_mode_is_going_to_be_on = turn_repair_mode_is_going_to_be_on,
            repair_train_functionality_running = repair_train_functionality_running,
            turn_snowplow_mode_coroutine_running = turn_snowplow_mode_coroutine_running,
            turn_snowplow_mode_coroutine_Plug = turn_snowplow_mode_coroutine_Plug,
            turn_snowplow_mode_coroutine_PlugNiz = turn_snowplow_mode_coroutine_PlugNiz,
            turn_snowplow_mode_coroutine_status = turn_snowplow_mode_coroutine_status,
            trainIsControlling = new bool[n],
            trainIsBase = new bool[n],
            ft_train_id = new int[n],
            collision_type = new byte[n],
            wagonGameObjectActive = new bool[n],
            wagonRBPosition = new Vector3[n],
            wagonRBRotation = new Quaternion[n],
            wagonRBVelocity = new Vector3[n],
            wagonRBAngularVelocity = new Vector3[n],
            wagon_id = new int[n],
            wagon_train_id_current = new int[n],
            wagon_is_mt_train = new bool[n],
            userType = new byte[n],
            need_to_station = new bool[n],
            has_broken_wheels = new bool[n],
            wagon_reversed_int = new int[n],
            wagon_door_anim = new List<float>(),
        };
        // Fills the arrays by wagon position. An empty place is skipped and keeps the default
        // values of its entries.
        for (int j = 0; j < n; j++)
        {
            var tc = wagon_tc[j];
            if (!tc) continue;
            r.trainIsControlling[j] = tc.mtcur == this;
            r.trainIsBase[j] = tc.mt_this_train == this;
            // -1 stands for a wagon without an ft.
            r.ft_train_id[j] = tc.ft ? tc.ft.train_id : -1;
            r.collision_type[j] = tc.collision_type;
            r.wagonGameObjectActive[j] = tc.gameObject.activeSelf;
            // Only a derailed wagon needs its own pose and motion, since setpos places the others
            // from the ring on load. For wagons still on the track these entries stay zero, and
            // LoadData reads them only where wagon_collided is set.
            if (tc.collided)
            {
                r.wagonRBPosition[j] = tc.transform.position;
                r.wagonRBRotation[j] = tc.transform.rotation;
                var rb = j < wagon.Length ? wagon[j] : null;
                if (rb) { r.wagonRBVelocity[j] = rb.velocity; r.wagonRBAngularVelocity[j] = rb.angularVelocity; }
            }
            r.wagon_id[j] = tc.wagon_id;
            r.wagon_train_id_current[j] = tc.train_id_current;
            r.wagon_is_mt_train[j] = tc.is_mt_train;
            r.userType[j] = tc.userType;
            r.need_to_station[j] = tc.need_to_station;
            r.has_broken_wheels[j] = tc.has_broken_wheels;
            r.wagon_reversed_int[j] = tc.reversed_int;
            // This list skips wagons without doors, so its index is not the wagon index. With
            // doors on wagons 0 and 2 only, entry 1 belongs to wagon 2; LoadData counts along with
            // d in the same way.
            if (tc.allow_door_open) r.wagon_door_anim.Add(tc.door_anim);
        }
        if (contains_repair_wagon)
        {
            // The four crane lists get one entry per crane wagon, in consist order, and are
            // created only for a train that has such wagons. In other records they are left unset
            // here, so the reader tests them for null.
            r.wagon_animationTime_1 = new(); r.wagon_animationTime_2 = new(); r.wagon_repair_mode = new(); r.wagon_repair_mode_sign = new();
            for (int j = 0; j < n; j++)
            {
                var tc = wagon_tc[j];
                if (!tc || !tc.repair_wagon) continue;
                var an = tc.CraneAnimation;
                bool crane = turn_repair_mode_coroutine_running && an;
                // While the crane routine runs, the times come from the two clips themselves. At
                // rest, or when a clip is missing, they are derived from repair_mode, the reversed
                // clip being its complement: repair_mode 0.25 gives 0.25 here and 0.75 for the
                // reversed clip.
                r.wagon_animationTime_1.Add(crane && an[TrainCollisionMain.CraneClip] is { } s1 ? s1.normalizedTime : tc.repair_mode);
                r.wagon_animationTime_2.Add(crane && an[TrainCollisionMain.CraneClipReversed] is { } s2 ? s2.normalizedTime : 1f - tc.repair_mode);
                r.wagon_repair_mode.Add(tc.repair_mode);
                r.wagon_repair_mode_sign.Add(tc.repair_mode_sign);
            }
        }
        if (contains_snowplow_wagon)
        {
            r.wagon_snowplow_mode = new(); r.wagon_snowplow_animation = new();
            for (int j = 0; j < n; j++)
            {
                var tc = wagon_tc[j];
                if (!tc || !tc.snowplow_wagon) continue;
                r.wagon_snowplow_mode.Add(tc.snowplow_mode);
                // Exactly four values are written per plough wagon, with 0 for a missing one. The
                // reader finds a wagon's group by multiplying by 4, so a shorter group would shift
                // the values of the ploughs behind it.
                for (int k = 0; k < 4; k++) r.wagon_snowplow_animation.Add(tc.snoplowAnim != null && k < tc.snoplowAnim.Length ? tc.snoplowAnim[k] : 0f);
            }
        }
        if (track_repair_train)
        {
            int w = GetTrackRepairWagon();
            if (w >= 0 && wagon_tc[w]) wagon_tc[w].GetRepairWagonParams(out r.strelaAnim, out r.reloadAnim);
        }
        // The record is added last, so a failure while it is being filled leaves no half-written
        // entry. Add throws on a duplicate key, which the ContainsKey test at the top rules out.
        data.MainTrains.Add(gameObject.name, r);
    }

    // ------------------------------------------------------------------ restoring

    public void LoadData(ref GameData data)
    {
        // Without a record under this object's name the train keeps the state it already has.
        if (data.MainTrains == null || !data.MainTrains.TryGetValue(gameObject.name, out var r) || r == null) return;
        // Must come before the first assignment: it throws on a bad record, and the train is then
        // still unchanged. It also returns the wagons in saved order, ready for the wagon loop.
        var wagons = CheckRecord(r);
        // Remembers whether the train was driven before the load, because enabled is overwritten
        // next and the exhaust step needs the earlier value.
        bool enabledBefore = enabled;
        enabled = r.enabled;
        int n = r.Real_wagon_count;

        // 2. the train's fields
        train_id = r.train_id;
        train_disabled = r.train_disabled;
        contains_repair_wagon = r.contains_repair_wagon;
        repair_mode = r.repair_mode;
        need_to_station = r.train_need_to_station;
        contains_snowplow_wagon = r.contains_snowplow_wagon;
        contains_broken_wheels_wagon = r.contains_broken_wheels_wagon;
        snowplow_mode = r.snowplow_mode;
        Real_wagon_count = n;
        disconnect_index = r.disconnect_index;
        index_for_target = r.index_for_target;
        resource = r.resource;
        fuel = r.fuel;
        freetrain_start_index = r.freetrain_start_index;
        freetrain_distance_to_set = r.freetrain_distance_to_set;
        connect_status = r.connect_status;
        headlight_status = r.headlight_status;
        insidelight_status = r.insidelight_status;
        all_power_status = r.all_power_status;
        pos = r.pos;
        pos_for_reverse = r.pos_for_reverse;
        reversed = r.reversed;
        reversed_int = r.reversed_int;
        // Sized for the largest consist rather than the saved one, so wagons coupled on later have
        // an entry too. Places the record does not cover stay false.
        wagon_collided = new bool[Max_wagon_count];
        if (r.wagon_collided != null) Array.Copy(r.wagon_collided, wagon_collided, Math.Min(r.wagon_collided.Length, wagon_collided.Length));
        train_collided = r.train_collided;
        speed = r.speed;
        speed_sign = r.speed_sign;
        speed_limit_in_block_cur = r.speed_limit_in_block_cur;
        engine_force_cur = r.engine_force_cur;
        crash_brake_force = r.crash_brake_force;
        increment = r.increment;
        station_side_cur = r.station_side_cur;
        station_number_cur = r.station_number_cur;
        station_path_number_cur = r.station_path_number_cur;
        station_type_cur = r.station_type_cur;
        station_number_last = r.station_number_last;
        cur = r.cur;
        start_cur = r.start_cur;
        // A missing or empty list leaves the present start points in place.
        if (r.start_points != null && r.start_points.Length > 0) start_points = (int[])r.start_points.Clone();
        start_increment = r.start_increment;
        // the ring is written in place: the idle mirror shares it
        if (points_passed.Length != r.points_passed.Length)
        {
            points_passed = new int[r.points_passed.Length];
            points_passed_increment = new int[r.points_passed.Length];
        }
        Array.Copy(r.points_passed, points_passed, points_passed.Length);
        Array.Copy(r.points_passed_increment, points_passed_increment, points_passed_increment.Length);
        // The count is kept two below the ring's length: a ring of 100 entries gives 98.
        points_passed_count = points_passed.Length - 2;
        points_passed_cur = r.points_passed_cur;
        lastblock = r.lastblock;
        lastpoint = r.lastpoint;
        block_point_to_check = r.block_point_to_check;
        block_point_to_check_increment = r.block_point_to_check_increment;
        reserved = r.reserved;
        last_reserved_next_block_point = r.last_reserved_next_block_point;
        next_block_point = r.next_block_point;
        shock_type = r.shock_type;
        shock_type_last = r.shock_type_last;
        shock_time = r.shock_time;
        shock_speed_time = r.shock_speed_time;
        allow_door_open = r.allow_door_open;
        doors_status = r.doors_status;
        doors_moving = r.doors_moving;
        door_anim = r.door_anim;
        // The three running flags are cleared here even when the record says a routine was active,
        // because no routine runs yet. They are restarted further down from the record's flags,
        // and only for a driven train. A flag left true without its routine would, for the
        // standing repair, make repair_train_functionality refuse to start it.
        turn_repair_mode_coroutine_running = false;
        turn_repair_mode_is_going_to_be_on = r.turn_repair_mode_is_going_to_be_on;
        repair_train_functionality_running = false;
        turn_snowplow_mode_coroutine_running = false;
        turn_snowplow_mode_coroutine_Plug = r.turn_snowplow_mode_coroutine_Plug;
        turn_snowplow_mode_coroutine_PlugNiz = r.turn_snowplow_mode_coroutine_PlugNiz;
        turn_snowplow_mode_coroutine_status = r.turn_snowplow_mode_coroutine_status;
        // Both are sums that the wagon loop builds up, so they must start from zero.
        length = 0f;
        mass = 0f;
        first_electric_mt_wagon = -1;

        // 3. the wagons
        bool owners = r.wagon_train_id_current != null;
        var pool = ctrl ? ctrl : controls.CTRL;
        FreeTrain firstPoolTrain = pool && pool.freetrainpool.Length > 0 ? pool.freetrainpool[0] : null;
        for (int i = 0; i < n; i++)
        {
            var tc = wagons[i];
            wagon_tc[i] = tc;
            tc.wagon_id = r.wagon_id[i];
            if (owners)
            {
                tc.train_id_current = r.wagon_train_id_current[i];
                tc.is_mt_train = At(r.wagon_is_mt_train, i);
                // The order matters: a wagon that is no locomotive's own first loses its owner,
                // then trainIsBase can claim it for this train. With the two lines swapped, the
                // claim could be wiped again.
                if (!tc.is_mt_train) tc.mt_this_train = null;
                if (At(r.trainIsBase, i)) tc.mt_this_train = this;
                if (r.enabled && !tc.is_mt_train && tc.trainType > 0 && firstPoolTrain) tc.ft = firstPoolTrain;
            }
            // A missing array means false here, while a missing has_broken_wheels array on the
            // next line leaves the wagon's present value.
            tc.need_to_station = At(r.need_to_station, i);
            if (r.has_broken_wheels != null) tc.has_broken_wheels = r.has_broken_wheels[i];
            // The body is looked for on the wagon itself, then among its children, inactive ones
            // included.
            wagon[i] = tc.GetComponent<Rigidbody>() ?? tc.GetComponentInChildren<Rigidbody>(true);
            if (At(r.trainIsControlling, i)) tc.mtcur = this;
            if (tc.dt && !tc.ft && firstPoolTrain) tc.ft = firstPoolTrain;
            // A record without collision types gives 0, which selects the main handler like any
            // value other than 1 and 2. Record has already limited present values to 0..2.
            switch (r.collision_type != null ? r.collision_type[i] : (byte)0)
            {
                case 1: tc.set_collision_func_to_free_simple(); break;
                case 2: tc.set_collision_func_to_dummy(); break;
                default: tc.set_collision_func_to_main(); break;
            }
            if (enabled)
            {
                int saved = r.wagon_reversed_int != null ? r.wagon_reversed_int[i] : tc.reversed_int;
                // The saved direction is compared with the present one and the wagon turned only
                // when they differ. This comes before the axis values are read, so the distances
                // below are those of the wagon as it stands after the turn.
                if (tc.reversed_int != saved) reverseByWagon(i);
                tc.index = i;
                tc.alreadyLoaded = true;
                // Distance from the previous wagon's last axis to this wagon's first: the previous
                // third_axis, the gap and this first_axis. With 2, 1 and 3 that is 6; the leading
                // wagon has only its own first_axis. The previous wagon is already in wagon_tc,
                // because the loop fills it from the front.
                first_axis_distance[i] = i == 0 ? tc.first_axis : (wagon_tc[i - 1] ? wagon_tc[i - 1].third_axis : 0f) + tc.first_axis + between_wagon_distance;
                second_axis_distance[i] = tc.second_axis;
                length += first_axis_distance[i] + second_axis_distance[i];
                mass += tc.mass;
            }
            // Marks the first and last wagon owned by an electric train, by the same rule as
            // TurnedWagon. It has to follow the ownership lines above, since it reads
            // mt_this_train.
            if (tc.is_mt_train && tc.mt_this_train && tc.mt_this_train.is_electric)
            {
                if (first_electric_mt_wagon == -1) first_electric_mt_wagon = i;
                last_electric_mt_wagon = i;
            }
            if (r.userType != null) tc.userType = r.userType[i];
        }
        // Places behind the saved consist are emptied, so wagons the train held before the load do
        // not linger in its arrays.
        for (int i = n; i < wagon_tc.Length; i++) { wagon_tc[i] = null; wagon[i] = null; }

        // 4-5. the tail and a joint that was still easing
        if (n > 0 && wagon_tc[n - 1])
        {
            // The part behind the last axis closes the length. Two wagons with axis values 3, 10
            // and 2 and a gap of 1 give 13 + 16 in the loop, and 2 more here make 31. Only a
            // driven train gets the full sum; for another, the loop adds nothing and setpos is not
            // called.
            last_axis_distance = wagon_tc[n - 1].third_axis;
            length += last_axis_distance;
        }
        lenghtSqr = length * length;
        // The wagon loop has just set this joint to its normal distance, so the saved one is put
        // back afterwards. Otherwise a coupling saved halfway through would jump closed. setpos
        // measures the length again for a driven train.
        if (connect_status && freetrain_start_index >= 0 && freetrain_start_index < first_axis_distance.Length)
            first_axis_distance[freetrain_start_index] = r.freetrain_distance;

        // 6. crane wagons
        if (contains_repair_wagon)
        {
            // k counts crane wagons only and so matches the order in which SaveData filled the
            // lists.
            int k = 0;
            for (int i = 0; i < n; i++)
            {
                var tc = wagon_tc[i];
                if (!tc.repair_wagon) continue;
                var an = tc.CraneAnimation;
                if (an)
                {
                    var s1 = an[TrainCollisionMain.CraneClip];
                    var s2 = an[TrainCollisionMain.CraneClipReversed];
                    // The states are enabled only around the Sample call, which poses the crane at
                    // the saved times. They are switched off right after it, so the clips do not
                    // play on by themselves.
                    if (s1 != null && r.wagon_animationTime_1 != null && k < r.wagon_animationTime_1.Count) { s1.normalizedTime = r.wagon_animationTime_1[k]; s1.enabled = true; }
                    if (s2 != null && r.wagon_animationTime_2 != null && k < r.wagon_animationTime_2.Count) { s2.normalizedTime = r.wagon_animationTime_2[k]; s2.enabled = true; }
                    an.Sample();
                    if (s1 != null) s1.enabled = false;
                    if (s2 != null) s2.enabled = false;
                }
                // Where a list is missing or too short the wagon keeps its own value. k still
                // advances below, so the next crane reads its own entry.
                if (r.wagon_repair_mode != null && k < r.wagon_repair_mode.Count) tc.repair_mode = r.wagon_repair_mode[k];
                if (r.wagon_repair_mode_sign != null && k < r.wagon_repair_mode_sign.Count) tc.repair_mode_sign = r.wagon_repair_mode_sign[k];
                k++;
            }
            if (r.turn_repair_mode_coroutine_running && enabled) StartCoroutine(CraneRoutine);
        }

        // 7. plough wagons
        if (contains_snowplow_wagon)
        {
            int k = 0;
            for (int i = 0; i < n; i++)
            {
                var tc = wagon_tc[i];
                if (!tc.snowplow_wagon) continue;
                if (r.wagon_snowplow_mode != null && k < r.wagon_snowplow_mode.Count) tc.snowplow_mode = r.wagon_snowplow_mode[k];
                var a = r.wagon_snowplow_animation;
                // The group is applied only when all four values are there. The second plough has
                // k = 1 and reads entries 4 to 7, so the list must hold at least 8.
                if (a != null && 4 * k + 3 < a.Count) tc.SetSnowplowAnim(a[4 * k], a[4 * k + 1], a[4 * k + 2], a[4 * k + 3]);
                k++;
            }
            if (r.turn_snowplow_mode_coroutine_running && enabled) StartSnowplowRoutine(turn_snowplow_mode_coroutine_Plug, turn_snowplow_mode_coroutine_PlugNiz, turn_snowplow_mode_coroutine_status);
        }

        // 8.
        calc_speed = 0f;

        // 9. a driven train is placed and its running states resume
        if (enabled)
        {
            // The record holds the direction only as speed_sign, so the matching head-position
            // method is chosen again from it.
            first_axis = speed_sign == -1 ? first_axis_pos_backward : first_axis_pos;
            // Needs the wagons, ring, cur and pos restored above, and has to run before the steps
            // below. It recomputes the station side used for the doors and averagePos used for
            // their sound, and it puts the whole consist on the track, so derailed wagons get
            // their saved poses only later.
            setpos();
            set_main_color();
            if (speed > 0f) brake_force_mult = 0f;
            if (r.freetrain_move_to_right_distance_running) StartCoroutine("freetrain_move_to_right_distance");
            if (allow_door_open)
            {
                int d = 0;
                for (int i = 0; i < n; i++)
                {
                    var tc = wagon_tc[i];
                    if (!tc.allow_door_open) continue;
                    // The same product of signs as in StepDoors. Station side 1 with a turned
                    // wagon (-1) in a reversed train (-1) gives 1 again; side 0 stays 0.
                    tc.station_side_cur = station_side_cur * tc.reversed_int * reversed_int;
                    if (r.wagon_door_anim != null && d < r.wagon_door_anim.Count) tc.door_anim = r.wagon_door_anim[d];
                    d++;
                    tc.doors_status = doors_status;
                    tc.door_animation?.Invoke();
                }
                // The routine takes its direction from doors_status and goes on from door_anim.
                // Doors saved while opening at 0.4 therefore need only the remaining 0.6 s.
                if (doors_moving) StartCoroutine("open_door_by_wagon_coroutine");
                if (pool)
                {
                    // Stopping before starting keeps a second copy of the routine from running
                    // beside one that is already active.
                    if (data.open_door_progress_enabled) { pool.StopCoroutine("Passenger_Load_Progress"); pool.StartCoroutine("Passenger_Load_Progress"); }
                    // doors_status changes only once the doors have finished moving, so doors
                    // still opening are recognised by doors_moving.
                    if (doors_moving || doors_status) { pool.StopCoroutine("Check_Open_Door_Pereodicaly"); pool.StartCoroutine("Check_Open_Door_Pereodicaly"); }
                }
            }
            if (r.shock_coroutine_running)
            {
                // The routine must be started first. start_train_shock then finds shock_coroutine
                // set, restores the engine force and returns; in the other order it would start a
                // routine of its own with a fresh 0.6 s speed kick. Passing false keeps the saved
                // shock_speed_time instead of resetting it.
                shock_coroutine = StartCoroutine(train_shock_coroutine(shock_type, false));
                start_train_shock(shock_type, resumed: true);
            }
            // Only the fact that a repair was running is saved, not its progress. A repair saved
            // after 20 s counts its 30 steps from the beginning again.
            if (r.repair_train_functionality_running) StartCoroutine("repair_train_functionality_coroutine");
            // Without the saved array every wagon of the consist is shown.
            for (int i = 0; i < n; i++) wagon_tc[i].gameObject.SetActive(At(r.wagonGameObjectActive, i) || r.wagonGameObjectActive == null);
            if (!is_electric)
            {
                // A train that was already driven before the load has its exhaust stopped before
                // it is started anew. The first child of each wagon is switched on in between, so
                // it is active by the time the emitters are started.
                if (enabledBefore) SmokeEnableDisable(false);
                for (int i = 0; i < n; i++)
                {
                    var body = wagon_tc[i].transform.childCount > 0 ? wagon_tc[i].transform.GetChild(0).gameObject : null;
                    if (body) body.SetActive(true);
                }
                SmokeEnableDisable(true);
            }
            if (train_collided)
            {
                // Runs after setpos, which would otherwise put the derailed wagons back on the
                // track. The crash properties are set before the pose and the velocities are
                // applied.
                int first = -1;
                for (int i = 0; i < n; i++)
                {
                    if (!wagon_collided[i]) continue;
                    var tc = wagon_tc[i];
                    tc.SetCollidedProperties();
                    tc.transform.SetPositionAndRotation(r.wagonRBPosition[i], r.wagonRBRotation[i]);
                    if (wagon[i]) { wagon[i].velocity = r.wagonRBVelocity[i]; wagon[i].angularVelocity = r.wagonRBAngularVelocity[i]; }
                    if (first < 0) first = i;
                }
                // One crash collider is set for the whole train, at the head position and with the
                // first derailed wagon, whatever the number of wagons that left the track.
                if (first >= 0 && CrashCollidersManager.CCM) CrashCollidersManager.CCM.SetCollider(pos, train_id, wagon_tc[first]);
            }
            // collision_crash turns the lamps off but leaves headlight_status true. The flag alone
            // would therefore light a crashed train again.
            if (headlight_status && !train_collided) TurnOnLights();
            // TurnOnOffInsideLights flips the flag before it applies it. Clearing the flag first
            // makes the flip end at true, the saved state.
            if (insidelight_status) { insidelight_status = false; TurnOnOffInsideLights(); }
            CoupleActionWithWagon();
            // The controller receives the train last, when its placement, doors, crash state and
            // lights have been restored.
            if (pool) pool.SetTrainAfterLoad(this);
        }

        // 10. the track-repair wagon's boom
        if (track_repair_train)
        {
            int w = GetTrackRepairWagon();
            if (w >= 0 && wagon_tc[w])
            {
                // The boom is posed for a train that is not driven as well, but its animation
                // resumes only on a driven one.
                wagon_tc[w].SetRepairWagonParams(r.strelaAnim, r.reloadAnim);
                if (enabled) wagon_tc[w].ResumeRepairWagonAnimationInvoke();
            }
        }
    }

    /// <summary>
    /// Reads a missing array or a place beyond its end as false.
    /// </summary>
    static bool At(bool[] a, int i) => a != null && i < a.Length && a[i];

    /// <summary>
    /// Checks a record against this train and the level's wagons before anything of it is applied:
    /// the wagons fit the train, every saved wagon id names a wagon of this level, and no id is given twice.
    /// </summary>
    TrainCollisionMain[] CheckRecord(MainTrainData r)
    {
        string name = gameObject.name;
        int n = r.Real_wagon_count;
        // Tested ahead of the other checks because n sizes the arrays and bounds the loop below.
        if (n < 0 || n > wagon_tc.Length) throw new SaveFileException($"drivable train \"{name}\": {n} wagons do not fit its {wagon_tc.Length} places");
        // When the level's points are not known, int.MaxValue lifts the upper bound and only
        // negative point indexes fail. No context is passed, so positions are checked for finite
        // values only.
        MainTrainsCheck.Record(r, name, n, wagon_tc.Length, points_passed.Length, points?.Length ?? int.MaxValue);
        var registry = (ctrl ? ctrl : controls.CTRL)?.wagon_tc_dictionary;
        var wagons = new TrainCollisionMain[n];
        var seen = new HashSet<int>();
        for (int i = 0; i < n; i++)
        {
            int id = r.wagon_id[i];
            // Add returns false for an id already in the set, so ids 7, 9, 7 fail at the third
            // wagon. Without this test one wagon would fill two places of the consist.
            if (!seen.Add(id)) throw new SaveFileException($"drivable train \"{name}\": wagon id {id} is given twice");
            // A registry entry whose wagon object no longer exists fails like an unknown id.
            if (registry == null || !registry.TryGetValue(id, out var tc) || !tc)
                throw new SaveFileException($"drivable train \"{name}\": wagon id {id} belongs to no wagon of this level");
            wagons[i] = tc;
        }
        return wagons;
    }
}

/// <summary>The checks of the drivable trains' records that need no running level.</summary>
public static class MainTrainsCheck
{
    public static void Check(SaveCheckContext c)
    {
        if (c.data.MainTrains == null) return;
        // The number of records is limited before any of them is examined.
        SaveCheckContext.AtMost(c.data.MainTrains.Count, SaveCheck.MaxMaintrainPool + SaveCheck.MaxAddedTrains + 10, "MainTrains");
        foreach (var (name, r) in c.data.MainTrains)
        {
            // LoadData ignores an empty record too, so it is no fault here.
            if (r == null) continue;
            // The limits come from the context instead of a train object. Passing c on also lets
            // Record hold positions to the level's extent.
            Record(r, name, r.Real_wagon_count, c.WagonLimit, c.Ring, c.Points, c);
            string w = $"drivable train \"{name}\"";
            if (r.station_number_cur != -1 || r.station_path_number_cur != -1)
            {
                if (r.station_number_cur < -1 || r.station_number_cur > c.Stations) SaveCheckContext.Fail($"{w} station_number_cur: station {r.station_number_cur} does not exist");
            }
            c.BlockOrNone(r.lastblock, w + " lastblock");
        }
    }

    /// <summary>One record's own fault checks: lengths, ring, points, numbers.</summary>
    public static void Record(MainTrainData r, string name, int n, int limit, int ring, int points, SaveCheckContext c = null)
    {
        // positions are held to the level's extent when the level is known, else only to finite values
        void Pos(Vector3 v, string what) { if (c != null && n > 0) c.InWorld(v, what); else SaveCheckContext.Finite(v, what); }
        string w = $"drivable train \"{name}\"";
        // The wagon count comes first because the length checks below compare against it.
        SaveCheckContext.Range(n, 0, limit, w + " Real_wagon_count");
        // Only the ids are marked as required. LoadData has a fallback for other arrays, such as
        // wagon_reversed_int and collision_type, when they are missing.
        SaveCheckContext.PerWagon(r.wagon_id, n, w + " wagon_id", required: true);
        foreach (var (a, nm) in new (Array, string)[] { (r.trainIsControlling, "trainIsControlling"), (r.trainIsBase, "trainIsBase"), (r.ft_train_id, "ft_train_id"),
            (r.collision_type, "collision_type"), (r.wagonGameObjectActive, "wagonGameObjectActive"), (r.wagonRBPosition, "wagonRBPosition"),
            (r.wagonRBRotation, "wagonRBRotation"), (r.wagonRBVelocity, "wagonRBVelocity"), (r.wagonRBAngularVelocity, "wagonRBAngularVelocity"),
            (r.wagon_train_id_current, "wagon_train_id_current"), (r.wagon_is_mt_train, "wagon_is_mt_train"), (r.userType, "userType"),
            (r.need_to_station, "need_to_station"), (r.has_broken_wheels, "has_broken_wheels"), (r.wagon_reversed_int, "wagon_reversed_int") })
            SaveCheckContext.PerWagon(a, n, w + " " + nm);
        // Compared with the limit, not with n: SaveData clones the train's whole array, which can
        // be longer than the consist.
        if (r.wagon_collided != null && r.wagon_collided.Length > limit) SaveCheckContext.Fail($"{w} wagon_collided: {r.wagon_collided.Length} entries above the limit {limit}");
        if (r.points_passed == null || r.points_passed_increment == null) SaveCheckContext.Fail($"{w}: the ring of passed points is missing");
        // The length has to match exactly. LoadData can then copy into the existing ring, which
        // the idle mirror shares, without replacing the array.
        if (r.points_passed.Length != ring) SaveCheckContext.Fail($"{w}: a ring of {r.points_passed.Length} entries where the wagon limit keeps {ring}");
        if (r.points_passed_increment.Length != ring) SaveCheckContext.Fail($"{w}: {ring} ring points but {r.points_passed_increment.Length} directions");
        foreach (var p in r.points_passed) if (p < 0 || p >= points) SaveCheckContext.Fail($"{w} ring: point {p} is not on the level's network");
        // Inside the ring a direction of 0 is accepted, unlike the train's own increment further
        // down, which must be 1 or -1.
        foreach (var d in r.points_passed_increment) if (d < -1 || d > 1) SaveCheckContext.Fail($"{w} ring: direction {d} is none of 1, -1 and 0");
        if (r.points_passed_cur < 0 || r.points_passed_cur >= ring) SaveCheckContext.Fail($"{w}: ring cursor {r.points_passed_cur} lies outside the ring");
        foreach (var (p, nm) in new[] { (r.cur, "cur"), (r.start_cur, "start_cur") })
            if (p < 0 || p >= points) SaveCheckContext.Fail($"{w} {nm}: point {p} is not on the level's network");
        // A missing list is accepted, since LoadData then keeps the present start points. The
        // length is capped before the entries are walked.
        if (r.start_points != null)
        {
            SaveCheckContext.AtMost(r.start_points.Length, 10_000, w + " start_points");
            foreach (var p in r.start_points) if (p < 0 || p >= points) SaveCheckContext.Fail($"{w} start_points: point {p} is not on the level's network");
        }
        // These four may also be negative, down to -10: -1 passes and -11 fails. cur and start_cur
        // above have to name a real point.
        foreach (var (p, nm) in new[] { (r.lastpoint, "lastpoint"), (r.block_point_to_check, "block_point_to_check"), (r.next_block_point, "next_block_point"),
            (r.last_reserved_next_block_point, "last_reserved_next_block_point") })
            if (p < -10 || p >= points) SaveCheckContext.Fail($"{w} {nm}: point {p} is not on the level's network");
        // Values such as reversed_int are used as factors, so 0 is refused: it would turn a
        // wagon's station side into 0 whatever the platform.
        foreach (var (d, nm) in new[] { (r.increment, "increment"), (r.start_increment, "start_increment"), (r.speed_sign, "speed_sign"),
            (r.reversed_int, "reversed_int"), (r.block_point_to_check_increment, "block_point_to_check_increment") })
            if (d != 1 && d != -1) SaveCheckContext.Fail($"{w} {nm}: {d} is neither 1 nor -1");
        SaveCheckContext.Range(r.speed, 0f, 1000f, w + " speed");
        SaveCheckContext.Range(r.fuel, -1e6f, 1e9f, w + " fuel");
        SaveCheckContext.Range(r.resource, -1e6f, 1e6f, w + " resource");
        // The 0..1 range also keeps the derived reversed clip time, 1 - repair_mode, within 0..1.
        SaveCheckContext.Range(r.repair_mode, 0f, 1f, w + " repair_mode");
        SaveCheckContext.Range(r.snowplow_mode, 0f, 1f, w + " snowplow_mode");
        // Wider than 0..1 because a save can fall between a frame's step and the final clamp: 0.99
        // plus a frame of 0.02 leaves 1.01.
        SaveCheckContext.Range(r.door_anim, -10f, 10f, w + " door_anim");
        SaveCheckContext.Range(r.freetrain_distance, 0f, 1000f, w + " freetrain_distance");
        SaveCheckContext.Range(r.freetrain_distance_to_set, 0f, 1000f, w + " freetrain_distance_to_set");
        SaveCheckContext.Range(r.engine_force_cur, -1e12f, 1e12f, w + " engine_force_cur");
        SaveCheckContext.Range(r.crash_brake_force, -1e12f, 1e12f, w + " crash_brake_force");
        SaveCheckContext.Range(r.shock_time, -1e6f, 1e6f, w + " shock_time");
        // Negative values are normal. The speed kick subtracts whole frames until it is no longer
        // above zero, so 0.01 less 0.02 leaves -0.01.
        SaveCheckContext.Range(r.shock_speed_time, -1e6f, 1e6f, w + " shock_speed_time");
        SaveCheckContext.Range(r.strelaAnim, -10f, 10f, w + " strelaAnim");
        SaveCheckContext.Range(r.reloadAnim, -10f, 10f, w + " reloadAnim");
        foreach (var (f, nm) in new[] { (r.turn_snowplow_mode_coroutine_Plug, "turn_snowplow_mode_coroutine_Plug"), (r.turn_snowplow_mode_coroutine_PlugNiz, "turn_snowplow_mode_coroutine_PlugNiz") })
            SaveCheckContext.Range(f, -10f, 10f, w + " " + nm);
        // The upper limit itself is allowed, because reverse replaces this index by n minus it: in
        // a train of 5 wagons, 0 becomes 5.
        SaveCheckContext.Range(r.disconnect_index, 0, limit, w + " disconnect_index");
        // reverse maps this index to n - 1 - index, so with 5 wagons -1 becomes 5 and 5 becomes
        // -1. Both ends must pass.
        SaveCheckContext.Range(r.index_for_target, -1, limit, w + " index_for_target");
        SaveCheckContext.Range(r.freetrain_start_index, 0, limit, w + " freetrain_start_index");
        Pos(r.pos, w + " pos");
        Pos(r.pos_for_reverse, w + " pos_for_reverse");
        // These lists cover only wagons of one kind and may be shorter than n. The third argument
        // is the number of values per wagon: 1 for most, 4 for the plough animation.
        SaveCheckContext.PerKind(r.wagon_door_anim, n, 1, w + " wagon_door_anim");
        SaveCheckContext.PerKind(r.wagon_animationTime_1, n, 1, w + " wagon_animationTime_1");
        SaveCheckContext.PerKind(r.wagon_animationTime_2, n, 1, w + " wagon_animationTime_2");
        SaveCheckContext.PerKind(r.wagon_repair_mode, n, 1, w + " wagon_repair_mode");
        SaveCheckContext.PerKind(r.wagon_repair_mode_sign, n, 1, w + " wagon_repair_mode_sign");
        SaveCheckContext.PerKind(r.wagon_snowplow_mode, n, 1, w + " wagon_snowplow_mode");
        SaveCheckContext.PerKind(r.wagon_snowplow_animation, n, 4, w + " wagon_snowplow_animation");
        SaveCheck.WagonPoses(c, r.wagonRBPosition, r.wagonRBRotation, r.wagonRBVelocity, r.wagonRBAngularVelocity, w);
        // LoadData reads these arrays for derailed wagons without testing them for null, so a
        // crashed train must bring all four.
        if (r.train_collided && n > 0 && (r.wagonRBPosition == null || r.wagonRBRotation == null || r.wagonRBVelocity == null || r.wagonRBAngularVelocity == null))
            SaveCheckContext.Fail($"{w}: the derailed wagons' poses are missing");
        // The range matches the three collision handlers LoadData chooses between.
        if (r.collision_type != null) foreach (var t in r.collision_type) SaveCheckContext.Range(t, 0, 2, w + " collision_type");
        if (r.userType != null) foreach (var t in r.userType) SaveCheckContext.Range(t, 0, braker.SortNumbers - 1, w + " userType");
        if (r.wagon_reversed_int != null) foreach (var t in r.wagon_reversed_int) if (t != 1 && t != -1) SaveCheckContext.Fail($"{w} wagon_reversed_int: {t} is neither 1 nor -1");
        // Unlike the direction fields, the station side may be 0.
        SaveCheckContext.Range(r.station_side_cur, -1, 1, w + " station_side_cur");
        SaveCheckContext.Range(r.shock_type, -10, 10, w + " shock_type");
    }
}
