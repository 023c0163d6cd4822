/*
 * Times two ways of producing level_1's track data from text, with Setup reading the three inputs
 * once so that those reads stay out of the timings.
 */
using BenchmarkDotNet.Attributes;
using RailOps.Game;

namespace RailOps.Bench;

/// <summary>Deriving level_1's track files from its raw export, and designing it from its description.</summary>
[MemoryDiagnoser]
public class DeriveTrackBench
{
    string path, stations, description;

    [GlobalSetup]
    public void Setup()
    {
        // Climbs from the output folder until levels/level_1.txt is found; above the root d
        // becomes null and the lookup below throws.
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "levels", "level_1.txt"))) d = d.Parent;
        var root = d?.FullName ?? throw new InvalidOperationException("levels/level_1.txt not found above " + AppContext.BaseDirectory);
        path = File.ReadAllText(Path.Combine(root, "levels/export/level_1/path.txt"));
        stations = File.ReadAllText(Path.Combine(root, "levels/export/level_1/stations.txt"));
        description = File.ReadAllText(Path.Combine(root, "levels/level_1.txt"));
    }

    /// <summary>
    /// Each call includes constructing a new instance, and returning the result keeps the work from
    /// being optimised away.
    /// </summary>
    [Benchmark]
    public DerivedTrackFiles DeriveLevel1() => new PathAnalizeSave { levelName = "level_1" }.Derive(path, stations, null);

    [Benchmark]
    public DesignedLevel DesignLevel1() => new LevelDesigner("level_1.txt").Design(description);
}
