using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// "freehunt": level_1's free hunt with the diesel, which starts in the yard behind the covered wagons
/// of FreeTrain_yard_2b. It runs up to them and, with a finger held on a wagon, asks for a freight
/// task for them from the map (the simple one, not the multi-stage); a task whose delivery lies off
/// the yard's ladder is asked for again. It couples the wagons (the pick-up), draws them back down the
/// yard track past the switch of the delivery's track, sets the ladder's switches with the switch
/// button and pushes the wagons onto the free stretch, uncouples them there (the delivery pays) and
/// asks for the next task. Fails unless both tasks are generated and the first completes.
/// </summary>
public class FreeHuntScenario : TaskScenario
{
    public override float RealTimeLimit => 600f;
    public override string Task => "free_hunt_diesel";
    public override string Train => TrainTemplates.DieselLoco;

    const int Yard = 3;
    HashSet<int> wanted = new();

    internal static IEnumerator LongPressWagon(TrainCollisionMain w)
    {
        var cam = GameObject.Find("Main Camera")?.GetComponent<Camera>();
        var p3 = cam.WorldToScreenPoint(w.transform.position + Vector3.up * 1.5f);
        var p = new Vector2(p3.x, p3.y);
        InputFeed.ScriptedPointer = p;
        InputFeed.Press(p);
        // held until the map opens (it stops the clock) or long enough for a long press
        float end = Time.realtimeSinceStartup + 1.5f;
        for (int f = 0; f < 240 && !C.minimap_enabled && Time.realtimeSinceStartup < end; f++) { InputFeed.ScriptedPointer = p; yield return null; }
        InputFeed.Release(p);
        yield return null;
        InputFeed.ScriptedPointer = null;
        yield return null;
    }

    /// <summary>One ask: a finger held on the wagon, the map's random-task button, "no" to the multi-stage question.</summary>
    IEnumerator Ask(TrainCollisionMain wagon)
    {
        var before = C.targets[1];
        yield return LongPressWagon(wagon);
        Log($"held a finger on {wagon.name}: map {C.minimap_enabled}, chosen {(C.freetrain_temp ? C.freetrain_temp.name : "none")}, clock {Time.timeScale}");
        yield return WaitFor(() => C.minimap_enabled && C.minimap_buttons[0] && C.minimap_buttons[0].gameObject.activeInHierarchy, 5f, "the map with the random-task button");
        yield return PressButton("Button_Minimap");
        yield return WaitFor(() => C.dialog_panel && C.dialog_panel.activeSelf && C.txt_dialog_message.text == controls.Tx("multistage"), 5f, "the multi-stage question");
        yield return PressButton("Button_2");
        yield return WaitFor(() => !C.generate_random_task_running && !ReferenceEquals(C.targets[1], before), 10f, "a freight task");
        yield return WaitFor(() => !C.minimap_enabled, 5f, "the map closing");
    }

    /// <summary>The points of a yard track (numbers from 1), end to end.</summary>
    static HashSet<int> TrackPoints(PathAnalizer pa, int path)
    {
        int a = pa.stations[Yard - 1][2 * (path - 1)], b = pa.stations[Yard - 1][2 * (path - 1) + 1];
        var s = new HashSet<int>();
        for (int p = a, n = 0; n < 100 && p >= 0; n++) { s.Add(p); if (p == b) break; p = pa.get_next_point(p, 1); }
        return s;
    }

    /// <summary>The switch whose thrown branch leads onto the points given, every switch after it passed straight (whatever it is set to now).</summary>
    static int SwitchInto(PathAnalizer pa, HashSet<int> target)
    {
        for (int w = 0; w < pa.switch_point_number.Length; w++)
        {
            if (!pa.switch_switcheable[w] || pa.switch_targets[w] == null || pa.switch_targets[w].Length < 2) continue;
            int p = pa.switch_targets[w][1], inc = pa.switch_dir[w] * pa.switch_increment[w];
            for (int k = 0; k < 30 && p >= 0; k++)
            {
                if (target.Contains(p)) return w;
                pa.get_next_point_with_defined_switch_state(p, inc, false, out _, out p, out inc);
            }
        }
        return -1;
    }

    /// <summary>Sets the switch the selector shows as the way needs it.</summary>
    IEnumerator SetSelected(PathAnalizer pa)
    {
        int w = pa.switch_num;
        if (w < 0 || w >= pa.switch_state.Length || !pa.switch_switcheable[w]) yield break;
        if ((pa.switch_state[w] != 0) == wanted.Contains(w)) yield break;
        // the finger off the throttle a couple of frames before the tap (a press in the frame it is
        // lifted would reach the switch button twice)
        Hold(null);
        yield return null;
        yield return null;
        yield return Tap("Image_SWITCH");
        Log($"switch {w} {(pa.switch_state[w] != 0 ? "thrown" : "set straight")}");
    }

    /// <summary>Drives (setting switches on the way) until done() holds, slowing as left() falls.</summary>
    IEnumerator Run(MainTrain mt, Func<bool> done, Func<float> left, float gameSeconds, string what)
    {
        var pa = PathAnalizer.PA;
        float end = Time.time + gameSeconds, nextLog = Time.time;
        while (Time.time < end && !mt.train_collided && !done())
        {
            yield return SetSelected(pa);
            float d = left();
            // the clock quickened far off; the last units at the game's own pace (short steps even when frames are slow) and a walking speed
            Time.timeScale = d > 400f ? 4f : d > 150f ? 3f : d > 15f ? 2f : 1f;
            if (d > 60f) Drive(mt, d > 400f ? 10f : d > 150f ? 6f : 3f, 0.8f, 0.4f);
            else if (d > 15f) Drive(mt, 1.6f, 0.4f, 0.2f);
            // the last units at a creep: the lever is touched only while the train is all but standing
            else if (mt.speed < 0.25f) Hold("Image_GO");
            else if (mt.speed > 0.6f) Hold("Image_STOP");
            else Hold(null);
            if (d <= 60f && Time.time >= nextLog - 27f) { Log($"{what}: {d:F1} units to go at {mt.speed:F2} units/s"); nextLog = Time.time + 30f; }
            if (Time.time >= nextLog) { Log($"{what}: {d:F0} units to go at {mt.speed:F1} units/s"); nextLog = Time.time + 30f; }
            yield return null;
        }
        Time.timeScale = 1f;
        if (!done() || mt.train_collided) Log($"{what}: ended with {left():F0} units to go at {mt.speed:F1} units/s, crashed {mt.train_collided}, {end - Time.time:F0} s left");
        yield return Stop(mt, 30f);
        Check(done() && !mt.train_collided, what);
    }

    protected override IEnumerator Script()
    {
        var mt = Driven;
        var pa = PathAnalizer.PA;
        TrafficOff();
        yield return FirstTargetArmed();
        yield return WaitFor(() => C.targets.Length > 24 && C.freetrain_temp == null, 20f, "the generated table");
        var ft = GameObject.Find("FreeTrain_yard_2b")?.GetComponent<FreeTrain>();
        Check(ft && C.freehunt_target_slots_last_index == 21, "free hunt's table is built and FreeTrain_yard_2b waits ahead");
        if (!ft) yield break;
        var wagons = ft.wagon_tc.Take(ft.Real_wagon_count).ToArray();
        Log($"{C.targets.Length} targets; the diesel at {mt.pos}, the wagons {ft.pos} to {ft.pos_for_reverse}");

        // 1. up to the wagons
        float Gap() => MathF.Min((mt.pos - ft.pos_for_reverse).magnitude, (mt.pos - ft.pos).magnitude);
        // a touch of the covered wagons themselves (the diesel may start against something else in the yard)
        bool Touching() => mt.collision_gameobject is { } g && g.GetComponentInParent<TrainCollisionMain>() is { } t && wagons.Contains(t);
        yield return Run(mt, Touching, Gap, 200f, "the diesel touched the covered wagons");
        if (!Touching()) yield break;
        yield return WaitFor(() => ft.speed < 0.3f, 10f, "the wagons settling");
        yield return Shot("freehunt_wagons");

        // 2. a freight task for them, on the yard's ladder
        // (the station is drawn first, then its track, so about one ask in five lands on the ladder:
        // thirty asks all miss it in well under one run in a thousand; an ask takes a few seconds)
        Targets pick = null, drop = null;
        for (int ask = 1; ask <= 30; ask++)
        {
            var near = wagons.OrderBy(w => (w.transform.position - mt.pos).sqrMagnitude).First();
            yield return Ask(near);
            (pick, drop) = (C.targets[1], C.targets[2]);
            Log($"ask {ask}: pick-up {pick.type} of \"{pick.targetString}\", delivery {drop.type} to station {drop.station} track {drop.path} ({drop.start}..{drop.end})");
            if (pick.type == 2 && pick.gameobject == ft.gameObject && drop.type == 1 && drop.station == Yard && drop.path >= 2) break;
            pick = drop = null;
        }
        Check(pick != null, "a freight task for the covered wagons to a track of the yard's ladder");
        if (pick == null) yield break;
        Check(C.currentTarget == 1, "the pick-up is armed");
        yield return Shot("freehunt_task");

        // 3. the pick-up (up to the wagons again if the diesel rolled off them meanwhile)
        if (!Touching()) yield return Run(mt, Touching, Gap, 60f, "the diesel back at the covered wagons");
        yield return Tap("Image_CONNECT");
        Check(mt.connect_status && wagons.All(w => w.collision_type == 0), "the couple button coupled the wagons");
        yield return WaitFor(() => C.currentTarget == 2, 3f, "the delivery armed");
        yield return WaitFor(() => !mt.freetrain_move_to_right_distance_running, 10f, "the joint easing");

        // 4. back down the track past the switch of the delivery's track, then up onto it
        int path = drop.path;
        wanted = new HashSet<int>();
        for (int k = 3; k <= path; k++)
        {
            int w = SwitchInto(pa, TrackPoints(pa, k));
            Check(w >= 0, $"the switch into yard track {k}");
            wanted.Add(w);
            if (w >= 0) Log($"switch {w} at point {pa.switch_point_number[w]} leads into yard track {k}");
        }
        int a = pa.stations[Yard - 1][2 * (path - 1)], b = pa.stations[Yard - 1][2 * (path - 1) + 1];
        var A = pa.points[a];
        var u = (pa.points[b] - A).normalized;
        float L = Vector3.Distance(A, pa.points[b]);
        // the stretch the delivery is tested on (its checked part, which the game may narrow once armed)
        float sS() => drop.start_checked / 100f * L;
        float sE() => drop.end_checked / 100f * L;
        Log($"the delivery's stretch: {sS():F0} to {sE():F0} of {L:F0} units along yard track {path}");
        float Along(Vector3 p) => Vector3.Dot(p - A, u);
        bool OnTrack() => wagons.All(w => { var p = w.transform.position; float s = Along(p); var off = p - A - u * s; off.y = 0f; return s > 0f && s < L && off.magnitude < 2.5f; });
        // each wagon from end to end, with a unit to spare
        (float lo, float hi) Group()
        {
            float lo = float.MaxValue, hi = float.MinValue;
            foreach (var w in wagons)
            {
                float c = Along(w.transform.position), h = (w.first_axis + w.second_axis + w.third_axis) / 2f + 2f;
                lo = MathF.Min(lo, c - h); hi = MathF.Max(hi, c + h);
            }
            return (lo, hi);
        }
        // the wagons are brought to the middle of the stretch (it is only a few units longer than they
        // are, and the train runs on a little after the brake is touched), then must lie wholly inside it
        float OffMiddle() { var (lo, hi) = Group(); return MathF.Abs((lo + hi) / 2f - (sS() + sE()) / 2f); }
        bool Centred() => OnTrack() && OffMiddle() < 1.5f;
        bool Placed() { var (lo, hi) = Group(); return OnTrack() && lo >= sS() && hi <= sE(); }
        float ToStretch() => OffMiddle();
        if (path == 2)
        {
            yield return Tap("Image_REVERSE");
            yield return Run(mt, Centred, ToStretch, 400f, "the wagons drawn back onto the middle of the free stretch");
        }
        else
        {
            int first = wanted.First();
            int sp = pa.switch_point_number[first];
            bool seen = false;
            var far = wagons.OrderByDescending(w => (w.transform.position - mt.pos).sqrMagnitude).First();
            bool Clear()
            {
                bool under = CoupleScenario.Under(mt).Contains(sp);
                seen |= under;
                return seen && !under && (far.transform.position - pa.points[sp]).magnitude > 30f;
            }
            var keep = wanted;
            wanted = new HashSet<int>();
            yield return Tap("Image_REVERSE");
            yield return Run(mt, Clear, () => 200f, 300f, $"the wagons drawn back past switch {first}");
            wanted = keep;
            yield return Tap("Image_REVERSE");
            yield return Run(mt, Centred, () => OnTrack() ? ToStretch() : 200f, 600f, $"the wagons pushed onto the middle of yard track {path}'s free stretch");
        }
        { var (lo, hi) = Group(); Log($"the wagons stand from {lo:F1} to {hi:F1}; the stretch {sS():F1} to {sE():F1}"); }
        Check(Placed() && pa.check_wagons_of_maintrain_is_on_station(2), "the coupled wagons stand within the delivery's stretch");
        if (!Placed()) yield break;

        // 5. uncoupled there: the delivery pays
        float standing = Points;
        FingerDown("Image_DISCONNECT");
        yield return null;
        yield return null;
        FingerUp("Image_DISCONNECT");
        yield return WaitFor(() => !mt.connect_status && wagons.All(w => w.collision_type == 1), 5f, "uncoupling");
        if (!drop.IsComplete) yield return WaitFor(() => drop.IsComplete || !C.check_target_pereodicaly_running, 10f, "the delivery");
        if (!drop.IsComplete)
        {
            var f0 = wagons[0].ftcur;
            Log($"not delivered: current {C.currentTarget}, watcher {C.check_target_pereodicaly_running}, track ends {a}..{b}, on station {pa.check_wagons_is_on_station(2)}");
            foreach (var w in drop.wagons_tc)
                Log($"  {w.name}: type {w.collision_type}, idle {(w.ftcur ? w.ftcur.name : "none")} enabled {(w.ftcur && w.ftcur.enabled)} speed {(w.ftcur ? w.ftcur.speed : -1f):F2} cur {(w.ftcur ? w.ftcur.cur : -1)} last {(w.ftcur ? w.ftcur.last_cur : -1)}, at {Along(w.transform.position):F1}");
            if (!C.check_target_pereodicaly_running) yield return WaitFor(() => drop.IsComplete, 6f, "the delivery");
        }
        float paid = Points - standing;
        Check(paid > 0.5f, $"the delivery paid {paid:F0} points");
        yield return Pause(0.5f);
        yield return Shot("freehunt_delivered");

        // 6. the next task
        yield return Pause(1f);
        var nearNow = wagons.OrderBy(w => (w.transform.position - mt.pos).sqrMagnitude).First();
        yield return Ask(nearNow);
        var next = C.targets[1];
        Check(!ReferenceEquals(next, pick) && next.type == 2 && C.targets[2].type == 1 && !C.targets[2].IsComplete, "the next freight task is generated");
        Log($"next task: pick-up of \"{next.targetString}\", delivery to station {C.targets[2].station} track {C.targets[2].path}");
        yield return Shot("freehunt_next");
    }
}
