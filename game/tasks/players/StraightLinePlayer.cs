using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// What the players of the missions on the straight line of "mission_d" share: the line runs along
/// x, so a train's ends and a place ahead are compared by x in the direction it runs (+1 up the line,
/// towards growing x; -1 down it). The train closes up to wagons and couples them, runs to a place
/// braking in time, and works the tools of the extra-tools panel, all through the HUD.
/// </summary>
public abstract class StraightLinePlayer : MissionPlayer
{
    /// <summary>Speed the approach allows at a distance: a steady braking of this many units/s².</summary>
    const float Braking = 0.7f;

    /// <summary>How far the leading end of the driven train (its vehicles' centres) is short of x, running the given way.</summary>
    protected static float ShortOf(MainTrain mt, float x, int way)
    {
        float lead = way > 0 ? float.MinValue : float.MaxValue;
        for (int i = 0; i < mt.Real_wagon_count; i++)
        {
            var w = mt.wagon_tc[i];
            if (!w) continue;
            float wx = w.transform.position.x;
            lead = way > 0 ? MathF.Max(lead, wx) : MathF.Min(lead, wx);
        }
        return way > 0 ? x - lead : lead - x;
    }

    /// <summary>Waits until the first target has been armed (0.1 s of game time after the clock runs).</summary>
    protected IEnumerator FirstTargetArmed() =>
        WaitFor(() => C.timer > 0.5f && !C.IsInvoking("Set_Target_Train_at_Start"), 10f, "the first target being armed");

    /// <summary>Runs the way given until the leading end is at x, at most at the top speed, braking in time; then stops.</summary>
    protected IEnumerator RunTo(float x, int way, float top, float gameSeconds, string what)
    {
        var mt = Driven;
        float end = Time.time + gameSeconds, nextLog = Time.time;
        while (!mt.train_collided)
        {
            float d = ShortOf(mt, x, way);
            if (d <= 1f) break;
            if (Time.time > end) { Fail($"{what}: still {d:F0} units short after {gameSeconds} s of game time"); yield break; }
            float want = MathF.Min(top, MathF.Sqrt(2f * Braking * MathF.Max(0f, d - 1f)));
            Drive(mt, MathF.Max(want, 1.2f), 0.8f, 0.4f);
            if (Time.time >= nextLog) { Log($"{what}: {d:F0} units to go at {mt.speed:F1} units/s"); nextLog = Time.time + 60f; }
            yield return null;
        }
        yield return Stop(mt, 60f);
        float left = ShortOf(mt, x, way);
        Check(MathF.Abs(left) < 20f && !mt.train_collided, $"{what}: the train stopped {left:F0} units short of the place");
    }

    /// <summary>Closes up to the idle train ahead at a creep and couples it (again after a bump apart).</summary>
    protected IEnumerator CoupleTo(FreeTrain ft, int way, float gameSeconds)
    {
        var mt = Driven;
        float Gap()
        {
            float near = way > 0 ? float.MaxValue : float.MinValue;
            for (int i = 0; i < ft.Real_wagon_count; i++)
            {
                float wx = ft.wagon_tc[i].transform.position.x;
                near = way > 0 ? MathF.Min(near, wx) : MathF.Max(near, wx);
            }
            return ShortOf(mt, near, way);
        }
        float end = Time.time + gameSeconds;
        while (!mt.collision_gameobject && !mt.train_collided)
        {
            if (Time.time > end) { Fail($"the locomotive did not reach {ft.name} ({Gap():F0} units between them)"); yield break; }
            float g = Gap();
            Drive(mt, g > 200f ? 16f : g > 60f ? 6f : 1.2f);
            yield return null;
        }
        yield return Stop(mt);
        yield return WaitFor(() => ft.speed < 0.3f, 10f, "the wagons settling");
        for (int tries = 0; tries < 5 && !mt.connect_status; tries++)
        {
            yield return Tap("Image_CONNECT");
            if (mt.connect_status) break;
            float until = Time.time + 4f;
            while (Time.time < until) { Drive(mt, 0.8f); yield return null; }
            yield return Stop(mt);
        }
        Check(mt.connect_status, $"{ft.name} coupled");
        yield return WaitFor(() => !mt.freetrain_move_to_right_distance_running, 10f, "the joint easing");
    }

    /// <summary>Uncouples the wagons with a short press of the uncouple button.</summary>
    protected IEnumerator Uncouple()
    {
        var mt = Driven;
        yield return Tap("Image_DISCONNECT");
        yield return WaitFor(() => !mt.connect_status, 5f, "uncoupling");
    }

    /// <summary>A tool of the extra-tools panel: the panel opens for a moment, the tool is tapped (and the panel closes).</summary>
    protected IEnumerator Tool(string name)
    {
        yield return OpenPanel();
        yield return Tap(name);
        if (C.settings_parent.activeSelf) yield return Tap("Image_SETTINGS");
    }

    /// <summary>Opens the extra-tools panel and looks at it for half a second of game time.</summary>
    protected IEnumerator OpenPanel()
    {
        if (!C.settings_parent.activeSelf) yield return Tap("Image_SETTINGS");
        float until = Time.time + 0.5f;
        while (Time.time < until) yield return null;
    }

    // ---- the coaching, as the player reads it on the banner

    readonly List<string> hints = new();
    bool following;

    /// <summary>From now on every help text and highlight the mission's coaching gives is noted.</summary>
    protected void FollowCoaching()
    {
        if (following || !C) return;
        following = true;
        C.HelpGiven += hints.Add;
    }

    /// <summary>The coaching is followed from the controller's first frame: it may speak before the level is playable.</summary>
    public override void Update()
    {
        FollowCoaching();
        base.Update();
    }

    /// <summary>How often the coaching has given this help key (or "hl:" and a highlight type).</summary>
    protected int Hints(string key) => hints.Count(h => h == key);

    /// <summary>Waits until the coaching has given the key for the nth time.</summary>
    protected IEnumerator Hint(string key, int nth, float gameSeconds) =>
        WaitFor(() => Hints(key) >= nth, gameSeconds, $"the hint \"{key}\" (given {Hints(key)} times, wanted {nth})");

    /// <summary>Holds the speed between the two values until done.</summary>
    protected IEnumerator RunBetween(float low, float high, Func<bool> done, float gameSeconds, string what)
    {
        var mt = Driven;
        float end = Time.time + gameSeconds;
        while (!done() && !mt.train_collided)
        {
            if (Time.time > end) { Fail(what + " did not happen within " + gameSeconds + " s of game time"); break; }
            Drive(mt, (low + high) * 0.5f, (high - low) * 0.5f, (high - low) * 0.5f);
            yield return null;
        }
        Hold(null);
    }

    /// <summary>The pick-up and delivery: couples the idle train ahead, pushes it until its head is at x, uncouples it there.</summary>
    protected IEnumerator Deliver(string wagons, int way, float x)
    {
        yield return FirstTargetArmed();
        var ft = GameObject.Find(wagons)?.GetComponent<FreeTrain>();
        Check(ft, wagons + " waits on the line");
        if (!ft) yield break;
        yield return CoupleTo(ft, way, 300f);
        yield return WaitFor(() => C.currentTarget == 1, 5f, "the delivery armed");
        yield return RunTo(x, way, 18f, 400f, "to the platform");
        yield return Uncouple();
    }
}
