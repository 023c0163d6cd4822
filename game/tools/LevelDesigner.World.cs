using System.Globalization;
using System.Text;
using N = RailOps.Game.LevelTemplateNames;

namespace RailOps.Game;

/// <summary>The level builder's files: objects, signals, terrain extent, water and free-play targets.</summary>
public sealed partial class LevelDesigner
{
    public const double TileSize = 500;
    const double SignalOffset = 2.8, MastOffset = 3.3, MastSpacing = 60, WireHeight = 6.2, PlatformOffset = 3.4;
    /// <summary>Width of the platform template at scale 1; islands are widened by their x scale.</summary>
    const double PlatformWidth = 3;
    /// <summary>Room kept between a building's long sides and any track centre line (masts and signals stand within it).</summary>
    const double BuildingClearance = 4.5;

    /// <summary>A small fixed generator, so scenery never changes with the runtime's own random numbers.</summary>
    sealed class Lcg
    {
        ulong s;
        public Lcg(uint seed) { s = seed * 6364136223846793005UL + 1442695040888963407UL; }
        public double Next() { s = s * 6364136223846793005UL + 1442695040888963407UL; return (s >> 11) * (1.0 / (1UL << 53)); }
    }

    readonly List<string> objects = new();
    readonly List<string> signalLines = new();
    readonly List<(double x, double z)> placed = new();

    static string G(double v)
    {
        var r = Math.Round(v, 3);
        if (r == 0) r = 0;
        return r.ToString("0.###", CultureInfo.InvariantCulture);
    }

    void Obj(List<string> into, string name, double x, double y, double z, double fx, double fy, double fz, double sx = 1, double sy = 1, double sz = 1, string extra = null)
    {
        double fl = Math.Sqrt(fx * fx + fy * fy + fz * fz);
        if (fl < 1e-9) { fx = 0; fy = 0; fz = 1; fl = 1; }
        var sb = new StringBuilder();
        sb.Append(name).Append(':').Append(G(-x)).Append(':').Append(G(y)).Append(':').Append(G(z))
          .Append(':').Append(G(-fx / fl)).Append(':').Append(G(fy / fl)).Append(':').Append(G(fz / fl))
          .Append(":0:1:0:").Append(G(sx)).Append(':').Append(G(sy)).Append(':').Append(G(sz));
        if (extra != null) sb.Append(':').Append(extra);
        into.Add(sb.ToString());
        placed.Add((x, z));
    }

    void WriteWorld(DesignedLevel lvl)
    {
        BuildClearance();
        // track pieces and wires
        foreach (var tr in tracks)
        {
            var l = tr.all;
            for (int i = 0; i + 1 < l.Count; i++)
            {
                Pt a = l[i], b = l[i + 1];
                double dx = b.x - a.x, dy = b.y - a.y, dz = b.z - a.z, len = Math.Sqrt(dx * dx + dy * dy + dz * dz);
                double mx = (a.x + b.x) / 2, my = (a.y + b.y) / 2, mz = (a.z + b.z) / 2;
                Obj(objects, N.Rails, mx, my, mz, dx, dy, dz, 1, 1, len);
                if (a.elec != 1 && b.elec != 1) Obj(objects, N.CatenaryWire, mx, my + WireHeight, mz, dx, dy, dz, 1, 1, len);
            }
            // masts along the electrified stretches of the track itself
            if (tr.isLink) continue;
            for (int i = 0; i + 1 < tr.own.Count; i++)
            {
                Pt a = tr.own[i], b = tr.own[i + 1];
                if (a.elec == 1 || b.elec == 1) continue;
                double dx = b.x - a.x, dz = b.z - a.z, len = Math.Sqrt(dx * dx + dz * dz), ux = dx / len, uz = dz / len;
                int n = Math.Max(1, (int)Math.Ceiling(len / MastSpacing - 1e-9));
                for (int k = 0; k < n; k++)
                {
                    double u = len * k / n;
                    double x = a.x + ux * u + uz * MastOffset, z = a.z + uz * u - ux * MastOffset;
                    if (Nearest(x, z, MastOffset) < MastOffset - 0.3) continue;   // a lead or another track runs past here
                    Obj(objects, N.CatenaryMast, x, a.y + (b.y - a.y) * u / len, z, ux, 0, uz);
                }
            }
        }
        // buffer stops
        foreach (var d in deadEnds)
        {
            var t = d.through;
            Obj(objects, N.BufferStop, t.x, t.y, t.z, t.x - d.x, 0, t.z - d.z);
        }
        // stations: platforms (facing pairs merged into islands), then one building beside each station
        Platforms();
        foreach (var st in stations)
        {
            var (tr, lo, hi, side) = st.tracks[0];
            string building = st.type != 3 ? N.StationBuilding : st.usage == 1 ? N.EngineShed : N.Warehouse;
            PlaceBuilding(building, tr.at[lo], tr.at[hi], side);
        }
        // signals
        foreach (var p in allPoints)
        {
            if (!p.signal) continue;
            var dirs = p.special == 10 ? new[] { p.prev >= 0 && allPoints[p.prev].deadEnd ? 1 : -1 }
                     : p.track.oneway && p.border == 0 ? new[] { 1 } : new[] { 1, -1 };
            foreach (var d in dirs)
            {
                int bp = d == 1 ? p.next : p.prev;
                var q = allPoints[bp];
                double tx = p.hx * d, tz = p.hz * d;          // direction of travel
                var (x, z) = SignalPlace(p, tx, tz);
                Obj(signalLines, N.SignalLights, x, p.y, z, -tx, 0, -tz, 1, 1, 1, $"{I(q.block)}:{I(q.path)}:{I(p.id)}:{I(d)}");
                Obj(signalLines, N.SignalPost, x, p.y, z, -tx, 0, -tz);
            }
        }
        Scenery();
        // terrain extent over everything placed, one tile of margin
        long xmin = long.MaxValue, xmax = long.MinValue, zmin = long.MaxValue, zmax = long.MinValue;
        foreach (var (x, z) in placed.Concat(allPoints.Select(p => (p.x, p.z))))
        {
            long ix = (long)Math.Floor(x / TileSize), iz = (long)Math.Floor(z / TileSize);
            xmin = Math.Min(xmin, ix); xmax = Math.Max(xmax, ix); zmin = Math.Min(zmin, iz); zmax = Math.Max(zmax, iz);
        }
        xmin--; xmax++; zmin--; zmax++;
        string lv = levelName;
        lvl.DataFiles[$"terrain/{lv}_coords.txt"] = Counted(objects);
        lvl.DataFiles[$"terrain/{lv}_coords_semaphores.txt"] = Counted(signalLines);
        lvl.DataFiles[$"terrain/{lv}_terrain.txt"] = $"{xmin}:{xmax}:{zmin}:{zmax}";
        if (waters.Count > 0)
        {
            var w = new StringBuilder();
            foreach (var (ix, iz, h) in waters)
            {
                if (ix < xmin || ix > xmax || iz < zmin || iz > zmax) throw Err(0, $"water tile {ix}x{iz} lies outside the terrain {xmin}:{xmax}:{zmin}:{zmax}");
                w.Append('!').Append(I(ix)).Append('x').Append(I(iz)).Append(':').Append(G(h)).Append('\n');
            }
            lvl.DataFiles[$"terrain/{lv}_water.txt"] = w.ToString();
        }
        foreach (var f in freeplays)
        {
            if (f.targets.Count == 0) throw Err(f.line, $"free-play task {f.task} needs at least one target line");
            var sb = new StringBuilder();
            foreach (var (tn, ch, ln) in f.starts)
            {
                var p = NearestPoint(tn, ch, ln);
                if (p.elec == 1) throw Err(ln, $"the start point at {tn} {ch} has no catenary");
                sb.Append(I(p.id)).Append(':');
            }
            sb.Append(I(f.dir));
            foreach (var t in f.targets) sb.Append('\n').Append(t);
            lvl.DataFiles[$"Freeplay/{lv}_{f.task}.txt"] = sb.ToString();
        }
    }

    // ---------------------------------------------------------------- clearance from the track

    const double ClearanceCell = 100;
    Dictionary<(long, long), List<(double ax, double az, double bx, double bz)>> clearance;

    /// <summary>A coarse grid of every track segment, for keeping buildings and scenery off the line.</summary>
    void BuildClearance()
    {
        clearance = new();
        foreach (var tr in tracks)
            for (int i = 0; i + 1 < tr.all.Count; i++)
            {
                Pt a = tr.all[i], b = tr.all[i + 1];
                long x0 = (long)Math.Floor(Math.Min(a.x, b.x) / ClearanceCell), x1 = (long)Math.Floor(Math.Max(a.x, b.x) / ClearanceCell);
                long z0 = (long)Math.Floor(Math.Min(a.z, b.z) / ClearanceCell), z1 = (long)Math.Floor(Math.Max(a.z, b.z) / ClearanceCell);
                for (long gx = x0; gx <= x1; gx++)
                    for (long gz = z0; gz <= z1; gz++)
                    {
                        if (!clearance.TryGetValue((gx, gz), out var l)) clearance[(gx, gz)] = l = new();
                        l.Add((a.x, a.z, b.x, b.z));
                    }
            }
    }

    /// <summary>True when no track centre line passes within need of (x, z).</summary>
    bool Clear(double x, double z, double need)
    {
        long cx = (long)Math.Floor(x / ClearanceCell), cz = (long)Math.Floor(z / ClearanceCell);
        int reach = (int)Math.Ceiling(need / ClearanceCell);
        for (long gx = cx - reach; gx <= cx + reach; gx++)
            for (long gz = cz - reach; gz <= cz + reach; gz++)
                if (clearance.TryGetValue((gx, gz), out var l))
                    foreach (var (ax, az, bx, bz) in l)
                    {
                        double vx = bx - ax, vz = bz - az, wx = x - ax, wz = z - az;
                        double t = Math.Clamp((vx * wx + vz * wz) / Math.Max(1e-9, vx * vx + vz * vz), 0, 1);
                        double ex = ax + vx * t - x, ez = az + vz * t - z;
                        if (ex * ex + ez * ez < need * need) return false;
                    }
        return true;
    }

    /// <summary>Distance from (x, z) to the nearest track centre line, or limit when none is nearer.</summary>
    double Nearest(double x, double z, double limit)
    {
        long cx = (long)Math.Floor(x / ClearanceCell), cz = (long)Math.Floor(z / ClearanceCell);
        int reach = (int)Math.Ceiling(limit / ClearanceCell);
        double best = limit * limit;
        for (long gx = cx - reach; gx <= cx + reach; gx++)
            for (long gz = cz - reach; gz <= cz + reach; gz++)
                if (clearance.TryGetValue((gx, gz), out var l))
                    foreach (var (ax, az, bx, bz) in l)
                    {
                        double vx = bx - ax, vz = bz - az, wx = x - ax, wz = z - az;
                        double t = Math.Clamp((vx * wx + vz * wz) / Math.Max(1e-9, vx * vx + vz * vz), 0, 1);
                        double ex = ax + vx * t - x, ez = az + vz * t - z;
                        best = Math.Min(best, ex * ex + ez * ez);
                    }
        return Math.Sqrt(best);
    }

    /// <summary>
    /// Where a signal for travel direction (tx, tz) at p stands: on the right of the track, else on the left
    /// when another track passes too close on the right; between tracks too close on both sides it stands
    /// where it keeps farthest from every train.
    /// </summary>
    (double x, double z) SignalPlace(Pt p, double tx, double tz)
    {
        foreach (var sd in new[] { 1, -1 })
        {
            double x = p.x + tz * SignalOffset * sd, z = p.z - tx * SignalOffset * sd;
            if (Nearest(x, z, SignalOffset) >= SignalOffset - 0.2) return (x, z);
        }
        (double x, double z) best = default;
        double room = -1;
        foreach (var sd in new[] { 1, -1 })
            for (int k = 0; k <= 8; k++)
            {
                double off = 2.0 + 0.1 * k, x = p.x + tz * off * sd, z = p.z - tx * off * sd, n = Nearest(x, z, SignalOffset);
                if (n > room + 1e-9) { room = n; best = (x, z); }
            }
        return best;
    }

    // ---------------------------------------------------------------- platforms and station buildings

    sealed class Edge
    {
        public Pt a, b;
        public double mx, mz, ux, uz, rx, rz, len;   // track midpoint, unit direction a to b, unit towards the platform side
        public bool done;
    }

    /// <summary>
    /// One platform beside each passenger station track. Two tracks whose platforms face each other and
    /// would touch share one island platform between them, as wide as the gap leaves.
    /// </summary>
    void Platforms()
    {
        var edges = new List<Edge>();
        foreach (var st in stations)
        {
            if (st.type == 3) continue;
            foreach (var (tr, lo, hi, side) in st.tracks)
            {
                Pt a = tr.at[lo], b = tr.at[hi];
                double dx = b.x - a.x, dz = b.z - a.z, len = Math.Sqrt(dx * dx + dz * dz), ux = dx / len, uz = dz / len;
                edges.Add(new Edge { a = a, b = b, mx = (a.x + b.x) / 2, mz = (a.z + b.z) / 2, ux = ux, uz = uz, rx = uz * side, rz = -ux * side, len = len });
            }
        }
        const double touching = 2 * (PlatformOffset + PlatformWidth / 2);
        foreach (var e in edges)
        {
            if (e.done) continue;
            e.done = true;
            Edge f = null;
            double gap = 0;
            foreach (var o in edges)
            {
                if (o.done || e.rx * o.rx + e.rz * o.rz > -0.99) continue;
                double d = (o.mx - e.mx) * e.rx + (o.mz - e.mz) * e.rz;
                double along = (o.mx - e.mx) * e.ux + (o.mz - e.mz) * e.uz;
                if (d <= 0 || d >= touching || Math.Abs(along) >= (e.len + o.len) / 2) continue;
                f = o; gap = d;
                break;
            }
            if (f == null)
            {
                Obj(objects, N.Platform, e.mx + e.rx * PlatformOffset, e.a.y, e.mz + e.rz * PlatformOffset, e.ux, 0, e.uz, 1, 1, e.len);
                continue;
            }
            f.done = true;
            // the island spans both platforms along the track and fills the gap up to each track's platform edge
            double Along(Pt p) => (p.x - e.mx) * e.ux + (p.z - e.mz) * e.uz;
            double s0 = new[] { -e.len / 2, e.len / 2, Along(f.a), Along(f.b) }.Min(), s1 = new[] { -e.len / 2, e.len / 2, Along(f.a), Along(f.b) }.Max();
            double width = gap - 2 * (PlatformOffset - PlatformWidth / 2), mid = (s0 + s1) / 2;
            Obj(objects, N.Platform, e.mx + e.rx * gap / 2 + e.ux * mid, e.a.y, e.mz + e.rz * gap / 2 + e.uz * mid, e.ux, 0, e.uz, width / PlatformWidth, 1, s1 - s0);
        }
    }

    /// <summary>A station building parallel to the station's first track, on its platform side when there is room, its whole footprint clear of every track.</summary>
    readonly List<(double x, double z, double ux, double uz, double halfLength, double halfDepth)> buildings = new();

    /// <summary>True when (x, z) lies within margin of a station building's footprint.</summary>
    bool OnBuilding(double x, double z, double margin)
    {
        foreach (var b in buildings)
        {
            double wx = x - b.x, wz = z - b.z;
            if (Math.Abs(wx * b.ux + wz * b.uz) < b.halfLength + margin && Math.Abs(wx * b.uz - wz * b.ux) < b.halfDepth + margin) return true;
        }
        return false;
    }

    void PlaceBuilding(string name, Pt a, Pt b, int side)
    {
        var (length, depth) = N.Footprint[name];
        double dx = b.x - a.x, dz = b.z - a.z, len = Math.Sqrt(dx * dx + dz * dz), ux = dx / len, uz = dz / len;
        double mx = (a.x + b.x) / 2, mz = (a.z + b.z) / 2;
        bool Fits(double cx, double cz)
        {
            for (double s = -length / 2; s <= length / 2 + 1e-9; s += 2)
                if (!Clear(cx + ux * s, cz + uz * s, depth / 2 + BuildingClearance)) return false;
            return true;
        }
        foreach (var sd in new[] { side, -side })
        {
            double rx = uz * sd, rz = -ux * sd;
            for (double off = depth / 2 + BuildingClearance; off <= 300; off += 1)
            {
                double cx = mx + rx * off, cz = mz + rz * off;
                if (!Fits(cx, cz)) continue;
                Obj(objects, name, cx, a.y, cz, -rx, 0, -rz);
                buildings.Add((cx, cz, ux, uz, length / 2, depth / 2));
                return;
            }
        }
        throw Err(0, $"no room for the {name} beside the track at point {a.id}");
    }

    static string Counted(List<string> lines)
    {
        var sb = new StringBuilder();
        sb.Append(lines.Count.ToString(CultureInfo.InvariantCulture));
        foreach (var l in lines) sb.Append('\n').Append(l);
        return sb.ToString();
    }

    void Scenery()
    {
        if (trees == 0 && houses == 0) return;
        var rng = new Lcg(seed);
        var main = tracks.Where(t => !t.isLink).ToList();
        void Scatter(int count, double near, double far, Func<int, string> name)
        {
            int made = 0, tries = 0;
            while (made < count && tries < count * 50)
            {
                tries++;
                var tr = main[(int)(rng.Next() * main.Count)];
                var p = tr.own[(int)(rng.Next() * tr.own.Count)];
                double side = rng.Next() < 0.5 ? -1 : 1, dist = near + (far - near) * rng.Next(), along = (rng.Next() - 0.5) * 80;
                double x = p.x + p.hx * along + p.hz * dist * side, z = p.z + p.hz * along - p.hx * dist * side;
                if (!Clear(x, z, near) || OnBuilding(x, z, 10)) continue;
                double turn = rng.Next() * Math.PI * 2;
                Obj(objects, name(made), x, p.y, z, Math.Sin(turn), 0, Math.Cos(turn));
                made++;
            }
        }
        Scatter(trees, treeNear, treeFar, k => "tree!" + (k % 3 == 0 ? N.TreeBirch : N.TreePine));
        Scatter(houses, houseNear, houseFar, k => k % 4 == 0 ? N.HouseLarge : N.HouseSmall);
    }
}
