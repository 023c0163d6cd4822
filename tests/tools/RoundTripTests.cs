using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Tools;

/// <summary>Derived track files read by the game's own network reader.</summary>
public class RoundTripTests
{
    sealed class QuietNetwork : PathAnalizer
    {
        public override void Awake() { }
    }

    static PathAnalizer Read(string path, string stations)
    {
        Engine.Reset();
        var pa = new GameObject("path").AddComponent<QuietNetwork>();
        pa.ReadTrackFiles(path, stations, "terrain/test_path", "terrain/test_stations");
        pa.SetStationPointsArray();
        return pa;
    }

    static (int cur, int inc) Step(PathAnalizer pa, int cur, int inc)
    {
        pa.get_next_point(cur, inc, out int q, out int qi);
        return (q, qi);
    }

    [Fact]
    public void A_small_export_reads_back_as_it_was_drawn()
    {
        var raw = RawExport.PassingLoop();
        var files = new PathAnalizeSave { levelName = "test" }.Derive(raw.Text(), "S:1:3\nS:1:11!1", null);
        var pa = Read(files.Path, files.Stations);

        // positions come back in world form (the export's x negated twice)
        Assert.Equal(new Vector3(4, 0, 60), pa.points[21]);
        // blocks and paths as drawn, signals where drawn
        Assert.Equal(new[] { 2, 12, 17, 22 }, Enumerable.Range(0, pa.points.Length).Where(p => pa.semaphore[p] != -1));
        Assert.All(Enumerable.Range(0, raw.Points.Count), p => Assert.Equal(raw[p].block, pa.points_block[p]));
        Assert.All(Enumerable.Range(0, raw.Points.Count), p => Assert.Equal(raw[p].path, pa.points_path[p]));
        Assert.Equal(new[] { 3, 11 }, pa.stations[0]);
        Assert.Equal(1, pa.station_usage[0]);

        // straight, the ring goes on; thrown, the train takes the loop and leaves it through the far junction
        int w = pa.is_switch[5];
        Assert.Equal((6, 1), Step(pa, 5, 1));
        Assert.Equal(13, pa.find_next_block_point(2, 1));
        pa.switch_switch_to_state(w, 1, 7);
        Assert.Equal((21, 1), Step(pa, 5, 1));
        Assert.Equal(23, pa.find_next_block_point(2, 1));
        Assert.Equal((11, 1), Step(pa, 25, 1));
        // stepping off the thrown switch against its facing side keeps the plain link
        Assert.Equal((4, -1), Step(pa, 5, -1));

        // the loop shares the ring's block: holding it holds both
        pa.switch_switch_to_state(w, 0, 7);
        pa.occupy(7, 3);
        Assert.True(pa.checkoccupation(21));
        Assert.False(pa.checkoccupation(14));
    }

    static PathAnalizer ReadLevel1() => ReadLevel("level_1");

    static PathAnalizer ReadLevel(string level)
    {
        string root = new DirectoryInfo(AppContext.BaseDirectory).Parent!.FullName;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "levels", "level_1.txt"))) { root = d.FullName; break; }
        return Read(File.ReadAllText(Path.Combine(root, $"data/terrain/{level}_path.txt")),
                    File.ReadAllText(Path.Combine(root, $"data/terrain/{level}_stations.txt")));
    }

    [Theory]
    [InlineData("level_1", new[] { 0, 0, 0, 1, 0, 0 })]
    [InlineData("level_2", new[] { 0, 0, 0, 1, 0, 0 })]
    public void A_level_reads_and_walks_through_the_game_network(string level, int[] usage)
    {
        var pa = ReadLevel(level);
        int N = pa.points.Length;
        var switchable = Enumerable.Range(0, pa.switch_state.Length).Where(w => pa.switch_switcheable[w]).ToArray();

        // in both switch states every point leads on in both directions
        foreach (var state in new[] { 1, 0 })
        {
            foreach (var w in switchable) pa.switch_switch_to_state(w, state, 1);
            for (int p = 0; p < N; p++)
                foreach (var d in new[] { 1, -1 })
                {
                    var (q, _) = Step(pa, p, d);
                    Assert.True(q >= 0 && q < N, $"point {p} direction {d} state {state}: link {q}");
                    Assert.True(pa.points_block[q] >= 0 || pa.semaphore[q] >= 0);
                }
        }

        // every alternative of every signal is reached by setting its listed switches as the network reads them
        for (int g = 0; g < N; g++)
        {
            int s = pa.semaphore[g];
            if (s < 0) continue;
            foreach (var d in new[] { 1, -1 })
            {
                var alts = d == 1 ? pa.semaphore_next[s] : pa.semaphore_prev[s];
                var sw = d == 1 ? pa.semaphore_switches_next[s] : pa.semaphore_switches_prev[s];
                var bps = d == 1 ? pa.semaphore_next_block_point[s] : pa.semaphore_prev_block_point[s];
                Assert.Equal(alts.Length - 1, sw.Length);
                for (int a = 0; a < alts.Length; a++)
                {
                    for (int k = 0; k < sw.Length; k++) pa.switch_switch_to_state(sw[k], k < a ? 1 : 0, 1);
                    Assert.Equal(a, pa.get_set_alternative(s, d));
                    Assert.Equal(bps[a], pa.find_next_block_point(g, d));
                    var (cur, inc) = Step(pa, g, d);
                    for (int n = 0; pa.semaphore[cur] < 0; n++)
                    {
                        Assert.True(n < 1001, $"signal at {g}: no signal ahead");
                        (cur, inc) = Step(pa, cur, inc);
                    }
                    Assert.True(alts[a] == cur, $"signal at {g} direction {d} alternative {a}: reaches {cur}, listed {alts[a]}");
                }
                foreach (var k in sw) pa.switch_switch_to_state(k, 0, 1);
            }
        }

        // each station track: +1 at its lower end, -1 at its upper end, and the depot is marked
        for (int st = 0; st < pa.stations.Length; st++)
            for (int k = 0; k + 1 < pa.stations[st].Length; k += 2)
            {
                int lo = pa.stations[st][k], hi = pa.stations[st][k + 1];
                Assert.True(lo < hi);
                Assert.Equal((1, -1), (pa.station_border[lo], pa.station_border[hi]));
                Assert.Equal((st + 1, k / 2 + 1), (pa.station_number[lo][0], pa.station_path_number[lo][0]));
            }
        Assert.Equal(usage, pa.station_usage);
    }

    /// <summary>A route search run to its end by hand; null when no route was found.</summary>
    static Route Route(PathAnalizer pa, int start, int direction, int end, byte electricity, float length)
    {
        var dt = new GameObject("dt").AddComponent<DummyTrain>();
        var e = pa.FindPath(start, end, -1, 0, Vector3.zero, length, direction, 0, dt, 20, 1.5f, 5, 1, 0, electricity, false);
        while (e.MoveNext()) { }
        return dt.route;
    }

    [Fact]
    public void Level_1_routes_lead_from_the_west_platform_to_every_station_track_the_train_may_enter()
    {
        var pa = ReadLevel1();
        foreach (byte el in new byte[] { 0, 1 })
            for (int st = 0; st < pa.stations.Length; st++)
                for (int k = 0; k + 1 < pa.stations[st].Length; k += 2)
                    foreach (var end in new[] { pa.stations[st][k], pa.stations[st][k + 1] })
                    {
                        // a 300 m train from platform track 1 of the west terminus, heading out
                        var r = Route(pa, 4, 1, end, el, 300);
                        bool may = el == 0 || pa.electricity_type[end] != 0;   // electric trains stay under the catenary
                        Assert.True(may == (r != null), $"traction {el}: station {st + 1} track {k / 2 + 1} end {end}: {(r == null ? "no route" : "a route")}");
                        if (r != null) Assert.Contains(end, r.point);
                    }
        // and back from the far end of the yard to the west terminus
        Assert.NotNull(Route(pa, pa.stations[2][11], -1, pa.stations[0][0], 0, 300));
    }
}
