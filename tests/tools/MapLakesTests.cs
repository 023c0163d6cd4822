using System.Globalization;
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Tools;

/// <summary>The lake map of the missions: made from its description, and holding the places their coaching names.</summary>
public class MapLakesTests
{
    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "levels", "map_lakes.txt")) && File.Exists(Path.Combine(d.FullName, "README.md"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    static readonly Lazy<LevelBuild> Build = new(() =>
        LevelBuild.Make(File.ReadAllText(Path.Combine(RepoRoot(), "levels", "map_lakes.txt")), "levels/map_lakes.txt"));

    [Fact]
    public void The_committed_files_are_what_the_description_makes_and_the_network_passes_its_check()
    {
        var root = RepoRoot();
        var differing = Build.Value.Files
            .Where(f => !File.Exists(Path.Combine(root, f.Key)) || File.ReadAllText(Path.Combine(root, f.Key)) != f.Value)
            .Select(f => f.Key).ToList();
        Assert.True(differing.Count == 0, "regenerate with 'dotnet run --project game -- design-level --level map_lakes': " + string.Join(", ", differing));
        Assert.True(Build.Value.Check.Ok, string.Join("\n", Build.Value.Check.Faults));
    }

    /// <summary>The world position of the description's point of a track at a chainage.</summary>
    static Vector3 PointOf(string track, double ch)
    {
        var b = Build.Value;
        int i = Array.FindIndex(b.Design.PointSources, s => s.track == track && Math.Abs(s.ch - ch) < 0.01);
        Assert.True(i >= 0, $"no point of {track} at {ch}");
        var f = b.Files["data/terrain/map_lakes_path.txt"].Split('\n')[1 + i].Split(':');
        Assert.Equal(i.ToString(CultureInfo.InvariantCulture), f[0]);
        float F(int k) => float.Parse(f[k], CultureInfo.InvariantCulture);
        return new Vector3(F(1), F(2), F(3));
    }

    static float Flat(Vector3 a, Vector3 b) => MathF.Sqrt((a.x - b.x) * (a.x - b.x) + (a.z - b.z) * (a.z - b.z));

    [Fact]
    public void The_lake_bridge_lies_between_the_depot_and_the_siding_of_the_broken_down_trains()
    {
        // the coaching of mission 5 speaks of the bridge within sqrt(100000) of (188, 0, -3673)
        var bridge = new Vector3(188f, 0f, -3673f);
        Assert.True(Flat(PointOf("A", 2700), bridge) < 30f);
        var depot = PointOf("D", 1150);
        var siding = PointOf("S", 2980);
        Assert.True(Flat(depot, bridge) > 900f && Flat(siding, bridge) < 400f && Flat(siding, bridge) > 100f);
        Assert.Contains("FreeTrain_bridge_1", Build.Value.Files["data/terrain/map_lakes_freetrains.txt"]);
    }

    [Fact]
    public void The_quarry_branch_leaves_to_the_right_where_mission_6_says_to_turn()
    {
        // the turn hint comes within sqrt(120000) of (1958, 0, -1543): the junction lies there, the branch to its right
        var hint = new Vector3(1958f, 0f, -1543f);
        var junction = PointOf("A", 5950);
        Assert.True(Flat(junction, hint) < MathF.Sqrt(120000f), $"the junction at {junction} is {Flat(junction, hint):F0} from the hint's place");
        var ahead = PointOf("A", 6400) - junction;
        var branch = PointOf("Q", 200) - junction;
        // right of the way ahead: the cross product's upward part is negative when x runs right of z
        Assert.True(ahead.z * branch.x - ahead.x * branch.z > 0f, "the branch lies to the right of the line");
    }
}
