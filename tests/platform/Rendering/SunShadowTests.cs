using RailOps.Platform;

namespace RailOps.Tests.Platform.Rendering;

/// <summary>
/// The sun's shadow map: its size at each quality, the light's view fitted round the camera's near
/// view (what the camera sees near by is in the map, nearer the sun reads as nearer), edges that
/// hold still while the camera creeps, and which renderers throw a shadow.
/// </summary>
public class SunShadowTests
{
    static Light Sun(LightShadows shadows, float strength = 1f)
    {
        var l = new GameObject("sun").AddComponent<Light>();
        l.type = LightType.Directional; l.shadows = shadows; l.shadowStrength = strength;
        l.transform.eulerAngles = new Vector3(48f, -35f, 0f);
        return l;
    }

    [Theory]
    [InlineData(ShadowQuality.Disable, ShadowResolution.Medium, LightShadows.Soft, 1f, 0, false)]
    [InlineData(ShadowQuality.HardOnly, ShadowResolution.Medium, LightShadows.Soft, 1f, 1024, false)]
    [InlineData(ShadowQuality.HardOnly, ShadowResolution.High, LightShadows.Soft, 1f, 2048, true)]
    [InlineData(ShadowQuality.HardOnly, ShadowResolution.High, LightShadows.Hard, 1f, 2048, false)]
    [InlineData(ShadowQuality.All, ShadowResolution.Medium, LightShadows.None, 1f, 0, false)]
    [InlineData(ShadowQuality.All, ShadowResolution.Medium, LightShadows.Soft, 0f, 0, false)]
    public void The_map_follows_the_quality_and_the_sun(ShadowQuality q, ShadowResolution res, LightShadows kind, float strength, int size, bool filtered)
    {
        Engine.Reset();
        var (q0, r0) = (QualitySettings.shadows, QualitySettings.shadowResolution);
        try
        {
            QualitySettings.shadows = q; QualitySettings.shadowResolution = res;
            var sun = Sun(kind, strength);
            Assert.Equal(size, SunShadow.MapSize(sun));
            if (size > 0) Assert.Equal(filtered, SunShadow.Filtered(sun));
            Assert.Equal(0, SunShadow.MapSize(null));
        }
        finally { QualitySettings.shadows = q0; QualitySettings.shadowResolution = r0; }
    }

    static SunShadow Fit(Vector3 camPos, Vector3 sunForward)
    {
        var s = new SunShadow();
        s.Fit(camPos, Quaternion.Euler(30f, 20f, 0f), 60f, 16f / 9f, 0.3f, 70f, sunForward, 1024);
        return s;
    }

    [Fact]
    public void The_near_view_lies_in_the_map_and_depth_grows_away_from_the_sun()
    {
        var sunFwd = Quaternion.Euler(48f, -35f, 0f) * Vector3.forward;
        var camPos = new Vector3(1000f, 40f, -2500f);
        var rot = Quaternion.Euler(30f, 20f, 0f);
        var s = Fit(camPos, sunFwd);
        // every point of the camera's view up to the shadow distance falls inside the map
        float ty = MathF.Tan(30f * Mathf.Deg2Rad), tx = ty * 16f / 9f;
        foreach (float z in new[] { 0.3f, 35f, 70f })
            foreach (var (x, y) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f), (0f, 0f) })
            {
                var p = s.MapPoint(camPos + rot * new Vector3(x * tx * z, y * ty * z, z));
                Assert.InRange(p.x, 0f, 1f); Assert.InRange(p.y, 0f, 1f); Assert.InRange(p.z, 0f, 1f);
            }
        // a mast top throws its shadow on the ground where the sun's ray through it lands: the same
        // texel, the top nearer the sun
        var ground = camPos + rot * new Vector3(0, 0, 30f);
        var top = ground - sunFwd * 12f;
        var a = s.MapPoint(top); var b = s.MapPoint(ground);
        Assert.Equal(a.x, b.x, 4); Assert.Equal(a.y, b.y, 4);
        Assert.True(a.z < b.z, "the caster is nearer the sun than the ground it shades");
        // the volume whose casters are drawn holds both, and the box round it too
        Assert.True(Camera.Intersects(s.Planes, new Bounds(top, Vector3.one * 0.1f)));
        Assert.True(s.Reach.Contains(top) && s.Reach.Contains(ground));
        Assert.False(Camera.Intersects(s.Planes, new Bounds(camPos + new Vector3(500f, 0f, 500f), Vector3.one)));
    }

    [Fact]
    public void The_map_moves_in_whole_texels_so_edges_hold_still()
    {
        var sunFwd = Quaternion.Euler(48f, -35f, 0f) * Vector3.forward;
        var camPos = new Vector3(10f, 30f, 20f);
        var s0 = Fit(camPos, sunFwd);
        var ground = new Vector3(25f, 0f, 60f);
        var p0 = s0.MapPoint(ground);
        // a fixed point lands at the same place in the texel grid however the camera creeps
        for (float d = 0.01f; d < 3f; d += 0.37f)
        {
            var p = Fit(camPos + new Vector3(d, 0f, d * 0.5f), sunFwd).MapPoint(ground);
            float texels = (p.x - p0.x) * 1024f, texelsY = (p.y - p0.y) * 1024f;
            Assert.Equal(MathF.Round(texels), texels, 2);
            Assert.Equal(MathF.Round(texelsY), texelsY, 2);
        }
        // a sun straight down still gives a view
        var down = Fit(camPos, Vector3.down).MapPoint(ground);
        Assert.InRange(down.x, 0f, 1f);
    }

    [Fact]
    public void Only_lit_opaque_casting_meshes_throw_a_shadow()
    {
        Engine.Reset();
        MeshRenderer Thing(string name, Material m, ShadowCastingMode mode)
        {
            var go = new GameObject(name);
            go.transform.position = new Vector3(0f, 1f, 30f);
            go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(Vector3.one);
            var r = go.AddComponent<MeshRenderer>();
            r.sharedMaterial = m; r.shadowCastingMode = mode;
            return r;
        }
        var lit = new Material(Shader.Find("Standard"));
        var caster = Thing("wagon", lit, ShadowCastingMode.On);
        var hull = Thing("hull", lit, ShadowCastingMode.ShadowsOnly);
        Thing("ground", lit, ShadowCastingMode.Off);
        Thing("sign", new Material(Shader.Find("Unlit/Color")), ShadowCastingMode.On);
        Thing("glass", new Material(Shader.Find("Unlit/Transparent")), ShadowCastingMode.On);
        var hidden = Thing("switched off", lit, ShadowCastingMode.On);
        hidden.gameObject.SetActive(false);
        var s = new SunShadow();
        s.Fit(Vector3.zero, Quaternion.identity, 60f, 1.5f, 0.3f, 70f, Quaternion.Euler(48f, -35f, 0f) * Vector3.forward, 1024);
        var got = new List<Renderer>();
        s.Casters(~0, got);
        Assert.Equal(new Renderer[] { caster, hull }.OrderBy(r => r.name), got.OrderBy(r => r.name));
    }
}
