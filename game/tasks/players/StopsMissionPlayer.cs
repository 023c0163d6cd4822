using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// A player of a mission made of passenger stops: for each stop it finds the station's platform on
/// the line ahead (reversing when the station lies behind), runs there braking by the distance left
/// along the track, stops a little short of the platform's far end, opens the doors until the stop
/// counts and closes them again.
/// </summary>
public abstract class StopsMissionPlayer : TrackMissionPlayer
{
    /// <summary>Makes the stop of the current target: there, doors open until it counts, doors closed.</summary>
    protected IEnumerator MakeStop()
    {
        var mt = Driven;
        int ct = C.currentTarget;
        var t = C.targets[ct];
        Check(t.type == 0, $"target {ct} is a passenger stop");
        var (first, last) = PlatformAhead(mt, t.station);
        if (first < 0)
        {
            yield return Tap("Image_REVERSE");
            yield return null;
            (first, last) = PlatformAhead(mt, t.station);
        }
        Check(first >= 0, $"station {t.station}'s platform lies on the line one way or the other");
        if (first < 0) yield break;
        Log($"stop {ct}: station {t.station}, platform points {first}..{last}");
        yield return RunTo(mt, last, 40f, $"stop {ct}");
        if (!mt.doors_status) yield return Tap("Image_OPEN_DOOR");
        yield return WaitFor(() => C.currentTarget > ct || t.IsComplete || Complete, 60f, $"the stop {ct} counting");
        if (Complete) yield break;
        if (mt.doors_status) yield return Tap("Image_OPEN_DOOR");
        yield return WaitFor(() => !mt.doors_status && !mt.doors_moving, 20f, "the doors closing");
    }

    protected override IEnumerator Play()
    {
        TrafficOff();
        yield return WaitFor(() => C.timer > 0.5f && !C.IsInvoking("Set_Target_Train_at_Start"), 10f, "the first target being armed");
        while (!Complete)
        {
            int ct = C.currentTarget;
            if (C.targets == null || ct >= C.targets.Length) break;
            yield return MakeStop();
            if (C.currentTarget == ct && !Complete) { Fail($"stop {ct} did not count"); yield break; }
        }
    }
}
