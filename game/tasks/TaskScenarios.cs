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
    const float Braking = 0.8f;

    protected static float Points => C.score + C.score_add;

    /// <summary>The text on the banner now; null when none shows.</summary>
    protected static string Banner()
    {
        var sm = ScreenMessages.SM;
        return sm && sm.message_coroutine && sm.messages != null ? sm.messages[sm.cur_message].message : null;
    }

    /// <summary>Lets game time run for a while.</summary>
    protected static IEnumerator Pause(float seconds)
    {
        float end = Time.time + seconds;
        while (Time.time < end) yield return null;
    }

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
        float end = Time.time + gameSeconds, nextLog = Time.time;
        float best = float.MaxValue;
        string why = "out of time";
        while (Time.time < end && !mt.train_collided)
        {
            float d = (lead() - at).magnitude;
            best = MathF.Min(best, d);
            if (d <= 8f) { why = "there"; break; }
            if (d > best + 30f) { why = "past it"; break; }
            Time.timeScale = d > 1500f ? 8f : d > 300f ? 3f : 1f;
            float want = MathF.Min(top, MathF.Sqrt(2f * Braking * MathF.Max(0f, d - 8f)));
            Drive(mt, MathF.Max(want, 1.5f), 0.8f, 0.4f);
            if (Time.time >= nextLog) { Log($"{what}: {d:F0} units to go at {mt.speed:F1} units/s, {controls.ClockText(C.timer)}"); nextLog = Time.time + 60f; }
            yield return null;
        }
        Time.timeScale = 1f;
        yield return Stop(mt, 30f);
        float left = (lead() - at).magnitude;
        Check(left < 25f && !mt.train_collided, $"{what}: the train stopped {left:F0} units from the point ({why})");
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
        float west = Points - before;
        Check(MathF.Abs(west - controls.score_passenger_transportation) < 0.5f, $"the stop at West paid {west:F0} points");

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

        // 4. boarding at East (standing, the driving score stands still too)
        float atEast = Points;
        yield return Doors(mt, true);
        yield return WaitFor(() => t[1].IsComplete, 10f, "boarding at East");
        float east = Points - atEast;
        Check(MathF.Abs(east - controls.score_passenger_transportation) < 0.5f, $"the stop at East paid {east:F0} points");
        Check(C.currentTarget == 2, "the way back to West is the next stop");
        // the banner that follows a completed stop: the departure time of the next leg
        string departure = controls.Tx("message_departure");
        yield return WaitFor(() => Banner()?.StartsWith(departure, StringComparison.Ordinal) == true, 15f, "the departure banner");
        yield return Pause(0.8f);         // faded in
        yield return Shot("passenger_done");
        float after = Points;
        Log($"points after: {after:F0} (the two stops {west + east:F0}, the driving's points and fines {after - before - west - east:F0})");
        Check(!C.mission_failed, "the run kept its timetable");
    }
}

/// <summary>
/// "freight": level_1's freight task with the electric locomotive through the HUD. It runs west on
/// the down line into the passing loop (the loop's switch thrown on the way), couples the covered
/// wagons waiting there (the pick-up pays), pushes them west and over the crossover to the up line,
/// reverses and pulls them into the depot beside its coaches and leaves them there, uncoupled: the
/// delivery pays at the next test. Fails when a switch, the coupling, a target or its points do not come.
/// </summary>
public class FreightScenario : TaskScenario
{
    public override float RealTimeLimit => 420f;
    public override string Task => "freight";
    public override string Train => TrainTemplates.ElectricLoco;
    /// <summary>The level's traffic and the switches it sets before it is taken off repeat from run to run.</summary>
    public override int? Seed => 11;

    /// <summary>Switches the way needs thrown now; every other switch the selector offers is set straight.</summary>
    HashSet<int> wanted = new();
    int shown = -10;

    /// <summary>Sets the switch the selector shows as the way needs it (a tap on the switch button).</summary>
    IEnumerator SetSelected(PathAnalizer pa)
    {
        int w = pa.switch_num;
        if (w != shown) { shown = w; if (w >= 0 && w < pa.switch_state.Length) Log($"the selector shows switch {w} ({(pa.switch_state[w] != 0 ? "thrown" : "straight")})"); }
        if (w < 0 || w >= pa.switch_state.Length || !pa.switch_switcheable[w]) yield break;
        bool thrown = pa.switch_state[w] != 0;
        if (thrown == wanted.Contains(w)) yield break;
        Hold(null);
        yield return Tap("Image_SWITCH");
        Log($"switch {w} {(pa.switch_state[w] != 0 ? "thrown" : "set straight")}");
    }

    /// <summary>Drives at the speeds given by the distance left (to the point or to a wagon), setting switches on the way.</summary>
    IEnumerator Run(MainTrain mt, Func<float> left, float top, float gameSeconds, string what)
    {
        var pa = PathAnalizer.PA;
        float end = Time.time + gameSeconds, nextLog = Time.time;
        while (Time.time < end && !mt.train_collided)
        {
            float d = left();
            if (d <= 0f) break;
            yield return SetSelected(pa);
            Time.timeScale = d > 400f ? 6f : d > 120f ? 3f : 2f;
            // a long train loses speed at once when coasting: the throttle is held up to the speed wanted
            float want = MathF.Min(top, d > 400f ? 25f : d > 120f ? 10f : d > 25f ? 4f : 2f);
            if (mt.speed < want) Hold("Image_GO");
            else if (mt.speed > want + 1f) Hold("Image_STOP");
            else Hold(null);
            if (Time.time >= nextLog) { Log($"{what}: {d:F0} units to go at {mt.speed:F1} units/s"); nextLog = Time.time + 30f; }
            yield return null;
        }
        Time.timeScale = 1f;
        if (mt.train_collided) Log($"{what}: the train derailed {CrashReport(mt)}");
        Check(left() <= 0f && !mt.train_collided, what);
        yield return Stop(mt, 30f);
    }

    static Vector3 At(float chainage, float offset) => new(chainage, 0f, -offset);   // the first 3 km of the line run along +x

    static int SwitchNear(PathAnalizer pa, Vector3 at) => MissionDriver.SwitchNear(at);

    protected override IEnumerator Script()
    {
        var mt = Driven;
        var pa = PathAnalizer.PA;
        TrafficOff();
        yield return FirstTargetArmed();
        var t = C.targets;
        var loop = GameObject.Find("FreeTrain_loop")?.GetComponent<FreeTrain>();
        var depot = GameObject.Find("FreeTrain_depot")?.GetComponent<FreeTrain>();
        Check(t.Length >= 2 && t[0].type == 2 && t[0].gameobject == loop?.gameObject && t[1].type == 1 && t[1].station == 4 && loop && depot,
            "the task picks up the loop's wagons for the depot");
        if (t.Length < 2 || !loop || !depot) yield break;
        var wagons = loop.wagon_tc.Take(loop.Real_wagon_count).ToArray();
        int loopSwitch = CoupleScenario.SwitchInto(pa, CoupleScenario.Under(loop));
        int depotSwitch = CoupleScenario.SwitchInto(pa, CoupleScenario.Under(depot));
        int crossover = SwitchNear(pa, At(1100f, -2.25f));
        Check(loopSwitch >= 0 && depotSwitch >= 0 && crossover >= 0, $"the loop ({loopSwitch}), the crossover ({crossover}) and the depot ({depotSwitch}) have their switches");
        if (loopSwitch < 0 || depotSwitch < 0 || crossover < 0) yield break;
        float before = Points;
        Log($"points before: {before:F0}; locomotive at {mt.pos}, wagons {loop.pos} to {loop.pos_for_reverse}");
        yield return Shot("freight_target");

        // 1. into the loop and up to the wagons' near end
        bool ahead = false;
        for (int p = mt.cur, inc = mt.increment, n = 0; n < 80 && p >= 0 && !ahead; n++)
        {
            ahead = p == pa.switch_point_number[loopSwitch];
            pa.get_next_point(p, inc, out int q, out inc);
            p = q;
        }
        if (!ahead) yield return Tap("Image_REVERSE");
        wanted = new HashSet<int> { loopSwitch };
        float Gap() => MathF.Min((mt.pos - loop.pos_for_reverse).magnitude, (mt.pos - loop.pos).magnitude);
        yield return Run(mt, () => mt.collision_gameobject ? 0f : Gap(), 25f, 300f, "the locomotive touched the loop's wagons");
        if (!mt.collision_gameobject || mt.train_collided) yield break;
        yield return WaitFor(() => loop.speed < 0.3f, 10f, "the wagons settling");

        // 2. the pick-up
        float standing = Points;
        yield return Tap("Image_CONNECT");
        Check(mt.connect_status && wagons.All(w => w.collision_type == 0), "the couple button coupled the wagons");
        yield return WaitFor(() => C.currentTarget == 1, 2f, "the delivery armed");
        float pickup = Points - standing;
        Check(MathF.Abs(pickup - controls.score_free_train_connect) < 0.5f, $"the pick-up paid {pickup:F0} points");
        yield return WaitFor(() => !mt.freetrain_move_to_right_distance_running, 10f, "the joint easing");
        yield return Shot("freight_coupled");

        // 3. west, pushing, over the crossover to the up line until the locomotive is past it
        wanted = new HashSet<int> { crossover };
        var crossoverA = At(1040f, 2.25f);
        float Crossed()
        {
            float past = crossoverA.x - 60f;   // clear of the selector there once the train turns
            bool onUp = mt.pos.z < 0f && mt.pos_for_reverse.z < 0f;
            return onUp && mt.pos.x < past && mt.pos_for_reverse.x < past ? 0f : MathF.Max(1f, MathF.Max(mt.pos.x, mt.pos_for_reverse.x) - past);
        }
        yield return Run(mt, Crossed, 25f, 400f, "the train crossed to the up line");
        if (mt.train_collided) yield break;

        // 4. back east into the depot, the locomotive leading: it stops some 75 units short of the
        // coaches, its wagons behind it on the depot track
        yield return Tap("Image_REVERSE");
        wanted = new HashSet<int> { depotSwitch };
        float stopX = MathF.Min(depot.pos.x, depot.pos_for_reverse.x) - 85f;
        yield return Run(mt, () => mt.collision_gameobject ? 0f : stopX - mt.wagon_pos[0].x, 12f, 300f, "the train ran into the depot");
        Check(!mt.collision_gameobject && mt.wagon_pos[0].z < -20f, "the locomotive stands on the depot track, short of the coaches");

        // 5. the wagons uncoupled there (a short press), and the delivery's test
        standing = Points;
        FingerDown("Image_DISCONNECT");
        yield return null;
        yield return null;
        FingerUp("Image_DISCONNECT");
        Log($"uncoupling at {mt.speed:F2} units/s, wagon {mt.disconnect_index} of {mt.Real_wagon_count}, coupled {mt.connect_status}, easing {mt.freetrain_move_to_right_distance_running}");
        yield return WaitFor(() => !mt.connect_status && wagons.All(w => w.collision_type == 1), 5f, "uncoupling");
        yield return WaitFor(() => t[1].IsComplete, 3f, "the delivery");
        float delivery = Points - standing;
        Check(MathF.Abs(delivery - controls.score_free_train_transportation) < 0.5f, $"the delivery paid {delivery:F0} points");
        Check(C.currentTarget == 2, "the goods siding's tanks are the next pick-up");
        yield return Pause(0.5f);
        yield return Shot("freight_delivered");
        float after = Points;
        Log($"points after: {after:F0} (the pick-up {pickup:F0}, the delivery {delivery:F0}, the driving's points and fines {after - before - pickup - delivery:F0})");
    }
}
