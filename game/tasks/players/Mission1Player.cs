using System.Collections;

namespace RailOps.Game;

/// <summary>
/// Mission 1: four passenger stops, Sortovka, Lesnaya, Sortovka, Lesnaya; the doors opened and closed
/// with their button at each, the ends changed at the termini. The coaching is followed as it comes.
/// </summary>
[MissionPlayer(1, Budget = 1400)]
public sealed class Mission1Player : DrivingPlayer
{
    protected override IEnumerator Play()
    {
        var mt = Driven;
        var t = C.targets;
        var given = new List<string>();
        C.HelpGiven += given.Add;
        TrafficOff();
        PictureOn("message_switchswitch", "switch_switch", "mission_1_switch_hint");
        // the greeting and the door hint come first, at the start's platform
        yield return WaitFor(() => given.Contains("message_opendoor"), 20f, "the door hint");
        yield return Board(mt, 0);
        for (int stop = 1; stop < t.Length; stop++)
        {
            if (stop > 1) yield return Reverse(mt);
            yield return DriveOnto(mt, t[stop].station, t[stop].path, 40f, 500f, "to stop " + (stop + 1));
            yield return Board(mt, stop);
        }
        Check(given.Contains("message_switchswitch"), "the switch hint near the siding: " + string.Join(", ", given));
    }
}
