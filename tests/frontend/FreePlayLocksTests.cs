/*
 * Exercises the rules that keep a livery, a level or the start button closed in the free-play
 * menu, and the ways to open them. Stored settings are written before the menu opens; check_lock
 * then works out the state, and the tests compare its result with the controls on the panel. An
 * unlock leaves an integer flag named after the train and livery number, and LiveryLocked, later
 * check_lock calls and the string of unlocked liveries all depend on these flags. Tests of odd or
 * remote liveries build trains with the helper, the others use the fixture's catalogue.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Frontend;

public class FreePlayLocksTests
{
    /// <summary>
    /// Sets paid_for_money_from to the number of built-in liveries, so any number added beyond it
    /// counts as remote. Without an order the liveries run 1, 2, 3; a given order must have at
    /// least as many entries as there are liveries.
    /// </summary>
    static FreePlay_Menu.Train Train(string name, int liveries, int paidFrom, int type = 0, int[] order = null)
    {
        var t = new FreePlay_Menu.Train { name = name, type = type, paid_from = paidFrom, paid_for_money_from = liveries };
        for (int i = 0; i < liveries; i++) { t.color.Add("ffffff"); t.color_order.Add(order?[i] ?? i + 1); }
        return t;
    }

    /// <summary>
    /// With four built-in liveries, paid from the third, the price rises by 3000 a step: livery 3
    /// costs 3000 and livery 4 costs 6000. The price is compared only in the locked rows.
    /// </summary>
    [Theory]
    // livery number: locked (without its flag), price
    [InlineData(1, false, 0)]
    [InlineData(2, false, 0)]
    [InlineData(3, true, 3000)]
    [InlineData(4, true, 6000)]
    [InlineData(5, false, 0)]     // remote liveries are never locked
    [InlineData(6, false, 0)]
    public void LiveriesFromThePaidOneOnAreLockedForRisingPrices(int n, bool locked, int price)
    {
        using var w = new MenuWorld();
        var t = Train("T", 4, 3);
        // Numbers 5 and 6 lie past the four built-in liveries, so their flags restart at p1:
        // livery 6 gives T_p2.
        t.color_order.AddRange(new[] { 5, 6 });
        Assert.Equal(locked, FreePlay_Menu.LiveryLocked(t, n));
        if (locked) Assert.Equal(price, FreePlay_Menu.LiveryPrice(t, n));
        Prefs.SetInt(FreePlay_Menu.LiveryFlag(t, n), 1);
        Assert.False(FreePlay_Menu.LiveryLocked(t, n));
        Assert.Equal(n <= 4 ? "T_" + n : "T_p" + (n - 4), FreePlay_Menu.LiveryFlag(t, n));
    }

    [Fact]
    public void UnlockingByPointsWritesTheFlagAndThePointsTogetherAndUploads()
    {
        // Livery 3 of train A costs 3000, exactly the stored points, so the purchase must succeed
        // and leave zero.
        using var w = FreePlayFixture.OpenedMenu(_ => { StoredSettings.SetInt("Available_Points", 3000); StoredSettings.SetInt("Freeplay_Train_Color", 3); });
        var fp = w.FreePlay;
        Assert.Equal(FreePlay_Menu.LockResult.LiveryLocked, fp.check_lock());
        Assert.True(MenuFind.Child(fp.gameObject, "Button_Buy_Train").activeSelf);
        Assert.False(MenuFind.Child<Button>(fp.gameObject, "Button_Start_FreePlay").interactable);
        w.Click("Button_Buy_Train");
        var wsm = WebSyncManager.WSM;
        wsm.logedin = wsm.userDataIsSynced = true;     // signed in and in step: an upload starts at once
        w.Click("Button_1", "Panel_Dialog");
        Assert.Equal("00000", MenuFind.Child<Text>(fp.gameObject, "Text_Points_Value").text);
        StoredSettings.Reload();                       // both reached the disk
        Assert.Equal((1, 0), (StoredSettings.GetInt("A_3"), StoredSettings.GetInt("Available_Points")));
        Assert.Equal("A:3", wsm.userData.trains);       // the upload carries the new livery
        Assert.Equal(FreePlay_Menu.LockResult.Open, fp.check_lock());
        Assert.False(MenuWorld.Shown("Panel_Dialog"));
        fp.unlock_train_by_buy();                      // a second press takes no more points
        Assert.Equal(0, w.Prefs.available_points_value);
    }

    [Fact]
    public void UnlockingByAnAdvertNeedsALoadedAdvertAndGrantsTheLiveryAfterTheReward()
    {
        using var w = FreePlayFixture.OpenedMenu(_ => StoredSettings.SetInt("Freeplay_Train_Color", 4));
        var fp = w.FreePlay;
        var ad = Advertisment.AD;
        // The dialog is opened before any advert is ready, so its advert button starts disabled
        // and a direct call to unlock_train_by_ad shows nothing.
        fp.not_enough_points_window();
        var adButton = MenuFind.Child<Button>(MenuWorld.Find("Panel_Dialog"), "Button_2");
        Assert.False(adButton.interactable);
        fp.unlock_train_by_ad();
        Assert.Equal(0, w.Adverts.rewardedShown);
        w.Adverts.rewardedReady = true;
        w.Steps(1);
        Assert.True(adButton.interactable);            // follows the advert every frame
        fp.unlock_train_by_ad();
        Assert.Equal(1, w.Adverts.rewardedShown);
        // The test calls the reward handler itself, since showing the advert only raises a counter
        // here. The flag must still be absent straight after the call and present after one step.
        fp.unlock_reward();
        Assert.False(Prefs.HasKey("A_4"));             // granted by a delayed call
        w.Steps(1);
        StoredSettings.Reload();
        Assert.Equal(1, StoredSettings.GetInt("A_4"));
        Assert.False(MenuWorld.Shown("Panel_Dialog"));
    }

    /// <summary>
    /// The second level needs 10 missions and the bound is inclusive: 9 keep it locked, 10 open it.
    /// </summary>
    [Theory]
    [InlineData(9, true)]
    [InlineData(10, false)]
    public void ALevelNeedsItsCompletedMissions(int completed, bool locked)
    {
        using var w = FreePlayFixture.OpenedMenu(_ => { StoredSettings.SetInt("MissionComplete", completed); StoredSettings.SetInt("Freeplay_Level", 1); });
        var fp = w.FreePlay;
        // Train E, the one of the level's task type, needs only 5 missions. Both rows meet that,
        // so the level alone decides the result.
        Assert.Equal(4, fp.train);
        var result = fp.check_lock();
        Assert.Equal(locked, MenuFind.Child<Image>(fp.gameObject, "Image_Map_FreePlay_Lock").enabled);
        Assert.Equal(locked, MenuFind.Child<Text>(fp.gameObject, "Text_Unlock").enabled);
        Assert.Equal(locked ? FreePlay_Menu.LockResult.Blocked : FreePlay_Menu.LockResult.Open, result);
        Assert.Equal(!locked, MenuFind.Child<Button>(fp.gameObject, "Button_Start_FreePlay").interactable);
    }

    [Theory]
    [InlineData(0, FreePlay_Menu.LockResult.MetroOnly)]
    [InlineData(1, FreePlay_Menu.LockResult.Open)]
    public void AMetroTrainRunsOnlyOnALevelWithAMetroLine(int subway, FreePlay_Menu.LockResult expected)
    {
        using var w = FreePlayFixture.OpenedMenu(_ => { StoredSettings.SetInt("Freeplay_Task", 1); StoredSettings.SetInt("Freeplay_Train", 3); });
        var fp = w.FreePlay;
        Assert.Equal(3, fp.train);                      // D, the metro train, of the task's type
        // Changes the loaded level in place; check_lock must read the value afresh, as the panel
        // is already open.
        fp.levels[0].subway = subway;
        Assert.Equal(expected, fp.check_lock());
        if (expected == FreePlay_Menu.LockResult.MetroOnly)
        {
            Assert.Equal(LocalDictionary.Text("available_on_metro_map"), MenuFind.Child<Text>(fp.gameObject, "Text_Unlock_by_Points").text);
            Assert.False(MenuFind.Child<Button>(fp.gameObject, "Button_Start_FreePlay").interactable);
        }
    }

    [Fact]
    public void ThePriceIsWrittenEveryWhereTheTextSays3000()
    {
        using var w = FreePlayFixture.OpenedMenu(_ => StoredSettings.SetInt("Freeplay_Train_Color", 4));
        // Replaced after the panel opened, so the explicit check_lock below has to rebuild the
        // text. Livery 4 costs 6000, and both occurrences of 3000 must change.
        LocalDictionary.dictionary["to_unlock_by_points"] = "3000 points (3000)";
        var fp = w.FreePlay;
        fp.check_lock();
        Assert.Equal("6000 points (6000)", MenuFind.Child<Text>(fp.gameObject, "Text_Unlock_by_Points").text);
    }

    /// <summary>
    /// Entries are separated by spaces and follow the train order, each a name and its unlocked
    /// numbers: A_2 and A_4 become A:2:4. Remote liveries keep their p, and a train without flags
    /// is left out.
    /// </summary>
    [Theory]
    // flags written, string uploaded to the account
    [InlineData("A_2 A_4 B_p1", "A:2:4 B:p1")]
    [InlineData("T_4 T_5 U_p1", "T:4:5 U:p1")]
    [InlineData("", "")]
    [InlineData("C_1 X_1", "C:1")]              // X stands after the first train of type 2: not listed
    [InlineData("U_p3", "U:p3")]                // before the remote sets are merged their first three are reported
    public void TheUnlockedLiveriesStringListsEveryTrainsFlagsByLiveryNumber(string flags, string expected)
    {
        using var w = new MenuWorld();
        var fp = w.FreePlay;
        fp.levels = new[] { new FreePlay_Menu.Level() };
        fp.trains = new[]
        {
            Train("A", 4, 3), Train("B", 2, 3, 1), Train("T", 5, 3), Train("U", 2, 2, 1),
            Train("C", 3, 2, 1, new[] { 3, 1, 2 }), Train("E", 2, 3, 2), Train("X", 2, 1, 0),
        };
        // Dropping empty entries lets the empty row write no flag at all, instead of one under an
        // empty name.
        foreach (var f in flags.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Prefs.SetInt(f, 1);
        Assert.Equal(expected, fp.GetOpenTrainsString());
    }

    [Fact]
    public void AFlagIsNamedByLiveryNumberAlsoWithAShuffledColourOrder()
    {
        using var w = FreePlayFixture.OpenedMenu(_ => { StoredSettings.SetInt("Freeplay_Task", 1); StoredSettings.SetInt("Freeplay_Train_Color", 2); StoredSettings.SetInt("Available_Points", 9000); });
        var fp = w.FreePlay;
        Assert.Equal((2, 1), (fp.train, fp.train_color_number_real));     // C, colour order 3, 1, 2; the task's jump gives livery 1
        // Livery 2 of C stands for version 1 in its colour order. A flag named by version would be
        // C_1, so checking for C_2 and against C_1 tells the two numberings apart.
        fp.set_train_color(2);
        w.Steps(4);
        Assert.Equal(FreePlay_Menu.LockResult.LiveryLocked, fp.check_lock());
        fp.unlock_train_by_buy();
        Assert.True(Prefs.HasKey("C_2"));
        Assert.False(Prefs.HasKey("C_1"));
        // Single also fails if C is missing from the string or listed twice.
        Assert.Equal("C:2", fp.GetOpenTrainsString().Split(' ').Single(s => s.StartsWith("C:")));
    }
}
