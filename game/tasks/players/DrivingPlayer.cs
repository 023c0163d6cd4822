using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// What the scripted mission players share: a way planned over the network to a station track (the
/// switches that must be thrown on it), and a drive along it through the HUD as a careful driver
/// makes it: the speed sign and the look-ahead lamp obeyed, the selector's switch set as the way
/// needs it, the train braked in time to stand with its head near the far end of the track.
/// </summary>
public abstract class DrivingPlayer : MissionPlayer
{
    /// <summary>The steady braking the approach allows for, in units/s² (the trains brake harder).</summary>
    protected const float Braking = 0.7f;

    /// <summary>A way ahead: the points from the head, the switches thrown on it, and where it ends.</summary>
    protected sealed class Way
    {
        public readonly List<int> points = new();
        public readonly HashSet<int> thrown = new();
        public int first = -1, last = -1;
        public float Length(PathAnalizer pa)
        {
            float l = 0f;
            for (int i = 1; i < points.Count; i++) l += (pa.points[points[i]] - pa.points[points[i - 1]]).magnitude;
            return l;
        }
    }

    /// <summary>
    /// The shortest way from the train's head, in the direction it faces, onto the given station track
    /// (path -1: any track of the station), through switches in either state; null when none.
    /// </summary>
    protected static Way WayTo(MainTrain mt, int station, int path, int maxPoints = 20000) =>
        WayFrom(mt.cur, mt.increment, p => OnTrack(p, station, path), maxPoints);

    /// <summary>The point lies on the station's track (path -1: on any of its tracks).</summary>
    protected static bool OnTrack(int p, int station, int path)
    {
        var pa = PathAnalizer.PA;
        if (path > 0) return pa.check_train_point_is_on_station(p, station, path);
        for (int k = 1; k <= 32; k++) if (pa.check_train_point_is_on_station(p, station, k)) return true;
        return false;
    }

    /// <summary>The shortest way from a point and direction to the first point that passes the test.</summary>
    protected static Way WayFrom(int start, int inc, Func<int, bool> goal, int maxPoints = 20000)
    {
        var pa = PathAnalizer.PA;
        // states are (point, direction); a facing switchable switch branches into both of its ways
        var from = new Dictionary<(int, int), ((int, int) prev, int thrownSwitch)>();
        var queue = new Queue<(int p, int inc)>();
        var s0 = (start, inc);
        from[s0] = ((-1, 0), -1);
        queue.Enqueue(s0);
        (int, int)? end = null;
        while (queue.Count > 0 && from.Count < maxPoints)
        {
            var (p, i) = queue.Dequeue();
            if (goal(p)) { end = (p, i); break; }
            int w = pa.is_switch[p];
            bool facing = w != -10 && i == pa.switch_dir[w] && pa.switch_switcheable[w];
            foreach (bool sw in facing ? new[] { false, true } : new[] { false })
            {
                pa.get_next_point_with_defined_switch_state(p, i, sw, out _, out int q, out int qi);
                if (q < 0 || q >= pa.points.Length || q == p) continue;
                var s = (q, qi);
                if (from.ContainsKey(s)) continue;
                from[s] = ((p, i), sw ? w : -1);
                queue.Enqueue(s);
            }
        }
        if (end == null) return null;
        var way = new Way();
        var chain = new List<(int p, int thrown)>();
        for (var s = end.Value; s.Item1 >= 0; s = from[s].prev) chain.Add((s.Item1, from[s].thrownSwitch));
        chain.Reverse();
        foreach (var (p, t) in chain) { way.points.Add(p); if (t >= 0) way.thrown.Add(t); }
        // the facing switches passed straight are wanted straight
        way.first = way.points[^1];
        way.last = way.first;
        // walk on along the station track to its last point (the plain links, no switch on a platform)
        int cur = end.Value.Item1, ci = end.Value.Item2;
        for (int n = 0; n < 400; n++)
        {
            pa.get_next_point_with_defined_switch_state(cur, ci, false, out _, out int q, out int qi);
            if (q < 0 || q >= pa.points.Length || q == cur || !goal(q)) break;
            cur = q; ci = qi;
            way.last = cur;
            way.points.Add(cur);
        }
        return way;
    }

    /// <summary>The switch whose facing side leads (within 60 points) onto the station track; -1 when none.</summary>
    protected static int SwitchInto(int station, int path)
    {
        var pa = PathAnalizer.PA;
        for (int w = 0; w < pa.switch_point_number.Length; w++)
        {
            if (!pa.switch_switcheable[w] || pa.switch_targets[w] == null) continue;
            foreach (bool thrown in new[] { false, true })
            {
                pa.get_next_point_with_defined_switch_state(pa.switch_point_number[w], pa.switch_dir[w], thrown, out _, out int p, out int inc);
                for (int k = 0; k < 60 && p >= 0 && p < pa.points.Length; k++)
                {
                    if (OnTrack(p, station, path)) return w;
                    pa.get_next_point_with_defined_switch_state(p, inc, false, out _, out int q, out int qi);
                    if (q == p) break;
                    p = q; inc = qi;
                }
            }
        }
        return -1;
    }

    /// <summary>The way ahead to a point and on beyond it by the given length (the way's last point).</summary>
    protected static Way WayPast(MainTrain mt, int point, float beyond)
    {
        var pa = PathAnalizer.PA;
        var way = WayFrom(mt.cur, mt.increment, p => p == point);
        if (way == null) return null;
        int cur = point, inc = 0;
        // the direction in which the way reaches the point
        if (way.points.Count >= 2) inc = pa.get_next_point(way.points[^2], 1) == point ? 1 : -1;
        else inc = mt.increment;
        int from = way.points.Count >= 2 ? way.points[^2] : -1;
        float d = 0f;
        for (int n = 0; n < 400 && d < beyond; n++)
        {
            pa.get_next_point_with_defined_switch_state(cur, inc, false, out _, out int q, out int qi);
            if (q < 0 || q >= pa.points.Length || q == cur) break;
            d += (pa.points[q] - pa.points[cur]).magnitude;
            cur = q; inc = qi;
            way.points.Add(cur);
        }
        way.last = cur;
        return way;
    }

    /// <summary>Drives on until the whole train has cleared a switch ahead by some 30 units, and stands.</summary>
    protected IEnumerator DriveClearOf(MainTrain mt, int w, float top, float gameSeconds, string what)
    {
        var pa = PathAnalizer.PA;
        // the train's own length, end to end along the track, with room to spare
        float length = (mt.pos - mt.pos_for_reverse).magnitude;
        var way = WayPast(mt, pa.switch_point_number[w], length + 40f);
        if (way == null) { Abort(what + $": switch {w} is not ahead"); yield break; }
        Log($"{what}: {way.Length(pa):F0} units ahead to {pa.points[way.last]}, train {length:F0} long, switches thrown on the way: {string.Join(",", way.thrown)}");
        yield return DriveAlong(mt, way, way.last, top, gameSeconds, what, 0f);
        Log($"{what}: head {mt.pos}, tail {mt.pos_for_reverse}");
    }

    /// <summary>Distance from the head along the way to the given point of it (the head between its own point and the next).</summary>
    protected static float AlongWay(MainTrain mt, Way way, int target)
    {
        var pa = PathAnalizer.PA;
        int at = way.points.IndexOf(mt.cur);
        int to = way.points.IndexOf(target);
        if (at < 0 || to < 0) return (pa.points[target] - mt.pos).magnitude;
        // the head's point may lie just ahead of it or just behind it
        var along = at + 1 < way.points.Count ? pa.points[way.points[at + 1]] - pa.points[mt.cur] : pa.points[mt.cur] - pa.points[way.points[Math.Max(0, at - 1)]];
        bool ahead = Vector3.Dot(pa.points[mt.cur] - mt.pos, along) > 0f;
        if (!ahead) { if (at + 1 >= way.points.Count) return -(mt.pos - pa.points[mt.cur]).magnitude; at++; }
        if (to < at) return -(pa.points[target] - mt.pos).magnitude;
        float d = (pa.points[way.points[at]] - mt.pos).magnitude;
        for (int i = at + 1; i <= to; i++) d += (pa.points[way.points[i]] - pa.points[way.points[i - 1]]).magnitude;
        return d;
    }

    /// <summary>Set once a step of the drive has failed: the steps after it do nothing.</summary>
    protected bool Failed { get; private set; }

    protected void Abort(string why) { Failed = true; Fail(why); }

    // ---- the selector's switch ----

    int shown = -10;
    /// <summary>The first point of the block a red lamp showed held, until the lamp clears for it.</summary>
    int redAt = -1;
    /// <summary>A shunting move onto a held track (to couple, into a siding): the lamp is not followed, the speed is kept low.</summary>
    protected bool onSight;
    /// <summary>How far short of a red signal the head stands.</summary>
    const float SignalMargin = 130f;

    /// <summary>Sets the switch the selector shows as the way needs it (a tap on the switch button).</summary>
    protected IEnumerator SetSelected(Way way)
    {
        var pa = PathAnalizer.PA;
        int w = pa.switch_num;
        if (w < 0 || w >= pa.switch_state.Length || !pa.switch_switcheable[w]) yield break;
        // only a switch on the way is touched (the selector may offer one of a crossover's pair behind it)
        if (!way.points.Contains(pa.switch_point_number[w])) yield break;
        bool thrown = pa.switch_state[w] != 0;
        if (thrown == way.thrown.Contains(w)) yield break;
        // never under another train or its route: the switch's block must be free and unreserved
        int b = w < pa.switch_block.Length ? pa.switch_block[w] : -1;
        int id = Driven ? Driven.train_id : -1;
        if (b >= 0 && ((pa.blocks[b] != -1 && pa.blocks[b] != id) || (pa.blocks_reserve[b] != -1 && pa.blocks_reserve[b] != id))) yield break;
        if (w != shown) { shown = w; Log($"switch {w} {(thrown ? "set straight" : "thrown")} for the way"); }
        yield return Tap("Image_SWITCH");
    }

    // ---- driving ----

    /// <summary>The speed allowed now: the wanted top, the block's sign, and what is left to the point where the train must stand.</summary>
    protected static float Allowed(float top, float left)
    {
        float sign = C ? C.AllowedSpeedForFines() - 2f : float.MaxValue;
        float brake = MathF.Sqrt(2f * Braking * MathF.Max(0f, left));
        return MathF.Max(1.2f, MathF.Min(top, MathF.Min(sign, brake)));
    }

    /// <summary>
    /// Drives along the way until the head stands about <paramref name="short_"/> short of the point
    /// given, stopping at a red lamp before the next block and going on when it clears.
    /// </summary>
    protected IEnumerator DriveAlong(MainTrain mt, Way way, int target, float top, float gameSeconds, string what, float short_ = 15f)
    {
        var pa = PathAnalizer.PA;
        float end = Time.time + gameSeconds, nextLog = Time.time;
        while (true)
        {
            if (mt.train_collided) { Abort(what + $": the train crashed ({(mt.collision_gameobject ? mt.collision_gameobject.name : "-")}, lamp {C.lamp_state}, speed {mt.speed:F1})"); yield break; }
            if (Time.time > end) { Abort(what + $" not reached within {gameSeconds:0} s of game time"); yield break; }
            float left = AlongWay(mt, way, target) - short_;
            if (left <= 0.5f) break;
            yield return SetSelected(way);
            Quicken(left);
            float want = Allowed(top, left);
            // the lamp: red, the block beyond the next signal is held; yellow, the one after it. The lamp
            // looks on to the signal after once the head is some 100 units from a signal, so the train
            // stands well short of a red one and keeps to it until it clears.
            if (onSight) redAt = -1;
            else if (C.lamp_state == 2) redAt = C.point1;
            else if (redAt >= 0 && (C.point1 == redAt || !way.points.Contains(redAt) || AlongWay(mt, way, redAt) > SignalMargin)) redAt = -1;
            int stopAt = onSight ? -1 : redAt >= 0 ? redAt : C.lamp_state == 1 ? C.point2 : -1;
            if (stopAt >= 0 && stopAt < pa.points.Length)
            {
                float toSignal = way.points.Contains(stopAt) ? AlongWay(mt, way, stopAt) : (pa.points[stopAt] - mt.pos).magnitude;
                // a red signal is stood at; a yellow one is passed at a speed that can stop at the next
                if (toSignal > 0f && toSignal < left + short_)
                    want = MathF.Min(want, redAt >= 0 ? (toSignal < SignalMargin ? 0f : Allowed(top, toSignal - SignalMargin)) : MathF.Max(8f, Allowed(top, toSignal - SignalMargin)));
                else if (redAt >= 0 && toSignal <= 0f) redAt = -1;
            }
            if (want <= 0f) Hold(mt.speed > 0.05f ? "Image_STOP" : null);
            else if (mt.speed < want - 0.6f) Hold("Image_GO");
            else if (mt.speed > want + 0.3f) Hold("Image_STOP");
            else Hold(null);
            if (Time.time >= nextLog) { Log($"{what}: {left:F0} units to go at {mt.speed:F1} units/s (lamp {C.lamp_state})"); nextLog = Time.time + 60f; }
            yield return null;
        }
        Quicken(0f);
        yield return Stop(mt, 60f);
    }

    /// <summary>
    /// In a window the clock runs faster while the train is far from where it must stand (a long run
    /// would take minutes of wall time); headless the game already steps as fast as it can.
    /// </summary>
    protected static void Quicken(float left)
    {
        if (Headless) return;
        float want = clockHeld ? 1f : left > 800f ? 8f : left > 200f ? 4f : 1f;
        // at most half a second of game time a frame on the open line and a fifth of one nearer the
        // stop, however slowly the frames come, so that the driver still acts often enough to brake in time
        float perFrame = left > 800f ? 0.5f : 0.2f;
        float frame = MathF.Min(Time.unscaledDeltaTime, Time.maximumDeltaTime);
        Time.timeScale = MathF.Max(1f, MathF.Min(want, perFrame / MathF.Max(frame, 1f / 60f)));
    }

    /// <summary>While a picture is being taken the clock runs at its own pace.</summary>
    static bool clockHeld;

    /// <summary>
    /// In a window: once the coaching gives the hint, a picture of the screen as the player sees it then,
    /// the hint on the banner over the mission progress bar (and, for a highlight, the ring closed round
    /// its button). Runs beside the play; headless it does nothing.
    /// </summary>
    protected void PictureOn(string message, string highlight, string name)
    {
        if (Headless) return;
        var given = new List<string>();
        C.HelpGiven += given.Add;
        StartCoroutine(Picture(given, message, highlight, name));
    }

    /// <summary>The text on the banner now; null when none shows.</summary>
    protected static string Banner()
    {
        var sm = ScreenMessages.SM;
        return sm && sm.message_coroutine && sm.messages != null ? sm.messages[sm.cur_message].message : null;
    }

    IEnumerator Picture(List<string> given, string message, string highlight, string name)
    {
        while (!given.Contains(message)) yield return null;
        clockHeld = true;
        Time.timeScale = 1f;
        var c = C;
        string text = controls.Tx(message);
        // the banner opened on the hint (and the ring closed round its button, well before it fades at 3 s)
        float end = Time.time + 6f, earliest = Time.time + 1.5f;
        while (Time.time < end && !(Time.time >= earliest && Banner() == text)) yield return null;
        Check(Banner() == text, $"{name}: the banner shows the hint \"{text}\" (it shows \"{Banner()}\")");
        if (highlight != null)
        {
            var ring = c.focus_image;
            Check(given.Contains("hl:" + highlight) && ring && ring.enabled && c.focus_radius < 0.2f && c.cur_image_hl && c.cur_image_hl.name.Contains(HighlightImage(highlight)),
                $"{name}: the ring closed round the {highlight} button");
        }
        Check(c.missionProgress && c.missionProgress.gameObject.activeInHierarchy, name + ": the mission progress bar is shown");
        yield return Shot(name);
        clockHeld = false;
    }

    static string HighlightImage(string type) => type switch
    {
        "switch_switch" => "Image_SWITCH_HL",
        "open_door" => "Image_OPEN_DOOR_HL",
        "accelerate" => "Image_GO_HL",
        "stop" => "Image_STOP_HL",
        _ => "_HL",
    };

    /// <summary>Drives onto a station track and stands with the whole train on it, the head near its far end.</summary>
    protected IEnumerator DriveOnto(MainTrain mt, int station, int path, float top, float gameSeconds, string what)
    {
        var way = WayTo(mt, station, path);
        if (way == null)
        {
            yield return Reverse(mt);
            way = WayTo(mt, station, path);
        }
        if (way == null) { Abort(what + ": no way from the train's head to station " + station + (path > 0 ? " track " + path : "")); yield break; }
        Log($"{what}: {way.Length(PathAnalizer.PA):F0} units ahead, switches thrown on the way: {string.Join(",", way.thrown)}");
        yield return DriveAlong(mt, way, way.last, top, gameSeconds, what, 25f);
    }

    /// <summary>Drives to a place on the track ahead (the point nearest it, within 30 units) and stands with the head there.</summary>
    protected IEnumerator DriveToPlace(MainTrain mt, Vector3 at, float top, float gameSeconds, string what)
    {
        var pa = PathAnalizer.PA;
        var way = WayFrom(mt.cur, mt.increment, p => (pa.points[p] - at).sqrMagnitude < 900f);
        if (way == null) { Abort(what + $": no way from the train's head to {at}"); yield break; }
        Log($"{what}: {way.Length(pa):F0} units ahead, switches thrown on the way: {string.Join(",", way.thrown)}");
        yield return DriveAlong(mt, way, way.first, top, gameSeconds, what, 0f);
    }

    /// <summary>
    /// Drives up to an idle train standing ahead until the train touches it, creeping over the last
    /// stretch, then couples with the couple button.
    /// </summary>
    protected IEnumerator CoupleTo(MainTrain mt, FreeTrain idle, float top, float gameSeconds, string what)
    {
        var pa = PathAnalizer.PA;
        // the idle train's nearer end, as the way reaches it
        // the points under the idle train: on the straight between its two ends
        float len = (idle.pos - idle.pos_for_reverse).magnitude + 0.5f;
        bool Under(int p) => (pa.points[p] - idle.pos).magnitude + (pa.points[p] - idle.pos_for_reverse).magnitude < len;
        var way = WayFrom(mt.cur, mt.increment, Under);
        if (way == null)
        {
            // it stands behind: the ends are changed first
            yield return Reverse(mt);
            way = WayFrom(mt.cur, mt.increment, Under);
        }
        if (way == null) { Abort(what + ": no way to " + idle.name); yield break; }
        Log($"{what}: {way.Length(pa):F0} units ahead, switches thrown on the way: {string.Join(",", way.thrown)}");
        onSight = true;
        yield return DriveAlong(mt, way, way.first, top, gameSeconds, what, 60f);
        onSight = false;
        if (Failed) yield break;
        float end = Time.time + 120f;
        while (!mt.collision_gameobject)
        {
            if (Time.time > end || mt.train_collided) { Abort(what + $": the train did not touch {idle.name} (head {mt.pos} at point {mt.cur}, on the way {way.points.Contains(mt.cur)}, its ends {idle.pos} {idle.pos_for_reverse})"); yield break; }
            if (mt.speed < 1.5f) Hold("Image_GO");
            else if (mt.speed > 2f) Hold("Image_STOP");
            else Hold(null);
            yield return null;
        }
        yield return Stop(mt, 30f);
        yield return WaitFor(() => idle.speed < 0.3f, 10f, "the wagons settling");
        yield return Tap("Image_CONNECT");
        yield return WaitFor(() => mt.connect_status, 3f, "coupling to " + idle.name);
        yield return WaitFor(() => !mt.freetrain_move_to_right_distance_running, 15f, "the joint easing");
        Log($"{what}: coupled, {mt.Real_wagon_count} wagons, head {mt.pos} tail {mt.pos_for_reverse}");
    }

    /// <summary>
    /// Uncouples every wagon with a short press on the uncouple button (under half a second of game
    /// time: on a slow frame a press can last longer, and then it is pressed again).
    /// </summary>
    protected IEnumerator UncoupleAll(MainTrain mt)
    {
        for (int attempt = 0; attempt < 3 && mt.connect_status; attempt++)
        {
            FingerDown("Image_DISCONNECT");
            yield return null;
            FingerUp("Image_DISCONNECT");
            float end = Time.time + 2f;
            while (mt.connect_status && Time.time < end) yield return null;
        }
        yield return WaitFor(() => !mt.connect_status, 1f, "uncoupling");
    }

    /// <summary>Opens or closes the doors with the door button and waits for them.</summary>
    protected IEnumerator Doors(MainTrain mt, bool open)
    {
        if (mt.doors_status != open) yield return Tap("Image_OPEN_DOOR");
        yield return WaitFor(() => mt.doors_status == open && !mt.doors_moving, 10f, open ? "the doors opening" : "the doors closing");
    }

    /// <summary>A passenger stop: doors open until the stop is done (the target moves on), then closed.</summary>
    protected IEnumerator Board(MainTrain mt, int stop)
    {
        yield return Doors(mt, true);
        yield return WaitFor(() => C.currentTarget > stop || Complete, 20f, "boarding at stop " + (stop + 1));
        yield return Doors(mt, false);
    }

    /// <summary>Changes ends at a stand (the reverse button).</summary>
    protected IEnumerator Reverse(MainTrain mt)
    {
        int before = mt.increment;
        var head = mt.pos;
        yield return Tap("Image_REVERSE");
        yield return WaitFor(() => mt.increment != before || (mt.pos - head).sqrMagnitude > 1f, 5f, "the train reversing");
    }

    /// <summary>
    /// Takes the computer trains off the line, for missions whose play does not involve them: on the
    /// busy mission maps a train the watchdog turns round on one-way main-line track can stand in the
    /// line for good, and a run must not hang on it.
    /// </summary>
    protected static void TrafficOff()
    {
        var ids = new HashSet<int>();
        foreach (var d in FindObjectsOfType<DummyTrain>()) { ids.Add(d.train_id); d.gameObject.SetActive(false); }
        // the blocks and station tracks they held or had reserved are free again
        var pa = PathAnalizer.PA;
        foreach (var table in new[] { pa.blocks, pa.blocks_reserve, pa.paths, pa.paths_reserve })
            for (int i = 0; i < table.Length; i++) if (ids.Contains(table[i])) table[i] = -1;
        if (ids.Count > 0) Log($"{ids.Count} computer trains taken off the line");
    }

    /// <summary>Game time from the first playable frame.</summary>
    protected static IEnumerator Pause(float seconds)
    {
        float end = Time.time + seconds;
        while (Time.time < end) yield return null;
    }
}
