/*
 * Implements a console command that lays rolling-stock templates out in a plain scene for
 * inspection. Run takes its own switches out of the arguments, lets WindowOptions parse the rest
 * and hands GameWindow a callback that registers and loads a scene built by Build. Build registers
 * the templates before it instantiates any, sets camera, sun and ground, then places one row of
 * wagons per template. With the service switch, WorkOut poses each wagon's equipment once the
 * wagon is in place.
 */
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// "train-showcase [--service] [--frames N] [--screenshot path.png] [--size WxH]": opens a window on every
/// rolling-stock template standing side by side on plain ground, to look at the models; with
/// "--service" the service trains, their equipment worked out (crane up, ploughs open, boom out).
/// </summary>
public sealed class TrainShowcaseCommand : ICommand
{
    public string Name => "train-showcase";
    public string Usage => "train-showcase [--service] [--near] [--version K] [--frames N] [--screenshot path.png] [--size WxH]   show every train and wagon template (close up, in livery K)";

    public int Run(string[] args)
    {
        bool service = args.Contains("--service");
        bool near = args.Contains("--near");
        int version = 0;
        int vi = Array.IndexOf(args, "--version");
        // The switch and its number are dropped only when the number parses: "--version 3" leaves
        // neither behind, while "--version red" keeps version 0 and both words go on to
        // WindowOptions.Parse.
        if (vi >= 0 && vi + 1 < args.Length && int.TryParse(args[vi + 1], out var v)) { version = v; args = args.Where((_, i) => i != vi && i != vi + 1).ToArray(); }
        args = args.Where(a => a != "--service" && a != "--near").ToArray();
        WindowOptions o;
        // Options that fail to parse end the command with code 2 before a window is asked for; an
        // exception while it runs gives 1.
        try { o = WindowOptions.Parse(args); }
        catch (ArgumentException ex) { Console.Error.WriteLine(ex.Message); return 2; }
        try
        {
            return GameWindow.Run(o, () =>
            {
                SceneManager.Register("train_showcase", _ => Build(service, near, version));
                Engine.LoadSceneNow("train_showcase");
            });
        }
        catch (Exception ex) { Console.Error.WriteLine(ex); return 1; }
    }

    /// <summary>Lays each template's wagons one behind the other along -z, the templates 8 m apart in x.</summary>
    static void Build(bool service, bool near, int version)
    {
        // Must precede the Instantiate calls below, which look templates up by name; it registers
        // the service templates too.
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
        if (service)
        {
            // Replaces the list instead of extending it, so the ordinary trains are not shown in
            // this mode.
            names = new List<string> { ServiceTemplates.RepairTrain, ServiceTemplates.Snowplough, ServiceTemplates.TrackRepairTrain,
                ServiceTemplates.MeasureTrain, ServiceTemplates.GrindingTrain, ServiceTemplates.Dmu };
            cam.transform.position = new Vector3(-16f, 12f, 8f);
            cam.transform.LookAt(new Vector3(24f, 2f, -26f));
        }
        if (near)
        {
            // Set after the service view, so the close camera wins when both switches are given.
            cam.transform.position = new Vector3(-5.5f, 2.6f, 5.5f);
            cam.transform.LookAt(new Vector3(4f, 1.4f, -9f));
        }
        float x = 0f;
        foreach (var n in names)
        {
            // The livery pass works from the root, so it has to run before the loop below detaches
            // the wagons.
            var root = Engine.Instantiate(n);
            // a livery version of the algorithm the trains use (a negative one draws per wagon)
            if (version != 0) Livery.FirstPass(root.transform, Livery.Kind.Idle, version, new Livery.LevelOptions(false, false, false, 0, null, ModelMesh.ShadowCasterMaterial()));
            // Running z of the next wagon's front end; each row starts at 0, so the front ends
            // line up.
            float z = 0f;
            // Copied to an array because the loop unparents the wagons, which changes the child
            // list. Without a MainTrain the root is itself the single wagon.
            var cars = root.GetComponent<MainTrain>() ? root.transform.Children.ToArray() : new[] { root.transform };
            foreach (var car in cars)
            {
                var tc = car.GetComponent<TrainCollisionMain>();
                // A wagon's origin is its front bogie, so step back by the front overhang first.
                // For EMU cars (3.5, 17.5, 3.5) the first origin is -3.5, the next front end -24.9
                // and the next origin -28.4, leaving a 0.4 m gap.
                z -= tc.first_axis;
                car.SetParent(null, false);
                car.position = new Vector3(x, 0f, z);
                // Turns local +z, which runs from front to rear bogie, toward world -z, the way
                // the row grows.
                car.rotation = Quaternion.LookRotation(Vector3.back);
                car.GetComponent<Rigidbody>().isKinematic = true;
                z -= tc.second_axis + tc.third_axis + 0.4f;
                // Only vehicles built with white lamps have this group, so null is normal for
                // freight wagons.
                var t = car.FindDeep("Light");
                if (t != null) t.gameObject.SetActive(true);
                if (service) WorkOut(tc);
            }
            x += service ? 12f : 8f;
        }
    }

    /// <summary>The wagon's equipment in its worked-out pose, through its own animations.</summary>
    static void WorkOut(TrainCollisionMain tc)
    {
        var anim = tc.CraneAnimation;
        if (anim && anim[TrainCollisionMain.CraneClip] is { } st)
        {
            anim.Play(TrainCollisionMain.CraneClip);
            // Jumping to the clip's end and sampling applies its final pose at once. The tower is
            // turned afterwards, so the sample cannot overwrite the 60 degrees.
            st.time = st.length;
            anim.Sample();
            anim.Stop();
            var tower = tc.Model.Find("bashnya");
            if (tower != null) tower.localRotation = Quaternion.Euler(0f, 60f, 0f);
        }
        foreach (var a in tc.GetComponentsInChildren<Animator>(true))
        {
            // Only an animator directly under "Plug_1" gets 1; others with this parameter get 0.
            // The zero-length Update then evaluates the new values without advancing time.
            if (a.HasParameter(Animator.StringToHash("OpenCloseValue"))) a.SetFloat("OpenCloseValue", a.transform.parent.name == "Plug_1" ? 1f : 0f);
            if (a.HasParameter(Animator.StringToHash("animValue"))) { a.SetFloat("animValue", 0.75f); a.SetFloat("reloadValue", 0.4f); }
            a.Update(0f);
        }
    }
}
