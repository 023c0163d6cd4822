/*
 * Turns box, sphere, height-field and triangle-mesh settings into world-space shapes, and answers
 * ray and nearest-point queries on them. ComputeShape reads the pose in wPos, wRot and wScale and
 * stores the world values that the box, sphere and terrain queries use, so it has to run after a
 * pose or size change and before a query; the mesh converts its triangles from the pose on each
 * call. ShapeChanged compares the settings with those saved by the last RememberShape. For rays,
 * terrain and mesh visit only the cells that GridWalk yields, and the mesh finds its triangles
 * through a TriangleGrid kept in local space.
 */
namespace RailOps.Platform;

/// <summary>An oriented box that follows its object's position, rotation and scale.</summary>
public class BoxCollider : Collider
{
    /// <summary>Centre in the object's local space.</summary>
    public Vector3 center;
    /// <summary>Size in the object's local space (scaled by the object's scale).</summary>
    public Vector3 size = Vector3.one;

    // world shape
    [NonCloned] internal Vector3 bc, bh, ax0 = Vector3.right, ax1 = Vector3.up, ax2 = Vector3.forward;

    /// <summary>
    /// Stores the world centre bc, the half sizes bh and the three unit axes, which the corner, ray
    /// and nearest-point methods read. Only the centre and the sizes take the scale; the axes stay
    /// unit length, which ToLocal relies on.
    /// </summary>
    internal override Bounds ComputeShape()
    {
        var s = wScale;
        bc = wPos + wRot * new Vector3(s.x * center.x, s.y * center.y, s.z * center.z);
        // Abs keeps the half sizes non-negative under a mirrored scale or negative size; the slab
        // test and Math.Clamp both need -bh <= bh.
        bh = new Vector3(MathF.Abs(s.x * size.x) * 0.5f, MathF.Abs(s.y * size.y) * 0.5f, MathF.Abs(s.z * size.z) * 0.5f);
        ax0 = wRot * Vector3.right; ax1 = wRot * Vector3.up; ax2 = wRot * Vector3.forward;
        // Each world extent sums the reach of the three half axes along that world axis. A unit
        // cube turned 45 degrees about y reaches 0.707 * 0.5 + 0.707 * 0.5 = 0.707 along x, while
        // y stays 0.5.
        var e = new Vector3(
            MathF.Abs(ax0.x) * bh.x + MathF.Abs(ax1.x) * bh.y + MathF.Abs(ax2.x) * bh.z,
            MathF.Abs(ax0.y) * bh.x + MathF.Abs(ax1.y) * bh.y + MathF.Abs(ax2.y) * bh.z,
            MathF.Abs(ax0.z) * bh.x + MathF.Abs(ax1.z) * bh.y + MathF.Abs(ax2.z) * bh.z);
        return new Bounds { center = bc, extents = e };
    }

    internal Vector3 Axis(int i) => i == 0 ? ax0 : i == 1 ? ax1 : ax2;
    /// <summary>
    /// Bits 0, 1 and 2 of i choose the positive side along ax0, ax1 and ax2, so i = 5 is (+x, -y,
    /// +z). Valid for i from 0 to 7.
    /// </summary>
    internal Vector3 Corner(int i) =>
        bc + ax0 * ((i & 1) != 0 ? bh.x : -bh.x) + ax1 * ((i & 2) != 0 ? bh.y : -bh.y) + ax2 * ((i & 4) != 0 ? bh.z : -bh.z);
    /// <summary>
    /// Undoes translation and rotation but not scale: the result is in world lengths, to be
    /// compared with bh and not with size.
    /// </summary>
    internal Vector3 ToLocal(Vector3 w) { var d = w - bc; return new Vector3(Vector3.Dot(d, ax0), Vector3.Dot(d, ax1), Vector3.Dot(d, ax2)); }
    /// <summary>
    /// The slack is a world length that widens the box on each side; points exactly on a face count
    /// as contained.
    /// </summary>
    internal bool ContainsPoint(Vector3 w, float slack = 0f)
    {
        var l = ToLocal(w);
        return MathF.Abs(l.x) <= bh.x + slack && MathF.Abs(l.y) <= bh.y + slack && MathF.Abs(l.z) <= bh.z + slack;
    }

    /// <summary>
    /// Slab test in the box's own axes: the ray is inside the box where its intervals between the
    /// three pairs of faces overlap. With half size 1 at the origin and a ray from (-3, 0, 0) along
    /// +x, the x slab gives t1 = 2 and t2 = 4, so t = 2 and the normal is -ax0.
    /// </summary>
    internal override bool RaycastShape(Vector3 origin, Vector3 dir, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var o = ToLocal(origin);
        var d = new Vector3(Vector3.Dot(dir, ax0), Vector3.Dot(dir, ax1), Vector3.Dot(dir, ax2));
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity; int axis = -1; float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], hi = bh[i];
            // A ray parallel to this pair of faces either misses the box or is not limited by
            // them; skipping the slab also avoids dividing by a value near zero.
            if (MathF.Abs(di) < 1e-12f) { if (oi < -hi || oi > hi) return false; continue; }
            float inv = 1f / di, t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            float s = -1f;
            // When the ray runs against the axis it enters through the positive face, so the
            // interval is swapped and the normal's sign becomes +1.
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        if (tmin < 0 || axis < 0) return false;          // origin inside, or behind
        if (tmin > maxDistance) return false;
        t = tmin; normal = Axis(axis) * sign;
        return true;
    }

    /// <summary>
    /// Clamping in box axes leaves an inside point where it is, apart from rounding, and moves an
    /// outside one to the nearest face, edge or corner.
    /// </summary>
    internal override Vector3 ClosestPointShape(Vector3 p)
    {
        var l = ToLocal(p);
        l = new Vector3(Math.Clamp(l.x, -bh.x, bh.x), Math.Clamp(l.y, -bh.y, bh.y), Math.Clamp(l.z, -bh.z, bh.z));
        return bc + ax0 * l.x + ax1 * l.y + ax2 * l.z;
    }

    /// <summary>
    /// Half sizes multiplied by 8 give the full world volume, scale included, so the value is only
    /// current after ComputeShape.
    /// </summary>
    internal override float Volume => 8f * bh.x * bh.y * bh.z;

    [NonCloned] Vector3 lastCenter, lastSize;
    /// <summary>
    /// Only the box's own settings are compared; a change of pose is not seen here.
    /// </summary>
    internal override bool ShapeChanged() => !center.Equals(lastCenter) || !size.Equals(lastSize);
    internal override void RememberShape() { lastCenter = center; lastSize = size; }
}

/// <summary>A sphere that follows its object (radius scaled by the largest scale component).</summary>
public class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    [NonCloned] internal Vector3 sc; [NonCloned] internal float sr;

    internal override Bounds ComputeShape()
    {
        var s = wScale;
        sc = wPos + wRot * new Vector3(s.x * center.x, s.y * center.y, s.z * center.z);
        // A sphere cannot become an ellipsoid, so the largest absolute scale wins: radius 0.5
        // under scale (1, 2, 3) gives 1.5.
        sr = MathF.Abs(radius) * MathF.Max(MathF.Abs(s.x), MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z)));
        return new Bounds { center = sc, extents = new Vector3(sr, sr, sr) };
    }

    /// <summary>
    /// Solves |m + dir * t| = sr for the smaller root. The formula leaves out the squared length of
    /// dir, so dir must be a unit vector. For radius 1 at the origin and a ray from (-3, 0, 0)
    /// along +x: c = 8, b = -3, disc = 1, t = 3 - 1 = 2.
    /// </summary>
    internal override bool RaycastShape(Vector3 origin, Vector3 dir, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var m = origin - sc;
        float c = Vector3.Dot(m, m) - sr * sr;
        // An origin exactly on the surface counts as inside too and gives no hit.
        if (c <= 0) return false;                        // origin inside
        float b = Vector3.Dot(m, dir);
        // From outside, a positive b means the ray is heading away from the centre, so both roots
        // lie behind the origin.
        if (b > 0) return false;
        float disc = b * b - c;
        if (disc < 0) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0 || t > maxDistance) return false;
        normal = (origin + dir * t - sc).normalized;
        return true;
    }

    internal override Vector3 ClosestPointShape(Vector3 p)
    {
        var d = p - sc;
        // The inside test also catches p at the centre, where there would be no direction to
        // normalize.
        return d.sqrMagnitude <= sr * sr ? p : sc + d.normalized * sr;
    }

    /// <summary>
    /// The factor is 4/3 of pi.
    /// </summary>
    internal override float Volume => 4.18879f * sr * sr * sr;

    [NonCloned] Vector3 lastCenter; [NonCloned] float lastRadius;
    internal override bool ShapeChanged() => !center.Equals(lastCenter) || radius != lastRadius;
    internal override void RememberShape() { lastCenter = center; lastRadius = radius; }
}

/// <summary>
/// A height field for terrain: a grid of heights over the object's x-z plane, starting at the object's
/// position (rotation is not applied; scale is). Everything below the surface counts as inside, so
/// nothing falls through it however fast it moves.
/// </summary>
public class TerrainCollider : Collider
{
    /// <summary>Vertex counts along x and z.</summary>
    public int resolutionX, resolutionZ;
    /// <summary>Distance between grid vertices along x and z.</summary>
    public float cellSizeX = 1f, cellSizeZ = 1f;
    /// <summary>Heights, row by row: index = iz * resolutionX + ix.</summary>
    public float[] heights = Array.Empty<float>();

    /// <summary>
    /// World origin and world cell sizes set by ComputeShape. The cell sizes use the absolute
    /// scale, so the grid extends toward +x and +z; sy keeps its sign, so a negative y scale turns
    /// hills into valleys.
    /// </summary>
    [NonCloned] internal float ox, oy, oz, cx = 1, cz = 1, sy = 1;

    /// <summary>Sets the grid in one call.</summary>
    public void SetHeights(int countX, int countZ, float cellX, float cellZ, float[] h)
    {
        if (countX < 2 || countZ < 2) throw new ArgumentException("a height field needs at least 2 x 2 vertices");
        if (h == null || h.Length < countX * countZ) throw new ArgumentException("not enough heights for the grid");
        // The array is kept by reference, not copied. Raising version makes ShapeChanged report a
        // change even when the same array is passed again with new contents.
        resolutionX = countX; resolutionZ = countZ; cellSizeX = cellX; cellSizeZ = cellZ; heights = h; version++;
    }

    [NonCloned] float[] lastHeights; [NonCloned] int lastRx, lastRz, version, lastVersion; [NonCloned] float lastCx, lastCz;
    /// <summary>
    /// Heights are compared by reference, which is cheap but blind to edits inside the array; those
    /// show only through version.
    /// </summary>
    internal override bool ShapeChanged() => heights != lastHeights || resolutionX != lastRx || resolutionZ != lastRz || cellSizeX != lastCx || cellSizeZ != lastCz || version != lastVersion;
    internal override void RememberShape() { lastHeights = heights; lastRx = resolutionX; lastRz = resolutionZ; lastCx = cellSizeX; lastCz = cellSizeZ; lastVersion = version; }
    /// <summary>Call after changing entries of <see cref="heights"/> in place.</summary>
    public void HeightsChanged() => version++;

    /// <summary>
    /// The grid fields are public and can be set one at a time, so they are checked on use. Until
    /// they fit together, the bounds are a point and rays and height lookups find nothing.
    /// </summary>
    bool Valid => resolutionX >= 2 && resolutionZ >= 2 && heights != null && heights.Length >= resolutionX * resolutionZ && cellSizeX > 0 && cellSizeZ > 0;

    internal override bool IsStaticShape => true;

    internal override Bounds ComputeShape()
    {
        ox = wPos.x; oy = wPos.y; oz = wPos.z;
        cx = cellSizeX * MathF.Abs(wScale.x); cz = cellSizeZ * MathF.Abs(wScale.z); sy = wScale.y;
        if (!Valid || cx <= 0 || cz <= 0) return new Bounds { center = wPos, extents = Vector3.zero };
        float mn = float.MaxValue, mx = float.MinValue;
        int n = resolutionX * resolutionZ;
        // Scaling before comparing keeps the minimum and maximum in order when sy is negative.
        for (int i = 0; i < n; i++) { float v = heights[i] * sy; if (v < mn) mn = v; if (v > mx) mx = v; }
        var min = new Vector3(ox, oy + mn, oz);
        // Vertices outnumber cells by one per axis: 5 vertices at spacing 2 span 8, not 10.
        var max = new Vector3(ox + cx * (resolutionX - 1), oy + mx, oz + cz * (resolutionZ - 1));
        var b = new Bounds(); b.SetMinMax(min, max);
        return b;
    }

    internal Vector3 Vertex(int ix, int iz) => new(ox + ix * cx, oy + heights[iz * resolutionX + ix] * sy, oz + iz * cz);

    /// <summary>The two triangles of a cell: upper (u &gt; v) is (i,j),(i+1,j+1),(i+1,j); lower is (i,j),(i,j+1),(i+1,j+1).</summary>
    internal void CellTriangle(int ix, int iz, bool upper, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = Vertex(ix, iz);
        if (upper) { b = Vertex(ix + 1, iz + 1); c = Vertex(ix + 1, iz); }
        else { b = Vertex(ix, iz + 1); c = Vertex(ix + 1, iz + 1); }
    }

    /// <summary>Surface height and normal at a world x-z; false outside the grid.</summary>
    internal bool HeightAt(float x, float z, out float h, out Vector3 n)
    {
        h = 0; n = Vector3.up;
        if (!Valid) return false;
        float u = (x - ox) / cx, v = (z - oz) / cz;
        if (u < 0 || v < 0 || u > resolutionX - 1 || v > resolutionZ - 1) return false;
        // The far edge belongs to the last cell. With 5 vertices, u = 4 would start a cell that
        // has no right-hand vertices, so it becomes i = 3 with fu = 1.
        int i = Math.Min((int)u, resolutionX - 2), j = Math.Min((int)v, resolutionZ - 2);
        float fu = u - i, fv = v - j;
        // The diagonal runs from (i,j) to (i+1,j+1), so comparing the fractions picks the side: u
        // = 2.7, v = 1.2 lies in cell (2,1) with 0.7 > 0.2, the upper triangle.
        CellTriangle(i, j, fu > fv, out var a, out var b, out var c);
        n = Vector3.Cross(b - a, c - a).normalized;
        if (n.y < 0) n = -n;
        // On an almost vertical triangle the division by n.y below would blow up, so the corner's
        // height stands in.
        if (n.y < 1e-6f) { h = a.y; return true; }
        // Solves the triangle's plane for y. On a slope rising 1 per unit of x, n.x / n.y is -1,
        // so 0.25 past the corner gives a.y + 0.25.
        h = a.y - (n.x * (x - a.x) + n.z * (z - a.z)) / n.y;
        return true;
    }

    /// <summary>Height of the terrain surface under a world position (the object's y when outside the grid).</summary>
    public float SampleHeight(Vector3 worldPosition)
    {
        PhysicsWorld.RefreshPose(this);
        // The result is a world height. An incomplete grid also falls back to the object's y.
        return HeightAt(worldPosition.x, worldPosition.z, out float h, out _) ? h : oy;
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 dir, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        if (!Valid) return false;
        if (HeightAt(origin.x, origin.z, out float h0, out _) && origin.y < h0) return false;   // starts under ground
        // clip to the grid's x-z rectangle
        float t0 = 0, t1 = maxDistance;
        float maxX = ox + cx * (resolutionX - 1), maxZ = oz + cz * (resolutionZ - 1);
        if (!Geometry.Clip(origin.x, dir.x, ox, maxX, ref t0, ref t1) || !Geometry.Clip(origin.z, dir.z, oz, maxZ, ref t0, ref t1)) return false;
        var walk = new GridWalk(origin.x - ox, origin.z - oz, dir.x, dir.z, t0, t1, cx, cz);
        float best = float.MaxValue; Vector3 bn = default;
        while (walk.Next(out int i, out int j, out float ta, out float tb))
        {
            // Cells come nearest first, so once one starts beyond the best hit no later cell can
            // hold a nearer one.
            if (ta > best) break;
            // A ray entering from the far edge starts one index past the last cell and then steps
            // inward, so outside cells are skipped rather than ending the walk.
            if (i < 0 || j < 0 || i >= resolutionX - 1 || j >= resolutionZ - 1) continue;
            for (int k = 0; k < 2; k++)
            {
                CellTriangle(i, j, k == 0, out var a, out var b, out var c);
                if (Geometry.RayTriangle(origin, dir, a, b, c, true, out float tt) && tt < best && tt <= maxDistance)
                {
                    best = tt; bn = Vector3.Cross(b - a, c - a).normalized; if (bn.y < 0) bn = -bn;
                }
            }
        }
        if (best == float.MaxValue) return false;
        t = best; normal = bn;
        return true;
    }

    internal override Vector3 ClosestPointShape(Vector3 p)
    {
        // At or below the surface p counts as inside and is returned; above it, p is projected
        // vertically. Outside the grid p comes back unchanged.
        if (HeightAt(p.x, p.z, out float h, out _)) return p.y <= h ? p : new Vector3(p.x, h, p.z);
        return p;
    }
}

/// <summary>
/// Triangles in the object's local space (static scenery). Faces are one-sided for ray casts (the front
/// side is the one the winding shows clockwise); contacts push a body out on the side of its centre.
/// </summary>
public class MeshCollider : Collider
{
    public Vector3[] vertices = Array.Empty<Vector3>();
    public int[] triangles = Array.Empty<int>();

    [NonCloned] internal TriangleGrid grid;
    [NonCloned] Vector3[] gridVerts; [NonCloned] int[] gridTris;

    /// <summary>Sets the triangles (three vertex indices each) in one call.</summary>
    public void SetMesh(Vector3[] verts, int[] tris)
    {
        if (verts == null || tris == null || tris.Length % 3 != 0) throw new ArgumentException("triangles come in threes");
        // Every index is checked here because WorldTriangle and TriangleGrid use them without a
        // check of their own.
        foreach (var i in tris) if (i < 0 || i >= verts.Length) throw new ArgumentException("triangle index outside the vertices");
        // The arrays are kept by reference. If a sharedMesh is also set, the next version change
        // of that mesh replaces them through TakeMesh.
        vertices = verts; triangles = tris; grid = null; version++;
    }

    internal override bool IsStaticShape => true;

    /// <summary>The mesh whose triangles this collider takes (all sub-meshes); its later edits are followed. Null: <see cref="vertices"/> and <see cref="triangles"/> as set.</summary>
    public Mesh sharedMesh
    {
        get => mesh;
        // Resetting meshVersion forces a fresh read even if the new mesh has the same version
        // number as the old one. Setting null leaves the current vertices and triangles in place.
        set { mesh = value; meshVersion = int.MinValue; TakeMesh(); }
    }
    Mesh mesh;
    [NonCloned] int meshVersion = int.MinValue;

    /// <summary>
    /// Pulls the mesh's arrays only when its version differs from the one last taken, so
    /// ShapeChanged can call it each time at little cost.
    /// </summary>
    void TakeMesh()
    {
        if (mesh == null || mesh.version == meshVersion) return;
        meshVersion = mesh.version;
        vertices = mesh.VerticesRaw;
        triangles = mesh.triangles;
        grid = null; version++;
    }

    /// <summary>Without triangles of its own, the collider takes the mesh of the object's mesh filter when it wakes.</summary>
    public override void OnEnable()
    {
        if (mesh == null && (vertices == null || vertices.Length == 0))
        {
            var f = GetComponent<MeshFilter>();
            if (f != null && f.sharedMesh != null) mesh = f.sharedMesh;
        }
        // The triangles must be in place before base.OnEnable adds the collider to the physics
        // world.
        TakeMesh();
        base.OnEnable();
    }

    [NonCloned] Vector3[] lastV; [NonCloned] int[] lastT; [NonCloned] int version, lastVersion;
    /// <summary>
    /// Has a side effect: it first takes over edits of the shared mesh, which raise version and so
    /// show up in the comparison.
    /// </summary>
    internal override bool ShapeChanged() { TakeMesh(); return vertices != lastV || triangles != lastT || version != lastVersion; }
    internal override void RememberShape() { lastV = vertices; lastT = triangles; lastVersion = version; }
    /// <summary>Call after changing entries of <see cref="vertices"/> or <see cref="triangles"/> in place.</summary>
    public void MeshChanged() { version++; grid = null; }

    /// <summary>
    /// Built on first use and again when either array is replaced by another. It holds local
    /// coordinates, so moving, turning or scaling the object needs no rebuild; edits inside an
    /// array need MeshChanged.
    /// </summary>
    internal TriangleGrid Grid
    {
        get
        {
            if (grid == null || gridVerts != vertices || gridTris != triangles)
            {
                gridVerts = vertices; gridTris = triangles;
                grid = new TriangleGrid(vertices ?? Array.Empty<Vector3>(), triangles ?? Array.Empty<int>());
            }
            return grid;
        }
    }

    internal Vector3 ToWorld(Vector3 l) => wPos + wRot * new Vector3(wScale.x * l.x, wScale.y * l.y, wScale.z * l.z);
    /// <summary>
    /// Reverses ToWorld step by step: translation, rotation, then scale. An axis with zero scale
    /// gives 0 through Div instead of infinity.
    /// </summary>
    internal Vector3 ToLocalPoint(Vector3 w)
    {
        var l = Quaternion.Inverse(wRot) * (w - wPos);
        return new Vector3(Div(l.x, wScale.x), Div(l.y, wScale.y), Div(l.z, wScale.z));
    }
    /// <summary>
    /// The result is deliberately not normalized, so that a ray parameter t means the same in both
    /// spaces. At scale 2 a unit direction becomes 0.5 long, and t = 4 covers 2 local units, which
    /// are 4 world units.
    /// </summary>
    internal Vector3 ToLocalDir(Vector3 w)
    {
        var l = Quaternion.Inverse(wRot) * w;
        return new Vector3(Div(l.x, wScale.x), Div(l.y, wScale.y), Div(l.z, wScale.z));
    }
    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    internal void WorldTriangle(int t, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = ToWorld(vertices[triangles[3 * t]]); b = ToWorld(vertices[triangles[3 * t + 1]]); c = ToWorld(vertices[triangles[3 * t + 2]]);
    }

    internal override Bounds ComputeShape()
    {
        var g = Grid;
        if (g.triCount == 0) return new Bounds { center = wPos, extents = Vector3.zero };
        var b = new Bounds { center = ToWorld(g.min), extents = Vector3.zero };
        for (int i = 0; i < 8; i++)
            b.Encapsulate(ToWorld(new Vector3((i & 1) != 0 ? g.max.x : g.min.x, (i & 2) != 0 ? g.max.y : g.min.y, (i & 4) != 0 ? g.max.z : g.min.z)));
        return b;
    }

    /// <summary>Triangles whose local bounds meet the local box of a world box (by its bounds).</summary>
    internal void Candidates(Bounds world, List<int> into)
    {
        into.Clear();
        var g = Grid; if (g.triCount == 0) return;
        var lb = new Bounds { center = ToLocalPoint(world.center), extents = Vector3.zero };
        var mn = world.min; var mx = world.max;
        for (int i = 0; i < 8; i++)
            lb.Encapsulate(ToLocalPoint(new Vector3((i & 1) != 0 ? mx.x : mn.x, (i & 2) != 0 ? mx.y : mn.y, (i & 4) != 0 ? mx.z : mn.z)));
        // The local box encloses the turned world box, so the list can hold triangles that do not
        // touch it; callers still need an exact test.
        g.Query(lb, into);
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 dir, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var g = Grid; if (g.triCount == 0) return false;
        // walk the grid in local space; the ray parameter is the same in both spaces
        var lo = ToLocalPoint(origin); var ld = ToLocalDir(dir);
        float best = float.MaxValue; int bestTri = -1;
        // This list is shared by all mesh ray casts and refilled by each, so its contents must be
        // used before another cast starts.
        var list = PhysicsWorld.scratchTris;
        g.RayCandidates(lo, ld, maxDistance, list);
        foreach (int tri in list)
        {
            WorldTriangle(tri, out var a, out var b, out var c);
            // The exact test uses world-space corners and the world ray, so tt compares directly
            // with maxDistance.
            if (Geometry.RayTriangle(origin, dir, a, b, c, false, out float tt) && tt <= maxDistance && tt < best) { best = tt; bestTri = tri; }
        }
        if (bestTri < 0) return false;
        WorldTriangle(bestTri, out var a2, out var b2, out var c2);
        t = best; normal = Vector3.Cross(b2 - a2, c2 - a2).normalized;
        lastHitTriangle = bestTri;
        return true;
    }
    /// <summary>
    /// Written only when RaycastShape hits; a miss leaves the earlier index, so read it right after
    /// a successful cast.
    /// </summary>
    [NonCloned] internal int lastHitTriangle = -1;

    internal override Vector3 ClosestPointShape(Vector3 p)
    {
        var g = Grid; if (g.triCount == 0) return p;
        float best = float.MaxValue; Vector3 bp = p;
        // Checks every triangle without using the grid's cells, so the cost grows with the size of
        // the mesh.
        for (int t = 0; t < g.triCount; t++)
        {
            WorldTriangle(t, out var a, out var b, out var c);
            var q = Geometry.ClosestOnTriangle(p, a, b, c);
            float d = (q - p).sqrMagnitude;
            if (d < best) { best = d; bp = q; }
        }
        return bp;
    }
}

/// <summary>A uniform grid over a mesh's triangles in its local x-z plane.</summary>
internal sealed class TriangleGrid
{
    public readonly int triCount, nx, nz;
    public readonly Vector3 min, max;
    readonly float cs;
    readonly int[][] cells;
    /// <summary>
    /// A triangle listed in several cells is reported once: its mark equals stamp if this query has
    /// already seen it. Raising stamp starts a new query without clearing the array, and queries on
    /// one grid must not overlap because they share both.
    /// </summary>
    readonly int[] triStamp; int stamp;
    readonly Vector3[] v; readonly int[] tris;

    public TriangleGrid(Vector3[] verts, int[] t)
    {
        v = verts; tris = t; triCount = t.Length / 3; triStamp = new int[triCount];
        if (triCount == 0) { cells = Array.Empty<int[]>(); nx = nz = 0; cs = 1; return; }
        min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue); max = -min;
        // Runs over the indices, not the vertices, so vertices that no triangle uses do not
        // enlarge the grid.
        foreach (var i in t) { min = Vector3.Min(min, verts[i]); max = Vector3.Max(max, verts[i]); }
        float w = MathF.Max(max.x - min.x, 1e-3f), d = MathF.Max(max.z - min.z, 1e-3f);
        // Aims at about two triangles per cell: 200 triangles over 10 x 10 give sqrt(100 / 100) =
        // 1. The lower limits on w, d and cs keep a flat wall from producing a zero cell size.
        cs = MathF.Max(MathF.Sqrt(w * d / MathF.Max(1, triCount / 2f)), 1e-3f);
        nx = Math.Clamp((int)(w / cs) + 1, 1, 512); nz = Math.Clamp((int)(d / cs) + 1, 1, 512);
        var lists = new List<int>[nx * nz];
        for (int k = 0; k < triCount; k++)
        {
            var a = verts[t[3 * k]]; var b = verts[t[3 * k + 1]]; var c = verts[t[3 * k + 2]];
            int x0 = CX(MathF.Min(a.x, MathF.Min(b.x, c.x))), x1 = CX(MathF.Max(a.x, MathF.Max(b.x, c.x)));
            int z0 = CZ(MathF.Min(a.z, MathF.Min(b.z, c.z))), z1 = CZ(MathF.Max(a.z, MathF.Max(b.z, c.z)));
            // A triangle is entered in each cell its x-z box touches, even where the triangle
            // itself misses the cell. CX and CZ need min, cs, nx and nz, so those are set first.
            for (int z = z0; z <= z1; z++) for (int x = x0; x <= x1; x++) (lists[z * nx + x] ??= new List<int>()).Add(k);
        }
        cells = new int[nx * nz][];
        for (int i = 0; i < cells.Length; i++) cells[i] = lists[i]?.ToArray() ?? Array.Empty<int>();
    }

    int CX(float x) => Math.Clamp((int)MathF.Floor((x - min.x) / cs), 0, nx - 1);
    int CZ(float z) => Math.Clamp((int)MathF.Floor((z - min.z) / cs), 0, nz - 1);

    public void Query(Bounds lb, List<int> into)
    {
        if (triCount == 0) return;
        var a = lb.min; var b = lb.max;
        // Needed for correctness, not just speed: CX and CZ clamp, so a box far off to one side
        // would otherwise pick up the triangles of the edge cells.
        if (b.x < min.x || a.x > max.x || b.z < min.z || a.z > max.z || b.y < min.y || a.y > max.y) return;
        stamp++;
        for (int z = CZ(a.z), z1 = CZ(b.z); z <= z1; z++)
            for (int x = CX(a.x), x1 = CX(b.x); x <= x1; x++)
                foreach (var k in cells[z * nx + x])
                {
                    if (triStamp[k] == stamp) continue;
                    triStamp[k] = stamp;
                    var p = v[tris[3 * k]]; var q = v[tris[3 * k + 1]]; var r = v[tris[3 * k + 2]];
                    // Cells only separate x and z, so height is checked per triangle. Results are
                    // appended; the caller clears the list.
                    if (MathF.Max(p.y, MathF.Max(q.y, r.y)) < a.y || MathF.Min(p.y, MathF.Min(q.y, r.y)) > b.y) continue;
                    into.Add(k);
                }
    }

    public void RayCandidates(Vector3 o, Vector3 d, float tmax, List<int> into)
    {
        into.Clear();
        if (triCount == 0) return;
        stamp++;
        float t0 = 0, t1 = tmax;
        if (!Geometry.Clip(o.x, d.x, min.x, min.x + nx * cs, ref t0, ref t1) || !Geometry.Clip(o.z, d.z, min.z, min.z + nz * cs, ref t0, ref t1)) return;
        var walk = new GridWalk(o.x - min.x, o.z - min.z, d.x, d.z, t0, t1, cs, cs);
        int guard = 0;
        // A straight line crosses at most 1023 cells of a 512 x 512 grid, so the guard only bounds
        // the loop.
        while (walk.Next(out int i, out int j, out _, out _) && guard++ < 4096)
        {
            if (i < 0 || j < 0 || i >= nx || j >= nz) continue;
            foreach (var k in cells[j * nx + i]) if (triStamp[k] != stamp) { triStamp[k] = stamp; into.Add(k); }
        }
    }
}

/// <summary>Walks the cells of a 2-D grid crossed by a ray segment, nearest first.</summary>
internal struct GridWalk
{
    int ix, iz, stepX, stepZ;
    /// <summary>
    /// tMaxX and tMaxZ are the ray parameters of the next cell border on each axis, tDeltaX and
    /// tDeltaZ the spacing between borders, and t the entry into the current cell.
    /// </summary>
    float tMaxX, tMaxZ, tDeltaX, tDeltaZ, t, tEnd;
    bool done;

    /// <summary>
    /// The origin is relative to the grid's corner, and the walk covers t0 to t1; t0 &gt; t1 yields
    /// no cells.
    /// </summary>
    public GridWalk(float ox, float oz, float dx, float dz, float t0, float t1, float csx, float csz)
    {
        t = t0; tEnd = t1; done = t0 > t1;
        float px = ox + dx * t0, pz = oz + dz * t0;
        ix = (int)MathF.Floor(px / csx); iz = (int)MathF.Floor(pz / csz);
        stepX = dx > 0 ? 1 : dx < 0 ? -1 : 0; stepZ = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        tDeltaX = stepX != 0 ? csx / MathF.Abs(dx) : float.PositiveInfinity;
        tDeltaZ = stepZ != 0 ? csz / MathF.Abs(dz) : float.PositiveInfinity;
        // With cell size 1, px = 0.25, dx = 0.5 and t0 = 0, the first border is at 0.75 / 0.5 =
        // 1.5 and the next at 1.5 + 2 = 3.5. An axis without movement gets infinity and is never
        // stepped.
        tMaxX = stepX > 0 ? t0 + ((ix + 1) * csx - px) / dx : stepX < 0 ? t0 + (ix * csx - px) / dx : float.PositiveInfinity;
        tMaxZ = stepZ > 0 ? t0 + ((iz + 1) * csz - pz) / dz : stepZ < 0 ? t0 + (iz * csz - pz) / dz : float.PositiveInfinity;
    }

    /// <summary>The next cell and the ray interval inside it.</summary>
    public bool Next(out int cellX, out int cellZ, out float tIn, out float tOut)
    {
        cellX = ix; cellZ = iz; tIn = t;
        if (done) { tOut = t; return false; }
        // Crosses the nearer border. On a tie z goes first, so a ray through a corner also visits
        // the side cell, with an interval of zero length.
        if (tMaxX < tMaxZ) { tOut = MathF.Min(tMaxX, tEnd); t = tMaxX; tMaxX += tDeltaX; ix += stepX; }
        else { tOut = MathF.Min(tMaxZ, tEnd); t = tMaxZ; tMaxZ += tDeltaZ; iz += stepZ; }
        // Ends the walk for the next call; the cell just found is still returned. A vertical ray
        // has infinite borders and so yields its one cell and stops.
        if (t > tEnd || float.IsInfinity(t)) done = true;
        return true;
    }
}
