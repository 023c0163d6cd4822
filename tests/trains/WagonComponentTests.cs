/*
 * Checks the wagon component by setting its inputs by hand, calling its methods directly and
 * reading the result from the wagon and its train. The contact and snow tests load a scene with a
 * driven train, because a judgement writes to the train as well and uses the shared controller,
 * audio and effect objects. Lights, couplers and doors need only a bare wagon after an engine
 * reset. The last class instead lets the physics step a moving train through a snowdrift, so the
 * trigger calls come from the engine.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Trains;

/// <summary>The wagon component on its own: contact judgement, snow brake, lights, couplers, doors.</summary>
public class WagonComponentTests
{
    /// <summary>Judges a contact on wagon 1 of the driven train: its direction runs along -z, the
    /// normal makes the given angle with it.</summary>
    static (bool crashed, float threshold) Judge(MainTrain mt, float angleDeg, float imp, bool zeroNormal = false)
    {
        // Traces of an earlier contact are wiped from both wagon and train, so a test can judge
        // several times and what it reads afterwards comes from this call.
        var tc = mt.wagon_tc[1];
        tc.collided = false;
        mt.wagon_collided[1] = false;
        mt.crash_brake_force = 0f;
        mt.main_collision_pos = Vector3.zero;
        float a = angleDeg * MathF.PI / 180f;
        mt.wagon_dir[1] = new Vector3(0, 0, -10);
        // With the direction along -z, the dot product of the two unit vectors is cos(a). At 85
        // degrees the normal is about (0.996, 0, -0.087), almost square to the wagon, which is a
        // side hit.
        tc.col_normal = zeroNormal ? Vector3.zero : new Vector3(MathF.Sin(a), 0, -MathF.Cos(a));
        tc.imp = imp;
        // Marks the first step of a contact, the one on which a sound is due.
        tc.collision_enter = true;
        tc.collision();
        return (tc.collided, tc.cur_imp);
    }

    /// <summary>
    /// The bands are symmetric about 90 degrees: 175 is 5 degrees off the wagon's line and counts
    /// as end-on, while 110 is 70 off it and counts as a side hit. The impulse must exceed the
    /// threshold, so exactly 3 against 3 does not crash.
    /// </summary>
    [Theory]
    // angle between normal and wagon (degrees), impulse, crashes, threshold used
    [InlineData(85f, 3.01f, true, 3f)]
    [InlineData(85f, 3f, false, 3f)]
    [InlineData(110f, 4f, true, 3f)]
    [InlineData(69.9f, 70f, false, 75f)]
    [InlineData(40f, 75.5f, true, 75f)]
    [InlineData(16.1f, 75.5f, true, 75f)]
    [InlineData(15.9f, 900f, false, 1000f)]
    [InlineData(175f, 1000.5f, true, 1000f)]
    public void Contacts_crash_above_the_threshold_of_their_angle_band(float angle, float imp, bool crash, float threshold)
    {
        var mt = TrainWorld.Load(40, new[] { WagonSpec.Loco, WagonSpec.Car });
        var (crashed, used) = Judge(mt, angle, imp);
        Assert.Equal(threshold, used);
        Assert.Equal(crash, crashed);
        // the crash bookkeeping brakes the train hard; a soft bump takes the head as its contact point
        Assert.Equal(crash, mt.crash_brake_force >= 1.5f * mt.brake_force - 0.01f);
        // MakeWagon builds its bodies with gravity off, so gravity being on shows that the crash
        // let the wagon fall.
        Assert.Equal(crash, mt.wagon_tc[1].GetComponent<Rigidbody>().useGravity);
        // Judge had set this position to zero, so the match shows that the soft contact wrote it.
        if (!crash) Assert.Equal(mt.pos, mt.main_collision_pos);
    }

    /// <summary>
    /// A crash is heard between 0.3 and 0.7. Ten times the threshold is no louder than five times,
    /// so the volume is capped.
    /// </summary>
    [Theory]
    // angle, impulse, the sound heard and its volume (first step of a contact only)
    [InlineData(0f, 5000f, true, 0.7f)]      // five times the end-on threshold: loudest crash
    [InlineData(0f, 1000.5f, true, 0.3f)]    // just above it: the quietest crash
    [InlineData(0f, 500f, false, 0.25f)]     // half the threshold: a soft bump at half of half volume
    [InlineData(85f, 30f, true, 0.7f)]       // side hit, ten times its threshold of 3
    public void Contact_sounds_play_by_how_far_the_impulse_reaches_past_the_threshold(float angle, float imp, bool hard, float volume)
    {
        var mt = TrainWorld.Load(40, new[] { WagonSpec.Loco, WagonSpec.Car });
        var am = AudioManager.AM;
        controls.CTRL.timer = 10f;
        mt.wagon_tc[1].col_point = new Vector3(1f, 2f, 300f);
        Judge(mt, angle, imp);
        // Slots of the sound pool may be empty, hence the check on s before isPlaying.
        var played = am.Positional_Sound.Where(s => s && s.isPlaying).ToArray();
        Assert.Single(played);
        Assert.Same(am.sounds[hard ? am.hit_hard : am.hit_soft].clip, played[0].clip);
        Assert.Equal(volume, played[0].volume, 3);
        Assert.Equal(new Vector3(1f, 2f, 300f), played[0].transform.position);
        // a further step of the same contact plays nothing more
        controls.CTRL.timer = 20f;
        var tc = mt.wagon_tc[1];
        // The wagon is made uncrashed again and the timer has moved on, so the only thing left to
        // tell this step from the first is collision_enter being false.
        tc.collided = false;
        mt.wagon_collided[1] = false;
        tc.collision_enter = false;
        // The first sound is stopped, so anything still playing after the next call would be new.
        foreach (var s in played) s.Stop();
        tc.collision();
        Assert.DoesNotContain(am.Positional_Sound, s => s && s.isPlaying);
    }

    [Fact]
    public void A_zero_normal_counts_as_end_on_and_idle_trains_use_the_wider_middle_band()
    {
        var mt = TrainWorld.Load(40, new[] { WagonSpec.Loco, WagonSpec.Car });
        Assert.Equal(1000f, Judge(mt, 0f, 500f, zeroNormal: true).threshold);
        // the same wagon judged for its idle mirror: 18 degrees is still end-on there
        var tc = mt.wagon_tc[1];
        // From here the wagon reports to the idle mirror, so the direction is set on the mirror
        // and the crash flag is read there.
        tc.set_collision_at_start_to_maintrain(false);
        var ft = mt.freetrainMirror;
        ft.wagon_dir[1] = new Vector3(0, 0, -10);
        // On the driven train 16.1 degrees already falls under the threshold of 75. The idle train
        // still uses 1000 at 18 degrees, so 500 passes and 1001 crashes.
        float a = 18f * MathF.PI / 180f;
        tc.col_normal = new Vector3(MathF.Sin(a), 0, -MathF.Cos(a));
        tc.imp = 500f;
        tc.collision();
        Assert.Equal(1000f, tc.cur_imp);
        Assert.False(ft.wagon_collided[1]);
        tc.imp = 1001f;
        tc.collision();
        Assert.True(ft.wagon_collided[1]);
        Assert.True(ft.train_collided);
        // a wagon of a drivable train derails that train too
        Assert.True(mt.train_collided);
    }

    [Fact]
    public void Forced_derailment_acts_only_on_the_driven_train()
    {
        var mt = TrainWorld.Load(40, new[] { WagonSpec.Loco, WagonSpec.Car });
        var tc = mt.wagon_tc[1];
        // The same call is made under both judgement modes on one wagon, so the mode alone
        // explains why the first does nothing.
        tc.set_collision_func_to_free_simple();
        tc.ForceCollide();
        Assert.False(tc.collided);
        tc.set_collision_func_to_main();
        tc.ForceCollide();
        Assert.True(tc.collided);
        Assert.True(mt.wagon_collided[1]);
        Assert.True(mt.crash_brake_force >= 1.5f * mt.brake_force - 0.01f);
        // nine crashes in ten show an effect, on the wagon
        var fx = Crash_FX.FX;
        // The effect is left to chance, so both none and one are accepted over the three pools;
        // more than one would mean a crash was shown twice.
        int used = fx.InUse(0) + fx.InUse(1) + fx.InUse(2);
        Assert.InRange(used, 0, 1);
        if (used == 1) Assert.Single(tc.GetComponentsInChildren<ParticleSystem>());
    }

    [Fact]
    public void Snow_brakes_a_train_once_per_step_by_its_speed()
    {
        var mt = TrainWorld.Load(40, new[] { WagonSpec.Loco, WagonSpec.Car });
        var drift = new GameObject("drift") { tag = "snowdrift" };
        var box = drift.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // The factor falls evenly from 0.998 at speed 20 to 0.99 at 100 and is held outside that
        // range; 60 is halfway, giving 0.994.
        foreach (var (speed, factor) in new[] { (10f, 0.998f), (20f, 0.998f), (60f, 0.994f), (100f, 0.99f), (150f, 0.99f) })
        {
            mt.speed = speed;
            // Resetting the time stamp lets the drift brake again. The second wagon's call must
            // then change nothing: at 100 the speed becomes 99, where braking twice would give
            // 98.01.
            mt.timeBrakeBySnow = -1f;
            mt.wagon_tc[0].OnTriggerStay(box);
            mt.wagon_tc[1].OnTriggerStay(box);
            Assert.Equal(speed * factor, mt.speed, 3);
        }
        // the plough fully down brakes a slow train harder; a cleared drift does not brake
        mt.speed = 10f;
        mt.timeBrakeBySnow = -1f;
        // With the plough down the factor at speed 10 is 0.997 instead of 0.998, so 10 drops to
        // 9.97.
        mt.snowplow_mode = 1f;
        mt.wagon_tc[0].OnTriggerStay(box);
        Assert.Equal(9.97f, mt.speed, 3);
        // A height scale only just below 1 is enough for the drift to count as cleared, and the
        // speed stays at 9.97.
        drift.transform.localScale = new Vector3(1f, 0.999f, 1f);
        mt.timeBrakeBySnow = -1f;
        mt.wagon_tc[0].OnTriggerStay(box);
        Assert.Equal(9.97f, mt.speed, 3);
    }

    /// <summary>
    /// Builds a wagon with two white and two red lamp groups, one of each colour at z -2 and one at
    /// z 12. The flag swaps the ends of the white groups only, so that sorting by name and sorting
    /// by position give different answers.
    /// </summary>
    static GameObject LitWagon(bool lightNearRear)
    {
        var go = TrainWorld.MakeWagon(new WagonSpec("vagon_kritii", 2f, 10f, 2f));
        var model = go.transform.GetChild(0);
        foreach (var (name, front, lamps) in new[] { ("Light", !lightNearRear, 4), ("Light_2", lightNearRear, 4), ("Light_Red", true, 2), ("Light_Red_2", false, 2) })
        {
            var g = new GameObject(name);
            g.transform.SetParent(model, false);
            g.transform.localPosition = new Vector3(0, 3, front ? -2f : 12f);
            for (int i = 0; i < lamps; i++) new GameObject("lamp" + i).transform.SetParent(g.transform, false);
        }
        return go;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Light_groups_are_sorted_by_end_and_the_leading_end_lights_up(bool lightNearRear)
    {
        Engine.Reset();
        var tc = LitWagon(lightNearRear).GetComponent<TrainCollisionMain>();
        // the lamps were added after the component woke: collect them as its wake does
        tc.SetLights();
        // The array is ordered white front, white rear, red front, red rear, by position: when
        // "Light" sits at z 12, "Light_2" takes slot 0.
        Assert.Equal(lightNearRear ? "Light_2" : "Light", tc.lights[0].name);
        Assert.Equal("Light_Red", tc.lights[2].name);
        Assert.All(tc.lights, l => Assert.False(l.activeSelf));
        Assert.True(tc.TurnOnLights());
        Assert.True(tc.lights[0].activeSelf);
        Assert.False(tc.lights[1].activeSelf);
        Assert.True(tc.TurnOnLightsRed());
        // The red lamps light at the opposite end to the white ones, so slot 3 goes with slot 0.
        Assert.True(tc.lights[3].activeSelf);
        // Turning the wagon makes its rear the leading end, so slot 1 must light and slot 0, lit
        // before, must go out.
        tc.reversed_int = -1;
        tc.TurnOnLights();
        Assert.True(tc.lights[1].activeSelf);
        Assert.False(tc.lights[0].activeSelf);
        // The first offset goes to the white lamps and the second to the red. The last lamp of a
        // group gets it with x negated, to sit on the other side, and groups that are switched off
        // are shifted too.
        tc.LightShift(new Vector3(0.7f, 0.1f, 0.2f), new Vector3(0.9f, 0f, 0f));
        Assert.Equal(new Vector3(-0.7f, 0.1f, 0.2f), tc.lights[0].transform.GetChild(3).localPosition);
        Assert.Equal(new Vector3(-0.9f, 0f, 0f), tc.lights[3].transform.GetChild(1).localPosition);
        // a wagon without white lamps switches nothing on
        var plain = TrainWorld.MakeWagon(WagonSpec.Car).GetComponent<TrainCollisionMain>();
        Assert.False(plain.TurnOnLights());
    }

    [Fact]
    public void Couplers_show_by_end_state_and_turn_with_the_wagon()
    {
        Engine.Reset();
        var go = TrainWorld.MakeWagon(WagonSpec.Car);
        var f = new GameObject("front"); var r = new GameObject("rear_cap");
        var tc = go.GetComponent<TrainCollisionMain>();
        // An ordinary object shows while its end is coupled, and one with hideOnCouple shows while
        // it is not. So (true, false) shows both objects and (false, true) hides both.
        tc.coupleObjs = new List<CoupleActionObjects> { new() { obj = f, side0 = true }, new() { obj = r, side0 = false, hideOnCouple = true } };
        tc.CoupleAction(true, false);
        Assert.True(f.activeSelf);
        Assert.True(r.activeSelf);
        tc.CoupleAction(false, true);
        Assert.False(f.activeSelf);
        Assert.False(r.activeSelf);
        // Turning swaps the ends: f now follows the second flag, which is coupled, and r the
        // first, which is free, so the same call shows both.
        tc.reversed_int = -1;
        tc.CoupleAction(false, true);
        Assert.True(f.activeSelf);
        Assert.True(r.activeSelf);
    }

    /// <summary>
    /// The first half of the doors, rounded down, gets side 1 and the rest -1, so three doors split
    /// into one and two. Inverting swaps the signs.
    /// </summary>
    [Theory]
    [InlineData(4, false, new[] { 1, 1, -1, -1 })]
    [InlineData(4, true, new[] { -1, -1, 1, 1 })]
    [InlineData(3, false, new[] { 1, -1, -1 })]
    public void Doors_split_into_sides_and_slide_apart(int count, bool invert, int[] sides)
    {
        Engine.Reset();
        var go = TrainWorld.MakeWagon(WagonSpec.Car);
        var parent = new GameObject("parent"); parent.transform.SetParent(go.transform.GetChild(0), false);
        var doors = new GameObject("doors"); doors.transform.SetParent(parent.transform, false);
        for (int j = 1; j <= count; j++) new GameObject("dver0" + j.ToString("00")).transform.SetParent(doors.transform, false);
        var tc = go.GetComponent<TrainCollisionMain>();
        tc.init_doors(true, 0, invert, 0.5f);
        Assert.Equal(sides, tc.doors_side);
        // on one side, neighbouring doors slide in opposite directions
        if (count == 4) Assert.Equal(-Math.Sign(tc.door_end_pos[0].z), Math.Sign(tc.door_end_pos[1].z));
        // The platform is put on the first door's side and the animation at its end. The first
        // door must stand at its end position while the last, on the other side, stays shut.
        tc.station_side_cur = sides[0];
        tc.door_anim = 1f;
        tc.door_animation();
        Assert.Equal(tc.door_end_pos[0], tc.doors_trans[0].localPosition);
        Assert.Equal(Vector3.zero, tc.doors_trans[count - 1].localPosition);
        tc.door_to_start_pos();
        Assert.Equal(Vector3.zero, tc.doors_trans[0].localPosition);
    }

    [Fact]
    public void Names_give_cargo_type_and_crash_strength_in_their_order()
    {
        // The extra wagons are made while the scene is being built, so they have woken and run one
        // frame by the time Load returns.
        TrainWorld.Load(40, new[] { WagonSpec.Loco }, extra: _ =>
        {
            TrainWorld.MakeWagon(new WagonSpec("vagon_kritii_cistern", 2, 10, 2));
            for (int i = 0; i < 10; i++) TrainWorld.MakeWagon(new WagonSpec("vagon_kritii_cistern_" + i, 2, 10, 2));
            TrainWorld.MakeWagon(new WagonSpec("vagon_platforma_1", 2, 10, 2));
            TrainWorld.MakeWagon(new WagonSpec("box", 2, 10, 2));
            TrainWorld.MakeWagon(new WagonSpec("vagon_poluvagon", 2, 10, 2));
        });
        TrainCollisionMain T(string n) => GameObject.Find(n).GetComponent<TrainCollisionMain>();
        Assert.Equal(0, T("vagon_kritii_cistern").type);
        // the tank's strength wins over the covered wagon's [0, 0.5]: drawn from [0.1, 10]
        var strengths = Enumerable.Range(0, 10).Select(i => T("vagon_kritii_cistern_" + i).explosiable).ToArray();
        Assert.All(strengths, e => Assert.InRange(e, 0.1f, 10f));
        Assert.Contains(strengths, e => e > 0.5f);
        Assert.Equal(0f, T("vagon_poluvagon").explosiable);
        Assert.False(T("vagon_platforma_1").allow_random_reverse);
        Assert.False(T("box").allow_random_reverse);
        // This name has none of the parts the other wagons' names have, and it gets type 7.
        Assert.Equal(7, T("box").type);
        Assert.Equal(40000f, T("box").mass);
    }
}

/// <summary>The snow brake through the physics: a drift's trigger box over the track.</summary>
public class SnowDriftTests
{
    [Fact]
    public void Running_through_a_drift_brakes_the_train_once_a_step_while_its_wagons_are_in_it()
    {
        GameObject drift = null;
        var mt = TrainWorld.Load(40, new[] { WagonSpec.Loco, WagonSpec.Car }, extra: _ =>
        {
            drift = new GameObject("drift") { tag = "snowdrift" };
            // The box is 30 long and centred on z 470, so it covers the track from 455 to 485,
            // ahead of the train.
            drift.transform.position = new Vector3(0f, 1f, 470f);
            var box = drift.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(6f, 3f, 30f);
        });
        // coast at a steady 30 with every resistance off: only the drift changes the speed
        mt.koef_air_resistance = 0f;
        mt.koef_friction = 0f;
        mt.brake_force_mult = 0f;
        mt.speed = 30f;
        float before = 30f;
        int braked = 0;
        for (int i = 0; i < 200; i++)
        {
            TrainWorld.Steps(1);
            if (mt.speed < before - 1e-4f)
            {
                braked++;
                // The same speed curve as in the direct test: at 30, f is 0.125 and the factor
                // 0.997, so one step gives 29.91. Two wagons braking in the same step would apply
                // the factor twice and fail here.
                float f = Mathf.Clamp01((before - 20f) / 80f);
                Assert.Equal(before * (0.998f + (0.99f - 0.998f) * f), mt.speed, 3);
            }
            before = mt.speed;
        }
        // The lower bound fails if the train never reaches the drift, the upper one if braking
        // goes on long after the wagons have left it.
        Assert.InRange(braked, 30, 120);
    }
}
