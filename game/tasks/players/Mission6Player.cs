using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Mission 6 on the lake map: a runaway unit races up the quarry branch. The player's unit leaves
/// Zarechye, turns right onto the branch before the river bridge, runs the runaway down to the
/// branch's end where it comes to rest, and stops behind it without touching it.
/// </summary>
[MissionPlayer(6, Budget = 300)]
public sealed class Mission6Player : MissionDriver
{
    protected override IEnumerator Play()
    {
        var mt = Driven;
        var runaway = GameObject.Find("D_r200_v4_s2_crazy")?.GetComponent<DummyTrain>();
        Check(runaway && runaway.crazy_train, "the runaway stands on the quarry branch");
        if (!runaway) yield break;
        yield return FirstTargetArmed();
        var t = C.targets;
        Check(t.Length == 1 && t[0].type == 4 && t[0].gameobject == runaway.gameObject, "the mission is to stop the runaway");

        // the junction of the branch lies 650 units ahead: thrown to the right, and after the runaway
        var pa = PathAnalizer.PA;
        int branch = SwitchNear(new Vector3(1872.4f, 0f, -1261.5f));
        Check(branch >= 0, $"the quarry branch has its switch ({branch})");
        wanted = new HashSet<int> { branch };
        float Behind()
        {
            float d = float.MaxValue;
            for (int k = 0; k < runaway.Real_wagon_count; k++) d = MathF.Min(d, (runaway.wagon_pos[k] - mt.pos).magnitude);
            // until the runaway has come to rest it is chased; then the unit stops 60 units short of it
            return runaway.calc_speed > 0.05f ? MathF.Max(d, 500f) : d - 60f;
        }
        yield return Run(mt, Behind, 30f, 500f, "the unit ran the runaway down");
        yield return Shot("runaway");
        Log($"the runaway at rest {(runaway.wagon_pos[0] - mt.pos).magnitude:F0} units ahead");
        yield return WaitFor(() => Complete, 20f, "the runaway stopped");
        CheckHelp("message_goforward", "message_turnrightbridge", "message_trystop");
    }
}
