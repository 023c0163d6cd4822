/*
 * Takes computer trains through breakdown, hand-over to an idle train from the pool, depot repair
 * and hand-back, by stepping a simulated line and reading the state left on both trains and their
 * wagons. A test resets the world, builds its trains in the callback given to Load, starts a
 * coroutine or calls the train directly, and lets Run advance the game. Runner then leads from a
 * wagon to the idle train that took over. The world, Net and controls.CTRL are static and shared,
 * so the reset has to come before anything is built.
 */
using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.Traffic.TrafficWorld;

namespace RailOps.Tests.Traffic;

/// <summary>A computer train's breakdown and hand-over to a pool idle train (resumable, with the pool
/// entries kept apart), the depot repair and hand-back, and the creep back onto the line.</summary>
public class BreakdownTests
{
    /// <summary>
    /// Game time, not wall time: the time limits and measured durations below are in seconds of
    /// this timer, which moves on as Steps runs.
    /// </summary>
    static float Clock => controls.CTRL.timer;

    /// <summary>
    /// Steps the game until done() holds or the given game seconds are over, and returns the time
    /// spent. Running out of time raises nothing, so callers must assert the awaited state
    /// afterwards. done() is tested before each step, so a condition that already holds costs no
    /// step and gives 0.
    /// </summary>
    static float Run(Func<bool> done, float seconds)
    {
        float start = Clock;
        while (!done() && Clock - start < seconds) Steps(1);
        return Clock - start;
    }

    /// <summary>
    /// Goes through the first wagon, because the hand-over re-points the wagons' ftcur to the idle
    /// train that now runs them. Useful only once the hand-over has finished.
    /// </summary>
    static FreeTrain Runner(DummyTrain dt) => dt.wagon_tc[0].ftcur;

    [Theory]
    // a moving train near the player is heard breaking down, a far one is not
    [InlineData(1300, true)]
    [InlineData(3900, false)]
    public void A_breakdown_brakes_the_train_to_a_stand_and_hands_it_to_a_pool_idle_train(double drivenAt, bool heard)
    {
        Reset();
        DummyTrain dt = null;
        Load(At(drivenAt), _ => dt = Dummy(1, At(1700)));
        dt.speed = 15f;
        if (heard) dt.set_near_main();
        var wagon0 = dt.wagon_tc[0];
        // Counts inactive sources too. The sound is recognised only by this number growing, so it
        // has to be taken before the breakdown starts.
        int sourcesBefore = wagon0.GetComponentsInChildren<AudioSource>(true).Length;
        dt.StartCoroutine(dt.BrakedownTrain());
        // No step has run yet, so the braking force must be set in the coroutine's first stretch,
        // before its first wait.
        Assert.Equal(dt.brake_force, dt.crash_brake_force);
        Run(() => dt.speed <= 0.01f, 30f);
        // Standing still comes before the hand-over: at this moment the computer train must still
        // be the one in charge.
        Assert.True(dt.enabled);
        Run(() => !Routines.IsRunning(dt, "convert_to_freetrain") && !dt.brakedown_train_running, 10f);
        Assert.False(dt.enabled);
        Assert.True(dt.train_collided);
        // The state counter ends at four fixed steps plus one for each wagon, so a two-wagon train
        // ends at 6.
        Assert.Equal(4 + dt.Real_wagon_count, dt.convert_to_freetrain_state);
        var ft = Runner(dt);
        Assert.True(ft && ft.enabled && ft.train_id >= 15000);
        Assert.All(dt.wagon_tc, tc => Assert.True(tc.need_to_station && tc.ft == ft && tc.collision_type == 1));
        Assert.Equal(0f, ft.G_force_mult);
        bool sounded = wagon0.GetComponentsInChildren<AudioSource>(true).Length > sourcesBefore;
        Assert.Equal(heard, sounded);
    }

    [Fact]
    public void The_hand_over_resumes_from_every_step_with_the_same_outcome_and_fewer_waits()
    {
        // last starts at the largest int so that the first pass, which has nothing to compare
        // with, meets the "no more frames than before" check.
        int n = 3, frames0 = -1, last = int.MaxValue;
        // With three cars the states run from 0 to 7, so eight starts are tried, the last of them
        // at the final state itself.
        for (int s = 0; s <= 4 + n; s++)
        {
            // A fresh world for each start state, otherwise the pool train and blocks taken in the
            // previous pass would still be in use.
            Reset();
            DummyTrain dt = null;
            Load(At(3900), _ => dt = Dummy(1, At(1700), cars: n, setup: d => d.engine_force = 0f));
            dt.StartCoroutine("convert_to_freetrain", s);
            int frames = 0;
            // the hand-over reports after the train is switched off (which clears its flag): wait for the routine
            while (Routines.IsRunning(dt, "convert_to_freetrain") && frames < 100) { Steps(1); frames++; }
            Assert.False(dt.enabled);
            Assert.Equal(4 + n, dt.convert_to_freetrain_state);
            Assert.True(Runner(dt).enabled);
            Assert.True(frames <= last, $"start {s}: {frames} frames after {last}");
            last = frames;
            if (s == 0) frames0 = frames;
        }
        // The loop allows equal frame counts between neighbouring states. This asks for a real
        // saving over the whole range, so a routine that ignored its start state would fail here.
        Assert.True(last < frames0);
    }

    [Fact]
    public void Without_a_free_pool_train_the_broken_down_train_stays_braked_holding_its_blocks()
    {
        Reset();
        DummyTrain dt = null;
        Load(At(1300), _ => dt = Dummy(1, At(1700), setup: d => d.engine_force = 0f));
        var c = controls.CTRL;
        // Empties the pool: each call claims one more train, and a negative result means none is
        // left.
        while (c.ClaimFreetrainFromPool(true) >= 0) { }
        int b = Net.points_block[dt.cur];
        dt.StartCoroutine(dt.BrakedownTrain());
        // Both flags are needed, as the breakdown routine and the hand-over it leads to are
        // tracked separately.
        Run(() => !dt.brakedown_train_running && !dt.convert_to_freetrain_running, 5f);
        Assert.True(dt.enabled);
        Assert.Equal(dt.brake_force, dt.crash_brake_force);
        // Block b was noted before the breakdown, and 1 is the id given to Dummy, so the train
        // still holds the track it stands on.
        Assert.Equal(1, Net.blocks[b]);
    }

    [Fact]
    public void Two_hand_overs_at_once_take_two_pool_trains()
    {
        Reset();
        DummyTrain a = null, b = null;
        Load(At(3900), _ => { a = Dummy(1, At(1100), setup: d => d.engine_force = 0f); b = Dummy(2, At(2000), setup: d => d.engine_force = 0f); });
        a.StartCoroutine("convert_to_freetrain", 0);
        // Started with no step after the first, so both hand-overs are under way together and
        // compete for the pool.
        b.StartCoroutine("convert_to_freetrain", 0);
        Run(() => !Routines.IsRunning(a, "convert_to_freetrain") && !Routines.IsRunning(b, "convert_to_freetrain"), 5f);
        Assert.False(a.enabled || b.enabled);
        Assert.NotSame(Runner(a), Runner(b));
        Assert.Equal(2, Runner(a).Real_wagon_count);
        Assert.Equal(2, Runner(b).Real_wagon_count);
    }

    // ------------------------------------------------------------------ depot repair and hand-back

    /// <summary>Train 1 handed over standing on the depot platform, the driven train near (in the block before it).</summary>
    static (DummyTrain dt, FreeTrain ft) HandedOverAtTheDepot(bool powered = true)
    {
        // Everything after this line relies on the depot layout. Its power matters only to the
        // repair, so the hand-over itself goes the same way with or without it.
        Reset(Depot(powered));
        DummyTrain dt = null;
        Load(At(2800), _ => dt = Dummy(1, At(3700), setup: d => d.engine_force = 0f));
        dt.StartCoroutine("convert_to_freetrain", 0);
        Run(() => !Routines.IsRunning(dt, "convert_to_freetrain"), 5f);
        return (dt, Runner(dt));
    }

    [Fact]
    public void A_repaired_consist_of_one_computer_train_goes_back_to_it_after_31_s_on_the_depot()
    {
        var (dt, ft) = HandedOverAtTheDepot();
        Assert.False(dt.enabled);
        ft.repair_train_functionality();
        Assert.True(ft.repair_train_functionality_running);
        // The 40 s limit lies well above the expected 31 s, so a repair that never ends returns
        // about 40 and fails the range check too.
        float took = Run(() => dt.enabled, 40f);
        Assert.True(dt.enabled);
        Assert.InRange(took, 31f, 31.2f);
        Assert.False(ft.enabled);
        Assert.False(dt.train_collided);
        Assert.All(dt.wagon_tc, tc => Assert.False(tc.need_to_station));
        Assert.All(dt.wagon_tc, tc => Assert.Equal(2, tc.collision_type));
        Assert.True(dt.dummy_go_to_line_running);
        // Adds score and score_add, so points count whether they sit in the total or are still
        // waiting to be added.
        Assert.Equal(controls.score_repair, controls.CTRL.score + controls.CTRL.score_add, 0.5f);   // the repair paid
    }

    [Fact]
    public void A_consist_with_a_wagon_of_another_train_stays_an_idle_train()
    {
        var (dt, ft) = HandedOverAtTheDepot();
        var stranger = new GameObject("other").AddComponent<DummyTrain>();
        stranger.train_id = 9;
        // Wagon 0 still belongs to train 1 while wagon 1 now names train 9, so the consist no
        // longer has one single owner to go back to.
        ft.wagon_tc[1].dt = stranger;
        ft.repair_train_functionality();
        Run(() => !ft.repair_train_functionality_running, 40f);
        Assert.False(dt.enabled);
        Assert.True(ft.enabled);
        Assert.True(ft.wagon_tc[0].need_to_station);
    }

    [Fact]
    public void An_electric_computer_train_on_a_depot_without_power_is_never_repaired_there()
    {
        var (dt, ft) = HandedOverAtTheDepot(powered: false);
        Assert.True(dt.is_electric);
        ft.repair_train_functionality();
        // The condition never holds, so this spends the full 40 s, longer than the 31 s a powered
        // depot needs.
        Run(() => false, 40f);
        Assert.False(dt.enabled);
        Assert.True(ft.enabled);
        Assert.All(ft.wagon_tc.Take(2), tc => Assert.True(tc.need_to_station));
    }

    [Fact]
    public void The_hand_back_lays_the_train_where_the_idle_train_stood_without_a_stale_step()
    {
        var (dt, ft) = HandedOverAtTheDepot();
        // the last control step's distance is still in calc_speed: the hand-back must not step the head by it
        dt.calc_speed = 30f;
        // Copied before the hand-back, since that call may change the idle train as well. The
        // later comparison is exact, so even a small extra movement of the head shows.
        var (cur, newest, head) = (ft.cur, ft.points_passed[ft.points_passed_cur], ft.pos);
        ft.switch_freetrain_to_dummy();
        Assert.Equal((cur, newest, head), (dt.cur, dt.points_passed[dt.points_passed_cur], dt.pos));
        Assert.Equal(ft.wagon_pos[1], dt.wagon_pos[1]);
    }

    [Theory]
    // near the player the train creeps at 10, far away at 3, until its head enters the next block
    [InlineData(700, 10f)]
    [InlineData(3900, 3f)]
    public void After_the_hand_back_the_train_creeps_to_its_next_block_then_runs_at_its_top_speed(double drivenAt, float creep)
    {
        Reset();
        DummyTrain dt = null;
        Load(At(drivenAt), _ => dt = Dummy(1, At(1100)));
        dt.dummy_go_to_line_with_raycast();
        Assert.True(dt.dummy_go_to_line_running);
        int nb = dt.next_block_point;
        float fastest = 0f;
        // The condition also records the highest speed, once before each step, so the peak covers
        // just the stretch up to the block change.
        Run(() => { fastest = MathF.Max(fastest, dt.speed); return dt.next_block_point != nb; }, 600f);
        Assert.NotEqual(nb, dt.next_block_point);
        // Gives 5 to 11.5 for a creep of 10 and 1.5 to 4.5 for a creep of 3. The ranges do not
        // overlap, so mixing up near and far fails.
        Assert.InRange(fastest, creep * 0.5f, creep + 1.5f);
        Run(() => !dt.dummy_go_to_line_running, 3f);
        Assert.False(dt.dummy_go_to_line_running);
        Assert.Equal(dt.speed_max, dt.speed_max_cur);
    }
}
