/*
 * Builds the coaching of missions 1 to 14 as HelpScript step lists. For picks a mission's builder,
 * which chains banners, highlights, pauses and waits and returns the list for its caller to run.
 * Conditions and actions are lambdas over the IMissionView, so game state is read when a step
 * runs, not while the list is built. Progress hangs mainly on ct, the target index: a wait such as
 * ct >= 2 passes at once when the player is already further on. Locals captured by a builder's
 * lambdas carry state from one step to a later one.
 */
using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>What the mission scripts read of the game and the few things they do to it beyond talking.</summary>
public interface IMissionView : IHelpHost
{
    /// <summary>The index of the current target.</summary>
    int ct { get; }
    /// <summary>The target arrow's distance to the current target (world units / 1000).</summary>
    float arrow { get; }
    /// <summary>
    /// Missions 1 and 3 wait for exactly 0 here, so a standing train has to report a true zero;
    /// missions 12 and 14 accept small values up to 0.1 or 0.01.
    /// </summary>
    float speed { get; }
    /// <summary>
    /// Tested in both directions: TurnBack waits for it to clear, while mission 3 first waits for
    /// it to be set because the train has to back up to the wagons.
    /// </summary>
    bool turned { get; }
    bool coupled { get; }
    bool can_couple { get; }
    /// <summary>On a station track of the current target's station and path.</summary>
    bool at_right_station { get; }
    /// <summary>The game clock runs (the frame time is not 0).</summary>
    bool clock_runs { get; }
    /// <summary>
    /// The script that does one-time work (the greeting of mission 1, the slowed trains of missions
    /// 4 and 6) clears this itself, so a second run of the script skips that work.
    /// </summary>
    bool first_play { get; set; }
    /// <summary>0 easy, 1 medium, 2 hard.</summary>
    int difficulty { get; }
    int station_cur { get; }
    int path_cur { get; }
    int target_station { get; }
    int target_path { get; }
    /// <summary>The train's mean position, its head and its other end.</summary>
    Vector3 average_pos { get; }
    Vector3 head_pos { get; }
    /// <summary>
    /// Mission 14 compares this with the hump position to notice that the train has stopped there
    /// with its other end.
    /// </summary>
    Vector3 tail_pos { get; }
    /// <summary>The network point under the head.</summary>
    int cur_point { get; }
    /// <summary>
    /// Mission 14 takes a copy before the hump and recognises uncoupling by the count moving away
    /// from that copy.
    /// </summary>
    int wagon_count { get; }
    int disconnect_index { get; }
    bool all_target_wagons_connected { get; }
    /// <summary>Coupled to the idle train on the current target's object.</summary>
    bool coupled_to_target_train { get; }
    /// <summary>The HUD signal lamp shows red.</summary>
    bool signal_red { get; }
    /// <summary>How far the crane is out (0 in, 1 out).</summary>
    float crane { get; }
    float decouple_speed_limit { set; }
    /// <summary>The position of a scene object; false when there is none of that name.</summary>
    bool TryObjectPosition(string name, out Vector3 position);
    /// <summary>Lowers both speed limits of the computer train on a scene object.</summary>
    void SlowComputerTrain(string objectName, float by);

    // the computer train a mission wrecks
    void SetWreckTrain(string objectName);
    void LaunchWreck(float speed);
    void ReleaseWreckReservation();
    /// <summary>
    /// May be 0 while mission 12 is already searching; the search then keeps polling.
    /// WreckWagonOnScreen takes indices from 0 to this count minus 1.
    /// </summary>
    int wreck_wagon_count { get; }
    bool WreckWagonOnScreen(int index);
    /// <summary>Distance between the first wagons of the wreck and of the player's train.</summary>
    float wreck_distance { get; }
    bool wreck_first_wagon_collided { get; }
    bool wreck_train_enabled { get; }

    // the hump's first retarder
    int hump_point { get; }
    Vector3 hump_pos { get; }
    /// <summary>The target line along the track from a point, ending at the station border.</summary>
    void DrawTargetLine(int startPoint, int increment, int breakPoint, Vector3 startPosition, int[] switches);
    void HideTargetLine();
}

/// <summary>The coaching of missions 1 to 14, each an ordered list of help steps over a mission view.</summary>
public static class MissionScripts
{
    /// <summary>The script of a mission, or null when it has none here.</summary>
    public static HelpScript For(int mission, IMissionView v) => mission switch
    {
        1 => Mission1(v), 2 => Mission2(v), 3 => Mission3(v), 4 => Mission4(v), 5 => Mission5(v), 6 => Mission6(v), 7 => Mission7(v),
        8 => Mission8(), 9 => Mission9(), 10 => Mission10(v), 11 => Mission11(), 12 => Mission12(v), 13 => Mission13(), 14 => Mission14(v),
        _ => null,
    };

    /// <summary>When turned: the turn hint (with its highlight when asked) and a wait until the train is turned back.</summary>
    static HelpScript TurnBack(this HelpScript s, IMissionView v, bool highlight = false) =>
        s.If(() => v.turned, t =>
        {
            // The If looks at turned once. A train that already faces the right way gets no banner
            // and the script goes straight on.
            t.Message("message_reversetrain", 4f);
            if (highlight) t.Highlight("reverse");
            // Holds the script until the player has reversed, however long that takes; the banner
            // is not shown again meanwhile.
            t.Wait(() => !v.turned);
        });

    /// <summary>
    /// Squared distance, which spares the root, so limits compared with it are squares too: 36
    /// means 6 units, 20000 about 141, 35000 about 187 and 100000 about 316. Height counts as well.
    /// </summary>
    static float Sq(Vector3 a, Vector3 b) => (a - b).sqrMagnitude;

    /// <summary>
    /// Walks the player through four stops. The hints before a stop come from the arrow distance
    /// (0.25 is 250 world units), the hints to leave it from ct moving on.
    /// </summary>
    public static HelpScript Mission1(IMissionView v)
    {
        // Filled by the second step when the script runs, and read by the switch hint much later.
        // If the scene has no such object, hasTupik stays false and the script does not get past
        // the switch hint's wait.
        Vector3 tupik = default;
        bool hasTupik = false;
        return new HelpScript()
            .Start("horn_help")
            .Act(() => hasTupik = v.TryObjectPosition("tupik", out tupik))
            .Pause(0.1f)
            .If(() => v.first_play, s => s
                .Act(() => v.first_play = false)
                .Pause(1f)
                .Wait(() => v.clock_runs, HelpPoll.Frame)
                .Warning("greeting", 3f)
                .Pause(4.5f))
            .Message("message_opendoor", 3f).Highlight("open_door").Pause(3.1f)
            .Wait(() => v.ct > 0).Message("message_closedoor", 3f).Highlight("open_door").Pause(4f)
            .Message("message_gotonextstation", 4f).Highlight("accelerate").Pause(5f)
            .Wait(() => v.arrow <= 0.25f).Message("message_stop", 3f).Highlight("stop")
            .Wait(() => v.speed == 0f && v.at_right_station).Message("message_opendoor", 3f)
            .Wait(() => v.ct >= 2).Message("message_closeandgotonext", 4f)
            .Wait(() => hasTupik && Sq(v.average_pos, tupik) <= 35000f).Message("message_switchswitch", 3f).Highlight("switch_switch").Pause(4f)
            .Wait(() => v.arrow <= 0.3f).Message("message_stopandopen", 3f)
            .Wait(() => v.ct >= 3).Message("message_closeandgotonext", 4f).Pause(4f)
            .Wait(() => v.arrow <= 0.3f).Message("message_stopandopen", 3f)
            .Wait(() => v.ct > 3).Message("message_closeandgotonext", 4f).Pause(4f)
            .Wait(() => v.arrow <= 0.3f).Message("message_stopandopen", 3f);
    }

    /// <summary>
    /// Runs on time alone: one second after the start the single hint is shown, with no condition
    /// on the game.
    /// </summary>
    public static HelpScript Mission2(IMissionView v) => new HelpScript()
        .Start("horn_help").Pause(1f).Message("message_usehighlightedstation", 4f);

    /// <summary>
    /// The order follows the manoeuvre: reverse, back up to the wagons on station 10 path 7,
    /// couple, reverse again, drive to the target siding and uncouple there. Pauses are about as
    /// long as the banner before them or longer, so a hint can be read before the next replaces it.
    /// The second wait on turned stands after its If, so it also passes at once when no reversing
    /// was needed.
    /// </summary>
    public static HelpScript Mission3(IMissionView v) => new HelpScript()
        .Start("horn_help").Pause(0.5f)
        .Message("message_reversetrain", 4f).Highlight("reverse").Pause(4.1f)
        .Wait(() => v.turned).Message("message_gototargetwagons", 4f).Highlight("accelerate").Pause(7f)
        .Message("message_usemap", 7f).Highlight("map").Pause(9f)
        .Wait(() => v.arrow <= 0.55f).Message("message_occupypathnearwagons", 3f).Pause(4f)
        .Wait(() => v.station_cur == 10 && v.path_cur == 7).Message("message_pushwagonsandstop", 5f).Pause(5f)
        .Wait(() => v.can_couple).Message("message_connectwagons", 4f).Highlight("connect").Pause(4.1f)
        .Wait(() => v.coupled)
        .If(() => v.turned, s => s.Message("message_reversetrain", 4f).Highlight("reverse").Pause(5.1f))
        .Wait(() => !v.turned).Pause(1f)
        .Message("message_gototargetsiding", 5f).Highlight("target").Pause(10f)
        .Wait(() => v.arrow <= 0.55f).Message("message_occupypath", 3f).Pause(4f)
        .Wait(() => v.station_cur == v.target_station && v.path_cur == v.target_path).Message("message_stopsiding", 3f).Pause(3f)
        .Wait(() => v.speed == 0f && v.at_right_station).Message("message_disconnectwagons", 3f).Highlight("disconnect");

    /// <summary>Once per scene load: the named computer train slowed by the given amounts on easy and medium.</summary>
    static HelpScript SlowOnce(this HelpScript s, IMissionView v, string train, float easy, float medium) =>
        s.If(() => v.first_play, t => t.Act(() =>
        {
            // Cleared before the difficulty is looked at, so hard uses up its first play too
            // although nothing is slowed there. In mission 4 the train loses 12 on easy, 6 on
            // medium and nothing on hard.
            v.first_play = false;
            if (v.difficulty == 0) v.SlowComputerTrain(train, easy);
            else if (v.difficulty == 1) v.SlowComputerTrain(train, medium);
        }));

    /// <summary>
    /// SlowOnce comes first so that the computer train's limits are lowered before the coaching
    /// begins.
    /// </summary>
    public static HelpScript Mission4(IMissionView v) => new HelpScript()
        .SlowOnce(v, "D_r200red_v4_s4", 12f, 6f)
        .Start("horn_help").Pause(0.1f).Pause(0.1f)
        .Message("message_makepassengerload", 4f)
        .Wait(() => v.ct >= 2).Message("message_closeandfullgo", 4f);

    /// <summary>
    /// Two trips to couple a train and bring it to repair. The direction test is mirrored between
    /// them: the first trip asks for reversing when the train is not turned, the second when it is.
    /// Unlike TurnBack, these branches do not wait for the player to reverse; they move on after a
    /// 5 second pause.
    /// </summary>
    public static HelpScript Mission5(IMissionView v)
    {
        // Centre of the area that triggers the oncoming-track hint, about 316 units in radius.
        var P = new Vector3(188f, 0f, -3673f);
        return new HelpScript()
            .Start("horn_help").Pause(0.1f).Pause(0.1f)
            .Message("message_goforwardtobridge", 4f)
            .Wait(() => Sq(v.average_pos, P) <= 100000f).Message("message_takeoncoming", 4f)
            .Wait(() => v.arrow <= 0.3f).Message("message_connecttrain", 4f)
            .Wait(() => v.coupled_to_target_train)
            .If(() => v.turned,
                s => s.Message("message_movetorepair", 4f).Pause(15f),
                s => s.Message("message_reversetrain", 4f).Pause(5f).Message("message_movetorepair", 4f).Pause(15f))
            .Message("message_usemap", 5f).Pause(6f)
            .Wait(() => v.ct >= 2).Message("message_returnaccident", 5f).Pause(6f)
            .Wait(() => v.arrow <= 0.2f).Message("message_connecttrain", 4f)
            .Wait(() => v.coupled_to_target_train)
            .If(() => !v.turned,
                s => s.Message("message_reversetrain", 4f).Pause(5f).Message("message_movetorepair", 4f).Pause(5f),
                s => s.Message("message_movetorepair", 4f).Pause(5f))
            .Message("message_usemap", 5f);
    }

    public static HelpScript Mission6(IMissionView v)
    {
        // Centre of the area, about 346 units in radius, in which the hint to turn right at the
        // bridge appears.
        var P = new Vector3(1958f, 0f, -1543f);
        return new HelpScript()
            .SlowOnce(v, "D_r200_v4_s2_crazy", 8f, 4f)
            .Start("horn_help").Pause(0.1f).Pause(0.1f)
            .Message("message_goforward", 3f).Pause(7f)
            .Wait(() => Sq(v.average_pos, P) <= 120000f).Message("message_turnrightbridge", 3f).Pause(4f)
            .Message("message_trystop", 5f);
    }

    /// <summary>
    /// ct leads through stops, uncoupling and coupling again. TurnBack is asked at ct 1, 7 and 8,
    /// since the direction can differ after the shunting in between.
    /// </summary>
    public static HelpScript Mission7(IMissionView v)
    {
        // Makes a wait condition for a given distance. It also passes when a target wagon is no
        // longer connected: Arrow(0.5f) is true at 0.4 with the wagons complete, and at 3.0 with
        // one missing. Each call keeps its own d.
        Func<bool> Arrow(float d) => () => v.arrow <= d || !v.all_target_wagons_connected;
        return new HelpScript()
            .Start("horn_help").Pause(1f)
            .Message("message_connectwagonsnexttrack", 5f).Pause(5f)
            .Wait(() => v.ct >= 1).TurnBack(v)
            .Message("message_gototargetstation", 4f).Pause(15f)
            .Message("message_usemap", 5f).Pause(15f)
            .Wait(Arrow(0.5f)).Message("message_stopandopen", 3f)
            .Wait(() => v.ct > 1).Message("message_closeandgotonext", 4f).Pause(4f)
            .Wait(Arrow(0.5f)).Message("message_stopandopen", 3f)
            .Wait(() => v.ct > 2).Message("message_closeandgotonext", 4f).Pause(4f)
            .Wait(Arrow(0.7f)).Message("message_farrighttrack", 4f)
            .Wait(Arrow(0.4f)).Message("message_stopandopen", 3f)
            .Wait(() => v.ct >= 4).Message("message_disconnectwagons", 4f)
            .Wait(() => v.ct > 4).Message("message_lefttrack", 5f).Pause(4f)
            .Wait(() => v.ct > 5).Message("message_touchtrain", 5f)
            .Wait(() => v.ct >= 7).TurnBack(v).Message("message_occupypathnearwagonsandcouple", 6f)
            .Wait(() => v.ct >= 8).TurnBack(v).Message("message_closeandgotonext", 4f).Pause(15f)
            .Message("message_usemap", 5f)
            .Wait(Arrow(0.5f)).Message("message_stopandopen", 3f)
            .Wait(() => v.ct >= 9).Message("message_closeandgotonext", 4f)
            .Wait(Arrow(0.5f)).Message("message_stopandopen", 3f);
    }

    /// <summary>
    /// Needs no view because it shows one timed hint and looks at nothing in the game.
    /// </summary>
    public static HelpScript Mission8() => new HelpScript().Pause(1f).Message("message_findplacetohighspeed", 4f);

    /// <summary>
    /// Adds no hints of its own; it starts the two named helpers and ends.
    /// </summary>
    public static HelpScript Mission9() => new HelpScript().Pause(0.1f).Pause(0.1f).Start("horn_help").Start("mission_auto_help");

    /// <summary>The network point the target line of mission 10 starts from.</summary>
    public const int Mission10LinePoint = 22144;
    /// <summary>The hump switch the target line of mission 14 takes.</summary>
    public const int Mission14HumpSwitchPoint = 13873;

    /// <summary>
    /// The wait is polled every frame, so the reversing hint comes right after the first target.
    /// The line starts from a fixed network point, not from the train, and takes no switches.
    /// </summary>
    public static HelpScript Mission10(IMissionView v) => new HelpScript()
        .Pause(0.1f).Pause(0.1f).Start("mission_auto_help")
        .Wait(() => v.ct > 0, HelpPoll.Frame).TurnBack(v)
        .Pause(1f)
        .Act(() => v.DrawTargetLine(Mission10LinePoint, 1, -1, Vector3.zero, Array.Empty<int>()));

    public static HelpScript Mission11() => new HelpScript().Start("horn_help").Pause(0.1f).Pause(0.1f).Start("mission_auto_help");

    /// <summary>
    /// Stages a wreck and coaches its recovery: couple the crane train, drive to the wreck, lift
    /// the wagons, couple them and take them to repair.
    /// </summary>
    public static HelpScript Mission12(IMissionView v)
    {
        // Ends once the player's train stands nearly still and a wreck wagon is on screen, so the
        // crane hint comes when there is something to see. After a pass without a hit the outer
        // loop tests the speed again, so a train that has moved off goes back to waiting.
        IEnumerator FindWreckOnScreen()
        {
            // One wait object serves the repeated yields, so polling does not allocate a new one
            // each time.
            var tenth = new WaitForSeconds(0.1f);
            while (true)
            {
                while (!(v.speed < 0.1f)) yield return tenth;
                int n = v.wreck_wagon_count;
                // The yield matters: going round the loop without it while there are no wagons
                // would spin inside a single frame and freeze the game.
                if (n == 0) { yield return tenth; continue; }
                for (int i = 0; i < n; i++)
                {
                    if (v.WreckWagonOnScreen(i)) { yield return tenth; yield break; }
                    yield return null;     // one wagon a frame
                }
            }
        }
        // The wreck train is named, then launched, and its reservation is released 5 seconds after
        // the launch; keep that order. Crane limits of 0.999 and 0.001 stand for fully out and
        // fully in without asking a float for exact equality. The recovery hint waits for the
        // collided flag to clear, so it passes at once if the flag is not set by then.
        return new HelpScript()
            .Start("horn_help").Act(() => v.SetWreckTrain("D_dr1_v6_s2")).Pause(0.1f)
            .Message("message_connecttargetwagons", 5f).Pause(0.1f)
            .Act(() => v.LaunchWreck(60f)).Pause(5f).Act(v.ReleaseWreckReservation)
            .Wait(() => v.ct > 0).TurnBack(v, highlight: true)
            .Message("message_gotoaccident", 4f).Pause(15f)
            .Wait(() => v.wreck_distance <= 300f).Message("message_stopnearaccident", 4f)
            .Routine(FindWreckOnScreen)
            .Message("message_activatecrane", 4f).Highlight("crane")
            .Wait(() => v.crane > 0.999f).Message("message_touchanywagon", 5f)
            .Wait(() => !v.wreck_first_wagon_collided).Message("message_recoveryend", 3f).Pause(3f)
            .Message("message_deactivatecrane", 4f).Highlight("crane")
            .Wait(() => v.crane <= 0.001f).Message("message_connecttargetwagons", 5f)
            .Wait(() => v.ct > 2).Message("message_movetorepair", 4f).Pause(5f)
            .Message("message_usemap", 5f)
            .Wait(() => v.speed <= 0.1f && v.at_right_station).Message("message_disconnectwagons", 3f)
            .Wait(() => v.ct >= 4).Message("message_stoptrainplace", 5f)
            .Wait(() => v.ct >= 5)
            .If(() => !v.wreck_train_enabled, s => s.Message("message_waitcrashedtrainrepaired", 5f));
    }

    public static HelpScript Mission13() => new HelpScript().Start("mission_auto_help");

    /// <summary>
    /// Has three parts: collect the wagons and drive to the hump, uncouple the first wagon with
    /// extra help, then four rounds added by a loop. A closing Forever covers the rest of the
    /// sorting.
    /// </summary>
    public static HelpScript Mission14(IMissionView v)
    {
        // Wagon count on leaving for the hump, taken after ct reaches 2. The four rounds measure
        // their progress against it.
        int W = 0;
        bool reverseShown = false;
        // The head is within 6 units of the hump and the train stands still; rolling past does not
        // count.
        bool AtArrow() => Sq(v.head_pos, v.hump_pos) <= 36f && v.speed <= 0.01f;
        // A wait condition with a side effect: while it is polled it may show the reversing hint
        // once. The hint does not end the wait; that still takes the head at the arrow.
        bool AtArrowOrTurnHint()
        {
            if (!reverseShown && Sq(v.tail_pos, v.hump_pos) <= 36f && v.speed < 0.01f)
            {
                // Set before the hint is shown, so later polls of the same wait do not repeat it.
                // A step ahead of the wait resets it.
                reverseShown = true;
                // Goes straight to the view, because a condition being polled cannot add a step to
                // the script.
                v.HelpMessage("message_reversetrain", 5f, false);
                v.HelpHighlight("reverse");
            }
            return AtArrow();
        }
        // Kept in a variable since the loop below adds further steps to it and drops the returned
        // value; this relies on the step methods changing the script they are called on.
        var s = new HelpScript()
            .Act(() => v.decouple_speed_limit = 14f).Start("horn_help").Act(() => W = 0).Pause(0.1f).Pause(0.1f)
            .Message("message_connecttargetwagons", 5f)
            .Wait(() => v.ct >= 1).Message("message_connecttargetwagons", 5f)
            .Wait(() => v.ct >= 2).TurnBack(v, highlight: true)
            .Act(() => W = v.wagon_count).Message("message_gotosorting", 5f).Pause(3.1f)
            .Act(() => v.DrawTargetLine(v.cur_point, 1, v.hump_point, v.head_pos, new[] { Mission14HumpSwitchPoint }))
            .Wait(() => Sq(v.head_pos, v.hump_pos) <= 20000f).Act(v.HideTargetLine).Pause(0.1f)
            .Message("message_stopneararrow", 5f).Act(() => reverseShown = false)
            .Wait(AtArrowOrTurnHint)
            .Message("message_touchfirstwagon", 4f).Pause(4.1f)
            .Wait(() => v.disconnect_index < 2).Message("message_disconnectwagon", 3f).Highlight("disconnect")
            .Wait(() => v.wagon_count != W);
        // Runs while the script is being built and appends four copies of the round; it does not
        // wait for anything itself.
        for (int k = 1; k <= 4; k++)
        {
            // A copy for the lambda. The loop variable is shared by the rounds and would read 5 by
            // the time the waits run. With W = 10 the first uncoupling leaves 9, round 1 waits for
            // fewer than 9 and round 4 for fewer than 6.
            int round = k;
            s.Message("message_stopneararrow", 5f)
             .Wait(AtArrow)
             .If(() => v.signal_red, t => t.Message("message_waitallowsignal", 5f).Wait(() => !v.signal_red))
             .Message("message_disconnectwagon", 3f)
             .Wait(() => v.wagon_count < W - round);
        }
        // ct has to fall to 1 or below before the wait for 2 can count. Without that step the old
        // ct would satisfy it at once and the loop would start over before a new set of wagons was
        // collected.
        return s.Forever(l => l
            .Wait(() => Sq(v.head_pos, v.hump_pos) <= 200f).Message("message_repeatonebyone", 5f)
            .Wait(() => !v.coupled).Message("message_waitsortend", 5f)
            .Wait(() => !(v.ct > 1))
            .Wait(() => v.ct >= 2).Message("message_gotosorting", 5f));
    }
}
