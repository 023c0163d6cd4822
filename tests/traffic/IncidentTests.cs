using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.Traffic.TrafficWorld;

namespace RailOps.Tests.Traffic;

/// <summary>A computer train's reactions on the fixture line: horns and their reach by point numbers,
/// braking or backing away, the player's stop request, the resumable back-away, the look-ahead box,
/// derailing the shorter side, the forced crash, a stall after a bump and the hiding of a wreck.</summary>
public class IncidentTests
{
    static float Clock => controls.CTRL.timer;

    static DummyTrain One(double at = 1100, int cars = 2, Action<DummyTrain> setup = null, double drivenAt = 3900)
    {
        Reset();
        DummyTrain dt = null;
        Load(At(drivenAt), _ => dt = Dummy(1, At(at), cars, setup));
        return dt;
    }

    static float Run(Func<bool> done, float seconds)
    {
        float start = Clock;
        while (!done() && Clock - start < seconds) Steps(1);
        return Clock - start;
    }

    // ------------------------------------------------------------------ horns

    [Theory]
    // the horning train's head point within 99 of this one's: any distance
    [InlineData(50, 10000f, false, true)]
    [InlineData(99, 10000f, false, true)]
    // 100 or more apart in numbering: only within 160 squared, or when the horning train holds the block ahead
    [InlineData(100, 150f, false, true)]
    [InlineData(100, 200f, false, false)]
    [InlineData(150, 200f, true, true)]
    public void A_horn_reaches_a_train_by_point_numbers_distance_or_the_block_ahead(int apart, float dist, bool holdsAhead, bool reacts)
    {
        var dt = One(setup: d => d.engine_force = 0f);
        dt.set_near_main();
        dt.speed = 10f;
        if (holdsAhead) Net.occupy(dt.next_block_point, 77);
        dt.horn_action(dt.cur + apart, 77, dist);
        Assert.Equal(reacts, dt.emergency_stop_running);
    }

    [Fact]
    public void A_moving_train_that_hears_a_horn_brakes_hard()
    {
        var dt = One(setup: d => d.engine_force = 0f);
        dt.speed = 10f;
        dt.horn_action(dt.cur, 77, 10f);
        Assert.True(dt.emergency_stop_running);
        Assert.Equal(dt.brake_force, dt.crash_brake_force);
        Assert.False(dt.reverse_and_go_away_running);
    }

    [Theory]
    // heading East (+1): backed away it runs West against the numbering, so after 35 s it stops and turns again
    [InlineData(1, 2, false)]
    // heading West: backed away it runs East with the numbering and carries on
    [InlineData(-1, 1, true)]
    public void A_standing_train_that_hears_a_horn_backs_away_and_turns_again_only_against_the_numbering(int increment, int turns, bool endsReversed)
    {
        var dt = One(at: 2000, setup: d => d.start_increment = increment);
        Assert.Equal(increment, dt.increment);
        int seen = 0;
        bool last = dt.reversed;
        dt.horn_action(dt.cur, 77, 10f);
        Assert.True(dt.reverse_and_go_away_running);
        float took = Run(() =>
        {
            if (dt.reversed != last) { seen++; last = dt.reversed; }
            return !dt.reverse_and_go_away_running;
        }, 60f);
        Assert.False(dt.reverse_and_go_away_running);
        Assert.Equal(turns, seen);
        Assert.Equal(endsReversed, dt.reversed);
        Assert.InRange(took, 35f, 45f);
    }

    [Theory]
    // start state: reversals, seconds until the routine ends (standing train, no engine), its last step
    [InlineData(0, 2, 36f, 4)]
    [InlineData(1, 0, 36f, 2)]
    [InlineData(2, 0, 35f, 2)]
    [InlineData(3, 1, 0f, 4)]
    [InlineData(4, 0, 0f, 4)]
    public void The_back_away_resumes_at_its_saved_step(int state, int turns, float seconds, int last_step)
    {
        var dt = One(at: 2000, setup: d => d.engine_force = 0f);
        int seen = 0;
        bool last = dt.reversed;
        void Count() { if (dt.reversed != last) { seen++; last = dt.reversed; } }
        dt.StartCoroutine("reverse_and_go_away", state);
        Count();
        float took = Run(() => { Count(); return !dt.reverse_and_go_away_running; }, 60f);
        Assert.Equal(turns, seen);
        Assert.InRange(took, seconds, seconds + 1.2f);
        Assert.Equal(last_step, dt.reverse_and_go_away_state);
    }

    [Fact]
    public void A_stop_request_holds_the_train_braked_for_25_s()
    {
        var dt = One(setup: d => d.engine_force = 0f);
        dt.ask_stop_action();
        Assert.True(dt.asked_to_stop);
        Assert.Equal(dt.brake_force, dt.crash_brake_force);
        float held = Run(() => dt.crash_brake_force == 0f, 40f);
        Assert.InRange(held, 24.9f, 25.5f);
        Assert.False(dt.emergency_stop_running);
        Assert.False(dt.asked_to_stop);
        // a train that does not listen to the player ignores it
        dt.not_listen_user_request = true;
        dt.ask_stop_action();
        Assert.False(dt.emergency_stop_running);
    }

    [Fact]
    public void A_wagon_in_the_look_ahead_box_caps_the_speed_and_stops_the_train()
    {
        Reset();
        DummyTrain dt = null, other = null;
        Load(At(3900), _ => { dt = Dummy(1, At(1100)); other = Dummy(2, At(3000)); });
        dt.speed_max_cur = 50f;
        dt.OnTriggerStay(other.wagon_tc[0].GetComponent<Collider>());
        Assert.Equal(24f, dt.speed_max_cur);
        Assert.True(dt.near_collision_status);
        Assert.True(dt.collider_ahead);
        Assert.True(dt.emergency_stop_running);
    }

    // ------------------------------------------------------------------ derailments

    [Theory]
    // wagon 2 of 6 lies in the front half: wagons 0..2 derail and the train turns round
    [InlineData(2, new[] { 0, 1, 2 }, true)]
    [InlineData(3, new[] { 3, 4, 5 }, false)]
    public void Derailing_the_shorter_side_of_six_wagons(int index, int[] derailed, bool turns)
    {
        var dt = One(cars: 6);
        var wagons = dt.wagon_tc.ToArray();
        dt.crash_smaller_part(index);
        Assert.True(dt.train_collided);
        Assert.Equal(turns, dt.reversed);
        var off = wagons.Select((w, i) => (w, i)).Where(x => x.w.collided).Select(x => x.i).ToArray();
        Assert.Equal(derailed, off);
        Assert.Equal(dt.brake_force, dt.crash_brake_force);
    }

    [Fact]
    public void A_forced_crash_derails_a_single_wagon_at_once_and_pushes_the_first_of_longer_trains_until_they_derail()
    {
        var single = One(cars: 1, drivenAt: 1300);
        single.force_crash_train_func();
        Steps(2);
        Assert.True(single.train_collided);
        Assert.True(single.wagon_tc[0].collided);

        var longer = One(cars: 3, drivenAt: 1300);
        longer.set_near_main();
        longer.force_crash_train_func();
        float took = Run(() => longer.train_collided, 20f);
        Assert.True(longer.train_collided);
        Assert.True(took < 5f);
        Run(() => !longer.force_crash_train_running, 5f);
        Assert.All(longer.wagon_collided.Take(3), Assert.True);
    }

    [Theory]
    // crane mode off: the stuck, still touched train is taken off the line; on: it is derailed for a rerail
    [InlineData(false)]
    [InlineData(true)]
    public void A_far_train_still_touched_20_s_after_a_bump_is_hidden_or_derailed(bool crane)
    {
        var dt = One(setup: d => d.engine_force = 0f);
        controls.CTRL.crane_mode = crane;
        Assert.False(dt.near_main_status);
        dt.StartCoroutine(dt.Check_Collision_Stop());
        Run(() => !dt.check_collision_running, 25f, () => dt.wagon_tc[1].wasOnCollision = true);
        if (!crane)
        {
            Assert.True(dt.train_collided);
            Assert.True(dt.hide_train_running);
            return;
        }
        // pushed into the wagon behind; out here no contact comes, so after its pushes it counts as crashed
        Assert.True(dt.force_crash_train_running);
        Run(() => dt.train_collided, 65f);
        Assert.True(dt.train_collided);
        Assert.All(dt.wagon_collided.Take(2), Assert.True);
    }

    static float Run(Func<bool> done, float seconds, Action each)
    {
        float start = Clock;
        while (!done() && Clock - start < seconds) { each(); Steps(1); }
        return Clock - start;
    }

    [Fact]
    public void A_wreck_is_hidden_wagon_by_wagon_after_20_s_and_gives_its_track_back()
    {
        var dt = One(cars: 3, setup: d => d.engine_force = 0f, drivenAt: 1700);
        Steps(2);
        int b = Net.points_block[dt.cur];
        Assert.Equal(1, Net.blocks[b]);
        dt.crash_wagon(1);
        Assert.True(dt.hide_train_running);
        float took = Run(() => dt.train_hidden, 30f);
        Assert.True(dt.train_hidden);
        Assert.InRange(took, 20.5f, 26f);
        Assert.All(dt.wagon_tc.Take(3), w => Assert.False(w.gameObject.activeSelf));
        Assert.Equal(-1, Net.blocks[b]);
    }

    [Fact]
    public void A_wreck_of_a_train_that_is_never_hidden_keeps_its_track()
    {
        var dt = One(cars: 3, setup: d => { d.engine_force = 0f; d.not_hide_after_crash = true; }, drivenAt: 1700);
        Steps(2);
        int b = Net.points_block[dt.cur];
        dt.crash_wagon(1);
        Run(() => false, 30f);
        Assert.False(dt.train_hidden);
        Assert.False(dt.hide_train_running);
        Assert.True(dt.wagon_tc[0].gameObject.activeSelf);
        Assert.Equal(1, Net.blocks[b]);
    }

    [Fact]
    public void A_derailed_wagon_with_no_ground_under_it_comes_to_rest_below_its_track()
    {
        // the fixture has no terrain: a derailed wagon falls as it would over a switched-off tile
        var dt = One(cars: 2);
        dt.crash_wagon(0);
        float track = dt.wagon_pos[0].y;
        Steps(600);
        var rb = dt.wagon[0];
        Assert.True(rb.position.y > track - DummyTrain.FallLimit, $"the wagon fell to {rb.position.y}");
        Assert.Equal(Vector3.zero, rb.velocity);
        Assert.False(rb.useGravity);
    }
}
