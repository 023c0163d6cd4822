using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.Controller.ControllerWorld;

namespace RailOps.Tests.Controller;

/// <summary>The couple and uncouple buttons, free uncoupling and taps on wagons, through the HUD and the 3D view.</summary>
public class CouplingCommandTests
{
    /// <summary>The driven train (head at point 30, x 600) with three idle cars standing behind it, touching.</summary>
    internal static (MainTrain mt, FreeTrain ft) Touching()
    {
        FreeTrain ft = null;
        // the train's tail end at 600 - 28.4 = 571.6; the idle head 0.3 short of it: point 28 (560) + 11.3
        var mt = Load(30, extra: _ => ft = Idle("FreeTrain_x", 28, 11.3f, 3, 11001));
        C.freeplay = true;
        // the task: pick the three cars up and deliver them to the station's second track
        C.targets = TargetsReader.Parse("2:-1:-1:FreeTrain_x\n1:1:2:Last", "t", false, false, 0).targets;
        C.processAllTargets();
        C.currentTarget = 0;
        mt.collision_gameobject = ft.wagon_tc[0].gameObject;
        mt.collision_pos = mt.pos_for_reverse;
        mt.main_collision_pos = mt.pos;
        ft.main_collision_pos = ft.pos;
        return (mt, ft);
    }

    static void HoldButton(string name, float seconds)
    {
        InputFeed.Press(ScreenOf(name));
        Frames((int)MathF.Round(seconds / Dt));
        InputFeed.Release(ScreenOf(name));
        Frame();
    }

    [Fact]
    public void The_couple_button_couples_shows_the_uncoupling_marker_and_sets_the_buttons()
    {
        var (mt, ft) = Touching();
        C.calls.Clear();
        Press("Image_CONNECT");
        Release("Image_CONNECT");
        Assert.True(mt.connect_status);
        Assert.Equal(5, mt.Real_wagon_count);
        Assert.False(ft.enabled);
        Assert.True(C.disconnect_indicator.activeSelf);
        // the pick-up is done and paid, the delivery armed
        Assert.Equal(1, C.currentTarget);
        Assert.Equal(controls.score_free_train_connect, C.score + C.score_add, 0.5f);
        Assert.True(C.check_target_pereodicaly_running);
        Assert.True(C.inverted_index_wagon_need_recalculate);
    }

    [Fact]
    public void The_couple_button_does_nothing_while_the_train_may_not_couple()
    {
        var (mt, _) = Touching();
        mt.allow_connection = false;
        C.connect();
        Assert.False(mt.connect_status);
        mt.allow_connection = true;
        mt.train_collided = true;
        C.connect();
        Assert.False(mt.connect_status);
    }

    [Theory]
    // how long the uncouple button is held, uncouples
    [InlineData(0.2f, true)]
    [InlineData(0.6f, false)]
    public void A_short_press_of_the_uncouple_button_uncouples_and_the_success_comes_a_frame_later(float held, bool uncouples)
    {
        var (mt, ft) = Touching();
        C.connect();
        Frames(200);
        Assert.True(C.target_path_reserved);   // the delivery under way holds its track
        HoldButton("Image_DISCONNECT", held);
        Frames(3);
        Assert.Equal(uncouples ? 2 : 5, mt.Real_wagon_count);
        Assert.Equal(uncouples, ft.enabled);
        Assert.Equal(!uncouples, C.disconnect_indicator.activeSelf);
        // the uncoupling re-evaluated the delivery, which gives its track up meanwhile
        Assert.Equal(!uncouples, C.target_path_reserved);
    }

    [Theory]
    // free hunt, completed missions, free uncoupling after a 2.5 s hold
    [InlineData(true, 24, true)]
    [InlineData(true, 23, false)]
    [InlineData(false, 30, false)]
    public void Holding_the_uncouple_button_switches_free_uncoupling_once_where_allowed_and_does_not_uncouple(bool freeHunt, float progress, bool switched)
    {
        var (mt, _) = Touching();
        C.connect();
        Frames(200);
        C.free_hunt_mode = freeHunt;
        C.mission_complete_value = progress;
        HoldButton("Image_DISCONNECT", 2.5f);
        Frames(3);
        Assert.Equal(switched, C.allowFreeDisconnect);
        Assert.Equal(5, mt.Real_wagon_count);
    }

    [Fact]
    public void Tapping_a_drivable_train_under_its_mirror_makes_it_the_driven_train_everywhere()
    {
        MainTrain other = null;
        var mt = Load(30, extra: _ =>
        {
            // a second drivable train standing at x 300, below the camera
            var go = new GameObject("other") { tag = "train" };
            other = go.AddComponent<MainTrain>();
            var m = go.AddComponent<FreeTrain>();
            other.train_id = 9;
            m.train_id = 16005;
            m.start_cur = 16;
            m.start_speed = 0f;
            for (int i = 0; i < 2; i++) Wagon(i == 0 ? "loco" : "vagon_kritii").transform.SetParent(go.transform, false);
        });
        C.freeplay = true;
        Assert.True(other.freetrainMirror.enabled);
        var w = other.freetrainMirror.wagon_tc[0];
        var p = Camera.main.WorldToScreenPoint(w.transform.TransformPoint(new Vector3(0, 2f, 5f)));
        PressAt(new Vector2(p.x, p.y));
        ReleaseAt(new Vector2(p.x, p.y));
        Assert.Same(other, C.train);
        Assert.True(other.enabled);
        Assert.False(mt.enabled);
        Assert.True(mt.freetrainMirror.enabled);
        Assert.Same(other, ObjectsGenerator.OG.maintrain);
        Assert.Equal(9, C.last_train_id);
        Assert.Same(other, w.mtcur);
        Assert.Equal(0, w.collision_type);
    }

    [Fact]
    public void A_tap_on_a_wagon_of_the_coupled_driven_train_sets_the_uncoupling_point_there()
    {
        var (mt, _) = Touching();
        C.connect();
        Frames(200);
        C.hit = default;
        var w = mt.wagon_tc[3];
        // the camera looks down on x 300: move it over the train
        Camera.main.transform.position = new Vector3(w.transform.position.x, 60, 0);
        var p = Camera.main.WorldToScreenPoint(w.transform.TransformPoint(new Vector3(0, 2f, 5f)));
        PressAt(new Vector2(p.x, p.y));
        ReleaseAt(new Vector2(p.x, p.y));
        var clicked = C.clicked_wagon;
        Assert.NotNull(clicked);
        Assert.Same(mt, clicked.mtcur);
        Assert.True(clicked.index >= 2);
        Assert.Equal(clicked.index, mt.disconnect_index);
    }
}
