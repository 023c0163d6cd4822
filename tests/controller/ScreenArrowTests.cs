using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.Controller.ControllerWorld;

namespace RailOps.Tests.Controller;

/// <summary>
/// The screen-edge arrow and the mission progress bar on the fixture level. The main camera looks
/// straight down from (300, 60, 0); the driven train stands near x 600, off its picture.
/// </summary>
public class ScreenArrowTests
{
    static Signal_Arrow_on_screen A => C.screen_arrow;

    /// <summary>The level with the arrow's own refresh routine stopped: the tests refresh by hand.</summary>
    static MainTrain Arrow()
    {
        var mt = Load();
        A.StopCoroutine(Signal_Arrow_on_screen.DistanceRoutineName);
        return mt;
    }

    static void PointAt(Vector3 p) { A.Set_Train_to_Display(null); PathAnalizer.PA.target_pos_for_signal_arrow = p; Frame(); }

    [Theory]
    [InlineData(33f, false)]
    [InlineData(34f, true)]
    public void A_target_off_the_picture_shows_the_arrow_only_beyond_33_m(float metres, bool shown)
    {
        var mt = Arrow();
        var p = mt.averagePos + new Vector3(0f, 0f, metres);
        PointAt(p);
        A.Refresh();
        Frame();
        Assert.True(A.target_pos_on_screen.x > Screen.width, "the target is off the picture");
        Assert.Equal(shown, A.status);
        Frames(60);
        Assert.Equal(shown ? 1f : 0f, A.GetComponent<Image>().color.a, 3);
    }

    [Fact]
    public void A_target_behind_the_camera_points_the_arrow_through_the_mirrored_clamped_point()
    {
        var mt = Arrow();
        // above the camera that looks down: behind it, projected off the picture
        var p = new Vector3(450f, 200f, 80f);
        PointAt(p);
        A.target_dist = 1f;
        Frame();
        var s = Camera.main.WorldToScreenPoint(p);
        Assert.True(s.z < 0f);
        float x = Screen.width - Mathf.Clamp(s.x, 0, Screen.width), y = Screen.height - Mathf.Clamp(s.y, 0, Screen.height);
        var d = new Vector3(x - Screen.width / 2, y - Screen.height / 2, s.z).normalized;
        Assert.True(A.status);
        Assert.Equal(0f, Mathf.DeltaAngle(MathF.Atan2(d.y, d.x) * Mathf.Rad2Deg - 90f, A.transform.localEulerAngles.z), 1);
    }

    [Fact]
    public void Pointing_at_the_driven_train_keeps_the_arrow_hidden_while_the_distance_is_still_measured()
    {
        var mt = Arrow();
        A.Set_Train_to_Display(mt.gameObject);
        A.target_dist = 1f;
        Frame();
        Assert.True(A.dont_show);
        Assert.False(A.status);
        A.Refresh();
        Assert.Equal((mt.wagon[1].transform.position - mt.averagePos).magnitude * 0.001f, A.target_dist, 5);
    }

    [Fact]
    public void The_distance_text_keeps_its_tenth_and_is_written_again_after_0_0()
    {
        var mt = Arrow();
        PointAt(mt.averagePos);
        string Text(float km)
        {
            PathAnalizer.PA.target_pos_for_signal_arrow = mt.averagePos + new Vector3(km * 1000f, 0, 0);
            Frame();
            A.Refresh();
            return A.txt_target_dist.text;
        }
        Assert.Equal("2.0", Text(1.96f));
        Assert.Equal("2.0", Text(1.94f));     // the same tenths (19): not written again
        Assert.Equal("1.9", Text(1.89f));
        Assert.Equal("0.0", Text(0.08f));
        Assert.Equal("0.1", Text(0.12f));     // rising again after "0.0", whatever tenths it shows
        Assert.Equal("0.0", Text(0.09f));
    }

    [Fact]
    public void Right_after_the_target_changes_the_distance_stays_one_more_second()
    {
        var mt = Load();
        C.mission_progress_object.SetActive(false);   // the bar forces a distance of its own when a target is taken up
        PointAt(mt.averagePos + new Vector3(0, 0, 500f));
        Frames(130);                                 // the routine has refreshed since (its first pass took the level's first target up)
        Assert.Equal(0.5f, A.target_dist, 2);
        // the target point moves: the next refresh (within a second) takes it
        PointAt(mt.averagePos + new Vector3(0, 0, 800f));
        Frames(55);
        Assert.Equal(0.8f, A.target_dist, 2);
        // now a new target is armed: its distance comes a second later than it would, so never within a second
        C.currentTarget = 5;
        PointAt(mt.averagePos + new Vector3(0, 0, 300f));
        Frames(48);
        Assert.Equal(0.8f, A.target_dist, 2);
        Frames(55);
        Assert.Equal(0.3f, A.target_dist, 2);
    }

    [Fact]
    public void A_delivery_is_measured_from_the_marked_wagon_while_the_train_is_coupled()
    {
        var mt = Arrow();
        C.targets = new[] { new Targets(1, 1, 1, 0, 100, null, "none", -100, -100, -100, 0, false) };
        C.currentTarget = 0;
        var p = mt.averagePos + new Vector3(0, 0, 400f);
        PointAt(p);
        mt.index_for_target = 1;
        mt.connect_status = false;
        A.Refresh();
        Assert.Equal((p - mt.averagePos).magnitude * 0.001f, A.target_dist, 5);
        mt.connect_status = true;
        A.Refresh();
        Assert.Equal((p - mt.wagon_pos[1]).magnitude * 0.001f, A.target_dist, 5);
    }

    [Theory]
    [InlineData(0.5f, 1f, 2, 5, 1, 0.625f)]      // half way to the third counted target of four
    [InlineData(0.0f, 1f, 2, 5, 1, 0.725f)]      // at the target: never more than 0.9 of it
    [InlineData(0.5f, 1f, -100, 5, 1, 0f)]       // before the first target is taken up (the image shows empty)
    [InlineData(0.5f, 1f, 0, 1, 1, 0f)]          // a level whose only target is a start pointer
    public void The_progress_bar_fills_with_the_targets_done_and_the_part_of_the_current_one_covered(float dist, float lastDist, int done, int count, int shift, float fill)
    {
        float f = MissionProgress.Fill(dist, lastDist, done, count, shift, out _);
        Assert.InRange(Mathf.Clamp01(f), fill - 0.005f, fill + 0.005f);
    }

    [Fact]
    public void The_bar_takes_up_a_new_target_a_second_after_it_changes_and_fills_toward_it()
    {
        var mt = Load();
        C.CancelInvoke("Set_Target_Train_at_Start");   // the level's own first target is not shown here
        var bar = C.mission_progress_object.GetComponent<MissionProgress>();
        C.targets = Enumerable.Range(0, 4).Select(_ => new Targets(1, 1, 1, 0, 100, null, "none", -100, -100, -100, 0, false)).ToArray();
        C.currentTarget = 1;
        A.StopCoroutine(Signal_Arrow_on_screen.DistanceRoutineName);
        PointAt(mt.averagePos + new Vector3(0, 0, 1000f));
        A.Refresh();
        Frames(160);
        Assert.Equal(1, bar.last_target_num);
        Assert.Equal(1f, bar.last_dist, 2);
        // half way there
        PointAt(mt.averagePos + new Vector3(0, 0, 500f));
        A.Refresh();
        Frames(60);
        Assert.Equal((0.5f + 1) / 4f, bar.mission_progress.fillAmount, 2);
        bar.Complete();
        Assert.Equal(1f, bar.mission_progress.fillAmount);
    }
}
