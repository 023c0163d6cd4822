/*
 * Drives the menu scene that MenuWorld builds and checks which panels, buttons and labels are
 * visible afterwards. A test first creates its MenuWorld, passing a callback when build flags or
 * stored settings have to be in place during set-up, then acts through clicks, panel methods or a
 * simulated back key, and reads the result from the game objects. Time moves on only through
 * Steps, where 60 steps stand for one second, so timed screens are checked by counting frames.
 * GameOptions, StoredSettings, WebSyncManager.WSM and MenuUi.BackKeyReleased are static, so the
 * panels and the test share them without passing anything along.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Frontend;

/// <summary>The main panel's dialogs and back key, the settings panel, the back-key chain and the China start screens.</summary>
public class PanelMenuTests
{
    /// <summary>
    /// Looked up again on each use, so it follows the world that is current; read it only after the
    /// test has created its MenuWorld.
    /// </summary>
    static Panel_Menu Main => MenuWorld.Panel<Panel_Menu>("Panel_Menu");

    /// <summary>
    /// Index 0 picks the first callback and 1 the second, while 7 matches neither, so the action
    /// that was set earlier stays. With a close button the back key closes the dialog even though
    /// the index is 1.
    /// </summary>
    [Theory]
    // close button, escape index: which action the back key runs ("" the one before)
    [InlineData(false, 0, "one")]
    [InlineData(false, 1, "two")]
    [InlineData(false, 7, "before")]
    [InlineData(true, 1, "close")]
    public void TheDialogsBackKeyFollowsItsEscapeIndex(bool close, int index, string expected)
    {
        using var w = new MenuWorld();
        var ran = new List<string>();
        var pm = Main;
        pm.escapeAction = () => ran.Add("before");
        // Opened after escapeAction is set, because the row with index 7 can only show "before" if
        // the dialog leaves an existing action in place.
        pm.dialog_window("text", "a", "b", () => ran.Add("one"), () => ran.Add("two"), close, index);
        Assert.Equal(close, MenuFind.Child(MenuWorld.Find("Panel_Dialog"), "Button_Close").activeSelf);
        pm.Escape();
        // For the close row only the hidden dialog is checked; the other rows demand that exactly
        // one callback ran, so a second one in the list would fail too.
        if (expected == "close") Assert.False(MenuWorld.Shown("Panel_Dialog"));
        else Assert.Equal(new[] { expected }, ran);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BackKeyOnTheMainPanelAsksToQuitAndCancelsTheQuestion(bool distribution)
    {
        using var w = new MenuWorld(_ => GameOptions.ForDistribution = distribution);
        var back = false;
        MenuUi.BackKeyReleased = () => back;
        // The delegate reads the local variable, so the key counts as released for this one step
        // only. Left at true, the next step would act on it again and close the dialog just
        // opened.
        back = true; w.Steps(1); back = false;
        Assert.True(MenuWorld.Shown("Panel_Dialog"));
        Assert.Equal(LocalDictionary.Text("quit"), MenuFind.Child<Text>(MenuWorld.Find("Panel_Dialog"), "Text_Message").text);
        back = true; w.Steps(1); back = false;
        Assert.False(MenuWorld.Shown("Panel_Dialog"));
        // Cancelling must not quit. The question is then opened again through exit_window and
        // confirmed with Button_1, which leaves a single "quit" in the list; both build kinds
        // expect the same.
        Assert.Empty(w.Quits);
        Main.exit_window();
        w.Click("Button_1", "Panel_Dialog");
        Assert.Equal(new[] { "quit" }, w.Quits);
    }

    /// <summary>
    /// Where two panels are named, the settings panel is the second one, and expecting another
    /// outcome also means that settings must stay open after the key.
    /// </summary>
    [Theory]
    // active panels (besides the main panel): what one release of the back key does
    [InlineData("", "quit dialog")]
    [InlineData("Panel_Mission_Menu", "mission closed")]
    [InlineData("Panel_FreePlay_Menu Panel_Settings_Menu", "free play closed")]
    [InlineData("Panel_Login_Register Panel_Settings_Menu", "account")]
    [InlineData("Panel_Settings_Menu", "settings closed")]
    [InlineData("Panel_Dialog_GDPR Panel_Settings_Menu", "consent answered")]
    public void BackKeyActsOnTheFirstActivePanelOnly(string panels, string expected)
    {
        using var w = new MenuWorld(_ => { StoredSettings.SetFloat("Version", 0.901f); });
        // The empty string of the first row splits into no names at all, so only the main panel is
        // up and the key falls through to the quit question.
        foreach (var p in panels.Split(' ', StringSplitOptions.RemoveEmptyEntries)) MenuFind.SetActive(MenuWorld.Find(p), true);
        // Gives the panels just switched on two frames of their own before the key is simulated.
        w.Steps(2);
        if (panels.Contains("GDPR"))
        {
            var gdpr = MenuWorld.Find("Panel_Dialog_GDPR");
            MenuFind.Child<InputField>(gdpr, "InputField_Age").text = "30";
            MenuFind.SetActive(MenuFind.Child(gdpr, "Panel_GDPR"), true);     // both pages up: both buttons act
        }
        var back = false;
        MenuUi.BackKeyReleased = () => back;
        back = true; w.Steps(1); back = false;
        // A panel that was never opened is not shown either, so each "closed" entry also asks
        // whether the row opened it. Without that, the mission entry would be true in the quit
        // row. The quit dialog needs no such guard, since there being shown is the event.
        var seen = new Dictionary<string, bool>
        {
            ["quit dialog"] = MenuWorld.Shown("Panel_Dialog"),
            ["mission closed"] = panels.Contains("Mission") && !MenuWorld.Shown("Panel_Mission_Menu"),
            ["free play closed"] = panels.Contains("FreePlay") && !MenuWorld.Shown("Panel_FreePlay_Menu"),
            ["account"] = panels.Contains("Login") && !MenuWorld.Shown("Panel_Login_Register"),
            ["settings closed"] = panels.Contains("Settings") && !MenuWorld.Shown("Panel_Settings_Menu"),
            ["consent answered"] = panels.Contains("GDPR") && !MenuWorld.Shown("Panel_Dialog_GDPR"),
        };
        // Compares two booleans: the expected outcome must have happened and the five others must
        // not. In the mission row, for example, "settings closed" is false and has to be false.
        foreach (var (what, happened) in seen) Assert.True(happened == (what == expected), $"{what}: {happened}");
        // One release pressed the buttons of both pages, so the typed age and the consent value
        // are both stored.
        if (expected == "consent answered") Assert.Equal((30, 1), (StoredSettings.GetInt("Age"), StoredSettings.GetInt("NPA")));
    }

    [Fact]
    public void MessageBoxShowsItsTextAndClosesFromItsButton()
    {
        using var w = new MenuWorld();
        Main.DialogMessage("hello");
        var box = MenuWorld.Find("Panel_Message");
        Assert.True(box.activeSelf);
        Assert.Equal("hello", MenuFind.Child<Text>(box, "Panel_Message_Text").text);
        Assert.Equal(LocalDictionary.Text("okay"), MenuFind.Child<Text>(box, "Text_Panel_Message_Button").text);
        w.Click("Panel_Message_Button");
        Assert.False(box.activeSelf);
    }

    /// <summary>
    /// The last column names the items that stay active, separated by spaces. Distribution removes
    /// two of the three items of the normal build and both items of the Chinese one, hence the
    /// empty list in the last row.
    /// </summary>
    [Theory]
    // Chinese build, for distribution: which of the build-dependent items stay
    [InlineData(false, true, "Button_Privacy_Protection_Settings")]
    [InlineData(false, false, "Socseti Button_Privacy_Settings Button_Privacy_Protection_Settings")]
    [InlineData(true, false, "Button_Show_Privacy_Chinese Button_Show_Terms_Chinese")]
    [InlineData(true, true, "")]
    public void BuildSettingsHideMenuItems(bool chinese, bool distribution, string kept)
    {
        using var w = new MenuWorld(_ => { GameOptions.ChineseBuild = chinese; GameOptions.ForDistribution = distribution; });
        var keep = kept.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        // Each of the five names is checked in each row, so an item that wrongly stays fails just
        // like one that wrongly goes. Find has to return inactive objects for this to work.
        foreach (var n in new[] { "Socseti", "Button_Privacy_Settings", "Button_Privacy_Protection_Settings", "Button_Show_Privacy_Chinese", "Button_Show_Terms_Chinese" })
            Assert.True(MenuWorld.Find(n).activeSelf == keep.Contains(n), n);
    }

    [Fact]
    public void ChannelButtonsBobFiveUnitsInPhaseSteps()
    {
        // At index 0 and time 0 the sine is 0, so the base value 10 comes back unchanged. Index 1
        // shifts the phase by 2.761 * 0.712345, about 1.967, whose sine is about 0.923, giving
        // about 14.61. The last check moves the time by one full period, 2π / 2.761 or about 2.28,
        // and must land on the same value.
        Assert.Equal(10f, Panel_Menu.BobX(10f, 0, 0f), 4);
        Assert.Equal(10f + 5f * MathF.Sin(2.761f * 0.712345f), Panel_Menu.BobX(10f, 1, 0f), 4);
        Assert.Equal(Panel_Menu.BobX(0f, 2, 1f), Panel_Menu.BobX(0f, 2, 1f + 2f * MathF.PI / 2.761f), 3);
    }

    // ------------------------------------------------------------------ settings panel

    [Fact]
    public void LanguageSteppingHidesTheButtonsAtTheEndsAndReappliesTheLanguage()
    {
        using var w = new MenuWorld();
        w.Click("Button_Settings");
        var sm = MenuWorld.Panel<Settings_Menu>("Panel_Settings_Menu");
        bool Shown(string n) => MenuFind.Child(sm.gameObject, n).activeSelf;
        // Language 0 is the first in the list, so there is nothing to step back to and only the
        // next button shows.
        Assert.Equal((0, false, true), (sm.cur_language, Shown("Button_Prev_Language"), Shown("Button_Next_Language")));
        // Called directly, since the button is hidden: the method itself must stop at 0 instead of
        // going to -1.
        sm.prev_language();
        Assert.Equal((0, "English"), (sm.cur_language, LocalDictionary.currentLanguage));
        sm.next_language();
        // Index 1 is the last language here, so the two buttons swap their visibility.
        Assert.Equal((1, true, false), (sm.cur_language, Shown("Button_Prev_Language"), Shown("Button_Next_Language")));
        Assert.Equal("Русский", MenuFind.Child<Text>(sm.gameObject, "Text_Language").text);
        // The expected title is looked up after the switch, so it is in the new language; a panel
        // that kept its old labels would fail here.
        Assert.Equal(LocalDictionary.Text("menu_settings"), MenuFind.Child<Text>(sm.gameObject, "Text_Title").text);
    }

    [Fact]
    public void WithOneLanguageBothSteppingButtonsAreHidden()
    {
        // Replaces the language list with a single entry, so index 0 is the first and the last at
        // once and both ends hide their button.
        using var w = new MenuWorld(_ => Resources.SetText("Languages", "{\"language\":[{\"language\":\"English\",\"language_name\":\"English\"}]}"));
        w.Click("Button_Settings");
        var sm = MenuWorld.Panel<Settings_Menu>("Panel_Settings_Menu");
        Assert.False(MenuFind.Child(sm.gameObject, "Button_Prev_Language").activeSelf);
        Assert.False(MenuFind.Child(sm.gameObject, "Button_Next_Language").activeSelf);
        // Stepping forward from the only language must leave the index and the current language
        // alone.
        sm.next_language();
        Assert.Equal((0, "English"), (sm.cur_language, LocalDictionary.currentLanguage));
    }

    [Fact]
    public void AccountButtonFollowsTheLoginStateWithinAFrame()
    {
        using var w = new MenuWorld();
        w.Click("Button_Settings");
        // The same label object is kept and read again later, so the panel has to change its text
        // in place.
        var label = MenuFind.FirstText(MenuWorld.Find("Button_Login_Logout"));
        Assert.Equal(LocalDictionary.Text("login_reg"), label.text);
        // Only the flag is set and nobody tells the panel, so it has to notice the new state by
        // itself during the next step.
        WebSyncManager.WSM.logedin = true;
        w.Steps(1);
        Assert.Equal(LocalDictionary.Text("logout_change_pass"), label.text);
        // Switching the language sets the labels anew; the button must then still show the text
        // for a logged-in user, now looked up in Russian, and not fall back to the login text.
        w.Click("Button_Next_Language");
        w.Steps(1);
        Assert.Equal(LocalDictionary.Text("logout_change_pass"), label.text);
        Assert.Equal("Russian", LocalDictionary.currentLanguage);
    }

    [Fact]
    public void SettingsWidgetsStartFromTheStoredSettings()
    {
        using var w = new MenuWorld(_ =>
        {
            StoredSettings.SetFloat("Version", 0.901f);
            StoredSettings.SetInt("ShadowQuality", 2); StoredSettings.SetFloat("MusicVolume", 0.3f); StoredSettings.SetInt("Post_Process", 1);
        });
        // The values were stored before this click, so the widgets must take them over. Nothing
        // was stored for the realistic mode, so its toggle shows the default, off.
        w.Click("Button_Settings");
        var sp = MenuWorld.Find("Panel_Settings_Menu");
        Assert.Equal(2f, MenuFind.Child<Slider>(sp, "Slider_ShadowQuality").value);
        Assert.Equal(0.3f, MenuFind.Child<Slider>(sp, "Slider_MusicVolume").value, 4);
        Assert.True(MenuFind.Child<Toggle>(sp, "Toggle_PostProcess").isOn);
        Assert.False(MenuFind.Child<Toggle>(sp, "Toggle_Realistic_Mode").isOn);
    }

    // ------------------------------------------------------------------ China start screens

    [Fact]
    public void NormalBuildShowsNoStartScreens()
    {
        using var w = new MenuWorld();
        Assert.False(MenuWorld.Find("Chinese_Panels").activeSelf);
    }

    /// <summary>
    /// Terms that were accepted before suppress the question, while the timed screens run in both
    /// cases.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ChinaBuildFadesItsScreensAndAsksForTheTermsOnce(bool accepted, bool question)
    {
        using var w = new MenuWorld(_ => { GameOptions.ChineseBuild = true; if (accepted) StoredSettings.SetInt("terms_are_accepted", 1); });
        var root = MenuWorld.Find("Chinese_Panels");
        Assert.True(root.activeSelf);
        Assert.True(MenuFind.Child(root, "Panel_Chinese").activeSelf);
        Assert.Equal(question, MenuFind.Child(root, "Panel_Chinese_Question").activeSelf);
        if (question)
        {
            var accept = MenuFind.Child<Button>(root, "CQ_Button_2");
            // The accept button is locked until the agreement toggle is on. Setting isOn unlocks
            // it at once, with no frame step in between.
            Assert.False(accept.interactable);
            MenuFind.Child<Toggle>(root, "Toggle_User_Agree_CQ").isOn = true;
            Assert.True(accept.interactable);
            w.Click("CQ_Button_2");
            Assert.Equal(1, StoredSettings.GetInt("terms_are_accepted"));
            Assert.False(MenuFind.Child(root, "Panel_Chinese_Question").activeSelf);
        }
        // After 4 s the first screen is still fading and so still active. After 6 s in all, its 3
        // + 2 s are over and the health screen has taken its place. At 10 s that one must be gone
        // too.
        w.Steps(60 * 4);                 // 3 s shown, then 2 s of fading
        Assert.True(MenuFind.Child(root, "Panel_Chinese").activeSelf);
        w.Steps(60 * 2);
        Assert.False(MenuFind.Child(root, "Panel_Chinese").activeSelf);
        Assert.True(MenuFind.Child(root, "Panel_Chinese_Health").activeSelf);
        w.Steps(60 * 4);                 // 2 s more, then its own fading
        Assert.False(MenuFind.Child(root, "Panel_Chinese_Health").activeSelf);
    }

    [Fact]
    public void ChinaScreensShowOnlyInTheAdvertManagersFirstSecond()
    {
        using var w = new MenuWorld(_ => GameOptions.ChineseBuild = true);
        // 90 steps are 1.5 s, enough for first_start to turn false.
        w.Steps(90);                     // the advert manager's first second has passed
        Assert.False(Advertisment.AD.first_start);
        // A component added this late has to hide its own object within one step, although the
        // build is still the Chinese one.
        var later = new GameObject("Chinese_Panels_later");
        later.AddComponent<MenuChineseStart>();
        w.Steps(1);
        Assert.False(later.activeSelf);
    }
}
