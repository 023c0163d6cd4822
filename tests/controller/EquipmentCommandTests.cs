/*
 * Checks the controller's equipment commands by calling them directly on C instead of tapping the
 * HUD. Each test loads a train, sets the wagon flags or clock its command depends on, and then
 * reads the train's coroutine state, the slider or the advert routine. Movements run over many
 * frames, so a test must let frames pass before it reads an end position.
 */
using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.Controller.ControllerWorld;

namespace RailOps.Tests.Controller;

/// <summary>The equipment buttons: snowplough timing, crane, track repair and the repair slider.</summary>
public class EquipmentCommandTests
{
    [Theory]
    // press at 1 s; held report (time or -1); release time; the plough asked for
    [InlineData(-1f, 1.1f, 0f)]      // a tap: the lower blade only
    [InlineData(1.3f, 1.5f, 1f)]     // a hold past 0.2 s starts with both blades at once; the release adds nothing
    [InlineData(-1f, 1.4f, 1f)]      // released late without a held report: both blades
    public void The_snowplough_button_asks_for_the_lower_blade_on_a_tap_and_both_on_a_hold(float held, float release, float plug)
    {
        var mt = Load();
        mt.contains_snowplow_wagon = true;
        mt.wagon_tc[1].snowplow_wagon = true;
        C.timer = 1f;
        // The argument is the phase of the touch: 0 pressed, 1 reported as held, 2 released. The
        // controller's timer is set by hand before each phase, so 1 s to 1.1 s is a 0.1 s tap and
        // 1 s to 1.4 s a 0.4 s hold.
        C.SnowPlow(0);
        if (held > 0) { C.timer = held; C.SnowPlow(1); Assert.True(mt.turn_snowplow_mode_coroutine_running); }
        C.timer = release;
        C.SnowPlow(2);
        Assert.True(mt.turn_snowplow_mode_coroutine_running);
        Assert.Equal(plug, mt.turn_snowplow_mode_coroutine_Plug);
        Assert.Equal(1f, mt.turn_snowplow_mode_coroutine_PlugNiz);
        // One running routine, even in the row where both the held report and the release came in.
        Assert.Equal(1, Routines.RunningCount(mt, MainTrain.PloughRoutine));
    }

    [Fact]
    public void The_crane_button_moves_the_crane_only_on_a_standing_sound_train_with_a_crane()
    {
        var mt = Load();
        // One obstacle is tested at a time: the previous one is removed before the next call, so a
        // refusal can only come from the state just set.
        C.Repair();
        Assert.False(mt.turn_repair_mode_coroutine_running);     // no crane
        mt.contains_repair_wagon = true;
        mt.wagon_tc[1].repair_wagon = true;
        mt.speed = 1f;
        C.Repair();
        Assert.False(mt.turn_repair_mode_coroutine_running);     // moving
        mt.speed = 0f;
        mt.train_collided = true;
        C.Repair();
        Assert.False(mt.turn_repair_mode_coroutine_running);     // crashed
        mt.train_collided = false;
        C.Repair();
        Assert.True(mt.turn_repair_mode_coroutine_running);
        // These 105 frames are enough for the crane to travel its full way, 0 to 1 here and back
        // to 0 below. The path highlight follows it.
        Frames(2 * 50 + 5);
        Assert.Equal(1f, mt.repair_mode);
        Assert.True(PathAnalizer.PA.highlight_repair_path_state);
        C.Repair();
        Frames(2 * 50 + 5);
        Assert.Equal(0f, mt.repair_mode);
        Assert.False(PathAnalizer.PA.highlight_repair_path_state);
    }

    [Fact]
    public void The_crane_mode_switch_flips_the_mode()
    {
        Load();
        Assert.False(C.crane_mode);
        C.Crane_mode();
        Assert.True(C.crane_mode);
        C.Crane_mode();
        Assert.False(C.crane_mode);
    }

    [Fact]
    public void The_repair_slider_shows_its_caption_and_value_and_hides()
    {
        Load();
        C.repair_slider_control(0.4f, true, "Repairing");
        Assert.True(C.repair_parent.activeSelf);
        Assert.Equal("Repairing", C.txt_repair_name.text);
        Assert.Equal(0.4f, C.repair_slider.value, 3);
        // A hiding call ignores its other arguments: neither 0.9 nor the empty caption replaces
        // what was shown before.
        C.repair_slider_control(0.9f, false, "");
        Assert.False(C.repair_parent.activeSelf);
        Assert.Equal("Repairing", C.txt_repair_name.text);
        Assert.Equal(0.4f, C.repair_slider.value, 3);
    }

    [Fact]
    public void An_advert_is_asked_for_once_per_crash_sequence_and_again_after_a_repair()
    {
        var mt = Load();
        mt.collision_crash(0);
        mt.collision_crash(1);
        Assert.Equal(1, Routines.RunningCount(C, "ShowAdCoroutine"));
        Frames(130);
        Assert.Equal(0, Routines.RunningCount(C, "ShowAdCoroutine"));
        // Setting this flag again is what lets the next crash start a new advert routine; above,
        // the second crash started none.
        mt.first_collision = true;                           // what the standing repair leaves
        mt.collision_crash(0);
        Assert.Equal(1, Routines.RunningCount(C, "ShowAdCoroutine"));
        // with the two-button dialog open it asks at once
        C.dialog_window("t", "a", "b", null, null, false, false, -1);
        Frames(2);
        Assert.Equal(0, Routines.RunningCount(C, "ShowAdCoroutine"));
    }
}
