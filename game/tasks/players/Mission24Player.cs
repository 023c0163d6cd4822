using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Mission 24, grinding: the grinding train runs up to the rough stretch before Vtoraya, switches the
/// grinder on and grinds over it, back and forth until it is gone, then runs into Vtoraya's up platform.
/// </summary>
[MissionPlayer(24, Budget = 1000)]
public sealed class Mission24Player : StraightLinePlayer
{
    protected override IEnumerator Play()
    {
        var mt = Driven;
        yield return FirstTargetArmed();
        var tr = TrackRoughness.TR;
        Check(tr, "the rough-track manager runs");
        if (!tr) yield break;
        var o = tr.trackRoughnessPool[0];
        yield return WaitFor(() => o.gameObject.activeSelf && o.showOnMap, 10f, "the stretch being laid");
        float from = MathF.Min(o.posStart.x, o.posEnd.x), to = MathF.Max(o.posStart.x, o.posEnd.x);
        Log($"the stretch runs from x {from:F0} to {to:F0}");
        yield return RunTo(from - 30f, 1, 20f, 300f, "up to the stretch");
        yield return Tool("Image_GRINDING");
        Check(mt.GetGrinderStatus(), "the grinder is on");
        int way = 1;
        for (int pass = 1; pass <= 5 && o.gameObject.activeSelf && !mt.train_collided; pass++)
        {
            if (pass > 1) { yield return Tap("Image_REVERSE"); way = -way; }
            // the whole train past the far end of the stretch
            float beyond = way > 0 ? to + 30f : from - 30f;
            int w = way;
            yield return RunBetween(4.5f, 6.5f, () => !o.gameObject.activeSelf || RearPast(mt, beyond, w), 300f, $"grinding pass {pass}");
            yield return Stop(mt);
            float judged = Time.time;
            while (Time.time < judged + 4f && o.gameObject.activeSelf) yield return null;
            Log($"pass {pass} done, the stretch {(o.gameObject.activeSelf ? "still there" : "gone")}");
        }
        Check(!o.gameObject.activeSelf, "the stretch is ground away");
        yield return WaitFor(() => C.currentTarget == 1, 5f, "the drive to Vtoraya armed");
        if (mt.GetGrinderStatus()) yield return Tool("Image_GRINDING");
        if (way < 0) yield return Tap("Image_REVERSE");
        yield return RunTo(11450f, 1, 16f, 300f, "into Vtoraya");
    }

    /// <summary>True once the rearmost vehicle is past x, running the given way.</summary>
    static bool RearPast(MainTrain mt, float x, int way) => ShortOf(mt, x, -way) > 0f;
}
