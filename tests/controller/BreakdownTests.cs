/*
 * Follows a fault on the driven train from the breakdown call to the finished repair.
 * BrakedownTrain stops the engine and flags wagons, while BrakedownTrainWheels damages one wagon;
 * both hang a sign from the controller's pool. On a freight track the standing train is then
 * repaired by a coroutine that fills the slider over thirty seconds. Tests step frames of 0.02 s,
 * so 50 frames are one second. Message texts go into a static dictionary, and tests that add one
 * remove it at the end.
 */
using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.Controller.ControllerWorld;

namespace RailOps.Tests.Controller;

/// <summary>Breakdowns, broken wheels, repair signs and the standing repair on the freight track.</summary>
public class BreakdownTests
{
    /// <summary>The train standing with its head on the depot's freight track (station 2, track 1).</summary>
    static MainTrain OnFreightTrack()
    {
        // The two checks below guard the fixture: if point 67 no longer lay on a freight track,
        // the repair tests would fail for a reason hard to see.
        var mt = Load(startPoint: 67);
        Assert.Equal(3, mt.station_type_cur);
        Assert.True(mt.pathanalizer.check_train_point_is_on_station(mt.cur, mt.station_number_cur, mt.station_path_number_cur));
        // Takes away the engine's pull so that the train stays put, since moving off loses the
        // repair.
        mt.engine_force_mult = 0f;
        return mt;
    }

    static int ActiveSigns() => C.ukazatel_pool.Count(s => s && s.gameObject.activeSelf);

    [Fact]
    public void A_breakdown_stops_the_engine_marks_the_locomotives_wagons_and_hangs_one_sign()
    {
        var mt = Load(startPoint: 30);
        LocalDictionary.dictionary["message_breakdown"] = "Breakdown!";
        mt.BrakedownTrain();
        Assert.Equal(0f, mt.engine_force_cur);
        Assert.Equal(0.3f * mt.brake_force, mt.crash_brake_force);
        Assert.True(mt.need_to_station);
        // Both wagons are flagged, but they share one sign, which hangs on the first.
        Assert.True(mt.wagon_tc[0].need_to_station && mt.wagon_tc[1].need_to_station);
        Assert.Equal(1, ActiveSigns());
        var sign = C.ukazatel_pool.First(s => s.gameObject.activeSelf);
        Assert.Same(mt.wagon_tc[0], sign.tc);
        Assert.Same(mt.wagon_tc[0].transform, sign.transform.parent);
        // The sign sits 7 up and halfway to the second axis: the fixture's second_axis of 10 puts
        // it at z 5.
        Assert.Equal(new Vector3(0, 7, mt.wagon_tc[0].second_axis * 0.5f), sign.transform.localPosition);
        Assert.Equal("Breakdown!", ScreenMessages.SM.messages[ScreenMessages.SM.last_added_message].message);
        Assert.False(mt.repair_train_functionality_running);     // not on a freight track
        LocalDictionary.dictionary.Remove("message_breakdown");
    }

    /// <summary>
    /// The stored text says 100. A train that may not open doors gets the same text with 70 in its
    /// place.
    /// </summary>
    [Theory]
    [InlineData(false, "top speed 70")]
    [InlineData(true, "top speed 100")]
    public void Broken_wheels_take_a_sign_and_a_train_without_doors_reads_70(bool doors, string banner)
    {
        var mt = Load(startPoint: 30);
        mt.allow_door_open = doors;
        LocalDictionary.dictionary["message_breakdownwheels"] = "top speed 100";
        mt.BrakedownTrainWheels();
        Assert.True(mt.contains_broken_wheels_wagon);
        // Either of the two wagons may be hit, so the index is checked as a range and then used to
        // find the flag.
        int w = mt.GetBrokenWheelsWagon();
        Assert.InRange(w, 0, 1);
        Assert.True(mt.wagon_tc[w].has_broken_wheels);
        Assert.Equal(1, ActiveSigns());
        Assert.Equal(banner, ScreenMessages.SM.messages[ScreenMessages.SM.last_added_message].message);
        LocalDictionary.dictionary.Remove("message_breakdownwheels");
    }

    [Fact]
    public void With_every_sign_in_use_a_breakdown_still_stops_the_engine_and_wheels_cannot_break()
    {
        var mt = Load(startPoint: 30);
        // A sign counts as used while it is active on a faulty wagon. The flag set on the next
        // line matters, because signs of sound wagons go back to the pool.
        foreach (var s in C.ukazatel_pool) { s.tc = mt.wagon_tc[1]; s.gameObject.SetActive(true); }
        mt.wagon_tc[1].need_to_station = true;
        Assert.Equal(-1, C.FindFreeRepairSign());
        // Wheel damage needs a free sign and changes nothing without one, whereas the engine
        // breakdown below goes ahead regardless.
        mt.BrakedownTrainWheels();
        Assert.False(mt.contains_broken_wheels_wagon);
        Assert.Equal(-1, mt.GetBrokenWheelsWagon());
        mt.BrakedownTrain();
        Assert.Equal(0f, mt.engine_force_cur);
        Assert.True(mt.need_to_station);
    }

    [Fact]
    public void A_sign_returns_to_the_pool_once_its_wagon_is_sound()
    {
        var mt = Load(startPoint: 30);
        mt.BrakedownTrain();
        Assert.Equal(1, ActiveSigns());
        Frames(3);
        Assert.Equal(1, ActiveSigns());
        // Only the first Real_wagon_count entries belong to the train, so the loop stops there.
        foreach (var tc in mt.wagon_tc.Take(mt.Real_wagon_count)) tc.need_to_station = false;
        Frames(2);
        Assert.Equal(0, ActiveSigns());
        Assert.Equal(0, C.FindFreeRepairSign());
    }

    [Fact]
    public void Breaking_down_standing_on_a_freight_track_repairs_the_train_in_thirty_seconds()
    {
        var mt = OnFreightTrack();
        mt.BrakedownTrain();
        Frames(3);
        Assert.True(mt.repair_train_functionality_running);
        Assert.True(C.repair_parent.activeSelf);
        Assert.Equal(Tx("repair"), C.txt_repair_name.text);
        // 15 x 50 frames are 15 s, half of the repair, so the slider should stand near 0.5; the
        // range allows a second either way.
        Frames(15 * 50);
        Assert.InRange(C.repair_slider.value, 14f / 30f, 16f / 30f);
        Assert.True(mt.need_to_station);
        // The other 15 s, with ten frames to spare for the start and the finish.
        Frames(15 * 50 + 10);
        Assert.False(mt.need_to_station);
        Assert.False(mt.wagon_tc[0].need_to_station);
        Assert.Equal(mt.engine_force, mt.engine_force_cur);
        Assert.Equal(0f, mt.crash_brake_force);
        Assert.Equal(1f, mt.resource);
        Assert.True(mt.first_collision);
        // one completion for the run of wagons of one train
        Assert.Equal(controls.score_repair, C.score + C.score_add, 0.5f);
        // The coroutine and its slider may outlast the repair by a moment, so two more seconds
        // pass before both must be gone.
        Frames(2 * 50);
        Assert.False(mt.repair_train_functionality_running);
        Assert.False(C.repair_parent.activeSelf);
    }

    static string Tx(string k) => controls.Tx(k);

    /// <summary>
    /// Both ways of interrupting must end the coroutine itself, not just clear its flag, and must
    /// leave the train broken.
    /// </summary>
    [Theory]
    [InlineData("moves")]
    [InlineData("switched off")]
    public void Moving_off_or_switching_the_train_off_loses_the_repair_and_hides_the_slider(string how)
    {
        var mt = OnFreightTrack();
        mt.BrakedownTrain();
        Frames(10 * 50);
        Assert.True(C.repair_parent.activeSelf);
        // rolling off (the breakdown's holding brake released for it)
        if (how == "moves") for (int i = 0; i < 60; i++) { mt.speed = 0.5f; mt.crash_brake_force = 0f; mt.brake_force_mult = 0f; Frame(); }
        else { mt.enabled = false; Frames(60); }
        Assert.False(mt.repair_train_functionality_running);
        Assert.Equal(0, Routines.RunningCount(mt, "repair_train_functionality_coroutine"));
        Assert.False(C.repair_parent.activeSelf);
        Assert.True(mt.need_to_station);
        // the next attempt starts again from nothing
        if (how == "moves") { mt.speed = 0f; foreach (var rb in mt.wagon) if (rb) rb.velocity = Vector3.zero; }
        else mt.enabled = true;
        mt.repair_train_functionality();
        Frames(5 * 50);
        // Five seconds should show about 5/30. Had the earlier ten seconds been kept, the slider
        // would read about 15/30 and miss this range.
        Assert.InRange(C.repair_slider.value, 3f / 30f, 6f / 30f);
    }

    [Fact]
    public void A_repair_train_that_must_reload_first_is_not_repaired()
    {
        var mt = OnFreightTrack();
        var w = mt.wagon_tc[1];
        // The flags on wagon and train, with the two animation values, put the wagon in the state
        // where it has to reload first. That blocks the repair although the train stands on the
        // freight track.
        w.track_repair_wagon = true;
        mt.track_repair_train = true;
        w.strelaAnim = 1f;
        w.reloadAnim = 0.5f;
        mt.BrakedownTrain();
        Frames(5);
        Assert.False(mt.repair_train_functionality_running);
        Assert.True(mt.need_to_station);
    }

    [Fact]
    public void Broken_wheels_are_repaired_standing_on_the_freight_track_too()
    {
        var mt = OnFreightTrack();
        mt.BrakedownTrainWheels();
        // Lowered first, so that the 1 checked below can only come from the repair.
        mt.resource = 0.3f;
        mt.repair_train_functionality();
        // 31 s and a few frames, just past the thirty seconds that the repair takes.
        Frames(31 * 50 + 5);
        Assert.False(mt.contains_broken_wheels_wagon);
        Assert.Equal(-1, mt.GetBrokenWheelsWagon());
        Assert.Equal(1f, mt.resource);
        Assert.Equal(controls.score_repair / 2, C.score + C.score_add, 0.5f);   // the wheel repair is paid
    }
}
