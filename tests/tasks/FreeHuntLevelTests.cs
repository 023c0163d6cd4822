/*
 * Builds level_1 without a display and checks c.targets twice: first its fixed layout, then the
 * tasks the generator writes into its slots from 1 up to freehunt_target_slots_last_index. The
 * second test swaps Time.Clock for a SeedClock, starts the generator and steps the engine until
 * generate_random_task_running falls, then passes each finished task to CheckCompletable. Both
 * tests get their level from Level. The clock and the time scale are global state, so the seed
 * test puts them back in a finally block.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Tasks;

/// <summary>
/// Free hunt on level_1 with the diesel: the generated target table, and the multi-stage freight task
/// over every millisecond seed, each task checked to be one a player can carry out.
/// </summary>
[Collection("level_1 free hunt")]
public class FreeHuntLevelTests
{
    /// <summary>
    /// The GUID gives each test process its own settings path, so runs side by side do not read or
    /// write each other's settings.
    /// </summary>
    static readonly string SettingsFile = Path.Combine(Path.GetTempPath(), "railops-freehunt-" + Guid.NewGuid() + ".json");
    /// <summary>
    /// TryParse fails on an unset or non-numeric variable, which leaves 1000. At least one seed is
    /// needed, since the closing message takes the maximum of the recorded tries.
    /// </summary>
    static readonly int Seeds = int.TryParse(Environment.GetEnvironmentVariable("RAILOPS_FREEHUNT_SEEDS"), out int n) ? n : 1000;

    /// <summary>A clock whose millisecond moves on by 7 at every look, from a chosen start.</summary>
    sealed class SeedClock : ISystemClock
    {
        DateTime t;
        /// <summary>
        /// Milliseconds carry into seconds: seed 1000 starts at millisecond 0 again, one second
        /// later.
        /// </summary>
        public SeedClock(int ms) { t = new DateTime(2026, 12, 27, 6, 0, 0).AddMilliseconds(ms); }
        /// <summary>
        /// Returns the time before moving it on, so the first look sees the seed itself. Seed 995
        /// reads 995, then 2 of the next second.
        /// </summary>
        public DateTime Now { get { var r = t; t = t.AddMilliseconds(7); return r; } }
        public long TickCount => 0;
    }

    static controls Level()
    {
        var c = LevelLaunch.BuildFreeHuntHeadless(SettingsFile);
        Assert.True(c, "level_1 was built");
        return c;
    }

    /// <summary>
    /// Keeps the order of c.trains, which the table test relies on to match train k with chain k.
    /// The last filter drops trains that have no FreeTrain component.
    /// </summary>
    static List<FreeTrain> Ordinary(controls c) =>
        c.trains.Where(controls.IsOrdinaryIdleTrain).Select(g => g.GetComponent<FreeTrain>()).Where(f => f).ToList();

    /// <summary>
    /// Walks the table by position: slot 0, twenty empty slots, four slots for each idle train from
    /// 21 on, and three fixed slots at the end.
    /// </summary>
    [Fact]
    public void The_table_gives_every_idle_train_a_chain_to_a_free_freight_track_and_back()
    {
        var c = Level();
        var pa = c.pathanalizer;
        var idle = Ordinary(c);
        Assert.True(idle.Count >= 10, "level_1's idle trains");
        Assert.Equal(21, c.freehunt_target_slots_last_index);
        // The sum is 1 + 20 + 4n + 3, so ten idle trains give 64 slots.
        Assert.Equal(4 * idle.Count + 24, c.targets.Length);
        var t = c.targets;
        Assert.Equal((0, -1, "none"), (t[0].type, t[0].station, t[0].targetString));
        Assert.All(Enumerable.Range(1, 20), i => Assert.Equal(Targets.TypeEmptySlot, t[i].type));
        Assert.Equal(new[] { 12, 11, 8 }, t[^3..].Select(x => x.type));
        int freight = 0;
        for (int k = 0; k < idle.Count; k++)
        {
            var ft = idle[k];
            // Chain k takes four slots from 21 + 4k: train 0 has 21 to 24, train 2 has 29 to 32.
            var chain = t[(21 + 4 * k)..(25 + 4 * k)];
            if (chain[0].type == 0) continue;      // no free freight track found for this one
            freight++;
            Assert.Equal(new[] { 2, 1, 2, 1 }, chain.Select(x => x.type));
            Assert.All(chain, x => Assert.Equal(ft.gameObject.name, x.targetString));
            Assert.All(chain, x => Assert.Equal(ft.Real_wagon_count, x.wagons_tc.Length));
            // out to a free stretch of another freight track, tested on its free part; back to its own track
            var go = chain[1];
            Assert.True(go.check_free_part);
            // Stations and paths count from 1, and each path holds two end points side by side:
            // path 3 has indexes 4 and 5. If the first end's border is -10, the other end is used
            // for the type check.
            int e = pa.stations[go.station - 1][2 * (go.path - 1)];
            if (pa.station_border[e] == -10) e = pa.stations[go.station - 1][2 * (go.path - 1) + 1];
            Assert.Equal(3, pa.station_type[e][0]);
            Assert.Equal(0, pa.station_usage[go.station - 1]);
            // Works out the station and path the train stands on now from its point and direction.
            // The chain's last slot must name that same track, and the outward delivery a
            // different one.
            pa.station_init(5, ft.cur, ft.increment, 1, out int st, out int path, out _, out _);
            Assert.Equal((st, path), (chain[3].station, chain[3].path));
            Assert.NotEqual((st, path), (go.station, go.path));
            Assert.InRange(chain[3].end - chain[3].start, 1, 100);
        }
        Assert.True(freight >= idle.Count / 2, $"{freight} of {idle.Count} idle trains got a freight chain");
    }

    [Fact]
    public void Every_multistage_task_over_a_thousand_seeds_can_be_carried_out()
    {
        var c = Level();
        var pa = c.pathanalizer;
        // Cloned before the first seed, because the generator writes into c.targets; comparing
        // shared objects would only compare them with themselves.
        var table = c.targets.Select(x => x.Clone()).ToArray();
        int L = c.freehunt_target_slots_last_index;
        c.complex_task_poll_seconds = 0.05f;
        Time.timeScale = 0f;      // the world stands still, as under an open map; the generator's waits run in real time
        var oldClock = Time.Clock;
        int generated = 0;
        var tries = new List<int>();
        var reasons = new List<string>();
        try
        {
            for (int seed = 0; seed < Seeds; seed++)
            {
                Time.Clock = new SeedClock(seed);
                // Empties the slots the previous seed may have filled, and the lines below clear
                // the rest of its state, so that no seed depends on the one before.
                for (int i = 1; i < L; i++) c.targets[i] = Targets.Empty();
                c.freetrain_temp = null;
                c.route = c.routeComplexTask = null;
                // -1 lies outside the range asserted below, so a run that never records a try
                // fails.
                c.complex_task_last_try = -1;
                c.generate_random_complex_task_for_current_freetrain();
                int frames = 0;
                // The frame cap turns a generator that never ends into a failed assertion instead
                // of a hung test run.
                while (c.generate_random_task_running && frames < 40000) { Engine.Step(1f / 30f); frames++; }
                Assert.False(c.generate_random_task_running, $"seed {seed}: the generator ended");
                Assert.InRange(c.complex_task_last_try, 0, controls.ComplexTaskTries);
                tries.Add(c.complex_task_last_try);
                reasons.Add(c.complex_task_last_reason);
                // the table's chains and the fixed slots are never written
                for (int i = L; i < c.targets.Length; i++)
                    Assert.True(table[i].type == c.targets[i].type && table[i].targetString == c.targets[i].targetString, $"seed {seed}: slot {i} kept");
                // A seed may end without a task. This comes after the slot check, so such a seed
                // must leave the table intact too.
                if (!c.complex_task_last_generated) continue;
                generated++;
                CheckCompletable(c, pa, seed, L);
            }
        }
        finally { Time.Clock = oldClock; Time.timeScale = 1f; }
        Assert.True(generated >= Seeds / 2, $"{generated} of {Seeds} seeds gave a task (tries: max {tries.Max()}; last tries ended: {string.Join("; ", reasons.Distinct().Take(8))})");
    }

    /// <summary>
    /// Reads the task from slot 1 on: a run of type 2 pick-ups, a run of type 1 deliveries, then
    /// empty slots up to L. Types 2, 2, 1, 1, 1, empty give 2 pick-ups and 3 deliveries.
    /// </summary>
    static void CheckCompletable(controls c, PathAnalizer pa, int seed, int L)
    {
        var t = c.targets;
        int picks = 0;
        while (picks + 1 < L && t[picks + 1].type == 2) picks++;
        int drops = 0;
        while (picks + drops + 1 < L && t[picks + drops + 1].type == 1) drops++;
        string S = $"seed {seed}";
        Assert.True(picks >= 1 && drops >= 1 && picks + drops >= 3, $"{S}: {picks} pick-ups, {drops} deliveries");
        for (int i = picks + drops + 1; i < L; i++) Assert.Equal(Targets.TypeEmptySlot, t[i].type);
        Assert.Equal(1, c.currentTarget);
        // every pick-up holds the wagons gathered so far, standing in the idle trains its string names
        var all = t[picks].wagons_tc;
        for (int k = 1; k <= picks; k++)
        {
            var p = t[k];
            // The wagon lists are cumulative, so each must be longer than the one before; the
            // first is compared with zero.
            Assert.True(p.wagons_tc.Length > (k > 1 ? t[k - 1].wagons_tc.Length : 0), $"{S}: pick-up {k} adds wagons");
            foreach (var w in p.wagons_tc)
            {
                Assert.True(w && w.ftcur && w.ftcur.gameObject.activeInHierarchy, $"{S}: pick-up {k}'s wagon stands in an idle train");
                // The trailing space ends the name, so that "T1 " is not found inside "T12 ".
                Assert.Contains(w.ft.gameObject.name + " ", p.targetString);
            }
        }
        Assert.True(all.Length >= 15, $"{S}: a drawn chain holds at least 15 wagons");
        // The limit of 60 counts the player's own wagons: a train of 20 leaves room for 40.
        Assert.True(all.Length <= 60 - c.train.Real_wagon_count, $"{S}: the wagons fit the wagon limit");
        // the deliveries share out exactly the gathered wagons, each group on a stretch long enough for it
        var dropped = new List<TrainCollisionMain>();
        for (int q = 0; q < drops; q++)
        {
            var d = t[picks + 1 + q];
            Assert.InRange(d.station, 1, pa.stations.Length);
            float len = pa.calculate_station_legth(d.station - 1, d.path - 1);
            Assert.True(len > 0f, $"{S}: delivery {q} names a track");
            Assert.True(d.wagons_tc.Length >= 1, $"{S}: delivery {q} takes wagons");
            c.check_wagons_length(d.wagons_tc, 1e9f, 0, d.wagons_tc.Length, out float need);
            // Start and end are percentages of the track, with 3% slack. On a track of 1000, a
            // stretch from 20 to 60 gives 400 + 30 = 430, which holds wagons needing up to 422.
            Assert.True((d.end - d.start) / 100f * len + 0.03f * len >= need + 8f, $"{S}: delivery {q}'s stretch holds its {d.wagons_tc.Length} wagons");
            Assert.Equal(d.wagons_tc[0], d.wagons_tc_full[0]);
            dropped.AddRange(d.wagons_tc);
        }
        // Sorting both sides by hash code leaves out the order of gathering, yet a wagon left
        // behind or delivered twice still fails.
        Assert.Equal(all.OrderBy(w => w.GetHashCode()), dropped.OrderBy(w => w.GetHashCode()));
        // the route leads to the destination, the last delivery's track, far from the chain
        var r = c.routeComplexTask;
        Assert.True(r != null && r.point.Length >= 2, $"{S}: the route is kept");
        var dest = t[picks + drops];
        // The route may arrive from either side, so the nearer of the track's two ends is the one
        // measured.
        int a = pa.stations[dest.station - 1][2 * (dest.path - 1)], b = pa.stations[dest.station - 1][2 * (dest.path - 1) + 1];
        var end = pa.points[r.point[^1]];
        Assert.True(MathF.Min(Vector3.Distance(end, pa.points[a]), Vector3.Distance(end, pa.points[b])) < 150f, $"{S}: the route ends at the destination");
        var first = all[0].ftcur;
        Assert.True(Vector3.Distance(pa.points[a], first.pos) >= 5000f, $"{S}: the destination lies far away");
    }
}
