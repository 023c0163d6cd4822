using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Mission 9: the wagons on Sortovka's goods siding fetched and taken to Lesnaya's goods siding. The
/// locomotive runs past the siding's switch, backs in and couples, pulls the wagons out and on past
/// the far siding's switch, and pushes them in there, where it leaves them.
/// </summary>
[MissionPlayer(9, Budget = 800)]
public sealed class Mission9Player : DrivingPlayer
{
    protected override IEnumerator Play()
    {
        var mt = Driven;
        var t = C.targets;
        TrafficOff();
        PictureOn("message_gototargetsiding", null, "mission_9_delivery");
        var idle = t[0].gameobject ? t[0].gameobject.GetComponent<FreeTrain>() : null;
        Check(idle && t[0].type == 2 && t[1].type == 1, "a pick-up and a delivery");
        if (!idle) yield break;
        int intoGoods = SwitchInto(5, 1), intoLesnayaGoods = SwitchInto(t[1].station, t[1].path);
        Check(intoGoods >= 0 && intoLesnayaGoods >= 0, $"the goods sidings' switches ({intoGoods}, {intoLesnayaGoods})");
        if (intoGoods < 0 || intoLesnayaGoods < 0) yield break;
        yield return Pause(1f);
        // past the siding's switch on the down line, then back into the siding
        yield return DriveClearOf(mt, intoGoods, 20f, 200f, "past the goods siding's switch");
        if (Failed) yield break;
        yield return Reverse(mt);
        yield return CoupleTo(mt, idle, 15f, 200f, "to the wagons");
        if (Failed) yield break;
        yield return WaitFor(() => C.currentTarget == 1, 5f, "the delivery armed");
        // out and on past Lesnaya's goods siding's switch, then pushed in
        yield return Reverse(mt);
        yield return DriveClearOf(mt, intoLesnayaGoods, 25f, 500f, "past Lesnaya's goods siding's switch");
        if (Failed) yield break;
        yield return Reverse(mt);
        onSight = true;
        yield return DriveOnto(mt, t[1].station, t[1].path, 12f, 300f, "into Lesnaya's goods siding");
        onSight = false;
        if (Failed) yield break;
        yield return UncoupleAll(mt);
    }
}
