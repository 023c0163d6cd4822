using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Putting a derailed idle train back on the rails with the player's crane (lifted wagon by wagon onto
/// the track ahead of the driven train), the repair of a train standing on a depot platform, and the
/// hand-back of a repaired computer train's wagons to their computer train.
/// </summary>
public partial class FreeTrain
{
    public float length_not_enough_for_repair;
    /// <summary>Seconds a train stands on the depot platform before it is repaired.</summary>
    public const int DepotSeconds = 30;

    // ------------------------------------------------------------------ placement ahead

    /// <summary>The head walked ahead by the consist's length + 2; a track end on the way writes the
    /// missing length (once) into <see cref="length_not_enough_for_repair"/>.</summary>
    public Vector3 first_axis_pos_for_repair()
    {
        if (points == null && pathanalizer) TakeNetworkArrays();
        return HeadAheadForRepair(2f, false, station_border, ref length_not_enough_for_repair, StepTrack);
    }

    // ------------------------------------------------------------------ the rerail

    /// <summary>The player tapped a wagon of this derailed train with the crane raised.</summary>
    public void repair_train()
    {
        if (repair_train_running) return;
        StartCoroutine("repair_train_coroutine", 0);
        var am = audiomanager ? audiomanager : AudioManager.AM;
        if (am) am.Play_UI_Sound_Unpaused(am.menu_click);
    }

    /// <summary>
    /// The rerail, resumable from <paramref name="start_state"/> (the step count a save kept): a scratch
    /// train from the pool lays the consist ahead of the driven train, the track there is checked free,
    /// the old track is given back (through the watchdog), the wagons are lifted on from the last, and
    /// this train takes the new place; wagons of other trains among them then need a depot.
    /// </summary>
    public IEnumerator repair_train_coroutine(int start_state)
    {
        int S = start_state;
        repair_train_running = true;
        var ctrl = controls.CTRL;
        var mt = objgen ? objgen.maintrain : ObjectsGenerator.OG ? ObjectsGenerator.OG.maintrain : null;
        try
        {
            // 1.-2.
            yield return null;
            if (S != 0) { yield return null; yield return null; yield return null; }
            else if (!mt || DrivenAtTrackEnd(mt)) { RerailMessage("message_repair_not_enough_space"); yield break; }
            // 3.
            repair_train_state = 0;
            var scratch = ClaimPoolTrain();
            if (!scratch) yield break;
            if (S == 0) yield return null;
            // 4.
            repair_train_state = 1;
            var rerail = new Rerail(scratch, this, mt, max_sound_distance);
            rerail.Place();
            if (S < 1)
            {
                if (scratch.length_not_enough_for_repair > 0f) { RerailMessage("message_repair_not_enough_space"); rerail.GiveBack(); yield break; }
                yield return null;
            }
            // 5.
            repair_train_state = 2;
            scratch.setpos_for_repair();
            if (S < 2) yield return null;
            // 6.
            repair_train_state = 3;
            if (S < 3)
                for (int i = 0; i < scratch.Real_wagon_count; i++)
                {
                    if (!rerail.WagonTrackFree(i)) { RerailMessage("message_repair_path_is_not_free"); rerail.GiveBack(); yield break; }
                    yield return null;
                }
            // 7.
            repair_train_state = 4;
            if (TrainChecker.TC) TrainChecker.TC.clean_train_path_after_repair(pos, cur, points_passed, train_id, true);
            if (S < 4) yield return null;
            // 8.-10.
            yield return rerail.Sweep(S, () => repair_train_state, v => repair_train_state = v, LiftedWagon);
            // 11.
            repair_train_state++;
            speed = calc_speed = 0f;
            G_force_mult = 0f;
            pos = scratch.pos;
            pos_for_reverse = scratch.pos_for_reverse;
            cur = scratch.cur;
            increment = scratch.increment;
            Array.Copy(scratch.points_passed, points_passed, Math.Min(points_passed.Length, scratch.points_passed.Length));
            Array.Copy(scratch.points_passed_increment, points_passed_increment, Math.Min(points_passed_increment.Length, scratch.points_passed_increment.Length));
            points_passed_cur = Math.Min(scratch.points_passed_cur, points_passed.Length - 1);
            if (repair_train_state >= S) yield return null;
            // 12. the scratch train's claims on the new track become this train's
            repair_train_state++;
            scratch.HandBlocksTo(train_id);
            setpos();
            if (ctrl) ctrl.recover_slider_control(1f, true);
            if (repair_train_state >= S) yield return null;
            // 13.
            repair_train_state++;
            Back();
            if (ctrl) { ctrl.RecoveryComplete(); ctrl.recover_slider_control_hide_invoke(); }
        }
        finally
        {
            ReleasePoolClaim();
            repair_train_running = false;
        }
    }

    /// <summary>9.5 for this train: the wagon counts as derailed while it is lifted; a crane comes to
    /// rest (its tower too), a plough is raised, a track-repair wagon's boom is stowed.</summary>
    void LiftedWagon(int f)
    {
        wagon_collided[f] = true;
        var tc = wagon_tc[f];
        if (!tc) return;
        tc.collided = true;
        if (tc.repair_wagon)
        {
            tc.set_repair_mode_to_start_state();
            if (tc.mtcur) tc.mtcur.repair_mode = 0f;
            if (tc.mt_this_train) tc.mt_this_train.repair_mode = 0f;
            var tower = tc.Model ? tc.Model.GetComponentInChildren<Bashnya>(true) : null;
            if (tower) tower.ForceSetRotation();
        }
        if (tc.snowplow_wagon)
        {
            tc.snowplow_mode = 0f;
            tc.SnoplowAnim(0f, 0f, 0, 0f);
            tc.SnoplowAnim(0f, 0f, 1, 0f);
        }
        if (tc.track_repair_wagon) tc.SetRepairWagonParams(1f, 0f);
    }

    /// <summary>13.: on the rails again; wagons of drivable and computer trains need a depot, with a
    /// sign on the first wagon of each train among them.</summary>
    void Back()
    {
        train_collided = false;
        int remembered = int.MinValue;
        for (int i = 0; i < Real_wagon_count; i++)
        {
            var rb = wagon[i];
            if (rb) { rb.isKinematic = false; rb.useGravity = false; }
            wagon_collided[i] = false;
            var tc = wagon_tc[i];
            if (!tc) continue;
            tc.collided = false;
            if (tc.mt_this_train)
            {
                tc.mt_this_train.engine_force_cur = 0f;
                tc.need_to_station = true;
                repair_train_functionality();
                int id = tc.ft ? tc.ft.train_id : -1;
                if (remembered == int.MinValue || id != remembered) SignOn(tc);
                remembered = id;
            }
            else if (tc.dt)
            {
                repair_train_functionality();
                int id = tc.dt.train_id;
                if (remembered == int.MinValue || id != remembered) SignOn(tc);
                remembered = id;
            }
        }
    }

    bool DrivenAtTrackEnd(MainTrain mt)
    {
        var sb = pathanalizer ? pathanalizer.station_border : null;
        if (sb == null) return true;
        bool Terminal(int p) => p >= 0 && p < sb.Length && sb[p] == -10;
        return Terminal(mt.cur) || (mt.points_passed != null && Terminal(mt.points_passed[mt.points_passed_cur]));
    }

    static void SignOn(TrainCollisionMain tc)
    {
        var c = controls.CTRL;
        if (!c) return;
        int s = c.FindFreeRepairSign();
        if (s >= 0) c.SetRepairSignToWagon(s, tc);
    }

    static void RerailMessage(string key)
    {
        if (ScreenMessages.SM) ScreenMessages.SM.AddScreenMessage(controls.Tx(key), 1, 3f, true);
    }

    // ------------------------------------------------------------------ depot repair

    /// <summary>Starts the depot repair when the head stands on the platform track of a depot (a type-3 station).</summary>
    public void repair_train_functionality()
    {
        var c = controls.CTRL;
        if (c && c.auto_repair_is_disabled) return;
        var pa = pathanalizer;
        if (!pa || points == null || Real_wagon_count == 0) return;
        pa.station_init(5, cur, increment, 1, out station_number_cur, out station_path_number_cur, out station_side_cur, out station_type_cur);
        if (pa.check_train_point_is_on_station(cur, station_number_cur, station_path_number_cur) && !repair_train_functionality_running && station_type_cur == 3)
            StartCoroutine("repair_train_functionality_coroutine");
    }

    /// <summary>
    /// 30 s on the platform, then every wagon's depot need and broken wheels are mended (a computer
    /// train's wagons keep their mark until the hand-back); a consist that is all one computer train's
    /// goes back to it. An electric computer train without power there is never repaired.
    /// </summary>
    public IEnumerator repair_train_functionality_coroutine()
    {
        repair_train_functionality_running = true;
        try
        {
            yield return on_station_check_delay;
            var pa = pathanalizer;
            var w0 = Real_wagon_count > 0 ? wagon_tc[0] : null;
            if (!w0) yield break;
            if (w0.dt && w0.dt.is_electric && pa.get_current_point_electricity(cur, w0.dt.electricity_type) < 0.5f) yield break;
            for (int k = 0; k < DepotSeconds; k++)
            {
                if (!pa.check_train_point_is_on_station(cur, station_number_cur, station_path_number_cur) || !enabled || train_collided) yield break;
                yield return on_station_check_delay;
            }
            var c = controls.CTRL;
            int reported = int.MinValue;
            for (int i = 0; i < Real_wagon_count; i++)
            {
                var tc = wagon_tc[i];
                if (!tc) continue;
                if (tc.need_to_station)
                {
                    if (tc.mt_this_train)
                    {
                        var o = tc.mt_this_train;
                        o.need_to_station = false;
                        tc.need_to_station = false;
                        o.train_collided = false;
                        o.crash_brake_force = 0f;
                        o.resource = 1f;
                        o.engine_force_cur = o.engine_force;
                        o.first_collision = true;
                        if (tc.train_id != reported && c) c.RepairComplete(true);
                        reported = tc.train_id;
                    }
                    else if (!tc.dt) tc.need_to_station = false;
                }
                if (tc.has_broken_wheels)
                {
                    tc.has_broken_wheels = false;
                    if (tc.mt_this_train) { tc.mt_this_train.resource = 1f; tc.mt_this_train.contains_broken_wheels_wagon = false; }
                    if (tc.mtcur) { tc.mtcur.resource = 1f; tc.mtcur.contains_broken_wheels_wagon = false; }
                    if (c) c.WheelRepairComplete();
                }
            }
            yield return null;
            var d = w0.dt;
            if (!d) yield break;
            for (int i = 1; i < Real_wagon_count; i++)
                if (!wagon_tc[i] || !wagon_tc[i].dt || wagon_tc[i].dt.train_id != d.train_id) yield break;
            if (!enabled || train_collided) yield break;
            for (int i = 0; i < Real_wagon_count; i++) if (wagon_tc[i]) wagon_tc[i].need_to_station = false;
            switch_freetrain_to_dummy();
            bool powered = !d.is_electric || pa.get_current_point_electricity(cur, d.electricity_type) >= 0.5f;
            if (c) c.RepairComplete(powered);
        }
        finally { repair_train_functionality_running = false; }
    }

    /// <summary>The repaired wagons go back to their computer train, which takes this train's place and
    /// ring, runs again and creeps back onto its line.</summary>
    public void switch_freetrain_to_dummy()
    {
        var d = Real_wagon_count > 0 && wagon_tc[0] ? wagon_tc[0].dt : null;
        if (!d) return;
        int n = Math.Min(Real_wagon_count, d.wagon_tc.Length);
        d.train_collided = false;
        d.crash_brake_force = 0f;
        d.pos = pos;
        d.pos_for_reverse = pos_for_reverse;
        d.cur = cur;
        d.increment = increment;
        d.last_axis_distance = last_axis_distance;
        for (int i = 0; i < n; i++)
        {
            d.first_axis_distance[i] = first_axis_distance[i];
            d.second_axis_distance[i] = second_axis_distance[i];
            d.wagon_tc[i] = wagon_tc[i];
            d.wagon[i] = wagon[i];
            if (i < d.wagon_parent.Length) d.wagon_parent[i] = wagon_parent[i];
            d.wagon_collided[i] = false;
        }
        if (points_passed.Length == d.points_passed.Length)
        {
            Array.Copy(points_passed, d.points_passed, points_passed.Length);
            Array.Copy(points_passed_increment, d.points_passed_increment, points_passed_increment.Length);
            d.points_passed_cur = points_passed_cur;
        }
        else d.points_passed_cur = MovementCore.CopyRing(points_passed, points_passed_increment, points_passed_cur, d.points_passed, d.points_passed_increment);
        d.setpos();
        enabled = false;
        d.enabled = true;
        d.set_near_main();
        d.ResetCoroutines();
        d.set_default_color();
        d.dummy_go_to_line_with_raycast();
        var c = controls.CTRL;
        if (c && c.night_mode_value > 0 && (c.IsTimeToLight() || d.electricity_type == 3)) d.TurnOnLights();
    }
}
