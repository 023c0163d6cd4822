/*
 * Sets up the main menu scene in code. Register makes the scene known under its name with a
 * callback, and the scene manager runs that callback to call Build. Build first registers the
 * templates and art that are later loaded by name, then creates the carrier objects, the 3D
 * backdrop, the canvas and the preview camera. The canvas comes before the preview because the
 * preview looks for the free-play panel inside it. The panels share one pattern: a full-screen
 * object holds a centred card, and the object names form the contract with the components that
 * search for them. MenuCameraDrift then moves the main camera on a closed path computed from the
 * clock.
 */
using RailOps.Platform;
using static RailOps.Game.MenuWidgets;

namespace RailOps.Game;

/// <summary>
/// The menu scene "main_menu", made in code: the limits, the advert and account object "Adv", the
/// menu sounds, the free-play carrier and the save manager; behind the menu a 3D piece of line (the
/// menu track "level_menu" with its scenery) on which the chosen free-play train stands, seen by a
/// slowly moving camera; the preview camera that renders the train into the free-play panel; and the
/// canvas "Canvas" with every panel and dialog the menu's components find by name.
/// </summary>
public static class MenuScene
{
    public const string Name = "main_menu";
    /// <summary>The preview train's head: a point by the platform of the menu track.</summary>
    public const int StartPoint = 7;

    /// <summary>
    /// The IsRegistered check keeps a second call from registering the menu again. The other
    /// registrations are called each time, so this method relies on them to cope with repeats.
    /// Build is only wrapped in a lambda here; no object is created until that callback runs.
    /// </summary>
    public static void Register()
    {
        MissionScenes.RegisterAll();
        LevelScene.RegisterAll();
        if (!SceneManager.IsRegistered(Name)) SceneManager.Register(Name, _ => Build(), "Assets/Scenes/main_menu.scene");
        start_scene.Register();
    }

    /// <summary>
    /// Registration has to stay at the top: World and the widgets fetch templates and sprites by
    /// name, and World silently skips a name that gives nothing, so a late registration would show
    /// up as missing scenery and not as an error.
    /// </summary>
    public static void Build()
    {
        TrainTemplates.Register();
        WorldTemplates.Register();
        WorldTemplates.RegisterLevel(PathAnalizerForMenu.MenuLevel);
        MenuArt.Register();
        MenuPictures.Register();
        // Stored as a delegate, so the key is read at the moment of asking. GetKeyUp is true only
        // in the frame in which the key is released, so whoever uses it must poll once per frame.
        MenuUi.BackKeyReleased = () => Input.GetKeyUp(KeyCode.Escape);

        new GameObject("DataSettings").AddComponent<DataSettings>();
        var adv = AccountWindow.CreateAdv();
        var ad = adv.GetComponent<Advertisment>();
        // Both flags are copied from GameOptions while the scene is being built; changing the
        // options afterwards does not alter this object.
        ad.For_Distribution = GameOptions.ForDistribution;
        ad.Is_Chinese = GameOptions.ChineseBuild;
        new GameObject("AudioManager").AddComponent<AudioManagerMenu>();
        new GameObject("Freeplay_link").AddComponent<Freeplay_link>();
        new GameObject("DataPersistenceManager").AddComponent<DataPersistenceManager>();

        World();
        // Canvas returns its root so that Preview can search below it. Swapping these two calls
        // would leave Preview without a panel to take the train list from.
        var canvas = Canvas();
        Preview(canvas);
    }

    // ------------------------------------------------------------------ the 3D scene

    static void World()
    {
        // Fog and the clear colour of both cameras use the same Sky.Horizon, so distant scenery
        // fades into the background without a visible edge. Change them together.
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = Sky.Horizon;
        RenderSettings.ambientLight = new Color(0.47f, 0.5f, 0.56f);

        var path = new GameObject("path").AddComponent<PathAnalizerForMenu>();
        path.Start_Point = StartPoint;

        var scenery = new GameObject("menu_scenery");
        // The read is asynchronous but is waited for on the spot, so all scenery stands before
        // World returns. A null result is treated as empty text and places nothing.
        var coords = Resources.ReadPlainFileAsync("terrain/" + PathAnalizerForMenu.MenuLevel + "_coords.txt");
        // Holds the raw name from the last complete line, for lines that repeat it with "*". The
        // first line of the file is dropped by Skip(1) and so can't supply a name.
        string previous = "";
        foreach (var line in LevelFiles.Lines(coords.GetAwaiter().GetResult() ?? "").Skip(1))
        {
            if (line.Length == 0) continue;
            var f = line.Split(':');
            // Fewer than 13 colon-separated fields can't describe an object. Such a line is
            // dropped before it touches "previous", so a "*" after it still means the last
            // complete line.
            if (f.Length < 13) continue;
            // Run-length shorthand: if one line starts with a name and the next two start with
            // "*", all three place the same template, each with its own transform.
            string raw = f[0] == "*" ? previous : f[0];
            // Stored before the template is looked up, so a run of "*" lines keeps its meaning
            // even when the named template is missing.
            previous = raw;
            var d = LevelFiles.Decode(raw);
            var tpl = Resources.Load<GameObject>(d.name);
            if (tpl == null) continue;
            LevelFiles.ParseTransform(f, out var pos, out var rot, out var scale);
            var go = EngineObject.Instantiate(tpl, pos, rot, scenery.transform);
            // The copy gets the plain decoded name in place of the one given by Instantiate. Scale
            // is set separately because Instantiate takes only position and rotation; the parent
            // is unscaled, so local scale equals world scale.
            go.name = d.name;
            go.transform.localScale = scale;
        }
        // Terrain comes as a grid of tiles, one template per (ix, iz) pair. Both bounds are
        // inclusive: x from 0 to 2 and z from 0 to 1 would try 3 × 2 = 6 tiles. A tile without a
        // template leaves a gap, and a null field means no terrain at all. The tiles are given no
        // position here, so they stand where their templates put them.
        var field = TerrainField.For(PathAnalizerForMenu.MenuLevel);
        if (field != null)
            for (int ix = field.xmin; ix <= field.xmax; ix++)
                for (int iz = field.zmin; iz <= field.zmax; iz++)
                {
                    var tpl = Resources.Load<GameObject>("terrain/" + PathAnalizerForMenu.MenuLevel + "/terrain" + LevelFiles.GroupName(ix, iz));
                    if (tpl) EngineObject.Instantiate(tpl, scenery.transform);
                }

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Sky.Horizon;
        camera.fieldOfView = 50f;
        camera.nearClipPlane = 0.5f;
        camera.farClipPlane = 900f;
        // Draws every layer except 5, which the canvas object uses, and the minimap layer. The
        // shifts bind tighter than the "|", so two single bits are joined and then inverted. The
        // preview camera uses the same mask.
        camera.cullingMask = ~(1 << 5 | 1 << TrainTemplates.MinimapLayer);
        cam.AddComponent<AudioListener>();
        cam.AddComponent<Sky>();
        // Sets the camera's position and direction each frame, which is why neither is set here.
        cam.AddComponent<MenuCameraDrift>();

        var sun = new GameObject("Directional Light");
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.color = new Color(1f, 0.95f, 0.86f);
        light.intensity = 1f;
        // The first angle tilts the light 38 degrees below the horizontal; the second turns it
        // around the vertical axis. A directional light ignores position, so none is given.
        sun.transform.eulerAngles = new Vector3(38f, -60f, 0f);
    }

    /// <summary>The camera that renders the free-play train into its picture (only when asked), and the first preview.</summary>
    static void Preview(GameObject canvas)
    {
        // The parent stays at the origin without rotation, so the camera's coordinates below are
        // the same in local and world space. Moving the parent would carry the camera along with
        // it.
        var parent = new GameObject("Train Camera Parent");
        var tc = new GameObject("Train Camera");
        tc.transform.SetParent(parent.transform, false);
        var cam = tc.AddComponent<Camera>();
        cam.fieldOfView = 34f; cam.nearClipPlane = 0.5f; cam.farClipPlane = 700f;
        cam.clearFlags = CameraClearFlags.SolidColor; cam.backgroundColor = Sky.Horizon;
        cam.cullingMask = ~(1 << 5 | 1 << TrainTemplates.MinimapLayer);
        // The picture is twice as wide as high, and the camera takes its aspect from this target.
        // Changing the size alters the framing of the train as well as its sharpness.
        cam.targetTexture = new RenderTexture(640, 320, 24) { name = "train_preview_target" };
        // A disabled camera is left out of the per-frame rendering, so the train is not drawn a
        // second time every frame. The texture gets a picture only through an explicit render
        // call.
        cam.enabled = false;
        // Position must be set before LookAt, which works out the direction from where the camera
        // stands. The two points are about 42 units apart, mostly along z (366 to 326).
        tc.transform.position = new Vector3(-13f, 3.4f, 366f);
        tc.transform.LookAt(new Vector3(0.5f, 2.0f, 326f));

        // the stored free-play train stands on the line from the start; the panel replaces it when it opens
        var fp = MenuFind.Child<FreePlay_Menu>(canvas, "Panel_FreePlay_Menu");
        if (fp)
        {
            // The free-play panel is inactive after being built, so its train list is loaded
            // explicitly here; the check and the index below depend on it.
            fp.LoadTrainsJSON();
            // Needed for more than the index: with an empty list the upper limit would be -1, and
            // Math.Clamp throws when the maximum is below the minimum.
            if (fp.trains.Length > 0)
            {
                // The stored number may not fit the present list. With 5 trains, a stored 9
                // becomes 4 and a stored -2 becomes 0.
                int t = Math.Clamp(Prefs.GetInt(PrefKeys.Freeplay_Train), 0, fp.trains.Length - 1);
                fp.train_obj = MenuPreview.Create(fp.trains[t].name);
            }
        }
    }

    // ------------------------------------------------------------------ the canvas

    static GameObject Canvas()
    {
        var cgo = new GameObject("Canvas") { layer = 5 };
        var scaler = cgo.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1280, 720);
        // Zero lets the width alone decide the scale against the 1280-wide reference: a screen
        // 1920 wide gives 1.5. On wide, low screens less than 720 units of height remain, so
        // content near the top and bottom edges is affected first.
        scaler.matchWidthOrHeight = 0f;
        var canvas = cgo.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        cgo.AddComponent<LocalizeMain>();
        cgo.AddComponent<MenuPlayerPrefs>();
        cgo.AddComponent<Main_menu_scaler>();
        cgo.AddComponent<MenuFirstFrame>();

        // The call order is the drawing order, as later siblings lie on top. The options, load,
        // message and dialog panels therefore follow the panels they open over; moved ahead of
        // them, an overlay would appear behind.
        MainPanel(cgo);
        MissionPanel(cgo);
        FreePlayPanel(cgo);
        SettingsPanel(cgo);
        OptionsPanel(cgo);
        LoadPanel(cgo);
        MessagePanel(cgo);
        SingleDialog(cgo);
        AccountWindow.Build(cgo.transform);
        // the consent dialog's buttons are the menu's: its click component dispatches them
        var consent = ConsentDialog.Build(cgo.transform);
        foreach (var n in new[] { "Button_Age_Substact", "Button_Age_Add", "Button_1_Age", "Button_1_GDPR", "Button_2_GDPR" })
        {
            var b = MenuFind.Child(consent, n);
            // Without the check, a button that already has a Main_menu would get a second one and
            // could handle one click twice. A name that isn't found is passed over.
            if (b && !b.GetComponent<Main_menu>()) { b.AddComponent<Main_menu>(); b.AddComponent<ButtonLook>(); }
        }
        TwoButtonDialog(cgo);
        ChinesePanels(cgo);
        return cgo;
    }

    /// <summary>A panel over the whole screen (dimming what lies behind) with its card in the middle; overlays over other panels are opaque.</summary>
    static GameObject Card(GameObject parent, string name, Vector2 size, bool active, bool overlay = false)
    {
        // Returns the full-screen panel, not the card; callers fetch the card through CardOf. The
        // dim image takes raycasts over the whole screen, so clicks beside the card don't reach
        // the panels underneath. An overlay gets a darker dim (0.55 against 0.35) and a nearly
        // solid plate, since another card may lie right behind it.
        var panel = Stretch(parent, name);
        var dim = panel.AddComponent<Image>(); dim.color = new Color(0, 0, 0, overlay ? 0.55f : 0.35f); dim.raycastTarget = true;
        var c = MenuArt.Panel; if (overlay) c = new Color(0.09f, 0.11f, 0.15f, 0.98f);
        Plate(panel, "Card", Center, Vector2.zero, size, c, 18, raycast: true);
        // Each call in this class passes false, so components the callers add afterwards land on
        // an inactive object and wait for the panel to be shown before they start.
        panel.SetActive(active);
        return panel;
    }

    /// <summary>
    /// Finds the card by the name Card gave it. Call it before renaming the card, as the dialogs
    /// do; afterwards Find returns null and reading gameObject throws.
    /// </summary>
    static GameObject CardOf(GameObject panel) => panel.transform.Find("Card").gameObject;

    /// <summary>
    /// Pass the same size the card was made with. The text is centred at half the width and is 80
    /// narrower than the card: for 980 it is centred at 490 and spans 40 to 940, a margin of 40 on
    /// each side.
    /// </summary>
    static Text Title(GameObject card, string key, Vector2 size) =>
        Txt(card, "Text_Title", TL, new Vector2(size.x / 2, -36), new Vector2(size.x - 80, 52), 34, key, TextAnchor.MiddleCenter, MenuArt.Accent);

    // ---- main panel
    static void MainPanel(GameObject canvas)
    {
        var panel = Stretch(canvas, "Panel_Menu");
        panel.AddComponent<Panel_Menu>();
        // a dark band on the left behind the buttons, fading into the scene
        var band = Img(panel, "Band", Left, new Vector2(330, 0), new Vector2(660, 2000), new Color(0.03f, 0.05f, 0.08f, 0.72f), MenuArt.FadeRight());
        // The band spans x from 0 to 660 and is taller than the reference screen, so as a raycast
        // target it would catch clicks over about half the menu. It is pure decoration.
        band.raycastTarget = false;
        Txt(panel, "Text_Game_Name", TL, new Vector2(270, -90), new Vector2(460, 90), 72, null, TextAnchor.MiddleLeft, Color.white, "RailOps");
        Txt(panel, "Text_Subtitle", TL, new Vector2(270, -150), new Vector2(460, 40), 24, "menu_subtitle", TextAnchor.MiddleLeft, MenuArt.Accent);
        if (GameOptions.Cheats)
        {
            // Made invisible by a fully transparent colour and the removal of its sprite. It lies
            // over the left part of the game name, and being created after the text it is above it
            // for clicks.
            var cheat = Btn(panel, "Button_Cheat", TL, new Vector2(150, -90), new Vector2(260, 80), new Color(0, 0, 0, 0));
            cheat.GetComponent<Image>().sprite = null;
        }
        // The three arrays run in parallel, so an entry must be added or moved in all of them. The
        // colours in the loop go by position too: 1 is free play and 3 is exit.
        string[] buttons = { "Button_Missions", "Button_FreePlay", "Button_Settings", "Button_Exit" };
        string[] keys = { "menu_missions", "menu_freeplay", "menu_settings", "menu_exit" };
        string[] icons = { "flag", "train", "gear", "exit" };
        for (int i = 0; i < buttons.Length; i++)
        {
            var c = i == 1 ? MenuArt.Go : i == 3 ? new Color(0.3f, 0.2f, 0.22f, 0.95f) : MenuArt.ButtonColor;
            // Rows step down by 88 with a height of 72, leaving gaps of 16: the centres lie at 70,
            // -18, -106 and -194.
            Btn(panel, buttons[i], Left, new Vector2(250, 70 - i * 88), new Vector2(380, 72), c, keys[i], icons[i], 30);
        }
        Txt(panel, "Text_version", BR, new Vector2(-90, 24), new Vector2(160, 30), 18, null, TextAnchor.MiddleRight, MenuArt.TextDim, "v0.901b");
        // channel buttons (shown only in builds for the channels)
        var row = Rect(panel, "Socseti", BL, new Vector2(250, 50), new Vector2(340, 56));
        string[] soc = { "Button_Soc_Telegram", "Button_Soc_Youtube", "Button_Soc_Rutube", "Button_Soc_Vk", "Button_Soc_Discord" };
        for (int i = 0; i < soc.Length; i++)
            Btn(row, soc[i], Left, new Vector2(28 + i * 64, 0), new Vector2(56, 56), MenuArt.ButtonColor, null, "globe");
    }

    // ---- mission panel
    static void MissionPanel(GameObject canvas)
    {
        var size = new Vector2(1180, 660);
        var panel = Card(canvas, "Panel_Mission_Menu", size, false);
        // Added while the card is still empty, so anything this component looks up by name can be
        // found only after this method has finished.
        var mm = panel.AddComponent<Mission_Menu>();
        var card = CardOf(panel);
        Txt(card, "Text_Name", TL, new Vector2(350, -40), new Vector2(640, 56), 38, null, TextAnchor.MiddleLeft, MenuArt.Accent);
        // Positions count from the anchor to the element's centre, with y negative going down. The
        // sums keep the margins readable: left margin 30 plus half of 640, top margin 90 plus half
        // of 400.
        var map = Img(card, "Image_Map", TL, new Vector2(30 + 320, -90 - 200), new Vector2(640, 400), Color.white);
        // Only the image component is switched off; the object stays active. It is created before
        // the two arrows, so they stay above the lock and a locked mission can still be paged
        // past.
        Img(map.gameObject, "Image_Map_Lock", Center, Vector2.zero, new Vector2(640, 400), Color.white, MenuArt.LockOverlay(320, 200)).enabled = false;
        Btn(map.gameObject, "Button_Prev", Left, new Vector2(36, 0), new Vector2(64, 110), new Color(0.05f, 0.07f, 0.1f, 0.75f), null, "left");
        Btn(map.gameObject, "Button_Next", Right, new Vector2(-36, 0), new Vector2(64, 110), new Color(0.05f, 0.07f, 0.1f, 0.75f), null, "right");
        var desc = Txt(card, "Text_Description", TR, new Vector2(-265, -90 - 110), new Vector2(470, 220), 24, null, TextAnchor.UpperLeft);
        desc.resizeTextMinSize = 12;
        Txt(card, "Text_Difficulty", TR, new Vector2(-265, -340), new Vector2(470, 34), 22, "difficulty", TextAnchor.MiddleLeft, MenuArt.TextDim);
        string[] diff = { "Button_Mission_Easy", "Button_Mission_Medium", "Button_Mission_Hard" };
        string[] dk = { "easy", "medium", "hard" };
        // The centres fall at -420, -265 and -110, so the group is centred on the same -265 as the
        // description above it, with gaps of 10 between the buttons.
        for (int i = 0; i < 3; i++) Btn(card, diff[i], TR, new Vector2(-420 + i * 155, -388), new Vector2(145, 50), MenuArt.ButtonColor, dk[i], null, 22);
        OptionSwitch(card, "Button_TimeOfDay_Random_Missions", TR, new Vector2(-460, -462), "random", "random_time_of_day");
        OptionSwitch(card, "Button_Weather_Missions", TR, new Vector2(-230, -462), "weather", "weather");
        Btn(card, "Button_Skip", TR, new Vector2(-265, -540), new Vector2(470, 56), MenuArt.ButtonColor, "skip", "advert", 22);
        // Without cheats the button isn't created at all, so code that looks it up by name has to
        // accept finding nothing.
        if (GameOptions.Cheats) Btn(card, "Button_Skip_test", TL, new Vector2(350, -540), new Vector2(240, 56), MenuArt.Danger, null, "right");
        Btn(card, "Button_Back", BL, new Vector2(130, 50), new Vector2(220, 64), MenuArt.ButtonColor, "back", "back", 26);
        Btn(card, "Button_Start", BR, new Vector2(-150, 50), new Vector2(260, 64), MenuArt.Go, "start", "play", 28);
        _ = mm;
    }

    /// <summary>An option button (its image shows the selected or unselected look) with an icon, and its label beside it.</summary>
    static Button OptionSwitch(GameObject parent, string name, Vector2 anchor, Vector2 pos, string icon, string labelKey, float size = 60)
    {
        // White leaves the sprite untinted, so the selected and unselected looks show their own
        // colours. Each switch starts with the unselected sprite, and whoever handles the choice
        // must change it.
        var b = Btn(parent, name, anchor, pos, new Vector2(size, size), Color.white, null, icon);
        b.GetComponent<Image>().sprite = Resources.Load<Sprite>("textures/season_button_not_activated");
        // The label is a child of the button and moves with it. Its centre is the button size plus
        // a gap of 8 plus half its width of 160: for size 60 that is 148, so the text starts at
        // 68. A null key, used for the small free-play switches, makes no label.
        if (labelKey != null) Txt(b.gameObject, "Label_" + name, Left, new Vector2(size + 8 + 80, 0), new Vector2(160, size), 20, labelKey, TextAnchor.MiddleLeft);
        return b;
    }

    // ---- free-play panel
    static void FreePlayPanel(GameObject canvas)
    {
        var size = new Vector2(1250, 700);
        var panel = Card(canvas, "Panel_FreePlay_Menu", size, false);
        var card = CardOf(panel);
        // top row: the level carousel and the points
        Btn(card, "Button_Prev_FreePlay", TL, new Vector2(50, -40), new Vector2(56, 56), MenuArt.ButtonColor, null, "left");
        Txt(card, "Text_Name_FreePlay", TL, new Vector2(315, -40), new Vector2(450, 56), 34, null, TextAnchor.MiddleCenter, MenuArt.Accent);
        Btn(card, "Button_Next_FreePlay", TL, new Vector2(580, -40), new Vector2(56, 56), MenuArt.ButtonColor, null, "right");
        var points = Rect(card, "Points", TR, new Vector2(-180, -40), new Vector2(160, 50));
        var label = Txt(points, "Text_Points", Center, new Vector2(-10, 0), new Vector2(150, 40), 24, "points", TextAnchor.MiddleLeft);
        Icon(label.gameObject, "Icon_Points", "points", Left, new Vector2(-22, 0), 30, MenuArt.Accent);
        Txt(points, "Text_Points_Value", Center, new Vector2(80, 0), new Vector2(110, 40), 26, null, TextAnchor.MiddleLeft, MenuArt.Accent, "00000");

        // left column: the level's map and the task
        var map = Img(card, "Image_Map_FreePlay", TL, new Vector2(30 + 275, -80 - 150), new Vector2(550, 300), Color.white);
        Img(map.gameObject, "Image_Map_FreePlay_Lock", Center, Vector2.zero, new Vector2(550, 300), Color.white, MenuArt.LockOverlay(275, 150)).enabled = false;
        var unlock = Txt(map.gameObject, "Text_Unlock", Bottom, new Vector2(0, 34), new Vector2(520, 50), 22, "unlock_by_missions", TextAnchor.MiddleCenter, MenuArt.Accent);
        // Hidden through its component, like the lock overlays, while Text_Unlock_by_Points and
        // Button_Buy_Train below are hidden through their objects. Code that shows one of them
        // must undo the same switch.
        unlock.enabled = false;
        Btn(card, "Button_Prev_Task", TL, new Vector2(50, -440), new Vector2(48, 96), MenuArt.ButtonColor, null, "left");
        var desc = Txt(card, "Text_Description_FreePlay", TL, new Vector2(305, -440), new Vector2(440, 100), 20, null, TextAnchor.MiddleLeft);
        desc.resizeTextMinSize = 11;
        Btn(card, "Button_Next_Task", TL, new Vector2(560, -440), new Vector2(48, 96), MenuArt.ButtonColor, null, "right");

        // right column: the train, its figures and liveries
        var pic = Img(card, "Image_Train_FreePlay", TR, new Vector2(-30 - 310, -80 - 145), new Vector2(620, 290), new Color(0.3f, 0.34f, 0.4f, 1f));
        var tlock = Img(pic.gameObject, "Image_Train_FreePlay_Lock", Center, Vector2.zero, new Vector2(620, 290), Color.white, MenuArt.LockOverlay(310, 145));
        tlock.enabled = false;
        var spinner = Icon(pic.gameObject, "Image_ASSET_LOAD", "spinner", Center, Vector2.zero, 90, MenuArt.Accent);
        // A radial fill lets the spinner be drawn as a partial circle controlled by its fill
        // amount. Unlike the lock overlay beside it, it is visible as created.
        spinner.type = ImageType.Filled; spinner.fillMethod = FillMethod.Radial360;
        Btn(pic.gameObject, "Button_Prev_Train", Left, new Vector2(32, 0), new Vector2(56, 100), new Color(0.05f, 0.07f, 0.1f, 0.75f), null, "left");
        Btn(pic.gameObject, "Button_Next_Train", Right, new Vector2(-32, 0), new Vector2(56, 100), new Color(0.05f, 0.07f, 0.1f, 0.75f), null, "right");
        string[] sl = { "Slider_Speed", "Slider_Power", "Slider_Brake" };
        string[] sk = { "speed", "power", "brake" };
        // These sliders serve as gauges: touch is off and the range is 0 to 1, so speed, power and
        // brake figures must be brought into that range before they are written.
        for (int i = 0; i < 3; i++)
        {
            Txt(card, "Label_" + sl[i], TR, new Vector2(-560, -396 - i * 30), new Vector2(140, 28), 19, sk[i], TextAnchor.MiddleLeft, MenuArt.TextDim);
            SliderW(card, sl[i], TR, new Vector2(-255, -396 - i * 30), new Vector2(450, 12), 0, 1, false, touch: false);
        }
        Txt(card, "Text_Color", TR, new Vector2(-560, -498), new Vector2(140, 40), 20, "livery", TextAnchor.MiddleLeft, MenuArt.TextDim);
        // The names count from 1 while the loop counts from 0, so livery index 0 belongs to
        // Button_Color_1. There are eight places, the last at x = -460 + 7 × 56 = -68; a train
        // with more liveries would need more buttons here.
        for (int i = 0; i < 8; i++)
        {
            var b = Btn(card, "Button_Color_" + (i + 1), TR, new Vector2(-460 + i * 56, -498), new Vector2(44, 44), Color.white, null, null, radius: 23);
            // Both marks start inactive on each button and are told apart only by their names
            // below it, as all eight buttons use the same two names.
            Icon(b.gameObject, "Mark", "check", Center, Vector2.zero, 30).gameObject.SetActive(false);
            Icon(b.gameObject, "Download", "download", TR, new Vector2(-6, -6), 22, MenuArt.TextColor).gameObject.SetActive(false);
        }
        // Starts centred on the first livery button, at the same -460 and -498, and stands out 7
        // units around its 44. To mark livery i it has to move by i × 56, the step used in the
        // loop above.
        var frame = Img(card, "Image_Button_Color_Select", TR, new Vector2(-460, -498), new Vector2(58, 58), MenuArt.Accent, MenuArt.Frame(58, 58, 29, 4));
        // The frame lies over a button, so as a raycast target it would swallow clicks meant for
        // that button.
        frame.raycastTarget = false;
        var ut = Txt(card, "Text_Unlock_by_Points", TR, new Vector2(-420, -552), new Vector2(380, 40), 20, null, TextAnchor.MiddleLeft, MenuArt.Accent);
        ut.gameObject.SetActive(false);
        var buy = Btn(card, "Button_Buy_Train", TR, new Vector2(-120, -552), new Vector2(200, 44), MenuArt.Accent, "unlock", "lock", 20);
        MenuFind.FirstText(buy.gameObject).color = new Color(0.1f, 0.1f, 0.1f, 1f);
        buy.gameObject.SetActive(false);

        // options of the game: difficulty, season, time of day, weather
        Txt(card, "Text_Difficulty", TL, new Vector2(95, -518), new Vector2(130, 30), 20, "difficulty", TextAnchor.MiddleLeft, MenuArt.TextDim);
        string[] diff = { "Button_Easy", "Button_Medium", "Button_Hard" };
        string[] dk = { "easy", "medium", "hard" };
        for (int i = 0; i < 3; i++) Btn(card, diff[i], TL, new Vector2(250 + i * 126, -518), new Vector2(118, 42), MenuArt.ButtonColor, dk[i], null, 20);
        string[] seasons = { "Button_Season_Summer", "Button_Season_Autumn", "Button_Season_Winter", "Button_Season_Spring" };
        string[] si = { "summer", "autumn", "winter", "spring" };
        // Seasons, times of day and weather share one row. Switches 46 wide at steps of 54 leave
        // gaps of 8, while the jump from 216 to 294 leaves 32 between the groups; a fifth season
        // at 270 would run into the first time-of-day switch.
        for (int i = 0; i < 4; i++) OptionSwitch(card, seasons[i], TL, new Vector2(54 + i * 54, -572), si[i], null, 46);
        string[] tod = { "Button_TimeOfDay_Day", "Button_TimeOfDay_Sunset", "Button_TimeOfDay_Night", "Button_TimeOfDay_Random" };
        string[] ti = { "sun", "sunset", "moon", "random" };
        for (int i = 0; i < 4; i++) OptionSwitch(card, tod[i], TL, new Vector2(294 + i * 54, -572), ti[i], null, 46);
        OptionSwitch(card, "Button_Weather", TL, new Vector2(534, -572), "weather", null, 46);

        // the leaving buttons
        Btn(card, "Button_Back_from_FreePlay", BL, new Vector2(110, 36), new Vector2(180, 52), MenuArt.ButtonColor, "back", "back", 22);
        Btn(card, "Button_Load_FreePlay", BR, new Vector2(-620, 36), new Vector2(180, 52), MenuArt.ButtonColor, "load", "folder", 22);
        Btn(card, "Button_Options_FreePlay", BR, new Vector2(-420, 36), new Vector2(200, 52), MenuArt.ButtonColor, "options", "options", 22);
        Btn(card, "Button_Start_FreePlay", BR, new Vector2(-150, 36), new Vector2(250, 52), MenuArt.Go, "start", "play", 26);

        // Added after the card's contents, so its controls exist by the time any of its methods
        // run. Preview relies on this component when it calls LoadTrainsJSON right after the
        // canvas is built.
        panel.AddComponent<FreePlay_Menu>();
    }

    // ---- settings panel
    static void SettingsPanel(GameObject canvas)
    {
        var size = new Vector2(980, 640);
        var panel = Card(canvas, "Panel_Settings_Menu", size, false);
        var card = CardOf(panel);
        Title(card, "menu_settings", size);
        (string name, string key, float min, float max, bool whole)[] sliders =
        {
            ("Slider_Antialiasing", "antialiasing", 0, 3, true), ("Slider_ShadowQuality", "shadows", 0, 2, true),
            ("Slider_FXVolume", "effects_volume", 0, 1, false), ("Slider_MusicVolume", "music_volume", 0, 1, false),
        };
        for (int i = 0; i < sliders.Length; i++)
        {
            var s = sliders[i];
            Txt(card, "Label_" + s.name, TL, new Vector2(150, -110 - i * 70), new Vector2(240, 36), 22, s.key, TextAnchor.MiddleLeft);
            // The last flag restricts a slider to whole steps: antialiasing from 0 to 3 has four
            // settings and shadows from 0 to 2 has three, while the volumes move freely between 0
            // and 1.
            SliderW(card, s.name, TL, new Vector2(400, -110 - i * 70), new Vector2(200, 18), s.min, s.max, s.whole);
        }
        (string name, string key)[] toggles =
        {
            ("Toggle_Realistic_Mode", "realistic_mode"), ("Toggle_TerrainShader", "simple_terrain"), ("Toggle_PostProcess", "post_process"),
            ("Toggle_ColorMultiplier", "wagon_colours"), ("Toggle_ZDepthQuality", "depth_quality"),
        };
        for (int i = 0; i < toggles.Length; i++)
            ToggleW(card, toggles[i].name, TR, new Vector2(-230, -110 - i * 58), new Vector2(400, 44), toggles[i].key);
        // language
        Icon(card, "Icon_Language", "globe", TL, new Vector2(60, -430), 40);
        Btn(card, "Button_Prev_Language", TL, new Vector2(120, -430), new Vector2(50, 50), MenuArt.ButtonColor, null, "left");
        Txt(card, "Text_Language", TL, new Vector2(270, -430), new Vector2(230, 50), 26, null, TextAnchor.MiddleCenter, Color.white, "English");
        Btn(card, "Button_Next_Language", TL, new Vector2(420, -430), new Vector2(50, 50), MenuArt.ButtonColor, null, "right");
        // account and privacy
        Btn(card, "Button_Login_Logout", TR, new Vector2(-230, -430), new Vector2(400, 56), MenuArt.ButtonColor, "login_reg", "user", 22);
        Btn(card, "Button_Privacy_Settings", TL, new Vector2(250, -510), new Vector2(400, 50), MenuArt.ButtonColor, "privacy_policy", "shield", 20);
        Btn(card, "Button_Privacy_Protection_Settings", TR, new Vector2(-230, -510), new Vector2(400, 50), MenuArt.ButtonColor, "privacy_settings", "shield", 20);
        Btn(card, "Button_Show_Privacy_Chinese", TL, new Vector2(250, -566), new Vector2(400, 44), MenuArt.ButtonColor, "privacy_title", null, 20);
        Btn(card, "Button_Show_Terms_Chinese", TR, new Vector2(-230, -566), new Vector2(400, 44), MenuArt.ButtonColor, "terms_title", null, 20);
        Btn(card, "Button_Back_from_Settings", Bottom, new Vector2(0, 44), new Vector2(240, 60), MenuArt.ButtonColor, "back", "back", 26);
        panel.AddComponent<Settings_Menu>();
    }

    // ---- free-play options
    static void OptionsPanel(GameObject canvas)
    {
        var size = new Vector2(820, 600);
        var panel = Card(canvas, "Panel_Freeplay_Options", size, false, overlay: true);
        var card = CardOf(panel);
        Title(card, "options", size);
        (string name, string key, string[] opts, string[] lit)[] rows =
        {
            ("Dropdown_Passenger_Len_Exeed", "exeed_length", new[] { "off", null, null, null, null }, new[] { "", "50 m", "100 m", "150 m", "200 m" }),
            ("Dropdown_Day_Len", "day_length", new[] { "normal", null, null }, new[] { "", "× 2", "× 4" }),
            ("Dropdown_Wagon_Max", "wagon_limit", new string[] { null, null, null }, new[] { "60", "100", "140" }),
            ("Dropdown_Passenger_Speedlimit", "passenger_speed_limit", new[] { "no_limit", "kmh", "kmh", "kmh", "kmh" }, new[] { "", "60 {}", "90 {}", "120 {}", "150 {}" }),
            ("Dropdown_Cargo_Speedlimit", "cargo_speed_limit", new[] { "no_limit", "kmh", "kmh", "kmh", "kmh" }, new[] { "", "60 {}", "90 {}", "120 {}", "150 {}" }),
        };
        // In each row, opts and lit are paired by position and must be equally long. An option has
        // a translation key, a literal text or both: in the day length row, option 0 has the key
        // "normal" and option 1 the literal "× 2". A dropdown's value is the option's position, so
        // inserting one in the middle changes the meaning of later values.
        for (int i = 0; i < rows.Length; i++)
        {
            var r = rows[i];
            Txt(card, "Label_" + r.name, TL, new Vector2(230, -110 - i * 64), new Vector2(400, 40), 22, r.key, TextAnchor.MiddleLeft);
            DropdownW(card, r.name, TR, new Vector2(-190, -110 - i * 64), new Vector2(300, 48), r.opts, r.lit);
        }
        ToggleW(card, "Toggle_Random_Car_Place", TL, new Vector2(250, -440), new Vector2(440, 44), "random_placement");
        ToggleW(card, "Toggle_Speeding_Penalty", TR, new Vector2(-190, -440), new Vector2(320, 44), "speeding_fines");
        Btn(card, "Button_Close_Options", Bottom, new Vector2(0, 44), new Vector2(240, 60), MenuArt.ButtonColor, "close", "check", 26);
    }

    // ---- load panel (its rows are made from the template "File")
    static void LoadPanel(GameObject canvas)
    {
        var size = new Vector2(820, 600);
        var panel = Card(canvas, "Panel_Load", size, false, overlay: true);
        var card = CardOf(panel);
        Title(card, "load", size);
        var parent = Rect(card, "Scroll Parent", Center, new Vector2(0, 10), new Vector2(740, 400));
        var view = Stretch(parent, "Scroll View");
        // The backing image takes raycasts so that a drag begun between or below the rows still
        // reaches the ScrollRect on the same object.
        var viewImg = view.AddComponent<Image>(); viewImg.color = new Color(0, 0, 0, 0.25f); viewImg.raycastTarget = true;
        var viewport = Stretch(view, "Viewport");
        // Clips the rows to the viewport; without it, scrolled rows would be drawn over the title
        // and the Back button.
        viewport.AddComponent<RectMask2D>();
        // The pivot at the top centre makes the content grow downwards when its height is raised,
        // so the first row stays in place. At 400 it is as high as the viewport, so there is
        // nothing to scroll until it is enlarged.
        var content = Rect(viewport, "Content", Top, Vector2.zero, new Vector2(740, 400), new Vector2(0.5f, 1f));
        var sr = view.AddComponent<ScrollRect>();
        sr.viewport = viewport.GetComponent<RectTransform>(); sr.content = content.GetComponent<RectTransform>(); sr.horizontal = false;
        var row = Plate(content, "File", Top, new Vector2(0, -40), new Vector2(720, 64), MenuArt.PanelLight, 10);
        Txt(row.gameObject, "Text_Time", Left, new Vector2(100, 0), new Vector2(190, 50), 18, null, TextAnchor.MiddleLeft, MenuArt.TextDim);
        Txt(row.gameObject, "Text_Name", Left, new Vector2(320, 0), new Vector2(250, 50), 22, null, TextAnchor.MiddleLeft);
        // Copies of the row have identical button names, so a name can't tell which save was
        // clicked. This button and Button_Delete are made with menu: false, unlike the panel's
        // Back button.
        Btn(row.gameObject, "Button_Load", Right, new Vector2(-240, 0), new Vector2(170, 46), MenuArt.Go, "load", "play", 20, menu: false);
        Btn(row.gameObject, "Button_Delete", Right, new Vector2(-80, 0), new Vector2(140, 46), MenuArt.Danger, "delete", "close", 20, menu: false);
        // The template itself must stay hidden; a copy of an inactive object is inactive too, so
        // each new row has to be switched on.
        row.gameObject.SetActive(false);
        panel.AddComponent<LoadPanel>();
        Btn(card, "Button_Back_from_Load", Bottom, new Vector2(0, 44), new Vector2(240, 60), MenuArt.ButtonColor, "back", "back", 26);
    }

    // ---- message box and dialogs
    static void MessagePanel(GameObject canvas)
    {
        var size = new Vector2(640, 300);
        var panel = Card(canvas, "Panel_Message", size, false, overlay: true);
        var card = CardOf(panel);
        Txt(card, "Panel_Message_Text", Top, new Vector2(0, -100), new Vector2(580, 160), 26, null);
        var b = Btn(card, "Panel_Message_Button", Bottom, new Vector2(0, 50), new Vector2(220, 60), MenuArt.Go, null, null);
        // The button gets no key of its own; the caption is a separate named text without a key,
        // so whoever opens the box has to write both the message and the caption.
        Txt(b.gameObject, "Text_Panel_Message_Button", Center, Vector2.zero, new Vector2(200, 50), 26, null);
    }

    static void SingleDialog(GameObject canvas)
    {
        var size = new Vector2(640, 300);
        var panel = Card(canvas, "Panel_Dialog_Single_Button", size, false, overlay: true);
        var card = CardOf(panel);
        // Renamed only after CardOf has fetched it. The two-button dialog uses the same card name,
        // so a search has to start from the right panel.
        card.name = "Image_DIALOG";
        // the button first: the account manager takes it as the frame's first child
        var b = Btn(card, "Button_1", Bottom, new Vector2(0, 50), new Vector2(220, 60), MenuArt.Go, null, null, menu: false);
        Txt(b.gameObject, "Text_btn1", Center, Vector2.zero, new Vector2(200, 50), 26, null);
        Txt(card, "Text_Message", Top, new Vector2(0, -100), new Vector2(580, 160), 26, null);
    }

    static void TwoButtonDialog(GameObject canvas)
    {
        var size = new Vector2(660, 320);
        var panel = Card(canvas, "Panel_Dialog", size, false, overlay: true);
        // Lets the dim, the card and the buttons be faded or blocked together through one alpha
        // value.
        panel.AddComponent<CanvasGroup>();
        var card = CardOf(panel);
        card.name = "Image_DIALOG";
        // Here the text is the card's first child, unlike in the single-button dialog, so the
        // buttons must be found by name and not by position.
        Txt(card, "Text_Message", Top, new Vector2(0, -105), new Vector2(580, 170), 26, null);
        var b1 = Btn(card, "Button_1", Bottom, new Vector2(-140, 50), new Vector2(240, 60), MenuArt.Go, null, null, menu: false);
        Txt(b1.gameObject, "Text_btn1", Center, Vector2.zero, new Vector2(220, 50), 24, null);
        var b2 = Btn(card, "Button_2", Bottom, new Vector2(140, 50), new Vector2(240, 60), MenuArt.ButtonColor, null, null, menu: false);
        Txt(b2.gameObject, "Text_btn2", Center, Vector2.zero, new Vector2(220, 50), 24, null);
        Btn(card, "Button_Close", TR, new Vector2(-30, -30), new Vector2(44, 44), MenuArt.Danger, null, "close", menu: false);
    }

    // ---- start screens of the China build
    static void ChinesePanels(GameObject canvas)
    {
        var root = Stretch(canvas, "Chinese_Panels");
        var splash = Stretch(root, "Panel_Chinese");
        var si = splash.AddComponent<Image>(); si.color = new Color(0.05f, 0.07f, 0.1f, 1f); si.raycastTarget = true;
        splash.AddComponent<CanvasGroup>();
        Txt(splash, "Text_Splash", Center, Vector2.zero, new Vector2(800, 120), 80, null, TextAnchor.MiddleCenter, Color.white, "RailOps");
        // The splash, the health notice and the cards below all start inactive and are created in
        // every build; showing them is left to the component on the root.
        splash.SetActive(false);
        var health = Stretch(root, "Panel_Chinese_Health");
        var hi = health.AddComponent<Image>(); hi.color = new Color(0.05f, 0.07f, 0.1f, 1f); hi.raycastTarget = true;
        health.AddComponent<CanvasGroup>();
        Txt(health, "Text_Health", Center, Vector2.zero, new Vector2(1000, 400), 28, "health_notice");
        health.SetActive(false);
        var q = Card(root, "Panel_Chinese_Question", new Vector2(760, 460), false, overlay: true);
        var qc = CardOf(q);
        qc.name = "Image_DIALOG_Chinese";
        Txt(qc, "Text_Question", Top, new Vector2(0, -100), new Vector2(680, 150), 24, "cq_question");
        // Cleared explicitly so that agreement begins unticked and has to be given by the player.
        ToggleW(qc, "Toggle_User_Agree_CQ", Center, new Vector2(0, -20), new Vector2(560, 46), "cq_agree").isOn = false;
        Btn(qc, "CQ_Button_Terms", Center, new Vector2(-150, -90), new Vector2(260, 50), MenuArt.ButtonColor, "terms_title", null, 20);
        Btn(qc, "CQ_Button_Privacy", Center, new Vector2(150, -90), new Vector2(260, 50), MenuArt.ButtonColor, "privacy_title", null, 20);
        Btn(qc, "CQ_Button_1", Bottom, new Vector2(-150, 50), new Vector2(240, 60), MenuArt.ButtonColor, "cq_decline", null, 24);
        Btn(qc, "CQ_Button_2", Bottom, new Vector2(150, 50), new Vector2(240, 60), MenuArt.Go, "cq_accept", null, 24);
        // Both reading pages share one layout and differ only in names and text keys. They are
        // created after the question card, so a page opened from it lies on top. The size appears
        // in both Card and Title and must be changed in both.
        foreach (var (page, title, text, close) in new[] { ("Panel_Chinese_Terms", "terms_title", "terms_text", "Button_Close_Chinese_Terms"), ("Panel_Chinese_Privacy", "privacy_title", "privacy_text", "Button_Close_Chinese_Privacy") })
        {
            var p = Card(root, page, new Vector2(900, 600), false, overlay: true);
            var c = CardOf(p);
            Title(c, title, new Vector2(900, 600));
            Txt(c, "Text_Page", Center, new Vector2(0, 10), new Vector2(820, 420), 22, text, TextAnchor.UpperLeft);
            Btn(c, close, Bottom, new Vector2(0, 44), new Vector2(240, 60), MenuArt.ButtonColor, "close", "close", 24);
        }
        // Sits on the root, which stays active while its children are hidden. On one of the
        // inactive panels it would not run and could not switch them on.
        root.AddComponent<MenuChineseStart>();
    }
}

/// <summary>The menu's camera drifts slowly along the standing train and back, so the scene behind the menu lives.</summary>
public class MenuCameraDrift : Component
{
    /// <summary>
    /// End points of the camera's path and of the point it looks at. Both pairs are blended with
    /// the same factor, so "from" belongs with lookFrom and "to" with lookTo.
    /// </summary>
    public Vector3 from = new(-10.5f, 2.7f, 366f), to = new(-12.5f, 3.3f, 354f);
    public Vector3 lookFrom = new(9f, 1.9f, 348f), lookTo = new(8f, 2.1f, 334f);
    /// <summary>
    /// Seconds for the whole trip there and back, so the far end is reached after 35. It must not
    /// be zero, as the blend factor divides by it.
    /// </summary>
    public float period = 70f;

    /// <summary>
    /// Places the camera on its path at once, so that it doesn't show a view from the origin before
    /// the first LateUpdate.
    /// </summary>
    public override void Start() => LateUpdate();

    public override void LateUpdate()
    {
        // The cosine turns time into a factor that goes from 0 to 1 and back, slowing down at both
        // ends. With a period of 70, s is 0 at 0 seconds, 0.5 at 17.5, 1 at 35 and 0 again at 70.
        // Real time keeps the drift going when the game's time scale is zero, and since it counts
        // from startup, a rebuilt menu may begin anywhere on the path.
        float s = 0.5f - 0.5f * MathF.Cos(Time.realtimeSinceStartup * MathF.PI * 2f / period);
        transform.position = Vector3.Lerp(from, to, s);
        // Comes after the move, because LookAt aims from the current position. Halfway, the camera
        // at (-11.5, 3, 360) looks at (8.5, 2, 341).
        transform.LookAt(Vector3.Lerp(lookFrom, lookTo, s));
    }
}
