/*
 * Shows one account or consent page in a real window, so it can be looked at without playing
 * through the menu. Run checks the arguments, points both settings stores at temporary files, and
 * opens a window whose start-up callback registers and loads a stand-alone "main_menu" scene.
 * Build fills that scene with cameras, a canvas, the windows and the account manager, then hands
 * the page name to an OnlineShotDriver. The driver waits for its Start before touching the
 * manager, and puts the page up there.
 */
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// "online-shot signin|register|forgot|account|consent|dialog [language] [--frames N] [--screenshot path.png]":
/// opens the window on a menu canvas with the account window on one of its pages (account: signed in,
/// the password-change page), the advert consent dialog, or an account dialog, for looking at them.
/// </summary>
public sealed class OnlineShotCommand : ICommand
{
    public string Name => "online-shot";
    public string Usage => "online-shot signin|register|forgot|account|consent|dialog [language] [--frames N] [--screenshot path.png]   show the account window or the consent dialog";

    static readonly string[] What = { "signin", "register", "forgot", "account", "consent", "dialog" };

    /// <summary>
    /// Returns 2 for bad arguments, 1 after an exception and otherwise the window's own result.
    /// </summary>
    public int Run(string[] args)
    {
        if (args.Length == 0 || !What.Contains(args[0])) { Console.Error.WriteLine("usage: " + Usage); return 2; }
        var what = args[0];
        int rest = 1;
        string language = "English";
        // The language is optional: "signin German --frames 5" takes German and parses options
        // from index 2, while "signin --frames 5" keeps English and parses from index 1.
        if (args.Length > 1 && !args[1].StartsWith("--")) { language = args[1]; rest = 2; }
        WindowOptions o;
        try { o = WindowOptions.Parse(args[rest..]); }
        catch (ArgumentException ex) { Console.Error.WriteLine(ex.Message); return 2; }
        // nothing of the player's own settings is read or written
        StoredSettings.FilePath = Path.Combine(Path.GetTempPath(), "railops-online-shot-" + Environment.ProcessId + ".json");
        // Derived from the path above, so the order matters; the process id in the name keeps
        // parallel runs apart.
        SecretSettings.FilePath = StoredSettings.FilePath + ".secret";
        OnlineSettings.Current = new OnlineSettings();
        try
        {
            return GameWindow.Run(o, () =>
            {
                SceneManager.Register("main_menu", _ => Build(what, language), "Assets/Scenes/main_menu.scene");
                Engine.LoadSceneNow("main_menu");
            });
        }
        catch (Exception ex) { Console.Error.WriteLine(ex); return 1; }
        finally { try { File.Delete(StoredSettings.FilePath); File.Delete(SecretSettings.FilePath); } catch (IOException) { } }
    }

    static void Build(string what, string language)
    {
        LocalDictionary.CurrentLanguage = language;
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.36f, 0.48f, 0.6f);
        var hudCam = new GameObject("Interface Camera") { layer = 5 };
        hudCam.transform.position = new Vector3(0, -1000, 0);
        var hc = hudCam.AddComponent<Camera>();
        // This camera sees layer 5 alone (mask 1 << 5), so everything under the canvas must be on
        // that layer; OnlineUi.Node copies it from the parent. Clearing nothing keeps the main
        // camera's background, and the canvas plane at distance 10 lies between the clip planes
        // 0.3 and 30.
        hc.orthographic = true; hc.orthographicSize = 5; hc.depth = 10; hc.clearFlags = CameraClearFlags.Nothing; hc.cullingMask = 1 << 5; hc.nearClipPlane = 0.3f; hc.farClipPlane = 30;
        var cgo = new GameObject("Canvas") { layer = 5 };
        var scaler = cgo.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1280, 720); scaler.matchWidthOrHeight = 1;
        var canvas = cgo.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera; canvas.worldCamera = hc; canvas.planeDistance = 10;
        AccountWindow.Build(cgo.transform);
        ConsentDialog.Build(cgo.transform);
        new GameObject("Adv").AddComponent<WebSyncManager>();
        // The page name is assigned after AddComponent returns, so the driver reads it in Start.
        new GameObject("Driver").AddComponent<OnlineShotDriver>().what = what;
    }
}

/// <summary>Puts the chosen page up once the account manager has started.</summary>
public sealed class OnlineShotDriver : Component
{
    public string what;

    public override void Start()
    {
        var wsm = WebSyncManager.WSM;
        var window = MenuObjects.Find(AccountWindow.Name);
        if (what == "consent") { ConsentDialog.ShowAtFirstStart(); return; }
        // "account" has no case in the switch below: the signed-in state set here, before
        // OnWindowOpen, is what sets it apart.
        if (what == "account")
        {
            wsm.SaveLoginPrefs("driver@example.org", "");
            wsm.logedin = true;
        }
        window.SetActive(true);
        // Called before the switch, so the page chosen there is applied last.
        wsm.OnWindowOpen();
        switch (what)
        {
            case "signin":
                MenuObjects.Get<InputField>(window.transform, "InputField_Email").text = "driver@example.org";
                MenuObjects.Get<InputField>(window.transform, "InputField_Password").text = "secret-signal";
                break;
            case "register": wsm.EnableRegisterPanel(); break;
            case "forgot": wsm.EnableForgotPasswordPanel(); break;
            case "dialog": wsm.DialogWindow(OnlineUi.T("logerror_con")); break;
        }
    }
}
