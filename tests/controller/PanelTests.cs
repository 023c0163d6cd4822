/*
 * Drives the controller as the player's buttons do and checks the flags, objects and global state
 * that result. Each test loads the fixture level, sets the progress, mode or train it needs, then
 * calls button methods or invokes a dialog's buttons. Many of these methods are toggles, so the
 * same call opens and closes, and the order of calls matters. The clock and the sound are global,
 * Time.timeScale and AudioListener, and several panels share them. Animations that must run while
 * the clock stands are timed by the frames' real time, 0.02 s each.
 */
using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.Controller.ControllerWorld;

namespace RailOps.Tests.Controller;

/// <summary>The HUD's dialogs, panels and simple buttons on the fixture level: back-key actions, pause, the
/// panels that stop the clock, the settings panel's gates, sound and music, the windows and the minimap's routines.</summary>
public class PanelTests
{
    [Theory]
    [InlineData(false, false, 0, "1")]       // two buttons: the index names the back key's button
    [InlineData(false, false, 1, "2")]
    [InlineData(false, false, -1, "closed")] // none named (minimap icons, not enough points): the back key closes it
    [InlineData(false, true, -1, "1")]       // one button: the back key runs it
    [InlineData(true, false, 0, "closed")]   // a close button: the back key closes, whatever the index
    [InlineData(true, true, 1, "closed")]
    public void The_back_key_runs_the_dialogs_back_key_action(bool close, bool single, int index, string expected)
    {
        Load();
        string got = "none";
        C.dialog_window("?", "a", "b", () => got = "1", () => got = "2", close, single, index);
        C.BackKey();
        // An inactive panel overrides whatever a callback wrote. The rows that expect 1 or 2
        // therefore also prove that running a button's action does not by itself close the dialog.
        if (!C.dialog_panel.activeSelf) got = "closed";
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Pausing_stops_the_clock_and_the_sound_and_shows_the_menu_resuming_undoes_it()
    {
        Load();
        C.freeplay = true;
        C.Pause();
        Assert.True(C.pause);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(AudioListener.pause);
        Assert.True(C.menu_button.activeSelf && C.save_button.activeSelf);
        Assert.False(C.transparent_interface.gameObject.activeSelf);
        Assert.Same(C.unpause_sprite, C.pause_image.sprite);
        // -2 is Unity's SleepTimeout.SystemSetting, which lets the screen sleep during a pause;
        // -1, expected after resuming, is NeverSleep.
        Assert.Equal(-2, Screen.sleepTimeout);
        C.Pause();
        Assert.False(C.pause);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(AudioListener.pause);
        Assert.False(C.menu_button.activeSelf || C.save_button.activeSelf || C.crane_mode_image.gameObject.activeSelf);
        Assert.True(C.transparent_interface.gameObject.activeSelf);
        Assert.Equal(-1, Screen.sleepTimeout);
    }

    [Fact]
    public void The_log_the_minimap_and_the_add_train_panel_close_each_other_and_the_clock_runs_only_with_all_closed()
    {
        var mt = Load(67);                             // on the depot's freight track
        C.freeplay = true; C.mission_complete_value = 28;
        C.PrepareAddTrainCatalogue();
        C.messages();
        // Closing the log alone would start the clock again, as the last steps show. Here the
        // minimap opens in the same call, so the clock must still read 0 afterwards.
        C.minimap(false, false);                       // from the log: the log closes, the clock stays stopped
        Assert.False(C.messages_enabled);
        Assert.True(C.minimap_enabled);
        Assert.Equal(0f, Time.timeScale);
        C.AddTrainPanel();                             // the panel closes the minimap
        Assert.True(C.add_train_panel_enabled);
        Assert.False(C.minimap_enabled);
        Assert.Equal(0f, Time.timeScale);
        C.messages();                                  // the log closes the panel
        Assert.False(C.add_train_panel_enabled);
        Assert.True(C.messages_enabled);
        // The second call closes the log. Nothing that holds the clock is open now, so time and
        // sound run again.
        C.messages();
        Assert.Equal(1f, Time.timeScale);
        Assert.False(AudioListener.pause);
        // a dialog and the settings panel leave the clock alone
        C.settings();
        C.dialog_window("?", "a", "b", null, null, true, false, -1);
        Assert.Equal(1f, Time.timeScale);
        _ = mt;
    }

    /// <summary>
    /// The rows stand on both sides of the limits. With a measuring wagon, mission 22 shows nothing
    /// and mission 23 shows the measuring and cruise buttons; in the free modes, progress 21 shows
    /// no cruise button and 22 does. The inside light appears in the row with both doors and night,
    /// but not in the one with doors by day.
    /// </summary>
    public static IEnumerable<object[]> Gates() => new[]
    {
        // free hunt, progress, mission, doors, night, measuring wagon, grinding train: the shown tool buttons
        new object[] { false, 28f, -1, true, 1, false, false, "Image_INSIDELIGHT Image_CRUISE_CONTROL" },
        new object[] { false, 21f, -1, true, 0, false, false, "" },
        new object[] { true, 22f, -1, false, 0, true, false, "Image_TRACK_MEASURE Image_CRUISE_CONTROL" },
        new object[] { true, 23f, -1, false, 0, false, true, "Image_CRUISE_CONTROL Image_GRINDING" },
        new object[] { false, 1f, 24, false, 0, false, true, "Image_CRUISE_CONTROL Image_GRINDING" },
        new object[] { false, 1f, 23, false, 0, true, true, "Image_TRACK_MEASURE Image_CRUISE_CONTROL" },
        new object[] { false, 1f, 22, false, 0, true, false, "" },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void The_settings_panel_shows_the_tool_buttons_the_train_and_the_progress_allow(bool freeHunt, float progress, int mission, bool doors,
        int night, bool measuring, bool grinding, string shown)
    {
        var mt = Load();
        // A mission of -1 stands for free play, where the progress value decides; otherwise the
        // mission's number does, and the rows keep progress at 1 so that it cannot open a gate.
        C.freeplay = mission < 0; C.free_hunt_mode = freeHunt; C.mission_complete_value = progress; C.currentMission = mission;
        C.night_mode_value = night;
        mt.allow_door_open = doors;
        mt.grinding_train = grinding;
        // One measuring wagon anywhere behind the first is enough here; the train itself has no
        // flag for it, unlike grinding_train.
        if (measuring) mt.wagon_tc[1].track_measure_wagon = true;
        string[] gated = { "Image_INSIDELIGHT", "Image_TRACK_MEASURE", "Image_CRUISE_CONTROL", "Image_GRINDING" };
        C.settings();
        Assert.True(C.settings_parent.activeSelf);
        // The names are joined in the order of the gated array, so the expected strings must list
        // them in that order too.
        Assert.Equal(shown, string.Join(" ", gated.Where(n => C.H(n).activeSelf)));
        C.settings();
        Assert.False(C.settings_parent.activeSelf);
        Assert.False(C.H("Image_SETTINGS_lamp").activeSelf);
    }

    [Theory]
    [InlineData(0.05f, 1f)]      // a stored volume of 0.05 or less comes back as 1
    [InlineData(0.3f, 0.3f)]
    public void The_effects_button_mutes_and_brings_back_the_stored_volume(float stored, float restored)
    {
        Load();
        // Silence at the start makes the first press the one that brings the sound back.
        AudioListener.volume = 0f;
        C.fxvolume_value = stored;
        C.FXSound();
        Assert.Equal(restored, AudioListener.volume, 3);
        Assert.Equal(restored, C.fxvolume_value, 3);
        // Muting also sets the remembered volume to 0. As that is not above 0.05, a further press
        // would give 1 and not the 0.3 from before.
        C.FXSound();
        Assert.Equal(0f, AudioListener.volume);
        Assert.Equal(0f, C.fxvolume_value);
        // The default of -1 tells a stored 0 from a value that was never written.
        Assert.Equal(0f, StoredSettings.GetFloat(controls.fxvolume, -1f));   // the muted volume is stored
    }

    /// <summary>
    /// The limit differs from the effects button by its edge: a stored 0.05 stays 0.05 for the
    /// music but becomes 1 for the effects.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1f)]
    [InlineData(0.05f, 0.05f)]   // 0.05 itself keeps the music's volume
    public void The_music_button_stops_the_music_or_starts_it_at_the_stored_volume(float stored, float after)
    {
        Load();
        var am = AudioManager.AM;
        var src = am.sounds[am.music].source;
        // The level may have started the music, and the button goes by whether it plays, so it is
        // stopped first to make the first press a start.
        src.Stop();
        C.musicvolume_value = stored;
        C.Music();
        Assert.True(src.isPlaying);
        Assert.Equal(after, C.musicvolume_value, 3);
        C.Music();
        Assert.False(src.isPlaying);
        Assert.Equal(0f, C.musicvolume_value);
    }

    [Fact]
    public void The_windows_of_the_pause_menu_ask_first_and_leave_the_level_or_restart_only_on_okay()
    {
        Load();
        C.freeplay = true;
        C.Pause();
        C.messages();
        C.Restart();                                   // resumes and asks
        Assert.False(C.pause);
        Assert.False(C.messages_enabled);
        Assert.Equal(controls.Tx("restart_question"), C.txt_dialog_message.text);
        // Invoking onClick runs the listeners that the dialog put on its button, so this tests the
        // wiring as well as the action. The restart counter must stay at 0.
        C.dialog_btn2.onClick.Invoke();                // cancel
        Assert.False(C.dialog_panel.activeSelf);
        Assert.Equal(0, C.quick_restarts);
        C.Restart();
        C.dialog_btn1.onClick.Invoke();
        Assert.Equal(1, C.quick_restarts);

        C.timer = 100f;
        C.score = 250f;
        int before = C.available_points_value;
        C.Menu();
        // The score of 250 is added when the question is asked, before any answer, so cancelling
        // afterwards does not take the points back.
        Assert.Equal(before + 250, C.available_points_value);   // free play keeps its points
        Assert.Equal(controls.Tx("to_menu_question"), C.txt_dialog_message.text);
        C.BackKey();                                   // the back key cancels
        Assert.False(C.dialog_panel.activeSelf);
        // A scene load takes effect in a later frame, so one is run before checking that the level
        // is still there; without it the check could pass too early.
        Frame();
        Assert.NotEqual("main_menu", SceneManager.GetActiveScene().name);   // still in the level
        // The menu must be known to the scene manager before okay loads it. An empty builder is
        // enough, as only the active scene's name is checked.
        SceneManager.Register("main_menu", _ => { });
        C.Menu();
        C.dialog_btn1.onClick.Invoke();
        Frame();
        Assert.Equal("main_menu", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void A_refused_locomotive_names_its_mission_in_place_of_every_9()
    {
        Load();
        C.switch_train_fail_window(16);
        // The expected text is built from the same translated string, so the test holds in
        // whichever language is loaded. The digit 9 is the placeholder, and mission 16 takes its
        // place.
        Assert.Equal(controls.Tx("locomotive_mission_pass").Replace("9", "16"), C.txt_dialog_message.text);
        // The window has a single button, so the second one is hidden, and the back key closes the
        // window.
        Assert.False(C.dialog_btn2.gameObject.activeSelf);
        C.BackKey();
        Assert.False(C.dialog_panel.activeSelf);
    }

    [Fact]
    public void The_camera_buttons_step_round_their_modes_and_points()
    {
        Load();
        var seen = new List<int>();
        for (int i = 0; i < 4; i++) { C.switchcamera(); seen.Add(C.cameracur); }
        // Both counters start at 0 and wrap after 2, so four presses give 1, 2, 0 and 1 again.
        Assert.Equal(new[] { 1, 2, 0, 1 }, seen);
        seen.Clear();
        for (int i = 0; i < 4; i++) { C.switchcamerapoint(); seen.Add(C.camerapointcur); }
        Assert.Equal(new[] { 1, 2, 0, 1 }, seen);
    }

    [Fact]
    public void The_lights_follow_their_buttons_only_on_a_sound_train()
    {
        var mt = Load();
        C.Headlight();
        Assert.True(mt.headlight_status);
        Assert.True(C.H("Image_HEADLIGHT_lamp").activeSelf);
        C.Headlight();
        Assert.False(mt.headlight_status);
        // A collided train ignores the button: the light was off and the press leaves it off. The
        // flag is cleared again before the inside light is tried.
        mt.train_collided = true;
        C.Headlight();
        Assert.False(mt.headlight_status);
        mt.train_collided = false;
        mt.allow_door_open = true;
        C.InsideLight();
        Assert.True(mt.insidelight_status);
        Assert.True(C.H("Image_INSIDELIGHT_lamp").activeSelf);
    }

    [Fact]
    public void The_rerail_slider_shows_its_value_and_hides_a_second_after_it_is_asked_to()
    {
        Load();
        C.recover_slider_control(0.4f, true);
        Assert.True(C.recover_parent.activeSelf);
        Assert.Equal(0.4f, C.recover_slider.value, 3);
        C.recover_slider_control_hide_invoke();
        // 45 frames are 0.9 s, so the slider is still there; 10 more make 1.1 s and it is gone.
        Frames(45);
        Assert.True(C.recover_parent.activeSelf);
        Frames(10);
        Assert.False(C.recover_parent.activeSelf);
    }

    [Fact]
    public void The_load_spinner_never_shows_for_a_load_shorter_than_half_a_second_and_turns_while_one_lasts()
    {
        Load();
        var group = C.load_indicator.transform.parent.gameObject;
        group.SetActive(true);
        C.StartCoroutine(C.AnimateLoadIndicator());
        Assert.False(C.load_indicator.gameObject.activeSelf);
        // 24 frames are 0.48 s and the 3 after them make 0.54 s, so the two checks lie on either
        // side of the half second.
        Frames(24);                                    // the frames' real time: just under half a second
        Assert.False(C.load_indicator.gameObject.activeSelf);
        Frames(3);
        Assert.True(C.load_indicator.gameObject.activeSelf);
        float f = C.load_indicator.fillAmount;
        // The bounds are 0.5 - 0.35 and 0.5 + 0.35, the swing that the busy spinner below has as
        // well.
        Assert.InRange(f, 0.15f, 0.85f);
        // Hiding the parent is what ends the animation. activeSelf ignores the parent's state, so
        // the check after the next frame proves that the routine itself switched the indicator
        // off.
        group.SetActive(false);
        Frame();
        Assert.False(C.load_indicator.gameObject.activeSelf);
    }

    [Fact]
    public void The_busy_spinner_turns_while_a_random_task_is_made_and_goes_when_it_is_done()
    {
        Load();
        // The flag is what keeps the spinner's routine going, so it must be set before the routine
        // starts. Clearing it below ends the routine, which then disables the image.
        C.generate_random_task_running = true;
        C.StartCoroutine("ShowBusyIndicator");
        Frames(3);
        Assert.True(C.busy_indicator.enabled);
        Assert.Equal(0.5f, C.busy_indicator.color.a, 3);
        // The fill follows a sine of the level clock around 0.5. At a timer of 1 s, for example,
        // it is sin(3) * 0.35 + 0.5 = 0.55.
        Assert.Equal(MathF.Sin(3f * C.timer) * 0.35f + 0.5f, C.busy_indicator.fillAmount, 2);
        C.generate_random_task_running = false;
        Frames(2);
        Assert.False(C.busy_indicator.enabled);
    }

    [Fact]
    public void Following_fades_its_lamp_in_and_glides_to_the_train_over_half_a_second_of_real_time()
    {
        var mt = Load();
        C.minimap(false, false);
        Frame();
        var cam = C.camMinimap;
        // The camera is put at world x 0 so that the glide has a way to go and its end can be
        // checked against the second wagon.
        cam.transform.position = new Vector3(0f, 500f, 0f);
        C.minimap_follow_train();
        Assert.True(C.Animate_follow_train_running);
        // The status staying true shows that this press was dropped; otherwise it would have
        // toggled following off in the middle of the glide.
        C.minimap_follow_train();                      // ignored while it glides
        Assert.True(C.minimap_follow_train_status);
        // 24 frames are 0.48 s, just short of the glide's half second, and 3 more make 0.54 s.
        Frames(24);                                    // the frames' real time runs while the map stops the clock
        Assert.True(C.Animate_follow_train_running);
        Frames(3);
        Assert.False(C.Animate_follow_train_running);
        Assert.Equal(1f, C.follow_train_lamp.color.a, 2);
        Assert.Equal(mt.wagon[1].transform.position.x, cam.transform.position.x, 1);
        // Delegates compare equal when they have the same target and method, so this checks which
        // position rule the camera now uses. The glide installs it only at its end, while
        // switching off below swaps it at once.
        Assert.Equal((CameraMinimap.delegate_minimap_camera_position)cam.minimap_camera_position_to_follow_main_train, cam.minimap_camera_position);
        C.minimap_follow_train();                      // off: free at once
        Assert.Equal((CameraMinimap.delegate_minimap_camera_position)cam.minimap_camera_position_to_free, cam.minimap_camera_position);
    }

    [Fact]
    public void The_glide_to_a_target_eases_from_the_whole_map_to_the_closest_view_of_its_first_wagon()
    {
        var mt = Load();
        C.minimap(false, false);
        Frame();
        var cam = C.camMinimap;
        var w = mt.wagon_tc[0];
        // The routine aims at the first entry of wagons_tc, so one wagon of the driven train is
        // enough as a target.
        C.targets = new[] { new Targets(2, -1, -1, 0, 100, null, "none", -100, -100, -100, 0, false) { wagons_tc = new[] { w } } };
        C.currentTarget = 0;
        var from = cam.transform.position;
        C.StartCoroutine(C.ShowTargetOnMap());
        // Checked before a frame runs: the routine's first step already sets the size of the whole
        // map.
        Assert.Equal(cam.min_zoom, cam.GetCurrentZoom(), 2);
        Frames(3);
        Assert.Equal(new Vector3(15, 15, 15), cam.target_freetrain_diplay_minimal_scale);
        Frames(50);                                    // a second in: the eased glide half way
        // About 1.06 s have passed of a glide that ends at about 2 s. An even ease is then near
        // the middle, (min_zoom + 60) / 2, and the bounds allow a fifth of that to either side.
        Assert.InRange(cam.GetCurrentZoom(), 0.4f * (cam.min_zoom + 60f), 0.6f * (cam.min_zoom + 60f));
        Frames(55);
        Assert.Equal(60f, cam.GetCurrentZoom(), 2);
        Assert.Equal(w.transform.position.x, cam.transform.position.x, 1);
        Assert.Equal(from.y, cam.transform.position.y, 2);
    }

    /// <summary>
    /// In the rows with a route the current slot and the one after it have the same type: current 1
    /// with types 2, 2, or current 2 with types 1, 1. Types 2, 1 give no route, nor does the same
    /// pair outside the free hunt.
    /// </summary>
    public static IEnumerable<object[]> RouteCases() => new[]
    {
        // free hunt, current target, the slots' types: route shown
        new object[] { true, 1, new[] { 0, 2, 2, 0 }, true },
        new object[] { true, 2, new[] { 0, 0, 1, 1 }, true },
        new object[] { true, 3, new[] { 0, 2, 2, 0 }, false },     // the last slot is no part of it
        new object[] { true, 1, new[] { 0, 2, 1, 0 }, false },
        new object[] { false, 1, new[] { 0, 2, 2, 0 }, false },
    };

    [Theory]
    [MemberData(nameof(RouteCases))]
    public void The_route_of_a_two_stage_task_shows_on_the_open_map(bool freeHunt, int current, int[] types, bool shown)
    {
        Load();
        C.free_hunt_mode = freeHunt;
        // The targets differ only in type; their other values are the same in all slots, so the
        // outcome rests on the types, the current slot and the mode. They are set before the map
        // opens, which is when the route is decided.
        C.targets = types.Select(t => new Targets(t, 1, 1, 0, 100, null, "none", -100, -100, -100, 0, false)).ToArray();
        C.currentTarget = current;
        C.minimap(false, false);
        Assert.Equal(shown, PathAnalizer.PA.path_route_complex_helper.activeSelf);
        // The second call closes the map, and the route must go with it in the rows that showed
        // it.
        C.minimap(false, false);
        Assert.False(PathAnalizer.PA.path_route_complex_helper.activeSelf);
    }
}
