using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The idle-train templates, built in code: one per wagon kind, a root carrying <see cref="FreeTrain"/>
/// with one wagon, registered under "prefab/" + name (the names contain "FreeTrain", as the add-train
/// catalogue and the saves look them up). A consist of n wagons is one template grown with
/// <see cref="FreeTrain.Add_Wagons"/>; a mixed consist has wagons of further kinds appended.
/// </summary>
public static class FreeTrainTemplates
{
    public const string Prefix = "prefab/";

    /// <summary>Template names and the wagon kind each is made of.</summary>
    public static readonly (string name, string kind)[] Kinds =
    {
        ("FreeTrain_covered", "vagon_kritii"), ("FreeTrain_open", "vagon_poluvagon"), ("FreeTrain_tank", "vagon_cisterna"),
        ("FreeTrain_flat", "vagon_platforma"), ("FreeTrain_hopper", "vagon_hopper"), ("FreeTrain_timber", "vagon_lesovoz"),
        ("FreeTrain_coach", "vagon_passagirskiy"), ("FreeTrain_reefer", "vagon_refrijirator"),
        // a measuring car without its locomotive: any train that takes it in measures with it
        ("FreeTrain_measuring", ServiceTemplates.MeasureWagon),
    };

    /// <summary>
    /// Parked sets of drivable vehicles: the vehicles of a drivable train's template standing as an idle
    /// train. Motor units and the plough stand without a driver (the minimap's form button makes one a
    /// drivable train again); a locomotive keeps its driver: it stands as a drivable train under its idle
    /// mirror, named as the level names it, and a tap takes it over (N locomotives make one train of N
    /// sections). The kind written in the level files is <see cref="SetPrefix"/> + the drivable
    /// template's name.
    /// </summary>
    public static readonly (string name, string train, int cars, TrainTemplates.Dims dims, bool driver)[] Sets =
    {
        ("FreeTrain_emu", TrainTemplates.EMU4, 4, TrainTemplates.EmuCar, false),
        ("FreeTrain_dmu", ServiceTemplates.Dmu, 2, ServiceTemplates.DmuCar, false),
        ("FreeTrain_plough", ServiceTemplates.Snowplough, 1, ServiceTemplates.PloughDims, false),
        ("FreeTrain_diesel", TrainTemplates.DieselLoco, 1, TrainTemplates.DieselLocoDims, true),
        ("FreeTrain_electric", TrainTemplates.ElectricLoco, 1, TrainTemplates.ElectricLocoDims, true),
    };

    public const string SetPrefix = "set_";

    /// <summary>Whether a kind names a parked locomotive (a drivable train standing with its driver).</summary>
    public static bool IsLocomotive(string kind) => SetOf(kind) is { driver: true };

    /// <summary>The parked set a kind names, or null for a wagon kind.</summary>
    public static (string name, string train, int cars, TrainTemplates.Dims dims, bool driver)? SetOf(string kind)
    {
        foreach (var s in Sets)
            if (SetPrefix + s.train == kind) return s;
        return null;
    }

    /// <summary>The wagon kind (or parked-set kind) of a template's short name ("covered", "tank", "emu" ...) or full name; null when none.</summary>
    public static string KindOf(string template)
    {
        foreach (var (n, k) in Kinds)
            if (n == template || n == "FreeTrain_" + template) return k;
        foreach (var s in Sets)
            if (s.name == template || s.name == "FreeTrain_" + template) return SetPrefix + s.train;
        return null;
    }

    public static void Register()
    {
        foreach (var (n, k) in Kinds)
        {
            string name = n, kind = k;
            Engine.RegisterTemplate(Prefix + name, () => Build(name, kind));
        }
    }

    static GameObject Build(string name, string kind)
    {
        var root = new GameObject(name) { tag = "train" };
        var wagon = kind == ServiceTemplates.MeasureWagon ? ServiceTemplates.MeasureWagonObject() : TrainTemplates.WagonObject(kind);
        wagon.transform.SetParent(root.transform, false);
        var ft = root.AddComponent<FreeTrain>();
        ft.sourceName = name;
        // a yard of wagons in mixed liveries: four versions, drawn per train and varied per wagon
        ft.texture_version = -4;
        if (kind == "vagon_passagirskiy")
        {
            ft.allow_train_door_open = true;
            ft.door_open_type = 0;
        }
        return root;
    }

    /// <summary>
    /// Makes an idle consist in the scene: the first kind's template grown to its count, then the
    /// wagons of further kinds appended in order. The train is named, numbered and placed by its
    /// start values; it starts with the scene.
    /// </summary>
    public static FreeTrain Create(string name, IReadOnlyList<(string kind, int count)> wagons, int startCur, int startIncrement, float offset, int trainId)
    {
        if (wagons.Count == 0) throw new ArgumentException("an idle train needs wagons");
        if (IsLocomotive(wagons[0].kind)) return CreateLocomotive(name, wagons, startCur, startIncrement, offset, trainId);
        if (SetOf(wagons[0].kind) != null) return CreateSets(name, wagons, startCur, startIncrement, offset, trainId);
        var template = Kinds.First(k => k.kind == wagons[0].kind).name;
        var go = Engine.Instantiate(Prefix + template);
        go.name = name;
        var ft = go.GetComponent<FreeTrain>();
        Place(ft, startCur, startIncrement, offset, trainId);
        ft.bornWagonCount = wagons[0].count;
        ft.Add_Wagons();
        for (int g = 1; g < wagons.Count; g++)
            for (int i = 0; i < wagons[g].count; i++)
            {
                var w = Engine.Instantiate("wagons/" + wagons[g].kind, go.transform);
                w.name = wagons[g].kind + "_" + (g * 100 + i).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        ft.ReadWagons();
        return ft;
    }

    /// <summary>
    /// An idle train of parked sets: each set's vehicles are taken from a fresh copy of its drivable
    /// template (so they keep their vehicle numbers and family, as the train configurations match them)
    /// and stand under one idle train; the copy's driver is thrown away.
    /// </summary>
    static FreeTrain CreateSets(string name, IReadOnlyList<(string kind, int count)> wagons, int startCur, int startIncrement, float offset, int trainId)
    {
        var go = new GameObject(name) { tag = "train" };
        var ft = go.AddComponent<FreeTrain>();
        ft.sourceName = name;
        Place(ft, startCur, startIncrement, offset, trainId);
        foreach (var (kind, count) in wagons)
        {
            var set = SetOf(kind) ?? throw new ArgumentException($"an idle train of parked sets holds only sets ({kind})");
            if (set.driver) throw new ArgumentException($"a parked locomotive stands alone ({kind})");
            for (int i = 0; i < count; i++)
            {
                TakeCars(set.train, go.transform, driver =>
                {
                    // a passenger set keeps its doors: formed again, its train opens them at the platforms
                    if (!driver.allow_door_open) return;
                    ft.allow_train_door_open = true;
                    ft.door_open_type = driver.door_open_type;
                    ft.door_open_ampl = driver.door_open_ampl;
                    ft.doors_side_invert = driver.doors_side_invert;
                });
            }
        }
        NameCars(go.transform, name);
        ft.bornWagonCount = go.transform.childCount;
        ft.ReadWagons();
        return ft;
    }

    static void Place(FreeTrain ft, int startCur, int startIncrement, float offset, int trainId)
    {
        ft.train_id = trainId;
        ft.start_cur = startCur;
        ft.start_increment = startIncrement;
        ft.start_speed = offset;
    }

    /// <summary>The vehicles of a fresh copy of a drivable template move under the parent; the copy and its driver
    /// (which <paramref name="look"/> may read first) are thrown away.</summary>
    static void TakeCars(string template, Transform parent, Action<MainTrain> look = null)
    {
        var unit = Engine.Instantiate(template);
        var cars = new List<Transform>();
        for (int c = 0; c < unit.transform.childCount; c++)
            if (unit.transform.GetChild(c).GetComponent<TrainCollisionMain>()) cars.Add(unit.transform.GetChild(c));
        foreach (var car in cars) car.SetParent(parent, false);
        if (look != null && unit.GetComponent<MainTrain>() is { } driver) look(driver);
        GameObject.DestroyImmediate(unit);
    }

    static void NameCars(Transform parent, string name)
    {
        for (int c = 0; c < parent.childCount; c++)
            parent.GetChild(c).gameObject.name = name + "_" + c.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A parked locomotive: the drivable template made under the level's name, standing under its idle
    /// mirror from the start (it is not the level's own train, so it starts undriven); further sections of
    /// the same kind are coupled behind the first, their copies' drivers thrown away. A tap on it takes it
    /// over (a switch-train target names it).
    /// </summary>
    static FreeTrain CreateLocomotive(string name, IReadOnlyList<(string kind, int count)> wagons, int startCur, int startIncrement, float offset, int trainId)
    {
        var kind = wagons[0].kind;
        if (wagons.Count != 1 || wagons[0].count < 1) throw new ArgumentException($"a parked locomotive is one kind of locomotive ({kind})");
        var set = SetOf(kind).Value;
        var go = Engine.Instantiate(set.train);
        go.name = name;
        go.tag = "train";
        for (int i = 1; i < wagons[0].count; i++) TakeCars(set.train, go.transform);
        NameCars(go.transform, name);
        var mt = go.GetComponent<MainTrain>();
        mt.base_train = false;
        mt.train_id = trainId;
        mt.start_cur = startCur;
        mt.start_increment = startIncrement;
        var ft = go.GetComponent<FreeTrain>();
        ft.sourceName = name;
        Place(ft, startCur, startIncrement, offset, trainId);
        ft.bornWagonCount = go.transform.childCount;
        ft.ReadWagons();
        return ft;
    }
}
