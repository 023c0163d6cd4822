/*
 * Drives the controller through a loaded test world to check how coupled units share power, how
 * fuel and catenary warnings are spaced, and when breakdowns strike. Each test loads a world, sets
 * fields on the driven train and on the shared controller C, lets game time pass with Frame or
 * Frames at 50 frames a second, and then reads the state back. The all-power tests need a fixed
 * order: units are created while the world loads, one frame passes, Consist joins their wagons to
 * the driven train, the flag is raised, and only then is EnableAllPower run.
 */
using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.Controller.ControllerWorld;

namespace RailOps.Tests.Controller;

/// <summary>All power, the fuel routine, the power check and the random breakdowns.</summary>
public class PowerTests
{
    /// <summary>A drivable unit standing apart (not driven), with its own wagons.</summary>
    static MainTrain Unit(string name, bool electric, int wagons, int engine = 0)
    {
        var go = new GameObject(name);
        var mt = go.AddComponent<MainTrain>();
        go.AddComponent<FreeTrain>();
        mt.is_electric = electric;
        mt.electricity_type = (byte)(electric ? 1 : 0);
        mt.engine = engine;
        for (int i = 0; i < wagons; i++)
        {
            var w = new GameObject(name + "_" + i);
            w.AddComponent<Rigidbody>().useGravity = false;
            var tc = w.AddComponent<TrainCollisionMain>();
            tc.first_axis = 2f; tc.second_axis = 10f; tc.third_axis = 2f;
            var body = new GameObject("body");
            body.transform.SetParent(w.transform, false);
            // Only the first wagon of a diesel gets an outlet, so a diesel yields exactly one
            // smoke_diesel entry however many wagons it has.
            if (!electric && i == 0) ExhaustOutlets.Add(body.transform, new Vector3(0f, 4.5f, 5f), false);
            w.transform.SetParent(go.transform, false);
        }
        // wagon_tc is not filled here; tests read it from the unit only after the load and one
        // frame.
        return mt;
    }

    /// <summary>The driven train's consist as the given wagons (as coupling would leave it), without moving anything.</summary>
    static void Consist(MainTrain driven, params TrainCollisionMain[] wagons)
    {
        // Slots past the given wagons keep their old contents, so Real_wagon_count alone marks
        // where the train ends.
        for (int i = 0; i < wagons.Length; i++) driven.wagon_tc[i] = wagons[i];
        driven.Real_wagon_count = wagons.Length;
    }

    /// <summary>
    /// Drains a routine within one call and ignores what it yields, so its waits cost no game time
    /// and no frame runs in between. Use it only on routines that end, since an endless one would
    /// hang the test.
    /// </summary>
    static void RunAll(System.Collections.IEnumerator e) { while (e.MoveNext()) { } }

    /// <summary>
    /// The extra callback runs inside Load, so units made there already exist when Load returns.
    /// </summary>
    static MainTrain Driven(Action<Scene> extra = null) => Load(startPoint: 30, extra: extra);

    /// <summary>
    /// The wagons run driven, driven, a, b, a. Comparing each wagon only with the one before it
    /// would list unit a twice, giving three units and counting its brake force twice.
    /// </summary>
    [Fact]
    public void A_unit_whose_wagons_another_unit_splits_is_listed_once()
    {
        MainTrain a = null, b = null;
        var mt = Driven(_ => { a = Unit("unit_a", true, 2); b = Unit("unit_b", true, 1); });
        Frame();
        Consist(mt, mt.wagon_tc[0], mt.wagon_tc[1], a.wagon_tc[0], b.wagon_tc[0], a.wagon_tc[1]);
        mt.all_power_status = true;
        RunAll(C.EnableAllPower());
        Assert.Equal(2, C.realMainTrainCount);
        Assert.Same(a, C.mainTrainsInCurrentTrain[0]);
        Assert.Same(b, C.mainTrainsInCurrentTrain[1]);
        Assert.Equal(a.brake_force + b.brake_force, C.CalculateAllBrakePower());
        Assert.True(mt.all_power_status);
        // EnableAllPower has already finished here; the force calculation it started lives on as a
        // routine of its own.
        Assert.True(Routines.IsRunning(C, "CalculateAllPower"));
    }

    [Fact]
    public void A_diesel_unit_under_an_electric_train_smokes_takes_the_fuel_routine_and_the_second_engine_sound()
    {
        MainTrain d = null;
        var mt = Driven(_ => d = Unit("diesel", false, 1));
        Frame();
        d.engine = 5;
        // The fuel routine is stopped and its flag lowered by hand, so the flag seen raised
        // further down can only come from EnableAllPower.
        C.StopCoroutine("train_fuel_coroutine");
        C.fuel_coroutine_running = false;
        Consist(mt, mt.wagon_tc[0], d.wagon_tc[0]);
        mt.all_power_status = true;
        RunAll(C.EnableAllPower());
        Assert.Single(d.smoke_diesel);
        Assert.Same(d, d.smoke_diesel[0].train);
        Assert.True(d.smoke_diesel[0].enabled);
        Assert.True(C.fuel_coroutine_running);
        Assert.Equal(0, C.soundSecondaryEngineIndex);
        Assert.Equal(0f, d.crash_brake_force);
        Assert.Equal(1, d.speed_sign);
        RunAll(C.DisableAllPower());
        Assert.Null(d.smoke_diesel[0].train);                // the exhaust dies out
        Assert.Equal(-1, C.soundSecondaryEngineIndex);
        Assert.False(C.fuel_coroutine_running);          // the driven train is electric
    }

    /// <summary>
    /// The driven train has engine 0 and all units are electric, so the engine number decides. With
    /// engines 3 and 0 only the first unit differs, giving index 0; with 3 and 4 both differ and
    /// the later one wins, giving 1.
    /// </summary>
    [Theory]
    // units (electric, engine), the secondary sound chosen
    [InlineData(true, 0, true, 0, -1)]        // both like the driven train: none
    [InlineData(true, 3, true, 0, 0)]         // the last unit whose engine differs
    [InlineData(true, 3, true, 4, 1)]
    public void The_second_engine_sound_is_a_unit_unlike_the_driven_train(bool e1, int s1, bool e2, int s2, int chosen)
    {
        MainTrain u1 = null, u2 = null;
        var mt = Driven(_ => { u1 = Unit("u1", e1, 1); u2 = Unit("u2", e2, 1); });
        Frame();
        // the sound service has looked the engines up by now
        mt.engine = 0; u1.engine = s1; u2.engine = s2;
        Consist(mt, mt.wagon_tc[0], u1.wagon_tc[0], u2.wagon_tc[0]);
        mt.all_power_status = true;
        RunAll(C.EnableAllPower());
        Assert.Equal(chosen, C.soundSecondaryEngineIndex);
    }

    [Fact]
    public void Without_working_units_all_power_switches_itself_off()
    {
        MainTrain off = null;
        var mt = Driven(_ => off = Unit("off", true, 1));
        Frame();
        // Zero current engine force keeps the unit off the list, and with an empty list
        // EnableAllPower lowers the flag itself.
        off.engine_force_cur = 0f;                       // its engine is off
        Consist(mt, mt.wagon_tc[0], off.wagon_tc[0]);
        mt.all_power_status = true;
        RunAll(C.EnableAllPower());
        Assert.Equal(0, C.realMainTrainCount);
        Assert.False(mt.all_power_status);
    }

    [Fact]
    public void The_units_force_feeds_the_driven_train_every_step_until_all_power_goes_off()
    {
        MainTrain a = null, diesel = null;
        var mt = Driven(_ => { a = Unit("a", true, 1); diesel = Unit("d", false, 1); });
        Frame();
        Consist(mt, mt.wagon_tc[0], mt.wagon_tc[1], a.wagon_tc[0], diesel.wagon_tc[0]);
        mt.all_power_status = true;
        RunAll(C.EnableAllPower());
        mt.engine_force_mult = 1f;
        mt.speed = 10f;
        Frames(3);
        Assert.True(mt.engine_force_ext > 0f);
        // an empty diesel adds nothing; the electric unit under the same catenary does
        diesel.fuel = 0f;
        Frames(2);
        mt.GetElectricPowerMult(out float m1, out _, out float m2, out _);
        // The expected force comes from the electric unit alone, using the larger of the two power
        // multipliers. It is computed one frame before the value it is compared with, hence the
        // ten percent margin.
        float expected = a.Force_Calculate_Ext(mt.speed, mt.engine_force_mult, MathF.Max(m1, m2));
        Frame();
        Assert.InRange(mt.engine_force_ext, expected * 0.9f, expected * 1.1f);
        // Lowering the flag is enough: within two frames the running routine clears the external
        // force and ends.
        mt.all_power_status = false;
        Frames(2);
        Assert.Equal(0f, mt.engine_force_ext);
        Assert.False(C.calculateAllPower_running);
    }

    [Fact]
    public void The_all_power_button_does_nothing_on_a_crashed_or_uncoupled_train()
    {
        var mt = Driven();
        mt.connect_status = false;
        C.AllPower();
        Assert.False(mt.all_power_status);
        mt.connect_status = true;
        mt.train_collided = true;
        C.AllPower();
        Assert.False(mt.all_power_status);
        mt.train_collided = false;
        // With the train coupled and not collided, the same call now raises the flag, which shows
        // that each of the two states blocked it before.
        C.AllPower();
        Assert.True(mt.all_power_status);
        Frames(5);
        Assert.False(mt.all_power_status);               // nothing coupled that pulls
    }

    // ---- fuel and the power check ----

    static MainTrain Diesel(int startPoint)
    {
        // The train is switched to diesel during the load, before Load has returned it, so it is
        // looked up by name. The assertion confirms that the fuel routine is already running for
        // it.
        var mt = Load(startPoint: startPoint, extra: _ => { var t = GameObject.Find("train").GetComponent<MainTrain>(); t.is_electric = false; });
        Assert.True(C.fuel_coroutine_running);
        return mt;
    }

    [Fact]
    public void A_diesel_standing_on_a_freight_track_takes_its_first_fuel_on_the_fourth_pass()
    {
        var mt = Diesel(67);
        mt.fuel = 100f;
        // A pass takes 50 frames, so 160 frames cover three passes with ten to spare. Until then
        // fuel only burns down slightly from 100; the fourth pass adds 20, giving just under 120.
        Frames(3 * 50 + 10);                             // three passes
        Assert.InRange(mt.fuel, 99f, 100f);
        Frames(50);
        Assert.InRange(mt.fuel, 119f, 120f);
        Assert.Equal(C.fuel_refuel_color, C.fuel_fill.color);
        Assert.InRange(C.fuel_slider.value, 0.39f, 0.41f);
        // moving off starts the count again
        for (int i = 0; i < 55; i++) { mt.speed = 0.5f; mt.brake_force_mult = 0f; Frame(); }
        // The 55 moving frames outlast one pass, so at least one pass saw the train in motion and
        // reset the count. The three standing passes that follow may therefore only burn fuel.
        mt.speed = 0f;
        float f = mt.fuel;
        Frames(3 * 50);
        Assert.InRange(mt.fuel, f - 1f, f);
    }

    /// <summary>The controller clock of each fuel or power banner in the given game time.</summary>
    static List<float> Banners(float seconds)
    {
        var at = new List<float>();
        float last = C.lastmessagetime;
        for (int i = 0; i < seconds * 50; i++)
        {
            Frame();
            // A banner shows as a change of lastmessagetime. The reset to -100 is a change too, so
            // only positive times are counted.
            if (C.lastmessagetime != last && C.lastmessagetime > 0) at.Add(C.lastmessagetime);
            last = C.lastmessagetime;
        }
        return at;
    }

    /// <summary>
    /// On an empty tank the first banner comes almost at once and the next ones near 20 and 40 s,
    /// making three in 45 s. On low fuel they come near 20 and 140 s, making two in 150 s.
    /// </summary>
    [Theory]
    // fuel share, seconds watched, banners expected
    [InlineData(0.19f, 150f, 2)]     // low: at most every 120 s (the first once 120 s have passed since -100)
    [InlineData(0f, 45f, 3)]         // empty: at most every 20 s
    [InlineData(0.5f, 60f, 0)]
    public void Fuel_warnings_keep_their_spacing(float share, float seconds, int count)
    {
        var mt = Diesel(30);
        mt.fuel = share * mt.fuel_start;
        var at = Banners(seconds);
        // the train burns a little while idling: stay in the band
        Assert.Equal(count, at.Count);
    }

    [Fact]
    public void After_refuelling_above_a_fifth_the_next_low_fuel_warning_may_come_at_once()
    {
        var mt = Diesel(30);
        mt.fuel = 0.19f * mt.fuel_start;
        Assert.Single(Banners(25f));                     // the first warning, 20 s after the clock's start
        mt.fuel = 0.5f * mt.fuel_start;
        Assert.Empty(Banners(3f));
        // Refuelling put the last message time back to -100. At about 28 s on the clock that is
        // already more than 120 s ago, so low fuel warns at once; counted from the first banner,
        // the wait would last until about 140 s.
        Assert.Equal(-100f, C.lastmessagetime);
        mt.fuel = 0.19f * mt.fuel_start;
        Assert.Single(Banners(3f));                      // not 120 s after the last one
    }

    [Fact]
    public void An_electric_train_pulling_without_catenary_is_warned_every_30_seconds()
    {
        var mt = Load(startPoint: 67);                   // the depot has no catenary
        mt.engine_force_mult = 0f;
        var at = Banners(70f);
        // Three banners at least 30 s apart fit into 70 s only if the first comes within the first
        // ten.
        Assert.Equal(3, at.Count);
        Assert.InRange(at[1] - at[0], 30f, 32f);
    }

    // ---- random breakdowns ----

    [Theory]
    // resource, speed, engine on, something breaks
    [InlineData(-20f, 10f, true, true)]
    [InlineData(0.95f, 10f, true, false)]
    [InlineData(-20f, 4f, true, false)]
    [InlineData(-20f, 10f, false, false)]
    public void A_breakdown_pass_needs_a_worn_train_pulling_at_speed(float resource, float speed, bool engine, bool breaks)
    {
        var mt = Driven();
        // A fixed seed makes the random draws repeat, so the worn case breaks within the 12 s
        // limit on every run. The other rows each change one condition of that case.
        GameRandom.InitState(5);
        C.train_breakdown = true;
        mt.resource = resource;
        if (!engine) mt.engine_force_cur = 0f;
        C.StartCoroutine("Breakdown_Coroutine");
        for (int i = 0; i < 12 * 50 && !(mt.need_to_station || C.breakWheelsOnBrake_running); i++)
        {
            // The simulation would alter these values as it runs, so they are set again before
            // every frame.
            mt.speed = speed; mt.brake_force_mult = 0f; mt.resource = resource;
            Frame();
        }
        Assert.Equal(breaks, mt.need_to_station || C.breakWheelsOnBrake_running);
        C.train_breakdown = false;
        // The routine notices the lowered flag only at its next check, so it gets six seconds to
        // end.
        Frames(6 * 50);
        Assert.False(C.breakdown_coroutine_running);
    }

    [Fact]
    public void The_wheel_watcher_breaks_wheels_on_hard_braking_far_enough_from_the_target()
    {
        var mt = Driven();
        C.screen_arrow.StopCoroutine(Signal_Arrow_on_screen.DistanceRoutineName);   // the distance is the test's
        C.screen_arrow.target_dist = 0.5f;
        C.StartCoroutine("BreakWheelsOnBrake", 1f);
        // Three seconds of full braking at speed 20 break nothing at distance 0.5, while the same
        // braking at distance 2 does, so the distance alone decides.
        for (int i = 0; i < 150; i++) { mt.speed = 20f; mt.brake_force_mult = 1f; Frame(); }
        Assert.False(mt.contains_broken_wheels_wagon);
        C.screen_arrow.target_dist = 2f;
        for (int i = 0; i < 150 && !mt.contains_broken_wheels_wagon; i++) { mt.speed = 20f; mt.brake_force_mult = 1f; Frame(); }
        Assert.True(mt.contains_broken_wheels_wagon);
        // Once the wheels are broken, the watcher ends by itself within a few frames.
        Frames(5);
        Assert.False(C.breakWheelsOnBrake_running);
        Assert.True(C.speed_limit.gameObject.activeSelf);   // the sign shows the broken-wheel limit
    }
}
