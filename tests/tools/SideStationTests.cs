using RailOps.Game;

namespace RailOps.Tests.Tools;

/// <summary>
/// A ring (0..59, along z) whose points 20..25 are a side station's platform track. A bypass leaves the ring at
/// switch 16 (facing +1) and comes back at switch 29 (facing -1); a second line leaves at switch 8 (facing -1)
/// and comes back at switch 4 (facing +1). Signals at ring 12, 20, 25, 33 and on both lines.
/// </summary>
public class SideStationTests
{
    static RawExport Layout(int stationType, bool guards = false)
    {
        var r = new RawExport();
        var ring = r.Line(0, 0, Enumerable.Range(0, 60).Select(i => (0.0, 10.0 * i)).ToArray());
        r.Close(ring[^1], ring[0]);
        foreach (var i in Enumerable.Range(13, 7)) r[i].block = 1;
        r.Line(0, 1, (0, 160), (5, 180), (5, 200), (5, 225), (5, 250), (5, 270), (0, 290));   // 60..66
        r.Line(0, 2, (0, 80), (-5, 70), (-5, 60), (-5, 50), (0, 40));                          // 67..71
        r.Signal(12, 20, 25, 33, 63, 69);
        foreach (var i in new[] { 20, 25 }) { r[i].border = 1; r[i].type = stationType; r[i].num = 1; r[i].trk = 1; }
        if (guards) { r[14].special = 9; r[17].special = 9; }
        return r;
    }

    static PathAnalizeSave Run(RawExport r, Action<PathAnalizeSave> before = null)
    {
        var t = new PathAnalizeSave { sidePassengerStations = true };
        t.readFile(r.Text());
        t.pathAnalizer();
        t.blockAnalizer();
        t.findnextsemaphores();
        t.calc_dir_for_unswitheable_switch();
        before?.Invoke(t);
        t.Find_Switches_To_Station_Type_1_2();
        t.Analize_For_Station_Blockers();
        return t;
    }

    static int[] Classes(PathAnalizeSave t) => new[] { 16, 29, 8, 4 }.Select(p => (int)t.switch_to_station_type_3[t.is_switch[p]]).ToArray();

    [Fact]
    public void A_type_1_station_marks_only_the_switch_behind_the_first_signal()
    {
        var t = Run(Layout(1));
        Assert.Equal(new[] { 7, 7, 0, 0 }, Classes(t));
        int w = t.is_switch[16];
        Assert.Equal(new[] { 21, 64 }, t.switch_station_points_1[w]);   // block points of signal 12's alternatives towards the station
        Assert.Equal(0, t.switch_station_points_1_start_index[w]);      // the straight route leads into the station
        Assert.True(t.switch_before_end_station_1[w]);
        Assert.Equal(1, t.switch_to_station_type[w]);
    }

    [Fact]
    public void A_type_2_station_also_marks_the_switch_on_the_branch_and_the_trailing_switch_beyond()
    {
        var t = Run(Layout(2));
        Assert.Equal(new[] { 7, 7, 7, 7 }, Classes(t));
        int w8 = t.is_switch[8], w4 = t.is_switch[4];
        Assert.Equal(new[] { 24, 62 }, t.switch_station_points_1[w8]);  // trailing switch of the walk out of the upper end
        Assert.Equal(new[] { 21, 64 }, t.switch_station_points_2[w8]);  // branch switch of the walk out of the lower end
        Assert.Equal(new[] { 21, 64 }, t.switch_station_points_1[w4]);
        Assert.Equal(new[] { 24, 62 }, t.switch_station_points_2[w4]);
        Assert.False(t.switch_on_block_with_several_switches[w8]);
        // the switch line goes on with its station points, the split index and the station type
        var line = Line(t, w8);
        Assert.EndsWith(":7:24:62:21:64:2:2", line);
    }

    [Fact]
    public void A_depot_switch_keeps_its_class_on_the_way_past_a_side_station()
    {
        var t = Run(Layout(2), t => { t.switch_to_station_type_3[t.is_switch[8]] = 1; t.switch_to_station_type_3[t.is_switch[4]] = 1; });
        Assert.Equal(new[] { 7, 7, 1, 1 }, Classes(t));
    }

    [Fact]
    public void Each_special_point_9_of_a_block_adds_its_guard_points_again()
    {
        var t = Run(Layout(2, guards: true));
        var g = Assert.Single(t.Blockers);
        Assert.Equal(1, g.block);
        Assert.Equal(new[] { 13, 19, 13, 19 }, g.points);
        Assert.Equal(t.switch_station_points_1[t.is_switch[16]], g.stationPoints);
        Assert.Equal(t.semaphore_next_block_point[t.semaphore[12]], g.entrancePoints);
    }

    static string Line(PathAnalizeSave t, int w)
    {
        t.Find_Terminal_Points();
        var lines = t.writeFile().Split('\n');
        return lines[t.N + 2 + w];
    }
}
