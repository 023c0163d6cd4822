namespace RailOps.Platform;

/// <summary>How a shader blends what it draws.</summary>
public enum BlendKind { Opaque, Cutout, AlphaBlend, Additive }

/// <summary>
/// A shader of the game's own set (<see cref="ShaderCatalog"/> lists every one of them with its
/// parameters, keywords and passes). Global parameters set here reach every material.
/// </summary>
public sealed class Shader
{
    public string name { get; }
    public readonly ShaderCatalog.Entry entry;
    internal Shader(ShaderCatalog.Entry e) { entry = e; name = e.name; }
    public int renderQueue => entry.queue;
    public bool isSupported => true;

    /// <summary>A shader by its name, or null when the game has none of that name.</summary>
    public static Shader Find(string name) => ShaderCatalog.Find(name);

    static readonly Dictionary<string, int> ids = new();
    static readonly List<string> idNames = new();
    /// <summary>A stable number for a parameter name (any name gets one).</summary>
    public static int PropertyToID(string name)
    {
        lock (ids)
        {
            if (ids.TryGetValue(name, out var id)) return id;
            id = idNames.Count; idNames.Add(name); ids[name] = id; return id;
        }
    }
    public static string IDToName(int id) { lock (ids) return id >= 0 && id < idNames.Count ? idNames[id] : null; }

    // ---- global parameters ----
    internal static readonly Dictionary<string, Texture> globalTextures = new();
    internal static readonly Dictionary<string, float> globalFloats = new();
    internal static readonly Dictionary<string, Color> globalColors = new();
    internal static readonly HashSet<string> globalKeywords = new();
    /// <summary>Counts every change of a global parameter or keyword (the back end keeps what draws look like until it changes).</summary>
    internal static int GlobalsVersion;
    public static void SetGlobalTexture(string n, Texture t) { globalTextures[n] = t; GlobalsVersion++; }
    public static void SetGlobalTexture(int id, Texture t) => SetGlobalTexture(IDToName(id), t);
    public static Texture GetGlobalTexture(string n) => globalTextures.TryGetValue(n, out var t) ? t : null;
    public static void SetGlobalFloat(string n, float v) { globalFloats[n] = v; GlobalsVersion++; }
    public static float GetGlobalFloat(string n) => globalFloats.TryGetValue(n, out var v) ? v : 0f;
    public static void SetGlobalColor(string n, Color c) { globalColors[n] = c; GlobalsVersion++; }
    public static void SetGlobalVector(string n, Vector4 v) { globalColors[n] = new Color(v.x, v.y, v.z, v.w); GlobalsVersion++; }
    public static void EnableKeyword(string k) { globalKeywords.Add(k); GlobalsVersion++; }
    public static void DisableKeyword(string k) { globalKeywords.Remove(k); GlobalsVersion++; }
    public static bool IsKeywordEnabled(string k) => globalKeywords.Contains(k);
    internal static void ResetGlobals() { globalTextures.Clear(); globalFloats.Clear(); globalColors.Clear(); globalKeywords.Clear(); GlobalsVersion++; }
    public override string ToString() => name;
}

/// <summary>
/// The game's shaders, in one place: each one's name, render queue, blending, lighting, the
/// parameters it reads with their defaults, the keywords it knows and its named passes. The back
/// end draws all of them with one GLSL program pair (data/shaders), switching features by uniforms.
/// </summary>
public static class ShaderCatalog
{
    public sealed class Entry
    {
        public string name; public int queue = 2000; public BlendKind blend; public bool lit = true; public bool fog = true; public bool zWrite = true; public bool cull = true;
        public Dictionary<string, Color> colors = new(); public Dictionary<string, float> floats = new(); public HashSet<string> textures = new();
        public string[] keywords = Array.Empty<string>(); public string[] passes = Array.Empty<string>();
        public bool water, terrain, additiveTint;
    }

    static readonly Dictionary<string, Shader> all = new(StringComparer.Ordinal);
    public static IEnumerable<Shader> All => all.Values;

    static void Add(Entry e) => all[e.name] = new Shader(e);
    static Dictionary<string, Color> C(params (string, Color)[] x) => x.ToDictionary(p => p.Item1, p => p.Item2);
    static Dictionary<string, float> F(params (string, float)[] x) => x.ToDictionary(p => p.Item1, p => p.Item2);
    static HashSet<string> T(params string[] x) => new(x);

    static ShaderCatalog()
    {
        var white = Color.white; var tint = new Color(0.5f, 0.5f, 0.5f, 0.5f);
        // lit, opaque; "_Illum" is an emission mask texture, "_Emission" its colour (or a strength)
        Add(new Entry { name = "Standard", colors = C(("_Color", white), ("_Emission", Color.black)), floats = F(("_Opacity", 1f)), textures = T("_MainTex", "_Illum") });
        Add(new Entry { name = "Diffuse", colors = C(("_Color", white), ("_Emission", Color.black)), floats = F(("_Opacity", 1f)), textures = T("_MainTex", "_Illum") });
        Add(new Entry { name = "Self-Illumin", colors = C(("_Color", white), ("_Emission", Color.black)), floats = F(("_Opacity", 1f)), textures = T("_MainTex", "_Illum"), keywords = new[] { "_COLOR_ENABLED" } });
        Add(new Entry { name = "Transparent/Diffuse", queue = 3000, blend = BlendKind.AlphaBlend, zWrite = false, colors = C(("_Color", white)), floats = F(("_Opacity", 1f)), textures = T("_MainTex") });
        Add(new Entry { name = "Cutout", queue = 2450, blend = BlendKind.Cutout, colors = C(("_Color", white)), floats = F(("_Cutoff", 0.5f)), textures = T("_MainTex") });
        Add(new Entry { name = "Unlit/Color", lit = false, colors = C(("_Color", white)) });
        Add(new Entry { name = "Unlit/Texture", lit = false, colors = C(("_Color", white)), textures = T("_MainTex") });
        Add(new Entry { name = "Unlit/Transparent", lit = false, queue = 3000, blend = BlendKind.AlphaBlend, zWrite = false, colors = C(("_Color", white)), floats = F(("_Opacity", 1f)), textures = T("_MainTex") });
        // tinted effects: markers and particles ("_TintColor" doubles the texture, as particle shaders do)
        Add(new Entry { name = "Particles/Alpha Blended", lit = false, queue = 3000, blend = BlendKind.AlphaBlend, zWrite = false, cull = false, additiveTint = true, colors = C(("_TintColor", tint)), floats = F(("_Opacity", 1f)), textures = T("_MainTex") });
        Add(new Entry { name = "Particles/Additive", lit = false, fog = false, queue = 3000, blend = BlendKind.Additive, zWrite = false, cull = false, additiveTint = true, colors = C(("_TintColor", tint)), floats = F(("_Opacity", 1f)), textures = T("_MainTex") });
        // lines take "_TintColor" as it is (no doubling), so its alpha is the line's opacity
        Add(new Entry { name = "RailOps/Line", lit = false, queue = 3000, blend = BlendKind.AlphaBlend, zWrite = false, cull = false, colors = C(("_TintColor", Color.white)), floats = F(("_Opacity", 1f)), textures = T("_MainTex") });
        Add(new Entry { name = "Sprites/Default", lit = false, queue = 3000, blend = BlendKind.AlphaBlend, zWrite = false, cull = false, colors = C(("_Color", white), ("_TintColor", tint)), textures = T("_MainTex") });
        // water: "_Opacity" is the surface alpha, "_BumpOpacity" the strength of the ripples, "_WaveScale" their size, "_Direction" their drift
        Add(new Entry { name = "RailOps/Water", queue = 2001, blend = BlendKind.AlphaBlend, zWrite = false, water = true,
            colors = C(("_Color", new Color(0.25f, 0.42f, 0.5f, 1f)), ("_Direction", new Color(1, 0, 0.5f, 0))), floats = F(("_Opacity", 0.65f), ("_BumpOpacity", 2f), ("_WaveScale", 0.07f)), textures = T("_MainTex") });
        // terrain: four layers mixed by the red/green/blue/alpha of the vertex colours; "_ShadowTex" is a
        // packed shadow map whose channel the keyword names; "_DistanceMultiplier" and "_AlphaMultiplier" fade far ground; pass "Always" draws it without depth test
        Add(new Entry { name = "RailOps/Terrain", terrain = true, colors = C(("_Color", white)), floats = F(("_DistanceMultiplier", 20f), ("_AlphaMultiplier", 2f), ("_Opacity", 1f)),
            textures = T("_MainTex", "_MainTexG", "_MainTexB", "_MainTexA", "_ShadowTex"), keywords = new[] { "_COLOR_RED", "_COLOR_GREEN", "_COLOR_BLUE", "_CUSTOM_DEPTH" }, passes = new[] { "Always" } });
        Add(new Entry { name = "UI/Default", lit = false, fog = false, queue = 3000, blend = BlendKind.AlphaBlend, zWrite = false, cull = false, colors = C(("_Color", white)), textures = T("_MainTex") });
        Add(new Entry { name = "Hidden/Depth", lit = false, fog = false });
        Add(new Entry { name = "Hidden/Blit", lit = false, fog = false, colors = C(("_Color", white)), textures = T("_MainTex") });
        // the camera's full-screen colour pass: channel factors, then contrast around mid grey
        Add(new Entry { name = "RailOps/PostProcess", lit = false, fog = false, colors = C(("_Color", white)), floats = F(("_RedMult", 1f), ("_GreenMult", 1f), ("_BlueMult", 1f), ("_Contrast", 1f)), textures = T("_MainTex") });
    }

    public static Shader Find(string name)
    {
        if (name == null) return null;
        if (all.TryGetValue(name, out var s)) return s;
        // "Legacy Shaders/..." and similar prefixes name the same shaders
        int cut = name.IndexOf('/');
        while (cut >= 0)
        {
            if (all.TryGetValue(name[(cut + 1)..], out s)) return s;
            cut = name.IndexOf('/', cut + 1);
        }
        return null;
    }
    public static Shader Default => all["Standard"];
}

/// <summary>A shader with its parameter values. Renderers share materials; a renderer's own copy is made on asking for <c>material</c>.</summary>
public sealed class Material
{
    public string name = "";
    Shader sh;
    internal readonly Dictionary<string, Color> colors = new();
    internal readonly Dictionary<string, float> floats = new();
    internal readonly Dictionary<string, Texture> textures = new();
    internal readonly Dictionary<string, (Vector2 offset, Vector2 scale)> texST = new();
    internal readonly HashSet<string> keywords = new();
    internal readonly HashSet<string> disabledPasses = new(StringComparer.OrdinalIgnoreCase);
    int queue = -1;
    internal int drawKey, drawKeyVersion = -1, drawKeyGeneration;   // see DrawKeys
    /// <summary>Bumped on every change (the back end caches per version).</summary>
    public int version { get; private set; }

    public Material(Shader shader) { sh = shader ?? ShaderCatalog.Default; name = sh.name; }
    public Material(Material source)
    {
        sh = source.sh; name = source.name;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
        foreach (var kv in source.texST) texST[kv.Key] = kv.Value;
        keywords.UnionWith(source.keywords); disabledPasses.UnionWith(source.disabledPasses);
        queue = source.queue;
    }
    public Material(string shaderName) : this(Shader.Find(shaderName)) { }

    public Shader shader { get => sh; set { sh = value ?? ShaderCatalog.Default; version++; } }
    /// <summary>The render queue: the shader's unless set (opaque up to 2500, transparent after).</summary>
    public int renderQueue { get => queue >= 0 ? queue : sh.renderQueue; set { queue = value; version++; } }
    public bool isTransparent => renderQueue > 2500;

    public Color color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    public Texture mainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }
    public Vector2 mainTextureOffset { get => GetTextureOffset("_MainTex"); set => SetTextureOffset("_MainTex", value); }
    public Vector2 mainTextureScale { get => GetTextureScale("_MainTex"); set => SetTextureScale("_MainTex", value); }

    static string N(int id) => Shader.IDToName(id) ?? throw new ArgumentException($"unknown property id {id}");

    public bool HasProperty(string n) => sh.entry.colors.ContainsKey(n) || sh.entry.floats.ContainsKey(n) || sh.entry.textures.Contains(n)
        || colors.ContainsKey(n) || floats.ContainsKey(n) || textures.ContainsKey(n);
    public bool HasProperty(int id) => HasProperty(N(id));

    public void SetColor(string n, Color c) { colors[n] = c; version++; }
    public void SetColor(int id, Color c) => SetColor(N(id), c);
    public Color GetColor(string n) => colors.TryGetValue(n, out var c) ? c : sh.entry.colors.TryGetValue(n, out c) ? c
        : floats.TryGetValue(n, out var f) ? new Color(f, f, f, f) : (n == "_Color" || n == "_TintColor" ? Color.white : Color.clear);
    public Color GetColor(int id) => GetColor(N(id));
    public void SetVector(string n, Vector4 v) => SetColor(n, new Color(v.x, v.y, v.z, v.w));
    public void SetVector(int id, Vector4 v) => SetVector(N(id), v);
    public Vector4 GetVector(string n) { var c = GetColor(n); return new Vector4(c.r, c.g, c.b, c.a); }
    public void SetFloat(string n, float v) { floats[n] = v; version++; }
    public void SetFloat(int id, float v) => SetFloat(N(id), v);
    public void SetInt(string n, int v) => SetFloat(n, v);
    public float GetFloat(string n) => floats.TryGetValue(n, out var f) ? f : sh.entry.floats.TryGetValue(n, out f) ? f : 0f;
    public float GetFloat(int id) => GetFloat(N(id));
    public void SetTexture(string n, Texture t) { textures[n] = t; version++; }
    public void SetTexture(int id, Texture t) => SetTexture(N(id), t);
    public Texture GetTexture(string n) => textures.TryGetValue(n, out var t) ? t : null;
    public Texture GetTexture(int id) => GetTexture(N(id));
    public void SetTextureOffset(string n, Vector2 o) { texST[n] = (o, GetTextureScale(n)); version++; }
    public void SetTextureScale(string n, Vector2 s) { texST[n] = (GetTextureOffset(n), s); version++; }
    public Vector2 GetTextureOffset(string n) => texST.TryGetValue(n, out var st) ? st.offset : Vector2.zero;
    public Vector2 GetTextureScale(string n) => texST.TryGetValue(n, out var st) ? st.scale : Vector2.one;

    public void EnableKeyword(string k) { if (keywords.Add(k)) version++; }
    public void DisableKeyword(string k) { if (keywords.Remove(k)) version++; }
    public bool IsKeywordEnabled(string k) => keywords.Contains(k);
    public string[] shaderKeywords { get => keywords.ToArray(); set { keywords.Clear(); if (value != null) keywords.UnionWith(value); version++; } }
    /// <summary>Switches a named pass of the shader ("Always") on or off.</summary>
    public void SetShaderPassEnabled(string pass, bool on) { if (on) disabledPasses.Remove(pass); else disabledPasses.Add(pass); version++; }
    public bool GetShaderPassEnabled(string pass) => !disabledPasses.Contains(pass);

    public void CopyPropertiesFromMaterial(Material m)
    {
        foreach (var kv in m.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in m.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in m.textures) textures[kv.Key] = kv.Value;
        foreach (var kv in m.texST) texST[kv.Key] = kv.Value;
        version++;
    }
    public override string ToString() => name;
}

/// <summary>Per-renderer parameter values drawn over the shared material without changing it.</summary>
public sealed class MaterialPropertyBlock
{
    internal int drawKey, drawKeyGeneration;   // see DrawKeys (only for a renderer's own copy, which never changes)
    internal readonly Dictionary<string, Color> colors = new();
    internal readonly Dictionary<string, float> floats = new();
    internal readonly Dictionary<string, Texture> textures = new();
    public bool isEmpty => colors.Count == 0 && floats.Count == 0 && textures.Count == 0;
    static string N(int id) => Shader.IDToName(id) ?? throw new ArgumentException($"unknown property id {id}");
    public void SetColor(string n, Color c) => colors[n] = c;
    public void SetColor(int id, Color c) => colors[N(id)] = c;
    public void SetVector(string n, Vector4 v) => colors[n] = new Color(v.x, v.y, v.z, v.w);
    public void SetVector(int id, Vector4 v) => SetVector(N(id), v);
    public void SetFloat(string n, float v) => floats[n] = v;
    public void SetFloat(int id, float v) => floats[N(id)] = v;
    public void SetTexture(string n, Texture t) => textures[n] = t;
    public void SetTexture(int id, Texture t) => textures[N(id)] = t;
    public Color GetColor(string n) => colors.TryGetValue(n, out var c) ? c : Color.clear;
    public Color GetColor(int id) => GetColor(N(id));
    public float GetFloat(string n) => floats.TryGetValue(n, out var f) ? f : 0f;
    public float GetFloat(int id) => GetFloat(N(id));
    public Texture GetTexture(string n) => textures.TryGetValue(n, out var t) ? t : null;
    public Texture GetTexture(int id) => GetTexture(N(id));
    public bool HasColor(string n) => colors.ContainsKey(n);
    public bool HasFloat(string n) => floats.ContainsKey(n);
    public void Clear() { colors.Clear(); floats.Clear(); textures.Clear(); }
    internal void CopyFrom(MaterialPropertyBlock o)
    {
        Clear();
        if (o == null) return;
        foreach (var kv in o.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in o.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in o.textures) textures[kv.Key] = kv.Value;
    }
}
