/*
 * Exercises the working equipment of service trains built from templates: plough blades, a crane,
 * the track-repair boom with its load, and the measuring and grinding cars. Each test loads a
 * train, starts a routine through the train or its wagon, advances the world by a counted number
 * of steps and reads the animation values and flags. Steps last 0.02 s, so step counts stand for
 * times and are chosen to land inside or just past a movement. Repair tests also need a
 * TrackDamage component and a damage laid at the wagon's working point before the repair starts.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Trains;

/// <summary>The service equipment: ploughs, cranes, the track-repair wagon, measuring and grinding.</summary>
public class EquipmentTests
{
    /// <summary>
    /// 200 steps of 0.02 s make the four seconds.
    /// </summary>
    const int Frames4s = 200;

    static MainTrain Plough(Action<GameObject> more = null)
    {
        // The callback runs inside the load and finds the train by name, so wagons that more
        // attaches are counted when the train is set up; the two-plough test relies on this.
        var mt = TrainWorld.LoadTemplate(ServiceTemplates.Snowplough, 60, extra: _ => more?.Invoke(GameObject.Find("train")));
        return mt;
    }

    /// <summary>
    /// A unit without a box counts as not working instead of throwing.
    /// </summary>
    static bool Working(Snowplow unit) => unit.boxTransform && unit.boxTransform.gameObject.activeSelf;

    static void Run(MainTrain mt, float plug, float plugNiz = 1f)
    {
        // Four seconds must outlast the blade movement; the assertion in this helper makes sure
        // callers read a final state and not one in passing.
        mt.StartSnowplowRoutine(plug, plugNiz, -1);
        TrainWorld.Steps(Frames4s);
        Assert.False(mt.turn_snowplow_mode_coroutine_running);
    }

    /// <summary>
    /// In these rows the status equals upper plus lower blade, and cleaning is on whenever it is
    /// above 0. A tap from closed gives 0 + 1 = 1, a hold gives 1 + 1 = 2.
    /// </summary>
    [Theory]
    // blades before (unit 0 upper, lower), Plug of the press (0 tap, 1 hold), blades after, status after, cleaning
    [InlineData(0f, 0f, 0f, 0f, 1f, 1, true)]     // closed, tap: only the lower blade
    [InlineData(0f, 0f, 1f, 1f, 1f, 2, true)]     // closed, hold: both
    [InlineData(0f, 1f, 0f, 0f, 0f, 0, false)]    // lower down, tap: closes
    [InlineData(0f, 1f, 1f, 1f, 1f, 2, true)]     // lower down, hold: the upper blade too
    [InlineData(1f, 1f, 0f, 0f, 0f, 0, false)]    // fully down, tap: closes
    [InlineData(1f, 1f, 1f, 0f, 0f, 0, false)]    // fully down, hold: closes
    public void A_tap_and_a_hold_move_the_plough_through_its_three_states(float up, float low, float plug, float upAfter, float lowAfter, int status, bool cleaning)
    {
        var mt = Plough();
        var tc = mt.wagon_tc[0];
        Assert.True(mt.contains_snowplow_wagon);
        // The four values are unit 0 upper and lower, then unit 1 upper and lower. snowplow_mode
        // is set to the lower blade's value so that the wagon's state agrees with its blades
        // before the press.
        tc.SetSnowplowAnim(up, low, 0f, 0f);
        tc.snowplow_mode = low;
        Run(mt, plug);
        var a = tc.GetSnoplowAnim();
        Assert.Equal(new[] { upAfter, lowAfter, 0f, 0f }, a);
        Assert.Equal(status, tc.SnowPlowStatus());
        Assert.Equal(cleaning, Working(tc.snowplow[0]));
        Assert.Equal(tc.snowplow[0].scaleSmall + 2f * upAfter, tc.snowplow[0].scale.x, 4);   // the box widens with the upper blade
        Assert.False(Working(tc.snowplow[1]));
        Assert.Equal(lowAfter, mt.snowplow_mode);
        // the blades' animators follow
        var anim = tc.snoplowAnimator[1];
        // Index 1 is the lower blade of unit 0, in the same order as the blade array.
        Assert.Equal(lowAfter, anim.GetFloat("OpenCloseValue"));
    }

    [Fact]
    public void With_two_ploughs_only_the_first_ones_leading_unit_opens()
    {
        var mt = Plough(train =>
        {
            var second = Engine.Instantiate(ServiceTemplates.Snowplough);
            // Only the template's first child, the wagon, moves to the train; the instance it came
            // from stays outside it.
            second.transform.GetChild(0).SetParent(train.transform, false);
        });
        Assert.Equal(2, mt.Real_wagon_count);
        var other = mt.wagon_tc[1];
        // its lower blades down (status 1): a hold opens, the largest status of the ploughs decides
        other.SetSnowplowAnim(0f, 1f, 0f, 1f);
        other.snowplow_mode = 1f;
        // The statuses are 0 and 1, so the hold acts as from 1 and means fully open. The first
        // plough goes from 0 to both blades down, while the second, though it began with its lower
        // blades down, ends closed.
        Run(mt, 1f);
        Assert.Equal(new[] { 1f, 1f, 0f, 0f }, mt.wagon_tc[0].GetSnoplowAnim());
        Assert.Equal(new[] { 0f, 0f, 0f, 0f }, other.GetSnoplowAnim());
        Assert.Equal(0f, other.snowplow_mode);
        Assert.Equal(1f, mt.wagon_tc[0].snowplow_mode);
    }

    [Fact]
    public void Reversing_moves_the_cleaning_to_the_new_leading_unit_once_it_is_open()
    {
        var mt = Plough();
        var tc = mt.wagon_tc[0];
        Run(mt, 1f);
        Assert.True(Working(tc.snowplow[0]));
        mt.reverse();                            // the train turns: the wagon's sense flips and it asks again
        Assert.Equal(-1, tc.reversed_int);
        Assert.False(Working(tc.snowplow[0]));
        Assert.False(Working(tc.snowplow[1]));       // its lower blade is still up
        // Turning moves no blade: unit 0 stays open but no longer cleans, because it now trails.
        Assert.Equal(new[] { 1f, 1f, 0f, 0f }, tc.GetSnoplowAnim());
        // Index 3 is the lower blade of unit 1. With it down, asking again by direction switches
        // that unit's box on, though its upper blade is still up.
        tc.snoplowAnim[3] = 1f;
        tc.SnoplowEnableByDirection();
        Assert.True(Working(tc.snowplow[1]));
    }

    [Fact]
    public void A_crash_or_a_switch_off_ends_the_plough_routine_where_it_is()
    {
        var mt = Plough();
        mt.StartSnowplowRoutine(1f, 1f, -1);
        TrainWorld.Steps(50);
        mt.enabled = false;
        TrainWorld.Steps(1);
        Assert.False(mt.turn_snowplow_mode_coroutine_running);
        Assert.Equal(0, Routines.RunningCount(mt, MainTrain.PloughRoutine));
        float a = mt.wagon_tc[0].snoplowAnim[1];
        // After one second the blade is part way, so the later comparison shows a halt and not a
        // finished or unstarted movement.
        Assert.InRange(a, 0.2f, 0.5f);
        TrainWorld.Steps(100);
        Assert.Equal(a, mt.wagon_tc[0].snoplowAnim[1]);

        mt.enabled = true;
        mt.StartSnowplowRoutine(1f, 1f, -1);
        TrainWorld.Steps(5);
        // The second way to end the routine: the component stays enabled and only the crash flag
        // is raised, which must stop the movement within two steps.
        mt.train_collided = true;
        TrainWorld.Steps(2);
        Assert.False(mt.turn_snowplow_mode_coroutine_running);
    }

    // ------------------------------------------------------------------ cranes

    [Fact]
    public void The_crane_rises_in_two_seconds_to_a_drawn_side_and_its_tower_swings_out()
    {
        var mt = TrainWorld.LoadTemplate(ServiceTemplates.RepairTrain, 60);
        Assert.True(mt.contains_repair_wagon);
        var crane = mt.wagon_tc[1];
        var tower = crane.Model.Find("bashnya");
        var boom = tower.Find("strela");
        // World rotation at rest, taken before any movement, is the reference for both the swing
        // out and the return.
        var restTower = tower.rotation;
        mt.turn_repair_mode();
        mt.turn_repair_mode();                   // a movement runs: no second one
        Assert.Equal(1, Routines.RunningCount(mt, MainTrain.CraneRoutine));
        // 51 steps are 1.02 s of a two-second rise, hence about 0.51. The 60 steps after them
        // bring the total to 2.22 s, past the end, and the value stops at exactly 1.
        TrainWorld.Steps(51);
        Assert.InRange(mt.repair_mode, 0.5f, 0.54f);
        TrainWorld.Steps(60);
        Assert.Equal(1f, mt.repair_mode);
        Assert.Equal(1f, crane.repair_mode);
        Assert.True(mt.turn_repair_mode_is_going_to_be_on);
        Assert.False(mt.turn_repair_mode_coroutine_running);
        // Quaternion.Angle has no sign, so the range holds whichever side was drawn.
        Assert.InRange(Quaternion.Angle(restTower, tower.rotation), 30f, 90f);
        // Euler angles are read back as 0 to 360, so 300 to 340 means a tilt of -60 to -20
        // degrees.
        Assert.InRange(boom.localEulerAngles.x, 300f, 340f);     // risen
        mt.turn_repair_mode();
        TrainWorld.Steps(120);
        Assert.Equal(0f, crane.repair_mode);
        Assert.False(mt.turn_repair_mode_is_going_to_be_on);
        Assert.InRange(Quaternion.Angle(restTower, tower.rotation), 0f, 0.5f);
        crane.set_repair_mode_to_start_state();
        Assert.InRange(boom.localEulerAngles.x, -0.01f, 0.01f);
    }

    [Fact]
    public void A_crane_that_needs_repair_does_not_rise_and_a_switch_off_ends_a_movement()
    {
        var mt = TrainWorld.LoadTemplate(ServiceTemplates.RepairTrain, 60);
        mt.wagon_tc[1].need_to_station = true;
        mt.turn_repair_mode();
        TrainWorld.Steps(120);
        Assert.Equal(0f, mt.repair_mode);
        Assert.False(mt.turn_repair_mode_coroutine_running);

        mt.wagon_tc[1].need_to_station = false;
        mt.turn_repair_mode();
        // 0.6 s of the two-second rise leaves repair_mode near 0.3, clear of both ends, so holding
        // still and resuming can be told apart from having finished.
        TrainWorld.Steps(30);
        mt.enabled = false;
        TrainWorld.Steps(1);
        Assert.False(mt.turn_repair_mode_coroutine_running);
        Assert.Equal(0, Routines.RunningCount(mt, MainTrain.CraneRoutine));
        float m = mt.repair_mode;
        TrainWorld.Steps(100);
        Assert.Equal(m, mt.repair_mode);
        // an interrupted rise goes on rising
        mt.enabled = true;
        mt.turn_repair_mode();
        TrainWorld.Steps(120);
        Assert.Equal(1f, mt.repair_mode);
    }

    // ------------------------------------------------------------------ track repair

    static (MainTrain mt, TrainCollisionMain w, TrackDamage td) RepairTrain()
    {
        var mt = TrainWorld.LoadTemplate(ServiceTemplates.TrackRepairTrain, 60);
        var td = controls.CTRL.gameObject.AddComponent<TrackDamage>();
        // The wagon is looked up by the train's own index, so the tests do not depend on its place
        // in the template.
        var w = mt.wagon_tc[mt.GetTrackRepairWagon()];
        return (mt, w, td);
    }

    [Fact]
    public void A_repair_lays_the_track_in_the_booms_time_and_holds_the_train_meanwhile()
    {
        var (mt, w, td) = RepairTrain();
        Assert.True(mt.track_repair_train);
        // Laying the damage at the wagon's own working point puts it within reach of the boom.
        var p = mt.GetTrackRepairWagonPos(out int point);
        td.StartCoroutine(td.SetTrackDamage(0, point, p, td.speedLimit, td.distToSetLimit));
        // Both score fields are summed, so the check holds whichever of them carries the payment.
        float points = controls.CTRL.score + controls.CTRL.score_add;
        mt.StartRepairTrack(0);
        TrainWorld.Steps(3);
        // Three steps in, the train is held by a crash brake equal to its full brake force, and
        // the load already reads 0: it is spent at the start of the repair, not at the end.
        Assert.Equal(mt.brake_force, mt.crash_brake_force);
        Assert.True(controls.CTRL.track_repair_in_progress);
        Assert.Equal(0f, w.reloadAnim);
        TrainWorld.Steps((int)(ServiceTemplates.BoomWorkSeconds * 0.85f / Time.fixedDeltaTime));
        Assert.InRange(w.strelaAnim, 0.8f, 0.9f);
        Assert.InRange(td.trackDamagePool[0].Opacity, 0.01f, 0.99f);
        // 0.85 and 0.2 of the boom time add up to 1.05, just past the end, when the damage is
        // cleared, the points are paid and the brake is let go.
        TrainWorld.Steps((int)(ServiceTemplates.BoomWorkSeconds * 0.2f / Time.fixedDeltaTime));
        Assert.Equal(1f, w.strelaAnim);
        Assert.False(td.GetTrackDamageState(0));
        Assert.Equal(points + controls.score_500, controls.CTRL.score + controls.CTRL.score_add, 0.5f);   // the repair is paid
        Assert.False(controls.CTRL.track_repair_in_progress);
        Assert.Equal(0f, mt.crash_brake_force);
        Assert.True(w.NeedReload());
        // with the load spent the train refuses, with the banner
        LocalDictionary.dictionary["message_cargoload"] = "Load the cargo";
        mt.StartRepairTrack(0);
        Assert.Equal("Load the cargo", ScreenMessages.SM.messages[ScreenMessages.SM.last_added_message].message);
        LocalDictionary.dictionary.Remove("message_cargoload");
        // the wagon itself refuses with the boom out
        w.StartRepairTrack(0);
        TrainWorld.Steps(5);
        Assert.False(controls.CTRL.track_repair_in_progress);
    }

    [Fact]
    public void Moving_stops_the_reload_and_a_later_reload_continues_from_there()
    {
        var (mt, w, _) = RepairTrain();
        // The first value is the boom, the second the load: boom out and load spent, the state a
        // finished repair leaves.
        w.SetRepairWagonParams(1f, 0f);
        mt.StartReload();
        TrainWorld.Steps((int)(ServiceTemplates.ReloadSeconds * 0.4f / Time.fixedDeltaTime));
        Assert.InRange(w.reloadAnim, 0.35f, 0.42f);
        mt.speed = 2f;
        TrainWorld.Steps(3);
        // Standing still again does not restart the reload; the next 50 steps must leave it where
        // it stopped.
        mt.speed = 0f;
        float reached = w.reloadAnim;
        TrainWorld.Steps(50);
        Assert.Equal(reached, w.reloadAnim);
        Assert.Equal(1f, w.strelaAnim);
        TrainWorld.Steps(10);
        // The bodies' velocities are cleared as well, so no leftover motion counts as moving when
        // the reload is asked for again. Empty wagon slots are skipped.
        foreach (var rb in mt.wagon) if (rb) rb.velocity = Vector3.zero;
        mt.StartReload();
        // 0.7 of the reload time is too short to start from zero, but added to the 0.35 or more
        // already reached it passes 1. Only a reload that continues can finish here, and the boom
        // is back at 0 once it has.
        TrainWorld.Steps((int)(ServiceTemplates.ReloadSeconds * 0.7f / Time.fixedDeltaTime));
        Assert.Equal(1f, w.reloadAnim);
        Assert.Equal(0f, w.strelaAnim);
        Assert.True(w.IsRepairWagonCargoLoaded());
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_restored_half_done_repair_resumes_a_tenth_of_a_second_later_only_near_its_damage(bool damageNear, bool resumes)
    {
        var (mt, w, td) = RepairTrain();
        var p = mt.GetTrackRepairWagonPos(out int point);
        // The far case lays the damage 20 points and 100 units away, out of the wagon's reach.
        td.StartCoroutine(td.SetTrackDamage(0, damageNear ? point : point + 20, damageNear ? p : p + new Vector3(0, 0, 100), td.speedLimit, td.distToSetLimit));
        w.SetRepairWagonParams(0.5f, 0f);
        w.ResumeRepairWagonAnimationInvoke();
        // 3 steps are 0.06 s, before the tenth of a second; 6 more make 0.18 s, after it.
        TrainWorld.Steps(3);
        Assert.False(controls.CTRL.track_repair_in_progress);
        TrainWorld.Steps(6);
        Assert.Equal(resumes, controls.CTRL.track_repair_in_progress);
        // Half the boom's work is left, so 0.6 of its time completes a resumed repair, while one
        // that was refused stays at 0.5.
        TrainWorld.Steps((int)(ServiceTemplates.BoomWorkSeconds * 0.6f / Time.fixedDeltaTime));
        Assert.Equal(resumes ? 1f : 0.5f, w.strelaAnim);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_computer_trains_repair_waits_5_s_far_from_the_player_and_works_the_boom_near_it(bool near)
    {
        var (mt, w, td) = RepairTrain();
        var p = mt.GetTrackRepairWagonPos(out int point);
        td.StartCoroutine(td.SetTrackDamage(0, point, p, td.speedLimit, td.distToSetLimit));
        float points = controls.CTRL.score + controls.CTRL.score_add;
        w.StartRepairTrackDummy(0, near);
        TrainWorld.Steps(3);
        Assert.Equal(0f, w.reloadAnim);
        // Far from the player the boom jumps straight to its end and only the wait remains; near
        // it the boom starts from 0 and is animated.
        if (!near) Assert.Equal(1f, w.strelaAnim);
        else Assert.InRange(w.strelaAnim, 0f, 0.05f);
        // With the 3 steps before, 4.56 s have passed, short of the 5 s wait, so the damage must
        // still be there. Another full boom time then takes both cases past their end.
        TrainWorld.Steps((int)(4.5f / Time.fixedDeltaTime));
        Assert.True(td.GetTrackDamageState(0));
        TrainWorld.Steps((int)(ServiceTemplates.BoomWorkSeconds / Time.fixedDeltaTime));
        Assert.False(td.GetTrackDamageState(0));
        Assert.Equal(1f, w.strelaAnim);
        Assert.False(controls.CTRL.track_repair_in_progress);    // no slider, lamp or points for a computer train
        Assert.Equal(points, controls.CTRL.score + controls.CTRL.score_add, 0.5f);
        // far from the player the reload is done at once
        w.StartReloadDummy(false);
        TrainWorld.Steps(2);
        Assert.Equal((0f, 1f), (w.strelaAnim, w.reloadAnim));
    }

    // ------------------------------------------------------------------ measuring and grinding

    [Fact]
    public void Measuring_and_grinding_switch_their_components()
    {
        var mt = TrainWorld.LoadTemplate(ServiceTemplates.MeasureTrain, 60);
        Assert.Equal(1, mt.GetTrackMeasureWagon());
        Assert.False(mt.GetTrackMeasureWagonStatus());
        // Without an argument the call toggles the present state; with true it asks for a given
        // state.
        mt.TrackMeasureWagonSwitch();
        Assert.True(mt.GetTrackMeasureWagonStatus());
        mt.TrackMeasureWagonSwitch();
        Assert.False(mt.GetTrackMeasureWagonStatus());
        mt.TrackMeasureWagonSwitch(true);
        Assert.True(mt.GetTrackMeasureWagonStatus());

        var g = TrainWorld.LoadTemplate(ServiceTemplates.GrindingTrain, 60);
        Assert.False(g.GetGrinderStatus());
        g.EnableGrinder(true);
        Assert.True(g.GetGrinderStatus());
        // the grinding train measures with a car of its own
        Assert.Equal(1, g.GetTrackMeasureWagon());
    }
}
