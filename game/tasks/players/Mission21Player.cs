using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Mission 21, track repair: the track-repair train runs out along the sawmill branch to the damage
/// the mission lays at point 1796, stops with its repair wagon by the sign, opens the tools panel
/// and starts the repair; once the track is mended it runs on into the sawmill's siding.
/// </summary>
[MissionPlayer(21, Budget = 430)]
public sealed class Mission21Player : TrackMissionPlayer
{
    protected override float TopSpeed => 20f;

    static IEnumerator Pause(float seconds)
    {
        float end = Time.time + seconds;
        while (Time.time < end) yield return null;
    }

    protected override IEnumerator Play()
    {
        var mt = Driven;
        var given = new List<string>();
        C.HelpGiven += k => given.Add(k);
        TrafficOff();
        yield return WaitFor(() => TrackDamage.TD && TrackDamage.TD.trackDamagePool.Any(s => s && s.gameObject.activeSelf && s.point == 1796), 10f, "the damage at point 1796");
        var sign = TrackDamage.TD.trackDamagePool.First(s => s && s.gameObject.activeSelf && s.point == 1796);
        Check(mt.track_repair_train, "the mission's train carries a track-repair wagon");

        // 1. out to the damage: the repair wagon, leading, stops by the sign
        bool Near()
        {
            var p = mt.GetTrackRepairWagonPos(out int point);
            return TrackDamage.TD.FindNearTrackDamageObj(p, point) != -1;
        }
        // the head stops some 10 units past the sign, so the wagon behind it stands by it
        var pa = PathAnalizer.PA;
        int beyond = pa.get_next_point(1796, 1);
        yield return RunTo(mt, beyond, (pa.points[beyond] - sign.transform.position).magnitude - 10f, "the damage");
        Check(Near(), "the repair wagon stands by the damage sign");
        yield return Shot("mission_21_by_the_sign");
        if (!Near()) yield break;

        // 2. the repair, from the tools panel, as the coaching asks once it has seen the wagon by the sign
        yield return WaitFor(() => given.Contains("message_turnonextended"), 20f, "the coaching's hint to open the tools panel");
        yield return Pause(4.5f);
        if (!C.settings_parent.activeSelf) yield return Tap("Image_SETTINGS");
        yield return WaitFor(() => given.Contains("message_starttrackrepair"), 5f, "the coaching's hint to start the repair");
        yield return Tap("Image_TRACK_REPAIR");
        if (C.settings_parent.activeSelf) yield return Tap("Image_SETTINGS");
        yield return WaitFor(() => C.currentTarget == 1, 120f, "the track mended");
        Check(!sign.gameObject.activeSelf, "the damage sign is gone");

        // 3. on into the sawmill's siding
        var t = C.targets[1];
        var (first, last) = PlatformAhead(mt, t.station);
        Check(first >= 0, "the sawmill's siding lies ahead");
        if (first < 0) yield break;
        yield return RunTo(mt, last, 60f, "the sawmill");
        Log("coaching: " + string.Join(", ", given));
        Check(given.Contains("message_gototargetsiding"), "the coaching sent the train on to the siding after the repair");
    }
}
