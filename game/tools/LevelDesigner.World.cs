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
            // the bridge's rails turn with the turntable: they are its own
            if (tr.isBridge) continue;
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
        Bridges();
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
            if (!p.signal || AtPit(p)) continue;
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
        HumpObjects();
        Roads(lvl);
        Scenery();
        // terrain extent over everything placed, one tile of margin
        long xmin = long.MaxValue, xmax = long.MinValue, zmin = long.MaxValue, zmax = long.MinValue;
        foreach (var (x, z) in placed.Concat(allPoints.Select(p => (p.x, p.z))))
        {
            long ix = (long)Math.Floor(x / TileSize), iz = (long)Math.Floor(z / TileSize);
            xmin = Math.Min(xmin, ix); xmax = Math.Max(xmax, ix); zmin = Math.Min(zmin, iz); zmax = Math.Max(zmax, iz);
        }
        xmin--; xmax++; zmin--; zmax++;
        if ((xmax - xmin + 1) * (zmax - zmin + 1) > LevelDescriptionRules.MaxTerrainTiles)
            throw Err(0, $"the level spreads over {xmax - xmin + 1} x {zmax - zmin + 1} terrain tiles, more than {LevelDescriptionRules.MaxTerrainTiles}");
        if (objects.Count + signalLines.Count > LevelDescriptionRules.MaxObjectLines)
            throw Err(0, $"the level has {objects.Count} object and {signalLines.Count} signal lines, more than the {LevelDescriptionRules.MaxObjectLines} the level builder takes");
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
            CheckTargets(f);
            var sb = new StringBuilder();
            foreach (var (tn, ch, ln) in f.starts)
            {
                var p = NearestPoint(tn, ch, ln);
                // a task's "_diesel" file is for diesel trains, which start anywhere
                if (p.elec == 1 && !f.task.EndsWith("_diesel", StringComparison.Ordinal)) throw Err(ln, $"the start point at {tn} {ch} has no catenary");
                sb.Append(I(p.id)).Append(':');
            }
            sb.Append(I(f.dir));
            foreach (var (t, _) in f.targets) sb.Append('\n').Append(t);
            lvl.DataFiles[$"Freeplay/{lv}_{f.task}.txt"] = sb.ToString();
        }
    }

    // ---------------------------------------------------------------- clearance from the track

    const double ClearanceCell = 100;
    Dictionary<(long, long), List<(double ax, double az, double bx, double bz, double ay, double by)>> clearance;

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
                        l.Add((a.x, a.z, b.x, b.z, a.y, b.y));
                    }
            }
    }

    /// <summary>True when no track centre line passes within need of (x, z).</summary>
    bool Clear(double x, double z, double need) => ClosestSq(x, z, need, need * need, out _) >= need * need;

    /// <summary>Distance from (x, z) to the nearest track centre line, or limit when none is nearer.</summary>
    double Nearest(double x, double z, double limit) => Math.Sqrt(ClosestSq(x, z, limit, limit * limit, out _));

    /// <summary>
    /// The squared distance from (x, z) to the nearest track centre line filed in the clearance cells
    /// within reach, or start when none is nearer; y is the track's height at that nearest point.
    /// </summary>
    double ClosestSq(double x, double z, double reach, double start, out double y)
    {
        long cx = (long)Math.Floor(x / ClearanceCell), cz = (long)Math.Floor(z / ClearanceCell);
        int cells = (int)Math.Ceiling(reach / ClearanceCell);
        double best = start;
        y = 0;
        for (long gx = cx - cells; gx <= cx + cells; gx++)
            for (long gz = cz - cells; gz <= cz + cells; gz++)
                if (clearance.TryGetValue((gx, gz), out var l))
                    foreach (var (ax, az, bx, bz, ay, by) in l)
                    {
                        double vx = bx - ax, vz = bz - az, wx = x - ax, wz = z - az;
                        double t = Math.Clamp((vx * wx + vz * wz) / Math.Max(1e-9, vx * vx + vz * vz), 0, 1);
                        double ex = ax + vx * t - x, ez = az + vz * t - z, d2 = ex * ex + ez * ez;
                        if (d2 < best) { best = d2; y = ay + (by - ay) * t; }
                    }
        return best;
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
                PlatformLamps(e.mx + e.rx * PlatformOffset, e.a.y, e.mz + e.rz * PlatformOffset, e.ux, e.uz, e.len);
                continue;
            }
            f.done = true;
            // the island spans both platforms along the track and fills the gap up to each track's platform edge
            double Along(Pt p) => (p.x - e.mx) * e.ux + (p.z - e.mz) * e.uz;
            double s0 = new[] { -e.len / 2, e.len / 2, Along(f.a), Along(f.b) }.Min(), s1 = new[] { -e.len / 2, e.len / 2, Along(f.a), Along(f.b) }.Max();
            double width = gap - 2 * (PlatformOffset - PlatformWidth / 2), mid = (s0 + s1) / 2;
            Obj(objects, N.Platform, e.mx + e.rx * gap / 2 + e.ux * mid, e.a.y, e.mz + e.rz * gap / 2 + e.uz * mid, e.ux, 0, e.uz, width / PlatformWidth, 1, s1 - s0);
            PlatformLamps(e.mx + e.rx * gap / 2 + e.ux * mid, e.a.y, e.mz + e.rz * gap / 2 + e.uz * mid, e.ux, e.uz, s1 - s0);
        }
    }

    /// <summary>Lamp posts every 40 m or so along a platform's centre line, on its top, 10 m in from its ends.</summary>
    void PlatformLamps(double cx, double y, double cz, double ux, double uz, double len)
    {
        int n = Math.Max(1, (int)Math.Round((len - 20) / 40));
        for (int i = 0; i < n; i++)
        {
            double s = n == 1 ? 0 : -(len - 20) / 2 + (len - 20) * i / (n - 1);
            Obj(objects, N.PlatformLamp, cx + ux * s, y + 1.1, cz + uz * s, ux, 0, uz);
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

    // ---------------------------------------------------------------- scenery

    /// <summary>Room a tree keeps from every track centre line, whatever its scenery line asks.</summary>
    const double TreeTrackClearance = 15, HouseTrackClearance = 22, WaterMargin = 70;
    const double SceneryCell = 50;
    /// <summary>Footprints of the scenery placed so far (centre and radius), in a coarse grid, so no two overlap.</summary>
    Dictionary<(long, long), List<(double x, double z, double r)>> sceneryGrid;

    static double SceneryRadius(string name) => name == N.HouseLarge ? 11 : name == N.HouseSmall ? 7 : 2.2;

    bool SceneryFree(double x, double z, double r)
    {
        long cx = (long)Math.Floor(x / SceneryCell), cz = (long)Math.Floor(z / SceneryCell);
        for (long gx = cx - 1; gx <= cx + 1; gx++)
            for (long gz = cz - 1; gz <= cz + 1; gz++)
                if (sceneryGrid.TryGetValue((gx, gz), out var l))
                    foreach (var o in l)
                        if ((o.x - x) * (o.x - x) + (o.z - z) * (o.z - z) < (o.r + r) * (o.r + r)) return false;
        return true;
    }

    bool InWater(double x, double z)
    {
        foreach (var (ix, iz, _) in waters)
        {
            double cx = (ix + 0.5) * TileSize, cz = (iz + 0.5) * TileSize;
            if (Math.Max(Math.Abs(x - cx), Math.Abs(z - cz)) < TileSize / 2 + WaterMargin) return true;
        }
        return false;
    }

    /// <summary>Height of the open ground at (x, z), as the terrain will lay it: the nearest track's height, rising into the hills away from the line.</summary>
    double GroundAt(double x, double z)
    {
        // the foot of a tree or house sits a little into the ground the terrain levels under it
        return OpenField().HeightAt((float)x, (float)z) + 0.15;
    }

    TerrainField openField;

    /// <summary>
    /// The open ground exactly as the terrain will lay it from the track (the same cells, between
    /// them as the tiles are drawn), over the track's tiles and two tiles round them.
    /// </summary>
    TerrainField OpenField()
    {
        if (openField != null) return openField;
        long xmin = long.MaxValue, xmax = long.MinValue, zmin = long.MaxValue, zmax = long.MinValue;
        foreach (var p in allPoints)
        {
            long ix = (long)Math.Floor(p.x / TileSize), iz = (long)Math.Floor(p.z / TileSize);
            xmin = Math.Min(xmin, ix); xmax = Math.Max(xmax, ix); zmin = Math.Min(zmin, iz); zmax = Math.Max(zmax, iz);
        }
        var track = allPoints.Select(p => (new RailOps.Platform.Vector3((float)p.x, (float)p.y, (float)p.z), p.prev, p.next)).ToList();
        openField = new TerrainField(((int)xmin - 2, (int)xmax + 2, (int)zmin - 2, (int)zmax + 2), track, null);
        return openField;
    }

    /// <summary>
    /// Whether the open ground runs evenly through (x, z) over a terrain cell each way. Where two
    /// tracks at different heights lie about equally far the ground under a spot steps from one to
    /// the other, and the terrain, which interpolates its grid across the step, would leave scenery
    /// there floating or sunk.
    /// </summary>
    bool EvenGround(double x, double z)
    {
        double c = TerrainField.Cell;
        double g = GroundAt(x, z);
        double ex = GroundAt(x + c, z) + GroundAt(x - c, z) - 2 * g, ez = GroundAt(x, z + c) + GroundAt(x, z - c) - 2 * g;
        return Math.Abs(ex) < 0.3 && Math.Abs(ez) < 0.3;
    }

    /// <summary>Places one piece of scenery when its footprint is clear of the track, buildings, water and other scenery.</summary>
    bool Put(Lcg rng, string name, double x, double z, double trackRoom, double faceX = double.NaN, double faceZ = 0)
    {
        string template = name.Replace("tree!", "");
        double r = SceneryRadius(template);
        if (!Clear(x, z, Math.Max(trackRoom, r + BuildingClearance)) || OnBuilding(x, z, r + 6) || InWater(x, z) || OnRoad(x, z, r + 3) || !SceneryFree(x, z, r)) return false;
        if (!EvenGround(x, z)) return false;
        if (double.IsNaN(faceX)) { double turn = rng.Next() * Math.PI * 2; faceX = Math.Sin(turn); faceZ = Math.Cos(turn); }
        Obj(objects, name, x, GroundAt(x, z), z, faceX, 0, faceZ);
        var key = ((long)Math.Floor(x / SceneryCell), (long)Math.Floor(z / SceneryCell));
        if (!sceneryGrid.TryGetValue(key, out var l)) sceneryGrid[key] = l = new();
        l.Add((x, z, r));
        return true;
    }

    static string Tree(Lcg rng, double birchShare) => "tree!" + (rng.Next() < birchShare ? N.TreeBirch : N.TreePine);

    void Scenery()
    {
        if (trees == 0 && houses == 0 && belts == 0 && clumps == 0 && farms == 0 && village == 0) return;
        sceneryGrid = new();
        var rng = new Lcg(seed);
        // every point of the tracks themselves, so scenery spreads along the line by length rather than crowding the short sidings
        var line = tracks.Where(t => !t.isLink).SelectMany(t => t.own).ToList();
        // a spot beside the line: a point of a track, a side, and how far out
        (Pt p, double x, double z, double rx, double rz) Spot(double near, double far)
        {
            var p = line[(int)(rng.Next() * line.Count)];
            double side = rng.Next() < 0.5 ? -1 : 1, dist = near + (far - near) * rng.Next(), along = (rng.Next() - 0.5) * 80;
            double rx = p.hz * side, rz = -p.hx * side;
            return (p, p.x + p.hx * along + rx * dist, p.z + p.hz * along + rz * dist, rx, rz);
        }
        void Scatter(int count, double near, double far, Func<int, string> name, double room)
        {
            int made = 0, tries = 0;
            while (made < count && tries < count * 50)
            {
                tries++;
                var (_, x, z, _, _) = Spot(near, far);
                if (Put(rng, name(made), x, z, Math.Max(near, room))) made++;
            }
        }
        // houses first, so trees grow round them rather than houses giving way to trees
        // houses around each passenger station, in loose rows behind its building, facing the line
        if (village > 0)
            for (int s = 0; s < stations.Count && s < buildings.Count; s++)
            {
                if (stations[s].type == 3) continue;
                var b = buildings[s];
                var (tr, lo, hi, _) = stations[s].tracks[0];
                Pt mid = tr.at[lo];
                // away from the track: from the track towards the building
                double ax = b.x - mid.x, az = b.z - mid.z, across = ax * b.uz - az * b.ux;
                double ox = across >= 0 ? b.uz : -b.uz, oz = across >= 0 ? -b.ux : b.ux;
                int made = 0;
                for (int tries = 0; made < village && tries < village * 40; tries++)
                {
                    double row = 30 + (villageFar - 30) * Math.Pow(rng.Next(), 0.8), along = (rng.Next() - 0.5) * 2 * villageFar * 0.9;
                    // the far side of the line gets a share of the houses too
                    double sd = rng.Next() < 0.3 ? -1 : 1;
                    double x = b.x + b.ux * along + ox * row * sd, z = b.z + b.uz * along + oz * row * sd;
                    string name = rng.Next() < 0.3 ? N.HouseLarge : N.HouseSmall;
                    if (Put(rng, name, x, z, HouseTrackClearance, -ox * sd, -oz * sd)) made++;
                }
            }
        // farms: a farmhouse with a barn-sized house or two and a few trees round the yard
        for (int f = 0, tries = 0; f < farms && tries < farms * 40; tries++)
        {
            var (_, x, z, rx, rz) = Spot(farmNear, farmFar);
            if (!Put(rng, N.HouseLarge, x, z, HouseTrackClearance + 10, -rx, -rz)) continue;
            f++;
            int extra = 1 + (int)(rng.Next() * 2);
            for (int k = 0, t = 0; k < extra && t < 12; t++)
            {
                double a = rng.Next() * Math.PI * 2, d = 22 + rng.Next() * 12;
                if (Put(rng, N.HouseSmall, x + Math.Cos(a) * d, z + Math.Sin(a) * d, HouseTrackClearance, rz, -rx)) k++;
            }
            int n = 4 + (int)(rng.Next() * 6);
            for (int k = 0; k < n; k++)
            {
                double a = rng.Next() * Math.PI * 2, d = 18 + rng.Next() * 30;
                Put(rng, Tree(rng, 0.5), x + Math.Cos(a) * d, z + Math.Sin(a) * d, TreeTrackClearance);
            }
        }
        Scatter(houses, houseNear, houseFar, k => k % 4 == 0 ? N.HouseLarge : N.HouseSmall, HouseTrackClearance);
        // belts: rows of trees parallel to the line, a few deep, with gaps
        for (int bi = 0; bi < belts; bi++)
        {
            var (p, x0, z0, rx, rz) = Spot(beltNear, beltFar);
            double len = 60 + rng.Next() * 200, birch = rng.Next() * 0.7, depth = 1 + (int)(rng.Next() * 3);
            for (double u = -len / 2; u <= len / 2; u += 6 + rng.Next() * 6)
                for (int row = 0; row < depth; row++)
                {
                    if (rng.Next() < 0.15) continue;
                    double out_ = row * 8 + (rng.Next() - 0.5) * 4, side = (rng.Next() - 0.5) * 3;
                    Put(rng, Tree(rng, birch), x0 + p.hx * (u + side) + rx * out_, z0 + p.hz * (u + side) + rz * out_, Math.Max(beltNear, TreeTrackClearance));
                }
        }
        // clumps: tight groups of trees out on the fields and hills
        for (int c = 0; c < clumps; c++)
        {
            var (_, x0, z0, _, _) = Spot(clumpNear, clumpFar);
            int n = 5 + (int)(rng.Next() * 12);
            double radius = 8 + n * 1.5, birch = rng.Next() < 0.5 ? 0.15 : 0.6;
            for (int k = 0; k < n; k++)
            {
                double a = rng.Next() * Math.PI * 2, d = radius * Math.Sqrt(rng.Next());
                Put(rng, Tree(rng, birch), x0 + Math.Cos(a) * d, z0 + Math.Sin(a) * d, Math.Max(clumpNear * 0.7, TreeTrackClearance));
            }
        }
        Scatter(trees, treeNear, treeFar, k => "tree!" + (k % 3 == 0 ? N.TreeBirch : N.TreePine), TreeTrackClearance);
    }
}
