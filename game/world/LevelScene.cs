using System.Globalization;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The level scenes: "level_1" and the like. A scene holds the network "path", the builder
/// "objects" with its (disabled) tile streamer, the train camera "Main Camera", the sound service
/// "AudioManager" with its sources, the sun "Directional Light", the obstacle holder "tupiki" and the
/// progress panel; the network creates the HUD from "interface" while it wakes. The engine wakes
/// them network first, the controller inside it, the builder last of the managers.
/// </summary>
public static class LevelScene
{
    public static readonly string[] Levels = { "level_1", "level_2" };

    /// <summary>Registers every level scene in the build list (once per engine).</summary>
    public static void RegisterAll()
    {
        foreach (var l in Levels)
        {
            var level = l;
            if (!SceneManager.IsRegistered(level)) SceneManager.Register(level, _ => Build(level), "levels/" + level);
        }
    }

    /// <summary>Registers the templates the level needs: trains, scenery, its terrain tiles.</summary>
    public static void RegisterTemplates(string level)
    {
        TrainTemplates.Register();
        FreeTrainTemplates.Register();
        DummyTrainTemplates.Register();
        InterfaceTemplate.Register();
        WorldTemplates.Register();
        WorldTemplates.RegisterLevel(level);
        RoadTemplates.Register();
        VehicleTemplates.Register();
        YardTemplates.Register();
        YardTemplates.RegisterLevel(level);
        MinimapScheme.Register(level);
        TrackConditionTemplates.Register();
    }

    public static void Build(string level)
    {
        LevelLoadFailure.Clear();
        RegisterTemplates(level);
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = Sky.Horizon;
        RenderSettings.fogStartDistance = 150;
        RenderSettings.fogEndDistance = 580;
        RenderSettings.ambientLight = new Color(0.45f, 0.48f, 0.55f);

        // the network (reads the level name from "objects" when it wakes)
        var network = new GameObject("path").AddComponent<PathAnalizer>();

        var objects = new GameObject("objects");
        var og = objects.AddComponent<ObjectsGenerator>();
        og.Level_name = level;
        og.Main_train_start_shift = 0;
        og.material_for_objects_under_ground = WorldTemplates.MakeMaterial("material/objects_tex_per_object");
        og.material_for_metro_over_ground = WorldTemplates.MakeMaterial("material/objects_tex_per_object_metro");
        SceneStart(level, og);
        objects.AddComponent<DisableFarObjects>().enabled = false;
        IdleTrains(level);

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Sky.Horizon;
        camera.fieldOfView = 55f;
        camera.nearClipPlane = 1f;
        camera.farClipPlane = 600f;
        // the HUD has its own camera; the wagons' minimap cubes enclose them and are for the minimap alone
        camera.cullingMask = ~(1 << InterfaceTemplate.UiLayer | 1 << TrainTemplates.MinimapLayer);
        cam.AddComponent<AudioListener>();
        cam.AddComponent<CameraControl>();
        cam.AddComponent<Sky>();

        var am = new GameObject("AudioManager");
        am.AddComponent<AudioManager>();
        var ps = new GameObject("Positional_sound_0");
        ps.transform.SetParent(am.transform, false);
        var mts = new GameObject("Main_train_sound");
        mts.transform.SetParent(am.transform, false);
        mts.AddComponent<Main_train_sound_position>();

        var sun = new GameObject("Directional Light");
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.color = new Color(1f, 0.96f, 0.88f);
        light.intensity = 0.95f;
        light.shadows = LightShadows.Soft;
        light.shadowStrength = 0.7f;
        sun.transform.eulerAngles = new Vector3(48f, -35f, 0f);
        // the windows and lamps that the time of day lights
        new GameObject(LevelTimeOfDayMaterials.ObjectName).AddComponent<LevelTimeOfDayMaterials>().materials = WorldTemplates.TimeOfDayMaterials();

        Hump(level);

        var tupiki = new GameObject("tupiki");
        TrafficLayout.AddToScene(level, network, tupiki);
        // the traffic watchdog (also on a level without computer trains: it gives back a rerailed train's old track)
        new GameObject("TrainChecker").AddComponent<TrainChecker>();
        EffectTemplates.BuildCrashPool();
        EffectTemplates.BuildGenerator();
        Roads(level);
        ProgressPanel();
    }

    /// <summary>
    /// The train and start point a level has by itself (the controller replaces them in free play):
    /// the electric unit at the first start line of the level's first free-play file.
    /// </summary>
    static void SceneStart(string level, ObjectsGenerator og)
    {
        og.Main_train_name = TrainTemplates.EMU4;
        var text = Resources.LoadText("Freeplay/" + level + "_passenger")?.text;
        var first = text == null ? null : LevelFiles.Lines(text).FirstOrDefault();
        if (first == null) return;
        var f = first.Split(':');
        if (f.Length < 2) return;
        var pts = new List<int>();
        for (int i = 0; i < f.Length - 1; i++) if (int.TryParse(f[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var p)) pts.Add(p);
        if (pts.Count == 0) return;
        og.Main_train_start_points = pts.ToArray();
        og.Main_train_start_point = pts[0];
        if (int.TryParse(f[^1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var dir)) og.Main_train_start_increment = dir;
    }

    /// <summary>The last field of an idle consist whose wagons stay together.</summary>
    public const string WholeIdleTrain = "whole";

    /// <summary>
    /// The level's idle consists from its list "terrain/LEVEL_freetrains": one line each with the
    /// name, start point, direction, offset, id and the wagon kinds with their counts, then "whole" for
    /// a consist whose wagons stay together (only free uncoupling splits it). They wake now, after the
    /// builder, and stand on their tracks from the level's start.
    /// </summary>
    public static List<FreeTrain> IdleTrains(string level)
    {
        var made = new List<FreeTrain>();
        var text = Resources.LoadText("terrain/" + level + "_freetrains")?.text;
        if (text == null) return made;
        int n = 0;
        foreach (var line in LevelFiles.Lines(text))
        {
            n++;
            if (line.Trim().Length == 0) continue;
            var f = line.Split(':');
            bool whole = f.Length > 0 && f[^1].Trim() == WholeIdleTrain;
            if (whole) f = f[..^1];
            int I(int k) => int.Parse(f[k], NumberStyles.Integer, CultureInfo.InvariantCulture);
            try
            {
                if (f.Length < 7 || (f.Length - 5) % 2 != 0) throw new FormatException("fields");
                var wagons = new List<(string, int)>();
                for (int k = 5; k + 1 < f.Length; k += 2) wagons.Add((f[k], I(k + 1)));
                var ft = FreeTrainTemplates.Create(f[0], wagons, I(1), I(2), float.Parse(f[3], NumberStyles.Float, CultureInfo.InvariantCulture), I(4));
                ft.force_unbrakable = whole;
                made.Add(ft);
            }
            catch (Exception e) when (e is FormatException or OverflowException or InvalidOperationException or ArgumentException)
            {
                // a bad line leaves that consist out; the level plays on without it
                Engine.Log($"terrain/{level}_freetrains line {n}: not an idle train ({e.Message})");
            }
        }
        return made;
    }

    /// <summary>
    /// A level with a hump (a retarder table "terrain/LEVEL_brakers") has the hump arrow, which the
    /// network finds when it wakes, and the sort-type control, which stands at the hump's target.
    /// </summary>
    static void Hump(string level)
    {
        if (Resources.LoadText("terrain/" + level + "_brakers") == null) return;
        YardTemplates.HumpArrow();
        new GameObject("SortTypeControl").AddComponent<SortTypeControl>().place_at_hump = true;
    }

    /// <summary>
    /// The road graph "roads" with its vehicle generator, on a level that has roads: the vehicle
    /// kinds and counts come from the level's "_cars" file (lines "kind:count").
    /// </summary>
    static void Roads(string level)
    {
        if (Resources.LoadText("terrain/" + level + "_roadpaths") == null) return;
        var go = new GameObject("roads");
        go.AddComponent<RoadPaths>();
        var gen = go.AddComponent<CarGenerator>();
        var kinds = new List<CarToGen>();
        foreach (var line in LevelFiles.Lines(Resources.LoadText("terrain/" + level + "_cars")?.text ?? ""))
        {
            var f = line.Split(':');
            if (f.Length != 2 || !int.TryParse(f[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) continue;
            var t = Resources.Load<GameObject>("prefab/" + f[0].Trim());
            if (t) kinds.Add(new CarToGen { obj = t, quantity = n });
        }
        gen.cars = kinds.ToArray();
    }

    static T Widget<T>(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size) where T : Component, new()
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin; rt.anchorMax = anchorMax; rt.pivot = new Vector2(0.5f, 0.5f); rt.sizeDelta = size; rt.anchoredPosition = pos;
        return go.AddComponent<T>();
    }

    /// <summary>"Panel_Progress" over the whole screen with the bar "Slider_Progress" that the builder fills.</summary>
    static void ProgressPanel()
    {
        var cgo = new GameObject("Canvas_Progress");
        var scaler = cgo.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1280, 720); scaler.matchWidthOrHeight = 1;
        var canvas = cgo.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = 100;
        var panel = Widget<Image>(cgo, "Panel_Progress", Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero);
        panel.color = new Color(0.1f, 0.13f, 0.17f, 1f);
        var title = Widget<Text>(panel.gameObject, "Text_Progress", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(800, 60));
        title.text = "RailOps"; title.fontSize = 40; title.alignment = TextAnchor.MiddleCenter; title.color = new Color(0.9f, 0.92f, 0.95f); title.raycastTarget = false;
        var track = Widget<Image>(panel.gameObject, "Slider_Progress", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(700, 18));
        track.color = new Color(0.28f, 0.3f, 0.34f);
        var fill = Widget<Image>(track.gameObject, "Fill", Vector2.zero, new Vector2(0, 1), Vector2.zero, Vector2.zero);
        fill.color = new Color(0.95f, 0.7f, 0.2f); fill.raycastTarget = false;
        fill.rectTransform.pivot = new Vector2(0, 0.5f);
        var slider = track.gameObject.AddComponent<Slider>();
        slider.fillRect = fill.rectTransform;
        slider.minValue = 0; slider.maxValue = 1;
        slider.interactable = false;
    }
}

/// <summary>
/// The sky: a dome round the camera from the fog colour at the horizon to blue overhead, kept just
/// inside the far plane; the fog ends just before it, so the ground fades into the horizon. The dome
/// and the cleared background follow the fog colour, so the sky darkens with the time of day; with
/// the weather on, the weather sets the fog's distances.
/// </summary>
public class Sky : Component
{
    public static readonly Color Horizon = new(0.74f, 0.8f, 0.86f), Zenith = new(0.36f, 0.55f, 0.8f);
    GameObject dome;
    Camera cam;
    Material mat;

    public override void Start()
    {
        cam = GetComponent<Camera>();
        dome = new GameObject("Sky_dome");
        var k = new MeshKit();
        const int seg = 24, rings = 6;
        for (int r = 0; r < rings; r++)
        {
            float a0 = r / (float)rings * MathF.PI / 2, a1 = (r + 1) / (float)rings * MathF.PI / 2;
            float e0 = a0 - 0.08f, e1 = a1 - 0.08f;
            var c0 = Color.Lerp(Horizon, Zenith, MathF.Pow(r / (float)rings, 0.7f));
            var c1 = Color.Lerp(Horizon, Zenith, MathF.Pow((r + 1) / (float)rings, 0.7f));
            for (int s = 0; s < seg; s++)
            {
                float b0 = s / (float)seg * MathF.PI * 2, b1 = (s + 1) / (float)seg * MathF.PI * 2;
                Vector3 P(float e, float b) => new(MathF.Cos(e) * MathF.Sin(b), MathF.Sin(e), MathF.Cos(e) * MathF.Cos(b));
                int i = k.v.Count;
                k.v.Add(P(e0, b0)); k.v.Add(P(e1, b0)); k.v.Add(P(e1, b1)); k.v.Add(P(e0, b1));
                for (int q = 0; q < 4; q++) { k.n.Add(Vector3.up); k.uv.Add(Vector2.zero); }
                k.col.Add(c0); k.col.Add(c1); k.col.Add(c1); k.col.Add(c0);
                // seen from inside
                k.t.Add(i); k.t.Add(i + 1); k.t.Add(i + 2); k.t.Add(i); k.t.Add(i + 2); k.t.Add(i + 3);
            }
        }
        dome.AddComponent<MeshFilter>().sharedMesh = k.Make("sky");
        var r2 = dome.AddComponent<MeshRenderer>();
        r2.sharedMaterial = mat = new Material(Shader.Find("UI/Default")) { name = "sky", color = Color.white };
        r2.castShadows = false;
        LateUpdate();
    }

    public override void LateUpdate()
    {
        if (!dome || !cam) return;
        float far = cam.farClipPlane;
        dome.transform.position = transform.position;
        dome.transform.localScale = Vector3.one * (far * 0.92f);
        var fog = RenderSettings.fogColor;
        cam.backgroundColor = fog;
        var tint = new Color(fog.r / Horizon.r, fog.g / Horizon.g, fog.b / Horizon.b, 1f);
        if (mat != null && mat.color != tint) mat.color = tint;
        if (controls.CTRL && controls.CTRL.sediment_mode_value == 1) return;
        RenderSettings.fogEndDistance = far * 0.9f;
        RenderSettings.fogStartDistance = far * 0.25f;
    }
}
