using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Mission 12 on the lake map: a diesel unit is wrecked on the line before Kamenka. The crane train
/// picks up the two flat wagons waiting in Zarechye's loop, runs up to the wreck, raises the crane and
/// taps a wrecked car, lowers the crane once the cars stand on the track again, couples them, takes
/// them back round the curve and over the lake bridge into the depot's east loop, leaves them there
/// and stops at Ozerki; the depot puts the unit back into service.
/// </summary>
[MissionPlayer(12, Budget = 1100)]
public sealed class Mission12Player : MissionDriver
{
    protected override IEnumerator Play()
    {
        var mt = Driven;
        var wreck = GameObject.Find("D_dr1_v6_s2")?.GetComponent<DummyTrain>();
        var tools = GameObject.Find("FreeTrain_crane_tools")?.GetComponent<FreeTrain>();
        Check(wreck && tools && mt.contains_repair_wagon, "the unit, the flat wagons and the crane train are there");
        if (!wreck || !tools) yield break;
        yield return FirstTargetArmed();
        var t = C.targets;
        Check(t.Length == 6 && t[1].type == 8 && t[5].type == 9, "the mission rerails the unit and sees it repaired");
        var cars = wreck.wagon_tc.Take(wreck.Real_wagon_count).ToArray();
        yield return WaitFor(() => wreck.train_collided, 10f, "the wreck");
        Log($"the unit is wrecked at {wreck.wagon_pos[0]}");

        // 1. the flat wagons in Zarechye's loop
        int loop = SwitchNear(new Vector3(1049.7f, 0f, -1736.5f));
        Check(loop >= 0, $"Zarechye's loop has its switch ({loop})");
        wanted = new HashSet<int> { loop };
        yield return CoupleTo(mt, tools, "the flat wagons");
        yield return WaitFor(() => C.currentTarget == 1, 3f, "the rerail armed");

        // 2. up to the wreck, the train's front 40 units short of the nearest car
        wanted = new HashSet<int>();
        float Gap()
        {
            float d = float.MaxValue;
            foreach (var c in cars) if (c) d = MathF.Min(d, (c.transform.position - mt.pos).magnitude);
            return d - 45f;
        }
        yield return Run(mt, Gap, 20f, 600f, "the train ran up to the wreck");
        yield return Shot("wreck");

        // 3. the crane up, a tap on a wrecked car
        yield return Tap("Image_CRANE");
        yield return WaitFor(() => mt.repair_mode > 0.999f && !mt.turn_repair_mode_coroutine_running, 15f, "the crane rising");
        for (int tries = 0; tries < 60 && !wreck.repair_train_running; tries++)
        {
            var cam = Camera.main;
            var body = cars[tries % cars.Length];
            var sp = cam && body ? cam.WorldToScreenPoint(body.transform.position) : Vector3.zero;
            if (sp.z > 0f && sp.x > 0f && sp.y > 0f && sp.x < Screen.width && sp.y < Screen.height) yield return RerailScenario.TapAt(new Vector2(sp.x, sp.y));
            else yield return null;
        }
        Check(wreck.repair_train_running, "a tap on a wrecked car started the rerail");
        if (!wreck.repair_train_running) yield break;
        yield return WaitFor(() => C.currentTarget == 2, 3f * cars.Length + 30f, "the rerail");
        yield return Tap("Image_CRANE");
        yield return WaitFor(() => mt.repair_mode < 0.001f && !mt.turn_repair_mode_coroutine_running, 15f, "the crane lowering");

        // 4. the cars coupled
        var scratch = cars[0].ft;
        Check(scratch && scratch.enabled, "the cars stand on the track as an idle train");
        if (!scratch) yield break;
        yield return CoupleTo(mt, scratch, "the rerailed cars");
        yield return WaitFor(() => C.currentTarget == 3, 3f, "the delivery armed");

        // 5. back south, turned round, into the depot's east loop; the cars on its platform
        yield return Reverse(mt);
        wanted = new HashSet<int> { SwitchNear(new Vector3(188f, 0f, -4800f)) };
        var eastStop = new Vector3(208f, 0f, -5230f);
        yield return Run(mt, () => (mt.pos - eastStop).magnitude - 10f, 25f, 900f, "the train ran into the east loop");
        yield return Uncouple(mt);
        yield return WaitFor(() => C.currentTarget == 4, 5f, "the delivery");

        // 6. out of the loop to Ozerki's platform
        wanted = new HashSet<int>();
        var ozerki = new Vector3(188f, 0f, -5850f);
        yield return Run(mt, () => (mt.pos - ozerki).magnitude - 10f, 15f, 300f, "the train stopped at Ozerki");
        yield return WaitFor(() => Complete, 120f, "the unit back in service");
        Log("coaching: " + string.Join(", ", help));
        CheckHelp("message_connecttargetwagons", "message_gotoaccident", "message_stopnearaccident", "message_activatecrane", "hl:crane",
            "message_touchanywagon", "message_recoveryend", "message_deactivatecrane", "hl:crane", "message_connecttargetwagons", "message_movetorepair",
            "message_usemap", "message_disconnectwagons", "message_stoptrainplace");
    }
}
