using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.Controller.ControllerWorld;

namespace RailOps.Tests.Controller;

/// <summary>
/// The markers over a target's wagons on the fixture level: the 3D arrow's choice of wagons and its
/// stepping, the glow boxes and their pulse, the two running markers and the station line.
/// </summary>
public class MarkerTests
{
    static PathAnalizer PA => PathAnalizer.PA;

    /// <summary>A wagon object of a given kind (0 drivable, 1 idle, 2 computer) belonging to an idle train component.</summary>
    static TrainCollisionMain Wagon(string name, byte kind, FreeTrain ft, float z)
    {
        var w = new GameObject(name) { tag = "wagon" };
        w.transform.position = new Vector3(600f, 0f, z);
        var tc = w.AddComponent<TrainCollisionMain>();
        tc.first_axis = 2f; tc.second_axis = 10f; tc.third_axis = 2f;
        tc.collision_type = kind;
        // a wagon takes its trains from its parents when it starts: set them after that
        Frame();
        tc.ft = tc.ftcur = ft;
        tc.collision_type = kind;
        return tc;
    }

    /// <summary>Two idle trains A (wagons a0, a1) and B (b0, b1), listed in that order.</summary>
    static (TrainCollisionMain[] wagons, FreeTrain a, FreeTrain b) TwoTrains()
    {
        var a = new GameObject("A").AddComponent<FreeTrain>();
        var b = new GameObject("B").AddComponent<FreeTrain>();
        var w = new[] { Wagon("a0", 1, a, 100), Wagon("a1", 1, a, 120), Wagon("b0", 1, b, 200), Wagon("b1", 1, b, 220) };
        return (w, a, b);
    }

    static Targets Pickup(TrainCollisionMain[] wagons, int path, int type = 2, int reference = -1) => new(type, -1, path, 0f, 100f, null, "none",
        Targets.NotComplete, Targets.NoLimit, Targets.NoLimit, 0f, false) { wagons_tc = wagons, wagons_tc_full = wagons, wagonForFreetrainReference = reference };

    /// <summary>The arrow's wagon after each of <paramref name="steps"/> steps (one a third of a second of the level clock).</summary>
    static List<string> Visits(int steps)
    {
        var seen = new List<string> { PA.signalarrow.vagon_to_display.name };
        for (int i = 0; i < steps; i++)
        {
            var before = (int)MathF.Floor(3f * C.timer);
            while ((int)MathF.Floor(3f * C.timer) == before) Frame();
            seen.Add(PA.signalarrow.vagon_to_display.name);
        }
        return seen;
    }

    [Theory]
    [InlineData(1000, 2, "a0 a1 a0 a1 a0", "a0 a1")]               // the wagons of one idle train only
    [InlineData(1, 2, "a0 a1 b0 b1 a0", "a0 a1 b0 b1")]           // every idle wagon, in list order
    [InlineData(1, 6, "a0 a1 b0 b1 a0", "-")]                     // a train switch: every wagon, whatever it is
    public void The_arrow_visits_the_eligible_wagons_three_times_a_second(int path, int type, string order, string boxes)
    {
        Load();
        var (w, _, _) = TwoTrains();
        C.targets = new[] { Pickup(w, path, type) };
        PA.signalarrow.opacity = 1f;
        PA.signalarrow.Set_Wagons_to_Display(0);
        Assert.Equal(order, string.Join(" ", Visits(4)));
        if (boxes == "-") return;
        PA.target_wagons_indicator_full.Set_wagons_indicator_full(0, 0);
        var shown = w.Where((x, i) => PA.target_wagons_indicator_full.indicators[i].gameObject.activeSelf).Select(x => x.name);
        Assert.Equal(boxes, string.Join(" ", shown));
    }

    [Fact]
    public void A_reference_wagon_limits_the_arrow_and_the_boxes_to_its_train_even_with_a_shorter_list()
    {
        Load();
        var (w, _, _) = TwoTrains();
        var t = Pickup(w, 1, reference: 2);
        C.targets = new[] { t };
        PA.signalarrow.opacity = 1f;
        PA.signalarrow.Set_Wagons_to_Display(0);
        PA.signalarrow.Set_Wagons_to_Display();          // the first step places it
        Assert.Equal("b1 b0 b1", string.Join(" ", Visits(2)));
        PA.target_wagons_indicator_full.Set_wagons_indicator_full(0, 0);
        Assert.Equal(2, PA.target_wagons_indicator_full.indicator_type);
        Assert.Equal(new[] { false, false, true, true }, Enumerable.Range(0, 4).Select(i => PA.target_wagons_indicator_full.indicators[i].gameObject.activeSelf));
        // the reference's own list shorter than the full list: the steps past its end match nothing
        t.wagons_tc = w.Take(3).ToArray();
        var ex = Record.Exception(() => Visits(3));
        Assert.Null(ex);
        Assert.Equal("b0", PA.signalarrow.vagon_to_display.name);
    }

    [Fact]
    public void After_a_coupling_the_pickup_boxes_drop_to_3_and_those_over_computer_wagons_go_out()
    {
        var mt = Load();
        var (w, a, _) = TwoTrains();
        var dummy = Wagon("d0", 2, null, 300);
        var list = new[] { w[0], w[1], dummy };
        C.targets = new[] { Pickup(list, 1) };
        var ind = PA.target_wagons_indicator_full;
        ind.Set_wagons_indicator_full(0, 0);
        Assert.All(ind.indicators.Take(3), b => Assert.Equal(3.8f, b.localPosition.y, 3));
        Assert.Equal(w[0].transform, ind.indicators[0].parent);
        Assert.Equal(new Vector3(4.4f, 1f, 14.4f), ind.indicators[0].localScale);
        ind.Re_set_wagons_indicator_full_after_connect();           // the wagon count did not change: nothing
        Assert.Equal(3.8f, ind.indicators[0].localPosition.y, 3);
        mt.Real_wagon_count++;
        ind.Re_set_wagons_indicator_full_after_connect();
        Assert.Equal(3f, ind.indicators[0].localPosition.y, 3);
        Assert.Equal(3f, ind.indicators[1].localPosition.y, 3);
        Assert.False(ind.indicators[2].gameObject.activeSelf);
    }

    [Fact]
    public void A_target_listing_more_wagons_than_there_are_boxes_marks_as_many_as_there_are()
    {
        Load();
        var ft = new GameObject("long").AddComponent<FreeTrain>();
        var ind = PA.target_wagons_indicator_full;
        var list = Enumerable.Range(0, ind.indicators.Length + 5).Select(i => Wagon("w" + i, 1, ft, i * 15)).ToArray();
        C.targets = new[] { Pickup(list, 1) };
        ind.Set_wagons_indicator_full(0, 1);
        Assert.Equal(ind.indicators.Length, ind.last_count);
        Assert.All(ind.indicators, b => Assert.True(b.gameObject.activeSelf));
        ind.Hide_wagons_indicator_full();
        Assert.All(ind.indicators, b => Assert.False(b.gameObject.activeSelf));
    }

    [Theory]
    [InlineData(1f, 2.54f, 0.996f)]      // the saw rises over 2.55 s of the level clock
    [InlineData(1f, 2.56f, 0.004f)]      // and drops back
    [InlineData(0.5f, 5.09f, 0.998f)]    // at half the HUD's alpha the period is 5.1 s
    [InlineData(0.5f, 2.55f, 0.5f)]
    public void The_boxes_pulse_with_a_period_of_255_hundredths_of_a_second_at_full_hud_alpha(float hud, float timer, float expected)
    {
        Assert.Equal(expected, Target_wagons_indicator_full.Pulse(100f / 255f, hud, timer), 2);
    }

    [Theory]
    [InlineData(0.5f, 0f, true)]
    [InlineData(0.5f, 20f, true)]       // dimmed by half at 20
    [InlineData(0.5f, 40f, false)]      // invisible at 40 or faster
    [InlineData(1.5f, 0f, false)]       // invisible at 1.5 km or farther
    public void Delivery_boxes_show_only_near_the_target_and_at_low_speed(float km, float speed, bool visible)
    {
        var mt = Load();
        var (w, _, _) = TwoTrains();
        C.targets = new[] { Pickup(w, 1, type: 1) };
        C.screen_arrow.StopCoroutine(Signal_Arrow_on_screen.DistanceRoutineName);
        C.screen_arrow.target_dist = km;
        var ind = PA.target_wagons_indicator_full;
        ind.Set_wagons_indicator_full(0, 1);
        mt.enabled = false;                              // the speed stays the test's
        mt.speed = speed;
        C.timeMult = 0f;                                 // the level clock stands at 1.9 s: the saw at 0.745 of its height
        C.timerDouble = 1.9;
        Frames(110);                                     // past the second in which new boxes stay invisible
        float a = ind.rend.sharedMaterial.GetColor("_TintColor").a;
        float saw = Target_wagons_indicator_full.Pulse(ind.max_alpha, C.top_interface.alpha, C.timer);
        if (visible) Assert.Equal(saw * (1f - Mathf.Clamp01(0.025f * speed)), a, 2);
        else Assert.Equal(0f, a);
    }

    [Fact]
    public void The_two_markers_run_along_the_wagons_twenty_times_a_second_and_stop_after_a_pass_past_5_s()
    {
        Load();
        var ft = new GameObject("four").AddComponent<FreeTrain>();
        var list = Enumerable.Range(0, 4).Select(i => Wagon("w" + i, 1, ft, i * 15)).ToArray();
        C.targets = new[] { Pickup(list, 1), Pickup(Array.Empty<TrainCollisionMain>(), 1) };
        var two = C.target_wagons_indicator.GetComponent<Target_wagons_indicator>();
        // the level clock is stepped by hand, a twentieth of a second a frame (frames still count 0.02 s shown)
        C.timeMult = 0f;
        int step = 0;
        void Step() { C.timerDouble = 0.01 + 0.05 * ++step; Frame(); }
        two.Show(0);
        var seen = new List<int>();
        for (int i = 0; i < 10; i++) { Step(); seen.Add(two.wagon_cur); }
        Assert.Equal(new[] { 0, 1, 2, 3, 0, 1, 2, 3, 0, 1 }, seen);
        Assert.Equal(list[1].transform.position, two.trans_1.position);
        Assert.Equal(list[1].transform.TransformPoint(new Vector3(0, 0, 10)), two.trans_2.position);
        while (step < 248) Step();                       // 4.96 s shown
        Assert.True(two.gameObject.activeSelf);
        for (int i = 0; i < 8; i++) Step();              // past 5 s, the next return to wagon 0 switches them off
        Assert.False(two.gameObject.activeSelf);
        // a target without wagons: the markers go out at once instead of counting round an empty list
        two.Show(1);
        Step();
        Assert.False(two.gameObject.activeSelf);
    }

    [Fact]
    public void The_station_line_repeats_its_texture_by_the_marker_length_and_scrolls_with_the_clock()
    {
        Load();
        var line = PA.signalline;
        PA.display_target_station.transform.localScale = new Vector3(1f, 1f, 300f);
        Frame();
        Assert.Equal(3f, line.tile.y, 3);
        float y0 = line.offset.y;
        Frames(50);
        Assert.Equal(0.05f, line.offset.y - y0, 3);
        line.opacity = 0.05f; Frame();
        Assert.False(line.rend.enabled);            // the minimap plane shows only from 0.1
        line.opacity = 0.1f; Frame();
        Assert.True(line.rend.enabled);
        Assert.Equal(0.05f, line.mat.GetFloat("_Opacity"), 3);
    }
}
