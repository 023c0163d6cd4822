/*
 * Runs the mission as one coroutine, yielding to inherited helpers in a fixed order, with the
 * first two entries of C.targets supplying the station and track for each leg.
 */
using System.Collections;

namespace RailOps.Game;

/// <summary>Mission 11: two passenger stops, out to Lesnaya and back to Sortovka, changing ends between them.</summary>
[MissionPlayer(11, Budget = 920)]
public sealed class Mission11Player : DrivingPlayer
{
    protected override IEnumerator Play()
    {
        var mt = Driven;
        var t = C.targets;
        Log($"head {mt.cur} dir {mt.increment} at {mt.pos}, station {mt.station_number_cur} track {mt.station_path_number_cur}; stops {t[0].station}/{t[0].path}, {t[1].station}/{t[1].path}");
        TrafficOff();
        yield return Pause(1f);
        yield return DriveOnto(mt, t[0].station, t[0].path, 40f, 500f, "to Lesnaya");
        yield return Board(mt, 0);
        // Comes after boarding and before the second leg, because the next stop lies back the way
        // the train came.
        yield return Reverse(mt);
        Log($"head {mt.cur} dir {mt.increment} at {mt.pos}");
        yield return DriveOnto(mt, t[1].station, t[1].path, 40f, 500f, "back to Sortovka");
        yield return Board(mt, 1);
    }
}
