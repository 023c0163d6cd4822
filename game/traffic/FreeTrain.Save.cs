/*
 * Copies an idle train's running state into a per-name record and rebuilds the train from it.
 * SaveData fills one FreeTrainData, and LoadData hands that record to CheckRecord, then overwrites
 * the component's fields, reattaches the wagons and restarts the routines that were running. The
 * order in LoadData matters: checks come before any change, fields before wagons, wagons before
 * the layout by setpos, and poses of derailed wagons after it. Trains share the wagon registry and
 * the wagons' alreadyLoaded marks, which keep one record from hiding a wagon that another has
 * taken. A train without a record is taken off the map.
 */
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>The idle train's save record: written once per save under the train object's name, restored once per load.</summary>
public partial class FreeTrain
{
    /// <summary>
    /// Step counter of repair_train_coroutine, which writes it as it advances; LoadData passes the
    /// saved value back as its start step. A saved 4, for example, makes the coroutine lay out its
    /// scratch train again but skip the length check and the free-track check, which run only below
    /// 1 and below 3.
    /// </summary>
    public int repair_train_state;

    // ------------------------------------------------------------------ writing

    public void SaveData(ref GameData data)
    {
        data.FreeTrains ??= new Dictionary<string, FreeTrainData>();
        // The first record under a name wins: a second call in the same save returns here, which
        // also keeps the Add at the end from throwing on a duplicate key.
        if (data.FreeTrains.ContainsKey(gameObject.name)) return;
        // Sizes the per-wagon arrays below, while the rings and wagon_collided are cloned at their
        // full length. Cloning keeps the record unchanged when the train moves on. The axle
        // distances are stored only while the move-to-right routine runs; otherwise the list is
        // empty and LoadData works them out from the wagons.
        int n = Real_wagon_count;
        var r = new FreeTrainData
        {
            enabled = enabled,
            train_id = train_id,
            seed = seed,
            texture_version = texture_version,
            Real_wagon_count = n,
            bornWagonCount = bornWagonCount,
            disconnect_index = disconnect_index,
            index_for_target = index_for_target,
            reversed = reversed,
            after_collision_speed_multiplier = after_collision_speed_multiplier,
            headlight_status = headlight_status,
            insidelight_status = insidelight_status,
            wagon_collided = (bool[])wagon_collided?.Clone(),
            train_collided = train_collided,
            last_collided_with_main = last_collided_with_main,
            speed = speed,
            speed_sign = speed_sign,
            increment = increment,
            station_side_cur = station_side_cur,
            station_number_cur = station_number_cur,
            station_path_number_cur = station_path_number_cur,
            station_type_cur = station_type_cur,
            cur = cur,
            start_cur = start_cur,
            start_increment = start_increment,
            start_speed = start_speed,
            pos = pos,
            pos_for_reverse = pos_for_reverse,
            points_passed = (int[])points_passed?.Clone(),
            points_passed_increment = (int[])points_passed_increment?.Clone(),
            points_passed_cur = points_passed_cur,
            next_block_point = next_block_point,
            lastblock = lastblock,
            lastpoint = lastpoint,
            station = station,
            G_force_mult = G_force_mult,
            first_axis_distance = freetrain_move_to_right_distance_running ? first_axis_distance.Take(n).ToArray() : Array.Empty<float>(),
            doors_status = doors_status,
            doors_moving = doors_moving,
            door_anim = door_anim,
            repair_train_running = repair_train_running,
            repair_train_state = repair_train_state,
            hide_train_running = hide_train_running,
            repair_train_functionality_running = repair_train_functionality_running,
            freetrain_move_to_right_distance_running = freetrain_move_to_right_distance_running,
            freetrain_move_to_right_distance_anim = freetrain_move_to_right_distance_anim,
            brake_on_braker_running = brake_on_braker_running,
            brake_on_braker_anim = brake_on_braker_anim,
            braker_speed_limit = braker_speed_limit,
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
        };
        // These lists are packed: a wagon without doors or without a crane adds no entry, and a
        // list nobody adds to stays null. With doors on wagons 0 and 2 only, their values sit at
        // entries 0 and 1, so the reader must count matching wagons in the same order instead of
        // using the wagon index.
        List<float> doorAnim = null, crane1 = null, crane2 = null, craneMode = null, craneSign = null;
        for (int i = 0; i < n; i++)
        {
            var tc = wagon_tc[i];
            // An empty place keeps the array defaults, such as id 0, false flags and a zero pose.
            if (!tc) continue;
            // Two separate links are kept: ftcur tells whether this train controls the wagon now,
            // ft whether it is the wagon's base train. They can differ, so LoadData restores them
            // separately.
            r.trainIsControlling[i] = tc.ftcur == this;
            r.trainIsBase[i] = tc.ft == this;
            r.ft_train_id[i] = tc.ft ? tc.ft.train_id : -1;
            r.collision_type[i] = tc.collision_type;
            r.wagonGameObjectActive[i] = tc.gameObject.activeSelf;
            // Only derailed wagons need a world pose and velocities, because the others are placed
            // along the track by setpos on load.
            if (wagon_collided[i])
            {
                r.wagonRBPosition[i] = tc.transform.position;
                r.wagonRBRotation[i] = tc.transform.rotation;
                var rb = wagon[i];
                if (rb) { r.wagonRBVelocity[i] = rb.velocity; r.wagonRBAngularVelocity[i] = rb.angularVelocity; }
            }
            r.wagon_id[i] = tc.wagon_id;
            r.wagon_train_id_current[i] = tc.train_id_current;
            r.wagon_is_mt_train[i] = tc.is_mt_train;
            r.userType[i] = tc.userType;
            r.need_to_station[i] = tc.need_to_station;
            r.has_broken_wheels[i] = tc.has_broken_wheels;
            r.wagon_reversed_int[i] = tc.reversed_int;
            if (tc.allow_door_open) (doorAnim ??= new()).Add(tc.door_anim);
            // The second animation time is the complement of the first: a repair_mode of 0.25
            // stores 0.25 and 0.75. LoadData reads back only the mode and sign lists.
            if (tc.repair_wagon)
            {
                (crane1 ??= new()).Add(tc.repair_mode);
                (crane2 ??= new()).Add(1f - tc.repair_mode);
                (craneMode ??= new()).Add(tc.repair_mode);
                (craneSign ??= new()).Add(tc.repair_mode_sign);
            }
        }
        r.wagon_door_anim = doorAnim;
        r.wagon_animationTime_1 = crane1;
        r.wagon_animationTime_2 = crane2;
        r.wagon_repair_mode = craneMode;
        r.wagon_repair_mode_sign = craneSign;
        data.FreeTrains.Add(gameObject.name, r);
    }

    // ------------------------------------------------------------------ restoring

    public void LoadData(ref GameData data)
    {
        // Stays null without a controls object; CheckRecord then refuses a record that has at
        // least one wagon.
        var registry = controls.CTRL ? controls.CTRL.wagon_tc_dictionary : null;
        if (data.FreeTrains == null || !data.FreeTrains.TryGetValue(gameObject.name, out var r) || r == null)
        {
            // a train the save does not know is taken off the map
            if (gameObject.activeSelf)
            {
                // Marking the train derailed as well as disabling it gives the same state that
                // step 8 below recognises as a removed train when it is saved and loaded again.
                train_collided = true;
                for (int i = 0; i < Real_wagon_count; i++) if (wagon_tc[i]) wagon_tc[i].gameObject.SetActive(false);
                enabled = false;
            }
            near_main_status = true;
            return;
        }
        // Must stay ahead of the first assignment: a bad record throws here while the train is
        // still unchanged. The returned wagons are in saved order, so index i is place i of the
        // restored consist.
        var wagons = CheckRecord(r, registry);
        int n = r.Real_wagon_count;

        // 1. the wagons the train has now: models shown, wagons not yet taken by another record hidden
        for (int i = 0; i < Real_wagon_count; i++)
        {
            // This loop relies on Real_wagon_count still being the old count, as the saved one is
            // assigned only in step 2.
            if (wagon_parent[i]) wagon_parent[i].SetActive(true);
            // A wagon may have changed trains since the level began. If its new train loaded
            // first, alreadyLoaded is set and hiding it here would undo that train's restore.
            if (wagon_tc[i] && !wagon_tc[i].alreadyLoaded) wagon_tc[i].gameObject.SetActive(false);
        }

        // 2. the component and its fields
        enabled = r.enabled;
        train_id = r.train_id;
        Real_wagon_count = n;
        bornWagonCount = r.bornWagonCount;
        disconnect_index = r.disconnect_index;
        index_for_target = r.index_for_target;
        reversed = r.reversed;
        after_collision_speed_multiplier = r.after_collision_speed_multiplier;
        headlight_status = r.headlight_status;
        insidelight_status = r.insidelight_status;
        // Cleared first because the saved array may be shorter; places beyond it then read as not
        // derailed instead of keeping old flags.
        Array.Clear(wagon_collided);
        if (r.wagon_collided != null) Array.Copy(r.wagon_collided, wagon_collided, Math.Min(r.wagon_collided.Length, wagon_collided.Length));
        train_collided = r.train_collided;
        last_collided_with_main = r.last_collided_with_main;
        speed = r.speed;
        speed_sign = r.speed_sign;
        increment = r.increment;
        station_side_cur = r.station_side_cur;
        station_number_cur = r.station_number_cur;
        station_path_number_cur = r.station_path_number_cur;
        station_type_cur = r.station_type_cur;
        cur = r.cur;
        // A saved start_speed of -10000 or lower leaves all three start values as the train has
        // them now.
        if (r.start_speed > -10000f)
        {
            start_cur = r.start_cur;
            start_increment = r.start_increment;
            start_speed = r.start_speed;
        }
        pos = r.pos;
        pos_for_reverse = r.pos_for_reverse;
        // the ring is written in place: a mirror shares it with its drivable train
        Array.Copy(r.points_passed, points_passed, points_passed.Length);
        // Copying the train's full length is possible because CheckRecord has required both saved
        // rings to match the length of points_passed.
        Array.Copy(r.points_passed_increment, points_passed_increment, points_passed_increment.Length);
        points_passed_count = r.points_passed.Length - 2;
        points_passed_cur = r.points_passed_cur;
        next_block_point = r.next_block_point;
        lastblock = r.lastblock;
        lastpoint = r.lastpoint;
        station = r.station;
        G_force_mult = r.G_force_mult;
        doors_status = r.doors_status;
        doors_moving = r.doors_moving;
        door_anim = r.door_anim;
        // Raised well before the rerail coroutine is started at the end, so repair_train returns
        // at once if it is called in between.
        repair_train_running = r.repair_train_running;

        // 3. routines started again from their beginning
        if (r.hide_train_running) StartCoroutine("Hide_Train_After_Collision");
        // Runs the platform and station-type tests again, and the full wait on the platform starts
        // over. The coroutine reads wagon 0 only after its first delay, by which time step 5 has
        // filled in the restored wagons.
        if (r.repair_train_functionality_running) repair_train_functionality();

        // 4.
        freetrain_move_to_right_distance_running = r.freetrain_move_to_right_distance_running;
        freetrain_move_to_right_distance_anim = r.freetrain_move_to_right_distance_anim;
        brake_on_braker_running = r.brake_on_braker_running;
        brake_on_braker_anim = r.brake_on_braker_anim;
        braker_speed_limit = r.braker_speed_limit;

        // 5. the wagons
        bool owners = r.wagon_train_id_current != null;
        bool needRepair = false;
        int door = 0;
        // Rebuilt from zero as a sum over the restored wagons, since the consist may differ from
        // the one the train had before loading.
        mass = 0f;
        for (int i = 0; i < n; i++)
        {
            var tc = wagons[i];
            wagon_tc[i] = tc;
            tc.wagon_id = r.wagon_id[i];
            // A record without the current-train list leaves the wagons' ownership links as they
            // are.
            if (owners)
            {
                tc.train_id_current = r.wagon_train_id_current[i];
                tc.is_mt_train = At(r.wagon_is_mt_train, i);
                if (!tc.is_mt_train) tc.mt_this_train = null;
                // A wagon based elsewhere is not left without a free train: in an enabled train,
                // one with trainType above 0 that is not marked is_mt_train gets the first pool
                // train as its base.
                if (At(r.trainIsBase, i)) tc.ft = this;
                else if (r.enabled && !tc.is_mt_train && tc.trainType > 0 && controls.CTRL && controls.CTRL.freetrainpool.Length > 0)
                    tc.ft = controls.CTRL.freetrainpool[0];
            }
            tc.need_to_station = At(r.need_to_station, i);
            if (r.has_broken_wheels != null) tc.has_broken_wheels = At(r.has_broken_wheels, i);
            wagon[i] = tc.GetComponent<Rigidbody>() ?? tc.GetComponentInChildren<Rigidbody>(true);
            wagon_parent[i] = tc.Model ? tc.Model.gameObject : null;
            if (At(r.trainIsControlling, i))
            {
                tc.ftcur = this;
                // For a wagon with a computer train, control by this train is enough to make it
                // the base too, whatever trainIsBase says.
                if (tc.dt) tc.ft = this;
            }
            // A missing or short list counts as type 1, which falls to the default, the simple
            // free-train collision handling.
            switch (r.collision_type != null && i < r.collision_type.Length ? r.collision_type[i] : (byte)1)
            {
                case 2: tc.set_collision_func_to_dummy(); break;
                case 0: tc.set_collision_func_to_main(); break;
                default: tc.set_collision_func_to_free_simple(); break;
            }
            // The rest of the wagon's layout is restored only for an enabled train. Wagons of a
            // disabled one are not marked as loaded here, so another record can still take them.
            if (r.enabled)
            {
                int saved = r.wagon_reversed_int != null && i < r.wagon_reversed_int.Length ? r.wagon_reversed_int[i] : tc.reversed_int;
                // Turns the wagon only when its direction differs from the saved one; without a
                // saved value the comparison is with itself and nothing is turned.
                if (tc.reversed_int != saved) reverseByWagon(i);
                tc.index = i;
                tc.alreadyLoaded = true;
                if (tc.allow_door_open)
                {
                    tc.doors_status = doors_status;
                    tc.station_side_cur = station_side_cur;
                    // The counter moves only on wagons with doors, matching how SaveData packed
                    // the list. The value must be set before door_animation is invoked on the next
                    // line.
                    if (r.wagon_door_anim != null && door < r.wagon_door_anim.Count) tc.door_anim = r.wagon_door_anim[door++];
                    tc.door_animation?.Invoke();
                }
                // Distance from the previous wagon's reference point: with a third_axis of 3
                // there, a first_axis of 2 here and a gap of 1, the result is 6; the first wagon
                // gets just 2. Going from front to back matters, because wagon i - 1 must already
                // be the restored one.
                first_axis_distance[i] = i == 0 ? tc.first_axis : (wagon_tc[i - 1] ? wagon_tc[i - 1].third_axis : 0f) + tc.first_axis + between_wagon_distance;
                second_axis_distance[i] = tc.second_axis;
                tc.gameObject.SetActive(At(r.wagonGameObjectActive, i));
            }
            if (r.userType != null && i < r.userType.Length) tc.userType = r.userType[i];
            mass += tc.mass;
            // One such wagon is enough to try the depot repair again further down, provided the
            // train is not derailed and no rerail, hiding or depot routine was saved as running.
            if (tc.need_to_station || tc.has_broken_wheels) needRepair = true;
        }

        // 6.
        last_axis_distance = n > 0 ? wagon_tc[n - 1].third_axis : 0f;
        calc_speed = 0f;

        // 7. an enabled train is laid out again and its running states resume
        if (r.enabled)
        {
            if (r.freetrain_move_to_right_distance_running && r.first_axis_distance != null)
            {
                // Replaces the distances just computed with the saved, partly shifted ones. This
                // has to come before StartCoroutine, which runs the routine at once up to its
                // first yield.
                Array.Copy(r.first_axis_distance, first_axis_distance, Math.Min(n, r.first_axis_distance.Length));
                freetrain_move_to_right_distance_running = false;
                StartCoroutine("freetrain_move_to_right_distance");
            }
            // Invoke with a zero delay does not run the method here but after this load call has
            // returned.
            Invoke("set_default_color", 0f);
            if (r.brake_on_braker_running)
            {
                brake_on_braker_running = false;
                StartCoroutine("brake_on_braker");
            }
            // Lays the whole train along the track first; the derailed wagons then receive their
            // saved poses below, so those have the last word.
            setpos();
            if (train_collided)
            {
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
                // Only one crash collider is set, at the derailed wagon with the lowest index.
                if (first >= 0 && CrashCollidersManager.CCM) CrashCollidersManager.CCM.SetCollider(wagon_pos[first], train_id, wagon_tc[first]);
            }
            else if (!r.repair_train_running && !r.hide_train_running && !r.repair_train_functionality_running && needRepair)
                repair_train_functionality();
            // Counts crane wagons, not places: with cranes at places 1 and 4, entries 0 and 1 of
            // the packed lists are used. It advances even when a list is missing or too short, so
            // later cranes keep their own entry.
            int crane = 0;
            for (int i = 0; i < n; i++)
            {
                var tc = wagon_tc[i];
                if (!tc.repair_wagon) continue;
                if (r.wagon_repair_mode != null && crane < r.wagon_repair_mode.Count)
                {
                    tc.repair_mode = r.wagon_repair_mode[crane];
                    if (r.wagon_repair_mode_sign != null && crane < r.wagon_repair_mode_sign.Count) tc.repair_mode_sign = r.wagon_repair_mode_sign[crane];
                }
                crane++;
            }
            // Started after the wagons, cranes and layout are back, because the coroutine builds
            // its scratch train from this train's consist.
            if (r.repair_train_running) StartCoroutine("repair_train_coroutine", r.repair_train_state);
            if (headlight_status && !train_collided) TurnOnLights();
            // The flag is lowered so that the call starts from the unlit state and the saved
            // lighting comes on.
            if (insidelight_status) { insidelight_status = false; TurnOnOffInsideLights(); }
            CoupleActionWithWagon();
        }
        else if (train_collided)
        {
            // 8. a removed train keeps its wagons as they were
            for (int i = 0; i < n; i++)
            {
                wagon_tc[i].gameObject.SetActive(At(r.wagonGameObjectActive, i));
                // Keeps the first step of a train loaded later from hiding these wagons again.
                wagon_tc[i].alreadyLoaded = true;
            }
        }
        near_main_status = true;
    }

    /// <summary>
    /// Reads a missing list, or an index past its end, as false: with three entries, index 3 gives
    /// false. This lets the optional per-wagon lists be absent without stopping the load.
    /// </summary>
    static bool At(bool[] a, int i) => a != null && i < a.Length && a[i];

    /// <summary>
    /// Checks a record before anything of it is applied: the wagon count fits the train, every
    /// per-wagon list covers the wagons, every saved wagon id is registered, the ring has this train's
    /// length and names points of the network. A record that fails stops the load with the reason.
    /// </summary>
    TrainCollisionMain[] CheckRecord(FreeTrainData r, Dictionary<int, TrainCollisionMain> registry)
    {
        string name = gameObject.name;
        int n = r.Real_wagon_count;
        // The limit is the length of wagon_tc, not the train's present wagon count, so a saved
        // consist may be longer than the current one.
        if (n < 0 || n > wagon_tc.Length) throw new SaveFileException($"idle train \"{name}\": {n} wagons do not fit its {wagon_tc.Length} places");
        if (r.wagon_id == null || r.wagon_id.Length < n) throw new SaveFileException($"idle train \"{name}\": the wagon ids do not cover its {n} wagons");
        var wagons = new TrainCollisionMain[n];
        for (int i = 0; i < n; i++)
        {
            TrainCollisionMain tc = null;
            // The last test also catches a registered wagon whose Unity object has been destroyed,
            // since such an object converts to false.
            if (registry == null || !registry.TryGetValue(r.wagon_id[i], out tc) || !tc)
                throw new SaveFileException($"idle train \"{name}\": wagon id {r.wagon_id[i]} belongs to no wagon of this level");
            wagons[i] = tc;
        }
        // A train without a ring counts as length 0 and cannot pass: the saved ring would have to
        // be empty, and then even cursor 0 fails the range test below.
        int len = points_passed?.Length ?? 0;
        if (r.points_passed == null || r.points_passed_increment == null || r.points_passed.Length != r.points_passed_increment.Length)
            throw new SaveFileException($"idle train \"{name}\": the ring of passed points is missing or uneven");
        if (r.points_passed.Length != len)
            throw new SaveFileException($"idle train \"{name}\": a ring of {r.points_passed.Length} entries does not fit the train's ring of {len}");
        // Without a network to compare with, the upper limit is effectively lifted and only
        // negative points are refused.
        int np = pathanalizer && pathanalizer.points != null ? pathanalizer.points.Length : int.MaxValue;
        foreach (var p in r.points_passed) if (p < 0 || p >= np) throw new SaveFileException($"idle train \"{name}\": ring point {p} is not on the network");
        if (r.cur < 0 || r.cur >= np) throw new SaveFileException($"idle train \"{name}\": head point {r.cur} is not on the network");
        if (r.points_passed_cur < 0 || r.points_passed_cur >= len) throw new SaveFileException($"idle train \"{name}\": ring cursor {r.points_passed_cur} is outside the ring");
        // Poses are required only of a derailed train with wagons. They must cover all n places,
        // even though LoadData applies them just to the wagons marked as derailed.
        if (r.train_collided && n > 0 && (r.wagonRBPosition == null || r.wagonRBPosition.Length < n || r.wagonRBRotation == null || r.wagonRBRotation.Length < n
            || r.wagonRBVelocity == null || r.wagonRBVelocity.Length < n || r.wagonRBAngularVelocity == null || r.wagonRBAngularVelocity.Length < n))
            throw new SaveFileException($"idle train \"{name}\": the derailed wagons' poses do not cover its wagons");
        return wagons;
    }
}
