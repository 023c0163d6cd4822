using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.Controller.ControllerWorld;
using static RailOps.Tests.Tasks.TaskWorld;

namespace RailOps.Tests.Tasks;

/// <summary>
/// The generated table and the multi-stage task on the fixture, whose only freight track is the depot
/// (in use, so never a destination): chains without a free track, the station walk, and the multi-stage
/// generator's early ends.
/// </summary>
public class TargetTableTests
{
    static void Table(int renamed)
    {
        Level("-1234:-1:-1:none", freeHunt: true, extra: _ =>
        {
            foreach (var n in new[] { "FreeTrain_x", "FreeTrain_y", "FreeTrain_z" }.Take(renamed)) GameObject.Find(n).name = n.Replace("FreeTrain", "Wagons");
        });
        for (int i = 0; i < 200 && C.freetrain_temp != null || i < 5; i++) Frame();
    }

    [Theory]
    [InlineData(0, 36)]      // three idle trains: 4 × 3 + 21 + 3
    [InlineData(3, 24)]      // none: the slots and the three fixed ones
    public void The_table_holds_a_chain_of_four_for_every_idle_train(int renamed, int length)
    {
        Table(renamed);
        var t = C.targets;
        Assert.Equal(length, t.Length);
        Assert.Equal(21, C.freehunt_target_slots_last_index);
        Assert.Equal((0, -1, -1), (t[0].type, t[0].station, t[0].path));
        Assert.All(t[1..21], x => Assert.Equal(Targets.TypeEmptySlot, x.type));
        // no free freight track here and no hump: every chain is four stops anywhere
        Assert.All(t[21..^3], x => Assert.Equal((0, "none"), (x.type, x.targetString)));
        Assert.Equal(new[] { 12, 11, 8 }, t[^3..].Select(x => x.type));
        Assert.Null(C.freetrain_temp);
    }

    [Theory]
    // type, from station and track; found, station, track
    [InlineData(3, 0, 0, true, 1, 0)]     // on to the depot
    [InlineData(3, 1, 0, true, 1, 0)]     // round the stations, past the passenger station, back to it
    [InlineData(1, 0, 0, true, 0, 1)]     // the passenger station's next track
    [InlineData(2, 0, 0, false, 0, 0)]    // a whole pass without one
    public void The_station_walk_visits_the_tracks_of_a_type_in_turn(int type, int s, int t, bool found, int so, int to)
    {
        Level("0:-1:-1:none", freeHunt: true);
        Assert.Equal(found, C.IterateStationAndPath(type, s, t, out int a, out int b));
        if (found) Assert.Equal((so, to), (a, b));
    }

    [Fact]
    public void A_chosen_idle_train_at_no_station_ends_the_multistage_task_at_once()
    {
        Level("-1234:-1:-1:none", freeHunt: true);
        for (int i = 0; i < 20; i++) Frame();
        var slot1 = C.targets[1];
        C.freetrain_temp = Y;                      // on the main line, away from every platform
        C.generate_random_complex_task_for_current_freetrain();
        for (int i = 0; i < 20 && C.generate_random_task_running; i++) Frame();
        Assert.False(C.generate_random_task_running);
        Assert.Equal((0, false), (C.complex_task_last_try, C.complex_task_last_generated));
        Assert.Same(slot1, C.targets[1]);
        Assert.Null(C.freetrain_temp);
        Assert.Contains(Tx("task_is_not_generated"), Banners());
    }

    [Fact]
    public void Without_a_far_freight_station_every_try_fails_and_the_slots_stay()
    {
        Level("-1234:-1:-1:none", freeHunt: true);
        for (int i = 0; i < 20; i++) Frame();
        var before = C.targets.ToArray();
        C.complex_task_poll_seconds = 0.05f;
        C.generate_random_complex_task_for_current_freetrain();
        for (int i = 0; i < 20000 && C.generate_random_task_running; i++) Frame();
        Assert.False(C.generate_random_task_running);
        Assert.False(C.complex_task_last_generated);
        Assert.Equal(before, C.targets);
        Assert.Contains(Tx("task_is_not_generated"), Banners());
    }
}
