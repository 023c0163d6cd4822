using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.Controller.ControllerWorld;
using static RailOps.Tests.Tasks.TaskWorld;

namespace RailOps.Tests.Tasks;

/// <summary>The watchers of deliveries, pick-ups (accidents), passenger-stop tracks, places, train switches and formed trains.</summary>
public class WatcherTests
{
    /// <summary>FreeTrain_z already stands on station 1's second track, as if uncoupled there.</summary>
    static void DeliveringZ(string targets, int current, bool freePlay = false, bool freeHunt = false)
    {
        Level(targets, freePlay, freeHunt);
        Armed();
        Frames(10);
        C.currentTarget = current;
        C.StartCoroutine("Check_Target_Pereodicaly");
    }

    [Fact]
    public void A_delivery_whose_wagons_stand_on_the_target_completes_at_the_next_test_and_arms_the_next_target()
    {
        DeliveringZ("2:-1:-1:FreeTrain_z\n1:1:2:Last\n5:1:1:none", 1);
        Seconds(1.9f);
        Assert.Equal(1, C.currentTarget);
        Seconds(0.2f);
        Assert.Equal(2, C.currentTarget);
        Assert.True(C.targets[1].IsComplete);
        Assert.Equal(200f, Points, 0.5f);
        Assert.Equal((1, 2), Shown);              // the place is shown as a track section
        Assert.False(C.check_target_pereodicaly_running);
    }

    [Fact]
    public void A_mission_delivery_on_the_last_target_ends_the_mission_without_storing_progress_outside_a_mission_scene()
    {
        DeliveringZ("2:-1:-1:FreeTrain_z\n1:1:2:Last", 1);
        StoredSettings.SetInt("MissionComplete", 3);
        PlayedAMinute(300f);
        Seconds(2.2f);
        Assert.Equal(1, C.currentTarget);
        Assert.Equal(0f, C.timeMult);
        Seconds(0.2f);
        Assert.True(DialogShows("mission_done"));
        Assert.Equal(3, StoredSettings.GetInt("MissionComplete"));
        Seconds(0.6f);
        Assert.Equal((1500, 500), Stored);              // 300 held and the delivery's 200
    }

    [Theory]
    // delivery index, points after: a delivery left standing steps back to its pick-up, taking its 100 back;
    // the first target has nothing before it
    [InlineData(1, 0, 400)]
    [InlineData(0, 0, 500)]
    public void A_delivery_left_standing_away_from_its_target_steps_back_to_its_pick_up(int delivery, int expected, int points)
    {
        var text = delivery == 1 ? "2:-1:-1:FreeTrain_y\n1:1:2:Last" : "1:1:2:FreeTrain_y\n2:-1:-1:FreeTrain_y";
        Level(text);
        Armed();
        Frames(10);
        C.score = 500f;
        C.currentTarget = delivery;
        C.StartCoroutine("Check_Target_Pereodicaly");
        Seconds(2.1f);
        Assert.Equal(expected, C.currentTarget);
        Assert.Equal(points, C.score_add + C.score);
        Assert.False(C.check_target_pereodicaly_running);
        if (delivery == 1) Assert.True(Routines.IsRunning(C, "Check_Target_Pereodicaly_For_Accident"));
    }

    [Fact]
    public void Free_hunt_a_delivery_completed_before_pays_nothing_more_and_every_delivery_ends_with_no_target_shown()
    {
        DeliveringZ("0:-1:-1:none\n2:-1:-1:FreeTrain_z\n1:1:2:Last", 4, freeHunt: true);
        C.targets[4].completeTime = 3f;
        Seconds(2.2f);
        Assert.Equal(0, C.currentTarget);
        Assert.Equal(0f, Points, 0.5f);
        Assert.Equal(-1, Shown.type);
    }

    [Fact]
    public void Free_play_completing_the_last_delivery_starts_over_at_the_first_target()
    {
        DeliveringZ("2:-1:-1:FreeTrain_y\n1:1:2:FreeTrain_z", 1, freePlay: true);
        PlayedAMinute(0f);
        Seconds(2.2f);
        Assert.Equal(0, C.currentTarget);
        Assert.Equal(200f, Points, 0.5f);
        Assert.Equal((0, 2), (Shown.target, Shown.type));
        Assert.True(Routines.IsRunning(C, "Check_Target_Pereodicaly_For_Accident"));
        Assert.Equal(1200, Stored.points);             // stored at once, not yet taken into the held points
        Assert.Equal(1000, C.available_points_value);
    }

    public static IEnumerable<object[]> Accidents => new[]
    {
        // free play, free hunt, targets, then: dialog text, current target after
        new object[] { false, false, "2:-1:-1:FreeTrain_x\n1:1:2:Last", "mission_fail_accident", 0 },
        new object[] { true, true, "2:-1:-1:FreeTrain_x\n1:1:2:Last", "mission_fail_accident", -10 },
        new object[] { true, false, "2:-1:-1:FreeTrain_x\n1:1:2:Last\n2:-1:-1:FreeTrain_y\n1:1:1:Last", "mission_fail_accident", 2 },
        new object[] { true, false, "2:-1:-1:FreeTrain_x\n1:1:2:Last", "mission_fail_accident", -10 },
    };

    [Theory]
    [MemberData(nameof(Accidents))]
    public void A_crashed_pick_up_fails_a_mission_drops_a_free_hunt_task_and_moves_other_free_play_to_the_next_whole_pick_up(
        bool freePlay, bool freeHunt, string targets, string dialog, int after)
    {
        Level(targets, freePlay, freeHunt);
        Armed();
        C.currentTarget = 0;
        C.StopCoroutine("Check_Target_Pereodicaly_For_Accident");
        C.StartCoroutine("Check_Target_Pereodicaly_For_Accident");
        X.train_collided = true;
        Seconds(2.1f);
        Frames(10);
        Assert.True(DialogShows(dialog));
        Assert.Equal(after, C.currentTarget);
        if (!freePlay) Assert.Equal(0f, C.timeMult);          // the mission's end: no more traction
        if (freePlay && !freeHunt && after == -10) Assert.Contains(Tx("mission_fail_accident"), Banners());
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(-1, false)]
    public void A_passenger_stop_holds_its_platform_track_only_when_it_names_one(int path, bool reserved)
    {
        Level($"0:1:{path}:none");
        C.StartCoroutine(C.Check_Reservation_For_Passenger_Tasks_Pereodicaly());
        Assert.Equal(reserved, C.target_path_reserved);
        Assert.Equal(reserved, PathAnalizer.PA.check_reserve_station_path(1, 1, C.train.train_id));
    }

    [Fact]
    public void Standing_in_the_section_of_a_place_completes_it_and_arms_a_switch_target_two_seconds_later()
    {
        // the train's head at point 8 of station 1's first track (5..9), its tail on it too
        Level("5:1:1:none\n6:-1:-1:none", start: 8);
        C.targets[1].gameobject = C.train.gameObject;
        C.targets[1].wagons_tc = new[] { C.train.wagon_tc[0] };
        // a place as the first target is watched once it is armed
        Armed();
        Seconds(2.1f);
        Assert.Equal(1, C.currentTarget);
        Assert.Equal(200f, Points, 0.5f);
        Assert.True(C.targets[0].IsComplete);
        Seconds(2.1f);
        Assert.Equal((2, 1), Shown);
        // the switch target names the driven train itself: it is done at its first test, and on the last target only pays
        Seconds(2.1f);
        Assert.Equal(400f, Points, 0.5f);
        Assert.Equal(1, C.currentTarget);
        Assert.False(C.targets[1].IsComplete);
        Assert.False(C.dialog_panel.activeSelf);
    }

    [Fact]
    public void A_place_after_a_place_is_watched_in_turn_and_the_last_ends_the_mission()
    {
        // the train stands in both: the whole of station 1's first track
        Level("5:1:1:none\n5:1:1:none", start: 8);
        Armed();
        Seconds(2.1f);
        Assert.Equal(1, C.currentTarget);
        Assert.Equal((1, 1), Shown);
        Assert.False(DialogShows("mission_done"));
        Seconds(2.2f);
        Assert.True(DialogShows("mission_done"));
        Assert.Equal(400f, Points, 0.5f);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_train_is_formed_only_when_every_wagon_of_the_list_is_in_one_drivable_train(bool withIdleWagon, bool formed)
    {
        Level("15:-1:-1:none\n5:1:1:none");
        Armed();
        var list = new List<TrainCollisionMain> { C.train.wagon_tc[0], C.train.wagon_tc[1] };
        if (withIdleWagon) list.Add(X.wagon_tc[0]);
        C.targets[0].wagons_tc_full = list.ToArray();
        C.FormTrainTarget();
        Seconds(4.3f);
        Assert.Equal(formed ? 1 : 0, C.currentTarget);
        Assert.Equal(formed ? 200f : 0f, Points, 0.5f);
        Assert.Equal(formed, C.targets[0].IsComplete);
    }

    [Theory]
    [InlineData(false, true)]     // nothing after it would end the mission
    [InlineData(true, false)]     // free play only pays
    public void A_train_formed_for_a_missions_last_target_ends_the_mission(bool freePlay, bool ends)
    {
        Level("15:-1:-1:none", freePlay);
        Armed();
        C.targets[0].wagons_tc_full = new[] { C.train.wagon_tc[0], C.train.wagon_tc[1] };
        C.FormTrainTarget();
        Seconds(1.9f);
        Assert.False(DialogShows("mission_done"));
        Seconds(2.4f);
        Assert.Equal(ends, DialogShows("mission_done"));
        Assert.Equal(200f, Points, 0.5f);
        Assert.Equal(0, C.currentTarget);
    }
}
