using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Mission 23, measuring: the measuring train couples the flat wagon waiting east of Pervaya; as the
/// coaching asks, it opens the extra-tools panel and switches cruise control on, then the measuring
/// car, and runs up the line over the rough stretches to Srednyaya's up platform, where it stops once
/// a stretch is found. The coaching keeps the found stretch's number for mission 24.
/// </summary>
[MissionPlayer(23, Budget = 800)]
public sealed class Mission23Player : StraightLinePlayer
{
    protected override IEnumerator Play()
    {
        var mt = Driven;
        FollowCoaching();
        yield return FirstTargetArmed();
        var flat = GameObject.Find("FreeTrain_flat_east")?.GetComponent<FreeTrain>();
        Check(flat, "the flat wagon waits east of Pervaya");
        if (!flat) yield break;
        yield return CoupleTo(flat, 1, 200f);
        yield return WaitFor(() => C.currentTarget == 1, 5f, "the measuring target armed");
        yield return Hint("message_turnonextended", 1, 30f);
        yield return OpenPanel();
        yield return Hint("message_activate_cruise", 1, 15f);
        yield return Tap("Image_CRUISE_CONTROL");
        Check(C.cruise_control_enabled, "cruise control is on");
        yield return Hint("message_turnonextended", 2, 30f);
        yield return OpenPanel();
        yield return Hint("message_activate_measure", 1, 15f);
        yield return Tap("Image_TRACK_MEASURE");
        Check(mt.GetTrackMeasureWagonStatus(), "the measuring car works");
        var tr = TrackRoughness.TR;
        Check(tr && tr.trackRoughnessPool.Count(o => o.gameObject.activeSelf) == 4, "four rough stretches lie on the line");
        // over the stretches east of Pervaya at measuring speed, then into Srednyaya
        yield return RunBetween(20f, 24f, () => ShortOf(mt, 4600f, 1) < 0f, 400f, "the run over the stretches");
        Check(tr.CheckFoundTrackRoughnessCount() > 0, $"a stretch was found ({tr.CheckFoundTrackRoughnessCount()})");
        Check(Hints("message_measure_speed") == 1, "the coaching asked for measuring speed");
        yield return RunTo(5950f, 1, 20f, 200f, "into Srednyaya");
        int kept = StoredSettings.GetInt(LateMissionScripts.RoughnessNumberPref, -1);
        Check(kept is 0 or 2, $"the found stretch's number is kept for mission 24 ({kept}: a stretch of the up line)");
    }
}
