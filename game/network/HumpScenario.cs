using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// "play level_2 --scenario hump": the electric locomotive couples to the mixed wagons on the hump
/// track, pushes them over the crest and uncouples them one cut of a kind at a time (a tap on the
/// cut's first wagon sets the uncoupling point, a tap on the uncouple button cuts it off); each cut
/// rolls down into the fan, the retarders set the switches for its kind and brake it. Fails unless
/// every cut runs onto the sorting track of its kind.
/// </summary>
public class HumpScenario : Scenario
{
    public override float RealTimeLimit => 300f;
    public override string Train => TrainTemplates.ElectricLoco;
    public override string Task => "sorting";
    /// <summary>Cuts sent over the hump (pairs of one kind, from the front of the consist).</summary>
    public const int Cuts = 3;

    /// <summary>A tap on a wagon as the player sees it.</summary>
    IEnumerator TapWagon(TrainCollisionMain w)
    {
        var cam = GameObject.Find("Main Camera")?.GetComponent<Camera>();
        var p = cam.WorldToScreenPoint(w.transform.position + Vector3.up * 1.5f);
        yield return ClickAt(new Vector2(p.x, p.y));
    }

    protected override IEnumerator Script()
    {
        var mt = Driven;
        var pa = PathAnalizer.PA;
        var br = braker.BR;
        Check(br && br.read_error == null && br.path_by_type.Length > 0, "the level has its hump");
        var ft = GameObject.Find("FreeTrain_sort_1")?.GetComponent<FreeTrain>();
        Check(ft && ft.Real_wagon_count >= 2 * Cuts, "the mixed wagons stand on the hump track");
        if (!br || !ft) yield break;
        var wagons = ft.wagon_tc.Take(ft.Real_wagon_count).ToArray();
        int mainRow = Enumerable.Range(0, br.nearpoints.Length).First(br.is_main_braker);
        var crest = Enumerable.Range(0, pa.points.Length).Where(p => pa.points_path[p] == pa.points_path[br.nearpoints[mainRow]]).MaxBy(p => pa.points[p].y);
        Vector3 top = pa.points[crest];
        Log($"locomotive at {mt.pos}, wagons from {ft.pos} to {ft.pos_for_reverse}, crest at {top}");
        yield return Shot("hump_start");

        // 1. up to the wagons, coupled
        Time.timeScale = 4f;
        float end = Time.time + 300f;
        while (!mt.collision_gameobject && Time.time < end && !mt.train_collided)
        {
            float g = MathF.Min((mt.pos - ft.pos_for_reverse).magnitude, (mt.pos - ft.pos).magnitude);
            // the clock at its own pace for the approach, so the throttle keeps the creep
            Time.timeScale = g > 60f ? 4f : 1f;
            Drive(mt, g > 150f ? 10f : g > 40f ? 3f : 1.2f);
            yield return null;
        }
        Check(mt.collision_gameobject && !mt.train_collided, $"the locomotive touched the wagons softly (speed {mt.speed:F2}, derailed {mt.train_collided})");
        Time.timeScale = 1f;
        yield return Stop(mt);
        yield return WaitFor(() => ft.speed < 0.3f, 10f, "the wagons settling");
        for (int tries = 0; tries < 5 && !mt.connect_status; tries++)
        {
            yield return Tap("Image_CONNECT");
            if (mt.connect_status) break;
            // bumped apart: close up again at a creep
            Log($"not coupled yet, {MathF.Min((mt.pos - ft.pos_for_reverse).magnitude, (mt.pos - ft.pos).magnitude):F1} from the wagons");
            float until = Time.time + 4f;
            while (Time.time < until) { Drive(mt, 0.8f); yield return null; }
            yield return Stop(mt);
            yield return WaitFor(() => ft.speed < 0.3f, 10f, "the wagons settling");
        }
        Check(mt.connect_status, "the wagons were coupled");
        if (!mt.connect_status) yield break;
        yield return WaitFor(() => !mt.freetrain_move_to_right_distance_running, 10f, "the joint easing");

        // 2. each cut pushed just over the crest, stopped, uncoupled; it rolls into the fan
        var sent = new List<(TrainCollisionMain first, int track)>();
        for (int c = 0; c < Cuts; c++)
        {
            // the wagons by their distance from the locomotive: the two foremost make the cut
            int n = mt.Real_wagon_count;
            var loco = mt.wagon[mt.GetFirstMainTrainWagon()].transform.position;
            var byDistance = mt.wagon_tc.Take(n).Where(w => w && !w.mt_this_train).OrderByDescending(w => (w.transform.position - loco).magnitude).ToArray();
            if (byDistance.Length < 3) { Fail($"cut {c + 1}: only {byDistance.Length} wagons left"); yield break; }
            var front = byDistance[0];
            var cutRear = byDistance[1];
            var behind = byDistance[2];
            var down = (front.transform.position - behind.transform.position).normalized;
            float Past() => Vector3.Dot((cutRear.transform.position + behind.transform.position) * 0.5f - top, down);
            end = Time.time + 240f;
            while (Past() < 6f && Time.time < end && !mt.train_collided)
            {
                // the clock runs fast while the consist is pushed up, at its own pace for the last metres
                Time.timeScale = Past() > -25f ? 2f : 4f;
                Drive(mt, Past() > -25f ? 1.2f : Past() > -80f ? 3f : 6f);
                yield return null;
            }
            yield return Stop(mt);
            Time.timeScale = 1f;
            // a tap on the wagon behind the cut puts the uncoupling point between them
            yield return TapWagon(behind);
            if (c == 0) yield return Shot("hump_uncoupling_point");
            for (int k = 0; k < 10; k++) yield return null;
            yield return Tap("Image_DISCONNECT");
            yield return WaitFor(() => front.collision_type == 1 && front.ftcur && front.ftcur.enabled, 5f, $"cut {c + 1} uncoupling");
            var cutTrain = front.ftcur;
            Check(cutTrain && cutTrain.enabled && cutTrain.Real_wagon_count == 2 && cutRear.ftcur == cutTrain && behind.collision_type == 0,
                $"cut {c + 1}: the two foremost wagons run as an idle train ({(cutTrain ? cutTrain.Real_wagon_count : 0)} wagons)");
            if (!cutTrain) yield break;
            var first = cutTrain.wagon_tc[0];
            int track = br.get_station_path_by_type(first.type, first.userType, C.sortType);
            int d = n - 2;
            Log($"cut {c + 1}: {n - d} wagons, the first {first.name} of type {first.type}, for sorting track {track}");
            sent.Add((first, track));
            if (c == 0) yield return Shot("hump_first_cut");
            Time.timeScale = 4f;
            // the cut rolls clear before the next is pushed up
            var from = front.transform.position;
            yield return WaitFor(() => (front.transform.position - from).magnitude > 30f, 120f, $"cut {c + 1} rolling away");
        }

        // 3. every cut runs onto its own sorting track
        int station = br.station;
        int TrackOf(int point)
        {
            var st = pa.stations[station - 1];
            for (int k = 0; k + 1 < st.Length; k += 2)
                if (point >= Math.Min(st[k], st[k + 1]) && point <= Math.Max(st[k], st[k + 1])) return k / 2 + 1;
            return -1;
        }
        Time.timeScale = 8f;
        foreach (var (first, track) in sent)
        {
            var cut = first.ftcur;
            yield return WaitFor(() => cut && TrackOf(cut.cur) > 0, 400f, $"the cut of type {first.type} reaching the sorting tracks");
            if (!cut) continue;
            Check(TrackOf(cut.cur) == track, $"the cut of type {first.type} ran onto sorting track {TrackOf(cut.cur)} (its track {track})");
            Check(!cut.train_collided, $"the cut of type {first.type} did not derail");
        }
        Time.timeScale = 1f;
        // the picture looks at the first cut on its sorting track, as the camera does on a wagon the player taps
        var cc = GameObject.Find("Main Camera")?.GetComponent<CameraControl>();
        if (cc && sent.Count > 0 && sent[0].first)
        {
            cc.wagon_to_show = sent[0].first.transform;
            cc.set_camera_point(4);
            float until = Time.time + 3f;
            while (Time.time < until) yield return null;
        }
        yield return Shot("hump_sorted");
    }
}
