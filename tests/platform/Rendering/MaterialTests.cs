using RailOps.Platform;

namespace RailOps.Tests.Platform.Rendering;

public class MaterialTests
{
    static MeshRenderer Renderer(Material shared)
    {
        var go = new GameObject("r");
        go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Cube();
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = shared;
        return r;
    }

    [Fact]
    public void A_property_override_leaves_the_shared_material_unchanged()
    {
        Engine.Reset();
        var shared = new Material(Shader.Find("Standard")) { name = "lamp" };
        shared.SetColor("_Color", Color.green);
        var a = Renderer(shared); var b = Renderer(shared);
        var block = new MaterialPropertyBlock();
        block.SetColor(Shader.PropertyToID("_Color"), Color.red);
        block.SetFloat("_Opacity", 0.3f);
        a.SetPropertyBlock(block);
        block.SetColor("_Color", Color.blue);                       // the renderer keeps its own copy of the values
        Assert.Equal(Color.green, shared.color);
        Assert.Same(shared, a.sharedMaterial);
        Assert.Equal(Color.red, a.EffectiveColor("_Color"));
        Assert.Equal(Color.green, b.EffectiveColor("_Color"));
        var read = new MaterialPropertyBlock(); a.GetPropertyBlock(read);
        Assert.Equal(0.3f, read.GetFloat("_Opacity"));
    }

    [Fact]
    public void Asking_a_renderer_for_its_material_makes_its_own_copy()
    {
        Engine.Reset();
        var shared = new Material("Particles/Additive") { name = "line" };
        var r = Renderer(shared); var other = Renderer(shared);
        r.material.SetColor("_TintColor", Color.red);
        Assert.NotSame(shared, r.sharedMaterial);
        Assert.Equal("line (Instance)", r.sharedMaterial.name);
        Assert.Same(r.material, r.material);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), shared.GetColor("_TintColor"));
        Assert.Same(shared, other.sharedMaterial);
    }

    [Fact]
    public void Keywords_passes_queue_and_texture_placement_are_kept_by_name()
    {
        var m = new Material(Shader.Find("Legacy Shaders/RailOps/Terrain"));
        Assert.Equal("RailOps/Terrain", m.shader.name);
        m.EnableKeyword("_COLOR_GREEN");
        m.SetShaderPassEnabled("Always", false);
        m.SetTextureScale("_MainTexG", new Vector2(8, 8));
        m.renderQueue = 3500;
        var copy = new Material(m);
        m.DisableKeyword("_COLOR_GREEN");
        Assert.True(copy.IsKeywordEnabled("_COLOR_GREEN"));
        Assert.False(m.IsKeywordEnabled("_COLOR_GREEN"));
        Assert.False(copy.GetShaderPassEnabled("Always"));
        Assert.Equal(new Vector2(8, 8), copy.GetTextureScale("_MainTexG"));
        Assert.Equal(3500, copy.renderQueue);
        Assert.True(copy.isTransparent);
        Assert.True(m.HasProperty("_DistanceMultiplier"));
        Assert.False(m.HasProperty("_Nothing"));
        Assert.Null(Shader.Find("No/Such/Shader"));
        Assert.Equal(Shader.PropertyToID("_Opacity"), Shader.PropertyToID("_Opacity"));
        Assert.Throws<ArgumentException>(() => m.SetFloat(987654, 1));
    }

    [Fact]
    public void Several_materials_per_renderer_one_per_sub_mesh()
    {
        Engine.Reset();
        var mesh = MeshBuilder.Plane(10, 10, 2);
        var tris = mesh.triangles;
        mesh.subMeshCount = 3;
        mesh.SetTriangles(tris[..6], 0); mesh.SetTriangles(tris[6..12], 1); mesh.SetTriangles(tris[12..], 2);
        Assert.Equal(tris.Length, mesh.triangles.Length);
        var r = Renderer(null);
        r.GetComponent<MeshFilter>().sharedMesh = mesh;
        r.sharedMaterials = new[] { new Material("Standard"), new Material("Standard"), new Material("Standard") };
        Assert.Equal(3, r.materials.Length);
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles(new[] { 0, 1, 99 }, 0));
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles(new[] { 0, 1 }, 0));
    }
}
