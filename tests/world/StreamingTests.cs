/*
 * Checks how tile groups under one root are switched on and off by their tile distance from a
 * train. The tests build their scene through World, whose single engine step settles the starting
 * states, then move the train by writing wagon_pos. From there they call FixedUpdate, Update or
 * the switching methods directly, so the assertions can count single steps. A group's
 * curenable_status shows the state chosen for it, while its children's activeSelf shows how far
 * the gradual switch has got.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.World;

public class StreamingTests
{
    /// <summary>Tile groups under "objects" with a given number of children each, and a one-wagon train at a point.</summary>
    static (DisableFarObjects far, MainTrain train, Dictionary<string, TileEnable> groups) World((int ix, int iz)[] tiles, Vector3 trainAt, float dist, int children = 2)
    {
        Engine.Reset();
        ExecutionOrderTable.Redeclare();
        var objects = new GameObject("objects");
        var groups = new Dictionary<string, TileEnable>();
        foreach (var (ix, iz) in tiles)
        {
            var g = new GameObject(LevelFiles.GroupName(ix, iz));
            g.transform.SetParent(objects.transform, false);
            for (int c = 0; c < children; c++) new GameObject("o" + c).transform.SetParent(g.transform, false);
            groups[g.name] = g.AddComponent<TileEnable>();
        }
        var tgo = new GameObject("train");
        var car = new GameObject("car");
        car.transform.SetParent(tgo.transform, false);
        car.transform.position = trainAt;
        var train = tgo.AddComponent<MainTrain>();
        // The train component is disabled because the tests supply its wagon positions, count and
        // length by hand.
        train.enabled = false;
        train.wagon_pos = new[] { trainAt };
        train.Real_wagon_count = 1;
        train.length = 20;
        var far = objects.AddComponent<DisableFarObjects>();
        far.trainOverride = train;
        far.dist = dist;
        // This step must come after the groups, train, trainOverride and dist are in place, since
        // it decides the first states from them.
        Engine.Step(1f / 60f);                 // start step: the first states at once
        return (far, train, groups);
    }

    /// <summary>
    /// On and Off are not opposites: a half-switched group fails both, and a group without children
    /// would pass both.
    /// </summary>
    static bool On(TileEnable t) => t.child.All(c => c.activeSelf);
    static bool Off(TileEnable t) => t.child.All(c => !c.activeSelf);

    [Fact]
    public void The_start_places_every_group_at_once_by_its_distance_from_the_train()
    {
        // Tiles are 500 units wide, so the train stands in 0x0. Distance adds the x and z tile
        // differences: 1x1 gives 1 + 1 = 2, beyond 1.5, though its straight-line distance of about
        // 1.41 would be within it.
        var (_, _, g) = World(new[] { (0, 0), (1, 0), (1, 1), (-2, -1) }, new Vector3(100, 0, 100), 1.5f);
        Assert.True(On(g["0x0"]));
        Assert.True(On(g["1x0"]));          // side neighbour: distance 1
        Assert.True(Off(g["1x1"]));         // diagonal: distance 2
        Assert.True(Off(g["-2x-1"]));
    }

    [Fact]
    public void The_grid_starts_at_the_least_index_even_above_a_thousand()
    {
        var (far, _, _) = World(new[] { (1001, 1002), (1003, 1002) }, new Vector3(1001 * 500 + 1, 0, 1002 * 500 + 1), 1.5f);
        // A grid slot is the tile index plus the offset: 1001 - 1000 = 1 and 1002 - 1000 = 2. The
        // counts equal the highest slots in use, 3 and 2, and objNum holds -1 where no group
        // exists.
        Assert.Equal((-1000, -1000, 3, 2), (far.xOffset, far.zOffset, far.xCount, far.zCount));
        Assert.Equal(0, far.objNum[1, 2]);
        Assert.Equal(-1, far.objNum[2, 2]);
        Assert.Equal(1, far.objNum[3, 2]);
    }

    [Fact]
    public void Moving_switches_near_groups_on_one_per_step_and_far_ones_off_gradually()
    {
        var (far, train, g) = World(new[] { (0, 0), (1, 0), (2, 0), (3, 0), (4, 0), (5, 0), (6, 0) }, new Vector3(10, 0, 10), 4);
        Assert.True(On(g["4x0"]));
        Assert.True(Off(g["5x0"]));
        // the train and the camera focus move three tiles on
        train.wagon_pos[0] = new Vector3(3 * 500 + 10, 0, 10);
        far.cc = null;
        // Equal lengths keep the step on its one-group-at-a-time path; a changed length would
        // switch the wanted groups together.
        far.last_train_length = train.length;
        far.FixedUpdate();
        Assert.True(g["5x0"].curenable_status);
        Assert.False(g["6x0"].curenable_status);       // one group per step while the train keeps its length
        far.FixedUpdate();
        Assert.True(g["6x0"].curenable_status);
        // the gradual switch: two children, one per frame
        Assert.True(g["6x0"].enabled);
        g["6x0"].Update();
        Assert.True(g["6x0"].child[0].activeSelf);
        Assert.False(g["6x0"].child[1].activeSelf);
        g["6x0"].Update();
        Assert.True(On(g["6x0"]));
        Assert.False(g["6x0"].enabled);
        // groups more than 4 tiles from every centre go off as the cyclic test reaches them
        train.wagon_pos[0] = new Vector3(6 * 500 + 10, 0, 10);
        // Ten steps for seven groups let the cyclic test come round to 1x0, now 6 - 1 = 5 tiles
        // away.
        for (int i = 0; i < 10; i++) far.FixedUpdate();
        Assert.False(g["1x0"].curenable_status);
        Assert.True(g["2x0"].curenable_status);         // distance 4 stays on
    }

    [Fact]
    public void A_longer_train_switches_every_wanted_group_on_in_one_step()
    {
        var (far, train, g) = World(new[] { (0, 0), (1, 0), (2, 0), (3, 0), (4, 0) }, new Vector3(10, 0, 10), 1.5f);
        train.wagon_pos[0] = new Vector3(3 * 500 + 10, 0, 10);
        // World's start step ran with length 20, so 200 counts as a change. From tile 3 the wanted
        // groups are 2x0, 3x0 and 4x0, at distances 1, 0 and 1.
        train.length = 200;
        far.cc = null;
        far.FixedUpdate();
        Assert.True(g["2x0"].curenable_status && g["3x0"].curenable_status && g["4x0"].curenable_status);
    }

    [Fact]
    public void A_switch_reversed_half_way_starts_again_from_the_first_child()
    {
        var (_, _, g) = World(new[] { (0, 0) }, new Vector3(10, 0, 10), 1.5f, children: 3);
        var t = g["0x0"];
        t.disable_delayed();
        t.Update();
        Assert.False(t.child[0].activeSelf);
        t.enable_delayed();
        // Without this reset the next Update would pass over child 0, which the interrupted switch
        // had already turned off.
        Assert.Equal(0, t.index);
        t.Update();
        Assert.True(t.child[0].activeSelf);
        Assert.True(t.child[1].activeSelf);
    }

    [Fact]
    public void Fast_enable_switches_far_groups_near_a_position_at_once()
    {
        var (far, _, g) = World(new[] { (0, 0), (8, 0), (9, 0), (12, 0) }, new Vector3(10, 0, 10), 1.5f);
        Assert.True(Off(g["8x0"]));
        far.fast_enable_near_pos(new Vector3(8 * 500 + 10, 0, 10));
        // No Update runs in between, so the children themselves must already be active. From tile
        // 8 the distances are 0 and 1, while 12x0 is 4 away.
        Assert.True(On(g["8x0"]) && On(g["9x0"]));
        Assert.True(Off(g["12x0"]));
    }
}
