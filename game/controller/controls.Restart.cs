using RailOps.Platform;

namespace RailOps.Game;

/// <summary>When a part of the level starts over in a restart in place, among the restart's steps.</summary>
public enum QuickRestartStep
{
    /// <summary>Before the network starts over (the turntable turns back first).</summary>
    BeforeNetwork = 3,
    /// <summary>With the level's managers, after the network (hump, watchdog, track condition, roads).</summary>
    Managers = 5,
}

/// <summary>
/// A manager of the level that starts over when the player restarts the level in place: the
/// restart finds every component that implements it and calls it at its step. A manager that
/// joins the level later only implements this; the restart needs no change for it.
/// </summary>
public interface IQuickRestart
{
    QuickRestartStep RestartStep => QuickRestartStep.Managers;
    /// <summary>Stops the manager's routines and puts it back as the level started it.</summary>
    void QuickRestart();
}

/// <summary>The restart of a level in place: trains, tasks, clock, score, routines and the HUD start over, the objects stay.</summary>
public partial class controls
{
    /// <summary>Restarts in place so far (tests and the scripted player read it).</summary>
    public int quick_restarts;

    static void RestartAll(QuickRestartStep step)
    {
        foreach (var c in FindObjectsOfType<Component>(true))
            if (c is IQuickRestart r && r.RestartStep == step) r.QuickRestart();
    }

    public void quick_restart()
    {
        quick_restarts++;
        // 1.
        if (pause) Pause();
        AudioListener.pause = true;

        // 2.
        timeMult = 1f;
        touchtime = 0f;
        loadedFromSave = false;
        if (speed_limit) { speed_limit.alpha = 0f; speed_limit.gameObject.SetActive(false); }
        close_dialog_window();
        SetAlpha(messages_lamp, 0f);
        inverted_index_wagon_need_recalculate = true;
        if (connect_free_lamp) connect_free_lamp.gameObject.SetActive(false);
        if (disconnect_status_lamp) SetAlpha(disconnect_status_lamp, 0f);
        allowFreeDisconnect = false;

        // 3.
        set_rotation_switch_controller_opacity(0);
        if (rotation_switch.RS) rotation_switch.RS.restart();
        RestartAll(QuickRestartStep.BeforeNetwork);
        if (level_with_sort_type_control) set_sort_type_controller_opacity(0);

        // 4.
        var pa = pathanalizer ? pathanalizer : PathAnalizer.PA;
        if (pa) pa.restart();
        StopAllCoroutines();

        // 5. the managers present
        if (level_with_sorting_hill && braker.BR) braker.BR.restart();
        var sm = ScreenMessages.SM;
        if (sm) { sm.StopAllCoroutines(); sm.message_coroutine = false; sm.Start(); }
        if (Messages.MES) Messages.MES.restart();
        // the road blocks are freed first: a crossing then closes again its block when a train stands in it
        if (RoadPaths.RP) RoadPaths.RP.restart();
        foreach (var car in FindObjectsOfType<Car>(true)) { car.StopAllCoroutines(); car.Start(); }
        RestartAll(QuickRestartStep.Managers);

        // 6.
        last_clicked_wagon_for_repair = null;
        if (CrashCollidersManager.CCM) CrashCollidersManager.CCM.Restart();
        if (Crash_FX.FX) Crash_FX.FX.restart();

        // 7.
        foreach (var u in ukazatel_pool)
        {
            if (!u) continue;
            if (ukazatel_pool_parent) u.transform.SetParent(ukazatel_pool_parent.transform, true);
            u.tc = null;
            u.gameObject.SetActive(false);
        }
        var am = AM;
        if (am) am.SourcesParentToWorld();

        // 8. free hunt's random-task slots
        if (free_hunt_mode)
            for (int i = 1; i < freehunt_target_slots_last_index && i < targets.Length; i++) targets[i] = Targets.Empty();

        // 9.
        if (target_wagons_indicator) target_wagons_indicator.SetActive(false);

        // 10. the trains added in free play go
        if (addedTrainsDictionary != null)
        {
            var gone = new HashSet<GameObject>();
            foreach (var ft in addedTrainsDictionary.Values)
            {
                if (!ft) continue;
                ft.RemoveWagonsFromDictionary(wagon_tc_dictionary);
                gone.Add(ft.gameObject);
                Destroy(ft.gameObject);
            }
            addedTrainsDictionary = new Dictionary<string, FreeTrain>();
            trains = trains.Where(t => t && !gone.Contains(t)).ToArray();
        }

        // 11.
        foreach (var b in blockers) if (b) b.Restart();

        // 12. the level's own train is driven again
        MainTrain baseTrain = null;
        foreach (var t in trains)
        {
            if (!t || t.name != "train") continue;
            var m = t.GetComponent<MainTrain>();
            if (m && m.base_train) { baseTrain = m; break; }
        }
        if (baseTrain)
        {
            if (!baseTrain.enabled || train != baseTrain)
            {
                if (train && train != baseTrain) { train.enabled = false; }
                train = baseTrain;
                baseTrain.connect_status = false;
                Switch_main_train_everywhere();
            }
            RestartComponent(baseTrain);
            RestartComponent(baseTrain.GetComponent<FreeTrain>());
        }

        // 13. every other train of the level
        foreach (var t in trains)
        {
            if (!t || (baseTrain && t == baseTrain.gameObject)) continue;
            var m = t.GetComponent<MainTrain>();
            if (!m)
            {
                var dt = t.GetComponent<DummyTrain>();
                if (dt) RestartComponent(dt);
                else RestartComponent(t.GetComponent<FreeTrain>());
            }
            else if (!m.base_train)
            {
                RestartComponent(t.GetComponent<FreeTrain>());
                RestartComponent(m);
            }
        }

        // 14. the pools
        foreach (var ft in freetrainpool) RestartComponent(ft);
        for (int i = 0; i < maintrainpool.Count; i++)
        {
            RestartComponent(maintrainpool[i]);
            if (i < ftmaintrainpool.Count) RestartComponent(ftmaintrainpool[i]);
        }

        // 15. fuel
        fuel_coroutine_running = false;
        if (train && !train.is_electric && fuel_slider)
        {
            float f = train.fuel_start > 0 ? train.fuel / train.fuel_start : 0f;
            fuel_slider.value = f;
            if (fuel_fill) fuel_fill.color = f < 0.2f ? fuel_warning_color : fuel_normal_color;
        }

        // 16.
        if (recover_parent) recover_parent.SetActive(false);
        if (repair_parent) repair_parent.SetActive(false);
        if (cameracontrol) { cameracontrol.set_camera_point_from_mem(); }
        if (disconnect_indicator) disconnect_indicator.SetActive(false);
        if (cleaner) cleaner.SetActive(false);
        if (cameracontrol) cameracontrol.Start();
        var sparks = GameObject.Find("ElectricShockGenerator");
        var gen = sparks ? sparks.GetComponent<ElectricShockGenerator>() : ElectricShockGenerator.instance;
        if (gen) gen.restart();
        if (disablefarobjects && disablefarobjects.restart != null) disablefarobjects.restart();

        // 17. the points of the run so far are stored before the score is reset
        if (freeplay) SavePointsPref();
        if (settings_parent && settings_parent.activeSelf) settings();

        // 18. the run starts over
        timerDouble = 0; timer = 0; score = 0; score_add = 0; scoreLoad = 0; currentTarget = 0;
        last_switch_state = -1; last_switch = -1; last_block_point_to_check = -1;
        horned_before_target = horned_before_go = connect_status_last = all_target_wagons_are_connected = false;
        check_not_fully_complete_sorting_targets_running = false;
        calculateAllPower_running = breakdown_coroutine_running = breakWheelsOnBrake_running = false;
        check_speed_running = false;
        track_repair_in_progress = false;
        reversed_last_time = -1f;
        cruise_control_enabled = false;

        // 19.
        // a mission with two lists may be restarted on either: both start over (the help script takes the first again)
        foreach (var list in new[] { targets, targets_1, targets_2 })
            if (list != null) foreach (var t in list) if (t != null) { t.completeTime = Targets.NotComplete; t.wagonForFreetrainReference = -1; }
        currentTargetArray = -1;

        // 20.
        set_shock_info(0);
        if (busy_indicator) busy_indicator.enabled = false;
        if (open_door_progress) open_door_progress.fillAmount = 0f;
        door_anim = -1f;

        // 21.
        if (camMinimap && minimap_follow_train_status) camMinimap.minimap_reset_pos();

        // 22.
        freetrain_temp = null;
        targetNumSave = -1;
        Set_Target_Train_at_Start();
        set_controls_for_train_type();
        lastmessagetime = -100f;
        StartCoroutine("train_power_check_coroutine");
        if (locomotive_indicator) locomotive_indicator.SetActive(false);
        if (missionProgress) missionProgress.Start();

        // 23. a mission's help starts again
        if (Full_level_name.Contains("mission"))
        {
            if (focus_image) focus_image.enabled = false;
            StartNamedIfKnown(Full_level_name + "_help");
            hl_color = new Color(1, 1, 1, 0);
            foreach (var hl in highlight_images) if (hl) hl.color = hl_color;
        }

        // 24. weather and light; breakdowns
        RestartTimeOfDayAndWeather();
        if (train_breakdown) StartCoroutine("Breakdown_Coroutine");

        // 25.
        if (train) train.SetParamsAtStart();
        realMainTrainCount = 0;
        soundSecondaryEngineIndex = -1;
        if (am) am.Stop_Main_Train_Sound_Secondary();
        electricity_type_last = 255;

        // 26. the sound comes back once the restart has settled
        Invoke(nameof(EnableListener), 0.2f);
    }

    static void RestartComponent(Component c)
    {
        if (!c) return;
        c.StopAllCoroutines();
        c.Start();
    }

    public void EnableListener() => AudioListener.pause = ClockStop.AnyHeld;

    /// <summary>In a mission whose driven train has crashed, the level starts over after an advert.</summary>
    public void restart_after_ads()
    {
        if (!freeplay && train && train.train_collided) Invoke(nameof(quick_restart), 0.01f);
    }
}
