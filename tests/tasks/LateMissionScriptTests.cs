/*
 * Plays each mission's help script as a coroutine against FakeView, which answers the script's
 * questions from settable fields and writes its calls to a log. Play starts a script, and Step
 * moves the engine on by Dt; Run, Until, Absent and OpenPanelFor are built on Step. A test changes
 * fields between these calls, as a player's driving would, and then reads the order, times and
 * frames of the entries. Until finds the first matching entry in the whole log, so tests of
 * repeated messages count entries, use LastIndexOf or clear the log first.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Tasks;

/// <summary>
/// The help scripts of missions 15 to 28 played on the engine's clock against a simulated game: the tests
/// move the targets and the train as a player would and read what the scripts said, showed and staged.
/// </summary>
public class LateMissionScriptTests
{
    /// <summary>
    /// Fifty steps make one second, so the time windows asserted below leave room for a few steps
    /// of delay.
    /// </summary>
    const float Dt = 0.02f;

    /// <summary>
    /// xUnit builds a new instance for each test case, while the engine and its time scale are
    /// static. The reset also undoes the zero time scale that one Mission25 test leaves behind.
    /// </summary>
    public LateMissionScriptTests() { Engine.Reset(); Time.timeScale = 1f; }

    /// <summary>
    /// An empty component, needed only because a coroutine must be started on one.
    /// </summary>
    sealed class Runner : Component { }

    /// <summary>A game the scripts look at: every field settable, every word and act logged with its game time and frame.</summary>
    sealed class FakeView : ILateMissionView
    {
        public readonly List<string> log = new();
        /// <summary>
        /// Runs parallel to log by index. A test that clears log and then uses a time returned by
        /// Until must clear this list as well, or it reads old times.
        /// </summary>
        public readonly List<float> at = new();
        public readonly List<int> frame = new();
        /// <summary>
        /// Step raises this after the engine has moved, so entries written within one engine step
        /// share a number. Tests compare these numbers to prove that two acts fell in different
        /// frames.
        /// </summary>
        public int frames;
        public void L(string s) { log.Add(s); at.Add(Time.time); frame.Add(frames); }

        /// <summary>
        /// Everything counts as present unless a test adds its name here.
        /// </summary>
        public HashSet<string> missing = new();
        public bool Has(string what) => !missing.Contains(what);
        public bool scene_ready => true;
        public void HelpMessage(string key, float seconds, bool warning) => L((warning ? "warn:" : "") + key);
        public void HelpText(string text, float seconds) => L("text:" + text);
        /// <summary>
        /// Upper case marks text that went through translation, so the log tells it from a raw key.
        /// The path text keeps its # because the tests expect a number in that place, as in "Path
        /// 16".
        /// </summary>
        public string Tx(string key) => key == "message_pathnumber" ? "Path #" : key.ToUpperInvariant();
        public void HelpHighlight(string type) => L("hl:" + type);
        public void HelpHighlightObject(GameObject obj) => L("hlobj:" + obj.name);
        public void HelpStartRoutine(string name) => L("start:" + name);
        public void HelpStopRoutine(string name) => L("stop:" + name);

        /// <summary>
        /// The current target index. Tests raise it to play a target being reached, and Mission17's
        /// script also sets it itself.
        /// </summary>
        public int ct { get; set; }
        public float arrow { get; set; } = 5f;
        public float speed { get; set; } = 10f;
        public bool turned { get; set; }
        public bool coupled { get; set; }
        public bool first_play { get; set; } = true;
        public int difficulty { get; set; }
        public int wagon_count { get; set; } = 6;
        public int disconnect_index { get; set; } = 5;
        /// <summary>
        /// Starts far from the places the scripts measure against, so no distance condition holds
        /// until a test moves the train.
        /// </summary>
        public Vector3 head_pos { get; set; } = new(10000, 0, 10000);
        public int cur_point { get; set; } = 500;
        public bool forward { get; set; } = true;
        public bool panel_open { get; set; }
        public bool banner_busy { get; set; }
        public bool target_wagons_on_stretch { get; set; }

        /// <summary>
        /// A null name stands for the player's train and is logged as "train".
        /// </summary>
        public void SetFuel(string objectName, float fuel) => L($"fuel:{objectName ?? "train"}:{fuel}");

        public Vector3 TurntableTargetPoint(int entry, out Vector3 lookAt) { L("turntable_point:" + entry); lookAt = new Vector3(1, 0, 0); return Vector3.zero; }
        public void ShowTurntableStopMarks(bool show) => L("marks:" + show);
        public bool stopped_on_turntable { get; set; }
        public int turntable_connection { get; set; } = 3;
        public void ShowDirectionArrow(Vector3 from, Vector3 to, bool show) => L("arrow:" + show);

        public float missionTimelimit { get; set; }
        public void ShowTimeLimit(string name, string limit) => L($"limit:{name}:{limit}");
        public bool all_power { get; set; }
        public bool start_closer = true;
        public bool TargetStartCloserToStationStart(int index) { L("closer:" + index); return start_closer; }
        public Dictionary<int, string> target_strings = new();
        public string TargetString(int index) => target_strings.GetValueOrDefault(index, "First|1|2");
        public void ReverseTargets(int start, int end) => L($"reverse:{start}:{end}");
        public void ResolveTarget(int index, bool reversed) => L($"resolve:{index}:{reversed}");

        public void BreakDown() => L("breakdown");
        public bool minimap_follows { get; set; }
        public void ToggleMinimapFollow() { minimap_follows = !minimap_follows; L("follow_toggled"); }
        public void PrepareTrainSwitchTarget() => L("switch_target");

        /// <summary>
        /// GenerateSnowdrifts sets this to 1 and Step counts it down once the engine has moved, so
        /// snowdrifts_running holds until that step is over. A script that starts a second line
        /// without waiting would log both in one frame.
        /// </summary>
        public int drift_runs_left;
        public void GenerateSnowdrifts(int startPoint, int increment, float between, int count, int offset) { L($"drifts:{startPoint}:{increment}:{between}:{count}:{offset}"); drift_runs_left = 1; }
        public bool snowdrifts_running => drift_runs_left > 0;
        public float snowplow { get; set; } = 1f;

        public float random = 0.7f;
        public float Random01() => random;
        public void BreakWheelsOnBrake(float distToTarget) => L("break_on_brake:" + distToTarget);

        public void GenerateTrackDamage(int point, float inbetween) => L($"damage:{point}:{inbetween}");
        public bool damage_near_repair_wagon { get; set; }

        /// <summary>
        /// The interface only lets scripts write this setting, so the value goes to a field the
        /// test can read back. The decouple limit, use_map_showed and dist_to_show_last_wagons work
        /// the same way.
        /// </summary>
        public bool auto_repair_off;
        public bool auto_repair_disabled { set => auto_repair_off = value; }
        public float decouple_limit = 0.5f;
        public float decouple_speed_limit { set => decouple_limit = value; }
        public void BreakIdleWagonWheels(string objectName, int wagon) => L($"wheels:{objectName}:{wagon}");
        public Vector3 hump_pos { get; set; } = Vector3.zero;
        public GameObject sort_object;
        /// <summary>
        /// Created on first use and then kept, so each later read gives the script the same object.
        /// </summary>
        public GameObject sort_control => sort_object ??= new GameObject("SortTypeControl");
        public bool sort_control_on_screen { get; set; }
        public int sort_type { get; set; }
        public bool first_wagon_broken { get; set; }
        /// <summary>
        /// Any value but 15 would do here: Mission22 waits for 15 when the first wagon is broken.
        /// </summary>
        public int first_wagon_sort_type { get; set; } = 7;

        public void SetRoughness(int stretch, int cluster, int clusterPoint, int offset, bool found, int levels) =>
            L($"rough:{stretch}:{cluster}:{clusterPoint}:{offset}:{found}:{levels}");
        public bool cruise_on { get; set; }
        public bool measuring_on { get; set; }
        /// <summary>
        /// -1 means that no stretch has been found yet; Mission23 stores nothing until a test sets
        /// an index.
        /// </summary>
        public int found = -1;
        public int FoundRoughness() => found;
        public Dictionary<string, int> prefs = new();
        /// <summary>
        /// Both keeps and logs the value, so a test can check the moment of saving as well as what
        /// is stored.
        /// </summary>
        public void SaveInt(string name, int value) { prefs[name] = value; L($"save:{name}:{value}"); }
        /// <summary>
        /// An unsaved name reads as 0, which a script cannot tell from a stored 0.
        /// </summary>
        public int LoadInt(string name) => prefs.GetValueOrDefault(name, 0);
        public void RoughnessArrowEnds(int stretch, out Vector3 from, out Vector3 to) { from = Vector3.zero; to = Vector3.one; }
        public float rough_distance = 5000f;
        public float RoughnessDistance(int stretch) => rough_distance;
        public bool near_rough;
        public bool NearRoughness(int stretch) => near_rough;
        public bool grinder_on { get; set; }
        public int passes = 2;
        public int GrindingPassesRequired(int stretch) => passes;

        public void DrawTargetLine(int startPoint, int increment, int breakPoint, Vector3 startPosition, int[] switches) =>
            L($"line:{startPoint}:{increment}:{breakPoint}:{string.Join(",", switches)}");
        public bool free_disconnect_allowed { get; set; }
        public bool minimap_second_button_shown { get; set; }

        public void SplitTargets(int firstOfList1) => L("split:" + firstOfList1);
        public void UseTargetList1() => L("list1");
        public float door_progress { get; set; }
        public void OpenTargetChoice() => L("choice");
        /// <summary>
        /// -1 until the choice is answered; the Mission26 tests set 2 for yes and 1 for no.
        /// </summary>
        public int target_array { get; set; } = -1;

        public bool map_showed;
        public bool use_map_showed { set => map_showed = value; }
        public float last_wagons_dist = 0.8f;
        public float dist_to_show_last_wagons { set => last_wagons_dist = value; }

        /// <summary>The banners and highlights alone, in order.</summary>
        public List<string> Words => log.Where(s => s.StartsWith("message_") || s.StartsWith("warn:") || s.StartsWith("hl") || s.StartsWith("text:")).ToList();
    }

    readonly FakeView v = new();

    /// <summary>
    /// Each call uses a new GameObject and does not stop a script played earlier, so a replayed
    /// mission starts beside whatever is still running.
    /// </summary>
    void Play(HelpScript s)
    {
        var r = new GameObject("help").AddComponent<Runner>();
        r.StartCoroutine(s.Play(v));
    }

    /// <summary>
    /// The counters change only after the engine has moved, so a script sees this frame's values
    /// throughout its step.
    /// </summary>
    void Step() { Engine.Step(Dt); v.frames++; if (v.drift_runs_left > 0) v.drift_runs_left--; }
    /// <summary>
    /// The small margin keeps rounding in the sum from adding a step. Time is rounded up to whole
    /// steps: 0.05 s takes three steps, or 0.06 s. Steps are counted rather than game time, so the
    /// loop also ends when the time scale is 0.
    /// </summary>
    void Run(float seconds) { for (float t = 0; t < seconds - 1e-4f; t += Dt) Step(); }

    /// <summary>
    /// Looks before it steps, so an entry already logged returns at once and no time passes.
    /// Returns the game time at which the entry was written, not the time now. The default limit
    /// allows about 3000 steps.
    /// </summary>
    float Until(string entry, float limit = 60f)
    {
        for (float t = 0; t < limit; t += Dt)
        {
            int i = v.log.IndexOf(entry);
            if (i >= 0) return v.at[i];
            Step();
        }
        // Puts the whole log in the failure, which shows how far the script got.
        throw new Xunit.Sdk.XunitException($"'{entry}' did not come within {limit} s; log: {string.Join(", ", v.log)}");
    }

    /// <summary>
    /// Checks the whole log after the wait, so an entry written before the call fails it too.
    /// </summary>
    void Absent(string entry, float seconds)
    {
        Run(seconds);
        Assert.DoesNotContain(entry, v.log);
    }

    /// <summary>Opens the extra-tools panel once its hint has had its pause, then waits for the tool's next hint.</summary>
    void OpenPanelFor(string hint)
    {
        v.panel_open = false;
        // Compares counts rather than presence, because the same hint may already have been logged
        // for an earlier use of the tool.
        int before = v.log.Count(x => x == hint);
        // Longer than the scripts' pause before they look at the panel, so a script that ignores
        // the closed panel is caught here.
        Run(6.5f);
        Assert.Equal(before, v.log.Count(x => x == hint));     // not before the panel is open
        v.panel_open = true;
        // Allows 500 steps, or 10 s, for the hint to come once the panel is open.
        for (int i = 0; i < 500 && v.log.Count(x => x == hint) == before; i++) Step();
        Assert.True(v.log.Count(x => x == hint) > before, $"'{hint}' did not come; log: {string.Join(", ", v.log)}");
        v.panel_open = false;
    }

    /// <summary>
    /// Pairs a mission with one object its scene lacks. Mission 22 appears twice because it needs
    /// two separate things.
    /// </summary>
    public static TheoryData<int, string> MissingObjects => new()
    {
        { 15, "turntable" }, { 16, "M_2te121_v2 (1)" }, { 17, "M_tep70_v1 (0)" }, { 18, "snowdrifts" }, { 21, "track_damage" },
        { 22, "FreeTrain_v4_kritii (0)" }, { 22, "sort_type_control" }, { 23, "track_roughness" }, { 24, "track_roughness" },
        { 25, "minimap" }, { 26, "dialog" },
    };

    [Theory]
    [MemberData(nameof(MissingObjects))]
    public void A_script_whose_scene_lacks_what_it_waits_for_ends_with_a_warning_and_stages_nothing(int mission, string lacking)
    {
        v.missing.Add(lacking);
        Play(LateMissionScripts.For(mission, v));
        Run(1f);
        // Comparing the entire log proves that nothing was staged before or after the warning.
        Assert.Equal(new[] { "warn:" + LateMissionScripts.MissingKey }, v.log);
        // first_play is still true, so the mission's one-time setup has not been marked as done.
        Assert.True(v.first_play);
    }

    [Fact]
    public void Mission15_fuels_once_and_coaches_the_turntable_turn()
    {
        Play(LateMissionScripts.Mission15(v));
        Until("message_stopatplatform");
        Assert.Equal("fuel:train:900", v.log[0]);
        // The script clears the flag after fuelling, and the replay at the end of this test
        // depends on that.
        Assert.False(v.first_play);
        Until("marks:True");
        Absent("marks:False", 2f);
        v.speed = 0f; v.stopped_on_turntable = true;
        Until("message_rotateplatform");
        Assert.Equal("hl:switch_rotation_switch", v.log[v.log.IndexOf("message_rotateplatform") + 1]);
        // Connection 1 is not yet the wanted one, so the player is told to turn once more; only 15
        // lets the script go on.
        v.turntable_connection = 1;
        Until("text:MESSAGE_ROTATEPLATFORM MESSAGE_ONEMORE");
        Absent("message_gototargetwagons", 1f);
        v.turntable_connection = 15;
        float g = Until("message_gototargetwagons");
        float a = Until("arrow:False");
        // The direction arrow is hidden about one second after the message to go on.
        Assert.InRange(a - g, 0.95f, 1.1f);
        v.arrow = 0.1f; Until("message_connecttargetwagons");
        v.turned = true; v.coupled = true; Until("hl:reverse");
        // Coupling alone is not enough: the generic help returns only when the train has turned
        // back.
        Absent("start:mission_auto_help", 1f);
        v.turned = false; Until("start:mission_auto_help");

        // after a quick restart the fuel is not set again
        v.log.Clear();
        Play(LateMissionScripts.Mission15(v));
        Until("message_stopatplatform");
        Assert.DoesNotContain(v.log, x => x.StartsWith("fuel:"));
    }

    [Theory]
    [InlineData(0, "28:00")]
    [InlineData(1, "26:00")]
    [InlineData(2, "23:00")]
    public void Mission16_limit_by_difficulty_fuel_for_both_units_and_the_limit_check(int difficulty, string text)
    {
        v.difficulty = difficulty;
        Play(LateMissionScripts.Mission16(v));
        Until("limit:LIMIT:" + text);
        // Exactly these two entries, in this order, so a third fuelling or a missing unit fails.
        Assert.Equal(new[] { "fuel:M_2te121_v2 (0):1400", "fuel:M_2te121_v2 (1):1400" }, v.log.Where(x => x.StartsWith("fuel:")));
        Until("start:Check_Mission_Time_Limit_Pereodicaly");

        // a quick restart shows the limit already set, without fuelling or setting it again
        v.log.Clear(); v.missionTimelimit = 100f;
        Play(LateMissionScripts.Mission16(v));
        // 100 seconds are shown as one minute and forty. The preset limit is kept whatever the
        // difficulty.
        Until("limit:LIMIT:01:40");
        Assert.DoesNotContain(v.log, x => x.StartsWith("fuel:"));
    }

    /// <summary>
    /// closer picks which target's string is read, 9 or 11, and markedAt says which one carries the
    /// marker. The reversal happens only when the two agree.
    /// </summary>
    [Theory]
    [InlineData(true, 9, true)]      // the first wagon of target 4 lies nearer the track's start: target 9 is read
    [InlineData(false, 11, true)]
    [InlineData(true, 11, false)]    // the marker on the target not read: nothing reversed
    public void Mission16_reverses_targets_9_to_11_after_all_power_when_the_last_target_is_found(bool closer, int markedAt, bool reversed)
    {
        v.start_closer = closer;
        v.target_strings[markedAt] = LateMissionScripts.Mission16Last;
        Play(LateMissionScripts.Mission16(v));
        v.ct = 6; Run(2f);
        // Target 6 is too early; the generic help is stopped only once target 8 is reached.
        Assert.DoesNotContain("stop:mission_auto_help", v.log);
        v.ct = 8; Until("stop:mission_auto_help");
        OpenPanelFor("message_activateallpower");
        // The targets are not examined until all power is on, even though the hint has already
        // been given.
        Absent("closer:4", 2f);
        v.all_power = true;
        Until("closer:4");
        Until("start:mission_auto_help");
        // Ten steps, enough for three targets to be resolved one per frame.
        Run(0.2f);
        var staged = v.log.Where(x => x.StartsWith("reverse:") || x.StartsWith("resolve:")).ToList();
        if (!reversed) { Assert.Empty(staged); return; }
        Assert.Equal(new[] { "reverse:9:11", $"resolve:9:{closer}", $"resolve:10:{closer}", $"resolve:11:{closer}" }, staged);
        // Skips the reverse entry and looks up the frame of each resolve entry. Their texts differ
        // by index, so IndexOf finds the right one.
        var frames = staged.Skip(1).Select(s => v.frame[v.log.IndexOf(s)]).ToList();
        Assert.True(frames[0] < frames[1] && frames[1] < frames[2], "one target resolved a frame");
    }

    /// <summary>
    /// Each case stands 59 away from one of the two points along a single axis, just inside the
    /// limit of 60.
    /// </summary>
    [Theory]
    [InlineData(-7260f + 59f, -1669f)]
    [InlineData(-5519f, -2111f - 59f)]
    public void Mission17_breaks_the_train_down_within_60_of_either_point_then_hands_over_to_the_next_train(float x, float z)
    {
        v.minimap_follows = true;
        Play(LateMissionScripts.Mission17(v));
        Until("start:mission_auto_help");
        Assert.Equal(new[] { "fuel:M_tep70_v1 (0):1000", "fuel:M_tep70_v1 (1):1000" }, v.log.Where(l => l.StartsWith("fuel:")));
        v.head_pos = new Vector3(x, 0, z);
        // The train is already in range, so only the target index holds the breakdown back here.
        Absent("breakdown", 8f);                          // not before target 10
        v.ct = 10; Until("breakdown");
        // The generic help must be stopped immediately before the breakdown, with nothing logged
        // between them.
        Assert.Equal("stop:mission_auto_help", v.log[v.log.IndexOf("breakdown") - 1]);
        Absent("switch_target", 3f);                      // still rolling
        v.speed = 0f;
        Until("follow_toggled");
        // The script itself moves on from target 10 to 11 once the train stands still.
        Assert.Equal(11, v.ct);
        Assert.False(v.minimap_follows);
        // The last start is the one after the breakdown; the first belongs to the opening of the
        // mission. The switch follows it by two seconds.
        float s = v.at[v.log.LastIndexOf("start:mission_auto_help")];
        Assert.InRange(Until("switch_target") - s, 1.95f, 2.1f);
    }

    [Fact]
    public void Mission17_no_breakdown_farther_than_60_from_both_points()
    {
        Play(LateMissionScripts.Mission17(v));
        v.ct = 10;
        // 61 from the first point, and far more than that from the second.
        v.head_pos = new Vector3(-7260f + 61f, 0, -1669f);
        Absent("breakdown", 12f);
    }

    [Fact]
    public void Mission18_two_snowdrift_lines_in_sequence_and_the_plough_down_and_up()
    {
        Play(LateMissionScripts.Mission18(v));
        Until("drifts:6168:-1:0.14:100:0");
        Assert.DoesNotContain(v.log, x => x.StartsWith("drifts:5351"));
        Until("drifts:5351:1:0.1:100:0");
        // The second line must start in a later frame than the first, which shows that the script
        // waited for snowdrifts_running to fall.
        Assert.True(v.frame[v.log.IndexOf("drifts:5351:1:0.1:100:0")] > v.frame[v.log.IndexOf("drifts:6168:-1:0.14:100:0")]);
        v.ct = 1; Until("message_gotosnow");
        v.arrow = 1.5f; OpenPanelFor("message_activatesnoplow");
        v.ct = 2; OpenPanelFor("message_deactivatesnoplow");
        Absent("message_gototargetsiding", 1f);
        // The siding hint waits for the plough to be fully up, at 0, and not just for its own hint
        // to have been given.
        v.snowplow = 0f; Until("message_gototargetsiding");
        v.arrow = 0.3f; Until("message_stop_wagon");
        v.target_wagons_on_stretch = true; v.speed = 0.1f; Until("message_disconnectwagon");
        v.ct = 4; Until("message_connecttargetwagon_1");
        v.ct = 5; OpenPanelFor("message_activatesnoplow");
        Until("message_gotosnownext");
        v.arrow = 0.7f; v.ct = 6;
        Run(5f);
        int up = v.log.LastIndexOf("message_deactivatesnoplow");
        Assert.Equal(2, v.log.Count(x => x == "message_deactivatesnoplow"));
        Assert.Equal("message_gototargetsiding", v.log[up + 1]);          // the second time without the panel or a highlight
        // The arrow at 0.7 is still too far for the uncoupling hint; 0.3 below brings the second
        // one.
        Assert.Equal(1, v.log.Count(x => x == "message_disconnectwagon"));   // the arrow is not near yet
        v.arrow = 0.3f; Run(6f);
        Assert.Equal(2, v.log.Count(x => x == "message_disconnectwagon"));
        Assert.Equal(2, v.log.Count(x => x == "message_activatesnoplow"));
    }

    /// <summary>
    /// A draw of exactly 0.5 does not break the wheels, so the draw has to be above one half.
    /// </summary>
    [Theory]
    [InlineData(0.7f, true)]
    [InlineData(0.5f, false)]
    public void Mission20_breaks_wheels_on_hard_braking_on_half_the_starts_once_past_target_2(float draw, bool breaks)
    {
        v.random = draw;
        Play(LateMissionScripts.Mission20(v));
        Until("start:mission_auto_help");
        // Even with a winning draw, nothing happens while the target index is still 0.
        Absent("break_on_brake:1", 12f);
        v.ct = 3;
        Run(11f);
        Assert.Equal(breaks, v.log.Contains("break_on_brake:1"));
    }

    [Fact]
    public void Mission21_damages_point_1796_and_waits_for_the_repair_wagon_over_it()
    {
        Play(LateMissionScripts.Mission21(v));
        Run(0.05f);
        Assert.Equal("damage:1796:0.5", v.log[0]);
        Until("message_gotrackrepair");
        v.arrow = 0.3f; Until("message_stopnearsign");
        v.speed = 0.1f;
        // Standing still near the sign is not enough; the repair wagon has to be over the damage.
        Absent("message_turnonextended", 5f);
        v.damage_near_repair_wagon = true;
        OpenPanelFor("message_starttrackrepair");
        Assert.Equal("hl:repair_track", v.log[^1]);
        v.ct = 1; Until("message_gototargetsiding");
        v.arrow = 0.5f; Until("message_movelocomotive");
    }

    /// <summary>
    /// Follows the sorting of one broken wagon, then a second, then the end of the train.
    /// wagon_count falling is what tells the script that a wagon has rolled away.
    /// </summary>
    [Fact]
    public void Mission22_breaks_the_named_wagons_waits_for_a_sort_type_and_routes_a_broken_first_wagon_to_path_16()
    {
        Play(LateMissionScripts.Mission22(v));
        Until("start:mission_auto_help");
        Assert.True(v.auto_repair_off);
        // Replaces the fake's initial 0.5, which shows that the script raised the limit itself.
        Assert.Equal(14f, v.decouple_limit);
        Assert.Equal(new[]
        {
            "wheels:FreeTrain_v7_hopper (0):1", "wheels:FreeTrain_v7_hopper (0):3", "wheels:FreeTrain_v7_hopper (0):4",
            "wheels:FreeTrain_v3_hopper (0):2", "wheels:FreeTrain_v10_cisterni (0):2", "wheels:FreeTrain_v10_cisterni (0):7",
            "wheels:FreeTrain_v4_kritii (0):2",
        }, v.log.Where(x => x.StartsWith("wheels:")));
        v.ct = 8; Until("message_gotosorting");
        v.head_pos = new Vector3(100, 0, 0); Until("message_stopneararrow");
        // hump_pos is the origin, so the head moves from 100 away to 5 away, and the train stops
        // there.
        v.head_pos = new Vector3(5, 0, 0); v.speed = 0f; Until("message_touchsort");
        v.sort_control_on_screen = true; Until("hlobj:SortTypeControl");
        // The control is on screen but its type is still 0; the next hint needs a type to be
        // chosen.
        Absent("message_touchfirstwagon", 2f);
        v.sort_type = 2; Until("message_touchfirstwagon");
        v.coupled = true; v.first_wagon_broken = true; v.disconnect_index = 1;
        Until("text:Path 16");
        Absent("message_disconnectwagon", 2f);            // until the broken wagon is set to sort type 15
        // The hint names path 16 while the sort type the script waits for is 15.
        v.first_wagon_sort_type = 15;
        Until("message_disconnectwagon");
        int i = v.log.IndexOf("text:Path 16");
        Assert.Equal("hl:switch_rotation_switch", v.log[i - 1]);

        // the next wagon is broken too: the path hint again, the control highlight not
        v.first_wagon_sort_type = 7;
        v.wagon_count = 5; Until("message_stopneararrow");
        Run(1f);
        // The count stays at 1 because the control is highlighted for the first broken wagon only,
        // while the path text comes again for the second.
        Assert.Equal(1, v.log.Count(x => x == "hl:switch_rotation_switch"));
        Assert.Equal(2, v.log.Count(x => x == "text:Path 16"));

        // the train runs out of wagons: the sorting wait and the end
        v.first_wagon_sort_type = 15; Run(1f);
        v.coupled = false; v.wagon_count = 1;
        float u = Until("message_waitsortend", 20f);
        Run(10f);
        // The wait message must not repeat while the train remains empty.
        Assert.Equal(1, v.log.Count(x => x == "message_waitsortend"));
    }

    [Fact]
    public void Mission23_places_four_stretches_and_stores_the_one_measured()
    {
        Play(LateMissionScripts.Mission23(v));
        Run(0.05f);
        // Each entry gives the index, cluster, point in the cluster, offset, found flag and
        // levels. All four come before any message.
        Assert.Equal(new[] { "rough:0:14:0:400:False:3", "rough:1:14:1:200:False:3", "rough:2:2:0:300:False:3", "rough:3:2:1:300:False:3" }, v.log.Take(4));
        Until("message_connecttargetwagon_1");
        v.turned = true; v.ct = 1; Until("hl:reverse");
        Run(3f); v.turned = false;
        float back = Time.time;
        float hint = Until("message_turnonextended");
        // The three seconds spent turned count towards the pause of 5.1 s, which leaves about 2.1
        // s.
        Assert.InRange(hint - back, 1.9f, 2.3f);          // what is left of the 5.1 s after turning back
        Run(5.2f); v.panel_open = true; Until("message_activate_cruise"); v.panel_open = false;
        Run(6.1f); v.cruise_on = true;
        OpenPanelFor("message_activate_measure");
        v.measuring_on = true; Until("message_gototargetsiding");
        v.speed = 20f; Until("message_measure_speed", 30f);
        // Speed alone stores nothing; the number is saved only after FoundRoughness gives an
        // index.
        Absent("save:Mission_23_Roughness_Number:2", 10f);
        v.found = 2;
        Until("save:Mission_23_Roughness_Number:2", 6f);
        Assert.Equal(2, v.prefs[LateMissionScripts.RoughnessNumberPref]);
    }

    /// <summary>
    /// The stored number picks one of the four places mission 23 laid out. With nothing stored the
    /// lookup gives 0, and 7, which is out of range, also ends at the first place. Levels are
    /// difficulty + 1, so difficulty 2 gives 3, and the horn help starts only above difficulty 0.
    /// </summary>
    [Theory]
    [InlineData(null, 0, "rough:0:14:0:400:True:1", false)]   // mission 23 never finished; easy: no horn
    [InlineData(1, 1, "rough:0:14:1:200:True:2", true)]
    [InlineData(2, 2, "rough:0:2:0:300:True:3", true)]
    [InlineData(3, 0, "rough:0:2:1:300:True:1", false)]
    [InlineData(7, 1, "rough:0:14:0:400:True:2", true)]
    public void Mission24_places_the_stretch_mission_23_found_by_difficulty(int? stored, int difficulty, string placed, bool horn)
    {
        if (stored is int n) v.prefs[LateMissionScripts.RoughnessNumberPref] = n;
        v.difficulty = difficulty;
        Play(LateMissionScripts.Mission24(v));
        Run(0.3f);
        Assert.Equal(placed, v.log[0]);
        Assert.Equal(horn, v.log.Contains("start:horn_help"));
    }

    [Fact]
    public void Mission24_grinds_until_no_pass_is_left_repeating_while_passes_remain()
    {
        Play(LateMissionScripts.Mission24(v));
        OpenPanelFor("message_activate_cruise");
        Until("message_usemap", 30f);
        Assert.Contains("arrow:True", v.log);
        v.rough_distance = 250f; Until("message_stopnearline");
        v.near_rough = true; v.speed = 0f; Until("arrow:False");
        OpenPanelFor("message_activate_grinding");
        v.grinder_on = true; Until("message_goahead_byline", 10f);
        // Two passes are still required as at the start, so there is nothing to repeat yet.
        Absent("message_repeat", 2f);
        v.passes = 1; Until("message_repeat");
        v.passes = 0; Until("message_turnonextended");
        // The drop from 2 to 1 asks for a repeat; the drop to 0 leads to the closing hints
        // instead.
        Assert.Equal(1, v.log.Count(x => x == "message_repeat"));
        v.panel_open = true; Until("message_deactivate_grinding");
        Until("message_gototargetsiding", 10f);
    }

    [Fact]
    public void Mission25_draws_the_line_through_its_switches_and_asks_for_free_uncoupling_then_the_form_train_button()
    {
        // An unusual start point, so the line entry proves that the script read the train's
        // current point.
        v.cur_point = 4242;
        Play(LateMissionScripts.Mission25(v));
        Until("start:mission_auto_help");
        // No line is drawn at target 0, although the generic help is already running.
        Absent("line:4242:1:10142:6611,3698,6807", 3f);
        v.ct = 1; Until("line:4242:1:10142:6611,3698,6807", 6f);
        Until("stop:mission_auto_help");
        v.target_wagons_on_stretch = true; v.speed = 0.2f;
        Until("message_disconnectfree", 3f);
        Assert.Equal("hl:disconnect", v.log[v.log.IndexOf("message_disconnectfree") + 1]);
        v.free_disconnect_allowed = true; v.ct = 12;
        Until("message_touchthetrainlong", 6f);
        Time.timeScale = 0f;                              // the minimap stops the clock: the test runs on in real time
        v.minimap_second_button_shown = true;
        // Game time stands still, so each pass sleeps 5 ms to let real time go by: at least 250 ms
        // in all, unless the text comes sooner.
        for (int i = 0; i < 50 && !v.log.Any(x => x.StartsWith("text:")); i++) { System.Threading.Thread.Sleep(5); Step(); }
        Assert.Equal("text:MESSAGE_PRESSBUTTON «FORM_TRAIN» ", v.log[^1]);
    }

    [Fact]
    public void Mission25_no_free_uncoupling_hint_when_it_is_already_allowed()
    {
        v.free_disconnect_allowed = true; v.target_wagons_on_stretch = true; v.speed = 0f; v.ct = 1;
        Play(LateMissionScripts.Mission25(v));
        Run(14f);
        Assert.DoesNotContain("message_disconnectfree", v.log);
        // One start at the opening and one after the line: the script gives control back without
        // stopping at the skipped hint.
        Assert.Equal(2, v.log.Count(x => x == "start:mission_auto_help"));
    }

    /// <summary>
    /// Shared opening of both Mission26 tests. It goes through forming the locomotive and the door
    /// at target 12, and ends with the choice open at target 13 and target_array still -1.
    /// </summary>
    void Mission26UpToTheChoice()
    {
        Play(LateMissionScripts.Mission26(v));
        Until("start:mission_auto_help");
        v.ct = 3; Until("message_touchthetrainlong", 3f);
        v.minimap_second_button_shown = true; Until("text:MESSAGE_PRESSBUTTON «FORM_LOCO» ");
        v.ct = 4; Until("start:mission_auto_help", 3f);
        v.ct = 12; v.door_progress = 0.1f; Run(2.5f);
        v.ct = 13; Until("choice", 3f);
    }

    [Fact]
    public void Mission26_answered_yes_measures_at_speed_after_target_19()
    {
        Mission26UpToTheChoice();
        // The target list is split before its first part is chosen, and both come before the
        // stretches are placed.
        Assert.Equal(new[] { "split:29", "list1", "rough:0:7:0:400:False:3", "rough:1:7:1:200:False:3" }, v.log.Take(4));
        v.target_array = 2; Run(2.5f);
        Assert.Equal(3, v.log.Count(x => x == "start:mission_auto_help"));
        v.speed = 12f; Absent("message_turnonextended", 5f);
        // Target 19 is reached but the train is not running forward, so the measuring hints still
        // wait.
        v.ct = 19; v.forward = false; Absent("message_turnonextended", 5f);
        v.forward = true; OpenPanelFor("message_activate_measure");
        // 12 is too slow for the speed message; 30 brings it.
        Absent("message_measure_speed", 6f);
        v.speed = 30f; Until("message_measure_speed");

        // a quick restart keeps the lists made first and goes back to the first one
        v.log.Clear();
        Play(LateMissionScripts.Mission26(v));
        Run(0.05f);
        // first_play is now false, so the list is not split a second time and choosing list 1
        // comes first.
        Assert.Equal("list1", v.log[0]);
    }

    [Fact]
    public void Mission26_answered_no_ends_after_restarting_the_generic_help()
    {
        Mission26UpToTheChoice();
        v.target_array = 1; Run(2.5f);
        int n = v.log.Count;
        Assert.Equal("start:mission_auto_help", v.log[^1]);
        // Sets target, speed and panel as the measuring branch would want them, so a script still
        // running after a no would write something.
        v.ct = 19; v.speed = 40f; v.panel_open = true;
        Run(30f);
        Assert.Equal(n, v.log.Count);
    }

    [Fact]
    public void Missions_19_27_and_28_hand_over_to_the_generic_help()
    {
        Play(LateMissionScripts.Mission19());
        Assert.InRange(Until("start:mission_auto_help"), 0.19f, 0.25f);
        // Clears the times together with the log, because the time returned by Until is used again
        // below. The frame list is not read in this test.
        v.log.Clear(); v.at.Clear();
        Play(LateMissionScripts.Mission27(v));
        Until("start:mission_auto_help");
        Assert.True(v.map_showed);
        Assert.Equal(1.5f, v.last_wagons_dist);
        v.log.Clear(); v.at.Clear();
        Play(LateMissionScripts.Mission28());
        float m = Until("message_gototargetstation");
        // The station message gets about five seconds before the generic help starts.
        Assert.InRange(Until("start:mission_auto_help") - m, 5.05f, 5.2f);
    }
}
