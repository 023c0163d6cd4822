/*
 * Builds a synthetic scene once and then times two things on it: a whole engine step seen from a
 * moving camera, and the width measurement of HUD texts. Setup leaves the camera transform and the
 * text widgets in fields, and the two benchmarks work on those. The angle field carries over
 * between calls, so successive frames look at the scene from different places.
 */
using BenchmarkDotNet.Attributes;
using RailOps.Platform;

namespace RailOps.Bench;

/// <summary>
/// The presentation side of one frame without a window, in a busy level: 3,000 renderers over
/// 2 km (a third of them children of moving parents), the main camera, an orthographic minimap
/// camera and the HUD camera with a canvas of 60 widgets; visibility, HUD layout and the input
/// and sound bookkeeping are what runs. Also: measuring 100 HUD texts.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class PresentationBench
{
    Transform cam;
    Text[] texts;
    float angle;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        Screen.SetResolution(1280, 720, false);
        // The fixed seed gives the same layout on each run, so results can be compared.
        var rnd = new Random(3);
        var mesh = MeshBuilder.Box(new Vector3(4, 3, 12));
        var mat = new Material("Standard");
        var parents = new List<Transform>();
        for (int i = 0; i < 1000; i++) { var p = new GameObject("train" + i); p.transform.position = new Vector3(rnd.Next(-1000, 1000), 0, rnd.Next(-1000, 1000)); parents.Add(p.transform); }
        for (int i = 0; i < 3000; i++)
        {
            var g = new GameObject("r" + i);
            // Each of the 1000 parents gets one renderer, offset by 0 to 84 along z; the other
            // 2000 stand alone.
            if (i % 3 == 0) { g.transform.SetParent(parents[i / 3], false); g.transform.localPosition = new Vector3(0, 0, 14 * (i % 7)); }
            else g.transform.position = new Vector3(rnd.Next(-1000, 1000), 0, rnd.Next(-1000, 1000));
            g.AddComponent<MeshFilter>().sharedMesh = mesh;
            g.AddComponent<MeshRenderer>().sharedMaterial = mat;
        }
        var main = new GameObject("Main Camera") { tag = "MainCamera" };
        var c = main.AddComponent<Camera>(); c.farClipPlane = 1200;
        cam = main.transform;
        var mini = new GameObject("Minimapcamera").AddComponent<Camera>();
        mini.orthographic = true; mini.orthographicSize = 300; mini.transform.position = new Vector3(0, 500, 0); mini.transform.eulerAngles = new Vector3(90, 0, 0); mini.farClipPlane = 1500;
        var hud = new GameObject("Interface Camera").AddComponent<Camera>();
        hud.transform.position = new Vector3(0, -2000, 0); hud.orthographic = true;
        var cgo = new GameObject("Canvas") { layer = 5 };
        cgo.AddComponent<CanvasScaler>();
        var canvas = cgo.AddComponent<Canvas>(); canvas.renderMode = RenderMode.ScreenSpaceCamera; canvas.worldCamera = hud; canvas.planeDistance = 10;
        var list = new List<Text>();
        for (int i = 0; i < 60; i++)
        {
            var w = new GameObject("w" + i) { layer = 5 };
            w.transform.SetParent(cgo.transform, false);
            // Lays the widgets out in 10 columns and 6 rows. The first division of i / 10 / 6f is
            // an integer one, so widget 37 is anchored at (0.7, 0.5).
            var rt = w.AddComponent<RectTransform>(); rt.anchorMin = rt.anchorMax = new Vector2(i % 10 / 10f, i / 10 / 6f); rt.sizeDelta = new Vector2(80, 40);
            // Odd widgets become texts, which makes 30 of them, 10 in each of the three languages
            // below.
            if (i % 2 == 0) w.AddComponent<Image>(); else list.Add(w.AddComponent<Text>());
        }
        for (int i = 0; i < list.Count; i++) list[i].text = i % 3 == 0 ? "Поезд прибыл на станцию" : i % 3 == 1 ? "列车到站了" : "The train has arrived at the station";
        texts = list.ToArray();
        // Steps once here, so that work done just on the first step stays out of the timings.
        Engine.Step(1 / 60f);
    }

    [Benchmark(Description = "presentation frame: 3,000 renderers, 3 cameras, 60 widgets")]
    public void Frame()
    {
        angle += 0.5f;
        // Circles the origin at radius 300 and height 40, half a degree per call, so 720 calls
        // make a full turn.
        cam.position = new Vector3(MathF.Sin(angle * Mathf.Deg2Rad) * 300, 40, MathF.Cos(angle * Mathf.Deg2Rad) * 300);
        cam.LookAt(Vector3.zero);
        Engine.Step(1 / 60f);
    }

    [Benchmark(Description = "measure 100 HUD texts (preferred width)")]
    public float Measure()
    {
        float s = 0;
        // With 30 texts, the first 10 are read four times and the rest three times; their strings
        // do not change between reads.
        for (int i = 0; i < 100; i++) s += texts[i % texts.Length].preferredWidth;
        return s;
    }
}
