using BenchmarkDotNet.Attributes;
using RailOps.Platform;

namespace RailOps.Bench;

/// <summary>The cost of the bare loop: one frame step over many objects that each have a frame callback.</summary>
[MemoryDiagnoser]
public class EngineLoopBench
{
    sealed class Empty : Component { public int n; public override void Update() => n++; }

    [Params(10_000)]
    public int Objects;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        for (int i = 0; i < Objects; i++) new GameObject("o" + i).AddComponent<Empty>();
        Engine.Run(3, 1f / 60f);     // past every start
    }

    [Benchmark(Description = "one loop step, frame callbacks only")]
    public void Step() => Engine.Step(1f / 60f);
}
