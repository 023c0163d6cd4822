using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Mission 10 on the yard map: the shunter runs east into the elevator loop, couples the three tank
/// wagons there and pushes them on along the line into the oil depot's siding, past the point the
/// target line starts from, and leaves them on its platform.
/// </summary>
[MissionPlayer(10, Budget = 360)]
public sealed class Mission10Player : YardDriver
{
    protected override IEnumerator Play()
    {
        var mt = Driven;
        var pa = PathAnalizer.PA;
        var wagons = GameObject.Find("FreeTrain_m10")?.GetComponent<FreeTrain>();
        yield return FirstTargetArmed();
        var t = C.targets;
        Check(t.Length == 2 && t[0].type == 2 && t[0].gameobject == wagons?.gameObject && t[1].type == 1, "the mission fetches the tank wagons and delivers them");
        if (t.Length != 2 || !wagons) yield break;

        // 1. into the elevator loop, up to the wagons
        wanted = Switches(At(4400));
        yield return Touch(mt, wagons, "the tank wagons in the elevator loop");
        yield return Couple(mt, wagons, null, "the tank wagons");
        yield return WaitFor(() => C.currentTarget == 1, 3f, "the delivery to the oil depot armed");

        // 2. pushed east out of the loop and into the oil depot's siding, where the target line begins
        wanted = Switches(At(5400));
        var stop = At(5960f, -5f);
        bool passed = false;
        yield return Run(mt, () => { passed |= mt.cur == 22144 || (mt.pos - pa.points[22144]).magnitude < 30f; return (mt.pos - stop).magnitude - 8f; },
            20f, 600f, "the wagons were pushed into the oil depot's siding");
        Check(passed, "the train passed point 22144 on its way into the siding");
        yield return Shot("siding");
        yield return WaitFor(() => help.Contains("message_disconnectallwagons"), 15f, "the hint to uncouple");
        yield return Uncouple(mt);
        CheckHelp("message_connecttargetwagons", "message_gototargetsiding", "message_disconnectallwagons");
    }
}
