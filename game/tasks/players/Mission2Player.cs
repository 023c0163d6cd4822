using System.Collections;

namespace RailOps.Game;

/// <summary>Mission 2: two stops on the tracks shown, Lesnaya's bay and Sortovka's bay, the ends changed between them.</summary>
[MissionPlayer(2, Budget = 920)]
public sealed class Mission2Player : DrivingPlayer
{
    protected override IEnumerator Play()
    {
        var mt = Driven;
        var t = C.targets;
        TrafficOff();
        yield return Pause(1f);
        for (int stop = 0; stop < t.Length; stop++)
        {
            if (stop > 0) yield return Reverse(mt);
            yield return DriveOnto(mt, t[stop].station, t[stop].path, 40f, 500f, "to stop " + (stop + 1));
            yield return Board(mt, stop);
        }
    }
}
