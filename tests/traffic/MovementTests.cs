using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.Traffic.TrafficWorld;

namespace RailOps.Tests.Traffic;

/// <summary>The computer train's control step on the fixture line: braking to a taken block, the caps,
/// the far stepping, the ring and the start-up position.</summary>
public class MovementTests
{
    const int Signal1500 = 28;

    /// <summary>A train in the block 1000..1500 heading for signal 1500, the block beyond held by the
    /// driven train standing at 2100; the train's head <paramref name="headShort"/> short of the point
    /// before the signal (50 before it: the nearest the head can stand).</summary>
    static DummyTrain BeforeRedSignal(float speed, bool far, float headShort = 0f)
    {
        Reset();
        DummyTrain dt = null;
        Load(At(2100), _ => dt = Dummy(1, At(1100)));
        var p = Net.points[Signal1500];
        // run up to the signal point: cur stays the signal, the head just short of it
        dt.cur = Signal1500 - 1;
        dt.increment = 1;
        dt.pos = Net.points[dt.cur] - new Vector3(headShort, 0f, 0f);
        dt.next_block_point = Net.init_block_point_dummy(dt.cur, 1, out dt.next_block_semaphore, out dt.next_next_block_point);
        Assert.Equal(Signal1500, dt.next_block_semaphore);
        dt.speed = speed;
        dt.speed_max_cur = 50f;
        if (far) { dt.curMult = dt.deltaMult; dt.deltaTime = Time.fixedDeltaTime * dt.deltaMult; dt.near_main_status = false; dt.deltaCount = dt.deltaTime - Time.fixedDeltaTime; }
        else dt.set_near_main();
        return dt;
    }

    [Theory]
    // near: brakes 0.2 a step at or past the stop point, whatever the speed
    [InlineData(false, 10f, 9.8f)]
    [InlineData(false, 1.5f, 1.3f)]
    // far: brakes 0.2 a control step only while slower than 2, and a result below 1 becomes 0
    [InlineData(true, 1.5f, 1.3f)]
    [InlineData(true, 1.1f, 0f)]
    public void A_train_within_the_stop_distance_of_a_red_signal_brakes(bool far, float speed, float expected)
    {
        var dt = BeforeRedSignal(speed, far);
        Steps(1);
        Assert.True(dt.curoccupation);
        Assert.Equal(expected, dt.speed, 4);
        Assert.False(dt.emergency_stop_running);
    }

    [Fact]
    public void A_far_train_at_2_or_more_at_the_stop_point_drives_on_but_stops_before_the_signal()
    {
        var dt = BeforeRedSignal(3f, far: true);
        Steps(1);
        Assert.True(dt.speed > 3f);
        // the head never passes the signal point while the block beyond it is taken
        for (int k = 0; k < 400; k++)
        {
            Steps(1);
            Assert.True(dt.pos.x <= Net.points[Signal1500 - 1].x + 1e-3f, $"step {k}: head at {dt.pos.x}, signal at {Net.points[Signal1500].x}");
        }
    }

    [Fact]
    public void A_near_train_braking_harder_than_its_limit_starts_one_emergency_stop()
    {
        // 8 short of the stop point at 60: g = 60 x 0.02 x 60 / 16 = 4.5 > 1.3
        var dt = BeforeRedSignal(60f, far: false, headShort: 8f);
        Steps(3);
        Assert.True(dt.emergency_stop_running);
        Assert.Equal(1, Routines.RunningCount(dt, "Emergency_Stop"));
    }

    [Theory]
    // near: 15 over the cap loses half the brake force over the mass once, 5 over loses exactly 1
    [InlineData(false, 15f, 15f - 0.5f)]
    [InlineData(false, 5f, 4f)]
    // far: set to the cap
    [InlineData(true, 15f, 0f)]
    public void Over_the_cap(bool far, float over, float expectedOver)
    {
        Reset();
        DummyTrain dt = null;
        Load(At(3700), _ => dt = Dummy(1, At(1100), setup: d => { d.engine_force = 0f; d.koef_friction = 0f; d.koef_air_resistance = 0f; }));
        Steps(1);
        dt.speed_max_cur = 20f;
        dt.speed = 20f + over;
        if (far) { dt.curMult = dt.deltaMult; dt.deltaTime = Time.fixedDeltaTime * dt.deltaMult; dt.near_main_status = false; dt.deltaCount = dt.deltaTime - Time.fixedDeltaTime; }
        else dt.set_near_main();
        Steps(1);
        Assert.Equal(20f + expectedOver, dt.speed, 4);
    }

    [Fact]
    public void At_exactly_001_a_train_neither_moves_nor_stands()
    {
        Reset();
        DummyTrain dt = null;
        Load(At(1900), _ => dt = Dummy(1, At(1100), setup: d => { d.engine_force = 0f; d.koef_friction = 0f; d.koef_air_resistance = 0f; }));
        Steps(1);
        dt.set_near_main();
        dt.speed = 0.01f;
        var pos = dt.pos;
        // the standing case would occupy its blocks again: free them to see it does not
        Net.deoccupy(dt.points_passed[dt.points_passed_cur]);
        Steps(1);
        Assert.Equal(pos, dt.pos);
        Assert.Equal(-1, Net.blocks[Net.points_block[dt.points_passed[dt.points_passed_cur]]]);
        dt.speed = 0.009f;
        Steps(1);
        Assert.Equal(1, Net.blocks[Net.points_block[dt.points_passed[dt.points_passed_cur]]]);
    }

    [Fact]
    public void A_train_started_on_a_signal_point_starts_one_point_on_and_fills_its_ring_behind()
    {
        Reset();
        DummyTrain dt = null;
        Load(At(3700), _ => dt = Dummy(1, Signal1500));
        Assert.Equal(Signal1500 + 1, dt.cur);
        Assert.Equal(Net.points[Signal1500 + 1], dt.pos);
        // newest entry behind the head, older ones further back, each passed in direction +1
        Assert.Equal(Signal1500, dt.points_passed[dt.points_passed_cur]);
        Assert.Equal(Signal1500 - 1, dt.points_passed[MovementCore.Prev(dt.points_passed_cur, DummyTrain.points_passed_count)]);
        Assert.All(dt.points_passed_increment, i => Assert.Equal(1, i));
        // its blocks are held in its name
        Assert.Equal(1, Net.blocks[Net.points_block[dt.cur]]);
    }

    [Fact]
    public void The_ring_wraps_between_its_last_slot_and_0_both_ways()
    {
        Reset();
        DummyTrain dt = null;
        Load(At(3700), _ => dt = Dummy(1, At(1100)));
        int last = DummyTrain.points_passed_count + 1;
        Assert.Equal(241, last);
        Assert.Equal(last, dt.points_passed_cur);
        dt.set_near_main();
        dt.speed = 20f;
        int before = dt.cur;
        while (dt.cur == before) Steps(1);
        Assert.Equal(0, dt.points_passed_cur);
        Assert.Equal(before, dt.points_passed[0]);
        // pushed back over the point again, the head unwinds the ring to the last slot
        dt.speed_sign = -1;
        dt.first_axis = dt.first_axis_pos_backward;
        dt.speed = 20f;
        for (int k = 0; k < 200 && dt.points_passed_cur == 0; k++) Steps(1);
        Assert.Equal(last, dt.points_passed_cur);
    }

    [Theory]
    [InlineData(60f, 58f)]
    [InlineData(52f, 52f)]
    public void Outside_realistic_mode_the_yellow_cap_is_the_top_speed_at_most_58(float top, float cap)
    {
        Reset();
        DummyTrain dt = null;
        Load(At(3700), _ => dt = Dummy(1, At(1100)), yellow: -1f);
        dt.speed_max = top;
        dt.Start();
        Assert.Equal(cap, dt.yellow_speed_limit);
    }

    [Fact]
    public void A_train_started_far_away_steps_coarsely_and_hides_its_models()
    {
        Reset();
        DummyTrain dt = null;
        // the driven train at 3700, the computer train 2600 back: far (1200 squared is the limit)
        Load(At(3700), _ => dt = Dummy(1, At(1100)));
        Assert.Equal(dt.deltaMult, dt.curMult);
        Steps(2);
        Assert.False(dt.wagon_parent[0].activeSelf);
    }
}
