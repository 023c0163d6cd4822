using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Trains;

/// <summary>A wagon for a test consist: name, axle distances and mass.</summary>
public readonly record struct WagonSpec(string name, float first, float second, float third, float mass = 40000f)
{
    public static WagonSpec Loco => new("loco", 2.5f, 12f, 2.5f, 90000f);
    public static WagonSpec Car => new("vagon_kritii", 2f, 10f, 2f, 40000f);
}

/// <summary>
/// The level scene of the train tests: "objects" with the level builder, "path" with the network
/// on the fixture level, "Interface Camera" with the controller, "AudioManager", the banner, the
/// crash effects, and a drivable train named "train" with its idle mirror, made of the given wagons.
/// </summary>
public static class TrainWorld
{
    public const int TrainId = 7;

    /// <summary>The level the next scene loads (the fixture unless a test asks for another).</summary>
    static string Level = TrackFixture.Level;

    public static void Reset()
    {
        Engine.Reset();
        ExecutionOrderTable.Redeclare();
        Resources.SetText("terrain/" + TrackFixture.Level + "_path", TrackFixture.Path());
        Resources.SetText("terrain/" + TrackFixture.Level + "_stations", TrackFixture.Stations());
        Time.timeScale = 1f;
        TrainTemplates.Register();
    }

    public static GameObject MakeWagon(WagonSpec w)
    {
        var go = new GameObject(w.name);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = TrainTemplates.BodyMass;
        rb.useGravity = false;
        var box = go.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, 2f, (w.second + w.third - w.first) * 0.5f);
        box.size = new Vector3(3f, 4f, w.first + w.second + w.third);
        var tc = go.AddComponent<TrainCollisionMain>();
        tc.first_axis = w.first;
        tc.second_axis = w.second;
        tc.third_axis = w.third;
        tc.mass = w.mass;
        new GameObject("body").transform.SetParent(go.transform, false);
        return go;
    }

    /// <summary>Builds and loads the scene, then runs one frame so that everything has started.</summary>
    public static MainTrain Load(int startPoint, IEnumerable<WagonSpec> wagons, Action<MainTrain> setup = null,
        Action<Scene> extra = null, bool realistic = false, float derailMult = 1f, string level = TrackFixture.Level)
    {
        Reset();
        Level = level;
        MainTrain mt = null;
        SceneManager.Register("trains_test", scene =>
        {
            BuildManagers(realistic, derailMult, startPoint);
            mt = BuildTrain("train", wagons, startPoint, true);
            setup?.Invoke(mt);
            extra?.Invoke(scene);
        });
        Engine.LoadSceneNow("trains_test");
        ObjectsGenerator.OG.maintrain = mt;
        Engine.Step(Time.fixedDeltaTime);
        return mt;
    }

    /// <summary>Loads the scene with the level's train made from a registered template.</summary>
    public static MainTrain LoadTemplate(string template, int startPoint, Action<Scene> extra = null)
    {
        Reset();
        Level = TrackFixture.Level;
        MainTrain mt = null;
        SceneManager.Register("trains_test", scene =>
        {
            BuildManagers(false, 1f, startPoint);
            var go = Engine.Instantiate(template);
            go.name = "train";
            mt = go.GetComponent<MainTrain>();
            mt.base_train = true;
            go.GetComponent<FreeTrain>().base_train = true;
            mt.train_id = TrainId;
            mt.start_cur = startPoint;
            mt.start_increment = 1;
            extra?.Invoke(scene);
        });
        Engine.LoadSceneNow("trains_test");
        ObjectsGenerator.OG.maintrain = mt;
        Engine.Step(Time.fixedDeltaTime);
        return mt;
    }

    static readonly string SettingsFile = Path.Combine(Path.GetTempPath(), "railops-trains-" + Guid.NewGuid() + ".json");
    /// <summary>The level builder's level-wide values without its build (no clock stop, no scenery).</summary>
    public sealed class LevelValues : ObjectsGenerator
    {
        public override void Awake() { OG = this; }
    }

    public static void BuildManagers(bool realistic, float derailMult, int startPoint)
    {
        var objects = new GameObject("objects").AddComponent<LevelValues>();
        objects.Level_name = Level;
        objects.derail_mult = derailMult;
        objects.Main_train_start_point = startPoint;
        new GameObject("path").AddComponent<PathAnalizer>();
        // the controller reads its options from the stored settings when it wakes
        StoredSettings.FilePath = SettingsFile;
        StoredSettings.SetInt("Realistic_Mode", realistic ? 1 : 0);
        var ctrl = new GameObject("Interface Camera").AddComponent<controls>();
        ctrl.realistic_mode_value = realistic;
        new GameObject("AudioManager").AddComponent<AudioManager>();
        new GameObject("ScreenMessages").AddComponent<ScreenMessages>();
        EffectTemplates.BuildCrashPool();
    }

    /// <summary>Gives the controller a speed-limit sign (hidden, as the HUD starts it) and its number.</summary>
    public static CanvasGroup SpeedLimitSign()
    {
        var sign = new GameObject("Image_SPEED_LIMIT").AddComponent<CanvasGroup>();
        controls.CTRL.speed_limit = sign;
        controls.CTRL.speed_limit_text = new GameObject("Text_SPEED_LIMIT_TEXT").AddComponent<Text>();
        sign.gameObject.SetActive(false);
        return sign;
    }

    public static MainTrain BuildTrain(string name, IEnumerable<WagonSpec> wagons, int startPoint, bool baseTrain, int id = TrainId)
    {
        var go = new GameObject(name);
        var mt = go.AddComponent<MainTrain>();
        var ft = go.AddComponent<FreeTrain>();
        mt.train_id = id;
        mt.base_train = baseTrain;
        ft.base_train = baseTrain;
        mt.start_cur = startPoint;
        mt.start_increment = 1;
        ft.start_cur = startPoint;
        ft.increment = 1;
        ft.start_speed = 0f;
        foreach (var w in wagons) MakeWagon(w).transform.SetParent(go.transform, false);
        return mt;
    }

    /// <summary>The distance from a position to a polyline.</summary>
    public static float DistToPolyline(Vector3 p, List<Vector3> l)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < l.Count; i++)
        {
            var ab = l[i + 1] - l[i];
            float t = ab.sqrMagnitude > 0 ? Mathf.Clamp01(Vector3.Dot(p - l[i], ab) / ab.sqrMagnitude) : 0f;
            best = MathF.Min(best, (l[i] + ab * t - p).magnitude);
        }
        return best;
    }

    /// <summary>Runs n frames of one fixed step each.</summary>
    public static void Steps(int n) => Engine.Run(n, Time.fixedDeltaTime);

    public static IEnumerable<WagonSpec> Repeat(WagonSpec w, int n) => Enumerable.Repeat(w, n);
}
