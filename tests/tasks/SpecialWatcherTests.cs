using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.Controller.ControllerWorld;
using static RailOps.Tests.Tasks.TaskWorld;

namespace RailOps.Tests.Tasks;

/// <summary>The watchers of a runaway, a rough-track search, the snow and the hump sorting.</summary>
public class SpecialWatcherTests
{
    [Theory]
    // runaway speed, runaway crashed, then: the dialog, points
    [InlineData(0.01f, false, "mission_done", 400)]
    [InlineData(0.01f, true, "mission_fail", 0)]
    [InlineData(5f, true, "mission_fail", 0)]
    public void A_runaway_stopped_pays_400_and_one_that_crashes_fails(float speed, bool crashed, string dialog, int points)
    {
        DummyTrain dt = null;
        Level("4:-1:-1:D_runaway", extra: _ =>
        {
            dt = new GameObject("D_runaway").AddComponent<DummyTrain>();
            dt.enabled = false;
        });
        dt.calc_speed = speed;
        dt.train_collided = crashed;
        Armed();
        Assert.Same(dt, C.dummytrain);
        Assert.Equal(dt.transform, Arrow);
        Seconds(2.1f);
        Seconds(0.2f);
        Assert.True(DialogShows(dialog));
        Assert.Equal(points, Points, 0.5f);
        if (points > 0) Assert.Equal(dt.brake_force, dt.crash_brake_force);
    }

    [Fact]
    public void A_runaway_still_moving_is_watched_on()
    {
        DummyTrain dt = null;
        Level("4:-1:-1:D_runaway", extra: _ => { dt = new GameObject("D_runaway").AddComponent<DummyTrain>(); dt.enabled = false; });
        dt.calc_speed = 5f;
        Armed();
        Seconds(6.1f);
        Assert.False(C.dialog_panel.activeSelf);
        Assert.True(Routines.IsRunning(C, "Check_Target_Pereodicaly_Stop_Crazy_Train"));
    }

    [Theory]
    [InlineData(1, "mission_done", 200)]
    [InlineData(0, "mission_fail", 0)]
    public void Stopping_the_measuring_train_in_its_section_passes_with_rough_track_found_and_fails_without(int found, string dialog, int points)
    {
        Level("13:1:1:none", start: 8);
        var tr = C.gameObject.AddComponent<TrackRoughness>();
        for (int i = 0; i < found; i++) tr.trackRoughnessPool[i].showOnMap = true;
        Armed();
        C.StartCoroutine("Check_Target_Pereodicaly_Roughness_Found");
        Seconds(2.1f);
        if (found == 0) Assert.Contains(Tx("message_grinding_notfound"), Banners());
        Assert.False(C.dialog_panel.activeSelf);
        Seconds(found == 0 ? 5.3f : 2.3f);
        Assert.True(DialogShows(dialog));
        Assert.Equal(points, Points, 0.5f);
    }

    [Theory]
    // the snow target's range (station -1: all), the one drift still standing, whether the target completes
    [InlineData(-1, -1, 2, false)]
    [InlineData(3, 7, 2, true)]
    [InlineData(3, 7, 6, false)]
    [InlineData(3, 7, 7, true)]
    public void The_snow_check_tests_only_the_drifts_of_its_range(int from, int to, int standing, bool completes)
    {
        Level($"5:1:1:none\n11:{from}:{to}:none\n5:1:2:none");
        var sd = C.gameObject.AddComponent<Snowdrifts>();
        sd.Build();
        for (int i = 0; i < 10; i++)
        {
            var d = sd.snowdriftPool[i];
            d.transform.position = new Vector3(i * 10, 0, 0);
            d.gameObject.SetActive(i == standing);        // put away counts as cleared
        }
        Armed();
        C.currentTarget = 1;
        C.Check_Snow_Pereodicaly_For_Clean_Run();
        C.Check_Snow_Pereodicaly_For_Clean_Run();          // a second start while one runs does nothing
        Seconds(2.5f);
        Assert.Equal(completes ? 2 : 1, C.currentTarget);
        Assert.Equal(completes ? 200f : 0f, Points, 0.5f);
        if (!completes) Assert.Equal(new Vector3(standing * 10, 0, 0), PathAnalizer.PA.target_pos_for_signal_arrow);
        Assert.False(C.check_snow_pereodicaly_for_clean_running);
    }

    [Fact]
    public void Free_hunt_clearing_every_drift_completes_the_snow_slot_and_lays_new_drifts()
    {
        Level("0:-1:-1:none", freeHunt: true);
        var sd = C.gameObject.GetComponent<Snowdrifts>() ?? C.gameObject.AddComponent<Snowdrifts>();
        sd.Build();
        C.mission_complete_value = 17;                     // the drift generator's own gate
        Armed();
        C.set_target_to_snow_and_show();
        int snow = C.targets.Length - 2;
        Assert.Equal(snow, C.currentTarget);
        Assert.True(C.minimap_enabled);                     // shown on the map; closing it lets the clock run
        C.minimap(false, false);
        Seconds(8.5f);                                     // the check looks at one drift of the pool of 300 a frame
        Assert.Equal(0, C.currentTarget);
        Assert.True(C.targets[snow].IsComplete);
        Assert.Equal(200f, Points, 0.5f);
        Assert.True(Routines.IsRunning(sd, "RandomSnowdriftsGenerator"));
    }

    /// <summary>A hump yard at station 1 sorting FreeTrain_z (standing on its second track); its cars go to the track given.</summary>
    static braker Hump(int trackForZ, string targets = "2:-1:-1:FreeTrain_z\n10:-1:-1:FreeTrain_z")
    {
        braker br = null;
        Level(targets, extra: _ => { br = new GameObject("braker").AddComponent<braker>(); br.station = 1; });
        // by cargo type (sort mode 0): every type is cut 0, which goes to the track given
        br.types = Enumerable.Repeat((byte)0, 256).ToArray();
        br.path_by_type = new[] { trackForZ, -1, -1 };
        br.type_by_path = new byte[256];
        Armed();
        Frames(10);
        C.currentTarget = 1;
        return br;
    }

    [Fact]
    public void A_sorting_target_whose_wagons_all_stand_on_their_tracks_completes_at_the_next_pass()
    {
        Hump(2, "2:-1:-1:FreeTrain_z\n10:-1:-1:FreeTrain_z\n5:1:1:none");
        C.Start_Check_Not_Fully_Complete_Sorting_Targets();
        Frames(10);
        Assert.True(C.targets[1].IsComplete);
        Assert.Equal(2, C.currentTarget);
        Assert.Equal(200f, Points, 0.5f);
    }

    [Fact]
    public void With_a_wagon_on_a_wrong_track_the_17th_pass_warns_and_sends_the_player_to_it_and_the_watcher_then_ends()
    {
        Hump(1);
        C.Start_Check_Not_Fully_Complete_Sorting_Targets();
        Seconds(2f * 15 + 1f);                              // passes 0 to 15
        Assert.DoesNotContain(Tx("not_fully_sorted"), Banners());
        Assert.True(C.check_not_fully_complete_sorting_targets_running);
        Seconds(2.1f);                                      // pass 16, the 17th
        Assert.Contains(Tx("not_fully_sorted"), Banners());
        Assert.True(C.set_target_to_freetrain_unsorted_running);
        Assert.Equal(0, C.currentTarget);                   // held on the pick-up of the wagons to sort
        Assert.Equal(0, C.targets[0].wagonForFreetrainReference);
        Assert.Equal(Z.wagon_tc[0].transform, Arrow);
        Assert.Contains(Tx("message_connecttargetwagons"), Banners());
        Assert.False(C.check_not_fully_complete_sorting_targets_running);
        Assert.Equal(17, C.check_not_fully_complete_sorting_targets_count);
    }

    [Fact]
    public void The_unsorted_wagons_routine_gives_the_sorting_target_back_at_once_when_their_train_is_too_long_to_fetch()
    {
        Hump(1);
        C.train.Max_wagon_count = 3;
        C.StartCoroutine("set_target_to_freetrain_unsorted");
        Frame();
        Assert.Equal(1, C.currentTarget);
        Assert.False(C.set_target_to_freetrain_unsorted_running);
    }

    [Fact]
    public void A_sort_array_sends_a_minus_one_wagon_by_its_own_type_and_the_others_by_theirs_in_sort_mode_1()
    {
        var br = Hump(1, "2:-1:-1:FreeTrain_z\n10:-1:-1:FreeTrain_z:sort|-1|3");
        var w0 = Z.wagon_tc[0];
        var w1 = Z.wagon_tc[1];
        C.sortType = 2;                                     // the player's own choice does not count
        // by sort number (mode 1): the first car's own type and the second's 3 are cuts 1 and 2, both for track 2
        br.type_by_path[w0.type] = 1;
        br.type_by_path[3] = 2;
        br.path_by_type = new[] { 1, 2, 2 };
        C.Start_Check_Not_Fully_Complete_Sorting_Targets();
        Frames(10);
        Assert.True(C.targets[1].IsComplete);
    }
}
