/*
 * Checks how materials, per-renderer overrides and sub-mesh materials behave, and when two looks
 * count as equal for drawing together. Most tests give one shared material to several renderers,
 * change it through one of them and look at the others. The last test compares DrawKeys values,
 * which must depend on what a material or block holds and not on which object it is.
 */
using RailOps.Platform;

namespace RailOps.Tests.Platform.Rendering;

public class MaterialTests
{
    /// <summary>
    /// Makes a cube with a mesh filter and renderer in the scene. The material may be null when the
    /// test sets its materials afterwards.
    /// </summary>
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
        // The override wins over the green of the shared material on this renderer, while the
        // other one, without a block, still reads green.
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
        // Reading material is what makes the copy and puts it in the renderer's sharedMaterial
        // slot, so the colour is written to the copy.
        r.material.SetColor("_TintColor", Color.red);
        Assert.NotSame(shared, r.sharedMaterial);
        Assert.Equal("line (Instance)", r.sharedMaterial.name);
        // A second read must return the copy already made; a fresh one per read would lose the
        // colour set above.
        Assert.Same(r.material, r.material);
        // The shared material still reads the tint it had without any SetColor, which shows that
        // the red went to the copy alone.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), shared.GetColor("_TintColor"));
        Assert.Same(shared, other.sharedMaterial);
    }

    [Fact]
    public void Keywords_passes_queue_and_texture_placement_are_kept_by_name()
    {
        var m = new Material(Shader.Find("Legacy Shaders/RailOps/Terrain"));
        // The shader is found under a name with a "Legacy Shaders/" prefix but reports its name
        // without it.
        Assert.Equal("RailOps/Terrain", m.shader.name);
        m.EnableKeyword("_COLOR_GREEN");
        m.SetShaderPassEnabled("Always", false);
        m.SetTextureScale("_MainTexG", new Vector2(8, 8));
        m.renderQueue = 3500;
        // The copy is taken while the keyword is on, so switching it off in the source afterwards
        // shows whether the two share their keyword set.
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
        // A bare number that did not come from PropertyToID is refused with an exception instead
        // of being stored.
        Assert.Throws<ArgumentException>(() => m.SetFloat(987654, 1));
    }

    [Fact]
    public void Several_materials_per_renderer_one_per_sub_mesh()
    {
        Engine.Reset();
        var mesh = MeshBuilder.Plane(10, 10, 2);
        // The indices are read before the sub-mesh count changes, so they are the full list to
        // split.
        var tris = mesh.triangles;
        mesh.subMeshCount = 3;
        // The three ranges meet without gap or overlap: two triangles, two triangles and the rest.
        // The joined list must therefore be as long as the one before the split.
        mesh.SetTriangles(tris[..6], 0); mesh.SetTriangles(tris[6..12], 1); mesh.SetTriangles(tris[12..], 2);
        Assert.Equal(tris.Length, mesh.triangles.Length);
        var r = Renderer(null);
        r.GetComponent<MeshFilter>().sharedMesh = mesh;
        r.sharedMaterials = new[] { new Material("Standard"), new Material("Standard"), new Material("Standard") };
        Assert.Equal(3, r.materials.Length);
        // Bad lists are refused: the first names vertex 99, which this mesh does not have, and the
        // second has two indices, which is not a whole triangle.
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles(new[] { 0, 1, 99 }, 0));
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles(new[] { 0, 1 }, 0));
    }
    [Fact]
    public void Draws_go_together_only_when_material_and_overrides_are_equal_in_value()
    {
        Engine.Reset();
        var tex = new Texture2D(2, 2); var other = new Texture2D(2, 2);
        var shared = new Material("Standard") { name = "objects", mainTexture = tex };
        var a = Renderer(shared); var b = Renderer(shared);
        // Reading material gives the two renderers different objects, so the equal keys below can
        // come only from equal contents.
        Assert.NotSame(a.material, b.material);
        Assert.Equal(DrawKeys.Of(a.material), DrawKeys.Of(b.material));      // two untouched copies look the same
        b.material.EnableKeyword("_EMISSION_ENABLED");
        Assert.NotEqual(DrawKeys.Of(a.material), DrawKeys.Of(b.material));   // a change after the first look counts
        b.material.DisableKeyword("_EMISSION_ENABLED");
        Assert.Equal(DrawKeys.Of(a.material), DrawKeys.Of(b.material));
        b.material.mainTextureOffset = new Vector2(0.5f, 0);
        Assert.NotEqual(DrawKeys.Of(a.material), DrawKeys.Of(b.material));

        // overrides: the same values in any order are one look; another texture is another
        var c = Renderer(shared); var d = Renderer(shared); var e = Renderer(shared);
        // The first two blocks hold the same two values set in opposite order. The third differs
        // in its texture alone, so the unequal key further down is due to that texture.
        var p = new MaterialPropertyBlock(); p.SetTexture("_MainTex", other); p.SetColor("_Color", Color.red);
        var q = new MaterialPropertyBlock(); q.SetColor("_Color", Color.red); q.SetTexture("_MainTex", other);
        var w = new MaterialPropertyBlock(); w.SetColor("_Color", Color.red); w.SetTexture("_MainTex", tex);
        c.SetPropertyBlock(p); d.SetPropertyBlock(q); e.SetPropertyBlock(w);
        Assert.Equal(DrawKeys.Of(c.BlockRaw), DrawKeys.Of(d.BlockRaw));
        Assert.NotEqual(DrawKeys.Of(c.BlockRaw), DrawKeys.Of(e.BlockRaw));
        // The cast tells the compiler which overload of Of is meant. Zero is the key for no block,
        // so a block with values must give something else.
        Assert.Equal(0, DrawKeys.Of((MaterialPropertyBlock)null));
        Assert.NotEqual(0, DrawKeys.Of(c.BlockRaw));
    }
}
