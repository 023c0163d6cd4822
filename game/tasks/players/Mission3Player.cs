using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Mission 3 on the yard map: the shunter starts facing away from the goods yard, turns round, runs
/// east up the yard's ladder to its seventh track (station 10), couples the three wagons there, turns
/// back and pulls them west into the works' loop, where it leaves them.
/// </summary>
[MissionPlayer(3, Budget = 700)]
public sealed class Mission3Player : YardDriver
{
    protected override IEnumerator Play()
    {
        var mt = Driven;
        var wagons = GameObject.Find("FreeTrain_m3")?.GetComponent<FreeTrain>();
        yield return FirstTargetArmed();
        var t = C.targets;
        Check(t.Length == 2 && t[0].type == 2 && t[0].gameobject == wagons?.gameObject && t[1].type == 1, "the mission fetches the wagons and delivers them");
        if (t.Length != 2 || !wagons) yield break;

        // 1. turned round, east into the ladder and up it to the seventh track
        yield return WaitFor(() => help.Contains("message_reversetrain"), 10f, "the hint to turn round");
        yield return Reverse(mt);
        wanted = Switches(At(1000), At(1200, -5), At(1400, -10), At(1600, -15), At(1800, -20), At(2000, -25), At(2200, -30));
        Check(!wanted.Contains(-1) && wanted.Count == 7, "the ladder's seven switches are found");
        yield return Touch(mt, wagons, "the wagons on the seventh track");
        Check(mt.station_number_cur == 10 && mt.station_path_number_cur == 7, $"the train stands on station 10's seventh track (station {mt.station_number_cur}, track {mt.station_path_number_cur})");
        yield return Couple(mt, wagons, "message_connectwagons", "the wagons on the seventh track");
        yield return WaitFor(() => C.currentTarget == 1, 3f, "the delivery to the works armed");
        yield return Shot("coupled");

        // 2. turned back, west down the ladder and into the works' loop, the wagons on its platform
        yield return WaitFor(() => help.Count(k => k == "message_reversetrain") >= 2, 15f, "the hint to turn back");
        yield return Reverse(mt);
        wanted = Switches(At(950));
        var stop = At(440f, 5f);
        yield return Run(mt, () => (mt.pos - stop).magnitude - 8f, 20f, 600f, "the train ran into the works' loop");
        yield return WaitFor(() => help.Contains("message_disconnectwagons"), 15f, "the hint to uncouple");
        yield return Uncouple(mt);
        CheckHelp("message_reversetrain", "message_gototargetwagons", "message_occupypathnearwagons", "message_pushwagonsandstop",
            "message_connectwagons", "message_reversetrain", "message_gototargetsiding", "message_stopsiding", "message_disconnectwagons");
    }

}
