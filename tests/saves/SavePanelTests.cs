/*
 * Drives the save panel and the save manager in a running level, then checks the files, dialogs,
 * counters and settings they leave. The tests work on shared static objects such as controls.CTRL
 * and DataPersistenceManager.DPM, so each begins with its own SaveWorld.NewGame. The overwrite
 * test goes through OpenPanel and lets frames pass with Real, and the component test counts calls
 * with Probe. The last two tests leave the level, for another scene and for the menu, and check
 * what carries over.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Saves;

/// <summary>The level's save panel over a running level_1 game, and what the save manager does with the components.</summary>
public class SavePanelTests
{
    static SavePanel OpenPanel()
    {
        var c = controls.CTRL;
        c.savePanel.SetActive(true);
        c.save_panel_enabled = true;
        SaveWorld.Steps(2);
        Assert.NotNull(SavePanel.SP);
        return SavePanel.SP;
    }

    /// <summary>
    /// Adds up frame lengths, so a part of a frame counts as a whole one and a time of zero runs
    /// none.
    /// </summary>
    static void Real(float seconds) { for (float t = 0; t < seconds; t += SaveWorld.Frame) SaveWorld.Steps(1); }

    /// <summary>A component that counts what the save manager asks of it.</summary>
    sealed class Probe : Component, IDataPersistence
    {
        public int saved, loaded;
        public void LoadData(ref GameData data) => loaded++;
        public void SaveData(ref GameData data) => saved++;
    }

    [Fact]
    public void Saving_asks_before_it_overwrites_cancel_keeps_the_file_and_a_name_is_needed()
    {
        SaveWorld.NewGame();
        var c = controls.CTRL;
        var panel = OpenPanel();
        var dpm = DataPersistenceManager.DPM;
        // A save left from earlier would fail the Empty check below, and could also be the first
        // active row picked later on.
        foreach (var f in Directory.GetFiles(SaveWorld.Folder, "*.qrx")) File.Delete(f);

        // no name: the error window says how, nothing is written
        panel.input.text = "";
        panel.SaveFile();
        // The dictionary text holds a line break as a backslash and an n, while the dialog shows a
        // real one.
        Assert.Equal(LocalDictionary.dictionary["savehelp"].Replace("\\n", "\n"), c.txt_dialog_message.text);
        Assert.Empty(Directory.GetFiles(SaveWorld.Folder, "*.qrx"));
        c.close_dialog_window();

        panel.input.text = "depot";
        panel.SaveFile();
        Assert.True(File.Exists(SaveWorld.PathOf("depot")));
        Real(0.2f);
        Assert.False(c.savePanel.activeSelf);       // a save closes the panel

        // the same name again: the question, and "cancel" keeps the file as it was
        panel = OpenPanel();
        // This marker is not a readable save, so any write to the file shows up, and the TryRead
        // at the end passes only once the panel has written a real save over it.
        File.WriteAllText(SaveWorld.PathOf("depot"), "the older save");
        panel.GenerateFileSlots();
        var row = panel.save_slots.First(r => r.activeSelf);
        row.transform.GetChild(3).GetComponent<Button>().Press();      // the row's name into the field
        Assert.Equal("depot", panel.input.text);
        panel.SaveFile();
        Assert.True(c.dialog_panel.activeSelf);
        Assert.Equal(LocalDictionary.dictionary["saveOwerwrite"].Replace("\\n", "\n"), c.txt_dialog_message.text);
        c.dialog_btn2.Press();
        Assert.False(c.dialog_panel.activeSelf);
        Assert.Equal("the older save", File.ReadAllText(SaveWorld.PathOf("depot")));
        Assert.True(c.savePanel.activeSelf);

        // "okay" writes it
        panel.SaveFile();
        c.dialog_btn1.Press();
        Assert.Null(dpm.lastError);
        Assert.NotEqual("the older save", File.ReadAllText(SaveWorld.PathOf("depot")));
        Assert.True(SaveFile.TryRead(File.ReadAllText(SaveWorld.PathOf("depot")), out _, out _));
    }

    [Fact]
    public void An_inactive_component_writes_nothing_but_is_offered_the_record_on_restore()
    {
        SaveWorld.NewGame();
        var on = new GameObject("probe on").AddComponent<Probe>();
        var off = new GameObject("probe off").AddComponent<Probe>();
        off.gameObject.SetActive(false);
        var dpm = DataPersistenceManager.DPM;
        // Collect asks for data and passes over the inactive probe, which stays at 0 saves. Load
        // then reaches both probes.
        dpm.Collect();
        Assert.Equal((1, 0), (on.saved, off.saved));
        dpm.Load();
        Assert.Equal((1, 1), (on.loaded, off.loaded));
    }

    [Fact]
    public void What_the_level_stored_is_written_out_when_the_level_ends()
    {
        SaveWorld.NewGame();
        StoredSettings.SetInt("Available_Points", 4321);      // stored, not yet written
        SceneManager.LoadScene(SaveWorld.OtherScene());
        SaveWorld.Steps(2);
        Assert.Null(controls.CTRL);
        // Reading the settings back from storage keeps the check from passing on a value held only
        // in memory.
        StoredSettings.Reload();
        Assert.Equal(4321, StoredSettings.GetInt("Available_Points"));
    }

    [Fact]
    public void A_game_saved_at_140_wagons_sets_140_before_its_level_loads()
    {
        SaveWorld.NewGame(wagonLimit: 140);
        Assert.Equal(562, controls.CTRL.train.points_passed.Length);
        SaveWorld.Save("long");

        // The menu starts at 60, so the 140 checked below has to come from the save. The figures
        // fit four points a wagon, 140 * 4 = 560, and the train's array is two longer, 562.
        var dpm = SaveWorld.Menu(wagonLimit: 60);
        Assert.True(dpm.LoadInit("long"), dpm.lastError);
        Assert.Equal(140, DataSettings.DS.Max_wagon_count);
        Assert.Equal(560, DataSettings.DS.points_passed_count);
        Assert.NotNull(SaveWorld.AfterLoadInit());
        Assert.Null(LevelLoadFailure.Message);
        Assert.Equal(562, controls.CTRL.train.points_passed.Length);
        Assert.Equal(560, controls.CTRL.train.points_passed_count);
    }
}
