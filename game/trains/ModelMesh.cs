using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Meshes and shared materials of the rolling-stock models. One shared material per part kind
/// ("hull", "roof", "windows", "bogie", "wheel", "pantograph", "lamp_white" ...), named after the
/// kind, with a base colour; a texture resource "textures/trains/" + kind is put on it when the
/// game has one, so liveries replace textures by part kind.
/// </summary>
public static class ModelMesh
{
    static readonly Dictionary<string, Material> materials = new();
    static readonly Dictionary<(float, float, float), Mesh> boxes = new();
    static readonly Dictionary<(float, float), Mesh> cylinders = new();

    static ModelMesh() => Engine.OnReset += () => { materials.Clear(); boxes.Clear(); cylinders.Clear(); };

    static Color BaseColor(string kind) => kind switch
    {
        "hull" => new Color(0.16f, 0.42f, 0.25f, 1f),
        "hull_electric" => new Color(0.12f, 0.30f, 0.55f, 1f),
        "hull_diesel" => new Color(0.62f, 0.16f, 0.12f, 1f),
        "hull_boxcar" => new Color(0.45f, 0.25f, 0.16f, 1f),
        "hull_reefer" => new Color(0.86f, 0.86f, 0.82f, 1f),
        "hull_gondola" => new Color(0.32f, 0.22f, 0.16f, 1f),
        "hull_tank" => new Color(0.08f, 0.08f, 0.09f, 1f),
        "hull_flat" => new Color(0.38f, 0.30f, 0.22f, 1f),
        "hull_hopper" => new Color(0.50f, 0.50f, 0.46f, 1f),
        "hull_coach" => new Color(0.46f, 0.13f, 0.12f, 1f),
        "roof" => new Color(0.45f, 0.45f, 0.47f, 1f),
        "windows" => new Color(0.12f, 0.16f, 0.22f, 1f),
        "cab" => new Color(0.78f, 0.62f, 0.15f, 1f),
        "door" => new Color(0.20f, 0.36f, 0.22f, 1f),
        "frame" => new Color(0.18f, 0.18f, 0.18f, 1f),
        "bogie" => new Color(0.12f, 0.12f, 0.12f, 1f),
        "wheel" => new Color(0.30f, 0.28f, 0.26f, 1f),
        "pantograph" => new Color(0.55f, 0.55f, 0.55f, 1f),
        "coupler" => new Color(0.25f, 0.25f, 0.25f, 1f),
        "load" => new Color(0.35f, 0.27f, 0.18f, 1f),
        "load_container" => new Color(0.16f, 0.33f, 0.52f, 1f),
        "load_steel" => new Color(0.42f, 0.43f, 0.45f, 1f),
        "exhaust" => new Color(0.10f, 0.10f, 0.10f, 1f),
        "sign_red" => new Color(0.9f, 0.08f, 0.05f, 1f),
        "service" => new Color(0.92f, 0.62f, 0.08f, 1f),
        "plough" => new Color(0.75f, 0.12f, 0.08f, 1f),
        "crane" => new Color(0.95f, 0.78f, 0.10f, 1f),
        "steel" => new Color(0.42f, 0.43f, 0.45f, 1f),
        "sleepers" => new Color(0.33f, 0.24f, 0.16f, 1f),
        "lamp_white" => new Color(1f, 0.97f, 0.85f, 1f),
        "lamp_red" => new Color(0.9f, 0.05f, 0.05f, 1f),
        "minimap_cube" => new Color(1f, 0f, 0f, 1f),
        _ => Color.gray,
    };

    /// <summary>The shared material of a part kind.</summary>
    public static Material MaterialFor(string kind)
    {
        if (materials.TryGetValue(kind, out var m)) return m;
        m = new Material(kind.StartsWith("lamp", StringComparison.Ordinal) || kind == "minimap_cube" ? "Unlit/Color" : "Standard") { name = kind };
        m.color = BaseColor(kind);
        var tex = Resources.Load<Texture>("textures/trains/" + kind);
        if (tex != null) m.mainTexture = tex;
        materials[kind] = m;
        return m;
    }

    /// <summary>The one material every liveried part shares; a part's texture and tint are its renderer's overrides.</summary>
    public static Material TrainMaterial()
    {
        if (materials.TryGetValue(Livery.TrainMaterial, out var m)) return m;
        m = new Material("Standard") { name = Livery.TrainMaterial };
        m.color = Color.white;
        return materials[Livery.TrainMaterial] = m;
    }

    /// <summary>The plain train material of the simple-shader option.</summary>
    public static Material SimpleTrainMaterial()
    {
        if (materials.TryGetValue(Livery.SimpleTrainMaterial, out var m)) return m;
        m = new Material("Diffuse") { name = Livery.SimpleTrainMaterial };
        m.color = Color.white;
        return materials[Livery.SimpleTrainMaterial] = m;
    }

    /// <summary>The hulls' material: drawn into the shadow map only.</summary>
    public static Material ShadowCasterMaterial()
    {
        const string name = "train_shadow_caster";
        if (materials.TryGetValue(name, out var m)) return m;
        m = new Material("Standard") { name = name };
        return materials[name] = m;
    }

    static void Attach(GameObject go, Mesh mesh, string kind)
    {
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = MaterialFor(kind);
    }

    public static void Box(GameObject go, Vector3 size, string kind)
    {
        var key = (size.x, size.y, size.z);
        if (!boxes.TryGetValue(key, out var mesh)) boxes[key] = mesh = MeshBuilder.Box(size);
        Attach(go, mesh, kind);
    }

    /// <summary>A cylinder along x (0), y (1) or z (2).</summary>
    public static void Cylinder(GameObject go, float radius, float length, int axis, string kind)
    {
        var key = (radius, length);
        if (!cylinders.TryGetValue(key, out var mesh)) cylinders[key] = mesh = MeshBuilder.Cylinder(radius, length, 14);
        // the mesh runs along y: a child turns it onto the asked axis
        if (axis == 1) { Attach(go, mesh, kind); return; }
        var inner = new GameObject(go.name + "_mesh");
        inner.transform.SetParent(go.transform, false);
        inner.transform.localRotation = axis == 0 ? Quaternion.Euler(0f, 0f, 90f) : Quaternion.Euler(90f, 0f, 0f);
        Attach(inner, mesh, kind);
    }
}
