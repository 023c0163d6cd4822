using BenchmarkDotNet.Attributes;
using RailOps.Platform;

namespace RailOps.Bench;

/// <summary>The cost of the bare loop: one frame step over many objects that each have a frame callback.</summary>
[MemoryDiagnoser]
public class EngineLoopBench
{
    sealed class Empty : Component { public int n; public override void Update() => n++; }
    public sealed class BusyProbe : Component
    {
        public int n;
        public override void Start() => StartCoroutine(Tick());
        public override void FixedUpdate() => n++;
        public override void Update() => n++;
        public override void LateUpdate() => n++;
        System.Collections.IEnumerator Tick() { while (true) { n++; yield return null; } }
    }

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

/// <summary>A busier frame: fixed-step, frame and after-frame callbacks and one running routine on each object.</summary>
[MemoryDiagnoser]
public class EngineBusyLoopBench
{
    [Params(10_000)]
    public int Objects;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        for (int i = 0; i < Objects; i++) new GameObject("o" + i).AddComponent<EngineLoopBench.BusyProbe>();
        Engine.Run(3, 0.02f);
    }

    [Benchmark(Description = "one loop step, one fixed step, three callbacks and a routine each")]
    public void Step() => Engine.Step(0.02f);
}
