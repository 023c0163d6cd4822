using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Mission 17 on "mission_f": the diesel backs onto the works' goods train at Zavodskaya, takes it
/// east and sets its nine wagons out one by one, the last wagon each time, on the thirds of the goods
/// platforms at Polevaya, Sosnovka and Berezki. Sent on light to fetch the wagons at the terminus, it
/// breaks down on the open line; the player takes over the reserve locomotive in the depot siding
/// with a tap on it (the camera shows it), runs it out to the broken one, couples it and tows it into
/// the depot, where it is left.
/// </summary>
[MissionPlayer(17, Budget = 1800)]
public sealed class Mission17Player : DrivingPlayer
{
    const string Reserve = "M_tep70_v1 (1)";

    protected override IEnumerator Play()
    {
        yield return WaitFor(() => C.timer > 0.5f && !C.IsInvoking("Set_Target_Train_at_Start"), 10f, "the first target being armed");
        var mt = Driven;
        var goods = GameObject.Find("FreeTrain_goods_17")?.GetComponent<FreeTrain>();
        var reserve = GameObject.Find(Reserve)?.GetComponent<MainTrain>();
        var t = C.targets;
        Check(goods && reserve && t.Length == 14 && t[11].type == 6 && t[12].wagons_tc?.FirstOrDefault()?.mt_this_train == mt,
            "the goods train and the reserve locomotive are on the line; fourteen targets, the last two the broken locomotive's");
        if (!goods || !reserve || t.Length != 14) yield break;
        Check(TrainAlias.Of(GameObject.Find("M_tep70_v1 (0)")) == mt, "the driven locomotive goes by its mission name too");
        Check(mt.fuel_start == 1000f && reserve.fuel_start == 1000f, $"both locomotives start with 1000 of fuel ({mt.fuel_start:0}, {reserve.fuel_start:0})");

        // 1. back onto the goods train and couple it; then east with the wagons behind
        yield return CoupleTo(mt, goods, 8f, 300f, "the goods train");
        yield return WaitFor(() => C.currentTarget == 1, 5f, "the first delivery armed");
        yield return Reverse(mt);

        // 2. each delivery: the last wagon stopped on its third of the platform and cut off there
        for (int k = 1; k <= 9 && !Failed; k++)
        {
            var tg = t[k];
            var (lo, hi) = PlatformX(tg.station);
            float x = lo + (tg.start + tg.end) / 200f * (hi - lo);
            var rear = Rear(mt);
            float lead = Lead(mt);
            yield return HeadTo(mt, x + lead - rear.transform.position.x, 14f, $"wagon {k} to station {tg.station}");
            if (k == 1) yield return Shot("mission_17_first_drop");
            int before = mt.Real_wagon_count;
            // the cut lies ahead of the tapped wagon: the one before the last, or the last on its own
            yield return TapWagon(mt.Real_wagon_count > 2 ? Rear(mt, 1) : rear);
            for (int f = 0; f < 10; f++) yield return null;
            yield return Tap("Image_DISCONNECT");
            yield return WaitFor(() => mt.Real_wagon_count < before, 5f, $"wagon {k} cut off");
            yield return WaitFor(() => C.currentTarget > k, 10f, $"wagon {k} counted as delivered");
        }
        if (Failed) yield break;

        // 3. on light towards the terminus, until the locomotive gives up
        float end = Time.time + 300f;
        while (C.currentTarget < 11 && Time.time < end) { Quicken(300f); Drive(mt, 16f); yield return null; }
        Quicken(0f);
        Hold(null);
        float near = MathF.Min((mt.pos - LateMissionScripts.Mission17Breakdown1).magnitude, (mt.pos - LateMissionScripts.Mission17Breakdown2).magnitude);
        Log($"broke down {near:F0} units from the nearer of the two places, at {Time.time:0} s");
        Check(C.currentTarget == 11 && mt.speed < 0.05f && near < 300f && mt.engine_force_cur == 0f, "the locomotive broke down by one of the two places and stands");
        Check(Messages.MES.Messages_list.Any(m => m.text == controls.Tx("message_breakdown")), "the breakdown was told");

        // 4. the reserve locomotive, shown by the camera, taken over with a tap
        var unit = reserve.freetrainMirror.wagon_tc[0];
        yield return WaitFor(() => C.cameracontrol && C.cameracontrol.wagon_to_show == unit.transform, 10f, "the camera turning to the reserve locomotive");
        yield return WaitFor(() => OnScreen(unit), 30f, "the reserve locomotive in view");
        yield return Shot("mission_17_reserve");
        for (int tries = 0; tries < 3 && C.train != reserve; tries++)
        {
            yield return TapWagon(unit);
            for (int f = 0; f < 10; f++) yield return null;
        }
        Check(C.train == reserve, "a tap on the reserve locomotive took it over");
        if (C.train != reserve) yield break;
        yield return WaitFor(() => C.currentTarget == 12, 10f, "the switch counted");

        // 5. out of the depot to the broken locomotive, coupled, and back into the depot with it
        var broken = mt.freetrainMirror;
        mt = reserve;
        yield return CoupleTo(mt, broken, 16f, 400f, "the broken locomotive");
        yield return WaitFor(() => C.currentTarget == 13, 5f, "the tow into the depot armed");
        yield return DriveOnto(mt, t[13].station, t[13].path, 12f, 400f, "into the depot");
        yield return Shot("mission_17_in_depot");
        yield return UncoupleAll(mt);
    }

    /// <summary>The x of the driven train's east end (its vehicles' centres).</summary>
    static float Lead(MainTrain mt) => mt.wagon_tc.Take(mt.Real_wagon_count).Where(w => w).Max(w => w.transform.position.x);

    /// <summary>The nth wagon from the west end of the driven train, its own vehicles left out.</summary>
    static TrainCollisionMain Rear(MainTrain mt, int nth = 0) =>
        mt.wagon_tc.Take(mt.Real_wagon_count).Where(w => w && !w.mt_this_train).OrderBy(w => w.transform.position.x).ElementAt(nth);

    /// <summary>Runs east until the train's east end is at x (the line runs with growing x), braking in time, and stands.</summary>
    IEnumerator HeadTo(MainTrain mt, float x, float top, string what)
    {
        float end = Time.time + 400f;
        while (!mt.train_collided)
        {
            float d = x - Lead(mt);
            if (d <= 0.5f) break;
            if (Time.time > end) { Abort($"{what}: still {d:F0} units short after 400 s of game time"); yield break; }
            Quicken(d);
            Drive(mt, MathF.Max(1.2f, MathF.Min(top, MathF.Sqrt(2f * Braking * d))), 0.8f, 0.4f);
            yield return null;
        }
        Quicken(0f);
        yield return Stop(mt, 60f);
        Check(MathF.Abs(Lead(mt) - x) < 8f && !mt.train_collided, $"{what}: the train stands with its east end at x {Lead(mt):F0} (wanted {x:F0})");
    }

    /// <summary>The x range of the station's first platform track.</summary>
    static (float lo, float hi) PlatformX(int station)
    {
        var pa = PathAnalizer.PA;
        float lo = float.MaxValue, hi = float.MinValue;
        for (int p = 0; p < pa.points.Length; p++)
            if (pa.check_train_point_is_on_station(p, station, 1)) { lo = MathF.Min(lo, pa.points[p].x); hi = MathF.Max(hi, pa.points[p].x); }
        return (lo, hi);
    }

    /// <summary>The vehicle is in the picture, near enough to be touched.</summary>
    static bool OnScreen(TrainCollisionMain w)
    {
        var cam = GameObject.Find("Main Camera")?.GetComponent<Camera>();
        var p = cam ? cam.WorldToScreenPoint(w.transform.position + Vector3.up * 1.5f) : Vector3.zero;
        return p.z > 0f && p.z < 150f && p.x > 0.1f * Screen.width && p.x < 0.9f * Screen.width && p.y > 0.15f * Screen.height && p.y < 0.85f * Screen.height;
    }

    /// <summary>A tap on a wagon as the player sees it.</summary>
    static IEnumerator TapWagon(TrainCollisionMain w)
    {
        var cam = GameObject.Find("Main Camera")?.GetComponent<Camera>();
        var p = cam.WorldToScreenPoint(w.transform.position + Vector3.up * 1.5f);
        yield return ClickAt(new Vector2(p.x, p.y));
    }
}
