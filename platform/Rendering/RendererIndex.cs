namespace RailOps.Platform;

/// <summary>
/// Where the renderers are: a grid of square cells over the ground plane, each cell keeping its
/// renderers and a box round all of them, so that a camera looks only at the cells its view volume
/// reaches instead of at every renderer of the level. A renderer is put in the cell of its box's
/// centre and moved when its object (or a parent) moves or its mesh changes. Renderers wider than a
/// cell, and those whose box does not follow from a mesh (lines, sprites, particles), are kept in a
/// list of their own and looked at one by one.
/// </summary>
internal sealed class RendererIndex
{
    public const float CellSize = 64f;

    internal sealed class Cell
    {
        public readonly int x, z;
        public readonly List<Renderer> items = new();
        public Bounds box;
        public bool boxed;
        public Cell(int x, int z) { this.x = x; this.z = z; }
        public void Grow(Bounds b) { if (boxed) box.Encapsulate(b); else { box = b; boxed = true; } }
    }

    readonly Dictionary<long, Cell> cells = new();
    readonly List<Cell> cellList = new();
    /// <summary>Renderers looked at one by one (wide, or with boxes of their own making).</summary>
    readonly Cell loose = new(int.MinValue, int.MinValue);
    int meshChanges = int.MinValue;
    public int Count { get; private set; }

    static long Key(int x, int z) => (long)x << 32 | (uint)z;
    static int CellOf(float v) => (int)MathF.Floor(v / CellSize);

    public void Add(Renderer r)
    {
        if (r.indexCell != null) return;
        Count++;
        Place(r);
        var t = r.transform;
        (t.indexedHere ??= new List<object>()).Add(r);
    }

    public void Remove(Renderer r)
    {
        if (r.indexCell is not Cell c) return;
        Count--;
        Take(r, c);
        var t = r.transform;
        t.indexedHere?.Remove(r);
        r.indexedMesh = null;
    }

    void Place(Renderer r)
    {
        var b = r.bounds;
        Cell c;
        if (r is MeshRenderer mr)
        {
            var m = mr.Mesh;
            r.indexedMesh = m;
            r.indexedLocal = m != null ? m.bounds : default;
        }
        if (r is not MeshRenderer || b.extents.x > CellSize || b.extents.z > CellSize || !Finite(b)) c = loose;
        else
        {
            int x = CellOf(b.center.x), z = CellOf(b.center.z);
            if (!cells.TryGetValue(Key(x, z), out c)) { c = new Cell(x, z); cells[Key(x, z)] = c; cellList.Add(c); }
            c.Grow(b);
        }
        r.indexCell = c; r.indexSlot = c.items.Count;
        c.items.Add(r);
    }

    static bool Finite(Bounds b) => float.IsFinite(b.center.x) && float.IsFinite(b.center.z) && float.IsFinite(b.extents.x) && float.IsFinite(b.extents.z);

    static void Take(Renderer r, Cell c)
    {
        int i = r.indexSlot;
        int last = c.items.Count - 1;
        if (i >= 0 && i <= last && ReferenceEquals(c.items[i], r))
        {
            var moved = c.items[last];
            c.items[i] = moved; moved.indexSlot = i;
            c.items.RemoveAt(last);
        }
        else c.items.Remove(r);
        r.indexCell = null; r.indexSlot = -1;
        // an emptied cell forgets its box; a cell that keeps members keeps its box (it may be a little large)
        if (c.items.Count == 0) c.boxed = false;
    }

    /// <summary>Puts a renderer whose box may have changed where its box is now.</summary>
    void Refresh(Renderer r)
    {
        if (r.indexCell is not Cell c || r.destroyed) return;
        if (c == loose && r is not MeshRenderer) return;      // looked at one by one anyway
        var b = r.bounds;
        if (c != loose && b.extents.x <= CellSize && b.extents.z <= CellSize && Finite(b) && CellOf(b.center.x) == c.x && CellOf(b.center.z) == c.z)
        {
            c.Grow(b);
            if (r is MeshRenderer mr) { var m = mr.Mesh; r.indexedMesh = m; r.indexedLocal = m != null ? m.bounds : default; }
            return;
        }
        Take(r, c);
        Place(r);
    }

    /// <summary>Brings the index up to date with the moves since the last time and with changed meshes.</summary>
    public void Update()
    {
        var moved = Transform.MovedSinceDrained;
        for (int i = 0; i < moved.Count; i++)
        {
            var t = moved[i];
            t.moveListed = false;
            if (!t.destroyed) RefreshBelow(t);
        }
        moved.Clear();
        if (meshChanges != Mesh.BoundsChanges)
        {
            // some mesh's box changed: every renderer whose mesh or box is not what it was placed with moves
            meshChanges = Mesh.BoundsChanges;
            foreach (var c in cellList) RefreshChangedMeshes(c);
            RefreshChangedMeshes(loose);
        }
    }

    void RefreshChangedMeshes(Cell c)
    {
        for (int i = c.items.Count - 1; i >= 0; i--)
        {
            if (i >= c.items.Count || c.items[i] is not MeshRenderer mr) continue;
            var m = mr.Mesh;
            if (m != mr.indexedMesh || (m != null && !Same(m.bounds, mr.indexedLocal))) Refresh(mr);
        }
    }

    static bool Same(Bounds a, Bounds b) => a.center.x == b.center.x && a.center.y == b.center.y && a.center.z == b.center.z && a.extents.x == b.extents.x && a.extents.y == b.extents.y && a.extents.z == b.extents.z;

    readonly Stack<Transform> walk = new();
    readonly List<object> scratch = new();
    void RefreshBelow(Transform top)
    {
        walk.Push(top);
        while (walk.Count > 0)
        {
            var t = walk.Pop();
            if (t.indexedHere is { Count: > 0 } here)
            {
                scratch.Clear(); scratch.AddRange(here);
                foreach (var o in scratch) Refresh((Renderer)o);
            }
            var ch = t.children;
            for (int i = 0; i < ch.Count; i++) walk.Push(ch[i]);
        }
    }

    /// <summary>
    /// Adds to <paramref name="into"/> every renderer that is on, has something to draw, is on a layer
    /// of the mask and whose box meets the view volume; <paramref name="reach"/> is the box round the
    /// view volume (its corners).
    /// </summary>
    public void Query((Vector3 n, float d)[] planes, Bounds reach, int mask, List<Renderer> into)
    {
        Update();
        int x0 = CellOf(reach.min.x - CellSize), x1 = CellOf(reach.max.x + CellSize), z0 = CellOf(reach.min.z - CellSize), z1 = CellOf(reach.max.z + CellSize);
        long span = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        if (!Finite(reach) || span > cellList.Count)
        {
            foreach (var c in cellList) QueryCell(c, planes, mask, into);
        }
        else
        {
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                    if (cells.TryGetValue(Key(x, z), out var c)) QueryCell(c, planes, mask, into);
        }
        var l = loose.items;
        for (int i = 0; i < l.Count; i++) Test(l[i], planes, mask, into);
    }

    static void QueryCell(Cell c, (Vector3 n, float d)[] planes, int mask, List<Renderer> into)
    {
        if (!c.boxed || !Camera.Intersects(planes, c.box)) return;
        var items = c.items;
        if (Inside(planes, c.box))
        {
            // the whole cell is in view, so is every box in it: only what is switched off is left out
            for (int i = 0; i < items.Count; i++)
            {
                var r = items[i];
                if (!r.destroyed && r.isActiveAndEnabled && r.HasGeometry && (mask & (1 << r.gameObject.layer)) != 0) into.Add(r);
            }
            return;
        }
        for (int i = 0; i < items.Count; i++) Test(items[i], planes, mask, into);
    }

    /// <summary>True when the box lies wholly on the inner side of every plane.</summary>
    static bool Inside((Vector3 n, float d)[] planes, Bounds b)
    {
        var c = b.center; var e = b.extents;
        foreach (var (n, d) in planes)
        {
            float reach = MathF.Abs(n.x) * e.x + MathF.Abs(n.y) * e.y + MathF.Abs(n.z) * e.z;
            if (n.x * c.x + n.y * c.y + n.z * c.z + d - reach < 0) return false;
        }
        return true;
    }

    static void Test(Renderer r, (Vector3 n, float d)[] planes, int mask, List<Renderer> into)
    {
        if (!r.destroyed && r.isActiveAndEnabled && r.HasGeometry && (mask & (1 << r.gameObject.layer)) != 0 && Camera.Intersects(planes, r.bounds)) into.Add(r);
    }

    public void Clear()
    {
        foreach (var c in cellList) foreach (var r in c.items) { r.indexCell = null; r.indexSlot = -1; }
        foreach (var r in loose.items) { r.indexCell = null; r.indexSlot = -1; }
        cells.Clear(); cellList.Clear(); loose.items.Clear(); loose.boxed = false; Count = 0;
        meshChanges = int.MinValue;
    }
}
