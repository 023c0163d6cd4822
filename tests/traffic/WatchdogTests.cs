using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.Traffic.TrafficWorld;

namespace RailOps.Tests.Traffic;

/// <summary>The traffic watchdog on the fixture line: the deadlock timelines, the station-track check,
/// the sweep's frames, the incident schedule, the path cleaning after a rerail, its registration and
/// its save fields.</summary>
public class WatchdogTests
{
    const int BeyondSignal1500 = 29;            // the first point of block 1500..2500
    static TrainChecker TC => TrainChecker.TC;
    static float Clock => controls.CTRL.timer;

    /// <summary>Train 1 standing (no engine) in block 1000..1500 before the signal at 1500, running
    /// <paramref name="increment"/>; train 2 standing at <paramref name="otherAt"/>; the driven train far
    /// away at East; the watchdog on.</summary>
    static (DummyTrain t, DummyTrain u) Standing(double otherAt, int increment = 1, double at = 1100)
    {
        Reset();
        DummyTrain t = null, u = null;
        Load(At(3900), _ =>
        {
            t = Dummy(1, At(at), setup: d => { d.engine_force = 0f; d.start_increment = increment; });
            u = Dummy(2, At(otherAt), setup: d => d.engine_force = 0f);
        }, watchdog: true);
        // train 2 is only a holder: marked crashed, the sweep leaves it alone (it would free its own block ahead)
        u.train_collided = true;
        return (t, u);
    }

    static int Block(int point) => Net.points_block[point];

    /// <summary>Runs until <paramref name="done"/> or <paramref name="seconds"/> of game time; the clock then.</summary>
    static float RunUntil(Func<bool> done, float seconds)
    {
        float end = Clock + seconds;
        while (!done() && Clock < end) Steps(1);
        return Clock;
    }

    // ------------------------------------------------------------------ deadlock timelines

    public static IEnumerable<object[]> HolderCases() => new[]
    {
        // the holder far away (its first wagon 2150 from the block): freed 20 s after the recording
        new object[] { 3700.0, 40f, false },
        // near (250 from it) and not in it: freed once more than 60 s have passed since the recording
        new object[] { 1300.0, 80f, false },
        // lying in the block: never freed; the standing train turns back after 120 s
        new object[] { 2000.0, -1f, true },
    };

    [Theory]
    [MemberData(nameof(HolderCases))]
    public void A_block_held_by_another_computer_train_is_freed_or_the_train_turns_back(double holderAt, float freedAt, bool turns)
    {
        var (t, u) = Standing(holderAt);
        Net.occupy(BeyondSignal1500, u.train_id);
        int b = Block(BeyondSignal1500);
        Assert.Equal(BeyondSignal1500, t.next_block_point);
        float start = Clock;
        float when = RunUntil(() => Net.blocks[b] != u.train_id || t.reversed, 150f) - start;
        if (freedAt > 0f)
        {
            Assert.Equal(-1, Net.blocks[b]);
            Assert.InRange(when, freedAt, freedAt + 1.5f);
            Assert.False(t.reversed);
        }
        else
        {
            Assert.Equal(u.train_id, Net.blocks[b]);
            Assert.Equal(turns, t.reversed);
            Assert.InRange(when, 140f, 141.5f);
        }
    }

    [Fact]
    public void A_train_running_against_the_numbering_turns_back_40_s_after_its_last_progress()
    {
        // train 1 heads for West (direction -1) from 2000, the block 1000..1500 ahead held by train 2
        var (t, u) = Standing(3700, increment: -1, at: 2000);
        Assert.Equal(-1, t.increment);
        Net.occupy(t.next_block_point, u.train_id);
        float start = Clock;
        float when = RunUntil(() => t.reversed, 60f) - start;
        Assert.True(t.reversed);
        Assert.InRange(when, 40f, 41.5f);
    }

    public static IEnumerable<object[]> OwnAndDrivenCases() => new[]
    {
        // the train holds the block ahead itself: recorded after 20 s, released 20 s later
        new object[] { 1, 40f },
        // the player's own train (id 0, the record's starting value): acted on at the first look after 20 s
        new object[] { 0, 20f },
    };

    [Theory]
    [MemberData(nameof(OwnAndDrivenCases))]
    public void A_block_ahead_held_by_the_train_itself_or_the_far_driven_train_is_released(int holder, float freedAt)
    {
        var (t, _) = Standing(3700);
        Net.occupy(BeyondSignal1500, holder);
        int b = Block(BeyondSignal1500);
        float start = Clock;
        float when = RunUntil(() => Net.blocks[b] != holder, 60f) - start;
        Assert.Equal(-1, Net.blocks[b]);
        Assert.InRange(when, freedAt, freedAt + 1.5f);
    }

    [Fact]
    public void A_track_obstacle_ahead_sends_the_train_looking_for_a_way_round_every_20_s()
    {
        var (t, _) = Standing(3700);
        Net.blocks[Block(BeyondSignal1500)] = Net.blocker_id;
        // a train that already follows a route only counts the calls (and gives the route up at the third)
        t.going_by_route = true;
        var calls = new List<float>();
        float start = Clock;
        int seen = 0;
        while (Clock - start < 85f && t.going_by_route)
        {
            Steps(1);
            if (t.findthewayfromblockercount != seen) { seen = t.findthewayfromblockercount; calls.Add(Clock - start); }
        }
        Assert.Equal(3, calls.Count);
        Assert.InRange(calls[0], 40f, 41.5f);
        Assert.InRange(calls[1] - calls[0], 19.5f, 21.5f);
        Assert.InRange(calls[2] - calls[1], 19.5f, 21.5f);
        Assert.False(t.going_by_route);
        Assert.False(t.reversed);
    }

    // ------------------------------------------------------------------ the station tracks

    [Theory]
    // the player's reservation: the record is 0 from the start, so 60 s count from the start
    [InlineData(0, 60f)]
    // another train's: 60 s from the check that recorded it (within 2 s of the start, two station tracks)
    [InlineData(5, 62f)]
    public void A_stale_station_track_reservation_is_cleared_after_60_s(int reserver, float clearedBy)
    {
        Standing(3700);
        int west = Net.stationPoints[0];
        int b = Block(west);
        Net.reserve(west, reserver);
        float start = Clock;
        float when = RunUntil(() => Net.blocks_reserve[b] != reserver, 80f) - start;
        Assert.Equal(-1, Net.blocks_reserve[b]);
        Assert.InRange(when, 58f, clearedBy + 2.5f);
    }

    // ------------------------------------------------------------------ the sweep's frames

    [Fact]
    public void The_sweep_wraps_at_144_frames_a_second_and_stands_still_while_the_clock_is_stopped()
    {
        Standing(3700);
        var wraps = 0;
        int last = TC.cur_train;
        for (int f = 0; f < 144; f++)
        {
            Engine.Step(1f / 144f);
            if (TC.cur_train < last) wraps++;
            last = TC.cur_train;
        }
        // two trains: a wrap every second frame
        Assert.InRange(wraps, 70, 73);
        int checkedAt = TC.lastStationCheckTime;
        Time.timeScale = 0f;
        for (int f = 0; f < 50; f++) Engine.Step(1f / 144f);
        Assert.Equal(TC.dt.Length, TC.cur_train);
        Time.timeScale = 1f;
        for (int f = 0; f < 300; f++) Engine.Step(1f / 144f);
        Assert.True(TC.lastStationCheckTime > checkedAt);
    }

    [Fact]
    public void A_second_watchdog_takes_over_and_a_destroyed_one_clears_only_its_own_registration()
    {
        Standing(3700);
        var first = TC;
        var second = new GameObject("TrainChecker 2").AddComponent<TrainChecker>();
        Steps(1);
        Assert.Same(second, TrainChecker.TC);
        Assert.False(first.Exists());
        var third = new GameObject("TrainChecker 3").AddComponent<TrainChecker>();
        Steps(1);
        Assert.Same(third, TrainChecker.TC);
        EngineObject.Destroy(second.gameObject);
        Steps(1);
        Assert.Same(third, TrainChecker.TC);
        EngineObject.Destroy(third.gameObject);
        Steps(1);
        Assert.Null(TrainChecker.TC);
    }

    // ------------------------------------------------------------------ incidents

    [Fact]
    public void With_incidents_on_the_first_attempt_comes_once_the_clock_passes_1200_s()
    {
        Standing(3700);
        controls.CTRL.AI_trains_breakdown = true;
        TC.last_crash_time = 0f;
        controls.CTRL.timerDouble = 1190;
        bool early = false, later = false;
        for (int f = 0; f < 50 * 60 && !later; f++)
        {
            Steps(1);
            bool started = TC.crashAfterCheckCrashedCount_running || TC.last_crash_time > 0f;
            if (started && Clock <= 1200f) early = true;
            if (started && Clock > 1200f) later = true;
        }
        Assert.False(early);
        Assert.True(later);
    }

    [Theory]
    // speed, near the player, wagons, at a station, metro -> what happens (nothing, breakdown, derailment)
    [InlineData(25f, false, 2, false, false, "derail")]
    [InlineData(19f, false, 2, false, false, "nothing")]
    [InlineData(25f, true, 2, false, false, "nothing")]
    [InlineData(25f, false, 1, false, false, "nothing")]
    [InlineData(25f, false, 2, true, false, "nothing")]
    [InlineData(25f, false, 2, false, true, "breakdown")]
    public void An_incident_picks_a_fast_far_train_of_several_wagons_and_a_metro_train_only_breaks_down(
        float speed, bool near, int wagons, bool station, bool metro, string outcome)
    {
        Reset();
        DummyTrain t = null;
        Load(At(3900), _ =>
        {
            t = Dummy(1, At(1100), cars: wagons, setup: d => d.engine_force = 0f);
            Dummy(2, At(2000), setup: d => d.engine_force = 0f);
        }, watchdog: true);
        controls.CTRL.AI_trains_breakdown = true;
        // two trains: the draw of a train always gives the first; find a seed whose next draw is above 0.5
        int seed = Enumerable.Range(1, 100).First(s => { GameRandom.InitState(s); GameRandom.Range(0, 1); return GameRandom.value > 0.5f; });
        t.speed = speed;
        t.near_main_status = near;
        t.station = station;
        if (metro) t.electricity_type = 3;
        GameRandom.InitState(seed);
        TC.crash_train();
        string got = t.train_collided ? "derail" : t.brakedown_train_running ? "breakdown" : "nothing";
        Assert.Equal(outcome, got);
        Assert.Equal(outcome == "nothing" ? 0f : Clock, TC.last_crash_time);
    }

    // ------------------------------------------------------------------ path cleaning

    [Fact]
    public void A_rerailed_trains_whole_ring_is_given_back_also_at_a_100_wagon_limit()
    {
        Standing(3700);
        // a ring of 402 entries (100 wagons): its first 242 entries in block 1000..1500, the rest in
        // block 2500..3000, both held by train 7, the second one shared with train 8's path... (simple blocks:
        // train 8 holds block 1500..2500, which the ring does not name)
        int early = At(1200), late = At(2700), other = At(2000);
        var ring = Enumerable.Range(0, 402).Select(k => k < 242 ? early : late).ToArray();
        Net.occupy(early, 7);
        Net.occupy(late, 7);
        Net.occupy(other, 8);
        TC.clean_train_path_after_repair(Net.points[early], early, ring, 7, false);
        Assert.True(TC.clean_path_coroutine_running);
        RunUntil(() => !TC.member_require_cleaning[0], 30f);
        Assert.Null(Engine.LastException);
        Assert.False(TC.member_require_cleaning[0]);
        Assert.Equal((-1, -1, 8), (Net.blocks[Block(early)], Net.blocks[Block(late)], Net.blocks[Block(other)]));
        // a block the repaired train stands in again is kept: train 1 (at 1100) files a request over its own block
        int own = Block(TC.dt[0].cur);
        Net.occupy(TC.dt[0].cur, 1);
        TC.clean_train_path_after_repair(Net.points[early], early, Enumerable.Repeat(TC.dt[0].cur, 242).ToArray(), 1, false);
        RunUntil(() => !TC.member_require_cleaning[0], 30f);
        Assert.Equal(1, Net.blocks[own]);
        // the routine ends 15 s after the pass that served it and one empty pass (15 s more)
        float served = Clock;
        RunUntil(() => !TC.clean_path_coroutine_running, 40f);
        Assert.InRange(Clock - served, 30f, 32f);
        Assert.False(TC.clean_path_coroutine_running);
    }

    [Fact]
    public void A_cleaning_request_waits_while_a_derailed_computer_train_lies_near_and_then_is_served()
    {
        var (t, u) = Standing(2000);
        u.crash_wagon(0);
        Net.occupy(BeyondSignal1500 + 20, 7);
        int b = Block(BeyondSignal1500 + 20);
        var ring = Enumerable.Repeat(BeyondSignal1500 + 20, 242).ToArray();
        TC.clean_train_path_after_repair(Net.points[BeyondSignal1500], BeyondSignal1500, ring, 7, false);
        RunUntil(() => false, 20f);
        Assert.True(TC.member_require_cleaning[0]);
        Assert.Equal(7, Net.blocks[b]);
        // the wreck is gone (taken off the line): the next pass serves the request
        u.enabled = false;
        RunUntil(() => !TC.member_require_cleaning[0], 40f);
        Assert.Equal(-1, Net.blocks[b]);
    }

    [Fact]
    public void The_cleaning_requests_go_into_the_save_and_a_load_starts_the_routine_again()
    {
        var (t, u) = Standing(2000);
        u.crash_wagon(0);
        var ring = Enumerable.Range(0, 242).Select(k => k % Net.points.Length).ToArray();
        TC.clean_train_path_after_repair(new Vector3(1, 2, 3), 17, ring, 9, true);
        TC.last_crash_time = 123f;
        TC.last_crashed_train = 1;
        var g = new GameData();
        TC.SaveData(ref g);
        g = SaveFile.Read(SaveFile.Write(g));
        Assert.True(g.clean_path_coroutine_running);
        Assert.Equal(240, g.points_passed_count);

        Standing(3700);
        TC.LoadData(ref g);
        Assert.Equal((123f, 1), (TC.last_crash_time, TC.last_crashed_train));
        Assert.True(TC.clean_path_coroutine_running);
        Assert.True(TC.member_require_cleaning[0]);
        Assert.Equal((new Vector3(1, 2, 3), 9, true), (TC.pos_of_member_to_clean[0], TC.id_to_clean[0], TC.clean_main_id[0]));
        Assert.Equal(17, TC.points_passed_to_clean[0, 242]);
        Assert.Equal(ring[100], TC.points_passed_to_clean[0, 100]);
        // a save without the routine running leaves the request fields at the record's defaults
        TC.restart();
        RunUntil(() => !TC.clean_path_coroutine_running, 40f);
        var h = new GameData();
        TC.SaveData(ref h);
        Assert.False(h.clean_path_coroutine_running);
        Assert.Null(h.id_to_clean);
    }
}
