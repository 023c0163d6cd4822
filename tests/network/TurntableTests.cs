/*
 * Tests the turntable bridge on a small level made by the real level builder, loaded into a
 * network and stepped frame by frame. Load prepares a test: it resets the engine, installs the
 * level's texts, creates the network and the turntable and runs one frame so the turntable can
 * start. The tests then ask for turns with Rotate_To_Next_Line_Start and wait with TurnToEnd or a
 * fixed number of frames. The bridge turns 3 degrees per game second, and the expected times and
 * angles follow from that. Level builds are cached and shared between the tests, while the engine
 * objects are made anew by each Load.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Network;

/// <summary>
/// The turntable on small levels made by the level designer: the bridge, radial tracks at chosen
/// angles (one of them the way in from the line), and the turns between them on the game clock.
/// </summary>
public class TurntableTests
{
    /// <summary>
    /// Replaces the wake-up of the network with bare registration as PA, because Load reads the
    /// track texts into it by hand.
    /// </summary>
    sealed class QuietNetwork : PathAnalizer
    {
        public override void Awake() { PA = this; }
    }

    /// <summary>
    /// R0 at angle 0 joins depot track D and is the way in; the arguments become R1, R2 and so on
    /// without a link to any track. The order matters: end_points and cur_connection count the
    /// radials as written here, whereas rs.angles is sorted by angle. With (90, -90), connection 1
    /// is the track at 90, but angle index 1 is the way in at 0.
    /// </summary>
    static string Description(params double[] radials)
    {
        var s = @"level tt
seed 1
spacing 50 20 12
deadend_exit A 2500
alignment main 0 0 90
  straight 5000
height main 0 0  5000 0
alignment depot from main 1800 40 0
  straight 1200
height depot 0 0  1200 0
track A main 2.25 100 4900 mark 1 order up elec 2 oneway begin buffer finish buffer
track B main -2.25 100 4900 mark 2 order down elec 2 oneway begin buffer finish buffer
link X1 mark 0 elec 2 from B 920 to A 980
link X2 mark 0 elec 2 from A 1040 to B 1100
link X3 mark 0 elec 2 from A 4400 to B 4500
link X4 mark 0 elec 2 from B 4560 to A 4640
signal A 1200 2000 3000 4000
signal B 1200 2000 3000 4000
track D depot 0 200 780 mark 1 order up elec 1 begin A 1700 finish buffer
turntable TT at 2700 -80 height 0 radius 12 heading 300
radial R0 angle 0 length 50 to D 760
";
        // The invariant culture keeps a decimal point in the level text on machines that write a
        // comma.
        for (int i = 0; i < radials.Length; i++) s += $"radial R{i + 1} angle {radials[i].ToString(System.Globalization.CultureInfo.InvariantCulture)} length 30\n";
        return s + @"station West type 1
  platform A 200 700 side 1
  platform B 200 700 side -1
";
    }

    /// <summary>
    /// Level builds by their list of angles, so tests with the same radials build the level once.
    /// </summary>
    static readonly Dictionary<string, LevelBuild> built = new();

    sealed class Table
    {
        public PathAnalizer pa;
        public rotation_switch rs;
    }

    /// <summary>Angles of the radial tracks besides the way in (at 0).</summary>
    static Table Load(params double[] radials)
    {
        var key = string.Join(",", radials);
        if (!built.TryGetValue(key, out var b))
        {
            b = LevelBuild.Make(Description(radials), "tt.txt");
            // A fault in the level text fails here with the builder's own messages, before the
            // build can enter the cache.
            Assert.True(b.Check.Ok, string.Join("\n", b.Check.Faults));
            built[key] = b;
        }
        // Done on a cached build too, so that a bridge turned by an earlier test is not carried
        // over. The texts are set after the reset, on each call.
        Engine.Reset();
        foreach (var n in new[] { "path", "stations", "rotation_switch" })
            Resources.SetText("terrain/tt_" + n, b.Files[$"data/terrain/tt_{n}.txt"]);
        var og = new GameObject("objects").AddComponent<ObjectsGenerator>();
        // The name tt also stands in the resource names above and in the ReadLayout call below;
        // change them together.
        og.Level_name = "tt";
        var pa = new GameObject("path").AddComponent<QuietNetwork>();
        pa.ReadTrackFiles(b.Files["data/terrain/tt_path.txt"], b.Files["data/terrain/tt_stations.txt"], "terrain/tt_path", "terrain/tt_stations");
        pa.SetStationPointsArray();
        var layout = YardTemplates.ReadLayout("tt");
        var go = new GameObject("turntable");
        // The object is moved to the layout's centre before the component is added, so the
        // turntable already wakes in its place.
        go.transform.position = layout.centre;
        var rs = go.AddComponent<rotation_switch>();
        // the level builder holds the clock while it builds; here the level is built
        ClockStop.ClearAll();
        Time.timeScale = 1f;
        // One frame lets the turntable's start run; only then are its tables filled and read_error
        // worth checking.
        Engine.Step(1f / 60f);
        Assert.Null(rs.read_error);
        return new Table { pa = pa, rs = rs };
    }

    const float Frame = 1f / 60f;

    /// <summary>Steps frames until the routine has ended; returns the game seconds it took.</summary>
    static float TurnToEnd(rotation_switch rs, float dt = Frame, float limit = 200f)
    {
        // Adds up the frame lengths, which equal game seconds only at time scale 1. The limit is
        // in the same unit and keeps a turn that never ends from hanging the run.
        float t = 0;
        while (rs.Rotate_To_Next_Line_running && t < limit) { Engine.Step(dt); t += dt; }
        Assert.False(rs.Rotate_To_Next_Line_running, "the turn did not end");
        return t;
    }

    /// <summary>
    /// Compares two bridge angles as lines, where half a turn makes no difference: 90 and -90 give
    /// 0, 170 and 0 give 10. The result lies between 0 and 90.
    /// </summary>
    static float Folded(float a, float b) { float d = MathF.Abs(a - b) % 180f; return d > 90 ? 180 - d : d; }

    [Fact]
    public void The_start_reads_the_angles_and_links_the_bridge_to_the_way_in()
    {
        var t = Load(90, -90);
        var rs = t.rs;
        Assert.Equal(3, rs.angles.Count);
        // The table is sorted, so the way in at 0 has index 1 although it is the first radial in
        // the level text.
        Assert.Equal(new[] { -90f, 0f, 90f }, rs.angles.Select(a => MathF.Round(a, 2)));
        Assert.Equal(1, rs.startAngleIndex);
        Assert.Equal(0, rs.cur_connection);
        // leaving the bridge through end 0 goes straight onto the point behind the way in's end
        int b0 = rs.rotation_switch_points[0];
        // The increment tells in which direction of numbering the track is left, and so whether
        // next_point or prev_point holds the link.
        Assert.Equal(rs.target_points[0], rs.rotation_switch_increment[0] == 1 ? t.pa.next_point[b0] : t.pa.prev_point[b0]);
        int e0 = rs.end_points[0];
        // The link has to hold from the track's side as well: leaving the way in's end leads onto
        // the bridge.
        Assert.Equal(rs.rotation_switch_targets[0], rs.end_points_increment[0] == 1 ? t.pa.next_point[e0] : t.pa.prev_point[e0]);
        // the other radial ends lead to the centre's dead end
        for (int i = 1; i < rs.end_points.Length; i++)
        {
            int e = rs.end_points[i];
            Assert.Equal(rs.tupik_point, rs.end_points_increment[i] == 1 ? t.pa.next_point[e] : t.pa.prev_point[e]);
        }
        Assert.True(rs.check_point_on_switch(rs.rotation_switch_points[1]));
        Assert.False(rs.check_point_on_switch(rs.target_points[0]));
        // Checked only where a controls object exists; Load itself makes none.
        Assert.True(controls.CTRL == null || controls.CTRL.level_with_rotation_switch);
    }

    /// <summary>
    /// The same turn at an ordinary, a very short and a long frame: 90 degrees at 3 degrees per
    /// second is 30 s, whatever the frame length.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 2000f)]
    [InlineData(0.1f)]
    public void A_quarter_turn_takes_30_s_of_game_time_and_stops_exactly_on_the_track(float dt)
    {
        var t = Load(90, -90);
        var rs = t.rs;
        var b0 = t.pa.points[rs.rotation_switch_points[0]];
        rs.Rotate_To_Next_Line_Start(1);
        Assert.True(rs.Rotate_To_Next_Line_running);
        float took = TurnToEnd(rs, dt);
        // the pre-pass and the arrival take a frame each besides the turn, which goes in whole fixed steps
        Assert.InRange(took, 30f, 30f + 4 * dt + 2 * Time.fixedDeltaTime);
        // The size of the angle is compared, so the test does not depend on the sign the turntable
        // gives it.
        Assert.Equal(90f, MathF.Abs(rs.curAngle), 3);
        Assert.Equal(2, rs.lastAngleIndex);
        Assert.False(rs.is_rotating);
        // the bridge end now meets the radial track at 90 degrees, linked to it
        Assert.NotEqual(-1, rs.cur_connection);
        int e = rs.end_points[rs.cur_connection];
        // Points 0 and 3 are the two ends of the bridge, and either may be the one that meets the
        // track, since 90 and -90 are one line. The squared distance is compared, so tresh is a
        // squared length.
        Assert.True((t.pa.points[e] - t.pa.points[rs.rotation_switch_points[0]]).sqrMagnitude < rs.tresh
                 || (t.pa.points[e] - t.pa.points[rs.rotation_switch_points[3]]).sqrMagnitude < rs.tresh);
        Assert.NotEqual(b0, t.pa.points[rs.rotation_switch_points[0]]);
    }

    [Fact]
    public void A_stopped_clock_pauses_the_turn_without_ending_it()
    {
        var t = Load(90, -90);
        var rs = t.rs;
        rs.Rotate_To_Next_Line_Start(1);
        // 600 frames are 10 s, or 30 degrees, which leaves 60 degrees and about 20 s for the last
        // check.
        for (int i = 0; i < 600; i++) Engine.Step(Frame);
        float at = rs.curAngle;
        Time.timeScale = 0f;
        try
        {
            for (int i = 0; i < 600; i++) Engine.Step(Frame);
            Assert.Equal(at, rs.curAngle);
            Assert.True(rs.Rotate_To_Next_Line_running && rs.is_rotating);
        }
        finally { Time.timeScale = 1f; }
        Assert.InRange(TurnToEnd(rs), 19.5f, 20.5f);
    }

    [Fact]
    public void A_second_touch_ahead_is_refused_and_a_touch_back_reverses()
    {
        var t = Load(90, -90);
        var rs = t.rs;
        rs.Rotate_To_Next_Line_Start(1);
        // 5 s, or 15 degrees: the bridge is between tracks, heading from index 1 to index 2.
        for (int i = 0; i < 300; i++) Engine.Step(Frame);
        // two alignments ahead of the last one reached: refused
        rs.Rotate_To_Next_Line_Start(1);
        Assert.Equal((2, 1), (rs.curAngleIndex, rs.lastAngleIndex));
        // back: the target is where it came from, and it counts as coming from where it was heading
        rs.Rotate_To_Next_Line_Start(-1);
        Assert.Equal((1, 2, -1f), (rs.curAngleIndex, rs.lastAngleIndex, rs.rotation_increment));
        // A further touch back would aim at index 0, two away from index 2 that now counts as the
        // last one, so it is refused like the one ahead.
        rs.Rotate_To_Next_Line_Start(-1);
        Assert.Equal(1, rs.curAngleIndex);
        TurnToEnd(rs);
        Assert.Equal(0f, rs.curAngle, 3);
        Assert.Equal(0, rs.cur_connection);
    }

    [Fact]
    public void Stepping_past_either_end_of_the_table_wraps_and_the_opposite_pair_turns_nothing()
    {
        var t = Load(90, -90);
        var rs = t.rs;
        rs.Rotate_To_Next_Line_Start(1);
        TurnToEnd(rs);
        Assert.Equal(2, rs.curAngleIndex);
        // past the last: the first, -90, the same line as 90 seen from the bridge's other end
        rs.Rotate_To_Next_Line_Start(1);
        Assert.Equal(0, rs.curAngleIndex);
        float before = rs.curAngle;
        // From 90 to -90 is half a turn, which puts the bridge on the same line, so the routine
        // ends within a few frames instead of taking 60 s.
        float took = TurnToEnd(rs);
        Assert.True(took < 0.2f, $"took {took} s");
        Assert.Equal(0f, Folded(before, rs.curAngle), 3);
        // back from the first: the last
        rs.Rotate_To_Next_Line_Start(-1);
        Assert.Equal(2, rs.curAngleIndex);
    }

    [Fact]
    public void Meeting_a_track_more_than_3_degrees_early_stops_the_bridge_there()
    {
        // from 0 to 170 the bridge's far end meets the track at -170 after 10 degrees
        var t = Load(170, -170);
        var rs = t.rs;
        Assert.Equal(3, rs.angles.Count);
        // Finds the index of the track at 170 by size and sign, so the test does not rest on its
        // place in the sorted table.
        int to = rs.angles.FindIndex(a => MathF.Abs(a) > 100 && MathF.Sign(a) == 1);
        int dir = to > rs.curAngleIndex ? 1 : -1;
        rs.Rotate_To_Next_Line_Start(dir);
        float took = TurnToEnd(rs);
        // 10 degrees at 3 degrees per second take about 3.3 s; the whole way to 170 would take
        // almost 57 s.
        Assert.InRange(took, 3f, 4f);
        Assert.Equal(10f, MathF.Abs(rs.curAngle), 2);
        // The index moves to the track really met, so that the next touch counts from there and
        // not from the track asked for.
        Assert.NotEqual(to, rs.curAngleIndex);
        Assert.NotEqual(-1, rs.cur_connection);
    }

    [Fact]
    public void Restart_returns_the_bridge_to_its_start_track_from_any_angle()
    {
        var t = Load(90, -90);
        var rs = t.rs;
        var start = Enumerable.Range(0, 4).Select(k => t.pa.points[rs.rotation_switch_points[k]]).ToArray();
        rs.Rotate_To_Next_Line_Start(1);
        // About 16.7 s, or 50 degrees, so the restart comes in mid-turn and away from both tracks.
        for (int i = 0; i < 1000; i++) Engine.Step(Frame);
        rs.restart();
        Assert.False(rs.Rotate_To_Next_Line_running || rs.is_rotating);
        Assert.Equal((1, 1, 0f, 0f, 0), (rs.curAngleIndex, rs.lastAngleIndex, rs.angle, rs.curAngle, rs.cur_connection));
        // The network's points must come back exactly, not only the turntable's own angle, because
        // the bridge's track is made of them.
        Assert.Equal(start, Enumerable.Range(0, 4).Select(k => t.pa.points[rs.rotation_switch_points[k]]));
        Assert.Equal(rs.start_rotation, rs.transform.rotation);
        // Another second of frames shows that no leftover routine goes on turning the bridge.
        for (int i = 0; i < 60; i++) Engine.Step(Frame);
        Assert.Equal(0f, rs.curAngle);
    }

    [Fact]
    public void A_game_saved_mid_turn_resumes_the_turn_from_the_saved_angle()
    {
        var t = Load(90, -90);
        var rs = t.rs;
        rs.Rotate_To_Next_Line_Start(1);
        for (int i = 0; i < 600; i++) Engine.Step(Frame);
        var data = new GameData();
        rs.SaveData(ref data);
        Assert.True(data.RS_Rotate_To_Next_Line_running);
        Assert.InRange(MathF.Abs(data.RS_curAngle), 29f, 31f);

        // A second Load gives a fresh turntable at angle 0; only the saved data links it to the
        // first.
        var u = Load(90, -90);
        u.rs.LoadData(ref data);
        Assert.Equal(data.RS_curAngle, u.rs.curAngle);
        var b0 = u.pa.points[u.rs.rotation_switch_points[0]] - u.rs.transform.position;
        var s0 = u.rs.rotation_switch_points_pos_save[0] - u.rs.transform.position;
        // LoadData must turn the track points too: the angle at the centre between end 0's
        // unturned and present position equals the saved one. Vector3.Angle has no sign, hence the
        // absolute value.
        Assert.Equal(MathF.Abs(data.RS_angle), Vector3.Angle(s0, b0), 1);
        // The turn is carried on by this separate call after the load. 60 of the 90 degrees are
        // left, so it takes about 20 s.
        u.rs.StartRotationAfterLoad();
        float took = TurnToEnd(u.rs);
        Assert.InRange(took, 19.5f, 20.5f);
        Assert.Equal(90f, MathF.Abs(u.rs.curAngle), 3);
    }

    /// <summary>
    /// Each row spoils one field of an otherwise valid save. With three tracks the indices run from
    /// 0 to 2, so 3 and -1 fall just outside; a connection may also be -1 for none, so its rows use
    /// -2 and 3. The whole-number fields are cast from the float.
    /// </summary>
    [Theory]
    [InlineData("angle", 56f)]
    [InlineData("angle", float.NaN)]
    [InlineData("curAngle", 180f)]
    [InlineData("cur", 3f)]
    [InlineData("last", -1f)]
    [InlineData("connection", -2f)]
    [InlineData("connection", 3f)]
    [InlineData("increment", 0f)]
    public void A_saved_turn_that_does_not_fit_the_table_is_refused_and_changes_nothing(string field, float value)
    {
        var t = Load(90, -90);
        var rs = t.rs;
        var data = new GameData();
        rs.SaveData(ref data);
        switch (field)
        {
            case "angle": data.RS_angle = value; break;
            case "curAngle": data.RS_curAngle = value; break;
            case "cur": data.RS_curAngleIndex = (int)value; break;
            case "last": data.RS_lastAngleIndex = (int)value; break;
            case "connection": data.RS_cur_connection = (int)value; break;
            case "increment": data.RS_rotation_increment = value; break;
        }
        var pts = Enumerable.Range(0, 4).Select(k => t.pa.points[rs.rotation_switch_points[k]]).ToArray();
        Assert.Throws<SaveFileException>(() => rs.LoadData(ref data));
        // The state has to be as before the call, so LoadData must check the fields before it
        // writes any of them.
        Assert.Equal((1, 0f, 0), (rs.curAngleIndex, rs.angle, rs.cur_connection));
        Assert.Equal(pts, Enumerable.Range(0, 4).Select(k => t.pa.points[rs.rotation_switch_points[k]]));
    }

    [Fact]
    public void A_second_turntable_takes_the_place_of_the_first_and_only_the_registered_one_clears_it()
    {
        var t = Load(90, -90);
        var first = t.rs;
        var second = new GameObject("turntable 2").AddComponent<rotation_switch>();
        // The registration and the end of the replaced turntable are checked after a frame has
        // passed.
        Engine.Step(Frame);
        Assert.Same(second, rotation_switch.RS);
        Assert.False(first.Exists());
        // the replaced one is destroyed after the new one registered: it leaves the registration alone
        var third = new GameObject("turntable 3").AddComponent<rotation_switch>();
        Engine.Step(Frame);
        Assert.False(second.Exists());
        Assert.Same(third, rotation_switch.RS);
        EngineObject.DestroyImmediate(third.gameObject);
        Assert.Null(rotation_switch.RS);
    }

    /// <summary>
    /// At most 0.3333 s at scale 6, which is 2 s of game time or 6 degrees a frame, with tracks 10
    /// degrees apart.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1f)]
    [InlineData(0.1f, 3f)]
    [InlineData(0.25f, 3f)]
    [InlineData(0.3333f, 3f)]
    [InlineData(0.3333f, 6f)]
    public void On_long_frames_each_touch_still_turns_the_bridge_to_the_next_track(float dt, float scale)
    {
        // frames of up to 2 s of game time: the bridge turns several degrees a frame, more than the
        // few tenths within which its end meets a track
        var t = Load(140, 150, 160, 170, 180, 190, 200, 210, 220);
        var rs = t.rs;
        Time.timeScale = scale;
        var met = new List<(int angle, int track)>();
        for (int tap = 0; tap < 9; tap++)
        {
            rs.Rotate_To_Next_Line_Start(1);
            TurnToEnd(rs, dt, 400f);
            met.Add(((int)MathF.Round(rs.curAngle), rs.cur_connection));
        }
        // Each pair is the bridge's angle and the radial it met. The first touch aims at 140, but
        // after 10 degrees the far end meets R6 at 190. Nine touches pass all the other tracks;
        // the last meets R5 at 180, which is the same line as 0.
        Assert.Equal(new[] { (10, 6), (20, 7), (30, 8), (40, 9), (140, 1), (150, 2), (160, 3), (170, 4), (0, 5) }, met);
    }
}
