using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Mission 5 on the lake map: the diesel runs north from Ozerki over the lake bridge into the siding
/// beyond it, couples the first broken-down train, turns round and pulls it into the depot's east
/// loop; out of the loop, back over the bridge for the second one, and with it into the west loop.
/// </summary>
[MissionPlayer(5, Budget = 1400)]
public sealed class Mission5Player : MissionDriver
{
    /// <summary>The line runs due north over its first 3.3 km: a place by its chainage and its offset to the right.</summary>
    static Vector3 At(float chainage, float offset = 0f) => new(188f + offset, 0f, -6400f + chainage);

    protected override IEnumerator Play()
    {
        var mt = Driven;
        var first = GameObject.Find("FreeTrain_bridge_1")?.GetComponent<FreeTrain>();
        var second = GameObject.Find("FreeTrain_bridge_2")?.GetComponent<FreeTrain>();
        yield return WaitFor(() => C.timer > 0.5f && !C.IsInvoking("Set_Target_Train_at_Start"), 10f, "the first target being armed");
        var t = C.targets;
        Check(t.Length == 4 && t[0].type == 2 && t[0].gameobject == first?.gameObject && t[2].gameobject == second?.gameObject,
            "the mission fetches the two trains on the siding");
        if (t.Length != 4 || !first || !second) yield break;
        int siding = SwitchNear(At(2800f)), eastLoop = SwitchNear(At(1600f)), westLoop = SwitchNear(At(2350f));
        Check(siding >= 0 && eastLoop >= 0 && westLoop >= 0, $"the siding ({siding}) and the depot loops ({eastLoop}, {westLoop}) have their switches");

        // 1. north onto the lake bridge, a look round, on into the siding, up to the first train
        wanted = new HashSet<int> { siding };
        var bridge = At(2680f);
        yield return Run(mt, () => (mt.pos - bridge).magnitude - 10f, 20f, 300f, "the train ran onto the lake bridge");
        yield return Shot("bridge");
        yield return CoupleTo(mt, first, "the first train");
        yield return WaitFor(() => C.currentTarget == 1, 3f, "the delivery to the depot armed");
        yield return Shot("coupled");

        // 2. turned round, south into the east loop, the wagons on its platform
        yield return Reverse(mt);
        wanted = new HashSet<int> { eastLoop };
        var eastStop = At(1230f, 20f);
        yield return Run(mt, () => (mt.pos - eastStop).magnitude - 10f, 20f, 400f, "the train ran into the east loop");
        yield return Uncouple(mt);
        yield return WaitFor(() => t[1].IsComplete && C.currentTarget == 2, 5f, "the first delivery");

        // 3. out of the loop at its south end, turned round, north again for the second train
        wanted = new HashSet<int>();
        var south = At(880f);
        yield return Run(mt, () => (mt.pos - south).magnitude - 10f, 15f, 300f, "the locomotive left the loop");
        yield return Reverse(mt);
        wanted = new HashSet<int> { siding };
        yield return CoupleTo(mt, second, "the second train");
        yield return WaitFor(() => C.currentTarget == 3, 3f, "the second delivery armed");

        // 4. into the west loop with it
        yield return Reverse(mt);
        wanted = new HashSet<int> { westLoop };
        var westStop = At(1980f, -20f);
        yield return Run(mt, () => (mt.pos - westStop).magnitude - 10f, 20f, 400f, "the train ran into the west loop");
        yield return Uncouple(mt);
        CheckHelp("message_goforwardtobridge", "message_takeoncoming", "message_connecttrain", "message_reversetrain", "message_movetorepair",
            "message_usemap", "message_returnaccident", "message_connecttrain", "message_reversetrain", "message_movetorepair", "message_usemap");
    }
}
