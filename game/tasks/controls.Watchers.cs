using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The watchers of the targets that move wagons and trains: delivery, the accident watch on a
/// pick-up, the platform reservation of a passenger stop, drive-to-place, switching trains and
/// forming a train. Each is a routine of the controller that wakes on the game clock (2 s mostly),
/// tests the current target and completes, advances, steps back or fails it.
/// </summary>
public partial class controls
{
    // ------------------------------------------------------------------ delivery

    /// <summary>Delivery watcher: completes the current delivery when its wagons stand on the target section.</summary>
    public IEnumerator Check_Target_Pereodicaly()
    {
        check_target_pereodicaly_running = true;
        try
        {
            var pa = Net;
            int trainId = train ? train.train_id : -1;
            var t = CurrentTargetRecord;
            if (t == null || !pa) yield break;
            target_path_reserved = pa.reserve_station_path(t.station, t.path, trainId);
            bool fullyReserved = false;
            yield return delay;
            while (true)
            {
                t = CurrentTargetRecord;
                if (t == null) yield break;
                trainId = train ? train.train_id : -1;
                if (pa.check_wagons_is_on_station(currentTarget))
                {
                    DeliveryComplete(t);
                    yield break;
                }
                if (check_all_target_wagons_are_connected(-1) || !check_all_target_wagons_speed(0.001f))
                {
                    bool failed = false;
                    if (!pa.check_reserve_station_path(t.station, t.path, trainId))
                    {
                        target_path_reserved = pa.reserve_station_path(t.station, t.path, trainId);
                        failed = !target_path_reserved;
                    }
                    if (!fullyReserved || failed)
                    {
                        yield return null;
                        fullyReserved = ReserveLaterDeliveries(t.station, trainId);
                    }
                    yield return delay;
                    continue;
                }
                // the wagons were uncoupled and stand still away from the target
                if (!free_hunt_mode)
                {
                    StepBack();
                    var p = CurrentTargetRecord;
                    if (p != null && p.type == 2)
                    {
                        set_target_to_freetrain();
                        StartCoroutine("Check_Target_Pereodicaly_For_Accident");
                    }
                    ShowCurrent();
                }
                yield break;
            }
        }
        finally { check_target_pereodicaly_running = false; }
    }

    /// <summary>Back to the target before with its pick-up points taken back; at the first target nothing changes.</summary>
    /// <summary>A switch or a formed train is done: 200 points and the sound; unless it was the last
    /// target, it is stamped complete and the next one becomes current (returned; null when none).</summary>
    Targets PayAndAdvance()
    {
        score_add += score_free_train_transportation;
        SoundObjective();
        if (IsLastTarget(currentTarget)) return null;
        CurrentTargetRecord.completeTime = timer;
        currentTarget++;
        return CurrentTargetRecord;
    }

    void StepBack()
    {
        if (currentTarget <= 0) return;
        score_add -= score_free_train_connect;
        currentTarget--;
    }

    /// <summary>Reserves the platform tracks of every later delivery at the same station; false at the first that fails.</summary>
    bool ReserveLaterDeliveries(int station, int trainId)
    {
        var pa = Net;
        for (int k = currentTarget + 1; k < targets.Length; k++)
        {
            var d = targets[k];
            if (d == null || d.type != 1 || d.station != station) continue;
            if (!pa.reserve_station_path(d.station, d.path, trainId)) return false;
        }
        return true;
    }

    void DeliveryComplete(Targets t)
    {
        horned_before_target = horned_before_go = false;
        if (!(free_hunt_mode && !Open(t))) score_add += score_free_train_transportation;
        if (freeplay) SavePointsPrefNotAdditive();
        int a = currentTarget;
        if (!IsLastTarget(a))
        {
            t.completeTime = timer;
            currentTarget = a + 1;
            bool shown = ArmAfterDelivery(CurrentTargetRecord);
            SoundObjective();
            if (free_hunt_mode)
            {
                HideTarget();
                currentTarget = 0;
            }
            else if (!shown) ShowCurrent();
        }
        else if (freeplay)
        {
            t.completeTime = timer;
            currentTarget = 0;
            SoundObjective();
            var first = TargetAt(0);
            if (first != null && first.type == 2)
            {
                if (free_hunt_mode)
                {
                    HideTarget();
                    check_target_pereodicaly_running = false;
                    return;
                }
                set_target_to_freetrain();
                StartCoroutine("Check_Target_Pereodicaly_For_Accident");
            }
            if (free_hunt_mode) HideTarget();
            else ShowCurrent();
        }
        else
        {
            SoundMissionComplete();
            mission_complete_window();
        }
    }

    /// <summary>Arms the target that follows a completed delivery; true when that already showed it.</summary>
    bool ArmAfterDelivery(Targets n)
    {
        if (n == null) return false;
        switch (n.type)
        {
            case 0:
                if (n.path != -1) StartCoroutine(Check_Reservation_For_Passenger_Tasks_Pereodicaly());
                return false;
            case 1:
                if ((!free_hunt_mode || (train && train.connect_status)) && !check_all_target_wagons_are_connected(-1))
                {
                    set_target_to_freetrain();
                    ShowCurrentAs(2);
                    return true;
                }
                return false;
            case 2:
                if (free_hunt_mode) ArrowToDriven();
                else
                {
                    set_target_to_freetrain();
                    StartCoroutine("Check_Target_Pereodicaly_For_Accident");
                }
                return false;
            case 6:
                ArmSwitchTarget(false);
                return true;
            case 5:
                StartCoroutine(Check_Target_Pereodicaly_Simple());
                ShowCurrentAs(1);
                return true;
            case 15:
                FormTrainTarget();
                return true;
        }
        return false;
    }

    // ------------------------------------------------------------------ the accident watch of a pick-up

    /// <summary>Fails (missions) or drops (free play) a pick-up whose idle train has crashed.</summary>
    public IEnumerator Check_Target_Pereodicaly_For_Accident()
    {
        int w = currentTarget;
        bool collided = false;
        yield return delay;
        while (!collided)
        {
            if (currentTarget != w) yield break;
            collided = HasCrashedIdleWagon(TargetAt(w));
            if (!collided) yield return delay;
        }
        SoundMissionFail();
        if (!freeplay)
        {
            mission_fail_by_accidend_window();
            yield break;
        }
        dialog_window(Tx("mission_fail_accident"), Tx("okay"), "", close_dialog_window, null, false, true, 0);
        if (free_hunt_mode)
        {
            DropTask();
            yield break;
        }
        // ordinary free play: on to the next pick-up whose wagons are whole, one pass over the list at most
        for (int step = 0; step < targets.Length; step++)
        {
            yield return null;
            w = w + 1 >= targets.Length ? 0 : w + 1;
            var t = TargetAt(w);
            if (t == null) continue;
            if (t.type == 2)
            {
                if (HasCrashedIdleWagon(t)) { collided = true; continue; }
                collided = false;
            }
            else if (collided) continue;
            currentTarget = w;
            set_target_to_freetrain();
            ShowCurrent();
            StartCoroutine("Check_Target_Pereodicaly_For_Accident");
            yield break;
        }
        // no whole pick-up is left: the task ends
        TaskBanner("mission_fail_accident", 1);
        DropTask();
    }

    void DropTask()
    {
        currentTarget = -10;
        ArrowToDriven();
        HideTarget();
    }

    static bool HasCrashedIdleWagon(Targets t)
    {
        if (t?.wagons_tc == null) return false;
        foreach (var x in t.wagons_tc)
            if (x && x.collision_type == 1 && x.ftcur && x.ftcur.train_collided) return true;
        return false;
    }

    // ------------------------------------------------------------------ passenger stop reservation

    /// <summary>Keeps the current passenger stop's platform track reserved for the driven train.</summary>
    public IEnumerator Check_Reservation_For_Passenger_Tasks_Pereodicaly()
    {
        var t = CurrentTargetRecord;
        var pa = Net;
        if (t == null || t.type != 0 || t.path == -1 || !pa) yield break;
        int trainId = train ? train.train_id : -1;
        target_path_reserved = pa.reserve_station_path(t.station, t.path, trainId);
        yield return delay;
        while (true)
        {
            t = CurrentTargetRecord;
            if (t == null || t.type != 0 || t.path == -1) yield break;
            trainId = train ? train.train_id : -1;
            if (!pa.check_reserve_station_path(t.station, t.path, trainId)) target_path_reserved = pa.reserve_station_path(t.station, t.path, trainId);
            yield return delay;
        }
    }

    // ------------------------------------------------------------------ drive to a place

    /// <summary>Completes a drive-to-place target when the train stands within its section.</summary>
    public IEnumerator Check_Target_Pereodicaly_Simple()
    {
        yield return delay;
        var t = CurrentTargetRecord;
        if (t == null || t.type != 5) yield break;
        var pa = Net;
        while (true)
        {
            t = CurrentTargetRecord;
            if (t != null && train && pa && train.speed <= 0.1f && pa.check_train_is_on_station(t.station, t.path, t.start, t.end)) break;
            yield return delay;
        }
        score_add += score_free_train_transportation;
        if (IsLastTarget(currentTarget))
        {
            SoundMissionComplete();
            mission_complete_window();
            yield break;
        }
        SoundObjective();
        t.completeTime = timer;
        currentTarget++;
        var n = CurrentTargetRecord;
        if (n == null) yield break;
        if (n.type == 15) FormTrainTarget();
        else if (n.type == 6)
        {
            yield return delay;
            PrepareTrainSwitchTarget();
        }
        else if (n.type == 5)
        {
            // a drive to a further place gets a watcher of its own (nothing else would start one)
            StartCoroutine(Check_Target_Pereodicaly_Simple());
            ShowCurrentAs(1);
        }
        if (CurrentTargetRecord is { type: 2 }) ShowCurrentAs(2);
    }

    // ------------------------------------------------------------------ switch train

    /// <summary>Arms a switch target: the arrow to its first wagon, shown as a pick-up, its watcher started.</summary>
    public void PrepareTrainSwitchTarget() => ArmSwitchTarget(true);

    void ArmSwitchTarget(bool withMinimap)
    {
        var t = CurrentTargetRecord;
        if (t == null) return;
        var w = First(t.wagons_tc);
        if (w && w.collision_type == 1) set_target_to_freetrain();
        if (w && w.collision_type == 0) set_target_inside_main();
        ShowCurrentAs(2);
        StartCoroutine(Check_Target_Pereodicaly_Train_Switch());
        if (t.station == 1) ShowWagonOnCamera(w);
        if (!withMinimap || t.station != 2 || !w) return;
        var marks = minimapFreetrainDisplayTarget;
        for (int i = 0; i < marks.Length; i++)
        {
            if (!marks[i]) continue;
            marks[i].transform.position = i == 0 ? w.transform.position + new Vector3(0, 10, 0) : Vector3.zero;
        }
        if (minimap_enabled) Show(marks[0], true);
        else minimap(true, false);
        StartCoroutine("ShowTargetOnMap");
    }

    void ShowWagonOnCamera(TrainCollisionMain w)
    {
        if (!cameracontrol || !w) return;
        cameracontrol.wagon_to_show = w.transform;
        cameracontrol.set_camera_point(4);
    }

    /// <summary>Switch-train watcher: done when the driven train is the pool train the target names.</summary>
    public IEnumerator Check_Target_Pereodicaly_Train_Switch()
    {
        while (true)
        {
            yield return delay;
            var t = CurrentTargetRecord;
            if (t == null || t.type != 6) yield break;
            if (train && t.gameobject && train.gameObject.name == t.gameobject.name) break;
        }
        var n = PayAndAdvance();
        if (n == null) yield break;
        switch (n.type)
        {
            case 2 when !free_hunt_mode:
                set_target_to_freetrain();
                ShowCurrentAs(2);
                StartCoroutine("Check_Target_Pereodicaly_For_Accident");
                break;
            case 1:
                if (check_all_target_wagons_are_connected(-1))
                {
                    ShowCurrent();
                    StartDeliveryWatcherUnlessRunning();
                    HideArrow();
                }
                else
                {
                    set_target_to_freetrain();
                    ShowCurrentAs(2);
                }
                break;
            case 0 when n.wagons_tc != null && n.wagons_tc.Length > 0:
                if (check_all_target_wagons_are_connected(-1))
                {
                    if (n.path != -1) StartCoroutine(Check_Reservation_For_Passenger_Tasks_Pereodicaly());
                    HideArrow();
                    ShowCurrent();
                }
                else
                {
                    set_target_to_freetrain();
                    ShowCurrentAs(2);
                }
                break;
            case 5:
                HideArrow();
                StartCoroutine(Check_Target_Pereodicaly_Simple());
                ShowCurrentAs(1);
                break;
        }
    }

    // ------------------------------------------------------------------ form a train

    /// <summary>Arms a form-train target: shown as a pick-up, its watcher started.</summary>
    public void FormTrainTarget()
    {
        var t = CurrentTargetRecord;
        if (t == null) return;
        ShowCurrentAs(2);
        StartCoroutine(Check_Target_Pereodicaly_Form_Train());
        if (t.station == 1) ShowWagonOnCamera(First(t.wagons_tc_full));
    }

    /// <summary>Form-train watcher: done when every wagon of the full list is in one drivable train.</summary>
    public IEnumerator Check_Target_Pereodicaly_Form_Train()
    {
        yield return delay;
        int index = currentTarget;
        while (true)
        {
            if (currentTarget != index) yield break;
            var t = CurrentTargetRecord;
            var full = t?.wagons_tc_full;
            bool notConverted = full == null || full.Length == 0 || !full[0];
            int id = notConverted ? 0 : full[0].train_id_current;
            for (int i = 0; !notConverted && i < full.Length; i++)
            {
                var w = full[i];
                if (!w || !w.is_mt_train || w.train_id_current != id) { notConverted = true; break; }
                yield return null;
            }
            yield return delay;
            if (!notConverted) break;
        }
        // a mission whose last target forms a train ends with it (nothing else would end it)
        if (!freeplay && IsLastTarget(currentTarget))
        {
            score_add += score_free_train_transportation;
            SoundMissionComplete();
            mission_complete_window();
            yield break;
        }
        var n = PayAndAdvance();
        if (n == null) yield break;
        if (n.type == 6) PrepareTrainSwitchTarget();
        else if (n.type == 2)
        {
            set_target_to_freetrain();
            ShowCurrentAs(2);
        }
    }
}
