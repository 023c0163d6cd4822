using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The controller's train handling: the couple and uncouple buttons, free uncoupling, taps on
/// wagons (taking over a drivable train in or behind an idle consist, setting the uncoupling
/// point), forming a drivable train from an idle one, making a train the driven one everywhere,
/// and the claims that keep two operations from taking the same pooled train.
/// </summary>
public partial class controls
{
    [NonCloned] public TrainCollisionMain clicked_wagon, last_clicked_wagon_for_repair;
    /// <summary>The idle train chosen on the minimap (the tasks set it).</summary>
    [NonCloned] public FreeTrain freetrain_temp;
    public int last_train_id;

    // pool entries chosen by an operation that has not used them yet
    [NonCloned] readonly HashSet<int> claimedFreetrains = new(), claimedMaintrains = new();

    // ------------------------------------------------------------------ pool claims

    /// <summary>
    /// Takes a free entry of the idle-train pool (disabled and not chosen by another operation):
    /// the first one, or with <paramref name="highest"/> the last. The entry stays marked until
    /// <see cref="ReleaseFreetrainClaim"/>; -1 when none is free.
    /// </summary>
    public int ClaimFreetrainFromPool(bool highest)
    {
        int n = freetrainpool.Length;
        for (int k = 0; k < n; k++)
        {
            int i = highest ? n - 1 - k : k;
            var ft = freetrainpool[i];
            if (!ft || ft.enabled || claimedFreetrains.Contains(i)) continue;
            claimedFreetrains.Add(i);
            return i;
        }
        return -1;
    }

    public void ReleaseFreetrainClaim(int index) => claimedFreetrains.Remove(index);

    /// <summary>A free entry of the drivable-train pool, marked until released; the pool grows when none is free.</summary>
    public int ClaimMaintrainFromPool()
    {
        int i = GetMaintrainFromPool();
        claimedMaintrains.Add(i);
        return i;
    }

    public void ReleaseMaintrainClaim(int index) => claimedMaintrains.Remove(index);

    /// <summary>Whether another operation has chosen this drivable-train pool entry and not used it yet.</summary>
    public bool MaintrainClaimed(int index) => claimedMaintrains.Contains(index);

    // ------------------------------------------------------------------ couple and uncouple

    /// <summary>The couple button.</summary>
    public void connect()
    {
        if (!train || train.train_collided || !train.allow_connection || train.repair_mode > 0.999f || train.turn_snowplow_mode_coroutine_running) return;
        if (!train.connect()) return;
        if (train.connect_status && disconnect_indicator) disconnect_indicator.SetActive(true);
        set_target_after_connect();
        set_controls_for_train_type();
        ResetTargetWagonIndicator();
        inverted_index_wagon_need_recalculate = true;
        if (train.all_power_status) StartCoroutine("EnableAllPower");
    }

    /// <summary>The uncouple button: 0 pressed, 1 held, 2 released. A release within 0.5 s uncouples;
    /// a hold beyond 2 s switches free uncoupling once and its release then does nothing.</summary>
    public void disconnect(int type)
    {
        if (!train || train.train_collided) return;
        if (type == 0) disconnect_pressed_time = timer;
        if (type == 1 || type == 2)
        {
            if (timer - disconnect_pressed_time > 2f)
            {
                FreeDisconnectSwitch();
                disconnect_pressed_time = timer + 10000f;
            }
            if (type == 1) return;
            if (!(MathF.Abs(timer - disconnect_pressed_time) < 0.5f)) return;
        }
        if (!train.allow_connection) return;
        if (train.repair_mode > 0.999f && recovery_in_progress) return;
        if (train.turn_repair_mode_coroutine_running || train.turn_snowplow_mode_coroutine_running) return;
        inverted_index_wagon_need_recalculate = true;
        train.StartCoroutine("DisconnectCoroutine");
        if (disablefarobjects) disablefarobjects.set_update_during_camera_change();
    }

    /// <summary>The driven train has uncoupled (one frame after the cut).</summary>
    public void disconnect_success()
    {
        if (!train) return;
        if (!train.connect_status && disconnect_indicator) disconnect_indicator.SetActive(false);
        set_target_after_connect();
        set_controls_for_train_type();
        ResetTargetWagonIndicator();
        if (cameracontrol)
        {
            cameracontrol.RunSetSmoothAfterWagonClick();
            cameracontrol.set_camera_point_after_disconnect(3);
        }
        if (train.all_power_status) StartCoroutine("EnableAllPower");
    }

    void ResetTargetWagonIndicator()
    {
        var g = target_wagons_indicator;
        var ind = g ? g.GetComponent<Target_wagons_indicator_full>() : null;
        if (ind) ind.Re_set_wagons_indicator_full_after_connect();
    }

    /// <summary>Switches free uncoupling where the game allows it (free hunt from 24 completed missions, missions from 25).</summary>
    public void FreeDisconnectSwitch()
    {
        if (!((free_hunt_mode && mission_complete_value >= 24) || currentMission >= 25)) return;
        allowFreeDisconnect = !allowFreeDisconnect;
        if (connect_free_lamp) connect_free_lamp.gameObject.SetActive(allowFreeDisconnect);
        if (ScreenMessages.SM) ScreenMessages.SM.AddScreenMessage(Tx(allowFreeDisconnect ? "message_disconnectfreeon" : "message_disconnectfreeoff"), 0, 4f, true);
        var am = AM;
        if (am) am.Play_UI_Sound_Unpaused(am.menu_click);
    }

    // ------------------------------------------------------------------ taps on wagons

    /// <summary>A tap whose ray hit is in <see cref="hit"/>.</summary>
    public void click_train()
    {
        calls.Add("click_train");
        var col = hit.collider;
        if (!col) { clicked_wagon = null; return; }
        // 1. the minimap's icons never select a wagon
        if (minimap_enabled && col.gameObject.name == "Minimap_Icon") { click_minimap_icon(); return; }
        // 2.
        var rb = hit.rigidbody;
        if (rb) clicked_wagon = rb.CompareTag("wagon") ? rb.GetComponent<TrainCollisionMain>() : null;
        else
        {
            clicked_wagon = null;
            if (col.gameObject.name == "post") sort_type_dialog();
        }
        var tc = clicked_wagon;
        if (!tc) return;
        switch (tc.collision_type)
        {
            case 2:
                // 3. a computer-driven train: its dialog, or the rerail of a crashed one with the crane out
                if (!tc.dt || !tc.dt.train_collided) { select_bot_action_type_window(); break; }
                if (!train || train.repair_mode <= 0.999f || track_repair_in_progress) break;
                if (!recovery_in_progress && !minimap_enabled && !train.train_collided)
                {
                    tc.dt.repair_train();
                    last_clicked_wagon_for_repair = tc;
                    if (currentMission >= 0 && currentTarget >= 0 && currentTarget < targets.Length && targets[currentTarget]?.type == 8)
                        clear_target_display();
                }
                break;
            case 1:
                ClickIdleWagon(tc);
                break;
            default:
                // 5. the driven train: the uncoupling point
                if (train && tc.mtcur == train && train.connect_status && train.speed < decouple_speed_limit && !train.train_collided)
                {
                    train.set_disconnect_index(tc.index);
                    if (train.speed < 0.15f && cameracontrol) cameracontrol.set_camera_point(3);
                }
                break;
        }
    }

    /// <summary>4. A wagon of an idle train: take over a drivable train in or behind it; a derailed one may be rerailed.</summary>
    void ClickIdleWagon(TrainCollisionMain tc)
    {
        if (!train) return;
        if (freeplay) check_train_name = "";
        else
        {
            var t = currentTarget >= 0 && currentTarget < targets.Length ? targets[currentTarget] : null;
            if (t == null || t.type != 6) return;
            check_train_name = t.targetString ?? "";
        }
        var ft = tc.ftcur;
        if (ft && train.switch_train(ft, check_train_name)) TakeOverFollowUp(tc);
        if (ft && ft.train_collided && !track_repair_in_progress && train.repair_mode > 0.999f && !minimap_enabled && !recovery_in_progress && !train.train_collided)
        {
            ft.repair_train();
            last_clicked_wagon_for_repair = tc;
            if (currentMission >= 0 && currentTarget >= 0 && currentTarget < targets.Length && targets[currentTarget]?.type == 8)
                clear_target_display();
        }
    }

    /// <summary>After taking over a train through a tap: it is the driven train everywhere, the camera goes to it.</summary>
    void TakeOverFollowUp(TrainCollisionMain tc)
    {
        // 1.-3.
        train = tc.mtcur;
        train.set_shock_after_switch();
        Switch_main_train_everywhere();
        set_switched_train_targets_in_free_hunt_mode();
        if (locomotive_indicator) locomotive_indicator.GetComponent<Locomotive_Indicator>()?.Show();
        if (disconnect_indicator) disconnect_indicator.SetActive(train.connect_status && train.allow_connection);
        inverted_index_wagon_need_recalculate = true;
        // 4. a far jump: the camera and the near tiles follow at once
        if (maincamera)
        {
            var c = maincamera.transform.position;
            var w = tc.transform.position;
            if ((new Vector3(c.x, 0f, c.z) - w).magnitude > 800f)
            {
                if (cameracontrol) cameracontrol.SetSmoothZero();
                if (disablefarobjects) disablefarobjects.fast_enable_near_pos(w);
                if (sediment_mode_value == 1) StartCoroutine("SetMaximumSubstractOpacityDuringFastMove");
            }
        }
        // 5.
        if (cameracontrol)
        {
            cameracontrol.collided_just_now = true;
            cameracontrol.wagon_to_show = tc.transform;
            cameracontrol.set_camera_point(4);
        }
        if (disablefarobjects) disablefarobjects.set_update_during_camera_change();
        // 6.-7.
        lastmessagetime = timer - 29.8f;
        if (minimap_enabled) minimap(false, false);
        // 8.-10.
        if (train.headlight_status) train.TurnOnLights();
        if (train.all_power_status) StartCoroutine("EnableAllPower");
        else
        {
            train.engine_force_ext = 0f;
            soundSecondaryEngineIndex = -1;
            var am = AM;
            if (am) am.Stop_Main_Train_Sound_Secondary();
        }
        cruise_control_enabled = false;
    }

    /// <summary>Makes <see cref="train"/> the driven train in every part that follows it.</summary>
    public void Switch_main_train_everywhere()
    {
        if (!train) return;
        last_train_id = train.train_id;
        if (cameracontrol) cameracontrol.train = train;
        var og = objgen ? objgen : ObjectsGenerator.OG;
        if (og) og.maintrain = train;
        var pa = pathanalizer ? pathanalizer : PathAnalizer.PA;
        if (pa)
        {
            pa.train = train.gameObject;
            var sd = pa.switch_detect ? pa.switch_detect.GetComponent<switch_detect>() : null;
            if (sd) sd.train_id = train.train_id;
        }
        var am = AM;
        if (am)
        {
            am.maintrain = train;
            am.Switch_Main_Train_Sound();
        }
        set_controls_for_train_type();
        if (settings_parent && settings_parent.activeSelf) settings();
    }

    // ------------------------------------------------------------------ forming a drivable train

    public void SetNewMaintrain() => StartCoroutine("SetNewMaintrainCoroutine");

    /// <summary>Makes the idle train chosen on the minimap a drivable train of the pool (it is not driven until taken over).</summary>
    public IEnumerator SetNewMaintrainCoroutine()
    {
        var ft = freetrain_temp;
        var cm = GetComponent<TrainConfigurationManager>();
        if (!ft || !cm || ft.Real_wagon_count == 0 || !ft.wagon_tc[0]) yield break;
        int config = cm.IsConfigurationAvailable(ft);
        if (config == -1) yield break;
        int n = ClaimMaintrainFromPool();
        try
        {
            yield return null;
            var mt = maintrainpool[n];
            var mirror = ftmaintrainpool[n];
            if (!ft || !mt || !mirror) yield break;
            cm.SetMainTrainParams(config, ft.wagon_tc[0].trainType, mt);
            mt.train_disabled = false;
            mt.Real_wagon_count = mirror.Real_wagon_count = ft.Real_wagon_count;
            for (int j = 0; j < ft.Real_wagon_count; j++)
            {
                var w = ft.wagon_tc[j];
                if (!w) continue;
                if (w.mt_this_train) w.mt_this_train.train_disabled = true;
                w.is_mt_train = true;
                w.mt_this_train = mt;
                w.mtcur = mt;
                mt.wagon_tc[j] = w;
                mt.wagon[j] = ft.wagon[j];
                w.ft = mirror;
                mirror.wagon_tc[j] = w;
                mirror.wagon[j] = ft.wagon[j];
                w.train_id_current = mirror.train_id;
            }
            ResetFreetrainSelection();
            minimap(false, false);
        }
        finally { ReleaseMaintrainClaim(n); }
    }
}
