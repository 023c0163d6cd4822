/*
 * Caches the HUD's objects and components in fields and drives the shock gauge, the turntable
 * button and the sort-type panel through them. FindHud does the main lookup: it gets the canvas
 * first, because H needs it to reach inactive objects, then fills the fields, hooks up the buttons
 * and hides what starts closed. PrepareHudAtStart and ApplyHudGates use that canvas and fields set
 * by FindHud, so they have to run after it. A missing object leaves a null handle and an entry in
 * missing_names, and the code here tests handles before using them. The setters at the end change
 * active states and shock colours only when these differ from the last call.
 */
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>The HUD and scene objects the controller finds by name when it wakes and starts, and their start states.</summary>
public partial class controls
{
    [NonCloned] public Canvas canvas;
    [NonCloned] public RectTransform canvasRect, messagesScrollRect;
    [NonCloned] public CanvasGroup transparent_interface, top_interface, speed_limit, type_set_interface, dialog_interface, dialog_interface_v2;
    [NonCloned] public Text speed_limit_text, text_type;
    [NonCloned] public RectTransform signalrect, door1rect, door2rect, type_set_interface_rect, dialog_btn1_rect, load_indicator_rect, busy_indicator_rect;
    /// <summary>
    /// Both are anchored positions: FindHud reads the start from the scene and puts the end 70
    /// units above it.
    /// </summary>
    public Vector2 signalstartpos, signalendpos;
    public Vector3 door1startpos, door1endpos, door2startpos, door2endpos;
    [NonCloned] public Image door_1_image, door_2_image, door_status_lamp, connect_status_lamp, switch_rotation_image, sort_type_image,
        disconnect_status_lamp, connect_free_lamp, connect_free_image, follow_train_lamp, show_icons_lamp, focus_image, vinetka,
        cur_image, crane_lamp, snowplow_lamp, messages_lamp, open_door_progress, busy_indicator, load_indicator, fuel_fill, shock_fill,
        pause_image, fxsound_image, music_image, crane_mode_image;
    public Color door_status_color, connect_status_color;
    /// <summary>
    /// Runs parallel to HighlightNames once FindHud has filled it; an image that was not found
    /// leaves a null at its index, so the other indexes still match.
    /// </summary>
    [NonCloned] public Image[] highlight_images = Array.Empty<Image>();
    [NonCloned] public Button banner, dialog_btn1, dialog_btn2, dialog_close_btn, dialog_btn1_v2, dialog_btn2_v2, dialog_btn3_v2, dialog_close_btn_v2;
    [NonCloned] public Button[] minimap_buttons = new Button[3];
    [NonCloned] public Text txt_dialog_message, txt_dialog_btn1, txt_dialog_btn2, txt_dialog_message_v2, txt_dialog_btn1_v2, txt_dialog_btn2_v2, txt_dialog_btn3_v2;
    [NonCloned] public GameObject dialog_panel, dialog_panel_v2, minimapCamera, minimapTarget, minimapMainTrain, minimapBackground, minimapMap, txt_use_zoom,
        settings_parent, messagesPanel, savePanel, addTrainPanel, fuel_parent, recover_parent, repair_parent, mission_progress_object,
        open_door_button, menu_button, save_button, connect_button, disconnect_button, add_train_button, crane_button, settings_button;
    [NonCloned] public BoxCollider dialog_collider;
    [NonCloned] public CameraMinimap camMinimap;
    [NonCloned] public Slider fuel_slider, recover_slider, repair_slider, shock_slider;
    [NonCloned] public Text txt_speed, txt_scores, txt_best_scores, txt_time, txt_timelimit_name, txt_timelimit, txt_repair_name;
    [NonCloned] public RectTransform txt_best_rect, txt_best_name_rect;
    public Vector3 txt_best_start, txt_best_name_start;
    /// <summary>
    /// Slot k holds the button named "Button_Color_" plus k + 1, so slot 0 is Button_Color_1 and
    /// slot 9 is Button_Color_10.
    /// </summary>
    [NonCloned] public Button[] colorAddTrainButtons = new Button[10];
    [NonCloned] public Image colorSelectOfTrainToAdd;
    [NonCloned] public MissionProgress missionProgress;
    [NonCloned] public Transform semaphore_line_trans;
    [NonCloned] public Material semaphore_line_mat;
    /// <summary>
    /// Empty until PrepareHudAtStart fills it with "1" to "16". set_sort_type_controller_opacity
    /// indexes it by a wagon's userType, so it must be filled before that panel is shown.
    /// </summary>
    public string[] typeString = Array.Empty<string>();
    public Sprite red_sprite, yellow_sprite, green_sprite, pause_sprite, unpause_sprite, fxsound_sprite, fxsound_sprite_disabled, music_sprite, music_sprite_disabled, crane_sprite_disabled;
    public Color red_color = new(1, 0, 0, 1), yellow_color = new(1, 0.85f, 0, 1), green_color = new(0, 1, 0, 1);

    /// <summary>Names looked up and not found in this level (reported once; the level data should hold every one).</summary>
    [NonCloned] public List<string> missing_names = new();

    /// <summary>The 19 highlight images that mission help scripts fade in.</summary>
    public static readonly string[] HighlightNames =
    {
        "Image_OPEN_DOOR_HL", "Image_CONNECT_HL", "Image_DISCONNECT_HL", "Image_GO_HL", "Image_REVERSE_HL", "Image_STOP_HL", "Image_SWITCH_HL",
        "Image_SWITCH_ROTATION_HL", "Image_TARGET_HL", "Image_CAMERA_HL", "Image_HORN_HL", "Image_MAP_HL", "Image_CRANE_HL", "Image_SETTINGS_HL",
        "Image_ALL_POWER_HL", "Image_SNOWBLADE_HL", "Image_TRACK_REPAIR_HL", "Image_CRUISE_HL", "Image_MEASURE_HL",
    };

    /// <summary>Finds a HUD object: among active objects first, then anywhere below "Canvas", inactive ones included.</summary>
    public GameObject H(string name)
    {
        var g = GameObject.Find(name);
        // The fallback also finds HUD parts that were hidden earlier, but needs canvas to be set.
        // An inactive object outside the canvas is not found and counts as missing.
        if (!g && canvas) { var t = canvas.transform.FindDeep(name); g = t ? t.gameObject : null; }
        // Some names are looked up more than once, such as Image_SNOWBLADE_lamp in FindHud, and
        // the Contains test keeps them to one entry.
        if (!g && !missing_names.Contains(name)) missing_names.Add(name);
        return g;
    }
    /// <summary>
    /// Gives null both when the object is missing and when it lacks the component; only the first
    /// case reaches missing_names.
    /// </summary>
    T HC<T>(string name) where T : Component { var g = H(name); return g ? g.GetComponent<T>() : null; }
    static void Hide(GameObject g) { if (g) g.SetActive(false); }
    /// <summary>
    /// Switches off the whole game object, children included, not just the component.
    /// </summary>
    static void Hide(Component c) { if (c) c.gameObject.SetActive(false); }
    /// <summary>
    /// Handlers add up instead of replacing each other, so running FindHud twice on the same
    /// buttons would run each action twice per click.
    /// </summary>
    static void Listen(Button b, Action a) { if (b) b.onClick.AddListener(a); }

    /// <summary>
    /// Reads start positions and colours from the scene as it stands, so it has to run before
    /// anything moves or recolours those objects.
    /// </summary>
    void FindHud()
    {
        var cg = GameObject.Find("Canvas");
        canvas = cg ? cg.GetComponent<Canvas>() : null;
        // Without a canvas the method stops here, before the audio, camera and HUD fields are
        // assigned; later code then relies on its null tests.
        if (!canvas) { missing_names.Add("Canvas"); return; }
        canvasRect = canvas.GetComponent<RectTransform>();

        // The static instance is used only when no object of that name is active. An object found
        // without the component gives null, not the fallback. The objgen line below works the same
        // way.
        var am = GameObject.Find("AudioManager"); audiomanager = am ? am.GetComponent<AudioManager>() : AudioManager.AM;
        var og = GameObject.Find("objects"); objgen = og ? og.GetComponent<ObjectsGenerator>() : ObjectsGenerator.OG;
        // The camera has to be found before the signal image is handled, because its aspect
        // decides that image's scale.
        var mc = GameObject.Find("Main Camera");
        maincamera = mc ? mc.GetComponent<Camera>() : null;
        cameracontrol = mc ? mc.GetComponent<CameraControl>() : null;

        transparent_interface = HC<CanvasGroup>("Panel_transparent_interface");
        top_interface = HC<CanvasGroup>("Panel_top_interface");
        speed_limit = HC<CanvasGroup>("Image_SPEED_LIMIT");
        speed_limit_text = HC<Text>("Text_SPEED_LIMIT_TEXT");
        Hide(speed_limit);

        cur_image = HC<Image>("Image_SIGNAL");
        signalrect = cur_image ? cur_image.rectTransform : null;
        if (signalrect)
        {
            signalstartpos = signalrect.anchoredPosition;
            signalendpos = signalstartpos + new Vector2(0, 70);
            // Screens narrower than about 16:9 get a smaller signal image: a 4:3 screen has an
            // aspect of 1.333, and 1.333 / 1.78 scales it to about 0.75. The factor multiplies the
            // current scale, so a second run would shrink it again.
            if (maincamera && maincamera.aspect < 1.78f) signalrect.transform.localScale *= maincamera.aspect / 1.78f;
        }

        door_1_image = HC<Image>("Image_OPEN_DOOR_door_1");
        door_2_image = HC<Image>("Image_OPEN_DOOR_door_2");
        // The two door leaves part sideways: this one ends 20 units to the right of its start and
        // door 2 ends 20 to the left, both in local coordinates.
        if (door_1_image) { door1rect = door_1_image.rectTransform; door1startpos = door1rect.transform.localPosition; door1endpos = door1startpos + new Vector3(20, 0, 0); }
        if (door_2_image) { door2rect = door_2_image.rectTransform; door2startpos = door2rect.transform.localPosition; door2endpos = door2startpos - new Vector3(20, 0, 0); }
        door_status_lamp = HC<Image>("Image_OPEN_DOOR_lamp");
        connect_status_lamp = HC<Image>("Image_CONNECT_lamp");
        // The colour is saved before SetAlpha touches the lamp, so door_status_color keeps the
        // scene's own alpha. The connect lamp below follows the same order.
        if (door_status_lamp) { door_status_color = door_status_lamp.color; SetAlpha(door_status_lamp, 0); }
        if (connect_status_lamp) { connect_status_color = connect_status_lamp.color; SetAlpha(connect_status_lamp, 0); }

        switch_rotation_image = HC<Image>("Image_SWITCH_ROTATION");
        sort_type_image = HC<Image>("Image_TYPE_SWITCH");
        type_set_interface = HC<CanvasGroup>("TYPE_SET");
        type_set_interface_rect = type_set_interface ? type_set_interface.GetComponent<RectTransform>() : null;

        disconnect_status_lamp = HC<Image>("Image_DISCONNECT_lamp");
        connect_free_lamp = HC<Image>("Image_CONNECT_FREE_lamp");
        connect_free_image = HC<Image>("Image_CONNECT_FREE");
        Hide(disconnect_status_lamp); Hide(connect_free_lamp);

        banner = HC<Button>("Banner");
        Listen(banner, BannerAction);
        messagesPanel = H("Panel_Messages");
        // Searching below the messages panel instead of through H keeps a "Scroll View" elsewhere
        // in the scene from being picked up. That bypasses H's bookkeeping, so the missing name is
        // added by hand below.
        var sv = messagesPanel ? messagesPanel.transform.FindDeep("Scroll View") : null;
        messagesScrollRect = sv ? sv.GetComponent<RectTransform>() : null;
        if (!sv) missing_names.Add("Scroll View");

        dialog_panel = H("Panel_Dialog");
        if (dialog_panel)
        {
            dialog_interface = dialog_panel.GetComponent<CanvasGroup>();
            dialog_collider = dialog_panel.GetComponent<BoxCollider>();
        }
        dialog_btn1 = HC<Button>("Button_1"); dialog_btn2 = HC<Button>("Button_2");
        dialog_btn1_rect = dialog_btn1 ? dialog_btn1.rectTransform : null;
        txt_dialog_message = HC<Text>("Text_Message"); txt_dialog_btn1 = HC<Text>("Text_btn1"); txt_dialog_btn2 = HC<Text>("Text_btn2");
        dialog_close_btn = HC<Button>("Button_Close");
        Listen(dialog_close_btn, close_dialog_window);

        dialog_panel_v2 = H("Panel_Dialog_v2");
        dialog_interface_v2 = dialog_panel_v2 ? dialog_panel_v2.GetComponent<CanvasGroup>() : null;
        dialog_btn1_v2 = HC<Button>("Button_1_v2"); dialog_btn2_v2 = HC<Button>("Button_2_v2"); dialog_btn3_v2 = HC<Button>("Button_3_v2");
        txt_dialog_message_v2 = HC<Text>("Text_Message_v2");
        txt_dialog_btn1_v2 = HC<Text>("Text_btn1_v2"); txt_dialog_btn2_v2 = HC<Text>("Text_btn2_v2"); txt_dialog_btn3_v2 = HC<Text>("Text_btn3_v2");
        dialog_close_btn_v2 = HC<Button>("Button_Close_v2");
        Listen(dialog_close_btn_v2, close_dialog_window_v2);
        Hide(dialog_panel_v2);

        follow_train_lamp = HC<Image>("Image_FOLLOW_TRAIN_lamp");
        if (follow_train_lamp) follow_train_lamp.color = follow_train_status_color;
        show_icons_lamp = HC<Image>("Image_SHOW_ICONS_lamp");

        minimapCamera = H("Camera_minimap");
        // Two fields differ only in capitals: minimapCamera is the game object, Minimapcamera its
        // Camera component.
        if (minimapCamera) { Minimapcamera = minimapCamera.GetComponent<Camera>(); camMinimap = minimapCamera.GetComponent<CameraMinimap>(); }
        Hide(minimapCamera);
        minimapTarget = H("minimap_target"); minimapMainTrain = H("minimapMainTrain"); minimapBackground = H("Panel_Minimap");
        Hide(minimapTarget); Hide(minimapMainTrain); Hide(minimapBackground);
        var fdt = H("minimap_freetrain_disp_target");
        if (fdt)
        {
            // The scene's marker is slot 0 and serves as the template for slots 1 to 9, so
            // minimapFreetrainDisplayTarget needs room for at least ten entries.
            minimapFreetrainDisplayTarget[0] = fdt;
            for (int i = 1; i < 10; i++)
            {
                var c = Instantiate(fdt, fdt.transform.parent);
                c.name = fdt.name + "_" + i;
                var label = c.transform.childCount > 0 ? c.transform.GetChild(0).GetComponent<Text>() : null;
                // Labels count from 1 while slots count from 0: the clone in slot 1 is named with
                // "_1" but shows 2, and slot 9 shows 10. Slot 0 keeps the label it has in the
                // scene.
                if (label) label.text = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                c.SetActive(false);
                minimapFreetrainDisplayTarget[i] = c;
            }
            fdt.SetActive(false);
        }
        var scheme = objgen ? objgen.Level_name + "_scheme" : null;
        // A level without a scheme template is allowed: minimapMap is then left unassigned and
        // nothing is added to missing_names.
        if (scheme != null && Engine.HasTemplate(scheme)) { minimapMap = Engine.Instantiate(scheme); minimapMap.SetActive(false); }
        txt_use_zoom = H("Text_USE_ZOOM");
        minimap_buttons[0] = HC<Button>("Button_Minimap"); minimap_buttons[1] = HC<Button>("Button_Minimap_2"); minimap_buttons[2] = HC<Button>("Button_Minimap_3");
        Listen(minimap_buttons[1], SetNewMaintrain); Listen(minimap_buttons[2], RemoveFreetrainFromMap);
        foreach (var b in minimap_buttons) Hide(b);

        foreach (var n in new[] { "Image_HEADLIGHT_lamp", "Image_INSIDELIGHT_lamp", "Image_ALL_POWER_lamp", "Image_TRACK_REPAIR_lamp", "Image_SETTINGS_lamp" }) Hide(H(n));
        // The results are dropped on purpose: the call only records absent names in missing_names
        // and leaves the objects' states alone.
        foreach (var n in new[] { "Image_INSIDELIGHT", "Image_ALL_POWER", "Image_SNOWBLADE", "Image_SNOWBLADE_lamp", "Image_TRACK_REPAIR", "Image_TRACK_MEASURE",
            "Image_TRACK_MEASURE_lamp", "Image_CRUISE_CONTROL", "Image_CRUISE_CONTROL_lamp", "Image_GRINDING", "Image_GRINDING_lamp" }) H(n);
        snowplow_lamp = HC<Image>("Image_SNOWBLADE_lamp");
        settings_parent = H("SETTINGS_PARENT");
        savePanel = H("Panel_Save"); addTrainPanel = H("Panel_Add_Train");
        Hide(messagesPanel); Hide(savePanel);

        Listen(HC<Button>("Button_Next_Train"), Next_Train);
        Listen(HC<Button>("Button_Prev_Train"), Prev_Train);
        Listen(HC<Button>("Button_Add_Train"), AddTrainButtonClick);
        Listen(HC<Button>("Button_Add_Wagon"), Add_Wagon);
        Listen(HC<Button>("Button_Remove_Wagon"), Remove_Wagon);
        for (int i = 1; i <= 10; i++)
        {
            // The copy gives each click handler its own number. A lambda capturing i itself would
            // see 11 for every button, the value i has after the loop.
            int k = i - 1;
            colorAddTrainButtons[k] = HC<Button>("Button_Color_" + i);
            Listen(colorAddTrainButtons[k], () => Set_Train_Color(k));
        }
        colorSelectOfTrainToAdd = HC<Image>("Image_Button_Color_Select");
        load_indicator = HC<Image>("Image_LOAD_INDICATOR");
        // The indicator's parent is what gets hidden and what load_indicator_rect refers to, so
        // showing the indicator again means activating the parent.
        if (load_indicator && load_indicator.transform.parent)
        {
            load_indicator_rect = load_indicator.transform.parent.GetComponent<RectTransform>();
            load_indicator.transform.parent.gameObject.SetActive(false);
        }
        // Looked up only so that absent names get recorded, before the panel holding the
        // train-adding controls is hidden.
        H("Text_SCORES_Add_Train"); H("Text_SCORES_FULL_Add_Train"); H("Text_WAGON_COUNT");
        Hide(addTrainPanel);

        // Uses GameObject.Find directly, so an inactive or absent object gives null without an
        // entry in missing_names.
        returnobj = GameObject.Find("return_in_menu_link");
        fuel_slider = HC<Slider>("Slider_FUEL");
        fuel_fill = FillOf(fuel_slider);
        fuel_parent = H("FUEL_PARENT");
        recover_slider = HC<Slider>("Slider_RECOVER"); recover_parent = H("RECOVER_PARENT"); Hide(recover_parent);
        repair_slider = HC<Slider>("Slider_REPAIR"); repair_parent = H("REPAIR_PARENT"); txt_repair_name = HC<Text>("Text_REPAIR_NAME"); Hide(repair_parent);
        shock_slider = HC<Slider>("Slider_Speed_Shock_Time"); shock_fill = FillOf(shock_slider);

        signal_arrow_on_screen = H("Image_TARGET_ARROW");
        screen_arrow = signal_arrow_on_screen ? signal_arrow_on_screen.GetComponent<Signal_Arrow_on_screen>() : null;
        var dta = H("display_target_arrow");
        // The true argument includes inactive children, so the arrow is found even while it is
        // switched off.
        sarrow = dta ? dta.GetComponentInChildren<Signal_Arrow>(true) : null;

        highlight_images = new Image[HighlightNames.Length];
        for (int i = 0; i < HighlightNames.Length; i++) highlight_images[i] = HC<Image>(HighlightNames[i]);
        focus_image = HC<Image>("Image_BUTTON_FOCUS");
        mission_progress_object = H("Image_MISSION_PROGRESS");
        vinetka = HC<Image>("Image_VINETKA");
        text_type = HC<Text>("Text_PATH_NUMBER");
    }

    static Image FillOf(Slider s)
    {
        // Relies on the usual Unity slider layout, where the coloured bar is at "Fill Area/Fill".
        // Another layout gives null, and the gauge then moves without being recoloured.
        if (!s) return null;
        var f = s.transform.Find("Fill Area/Fill");
        return f ? f.GetComponent<Image>() : null;
    }

    /// <summary>Start steps 10 and 15 to 17: the HUD handles and their states when the level starts.</summary>
    void PrepareHudAtStart()
    {
        // Needs the object and all its parents to be active; otherwise missionProgress is not
        // assigned, even though mission_progress_object is set.
        if (mission_progress_object && mission_progress_object.activeInHierarchy) missionProgress = mission_progress_object.GetComponent<MissionProgress>();
        typeString = new string[16];
        for (int i = 0; i < 16; i++) typeString[i] = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

        open_door_button = H("Image_OPEN_DOOR");
        pause_image = HC<Image>("Image_PAUSE");
        fxsound_image = HC<Image>("Image_FXSOUND");
        music_image = HC<Image>("Image_MUSIC");
        // A volume below 0.05 counts as off: 0.04 swaps in the disabled sprite, 0.05 keeps the
        // scene's. The volume must therefore be loaded before this runs. The icon ends up hidden
        // either way, and music follows the same rule.
        if (fxsound_image) { if (fxvolume_value < 0.05f && fxsound_sprite_disabled != null) fxsound_image.sprite = fxsound_sprite_disabled; Hide(fxsound_image); }
        if (music_image) { if (musicvolume_value < 0.05f && music_sprite_disabled != null) music_image.sprite = music_sprite_disabled; Hide(music_image); }
        crane_mode_image = HC<Image>("Image_CRANE_MODE");
        // Starts on the disabled sprite whatever crane_mode holds; Crane_mode changes the sprite
        // at each toggle.
        if (crane_mode_image) { if (crane_sprite_disabled != null) crane_mode_image.sprite = crane_sprite_disabled; Hide(crane_mode_image); }
        connect_button = H("Image_CONNECT"); disconnect_button = H("Image_DISCONNECT");
        menu_button = H("Image_MENU"); save_button = H("Image_SAVE"); Hide(menu_button); Hide(save_button);
        open_door_progress = HC<Image>("Image_OPEN_DOOR_PROGRESS");
        busy_indicator = HC<Image>("Image_BUSY_INDICATOR");
        // Only the drawing is switched off, the object stays active, so showing it again means
        // setting enabled, not SetActive.
        if (open_door_progress) open_door_progress.enabled = false;
        if (busy_indicator)
        {
            busy_indicator.enabled = false;
            busy_indicator_rect = busy_indicator.transform.parent ? busy_indicator.transform.parent.GetComponent<RectTransform>() : null;
        }
        add_train_button = H("Image_ADD_TRAIN");
        crane_button = H("Image_CRANE");
        crane_lamp = HC<Image>("Image_CRANE_lamp");
        messages_lamp = HC<Image>("Image_MESSAGES_lamp");

        txt_speed = HC<Text>("Text_SPEED");
        // the speed's unit in the player's language
        if (HC<Text>("Text_SPEED_UNIT") is { } unit) unit.text = Tx("speed_unit");
        txt_scores = HC<Text>("Text_SCORES");
        txt_best_scores = HC<Text>("Text_BEST_SCORES");
        txt_best_rect = txt_best_scores ? txt_best_scores.rectTransform : null;
        var bn = HC<Text>("Text_BEST_SCORES_NAME");
        txt_best_name_rect = bn ? bn.rectTransform : null;
        txt_time = HC<Text>("Text_TIME");
        txt_timelimit_name = HC<Text>("Text_TIMELIMIT_NAME");
        txt_timelimit = HC<Text>("Text_TIMELIMIT");
        if (txt_best_rect) txt_best_start = txt_best_rect.transform.localPosition;
        if (txt_best_name_rect) txt_best_name_start = txt_best_name_rect.transform.localPosition;
        // set_shock_info returns the text to this colour, so it has to be read before the first
        // shock recolours the text.
        if (txt_speed) default_text_color = txt_speed.color;
    }

    /// <summary>Wake-up step 12: settings-group members hidden by progress; the settings button goes when all five are gone.</summary>
    void ApplyHudGates()
    {
        // count tallies the unavailable settings members out of five. A night_mode_value of 0 adds
        // two of them without hiding anything here.
        int count = night_mode_value == 0 ? 2 : 0;
        bool m = !freeplay;
        // Kept in mission_16 and mission_18, hidden in other missions. In freeplay it appears once
        // mission_complete_value reaches 15: 14 hides it, 15 does not.
        if (Full_level_name != "mission_18" && ((m && Full_level_name != "mission_16") || (freeplay && mission_complete_value < 15)))
        { Hide(H("Image_ALL_POWER")); count++; }
        // Only counts, hides nothing: the member is available in mission_21, and in free hunt from
        // a mission_complete_value of 20.
        if ((Full_level_name != "mission_21" && !free_hunt_mode) || (free_hunt_mode && mission_complete_value < 20)) count++;
        if ((m && Full_level_name != "mission_18") || (freeplay && mission_complete_value < 17)) { Hide(H("Image_SNOWBLADE")); count++; }
        // From mission 23 on cruise control stays, so the settings button must stay too, whatever
        // count says. Up to 22 the button goes only at a full count: with night_mode_value 0, in a
        // mission other than 16, 18 and 21 and outside free hunt, 2 + 1 + 1 + 1 gives 5.
        if (currentMission <= 22)
        {
            Hide(H("Image_CRUISE_CONTROL"));
            if (count == 5) { settings_button = H("Image_SETTINGS"); Hide(settings_button); }
        }
        Hide(settings_parent);
    }

    /// <summary>Text of a dictionary key, the key itself when the dictionary lacks it.</summary>
    public static string Tx(string key) => LocalDictionary.dictionary.TryGetValue(key, out var t) ? t : key;

    /// <summary>The shock gauge and the speed text's colour by the train's shock kind.</summary>
    public int shock_type_last;
    /// <summary>
    /// The gauge moves on every call, the colours only when the train's shock kind changes. Kinds
    /// -1 and 1 colour both text and bar; kind 0 resets the text and leaves the bar's colour alone.
    /// Since shock_type_last starts at 0, nothing is recoloured before the first shock.
    /// </summary>
    public void set_shock_info(float value)
    {
        if (shock_slider) shock_slider.value = value;
        if (!train || train.shock_type == shock_type_last) return;
        shock_type_last = train.shock_type;
        if (shock_type_last == -1) { if (txt_speed) txt_speed.color = negative_shock_color; if (shock_fill) shock_fill.color = negative_shock_color; }
        else if (shock_type_last == 1) { if (txt_speed) txt_speed.color = positive_shock_color; if (shock_fill) shock_fill.color = positive_shock_color; }
        else if (shock_type_last == 0 && txt_speed) txt_speed.color = default_text_color;
    }

    /// <summary>The turntable button's alpha; its object is active exactly from opacity 0.001.</summary>
    public void set_rotation_switch_controller_opacity(float opacity)
    {
        // The alpha is stored before the image is tested, so rotation_switch_color holds the
        // latest opacity even without an image.
        rotation_switch_color.a = opacity;
        if (!switch_rotation_image) return;
        switch_rotation_image.color = rotation_switch_color;
        bool on = opacity >= 0.001f;
        if (switch_rotation_image.gameObject.activeSelf != on) switch_rotation_image.gameObject.SetActive(on);
    }

    /// <summary>
    /// Index into train.wagon_tc and wagon_pos, refreshed only while the panel is shown; while it
    /// is hidden this keeps its last value.
    /// </summary>
    public int typeIndex;
    /// <summary>The sort-type panel over the wagon being typed, faded by the hump's sort-type controller.</summary>
    public void set_sort_type_controller_opacity(float opacity)
    {
        sort_type_color.a = opacity;
        if (sort_type_image) sort_type_image.color = sort_type_color;
        if (type_set_interface) type_set_interface.alpha = opacity;
        bool show = opacity >= 0.001f && train;
        if (show)
        {
            // The scan runs once per request: the result stays in inverted_index_wagon until
            // inverted_index_wagon_need_recalculate is set again, which a change in the order of
            // wagons calls for.
            if (inverted_index_wagon_need_recalculate)
            {
                inverted_index_wagon = false;
                var mirror = train.freetrainMirror;
                // Looks from the free train's first index for a wagon that carries the mirror
                // train's id; one match is enough. Without a mirror the loop does not run and the
                // result stays false.
                for (int i = train.freetrain_start_index; mirror && i < train.Real_wagon_count; i++)
                    if (train.wagon_tc != null && i < train.wagon_tc.Length && train.wagon_tc[i] && train.wagon_tc[i].train_id == mirror.train_id) { inverted_index_wagon = true; break; }
                inverted_index_wagon_need_recalculate = false;
            }
            // In the inverted case the wagon is one place lower: disconnect_index 3 gives 2, and 0
            // stays 0. Only the upper bound is tested below, so disconnect_index must not be
            // negative otherwise.
            typeIndex = inverted_index_wagon ? Math.Max(0, train.disconnect_index - 1) : train.disconnect_index;
            var tc = train.wagon_tc != null && typeIndex < train.wagon_tc.Length ? train.wagon_tc[typeIndex] : null;
            // The cast to uint turns negative types into huge numbers, so one comparison limits
            // userType to 0 to 15. Type 0 shows "1", and the text is assigned only when it
            // differs.
            if (tc && text_type && (uint)tc.userType < 16 && text_type.text != typeString[tc.userType]) text_type.text = typeString[tc.userType];
            if (type_set_interface_rect && maincamera && canvas && canvasRect && train.wagon_pos != null && typeIndex < train.wagon_pos.Length)
            {
                // The anchor is halfway between the wagon's two stored positions, raised by 1.
                // Only wagon_pos has its length checked, so wagon_pos_2 must be at least as long.
                var mid = (train.wagon_pos[typeIndex] + train.wagon_pos_2[typeIndex]) * 0.5f + Vector3.up;
                var sp = maincamera.WorldToScreenPoint(mid);
                var size = canvasRect.rect.size;
                // Converts screen pixels to canvas units measured from the centre, which fits a
                // panel anchored there. With scaleFactor 2 and a 960 x 540 canvas, pixel (1440,
                // 810) becomes (720 - 480, 405 - 270) = (240, 135).
                type_set_interface_rect.anchoredPosition = new Vector2(sp.x / canvas.scaleFactor - size.x * 0.5f, sp.y / canvas.scaleFactor - size.y * 0.5f);
            }
        }
        // Activation comes last, so the panel appears with its text and position already set. The
        // sort-type image follows the panel's changes; only when there is no panel is the image's
        // own state compared.
        if (type_set_interface && type_set_interface.gameObject.activeSelf != show)
        {
            type_set_interface.gameObject.SetActive(show);
            if (sort_type_image) sort_type_image.gameObject.SetActive(show);
        }
        else if (!type_set_interface && sort_type_image && sort_type_image.gameObject.activeSelf != show) sort_type_image.gameObject.SetActive(show);
    }
}
