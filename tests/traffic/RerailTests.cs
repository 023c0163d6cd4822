using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.Traffic.TrafficWorld;

namespace RailOps.Tests.Traffic;

/// <summary>The player's rerails with the crane on the fixture line: the placement ahead of the driven
/// train with its shortfall at a track end, the lift of a derailed idle train wagon by wagon with its
/// slider, its refusals, its resumption in the middle of the sweep, the tap that starts it, and the
/// rerail of a crashed computer train into a pool idle train.</summary>
public class RerailTests
{
    static float Clock => controls.CTRL.timer;

    static float Run(Func<bool> done, float seconds, Action each = null)
    {
        float start = Clock;
        while (!done() && Clock - start < seconds) { each?.Invoke(); Steps(1); }
        return Clock - start;
    }

    /// <summary>The driven train at 1600 heading East, a derailed idle consist of two cars at 2700 (the
    /// watchdog on), the rerail slider and the cleaner given to the controller.</summary>
    static (MainTrain mt, FreeTrain ft) Derailed(int cars = 2, Action<Scene> more = null)
    {
        Reset();
        FreeTrain ft = null;
        var mt = Load(At(1600), s => { ft = Idle(10001, At(2700), cars); more?.Invoke(s); }, watchdog: true);
        var c = controls.CTRL;
        c.recover_parent = new GameObject("RECOVER_PARENT");
        c.recover_slider = c.recover_parent.AddComponent<Slider>();
        c.recover_parent.SetActive(false);
        c.cleaner = new GameObject("cleaner");
        c.cleaner.transform.localScale = new Vector3(3f, 4f, 1f);
        c.cleaner.SetActive(false);
        for (int i = 0; i < cars; i++) ft.crash_wagon(i);
        Assert.True(ft.train_collided);
        return (mt, ft);
    }

    /// <summary>How far the head of a consist of <paramref name="cars"/> test cars is laid ahead: their length + 2.</summary>
    static float Ahead(int cars) => cars * (2f + 16f + 2f + 0.4f) + 2f;

    // ------------------------------------------------------------------ placement ahead

    [Theory]
    // head at, expected head after the walk, shortfall (two cars, 40.8 long: the walk is 42.8)
    // far from the end: no shortfall
    [InlineData(2000.0, 2042.8, 0.0)]
    // the point after the next one is the buffer stop at 4100: 42.8 - (70 - 50)
    [InlineData(3980.0, 4022.8, 22.8)]
    // the next point is the buffer stop: 42.8 - (80 - 2 x 50), written once
    [InlineData(4020.0, 4062.8, 62.8)]
    public void The_placement_ahead_walks_the_length_plus_2_and_measures_what_the_track_end_leaves_short(double head, double expected, double shortfall)
    {
        Reset();
        FreeTrain ft = null;
        Load(At(1000), _ => ft = Idle(10001, At(1500)));
        Assert.Equal(-10, Net.station_border[At(4100)]);
        ft.pos = new Vector3((float)head, 0f, 0f);
        ft.cur = At(head) + 1;
        ft.increment = 1;
        var p = ft.first_axis_pos_for_repair();
        Assert.Equal((float)expected, p.x, 3);
        Assert.Equal((float)shortfall, ft.length_not_enough_for_repair, 3);
    }

    // ------------------------------------------------------------------ the idle train's rerail

    [Fact]
    public void A_derailed_idle_train_is_lifted_wagon_by_wagon_onto_the_track_ahead_of_the_driven_train()
    {
        var (mt, ft) = Derailed();
        int oldBlock = Net.points_block[ft.cur];
        var slider = new List<float>();
        bool cleanerSeen = false;
        ft.repair_train();
        Assert.True(ft.repair_train_running);
        var c = controls.CTRL;
        float took = Run(() => !ft.repair_train_running, 20f, () =>
        {
            if (c.recover_parent.activeSelf && (slider.Count == 0 || slider[^1] != c.recover_slider.value)) slider.Add(c.recover_slider.value);
            cleanerSeen |= c.cleaner.activeSelf;
        });
        Assert.False(ft.repair_train_running);
        // 2.5 s of sweep a wagon, and a few frames a step
        Assert.InRange(took, 5f, 6f);
        Assert.Equal(new[] { 0f, 1f / 3f, 2f / 3f, 1f }, slider.ToArray());
        Assert.True(cleanerSeen);
        Assert.False(c.cleaner.activeSelf);
        Assert.Equal(7 + 3 * 2, ft.repair_train_state);
        // back on the rails, its head the length + 2 ahead of the driven train's, every wagon on the track
        Assert.False(ft.train_collided);
        Assert.Equal(mt.pos.x + Ahead(2), ft.pos.x, 2);
        Assert.All(ft.wagon_collided.Take(2), Assert.False);
        Assert.All(ft.wagon_tc.Take(2), tc => Assert.False(tc.collided));
        Assert.Equal(controls.score_recovery, c.score + c.score_add, 0.5f);   // the recovery paid
        // its old track is given back through the watchdog; the slider goes 1 s after the end
        Assert.True(TrainChecker.TC.clean_path_coroutine_running);
        Run(() => !c.recover_parent.activeSelf, 2f);
        Assert.False(c.recover_parent.activeSelf);
        // (the old consist lay in the block beyond, the new one lies in the one the driven train left free)
        Assert.NotEqual(oldBlock, Net.points_block[ft.cur]);
        Run(() => Net.blocks[oldBlock] == -1, 30f);
        Assert.Equal(-1, Net.blocks[oldBlock]);
    }

    [Fact]
    public void With_the_driven_train_at_a_track_end_the_rerail_refuses_at_once()
    {
        var (mt, ft) = Derailed();
        mt.cur = At(4100);
        ft.repair_train();
        Steps(3);
        Assert.False(ft.repair_train_running);
        Assert.True(ft.train_collided);
        // no pool entry was taken
        Assert.Equal(99, controls.CTRL.ClaimFreetrainFromPool(true));
    }

    [Theory]
    // an unharmed computer train standing where the consist would go blocks the rerail; a derailed one does not
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_train_standing_on_the_new_track_blocks_the_rerail_unless_it_is_derailed(bool derailed, bool rerailed)
    {
        DummyTrain dt = null;
        var (mt, ft) = Derailed(more: _ => dt = Dummy(1, At(1650), setup: d => d.engine_force = 0f));
        if (derailed) dt.crash_wagon(0);
        dt.set_near_main();
        Steps(2);
        ft.repair_train();
        Run(() => !ft.repair_train_running, 20f);
        Assert.Equal(!rerailed, ft.train_collided);
        // a refusal gives the scratch train's claims back and leaves the pool entry free
        Assert.Equal(99, controls.CTRL.ClaimFreetrainFromPool(true));
    }

    [Fact]
    public void A_rerail_resumed_in_the_middle_of_the_sweep_places_the_lifted_wagons_at_once_and_sweeps_the_rest()
    {
        var (mt, ft) = Derailed(cars: 3);
        // saved just after the last wagon was put down (steps 9.5 of it counted: 4 + 1)
        ft.StartCoroutine("repair_train_coroutine", 5);
        float took = Run(() => !ft.repair_train_running, 20f);
        // two sweeps of 2.5 s left
        Assert.InRange(took, 5f, 6f);
        Assert.False(ft.train_collided);
        Assert.Equal(mt.pos.x + Ahead(3), ft.pos.x, 2);
        Assert.Equal(7 + 3 * 3, ft.repair_train_state);
    }

    [Fact]
    public void A_tap_on_a_derailed_wagon_with_the_crane_raised_starts_the_rerail()
    {
        var (mt, ft) = Derailed();
        var c = controls.CTRL;
        // (in a mission a tap on an idle train counts only for a take-over target)
        c.freeplay = true;
        c.hit = new RaycastHit { collider = ft.wagon_tc[1].GetComponent<Collider>() };
        c.click_train();
        Assert.False(ft.repair_train_running);
        mt.repair_mode = 1f;
        c.click_train();
        Assert.True(ft.repair_train_running);
        Assert.Same(ft.wagon_tc[1], c.last_clicked_wagon_for_repair);
        Assert.True(c.recovery_in_progress);
        Run(() => !ft.repair_train_running, 20f);
        Assert.False(c.recovery_in_progress);
    }

    // ------------------------------------------------------------------ a crashed computer train

    [Fact]
    public void A_crashed_computer_train_is_lifted_into_a_pool_idle_train_that_needs_a_depot()
    {
        Reset();
        DummyTrain dt = null;
        var mt = Load(At(1600), _ => dt = Dummy(1, At(2300), cars: 2, setup: d => d.engine_force = 0f), watchdog: true);
        var c = controls.CTRL;
        c.crane_mode = true;
        dt.crash_wagon(0);
        dt.crash_wagon(1);
        mt.repair_mode = 1f;
        c.hit = new RaycastHit { collider = dt.wagon_tc[0].GetComponent<Collider>() };
        c.click_train();
        Assert.True(dt.repair_train_running);
        Run(() => !Routines.IsRunning(dt, "repair_train_coroutine"), 20f);
        Assert.False(dt.enabled);
        Assert.Equal(6 + 3 * 2, dt.repair_train_state);
        var ft = dt.wagon_tc[0].ftcur;
        Assert.True(ft && ft.enabled && ft.train_id >= 15000);
        Assert.False(ft.train_collided);
        Assert.Equal(mt.pos.x + Ahead(2), ft.pos.x, 2);
        Assert.All(dt.wagon_tc, tc => Assert.True(tc.need_to_station && !tc.collided && tc.collision_type == 1 && tc.ft == ft));
        Assert.Equal(controls.score_recovery, c.score + c.score_add, 0.5f);   // the recovery paid
        // the wreck is not hidden any more: its hiding routine has ended with the component
        Run(() => false, 25f);
        Assert.False(dt.train_hidden);
        Assert.True(dt.wagon_tc[0].gameObject.activeSelf);
    }
}
