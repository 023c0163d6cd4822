/*
 * Plays touches, the horn and the back key on a loaded level, then reads what the controller made
 * of them. PressAt and ReleaseAt feed a touch at a screen point, and waiting is done in frames of
 * 0.02 seconds. The result is read from C.calls, a log of the actions started, from C.hit, the
 * collider the touch landed on, or from the state of panels and score. Since the log also keeps
 * what came before, tests clear it just ahead of the touch they count. The horn test sets the
 * level clock by hand instead of letting frames pass.
 */
using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.Controller.ControllerWorld;

namespace RailOps.Tests.Controller;

/// <summary>Taps and long presses on the 3D view and the minimap, the horn, the back key and the score.</summary>
public class TouchTests
{
    // a point of the 3D view with no button on it
    static readonly Vector2 View = new(640, 300);

    /// <summary>
    /// Matches the whole name, so a long press logged as click_train_long is not counted as a
    /// click_train.
    /// </summary>
    static int Count(string call) => C.calls.Count(c => c == call);

    [Theory]
    [InlineData(0f, 5, true)]         // still and short: a tap
    [InlineData(0.02f, 5, false)]     // moved 0.02 of the view (squared 0.0004): no tap
    [InlineData(0f, 30, false)]       // 0.6 s: no tap (a long press came at 0.5 s)
    public void ATapIsShortAndStill(float moveOfView, int restFrames, bool tap)
    {
        Load();
        C.calls.Clear();
        PressAt(View);
        var end = View + new Vector2(moveOfView * Screen.width, 0);
        // The finger's move gets a frame of its own before the release, so the controller sees it
        // as movement during the press.
        if (moveOfView > 0) { InputFeed.MoveMouse(end); Frame(); }
        for (int i = 0; i < restFrames; i++) Frame();
        ReleaseAt(end);
        Assert.Equal(tap ? 1 : 0, Count("click_train"));
    }

    /// <summary>
    /// The limit is 25 frames of 0.02 seconds: 24 frames bring nothing, 26 the first call, and 52
    /// the second, because the count starts again after each call.
    /// </summary>
    [Fact]
    public void ALongPressOnTheViewComesEveryHalfSecondOfGameTimeAndNeverWhileTheClockStands()
    {
        Load();
        C.calls.Clear();
        PressAt(View);
        Frames(24);                                   // 0.48 s of rest
        Assert.Equal(0, Count("click_train_long"));
        Frames(2);
        Assert.Equal(1, Count("click_train_long"));
        Frames(26);
        Assert.Equal(2, Count("click_train_long"));
        // Sixty frames would be 1.2 seconds, enough for two more calls, but with the clock held
        // the press does not age.
        ClockStop.Hold(ClockStop.Pause);
        Frames(60);
        Assert.Equal(2, Count("click_train_long"));
        ReleaseAt(View);
        // The release that ends a long press must not count as a tap as well.
        Assert.Equal(0, Count("click_train"));
    }

    /// <summary>
    /// The open map sets the time scale to 0, so a press timed in game time would never grow long
    /// there. The long press still comes within 26 frames, and the later short press gives the only
    /// tap.
    /// </summary>
    [Fact]
    public void TheMinimapCountsRealTimeWhileItStopsTheClock()
    {
        Load();
        C.minimap(false, false);
        Assert.Equal(0f, Time.timeScale);
        C.calls.Clear();
        PressAt(View);
        Frames(26);
        Assert.Equal(1, Count("click_train_long"));
        ReleaseAt(View);
        PressAt(View); Frame(); ReleaseAt(View);
        Assert.Equal(1, Count("click_train"));
    }

    /// <summary>
    /// The argument of horn is the stage of the press: 0 down, 1 held, 2 released. Holding needs
    /// more than 0.2 seconds and the whistle less than 0.2, so exactly 0.2 falls between the two
    /// and stays silent.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "svistok", false)]    // a short press whistles on release
    [InlineData(0.3f, "tifon", true)]       // held past 0.2 s: the long horn once, the release adds nothing
    [InlineData(0.2f, "", false)]           // exactly 0.2 s: neither
    public void TheHornIsTimedOnTheLevelClock(float held, string sound, bool longHorn)
    {
        Load();
        C.timer = 0f;
        C.horn(0);
        C.timer = held;
        C.horn(1);
        C.horn(1);
        Assert.Equal(longHorn, C.horned);
        Assert.Equal(longHorn ? "tifon" : "", C.last_horn_sound);
        // Emptied so that the last check sees only what the release sounds, not what the hold left
        // behind.
        C.last_horn_sound = "";
        C.horn(2);
        Assert.Equal(longHorn ? "" : sound, C.last_horn_sound);
    }

    [Fact]
    public void HorningWhileStandingPaysOnce()
    {
        var mt = Load();
        Press("Image_HORN"); Release("Image_HORN");
        Press("Image_HORN"); Release("Image_HORN");
        Assert.True(C.horned_before_go);
        // The bonus waits in score_add and moves into score a point at a time, so only the sum of
        // both is steady, however many frames the presses took. Two presses must give one bonus.
        Assert.Equal(controls.score_horn, (int)C.score + C.score_add);
        mt.train_collided = true;
        int before = C.score_add;
        C.horn(0);
        Assert.Equal(before, C.score_add);
    }

    /// <summary>
    /// The rows go from the first thing the back key looks at to the last: the newer dialog, the
    /// older one, the map, the log, the save panel, the pause, and at the end a running game, which
    /// it pauses.
    /// </summary>
    public static IEnumerable<object[]> BackCases() => new[]
    {
        new object[] { "dialog_v2", "dialog_v2 closed" },
        new object[] { "dialog", "escape action" },
        new object[] { "minimap", "minimap closed" },
        new object[] { "messages", "log closed" },
        new object[] { "save", "save closed" },
        new object[] { "paused", "exit question" },
        new object[] { "nothing", "paused" },
    };

    [Theory]
    [MemberData(nameof(BackCases))]
    public void TheBackKeyClosesTheFirstOpenThing(string open, string expected)
    {
        Load();
        bool escaped = false;
        // what comes later in the order is open too where it can be (the log and the minimap close each other)
        if (open == "paused") C.Pause();
        if (open is "save" or "messages" or "minimap" or "dialog" or "dialog_v2") C.Save();
        if (open is "messages" or "minimap" or "dialog" or "dialog_v2") C.messages();
        if (open is "minimap" or "dialog" or "dialog_v2") C.minimap(false, true);
        // The map is told to stay open below the dialog, so the check can see that the back key
        // ran the dialog's action without closing the map too.
        if (open is "dialog" or "dialog_v2") C.dialog_window("?", "a", "b", () => escaped = true, null, false, true, -1, do_not_close_map: true);
        if (open == "dialog_v2") C.dialog_window_v2("?", "a", "b", "c", null, null, null);
        C.calls.Clear();
        InputFeed.Back(); Frame(); Frame();
        // Each outcome is checked together with something that must not have happened, such as the
        // game being paused or the older dialog closing too, so one press that closes two things
        // fails. A miss becomes a dash.
        string got = expected switch
        {
            "dialog_v2 closed" => !C.dialog_panel_v2.activeSelf && C.dialog_panel.activeSelf ? expected : "-",
            "escape action" => escaped && C.minimap_enabled ? expected : "-",
            "minimap closed" => !C.minimap_enabled && !C.pause ? expected : "-",
            "log closed" => !C.messages_enabled && !C.pause ? expected : "-",
            "paused" => C.pause ? expected : "-",
            "save closed" => !C.save_panel_enabled && !C.pause ? expected : "-",
            "exit question" => C.pause && C.dialog_panel.activeSelf && C.txt_dialog_message.text == controls.Tx("to_menu_question") ? expected : "-",
            _ => C.calls.Contains(expected) ? expected : "-",
        };
        Assert.Equal(expected, got);
    }

    [Fact]
    public void APenaltyIsPaidOutAPointAFrameAndWhatTheScoreCannotCoverIsDropped()
    {
        Load();
        C.score = 10.4f;
        C.score_add = -30;
        // Ten frames take ten points: 10.4 falls to 0.4 and the debt from -30 to -20.
        Frames(10);
        Assert.Equal(0.4f, C.score, 3);
        Assert.Equal(-20, C.score_add);
        // Less than one point is left, so the score goes to 0, not below, and the remaining -20 is
        // forgotten; otherwise it would eat up the points earned next.
        Frame();
        Assert.Equal(0f, C.score);
        Assert.Equal(0, C.score_add);
        C.score_add = 3;
        Frames(5);
        Assert.Equal(3f, C.score, 3);
    }

    [Fact]
    public void ASixthScoreDigitMovesTheBestScoreLabelsRight()
    {
        Load();
        // The start is read from the loaded scene, so the test fixes only the shift of 12, which
        // begins at 100000 and not at 99999.
        var start = C.txt_best_rect.transform.localPosition.x;
        C.score = 99999f; Frame();
        Assert.Equal("99999", C.txt_scores.text);
        Assert.Equal(start, C.txt_best_rect.transform.localPosition.x, 3);
        C.score = 100000f; Frame();
        Assert.Equal("100000", C.txt_scores.text);
        Assert.Equal(start + 12, C.txt_best_rect.transform.localPosition.x, 3);
    }

    /// <summary>
    /// The same screen point is pressed three times, and C.hit shows which collider took it: the
    /// map, the log, and the driving button once both are closed.
    /// </summary>
    [Fact]
    public void AnOpenPanelTakesTheTouchesOfTheDrivingButtonsBelowIt()
    {
        Load();
        var go = ScreenOf("Image_GO");
        C.minimap(false, false);
        PressAt(go);
        Assert.Equal("Panel_Minimap", C.hit.collider.gameObject.name);
        ReleaseAt(go);
        Press("Image_MAP_OFF"); Release("Image_MAP_OFF");
        Assert.False(C.minimap_enabled);
        C.messages();
        PressAt(go);
        Assert.Equal("Panel_Messages", C.hit.collider.gameObject.name);
        ReleaseAt(go);                                   // a tap on the log closes it
        Assert.False(C.messages_enabled);
        PressAt(go);
        Assert.Equal("Image_GO", C.hit.collider.gameObject.name);
        Assert.True(C.player_conrolling_speed);
    }

    [Theory]
    [InlineData(30f, 1)]
    [InlineData(-30f, -1)]
    public void TheUpperHalfOfTheSplitButtonsGivesPlusOneAndTheLowerMinusOne(float dy, int expected)
    {
        Load();
        var rs = BareTurntable();
        // Four tracks allow types 0 to 3, so starting from type 1 a step either way stays in range
        // and the limit cannot hide it.
        new GameObject("braker").AddComponent<braker>().path_by_type = new int[4];
        Frame();
        // Both controls are faded in first, because a faded-out control is inactive and its button
        // could not be touched.
        C.set_sort_type_controller_opacity(1f);
        C.set_rotation_switch_controller_opacity(1f);
        var wagon = C.train.wagon_tc[C.typeIndex];
        wagon.userType = 1;
        C.sortType = 1;
        var type = ScreenOf("Image_TYPE_SWITCH") + new Vector2(0, dy);
        PressAt(type); ReleaseAt(type);
        var turn = ScreenOf("Image_SWITCH_ROTATION") + new Vector2(0, dy);
        PressAt(turn); ReleaseAt(turn);
        Assert.Equal(1 + expected, wagon.userType);
        Assert.Equal(expected, rs.rotation_increment);
        // The turntable has four alignments and starts at 0, so one step back lands on 3.
        Assert.Equal(expected == 1 ? 1 : 3, rs.curAngleIndex);   // one alignment on, wrapping below the first
        C.sortType = 0;                                  // the sort-type button only works while the hump takes types
        PressAt(type); ReleaseAt(type);
        Assert.Equal(1 + expected, wagon.userType);
    }

    [Fact]
    public void ATapOnTheOpenLogClosesIt()
    {
        Load();
        C.messages();
        Assert.True(C.messages_enabled);
        PressAt(View); Frame(); ReleaseAt(View);
        Assert.False(C.messages_enabled);
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>
    /// The wagon is the one at disconnect_index, and the label counts from one, so type 4 reads
    /// "5". An opacity of 0.0005 already counts as faded out and switches panel and image off, not
    /// merely transparent.
    /// </summary>
    [Fact]
    public void TheSortTypePanelShowsTheTypeOfTheWagonAtTheUncouplingPointWhileItIsFadedIn()
    {
        var mt = Load();
        var panel = C.type_set_interface.gameObject;
        Assert.False(panel.activeSelf);
        mt.disconnect_index = 1;
        mt.wagon_tc[1].userType = 4;
        C.set_sort_type_controller_opacity(0.5f);
        Assert.True(panel.activeSelf && C.sort_type_image.gameObject.activeSelf);
        Assert.Equal("5", C.text_type.text);
        Assert.Equal(0.5f, C.type_set_interface.alpha);
        C.set_sort_type_controller_opacity(0.0005f);
        Assert.False(panel.activeSelf || C.sort_type_image.gameObject.activeSelf);
    }

    [Fact]
    public void TheClockTextShowsMinutesAndSecondsOfGameTime()
    {
        Load();
        // 125.5 seconds are 2 minutes and 5 seconds; the half is dropped, not rounded up, and the
        // one frame that redraws the text adds too little to matter.
        C.timerDouble = 125.5;
        Frame();
        Assert.Equal("02:05", C.txt_time.text);
    }
}
