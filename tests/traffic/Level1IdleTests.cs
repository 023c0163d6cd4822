/*
 * Checks the standing consists that LevelScene.IdleTrains makes for level_1. Each test goes
 * through Load, which builds the level's world around a single locomotive and hands back the idle
 * trains; the tests then read the trains' own state, two of them after stepping the simulation.
 * Placement is judged against the shared track network in PathAnalizer.PA, so the level has to be
 * loaded before that is read.
 */
using RailOps.Game;
using RailOps.Platform;
using RailOps.Tests.Trains;

namespace RailOps.Tests.Traffic;

/// <summary>The idle consists of level_1, made from the level's list and templates, on the level's own network.</summary>
public class Level1IdleTests
{
    /// <summary>
    /// The trains are made inside the world's extra callback and leave it through a captured local.
    /// A list given here overrides the level's text resource and stays in force after the return,
    /// so the caller must clear the overrides.
    /// </summary>
    public static List<FreeTrain> Load(int mainStart = 0, string list = null)
    {
        List<FreeTrain> made = null;
        TrainWorld.Load(mainStart, new[] { WagonSpec.Loco }, extra: _ =>
        {
            FreeTrainTemplates.Register();
            if (list != null) Resources.SetText("terrain/level_1_freetrains", list);
            made = LevelScene.IdleTrains("level_1");
        }, level: "level_1");
        return made;
    }

    [Fact]
    public void Every_consist_stands_on_its_track_clear_of_switches_and_of_each_other()
    {
        var trains = Load();
        var pa = PathAnalizer.PA;
        Assert.Null(pa.load_error);
        Assert.True(trains.Count >= 8);
        Assert.All(trains, t => Assert.Contains("FreeTrain", t.name));
        Assert.All(trains, t => Assert.InRange(t.Real_wagon_count, 3, 30));
        // the yard, goods, depot and the passing loop each have one
        foreach (var n in new[] { "FreeTrain_yard_2", "FreeTrain_goods", "FreeTrain_depot", "FreeTrain_loop" })
            Assert.Contains(trains, t => t.name == n);
        // Speed, collision and position are read only after these steps, so a consist that creeps
        // or touches something has had time to show it.
        TrainWorld.Steps(50);
        foreach (var t in trains)
        {
            Assert.True(t.enabled, t.name);
            Assert.False(t.train_collided, t.name);
            Assert.Equal(0f, t.speed);
            // every bogie on the polyline of the points under the consist, and none of those a switch
            var under = new List<Vector3> { pa.points[t.cur] };
            // Walks the ring of passed points backwards from the newest entry to sec_point,
            // wrapping at RingCount. The bound on k ends the walk after one array length even if
            // sec_point never comes up.
            int i = t.points_passed_cur;
            for (int k = 0; k < t.points_passed.Length; k++)
            {
                int p = t.points_passed[i];
                under.Add(pa.points[p]);
                Assert.True(pa.is_switch[p] == -10, $"{t.name} stands over the switch at point {p}");
                if (i == t.sec_point) break;
                i = MovementCore.Prev(i, t.RingCount);
            }
            for (int w = 0; w < t.Real_wagon_count; w++)
            {
                Assert.True(TrainWorld.DistToPolyline(t.wagon_pos[w], under) < 0.01f, $"{t.name} wagon {w}");
                Assert.True(TrainWorld.DistToPolyline(t.wagon_pos_2[w], under) < 0.01f, $"{t.name} wagon {w} rear");
                Assert.Same(t.wagon_tc[w], controls.CTRL.GetWagonByID(t.wagon_tc[w].wagon_id));
            }
            // its block is held by it, or by the train standing in front of it on the same track
            int own = t.points_passed[t.points_passed_cur], holder = pa.checkoccupator(own);
            // The q >= 0 test keeps negative ring entries from being used as an index into
            // points_block.
            Assert.True(holder == t.train_id || trains.Any(o => o.train_id == holder && o.points_passed.Any(q => q >= 0 && pa.points_block[q] == pa.points_block[own])),
                $"{t.name}'s block is held by {holder}");
        }
        for (int a = 0; a < trains.Count; a++)
            for (int b = a + 1; b < trains.Count; b++)
            {
                // Takes the smallest distance between the wagon_pos points of two trains; starting
                // b at a + 1 compares each pair once.
                float d = float.MaxValue;
                for (int i = 0; i < trains[a].Real_wagon_count; i++)
                    for (int j = 0; j < trains[b].Real_wagon_count; j++)
                        d = MathF.Min(d, (trains[a].wagon_pos[i] - trains[b].wagon_pos[j]).magnitude);
                // nothing stands closer than neighbouring tracks lie (4.5 m on the main line, 5 in the yard)
                Assert.True(d > 4.4f, $"{trains[a].name} and {trains[b].name} stand {d} apart");
            }
    }

    [Fact]
    public void The_level_editor_placement_lays_each_consist_where_the_level_does()
    {
        var trains = Load();
        foreach (var t in trains)
        {
            // Both ends are noted before set_pos_for_editor lays the consist again, since the same
            // fields are read afterwards.
            var head = t.pos;
            var tail = t.pos_for_reverse;
            t.set_pos_for_editor();
            Assert.True((t.pos - head).magnitude < 0.01f, t.name);
            Assert.True((t.pos_for_reverse - tail).magnitude < 0.01f, t.name);
        }
    }

    [Fact]
    public void A_consist_listed_whole_keeps_its_wagons_together_and_the_others_split_anywhere()
    {
        List<FreeTrain> trains;
        // The first entry's 12 and 6 wagons make the 18 expected below, the second has 20. The
        // finally clause drops the override even when loading throws, so other tests get the
        // level's own list.
        try { trains = Load(list: "FreeTrain_yard_2:1352:1:0:10001:vagon_kritii:12:vagon_cisterna:6:whole\nFreeTrain_yard_3:1378:1:0:10002:vagon_hopper:20"); }
        finally { Resources.ClearOverrides(); }
        TrainWorld.Steps(5);
        Assert.Equal(new[] { "FreeTrain_yard_2", "FreeTrain_yard_3" }, trains.Select(t => t.name));
        Assert.Equal(18, trains[0].Real_wagon_count);
        Assert.All(trains[0].wagon_tc.Take(18), w => Assert.False(w.train_brakeable));
        Assert.All(trains[1].wagon_tc.Take(20), w => Assert.True(w.train_brakeable));
    }
}
