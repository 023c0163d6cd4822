using System.Collections;
using BenchmarkDotNet.Attributes;
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Bench;

/// <summary>
/// A route search end to end (start, search, reversals, filling), run as a routine to its last step:
/// across level_1 from its first station to its last (20 km), a station search on it, and half way
/// round a 30,000-point generated ring. Setup prints the number of frames each search spreads over.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class RouteSearchBench
{
    sealed class BenchNetwork : PathAnalizer { public override void Awake() { } }

    PathAnalizer level1, ring;

    static PathAnalizer Load(string path, string stations)
    {
        var pa = new GameObject("path").AddComponent<BenchNetwork>();
        pa.ReadTrackFiles(path, stations, "terrain/bench_path", "terrain/bench_stations");
        pa.SetStationPointsArray();
        return pa;
    }

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "data", "terrain", "level_1_path.txt"))) d = d.Parent;
        var dir = Path.Combine(d?.FullName ?? throw new InvalidOperationException("data/terrain not found"), "data", "terrain");
        level1 = Load(File.ReadAllText(Path.Combine(dir, "level_1_path.txt")), File.ReadAllText(Path.Combine(dir, "level_1_stations.txt")));
        var (p, s) = GeneratedNetwork.Write(1000);
        ring = Load(p, s);
        Console.WriteLine($"// frames: level_1 across {Frames(Across())}, level_1 station {Frames(Station())}, ring half way {Frames(Ring())}");
    }

    static int Frames(IEnumerator e) { int n = 0; while (e.MoveNext()) n++; return n; }

    IEnumerator Across() => level1.FindPath(5, 505, -1, 0, Vector3.zero, 200, 1, 0, null, 20, 3, 200, 100, 0, 1, false);
    IEnumerator Station() => level1.FindPath(5, 0, 3, 1, Vector3.zero, 200, 1, 0, null, 20, 3, 200, 100, 0, 0, false);
    // module 0's first station track to module 500's: the ring offers both ways round
    IEnumerator Ring() => ring.FindPath(7, 500 * GeneratedNetwork.PointsPerModule + 7, -1, 0, Vector3.zero, 200, 1, 0, null, 20, 3, 200, 100, 0, 1, false);

    [Benchmark] public int Level1Across() => Frames(Across());
    [Benchmark] public int Level1StationSearch() => Frames(Station());
    [Benchmark] public int RingHalfWay() => Frames(Ring());
}
