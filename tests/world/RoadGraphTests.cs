using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.World;

/// <summary>The road file, the walks along the graph, block occupancy and its save, and the one road graph of a level.</summary>
public class RoadGraphTests
{
    /// <summary>
    /// Six points in a ring: 0 1 | 2 | 3 4 | 5 | (boundaries at 2 and 5): block 0 holds 0 and 1, block 1
    /// holds 3 and 4. The first field of each point line is a wrong index on purpose.
    /// </summary>
    const string Ring =
        "6\n" +
        "9:0:0:0:0:5:1:1:1:0\n" +
        "9:1:0:0:0:0:2:1:1:1\n" +
        "9:2:0:0:-1:1:3:1:1:1\n" +
        "9:3:0:0:1:2:4:1:1:0\n" +
        "9:4:0:0:1:3:5:1:1:0\n" +
        "9:5:0:0:-1:4:0:1:1:1\n" +
        "4:1\n" +
        "3\n" +
        "0:3:3\n";

    static RoadGraphFile Read(string text) => RoadGraphFile.Read(text, "test_roadpaths");

    [Fact]
    public void The_road_file_is_read_as_laid_out()
    {
        var g = Read(Ring);
        Assert.Equal(6, g.points.Length);
        Assert.Equal(new Vector3(3, 0, 0), g.points[3]);                 // numbered by line, not by the first field
        Assert.Equal(2, g.BlockCount);                                   // the prev_block line's field count
        Assert.Equal(new[] { 4, 1 }, g.prev_block);
        Assert.Equal(new[] { 3, 0 }, g.next_block);                      // a shorter next_block line leaves 0 behind
        Assert.Equal(new[] { 0, 3, 3 }, g.respawnpoints);                // a respawn point listed twice counts twice
        Assert.True(g.respawnpoint[3] && g.respawnpoint[0] && !g.respawnpoint[1]);
        Assert.Equal(new[] { false, true, true, false, false, true }, g.respawnblacklistpoint);
        // CR LF line ends read the same
        Assert.Equal(g.points, Read(Ring.Replace("\n", "\r\n")).points);
    }

    public static TheoryData<string, string, int> Broken => new()
    {
        { Ring.Replace("0:3:3\n", "\n"), "no respawn points", 10 },
        { Ring.Replace("0:3:3\n", ""), "the file ends before the respawn line", 10 },
        { Ring.Replace("9:3:0:0:1:2:4:1:1:0", "9:3:0:0:1:2:6:1:1:0"), "next point 6 is not a point", 5 },
        { Ring.Replace("9:3:0:0:1:2:4:1:1:0", "9:3:0:0:2:2:4:1:1:0"), "block 2, but the prev_block line has 2 blocks", 5 },
        { Ring.Replace("9:3:0:0:1:2:4:1:1:0", "9:3:0:0:1:2:4:0:1:0"), "a segment length must be above 0", 5 },
        { Ring.Replace("4:1\n3\n", "2:1\n3\n"), "2 is not a point of a block", 8 },
        { Ring.Replace("0:3:3\n", "0:7\n"), "respawn point 7 is not a point", 10 },
        { Ring.Replace("9:3:0:0:1:2:4:1:1:0", "9:3:0:0:-1:2:4:1:1:0"), "between points of blocks", 4 },
        { Ring.Replace("9:1:0:0:0:0:2:1:1:1", "9:1:0:x:0:0:2:1:1:1"), "is not a number", 3 },
        { "0\n", "at least one point", 1 },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_road_file_is_refused_with_its_line(string text, string fault, int line)
    {
        var e = Assert.Throws<RoadFileException>(() => Read(text));
        Assert.Contains(fault, e.Message);
        Assert.Equal(line, e.Line);
        Assert.StartsWith("test_roadpaths, line " + line, e.Message);
    }

    static RoadPaths Graph(string text = Ring)
    {
        var rp = new RoadPaths();
        rp.Read(text);
        return rp;
    }

    [Fact]
    public void Block_walks_go_to_the_entry_of_the_next_block()
    {
        var rp = Graph();
        Assert.Equal(3, rp.init_block_point(0, 1));                    // from inside block 0: the entry of block 1
        Assert.Equal(3, rp.init_block_point(1, 1, out int boundary));  // from its last point: the same
        Assert.Equal(2, boundary);
        Assert.Equal(0, rp.init_block_point(2, 1));                    // from a boundary: block 1 right after it is skipped
        Assert.Equal(1, rp.init_block_point(3, -1));                   // the other way round: over boundary 2 into block 0
        Assert.Equal(0, rp.find_next_block_point(2, 1));               // entering block 1: the entry of the block after it
        Assert.Equal(3, rp.find_next_block_point(5, 1));               // entering block 0
        rp.get_next_point(4, 1, out int n, out float d);
        Assert.Equal((5, 1f), (n, d));
        rp.get_next_point(4, -1, out n);
        Assert.Equal(3, n);
    }

    [Fact]
    public void Occupancy_and_its_save()
    {
        var rp = Graph();
        Assert.False(rp.checkoccupation(0));
        rp.occupy(1);
        Assert.Equal(RoadPaths.Closed, rp.blocks[1]);
        Assert.True(rp.checkoccupation(4));
        rp.blocks[0] = 0;                                              // a saved game may hold any value: 0 or more is occupied
        Assert.True(rp.checkoccupation(1));
        Assert.False(rp.checkoccupation(2));                           // a boundary point is never closed
        var data = new GameData();
        data.ItitArrays();
        rp.SaveData(ref data);
        Assert.Equal(new Dictionary<int, int> { [0] = 0, [1] = 9999 }, data.RP_blocks);
        rp.deoccupy(1); rp.deoccupy(0);
        var empty = new GameData();
        empty.ItitArrays();
        rp.SaveData(ref empty);
        Assert.Empty(empty.RP_blocks);
        // loading frees every block before it applies the table
        rp.occupy(0);
        var one = new GameData();
        one.ItitArrays();
        one.RP_blocks[1] = 9999;
        one.RP_blocks[7] = 9999;                                       // a block this graph does not have is left out
        rp.LoadData(ref one);
        Assert.Equal(new[] { -1, 9999 }, rp.blocks);
        rp.restart();
        Assert.Equal(new[] { -1, -1 }, rp.blocks);
    }

    [Fact]
    public void The_first_road_graph_stays_the_level_s_and_a_later_one_removes_itself()
    {
        RoadWorld.Reset();
        var fx = new RoadFixture { crossings = { (100, 120) } };
        var first = RoadWorld.Load(fx.Text(), new[] { ("car_sedan", 2) });
        Assert.Same(first, RoadPaths.RP);
        Assert.Equal(2, EngineObject.FindObjectsOfType<Car>().Length);
        var second = new GameObject("roads 2");
        var gen2 = second.AddComponent<CarGenerator>();
        gen2.cars = new[] { new CarToGen { obj = Resources.Load<GameObject>("prefab/car_sedan"), quantity = 3 } };
        var rp2 = second.AddComponent<RoadPaths>();
        Engine.Step(0.02f);
        Assert.Same(first, RoadPaths.RP);
        Assert.False(rp2);                                             // it read nothing and made nothing
        Assert.Equal(2, EngineObject.FindObjectsOfType<Car>().Length);
        EngineObject.Destroy(second);
        Engine.Step(0.02f);
        Assert.Same(first, RoadPaths.RP);
        EngineObject.Destroy(first.gameObject);
        Engine.Step(0.02f);
        Assert.Null(RoadPaths.RP);
    }

    [Fact]
    public void A_level_whose_road_file_is_refused_runs_without_road_traffic()
    {
        RoadWorld.Reset();
        var rp = RoadWorld.Load(Ring.Replace("0:3:3\n", "\n"), new[] { ("car_sedan", 3) });
        Assert.Contains("no respawn points", rp.file_error);
        Assert.Empty(EngineObject.FindObjectsOfType<Car>());
        Assert.Empty(rp.blocks);
        rp.occupy(0);                                                  // a crossing's call does no harm
    }
}
