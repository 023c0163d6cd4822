using RailOps.Game;
using RailOps.Platform;
using RailOps.Tests.Network;

namespace RailOps.Tests.Controller;

/// <summary>
/// A level scene on the track-network fixture: "objects" (the level builder), "path" (the network,
/// which creates the HUD template "interface" with the controller), "AudioManager", "Main Camera"
/// looking down on a ground box, and the drivable train "train" of two wagons. Touches are scripted
/// through the input feed in screen pixels.
/// </summary>
public static class ControllerWorld
{
    /// <summary>The level builder's level-wide values without its build (the tests hold and release the clock themselves).</summary>
    public sealed class LevelValues : ObjectsGenerator
    {
        public override void Awake() { OG = this; finished = true; }
    }

    public const string Level = "ctrl_fixture";
    public const int TrainId = 7;
    public const float Dt = 0.02f;

    public static controls C => controls.CTRL;
    static readonly string SettingsFile = Path.Combine(Path.GetTempPath(), "railops-controller-" + Guid.NewGuid() + ".json");

    public static void Reset(int width = 1280, int height = 720, int difficulty = 0, Func<TrackBuilder> network = null)
    {
        Engine.Reset();
        ExecutionOrderTable.Redeclare();
        Resources.ClearOverrides();
        Screen.SetResolution(width, height, false);
        StoredSettings.FilePath = SettingsFile;
        StoredSettings.DeleteAll();
        StoredSettings.SetInt("Mission_Difficulty", difficulty);
        var t = (network ?? Fixture.Build)();
        Resources.SetText("terrain/" + Level + "_path", t.PathText());
        Resources.SetText("terrain/" + Level + "_stations", t.StationsText());
        Resources.SetText("targets/level_targets", "2:1:1:none");
        InterfaceTemplate.Register();
        TrainTemplatesOnce();
    }

    static void TrainTemplatesOnce() => TrainTemplates.Register();

    /// <summary>Builds and loads the level with the train's head at startPoint, then runs one frame.</summary>
    public static MainTrain Load(int startPoint = 30, int width = 1280, int height = 720, Action<Scene> extra = null, int difficulty = 0,
        Func<GameObject> hud = null, string scene = "level", Action before = null, Func<TrackBuilder> network = null)
    {
        Reset(width, height, difficulty, network);
        before?.Invoke();
        if (hud != null) Engine.RegisterTemplate(InterfaceTemplate.Name, hud);
        MainTrain mt = null;
        SceneManager.Register(scene, s =>
        {
            var og = new GameObject("objects").AddComponent<LevelValues>();
            og.Level_name = Level;
            og.Main_train_start_point = startPoint;
            new GameObject("path").AddComponent<PathAnalizer>();
            new GameObject("AudioManager").AddComponent<AudioManager>();
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.AddComponent<Camera>();
            cam.transform.position = new Vector3(300, 60, 0);
            cam.transform.eulerAngles = new Vector3(90, 0, 0);
            var ground = new GameObject("ground");
            ground.transform.position = new Vector3(300, -2, 0);
            ground.AddComponent<BoxCollider>().size = new Vector3(4000, 1, 4000);
            mt = BuildTrain(startPoint);
            extra?.Invoke(s);
        });
        Engine.LoadSceneNow(scene);
        ObjectsGenerator.OG.maintrain = mt;
        Frame();
        return mt;
    }

    static MainTrain BuildTrain(int startPoint)
    {
        var go = new GameObject("train") { tag = "train" };
        var mt = go.AddComponent<MainTrain>();
        var ft = go.AddComponent<FreeTrain>();
        mt.train_id = TrainId;
        mt.base_train = ft.base_train = true;
        mt.start_cur = ft.start_cur = startPoint;
        mt.start_increment = 1;
        ft.increment = 1;
        ft.start_speed = 0f;
        for (int i = 0; i < 2; i++) Wagon(i == 0 ? "loco" : "vagon_kritii").transform.SetParent(go.transform, false);
        return mt;
    }

    /// <summary>An idle train of n cars with its head at the point and offset given, running +1.</summary>
    public static FreeTrain Idle(string name, int start, float offset, int n, int id)
    {
        var go = new GameObject(name) { tag = "train" };
        var ft = go.AddComponent<FreeTrain>();
        ft.train_id = id;
        ft.start_cur = start;
        ft.start_speed = offset;
        ft.allow_random_wagon_reverse = false;
        for (int i = 0; i < n; i++) Wagon("vagon_kritii").transform.SetParent(go.transform, false);
        return ft;
    }

    /// <summary>A wagon of the scene's trains: 14 long (overhangs 2, bogies 10 apart), its body box reaching a metre past its rear.</summary>
    public static GameObject Wagon(string name)
    {
        var w = new GameObject(name) { tag = "wagon" };
        var rb = w.AddComponent<Rigidbody>();
        rb.mass = TrainTemplates.BodyMass;
        rb.useGravity = false;
        var box = w.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, 2f, 6f);
        box.size = new Vector3(3f, 4f, 14f);
        var tc = w.AddComponent<TrainCollisionMain>();
        tc.first_axis = 2f; tc.second_axis = 10f; tc.third_axis = 2f; tc.mass = 40000f;
        new GameObject("body").transform.SetParent(w.transform, false);
        return w;
    }

    public static void Frame(float dt = Dt) => Engine.Step(dt);

    /// <summary>A turntable that takes turn requests without a level of its own: four alignments, the
    /// bridge at the first; its start finds no turntable text here, so it is marked started by hand,
    /// and a turn is marked under way, so that a request moves only the target alignment.</summary>
    public static rotation_switch BareTurntable()
    {
        var rs = new GameObject("rotation_switch").AddComponent<rotation_switch>();
        Frame();
        LevelLoadFailure.Clear();
        rs.enabled = true;
        typeof(rotation_switch).GetField("started", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(rs, true);
        rs.angles.AddRange(new[] { 0f, 90f, 180f, 270f });
        rs.Rotate_To_Next_Line_running = true;
        return rs;
    }
    public static void Frames(int n, float dt = Dt) { for (int i = 0; i < n; i++) Engine.Step(dt); }

    /// <summary>The screen pixel at the centre of a HUD object, as the HUD camera sees it.</summary>
    public static Vector2 ScreenOf(string name)
    {
        var g = GameObject.Find(name) ?? C.canvas.transform.FindDeep(name)?.gameObject;
        Assert.True(g, name + " is not in the HUD");
        var cam = C.camera;
        var p = cam.WorldToScreenPoint(g.transform.position);
        return new Vector2(p.x, p.y);
    }

    /// <summary>Puts finger 0 down on a HUD object and runs the frame.</summary>
    public static void Press(string name) { InputFeed.Press(ScreenOf(name)); Frame(); }
    public static void Release(string name) { InputFeed.Release(ScreenOf(name)); Frame(); }
    public static void PressAt(Vector2 p) { InputFeed.Press(p); Frame(); }
    public static void ReleaseAt(Vector2 p) { InputFeed.Release(p); Frame(); }
}
