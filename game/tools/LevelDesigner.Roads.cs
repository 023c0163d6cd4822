using System.Globalization;
using System.Text;
using N = RailOps.Game.LevelTemplateNames;

namespace RailOps.Game;

/// <summary>
/// Roads of a level description: each road is a two-lane road through its waypoints (corners
/// rounded), driven on the right; its lanes join in a turn at both ends, so every road is one loop
/// of the road graph. Wherever a road crosses track the designer puts a level crossing with its own
/// road block, shared by both lanes; the ground follows the road, and the road climbs to the rails
/// at a crossing. Checks: a crossing stands square to the track on a straight piece of road, on
/// track blocks clear of switches and signals; roads keep off buildings, water and the track
/// elsewhere; the block before every crossing leaves room to stop from top speed.
/// </summary>
public sealed partial class LevelDesigner
{
    public const double LaneOffset = 1.75, RoadHalfWidth = 3.5;
    /// <summary>Road points of a crossing's block lie within this distance of its centre, along the road.</summary>
    public const double CrossingHalf = 11;
    /// <summary>The crossing's deck: within this distance of its centre the road lies at rail height.</summary>
    const double DeckHalf = 9, RampLength = 8;
    /// <summary>The deck lies this far below the rail heads, so the rails show through the road.</summary>
    const double DeckBelowRail = 0.05;
    /// <summary>The most a crossing may span across the tracks it crosses (its arms stand just beyond).</summary>
    const double MaxCrossingSpan = 12;
    const double RoadStepStraight = 8, RoadStepCurve = 3, RoadStepCrossing = 2, CrossingDense = 30;
    /// <summary>
    /// Round a crossing's block: the boundary point 1.2 beyond it, and the block before it ending
    /// <see cref="ApproachEnd"/> before it. A vehicle stops 4 before the block, and it watches the
    /// block only until its head passes the last point before the boundary, so that point must lie
    /// nearer the block than its stop: else a vehicle that stops there passes it and drives through.
    /// </summary>
    public const double BoundaryGap = 1.2, ApproachEnd = 2.5;
    /// <summary>Room a road keeps from track centre lines away from its crossings, and from buildings.</summary>
    const double RoadTrackRoom = 7.5, RoadBuildingRoom = 3;
    /// <summary>Where a vehicle comes back on a road, along the incoming lane from the road's end.</summary>
    const double RespawnIn = 20;
    const string CrossingTemplate = N.Crossing, CrossingSign = N.CrossingSign;

    sealed class Road
    {
        public string name; public int line; public double width = 7, radius = 30;
        public List<(double x, double z, int line)> way = new();
        // the centre line, sampled every metre: position, arc length, unit direction
        public List<(double x, double z, double s, double dx, double dz)> fine = new();
        public List<RoadCrossing> crossings = new();
        public double[] height;                      // road height per fine sample
    }
    sealed class RoadCrossing
    {
        public double s, x, z, y, dx, dz; public int block; public int line;
    }

    readonly List<Road> roads = new();
    readonly List<(string kind, int count, int line)> traffic = new();
    Road curRoad;

    /// <summary>Parses a road statement; false when the line is not one.</summary>
    bool ParseRoad(string[] t, int ln, Func<int, double> num, Func<int, string> word)
    {
        switch (t[0])
        {
            case "road":
            {
                curRoad = new Road { name = word(1), line = ln };
                for (int k = 2; k < t.Length; k++)
                {
                    switch (t[k])
                    {
                        case "width": curRoad.width = num(++k); break;
                        case "radius": curRoad.radius = num(++k); break;
                        default: throw Err(ln, $"unknown road option \"{t[k]}\"");
                    }
                }
                if (roads.Any(r => r.name == curRoad.name)) throw Err(ln, $"road {curRoad.name} is defined twice");
                if (curRoad.radius < 8) throw Err(ln, "a road's corner radius is 8 or more");
                roads.Add(curRoad);
                return true;
            }
            case "at":
                if (curRoad == null) throw Err(ln, "\"at\" outside a road");
                curRoad.way.Add((num(1), num(2), ln));
                return true;
            case "by":
            {
                // by TRACK CH OFFSET: OFFSET metres to the right of the track's centre line at chainage CH
                if (curRoad == null) throw Err(ln, "\"by\" outside a road");
                var tr = FindTrack(word(1), ln);
                if (tr.isLink) throw Err(ln, $"{tr.name} is a link; name a track");
                double ch = num(2), off = num(3);
                if (ch < tr.s0 || ch > tr.s1) throw Err(ln, $"chainage {ch} lies outside track {tr.name} ({tr.s0} to {tr.s1})");
                var p = Pose(tr.align, ch, ln);
                var r = Right(p.h);
                double o = tr.offset + off;
                curRoad.way.Add((R(p.x + r.x * o), R(p.z + r.z * o), ln));
                return true;
            }
            case "cars":
                if ((t.Length - 1) % 2 != 0 || t.Length < 3) throw Err(ln, "cars KIND COUNT [KIND COUNT ...]");
                for (int k = 1; k < t.Length; k += 2)
                {
                    if (!VehicleTemplates.Kinds.Any(v => v.name == t[k])) throw Err(ln, $"no vehicle kind \"{t[k]}\" (kinds: {string.Join(", ", VehicleTemplates.Kinds.Select(v => v.name))})");
                    double c = num(k + 1);
                    if (c < 0 || c != Math.Floor(c)) throw Err(ln, $"\"{t[k + 1]}\" is not a count");
                    traffic.Add((t[k], (int)c, ln));
                }
                return true;
        }
        return false;
    }

    // ---------------------------------------------------------------- geometry

    void RoadCentreLine(Road rd)
    {
        if (rd.way.Count < 2) throw Err(rd.line, $"road {rd.name} needs two waypoints or more");
        var w = rd.way;
        // corners: a circular arc of the road's radius (smaller where the legs are short) tangent to both legs
        var path = new List<(double x, double z)> { (w[0].x, w[0].z) };
        for (int i = 1; i < w.Count - 1; i++)
        {
            double ax = w[i].x - w[i - 1].x, az = w[i].z - w[i - 1].z, bx = w[i + 1].x - w[i].x, bz = w[i + 1].z - w[i].z;
            double la = Math.Sqrt(ax * ax + az * az), lb = Math.Sqrt(bx * bx + bz * bz);
            if (la < 1 || lb < 1) throw Err(w[i].line, "two waypoints of a road lie on each other");
            ax /= la; az /= la; bx /= lb; bz /= lb;
            double turn = Math.Acos(Math.Clamp(ax * bx + az * bz, -1, 1));
            if (turn > Math.PI * 0.75) throw Err(w[i].line, "a road turns back on itself here (more than 135 degrees)");
            if (turn < 1e-4) { path.Add((w[i].x, w[i].z)); continue; }
            double tlen = rd.radius * Math.Tan(turn / 2), rad = rd.radius;
            double room = Math.Min(la, lb) * 0.45;
            if (tlen > room) { tlen = room; rad = tlen / Math.Tan(turn / 2); }
            double sx = w[i].x - ax * tlen, sz = w[i].z - az * tlen, ex = w[i].x + bx * tlen, ez = w[i].z + bz * tlen;
            double side = ax * bz - az * bx;       // > 0: the road turns left (toward -right)
            // centre of the arc: from the start point, perpendicular toward the inside of the turn
            var (rx, rz) = (az, -ax);               // right of the first leg
            double sign = side > 0 ? -1 : 1;
            double cx = sx + rx * rad * sign, cz = sz + rz * rad * sign;
            double a0 = Math.Atan2(sz - cz, sx - cx), a1 = Math.Atan2(ez - cz, ex - cx);
            double da = a1 - a0;
            while (da > Math.PI) da -= 2 * Math.PI;
            while (da < -Math.PI) da += 2 * Math.PI;
            int n = Math.Max(2, (int)Math.Ceiling(Math.Abs(da) * rad / 1.0));
            for (int k = 0; k <= n; k++)
            {
                double a = a0 + da * k / n;
                path.Add((cx + Math.Cos(a) * rad, cz + Math.Sin(a) * rad));
            }
        }
        path.Add((w[^1].x, w[^1].z));
        // resample every metre
        rd.fine.Clear();
        double s = 0;
        rd.fine.Add((path[0].x, path[0].z, 0, 0, 0));
        for (int i = 1; i < path.Count; i++)
        {
            double dx = path[i].x - path[i - 1].x, dz = path[i].z - path[i - 1].z, len = Math.Sqrt(dx * dx + dz * dz);
            if (len < 1e-9) continue;
            int n = Math.Max(1, (int)Math.Ceiling(len));
            for (int k = 1; k <= n; k++)
            {
                double t = (double)k / n;
                rd.fine.Add((path[i - 1].x + dx * t, path[i - 1].z + dz * t, s + len * t, 0, 0));
            }
            s += len;
        }
        // directions from the neighbours
        for (int i = 0; i < rd.fine.Count; i++)
        {
            var a = rd.fine[Math.Max(0, i - 1)]; var b = rd.fine[Math.Min(rd.fine.Count - 1, i + 1)];
            double dx = b.x - a.x, dz = b.z - a.z, l = Math.Sqrt(dx * dx + dz * dz);
            rd.fine[i] = (rd.fine[i].x, rd.fine[i].z, rd.fine[i].s, dx / l, dz / l);
        }
    }

    (double x, double z, double dx, double dz) At(Road rd, double s)
    {
        var f = rd.fine;
        int lo = 0, hi = f.Count - 1;
        if (s <= 0) return (f[0].x, f[0].z, f[0].dx, f[0].dz);
        if (s >= f[hi].s) return (f[hi].x, f[hi].z, f[hi].dx, f[hi].dz);
        while (hi - lo > 1) { int m = (lo + hi) / 2; if (f[m].s <= s) lo = m; else hi = m; }
        double t = (s - f[lo].s) / Math.Max(1e-9, f[hi].s - f[lo].s);
        double dx = f[lo].dx + (f[hi].dx - f[lo].dx) * t, dz = f[lo].dz + (f[hi].dz - f[lo].dz) * t, l = Math.Sqrt(dx * dx + dz * dz);
        return (f[lo].x + (f[hi].x - f[lo].x) * t, f[lo].z + (f[hi].z - f[lo].z) * t, dx / l, dz / l);
    }

    double HeightOn(Road rd, double s)
    {
        double fi = Math.Clamp(s, 0, rd.fine[^1].s);
        int i = Math.Min(rd.fine.Count - 1, (int)Math.Floor(fi));
        // fine samples are one metre apart along the road: index i is about arc length i
        while (i > 0 && rd.fine[i].s > fi) i--;
        while (i + 1 < rd.fine.Count && rd.fine[i + 1].s <= fi) i++;
        if (i + 1 >= rd.fine.Count) return rd.height[i];
        double t = (fi - rd.fine[i].s) / Math.Max(1e-9, rd.fine[i + 1].s - rd.fine[i].s);
        return rd.height[i] + (rd.height[i + 1] - rd.height[i]) * t;
    }

    static bool Cross(double ax, double az, double bx, double bz, double cx, double cz, double ex, double ez, out double t, out double u)
    {
        double rx = bx - ax, rz = bz - az, sx = ex - cx, sz = ez - cz;
        double den = rx * sz - rz * sx;
        t = u = 0;
        if (Math.Abs(den) < 1e-12) return false;
        t = ((cx - ax) * sz - (cz - az) * sx) / den;
        u = ((cx - ax) * rz - (cz - az) * rx) / den;
        return t >= 0 && t <= 1 && u >= 0 && u <= 1;
    }

    void FindCrossings(Road rd)
    {
        var hits = new List<(double s, Pt a, Pt b, double tu)>();
        foreach (var tr in tracks)
            for (int i = 0; i + 1 < tr.all.Count; i++)
            {
                Pt a = tr.all[i], b = tr.all[i + 1];
                for (int k = 0; k + 1 < rd.fine.Count; k++)
                {
                    var p = rd.fine[k]; var q = rd.fine[k + 1];
                    if (Math.Max(p.x, q.x) < Math.Min(a.x, b.x) - 1 || Math.Min(p.x, q.x) > Math.Max(a.x, b.x) + 1
                        || Math.Max(p.z, q.z) < Math.Min(a.z, b.z) - 1 || Math.Min(p.z, q.z) > Math.Max(a.z, b.z) + 1) continue;
                    if (Cross(p.x, p.z, q.x, q.z, a.x, a.z, b.x, b.z, out var t, out var u))
                        hits.Add((p.s + (q.s - p.s) * t, a, b, u));
                }
            }
        hits.Sort((x, y) => x.s.CompareTo(y.s));
        int h = 0;
        while (h < hits.Count)
        {
            int e = h;
            while (e + 1 < hits.Count && hits[e + 1].s - hits[e].s < 15) e++;
            double s0 = hits[h].s, s1 = hits[e].s, sc = (s0 + s1) / 2;
            var (x, z, dx, dz) = At(rd, sc);
            int line = rd.way.OrderBy(wp => (wp.x - x) * (wp.x - x) + (wp.z - z) * (wp.z - z)).First().line;
            if (s1 - s0 + 3 > MaxCrossingSpan) throw Err(line, $"road {rd.name}: a level crossing here spans {s1 - s0 + 3:0.#} m of track; at most {MaxCrossingSpan}");
            if (sc - CrossingHalf - 25 < 0 || sc + CrossingHalf + 25 > rd.fine[^1].s) throw Err(line, $"road {rd.name} ends too close to its level crossing (25 m of road beyond the crossing on both sides)");
            double y = 0;
            for (int k = h; k <= e; k++)
            {
                var (_, a, b, u) = hits[k];
                y += a.y + (b.y - a.y) * u;
                // square to the track
                double tx = b.x - a.x, tz = b.z - a.z, tl = Math.Sqrt(tx * tx + tz * tz);
                double cosA = Math.Abs(tx * dx + tz * dz) / tl;
                if (cosA > Math.Cos(70 * Math.PI / 180)) throw Err(line, $"road {rd.name} crosses track {a.track.name} at {Math.Acos(cosA) * 180 / Math.PI:0} degrees; a level crossing needs 70 or more");
            }
            y /= e - h + 1;
            // straight through the crossing
            var (_, _, dx0, dz0) = At(rd, sc - CrossingHalf - 15);
            var (_, _, dx1, dz1) = At(rd, sc + CrossingHalf + 15);
            if (dx0 * dx1 + dz0 * dz1 < Math.Cos(4 * Math.PI / 180)) throw Err(line, $"road {rd.name} bends at its level crossing; it must run straight {CrossingHalf + 15} m either side");
            // on track blocks: no signal and no switch within the crossing's reach
            foreach (var p in allPoints)
            {
                if (p.deadEnd) continue;
                double ddx = p.x - x, ddz = p.z - z;
                if (ddx * ddx + ddz * ddz > 18 * 18) continue;
                if (p.signal) throw Err(line, $"road {rd.name}: the level crossing must sit on a track block, but signal point {p.id} of track {p.track.name} is under it");
                if (p.tail || p.tailOf != null) throw Err(line, $"road {rd.name}: the level crossing must sit on a track block, but the switch at point {p.id} of track {p.track.name} is under it");
            }
            rd.crossings.Add(new RoadCrossing { s = sc, x = x, z = z, y = y, dx = dx, dz = dz, line = line });
            h = e + 1;
        }
    }

    void RoadHeights(Road rd)
    {
        int n = rd.fine.Count;
        var ground = new double[n];
        for (int i = 0; i < n; i++)
        {
            var f = rd.fine[i];
            ground[i] = OpenField().HeightAt((float)f.x, (float)f.z);
        }
        // smoothed over 25 m each way, laid a little above the ground
        var h = new double[n];
        const int W = 25;
        for (int i = 0; i < n; i++)
        {
            double sum = 0; int c = 0;
            for (int k = Math.Max(0, i - W); k <= Math.Min(n - 1, i + W); k++) { sum += ground[k]; c++; }
            h[i] = Math.Max(sum / c, ground[i]) + 0.1;
        }
        foreach (var c in rd.crossings)
            for (int i = 0; i < n; i++)
            {
                double d = Math.Abs(rd.fine[i].s - c.s);
                double deck = c.y - DeckBelowRail;
                if (d <= DeckHalf) h[i] = deck;
                else if (d <= DeckHalf + RampLength)
                {
                    double t = (d - DeckHalf) / RampLength, sm = t * t * (3 - 2 * t);
                    h[i] = deck + (h[i] - deck) * sm;
                }
            }
        rd.height = h;
    }

    void CheckRoadGround(Road rd)
    {
        foreach (var f in rd.fine)
        {
            int line = rd.way.OrderBy(wp => (wp.x - f.x) * (wp.x - f.x) + (wp.z - f.z) * (wp.z - f.z)).First().line;
            if (InWater(f.x, f.z)) throw Err(line, $"road {rd.name} runs into the water at ({f.x:0}, {f.z:0})");
            if (OnBuilding(f.x, f.z, rd.width / 2 + RoadBuildingRoom)) throw Err(line, $"road {rd.name} runs through a building at ({f.x:0}, {f.z:0})");
            bool atCrossing = rd.crossings.Any(c => Math.Abs(c.s - f.s) < CrossingHalf + 20);
            if (!atCrossing && !Clear(f.x, f.z, rd.width / 2 + RoadTrackRoom))
                throw Err(line, $"road {rd.name} runs over or beside the track at ({f.x:0}, {f.z:0}) away from a level crossing");
        }
    }

    // ---------------------------------------------------------------- the road graph

    sealed class RoadPt
    {
        public double x, y, z; public int id, block = -2; public bool boundary, uturn, respawn, black; public int next, prev;
        public Road road; public int lane; public double s;
    }

    readonly List<RoadPt> roadPoints = new();

    /// <summary>Arc lengths for a lane's points: every 8 m on straights, 3 m on bends, 2 m near a crossing.</summary>
    List<double> LaneStations(Road rd)
    {
        var r = new List<double>();
        double L = rd.fine[^1].s, s = 0;
        r.Add(0);
        while (s < L)
        {
            var (_, _, dx0, dz0) = At(rd, s);
            var (_, _, dx1, dz1) = At(rd, Math.Min(L, s + 4));
            bool bend = dx0 * dx1 + dz0 * dz1 < Math.Cos(2 * Math.PI / 180);
            bool near = rd.crossings.Any(c => Math.Abs(c.s - s) < CrossingDense);
            double step = near ? RoadStepCrossing : bend ? RoadStepCurve : RoadStepStraight;
            // land exactly on the crossing block's ends, its boundary points and the ends of the blocks before it
            foreach (var c in rd.crossings)
                foreach (var edge in new[] { c.s - CrossingHalf - CrossingDense, c.s - CrossingHalf - ApproachEnd, c.s - CrossingHalf - BoundaryGap, c.s - CrossingHalf,
                                             c.s + CrossingHalf, c.s + CrossingHalf + BoundaryGap, c.s + CrossingHalf + ApproachEnd })
                    if (edge > s + 0.5 && edge < s + step + 1e-6) step = edge - s;
            s = Math.Min(L, s + step);
            if (L - s < 1.5 && s < L) s = L;
            r.Add(s);
        }
        return r;
    }

    void BuildRoadGraph(DesignedLevel lvl)
    {
        int block = 0;
        var crossingBlocks = new List<(RoadCrossing c, int block)>();
        foreach (var rd in roads)
            foreach (var c in rd.crossings) { c.block = block++; crossingBlocks.Add((c, c.block)); }
        foreach (var rd in roads)
        {
            var st = LaneStations(rd);
            int first = roadPoints.Count;
            RoadPt Lane(double s, int lane)
            {
                var (x, z, dx, dz) = At(rd, s);
                double o = lane == 1 ? LaneOffset : -LaneOffset;
                return new RoadPt { x = R(x + dz * o), z = R(z - dx * o), y = R(HeightOn(rd, s)), road = rd, lane = lane, s = s };
            }
            var cycle = new List<RoadPt>();
            foreach (var s in st) cycle.Add(Lane(s, 1));
            // the turn at the far end: a half circle from the right lane to the left one
            UTurn(rd, rd.fine[^1].s, cycle, +1);
            for (int i = st.Count - 1; i >= 0; i--) cycle.Add(Lane(st[i], 2));
            UTurn(rd, 0, cycle, -1);
            // blocks: each crossing's points on both lanes; between crossings and at the turns, boundaries
            foreach (var p in cycle)
                foreach (var c in rd.crossings)
                    if (!p.uturn && Math.Abs(p.s - c.s) <= CrossingHalf + 1e-6) { p.block = c.block; p.black = true; }
            int nC = cycle.Count;
            for (int i = 0; i < nC; i++)
            {
                var p = cycle[i];
                if (p.block >= 0) continue;
                bool nextIsCrossing = cycle[(i + 1) % nC].block >= 0, prevIsCrossing = cycle[(i - 1 + nC) % nC].block >= 0;
                if (nextIsCrossing || prevIsCrossing) { p.boundary = true; p.black = true; }
            }
            // a boundary in each end turn, so that the road behind a crossing never watches that same crossing again
            foreach (var i in TurnMiddles(cycle)) { cycle[i].boundary = true; cycle[i].black = true; }
            // the stretches between boundaries are blocks of their own
            int startAt = Enumerable.Range(0, nC).FirstOrDefault(i => cycle[i].boundary, -1);
            if (startAt < 0)
            {
                foreach (var p in cycle) p.block = block;
                block++;
            }
            else
                for (int k = 1; k <= nC; k++)
                {
                    var p = cycle[(startAt + k) % nC];
                    if (p.boundary) { p.block = -1; continue; }
                    if (p.block >= 0 && crossingBlocks.Any(cb => cb.block == p.block)) continue;
                    var before = cycle[(startAt + k - 1) % nC];
                    p.block = before.boundary || before.block < 0 || crossingBlocks.Any(cb => cb.block == before.block) ? block++ : before.block;
                }
            // respawn points: on the incoming lane, a little way in from each end
            foreach (var (lane, s) in new[] { (1, Math.Min(RespawnIn, rd.fine[^1].s / 2)), (2, Math.Max(rd.fine[^1].s - RespawnIn, rd.fine[^1].s / 2)) })
            {
                var p = cycle.Where(q => q.lane == lane && !q.uturn && !q.boundary && q.block >= 0).OrderBy(q => Math.Abs(q.s - s)).First();
                p.respawn = true; p.black = true;
            }
            // no start at the ends: the turns and the approach to a respawn point
            for (int i = 0; i < nC; i++)
                if (cycle[i].uturn || cycle[i].respawn)
                    for (int k = -3; k <= 3; k++) cycle[(i + k + nC) % nC].black = true;
            for (int i = 0; i < nC; i++)
            {
                cycle[i].id = first + i;
                cycle[i].next = first + (i + 1) % nC;
                cycle[i].prev = first + (i - 1 + nC) % nC;
            }
            roadPoints.AddRange(cycle);
        }
        CheckStoppingRoom(block);
        lvl.DataFiles[$"terrain/{levelName}_roadpaths.txt"] = WriteRoadFile(block);
        var tf = new StringBuilder();
        foreach (var (kind, count, _) in traffic) tf.Append(kind).Append(':').Append(I(count)).Append('\n');
        lvl.DataFiles[$"terrain/{levelName}_cars.txt"] = tf.ToString();
        lvl.RoadPointCount = roadPoints.Count;
        lvl.CrossingCount = crossingBlocks.Count;
    }

    static IEnumerable<int> TurnMiddles(List<RoadPt> cycle)
    {
        for (int i = 0; i < cycle.Count; i++)
        {
            if (!cycle[i].uturn) continue;
            int j = i;
            while (j + 1 < cycle.Count && cycle[j + 1].uturn) j++;
            yield return (i + j) / 2;
            i = j;
        }
    }

    void UTurn(Road rd, double s, List<RoadPt> cycle, int end)
    {
        var (x, z, dx, dz) = At(rd, s);
        // the half circle beyond the end: from the lane on one side round to the other
        const int n = 5;
        for (int k = 1; k < n; k++)
        {
            double a = Math.PI * k / n;
            // at the far end (end +1) from the right lane round to the left; at the start the other way
            double across = Math.Cos(a) * LaneOffset * (end > 0 ? 1 : -1), along = Math.Sin(a) * LaneOffset * end;
            cycle.Add(new RoadPt
            {
                x = R(x + dz * across + dx * along), z = R(z - dx * across + dz * along), y = R(HeightOn(rd, s)),
                road = rd, lane = 0, s = s, uturn = true,
            });
        }
    }

    /// <summary>The room a vehicle of the fastest kind needs to stop before a closed block (every kind of the level's traffic).</summary>
    double StoppingRoom()
    {
        double v = 0;
        foreach (var (kind, _, _) in traffic) v = Math.Max(v, VehicleTemplates.TopSpeed(kind));
        if (v == 0) v = VehicleTemplates.Kinds.Max(k => VehicleTemplates.TopSpeed(k.name));
        return Car.StoppingRoom((float)v) + 5;
    }

    void CheckStoppingRoom(int blockCount)
    {
        double need = StoppingRoom();
        var length = new double[blockCount];
        var byId = roadPoints.ToDictionary(p => p.id);
        foreach (var p in roadPoints)
        {
            if (p.block < 0) continue;
            var q = byId[p.next];
            if (q.block == p.block) length[p.block] += Dist(p, q);
        }
        var crossing = new HashSet<int>(roads.SelectMany(r => r.crossings).Select(c => c.block));
        foreach (var p in roadPoints)
        {
            if (!p.boundary) continue;
            var before = byId[p.prev]; var after = byId[p.next];
            if (!crossing.Contains(after.block) || crossing.Contains(before.block)) continue;
            // the vehicle watches the crossing's block until its head passes the last point before the boundary: that point must lie beyond its stop
            var last = before;
            if (Dist(last, p) + Dist(p, after) > 3)
            {
                var c0 = roads.SelectMany(r => r.crossings).First(x => x.block == after.block);
                throw Err(c0.line, $"road {p.road.name}: the last road point before the level crossing at ({c0.x:0}, {c0.z:0}) lies {Dist(last, p) + Dist(p, after):0.#} m from its block; a vehicle stopping 4 m before the block would pass that point and drive through (3 m at most)");
            }
            if (length[before.block] + 1e-6 < need)
            {
                var c = roads.SelectMany(r => r.crossings).First(x => x.block == after.block);
                throw Err(c.line, $"road {p.road.name}: the road before the level crossing at ({c.x:0}, {c.z:0}) is {length[before.block]:0.#} m long; a vehicle at top speed needs {need:0.#} m to stop before it (move the crossings apart)");
            }
        }
    }

    static double Dist(RoadPt a, RoadPt b) => Math.Sqrt((a.x - b.x) * (a.x - b.x) + (a.y - b.y) * (a.y - b.y) + (a.z - b.z) * (a.z - b.z));

    string WriteRoadFile(int blockCount)
    {
        var byId = roadPoints.ToDictionary(p => p.id);
        var prevBlock = new int[blockCount];
        var nextBlock = new int[blockCount];
        var done = new bool[blockCount];
        // per block, from its first run in point order: the entry of the block after it each way
        foreach (var p in roadPoints)
        {
            if (p.block < 0 || done[p.block] || byId[p.prev].block == p.block) continue;
            done[p.block] = true;
            var q = p;
            for (int n = 0; n < roadPoints.Count && byId[q.next].block == p.block; n++) q = byId[q.next];
            var after = byId[q.next];
            nextBlock[p.block] = after.block >= 0 ? after.id : byId[after.next].id;
            var before = byId[p.prev];
            prevBlock[p.block] = before.block >= 0 ? before.id : byId[before.prev].id;
        }
        for (int b = 0; b < blockCount; b++)
            if (!done[b]) { var any = roadPoints.First(p => p.block == b); nextBlock[b] = prevBlock[b] = any.id; }
        var sb = new StringBuilder();
        sb.Append(I(roadPoints.Count)).Append('\n');
        foreach (var p in roadPoints)
        {
            var n = byId[p.next]; var v = byId[p.prev];
            sb.Append(I(p.id)).Append(':').Append(F(p.x)).Append(':').Append(F(p.y)).Append(':').Append(F(p.z))
              .Append(':').Append(I(p.block)).Append(':').Append(I(p.prev)).Append(':').Append(I(p.next))
              .Append(':').Append(F(Math.Max(0.01, Dist(p, v)))).Append(':').Append(F(Math.Max(0.01, Dist(p, n))))
              .Append(':').Append(p.black ? "1" : "0").Append('\n');
        }
        sb.Append(string.Join(":", prevBlock.Select(I))).Append('\n');
        sb.Append(string.Join(":", nextBlock.Select(I))).Append('\n');
        sb.Append(string.Join(":", roadPoints.Where(p => p.respawn).Select(p => I(p.id)))).Append('\n');
        return sb.ToString();
    }

    // ---------------------------------------------------------------- objects and ground

    /// <summary>A coarse grid of the roads' centre line, for keeping scenery off them.</summary>
    readonly Dictionary<(long, long), List<(double x, double z)>> roadGrid = new();

    /// <summary>True when (x, z) lies within margin of a road's surface.</summary>
    bool OnRoad(double x, double z, double margin)
    {
        if (roadGrid.Count == 0) return false;
        double need = RoadHalfWidth + margin;
        long cx = (long)Math.Floor(x / SceneryCell), cz = (long)Math.Floor(z / SceneryCell);
        int cells = (int)Math.Ceiling(need / SceneryCell);
        for (long gx = cx - cells; gx <= cx + cells; gx++)
            for (long gz = cz - cells; gz <= cz + cells; gz++)
                if (roadGrid.TryGetValue((gx, gz), out var l))
                    foreach (var (px, pz) in l)
                        if ((px - x) * (px - x) + (pz - z) * (pz - z) < need * need) return true;
        return false;
    }

    /// <summary>Lays the level's roads: centre lines, crossings, heights, checks, the road graph and the objects on them.</summary>
    void Roads(DesignedLevel lvl)
    {
        if (roads.Count == 0)
        {
            if (traffic.Count > 0) throw Err(traffic[0].line, "cars need roads");
            return;
        }
        foreach (var rd in roads)
        {
            RoadCentreLine(rd);
            FindCrossings(rd);
            RoadHeights(rd);
            CheckRoadGround(rd);
            foreach (var f in rd.fine)
            {
                var key = ((long)Math.Floor(f.x / SceneryCell), (long)Math.Floor(f.z / SceneryCell));
                if (!roadGrid.TryGetValue(key, out var l)) roadGrid[key] = l = new();
                l.Add((f.x, f.z));
            }
        }
        BuildRoadGraph(lvl);
        foreach (var rd in roads)
            foreach (var c in rd.crossings)
            {
                Obj(objects, CrossingTemplate, c.x, c.y - DeckBelowRail, c.z, c.dx, 0, c.dz, 1, 1, 1, I(c.block));
                // warning signs on the right of each lane, some way before the crossing
                foreach (var (sAt, side, face) in new[] { (c.s - 70, 1.0, 1.0), (c.s + 70, -1.0, -1.0) })
                {
                    if (sAt < 0 || sAt > rd.fine[^1].s) continue;
                    var (x, z, dx, dz) = At(rd, sAt);
                    double o = (RoadHalfWidth + 1.2) * side;
                    double px = x + dz * o, pz = z - dx * o;
                    Obj(objects, CrossingSign, px, HeightOn(rd, sAt) - 0.1, pz, dx * face, 0, dz * face);
                }
            }
        // the surface of every tile the roads pass, made from the road graph when the level is built
        var tiles = new SortedSet<(long, long)>();
        foreach (var p in roadPoints) tiles.Add(((long)Math.Floor(p.x / TileSize), (long)Math.Floor(p.z / TileSize)));
        foreach (var (ix, iz) in tiles)
            Obj(objects, N.RoadSurface, ix * TileSize, 0, iz * TileSize, 0, 0, 1);
    }
}
