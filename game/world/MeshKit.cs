using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Collects triangles with normals, texture coordinates and vertex colours for the scenery's
/// meshes. Faces go clockwise seen from their front, as the engine draws them.
/// </summary>
public sealed class MeshKit
{
    public readonly List<Vector3> v = new();
    public readonly List<Vector3> n = new();
    public readonly List<Vector2> uv = new();
    public readonly List<Color> col = new();
    public readonly List<int> t = new();

    /// <summary>A quad a-b-c-d clockwise from the front, with the texture corners given.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector2 ta, Vector2 tb, Vector2 tc, Vector2 td)
    {
        var normal = Vector3.Cross(b - a, c - a).normalized;
        int i = v.Count;
        v.Add(a); v.Add(b); v.Add(c); v.Add(d);
        for (int k = 0; k < 4; k++) { n.Add(normal); col.Add(color); }
        uv.Add(ta); uv.Add(tb); uv.Add(tc); uv.Add(td);
        t.Add(i); t.Add(i + 1); t.Add(i + 2); t.Add(i); t.Add(i + 2); t.Add(i + 3);
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, float u0 = 0, float v0 = 0, float u1 = 1, float v1 = 1)
        => Quad(a, b, c, d, color, new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0));

    public void Tri(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var normal = Vector3.Cross(b - a, c - a).normalized;
        int i = v.Count;
        v.Add(a); v.Add(b); v.Add(c);
        for (int k = 0; k < 3; k++) { n.Add(normal); col.Add(color); }
        uv.Add(new Vector2(0, 0)); uv.Add(new Vector2(0.5f, 1)); uv.Add(new Vector2(1, 0));
        t.Add(i); t.Add(i + 1); t.Add(i + 2);
    }

    /// <summary>An axis-aligned box; texture coordinates in metres times <paramref name="texPerMetre"/>, or the region given once per face.</summary>
    public void Box(Vector3 centre, Vector3 size, Color color, float texPerMetre = 0.25f, (float u0, float v0, float u1, float v1)? region = null, bool bottom = false)
    {
        var h = size * 0.5f;
        float x0 = centre.x - h.x, x1 = centre.x + h.x, y0 = centre.y - h.y, y1 = centre.y + h.y, z0 = centre.z - h.z, z1 = centre.z + h.z;
        void F(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float w, float hh)
        {
            if (region is { } r) Quad(a, b, c, d, color, r.u0, r.v0, r.u1, r.v1);
            else Quad(a, b, c, d, color, 0, 0, w * texPerMetre, hh * texPerMetre);
        }
        // front (-z), back (+z), left (-x), right (+x), top, bottom
        F(new(x0, y0, z0), new(x0, y1, z0), new(x1, y1, z0), new(x1, y0, z0), size.x, size.y);
        F(new(x1, y0, z1), new(x1, y1, z1), new(x0, y1, z1), new(x0, y0, z1), size.x, size.y);
        F(new(x0, y0, z1), new(x0, y1, z1), new(x0, y1, z0), new(x0, y0, z0), size.z, size.y);
        F(new(x1, y0, z0), new(x1, y1, z0), new(x1, y1, z1), new(x1, y0, z1), size.z, size.y);
        F(new(x0, y1, z0), new(x0, y1, z1), new(x1, y1, z1), new(x1, y1, z0), size.x, size.z);
        if (bottom) F(new(x0, y0, z1), new(x0, y0, z0), new(x1, y0, z0), new(x1, y0, z1), size.x, size.z);
    }

    /// <summary>An upright cone or cylinder (top radius 0 for a cone) standing on <paramref name="baseCentre"/>.</summary>
    public void Cone(Vector3 baseCentre, float r0, float r1, float height, int sides, Color color, Color? topColor = null)
    {
        var tc = topColor ?? color;
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.PI * 2 * i / sides, a1 = MathF.PI * 2 * (i + 1) / sides;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)); var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var b0 = baseCentre + d0 * r0; var b1 = baseCentre + d1 * r0;
            var u0 = baseCentre + d0 * r1 + Vector3.up * height; var u1 = baseCentre + d1 * r1 + Vector3.up * height;
            int k = v.Count;
            // smooth side normals
            float slope = (r0 - r1) / Math.Max(0.001f, height);
            var n0 = (d0 + Vector3.up * slope).normalized; var n1 = (d1 + Vector3.up * slope).normalized;
            v.Add(b0); v.Add(u0); v.Add(u1); v.Add(b1);
            n.Add(n0); n.Add(n0); n.Add(n1); n.Add(n1);
            col.Add(color); col.Add(tc); col.Add(tc); col.Add(color);
            uv.Add(new(i / (float)sides, 0)); uv.Add(new(i / (float)sides, 1)); uv.Add(new((i + 1) / (float)sides, 1)); uv.Add(new((i + 1) / (float)sides, 0));
            // clockwise from outside: base0, top0, top1 seen from outside goes b0 -> u0 -> u1 when the ring runs counter-clockwise from above
            t.Add(k); t.Add(k + 2); t.Add(k + 1); t.Add(k); t.Add(k + 3); t.Add(k + 2);
        }
    }

    public void Append(MeshKit other, Vector3 offset)
    {
        int b = v.Count;
        foreach (var p in other.v) v.Add(p + offset);
        n.AddRange(other.n); uv.AddRange(other.uv); col.AddRange(other.col);
        foreach (var i in other.t) t.Add(i + b);
    }

    public Mesh Make(string name)
    {
        var m = new Mesh(name) { vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray(), colors = col.ToArray() };
        m.triangles = t.ToArray();
        return m;
    }
}
