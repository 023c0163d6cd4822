using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// What the task scenarios share: the computer trains taken off the line (their signals would hold
/// the run for minutes), the points printed, and a drive along the track to a point ahead, braking
/// in time, the clock quickened while the point is far.
/// </summary>
public abstract class TaskScenario : Scenario
{
    /// <summary>Speed the approach allows at a distance: a steady braking of this many units/s².</summary>
    const float Braking = 0.45f;

    protected static float Points => C.score + C.score_add;

    protected void TrafficOff()
    {
        int off = 0;
        foreach (var d in FindObjectsOfType<DummyTrain>()) { d.gameObject.SetActive(false); off++; }
        if (off > 0) Log($"{off} computer trains taken off the line");
    }

    /// <summary>Waits until the first target has been armed (0.1 s of game time after the clock runs).</summary>
    protected IEnumerator FirstTargetArmed()
    {
        yield return WaitFor(() => C.timer > 0.5f && !C.IsInvoking("Set_Target_Train_at_Start"), 10f, "the first target being armed");
    }

    /// <summary>
    /// The point where the train's way ahead first enters the given station track and the last point
    /// of it, walking from the head in the direction given; (-1, -1) when it is not met within
    /// the walk.
    /// </summary>
    protected static (int first, int last) TrackAhead(int cur, int inc, int station, int path, int steps = 2000)
    {
        var pa = PathAnalizer.PA;
        int first = -1, last = -1;
        for (int n = 0; n < steps && cur >= 0; n++)
        {
            bool on = pa.check_train_point_is_on_station(cur, station, path);
            if (on) { if (first < 0) first = cur; last = cur; }
            else if (first >= 0) break;
            pa.get_next_point(cur, inc, out int next, out int ni);
            if (next == cur) break;
            cur = next; inc = ni;
        }
        return (first, last);
    }

    /// <summary>
    /// Drives on until the train's leading end stands within a few units of the position given
    /// (its distance measured as the crow flies, which on the way there is never more than along
    /// the track), then stops.
    /// </summary>
    protected IEnumerator DriveTo(MainTrain mt, Func<Vector3> lead, Vector3 at, float top, float gameSeconds, string what)
    {
        float end = Time.time + gameSeconds;
        float best = float.MaxValue;
        while (Time.time < end && !mt.train_collided)
        {
            float d = (lead() - at).magnitude;
            best = MathF.Min(best, d);
            if (d <= 4f || d > best + 30f) break;       // there, or past it
            Time.timeScale = d > 1500f ? 8f : d > 300f ? 3f : 1f;
            float want = MathF.Min(top, MathF.Sqrt(2f * Braking * MathF.Max(0f, d - 12f)));
            Drive(mt, MathF.Max(want, d > 6f ? 1.5f : 0.6f));
            yield return null;
        }
        Time.timeScale = 1f;
        yield return StopTrain(mt);
        float left = (lead() - at).magnitude;
        Check(left < 25f && !mt.train_collided, $"{what}: the train stopped {left:F0} units from the point");
    }

    /// <summary>Opens or closes the doors with the door button and waits for them.</summary>
    protected IEnumerator Doors(MainTrain mt, bool open)
    {
        if (mt.doors_status != open) yield return Tap("Image_OPEN_DOOR");
        yield return WaitFor(() => mt.doors_status == open && !mt.doors_moving, 10f, open ? "the doors opening" : "the doors closing");
    }
}

/// <summary>
/// "passenger": level_1's passenger service by the timetable through the HUD. The train boards at
/// West (the boarding ring filling), leaves inside its departure window, runs to East, stops in the
/// platform and boards there before its arrival limit: each stop pays its points. Fails on a missed
/// time, a stop that does not complete, or points that do not rise by the two stops.
/// </summary>
public class PassengerScenario : TaskScenario
{
    public override float RealTimeLimit => 330f;
    public override string Task => "timetable";

    protected override IEnumerator Script()
    {
        var mt = Driven;
        TrafficOff();
        yield return FirstTargetArmed();
        var t = C.targets;
        Check(t.Length >= 2 && t[0].type == 0 && t[0].station == 1 && t[1].type == 0 && t[1].station == 2 && t[0].timeLimit > 0f && t[1].timeLimit > 0f,
            "the task is a timetabled run from West to East");
        if (t.Length < 2) yield break;
        Check(C.currentTarget == 0 && mt.allow_door_open, "the first stop is armed for a train with doors");
        float before = Points;
        Log($"points before: {before:F0}");
        yield return Shot("passenger_target");

        // 1. boarding at West
        yield return Doors(mt, true);
        yield return WaitFor(() => C.open_door_progress && C.open_door_progress.fillAmount > 0.4f, 10f, "the boarding ring filling");
        yield return Shot("passenger_boarding");
        yield return WaitFor(() => t[0].IsComplete, 10f, "boarding at West");
        Check(C.currentTarget == 1, "East is the next stop");
        yield return WaitFor(() => Points >= before + controls.score_passenger_transportation, 2f, "West's points");

        // 2. away inside the departure window
        float leave = t[0].timeLimit - t[0].timeLimit_fluctuation + 1f;
        Time.timeScale = 4f;
        yield return WaitFor(() => C.timer >= leave, leave + 10f, "the departure time");
        Time.timeScale = 1f;
        yield return Doors(mt, false);
        Log($"leaving West at {controls.ClockText(C.timer)}");

        // 3. the run to East: the head stops a little inside the platform's far end
        var (first, last) = TrackAhead(mt.cur, mt.increment, 2, 1);
        Check(first >= 0, "East's platform lies ahead");
        if (first < 0) yield break;
        var pa = PathAnalizer.PA;
        var stopAt = pa.points[last] + (pa.points[first] - pa.points[last]).normalized * 40f;
        yield return DriveTo(mt, () => mt.pos, stopAt, 54f, t[1].timeLimit2 + t[1].timeLimit_fluctuation, "East");
        Check(!C.mission_failed, "no time was missed on the way");
        Log($"at East at {controls.ClockText(C.timer)} (arrive by {controls.ClockText(t[1].timeLimit2 + t[1].timeLimit_fluctuation)})");

        // 4. boarding at East
        yield return Doors(mt, true);
        yield return WaitFor(() => t[1].IsComplete, 10f, "boarding at East");
        yield return WaitFor(() => Points >= before + 2 * controls.score_passenger_transportation, 2f, "East's points");
        yield return WaitFor(() => Banners().Count > 0, 3f, "the departure banner");
        yield return Shot("passenger_done");
        float after = Points;
        Log($"points after: {after:F0}");
        Check(!C.mission_failed && after - before == 2 * controls.score_passenger_transportation, $"two stops on time paid {after - before:F0} points");
    }

    static List<string> Banners()
    {
        var l = new List<string>();
        var sm = ScreenMessages.SM;
        if (sm && sm.message_coroutine) l.Add("shown");
        return l;
    }
}
