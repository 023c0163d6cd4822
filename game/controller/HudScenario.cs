using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// "play level_1 --scenario hud-panels": the HUD's panels and the markers that show the player where
/// to go, each played through the HUD and photographed. A pick-up of a consist standing ahead puts the
/// 3D arrow and the glow boxes over its wagons; the settings panel, the pause menu and the restart
/// question open from their buttons (the question is cancelled); the minimap opens with the route to
/// the goods station, the trains and the target; the train is put on the goods track and the add-train
/// panel lays its preview ahead of it, which is then bought from the level score. Fails when any of
/// them does not show or act.
/// </summary>
public class HudScenario : Scenario
{
    public override float RealTimeLimit => 300f;
    public const float ConsistAhead = 45f;

    protected override IEnumerator Script()
    {
        var mt = Driven;
        var pa = PathAnalizer.PA;
        var c = C;

        // ---- a pick-up target: a consist of four covered wagons standing ahead ----
        float length = 4 * (TrainTemplates.WagonDims("vagon_kritii").Length + 0.4f);
        var (head, inc) = ScenarioTrack.Walk(pa, mt.cur, mt.increment, ConsistAhead + length);
        var consist = FreeTrainTemplates.Create("pickup_consist", new[] { ("vagon_kritii", 4) }, head, inc, 0f, 10900);
        consist.gameObject.tag = "train";
        yield return null;
        yield return null;
        consist.set_wagons_ids();
        consist.AddWagonsToDictionary(c.wagon_tc_dictionary);
        var wagons = consist.wagon_tc.Take(consist.Real_wagon_count).ToArray();
        var pickup = new Targets(2, -1, -1, 0f, 100f, null, "none", Targets.NotComplete, Targets.NoLimit, Targets.NoLimit, 0f, false)
        {
            wagons_tc = wagons, wagons_tc_full = wagons,
        };
        c.targets = c.targets.Append(pickup).ToArray();
        int n = c.targets.Length - 1;
        c.currentTarget = n;
        pa.displaytarget_by_num_queue(2, n, 1f);
        // the task logic points the screen arrow at the train to pick up
        c.screen_arrow.Set_Train_to_Display(consist.gameObject);
        yield return WaitFor(() => pa.signalarrow.opacity >= 1f && !pa.displaytarget_by_num_running, 10f, "the pick-up arrow fading in");
        var shownOver = pa.signalarrow.vagon_to_display ? pa.signalarrow.vagon_to_display.GetComponent<TrainCollisionMain>() : null;
        Check(shownOver && shownOver.ftcur == consist, "the 3D arrow stands over a wagon of the consist");
        Check(pa.target_wagons_indicator_full.active && pa.target_wagons_indicator_full.last_count == 4, "glow boxes mark the four wagons");
        Check(pa.path_of_target_highlight_helper.activeSelf, "the target line lies around the consist");
        // the camera looks at the consist (the focus a tapped wagon gets)
        if (c.cameracontrol)
        {
            c.cameracontrol.wagon_to_show = wagons[1].transform;
            c.cameracontrol.set_camera_point(4);
        }
        yield return Wait(2.5f);
        yield return Shot("target_arrow");

        // ---- the settings panel (its tool buttons come with the missions completed) ----
        c.mission_complete_value = 28;
        var settingsButton = c.H("Image_SETTINGS");
        settingsButton.SetActive(true);
        c.H("Image_ALL_POWER").SetActive(true);         // free play shows all power from 15 missions
        yield return Tap("Image_SETTINGS");
        Check(c.settings_parent.activeSelf, "the settings panel opened");
        yield return Shot("settings");
        yield return Tap("Image_SETTINGS");
        Check(!c.settings_parent.activeSelf, "the settings panel closed");

        // ---- the pause menu and the restart question ----
        yield return Tap("Image_PAUSE");
        Check(c.pause && Time.timeScale == 0f && c.menu_button.activeSelf, "paused with the menu shown");
        yield return Shot("pause");
        yield return Tap("Image_RESTART");
        Check(!c.pause && c.dialog_panel.activeSelf && c.txt_dialog_message.text == controls.Tx("restart_question"), "the restart question opened");
        yield return Shot("dialog");
        yield return PressButton("Button_2");
        Check(!c.dialog_panel.activeSelf && c.quick_restarts == 0, "cancelled: the dialog closed and nothing restarted");

        // ---- the minimap with the route to the goods station ----
        int goods = GoodsTrackEnd(pa, out int goodsStation);
        Check(goods >= 0, "the level has a goods station");
        if (goods < 0) yield break;
        c.routeGenerationState = 0;
        c.StartCoroutine(pa.FindPath(mt.cur, goods, -1, -1, Vector3.zero, mt.length, mt.increment, 0, null, 20f, 1.5f, 5f, 1f, -1, 0, false));
        yield return WaitForReal(() => c.routeGenerationState >= 2, 20f, "the route search");
        Check(c.routeGenerationState == 3 && c.route != null, "a route to the goods station was found");
        if (c.route == null) yield break;
        c.StartCoroutine(pa.set_route_on_map(c.route));
        yield return WaitForReal(() => !pa.set_route_on_map_running, 10f, "the route line");
        var line = pa.path_route_complex_helper.GetComponent<LineRenderer>();
        Check(line.positionCount >= 2, $"the route line has {line.positionCount} points");
        yield return Tap("Image_MAP");
        Check(c.minimap_enabled && Time.timeScale == 0f, "the minimap opened and stopped the clock");
        pa.show_route_on_map(true);
        c.camMinimap.SetMinZoom();
        yield return WaitRealFrames(30);
        var marks = c.minimapCamera.GetComponent<MinimapTrainMarks>();
        Check(marks.Shown > 0, $"{marks.Shown} other trains are marked on the map");
        yield return Shot("minimap");
        // what the open map costs the window's drawing: frames with it open and with it closed, alternately
        var open = new List<double>(); var closed = new List<double>();
        for (int round = 0; round < 3; round++)
        {
            yield return DrawCost(open);
            c.minimap(false, false);
            yield return DrawCost(closed);
            c.minimap(false, false);
            pa.show_route_on_map(true);
            c.camMinimap.SetMinZoom();
        }
        Check(c.minimap_enabled, "the minimap is open again");
        Log($"drawing handed over a frame, map open {Mmm(open)} ms, closed {Mmm(closed)} ms (min/median/max of 3 alternate runs of 30 frames)");
        // closer in: the map glides over the driven train
        yield return Tap("Image_FOLLOW_TRAIN");
        c.camMinimap.zoomAbsolute(c.camMinimap.min_zoom * 0.12f);
        yield return WaitRealFrames(40);
        Check(c.minimap_follow_train_status, "the map follows the train");
        yield return Shot("minimap_close");
        yield return Tap("Image_MAP_OFF");
        Check(!c.minimap_enabled && Time.timeScale == 1f, "the minimap closed and the clock runs");

        // ---- the add-train panel on the goods track ----
        c.PrepareAddTrainCatalogue();
        c.add_train_button.SetActive(true);
        var lo = pa.stations[goodsStation];
        int lower = Math.Min(lo[0], lo[1]), upper = Math.Max(lo[0], lo[1]);
        pa.restart();
        mt.start_cur = lower + 2;
        mt.start_increment = 1;
        mt.start_points = new[] { lower + 2 };
        mt.Start();
        c.set_controls_for_train_type();
        if (c.cameracontrol) { c.cameracontrol.set_camera_point(0); c.cameracontrol.SetSmoothZero(); }
        if (c.disablefarobjects) c.disablefarobjects.fast_enable_near_pos(mt.pos);
        yield return Wait(1.5f);
        Check(pa.check_train_point_is_on_station(mt.cur) && pa.get_maintrain_station_type() == 3, "the train stands on the goods track");
        yield return Shot("goods_track");
        yield return Tap("Image_ADD_TRAIN");
        Check(c.add_train_panel_enabled && Time.timeScale == 0f, "the add-train panel opened and stopped the clock");
        yield return WaitRealFrames(4);
        var preview = c.addedTrainFromJSONGameobject ? c.addedTrainFromJSONGameobject.GetComponent<FreeTrain>() : null;
        Check(preview && preview.Real_wagon_count > 0, "a preview of the chosen train exists");
        if (!preview) yield break;
        Check((preview.pos - mt.pos).magnitude < c.freeDistance + 5f && (preview.pos - mt.pos).magnitude > 2f, $"the preview stands ahead of the train ({(preview.pos - mt.pos).magnitude:F0} of {c.freeDistance:F0} free)");
        yield return Shot("add_train");
        c.score = 5000f;
        yield return PressButton("Button_Add_Train");
        Check(c.dialog_panel.activeSelf, "the price dialog opened");
        yield return PressButton("Button_1");
        yield return WaitRealFrames(2);
        Check(c.AddedTrainCount == 1 && !c.add_train_panel_enabled, "the train was added and the panel closed");
        Check(c.GetAddedTrain(controls.AddedTrainIdBase, out var added) && added == preview && preview.gameObject.name.EndsWith("_custom_000"),
            "the added train is named _custom_000 with id 12000");
        Check(Time.timeScale == 1f, "the clock runs again");
    }

    /// <summary>The lower end of the goods station's track (the one freight station with a single track).</summary>
    public static int GoodsTrackEnd(PathAnalizer pa, out int station)
    {
        station = -1;
        for (int s = pa.stations.Length - 1; s >= 0; s--)
        {
            var ends = pa.stations[s];
            if (ends.Length != 2 || pa.station_usage[s] == 1) continue;
            var t = pa.station_type[ends[0]];
            if (t.Length > 0 && t[0] == 3) { station = s; return Math.Min(ends[0], ends[1]) + 3; }
        }
        return -1;
    }

    IEnumerator Wait(float gameSeconds)
    {
        float t = Time.time + gameSeconds;
        while (Time.time < t) yield return null;
    }

    static IEnumerator WaitRealFrames(int n) { for (int i = 0; i < n; i++) yield return null; }

    /// <summary>The cameras' mean time handing their draws over, over 30 frames after 5 to settle.</summary>
    static IEnumerator DrawCost(List<double> into)
    {
        yield return WaitRealFrames(5);
        double t0 = RenderStats.TotalDrawMilliseconds;
        long d0 = RenderStats.TotalDrawCalls, v0 = RenderStats.TotalTriangles;
        yield return WaitRealFrames(30);
        into.Add((RenderStats.TotalDrawMilliseconds - t0) / 30);
        Log($"  {(RenderStats.TotalDrawCalls - d0) / 30} draw calls, {(RenderStats.TotalTriangles - v0) / 30} triangles a frame");
    }

    static string Mmm(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return string.Join("/", new[] { s[0], s[s.Count / 2], s[^1] }.Select(x => x.ToString("F2", Invariant.Culture)));
    }

    IEnumerator WaitForReal(Func<bool> done, float realSeconds, string what)
    {
        float end = Time.realtimeSinceStartup + realSeconds;
        while (!done())
        {
            if (Time.realtimeSinceStartup > end) { Fail(what + " did not end within " + realSeconds + " s"); yield break; }
            yield return null;
        }
    }
}
