using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Mission 24, grinding: as the coaching asks, the grinding train switches cruise control on, runs up
/// to the rough stretch east of Pervaya and stops at its line, switches the grinder on and grinds over
/// the stretch, back and forth until it is gone, switches the grinder off and runs into Srednyaya's
/// up platform.
/// </summary>
[MissionPlayer(24, Budget = 1400)]
public sealed class Mission24Player : StraightLinePlayer
{
    protected override IEnumerator Play()
    {
        var mt = Driven;
        FollowCoaching();
        yield return FirstTargetArmed();
        var tr = TrackRoughness.TR;
        Check(tr, "the rough-track manager runs");
        if (!tr) yield break;
        var o = tr.trackRoughnessPool[0];
        yield return WaitFor(() => o.gameObject.activeSelf && o.showOnMap, 10f, "the stretch being laid");
        float from = MathF.Min(o.posStart.x, o.posEnd.x), to = MathF.Max(o.posStart.x, o.posEnd.x);
        Log($"the stretch runs from x {from:F0} to {to:F0}");
        yield return Hint("message_turnonextended", 1, 30f);
        yield return OpenPanel();
        yield return Hint("message_activate_cruise", 1, 15f);
        yield return Tap("Image_CRUISE_CONTROL");
        yield return RunTo(from - 12f, 1, 20f, 300f, "up to the stretch's line");
        yield return Hint("message_turnonextended", 2, 60f);
        yield return OpenPanel();
        yield return Hint("message_activate_grinding", 1, 15f);
        yield return Tap("Image_GRINDING");
        Check(mt.GetGrinderStatus(), "the grinder is on");
        yield return Hint("message_goahead_byline", 1, 5f);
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
        yield return WaitFor(() => C.currentTarget == 1, 5f, "the drive to Srednyaya armed");
        yield return Hint("message_turnonextended", 3, 30f);
        yield return OpenPanel();
        yield return Hint("message_deactivate_grinding", 1, 15f);
        yield return Tap("Image_GRINDING");
        Check(!mt.GetGrinderStatus(), "the grinder is off");
        yield return Hint("message_gototargetsiding", 1, 15f);
        if (way < 0) yield return Tap("Image_REVERSE");
        yield return RunTo(5950f, 1, 16f, 300f, "into Srednyaya");
    }

    /// <summary>True once the rearmost vehicle is past x, running the given way.</summary>
    static bool RearPast(MainTrain mt, float x, int way) => ShortOf(mt, x, -way) > 0f;
}
