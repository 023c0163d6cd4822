namespace RailOps.Platform;

/// <summary>
/// Broad phase: a hierarchy of hashed x-z grids (cells of 8, 64, 512 and 4096 m). A collider lives on
/// the finest level whose cell is at least as wide as it is, so it covers at most 2 x 2 cells there;
/// anything wider sits in one list that every query visits.
/// </summary>
internal sealed class BroadGrid
{
    static readonly float[] sizes = { 8f, 64f, 512f, 4096f };
    readonly Dictionary<long, List<Collider>>[] levels = new Dictionary<long, List<Collider>>[sizes.Length];
    readonly List<Collider> huge = new();
    readonly List<List<Collider>> freeLists = new();
    public int stamp;

    public BroadGrid() { for (int i = 0; i < levels.Length; i++) levels[i] = new Dictionary<long, List<Collider>>(); }

    static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;
    static int Cell(float v, float size) => (int)MathF.Floor(v / size);

    public void Clear()
    {
        foreach (var l in levels) l.Clear();
        huge.Clear();
    }

    /// <summary>Puts the collider where its current bounds belong (no work when that has not changed).</summary>
    public void Update(Collider c)
    {
        var b = c.worldBounds;
        float ext = MathF.Max(b.extents.x, b.extents.z) * 2f;
        int level = sizes.Length;
        for (int i = 0; i < sizes.Length; i++) if (ext <= sizes[i]) { level = i; break; }
        int x0 = 0, z0 = 0, x1 = 0, z1 = 0;
        if (level < sizes.Length)
        {
            float s = sizes[level];
            x0 = Cell(b.min.x, s); x1 = Cell(b.max.x, s); z0 = Cell(b.min.z, s); z1 = Cell(b.max.z, s);
        }
        if (c.cellLevel == level && c.cx0 == x0 && c.cx1 == x1 && c.cz0 == z0 && c.cz1 == z1) return;
        Remove(c);
        c.cellLevel = level; c.cx0 = x0; c.cx1 = x1; c.cz0 = z0; c.cz1 = z1;
        if (level == sizes.Length) { huge.Add(c); return; }
        var map = levels[level];
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                long k = Key(x, z);
                if (!map.TryGetValue(k, out var list))
                {
                    if (freeLists.Count > 0) { list = freeLists[^1]; freeLists.RemoveAt(freeLists.Count - 1); }
                    else list = new List<Collider>(4);
                    map[k] = list;
                }
                list.Add(c);
            }
    }

    public void Remove(Collider c)
    {
        if (c.cellLevel < 0) return;
        if (c.cellLevel == sizes.Length) huge.Remove(c);
        else
        {
            var map = levels[c.cellLevel];
            for (int z = c.cz0; z <= c.cz1; z++)
                for (int x = c.cx0; x <= c.cx1; x++)
                {
                    long k = Key(x, z);
                    if (!map.TryGetValue(k, out var list)) continue;
                    int i = list.IndexOf(c);
                    if (i >= 0) { list[i] = list[^1]; list.RemoveAt(list.Count - 1); }
                    if (list.Count == 0) { map.Remove(k); freeLists.Add(list); }
                }
        }
        c.cellLevel = -1;
    }

    /// <summary>Every collider whose bounds meet <paramref name="b"/> (each once).</summary>
    public void Query(Bounds b, List<Collider> into)
    {
        into.Clear();
        int st = ++stamp;
        var mn = b.min; var mx = b.max;
        for (int level = 0; level < sizes.Length; level++)
        {
            var map = levels[level];
            if (map.Count == 0) continue;
            float s = sizes[level];
            int x0 = Cell(mn.x, s), x1 = Cell(mx.x, s), z0 = Cell(mn.z, s), z1 = Cell(mx.z, s);
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > map.Count * 4L)
            {
                foreach (var list in map.Values) Collect(list, b, st, into);
                continue;
            }
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                    if (map.TryGetValue(Key(x, z), out var list)) Collect(list, b, st, into);
        }
        Collect(huge, b, st, into);
    }

    static void Collect(List<Collider> list, Bounds b, int st, List<Collider> into)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.stamp == st) continue;
            c.stamp = st;
            if (c.worldBounds.Intersects(b)) into.Add(c);
        }
    }

    /// <summary>Calls <paramref name="visit"/> for the colliders near a ray segment, roughly nearest first; it returns the current best distance so far-off cells are skipped.</summary>
    public void Ray(Vector3 o, Vector3 d, float maxDistance, Func<Collider, float> visit)
    {
        int st = ++stamp;
        float best = maxDistance;
        foreach (var c in huge) { if (c.stamp == st) continue; c.stamp = st; best = MathF.Min(best, visit(c)); }
        for (int level = 0; level < sizes.Length; level++)
        {
            var map = levels[level];
            if (map.Count == 0) continue;
            float s = sizes[level];
            float len = MathF.Min(best, maxDistance);
            if (float.IsInfinity(len)) len = 1e6f;
            // a long ray over a sparse level: visit every cell's list instead of walking
            if (len / s > map.Count * 2f)
            {
                foreach (var list in map.Values)
                    for (int i = 0; i < list.Count; i++) { var c = list[i]; if (c.stamp == st) continue; c.stamp = st; best = MathF.Min(best, visit(c)); }
                continue;
            }
            var walk = new GridWalk(o.x, o.z, d.x, d.z, 0, len, s, s);
            int guard = 0;
            while (walk.Next(out int ix, out int iz, out float tIn, out _))
            {
                if (tIn > best || ++guard > 100000) break;
                if (!map.TryGetValue(Key(ix, iz), out var list)) continue;
                for (int i = 0; i < list.Count; i++) { var c = list[i]; if (c.stamp == st) continue; c.stamp = st; best = MathF.Min(best, visit(c)); }
            }
        }
    }
}
