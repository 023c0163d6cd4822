using RailOps.Game;
using RailOps.Platform;
using RailOps.Tests.Network;
using static RailOps.Tests.Controller.ControllerWorld;

namespace RailOps.Tests.Controller;

/// <summary>The HUD lamp of the track ahead and the player's switch selector, on the fixture network.</summary>
public class LookAheadTests
{
    const int Other = 99;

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
        pa.find_switch_init(a - 1, 1, TrainId, pa.points[a]);
        pa.find_switch_init(a - 1, 1, TrainId, pa.points[a] + new Vector3(-20, 0, 0));
        Assert.Equal(Fixture.SwA, pa.switch_num);

        Press("Image_SWITCH"); Release("Image_SWITCH");
        Assert.Equal(1, pa.switch_state[Fixture.SwA]);
        Assert.Equal(pa.switch_targets[Fixture.SwA][1], pa.next_point[a]);
        Assert.Equal(1, pa.switch_info[0]);
        Assert.Equal(0, pa.switch_last_switcher[Fixture.SwA]);
        Press("Image_SWITCH"); Release("Image_SWITCH");
        Assert.Equal(0, pa.switch_state[Fixture.SwA]);
        Assert.Equal(pa.switch_targets[Fixture.SwA][0], pa.next_point[a]);
        _ = mt;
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
        pa.find_switch(TrainId);
        Assert.Equal(Fixture.SwB, pa.switch_num);
        Assert.Equal(pa.switch_point_number[Fixture.SwB], pa.cur_switch);
        Assert.Equal(-10, pa.switch_next[Fixture.SwB][pa.switch_state[Fixture.SwB]]);
        pa.find_switch(TrainId);
        Assert.Equal(Fixture.SwB, pa.switch_num);
    }
}
