using System.Globalization;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The ground of a level, made from its track: a height grid of 25-unit cells over the terrain
/// extent. Within 30 units of the track the ground lies just under the ballast; farther out it
/// rises into rolling hills; a tile with water sinks into a basin below the water line with banks
/// above it. Tiles cut from one grid meet without seams.
/// </summary>
public sealed class TerrainField
{
    public const float Cell = 25f, Tile = 500f, UnderBallast = 0.85f, Flat = 30f, Blend = 140f;
    public const int PerTile = (int)(Tile / Cell);
    /// <summary>Radius of ground a tree's foot needs level.</summary>
    const float TreePin = 6f;

    public readonly int xmin, xmax, zmin, zmax, nx, nz;
    readonly float[] h;
    readonly float[] trackDist;

    static readonly Dictionary<string, TerrainField> cache = new();

    /// <summary>The field of a level from its "_path" and "_terrain" and "_water" resources; null when the level has no terrain extent.</summary>
    public static TerrainField For(string level)
    {
        lock (cache)
        {
            if (cache.TryGetValue(level, out var f)) return f;
            var ext = Resources.LoadText("terrain/" + level + "_terrain")?.text;
            if (ext == null) return null;
            var path = Resources.LoadText("terrain/" + level + "_path")?.text ?? "";
            var water = Resources.LoadText("terrain/" + level + "_water")?.text;
            var objects = Resources.LoadText("terrain/" + level + "_coords.txt")?.text;
            try { f = new TerrainField(LevelFiles.ParseExtent(ext, "terrain/" + level + "_terrain"), TrackPoints(path), water, Pins(objects), RoadSegments(Resources.LoadText("terrain/" + level + "_roadpaths")?.text)); }
            catch (LevelFileException e)
            {
                // the level is refused with this fault; the builder names it when it reads the extent
                LevelLoadFailure.Report(e);
                return null;
            }
            cache[level] = f;
            return f;
        }
    }

    public static void ClearCache() { lock (cache) cache.Clear(); }

    /// <summary>The track points (fields 1 to 3) of a path file with their links (fields 4 and 5).</summary>
    public static List<(Vector3 p, int prev, int next)> TrackPoints(string pathText)
    {
        var r = new List<(Vector3, int, int)>();
        var lines = LevelFiles.Lines(pathText);
        int count = lines.Count > 0 && int.TryParse(lines[0].Split(':')[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var c) ? c : 0;
        // the track reader names any fault of the file; here a line that does not hold a usable point is left out
        for (int i = 1; i <= count && i < lines.Count; i++)
        {
            var f = lines[i].Split(':');
            if (f.Length < 6) continue;
            bool ok = true;
            float F(int k) { ok &= float.TryParse(f[k], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && MathF.Abs(v) <= LevelFiles.MaxCoordinate; return ok ? v : 0; }
            int I(int k) => int.TryParse(f[k], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : -1;
            var p = new Vector3(F(1), F(2), F(3));
            r.Add((ok ? p : Vector3.zero, ok ? I(4) : -1, ok ? I(5) : -1));
        }
        return r;
    }

    /// <summary>
    /// Where scenery stands on the ground (trees, houses, station buildings and sheds from the
    /// objects file) with the radius of ground it needs level at its foot.
    /// </summary>
    public static List<(Vector3 p, float r)> Pins(string objectsText)
    {
        var r = new List<(Vector3, float)>();
        string previous = "";
        foreach (var line in LevelFiles.Lines(objectsText ?? "").Skip(1))
        {
            var f = line.Split(':');
            if (f.Length < 13) continue;
            var raw = f[0] == "*" ? previous : f[0];
            previous = raw;
            var d = LevelFiles.Decode(raw);
            float radius = d.tree ? TreePin : d.name.StartsWith("house") ? 14f : d.name is "station_building" or "warehouse" or "engine_shed" ? 36f : 0f;
            if (radius == 0) continue;
            // the builder refuses a file with a broken line; the ground just leaves such a line out
            bool ok = true;
            float F(int k) { ok &= float.TryParse(f[k], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && MathF.Abs(v) <= LevelFiles.MaxCoordinate; return v; }
            var pos = new Vector3(-F(1), F(2), F(3));
            if (ok) r.Add((pos, radius));
        }
        return r;
    }

    /// <summary>Every lane segment of a level's road graph (none without roads or with a road file that cannot be read).</summary>
    public static List<(Vector3 a, Vector3 b)> RoadSegments(string roadText)
    {
        var r = new List<(Vector3, Vector3)>();
        if (roadText == null) return r;
        RoadGraphFile g;
        try { g = RoadGraphFile.Read(roadText); }
        catch (RoadFileException) { return r; }
        for (int i = 0; i < g.points.Length; i++)
        {
            var b = g.points[g.next_point[i]];
            if ((b - g.points[i]).sqrMagnitude < 400f) r.Add((g.points[i], b));
        }
        return r;
    }

    /// <summary>The ground under a road lies this far below it, level across the road and blending into the open ground beyond.</summary>
    const float UnderRoad = 0.15f, RoadFlat = 14f, RoadBlend = 40f;

    public TerrainField((int xmin, int xmax, int zmin, int zmax) e, List<(Vector3 p, int prev, int next)> track, string water,
                        List<(Vector3 p, float r)> pins = null, List<(Vector3 a, Vector3 b)> roads = null)
    {
        (xmin, xmax, zmin, zmax) = e;
        nx = (xmax - xmin + 1) * PerTile + 1;
        nz = (zmax - zmin + 1) * PerTile + 1;
        h = new float[nx * nz];
        trackDist = new float[nx * nz];
        var seedX = new float[nx * nz]; var seedZ = new float[nx * nz]; var seedH = new float[nx * nz];
        var dist = new float[nx * nz];
        Array.Fill(dist, float.MaxValue);
        float ox = xmin * Tile, oz = zmin * Tile;
        // seeds: samples every 4 units along each track segment, in the cells around them
        void Seed(Vector3 p)
        {
            int ci = (int)MathF.Round((p.x - ox) / Cell), cj = (int)MathF.Round((p.z - oz) / Cell);
            for (int di = -1; di <= 1; di++)
                for (int dj = -1; dj <= 1; dj++)
                {
                    int i = ci + di, j = cj + dj;
                    if (i < 0 || j < 0 || i >= nx || j >= nz) continue;
                    float wx = ox + i * Cell, wz = oz + j * Cell;
                    float d = MathF.Sqrt((wx - p.x) * (wx - p.x) + (wz - p.z) * (wz - p.z));
                    int k = j * nx + i;
                    if (d < dist[k]) { dist[k] = d; seedX[k] = p.x; seedZ[k] = p.z; seedH[k] = p.y; }
                }
        }
        foreach (var (p, prev, next) in track)
        {
            Seed(p);
            if (next >= 0 && next < track.Count)
            {
                var q = track[next].p;
                float len = (q - p).magnitude;
                if (len > 200) continue;
                int steps = (int)MathF.Ceiling(len / 4f);
                for (int s = 1; s < steps; s++) Seed(Vector3.Lerp(p, q, s / (float)steps));
            }
        }
        if (track.Count == 0) Array.Fill(dist, 1e6f);
        // two sweeps that hand each cell the nearest seed of its neighbours
        void Try(int k, int from, float wx, float wz)
        {
            if (dist[from] == float.MaxValue) return;
            float dx = wx - seedX[from], dz = wz - seedZ[from];
            float d = MathF.Sqrt(dx * dx + dz * dz);
            if (d < dist[k]) { dist[k] = d; seedX[k] = seedX[from]; seedZ[k] = seedZ[from]; seedH[k] = seedH[from]; }
        }
        for (int pass = 0; pass < 2; pass++)
        {
            for (int j = 0; j < nz; j++)
                for (int i = 0; i < nx; i++)
                {
                    int k = j * nx + i; float wx = ox + i * Cell, wz = oz + j * Cell;
                    if (i > 0) Try(k, k - 1, wx, wz);
                    if (j > 0) { Try(k, k - nx, wx, wz); if (i > 0) Try(k, k - nx - 1, wx, wz); if (i < nx - 1) Try(k, k - nx + 1, wx, wz); }
                }
            for (int j = nz - 1; j >= 0; j--)
                for (int i = nx - 1; i >= 0; i--)
                {
                    int k = j * nx + i; float wx = ox + i * Cell, wz = oz + j * Cell;
                    if (i < nx - 1) Try(k, k + 1, wx, wz);
                    if (j < nz - 1) { Try(k, k + nx, wx, wz); if (i < nx - 1) Try(k, k + nx + 1, wx, wz); if (i > 0) Try(k, k + nx - 1, wx, wz); }
                }
        }
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                int k = j * nx + i; float wx = ox + i * Cell, wz = oz + j * Cell;
                float d = dist[k], ht = dist[k] == float.MaxValue ? 0 : seedH[k];
                trackDist[k] = d;
                h[k] = OpenGround(ht, d, wx, wz);
            }
        // the ground comes up or down to the foot of each building and tree: around a building it lies level;
        // around a tree it keeps the slope of the open ground, moved by what the tree's foot asks, so a wood
        // standing on a hillside leaves the hill as it is instead of each tree flattening its neighbours' ground
        var open = pins is { Count: > 0 } ? (float[])h.Clone() : null;
        float OpenAt(float x, float z)
        {
            float fx = Math.Clamp((x - ox) / Cell, 0, nx - 1.001f), fz = Math.Clamp((z - oz) / Cell, 0, nz - 1.001f);
            int i = (int)fx, j = (int)fz; float tx = fx - i, tz = fz - j;
            return Lerp(Lerp(open[j * nx + i], open[j * nx + i + 1], tx), Lerp(open[(j + 1) * nx + i], open[(j + 1) * nx + i + 1], tx), tz);
        }
        foreach (var (p, r) in pins ?? new())
        {
            bool tree = r == TreePin;
            float lift = tree ? p.y - 0.15f - OpenAt(p.x, p.z) : 0;
            int ci = (int)MathF.Round((p.x - ox) / Cell), cj = (int)MathF.Round((p.z - oz) / Cell);
            int reach = (int)MathF.Ceiling((r + 45f) / Cell);
            for (int j = cj - reach; j <= cj + reach; j++)
                for (int i = ci - reach; i <= ci + reach; i++)
                {
                    if (i < 0 || j < 0 || i >= nx || j >= nz) continue;
                    float wx = ox + i * Cell, wz = oz + j * Cell;
                    float d = MathF.Sqrt((wx - p.x) * (wx - p.x) + (wz - p.z) * (wz - p.z));
                    int k = j * nx + i;
                    if (trackDist[k] < Flat) continue;
                    float w = 1f - Smooth(r + Cell * 0.75f, r + 45f, d);
                    h[k] = Lerp(h[k], tree ? open[k] + lift : p.y - 0.15f, w);
                }
        }
        // the ground comes up or down to the roads, except on the track's own bed (the road rises to the rails at a crossing)
        if (roads is { Count: > 0 })
        {
            var roadDist = new float[nx * nz];
            var roadH = new float[nx * nz];
            Array.Fill(roadDist, float.MaxValue);
            int reach = (int)MathF.Ceiling(RoadBlend / Cell) + 1;
            foreach (var (a, b) in roads)
            {
                int i0 = (int)MathF.Floor((MathF.Min(a.x, b.x) - ox) / Cell) - reach, i1 = (int)MathF.Ceiling((MathF.Max(a.x, b.x) - ox) / Cell) + reach;
                int j0 = (int)MathF.Floor((MathF.Min(a.z, b.z) - oz) / Cell) - reach, j1 = (int)MathF.Ceiling((MathF.Max(a.z, b.z) - oz) / Cell) + reach;
                float vx = b.x - a.x, vz = b.z - a.z, vv = MathF.Max(1e-6f, vx * vx + vz * vz);
                for (int j = Math.Max(0, j0); j <= Math.Min(nz - 1, j1); j++)
                    for (int i = Math.Max(0, i0); i <= Math.Min(nx - 1, i1); i++)
                    {
                        float wx = ox + i * Cell, wz = oz + j * Cell;
                        float t = Math.Clamp(((wx - a.x) * vx + (wz - a.z) * vz) / vv, 0, 1);
                        float dx = a.x + vx * t - wx, dz = a.z + vz * t - wz, d = MathF.Sqrt(dx * dx + dz * dz);
                        int k = j * nx + i;
                        if (d < roadDist[k]) { roadDist[k] = d; roadH[k] = a.y + (b.y - a.y) * t; }
                    }
            }
            for (int k = 0; k < h.Length; k++)
            {
                if (roadDist[k] == float.MaxValue || trackDist[k] < Flat) continue;
                float w = 1f - Smooth(RoadFlat, RoadBlend, roadDist[k]);
                if (w > 0) h[k] = Lerp(h[k], roadH[k] - UnderRoad, w);
            }
        }
        // water basins: each tile once, over the cells within reach of it
        var basins = new HashSet<(int, int)>();
        foreach (var line in LevelFiles.Lines(water ?? ""))
        {
            if (!line.StartsWith('!')) continue;
            int colon = line.IndexOf(':');
            if (colon < 0 || !LevelFiles.TryParseGroupName(line[1..colon], out var wx, out var wz)) continue;
            if (wx < xmin - 1 || wx > xmax + 1 || wz < zmin - 1 || wz > zmax + 1 || !basins.Add((wx, wz))) continue;
            if (LevelFiles.WaterHeight(water, wx, wz) is not float wh || !float.IsFinite(wh)) continue;
            float cx = wx * Tile + Tile / 2, cz = wz * Tile + Tile / 2;
            int i0 = Math.Max(0, (int)MathF.Floor((cx - Tile / 2 - 60 - ox) / Cell)), i1 = Math.Min(nx - 1, (int)MathF.Ceiling((cx + Tile / 2 + 60 - ox) / Cell));
            int j0 = Math.Max(0, (int)MathF.Floor((cz - Tile / 2 - 60 - oz) / Cell)), j1 = Math.Min(nz - 1, (int)MathF.Ceiling((cz + Tile / 2 + 60 - oz) / Cell));
            for (int j = j0; j <= j1; j++)
                for (int i = i0; i <= i1; i++)
                {
                    float px = ox + i * Cell, pz = oz + j * Cell;
                    float r = MathF.Max(MathF.Abs(px - cx), MathF.Abs(pz - cz));
                    if (r > Tile / 2 + 60) continue;
                    int k = j * nx + i;
                    if (trackDist[k] < Flat + 10) continue;
                    float edge = Smooth(150f, 235f, r);
                    float bank = MathF.Max(h[k], wh + 1.5f);
                    float floor = wh - 4f - 2f * Hills(px * 3, pz * 3) / 20f;
                    h[k] = r > Tile / 2 ? Lerp(bank, h[k], Smooth(Tile / 2, Tile / 2 + 60, r)) : Lerp(floor, bank, edge);
                }
        }
    }

    /// <summary>Height of the ground at (x, z), d units from the nearest track whose rail head is at trackHeight, before scenery and water shape it.</summary>
    public static float OpenGround(float trackHeight, float d, float x, float z)
    {
        float bed = trackHeight - UnderBallast;
        if (d <= Flat) return bed;
        float land = bed + Hills(x, z) * Smooth(60f, 600f, d);
        return Lerp(bed, land, Smooth(Flat, Blend, d));
    }

    static float Smooth(float a, float b, float x) { float t = Math.Clamp((x - a) / (b - a), 0, 1); return t * t * (3 - 2 * t); }
    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Rolling hills: a few sine waves, up to about 20 units high.</summary>
    static float Hills(float x, float z)
        => 9f * (MathF.Sin(x * 0.0021f + 1.3f) * MathF.Cos(z * 0.0027f + 0.4f) + 1f)
         + 3.5f * MathF.Sin(x * 0.0071f + z * 0.0053f) + 1.5f * MathF.Cos(x * 0.017f - z * 0.013f);

    /// <summary>Height at a grid corner.</summary>
    public float At(int i, int j) => h[Math.Clamp(j, 0, nz - 1) * nx + Math.Clamp(i, 0, nx - 1)];

    /// <summary>Height of the ground at a world position (bilinear within a cell).</summary>
    public float HeightAt(float x, float z)
    {
        float fx = (x - xmin * Tile) / Cell, fz = (z - zmin * Tile) / Cell;
        int i = (int)MathF.Floor(fx), j = (int)MathF.Floor(fz);
        float tx = fx - i, tz = fz - j;
        return Lerp(Lerp(At(i, j), At(i + 1, j), tx), Lerp(At(i, j + 1), At(i + 1, j + 1), tx), tz);
    }

    public float TrackDistance(int i, int j) => trackDist[Math.Clamp(j, 0, nz - 1) * nx + Math.Clamp(i, 0, nx - 1)];

    /// <summary>The mesh of one tile in coordinates relative to the tile's corner (ix × 500, 0, iz × 500); <paramref name="stride"/> 1 is every cell, 2 every other (colliders).</summary>
    public (Vector3[] v, Vector3[] n, Vector2[] uv, Color[] c, int[] t) TileMesh(int ix, int iz, int stride = 1)
    {
        int i0 = (ix - xmin) * PerTile, j0 = (iz - zmin) * PerTile;
        int m = PerTile / stride + 1;
        var v = new Vector3[m * m]; var n = new Vector3[m * m]; var uv = new Vector2[m * m]; var c = new Color[m * m];
        for (int b = 0; b < m; b++)
            for (int a = 0; a < m; a++)
            {
                int i = i0 + a * stride, j = j0 + b * stride, k = b * m + a;
                v[k] = new Vector3(a * stride * Cell, At(i, j), b * stride * Cell);
                float dx = At(i + 1, j) - At(i - 1, j), dz = At(i, j + 1) - At(i, j - 1);
                n[k] = new Vector3(-dx, 2 * Cell, -dz).normalized;
                uv[k] = new Vector2(a * stride / (float)PerTile, b * stride / (float)PerTile);
                // meadow colour varies slowly; the track bed is a little browner, steep slopes darker
                float wx = (ix * Tile) + v[k].x, wz = (iz * Tile) + v[k].z;
                float tone = 0.9f + 0.1f * MathF.Sin(wx * 0.013f + MathF.Cos(wz * 0.011f) * 2f);
                float bed = 1f - Smooth(4f, 28f, TrackDistance(i, j));
                float steep = Math.Clamp(1f - n[k].y, 0, 1) * 1.5f;
                var col = new Color(tone, tone * (1f - 0.08f * bed), tone * (1f - 0.15f * bed), 1f) * (1f - 0.25f * steep) * (1f - 0.12f * bed);
                col.a = 1f;
                c[k] = col;
            }
        var t = new List<int>();
        for (int b = 0; b < m - 1; b++)
            for (int a = 0; a < m - 1; a++)
            {
                int k = b * m + a;
                // clockwise from above: (a,b) -> (a,b+1) -> (a+1,b+1) -> (a+1,b)
                t.Add(k); t.Add(k + m); t.Add(k + m + 1);
                t.Add(k); t.Add(k + m + 1); t.Add(k + 1);
            }
        return (v, n, uv, c, t.ToArray());
    }
}
