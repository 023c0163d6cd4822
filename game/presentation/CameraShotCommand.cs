using System.Collections;
using System.Globalization;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// "camera-shot orbit|chase|top [--level NAME] [--go-seconds S] [--screenshot path.png] [--size WxH]":
/// starts the level as a new free-play game, switches the train camera to the chosen view, holds the
/// HUD's throttle with a scripted finger for S seconds of game time (6 by default), then takes the
/// picture with the uncoupling marker shown. Fails when the HUD's speed still reads zero.
/// </summary>
public sealed class CameraShotCommand : ICommand
{
    public string Name => "camera-shot";
    public string Usage => "camera-shot orbit|chase|top [--level NAME] [--go-seconds S] [--screenshot path.png] [--size WxH]   the train camera over the level's driven unit";

    public int Run(string[] args)
    {
        int mode = args.Length > 0 ? Array.IndexOf(new[] { "orbit", "chase", "top" }, args[0]) : -1;
        if (mode < 0) { Console.Error.WriteLine("usage: " + Usage); return 2; }
        string level = "level_1", shot = null;
        float go = 6f;
        var rest = new List<string>();
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--level" && i + 1 < args.Length) level = args[++i];
            else if (args[i] == "--go-seconds" && i + 1 < args.Length && float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var g) && g >= 0) { go = g; i++; }
            else if (args[i] == "--screenshot" && i + 1 < args.Length) shot = args[++i];
            else rest.Add(args[i]);
        }
        if (!LevelScene.Levels.Contains(level)) { Console.Error.WriteLine($"no level \"{level}\" (levels: {string.Join(", ", LevelScene.Levels)})"); return 2; }
        WindowOptions o;
        try { o = WindowOptions.Parse(rest.ToArray()); }
        catch (ArgumentException ex) { Console.Error.WriteLine(ex.Message); return 2; }
        try
        {
            int rc = GameWindow.Run(o, () =>
            {
                var sc = (CameraShotScenario)Scenario.Create(CameraShotScenario.Name, shot != null ? Path.GetDirectoryName(Path.GetFullPath(shot)) : null);
                sc.mode = mode; sc.goSeconds = go; sc.file = shot != null ? Path.GetFileName(shot) : null;
                LevelLaunch.StartFreePlay(level, sc.Task);
            });
            int v = Scenario.Verdict();
            return rc != 0 ? rc : v;
        }
        catch (Exception ex) { Console.Error.WriteLine(ex); return 1; }
    }
}

/// <summary>The scripted player of camera-shot: the view, the throttle held, the marker, the picture.</summary>
public sealed class CameraShotScenario : Scenario
{
    public const string Name = "camera-shot";
    public int mode;
    public float goSeconds = 6f;
    public string file;
    public override float RealTimeLimit => 200f;

    protected override string ShotFile(string name) => name == "end" ? (file ?? "camera_shot.png") : "camera_shot_" + name + ".png";

    protected override IEnumerator Script()
    {
        var cam = GameObject.Find("Main Camera")?.GetComponent<CameraControl>();
        Check(cam, "the level has its train camera");
        if (!cam) yield break;
        cam.set_camera(mode);
        yield return Hold("Image_GO", goSeconds);
        var marker = Engine.AllObjects(true).FirstOrDefault(g => g.name == "disconnect_indicator");
        if (marker) marker.SetActive(true);           // shown as the controller shows it while uncoupling is offered
        yield return null;
        string speed = C && C.txt_speed ? C.txt_speed.text : "";
        Log($"the HUD reads {speed}");
        if (goSeconds > 0) Check(DriveCheck.ShowsMotion(speed), "the HUD's speed has risen above zero");
    }
}
