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

    Targets CurrentTargetRecord => currentTarget >= 0 && currentTarget < targets.Length ? targets[currentTarget] : null;

    /// <summary>A tap whose ray hit is in <see cref="hit"/>.</summary>
    public void click_train()
    {
        calls.Add("click_train");
        var col = hit.collider;
        if (!col) { clicked_wagon = null; return; }
        // 1. the minimap's icons never select a wagon
        if (minimap_enabled && col.gameObject.name == "Minimap_Icon") { click_minimap_icon(col.gameObject); return; }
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
                ClickComputerWagon(tc);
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

    /// <summary>1. A minimap icon: the dialog that makes its object the target, the minimap left open.</summary>
    void click_minimap_icon(GameObject icon)
    {
        var parent = icon.transform.parent;
        var pname = parent ? parent.gameObject.name : "";
        void Ask(string key, Action okay) =>
            dialog_window(Tx(key), Tx("okay"), Tx("cancel"), () => { okay(); }, close_dialog_window, false, false, -1, do_not_close_map: true);
        if (pname.Contains("TrackDamageSign") && icon.GetComponentInParent<TrackDamageObj>() is { } td)
        {
            int n = td.objNum;
            Ask("repairtracktarget", () => set_target_to_track_damage(n));
        }
        if (pname.Contains("TrackRoughnessObj") && icon.GetComponentInParent<TrackRoughnessObj>() is { } tr)
        {
            int n = tr.objNum;
            Ask("settarget", () => set_target_to_track_roughness(n));
        }
        if (pname.Contains("ukazatel") && icon.GetComponentInParent<Ukazatel_repair>() is { } u)
        {
            int n = u.objNum;
            Ask("settarget", () => set_target_to_collided_train(n));
        }
        if (pname.Contains("Snowdrifts_Icon")) Ask("settarget", set_target_to_snow);
        if (pname.Contains("tupik") && freeplay && parent)
        {
            int n = parent.GetSiblingIndex();
            Ask("removefrompath", () => RemoveTupikFromMap(n));
        }
    }

    /// <summary>The hump's post: the dialog of the sorting mode.</summary>
    void sort_type_dialog()
    {
        dialog_window(Tx("sorttypesel"), Tx("sorttype1"), Tx("sorttype2"), () => set_sort_type(0), () => set_sort_type(1), true, false, -1);
    }

    /// <summary>3. A wagon of a computer-driven train: the stop / go-back dialog, or with the crane out a rerail of a crashed one.</summary>
    void ClickComputerWagon(TrainCollisionMain tc)
    {
        var dt = tc.dt;
        if (!dt) return;
        if (!dt.train_collided) { select_bot_action_type_window(); return; }
        if (!train || !(train.repair_mode > 0.999f)) return;
        if (track_repair_in_progress) return;
        if (recovery_in_progress || minimap_enabled || train.train_collided) return;
        dt.repair_train();
        last_clicked_wagon_for_repair = tc;
        ClearTargetDisplayForRerail();
    }

    /// <summary>A mission's rerail target no longer shows once the rerail has started.</summary>
    void ClearTargetDisplayForRerail()
    {
        if (currentMission >= 0 && CurrentTargetRecord?.type == 8 && pathanalizer) pathanalizer.displaytarget_by_num_queue(-1, 0, 1f);
    }

    /// <summary>4. A wagon of an idle train: take over a drivable train in or behind it; a derailed one may be rerailed.</summary>
    void ClickIdleWagon(TrainCollisionMain tc)
    {
        if (!train) return;
        if (freeplay) check_train_name = "";
        else
        {
            var t = CurrentTargetRecord;
            if (t == null || t.type != 6) return;
            check_train_name = t.targetString ?? "";
        }
        var ft = tc.ftcur;
        if (ft && train.switch_train(ft, check_train_name)) TakeOverFollowUp(tc);
        if (ft && ft.train_collided && !track_repair_in_progress && train.repair_mode > 0.999f && !minimap_enabled && !recovery_in_progress && !train.train_collided)
        {
            ft.repair_train();
            last_clicked_wagon_for_repair = tc;
            ClearTargetDisplayForRerail();
        }
    }

    /// <summary>A long press whose ray hit is in <see cref="hit"/>: a locomotive of the driven consist is taken over, an idle train's task chain shown.</summary>
    public void click_train_long()
    {
        calls.Add("click_train_long");
        var rb = hit.rigidbody;
        clicked_wagon = rb && rb.CompareTag("wagon") ? rb.GetComponent<TrainCollisionMain>() : null;
        var tc = clicked_wagon;
        if (!tc) return;
        if (train && tc.mtcur == train && tc.collision_type == 0)
        {
            if (train.train_collided || track_repair_in_progress) return;
            if (freeplay) check_train_name = "";
            else
            {
                var t = CurrentTargetRecord;
                if (t == null || t.type != 6) return;
                check_train_name = t.targetString ?? "";
            }
            if (train.grinding_train) train.EnableGrinder(false);
            bool inside = train.insidelight_status;
            if (train.switch_train_inside_train(tc.index, check_train_name))
            {
                train = tc.mtcur;
                train.set_shock_after_switch();
                Switch_main_train_everywhere();
                set_switched_train_targets_in_free_hunt_mode();
                if (locomotive_indicator) locomotive_indicator.GetComponent<Locomotive_Indicator>()?.Show();
                inverted_index_wagon_need_recalculate = true;
                if (disconnect_indicator) disconnect_indicator.SetActive(train.connect_status && train.allow_connection);
                if (cameracontrol)
                {
                    cameracontrol.wagon_to_show = tc.transform;
                    cameracontrol.set_camera_point(4);
                }
                if (disablefarobjects) disablefarobjects.set_update_during_camera_change();
                lastmessagetime = timer - 29.8f;
                if (night_mode_value > 0)
                {
                    if (train.headlight_status) train.TurnOnLights(); else train.TurnOffLights();
                    if (train.insidelight_status != inside) train.TurnOnOffInsideLights();
                }
                AllPowerAfterSwitch(stopSound: true);
            }
            else if (tc.ft && !tc.mt_this_train) show_wagon_target(true);
            return;
        }
        if (tc.ft) show_wagon_target(false);
    }

    /// <summary>Step 9 of the take-over: the new train's all power, or its external force and second engine sound off.</summary>
    void AllPowerAfterSwitch(bool stopSound)
    {
        if (train.all_power_status) StartCoroutine("EnableAllPower");
        else
        {
            train.engine_force_ext = 0f;
            soundSecondaryEngineIndex = -1;
            var am = AM;
            if (stopSound && am) am.Stop_Main_Train_Sound_Secondary();
        }
    }

    /// <summary>The computer-train dialog: ask it to stop or to go back.</summary>
    public void select_bot_action_type_window()
    {
        dialog_window(Tx("ask_bot"), Tx("ask_stop"), Tx("ask_go_back"), set_dummy_to_stop, set_dummy_to_reverse, true, false, -1);
    }

    public void set_dummy_to_stop()
    {
        if (clicked_wagon && clicked_wagon.dt) clicked_wagon.dt.ask_stop_action();
        close_dialog_window();
    }

    public void set_dummy_to_reverse()
    {
        if (clicked_wagon && clicked_wagon.dt) clicked_wagon.dt.ask_reverse_action();
        close_dialog_window();
    }

    /// <summary>The hump's sorting mode: 0 by each wagon's own type, 1 by the number the player sets.</summary>
    public void set_sort_type(int type)
    {
        sortType = type;
        close_dialog_window();
    }

    /// <summary>Steps the sort number of the wagon shown in the sort-type panel, within the first retarder's tracks.</summary>
    public void set_wagon_type(int inc)
    {
        if (!train || train.wagon_tc == null || (uint)typeIndex >= (uint)train.wagon_tc.Length) return;
        var w = train.wagon_tc[typeIndex];
        if (!w) return;
        if (inc > 0)
        {
            int top = braker.BR && braker.BR.path_by_type != null ? braker.BR.path_by_type.Length - 1 : 0;
            if (w.userType >= top) return;
            w.userType++;
        }
        else
        {
            if (w.userType <= 0) return;
            w.userType--;
        }
        if (text_type && (uint)w.userType < (uint)typeString.Length) text_type.text = typeString[w.userType];
        Click();
    }

    /// <summary>The computer-driven train named by <see cref="train_to_reverse"/> turns round.</summary>
    public void reverse_selected_train()
    {
        var g = string.IsNullOrEmpty(train_to_reverse) ? null : GameObject.Find(train_to_reverse);
        var dt = g ? g.GetComponent<DummyTrain>() : null;
        if (dt) dt.reverse();
    }

    public string train_to_reverse = "";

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
                ThinSedimentForCameraJump();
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
        if (minimap_enabled)
        {
            minimap(false, false);
            if (!freeplay && camMinimap) camMinimap.SetMiddleZoom();
        }
        // 8.-10.
        if (train.headlight_status) train.TurnOnLights();
        AllPowerAfterSwitch(stopSound: true);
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

    /// <summary>A restored drivable train becomes the driven one everywhere, the camera at it.</summary>
    public void SetTrainAfterLoad(MainTrain mt)
    {
        if (!mt) return;
        train = mt;
        Switch_main_train_everywhere();
        if (disconnect_indicator) disconnect_indicator.SetActive(train.connect_status && train.allow_connection);
        if (cameracontrol)
        {
            cameracontrol.SetSmoothZero();
            cameracontrol.StartCoroutine(cameracontrol.SetPositionAfterLoad());
        }
        if (disablefarobjects)
        {
            if (cameracontrol) disablefarobjects.fast_enable_near_pos(cameracontrol.curpos);
            disablefarobjects.set_update_during_camera_change();
        }
        AllPowerAfterSwitch(stopSound: false);
    }

    /// <summary>The saved train configurations go into the pool's drivable trains before the restore.</summary>
    public void SetMaintrainPoolParamsBeforeLoad(GameData data)
    {
        var list = data?.trainConfigurationData;
        if (list == null) return;
        var am = AM;
        for (int i = 0; i < maintrainpool.Count && i < list.Count; i++)
        {
            var mt = maintrainpool[i];
            var d = list[i];
            if (!mt || d == null) continue;
            mt.is_electric = d.is_electric;
            mt.electricity_type = d.electricity_type;
            if (!mt.is_electric) mt.electricity_type = 0;
            mt.is_locomotive = d.is_locomotive;
            mt.allow_connection = d.allow_connection;
            mt.max_speed = d.max_speed;
            mt.min_derail_accel = d.min_derail_accel;
            mt.max_derail_accel = d.max_derail_accel;
            mt.engine_force = d.engine_force;
            mt.friction_force_at_max_speed = d.friction_force_at_max_speed;
            mt.brake_force = d.brake_force;
            mt.koef_air_resistance = d.koef_air_resistance;
            mt.koef_friction = d.koef_friction;
            mt.fuel_start = d.fuel_start;
            mt.engine_sound = d.engine_sound;
            mt.svistok_sound = d.svistok_sound;
            mt.tifon_sound = d.tifon_sound;
            mt.enginePitchMin = d.enginePitchMin;
            mt.enginePitchMax = d.enginePitchMax;
            mt.InitToAnotherTrain(false);
            if (mt.freetrainMirror) mt.freetrainMirror.InitToAnotherTrain();
            if (am) am.SetAddedMaintrainSounds(mt);
        }
    }

    /// <summary>The idle train chosen on the minimap is taken off the map; the minimap closes.</summary>
    public void RemoveFreetrainFromMap()
    {
        if (freetrain_temp) freetrain_temp.Hide_Train();
        freetrain_temp = null;
        minimap(false, false);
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
