using RailOps.Platform;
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

    internal static readonly Lazy<LevelBuild> Build = new(() =>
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

        // stations: two passenger stations of types 1 and 2, a freight yard of six long tracks, a one-track depot, a goods siding
        // and two sidings beside it
        var st = Build.Value.Track.Stations.Split('\n');
        Assert.Equal("6", st[0]);
        var tracks = st.Skip(1).Select(l => l.Split('!')[0].Split(':').Skip(2).Select(int.Parse).Chunk(2).ToArray()).ToArray();
        var usage = st.Skip(1).Select(l => l.Split('!')[1]).ToArray();
        int Type(int s) => t.station_type[tracks[s][0][0]];
        double Len(int[] e) => (t.points[e[1]] - t.points[e[0]]).magnitude;
        Assert.Equal((1, 4, 2, 3), (Type(0), tracks[0].Length, Type(1), tracks[1].Length));
        Assert.Equal((3, 6, "0"), (Type(2), tracks[2].Length, usage[2]));
        Assert.All(tracks[2], e => Assert.True(Len(e) >= 40 * (LevelCheck.LongestWagon + LevelCheck.CouplingGap) + LevelCheck.Locomotive));
        Assert.All(tracks[2], e => Assert.Equal(0, t.electricity_type[e[0]]));
        Assert.Equal((3, 1, "1"), (Type(3), tracks[3].Length, usage[3]));
        // a second freight station, far enough from the yard for freight runs between the two
        Assert.Equal((3, 1, "0"), (Type(4), tracks[4].Length, usage[4]));
        Assert.True((t.points[tracks[4][0][0]] - t.points[tracks[2][0][0]]).magnitude > 6000);
        // and sidings by it, level and free, where the wagons gathered in the yard are shared out
        Assert.Equal((3, 2, "0"), (Type(5), tracks[5].Length, usage[5]));
        Assert.All(tracks[5], e => Assert.True(Len(e) >= 250 && Math.Abs(t.points[e[0]].y - t.points[e[1]].y) < 0.01));
        Assert.True((t.points[tracks[5][0][0]] - t.points[tracks[2][0][0]]).magnitude > 6000);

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
                Assert.Equal(name.Contains("_lights") ? 17 : name == LevelTemplateNames.Crossing ? 14 : 13, f.Length);
                // file x is mirrored: the world position is (-x, y, z)
                int ix = (int)Math.Floor(-double.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture) / 500);
                int iz = (int)Math.Floor(double.Parse(f[3], System.Globalization.CultureInfo.InvariantCulture) / 500);
                Assert.True(ix >= ext[0] && ix <= ext[1] && iz >= ext[2] && iz <= ext[3], l);
            }
        }
        Assert.EndsWith("\n", files["data/terrain/level_1_water.txt"]);
        Assert.DoesNotContain("\n", files["data/Freeplay/level_1_passenger.txt"][^1..]);
    }

    [Fact]
    public void Trees_and_houses_stand_on_the_open_ground_of_the_hills()
    {
        var files = Build.Value.Files;
        // the ground as the terrain lays it from the track alone, before it levels the foot of each object:
        // a tree placed at the track's height out on a hill would sink a pit into the hill around it
        var field = new TerrainField(LevelFiles.ParseExtent(files["data/terrain/level_1_terrain.txt"]),
            TerrainField.TrackPoints(files["data/terrain/level_1_path.txt"]), files["data/terrain/level_1_water.txt"]);
        var pins = TerrainField.Pins(files["data/terrain/level_1_coords.txt"]);
        // and the ground the game makes, with every foot levelled, still holds each tree and house of a wood or village on a slope
        var levelled = new TerrainField(LevelFiles.ParseExtent(files["data/terrain/level_1_terrain.txt"]),
            TerrainField.TrackPoints(files["data/terrain/level_1_path.txt"]), files["data/terrain/level_1_water.txt"], pins);
        // a tree's trunk reaches half a metre into the ground; a house's walls go 1.5 below its floor, and the level
        // patch round a neighbouring house may reach under it
        foreach (var (p, r) in pins)
            if (r <= 14)
                foreach (var f in new[] { field, levelled })
                    Assert.True(Math.Abs(f.HeightAt(p.x, p.z) - (p.y - 0.15f)) < (r == 6 || f == field ? 0.3f : 1f), $"object at {p} floats or sinks: ground {f.HeightAt(p.x, p.z)}");
    }

    [Fact]
    public void Lineside_objects_and_scenery_keep_clear_of_the_trains_and_of_each_other()
    {
        var t = Build.Value.Tool;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // track centre lines: every link between two points, leaving out the jumps from dead ends into the line
        var segs = new List<(Vector3 a, Vector3 b)>();
        for (int p = 0; p < t.N; p++)
        {
            var q = t.points[t.next_point[p]];
            if ((q - t.points[p]).magnitude < 100) segs.Add((t.points[p], q));
        }
        double Nearest(double x, double z) => segs.Min(s =>
        {
            double vx = s.b.x - s.a.x, vz = s.b.z - s.a.z, wx = x - s.a.x, wz = z - s.a.z;
            double u = Math.Clamp((vx * wx + vz * wz) / Math.Max(1e-9, vx * vx + vz * vz), 0, 1);
            double ex = s.a.x + vx * u - x, ez = s.a.z + vz * u - z;
            return Math.Sqrt(ex * ex + ez * ez);
        });
        var platforms = new List<(double x, double z, double ux, double uz, double half, double len)>();
        foreach (var line in Build.Value.Files["data/terrain/level_1_coords.txt"].Split('\n').Skip(1))
        {
            var f = line.Split(':');
            double V(int k) => double.Parse(f[k], inv);
            double x = -V(1), z = V(3), fx = -V(4), fz = V(6), fl = Math.Sqrt(fx * fx + fz * fz);
            fx /= fl; fz /= fl;
            if (f[0] == LevelTemplateNames.Platform)
            {
                double half = 1.5 * V(10), len = V(12);
                platforms.Add((x, z, fx, fz, half, len));
                for (double s = -len / 2; s <= len / 2; s += 5)
                    Assert.True(Nearest(x + fx * s, z + fz * s) >= half + 1.8, $"platform too close to a track: {line}");
            }
            else if (f[0] == LevelTemplateNames.CatenaryMast)
                Assert.True(Nearest(x, z) >= 3, $"mast in the way of a train: {line}");
            else if (LevelTemplateNames.Footprint.TryGetValue(f[0], out var fp))
            {
                // a building faces the track: its length runs across its forward direction
                for (double s = -fp.length / 2; s <= fp.length / 2; s += 2)
                    Assert.True(Nearest(x - fz * s, z + fx * s) >= fp.depth / 2 + 4, $"building too close to a track: {line}");
            }
        }
        // trees and houses keep clear of the line, of the station buildings, of the lake and of each other
        var scenery = new List<(double x, double z, double r, string line)>();
        var stationBuildings = new List<(double x, double z, double fx, double fz, double length, double depth)>();
        foreach (var line in Build.Value.Files["data/terrain/level_1_coords.txt"].Split('\n').Skip(1))
        {
            var f = line.Split(':');
            double V(int k) => double.Parse(f[k], inv);
            double x = -V(1), z = V(3), fx = -V(4), fz = V(6), fl = Math.Sqrt(fx * fx + fz * fz);
            if (LevelTemplateNames.Footprint.TryGetValue(f[0], out var fp)) stationBuildings.Add((x, z, fx / fl, fz / fl, fp.length, fp.depth));
            double r = f[0].StartsWith("tree!") ? 2 : f[0] == LevelTemplateNames.HouseLarge ? 10 : f[0] == LevelTemplateNames.HouseSmall ? 6 : 0;
            if (r == 0) continue;
            scenery.Add((x, z, r, line));
            Assert.True(Nearest(x, z) >= (r == 2 ? 14 : r + 4), $"scenery too close to a track: {line}");
        }
        Assert.True(scenery.Count(s => s.r == 2) > 3000 && scenery.Count(s => s.r > 2) > 100, "the country along the line is bare");
        var water = Build.Value.Files["data/terrain/level_1_water.txt"].Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l[1..l.IndexOf(':')].Split('x').Select(int.Parse).ToArray()).ToList();
        foreach (var (x, z, r, line) in scenery)
        {
            Assert.DoesNotContain(water, w => x > w[0] * 500 - r && x < w[0] * 500 + 500 + r && z > w[1] * 500 - r && z < w[1] * 500 + 500 + r);
            Assert.DoesNotContain(stationBuildings, b => Math.Abs((x - b.x) * b.fz - (z - b.z) * b.fx) < b.length / 2 + r
                                                      && Math.Abs((x - b.x) * b.fx + (z - b.z) * b.fz) < b.depth / 2 + r);
        }
        var sorted = scenery.OrderBy(s => s.x).ToList();
        for (int i = 0; i < sorted.Count; i++)
            for (int j = i + 1; j < sorted.Count && sorted[j].x - sorted[i].x < 25; j++)
            {
                var (a, b) = (sorted[i], sorted[j]);
                double d = Math.Sqrt((a.x - b.x) * (a.x - b.x) + (a.z - b.z) * (a.z - b.z));
                Assert.True(d >= a.r + b.r, $"scenery overlaps:\n{a.line}\n{b.line}");
            }

        // a signal head is 0.85 wide: it stands clear of a train's side on every track
        foreach (var line in Build.Value.Files["data/terrain/level_1_coords_semaphores.txt"].Split('\n').Skip(1))
        {
            var f = line.Split(':');
            Assert.True(Nearest(-double.Parse(f[1], inv), double.Parse(f[3], inv)) >= 2, $"signal in the way of a train: {line}");
        }
        Assert.Equal(4, platforms.Count);   // two islands at the west terminus, an island and a side platform at the east
        for (int i = 0; i < platforms.Count; i++)
            for (int j = i + 1; j < platforms.Count; j++)
            {
                var (a, b) = (platforms[i], platforms[j]);
                double across = Math.Abs((b.x - a.x) * a.uz - (b.z - a.z) * a.ux), along = Math.Abs((b.x - a.x) * a.ux + (b.z - a.z) * a.uz);
                Assert.False(across < a.half + b.half && along < (a.len + b.len) / 2, $"platforms {i} and {j} overlap");
            }
    }
}
