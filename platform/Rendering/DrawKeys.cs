using System.Runtime.CompilerServices;

namespace RailOps.Platform;

/// <summary>
/// Numbers that say when two materials, or two renderers' overrides, look the same: the back end
/// draws objects of one mesh with equal numbers in one go. A level gives many objects their own
/// copy of a material or their own overrides with the same values (per-object textures, a lamp's
/// emission), and these still go together.
/// </summary>
internal static class DrawKeys
{
    static readonly Dictionary<Material, int> materials = new(new MaterialContent());
    static readonly Dictionary<MaterialPropertyBlock, int> blocks = new(new BlockContent());
    static int generation = 1;
    /// <summary>Changes whenever the keys start anew (a key may then name other contents).</summary>
    public static int Generation => generation;
    const int Limit = 8192;

    static DrawKeys() { Engine.OnReset += Forget; }
    static void Forget() { materials.Clear(); blocks.Clear(); generation++; }

    /// <summary>Equal for materials with equal shader, queue, parameters, texture placement, keywords and passes.</summary>
    public static int Of(Material m)
    {
        if (m.drawKeyGeneration == generation && m.drawKeyVersion == m.version) return m.drawKey;
        if (materials.Count >= Limit || blocks.Count >= Limit) Forget();
        var snapshot = new Material(m);       // the table keeps a copy nobody changes
        if (!materials.TryGetValue(snapshot, out var k)) materials[snapshot] = k = materials.Count + 1;
        m.drawKey = k; m.drawKeyVersion = m.version; m.drawKeyGeneration = generation;
        return k;
    }

    /// <summary>Equal for override sets with equal values (0 for none). A renderer's own set never changes once set.</summary>
    public static int Of(MaterialPropertyBlock b)
    {
        if (b == null) return 0;
        if (b.drawKeyGeneration == generation) return b.drawKey;
        if (materials.Count >= Limit || blocks.Count >= Limit) Forget();
        if (!blocks.TryGetValue(b, out var k)) blocks[b] = k = blocks.Count + 1;
        b.drawKey = k; b.drawKeyGeneration = generation;
        return k;
    }

    static bool Same<TV>(Dictionary<string, TV> a, Dictionary<string, TV> b, Func<TV, TV, bool> eq)
    {
        if (a.Count != b.Count) return false;
        foreach (var kv in a) if (!b.TryGetValue(kv.Key, out var v) || !eq(kv.Value, v)) return false;
        return true;
    }
    static int Hash<TV>(Dictionary<string, TV> d, Func<TV, int> h)
    {
        int sum = d.Count;
        foreach (var kv in d) sum += HashCode.Combine(kv.Key, h(kv.Value));   // a sum: the order of entries does not matter
        return sum;
    }
    static readonly Func<Color, Color, bool> SameColor = (a, b) => a.r == b.r && a.g == b.g && a.b == b.b && a.a == b.a;
    static readonly Func<Color, int> HashColor = c => HashCode.Combine(c.r, c.g, c.b, c.a);
    static readonly Func<float, float, bool> SameFloat = (a, b) => a == b;
    static readonly Func<float, int> HashFloat = f => f.GetHashCode();
    static readonly Func<Texture, Texture, bool> SameTexture = (a, b) => ReferenceEquals(a, b);
    static readonly Func<Texture, int> HashTexture = t => RuntimeHelpers.GetHashCode(t);
    static readonly Func<(Vector2 offset, Vector2 scale), (Vector2 offset, Vector2 scale), bool> SameST =
        (a, b) => a.offset.x == b.offset.x && a.offset.y == b.offset.y && a.scale.x == b.scale.x && a.scale.y == b.scale.y;
    static readonly Func<(Vector2 offset, Vector2 scale), int> HashST = s => HashCode.Combine(s.offset.x, s.offset.y, s.scale.x, s.scale.y);

    sealed class MaterialContent : IEqualityComparer<Material>
    {
        public bool Equals(Material a, Material b) =>
            ReferenceEquals(a, b) || a != null && b != null && a.shader == b.shader && a.renderQueue == b.renderQueue
            && Same(a.colors, b.colors, SameColor) && Same(a.floats, b.floats, SameFloat) && Same(a.textures, b.textures, SameTexture)
            && Same(a.texST, b.texST, SameST) && a.keywords.SetEquals(b.keywords) && a.disabledPasses.SetEquals(b.disabledPasses);
        public int GetHashCode(Material m) =>
            HashCode.Combine(m.shader, m.renderQueue, Hash(m.colors, HashColor), Hash(m.floats, HashFloat), Hash(m.textures, HashTexture), Hash(m.texST, HashST), m.keywords.Count);
    }
    sealed class BlockContent : IEqualityComparer<MaterialPropertyBlock>
    {
        public bool Equals(MaterialPropertyBlock a, MaterialPropertyBlock b) =>
            ReferenceEquals(a, b) || a != null && b != null && Same(a.colors, b.colors, SameColor) && Same(a.floats, b.floats, SameFloat) && Same(a.textures, b.textures, SameTexture);
        public int GetHashCode(MaterialPropertyBlock b) => HashCode.Combine(Hash(b.colors, HashColor), Hash(b.floats, HashFloat), Hash(b.textures, HashTexture));
    }
}
