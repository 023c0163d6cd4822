using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The watchers of the special tasks: stopping a runaway computer train, finding rough track with
/// the measuring train, a repaired computer train running again, clearing snowdrifts and sorting
/// wagons over the hump, with the routine that sends the player to fetch wagons left unsorted.
/// </summary>
public partial class controls
{
    public bool check_snow_pereodicaly_for_clean_running;
    // passes of the sorting watcher are counted in check_not_fully_complete_sorting_targets_count (the last is pass 16)
    public bool set_target_to_freetrain_unsorted_running;
    public const int LastSortingPass = 16;

    // ------------------------------------------------------------------ runaway

    /// <summary>Completes when the driven train and the runaway both stand; fails when either crashed first.</summary>
    public IEnumerator Check_Target_Pereodicaly_Stop_Crazy_Train()
    {
        while (true)
        {
            yield return delay;
            var dt = dummytrain;
            if (!train || !dt) yield break;
            if (MathF.Abs(train.calc_speed) < 0.02f && MathF.Abs(dt.calc_speed) < 0.02f)
            {
                if (!train.train_collided && !dt.train_collided)
                {
                    dt.crash_brake_force = dt.brake_force;
                    score_add += score_crazy_train_stop;
                    SoundMissionComplete();
                    mission_complete_window();
                    yield break;
                }
                break;
            }
            if (dt.train_collided) break;
        }
        SoundMissionFail();
        mission_fail_window();
    }

    // ------------------------------------------------------------------ rough-track search

    /// <summary>The measuring train stops in the target section: a pass when rough track was found, a fail otherwise.</summary>
    public IEnumerator Check_Target_Pereodicaly_Roughness_Found()
    {
        yield return delay;
        if (CurrentTargetRecord?.type != 13) yield break;
        var pa = Net;
        while (true)
        {
            var t = CurrentTargetRecord;
            if (t != null && train && pa && train.speed <= 0.1f && pa.check_train_is_on_station(t.station, t.path, t.start, t.end))
            {
                if (t.type != 13) yield break;
                if (TrackRoughness.TR && TrackRoughness.TR.CheckFoundTrackRoughnessCount() > 0)
                {
                    yield return delay;
                    score_add += score_free_train_transportation;
                    if (IsLastTarget(currentTarget))
                    {
                        SoundMissionComplete();
                        mission_complete_window();
                    }
                    yield break;
                }
                TaskBanner("message_grinding_notfound");
                yield return delay_5sec;
                SoundMissionFail();
                mission_fail_window();
                yield break;
            }
            yield return delay;
        }
    }

    // ------------------------------------------------------------------ repaired computer train

    /// <summary>The mission ends once the repaired computer train of the last target runs again.</summary>
    public IEnumerator Check_Repair_Tagget_Pereodicaly()
    {
        yield return delay;
        while (true)
        {
            var t = CurrentTargetRecord;
            var w = First(t?.wagons_tc);
            if (t != null && IsLastTarget(currentTarget) && t.type == 9 && w && w.dt && w.dt.enabled)
            {
                SoundMissionComplete();
                mission_complete_window();
                yield return delay;
                yield break;
            }
            yield return delay;
        }
    }

    // ------------------------------------------------------------------ snow

    /// <summary>Starts one snow check unless one runs.</summary>
    public void Check_Snow_Pereodicaly_For_Clean_Run()
    {
        if (!check_snow_pereodicaly_for_clean_running) StartCoroutine("Check_Snow_Pereodicaly_For_Clean");
    }

    /// <summary>One test of the snow target's drifts: all clear pays and completes (free hunt: lays new drifts).</summary>
    public IEnumerator Check_Snow_Pereodicaly_For_Clean()
    {
        int index;
        if (free_hunt_mode) index = targets.Length - 2;
        else
        {
            if (CurrentTargetRecord?.type != 11) yield break;
            index = currentTarget;
        }
        var snow = TargetAt(index);
        if (snow == null) yield break;
        check_snow_pereodicaly_for_clean_running = true;
        try
        {
            yield return delay;
            var sd = Snowdrifts.SD;
            int from = snow.station, to = snow.path;
            if (snow.station == -1) { from = 0; to = sd ? sd.GetSnowdriftsCount() : 0; }
            for (int i = from; i < to; i++)
            {
                if (sd && !sd.GetSnowdriftIsClear(i))
                {
                    var pa = Net;
                    if (currentTarget > 0 && CurrentTargetRecord?.type == 11 && pa) pa.target_pos_for_signal_arrow = sd.GetSnowdriftPosition(i);
                    yield break;
                }
                yield return null;
            }
            score_add += score_free_train_transportation;
            if (currentTarget < targets.Length - 1)
            {
                SoundObjective();
                if (free_hunt_mode)
                {
                    currentTarget = 0;
                    snow.completeTime = timer;
                    ArrowToDriven();
                    HideTarget();
                    if (sd) sd.RunRandomSnowdriftsGenerator();
                }
                else
                {
                    CurrentTargetRecord.completeTime = timer;
                    currentTarget++;
                    ShowCurrent();
                }
            }
            else
            {
                SoundMissionComplete();
                mission_complete_window();
            }
        }
        finally { check_snow_pereodicaly_for_clean_running = false; }
    }

    // ------------------------------------------------------------------ sorting over the hump

    /// <summary>A wagon of an idle train ran into a retarder without brakes: the sorting watcher gets its full passes again.</summary>
    public void Start_Check_Not_Fully_Complete_Sorting_Targets()
    {
        check_not_fully_complete_sorting_targets_count = 0;
        if (!check_not_fully_complete_sorting_targets_running) StartCoroutine("Check_Not_Fully_Complete_Sorting_Targets");
    }

    /// <summary>Whether wagon index i of a sorting target's full list stands on its yard track.</summary>
    bool WagonSorted(TrainCollisionMain w, Targets sortTarget, int i)
    {
        var br = braker.BR;
        var pa = Net;
        if (!w || !w.ftcur || !br || !pa) return false;
        byte u;
        int m;
        var ext = sortTarget?.extIntArray;
        if (ext != null)
        {
            int v = i >= 0 && i < ext.Length ? ext[i] : -1;
            u = v == -1 ? w.type : (byte)v;
            m = 1;
        }
        else
        {
            u = w.userType;
            m = sortType;
        }
        int track = br.get_station_path_by_type(w.type, u, m);
        var ft = w.ftcur;
        if (ft.points_passed == null || ft.points_passed.Length == 0) return false;
        int ring = Math.Clamp(ft.points_passed_wagon_cur, 0, ft.points_passed.Length - 1);
        return pa.check_train_point_is_on_station(ft.points_passed[ring], br.station, track);
    }

    /// <summary>Passes over the sorting targets, 2 s apart, for at most 17 passes: a target whose wagons all stand on their tracks completes.</summary>
    public IEnumerator Check_Not_Fully_Complete_Sorting_Targets()
    {
        check_not_fully_complete_sorting_targets_count = 0;
        check_not_fully_complete_sorting_targets_running = true;
        try
        {
            while (true)
            {
                for (int k = 0; k < targets.Length; k++)
                {
                    var t = targets[k];
                    if (t == null || t.type != 10) continue;
                    if (!Open(t)) { yield return null; continue; }
                    bool sorted = true, allExamined = true, wrongStation = false;
                    var full = t.wagons_tc_full ?? Array.Empty<TrainCollisionMain>();
                    bool waited = false;
                    for (int i = 0; i < full.Length; i++)
                    {
                        var w = full[i];
                        if (!w || w.collision_type != 1) { sorted = false; allExamined = false; break; }
                        if (!WagonSorted(w, t, i))
                        {
                            sorted = false;
                            wrongStation = true;
                            if (k != currentTarget) break;
                        }
                        yield return null;
                        waited = true;
                    }
                    // every visit takes a frame at least
                    if (!waited) yield return null;
                    if (sorted)
                    {
                        t.completeTime = timer;
                        score_add += score_free_train_transportation;
                        if (!free_hunt_mode && IsLastTarget(currentTarget))
                        {
                            HideTarget();
                            SoundMissionComplete();
                            mission_complete_window();
                            yield break;
                        }
                        currentTarget++;
                        ShowCurrent();
                        SoundObjective();
                    }
                    if (k == currentTarget && allExamined && wrongStation && check_not_fully_complete_sorting_targets_count == LastSortingPass)
                    {
                        TaskBanner("not_fully_sorted", 1);
                        StartCoroutine("set_target_to_freetrain_unsorted");
                    }
                }
                check_not_fully_complete_sorting_targets_count++;
                if (check_not_fully_complete_sorting_targets_count > LastSortingPass) yield break;
                yield return delay;
            }
        }
        finally { check_not_fully_complete_sorting_targets_running = false; }
    }

    /// <summary>The first wagon of the current target's full list that stands in an idle train unsorted, or -1.</summary>
    public int find_freetrain_by_unsorted_wagon()
    {
        var t = CurrentTargetRecord;
        var full = t?.wagons_tc_full;
        if (full == null) return -1;
        var next = TargetAt(currentTarget + 1);
        var sortFrom = next != null && next.type == 10 && next.extIntArray != null ? next : null;
        for (int i = 0; i < full.Length; i++)
        {
            var w = full[i];
            if (!w || w.collision_type != 1) continue;
            if (!WagonSorted(w, sortFrom, i)) return i;
        }
        return -1;
    }

    /// <summary>Holds the pick-up before a sorting target current while it sends the player to wagons left unsorted.</summary>
    public IEnumerator set_target_to_freetrain_unsorted()
    {
        var t = CurrentTargetRecord;
        if (t == null || t.type != 10 || currentTarget < 1) yield break;
        set_target_to_freetrain_unsorted_running = true;
        try
        {
            currentTarget--;
            int p = currentTarget;
            int lastWagon = -1, lastCount = -1;
            while (currentTarget == p)
            {
                int a = find_freetrain_by_unsorted_wagon();
                var full = TargetAt(p).wagons_tc_full;
                var ft = a >= 0 ? full[a].ftcur : null;
                if (a >= 0 && ft && a == lastWagon && ft.Real_wagon_count == lastCount)
                {
                    yield return delay;
                    continue;
                }
                if (a >= 0 && ft && train && train.Max_wagon_count >= ft.Real_wagon_count + train.Real_wagon_count)
                {
                    TargetAt(p).wagonForFreetrainReference = a;
                    ShowCurrent();
                    ft.set_selected_color();
                    ArrowToWagon(full[a]);
                    lastCount = ft.Real_wagon_count;
                    if (a != lastWagon) TaskBanner("message_connecttargetwagons");
                    lastWagon = a;
                    yield return delay;
                    continue;
                }
                currentTarget = p + 1;
            }
            if (currentTarget == p + 1)
            {
                ShowCurrent();
                HideArrow();
            }
        }
        finally { set_target_to_freetrain_unsorted_running = false; }
    }
}
