using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Network;

public class SpeedLimitTests
{
    readonly PathAnalizer pa;
    public SpeedLimitTests() { Engine.Reset(); pa = Fixture.Load(); }

    static void RunAll(System.Collections.IEnumerator e) { while (e.MoveNext()) { } }

    int Init(int p) => pa.speed_limit_in_block_init[p][0];
    int Live(int p) => pa.speed_limit_in_block[p][0];

    // Signal points of the fixture: station 1 ends 5, 9, 42, 46; depot ends 65, 69; buffer stops 50, 58, 64;
    // open line 0, 14, 19, 27, 33. Point x = 20 m per main-line point.
    [Fact]
    public void StationLimitsSpreadToNearbySignalsKeepingTheLowerValue()
    {
        RunAll(pa.SetSpeedLimits(50, 28, 11, 12, false));
        var expected = new Dictionary<int, int>
        {
            [5] = 50, [9] = 50, [42] = 50, [46] = 50,   // passenger station ends
            [65] = 28, [69] = 28,                       // freight depot ends
            [0] = 50,                                   // behind station 1
            [14] = 50,                                  // ahead of station 1's upper end
            [19] = 28, [27] = 28,                       // reached from both: the lower value wins
            [33] = 28,                                  // reached from the depot only: 560 m from point 5
            [50] = -1, [58] = -1, [64] = -1,            // buffer stops are skipped
        };
        foreach (var (p, v) in expected)
        {
            Assert.True(v == Init(p), $"init limit at {p}: {Init(p)}, expected {v}");
            Assert.True(v == Live(p), $"live limit at {p}: {Live(p)}, expected {v}");
        }
    }

    [Fact]
    public void RunningAgainWithHigherLimitsRaisesOnlyTheStationEnds()
    {
        RunAll(pa.SetSpeedLimits(50, 28, 0, 0, false));
        RunAll(pa.SetSpeedLimits(90, 83, 0, 0, false));
        Assert.Equal((90, 90, 83), (Live(5), Live(46), Live(65)));
        Assert.Equal((50, 50, 28, 28), (Live(0), Live(14), Live(19), Live(33)));
    }

    [Fact]
    public void MinusOneLeavesThatKindOfStationUnlimited()
    {
        RunAll(pa.SetSpeedLimits(50, -1, 0, 0, false));
        Assert.Equal((-1, -1), (Live(65), Live(69)));
        Assert.Equal(-1, Live(33));            // only the depot reaches it
        Assert.Equal((50, 50, 50), (Live(19), Live(27), Live(5)));
        RunAll(pa.SetSpeedLimits(-1, -1, 0, 0, false));
        Assert.Equal(50, Live(5));             // nothing is written at all
    }

    [Fact]
    public void NeverBeyondTheDistanceAndNeverPastAnotherStationEnd()
    {
        // from signal point 9 backwards: the station's own lower end stops the spread at once
        pa.SetSpeedLimitsNextSemaphores(9, 33, 2, 9, 500f);
        Assert.Equal(-1, Init(5));
        Assert.Equal((33, 33, 33), (Init(14), Init(19), Init(27)));   // three signals ahead
        Assert.Equal(-1, Init(33));                                    // a fourth is not reached
        // a short range reaches nothing beyond it
        var fresh = Fixture.Load();
        fresh.SetSpeedLimitsNextSemaphores(9, 33, 2, 9, 150f);
        Assert.Equal((33, -1), (fresh.speed_limit_in_block_init[14][0], fresh.speed_limit_in_block_init[19][0]));
        // the spread writes init limits only
        Assert.Equal(-1, Live(14));
    }

    [Fact]
    public void LongInitHandlesOneStationEndPerFrameAndSwitchesTheLiveLimitsLast()
    {
        var e = pa.SetSpeedLimits(50, 28, 0, 0, true);
        int frames = 0;
        while (e.MoveNext())
        {
            frames++;
            Assert.Null(e.Current);
            Assert.All(new[] { 0, 5, 14, 19, 65 }, p => Assert.Equal(-1, Live(p)));
            if (frames == 1) Assert.Equal((50, -1), (Init(5), Init(9)));
        }
        Assert.Equal(6, frames);               // six station track ends
        Assert.Equal((50, 50, 28, 28), (Live(5), Live(0), Live(19), Live(65)));
    }

    [Fact]
    public void TheRoutineRunsOnTheEngineOneEndPerFrame()
    {
        var host = new GameObject("host").AddComponent<Fixture.Bare>();
        host.StartCoroutine(pa.SetSpeedLimits(50, 28, 0, 0, true));
        Engine.Run(3, 0.02f);
        Assert.Equal(-1, Live(5));
        Engine.Run(5, 0.02f);
        Assert.Equal(50, Live(5));
    }
}
