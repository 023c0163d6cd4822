/*
 * Drives DummyTrain through platform stops, door movement, turning round, route following and
 * reaction to the horn, and checks its fields after each action. The cases that need track call
 * Reset first, because Load reads the level name and side-station setting that Reset stores. Load
 * then runs the callback in which Dummy makes the train, which is why dt is null until Load
 * returns, and plays one frame so that the train has started. From there a case sets fields
 * directly and either calls one method or advances the game with Steps. The network, the clock and
 * the train counter are static state shared between cases.
 */
using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.Traffic.TrafficWorld;

namespace RailOps.Tests.Traffic;

/// <summary>Station stops with their doors, the station checks, and turning consists and wagons.</summary>
public class StopsAndTurnsTests : IDisposable
{
    // the clock is fixed by some cases: the next test class gets the real one back
    public void Dispose() => Time.Clock = new RealSystemClock();

    /// <summary>
    /// Gives the same moment and tick count at every reading, so a seed taken from its millisecond,
    /// 321, does not depend on when the test runs.
    /// </summary>
    sealed class FixedClock : ISystemClock
    {
        public DateTime Now => new(2026, 1, 1, 12, 0, 0, 321);
        public long TickCount => 99;
    }

    [Theory]
    [InlineData(false, false, 3f, 12f)]
    [InlineData(true, true, 5f, 20f)]
    [InlineData(true, false, 15f, 32f)]
    public void Doors_stay_open_by_the_level_and_train_kind(bool sideStations, bool metro, float lo, float hi)
        => Assert.Equal((lo, hi), DummyTrain.DwellRange(sideStations, metro));

    [Theory]
    [InlineData(false, 15f, 45f)]
    [InlineData(true, 30f, 90f)]
    public void Cargo_dwells_by_the_level_kind(bool sideStations, float lo, float hi) => Assert.Equal((lo, hi), DummyTrain.CargoDwellRange(sideStations));

    [Fact]
    public void A_passenger_train_stops_in_the_platform_opens_its_doors_and_leaves()
    {
        Reset();
        DummyTrain dt = null;
        // At(150) is point 1, short of West's platform at 300..800, so the train has to run in,
        // brake, load and pull out under its own control.
        Load(At(1700), _ => dt = Dummy(1, At(150), doors: true));
        float maxDoor = 0f;
        bool stoodOnPlatform = false;
        int k = 0;
        // Ends once the one stop is counted, the station flag is down and the train moves faster
        // than 1. Running through all 6000 steps means it never left, which the first assertion
        // after the loop reports.
        for (; k < 50 * 120 && !(dt.station_stops_count == 1 && !dt.station && dt.speed > 1f); k++)
        {
            Steps(1);
            maxDoor = MathF.Max(maxDoor, dt.door_anim);
            // The result is collected with |= because the train is loading and at rest for only
            // part of the run; one such step on the platform is enough.
            if (dt.station_loading && dt.speed < 0.01f)
                stoodOnPlatform |= Net.check_train_point_is_on_station(dt.cur, 1, 1);
        }
        Assert.True(k < 50 * 120, "the train did not leave West");
        Assert.True(stoodOnPlatform);
        Assert.True(maxDoor >= 1f);
        Assert.Equal(4, dt.Station_Stop_state);
        // the doors are shut again and the leaves back where they started
        Assert.Equal(0f, dt.door_anim);
        for (int g = 0; g < dt.doors_trans.Length; g++) Assert.Equal(dt.door_start_pos[g], dt.doors_trans[g].localPosition);
    }

    [Theory]
    // the stop resumes at its saved phase: a new dwell (and a stop counted) from 2 on, no opening after 1
    [InlineData(0, true, 1)]
    [InlineData(1, true, 1)]
    [InlineData(2, false, 1)]
    [InlineData(3, false, 0)]
    [InlineData(4, false, 0)]
    public void A_passenger_stop_resumes_at_its_phase(int state, bool opens, int stopsCounted)
    {
        Reset();
        DummyTrain dt = null;
        // With no engine force the train stays at 700, inside West's 300..800, so only the stop
        // routine changes what is measured.
        Load(At(1700), _ => dt = Dummy(1, At(700), doors: true, setup: d => d.engine_force = 0f));
        // standing on West's platform with its stop in progress
        dt.station = true;
        dt.station_num_cur = 1;
        dt.station_path_cur = 1;
        dt.Station_Stop_state = state;
        // The doors must match the phase being resumed: fully open for 2 and 3, shut for 4. Phases
        // 0 and 1 keep the value the train started with.
        if (state >= 2) dt.door_anim = state == 2 || state == 3 ? 1f : 0f;
        bool opened = false;
        float last = dt.door_anim;
        // The station fields and the phase are set before this call because the routine picks up
        // from them.
        dt.StartCoroutine("Station_Stop");
        for (int k = 0; k < 50 * 60 && dt.station; k++)
        {
            Steps(1);
            // Only a rise above both the previous value and zero counts as opening, so climbing
            // from a negative value to zero does not, and the margin absorbs rounding. In phase 3
            // the doors go from 1 to 0 and opened stays false.
            if (dt.door_anim > MathF.Max(last, 0f) + 1e-4f) opened = true;
            last = dt.door_anim;
        }
        Assert.False(dt.station);
        Assert.Equal(opens, opened);
        Assert.Equal(stopsCounted, dt.station_stops_count);
    }

    /// <summary>
    /// Leaves 0..3 belong to the first wagon and 4..7 to the second. With type 1 the turned wagon
    /// opens its other pair, 6 and 7; with type 0 it repeats the first wagon's pattern and opens 4
    /// and 5.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { true, true, false, false, false, false, true, true })]
    [InlineData(0, new[] { true, true, false, false, true, true, false, false })]
    public void Swinging_doors_open_on_the_platform_side_of_each_wagon_sliding_ones_by_the_first(byte doorType, bool[] moved)
    {
        Reset();
        DummyTrain dt = null;
        Load(At(3700), _ => dt = Dummy(1, At(1100), doors: true, setup: d => d.door_open_type = doorType));
        // the second wagon turned round: its leaves on the other side of the model face the platform
        dt.reverseByWagon(1);
        dt.station_side_cur = 1;
        dt.door_anim = 1f;
        dt.door_animation();
        Assert.Equal(8, dt.doors_trans.Length);
        // A leaf counts as moved if either its position or its rotation has changed, so one test
        // serves both door types.
        var got = Enumerable.Range(0, 8).Select(g => dt.doors_trans[g].localPosition != dt.door_start_pos[g] || dt.doors_trans[g].localRotation != Quaternion.identity).ToArray();
        Assert.Equal(moved, got);
    }

    [Fact]
    public void Leaves_slide_by_their_running_index_reversed_on_the_wagons_other_side()
    {
        Reset();
        DummyTrain dt = null;
        Load(At(3700), _ => dt = Dummy(1, At(1100), cars: 1, doors: true));
        Assert.Equal(new[] { 1, 1, -1, -1 }, dt.doors_side);
        // The direction is the sign for an even or odd index times the leaf's side. Leaf 0 gives 1
        // * 1 = 1 and leaf 1 gives -1 * 1 = -1; on the other side leaf 2 gives 1 * -1 = -1 and
        // leaf 3 gives -1 * -1 = 1.
        var shift = Enumerable.Range(0, 4).Select(g => MathF.Sign(dt.door_end_pos[g].z - dt.door_start_pos[g].z)).ToArray();
        Assert.Equal(new[] { 1, -1, -1, 1 }, shift);
    }

    [Fact]
    public void A_list_train_stops_at_its_stations_in_turn()
    {
        Engine.Reset();
        var dt = new GameObject("d").AddComponent<DummyTrain>();
        dt.station_type_to_use = -1;
        dt.station_to_stop_list = new[] { 4, 7 };
        var seen = new List<bool>();
        // The check remembers its place in the list, so all five calls must go to the same train.
        // Station 4 is accepted and 7 becomes the next one due; 5 and the second 4 are refused, 7
        // is accepted, and the list starts again at 4.
        foreach (var st in new[] { 4, 5, 4, 7, 4 }) { dt.station_num_cur = st; seen.Add(dt.station_check_passenger_stations_by_list(1)); }
        Assert.Equal(new[] { true, false, false, true, true }, seen);
    }

    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(0, 3, false)]
    [InlineData(2, 2, true)]
    [InlineData(2, 1, false)]
    [InlineData(3, 3, true)]
    public void Station_checks_by_kind(int kind, int stationType, bool stops)
    {
        Engine.Reset();
        var dt = new GameObject("d").AddComponent<DummyTrain>();
        dt.station_type_to_use = kind;
        // The kind must be set before this call, which chooses the station_check that the next
        // line uses.
        dt.SetDelegates();
        Assert.Equal(stops, dt.station_check(stationType));
        dt.electricity_type = 3;
        Assert.True(dt.station_check_all_passenger_stations(3));
    }

    [Fact]
    public void Three_wagons_turned_twice_are_as_they_were()
    {
        Reset();
        DummyTrain dt = null;
        Load(At(3700), _ => dt = Dummy(1, At(2000), cars: 3, setup: d => { d.allow_random_wagon_reverse = false; }));
        // ToArray takes the order and the axles as they are now. A lazy query would be evaluated
        // after the turns and would compare the train with itself.
        var order = dt.wagon_tc.Take(3).ToArray();
        var axes = order.Select(t => (t.first_axis, t.third_axis)).ToArray();
        var head = dt.pos;
        var tail = dt.pos_for_reverse;
        dt.reverse();
        Assert.Equal(order.Reverse(), dt.wagon_tc.Take(3));
        Assert.True(MovementCore.Dist(dt.pos, tail) < 0.5f, $"head {dt.pos} old tail {tail}");
        Assert.Equal(0f, dt.speed);
        Assert.Equal(dt.deltaTime, dt.deltaCount);
        Assert.Equal(-1, dt.increment);
        dt.reverse();
        Assert.Equal(order, dt.wagon_tc.Take(3));
        Assert.Equal(axes, dt.wagon_tc.Take(3).Select(t => (t.first_axis, t.third_axis)).ToArray());
        Assert.True(MovementCore.Dist(dt.pos, head) < 0.5f);
        Assert.Equal(1, dt.increment);
    }

    [Fact]
    public void Turning_round_during_a_repair_does_nothing()
    {
        Reset();
        DummyTrain dt = null;
        Load(At(3700), _ => dt = Dummy(1, At(2000)));
        dt.repair_train_running = true;
        var pos = dt.pos;
        dt.reverse();
        Assert.Equal(pos, dt.pos);
        Assert.False(dt.reversed);
    }

    [Fact]
    public void Wagons_turned_at_random_on_the_first_start_turn_again_on_a_restart()
    {
        // Reset installs a clock of its own, so the fixed clock has to be set after it, yet before
        // Load makes the train.
        Reset();
        // the train's seed comes from the clock's millisecond and the count of trains made
        Time.Clock = new FixedClock();
        // The counter is static and feeds the seed; starting from zero keeps the draws independent
        // of trains made by earlier tests.
        DummyTrain.madeCount = 0;
        DummyTrain dt = null;
        Load(At(3700), _ => dt = Dummy(1, At(2000), cars: 6, setup: d =>
        {
            foreach (var tc in d.GetComponentsInChildren<TrainCollisionMain>()) tc.allow_random_reverse = true;
        }));
        var marked = dt.wagon_tc.Take(6).Select(t => t.reversed_at_start).ToArray();
        // Both outcomes must occur among the six wagons, otherwise the comparisons after the
        // restart could pass without telling turned wagons from unturned ones.
        Assert.Contains(true, marked);
        Assert.Contains(false, marked);
        Assert.Equal(marked, dt.wagon_tc.Take(6).Select(t => t.reversed_int == -1).ToArray());
        // the quick restart: routines stopped, the start-up again
        dt.StopAllCoroutines();
        dt.Start();
        // The restart must give the same wagons -1 again. Flipping the current value instead would
        // set the marked ones back.
        Assert.Equal(marked, dt.wagon_tc.Take(6).Select(t => t.reversed_int == -1).ToArray());
        Assert.Equal(marked, dt.wagon_tc.Take(6).Select(t => t.reversed_at_start).ToArray());
    }

    [Fact]
    public void A_third_call_for_a_way_out_while_following_a_route_gives_the_route_up()
    {
        Reset();
        DummyTrain dt = null;
        Load(At(3700), _ => dt = Dummy(1, At(2000), setup: d => d.is_electric = false));
        dt.going_by_route = true;
        dt.route = new Route();
        dt.FindTheWayFromBlocker();
        dt.FindTheWayFromBlocker();
        // Checked between the second and third calls so that giving the route up any earlier fails
        // the test.
        Assert.True(dt.going_by_route);
        dt.FindTheWayFromBlocker();
        Assert.False(dt.going_by_route);
    }

    [Fact]
    public void A_train_that_starts_over_frees_the_route_search_at_once_for_a_search_in_the_same_frame()
    {
        Reset();
        DummyTrain a = null, b = null;
        Load(At(3700), _ => { a = Dummy(1, At(1100)); b = Dummy(2, At(2700)); });
        // One search step per frame keeps the search unfinished when StartCoroutine returns, so
        // the restart interrupts it midway.
        Net.route_steps_per_frame = 1;
        a.StartCoroutine(Net.FindPath(a.cur, 0, 2, 0, Vector3.zero, 40f, -2, 0, a, 20f, 3f, 200f, 100f, 0, 1, false));
        Assert.True(Net.pathfind_running);
        // the quick restart: the train's routines stop and its start-up runs again, in this frame
        a.StopAllCoroutines();
        a.Start();
        // No frame has passed since the restart, so the flag must have come down within these
        // calls and not in a later update.
        Assert.False(Net.pathfind_running);
        b.StartCoroutine(Net.FindPath(b.cur, 0, 1, 0, Vector3.zero, 40f, -2, 0, b, 20f, 3f, 200f, 100f, 0, 1, false));
        Assert.False(b.routeFailedToLoad);
        Assert.True(Net.pathfind_running);
        Steps(300);
        // After 300 steps the abandoned search must have left its train neither a route nor a
        // failure mark.
        Assert.Null(a.route);
        Assert.False(a.routeFailedToLoad);
    }

    [Fact]
    public void The_driven_trains_horn_reaches_the_computer_train_ahead_and_its_blocks_show_on_the_signal_tables()
    {
        Reset();
        DummyTrain dt = null;
        // the driven train at 1100 faces the computer train's tail 100 ahead (the unit's head at 1300)
        var mt = Load(At(1100), _ => dt = Dummy(1, At(1300), setup: d => d.engine_force = 0f));
        Steps(2);
        Assert.True(dt.near_main_status);
        dt.reverse();       // its first wagon now faces the driven train
        Steps(2);
        controls.CTRL.horn_action();
        // it stands: it backs away from the horn
        Assert.True(dt.reverse_and_go_away_running);
        // what a signal reads: the computer train's blocks are held in its name
        Assert.Equal(1, Net.checkoccupator(dt.points_passed[dt.points_passed_cur]));
    }

    [Theory]
    [InlineData(20f, true, 10)]
    [InlineData(20f, false, 3)]
    [InlineData(40f, true, 24)]
    public void The_last_stretch_of_a_route_is_capped_by_how_near_its_end_lies(float endDistance, bool near, int cap)
    {
        Reset();
        DummyTrain dt = null;
        Load(At(3700), _ => dt = Dummy(1, At(1100)));
        // Points 18, 28 and 48 lie at 1000, 1500 and 2500, where the line has signals. The route's
        // end is placed endDistance beyond the last of them.
        var r = new Route
        {
            point = new[] { 18, 28, 48 }, block_point_number = new[] { 0, 0, 0 },
            forward_direction = new[] { true, true, true }, change_direction = new[] { false, false, false },
            point_to_reserve = new[] { 19, 29, 49 }, dist_to_semaphore = Array.Empty<float>(), points_to_skip_after_reverse = Array.Empty<int>(),
            currentPoint = 1, returnToSimpleMovementPoint = 10,
            endPos = Net.points[48] + new Vector3(endDistance, 0f, 0f),
        };
        dt.route = r;
        dt.going_by_route = true;
        dt.SetDelegatesToRoute();
        // Set after Load and with no step following, so the value given by the row is the one the
        // call sees.
        dt.near_main_status = near;
        int bp = dt.set_switch_to_free_way_and_find_next_block_point(18, 1, out int next);
        Assert.True(dt.next_block_semaphore_found);
        // The search returns point 28, entry 1 of the route, and moves the index to 2, the last
        // entry; this is the stretch whose cap is checked next.
        Assert.Equal((28, 2), (next, r.currentPoint));
        Assert.Equal(cap, dt.need_to_lower_speed_on_route);
    }

    [Theory]
    [InlineData("another train", false)]
    [InlineData("another train", true)]
    [InlineData("nobody", false)]
    [InlineData("itself", false)]
    public void A_train_turned_round_just_past_a_signal_takes_the_block_behind_it_only_when_free(string holder, bool near)
    {
        // the unit's head at 1550, its tail a few metres past the signal at 1500: turned round, the
        // signal lies right at its new head, and the block behind it (1000..1500) is what it runs into;
        // a hold of its own there is the one its tail had not given back yet
        Reset();
        DummyTrain dt = null;
        // The driven train stands 1050 or 2150 from the unit's head, which puts it on either side
        // of the nearness limit. Without engine force the unit stays put while the block's holder
        // is arranged.
        Load(near ? At(2600) : At(3700), _ => dt = Dummy(1, At(1550), setup: d => d.engine_force = 0f));
        Steps(2);
        Assert.Equal(near, dt.near_main_status);
        int behind = At(1250);
        // No train in the scene has id 7, so nothing here moves off and gives this hold back. The
        // "nobody" row makes neither call and leaves the block as it is.
        if (holder == "another train") Net.occupy(behind, 7);
        if (holder == "itself") Net.occupy(behind, 1);
        dt.reverse();
        Assert.Equal(At(1500), dt.cur);
        dt.engine_force = 200000f;
        // Stops early once the head is past 1400. When the block is held by 7 the loop runs all
        // 3000 steps, which shows that the train keeps waiting and is not merely slow to start.
        for (int k = 0; k < 50 * 60 && dt.pos.x > 1400f; k++) Steps(1);
        if (holder == "another train")
        {
            Assert.True(dt.pos.x > 1490f, $"the head waits at the signal (x {dt.pos.x:0.0})");
            Assert.True(dt.speed < 0.5f, $"it stands there ({dt.speed:0.0} units/s)");
            Assert.Equal(7, Net.blocks[Net.points_block[behind]]);
        }
        else
        {
            Assert.True(dt.pos.x < 1450f, $"the head ran on (x {dt.pos.x:0.0})");
            Assert.Equal(1, Net.checkoccupator(behind));
        }
    }
}
