using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Saves;

/// <summary>
/// level_1 started headless the ways the menu starts it: as a new free-play game (the carrier, the
/// limits and the save manager's new record), or from a save through the save manager's load.
/// Saves go to a folder of the test's own.
/// </summary>
public static class SaveWorld
{
    public const float Frame = 1f / 30f;
    public static readonly string Folder = Path.Combine(Path.GetTempPath(), "railops-saves-" + Guid.NewGuid().ToString("N"));
    static readonly string SettingsFile = Path.Combine(Path.GetTempPath(), "railops-saves-settings-" + Guid.NewGuid() + ".json");

    /// <summary>A fresh engine with the menu's objects that reach a level: limits, carrier, save manager.</summary>
    public static DataPersistenceManager Menu(int wagonLimit = 60, bool keepSettings = false)
    {
        Engine.Reset();
        ExecutionOrderTable.Redeclare();
        Resources.ClearOverrides();
        TerrainField.ClearCache();
        StoredSettings.FilePath = SettingsFile;
        StoredSettings.Reload();
        if (!keepSettings) StoredSettings.DeleteAll();
        LevelLaunch.WriteMissingFirstStartValues();
        LocalDictionary.CurrentLanguage = "English";
        Directory.CreateDirectory(Folder);
        SaveFiles.Folder = Folder;
        LevelScene.RegisterAll();
        DataSettings.DS = null;             // the limits of an earlier engine stay registered otherwise
        var ds = new GameObject("DataSettings").AddComponent<DataSettings>();
        EngineObject.DontDestroyOnLoad(ds.gameObject);
        var fl = new GameObject("Freeplay_link").AddComponent<Freeplay_link>();
        (fl.task, fl.train, fl.loadFromFile) = ("passenger", TrainTemplates.EMU4, "");
        var dpm = new GameObject("DataPersistenceManager").AddComponent<DataPersistenceManager>();
        Engine.Step(Frame);
        ds.SetWagonCount(wagonLimit);
        return dpm;
    }

    /// <summary>A new free-play game of level_1, built and playable.</summary>
    public static ObjectsGenerator NewGame(int wagonLimit = 60, Action<Freeplay_link> options = null)
    {
        var dpm = Menu(wagonLimit);
        var fl = Freeplay_link.Find();
        options?.Invoke(fl);
        fl.KeepForLevel();
        dpm.NewGame("level_1");
        Engine.LoadSceneNow("level_1");
        return UntilPlayable();
    }

    /// <summary>A saved game loaded the way the load panel loads it; null when the load was refused.
    /// <paramref name="restored"/> runs in the frame the save manager restored the level, before the clock runs;
    /// <paramref name="setup"/> before the level loads (resource overrides of the test).</summary>
    public static ObjectsGenerator Load(string name, bool keepSettings = true, Action restored = null, Action setup = null)
    {
        var dpm = Menu(keepSettings: keepSettings);
        setup?.Invoke();
        if (!dpm.LoadInit(name)) return null;
        Engine.Step(Frame);     // the scene loads at the end of the frame
        if (restored != null)
        {
            for (int f = 0; f < 900 && (DataPersistenceManager.DPM == null || DataPersistenceManager.DPM.restoreSteps.Count < 2) && LevelLoadFailure.Message == null; f++) Engine.Step(Frame);
            if (LevelLoadFailure.Message == null) restored();
        }
        return UntilPlayable();
    }

    /// <summary>The level of a load the manager has started, built and restored.</summary>
    public static ObjectsGenerator AfterLoadInit() { Engine.Step(Frame); return UntilPlayable(); }

    public static ObjectsGenerator UntilPlayable()
    {
        var og = ObjectsGenerator.OG;
        for (int f = 0; f < 900 && og && !(og.finished && !og.panel.activeSelf) && LevelLoadFailure.Message == null; f++) Engine.Step(Frame);
        return ObjectsGenerator.OG;
    }

    /// <summary>An empty scene to leave the level for.</summary>
    public static string OtherScene()
    {
        SceneManager.Register("empty", _ => { });
        return "empty";
    }

    public static void Steps(int n) { for (int i = 0; i < n; i++) Engine.Step(Frame); }

    /// <summary>The running game as the save file's text (written as a save is, not to a file).</summary>
    public static string Text() => SaveFile.Write(DataPersistenceManager.DPM.Collect());

    /// <summary>Saves the running game under the name through the save manager.</summary>
    public static void Save(string name)
    {
        var dpm = DataPersistenceManager.DPM;
        Assert.NotNull(dpm);
        dpm.file = name + SaveFiles.Extension;
        dpm.Save();
        Assert.True(dpm.lastError == null, dpm.lastError);
    }

    public static string PathOf(string name) => Path.Combine(Folder, name + SaveFiles.Extension);
}
