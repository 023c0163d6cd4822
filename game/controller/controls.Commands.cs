/*
 * Turns button presses and key commands of the HUD into actions on the driven train, and keeps the
 * HUD in step with it. Handlers first test the train's state and return without acting when it
 * forbids the command, then act through the train, PathAnalizer or AudioManager. The message log
 * and the minimap close each other before opening, and they share one clock scheme with Pause:
 * hold a reason and mute on opening, then release it and leave the sound muted if another reason
 * is still held. Dialogs lie over this and put their back-key action in escapeAction. The pool
 * methods grow two parallel lists, and set_controls_for_train_type matches buttons, gauges and
 * coroutines to the driven train's flags.
 */
using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The HUD commands that drive the level: horn, reverse, switch throw, pause, the message log and
/// the minimap (each of which stops the game clock through its own <see cref="ClockStop"/> reason),
/// the two dialogs, the drivable-train pool and the buttons a driven train gets.
/// </summary>
public partial class controls
{
    // ---- horn ----
    public float horn_last_time;
    /// <summary>
    /// Cleared on press and set once the long horn has sounded, so the held events that keep
    /// arriving do not start it again.
    /// </summary>
    public bool horned;
    [NonCloned] public RaycastHit horn_hit;
    [NonCloned] public DummyTrain horn_dummy;
    /// <summary>
    /// Keeps the passenger hint of set_controls_for_train_type to a single showing: the message is
    /// sent while this is false, and the flag is then set.
    /// </summary>
    public bool door_message_ones;
    /// <summary>
    /// Guards the fuel coroutine: set_controls_for_train_type may run repeatedly, and without this
    /// each run would start another copy draining alongside the first. It is cleared when an
    /// electric train stops the coroutine.
    /// </summary>
    public bool fuel_coroutine_running;

    /// <summary>
    /// The assigned field wins and the shared instance is the fallback; both may be missing, so
    /// callers test the result before playing a sound.
    /// </summary>
    AudioManager AM => audiomanager ? audiomanager : AudioManager.AM;

    /// <summary>The horn button: 0 pressed, 1 held, 2 released. A release within 0.2 s of level time
    /// whistles; a longer hold sounds the long horn once and the release then adds nothing.</summary>
    public void horn(int type)
    {
        if (!train || train.train_collided) return;
        if (type == 0)
        {
            // Bonuses are paid at the press, before it is known whether a whistle or a horn
            // follows. One is for horning at a standstill (speed under 0.1), the other for horning
            // above speed 5 with target_dist between 0.05 and 0.45. Each flag stops its bonus from
            // being paid again.
            if (train.speed < 0.1f && !horned_before_go) { score_add += score_horn; horned_before_go = true; }
            if (train.speed > 5f && !horned_before_target && screen_arrow && screen_arrow.target_dist > 0.05f && screen_arrow.target_dist < 0.45f)
            { score_add += score_horn; horned_before_target = true; }
            horned = false;
            horn_last_time = timer;
        }
        else if (type == 1)
        {
            // Pressed at 10.0, a held event at 10.15 does nothing, one at 10.25 sounds the long
            // horn, and a release at 10.6 is past the 0.2 limit, so it stays silent.
            if (timer - horn_last_time > 0.2f && !horned)
            {
                int w = FirstOwnWagon();
                // Leaves before horned is set, so a later held event tries again.
                if (w == -1) return;
                PlayTrainSound(train.tifon, "tifon", w, 1f);
                horned = true;
                horn_action();
            }
        }
        else if (type == 2)
        {
            if (timer - horn_last_time < 0.2f)
            {
                int w = FirstOwnWagon();
                if (w == -1) return;
                PlayTrainSound(train.svistok, "svistok", w, 0.8f);
                horn_action();
            }
        }
    }

    /// <summary>The last horn sound asked for: "tifon", "svistok" or empty.</summary>
    public string last_horn_sound = "";

    void PlayTrainSound(int sound, string soundName, int wagon, float volume)
    {
        // Recorded before the audio manager is looked up, so it tells what was asked for even when
        // nothing can play it.
        last_horn_sound = soundName;
        var am = AM;
        // The sound is parented to the chosen wagon and moves with it; if that wagon is missing,
        // the train's own object carries it.
        var w = train.wagon != null && wagon < train.wagon.Length && train.wagon[wagon] ? train.wagon[wagon].gameObject : train.gameObject;
        if (am) am.Play_Positional_Sound_Parented(sound, w, am.max_main_sound_distance, volume);
    }

    /// <summary>Index of the driven train's first wagon of its own, -1 when it has none.</summary>
    public int FirstOwnWagon()
    {
        if (!train || train.wagon_tc == null) return -1;
        // Bounded by both the wagon count and the array length, since the two may differ.
        for (int i = 0; i < train.Real_wagon_count && i < train.wagon_tc.Length; i++)
        {
            var tc = train.wagon_tc[i];
            // A set mt_this_train decides alone: if it points to another train, the wagon is
            // refused even when the ids match. The id is compared only when that reference is
            // empty.
            if (tc && (tc.mt_this_train == train || (!tc.mt_this_train && tc.train_id == train.train_id))) return i;
        }
        return -1;
    }

    Ray HornRay()
    {
        // The ray runs from the first wagon's second point through its first, which gives the way
        // ahead. With either array empty, the fallbacks normally leave the two points equal and
        // the direction zero.
        var p = train.wagon_pos != null && train.wagon_pos.Length > 0 ? train.wagon_pos[0] : train.transform.position;
        var q = train.wagon_pos_2 != null && train.wagon_pos_2.Length > 0 ? train.wagon_pos_2[0] : p;
        var d = p - q;
        // Points closer than 0.00001 give no usable direction, so zero is returned and both
        // callers take it as "no ray". The limit is squared because it is compared with a squared
        // length.
        d = d.sqrMagnitude < 0.00001f * 0.00001f ? Vector3.zero : d.normalized;
        return new Ray(p + horn_height, d);
    }

    /// <summary>Tells a computer-driven train ahead, up to 200 units, that it was horned at.</summary>
    public void horn_action()
    {
        if (!train) return;
        var r = HornRay();
        if (r.direction == Vector3.zero || !Physics.Raycast(r, out horn_hit, 200f, ~mask)) return;
        if (!horn_hit.collider.CompareTag("wagon")) return;
        var tc = horn_hit.collider.GetComponentInParent<TrainCollisionMain>();
        if (!tc || tc.collision_type != 2) return;
        horn_dummy = tc.GetComponentInParent<DummyTrain>();
        if (!horn_dummy || horn_dummy.wagon_tc.Length == 0 || !horn_dummy.wagon_tc[0]) return;
        // The ray must have struck the body of the train's first wagon; a hit on a later wagon, as
        // when coming up behind the train, causes no reaction.
        if (horn_hit.rigidbody != horn_dummy.wagon_tc[0].GetComponent<Rigidbody>()) return;
        // The distance goes over squared: a train 50 units away is reported as 2500, and the
        // 200-unit reach gives at most 40000.
        horn_dummy.horn_action(train.cur, train.train_id, (horn_hit.point - r.origin).sqrMagnitude);
    }

    /// <summary>True (after the banner asking to horn) when the first wagon of an intact computer-driven train is within 20 units ahead.</summary>
    public bool horn_helper()
    {
        if (!train) return false;
        var r = HornRay();
        // Uses its own local hit, so asking for the hint does not overwrite horn_hit and
        // horn_dummy from the last real horn.
        if (r.direction == Vector3.zero || !Physics.Raycast(r, out var h, 20f, ~mask) || !h.collider.CompareTag("wagon")) return false;
        var tc = h.collider.GetComponentInParent<TrainCollisionMain>();
        if (!tc || tc.collision_type != 2) return false;
        var dt = tc.GetComponentInParent<DummyTrain>();
        if (!dt || dt.train_collided || dt.wagon_tc.Length == 0 || dt.wagon_tc[0] != tc) return false;
        if (ScreenMessages.SM) ScreenMessages.SM.AddScreenMessage(Tx("message_horn_to_ask"), 0, 5f, true);
        return true;
    }

    // ---- reverse and switch ----
    /// <summary>A derailed train the player sent back to the rails (the wagon last tapped for it) is still being put back.</summary>
    public bool recovery_in_progress
    {
        get
        {
            // The tapped wagon may belong to an idle train (ftcur) or a computer-driven one (dt).
            // Either counts only while its component is enabled, so a running flag left on a
            // disabled one does not block the player.
            var w = last_clicked_wagon_for_repair;
            if (!w) return false;
            return (w.ftcur && w.ftcur.enabled && w.ftcur.repair_train_running) || (w.dt && w.dt.enabled && w.dt.repair_train_running);
        }
    }

    public void Reverse()
    {
        if (!train) return;
        // Refuses a second reversal within 0.1 s of level time. The stamp is set before
        // train.reverse() is called, so an attempt the train turns down starts the wait as well.
        if (timer - reversed_last_time < 0.1f) return;
        if (train.repair_mode > 0.999f && recovery_in_progress) return;
        if (train.turn_snowplow_mode_coroutine_running || train.train_collided) return;
        if (timer <= 0.05f) return;
        reversed_last_time = timer;
        // train.reverse() may leave the direction as it was, so the flag is compared before and
        // after. Sound, lights, path highlight and wagon index follow only a real change.
        bool before = train.reversed;
        train.reverse();
        if (train.reversed != before)
        {
            var am = AM;
            if (am) am.Play_UI_Sound(am.side_switch, 1f);
            if (train.headlight_status) train.TurnOnLights();
            if (disablefarobjects) disablefarobjects.set_update_during_camera_change();
            ThinSedimentForCameraJump();
            var pa = pathanalizer ? pathanalizer : PathAnalizer.PA;
            if (pa && pa.highlight_repair_path_state) pa.highlight_repair_path();
            // Flipped once per completed reversal, so it stays in step with train.reversed;
            // flipping it on a refused attempt would break that pairing.
            inverted_index_wagon = !inverted_index_wagon;
        }
    }

    /// <summary>Throws the selected switch ahead of the driven train.</summary>
    public void Switch_switch()
    {
        if (train && train.repair_mode > 0.999f && recovery_in_progress) return;
        var am = AM;
        if (am) am.Play_UI_Sound(am.arrow_switch, 0.5f);
        var pa = pathanalizer ? pathanalizer : PathAnalizer.PA;
        // A negative switch_num means no switch is selected: the click is heard but nothing is
        // thrown. Without a driven train, the increment passed is 1.
        if (pa && pa.switch_num >= 0) pa.switch_switch(pa.switch_num, train ? train.increment : 1, 0);
        if (pa && pa.highlight_repair_path_state) pa.highlight_repair_path();
    }

    // ---- pause, log, minimap ----

    public void Pause()
    {
        SaveUserPrefs();
        var am = AM;
        // On resuming, the listener is still paused at this point, so the click goes through the
        // unpaused variant to be heard.
        if (am) am.Play_UI_Sound_Unpaused(am.menu_click);
        if (!pause)
        {
            if (Advertisment.AD) Advertisment.AD.HideBanner();
            // Must come before the hold below: closing the minimap recalculates
            // AudioListener.pause from the reasons held, and the lines after it then mute the
            // sound for the pause itself.
            if (minimap_enabled) minimap(false, false);
            if (transparent_interface) transparent_interface.gameObject.SetActive(false);
            if (pause_image && unpause_sprite != null) pause_image.sprite = unpause_sprite;
            Show(menu_button, true);
            if (freeplay) Show(save_button, true);
            Show(fxsound_image, true);
            Show(music_image, true);
            ClockStop.Hold(ClockStop.Pause);
            AudioListener.pause = true;
            pause = true;
            // These are Unity's sleep constants: -2 follows the device's own setting while paused,
            // and -1 on resuming keeps the screen awake during play.
            Screen.sleepTimeout = -2;
        }
        else
        {
            if (transparent_interface) transparent_interface.gameObject.SetActive(true);
            if (pause_image && pause_sprite != null) pause_image.sprite = pause_sprite;
            Show(menu_button, false);
            Show(save_button, false);
            Show(fxsound_image, false);
            Show(music_image, false);
            Show(crane_mode_image, false);
            ClockStop.Release(ClockStop.Pause);
            // Another reason may outlive the pause. If the log was open when Pause was pressed,
            // its hold remains, so the sound stays muted after resuming until the log is closed.
            AudioListener.pause = ClockStop.AnyHeld;
            pause = false;
            Screen.sleepTimeout = -1;
        }
    }

    /// <summary>
    /// HUD objects are optional: a missing or destroyed one is skipped, so callers need no test of
    /// their own. The Component form switches the whole object, not just the component.
    /// </summary>
    static void Show(GameObject g, bool on) { if (g) g.SetActive(on); }
    static void Show(Component c, bool on) { if (c) c.gameObject.SetActive(on); }

    /// <summary>Opens or closes the message log; while it is open the game clock stands.</summary>
    public void messages()
    {
        if (messages_enabled)
        {
            messages_enabled = false;
            ClockStop.Release(ClockStop.Messages);
            AudioListener.pause = ClockStop.AnyHeld;
            Show(messagesPanel, false);
            return;
        }
        // Both calls are toggles and close only because their flag is set. messages_enabled is
        // still false here, so minimap does not call back into this method; setting it earlier
        // would make the two close each other.
        if (minimap_enabled) minimap(false, false);
        if (add_train_panel_enabled) AddTrainPanel();
        messages_enabled = true;
        ClockStop.Hold(ClockStop.Messages);
        AudioListener.pause = true;
        if (messagesScrollRect && canvasRect)
        {
            // On a canvas 720 high either branch gives about 520. With rows of 60, for example,
            // that is rounded down to 8 rows, or 480, and a very low canvas still keeps one row.
            var cr = canvasRect.rect;
            // 780 is the list's height on a HUD 1080 units high; this canvas is 720 high, so it takes the same share
            float h = cr.width > 2.15f * cr.height ? 0.7222222f * cr.height : 780f * cr.height / 1080f;
            // a whole number of rows: scrolled to the newest entry, the top row is never cut
            h = MathF.Max(1f, MathF.Floor(h / MessageRow.RowHeight)) * MessageRow.RowHeight;
            messagesScrollRect.sizeDelta = new Vector2(messagesScrollRect.sizeDelta.x, h);
        }
        Show(messagesPanel, true);
        if (Messages.MES)
        {
            // The rows have to exist before the list can be moved to its newest end, so they are
            // generated first.
            Messages.MES.generate_messages();
            Messages.MES.move_down_invoke();
        }
    }

    /// <summary>Opens (or, with force_show, keeps open) or closes the minimap; while it is open the game clock stands.</summary>
    public void minimap(bool display_freetrain_target, bool force_show)
    {
        if (messages_enabled) messages();
        if (add_train_panel_enabled) AddTrainPanel();
        // With force_show an open map goes through the opening steps again and is refreshed;
        // without it, the same call closes the map.
        if (!minimap_enabled || force_show)
        {
            // 1.
            ClockStop.Hold(ClockStop.Minimap);
            AudioListener.pause = true;
            minimap_enabled = true;
            Show(minimapCamera, true);
            // 2.
            if (show_icons_lamp && show_icons_lamp.gameObject.activeSelf) minimap_show_icons(true);
            // 3.-4.
            if (display_freetrain_target)
            {
                // A marker lying at the world origin (within 0.00001) counts as not placed and
                // stays hidden. This branch leaves minimapTarget as it was.
                foreach (var m in minimapFreetrainDisplayTarget)
                    if (m) m.SetActive(m.transform.position.sqrMagnitude >= 1e-10f);
            }
            else Show(minimapTarget, MinimapTargetShown());
            // 5.
            bool hint = !map_zoom_was_used && !freeplay;
            Show(txt_use_zoom, hint);
            if (hint && txt_use_zoom && txt_use_zoom.GetComponent<Text>() is { } ht) ht.text = Tx("use_zoom");
            Show(minimapBackground, true);
            Show(minimapMainTrain, true);
            Show(minimapMap, true);
            // 6.
            if (minimap_follow_train_status && camMinimap) camMinimap.minimap_reset_pos();
            // 7. a multi-stage task's route
            var pa = pathanalizer ? pathanalizer : PathAnalizer.PA;
            if (pa) pa.show_route_on_map(RouteShownOnMap());
        }
        else
        {
            ClockStop.Release(ClockStop.Minimap);
            AudioListener.pause = ClockStop.AnyHeld;
            minimap_enabled = false;
            foreach (var b in minimap_buttons) Show(b, false);
            Show(minimapCamera, false);
            Show(minimapTarget, false);
            Show(minimapBackground, false);
            Show(minimapMainTrain, false);
            Show(minimapMap, false);
            foreach (var m in minimapFreetrainDisplayTarget) Show(m, false);
            if (show_icons_lamp && show_icons_lamp.gameObject.activeSelf) minimap_show_icons(false);
            var pa = pathanalizer ? pathanalizer : PathAnalizer.PA;
            if (pa) pa.show_route_on_map(false);
        }
    }

    /// <summary>Whether the open minimap shows its target marker (step 4); the snow case also points the map at the next drift.</summary>
    bool MinimapTargetShown()
    {
        // The starting answer: shown outside free hunt, and in free hunt only with a coupled train
        // past slot 0. The cases below can turn it on but never off.
        bool show = !free_hunt_mode || (train && train.connect_status && currentTarget > 0);
        // An index outside the array (such as -10) or an empty slot gives null, and the starting
        // answer then stands.
        var t = currentTarget >= 0 && currentTarget < targets.Length ? targets[currentTarget] : null;
        if (t == null) return show;
        if (free_hunt_mode)
        {
            bool firstWagonThere = t.wagons_tc != null && t.wagons_tc.Length > 0 && t.wagons_tc[0] && t.wagons_tc[0].gameObject.activeInHierarchy;
            if ((t.type == 8 && firstWagonThere) || currentTarget == 1 || currentTarget == 2) show = true;
            var sd = Snowdrifts.SD;
            if (t.type == 11 && sd)
            {
                // -1 means no uncleared drift is left at that station and track, so the map and
                // the signal arrow are left alone.
                int i = sd.GetFirstSnowdriftNotClear(t.station, t.path);
                if (i != -1)
                {
                    show = true;
                    sd.SetDriftsToSelected(t.station, t.path);
                    var p = sd.GetSnowdriftPosition(i);
                    if (camMinimap) camMinimap.minimap_set_camera_to_pos(p);
                    var pa = pathanalizer ? pathanalizer : PathAnalizer.PA;
                    if (pa) pa.target_pos_for_signal_arrow = p;
                }
            }
        }
        // Matters in free hunt only, as show is already true elsewhere.
        if (t.type == 12 || t.type == 14) show = true;
        return show;
    }

    /// <summary>The route is shown in free hunt while a multi-stage task (two pick-ups or two deliveries in the slots) is under way.</summary>
    bool RouteShownOnMap()
    {
        // Slot 0 and the last slot index are excluded, so the route appears only while a slot
        // strictly between them is current.
        if (!free_hunt_mode || !(currentTarget > 0 && currentTarget < freehunt_target_slots_last_index)) return false;
        // A missing slot yields int.MinValue, which matches no task type, so short or partly
        // filled target lists need no further checks.
        int T(int i) => i < targets.Length && targets[i] != null ? targets[i].type : int.MinValue;
        return (T(1) == 2 && T(2) == 2) || (T(2) == 1 && T(3) == 1);
    }

    // ---- dialogs ----

    /// <summary>Opens the two-button dialog. The buttons do not close it: their actions do when they should.</summary>
    public void dialog_window(string text, string button1_text, string button2_text, Action btn1_event, Action btn2_event,
        bool close_button, bool single_button, int escapeFunctionIndex, bool do_not_close_map = false)
    {
        // These are toggles too, called only when open. do_not_close_map lets a dialog appear over
        // the minimap, whose clock hold then stays.
        if (messages_enabled) messages();
        if (minimap_enabled && !do_not_close_map) minimap(false, false);
        if (txt_dialog_message) txt_dialog_message.text = text;
        if (txt_dialog_btn1) txt_dialog_btn1.text = button1_text;
        if (txt_dialog_btn2) txt_dialog_btn2.text = button2_text;
        if (single_button)
        {
            Show(dialog_btn2, false);
            // The same button serves both layouts: centred at x 0 when alone and put back to -232
            // when paired, so each call has to set its position.
            if (dialog_btn1) { var lp = dialog_btn1.transform.localPosition; dialog_btn1.transform.localPosition = new Vector3(0, lp.y, lp.z); }
            escapeAction = btn1_event;
        }
        else
        {
            Show(dialog_btn2, true);
            if (dialog_btn1) { var lp = dialog_btn1.transform.localPosition; dialog_btn1.transform.localPosition = new Vector3(-232, lp.y, lp.z); }
        }
        foreach (var (b, a) in new[] { (dialog_btn1, btn1_event), (dialog_btn2, btn2_event) })
        {
            if (!b) continue;
            b.interactable = true;
            // The buttons are reused, so the previous dialog's listeners must go first; otherwise
            // one click would also run the old action.
            b.onClick.RemoveAllListeners();
            if (a != null) b.onClick.AddListener(a);
        }
        // Chooses the back key's action in this order: a close button wins, then a single button's
        // own action, then escapeFunctionIndex (0 first button, 1 second, anything else closes).
        // ErrorWindow has no close button, so back does what its one button does.
        if (close_button)
        {
            Show(dialog_close_btn, true);
            escapeAction = close_dialog_window;
        }
        else
        {
            Show(dialog_close_btn, false);
            if (!single_button)
            {
                if (escapeFunctionIndex == 0) escapeAction = btn1_event;
                else if (escapeFunctionIndex == 1) escapeAction = btn2_event;
                // a dialog without a back-key button of its own closes as its close button would
                else escapeAction = close_dialog_window;
            }
        }
        SetDialogShown(true);
    }

    /// <summary>
    /// Opening and closing both come through here so that the panel, its canvas group and its
    /// collider change together; a hidden dialog left blocking raycasts would swallow clicks meant
    /// for the HUD.
    /// </summary>
    void SetDialogShown(bool on)
    {
        Show(dialog_panel, on);
        if (dialog_interface)
        {
            dialog_interface.alpha = on ? 1f : 0f;
            dialog_interface.blocksRaycasts = on;
            dialog_interface.interactable = on;
        }
        if (dialog_collider) dialog_collider.enabled = on;
    }

    /// <summary>
    /// Only hides the dialog: texts, listeners and escapeAction keep their values until the next
    /// dialog_window replaces them.
    /// </summary>
    public void close_dialog_window() => SetDialogShown(false);

    /// <summary>
    /// Unlike dialog_window, this leaves the log, the map and escapeAction untouched, and a button
    /// given no action is made non-interactable.
    /// </summary>
    public void dialog_window_v2(string text, string button1_text, string button2_text, string button3_text, Action btn1_event, Action btn2_event, Action btn3_event)
    {
        if (txt_dialog_message_v2) txt_dialog_message_v2.text = text;
        if (txt_dialog_btn1_v2) txt_dialog_btn1_v2.text = button1_text;
        if (txt_dialog_btn2_v2) txt_dialog_btn2_v2.text = button2_text;
        if (txt_dialog_btn3_v2) txt_dialog_btn3_v2.text = button3_text;
        foreach (var (b, a) in new[] { (dialog_btn1_v2, btn1_event), (dialog_btn2_v2, btn2_event), (dialog_btn3_v2, btn3_event) })
        {
            if (!b) continue;
            b.onClick.RemoveAllListeners();
            if (a != null) b.onClick.AddListener(a);
            b.interactable = a != null;
        }
        Show(dialog_panel_v2, true);
        if (dialog_interface_v2) { dialog_interface_v2.alpha = 1f; dialog_interface_v2.blocksRaycasts = true; dialog_interface_v2.interactable = true; }
    }

    public void close_dialog_window_v2()
    {
        Show(dialog_panel_v2, false);
        if (dialog_interface_v2) { dialog_interface_v2.alpha = 0f; dialog_interface_v2.blocksRaycasts = false; dialog_interface_v2.interactable = false; }
    }

    /// <summary>An error shown in the one-button dialog.</summary>
    public void ErrorWindow(string text) => dialog_window(text, Tx("okay"), "", close_dialog_window, null, false, true, -1);

    // ---- the HUD layer fades in once the level starts ----
    public IEnumerator Show_Transparent_Interface()
    {
        if (!transparent_interface) yield break;
        transparent_interface.alpha = 0f;
        yield return new WaitForSeconds(0.3f);
        // After the 0.3 s wait, alpha climbs at 1.5 a second (about 0.67 s to full) and then sinks
        // at 1 a second (about 0.4 s) to rest at or just under 0.6.
        while (transparent_interface.alpha < 1f) { transparent_interface.alpha += 1.5f * Time.deltaTime; yield return null; }
        while (transparent_interface.alpha > 0.6f) { transparent_interface.alpha -= Time.deltaTime; yield return null; }
    }

    // ---- drivable-train pool ----

    /// <summary>Appends pool entry index: an object with an idle mirror (id 16000 + index) and a drivable train.</summary>
    public void AddMaintrainToPool(int index)
    {
        // index must equal the current length of both lists: entries are appended and then read
        // back by index, and entry i of one list belongs with entry i of the other. With two
        // entries, index 2 gets id 16002.
        var g = new GameObject("Maintrain_pool_" + index.ToString(Invariant.Culture));
        if (mtpoolparent) g.transform.SetParent(mtpoolparent.transform, false);
        var ft = g.AddComponent<FreeTrain>();
        ftmaintrainpool.Add(ft);
        ftmaintrainpool[index].train_id = 16000 + index;
        var mt = g.AddComponent<MainTrain>();
        maintrainpool.Add(mt);
    }

    /// <summary>First pool entry whose train is disabled; the pool grows by one when none is.</summary>
    public int GetMaintrainFromPool()
    {
        // A disabled train that is already claimed is passed over, as is a destroyed entry. The
        // result is an index valid in both pool lists.
        for (int i = 0; i < maintrainpool.Count; i++) if (maintrainpool[i] && maintrainpool[i].train_disabled && !MaintrainClaimed(i)) return i;
        int n = maintrainpool.Count;
        AddMaintrainToPool(n);
        return n;
    }

    /// <summary>
    /// Tops the pool up to count entries, so indexes 0 to count - 1 exist before a load refers to
    /// them. A pool already that large is left unchanged.
    /// </summary>
    public void AddMaintrainToPoolBeforeLoad(int count)
    {
        while (maintrainpool.Count < count) AddMaintrainToPool(maintrainpool.Count);
    }

    /// <summary>The HUD buttons the driven train gets: doors, couple, fuel, snowplough, crane, track repair.</summary>
    public void set_controls_for_train_type()
    {
        // Done before the test for a train, so a leftover door bar or repair panel disappears even
        // when nothing is driven.
        if (open_door_progress) open_door_progress.fillAmount = 0f;
        Show(repair_parent, false);
        if (!train) return;
        bool doors = train.allow_door_open;
        Show(open_door_button, doors);
        SetCollider(open_door_button, doors);
        if (door_status_lamp) door_status_lamp.enabled = doors;
        if (door_1_image) door_1_image.enabled = doors;
        if (door_2_image) door_2_image.enabled = doors;
        if (doors)
        {
            // Stopped before being started so that a repeated call leaves one copy running. Both
            // use the name because stopping by name reaches only coroutines started by name.
            if (train.doors_status) { StopCoroutine("Check_Open_Door_Pereodicaly"); StartCoroutine("Check_Open_Door_Pereodicaly"); }
            door_anim = -1f;
            if (free_hunt_mode && keyboard_input_enabled)
            {
                // In free hunt, the hint appears for a coupled train with currentTarget -10 or a
                // train that cannot couple. Otherwise, a coupled train whose slot is not type 10
                // gets the target choice half a second later.
                if ((currentTarget == -10 && train.connect_status) || !train.allow_connection)
                {
                    if (!door_message_ones && ScreenMessages.SM) ScreenMessages.SM.AddScreenMessage(Tx("message_freehuntpass"), 0, 5f, true);
                    door_message_ones = true;
                }
                else if (currentTarget >= 0 && train.connect_status && currentTarget < targets.Length && targets[currentTarget] != null
                    && targets[currentTarget].type != 10)
                    Invoke("select_target_type_window", 0.5f);
            }
        }
        else
        {
            // Without this, a doorless train would carry on the loading and door checks begun
            // earlier, with door flags still set.
            StopCoroutine("Passenger_Load_Progress");
            StopCoroutine("Check_Open_Door_Pereodicaly");
            train.doors_status = false;
            train.doors_moving = false;
        }
        bool conn = train.allow_connection;
        Show(connect_button, conn); SetCollider(connect_button, conn);
        Show(disconnect_button, conn); SetCollider(disconnect_button, conn);
        if (train.is_electric)
        {
            Show(fuel_parent, false);
            StopCoroutine("train_fuel_coroutine");
            fuel_coroutine_running = false;
        }
        else
        {
            Show(fuel_parent, true);
            // The share of the starting fuel; a starting value of zero counts as empty instead of
            // dividing by it. 150 of 1000 gives 0.15 and the warning colour, 250 gives 0.25 and
            // the normal one.
            float f = train.fuel_start > 0 ? train.fuel / train.fuel_start : 0f;
            if (fuel_slider) fuel_slider.value = f;
            if (fuel_fill) fuel_fill.color = f < 0.2f ? fuel_warning_color : fuel_normal_color;
            if (!fuel_coroutine_running) { fuel_coroutine_running = true; StartCoroutine("train_fuel_coroutine"); }
        }
        var snow = H_cached("Image_SNOWBLADE");
        Show(snow, train.contains_snowplow_wagon); SetCollider(snow, train.contains_snowplow_wagon);
        if (snowplow_lamp) snowplow_lamp.enabled = train.contains_snowplow_wagon;
        Show(crane_button, train.contains_repair_wagon); SetCollider(crane_button, train.contains_repair_wagon);
        if (crane_lamp) crane_lamp.enabled = train.contains_repair_wagon;
        var tr = H_cached("Image_TRACK_REPAIR");
        // The right kind of train is not enough: free hunt also needs mission_complete_value of at
        // least 20, and elsewhere the button belongs to mission 21.
        Show(tr, train.track_repair_train && ((free_hunt_mode && mission_complete_value >= 20) || currentMission == 21));
        if (!doors) train.insidelight_status = false;

        // broken wheels and the speed-limit sign
        bool signShown = speed_limit && speed_limit.gameObject.activeSelf;
        if (train.contains_broken_wheels_wagon)
        {
            // Broken wheels show the sign whatever the block's limit is. Otherwise -1 means the
            // block has no limit, and the hiding coroutine is started only if the sign is visible.
            if (!check_speed_running) { check_speed_running = true; StartCoroutine("Check_Speed_Pereodicaly"); }
            StartCoroutine("ShowSpeedLimit", true);
        }
        else if (train.speed_limit_in_block_cur == -1) { if (signShown) StartCoroutine("ShowSpeedLimit", false); }
        else StartCoroutine("ShowSpeedLimit", true);
    }

    /// <summary>
    /// Set just before the speed check starts, so a repeated call of set_controls_for_train_type
    /// does not start a second one.
    /// </summary>
    public bool check_speed_running;

    readonly Dictionary<string, GameObject> hudCache = new();
    /// <summary>A HUD object found once by name and kept.</summary>
    GameObject H_cached(string name)
    {
        // The second test rejects an object destroyed since it was cached, as well as a name not
        // found last time, so both are looked up again.
        if (hudCache.TryGetValue(name, out var g) && g) return g;
        g = H(name);
        hudCache[name] = g;
        return g;
    }

    /// <summary>
    /// Keeps a button's touch area in step with its visibility; a missing object or one without a
    /// BoxCollider is passed over.
    /// </summary>
    static void SetCollider(GameObject g, bool on)
    {
        if (!g) return;
        var c = g.GetComponent<BoxCollider>();
        if (c) c.enabled = on;
    }
}
