using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// A cross-section of a vehicle body in its own frame (x across, y up): points from the bottom of
/// the right side (+x) up and over the top to the bottom of the left side, with the distance along
/// the outline to each point. A body's texture wraps the outline: v runs along it from 0 at the
/// right side's foot to 1 at the left side's foot.
/// </summary>
public sealed class Profile
{
    public readonly Vector2[] p;
    public readonly float[] s;
    public float Perimeter => s[^1];

    public Profile(IEnumerable<Vector2> points)
    {
        p = points.ToArray();
        s = new float[p.Length];
        for (int i = 1; i < p.Length; i++) s[i] = s[i - 1] + (p[i] - p[i - 1]).magnitude;
    }

    /// <summary>The point of the outline at share <paramref name="v"/> (0..1) of its length, and whether it lies on the roof (above the eaves).</summary>
    public Vector2 At(float v)
    {
        float d = Mathf.Clamp01(v) * Perimeter;
        for (int i = 1; i < p.Length; i++)
            if (d <= s[i] || i == p.Length - 1)
            {
                float seg = s[i] - s[i - 1];
                float t = seg > 1e-6f ? (d - s[i - 1]) / seg : 0f;
                return p[i - 1] + (p[i] - p[i - 1]) * Mathf.Clamp01(t);
            }
        return p[^1];
    }

    /// <summary>A carriage body: straight sides from <paramref name="foot"/> to the eaves, a roof arched to <paramref name="top"/>.</summary>
    public static Profile Carriage(float width, float foot, float eaves, float top, int arc = 6, float tumble = 0.06f)
    {
        float hw = width * 0.5f;
        var pts = new List<Vector2> { new(hw - tumble, foot), new(hw, foot + 0.5f), new(hw, eaves) };
        // an elliptic arch from eave to eave
        for (int i = 1; i < arc; i++)
        {
            float a = MathF.PI * i / arc;
            pts.Add(new Vector2(hw * MathF.Cos(a) * (1f - 0.04f * MathF.Sin(a)), eaves + (top - eaves) * MathF.Sin(a)));
        }
        pts.Add(new(-hw, eaves));
        pts.Add(new(-hw, foot + 0.5f));
        pts.Add(new(-hw + tumble, foot));
        return new Profile(pts);
    }

    /// <summary>A box body with a shallow roof (freight wagons, hoods).</summary>
    public static Profile Boxy(float width, float foot, float eaves, float top, float roofInset = 0.15f)
    {
        float hw = width * 0.5f;
        return new Profile(new Vector2[]
        {
            new(hw, foot), new(hw, eaves), new(hw - roofInset, eaves + (top - eaves) * 0.7f), new(0f, top),
            new(-hw + roofInset, eaves + (top - eaves) * 0.7f), new(-hw, eaves), new(-hw, foot),
        });
    }

    /// <summary>A circle of radius r about (0, cy), starting and ending at the bottom.</summary>
    public static Profile Round(float r, float cy, int sides = 14)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i <= sides; i++)
        {
            float a = -MathF.PI * 0.5f + MathF.Tau * i / sides;
            pts.Add(new Vector2(r * MathF.Cos(a), cy + r * MathF.Sin(a)));
        }
        return new Profile(pts);
    }
}

/// <summary>
/// Builds the meshes of rolling stock with smooth or flat normals and texture coordinates. Every
/// face is turned so that it faces away from the given inside point.
/// </summary>
public sealed class PartMesh
{
    public readonly List<Vector3> v = new(), n = new();
    public readonly List<Vector2> uv = new();
    public readonly List<int> t = new();
    public int Triangles => t.Count / 3;

    int Add(Vector3 p, Vector3 normal, Vector2 tex) { v.Add(p); n.Add(normal); uv.Add(tex); return v.Count - 1; }

    /// <summary>A triangle facing away from <paramref name="inside"/>.</summary>
    public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector2 ta, Vector2 tb, Vector2 tc, Vector3 inside, Vector3? na = null, Vector3? nb = null, Vector3? nc = null)
    {
        var face = Vector3.Cross(b - a, c - a);
        if (face.sqrMagnitude < 1e-14f) return;
        face = face.normalized;
        var centre = (a + b + c) / 3f;
        if (Vector3.Dot(face, centre - inside) < 0f) { (b, c) = (c, b); (tb, tc) = (tc, tb); (nb, nc) = (nc, nb); face = -face; }
        int i = Add(a, na ?? face, ta), j = Add(b, nb ?? face, tb), k = Add(c, nc ?? face, tc);
        t.Add(i); t.Add(j); t.Add(k);
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ta, Vector2 tb, Vector2 tc, Vector2 td, Vector3 inside,
        Vector3? na = null, Vector3? nb = null, Vector3? nc = null, Vector3? nd = null)
    {
        Tri(a, b, c, ta, tb, tc, inside, na, nb, nc);
        Tri(a, c, d, ta, tc, td, inside, na, nc, nd);
    }

    /// <summary>A box; every face takes the texture region (u0, v0, u1, v1).</summary>
    public void Box(Vector3 centre, Vector3 size, (float u0, float v0, float u1, float v1) r, bool bottom = true)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => centre + new Vector3(x * h.x, y * h.y, z * h.z);
        Vector2 A = new(r.u0, r.v0), B = new(r.u1, r.v0), C = new(r.u1, r.v1), D = new(r.u0, r.v1);
        Quad(P(1, -1, -1), P(1, -1, 1), P(1, 1, 1), P(1, 1, -1), A, B, C, D, centre);
        Quad(P(-1, -1, 1), P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), A, B, C, D, centre);
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), A, B, C, D, centre);
        Quad(P(1, -1, 1), P(-1, -1, 1), P(-1, 1, 1), P(1, 1, 1), A, B, C, D, centre);
        Quad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), A, B, C, D, centre);
        if (bottom) Quad(P(-1, -1, 1), P(1, -1, 1), P(1, -1, -1), P(-1, -1, -1), A, B, C, D, centre);
    }

    /// <summary>A cylinder along x (axis 0), y (1) or z (2) with smooth sides and capped ends.</summary>
    public void Cylinder(Vector3 centre, float radius, float length, int axis, int sides, (float u0, float v0, float u1, float v1) r, bool caps = true, float radius2 = -1f)
    {
        float r2 = radius2 < 0f ? radius : radius2;
        Vector3 Ax(float a, float b, float c) => axis switch { 0 => new Vector3(c, a, b), 1 => new Vector3(a, c, b), _ => new Vector3(a, b, c) };
        float hl = length * 0.5f;
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            var d0 = Ax(MathF.Cos(a0), MathF.Sin(a0), 0f); var d1 = Ax(MathF.Cos(a1), MathF.Sin(a1), 0f);
            var e0 = Ax(0, 0, -hl); var e1 = Ax(0, 0, hl);
            float u0 = r.u0 + (r.u1 - r.u0) * i / sides, u1 = r.u0 + (r.u1 - r.u0) * (i + 1) / sides;
            Quad(centre + e0 + d0 * radius, centre + e0 + d1 * radius, centre + e1 + d1 * r2, centre + e1 + d0 * r2,
                new(u0, r.v0), new(u1, r.v0), new(u1, r.v1), new(u0, r.v1), centre, d0, d1, d1, d0);
            if (caps)
            {
                var cu = new Vector2((r.u0 + r.u1) * 0.5f, (r.v0 + r.v1) * 0.5f);
                Tri(centre + e0, centre + e0 + d0 * radius, centre + e0 + d1 * radius, cu, new(u0, r.v0), new(u1, r.v0), centre);
                Tri(centre + e1, centre + e1 + d0 * r2, centre + e1 + d1 * r2, cu, new(u0, r.v1), new(u1, r.v1), centre);
            }
        }
    }

    /// <summary>
    /// A body shell: the profile swept from z0 to z1, its sides and roof textured over u 0..<paramref name="uSide"/>,
    /// the front end (z0) over the region above v 0.5 and the rear (z1) below it, both right of uSide.
    /// <paramref name="frontSet"/> and <paramref name="rearSet"/> set each end back by height y (a sloped cab front).
    /// </summary>
    public void Shell(Profile prof, float z0, float z1, float uSide = 0.75f, Func<float, float> frontSet = null, Func<float, float> rearSet = null,
        bool capFront = true, bool capRear = true, float uz0 = float.NaN, float ulen = float.NaN)
    {
        float len = z1 - z0;
        // the texture may run over a longer body than this piece (a hood behind a cab)
        float tz0 = float.IsNaN(uz0) ? z0 : uz0, tlen = float.IsNaN(ulen) ? len : ulen;
        frontSet ??= _ => 0f;
        rearSet ??= _ => 0f;
        float yMin = prof.p.Min(q => q.y), yMax = prof.p.Max(q => q.y);
        var inside = new Vector3(0f, (yMin + yMax) * 0.5f, (z0 + z1) * 0.5f);
        Vector3 At(bool front, int i)
        {
            var q = prof.p[i];
            return new Vector3(q.x, q.y, front ? z0 + frontSet(q.y) : z1 - rearSet(q.y));
        }
        Vector3 N(int k) { var q = prof.p[k]; return new Vector3(q.x, (q.y - inside.y) * 0.6f, 0f).normalized; }
        for (int i = 0; i + 1 < prof.p.Length; i++)
        {
            Vector3 a = At(true, i), b = At(true, i + 1), c = At(false, i + 1), d = At(false, i);
            float ua = uSide * (a.z - tz0) / tlen, ub = uSide * (b.z - tz0) / tlen, uc = uSide * (c.z - tz0) / tlen, ud = uSide * (d.z - tz0) / tlen;
            float va = prof.s[i] / prof.Perimeter, vb = prof.s[i + 1] / prof.Perimeter;
            Quad(a, b, c, d, new(ua, va), new(ub, vb), new(uc, vb), new(ud, va), inside, N(i), N(i + 1), N(i + 1), N(i));
        }
        float w = prof.p.Max(q => MathF.Abs(q.x)) * 2f;
        void Cap(bool front)
        {
            var pts = Enumerable.Range(0, prof.p.Length).Select(i => At(front, i)).ToArray();
            var c = pts.Aggregate(Vector3.zero, (sum, q) => sum + q) / pts.Length;
            float v0 = front ? 0.5f : 0f;
            Vector2 T(Vector3 q) => new(uSide + (1f - uSide) * (q.x / w + 0.5f), v0 + 0.5f * (q.y - yMin) / (yMax - yMin));
            var away = c + new Vector3(0f, 0f, front ? 5f : -5f);
            for (int i = 0; i < pts.Length; i++)
            {
                var a = pts[i]; var b = pts[(i + 1) % pts.Length];
                Tri(c, a, b, T(c), T(a), T(b), away);
            }
        }
        if (capFront) Cap(true);
        if (capRear) Cap(false);
    }

    public void Append(PartMesh o, Vector3 offset)
    {
        int b = v.Count;
        foreach (var p in o.v) v.Add(p + offset);
        n.AddRange(o.n); uv.AddRange(o.uv);
        foreach (var i in o.t) t.Add(i + b);
    }

    public Mesh Make(string name)
    {
        var m = new Mesh(name) { vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray() };
        m.triangles = t.ToArray();
        return m;
    }
}
