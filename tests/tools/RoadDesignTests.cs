using System.Globalization;
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Tools;

/// <summary>Roads in a level description: the road graph and objects the designer makes of them, and the faults it refuses.</summary>
public class RoadDesignTests
{
    /// <summary>A double track between buffer stops, a station at one end, and one road across the line at 1500.</summary>
    const string Level = @"
level roady
spacing 50 20 12
deadend_exit A 300 B 2700
alignment main 0 0 90
  straight 3000
track A main 2.25 100 2900 mark 1 order up elec 2 oneway begin buffer finish buffer
track B main -2.25 100 2900 mark 2 order down elec 2 oneway begin buffer finish buffer
signal A 300 1000 2000 2700
signal B 300 1000 2000 2700
station S type 1
  platform A 400 800 side 1
  platform B 400 800 side -1
road lane width 7 radius 30
  at 1300 -300
  by A 1500 150
  by A 1500 -250
  at 1700 300
cars car_sedan 3 lorry 1
freeplay run start A 500 dir 1
target 0:1:-1:none
";

    static DesignedLevel Design(string text) => new LevelDesigner("roady.txt").Design(text);

    static List<string[]> Lines(DesignedLevel l, string file) => l.DataFiles[file].Split('\n').Skip(1).Where(x => x.Length > 0).Select(x => x.Split(':')).ToList();

    [Fact]
    public void A_road_across_the_line_becomes_a_loop_of_two_lanes_with_a_level_crossing_on_a_block_of_its_own()
    {
        var lvl = Design(Level);
        Assert.Equal(1, lvl.CrossingCount);
        var g = RoadGraphFile.Read(lvl.DataFiles["terrain/roady_roadpaths.txt"]);
        int N = g.points.Length;
        Assert.Equal(lvl.RoadPointCount, N);
        // one loop through every point
        int p = 0, n = 0;
        do { p = g.next_point[p]; n++; } while (p != 0 && n <= N);
        Assert.Equal(N, n);
        Assert.All(Enumerable.Range(0, N), i => Assert.Equal(i, g.prev_point[g.next_point[i]]));
        // the crossing: its line in the objects file names its block; both lanes' points at the track lie in it
        var crossing = Lines(lvl, "terrain/roady_coords.txt").Single(f => f[0] == LevelTemplateNames.Crossing);
        int block = int.Parse(crossing[13], CultureInfo.InvariantCulture);
        var inBlock = Enumerable.Range(0, N).Where(i => g.points_block[i] == block).ToList();
        Assert.Contains(inBlock, i => g.points[i].z < 0 && MathF.Abs(g.points[i].x - 1501.75f) < 0.01f);
        Assert.Contains(inBlock, i => g.points[i].z > 0 && MathF.Abs(g.points[i].x - 1498.25f) < 0.01f);
        Assert.All(inBlock, i => Assert.True(g.respawnblacklistpoint[i]));
        // at rail height over the track, level with the ground away from it
        Assert.All(inBlock.Where(i => MathF.Abs(g.points[i].z) < 5), i => Assert.InRange(g.points[i].y, -0.06f, -0.04f));
        // every way into the block: a boundary point, and the last point before it nearer than a vehicle's stop
        foreach (var e in inBlock.Where(i => g.points_block[g.prev_point[i]] < 0))
        {
            int boundary = g.prev_point[e], last = g.prev_point[boundary];
            Assert.True(g.points_block[last] >= 0);
            Assert.True((g.points[e] - g.points[last]).magnitude < 4f - 1f);
            // the block before it is long enough to stop in
            float len = 0;
            for (int q = last; g.points_block[q] == g.points_block[last]; q = g.prev_point[q]) len += g.prev_point_distance[q];
            Assert.True(len > Car.StoppingRoom(VehicleTemplates.TopSpeed("car_sedan")), $"{len}");
            // a vehicle before the crossing watches the crossing's block
            Assert.Equal(e, g.next_block[g.points_block[last]]);
        }
        // a respawn point near each end, on the lane coming in
        Assert.Equal(2, g.respawnpoints.Length);
        Assert.Equal("car_sedan:3\nlorry:1\n", lvl.DataFiles["terrain/roady_cars.txt"]);
        // warning signs on both approaches, and the road's surface on the tiles it passes
        Assert.Equal(2, Lines(lvl, "terrain/roady_coords.txt").Count(f => f[0] == LevelTemplateNames.CrossingSign));
        Assert.True(Lines(lvl, "terrain/roady_coords.txt").Count(f => f[0] == LevelTemplateNames.RoadSurface) >= 2);
    }

    public static TheoryData<string, string, string> Faults => new()
    {
        { "a slanting crossing", Level.Replace("by A 1500 150\n  by A 1500 -250", "by A 1420 150\n  by A 1600 -250"), "a level crossing needs 70 or more" },
        { "a crossing on a signal", Level.Replace("by A 1500 150\n  by A 1500 -250", "by A 2000 150\n  by A 2000 -250").Replace("at 1700 300", "at 2200 300"), "must sit on a track block" },
        { "a road along the track", Level.Replace("at 1700 300", "at 1800 280\n  at 2600 10"), "beside the track" },
        { "a road into the water", Level + "water 2 0 -4\n", "into the water" },
        { "a road ending at its crossing", Level.Replace("by A 1500 -250\n  at 1700 300", "by A 1500 -20"), "too close to its level crossing" },
        { "one waypoint", Level.Replace("  at 1300 -300\n  by A 1500 150\n  by A 1500 -250\n  at 1700 300\n", "  at 1300 -300\n"), "two waypoints or more" },
        { "an unknown vehicle", Level.Replace("lorry 1", "tram 1"), "no vehicle kind \"tram\"" },
        { "a waypoint outside a road", Level.Replace("road lane width 7 radius 30\n", ""), "\"at\" outside a road" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_road_that_cannot_be_driven_is_refused_with_its_line(string what, string text, string message)
    {
        var e = Assert.Throws<LevelDesignException>(() => Design(text));
        Assert.True(e.Message.Contains(message) && e.Message.StartsWith("roady.txt:"), $"{what}: {e.Message}");
    }

    [Fact]
    public void Two_crossings_too_close_on_one_road_leave_no_room_to_stop_before_the_second()
    {
        // a second line 30 m beside the first: a road across both crosses twice in quick succession
        var text = Level.Replace("station S type 1", "track C main -32 1200 1800 mark 1 order up elec 2 begin buffer finish buffer\nstation S type 1")
                        .Replace("deadend_exit A 300 B 2700", "deadend_exit A 300 B 2700");
        var e = Assert.Throws<LevelDesignException>(() => Design(text));
        Assert.Contains("needs", e.Message);
        Assert.Contains("to stop before it", e.Message);
    }

    [Fact]
    public void Level_1_has_roads_joining_its_villages_over_two_level_crossings_with_10_to_20_vehicles()
    {
        var files = Level1Tests.Build.Value.Files;
        var g = RoadGraphFile.Read(files["data/terrain/level_1_roadpaths.txt"]);
        var crossings = files["data/terrain/level_1_coords.txt"].Split('\n').Where(l => l.StartsWith(LevelTemplateNames.Crossing + ":")).ToList();
        Assert.True(crossings.Count >= 2);
        foreach (var c in crossings)
        {
            var f = c.Split(':');
            int block = int.Parse(f[13], CultureInfo.InvariantCulture);
            Assert.InRange(block, 0, g.BlockCount - 1);
        }
        int vehicles = files["data/terrain/level_1_cars.txt"].Split('\n').Where(l => l.Contains(':')).Sum(l => int.Parse(l.Split(':')[1], CultureInfo.InvariantCulture));
        Assert.InRange(vehicles, 10, 20);
        Assert.True(g.respawnpoints.Length >= 2);
        // no house, tree or building stands on a road
        var pins = TerrainField.Pins(files["data/terrain/level_1_coords.txt"]);
        foreach (var (p, r) in pins)
            foreach (int i in Enumerable.Range(0, g.points.Length))
            {
                var d = g.points[i] - p; d.y = 0;
                Assert.True(d.magnitude > MathF.Min(r, 14f) * 0.3f + 2f, $"an object at {p} stands on the road at point {i}");
            }
    }
}
