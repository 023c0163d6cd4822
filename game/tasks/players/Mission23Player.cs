using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Mission 23, measuring: the measuring train couples the flat wagon waiting east of Pervaya, switches
/// its measuring car on and runs up the line over the rough stretches to Srednyaya's up platform,
/// where it stops once a stretch is found.
/// </summary>
[MissionPlayer(23, Budget = 900)]
public sealed class Mission23Player : StraightLinePlayer
{
    protected override IEnumerator Play()
    {
        var mt = Driven;
        yield return FirstTargetArmed();
        var flat = GameObject.Find("FreeTrain_flat_east")?.GetComponent<FreeTrain>();
        Check(flat, "the flat wagon waits east of Pervaya");
        if (!flat) yield break;
        yield return CoupleTo(flat, 1, 200f);
        yield return WaitFor(() => C.currentTarget == 1, 5f, "the measuring target armed");
        yield return Tool("Image_TRACK_MEASURE");
        Check(mt.GetTrackMeasureWagonStatus(), "the measuring car works");
        var tr = TrackRoughness.TR;
        Check(tr && tr.GetFreeTracRoughnessObj() >= 0 && tr.trackRoughnessPool.Count(o => o.gameObject.activeSelf) == 4, "four rough stretches lie on the line");
        // over the stretches east of Pervaya at measuring speed, then into Srednyaya
        yield return RunBetween(20f, 24f, () => ShortOf(mt, 4600f, 1) < 0f, 400f, "the run over the stretches");
        Check(tr.CheckFoundTrackRoughnessCount() > 0, $"a stretch was found ({tr.CheckFoundTrackRoughnessCount()})");
        yield return RunTo(5950f, 1, 20f, 200f, "into Srednyaya");
    }
}
