/*
 * Checks what shows on placed objects: textures and glow at night, the hands of a station clock,
 * the fading of transparent objects and the drift of water. Each test resets the engine through
 * BuilderWorld, puts a few objects together by hand instead of building a level, and calls
 * Engine.Step so that the components do their work. The results are then read back from
 * components, renderers, materials and transforms. Values a component needs in its first frame are
 * set before the first step.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.World;

public class AppearanceTests
{
    static Texture2D Tex(string name) { var t = new Texture2D(2, 2) { name = name }; return t; }

    static GameObject Lit(string name, Material shared)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Cube();
        // Assigned through sharedMaterial so that the renderer holds this very instance; the
        // identity checks on the material depend on it.
        go.AddComponent<MeshRenderer>().sharedMaterial = shared;
        return go;
    }

    [Fact]
    public void At_night_only_the_object_with_an_emission_texture_glows_and_shadows_need_a_texture()
    {
        BuilderWorld.Reset();
        WorldTextures.Add("lamp_house", () => Tex("lamp_house"));
        WorldTextures.Add("lamp_house_emission", () => Tex("lamp_house_emission"));
        WorldTextures.Add("barn", () => Tex("barn"));
        WorldTextures.Add("shadows/" + BuilderWorld.Level + "/barn_1direct_shadow", () => Tex("barn_shadow"));
        var ctrl = new GameObject("Interface Camera").AddComponent<controls>();
        ctrl.night_mode_value = 2;
        var og = new GameObject("objects").AddComponent<TestValues>();
        og.Level_name = BuilderWorld.Level;
        // Both objects get the same material, so a keyword switched on in it for the lamp house
        // would show up on the barn too.
        var shared = new Material(Shader.Find("Standard")) { name = "objects_tex_per_object" };
        // No texture is registered under "missing", so this object must end up without a shadow
        // texture.
        var a = Lit("lamp_house", shared); var ta = a.AddComponent<TexturePerObject>(); ta.texture_name = "lamp_house"; ta.shadow_name = "missing";
        var b = Lit("barn", shared); var tb = b.AddComponent<TexturePerObject>(); tb.texture_name = "barn"; tb.shadow_name = "barn_1direct_shadow";
        Engine.Step(1f / 30f);

        var ra = a.GetComponent<Renderer>(); var rb = b.GetComponent<Renderer>();
        // The textures are set per renderer in a property block, which is why they are read from
        // there and not from the material.
        var pa = new MaterialPropertyBlock(); ra.GetPropertyBlock(pa);
        var pb = new MaterialPropertyBlock(); rb.GetPropertyBlock(pb);
        Assert.Equal("lamp_house", pa.GetTexture("_MainTex").name);
        Assert.Equal("lamp_house_emission", pa.GetTexture("_Illum").name);
        Assert.True(ra.sharedMaterial.IsKeywordEnabled("_EMISSION_ENABLED"));
        // A keyword belongs to a whole material, so the glowing object needs one of its own.
        Assert.NotSame(shared, ra.sharedMaterial);
        // the one without an emission texture keeps the shared material as it was
        Assert.Same(shared, rb.sharedMaterial);
        Assert.False(shared.IsKeywordEnabled("_EMISSION_ENABLED"));
        Assert.Null(pb.GetTexture("_Illum"));
        // The expected name is the key the texture was registered under, not the "barn_shadow"
        // passed to Tex.
        Assert.Equal("shadows/" + BuilderWorld.Level + "/barn_1direct_shadow", pb.GetTexture("_ShadowTex").name);
        Assert.Null(pa.GetTexture("_ShadowTex"));
    }

    /// <summary>
    /// Awake only publishes the instance as OG, so components can read the level name and the train
    /// from it without the base Awake running.
    /// </summary>
    sealed class TestValues : ObjectsGenerator { public override void Awake() { OG = this; } }

    [Fact]
    public void A_station_building_carries_a_clock_on_each_long_wall_that_shows_the_local_time()
    {
        BuilderWorld.Reset();
        var was = VokzalClock.Now;
        try
        {
            // Now is static and would leak into other tests, hence the restore in the finally
            // block.
            VokzalClock.Now = () => new DateTime(2026, 3, 1, 15, 45, 0);
            // Placed off the origin and turned by 30 degrees, so the dial checks can't pass by
            // relying on world axes.
            var b = EngineObject.Instantiate(Resources.Load<GameObject>(LevelTemplateNames.StationBuilding), new Vector3(100f, 0f, 50f), Quaternion.Euler(0f, 30f, 0f));
            Engine.Step(1f / 30f);
            var clock = b.GetComponentInChildren<VokzalClock>();
            Assert.NotNull(clock);
            Assert.Equal(2, clock.chas.Length);
            for (int i = 0; i < 2; i++)
            {
                var dial = clock.transform.GetChild(i);
                // the dial's axis points into the building: its hands turn clockwise for someone outside
                var outward = dial.position - b.transform.position; outward.y = 0;
                Assert.True(Vector3.Dot(dial.forward, outward) < 0, dial.name + " faces into the wall");
                Assert.True(outward.magnitude > 5f, dial.name + " sits on a long wall");
                // At 15:45 the hour hand stands at (3 + 45/60) * 30 = 112.5 degrees, negative
                // because clockwise is a negative turn about z; the minute hand stands at 45 * 6 =
                // 270.
                Assert.Equal(-112.5f, Mathf.DeltaAngle(0f, clock.chas[i].localEulerAngles.z), 1);
                Assert.Equal(90f, Mathf.DeltaAngle(0f, clock.minuta[i].localEulerAngles.z), 1);   // −270°
            }
            // other buildings have none
            var house = EngineObject.Instantiate(Resources.Load<GameObject>(LevelTemplateNames.HouseSmall), Vector3.zero, Quaternion.identity);
            Assert.Null(house.GetComponentInChildren<VokzalClock>());
        }
        finally { VokzalClock.Now = was; }
    }

    /// <summary>
    /// The targets fit min + (dist - size) / 100, capped at 1: the fourth row gives 0.25 + (30 -
    /// 20) / 100 = 0.35.
    /// </summary>
    [Theory]
    // size 0, min 0.25: 75 units out is fully opaque, farther stays 1, a trotuar never goes below 0.5
    [InlineData(0f, 0.25f, 75f, 1f, 1f)]
    [InlineData(0f, 0.25f, 300f, 1f, 1f)]
    [InlineData(0f, 0.5f, 0f, 2f, 0.5f)]
    [InlineData(20f, 0.25f, 30f, 1f, 0.35f)]
    // half a second moves half-way from 0 to the target
    [InlineData(0f, 0.25f, 75f, 0.5f, 0.5f)]
    public void Transparent_objects_fade_in_with_the_distance_to_the_first_wagon(float size, float min, float dist, float dt, float expected)
    {
        BuilderWorld.Reset();
        var og = new GameObject("objects").AddComponent<TestValues>();
        var tgo = new GameObject("train");
        var train = tgo.AddComponent<MainTrain>();
        // The train only supplies wagon positions here; disabled, it gets no frame updates that
        // could change them.
        train.enabled = false;
        train.wagon_pos = new[] { new Vector3(dist, 0, 0) };
        train.Real_wagon_count = 1;
        og.maintrain = train;
        var obj = Lit("kiosk_trans", new Material(Shader.Find("Transparent/Diffuse")));
        var t = obj.AddComponent<TransparentObjectOpacity>();
        t.pos = Vector3.zero; t.size = size; t.min_opacity = min;
        Engine.Step(1f / 30f);          // start
        // Set after the first frame, so that the fade is measured from a known 0 whatever the
        // start left there.
        t.opacity = 0;
        // Steps of up to 2 seconds would otherwise be cut to the usual cap of a third of a second.
        Time.maximumDeltaTime = 5;
        Engine.Step(dt);
        Time.maximumDeltaTime = 0.3333333f;
        Assert.Equal(expected, t.opacity, 3);
        Assert.Equal(expected, t.mat.GetFloat("_Opacity"), 3);
    }

    [Fact]
    public void Water_waves_move_with_the_game_clock_only()
    {
        BuilderWorld.Reset();
        var mat = new Material(Shader.Find("RailOps/Water"));
        mat.SetVector("WaveSpeed", new Vector4(19, 9, -16, -7));
        mat.SetFloat("_WaveScale", 0.1f);
        var w = new GameObject("objects").AddComponent<Water>();
        w.mat = mat;
        Engine.Step(1f / 30f);
        var s4 = mat.GetVector("_WaveScale4");
        // The four scales are _WaveScale times 1, 1, 0.4 and 0.45; rounding hides float error in
        // the products.
        Assert.Equal((0.1f, 0.1f, 0.04f, 0.045f), (s4.x, MathF.Round(s4.y, 4), MathF.Round(s4.z, 4), MathF.Round(s4.w, 4)));
        for (int i = 0; i < 30; i++) Engine.Step(1f / 30f);
        var moving = mat.GetVector("_WaveOffset");
        Assert.InRange(moving.x, 0f, 1f); Assert.InRange(moving.z, 0f, 1f);
        // Frames go on with the game clock stopped, so an offset driven by real time or by a frame
        // count would still move.
        Time.timeScale = 0;
        for (int i = 0; i < 30; i++) Engine.Step(1f / 30f);
        Assert.Equal(moving, mat.GetVector("_WaveOffset"));
    }
}
