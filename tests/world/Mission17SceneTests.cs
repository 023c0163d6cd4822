using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.World;

/// <summary>
/// Mission 17's scene as its coaching finds it: its two locomotives by their mission names, the line
/// through both places where the driven one breaks down, and the targets after the breakdown.
/// </summary>
public class Mission17SceneTests
{
    [Fact]
    public void The_coaching_finds_both_locomotives_and_the_line_passes_both_breakdown_places()
    {
        var c = MissionSceneTests.Load(17);
        for (int f = 0; f < 30 * 3; f++) Engine.Step(1f / 30f);
        var own = GameObject.Find("M_tep70_v1 (0)");
        var reserve = GameObject.Find("M_tep70_v1 (1)")?.GetComponent<MainTrain>();
        Assert.Same(c.train, TrainAlias.Of(own));
        Assert.True(reserve && reserve != c.train, "no reserve locomotive of its own");
        // the first start gives both their fuel, and a quick restart does not give it again
        Assert.Equal((1000f, 1000f), (c.train.fuel_start, reserve.fuel_start));
        Assert.False(c.first_play);
        c.train.fuel_start = reserve.fuel_start = 1f;
        c.quick_restart();
        for (int f = 0; f < 30 * 3; f++) Engine.Step(1f / 30f);
        Assert.Equal((1f, 1f), (c.train.fuel_start, reserve.fuel_start));

        // the breakdown target: the switch to the reserve, then the broken locomotive fetched and delivered
        var t = c.targets;
        Assert.Equal(6, t[11].type);
        Assert.Same(reserve.gameObject, t[11].gameobject);
        Assert.Same(reserve, Assert.Single(t[11].wagons_tc).mt_this_train);
        Assert.Equal(2, t[12].type);
        Assert.Same(c.train, Assert.Single(t[12].wagons_tc).mt_this_train);
        Assert.Equal(1, t[13].type);
        Assert.Equal(t[12].wagons_tc, t[13].wagons_tc);
        Assert.True(t.Take(11).All(x => x.type is 1 or 2), "eleven pick-ups and deliveries come before the breakdown");

        var pa = PathAnalizer.PA;
        foreach (var place in new[] { LateMissionScripts.Mission17Breakdown1, LateMissionScripts.Mission17Breakdown2 })
            Assert.True(pa.points.Any(p => (p - place).magnitude < 10f), $"the line does not pass {place}");
    }
}
