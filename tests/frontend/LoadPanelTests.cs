/*
 * Drives the load panel against real files in a temporary folder. The constructor makes the
 * folder, builds the menu world with SaveFiles pointing at it, and opens the load panel and then
 * the free-play panel. Tests write files, call Refresh to have them listed, press the buttons of a
 * row and step the world before they look at the files, the rows and the dialogs. Dispose undoes
 * the shared folder setting and removes the files.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Frontend;

/// <summary>The menu's list of saves: its rows, deleting through them, and loads the manager refuses.</summary>
public sealed class LoadPanelTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the fresh Guid gives each one an empty
    /// folder of its own.
    /// </summary>
    readonly string saves = Path.Combine(Path.GetTempPath(), "railops-load-panel-" + Guid.NewGuid().ToString("N"));
    readonly MenuWorld world;
    readonly LoadPanel panel;

    public LoadPanelTests()
    {
        Directory.CreateDirectory(saves);
        world = new MenuWorld(_ => SaveFiles.Folder = saves);
        var go = MenuFind.UnderCanvas("Panel_Load");
        go.SetActive(true);
        world.Steps(2);
        panel = go.GetComponent<LoadPanel>();
        // the load panel opens over the free-play panel, whose dialogs ask and report
        MenuFind.UnderCanvas("Panel_FreePlay_Menu").SetActive(true);
        world.Steps(2);
    }

    /// <summary>
    /// The world goes first, while its folder still exists. The folder setting is static and must
    /// not point at a deleted directory afterwards. A file still held open only leaves the
    /// directory behind and does not fail the test.
    /// </summary>
    public void Dispose()
    {
        world.Dispose();
        SaveFiles.Folder = null;
        try { Directory.Delete(saves, true); } catch (IOException) { }
    }

    /// <summary>
    /// The default text is enough for a file to be listed. The time is set after the write, because
    /// writing the file would replace it.
    /// </summary>
    string Save(string name, DateTime? written = null, string text = "{}")
    {
        var p = Path.Combine(saves, name + ".qrx");
        File.WriteAllText(p, text);
        if (written != null) File.SetLastWriteTime(p, written.Value);
        return p;
    }

    /// <summary>
    /// The result is a snapshot of the rows active now. Deleting or refreshing makes the list
    /// again, so tests call this anew afterwards.
    /// </summary>
    List<GameObject> ShownRows() => panel.save_slots.Where(r => r.activeSelf).ToList();
    static string NameOf(GameObject row) => row.transform.GetChild(1).GetComponent<Text>().text;
    static string TimeOf(GameObject row) => row.transform.GetChild(0).GetComponent<Text>().text;
    /// <summary>
    /// The children of a row are found by position: 0 is the time, 1 the name, 2 the load button
    /// and 3 the delete button. Changing their order in the row breaks these helpers.
    /// </summary>
    static void Press(GameObject row, int button) => row.transform.GetChild(button).GetComponent<Button>().Press();

    /// <summary>
    /// Files written while the panel is open do not show by themselves; the panel has to be
    /// switched off and on again, with a step after each change.
    /// </summary>
    void Refresh() { panel.gameObject.SetActive(false); world.Steps(1); panel.gameObject.SetActive(true); world.Steps(1); }

    [Fact]
    public void Each_save_has_a_row_with_its_name_and_local_time_and_rows_beyond_the_list_are_hidden()
    {
        Assert.Empty(ShownRows());
        // With no saves there is still one row in the list, hidden.
        Assert.Single(panel.save_slots);

        Save("evening run", new DateTime(2026, 3, 4, 21, 7, 0, DateTimeKind.Local));
        Save("morning", new DateTime(2025, 11, 30, 6, 5, 0, DateTimeKind.Local));
        // neither the other spellings of the extension nor a save's leftover temporary are saves
        File.WriteAllText(Path.Combine(saves, "old.qrxx"), "{}");
        File.WriteAllText(Path.Combine(saves, "upper.QRX"), "{}");
        File.WriteAllText(Path.Combine(saves, "half.qrx.tmp"), "{}");
        Refresh();

        var rows = ShownRows();
        // Five files are in the folder, but only the two ending in exactly ".qrx" get a row.
        Assert.Equal(2, rows.Count);
        // in the order the file system lists them
        var listed = Directory.GetFiles(saves, "*.qrx").Where(f => f.EndsWith(".qrx", StringComparison.Ordinal)).Select(Path.GetFileNameWithoutExtension).ToArray();
        Assert.Equal(listed, rows.Select(NameOf));
        var times = new Dictionary<string, string> { ["evening run"] = "04.03.2026 21:07", ["morning"] = "30.11.2025 06:05" };
        // Times are looked up by name because the order of the rows depends on the file system.
        foreach (var r in rows) Assert.Equal(times[NameOf(r)], TimeOf(r));
        Assert.Equal("LOAD", rows[0].transform.GetChild(2).GetComponentInChildren<Text>(true).text);

        // fewer saves hide the rows beyond them
        File.Delete(Path.Combine(saves, "morning.qrx"));
        Refresh();
        Assert.Equal(new[] { "evening run" }, ShownRows().Select(NameOf));
        // The surplus row is hidden and stays in the list, so save_slots must not be read as the
        // number of saves.
        Assert.Equal(2, panel.save_slots.Count);
    }

    [Fact]
    public void A_row_deletes_its_own_save_whatever_the_last_listing_became_and_a_vanished_save_gives_deleteError()
    {
        Save("alpha"); Save("beta");
        Refresh();
        var rows = ShownRows();
        // The names are taken now, since the rows are filled again after the deletion.
        var first = NameOf(rows[0]);
        var second = NameOf(rows[1]);

        // another listing since (more saves, another order) must not change what row 0 deletes
        Save("gamma"); Save("aaa");
        // This renews the manager's listing without redrawing the panel, so an index into that
        // listing may no longer match the row. The row has to delete by the name it shows.
        DataPersistenceManager.DPM.GetSavesList(out _);
        Press(rows[0], 3);
        Assert.True(world.FreePlay.dialog_panel.activeSelf);
        // Pressing delete only opens the question; the file goes when the first button confirms
        // it.
        world.FreePlay.dialog_btn1.Press();
        world.Steps(1);
        Assert.False(File.Exists(Path.Combine(saves, first + ".qrx")));
        Assert.True(File.Exists(Path.Combine(saves, second + ".qrx")));
        // Four saves less the deleted one leave three, including the two the panel had not shown
        // before.
        Assert.Equal(3, ShownRows().Count);          // the list was made again

        // a save that went while its row was shown: deleteError, and the list made again without it
        var row = ShownRows()[0];
        var gone = NameOf(row);
        File.Delete(Path.Combine(saves, gone + ".qrx"));
        Press(row, 3);
        world.FreePlay.dialog_btn1.Press();
        world.Steps(1);
        // An empty message leaves just the operation's text and a line break, so the check holds
        // whatever reason follows.
        Assert.StartsWith(SaveFiles.FailureText("deleteError", ""), DataPersistenceManager.DPM.lastError);
        Assert.DoesNotContain(gone, ShownRows().Select(NameOf));
        Assert.True(world.FreePlay.dialog_panel_single.activeSelf);

        // "cancel" keeps the save
        row = ShownRows()[0];
        Press(row, 3);
        world.FreePlay.dialog_btn2.Press();
        world.Steps(1);
        Assert.True(File.Exists(Path.Combine(saves, NameOf(row) + ".qrx")));

        // deleting the last saves hides every row
        while (ShownRows().Count > 0) { Press(ShownRows()[0], 3); world.FreePlay.dialog_btn1.Press(); world.Steps(1); }
        // The loop above fetches the rows anew on each turn, because every deletion makes the list
        // again.
        Assert.Empty(Directory.GetFiles(saves, "*.qrx"));
        Assert.All(panel.save_slots, r => Assert.False(r.activeSelf));
    }

    /// <summary>
    /// The three saves fail for different reasons: the JSON is cut off, the level is refused by
    /// name, and a count of 80 wagons is refused. The second value of each is the part of the
    /// message that names the cause.
    /// </summary>
    [Theory]
    [InlineData("{ \"version\": 0.9, \"level\": ", "not a valid save")]
    [InlineData("{ \"version\": 0.9, \"level\": \"level_9\", \"task\": \"passenger\", \"train\": \"EMU_4\" }", "level_9")]
    [InlineData("{ \"version\": 0.9, \"level\": \"level_1\", \"task\": \"passenger\", \"train\": \"EMU_4\", \"Max_wagon_count\": 80 }", "Max_wagon_count 80")]
    public void A_save_that_cannot_be_loaded_shows_loadError_and_leaves_the_menu_as_it_was(string text, string reason)
    {
        Save("bad", text: text);
        Refresh();
        var dpm = DataPersistenceManager.DPM;
        // The wagon limit is noted before the load so that the end of the test can show a refused
        // save did not change it.
        int wagons = DataSettings.DS.Max_wagon_count;
        var menuScene = SceneManager.GetActiveScene();
        Press(ShownRows()[0], 2);
        // A scene change takes effect in a later step, so without stepping an unchanged scene
        // would prove nothing.
        world.Steps(2);

        Assert.StartsWith(SaveFiles.FailureText("loadError", ""), dpm.lastError);
        Assert.Contains(reason, dpm.lastError);
        Assert.True(world.FreePlay.dialog_panel_single.activeSelf);
        Assert.Equal(menuScene.name, SceneManager.GetActiveScene().name);
        // the way back is open, and neither the manager nor a carrier is kept for the next load
        Assert.True(MenuFind.UnderCanvas("Button_Back_from_Load").GetComponent<Button>().interactable);
        // The object's scene tells whether it was moved out of the menu to survive a scene change.
        Assert.Equal(menuScene.name, dpm.gameObject.scene.name);
        var fl = Freeplay_link.Find();
        // Either there is no carrier, or it still belongs to the menu and names no file.
        Assert.True(fl == null || (fl.gameObject.scene.name == menuScene.name && fl.loadFromFile == ""));
        Assert.Null(dpm.gameData);
        Assert.Equal(wagons, DataSettings.DS.Max_wagon_count);
    }
}
