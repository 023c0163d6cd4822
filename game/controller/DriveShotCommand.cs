/*
 * Plays a short scripted drive on one level so that the driving HUD can be seen or photographed.
 * Run splits the command line, sends what it does not know to the window options, and registers a
 * scene whose builder is Build. Build sets up the level objects, camera, light and locomotive,
 * then adds a DriveShotDriver that carries the frame count and panel choice. From there the driver
 * works per frame: Start draws ground and track, Update feeds touches to the HUD buttons on fixed
 * frames, and LateUpdate places the camera behind the train.
 */
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// "drive-shot [--level NAME] [--start P] [--go-frames N] [--open pause|minimap|log] [--frames N] [--screenshot path.png] [--size WxH]":
/// opens the window on a level's track with the driving HUD and the electric locomotive, holds the
/// throttle button down by a scripted touch for the given frames (then the brake), and shows the result.
/// </summary>
public sealed class DriveShotCommand : ICommand
{
    public string Name => "drive-shot";
    public string Usage => "drive-shot [--level NAME] [--start P] [--go-frames N] [--open pause|minimap|log] [--frames N] [--screenshot path.png]   drive a locomotive with the HUD";

    /// <summary>
    /// Returns 2 when the window options are rejected, 1 when the run throws, and otherwise the
    /// window's own result.
    /// </summary>
    public int Run(string[] args)
    {
        string level = "level_1";
        int start = 20, goFrames = 90;
        string open = "";
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            // An option is taken only when its value is present and, for numbers, parses. With
            // "--start abc" both words fall through to rest, so WindowOptions.Parse gets to judge
            // them; --frames, --screenshot and --size travel the same way.
            if (args[i] == "--level" && i + 1 < args.Length) level = args[++i];
            else if (args[i] == "--start" && i + 1 < args.Length && int.TryParse(args[i + 1], out var s)) { start = s; i++; }
            else if (args[i] == "--go-frames" && i + 1 < args.Length && int.TryParse(args[i + 1], out var g)) { goFrames = g; i++; }
            else if (args[i] == "--open" && i + 1 < args.Length) open = args[++i];
            else rest.Add(args[i]);
        }
        WindowOptions o;
        try { o = WindowOptions.Parse(rest.ToArray()); }
        catch (ArgumentException ex) { Console.Error.WriteLine(ex.Message); return 2; }
        try
        {
            return GameWindow.Run(o, () =>
            {
                // the scripted finger moves before anything reads this frame's input
                ExecutionOrder.Declare(typeof(DriveShotDriver), -3000);
                // Templates must be registered before the scene loads, because Build instantiates
                // TrainTemplates.ElectricLoco.
                InterfaceTemplate.Register();
                TrainTemplates.Register();
                SceneManager.Register("drive_shot", _ => Build(level, start, goFrames, open));
                Engine.LoadSceneNow("drive_shot");
            });
        }
        catch (Exception ex) { Console.Error.WriteLine(ex); return 1; }
    }

    static void Build(string level, int start, int goFrames, string open)
    {
        RenderSettings.ambientLight = new Color(0.45f, 0.47f, 0.52f);
        // Creation order does not set the wake order here: by ExecutionOrderTable PathAnalizer
        // (-1000) wakes ahead of ObjectsGenerator (-100), though it is added later.
        var og = new GameObject("objects").AddComponent<ObjectsGenerator>();
        og.Level_name = level;
        og.Main_train_start_point = start;
        new GameObject("path").AddComponent<PathAnalizer>();
        new GameObject("AudioManager").AddComponent<AudioManager>();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor; camera.backgroundColor = new Color(0.58f, 0.7f, 0.82f);
        // The mask is inverted, so this camera draws every layer except the HUD's and the
        // minimap's.
        camera.fieldOfView = 50; camera.farClipPlane = 3000; camera.cullingMask = ~(1 << InterfaceTemplate.UiLayer | 1 << TrainTemplates.MinimapLayer);
        var sun = new GameObject("Directional Light").AddComponent<Light>();
        sun.type = LightType.Directional; sun.intensity = 1f;
        sun.transform.eulerAngles = new Vector3(50, -30, 0);

        var train = Engine.Instantiate(TrainTemplates.ElectricLoco);
        train.name = "train";
        var mt = train.GetComponent<MainTrain>();
        mt.base_train = true;
        train.GetComponent<FreeTrain>().base_train = true;
        mt.train_id = 1;
        // Must be the same point as og.Main_train_start_point above, so the level builder and the
        // train agree on where the drive begins.
        mt.start_cur = start;
        mt.start_increment = 1;
        og.maintrain = mt;
        var d = new GameObject("DriveShot").AddComponent<DriveShotDriver>();
        d.goFrames = goFrames; d.open = open;
    }
}

/// <summary>Draws the track near the train, follows it with the camera and holds the throttle by a scripted touch.</summary>
public sealed class DriveShotDriver : Component
{
    public int goFrames;
    /// <summary>"pause", "minimap" or "log": opened once the drive is done.</summary>
    public string open = "";
    /// <summary>
    /// Counts Update calls; it is raised before use, so the first update sees 1.
    /// </summary>
    int frame;
    Vector2 goAt, stopAt;
    Material rail;

    public override void Start()
    {
        var pa = PathAnalizer.PA;
        rail = new Material(Shader.Find("Standard")) { color = new Color(0.35f, 0.3f, 0.27f) };
        var ground = new GameObject("ground");
        ground.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Plane(20000, 20000, 4);
        ground.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Standard")) { color = new Color(0.42f, 0.55f, 0.34f) };
        ground.transform.position = new Vector3(0, -0.3f, 0);
        // Without a path object only the ground is drawn.
        if (pa)
            for (int i = 0; i < pa.points.Length; i++)
            {
                int n = pa.next_point[i];
                // A negative index means the point has no successor, so no box starts there.
                if (n < 0) continue;
                var a = pa.points[i]; var b = pa.points[n];
                var d = b - a;
                // Skips pairs closer than 0.1 units, whose difference gives no dependable
                // direction for LookRotation.
                if (d.sqrMagnitude < 0.01f) continue;
                var g = new GameObject("rail_" + i);
                g.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(new Vector3(2.4f, 0.25f, d.magnitude));
                g.AddComponent<MeshRenderer>().sharedMaterial = rail;
                // The box's length runs along its z axis, so it sits at the midpoint and is turned
                // along d. Points at z 0 and z 10 give a box 10 long centred on z 5.
                g.transform.position = (a + b) * 0.5f;
                g.transform.rotation = Quaternion.LookRotation(d);
            }
    }

    /// <summary>
    /// Finds a HUD element by name under the canvas and projects it to screen pixels; gives zero
    /// when the controller, canvas, element or camera is absent.
    /// </summary>
    static Vector2 At(string name)
    {
        var c = controls.CTRL;
        var t = c && c.canvas ? c.canvas.transform.FindDeep(name) : null;
        if (!t || !c.camera) return Vector2.zero;
        var p = c.camera.WorldToScreenPoint(t.position);
        return new Vector2(p.x, p.y);
    }

    public override void Update()
    {
        frame++;
        // All steps are offsets from goFrames. With the default 90 the throttle is pressed on
        // frame 2 and released on 92, the brake is held from 94 to 124, and the panel opens on
        // 130.
        bool down = frame >= 2 && frame <= 2 + goFrames, braking = frame >= 4 + goFrames && frame <= 34 + goFrames;
        if (down) InputFeed.MoveMouse(goAt);
        if (braking) InputFeed.MoveMouse(stopAt);
        // Both buttons are located one frame before the first press, and the touches keep these
        // points even if the HUD moves later.
        if (frame == 1) { goAt = At("Image_GO"); stopAt = At("Image_STOP"); }
        if (frame == 2) InputFeed.Press(goAt);
        if (frame == 2 + goFrames) { InputFeed.Release(goAt); }
        if (frame == 4 + goFrames) InputFeed.Press(stopAt);
        if (frame == 34 + goFrames) InputFeed.Release(stopAt);
        var c = controls.CTRL;
        if (frame == 40 + goFrames && c)
        {
            // Runs on a single frame, since these calls may toggle; an empty or unknown name opens
            // nothing.
            if (open == "pause") c.Pause();
            else if (open == "minimap") c.minimap(false, false);
            else if (open == "log") c.messages();
        }
    }

    public override void LateUpdate()
    {
        var mt = controls.CTRL ? controls.CTRL.train : null;
        var cam = Camera.main;
        if (!mt || !cam || mt.wagon_pos == null || mt.wagon_pos.Length == 0) return;
        var head = mt.wagon_pos[0];
        // Direction of travel, taken from the first wagon's second point to its first.
        var dir = mt.wagon_pos.Length > 0 && mt.wagon_pos_2 != null ? (mt.wagon_pos[0] - mt.wagon_pos_2[0]) : Vector3.forward;
        // Coinciding points would leave no direction to normalize, so world forward stands in.
        if (dir.sqrMagnitude < 1e-6f) dir = Vector3.forward;
        dir = dir.normalized;
        // For a train heading along +z this puts the camera at head + (14, 12, -30), looking at a
        // point 10 ahead of the head.
        cam.transform.position = head - dir * 30f + new Vector3(0, 12f, 0) + Vector3.Cross(Vector3.up, dir) * 14f;
        cam.transform.LookAt(head + dir * 10f);
    }
}
