/*
 * Runs one HUD panel in a throwaway scene, from command line to screen. Run checks the arguments,
 * then hands GameWindow a callback that registers Build as a scene and loads it at once. Build
 * sets the language, lays out the scenery, creates the HUD and adds a HudShotDriver. The driver
 * waits for Start, because it works through the shared controls.CTRL, ScreenMessages.SM and
 * Messages.MES.
 */
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// "hud-shot banner|log|dialog [language] [--frames N] [--screenshot path.png] [--size WxH]": opens the window on a
/// small level-like scene with the HUD's banner, message log or dialog showing, for looking at them.
/// </summary>
public sealed class HudShotCommand : ICommand
{
    public string Name => "hud-shot";
    public string Usage => "hud-shot banner|log|dialog [language] [--frames N] [--screenshot path.png]   show a HUD panel in the window";

    /// <summary>
    /// Returns 2 for a bad panel name or bad options, 1 when the window run throws, and otherwise
    /// whatever GameWindow.Run returns.
    /// </summary>
    public int Run(string[] args)
    {
        if (args.Length == 0 || args[0] is not ("banner" or "log" or "dialog")) { Console.Error.WriteLine("usage: " + Usage); return 2; }
        var what = args[0];
        int rest = 1;
        string language = "English";
        // A second argument that does not begin with "--" is the language. "log German --frames 5"
        // gives rest = 2 and passes on "--frames 5"; "log --frames 5" keeps English and rest = 1.
        if (args.Length > 1 && !args[1].StartsWith("--")) { language = args[1]; rest = 2; }
        WindowOptions o;
        try { o = WindowOptions.Parse(args[rest..]); }
        catch (ArgumentException ex) { Console.Error.WriteLine(ex.Message); return 2; }
        try
        {
            return GameWindow.Run(o, () =>
            {
                SceneManager.Register("HudShot", _ => Build(what, language), "presentation/HudShot");
                Engine.LoadSceneNow("HudShot");
            });
        }
        catch (Exception ex) { Console.Error.WriteLine(ex); return 1; }
    }

    /// <summary>
    /// Makes a new material per call, so tinting one object leaves the others alone even though it
    /// is set as sharedMaterial.
    /// </summary>
    static Material Lit(Color c) => new(Shader.Find("Standard")) { color = c };

    static void Solid(string name, Mesh mesh, Color c, Vector3 pos)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = Lit(c);
        go.transform.position = pos;
    }

    static void Build(string what, string language)
    {
        // Comes first so that the language is chosen before the HUD is created and before the
        // driver reads its texts.
        LocalDictionary.CurrentLanguage = language;
        RenderSettings.ambientLight = new Color(0.4f, 0.42f, 0.48f);
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor; camera.backgroundColor = new Color(0.58f, 0.7f, 0.82f);
        camera.fieldOfView = 45; camera.cullingMask = ~(1 << 5);
        cam.transform.position = new Vector3(-38, 22, -30);
        cam.transform.LookAt(new Vector3(0, 2, 0));
        var sun = new GameObject("Directional Light").AddComponent<Light>();
        sun.type = LightType.Directional; sun.intensity = 0.9f;
        sun.transform.eulerAngles = new Vector3(50, -30, 0);
        Solid("Ground", MeshBuilder.Plane(300, 300, 2), new Color(0.42f, 0.55f, 0.34f), Vector3.zero);
        // The wagons sit at z 0, -18.5, -37 and -55.5; being 17 long, they leave gaps of 1.5. Only
        // the first is red.
        for (int i = 0; i < 4; i++) Solid("wagon" + i, MeshBuilder.Box(new Vector3(3.4f, 4, 17)), i == 0 ? new Color(0.75f, 0.15f, 0.12f) : new Color(0.25f, 0.4f, 0.6f), new Vector3(0, 2.2f, -18.5f * i));
        Solid("rail", MeshBuilder.Box(new Vector3(2, 0.2f, 200)), new Color(0.45f, 0.4f, 0.36f), new Vector3(0, 0.1f, -30));

        // the level's HUD as the network makes it; the log's mode switches belong to the free-hunt task set
        InterfaceTemplate.Register();
        var hud = Engine.Instantiate(InterfaceTemplate.Name);
        var ctrl = hud.GetComponentInChildren<controls>(true);
        ctrl.free_hunt_mode = true; ctrl.mission_complete_value = 28;
        new GameObject("Driver").AddComponent<HudShotDriver>().what = what;
    }
}

/// <summary>Puts the chosen panel up once the banner and the log have started.</summary>
public sealed class HudShotDriver : Component
{
    public string what;

    public override void Start()
    {
        var d = LocalDictionary.dictionary;
        var ctrl = controls.CTRL;
        switch (what)
        {
            case "banner":
                ScreenMessages.SM.AddScreenMessage(d["message_gototargetstation"], 0, 8, true);
                break;
            case "log":
                Messages.MES.add_random_task();
                Messages.MES.SetParamsAfterLoad(true, true, false, false);
                string[] keys = { "greeting", "message_gototargetstation", "message_stopatplatform", "message_opendoor", "message_closeandgotonext", "message_speeding", "message_lowfuel" };
                // The timer is moved before each message, giving 35, 82, 129 and so on up to 317,
                // so the entries are added at different game times. Index 5, "message_speeding",
                // is the only one passed 1 instead of 0.
                for (int i = 0; i < keys.Length; i++) { ctrl.timer = 35 + 47 * i; ScreenMessages.SM.AddScreenMessage(d[keys[i]], i == 5 ? 1 : 0, 3, true); }
                ctrl.timer = 420;
                var wreck = new GameObject("wagon_7").AddComponent<TrainCollisionMain>();
                wreck.collided = true; wreck.collision_type = 2;                  // a crashed wagon of a computer-driven train
                Messages.MES.crash_info(7, wreck, 0);
                Messages.MES.add_message(d["needs_to_clean_snow"], 3);
                ScreenMessages.SM.Start();                            // only the log is wanted on screen
                ctrl.messages();                                      // the HUD button "Image_MESSAGES"
                break;
            case "dialog":
                // Swaps the literal "3000" that Placeholders guarantees for a sample price. Both
                // buttons just close the dialog.
                ctrl.dialog_window(d["add_train_points_needed"].Replace("3000", "4500"), d["okay"], d["ad"], ctrl.close_dialog_window, ctrl.close_dialog_window, true, false, -1);
                // DialogWindow checks for a loaded advert only while timeScale is 0, so without
                // this line the advert button would not be greyed out when none is loaded.
                Time.timeScale = 0;
                break;
        }
    }
}
