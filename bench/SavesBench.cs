using BenchmarkDotNet.Attributes;
using Engine = RailOps.Platform.Engine;
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Bench;

/// <summary>
/// Saving and loading a running level_1 free-play game (the driven train under way, the level's idle
/// and pool trains, its computer trains and road traffic): "Save" is the save panel's save (every
/// component's record, the text, the write through a temporary file); "ReadAndCheck" is the load
/// panel's part before the level loads (the file read, parsed and checked against the catalogue and
/// the level's network); "Restore" is the save manager's restore of every component into the built level.
/// </summary>
[SimpleJob(BenchmarkDotNet.Engines.RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15)]
[MemoryDiagnoser]
public class SavesBench
{
    DataPersistenceManager dpm;
    string text;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        Engine.ThrowExceptions = true;
        ExecutionOrderTable.Redeclare();
        StoredSettings.FilePath = Path.Combine(Path.GetTempPath(), "railops-bench-" + Guid.NewGuid() + ".json");
        SaveFiles.Folder = Path.Combine(Path.GetTempPath(), "railops-bench-saves-" + Guid.NewGuid().ToString("N"));
        LevelLaunch.WriteMissingFirstStartValues();
        LocalDictionary.CurrentLanguage = "English";
        LevelScene.RegisterAll();
        DataSettings.DS = null;
        var ds = new GameObject("DataSettings").AddComponent<DataSettings>();
        EngineObject.DontDestroyOnLoad(ds.gameObject);
        var fl = new GameObject("Freeplay_link").AddComponent<Freeplay_link>();
        (fl.task, fl.train, fl.loadFromFile) = ("passenger", TrainTemplates.EMU4, "");
        dpm = new GameObject("DataPersistenceManager").AddComponent<DataPersistenceManager>();
        Engine.Step(1f / 30f);
        ds.SetWagonCount(60);
        fl.KeepForLevel();
        dpm.NewGame("level_1");
        Engine.LoadSceneNow("level_1");
        var og = ObjectsGenerator.OG;
        for (int f = 0; f < 1000 && !(og.finished && !og.panel.activeSelf); f++) Engine.Step(1f / 30f);
        var c = controls.CTRL;
        for (int f = 0; f < 300; f++) { c.train.engine_force_mult = 1f; c.train.brake_force_mult = 0f; Engine.Step(1f / 30f); }
        dpm.file = "bench" + SaveFiles.Extension;
        dpm.Save();
        if (dpm.lastError != null) throw new InvalidOperationException(dpm.lastError);
        text = File.ReadAllText(Path.Combine(SaveFiles.Folder, "bench.qrx"));
        Console.WriteLine($"// save of level_1: {text.Length / 1024} KiB");
    }

    [Benchmark]
    public void Save() => dpm.Save();

    [Benchmark]
    public bool ReadAndCheck() => SaveFiles.TryRead("bench", out var d, out _) && SaveCheck.Check(d) == null;

    [Benchmark]
    public void Restore()
    {
        SaveFile.TryRead(text, out var d, out _);
        dpm.gameData = d;
        dpm.PreLoad();
        dpm.Load();
    }

    [Benchmark]
    public bool Parse() => SaveFile.TryRead(text, out _, out _);
}
