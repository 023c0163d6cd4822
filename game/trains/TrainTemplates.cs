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
                head ? BodyStyle.EmuHead : BodyStyle.EmuCar, pantograph: motor, doors: 4, lights: head);
            if (i == cars - 1) TurnModel(w);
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
            pantograph: electric, doors: 0, lights: true);
        w.GetComponent<TrainCollisionMain>().power = electric ? 3000f : 2000f;
        w.GetComponent<TrainCollisionMain>().bidirectional = true;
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
        return BuildVehicle(kind, d, style, pantograph: false, doors: kind == "vagon_passagirskiy" ? 2 : 0, lights: false, redOnly: true);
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

    /// <summary>A wagon object: rigid body, box collider, wagon component and the body model.</summary>
    public static GameObject BuildVehicle(string name, Dims d, BodyStyle style, bool pantograph, int doors, bool lights, bool redOnly = false)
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

        var model = new GameObject(name + "_model");
        model.transform.SetParent(go.transform, false);
        TrainModels.Body(model.transform, d, style);
        TrainModels.Bogie(model.transform, "bogie_1", 0f);
        TrainModels.Bogie(model.transform, "bogie_2", d.second);

        if (pantograph)
        {
            var panto = TrainModels.Pantograph(model.transform, d, mid);
            var pbox = panto.AddComponent<BoxCollider>();
            pbox.isTrigger = true;
            pbox.center = Vector3.zero;
            pbox.size = new Vector3(1.8f, 0.6f, 1.2f);
            tc.Bad_colliders = new[] { pbox };
        }

        if (lights && !redOnly)
        {
            LightGroup(model.transform, "Light", d, front: true, lamps: 4, y: d.height - 0.2f);
            LightGroup(model.transform, "Light_2", d, front: false, lamps: 4, y: d.height - 0.2f);
        }
        if (lights || redOnly)
        {
            LightGroup(model.transform, "Light_Red", d, front: true, lamps: 2, y: 1.3f);
            LightGroup(model.transform, "Light_Red_2", d, front: false, lamps: 2, y: 1.3f);
        }

        if (doors > 0)
        {
            var parent = new GameObject("parent");
            parent.transform.SetParent(model.transform, false);
            var dg = new GameObject("doors");
            dg.transform.SetParent(parent.transform, false);
            // door j of n: the first half on the +x side, the rest on the -x side
            int half = doors / 2;
            for (int j = 1; j <= doors; j++)
            {
                bool right = j <= half;
                int slot = right ? j - 1 : j - 1 - half;
                float z = half > 1 ? Mathf.Lerp(d.second * 0.12f, d.second * 0.88f, slot / (float)(half - 1)) : mid;
                var leaf = TrainModels.AddBox(dg.transform, "dver0" + j.ToString("00", System.Globalization.CultureInfo.InvariantCulture),
                    new Vector3((right ? 1f : -1f) * (d.width * 0.5f + 0.02f), 0.4f + 1.6f, z), new Vector3(0.06f, 2.1f, 1.3f), "door");
                leaf.transform.localPosition = new Vector3((right ? 1f : -1f) * (d.width * 0.5f + 0.02f), 2.0f, z);
            }
        }

        var front = TrainModels.Coupler(model.transform, "coupler_front", -d.first);
        var frontHose = TrainModels.AddBox(model.transform, "coupler_front_cap", new Vector3(0f, 1.1f, -d.first + 0.05f), new Vector3(0.5f, 0.4f, 0.1f), "coupler");
        var rear = TrainModels.Coupler(model.transform, "coupler_rear", d.second + d.third);
        var rearHose = TrainModels.AddBox(model.transform, "coupler_rear_cap", new Vector3(0f, 1.1f, d.second + d.third - 0.05f), new Vector3(0.5f, 0.4f, 0.1f), "coupler");
        tc.coupleObjs = new List<CoupleActionObjects>
        {
            new() { obj = front, side0 = true, hideOnCouple = false },
            new() { obj = frontHose, side0 = true, hideOnCouple = true },
            new() { obj = rear, side0 = false, hideOnCouple = false },
            new() { obj = rearHose, side0 = false, hideOnCouple = true },
        };
        return go;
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

    /// <summary>Turns a car's model so its cab faces the rear end (the last car of a unit).</summary>
    static void TurnModel(GameObject wagon)
    {
        var model = wagon.transform.GetChild(0);
        var tc = wagon.GetComponent<TrainCollisionMain>();
        // the body itself stays unflipped (a flipped body means a turned wagon); the cab parts are
        // mirrored inside the model instead
        foreach (var part in model.Children.ToArray())
            if (part.name.StartsWith("cab", StringComparison.Ordinal))
                part.localPosition = new Vector3(part.localPosition.x, part.localPosition.y, tc.second_axis - part.localPosition.z);
    }
}
