/*
 * Checks that a signal light's colour follows the holds written in the network's tables, and that
 * an obstacle takes, gives up and restores its own hold there. Each test loads the fixture level
 * and works on the arrays of PathAnalizer.PA, where trains hold entries of blocks, obstacles hold
 * entries of paths, and -1 in either means free. MakeLight builds a light after the load, while
 * MakeObstacle runs in Load's extra step so that the obstacle starts with the level. Pass, called
 * by hand, settles a light's colour at once; the visibility test lets frames do it instead.
 */
using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.Controller.ControllerWorld;

namespace RailOps.Tests.Controller;

/// <summary>Signal lights and track obstacles on the fixture network (the light stands at signal point 14, facing +1).</summary>
public class SignalAndObstacleTests
{
    const int Other = 99, Light = 14;

    /// <summary>
    /// Needs a loaded level: the block and path come from the tables at the point after the signal,
    /// since that is the stretch the light guards. The closing Frame lets the component start,
    /// because tests then read next_point and prev_block, which are not set here.
    /// </summary>
    static semaphore MakeLight(int point)
    {
        var pa = PathAnalizer.PA;
        var go = new GameObject("semaphore_" + point);
        var lamp = new GameObject("light");
        lamp.transform.SetParent(go.transform, false);
        lamp.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Cube();
        lamp.AddComponent<MeshRenderer>();
        var s = go.AddComponent<semaphore>();
        int beyond = pa.next_point[point];
        s.point = point; s.increment = 1; s.block = pa.points_block[beyond]; s.path = pa.points_path[beyond];
        Frame();
        return s;
    }

    [Theory]
    [InlineData("free", "green")]
    [InlineData("the block beyond the next signal held", "yellow")]
    [InlineData("held by a train", "red")]
    [InlineData("held by an obstacle", "red")]
    [InlineData("guarded shut", "red")]
    [InlineData("reserved by another train", "red")]
    [InlineData("reserved by the train just behind the light", "green")]
    [InlineData("reserved by the train just behind, the block beyond held", "yellow")]
    public void TheLightShowsTheWayAhead(string state, string colour)
    {
        Load();
        var pa = PathAnalizer.PA;
        var s = MakeLight(Light);
        // Found before any hold is written: far is the block past the next signal in the +1
        // direction, the one that decides between yellow and green.
        int beyondNext = pa.find_next_block_point(Light, 1);
        int b = s.block, p = s.path, far = pa.points_block[beyondNext];
        // "free" has no case on purpose: the tables stay as loaded and the light must be green.
        switch (state)
        {
            case "the block beyond the next signal held": pa.blocks[far] = Other; break;
            case "held by a train": pa.blocks[b] = Other; break;
            case "held by an obstacle": pa.paths[p] = pa.blocker_id; break;
            case "guarded shut":
                // The guard is looked up by the point after the light: entry 0 stands for the
                // single StationBlocker made below, whose check answers true for whatever it is
                // asked.
                pa.entrance_blocker[s.next_point] = 0;
                pa.stationBlockers = new[] { new StationBlocker { CheckBlockerState = _ => true } };
                break;
            case "reserved by another train": pa.blocks_reserve[b] = Other; break;
            // The same id in the reservation and in the block before the light means the reserving
            // train is the one about to pass, so its reservation must not turn the light red.
            case "reserved by the train just behind the light": pa.blocks_reserve[b] = Other; pa.blocks[s.prev_block] = Other; break;
            case "reserved by the train just behind, the block beyond held":
                // 55 is a third id, so the far block is held by neither the light's approaching
                // train nor a free entry, and the green drops to yellow.
                pa.blocks_reserve[b] = Other; pa.blocks[s.prev_block] = Other; pa.blocks[far] = 55; break;
        }
        s.Pass();
        var want = colour == "red" ? s.color_red_on : colour == "yellow" ? s.color_yellow_on : s.color_green_on;
        Assert.Equal(want, s.curcolor);
        Assert.Equal(colour != "red", s.semaphore_is_green);
    }

    [Fact]
    public void ThrowingTheSwitchBeyondTheLightToAFreeWayTurnsYellowToGreen()
    {
        Load();
        var pa = PathAnalizer.PA;
        var s = MakeLight(0);                            // signal 0, before switch A
        // Taken before the switch is thrown, because find_next_block_point follows the current
        // switch state. Only the block on this way is held, so yellow must give way to green once
        // the switch leads elsewhere.
        int straightBeyond = pa.find_next_block_point(0, 1);
        pa.blocks[pa.points_block[straightBeyond]] = Other;
        s.Pass();
        Assert.Equal(s.color_yellow_on, s.curcolor);
        pa.switch_switch_to_state(RailOps.Tests.Network.Fixture.SwA, 1, -1);
        // Makes sure the throw really changed the way; otherwise a green light below would prove
        // nothing about the switch.
        Assert.NotEqual(straightBeyond, pa.find_next_block_point(0, 1));
        s.Pass();
        Assert.Equal(s.color_green_on, s.curcolor);
    }

    [Fact]
    public void ALightNoCameraSeesKeepsItsColour()
    {
        Load();
        var pa = PathAnalizer.PA;
        var s = MakeLight(Light);
        s.OnBecameVisible();
        Frame();
        Assert.Equal(s.color_green_on, s.curcolor);
        pa.blocks[s.block] = Other;
        Frames(20);                                     // 0.4 s: a pass has run
        Assert.Equal(s.color_red_on, s.curcolor);
        s.OnBecameInvisible();
        // The block is free again, yet after 50 frames (1 s) the light is still red, since passes
        // stop while it is out of sight. Becoming visible brings it up to date within one frame.
        pa.blocks[s.block] = -1;
        Frames(50);
        Assert.Equal(s.color_red_on, s.curcolor);
        s.OnBecameVisible();
        Frame();
        Assert.Equal(s.color_green_on, s.curcolor);
    }

    /// <summary>
    /// cur is the point the obstacle stands after and share the part of the way to the next point:
    /// 15 with 0.5 puts it midway between points 15 and 16.
    /// </summary>
    static Blocker MakeObstacle(Transform parent, string name, int cur, float share = 0.5f)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var b = go.AddComponent<Blocker>();
        b.cur = cur; b.beetween_two_points = share;
        new GameObject("Minimap_Icon").transform.SetParent(go.transform, false);
        return b;
    }

    [Fact]
    public void AnObstacleHoldsItsPathAndRemovingItFreesOnlyItsOwnHold()
    {
        Blocker ob = null;
        Load(difficulty: 2, extra: _ => ob = MakeObstacle(new GameObject("tupiki").transform, "tupik_1", 15));
        var pa = PathAnalizer.PA;
        Frame();
        Assert.Equal(1f, ob.propability);               // hard: always there
        Assert.True(ob.gameObject.activeSelf);
        int p = pa.points_path[15], b = pa.points_block[15];
        Assert.Equal(pa.blocker_id, pa.paths[p]);
        Assert.Equal(Vector3.Lerp(pa.points[15], pa.points[16], 0.5f), ob.transform.position);
        // Train and obstacle hold the same stretch in different tables, so removal must reset
        // paths[p] to -1 and leave 99 in blocks[b].
        pa.blocks[b] = Other;                           // a train holds the block too
        ob.RemoveFromMap();
        Assert.False(ob.gameObject.activeSelf);
        Assert.Equal(-1, pa.paths[p]);
        Assert.Equal(Other, pa.blocks[b]);
        Frame();
        Assert.Equal(-1, pa.paths[p]);                  // off the map it holds nothing
        ob.Restart();
        Frame();
        Assert.Equal(pa.blocker_id, pa.paths[p]);
    }

    [Fact]
    public void AnObstacleOnTheLastPointStandsOnItUnturned()
    {
        Blocker ob = null;
        // The last index is known only from the loaded network, so the obstacle is made with -1
        // and given its point afterwards.
        Load(difficulty: 2, extra: _ => ob = MakeObstacle(new GameObject("tupiki").transform, "tupik_last", -1));
        var pa = PathAnalizer.PA;
        int last = pa.points.Length - 1;
        ob.cur = last;
        // With no point after the last one there is nothing to interpolate toward or turn to, so
        // the share of 0.7 has no effect.
        Blocker.Place(ob, pa, last, 0.7f);
        Assert.Equal(pa.points[last], ob.transform.position);
        Assert.Equal(Quaternion.identity, ob.transform.rotation);
    }

    /// <summary>
    /// Only chances 0 and 1 are used, so the result does not depend on the random draw;
    /// force_enabled overrides a chance of 0.
    /// </summary>
    [Theory]
    [InlineData(0f, false, false)]
    [InlineData(0f, true, true)]
    [InlineData(1f, false, true)]
    public void TheStartDrawKeepsOrRemovesTheObstacle(float chance, bool forced, bool kept)
    {
        Blocker ob = null;
        Load(difficulty: 2, extra: _ => ob = MakeObstacle(new GameObject("tupiki").transform, "tupik_1", 15));
        ob.gameObject.SetActive(true);
        ob.propability = chance; ob.force_enabled = forced;
        // Set to true beforehand so that a false afterwards can only come from Start, which is
        // called by hand here to repeat the draw with the new values.
        ob.isOnMapAtStart = true;
        ob.Start();
        Assert.Equal(kept, ob.gameObject.activeSelf);
        Assert.Equal(kept, ob.isOnMapAtStart);
    }

    [Fact]
    public void TheSaveListsTheObstaclesOnTheMapAndTheLoadRestoresExactlyThose()
    {
        Blocker a = null, b = null;
        Load(difficulty: 2, extra: _ =>
        {
            var t = new GameObject("tupiki").transform;
            a = MakeObstacle(t, "tupik_a", 15);
            b = MakeObstacle(t, "tupik_b", 30);
        });
        var data = new GameData(); data.ItitArrays();
        // Saving twice must still list the name once.
        a.SaveData(ref data); a.SaveData(ref data);
        Assert.Equal(new[] { "tupik_a" }, data.blockersState);
        // A level started from a save leaves its obstacles disabled until LoadData decides. b is
        // not in the list and goes off the map; a is listed and is enabled again.
        b.enabled = false;
        b.LoadData(ref data);
        Assert.False(b.gameObject.activeSelf);
        Assert.False(b.isOnMapAtStart);
        a.enabled = false;
        a.LoadData(ref data);
        Assert.True(a.enabled && a.isOnMapAtStart);
    }
}
