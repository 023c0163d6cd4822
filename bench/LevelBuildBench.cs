using BenchmarkDotNet.Attributes;
using Engine = RailOps.Platform.Engine;
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Bench;

/// <summary>
/// level_1 built headless as a new free-play game, from the scene load to the frame the clock runs
/// again ("BuildLevel1": 8,319 object lines, 315 terrain tiles with colliders, 224 signal lines), and
/// one physics step of tile streaming on the built level ("StreamingStep").
/// </summary>
[SimpleJob(BenchmarkDotNet.Engines.RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MemoryDiagnoser]
public class LevelBuildBench
{
    DisableFarObjects far;

    static ObjectsGenerator Build()
    {
        Engine.Reset();
        Engine.ThrowExceptions = true;
        ExecutionOrderTable.Redeclare();
        StoredSettings.FilePath = Path.Combine(Path.GetTempPath(), "railops-bench-" + Guid.NewGuid() + ".json");
        LevelLaunch.WriteMissingFirstStartValues();
        LevelScene.RegisterAll();
        var fl = new GameObject("Freeplay_link").AddComponent<Freeplay_link>();
        (fl.task, fl.train, fl.loadFromFile) = ("passenger", TrainTemplates.EMU4, "");
        fl.KeepForLevel();
        Engine.LoadSceneNow("level_1");
        var og = ObjectsGenerator.OG;
        for (int f = 0; f < 1000 && !og.finished; f++) Engine.Step(1f / 60f);
        return og;
    }

    [Benchmark]
    public bool BuildLevel1() => Build().finished;

    [GlobalSetup(Target = nameof(StreamingStep))]
    public void SetupStreaming()
    {
        Build();
        for (int f = 0; f < 30; f++) Engine.Step(1f / 60f);
        far = GameObject.Find("objects").GetComponent<DisableFarObjects>();
    }

    [Benchmark]
    public void StreamingStep() => far.update_smooth();
}
