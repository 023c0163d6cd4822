using System.Collections;
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Network;

/// <summary>
/// A straight line 0..20 (20 m apart, buffer stops at 0 and 20, signals every fourth point) with a
/// trailing siding: the switch at 10 faces -1 and leads onto the siding 21..25 (buffer stop 25),
/// numbered away from the line, so the siding is reached from the line only by running past the
/// switch to signal 12 and reversing.
/// </summary>
public static class SidingFixture
{
    public const int Sw = 0;

    public static TrackBuilder Build()
    {
        var t = new TrackBuilder();
        var signals = new HashSet<int> { 0, 4, 8, 12, 16, 20 };
        int BlockOf(int i) => i switch { <= 3 => 0, <= 7 => 1, <= 11 => 2, <= 15 => 3, _ => 4 };
        for (int i = 0; i <= 20; i++) t.Add(20 * i, 0, signals.Contains(i) ? -1 : BlockOf(i), signals.Contains(i) ? -1 : BlockOf(i), signals.Contains(i));
        t.Chain(0, 20);
        // the siding: 21 the junction tail at the switch, 22..25 off towards -x
        float[] sx = { 200, 180, 160, 140, 120 }, sz = { 0, 4, 8, 10, 10 };
        for (int k = 0; k < 5; k++) t.Add(sx[k], sz[k], k <= 1 ? 2 : k == 3 ? 5 : -1, k <= 1 ? 6 : k == 3 ? 7 : -1, k == 2 || k == 4);
        t.Chain(21, 25);
        t.P[21].prev = 11;
        t.Switch(10, -1, 9, 22, inc: -1);
        t.Junction(21, -1, -1);
        t.PathCount = 8;
        for (int b = 0; b < 6; b++) t.Blocks.Add((true, b == 2 ? new[] { Sw } : Array.Empty<int>(), Array.Empty<int>()));
        t.Terminal(0); t.Terminal(20); t.Terminal(25);
        return t;
    }
}

/// <summary>Runs route searches to their end, counting the frames they took.</summary>
public sealed class RouteRun
{
    public int startPoint, endPoint, findStationType = -1, stationNumberToSkip, trainDirection = -2, trainDirectionEnd, startPointNotUse;
    public float trainLength = 40, indirectWay = 20, pathChange = 1.5f, fromDirect = 5, indirectMovement = 1;
    public byte electricity = 1;
    public bool avoidIdleTrains;
    public int frames;

    public IEnumerator Routine(PathAnalizer pa, DummyTrain dt) => pa.FindPath(startPoint, endPoint, findStationType, stationNumberToSkip, Vector3.zero,
        trainLength, trainDirection, trainDirectionEnd, dt, indirectWay, pathChange, fromDirect, indirectMovement, startPointNotUse, electricity, avoidIdleTrains);

    /// <summary>Runs the routine by hand (one MoveNext a frame); null when it failed.</summary>
    public Route Run(PathAnalizer pa)
    {
        var dt = new GameObject("dt").AddComponent<DummyTrain>();
        var e = Routine(pa, dt);
        frames = 0;
        while (e.MoveNext()) frames++;
        Assert.False(pa.pathfind_running);
        Assert.True(dt.route != null ^ dt.routeFailedToLoad);
        return dt.route;
    }
}

public class RouteSearchTests
{
    public RouteSearchTests() { Engine.Reset(); controls.CTRL = null; braker.BR = null; }

    static PathAnalizer Loop() => Fixture.Load();
    static PathAnalizer Siding() => Fixture.Load(SidingFixture.Build());

    [Fact]
    public void RouteAheadBetweenTwoPointsEndsWithTheFarEndSignal()
    {
        var pa = Loop();
        var r = new RouteRun { startPoint = 2, endPoint = 30, trainDirection = 1 }.Run(pa);
        Assert.Equal(new[] { 5, 9, 14, 19, 27, 33 }, r.point);
        Assert.Equal(new[] { 6, 10, 15, 28, 28 }, r.point_to_reserve[1..]);
        Assert.All(r.forward_direction, Assert.True);
        Assert.All(r.change_direction, Assert.False);
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 0 }, r.block_point_number);
        Assert.Empty(r.dist_to_semaphore);
        Assert.Empty(r.points_to_skip_after_reverse);
        // the record's follower fields as made
        Assert.Equal((0, 0, int.MaxValue, 0, 30), (r.currentPoint, r.currentReversePoint, r.returnToSimpleMovementPoint, r.number_of_points_reserved, r.reserved_points.Length));
    }

    [Fact]
    public void TheOnlyWayOntoTheSidingRunsPastTheSwitchAndBack()
    {
        var pa = Siding();
        var r = new RouteRun { startPoint = 6, endPoint = 24, trainDirection = 1 }.Run(pa);
        // 8, 12 reached; past it to 16 (the first signal 40 + 15 beyond 12), back to 12, onto the siding
        Assert.Equal(new[] { 8, 12, 16, 12, 23, 25 }, r.point);
        Assert.Equal(new[] { false, false, true, false, false, false }, r.change_direction);
        Assert.Equal(new[] { true, true, true, false, false, false }, r.forward_direction);
        Assert.Equal(new[] { 9, 13, 15, 24, 24 }, r.point_to_reserve[1..]);
        Assert.Equal(new[] { 0, 0, 0, 0, 1, 0 }, r.block_point_number);
        Assert.Equal(new[] { 1 }, r.points_to_skip_after_reverse);
        // the stop 40 + 15 + 10 beyond 12 lies 15 short of 16
        Assert.Equal(15f, Assert.Single(r.dist_to_semaphore), 3);

        // a longer train runs past two signals, and turns at the farther one only
        r = new RouteRun { startPoint = 6, endPoint = 24, trainDirection = 1, trainLength = 70 }.Run(pa);
        Assert.Equal(new[] { 8, 12, 16, 20, 16, 12, 23, 25 }, r.point);
        Assert.Equal(new[] { false, false, false, true, false, false, false, false }, r.change_direction);
        Assert.Equal(new[] { 2 }, r.points_to_skip_after_reverse);
        Assert.Equal(65f, Assert.Single(r.dist_to_semaphore), 3);
    }

    [Fact]
    public void NoRouteWhenTheOnlyReversalWouldRunIntoABufferStopOrTheEndIsNotConnected()
    {
        var pa = Siding();
        // from the siding back onto the line towards 0: the only reversal is at 12, but the train is
        // too long to clear it before the buffer stop at 20
        Assert.Null(new RouteRun { startPoint = 24, endPoint = 2, trainLength = 150 }.Run(pa));
        Assert.NotNull(new RouteRun { startPoint = 24, endPoint = 2, trainLength = 40 }.Run(pa));

        // the loop's separate track lies between two buffer stops: nothing leads to a point on it
        Assert.Null(new RouteRun { startPoint = 2, endPoint = 54 }.Run(Loop()));
        // the depot has no catenary: an electric train does not get there, a diesel does
        Assert.Null(new RouteRun { startPoint = 2, endPoint = 67, electricity = 1 }.Run(Loop()));
        Assert.NotNull(new RouteRun { startPoint = 2, endPoint = 67, electricity = 0 }.Run(Loop()));
    }

    // From 37 (ahead of signal 0) to 16: straight on through 5 and 9, or over the passing loop 42, 46.
    static readonly int[] Direct = { 0, 5, 9, 14, 19 }, OverLoop = { 0, 42, 46, 14, 19 };

    public static IEnumerable<object[]> PenaltyCases()
    {
        // (case, setup, avoid idle trains, route)
        yield return new object[] { "free", (Action<PathAnalizer>)(p => { }), false, Direct };
        yield return new object[] { "obstacle on the direct way", (Action<PathAnalizer>)(p => p.occupy_by_blocker(6)), false, OverLoop };
        yield return new object[] { "obstacles on both ways: the cheaper of them", (Action<PathAnalizer>)(p => { p.occupy_by_blocker(6); p.occupy_by_blocker(43); }), false, Direct };
        yield return new object[] { "idle train on the direct way, avoided", (Action<PathAnalizer>)(p => p.occupy(6, 15001)), true, OverLoop };
        yield return new object[] { "idle train on the direct way, not asked", (Action<PathAnalizer>)(p => p.occupy(6, 15001)), false, Direct };
        yield return new object[] { "idle trains on both ways", (Action<PathAnalizer>)(p => { p.occupy(6, 10001); p.occupy(43, 15001); }), true, Direct };
        yield return new object[] { "computer train and reservation are not looked at", (Action<PathAnalizer>)(p => { p.occupy(6, 5); p.reserve(10, 7); }), true, Direct };
        yield return new object[] { "the hump signal", (Action<PathAnalizer>)(p => Hump(p, 3)), false, OverLoop };
        yield return new object[] { "the hump signal on the only way", (Action<PathAnalizer>)(p => Hump(p, 12)), false, Direct };
    }

    static void Hump(PathAnalizer pa, int targetPoint)
    {
        var c = new GameObject("Interface Camera").AddComponent<controls>();
        c.level_with_sorting_hill = true;
        new GameObject("braker").AddComponent<braker>().point_for_target = targetPoint;
    }

    [Theory]
    [MemberData(nameof(PenaltyCases))]
    public void PenalisedWaysAreTakenOnlyWhenNoOtherExists(string name, Action<PathAnalizer> setup, bool avoidIdle, int[] route)
    {
        var pa = Loop();
        setup(pa);
        var r = new RouteRun { startPoint = 37, endPoint = 16, trainDirection = 1, startPointNotUse = -1, avoidIdleTrains = avoidIdle }.Run(pa);
        Assert.True(route.SequenceEqual(r.point), name + ": " + string.Join(",", r.point));
    }

    [Fact]
    public void AnEndInTheTrainsOwnBlockEndsTheSearchAtOnce()
    {
        // both end signals are start signals: the route is the signal ahead and the one behind
        var r = new RouteRun { startPoint = 6, endPoint = 7, trainDirection = 1 }.Run(Siding());
        Assert.Equal(new[] { 8, 4 }, r.point);
        Assert.Empty(r.points_to_skip_after_reverse);
    }

    [Fact]
    public void TheRouteIsTheSameWhateverTheFrameSplit()
    {
        var pa = Siding();
        var results = new List<(Route r, int frames)>();
        foreach (int perFrame in new[] { 1, 3, 201, 100000 })
        {
            pa.route_steps_per_frame = perFrame;
            var run = new RouteRun { startPoint = 6, endPoint = 24, trainDirection = 1 };
            results.Add((run.Run(pa), run.frames));
        }
        foreach (var (r, _) in results)
        {
            Assert.Equal(results[0].r.point, r.point);
            Assert.Equal(results[0].r.point_to_reserve, r.point_to_reserve);
            Assert.Equal(results[0].r.forward_direction, r.forward_direction);
        }
        // fewer steps a frame: more frames; at 201 the search fits in its first frame, and then come
        // one frame for the start, one for the reversal, one for the made record and one per node (3)
        Assert.True(results[0].frames > results[2].frames);
        Assert.Equal(results[2].frames, results[3].frames);
        Assert.Equal(1 + 1 + 1 + 3, results[2].frames);
    }

    [Fact]
    public void BackwardStartWithIndirectMovementStartsFromTheSignalBehindRearFirst()
    {
        // facing +1 with running back allowed at a cost: to reach 2 from 10 the train runs rear first
        // from 8 (layer 3) to 4, paying the multiplier on its start leg
        var pa = Siding();
        var r = new RouteRun { startPoint = 10, endPoint = 2, trainDirection = 1, indirectMovement = 1.5f }.Run(pa);
        Assert.Equal(new[] { 8, 4, 0 }, r.point);
        Assert.True(pa.pathfind_point_visited[4, 3]);
        Assert.Equal((-1, -1), (pa.pathfind_train_direction[8, 3], pa.pathfind_train_direction[4, 3]));
        Assert.Equal(40f * 1.5f, pa.pathfind_point_weight[8, 3], 3);
        Assert.Equal(40f * 1.5f + 80f * 20f, pa.pathfind_point_weight[4, 3], 3);
        // the front-first start towards 12 is closed: no route leaves from it
        Assert.True(pa.pathfind_point_weight[8, 1] >= pa.notGoHereMult);
        // from 14 the backward leg 12 to 8 costs the multiplier too; the leg onto the end signal does not
        r = new RouteRun { startPoint = 14, endPoint = 2, trainDirection = 1, indirectMovement = 1.5f }.Run(pa);
        Assert.Equal(new[] { 12, 8, 4, 0 }, r.point);
        Assert.Equal(40f * 1.5f + 80f * 20f * 1.5f, pa.pathfind_point_weight[8, 3], 2);
        Assert.Equal(40f * 1.5f + 80f * 20f * 1.5f + 80f * 20f, pa.pathfind_point_weight[4, 3], 2);
    }

    [Fact]
    public void WithoutTrainTheControllerGetsTheResultAndARequestMeanwhileIsRefused()
    {
        var pa = Loop();
        var c = new GameObject("Interface Camera").AddComponent<controls>();
        var first = new RouteRun { startPoint = 2, endPoint = 30, trainDirection = 1 }.Routine(pa, null);
        Assert.True(first.MoveNext());
        Assert.True(pa.pathfind_running);
        var second = new RouteRun { startPoint = 2, endPoint = 16 }.Routine(pa, null);
        Assert.False(second.MoveNext());
        Assert.Equal(1, c.routeGenerationState);
        Assert.True(pa.pathfind_running);                       // the running search goes on
        while (first.MoveNext()) { }
        Assert.Equal(3, c.routeGenerationState);
        Assert.Equal(33, c.route.point[^1]);
        Assert.False(pa.pathfind_running);

        var failing = new RouteRun { startPoint = 2, endPoint = 54 }.Routine(pa, null);
        while (failing.MoveNext()) { }
        Assert.Equal(2, c.routeGenerationState);
        Assert.False(pa.pathfind_running);
    }

    sealed class Host : Component { }

    [Fact]
    public void AStoppedSearchFreesTheFlagAndARestartAbandonsTheRunningOne()
    {
        var pa = Loop();
        pa.route_steps_per_frame = 1;
        var host = new GameObject("host").AddComponent<Host>();
        var dt = new GameObject("dt").AddComponent<DummyTrain>();
        Engine.Step(0.02f);

        // the train's object is switched off while its search runs
        host.StartCoroutine(new RouteRun { startPoint = 2, endPoint = 30 }.Routine(pa, dt));
        Engine.Step(0.02f);
        Assert.True(pa.pathfind_running);
        host.gameObject.SetActive(false);
        Engine.Step(0.02f);
        Assert.False(pa.pathfind_running);
        Assert.Null(dt.route);
        Assert.False(dt.routeFailedToLoad);

        // a level restart while a search runs: the old search delivers nothing and leaves the new flag alone
        host.gameObject.SetActive(true);
        var old = new GameObject("old").AddComponent<DummyTrain>();
        host.StartCoroutine(new RouteRun { startPoint = 2, endPoint = 30 }.Routine(pa, old));
        Engine.Step(0.02f);
        pa.restart();
        Assert.False(pa.pathfind_running);
        var fresh = new GameObject("fresh").AddComponent<DummyTrain>();
        host.StartCoroutine(new RouteRun { startPoint = 2, endPoint = 16 }.Routine(pa, fresh));
        Engine.Step(0.02f);
        Assert.True(pa.pathfind_running);
        Engine.Run(200, 0.02f);
        Assert.Null(old.route);
        Assert.False(old.routeFailedToLoad);
        Assert.Equal(19, fresh.route.point[^1]);
        Assert.False(pa.pathfind_running);
    }

    [Fact]
    public void StationSearchCountsAStationOnceWhateverTrackItPasses()
    {
        // the loop has one passenger station of two tracks: found with nothing to skip, and passing
        // one of its track ends does not make another of its ends a second station
        var pa = Loop();
        var r = new RouteRun { startPoint = 37, findStationType = 1, trainDirection = 1, startPointNotUse = -1 }.Run(pa);
        Assert.Equal((5, 9), (r.point[^2], r.point[^1]));
        Assert.Equal(pa.points[5], r.endPos);
        Assert.Null(new RouteRun { startPoint = 37, findStationType = 1, stationNumberToSkip = 1, trainDirection = 1, startPointNotUse = -1 }.Run(pa));
        // the depot track's inner end leads to its buffer stop: the freight search ends on its outer end
        r = new RouteRun { startPoint = 30, findStationType = 3, trainDirection = 1, electricity = 0 }.Run(pa);
        Assert.Equal(69, r.point[^1]);
        Assert.Equal(pa.points[69], r.endPos);
        Assert.DoesNotContain(65, r.point);
    }

    [Fact]
    public void FindsTheStationTrackEndOnTheDivergingWayOfAFreightFork()
    {
        var pa = Loop();
        // signal 33 forks (switch class 1) onto the depot track, whose end 69 leads on to 33
        Assert.Equal(1, pa.find_station_by_route_point(33, out int sp1, out int sp2));
        Assert.Equal((69, 33), (sp1, sp2));
        Assert.Equal(-1, pa.find_station_by_route_point(0, out sp1, out sp2));   // class 0
        Assert.Equal((0, 0), (sp1, sp2));
        Assert.Equal(-1, pa.find_station_by_route_point(9, out _, out _));       // one alternative
    }
}
