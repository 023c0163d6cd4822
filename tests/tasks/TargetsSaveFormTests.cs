/*
 * Round-trips two targets through ToData, the save file's text and FromData. Objects are stored by
 * name and wagons by id, so the reading side needs live objects and a lookup from id to wagon. The
 * first target has its fields filled and the second is the empty one, which shows how nulls
 * travel.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Tasks;

public class TargetsSaveFormTests
{
    [Fact]
    public void TargetsSurviveTheSaveFileByNameAndWagonIdWithoutTheSortArray()
    {
        Engine.Reset();
        var idle = new GameObject("idle_3");
        var registry = new Dictionary<int, TrainCollisionMain>();
        var wagons = Enumerable.Range(0, 3).Select(i =>
        {
            var w = new GameObject("w" + i).AddComponent<TrainCollisionMain>();
            w.wagon_id = 70 + i;
            registry[w.wagon_id] = w;
            return w;
        }).ToArray();
        // The two wagon lists differ on purpose: wagons_tc holds ids 71 and 72, wagons_tc_full
        // holds 70, 71 and 72, so swapping them on the way would show.
        var t = new Targets(1, 3, 2, 10, 60, idle, "Last|2", 44.5f, 300, 240, 15, true, -2)
        {
            wagons_tc = wagons[1..], wagons_tc_full = wagons, extIntArray = new[] { 1 }, train_id = 9, wagonForFreetrainReference = 2,
            start_checked = 20, end_checked = 55,
        };
        var plain = Targets.Empty();

        var g = new GameData { targets = TargetsSaveForm.ToData(new[] { t, plain }) };
        Assert.Equal("idle_3", g.targets[0].gameobject_name);
        Assert.Equal("none", g.targets[1].gameobject_name);
        Assert.Equal(new[] { 71, 72 }, g.targets[0].wagons_tc_wagon_id);
        Assert.Null(g.targets[1].wagons_tc_wagon_id);

        var back = SaveFile.Read(SaveFile.Write(g));
        // With 72 unresolved the lookup gives null, and the lists shrink to 71 and to 70, 71
        // instead of keeping a null entry.
        registry.Remove(72); // a wagon that is gone is left out
        var r = TargetsSaveForm.FromData(back.targets, id => registry.TryGetValue(id, out var w) ? w : null);
        var a = r[0];
        Assert.Equal((1, 3, 2, -2, 10f, 60f, 20f, 55f, "Last|2", 44.5f, 300f, 240f, 15f, 9, 2, true),
            (a.type, a.station, a.path, a.direction, a.start, a.end, a.start_checked, a.end_checked, a.targetString, a.completeTime, a.timeLimit, a.timeLimit2, a.timeLimit_fluctuation, a.train_id, a.wagonForFreetrainReference, a.check_free_part));
        Assert.Same(idle, a.gameobject);
        Assert.Equal(new[] { wagons[1] }, a.wagons_tc);
        Assert.Equal(new[] { wagons[0], wagons[1] }, a.wagons_tc_full);
        Assert.Null(a.extIntArray);
        Assert.Null(r[1].gameobject);
        Assert.Null(r[1].wagons_tc);
        Assert.Equal(-100, r[1].type);
    }
}
