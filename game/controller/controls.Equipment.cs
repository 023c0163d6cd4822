using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The controller's side of breakdowns and service equipment: the crane, snowplough, track-repair,
/// measuring and grinding buttons, the repair slider, the repair-sign pool, and the advert asked
/// for after the first crash.
/// </summary>
public partial class controls
{
    public bool track_repair_in_progress;
    public Sprite crane_mode_sprite;
    [NonCloned] GameObject trackRepairLamp;

    void Click()
    {
        var am = AM;
        if (am) am.Play_UI_Sound_Unpaused(am.menu_click);
    }

    /// <summary>The crane button: raises or lowers the cranes of a standing train that has one.</summary>
    public void Repair()
    {
        if (!train) return;
        if (train.repair_mode > 0.999f && recovery_in_progress) return;
        if (!train.contains_repair_wagon || train.speed >= 0.01f || train.train_collided || train.turn_repair_mode_coroutine_running) return;
        var pa = pathanalizer ? pathanalizer : PathAnalizer.PA;
        if (train.repair_mode > 0.999f) { if (pa) pa.highlight_repair_path_hide(); }
        else if (train.repair_mode < 0.001f && pa && pa.station_border != null)
        {
            int last = train.points_passed != null ? train.points_passed[train.points_passed_cur] : train.cur;
            if (pa.station_border[train.cur] != -10 && pa.station_border[last] != -10) Invoke("highlight_repair_path_with_check", 1f);
        }
        train.turn_repair_mode();
    }

    /// <summary>Shows the repair path once the crane is out.</summary>
    public void highlight_repair_path_with_check()
    {
        var pa = pathanalizer ? pathanalizer : PathAnalizer.PA;
        if (train && train.repair_mode > 0.001f && pa) pa.highlight_repair_path();
    }

    /// <summary>The track-repair button: a standing repair train starts on the damage under its repair wagon.</summary>
    public void TrackRepair()
    {
        settings();
        if (!train || train.train_collided || train.speed > 0.001f || track_repair_in_progress || !train.track_repair_train) return;
        Click();
        var p = train.GetTrackRepairWagonPos(out int point);
        var td = TrackDamage.TD;
        if (!td) return;
        int obj = td.FindNearTrackDamageObj(p, point);
        if (obj != -1 && !td.CheckIfBotAlreadyRepairingThisObj(obj)) train.StartRepairTrack(obj);
    }

    public void TrackMeasure()
    {
        settings();
        if (!train || train.train_collided) return;
        Click();
        if (train.GetTrackMeasureWagon() != -1) train.TrackMeasureWagonSwitch();
    }

    public void Grinding()
    {
        settings();
        if (!train || !train.grinding_train || train.train_collided) return;
        Click();
        train.EnableGrinder(!train.GetGrinderStatus());
    }

    /// <summary>The snowplough button: 0 press, 1 held, 2 released. A release within 0.2 s of level time
    /// asks for the lower blade, a longer hold for both.</summary>
    public void SnowPlow(int type)
    {
        if (!train || !train.contains_snowplow_wagon || train.train_collided) return;
        if (type == 0) { snowplow_pressed_time = timer; return; }
        if (type == 1)
        {
            if (timer - snowplow_pressed_time > 0.2f)
            {
                settings();
                if (!train.turn_snowplow_mode_coroutine_running) train.StartSnowplowRoutine(1f, 1f, -1);
            }
            return;
        }
        if (type == 2)
        {
            settings();
            if (train.turn_snowplow_mode_coroutine_running) return;
            if (timer - snowplow_pressed_time < 0.2f) train.StartSnowplowRoutine(0f, 1f, -1);
            else train.StartSnowplowRoutine(1f, 1f, -1);
        }
    }

    /// <summary>The message log's crane-mode switch on the pause panel.</summary>
    public void Crane_mode()
    {
        Click();
        crane_mode = !crane_mode;
        if (crane_mode_image)
        {
            var s = crane_mode ? crane_mode_sprite : crane_sprite_disabled;
            if (s != null) crane_mode_image.sprite = s;
        }
    }

    /// <summary>The track-repair lamp, switched only on a change.</summary>
    public void TrackRepairStatusLamp(bool show)
    {
        if (!trackRepairLamp) trackRepairLamp = H_cached("Image_TRACK_REPAIR_lamp");
        if (trackRepairLamp && trackRepairLamp.activeSelf != show) trackRepairLamp.SetActive(show);
    }

    /// <summary>The repair slider: a caption when one is given, shown or hidden on a change, its value while active.</summary>
    public void repair_slider_control(float value, bool active, string name)
    {
        if (!string.IsNullOrEmpty(name) && txt_repair_name) txt_repair_name.text = name;
        if (repair_parent && repair_parent.activeSelf != active) repair_parent.SetActive(active);
        if (active && repair_slider) repair_slider.value = value;
    }

    /// <summary>The rerail slider: shown or hidden on a change, its value while active.</summary>
    public void recover_slider_control(float value, bool active)
    {
        if (recover_parent && recover_parent.activeSelf != active) recover_parent.SetActive(active);
        if (active && recover_slider) recover_slider.value = value;
    }

    /// <summary>Hides the rerail slider 1 s of game time later.</summary>
    public void recover_slider_control_hide_invoke() => Invoke("recover_slider_control_hide", 1f);

    public void recover_slider_control_hide() => recover_slider_control(0f, false);

    /// <summary>After the first crash: an interstitial 2.5 s of game time later, or at once while the
    /// two-button dialog is open.</summary>
    public IEnumerator ShowAdCoroutine()
    {
        float left = 2.5f;
        while (true)
        {
            if (left <= 0f) break;
            left -= Time.deltaTime;
            if (dialog_panel && dialog_panel.activeSelf) break;
            yield return null;
        }
        if (Advertisment.AD) Advertisment.AD.ShowInterstitial();
    }

    // ---- repair signs ----

    /// <summary>The first free (inactive) sign of the pool, -1 when all are in use.</summary>
    public int FindFreeRepairSign()
    {
        for (int i = 0; i < ukazatel_pool.Length; i++)
            if (ukazatel_pool[i] && !ukazatel_pool[i].gameObject.activeSelf) return i;
        return -1;
    }

    /// <summary>Hangs sign <paramref name="signnum"/> over the wagon: 7 up, above the middle between its bogies.</summary>
    public void SetRepairSignToWagon(int signnum, TrainCollisionMain tc)
    {
        if (signnum < 0 || signnum >= ukazatel_pool.Length || !ukazatel_pool[signnum] || !tc) return;
        var s = ukazatel_pool[signnum];
        s.tc = tc;
        s.gameObject.SetActive(true);
        s.ShowSignOnTrain(!tc.collided);
        s.transform.SetParent(tc.transform, false);
        s.transform.localPosition = new Vector3(0f, 7f, tc.second_axis * 0.5f);
        s.transform.localRotation = Quaternion.identity;
    }

    /// <summary>Hides every repair-sign icon, or shows those of the active signs except the current repair target's.</summary>
    public void ShowRepairSignsOnMap(bool show)
    {
        // the current repair target's sign is shown by the target marker instead
        for (int i = 0; i < ukazatel_pool.Length; i++)
        {
            var s = ukazatel_pool[i];
            if (!s) continue;
            s.ShowIcon(show && s.gameObject.activeSelf && !CompareRepairSignTCWithTarget(i));
        }
    }
}
