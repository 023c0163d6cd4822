/*
 * Plays the mission help scripts as coroutines on a manually stepped engine, with a fake view in
 * place of the game. A test starts a script with Play, changes the view's fields as a player's
 * actions would, and advances time with Run, Until or Absent. The script's calls come back as
 * strings in the view's log, each with its game time. The log is not cleared during a test, so
 * waits see old entries too, and repeated hints are checked by count or by comparing the whole
 * sequence.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Tasks;

/// <summary>
/// The help scripts of missions 1 to 14 played on the engine's clock against a simulated game: each test
/// moves the targets and the train the way a player would and reads the banner log and highlights.
/// </summary>
public class MissionScriptTests
{
    /// <summary>
    /// The step handed to the engine, in seconds. Timing assertions allow ranges because an entry
    /// can only fall on a step.
    /// </summary>
    const float Dt = 0.02f;

    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before each one; the time scale
    /// is restored because the Mission 1 test sets it to 0.
    /// </summary>
    public MissionScriptTests() { Engine.Reset(); Time.timeScale = 1f; }

    /// <summary>
    /// Has no behaviour of its own; it only gives the coroutine a component to run on.
    /// </summary>
    sealed class Runner : Component { }

    /// <summary>A game the scripts look at: every field settable, every word and act logged with its game time.</summary>
    sealed class FakeView : IMissionView
    {
        public readonly List<string> log = new();
        /// <summary>
        /// Parallel to log: L adds to both, so at[i] is the time of log[i]. Until relies on the
        /// shared index.
        /// </summary>
        public readonly List<float> at = new();
        void L(string s) { log.Add(s); at.Add(Time.time); }

        public void HelpMessage(string key, float seconds, bool warning) => L((warning ? "warn:" : "") + key);
        public void HelpHighlight(string type) => L("hl:" + type);
        public void HelpHighlightObject(GameObject obj) => L("hlobj:" + obj.name);
        public void HelpStartRoutine(string name) => L("start:" + name);
        public void HelpStopRoutine(string name) => L("stop:" + name);

        public int ct { get; set; }
        public float arrow { get; set; } = 5f;
        public float speed { get; set; } = 10f;
        public bool turned { get; set; }
        public bool coupled { get; set; }
        public bool can_couple { get; set; }
        public bool at_right_station { get; set; }
        /// <summary>
        /// False while the time scale is 0, which is how a script can tell that the level is not
        /// running yet.
        /// </summary>
        public bool clock_runs => Time.deltaTime != 0f;
        /// <summary>
        /// Starts true as on a fresh scene load; the scripts of missions 1, 4 and 6 set it to false
        /// themselves, and a test sets it to false to stand for a quick restart.
        /// </summary>
        public bool first_play { get; set; } = true;
        public int difficulty { get; set; }
        public int station_cur { get; set; } = 1;
        public int path_cur { get; set; } = 1;
        public int target_station { get; set; } = 3;
        public int target_path { get; set; } = 2;
        /// <summary>
        /// The three positions start far from the places used in these tests, so no distance
        /// condition is met until a test moves the train.
        /// </summary>
        public Vector3 average_pos { get; set; } = new(10000, 0, 10000);
        public Vector3 head_pos { get; set; } = new(10000, 0, 10000);
        public Vector3 tail_pos { get; set; } = new(10000, 0, 10000);
        public int cur_point { get; set; } = 500;
        public int wagon_count { get; set; } = 1;
        public int disconnect_index { get; set; } = 5;
        public bool all_target_wagons_connected { get; set; } = true;
        public bool coupled_to_target_train { get; set; }
        public bool signal_red { get; set; }
        public float crane { get; set; }
        /// <summary>
        /// The interface only offers a setter, so the value is kept in a field where a test can
        /// read it.
        /// </summary>
        public float decouple_limit = 0.5f;
        public float decouple_speed_limit { set => decouple_limit = value; }
        public Dictionary<string, Vector3> objects = new() { ["tupik"] = new Vector3(500, 0, 0) };
        public bool TryObjectPosition(string name, out Vector3 position) => objects.TryGetValue(name, out position);
        public void SlowComputerTrain(string objectName, float by) => L($"slow:{objectName}:{by}");
        public void SetWreckTrain(string objectName) => L("wreck:" + objectName);
        public void LaunchWreck(float speed) => L("launch:" + speed);
        public void ReleaseWreckReservation() => L("dereserve");
        public int wreck_wagon_count { get; set; } = 3;
        /// <summary>
        /// -1 matches no wagon index, so nothing is on screen until a test picks a wagon.
        /// </summary>
        public int on_screen_wagon = -1;
        public readonly List<int> screen_tests = new();
        /// <summary>
        /// Records the index asked for as well as answering, so a test can check the order of the
        /// search and when it pauses.
        /// </summary>
        public bool WreckWagonOnScreen(int index) { screen_tests.Add(index); return index == on_screen_wagon; }
        public float wreck_distance { get; set; } = 5000f;
        public bool wreck_first_wagon_collided { get; set; } = true;
        public bool wreck_train_enabled { get; set; } = true;
        public int hump_point { get; set; } = 777;
        public Vector3 hump_pos { get; set; } = new(0, 0, 0);
        /// <summary>
        /// Logged as start:increment:break:switches, so a line without switches ends in a colon, as
        /// in "line:22144:1:-1:".
        /// </summary>
        public void DrawTargetLine(int startPoint, int increment, int breakPoint, Vector3 startPosition, int[] switches) =>
            L($"line:{startPoint}:{increment}:{breakPoint}:{string.Join(",", switches)}");
        public void HideTargetLine() => L("line:hide");

        /// <summary>The log without the routines started and the scene acts, for reading the coaching alone.</summary>
        public List<string> Words => log.Where(s => !s.StartsWith("start:") && !s.StartsWith("line:")).ToList();
    }

    readonly FakeView v = new();

    /// <summary>Starts the script on the clock.</summary>
    void Play(HelpScript s)
    {
        var r = new GameObject("help").AddComponent<Runner>();
        r.StartCoroutine(s.Play(v));
    }

    /// <summary>
    /// The small tolerance absorbs the rounding of repeated additions: 0.1 s is meant to be five
    /// steps, and a sum just below 0.1 would otherwise add a sixth.
    /// </summary>
    void Run(float seconds) { for (float t = 0; t < seconds - 1e-4f; t += Dt) Engine.Step(Dt); }

    /// <summary>Runs until the log holds the entry (at most the given game time) and returns when it came.</summary>
    float Until(string entry, float limit = 60f)
    {
        // Looks before it steps, so an entry already in the log returns at once with its old time.
        // IndexOf finds the first occurrence, which makes this unfit for waiting on a repeated
        // hint.
        for (float t = 0; t < limit; t += Dt)
        {
            int i = v.log.IndexOf(entry);
            if (i >= 0) return v.at[i];
            Engine.Step(Dt);
        }
        throw new Xunit.Sdk.XunitException($"'{entry}' did not come within {limit} s; log: {string.Join(", ", v.log)}");
    }

    /// <summary>
    /// Searches the whole log after running, so it also fails when the entry was logged before the
    /// call.
    /// </summary>
    void Absent(string entry, float seconds)
    {
        Run(seconds);
        Assert.DoesNotContain(entry, v.log);
    }

    [Fact]
    public void Mission1_coaches_a_passenger_run_with_a_switch_and_greets_once_the_clock_runs()
    {
        Time.timeScale = 0f;             // the level is still being built
        Play(MissionScripts.Mission1(v));
        // The engine is stepped for 5 s, but game time stands still, so the greeting must hold
        // back.
        Absent("warn:greeting", 5f);
        Time.timeScale = 1f;
        float g = Until("warn:greeting");
        Assert.False(v.first_play);
        float o = Until("message_opendoor");
        Assert.InRange(o - g, 4.4f, 4.7f);
        Absent("message_closedoor", 5f);
        v.ct = 1; Until("message_closedoor");
        Until("message_gotonextstation");
        v.arrow = 0.25f; Until("message_stop");
        v.speed = 0.01f; v.at_right_station = true; Absent("message_closeandgotonext", 1f);
        v.speed = 0f; Run(0.3f);
        // Counted, because Until would return the first door hint again.
        Assert.Equal(2, v.log.Count(x => x == "message_opendoor"));
        v.ct = 2; Until("message_closeandgotonext");
        v.arrow = 5f;
        v.average_pos = new Vector3(500 + 190, 0, 0);     // 36100 squared from "tupik": not yet
        Absent("message_switchswitch", 1f);
        // 180 squared is 32400, inside the radius, while 36100 above had to stay outside.
        v.average_pos = new Vector3(500 + 180, 0, 0);
        Until("message_switchswitch");
        v.arrow = 0.3f; Until("message_stopandopen");
        // The arrow stays at 0.3, so each completed target brings the close-and-go hint and then
        // the next stop hint without further moves.
        v.ct = 3; Run(8f);
        v.ct = 4; Run(8f);
        Assert.Equal(new[]
        {
            "warn:greeting", "message_opendoor", "hl:open_door", "message_closedoor", "hl:open_door", "message_gotonextstation", "hl:accelerate",
            "message_stop", "hl:stop", "message_opendoor", "message_closeandgotonext", "message_switchswitch", "hl:switch_switch",
            "message_stopandopen", "message_closeandgotonext", "message_stopandopen", "message_closeandgotonext", "message_stopandopen",
        }, v.Words);
        // Words leaves out started routines, so the horn hint is checked on the raw log, where it
        // must come first.
        Assert.Equal("start:horn_help", v.log[0]);
    }

    [Fact]
    public void Mission1_after_a_quick_restart_starts_with_the_door_hint()
    {
        v.first_play = false;
        Play(MissionScripts.Mission1(v));
        float o = Until("message_opendoor");
        // Nothing is subtracted: the constructor has just reset the engine, so this is the delay
        // from the start of the script.
        Assert.InRange(o, 0.09f, 0.15f);
        Assert.DoesNotContain("warn:greeting", v.log);
    }

    [Fact]
    public void Mission3_fetches_wagons_from_track_7_of_station_10_and_leaves_them_on_the_target_siding()
    {
        Play(MissionScripts.Mission3(v));
        Until("hl:reverse");
        v.turned = true; Until("message_gototargetwagons");
        Until("hl:map");
        v.arrow = 0.5f; Until("message_occupypathnearwagons");
        // The right station but the neighbouring track: both numbers must match before the push
        // hint comes.
        v.station_cur = 10; v.path_cur = 6; Absent("message_pushwagonsandstop", 2f);
        v.path_cur = 7; Until("message_pushwagonsandstop");
        v.can_couple = true; Until("hl:connect");
        v.coupled = true;
        float r = Until("message_reversetrain", 8f);           // still turned: the second turn hint
        Absent("message_gototargetsiding", 10f);
        v.turned = false;
        float s = Until("message_gototargetsiding");
        Assert.True(s - r > 10f);
        v.arrow = 0.4f; Until("message_occupypath");
        v.station_cur = 3; v.path_cur = 2; Until("message_stopsiding");
        v.speed = 0f; v.at_right_station = true; Until("hl:disconnect");
        Assert.Equal(2, v.log.Count(x => x == "message_reversetrain"));
        // The last entry is the highlight hl:disconnect, so the message belonging to it is one
        // before the end.
        Assert.Equal("message_disconnectwagons", v.log[^2]);
    }

    /// <summary>
    /// Columns are mission, difficulty, first play and the expected entries. Difficulty 1 halves
    /// the slowing of difficulty 0 (12 to 6, 8 to 4), and difficulty 2 has none.
    /// </summary>
    public static TheoryData<int, int, bool, string[]> SlowedComputerTrains => new()
    {
        { 4, 0, true, new[] { "slow:D_r200red_v4_s4:12" } },
        { 4, 1, true, new[] { "slow:D_r200red_v4_s4:6" } },
        { 4, 2, true, new string[0] },
        { 4, 0, false, new string[0] },              // again after a quick restart: once per scene load
        { 6, 0, true, new[] { "slow:D_r200_v4_s2_crazy:8" } },
        { 6, 1, true, new[] { "slow:D_r200_v4_s2_crazy:4" } },
        { 6, 2, true, new string[0] },
        { 6, 1, false, new string[0] },
    };

    [Theory, MemberData(nameof(SlowedComputerTrains))]
    public void Missions_4_and_6_slow_their_computer_train_once_per_scene_load_and_not_on_hard(int mission, int difficulty, bool firstPlay, string[] slowed)
    {
        v.difficulty = difficulty; v.first_play = firstPlay;
        Play(MissionScripts.For(mission, v));
        // A fixed run instead of Until, because half of the rows expect no entry at all.
        Run(1f);
        Assert.Equal(slowed, v.log.Where(x => x.StartsWith("slow:")).ToArray());
        Assert.False(v.first_play);
    }

    [Fact]
    public void Mission4_asks_for_the_load_then_to_close_and_go()
    {
        Play(MissionScripts.Mission4(v));
        Assert.InRange(Until("message_makepassengerload"), 0.19f, 0.25f);
        v.ct = 1; Absent("message_closeandfullgo", 2f);
        v.ct = 2; Until("message_closeandfullgo");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Mission5_takes_two_trains_to_repair_with_the_turn_hint_when_the_train_is_not_turned(bool turned)
    {
        v.turned = turned;
        Play(MissionScripts.Mission5(v));
        Until("message_goforwardtobridge");
        v.average_pos = new Vector3(188 + 320, 0, -3673);     // 102400 squared: beyond the bridge still
        Absent("message_takeoncoming", 1f);
        // 310 squared is 96100, below the 102400 that was still too far.
        v.average_pos = new Vector3(188 + 310, 0, -3673);
        Until("message_takeoncoming");
        v.arrow = 0.3f; Until("message_connecttrain");
        v.coupled_to_target_train = true; Until("message_usemap", 30f);
        // Lets the first train go and moves the arrow away, so the script can lead to the second
        // one.
        v.coupled_to_target_train = false; v.arrow = 5f;
        v.ct = 2; Until("message_returnaccident");
        v.arrow = 0.2f; Run(7f);
        v.coupled_to_target_train = true; Run(12f);
        // In this mission the turn hint comes when turned is false, the opposite of mission 7. The
        // flag does not change during the test, so the script must go on to the repair hint
        // without waiting for a turn.
        string[] first = turned ? new[] { "message_movetorepair" } : new[] { "message_reversetrain", "message_movetorepair" };
        string[] second = turned ? new[] { "message_movetorepair" } : new[] { "message_reversetrain", "message_movetorepair" };
        Assert.Equal(new[] { "message_goforwardtobridge", "message_takeoncoming", "message_connecttrain" }
            .Concat(first).Concat(new[] { "message_usemap", "message_returnaccident", "message_connecttrain" }).Concat(second)
            .Concat(new[] { "message_usemap" }), v.Words);
    }

    [Fact]
    public void Mission6_sends_the_player_right_at_the_bridge()
    {
        Play(MissionScripts.Mission6(v));
        Until("message_goforward");
        // Places the train 340 from the bridge point along z only, so the distance is easy to
        // read.
        v.average_pos = new Vector3(1958, 0, -1543 + 340);
        float turn = Until("message_turnrightbridge");
        Assert.InRange(Until("message_trystop") - turn, 3.9f, 4.1f);
    }

    [Fact]
    public void Mission7_follows_the_stations_and_lets_the_arrow_waits_go_when_wagons_were_left()
    {
        Play(MissionScripts.Mission7(v));
        Until("message_connectwagonsnexttrack");
        v.turned = true; v.ct = 1; Until("message_reversetrain");
        Absent("message_gototargetstation", 2f);
        v.turned = false; Until("message_gototargetstation");
        Until("message_usemap", 20f);
        v.all_target_wagons_connected = false; Until("message_stopandopen", 20f);    // not all coupled: the wait is over
        v.all_target_wagons_connected = true;
        v.ct = 2; Until("message_closeandgotonext");
        v.arrow = 0.5f; Run(6f);
        v.ct = 3; Run(5f);
        // The arrow drops in two steps: 0.69 brings the far-right-track hint and 0.4 the stop
        // hint. The latter is already in the log from earlier stations, so it is given time with
        // Run and checked in the final list.
        v.arrow = 0.69f; Until("message_farrighttrack");
        v.arrow = 0.4f; Run(1f);
        v.ct = 4; Until("message_disconnectwagons");
        v.ct = 5; Until("message_lefttrack");
        v.ct = 6; Until("message_touchtrain", 8f);
        v.ct = 7; v.turned = true; Run(1f);
        v.turned = false; Until("message_occupypathnearwagonsandcouple");
        // Long enough for the delayed map hint after the close-and-go message; the arrow is still
        // at 0.4, so the stop hint follows.
        v.ct = 8; Run(21f);
        v.ct = 9; Run(1f);
        Assert.Equal(new[]
        {
            "message_connectwagonsnexttrack", "message_reversetrain", "message_gototargetstation", "message_usemap", "message_stopandopen",
            "message_closeandgotonext", "message_stopandopen", "message_closeandgotonext", "message_farrighttrack", "message_stopandopen",
            "message_disconnectwagons", "message_lefttrack", "message_touchtrain", "message_reversetrain", "message_occupypathnearwagonsandcouple",
            "message_closeandgotonext", "message_usemap", "message_stopandopen", "message_closeandgotonext", "message_stopandopen",
        }, v.Words);
    }

    [Theory]
    [InlineData(2, new[] { "start:horn_help", "message_usehighlightedstation" })]
    [InlineData(8, new[] { "message_findplacetohighspeed" })]
    [InlineData(9, new[] { "start:horn_help", "start:mission_auto_help" })]
    [InlineData(11, new[] { "start:horn_help", "start:mission_auto_help" })]
    [InlineData(13, new[] { "start:mission_auto_help" })]
    public void Short_scripts_hand_over_to_the_generic_help_and_the_horn_hint(int mission, string[] expected)
    {
        Play(MissionScripts.For(mission, v));
        Run(2f);
        // Compares the raw log and not Words, since the routines started are what these scripts
        // hand over to.
        Assert.Equal(expected, v.log);
    }

    [Fact]
    public void Mission10_draws_the_target_line_from_its_point_after_the_first_target_and_the_turn()
    {
        v.turned = true;
        Play(MissionScripts.Mission10(v));
        Run(1f);
        Assert.Equal(new[] { "start:mission_auto_help" }, v.log);
        v.ct = 1; Run(0.1f);
        Assert.Equal("message_reversetrain", v.log[^1]);
        v.turned = false;
        float line = Until("line:22144:1:-1:");
        // at[1] is the time of the turn hint, the entry after start:mission_auto_help. The second
        // is therefore measured from the hint and not from the moment the train was turned.
        Assert.InRange(line - v.at[1], 0.99f, 1.2f);
    }

    [Fact]
    public void Mission12_wrecks_the_computer_train_and_waits_for_a_wreck_wagon_on_screen()
    {
        Play(MissionScripts.Mission12(v));
        float launch = Until("launch:60");
        Assert.Equal(new[] { "start:horn_help", "wreck:D_dr1_v6_s2", "message_connecttargetwagons", "launch:60" }, v.log);
        float release = Until("dereserve");
        // The reservation must be held for about 5 s after the launch.
        Assert.InRange(release - launch, 4.99f, 5.05f);
        v.ct = 1; v.turned = true; Until("hl:reverse");
        v.turned = false; Until("message_gotoaccident");
        // The limit is inclusive: 301 keeps the script waiting and 300 lets it go on.
        v.wreck_distance = 301f; Absent("message_stopnearaccident", 16f);
        v.wreck_distance = 300f; Until("message_stopnearaccident");
        v.speed = 0.05f;
        Absent("message_activatecrane", 3f);              // nothing of the wreck on screen yet
        // A speed of 0.05 already counts as standing. With three wagons, six tests mean that the
        // search went round at least twice, starting over after index 2.
        Assert.True(v.screen_tests.Count >= 6);
        Assert.Equal(new[] { 0, 1, 2 }, v.screen_tests.Take(3));
        // The short run lets the script notice the movement; clearing afterwards drops tests made
        // before that.
        v.speed = 5f; Run(0.1f); v.screen_tests.Clear(); Run(1f);
        Assert.Empty(v.screen_tests);                      // searched only while the train stands
        // The last index, so the search has to get past wagons 0 and 1 to find it.
        v.speed = 0f; v.on_screen_wagon = 2;
        Until("hl:crane");
        v.crane = 1f; Until("message_touchanywagon");
        v.wreck_first_wagon_collided = false; Until("message_recoveryend");
        Until("message_deactivatecrane");
        v.crane = 0f; Run(1f);
        v.ct = 3; Until("message_usemap", 10f);
        v.at_right_station = true; Until("message_disconnectwagons");
        v.ct = 4; Until("message_stoptrainplace");
        v.wreck_train_enabled = false; v.ct = 5; Until("message_waitcrashedtrainrepaired");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Mission14_sorts_over_the_hump_in_four_rounds_and_waits_out_a_red_signal(bool red)
    {
        Play(MissionScripts.Mission14(v));
        Run(0.3f);
        // Differs from the view's initial 0.5, so the value must have come from the script.
        Assert.Equal(14f, v.decouple_limit);
        v.ct = 1; Run(0.2f);
        // The expected line runs from the train's point 321 to the hump's point 777 with increment
        // 1 and one switch.
        v.ct = 2; v.wagon_count = 6; v.cur_point = 321; v.head_pos = new Vector3(300, 0, 0);
        Until("line:321:1:777:13873");
        v.head_pos = new Vector3(140, 0, 0); Until("line:hide");
        Until("message_stopneararrow");
        // the other end stops at the arrow first: the turn hint, once
        v.speed = 0f; v.tail_pos = new Vector3(5, 0, 0); Run(1f);
        Assert.Equal(1, v.log.Count(x => x == "message_reversetrain"));
        // Now the head is the end near the hump, at a distance of 3, and the script can move on.
        v.head_pos = new Vector3(3, 0, 0); Until("message_touchfirstwagon");
        v.disconnect_index = 1; Until("hl:disconnect");
        for (int k = 0; k <= 4; k++)
        {
            // Goes from 5 at k = 0 down to 1 at k = 4, where the loop ends before another stop.
            v.wagon_count = 6 - k - 1;    // one more wagon rolled off
            v.speed = 3f; Run(0.5f);
            if (k == 4) break;
            // Set before the train stops, so the script meets the red signal when it is about to
            // give the next decoupling hint.
            v.signal_red = red;
            v.speed = 0f; Run(1f);
            if (red)
            {
                Assert.Equal("message_waitallowsignal", v.log[^1]);
                v.signal_red = false; Run(0.2f);
            }
            Assert.Equal("message_disconnectwagon", v.log[^1]);
        }
        // One hint came before the loop and one in each of the rounds k = 0 to 3, which makes
        // five; a red signal was met only in those four rounds.
        Assert.Equal(5, v.log.Count(x => x == "message_disconnectwagon"));
        Assert.Equal(red ? 4 : 0, v.log.Count(x => x == "message_waitallowsignal"));
        Until("message_repeatonebyone");
        v.coupled = false; Until("message_waitsortend");
        // Taking the target count back to 1 and up to 2 again sends the script through a second
        // sorting. The head is still near the hump and one wagon is left, so it soon reaches the
        // repeat hint.
        v.ct = 1; Run(0.5f);
        v.ct = 2; Run(0.3f);
        Assert.Equal(2, v.log.Count(x => x == "message_gotosorting"));
        Run(0.5f);
        Assert.Equal(2, v.log.Count(x => x == "message_repeatonebyone"));    // the sorting loop again at the arrow
    }
}
