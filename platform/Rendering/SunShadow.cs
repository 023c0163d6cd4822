using System.Numerics;
using NV3 = System.Numerics.Vector3;

namespace RailOps.Platform;

public enum ShadowResolution { Low, Medium, High, VeryHigh }

/// <summary>
/// The sun's shadow map: the box of the world the directional light's depth is drawn over (fitted
/// round the near part of a camera's view), its matrix, and the casters that lie in it. The drawing
/// back end renders the casters' depth through <see cref="LightMatrix"/> and the lit draws of the
/// camera compare their own depth against it.
/// </summary>
public sealed class SunShadow
{
    /// <summary>The map's side in texels at the current quality (0: no shadows are drawn).</summary>
    public static int MapSize(Light sun)
    {
        if (QualitySettings.shadows == ShadowQuality.Disable || sun == null || sun.shadows == LightShadows.None || sun.shadowStrength <= 0f) return 0;
        return 512 << Math.Clamp((int)QualitySettings.shadowResolution, 0, 3);
    }

    /// <summary>True when the map's edges are filtered (soft) rather than hard texel steps.</summary>
    public static bool Filtered(Light sun) =>
        QualitySettings.shadowResolution >= ShadowResolution.High && (sun == null || sun.shadows == LightShadows.Soft);

    /// <summary>How far behind the box (towards the sun) casters are still taken: tall things standing outside it.</summary>
    public const float Backstop = 40f;

    /// <summary>World → clip of the light's view (column vectors, GL clip space: x, y, z in −1..1).</summary>
    public Matrix4x4 LightMatrix;
    /// <summary>The planes round the volume whose casters are drawn (normals in), and the box round it.</summary>
    public readonly (Vector3 n, float d)[] Planes = new (Vector3, float)[6];
    public Bounds Reach;
    /// <summary>The side of one texel in metres, and the depth range the map spans in metres.</summary>
    public float TexelMetres, DepthMetres;
    public int Size;

    /// <summary>
    /// Fits the map to the part of the camera's view up to <paramref name="distance"/> metres: a sphere
    /// round that slice of the view, seen along the sun; its centre is moved in whole texels only, so
    /// that the shadows' edges hold still while the camera moves.
    /// </summary>
    public void Fit(Vector3 camPos, Quaternion camRot, float fovDeg, float aspect, float near, float distance, Vector3 sunForward, int size)
    {
        Size = size;
        distance = MathF.Max(near + 1f, distance);
        // the slice's eight corners; the sphere round them
        float ty = MathF.Tan(fovDeg * 0.5f * Mathf.Deg2Rad), tx = ty * aspect;
        var centreCam = new Vector3(0, 0, (near + distance) * 0.5f);
        float radius = 0f;
        foreach (float z in new[] { near, distance })
            radius = MathF.Max(radius, (new Vector3(tx * z, ty * z, z) - centreCam).magnitude);
        var centre = camPos + camRot * centreCam;

        var f = sunForward.sqrMagnitude > 1e-8f ? sunForward.normalized : Vector3.down;
        var refUp = MathF.Abs(f.y) < 0.99f ? Vector3.up : Vector3.forward;
        var r = Vector3.Cross(refUp, f).normalized;
        var u = Vector3.Cross(f, r).normalized;

        // whole texels across the light's view
        float texel = 2f * radius / size;
        float cx = MathF.Round(Vector3.Dot(centre, r) / texel) * texel, cy = MathF.Round(Vector3.Dot(centre, u) / texel) * texel;
        float cz = Vector3.Dot(centre, f);
        centre = r * cx + u * cy + f * cz;
        TexelMetres = texel;

        // depth runs from the backstop towards the sun to the far side of the sphere
        float zNear = -radius - Backstop, zFar = radius;
        DepthMetres = zFar - zNear;
        float sx = 1f / radius, sz = 2f / DepthMetres;
        var o = new NV3(centre.x, centre.y, centre.z);
        NV3 R = new(r.x, r.y, r.z), U = new(u.x, u.y, u.z), F = new(f.x, f.y, f.z);
        LightMatrix = new Matrix4x4(
            R.X * sx, R.Y * sx, R.Z * sx, -NV3.Dot(R, o) * sx,
            U.X * sx, U.Y * sx, U.Z * sx, -NV3.Dot(U, o) * sx,
            F.X * sz, F.Y * sz, F.Z * sz, (-NV3.Dot(F, o) - zNear) * sz - 1f,
            0, 0, 0, 1);

        Planes[0] = (r, radius - Vector3.Dot(r, centre));
        Planes[1] = (-r, radius + Vector3.Dot(r, centre));
        Planes[2] = (u, radius - Vector3.Dot(u, centre));
        Planes[3] = (-u, radius + Vector3.Dot(u, centre));
        Planes[4] = (f, -zNear - Vector3.Dot(f, centre));
        Planes[5] = (-f, zFar + Vector3.Dot(f, centre));
        var b = new Bounds(centre, Vector3.zero);
        for (int k = 0; k < 8; k++)
            b.Encapsulate(centre + r * ((k & 1) != 0 ? radius : -radius) + u * ((k & 2) != 0 ? radius : -radius) + f * ((k & 4) != 0 ? zFar : zNear));
        Reach = b;
    }

    /// <summary>Where a world point falls in the map: x, y in 0..1 across it, z its depth 0 (at the sun's side) .. 1.</summary>
    public Vector3 MapPoint(Vector3 p)
    {
        var m = LightMatrix;
        float x = m.M11 * p.x + m.M12 * p.y + m.M13 * p.z + m.M14;
        float y = m.M21 * p.x + m.M22 * p.y + m.M23 * p.z + m.M24;
        float z = m.M31 * p.x + m.M32 * p.y + m.M33 * p.z + m.M34;
        return new Vector3(x * 0.5f + 0.5f, y * 0.5f + 0.5f, z * 0.5f + 0.5f);
    }

    /// <summary>
    /// The renderers that throw a shadow into the map: on, on a layer of the mask, casting, drawn
    /// opaque with a lit material, and meeting the volume.
    /// </summary>
    public void Casters(int mask, List<Renderer> into)
    {
        into.Clear();
        RenderWorld.QueryIndex(Planes, Reach, mask, into);
        into.RemoveAll(r => !Casts(r));
    }

    static bool Casts(Renderer r)
    {
        if (r is not MeshRenderer mr || mr.Mesh == null || r.shadowCastingMode == ShadowCastingMode.Off) return false;
        foreach (var m in r.MaterialsRaw)
            if (m != null && m.shader.entry.lit && !m.isTransparent) return true;
        return false;
    }
}
