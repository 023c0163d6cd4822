using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// "camera-shot orbit|chase|top [--level NAME] [--start P] [--go-frames N] [--frames N] [--screenshot path.png]":
/// opens the window on a level's track with the driving HUD and a four-car electric unit, drives it off by a
/// scripted touch on the throttle and shows it through the train camera in the chosen view, with the
/// uncoupling marker shown.
/// </summary>
public sealed class CameraShotCommand : ICommand
{
    public string Name => "camera-shot";
    public string Usage => "camera-shot orbit|chase|top [--level NAME] [--start P] [--go-frames N] [--frames N] [--screenshot path.png]   the train camera over a driven four-car unit";

    public int Run(string[] args)
    {
        int mode = args.Length > 0 ? Array.IndexOf(new[] { "orbit", "chase", "top" }, args[0]) : -1;
        if (mode < 0) { Console.Error.WriteLine("usage: " + Usage); return 2; }
        string level = "level_1";
        int start = 20, goFrames = 150;
        var rest = new List<string>();
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--level" && i + 1 < args.Length) level = args[++i];
            else if (args[i] == "--start" && i + 1 < args.Length && int.TryParse(args[i + 1], out var s)) { start = s; i++; }
            else if (args[i] == "--go-frames" && i + 1 < args.Length && int.TryParse(args[i + 1], out var g)) { goFrames = g; i++; }
            else rest.Add(args[i]);
        }
        WindowOptions o;
        try { o = WindowOptions.Parse(rest.ToArray()); }
        catch (ArgumentException ex) { Console.Error.WriteLine(ex.Message); return 2; }
        try
        {
            return GameWindow.Run(o, () =>
            {
                ExecutionOrder.Declare(typeof(CameraShotDriver), -3000);   // the scripted finger moves before input is read
                InterfaceTemplate.Register();
                TrainTemplates.Register();
                SceneManager.Register("camera_shot", _ => Build(level, start, goFrames, mode));
                Engine.LoadSceneNow("camera_shot");
            });
        }
        catch (Exception ex) { Console.Error.WriteLine(ex); return 1; }
    }

    static void Build(string level, int start, int goFrames, int mode)
    {
        LocalDictionary.CurrentLanguage = "English";
        RenderSettings.ambientLight = new Color(0.45f, 0.47f, 0.52f);
        var og = new GameObject("objects").AddComponent<ObjectsGenerator>();
        og.Level_name = level;
        og.Main_train_start_point = start;
        og.gameObject.AddComponent<DisableFarObjects>();
        new GameObject("path").AddComponent<PathAnalizer>();
        new GameObject("AudioManager").AddComponent<AudioManager>();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor; camera.backgroundColor = new Color(0.58f, 0.7f, 0.82f);
        camera.cullingMask = ~(1 << InterfaceTemplate.UiLayer | 1 << TrainTemplates.MinimapLayer);
        var cc = cam.AddComponent<CameraControl>();
        cc.cameracur = mode;
        var sun = new GameObject("Directional Light").AddComponent<Light>();
        sun.type = LightType.Directional; sun.intensity = 1f;
        sun.transform.eulerAngles = new Vector3(50, -30, 0);

        var train = Engine.Instantiate(TrainTemplates.EMU4);
        train.name = "train";
        var mt = train.GetComponent<MainTrain>();
        mt.base_train = true;
        train.GetComponent<FreeTrain>().base_train = true;
        mt.train_id = 1;
        mt.start_cur = start;
        mt.start_increment = 1;
        og.maintrain = mt;
        new GameObject("CameraShot").AddComponent<CameraShotDriver>().goFrames = goFrames;
    }
}

/// <summary>Lays the ground and the rails of the level's track and holds the throttle by a scripted touch.</summary>
public sealed class CameraShotDriver : Component
{
    public int goFrames;
    int frame;
    Vector2 goAt;

    public override void Start()
    {
        var rail = new Material(Shader.Find("Standard")) { color = new Color(0.35f, 0.3f, 0.27f) };
        var ground = new GameObject("ground");
        ground.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Plane(20000, 20000, 4);
        ground.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Standard")) { color = new Color(0.42f, 0.55f, 0.34f) };
        ground.transform.position = new Vector3(0, -0.3f, 0);
        var pa = PathAnalizer.PA;
        if (!pa) return;
        for (int i = 0; i < pa.points.Length; i++)
        {
            int n = pa.next_point[i];
            if (n < 0) continue;
            var d = pa.points[n] - pa.points[i];
            if (d.sqrMagnitude < 0.01f) continue;
            var g = new GameObject("rail_" + i);
            g.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(new Vector3(2.4f, 0.25f, d.magnitude));
            g.AddComponent<MeshRenderer>().sharedMaterial = rail;
            g.transform.position = (pa.points[i] + pa.points[n]) * 0.5f;
            g.transform.rotation = Quaternion.LookRotation(d);
        }
    }

    public override void Update()
    {
        frame++;
        var c = controls.CTRL;
        if (frame == 1 && c && c.canvas && c.camera)
        {
            var t = c.canvas.transform.FindDeep("Image_GO");
            if (t) { var p = c.camera.WorldToScreenPoint(t.position); goAt = new Vector2(p.x, p.y); }
        }
        if (frame == 2)
        {
            InputFeed.Press(goAt);
            var marker = Engine.AllObjects(true).FirstOrDefault(g => g.name == "disconnect_indicator");
            if (marker) marker.SetActive(true);           // shown as the controller shows it while uncoupling is offered
        }
        else if (frame > 2 && frame < 2 + goFrames) InputFeed.MoveMouse(goAt);
        else if (frame == 2 + goFrames) InputFeed.Release(goAt);
    }
}
