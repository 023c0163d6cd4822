using System.Globalization;
using System.Text;

namespace RailOps.Game;

/// <summary>
/// Snow clusters: groups of track lines side by side on which the game lays snowdrift fields, track
/// damage and rough track. In a level description:
///
///     cluster LENGTH TRACK CH WAY [TRACK CH WAY ...] [between F]
///
/// Each line starts at the track's point nearest the chainage and runs "up" (toward growing
/// chainage) or "down" for LENGTH metres; F is where a drift field starts on the first segment (a
/// fraction, -1 for a random one, the default). The designer writes "terrain/LEVEL_snow_clusters.txt"
/// and checks every line on the derived network (<see cref="SnowClusterCheck"/>).
/// </summary>
public sealed partial class LevelDesigner
{
    public sealed class ClusterLine { public string track; public double ch; public bool up; public int point = -1, inc; }
    public sealed class Cluster { public int line; public double length; public float between = -1f; public List<ClusterLine> lines = new(); }
    readonly List<Cluster> clusters = new();

    void ParseCluster(string[] t, int ln, Func<int, string, double> num)
    {
        // cluster LENGTH TRACK CH WAY [TRACK CH WAY ...] [between F]
        var c = new Cluster { line = ln, length = num(1, "length") };
        int k = 2;
        while (k < t.Length && t[k] != "between")
        {
            if (k + 2 >= t.Length) throw Err(ln, "a cluster line is TRACK CH up|down");
            var way = t[k + 2];
            if (way is not ("up" or "down")) throw Err(ln, $"a cluster line runs up or down, not \"{way}\"");
            c.lines.Add(new ClusterLine { track = t[k], ch = num(k + 1, "chainage"), up = way == "up" });
            k += 3;
        }
        if (k < t.Length)
        {
            if (k + 1 >= t.Length || k + 2 < t.Length) throw Err(ln, "\"between\" takes one value, last");
            c.between = (float)num(k + 1, "between");
        }
        if (c.lines.Count == 0) throw Err(ln, "a cluster needs at least one track line");
        clusters.Add(c);
    }

    /// <summary>The clusters with their start points and directions in the point numbering.</summary>
    public IReadOnlyList<Cluster> Clusters => clusters;

    void WriteClusters(DesignedLevel lvl)
    {
        if (clusters.Count == 0) return;
        var sb = new StringBuilder();
        foreach (var c in clusters)
        {
            foreach (var l in c.lines)
            {
                var tr = FindTrack(l.track, c.line);
                var p = NearestPoint(l.track, l.ch, c.line);
                l.point = p.id;
                // the numbering runs with the chainage on an "up" track
                l.inc = l.up == tr.up ? 1 : -1;
                sb.Append(l.point).Append(':').Append(l.inc).Append(':').Append(c.between.ToString("0.###", CultureInfo.InvariantCulture)).Append(':');
            }
            sb.Append(c.length.ToString("0.###", CultureInfo.InvariantCulture)).Append('\n');
        }
        lvl.DataFiles[SnowClusters.ResourceName(levelName) + ".txt"] = sb.ToString();
        lvl.Clusters = clusters.ToList();
    }
}

/// <summary>
/// The designer's check of the snow clusters on the derived network, the way the game walks them
/// (the links with every switch in its base position): each line must be walkable for its length
/// from its start without reaching a track end or a buffer stop; and where track damage and rough
/// track may be laid on it (its start is not on a station), a damage's placement tests must be able
/// to pass somewhere on it (a segment longer than 30), and the speed-limit walks from every point of
/// it must end: at a buffer stop, or at a signal once two were met and more than 1000 walked (a loop
/// with too few signals would keep them walking).
/// </summary>
public static class SnowClusterCheck
{
    public const double DamageReach = 1000, SegmentEnds = 15;

    static int Next(PathAnalizeSave t, int p, int inc) => inc == 1 ? t.next_point[p] : t.prev_point[p];

    static bool OnStation(PathAnalizeSave t, int point, int n)
    {
        for (int pass = 0; pass < 2; pass++)
        {
            int d = pass == 0 ? 1 : -1, p = point;
            bool met = false;
            for (int k = 0; k < n && p >= 0 && p < t.N; k++)
            {
                if (t.station_border[p] != 0) { met = true; break; }
                p = Next(t, p, d);
            }
            if (!met) return false;
        }
        return true;
    }

    /// <summary>Null when the limit walk from p in direction inc is sound, else what it meets.</summary>
    static string LimitWalk(PathAnalizeSave t, int p, int inc)
    {
        double dist = 0;
        int signals = 0;
        for (int steps = 0; steps < TrackWalk.MaxSteps; steps++)
        {
            int q = Next(t, p, inc);
            if (q < 0) return "reaches the end of the track";
            dist += (t.points[q] - t.points[p]).magnitude;
            if (t.semaphore[q] != -1)
            {
                signals++;
                if (signals >= 2 && dist > DamageReach) return null;
            }
            if (t.station_border[q] == -10) return null;
            p = q;
        }
        return $"meets no second signal beyond {DamageReach:0} m within {TrackWalk.MaxSteps} points";
    }

    public static void Check(PathAnalizeSave t, IReadOnlyList<LevelDesigner.Cluster> clusters, string file)
    {
        foreach (var c in clusters)
            for (int i = 0; i < c.lines.Count; i++)
            {
                var l = c.lines[i];
                string where = $"cluster line {i + 1} ({l.track} {l.ch.ToString("0.#", CultureInfo.InvariantCulture)} {(l.up ? "up" : "down")})";
                LevelDesignException Fail(string why) => new(file, c.line, $"{where}: {why}");
                // the walk over the line's length
                var visited = new List<int> { l.point };
                int p = l.point;
                double d = 0, longest = 0;
                while (d < c.length)
                {
                    int q = Next(t, p, l.inc);
                    if (q < 0) throw Fail($"the track ends {d:0} m from its start, short of its {c.length:0} m");
                    if (t.station_border[q] == -10) throw Fail($"runs into the buffer stop at point {q} {d:0} m from its start, short of its {c.length:0} m");
                    double seg = (t.points[q] - t.points[p]).magnitude;
                    longest = Math.Max(longest, seg);
                    d += seg;
                    p = q;
                    visited.Add(p);
                }
                if (OnStation(t, l.point, 3)) continue;
                // a line the damage may be laid on
                if (longest <= 2 * SegmentEnds) throw Fail($"no segment is longer than {2 * SegmentEnds:0} m, so no damage can ever be placed on it (its start is not on a station)");
                foreach (var v in visited)
                    foreach (var inc in new[] { 1, -1 })
                        if (LimitWalk(t, v, inc) is { } why)
                            throw Fail($"the speed-limit walk from point {v} toward {(inc == 1 ? "higher" : "lower")} numbers {why}");
            }
    }
}
