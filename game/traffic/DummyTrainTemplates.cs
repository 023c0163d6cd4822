/*
 * Builds the computer trains' template objects in code and registers a factory for each under its
 * path. Register must run before a template is loaded by path, as the respawn of saved trains
 * does. Each builder calls Root for the tagged object and its DummyTrain, sets the driving values
 * and sounds, then hangs the vehicles made by TrainTemplates under the root in running order. The
 * electric flag given to Root also steers the choice of sounds, forces and bodies in Unit and
 * Freight.
 */
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The computer trains' templates, built in code under "prefab/" + name: electric multiple units of
/// four and eight cars and a three-car diesel unit (all with doors), a long electric freight, a diesel
/// freight and a service train. The root carries <see cref="DummyTrain"/>, every wagon its body,
/// box collider and <see cref="TrainCollisionMain"/>, as the drivable trains' wagons do.
/// </summary>
public static class DummyTrainTemplates
{
    /// <summary>
    /// Each name is both the registered key and the root object's name. The generators copy a
    /// template's name into sourceName, which saves keep, so renaming one leaves older saved trains
    /// without a template.
    /// </summary>
    public const string Emu4 = "DummyTrain_EMU_4", Emu8 = "DummyTrain_EMU_8", Dmu3 = "DummyTrain_DMU_3",
        FreightElectric = "DummyTrain_Freight_Electric", FreightDiesel = "DummyTrain_Freight_Diesel", Service = "DummyTrain_Service";

    public static readonly string[] All = { Emu4, Emu8, Dmu3, FreightElectric, FreightDiesel, Service };

    /// <summary>
    /// Registration and the respawn of saved trains both build their key here, so the prefix must
    /// change for both at once.
    /// </summary>
    public static string Path(string name) => "prefab/" + name;

    public static void Register()
    {
        Engine.RegisterTemplate(Path(Emu4), () => Unit(Emu4, 4, electric: true, doorType: 0));
        Engine.RegisterTemplate(Path(Emu8), () => Unit(Emu8, 8, electric: true, doorType: 0));
        Engine.RegisterTemplate(Path(Dmu3), () => Unit(Dmu3, 3, electric: false, doorType: 2));
        Engine.RegisterTemplate(Path(FreightElectric), () => Freight(FreightElectric, true, 30));
        Engine.RegisterTemplate(Path(FreightDiesel), () => Freight(FreightDiesel, false, 18));
        Engine.RegisterTemplate(Path(Service), ServiceTrain);
    }

    /// <summary>
    /// Common start of every builder. is_electric is more than a description:
    /// DummyTrainGenerator_v2 reads it from the template to choose between electrified and other
    /// slots.
    /// </summary>
    static DummyTrain Root(string name, bool electric, out GameObject root)
    {
        // tagged as a train: the controller gives its wagons their ids and registers them when the level starts
        root = new GameObject(name) { tag = "train" };
        var dt = root.AddComponent<DummyTrain>();
        dt.is_electric = electric;
        dt.electricity_type = (byte)(electric ? 1 : 0);
        // every train draws its livery from four versions, its wagons varying
        dt.texture_version = -4;
        return dt;
    }

    static GameObject Unit(string name, int cars, bool electric, byte doorType)
    {
        var dt = Root(name, electric, out var root);
        dt.speed_max = electric ? 50f : 42f;
        dt.engine_force = electric ? 30000f : 24000f;
        // Set once for the unit; it does not grow with the number of cars, so the four-car and
        // eight-car trains have the same mass.
        dt.mass = 200000f;
        dt.door_open_type = doorType;
        dt.door_open_ampl = doorType == 2 ? 0.7f : 0.65f;
        dt.allow_random_wagon_reverse = false;
        dt.engine_sound = electric ? "emu_engine" : "diesel_engine";
        dt.svistok_sound = electric ? "emu_whistle" : "diesel_whistle";
        dt.tifon_sound = electric ? "emu_horn" : "diesel_horn";
        var dims = TrainTemplates.EmuCar;
        for (int i = 0; i < cars; i++)
        {
            bool head = i == 0 || i == cars - 1;
            // Every second car of an electric unit carries a pantograph. With four cars these are
            // cars 2 and 4; car 4 is also an end car, so it is named as a head but still gets one.
            // Car 3 is the plain trailer. In a diesel unit no car is a motor, and the first has
            // the exhaust.
            bool motor = electric && i % 2 == 1;
            var w = TrainTemplates.BuildVehicle(name + (head ? "_head_" : motor ? "_motor_" : "_trailer_") + (i + 1), dims,
                head ? TrainTemplates.BodyStyle.EmuHead : TrainTemplates.BodyStyle.EmuCar, pantograph: motor, doors: 4, lights: head,
                cabRear: i == cars - 1 && cars > 1, exhaust: !electric && i == 0 ? 2 : 0);
            w.transform.SetParent(root.transform, false);
        }
        return root;
    }

    /// <summary>
    /// One locomotive followed by the given number of wagons; the mass is fixed here and does not
    /// follow that number.
    /// </summary>
    static GameObject Freight(string name, bool electric, int wagons)
    {
        var dt = Root(name, electric, out var root);
        dt.speed_max = electric ? 40f : 34f;
        dt.engine_force = electric ? 60000f : 50000f;
        dt.mass = 600000f;
        dt.koef_friction = 120f;
        dt.brake_force = 400000f;
        dt.engine_sound = electric ? "electric_engine" : "diesel_engine";
        dt.svistok_sound = electric ? "loco_whistle" : "diesel_whistle";
        dt.tifon_sound = electric ? "loco_horn" : "diesel_horn";
        var loco = TrainTemplates.BuildVehicle(name + "_loco", electric ? TrainTemplates.ElectricLocoDims : TrainTemplates.DieselLocoDims,
            electric ? TrainTemplates.BodyStyle.ElectricLoco : TrainTemplates.BodyStyle.DieselLoco, pantograph: electric, doors: 0, lights: true,
            exhaust: electric ? 0 : 2, rods: !electric);
        loco.transform.SetParent(root.transform, false);
        string[] kinds = electric
            ? new[] { "vagon_kritii", "vagon_cisterna", "vagon_hopper", "vagon_poluvagon" }
            : new[] { "vagon_platforma", "vagon_lesovoz", "vagon_kritii" };
        for (int i = 0; i < wagons; i++)
        {
            // The kinds repeat in list order. The 30 electric-freight wagons over 4 kinds give 8
            // of each of the first two and 7 of the others; the diesel's 18 over 3 give 6 of each.
            string kind = kinds[i % kinds.Length];
            var w = TrainTemplates.WagonObject(kind);
            // The running number keeps wagons of the same kind apart by name under one root.
            w.name = kind + "_" + (i + 1);
            w.transform.SetParent(root.transform, false);
        }
        return root;
    }

    static GameObject ServiceTrain()
    {
        var dt = Root(Service, false, out var root);
        dt.speed_max = 30f;
        dt.engine_force = 30000f;
        dt.service_train = true;
        // Holds unless the generator's entry has a station_type_override, or a save a station
        // type, other than -1.
        dt.station_type_to_use = 3;
        dt.engine_sound = "diesel_engine";
        dt.svistok_sound = "diesel_whistle";
        dt.tifon_sound = "diesel_horn";
        var loco = TrainTemplates.BuildVehicle(Service + "_loco", TrainTemplates.DieselLocoDims, TrainTemplates.BodyStyle.DieselLoco,
            pantograph: false, doors: 0, lights: true, exhaust: 2, rods: true);
        loco.transform.SetParent(root.transform, false);
        for (int i = 0; i < 2; i++)
        {
            var w = TrainTemplates.BuildVehicle(Service + "_flat_" + (i + 1), TrainTemplates.WagonDims("vagon_platforma"),
                TrainTemplates.BodyStyle.Flat, pantograph: false, doors: 0, lights: false, redOnly: true);
            w.transform.SetParent(root.transform, false);
        }
        return root;
    }
}
