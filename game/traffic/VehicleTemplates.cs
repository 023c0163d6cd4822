using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The road vehicle kinds, built in code as templates "prefab/" + kind: a root with the vehicle
/// component at the world origin, a physics body with its box and contact component, and the
/// visual part below it (painted body parts on the shared material "train", glass, wheels, and the
/// "Light" and "Light_Red" lamps). The body looks back along the road: the nose is at local -z,
/// the front axle at the origin, the rear axle <see cref="Kind.second"/> behind it.
/// </summary>
public static class VehicleTemplates
{
    /// <summary>Mass of a vehicle's physics body, calibrated with the wagons' (300): a car hit by a wagon crashes above its contact thresholds.</summary>
    public const float BodyMass = 10f;

    /// <summary>A kind of vehicle: its drive values, axle distances, livery versions and size.</summary>
    public sealed record Kind(string name, string engine, float engineForce, float first, float second, int textureVersion,
                              float length, float width, float height, float front, string[] parts);

    public static readonly Kind[] Kinds =
    {
        new("car_sedan", "car_engine", 1300f, 1.0f, 2.6f, -5, 4.5f, 1.76f, 1.45f, 0.9f, new[] { "car_sedan_body" }),
        new("car_hatch", "car_engine", 1150f, 0.9f, 2.4f, -4, 3.9f, 1.68f, 1.5f, 0.75f, new[] { "car_hatch_body" }),
        new("lorry", "lorry_engine", 900f, 1.4f, 4.2f, -4, 7.6f, 2.3f, 3.1f, 1.2f, new[] { "lorry_cab", "lorry_box" }),
    };

    /// <summary>The speed at which a kind cruises: where its engine force equals friction and air resistance (or its top speed, if lower).</summary>
    public static float TopSpeed(string kind)
    {
        var k = Kinds.FirstOrDefault(x => x.name == kind);
        if (k == null) return 0f;
        return Game.Car.CruiseSpeed(k.engineForce, Game.Car.DefaultFriction, Game.Car.DefaultAirResistance, Game.Car.DefaultSpeedMax + 3f);
    }

    static Material train, glass, wheel, lampWhite, lampRed, dark;

    /// <summary>The shared vehicle material "train", whose per-part textures the livery sets.</summary>
    public static Material TrainMaterial => train ??= new Material(Shader.Find("Standard")) { name = "train", color = Color.white };

    static void Materials()
    {
        train = new Material(Shader.Find("Standard")) { name = "train", color = Color.white };
        glass = new Material(Shader.Find("Standard")) { name = "car_glass", color = new Color(0.16f, 0.2f, 0.26f) };
        wheel = new Material(Shader.Find("Standard")) { name = "car_wheel", color = new Color(0.1f, 0.1f, 0.1f) };
        dark = new Material(Shader.Find("Standard")) { name = "car_trim", color = new Color(0.22f, 0.22f, 0.23f) };
        lampWhite = new Material(Shader.Find("Unlit/Color")) { name = "car_lamp_white", color = new Color(1f, 0.97f, 0.85f) };
        lampRed = new Material(Shader.Find("Unlit/Color")) { name = "car_lamp_red", color = new Color(0.95f, 0.08f, 0.05f) };
    }

    /// <summary>Registers every vehicle template and the liveries' textures (again after an engine reset).</summary>
    public static void Register()
    {
        Materials();
        VehicleLivery.Install();
        foreach (var k in Kinds)
        {
            var kind = k;
            Engine.RegisterTemplate("prefab/" + kind.name, () => Build(kind));
        }
    }

    static GameObject Build(Kind k)
    {
        var root = new GameObject(k.name);
        var car = root.AddComponent<Car>();
        car.sourceName = k.name;
        car.engine_sound = k.engine;
        car.first_axis_distance = k.first;
        car.second_axis_distance = k.second;
        car.texture_version = k.textureVersion;
        car.engine_force = k.engineForce;

        var body = new GameObject("body");
        body.transform.SetParent(root.transform, false);
        var rb = body.AddComponent<Rigidbody>();
        rb.mass = BodyMass;
        rb.useGravity = false;
        var box = body.AddComponent<BoxCollider>();
        float rear = k.length - k.front;
        box.center = new Vector3(0f, 0.3f + (k.height - 0.3f) * 0.5f, (rear - k.front) * 0.5f);
        box.size = new Vector3(k.width, k.height - 0.3f, k.length);
        var cc = body.AddComponent<CarCollision>();
        cc.explosiable = k.name == "lorry" ? 0.5f : 1f;
        cc.insideLightsAreExistOnCar = false;

        var model = new GameObject(k.name + "_model");
        model.transform.SetParent(body.transform, false);
        if (k.name == "lorry") Lorry(model.transform, k); else Saloon(model.transform, k);
        Wheels(model.transform, k);
        Lamps(model.transform, k);
        return root;
    }

    static void Part(Transform model, string name, MeshKit k, Material m)
    {
        var part = new GameObject(name);
        part.transform.SetParent(model, false);
        var mesh = new GameObject(name + "_mesh");
        mesh.transform.SetParent(part.transform, false);
        mesh.AddComponent<MeshFilter>().sharedMesh = k.Make(name);
        mesh.AddComponent<MeshRenderer>().sharedMaterial = m;
    }

    /// <summary>A saloon or hatchback: a lower body with bonnet and boot, the cabin above, glass all round.</summary>
    static void Saloon(Transform model, Kind k)
    {
        var w = Color.white;
        float z0 = -k.front, z1 = k.length - k.front, hw = k.width / 2;
        var body = new MeshKit();
        body.Box(new Vector3(0, 0.62f, (z0 + z1) / 2), new Vector3(k.width, 0.62f, k.length), w, 0.4f);
        float c0 = z0 + (k.name == "car_hatch" ? 1.0f : 1.35f), c1 = k.name == "car_hatch" ? z1 - 0.05f : z1 - 1.05f;
        body.Box(new Vector3(0, 1.16f, (c0 + c1) / 2), new Vector3(k.width - 0.16f, k.height - 0.93f - 0.06f, c1 - c0), w, 0.4f);
        Part(model, k.parts[0], body, train);
        // glass a little proud of the cabin's faces
        var g = new MeshKit();
        float gy0 = 1.0f, gy1 = k.height - 0.1f, gx = hw - 0.08f + 0.01f;
        g.Quad(new Vector3(-gx + 0.05f, gy0, c0 - 0.01f), new Vector3(-gx + 0.1f, gy1, c0 - 0.01f), new Vector3(gx - 0.1f, gy1, c0 - 0.01f), new Vector3(gx - 0.05f, gy0, c0 - 0.01f), w);
        g.Quad(new Vector3(gx - 0.05f, gy0, c1 + 0.01f), new Vector3(gx - 0.1f, gy1, c1 + 0.01f), new Vector3(-gx + 0.1f, gy1, c1 + 0.01f), new Vector3(-gx + 0.05f, gy0, c1 + 0.01f), w);
        g.Quad(new Vector3(-gx, gy0, c1 - 0.1f), new Vector3(-gx, gy1, c1 - 0.15f), new Vector3(-gx, gy1, c0 + 0.15f), new Vector3(-gx, gy0, c0 + 0.1f), w);
        g.Quad(new Vector3(gx, gy0, c0 + 0.1f), new Vector3(gx, gy1, c0 + 0.15f), new Vector3(gx, gy1, c1 - 0.15f), new Vector3(gx, gy0, c1 - 0.1f), w);
        Part(model, k.name + "_glass", g, glass);
        var trim = new MeshKit();
        trim.Box(new Vector3(0, 0.38f, z0 - 0.02f), new Vector3(k.width + 0.04f, 0.16f, 0.12f), w);
        trim.Box(new Vector3(0, 0.38f, z1 + 0.02f), new Vector3(k.width + 0.04f, 0.16f, 0.12f), w);
        Part(model, k.name + "_bumpers", trim, dark);
    }

    /// <summary>A lorry: a cab over the front axle and a box body behind it on a dark frame.</summary>
    static void Lorry(Transform model, Kind k)
    {
        var w = Color.white;
        float z0 = -k.front, z1 = k.length - k.front;
        var cab = new MeshKit();
        cab.Box(new Vector3(0, 1.45f, z0 + 0.95f), new Vector3(k.width, 1.9f, 1.9f), w, 0.4f);
        Part(model, k.parts[0], cab, train);
        var box = new MeshKit();
        box.Box(new Vector3(0, 1.85f, (z0 + 2.1f + z1) / 2), new Vector3(k.width + 0.1f, 2.5f, z1 - z0 - 2.1f), w, 0.3f);
        Part(model, k.parts[1], box, train);
        var frame = new MeshKit();
        frame.Box(new Vector3(0, 0.62f, (z0 + z1) / 2), new Vector3(k.width - 0.5f, 0.28f, k.length - 0.2f), w);
        frame.Box(new Vector3(0, 0.42f, z0 - 0.02f), new Vector3(k.width + 0.04f, 0.24f, 0.14f), w);
        Part(model, "lorry_frame", frame, dark);
        var g = new MeshKit();
        float y0 = 1.35f, y1 = 2.2f, hw = k.width / 2 - 0.12f;
        g.Quad(new Vector3(-hw, y0, z0 - 0.02f), new Vector3(-hw, y1, z0 - 0.02f), new Vector3(hw, y1, z0 - 0.02f), new Vector3(hw, y0, z0 - 0.02f), w);
        g.Quad(new Vector3(-k.width / 2 - 0.01f, y0, z0 + 1.5f), new Vector3(-k.width / 2 - 0.01f, y1, z0 + 1.5f), new Vector3(-k.width / 2 - 0.01f, y1, z0 + 0.3f), new Vector3(-k.width / 2 - 0.01f, y0, z0 + 0.3f), w);
        g.Quad(new Vector3(k.width / 2 + 0.01f, y0, z0 + 0.3f), new Vector3(k.width / 2 + 0.01f, y1, z0 + 0.3f), new Vector3(k.width / 2 + 0.01f, y1, z0 + 1.5f), new Vector3(k.width / 2 + 0.01f, y0, z0 + 1.5f), w);
        Part(model, "lorry_glass", g, glass);
    }

    static void Wheels(Transform model, Kind k)
    {
        float r = k.name == "lorry" ? 0.48f : 0.32f, x = k.width / 2 - 0.18f;
        var m = MeshBuilder.Cylinder(r, 0.26f, 12);
        int n = 0;
        foreach (float z in new[] { 0f, k.second })
            foreach (float sx in new[] { -x, x })
            {
                var wgo = new GameObject("wheel_" + n++);
                wgo.transform.SetParent(model, false);
                wgo.transform.localPosition = new Vector3(sx, r, z);
                wgo.transform.localRotation = Quaternion.Euler(0f, 0f, 90f);
                wgo.AddComponent<MeshFilter>().sharedMesh = m;
                wgo.AddComponent<MeshRenderer>().sharedMaterial = wheel;
            }
    }

    /// <summary>Head lamps at the nose ("Light"), tail lamps at the back ("Light_Red"); off until the lights are switched on.</summary>
    static void Lamps(Transform model, Kind k)
    {
        float z0 = -k.front - 0.03f, z1 = k.length - k.front + 0.03f, x = k.width / 2 - 0.28f, y = k.name == "lorry" ? 0.75f : 0.72f;
        foreach (var (name, z, m) in new[] { ("Light", z0, lampWhite), ("Light_Red", z1, lampRed) })
        {
            var go = new GameObject(name);
            go.transform.SetParent(model, false);
            var kit = new MeshKit();
            foreach (float sx in new[] { -x, x }) kit.Box(new Vector3(sx, y, z), new Vector3(0.28f, 0.14f, 0.04f), Color.white);
            go.AddComponent<MeshFilter>().sharedMesh = kit.Make(name);
            go.AddComponent<MeshRenderer>().sharedMaterial = m;
        }
    }
}

/// <summary>
/// The vehicles' livery textures, painted in code as the resources "textures/trains/" + part
/// (version 1) and "textures/trains/v" + N + "/" + part (versions 2 and up), and the lookup the
/// livery takes a part's texture from.
/// </summary>
public static class VehicleLivery
{
    /// <summary>The paint of each livery version (index 0 is version 1, the unversioned texture) of each part.</summary>
    public static readonly Dictionary<string, Color[]> Paint = new()
    {
        ["car_sedan_body"] = new[] { new Color(0.16f, 0.28f, 0.55f), new Color(0.62f, 0.1f, 0.09f), new Color(0.9f, 0.9f, 0.88f), new Color(0.55f, 0.57f, 0.6f), new Color(0.12f, 0.36f, 0.2f) },
        ["car_hatch_body"] = new[] { new Color(0.88f, 0.68f, 0.12f), new Color(0.2f, 0.5f, 0.72f), new Color(0.42f, 0.43f, 0.45f), new Color(0.85f, 0.38f, 0.1f) },
        ["lorry_cab"] = new[] { new Color(0.9f, 0.9f, 0.86f), new Color(0.16f, 0.3f, 0.6f), new Color(0.66f, 0.12f, 0.1f), new Color(0.2f, 0.42f, 0.22f) },
        ["lorry_box"] = new[] { new Color(0.82f, 0.82f, 0.8f), new Color(0.7f, 0.62f, 0.45f), new Color(0.3f, 0.45f, 0.62f), new Color(0.86f, 0.74f, 0.2f) },
    };

    public static void Install()
    {
        foreach (var (part, colours) in Paint)
            for (int v = 0; v < colours.Length; v++)
            {
                var c = colours[v];
                string name = v == 0 ? "trains/" + part : $"trains/v{v + 1}/{part}";
                WorldTextures.Add(name, () => PaintTexture(c));
            }
    }

    /// <summary>Car paint: the colour with a light sheen band, a darker sill and a fine grain.</summary>
    static Texture2D PaintTexture(Color c)
    {
        const int size = 32;
        var t = new Texture2D(size, size) { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Repeat };
        var rnd = new Random(c.GetHashCode() & 0x7fffffff);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float grain = 1f + ((float)rnd.NextDouble() - 0.5f) * 0.05f;
                float sheen = 1f + 0.08f * MathF.Max(0, 1f - MathF.Abs(y - 22) / 6f);
                float sill = y < 4 ? 0.8f : 1f;
                var px = c * (grain * sheen * sill);
                px.a = 1f;
                t.SetPixel(x, y, px);
            }
        t.Apply();
        return t;
    }

    static Texture2D Find(string path) => Resources.Load<Texture2D>(path);

    /// <summary>
    /// The texture of a part for a vehicle of livery <paramref name="textureVersion"/> that drew
    /// version <paramref name="drawn"/>: for a random livery the drawn version and below it down to 2,
    /// for a fixed one that version, then the unversioned texture; null when the part has none.
    /// </summary>
    public static Texture2D Texture(int textureVersion, int drawn, string part)
    {
        Texture2D t = null;
        if (textureVersion < 0)
            for (int k = drawn; k >= 2 && t == null; k--) t = Find("textures\\trains\\v" + k + "\\" + part);
        else if (textureVersion > 0) t = Find("textures\\trains\\v" + textureVersion + "\\" + part);
        return t ?? Find("textures\\trains\\" + part);
    }
}
