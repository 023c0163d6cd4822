using System.Collections;

namespace RailOps.Game;

/// <summary>
/// Mission 13: the coaches in the depot fetched and left on Sortovka's bay platform. The locomotive
/// backs onto them, then takes them out of the depot and into the bay, where it uncouples.
/// </summary>
[MissionPlayer(13, Budget = 420)]
public sealed class Mission13Player : DrivingPlayer
{
    protected override IEnumerator Play()
    {
        var mt = Driven;
        var t = C.targets;
        TrafficOff();
        PictureOn("message_gototargetstation", null, "mission_13_delivery");
        var idle = t[0].gameobject ? t[0].gameobject.GetComponent<FreeTrain>() : null;
        Check(idle && t[0].type == 2 && t[1].type == 1, "a pick-up and a delivery");
        if (!idle) yield break;
        Log($"head {mt.cur} dir {mt.increment} at {mt.pos}, tail {mt.pos_for_reverse}; coaches {idle.pos} .. {idle.pos_for_reverse}");
        yield return Pause(1f);
        yield return CoupleTo(mt, idle, 15f, 300f, "to the coaches");
        if (Failed) yield break;
        yield return WaitFor(() => C.currentTarget == 1, 5f, "the delivery armed");
        onSight = true;
        yield return DriveOnto(mt, t[1].station, t[1].path, 15f, 400f, "into Sortovka's bay");
        onSight = false;
        if (Failed) yield break;
        yield return UncoupleAll(mt);
    }
}
