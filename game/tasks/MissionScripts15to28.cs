/*
 * Builds the step lists of missions 15 to 28, which coach the player and also stage the mission:
 * fuel, snow, track damage, rough track, broken wheels and a breakdown. For picks the builder;
 * many builders go through Needs, which runs the body when the scene has the required objects and
 * otherwise shows a warning. State is read from the ILateMissionView when a step runs. Several
 * scripts stop the named helper mission_auto_help while they give their own hints and start it
 * again afterwards. Missions 23 and 24 are linked by a saved number.
 */
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// What the coaching of missions 15 to 28 reads of the game and the staging it does: fuel and time limits,
/// the turntable, snowdrifts, track damage, rough track, broken wheels, breakdowns and the split target list.
/// </summary>
public interface ILateMissionView : IHelpHost
{
    /// <summary>The scene has this object or system ("turntable", "hump", "sort_type_control", "snowdrifts",
    /// "track_damage", "track_roughness", "minimap", "dialog", or a scene object's name).</summary>
    bool Has(string what);
    /// <summary>The level's objects are built (the objects a script looks for are there from then on).</summary>
    bool scene_ready { get; }
    /// <summary>A ready text on the banner (made of dictionary texts).</summary>
    void HelpText(string text, float seconds);
    /// <summary>The dictionary text of a key.</summary>
    string Tx(string key);

    /// <summary>
    /// Settable because mission 17 moves the target on by itself after the breakdown; the other
    /// scripts just read it.
    /// </summary>
    int ct { get; set; }
    float arrow { get; }
    float speed { get; }
    bool turned { get; }
    bool coupled { get; }
    /// <summary>
    /// Guards staging that must not be repeated, such as filling the fuel or splitting the target
    /// list. The script clears it in the same step that does the work.
    /// </summary>
    bool first_play { get; set; }
    int difficulty { get; }
    int wagon_count { get; }
    int disconnect_index { get; }
    Vector3 head_pos { get; }
    int cur_point { get; }
    /// <summary>The train runs forward (increment 1).</summary>
    bool forward { get; }
    /// <summary>The extra-tools panel is open.</summary>
    bool panel_open { get; }
    /// <summary>The banner is showing a message.</summary>
    bool banner_busy { get; }
    /// <summary>The current target's wagons stand on its stretch.</summary>
    bool target_wagons_on_stretch { get; }

    /// <summary>Sets the fuel (and its start value) of the player's train (null) or of the drivable train on a scene object.</summary>
    void SetFuel(string objectName, float fuel);

    // mission 15: the turntable
    Vector3 TurntableTargetPoint(int entry, out Vector3 lookAt);
    void ShowTurntableStopMarks(bool show);
    bool stopped_on_turntable { get; }
    /// <summary>
    /// Mission 15 is done turning at 15; at 1 it asks for one more turn.
    /// </summary>
    int turntable_connection { get; }
    /// <summary>
    /// Missions 15 and 24 keep the two ends they showed the arrow with and pass them again to hide
    /// it.
    /// </summary>
    void ShowDirectionArrow(Vector3 from, Vector3 to, bool show);

    // mission 16: time limit, all-power, the reversed targets
    float missionTimelimit { get; set; }
    void ShowTimeLimit(string name, string limit);
    bool all_power { get; }
    bool TargetStartCloserToStationStart(int index);
    string TargetString(int index);
    void ReverseTargets(int start, int end);
    /// <summary>
    /// Mission 16 calls this for entries 9, 10 and 11 after reversing them, one entry a frame.
    /// </summary>
    void ResolveTarget(int index, bool reversed);

    // mission 17: the breakdown
    void BreakDown();
    bool minimap_follows { get; }
    /// <summary>
    /// A toggle, not a setter, so read minimap_follows first; calling it blindly could switch
    /// following on.
    /// </summary>
    void ToggleMinimapFollow();
    void PrepareTrainSwitchTarget();

    // mission 18: snow
    void GenerateSnowdrifts(int startPoint, int increment, float between, int count, int offset);
    /// <summary>
    /// Mission 18 waits for this to clear before it asks for the second set of drifts, so the two
    /// generations do not overlap.
    /// </summary>
    bool snowdrifts_running { get; }
    float snowplow { get; }

    // mission 20
    float Random01();
    void BreakWheelsOnBrake(float distToTarget);

    // mission 21: track damage
    void GenerateTrackDamage(int point, float inbetween);
    bool damage_near_repair_wagon { get; }

    // mission 22: hump sorting with broken wheels
    bool auto_repair_disabled { set; }
    float decouple_speed_limit { set; }
    void BreakIdleWagonWheels(string objectName, int wagon);
    Vector3 hump_pos { get; }
    GameObject sort_control { get; }
    bool sort_control_on_screen { get; }
    /// <summary>
    /// 0 until the player has chosen a sorting type; mission 22 waits for another value.
    /// </summary>
    int sort_type { get; }
    bool first_wagon_broken { get; }
    /// <summary>
    /// Counted one below the path number shown to the player: mission 22 displays 16 and waits for
    /// 15.
    /// </summary>
    int first_wagon_sort_type { get; }

    // missions 23, 24, 26: rough track
    void SetRoughness(int stretch, int cluster, int clusterPoint, int offset, bool found, int levels);
    bool cruise_on { get; }
    bool measuring_on { get; }
    /// <summary>The stretch found by the measuring wagon, −1 for none.</summary>
    int FoundRoughness();
    void SaveInt(string name, int value);
    /// <summary>
    /// Mission 24 reads the number that mission 23 stored with SaveInt. What it does with a number
    /// it does not know is settled in Mission24Place.
    /// </summary>
    int LoadInt(string name);
    void RoughnessArrowEnds(int stretch, out Vector3 from, out Vector3 to);
    float RoughnessDistance(int stretch);
    bool NearRoughness(int stretch);
    bool grinder_on { get; }
    /// <summary>
    /// Falls as the player grinds; 0 means the stretch is finished and ends the wait in mission 24.
    /// </summary>
    int GrindingPassesRequired(int stretch);

    // mission 25: free uncoupling and forming
    void DrawTargetLine(int startPoint, int increment, int breakPoint, Vector3 startPosition, int[] switches);
    bool free_disconnect_allowed { get; }
    bool minimap_second_button_shown { get; }

    // mission 26: two target lists
    void SplitTargets(int firstOfList1);
    /// <summary>
    /// Called on each run of mission 26, after the split that happens on the first play.
    /// </summary>
    void UseTargetList1();
    float door_progress { get; }
    void OpenTargetChoice();
    /// <summary>The list chosen in the dialog: −1 not yet, 1 "no", 2 "yes".</summary>
    int target_array { get; }

    // mission 27
    bool use_map_showed { set; }
    float dist_to_show_last_wagons { set; }
}

/// <summary>The coaching and staging of missions 15 to 28, each an ordered list of help steps over a mission view.</summary>
public static class LateMissionScripts
{
    /// <summary>The banner a script ends with when its level lacks an object or system it waits for.</summary>
    public const string MissingKey = "message_mission_object_missing";
    /// <summary>
    /// Written by mission 23 and read by mission 24, so both must go through this constant.
    /// Changing its text cuts off numbers that are already saved.
    /// </summary>
    public const string RoughnessNumberPref = "Mission_23_Roughness_Number";

    /// <summary>
    /// Returns null for a number outside 15 to 28, so the caller has to be ready for a mission
    /// without a script.
    /// </summary>
    public static HelpScript For(int mission, ILateMissionView v) => mission switch
    {
        15 => Mission15(v), 16 => Mission16(v), 17 => Mission17(v), 18 => Mission18(v), 19 => Mission19(), 20 => Mission20(v),
        21 => Mission21(v), 22 => Mission22(v), 23 => Mission23(v), 24 => Mission24(v), 25 => Mission25(v), 26 => Mission26(v),
        27 => Mission27(v), 28 => Mission28(),
        _ => null,
    };

    /// <summary>
    /// The body when the scene has everything named, else a warning banner and the end of the script;
    /// looked at once the scene's objects are built and started (the turntable reads its tracks then).
    /// </summary>
    static HelpScript Needs(ILateMissionView v, string[] what, Action<HelpScript> body)
    {
        // The check is made once, a frame after scene_ready, and needs every name in the list. In
        // mission 16, for example, one missing locomotive out of two is enough to show the 6
        // second warning in place of the body.
        var s = new HelpScript();
        return s.Wait(() => v.scene_ready, HelpPoll.Frame).Frame().If(() => what.All(v.Has), body, e => e.Warning(MissingKey, 6f));
    }

    /// <summary>
    /// Passes straight through for a train that is not turned; otherwise it holds the script until
    /// the player has reversed.
    /// </summary>
    static HelpScript TurnBack(this HelpScript s, ILateMissionView v) =>
        s.If(() => v.turned, t => t.Message("message_reversetrain", 4f).Highlight("reverse").Wait(() => !v.turned));

    /// <summary>Opens the extra-tools panel, then the tool's hint.</summary>
    static HelpScript Panel(this HelpScript s, ILateMissionView v, float pause, string message, float seconds, string highlight) =>
        s.Message("message_turnonextended", 4f).Highlight("settings").Pause(pause)
         .Wait(() => v.panel_open).Message(message, seconds).If(() => highlight != null, t => t.Highlight(highlight));

    /// <summary>
    /// Frame hands over this method itself rather than a started enumerator, so a fresh one can be
    /// made whenever the step runs; a used iterator cannot be rewound.
    /// </summary>
    static System.Collections.IEnumerator OneFrame() { yield return null; }
    /// <summary>Waits one frame.</summary>
    static HelpScript Frame(this HelpScript s) => s.Routine(OneFrame);

    /// <summary>
    /// Squared, so the limits are squares: 36 is 6 units, 3600 is 60 and 20000 about 141.
    /// </summary>
    static float Sq(Vector3 a, Vector3 b) => (a - b).sqrMagnitude;

    /// <summary>A limit in seconds as minutes and seconds ("28:00").</summary>
    public static string LimitText(float limit) => $"{(int)Math.Floor(limit / 60f):00}:{(int)Math.Floor(limit % 60f):00}";

    /// <summary>The time limit of mission 16 by difficulty.</summary>
    public static float Mission16Limit(int difficulty) => difficulty == 0 ? 1680f : difficulty == 1 ? 1560f : 1380f;

    /// <summary>
    /// The player stops on the turntable, turns it to connection 15, drives off to the wagons and
    /// couples them; after that mission_auto_help takes over.
    /// </summary>
    public static HelpScript Mission15(ILateMissionView v)
    {
        // Set by a step once the turntable can be asked, then used twice: to show the direction
        // arrow and, with the same ends, to hide it.
        Vector3 pos = default, lookAt = default;
        // Fuel is set on the first play alone. The stop marks go away as soon as the train stands
        // on the table, and the arrow replaces them. The first rotation wait accepts connection 1
        // as well as 15; from 1 the player is told to turn once more, and the second wait holds
        // until 15.
        return Needs(v, new[] { "turntable" }, s => s
            .If(() => v.first_play, t => t.Act(() => { v.first_play = false; v.SetFuel(null, 900f); }))
            .Start("horn_help").Pause(1f)
            .Act(() => pos = v.TurntableTargetPoint(15, out lookAt))
            .Message("message_stopatplatform", 5f).Frame()
            .Act(() => v.ShowTurntableStopMarks(true))
            .Wait(() => v.stopped_on_turntable).Act(() => v.ShowTurntableStopMarks(false)).Frame()
            .Act(() => v.ShowDirectionArrow(pos, lookAt, true))
            .Message("message_rotateplatform", 5f).Highlight("switch_rotation_switch")
            .Wait(() => v.turntable_connection == 15 || v.turntable_connection == 1)
            .Act(() => v.HelpText(v.Tx("message_rotateplatform") + " " + v.Tx("message_onemore"), 5f)).Highlight("switch_rotation_switch")
            .Wait(() => v.turntable_connection == 15).Message("message_gototargetwagons", 4f).Pause(1f)
            .Act(() => v.ShowDirectionArrow(pos, lookAt, false))
            .Wait(() => v.arrow <= 0.1f).Message("message_connecttargetwagons", 4f)
            .Wait(() => v.coupled).TurnBack(v)
            .Start("mission_auto_help"));
    }

    /// <summary>
    /// Compared as a whole string with TargetString, so it has to match the entry's text exactly or
    /// mission 16 leaves its targets in their present order.
    /// </summary>
    public const string Mission16Last = "Last|43|57";

    /// <summary>
    /// Runs two locomotives against a time limit and, late in the mission, may reverse the last
    /// targets to suit the direction of travel.
    /// </summary>
    public static HelpScript Mission16(ILateMissionView v)
    {
        // The same names serve as the scene requirement and as the trains that get fuel, so the
        // fuel step runs with both present.
        string[] units = { "M_2te121_v2 (0)", "M_2te121_v2 (1)" };
        // Answer for target 4, kept for the steps after it. It chooses the entry to test, 9 when
        // true and 11 when false, and is passed on when the entries are resolved.
        bool b = false;
        // mission_auto_help is stopped once ct passes 7 and started again after targets 9 to 11
        // are settled, so it is not running while they change. If the tested entry is not the
        // expected last one, the reversal is skipped and the helper simply starts again.
        return Needs(v, units, s => s
            .Pause(0.1f)
            .If(() => v.first_play, t => t.Act(() =>
            {
                v.first_play = false;
                foreach (var u in units) v.SetFuel(u, 1400f);
                // Set on the first play alone; a later run shows the limit the view already holds.
                // Easy gives 1680 seconds, shown as 28:00, medium 1560 (26:00) and hard 1380
                // (23:00).
                v.missionTimelimit = Mission16Limit(v.difficulty);
            }))
            .Act(() => v.ShowTimeLimit(v.Tx("limit"), LimitText(v.missionTimelimit))).Pause(0.5f)
            .Start("mission_auto_help").Start("Check_Mission_Time_Limit_Pereodicaly").Pause(1f)
            .Start("horn_help").Wait(() => v.ct >= 6, HelpPoll.Second)
            .Wait(() => v.ct > 7, HelpPoll.Frame).Stop("mission_auto_help").Frame()
            .Panel(v, 3.1f, "message_activateallpower", 4f, "allpower")
            .Wait(() => v.all_power).Pause(1f)
            .Act(() => b = v.TargetStartCloserToStationStart(4))
            .If(() => v.TargetString(b ? 9 : 11) == Mission16Last, t => t
                .Act(() => v.ReverseTargets(9, 11))
                .Act(() => v.ResolveTarget(9, b)).Frame()
                .Act(() => v.ResolveTarget(10, b)).Frame()
                .Act(() => v.ResolveTarget(11, b)))
            .Start("mission_auto_help"));
    }

    /// <summary>
    /// The two places where the locomotive may fail. Whichever is nearer to the head counts, and
    /// the failure comes within 60 units of it.
    /// </summary>
    public static readonly Vector3 Mission17Breakdown1 = new(-7260f, 0f, -1669f), Mission17Breakdown2 = new(-5519f, 0f, -2111f);

    /// <summary>
    /// Lets the player drive normally until ct reaches 10, then breaks the train down at one of two
    /// places and sends the player on to another train.
    /// </summary>
    public static HelpScript Mission17(ILateMissionView v)
    {
        string[] units = { "M_tep70_v1 (0)", "M_tep70_v1 (1)" };
        // Carries the last measurement from one poll to the next. If a poll measures 4000, the
        // next finds 4000 too far and measures 3000, and the one after that passes. The breakdown
        // therefore comes one poll after the train has entered the 60 unit circle.
        float dist = float.MaxValue;
        float Dist() => Math.Min(Sq(v.head_pos, Mission17Breakdown1), Sq(v.head_pos, Mission17Breakdown2));
        // After the breakdown the script waits for the train to come to rest before it raises ct,
        // so the next target does not appear while it still rolls. Minimap following is toggled
        // just when it is on, which leaves it off either way. The switch target is prepared 2
        // seconds after mission_auto_help restarts.
        return Needs(v, units, s => s
            .Pause(0.1f)
            .If(() => v.first_play, t => t.Act(() => { v.first_play = false; foreach (var u in units) v.SetFuel(u, 1000f); }))
            .Start("horn_help").Start("mission_auto_help")
            .Wait(() => v.ct >= 10, HelpPoll.FiveSeconds)
            // the distance is measured before the wait and tested after it
            .Act(() => dist = Dist())
            .Wait(() => { if (dist <= 3600f) return true; dist = Dist(); return false; })
            .Stop("mission_auto_help").Act(v.BreakDown)
            .Wait(() => v.speed <= 0.01f)
            .Act(() => { v.ct += 1; if (v.minimap_follows) v.ToggleMinimapFollow(); })
            .Start("mission_auto_help").Pause(2f)
            .Act(v.PrepareTrainSwitchTarget));
    }

    /// <summary>
    /// Both sets of drifts are laid in turn before the first target is reached. The two snow runs
    /// share a pattern: a Panel step asks for the extra-tools panel, waits until it is open and
    /// then points to the plough, and later the wagon is left on its stretch once the train has
    /// nearly stopped. After the first run the siding hint waits for the plough value to drop to
    /// 0.01.
    /// </summary>
    public static HelpScript Mission18(ILateMissionView v) => Needs(v, new[] { "snowdrifts" }, s => s
        .Pause(0.1f)
        .Message("message_connecttargetwagon_1", 5f).Act(() => v.GenerateSnowdrifts(6168, -1, 0.14f, 100, 0)).Frame()
        .Wait(() => !v.snowdrifts_running).Act(() => v.GenerateSnowdrifts(5351, 1, 0.1f, 100, 0))
        .Wait(() => v.ct >= 1).Message("message_gotosnow", 5f).Pause(0.1f)
        .Message("message_usemap", 5f).Pause(2f)
        .Wait(() => v.arrow <= 1.5f).Panel(v, 4.1f, "message_activatesnoplow", 4f, "snowplow")
        .Wait(() => v.ct >= 2).Panel(v, 4.1f, "message_deactivatesnoplow", 4f, "snowplow")
        .Wait(() => v.snowplow <= 0.01f).Message("message_gototargetsiding", 5f).Pause(2f)
        .Wait(() => v.arrow <= 0.3f).Message("message_stop_wagon", 5f)
        .Wait(() => v.target_wagons_on_stretch && v.speed <= 0.1f).Message("message_disconnectwagon", 5f)
        .Wait(() => v.ct >= 3).Message("message_movelocomotive", 5f)
        .Wait(() => v.ct >= 4).Message("message_connecttargetwagon_1", 5f)
        .Wait(() => v.ct > 4).Panel(v, 4.1f, "message_activatesnoplow", 4f, "snowplow").Pause(2f)
        .Message("message_gotosnownext", 5f).Pause(2f)
        .Wait(() => v.arrow <= 0.7f).Wait(() => v.ct >= 6).Message("message_deactivatesnoplow", 4f).Pause(0.1f)
        .Message("message_gototargetsiding", 5f).Pause(2f)
        .Wait(() => v.arrow <= 0.3f).Message("message_stop_wagon", 5f)
        .Wait(() => v.target_wagons_on_stretch && v.speed <= 0.1f).Message("message_disconnectwagon", 5f));

    public static HelpScript Mission19() => new HelpScript().Pause(0.1f).Pause(0.1f).Start("mission_auto_help");

    /// <summary>
    /// Draws once per run: above 0.5 the script goes on to stage a wheel failure, at 0.5 or below
    /// it ends after starting mission_auto_help. The failure is armed at least 5.1 seconds after ct
    /// passes 2, and ct is looked at every five seconds.
    /// </summary>
    public static HelpScript Mission20(ILateMissionView v) => new HelpScript()
        .Pause(0.1f).Pause(0.1f).Start("mission_auto_help")
        .If(() => v.Random01() > 0.5f, s => s
            .Wait(() => v.ct > 2, HelpPoll.FiveSeconds).Pause(5.1f)
            .Act(() => v.BreakWheelsOnBrake(1f)).Frame());

    /// <summary>
    /// Network point handed to GenerateTrackDamage as the place of the damage.
    /// </summary>
    public const int Mission21DamagePoint = 1796;

    /// <summary>
    /// The damage is made before the first hint sends the player there. Stopping is not enough: the
    /// next wait holds until the damage is near the repair wagon, so a train that halted too early
    /// can creep forward and the script goes on from there.
    /// </summary>
    public static HelpScript Mission21(ILateMissionView v) => Needs(v, new[] { "track_damage" }, s => s
        .Act(() => v.GenerateTrackDamage(Mission21DamagePoint, 0.5f)).Pause(0.1f)
        .Message("message_gotrackrepair", 5f).Pause(7f)
        .Message("message_usemap", 5f)
        .Wait(() => v.arrow <= 0.3f).Message("message_stopnearsign", 5f)
        .Wait(() => v.speed <= 0.1f)
        .Wait(() => v.damage_near_repair_wagon, HelpPoll.Second)
        .Panel(v, 4.1f, "message_starttrackrepair", 5f, "repair_track")
        .Wait(() => v.ct > 0).Message("message_gototargetsiding", 5f).Pause(5.1f)
        .Wait(() => v.arrow <= 0.5f).Message("message_movelocomotive", 5f));

    /// <summary>The idle trains of mission 22 and the wagons whose wheels break.</summary>
    public static readonly (string train, int[] wagons)[] Mission22Broken =
    {
        ("FreeTrain_v7_hopper (0)", new[] { 1, 3, 4 }), ("FreeTrain_v3_hopper (0)", new[] { 2 }),
        ("FreeTrain_v10_cisterni (0)", new[] { 2, 7 }), ("FreeTrain_v4_kritii (0)", new[] { 2 }),
    };

    /// <summary>
    /// Breaks wheels on chosen idle wagons, lets mission_auto_help lead the collecting until ct
    /// passes 7, then coaches the hump sorting one wagon at a time.
    /// </summary>
    public static HelpScript Mission22(ILateMissionView v)
    {
        // Count at the last uncoupling. The loop waits for the real count to differ and then
        // stores it again: from 8 a drop to 7 ends the round, and 7 is the next base.
        int wagons = 0;
        // firstControl limits the switch highlight to the first broken wagon. uncoupled is a
        // latch: once the last wagon has gone it stays set, so coupling up again later does not
        // restart the rounds.
        bool firstControl = true, uncoupled = false;
        bool AtHump() => Sq(v.head_pos, v.hump_pos) <= 36f && v.speed <= 0.01f;
        // The train names come from the table, so a train added there is required in the scene as
        // well; at present that makes six names.
        var need = new[] { "hump", "sort_type_control" }.Concat(Mission22Broken.Select(b => b.train)).ToArray();
        // Automatic repair is disabled before the wheels are broken, and that order should stay. A
        // round with a broken first wagon also waits for the sorting type to be 15 before it asks
        // for uncoupling. The disconnect hint waits for a free banner so it does not cut off the
        // path number. When the train is fully uncoupled, the closing Wait(() => false) holds the
        // script for good; without it Forever would show the ending again and again.
        return Needs(v, need, s => s
            .Act(() => { v.auto_repair_disabled = true; v.decouple_speed_limit = 14f; }).Start("horn_help").Pause(0.1f)
            .Act(() => { foreach (var (t, ws) in Mission22Broken) foreach (int w in ws) v.BreakIdleWagonWheels(t, w); }).Pause(0.1f)
            .Start("mission_auto_help").Wait(() => v.ct > 7, HelpPoll.TwoSeconds).Stop("mission_auto_help").Frame()
            .Message("message_gotosorting", 5f).Frame()
            .Wait(() => Sq(v.head_pos, v.hump_pos) <= 20000f).Message("message_stopneararrow", 5f)
            .Wait(AtHump).TurnBack(v).Message("message_touchsort", 8f)
            .Wait(() => v.sort_control_on_screen).HighlightObject(() => v.sort_control)
            .Wait(() => v.sort_type != 0).Message("message_touchfirstwagon", 4f).Pause(4.1f)
            .Wait(() => v.disconnect_index < 2).Act(() => { firstControl = true; uncoupled = false; wagons = v.wagon_count; })
            .Forever(l => l
                .If(() => uncoupled || !v.coupled, done => done.Act(() => uncoupled = true), more => more
                    .If(() => v.first_wagon_broken, b => b
                        .If(() => firstControl, f => f.Highlight("switch_rotation_switch").Act(() => firstControl = false))
                        .Act(() => v.HelpText(v.Tx("message_pathnumber").Replace("#", "16"), 5f))
                        .Wait(() => v.first_wagon_sort_type == 15))
                    .Wait(() => !v.banner_busy).Message("message_disconnectwagon", 3f)
                    .Wait(() => v.wagon_count != wagons).Act(() => wagons = v.wagon_count)
                    .If(() => v.coupled, c => c.Message("message_stopneararrow", 5f).Wait(AtHump)))
                .If(() => uncoupled, e => e.Pause(5.1f).Message("message_waitsortend", 5f).Wait(() => false))));
    }

    /// <summary>
    /// Sets out four candidate stretches, guides the player through cruise control and the
    /// measuring wagon, and saves the number of the stretch that was found for mission 24.
    /// </summary>
    public static HelpScript Mission23(ILateMissionView v)
    {
        // What is left of the 5.1 seconds given to the previous banner. While the player reverses,
        // each failed poll takes off 0.1, so after 20 of them 3.1 seconds remain to be waited;
        // when nothing is left the pause is skipped. The amount is tied to that wait's poll
        // interval, so change them together.
        float waitTime = 0f;
        return Needs(v, new[] { "track_roughness" }, s => s
            .Act(() =>
            {
                // Cluster, point and offset of stretches 0 to 3 must agree with Mission24Place,
                // which looks up the same places by number. Changing one side alone would make
                // mission 24 grind somewhere else.
                v.SetRoughness(0, 14, 0, 400, false, 3); v.SetRoughness(1, 14, 1, 200, false, 3);
                v.SetRoughness(2, 2, 0, 300, false, 3); v.SetRoughness(3, 2, 1, 300, false, 3);
            }).Pause(0.1f)
            .Message("message_connecttargetwagon_1", 5f)
            .Wait(() => v.ct > 0).Act(() => waitTime = 5.1f)
            .If(() => v.turned,
                t => t.Message("message_reversetrain", 4f).Highlight("reverse")
                      .Wait(() => { if (!v.turned) return true; waitTime -= 0.1f; return false; })
                      .If(() => waitTime > 0f, p => p.Routine(() => PauseFor(waitTime))),
                t => t.Pause(5.1f))
            .Panel(v, 5f, "message_activate_cruise", 5f, "cruise").Pause(6f)
            .Wait(() => v.cruise_on).Panel(v, 5f, "message_activate_measure", 5f, "measure")
            .Wait(() => v.measuring_on, HelpPoll.Second).Message("message_gototargetsiding", 5f).Pause(15f)
            .Wait(() => v.speed >= 20f).Message("message_measure_speed", 6f)
            .Wait(() => v.FoundRoughness() >= 0, HelpPoll.FiveSeconds)
            .Act(() => v.SaveInt(RoughnessNumberPref, v.FoundRoughness())));
    }

    /// <summary>
    /// Takes its delay as an argument, and the lambda that calls it reads waitTime when the step
    /// runs, after the countdown has finished.
    /// </summary>
    static System.Collections.IEnumerator PauseFor(float seconds) { yield return new WaitForSeconds(seconds); }

    /// <summary>Where mission 24 places the stretch mission 23 found (cluster, cluster point, offset).</summary>
    public static (int cluster, int point, int offset) Mission24Place(int n) => n switch
    {
        1 => (14, 1, 200), 2 => (2, 0, 300), 3 => (2, 1, 300), _ => (14, 0, 400),
    };

    /// <summary>
    /// Places the stretch found in mission 23, leads the player to it and has it ground until no
    /// passes are left.
    /// </summary>
    public static HelpScript Mission24(ILateMissionView v)
    {
        // Ends of the direction arrow, kept from showing it until it is hidden once the train
        // stands at the stretch.
        Vector3 from = default, to = default;
        int passes = 0;
        return Needs(v, new[] { "track_roughness" }, s => s
            .Act(() =>
            {
                // A saved number other than 1, 2 or 3, which includes 0, leads to the default
                // place (14, 0, 400).
                var (c, p, o) = Mission24Place(v.LoadInt(RoughnessNumberPref));
                // Whatever its saved number, the stretch is placed here as 0, which is why the
                // later steps ask about stretch 0. The last argument rises with difficulty: 1 on
                // easy, 2 on medium, 3 on hard.
                v.SetRoughness(0, c, p, o, true, v.difficulty + 1);
            })
            .If(() => v.difficulty > 0, h => h.Start("horn_help")).Pause(0.1f)
            .Panel(v, 5f, "message_activate_cruise", 5f, "cruise").Pause(5.1f)
            .Message("message_gotrackrepair", 4f).Pause(10f)
            .Message("message_usemap", 5f)
            .Act(() => { v.RoughnessArrowEnds(0, out from, out to); v.ShowDirectionArrow(from, to, true); })
            .Wait(() => v.RoughnessDistance(0) <= 250f).Message("message_stopnearline", 5f)
            .Wait(() => v.NearRoughness(0) && v.speed <= 0.01f).Act(() => v.ShowDirectionArrow(from, to, false))
            .Panel(v, 4.1f, "message_activate_grinding", 5f, "repair_track").Pause(4.1f)
            .Wait(() => v.grinder_on).Message("message_goahead_byline", 5f).Act(() => passes = v.GrindingPassesRequired(0))
            .Wait(() =>
            {
                // Tests the count from the poll before, so the wait ends one poll after the last
                // pass, or at once if no passes were needed to begin with.
                if (passes == 0) return true;
                int now = v.GrindingPassesRequired(0);
                // The repeat hint appears when the count changes to something other than 0. Going
                // from 2 to 1 shows it; going from 1 to 0 does not, as the work is done.
                if (now != passes) { passes = now; if (now != 0) v.HelpMessage("message_repeat", 5f, false); }
                return false;
            })
            .Panel(v, 4.1f, "message_deactivate_grinding", 5f, "repair_track").Pause(6f)
            .Message("message_gototargetsiding", 5f));
    }

    public const int Mission25BreakPoint = 10142;
    public static readonly int[] Mission25Switches = { 6611, 3698, 6807 };

    /// <summary>
    /// The line is drawn from where the train stands at that moment, once ct has left 0.
    /// mission_auto_help pauses while the player is taught free uncoupling; that hint is skipped
    /// when it is already allowed. The button text is upper-cased with the invariant culture, so it
    /// does not depend on the system language.
    /// </summary>
    public static HelpScript Mission25(ILateMissionView v) => Needs(v, new[] { "minimap" }, s => s
        .Pause(0.1f).Pause(0.1f)
        .Start("mission_auto_help").Wait(() => v.ct != 0, HelpPoll.TwoSeconds).Pause(2f)
        .Act(() => v.DrawTargetLine(v.cur_point, 1, Mission25BreakPoint, v.head_pos, Mission25Switches)).Pause(5.1f)
        .Stop("mission_auto_help")
        .Wait(() => v.target_wagons_on_stretch && v.speed <= 0.2f, HelpPoll.TwoSeconds)
        .If(() => !v.free_disconnect_allowed, t => t.Message("message_disconnectfree", 7f).Highlight("disconnect"))
        .Wait(() => v.free_disconnect_allowed, HelpPoll.TwoSeconds).Start("mission_auto_help")
        .Wait(() => v.ct >= 12, HelpPoll.TwoSeconds).Message("message_touchthetrainlong", 5f)
        .Wait(() => v.minimap_second_button_shown, HelpPoll.RealTenth)
        .Act(() => v.HelpText(v.Tx("message_pressbutton") + " «" + v.Tx("form_train").ToUpperInvariant() + "» ", 4f)));

    /// <summary>The first entry of mission 26's first target list; the entries before it make the second.</summary>
    public const int Mission26SplitAt = 29;

    /// <summary>
    /// The split is made once, on the first play, while list 1 is selected on every run; ct counts
    /// within the list in use. After ct reaches 13 the dialog opens and the script waits for
    /// target_array to leave -1. The answer 1 ends the coaching there, the other one adds the
    /// measuring run, which begins at ct 19 when the train moves forward at 10 or faster.
    /// </summary>
    public static HelpScript Mission26(ILateMissionView v) => Needs(v, new[] { "track_roughness", "minimap", "dialog" }, s => s
        .If(() => v.first_play, t => t.Act(() => { v.first_play = false; v.SplitTargets(Mission26SplitAt); }))
        .Act(v.UseTargetList1)
        .Act(() => { v.SetRoughness(0, 7, 0, 400, false, 3); v.SetRoughness(1, 7, 1, 200, false, 3); }).Pause(0.1f).Pause(0.1f)
        .Start("mission_auto_help").Wait(() => v.ct >= 3, HelpPoll.TwoSeconds).Stop("mission_auto_help")
        .Message("message_touchthetrainlong", 5f)
        .Wait(() => v.minimap_second_button_shown, HelpPoll.RealTenth)
        .Act(() => v.HelpText(v.Tx("message_pressbutton") + " «" + v.Tx("form_loco").ToUpperInvariant() + "» ", 4f))
        .Wait(() => v.ct >= 4, HelpPoll.TwoSeconds).Start("mission_auto_help")
        .Wait(() => v.ct == 12 && v.door_progress >= 0.1f, HelpPoll.TwoSeconds).Stop("mission_auto_help")
        .Wait(() => v.ct >= 13, HelpPoll.TwoSeconds).Act(v.OpenTargetChoice)
        .Wait(() => v.target_array != -1, HelpPoll.TwoSeconds).Start("mission_auto_help")
        .If(() => v.target_array != 1, yes => yes
            .Wait(() => v.ct >= 19, HelpPoll.TwoSeconds)
            .Wait(() => v.speed >= 10f && v.forward, HelpPoll.TwoSeconds)
            .Panel(v, 5.1f, "message_activate_measure", 5f, "measure").Pause(5.1f)
            .Wait(() => v.speed >= 30f).Message("message_measure_speed", 6f)));

    /// <summary>
    /// Both values are set before mission_auto_help starts, so the helper finds them in place from
    /// its first step.
    /// </summary>
    public static HelpScript Mission27(ILateMissionView v) => new HelpScript()
        .Pause(0.1f).Pause(0.1f)
        .Act(() => { v.use_map_showed = true; v.dist_to_show_last_wagons = 1.5f; })
        .Start("mission_auto_help");

    /// <summary>
    /// The 5.1 second pause lets the 5 second banner finish before mission_auto_help can show its
    /// own.
    /// </summary>
    public static HelpScript Mission28() => new HelpScript()
        .Pause(0.1f).Pause(0.1f).Message("message_gototargetstation", 5f).Pause(5.1f).Start("mission_auto_help");
}
