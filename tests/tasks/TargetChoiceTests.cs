using RailOps.Game;
using static RailOps.Tests.Controller.ControllerWorld;
using static RailOps.Tests.Tasks.TaskWorld;

namespace RailOps.Tests.Tasks;

/// <summary>The choice between two target lists: "yes" goes on with the second list at the same index, its target armed there.</summary>
public class TargetChoiceTests
{
    /// <summary>
    /// The first list holds a passenger stop at station 2; the second, at the same index, the target
    /// given. The train stands on station 1's first track (its head at point 8), so a drive to that
    /// track is done at the first test and a switch to the driven train itself at once.
    /// </summary>
    static void Choosing(string second)
    {
        Level(second + "\n0:2:-1:none", start: 8);
        C.SplitMissionTargets(1);
        C.targets = C.targets_1;
        if (C.targets_2[0].type == 6)
        {
            C.targets_2[0].gameobject = C.train.gameObject;
            C.targets_2[0].wagons_tc = new[] { C.train.wagon_tc[0] };
        }
        Armed();
        Seconds(2.1f);
        Assert.Equal(0f, Points, 0.5f);
    }

    [Theory]
    [InlineData("5:1:1:none", 1)]      // a drive to a place: shown as a track section, its watcher started
    [InlineData("6:-1:-1:none", 2)]    // a switch of train: shown as a pick-up, its watcher started
    public void Yes_arms_the_target_the_second_list_has_at_the_current_index(string second, int shownAs)
    {
        Choosing(second);
        C.ChooseTarget(2);
        Assert.Same(C.targets_2, C.targets);
        Assert.Equal(2, C.currentTargetArray);
        Assert.Equal((shownAs, 0), Shown);
        Seconds(2.2f);
        Assert.Equal(200f, Points, 0.5f);
    }

    [Fact]
    public void Yes_to_a_pick_up_shows_it_and_watches_its_wagons()
    {
        Choosing("2:-1:-1:none");
        C.ChooseTarget(2);
        Assert.Equal((2, 0), Shown);
        Assert.True(RailOps.Platform.Routines.IsRunning(C, "Check_Target_Pereodicaly_For_Accident"));
    }

    [Fact]
    public void A_quick_restart_after_the_choice_opens_the_targets_of_both_lists_again()
    {
        Choosing("5:1:1:none");
        C.targets_1[0].completeTime = 12f;     // played before the question
        C.ChooseTarget(2);
        C.targets_2[0].completeTime = 20f;
        C.quick_restart();
        Assert.Equal(-1, C.currentTargetArray);
        Assert.All(C.targets_1.Concat(C.targets_2), t => Assert.False(t.IsComplete));
    }

    [Fact]
    public void No_keeps_the_first_list_and_arms_nothing_of_the_second()
    {
        Choosing("5:1:1:none");
        C.ChooseTarget(1);
        Assert.Same(C.targets_1, C.targets);
        Assert.Equal(1, C.currentTargetArray);
        Seconds(2.2f);
        Assert.Equal(0f, Points, 0.5f);
    }
}
