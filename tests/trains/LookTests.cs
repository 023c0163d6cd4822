/*
 * Exercises the visible and audible parts attached to a train, plus the station clock. Tests that
 * need a driven train get one from TrainWorld, while the rig and clock tests reset Engine and
 * build small object trees by hand. Where timing or geometry matters, a test often sets the
 * positions, timers or speed itself and then calls Start, Update or LateUpdate directly, so one
 * call stands for one known frame. Components read their links and starting distances from the
 * tree, so the objects have to be placed and assigned before Start runs.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Trains;

/// <summary>
/// The driven train's lights, doors and exhaust, the wheel and rod rig, the followers of the
/// driven train and the station clock.
/// </summary>
public class LookTests
{
    static void Near(Quaternion a, Quaternion b) => Assert.True(Quaternion.Angle(a, b) < 0.01f, $"{a} differs from {b}");
    static void Near(Vector3 a, Vector3 b) => Assert.True((a - b).magnitude < 1e-3f, $"{a} differs from {b}");

    // ------------------------------------------------------------------ lights and doors

    [Fact]
    public void A_single_lit_vehicle_shows_white_at_its_front_and_red_at_its_back()
    {
        var mt = TrainWorld.LoadTemplate(TrainTemplates.ElectricLoco, 40);
        var tc = mt.wagon_tc[0];
        mt.TurnOnLights();
        Assert.True(mt.headlight_status);
        // One vehicle is both head and tail of its train, so of these four lamps exactly one per
        // end burns: 0 and 3.
        Assert.True(tc.lights[0].activeSelf);
        Assert.False(tc.lights[1].activeSelf);
        Assert.False(tc.lights[2].activeSelf);
        Assert.True(tc.lights[3].activeSelf);
        mt.TurnOffLights();
        Assert.False(mt.headlight_status);
        // The filter drops empty lamp slots, on which activeSelf could not be read.
        Assert.All(tc.lights.Where(l => l), l => Assert.False(l.activeSelf));
    }

    [Theory]
    // speed at the press, speed after it
    [InlineData(0.4f, 0f)]
    [InlineData(0.6f, 0.6f)]
    public void The_door_button_stops_a_slow_train_and_the_doors_slide_open_in_one_second(float speed, float after)
    {
        var mt = TrainWorld.LoadTemplate(TrainTemplates.EMU4, 40);
        var c = controls.CTRL;
        mt.enabled = false;     // the speed stays as set
        mt.speed = speed;
        mt.station_side_cur = 1;
        var leaf = mt.wagon_tc[0].doors_trans[0];
        var closed = leaf.localPosition;
        mt.open_door();
        // The two cases put the limit between 0.4 and 0.6: below it the press zeroes the speed,
        // above it the speed is untouched, yet the doors start moving in both.
        Assert.Equal(after, mt.speed);
        Assert.True(mt.doors_moving);
        mt.open_door();          // a press while the doors move does nothing
        // opening started the open-door check (the boarding with it ends at once: there is no stop to board at)
        Assert.Equal(1, Routines.RunningCount(c, "Check_Open_Door_Pereodicaly"));
        TrainWorld.Steps(30);    // half a second
        Assert.True(mt.doors_moving);
        // Seventy steps in all, about 1.17 s by the measure above, which is past the end of the
        // one-second slide.
        TrainWorld.Steps(40);
        Assert.False(mt.doors_moving);
        Assert.True(mt.doors_status);
        Assert.True(mt.wagon_tc[0].doors_status);
        // Only the distance is checked, so the test does not depend on which way this leaf slides.
        float moved = (leaf.localPosition - closed).magnitude;
        Assert.InRange(moved, 0.5f, 2f);
        // closing brings every leaf back
        mt.open_door();
        TrainWorld.Steps(70);
        Assert.False(mt.doors_status);
        Assert.True((leaf.localPosition - closed).magnitude < 1e-4f);
    }

    [Fact]
    public void A_train_without_doors_restarts_the_controllers_checks_but_moves_no_door()
    {
        var mt = TrainWorld.Load(40, new[] { WagonSpec.Loco });
        var c = controls.CTRL;
        mt.open_door();
        Assert.False(mt.doors_moving);
        // The check belongs to the controller, not to the doors, so it runs even though
        // doors_moving stayed false.
        Assert.True(Routines.IsRunning(c, "Check_Open_Door_Pereodicaly"));
    }

    // ------------------------------------------------------------------ exhaust

    [Fact]
    public void Exhaust_follows_speed_and_load_and_an_empty_tank_gives_no_smoke()
    {
        Smoke_Diesel s = null;
        // The outlet is hung under the first wagon inside the setup callback, so it is already
        // part of the train when the load completes; the first assertion below depends on that.
        var mt = TrainWorld.Load(40, new[] { WagonSpec.Loco }, setup: m =>
        {
            var outlet = new GameObject("exhaust");
            outlet.transform.SetParent(m.transform.GetChild(0).GetChild(0), false);
            outlet.AddComponent<ParticleSystem>().main.playOnAwake = false;
            s = outlet.AddComponent<Smoke_Diesel>();
        });
        Assert.True(s.enabled);                       // the level's own train smokes from the start
        Assert.Equal(0f, s.Color_Max.r);
        // Half of top speed makes koef 0.5, with the engine at full load. The values expected
        // below hold for this pairing only.
        mt.speed = mt.max_speed * 0.5f;
        mt.engine_force_mult = 1f;
        mt.power_mult = 1f;
        mt.fuel = 5f;
        s.update_particles_full();
        var p = s.particles;
        Assert.Equal(16.5f, p.emission.rateOverTime, 3);
        Assert.Equal(4f, p.main.startSize, 3);
        Assert.Equal(0.8f, p.main.startLifetime, 3);
        Assert.Equal(7f, p.main.startSpeed, 3);
        // Opacity lies midway between 120/255 and 1, about 0.735.
        Assert.Equal((120f / 255f + 1f) * 0.5f, p.main.startColor.a, 3);
        Assert.Equal(0.5f, s.koef, 3);
        mt.fuel = 0f;
        s.update_particles_full();
        Assert.Equal(0f, p.emission.rateOverTime);
        // An empty tank only brings the emission to zero. The component stays enabled, unlike
        // after set_particles_to_stop, which also lets go of the train.
        Assert.True(s.enabled);
        // stopping: the smoke dies out, then the outlet switches itself off
        s.set_particles_to_stop();
        Assert.Null(s.train);
        // The cap of 400 calls makes a plume that never dies out fail the assertion below instead
        // of hanging the test.
        for (int i = 0; i < 400 && s.enabled; i++) s.update_particles_stop();
        Assert.False(s.enabled);
    }

    // ------------------------------------------------------------------ wheels and rods

    static (Train_Wheel_Controller twc, Train_Wheel wheel, TrainCollisionMain tc, GameObject wagon) Wheelset()
    {
        var wagon = new GameObject("wagon");
        var tc = wagon.AddComponent<TrainCollisionMain>();
        var model = new GameObject("model");
        model.transform.SetParent(wagon.transform, false);
        var bogie = new GameObject("bogie");
        bogie.transform.SetParent(model.transform, false);
        var wheel = new GameObject("wheel");
        wheel.transform.SetParent(bogie.transform, false);
        var twc = wagon.AddComponent<Train_Wheel_Controller>();
        var w = wheel.AddComponent<Train_Wheel>();
        // The controller wakes before the wheel starts, which is the engine's usual order of Awake
        // and Start.
        twc.Awake();
        w.Start();
        return (twc, w, tc, wagon);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void A_wheel_turns_once_per_circumference_of_travel_backwards_on_a_turned_wagon(int reversed)
    {
        Engine.Reset();
        var (twc, w, tc, wagon) = Wheelset();
        tc.reversed_int = reversed;
        // One eighth of the circumference for a diameter of 1.8547, about 0.728 units, so each
        // step turns the wheel by 45 degrees.
        float step = 1.8547f * MathF.PI / 8f;
        var probe = Vector3.up;
        for (int i = 0; i < 4; i++)
        {
            // The wagon moves first, so the controller's Update sees this step's travel before the
            // wheel is updated.
            wagon.transform.position += wagon.transform.forward * step;
            twc.Update();
            w.Update();
        }
        // half a revolution: the top of the wheel is at the bottom, whichever way it turned
        Assert.True((w.transform.localRotation * probe - Vector3.down).magnitude < 1e-3f);
        // a quarter more: forward travel turns the top toward the travel (about +x), a turned wagon the other way
        for (int i = 0; i < 2; i++)
        {
            wagon.transform.position += wagon.transform.forward * step;
            twc.Update();
            w.Update();
        }
        var top = w.transform.localRotation * probe;
        // Six steps of 45 degrees make 270. The half turn checked earlier cannot tell the
        // directions apart, since 180 and -180 degrees look the same; this position can.
        Near(Quaternion.AngleAxis(270f * reversed, Vector3.right) * probe, top);
        // shift holds the travel of the last update alone, signed by reversed_int, not the sum of
        // the six steps.
        Assert.Equal(step * reversed, twc.shift, 4);
    }

    [Fact]
    public void A_two_link_rod_solves_its_triangle_and_stays_whole_when_it_cannot()
    {
        // a 3-4-5 triangle
        Assert.True(Train_Simple_IK.Solve(new Vector3(0, 0, 5), Vector3.zero, 3f, 4f, Vector3.right, out var mid, out var x, out var y));
        Assert.Equal(3.2f, y, 4);
        Assert.Equal(2.4f, x, 4);
        Assert.Equal(3f, Vector3.Distance(mid, new Vector3(0, 0, 5)), 4);
        Assert.Equal(4f, Vector3.Distance(mid, Vector3.zero), 4);
        Assert.Equal(0f, mid.x, 5);
        // joints further apart than the links reach: the middle joint on the line, no NaN
        Assert.True(Train_Simple_IK.Solve(new Vector3(0, 0, 8), Vector3.zero, 3f, 4f, Vector3.right, out mid, out x, out y));
        Assert.Equal(0f, x);
        Assert.Equal(new Vector3(0, 0, 4), mid);
        // closer than the links' difference: also on the line
        Assert.True(Train_Simple_IK.Solve(new Vector3(0, 0, 0.5f), Vector3.zero, 3f, 4f, Vector3.right, out mid, out x, out _));
        Assert.False(float.IsNaN(mid.z));
        Assert.Equal(0f, x);
        // joints that coincide have no solution
        Assert.False(Train_Simple_IK.Solve(Vector3.one, Vector3.one, 3f, 4f, Vector3.right, out _, out _, out _));

        // the component leaves the rod as it was when the joints meet
        Engine.Reset();
        var first = new GameObject("first");
        var second = new GameObject("second");
        var middle = new GameObject("middle");
        first.transform.position = new Vector3(0, 0, 5);
        // These positions form the same 3-4-5 triangle. They must be set before Start, which takes
        // the link lengths from them.
        middle.transform.position = new Vector3(0, 2.4f, 3.2f);
        var ik = first.AddComponent<Train_Simple_IK>();
        ik.position_2_obj = second.transform;
        ik.position_3_obj = middle.transform;
        ik.Start();
        Assert.Equal(3f, ik.len_1_3, 4);
        // A distance of 6 is within the reach of 3 + 4, so both links must keep their length while
        // the middle joint moves.
        first.transform.position = new Vector3(0, 0, 6);
        ik.LateUpdate();
        Assert.Equal(4f, Vector3.Distance(middle.transform.position, Vector3.zero), 4);
        Assert.Equal(3f, Vector3.Distance(middle.transform.position, first.transform.position), 4);
        var before = middle.transform.position;
        first.transform.position = Vector3.zero;
        ik.LateUpdate();
        Assert.Equal(before, middle.transform.position);
    }

    [Fact]
    public void A_connecting_rods_far_end_keeps_to_its_guides_height_and_beyond_reach_stands_steepest()
    {
        Engine.Reset();
        var frame = new GameObject("parent");
        var anchor = new GameObject("crank_pin");
        anchor.transform.SetParent(frame.transform, false);
        var guide = new GameObject("guide");
        guide.transform.SetParent(frame.transform, false);
        guide.transform.localPosition = new Vector3(0, 0, -2f);
        var lever = new GameObject("rod");
        lever.transform.SetParent(frame.transform, false);
        var mesh = new GameObject("rod_mesh");
        mesh.transform.SetParent(lever.transform, false);
        var end = new GameObject("rod_end");
        end.transform.SetParent(mesh.transform, false);
        // The end lies 2 units from the lever's origin, matching the 2 units between pin and
        // guide, so hipotenuse comes out as 2.
        end.transform.localPosition = new Vector3(0, 0, -2f);
        var rod = lever.AddComponent<Train_Richag_LookAt_saveY>();
        rod.lookAt_obj = guide.transform;
        rod.position_obj = anchor.transform;
        rod.Start();
        Assert.Equal(2f, rod.hipotenuse, 4);
        foreach (float h in new[] { 0.5f, -0.3f, 0.9f })
        {
            // The pin rises or falls by h while the end stays at height 0, so the rod tilts by
            // asin(h / 2), about 14.5 degrees for 0.5. The end's place along z is left free.
            anchor.transform.localPosition = new Vector3(0, h, 0.2f);
            rod.Update();
            Assert.Equal(0f, end.transform.position.y, 3);
            Assert.Equal(2f, Vector3.Distance(end.transform.position, anchor.transform.position), 3);
        }
        // A pin 3 units up is beyond the rod's 2. The ratio 1.5 has no arcsine and would give NaN,
        // so the angle is held at -90 and the end hangs short of the guide's height.
        anchor.transform.localPosition = new Vector3(0, 3f, 0);
        rod.Update();
        Assert.Equal(-90f, rod.angle, 3);
        Assert.False(float.IsNaN(end.transform.position.y));
    }

    // ------------------------------------------------------------------ followers

    [Fact]
    public void The_locomotive_marker_walks_back_through_the_own_vehicles_every_sixth_of_a_second_for_5_s()
    {
        var mt = TrainWorld.Load(40, new[] { WagonSpec.Loco, WagonSpec.Loco, WagonSpec.Car, WagonSpec.Car });
        var c = controls.CTRL;
        var other = TrainWorld.BuildTrain("other", new[] { WagonSpec.Car }, 10, false, 8);
        // Handing wagons 2 and 3 to another train leaves 0 and 1 as the own vehicles, so the walk
        // starts at 1, goes to 0 and wraps back to 1.
        mt.wagon_tc[2].mt_this_train = other;
        mt.wagon_tc[3].mt_this_train = other;
        c.train = mt;
        var marker = new GameObject("locomotive_indicator").AddComponent<Locomotive_Indicator>();
        marker.ctrl = c;
        c.timer = 100f;
        // The saved time lies 500 ahead of the timer. The steps expected below show that after
        // Show such a leftover value does not hold the marker back.
        marker.last_timer_save = 600f;
        marker.Show();
        var order = new List<int> { marker.wagon_cur };
        for (int i = 0; i < 3; i++)
        {
            // The extra 0.01 puts the timer clearly past each sixth, so rounding cannot decide
            // whether a step is taken.
            c.timer = 100f + (i + 1) / 6f + 0.01f;
            marker.Update();
            order.Add(marker.wagon_cur);
        }
        Assert.Equal(new[] { 1, 0, 1, 0 }, order);
        marker.Update();     // same sixth of a second: no step, placed on the marked wagon
        Assert.Equal(0, marker.wagon_cur);
        Near(mt.wagon[0].position, marker.transform.position);
        for (int i = 3; i < 40 && marker.gameObject.activeSelf; i++)
        {
            c.timer = 100f + (i + 1) / 6f + 0.01f;
            // Update adds only one frame's time, so the rest of a sixth is added here. About 30
            // rounds then make up the 5 s, within the loop's limit.
            marker.anim_time += 1f / 6f - Time.deltaTime;
            marker.Update();
        }
        Assert.False(marker.gameObject.activeSelf);
        Assert.InRange(marker.anim_time, 5f, 5.5f);
    }

    [Fact]
    public void The_engine_sound_anchor_moves_only_when_the_train_turns_round_or_another_is_driven()
    {
        var mt = TrainWorld.Load(40, new[] { WagonSpec.Loco, WagonSpec.Car, WagonSpec.Loco });
        var anchor = new GameObject("Main_train_sound").AddComponent<Main_train_sound_position>();
        anchor.objgen = ObjectsGenerator.OG;
        anchor.Update();
        int first = mt.GetFirstMainTrainWagon();
        Assert.Same(mt.wagon[first].transform, anchor.transform.parent);
        Assert.Equal(mt.freetrainMirror.train_id, anchor.ID);
        // Detaching by hand is the probe: an Update that attached the anchor every time would put
        // the parent back.
        anchor.transform.SetParent(null, true);
        anchor.Update();
        Assert.Null(anchor.transform.parent);        // same train, same direction: it stays
        mt.reversed = true;
        // Giving up the first wagon makes GetFirstMainTrainWagon return a different one, so the
        // new parent proves that the anchor moved rather than being put back where it was.
        mt.wagon_tc[first].mt_this_train = null;
        anchor.Update();
        Assert.Same(mt.wagon[mt.GetFirstMainTrainWagon()].transform, anchor.transform.parent);
        Assert.NotEqual(first, mt.GetFirstMainTrainWagon());
        anchor.ParentToWorld();
        Assert.Equal(-1, anchor.ID);
        Assert.Null(anchor.transform.parent);
    }

    // ------------------------------------------------------------------ station clock

    [Theory]
    [InlineData(15, 45, -112.5f, -270f)]
    [InlineData(0, 0, 0f, 0f)]
    [InlineData(12, 0, 0f, 0f)]
    [InlineData(23, 59, -359.5f, -354f)]
    public void The_station_clock_shows_the_local_time_on_every_dial(int h, int m, float hours, float minutes)
    {
        Engine.Reset();
        // Now is static and shared, so it is restored in the finally block even when an assertion
        // fails; otherwise later tests would read this fixed time.
        var saved = VokzalClock.Now;
        try
        {
            VokzalClock.Now = () => new DateTime(2024, 5, 1, h, m, 30);
            // Hands turn clockwise as negative angles: 30 degrees per hour past 12 plus half a
            // degree per minute, and 6 degrees per minute. 15:45 gives -(90 + 22.5) and -270. The
            // 30 seconds set above move neither hand.
            Assert.Equal((hours, minutes), VokzalClock.Angles(h, m));
            Engine.BeginBuild();
            var clock = new GameObject("clock");
            for (int d = 0; d < 2; d++)
            {
                var dial = new GameObject("dial_" + d);
                dial.transform.SetParent(clock.transform, false);
                new GameObject("chas").transform.SetParent(dial.transform, false);
                new GameObject("minuta").transform.SetParent(dial.transform, false);
            }
            // Added after both dials have their hands, since vc.chas and vc.minuta must hold one
            // entry per dial, in child order, once the build ends.
            var vc = clock.AddComponent<VokzalClock>();
            Engine.EndBuild(clock);
            for (int d = 0; d < 2; d++)
            {
                Near(Quaternion.Euler(0f, 0f, hours), vc.chas[d].localRotation);
                Near(Quaternion.Euler(0f, 0f, minutes), vc.minuta[d].localRotation);
            }
        }
        finally { VokzalClock.Now = saved; }
    }
}
