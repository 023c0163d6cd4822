using System.Collections;
using RailOps.Platform;
using Random = RailOps.Platform.GameRandom;

namespace RailOps.Game;

/// <summary>
/// What happens to a computer train around it: bumps and derailments of its wagons, something in its
/// look-ahead box, horns (another train's and the player's), the player's requests to stop or to back
/// away, a traffic jam met running backwards, a single-ended train left running reversed, a stall after
/// a bump, the forced crash of a stuck train, the hiding of a crashed train and the greeting horn.
/// Each reaction is a routine guarded by its running flag (the save record keeps the flags).
/// </summary>
public partial class DummyTrain
{
    /// <summary>How often a forced crash pushes wagon 0 into the wagon behind before it counts the
    /// train as crashed anyway (a wagon wedged where it cannot reach its neighbour).</summary>
    public const int ForcedCrashPushes = 60;

    // ------------------------------------------------------------------ contacts on the wagons

    /// <summary>A wagon was touched below its derailment threshold: the train takes the bump's speed along the track.</summary>
    public override void collision(int index)
    {
        if (index < 0 || index >= Real_wagon_count) return;
        if (!check_collision_running && !near_main_status) StartCoroutine(Check_Collision_Stop());
        var rb = wagon[index];
        float dt = deltaTime > 0f ? deltaTime : PhysicsStep;
        var p = rb ? rb.position : wagon_pos[index];
        var v = ((p - wagon_pos[index]) / dt + (rb ? rb.velocity : Vector3.zero)) * 0.5f;
        var d = wagon_dir[index];
        float dl = d.magnitude;
        speed = dl > 0.00001f ? (v.x * d.x + 0.1f * v.y * d.y + v.z * d.z) / dl : 0f;
        if (speed < 0f)
        {
            speed = -speed;
            speed_sign = -1;
            first_axis = first_axis_pos_backward;
        }
        else
        {
            speed_sign = 1;
            first_axis = first_axis_pos;
            TailBookkeeping();
        }
        if (!near_main_status_last) ShowModels(true);
        near_main_status_last = true;
        deltaTime = PhysicsStep;
    }

    /// <summary>Wagon <paramref name="index"/> has derailed: the train brakes, gives up its stops and
    /// reservations, reports the crash, marks the site and a repair sign, and is hidden later.</summary>
    public override void collision_crash(int index)
    {
        crash_brake_force = brake_force;
        StopCoroutine("Station_Stop");
        StopCoroutine("Station_Stop_Cargo");
        if (SideStations)
        {
            if (reserved_point != -1) Dereserve(reserved_point, train_id);
            if (early_reserved_point >= 0) Dereserve(early_reserved_point, train_id);
            reserved_point = early_reserved_point = -1;
            need_early_reserve = false;
        }
        if (target_obj_num != -1)
        {
            if (TrackDamage.TD) TrackDamage.TD.UnsetTarget(target_obj_num, train_id);
            target_obj_num = -1;
        }
        if (hide_train_running) return;
        if (collider) collider.enabled = false;
        var tc = index >= 0 && index < Real_wagon_count ? wagon_tc[index] : null;
        if (Messages.MES) Messages.MES.crash_info(train_id, tc, 0);
        if (CrashCollidersManager.CCM) CrashCollidersManager.CCM.SetCollider(pos, train_id, tc);
        var c = controls.CTRL;
        int sign = c ? c.FindFreeRepairSign() : -1;
        if (sign >= 0 && tc)
        {
            tc.need_to_station = true;
            c.SetRepairSignToWagon(sign, tc);
        }
        // the wreck is taken off the line whether or not a sign was free (it would hold its track for good)
        StartCoroutine("Hide_Train_After_Collision");
    }

    /// <summary>Derails one wagon (once): the body falls, slowed to a quarter, and the crash is booked.</summary>
    public void crash_wagon(int index)
    {
        if (index < 0 || index >= Real_wagon_count || wagon_collided[index]) return;
        train_collided = true;
        wagon_collided[index] = true;
        var tc = wagon_tc[index];
        if (tc) tc.collided = true;
        var rb = wagon[index];
        if (rb)
        {
            rb.useGravity = true;
            rb.velocity *= 0.25f;
        }
        collision_crash(index);
    }

    /// <summary>Derails the shorter side of the consist from wagon <paramref name="index"/>; a front side turns the train round.</summary>
    public void crash_smaller_part(int index)
    {
        int n = Real_wagon_count;
        if (index < n / 2)
        {
            for (int i = 0; i <= index; i++) crash_wagon(i);
            reverse();
        }
        else for (int i = index; i < n; i++) crash_wagon(i);
    }

    // ------------------------------------------------------------------ the look-ahead box

    /// <summary>Something is in the box ahead: slow to 24; a far train steps at the near-wreck rate; a
    /// wagon there brakes the train (emergency stop).</summary>
    public override void OnTriggerStay(Collider other)
    {
        if (crazy_train || !other) return;
        speed_max_cur = 24f;
        near_collision_status = true;
        if (!near_main_status)
        {
            curMult = deltaMultNearCollision;
            deltaTime = PhysicsStep * deltaMultNearCollision;
        }
        if (!other.CompareTag("wagon")) return;
        if (!near_main_status && speed > 10f) speed = 10f;
        collider_ahead = true;
        if (!emergency_stop_running) StartCoroutine("Emergency_Stop");
    }

    // ------------------------------------------------------------------ emergency stop

    /// <summary>Brakes hard for at least 15 s (25 s after a stop request), longer while the block ahead
    /// stays taken and while a wagon stays in the look-ahead box; then lets go.</summary>
    public IEnumerator Emergency_Stop()
    {
        if (crazy_train || train_collided) yield break;
        PlayHorn(tifon, 0.35f);
        emergency_stop_running = true;
        crash_brake_force = brake_force;
        if (collider_ahead && near_main_status && mass > 0f)
        {
            float a = MathF.Abs((engine_force - brake_force) / mass) * 3f;
            if (a > 0f && max_brake_accel > a) crash_brake_force = brake_force * max_brake_accel / a;
        }
        yield return go_away_delay;
        if (speed < 0.01f && reserved)
        {
            Dereserve(next_block_point, train_id);
            reserved = false;
        }
        collider_ahead = false;
        yield return emergency_stop_delay;
        if (asked_to_stop)
        {
            asked_to_stop = false;
            yield return delay;
        }
        for (int k = 0; k < 6 && curoccupation; k++)
        {
            if (train_collided)
            {
                if (collider) collider.enabled = false;
                collider_ahead = false;
                emergency_stop_running = false;
                yield break;
            }
            yield return check_occupation_delay;
        }
        while (collider_ahead)
        {
            collider_ahead = false;
            if (train_collided)
            {
                if (collider) collider.enabled = false;
                break;
            }
            yield return emergency_stop_delay;
        }
        if (!train_collided) crash_brake_force = 0f;
        emergency_stop_running = false;
    }

    /// <summary>Ends a running emergency stop from outside; the brake is let go unless the train has
    /// crashed or <paramref name="keepBrake"/> says otherwise.</summary>
    void StopEmergency(bool keepBrake = false)
    {
        StopCoroutine("Emergency_Stop");
        emergency_stop_running = false;
        if (!keepBrake && !train_collided) crash_brake_force = 0f;
    }

    void PlayHorn(int sound, float volume)
    {
        if (audiomanager && Real_wagon_count > 0 && wagon_pos != null && wagon_pos.Length > 0)
            audiomanager.Play_Positional_Sound(sound, wagon_pos[0], audiomanager.max_dummy_sound_distance, volume);
    }

    // ------------------------------------------------------------------ horns

    /// <summary>Sounds the horn at (or, with <paramref name="force_reverse"/>, turns round) the computer
    /// train whose front is within 25 ahead.</summary>
    public void check_dummy_near(bool force_reverse)
    {
        if (Real_wagon_count == 0) return;
        var d = wagon_pos[0] - wagon_pos_2[0];
        d = d.magnitude < 0.00001f ? Vector3.zero : d.normalized;
        ray = new Ray(wagon_pos[0] + horn_height, d);
        if (d == Vector3.zero || !Physics.Raycast(ray, out horn_hit, 25f, ~mask)) return;
        if (!horn_hit.collider || !horn_hit.collider.CompareTag("wagon")) return;
        var tc = horn_hit.collider.GetComponent<TrainCollisionMain>() ?? horn_hit.collider.GetComponentInParent<TrainCollisionMain>();
        if (!tc || tc.collision_type != 2 || !tc.dt || tc.dt == this) return;
        var other = tc.dt;
        if (other.Real_wagon_count == 0 || !other.wagon[0] || horn_hit.rigidbody != other.wagon[0]) return;
        horn_dummy = other;
        if (force_reverse)
        {
            other.reverse();
            other.ReverseFromTrafficJam();
        }
        else
        {
            PlayHorn(tifon, 0.35f);
            other.horn_action(cur, train_id, (horn_hit.point - ray.origin).sqrMagnitude);
        }
    }

    /// <summary>Another train horned at this one: a moving train brakes, a standing one backs away.
    /// A train whose head point number is 100 or more away reacts only close up or when the horning
    /// train holds its next block.</summary>
    public void horn_action(int check_cur, int check_id, float dist)
    {
        if (train_collided || not_listen_user_request) return;
        if (Math.Abs(check_cur - cur) >= 100)
        {
            bool holder = pathanalizer && OnTrack(next_block_point) && pathanalizer.checkoccupator_and_reservator(next_block_point, out _) == check_id;
            if (!(dist < 160f || holder)) return;
        }
        if (speed > 0.01f)
        {
            if (!emergency_stop_running) StartCoroutine("Emergency_Stop");
        }
        else
        {
            if (emergency_stop_running) StopEmergency();
            if (!reverse_and_go_away_running) StartCoroutine("reverse_and_go_away", 0);
        }
    }

    /// <summary>The player's request to stop: an emergency stop held at least 25 s.</summary>
    public void ask_stop_action()
    {
        if (not_listen_user_request || emergency_stop_running || train_collided) return;
        asked_to_stop = true;
        StartCoroutine("Emergency_Stop");
    }

    /// <summary>The player's request to back away: the train stops, then reverses and drives away.</summary>
    public void ask_reverse_action()
    {
        if (not_listen_user_request || reverse_and_go_away_running || ask_reverse_action_running || train_collided) return;
        StartCoroutine("ask_reverse_action_coroutine");
    }

    public IEnumerator ask_reverse_action_coroutine()
    {
        if (train_collided) yield break;
        ask_reverse_action_running = true;
        if (speed > 0.01f && !emergency_stop_running) StartCoroutine("Emergency_Stop");
        while (true)
        {
            bool stood = speed <= 0.01f;
            yield return check_occupation_delay;
            if (!stood) continue;
            yield return check_occupation_delay;
            break;
        }
        if (!train_collided)
        {
            if (emergency_stop_running) StopEmergency();
            if (!reverse_and_go_away_running) StartCoroutine("reverse_and_go_away", 0);
        }
        ask_reverse_action_running = false;
    }

    /// <summary>
    /// Reverses, drives away for 35 s and, when it then runs against the numbering, stops and reverses
    /// again. Resumable: <paramref name="reverse_and_go_away_state_start"/> is the step count a save
    /// kept; the steps already counted are not waited for again.
    /// </summary>
    public IEnumerator reverse_and_go_away(int reverse_and_go_away_state_start)
    {
        int S = reverse_and_go_away_state_start;
        reverse_and_go_away_state = 0;
        reverse_and_go_away_running = true;
        collider_ahead = false;
        if (S <= 0)
        {
            crash_brake_force = brake_force;
            while (door_anim > 0.01f) yield return check_occupation_delay;
            crash_brake_force = 0f;
            if (train_collided || convert_to_freetrain_running) { reverse_and_go_away_running = false; yield break; }
            reverse();
        }
        reverse_and_go_away_state = 1;
        if (1 >= S)
        {
            // the emergency stop ends here, its brake left as it is
            StopEmergency(keepBrake: true);
            yield return check_occupation_delay;
        }
        reverse_and_go_away_state = 2;
        bool secondTurn = true;
        if (2 >= S)
        {
            for (int k = 0; k < 7; k++)
            {
                if (speed < 0.0001f)
                {
                    check_dummy_near(false);
                    if (emergency_stop_running) StopEmergency();
                }
                if (train_collided) { reverse_and_go_away_running = false; yield break; }
                yield return go_away_delay;
            }
            if (increment == 1)
            {
                if (train_collided || convert_to_freetrain_running) { reverse_and_go_away_running = false; yield break; }
                secondTurn = false;
            }
            else if (!emergency_stop_running) StartCoroutine("Emergency_Stop");
        }
        if (secondTurn)
        {
            reverse_and_go_away_state = 3;
            if (3 < S)
            {
                reverse_and_go_away_state = 4;
                yield return null;
            }
            else
            {
                while (speed > 0.01f) yield return check_occupation_delay;
                if (train_collided || convert_to_freetrain_running) { reverse_and_go_away_running = false; yield break; }
                reverse();
                reverse_and_go_away_state = 4;
                yield return null;
            }
        }
        if (reversed && !doudleSided && !reverse_not_double_sided_train_running) StartCoroutine(reverse_not_double_sided_train());
        reverse_and_go_away_running = false;
    }

    // ------------------------------------------------------------------ traffic jam

    /// <summary>A train running against the numbering that meets a jam turns the trains ahead round, one after the other.</summary>
    public void ReverseFromTrafficJam()
    {
        if (going_from_trafic_jam || increment != -1) return;
        going_from_trafic_jam = true;
        StartCoroutine(Ask_for_reverse_in_traffic_jam());
    }

    public IEnumerator Ask_for_reverse_in_traffic_jam()
    {
        yield return go_away_delay;
        for (int k = 0; k < 25; k++)
        {
            if (!going_from_trafic_jam) yield break;
            if (train_collided || increment == 1) { going_from_trafic_jam = false; yield break; }
            if (speed < 0.01f) check_dummy_near(true);
            yield return go_away_delay;
        }
        going_from_trafic_jam = false;
    }

    // ------------------------------------------------------------------ single-ended train running reversed

    /// <summary>A single-ended train left running with its locomotive behind turns back once it stands
    /// (after 30 s at least); a train following a route keeps going.</summary>
    public IEnumerator reverse_not_double_sided_train()
    {
        reverse_not_double_sided_train_running = true;
        yield return null;
        if (going_by_route) { reverse_not_double_sided_train_running = false; yield break; }
        yield return try_to_reverse_delay;
        while (speed > 0.01f)
        {
            if (going_by_route) { reverse_not_double_sided_train_running = false; yield break; }
            yield return go_away_delay;
        }
        if (reversed && !reverse_and_go_away_running && !train_collided && !going_by_route)
        {
            yield return null;
            reverse();
        }
        reverse_not_double_sided_train_running = false;
    }

    // ------------------------------------------------------------------ stall after a bump

    /// <summary>A far train that was bumped and has not got away 20 s later while still being touched
    /// is taken off the line (hidden, or derailed by force in crane mode).</summary>
    public IEnumerator Check_Collision_Stop()
    {
        check_collision_running = true;
        if (station || Real_wagon_count == 0) { check_collision_running = false; yield break; }
        var at = wagon_pos[0];
        yield return hide_train_delay;
        if (near_main_status || MovementCore.Dist(wagon_pos[0], at) >= 5f) { check_collision_running = false; yield break; }
        for (int i = 0; i < Real_wagon_count; i++) if (wagon_tc[i]) wagon_tc[i].wasOnCollision = false;
        yield return hide_train_wagon_delay;
        bool touched = false;
        for (int i = 0; i < Real_wagon_count; i++) touched |= wagon_tc[i] && wagon_tc[i].wasOnCollision;
        if (touched && !train_collided && !hide_train_running)
        {
            var c = controls.CTRL;
            if (c && c.crane_mode) force_crash_train_func();
            else
            {
                train_collided = true;
                StartCoroutine("Hide_Train_After_Collision");
            }
        }
        check_collision_running = false;
    }

    // ------------------------------------------------------------------ forced crash

    public void force_crash_train_func()
    {
        if (!force_crash_train_running) StartCoroutine(force_crash_train());
    }

    /// <summary>Derails a stuck train: one wagon falls at once; a longer train's first wagon is pushed
    /// into the one behind until that contact derails the train, then every wagon falls.</summary>
    public IEnumerator force_crash_train()
    {
        if (Real_wagon_count == 0 || wagon_collided[0]) yield break;
        force_crash_train_running = true;
        yield return null;
        var back = wagon_pos_2[0] - wagon_pos[0];
        back = back.magnitude > 1e-5f ? back.normalized : Vector3.zero;
        var rb = wagon[0];
        if (Real_wagon_count == 1)
        {
            train_collided = true;
            wagon_collided[0] = true;
            if (wagon_tc[0]) wagon_tc[0].collided = true;
            if (rb) { rb.useGravity = true; rb.velocity = back * 30f; }
            collision_crash(0);
            force_crash_train_running = false;
            yield break;
        }
        wagon_collided[0] = true;
        if (rb) rb.velocity = back * 60f;
        for (int k = 0; ; k++)
        {
            yield return check_occupation_delay;
            if (train_collided || k >= ForcedCrashPushes)
            {
                bool booked = train_collided;
                train_collided = true;
                for (int i = 0; i < Real_wagon_count; i++)
                {
                    wagon_collided[i] = true;
                    if (wagon_tc[i]) wagon_tc[i].collided = true;
                    if (wagon[i]) wagon[i].useGravity = true;
                }
                if (!booked) collision_crash(0);
                break;
            }
            if (rb) rb.velocity = back * 60f;
        }
        force_crash_train_running = false;
    }

    // ------------------------------------------------------------------ hiding a crashed train

    /// <summary>
    /// After 20 s (or once the crane mode is off and the driven train runs again) a crashed train's
    /// wagons vanish one by one, 0.2 s apart, and its track is freed one ring entry a frame. A rerail
    /// that starts meanwhile ends it; a template with <see cref="not_hide_after_crash"/> is never hidden.
    /// </summary>
    public IEnumerator Hide_Train_After_Collision()
    {
        if (not_hide_after_crash || hide_train_running) yield break;
        hide_train_running = true;
        reserved = true;
        yield return null;
        if (headlight_status) TurnOffLights();
        yield return hide_train_delay;
        var c = controls.CTRL;
        while (c && c.crane_mode)
        {
            if (!enabled) { hide_train_running = false; yield break; }
            yield return hide_train_delay;
        }
        reserved = true;
        var mt = DrivenTrain();
        while (mt && mt.train_collided) yield return delay;
        if (repair_train_running || !enabled) { hide_train_running = false; yield break; }
        for (int i = 0; i < Real_wagon_count; i++)
        {
            if (repair_train_running) { hide_train_running = false; yield break; }
            if (train_collided && wagon_tc[i]) wagon_tc[i].gameObject.SetActive(false);
            yield return hide_train_wagon_delay;
        }
        if (collider) collider.enabled = false;
        if (train_collided && !repair_train_running)
        {
            reserved = true;
            var pa = pathanalizer;
            int newest = points_passed_cur;
            FreeForAnyone(points_passed[newest]);
            FreeForAnyone(cur);
            int count = points_passed_count;
            for (int i = MovementCore.Prev(newest, count), n = 0; i != newest && n <= count + 1; i = MovementCore.Prev(i, count), n++)
            {
                int p = points_passed[i];
                if (OnTrack(p)) { pa.deoccupy(p, train_id); pa.dereserve(p, train_id); }
                yield return null;
            }
            if (OnTrack(next_block_point)) pa.dereserve_full(next_block_point);
            if (OnTrack(last_reserved_next_block_point)) pa.dereserve_full(last_reserved_next_block_point);
            train_hidden = true;
        }
        hide_train_running = false;
    }

    void FreeForAnyone(int p)
    {
        if (!OnTrack(p)) return;
        pathanalizer.deoccupy(p);
        pathanalizer.dereserve_full(p);
    }

    // ------------------------------------------------------------------ greeting horn

    /// <summary>On about a quarter of its approaches to the player the train greets with its whistle
    /// (a fifth of those with the long horn), once within 100 of the player's first wagon.</summary>
    public IEnumerator horn_greetings()
    {
        if (train_collided) yield break;
        float r = Random.value;
        yield return wait_0_2;
        float working = electricity_type == 3 ? 50f : 10000f;
        if (r <= 0.75f) yield break;
        while (true)
        {
            if (distToMaintrain <= working)
            {
                if (r > 0.95f) PlayHorn(tifon, 0.35f);
                else PlayHorn(svistok, 0.25f);
                yield break;
            }
            if (train_collided || !near_main_status) yield break;
            yield return wait_0_2;
        }
    }
}
