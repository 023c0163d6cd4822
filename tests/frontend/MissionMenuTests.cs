/*
 * Tests the mission panel inside a real menu: locking, stepping, the time of day switch, skipping
 * and text layout. The Menu helper stores the progress and the shown mission before the scene is
 * built, and the test then opens the panel with Button_Missions. From there most tests call the
 * panel's methods directly and compare its fields with its child objects and with StoredSettings,
 * since a change on the panel does not always reach the store at once.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Frontend;

public class MissionMenuTests
{
    /// <summary>
    /// The settings are written in MenuWorld's callback, before the menu reads them. The extra
    /// action runs last, so it can override the values above it.
    /// </summary>
    static MenuWorld Menu(int completed, int mission = 1, Action extra = null) => new(_ =>
    {
        StoredSettings.SetFloat("Version", 0.901f);
        StoredSettings.SetInt("MissionComplete", completed);
        StoredSettings.SetInt("Mission", mission);
        extra?.Invoke();
    });

    /// <summary>
    /// Reads the child's own flag, so it tells whether the panel hid that button, whatever state
    /// the parents are in.
    /// </summary>
    static bool Active(Mission_Menu mm, string n) => MenuFind.Child(mm.gameObject, n).activeSelf;
    static bool StartOpen(Mission_Menu mm) => MenuFind.Child<Button>(mm.gameObject, "Button_Start").interactable;

    /// <summary>
    /// A mission is open up to completed + 2. With 26 completed, 28 is the last open one; with 25
    /// the limit is 27, so 28 is locked.
    /// </summary>
    [Theory]
    // completed missions, shown mission, locked
    [InlineData(0, 1, false)]
    [InlineData(0, 2, false)]
    [InlineData(0, 3, true)]
    [InlineData(26, 28, false)]
    [InlineData(25, 28, true)]
    public void TheTwoMissionsAfterTheCompletedOnesAreOpen(int completed, int mission, bool locked)
    {
        using var w = Menu(completed, mission);
        w.Click("Button_Missions");
        var mm = w.Missions;
        Assert.Equal(mission, mm.mission);
        Assert.Equal(locked, MenuFind.Child<Image>(mm.gameObject, "Image_Map_Lock").enabled);
        Assert.Equal(!locked, StartOpen(mm));
    }

    [Fact]
    public void SteppingHidesTheButtonsAtTheEndsAndKeepsTheStoredMission()
    {
        // Starting at 27 of 28 puts the upper end one step away.
        using var w = Menu(28, 27);
        w.Click("Button_Missions");
        var mm = w.Missions;
        Assert.Equal(28, mm.mission_number);
        Assert.True(Active(mm, "Button_Next"));
        mm.next_mission();
        Assert.Equal(28, mm.mission);
        Assert.False(Active(mm, "Button_Next"));
        // A further step at the end must leave the mission at 28 and not wrap round to 1.
        mm.next_mission();
        Assert.Equal(28, mm.mission);
        // Thirty steps are more than the 27 needed to get from 28 to 1, so the lower end is tested
        // as well.
        for (int i = 0; i < 30; i++) mm.prev_mission();
        Assert.Equal(1, mm.mission);
        Assert.False(Active(mm, "Button_Prev"));
        Assert.True(Active(mm, "Button_Next"));
        Assert.Equal(LocalDictionary.Text("mission") + " 1", MenuFind.Child<Text>(mm.gameObject, "Text_Name").text);
        Assert.Equal(LocalDictionary.Text("mission_1"), MenuFind.Child<Text>(mm.gameObject, "Text_Description").text);
        Assert.Equal(27, StoredSettings.GetInt("Mission"));    // stepping stores nothing
    }

    [Fact]
    public void AStoredMissionBeyondTheCountIsClamped()
    {
        using var w = Menu(0, 40);
        w.Click("Button_Missions");
        // The number is cut to the mission count, not to the open missions: with none completed,
        // 28 is still shown although it is locked. The corrected number is also written back.
        Assert.Equal(28, w.Missions.mission);
        Assert.Equal(28, StoredSettings.GetInt("Mission"));
    }

    [Fact]
    public void TimeOfDaySwitchTogglesAndReachesTheStoreOnlyWithTheMissionPreferences()
    {
        using var w = Menu(0);
        w.Click("Button_Missions");
        var mm = w.Missions;
        var before = StoredSettings.GetInt("Missions_Time_Of_Day");
        mm.set_time_of_day(3);
        Assert.Equal(3, mm.timeOfDay);
        Assert.Same(mm.season_active_image, MenuFind.Child<Image>(mm.gameObject, "Button_TimeOfDay_Random_Missions").sprite);
        // Choosing the same value again switches it off, so 3 goes back to 0 and the button gets
        // its inactive sprite.
        mm.set_time_of_day(3);
        Assert.Equal(0, mm.timeOfDay);
        Assert.Same(mm.season_not_active_image, MenuFind.Child<Image>(mm.gameObject, "Button_TimeOfDay_Random_Missions").sprite);
        // The switch is turned on once more so that the panel holds 3 while the store still has
        // its old value; SaveMissionPrefs is what carries it over.
        mm.set_time_of_day(3);
        Assert.Equal(before, StoredSettings.GetInt("Missions_Time_Of_Day"));
        w.Prefs.SaveMissionPrefs();
        Assert.Equal(3, StoredSettings.GetInt("Missions_Time_Of_Day"));
    }

    /// <summary>
    /// The button needs a ready advert and a shown mission above the completed count: mission 1
    /// with 0 completed passes, while mission 2 with 3 completed does not.
    /// </summary>
    [Theory]
    // advert ready, completed, shown: the skip button can be pressed
    [InlineData(true, 0, 1, true)]
    [InlineData(false, 0, 1, false)]
    [InlineData(true, 1, 1, false)]
    [InlineData(true, 3, 2, false)]
    public void SkipFollowsTheAdvertAndTheShownMission(bool ready, int completed, int mission, bool pressable)
    {
        using var w = Menu(completed, mission);
        w.Adverts.rewardedReady = ready;
        w.Click("Button_Missions");
        w.Steps(1);
        Assert.Equal(pressable, MenuFind.Child<Button>(w.Missions.gameObject, "Button_Skip").interactable);
    }

    [Fact]
    public void ASkipCountsOneMoreMissionShowsTheNextAndStoresIt()
    {
        using var w = Menu(0);
        w.Click("Button_Missions");
        var mm = w.Missions;
        mm.skip_mission_invoke();
        Assert.Equal(0, mm.mission_complete);   // the skip runs by a delayed call
        w.Steps(2);
        // The completed count goes from 0 to 1 and the panel moves from mission 1 to 2, where both
        // step buttons have somewhere to go.
        Assert.Equal((1, 2), (mm.mission_complete, mm.mission));
        Assert.True(Active(mm, "Button_Next"));
        Assert.True(Active(mm, "Button_Prev"));
        StoredSettings.Reload();
        Assert.Equal((1, 2), (StoredSettings.GetInt("MissionComplete"), StoredSettings.GetInt("Mission")));
        Assert.True(MenuWorld.Shown("Panel_Dialog_Single_Button"));
        // The message names the skipped mission, 1, although the panel already shows 2.
        Assert.Equal(LocalDictionary.Text("skip_mission") + " 1", MenuFind.Child<Text>(MenuWorld.Find("Panel_Dialog_Single_Button"), "Text_Message").text);
        mm.Escape();                              // the back key runs the dialog's button
        Assert.False(MenuWorld.Shown("Panel_Dialog_Single_Button"));
        Assert.True(MenuWorld.Shown("Panel_Mission_Menu"));
        // With the dialog gone, the second Escape closes the panel itself and returns to the main
        // one.
        mm.Escape();
        Assert.False(MenuWorld.Shown("Panel_Mission_Menu"));
        Assert.True(MenuWorld.Shown("Panel_Menu"));
    }

    [Fact]
    public void SkippingTheLastMissionHidesTheSkipForGood()
    {
        using var w = Menu(27, 28);
        w.Adverts.rewardedReady = true;
        w.Click("Button_Missions");
        var mm = w.Missions;
        // Unlike skip_mission_invoke, this call takes effect at once. The count rises from 27 to
        // 28, but the shown mission stays at 28 because there is none after it.
        mm.skip_mission();
        Assert.Equal((28, 28), (mm.mission_complete, mm.mission));
        Assert.False(Active(mm, "Button_Next"));
        w.Steps(3);
        Assert.False(Active(mm, "Button_Skip"));
        // A skip with nothing left must not push the stored count past 28.
        mm.skip_mission();
        Assert.Equal(28, StoredSettings.GetInt("MissionComplete"));
    }

    [Fact]
    public void ChineseJapaneseAndKoreanDescriptionsKeepTheirSizeAndGetMoreLineSpacing()
    {
        using var w = Menu(0);
        w.Click("Button_Missions");
        var mm = w.Missions;
        var d = MenuFind.Child<Text>(mm.gameObject, "Text_Description");
        // The spacing is measured in English first, as the base for the comparison after the
        // language change.
        float spacing = d.lineSpacing;
        w.Click("Button_Back");
        LocalDictionary.CurrentLanguage = "Japanese";   // no dictionary of its own: English texts under that name
        LocalDictionary.currentLanguage = "Japanese";
        // The panel is closed and opened again because the text settings for the new language are
        // checked on opening.
        w.Click("Button_Missions");
        // Equal minimum and maximum sizes leave the automatic fit no room to shrink the text.
        Assert.Equal(d.resizeTextMaxSize, d.resizeTextMinSize);
        Assert.Equal(spacing * 1.15f, d.lineSpacing, 4);
    }
}
