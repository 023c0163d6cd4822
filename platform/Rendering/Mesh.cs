namespace RailOps.Platform;

/// <summary>
/// Geometry built in code: vertex positions with optional normals, texture coordinates and colours,
/// and one triangle list per sub-mesh. Triangles are wound clockwise seen from their front side.
/// A component may rewrite the buffers at any time; the back end re-uploads a mesh whose
/// <see cref="version"/> changed.
/// </summary>
public sealed class Mesh
{
    public string name = "";
    Vector3[] verts = Array.Empty<Vector3>();
    Vector3[] norms = Array.Empty<Vector3>();
    Vector2[] uvs = Array.Empty<Vector2>();
    Color[] cols = Array.Empty<Color>();
    List<int[]> subs = new() { Array.Empty<int>() };
    Bounds b;
    /// <summary>Bumped on every change; the back end compares it with what it uploaded.</summary>
    public int version { get; private set; }
    /// <summary>Back-end handle of the uploaded copy (owned by the back end).</summary>
    internal object gpu;
    static int made;
    /// <summary>A number of its own, so the back end can put draws of the same mesh together.</summary>
    internal readonly int serial = Interlocked.Increment(ref made);

    public Mesh() { }
    public Mesh(string name) { this.name = name ?? ""; }

    public int vertexCount => verts.Length;

    /// <summary>Positions; setting them recalculates the bounds.</summary>
    public Vector3[] vertices { get => (Vector3[])verts.Clone(); set { verts = (Vector3[])(value ?? Array.Empty<Vector3>()).Clone(); RecalculateBounds(); Touch(); } }
    public Vector3[] normals { get => (Vector3[])norms.Clone(); set { norms = (Vector3[])(value ?? Array.Empty<Vector3>()).Clone(); Touch(); } }
    public Vector2[] uv { get => (Vector2[])uvs.Clone(); set { uvs = (Vector2[])(value ?? Array.Empty<Vector2>()).Clone(); Touch(); } }
    public Color[] colors { get => (Color[])cols.Clone(); set { cols = (Color[])(value ?? Array.Empty<Color>()).Clone(); Touch(); } }
    /// <summary>All triangles of every sub-mesh in one list; setting it makes a single sub-mesh.</summary>
    public int[] triangles
    {
        get => subs.SelectMany(s => s).ToArray();
        set { var t = value ?? Array.Empty<int>(); Check(t); subs = new() { (int[])t.Clone() }; Touch(); }
    }

    // read-only views for the renderer (no copies)
    internal Vector3[] VerticesRaw => verts;
    internal Vector3[] NormalsRaw => norms;
    internal Vector2[] UvRaw => uvs;
    internal Color[] ColorsRaw => cols;
    internal int[] SubMeshRaw(int i) => subs[i];

    public int subMeshCount
    {
        get => subs.Count;
        set
        {
            if (value < 1) value = 1;
            while (subs.Count < value) subs.Add(Array.Empty<int>());
            if (subs.Count > value) subs.RemoveRange(value, subs.Count - value);
            Touch();
        }
    }

    public void SetTriangles(int[] tris, int submesh)
    {
        if (submesh < 0) throw new ArgumentOutOfRangeException(nameof(submesh));
        tris ??= Array.Empty<int>();
        Check(tris);
        if (submesh >= subs.Count) subMeshCount = submesh + 1;
        subs[submesh] = (int[])tris.Clone();
        Touch();
    }
    public void SetTriangles(List<int> tris, int submesh) => SetTriangles(tris.ToArray(), submesh);
    public int[] GetTriangles(int submesh) => (int[])subs[submesh].Clone();
    public void SetVertices(List<Vector3> v) => vertices = v.ToArray();
    public void SetNormals(List<Vector3> v) => normals = v.ToArray();
    public void SetUVs(int channel, List<Vector2> v) { if (channel == 0) uv = v.ToArray(); }
    public void SetColors(List<Color> c) => colors = c.ToArray();

    void Check(int[] t)
    {
        if (t.Length % 3 != 0) throw new ArgumentException("a triangle list needs a multiple of 3 indices");
        foreach (var i in t) if ((uint)i >= (uint)verts.Length) throw new ArgumentException($"triangle index {i} is out of the {verts.Length} vertices");
    }

    void Touch() => version++;

    public Bounds bounds { get => b; set { b = value; BoundsChanges++; } }
    /// <summary>Counts every change of any mesh's box: the index of renderers looks again at its meshes' boxes when it moves.</summary>
    internal static int BoundsChanges;

    public void RecalculateBounds()
    {
        BoundsChanges++;
        if (verts.Length == 0) { b = new Bounds(Vector3.zero, Vector3.zero); return; }
        Vector3 mn = verts[0], mx = verts[0];
        foreach (var v in verts) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        b = default; b.SetMinMax(mn, mx);
    }

    /// <summary>Area-weighted vertex normals from the triangles (front side clockwise).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[verts.Length];
        foreach (var s in subs)
            for (int i = 0; i + 2 < s.Length; i += 3)
            {
                var a = verts[s[i]]; var bb = verts[s[i + 1]]; var c = verts[s[i + 2]];
                var f = Vector3.Cross(bb - a, c - a);   // clockwise front in a left-handed world points out
                n[s[i]] += f; n[s[i + 1]] += f; n[s[i + 2]] += f;
            }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].normalized;
        norms = n; Touch();
    }

    public void Clear() { verts = Array.Empty<Vector3>(); norms = Array.Empty<Vector3>(); uvs = Array.Empty<Vector2>(); cols = Array.Empty<Color>(); subs = new() { Array.Empty<int>() }; b = default; Touch(); }
    public void MarkDynamic() { }
    public void UploadMeshData(bool markNoLongerReadable) { }
}

/// <summary>Meshes made in code: boxes, cylinders, planes, quads and profiles swept along polylines.</summary>
public static class MeshBuilder
{
    sealed class Acc
    {
        public readonly List<Vector3> v = new(); public readonly List<Vector3> n = new(); public readonly List<Vector2> uv = new(); public readonly List<int> t = new();
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
        {
            // a b c d go clockwise seen from the front
            int i = v.Count;
            v.Add(a); v.Add(b); v.Add(c); v.Add(d);
            for (int k = 0; k < 4; k++) n.Add(normal);
            uv.Add(new Vector2(0, 0)); uv.Add(new Vector2(0, 1)); uv.Add(new Vector2(1, 1)); uv.Add(new Vector2(1, 0));
            t.Add(i); t.Add(i + 1); t.Add(i + 2); t.Add(i); t.Add(i + 2); t.Add(i + 3);
        }
        public Mesh Make(string name)
        {
            var m = new Mesh(name) { vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray() };
            m.triangles = t.ToArray();
            return m;
        }
    }

    /// <summary>A box of the given size centred on the origin.</summary>
    public static Mesh Box(Vector3 size) => Box(size, Vector3.zero);
    public static Mesh Box(Vector3 size, Vector3 center)
    {
        var h = size * 0.5f; var a = new Acc();
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.x, y * h.y, z * h.z);
        a.Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), Vector3.back);
        a.Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), Vector3.forward);
        a.Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), Vector3.left);
        a.Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), Vector3.right);
        a.Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), Vector3.up);
        a.Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), Vector3.down);
        return a.Make("Box");
    }
    public static Mesh Cube() => Box(Vector3.one);

    /// <summary>A flat plane in x/z of the given size facing up, split into <paramref name="segments"/> squares a side.</summary>
    public static Mesh Plane(float sizeX, float sizeZ, int segments = 1)
    {
        segments = Math.Max(1, segments);
        var a = new Acc();
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < segments; j++)
            {
                float x0 = -sizeX / 2 + sizeX * i / segments, x1 = -sizeX / 2 + sizeX * (i + 1) / segments;
                float z0 = -sizeZ / 2 + sizeZ * j / segments, z1 = -sizeZ / 2 + sizeZ * (j + 1) / segments;
                int k = a.v.Count;
                a.Quad(new(x0, 0, z0), new(x0, 0, z1), new(x1, 0, z1), new(x1, 0, z0), Vector3.up);
                a.uv[k] = new((float)i / segments, (float)j / segments); a.uv[k + 1] = new((float)i / segments, (float)(j + 1) / segments);
                a.uv[k + 2] = new((float)(i + 1) / segments, (float)(j + 1) / segments); a.uv[k + 3] = new((float)(i + 1) / segments, (float)j / segments);
            }
        return a.Make("Plane");
    }

    /// <summary>A unit-by-default quad in x/y facing -z (towards a camera that looks along +z).</summary>
    public static Mesh Quad(float width = 1, float height = 1)
    {
        var a = new Acc(); float w = width / 2, h = height / 2;
        a.Quad(new(-w, -h, 0), new(-w, h, 0), new(w, h, 0), new(w, -h, 0), Vector3.back);
        return a.Make("Quad");
    }

    /// <summary>A closed cylinder along y, centred on the origin.</summary>
    public static Mesh Cylinder(float radius, float height, int sides = 16)
    {
        sides = Math.Max(3, sides);
        var a = new Acc(); float hy = height / 2;
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)); var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            int k = a.v.Count;
            a.v.Add(d0 * radius + new Vector3(0, -hy, 0)); a.v.Add(d0 * radius + new Vector3(0, hy, 0));
            a.v.Add(d1 * radius + new Vector3(0, hy, 0)); a.v.Add(d1 * radius + new Vector3(0, -hy, 0));
            a.n.Add(d0); a.n.Add(d0); a.n.Add(d1); a.n.Add(d1);
            float u0 = (float)i / sides, u1 = (float)(i + 1) / sides;
            a.uv.Add(new(u0, 0)); a.uv.Add(new(u0, 1)); a.uv.Add(new(u1, 1)); a.uv.Add(new(u1, 0));
            a.t.Add(k); a.t.Add(k + 1); a.t.Add(k + 2); a.t.Add(k); a.t.Add(k + 2); a.t.Add(k + 3);
            // caps
            int c = a.v.Count;
            a.v.Add(new(0, hy, 0)); a.v.Add(d0 * radius + new Vector3(0, hy, 0)); a.v.Add(d1 * radius + new Vector3(0, hy, 0));
            a.n.Add(Vector3.up); a.n.Add(Vector3.up); a.n.Add(Vector3.up);
            a.uv.Add(new(0.5f, 0.5f)); a.uv.Add(new(0.5f + d0.x / 2, 0.5f + d0.z / 2)); a.uv.Add(new(0.5f + d1.x / 2, 0.5f + d1.z / 2));
            a.t.Add(c); a.t.Add(c + 2); a.t.Add(c + 1);
            c = a.v.Count;
            a.v.Add(new(0, -hy, 0)); a.v.Add(d0 * radius + new Vector3(0, -hy, 0)); a.v.Add(d1 * radius + new Vector3(0, -hy, 0));
            a.n.Add(Vector3.down); a.n.Add(Vector3.down); a.n.Add(Vector3.down);
            a.uv.Add(new(0.5f, 0.5f)); a.uv.Add(new(0.5f + d0.x / 2, 0.5f + d0.z / 2)); a.uv.Add(new(0.5f + d1.x / 2, 0.5f + d1.z / 2));
            a.t.Add(c); a.t.Add(c + 1); a.t.Add(c + 2);
        }
        return a.Make("Cylinder");
    }

    /// <summary>
    /// Sweeps a 2-D profile (x to the right of the path, y up) along a polyline. The profile runs
    /// clockwise seen from the path's start looking along it, so the outside faces out; <paramref name="closed"/>
    /// joins the profile's last point to its first. Texture u runs along the profile, v along the path in metres.
    /// </summary>
    public static Mesh Extrude(IReadOnlyList<Vector2> profile, IReadOnlyList<Vector3> path, bool closed = false)
    {
        if (profile == null || profile.Count < 2) throw new ArgumentException("a profile needs two points or more");
        if (path == null || path.Count < 2) throw new ArgumentException("a path needs two points or more");
        int pc = profile.Count, rings = path.Count;
        var v = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        float along = 0;
        var plen = new float[pc];
        for (int j = 1; j < pc; j++) plen[j] = plen[j - 1] + (profile[j] - profile[j - 1]).magnitude;
        float ptotal = Math.Max(1e-6f, plen[pc - 1] + (closed ? (profile[0] - profile[pc - 1]).magnitude : 0));
        for (int i = 0; i < rings; i++)
        {
            Vector3 dir = i == 0 ? path[1] - path[0] : i == rings - 1 ? path[i] - path[i - 1] : (path[i + 1] - path[i]).normalized + (path[i] - path[i - 1]).normalized;
            dir = dir.normalized; if (dir.sqrMagnitude == 0) dir = Vector3.forward;
            var right = Vector3.Cross(Vector3.up, dir).normalized; if (right.sqrMagnitude == 0) right = Vector3.right;
            var up = Vector3.Cross(dir, right);
            if (i > 0) along += (path[i] - path[i - 1]).magnitude;
            for (int j = 0; j < pc; j++)
            {
                v.Add(path[i] + right * profile[j].x + up * profile[j].y);
                uv.Add(new Vector2(plen[j] / ptotal, along));
            }
        }
        int segs = closed ? pc : pc - 1;
        for (int i = 0; i + 1 < rings; i++)
            for (int j = 0; j < segs; j++)
            {
                int j1 = (j + 1) % pc;
                int a = i * pc + j, b = i * pc + j1, c = (i + 1) * pc + j1, d = (i + 1) * pc + j;
                t.Add(a); t.Add(d); t.Add(c); t.Add(a); t.Add(c); t.Add(b);
            }
        var m = new Mesh("Extrusion") { vertices = v.ToArray(), uv = uv.ToArray() };
        m.triangles = t.ToArray();
        m.RecalculateNormals();
        return m;
    }
}
