using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.Traffic.TrafficWorld;

namespace RailOps.Tests.Traffic;

/// <summary>Turning at a terminus of side platforms: the train stops, finds its exit barred by the buffer
/// stop's obstacle, turns round, secures its way out over the crossover and runs away on the other line.</summary>
public class TerminusTests
{
    /// <summary>The terminus with both lines renumbered by pins far above its own point count (the numbers
    /// below are left unused), as a mission map's scripts name their points.</summary>
    const string Pinned = Terminus + "pin point 13873 A 3500\npin point 22144 B 2500\n";

    [Theory]
    [InlineData(Terminus, false)]
    [InlineData(Pinned, true)]
    public void A_train_turns_round_at_the_terminus_and_leaves_over_the_crossover_on_the_other_line(string level, bool watchdog)
    {
        // a first look at the network: the platforms' sides (A up, B down) and the points to start from
        Reset(level);
        Load(level == Pinned ? 22144 : 0);
        var st = Net.stations[0];
        float zA = Net.points[st[0]].z, zB = Net.points[st[2]].z;
        int drivenAt = Near(4300f, zA), start = Near(2400f, zB);
        if (level == Pinned) Assert.True(Net.points.Length > 22144 && Net.next_point[drivenAt] >= 0 && Net.next_point[start] >= 0 && start > 22144);
        Reset(level);
        DummyTrain dt = null;
        Load(drivenAt, _ => dt = Dummy(1, start, cars: 2, doors: true), watchdog: watchdog);
        Assert.True(Net.sidePassengerStations);
        bool stopped = false, turned = false;
        for (int k = 0; k < 50 * 400; k++)
        {
            Steps(1);
            stopped |= dt.station_loading && dt.speed < 0.01f && MathF.Abs(dt.pos.z - zB) < 1f;
            turned |= dt.reversed;
            if (turned && dt.pos.x > 1600f) break;
        }
        Assert.True(stopped, "the train stopped at West's down platform");
        Assert.True(turned, "the train turned round");
        Assert.True(dt.pos.x > 1600f, $"the train left the terminus (head at x {dt.pos.x:0}, z {dt.pos.z:0.0})");
        Assert.True(MathF.Abs(dt.pos.z - zA) < 1f, "it runs away on the up line");
        Assert.Equal(1, dt.station_stops_count);
        if (level != Pinned) return;
        // a route search along the down line into the terminus keeps to linked points
        Reset(level);
        Load(drivenAt);
        var finder = new GameObject("finder").AddComponent<DummyTrain>();
        var search = Net.FindPath(Near(3600f, zB), start, -1, -1, Vector3.zero, 40f, 1, 0, finder, 20f, 3f, 200f, 100f, -1, 1, false);
        while (search.MoveNext()) { }
        Assert.True(finder.route != null, $"refused {Net.pathfind_running} failed {finder.routeFailedToLoad}");
        var r = finder.route.point;
        Assert.InRange(start, r[^2], r[^1]);                       // the last block holds the end point
        Assert.All(finder.route.point.Where(p => p >= 0), p => Assert.True(Net.prev_point[p] >= 0 && Net.next_point[p] >= 0, $"route point {p}"));
    }
}
