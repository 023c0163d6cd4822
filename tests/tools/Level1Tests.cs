using RailOps.Game;

namespace RailOps.Tests.Tools;

public class Level1Tests
{
    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "levels", "level_1.txt")) && File.Exists(Path.Combine(d.FullName, "README.md"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    static readonly Lazy<LevelBuild> Build = new(() =>
        LevelBuild.Make(File.ReadAllText(Path.Combine(RepoRoot(), "levels", "level_1.txt")), "levels/level_1.txt"));

    [Fact]
    public void The_committed_files_are_what_the_description_makes()
    {
        var root = RepoRoot();
        var differing = Build.Value.Files
            .Where(f => !File.Exists(Path.Combine(root, f.Key)) || File.ReadAllText(Path.Combine(root, f.Key)) != f.Value)
            .Select(f => f.Key).ToList();
        Assert.True(differing.Count == 0,
            "regenerate with 'dotnet run --project game -- design-level --level level_1': " + string.Join(", ", differing));
    }

    [Fact]
    public void The_network_passes_the_check_in_every_switch_state()
    {
        var c = Build.Value.Check;
        Assert.True(c.Ok, string.Join("\n", c.Faults));
        Assert.True(c.MostPointsInLongestTrain <= LevelCheck.PointsPassedCount(60));
    }

    [Fact]
    public void The_level_has_what_a_player_needs()
    {
        var t = Build.Value.Tool;
        // the main line runs from buffer stop to buffer stop over more than 20 km, under catenary
        double length = 0;
        int cur = 0, inc = 1;
        Assert.Equal(-10, t.station_border[0]);
        do
        {
            var (q, qi) = LevelCheck.Step(t, cur, inc, false);
            length += (t.points[q] - t.points[cur]).magnitude;
            Assert.Equal(1, t.electricity_type[q]);
            cur = q; inc = qi;
        } while (t.station_border[cur] != -10);
        Assert.True(length > 20000, $"main line {length:0} m");

        // stations: two passenger stations of types 1 and 2, a freight yard of six long tracks, a one-track depot
        var st = Build.Value.Track.Stations.Split('\n');
        Assert.Equal("4", st[0]);
        var tracks = st.Skip(1).Select(l => l.Split('!')[0].Split(':').Skip(2).Select(int.Parse).Chunk(2).ToArray()).ToArray();
        var usage = st.Skip(1).Select(l => l.Split('!')[1]).ToArray();
        int Type(int s) => t.station_type[tracks[s][0][0]];
        double Len(int[] e) => (t.points[e[1]] - t.points[e[0]]).magnitude;
        Assert.Equal((1, 4, 2, 3), (Type(0), tracks[0].Length, Type(1), tracks[1].Length));
        Assert.Equal((3, 6, "0"), (Type(2), tracks[2].Length, usage[2]));
        Assert.All(tracks[2], e => Assert.True(Len(e) >= 40 * (LevelCheck.LongestWagon + LevelCheck.CouplingGap) + LevelCheck.Locomotive));
        Assert.All(tracks[2], e => Assert.Equal(0, t.electricity_type[e[0]]));
        Assert.Equal((3, 1, "1"), (Type(3), tracks[3].Length, usage[3]));

        // crossovers make complex blocks; sidings and termini end at buffer stops; gradients stay gentle
        Assert.True(t.block_simple.Count(s => !s) >= 3);
        Assert.True(Enumerable.Range(0, t.N).Count(p => t.station_border[p] == -10) >= 10);
        for (int p = 0; p < t.N; p++)
        {
            var d = t.points[t.next_point[p]] - t.points[p];
            double run = Math.Sqrt(d.x * d.x + d.z * d.z);
            if (run > 1 && run < 200) Assert.True(Math.Abs(d.y) / run < 0.01, $"point {p}: grade {d.y / run:P2}");
        }
    }

    [Fact]
    public void The_builder_files_use_only_listed_templates_and_stay_on_the_terrain()
    {
        var files = Build.Value.Files;
        var ext = files["data/terrain/level_1_terrain.txt"].Split(':').Select(int.Parse).ToArray();
        foreach (var key in new[] { "data/terrain/level_1_coords.txt", "data/terrain/level_1_coords_semaphores.txt" })
        {
            var lines = files[key].Split('\n');
            Assert.Equal(lines.Length - 1, int.Parse(lines[0]));
            foreach (var l in lines.Skip(1))
            {
                var f = l.Split(':');
                string name = f[0].Replace("tree!", "");
                Assert.Contains(name, LevelTemplateNames.All);
                Assert.Equal(name.Contains("_lights") ? 17 : 13, f.Length);
                // file x is mirrored: the world position is (-x, y, z)
                int ix = (int)Math.Floor(-double.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture) / 500);
                int iz = (int)Math.Floor(double.Parse(f[3], System.Globalization.CultureInfo.InvariantCulture) / 500);
                Assert.True(ix >= ext[0] && ix <= ext[1] && iz >= ext[2] && iz <= ext[3], l);
            }
        }
        Assert.EndsWith("\n", files["data/terrain/level_1_water.txt"]);
        Assert.DoesNotContain("\n", files["data/Freeplay/level_1_passenger.txt"][^1..]);
    }
}
