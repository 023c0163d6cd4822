using RailOps.Game;

namespace RailOps.Tests.Tools;

/// <summary>The yard map of the shunting missions: made from its description, holding the numbered points and the station their coaching names.</summary>
public class MapYardTests
{
    static readonly Lazy<LevelBuild> Build = new(() =>
        LevelBuild.Make(File.ReadAllText(Path.Combine(RepoFiles.Root, "levels", "map_yard.txt")), "levels/map_yard.txt"));

    [Fact]
    public void The_committed_files_are_what_the_description_makes_and_the_network_passes_its_check()
    {
        var differing = Build.Value.Files
            .Where(f => !File.Exists(Path.Combine(RepoFiles.Root, f.Key)) || File.ReadAllText(Path.Combine(RepoFiles.Root, f.Key)) != f.Value)
            .Select(f => f.Key).ToList();
        Assert.True(differing.Count == 0, "regenerate with 'dotnet run --project game -- design-level --level map_yard': " + string.Join(", ", differing));
        Assert.True(Build.Value.Check.Ok, string.Join("\n", Build.Value.Check.Faults));
        Assert.Equal(Build.Value.Design.FillerCount, Build.Value.Check.Unused);
    }

    [Fact]
    public void The_scripts_points_lie_where_their_missions_need_them()
    {
        var t = Build.Value.Tool;
        // 22144: walking on (+1) from it reaches the oil depot's platform, station 6 track 1, within a few points
        int cur = 22144, steps = 0;
        while (t.station_border[cur] != 1 && t.station_border[cur] != -1 && steps++ < 10) cur = t.next_point[cur];
        Assert.Equal((6, 1), (t.station_number[cur], t.station_path_number[cur]));
        // 13873: a switch facing +1 whose branch leads onto the hump track and over the crest into the sorting station
        int w = t.is_switch[13873];
        Assert.True(w >= 0 && t.switch_switcheable[w] && t.switch_dir[w] == 1);
        (cur, int inc) = (t.switch_targets[w][1], t.switch_increment[w]);
        float top = float.MinValue;
        for (steps = 0; steps < 400 && t.station_border[cur] == 0; steps++)
        {
            top = MathF.Max(top, t.points[cur].y);
            (cur, inc) = LevelCheck.Step(t, cur, inc, false);
        }
        Assert.True(top > 3.9f, $"the way from the switch crosses the crest (highest {top})");
        Assert.Equal(3, t.station_number[cur]);
        // station 10, the goods yard, has seven tracks; the wagons of mission 3 stand on the seventh
        var stations = Build.Value.Track.Stations.Split('\n');
        Assert.StartsWith("10:14:", stations[10]);
        Assert.Contains("FreeTrain_m3", Build.Value.Files["data/terrain/map_yard_freetrains.txt"]);
    }
}
