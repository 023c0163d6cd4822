using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The controller's panels and simple buttons: the settings panel with its tool buttons, lights,
/// cameras, doors, sound and music, the pause menu's save, menu and restart, the windows the
/// controller opens itself, the minimap's icons, follow mode and target glide, and the progress
/// indicators and spinners.
/// </summary>
public partial class controls
{
    public int cameracur;
    public bool minimap_follow_train_status, Animate_follow_train_running;
    [NonCloned] public Sprite crane_mode_sprite_disabled;

    // ------------------------------------------------------------------ windows of the controller

    public void restart_window()
    {
        if (train) train.engine_force_mult = 0f;
        dialog_window(Tx("restart_question"), Tx("okay"), Tx("cancel"), quick_restart, close_dialog_window, false, false, 1);
    }

    public void exit_to_menu_question_window()
    {
        dialog_window(Tx("to_menu_question"), Tx("okay"), Tx("cancel"), dialog_exit_to_menu_pressed, close_dialog_window, false, false, 1);
    }

    /// <summary>The locomotive asked for needs more missions: every "9" of the text becomes the mission number.</summary>
    public void switch_train_fail_window(int show_mission)
    {
        var text = Tx("locomotive_mission_pass").Replace("9", show_mission.ToString(Invariant.Culture));
        dialog_window(text, Tx("okay"), "", close_dialog_window, null, false, true, 0);
    }

    // ------------------------------------------------------------------ settings panel

    GameObject Lamp(string name) => H_cached(name);
    static void ShowGo(GameObject g, bool on) { if (g && g.activeSelf != on) g.SetActive(on); }

    /// <summary>Opens or closes the settings panel; its lamps follow the driven train first.</summary>
    public void settings()
    {
        if (train)
        {
            ShowGo(Lamp("Image_INSIDELIGHT_lamp"), train.insidelight_status);
            ShowGo(Lamp("Image_HEADLIGHT_lamp"), train.headlight_status);
            ShowGo(Lamp("Image_ALL_POWER_lamp"), train.all_power_status);
        }
        if (!settings_parent) return;
        if (settings_parent.activeSelf)
        {
            settings_parent.SetActive(false);
            ShowGo(Lamp("Image_SETTINGS_lamp"), false);
            return;
        }
        Click();
        settings_parent.SetActive(true);
        ShowGo(Lamp("Image_SETTINGS_lamp"), true);
        if (!train) return;
        ShowGo(H_cached("Image_INSIDELIGHT"), train.allow_door_open && night_mode_value != 0);
        bool measure = ((free_hunt_mode && mission_complete_value >= 22) || currentMission == 23 || currentMission == 26) && train.GetTrackMeasureWagon() != -1;
        ShowGo(H_cached("Image_TRACK_MEASURE"), measure);
        if (measure) ShowGo(Lamp("Image_TRACK_MEASURE_lamp"), train.GetTrackMeasureWagonStatus());
        bool cruise = (freeplay && mission_complete_value >= 22) || currentMission >= 23;
        ShowGo(H_cached("Image_CRUISE_CONTROL"), cruise);
        if (cruise) ShowGo(Lamp("Image_CRUISE_CONTROL_lamp"), cruise_control_enabled);
        bool grind = train.grinding_train && ((free_hunt_mode && mission_complete_value >= 23) || currentMission == 24);
        ShowGo(H_cached("Image_GRINDING"), grind);
        if (grind) ShowGo(Lamp("Image_GRINDING_lamp"), train.GetGrinderStatus());
        FlowToolButtons();
    }

    /// <summary>The shown tool buttons close up in the panel's grid, in their order (three to a row).</summary>
    void FlowToolButtons()
    {
        int k = 0;
        foreach (var child in settings_parent.transform.Children)
        {
            if (!child.gameObject.activeSelf || child.GetComponent<RectTransform>() is not { } rt) continue;
            rt.anchoredPosition = new Vector2(50 + (k % 3) * 95, -45 - (k / 3) * 85);
            k++;
        }
    }

    /// <summary>The cruise-control button: holds the speed the train has now, or lets it go.</summary>
    public void CruiseControl()
    {
        settings();
        if (!train || train.train_collided) return;
        Click();
        cruise_control_speed = train.speed;
        bool was = cruise_control_enabled;
        cruise_control_enabled = !was;
        if (was) train.engine_force_mult = 0f;
    }

    // ------------------------------------------------------------------ simple buttons

    public void switchcamera()
    {
        cameracur++;
        if (cameracur > cameranumber - 1) cameracur = 0;
        if (cameracontrol) cameracontrol.set_camera(cameracur);
    }

    public void switchcamerapoint()
    {
        if (sediment_mode_value == 1 && train && train.Real_wagon_count > 30) StartCoroutine("SetMaximumSubstractOpacityDuringFastMove");
        camerapointcur++;
        if (camerapointcur >= camerapointnumber) camerapointcur = 0;
        if (cameracontrol) cameracontrol.set_camera_point(camerapointcur);
        if (disablefarobjects) disablefarobjects.set_update_during_camera_change();
    }

    /// <summary>The save panel opens or closes (its contents belong to the save panel).</summary>
    public void Save()
    {
        save_panel_enabled = !save_panel_enabled;
        if (savePanel) savePanel.SetActive(save_panel_enabled);
    }

    public void Menu()
    {
        if (freeplay) SavePointsPref();
        Click();
        exit_to_menu_question_window();
    }

    public void Restart()
    {
        if (messages_enabled) messages();
        if (save_panel_enabled) Save();
        if (minimap_enabled) minimap(false, false);
        if (pause) Pause();
        else
        {
            Click();
            SaveUserPrefs();
        }
        restart_window();
    }

    public void FXSound()
    {
        if (AudioListener.volume != 0f)
        {
            if (fxsound_image && fxsound_sprite_disabled != null) fxsound_image.sprite = fxsound_sprite_disabled;
            AudioListener.volume = 0f;
            fxvolume_value = 0f;
        }
        else
        {
            if (fxsound_image && fxsound_sprite != null) fxsound_image.sprite = fxsound_sprite;
            if (fxvolume_value <= 0.05f) fxvolume_value = 1f;
            AudioListener.volume = fxvolume_value;
            Click();
        }
        SaveUserPrefs();
    }

    public void Music()
    {
        Click();
        var am = AM;
        var src = am && am.music >= 0 && am.music < am.sounds.Length ? am.sounds[am.music].source : null;
        if (src && src.isPlaying)
        {
            if (music_image && music_sprite_disabled != null) music_image.sprite = music_sprite_disabled;
            am.Stop(am.music);
            musicvolume_value = 0f;
        }
        else
        {
            if (music_image && music_sprite != null) music_image.sprite = music_sprite;
            if (musicvolume_value < 0.05f)
            {
                if (src) src.volume = 1f;
                musicvolume_value = 1f;
            }
            if (am) am.Play(am.music);
        }
        SaveUserPrefs();
    }

    // ------------------------------------------------------------------ minimap icons, follow mode, glide

    /// <summary>Shows or hides the map's icons: track damage and roughness, obstacles, repair signs, the next snowdrift.</summary>
    public void minimap_show_icons(bool show)
    {
        var td = TrackDamage.TD;
        var tr = TrackRoughness.TR;
        var sd = Snowdrifts.SD;
        if (show)
        {
            if (tr) tr.ShowIcons(-1);
            if (td) td.ShowIcons(-1);
            foreach (var b in blockers) if (b) b.ShowIconOnMap(true);
            var t = CurrentTargetRecord;
            if (free_hunt_mode)
            {
                ShowRepairSignsOnMap(true);
                if (sd && t?.type != 11)
                {
                    int i = sd.GetFirstSnowdriftNotClear(-1, -1);
                    sd.ShowMinimapIcon(i != -1, i);
                }
            }
            else ShowRepairSignsOnMap(false);
            if (t?.type == 12 && td) td.ShowIcons(t.station);
            if (t?.type == 14 && tr) tr.ShowIcons(t.station);
        }
        else
        {
            if (tr) tr.HideIcons();
            if (td) td.HideIcons();
            if (sd) sd.ShowMinimapIcon(false, -1);
            ShowRepairSignsOnMap(false);
            foreach (var b in blockers) if (b) b.ShowIconOnMap(false);
        }
    }

    public void switch_icons()
    {
        if (!show_icons_lamp) return;
        bool on = !show_icons_lamp.gameObject.activeSelf;
        show_icons_lamp.gameObject.SetActive(on);
        minimap_show_icons(on);
    }

    public void minimap_follow_train()
    {
        if (Animate_follow_train_running) return;
        minimap_follow_train_status = !minimap_follow_train_status;
        StartCoroutine(Animate_follow_train(minimap_follow_train_status));
    }

    /// <summary>Follow mode on or off over half a second of real time: the lamp fades, the camera glides to the train.</summary>
    public IEnumerator Animate_follow_train(bool turn_on)
    {
        Animate_follow_train_running = true;
        var from = minimapCamera ? minimapCamera.transform.position : Vector3.zero;
        float target = turn_on ? 1f : 0f;
        if (!turn_on && camMinimap) camMinimap.minimap_camera_position = camMinimap.minimap_camera_position_to_free;
        float anim = 0f;
        while (anim < 1f)
        {
            anim += 2f * Time.unscaledDeltaTime;
            if (follow_train_lamp)
            {
                var c = follow_train_lamp.color;
                c.a += Mathf.Clamp01(anim) * (target - c.a);
                follow_train_lamp.color = c;
                follow_train_status_color = c;
            }
            if (turn_on && camMinimap) camMinimap.anim_minimap_camera_position_to_follow_main_train(from, anim);
            yield return null;
        }
        if (turn_on && camMinimap)
        {
            camMinimap.minimap_reset_pos();
            camMinimap.minimap_camera_position = camMinimap.minimap_camera_position_to_follow_main_train;
        }
        Animate_follow_train_running = false;
    }

    /// <summary>Glides the minimap camera from the whole map to the current target's first wagon over 2 s of real time.</summary>
    public IEnumerator ShowTargetOnMap()
    {
        var cm = camMinimap;
        if (!cm || !minimapCamera) yield break;
        var from = minimapCamera.transform.position;
        float start = cm.min_zoom;
        var t = CurrentTargetRecord;
        var w = t?.wagons_tc != null && t.wagons_tc.Length > 0 ? t.wagons_tc[0] : null;
        var to = w ? w.transform.position : from;
        cm.anim_minimap_camera_pos_and_zoom(from, to, start, 0f);
        yield return null;
        cm.SetFreetrainTargetMimimalScale(15f);
        yield return null;
        float time = 0f;
        while (time < 1f)
        {
            time += 0.5f * Time.unscaledDeltaTime;
            float x = Mathf.Clamp01(time);
            cm.anim_minimap_camera_pos_and_zoom(from, to, start, x * x * (3f - 2f * x));
            yield return null;
        }
    }

    // ------------------------------------------------------------------ indicators and spinners

    /// <summary>The busy spinner turns while a random task is being generated.</summary>
    public IEnumerator ShowBusyIndicator()
    {
        yield return null;
        if (!busy_indicator) yield break;
        if (!busy_indicator.enabled && generate_random_task_running)
        {
            var c = busy_indicator.color; c.a = 0.5f; busy_indicator.color = c;
            busy_indicator.enabled = true;
        }
        while (generate_random_task_running)
        {
            busy_indicator.fillAmount = MathF.Sin(3f * timer) * 0.35f + 0.5f;
            busy_indicator.transform.localEulerAngles = new Vector3(0f, 0f, -500f * timer);
            yield return null;
        }
        busy_indicator.enabled = false;
    }

    /// <summary>The load spinner of the add-train panel, shown only when the load takes longer than half a second.</summary>
    public IEnumerator AnimateLoadIndicator()
    {
        if (!load_indicator) yield break;
        load_indicator.gameObject.SetActive(false);
        yield return delay_halfsec_realtime;
        var group = load_indicator.transform.parent ? load_indicator.transform.parent.gameObject : null;
        if (!group || !group.activeSelf) yield break;
        load_indicator.gameObject.SetActive(true);
        while (group.activeSelf)
        {
            float t = Time.realtimeSinceStartup;
            load_indicator.fillAmount = MathF.Sin(3f * t) * 0.35f + 0.5f;
            load_indicator.transform.localEulerAngles = new Vector3(0f, 0f, -500f * t);
            yield return null;
        }
        load_indicator.gameObject.SetActive(false);
    }

    public void DisableLoadIndicator() { if (load_indicator_rect) load_indicator_rect.gameObject.SetActive(false); }

    // ------------------------------------------------------------------ banner

    /// <summary>The store page the banner opens; empty opens nothing.</summary>
    public static string BannerPage = "";
    public void BannerAction() => GameOptions.Open(BannerPage);
    public bool BannerStatus() => banner && banner.gameObject.activeSelf;
    public void BannerEnable(bool enable) { if (banner) banner.gameObject.SetActive(enable); }

    // ------------------------------------------------------------------ train-configuration page

    /// <summary>The address of the train-configuration page; empty: there is none to open.</summary>
    public static string ConfigurationsPage = "";

    /// <summary>Opens the train-configuration page in the browser once the player agrees; without a browser a banner says so.</summary>
    public void OpenConfigs(int trainType)
    {
        dialog_window(Tx("configs_question"), Tx("okay"), Tx("cancel"), () =>
        {
            close_dialog_window();
            var url = ConfigurationsPage;
            if (!string.IsNullOrEmpty(url) && trainType > 0) url += (url.Contains('?') ? "&" : "?") + "type=" + trainType.ToString(Invariant.Culture);
            if (string.IsNullOrEmpty(url) || !Application.OpenURL(url))
                if (ScreenMessages.SM) ScreenMessages.SM.AddScreenMessage(Tx("message_configs_unavailable"), 1, 5f, false);
        }, close_dialog_window, true, false, -1);
    }
}
