/*
 * Covers the hump from its table to its display: reading the retarder table, the retarders' effect
 * on passing wagons, and the HUD control and arrow. The reader is tried on a short table in the
 * class and on level_2's own. For the retarders, Load resets the engine, reads the real network,
 * makes one retarder per table row and starts them after the first has read the shared tables,
 * which are reached through braker.BR. Wagons are then passed to the trigger handler directly, so
 * no physics has to run. The HUD tests set up small scenes of their own.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Network;

/// <summary>
/// The hump on level_2's own network and retarder table: the table's reading, the retarders' set-up,
/// the switches each cut sets, braking, and the hump's HUD parts (sort-type control, arrow).
/// </summary>
public class HumpTests
{
    /// <summary>
    /// Registers itself as the network and leaves out the base class's Awake, so Load can feed in
    /// the track texts itself through ReadTrackFiles.
    /// </summary>
    sealed class QuietNetwork : PathAnalizer
    {
        public override void Awake() { PA = this; }
    }

    static string Data(string file)
    {
        // Climbs from the folder of the test binaries until levels/level_2.txt is found, which
        // marks the root; the file itself is read from the data folder there. At the top of the
        // drive Parent is null and the loop ends in the exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "levels", "level_2.txt"))) return File.ReadAllText(Path.Combine(d.FullName, "data", file));
        throw new InvalidOperationException("repository root not found");
    }

    /// <summary>
    /// Read on first use and then kept. A missing file so fails the tests that need it, where a
    /// plain static string would fail the type's initialiser and with it the whole class.
    /// </summary>
    static readonly Lazy<string> PathText = new(() => Data("terrain/level_2_path.txt"));
    static readonly Lazy<string> StationsText = new(() => Data("terrain/level_2_stations.txt"));
    static readonly Lazy<string> BrakersText = new(() => Data("terrain/level_2_brakers.txt"));

    /// <summary>
    /// The lines are the row count, the rows (point, switch, level, then one entry per cut type),
    /// the cut type of each wagon type, the station with its tracks, and the speeds by level. The
    /// last row, 30:3:1:2:1:1, is point 30, switch 3, level 1 and entries 2, 1, 1. Inside this
    /// class the name means this text, not the network helper of the other tests.
    /// </summary>
    const string Fixture = "3\n10:1:0:0:0:0\n20:2:1:1:2:0\n30:3:1:2:1:1\n0:1:1:2\n4:12:10:11\n6:3.5\n";

    [Fact]
    public void The_table_reads_rows_cut_types_tracks_and_speeds()
    {
        var br = new braker();
        br.read_brakers(Fixture, "t");
        Assert.Equal(new[] { 10, 20, 30 }, br.nearpoints);
        Assert.Equal(new[] { 1, 2, 3 }, br.control_switch);
        Assert.Equal(new[] { 0, 1, 1 }, br.hierarhy);
        Assert.Equal(new byte[] { 2, 1, 1 }, br.switch_by_line_table[2]);
        Assert.Equal(new byte[] { 0, 1, 1, 2 }, br.types);
        Assert.Equal(4, br.station);
        Assert.Equal(new[] { 12, 10, 11 }, br.path_by_type);
        // the cut type of each track, counted from the lowest (10): track 10 is cut type 1
        Assert.Equal(new byte[] { 1, 2, 0 }, br.type_by_path);
        Assert.Equal(new[] { 6f, 3.5f }, br.speed_limits);
        // the main retarder is the row without a 2 among the first entries (one per wagon type)
        Assert.Equal(new[] { true, false, false }, new[] { 0, 1, 2 }.Select(br.is_main_braker));
        Assert.Equal(6f, br.get_speed_limit(0));
        Assert.Equal(3.5f, br.get_speed_limit(1));
        // -1 is the index of a retarder without a row, which gets the last speed of the list.
        Assert.Equal(3.5f, br.get_speed_limit(-1));
    }

    [Theory]
    [InlineData("x\n", 1)]
    [InlineData("1\n10:1\n0\n4:1\n6\n", 2)]
    [InlineData("1\n10:1:0:300\n0\n4:1\n6\n", 2)]
    [InlineData("1\n10:1:0:0\n0\n4:1:3\n6\n", 4)]
    [InlineData("1\n10:1:0:0\n0\n4:1\nfast\n", 5)]
    [InlineData("1\n10:1:0:0\n0\n4:1\n", 5)]
    public void A_broken_table_names_its_line(string text, int line)
    {
        var e = Assert.Throws<TrackFileException>(() => new braker().read_brakers(text, "terrain/x_brakers"));
        Assert.Contains("terrain/x_brakers", e.Message);
        Assert.Equal(line, e.Line);
    }

    [Theory]
    // wagon type, user type, sort type -> cut type, track
    [InlineData(0, 2, 0, 3, 4)]
    [InlineData(7, 2, 0, 10, 11)]
    [InlineData(0, 2, 1, 2, 3)]
    [InlineData(0, 13, 1, 13, 14)]
    [InlineData(0, 14, 1, 255, -1)]
    public void The_cut_type_follows_the_wagon_type_or_the_sort_number(byte type, byte user, int sortType, int cut, int track)
    {
        // Sort type 0 goes by the wagon's type and ignores the user type; sort type 1 goes by the
        // user type. Past the last cut type, as with 14, the cut type is 255 and the track -1.
        var br = new braker();
        br.read_brakers(BrakersText.Value, "level_2");
        Assert.Equal(cut, br.CutType(type, user, sortType));
        Assert.Equal(track, br.get_station_path_by_type(type, user, sortType));
    }

    // ---------------------------------------------------------------- the hump of level_2

    sealed class Hump
    {
        public PathAnalizer pa;
        public braker[] rows;
        public braker free;
        /// <summary>
        /// The main retarder is the one that does not brake. This can be told only after Load has
        /// started the retarders.
        /// </summary>
        public braker Main => rows.First(r => !r.brakes);
    }

    static Hump Load()
    {
        Engine.Reset();
        var pa = new GameObject("path").AddComponent<QuietNetwork>();
        pa.ReadTrackFiles(PathText.Value, StationsText.Value, "terrain/level_2_path", "terrain/level_2_stations");
        pa.SetStationPointsArray();
        // This copy only supplies the points to build at. It is made with new and not as a
        // component, so it does not take the registration that the first retarder needs.
        var table = new braker();
        table.read_brakers(BrakersText.Value, "level_2");
        braker Make(int point)
        {
            var go = new GameObject("braker");
            var body = new GameObject("body");
            body.transform.SetParent(go.transform, false);
            body.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Cube();
            body.AddComponent<MeshRenderer>();
            var b = go.AddComponent<braker>();
            b.nearpoint = point;
            go.transform.position = pa.points[point];
            return b;
        }
        // ToArray makes the retarders at once and in table order, so that rows[0] is the first to
        // wake. Without it, each later pass over the rows would make new ones.
        var rows = table.nearpoints.Select(Make).ToArray();
        // the first to wake holds the tables
        Assert.Same(rows[0], braker.BR);
        rows[0].read_brakers(BrakersText.Value, "level_2");
        // a retarder on a sorting track below the fan's last switch, without a row
        var free = Make(table.nearpoints[^1] + 40);
        // Started by hand, and only after the first retarder has read the tables, because each
        // looks up its row, speed and switch there.
        foreach (var b in rows.Append(free)) b.Start();
        return new Hump { pa = pa, rows = rows, free = free };
    }

    static int sequence;

    /// <summary>A cut of idle wagons of one type, its wagons tagged and colliding.</summary>
    static FreeTrain Cut(int wagons, byte type)
    {
        var go = new GameObject("FreeTrain_cut_" + ++sequence);
        var ft = go.AddComponent<FreeTrain>();
        // Switched off so that the cut does not run by itself; only the trigger calls act on it.
        ft.enabled = false;
        ft.wagon_tc = new TrainCollisionMain[wagons];
        ft.Real_wagon_count = wagons;
        ft.speed = 10f;
        for (int i = 0; i < wagons; i++) ft.wagon_tc[i] = Wagon(1, i, type, ft);
        return ft;
    }

    /// <summary>
    /// The kind tells whose wagon it is: 0 for the player's train, 1 for a free cut, 2 for a
    /// computer train. Only a cut's wagons are given their FreeTrain.
    /// </summary>
    static TrainCollisionMain Wagon(byte kind, int index, byte type = 0, FreeTrain ft = null)
    {
        var w = new GameObject("wagon") { tag = "wagon" };
        w.AddComponent<BoxCollider>();
        var tc = w.AddComponent<TrainCollisionMain>();
        tc.collision_type = kind;
        tc.index = index;
        tc.type = type;
        tc.ftcur = ft;
        return tc;
    }

    /// <summary>
    /// Sends the wagons in from the first to the last, an order that matters because braking waits
    /// for the last one.
    /// </summary>
    static void Roll(braker b, FreeTrain cut) { foreach (var w in cut.wagon_tc) b.OnTriggerEnter(w.GetComponent<Collider>()); }

    [Fact]
    public void The_retarders_set_up_from_the_table_and_the_main_one_marks_the_crest()
    {
        var h = Load();
        var main = h.Main;
        Assert.Single(h.rows, r => !r.brakes);
        Assert.All(h.rows, r => Assert.True(r.controls_switch));
        Assert.False(main.GetComponentInChildren<Renderer>(true).enabled);
        Assert.All(h.rows.Where(r => r.brakes), r => Assert.True(r.GetComponentInChildren<Renderer>(true).enabled));
        // each row brakes to its level's speed; the one without a row to the last speed, setting no switch
        Assert.All(h.rows, r => Assert.Equal(braker.BR.speed_limits[braker.BR.hierarhy[r.nearpointIndex]], r.speed_limit));
        Assert.Equal((-1, false, true, 2.2f), (h.free.nearpointIndex, h.free.controls_switch, h.free.brakes, h.free.speed_limit));
        // the arrow's target: 8 points past the crest, towards the main retarder, looking on down
        var br = braker.BR;
        // The crest is found independently of the retarder's code, as the highest point on the
        // main retarder's own path.
        int crest = Enumerable.Range(0, h.pa.points.Length).Where(p => h.pa.points_path[p] == h.pa.points_path[main.nearpoint]).MaxBy(p => h.pa.points[p].y);
        Assert.InRange(h.pa.points[crest].y, 3.9f, 4.1f);
        Assert.True(br.point_for_target >= 0);
        Assert.Equal(h.pa.points[br.point_for_target], br.pos_for_target);
        Assert.True(br.pos_for_target.y < h.pa.points[crest].y && br.pos_for_target.y > main.transform.position.y);
        Assert.True(br.pos_for_lookat.y < br.pos_for_target.y);
    }

    [Fact]
    public void Each_cut_sets_the_switches_of_its_type_once_and_a_passing_player_train_makes_them_set_again()
    {
        var h = Load();
        var br = braker.BR;
        var main = h.Main;
        int sw = br.control_switch[main.nearpointIndex];
        byte cut = br.types[2];
        // The main row has no 2 for a wagon's cut type, so this is 0 or 1, and 1 - want below is
        // the opposite position.
        byte want = br.switch_by_line_table[main.nearpointIndex][cut];

        Roll(main, Cut(2, 2));
        Assert.Equal(want, h.pa.switch_state[sw]);
        Assert.Equal(cut, main.last_type);
        // the player throws it back; a second cut of the same type leaves it so
        h.pa.switch_switch_to_state(sw, 1 - want, 1);
        Roll(main, Cut(3, 2));
        Assert.Equal(1 - want, h.pa.switch_state[sw]);
        // the driven train runs over the retarder: it forgets, and the next cut sets the switch again
        main.OnTriggerEnter(Wagon(0, 0).GetComponent<Collider>());
        Assert.Equal(255, main.last_type);
        Roll(main, Cut(1, 2));
        Assert.Equal(want, h.pa.switch_state[sw]);

        // a row that leaves its switch alone for a type (2) still takes the type as its last one
        var leave = h.rows.First(r => br.switch_by_line_table[r.nearpointIndex][cut] == 2);
        int lsw = br.control_switch[leave.nearpointIndex];
        byte before = h.pa.switch_state[lsw];
        Roll(leave, Cut(1, 2));
        Assert.Equal((before, cut), (h.pa.switch_state[lsw], leave.last_type));

        // restart: every retarder forgets its last type
        br.restart();
        Assert.All(h.rows.Append(h.free), r => Assert.Equal(255, r.last_type));
    }

    [Fact]
    public void A_computer_trains_wagon_uses_column_7()
    {
        var h = Load();
        var br = braker.BR;
        // A row with 2 in this column would not move its switch. The switch is first set the other
        // way, so the assertion proves that the wagon threw it.
        var row = h.rows.First(r => br.switch_by_line_table[r.nearpointIndex][7] != 2);
        int sw = br.control_switch[row.nearpointIndex];
        byte want = br.switch_by_line_table[row.nearpointIndex][7];
        h.pa.switch_switch_to_state(sw, 1 - want, 1);
        row.OnTriggerEnter(Wagon(2, 0).GetComponent<Collider>());
        Assert.Equal((want, (byte)7), (h.pa.switch_state[sw], row.last_type));
    }

    [Fact]
    public void A_braking_retarder_brakes_a_cut_when_its_last_wagon_enters_and_the_main_one_never()
    {
        var h = Load();
        var braking = h.rows.First(r => r.brakes);
        var cut = Cut(3, 0);
        braking.OnTriggerEnter(cut.wagon_tc[0].GetComponent<Collider>());
        braking.OnTriggerEnter(cut.wagon_tc[1].GetComponent<Collider>());
        Assert.False(cut.brake_on_braker_running);
        braking.OnTriggerEnter(cut.wagon_tc[2].GetComponent<Collider>());
        Assert.True(cut.brake_on_braker_running);
        Assert.Equal(braking.speed_limit, cut.braker_speed_limit);
        Assert.Same(cut.wagon_tc[2], braking.tc);

        // a single wagon is braked at once; the retarder without a row brakes it to the last speed
        var one = Cut(1, 0);
        Roll(h.free, one);
        Assert.Equal((true, 2.2f), (one.brake_on_braker_running, one.braker_speed_limit));

        var past = Cut(1, 0);
        Roll(h.Main, past);
        Assert.False(past.brake_on_braker_running);
    }

    [Fact]
    public void Only_the_destroyed_first_retarder_clears_the_registration()
    {
        var h = Load();
        var first = braker.BR;
        // Any other retarder may go without harm to the rest: the registration is cleared only by
        // its holder, or the remaining ones would lose their tables.
        EngineObject.DestroyImmediate(h.rows[3].gameObject);
        Assert.Same(first, braker.BR);
        EngineObject.DestroyImmediate(first.gameObject);
        Assert.Null(braker.BR);
    }

    // ---------------------------------------------------------------- sort-type control and arrow

    static (controls c, MainTrain t, SortTypeControl stc, CameraControl cam) SortScene()
    {
        Engine.Reset();
        var c = new GameObject("Interface Camera").AddComponent<controls>();
        var og = new GameObject("objects").AddComponent<ObjectsGenerator>();
        var t = new GameObject("train").AddComponent<MainTrain>();
        t.enabled = false;
        og.maintrain = t;
        c.train = t;
        var cam = new GameObject("Main Camera").AddComponent<CameraControl>();
        // Switched off so that its own update cannot move curpos, which the test sets.
        cam.enabled = false;
        var stc = new GameObject("SortTypeControl").AddComponent<SortTypeControl>();
        return (c, t, stc, cam);
    }

    [Theory]
    // camera distance, speed above the uncoupling limit -> shown
    [InlineData(500f, 0f, 1f)]
    [InlineData(900f, 0f, 1f)]
    [InlineData(905f, 0f, 0.5f)]
    [InlineData(910f, 0f, 0f)]
    [InlineData(100f, 1f, 0.5f)]
    [InlineData(100f, 2f, 0f)]
    [InlineData(100f, 5f, 0f)]
    public void The_sort_type_control_fades_with_the_cameras_distance_and_the_trains_speed(float dist, float over, float shown)
    {
        var (c, t, stc, cam) = SortScene();
        // The control shows only with sorting by number and wagons coupled, so both are set before
        // the fade is measured. It fades evenly over distances from 900 to 910 and over the first
        // 2 units above the speed limit: 905 and 1 above both give 0.5.
        c.sortType = 1;
        t.connect_status = true;
        t.speed = c.decouple_speed_limit + over;
        cam.curpos = stc.transform.position + new Vector3(dist, 0, 0);
        stc.Update();
        Assert.Equal(shown, c.sort_type_color.a, 3);
        Assert.Equal(1f - shown, stc.ctrl_opacity, 3);
        // sorting by cargo type, or no wagons coupled: hidden
        c.sortType = 0;
        stc.Update();
        Assert.Equal(0f, c.sort_type_color.a);
    }

    [Fact]
    public void A_second_sort_type_control_takes_the_first_ones_place()
    {
        var (c, _, first, _) = SortScene();
        var second = new GameObject("SortTypeControl 2").AddComponent<SortTypeControl>();
        Assert.Same(second, SortTypeControl.STC);
        // The older control goes only when the engine steps, while the new one is registered at
        // once. Its removal must not clear the level's flag, which now stands for the second
        // control.
        Engine.Step(1f / 60f);
        Assert.False(first.Exists());
        Assert.True(c.level_with_sort_type_control);
    }

    [Fact]
    public void The_arrow_switches_off_below_005_and_stays_on_transparent_with_the_hud_hidden()
    {
        Engine.Reset();
        var c = new GameObject("Interface Camera").AddComponent<controls>();
        c.top_interface = new GameObject("Panel_top_interface").AddComponent<CanvasGroup>();
        var go = new GameObject("sorting_hill_arrow");
        var part = new GameObject("arrow");
        part.transform.SetParent(go.transform, false);
        part.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Cube();
        var r = part.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(Shader.Find("Standard"));
        var a = go.AddComponent<Sorting_Hill_Arrow>();
        a.Start();
        Assert.False(a.enabled || r.enabled);
        a.Set_Opacity(1f);
        Assert.True(a.enabled && r.enabled);
        a.Set_Opacity(0.04f);
        Assert.False(a.enabled || r.enabled);
        a.Set_Opacity(0.5f);
        // Set_Opacity without an argument applies the last opacity, 0.5, again under the HUD's
        // alpha. The cut-off at 0.05 goes by that opacity and not by the visible alpha, so the
        // arrow stays enabled at 0 and can return with the HUD.
        c.top_interface.alpha = 0f;
        a.Set_Opacity();
        Assert.True(a.enabled && r.enabled);
        Assert.Equal(0f, a.color.a);
        c.top_interface.alpha = 1f;
        a.Set_Opacity();
        Assert.Equal(0.15f, a.color.a, 4);
    }
}
