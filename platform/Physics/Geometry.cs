/*
 * Decides whether two colliders overlap, builds the contact points between them, and supplies the
 * ray and slab arithmetic that queries need. Overlap and Contacts pick a test by the types of the
 * pair and swap the arguments where that saves a second version of the same test; Contacts then
 * turns the normals round. Box pairs go through a separating-axis search whose winning axis
 * decides between clipping a face and joining two edges. Terrain and meshes are reduced to grid
 * vertices or candidate triangles near the other shape. World-space fields such as bc, bh and
 * worldBounds are read as they stand, so they must be current before a call. Mesh tests share one
 * scratch list per thread.
 */
namespace RailOps.Platform;

/// <summary>One generated contact point; the normal points from the first shape toward the second.</summary>
internal struct ContactGen
{
    public Vector3 point, normal;
    public float depth;          // > 0 overlap, < 0 gap
    /// <summary>
    /// Tells the points of one pair apart: built from a corner, vertex, triangle or clip index,
    /// with a different offset for each source. Pairs that give a single point by a direct formula,
    /// such as two spheres, leave it 0.
    /// </summary>
    public int feature;
}

/// <summary>Shape tests: overlaps for triggers, contact points for solid pairs, rays against triangles.</summary>
internal static class Geometry
{
    [ThreadStatic] static List<int> trisScratch;
    /// <summary>
    /// Created on first use because an initializer on a thread-static field would run for one
    /// thread only. Every access on a thread gives the same list, so a method looping over it must
    /// not call another that fills it.
    /// </summary>
    static List<int> Tris => trisScratch ??= new List<int>();

    /// <summary>
    /// Narrows the ray interval [t0, t1] to the part inside one slab; the caller sets the starting
    /// interval and chains the axes. With o = 0, d = 2 and a slab from 4 to 10, the interval 0..100
    /// becomes 2..5.
    /// </summary>
    public static bool Clip(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        // A ray parallel to the slab would divide by almost zero. It is inside for its whole
        // length or not at all, so t0 and t1 stay as they are.
        if (MathF.Abs(d) < 1e-12f) return o >= lo && o <= hi;
        float a = (lo - o) / d, b = (hi - o) / d;
        // A negative d meets the hi side first, so the two crossings are put in order.
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a); t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }

    /// <summary>Ray against a triangle; one-sided (front: clockwise winding, normal = (b-a)x(c-a)) unless <paramref name="twoSided"/>.</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, bool twoSided, out float t)
    {
        // The result t is in units of the length of d, so it is a distance only when d is
        // normalized. There is no upper limit here; callers compare t with their own.
        t = 0;
        var e1 = b - a; var e2 = c - a;
        var n = Vector3.Cross(e1, e2);
        float dn = Vector3.Dot(d, n);
        if (!twoSided && dn >= 0) return false;          // parallel or seen from behind
        if (MathF.Abs(dn) < 1e-12f) return false;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        // u and v are the weights of b and c at the hit. The small slack lets a ray along an edge
        // shared by two triangles hit at least one of them despite rounding.
        if (u < -1e-6f || u > 1 + 1e-6f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < -1e-6f || u + v > 1 + 1e-6f) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0;
    }

    /// <summary>
    /// Sorts p into the region of a corner, an edge or the interior by the signs of dot products,
    /// and returns at the first match. For a = (0,0,0), b = (2,0,0), c = (0,2,0) and p = (1,-1,0):
    /// d1 = 2, d3 = -2 and vc = -8, so edge ab wins with the fraction 2 / (2 + 2) and the answer is
    /// (1,0,0).
    /// </summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b; float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c; float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && (d4 - d3) >= 0 && (d5 - d6) >= 0) return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
        // Only the interior is left here; va, vb and vc are the unscaled weights of a, b and c,
        // and dividing by their sum makes them add up to 1.
        float den = 1f / (va + vb + vc);
        return a + ab * (vb * den) + ac * (vc * den);
    }

    /// <summary>
    /// Expects p already projected into the triangle's plane. Each edge is judged by the sign of
    /// its cross product along n, so the answer depends on how n relates to the winding.
    /// </summary>
    static bool InTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c, Vector3 n)
    {
        return Vector3.Dot(Vector3.Cross(b - a, p - a), n) >= -1e-6f
            && Vector3.Dot(Vector3.Cross(c - b, p - b), n) >= -1e-6f
            && Vector3.Dot(Vector3.Cross(a - c, p - c), n) >= -1e-6f;
    }

    /// <summary>
    /// Half the width of the box as seen along n. It is a true distance only for a unit n; along
    /// ax1 itself it is just bh.y.
    /// </summary>
    static float BoxRadius(BoxCollider b, Vector3 n) =>
        b.bh.x * MathF.Abs(Vector3.Dot(b.ax0, n)) + b.bh.y * MathF.Abs(Vector3.Dot(b.ax1, n)) + b.bh.z * MathF.Abs(Vector3.Dot(b.ax2, n));

    // ---------------------------------------------------------------- overlaps (triggers)

    public static bool Overlap(Collider a, Collider b)
    {
        switch (a)
        {
            case BoxCollider ba:
                // Separation 0 counts as overlap, so touching boxes trigger. The limit of 0 lets
                // the search stop as soon as a face axis shows a gap, since only the sign matters
                // here.
                return b switch
                {
                    BoxCollider bb => BoxBoxSeparation(ba, bb, 0f, out _, out _, out _) <= 0,
                    SphereCollider sb => SphereBoxDepth(sb, ba) >= 0,
                    TerrainCollider tb => BoxTerrainOverlap(ba, tb),
                    MeshCollider mb => BoxMeshOverlap(ba, mb),
                    _ => false,
                };
            case SphereCollider sa:
                return b switch
                {
                    BoxCollider bb => SphereBoxDepth(sa, bb) >= 0,
                    SphereCollider sb => (sa.sc - sb.sc).sqrMagnitude <= (sa.sr + sb.sr) * (sa.sr + sb.sr),
                    TerrainCollider tb => tb.HeightAt(sa.sc.x, sa.sc.z, out float h, out var n) && (sa.sc.y - h) * n.y <= sa.sr,
                    MeshCollider mb => SphereMeshOverlap(sa, mb),
                    _ => false,
                };
            case TerrainCollider or MeshCollider:
                // The swapped call lands in the box or sphere case above, so it recurses only
                // once. Two surfaces, terrain or mesh, never overlap each other here.
                return b is BoxCollider or SphereCollider && Overlap(b, a);
        }
        return false;
    }

    static float SphereBoxDepth(SphereCollider s, BoxCollider b)
    {
        var q = b.ClosestPointShape(s.sc);
        // Positive when they overlap, 0 when touching, negative for a gap: radius 0.5 with the
        // closest point 0.3 away gives 0.2.
        return s.sr - (s.sc - q).magnitude;
    }

    /// <summary>
    /// Tries the cheap checks first: a corner or the centre at or below the surface. The grid
    /// vertices are searched last, for a peak that pokes into the box between its corners. Corners
    /// outside the terrain are skipped, because HeightAt returns false there.
    /// </summary>
    static bool BoxTerrainOverlap(BoxCollider b, TerrainCollider t)
    {
        for (int k = 0; k < 8; k++)
        {
            var p = b.Corner(k);
            if (t.HeightAt(p.x, p.z, out float h, out _) && p.y <= h) return true;
        }
        if (t.HeightAt(b.bc.x, b.bc.z, out float hc, out _) && b.bc.y <= hc) return true;
        TerrainVertexRange(b, t, out int i0, out int i1, out int j0, out int j1);
        int count = 0;
        for (int j = j0; j <= j1; j++)
            for (int i = i0; i <= i1; i++)
            {
                // Bounds the work for a huge box; once the budget is spent, the answer is no
                // overlap.
                if (++count > MaxTerrainVertices) return false;
                if (b.ContainsPoint(t.Vertex(i, j))) return true;
            }
        return false;
    }

    /// <summary>At most this many terrain vertices under a box are looked at.</summary>
    const int MaxTerrainVertices = 4096;

    /// <summary>The grid vertices of the terrain that lie under the box's bounds (i along x, j along z).</summary>
    static void TerrainVertexRange(BoxCollider b, TerrainCollider t, out int i0, out int i1, out int j0, out int j1)
    {
        var bb = b.worldBounds;
        // Rounding the low end up and the high end down keeps only vertices within the bounds:
        // with ox = 0, cx = 2 and bounds from 3 to 9, i runs from 2 to 4. If no vertex lies
        // between, i0 ends up above i1 and the callers' loops do nothing.
        i0 = Math.Max(0, (int)MathF.Ceiling((bb.min.x - t.ox) / t.cx)); i1 = Math.Min(t.resolutionX - 1, (int)MathF.Floor((bb.max.x - t.ox) / t.cx));
        j0 = Math.Max(0, (int)MathF.Ceiling((bb.min.z - t.oz) / t.cz)); j1 = Math.Min(t.resolutionZ - 1, (int)MathF.Floor((bb.max.z - t.oz) / t.cz));
    }

    static bool BoxMeshOverlap(BoxCollider b, MeshCollider m)
    {
        var list = Tris;
        m.Candidates(b.worldBounds, list);
        foreach (int tri in list)
        {
            m.WorldTriangle(tri, out var p, out var q, out var r);
            if (TriBoxOverlap(b, p, q, r)) return true;
        }
        return false;
    }

    static bool SphereMeshOverlap(SphereCollider s, MeshCollider m)
    {
        var list = Tris;
        m.Candidates(new Bounds { center = s.sc, extents = new Vector3(s.sr, s.sr, s.sr) }, list);
        foreach (int tri in list)
        {
            m.WorldTriangle(tri, out var p, out var q, out var r);
            // Compares squares to avoid a root per triangle; a sphere that just touches counts.
            if ((ClosestOnTriangle(s.sc, p, q, r) - s.sc).sqrMagnitude <= s.sr * s.sr) return true;
        }
        return false;
    }

    /// <summary>Separating-axis test of a box and a triangle (13 axes).</summary>
    public static bool TriBoxOverlap(BoxCollider b, Vector3 p0, Vector3 p1, Vector3 p2, float margin = 0f)
    {
        var v0 = b.ToLocal(p0); var v1 = b.ToLocal(p1); var v2 = b.ToLocal(p2);
        // Growing the half extents by the margin makes triangles that are only near the box pass
        // as well, which the contact code relies on to find points before they touch.
        var h = b.bh + new Vector3(margin, margin, margin);
        // box faces
        for (int i = 0; i < 3; i++)
        {
            float mn = MathF.Min(v0[i], MathF.Min(v1[i], v2[i])), mx = MathF.Max(v0[i], MathF.Max(v1[i], v2[i]));
            if (mn > h[i] || mx < -h[i]) return false;
        }
        var e0 = v1 - v0; var e1 = v2 - v1; var e2 = v0 - v2;
        var n = Vector3.Cross(e0, e1);
        // A triangle without area has a zero normal; every projection and the radius are then 0,
        // so this axis passes and the other axes decide.
        if (!AxisOverlap(n, v0, v1, v2, h)) return false;
        Span<Vector3> edges = stackalloc Vector3[3] { e0, e1, e2 };
        Span<Vector3> axes = stackalloc Vector3[3] { Vector3.right, Vector3.up, Vector3.forward };
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var ax = Vector3.Cross(axes[i], edges[j]);
                // An edge parallel to a box axis gives no usable direction, and the face axes
                // already cover that case.
                if (ax.sqrMagnitude < 1e-12f) continue;
                if (!AxisOverlap(ax, v0, v1, v2, h)) return false;
            }
        return true;
    }

    static bool AxisOverlap(Vector3 ax, Vector3 v0, Vector3 v1, Vector3 v2, Vector3 h)
    {
        float a = Vector3.Dot(v0, ax), b = Vector3.Dot(v1, ax), c = Vector3.Dot(v2, ax);
        // The axis need not be a unit vector: the corner projections and r both grow with its
        // length, so the comparison keeps its meaning.
        float r = h.x * MathF.Abs(ax.x) + h.y * MathF.Abs(ax.y) + h.z * MathF.Abs(ax.z);
        return !(MathF.Min(a, MathF.Min(b, c)) > r || MathF.Max(a, MathF.Max(b, c)) < -r);
    }

    // ---------------------------------------------------------------- contacts (solid pairs)

    /// <summary>Contact points between two shapes within <paramref name="margin"/>; normals point from a toward b.</summary>
    public static void Contacts(Collider a, Collider b, float margin, List<ContactGen> into)
    {
        // Cleared before any early return, so an empty list means no contact and nothing survives
        // from the previous pair.
        into.Clear();
        if (a is TerrainCollider or MeshCollider)
        {
            if (b is TerrainCollider or MeshCollider) return;
            Contacts(b, a, margin, into);
            // The swapped call produced normals from b toward a, so they are reversed to keep the
            // promised direction. ContactGen is a struct, hence the copy that is changed and
            // written back.
            for (int i = 0; i < into.Count; i++) { var c = into[i]; c.normal = -c.normal; into[i] = c; }
            return;
        }
        if (a is SphereCollider && b is BoxCollider)
        {
            Contacts(b, a, margin, into);
            for (int i = 0; i < into.Count; i++) { var c = into[i]; c.normal = -c.normal; into[i] = c; }
            return;
        }
        switch (a)
        {
            case BoxCollider ba:
                switch (b)
                {
                    case BoxCollider bb: BoxBox(ba, bb, margin, into); break;
                    case SphereCollider sb: BoxSphere(ba, sb, margin, into); break;
                    case TerrainCollider tb: BoxTerrain(ba, tb, margin, into); break;
                    case MeshCollider mb: BoxMesh(ba, mb, margin, into); break;
                }
                break;
            case SphereCollider sa:
                switch (b)
                {
                    case SphereCollider sb:
                        {
                            var d = sb.sc - sa.sc; float dist = d.magnitude;
                            float sep = dist - sa.sr - sb.sr;
                            // Spheres up to margin apart still give a point, with a negative
                            // depth.
                            if (sep > margin) return;
                            // Coinciding centres have no direction between them, so up is used to
                            // avoid a division by zero.
                            var n = dist > 1e-6f ? d / dist : Vector3.up;
                            // The point lies midway between the two surfaces. With radii of 1 and
                            // centres 1.8 apart, sep = -0.2, the point is 0.9 from the first
                            // centre and the depth is 0.2.
                            into.Add(new ContactGen { point = sa.sc + n * (sa.sr + sep * 0.5f), normal = n, depth = -sep });
                            break;
                        }
                    case TerrainCollider tb:
                        {
                            if (!tb.HeightAt(sa.sc.x, sa.sc.z, out float h, out var n)) return;
                            float sep = (sa.sc.y - h) * n.y - sa.sr;
                            if (sep > margin) return;
                            // n points out of the terrain, so it is negated to run from sphere to
                            // terrain. The point is the one on the sphere that reaches furthest
                            // toward the surface.
                            into.Add(new ContactGen { point = sa.sc - n * sa.sr, normal = -n, depth = -sep });
                            break;
                        }
                    case MeshCollider mb: SphereMesh(sa, mb, margin, into); break;
                }
                break;
        }
    }

    static void BoxSphere(BoxCollider b, SphereCollider s, float margin, List<ContactGen> into)
    {
        var l = b.ToLocal(s.sc);
        bool inside = MathF.Abs(l.x) <= b.bh.x && MathF.Abs(l.y) <= b.bh.y && MathF.Abs(l.z) <= b.bh.z;
        // Handled before the outside case, which takes its normal from the offset between the
        // centre and the closest point.
        if (inside)
        {
            int axis = 0; float best = float.MaxValue;
            // Finds the face nearest to the centre, the shortest way out. With half extents of 1,
            // l = (0.7, 0, 0) and radius 0.5, best is 0.3 on axis 0, so the depth is 0.8: the way
            // to the face plus the radius.
            for (int i = 0; i < 3; i++) { float d = b.bh[i] - MathF.Abs(l[i]); if (d < best) { best = d; axis = i; } }
            var n = b.Axis(axis) * (l[axis] >= 0 ? 1f : -1f);
            into.Add(new ContactGen { point = s.sc, normal = n, depth = best + s.sr });
            return;
        }
        var q = b.ClosestPointShape(s.sc);
        var dv = s.sc - q; float dist = dv.magnitude;
        float sep = dist - s.sr;
        if (sep > margin) return;
        into.Add(new ContactGen { point = q, normal = dv / dist, depth = -sep });
    }

    static void SphereMesh(SphereCollider s, MeshCollider m, float margin, List<ContactGen> into)
    {
        var list = Tris;
        // The search box includes the margin; otherwise triangles that are near but not yet
        // touching would not become candidates.
        float r = s.sr + margin;
        m.Candidates(new Bounds { center = s.sc, extents = new Vector3(r, r, r) }, list);
        foreach (int tri in list)
        {
            m.WorldTriangle(tri, out var p, out var q, out var w);
            var c = ClosestOnTriangle(s.sc, p, q, w);
            var d = s.sc - c; float dist = d.magnitude;
            float sep = dist - s.sr;
            if (sep > margin) continue;
            Vector3 n;
            // The normal comes from the offset to the closest point, so a triangle pushes the
            // sphere away on whichever side its centre lies. Only a centre lying on the triangle
            // falls back to the winding normal.
            if (dist > 1e-6f) n = d / dist;
            else { n = Vector3.Cross(q - p, w - p).normalized; }
            into.Add(new ContactGen { point = c, normal = -n, depth = -sep, feature = tri });
            // Stops at eight points in candidate order, without looking for deeper ones among the
            // remaining triangles.
            if (into.Count >= 8) return;
        }
    }

    static void BoxTerrain(BoxCollider b, TerrainCollider t, float margin, List<ContactGen> into)
    {
        for (int k = 0; k < 8; k++)
        {
            var p = b.Corner(k);
            if (!t.HeightAt(p.x, p.z, out float h, out var n)) continue;
            // The vertical gap scaled by n.y approximates the distance along the slope's normal;
            // it is negative once the corner is below the surface.
            float sep = (p.y - h) * n.y;
            if (sep > margin) continue;
            into.Add(new ContactGen { point = p, normal = -n, depth = -sep, feature = k });
        }
        // terrain bumps poking into the box between its corners
        TerrainVertexRange(b, t, out int i0, out int i1, out int j0, out int j1);
        int count = 0;
        for (int j = j0; j <= j1; j++)
            for (int i = i0; i <= i1; i++)
            {
                if (++count > MaxTerrainVertices) return;
                // Corners count toward the 16 as well. Past that the loops only run on, adding
                // nothing, until the range or the vertex budget ends.
                if (into.Count >= 16) continue;
                var v = t.Vertex(i, j);
                if (!b.ContainsPoint(v, margin)) continue;
                if (!t.HeightAt(v.x, v.z, out _, out var n)) continue;
                float r = BoxRadius(b, n);
                // r is how far the box reaches from its centre toward the terrain, and the dot
                // product is how far the centre stands above the vertex. With r = 1 and the centre
                // 0.8 above, the overlap is 0.2.
                float depth = r - Vector3.Dot(b.bc - v, n);
                if (depth < -margin) continue;
                // Starting at 1000 keeps vertex numbers clear of the corner numbers 0 to 7, and
                // the row offset makes each vertex distinct.
                into.Add(new ContactGen { point = v, normal = -n, depth = depth, feature = 1000 + j * t.resolutionX + i });
            }
    }

    static void BoxMesh(BoxCollider b, MeshCollider m, float margin, List<ContactGen> into)
    {
        var list = Tris;
        var wb = b.worldBounds; wb.extents += new Vector3(margin, margin, margin);
        m.Candidates(wb, list);
        foreach (int tri in list)
        {
            m.WorldTriangle(tri, out var p0, out var p1, out var p2);
            var n = Vector3.Cross(p1 - p0, p2 - p0);
            // A sliver without area has no normal to push along.
            if (n.sqrMagnitude < 1e-12f) continue;
            n = n.normalized;
            if (Vector3.Dot(b.bc - p0, n) < 0) n = -n;       // push out on the side of the box's centre
            if (!TriBoxOverlap(b, p0, p1, p2, margin)) continue;
            float r = BoxRadius(b, n);
            // Remembers the count so the end of the loop can tell whether this triangle added any
            // point.
            int before = into.Count;
            for (int k = 0; k < 8; k++)
            {
                var c = b.Corner(k);
                float s = Vector3.Dot(c - p0, n);
                // The box is 2 * r wide along n, so a corner further below the plane than that is
                // left out.
                if (s > margin || s < -2f * r) continue;
                var proj = c - n * s;
                if (!InTriangle(proj, p0, p1, p2, n)) continue;
                // Each triangle owns 16 numbers: 0 to 7 for box corners, 8 to 10 for its own
                // vertices and 15 for the fallback point. Corner 5 on triangle 3 gives 53.
                into.Add(new ContactGen { point = c, normal = -n, depth = -s, feature = tri * 16 + k });
            }
            for (int k = 0; k < 3; k++)
            {
                var tv = k == 0 ? p0 : k == 1 ? p1 : p2;
                if (!b.ContainsPoint(tv, margin)) continue;
                float depth = r - Vector3.Dot(b.bc - tv, n);
                if (depth < -margin) continue;
                into.Add(new ContactGen { point = tv, normal = -n, depth = depth, feature = tri * 16 + 8 + k });
            }
            // Box and triangle can cross edge to edge, or meet within the margin, without a corner
            // or vertex qualifying. The point of the triangle closest to the box's centre then
            // stands in, so the pair is not left without support.
            if (into.Count == before)
            {
                var q = ClosestOnTriangle(b.bc, p0, p1, p2);
                float depth = r - Vector3.Dot(b.bc - q, n);
                if (depth >= -margin) into.Add(new ContactGen { point = q, normal = -n, depth = depth, feature = tri * 16 + 15 });
            }
            // Checked only between triangles, so the list can end somewhat above 24.
            if (into.Count >= 24) return;
        }
    }

    /// <summary>Least separation over the 15 axes (positive: apart). Returns the axis kind: 0..2 A's faces, 3..5 B's faces, 6.. edges.</summary>
    public static float BoxBoxSeparation(BoxCollider A, BoxCollider B, out Vector3 normal, out int kind, out float faceSep)
        => BoxBoxSeparation(A, B, float.PositiveInfinity, out normal, out kind, out faceSep);

    /// <summary>
    /// As above, but stops after the face axes once they already separate the boxes by more than
    /// <paramref name="stopAbove"/> (the edge axes can only make the answer larger): the result is
    /// then the face separation, still above the limit. Most box pairs the broad phase hands over are
    /// neighbours a little apart, and this spares them the nine edge axes.
    /// </summary>
    public static float BoxBoxSeparation(BoxCollider A, BoxCollider B, float stopAbove, out Vector3 normal, out int kind, out float faceSep)
    {
        var d = B.bc - A.bc;
        Span<Vector3> aa = stackalloc Vector3[3] { A.ax0, A.ax1, A.ax2 };
        Span<Vector3> ba = stackalloc Vector3[3] { B.ax0, B.ax1, B.ax2 };
        Span<float> R = stackalloc float[9], AR = stackalloc float[9];
        // Row i belongs to A's axes and column j to B's. The tiny addition to the absolute values
        // widens the radii a little, so rounding does not report a gap between nearly parallel
        // boxes.
        for (int i = 0; i < 3; i++) for (int j = 0; j < 3; j++) { R[i * 3 + j] = Vector3.Dot(aa[i], ba[j]); AR[i * 3 + j] = MathF.Abs(R[i * 3 + j]) + 1e-6f; }
        float best = float.NegativeInfinity; normal = Vector3.up; kind = -1;
        for (int i = 0; i < 3; i++)
        {
            float t = Vector3.Dot(d, aa[i]);
            float rb = B.bh.x * AR[i * 3] + B.bh.y * AR[i * 3 + 1] + B.bh.z * AR[i * 3 + 2];
            // Distance between the centres along the axis minus both radii: 2.3 with radii 1 and 1
            // leaves a gap of 0.3, while 1.8 gives an overlap of -0.2.
            float sep = MathF.Abs(t) - (A.bh[i] + rb);
            // The sign of t turns the normal from A toward B, which BoxBox and the contact lists
            // rely on.
            if (sep > best) { best = sep; normal = t >= 0 ? aa[i] : -aa[i]; kind = i; }
        }
        for (int j = 0; j < 3; j++)
        {
            float t = Vector3.Dot(d, ba[j]);
            float ra = A.bh.x * AR[j] + A.bh.y * AR[3 + j] + A.bh.z * AR[6 + j];
            float sep = MathF.Abs(t) - (ra + B.bh[j]);
            // prefer A's faces on near ties so the choice does not flicker
            if (sep > best + 1e-4f) { best = sep; normal = t >= 0 ? ba[j] : -ba[j]; kind = 3 + j; }
        }
        faceSep = best;
        if (best > stopAbove) return best;
        float edgeBest = float.NegativeInfinity; Vector3 edgeN = default; int edgeKind = -1;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var L = Vector3.Cross(aa[i], ba[j]);
                float len = L.magnitude;
                // Parallel edges have no common perpendicular; the face axes deal with those
                // directions.
                if (len < 1e-4f) continue;
                // Needed because edge separations are compared with face separations, so both must
                // be real distances.
                L /= len;
                float ra = A.bh.x * MathF.Abs(Vector3.Dot(aa[0], L)) + A.bh.y * MathF.Abs(Vector3.Dot(aa[1], L)) + A.bh.z * MathF.Abs(Vector3.Dot(aa[2], L));
                float rb = B.bh.x * MathF.Abs(Vector3.Dot(ba[0], L)) + B.bh.y * MathF.Abs(Vector3.Dot(ba[1], L)) + B.bh.z * MathF.Abs(Vector3.Dot(ba[2], L));
                float t = Vector3.Dot(d, L);
                float sep = MathF.Abs(t) - (ra + rb);
                if (sep > edgeBest) { edgeBest = sep; edgeN = t >= 0 ? L : -L; edgeKind = 6 + i * 3 + j; }
            }
        // An edge must win clearly, because a face gives several points and a steadier rest than a
        // single edge point. At best = -0.2 the bar is -0.2 + 0.01 + 0.01 = -0.18: an edge at
        // -0.17 wins, one at -0.19 does not.
        if (edgeKind >= 0 && edgeBest > best + 0.01f + 0.05f * MathF.Abs(best))
        {
            normal = edgeN; kind = edgeKind;
            return edgeBest;
        }
        // If the edge axis was larger but not by enough, its separation is returned while normal
        // and kind still name the face. With all edges parallel edgeBest is negative infinity and
        // the face value stands.
        return MathF.Max(best, edgeBest);
    }

    static void BoxBox(BoxCollider A, BoxCollider B, float margin, List<ContactGen> into)
    {
        float sep = BoxBoxSeparation(A, B, margin, out var n, out int kind, out _);
        if (sep > margin) return;
        // With a face of A as reference the normal already runs from A to B. For a face of B, the
        // next case swaps the boxes and negates n, and the flip flag turns the stored normals
        // back.
        if (kind < 3) FaceContacts(A, B, kind, n, margin, into, false);
        else if (kind < 6) FaceContacts(B, A, kind - 3, -n, margin, into, true);
        else
        {
            // Undoes the packing 6 + i * 3 + j: kind 10 is axis 1 of A with axis 1 of B.
            int i = (kind - 6) / 3, j = (kind - 6) % 3;
            // supporting edges
            var pa = A.bc; var pb = B.bc;
            for (int k = 0; k < 3; k++)
            {
                // Moves from the centre along the two other axes toward the other box, ending at
                // the middle of the edge that faces it. B moves against n for the same reason.
                if (k != i) { var ax = A.Axis(k); pa += ax * (Vector3.Dot(ax, n) > 0 ? A.bh[k] : -A.bh[k]); }
                if (k != j) { var bx = B.Axis(k); pb += bx * (Vector3.Dot(bx, n) > 0 ? -B.bh[k] : B.bh[k]); }
            }
            var da = A.Axis(i); var db = B.Axis(j);
            ClosestSegments(pa - da * A.bh[i], pa + da * A.bh[i], pb - db * B.bh[j], pb + db * B.bh[j], out var ca, out var cb);
            into.Add(new ContactGen { point = (ca + cb) * 0.5f, normal = n, depth = -sep, feature = 200 + kind });
        }
    }

    /// <summary>Reference face of <paramref name="R"/> along <paramref name="n"/> (R toward I), clipped incident face of I.</summary>
    static void FaceContacts(BoxCollider R, BoxCollider I, int axis, Vector3 n, float margin, List<ContactGen> into, bool flip)
    {
        // incident face: the face of I most opposed to n
        int ia = 0; float bestDot = 0;
        for (int k = 0; k < 3; k++) { float dd = MathF.Abs(Vector3.Dot(I.Axis(k), n)); if (dd > bestDot) { bestDot = dd; ia = k; } }
        // The sign is chosen so the incident face looks back at the reference box.
        var inormal = I.Axis(ia) * (Vector3.Dot(I.Axis(ia), n) > 0 ? -1f : 1f);
        var ic = I.bc + inormal * I.bh[ia];
        int u = (ia + 1) % 3, v = (ia + 2) % 3;
        var iu = I.Axis(u) * I.bh[u]; var iv = I.Axis(v) * I.bh[v];
        Span<Vector3> poly = stackalloc Vector3[16];
        Span<Vector3> tmp = stackalloc Vector3[16];
        int count = 4;
        // The corners go round the face, so neighbours in the array share an edge; ClipPlane needs
        // that order. Each of the four cuts adds at most one point to a convex shape, so eight is
        // the most that can come out.
        poly[0] = ic + iu + iv; poly[1] = ic - iu + iv; poly[2] = ic - iu - iv; poly[3] = ic + iu - iv;
        // clip against the reference face's side planes
        int ru = (axis + 1) % 3, rv = (axis + 2) % 3;
        Span<int> sides = stackalloc int[2] { ru, rv };
        foreach (int s in sides)
        {
            var ax = R.Axis(s); float off = Vector3.Dot(R.bc, ax); float h = R.bh[s];
            // Keeps what lies between the two side planes: with off = 5 and h = 2, first the part
            // up to 7, then the part from 3. The result is copied back because ClipPlane cannot
            // read and write the same span.
            count = ClipPlane(poly, count, ax, off + h, tmp); if (count == 0) return; tmp[..count].CopyTo(poly);
            count = ClipPlane(poly, count, -ax, -off + h, tmp); if (count == 0) return; tmp[..count].CopyTo(poly);
        }
        var refC = R.bc + n * R.bh[axis];
        int start = into.Count;
        for (int k = 0; k < count; k++)
        {
            float s = Vector3.Dot(poly[k] - refC, n);     // negative: below the reference face
            if (s > margin) continue;
            // Moves the point halfway to the reference face, so it sits in the middle of the
            // overlap. At s = -0.2 it rises 0.1 along n and the depth is 0.2.
            var p = poly[k] - n * (s * 0.5f);
            into.Add(new ContactGen { point = p, normal = flip ? -n : n, depth = -s, feature = (flip ? 100 : 0) + axis * 16 + k });
        }
        // keep at most four: the deepest and those spreading the patch
        int got = into.Count - start;
        if (got > 4) Reduce(into, start);
    }

    /// <summary>
    /// Cuts the points from start onward to at most four: the deepest, the one furthest from it,
    /// and the extremes to either side of the line between them. Earlier entries in the list stay
    /// untouched.
    /// </summary>
    static void Reduce(List<ContactGen> into, int start)
    {
        // a clipped face has at most 16 points: work on a copy on the stack, not a new list per contact
        int n = into.Count - start;
        Span<ContactGen> pts = stackalloc ContactGen[16];
        if (n > pts.Length) pts = new ContactGen[n];
        pts = pts[..n];
        // Copied out first, because the range is removed next and the chosen points are appended
        // in its place.
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(into).Slice(start, n).CopyTo(pts);
        into.RemoveRange(start, n);
        int a = 0; for (int i = 1; i < pts.Length; i++) if (pts[i].depth > pts[a].depth) a = i;
        into.Add(pts[a]);
        int b = -1; float far = -1;
        for (int i = 0; i < pts.Length; i++) { float d = (pts[i].point - pts[a].point).sqrMagnitude; if (d > far) { far = d; b = i; } }
        into.Add(pts[b]);
        var ab = pts[b].point - pts[a].point;
        int c = -1, e = -1; float maxA = float.NegativeInfinity, minA = float.PositiveInfinity;
        var nrm = pts[a].normal;
        for (int i = 0; i < pts.Length; i++)
        {
            if (i == a || i == b) continue;
            // The signed area tells the side and the distance from the line a-b. Among areas of 3,
            // 1 and -2, c takes the 3 and e takes the -2.
            float area = Vector3.Dot(Vector3.Cross(ab, pts[i].point - pts[a].point), nrm);
            if (area > maxA) { maxA = area; c = i; }
            if (area < minA) { minA = area; e = i; }
        }
        if (c >= 0) into.Add(pts[c]);
        // When a single candidate remains, it is both largest and smallest; the check keeps it
        // from being added twice.
        if (e >= 0 && e != c) into.Add(pts[e]);
    }

    /// <summary>
    /// Keeps the part of the polygon where dot(n, x) is at most d, walking each edge from p to q,
    /// and returns the new point count. A polygon wholly outside gives 0.
    /// </summary>
    static int ClipPlane(Span<Vector3> poly, int count, Vector3 n, float d, Span<Vector3> outp)
    {
        int m = 0;
        for (int i = 0; i < count; i++)
        {
            var p = poly[i]; var q = poly[(i + 1) % count];
            float dp = Vector3.Dot(n, p) - d, dq = Vector3.Dot(n, q) - d;
            if (dp <= 0) { if (m < outp.Length) outp[m++] = p; }
            // Strict signs on both ends mean a corner exactly on the plane is added once, by the
            // line above, and not again as a crossing. With dp = -1 and dq = 3 the crossing lies
            // at t = 0.25.
            if ((dp < 0 && dq > 0) || (dp > 0 && dq < 0))
            {
                float t = dp / (dp - dq);
                if (m < outp.Length) outp[m++] = p + (q - p) * t;
            }
        }
        return m;
    }

    /// <summary>
    /// Solves for the closest points of the two infinite lines and then clamps the fractions s and
    /// t to 0..1. A segment with almost no length is treated as a point, which avoids dividing by
    /// its squared length.
    /// </summary>
    static void ClosestSegments(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-9f && e <= 1e-9f) { c1 = p1; c2 = p2; return; }
        if (a <= 1e-9f) { s = 0; t = Math.Clamp(f / e, 0, 1); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-9f) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
            else
            {
                float b = Vector3.Dot(d1, d2), den = a * e - b * b;
                // Parallel segments have no unique closest pair, so the start of the first is
                // taken and t follows from it.
                s = den != 0 ? Math.Clamp((b * f - c * e) / den, 0, 1) : 0;
                t = (b * s + f) / e;
                // Clamping t moves the second point, so s has to be worked out again for the end
                // that was chosen.
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0, 1); }
            }
        }
        c1 = p1 + d1 * s; c2 = p2 + d2 * t;
    }
}
