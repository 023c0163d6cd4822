using BenchmarkDotNet.Attributes;
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Bench;

/// <summary>
/// The network's path step against a bare copy of it: `Steps` steps over a generated 30,000-point
/// network, once with <see cref="PathAnalizer.get_next_point(int, int, out int, out int)"/> and once with a
/// copy on the network's own arrays that turns the direction at every switch point, whatever the
/// switch's state (the step count is a parameter; raise it for a long run:
/// dotnet run -c Release --project bench -- --filter '*PathWalk*').
/// </summary>
[MemoryDiagnoser]
public class PathWalkBenchmark
{
    sealed class BenchNetwork : PathAnalizer { public override void Awake() { } }

    [Params(1_000_000)]
    public int Steps;

    PathAnalizer pa;
    int[] prev_point, next_point, is_switch, switch_increment;
    public int increment = 1, cur = 1;
    public DateTime startTime;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        var (path, stations) = GeneratedNetwork.Write(1000);
        pa = new GameObject("path").AddComponent<BenchNetwork>();
        pa.ReadTrackFiles(path, stations, "terrain/bench_path", "terrain/bench_stations");
        prev_point = pa.prev_point; next_point = pa.next_point; is_switch = pa.is_switch; switch_increment = pa.switch_increment;
    }

    [Benchmark(Baseline = true)]
    public int NetworkStep()
    {
        startTime = DateTime.Now;
        int c = 1, inc = 1;
        for (int i = 0; i < Steps; i++) pa.get_next_point(c, inc, out c, out inc);
        cur = c; increment = inc;
        return c;
    }

    [Benchmark]
    public int OwnCopy()
    {
        startTime = DateTime.Now;
        int c = 1, inc = 1;
        for (int i = 0; i < Steps; i++)
        {
            int w = is_switch[c];
            int next = inc == 1 ? next_point[c] : prev_point[c];
            if (w != -10) inc *= switch_increment[w];
            c = next;
        }
        cur = c; increment = inc;
        return c;
    }
}
