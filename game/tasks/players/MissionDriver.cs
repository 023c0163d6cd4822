using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// What the scripted players of the driving and shunting missions share: the switches set through the
/// switch button as the way needs them, a run at speeds the distance left allows (the clock quickened
/// while the goal is far, a stop short of a red signal), the platform ahead, the doors, coupling to an
/// idle train's near end, uncoupling with a short press, and the coaching the mission gave.
/// </summary>
public abstract class MissionDriver : MissionPlayer
{
    /// <summary>Switches the way needs thrown now; every other switch the selector offers is set straight.</summary>
    protected HashSet<int> wanted = new();
    int shown = -10;

    /// <summary>Sets the switch the selector shows as the way needs it (a tap on the switch button).</summary>
    protected IEnumerator SetSelected()
    {
        var pa = PathAnalizer.PA;
        int w = pa.switch_num;
        if (w != shown) shown = w;
        if (w < 0 || w >= pa.switch_state.Length || !pa.switch_switcheable[w]) yield break;
        bool thrown = pa.switch_state[w] != 0;
        if (thrown == wanted.Contains(w)) yield break;
        // the finger comes off the throttle a couple of frames before the tap: a press in the frame it
        // is lifted reaches the switch button twice, which throws the switch and sets it back
        Hold(null);
        yield return null;
        yield return null;
        yield return Tap("Image_SWITCH");
        Log($"switch {w} {(pa.switch_state[w] != 0 ? "thrown" : "set straight")}");
    }

    /// <summary>The switchable switch whose point lies nearest the position (within 30 units); -1 for none.</summary>
    internal static int SwitchNear(Vector3 at)
    {
        var pa = PathAnalizer.PA;
        int best = -1;
        float bd = 30f;
        for (int w = 0; w < pa.switch_point_number.Length; w++)
        {
            if (!pa.switch_switcheable[w]) continue;
            float d = (pa.points[pa.switch_point_number[w]] - at).magnitude;
            if (d < bd) { bd = d; best = w; }
        }
        return best;
    }

    /// <summary>Drives at the speeds the distance left allows, setting switches on the way; stops when it is 0 or less.</summary>
    protected IEnumerator Run(MainTrain mt, Func<float> left, float top, float gameSeconds, string what)
    {
        float end = Time.time + gameSeconds, nextLog = Time.time;
        while (Time.time < end && !mt.train_collided)
        {
            float d = left();
            if (d <= 0f) break;
            yield return SetSelected();
            Time.timeScale = d > 400f ? 6f : d > 120f ? 3f : 2f;
            // a train loses speed at once when coasting: the throttle is held up to the speed wanted
            float want = MathF.Min(top, d > 400f ? 25f : d > 120f ? 10f : d > 25f ? 4f : 2f);
            float red = heedSignals ? RedSignalGap(mt) : float.PositiveInfinity;
            if (red < d) want = red < 1f ? 0f : MathF.Min(want, MathF.Max(1f, MathF.Sqrt(2f * 0.6f * red)));
            if (mt.speed < want) Hold("Image_GO");
            else if (mt.speed > want + 1f) Hold("Image_STOP");
            else Hold(null);
            if (Time.time >= nextLog) { Log($"{what}: {d:F0} units to go at {mt.speed:F1} units/s"); nextLog = Time.time + 30f; }
            yield return null;
        }
        Time.timeScale = 1f;
        Check(left() <= 0f && !mt.train_collided, what);
        yield return Stop(mt, 30f);
    }

    /// <summary>Stop short of a red signal ahead: on a line that computer trains share (shunting onto an occupied siding passes it).</summary>
    protected bool heedSignals;

    /// <summary>Units from the head to a short way before the signal ahead when it shows red; infinity otherwise.</summary>
    protected static float RedSignalGap(MainTrain mt)
    {
        var pa = PathAnalizer.PA;
        if (!C.cur_image || C.red_sprite == null || C.cur_image.sprite != C.red_sprite) return float.PositiveInfinity;
        int p = mt.block_point_to_check;
        if (p < 0 || p >= pa.points.Length) return float.PositiveInfinity;
        return MathF.Max(0f, (pa.points[p] - mt.pos).magnitude - 25f);
    }

    /// <summary>
    /// The first and last points of a station track on the train's way ahead, walking from the head in
    /// its direction; (-1, -1) when it is not met within the walk.
    /// </summary>
    protected static (int first, int last) TrackAhead(MainTrain mt, int station, int path, int steps = 3000)
    {
        var pa = PathAnalizer.PA;
        int cur = mt.cur, inc = mt.increment, first = -1, last = -1;
        for (int n = 0; n < steps && cur >= 0; n++)
        {
            bool on = path > 0 ? pa.check_train_point_is_on_station(cur, station, path) : OnAnyTrack(pa, cur, station);
            if (on) { if (first < 0) first = cur; last = cur; }
            else if (first >= 0) break;
            pa.get_next_point(cur, inc, out int next, out int ni);
            if (next == cur) break;
            cur = next; inc = ni;
        }
        return (first, last);
    }

    static bool OnAnyTrack(PathAnalizer pa, int point, int station)
    {
        for (int k = 1; k <= 16; k++) if (pa.check_train_point_is_on_station(point, station, k)) return true;
        return false;
    }

    /// <summary>Opens or closes the doors with the door button and waits for them.</summary>
    protected IEnumerator Doors(MainTrain mt, bool open)
    {
        if (mt.doors_status != open) yield return Tap("Image_OPEN_DOOR");
        yield return WaitFor(() => mt.doors_status == open && !mt.doors_moving, 10f, open ? "the doors opening" : "the doors closing");
    }

    /// <summary>Waits until the first target has been armed (0.1 s of game time after the clock runs).</summary>
    protected IEnumerator FirstTargetArmed() =>
        WaitFor(() => C.timer > 0.5f && !C.IsInvoking("Set_Target_Train_at_Start"), 10f, "the first target being armed");

    /// <summary>The coaching the mission gives, in order: banner keys, and highlights as "hl:" and their type.</summary>
    protected readonly List<string> help = new();

    controls followed;

    /// <summary>Follows the coaching from the controller's first frame: the script speaks before the level is playable.</summary>
    public override void Update()
    {
        if (C && followed != C) { followed = C; C.HelpGiven += help.Add; }
        base.Update();
    }

    /// <summary>Checks that the keys came in this order (others may come between them).</summary>
    protected void CheckHelp(params string[] keys)
    {
        int i = 0;
        foreach (var k in help) if (i < keys.Length && k == keys[i]) i++;
        Check(i == keys.Length, i == keys.Length ? "the coaching came in order: " + string.Join(", ", keys)
            : $"the coaching missed \"{keys[i]}\" (given: {string.Join(", ", help)})");
    }

    /// <summary>Runs up to the near end of an idle train until the locomotive touches it, then couples.</summary>
    protected IEnumerator CoupleTo(MainTrain mt, FreeTrain ft, string what)
    {
        float Gap() => MathF.Min((mt.pos - ft.pos_for_reverse).magnitude, (mt.pos - ft.pos).magnitude);
        yield return Run(mt, () => mt.collision_gameobject ? 0f : Gap(), 20f, 400f, what + ": the train touched the wagons");
        if (!mt.collision_gameobject || mt.train_collided) yield break;
        yield return WaitFor(() => ft.speed < 0.3f, 10f, "the wagons settling");
        yield return Tap("Image_CONNECT");
        Check(mt.connect_status && mt.freetrain == ft, what + ": the couple button coupled the wagons");
        yield return WaitFor(() => !mt.freetrain_move_to_right_distance_running, 10f, "the joint easing");
    }

    /// <summary>Uncouples at the uncoupling marker (the last wagons coupled) with a short press of the uncouple button.</summary>
    protected IEnumerator Uncouple(MainTrain mt)
    {
        int before = mt.Real_wagon_count;
        FingerDown("Image_DISCONNECT");
        yield return null;
        yield return null;
        FingerUp("Image_DISCONNECT");
        yield return WaitFor(() => mt.Real_wagon_count < before, 5f, "uncoupling");
    }

    /// <summary>Turns the standing train round with the reverse button.</summary>
    protected IEnumerator Reverse(MainTrain mt)
    {
        bool was = mt.reversed;
        yield return Tap("Image_REVERSE");
        yield return WaitFor(() => mt.reversed != was, 3f, "the train turning round");
    }
}
