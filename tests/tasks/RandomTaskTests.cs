using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.Controller.ControllerWorld;
using static RailOps.Tests.Tasks.TaskWorld;

namespace RailOps.Tests.Tasks;

/// <summary>
/// The random tasks of free hunt on the fixture (station 1 a two-track passenger station on the main
/// line, station 2 a one-track depot without catenary): the stop generator, the freight and sorting
/// generators' searches over every idle train, the open-task test and activation.
/// </summary>
public class RandomTaskTests
{
    static MainTrain FreeHunt()
    {
        var mt = Level("0:-1:-1:none", freeHunt: true);
        Armed();
        mt.allow_door_open = true;
        return mt;
    }

    static Targets Stop(int station, float done = Targets.NotComplete)
    {
        var t = Targets.Empty();
        t.type = 0;
        t.station = station;
        t.completeTime = done;
        return t;
    }

    static void RunUntil(Func<bool> done, int frames = 2000)
    {
        for (int i = 0; i < frames && !done(); i++) Frame();
        Assert.True(done(), "the generator ended");
    }

    [Theory]
    // the current target, slot 2's station, then: the slot the stop goes to (-1 none), its station
    [InlineData(0, -1, 1, 1)]      // after slot 1 was done: the new stop goes to slot 1
    [InlineData(1, 1, -1, 0)]      // after slot 2: slot 2, away from slot 1's station 1, the only one drawn: none
    public void One_new_stop_goes_to_the_slot_left_open_and_avoids_the_other_slots_station(int current, int slot1Station, int slot, int station)
    {
        FreeHunt();
        C.targets[1] = Stop(slot1Station);
        C.targets[2] = Stop(slot1Station == 1 ? -1 : -1);
        C.currentTarget = current;
        var before2 = C.targets[2];
        C.StartCoroutine(C.generate_random_passenger_task(1, -1));
        RunUntil(() => !C.generate_random_passenger_task_running);
        if (slot < 0)
        {
            Assert.Same(before2, C.targets[2]);                 // 199 failed draws leave the slot alone
            Assert.Contains(Tx("task_is_not_generated"), Banners());
        }
        else Assert.Equal((0, station), (C.targets[slot].type, C.targets[slot].station));
    }

    [Fact]
    public void A_pair_of_stops_needs_two_stations_and_a_train_without_doors_gets_none()
    {
        var mt = FreeHunt();
        // station 2 is the last station, which the draw never takes, and a depot: the pair cannot differ
        C.StartCoroutine(C.generate_random_passenger_task(2, -1));
        RunUntil(() => !C.generate_random_passenger_task_running);
        Assert.Equal(-100, C.targets[2].type);
        Assert.Contains(Tx("task_is_not_generated"), Banners());
        mt.allow_door_open = false;
        C.StartCoroutine(C.generate_random_passenger_task(2, -1));
        Frame();
        Assert.False(C.generate_random_passenger_task_running);
        Assert.Contains(Tx("message_use_passenger"), Banners());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_freight_task_with_no_freight_track_for_the_train_ends_after_one_search_per_train(bool preselected)
    {
        FreeHunt();
        // the depot, the only freight track, has no catenary for the electric unit
        if (preselected) C.freetrain_temp = Y;
        var slot1 = C.targets[1];
        C.StartCoroutine(C.generate_random_task());
        RunUntil(() => !C.generate_random_task_running, 50);     // three trains, one frame each
        Assert.Same(slot1, C.targets[1]);
        Assert.Null(C.freetrain_temp);
        Assert.Contains(Tx("task_is_not_generated"), Banners());
    }

    [Fact]
    public void Sorting_takes_a_train_with_enough_type_changes_and_refuses_a_chosen_one_without()
    {
        FreeHunt();
        // a chosen train of one wagon type needs no sorting
        C.freetrain_temp = Y;
        C.StartCoroutine(C.generate_random_sorting_task());
        RunUntil(() => !C.generate_random_sorting_task_running);
        Assert.Contains(Tx("message_no_need_sort"), Banners());
        Assert.Equal(-100, C.targets[1].type);
        // two changes: more than 1, the second pass's threshold
        var x = WagonsOf(X);
        x[0].type = 1; x[1].type = 2; x[2].type = 1;
        C.freetrain_temp = null;
        C.StartCoroutine(C.generate_random_sorting_task());
        RunUntil(() => !C.generate_random_sorting_task_running);
        Assert.Equal((2, "FreeTrain_x"), (C.targets[1].type, C.targets[1].targetString));
        Assert.Equal((10, "FreeTrain_x"), (C.targets[2].type, C.targets[2].targetString));
        Assert.Equal(x, C.targets[2].wagons_tc);
        Assert.NotSame(C.targets[1].wagons_tc, C.targets[2].wagons_tc);
        Assert.Equal(1, C.currentTarget);
        C.freetrain_temp = X;
        Assert.Equal(2, C.calculate_num_of_type_changes());
    }

    [Theory]
    // slot 1, slot 2 (type, done), open
    [InlineData(0, false, -100, false, true)]
    [InlineData(0, true, -100, false, false)]
    [InlineData(2, true, 1, false, true)]
    [InlineData(2, true, 1, true, false)]
    public void A_generated_task_is_open_while_slot_2_or_a_stop_in_slot_1_is_not_done(int type1, bool done1, int type2, bool done2, bool open)
    {
        FreeHunt();
        C.targets[1] = new Targets(type1, 1, -1, 0, 100, null, "none", done1 ? 5f : Targets.NotComplete, -100, -100, 0, false);
        C.targets[2] = new Targets(type2, 1, -1, 0, 100, null, "none", done2 ? 5f : Targets.NotComplete, -100, -100, 0, false);
        Assert.Equal(open, C.checked_random_task_exist());
    }

    [Fact]
    public void Activating_when_slot_1s_stop_is_done_takes_slot_2()
    {
        FreeHunt();
        C.targets[1] = Stop(1, 12f);
        C.targets[2] = Stop(1);
        C.activate_random_task();
        Assert.Equal(2, C.currentTarget);
        Assert.Contains(Tx("task_is_activated"), Banners());
    }

    [Theory]
    // wagons, track length, fits (each wagon 14 long with the train's gap)
    [InlineData(2, 100f, true)]
    [InlineData(0, 8.5f, true)]
    [InlineData(0, 8f, false)]
    public void Wagons_fit_a_track_with_8_to_spare(int wagons, float length, bool fits)
    {
        FreeHunt();
        var w = WagonsOf(X);
        Assert.Equal(fits, C.check_wagons_length(w, length, 0, wagons, out _));
    }
}
