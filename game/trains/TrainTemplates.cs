using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The game's rolling stock, built in code and registered as object templates by resource name:
/// drivable trains (an electric multiple unit of four and one of six cars with doors, an electric
/// and a diesel locomotive), freight and passenger wagons of every cargo kind, and the minimap cube.
/// Sizes are in metres. Every wagon object has its front bogie at its origin and looks toward its
/// rear bogie; its first child is the body model, under which the parts are looked up by name:
/// "Light"/"Light_2" (white lamps, four each), "Light_Red"/"Light_Red_2" (red lamps, two each),
/// "parent"/"doors"/"dver001"..., "bogie_1"/"bogie_2" with wheels, couplers, and on electric
/// stock "pantograf". Parts are textured by their part name so liveries can swap them.
/// </summary>
public static class TrainTemplates
{
    public const string EMU4 = "EMU_4", EMU6 = "EMU_6", ElectricLoco = "LOCO_ELECTRIC", DieselLoco = "LOCO_DIESEL";
    public const string MinimapCube = "minimap_cube";

    /// <summary>
    /// The layer of the wagons' minimap cubes. The cube encloses its wagon, so only the minimap
    /// camera may draw this layer: every camera that shows the world at eye level leaves it out.
    /// </summary>
    public const int MinimapLayer = 8;
    public const string MinimapLayerName = "Minimap";

    /// <summary>
    /// Mass of every wagon's rigid body. It is not the force model's mass (the wagon component's
    /// <c>mass</c>): it sets the contact impulses, which the wagons judge against their thresholds of
    /// 3 (side), 75 (slanting) and 1000 (end-on). An end-on closing speed v between two wagons gives
    /// an impulse of about BodyMass / 2 × v, so end-on contacts crash from about 6.7 units/s on and
    /// shunting knocks and coupling approaches stay soft.
    /// </summary>
    public const float BodyMass = 300f;

    /// <summary>The cargo wagons by their kind names (the wagon component types them by name).</summary>
    public static readonly string[] WagonKinds =
    {
        "vagon_kritii", "vagon_poluvagon", "vagon_cisterna", "vagon_platforma",
        "vagon_hopper", "vagon_passagirskiy", "vagon_lesovoz", "vagon_refrijirator",
    };

    /// <summary>Axle distances (front end to front bogie, bogie to bogie, rear bogie to rear end),
    /// mass, body height and width of a vehicle kind.</summary>
    public readonly record struct Dims(float first, float second, float third, float mass, float height, float width)
    {
        public float Length => first + second + third;
    }

    public static readonly Dims EmuCar = new(3.5f, 17.5f, 3.5f, 55000f, 4.2f, 3.2f);
    public static readonly Dims ElectricLocoDims = new(3.2f, 13.6f, 3.2f, 92000f, 4.4f, 3.1f);
    public static readonly Dims DieselLocoDims = new(3.0f, 12.0f, 3.0f, 84000f, 4.3f, 3.1f);
    public static readonly Dims Coach = new(3.5f, 17.5f, 3.5f, 50000f, 4.1f, 3.1f);

    static Dims FreightDims(string kind) => kind switch
    {
        "vagon_cisterna" => new(1.9f, 8.6f, 1.9f, 40000f, 3.9f, 3.0f),
        "vagon_platforma" => new(2.3f, 9.7f, 2.3f, 22000f, 1.6f, 2.9f),
        "vagon_hopper" => new(2.0f, 10.0f, 2.0f, 40000f, 4.4f, 3.1f),
        "vagon_passagirskiy" => Coach,
        "vagon_lesovoz" => new(2.3f, 9.7f, 2.3f, 26000f, 3.2f, 2.9f),
        "vagon_refrijirator" => new(2.8f, 14.0f, 2.8f, 42000f, 4.3f, 3.1f),
        "vagon_poluvagon" => new(1.8f, 8.6f, 1.8f, 38000f, 3.4f, 3.1f),
        _ => new(2.0f, 10.0f, 2.0f, 40000f, 4.3f, 3.1f),
    };

    public static Dims WagonDims(string kind) => FreightDims(kind);

    /// <summary>Registers every template (again after an engine reset).</summary>
    public static void Register()
    {
        leaves.Clear();
        LayerMask.Define(MinimapLayer, MinimapLayerName);
        Engine.RegisterTemplate(EMU4, () => Emu(EMU4, 4));
        Engine.RegisterTemplate(EMU6, () => Emu(EMU6, 6));
        Engine.RegisterTemplate(ElectricLoco, () => Locomotive(ElectricLoco, true));
        Engine.RegisterTemplate(DieselLoco, () => Locomotive(DieselLoco, false));
        foreach (var k in WagonKinds)
        {
            string kind = k;
            Engine.RegisterTemplate("wagons/" + kind, () => Wagon(kind, FreightDims(kind)));
        }
        Engine.RegisterTemplate(MinimapCube, MinimapCubeTemplate);
        ServiceTemplates.Register();
    }

    // ------------------------------------------------------------------ drivable trains

    static GameObject Emu(string name, int cars)
    {
        var root = new GameObject(name);
        var mt = root.AddComponent<MainTrain>();
        root.AddComponent<FreeTrain>();
        mt.is_electric = true;
        mt.electricity_type = 1;
        mt.allow_door_open = true;
        mt.door_open_type = 0;
        mt.door_open_ampl = 0.65f;
        mt.max_speed = 56f;
        mt.engine_force = 14000f;
        mt.brake_force = 60000f;
        mt.engine_sound = "emu_engine";
        mt.svistok_sound = "emu_whistle";
        mt.tifon_sound = "emu_horn";
        for (int i = 0; i < cars; i++)
        {
            bool head = i == 0 || i == cars - 1;
            bool motor = i % 2 == 1;
            var w = BuildVehicle(name + (head ? "_head_" : motor ? "_motor_" : "_trailer_") + (i + 1), EmuCar,
                head ? BodyStyle.EmuHead : BodyStyle.EmuCar, pantograph: motor, doors: 4, lights: head, cabRear: i == cars - 1);
            w.transform.SetParent(root.transform, false);
            var tc = w.GetComponent<TrainCollisionMain>();
            tc.train_force_not_breakable = true;
            tc.power = motor ? 1000f : 0f;
            // vehicle numbers of the train presets: 1 leading cab, 2 motor car, 3 trailer, 4 rear cab
            tc.trainType = 1;
            tc.wagonType = i == 0 ? 1 : i == cars - 1 ? 4 : motor ? 2 : 3;
        }
        return root;
    }

    static GameObject Locomotive(string name, bool electric)
    {
        var root = new GameObject(name);
        var mt = root.AddComponent<MainTrain>();
        root.AddComponent<FreeTrain>();
        mt.is_electric = electric;
        mt.electricity_type = (byte)(electric ? 1 : 0);
        mt.max_speed = electric ? 56f : 50f;
        mt.engine_force = electric ? 18000f : 15000f;
        mt.brake_force = 50000f;
        mt.fuel_start = 300f;
        mt.engine_sound = electric ? "electric_engine" : "diesel_engine";
        mt.svistok_sound = electric ? "loco_whistle" : "diesel_whistle";
        mt.tifon_sound = electric ? "loco_horn" : "diesel_horn";
        var dims = electric ? ElectricLocoDims : DieselLocoDims;
        var w = BuildVehicle(name + "_1", dims, electric ? BodyStyle.ElectricLoco : BodyStyle.DieselLoco,
            pantograph: electric, doors: 0, lights: true, exhaust: electric ? 0 : 1, rods: !electric);
        var tc = w.GetComponent<TrainCollisionMain>();
        tc.power = electric ? 3000f : 2000f;
        tc.bidirectional = true;
        // vehicle numbers of the train presets: family 3 vehicle 7 the diesel, family 4 vehicle 8 the electric
        tc.trainType = electric ? 4 : 3;
        tc.wagonType = electric ? 8 : 7;
        w.transform.SetParent(root.transform, false);
        return root;
    }

    /// <summary>A freight or passenger wagon object of a kind (the idle-train templates are built of them).</summary>
    public static GameObject WagonObject(string kind) => Wagon(kind, FreightDims(kind));

    static GameObject Wagon(string kind, Dims d)
    {
        var style = kind switch
        {
            "vagon_cisterna" => BodyStyle.Tank,
            "vagon_platforma" => BodyStyle.Flat,
            "vagon_hopper" => BodyStyle.Hopper,
            "vagon_passagirskiy" => BodyStyle.Coach,
            "vagon_lesovoz" => BodyStyle.Timber,
            "vagon_poluvagon" => BodyStyle.Gondola,
            "vagon_refrijirator" => BodyStyle.Reefer,
            _ => BodyStyle.Boxcar,
        };
        return BuildVehicle(kind, d, style, pantograph: false, doors: kind == "vagon_passagirskiy" ? 4 : 0, lights: false, redOnly: true);
    }

    static GameObject MinimapCubeTemplate()
    {
        var cube = new GameObject(MinimapCube);
        // the renderer sits on the root: the wagon takes it from the copy it makes
        ModelMesh.Box(cube, Vector3.one, "minimap_cube");
        cube.layer = MinimapLayer;
        return cube;
    }

    // ------------------------------------------------------------------ one vehicle

    public enum BodyStyle { EmuHead, EmuCar, ElectricLoco, DieselLoco, Coach, Boxcar, Gondola, Tank, Flat, Hopper, Timber, Reefer }

    /// <summary>Liveries of the bodies: the unversioned look first, then versions 2, 3 and 4.</summary>
    static Scheme[] S(params (int body, int band, int roof, int skirt, int stripe)[] x) => x.Select(c => Scheme.Of(c.body, c.band, c.roof, c.skirt, c.stripe)).ToArray();
    static readonly Scheme[] EmuLiveries = S((0x2f6b3c, 0xd8c98a, 0x6d6f72, 0x1f3324, 0xe8c21a), (0xb8272b, 0xe6e2d8, 0x5d5f62, 0x3a2a2a, 0xf2f0e8),
        (0x28559a, 0xeef0f2, 0x707478, 0x1d2a44, 0xe8c21a), (0xe9e7e2, 0xc22a2a, 0x80848a, 0x3a3c40, 0xc22a2a));
    static readonly Scheme[] ElectricLiveries = S((0x2a5aa8, 0xeeeeee, 0x5a5e64, 0x1c2638, 0xe8c21a), (0x2f7a4a, 0xe3d27a, 0x5a5e64, 0x20302a, 0xe8c21a),
        (0xa8322a, 0xd9d4c8, 0x5a5e64, 0x30201c, 0xf0f0f0), (0x1f8a8a, 0xf0f0f0, 0x5a5e64, 0x1a3434, 0xe8c21a));
    static readonly Scheme[] DieselLiveries = S((0x9e2a22, 0xd9b24a, 0x4a4a4a, 0x2a1c1a, 0xe8c21a), (0x2f5f3a, 0xe0d070, 0x4a4a4a, 0x1c2a1e, 0xe8c21a),
        (0x3a4a72, 0xd8d8d0, 0x4a4a4a, 0x1e2230, 0xe8c21a), (0xd08a1e, 0x303030, 0x4a4a4a, 0x2a2a2a, 0x303030));
    static readonly Scheme[] CoachLiveries = S((0x2e5a36, 0xd8c98a, 0x6d6f72, 0x202a22, 0xd8c98a), (0x7a2a26, 0xd8c98a, 0x6d6f72, 0x2a1c1a, 0xd8c98a),
        (0x2a4a7a, 0xe0e0e0, 0x6d6f72, 0x1c2230, 0xe0e0e0), (0x5a5e66, 0xc02a2a, 0x6d6f72, 0x26282c, 0xc02a2a));
    static Scheme[] Freight(params int[] bodies) => bodies.Select(b => Scheme.Of(b, Mix(b, 0xffffff), Mix(b, 0x555555), 0x2a2a2a, 0xe8c21a)).ToArray();
    static int Mix(int a, int b)
    {
        int r = (((a >> 16) & 255) * 3 + ((b >> 16) & 255)) / 4, g = (((a >> 8) & 255) * 3 + ((b >> 8) & 255)) / 4, bl = ((a & 255) * 3 + (b & 255)) / 4;
        return r << 16 | g << 8 | bl;
    }
    static readonly Color Gear = new(0.16f, 0.16f, 0.17f, 1f);

    /// <summary>The part names and liveries of a vehicle by its body (the livery rules' names).</summary>
    public static TrainModels.Dress DressOf(BodyStyle style, bool motor) => style switch
    {
        BodyStyle.EmuHead => new("ed4m_golova", "ed4m_telejka", "ed4m_pantograf", EmuLiveries, Gear),
        BodyStyle.EmuCar => new(motor ? "ed4m_motor" : "ed4m_pricepnoi", "ed4m_telejka", "ed4m_pantograf", EmuLiveries, Gear),
        BodyStyle.ElectricLoco => new("chs2t", "chs2t_boxes", "chs2t_pantograf", ElectricLiveries, Gear),
        BodyStyle.DieselLoco => new("2te10m", "2te10m_telegka", "", DieselLiveries, Gear),
        BodyStyle.Coach => new("vagon_passagirskiy", "vagon_passagirskiy_telejka", "", CoachLiveries, Gear),
        BodyStyle.Boxcar => new("vagon_kritii", "vagon_telejka", "", Freight(0x7a3a24, 0x5a4a3a, 0x3a5a7a, 0x6a2a2a), Gear),
        BodyStyle.Reefer => new("vagon_refrijirator", "vagon_telejka", "", Freight(0xdedcd6, 0xe6e0c8, 0xd0d8e0, 0xe8e8e8), Gear),
        BodyStyle.Gondola => new("vagon_poluvagon", "vagon_telejka", "", Freight(0x4a3a2e, 0x3a4048, 0x5a4a2a, 0x2e3a2e), Gear),
        BodyStyle.Tank => new("vagon_cisterna", "vagon_telejka", "", Freight(0x1c1c1e, 0x4a4e52, 0x8a8a82, 0x2a3a5a), Gear),
        BodyStyle.Hopper => new("vagon_hopper", "vagon_telejka", "", Freight(0x8a8a82, 0x6a5a48, 0x9a7a4a, 0x5a6a72), Gear),
        BodyStyle.Flat => new("vagon_platforma", "vagon_telejka", "", Freight(0x4a3e32, 0x3a3a3a, 0x5a4632, 0x2a3a4a), Gear),
        BodyStyle.Timber => new("vagon_lesovoz", "vagon_telejka", "", Freight(0x3a4a3a, 0x4a3a2e, 0x3a3a3a, 0x5a4030), Gear),
        _ => new("vagon_kritii", "vagon_telejka", "", Freight(0x7a3a24), Gear),
    };

    /// <summary>Textures of the running gear, pantographs, door leaves and loads.</summary>
    static void ServeParts(TrainModels.Dress dress, string doorPart)
    {
        TrainPaint.Serve(Livery.PartName(dress.bogie, "", "", Livery.Kind.Idle), new[] { new Scheme(dress.gear, dress.gear, dress.gear, dress.gear, dress.gear) },
            (s, seed) => TrainPaint.RunningGear(s.body, seed));
        if (dress.pantograph.Length > 0)
            TrainPaint.Serve(dress.pantograph, new[] { new Scheme(new Color(0.5f, 0.52f, 0.55f, 1f), default, default, default, default) }, (s, seed) => TrainPaint.Plain(s.body, seed));
        if (doorPart != null && doorPart != dress.body)
        {
            TrainPaint.Serve(doorPart, dress.schemes, (s, seed) => TrainPaint.DoorLeaf(s, seed));
            TrainPaint.ServeMask(doorPart, () => TrainPaint.DoorLeaf(dress.schemes[0], 0, mask: true));
        }
        TrainPaint.Serve("vagon_poluvagon_load", new[] { new Scheme(new Color(0.12f, 0.11f, 0.1f, 1f), default, default, default, default) }, (s, seed) => TrainPaint.Plain(s.body, seed));
        TrainPaint.Serve("vagon_lesovoz_brevna", new[] { new Scheme(new Color(0.52f, 0.38f, 0.24f, 1f), default, default, default, default) }, (s, seed) => TrainPaint.Plain(s.body, seed));
    }

    /// <summary>A wagon object: rigid body, box collider, wagon component and the body model.
    /// <paramref name="exhaust"/>: 1 a drivable diesel's exhaust outlet, 2 a computer train's.</summary>
    public static GameObject BuildVehicle(string name, Dims d, BodyStyle style, bool pantograph, int doors, bool lights, bool redOnly = false,
        TrainModels.Dress dress = null, bool cabRear = false, int exhaust = 0, bool rods = false)
    {
        var go = new GameObject(name);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = BodyMass;
        rb.useGravity = false;
        var box = go.AddComponent<BoxCollider>();
        float mid = (d.second + d.third - d.first) * 0.5f;
        box.center = new Vector3(0f, 0.4f + d.height * 0.5f, mid);
        box.size = new Vector3(d.width, d.height, d.Length);
        var tc = go.AddComponent<TrainCollisionMain>();
        tc.first_axis = d.first;
        tc.second_axis = d.second;
        tc.third_axis = d.third;
        tc.mass = d.mass;
        go.AddComponent<Train_Wheel_Controller>();

        dress ??= DressOf(style, pantograph);
        var model = new GameObject(name + "_model");
        model.transform.SetParent(go.transform, false);
        var lod = model.AddComponent<TrainModelLod>();
        var layout = TrainModels.Body(model.transform, d, style, dress, lod, cabRear);
        TrainModels.Bogie(model.transform, dress.bogie + " 1", 0f, lod, rods, rear: false);
        TrainModels.Bogie(model.transform, dress.bogie + " 2", d.second, lod, rods, rear: true);

        if (pantograph && dress.pantograph.Length > 0)
        {
            var panto = TrainModels.Pantograph(model.transform, dress.pantograph, d, mid - d.second * 0.25f, lod);
            var pbox = panto.AddComponent<BoxCollider>();
            pbox.isTrigger = true;
            pbox.center = Vector3.zero;
            pbox.size = new Vector3(1.8f, 0.6f, 1.2f);
            tc.Bad_colliders = new[] { pbox };
        }

        if (lights && !redOnly)
        {
            LightGroup(model.transform, "Light", d, front: true, lamps: 4, y: 2.0f);
            LightGroup(model.transform, "Light_2", d, front: false, lamps: 4, y: 2.0f);
        }
        if (lights || redOnly)
        {
            LightGroup(model.transform, "Light_Red", d, front: true, lamps: 2, y: 1.45f);
            LightGroup(model.transform, "Light_Red_2", d, front: false, lamps: 2, y: 1.45f);
        }

        string doorPart = null;
        if (doors > 0)
        {
            var parent = new GameObject("parent");
            parent.transform.SetParent(model.transform, false);
            var dg = new GameObject("doors");
            dg.transform.SetParent(parent.transform, false);
            doorPart = Livery.DoorPart(dress.body);
            bool ownTexture = doorPart != dress.body;
            float z0 = -d.first + 0.1f, len = d.Length - 0.2f;
            // the leaves stand on the doors painted on the body: the first half on the +x side
            var spans = layout.doors;
            int half = doors / 2;
            for (int j = 1; j <= doors; j++)
            {
                bool right = j <= half;
                int slot = (right ? j - 1 : j - 1 - half) % Math.Max(1, spans.Count);
                var (a, b) = spans.Count > 0 ? spans[slot] : (len * 0.5f - 0.65f, len * 0.5f + 0.65f);
                if (cabRear) (a, b) = (len - b, len - a);
                float zc = z0 + (a + b) * 0.5f;
                var leaf = new GameObject("dver0" + j.ToString("00", System.Globalization.CultureInfo.InvariantCulture));
                leaf.transform.SetParent(dg.transform, false);
                leaf.transform.localPosition = new Vector3((right ? 1f : -1f) * (d.width * 0.5f + 0.025f), 2.12f, zc);
                var region = ownTexture ? (0f, 0f, 1f, 1f) : DoorRegion(layout, a, b, right);
                leaf.AddComponent<MeshFilter>().sharedMesh = LeafMesh(b - a, region);
                var lr = leaf.AddComponent<MeshRenderer>();
                lr.sharedMaterial = ModelMesh.TrainMaterial();
                lr.castShadows = false;
            }
        }
        ServeParts(dress, doorPart);
        DressUnversioned(go);
        if (exhaust > 0)
            ExhaustOutlets.Add(model.transform, new Vector3(0f, d.height - 0.3f, -d.first + 6.4f), exhaust == 2);

        var front = TrainModels.Coupler(model.transform, "coupler_front", -d.first);
        var frontHose = TrainModels.AddBox(model.transform, "coupler_front_cap", new Vector3(0f, 1.1f, -d.first + 0.05f), new Vector3(0.5f, 0.4f, 0.1f), "coupler");
        var rear = TrainModels.Coupler(model.transform, "coupler_rear", d.second + d.third);
        var rearHose = TrainModels.AddBox(model.transform, "coupler_rear_cap", new Vector3(0f, 1.1f, d.second + d.third - 0.05f), new Vector3(0.5f, 0.4f, 0.1f), "coupler");
        foreach (var c in new[] { front, frontHose, rear, rearHose }) c.GetComponent<MeshRenderer>().castShadows = false;
        tc.coupleObjs = new List<CoupleActionObjects>
        {
            new() { obj = front, side0 = true, hideOnCouple = false },
            new() { obj = frontHose, side0 = true, hideOnCouple = true },
            new() { obj = rear, side0 = false, hideOnCouple = false },
            new() { obj = rearHose, side0 = false, hideOnCouple = true },
        };
        return go;
    }

    /// <summary>The template's own look: every liveried part in its unversioned texture (a livery replaces it).</summary>
    static void DressUnversioned(GameObject go)
    {
        var block = new MaterialPropertyBlock();
        foreach (var r in go.GetComponentsInChildren<Renderer>(true))
        {
            if (r.sharedMaterial == null || r.sharedMaterial.name != Livery.TrainMaterial || Livery.IsHull(r)) continue;
            var tex = Livery.Store(Livery.Plain(Livery.PartName(r, Livery.Kind.Idle)));
            if (tex == null) continue;
            r.GetPropertyBlock(block);
            block.SetTexture("_MainTex", tex);
            r.SetPropertyBlock(block);
        }
    }

    /// <summary>Where a painted door of the body lies in its texture (for leaves dressed from the body's own texture).</summary>
    static (float, float, float, float) DoorRegion(BodyLayout L, float a, float b, bool right)
    {
        float u0 = L.uSide * a / L.length, u1 = L.uSide * b / L.length;
        // heights 1.05 to 3.25 on the right side of the outline
        float V(float y)
        {
            var p = L.prof.p; var s = L.prof.s;
            for (int i = 1; i < p.Length; i++)
                if (p[i].y >= y && p[i - 1].x > 0f) return (s[i - 1] + (y - p[i - 1].y) / MathF.Max(1e-4f, p[i].y - p[i - 1].y) * (s[i] - s[i - 1])) / L.prof.Perimeter;
            return 0.3f;
        }
        float v0 = V(1.05f), v1 = V(3.2f);
        return right ? (u0, v0, u1, v1) : (u1, 1f - v0, u0, 1f - v1);
    }

    static readonly Dictionary<string, Mesh> leaves = new();
    static Mesh LeafMesh(float width, (float u0, float v0, float u1, float v1) r)
    {
        string key = width + "|" + r;
        if (leaves.TryGetValue(key, out var m)) return m;
        var k = new PartMesh();
        var c = Vector3.zero;
        float hz = (width - 0.04f) * 0.5f, hx = 0.025f, hy = 1.1f;
        var edge = (0f, 0f, 0.04f, 0.04f);
        Vector2 E0 = new(edge.Item1, edge.Item2), E1 = new(edge.Item3, edge.Item4);
        // edges: top, bottom, both ends
        k.Quad(new(-hx, hy, -hz), new(hx, hy, -hz), new(hx, hy, hz), new(-hx, hy, hz), E0, E0, E1, E1, c);
        k.Quad(new(-hx, -hy, -hz), new(hx, -hy, -hz), new(hx, -hy, hz), new(-hx, -hy, hz), E0, E0, E1, E1, c);
        k.Quad(new(-hx, -hy, -hz), new(hx, -hy, -hz), new(hx, hy, -hz), new(-hx, hy, -hz), E0, E0, E1, E1, c);
        k.Quad(new(-hx, -hy, hz), new(hx, -hy, hz), new(hx, hy, hz), new(-hx, hy, hz), E0, E0, E1, E1, c);
        // both broad faces carry the door's picture
        foreach (float sx in new[] { 1f, -1f })
        {
            float x = sx * hx;
            k.Quad(new(x, -hy, -hz * sx), new(x, -hy, hz * sx), new(x, hy, hz * sx), new(x, hy, -hz * sx),
                new(r.u0, r.v0), new(r.u1, r.v0), new(r.u1, r.v1), new(r.u0, r.v1), c);
        }
        return leaves[key] = k.Make("door_leaf");
    }

    /// <summary>A lamp group at one end of the body, its lamps spread across the front.</summary>
    static void LightGroup(Transform model, string name, Dims d, bool front, int lamps, float y)
    {
        var g = new GameObject(name);
        g.transform.SetParent(model, false);
        float z = front ? -d.first - 0.02f : d.second + d.third + 0.02f;
        g.transform.localPosition = new Vector3(0f, y, z);
        string mat = name.Contains("Red") ? "lamp_red" : "lamp_white";
        for (int i = 0; i < lamps; i++)
        {
            float x = lamps == 2 ? (i == 0 ? 0.9f : -0.9f) : (i < 2 ? (i == 0 ? 0.25f : -0.25f) : (i == 2 ? 1.0f : -1.0f));
            float ly = lamps == 4 && i >= 2 ? -(y - 1.4f) : 0f;
            TrainModels.AddBox(g.transform, "lamp_" + (i + 1), new Vector3(x, ly, 0f), new Vector3(0.22f, 0.22f, 0.05f), mat);
        }
    }
}
