using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Network;

/// <summary>
/// Station questions on the loop network. Station 1: track 1 from 5 (x 100) to 9 (x 180), track 2
/// from 42 to 46 beside it (z 10); station 2, the depot: one track from 65 (x 860) to 69 (x 780),
/// its buffer stop 64 beyond 65. Every track is 80 long.
/// </summary>
public class StationQueryTests
{
    readonly PathAnalizer pa;
    readonly controls ctrl;

    public StationQueryTests()
    {
        Engine.Reset();
        controls.CTRL = null;
        pa = Fixture.Load();
        ctrl = new GameObject("Interface Camera").AddComponent<controls>();
        pa.ctrl = ctrl;
    }

    [Fact]
    public void StationTracksAlongThePointGraph()
    {
        Assert.Equal((1, 2), (pa.station_num_by_point(46, out int path), path));

        void Init(int max, int cur, int inc, int rev, (int st, int path, int side, int type) expected)
        {
            pa.station_init(max, cur, inc, rev, out int st, out int p, out int side, out int type);
            Assert.Equal(expected, (st, p, side, type));
        }
        Init(-1, 3, 1, 1, (-1, -1, 0, -1));
        Init(5, 3, 1, 1, (1, 1, -1, 1));          // ahead: entering at 9 on the sixth step
        Init(5, 3, 1, -1, (1, 1, 1, 1));          // a reversed train sees the other side
        Init(4, 3, 1, 1, (-1, -1, 0, -1));        // one step short
        Init(6, 11, 1, 1, (1, 1, -1, 1));         // nothing ahead: found behind, at 5, without the minus sign

        // switches A and D thrown: from 3 the walk enters station 1's second track at 46 (step 6), runs
        // round the loop into the depot and enters its track at 65 (step 41, numbering reversed)
        pa.switch_switch_to_state(Fixture.SwA, 1, 0);
        pa.switch_switch_to_state(Fixture.SwD, 1, 0);
        Init(39, 3, 1, 1, (1, 2, 1, 1));          // the depot out of reach; nothing looked for behind (5 lies there)
        Init(40, 3, 1, 1, (2, 1, 1, 3));          // the later track replaces the earlier one
        Init(40, 3, 1, -1, (2, 1, -1, 3));
        pa.switch_switch_to_state(Fixture.SwA, 0, 0);
        pa.switch_switch_to_state(Fixture.SwD, 0, 0);

        // a track whose -1 end is the buffer stop: its station and track zero-based, and the open direction
        pa.station_border[65] = 0;
        pa.get_point_station_and_path(67, 5, out int s, out int t, out int open);
        Assert.Equal((1, 0, 1), (s, t, open));
        pa.get_point_station_and_path(67, 2, out s, out t, out open);
        Assert.Equal((-1, -1, 0), (s, t, open));
        pa.get_point_station_and_path(67, 0, out s, out t, out open);
        Assert.Equal((-1, -1, 0), (s, t, open));

        Assert.False(pa.check_point_is_on_station(7, 0));
        Assert.True(pa.check_point_is_on_station(7, 3));
        Assert.False(pa.check_point_is_on_station(7, 2));

        Assert.True(pa.check_train_point_is_on_station(7, 1, 1));
        Assert.False(pa.check_train_point_is_on_station(44, 1, 1));
        Assert.True(pa.check_train_point_is_on_station(44, 1, 2));
        Assert.False(pa.check_train_point_is_on_station(7, 0, 1));
    }

    [Fact]
    public void TargetsFirstWagonAgainstTheTracksFirstEnd()
    {
        // the depot track: first end 65 at x 860, second end 69 at x 780; the second wagon near 69
        var first = new GameObject("first wagon").AddComponent<TrainCollisionMain>();
        var second = new GameObject("second wagon").AddComponent<TrainCollisionMain>();
        second.transform.position = new Vector3(785, 0, 20);
        ctrl.targets = new[]
        {
            new Targets { station = 2, path = 1, wagons_tc = new[] { first, second } },
            new Targets { station = -1, path = 1, wagons_tc = new[] { first } },
            new Targets { station = 2, path = -1, wagons_tc = new[] { first } },
            new Targets { station = 2, path = 1 },
        };
        bool Closer(float x, int target = 0)
        {
            first.transform.position = new Vector3(x, 0, 20);
            return pa.IsTargetStartIsCloserToStationStart(target);
        }
        Assert.True(Closer(850));
        Assert.False(Closer(790));
        Assert.False(Closer(820));                                // half way: not strictly nearer
        foreach (int target in new[] { 1, 2, 3, 4, -1 }) Assert.False(Closer(850, target), $"target {target}");

        // the first end is the first of the pair in the station's list, not the lower point number
        pa.stations[1] = new[] { 69, 65 };
        Assert.True(Closer(790));
        Assert.False(Closer(850));
    }

    MainTrain Driven(Vector3 pos, int station = 1, int track = 1)
    {
        var mt = new GameObject("train").AddComponent<MainTrain>();
        mt.pos = pos;
        mt.station_number_cur = station;
        mt.station_path_number_cur = track;
        ctrl.train = mt;
        return mt;
    }

    [Fact]
    public void DrivenTrainAndTargetProperties()
    {
        var mt = Driven(new Vector3(140, 0, 0));
        Assert.Equal(0, pa.find_far_station_point());             // every track lies within 2500
        mt.pos = new Vector3(-2600, 0, 0);
        Assert.Equal(pa.stationPoints[0], pa.find_far_station_point());
        Assert.True(pa.check_train_is_near_right_station(1, 1));
        Assert.True(pa.check_train_is_near_right_station(1, -1));
        Assert.False(pa.check_train_is_near_right_station(1, 2));
        Assert.Equal(1, pa.get_maintrain_station_type());
        mt.station_number_cur = 2;
        Assert.Equal(3, pa.get_maintrain_station_type());
        mt.station_number_cur = -1;
        Assert.Equal(1, pa.get_maintrain_station_type());

        ctrl.targets = new[] { new Targets { station = 2, path = 1 }, new Targets { station = -1 }, new Targets { station = 3 } };
        Assert.Equal((3, 1), (pa.get_station_type_by_target_num(0), pa.get_station_type_by_target_num(1)));
        Assert.True(pa.check_target_in_depot(0));
        Assert.False(pa.check_target_in_depot(1));
        Assert.False(pa.check_target_in_depot(2));                // beyond the usage table
        Assert.False(pa.check_target_in_depot(-1));

        // a hump track only on a sorting-hill level
        pa.points[9].y += 0.5f;
        Assert.False(pa.isHumpYard(0, 0));
        ctrl.level_with_sorting_hill = true;
        Assert.True(pa.isHumpYard(0, 0));
        Assert.False(pa.isHumpYard(0, 1));
    }

    [Fact]
    public void LengthsPositionsAndPercentages()
    {
        Assert.Equal(new[] { 80f, 80f }, new[] { pa.calculate_station_legth(0, 0), pa.calculate_station_legth(1, 0) });
        Assert.Equal(new Vector3(140, 0, 0), pa.targetpos(1, 1, 25, 75));
        Assert.Equal(new Vector3(116, 0, 10), pa.targetpos(1, 2, 10, 30));
        Assert.Equal(new Vector3(820, 0, 20), pa.targetpos(2, -1, 0, 0));        // one track: the mean of its ends
        Assert.Equal(new Vector3(140, 0, 5), pa.targetpos(1, -1, 0, 0));

        void Params(Vector3 a, Vector3 b, int station, int track, (int, int) expected)
        {
            pa.get_station_position_params(a, b, station, track, out int start, out int end);
            Assert.Equal(expected, (start, end));
        }
        Params(new Vector3(100, 0, 0), new Vector3(180, 0, 0), 0, 0, (0, 100));   // clamped from -1 and 101
        Params(new Vector3(149.5f, 0, 0), new Vector3(124, 0, 0), 0, 0, (29, 62)); // swapped; 61.875 truncated
        Params(new Vector3(840, 0, 20), new Vector3(800, 0, 20), 1, 0, (24, 76));  // from the first end 65

        // a parallel station of the type nearby: the depot moved beside station 1
        Assert.Equal(-1, pa.find_near_parallel_station(0, Vector3.right, 3));             // 680 away
        pa.points[65] = new Vector3(220, 0, 20);
        pa.points[69] = new Vector3(140, 0, 20);
        Assert.Equal(1, pa.find_near_parallel_station(0, Vector3.left * 3, 3));           // either sense, not normalised
        Assert.Equal(-1, pa.find_near_parallel_station(0, new Vector3(0.3f, 0, 1), 3));   // not parallel: 0.3 across the track
        Assert.Equal(-1, pa.find_near_parallel_station(0, Vector3.right, 1));             // another type
        Assert.Equal(0, pa.find_near_parallel_station(1, Vector3.right, 1));
        pa.points[65] = new Vector3(860, 0, 20);
        pa.points[69] = new Vector3(780, 0, 20);

        // a dead end within the track's own length beyond one end
        Assert.True(pa.check_station_has_short_exit(1, 0, 5));
        Assert.False(pa.check_station_has_short_exit(0, 0, 5));
        Assert.False(pa.check_station_has_short_exit(0, 0, 0));
    }

    // ---- ray casts: wagons and obstacles standing on station 1's first track (y 0, rays at 1.7) ----

    GameObject Thing(float x, string tag = "Untagged", bool body = true, float z = 0)
    {
        var g = new GameObject("thing " + x);
        g.tag = tag;
        g.transform.position = new Vector3(x, 1.5f, z);
        g.AddComponent<BoxCollider>().size = new Vector3(1, 3, 3);
        if (body) g.AddComponent<Rigidbody>().isKinematic = true;
        return g;
    }

    TrainCollisionMain Wagon(float x, byte kind, bool crashed, float z = 0, Vector3? head = null)
    {
        var g = Thing(x, "wagon", true, z);
        var tc = g.AddComponent<TrainCollisionMain>();
        tc.collision_type = kind;
        if (kind == 1)
        {
            tc.ftcur = new GameObject("idle").AddComponent<FreeTrain>();
            tc.ftcur.train_collided = crashed;
            tc.ftcur.train_id = 15003;
            tc.ftcur.cur = 7;
            tc.ftcur.pos = head ?? new Vector3(x - 0.5f, 0, z);
            tc.ftcur.pos_for_reverse = new Vector3(x + 20, 0, z);
        }
        if (kind == 2)
        {
            tc.dt = new GameObject("computer").AddComponent<DummyTrain>();
            tc.dt.train_collided = crashed;
        }
        return tc;
    }

    static readonly Vector3 A = new(100, 0, 0), B = new(180, 0, 0);

    public static IEnumerable<object[]> BetweenCases()
    {
        // (case, what stands at x 140, free between 100 and 180)
        yield return new object[] { "nothing", (Action<StationQueryTests>)(t => { }), true };
        yield return new object[] { "running computer train", (Action<StationQueryTests>)(t => t.Wagon(140, 2, false)), false };
        yield return new object[] { "crashed computer train", (Action<StationQueryTests>)(t => t.Wagon(140, 2, true)), true };
        yield return new object[] { "standing idle train", (Action<StationQueryTests>)(t => t.Wagon(140, 1, false)), false };
        yield return new object[] { "crashed idle train", (Action<StationQueryTests>)(t => t.Wagon(140, 1, true)), true };
        yield return new object[] { "drivable train's wagon", (Action<StationQueryTests>)(t => t.Wagon(140, 0, false)), true };
        yield return new object[] { "any other body", (Action<StationQueryTests>)(t => t.Thing(140)), false };
        yield return new object[] { "a collider without a body", (Action<StationQueryTests>)(t => t.Thing(140, body: false)), true };
        yield return new object[] { "on the hidden layers", (Action<StationQueryTests>)(t => t.Thing(140).layer = LayerMask.NameToLayer("Ignore Raycast")), true };
    }

    [Theory]
    [MemberData(nameof(BetweenCases))]
    public void FreeBetweenTwoPoints(string name, Action<StationQueryTests> put, bool free)
    {
        put(this);
        Physics.SyncTransforms();
        Assert.True(free == pa.check_path_is_free_between_two_points(A, B), name);
        Assert.True(free == pa.check_station_is_free_between_two_points(0, 0, 0, 100), name);
        Assert.True(pa.check_station_is_free_between_two_points(0, 0, 0, 40), name);        // the stretch stops short of it
    }

    [Fact]
    public void FreeAheadIsBlockedByWagonsOnlyAndReoccupyingFindsTheIdleTrain()
    {
        Thing(120);
        Physics.SyncTransforms();
        Assert.True(pa.check_path_is_free_ahead_raycast(A, Vector3.right, 80));          // an obstacle is no wagon
        Wagon(110, 2, true);                                                               // crashed, still a wagon
        Physics.SyncTransforms();
        Assert.False(pa.check_path_is_free_ahead_raycast(A, Vector3.right, 80));
        Assert.True(pa.check_path_is_free_ahead_raycast(A, Vector3.right, 5));

        var idle = Wagon(160, 1, false, z: 10);
        Physics.SyncTransforms();
        pa.ReoccupyPathByFreeTrain(new Vector3(100, 0, 10), new Vector3(180, 0, 10));
        Assert.Equal(15003, pa.checkoccupator(7));
        Assert.Same(idle, pa.hit_wagon);
        Assert.True(pa.is_freetrain_ahead_on_station(Vector3.zero, Vector3.right, 0, 1, out var ft));   // from the near end 42
        Assert.Same(idle.ftcur, ft);
        Assert.True(pa.is_freetrain_ahead_on_station(Vector3.zero, Vector3.left, 0, 1, out ft));        // from 46 the other way
        Assert.False(pa.is_freetrain_ahead_on_station(Vector3.zero, Vector3.right, 0, 0, out ft));      // track 1: an obstacle first
        Assert.Null(ft);
    }

    [Fact]
    public void FreeLengthFromTheFarEnd()
    {
        bool Q(out int start, out int end, out float free, out bool fully)
            => pa.check_path_is_free_between_two_points_and_return_and_free_length(Vector3.right, 0, 0, A, B, out start, out end, out free, out _, out fully, out _);

        Assert.True(Q(out int s, out int e, out float free, out bool fully));
        Assert.Equal((0, 100, 80f, true, 80f), (s, e, free, fully, pa.station_length));
        var wall = Thing(180 - 59 - 0.5f, body: false);                                   // its face 59 from 9
        Physics.SyncTransforms();
        Assert.False(Q(out _, out _, out free, out fully));
        Assert.Equal((59f, false), (MathF.Round(free, 3), fully));
        wall.transform.position = new Vector3(180 - 61.5f, 1.5f, 0);
        Physics.SyncTransforms();
        Assert.True(Q(out s, out e, out free, out _));
        Assert.Equal((24, 100), (s, e));                                                   // 61/80 = 76.25 %, from 9 towards 5
        // facing the other way the ray starts at 5 and meets the wall 18 from it
        Assert.False(pa.check_path_is_free_between_two_points_and_return_and_free_length(Vector3.left, 0, 0, A, B, out _, out _, out free, out _, out _, out int dir));
        Assert.Equal((2, 18f), (dir, MathF.Round(free, 3)));
        // far from the compare points, or not level: no answer
        Assert.False(pa.check_path_is_free_between_two_points_and_return_and_free_length(Vector3.right, 0, 0, new Vector3(500, 0, 0), new Vector3(700, 0, 0), out _, out _, out _, out _, out _, out _));
        pa.points[5].y += 0.02f;
        Assert.False(Q(out _, out _, out _, out _));
    }

    [Fact]
    public void FreeStretchOfTheNeededLength()
    {
        bool Q(bool terminalCheck, float needed, int station, int track, out int start, out int end)
            => pa.check_path_is_free_between_two_points_and_return_params(terminalCheck, needed, 30, 10, station, track, out start, out end);

        // empty through track: n = 20 + 0.8 + 6 = 26.8 at the first end
        Assert.True(Q(true, 20, 0, 0, out int s, out int e));
        Assert.Equal((0, 33), (s, e));
        Assert.False(Q(true, 74, 0, 0, out _, out _));                 // 74 + 0.8 + 6 is longer than the track
        Assert.True(Q(true, 45, 0, 0, out _, out e));
        Assert.Equal(64, e);
        // an obstacle 50 from the first end: the stretch just before it
        Thing(150.5f, body: false);
        Physics.SyncTransforms();
        Assert.True(Q(true, 22, 0, 0, out s, out e));
        Assert.Equal((26, 62), (s, e));                               // (50 - 28.8) / 80 = 26.5 %, 50 / 80 = 62.5 %
        // the depot ends at a buffer stop: refused with the check, else longer by the train and 5
        pa.station_border[64] = 0;
        pa.station_border[65] = -10;                                  // its first end is the buffer stop now
        Assert.False(Q(true, 10, 1, 0, out _, out _));
        Assert.True(Q(false, 10, 1, 0, out s, out e));                // n = 10 + 35 + 0.8 + 6 = 51.8
        Assert.Equal((0, 64), (s, e));                                // against the buffer stop at 65
    }

    [Fact]
    public void FreePositionAgainstAnIdleTrain()
    {
        var w = new GameObject("target wagon").AddComponent<TrainCollisionMain>();
        w.first_axis = 3; w.second_axis = 7; w.third_axis = 3;        // 13 + 0.4 + 3 = 16.4 of 80: C = 20.5 %
        ctrl.targets = new[] { new Targets { station = 1, path = 1, wagons_tc = new[] { w } } };
        Assert.Equal(13.4f, pa.calculate_target_length(0), 4);

        void Checked(float start, float end)
        {
            Assert.Equal(start, ctrl.targets[0].start_checked, 3);
            Assert.Equal(end, ctrl.targets[0].end_checked, 3);
        }
        pa.find_free_station_position(A, B, 80, 10, 100, 0);
        Checked(10, 30.5f);                                           // empty, to the far end: from the start on
        pa.find_free_station_position(A, B, 80, 0, 90, 0);
        Checked(69.5f, 90);

        // an idle train whose near end stands 30 % from the first end: the stretch lies against it
        var idle = Wagon(124.5f, 1, false, head: new Vector3(124, 0, 0));
        Physics.SyncTransforms();
        pa.find_free_station_position(A, B, 80, 0, 90, 0);
        Checked(9.5f, 30);
        // at 15 % it leaves too little room: the stretch stays as given
        idle.transform.position = new Vector3(112.5f, 1.5f, 0);
        idle.ftcur.pos = new Vector3(112, 0, 0);
        Physics.SyncTransforms();
        pa.find_free_station_position(A, B, 80, 0, 90, 0);
        Checked(0, 90);
    }

    [Fact]
    public void TrainsAndWagonsOnAStretch()
    {
        // the driven train on station 1's first track: head point 8, tail point 6, one wagon with its
        // bogies at 150 and 130
        var mt = Driven(new Vector3(155, 0, 0));
        mt.cur = 8;
        mt.points_passed = new[] { 6 };
        mt.sec_point = 0;
        mt.pos_for_reverse = new Vector3(125, 0, 0);
        mt.wagon_pos = new[] { new Vector3(150, 0, 0) };
        mt.wagon_pos_2 = new[] { new Vector3(130, 0, 0) };
        mt.wagon_dir = new[] { new Vector3(20, 0, 0) };
        mt.Real_wagon_count = 1;
        Assert.True(pa.check_train_is_on_station(1, 1, 0.5f, 99.5f));         // the whole track: the points decide
        Assert.True(pa.check_train_is_on_station(1, 1, 20, 80));              // 116 .. 164
        Assert.False(pa.check_train_is_on_station(1, 1, 40, 80));             // the rear bogie lies 2 before 132
        Assert.False(pa.check_train_is_on_station(1, 2, 0, 100));
        Assert.True(pa.check_train_is_on_station(-1f));

        var tc = new GameObject("wagon").AddComponent<TrainCollisionMain>();
        tc.collision_type = 0; tc.mtcur = mt; tc.index = 0; tc.first_axis = 2; tc.third_axis = 2;
        ctrl.targets = new[] { new Targets { station = 1, path = 1, start = 20, end = 80, wagons_tc = new[] { tc } } };
        Assert.True(pa.check_wagons_of_maintrain_is_on_station(0));            // its ends 152 and 128 within 0.8
        ctrl.targets[0].start = 40;                                 // 132: the rear end lies 4 before it
        Assert.False(pa.check_wagons_of_maintrain_is_on_station(0));

        // off the track with its head: only the ends near both track ends can still count
        mt.cur = 11;
        Assert.False(pa.check_train_is_on_station(1, 1, 0.5f, 99.5f));
        Assert.False(pa.check_train_is_on_station(-1f));
        mt.pos = new Vector3(190, 0, 0);
        mt.pos_for_reverse = new Vector3(95, 0, 0);
        Assert.True(pa.check_train_is_on_station(12f));                       // 5 from one end, 10 from the other
        Assert.False(pa.check_train_is_on_station(8f));

        // idle trains: standing still on the stretch, and every target wagon idle
        var ft = new GameObject("idle").AddComponent<FreeTrain>();
        ft.cur = 8; ft.last_cur = 6; ft.train_id = 15004;
        ft.wagon_pos = mt.wagon_pos; ft.wagon_pos_2 = mt.wagon_pos_2; ft.wagon_dir = mt.wagon_dir; ft.Real_wagon_count = 1;
        var itc = new GameObject("idle wagon").AddComponent<TrainCollisionMain>();
        itc.collision_type = 1; itc.ftcur = ft; itc.index = 0; itc.train_id = 15004; itc.first_axis = 2; itc.third_axis = 2;
        ctrl.targets = new[] { new Targets { station = 1, path = -1, start_checked = 20, end_checked = 80, wagons_tc = new[] { itc } } };
        ft.station_path_number_cur = 1;
        ft.speed = 0.4f;
        Assert.True(pa.check_wagons_is_on_station(0));                         // the track from the idle train
        ft.speed = 0.5f;
        Assert.False(pa.check_wagons_is_on_station(0));
        Assert.False(pa.check_freetrain_is_on_station(ft, 1, 1, 20, 80));
        ft.speed = 0.01f;
        Assert.True(pa.check_freetrain_is_on_station(ft, 1, 1, 20, 80));
        // a drivable train's wagon among the target's wagons
        ctrl.targets = new[] { new Targets { station = 1, path = 1, start = 20, end = 80, wagons_tc = new[] { tc, itc } } };
        mt.cur = 8;
        Assert.False(pa.check_wagons_of_maintrain_is_on_station(0));
    }
}
