/*
 * Turns a click on a menu button into an action through one static table, whose entries receive
 * the component that was clicked. The entries look up their panels by name under the canvas at the
 * moment of the click and then show, hide or call them, so little is cached here beyond the canvas
 * itself. Starting a level copies the panel's choices into the stored preferences, and for free
 * play also into the carrier object, before the scene load is requested. On the way back, Awake
 * reads a marker object left by the level and reopens the mission panel one mission further on.
 */
using System.Globalization;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The component on every menu button: its click handler picks the command by the name of the
/// object it sits on (switching panels, forwarding to the panels, opening pages, starting levels).
/// It also owns the hand-over to a level: the scene names, the limits set before a load and the
/// objects carried across it, and the return from a finished mission.
/// </summary>
public class Main_menu : Component
{
    /// <summary>
    /// Found by Awake on this same object. Without a Button no listener is attached, so the
    /// component then reacts to no clicks.
    /// </summary>
    [NonCloned] public Button btn;
    /// <summary>
    /// Remembered by Awake as the root for panel lookups. The lookups below search for the canvas
    /// again when this reference is empty.
    /// </summary>
    [NonCloned] public GameObject canvas;
    [NonCloned] public GameObject returnobj;
    public Color difficulty_on_color = new(1f, 0.93333334f, 0.18039216f, 1f);
    public Color difficulty_off_color = new(0.4745098f, 0.44313726f, 0.08627451f, 1f);
    /// <summary>
    /// Stays null when the scene has no "AudioManager" object, which is why Click and SaveSettings
    /// test it before use.
    /// </summary>
    [NonCloned] public AudioManagerMenu audiomanager;
    /// <summary>
    /// Belongs to this one component, not to the menu as a whole. Only the first press of
    /// "Button_Missions" takes the mission from the preferences; later presses keep whatever the
    /// panel has selected.
    /// </summary>
    public bool first_mission_open;
    /// <summary>
    /// Presses counted on this component while cheats are on; only the press that makes it exactly
    /// 5 has an effect.
    /// </summary>
    public int cheatcount;

    /// <summary>
    /// Runs for each object that carries this component, so each button wires its own listener,
    /// while the return from a mission is looked for on the side.
    /// </summary>
    public override void Awake()
    {
        // 1. the menu follows the system's sleep setting; the clock runs, whatever a level left held
        Screen.sleepTimeout = SleepTimeout.SystemSetting;
        ClockStop.ClearAll();
        // 2.
        var am = GameObject.Find("AudioManager");
        audiomanager = am ? am.GetComponent<AudioManagerMenu>() : null;
        btn = GetComponent<Button>();
        if (btn) btn.onClick.AddListener(onClick);
        canvas = MenuFind.Canvas();
        // 3. back from a finished mission: the mission panel opens on the next mission
        returnobj = GameObject.Find("return_in_menu_link");
        var link = returnobj ? returnobj.GetComponent<return_in_menu>() : null;
        // The match is case-sensitive and a null name is skipped. For "mission_5" the prefix is
        // cut off, "5" is parsed and the panel opens on mission 6.
        if (link && link.scene_name != null && link.scene_name.Contains("mission"))
        {
            var rest = link.scene_name.Replace("mission_", "");
            // A remainder that is not a plain number, such as "5_b", fails here without an
            // exception, and the menu stays on its main panel.
            if (int.TryParse(rest, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            {
                var mp = Panel("Panel_Mission_Menu");
                MenuFind.SetActive(mp, true);
                var mm = mp ? mp.GetComponent<Mission_Menu>() : null;
                // No upper limit is applied to n + 1 here; StartMission checks that the mission's
                // level exists before loading it.
                if (mm) mm.mission = n + 1;
                MenuFind.SetActive(Panel("Panel_Menu"), false);
            }
            // Done even if the number could not be parsed, so a marker that has been handled does
            // not open the mission panel again on a later menu load.
            Destroy(returnobj);
        }
    }

    /// <summary>
    /// Searches anew on each call, so a caller that needs the same panel repeatedly should keep the
    /// result in a local variable.
    /// </summary>
    GameObject Panel(string n) => MenuFind.Child(canvas ? canvas : MenuFind.Canvas(), n);
    void ShowPanel(string n, bool on) => MenuFind.SetActive(Panel(n), on);
    /// <summary>
    /// This and the next three properties give null when the panel is missing or lacks the
    /// component, so callers use "?." or test the result first.
    /// </summary>
    Mission_Menu MissionPanel => Panel("Panel_Mission_Menu")?.GetComponent<Mission_Menu>();
    FreePlay_Menu FreePlayPanel => Panel("Panel_FreePlay_Menu")?.GetComponent<FreePlay_Menu>();
    Settings_Menu SettingsPanel => Panel("Panel_Settings_Menu")?.GetComponent<Settings_Menu>();
    Panel_Menu MainPanel => Panel("Panel_Menu")?.GetComponent<Panel_Menu>();
    /// <summary>
    /// Sits on the canvas, not on a panel, so all buttons under one canvas read and write the same
    /// preference values.
    /// </summary>
    MenuPlayerPrefs Prefs_ => (canvas ? canvas : MenuFind.Canvas())?.GetComponent<MenuPlayerPrefs>();
    LocalizeMain Localizer => (canvas ? canvas : MenuFind.Canvas())?.GetComponent<LocalizeMain>();

    void Click() { if (audiomanager) audiomanager.Play_UI_Sound(audiomanager.click); }

    /// <summary>The commands that play no click of their own.</summary>
    static bool Silent(string n) => n is "Button_Buy_Train" or "Button_Cheat" or "Button_Back_from_Settings";

    /// <summary>
    /// An object name missing from the table gives neither a sound nor an action. The click is
    /// played before the command because a command may start a scene load.
    /// </summary>
    public void onClick()
    {
        // The name is read at click time, so renaming a button object in the scene breaks its link
        // to the table unless the key is changed too.
        string n = gameObject.name;
        if (!Silent(n) && Commands.ContainsKey(n)) Click();
        if (Commands.TryGetValue(n, out var cmd)) cmd(this);
    }

    /// <summary>The dispatch table: button object name to command.</summary>
    public static readonly Dictionary<string, Action<Main_menu>> Commands = BuildCommands();

    /// <summary>
    /// Runs once, when the static field is initialised. Keys are compared ordinally, so a key must
    /// equal the object's name letter for letter, including case.
    /// </summary>
    static Dictionary<string, Action<Main_menu>> BuildCommands()
    {
        var c = new Dictionary<string, Action<Main_menu>>(StringComparer.Ordinal)
        {
            ["Button_Missions"] = m =>
            {
                var mm = m.MissionPanel;
                if (!m.first_mission_open)
                {
                    var p = m.Prefs_;
                    if (mm && p) mm.mission = p.mission_value;
                    // Set even when the panel or the preferences were missing, so the copy is
                    // attempted only once per component.
                    m.first_mission_open = true;
                }
                m.ShowPanel("Panel_Mission_Menu", true); m.ShowPanel("Panel_Menu", false);
            },
            ["Button_FreePlay"] = m =>
            {
                var fp = m.FreePlayPanel;
                // The lock is rechecked only on a panel that has already started; the check is
                // skipped before that.
                if (fp && fp.started) fp.check_lock();
                m.ShowPanel("Panel_FreePlay_Menu", true); m.ShowPanel("Panel_Menu", false);
            },
            ["Button_Settings"] = m => { m.ShowPanel("Panel_Settings_Menu", true); m.ShowPanel("Panel_Menu", false); },
            ["Button_Back"] = m => { m.ShowPanel("Panel_Mission_Menu", false); m.ShowPanel("Panel_Menu", true); },
            ["Button_Back_from_FreePlay"] = m => { m.ShowPanel("Panel_FreePlay_Menu", false); m.ShowPanel("Panel_Menu", true); },
            ["Button_Back_from_Settings"] = m => m.SaveSettings(),
            ["Button_Load_FreePlay"] = m => m.ShowPanel("Panel_Load", true),
            ["Button_Back_from_Load"] = m => m.ShowPanel("Panel_Load", false),
            ["Button_Exit"] = m => m.MainPanel?.exit_window(),
            ["Panel_Message_Button"] = m => m.MainPanel?.DialogMessageClose(),
            ["Button_Login_Logout"] = m =>
            {
                m.ShowPanel("Panel_Login_Register", true);
                // The manager on "Adv" is preferred and the static one is used only if no such
                // object is found. An "Adv" without the component means no call at all.
                var adv = GameObject.Find("Adv");
                (adv ? adv.GetComponent<WebSyncManager>() : WebSyncManager.WSM)?.OnWindowOpen();
            },
            ["Button_Start"] = m => m.StartMission(),
            ["Button_Next"] = m => m.MissionPanel?.next_mission(),
            ["Button_Prev"] = m => m.MissionPanel?.prev_mission(),
            ["Button_Mission_Easy"] = m => m.MissionPanel?.set_difficulty_color(0),
            ["Button_Mission_Medium"] = m => m.MissionPanel?.set_difficulty_color(1),
            ["Button_Mission_Hard"] = m => m.MissionPanel?.set_difficulty_color(2),
            ["Button_TimeOfDay_Random_Missions"] = m => m.MissionPanel?.set_time_of_day(3),
            ["Button_Weather_Missions"] = m => m.MissionPanel?.set_sediment(),
            ["Button_Skip"] = m => { var ad = Advertisment.AD; if (ad && ad.RewardedAdIsLoaded()) ad.ShowRewardedAd(); },
            ["Button_Skip_test"] = m => { if (GameOptions.Cheats) m.MissionPanel?.skip_mission(); },
            ["Button_Start_FreePlay"] = m => m.StartFreePlay(),
            ["Button_Next_FreePlay"] = m => m.FreePlayPanel?.next_level(),
            ["Button_Prev_FreePlay"] = m => m.FreePlayPanel?.prev_level(),
            ["Button_Next_Task"] = m => m.FreePlayPanel?.next_task(),
            ["Button_Prev_Task"] = m => m.FreePlayPanel?.prev_task(),
            ["Button_Next_Train"] = m => m.FreePlayPanel?.next_train(),
            ["Button_Prev_Train"] = m => m.FreePlayPanel?.prev_train(),
            ["Button_Easy"] = m => m.FreePlayPanel?.set_difficulty_color(0),
            ["Button_Medium"] = m => m.FreePlayPanel?.set_difficulty_color(1),
            ["Button_Hard"] = m => m.FreePlayPanel?.set_difficulty_color(2),
            ["Button_Season_Summer"] = m => m.FreePlayPanel?.set_season(0),
            ["Button_Season_Autumn"] = m => m.FreePlayPanel?.set_season(1),
            ["Button_Season_Winter"] = m => m.FreePlayPanel?.set_season(2),
            ["Button_Season_Spring"] = m => m.FreePlayPanel?.set_season(3),
            ["Button_TimeOfDay_Day"] = m => m.FreePlayPanel?.set_time_of_day(0),
            ["Button_TimeOfDay_Sunset"] = m => m.FreePlayPanel?.set_time_of_day(1),
            ["Button_TimeOfDay_Night"] = m => m.FreePlayPanel?.set_time_of_day(2),
            ["Button_TimeOfDay_Random"] = m => m.FreePlayPanel?.set_time_of_day(3),
            ["Button_Weather"] = m => m.FreePlayPanel?.set_sediment(),
            ["Button_Options_FreePlay"] = m =>
            {
                // The options are put into the panel before it is shown; the current language is
                // applied last, once the panel is active. "Button_Close_Options" does the reverse
                // and reads them back before hiding it.
                m.FreePlayPanel?.set_options();
                m.ShowPanel("Panel_Freeplay_Options", true);
                m.Localizer?.SetCurrentLanguage(LocalDictionary.currentLanguage);
            },
            ["Button_Close_Options"] = m => { m.FreePlayPanel?.get_options(); m.ShowPanel("Panel_Freeplay_Options", false); },
            ["Button_Buy_Train"] = m =>
            {
                var fp = m.FreePlayPanel; var p = m.Prefs_;
                if (!fp || !p) return;
                // Having exactly the price is enough: 500 points against a price of 500 opens the
                // purchase window, 499 opens the refusal. Nothing is deducted here.
                if (p.available_points_value < fp.price) fp.not_enough_points_window();
                else fp.unlock_train_by_buy_window();
            },
            ["Button_Next_Language"] = m => m.SettingsPanel?.next_language(),
            ["Button_Prev_Language"] = m => m.SettingsPanel?.prev_language(),
            ["Button_Privacy_Settings"] = m =>
                GameOptions.Open(m.Localizer && m.Localizer.set_language == "Russian" ? GameOptions.PrivacyPolicyRussian : GameOptions.PrivacyPolicy),
            ["Button_Privacy_Protection_Settings"] = m => ConsentDialog.OpenFromSettings(),
            ["Button_Age_Substact"] = m => ConsentDialog.Button_Age_Substact(),
            ["Button_Age_Add"] = m => ConsentDialog.Button_Age_Add(),
            ["Button_1_Age"] = m => ConsentDialog.Button_Age_Ok(),
            ["Button_1_GDPR"] = m => ConsentDialog.Button_Yes_GDPR(),
            ["Button_2_GDPR"] = m => ConsentDialog.Button_No_GDPR(),
            ["Button_Show_Terms_Chinese"] = m => m.ChinesePages(privacy: false, terms: true),
            ["Button_Show_Privacy_Chinese"] = m => m.ChinesePages(privacy: true, terms: false),
            ["CQ_Button_Terms"] = m => MenuFind.SetActive(m.ChinesePanel("Panel_Chinese_Terms"), true),
            ["CQ_Button_Privacy"] = m => MenuFind.SetActive(m.ChinesePanel("Panel_Chinese_Privacy"), true),
            ["Button_Close_Chinese_Terms"] = m => MenuFind.SetActive(m.ChinesePanel("Panel_Chinese_Terms"), false),
            ["Button_Close_Chinese_Privacy"] = m => MenuFind.SetActive(m.ChinesePanel("Panel_Chinese_Privacy"), false),
            ["CQ_Button_2"] = m =>
            {
                var cs = m.Panel("Chinese_Panels");
                // The key comes from the start-screen component if there is one, otherwise from
                // PrefKeys. It is saved before the question closes, so the answer is on record by
                // then.
                Prefs.SetInt(cs ? cs.GetComponent<MenuChineseStart>()?.chinese_terms_are_accepted ?? PrefKeys.terms_are_accepted : PrefKeys.terms_are_accepted, 1);
                Prefs.Save();
                MenuFind.SetActive(m.ChinesePanel("Panel_Chinese_Question"), false);
            },
            ["CQ_Button_1"] = m => Panel_Menu.QuitApplication(),
            ["Button_Soc_Telegram"] = m => GameOptions.Open(GameOptions.ChannelMessenger),
            ["Button_Soc_Youtube"] = m => GameOptions.Open(GameOptions.ChannelVideo),
            ["Button_Soc_Rutube"] = m => GameOptions.Open(GameOptions.ChannelVideo2),
            ["Button_Soc_Vk"] = m => GameOptions.Open(GameOptions.ChannelSocial),
            ["Button_Soc_Discord"] = m => GameOptions.Open(GameOptions.ChannelChat),
            ["Button_Cheat"] = m =>
            {
                // Without the cheat option the press is not even counted.
                if (!GameOptions.Cheats) return;
                m.cheatcount++;
                if (m.cheatcount != 5) return;
                var p = m.Prefs_;
                // The value goes both into the live preferences component and into the stored key,
                // so the running menu and the next start agree.
                if (p) p.mission_complete_value = 28;
                Prefs.SetInt(PrefKeys.MissionComplete, 28);
                Prefs.Save();
            },
        };
        for (int i = 1; i <= 8; i++)
        {
            // The lambda needs its own copy: a "for" variable is shared by all the lambdas, and
            // after the loop each colour button would pass 9.
            int k = i;
            c["Button_Color_" + k] = m => m.FreePlayPanel?.set_train_color(k);
        }
        return c;
    }

    GameObject ChinesePanel(string n) => MenuFind.Child(Panel("Chinese_Panels"), n);

    /// <summary>
    /// Opens the parent first, since a child of an inactive object is not shown, then sets each
    /// page explicitly so that no page from an earlier visit stays open.
    /// </summary>
    void ChinesePages(bool privacy, bool terms)
    {
        var cs = Panel("Chinese_Panels");
        MenuFind.SetActive(cs, true);
        MenuFind.SetActive(MenuFind.Child(cs, "Panel_Chinese_Privacy"), privacy);
        MenuFind.SetActive(MenuFind.Child(cs, "Panel_Chinese_Terms"), terms);
        MenuFind.SetActive(MenuFind.Child(cs, "Panel_Chinese_Question"), false);
    }

    // ------------------------------------------------------------------ starting a mission

    /// <summary>The wagon limit of a mission: 60 below mission 27, 100 from it on.</summary>
    public static int MissionWagonLimit(int n) => n < 27 ? 60 : 100;

    /// <summary>
    /// Checks come before any change: with no panel, or with a mission that does not exist, nothing
    /// is stored and no button is disabled.
    /// </summary>
    public void StartMission()
    {
        var mm = MissionPanel;
        if (!mm) return;
        int n = mm.mission;
        // a mission whose level is not in this copy of the game yet says so instead of loading
        if (!MissionScenes.Exists(n))
        {
            mm.dialog_window_Single_Button(MenuFind.Tr("mission_not_ready"), MenuFind.Tr("okay"), mm.dialog_okay_pressed);
            return;
        }
        string scene = "Mission_" + n.ToString(CultureInfo.InvariantCulture);
        // Set before the load so the limit is in place when the level starts; mission 26 gets 60
        // and mission 27 gets 100.
        DataSettings.DS?.SetWagonCount(MissionWagonLimit(n));
        mm.set_play_not_pressed();
        // Blocks a second start, or leaving the panel, while the scene load is pending.
        foreach (var b in new[] { "Button_Start", "Button_Back", "Button_Skip" }) MenuFind.Child<Button>(mm.gameObject, b).SetInteractable(false);
        var p = Prefs_;
        // The stored number is what the first press of "Button_Missions" later puts back into the
        // panel.
        if (p) { p.mission_value = n; p.SaveMissionPrefs(); }
        SceneManager.LoadScene(scene);
    }

    // ------------------------------------------------------------------ starting free play

    public void StartFreePlay()
    {
        var fp = FreePlayPanel;
        // The empty-array test also protects the clamps below: Math.Clamp with a maximum of -1 and
        // a minimum of 0 throws.
        if (!fp || fp.levels.Length == 0 || fp.trains.Length == 0) return;
        foreach (var b in new[] { "Button_Start_FreePlay", "Button_Back_from_FreePlay", "Button_Load_FreePlay", "Button_Options_FreePlay" })
            MenuFind.Child<Button>(fp.gameObject, b).SetInteractable(false);
        // An index outside the list is pulled to its nearest end, so with 5 trains an index of 7
        // picks the last one, 4.
        var t = fp.trains[Math.Clamp(fp.train, 0, fp.trains.Length - 1)];
        var lv = fp.levels[Math.Clamp(fp.level, 0, fp.levels.Length - 1)];
        var linkGo = GameObject.Find("Freeplay_link");
        var link = linkGo ? linkGo.GetComponent<Freeplay_link>() : null;
        if (link)
        {
            // Marks the carrier to survive the load; the level recognises free play by finding it,
            // so this must happen before LoadScene.
            link.KeepForLevel();
            link.task = fp.taskkey;
            link.train = t.name;
            link.train_color_version = fp.train_color_number;
            link.train_power_type = t.powertype;
            link.difficulty = fp.difficulty;
            link.season = fp.season;
            link.time_of_day = fp.timeOfDay;
            link.sediment = fp.sediment;
        }
        var p = Prefs_;
        if (p)
        {
            // The colour stored here is train_color_number_real, while the carrier was given
            // train_color_number; keep the two apart when changing either.
            p.task_value = fp.task; p.level_value = fp.level; p.train_value = fp.train; p.train_color_value = fp.train_color_number_real;
            p.difficulty_value = fp.difficulty; p.season_value = fp.season; p.time_of_day_value = fp.timeOfDay; p.sediment_value = fp.sediment;
            p.SaveFreeplayPrefs();
        }
        var dpm = GameObject.Find("DataPersistenceManager");
        // The new game is announced with the level's scene name after the carrier is filled and
        // before the load begins.
        dpm?.GetComponent<DataPersistenceManager>()?.NewGame(lv.levelname);
        DataSettings.DS?.SetWagonCount(fp.GetMaxWagonCountSetting());
        // Started right before the load, so the measured time leaves out the preparation above.
        MenuTiming.LevelRequested();
        SceneManager.LoadScene(lv.levelname);
    }

    // ------------------------------------------------------------------ the settings panel

    /// <summary>Writes the settings panel back, stores it, sets the effects volume, then clicks at that volume.</summary>
    public void SaveSettings()
    {
        var sp = Panel("Panel_Settings_Menu");
        var p = Prefs_;
        if (p && sp)
        {
            // A slider that is not found reads as 0, and that 0 is then stored as the setting.
            float S(string n) => MenuFind.Child<Slider>(sp, n)?.value ?? 0f;
            // Gives 1 only for a toggle that exists and is on; a missing one counts as off.
            int T(string n) => MenuFind.Child<Toggle>(sp, n) is { } t && t.isOn ? 1 : 0;
            // The cast drops the fraction, so a slider at 2.7 is stored as 2.
            p.antialiasing_value = (int)S("Slider_Antialiasing");
            p.shadowquality_value = (int)S("Slider_ShadowQuality");
            p.fxvolume_value = S("Slider_FXVolume");
            p.musicvolume_value = S("Slider_MusicVolume");
            p.realistic_mode_value = T("Toggle_Realistic_Mode");
            p.simple_terrain_shader_value = T("Toggle_TerrainShader");
            p.use_postprocess_value = T("Toggle_PostProcess");
            p.use_different_wagon_color_multiplier_value = T("Toggle_ColorMultiplier");
            p.z_depth_quality_value = T("Toggle_ZDepthQuality");
            p.SavePrefs();
            if (audiomanager) audiomanager.setFXVolume(p.fxvolume_value);
        }
        // The dispatcher plays no click for this button, so this is the only one. It sounds, and
        // the panels switch, even if nothing could be saved.
        Click();
        ShowPanel("Panel_Settings_Menu", false);
        ShowPanel("Panel_Menu", true);
    }
}

/// <summary>On "return_in_menu_link", which a mission level keeps across the load of the menu: the finished scene.</summary>
public class return_in_menu : Component
{
    /// <summary>
    /// Left empty, it fails the "mission" test in Main_menu.Awake, and the object is then neither
    /// used nor destroyed there.
    /// </summary>
    public string scene_name = "";
}
