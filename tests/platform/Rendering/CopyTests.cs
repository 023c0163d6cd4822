/*
 * Builds a lamp template in a factory, makes two instances of it, changes one and checks that the
 * other keeps its values. Property overrides, particle settings and button listeners have to be
 * separate per instance, while the material stays one shared object. The last part destroys one
 * instance and counts what is left in RenderWorld.
 */
using RailOps.Platform;

namespace RailOps.Tests.Platform.Rendering;

/// <summary>Copies of templates must not share mutable state with the template they came from.</summary>
public class CopyTests
{
    [Fact]
    public void A_copied_object_has_its_own_overrides_particle_settings_and_listeners()
    {
        Engine.Reset();
        Engine.RegisterTemplate("prefab/Lamp", () =>
        {
            var g = new GameObject("Lamp");
            g.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Cube();
            var r = g.AddComponent<MeshRenderer>(); r.sharedMaterial = new Material("Standard");
            var b = new MaterialPropertyBlock(); b.SetColor("_Color", Color.red); r.SetPropertyBlock(b);
            g.AddComponent<ParticleSystem>().main.startSize = 2;
            g.AddComponent<RectTransform>();
            g.AddComponent<Button>();
            return g;
        });
        var a = Engine.Instantiate("prefab/Lamp");
        var c = Engine.Instantiate("prefab/Lamp");
        var blue = new MaterialPropertyBlock(); blue.SetColor("_Color", Color.blue);
        c.GetComponent<MeshRenderer>().SetPropertyBlock(blue);
        Assert.Equal(Color.red, a.GetComponent<MeshRenderer>().EffectiveColor("_Color"));
        // Separate overrides must not come at the price of a separate material: both instances
        // still point to the one the factory set.
        Assert.Same(a.GetComponent<MeshRenderer>().sharedMaterial, c.GetComponent<MeshRenderer>().sharedMaterial);

        c.GetComponent<ParticleSystem>().main.startSize = 9;
        Assert.Equal(2f, a.GetComponent<ParticleSystem>().main.startSize);

        int ca = 0, cc = 0;
        a.GetComponent<Button>().onClick.AddListener(() => ca++);
        c.GetComponent<Button>().onClick.AddListener(() => cc++);
        a.GetComponent<Button>().Press();
        Assert.Equal((1, 0), (ca, cc));
        // The name with its suffix picks out the instances; a renderer named plain Lamp would not
        // be counted.
        Assert.Equal(2, RenderWorld.Renderers.Count(r => r is MeshRenderer && r.gameObject.name == "Lamp(Clone)"));
        // The second count is taken after a step, so the test does not require Destroy to work at
        // once.
        EngineObject.Destroy(c); Engine.Step(0.02f);
        Assert.Equal(1, RenderWorld.Renderers.Count(r => r is MeshRenderer && r.gameObject.name == "Lamp(Clone)"));
    }
}
