using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// "train-showcase [--frames N] [--screenshot path.png] [--size WxH]": opens a window on every
/// rolling-stock template standing side by side on plain ground, to look at the models.
/// </summary>
public sealed class TrainShowcaseCommand : ICommand
{
    public string Name => "train-showcase";
    public string Usage => "train-showcase [--frames N] [--screenshot path.png] [--size WxH]   show every train and wagon template";

    public int Run(string[] args)
    {
        WindowOptions o;
        try { o = WindowOptions.Parse(args); }
        catch (ArgumentException ex) { Console.Error.WriteLine(ex.Message); return 2; }
        try
        {
            return GameWindow.Run(o, () =>
            {
                SceneManager.Register("train_showcase", _ => Build());
                Engine.LoadSceneNow("train_showcase");
            });
        }
        catch (Exception ex) { Console.Error.WriteLine(ex); return 1; }
    }

    /// <summary>Lays each template's wagons one behind the other along -z, the templates 8 m apart in x.</summary>
    static void Build()
    {
        TrainTemplates.Register();
        RenderSettings.ambientLight = new Color(0.4f, 0.42f, 0.48f);
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.62f, 0.72f, 0.82f);
        camera.fieldOfView = 50f;
        camera.farClipPlane = 600f;
        cam.transform.position = new Vector3(-22f, 14f, 22f);
        cam.transform.LookAt(new Vector3(30f, 0f, -30f));
        var sun = new GameObject("Directional Light").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.intensity = 0.95f;
        sun.transform.eulerAngles = new Vector3(50f, -40f, 0f);
        var ground = new GameObject("Ground");
        ground.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Plane(400f, 400f, 4);
        ground.AddComponent<MeshRenderer>().sharedMaterial = new Material("Standard") { name = "ground", color = new Color(0.42f, 0.52f, 0.33f) };

        var names = new List<string> { TrainTemplates.EMU4, TrainTemplates.ElectricLoco, TrainTemplates.DieselLoco };
        names.AddRange(TrainTemplates.WagonKinds.Select(k => "wagons/" + k));
        float x = 0f;
        foreach (var n in names)
        {
            var root = Engine.Instantiate(n);
            float z = 0f;
            var cars = root.GetComponent<MainTrain>() ? root.transform.Children.ToArray() : new[] { root.transform };
            foreach (var car in cars)
            {
                var tc = car.GetComponent<TrainCollisionMain>();
                z -= tc.first_axis;
                car.SetParent(null, false);
                car.position = new Vector3(x, 0f, z);
                car.rotation = Quaternion.LookRotation(Vector3.back);
                car.GetComponent<Rigidbody>().isKinematic = true;
                z -= tc.second_axis + tc.third_axis + 0.4f;
                var t = car.FindDeep("Light");
                if (t != null) t.gameObject.SetActive(true);
            }
            x += 8f;
        }
    }
}
