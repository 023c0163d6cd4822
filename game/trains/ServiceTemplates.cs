/*
 * Builds the service trains and the diesel multiple unit as object trees made from shared vehicle
 * bodies, extra boxes, animation clips and components. Register hands the engine one factory per
 * template name, and a factory puts a train together under a root object that Diesel has given its
 * drive components and default settings. Vehicles are parented to the root in running order, which
 * is the only place here where that order is expressed. The working equipment hangs below a
 * vehicle's model, its first child. Clips find the moving parts by object name, so names,
 * parenting and clip paths have to be changed together.
 */
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The service trains and their wagons, built in code: a repair train with a crane wagon (its tower
/// swings out and its boom rises), a snowplough unit (two plough units whose blades open and
/// close), a track-repair train (a boom that lays a track panel and a load of panels on board), a
/// measuring train, a grinding train (with a measuring car of its own), and a diesel multiple unit of two cars. Each wagon is also
/// a template of its own under "wagons/".
/// </summary>
public static class ServiceTemplates
{
    /// <summary>
    /// These strings are both the template keys and the names of the train's root object, and they
    /// also prefix the names of the locomotive and the diesel unit's cars. Changing one therefore
    /// renames objects as well as the key it is asked for by.
    /// </summary>
    public const string RepairTrain = "REPAIR_TRAIN", Snowplough = "SNOWPLOUGH", TrackRepairTrain = "TRACK_REPAIR_TRAIN",
        MeasureTrain = "MEASURE_TRAIN", GrindingTrain = "GRINDING_TRAIN", Dmu = "DMU_2";
    /// <summary>
    /// Used as vehicle names, and for the wagons that Register lists also as the key after
    /// "wagons/".
    /// </summary>
    public const string CraneWagon = "vagon_kran", TrackRepairWagon = "vagon_putevoy", MeasureWagon = "vagon_izmeritel", GrinderWagon = "vagon_shlifovalny";

    /// <summary>
    /// The first three numbers lay the vehicle out along z: the model runs from -first at the
    /// front, through 0, to second + third at the rear. For the crane wagon that is -2.5 to 14.5,
    /// and the equipment is placed from second * 0.5, here 6.
    /// </summary>
    public static readonly TrainTemplates.Dims CraneDims = new(2.5f, 12f, 2.5f, 60000f, 3.2f, 3.1f);
    public static readonly TrainTemplates.Dims PloughDims = new(3.6f, 12f, 3.6f, 70000f, 4.2f, 3.1f);
    public static readonly TrainTemplates.Dims TrackRepairDims = new(2.5f, 14f, 2.5f, 50000f, 2.2f, 3.1f);
    public static readonly TrainTemplates.Dims MeasureDims = new(3.5f, 17.5f, 3.5f, 50000f, 4.1f, 3.1f);
    public static readonly TrainTemplates.Dims DmuCar = new(3.2f, 16f, 3.2f, 52000f, 4.2f, 3.1f);

    /// <summary>Seconds of the track-repair boom's work and of its reloading (the animator's two clips).</summary>
    public const float BoomWorkSeconds = 6f, ReloadSeconds = 5f;
    /// <summary>The crane boom's rise, degrees.</summary>
    public const float BoomRise = 38f;

    /// <summary>
    /// Has to run before any of these names is asked for. It passes delegates, not finished
    /// objects, so the argument of Train, such as CraneWagonObject(), is evaluated anew each time a
    /// factory runs and no two trains share a wagon object.
    /// </summary>
    public static void Register()
    {
        Engine.RegisterTemplate(RepairTrain, () => Train(RepairTrain, CraneWagonObject()));
        Engine.RegisterTemplate(Snowplough, SnowploughUnit);
        // the track-laying wagon leads its train: its boom works out over the track ahead
        Engine.RegisterTemplate(TrackRepairTrain, () => Train(TrackRepairTrain, TrackRepairWagonObject(), workFirst: true));
        Engine.RegisterTemplate(MeasureTrain, () => Train(MeasureTrain, MeasureWagonObject()));
        Engine.RegisterTemplate(GrindingTrain, GrindingTrainObject);
        Engine.RegisterTemplate(Dmu, DmuUnit);
        Engine.RegisterTemplate("wagons/" + CraneWagon, CraneWagonObject);
        Engine.RegisterTemplate("wagons/" + TrackRepairWagon, TrackRepairWagonObject);
        Engine.RegisterTemplate("wagons/" + MeasureWagon, MeasureWagonObject);
    }

    /// <summary>
    /// Puts the drive components on a train's root and fills in the common diesel settings. The
    /// component is returned so that a caller can override single values afterwards, as the
    /// snowplough does when it lowers max_speed from 44 to 33; an override made before this call is
    /// impossible, since the component does not exist yet.
    /// </summary>
    static MainTrain Diesel(GameObject root, float engineForce = 15000f)
    {
        var mt = root.AddComponent<MainTrain>();
        root.AddComponent<FreeTrain>();
        mt.is_electric = false;
        mt.electricity_type = 0;
        mt.max_speed = 44f;
        mt.engine_force = engineForce;
        mt.brake_force = 50000f;
        mt.fuel_start = 300f;
        mt.engine_sound = "diesel_engine";
        mt.svistok_sound = "diesel_whistle";
        mt.tifon_sound = "diesel_horn";
        return mt;
    }

    /// <summary>
    /// The locomotive is only a vehicle with its own collision settings. The drive settings sit on
    /// the root from Diesel, so it has to be parented under such a root to be part of a train.
    /// </summary>
    static GameObject Loco(string name)
    {
        var w = TrainTemplates.BuildVehicle(name, TrainTemplates.DieselLocoDims, TrainTemplates.BodyStyle.DieselLoco, pantograph: false, doors: 0, lights: true, exhaust: 1, rods: true);
        var tc = w.GetComponent<TrainCollisionMain>();
        tc.power = 2000f;
        tc.bidirectional = true;
        tc.trainType = 100;
        tc.wagonType = 10;
        return w;
    }

    /// <summary>A service locomotive with its working wagon behind it.</summary>
    static GameObject Train(string name, GameObject work, bool workFirst = false)
    {
        // The work wagon already exists here, because it was built as an argument of the call. It
        // has no parent until one of the two conditional lines below attaches it, before the
        // locomotive or after it.
        var root = new GameObject(name);
        Diesel(root);
        if (workFirst) work.transform.SetParent(root.transform, false);
        Loco(name + "_loco").transform.SetParent(root.transform, false);
        if (!workFirst) work.transform.SetParent(root.transform, false);
        return root;
    }

    /// <summary>A flat wagon's body without the freight loads a flatcar carries: the equipment stands on it.</summary>
    static void StripLoads(Transform model)
    {
        // Find returns null for a body that has no such part, and the pattern then skips it. The
        // removal is immediate, so the part is already gone when the equipment is added and the
        // wagon is handed back.
        foreach (var n in new[] { "load_container", "load_pipes" })
            if (model.Find(n) is { } part) EngineObject.DestroyImmediate(part.gameObject);
    }

    // ------------------------------------------------------------------ crane

    static GameObject CraneWagonObject()
    {
        var d = CraneDims;
        var w = TrainTemplates.BuildVehicle(CraneWagon, d, TrainTemplates.BodyStyle.Flat, pantograph: false, doors: 0, lights: false, redOnly: true);
        var tc = w.GetComponent<TrainCollisionMain>();
        tc.repair_wagon = true;
        tc.trainType = 100;
        tc.wagonType = 11;
        // Relies on BuildVehicle making the model the first child. Objects added to the wagon
        // later come after it, so the index stays right.
        var model = w.transform.GetChild(0);
        StripLoads(model);
        float mid = d.second * 0.5f;
        // the aim the tower turns from: a point just ahead of it
        var look = new GameObject("bashnya_target");
        // z grows towards the rear, so subtracting 1.6 puts the target ahead of the tower: with
        // mid = 6 it stands at 4.4. It is a child of the model and not of the tower, so it does
        // not swing round with the tower.
        look.transform.SetParent(model, false);
        look.transform.localPosition = new Vector3(0f, 2.2f, mid - 1.6f);
        var tower = new GameObject("bashnya");
        tower.transform.SetParent(model, false);
        tower.transform.localPosition = new Vector3(0f, 1.3f, mid);
        TrainModels.AddBox(tower.transform, "turntable", new Vector3(0f, 0.25f, 0f), new Vector3(2.6f, 0.5f, 2.6f), "steel");
        TrainModels.AddBox(tower.transform, "cabin", new Vector3(0f, 1.6f, -0.6f), new Vector3(2.6f, 2.2f, 2.8f), "crane");
        TrainModels.AddBox(tower.transform, "counterweight", new Vector3(0f, 1.2f, -2.2f), new Vector3(2.4f, 1.4f, 0.8f), "steel");
        // The boom hangs below the tower, so it follows the tower's turning while the clips change
        // only its own pitch. The clip path "bashnya/strela" depends on exactly this nesting and
        // on both names.
        var boom = new GameObject("strela");
        boom.transform.SetParent(tower.transform, false);
        boom.transform.localPosition = new Vector3(0f, 1.6f, 0.8f);
        // Centred at 6 with a length of 12, the box starts at the pivot and ends 12 away, so the
        // boom turns about its foot and not its middle. At the full 38 degrees its far end is
        // about 7.4 higher (12 * sin 38).
        TrainModels.AddBox(boom.transform, "boom", new Vector3(0f, 0f, 6f), new Vector3(0.9f, 0.9f, 12f), "crane");
        TrainModels.AddBox(boom.transform, "hook", new Vector3(0f, -0.9f, 11.6f), new Vector3(0.3f, 1.4f, 0.3f), "steel");
        var b = tower.AddComponent<Bashnya>();
        b.LookTo = look.transform;
        b.LookTo_shift = Vector3.zero;
        b.tc_to_check = new[] { tc };
        // The component sits on the model, so the clip paths start below it and need no model name
        // in front. Automatic play is off, which keeps the boom down until a clip is asked for.
        var anim = model.gameObject.AddComponent<Animation>();
        anim.playAutomatically = false;
        var up = new AnimationClip(TrainCollisionMain.CraneClip) { wrapMode = WrapMode.Once }
            .AddEulerKeys("bashnya/strela", new[] { 0f, 2f }, new[] { Vector3.zero, new Vector3(-BoomRise, 0f, 0f) });
        // The mirror of the rising clip: it starts at the angle where the other ends and takes the
        // same 2 seconds. Both use BoomRise, so the boom does not jump between them when that
        // value changes.
        var down = new AnimationClip(TrainCollisionMain.CraneClipReversed) { wrapMode = WrapMode.Once }
            .AddEulerKeys("bashnya/strela", new[] { 0f, 2f }, new[] { new Vector3(-BoomRise, 0f, 0f), Vector3.zero });
        anim.AddClip(up, up.name);
        anim.AddClip(down, down.name);
        return w;
    }

    // ------------------------------------------------------------------ snowplough

    static GameObject SnowploughUnit()
    {
        var root = new GameObject(Snowplough);
        var mt = Diesel(root, 17000f);
        mt.max_speed = 33f;
        var d = PloughDims;
        var w = TrainTemplates.BuildVehicle("snegoochistitel", d, TrainTemplates.BodyStyle.DieselLoco, pantograph: false, doors: 0, lights: true);
        var tc = w.GetComponent<TrainCollisionMain>();
        tc.snowplow_wagon = true;
        tc.bidirectional = true;
        tc.trainType = 150;
        tc.wagonType = 12;
        tc.power = 2000f;
        var model = w.transform.GetChild(0);
        // The two units stand at the ends of the body. With PloughDims the front one is at z =
        // -3.6 and the rear one at 12 + 3.6 = 15.6.
        PloughUnit(model, "Plug_1", -d.first, false);
        PloughUnit(model, "Plug_2", d.second + d.third, true);
        w.transform.SetParent(root.transform, false);
        return root;
    }

    /// <summary>One plough unit at an end: the plough body "sdpm2_plug" (its wings spread as it opens),
    /// the lower blade "sdpm2_plug_niz" (it drops to the rail as it opens) and the cleaning part.</summary>
    static void PloughUnit(Transform model, string name, float endZ, bool rear)
    {
        var unit = new GameObject(name);
        unit.transform.SetParent(model, false);
        unit.transform.localPosition = new Vector3(0f, 0f, endZ);
        // A unit is modelled with its working side towards its own -z, which is outward at the
        // front. The half turn makes -z point outward at the rear too, so one set of offsets and
        // clips serves both ends.
        if (rear) unit.transform.localEulerAngles = new Vector3(0f, 180f, 0f);
        var plug = new GameObject("sdpm2_plug");
        plug.transform.SetParent(unit.transform, false);
        foreach (var side in new[] { -1f, 1f })
        {
            var wing = new GameObject(side < 0 ? "wing_left" : "wing_right");
            wing.transform.SetParent(plug.transform, false);
            wing.transform.localPosition = new Vector3(0f, 1.2f, 0.3f);
            // The blade is 2.0 wide and centred 1.0 to the side, so its inner edge lies on the
            // wing's pivot and the wing swings like a door.
            TrainModels.AddBox(wing.transform, "blade", new Vector3(side * 1.0f, 0f, -0.4f), new Vector3(2.0f, 1.6f, 0.15f), "plough");
        }
        // Each wing turns through 90 degrees, from 62 to -28 on the left and with opposite signs
        // on the right, so the two move as mirror images. Key 0 is closed and key 1 is open. The
        // paths are relative to the plug, which carries the animator.
        var open = new AnimationClip("plug_open")
            .AddEulerKeys("wing_left", new[] { 0f, 1f }, new[] { new Vector3(0f, 62f, 0f), new Vector3(0f, -28f, 0f) })
            .AddEulerKeys("wing_right", new[] { 0f, 1f }, new[] { new Vector3(0f, -62f, 0f), new Vector3(0f, 28f, 0f) });
        plug.AddComponent<Animator>().runtimeAnimatorController = new AnimatorController("sdpm2_plug").AddParameterClip("OpenCloseValue", open);

        var niz = new GameObject("sdpm2_plug_niz");
        niz.transform.SetParent(unit.transform, false);
        var blade = new GameObject("lower_blade");
        blade.transform.SetParent(niz.transform, false);
        blade.transform.localPosition = new Vector3(0f, 0.9f, -0.6f);
        TrainModels.AddBox(blade.transform, "blade", Vector3.zero, new Vector3(2.9f, 0.5f, 0.2f), "plough");
        // The blade drops by 0.7 and moves 0.4 outward. It is 0.5 high, so its lower edge goes
        // from 0.65 to -0.05 in the unit's height. The first key repeats the blade's built
        // position, so change the two together.
        var drop = new AnimationClip("niz_drop").AddPositionKeys("lower_blade", new[] { 0f, 1f }, new[] { new Vector3(0f, 0.9f, -0.6f), new Vector3(0f, 0.2f, -1.0f) });
        niz.AddComponent<Animator>().runtimeAnimatorController = new AnimatorController("sdpm2_plug_niz").AddParameterClip("OpenCloseValue", drop);

        var ds = new GameObject("Dynamic_System");
        ds.transform.SetParent(unit.transform, false);
        // Also measured outward from the unit: the cleaner ends up at z = -5.1 at the front and,
        // because of the half turn, at 17.1 at the rear.
        ds.transform.localPosition = new Vector3(0f, 0.5f, -1.5f);
        TrackConditionTemplates.PloughCleaner(ds.transform);
        ds.AddComponent<Snowplow>();
    }

    // ------------------------------------------------------------------ track repair

    static GameObject TrackRepairWagonObject()
    {
        var d = TrackRepairDims;
        var w = TrainTemplates.BuildVehicle(TrackRepairWagon, d, TrainTemplates.BodyStyle.Flat, pantograph: false, doors: 0, lights: false, redOnly: true);
        var tc = w.GetComponent<TrainCollisionMain>();
        tc.track_repair_wagon = true;
        tc.trainType = 100;
        tc.wagonType = 13;
        var model = w.transform.GetChild(0);
        StripLoads(model);
        float mid = d.second * 0.5f;
        // the load of track panels on board
        var load = new GameObject("load");
        load.transform.SetParent(model, false);
        load.transform.localPosition = new Vector3(0f, 1.3f, mid + 2f);
        for (int i = 0; i < 4; i++)
        {
            // Layers repeat every 0.24, with the rails of each resting on its sleepers. The fourth
            // layer (i = 3) has its rails centred at 0.96, so the stack is 0.99 high. It is built
            // upward from the load's origin, which lets the reload clip grow it from the deck by
            // scaling y.
            TrainModels.AddBox(load.transform, "panel_" + i, new Vector3(0f, 0.12f + i * 0.24f, 0f), new Vector3(2.8f, 0.2f, 7f), "sleepers");
            TrainModels.AddBox(load.transform, "rails_" + i, new Vector3(0f, 0.24f + i * 0.24f, 0f), new Vector3(1.6f, 0.06f, 7f), "steel");
        }
        // the gantry boom that carries a panel out over the front end and lays it
        var boom = new GameObject("strela");
        boom.transform.SetParent(model, false);
        boom.transform.localPosition = new Vector3(0f, 3.2f, mid);
        TrainModels.AddBox(boom.transform, "beam_left", new Vector3(-1.3f, 0f, -2f), new Vector3(0.3f, 0.4f, 12f), "crane");
        TrainModels.AddBox(boom.transform, "beam_right", new Vector3(1.3f, 0f, -2f), new Vector3(0.3f, 0.4f, 12f), "crane");
        var carried = new GameObject("panel");
        carried.transform.SetParent(boom.transform, false);
        carried.transform.localPosition = new Vector3(0f, -0.6f, 0f);
        TrainModels.AddBox(carried.transform, "sleepers", Vector3.zero, new Vector3(2.8f, 0.2f, 6f), "sleepers");
        TrainModels.AddBox(carried.transform, "rails", new Vector3(0f, 0.12f, 0f), new Vector3(1.6f, 0.06f, 6f), "steel");
        TrainModels.AddBox(model, "mast_front", new Vector3(0f, 2.3f, 0.6f), new Vector3(3.0f, 1.8f, 0.3f), "crane");
        TrainModels.AddBox(model, "mast_rear", new Vector3(0f, 2.3f, d.second - 0.6f), new Vector3(3.0f, 1.8f, 0.3f), "crane");

        // The work has two halves. Up to 3 seconds the boom runs from mid to -6 while the panel
        // slides a further 3 forward; then the boom holds, by its repeated last key, and the panel
        // sinks 2.5. It ends at z = -6 - 3 = -9 and height 3.2 - 3.1 = 0.1. Being 6 long it covers
        // -12 to -6, clear of the front end at -2.5.
        var work = new AnimationClip("boom_work")
            .AddPositionKeys("strela", new[] { 0f, BoomWorkSeconds * 0.5f, BoomWorkSeconds },
                new[] { new Vector3(0f, 3.2f, mid), new Vector3(0f, 3.2f, -6f), new Vector3(0f, 3.2f, -6f) })
            .AddPositionKeys("strela/panel", new[] { 0f, BoomWorkSeconds * 0.5f, BoomWorkSeconds },
                new[] { new Vector3(0f, -0.6f, 0f), new Vector3(0f, -0.6f, -3f), new Vector3(0f, -3.1f, -3f) });
        // Only the height changes, from a thin layer at 0.05 to full size. This clip moves the
        // load and the other one the boom and its panel, so the two parameters can be set
        // independently without fighting over an object.
        var reload = new AnimationClip("reload")
            .AddScaleKeys("load", new[] { 0f, ReloadSeconds }, new[] { new Vector3(1f, 0.05f, 1f), Vector3.one });
        var modelPath = model.name;
        // The clips are written relative to the model, but the animator goes on the wagon object
        // one level up. Without the model's name in front, the paths would not lead to the boom or
        // the load.
        work = Rebase(work, modelPath);
        reload = Rebase(reload, modelPath);
        w.AddComponent<Animator>().runtimeAnimatorController = new AnimatorController(TrackRepairWagon)
            .AddParameterClip("animValue", work, 0f)
            .AddParameterClip("reloadValue", reload, 1f);
        return w;
    }

    /// <summary>The clip with its tracks' paths put below the model (the animator sits on the wagon object).</summary>
    static AnimationClip Rebase(AnimationClip c, string prefix)
    {
        // Fills a new clip and leaves the given one unchanged, keeping its name and wrap mode. For
        // example "strela/panel" becomes the model's name + "/strela/panel".
        var r = new AnimationClip(c.name) { wrapMode = c.wrapMode };
        foreach (var t in c.Tracks)
        {
            var path = prefix + "/" + t.path;
            switch (t.property)
            {
                case TrackProperty.LocalPosition: r.AddPositionKeys(path, t.times, t.vectors); break;
                case TrackProperty.LocalScale: r.AddScaleKeys(path, t.times, t.vectors); break;
                // Every property other than position and scale lands here and is read as a
                // rotation. A new kind of track would need a case of its own, or it would be
                // copied from the wrong values.
                default: r.AddRotationKeys(path, t.times, t.rotations); break;
            }
        }
        return r;
    }

    // ------------------------------------------------------------------ measuring and grinding

    internal static GameObject MeasureWagonObject()
    {
        // Serves three users within this class: the measuring train, the grinding train and the
        // wagon template. A change here shows in all of them.
        var w = TrainTemplates.BuildVehicle(MeasureWagon, MeasureDims, TrainTemplates.BodyStyle.Coach, pantograph: false, doors: 0, lights: false, redOnly: true);
        var tc = w.GetComponent<TrainCollisionMain>();
        tc.track_measure_wagon = true;
        tc.trainType = 100;
        tc.wagonType = 14;
        var model = w.transform.GetChild(0);
        TrainModels.AddBox(model, "measuring_beam", new Vector3(0f, 0.55f, MeasureDims.second * 0.5f), new Vector3(2.2f, 0.25f, 1.2f), "service");
        var f = new GameObject("finder");
        f.transform.SetParent(w.transform, false);
        f.transform.localPosition = new Vector3(0f, 0f, MeasureDims.second * 0.5f);
        // Added switched off, so the finder does no per-frame work until other code enables it. It
        // sits halfway between 0 and second, at z = 8.75.
        f.AddComponent<TrackRoughnessFinder>().enabled = false;
        return w;
    }

    static GameObject GrindingTrainObject()
    {
        var root = new GameObject(GrindingTrain);
        var mt = Diesel(root);
        mt.grinding_train = true;
        mt.max_speed = 33f;
        // Behind the locomotive comes the measuring car and then the grinding wagons, so in
        // forward travel the track is measured before the grinders reach it.
        Loco(GrindingTrain + "_loco").transform.SetParent(root.transform, false);
        // a measuring car finds the rough track the train is to grind
        MeasureWagonObject().transform.SetParent(root.transform, false);
        var d = TrainTemplates.WagonDims("vagon_kritii");
        // two grinding wagons: the stretch between the first and the last of them over rough track is ground
        for (int k = 0; k < 2; k++)
        {
            var w = TrainTemplates.BuildVehicle(GrinderWagon, d, TrainTemplates.BodyStyle.Boxcar, pantograph: false, doors: 0, lights: false, redOnly: true);
            var tc = w.GetComponent<TrainCollisionMain>();
            tc.trainType = 100;
            tc.wagonType = 15;
            var model = w.transform.GetChild(0);
            // At 0.3 and 0.7 of second the two grinding bogies lie evenly about the middle, which
            // is where the grind point below is placed. Move them together to keep the point
            // centred.
            TrackConditionTemplates.GrindingBogie(model, 0, d.second * 0.3f);
            TrackConditionTemplates.GrindingBogie(model, 1, d.second * 0.7f);
            // The marker carries the name constant of TrackRoughnessGrinder and hangs on the wagon
            // itself, not the model. Both wagons get one, which gives the grinder a first and a
            // last point.
            var gp = new GameObject(TrackRoughnessGrinder.GrindPointName);
            gp.transform.SetParent(w.transform, false);
            gp.transform.localPosition = new Vector3(0f, 0f, d.second * 0.5f);
            w.transform.SetParent(root.transform, false);
        }
        // the grinder sets itself up on its first frame and then waits, off, for the grinding button
        root.AddComponent<TrackRoughnessGrinder>();
        return root;
    }

    // ------------------------------------------------------------------ diesel multiple unit

    /// <summary>The diesel unit's cars: their own body, bogie and door textures (the doors by the "dr1" rule).</summary>
    static readonly TrainModels.Dress DmuDress = new("dr1_golovnoi", "dr1_telejka", "", new[]
    {
        Scheme.Of(0xa8322a, 0xe0d6b8, 0x6a6c70, 0x2a1e1c, 0xe8c21a), Scheme.Of(0x2a5a7a, 0xe8e8e8, 0x6a6c70, 0x1c2630, 0xe8c21a),
        Scheme.Of(0x3a6a3a, 0xe0d070, 0x6a6c70, 0x1e2a1e, 0xe8c21a), Scheme.Of(0xd9d6cc, 0x2a4a8a, 0x6a6c70, 0x303236, 0x2a4a8a),
    }, new Color(0.16f, 0.16f, 0.17f, 1f));

    static GameObject DmuUnit()
    {
        var root = new GameObject(Dmu);
        var mt = Diesel(root, 12000f);
        mt.max_speed = 50f;
        mt.allow_door_open = true;
        mt.door_open_ampl = 0.65f;
        mt.engine_sound = "diesel_engine";
        mt.svistok_sound = "diesel_whistle";
        mt.tifon_sound = "diesel_horn";
        for (int i = 0; i < 2; i++)
        {
            // The two cars have the same body and differ in name, wagonType and the end of the
            // cab: the second is built with cabRear, so the unit has a cab at each outer end.
            var w = TrainTemplates.BuildVehicle(Dmu + (i == 0 ? "_head_a" : "_head_b"), DmuCar, TrainTemplates.BodyStyle.EmuHead, pantograph: false, doors: 4, lights: true,
                dress: DmuDress, cabRear: i == 1, exhaust: 1);
            var tc = w.GetComponent<TrainCollisionMain>();
            tc.train_force_not_breakable = true;
            tc.power = 1200f;
            tc.trainType = 2;
            tc.wagonType = i == 0 ? 5 : 6;
            w.transform.SetParent(root.transform, false);
        }
        return root;
    }
}
