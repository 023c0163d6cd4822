using System.Collections;
using RailOps.Game;
using RailOps.Platform;
using RailOps.Tests.Network;
using static RailOps.Tests.Controller.ControllerWorld;

namespace RailOps.Tests.Controller;

/// <summary>
/// The network's target display on the fixture level: the queue's timing frame by frame (a fixed
/// 0.02 s step), the station marker's placement, the target line's halves, the direction stripe,
/// the route line and the switch path line. Station 1 has tracks 5-9 (main line, x 100..180) and
/// 42-46 (passing loop); station 2 is the one-track depot 65-69, which ends at the buffer stop 64.
/// </summary>
public class TargetDisplayTests
{
    static PathAnalizer PA => PathAnalizer.PA;

    static Targets T(int type, int station, int path, float start = 0f, float end = 100f, int direction = 0) =>
        new(type, station, path, start, end, null, "none", Targets.NotComplete, Targets.NoLimit, Targets.NoLimit, 0f, false, direction);

    /// <summary>The level with these targets (a fixed clock: every frame is 0.02 s).</summary>
    static void With(params Targets[] targets)
    {
        Load();
        C.CancelInvoke("Set_Target_Train_at_Start");   // the level's own first target is not shown here
        C.targets = targets;
        C.currentTarget = 0;
    }

    static float Line => PA.signalline.opacity;
    static float Arrow => PA.signalarrow.opacity;
    static Vector3 P(int n) => PA.points[n];

    [Fact]
    public void A_request_while_idle_starts_fading_in_the_same_frame_and_one_with_no_fade_takes_one_frame()
    {
        With(T(0, 1, 1), T(0, 1, 2));
        PA.displaytarget_by_num_queue(0, 0, 0f);
        // fade 0: nothing to fade out, the marker is placed now and shown after one frame
        Assert.Equal(0f, Line);
        Frame();
        Assert.Equal(1f, Line);
        Assert.False(PA.displaytarget_by_num_running);
        PA.displaytarget_by_num_queue(0, 1, 1f);
        // worked at once: the shown line starts to fade by the last frame's time
        Assert.Equal(1f - Dt, Line, 4);
        Assert.True(PA.displaytarget_by_num_running);
    }

    [Fact]
    public void A_marker_then_a_pickup_in_one_frame_fade_one_after_the_other()
    {
        With(T(1, 1, 1), T(2, 1, 1));
        PA.last_type = -1;                          // nothing shown yet: nothing to fade out first
        PA.displaytarget_by_num_queue(1, 0, 1f);
        PA.displaytarget_by_num_queue(2, 1, 1f);
        Frames(26);                                 // half way into the marker's fade-in (one frame of placement first)
        Assert.InRange(Line, 0.4f, 0.6f);
        Frames(50);                                 // fully in, then half way out
        Assert.InRange(Line, 0.3f, 0.7f);
        Frames(60);                                 // out; the arrow placed and fading in
        Assert.Equal(0f, Line);
        Assert.InRange(Arrow, 0.2f, 0.8f);
        Frames(40);
        Assert.Equal(1f, Arrow);
        Assert.Equal(2, PA.last_type);
        Assert.False(PA.displaytarget_by_num_running);
        Assert.Equal((-1, -1), (PA.target_number_cur, PA.target_number_last_added));
    }

    [Fact]
    public void Clearing_after_a_marker_fades_it_out_then_hides_the_target_line_and_the_wagon_boxes()
    {
        With(T(1, 1, 2));
        PA.displaytarget_by_num_queue(1, 0, 0f);
        Frame();
        Assert.True(PA.path_of_target_highlight_helper.activeSelf);
        PA.displaytarget_by_num_queue(-1, 0, 1f);
        Frames(25);
        Assert.InRange(Line, 0.4f, 0.6f);
        Assert.True(PA.path_of_target_highlight_helper.activeSelf);
        Frames(30);
        Assert.Equal(0f, Line);
        Assert.False(PA.path_of_target_highlight_helper.activeSelf);
        Assert.False(PA.target_wagons_indicator_full.active);
    }

    [Fact]
    public void A_pickup_of_the_track_already_shown_as_one_is_skipped_while_the_line_is_full()
    {
        With(T(2, 1, 1), T(2, 1, 1), T(0, 1, 2));
        PA.last_type = 2; PA.last_station = 1; PA.last_path = 1;
        PA.signalline.opacity = 1f;
        PA.signalarrow.opacity = 1f;
        PA.displaytarget_by_num_queue(2, 1, 1f);
        // skipped: nothing faded, nothing recorded, and the queue is done in the same frame
        Assert.Equal(1f, Arrow);
        Assert.False(PA.displaytarget_by_num_running);
        PA.signalline.opacity = 0.5f;                // not exactly 1: worked as usual
        PA.displaytarget_by_num_queue(2, 1, 1f);
        Assert.True(PA.displaytarget_by_num_running);
    }

    [Fact]
    public void The_61st_request_of_a_run_is_lost_and_after_the_run_the_queue_starts_again_at_0()
    {
        With(T(0, 1, 1));
        PA.last_type = 12;
        // the first request takes frames (its marker fades in); sixty more come meanwhile
        PA.displaytarget_by_num_queue(0, 0, 1f);
        for (int i = 0; i < 60; i++) PA.displaytarget_by_num_queue(12, 0, 1f);
        Assert.Equal(59, PA.target_number_last_added);
        Frames(110);
        Assert.False(PA.displaytarget_by_num_running);
        PA.displaytarget_by_num_queue(0, 0, 1f);
        Assert.Equal(0, PA.target_number_last_added);
        Assert.Equal(0, PA.target_number_cur);
    }

    [Fact]
    public void A_restart_stops_the_running_display_so_it_cannot_clear_the_next_one()
    {
        With(T(0, 1, 1), T(0, 1, 2));
        PA.displaytarget_by_num_queue(0, 0, 1f);
        Frames(10);
        PA.restart();
        Assert.False(PA.displaytarget_by_num_running);
        PA.displaytarget_by_num_queue(0, 1, 1f);
        Frames(95);
        // a routine left running would have ended by now and emptied the queue under the second one
        Assert.True(PA.displaytarget_by_num_running);
        Assert.Equal(0, PA.target_number_last_added);
        Frames(30);
        Assert.False(PA.displaytarget_by_num_running);
        Assert.Equal(1f, Line);
        Assert.Equal(2, PA.last_path);
    }

    public static IEnumerable<object[]> Markers() => new[]
    {
        // station, track, start, end: marker position, its scale, the arrow point
        new object[] { 1, 1, 0f, 100f, new Vector3(100, 0, -3), new Vector3(80, 1, 6), new Vector3(140, 0, 0) },
        new object[] { 1, 1, 25f, 75f, new Vector3(120, 0, -3), new Vector3(40, 1, 6), new Vector3(140, 0, 0) },
        // the depot (one track, its usage 1): track 1 even for the whole station, 0.2 higher
        new object[] { 2, -1, 0f, 100f, new Vector3(0, 0.2f, 0), new Vector3(80, 1, 6), new Vector3(0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Markers))]
    public void A_track_target_lays_the_marker_across_its_stretch(int station, int track, float start, float end, Vector3 at, Vector3 scale, Vector3 arrowPoint)
    {
        With(T(1, station, track, start, end));
        PA.displaytarget_by_num_queue(1, 0, 0f);
        var m = PA.display_target_station.transform;
        if (station == 2)
        {
            // the depot runs from 65 (x 860) to 69 (x 780) along -x: its marker side is +z
            var s = P(65); var e = P(69);
            var side = Vector3.Cross(e - s, Vector3.up).normalized;
            at = s - side * 3f + new Vector3(0, 0.2f, 0);
            arrowPoint = (s + e) / 2f;
        }
        Assert.Equal(at, m.position, new VectorComparer(0.01f));
        Assert.Equal(scale, m.localScale, new VectorComparer(0.01f));
        Assert.Equal(arrowPoint, PA.target_pos_for_signal_arrow, new VectorComparer(0.01f));
        Assert.Equal(80f, PA.station_length, 2);
    }

    [Fact]
    public void A_whole_station_is_marked_over_all_its_tracks_with_the_arrow_at_their_middle()
    {
        With(T(0, 1, -1, direction: 1));
        PA.displaytarget_by_num_queue(0, 0, 0f);
        Frame();
        // ends 5, 9 (main) and 42, 46 (loop): the mean of the four
        var mid = (P(5) + P(9) + P(42) + P(46)) / 4f;
        Assert.Equal(mid, PA.target_pos_for_signal_arrow, new VectorComparer(0.01f));
        Assert.False(PA.path_of_target_highlight_helper.activeSelf);
        // a whole station never gets the direction stripe, whatever its direction
        Assert.False(PA.display_target_direction.activeSelf);
    }

    [Theory]
    [InlineData(1, true, 0f, 213f / 255f)]      // forward colour
    [InlineData(-1, true, 0f, 213f / 255f)]     // forward colour, drawn the other way
    [InlineData(2, true, 183f / 255f, 0f)]      // backward colour
    [InlineData(0, false, 0f, 0f)]
    public void The_direction_stripe_shows_the_forward_colour_for_one_and_the_backward_for_others(int direction, bool shown, float r, float g)
    {
        With(T(1, 1, 1, direction: direction));
        PA.displaytarget_by_num_queue(1, 0, 0f);
        var stripe = PA.display_target_direction;
        Assert.Equal(shown, stripe.activeSelf);
        if (!shown) return;
        var c = PA.display_target_direction_renderer.sharedMaterial.GetColor("_Color");
        Assert.Equal((r, g), (c.r, c.g));
        // along the track's length, 4 above it; pointing from its first end to its last for a positive direction
        Assert.Equal(new Vector3(140, 4, 0), stripe.transform.position, new VectorComparer(0.01f));
        Assert.Equal(8f, stripe.transform.localScale.z, 3);
        Assert.Equal(direction > 0 ? 1f : -1f, stripe.transform.forward.x, 3);
    }

    [Theory]
    [InlineData(0, 33)]       // the depot's track: its halves reach 2 signals (69, then 33 on the main line)
    [InlineData(3, 19)]       // its first point on a third-rail line: 4 signals (on to 27 and 19)
    public void The_target_line_of_a_depot_track_reaches_two_signals_or_four_on_a_third_rail(byte electricity, int lastPoint)
    {
        Load();
        PA.electricity_type[65] = electricity;
        C.targets = new[] { T(1, 2, 1) };
        PA.highlight_target_path(0, false);
        var pts = PA.path_of_target_highlight_helper.GetComponent<LineRenderer>().WorldPoints();
        // the centre 67 sits in slot 50; backward 66, then 65 (a signal) whose slot the buffer stop 64 takes
        var lift = new Vector3(0, 0.3f, 0);
        Assert.Equal(P(64) + lift, pts[0], new VectorComparer(0.01f));
        Assert.Equal(P(66) + lift, pts[1], new VectorComparer(0.01f));
        Assert.Equal(P(67) + lift, pts[2], new VectorComparer(0.01f));
        // forward 68, 69 (signal), the depot lead, the main line round to the next signals
        Assert.Equal(P(lastPoint) + lift, pts[^1], new VectorComparer(0.01f));
    }

    [Fact]
    public void A_route_leg_cut_at_201_points_goes_on_from_where_the_walk_stopped()
    {
        Load();
        // point 42 is on the passing loop: with its switch taken straight the walk round the main loop never
        // meets it, is cut after 201 points (at point 1, 201 = 5 x 40 + 1) and goes on from there to 10
        var route = new Route
        {
            point = new[] { 0, 0, 42, 10, 0, 0 },
            forward_direction = new[] { true, true, true, true, true, true },
            block_point_number = new[] { 0, 0, 0, 0, 0, 0 },
        };
        var run = PA.set_route_on_map(route);
        Assert.True(run.MoveNext());
        int frames = 1;
        Assert.False(PA.set_route_on_map(route).MoveNext());     // a second build while one runs is dropped
        while (run.MoveNext()) frames++;
        var line = PA.path_route_complex_helper.GetComponent<LineRenderer>().WorldPoints();
        var lift = new Vector3(0, 1.8f, 0);
        Assert.Equal(P(0) + lift, line[0], new VectorComparer(0.01f));
        Assert.Equal(P(10) + lift, line[^1], new VectorComparer(0.01f));
        // the straight runs are left out: the loop's long straights and its jump back make few points
        Assert.InRange(line.Length, 3, 40);
        Assert.True(frames >= 3, "a long route is built over several frames");
        Assert.False(PA.set_route_on_map_running);
    }

    [Fact]
    public void The_switch_path_line_is_drawn_through_an_area_of_two_or_more_switches_only()
    {
        Load();
        // the double-track block holds the crossover's two switches: the line runs from the switch into it
        PA.switch_num = Fixture.SwX1;
        PA.highlight_path();
        var g = PA.path_highlight_helper;
        Assert.True(g.activeSelf);
        var pts = g.GetComponent<LineRenderer>().WorldPoints();
        Assert.Equal(P(22), pts[0], new VectorComparer(0.01f));
        Assert.All(pts.Skip(1).SkipLast(1), p => Assert.Equal(0.5f, p.y, 3));
        // a simple block of one switch: no line
        PA.switch_num = Fixture.SwA;
        PA.highlight_path();
        Assert.False(g.activeSelf);
        // a simple block whose line counts two switches (a simple block names none, only their count)
        PA.block_switch_count[PA.switch_block[Fixture.SwA]] = 2;
        PA.highlight_path();
        Assert.True(g.activeSelf);
    }

    [Fact]
    public void The_repair_line_runs_from_the_driven_train_on_to_fifty_points_and_its_state_follows_its_object()
    {
        var mt = Load();
        Assert.False(PA.highlight_repair_path_state);
        PA.highlight_repair_path();
        Assert.True(PA.highlight_repair_path_state);
        var pts = PA.path_of_repair_highlight_helper.GetComponent<LineRenderer>().WorldPoints();
        Assert.Equal(50, pts.Length);
        Assert.Equal(mt.pos + new Vector3(0, 0.3f, 0), pts[0], new VectorComparer(0.01f));
        PA.highlight_repair_path_hide();
        Assert.False(PA.highlight_repair_path_state);
    }

    [Fact]
    public void The_lines_fade_with_the_hud_but_the_repair_and_route_lines_keep_theirs()
    {
        Load();
        PA.set_interface_objects_opacity(0f);
        float Alpha(GameObject g) => g.GetComponent<Renderer>().sharedMaterial.GetColor("_TintColor").a;
        Assert.Equal(0f, Alpha(PA.path_highlight_helper));
        Assert.Equal(0f, Alpha(PA.path_of_target_highlight_helper));
        Assert.Equal(1f, Alpha(PA.path_route_complex_helper));
        // the tint the network gave each line stays; only its alpha moved
        var c = PA.path_of_target_highlight_helper.GetComponent<Renderer>().sharedMaterial.GetColor("_TintColor");
        Assert.Equal((0x5C / 255f, 0x3B / 255f, 0f), (c.r, c.g, c.b));
    }
}

/// <summary>Compares positions within a tolerance.</summary>
public sealed class VectorComparer : IEqualityComparer<Vector3>
{
    readonly float tol;
    public VectorComparer(float tol) => this.tol = tol;
    public bool Equals(Vector3 a, Vector3 b) => (a - b).magnitude <= tol;
    public int GetHashCode(Vector3 v) => 0;
}
