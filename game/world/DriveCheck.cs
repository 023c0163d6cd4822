using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The scripted drive of the smoke run: once the level is playable it takes a screenshot, holds the
/// throttle button "Image_GO" of the HUD with touches, then lets the train run; after the given game
/// time it takes the last screenshot, writes the figures and quits. The run fails when the train
/// moved less than 200 units, when the HUD's speed has not risen above zero within the first
/// 5 s, or a screenshot is of one colour.
/// </summary>
public class DriveCheck : Component
{
    public float seconds = 60f;
    public string shots;
    public const float MinDistance = 200f;
    /// <summary>Game seconds within which the speed the player reads must show more than zero.</summary>
    public const float SpeedShownWithin = 5f;

    static DriveCheck current;
    static string failure;
    bool clockRunning, playable, shotPending, lastShotTaken;
    string shotName;
    float driveStart, travelled;
    readonly System.Diagnostics.Stopwatch driveWatch = new();
    long allocatedAtStart; int allocatedFrames;
    int frames;
    long drawCalls, triangles, vertices;
    double drawMs;
    Vector3? lastPos;
    readonly FrameTimes frameTimes = new();
    readonly System.Diagnostics.Stopwatch frameWatch = new();
    long shownCount; double shownAt;
    bool pressing;
    GameObject goButton;
    Camera interfaceCamera;
    float nextPress, nextMixLog;
    Text speedText;
    bool speedShown;

    public static void Create(float seconds, string shots)
    {
        failure = null;
        var go = new GameObject("DriveCheck");
        current = go.AddComponent<DriveCheck>();
        current.seconds = seconds;
        current.shots = shots;
        DontDestroyOnLoad(go);
        RenderWorld.AfterCameras += current.AfterCameras;
    }

    /// <summary>The exit code of the drive: 0 when it ran, moved far enough and its pictures show something.</summary>
    public static int Verdict()
    {
        if (current != null) RenderWorld.AfterCameras -= current.AfterCameras;
        if (failure != null) { Console.Error.WriteLine("drive: " + failure); return 1; }
        if (current == null || !current.lastShotTaken) { Console.Error.WriteLine("drive: the level never became playable or the drive did not end"); return 1; }
        return 0;
    }

    MainTrain Train => controls.CTRL && controls.CTRL.train ? controls.CTRL.train : ObjectsGenerator.OG ? ObjectsGenerator.OG.maintrain : null;

    Vector3? FirstWagon()
    {
        var t = Train;
        if (!t) return null;
        if (t.wagon_pos != null && t.Real_wagon_count > 0) return t.wagon_pos[0];
        return t.transform.childCount > 0 ? t.transform.GetChild(0).position : t.transform.position;
    }

    public override void Update()
    {
        var og = ObjectsGenerator.OG;
        if (Time.realtimeSinceStartup > seconds * 5 + 180 && !lastShotTaken)
        {
            failure ??= playable ? "the drive did not end in time" : "the level did not become playable in time";
            Application.Quit();
            return;
        }
        if (LevelLoadFailure.Shown && !lastShotTaken && !shotPending && shotName != "error")
        {
            // a level that cannot be loaded fails the drive at once, with a picture of its error dialog
            failure ??= "the level could not be loaded: " + LevelLoadFailure.Message;
            Shot("error");
            return;
        }
        if (!clockRunning)
        {
            // the level starts when its clock runs again (the progress panel goes a moment later)
            if (!og || !og.finished) return;
            clockRunning = true;
            // taken when the clock started, which the level's builder notes (this update comes a frame later)
            var (at, sinceCommand) = og.ClockStarted;
            double sinceProcess = (at - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds;
            if (sinceCommand is double sc) Console.WriteLine($"drive: first playable frame {sc:F2} s after the command started ({sinceProcess:F2} s after the process started)");
            Console.WriteLine($"drive: level built, {og.skipped.Count} lines skipped{(og.skipped.Count > 0 ? " (first: " + og.skipped[0] + ")" : "")}");
        }
        if (!playable)
        {
            if (og.panel && og.panel.activeSelf) return;
            playable = true;
            Console.WriteLine($"drive: the progress panel gone {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds:F2} s after the process started");
            driveStart = Time.time;
            driveWatch.Restart();
            Shot("start");
            return;
        }
        frames++;
        // a frame's time is the time between two frames shown on the screen, what the player sees;
        // without a window, the time between two updates
        bool measuring = frameWatch.IsRunning && !lastShotTaken && !shotPending;
        if (Screen.framesShown > 0)
        {
            long n = Screen.framesShown;
            if (n != shownCount)
            {
                if (measuring && shownCount > 0 && n == shownCount + 1) frameTimes.Add((Screen.lastShownAt - shownAt) * 1000);
                shownCount = measuring ? n : 0; shownAt = Screen.lastShownAt;
            }
        }
        else if (measuring) frameTimes.Add(frameWatch.Elapsed.TotalMilliseconds);
        // garbage is counted from the first frame after the start screenshot, whose copy of the screen is no frame's
        if (!frameWatch.IsRunning) { allocatedAtStart = GC.GetAllocatedBytesForCurrentThread(); allocatedFrames = frames; }
        frameWatch.Restart();
        drawCalls += RenderStats.LastFrameDrawCalls; triangles += RenderStats.LastFrameTriangles; vertices += RenderStats.LastFrameVertices; drawMs += RenderStats.LastFrameDrawMilliseconds;
        var p = FirstWagon();
        if (p is Vector3 now)
        {
            if (lastPos is Vector3 was) travelled += (now - was).magnitude;
            lastPos = now;
        }
        float t = Time.time - driveStart;
        Touches(t);
        CheckSpeedShown(t);
        // the sound mix's levels of the driven train, every 5 s
        if (t >= nextMixLog && AudioManager.AM)
        {
            Console.WriteLine($"drive: mix at {t:F0} s: {AudioManager.AM.MixLevels()}");
            nextMixLog += 5f;
        }
        if (t >= seconds && !shotPending && !lastShotTaken)
        {
            // over the frames timed: the screenshots' frames (reading the screen back, writing the file) are the run's, not the game's
            double fps = frameTimes.Count > 0 && frameTimes.Mean > 0 ? 1000 / frameTimes.Mean : frames / Math.Max(1e-3, driveWatch.Elapsed.TotalSeconds);
            long peak = System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64;
            Console.WriteLine($"drive: {t:F1} s of game time, the train moved {travelled:F0} units, {fps:F1} frames per second while driving, peak memory {peak / (1024 * 1024)} MB");
            int n = Math.Max(1, frames);
            Console.WriteLine($"drive: {drawCalls / n} draw calls, {triangles / n} triangles and {vertices / n} vertices a frame, {drawMs / n:F1} ms a frame drawing the cameras, {1000.0 / Math.Max(1e-3, fps):F1} ms a frame in all");
            Console.WriteLine($"drive: frame times {frameTimes.Summary()} over {frameTimes.Count} frames, {(GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart) / 1024.0 / Math.Max(1, frames - allocatedFrames):F1} KB allocated a frame");
            if (travelled < MinDistance) failure = $"the train moved only {travelled:F0} units (at least {MinDistance} wanted)";
            Shot("end");
        }
    }

    /// <summary>What the player reads: the HUD's speed must leave "000" soon after the throttle is held.</summary>
    void CheckSpeedShown(float t)
    {
        if (speedShown) return;
        if (!speedText && controls.CTRL) speedText = controls.CTRL.txt_speed;
        if (speedText && ShowsMotion(speedText.text))
        {
            speedShown = true;
            Console.WriteLine($"drive: the HUD shows {speedText.text} {SpeedUnit()} {t:F1} s after the start");
            return;
        }
        if (t > SpeedShownWithin) failure ??= $"the HUD's speed still reads \"{speedText?.text}\" {SpeedShownWithin} s after the start";
    }

    string SpeedUnit() => speedText && speedText.transform.parent && speedText.transform.parent.FindDeep("Text_SPEED_UNIT") is { } u && u.GetComponent<Text>() is { } ut ? ut.text : "";

    /// <summary>True when a speed text shows a number above zero.</summary>
    public static bool ShowsMotion(string text) => int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int v) && v > 0;

    /// <summary>Holds the throttle while the train is slow; presses go through the HUD like a finger's.</summary>
    void Touches(float t)
    {
        // looked up once (a search of the whole scene each frame would weigh on the measured frame rate)
        if (!goButton) goButton = GameObject.Find("Image_GO");
        if (!interfaceCamera) { var icam = GameObject.Find("Interface Camera"); interfaceCamera = icam ? icam.GetComponent<Camera>() : null; }
        var go = goButton;
        var cam = interfaceCamera;
        if (go && cam)
        {
            var sp = cam.WorldToScreenPoint(go.transform.position);
            InputFeed.ScriptedPointer = new Vector2(sp.x, sp.y);
            InputFeed.MoveMouse(new Vector2(sp.x, sp.y));
            var tr = Train;
            // hold for 2 s, let go for 1 s, again while the train is slow
            if (!pressing && t >= nextPress && (!tr || tr.speed < 20f)) { InputFeed.Button(0, true); pressing = true; nextPress = t + 3f; }
            else if (pressing && t >= nextPress - 1f) { InputFeed.Button(0, false); pressing = false; }
            return;
        }
        // without a HUD the drive sets the throttle itself
        var train = Train;
        if (train) { train.engine_force_mult = train.speed < 25f ? 1f : 0f; train.brake_force_mult = 0f; }
    }

    void Shot(string name) { shotName = name; shotPending = true; }

    void AfterCameras()
    {
        if (!shotPending) return;
        shotPending = false;
        if (ScreenShot.Take(shots, "drive_" + shotName + ".png", "drive")) failure ??= $"the {shotName} screenshot is of a single colour";
        if (shotName is "end" or "error") { lastShotTaken = true; Application.Quit(); }
    }
}
