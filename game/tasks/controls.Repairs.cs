using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// What the targets do when repair work finishes (rerailing, a breakdown or broken wheels repaired,
/// track repaired or ground), how free hunt makes a repair, track or snow task current from the
/// minimap or the message log, the repair signs' question for the minimap, and the minimap view of
/// the target a tapped idle train belongs to.
/// </summary>
public partial class controls
{
    /// <summary>The target found for the idle train last held on the minimap; -10 none.</summary>
    public int save_target = -10;

    /// <summary>Whether repair sign signnum hangs on the first wagon of the current target, when that is the last one.</summary>
    public bool CompareRepairSignTCWithTarget(int signnum)
    {
        if (signnum < 0 || signnum >= ukazatel_pool.Length || !ukazatel_pool[signnum]) return false;
        var t = CurrentTargetRecord;
        return t != null && IsLastTarget(currentTarget) && t.wagons_tc != null && t.wagons_tc.Length > 0 && t.wagons_tc[0] == ukazatel_pool[signnum].tc;
    }

    // ------------------------------------------------------------------ completions

    /// <summary>A crashed train is back on the rails.</summary>
    public void RecoveryComplete()
    {
        SoundObjective();
        score_add += score_recovery;
        var t = CurrentTargetRecord;
        var w = First(t?.wagons_tc);
        if (t == null || t.type != 8 || !w || w.collided) return;
        if (free_hunt_mode)
        {
            if (w.gameObject.activeInHierarchy) t.completeTime = timer;
            set_target_to_none();
        }
        else
        {
            currentTarget++;
            set_target_to_freetrain();
            ShowCurrent();
        }
    }

    /// <summary>A broken-down train is repaired.</summary>
    public void RepairComplete(bool with_points)
    {
        if (with_points) score_add += score_repair;
        if (free_hunt_mode)
        {
            SoundObjective();
            return;
        }
        var t = CurrentTargetRecord;
        if (t == null || t.type != 9)
        {
            StopCoroutine("Check_Repair_Tagget_Pereodicaly");
            StartCoroutine("Check_Repair_Tagget_Pereodicaly");
        }
        else if (IsLastTarget(currentTarget) && First(t.wagons_tc) is { } w && w.dt && w.dt.enabled)
        {
            SoundMissionComplete();
            mission_complete_window();
        }
    }

    /// <summary>Broken wheels are repaired.</summary>
    public void WheelRepairComplete()
    {
        score_add += score_repair / 2;
        SoundObjective();
        if (train && !train.contains_broken_wheels_wagon)
            StartCoroutine("ShowSpeedLimit", train.speed_limit_in_block_cur != -1);
    }

    /// <summary>A damaged track is repaired.</summary>
    public void TrackReapairComplete()
    {
        score_add += score_500;
        if (currentTarget < targets.Length - 1 || free_hunt_mode)
        {
            SoundObjective();
            var t = CurrentTargetRecord;
            if (free_hunt_mode)
            {
                if (t != null && t.type == 12 && !(TrackDamage.TD && TrackDamage.TD.GetTrackDamageState(t.station))) set_target_to_none();
            }
            else ArmAfterTrackWork();
        }
        else
        {
            SoundMissionComplete();
            mission_complete_window();
        }
    }

    /// <summary>Rough track is ground below the limit.</summary>
    public void TrackGrindingComplete()
    {
        score_add += 600;
        SoundObjective();
        var t = CurrentTargetRecord;
        if (free_hunt_mode)
        {
            if (t != null && t.type == 14 && !(TrackRoughness.TR && TrackRoughness.TR.CheckTrackRoughnessShowedOnMap(t.station))) set_target_to_none();
        }
        else if (TargetAt(currentTarget + 1) != null) ArmAfterTrackWork();
    }

    void ArmAfterTrackWork()
    {
        currentTarget++;
        var n = CurrentTargetRecord;
        if (n != null && n.type == 5)
        {
            StartCoroutine(Check_Target_Pereodicaly_Simple());
            ShowCurrentAs(1);
        }
    }

    // ------------------------------------------------------------------ free-hunt slot setters

    /// <summary>Before a slot becomes current: the old target's track released, its display hidden, the delivery watcher stopped.</summary>
    void ClearWayForSlot()
    {
        if (target_path_reserved) ReleaseTargetTrack(CurrentTargetRecord, last_train_id);
        HideTarget();
        StopDeliveryWatcher();
    }

    void ToggleMinimapAndCloseDialog()
    {
        minimap(false, false);
        close_dialog_window();
    }

    void OpenMinimapUnfollowed()
    {
        if (minimap_follow_train_status) minimap_follow_train();
        minimap(false, false);
    }

    /// <summary>Makes the repair slot the target with this one crashed wagon and shows it on the minimap.</summary>
    public void set_target_to_collided_train_and_show(TrainCollisionMain tc)
    {
        if (targets.Length == 0 || !tc) return;
        ClearWayForSlot();
        currentTarget = targets.Length - 1;
        CurrentTargetRecord.wagons_tc = new[] { tc };
        ArrowToWagon(tc);
        if (minimap_enabled) return;
        if (minimap_follow_train_status) minimap_follow_train();
        var p = tc.transform.position;
        if (camMinimap) camMinimap.minimap_set_camera_to_pos(p);
        minimap(false, false);
    }

    /// <summary>The minimap's repair-sign icon was confirmed.</summary>
    public void set_target_to_collided_train(int objNum)
    {
        var sign = objNum >= 0 && objNum < ukazatel_pool.Length ? ukazatel_pool[objNum] : null;
        if (sign && sign.tc) set_target_to_collided_train_and_show(sign.tc);
        ToggleMinimapAndCloseDialog();
    }

    /// <summary>The minimap's track-damage icon was confirmed.</summary>
    public void set_target_to_track_damage(int objNum) => SetTrackSlot(12, objNum);

    /// <summary>The minimap's rough-track icon was confirmed.</summary>
    public void set_target_to_track_roughness(int objNum) => SetTrackSlot(14, objNum);

    /// <summary>The track slot (third from the end) becomes a repair (12) or grinding (14) of object objNum.</summary>
    void SetTrackSlot(int type, int objNum)
    {
        if (targets.Length >= 3)
        {
            ClearWayForSlot();
            currentTarget = targets.Length - 3;
            var t = CurrentTargetRecord;
            t.type = type;
            t.station = objNum;
            ShowCurrentAs(type);
            HideArrow();
            if (type == 12 && TrackDamage.TD) TrackDamage.TD.SetAsTarget(objNum, 0);
        }
        ToggleMinimapAndCloseDialog();
    }

    /// <summary>Makes the snow slot the target and shows it on the minimap.</summary>
    public void set_target_to_snow_and_show()
    {
        if (targets.Length < 2) return;
        ClearWayForSlot();
        currentTarget = targets.Length - 2;
        ShowCurrent();
        HideArrow();
        Check_Snow_Pereodicaly_For_Clean_Run();
        if (!minimap_enabled) OpenMinimapUnfollowed();
    }

    /// <summary>The minimap's snowdrift icon was confirmed.</summary>
    public void set_target_to_snow()
    {
        set_target_to_snow_and_show();
        ToggleMinimapAndCloseDialog();
    }

    /// <summary>The minimap's dead-end blocker icon was confirmed: the blocker leaves the track.</summary>
    public void RemoveTupikFromMap(int index)
    {
        if (index >= 0 && index < blockers.Length && blockers[index]) blockers[index].RemoveFromMap();
        ToggleMinimapAndCloseDialog();
    }

    public void ResetFreetrainSelection() => freetrain_temp = null;

    // ------------------------------------------------------------------ the target of a tapped idle train

    /// <summary>The minimap view of the target the wagon the player held a finger on belongs to, with the buttons for it.</summary>
    public void show_wagon_target(bool this_train)
    {
        var w = clicked_wagon;
        if (!w) return;
        string s = w.ft ? w.ft.gameObject.name : null;
        // 1.
        freetrain_temp = w.ftcur;
        // 2.
        SetMinimapButton(0, null, null);
        SetMinimapButton(1, null, null);
        SetMinimapButton(2, null, null);
        if (free_hunt_mode && !this_train && !generate_random_task_running) SetMinimapButton(0, "random_task_btn", random_task_selection_window);
        // forming trains opens with 24 completed missions, and in missions 25 and later, which the menu
        // opens with 23 (as free uncoupling does)
        if (w.trainType > 0 && !this_train && (mission_complete_value >= 24 || currentMission >= 25) && !OneDrivableUnit(w))
        {
            var cm = GetComponent<TrainConfigurationManager>();
            if (cm && w.ftcur && cm.IsConfigurationAvailable(w.ftcur) >= 0) SetMinimapButton(1, w.trainType >= 100 ? "form_train" : "form_loco", SetNewMaintrain);
            else if (free_hunt_mode)
            {
                int type = w.trainType;
                SetMinimapButton(1, "configs", () => OpenConfigs(type));
            }
        }
        if (free_hunt_mode && !this_train && w.ftcur && w.ftcur.near_main_status) SetMinimapButton(2, "removefrommap", RemoveFreetrainFromMap);
        // 3.
        save_target = -10;
        for (int k = 0; k < targets.Length && save_target == -10; k++)
        {
            var t = targets[k];
            if (t == null) continue;
            if (!t.gameobject && t.type == 1 && StringHas(t, s) && Open(t)) { save_target = k; break; }
            if (!t.gameobject && t.type == 10 && Open(t) && is_clicked_wagon_in_target(k)) { save_target = k; break; }
            if (ObjectNamed(t, s) && t.type == 2 && TargetAt(k + 1) is { type: 1 } next)
            {
                if (Open(t) && Open(next)) { save_target = k + 1; break; }
                int d = FirstDeliveryAfter(k + 1);
                if (d >= 0 && Open(targets[d])) { save_target = d; break; }
                if (d >= 0) k = d;
            }
        }
        // 4.
        if (free_hunt_mode && save_target == -10)
        {
            for (int k = 0; k < targets.Length; k++)
            {
                var t = targets[k];
                if (t == null) continue;
                if (ObjectNamed(t, s) && t.type == 1) { save_target = k; break; }
                if (ObjectNamed(t, s) && t.type == 2 && t.station == 1)
                {
                    int d = FirstDeliveryAfter(k + 1);
                    if (d >= 0) { save_target = d; break; }
                    continue;
                }
                if (!t.gameobject && t.type == 1 && StringHas(t, s)) { save_target = k; break; }
            }
        }
        // 5.
        if (save_target == -10)
        {
            minimap(false, true);
            if (minimap_follow_train_status) minimap_follow_train();
            return;
        }
        var h = targets[save_target];
        // 6.
        if (free_hunt_mode && this_train && save_target != currentTarget && !(h.type == 10 && !level_with_sorting_hill))
            SetMinimapButton(0, "target_activate", activate_task);
        // 7.
        var marks = minimapFreetrainDisplayTarget;
        Vector3 centre;
        var pa = Net;
        if (h.type == 10)
        {
            if (level_with_sorting_hill && braker.BR)
            {
                centre = braker.BR.pos_for_target;
                PlaceMarks(marks, new List<Vector3> { centre + new Vector3(0, 20, 0) });
            }
            else
            {
                centre = Vector3.zero;
                PlaceMarks(marks, new List<Vector3>());
            }
        }
        else if (TargetAt(save_target - 1)?.type == 1 || TargetAt(save_target + 1)?.type == 1)
        {
            int first = save_target;
            while (first - 1 >= 1 && TargetAt(first - 1)?.type == 1) first--;
            var at = new List<Vector3>();
            int lastStation = int.MinValue;
            for (int k = first; k < targets.Length && targets[k]?.type == 1 && at.Count < marks.Length; k++)
            {
                var d = targets[k];
                if (d.station != lastStation && pa) at.Add(pa.targetpos(d.station, d.path, d.start, d.end) + new Vector3(0, 20, 0));
                lastStation = d.station;
            }
            PlaceMarks(marks, at);
            if (camMinimap) camMinimap.SetMinZoom();
            centre = Vector3.zero;
            foreach (var p in at) centre += p;
            if (at.Count > 0) centre /= at.Count;
        }
        else
        {
            centre = pa ? pa.targetpos(h.station, h.path, h.start, h.end) : Vector3.zero;
            PlaceMarks(marks, new List<Vector3> { centre + new Vector3(0, 20, 0) });
        }
        minimap(true, true);
        if (minimap_follow_train_status) minimap_follow_train();
        if (camMinimap) camMinimap.minimap_set_camera_to_pos(centre);
        if (freeplay && target_wagons_indicator && target_wagons_indicator.GetComponent<Target_wagons_indicator>() is { } ind) ind.Show(save_target);
    }

    /// <summary>Whether the wagon belongs to a drivable train whose idle train's wagons all share one current train.</summary>
    static bool OneDrivableUnit(TrainCollisionMain w)
    {
        if (!w.is_mt_train || !w.ftcur) return false;
        var ft = w.ftcur;
        int id = int.MinValue;
        for (int i = 0; i < ft.Real_wagon_count && i < ft.wagon_tc.Length; i++)
        {
            var x = ft.wagon_tc[i];
            if (!x) continue;
            if (id == int.MinValue) id = x.train_id_current;
            else if (x.train_id_current != id) return false;
        }
        return true;
    }

    static void PlaceMarks(GameObject[] marks, List<Vector3> at)
    {
        for (int i = 0; i < marks.Length; i++)
            if (marks[i]) marks[i].transform.position = i < at.Count ? at[i] : Vector3.zero;
    }

    /// <summary>Minimap button i with a dictionary text and one action; no text hides it.</summary>
    void SetMinimapButton(int i, string key, Action action)
    {
        var b = i >= 0 && i < minimap_buttons.Length ? minimap_buttons[i] : null;
        if (!b) return;
        b.onClick.RemoveAllListeners();
        if (key == null) { b.gameObject.SetActive(false); return; }
        b.onClick.AddListener(action);
        var txt = b.GetComponentInChildren<Text>(true);
        if (txt) txt.text = Tx(key);
        b.gameObject.SetActive(true);
    }
}
