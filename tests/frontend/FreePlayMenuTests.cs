/*
 * Follows the free-play panel from its catalogue to a startable choice of level, task, train and
 * livery. Most tests store a choice, open the menu over the fixture and then call the panel's
 * methods, reading back its fields and which buttons are active. A change of level can change the
 * task, and a task of another type moves the train and resets the livery, so several values are
 * often compared together. Later tests cover remote liveries, the options, the back key and the
 * preview picture, which must be finished before the start button opens.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Frontend;

public class FreePlayMenuTests
{
    /// <summary>
    /// Reads the object's own switch, so the answer does not depend on whether a parent panel is
    /// shown.
    /// </summary>
    static bool Active(FreePlay_Menu fp, string n) => MenuFind.Child(fp.gameObject, n).activeSelf;
    static Button StartButton(FreePlay_Menu fp) => MenuFind.Child<Button>(fp.gameObject, "Button_Start_FreePlay");

    [Fact]
    public void TheCatalogueIsReadOnceAndGetsItsBuiltInLiveryCounts()
    {
        using var w = FreePlayFixture.OpenedMenu();
        var fp = w.FreePlay;
        Assert.Equal(3, fp.levels.Length);
        // The fixture gives A four colours and an empty cost list; loading sets the built-in count
        // to 4 and fills the costs with one zero per livery.
        Assert.Equal((4, 4), (fp.trains[0].paid_for_money_from, fp.trains[0].cost.Count));
        // A second reading would now give empty arrays, so the three levels seen after reloading
        // and reopening prove that the first result was kept.
        Resources.SetText(FreePlay_Menu.CatalogueResource, "{\"level\":[],\"train\":[]}");
        fp.LoadTrainsJSON();
        w.Click("Button_Back_from_FreePlay");
        w.Click("Button_FreePlay");
        Assert.Equal(3, fp.levels.Length);
        Assert.Equal(new[] { 0, 0, 0, 0 }, fp.trains[0].cost);
        // E is of type 2 and is left out of this list.
        Assert.Equal(new[] { "A", "B", "C", "D" }, fp.GetTainsList());
    }

    [Fact]
    public void TheGamesCatalogueOffersEveryDrivableTrainAndATrainOfEveryTaskType()
    {
        var (levels, trains) = FreePlay_Menu.ParseCatalogue(File.ReadAllText(Path.Combine(Resources.DataRoot, "FreePlay.json")));
        // Both sets of templates must be registered before the lookups below, since a catalogue
        // train may be found in either one.
        TrainTemplates.Register();
        FreeTrainTemplates.Register();
        // drivable trains under their own names, idle trains (the add-train panel's wagons) under the prefab prefix
        foreach (var t in trains) Assert.True(Engine.HasTemplate(t.name) || Engine.HasTemplate(FreeTrainTemplates.Prefix + t.name), t.name);
        foreach (var n in new[] { TrainTemplates.EMU4, TrainTemplates.EMU6, TrainTemplates.ElectricLoco, TrainTemplates.DieselLoco })
            Assert.Contains(trains, t => t.name == n);
        foreach (var lv in levels)
        {
            // Each level needs its path text, and each of its tasks a text of its own plus at
            // least one train of the task's type.
            Assert.NotNull(Resources.LoadText("terrain/" + lv.levelname + "_path"));
            for (int i = 0; i < lv.tasknum; i++)
            {
                Assert.NotNull(Resources.LoadText("Freeplay/" + lv.levelname + "_" + lv.TaskKey(i)));
                Assert.Contains(trains, t => t.type == lv.TaskType(i));
            }
        }
        // trains of one type stand together, types 0 and 1 first
        var types = trains.Select(t => t.type).ToList();
        // The menu keeps the trains of a type as one index range, from train_type_start to
        // train_type_end, so a train out of order would fall outside its range. Sorting must
        // therefore change nothing.
        Assert.Equal(types.OrderBy(x => x), types);
    }

    /// <summary>
    /// Level and task are clamped first, then the train is matched to the task's type. Row three:
    /// task 4 becomes 1, which is of type 1, so train 0 gives way to C at index 2 and livery 3
    /// falls back to 1. In the last row train -5 becomes 0, already of the right type, so livery 2
    /// stays.
    /// </summary>
    [Theory]
    // stored level, task, train, livery -> shown level, task, train, livery
    [InlineData(12, 0, 0, 0, 2, 0, 0, 1)]     // a level beyond the catalogue: the last one
    [InlineData(-3, 0, 0, 1, 0, 0, 0, 1)]     // below the first: the first
    [InlineData(0, 4, 0, 3, 0, 1, 2, 1)]      // task 4 on a level of two: the last, and a train of its type
    [InlineData(0, -1, 0, 9, 0, 0, 0, 1)]     // livery 9 on a train of four: livery 1
    [InlineData(0, 0, 0, 3, 0, 0, 0, 3)]
    [InlineData(0, 0, 99, 2, 0, 0, 0, 1)]     // a train beyond the catalogue: the last, then the task's type
    [InlineData(2, 1, -5, 2, 2, 1, 0, 2)]
    public void StoredChoicesAreBroughtIntoTheCataloguesRange(int level, int task, int train, int livery, int elevel, int etask, int etrain, int elivery)
    {
        using var w = FreePlayFixture.OpenedMenu(_ =>
        {
            StoredSettings.SetInt("Freeplay_Level", level); StoredSettings.SetInt("Freeplay_Task", task);
            StoredSettings.SetInt("Freeplay_Train", train); StoredSettings.SetInt("Freeplay_Train_Color", livery);
        });
        var fp = w.FreePlay;
        Assert.Equal((elevel, etask, etrain, elivery), (fp.level, fp.task, fp.train, fp.train_color_number_real));
    }

    [Fact]
    public void MovingToALevelWithFewerTasksTakesItsLastTaskAndItsSeason()
    {
        using var w = FreePlayFixture.OpenedMenu(_ => { StoredSettings.SetInt("Freeplay_Level", 2); StoredSettings.SetInt("Freeplay_Task", 2); StoredSettings.SetInt("MissionComplete", 28); });
        var fp = w.FreePlay;
        Assert.Equal((2, 2, 1), (fp.level, fp.task, fp.tasktype));
        fp.prev_level();
        // Task 2 does not exist on the middle level, so it becomes 0, the only one. The season
        // comes from that level's default_season, 2.
        Assert.Equal((1, 0, 2), (fp.level, fp.task, fp.season));
        Assert.Equal(4, fp.train);                  // the first train of type 2
        // a single task: next shown, pressing it keeps the task and hides it
        Assert.True(Active(fp, "Button_Next_Task"));
        fp.next_task();
        Assert.Equal(0, fp.task);
        Assert.False(Active(fp, "Button_Next_Task"));
        fp.prev_level();
        Assert.Equal((0, 1), (fp.level, fp.season));
        Assert.False(Active(fp, "Button_Prev_FreePlay"));
        Assert.True(Active(fp, "Button_Next_FreePlay"));
    }

    [Fact]
    public void ASingleTaskLevelShowsNeitherTaskButtonAtTheStart()
    {
        // Here the panel starts on the single-task level. Arriving there by prev_level instead
        // leaves the next button shown until it is pressed, as the test above expects.
        using var w = FreePlayFixture.OpenedMenu(_ => StoredSettings.SetInt("Freeplay_Level", 1));
        var fp = w.FreePlay;
        Assert.False(Active(fp, "Button_Next_Task"));
        Assert.False(Active(fp, "Button_Prev_Task"));
    }

    [Fact]
    public void ATaskOfAnotherTypeJumpsToTheFirstTrainOfThatTypeWithLivery1()
    {
        using var w = FreePlayFixture.OpenedMenu(_ => StoredSettings.SetInt("Freeplay_Train_Color", 2));
        var fp = w.FreePlay;
        Assert.Equal((0, 2), (fp.train, fp.train_color_number_real));
        fp.next_task();                      // type 1: up the list
        Assert.Equal((1, 2, 1), (fp.tasktype, fp.train, fp.train_color_number_real));
        // Both ends are inclusive indices: C at 2 and D at 3 are the trains of type 1.
        Assert.Equal((2, 3), (fp.train_type_start, fp.train_type_end));
        fp.next_train();
        Assert.Equal(3, fp.train);
        Assert.False(Active(fp, "Button_Next_Train"));
        fp.prev_task();                      // type 0: down the list, to the lowest one
        // The search goes down from D at index 3 and must pass B at 1 to reach A at 0, the first
        // of the type, rather than stop at the nearest match.
        Assert.Equal((0, 0, 1), (fp.tasktype, fp.train, fp.train_color_number_real));
        Assert.False(Active(fp, "Button_Prev_Train"));
        Assert.True(Active(fp, "Button_Next_Train"));
        fp.next_train();
        // The second call finds no further train of type 0 and must leave B chosen, not run on
        // into type 1.
        fp.next_train();                     // B is the last of type 0
        Assert.Equal(1, fp.train);
    }

    [Fact]
    public void ATrainWithOneLiveryShowsNoLiveryButtons()
    {
        using var w = FreePlayFixture.OpenedMenu(_ => StoredSettings.SetInt("Freeplay_Train", 1));
        var fp = w.FreePlay;
        Assert.Equal(1, fp.train);
        // All eight livery buttons are checked, as a single livery leaves nothing to choose and
        // even the first button is hidden.
        for (int i = 1; i <= 8; i++) Assert.False(Active(fp, "Button_Color_" + i));
        Assert.False(Active(fp, "Image_Button_Color_Select"));
        Assert.False(Active(fp, "Text_Color"));
    }

    [Fact]
    public void TheColourOrderPicksEachLiverysVersionAndSwatch()
    {
        using var w = FreePlayFixture.OpenedMenu(_ => { StoredSettings.SetInt("Freeplay_Task", 1); });
        var fp = w.FreePlay;
        Assert.Equal(2, fp.train);                 // C: colour order 3, 1, 2
        // Livery 1 maps to version 3, the first entry of the colour order.
        Assert.Equal(3, fp.train_color_number);
        // Steps one frame before reading, so the colour is the one the button has after an update.
        Color Swatch(int i) { w.Steps(1); return MenuFind.Child<Image>(fp.gameObject, "Button_Color_" + i).color; }
        // The swatch takes the version's colour: button 1 shows version 3, the third colour
        // 0000ff, and button 2 shows version 1, ff0000.
        Assert.Equal(new Color(0, 0, 1, 1), Swatch(1));
        Assert.Equal(new Color(1, 0, 0, 1), Swatch(2));
        fp.set_train_color(2);
        Assert.Equal(1, fp.train_color_number);
        Assert.True(Active(fp, "Button_Color_3"));
        Assert.False(Active(fp, "Button_Color_4"));
    }

    /// <summary>
    /// Two liveries with costs 5 and 6, applied only to train A through apply_list. A new object is
    /// built on each call, so a repeated merge cannot be recognised by reference.
    /// </summary>
    static PaidTrains TwoRemoteLiveriesForA() => new()
    {
        train = new[] { new PaidTrain { basename = "a_ext", color = new() { "101010", "202020" }, cost = new() { 5, 6 }, apply_list = new() { "A" } } },
    };

    [Fact]
    public void RemoteLiveriesContinueTheNumberingAndShowTheDownloadMark()
    {
        using var w = FreePlayFixture.OpenedMenu();
        var fp = w.FreePlay;
        fp.AddPaidTrainsByName(TwoRemoteLiveriesForA());     // arriving after the panel started: the buttons follow at once
        var a = fp.trains[0];
        // The new liveries are numbered on from the four built-in ones, and their costs follow the
        // four zeros.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, a.color_order);
        Assert.Equal(new[] { 0, 0, 0, 0, 5, 6 }, a.cost);
        Assert.Equal("a_ext", a.basename);
        Assert.True(Active(fp, "Button_Color_6"));
        // The button's second child is the download mark: on for remote livery 6, off for built-in
        // livery 4.
        Assert.True(MenuFind.Child(fp.gameObject, "Button_Color_6").transform.GetChild(1).gameObject.activeSelf);
        Assert.False(MenuFind.Child(fp.gameObject, "Button_Color_4").transform.GetChild(1).gameObject.activeSelf);
        fp.set_train_color(6);
        // A remote version is 1000 plus its place among the remote liveries: 6 - 4 = 2 gives 1002.
        // Built-in liveries keep their plain version number.
        Assert.Equal(1002, fp.train_color_number);
        fp.set_train_color(4);
        Assert.Equal(4, fp.train_color_number);
        fp.AddPaidTrainsByName(TwoRemoteLiveriesForA());     // never twice
        Assert.Equal(6, a.color.Count);
    }

    [Fact]
    public void RemoteLiveriesThatArrivedBeforeThePanelAreMergedWhenItStarts()
    {
        // Builds the menu without opening the panel, so the remote set and its loaded mark are in
        // place before the click starts it.
        using var w = new MenuWorld(d => FreePlayFixture.Install(d));
        RemoteContentManager.AM.trains = TwoRemoteLiveriesForA();
        RemoteContentManager.AM.remoteContentLoaded = true;
        w.Click("Button_FreePlay");
        Assert.Equal(6, w.FreePlay.trains[0].color.Count);
    }

    [Theory]
    [InlineData(0, 60)]
    [InlineData(1, 100)]
    [InlineData(2, 140)]
    [InlineData(7, 60)]
    public void TheWagonLimitOptionGivesTheLimit(int option, int limit) => Assert.Equal(limit, FreePlay_Menu.WagonLimitFor(option));

    [Fact]
    public void OptionsGoIntoTheControlsAndBackIntoTheStore()
    {
        using var w = FreePlayFixture.OpenedMenu(_ => { StoredSettings.SetInt("Exeed_Length", 3); StoredSettings.SetInt("Speeding_Fines", 1); });
        var fp = w.FreePlay;
        w.Click("Button_Options_FreePlay");
        var op = MenuWorld.Find("Panel_Freeplay_Options");
        Assert.Equal(3, MenuFind.Child<Dropdown>(op, "Dropdown_Passenger_Len_Exeed").value);
        Assert.True(MenuFind.Child<Toggle>(op, "Toggle_Speeding_Penalty").isOn);
        Assert.Equal(5, MenuFind.Child<Dropdown>(op, "Dropdown_Cargo_Speedlimit").options.Count);
        MenuFind.Child<Dropdown>(op, "Dropdown_Wagon_Max").value = 2;
        MenuFind.Child<Toggle>(op, "Toggle_Random_Car_Place").isOn = true;
        fp.Escape();                         // the back key stores the options as the close button does
        Assert.False(op.activeSelf);
        // Reads the store again, so the values compared are those really written. Exeed_Length was
        // not touched and must survive the round trip as 3.
        StoredSettings.Reload();
        Assert.Equal((2, 1, 3), (StoredSettings.GetInt("Wagon_Limit"), StoredSettings.GetInt("Random_Placement"), StoredSettings.GetInt("Exeed_Length")));
        // Wagon option 2 now gives the limit of 140.
        Assert.Equal(140, fp.GetMaxWagonCountSetting());
    }

    [Fact]
    public void TheBackKeyClosesTheDialogThenTheLoadPanelThenThePanel()
    {
        using var w = FreePlayFixture.OpenedMenu();
        var fp = w.FreePlay;
        w.Click("Button_Load_FreePlay");
        var ran = 0;
        // Escape runs the first of the two actions. Here that only counts and does not close the
        // dialog, so the load panel stays open behind it until the test closes the dialog itself.
        fp.dialog_window("?", "a", "b", () => ran++, fp.close_dialog_window, false, 0);
        fp.Escape();
        Assert.Equal(1, ran);
        Assert.True(MenuWorld.Shown("Panel_Load"));
        fp.close_dialog_window();
        fp.Escape();
        Assert.False(MenuWorld.Shown("Panel_Load"));
        Assert.True(MenuWorld.Shown("Panel_FreePlay_Menu"));
        fp.Escape();
        Assert.False(MenuWorld.Shown("Panel_FreePlay_Menu"));
        Assert.True(MenuWorld.Shown("Panel_Menu"));
    }

    [Fact]
    public void TheStartWaitsForThePictureOfTheChosenLivery()
    {
        using var w = FreePlayFixture.OpenedMenu();
        var fp = w.FreePlay;
        // Status 3 goes with a finished picture and an open start button; choosing another livery
        // sets it back to 0 until the new picture is done.
        Assert.Equal(3, fp.renderStatus);
        Assert.True(StartButton(fp).interactable);
        Assert.NotNull(MenuFind.Child<Image>(fp.gameObject, "Image_Train_FreePlay").sprite);
        fp.set_train_color(2);
        Assert.False(StartButton(fp).interactable);
        fp.CreateAndSetSprite(1);            // an older selection's picture sets nothing
        Assert.Equal(0, fp.renderStatus);
        w.Steps(3);
        Assert.Equal(3, fp.renderStatus);
        Assert.True(StartButton(fp).interactable);
    }

    /// <summary>A catalogue whose texture downloads always fail with its general error, and whose cache can be cleared.</summary>
    sealed class FailingCatalogue : IRemoteCatalogue
    {
        /// <summary>
        /// Count the calls, so the test can tell a single retry from none or from an endless one.
        /// </summary>
        public int loads, clears;
        /// <summary>
        /// Each operation is finished before it is returned, so the caller receives a completed
        /// result and the test needs no real waiting.
        /// </summary>
        public CatalogueOperation<List<string>> CheckForCatalogUpdates(bool autoReleaseHandle = true) { var o = new CatalogueOperation<List<string>>(); o.Finish(new(), null); return o; }
        public IEnumerable<IResourceLocator> ResourceLocators => Array.Empty<IResourceLocator>();
        public CatalogueOperation<TextAsset> LoadTextAsync(string key) { var o = new CatalogueOperation<TextAsset>(); o.Finish(null, new CatalogueException(CatalogueErrorKind.InvalidKey, "none")); return o; }
        public CatalogueOperation<Texture2D> LoadTextureAsync(string key) { loads++; var o = new CatalogueOperation<Texture2D>(); o.Finish(null, new CatalogueException(CatalogueErrorKind.General, "broken download")); return o; }
        public CatalogueOperation<bool> ClearDependencyCacheAsync(string key) { clears++; var o = new CatalogueOperation<bool>(); o.Finish(true, null); return o; }
    }

    [Fact]
    public void ALiveryThatCannotBeDownloadedReportsItAndKeepsTheStartClosed()
    {
        using var w = FreePlayFixture.OpenedMenu();
        var fp = w.FreePlay;
        fp.AddPaidTrainsByName(TwoRemoteLiveriesForA());
        var rcm = RemoteContentManager.AM;
        rcm.remoteContentLoaded = true;
        // Takes a part of the shown model whose name lacks hull, and lists a texture for it under
        // version 1001, the first remote livery. Choosing livery 5 then has something to download.
        var part = FreeTrainForMenu.PartName(fp.train_obj.GetComponentsInChildren<Renderer>().First(r => !r.name.Contains("hull")));
        rcm.textureList.Add(RemoteContentManager.TextureKey(1001, part));
        var old = RemoteCatalogue.Current;
        var cat = new FailingCatalogue();
        // The current catalogue is static, so the finally block puts the old one back even when a
        // step throws; otherwise later tests would get failing downloads.
        RemoteCatalogue.Current = cat;
        try
        {
            fp.set_train_color(5);
            w.Steps(10);
        }
        finally { RemoteCatalogue.Current = old; }
        Assert.Equal((2, 1), (cat.loads, cat.clears));     // tried again once after the cache was cleared
        // Status 1 marks the failed picture. It never reaches 3 here, so the start button stays
        // closed although no lock applies.
        Assert.Equal(1, fp.renderStatus);
        Assert.False(StartButton(fp).interactable);
        Assert.True(MenuWorld.Shown("Panel_Dialog_Single_Button"));
        Assert.Equal(LocalDictionary.Text("loadTextureError"), MenuFind.Child<Text>(MenuWorld.Find("Panel_Dialog_Single_Button"), "Text_Message").text);
        Assert.Equal(FreePlay_Menu.LockResult.Open, fp.check_lock());   // the locks do not open the start for a failed livery
        Assert.False(StartButton(fp).interactable);
    }
}
