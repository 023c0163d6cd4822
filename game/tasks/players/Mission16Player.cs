using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Mission 16 on "mission_e": the diesel pushes west along the line at Zapadnaya, coupling the two
/// diesel units and the three rakes one after the other, turns round and pulls the heavy train east;
/// it leaves one wagon in Kirpichnaya's loop, stops on Razezd's stretch, leaves two in Lesozavod's
/// loop, switches all power on as the coaching asks, runs to Podyom's stretch and leaves the rest in
/// the three loops of Sortirovochnaya, the last rake first, within the mission's time limit.
/// </summary>
[MissionPlayer(16, Budget = 1800)]
public sealed class Mission16Player : MissionDriver
{
    /// <summary>The west and east ends (x) of a train's vehicles.</summary>
    static (float west, float east) Ends(TrainCollisionMain[] wagons, int count)
    {
        float w = float.MaxValue, e = float.MinValue;
        for (int i = 0; i < count; i++)
        {
            if (!wagons[i]) continue;
            float x = wagons[i].transform.position.x;
            w = MathF.Min(w, x); e = MathF.Max(e, x);
        }
        return (w, e);
    }

    /// <summary>The largest force the units have added to the driven train's since it was last cleared.</summary>
    float pulled;

    public override void Update()
    {
        base.Update();
        if (Driven) pulled = MathF.Max(pulled, Driven.engine_force_ext);
    }

    /// <summary>Pushes west until the train touches the idle train ahead, then couples it.</summary>
    IEnumerator PushOnto(MainTrain mt, FreeTrain ft, int target)
    {
        float Gap() => Ends(mt.wagon_tc, mt.Real_wagon_count).west - Ends(ft.wagon_tc, ft.Real_wagon_count).east - 10f;
        yield return Run(mt, () => mt.collision_gameobject ? 0f : Gap(), 12f, 300f, ft.name + ": the train touched it");
        yield return WaitFor(() => ft.speed < 0.3f, 10f, "the wagons settling");
        yield return Tap("Image_CONNECT");
        Check(mt.connect_status && C.currentTarget == target + 1, $"{ft.name} coupled (target {C.currentTarget})");
        yield return WaitFor(() => !mt.freetrain_move_to_right_distance_running, 10f, "the joint easing");
    }

    /// <summary>Taps a wagon as the player sees it; false when it is not on the screen.</summary>
    static bool OnScreen(TrainCollisionMain w, out Vector2 at)
    {
        var cam = GameObject.Find("Main Camera")?.GetComponent<Camera>();
        var p = cam ? cam.WorldToScreenPoint(w.transform.position + Vector3.up * 1.5f) : Vector3.zero;
        at = new Vector2(p.x, p.y);
        return cam && p.z > 0f && p.x > 20f && p.y > 20f && p.x < Screen.width - 20f && p.y < Screen.height - 20f;
    }

    /// <summary>Sets the uncoupling point at a wagon of the train: a tap on it, or on the wagon nearest it on the screen (the camera then shows the uncoupling point) and again.</summary>
    IEnumerator MarkCut(MainTrain mt, TrainCollisionMain cut)
    {
        // a turned train takes the point behind the wagon tapped
        var w = mt.reversed && cut.index > 1 ? mt.wagon_tc[cut.index - 1] : cut;
        for (int tries = 0; tries < 8 && mt.disconnect_index != cut.index; tries++)
        {
            TrainCollisionMain tap = null;
            Vector2 at = default;
            if (OnScreen(w, out var p)) { tap = w; at = p; }
            else
            {
                int best = int.MaxValue;
                for (int i = 1; i < mt.Real_wagon_count; i++)
                {
                    var o = mt.wagon_tc[i];
                    if (o && Math.Abs(i - w.index) < best && OnScreen(o, out var q)) { best = Math.Abs(i - w.index); tap = o; at = q; }
                }
            }
            if (!tap) { yield return Tap("Image_CAMERA_POINT"); continue; }
            yield return ClickAt(at);
            for (int k = 0; k < 10; k++) yield return null;
        }
        Check(mt.disconnect_index == cut.index, $"the uncoupling point at wagon {cut.index} ({mt.disconnect_index})");
    }

    /// <summary>Runs east until a place is reached (its distance left below 0), stops, with the switches wanted thrown.</summary>
    IEnumerator East(MainTrain mt, Func<float> left, float top, string what) => Run(mt, left, top, 600f, what);

    /// <summary>The target's wagons run into a loop east of the train: stopped on its stretch, cut off behind the wagon nearest the locomotive, left there.</summary>
    IEnumerator Drop(MainTrain mt, int target, float stretchWest, float stretchEast, float loopWest, float loopEast)
    {
        var t = C.targets[target];
        var group = t.wagons_tc;
        Check(C.currentTarget == target && group.All(w => w && w.mtcur == mt), $"target {target}: its {group.Length} wagons are in the train");
        wanted = new HashSet<int> { SwitchNear(new Vector3(loopWest, 0f, 0f)), SwitchNear(new Vector3(loopEast, 0f, 0f)) };
        Check(!wanted.Contains(-1), $"target {target}: the loop has its switches");
        float Tail() => group.Min(w => w.transform.position.x) - 8f;
        yield return East(mt, () => stretchWest + 15f - Tail(), 18f, $"target {target}: the wagons ran into the loop");
        float east = group.Max(w => w.transform.position.x) + 8f;
        Check(east < stretchEast && group.All(w => MathF.Abs(w.transform.position.z) > 3f), $"target {target}: the wagons stand within the loop's stretch ({Tail():F0} to {east:F0}, off the line by {group[0].transform.position.z:F1})");
        var first = group.OrderBy(w => w.index).First();
        yield return MarkCut(mt, first);
        yield return Uncouple(mt);
        yield return WaitFor(() => C.currentTarget > target || Complete, 10f, $"target {target}: the wagons delivered");
        wanted = new HashSet<int>();
    }

    /// <summary>Runs east until the head is at x and stops there (a stop on a stretch of the line).</summary>
    IEnumerator StopAt(MainTrain mt, int target, float x)
    {
        Check(C.currentTarget == target, $"target {target} armed");
        wanted = new HashSet<int>();
        yield return East(mt, () => x - Ends(mt.wagon_tc, mt.Real_wagon_count).east, 18f, $"target {target}: the head at {x:F0}");
        yield return WaitFor(() => C.currentTarget > target, 10f, $"target {target}: the stop counted");
    }

    protected override IEnumerator Play()
    {
        var mt = Driven;
        yield return FirstTargetArmed();
        var t = C.targets;
        string[] names = { "M_2te121_v2 (0)", "M_2te121_v2 (1)", "FreeTrain_rake_a", "FreeTrain_rake_b", "FreeTrain_rake_c" };
        var idle = names.Select(n => GameObject.Find(n)?.GetComponent<FreeTrain>()).ToArray();
        Check(t.Length == 12 && idle.All(f => f), "the mission fetches the two units and three rakes");
        if (t.Length != 12 || !idle.All(f => f)) yield break;
        // the script's staging on the first start: both units' fuel and the limit by difficulty, shown on the HUD
        yield return WaitFor(() => C.missionTimelimit > 0f, 5f, "the time limit set");
        float limit = LateMissionScripts.Mission16Limit(C.difficulty);
        Check(C.missionTimelimit == limit && C.txt_timelimit && C.txt_timelimit.gameObject.activeSelf && C.txt_timelimit.text == LateMissionScripts.LimitText(limit),
            $"the time limit {C.txt_timelimit?.text} shown on difficulty {C.difficulty}");
        Check(idle.Take(2).All(u => u.GetComponent<MainTrain>() is { } m && m.fuel == 1400f && m.fuel_start == 1400f), "both units have their fuel");

        // 1. west along Zapadnaya, each unit and rake coupled in turn; turned round, the whole train behind the locomotive
        for (int k = 0; k < 5; k++) yield return PushOnto(mt, idle[k], k);
        Check(mt.Real_wagon_count == 59 && t[4].wagons_tc.Length == 58, $"the heavy train: {mt.Real_wagon_count} vehicles");
        yield return Reverse(mt);
        Log($"the heavy train coupled after {C.timer:0} s");
        yield return Shot("heavy_train");

        // 2. east: one wagon into Kirpichnaya's loop, a stop on Razezd's stretch, two wagons into Lesozavod's loop
        yield return Drop(mt, 5, 1800f, 2100f, 1650f, 2250f);
        yield return Shot("first_wagon_left");
        yield return StopAt(mt, 6, 3420f);
        yield return Drop(mt, 7, 3800f, 4100f, 3650f, 4250f);

        // 3. all power, as the coaching asks: the panel, the button; the two units pull with the locomotive
        yield return WaitFor(() => help.Contains("message_turnonextended"), 20f, "the hint to open the panel");
        yield return Tap("Image_SETTINGS");
        yield return WaitFor(() => help.Contains("message_activateallpower"), 20f, "the hint to switch all power on");
        yield return Tap("Image_ALL_POWER");
        yield return WaitFor(() => mt.all_power_status && C.calculateAllPower_running, 5f, "all power on");
        Check(C.realMainTrainCount == 2, $"all power lists both units ({C.realMainTrainCount})");
        // the train leaves Zapadnaya with the last rake at its end: the deliveries take it first
        yield return WaitFor(() => t[9].targetString == "Last|43|57" && t[11].targetString == "Last|2|21", 10f, "the deliveries turned round");
        yield return Shot("all_power");
        pulled = 0f;
        yield return StopAt(mt, 8, 5470f);
        Check(pulled > 0f, $"the units added their force ({pulled:0})");

        // 4. the rest into Sortirovochnaya's three loops, the last rake first
        yield return Drop(mt, 9, 5950f, 6250f, 5800f, 6400f);
        yield return Drop(mt, 10, 6950f, 7250f, 6800f, 7400f);
        yield return Drop(mt, 11, 7750f, 8050f, 7600f, 8200f);
        Check(C.timer < C.missionTimelimit, $"done at {C.timer:0} s, within the limit of {C.missionTimelimit:0} s");
        CheckHelp("message_turnonextended", "message_activateallpower");
    }
}
