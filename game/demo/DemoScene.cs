/*
 * Builds a scene wholly in code and keeps it moving through two components. DemoScene.Register
 * hands SceneManager a callback to Build, which makes the cameras, meshes, effects and HUD in one
 * pass and leaves behind closures that tie the HUD to the scene: the slider writes the orbit's
 * speed, the button plays a sound and recolours a box. Layer 5 separates the two worlds: Widget
 * puts the HUD there, the interface camera draws that layer alone, and the main and map cameras
 * leave it out. DemoOrbit then moves the main camera after the frame's updates, and DemoFrameRate
 * measures and draws the frame rate.
 */
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// A small scene that shows the engine's presentation side: a camera orbiting a few boxes on a
/// plane under a directional light and fog, and a HUD with a button (which plays a click and
/// recolours a box), a slider (orbit speed) and texts in three scripts.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>
    /// Passes Build as a callback, so the scene's objects are made when the scene is loaded by
    /// name, not when it is registered.
    /// </summary>
    public static void Register() => SceneManager.Register(Name, _ => Build(), "demo/Demo");

    static Material Lit(Color c, string name, Texture tex = null) => new(Shader.Find("Standard")) { name = name, color = c, mainTexture = tex };

    static GameObject Solid(string name, Mesh mesh, Material m, Vector3 pos, Vector3 euler = default)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = m;
        go.transform.position = pos; go.transform.eulerAngles = euler;
        return go;
    }

    /// <summary>
    /// Squares are 8 texels wide, chosen by the parity of the square's column plus row: (8, 0)
    /// gives 1 and takes b, (8, 8) gives 2 and takes a. Point filtering keeps their edges hard.
    /// </summary>
    static Texture2D Checker(int n, Color a, Color b)
    {
        var t = new Texture2D(n, n) { name = "checker", filterMode = FilterMode.Point };
        for (int y = 0; y < n; y++) for (int x = 0; x < n; x++) t.SetPixel(x, y, ((x / 8 + y / 8) & 1) == 0 ? a : b);
        t.Apply();
        return t;
    }

    public static void Build()
    {
        QualitySettings.antiAliasing = 4;
        RenderSettings.ambientLight = new Color(0.35f, 0.38f, 0.45f);
        RenderSettings.fog = true; RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = new Color(0.62f, 0.7f, 0.78f); RenderSettings.fogStartDistance = 25; RenderSettings.fogEndDistance = 90;

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        // The background matches the fog colour, so distant ground fades into it with no visible
        // edge.
        camera.clearFlags = CameraClearFlags.SolidColor; camera.backgroundColor = RenderSettings.fogColor;
        camera.fieldOfView = 55; camera.farClipPlane = 300;
        // Leaves out layer 5, the HUD's layer, which the interface camera draws on its own.
        camera.cullingMask = ~(1 << 5);
        cam.AddComponent<AudioListener>();
        var orbit = cam.AddComponent<DemoOrbit>();

        var sun = new GameObject("Directional Light");
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional; light.color = new Color(1f, 0.96f, 0.88f); light.intensity = 0.9f;
        sun.transform.eulerAngles = new Vector3(50, -35, 0);

        Solid("Ground", MeshBuilder.Plane(120, 120, 4), Lit(Color.white, "ground", Checker(64, new Color(0.45f, 0.58f, 0.36f), new Color(0.4f, 0.52f, 0.32f))), Vector3.zero)
            .GetComponent<MeshRenderer>().sharedMaterial.mainTextureScale = new Vector2(8, 8);
        // The y of a box is half its height (3 high at 1.5, 5 high at 2.5), which rests a mesh
        // centred on its origin on the ground at 0. Change size and position together.
        var red = Solid("Box red", MeshBuilder.Box(new Vector3(3, 3, 3)), Lit(new Color(0.85f, 0.2f, 0.15f), "red"), new Vector3(0, 1.5f, 0), new Vector3(0, 20, 0));
        Solid("Box blue", MeshBuilder.Box(new Vector3(2, 5, 2)), Lit(new Color(0.2f, 0.35f, 0.85f), "blue"), new Vector3(6, 2.5f, 3));
        Solid("Box yellow", MeshBuilder.Box(new Vector3(4, 1.5f, 2)), Lit(new Color(0.95f, 0.8f, 0.2f), "yellow"), new Vector3(-6, 0.75f, -2), new Vector3(0, -30, 0));
        Solid("Box white", MeshBuilder.Box(new Vector3(1.5f, 1.5f, 1.5f)), Lit(new Color(0.9f, 0.9f, 0.9f), "white"), new Vector3(-2, 0.75f, 7));
        Solid("Tank", MeshBuilder.Cylinder(1.2f, 3, 24), Lit(new Color(0.3f, 0.3f, 0.32f), "tank"), new Vector3(3, 1.5f, -7));
        // a rail bent round the boxes: a profile swept along a polyline
        var rail = new List<Vector3>();
        // 41 points over three quarters of a circle of radius 12, from (12, 0.1, 0) round to (0,
        // 0.1, -12). The float divisor matters: whole-number division would put the first 40
        // points in one place.
        for (int i = 0; i <= 40; i++) { float a = i / 40f * MathF.PI * 1.5f; rail.Add(new Vector3(MathF.Cos(a) * 12, 0.1f, MathF.Sin(a) * 12)); }
        var profile = new[] { new Vector2(-0.4f, 0), new Vector2(-0.4f, 0.2f), new Vector2(0.4f, 0.2f), new Vector2(0.4f, 0) };
        Solid("Rail", MeshBuilder.Extrude(profile, rail, true), Lit(new Color(0.5f, 0.45f, 0.4f), "rail"), Vector3.zero);

        // smoke from the tank, a tinted line over the rail, and a lamp sprite that always faces the camera
        var smoke = new GameObject("Smoke");
        // Turning -90 degrees about x points the emitter's forward axis straight up, the opposite
        // of the map camera's 90, which looks down.
        smoke.transform.position = new Vector3(3, 3.2f, -7); smoke.transform.eulerAngles = new Vector3(-90, 0, 0);
        var ps = smoke.AddComponent<ParticleSystem>();
        ps.main.startLifetime = 3; ps.main.startSpeed = 1.5f; ps.main.startSize = 1.2f; ps.main.startColor = new Color(0.8f, 0.8f, 0.8f, 0.6f);
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World; ps.emission.rateOverTime = 12; ps.shape.angle = 12;
        var puff = new Material("Particles/Alpha Blended") { name = "smoke", mainTexture = Soft(32) };
        smoke.AddComponent<ParticleSystemRenderer>().sharedMaterial = puff;
        // Runs the system 3 s ahead, the same as a particle's lifetime, so a full column of about
        // 12 x 3 = 36 puffs is there from the first frame, even in a one-frame screenshot.
        ps.Simulate(3f, true, true); ps.Play();

        var lineGo = new GameObject("Route line");
        var line = lineGo.AddComponent<LineRenderer>();
        line.positionCount = rail.Count;
        // Reuses the rail's points, lifted by 0.6 so that the line floats clear of the rail's 0.2
        // high profile.
        for (int i = 0; i < rail.Count; i++) line.SetPosition(i, rail[i] + new Vector3(0, 0.6f, 0));
        line.widthMultiplier = 0.5f;
        var lineMat = new Material("RailOps/Line") { name = "route" };
        lineMat.SetColor("_TintColor", new Color(1f, 0.55f, 0.1f, 0.45f));
        line.sharedMaterial = lineMat;

        var lamp = new GameObject("Lamp");
        lamp.transform.position = new Vector3(-9, 4, 6);
        var sr = lamp.AddComponent<SpriteRenderer>();
        var lampTex = Soft(64, new Color(0.2f, 1f, 0.3f));
        // 64 pixels at 32 pixels per unit make a sprite 2 units across, pivoted on its centre.
        sr.sprite = Sprite.Create(lampTex, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 32);
        sr.billboard = true;

        // a top-down map drawn into a texture every frame and shown on the HUD
        var mapTex = new RenderTexture(256, 256, 16) { name = "minimap" };
        var mapCam = new GameObject("Minimapcamera").AddComponent<Camera>();
        // An orthographic size of 16 is half the view's height, so the map spans 32 units and
        // holds the rail's radius of 12 with some margin. Depth -1 draws it before the interface
        // camera at 10, so the HUD shows the map of the same frame.
        mapCam.orthographic = true; mapCam.orthographicSize = 16; mapCam.farClipPlane = 200; mapCam.depth = -1;
        mapCam.clearFlags = CameraClearFlags.SolidColor; mapCam.backgroundColor = new Color(0.1f, 0.12f, 0.15f);
        mapCam.transform.position = new Vector3(0, 60, 0); mapCam.transform.eulerAngles = new Vector3(90, 0, 0);
        mapCam.targetTexture = mapTex; mapCam.cullingMask = ~(1 << 5);

        // the HUD: a camera canvas in front of the interface camera, far from the scene
        var hudCam = new GameObject("Interface Camera") { layer = 5 };
        hudCam.transform.position = new Vector3(0, -1000, 0);
        var hc = hudCam.AddComponent<Camera>();
        // Clearing nothing keeps the scene already drawn beneath the HUD. The canvas plane, 10
        // units away, has to stay between the clip planes at 0.3 and 30 or the HUD vanishes.
        hc.orthographic = true; hc.orthographicSize = 5; hc.depth = 10; hc.clearFlags = CameraClearFlags.Nothing; hc.cullingMask = 1 << 5; hc.nearClipPlane = 0.3f; hc.farClipPlane = 30;
        var cgo = new GameObject("Canvas") { layer = 5 };
        var scaler = cgo.AddComponent<CanvasScaler>();
        // A match of 1 scales by height alone: a window 1440 high doubles the widgets whatever its
        // width.
        scaler.referenceResolution = new Vector2(1280, 720); scaler.matchWidthOrHeight = 1;
        var canvas = cgo.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera; canvas.worldCamera = hc; canvas.planeDistance = 10;

        // Positions run from the anchor to the pivot with y upwards, so (24, -20) from the top
        // left corner means 24 in and 20 down.
        var title = Widget<Text>(cgo, "Title", new Vector2(0, 1), new Vector2(24, -20), new Vector2(700, 60), new Vector2(0, 1));
        title.text = "RailOps  ·  Поезд прибыл  ·  列车到站"; title.fontSize = 30; title.color = Color.white;

        var panel = Widget<Image>(cgo, "Panel", new Vector2(0, 0), new Vector2(24, 24), new Vector2(380, 150), new Vector2(0, 0));
        panel.color = new Color(0.08f, 0.1f, 0.14f, 0.72f);

        var button = Widget<Image>(panel.gameObject, "Button_Click", new Vector2(0, 1), new Vector2(20, -20), new Vector2(340, 50), new Vector2(0, 1));
        button.color = new Color(0.2f, 0.55f, 0.9f);
        var btn = button.gameObject.AddComponent<Button>();
        var label = Widget<Text>(button.gameObject, "Text", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(340, 50), new Vector2(0.5f, 0.5f));
        // The label covers the whole button, so it is kept out of hit tests and presses reach the
        // image that carries the Button.
        label.text = "Play a sound"; label.fontSize = 24; label.alignment = TextAnchor.MiddleCenter; label.raycastTarget = false;

        var track = Widget<Image>(panel.gameObject, "Slider_Speed", new Vector2(0, 0), new Vector2(20, 30), new Vector2(340, 16), new Vector2(0, 0));
        track.color = new Color(0.3f, 0.32f, 0.36f);
        var fill = Widget<Image>(track.gameObject, "Fill", Vector2.zero, Vector2.zero, Vector2.zero, new Vector2(0, 0.5f));
        fill.color = new Color(0.95f, 0.7f, 0.2f); fill.raycastTarget = false;
        // With a zero size the fill is exactly the span between its anchors, here the left half of
        // the track.
        fill.rectTransform.anchorMin = new Vector2(0, 0); fill.rectTransform.anchorMax = new Vector2(0.5f, 1);
        var handle = Widget<Image>(track.gameObject, "Handle", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(22, 30), new Vector2(0.5f, 0.5f));
        handle.raycastTarget = false;
        var slider = track.gameObject.AddComponent<Slider>();
        slider.fillRect = fill.rectTransform; slider.handleRect = handle.rectTransform;
        slider.minValue = 0; slider.maxValue = 60;
        var speedText = Widget<Text>(panel.gameObject, "Speed", new Vector2(0, 0), new Vector2(20, 52), new Vector2(340, 28), new Vector2(0, 0));
        speedText.fontSize = 18; speedText.raycastTarget = false;
        // The listener is added before the value is set, and the range before both: assigning 20
        // then fires it once, which fills in the text and the orbit speed. Set earlier, the label
        // would stay empty until the slider moved.
        slider.onValueChanged.AddListener(v => { orbit.degreesPerSecond = v; speedText.text = $"Orbit speed {v:F0}°/s"; });
        slider.value = 20;

        var click = MakeClick();
        var src = cam.AddComponent<AudioSource>(); src.playOnAwake = false;
        var redMat = red.GetComponent<MeshRenderer>();
        var tints = new[] { new Color(0.85f, 0.2f, 0.15f), new Color(0.2f, 0.75f, 0.3f), new Color(0.6f, 0.3f, 0.8f) };
        int clicks = 0;
        btn.onClick.AddListener(() =>
        {
            src.PlayOneShot(click, 0.8f);
            var block = new MaterialPropertyBlock();
            // redMat is the box's renderer, and the block overrides the colour there without
            // touching the material. The count goes up before it is used, so the first click shows
            // tints[1], the second tints[2], and the third returns to the starting red.
            block.SetColor("_Color", tints[++clicks % tints.Length]);
            redMat.SetPropertyBlock(block);
        });
        // Sits 56 down from the top right corner to leave room for the frame-rate label, which
        // takes pixels 12 to 36.
        var map = Widget<RawImage>(cgo, "Minimap", new Vector2(1, 1), new Vector2(-24, -56), new Vector2(220, 220), new Vector2(1, 1));
        map.texture = mapTex;
        cgo.AddComponent<DemoFrameRate>();
    }

    /// <summary>A round soft spot, white by default (smoke puffs, lamps).</summary>
    static Texture2D Soft(int n, Color? tint = null)
    {
        var c = tint ?? Color.white;
        // Clamping stops the filter from blending opposite edges of the spot into each other.
        var t = new Texture2D(n, n) { name = "soft", wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Maps texel centres to -1..1, so the spot is symmetrical: for n = 32, x = 0 gives
                // about -0.97 and x = 31 gives 0.97. Alpha falls from the centre to 0 at radius 1,
                // with the corners clamped to 0, and squaring it softens the rim: halfway out, 0.5
                // becomes 0.25.
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float a = Mathf.Clamp01(1 - MathF.Sqrt(dx * dx + dy * dy));
                t.SetPixel(x, y, new Color(c.r, c.g, c.b, a * a));
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Makes a HUD object on layer 5, without which the interface camera would not draw it. Both
    /// anchors are the same point, so size is the widget's real size and pos is the pivot's
    /// distance from that point; a caller that spreads the anchors afterwards, as for the slider's
    /// fill, changes what size means.
    /// </summary>
    static T Widget<T>(GameObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Vector2 pivot) where T : Component, new()
    {
        var go = new GameObject(name) { layer = 5 };
        go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = anchor; rt.pivot = pivot; rt.sizeDelta = size; rt.anchoredPosition = pos;
        return go.AddComponent<T>();
    }

    /// <summary>A short click made in code: a decaying 1.2 kHz tone.</summary>
    static AudioClip MakeClick()
    {
        // 22050 / 12 gives 1837 samples, about 83 ms.
        const int rate = 22050; int n = rate / 12;
        var clip = AudioClip.Create("click", n, 1, rate, false);
        var d = new float[n];
        // The decay's time constant is 15 ms, about 331 samples, so the last sample is down to
        // about 0.4% of the peak and the clip ends without a step. 0.6 leaves headroom.
        for (int i = 0; i < n; i++) d[i] = MathF.Sin(i * MathF.Tau * 1200f / rate) * MathF.Exp(-i / (rate * 0.015f)) * 0.6f;
        clip.SetData(d, 0);
        return clip;
    }
}

/// <summary>Circles the camera round the scene's centre, looking at it.</summary>
public sealed class DemoOrbit : Component
{
    /// <summary>
    /// The demo's slider overwrites degreesPerSecond; at 20 a lap takes 18 s, and at 0 the camera
    /// stands still.
    /// </summary>
    public float degreesPerSecond = 20f, radius = 22f, height = 9f;
    float angle = 30f;
    public override void Start() => Place();
    /// <summary>
    /// Moves after the frame's Update calls and scales by frame time, so the orbit's speed does not
    /// depend on the frame rate.
    /// </summary>
    public override void LateUpdate() { angle += degreesPerSecond * Time.deltaTime; Place(); }
    void Place()
    {
        float a = angle * Mathf.Deg2Rad;
        // Angle 0 puts the camera at (0, 9, -22) and 90 at (22, 9, 0) with the default radius and
        // height.
        transform.position = new Vector3(MathF.Sin(a) * radius, height, -MathF.Cos(a) * radius);
        transform.LookAt(new Vector3(0, 1.5f, 0));
    }
}

/// <summary>The frame-rate label, drawn in the interface pass.</summary>
public sealed class DemoFrameRate : Component
{
    float shown, since; int frames;
    readonly GUIStyle style = new() { fontSize = 18, alignment = TextAnchor.UpperRight };
    public override void Update()
    {
        // Averages over windows of at least half a second, so the number stays readable: 30 frames
        // in 0.5 s show as 60. Unscaled time keeps it right when game time is slowed or paused.
        // The label reads 0 until the first window closes.
        frames++; since += Time.unscaledDeltaTime;
        if (since >= 0.5f) { shown = frames / since; frames = 0; since = 0; }
    }
    /// <summary>
    /// The rectangle follows the current window width, and its right edge stays 20 pixels from the
    /// border.
    /// </summary>
    public override void OnGUI() => GUI.Label(new Rect(Screen.width - 220, 12, 200, 24), $"{shown:F0} FPS", style);
}
