using System.Globalization;
using System.Text;
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Network;

/// <summary>
/// Writes "_path" and "_stations" text for a network described by hand: points with their links,
/// blocks, paths and signals, switches (each switch's branch ending in a fixed junction, as the
/// derivation tool writes them), station track ends and guards. The signal alternatives are walked
/// the way the derivation tool walks them, with the switches straight.
/// </summary>
public sealed class TrackBuilder
{
    public sealed class Pt
    {
        public float x, y, z;
        public int prev = -10, next = -10, sw = -10, path = -1, block = -1, elec = 1, border;
        public bool signal;
        public int stType, stSide = 1, stNum, stTrack;
        public float under;
    }
    public sealed class Sw
    {
        public int point, inc = 1, state, side, dir, straight, diverging, nextStraight = -10, nextDiv = -10, pre = -10, preInc, nextPath = -1, shock = -10, block = -1, cls;
        public bool switchable, same;
        public int[] stationPoints; public int split; public int stType;
    }

    public readonly List<Pt> P = new();
    public readonly List<Sw> S = new();
    public readonly List<(bool simple, int[] sw, int[] paths)> Blocks = new();
    public int PathCount;
    public readonly List<(int[] ends, int usage)> Stations = new();
    public readonly List<(int block, int[] points, int[] entrance, int[] station)> Guards = new();
    public bool Metro, SideStations;
    public bool TrailingEmptySwitchRow = true;

    public int Add(float x, float z, int block = -1, int path = -1, bool signal = false)
    {
        P.Add(new Pt { x = x, z = z, block = block, path = path, signal = signal });
        return P.Count - 1;
    }
    /// <summary>a -> b in direction +1.</summary>
    public void Link(int a, int b) { P[a].next = b; P[b].prev = a; }
    public void Chain(int from, int to) { for (int i = from; i < to; i++) Link(i, i + 1); }

    /// <summary>A switchable switch at point p facing dir with its straight and diverging targets.</summary>
    public int Switch(int p, int dir, int straight, int diverging, int inc = 1, int cls = 0)
    {
        S.Add(new Sw { point = p, dir = dir, straight = straight, diverging = diverging, inc = inc, switchable = true, cls = cls, block = P[p].block });
        P[p].sw = S.Count - 1;
        return S.Count - 1;
    }
    /// <summary>The fixed junction at a branch's tail point: state 1, zero targets.</summary>
    public int Junction(int t, int dir, int inc)
    {
        S.Add(new Sw { point = t, dir = dir, inc = inc, state = 1, switchable = false, block = P[t].block });
        P[t].sw = S.Count - 1;
        return S.Count - 1;
    }
    public void StationEnd(int p, int border, int type, int station, int track, int side = 1)
    { var q = P[p]; q.border = border; q.stType = type; q.stNum = station; q.stTrack = track; q.stSide = side; }
    public void Terminal(int p) { P[p].border = -10; }

    // ---- the derivation walk, on the builder's own arrays, switches straight ----
    (int p, int inc) Step(int p, int inc)
    {
        var q = P[p];
        int n = inc == 1 ? q.next : q.prev;
        if (q.sw != -10) { var w = S[q.sw]; if (w.state != 0 && w.dir == inc) inc *= w.inc; }
        return (n, inc);
    }

    (List<(int sig, bool change, int bp)> alts, List<int> sws) Walk(int g, int d)
    {
        var alts = new List<(int, bool, int)>();
        var sws = new List<int>();
        int p = g, inc = d;
        (int p, int inc, int w)? last = null;
        for (int guard = 0; guard < 5000; guard++)
        {
            var (np, ni) = Step(p, inc);
            if (np < 0)
            {   // outward from a buffer stop: the stop itself
                if (guard == 0) { alts.Add((g, false, -10)); return (alts, sws); }
                throw new InvalidOperationException($"walk from signal point {g} runs off the track at {p}");
            }
            p = np; inc = ni;
            var x = P[p];
            if (x.sw != -10 && S[x.sw].switchable && S[x.sw].dir == inc) { sws.Add(x.sw); last = (p, inc, x.sw); }
            if (x.signal)
            {
                alts.Add((p, inc != d, Step(p, inc).p));
                if (last == null) return (alts, sws);
                var (lp, li, lw) = last.Value;
                last = null;
                p = S[lw].diverging; inc = li * S[lw].inc;
                if (P[p].signal) { alts.Add((p, inc != d, Step(p, inc).p)); return (alts, sws); }
            }
        }
        throw new InvalidOperationException("endless walk");
    }

    static string F(float f) => f.ToString(CultureInfo.InvariantCulture);
    static string B(bool b) => b ? "True" : "False";

    public string PathText(string newline = "\n")
    {
        var sb = new StringBuilder();
        void Line(string s) { sb.Append(s).Append(newline); }
        var sig = new Dictionary<int, int>();
        for (int i = 0; i < P.Count; i++) if (P[i].signal) sig[i] = sig.Count;
        Line(P.Count.ToString());
        for (int i = 0; i < P.Count; i++)
        {
            var q = P[i];
            var l = $"{i}:{F(q.x)}:{F(q.y)}:{F(q.z)}:{q.prev}:{q.next}:{q.sw}:{q.path}:{q.block}:{(q.signal ? sig[i] : -1)}:{q.elec}:{q.border}";
            if (q.border != 0) l += $":{q.stType}:{q.stSide}:{q.stNum}:{q.stTrack}";
            if (Metro) l += ":" + q.under.ToString("0.0", CultureInfo.InvariantCulture);
            Line(l);
        }
        Line((S.Count + (TrailingEmptySwitchRow ? 1 : 0)).ToString());
        for (int w = 0; w < S.Count; w++)
        {
            var s = S[w];
            var l = $"{w}:{s.point}:{s.inc}:{B(s.switchable)}:{s.state}:{B(s.same)}:{s.side}:{(s.switchable ? s.straight : 0)}:{(s.switchable ? s.diverging : 0)}:{s.dir}:{s.nextStraight}:{s.nextDiv}:{s.pre}:{s.preInc}:{s.nextPath}:{s.shock}:{s.block}:{s.cls}";
            if (SideStations && s.cls == 7) l += ":" + string.Join(":", s.stationPoints.Append(s.split).Append(s.stType));
            Line(l);
        }
        if (TrailingEmptySwitchRow) Line($"{S.Count}:0:0:False:0:False:0:0:0:0:0:0:0:0:0:0:0:0");
        Line(Blocks.Count.ToString());
        Line(PathCount.ToString());
        for (int b = 0; b < Blocks.Count; b++)
        {
            var (simple, sw, paths) = Blocks[b];
            Line(simple ? $"{b}:True:{sw.Length}" : $"{b}:False:{sw.Length}:{string.Join(":", sw.Append(paths.Length).Concat(paths))}");
        }
        Line(sig.Count.ToString());
        foreach (var (p, k) in sig)
        {
            var (pa, ps) = Walk(p, -1);
            var (na, ns) = Walk(p, 1);
            var l = new StringBuilder($"{k}:{pa.Count}:{na.Count}");
            foreach (var a in pa) l.Append($":{a.sig}:{B(a.change)}:{a.bp}");
            foreach (var w in ps) l.Append($":{w}");
            foreach (var a in na) l.Append($":{a.sig}:{B(a.change)}:{a.bp}");
            foreach (var w in ns) l.Append($":{w}");
            Line(l.ToString());
        }
        if (SideStations)
        {
            Line(Guards.Count.ToString());
            foreach (var g in Guards)
                Line($"{g.block}:{g.points.Length}:{string.Join(":", g.points.Append(g.entrance.Length).Concat(g.entrance).Concat(g.station))}".Replace("::", ":"));
        }
        return sb.ToString();
    }

    public string StationsText(string newline = "\n")
    {
        var sb = new StringBuilder();
        sb.Append(Stations.Count).Append(newline);
        for (int s = 0; s < Stations.Count; s++)
            sb.Append($"{s + 1}:{Stations[s].ends.Length}:{string.Join(":", Stations[s].ends)}!{Stations[s].usage}").Append(newline);
        return sb.ToString();
    }
}

/// <summary>
/// The test network. A main loop (points 0..39, 20 m apart along x) with a passing loop (40..49)
/// whose two tracks form the two-track passenger station 1 (track 1: 5..9, track 2: 42..46); a
/// double-track stretch where a separate track T (50..58, buffer stops at both ends) runs beside
/// the main track 20..26 with one crossover (59..63) inside the complex block 5; and the one-track
/// depot station 2 ("!1", track 65..69) numbered from its buffer stop 64 towards the main line, so
/// its junction reverses the direction of numbering.
/// </summary>
public static class Fixture
{
    // switch numbers, in the order the derivation tool numbers them (by point)
    public const int SwA = 0, SwB = 1, SwX1 = 2, SwD = 3, JA = 4, JB = 5, SwX2 = 6, JX1 = 7, JX2 = 8, JD = 9;
    public const int ComplexBlock = 5;
    // paths of the complex block
    public const int PathMain = 7, PathT = 8, PathCross = 9;

    public static TrackBuilder Build()
    {
        var t = new TrackBuilder();
        // main loop 0..39
        int[] blockOf = new int[40], pathOf = new int[40];
        var signals = new HashSet<int> { 0, 5, 9, 14, 19, 27, 33 };
        (int from, int to, int block, int path)[] runs =
        {
            (1, 4, 0, 0), (6, 8, 1, 2), (10, 13, 3, 4), (15, 18, 4, 6), (20, 26, 5, 7), (28, 32, 6, 10), (34, 39, 7, 11),
        };
        for (int i = 0; i < 40; i++) { blockOf[i] = -1; pathOf[i] = -1; }
        foreach (var r in runs) for (int i = r.from; i <= r.to; i++) { blockOf[i] = r.block; pathOf[i] = r.path; }
        for (int i = 0; i < 40; i++) t.Add(20 * i, 0, blockOf[i], pathOf[i], signals.Contains(i));
        t.Chain(0, 39);
        t.Link(39, 0);

        // passing loop 40..49: 40 the tail at A (point 3), 49 the tail at B (point 11)
        float[] lx = { 60, 80, 100, 120, 140, 160, 180, 200, 210, 220 };
        float[] lz = { 0, 5, 10, 10, 10, 10, 10, 10, 5, 0 };
        int[] lb = { 0, 0, -1, 2, 2, 2, -1, 3, 3, 3 };
        int[] lp = { 1, 1, -1, 3, 3, 3, -1, 5, 5, 5 };
        for (int k = 0; k < 10; k++) t.Add(lx[k], lz[k], lb[k], lp[k], k == 2 || k == 6);
        t.Chain(40, 49);
        t.P[40].prev = 2;
        t.P[49].next = 12;

        // track T 50..58 beside 20..26, buffer stops at 50 and 58
        for (int k = 0; k < 9; k++) t.Add(380 + 20 * k, -10, k == 0 || k == 8 ? -1 : 5, k == 0 || k == 8 ? -1 : PathT, k == 0 || k == 8);
        t.Chain(50, 58);
        // crossover 59..63 from 22 (main) to 55 (T)
        float[] cx = { 440, 450, 460, 470, 480 }, cz = { 0, -3, -5, -8, -10 };
        for (int k = 0; k < 5; k++) t.Add(cx[k], cz[k], 5, PathCross);
        t.Chain(59, 63);
        t.P[59].prev = 21;
        t.P[63].next = 56;

        // depot 64..72: 64 the buffer stop, 65..69 the depot track, 72 the tail at D (point 36)
        for (int k = 64; k <= 72; k++)
        {
            int block = k >= 66 && k <= 68 ? 8 : k >= 70 ? 7 : -1;
            int path = k >= 66 && k <= 68 ? 13 : k >= 70 ? 12 : -1;
            t.Add(720 + 20 * (72 - k), k == 72 ? 0 : k == 71 ? 10 : 20, block, path, k <= 65 || k == 69);
        }
        t.Chain(64, 72);
        t.P[72].next = 35;

        // switches in point order, then their junctions
        t.Switch(3, 1, 4, 41);
        t.Switch(11, -1, 10, 48);
        t.Switch(22, 1, 23, 60);
        t.Switch(36, 1, 37, 71, inc: -1, cls: 1);
        t.Junction(40, -1, 1);
        t.Junction(49, 1, 1);
        t.Switch(55, -1, 54, 62);
        t.Junction(59, -1, 1);
        t.Junction(63, 1, 1);
        t.Junction(72, 1, -1);
        t.S[SwA].nextPath = 1; t.S[SwA].pre = 0; t.S[SwA].preInc = 1; t.S[SwA].shock = 41;
        t.S[SwB].nextPath = 5; t.S[SwB].pre = 14; t.S[SwB].preInc = -1; t.S[SwB].shock = 47;
        t.S[SwX1].nextPath = PathCross; t.S[SwX1].pre = 19; t.S[SwX1].preInc = 1; t.S[SwX1].shock = 63;
        t.S[SwX2].nextPath = PathCross; t.S[SwX2].pre = 58; t.S[SwX2].preInc = -1; t.S[SwX2].shock = 59;
        t.S[SwD].nextPath = 12; t.S[SwD].pre = 33; t.S[SwD].preInc = 1; t.S[SwD].shock = 70;

        // blocks: all simple except the double-track block
        t.PathCount = 14;
        for (int b = 0; b < 9; b++) t.Blocks.Add((true, b switch { 0 => new[] { SwA }, 3 => new[] { SwB }, 7 => new[] { SwD }, _ => Array.Empty<int>() }, Array.Empty<int>()));
        t.Blocks[ComplexBlock] = (false, new[] { SwX1, SwX2 }, new[] { PathMain, PathT, PathCross });

        // stations: borders +1 at the lower end, -1 at the upper end; buffer stops -10
        t.StationEnd(5, 1, 1, 1, 1); t.StationEnd(9, -1, 1, 1, 1);
        t.StationEnd(42, 1, 1, 1, 2, side: -1); t.StationEnd(46, -1, 1, 1, 2, side: -1);
        t.StationEnd(65, 1, 3, 2, 1); t.StationEnd(69, -1, 3, 2, 1);
        t.Terminal(50); t.Terminal(58); t.Terminal(64);
        t.Stations.Add((new[] { 5, 9, 42, 46 }, 0));
        t.Stations.Add((new[] { 65, 69 }, 1));
        // the depot is not electrified
        for (int k = 64; k <= 72; k++) t.P[k].elec = 0;
        return t;
    }

    /// <summary>A network loaded straight from the fixture's text (no scene).</summary>
    public static PathAnalizer Load(TrackBuilder t = null, string newline = "\n")
    {
        t ??= Build();
        var pa = new GameObject("path").AddComponent<Bare>();
        pa.metroOnMap = t.Metro;
        pa.sidePassengerStations = t.SideStations;
        pa.ReadTrackFiles(t.PathText(newline), t.StationsText(newline), "terrain/test_path", "terrain/test_stations");
        pa.SetStationPointsArray();
        return pa;
    }

    /// <summary>The network without its wake-up, for tests that read files into it by hand.</summary>
    public sealed class Bare : PathAnalizer
    {
        public override void Awake() { }
    }
}
