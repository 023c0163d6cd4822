/*
 * Tests the marshalling-yard level built from levels/level_2.txt. The tests share one LevelBuild,
 * made by whichever of them reads it first, and only read from it. Its Files are compared with the
 * disk, its Check gives the verdict on the network, and Files, Design and Tool together show the
 * size of the yard and the turntable.
 */
using RailOps.Game;

namespace RailOps.Tests.Tools;

/// <summary>The marshalling-yard level: made from its description, checked with its hump and turntable.</summary>
public class Level2Tests
{
    /// <summary>
    /// Climbs from the folder of the test binaries and takes the first one holding both files, so a
    /// folder with just a copy of the level does not match.
    /// </summary>
    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "levels", "level_2.txt")) && File.Exists(Path.Combine(d.FullName, "README.md"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    /// <summary>
    /// The Lazy keeps an exception from Make and throws it again at each use, so one bad
    /// description fails every test here.
    /// </summary>
    internal static readonly Lazy<LevelBuild> Build = new(() =>
        LevelBuild.Make(File.ReadAllText(Path.Combine(RepoRoot(), "levels", "level_2.txt")), "levels/level_2.txt"));

    [Fact]
    public void The_committed_files_are_what_the_description_makes()
    {
        var root = RepoRoot();
        // Text is compared exactly, so a different line ending counts just as a missing file does.
        var differing = Build.Value.Files
            .Where(f => !File.Exists(Path.Combine(root, f.Key)) || File.ReadAllText(Path.Combine(root, f.Key)) != f.Value)
            .Select(f => f.Key).ToList();
        Assert.True(differing.Count == 0,
            "regenerate with 'dotnet run --project game -- design-level --level level_2': " + string.Join(", ", differing));
    }

    [Fact]
    public void The_network_with_its_hump_and_turntable_passes_the_check_in_every_switch_state()
    {
        var c = Build.Value.Check;
        Assert.True(c.Ok, string.Join("\n", c.Faults));
        Assert.True(c.MostPointsInLongestTrain <= LevelCheck.PointsPassedCount(60));
    }

    [Fact]
    public void The_yard_has_a_fan_of_12_to_16_tracks_and_the_depot_a_turntable_with_8_stalls_or_more()
    {
        var files = Build.Value.Files;
        var br = new braker();
        br.read_brakers(files["data/terrain/level_2_brakers.txt"], "level_2_brakers");
        Assert.InRange(br.path_by_type.Length, 12, 16);
        // every row reaches cut type 7 as an ordinary sorting type, and exactly one row is the main retarder
        Assert.All(br.switch_by_line_table, row => Assert.True(row.Length >= LevelDesigner.WagonTypes));
        Assert.Single(Enumerable.Range(0, br.nearpoints.Length), br.is_main_braker);

        // Eight of the fields are not radials, so nine radials need at least 17 fields.
        var rs = files["data/terrain/level_2_rotation_switch.txt"].Split(':');
        var layout = Build.Value.Design;
        Assert.True(rs.Length - 8 >= 9, "radial tracks: " + (rs.Length - 8));
        Assert.True(layout.TurntableRadials >= 9);
        // the turntable's spare points and bridge are points of the network
        Assert.All(rs, f => Assert.InRange(int.Parse(f), 0, Build.Value.Tool.N - 1));
    }
}
