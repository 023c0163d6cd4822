using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Coupling the idle train the driven train touches, uncoupling the wagons from a chosen place to
/// the end (they stand or roll on as an idle train), and passing control to another drivable train:
/// one under its own mirror, one whose wagons stand inside an idle consist, or another locomotive of
/// the own consist. Every move of a consist between a drivable train and an idle train goes through
/// the hand-over <see cref="MaintrainToFreetrain"/>.
/// </summary>
public partial class MainTrain
{
    [NonCloned] public FreeTrain freetrain;
    public int conn_type;
    public float freetrain_distance;
    public float freetrain_distance_to_set;
    public float freetrain_move_to_right_distance_anim = 1f;
    /// <summary>The number of completed missions needed to drive this train.</summary>
    public int mission_complete;

    AudioManager Am => audiomanager ? audiomanager : AudioManager.AM;

    /// <summary>A train is near its contact while its head is less than the square root of 2 from where it was then.</summary>
    static bool NearContact(Consist t, Vector3 contact) => MovementCore.SqrDist(t.pos, contact) < 2f;

    // ------------------------------------------------------------------ coupling

    /// <summary>Whether <see cref="connect"/> would find the contact usable (a mission's help asks); sets <see cref="freetrain"/>.</summary>
    public bool connect_possibility_check()
    {
        if (!(speed < 0.5f) || !collision_gameobject) return false;
        var tc = collision_gameobject.GetComponent<TrainCollisionMain>();
        if (!tc || !tc.ftcur || tc.ftcur.train_collided || !(tc.ftcur.speed < 0.5f)) return false;
        freetrain = tc.ftcur;
        return NearContact(this, main_collision_pos) && NearContact(freetrain, freetrain.main_collision_pos);
    }

    /// <summary>Couples the touched idle train: its wagons join this consist at the end that touched. True when coupled.</summary>
    public bool connect()
    {
        // 1. a standing train is stopped at once, whatever follows
        if (!(speed < 0.5f)) return false;
        speed = 0f;
        // 2.-3.
        var g = collision_gameobject;
        if (!g || !g.CompareTag("wagon")) return false;
        var otc = g.GetComponent<TrainCollisionMain>();
        freetrain = otc ? otc.ftcur : null;
        if (!freetrain) return false;
        if (freetrain.train_collided) { collision_gameobject = null; return false; }
        if (!freetrain.enabled) return false;
        // 4. the wagon limit
        if (Max_wagon_count < Real_wagon_count + freetrain.Real_wagon_count)
        {
            if (ScreenMessages.SM)
            {
                string text = LocalDictionary.dictionary.TryGetValue("message_wagonlimit", out var t) ? t : "message_wagonlimit";
                ScreenMessages.SM.AddScreenMessage(text.Replace("60", Max_wagon_count.ToString(Invariant.Culture)), 1, 3f, true);
            }
            return false;
        }
        // 5.
        if (freetrain.speed >= 1f) return false;
        lastCalculationWasDouble = false;
        freetrain.speed = 0f;
        // 6.-7. both still where they touched, their touching ends at neighbouring points
        if (!NearContact(this, main_collision_pos) || !NearContact(freetrain, freetrain.main_collision_pos)) return false;
        int tail = points_passed[sec_point], otherTail = freetrain.last_cur, otherHead = freetrain.cur;
        if (Math.Abs(cur - otherHead) > 1 && Math.Abs(cur - otherTail) > 1 && Math.Abs(tail - otherTail) > 1 && Math.Abs(tail - otherHead) > 1) return false;
        // 8.
        var am = Am;
        if (am) am.Play_Positional_Sound(am.wagon_hitch, averagePos, max_sound_distance, 1f);

        // 9. which ends touch
        var c = collision_pos;
        bool headTouches = MovementCore.SqrDist(c, wagon_pos[0]) < MovementCore.SqrDist(c, wagon_pos_2[0]);
        var ft = freetrain;
        int last = ft.Real_wagon_count - 1;
        int e = MovementCore.SqrDist(c, ft.wagon_pos[0]) > MovementCore.SqrDist(c, ft.wagon_pos[last]) ? last : 0;
        bool otherHeadTouches = MovementCore.SqrDist(c, ft.wagon_pos[e]) < MovementCore.SqrDist(c, ft.wagon_pos_2[e]);
        conn_type = (headTouches ? 2 : 0) + (otherHeadTouches ? 1 : 0);
        // 10. turned so that this tail meets the idle train's head
        bool turnBack = false;
        switch (conn_type)
        {
            case 3: reverse(); turnBack = true; break;
            case 2: reverse(); ft.reverse(); turnBack = true; break;
            case 0: ft.reverse(); break;
        }

        // 11. the rings merged
        points_passed_cur = MovementCore.MergeRings(points_passed, points_passed_increment, points_passed_cur,
            ft.points_passed, ft.points_passed_increment, ft.points_passed_cur);
        // 12. the idle train stops running; its blocks are this train's from now on
        ft.enabled = false;
        ft.HandBlocksTo(train_id);
        connect_status = true;

        // 13. its wagons appended
        int n = Real_wagon_count, m = ft.Real_wagon_count;
        for (int i = 0; i < m; i++)
        {
            int k = n + i;
            wagon[k] = ft.wagon[i];
            var tc = ft.wagon_tc[i];
            wagon_tc[k] = tc;
            if (tc)
            {
                tc.index = k;
                tc.set_collision_func_to_main_global();
                tc.mtcur = this;
            }
            first_axis_distance[k] = ft.first_axis_distance[i];
            second_axis_distance[k] = ft.second_axis_distance[i];
            wagon_pos[k] = ft.wagon_pos[i];
            wagon_pos_2[k] = ft.wagon_pos_2[i];
            wagon_dir[k] = ft.wagon_dir[i];
        }
        // 14. the joint starts at the length it stood at
        var joint = wagon[n] ? wagon[n].position : wagon_pos[n];
        float K = MovementCore.Dist(wagon_pos_2[n - 1], joint);
        freetrain_distance = K;
        freetrain_start_index = n;
        disconnect_index = n;
        doors_status = false;
        door_anim = 0f;
        Real_wagon_count = n + m;
        index_for_target = Real_wagon_count - 1;
        // 15.
        AggregateDoors();
        last_axis_distance = wagon_tc[Real_wagon_count - 1] ? wagon_tc[Real_wagon_count - 1].third_axis : 0f;
        freetrain_distance_to_set = first_axis_distance[n];
        first_axis_distance[n] = K;
        brake_force = ConsistBrake();
        // 16.
        if (doors_status) RestartDoorRoutines();
        // 17.-19. laid again from the head, every wagon on the track
        pos = first_axis();
        for (int i = 0; i < Real_wagon_count; i++) wagon_collided[i] = false;
        LayAndMeasure(Lay.Occupy | Lay.PathPoint | Lay.PlaceAll | Lay.Measure | Lay.Tail);
        doors_side_invert = ft.reversed != reversed;
        // 20.
        if (turnBack) reverse();
        // 21.
        collision_gameobject = null;
        if (headlight_status) TurnOnLights();
        CoupleActionWithWagon();
        freetrain_move_to_right_distance_anim = 0f;
        if (!freetrain_move_to_right_distance_running) StartCoroutine("freetrain_move_to_right_distance");
        return true;
    }

    /// <summary>Lays the consist and measures it again: length, mass, equipment and the catenary check wagons.</summary>
    void LayAndMeasure(Lay how)
    {
        axis_P = pos;
        points_passed_wagon_cur = points_passed_cur;
        averagePos = Vector3.zero;
        averageQuat = Quaternion.identity;
        length = 0f;
        contains_repair_wagon = contains_snowplow_wagon = false;
        repair_mode = snowplow_mode = 0f;
        MarkElectricWagons();
        LayConsist(how);
        AggregateEquipment();
        length += last_axis_distance;
        lenghtSqr = length * length;
        if (Real_wagon_count > 0) averagePos /= Real_wagon_count;
    }

    /// <summary>The equipment over the consist: a crane, a plough, broken wheels anywhere; the modes at their largest.</summary>
    void AggregateEquipment()
    {
        for (int i = 0; i < Real_wagon_count; i++)
        {
            var tc = wagon_tc[i];
            if (!tc) continue;
            if (tc.repair_wagon) contains_repair_wagon = true;
            if (tc.snowplow_wagon) contains_snowplow_wagon = true;
            if (tc.has_broken_wheels) contains_broken_wheels_wagon = true;
            repair_mode = MathF.Max(repair_mode, tc.repair_mode);
            snowplow_mode = MathF.Max(snowplow_mode, tc.snowplow_mode);
        }
    }

    /// <summary>The first and last wagons of electric drivable trains, whose ring points the catenary check reads.</summary>
    void MarkElectricWagons()
    {
        first_electric_mt_wagon = -1;
        last_electric_mt_wagon = -1;
        for (int i = 0; i < Real_wagon_count; i++)
        {
            var tc = wagon_tc[i];
            if (tc && tc.is_mt_train && tc.mt_this_train && tc.mt_this_train.is_electric)
            {
                if (first_electric_mt_wagon == -1) first_electric_mt_wagon = i;
                last_electric_mt_wagon = i;
            }
        }
    }

    /// <summary>Doors over the consist: any wagon with doors gives the train doors; open when any is, at the largest progress.</summary>
    void AggregateDoors()
    {
        for (int i = 0; i < Real_wagon_count; i++)
        {
            var tc = wagon_tc[i];
            if (!tc || !tc.allow_door_open) continue;
            allow_door_open = true;
            if (tc.doors_status) doors_status = true;
            door_anim = MathF.Max(door_anim, tc.door_anim);
        }
    }

    void RestartDoorRoutines()
    {
        var c = Ctrl;
        if (!c) return;
        c.StopCoroutine("Passenger_Load_Progress");
        c.StopCoroutine("Check_Open_Door_Pereodicaly");
        c.StartCoroutine("Passenger_Load_Progress");
        c.StartCoroutine("Check_Open_Door_Pereodicaly");
    }

    /// <summary>Eases every joint to its gap over about 3.3 s of game time (only while the clock runs).</summary>
    public IEnumerator freetrain_move_to_right_distance()
    {
        freetrain_move_to_right_distance_running = true;
        while (freetrain_move_to_right_distance_anim < 1f)
        {
            if (Time.timeScale != 0f)
            {
                float t = Mathf.Clamp01(freetrain_move_to_right_distance_anim);
                float s = 3f * t * t - 2f * t * t * t;
                for (int i = 0; i + 1 < Real_wagon_count; i++)
                {
                    float a = NominalGap(i + 1);
                    freetrain_distance = a;
                    if (first_axis_distance[i + 1] != a) first_axis_distance[i + 1] = a * s + first_axis_distance[i + 1] * (1f - s);
                }
                freetrain_move_to_right_distance_anim += Time.deltaTime * 0.3f;
            }
            yield return null;
        }
        for (int i = 1; i < Real_wagon_count; i++) first_axis_distance[i] = NominalGap(i);
        freetrain_move_to_right_distance_running = false;
    }

    float NominalGap(int i)
    {
        var a = wagon_tc[i - 1];
        var b = wagon_tc[i];
        return (a ? a.third_axis : 0f) + (b ? b.first_axis : 0f) + between_wagon_distance;
    }

    // ------------------------------------------------------------------ the uncoupling point

    /// <summary>Sets the uncoupling point at a wagon, moved to where the consist may be split.</summary>
    public void set_disconnect_index(int index)
    {
        // 1.
        if (reversed) { if (index + 1 != Real_wagon_count) index++; }
        else if (index == 0) index = 1;
        // 2.
        disconnect_index = index;
        if (!connect_status) return;
        if (index <= 0 || index >= Real_wagon_count) return;
        // 3. a boundary between trains
        if (Cur(index) != Cur(index - 1)) return;
        var c = Ctrl;
        if (c && c.allowFreeDisconnect)
        {
            // 4. free uncoupling: inside any train but this one's own (unless it may not be split)
            int m = freetrainMirror ? freetrainMirror.train_id : int.MinValue;
            bool Splittable(int a) => Cur(a) != m && !wagon_tc[a].train_force_not_breakable;
            if (Splittable(index)) return;
            for (int a = index - 1; a >= 1; a--) if (Cur(a) != Cur(a - 1) || Splittable(a)) { disconnect_index = a; return; }
            for (int b = index + 1; b < Real_wagon_count; b++) if (Cur(b) != Cur(b - 1) || Splittable(b)) { disconnect_index = b; return; }
        }
        else
        {
            // 5. only at a boundary or inside a train that may be split
            if (wagon_tc[index].train_brakeable) return;
            for (int a = index - 1; a >= 1; a--) if (Cur(a) != Cur(a - 1) || wagon_tc[a].train_brakeable) { disconnect_index = a; return; }
            for (int b = index + 1; b < Real_wagon_count; b++) if (Cur(b) != Cur(b - 1) || wagon_tc[b].train_brakeable) { disconnect_index = b; return; }
        }
    }

    int Cur(int i) => wagon_tc[i] ? wagon_tc[i].train_id_current : -1;

    /// <summary>Recomputes whether the consist holds wagons of other trains, and where the first boundary lies.</summary>
    public void detect_connect_status()
    {
        bool inOwn = false, otherMet = false;
        for (int i = 0; i < Real_wagon_count; i++)
        {
            var tc = wagon_tc[i];
            bool own = tc && tc.mt_this_train == this;
            if (own)
            {
                if (!inOwn) { freetrain_start_index = i; connect_status = true; }
                inOwn = true;
            }
            else
            {
                otherMet = true;
                if (inOwn)
                {
                    freetrain_start_index = i;
                    connect_status = true;
                    freetrain_distance = first_axis_distance[i];
                    return;
                }
            }
        }
        if (otherMet && freetrain_start_index >= 0 && freetrain_start_index < Real_wagon_count) freetrain_distance = first_axis_distance[freetrain_start_index];
        else if (!otherMet)
        {
            freetrain_start_index = Real_wagon_count;
            connect_status = false;
        }
    }

    // ------------------------------------------------------------------ uncoupling

    /// <summary>Uncouples at the end of the frame; success reaches the controller one frame later.</summary>
    public IEnumerator DisconnectCoroutine()
    {
        yield return new WaitForEndOfFrame();
        if (!disconnect()) yield break;
        yield return null;
        var c = Ctrl;
        if (c) c.disconnect_success();
    }

    /// <summary>Cuts the wagons from <see cref="disconnect_index"/> to the end off into an idle train. True when it did.</summary>
    public bool disconnect()
    {
        var c = Ctrl;
        float limit = c ? c.decouple_speed_limit : 0.5f;
        if (freetrain_move_to_right_distance_running || !(speed < limit) || !connect_status) return false;
        int n0 = Real_wagon_count;
        int d = disconnect_index;
        if (d <= 0 || d >= n0) return false;

        // which wagons go, and to which idle train (chosen before anything changes: no spare, no uncoupling)
        bool caseR = false;
        for (int j = d; j < n0; j++) if (wagon_tc[j] && wagon_tc[j].mt_this_train == this) { caseR = true; break; }
        var firstCut = caseR ? wagon_tc[d - 1] : wagon_tc[d];
        var beforeCut = caseR ? wagon_tc[d] : wagon_tc[d - 1];
        bool caseS = firstCut && firstCut.is_mt_train && firstCut.mt_this_train && beforeCut && beforeCut.mt_this_train == firstCut.mt_this_train;
        var receiver = firstCut ? firstCut.ft : null;
        int claimed = -1;
        if (!receiver || receiver.enabled || (firstCut && firstCut.dt) || caseS)
        {
            claimed = c ? c.ClaimFreetrainFromPool(false) : -1;
            // every idle train of the pool is in use: refused, and the player is told why
            if (claimed < 0) { Banner("message_nofreetrain", 4f); return false; }
            receiver = c.freetrainpool[claimed];
        }
        try
        {
            Cut(caseR, caseS, receiver);
        }
        finally
        {
            if (claimed >= 0) c.ReleaseFreetrainClaim(claimed);
        }
        return true;
    }

    void Cut(bool caseR, bool caseS, FreeTrain ft)
    {
        var c = Ctrl;
        // 1.
        var am = Am;
        var hitchAt = WagonPosition(Math.Min(disconnect_index, Real_wagon_count - 1));
        if (am) am.Play_Positional_Sound(am.wagon_hitch, hitchAt, max_sound_distance, 1f);
        float kept = speed;
        int keptBlock = lastblock, keptPoint = lastpoint;
        lastCalculationWasDouble = false;
        speed = calc_speed = 0f;
        // 2. case R: the own wagons are turned to the front
        if (caseR) reverse();
        int n0 = Real_wagon_count, d = disconnect_index;
        // 3.-4. the front part stays and is laid again
        Real_wagon_count = d;
        pos = first_axis();
        last_axis_distance = wagon_tc[d - 1] ? wagon_tc[d - 1].third_axis : 0f;
        LayAndMeasure(Lay.Occupy | Lay.PathPoint | Lay.PlaceAll | Lay.Measure | Lay.Tail);
        brake_force = ConsistBrake();
        int T = points_passed_wagon_cur;
        freetrain = ft;

        // 6. the idle train's head 0.4 behind the front part's tail end
        ft.pos = axis_pos(between_wagon_distance, axis_P);
        int cslot = sec_point;
        // 7. its ring, built from this one
        int count = RingCount, fcount = ft.RingCount;
        int e = fcount + 1;
        if (cslot == points_passed_cur)
        {
            ft.cur = cur;
            ft.increment = increment;
            for (int k = points_passed_cur; e >= 0; e--, k = MovementCore.Prev(k, count))
            {
                ft.points_passed[e] = points_passed[k];
                ft.points_passed_increment[e] = points_passed_increment[k];
            }
        }
        else
        {
            int ahead = MovementCore.Next(cslot, count);
            ft.cur = points_passed[ahead];
            ft.increment = points_passed_increment[ahead];
            int k = cslot;
            for (int guard = 0; e >= 0 && guard <= count + 1; guard++)
            {
                ft.points_passed[e] = points_passed[k];
                ft.points_passed_increment[e] = points_passed_increment[k];
                e--;
                k = MovementCore.Prev(k, count);
                if (k == points_passed_cur) break;
            }
            // beyond the oldest entry: the track behind, stepped backward
            for (; e >= 0; e--)
            {
                int p = ft.points_passed[e + 1], inc = ft.points_passed_increment[e + 1];
                pathanalizer.get_next_point(p, -inc, out int np, out int ni);
                if (np < 0) { np = p; ni = -inc; }
                ft.points_passed[e] = np;
                ft.points_passed_increment[e] = -ni;
            }
        }
        ft.points_passed_cur = fcount + 1;

        // 8. the cut wagons move to the idle train
        for (int j = d; j < n0; j++)
        {
            int m = j - d;
            var tc = wagon_tc[j];
            ft.wagon[m] = wagon[j];
            ft.wagon_tc[m] = tc;
            ft.wagon_parent[m] = tc && tc.Model ? tc.Model.gameObject : null;
            ft.wagon_collided[m] = wagon_collided[j];
            ft.first_axis_distance[m] = m == 0 ? first_axis_distance[j] - between_wagon_distance - (wagon_tc[d - 1] ? wagon_tc[d - 1].third_axis : 0f) : first_axis_distance[j];
            ft.second_axis_distance[m] = second_axis_distance[j];
            if (!tc) continue;
            if (tc.need_to_station || tc.has_broken_wheels) need_to_station = true;
            if (insidelight_status && tc.allow_door_open) tc.EnableInsideLight(false);
            if (headlight_status && tc.someLightsAreExistOnWagon) tc.TurnOffAllLights();
            if (all_power_status && tc.is_mt_train && tc.mt_this_train && !tc.mt_this_train.is_electric) tc.mt_this_train.SmokeEnableDisable(false);
        }
        // 9. case S: the drivable train split in two belongs to no one from now on
        if (caseS)
        {
            var split = wagon_tc[d].mt_this_train;
            split.train_disabled = true;
            for (int j = d; j < n0 && wagon_tc[j] && wagon_tc[j].mt_this_train == split; j++)
            {
                var tc = wagon_tc[j];
                tc.mt_this_train = null;
                tc.is_mt_train = false;
                tc.ft = ft;
                tc.train_id_current = ft.train_id;
            }
            for (int j = d - 1; j >= 0 && wagon_tc[j] && wagon_tc[j].mt_this_train == split; j--)
            {
                var tc = wagon_tc[j];
                tc.mt_this_train = null;
                tc.is_mt_train = false;
                tc.ft = ft;
                if (all_power_status && !split.is_electric) split.SmokeEnableDisable(false);
            }
        }
        // 10. the idle train
        ft.Real_wagon_count = n0 - d;
        ft.last_axis_distance = wagon_tc[n0 - 1] ? wagon_tc[n0 - 1].third_axis : 0f;
        ft.station_side_cur = station_side_cur;
        ft.station_number_cur = station_number_cur;
        ft.station_path_number_cur = station_path_number_cur;
        ft.G_force_mult = 1f;
        ft.speed = ft.calc_speed = 0f;
        if (ft.train_collided)
        {
            ft.train_collided = false;
            ft.reversed = false;
            Array.Clear(ft.wagon_collided);
        }

        // 11.-12. this train
        disconnect_index = Real_wagon_count - 1;
        connect_status = allow_door_open = doors_status = contains_repair_wagon = contains_snowplow_wagon = contains_broken_wheels_wagon = false;
        door_anim = repair_mode = snowplow_mode = 0f;
        AggregateDoors();
        AggregateEquipment();
        detect_connect_status();
        if (connect_status && index_for_target >= Real_wagon_count)
        {
            int lastW = Real_wagon_count - 1;
            index_for_target = wagon_tc[lastW] && wagon_tc[lastW].transform.parent == transform ? 0 : lastW;
        }
        // 13.
        set_disconnect_index(disconnect_index);
        points_passed_wagon_cur = T;
        // 14. case R: turned back, the tail's block as it was
        if (caseR)
        {
            reverse();
            lastblock = keptBlock;
            lastpoint = keptPoint;
        }
        // 15.
        ft.setpos();
        // 16. rolling uncoupling
        float s = kept < 0.6f ? 0f : kept;
        if (s > 0f && c && c.decouple_speed_limit > 0.5f)
        {
            speed = s;
            if (caseR) ft.reverse();
            ft.speed = s;
        }
        // 17.
        ft.last_collided_with_main = ft.headlight_status = ft.insidelight_status = false;
        ft.CoupleActionWithWagon();
        ft.enabled = true;
        if (need_to_station) ft.repair_train_functionality();
        // 18.
        collision_gameobject = null;
        disconnect_action_was_made = true;
        if (headlight_status) TurnOnLights();
        CoupleActionWithWagon();
    }

    // ------------------------------------------------------------------ the hand-over

    /// <summary>
    /// Hands the consist to this train's mirror (when this component is enabled), or takes one over
    /// (when disabled): from the mirror with <paramref name="to_freetrainMirror"/>, else from the idle
    /// train in <see cref="freetrain"/>. The mirror works on this train's own ring and distance
    /// arrays; taking over copies them back element by element.
    /// </summary>
    public void MaintrainToFreetrain(bool to_freetrainMirror)
    {
        if (enabled) HandToMirror();
        else TakeOver(to_freetrainMirror ? freetrainMirror : freetrain);
    }

    void HandToMirror()
    {
        var mirror = freetrainMirror;
        if (!mirror) return;
        // 1.-2.
        engine_force_ext = 0f;
        for (int i = 0; i < Real_wagon_count; i++)
        {
            var tc = wagon_tc[i];
            mirror.wagon[i] = wagon[i];
            mirror.wagon_tc[i] = tc;
            mirror.wagon_collided[i] = wagon_collided[i];
            mirror.wagon_parent[i] = tc && tc.Model ? tc.Model.gameObject : null;
            if (!tc) continue;
            tc.set_collision_func_to_free();
            tc.ftcur = mirror;
            tc.index = i;
        }
        // 3.-4.
        if (allow_door_open) { mirror.station_side_cur = station_side_cur; mirror.doors_status = doors_status; }
        mirror.Real_wagon_count = Real_wagon_count;
        mirror.disconnect_index = disconnect_index;
        mirror.index_for_target = index_for_target;
        mirror.pos = pos;
        mirror.pos_for_reverse = pos_for_reverse;
        mirror.cur = cur;
        mirror.increment = increment;
        mirror.points_passed_cur = points_passed_cur;
        mirror.last_axis_distance = last_axis_distance;
        mirror.reversed = reversed;
        mirror.points_passed = points_passed;
        mirror.points_passed_increment = points_passed_increment;
        mirror.first_axis_distance = first_axis_distance;
        mirror.second_axis_distance = second_axis_distance;
        mirror.G_force_mult = 0f;
        // 5.
        enabled = false;
        mirror.enabled = true;
        mirror.setpos();
        // 6.-7.
        mirror.train_collided = train_collided;
        if (train_collided)
        {
            mirror.collision_crash();
            TurnOffLights();
            if (insidelight_status) TurnOnOffInsideLights();
        }
        mirror.headlight_status = headlight_status;
        mirror.insidelight_status = insidelight_status;
        // 8.
        SmokeEnableDisable(false);
        bool needs = false;
        for (int i = 0; i < Real_wagon_count; i++) if (wagon_tc[i] && (wagon_tc[i].need_to_station || wagon_tc[i].has_broken_wheels)) needs = true;
        var c = Ctrl;
        if (needs && !train_collided && c && c.free_hunt_mode) mirror.repair_train_functionality();
        // 9. the track is the mirror's
        mirror.occupy_all_points(mirror.train_id);
    }

    void TakeOver(FreeTrain src)
    {
        if (!src) return;
        // 1.-2.
        if (!src.near_main_status) src.show_wagons();
        allow_door_open = doors_status = need_to_station = contains_repair_wagon = contains_snowplow_wagon = contains_broken_wheels_wagon = false;
        door_anim = repair_mode = snowplow_mode = 0f;
        // 3.
        for (int i = 0; i < src.Real_wagon_count; i++)
        {
            var tc = src.wagon_tc[i];
            wagon[i] = src.wagon[i];
            wagon_tc[i] = tc;
            wagon_collided[i] = src.wagon_collided[i];
            if (!tc) continue;
            tc.mtcur = this;
            tc.set_collision_func_to_main();
            tc.index = i;
            if (tc.need_to_station || tc.has_broken_wheels) need_to_station = true;
            if (tc.repair_wagon) contains_repair_wagon = true;
            if (tc.snowplow_wagon) contains_snowplow_wagon = true;
            if (tc.has_broken_wheels) contains_broken_wheels_wagon = true;
            repair_mode = MathF.Max(repair_mode, tc.repair_mode);
            snowplow_mode = MathF.Max(snowplow_mode, tc.snowplow_mode);
        }
        // 4.
        Real_wagon_count = src.Real_wagon_count;
        AggregateDoors();
        MarkElectricWagons();
        disconnect_index = src.disconnect_index;
        index_for_target = src.index_for_target;
        pos = src.pos;
        pos_for_reverse = src.pos_for_reverse;
        cur = src.cur;
        increment = src.increment;
        last_axis_distance = src.last_axis_distance;
        reversed = src.reversed;
        headlight_status = src.headlight_status;
        insidelight_status = src.insidelight_status;
        points_passed_cur = MovementCore.CopyRing(src.points_passed, src.points_passed_increment, src.points_passed_cur, points_passed, points_passed_increment);
        Copy(src.first_axis_distance, first_axis_distance);
        Copy(src.second_axis_distance, second_axis_distance);
        if (headlight_status) TurnOnLights(); else TurnOffLights();
        // 5.
        speed = src.speed = 0f;
        lastCalculationWasDouble = false;
        enabled = true;
        src.enabled = false;
        setpos();
        // 6.
        train_collided = src.train_collided;
        if (!train_collided) crash_brake_force = engine_force_mult = 0f;
        // 7.
        if (!is_electric) SmokeEnableDisable(true);
        // 8.
        detect_connect_status();
        if (connect_status)
        {
            set_disconnect_index(disconnect_index >= 1 && disconnect_index <= Real_wagon_count - 2 ? disconnect_index : Real_wagon_count - 1);
            index_for_target = Math.Clamp(index_for_target, 0, Math.Max(0, Real_wagon_count - 1));
            var t = wagon_tc[index_for_target];
            if (t && t.transform.parent == transform) index_for_target = Real_wagon_count - 1 - index_for_target;
        }
        // 9.
        repair_train_functionality();
    }

    /// <summary>Copies one array into another element by element (a mirror's arrays may be these very ones).</summary>
    static void Copy<T>(T[] from, T[] to)
    {
        if (from == null || to == null || ReferenceEquals(from, to)) return;
        Array.Copy(from, to, Math.Min(from.Length, to.Length));
    }

    // ------------------------------------------------------------------ switching trains

    /// <summary>Passes control to a drivable train standing under its mirror <paramref name="ft"/> or inside the idle consist ft.</summary>
    public bool switch_train(FreeTrain ft, string train_name)
    {
        // 1.
        if (!ft || !ft.enabled || ft.train_collided || freetrain_move_to_right_distance_running || ft.freetrain_move_to_right_distance_running
            || speed > 0.3f || ft.speed > 0.3f) return false;
        var c = Ctrl;
        MainTrain target = null;
        bool mirror = false;
        // 2. a drivable train's own mirror
        if (ft.allow_train_switch && ft.maintrainMirror && !ft.maintrainMirror.train_disabled)
        {
            target = ft.maintrainMirror;
            if (c && c.mission_complete_value < target.mission_complete)
            {
                c.switch_train_fail_window(target.mission_complete);
                return false;
            }
            if (!string.IsNullOrEmpty(train_name) && train_name != ft.gameObject.name) return false;
            mirror = true;
        }
        else
        {
            // 3. a drivable train whose wagons stand inside the idle consist
            bool anyLoco = false;
            for (int i = 0; i < ft.Real_wagon_count; i++)
            {
                var t = ft.wagon_tc[i] ? ft.wagon_tc[i].mt_this_train : null;
                if (t && !t.train_disabled && t.is_locomotive) anyLoco = true;
            }
            for (int i = 0; i < ft.Real_wagon_count && !target; i++)
            {
                var t = ft.wagon_tc[i] ? ft.wagon_tc[i].mt_this_train : null;
                if (!t || t.train_disabled) continue;
                if (!anyLoco || t.is_locomotive || t.Real_wagon_count == ft.Real_wagon_count) target = t;
            }
            if (!target) return false;
            if (!string.IsNullOrEmpty(train_name) && train_name != target.gameObject.name) return false;
        }
        // 4. the train taken over points the way this one points
        speed = 0f;
        if (Real_wagon_count > 0 && ft.Real_wagon_count > 0 && calculate_angle(wagon_dir[0], ft.wagon_dir[0]) > calculate_angle(wagon_dir[0], -ft.wagon_dir[0]))
            ft.reverse();
        // 5.-6.
        MaintrainToFreetrain(true);
        if (mirror) target.MaintrainToFreetrain(true);
        else
        {
            target.freetrain = ft;
            target.MaintrainToFreetrain(false);
        }
        // 7.
        var am = Am;
        if (am) am.Play_UI_Sound(am.switch_train, 1f);
        return true;
    }

    /// <summary>Passes control to the drivable train whose own wagon is at <paramref name="index"/> of this consist.</summary>
    public bool switch_train_inside_train(int index, string train_name)
    {
        if (index < 0 || index >= Real_wagon_count || !wagon_tc[index]) return false;
        var target = wagon_tc[index].mt_this_train;
        // 1.
        if (!target || target == this || target.engine_force_cur < 0.01f || !target.is_locomotive) return false;
        // 2.
        var c = Ctrl;
        if (c && c.mission_complete_value < target.mission_complete)
        {
            c.switch_train_fail_window(target.mission_complete);
            return false;
        }
        // 3.
        if (!(string.IsNullOrEmpty(train_name) || train_name == target.gameObject.name) || freetrain_move_to_right_distance_running || !(speed < 0.5f)) return false;
        bool inside = insidelight_status, head = headlight_status;
        int d = disconnect_index, tgt = index_for_target;
        bool targetOwnsMarked = tgt >= 0 && tgt < Real_wagon_count && wagon_tc[tgt] && wagon_tc[tgt].mt_this_train == target;
        MaintrainToFreetrain(true);
        target.freetrain = freetrainMirror;
        target.MaintrainToFreetrain(false);
        target.disconnect_index = d;
        if (!targetOwnsMarked) target.index_for_target = tgt;
        target.station_side_cur = station_side_cur;
        target.station_number_cur = station_number_cur;
        target.station_path_number_cur = station_path_number_cur;
        if (inside) target.insidelight_status = true;
        if (head) { target.headlight_status = true; target.TurnOnLights(); }
        var am = Am;
        if (am) am.Play_UI_Sound(am.switch_train, 1f);
        return true;
    }

    /// <summary>The index of the first wagon that is one of this train's own, -1 when none is.</summary>
    public int GetFirstMainTrainWagon()
    {
        for (int i = 0; i < Real_wagon_count; i++) if (wagon_tc[i] && wagon_tc[i].mt_this_train == this) return i;
        return -1;
    }

    /// <summary>The angle between two directions in radians (zero vectors count as zero).</summary>
    public float calculate_angle(Vector3 v1, Vector3 v2)
    {
        var a = v1.magnitude > 0.00001f ? v1 / v1.magnitude : Vector3.zero;
        var b = v2.magnitude > 0.00001f ? v2 / v2.magnitude : Vector3.zero;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f));
    }

    /// <summary>Collects a wagon's doors with this train's door settings.</summary>
    public void init_doors_by_wagon(TrainCollisionMain tc) => tc.init_doors(allow_door_open, door_open_type, doors_side_invert, door_open_ampl);
}
