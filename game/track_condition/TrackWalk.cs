using System.Collections;
using System.Runtime.CompilerServices;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The walks the track-condition managers make along the track: moving a position a distance along
/// a line (every switch as if it stood in its base position), and the speed-limit walk over the
/// signal blocks around a damaged or rough stretch. A walk ends at a track end (-10) and after
/// <see cref="MaxSteps"/> points, so a line into a buffer stop or round a loop with too few signals
/// never stalls the game.
/// </summary>
public static class TrackWalk
{
    /// <summary>The most points one walk visits.</summary>
    public const int MaxSteps = 100_000;

    static Vector3 Toward(Vector3 from, Vector3 to, float d)
    {
        var dir = to - from;
        float m = dir.magnitude;
        return m > 0.00001f ? from + dir * (d / m) : from;
    }

    /// <summary>
    /// Moves <paramref name="pos"/> the distance <paramref name="d"/> along the line toward point
    /// <paramref name="cur"/> and on in direction <paramref name="increment"/>; <paramref name="point"/>
    /// is the point ahead of the result. At a track end the walk stops on the last point.
    /// </summary>
    public static Vector3 GetPos(PathAnalizer pa, int cur, int increment, float d, Vector3 pos, out int point)
    {
        var pts = pa.points;
        float c = (pos - pts[cur]).magnitude;
        if (d <= c) { point = cur; return Toward(pos, pts[cur], d); }
        int prev = cur;
        float remaining = d;
        for (int steps = 0; c < d; steps++)
        {
            int next = pa.get_next_point_without_switches_state(cur, increment);
            if (next < 0 || steps >= MaxSteps) { point = cur; return pts[cur]; }
            remaining = d - c;
            c += (pts[next] - pts[cur]).magnitude;
            prev = cur;
            cur = next;
        }
        point = cur;
        return Toward(pts[prev], pts[cur], remaining);
    }

    /// <summary>
    /// One limit walk from <paramref name="start"/> in direction <paramref name="increment"/>: at
    /// every signal point reached, <paramref name="atSignal"/> is called; the walk ends on the first
    /// signal met once at least two were counted and more than <paramref name="maxDist"/> was walked,
    /// at a track end or a buffer stop (whose link leads on only to where its dead end joins the
    /// network), or after <see cref="MaxSteps"/> points. It waits one frame after every
    /// <paramref name="pointsPerFrame"/> points.
    /// </summary>
    public static IEnumerator LimitWalk(PathAnalizer pa, int start, int increment, float maxDist, Action<int> atSignal, int pointsPerFrame = 5)
    {
        var pts = pa.points;
        var sem = pa.semaphore;
        var border = pa.station_border;
        float dist = 0;
        int signals = 0, cur = start;
        for (int steps = 1; steps <= MaxSteps; steps++)
        {
            int next = pa.get_next_point_without_switches_state(cur, increment);
            if (next < 0) yield break;
            dist += (pts[next] - pts[cur]).magnitude;
            bool last = false;
            if (sem[next] != -1)
            {
                atSignal(next);
                signals++;
                last = signals >= 2 && dist > maxDist;
            }
            cur = next;
            if (last || (border != null && next < border.Length && border[next] == -10)) yield break;
            if (steps % pointsPerFrame == 0) yield return null;
        }
    }
}

/// <summary>
/// The temporary speed limits laid on the network's signal blocks by track damage and rough track.
/// Each effect (one damage sign, one rough stretch) registers its limit at the signal points of its
/// walks; a block's live limit is then the lowest of its base limit and every effect on it, so
/// lifting one effect never lifts another's limit. The base is the network's
/// <c>speed_limit_in_block_init</c> (-1: no limit).
/// </summary>
public sealed class SpeedLimitEffects
{
    static readonly ConditionalWeakTable<PathAnalizer, SpeedLimitEffects> byNetwork = new();

    /// <summary>The effects on this network (one set per level).</summary>
    public static SpeedLimitEffects For(PathAnalizer pa) => byNetwork.GetValue(pa, p => new SpeedLimitEffects(p));

    /// <summary>Keys of effects: a damage sign and a rough stretch with the same pool index differ.</summary>
    public static int DamageKey(int objNum) => 1000 + objNum;
    public static int RoughnessKey(int objNum) => 2000 + objNum;

    readonly PathAnalizer pa;
    readonly Dictionary<int, Dictionary<int, int>> atPoint = new();
    readonly Dictionary<int, HashSet<int>> pointsOf = new();

    SpeedLimitEffects(PathAnalizer pa) { this.pa = pa; }

    /// <summary>Effect <paramref name="key"/> limits the block of signal point <paramref name="point"/> to <paramref name="limit"/>.</summary>
    public void Apply(int key, int point, int limit)
    {
        if (!atPoint.TryGetValue(point, out var e)) atPoint[point] = e = new Dictionary<int, int>();
        e[key] = limit;
        if (!pointsOf.TryGetValue(key, out var ps)) pointsOf[key] = ps = new HashSet<int>();
        ps.Add(point);
        Write(point);
    }

    /// <summary>Effect <paramref name="key"/> no longer limits the block of <paramref name="point"/>.</summary>
    public void Remove(int key, int point)
    {
        if (atPoint.TryGetValue(point, out var e)) e.Remove(key);
        if (pointsOf.TryGetValue(key, out var ps)) ps.Remove(point);
        Write(point);
    }

    /// <summary>Forgets every limit of effect <paramref name="key"/> without writing the table (the network's restart writes the bases).</summary>
    public void Forget(int key)
    {
        if (!pointsOf.TryGetValue(key, out var ps)) return;
        foreach (var p in ps) if (atPoint.TryGetValue(p, out var e)) e.Remove(key);
        pointsOf.Remove(key);
    }

    /// <summary>The signal points at which effect <paramref name="key"/> applies a limit.</summary>
    public IReadOnlyCollection<int> PointsOf(int key) => pointsOf.TryGetValue(key, out var ps) ? ps : Array.Empty<int>();

    /// <summary>The lowest of the base limit and every effect at the signal point (-1: none).</summary>
    public int Effective(int point)
    {
        var init = pa.speed_limit_in_block_init;
        int v = init != null && point < init.Length && init[point].Length > 0 ? init[point][0] : -1;
        if (atPoint.TryGetValue(point, out var e))
            foreach (var lim in e.Values)
                if (lim != -1 && (v == -1 || lim < v)) v = lim;
        return v;
    }

    void Write(int point)
    {
        var cur = pa.speed_limit_in_block;
        if (cur == null || point >= cur.Length || cur[point].Length == 0) return;
        cur[point][0] = Effective(point);
    }
}
