using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Task progress after the player's commands that change what the driven train carries: arming the
/// first target, re-evaluating the current target after every coupling and uncoupling, the free-hunt
/// searches for the task of a coupled group or of a train switched to, the minimap's "activate", and
/// the small target queries the watchers and the trains ask.
/// </summary>
public partial class controls
{
    /// <summary>The index that was current before the last coupling.</summary>
    public int lastTargetBeforeConnect = -10;
    /// <summary>The current target's platform track is reserved for the driven train.</summary>
    public bool target_path_reserved;
    public int find_freetrain_by_wagon_result = -1;
    public bool check_target_pereodicaly_running;

    // ------------------------------------------------------------------ small helpers

    /// <summary>Target i, or null outside the list.</summary>
    public Targets TargetAt(int i) => targets != null && i >= 0 && i < targets.Length ? targets[i] : null;
    bool IsLastTarget(int i) => targets != null && i == targets.Length - 1;
    static bool Open(Targets t) => t != null && t.completeTime < -99f;
    static TrainCollisionMain First(TrainCollisionMain[] list) => list != null && list.Length > 0 ? list[0] : null;
    static bool Crashed(TrainCollisionMain tc) => tc && tc.collided;
    /// <summary>R: random-task slots are 1 to R - 1.</summary>
    int SlotsEnd => freehunt_target_slots_last_index;
    PathAnalizer Net => pathanalizer ? pathanalizer : PathAnalizer.PA;

    void ShowTarget(int type, int index, float fade = 1f)
    {
        var pa = Net;
        if (pa) pa.displaytarget_by_num_queue(type, index, fade);
    }
    void ShowCurrent(float fade = 1f) { var t = CurrentTargetRecord; if (t != null) ShowTarget(t.type, currentTarget, fade); }
    void ShowCurrentAs(int type) => ShowTarget(type, currentTarget, 1f);
    void HideTarget(float fade = 1f) => ShowTarget(-1, currentTarget, fade);

    void ArrowToTrain(GameObject g) { if (screen_arrow) screen_arrow.Set_Train_to_Display(g); }
    void ArrowToDriven() => ArrowToTrain(train ? train.gameObject : null);
    void HideArrow() => ArrowToTrain(null);
    void ArrowToWagon(TrainCollisionMain tc) { if (screen_arrow && tc) screen_arrow.Set_Wagon_to_Display(tc.gameObject); }

    void PlaySound(Func<AudioManager, int> which)
    {
        var am = AM;
        if (am) am.Play_UI_Sound(which(am), 1f);
    }
    void SoundObjective() => PlaySound(a => a.objective_complete);
    void SoundMissionComplete() => PlaySound(a => a.mission_complete);
    void SoundMissionFail() => PlaySound(a => a.mission_fail);

    /// <summary>A task banner: a dictionary text, 5 s, entered in the message log.</summary>
    void TaskBanner(string key, int type = 0, float seconds = 5f)
    {
        if (ScreenMessages.SM) ScreenMessages.SM.AddScreenMessage(Tx(key), type, seconds, true);
    }

    void StopDeliveryWatcher()
    {
        StopCoroutine("Check_Target_Pereodicaly");
        check_target_pereodicaly_running = false;
    }

    void StartDeliveryWatcherUnlessRunning()
    {
        if (!check_target_pereodicaly_running) StartCoroutine("Check_Target_Pereodicaly");
    }

    /// <summary>Releases the current delivery's platform track for a train.</summary>
    void ReleaseTargetTrack(Targets t, int trainId)
    {
        var pa = Net;
        if (t != null && pa) pa.dereserve_station_path(t.station, t.path, trainId);
        target_path_reserved = false;
    }

    /// <summary>The target wagon: the driven train's wagon at its index for targets (the last one coupled).</summary>
    TrainCollisionMain TargetWagon
    {
        get
        {
            if (!train || train.wagon_tc == null) return null;
            int i = train.index_for_target;
            return i >= 0 && i < train.wagon_tc.Length ? train.wagon_tc[i] : null;
        }
    }

    /// <summary>N: the name of the idle train the target wagon came from.</summary>
    string HomeTrainName
    {
        get
        {
            var w = TargetWagon;
            return w && w.ft ? w.ft.gameObject.name : null;
        }
    }

    static bool StringHas(Targets t, string n) => n != null && t.targetString != null && t.targetString.Contains(n);
    static bool ObjectNamed(Targets t, string n) => t.gameobject && n != null && t.gameobject.name == n;

    /// <summary>The first delivery after index k, or -1.</summary>
    int FirstDeliveryAfter(int k)
    {
        for (int d = k + 1; d < targets.Length; d++) if (targets[d] != null && targets[d].type == 1) return d;
        return -1;
    }

    // ------------------------------------------------------------------ queries

    /// <summary>Whether every wagon of the target's full list runs in the driven train (-1: the current target).</summary>
    public bool check_all_target_wagons_are_connected(int target_to_check)
    {
        if (target_to_check == -1) target_to_check = currentTarget;
        var t = TargetAt(target_to_check);
        bool all = t != null && t.wagons_tc_full != null && t.wagons_tc_full.Length > 0;
        if (all)
            foreach (var w in t.wagons_tc_full)
                if (!w || w.collision_type != 0) { all = false; break; }
        all_target_wagons_are_connected = all;
        return all;
    }

    /// <summary>Whether the idle train of every wagon of the current target moves slower than the speed given.</summary>
    public bool check_all_target_wagons_speed(float maximum_speed)
    {
        var t = CurrentTargetRecord;
        if (t == null) return false;
        if (t.wagons_tc == null) return true;
        foreach (var w in t.wagons_tc)
        {
            // a wagon out of every idle train runs with a drivable one
            if (!w || !w.ftcur || !(w.ftcur.speed < maximum_speed)) return false;
        }
        return true;
    }

    /// <summary>Whether target n's wagons hold the target wagon (same id).</summary>
    public bool is_target_wagon_in_target(int target_num)
    {
        var t = TargetAt(target_num);
        var w = TargetWagon;
        if (t?.wagons_tc == null || !w) return false;
        foreach (var x in t.wagons_tc) if (x && x.wagon_id == w.wagon_id) return true;
        return false;
    }

    /// <summary>Whether the wagon the player held a finger on is one of target n's wagons.</summary>
    public bool is_clicked_wagon_in_target(int target_num)
    {
        var t = TargetAt(target_num);
        if (t?.wagons_tc == null || !clicked_wagon) return false;
        return Array.IndexOf(t.wagons_tc, clicked_wagon) >= 0;
    }

    /// <summary>The first wagon of the current target's full list that stands in an idle train, or -1.</summary>
    public int find_freetrain_by_wagon()
    {
        var full = CurrentTargetRecord?.wagons_tc_full;
        if (full == null) return -1;
        for (int i = 0; i < full.Length; i++) if (full[i] && full[i].collision_type == 1) return i;
        return -1;
    }

    /// <summary>A computer train's stop asks whether the driven train's target is a stop at this station
    /// (1-based): kind 1 a delivery or a drive to a place, any other kind a passenger stop.</summary>
    public bool CheckStationInMainTrainTarget(int station, int targetType)
    {
        var t = CurrentTargetRecord;
        if (t == null) return false;
        bool kind = targetType == 1 ? t.type == 1 || t.type == 5 : t.type == 0;
        return kind && t.station == station;
    }

    /// <summary>The block of the current delivery's platform track, -1 without one.</summary>
    public int get_target_station_path_block()
    {
        var t = CurrentTargetRecord;
        var pa = Net;
        if (t == null || t.type != 1 || !pa) return -1;
        return pa.get_station_path_block(t.station, t.path);
    }

    // ------------------------------------------------------------------ arrow setters

    public void set_target_to_none()
    {
        ArrowToDriven();
        currentTarget = -10;
    }

    public void set_target_inside_main() => ArrowToWagon(First(CurrentTargetRecord?.wagons_tc));

    /// <summary>Points the arrow at the next wagon to fetch and tints its idle train's target wagons.</summary>
    public void set_target_to_freetrain()
    {
        int a = find_freetrain_by_wagon();
        find_freetrain_by_wagon_result = a;
        if (a == -1) return;
        var full = CurrentTargetRecord.wagons_tc_full;
        var w = full[a];
        ArrowToWagon(w);
        for (int i = a; i < full.Length; i++)
            if (full[i] && full[i].collision_type == 1 && full[i].ftcur == w.ftcur) full[i].set_free_to_selectedcolor();
    }

    void DefaultColours(Targets t)
    {
        if (t == null || (t.type != 1 && t.type != 2)) return;
        foreach (var list in new[] { t.wagons_tc, t.wagons_tc_full })
            if (list != null) foreach (var w in list) if (w) w.set_free_to_defaultcolor();
    }

    /// <summary>Runs the named routine on the controller after stopping a copy already running.</summary>
    void RestartRoutine(string name)
    {
        StopCoroutine(name);
        StartCoroutine(name);
    }

    // ------------------------------------------------------------------ arming the first target

    /// <summary>Arms the current target: after a new game's start, a load and a quick restart.</summary>
    public void Set_Target_Train_at_Start()
    {
        // 1.
        HideArrow();
        if (sarrow) sarrow.SetOpacity(0f);
        Show(txt_timelimit_name, false);
        Show(txt_timelimit, false);
        // 2.
        if (free_hunt_mode)
        {
            ArrowToDriven();
            if (currentTarget == -10) return;
        }
        var t = CurrentTargetRecord;
        if (t == null) return;
        // objects the text names that were made after the controller woke (computer trains)
        FindLateObject(t);
        // 3. start pointer
        if (t.type == 3)
        {
            if (sarrow)
            {
                sarrow.SetOpacity(1f);
                if (t.gameobject) sarrow.Set_Train_to_Display(t.gameobject);
            }
            target_shift_for_mission_progress = 1;
            targetNumSave = currentTarget;
            currentTarget++;
            t = CurrentTargetRecord;
            if (t == null) return;
            FindLateObject(t);
        }
        // 4.
        if (t.type == 4 && t.gameobject) ArrowToTrain(t.gameobject);
        // 5. show it
        if (free_hunt_mode && loadedFromSave)
        {
            if (currentTarget < 1) HideTarget(0f);
            else
            {
                var pa = Net;
                switch (t.type)
                {
                    case 0 when !(train && train.allow_door_open):
                        return;
                    case 1 when !(train && train.connect_status):
                        if (pa && pa.check_wagons_is_on_station(currentTarget)) StartCoroutine("Check_Target_Pereodicaly");
                        else currentTarget = 0;
                        return;
                    case 1:
                        if (!check_target_pereodicaly_running && check_all_target_wagons_are_connected(-1)) StartCoroutine("Check_Target_Pereodicaly");
                        break;
                    case 10 when !level_with_sorting_hill:
                        currentTarget = 0;
                        return;
                }
                HideArrow();
                ShowCurrent(0f);
                if (t.type == 8) ArrowToWagon(First(t.wagons_tc));
            }
        }
        else if (free_hunt_mode) HideTarget(0f);
        else if (freeplay && t.type == 1) set_target_after_connect();
        else ShowCurrent(0f);
        t = CurrentTargetRecord;
        if (t == null) return;
        // 6.-9.
        switch (t.type)
        {
            case 2:
                if (!free_hunt_mode || loadedFromSave)
                {
                    set_target_to_freetrain();
                    StartCoroutine("Check_Target_Pereodicaly_For_Accident");
                }
                else ArrowToDriven();
                break;
            case 4:
                dummytrain = t.gameobject ? t.gameobject.GetComponent<DummyTrain>() : null;
                StartCoroutine("Check_Target_Pereodicaly_Stop_Crazy_Train");
                break;
            case 5 when !free_hunt_mode:
                // a drive to a place as the first target is watched from the start (nothing else would)
                if (t.timeLimit > 0f) RestartRoutine("Check_Passenger_Task_Time_Pereodicaly");
                StartCoroutine(Check_Target_Pereodicaly_Simple());
                break;
            case 7:
                if (minimapTarget && minimapTarget.GetComponentInChildren<Renderer>(true) is { } r) r.enabled = false;
                ArrowToDriven();
                RestartRoutine("Check_Speed_Pereodicaly");
                if (txt_timelimit_name) { txt_timelimit_name.text = Tx("limit"); Show(txt_timelimit_name, true); }
                if (txt_timelimit) { txt_timelimit.text = ClockText(t.timeLimit); Show(txt_timelimit, true); }
                break;
            default:
                if (t.timeLimit > 0f) RestartRoutine("Check_Passenger_Task_Time_Pereodicaly");
                break;
        }
    }

    /// <summary>Finds the object a target names when it was made after the targets were read.</summary>
    void FindLateObject(Targets t)
    {
        if (t.gameobject || string.IsNullOrEmpty(t.targetString) || t.targetString == "none" || t.type is not (3 or 4 or 8 or 9)) return;
        t.gameobject = GameObject.Find(t.targetString);
        if (t.gameobject && t.type is 8 or 9 && (t.wagons_tc == null || t.wagons_tc.Length == 0)) processTarget(Array.IndexOf(targets, t));
    }

    /// <summary>Game-clock seconds as two-digit minutes and seconds.</summary>
    public static string ClockText(float t) =>
        MathF.Floor(t / 60f).ToString("00", Invariant.Culture) + ":" + MathF.Floor(t % 60f).ToString("00", Invariant.Culture);

    // ------------------------------------------------------------------ after a coupling or uncoupling

    /// <summary>Re-evaluates the current target after every coupling and uncoupling.</summary>
    public void set_target_after_connect()
    {
        var pa = Net;
        bool coupled = train && train.connect_status;
        // 1.
        if (free_hunt_mode && minimap_enabled) Show(minimapTarget, coupled);
        // 2.
        var cur = CurrentTargetRecord;
        if (cur != null && cur.type == 1) ReleaseTargetTrack(cur, train ? train.train_id : -1);

        if (free_hunt_mode && !coupled)
        {
            // 3. after an uncoupling
            ArrowToDriven();
            HideTarget();
            if (cur == null) return;
            DefaultColours(cur);
            if (cur.type == 8 && Crashed(First(cur.wagons_tc))) ArrowToWagon(First(cur.wagons_tc));
            else if (cur.type == 10)
            {
                ArrowToDriven();
                if (!check_not_fully_complete_sorting_targets_running) currentTarget = 0;
            }
            return;
        }
        if (free_hunt_mode && !FreeHuntAfterCoupling(pa)) return;
        AfterCouplingAllModes();
    }

    /// <summary>Step 4 of the re-evaluation in free hunt; false when nothing else is to be done.</summary>
    bool FreeHuntAfterCoupling(PathAnalizer pa)
    {
        // a.
        HideArrow();
        var cur = CurrentTargetRecord;
        if (cur != null && cur.type == 1 && Open(cur) && pa && pa.check_wagons_is_on_station(currentTarget))
        {
            score_add += score_free_train_transportation;
            cur.completeTime = timer;
            SoundObjective();
        }
        // b.-c.
        lastTargetBeforeConnect = currentTarget;
        currentTarget = -10;
        string n = HomeTrainName;
        int R = SlotsEnd;
        int c = SearchTargetOfGroup(n, R, switched: false);
        currentTarget = c;
        // d.
        if (c > 0 && c < R)
        {
            if (TargetAt(c)?.type == 1 && TargetAt(c - 1) is { type: 1 } before && Open(before)) currentTarget = c = c - 1;
            if (c == 2 && TargetAt(1) is { type: 2 } p1 && Open(p1) && check_all_target_wagons_are_connected(1)) p1.completeTime = timer;
        }
        // e.
        c = currentTarget;
        if (c > 0 && c == lastTargetBeforeConnect && c < R && TargetAt(c) is { type: 2 } pu && Open(pu) && check_all_target_wagons_are_connected(c))
        {
            if (c > 1) score_add += score_free_train_connect;
            pu.completeTime = timer;
            SoundObjective();
        }
        // f.
        if (currentTarget == -10) ResetGroupTargets(n, R, targets.Length);
        // g.
        c = currentTarget;
        if (c > 1 && c < R && TargetAt(c)?.type == 2 && Open(TargetAt(c - 1))) currentTarget = -10;
        if (currentTarget == -10)
        {
            var before = TargetAt(lastTargetBeforeConnect);
            if (before != null && before.type == 8 && Crashed(First(before.wagons_tc)))
            {
                currentTarget = lastTargetBeforeConnect;
                ArrowToWagon(First(before.wagons_tc));
            }
            else
            {
                ArrowToDriven();
                StopDeliveryWatcher();
                HideTarget();
            }
            return false;
        }
        // h.
        var now = CurrentTargetRecord;
        if (now.type == 10)
        {
            if (currentTarget == lastTargetBeforeConnect) return false;
            HideArrow();
            ShowCurrent();
            if (check_target_pereodicaly_running)
            {
                StopDeliveryWatcher();
                var old = TargetAt(lastTargetBeforeConnect);
                if (old != null) ReleaseTargetTrack(old, train ? train.train_id : -1);
            }
            return false;
        }
        return true;
    }

    /// <summary>The first search of free hunt: the target that belongs to the group just coupled (or the
    /// train switched to), -10 without one. It may itself set <see cref="currentTarget"/> (a sorting
    /// target on a level without a hump).</summary>
    int SearchTargetOfGroup(string n, int R, bool switched)
    {
        for (int k = 0; k < targets.Length; k++)
        {
            var t = targets[k];
            if (t == null) continue;
            if (t.gameobject)
            {
                if (!ObjectNamed(t, n)) continue;
                if (t.type == 1)
                {
                    if (Open(t)) return k - 1;
                    continue;
                }
                if (t.type == 2 && t.station == 1)
                {
                    int d = FirstDeliveryAfter(k);
                    if (d < 0) continue;
                    if (Open(targets[d])) return d - 1;
                    k = d;
                }
                continue;
            }
            if (t.type == 1 && StringHas(t, n) && Open(t))
            {
                int end = switched || k >= R ? targets.Length - 1 : R - 1;
                int hit = FindCarrying(n, k, end);
                if (hit >= 0) return hit;
                if (switched) return -10;
            }
            if (!switched && t.type == 2 && k < R && StringHas(t, n) && Open(t))
                return FindCarrying(n, k, R - 1);
            if (t.type == 10)
            {
                if (!level_with_sorting_hill)
                {
                    currentTarget = switched ? 0 : -10;
                    if (switched) return -20;
                    continue;
                }
                if (Open(t) && is_target_wagon_in_target(k))
                    return set_target_to_freetrain_unsorted_running && lastTargetBeforeConnect == k - 1 ? k - 1 : k;
            }
        }
        return -10;
    }

    /// <summary>Forward from k to end, then back from k - 1 to 0: a target naming N that carries the target wagon; -10 without.</summary>
    int FindCarrying(string n, int k, int end)
    {
        for (int j = k; j <= end && j < targets.Length; j++)
            if (targets[j] != null && StringHas(targets[j], n) && is_target_wagon_in_target(j)) return j;
        for (int j = k - 1; j >= 0; j--)
            if (targets[j] != null && StringHas(targets[j], n) && is_target_wagon_in_target(j)) return j;
        return -10;
    }

    /// <summary>The second search: the fixed targets of the group from index `from` on are made open
    /// again so the group can be delivered again; the first one found becomes current.</summary>
    void ResetGroupTargets(string n, int from, int to)
    {
        bool first = true;
        for (int k = Math.Max(0, from); k < to && k < targets.Length; k++)
        {
            var t = targets[k];
            if (t == null) continue;
            if (ObjectNamed(t, n) && t.type == 1)
            {
                t.completeTime = Targets.NotComplete;
                if (first) { currentTarget = k - 1; first = false; }
            }
            else if (ObjectNamed(t, n) && t.type == 2 && t.station == 1)
            {
                int d = FirstDeliveryAfter(k);
                if (d < 0) continue;
                targets[d].completeTime = Targets.NotComplete;
                if (first) { currentTarget = d - 1; first = false; }
                k = d;
            }
            else if (!t.gameobject && t.type == 1 && StringHas(t, n))
            {
                t.completeTime = Targets.NotComplete;
                if (!first) continue;
                for (int j = k; j < targets.Length; j++)
                    if (targets[j] != null && StringHas(targets[j], n) && is_target_wagon_in_target(j)) { currentTarget = j; first = false; break; }
            }
        }
    }

    /// <summary>Steps 5 to 7 of the re-evaluation, in every mode.</summary>
    void AfterCouplingAllModes()
    {
        var t = CurrentTargetRecord;
        if (t == null || t.type == 5) return;
        if (t.type == 2 && check_all_target_wagons_are_connected(-1))
        {
            // 5. the pick-up is done
            currentTarget++;
            if (!free_hunt_mode)
            {
                SoundObjective();
                score_add += score_free_train_connect;
            }
            var nt = CurrentTargetRecord;
            if (nt == null) return;
            bool shown = false;
            switch (nt.type)
            {
                case 10: ShowCurrent(); HideArrow(); shown = true; break;
                case 11: ShowCurrent(); HideArrow(); Check_Snow_Pereodicaly_For_Clean_Run(); shown = true; break;
                case 6: PrepareTrainSwitchTarget(); shown = true; break;
            }
            switch (nt.type)
            {
                case 0: break;
                case 13:
                    StartCoroutine("Check_Target_Pereodicaly_Roughness_Found");
                    ShowCurrentAs(1);
                    HideArrow();
                    return;
                case 8 when !free_hunt_mode:
                    if (Crashed(First(nt.wagons_tc)))
                    {
                        ArrowToWagon(First(nt.wagons_tc));
                        ShowCurrentAs(2);
                        var pa = Net;
                        if (pa) pa.highlight_target_path_hide();
                    }
                    break;
                default:
                    if (!shown) ShowCurrent();
                    break;
            }
            if (nt.type == 2)
            {
                if (free_hunt_mode && currentTarget >= SlotsEnd) ArrowToDriven();
                else
                {
                    set_target_to_freetrain();
                    StartCoroutine("Check_Target_Pereodicaly_For_Accident");
                }
            }
            else if (nt.type == 1)
            {
                StartDeliveryWatcherUnlessRunning();
                HideArrow();
            }
        }
        else
        {
            // 6.
            if (free_hunt_mode)
            {
                StopDeliveryWatcher();
                bool sortingPickUp = set_target_to_freetrain_unsorted_running && TargetAt(currentTarget + 1)?.type == 10;
                if (t.type == 2 && !sortingPickUp)
                {
                    set_target_to_freetrain();
                    ShowCurrent();
                }
            }
            if (t.type == 1 && !check_target_pereodicaly_running)
            {
                var pa = Net;
                if (check_all_target_wagons_are_connected(-1))
                {
                    ShowCurrent();
                    StartCoroutine("Check_Target_Pereodicaly");
                    HideArrow();
                }
                else if (pa && pa.check_wagons_is_on_station(currentTarget)) StartCoroutine("Check_Target_Pereodicaly");
                else
                {
                    set_target_to_freetrain();
                    ShowCurrentAs(2);
                }
            }
        }
        // 7.
        var s = CurrentTargetRecord;
        if (s == null || s.type != 0 || !(s.gameobject || (s.wagons_tc != null && s.wagons_tc.Length > 0))) return;
        if (check_all_target_wagons_are_connected(-1))
        {
            if (s.path != -1) StartCoroutine(Check_Reservation_For_Passenger_Tasks_Pereodicaly());
            HideArrow();
            ShowCurrent();
        }
        else
        {
            // the coaches were left: back to their pick-up (there is none before the first target)
            if (currentTarget > 0 && TargetAt(currentTarget - 1)?.type == 2)
            {
                currentTarget--;
                score_add -= score_free_train_connect;
            }
            set_target_to_freetrain();
            ShowCurrentAs(2);
        }
    }

    // ------------------------------------------------------------------ switching trains in free hunt

    /// <summary>Free hunt: the current target is derived anew from the wagons of the train switched to.</summary>
    public void set_switched_train_targets_in_free_hunt_mode()
    {
        if (!free_hunt_mode) return;
        // 1.
        StopDeliveryWatcher();
        var old = CurrentTargetRecord;
        if (target_path_reserved)
        {
            ReleaseTargetTrack(old, last_train_id);
        }
        DefaultColours(old);
        // 2.
        if (!(train && train.connect_status))
        {
            currentTarget = -10;
            ArrowToDriven();
            HideTarget();
            SwitchedRepairArrow();
            return;
        }
        // 3.
        HideArrow();
        currentTarget = -10;
        string n = HomeTrainName;
        int c = SearchTargetOfGroup(n, SlotsEnd, switched: true);
        if (c == -20)
        {
            // a sorting target on a level without a hump
            ArrowToDriven();
            HideTarget();
            return;
        }
        currentTarget = c;
        // 4.
        if (currentTarget == -10)
        {
            ResetGroupTargets(n, 0, targets.Length);
            if (currentTarget == -10)
            {
                ArrowToDriven();
                HideTarget();
                SwitchedRepairArrow();
                return;
            }
        }
        // 5.
        var t = CurrentTargetRecord;
        if (t.type == 10)
        {
            ShowCurrent();
            HideArrow();
        }
        else if (check_all_target_wagons_are_connected(-1))
        {
            if (t.type != 1) currentTarget++;
            var nt = CurrentTargetRecord;
            if (nt != null)
            {
                ShowCurrent();
                HideArrow();
                if (nt.type != 10) StartDeliveryWatcherUnlessRunning();
            }
        }
        else
        {
            set_target_to_freetrain();
            ShowCurrent();
        }
        if (train && train.allow_door_open) select_target_type_window();
        // 6.
        SwitchedRepairArrow();
    }

    void SwitchedRepairArrow()
    {
        var t = CurrentTargetRecord;
        if (t != null && t.type == 8 && Crashed(First(t.wagons_tc))) ArrowToWagon(First(t.wagons_tc));
    }

    // ------------------------------------------------------------------ the minimap's "activate"

    /// <summary>Makes the task of the wagon the player held a finger on the current one (the minimap's button).</summary>
    public void activate_task()
    {
        var am = AM;
        if (am) am.Play_UI_Sound_Unpaused(am.menu_click);
        var cur = CurrentTargetRecord;
        if (cur != null && cur.type == 1) ReleaseTargetTrack(cur, train ? train.train_id : -1);
        if (train && clicked_wagon && train.wagon_tc != null)
        {
            int i = Array.IndexOf(train.wagon_tc, clicked_wagon);
            if (i >= 0) train.index_for_target = i;
        }
        currentTarget = save_target;
        var t = CurrentTargetRecord;
        if (t != null)
        {
            if (t.type == 1 && check_all_target_wagons_are_connected(-1))
            {
                ShowCurrent();
                StartDeliveryWatcherUnlessRunning();
                HideArrow();
            }
            else if (t.type == 1) set_target_to_freetrain();
            else if (t.type == 10)
            {
                HideArrow();
                ShowCurrent();
                if (check_target_pereodicaly_running) StopDeliveryWatcher();
            }
        }
        minimap(false, false);
    }
}
