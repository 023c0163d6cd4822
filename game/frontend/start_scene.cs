using RailOps.Platform;

namespace RailOps.Game;

/// <summary>The start scene: 20 black frames, then the menu scene "main_menu".</summary>
public class start_scene : Component
{
    public const string SceneName = "start_scene";
    public const int Frames = 20;
    public int count;

    /// <summary>Loads the menu (tests count the calls).</summary>
    public static Action<string> LoadScene = SceneManager.LoadScene;

    public override void Update()
    {
        // the window clears the colour to opaque black every frame; nothing else is drawn here
        count++;
        if (count == Frames) load();
    }

    public void load() => LoadScene(MenuScene.Name);

    public static void Register()
    {
        if (!SceneManager.IsRegistered(SceneName))
            SceneManager.Register(SceneName, _ =>
            {
                var cam = new GameObject("Main Camera").AddComponent<Camera>();
                cam.clearFlags = CameraClearFlags.SolidColor;
                cam.backgroundColor = Color.black;
                new GameObject("start_scene").AddComponent<start_scene>();
            }, "Assets/Scenes/start_scene.scene");
    }
}

/// <summary>
/// Keeps the menu canvas readable at every window shape: it matches the height above an aspect of
/// 1.78 and the width at 1.78 and below.
/// </summary>
public class Main_menu_scaler : Component
{
    public float last_aspect = -1f;
    public float matchWidthOrHeight;

    public static float MatchFor(float aspect) => aspect > 1.78f ? 1f : 0f;

    public override void Start() => Apply();
    public override void Update() => Apply();

    void Apply()
    {
        var cam = Camera.main;
        float aspect = cam ? cam.aspect : Screen.width / (float)Math.Max(1, Screen.height);
        if (aspect == last_aspect) return;
        var canvas = GameObject.Find("Canvas");
        var scaler = canvas ? canvas.GetComponent<CanvasScaler>() : null;
        if (scaler) scaler.matchWidthOrHeight = MatchFor(aspect);
        last_aspect = aspect;
    }
}
