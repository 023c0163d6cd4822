using System.Collections;
using RailOps.Platform;
using Random = RailOps.Platform.GameRandom;

namespace RailOps.Game;

/// <summary>
/// A computer train that breaks down, stands without power, or has crashed and is put back on the
/// rails by the player's crane hands its wagons to an idle train from the controller's pool and stops
/// running; after a depot has repaired them and handed them back, it creeps onto its line again.
/// The hand-over and the rerail count their steps, so a loaded game resumes them where they were.
/// </summary>
public partial class DummyTrain
{
    public int repair_train_state;

    // ------------------------------------------------------------------ breakdown and hand-over

    /// <summary>Brakes to a stand, marks every wagon for the depot and hands the train to an idle train.</summary>
    public IEnumerator BrakedownTrain()
    {
        brakedown_train_running = true;
        crash_brake_force = brake_force;
        while (speed > 0.01f) yield return check_occupation_delay;
        for (int i = 0; i < Real_wagon_count; i++) if (wagon_tc[i]) wagon_tc[i].need_to_station = true;
        if (near_main_status && audiomanager && Real_wagon_count > 0 && wagon_tc[0])
            audiomanager.Play_Positional_Sound_Parented(audiomanager.brakedown, wagon_tc[0].gameObject, max_sound_distance, Random.Range(0.45f, 0.6f));
        if (!convert_to_freetrain_running) StartCoroutine("convert_to_freetrain", 0);
        brakedown_train_running = false;
    }

    /// <summary>
    /// The hand-over to a pool idle train (resumable from <paramref name="start_state"/>): the train
    /// stands braked, a free pool train takes its place, ring and wagons, each wagon needs a depot, the
    /// pool train runs them and this component stops; the log reports a power loss or a breakdown.
    /// Without a free pool train the train stays braked where it stands.
    /// </summary>
    public IEnumerator convert_to_freetrain(int start_state)
    {
        int S = start_state;
        int c = 0;
        convert_to_freetrain_state = 0;
        convert_to_freetrain_running = true;
        crash_brake_force = brake_force;
        StopCoroutine("Station_Stop");
        StopCoroutine("Station_Stop_Cargo");
        if (c >= S) while (speed > 0.0001f) yield return null;
        c = convert_to_freetrain_state = 1;
        if (headlight_status) TurnOffLights();
        if (SideStations)
        {
            if (reserved_point != -1) Dereserve(reserved_point, train_id);
            if (early_reserved_point >= 0) Dereserve(early_reserved_point, train_id);
            reserved_point = early_reserved_point = -1;
            yield return null;
        }
        var ctrl = controls.CTRL;
        while (ctrl && ctrl.recovery_in_progress) yield return check_occupation_delay;
        var ft = ClaimPoolTrain();
        if (!ft) { convert_to_freetrain_running = false; yield break; }
        try
        {
            CopyConsistInto(ft, this);
            if (c >= S) yield return null;
            c = convert_to_freetrain_state = 2;
            ft.train_collided = false;
            ft.G_force_mult = 0f;
            int n = Real_wagon_count;
            for (int j = 0; j < n; j++)
            {
                var tc = wagon_tc[j];
                var rb = wagon[j];
                if (rb) { rb.isKinematic = false; rb.useGravity = false; }
                ft.wagon_collided[j] = false;
                if (tc)
                {
                    tc.collided = false;
                    tc.need_to_station = true;
                    tc.ft = ft;
                    if (c >= S && (j == 0 || !wagon_tc[j - 1] || !tc.dt || !wagon_tc[j - 1].dt || tc.dt.train_id != wagon_tc[j - 1].dt.train_id))
                        SignOn(tc);
                }
                c = ++convert_to_freetrain_state;
            }
            if (c >= S) yield return null;
            c = ++convert_to_freetrain_state;
            ft.setpos();
            ft.enabled = true;
            ReleasePoolClaim();
            enabled = false;
            if (reserved) { Dereserve(last_reserved_next_block_point, train_id); reserved = false; }
            reverse_not_double_sided_train_running = emergency_stop_running = hide_train_running = service_stop_running = false;
            train_collided = true;
            if (collider) collider.enabled = false;
            was_switch_in_same_direction = false;
            if (c >= S) yield return null;
            c = ++convert_to_freetrain_state;
            if (Messages.MES) Messages.MES.crash_info(train_id, Real_wagon_count > 0 ? wagon_tc[0] : null, (byte)(power_mult < 0.5f ? 1 : 2));
        }
        finally
        {
            // stopped before the pool train was enabled: the entry is free for others again
            ReleasePoolClaim();
            convert_to_freetrain_running = false;
        }
    }

    /// <summary>The pool train takes the consist's place and wagons: head, tail, head point, direction,
    /// ring cursor and count, the per-wagon measures, bodies and parts, and the whole ring.</summary>
    static void CopyConsistInto(FreeTrain ft, DummyTrain from)
    {
        int n = from.Real_wagon_count;
        ft.speed = ft.calc_speed = 0f;
        ft.pos = from.pos;
        ft.pos_for_reverse = from.pos_for_reverse;
        ft.cur = from.cur;
        ft.increment = from.increment;
        ft.Real_wagon_count = n;
        ft.last_axis_distance = from.last_axis_distance;
        for (int i = 0; i < n; i++)
        {
            ft.first_axis_distance[i] = from.first_axis_distance[i];
            ft.second_axis_distance[i] = from.second_axis_distance[i];
            ft.wagon_tc[i] = from.wagon_tc[i];
            ft.wagon[i] = from.wagon[i];
            ft.wagon_parent[i] = i < from.wagon_parent.Length ? from.wagon_parent[i] : null;
        }
        ft.points_passed_cur = CopyRingInto(from.points_passed, from.points_passed_increment, from.points_passed_cur, ft.points_passed, ft.points_passed_increment);
    }

    /// <summary>A ring copied whole into another of the same size; into one of another size its newest
    /// entries (the rings of one level have one size). Returns the new cursor.</summary>
    static int CopyRingInto(int[] from, int[] fromIncrement, int fromCur, int[] to, int[] toIncrement)
    {
        if (from.Length == to.Length)
        {
            Array.Copy(from, to, from.Length);
            Array.Copy(fromIncrement, toIncrement, fromIncrement.Length);
            return fromCur;
        }
        return MovementCore.CopyRing(from, fromIncrement, fromCur, to, toIncrement);
    }

    static void SignOn(TrainCollisionMain tc)
    {
        var c = controls.CTRL;
        if (!c) return;
        int s = c.FindFreeRepairSign();
        if (s >= 0) c.SetRepairSignToWagon(s, tc);
    }

    // ------------------------------------------------------------------ the player's rerail of a crashed train

    /// <summary>The player tapped a wagon of this crashed train with the crane raised.</summary>
    public void repair_train()
    {
        if (repair_train_running) return;
        StartCoroutine("repair_train_coroutine", 0);
        var am = audiomanager ? audiomanager : AudioManager.AM;
        if (am) am.Play_UI_Sound_Unpaused(am.menu_click);
    }

    /// <summary>
    /// The rerail (resumable from <paramref name="start_state"/>): a pool train lays this train's
    /// wagons on the track ahead of the driven train, lifting them one by one from the last with the
    /// cleaner's sweep, and keeps them as an idle train needing a depot; this component stops.
    /// </summary>
    public IEnumerator repair_train_coroutine(int start_state)
    {
        int S = start_state;
        repair_train_running = true;
        var ctrl = controls.CTRL;
        var mt = DrivenTrain();
        var pa = pathanalizer;
        try
        {
            yield return null;
            if (S != 0) { yield return null; yield return null; yield return null; }
            else if (!mt || !pa || RerailRefused(mt)) { RerailMessage("message_repair_not_enough_space"); yield break; }
            repair_train_state = 0;
            var scratch = ClaimPoolTrain();
            if (!scratch) yield break;
            yield return null;
            if (S == 0) yield return null;
            repair_train_state = 1;
            var rerail = new Rerail(scratch, this, mt, max_sound_distance, wagon_parent);
            rerail.Place();
            if (S < 1)
            {
                if (scratch.length_not_enough_for_repair > 0f) { RerailMessage("message_repair_not_enough_space"); rerail.GiveBack(); yield break; }
                yield return null;
            }
            repair_train_state = 2;
            scratch.setpos_for_repair();
            if (S < 2) yield return null;
            repair_train_state = 3;
            if (S < 3)
                for (int i = 0; i < scratch.Real_wagon_count; i++)
                {
                    if (!rerail.WagonTrackFree(i)) { RerailMessage("message_repair_path_is_not_free"); rerail.GiveBack(); yield break; }
                    yield return null;
                }
            repair_train_state = 4;
            if (TrainChecker.TC) TrainChecker.TC.clean_train_path_after_repair(pos, cur, points_passed, train_id, false);
            if (S < 4) yield return null;
            yield return rerail.Sweep(S, () => repair_train_state, v => repair_train_state = v, f =>
            {
                wagon_collided[f] = true;
                var tc = scratch.wagon_tc[f];
                if (tc) tc.ft = scratch;
                scratch.wagon_collided[f] = true;
                if (tc)
                {
                    tc.collided = true;
                    if (tc.track_repair_wagon) tc.SetRepairWagonParams(1f, 0f);
                }
            });
            repair_train_state++;
            scratch.setpos();
            if (ctrl) ctrl.recover_slider_control(1f, true);
            if (repair_train_state >= S) yield return null;
            repair_train_state++;
            scratch.train_collided = false;
            int last = -1;
            for (int i = 0; i < scratch.Real_wagon_count; i++)
            {
                var rb = scratch.wagon[i];
                if (rb) { rb.isKinematic = false; rb.useGravity = false; }
                scratch.wagon_collided[i] = false;
                var tc = scratch.wagon_tc[i];
                if (!tc) continue;
                tc.collided = false;
                tc.need_to_station = true;
                int id = tc.dt ? tc.dt.train_id : -1;
                if (i == 0 || id != last) SignOn(tc);
                last = id;
            }
            speed = 0f;
            scratch.G_force_mult = 0f;
            scratch.enabled = true;
            ReleasePoolClaim();
            enabled = false;
            if (going_by_route) ReturnToSimpleMovement();
            was_switch_in_same_direction = false;
            scratch.repair_train_functionality();
            if (ctrl) { ctrl.RecoveryComplete(); ctrl.recover_slider_control_hide_invoke(); }
        }
        finally
        {
            ReleasePoolClaim();
            repair_train_running = false;
        }
    }

    /// <summary>The driven train stands at the end of a track: nothing can be laid ahead of it.</summary>
    bool RerailRefused(MainTrain mt)
    {
        var sb = pathanalizer.station_border;
        bool Terminal(int p) => p >= 0 && p < sb.Length && sb[p] == -10;
        return Terminal(mt.cur) || (mt.points_passed != null && Terminal(mt.points_passed[mt.points_passed_cur]));
    }

    static void RerailMessage(string key)
    {
        if (ScreenMessages.SM) ScreenMessages.SM.AddScreenMessage(controls.Tx(key), 1, 3f, true);
    }

    // ------------------------------------------------------------------ back to the line after the hand-back

    /// <summary>After the depot's hand-back: the train faces its way again and creeps to its next block.</summary>
    public void dummy_go_to_line_with_raycast()
    {
        reversed = Real_wagon_count > 0 && wagon_parent.Length > 0 && wagon_parent[0] && wagon_parent[0].transform.localPosition.z != 0f;
        if (increment == -1) reverse();
        else next_block_point = pathanalizer.init_block_point_dummy(cur, increment, out next_block_semaphore, out next_next_block_point);
        station = false;
        StartCoroutine("dummy_go_to_line");
    }

    void LightsForTheLine()
    {
        var c = controls.CTRL;
        if (!c || c.night_mode_value <= 0) return;
        if (electricity_type == 3) TurnOnAllLights();
        else
        {
            if (c.IsTimeToLight()) TurnOnLights();
            TurnOnOffInsideLights(c.IsTimeToInsideLight());
        }
    }

    /// <summary>Creeps (10 near the player, 3 far) with the look-ahead box on until the head enters the
    /// next block; then the idle trains standing behind claim their track again and the train runs at its
    /// own top speed.</summary>
    public IEnumerator dummy_go_to_line()
    {
        dummy_go_to_line_running = true;
        LightsForTheLine();
        yield return null;
        int nb = next_block_point;
        bool rev = reversed;
        if (collider) collider.enabled = true;
        speed_max_cur = 10f;
        yield return null;
        while (true)
        {
            if (reversed != rev) { nb = next_block_point; rev = reversed; }
            if (next_block_point != nb)
            {
                int n = Real_wagon_count;
                if (n > 0) pathanalizer.ReoccupyPathByFreeTrain(wagon_pos_2[n - 1], points[points_passed[sec_point]]);
                if (!near_main_status && !near_collision_status && collider) collider.enabled = CrashSitesOn();
                if (reversed && !doudleSided && !reverse_not_double_sided_train_running) StartCoroutine(reverse_not_double_sided_train());
                dummy_go_to_line_running = false;
                speed_max_cur = speed_max;
                yield break;
            }
            if (train_collided) { dummy_go_to_line_running = false; yield break; }
            speed_max_cur = near_main_status ? 10f : 3f;
            if (collider) collider.enabled = true;
            yield return check_occupation_delay;
        }
    }

    /// <summary>The creep of an older save: on while a ray finds the way ahead free, braked while it does not.</summary>
    public IEnumerator dummy_go_to_line_with_raycast_coroutine()
    {
        dummy_go_to_line_with_raycast_running = true;
        LightsForTheLine();
        yield return null;
        int nb = next_block_point;
        bool rev = reversed;
        speed_max_cur = 4f;
        yield return null;
        while (true)
        {
            if (reversed != rev) { nb = next_block_point; rev = reversed; }
            if (next_block_point != nb)
            {
                dummy_go_to_line_with_raycast_running = false;
                speed_max_cur = speed_max;
                yield break;
            }
            if (train_collided) { dummy_go_to_line_with_raycast_running = false; yield break; }
            var d = Real_wagon_count > 0 ? wagon_pos[0] - wagon_pos_2[0] : Vector3.zero;
            d = d.magnitude > 1e-5f ? d.normalized : Vector3.zero;
            if (pathanalizer.check_path_is_free_ahead_raycast(pos, d, 7f))
            {
                crash_brake_force = 0f;
                speed_max_cur = near_main_status ? 4f : 0.1f;
                yield return check_occupation_delay;
            }
            else
            {
                crash_brake_force = near_main_status ? 1.4f * engine_force : brake_force;
                yield return delay;
            }
        }
    }

    /// <summary>The computer train's own placement ahead for a rerail: its length + 1 ahead, every
    /// track-end test that hits writing the shortfall, and the signal-passed mark kept as in its stepping.</summary>
    public Vector3 first_axis_pos_for_repair()
        => HeadAheadForRepair(1f, true, station_border, ref length_not_enough_for_repair, StepTrack, p => semaphore_passed = semaphore[p] != -1);
}
