using System.Globalization;

namespace RailOps.Game;

/// <summary>
/// Checks a derived track network the way the game will walk it: every link leads somewhere in every
/// switch state, every point lies in a block or is a signal, station tracks end where the station list
/// says, each signal's alternatives are reached by throwing its listed switches, and no stretch as long
/// as the longest allowed train holds more points than a train's passed-points ring.
/// </summary>
public static class LevelCheck
{
    /// <summary>The longest wagon and locomotive any train of the game may have, in metres.</summary>
    public const double LongestWagon = 25, Locomotive = 30, CouplingGap = 0.4;
    /// <summary>Wagon limits a level may run at (60 and 100 from the menu, 140 at most); a train's ring holds 4 points per wagon.</summary>
    public static readonly int[] WagonLimits = { 60, 100, 140 };
    public static int PointsPassedCount(int wagonLimit) => 4 * wagonLimit;
    public static double LongestTrain(int wagonLimit) => wagonLimit * (LongestWagon + CouplingGap) + Locomotive;

    public sealed class Report
    {
        public List<string> Faults = new();
        public int Points, Switches, Blocks, Signals, Stations, StationTracks, ComplexBlocks;
        public int MostPointsInLongestTrain;
        /// <summary>Points no link reaches and that link nowhere (numbers a level leaves unused).</summary>
        public int Unused;
        public bool Ok => Faults.Count == 0;
    }

    /// <summary>One step as the game takes it; thrown picks the branch of a facing switchable switch.</summary>
    public static (int cur, int inc) Step(PathAnalizeSave t, int cur, int inc, bool thrown)
    {
        int w = t.is_switch[cur];
        if (w != -10 && t.switch_switcheable[w] && inc == t.switch_dir[w])
            return thrown ? (t.switch_targets[w][1], inc * t.switch_increment[w]) : (t.switch_targets[w][0], inc);
        int next = inc == 1 ? t.next_point[cur] : t.prev_point[cur];
        if (w != -10 && t.switch_state[w] != 0 && inc == t.switch_dir[w]) inc *= t.switch_increment[w];
        return (next, inc);
    }

    public static Report Run(PathAnalizeSave t, string derivedStations)
    {
        var r = new Report { Points = t.N, Switches = Enumerable.Range(0, t.S - 1).Count(w => t.switch_switcheable[w]), Blocks = t.max_block + 1, Signals = t.semaphore_count };
        r.ComplexBlocks = t.block_simple.Count(s => !s);
        void Fault(string s) { if (r.Faults.Count < 200) r.Faults.Add(s); }
        bool Valid(int p) => p >= 0 && p < t.N;

        // a number the tracks leave unused (a level's pinned numbers): no train can reach it, so the walks below leave it out
        bool Unused(int p) => p < t.unused.Length && t.unused[p];
        r.Unused = Enumerable.Range(0, t.N).Count(Unused);
        for (int p = 0; p < t.N; p++)
        {
            if (Unused(p)) continue;
            if (!Valid(t.prev_point[p]) || !Valid(t.next_point[p])) Fault($"point {p}: dead link ({t.prev_point[p]}, {t.next_point[p]})");
            if (t.block[p] < 0 && t.semaphore[p] < 0) Fault($"point {p}: neither in a block nor a signal");
        }
        for (int p = 0; p < t.N; p++)
            foreach (var d in new[] { 1, -1 })
                foreach (var thrown in new[] { false, true })
                {
                    if (Unused(p)) continue;
                    var (q, _) = Step(t, p, d, thrown);
                    if (!Valid(q)) Fault($"point {p}: stepping {d} {(thrown ? "thrown" : "straight")} leads off the track ({q})");
                }
        if (r.Faults.Count > 0) return r;

        // station track ends
        var lines = derivedStations.Replace("\r", "").Split('\n');
        r.Stations = int.Parse(lines[0], CultureInfo.InvariantCulture);
        for (int s = 1; s <= r.Stations; s++)
        {
            var body = lines[s];
            int bang = body.IndexOf('!');
            if (bang >= 0) body = body[..bang];
            var f = body.Split(':');
            int count = int.Parse(f[1], CultureInfo.InvariantCulture);
            for (int k = 0; k + 1 < count; k += 2)
            {
                int lo = int.Parse(f[2 + k], CultureInfo.InvariantCulture), hi = int.Parse(f[3 + k], CultureInfo.InvariantCulture);
                r.StationTracks++;
                if (!Valid(lo) || !Valid(hi)) { Fault($"station {s} track {k / 2 + 1}: end points {lo}, {hi} are not points"); continue; }
                if (t.station_border[lo] != 1) Fault($"station {s} track {k / 2 + 1}: lower end {lo} has border {t.station_border[lo]}, not 1");
                if (t.station_border[hi] != -1) Fault($"station {s} track {k / 2 + 1}: upper end {hi} has border {t.station_border[hi]}, not -1");
                if (t.station_number[lo] != s || t.station_path_number[lo] != k / 2 + 1) Fault($"station {s} track {k / 2 + 1}: end {lo} names station {t.station_number[lo]} track {t.station_path_number[lo]}");
            }
        }

        // alternatives: throwing the first k listed switches reaches alternative k
        for (int g = 0; g < t.N; g++)
        {
            int k = t.semaphore[g];
            if (k < 0) continue;
            CheckAlternatives(t, g, 1, t.semaphore_next[k], t.semaphore_switches_next[k], Fault);
            CheckAlternatives(t, g, -1, t.semaphore_prev[k], t.semaphore_switches_prev[k], Fault);
        }

        // spacing against the passed-points ring of the longest train
        foreach (var limit in WagonLimits)
        {
            double len = LongestTrain(limit);
            int ring = PointsPassedCount(limit);
            for (int p = 0; p < t.N; p++)
                foreach (var d in new[] { 1, -1 })
                    foreach (var thrown in new[] { false, true })
                    {
                        if (Unused(p)) continue;
                        int cur = p, inc = d, count = 1;
                        double run = 0;
                        while (count <= ring + 1)
                        {
                            var (q, qi) = Step(t, cur, inc, thrown);
                            run += (t.points[q] - t.points[cur]).magnitude;
                            if (run > len) break;
                            count++;
                            cur = q; inc = qi;
                        }
                        if (count > r.MostPointsInLongestTrain && limit == WagonLimits[0]) r.MostPointsInLongestTrain = count;
                        if (count > ring) { Fault($"point {p}: {count} points within {len:0} m in direction {d}, more than a {limit}-wagon train's {ring}"); goto nextLimit; }
                    }
            nextLimit:;
        }
        return r;
    }

    static void CheckAlternatives(PathAnalizeSave t, int g, int d, List<int> alts, List<int> switches, Action<string> fault)
    {
        if (switches.Count > alts.Count - 1)
        {
            fault($"signal at point {g} direction {d}: {switches.Count} facing switches for {alts.Count} alternatives (two facing switches in line: put a signal between them)");
            return;
        }
        for (int a = 0; a < alts.Count; a++)
        {
            var thrown = new HashSet<int>(switches.Take(a));
            int cur = g, inc = d;
            for (int steps = 0; ; steps++)
            {
                int w = t.is_switch[cur];
                bool th = w != -10 && thrown.Contains(w);
                (cur, inc) = Step(t, cur, inc, th);
                if (t.semaphore[cur] >= 0) break;
                if (steps > PathAnalizeSave.WalkLimit) { cur = -1; break; }
            }
            if (cur != alts[a]) fault($"signal at point {g} direction {d}: alternative {a} should reach point {alts[a]}, the switches lead to {cur}");
        }
    }
}
