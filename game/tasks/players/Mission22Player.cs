using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Mission 22 at the Uzlovaya yard: the shunter couples the eight cuts standing in a row on the
/// receiving stretch (the four named trains and four single wagons), one after the other from its west
/// end, pushes them up to the hump's mark, chooses sorting by number at the hump's post, and cuts the
/// wagons off one cut at a time, giving every wagon with broken wheels track 16 on the sort-number
/// panel as the coaching asks, until all are sorted.
/// </summary>
[MissionPlayer(22, Budget = 1800)]
public sealed class Mission22Player : MissionDriver
{
    /// <summary>The yard runs due east from the origin: a place by its chainage (offsets to the south at z below 0).</summary>
    static Vector3 At(float chainage, float z = 0f) => new(chainage, 0f, z);

    /// <summary>The consist's wagons (not the locomotive).</summary>
    static IEnumerable<TrainCollisionMain> Wagons(MainTrain mt) =>
        mt.wagon_tc.Take(mt.Real_wagon_count).Where(w => w && !w.mt_this_train);

    static float EastEnd(MainTrain mt) => mt.wagon_tc.Take(mt.Real_wagon_count).Where(w => w).Max(w => w.transform.position.x);
    static float WestEnd(MainTrain mt) => mt.wagon_tc.Take(mt.Real_wagon_count).Where(w => w).Min(w => w.transform.position.x);

    /// <summary>A tap on a world object as the player sees it.</summary>
    static IEnumerator TapWorld(Vector3 at)
    {
        var cam = GameObject.Find("Main Camera")?.GetComponent<Camera>();
        var p = cam.WorldToScreenPoint(at);
        yield return ClickAt(new Vector2(p.x, p.y));
    }

    protected override IEnumerator Play()
    {
        var mt = Driven;
        var pa = PathAnalizer.PA;
        var br = braker.BR;
        yield return FirstTargetArmed();
        float t0 = Time.time;
        var t = C.targets;
        var cuts = t.Take(8).Select(x => x.gameobject ? x.gameobject.GetComponent<FreeTrain>() : null).ToArray();
        var named = LateMissionScripts.Mission22Broken.Select(b => GameObject.Find(b.train)?.GetComponent<FreeTrain>()).ToArray();
        Check(t.Length == 9 && t.Take(8).All(x => x.type == 2) && t[8].type == 10 && cuts.All(c => c) && named.All(c => c && cuts.Contains(c))
              && br && br.path_by_type.Length == 16,
            "the mission couples eight cuts, the four trains from the line among them, and sorts them over a hump of 16 tracks");
        if (t.Length != 9 || !cuts.All(c => c) || !br) yield break;
        foreach (var c in cuts) Log($"{c.name}: {c.Real_wagon_count} wagons from x {c.pos.x:F0} to {c.pos_for_reverse.x:F0}; broken {string.Join(",", Enumerable.Range(0, c.Real_wagon_count).Where(i => c.wagon_tc[i].has_broken_wheels))}");

        // 1. the cuts coupled one after the other from the west end of the receiving stretch
        for (int k = 0; k < 8; k++)
        {
            yield return CoupleTo(mt, cuts[k], cuts[k].name);
            yield return WaitFor(() => C.currentTarget == k + 1, 5f, $"the pick-up of {cuts[k].name} counting");
        }
        yield return Shot("mission_22_coupled");
        Log($"coupled at {Time.time - t0:F0} s: {mt.Real_wagon_count} vehicles, reversed {mt.reversed}");
        for (int i = 0; i < mt.Real_wagon_count; i++)
        {
            var w = mt.wagon_tc[i];
            Log($"  {i}: {w.name} x {w.transform.position.x:F0} loco {(bool)w.mt_this_train} broken {w.has_broken_wheels} type {w.type} user {w.userType} ft {(w.ftcur ? w.ftcur.name : "-")}");
        }
        var mark = br.pos_for_target;
        yield return UpToTheMark(mt, mark);
        Log($"at the mark at {Time.time - t0:F0} s");
        yield return WaitFor(() => help.Contains("message_touchsort"), 20f, "the hint to choose the sorting");

        // 3. sorting by number, chosen at the hump's post
        var post = GameObject.Find(LevelTemplateNames.HumpPost);
        Check(post, "the hump has its post");
        if (!post) yield break;
        yield return TapWorld(post.transform.position + Vector3.up * 5f);
        yield return WaitFor(() => C.dialog_panel && C.dialog_panel.activeSelf && C.txt_dialog_message.text == controls.Tx("sorttypesel"), 5f, "the sort-type dialog");
        yield return PressButton("Button_2");
        Check(C.sortType == 1, "sorting by number chosen at the post");
        yield return WaitFor(() => help.Contains("message_touchfirstwagon"), 20f, "the hint to touch the first wagon");

        // 4. cut by cut: the wagons with broken wheels numbered for track 16, the cut uncoupled at the mark
        int W = Wagons(mt).Count(), sent = 0, cutNo = 0, wheelHints = 0, brokenCuts = 0;
        TrainCollisionMain firstBroken = null;
        while (Wagons(mt).Any() && !mt.train_collided)
        {
            var order = FromTheFront(mt);
            int Want(TrainCollisionMain w) => w.has_broken_wheels ? ShopTrack : w.type;
            int m = 1;
            while (m < order.Length && Want(order[m]) == Want(order[0])) m++;
            for (int j = 0; j < m; j++)
            {
                var w = order[j];
                if (w.userType == Want(w)) continue;
                // the uncoupling point just behind the wagon shows its number on the panel
                yield return PointBehind(mt, order, j + 1);
                Check(C.typeIndex < mt.Real_wagon_count && mt.wagon_tc[C.typeIndex] == w, $"the sort-number panel shows the wagon {w.name}");
                if (cutNo == 0 || w.has_broken_wheels)
                    yield return WaitFor(() => C.sort_type_image && C.sort_type_image.gameObject.activeInHierarchy, 10f, "the sort-number panel");
                if (j == 0 && w.has_broken_wheels)
                    yield return WaitFor(() => Hints() > wheelHints, 15f, $"the hint to send {w.name} to track 16");
                for (int taps = 0; taps < 20 && w.userType != Want(w); taps++)
                    yield return ClickAt(ScreenOf("Image_TYPE_SWITCH") + new Vector2(0, w.userType < Want(w) ? 12 : -12));
                Check(w.userType == Want(w), $"{w.name} numbered for track {Want(w) + 1} ({w.userType + 1})");
            }
            // the uncoupling point behind the cut, and the cut off
            yield return PointBehind(mt, order, m);
            // the coaching asks for track 16 when, and only when, the wagon at the front has broken wheels
            Check(Hints() == wheelHints + (order[0].has_broken_wheels ? 1 : 0),
                $"cut {cutNo + 1}: {(order[0].has_broken_wheels ? "one hint" : "no hint")} to send the front wagon {order[0].name} to track 16 ({Hints() - wheelHints})");
            wheelHints = Hints();
            if (order[0].has_broken_wheels) { brokenCuts++; firstBroken ??= order[0]; }
            if (cutNo == 0) Check(mt.disconnect_index < 2, $"the first cut is the front wagon (uncoupling point {mt.disconnect_index})");
            int before = mt.Real_wagon_count;
            var front = order[0];
            yield return Tap("Image_DISCONNECT");
            yield return WaitFor(() => mt.Real_wagon_count < before, 5f, $"cut {cutNo + 1} uncoupled");
            if (cutNo == 0) yield return Shot("mission_22_first_cut");
            // the cut: the wagons now running on their own with the front one (the uncoupling point keeps to
            // the joints the consist allows, so a cut may hold fewer wagons than asked, never more)
            var cut = front.ftcur;
            int n = before - mt.Real_wagon_count;
            int track = br.get_station_path_by_type(cut.wagon_tc[0].type, cut.wagon_tc[0].userType, C.sortType);
            Log($"cut {cutNo + 1} at {Time.time - t0:F0} s: {n} wagon(s) from {front.name}{(front.has_broken_wheels ? " (broken wheels)" : "")} for track {track}");
            Check(n >= 1 && n <= m && cut && cut.Real_wagon_count == n && track == Want(front) + 1,
                $"cut {cutNo + 1}: {n} wagon(s) of one kind routed to track {Want(front) + 1} ({track})");
            sent += n;
            cutNo++;
            var from = front.transform.position;
            Time.timeScale = 4f;
            yield return WaitFor(() => (front.transform.position - from).magnitude > 30f, 120f, $"cut {cutNo} rolling away");
            Time.timeScale = 1f;
            if (Wagons(mt).Any()) yield return UpToTheMark(mt, mark);
        }
        Check(sent == W, $"all {W} wagons went over the hump ({sent}, in {cutNo} cuts)");
        Check(brokenCuts > 0 && wheelHints == brokenCuts, $"the coaching asked for track 16 before each of the {brokenCuts} cuts led by a wagon with broken wheels ({wheelHints})");
        // a look over the fan at the wagon shop's track, as the camera shows a wagon the player taps
        var shop = firstBroken;
        var cc = GameObject.Find("Main Camera")?.GetComponent<CameraControl>();
        if (cc && shop && !MissionPlayer.Headless)
        {
            cc.wagon_to_show = shop.transform;
            cc.set_camera_point(4);
            float look = Time.time + 3f;
            while (Time.time < look && !Complete) yield return null;
            if (!Complete) yield return Shot("mission_22_sorting_tracks");
        }
        Time.timeScale = 8f;
        yield return WaitFor(() => Complete, 300f, "every wagon on its sorting track");
        Time.timeScale = 1f;
        Log($"sorted at {Time.time - t0:F0} s");
        CheckHelp("message_connecttargetwagons", "message_gotosorting", "message_stopneararrow", "message_touchsort", "message_touchfirstwagon",
            "message_disconnectwagon", "message_waitsortend");
    }

    /// <summary>How often the coaching has asked to send the wagon to track 16.</summary>
    int Hints() => help.Count(h => h == controls.Tx("message_pathnumber").Replace("#", "16"));

    /// <summary>The sort number of the wagon shop's track (track 16).</summary>
    const int ShopTrack = 15;

    /// <summary>The coupled wagons from the front (the end away from the locomotive).</summary>
    static TrainCollisionMain[] FromTheFront(MainTrain mt)
    {
        var loco = mt.wagon[mt.GetFirstMainTrainWagon()].transform.position;
        return Wagons(mt).OrderByDescending(w => (w.transform.position - loco).magnitude).ToArray();
    }

    /// <summary>
    /// A tap on the wagon behind the first i wagons from the front (on the locomotive when there is none):
    /// the uncoupling point goes between them. The camera is turned on that wagon first, as the player
    /// looks along a long train.
    /// </summary>
    IEnumerator PointBehind(MainTrain mt, TrainCollisionMain[] order, int i)
    {
        var w = i < order.Length ? order[i] : mt.wagon_tc[mt.GetFirstMainTrainWagon()];
        var cc = GameObject.Find("Main Camera")?.GetComponent<CameraControl>();
        for (int tries = 0; tries < 4; tries++)
        {
            if (cc) { cc.wagon_to_show = w.transform; cc.set_camera_point(4); }
            // the camera swings round to it
            float until = Time.time + 1f;
            while (Time.time < until) yield return null;
            yield return TapWorld(w.transform.position + Vector3.up * 1.5f);
            for (int k = 0; k < 10; k++) yield return null;
            if (C.clicked_wagon == w) yield break;
            Log($"the tap on {w.name} touched {(C.clicked_wagon ? C.clicked_wagon.name : "nothing")}");
        }
        Check(C.clicked_wagon == w, $"the tap touched {w.name}");
    }

    /// <summary>Pushes the consist's front up to the hump's mark at a creep and stops there.</summary>
    IEnumerator UpToTheMark(MainTrain mt, Vector3 mark)
    {
        float end = Time.time + 400f;
        while ((mt.pos - mark).sqrMagnitude > 9f && Time.time < end && !mt.train_collided)
        {
            float d = (mt.pos - mark).magnitude;
            Time.timeScale = d > 30f ? 3f : 1f;
            Drive(mt, d > 100f ? 6f : d > 40f ? 3f : 1.2f);
            yield return null;
        }
        yield return Stop(mt);
        Time.timeScale = 1f;
        Check((mt.pos - mark).sqrMagnitude <= 36f && !mt.train_collided, $"the front stopped at the hump's mark ({(mt.pos - mark).magnitude:F1} off)");
    }
}
