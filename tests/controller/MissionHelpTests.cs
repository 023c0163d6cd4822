/*
 * Checks the hints and highlights a player gets in a mission, by loading a mission scene on the
 * fixture level and recording what the controller reports through HelpGiven. Most tests first stop
 * the controller's coroutines, so that the scene's own script cannot add hints or move the ring,
 * then start one routine by hand and step frames of 0.02 s. Conditions such as targets, distances
 * and wagons must be in place before that routine starts. The ring and the current image belong to
 * the controller and are shared by its highlights.
 */
using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.Controller.ControllerWorld;

namespace RailOps.Tests.Controller;

/// <summary>The coaching layer in a mission scene on the level fixture: highlights, the scene's script, the generic hints and the way on.</summary>
public class MissionHelpTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the list starts empty. The handler added in
    /// Mission stays bound to this list, so a test that needs a fresh record clears it.
    /// </summary>
    readonly List<string> given = new();

    MainTrain Mission(int n, Action<Scene> extra = null)
    {
        // The handler can be added only once the load has made the controller. The greeting of
        // mission 1 is still caught, since it comes in the frames run afterwards.
        var mt = Load(scene: "mission_" + n, extra: extra);
        C.HelpGiven += given.Add;
        return mt;
    }

    [Fact]
    public void The_ring_closes_in_and_fades_while_the_image_blinks_twice_a_second()
    {
        Mission(2);
        // This sets the frame time to 0.25 s before the highlight starts, because StartCoroutine
        // runs a routine up to its first yield at once, and that first step already adds a frame's
        // time.
        Frame(0.25f);
        C.StopAllCoroutines();
        var ring = C.focus_image;
        var img = C.highlight_images[Array.IndexOf(controls.HighlightNames, "Image_STOP_HL")];
        C.StartCoroutine(C.Highlight_Button("stop"));
        Assert.Same(img, C.cur_image_hl);
        Assert.True(ring.enabled);
        // anim: 0.25 at once, then a quarter second a frame
        var expected = new (int frames, float alpha, float radius, float image)[]
        {
            (0, 0.25f, 1f - 0.92f * 0.15625f, 0.5f),
            (3, 0.5f, 0.08f, 0f),
            (9, 0.25f, 0.08f, 0f),
            (11, 0f, 0.08f, 0f),
        };
        // After n frames the highlight's clock stands at 0.25 * (n + 1) s. The radius goes from 1
        // to 0.08 along a smooth step, which at 0.25 is 3 * 0.0625 - 2 * 0.015625 = 0.15625. The
        // ring's alpha is 0.5 at 1 s, 0.25 at 2.5 s and 0 at 3 s, and the sampled image is dark at
        // multiples of half a second.
        int done = 0;
        foreach (var (frames, alpha, radius, image) in expected)
        {
            for (; done < frames; done++) Frame(0.25f);
            Assert.Equal(alpha, ring.color.a, 4);
            Assert.Equal(radius, C.focus_radius, 4);
            Assert.Equal(image, img.color.a, 4);
            Assert.True(ring.enabled);
        }
        // The ring is switched off one frame after its alpha has reached 0, so it is still enabled
        // at the last row above.
        Frame(0.25f);
        Assert.False(ring.enabled);
        Assert.Equal(0f, img.color.a);
        // the ring keeps its own colour, the image white
        Assert.Equal(0.5f, ring.color.r, 4);
        Assert.Equal(1f, img.color.r, 4);
    }

    [Fact]
    public void A_panel_button_highlight_with_the_panel_closed_ends_on_the_next_frame_and_unknown_types_keep_the_last_image()
    {
        Mission(2);
        C.StopAllCoroutines();
        Assert.False(C.settings_parent.activeSelf);
        C.StartCoroutine(C.Highlight_Button("cruise"));
        var cruise = C.cur_image_hl;
        Assert.Equal("Image_CRUISE_HL", cruise.name);
        Frame();
        Assert.False(C.focus_image.enabled);
        // A type without an image leaves cur_image_hl on the cruise image, but the ring is
        // switched on all the same.
        C.StartCoroutine(C.Highlight_Button("no_such_button"));
        Assert.Same(cruise, C.cur_image_hl);
        Assert.True(C.focus_image.enabled);
    }

    [Fact]
    public void An_object_highlight_rings_the_objects_place_on_the_screen_for_three_seconds()
    {
        Mission(2);
        C.StopAllCoroutines();
        var target = new GameObject("marker");
        target.transform.position = new Vector3(300, 0, 0);     // under the camera: the middle of the screen
        C.StartCoroutine(C.Highlight_Object(target));
        // Ten frames are 0.2 s, well inside the highlight. The 150 after them bring it to 3.2 s,
        // past its three seconds.
        Frames(10);
        Assert.True(C.focus_image.enabled);
        var p = C.focus_image.transform.localPosition;
        Assert.InRange(MathF.Abs(p.x), 0f, 2f);
        Assert.InRange(MathF.Abs(p.y), 0f, 2f);
        Frames(150);
        Assert.False(C.focus_image.enabled);
    }

    [Fact]
    public void The_scene_starts_its_own_script_and_a_quick_restart_runs_it_again_without_the_greeting()
    {
        Mission(1);
        Assert.True(Routines.IsRunning(C, "mission_1_help"));
        Frames(400);          // 8 s
        Assert.Equal(new[] { "greeting", "message_opendoor", "hl:open_door" }, given);
        given.Clear();
        // The restart must bring the first hint within the 50 frames, 1 s, that follow. The list
        // is cleared before it, so a repeated greeting would show up as an extra entry.
        C.quick_restart();
        Frames(50);
        Assert.Equal(new[] { "message_opendoor", "hl:open_door" }, given);
    }

    [Fact]
    public void The_map_hint_waits_for_a_target_farther_than_0_3()
    {
        var mt = Mission(13);
        // This stops only the controller's routines. The one that measures the distance runs on
        // screen_arrow and goes on, and the 100 frames below give it time to take up the new
        // target position.
        C.StopAllCoroutines();
        var pa = PathAnalizer.PA;
        pa.target_pos_for_signal_arrow = mt.averagePos + new Vector3(0, 0, 290);     // the arrow reads 0.29
        Frames(100);
        Assert.InRange(C.screen_arrow.target_dist, 0.28f, 0.3f);
        C.StartCoroutine("use_map_shower");
        Frames(150);
        Assert.DoesNotContain("message_usemap", given);
        Assert.False(C.use_map_showed);
        // 320 units read as 0.32, just over the limit of 0.3, where 290 read as 0.29. The flag
        // use_map_showed is set only when the hint is really given.
        pa.target_pos_for_signal_arrow = mt.averagePos + new Vector3(0, 0, 320);
        Frames(100);
        C.StartCoroutine("use_map_shower");
        Frames(150);
        Assert.Contains("message_usemap", given);
        Assert.True(C.use_map_showed);
    }

    [Fact]
    public void A_pick_up_whose_last_wagon_stands_alone_asks_for_that_one_wagon()
    {
        // Both trains are assigned inside the callback that Mission runs during the load, so they
        // are set by the time the loop uses them.
        FreeTrain single = null, pair = null;
        Mission(13, _ =>
        {
            single = Idle("idle_single", 1);
            pair = Idle("idle_pair", 2);
        });
        C.StopAllCoroutines();
        foreach (var (ft, key) in new[] { (single, "message_connecttargetwagon_1"), (pair, "message_connecttargetwagons") })
        {
            given.Clear();
            Wire(ft);
            C.targets = new[] { new Targets(2, 1, 1, 0f, 100f, null, "none", Targets.NotComplete, Targets.NoLimit, Targets.NoLimit, 0f, false) };
            C.targets[0].wagons_tc = ft.wagon_tc.Take(ft.Real_wagon_count).ToArray();
            C.currentTarget = 0;
            // The routine of the first pass is stopped by name, or it could go on beside the
            // second and add its hints to the cleared list.
            C.StopCoroutine("mission_auto_help");
            C.StartCoroutine("mission_auto_help");
            // The hint must be the first one given. Assert.True is used for its message, which
            // prints the state the choice depends on: the wagon count and the last wagon's type
            // and train.
            Assert.True(key == given.FirstOrDefault(), $"{ft.name}: {ft.Real_wagon_count} wagons, type {C.targets[0].wagons_tc[^1].collision_type}, ftcur {(bool)C.targets[0].wagons_tc[^1].ftcur}, given {string.Join(",", given)}");
        }
    }

    /// <summary>An idle train of the given wagons beside the line (its own start leaves it off the track).</summary>
    static FreeTrain Idle(string name, int wagons)
    {
        var go = new GameObject(name);
        var ft = go.AddComponent<FreeTrain>();
        for (int i = 0; i < wagons; i++) Wagon(name + "_" + i).transform.SetParent(go.transform, false);
        return ft;
    }

    /// <summary>The idle train's wagons as a standing idle train holds them.</summary>
    static void Wire(FreeTrain ft)
    {
        // Call this after the load, because a wagon takes its trains from its parents when it
        // starts and would replace an earlier ftcur. Each child must carry a TrainCollisionMain.
        // The array's length and Real_wagon_count are kept equal.
        int n = ft.transform.childCount;
        ft.wagon_tc = new TrainCollisionMain[n];
        for (int i = 0; i < n; i++)
        {
            var tc = ft.transform.GetChild(i).GetComponent<TrainCollisionMain>();
            tc.set_collision_func_to_free_simple();
            tc.ftcur = ft;
            ft.wagon_tc[i] = tc;
        }
        ft.Real_wagon_count = n;
    }

    [Fact]
    public void Next_mission_hands_the_scene_to_the_menu_and_loads_it()
    {
        bool menu = false;
        Mission(3, _ => new GameObject("return_in_menu_link").AddComponent<return_in_menu>());
        SceneManager.Register("main_menu", _ => menu = true);
        // The link is a Unity object, which converts to false once destroyed. Checking it again
        // after the load proves that it outlives the scene and can carry the mission's name into
        // the menu.
        var link = C.returnobj;
        Assert.True(link);
        C.dialog_next_mission_pressed();
        Frames(3);
        Assert.True(menu);
        Assert.Equal("main_menu", SceneManager.GetActiveScene().name);
        Assert.True(link);
        Assert.Equal("mission_3", link.GetComponent<return_in_menu>().scene_name);
    }
}

/// <summary>
/// Compares the ring and the button in screen pixels, with a tolerance of 2, since they can have
/// different parents and so different local positions.
/// </summary>
public class RingPlacementTests
{
    [Fact]
    public void The_ring_centres_on_the_button_it_highlights()
    {
        Load(scene: "mission_2");
        C.StopAllCoroutines();
        foreach (var (type, button) in new[] { ("open_door", "Image_OPEN_DOOR"), ("accelerate", "Image_GO"), ("map", "Image_MAP") })
        {
            // Each pass runs only 5 frames, 0.1 s, of a highlight that lasts about 3 s, so the
            // next one has to take the ring over from one still under way.
            C.StartCoroutine(C.Highlight_Button(type));
            Frames(5);
            var ring = C.focus_image.rectTransform;
            var r = C.camera.WorldToScreenPoint(ring.transform.position);
            var b = ScreenOf(button);
            Assert.True(MathF.Abs(r.x - b.x) < 2f && MathF.Abs(r.y - b.y) < 2f, $"{type}: ring at {r}, button at {b}");
        }
    }
}

/// <summary>
/// Covers a delivery that is already fulfilled in place when the hints start, by running the same
/// set-up in two missions and comparing the hints recorded.
/// </summary>
public class GenericHelpDeliveryTests
{
    /// <summary>A delivery whose wagons (the driven train's second car) already stand on the track the train stands on.</summary>
    static List<string> DeliveryAlreadyThere(string scene)
    {
        var mt = Load(startPoint: 9, scene: scene);      // the head at the end of station 1's first track
        Frames(20);
        C.StopAllCoroutines();
        var given = new List<string>();
        C.HelpGiven += given.Add;
        // This and the check on the wagon below test the set-up itself, so a fixture that places
        // the train elsewhere fails here with its station and path, not later as a missing hint.
        Assert.True(PathAnalizer.PA.check_train_is_on_station(-1f), $"the fixture's train is not on a station track (station {mt.station_number_cur}, path {mt.station_path_number_cur})");
        var t = new Targets(1, mt.station_number_cur, mt.station_path_number_cur, 0f, 100f, null, "none", Targets.NotComplete, Targets.NoLimit, Targets.NoLimit, 0f, false);
        t.wagons_tc = t.wagons_tc_full = new[] { mt.wagon_tc[1] };
        C.targets = new[] { t };
        C.currentTarget = 0;
        // With the map hint marked as already shown, it cannot come before the uncoupling hint
        // that the test expects first.
        C.use_map_showed = true;
        Assert.True(PathAnalizer.PA.check_wagons_of_maintrain_is_on_station(0), "the wagon is not on the target's track");
        C.StartCoroutine("mission_auto_help");
        // 50 frames a second for 30 s, long enough for the later choice hint, which does not come
        // at once.
        Frames(50 * 30);
        return given;
    }

    [Fact]
    public void Wagons_already_at_the_destination_get_the_uncoupling_hint_at_once_and_then_the_choice_hint_except_in_mission_10()
    {
        var elsewhere = DeliveryAlreadyThere("mission_13");
        Assert.Equal("message_disconnectwagon", elsewhere.FirstOrDefault());
        Assert.DoesNotContain("message_gototargetstation", elsewhere);
        Assert.True(elsewhere.Contains("message_choosedisconnectpoint"), $"given {string.Join(",", elsewhere)} time {Time.time} scale {Time.timeScale} banner busy {ScreenMessages.SM?.message_coroutine}, wagons {C.train.Real_wagon_count}, routines {Routines.IsRunning(C, "mission_auto_help")}");
        var ten = DeliveryAlreadyThere("mission_10");
        Assert.Equal("message_disconnectwagon", ten.FirstOrDefault());
        Assert.DoesNotContain("message_choosedisconnectpoint", ten);
    }
}
