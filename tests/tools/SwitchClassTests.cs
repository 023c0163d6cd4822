using RailOps.Game;

namespace RailOps.Tests.Tools;

/// <summary>
/// The depot class found by stepping back along the links: a ring (0..19 along z) with a depot track
/// that leaves it at switch 0 (through point 5, facing -1) and runs out to its buffer stop. The depot's
/// track (points 20..25) joins the ring with its tail 20 (fixed junction 1); borders at 23 and 25;
/// signals at ring points 2 and 12. Worked by hand from the depot rule: walking out of the depot
/// (direction -1 from 23) goes 22, 21, the tail 20, then ring points 4, 3 and the signal at 2;
/// stepping back from 2 along the links (3, 4, 5) meets the switchable through switch 0 first, which
/// gets class 1. The tail's fixed junction keeps class 0 (re-reading the walk gave it class 1).
/// </summary>
public class SwitchClassTests
{
    static RawExport Depot()
    {
        var r = new RawExport();
        var ring = r.Line(0, 0, Enumerable.Range(0, 20).Select(i => (0.0, 10.0 * i)).ToArray());
        r.Close(ring[^1], ring[0]);
        foreach (var i in Enumerable.Range(3, 9)) { r[i].block = 1; r[i].path = 1; }
        var d = r.Line(2, 2, (0, 50), (3, 60), (5, 70), (5, 80), (5, 90), (5, 100));   // 20..25
        r[20].block = 1; r[20].path = 1;
        r[24].block = 3; r[24].path = 3;
        foreach (var i in new[] { 23, 25 }) { r[i].border = 1; r[i].type = 3; r[i].num = 1; r[i].trk = 1; }
        // the buffer stop's dead end leads on (as the designer links it), so no walk steps off the track
        r[25].next = 15; 
        r.Signal(2, 12, 23, 25);
        return r;
    }

    static PathAnalizeSave Classes(RawExport r)
    {
        var t = new PathAnalizeSave();
        t.readFile(r.Text());
        t.pathAnalizer();
        t.blockAnalizer();
        t.findnextsemaphores();
        t.calc_dir_for_unswitheable_switch();
        t.Find_Switches_To_Station_Type_3();
        return t;
    }

    [Fact]
    public void A_depot_exit_switch_is_the_through_switch_met_stepping_back_not_the_tail_the_walk_came_over()
    {
        var t = Classes(Depot());
        Assert.Equal(0, t.is_switch[5]);
        Assert.Equal(1, t.is_switch[20]);
        Assert.True(t.switch_switcheable[0]);
        Assert.False(t.switch_switcheable[1]);
        Assert.Equal(1, t.switch_to_station_type_3[0]);
        Assert.Equal(0, t.switch_to_station_type_3[1]);
        // the switch lines as written: the class is the last field
        t.Find_Terminal_Points();
        var lines = t.writeFile().Split('\n');
        Assert.EndsWith(":1", lines[t.N + 2 + 0]);
        Assert.EndsWith(":0", lines[t.N + 2 + 1]);
    }
}

/// <summary>
/// A ring (0..29 along z) with a side station (type 2) on a loop beside it: the loop leaves at switch 0
/// (through point 5, facing +1, tail 30) and rejoins at switch 1 (through point 16, facing -1, tail 41);
/// its platform runs between the borders 33 and 38; signals at ring points 2, 12 and 25. Worked by hand:
/// out of border 33 going -1 the walk passes the tail 30 onto the ring and meets signal 2; stepping back
/// from it along the links meets switch 0 (not the tail): class 7 with signal 2's next block points
/// (13 straight, 34 into the platform) from index 1. The walk goes on to the first facing switch, 1 at
/// point 16, leaves it along the loop and comes to the border 38 before any other signal: the direction
/// ends there. Out of border 38 going +1 the same gives switch 1 signal 25's prev block points (11, 37)
/// from index 1, and the walk on along the loop from switch 0 ends at border 33. So each through switch
/// has one list, the tails none.
/// </summary>
public class SideStationLoopTests
{
    static RawExport Loop()
    {
        var r = new RawExport();
        var ring = r.Line(0, 0, Enumerable.Range(0, 30).Select(i => (0.0, 10.0 * i)).ToArray());
        r.Close(ring[^1], ring[0]);
        foreach (var i in Enumerable.Range(3, 9)) { r[i].block = 0; r[i].path = 0; }
        foreach (var i in Enumerable.Range(13, 12)) { r[i].block = 1; r[i].path = 3; }
        foreach (var i in new[] { 26, 27, 28, 29, 0, 1 }) { r[i].block = 2; r[i].path = 5; }
        r.Line(0, 1, (0, 50), (4, 60), (5, 70), (5, 80), (5, 90), (5, 100), (5, 110), (5, 120), (5, 130), (5, 140), (4, 150), (0, 160));   // 30..41
        foreach (var i in new[] { 34, 35, 36, 37 }) { r[i].block = 3; r[i].path = 2; }
        foreach (var i in new[] { 39, 40, 41 }) { r[i].block = 1; r[i].path = 4; }
        foreach (var i in new[] { 33, 38 }) { r[i].border = 1; r[i].type = 2; r[i].num = 1; r[i].trk = 1; }
        r.Signal(2, 12, 25, 33, 38);
        return r;
    }

    [Fact]
    public void Each_through_switch_of_the_loop_gets_one_station_list_and_the_tails_none()
    {
        var t = new PathAnalizeSave { sidePassengerStations = true };
        t.readFile(Loop().Text());
        t.pathAnalizer();
        t.blockAnalizer();
        t.findnextsemaphores();
        t.calc_dir_for_unswitheable_switch();
        t.Find_Switches_To_Station_Type_3();
        t.Find_Switches_With_Power_Change();
        t.Find_Terminal_Points();
        t.Find_Switches_To_Station_Type_1_2();
        Assert.Equal(new[] { 0, 1, 2, 3 }, new[] { 5, 16, 30, 41 }.Select(p => t.is_switch[p]));
        Assert.Equal(new byte[] { 7, 7, 0, 0 }, t.switch_to_station_type_3.Take(4));
        Assert.Equal(new[] { 13, 34 }, t.switch_station_points_1[0]);
        Assert.Equal(new[] { 11, 37 }, t.switch_station_points_1[1]);
        Assert.Null(t.switch_station_points_2[0]);
        Assert.Null(t.switch_station_points_2[1]);
        var lines = t.writeFile().Split('\n');
        Assert.EndsWith(":7:34:1:2", lines[t.N + 2 + 0]);
        Assert.EndsWith(":7:37:1:2", lines[t.N + 2 + 1]);
        Assert.EndsWith(":0", lines[t.N + 2 + 2]);
        Assert.EndsWith(":0", lines[t.N + 2 + 3]);
    }
}
