/*
 * Checks what the HUD tells the player about the track ahead: the signal lamp, the switch selector
 * with its two arrows, the no-power warning and the spark at a switch. The tests write occupancy,
 * reservations, switch links or power straight into the arrays of PathAnalizer.PA, run a frame so
 * that the HUD catches up, and compare the display. Most selector tests first call
 * find_switch_init, which picks the switch that later steps throw or read. Load has to come before
 * all of this, as it sets up the network and the train.
 */
using RailOps.Game;
using RailOps.Platform;
using RailOps.Tests.Network;
using static RailOps.Tests.Controller.ControllerWorld;

namespace RailOps.Tests.Controller;

/// <summary>The HUD lamp of the track ahead and the player's switch selector, on the fixture network.</summary>
public class LookAheadTests
{
    /// <summary>
    /// An occupant id that stands for a train other than the one under test.
    /// </summary>
    const int Other = 99;

    /// <summary>
    /// Lamp numbers: 0 is green, 1 yellow, 2 red. Trouble in the first block or on its path gives
    /// red, trouble one block further only yellow, and the train's own reservation does not count
    /// against it.
    /// </summary>
    [Theory]
    [InlineData("free", 0)]
    [InlineData("reserved for another train, empty", 2)]
    [InlineData("reserved for this train", 0)]
    [InlineData("held by another train", 2)]
    [InlineData("held on the path only", 2)]
    [InlineData("the block beyond the next signal held", 1)]
    [InlineData("the block beyond the next signal reserved", 1)]
    public void TheLampShowsWhatLiesAhead(string state, int lamp)
    {
        Load();
        var pa = PathAnalizer.PA;
        // Both points are used as array indices next, so a negative one must stop the test here.
        Assert.True(C.point1 >= 0 && C.point2 >= 0, "the look-ahead found its points");
        int b1 = pa.points_block[C.point1], p1 = pa.points_path[C.point1], b2 = pa.points_block[C.point2];
        switch (state)
        {
            case "reserved for another train, empty": pa.blocks_reserve[b1] = Other; break;
            case "reserved for this train": pa.blocks_reserve[b1] = TrainId; break;
            case "held by another train": pa.blocks[b1] = Other; break;
            case "held on the path only": pa.paths[p1] = Other; break;
            case "the block beyond the next signal held": pa.blocks[b2] = Other; break;
            case "the block beyond the next signal reserved": pa.blocks_reserve[b2] = Other; break;
        }
        Frame();
        Assert.Equal(lamp, C.lamp_state);
        Assert.Same(lamp == 2 ? C.red_sprite : lamp == 1 ? C.yellow_sprite : C.green_sprite, C.cur_image.sprite);
        // back to free: green again
        pa.blocks[b1] = pa.blocks_reserve[b1] = pa.paths[p1] = pa.blocks[b2] = pa.blocks_reserve[b2] = -1;
        Frame();
        Assert.Equal(0, C.lamp_state);
    }

    [Fact]
    public void TheSelectorTakesTheFirstSwitchableFacingSwitchAheadBeyondTheTrainAndTheHudThrowsIt()
    {
        var mt = Load();
        var pa = PathAnalizer.PA;
        int a = pa.switch_point_number[Fixture.SwA];
        // far from the train: switch A is taken
        pa.find_switch_init(a - 1, 1, TrainId, pa.points[a] + new Vector3(-20, 0, 0));
        Assert.Equal(Fixture.SwA, pa.switch_num);
        Assert.Equal(a, pa.cur_switch);
        Assert.Equal(pa.points[a], pa.switch_detect.position);
        // within √8 of the train: A is skipped, the trailing B passed, the crossover X1 taken
        pa.find_switch_init(a - 1, 1, TrainId, pa.points[a] + new Vector3(1.9f, 0, 1.9f));
        Assert.Equal(Fixture.SwX1, pa.switch_num);
        // Standing exactly on A and then far away again shows that an earlier skip leaves no trace
        // in the next search.
        pa.find_switch_init(a - 1, 1, TrainId, pa.points[a]);
        pa.find_switch_init(a - 1, 1, TrainId, pa.points[a] + new Vector3(-20, 0, 0));
        Assert.Equal(Fixture.SwA, pa.switch_num);

        Press("Image_SWITCH"); Release("Image_SWITCH");
        Assert.Equal(1, pa.switch_state[Fixture.SwA]);
        // Throwing a switch redirects next_point at its point to the target of the new state; the
        // second tap must restore the first target.
        Assert.Equal(pa.switch_targets[Fixture.SwA][1], pa.next_point[a]);
        Assert.Equal(1, pa.switch_info[0]);
        Assert.Equal(0, pa.switch_last_switcher[Fixture.SwA]);
        Press("Image_SWITCH"); Release("Image_SWITCH");
        Assert.Equal(0, pa.switch_state[Fixture.SwA]);
        Assert.Equal(pa.switch_targets[Fixture.SwA][0], pa.next_point[a]);
        _ = mt;
    }

    /// <summary>
    /// Columns two and three are the forward and the turning arrow. The branch that is set has the
    /// bright colour and the other one the dark variant, which is why "thrown" swaps them.
    /// </summary>
    [Theory]
    [InlineData("free", "green", "green dark")]
    [InlineData("straight way held", "red", "green dark")]
    [InlineData("straight way: the block after barred", "yellow", "yellow dark")]   // the loop joins the main line there again
    [InlineData("diverging path holds only an obstacle", "green", "blocked dark")]
    [InlineData("diverging path held by a train", "green", "red dark")]
    [InlineData("thrown", "green dark", "green")]
    public void TheSelectorsArrowsShowWhatLiesBeyondEachBranch(string state, string forward, string turn)
    {
        Load();
        var pa = PathAnalizer.PA;
        int a = pa.switch_point_number[Fixture.SwA];
        pa.find_switch_init(a - 1, 1, TrainId, pa.points[a] + new Vector3(-20, 0, 0));
        var sd = pa.switch_detect.GetComponent<switch_detect>();
        // As used below, entries 1 and 2 are points on the straight way, the second one a block
        // further on, and entry 5 is a path on the diverging branch. They are filled for the
        // selected switch, so the selection has to be made first.
        var si = pa.switch_info;
        switch (state)
        {
            case "straight way held": pa.blocks[pa.points_block[si[1]]] = Other; break;
            case "straight way: the block after barred": pa.blocks[pa.points_block[si[2]]] = Other; break;
            // An obstacle's id is told apart from a train's id: it gives the blocked colour
            // instead of dark red.
            case "diverging path holds only an obstacle": pa.paths[si[5]] = pa.blocker_id; break;
            case "diverging path held by a train": pa.paths[si[5]] = Other; break;
            case "thrown": pa.switch_switch(Fixture.SwA, 1, 0); break;
        }
        Frame();
        // "blocked dark" has no arm of its own and reaches the default, as would any other
        // unlisted name.
        Color C_(string n) => n switch
        {
            "green" => sd.color_green_on, "red" => sd.color_red_on, "yellow" => sd.color_yellow_on,
            "green dark" => sd.color_green_on_dark, "red dark" => sd.color_red_on_dark, "yellow dark" => sd.color_yellow_on_dark,
            _ => sd.color_red_blocked,
        };
        Assert.Equal(C_(forward), sd.forward_color);
        Assert.Equal(C_(turn), sd.turn_color);
    }

    [Fact]
    public void TheTrainsHeadReachingTheSelectorMovesTheSelectionOn()
    {
        var mt = Load();
        var pa = PathAnalizer.PA;
        Assert.Equal(Fixture.SwD, pa.switch_num);        // the train, placed at 30 heading +1, selected D at 36
        // Gives D a successor on branch 0, so the selection has somewhere to go once the head
        // arrives.
        pa.switch_next[Fixture.SwD][0] = pa.switch_point_number[Fixture.SwA];
        Press("Image_GO");
        // Stops as soon as the selection changes; the limit of 600 frames keeps a failing run from
        // looping forever.
        for (int i = 0; i < 600 && pa.switch_num == Fixture.SwD; i++) Frame();
        Release("Image_GO");
        Assert.Equal(Fixture.SwA, pa.switch_num);
        Assert.True(mt.cur > pa.switch_point_number[Fixture.SwD] || mt.cur < 5, "head at " + mt.cur);
    }

    [Fact]
    public void TheSetBranchIsLargeAndBrightAndTheSelectionMovesOnAlongIt()
    {
        Load();
        var pa = PathAnalizer.PA;
        int a = pa.switch_point_number[Fixture.SwA];
        pa.find_switch_init(a - 1, 1, TrainId, pa.points[a] + new Vector3(-20, 0, 0));
        var sd = pa.switch_detect.GetComponent<switch_detect>();
        Frame();
        Assert.Equal(sd.enabled_scale, sd.forward_trans.localScale);
        Assert.Equal(sd.disabled_scale, sd.turn_trans.localScale);
        pa.switch_switch(Fixture.SwA, 1, 0);
        Frame();
        Assert.Equal(sd.enabled_scale, sd.turn_trans.localScale);
        Assert.Equal(sd.disabled_scale, sd.forward_trans.localScale);
        Assert.Equal(sd.color_green_on_dark, sd.forward_color);
        // the head reaches the selector: the next switch along the set branch is selected, and where
        // that branch has none the selection stays
        pa.switch_next[Fixture.SwA][1] = pa.switch_point_number[Fixture.SwB];
        // A is set to branch 1, so the link written above for that branch is the one followed.
        pa.find_switch(TrainId);
        Assert.Equal(Fixture.SwB, pa.switch_num);
        Assert.Equal(pa.switch_point_number[Fixture.SwB], pa.cur_switch);
        // The value -10 marks a branch with no further switch, so the second call must keep B.
        Assert.Equal(-10, pa.switch_next[Fixture.SwB][pa.switch_state[Fixture.SwB]]);
        pa.find_switch(TrainId);
        Assert.Equal(Fixture.SwB, pa.switch_num);
    }
}

/// <summary>
/// Covers the rest of the HUD's mirror of the world: the signal button's cycle, the door, crane and
/// snowplough lamps, the no-power warning and the placing of the spark.
/// </summary>
public class HudMirrorAndSelectorWarningTests
{
    [Fact]
    public void TheSignalLampCyclesThroughFourTaps()
    {
        Load();
        Frames(80);                                      // the HUD layer has faded in to 0.6
        var start = C.signalrect.anchoredPosition;
        Press("Image_SIGNAL"); Release("Image_SIGNAL");
        Assert.Equal(C.signalendpos, C.signalrect.anchoredPosition);
        Assert.Equal(start + new Vector2(0, 70), C.signalrect.anchoredPosition);
        // Made opaque first, so that the second step visibly hides the lamp. The third step shows
        // it again but fades out the rest of the interface, and the fourth restores everything,
        // including the starting position.
        C.cur_image.color = C.opaque_color;
        C.move_interface_signal();
        Assert.Equal(C.transparent_color, C.cur_image.color);
        C.move_interface_signal();
        Assert.Equal(C.opaque_color, C.cur_image.color);
        Assert.Equal(0f, C.transparent_interface.alpha);
        Assert.Equal(0f, C.top_interface.alpha);
        Assert.Equal(0f, PathAnalizer.PA.interface_objects_opacity);
        C.move_interface_signal();
        Assert.Equal(0.6f, C.transparent_interface.alpha, 3);
        Assert.Equal(1f, C.top_interface.alpha);
        Assert.Equal(start, C.signalrect.anchoredPosition);
    }

    [Fact]
    public void TheHudMirrorsTheDoorsCraneAndSnowplough()
    {
        var mt = Load();
        // Taken before the door moves: half open, the image must sit 10 units further along x, and
        // the door lamp has an alpha of 0.5.
        var d1 = C.door_1_image.transform.localPosition;
        mt.door_anim = 0.5f;
        mt.repair_mode = 1f;
        mt.snowplow_mode = 1f;
        Frame();
        Assert.Equal(d1.x + 10f, C.door_1_image.transform.localPosition.x, 3);
        Assert.Equal(0.5f, C.door_status_lamp.color.a, 3);
        Assert.Equal(1f, C.crane_lamp.color.a);
        Assert.Equal(mt.brake_force, mt.crash_brake_force);
        Assert.Equal(1f, C.snowplow_lamp.color.a);
    }

    [Fact]
    public void AnElectricTrainIsWarnedOfABranchWithoutPowerOnlyWhileItIsSet()
    {
        var mt = Load();
        var pa = PathAnalizer.PA;
        int a = pa.switch_point_number[Fixture.SwA];
        int div = pa.switch_targets[Fixture.SwA][1];
        // Power is written before the selection, because switch_info[6] is read right after it
        // with no frame between. Only the diverging branch is dead here.
        pa.electricity[a] = 1f; pa.electricity[div] = 0f; pa.electricity[pa.switch_targets[Fixture.SwA][0]] = 1f;
        pa.find_switch_init(a - 1, 1, TrainId, pa.points[a] + new Vector3(-20, 0, 0));
        Assert.Equal(3, pa.switch_info[6]);
        // Find skips inactive objects, and the icon may be hidden at this moment, so all objects
        // are searched as a fallback.
        var warn = GameObject.Find("no_electricity") ?? Engine.AllObjects(true).First(g => g.name == "no_electricity");
        Frame();
        Assert.False(warn.activeSelf);
        pa.switch_switch(Fixture.SwA, 1, 0);
        Frame();
        Assert.True(warn.activeSelf);
        Assert.True(mt.is_electric);
    }

    [Fact]
    public void NoSparkIsPlacedInRealisticModeOrWhereTheCameraSeesIt()
    {
        // Stored through the before callback, so that the setting is in place when the world
        // starts.
        Load(before: () => StoredSettings.SetInt("Realistic_Mode", 1));
        var pa = PathAnalizer.PA;
        var spark = pa.ElectricShockAtSwitchTurn;
        var before = spark.position;
        for (int i = 0; i < 20; i++) pa.set_shock_at_switch_turn();
        Assert.Equal(before, spark.position);
        // With realistic mode off, only the camera's view can still hold the spark back.
        pa.realistic_mode_value = false;
        // the camera looks down on the whole fixture: every spark place is in view
        var cam = Camera.main;
        // From a height of 2000 the track is in view only if the far plane lies beyond that
        // distance.
        cam.transform.position = new Vector3(400, 2000, 0); cam.farClipPlane = 5000;
        pa.find_switch_init(0, 1, TrainId, new Vector3(-100, 0, 0));
        for (int i = 0; i < 20; i++) pa.set_shock_at_switch_turn();
        Assert.Equal(before, spark.position);
        // looking at the sky: the spark goes to the selected switch's spark point
        cam.transform.position = new Vector3(400, 50, 0);
        // A pitch of -90 degrees points the camera straight up, which takes the track out of view.
        cam.transform.eulerAngles = new Vector3(-90, 0, 0);
        for (int i = 0; i < 20; i++) pa.set_shock_at_switch_turn();
        // The spark's place is looked up by selected switch: switch_point_to_shock gives a point
        // index, and points its position.
        Assert.Equal(pa.points[pa.switch_point_to_shock[pa.switch_num]], spark.position);
    }
}
