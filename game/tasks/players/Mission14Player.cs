using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Mission 14 on the yard map: the shunter couples the two groups of wagons waiting on the hump
/// yard's lead, takes the switch at point 13873 onto the hump track and pushes them up; each wagon is
/// stopped at the hump's mark beyond the crest, cut off with a tap on the wagon behind it (the last
/// with a tap on itself) and the uncouple button, and rolls down through the retarders onto the
/// sorting track of its kind, until all six are sorted.
/// </summary>
[MissionPlayer(14, Budget = 900)]
public sealed class Mission14Player : YardDriver
{
    /// <summary>A tap on a wagon as the player sees it.</summary>
    static IEnumerator TapWagon(TrainCollisionMain w)
    {
        var cam = GameObject.Find("Main Camera")?.GetComponent<Camera>();
        var p = cam.WorldToScreenPoint(w.transform.position + Vector3.up * 1.5f);
        yield return ClickAt(new Vector2(p.x, p.y));
    }

    protected override IEnumerator Play()
    {
        var mt = Driven;
        var pa = PathAnalizer.PA;
        var br = braker.BR;
        var first = GameObject.Find("FreeTrain_m14a")?.GetComponent<FreeTrain>();
        var second = GameObject.Find("FreeTrain_m14b")?.GetComponent<FreeTrain>();
        yield return FirstTargetArmed();
        var t = C.targets;
        Check(br && br.point_for_target >= 0 && t.Length == 3 && t[0].type == 2 && t[1].type == 2 && t[2].type == 10 && first && second,
            "the mission fetches two groups of wagons and sorts them over the hump");
        if (!br || t.Length != 3 || !first || !second) yield break;
        int hump = pa.is_switch[13873];
        Check(hump >= 0 && pa.switch_switcheable[hump], "point 13873 carries the switch onto the hump track");

        // 1. both groups coupled, one after the other
        wanted = new HashSet<int>();
        yield return Touch(mt, first, "the first group");
        yield return Couple(mt, first, "message_connecttargetwagons", "the first group");
        yield return WaitFor(() => C.currentTarget == 1, 3f, "the second pick-up armed");
        yield return Touch(mt, second, "the second group");
        yield return Couple(mt, second, null, "the second group");
        yield return WaitFor(() => C.currentTarget == 2, 3f, "the sorting armed");
        int W = mt.Real_wagon_count;
        yield return WaitFor(() => help.Contains("message_gotosorting"), 15f, "the hint to go to the hump");
        yield return WaitFor(() => pa.path_of_target_highlight_helper && pa.path_of_target_highlight_helper.activeSelf, 15f, "the target line to the hump");

        // 2. over switch 13873 onto the hump track, each wagon pushed to the mark and cut off
        wanted = new HashSet<int> { hump };
        var mark = br.pos_for_target;
        yield return Run(mt, () => (mt.pos - mark).magnitude - 120f, 20f, 400f, "the train came up to the hump");
        Check(pa.switch_state[hump] != 0, "the switch at point 13873 was taken");
        int cuts = 0;
        while (mt.Real_wagon_count > 1 && !mt.train_collided)
        {
            // up to the mark at a creep, the clock at its own pace for the last metres
            float end = Time.time + 240f;
            while ((mt.pos - mark).sqrMagnitude > 16f && Time.time < end && !mt.train_collided)
            {
                float d = (mt.pos - mark).magnitude;
                Time.timeScale = d > 30f ? 3f : 1f;
                Drive(mt, d > 40f ? 3f : 1.2f);
                yield return null;
            }
            yield return Stop(mt);
            Time.timeScale = 1f;
            var loco = mt.wagon[mt.GetFirstMainTrainWagon()].transform.position;
            var byDistance = mt.wagon_tc.Take(mt.Real_wagon_count).Where(w => w && !w.mt_this_train).OrderByDescending(w => (w.transform.position - loco).magnitude).ToArray();
            if (byDistance.Length == 0) break;
            var front = byDistance[0];
            int before = mt.Real_wagon_count;
            yield return TapWagon(byDistance.Length > 1 ? byDistance[1] : front);
            for (int k = 0; k < 10; k++) yield return null;
            yield return Tap("Image_DISCONNECT");
            yield return WaitFor(() => mt.Real_wagon_count < before, 5f, $"wagon {cuts + 1} cut off");
            if (cuts == 0) yield return Shot("first_cut");
            cuts++;
            // it rolls clear before the next is pushed up
            var from = front.transform.position;
            Time.timeScale = 4f;
            yield return WaitFor(() => (front.transform.position - from).magnitude > 30f, 120f, $"wagon {cuts} rolling away");
            Time.timeScale = 1f;
        }
        Check(cuts == W - 1, $"{W - 1} wagons were sent over the hump one by one ({cuts})");
        Time.timeScale = 8f;
        yield return WaitFor(() => Complete, 300f, "every wagon on the sorting track of its kind");
        Time.timeScale = 1f;
        CheckHelp("message_connecttargetwagons", "message_connecttargetwagons", "message_gotosorting", "message_stopneararrow");
    }
}
