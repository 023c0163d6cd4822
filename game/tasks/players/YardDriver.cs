using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The scripted players of the yard map's shunting missions. They drive as the other drivers do, but
/// lift the finger from the throttle a couple of frames before tapping the switch button: a tap made in
/// the frame the throttle is let go reaches the button twice (pressed and then pressed again where the
/// finger was lifted), which throws the switch and sets it back while the train stands.
/// </summary>
public abstract class YardDriver : MissionDriver
{
    /// <summary>A place on the yard map's line: x is the chainage, z the offset (south of the line at negative z).</summary>
    protected static Vector3 At(float x, float z = 0f) => new(x, 0f, z);

    /// <summary>Sets the switch the selector shows as the way needs it.</summary>
    protected IEnumerator SwitchAhead()
    {
        var pa = PathAnalizer.PA;
        int w = pa.switch_num;
        if (w < 0 || w >= pa.switch_state.Length || !pa.switch_switcheable[w]) yield break;
        if ((pa.switch_state[w] != 0) == wanted.Contains(w)) yield break;
        Hold(null);
        yield return null;
        yield return null;
        yield return Tap("Image_SWITCH");
        Log($"switch {w} {(pa.switch_state[w] != 0 ? "thrown" : "set straight")}");
    }

    /// <summary>Drives at the speeds the distance left allows, setting switches on the way; stops when it is 0 or less.</summary>
    protected IEnumerator Go(MainTrain mt, Func<float> left, float top, float gameSeconds, string what)
    {
        float end = Time.time + gameSeconds, nextLog = Time.time;
        while (Time.time < end && !mt.train_collided)
        {
            float d = left();
            if (d <= 0f) break;
            yield return SwitchAhead();
            Time.timeScale = d > 400f ? 6f : d > 120f ? 3f : 2f;
            float want = MathF.Min(top, d > 400f ? 25f : d > 120f ? 10f : d > 25f ? 4f : 2f);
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

    /// <summary>Runs up to the near end of an idle train until the train touches it, and lets the wagons settle.</summary>
    protected IEnumerator Touch(MainTrain mt, FreeTrain ft, string what)
    {
        float Gap() => MathF.Min((mt.pos - ft.pos_for_reverse).magnitude, (mt.pos - ft.pos).magnitude);
        yield return Go(mt, () => mt.collision_gameobject ? 0f : Gap(), 20f, 400f, what + ": the train touched the wagons");
        yield return WaitFor(() => ft.speed < 0.3f, 10f, "the wagons settling");
    }

    /// <summary>Couples to the idle train the train touches, once the coaching has asked for it.</summary>
    protected IEnumerator Couple(MainTrain mt, FreeTrain ft, string hint, string what)
    {
        if (hint != null) yield return WaitFor(() => help.Contains(hint), 15f, "the hint to couple");
        yield return Tap("Image_CONNECT");
        Check(mt.connect_status, what + ": the couple button coupled the wagons");
        yield return WaitFor(() => !mt.freetrain_move_to_right_distance_running, 10f, "the joint easing");
    }

    /// <summary>The switchable switches whose points lie nearest these places.</summary>
    protected static HashSet<int> Switches(params Vector3[] at)
    {
        var s = new HashSet<int>();
        foreach (var p in at) s.Add(SwitchNear(p));
        return s;
    }
}
