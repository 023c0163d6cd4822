/*
 * Checks how the current target, the points and the track display change when trains are coupled
 * or uncoupled, and what is armed at the start. Each test builds a level from target rows with
 * Level and then acts on the shared controller C. All but the loaded game and the query test call
 * Armed before acting, and tests that need a certain target write C.currentTarget by hand.
 */
using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.Controller.ControllerWorld;
using static RailOps.Tests.Tasks.TaskWorld;

namespace RailOps.Tests.Tasks;

/// <summary>Task progress after coupling, uncoupling and switching trains, and the first target armed at start.</summary>
public class ProgressTests
{
    /// <summary>
    /// Rows are split at the line break and numbered from 0: row 0, type 2, picks up FreeTrain_x,
    /// and row 1, type 1, delivers it to station 1, place 2. Shown holds type and row, so it goes
    /// from (2, 0) to (1, 1) on coupling.
    /// </summary>
    const string PickUpAndDeliver = "2:-1:-1:FreeTrain_x\n1:1:2:Last";

    [Fact]
    public void Coupling_the_last_wagon_of_a_mission_pick_up_pays_and_arms_the_delivery()
    {
        Level(PickUpAndDeliver);
        Armed();
        Assert.Equal((2, 0), Shown);
        Assert.Equal(X.wagon_tc[0].transform, Arrow);   // the arrow shows the wagons to fetch
        CoupleX();
        Assert.Equal(1, C.currentTarget);
        Assert.Equal(100f, Points, 0.5f);
        Assert.True(C.check_target_pereodicaly_running);
        Assert.Null(Arrow);
        Assert.Equal((1, 1), Shown);
    }

    [Fact]
    public void Uncoupling_the_coaches_a_passenger_stop_needs_steps_back_to_their_pick_up_and_takes_the_points_back()
    {
        Level("2:-1:-1:FreeTrain_x\n0:1:1:Last");
        Armed();
        CoupleX();
        Assert.Equal((1, 100f), (C.currentTarget, Points));
        Frames(100);
        UncoupleAll();
        // Losing the coaches moves the target from 1 back to 0 and the points from 100 back to 0,
        // so the second coupling ends at 100 and not at 200.
        Assert.Equal(0, C.currentTarget);
        Assert.Equal(0f, Points, 0.5f);
        Assert.Equal((2, 0), Shown);
        // coupling them again pays the pick-up again
        CoupleX();
        Assert.Equal((1, 100f), (C.currentTarget, Points));
    }

    [Fact]
    public void A_passenger_stop_at_the_first_target_without_its_coaches_stays_there_and_takes_nothing()
    {
        Level("0:1:1:FreeTrain_x\n0:1:2:none");
        Armed();
        // Runs the coupling step with nothing coupled. Row 0 has no earlier row to step back to,
        // so the index must stay 0 and the points must not go negative.
        C.set_target_after_connect();
        Assert.Equal(0, C.currentTarget);
        Assert.Equal(0f, Points, 0.5f);
        Assert.Equal((2, 0), Shown);
    }

    [Theory]
    // slot of the random pick-up, points for it
    [InlineData(1, 0)]
    [InlineData(2, 100)]
    public void Free_hunt_a_random_pick_up_in_slot_1_earns_nothing_and_in_slot_2_pays(int slot, int points)
    {
        Level("0:-1:-1:none", freeHunt: true);
        var x = WagonsOf(X);
        var y = WagonsOf(Y);
        if (slot == 1) { C.targets[1] = Slot(2, "FreeTrain_x", x); C.targets[2] = Slot(1, "FreeTrain_x", x, 1, 2); }
        else
        {
            C.targets[1] = Slot(2, "FreeTrain_y", y);
            // A set completeTime marks y's pick-up as done, so the pick-up in slot 2 is reached
            // with slot 1 already finished.
            C.targets[1].completeTime = 5f;
            C.targets[2] = Slot(2, "FreeTrain_x", x);
        }
        Armed();
        // Set after Armed, because arming can move the current target itself, as it does for a
        // start pointer.
        C.currentTarget = slot;
        CoupleX();
        Assert.True(C.targets[slot].IsComplete);
        Assert.Equal(points, Points, 0.5f);
        Assert.Equal(slot + 1, C.currentTarget);
    }

    [Fact]
    public void Free_hunt_coupling_a_train_no_target_belongs_to_leaves_no_target()
    {
        // In free hunt 1 and 2 are the random slots, so the second and third rows land at 3 and 4.
        Level("0:-1:-1:none\n2:-1:-1:FreeTrain_y\n1:1:2:Last", freeHunt: true);
        Armed();
        C.currentTarget = 3;
        // The watcher is started first so that the flag found false below shows that coupling
        // ended it.
        C.StartCoroutine("Check_Target_Pereodicaly");
        CoupleX();
        // The value -10 means no target; the display then has type -1 and the arrow moves to the
        // driven train.
        Assert.Equal(-10, C.currentTarget);
        Assert.False(C.check_target_pereodicaly_running);
        Assert.True(ArrowOnDriven);
        Assert.Equal(-1, Shown.type);
    }

    [Fact]
    public void Free_hunt_coupling_back_a_group_whose_delivery_was_completed_opens_the_delivery_again_from_its_pick_up()
    {
        // fixed targets after the random slots: the pick-up of x and its delivery, which names x
        Level("0:-1:-1:none\n2:-1:-1:FreeTrain_x\n1:1:2:FreeTrain_x", freeHunt: true);
        Armed();
        const int delivery = 4;
        // Marks the delivery as done by hand; coupling x has to undo this.
        C.targets[delivery].completeTime = 12f;
        CoupleX();
        Assert.False(C.targets[delivery].IsComplete);
        // its pick-up became current and, its wagons all coupled, handed on to the delivery at once
        Assert.Equal(delivery, C.currentTarget);
        Assert.True(C.check_target_pereodicaly_running);
        Assert.Equal(0f, Points, 0.5f);
    }

    [Fact]
    public void Free_hunt_coupling_while_a_delivery_stands_done_on_its_track_completes_it_first()
    {
        Level("0:-1:-1:none\n2:-1:-1:FreeTrain_z\n1:1:2:Last", freeHunt: true);
        Armed();
        Frames(20);
        C.currentTarget = 4;
        Assert.True(PathAnalizer.PA.check_wagons_is_on_station(4));
        CoupleX();
        Assert.True(C.targets[4].IsComplete);
        // No row names x, so the 200 points come from z's delivery and not from the coupling
        // itself.
        Assert.Equal(200f, Points, 0.5f);
    }

    [Fact]
    public void A_start_pointer_makes_the_second_target_current_and_stays_out_of_the_progress()
    {
        Level("3:-1:-1:FreeTrain_y\n2:-1:-1:FreeTrain_x\n1:1:2:Last");
        Armed();
        Assert.Equal(1, C.currentTarget);
        // The pointer takes index 0, so the pick-up is current at 1 although it is the first real
        // task; the shift of 1 accounts for that gap.
        Assert.Equal(0, C.targetNumSave);
        Assert.Equal(1, C.target_shift_for_mission_progress);
        Assert.Equal(1f, C.sarrow.opacity);
        Assert.Equal((2, 1), Shown);                    // the pick-up after the pointer is what the track shows
    }

    [Fact]
    public void A_speed_run_shows_its_limit_as_minutes_and_seconds()
    {
        Level("7:-1:-1:none:time|125|0|0");
        Armed();
        // 125 seconds are 2 * 60 + 5, written with two digits each.
        Assert.Equal("02:05", C.txt_timelimit.text);
        Assert.Equal(Tx("limit"), C.txt_timelimit_name.text);
        Assert.True(C.txt_timelimit.gameObject.activeSelf);
        Assert.True(C.checkSpeedPereodicaly_running);
    }

    [Fact]
    public void A_free_hunt_game_loaded_with_a_delivery_neither_coupled_nor_on_its_track_falls_back_to_the_first_target()
    {
        Level("0:-1:-1:none\n2:-1:-1:FreeTrain_y\n1:1:2:Last", freeHunt: true);
        C.loadedFromSave = true;
        // Index 4 is y's delivery. It must be set before the start routine, which is called
        // directly here and checks the loaded target.
        C.currentTarget = 4;
        C.Set_Target_Train_at_Start();
        Assert.Equal(0, C.currentTarget);
        Assert.False(C.check_target_pereodicaly_running);
    }

    [Fact]
    public void The_queries_of_other_parts_answer_from_the_current_target()
    {
        Level("0:1:1:none\n1:1:2:FreeTrain_z\n5:2:1:none");
        C.currentTarget = 0;
        // The second argument selects the kind of target: 0 matches the type 0 stop, while 1
        // matches the type 1 delivery and the type 5 row below.
        Assert.True(C.CheckStationInMainTrainTarget(1, 0));
        Assert.False(C.CheckStationInMainTrainTarget(1, 1));
        // A passenger stop has a station but still gives no path block; the delivery gives the
        // block of station 1, place 2.
        Assert.Equal(-1, C.get_target_station_path_block());
        C.currentTarget = 1;
        Assert.True(C.CheckStationInMainTrainTarget(1, 1));
        Assert.Equal(PathAnalizer.PA.get_station_path_block(1, 2), C.get_target_station_path_block());
        C.currentTarget = 2;
        Assert.True(C.CheckStationInMainTrainTarget(2, 1));
        C.currentTarget = -10;
        Assert.False(C.CheckStationInMainTrainTarget(2, 1));
        Assert.Equal(-1, C.get_target_station_path_block());
        // An index below the array answers false instead of throwing.
        Assert.False(C.check_all_target_wagons_are_connected(-1));
    }
}
