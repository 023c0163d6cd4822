using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The level HUD template "interface", made in code: the HUD camera "Interface Camera" with the
/// controller, the camera canvas "Canvas" 10 units in front of it with every button, lamp, text,
/// slider and panel the controller finds by name (each touchable image with a box collider on the
/// "UI" layer), and the world objects of the driving interface (repair signs, signal line, markers,
/// the switch selector, sparks, the minimap camera and its markers).
///
/// The canvas is 720 units high at any window shape (the width follows it: 1280 at 16:9, 960 at
/// 4:3), and the buttons are anchored to the corners, so both shapes get the same layout. The
/// camera stands so that the canvas's vertical middle lies at world height -5.6: the sort-type and
/// turntable buttons sit across that line, their upper halves giving +1 and their lower halves -1.
/// </summary>
public static class InterfaceTemplate
{
    public const string Name = "interface";
    public const int UiLayer = 5;
    public const float CanvasDistance = 10f;
    /// <summary>Collider depths on the canvas (towards the camera is negative): the view panel behind the
    /// buttons at -5, open panels (log, minimap, dialog) in front of them.</summary>
    public const float ButtonDepth = -5f, PanelDepth = -8f;
    /// <summary>Where the HUD stands in the world: far below and away from any level.</summary>
    public static readonly Vector3 CameraPosition = new(0f, controls.SplitButtonHeight, -30000f);

    static readonly Color ButtonDark = new(0.10f, 0.12f, 0.16f, 0.78f);
    static readonly Color Go = new(0.16f, 0.62f, 0.28f, 0.92f), Stop = new(0.78f, 0.18f, 0.16f, 0.92f);
    static readonly Color Lamp = new(1f, 0.78f, 0.2f, 1f);

    /// <summary>Registers the template (again after an engine reset).</summary>
    public static void Register() => Engine.RegisterTemplate(Name, Build);

    /// <summary>Every HUD and world object name the controller and the selector look up in a level.</summary>
    public static readonly string[] LookedUpNames =
    {
        "Interface Camera", "Canvas", "Panel_transparent_interface", "Panel_top_interface", "Image_SPEED_LIMIT", "Text_SPEED_LIMIT_TEXT",
        "Image_SIGNAL", "Image_OPEN_DOOR_door_1", "Image_OPEN_DOOR_door_2", "Image_OPEN_DOOR_lamp", "Image_CONNECT_lamp",
        "Image_SWITCH_ROTATION", "Image_TYPE_SWITCH", "TYPE_SET", "Image_DISCONNECT_lamp", "Image_CONNECT_FREE_lamp", "Image_CONNECT_FREE",
        "Banner", "Panel_Messages", "Scroll View", "Panel_Dialog", "Button_1", "Button_2", "Text_Message", "Text_btn1", "Text_btn2", "Button_Close",
        "Panel_Dialog_v2", "Button_1_v2", "Button_2_v2", "Button_3_v2", "Text_Message_v2", "Text_btn1_v2", "Text_btn2_v2", "Text_btn3_v2",
        "Button_Close_v2", "Image_FOLLOW_TRAIN_lamp", "Image_SHOW_ICONS_lamp", "Camera_minimap", "minimap_target", "minimapMainTrain",
        "Panel_Minimap", "minimap_freetrain_disp_target", "Text_USE_ZOOM", "Button_Minimap", "Button_Minimap_2", "Button_Minimap_3",
        "Image_HEADLIGHT_lamp", "Image_INSIDELIGHT_lamp", "Image_ALL_POWER_lamp", "Image_TRACK_REPAIR_lamp", "Image_SETTINGS_lamp",
        "Image_INSIDELIGHT", "Image_ALL_POWER", "Image_SNOWBLADE", "Image_SNOWBLADE_lamp", "Image_TRACK_REPAIR", "Image_TRACK_MEASURE",
        "Image_TRACK_MEASURE_lamp", "Image_CRUISE_CONTROL", "Image_CRUISE_CONTROL_lamp", "Image_GRINDING", "Image_GRINDING_lamp",
        "SETTINGS_PARENT", "Panel_Save", "Panel_Add_Train", "Button_Next_Train", "Button_Prev_Train", "Button_Add_Train", "Button_Add_Wagon",
        "Button_Remove_Wagon", "Button_Color_1", "Button_Color_2", "Button_Color_3", "Button_Color_4", "Button_Color_5", "Button_Color_6",
        "Button_Color_7", "Button_Color_8", "Button_Color_9", "Button_Color_10", "Image_Button_Color_Select", "Image_LOAD_INDICATOR",
        "Text_SCORES_Add_Train", "Text_SCORES_FULL_Add_Train", "Text_WAGON_COUNT", "Slider_FUEL", "FUEL_PARENT", "Slider_RECOVER",
        "RECOVER_PARENT", "Slider_REPAIR", "REPAIR_PARENT", "Text_REPAIR_NAME", "Slider_Speed_Shock_Time", "Image_TARGET_ARROW",
        "display_target_arrow", "Image_BUTTON_FOCUS", "Image_MISSION_PROGRESS", "Image_VINETKA", "Text_PATH_NUMBER", "Image_HEADLIGHT",
        "Image_OPEN_DOOR", "Image_PAUSE", "Image_FXSOUND", "Image_MUSIC", "Image_CRANE_MODE", "Image_CONNECT", "Image_DISCONNECT",
        "Image_MENU", "Image_SAVE", "Image_OPEN_DOOR_PROGRESS", "Image_BUSY_INDICATOR", "Image_ADD_TRAIN", "Image_CRANE", "Image_CRANE_lamp",
        "Image_MESSAGES_lamp", "Text_SPEED", "Text_SCORES", "Text_BEST_SCORES", "Text_BEST_SCORES_NAME", "Text_TIME", "Text_TIMELIMIT_NAME",
        "Text_TIMELIMIT", "Image_SETTINGS", "Image_CRUISE_CONTROL",
        // touched by the dispatch
        "Image_GO", "Image_STOP", "Image_HORN", "Image_REVERSE", "Image_SWITCH", "Image_CAMERA_v2", "Image_CAMERA_POINT", "Image_MAP",
        "Image_MAP_OFF", "Image_FOLLOW_TRAIN", "Image_SHOW_ICONS", "Image_MESSAGES", "Image_RESTART",
        // world objects
        "ukazatel", "semaphore_line", "disconnect_indicator", "locomotive_indicator", "target_wagons_indicator", "cleaner",
        "switch_detect", "no_electricity", "ElectricShockAtSwitchTurn", "ElectricShockAtSwitchTurn_2",
        "display_target_station", "display_target_direction",
    };

    public static GameObject Build()
    {
        var root = new GameObject(Name);

        // ---- the HUD camera with the controller ----
        var camGo = new GameObject("Interface Camera") { layer = UiLayer };
        camGo.transform.SetParent(root.transform, false);
        camGo.transform.position = CameraPosition;
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true; cam.orthographicSize = 5f; cam.depth = 10; cam.clearFlags = CameraClearFlags.Nothing;
        cam.cullingMask = 1 << UiLayer; cam.nearClipPlane = 0.3f; cam.farClipPlane = 30f;
        var ctrl = camGo.AddComponent<controls>();
        ctrl.red_sprite = LampSprite("lamp_red", new Color(0.95f, 0.15f, 0.1f));
        ctrl.yellow_sprite = LampSprite("lamp_yellow", new Color(1f, 0.8f, 0.1f));
        ctrl.green_sprite = LampSprite("lamp_green", new Color(0.15f, 0.9f, 0.3f));

        // ---- the canvas ----
        var cgo = new GameObject("Canvas") { layer = UiLayer };
        cgo.transform.SetParent(root.transform, false);
        var scaler = cgo.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1280, 720); scaler.matchWidthOrHeight = 1f;
        var canvas = cgo.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera; canvas.worldCamera = cam; canvas.planeDistance = CanvasDistance;
        cgo.AddComponent<ScreenMessages>();
        cgo.AddComponent<Messages>();

        var vin = Img(cgo, "Image_VINETKA", Stretch, Vector2.zero, Vector2.zero, new Color(0, 0, 0, 0), touch: false);
        vin.raycastTarget = false;

        // the layer over the 3D view: its own collider takes camera gestures, the driving buttons lie on it
        var ti = Img(cgo, "Panel_transparent_interface", Stretch, Vector2.zero, Vector2.zero, new Color(0, 0, 0, 0), touch: false);
        ti.gameObject.AddComponent<CanvasGroup>().alpha = 0.6f;
        var tiBox = ti.gameObject.AddComponent<BoxCollider>();
        tiBox.size = new Vector3(4000, 2000, 1); tiBox.center = new Vector3(0, 0, 1);
        var t = ti.gameObject;

        // driving: bottom right
        var go = Button(t, "Image_GO", BR, new Vector2(-90, 190), new Vector2(150, 150), Go, "▲");
        var stop = Button(t, "Image_STOP", BR, new Vector2(-90, 70), new Vector2(150, 90), Stop, "■");
        Button(t, "Image_REVERSE", BR, new Vector2(-225, 70), new Vector2(90, 90), ButtonDark, "⇅");
        Button(t, "Image_HORN", BR, new Vector2(-225, 180), new Vector2(90, 90), ButtonDark, "♪");
        _ = go; _ = stop;
        // driving: bottom left
        Button(t, "Image_SWITCH", BL, new Vector2(70, 70), new Vector2(110, 90), ButtonDark, "↱");
        var con = Button(t, "Image_CONNECT", BL, new Vector2(190, 70), new Vector2(100, 90), ButtonDark, "⊂⊃");
        Lamp_(con.gameObject, "Image_CONNECT_lamp");
        var dis = Button(t, "Image_DISCONNECT", BL, new Vector2(300, 70), new Vector2(100, 90), ButtonDark, "⊂ ⊃");
        Lamp_(dis.gameObject, "Image_DISCONNECT_lamp");
        // the free-uncoupling sign: shown where the mode exists, its lamp on while it is (a hold of the uncouple button switches it)
        var cf = Img(t, "Image_CONNECT_FREE", BL, new Vector2(300, 170), new Vector2(100, 70), ButtonDark, touch: false);
        Txt(cf.gameObject, "Image_CONNECT_FREE_glyph", Center, Vector2.zero, new Vector2(100, 70), 31, "⊂·⊃");
        Lamp_(cf.gameObject, "Image_CONNECT_FREE_lamp");
        var door = Button(t, "Image_OPEN_DOOR", BL, new Vector2(70, 180), new Vector2(110, 90), ButtonDark, "");
        Img(door.gameObject, "Image_OPEN_DOOR_door_1", Center, new Vector2(-14, 0), new Vector2(26, 60), new Color(0.8f, 0.85f, 0.9f, 1), touch: false).raycastTarget = false;
        Img(door.gameObject, "Image_OPEN_DOOR_door_2", Center, new Vector2(14, 0), new Vector2(26, 60), new Color(0.8f, 0.85f, 0.9f, 1), touch: false).raycastTarget = false;
        Lamp_(door.gameObject, "Image_OPEN_DOOR_lamp");
        var prog = Img(door.gameObject, "Image_OPEN_DOOR_PROGRESS", Center, Vector2.zero, new Vector2(100, 8), Lamp, touch: false);
        prog.type = ImageType.Filled; prog.fillMethod = FillMethod.Horizontal; prog.raycastTarget = false;
        var crane = Button(t, "Image_CRANE", BL, new Vector2(190, 170), new Vector2(100, 70), ButtonDark, "⚒");
        Lamp_(crane.gameObject, "Image_CRANE_lamp");
        Button(t, "Image_ADD_TRAIN", BL, new Vector2(70, 290), new Vector2(110, 70), ButtonDark, "+⊏⊐");
        // the split buttons across world height -5.6 (canvas middle)
        Button(t, "Image_TYPE_SWITCH", new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(90, 140), ButtonDark, "±");
        Button(t, "Image_SWITCH_ROTATION", new Vector2(1, 0.5f), new Vector2(-60, 0), new Vector2(90, 140), ButtonDark, "⟳");
        var typeSet = Img(t, "TYPE_SET", Center, Vector2.zero, new Vector2(60, 40), ButtonDark, touch: false);
        typeSet.gameObject.AddComponent<CanvasGroup>();
        Txt(typeSet.gameObject, "Text_PATH_NUMBER", Center, Vector2.zero, new Vector2(60, 40), 26, "1");
        // settings group, opened above its button
        var set = Button(t, "Image_SETTINGS", TR, new Vector2(-60, -160), new Vector2(90, 70), ButtonDark, "⚙");
        Lamp_(set.gameObject, "Image_SETTINGS_lamp");
        var sp = Img(t, "SETTINGS_PARENT", TR, new Vector2(-160, -330), new Vector2(290, 260), new Color(0.05f, 0.06f, 0.08f, 0.7f), touch: false).gameObject;
        string[] tools = { "Image_HEADLIGHT", "Image_INSIDELIGHT", "Image_ALL_POWER", "Image_TRACK_REPAIR", "Image_SNOWBLADE", "Image_TRACK_MEASURE", "Image_CRUISE_CONTROL", "Image_GRINDING" };
        string[] toolGlyph = { "☀", "☼", "⚡", "⚒", "❄", "≈", "⇥", "⁂" };
        for (int i = 0; i < tools.Length; i++)
        {
            var b = Button(sp, tools[i], TL, new Vector2(50 + (i % 3) * 95, -45 - (i / 3) * 85), new Vector2(85, 75), ButtonDark, toolGlyph[i]);
            Lamp_(b.gameObject, tools[i] + "_lamp");
        }
        // cameras, map and log: top right, below the top bar
        Button(t, "Image_CAMERA_v2", TR, new Vector2(-60, -80), new Vector2(90, 70), ButtonDark, "◉");
        Button(t, "Image_CAMERA_POINT", TR, new Vector2(-160, -80), new Vector2(90, 70), ButtonDark, "◎");
        Button(t, "Image_MAP", TR, new Vector2(-260, -80), new Vector2(90, 70), ButtonDark, "▦");
        var msg = Button(t, "Image_MESSAGES", TR, new Vector2(-360, -80), new Vector2(90, 70), ButtonDark, "✉");
        Lamp_(msg.gameObject, "Image_MESSAGES_lamp");
        // gauges
        var fuel = Img(t, "FUEL_PARENT", TL, new Vector2(156, -130), new Vector2(220, 24), new Color(0, 0, 0, 0), touch: false).gameObject;
        SliderOf(fuel, "Slider_FUEL", new Vector2(220, 18), new Color(0, 1, 0, 1));
        // each gauge carries its picture just left of it (the gauges stand in from the edge to make room):
        // a fuel drop, a crane hook, a bolt for the power boost
        GaugeIcon(fuel, "Image_FUEL_ICON", "fuel", (x, y) => (x - 0.5f) * (x - 0.5f) + (y - 0.38f) * (y - 0.38f) < 0.07f || (MathF.Abs(x - 0.5f) < (y - 0.38f) * 0.55f && y < 0.92f && y > 0.38f));
        var rec = Img(t, "RECOVER_PARENT", TL, new Vector2(156, -160), new Vector2(220, 24), new Color(0, 0, 0, 0), touch: false).gameObject;
        SliderOf(rec, "Slider_RECOVER", new Vector2(220, 18), Lamp);
        GaugeIcon(rec, "Image_RECOVER_ICON", "hook", (x, y) => (MathF.Abs(x - 0.5f) < 0.07f && y > 0.45f && y < 0.9f) || (MathF.Abs(MathF.Sqrt((x - 0.42f) * (x - 0.42f) + (y - 0.38f) * (y - 0.38f)) - 0.2f) < 0.07f && !(y > 0.38f && x < 0.42f)));
        var rep = Img(t, "REPAIR_PARENT", TL, new Vector2(156, -190), new Vector2(220, 40), new Color(0, 0, 0, 0), touch: false).gameObject;
        SliderOf(rep, "Slider_REPAIR", new Vector2(220, 18), Lamp);
        Txt(rep, "Text_REPAIR_NAME", TL, new Vector2(110, 10), new Vector2(220, 24), 18, "");
        SliderOf(t, "Slider_Speed_Shock_Time", new Vector2(160, 10), new Color(0, 0.78f, 1, 1), TL, new Vector2(126, -100));
        GaugeIcon(t.transform.Find("Slider_Speed_Shock_Time").gameObject, "Image_SHOCK_ICON", "bolt", (x, y) => Bolt(x, y));
        var lim = Img(t, "Image_SPEED_LIMIT", TL, new Vector2(60, -230), new Vector2(70, 70), new Color(1, 1, 1, 0.9f), touch: false);
        lim.gameObject.AddComponent<CanvasGroup>();
        Txt(lim.gameObject, "Text_SPEED_LIMIT_TEXT", Center, Vector2.zero, new Vector2(70, 70), 24, "", Color.black);
        var ta = Img(t, "Image_TARGET_ARROW", Top, new Vector2(0, -200), new Vector2(56, 56), new Color(1f, 0.62f, 0.1f, 0f), touch: false);
        ta.raycastTarget = false;
        ta.sprite = IconSprite("target_arrow", (x, y) => MathF.Abs(x - 0.5f) < (0.95f - y) * 0.55f && y > 0.25f || (MathF.Abs(x - 0.5f) < 0.12f && y <= 0.3f && y > 0.02f), plate: false);
        // the distance stays upright beside the turning arrow
        Txt(t, "Text_TARGET", Top, new Vector2(0, -240), new Vector2(90, 26), 20, "");
        ta.gameObject.AddComponent<Signal_Arrow_on_screen>();
        var mp = Img(t, "Image_MISSION_PROGRESS", Top, new Vector2(-100, -75), new Vector2(200, 8), new Color(1f, 0.76f, 0.22f, 0.9f), touch: false);
        mp.type = ImageType.Filled; mp.fillMethod = FillMethod.Horizontal; mp.fillAmount = 0f;
        mp.gameObject.AddComponent<MissionProgress>();
        var busyParent = Img(t, "BUSY", BR, new Vector2(-330, 40), new Vector2(40, 40), new Color(0, 0, 0, 0), touch: false).gameObject;
        var busy = Img(busyParent, "Image_BUSY_INDICATOR", Center, Vector2.zero, new Vector2(36, 36), Lamp, touch: false);
        busy.type = ImageType.Filled;
        foreach (var hl in controls.HighlightNames)
        {
            // the help scripts' highlight frames sit over their buttons; without a button, in the middle
            var target = t.transform.FindDeep(hl.Replace("_HL", ""));
            var parent = target ? target.gameObject : t;
            var h = Img(parent, hl, Stretch, Vector2.zero, new Vector2(16, 16), new Color(1, 1, 1, 0), touch: false);
            h.raycastTarget = false;
        }

        // ---- the top bar: texts, signal lamp, pause and its menu ----
        var top = Img(cgo, "Panel_top_interface", Stretch, Vector2.zero, Vector2.zero, new Color(0, 0, 0, 0), touch: false).gameObject;
        top.AddComponent<CanvasGroup>();
        Img(top, "TopBar", new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(4000, 56), new Color(0.04f, 0.05f, 0.07f, 0.55f), touch: false).raycastTarget = false;
        Txt(top, "Text_SPEED", TL, new Vector2(80, -28), new Vector2(130, 50), 40, "000");
        Txt(top, "Text_SPEED_UNIT", TL, new Vector2(175, -34), new Vector2(60, 30), 16, "km/h");
        Txt(top, "Text_TIME", TL, new Vector2(290, -28), new Vector2(130, 44), 30, "00:00");
        Txt(top, "Text_TIMELIMIT_NAME", TL, new Vector2(420, -20), new Vector2(120, 20), 14, "");
        Txt(top, "Text_TIMELIMIT", TL, new Vector2(420, -40), new Vector2(120, 24), 20, "");
        Txt(top, "Text_SCORES", Top, new Vector2(-60, -28), new Vector2(150, 44), 30, "00000");
        Txt(top, "Text_BEST_SCORES_NAME", Top, new Vector2(70, -18), new Vector2(80, 20), 14, "★");
        Txt(top, "Text_BEST_SCORES", Top, new Vector2(70, -38), new Vector2(80, 24), 18, "00000");
        var sig = Img(top, "Image_SIGNAL", Top, new Vector2(170, -28), new Vector2(44, 44), Color.white, touch: true);
        sig.sprite = ctrl.green_sprite;
        // the pause button shows two bars while the game runs and a play triangle while it is paused
        ctrl.pause_sprite = IconSprite("pause", (x, y) => (x > 0.25f && x < 0.42f) || (x > 0.58f && x < 0.75f) ? (y > 0.2f && y < 0.8f) : false);
        ctrl.unpause_sprite = IconSprite("unpause", (x, y) => x > 0.3f && x < 0.78f && MathF.Abs(y - 0.5f) < (0.78f - x) * 0.65f);
        var pauseImg = Button(top, "Image_PAUSE", TR, new Vector2(-45, -28), new Vector2(70, 48), Color.white, "");
        pauseImg.sprite = ctrl.pause_sprite;
        // the pause menu: restart shows with the menu button
        var menu = Button(top, "Image_MENU", Center, new Vector2(0, 60), new Vector2(260, 90), ButtonDark, "⌂");
        Button(top, "Image_SAVE", Center, new Vector2(0, -50), new Vector2(260, 90), ButtonDark, "⇓");
        Button(menu.gameObject, "Image_RESTART", Center, new Vector2(0, -220), new Vector2(260, 90), ButtonDark, "↺");
        Button(top, "Image_FXSOUND", Center, new Vector2(-90, 170), new Vector2(80, 80), ButtonDark, "♫");
        Button(top, "Image_MUSIC", Center, new Vector2(90, 170), new Vector2(80, 80), ButtonDark, "♬");
        Button(top, "Image_CRANE_MODE", Center, new Vector2(0, 170), new Vector2(80, 80), ButtonDark, "⚒");

        // ---- the minimap window ----
        var mm = Img(cgo, "Panel_Minimap", Stretch, Vector2.zero, Vector2.zero, new Color(0, 0, 0, 0), touch: false).gameObject;
        // the open minimap takes every touch in front of the driving buttons; its own buttons lie in front of it
        var mmBox = mm.AddComponent<BoxCollider>(); mmBox.size = new Vector3(4000, 2000, 1); mmBox.center = new Vector3(0, 0, PanelDepth);
        Button(mm, "Image_MAP_OFF", TR, new Vector2(-60, -80), new Vector2(90, 70), ButtonDark, "✕");
        var ft = Button(mm, "Image_FOLLOW_TRAIN", TR, new Vector2(-60, -160), new Vector2(90, 70), ButtonDark, "⊙");
        Lamp_(ft.gameObject, "Image_FOLLOW_TRAIN_lamp");
        var si = Button(mm, "Image_SHOW_ICONS", TR, new Vector2(-60, -240), new Vector2(90, 70), ButtonDark, "i");
        Lamp_(si.gameObject, "Image_SHOW_ICONS_lamp");
        Txt(mm, "Text_USE_ZOOM", Bottom, new Vector2(0, 40), new Vector2(700, 30), 20, "");
        for (int i = 0; i < 3; i++)
        {
            var b = Button(mm, i == 0 ? "Button_Minimap" : "Button_Minimap_" + (i + 1), Bottom, new Vector2(-280 + 280 * i, 110), new Vector2(260, 70), ButtonDark, "");
            b.gameObject.AddComponent<Button>();
            Txt(b.gameObject, "Text", Center, Vector2.zero, new Vector2(250, 60), 20, "");
        }
        foreach (var b in mm.GetComponentsInChildren<BoxCollider>(true)) if (b.gameObject != mm) b.center = new Vector3(b.center.x, b.center.y, PanelDepth - 2);

        // ---- the message log ----
        var ml = Img(cgo, "Panel_Messages", Stretch, Vector2.zero, Vector2.zero, new Color(0.03f, 0.04f, 0.06f, 0.85f), touch: false).gameObject;
        var mlBox = ml.AddComponent<BoxCollider>(); mlBox.size = new Vector3(4000, 2000, 1); mlBox.center = new Vector3(0, 0, PanelDepth);
        // its list, row template, buttons and mode switches come from PresentationHud.Build below

        // ---- save and add-train panels (the dialogs lie over them) ----
        var save = Img(cgo, "Panel_Save", Center, Vector2.zero, new Vector2(900, 600), new Color(0.05f, 0.06f, 0.08f, 0.92f), touch: false);
        SavePanelTemplate.Fill(save.gameObject, UiLayer, PanelDepth);
        AddTrainPanel(cgo);

        // ---- dialogs ----
        DialogPanel(cgo, "");
        DialogPanel(cgo, "_v2");

        var banner = Img(cgo, "Banner", Bottom, new Vector2(0, 25), new Vector2(468, 50), new Color(0, 0, 0, 0), touch: false);
        banner.gameObject.AddComponent<Button>();
        var focus = Img(cgo, "Image_BUTTON_FOCUS", Center, Vector2.zero, new Vector2(2560, 2560), new Color(0.5f, 0.5f, 0.5f, 0), touch: false);
        focus.raycastTarget = false;
        focus.sprite = FocusRing();

        // the banner's plate and the log's and dialog's remaining parts
        PresentationHud.Build(cgo);

        // ---- world objects of the driving interface ----
        World(root);
        PresentationHud.DressWorldWidgets(root);
        return root;
    }

    /// <summary>The add-train panel: the world stays in view between a strip of scores and colours at the
    /// top and a strip of wagon count and the add button at the bottom, the train arrows at the sides.</summary>
    static void AddTrainPanel(GameObject cgo)
    {
        var clear = new Color(0, 0, 0, 0);
        var at = Img(cgo, "Panel_Add_Train", Stretch, Vector2.zero, Vector2.zero, clear, touch: false);
        at.raycastTarget = false;
        var top = Img(at.gameObject, "AddTrain_Top", Top, new Vector2(0, -125), new Vector2(820, 150), new Color(0.05f, 0.06f, 0.08f, 0.82f), touch: false).gameObject;
        Txt(top, "Text_SCORES_Add_Train_caption", TL, new Vector2(90, -28), new Vector2(150, 30), 18, "Σ", new Color(0.7f, 0.8f, 0.9f, 1));
        Txt(top, "Text_SCORES_Add_Train", TL, new Vector2(210, -28), new Vector2(150, 30), 24, "");
        Txt(top, "Text_SCORES_FULL_Add_Train_caption", TR, new Vector2(-230, -28), new Vector2(150, 30), 18, "", new Color(0.7f, 0.8f, 0.9f, 1));
        Txt(top, "Text_SCORES_FULL_Add_Train", TR, new Vector2(-110, -28), new Vector2(150, 30), 24, "");
        // the selection frame lies behind the colour buttons, a ring around the chosen one
        Img(top, "Image_Button_Color_Select", Center, new Vector2(-270, -18), new Vector2(62, 62), new Color(1, 1, 1, 0.95f), touch: false).raycastTarget = false;
        for (int i = 1; i <= 10; i++)
        {
            var b = Img(top, "Button_Color_" + i, Center, new Vector2(-270 + 60 * (i - 1), -2), new Vector2(50, 50), Color.HSVToRGB((i - 1) / 10f, 0.7f, 0.9f), touch: false);
            b.gameObject.AddComponent<Button>();
            Img(b.gameObject, "Shade", Bottom, new Vector2(0, 3), new Vector2(50, 6), new Color(0, 0, 0, 0.25f), touch: false).raycastTarget = false;
            // the download mark of a livery from the catalogue on the net
            Txt(b.gameObject, "Download", TR, new Vector2(-9, -10), new Vector2(20, 20), 16, "⤓").gameObject.SetActive(false);
        }
        foreach (var (n, anchor, pos, size, glyph) in new[]
        {
            ("Button_Prev_Train", new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(90, 130), "◀"),
            ("Button_Next_Train", new Vector2(1, 0.5f), new Vector2(-70, 0), new Vector2(90, 130), "▶"),
            ("Button_Remove_Wagon", Bottom, new Vector2(-300, 150), new Vector2(90, 80), "−"),
            ("Button_Add_Wagon", Bottom, new Vector2(-100, 150), new Vector2(90, 80), "+"),
            ("Button_Add_Train", Bottom, new Vector2(150, 150), new Vector2(220, 80), "+⊏⊐"),
        })
        {
            var b = Img(at.gameObject, n, anchor, pos, size, n == "Button_Add_Train" ? new Color(0.16f, 0.55f, 0.28f, 0.95f) : new Color(0.1f, 0.12f, 0.16f, 0.9f), touch: false);
            b.gameObject.AddComponent<Button>();
            Txt(b.gameObject, n + "_glyph", Center, Vector2.zero, size, 34, glyph);
        }
        Txt(at.gameObject, "Text_WAGON_COUNT", Bottom, new Vector2(-200, 150), new Vector2(110, 60), 30, "");
        var load = Img(at.gameObject, "LOAD", Center, Vector2.zero, new Vector2(80, 80), clear, touch: false).gameObject;
        var li = Img(load, "Image_LOAD_INDICATOR", Center, Vector2.zero, new Vector2(70, 70), Lamp, touch: false);
        li.type = ImageType.Filled;
    }

    static void DialogPanel(GameObject cgo, string s)
    {
        var p = Img(cgo, "Panel_Dialog" + s, Center, Vector2.zero, new Vector2(900, 420), new Color(0.05f, 0.06f, 0.09f, 0.95f), touch: false).gameObject;
        p.AddComponent<CanvasGroup>();
        var box = p.AddComponent<BoxCollider>(); box.size = new Vector3(900, 420, 1); box.center = new Vector3(0, 0, PanelDepth);
        // a long message (a file's fault, a system error) wraps and shrinks to stay inside the panel
        var msg = Txt(p, "Text_Message" + s, Top, new Vector2(0, -110), new Vector2(820, 180), 26, "");
        msg.horizontalOverflow = HorizontalWrapMode.Wrap;
        msg.resizeTextForBestFit = true; msg.resizeTextMinSize = 14; msg.resizeTextMaxSize = 26;
        int n = s == "" ? 2 : 3;
        for (int i = 1; i <= n; i++)
        {
            float x = n == 2 ? (i == 1 ? -232 : 232) : -290 + 290 * (i - 1);
            var b = Img(p, "Button_" + i + s, Bottom, new Vector2(x, 70), new Vector2(n == 2 ? 400 : 270, 90), new Color(0.2f, 0.45f, 0.8f, 1), touch: false);
            b.gameObject.AddComponent<Button>();
            Txt(b.gameObject, "Text_btn" + i + s, Center, Vector2.zero, new Vector2(n == 2 ? 390 : 260, 80), 24, "");
        }
        var c = Img(p, "Button_Close" + s, TR, new Vector2(-30, -30), new Vector2(50, 50), Stop, touch: false);
        c.gameObject.AddComponent<Button>();
        Txt(c.gameObject, "Text", Center, Vector2.zero, new Vector2(50, 50), 26, "✕");
    }

    static void World(GameObject root)
    {
        GameObject Child(GameObject parent, string name)
        {
            var g = new GameObject(name);
            g.transform.SetParent(parent.transform, false);
            return g;
        }
        var signs = Child(root, "repair_signs");
        var sign = Child(signs, "ukazatel");
        EffectTemplates.FillRepairSign(sign);
        sign.AddComponent<Ukazatel_repair>();

        var line = Child(root, "semaphore_line");
        var bar = Child(line, "line");
        bar.transform.localScale = new Vector3(3.6f, 0.08f, 0.08f);
        bar.transform.localPosition = new Vector3(0, 0.6f, 0);
        bar.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Cube();
        var lr = bar.AddComponent<MeshRenderer>();
        lr.sharedMaterial = new Material(Shader.Find("Unlit/Color")) { name = "semaphore_line" };
        lr.sharedMaterial.SetColor("_TintColor", new Color(0, 1, 0, 1));

        foreach (var n in new[] { "disconnect_indicator", "locomotive_indicator", "cleaner", "no_electricity" })
        {
            var c = Child(root, n);
            if (n == "locomotive_indicator") TrainMarkers.LocomotiveMarker(c);
        }
        // the markers, lines and minimap icons of the target display
        MarkerTemplates.Build(root);
        Child(root.transform.Find("minimap_freetrain_disp_target").gameObject, "label").AddComponent<Text>();

        // the switch selector: arrows (straight, diverging) and the trigger that the train's head meets
        var sd = Child(root, "switch_detect");
        var arrows = Child(sd, "arrows");
        foreach (var n in new[] { "forward", "turn" })
        {
            var a = Child(arrows, n);
            var m = Child(a, "mesh");
            m.transform.localScale = new Vector3(0.5f, 0.1f, 2.5f);
            m.transform.localPosition = new Vector3(n == "turn" ? 0.7f : -0.7f, 1.5f, 1.5f);
            m.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Cube();
            m.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Color")) { name = "switch_arrow" };
        }
        var trig = sd.AddComponent<BoxCollider>();
        trig.isTrigger = true; trig.size = new Vector3(2f, 3f, 1f); trig.center = new Vector3(0, 1.5f, 0);
        sd.layer = 2;
        var rb = sd.AddComponent<Rigidbody>(); rb.isKinematic = true; rb.useGravity = false;
        sd.AddComponent<switch_detect>();

        foreach (var n in new[] { "ElectricShockAtSwitchTurn", "ElectricShockAtSwitchTurn_2" })
            EffectTemplates.BuildSpark("spark").transform.SetParent(Child(root, n).transform, false);

        var mc = Child(root, "Camera_minimap");
        mc.transform.position = new Vector3(0, 800, 0);
        mc.transform.eulerAngles = new Vector3(90, 0, 0);
        mc.transform.rotation = CameraMinimap.Orientation;
        var mcam = mc.AddComponent<Camera>();
        mcam.orthographic = true; mcam.orthographicSize = 400; mcam.depth = 5; mcam.farClipPlane = 2000; mcam.nearClipPlane = 1;
        mcam.clearFlags = CameraClearFlags.SolidColor; mcam.backgroundColor = MinimapScheme.Ground;
        // the map shows the scheme, the wagons' map cubes and the icons, all on their own layer, without fog
        mcam.cullingMask = 1 << TrainTemplates.MinimapLayer;
        mcam.fog = false;
        mc.AddComponent<CameraMinimap>();
        mc.AddComponent<MinimapTrainMarks>();
    }

    // ---- widget helpers ----
    static readonly Vector2 Center = new(0.5f, 0.5f), TL = new(0, 1), TR = new(1, 1), BL = new(0, 0), BR = new(1, 0), Top = new(0.5f, 1), Bottom = new(0.5f, 0);
    /// <summary>A marker anchor: stretch over the parent.</summary>
    static readonly Vector2 Stretch = new(-1, -1);

    static GameObject Rect(GameObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name) { layer = UiLayer };
        go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>();
        if (anchor == Stretch) { rt.anchorMin = Vector2.zero; rt.anchorMax = Vector2.one; }
        else rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return go;
    }

    static Sprite focusRing;

    /// <summary>
    /// The help ring: a bright circle 0.7 of the image wide with soft edges, clear inside and out. The
    /// highlight draws the image shrunk by its radius, so the circle closes from beyond the screen's
    /// edges to a ring just round the button.
    /// </summary>
    public static Sprite FocusRing()
    {
        if (focusRing != null) return focusRing;
        const int n = 512;
        const float R = 0.35f * n, half = 0.022f * n;
        var t = new Texture2D(n, n) { name = "focus_ring", wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - n / 2f) * (x + 0.5f - n / 2f) + (y + 0.5f - n / 2f) * (y + 0.5f - n / 2f));
                float a = Mathf.Clamp01(1f - MathF.Abs(d - R) / half);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a * a * (3f - 2f * a)));
            }
        t.Apply();
        return focusRing = Sprite.Create(t, new Rect(0, 0, n, n), new Vector2(0.5f, 0.5f));
    }

    static Image Img(GameObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color, bool touch)
    {
        var go = Rect(parent, name, anchor, pos, size);
        var img = go.AddComponent<Image>();
        img.color = color;
        if (touch)
        {
            var box = go.AddComponent<BoxCollider>();
            box.size = new Vector3(size.x, size.y, 1);
            box.center = new Vector3(0, 0, ButtonDepth);
        }
        return img;
    }

    /// <summary>A touchable HUD image (its collider on the UI layer) with a glyph on it.</summary>
    static Image Button(GameObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color, string glyph)
    {
        var img = Img(parent, name, anchor, pos, size, color, touch: true);
        if (glyph.Length > 0) Txt(img.gameObject, name + "_glyph", Center, Vector2.zero, size, (int)(MathF.Min(size.x, size.y) * 0.45f), glyph);
        return img;
    }

    static void Lamp_(GameObject button, string name)
    {
        var rt = button.GetComponent<RectTransform>();
        var w = rt ? rt.sizeDelta.x : 80;
        var l = Img(button, name, Top, new Vector2(w * 0.5f - 12, -12), new Vector2(14, 14), Lamp, touch: false);
        l.raycastTarget = false;
    }

    static Text Txt(GameObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, int fontSize, string text, Color? color = null)
    {
        var go = Rect(parent, name, anchor, pos, size);
        var t = go.AddComponent<Text>();
        t.text = text; t.fontSize = fontSize; t.alignment = TextAnchor.MiddleCenter; t.color = color ?? Color.white; t.raycastTarget = false;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        return t;
    }

    static void SliderOf(GameObject parent, string name, Vector2 size, Color fillColor, Vector2? anchor = null, Vector2? pos = null)
    {
        var bg = Img(parent, name, anchor ?? Center, pos ?? Vector2.zero, size, new Color(0.2f, 0.22f, 0.25f, 0.8f), touch: false);
        bg.raycastTarget = false;
        var area = Rect(bg.gameObject, "Fill Area", Stretch, Vector2.zero, Vector2.zero);
        var fill = Rect(area, "Fill", Stretch, Vector2.zero, Vector2.zero);
        var fi = fill.AddComponent<Image>(); fi.color = fillColor; fi.raycastTarget = false;
        var s = bg.gameObject.AddComponent<Slider>();
        s.fillRect = fill.GetComponent<RectTransform>();
        s.interactable = false;
    }

    /// <summary>The lightning bolt of the power boost.</summary>
    static bool Bolt(float x, float y)
    {
        bool upper = y > 0.5f && y < 0.92f && x > 0.38f + (y - 0.5f) * 0.5f && x < 0.62f + (y - 0.5f) * 0.5f;
        bool lower = y > 0.08f && y <= 0.55f && x > 0.32f + (y - 0.08f) * 0.4f && x < 0.5f + (y - 0.08f) * 0.4f;
        return upper || lower;
    }

    /// <summary>A gauge's picture: a small white icon just left of the gauge (it shows and hides with it).</summary>
    static void GaugeIcon(GameObject gauge, string name, string icon, Func<float, float, bool> shape)
    {
        var im = Img(gauge, name, new Vector2(0f, 0.5f), new Vector2(-16f, 0f), new Vector2(26f, 26f), new Color(0.92f, 0.95f, 1f, 0.95f), touch: false);
        im.sprite = IconSprite("gauge_" + icon, shape);
        im.raycastTarget = false;
    }

    /// <summary>A white icon on a dark rounded plate: shape(x, y) over 0..1 picks the icon's pixels.</summary>
    static Sprite IconSprite(string name, Func<float, float, bool> shape, bool plate = true)
    {
        const int w = 70, h = 48;
        var tex = new Texture2D(w, h) { name = name, wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w, v = (y + 0.5f) / h;
                // the icon is drawn in a square in the middle of the plate
                float su = 0.5f + (u - 0.5f) * w / h;
                bool icon = su >= 0 && su <= 1 && shape(su, v);
                tex.SetPixel(x, y, icon ? new Color(0.95f, 0.96f, 0.98f, 1) : plate ? ButtonDark : new Color(1, 1, 1, 0));
            }
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), h);
    }

    static Sprite LampSprite(string name, Color c)
    {
        const int n = 32;
        var tex = new Texture2D(n, n) { name = name, wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = Mathf.Clamp01((1f - r) * 8f);
                float glow = 0.75f + 0.25f * (1 - r);
                tex.SetPixel(x, y, new Color(c.r * glow, c.g * glow, c.b * glow, a));
            }
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, n, n), new Vector2(0.5f, 0.5f), n);
    }
}
