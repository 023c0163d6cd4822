using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.Controller.ControllerWorld;

namespace RailOps.Tests.Controller;

/// <summary>
/// Every touchable image of the HUD template, tapped through the HUD ray (a finger down on its middle
/// for a frame, then up), does what its command does. A new button without an expectation here fails,
/// and no tap may end in a recorded stand-in other than the way back to the menu.
/// </summary>
public class HudButtonTests
{
    /// <summary>What a tap needs first, and what shows that its command ran (checked while held, or after the release).</summary>
    sealed record Expect(Action<MainTrain> Setup, Func<MainTrain, bool> WhileHeld, Func<MainTrain, bool> After);

    static Expect After(Func<MainTrain, bool> after, Action<MainTrain> setup = null) => new(setup ?? (_ => { }), null, after);
    static Expect Held(Func<MainTrain, bool> held, Action<MainTrain> setup = null) => new(setup ?? (_ => { }), held, null);

    static void OpenSettings() { if (!C.settings_parent.activeSelf) C.settings(); }
    static void OpenMap() { if (!C.minimap_enabled) C.minimap(false, false); }
    static bool SettingsClosedBy() => !C.settings_parent.activeSelf;

    static readonly Dictionary<string, Expect> Expectations = new()
    {
        ["Image_GO"] = Held(mt => mt.engine_force_mult > 0f && C.player_conrolling_speed),
        ["Image_STOP"] = Held(mt => mt.brake_force_mult == 1f && mt.engine_force_mult == 0f),
        ["Image_REVERSE"] = After(mt => mt.reversed, _ => C.timer = 1f),
        ["Image_HORN"] = After(_ => C.horned_before_go),
        ["Image_SWITCH"] = After(_ => PathAnalizer.PA.switch_state[RailOps.Tests.Network.Fixture.SwA] == 1, _ => PathAnalizer.PA.switch_num = RailOps.Tests.Network.Fixture.SwA),
        ["Image_CONNECT"] = After(mt => mt.Real_wagon_count == 5),
        ["Image_DISCONNECT"] = After(mt => mt.Real_wagon_count == 2, _ => { C.connect(); Frames(200); }),
        ["Image_OPEN_DOOR"] = After(mt => mt.doors_moving || mt.doors_status, mt => { mt.allow_door_open = true; C.set_controls_for_train_type(); }),
        ["Image_CRANE"] = After(_ => C.IsInvoking("highlight_repair_path_with_check"), mt => { mt.contains_repair_wagon = true; C.set_controls_for_train_type(); }),
        ["Image_ADD_TRAIN"] = After(_ => ScreenMessages.SM.messages[ScreenMessages.SM.last_added_message].message == controls.Tx("message_cargostationfunc"),
            _ => { C.freeplay = true; C.PrepareAddTrainCatalogue(); }),
        ["Image_TYPE_SWITCH"] = After(mt => mt.wagon_tc[C.typeIndex].userType != 1, mt =>
        {
            new GameObject("braker").AddComponent<braker>().path_by_type = new int[4];
            C.set_sort_type_controller_opacity(1f);
            C.sortType = 1;
            mt.wagon_tc[C.typeIndex].userType = 1;
        }),
        ["Image_SWITCH_ROTATION"] = After(_ => rotation_switch.RS.curAngleIndex != 0, _ =>
        {
            BareTurntable();
            C.set_rotation_switch_controller_opacity(1f);
        }),
        ["Image_SETTINGS"] = After(_ => C.settings_parent.activeSelf),
        ["Image_HEADLIGHT"] = After(mt => mt.headlight_status, _ => OpenSettings()),
        ["Image_INSIDELIGHT"] = After(mt => mt.insidelight_status, mt => { mt.allow_door_open = true; OpenSettings(); }),
        ["Image_ALL_POWER"] = After(_ => SettingsClosedBy(), _ => OpenSettings()),
        ["Image_TRACK_REPAIR"] = After(_ => SettingsClosedBy(), _ => OpenSettings()),
        ["Image_SNOWBLADE"] = After(_ => SettingsClosedBy(), mt => { mt.contains_snowplow_wagon = true; C.set_controls_for_train_type(); OpenSettings(); }),
        ["Image_TRACK_MEASURE"] = After(_ => SettingsClosedBy(), _ => OpenSettings()),
        ["Image_CRUISE_CONTROL"] = After(_ => C.cruise_control_enabled && SettingsClosedBy(), _ => OpenSettings()),
        ["Image_GRINDING"] = After(_ => SettingsClosedBy(), _ => OpenSettings()),
        ["Image_CAMERA_v2"] = After(_ => C.cameracur == 1),
        ["Image_CAMERA_POINT"] = After(_ => C.camerapointcur == 1),
        ["Image_MAP"] = After(_ => C.minimap_enabled),
        ["Image_MAP_OFF"] = After(_ => !C.minimap_enabled, _ => OpenMap()),
        ["Image_FOLLOW_TRAIN"] = After(_ => C.minimap_follow_train_status, _ => OpenMap()),
        ["Image_SHOW_ICONS"] = After(_ => C.show_icons_lamp.gameObject.activeSelf, _ => { OpenMap(); C.show_icons_lamp.gameObject.SetActive(false); }),
        ["Image_MESSAGES"] = After(_ => C.messages_enabled),
        ["Image_SIGNAL"] = After(_ => C.signalrect.anchoredPosition == C.signalendpos),
        ["Image_PAUSE"] = After(_ => C.pause),
        ["Image_MENU"] = After(_ => C.dialog_panel.activeSelf && C.txt_dialog_message.text == controls.Tx("to_menu_question"), _ => C.Pause()),
        ["Image_SAVE"] = After(_ => C.save_panel_enabled, _ => C.Pause()),
        ["Image_RESTART"] = After(_ => C.dialog_panel.activeSelf && C.txt_dialog_message.text == controls.Tx("restart_question"), _ => C.Pause()),
        ["Image_FXSOUND"] = After(_ => AudioListener.volume == 0f, _ => { C.Pause(); AudioListener.volume = 1f; }),
        ["Image_MUSIC"] = After(_ => C.musicvolume_value == 1f, _ => { C.Pause(); AudioManager.AM.Stop(AudioManager.AM.music); C.musicvolume_value = 0f; }),
        ["Image_CRANE_MODE"] = After(_ => C.crane_mode, _ => C.Pause()),
    };

    /// <summary>The touchable images of the HUD (the panels that take gestures and the dialogs' own buttons left out).</summary>
    static List<string> Buttons()
    {
        InterfaceTemplate.Register();
        var t = Engine.LoadTemplate(InterfaceTemplate.Name);
        return t.GetComponentsInChildren<BoxCollider>(true)
            .Where(b => b.gameObject.layer == InterfaceTemplate.UiLayer && b.gameObject.name.StartsWith("Image_"))
            .Select(b => b.gameObject.name).Distinct().OrderBy(n => n, StringComparer.Ordinal).ToList();
    }

    public static IEnumerable<object[]> AllButtons() { Reset(); return Buttons().Select(n => new object[] { n }); }

    /// <summary>The stand-in half of the controller may still record these when a button runs: the task
    /// half's routines that commands start on the way.</summary>
    static readonly HashSet<string> Allowed = new(StringComparer.Ordinal)
    {
        "set_target_after_connect", "ShowSpeedLimit", "Check_Open_Door_Pereodicaly", "Passenger_Load_Progress", "Check_Speed_Pereodicaly",
        "select_target_type_window", "SetMaximumSubstractOpacityDuringFastMove", "click_train", "click_train_long",
        "Set_Target_Train_at_Start", "SetTrainParamsAtStart",
    };

    [Theory]
    [MemberData(nameof(AllButtons))]
    public void A_tap_on_the_button_runs_its_command(string name)
    {
        Assert.True(Expectations.TryGetValue(name, out var e), name + " has no expectation: what does it do?");
        MainTrain mt;
        if (name is "Image_CONNECT" or "Image_DISCONNECT") mt = CouplingCommandTests.Touching().mt;
        else mt = Load();
        Frames(10);                                     // past the start's own calls (the buttons a train gets come a frame after it starts)
        e.Setup(mt);
        // the button is reachable even where the HUD shows it only in some states
        var g = C.canvas.transform.FindDeep(name).gameObject;
        for (var t = g.transform; t && t != C.canvas.transform; t = t.parent) t.gameObject.SetActive(true);
        Frame();
        C.calls.Clear();
        var p = ScreenOf(name);
        InputFeed.Press(p);
        Frame();
        Assert.Equal(name, C.hit.collider ? C.hit.collider.gameObject.name : "");
        if (e.WhileHeld != null) Assert.True(e.WhileHeld(mt), name + " while held");
        InputFeed.Release(p);
        Frame(); Frame(); Frame();
        if (e.After != null) Assert.True(e.After(mt), name + " after the tap");
        var stray = C.calls.Select(c => c.Split(':')[0]).Where(c => !Allowed.Contains(c)).ToList();
        Assert.True(stray.Count == 0, name + " ran recorded stand-ins: " + string.Join(", ", stray));
    }
}
