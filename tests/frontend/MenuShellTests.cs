/*
 * Runs the menu scene headless through MenuWorld and checks panels, stored settings and the active
 * scene after buttons are pressed. A typical test builds a MenuWorld whose callback plants
 * settings or stub scenes before the menu loads, presses buttons with Click, which also runs one
 * frame, and then reads the result. Where a frame in between would spoil the check, or the handler
 * itself is under test, Press or onClick is called directly. Settings, options and singletons are
 * static and so shared between tests: MenuWorld resets much of that state, and a test that swaps
 * the audio device or the URL opener puts it back in a finally block.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Frontend;

/// <summary>The start scene, the menu's wake, its button dispatch and the hand-over to a level.</summary>
public class MenuShellTests
{
    /// <summary>
    /// Keeps the name and gain of one-shot sounds and ignores the other audio calls, so a test can
    /// tell whether a click was played and how loud without any sound output.
    /// </summary>
    sealed class RecordingDevice : IAudioDevice
    {
        /// <summary>
        /// Holds the shots in playing order. Tests clear it just before the press they examine, so
        /// that clicks from opening panels are not counted.
        /// </summary>
        public readonly List<(string clip, float gain)> shots = new();
        public void Sync(AudioSource s, bool audible, float gain, float pan) { }
        public void PlayOneShot(AudioSource s, AudioClip clip, float gain, float pan, float pitch) => shots.Add((clip.name, gain));
        public void Forget(AudioSource s) { }
        public void Update() { }
    }

    [Fact]
    public void StartSceneLoadsTheMenuOnItsTwentiethFrameExactlyOnce()
    {
        // No MenuWorld is built here, so the test has to reset the engine itself before it counts
        // frames.
        Engine.Reset();
        var loads = new List<(int frame, string scene)>();
        var old = start_scene.LoadScene;
        // The replacement loader notes the frame and the scene name but loads nothing, so the
        // start scene stays active and would have the chance to ask a second time.
        start_scene.LoadScene = s => loads.Add((Time.frameCount, s));
        try
        {
            start_scene.Register();
            Engine.LoadSceneNow(start_scene.SceneName);
            // Counting starts after the scene is in place: if the first step makes the frame count
            // first + 1, the twentieth makes it first + 20, which is the expected frame.
            int first = Time.frameCount;
            // Forty frames are twice the expected wait, so a request that repeated every twenty
            // frames would show up as a second entry in the list.
            for (int i = 0; i < 40; i++) Engine.Step(1f / 60f);
            Assert.Equal(new[] { (first + 20, "main_menu") }, loads);
        }
        finally { start_scene.LoadScene = old; }
    }

    [Fact]
    public void WakingTheMenuRunsTheClockThatALevelLeftHeld()
    {
        // Two different holds are placed before the scene is built. Releasing just one of them
        // would leave AnyHeld true, so waking the menu has to clear both.
        using var w = new MenuWorld(_ => { ClockStop.Hold(ClockStop.Pause); ClockStop.Hold(ClockStop.Minimap); });
        Assert.False(ClockStop.AnyHeld);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(SleepTimeout.SystemSetting, Screen.sleepTimeout);
    }

    /// <summary>Rows of the dispatch table: the button, then what must be shown and hidden afterwards.</summary>
    [Theory]
    [InlineData("Button_Missions", "Panel_Mission_Menu", "Panel_Menu")]
    [InlineData("Button_FreePlay", "Panel_FreePlay_Menu", "Panel_Menu")]
    [InlineData("Button_Settings", "Panel_Settings_Menu", "Panel_Menu")]
    [InlineData("Button_Exit", "Panel_Dialog Panel_Menu", "")]
    public void MainPanelButtonsOpenTheirPanels(string button, string shown, string hidden)
    {
        using var w = new MenuWorld();
        w.Click(button);
        // The lists are separated by spaces, so the Button_Exit row checks two panels: the dialog
        // opens over the main panel, which stays shown beneath it.
        foreach (var s in shown.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Assert.True(MenuWorld.Shown(s), s + " shown");
        foreach (var h in hidden.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Assert.False(MenuWorld.Shown(h), h + " hidden");
    }

    [Fact]
    public void AccountButtonOpensTheAccountWindow()
    {
        // Nobody is signed in, because MenuWorld points SecretSettings at a file in a new folder.
        // The account button belongs to the settings panel, so that panel is opened first.
        using var w = new MenuWorld();
        w.Click("Button_Settings");
        w.Click("Button_Login_Logout");
        Assert.True(MenuWorld.Shown("Panel_Login_Register"));
        Assert.True(MenuWorld.Shown("Panel_Login"));            // signed out: the sign-in page
    }

    [Theory]
    // open with, button, panel that closes, panel that shows again
    [InlineData("Button_Missions", "Button_Back", "Panel_Mission_Menu", "Panel_Menu")]
    [InlineData("Button_FreePlay", "Button_Back_from_FreePlay", "Panel_FreePlay_Menu", "Panel_Menu")]
    [InlineData("Button_Settings", "Button_Back_from_Settings", "Panel_Settings_Menu", "Panel_Menu")]
    public void BackButtonsReturnToTheMainPanel(string open, string back, string closes, string shows)
    {
        // The way in is pressed before the way back, so the closing panel was really open and a
        // pass cannot come from the menu's opening state.
        using var w = new MenuWorld();
        w.Click(open);
        w.Click(back);
        Assert.False(MenuWorld.Shown(closes));
        Assert.True(MenuWorld.Shown(shows));
    }

    [Fact]
    public void LoadPanelOpensAndClosesOverTheFreePlayPanel()
    {
        using var w = new MenuWorld();
        w.Click("Button_FreePlay");
        w.Click("Button_Load_FreePlay");
        Assert.True(MenuWorld.Shown("Panel_Load"));
        // Closing the load panel must uncover the free-play panel, not lead back to the main one,
        // hence the two checks that follow.
        w.Click("Button_Back_from_Load");
        Assert.False(MenuWorld.Shown("Panel_Load"));
        Assert.True(MenuWorld.Shown("Panel_FreePlay_Menu"));
    }

    [Fact]
    public void MissionAndFreePlayRowsForwardToTheirPanels()
    {
        // Walks through the rows of both panels in one menu, so the steps depend on each other:
        // the mission goes from 1 to 2 and back, and the train from 0 to 1 and back.
        using var w = new MenuWorld();
        w.Click("Button_Missions");
        var mm = w.Missions;
        w.Click("Button_Next");
        Assert.Equal(2, mm.mission);
        w.Click("Button_Prev");
        Assert.Equal(1, mm.mission);
        w.Click("Button_Mission_Medium");
        // The value is compared in two places, the panel's field and the preferences component on
        // the canvas, because a press has to reach both.
        Assert.Equal((1, 1), (mm.difficulty, w.Prefs.mission_difficulty_value));
        w.Click("Button_TimeOfDay_Random_Missions");
        Assert.Equal(3, w.Prefs.time_of_day_missions_value);
        w.Click("Button_Weather_Missions");
        Assert.Equal(1, w.Prefs.sediment_missions_value);
        w.Click("Button_Back");

        w.Click("Button_FreePlay");
        w.Steps(5);
        var fp = w.FreePlay;
        // The checks are lambdas so that they read the panel after the click; plain values would
        // be taken while the array is built. The order matters too, since Button_Prev_Train needs
        // the train at 1 to bring it back to 0.
        foreach (var (b, check) in new (string, Func<bool>)[]
        {
            ("Button_Easy", () => fp.difficulty == 0), ("Button_Season_Winter", () => fp.season == 2),
            ("Button_TimeOfDay_Night", () => fp.timeOfDay == 2), ("Button_Weather", () => fp.sediment == 1),
            ("Button_Color_2", () => fp.train_color_number_real == 2), ("Button_Next_Train", () => fp.train == 1),
            ("Button_Prev_Train", () => fp.train == 0),
        })
        {
            w.Click(b);
            Assert.True(check(), b);
        }
        w.Click("Button_Options_FreePlay");
        Assert.True(MenuWorld.Shown("Panel_Freeplay_Options"));
        w.Click("Button_Close_Options");
        Assert.False(MenuWorld.Shown("Panel_Freeplay_Options"));
    }

    [Theory]
    // a free-play row of the table, and what it leaves on the panel (over the small fixture catalogue)
    [InlineData("Button_Next_FreePlay", "level 1")]
    [InlineData("Button_Next_Task", "task 1")]
    [InlineData("Button_Next_Train", "train 1")]
    [InlineData("Button_Color_3", "livery 3")]
    [InlineData("Button_Medium", "difficulty 1")]
    [InlineData("Button_Hard", "difficulty 2")]
    [InlineData("Button_Season_Summer", "season 0")]
    [InlineData("Button_Season_Spring", "season 3")]
    [InlineData("Button_TimeOfDay_Sunset", "time 1")]
    [InlineData("Button_TimeOfDay_Random", "time 3")]
    public void EveryFreePlayRowReachesThePanel(string button, string expected)
    {
        // The difficulty is stored as 0 beforehand, so the rows that expect 1 or 2 can pass only
        // if the press changed it.
        using var w = FreePlayFixture.OpenedMenu(_ => StoredSettings.SetInt("Difficulty_Train", 0));
        var fp = w.FreePlay;
        w.Click(button);
        // The expected text is a field word and a number: "livery 3" gives what = "livery" and
        // value = 3, and the switch below then reads train_color_number_real. A word the switch
        // does not list is compared with timeOfDay, so new rows need a matching arm.
        var (what, value) = (expected.Split(' ')[0], int.Parse(expected.Split(' ')[1]));
        int got = what switch
        {
            "level" => fp.level, "task" => fp.task, "train" => fp.train, "livery" => fp.train_color_number_real,
            "difficulty" => fp.difficulty, "season" => fp.season, _ => fp.timeOfDay,
        };
        Assert.Equal(value, got);
        // The level and task rows also press the opposite button, which must bring the index from
        // 1 back to 0.
        if (button == "Button_Next_FreePlay") { w.Click("Button_Prev_FreePlay"); Assert.Equal(0, fp.level); }
        if (button == "Button_Next_Task") { w.Click("Button_Prev_Task"); Assert.Equal(0, fp.task); }
    }

    [Fact]
    public void SkipButtonShowsARewardedAdvertOnlyWhenOneIsReady()
    {
        using var w = new MenuWorld();
        w.Click("Button_Missions");
        // The handler is called directly because Click goes through the button, which cannot be
        // pressed while no advert is ready. That way the handler's own check is tested: the first
        // call shows nothing, and the second, with an advert ready, shows one.
        var skip = MenuWorld.Find("Button_Skip").GetComponent<Main_menu>();
        skip.onClick();
        Assert.Equal(0, w.Adverts.rewardedShown);
        w.Adverts.rewardedReady = true;
        skip.onClick();
        Assert.Equal(1, w.Adverts.rewardedShown);
    }

    [Fact]
    public void LanguageButtonsStepTheSettingsPanel()
    {
        using var w = new MenuWorld();
        w.Click("Button_Settings");
        w.Click("Button_Next_Language");
        // MenuWorld reports English as the device language, so one step forward gives Russian. The
        // running dictionary and the stored setting must both change, and one step back returns to
        // English.
        Assert.Equal("Russian", LocalDictionary.currentLanguage);
        Assert.Equal("Russian", StoredSettings.GetString("Language"));
        w.Click("Button_Prev_Language");
        Assert.Equal("English", LocalDictionary.currentLanguage);
    }

    [Fact]
    public void MissionsButtonShowsTheStoredMissionOnlyOnItsFirstPress()
    {
        // Five completed missions leave mission 3 open as well, so the step from the stored 2 to 3
        // meets no lock.
        using var w = new MenuWorld(_ => { StoredSettings.SetFloat("Version", 0.901f); StoredSettings.SetInt("Mission", 2); StoredSettings.SetInt("MissionComplete", 5); });
        w.Click("Button_Missions");
        Assert.Equal(2, w.Missions.mission);
        w.Click("Button_Next");
        w.Click("Button_Back");
        w.Click("Button_Missions");
        Assert.Equal(3, w.Missions.mission);     // the panel keeps the mission it showed
    }

    /// <summary>
    /// The next mission is the number in the scene name plus one: mission_5 gives 6, while
    /// mission_28 gives 29, which is cut back to 28. The last value is not checked in the rows
    /// where the main panel opens.
    /// </summary>
    [Theory]
    [InlineData("mission_5", true, 6)]
    [InlineData("mission_28", true, 28)]      // beyond the last mission: the panel clamps it
    [InlineData("mission_x", false, 1)]      // no number: the menu opens on its main panel
    [InlineData("level_1", false, 1)]        // not a mission: the link is left alone
    public void ReturnFromAMissionOpensTheMissionPanelOnTheNextMission(string scene, bool missionPanel, int shown)
    {
        using var w = new MenuWorld(_ =>
        {
            // The link stands for what a finished level leaves behind. It must exist before the
            // menu is built, because the menu looks for it as it starts, and DontDestroyOnLoad
            // carries it through the scene load.
            var link = new GameObject("return_in_menu_link").AddComponent<return_in_menu>();
            link.scene_name = scene;
            EngineObject.DontDestroyOnLoad(link.gameObject);
            StoredSettings.SetFloat("Version", 0.901f);
            StoredSettings.SetInt("MissionComplete", 28);
        });
        Assert.Equal(missionPanel, MenuWorld.Shown("Panel_Mission_Menu"));
        Assert.Equal(!missionPanel, MenuWorld.Shown("Panel_Menu"));
        if (missionPanel) Assert.Equal(shown, w.Missions.mission);
        bool linkLeft = Engine.AllObjects(true).Any(g => g.name == "return_in_menu_link");
        // The menu removes the link when the scene name contains "mission", even for mission_x,
        // which opens no mission panel. With level_1 the link must still be there.
        Assert.Equal(!scene.Contains("mission"), linkLeft);
    }

    /// <summary>
    /// The two rows sit on either side of a change in the limit: mission 26 allows 60 wagons and
    /// mission 27 allows 100.
    /// </summary>
    [Theory]
    [InlineData(26, 60)]
    [InlineData(27, 100)]
    public void StartingAMissionSetsItsWagonLimitStoresItAndLoadsItsScene(int mission, int limit)
    {
        string scene = MissionScenes.SceneName(mission);
        using var w = new MenuWorld(_ =>
        {
            // A path text and a stub scene are planted under the mission's own names, so the start
            // has something to load without building the real level. MenuWorld clears resource
            // overrides again when it is disposed.
            Resources.SetText("terrain/" + scene + "_path", "0\n");
            SceneManager.Register(scene, _ => new GameObject("mission_level"), "levels/" + scene);
            StoredSettings.SetFloat("Version", 0.901f);
            StoredSettings.SetInt("MissionComplete", 28);
            // The mission panel opens on the stored mission, so the test gets to 26 or 27 without
            // stepping through the others.
            StoredSettings.SetInt("Mission", mission);
        });
        w.Click("Button_Missions");
        Assert.Equal(mission, w.Missions.mission);
        var panel = w.Missions.gameObject;
        w.Click("Button_Start");   // the load happens at the end of the frame
        Assert.Equal(scene, SceneManager.GetActiveScene().name);
        // This is read after the scene has changed, so the limit has to outlive the menu that set
        // it.
        Assert.Equal(limit, DataSettings.DS.Max_wagon_count);
        Assert.Equal(mission, StoredSettings.GetInt("Mission"));
        Assert.NotNull(GameObject.Find("mission_level"));
        Assert.Null(Freeplay_link.Find());      // a mission carries no free-play carrier
        _ = panel;
    }

    /// <summary>
    /// Gives one row per mission number, from 1 up to MissionScenes.Count, in the object array form
    /// that MemberData needs. A change in the count changes the number of test cases with it.
    /// </summary>
    public static IEnumerable<object[]> EveryMission() => Enumerable.Range(1, MissionScenes.Count).Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(EveryMission))]
    public void EveryMissionOfTheMenuIsInThisCopyAndItsStartLoadsItsScene(int mission)
    {
        // the packaged missions list, maps and targets decide; the scene itself is a stand-in here (the
        // scripted players start every mission's real scene)
        string scene = MissionScenes.SceneName(mission);
        using var w = new MenuWorld(_ =>
        {
            // Only the scene is replaced. Unlike the wagon limit test, no path text is planted, so
            // a mission whose packaged data is absent fails here.
            SceneManager.Register(scene, _ => new GameObject("mission_level"), "levels/" + scene);
            StoredSettings.SetFloat("Version", 0.901f);
            StoredSettings.SetInt("MissionComplete", 28);
            StoredSettings.SetInt("Mission", mission);
        });
        Assert.True(MissionScenes.Exists(mission), $"mission {mission} is in this copy");
        w.Click("Button_Missions");
        Assert.Equal(mission, w.Missions.mission);
        w.Click("Button_Start");
        // A refused start shows this dialog and stays in the menu, so its absence is checked
        // before the scene name.
        Assert.False(MenuWorld.Shown("Panel_Dialog_Single_Button"));
        Assert.Equal(scene, SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("mission_level"));
    }

    [Fact]
    public void StartingAMissionThatIsNotBuiltSaysSoAndKeepsTheButtons()
    {
        using var w = new MenuWorld(_ =>
        {
            StoredSettings.SetFloat("Version", 0.901f);
            StoredSettings.SetInt("MissionComplete", 28);
            StoredSettings.SetInt("Mission", 3);
            // The override replaces the missions list with a lone comment line, so mission 3 is
            // unlocked and can be chosen but has no map to start on.
            Resources.SetText("missions", "# no mission is on a map in this copy\n");
        });
        w.Click("Button_Missions");
        w.Click("Button_Start");
        Assert.Equal("main_menu", SceneManager.GetActiveScene().name);
        Assert.True(MenuWorld.Shown("Panel_Dialog_Single_Button"));
        Assert.Equal(LocalDictionary.Text("mission_not_ready"), MenuFind.Child<Text>(MenuWorld.Find("Panel_Dialog_Single_Button"), "Text_Message").text);
        // After the refusal the player is still in the menu, so Start and Back must both be
        // pressable; otherwise the panel would be a dead end.
        Assert.True(MenuFind.Child<Button>(w.Missions.gameObject, "Button_Start").interactable);
        Assert.True(MenuFind.Child<Button>(w.Missions.gameObject, "Button_Back").interactable);
        // With the dialog open, Escape closes the dialog first, as the back key would.
        w.Missions.Escape();
        Assert.False(MenuWorld.Shown("Panel_Dialog_Single_Button"));
    }

    [Fact]
    public void StartingFreePlayCarriesTheChoicesIntoTheLevelOnce()
    {
        var loads = new List<string>();
        using var w = new MenuWorld(_ =>
        {
            // The stub level notes its name whenever it is built, so the length of the list is the
            // number of times the level was really loaded.
            SceneManager.Register("level_1", s => loads.Add(s.name), "levels/level_1");
            StoredSettings.SetFloat("Version", 0.901f);
            // The stored choice 2 is what becomes the limit of 140 wagons checked after the start.
            StoredSettings.SetInt("Wagon_Limit", 2);
        });
        w.Click("Button_FreePlay");
        w.Steps(5);
        var fp = w.FreePlay;
        w.Click("Button_Next_Train");
        w.Click("Button_Color_2");
        w.Click("Button_Season_Autumn");
        w.Steps(5);
        // Five frames after the last choice renderStatus stands at 3, and the start is pressed
        // from that state.
        Assert.Equal(3, fp.renderStatus);
        var start = MenuFind.Child<Button>(fp.gameObject, "Button_Start_FreePlay");
        // Press is used instead of Click because Click runs a frame, and the level would then load
        // before the second press could happen.
        start.Press();
        start.Press();                    // a second press in the same frame starts nothing more
        // The buttons are checked before the next frame, while the menu still exists. Locking them
        // keeps the player from leaving or changing the choices once the start is under way.
        foreach (var b in new[] { "Button_Start_FreePlay", "Button_Back_from_FreePlay", "Button_Load_FreePlay", "Button_Options_FreePlay" })
            Assert.False(MenuFind.Child<Button>(fp.gameObject, b).interactable, b);
        w.Steps(1);
        Assert.Equal(new[] { "level_1" }, loads);
        // The link is looked up after the level has loaded, which shows that it survived the scene
        // change and is there for the level to read.
        var link = Freeplay_link.Find();
        Assert.NotNull(link);
        // The presses map to these values: one step from train 0 gives index 1, which is EMU_6,
        // Button_Color_2 gives livery 2, and Button_Season_Autumn gives season 1. The link carries
        // the train's name, while the settings checked below store its index.
        Assert.Equal(("passenger", "EMU_6", 2, 0, 1), (link.task, link.train, link.train_color_version, link.train_power_type, link.season));
        Assert.Equal("", link.loadFromFile);
        Assert.Equal(140, DataSettings.DS.Max_wagon_count);
        var dpm = DataPersistenceManager.DPM;
        Assert.Equal(("level_1", "EMU_6"), (dpm.gameData.level, dpm.gameData.train));
        Assert.Equal((1, 2, 1), (StoredSettings.GetInt("Freeplay_Train"), StoredSettings.GetInt("Freeplay_Train_Color"), StoredSettings.GetInt("Season")));
    }

    [Fact]
    public void SettingsAreStoredAndTheClickIsHeardAtTheNewEffectsVolume()
    {
        var device = new RecordingDevice();
        // The device is installed in the callback so that it is already in place when the menu
        // scene is built.
        using var w = new MenuWorld(_ => AudioSystem.Device = device);
        try
        {
            w.Click("Button_Settings");
            var sp = MenuWorld.Find("Panel_Settings_Menu");
            MenuFind.Child<Slider>(sp, "Slider_FXVolume").value = 0.25f;
            MenuFind.Child<Slider>(sp, "Slider_ShadowQuality").value = 2f;
            MenuFind.Child<Toggle>(sp, "Toggle_Realistic_Mode").isOn = true;
            // Shots made while opening the panel and moving the controls are dropped, so the
            // single shot expected below can come only from the Back button.
            device.shots.Clear();
            w.Click("Button_Back_from_Settings");
            // Reloading makes the comparison use what was written to the file, so values that were
            // merely set in memory would not pass.
            StoredSettings.Reload();
            Assert.Equal((0.25f, 2, 1), (StoredSettings.GetFloat("FXVolume"), StoredSettings.GetInt("ShadowQuality"), StoredSettings.GetInt("Realistic_Mode")));
            var click = Assert.Single(device.shots);
            Assert.Equal("menu_click", click.clip);
            // The gain equals the slider value just chosen, so the new volume has to be applied
            // before the click is played. The last argument compares to three decimals.
            Assert.Equal(0.25f, click.gain, 3);
        }
        finally { AudioSystem.Device = null; }
    }

    /// <summary>
    /// The price is 3000, so the rows test its edge: 2999 points are refused and exactly 3000 are
    /// enough.
    /// </summary>
    [Theory]
    [InlineData(2999, "not_enough_points")]
    [InlineData(3000, "unlock_the_train")]
    public void BuyTrainOpensTheUnlockOrTheNotEnoughPointsWindowWithoutAClick(int points, string key)
    {
        var device = new RecordingDevice();
        using var w = new MenuWorld(_ =>
        {
            AudioSystem.Device = device;
            StoredSettings.SetFloat("Version", 0.901f);
            StoredSettings.SetInt("Available_Points", points);
            // With livery 3 stored, the panel opens on a choice that costs 3000. The test confirms
            // that price before buying, so a changed price fails there and not in the dialog text.
            StoredSettings.SetInt("Freeplay_Train_Color", 3);
        });
        try
        {
            w.Click("Button_FreePlay");
            w.Steps(5);
            Assert.Equal(3000, w.FreePlay.price);
            device.shots.Clear();
            w.Click("Button_Buy_Train");
            // This button opens its dialog silently; the list was cleared just before the press,
            // so a click sound would appear in it.
            Assert.Empty(device.shots);
            Assert.True(MenuWorld.Shown("Panel_Dialog"));
            Assert.Equal(LocalDictionary.Text(key), MenuFind.Child<Text>(MenuWorld.Find("Panel_Dialog"), "Text_Message").text);
        }
        finally { AudioSystem.Device = null; }
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 28)]
    public void CheatButtonOpensEveryMissionOnItsFifthPressOnlyWithTheSwitch(bool cheats, int completed)
    {
        using var w = new MenuWorld(_ => GameOptions.Cheats = cheats);
        var cheat = MenuWorld.Find("Button_Cheat");
        Assert.Equal(cheats, cheat != null);
        // Without the switch the scene has no cheat button, so a bare object with the same name is
        // made. The handler goes by the object's name, which lets the test show that the press is
        // refused there too and not merely hidden.
        var mm = cheat ? cheat.GetComponent<Main_menu>() : new GameObject("Button_Cheat").AddComponent<Main_menu>();
        // Four presses must leave the count at 0 in either row. The fifth raises it to 28 when
        // cheats are on, and a sixth changes nothing more.
        for (int i = 1; i <= 4; i++) { mm.onClick(); Assert.Equal(0, StoredSettings.GetInt("MissionComplete")); }
        mm.onClick();
        Assert.Equal(completed, StoredSettings.GetInt("MissionComplete"));
        Assert.Equal(completed, w.Prefs.mission_complete_value);
        mm.onClick();
        Assert.Equal(completed, StoredSettings.GetInt("MissionComplete"));
        Assert.Equal(cheats, MenuWorld.Find("Button_Skip_test") != null);
    }

    [Fact]
    public void PageButtonsOpenTheirAddressesAndNothingWithoutOne()
    {
        var opened = new List<string>();
        // Four static values are saved as one tuple and put back in the finally block, so later
        // tests do not inherit the example addresses.
        var old = (Application.UrlOpener, GameOptions.PrivacyPolicy, GameOptions.PrivacyPolicyRussian, GameOptions.ChannelVideo);
        // The opener records the address and reports success, so no browser is started.
        Application.UrlOpener = u => { opened.Add(u); return true; };
        try
        {
            using var w = new MenuWorld(_ => GameOptions.ForDistribution = false);
            foreach (var n in new[] { "Button_Privacy_Settings", "Button_Soc_Youtube" }) MenuFind.UnderCanvas(n).GetComponent<Main_menu>().onClick();
            Assert.Empty(opened);                            // the game ships no addresses
            (GameOptions.PrivacyPolicy, GameOptions.PrivacyPolicyRussian, GameOptions.ChannelVideo) = ("https://example.org/privacy", "https://example.org/ru/privacy", "https://example.org/video");
            // The language is still English here, so the first address is expected. The same
            // button is pressed again after the switch to Russian and must then open the Russian
            // page.
            MenuFind.UnderCanvas("Button_Privacy_Settings").GetComponent<Main_menu>().onClick();
            w.Click("Button_Settings");
            w.Click("Button_Next_Language");               // Russian, set through the canvas's localiser
            MenuFind.UnderCanvas("Button_Privacy_Settings").GetComponent<Main_menu>().onClick();
            MenuFind.UnderCanvas("Button_Soc_Youtube").GetComponent<Main_menu>().onClick();
            Assert.Equal(new[] { "https://example.org/privacy", "https://example.org/ru/privacy", "https://example.org/video" }, opened);
        }
        finally { (Application.UrlOpener, GameOptions.PrivacyPolicy, GameOptions.PrivacyPolicyRussian, GameOptions.ChannelVideo) = old; }
    }

    [Fact]
    public void ChinaPagesOpenAndCloseFromTheirButtons()
    {
        using var w = new MenuWorld(_ => GameOptions.ForDistribution = false);
        var root = MenuWorld.Find("Chinese_Panels");
        void Run(string n) => MenuFind.UnderCanvas(n).GetComponent<Main_menu>().onClick();
        // activeSelf is the object's own flag and ignores its parents, so a page can count as
        // shown under a hidden root. That is why the first check below also tests the root itself.
        bool Shown(string n) => MenuFind.Child(root, n).activeSelf;
        Run("Button_Show_Terms_Chinese");
        Assert.Equal((true, true, false, false), (root.activeSelf, Shown("Panel_Chinese_Terms"), Shown("Panel_Chinese_Privacy"), Shown("Panel_Chinese_Question")));
        // Opening the privacy page must also close the terms page, so the two do not lie on top of
        // each other.
        Run("Button_Show_Privacy_Chinese");
        Assert.Equal((false, true), (Shown("Panel_Chinese_Terms"), Shown("Panel_Chinese_Privacy")));
        Run("Button_Close_Chinese_Privacy");
        Assert.False(Shown("Panel_Chinese_Privacy"));
        Run("CQ_Button_Terms");
        Assert.True(Shown("Panel_Chinese_Terms"));
        Run("Button_Close_Chinese_Terms");
        Assert.False(Shown("Panel_Chinese_Terms"));
        Run("CQ_Button_1");
        // The quit is caught by the delegate MenuWorld installs and noted in Quits, so the test
        // process keeps running.
        Assert.Equal(new[] { "quit" }, w.Quits);
    }

    /// <summary>
    /// The limit itself belongs to the lower side: 1.78 gives 0 and 1.781 gives 1. A 16:9 screen
    /// has an aspect of about 1.7778 and so lies just below it.
    /// </summary>
    [Theory]
    [InlineData(1.781f, 1f)]
    [InlineData(1.78f, 0f)]
    [InlineData(4f / 3f, 0f)]
    [InlineData(2.33f, 1f)]
    public void CanvasMatchesHeightOnlyAboveAnAspectOf178(float aspect, float match)
    {
        Assert.Equal(match, Main_menu_scaler.MatchFor(aspect));
    }

    [Fact]
    public void TheMenuCanBeLoadedAgainInTheSameRun()
    {
        using var w = new MenuWorld();
        var ad = Advertisment.AD;
        // The count is taken after the first build, so the final comparison covers the second load
        // and the presses that follow it.
        int exceptions = Engine.ExceptionCount;
        bool throwing = Engine.ThrowExceptions;
        // With throwing off, an exception inside the engine's frame is expected to show in
        // ExceptionCount instead of ending the test at once. The old setting is restored in the
        // finally block.
        Engine.ThrowExceptions = false;
        try
        {
            SceneManager.LoadScene(MenuScene.Name);      // as a level does when it ends
            w.Steps(3);
            Assert.Same(ad, Advertisment.AD);               // the first advert manager stays
            // The reloaded scene brings an advert object of its own, and the duplicate must be
            // gone after the three frames.
            Assert.Single(Engine.AllObjects(true), g => g.name == "Adv");
            w.Click("Button_FreePlay");
            w.Steps(6);
            Assert.Equal(3, w.FreePlay.renderStatus);
            Assert.Equal(exceptions, Engine.ExceptionCount);
        }
        finally { Engine.ThrowExceptions = throwing; }
    }

    [Fact]
    public void ANameOutsideTheTableDoesNothing()
    {
        var device = new RecordingDevice();
        using var w = new MenuWorld(_ => AudioSystem.Device = device);
        try
        {
            // Dispatch goes by the object's name, so an unknown name must fall through: no click
            // is heard and the main panel stays open.
            var b = new GameObject("Button_Nothing").AddComponent<Main_menu>();
            b.onClick();
            Assert.Empty(device.shots);
            Assert.True(MenuWorld.Shown("Panel_Menu"));
        }
        finally { AudioSystem.Device = null; }
    }
}
