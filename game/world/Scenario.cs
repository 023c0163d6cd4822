using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// A scripted player for "play LEVEL --scenario NAME": once the level is playable it runs its script
/// as a routine, touching the HUD as a finger would, takes screenshots and fails loudly (a non-zero
/// exit) when the outcome it checks does not happen. Scenarios register by name.
/// </summary>
public abstract class Scenario : Component
{
    static readonly Dictionary<string, Func<GameObject, Scenario>> known = new(StringComparer.Ordinal);
    static Scenario current;
    static string failure;
    static bool finished;

    public string shots;

    /// <summary>A scripted mouse click at a screen point: pointer there, button down for two frames, up, pointer released.</summary>
    public static IEnumerator ClickAt(Vector2 p)
    {
        InputFeed.ScriptedPointer = p;
        InputFeed.MoveMouse(p);
        yield return null;
        InputFeed.Button(0, true);
        yield return null;
        yield return null;
        InputFeed.Button(0, false);
        yield return null;
        InputFeed.ScriptedPointer = null;
        yield return null;
    }

    /// <summary>Real seconds the whole run may take before it counts as hung.</summary>
    public virtual float RealTimeLimit => 300f;
    /// <summary>The driven train the scenario starts with ("" for the level's own).</summary>
    public virtual string Train => "";
    /// <summary>The free-play task the scenario plays (unless the command line names one).</summary>
    public virtual string Task => "passenger";
    /// <summary>The time of day the level is started at (0 day, 1 sunset, 2 night).</summary>
    public virtual int TimeOfDay => 0;
    /// <summary>The season, time of day and weather the scenario plays in (the command line's by default).</summary>
    public virtual void Conditions(PlayConditions.Options o) { }
    /// <summary>Missions the scenario's player has completed (0: the stored progress is left as it is).</summary>
    public virtual int MissionsComplete => 0;
    /// <summary>
    /// A fixed seed for the run's random draws (the computer trains' and road traffic's, derailments),
    /// which otherwise seed from the wall clock; null leaves them to chance.
    /// </summary>
    public virtual int? Seed => null;

    sealed class FixedClock : ISystemClock
    {
        public DateTime Now { get; init; }
        public long TickCount { get; init; }
    }

    public static void Register(string name, Func<GameObject, Scenario> make) => known[name] = make;
    public static IEnumerable<string> Names { get { RegisterBuiltIn(); return known.Keys; } }

    static bool builtIn;

    static void RegisterBuiltIn()
    {
        if (builtIn) return;
        builtIn = true;
        MissionPlayer.RegisterAll();
        Register("crash", g => g.AddComponent<CrashScenario>());
        Register("breakdown", g => g.AddComponent<BreakdownScenario>());
        Register("spark", g => g.AddComponent<SparkScenario>());
        Register("platform-doors", g => g.AddComponent<PlatformDoorsScenario>());
        Register("couple", g => g.AddComponent<CoupleScenario>());
        Register("crossing", g => g.AddComponent<CrossingScenario>());
        Register("hud-panels", g => g.AddComponent<HudScenario>());
        Register("turntable", g => g.AddComponent<TurntableScenario>());
        Register("look", g => g.AddComponent<LookScenario>());
        Register("look-night", g => g.AddComponent<NightLookScenario>());
        Register("look-diesel", g => g.AddComponent<DieselLookScenario>());
        Register(CameraShotScenario.Name, g => g.AddComponent<CameraShotScenario>());
        Register("rerail", g => g.AddComponent<RerailScenario>());
        Register("mission-coaching", g => g.AddComponent<MissionCoachingScenario>());
        Register("save-load", g => g.AddComponent<SaveLoadScenario>());
        Register("hump", g => g.AddComponent<HumpScenario>());
        Register("passenger", g => g.AddComponent<PassengerScenario>());
        Register("freight", g => g.AddComponent<FreightScenario>());
        Register("plough", g => g.AddComponent<PloughScenario>());
        Register("grind", g => g.AddComponent<GrindScenario>());
        Register("freehunt", g => g.AddComponent<FreeHuntScenario>());
    }

    /// <summary>The scenario's object, kept across the level load; null for an unknown name.</summary>
    public static Scenario Create(string name, string shots)
    {
        RegisterBuiltIn();
        if (!known.TryGetValue(name, out var make)) return null;
        failure = null;
        finished = false;
        var go = new GameObject("Scenario_" + name);
        DontDestroyOnLoad(go);
        current = make(go);
        current.shots = shots;
        // a scripted player's frames are at most a tenth of a second of game time: on a busy machine the
        // game slows down rather than taking long steps, so that a two-frame tap stays a short press
        Time.maximumDeltaTime = 0.1f;
        if (current.Seed is int seed)
        {
            Time.Clock = new FixedClock { Now = new DateTime(2026, 1, 1, 12, 0, 0).AddMilliseconds(seed % 1000), TickCount = seed };
            GameRandom.InitState(seed);
        }
        if (current.MissionsComplete > 0 || current is MissionPlayer)
        {
            // a player with that progress, in a settings file of the run's own (the user's stay as they are)
            StoredSettings.FilePath = Path.Combine(Path.GetTempPath(), "railops-scenario-" + name + "-" + Environment.ProcessId + ".json");
            StoredSettings.DeleteAll();
            StoredSettings.SetInt("MissionComplete", current.MissionsComplete);
        }
        RenderWorld.AfterCameras += current.AfterCameras;
        return current;
    }

    /// <summary>The exit code: 0 when the script ran to its end without a failure.</summary>
    public static int Verdict()
    {
        if (current != null) RenderWorld.AfterCameras -= current.AfterCameras;
        if (failure != null) { Console.Error.WriteLine("scenario: FAILED: " + failure); return 1; }
        if (!finished) { Console.Error.WriteLine("scenario: FAILED: the script did not end"); return 1; }
        Console.WriteLine("scenario: passed");
        return 0;
    }

    protected static controls C => controls.CTRL;
    protected static MainTrain Driven => controls.CTRL && controls.CTRL.train ? controls.CTRL.train : ObjectsGenerator.OG ? ObjectsGenerator.OG.maintrain : null;

    bool started;
    public override void Update()
    {
        if (!finished && Time.realtimeSinceStartup > RealTimeLimit) { Fail("the run took longer than " + RealTimeLimit + " s"); return; }
        if (started) return;
        if (LevelLoadFailure.Message != null) { Fail("the level could not be loaded: " + LevelLoadFailure.Message); return; }
        var og = ObjectsGenerator.OG;
        if (!og || !og.finished || (og.panel && og.panel.activeSelf) || !C || !Driven) return;
        started = true;
        StartCoroutine(Run());
    }

    IEnumerator Run()
    {
        yield return null;
        var e = Script();
        while (true)
        {
            bool more;
            try { more = e.MoveNext(); }
            catch (Exception ex) { Fail(ex.ToString()); yield break; }
            if (!more) break;
            if (failure != null) yield break;
            yield return e.Current;
        }
        if (failure != null) yield break;
        finished = true;
        yield return Shot("end");
        Application.Quit();
    }

    /// <summary>The script: waits on game time, touches the HUD, checks and screenshots.</summary>
    protected abstract IEnumerator Script();

    protected void Fail(string why)
    {
        failure ??= why;
        Console.Error.WriteLine("scenario: " + why);
        Application.Quit();
    }

    protected void Check(bool ok, string what)
    {
        if (ok) Console.WriteLine("scenario: ok: " + what);
        else Fail(what);
    }

    protected static void Log(string s) => Console.WriteLine("scenario: " + s);

    /// <summary>What derailed a train: each wagon off the track, its speed, and what it last touched and how hard.</summary>
    protected static string CrashReport(Consist t)
    {
        if (!t || t.wagon_collided == null) return "no train";
        var parts = new List<string>();
        for (int i = 0; i < t.Real_wagon_count && i < t.wagon_collided.Length; i++)
        {
            if (!t.wagon_collided[i]) continue;
            var tc = t.wagon_tc != null && i < t.wagon_tc.Length ? t.wagon_tc[i] : null;
            parts.Add(tc ? $"wagon {i} touched {(tc.col_gameObject ? tc.col_gameObject.name : "nothing")} (impulse {tc.imp:F0} over {tc.cur_imp:F0}, angle {tc.angle:F0})" : $"wagon {i}");
        }
        return $"at {t.speed:F1} units/s: " + (parts.Count > 0 ? string.Join("; ", parts) : "no wagon marked");
    }

    // ---- touches through the HUD ----

    protected static Vector2 ScreenOf(string name)
    {
        var g = GameObject.Find(name);
        if (!g && C && C.canvas) g = C.canvas.transform.FindDeep(name)?.gameObject;
        if (!g || !C || !C.camera) throw new InvalidOperationException("no HUD object " + name);
        var p = C.camera.WorldToScreenPoint(g.transform.position);
        return new Vector2(p.x, p.y);
    }

    protected static void FingerDown(string name)
    {
        var p = ScreenOf(name);
        InputFeed.ScriptedPointer = p;
        InputFeed.Press(p);
    }

    protected static void FingerUp(string name)
    {
        var p = ScreenOf(name);
        InputFeed.ScriptedPointer = p;
        InputFeed.Release(p);
    }

    // ---- driving through the HUD ----

    string held;

    /// <summary>Puts the finger on one HUD button (lifting it from another), or lifts it with null.</summary>
    protected void Hold(string name)
    {
        if (held == name) return;
        if (held != null) FingerUp(held);
        held = name;
        if (name != null) FingerDown(name);
    }

    /// <summary>Holds throttle or brake for a wanted speed (within a band below and above it); inside the band the train coasts.</summary>
    protected void Drive(MainTrain mt, float want, float below = 0.5f, float above = 0.3f)
    {
        if (mt.speed < want - below) Hold("Image_GO");
        else if (mt.speed > want + above) Hold("Image_STOP");
        else Hold(null);
    }

    /// <summary>Brakes the train to a stand.</summary>
    protected IEnumerator Stop(MainTrain mt, float gameSeconds = 60f)
    {
        Hold("Image_STOP");
        yield return WaitFor(() => mt.speed < 0.01f, gameSeconds, "stopping");
        Hold(null);
    }

    /// <summary>A tap: down for two frames, then up.</summary>
    protected static IEnumerator Tap(string name)
    {
        FingerDown(name);
        yield return null;
        yield return null;
        FingerUp(name);
        yield return null;
        InputFeed.ScriptedPointer = null;
    }

    /// <summary>A click in the middle of a HUD button (a dialog's, the map's); fails when it is not there to press.</summary>
    protected IEnumerator PressButton(string name)
    {
        var go = C.canvas ? C.canvas.transform.FindDeep(name)?.gameObject : null;
        var b = go ? go.GetComponent<Selectable>() : null;
        if (!b || !go.activeInHierarchy || !b.IsInteractable()) { Fail($"there is no button \"{name}\" to press"); yield break; }
        var r = UISystem.ScreenRect(go.GetComponent<RectTransform>());
        yield return ClickAt(new Vector2(r.x + r.width / 2, r.y + r.height / 2));
    }

    /// <summary>Holds a finger on a HUD button for a while of game time, then lifts it.</summary>
    protected static IEnumerator Hold(string name, float gameSeconds)
    {
        FingerDown(name);
        float end = Time.time + gameSeconds;
        while (Time.time < end) { InputFeed.ScriptedPointer = ScreenOf(name); yield return null; }
        FingerUp(name);
        yield return null;
        InputFeed.ScriptedPointer = null;
    }

    /// <summary>Waits game time, failing after a real-time limit when the condition never came.</summary>
    protected IEnumerator WaitFor(Func<bool> done, float gameSeconds, string what)
    {
        float end = Time.time + gameSeconds;
        while (!done())
        {
            if (Time.time > end) { Fail(what + " did not happen within " + gameSeconds + " s of game time"); yield break; }
            yield return null;
        }
    }

    // ---- screenshots ----

    string shotName;
    bool shotPending, shotTaken;

    /// <summary>The file a picture is written to in the shots folder.</summary>
    protected virtual string ShotFile(string name) => "scenario_" + name + ".png";

    protected IEnumerator Shot(string name)
    {
        if (MissionPlayer.Headless) yield break;      // no window, no pictures
        shotName = name;
        shotPending = true;
        shotTaken = false;
        while (!shotTaken) yield return null;
    }

    void AfterCameras()
    {
        if (!shotPending) return;
        shotPending = false;
        if (ScreenShot.Take(shots, ShotFile(shotName), "scenario")) Fail("the " + shotName + " picture is of a single colour");
        shotTaken = true;
    }
}
