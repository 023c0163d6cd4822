/*
 * Runs the passenger side of driving as polling coroutines that share currentTarget, timer,
 * score_add and the train's speed and door state. Boarding moves the target list on:
 * Passenger_Load_Progress fills the ring, then BoardingComplete advances currentTarget or ends the
 * mission. The timetable loop advances nothing itself; it sees a stop as served once currentTarget
 * has passed targetForCheck. The sign and the speeding fines are coupled through the sign's alpha:
 * ShowSpeedLimit starts the fines, and they stop when the sign has faded out. The remaining loops
 * watch open doors, speed and the overall limit, and can fine the player or end the mission.
 */
using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// How the player drives a passenger service and how fast a train runs: the timetable of the
/// passenger stops, boarding at a stop (the ring that fills while the train stands with its doors
/// open), the fine for running with open doors, the speed-limit sign with its speeding fines, the
/// speed run and the limit of a train with a broken-wheel wagon, and a mission's overall time limit.
/// </summary>
public partial class controls
{
    /// <summary>The passenger stop whose times the timetable watches.</summary>
    public int targetForCheck;
    /// <summary>A mission's overall limit in seconds (its script sets it).</summary>
    public float missionTimelimit;
    /// <summary>
    /// While true, a full ring still scores, but BoardingComplete is not called, so the target list
    /// stays where it is.
    /// </summary>
    public bool mission_failed;
    /// <summary>
    /// Set by the two coroutines on entry and cleared in their finally blocks; ShowSpeedLimit reads
    /// the first so that only one fine loop runs at a time.
    /// </summary>
    public bool penaltyForSpeeding_running, checkSpeedPereodicaly_running;
    /// <summary>The value the speed-limit sign shows, as a number of the sign table.</summary>
    public int speed_limit_text_state;
    /// <summary>
    /// Only red, green and blue count: Ring replaces the alpha at each update.
    /// </summary>
    public Color open_door_progress_color = new(0.2f, 1f, 0.35f, 1f);
    /// <summary>The boarding ring's progress, 0 to 1.</summary>
    public float passenger_load_progress;

    /// <summary>Limit of a train carrying a broken-wheel wagon: with doors and without.</summary>
    public const float BrokenWheelLimitDoors = 61f, BrokenWheelLimit = 44f;

    /// <summary>
    /// False without a Net, so a caller reads a missing network as "not at the station".
    /// </summary>
    bool OnStationTrack(float overhang) => Net && Net.check_train_is_on_station(overhang);
    bool AtStationOf(Targets t) => t != null && Net && Net.check_train_is_near_right_station(t.station, t.path);

    /// <summary>
    /// The label is a dictionary key, translated here; when hiding, label and time are ignored and
    /// the old texts stay in the fields.
    /// </summary>
    void TimeTexts(bool show, string label = null, float time = 0f)
    {
        Show(txt_timelimit_name, show);
        Show(txt_timelimit, show);
        if (!show) return;
        if (txt_timelimit_name) txt_timelimit_name.text = Tx(label);
        if (txt_timelimit) txt_timelimit.text = ClockText(time);
    }

    void TimeBanner(string key, float time) { if (ScreenMessages.SM) ScreenMessages.SM.AddScreenMessage(Tx(key) + " - " + ClockText(time), 0, 5f, true); }

    // ------------------------------------------------------------------ timetable

    /// <summary>The timetable of the passenger stops: arrival and departure times with their tolerance.</summary>
    public IEnumerator Check_Passenger_Task_Time_Pereodicaly()
    {
        // Two phases alternate for each stop: true waits for the train to stand at targetForCheck
        // with open doors, false waits for it to leave.
        bool arrive = true;
        targetForCheck = 0;
        // Each marker holds the last stop its banner was shown for, so "marker < targetForCheck"
        // gives one banner per stop. The -10 differs from arriveMessage's -1 on purpose of the
        // test below: at the first stop the two are unequal and the go-to-station banner may
        // appear.
        int arriveMessage = -1, arriveMessage2 = -1, departureMessage = -10, departureMessage2 = -10;
        for (int i = 0; i < targets.Length; i++) if (targets[i] != null && targets[i].type == 0) { targetForCheck = i; break; }
        var tc = TargetAt(targetForCheck);
        if (tc == null) yield break;
        float timeArrive = tc.timeLimit2, timeDeparture = tc.timeLimit, timeFluctuation = tc.timeLimit_fluctuation;
        TimeTexts(true, "arrive", timeArrive);
        // A train already standing at the first stop with closed doors needs no call to drive
        // there, so its arrival banners are marked as given.
        if (train && !train.doors_status && OnStationTrack(-1f) && AtStationOf(CurrentTargetRecord)) arriveMessage = targetForCheck;
        yield return delay;
        while (true)
        {
            var cur = CurrentTargetRecord;
            float v = train ? train.speed : 0f;
            bool doors = train && train.doors_status;
            if (arrive)
            {
                if (arriveMessage < targetForCheck && targetForCheck == currentTarget)
                {
                    // After a departure both markers hold the same stop, and the go-to-station
                    // banner was already given then; it is skipped here and only the arrival time
                    // follows.
                    if (arriveMessage != departureMessage && v < 0.01f) TaskBanner("message_gototargetstation");
                    TimeBanner("message_arrive", timeArrive);
                    arriveMessage = targetForCheck;
                }
                if (arriveMessage2 < targetForCheck && targetForCheck == currentTarget && cur != null && cur.type == 0
                    && v < 0.1f && !doors && OnStationTrack(-1f) && AtStationOf(cur))
                {
                    TaskBanner("message_opendoor");
                    arriveMessage2 = targetForCheck;
                }
                // Reaching the limit exactly counts as late: with arrival 200 and tolerance 20,
                // 219 still passes and 220 fails. This comes before the arrival test, so opening
                // the doors at 220 does not rescue the mission.
                if (!(timer < timeArrive + timeFluctuation))
                {
                    mission_fail_window();
                    yield break;
                }
                if (v < 0.1f && doors && OnStationTrack(-1f) && AtStationOf(TargetAt(targetForCheck)))
                {
                    // The last target has no departure to watch, so the timetable ends with the
                    // arrival there.
                    if (IsLastTarget(targetForCheck)) yield break;
                    arrive = false;
                    if (TargetAt(currentTarget + 1) is { } nx && nx.timeLimit > 0f) TimeTexts(true, "departure", timeDeparture);
                }
            }
            else
            {
                // By now cur may be the next target, since boarding moves currentTarget on; a
                // negative timeLimit there means the timetable stops and its texts are hidden.
                if (cur == null || cur.timeLimit < 0f)
                {
                    TimeTexts(false);
                    yield break;
                }
                // The reminder comes 3 before the departure time, and asks for the doors to be
                // closed only if they are still open.
                if (departureMessage < targetForCheck && cur.type == 0 && timer >= timeDeparture - 3f)
                {
                    if (doors) TaskBanner("message_closedoor");
                    TaskBanner("message_gototargetstation");
                    departureMessage = targetForCheck;
                }
                if (departureMessage2 < targetForCheck && targetForCheck < currentTarget && cur.type == 0 && v < 0.1f)
                {
                    TimeBanner("message_departure", timeDeparture);
                    departureMessage2 = targetForCheck;
                }
                // A train that has not left by the departure time plus tolerance fails, whether or
                // not boarding was completed.
                if (!(timer < timeDeparture + timeFluctuation))
                {
                    mission_fail_window();
                    yield break;
                }
                // Leaving counts only after boarding has moved currentTarget past this stop and
                // the next target is a passenger stop too; a speed above 1 is taken as having
                // left.
                if (targetForCheck < currentTarget && cur.type == 0 && v > 1f)
                {
                    // With departure 300 and tolerance 20, moving off at 281 is accepted and at
                    // 279 fails. Exactly 280 meets neither test and is judged again on the next
                    // pass.
                    if (timer > timeDeparture - timeFluctuation)
                    {
                        arrive = true;
                        // Taken from currentTarget rather than by adding one, so targets of other
                        // types between two stops are passed over.
                        targetForCheck = currentTarget;
                        timeArrive = cur.timeLimit2;
                        timeDeparture = cur.timeLimit;
                        timeFluctuation = cur.timeLimit_fluctuation;
                        TimeTexts(true, "arrive", timeArrive);
                    }
                    else if (timer < timeDeparture - timeFluctuation)
                    {
                        mission_fail_window();
                        yield break;
                    }
                }
            }
            yield return time_check_delay;
        }
    }

    // ------------------------------------------------------------------ boarding

    void Ring(float fill, float alpha, bool enabled)
    {
        if (!open_door_progress) return;
        open_door_progress.enabled = enabled;
        open_door_progress.fillAmount = fill;
        var c = open_door_progress_color; c.a = alpha;
        open_door_progress.color = c;
    }

    /// <summary>
    /// The mirror's id goes before the train's own, and -1 stands for no train; boarding compares
    /// this number to notice that the player has changed trains.
    /// </summary>
    int DrivenConsistId => train && train.freetrainMirror ? train.freetrainMirror.train_id : train ? train.train_id : -1;

    /// <summary>Boarding at the current passenger stop: the ring fills while the train stands with open doors; full completes the stop.</summary>
    public IEnumerator Passenger_Load_Progress()
    {
        if (!train) yield break;
        // 1.
        bool free_hunt_is_active = false;
        // The overhang handed to the station check: -1 outside free play, otherwise the larger of
        // the train's own excess length and the general allowance.
        float lengthExceeding = -1f;
        if (freeplay) lengthExceeding = MathF.Max(train.lengthExceeding, exeed_length_value_meters);
        // 2.
        if (free_hunt_mode)
        {
            free_hunt_is_active = true;
            if (train.station_type_cur == 3) yield break;
            // Targets 1 and 2 are a generated order and complete like a mission stop. Otherwise
            // slot 0 is pointed at the station where the train is, so the common checks below work
            // for a casual stop, unless this station was also the last one boarded at.
            if ((currentTarget == 1 || currentTarget == 2) && CurrentTargetRecord is { type: 0 }) free_hunt_is_active = false;
            else
            {
                currentTarget = 0;
                if (TargetAt(0) is { } slot0) slot0.station = train.station_number_cur;
                if (train.station_number_cur == train.station_number_last) yield break;
            }
        }
        // 3.
        var t = CurrentTargetRecord;
        if (t == null || t.type != 0 || !AtStationOf(t)) yield break;
        // A stop tied to an object accepts only the free train whose object has the same name.
        if (t.gameobject && !(train.freetrain && train.freetrain.gameObject.name == t.gameobject.name)) yield break;
        // 4.
        passenger_load_progress = 0f;
        Ring(0f, 1f, true);
        yield return null;
        // Index, record and consist are kept now, because currentTarget and the driven train can
        // change during the waits below.
        int currentTargetSave = currentTarget;
        int consist = DrivenConsistId;
        var saved = TargetAt(currentTargetSave);
        // 5.
        bool whole = saved.start < 1f && saved.end > 99f;
        while (true)
        {
            bool standing = train.speed <= 0.1f && train.doors_status;
            if (whole ? standing && OnStationTrack(lengthExceeding) && AtStationOf(saved)
                      : standing && Net && Net.check_train_is_on_station(saved.station, saved.path, saved.start, saved.end)) break;
            if (whole) yield return null;
            else yield return delay_halfsec_game;
        }
        // 6.
        while (passenger_load_progress < 1f)
        {
            // Switching to another consist ends the boarding with no score and no completed stop.
            if (DrivenConsistId != consist) yield break;
            if (train.speed < 0.1f && train.doors_status)
            {
                // At 0.33 a second the ring needs about 3 seconds of game time to fill.
                passenger_load_progress += Time.deltaTime * 0.33f;
                Ring(passenger_load_progress, 1f, true);
            }
            else
            {
                // Progress is lost on moving or closing the doors, not paused. While the train is
                // still at the stop the loop goes on and the ring can fill again from zero; once
                // it has left, boarding is given up.
                passenger_load_progress = 0f;
                Ring(0f, 1f, true);
                if (!(OnStationTrack(lengthExceeding) && AtStationOf(saved)))
                {
                    Ring(0f, 0f, false);
                    yield break;
                }
            }
            yield return null;
        }
        // 7.
        horned_before_target = horned_before_go = false;
        // Remembered so that a casual stop in free hunt cannot be scored twice running at the same
        // station.
        train.station_number_last = train.station_number_cur;
        score_add += score_passenger_transportation;
        if (freeplay) SavePointsPrefNotAdditive();
        // A casual free-hunt stop has no target to advance, so it gets only the sound.
        if (free_hunt_is_active) SoundObjective();
        else if (!mission_failed) BoardingComplete(saved, currentTargetSave);
        // 8.
        float alpha = 1f;
        while (alpha > 0f)
        {
            alpha -= Time.deltaTime;
            Ring(1f, MathF.Max(0f, alpha), true);
            yield return null;
        }
        Ring(1f, 0f, false);
    }

    [NonCloned] readonly WaitForSeconds delay_halfsec_game = new(0.5f);

    void BoardingComplete(Targets stop, int stopIndex)
    {
        stop.completeTime = timer;
        if (free_hunt_mode)
        {
            // The reset precedes the advance below, which adds one: after stop 2 the list goes on
            // at target 1, unless the generated task moves currentTarget itself.
            if (stopIndex == 2) currentTarget = 0;
            generate_random_passenger_task(train ? train.station_number_cur : -1);
        }
        // Read after the task generation, so that a changed list or index is the one used.
        int n = targets.Length, i = currentTarget;
        // Free play has no end of list: with 3 targets, index 2 becomes -1 and the advance gives
        // 0.
        if (freeplay && i == n - 1) i = -1;
        if (i < n - 1)
        {
            currentTarget = i + 1;
            var nt = CurrentTargetRecord;
            switch (nt.type)
            {
                case 6:
                    set_target_to_freetrain();
                    ShowCurrentAs(2);
                    StartCoroutine(Check_Target_Pereodicaly_Train_Switch());
                    // For this target type, station works as a switch: 1 shows the first of the
                    // target's wagons on camera.
                    if (nt.station == 1) ShowWagonOnCamera(First(nt.wagons_tc));
                    break;
                case 5:
                    StartCoroutine(Check_Target_Pereodicaly_Simple());
                    ShowCurrentAs(1);
                    break;
                default:
                    if (nt.type == 0) lastActivePassenderTarget = currentTarget;
                    ShowCurrent();
                    SoundObjective();
                    break;
            }
            return;
        }
        HideTarget();
        // At the end of the list the target at targetNumSave decides the result: if its object is
        // a DummyTrain with a station_stops_count of 1 or more, the mission fails; without such a
        // train it is complete.
        var pointer = TargetAt(targetNumSave);
        var dt = pointer?.gameobject ? pointer.gameobject.GetComponent<DummyTrain>() : null;
        if (targetNumSave != -1 && dt && dt.station_stops_count >= 1)
        {
            SoundMissionFail();
            mission_fail_window();
        }
        else
        {
            SoundMissionComplete();
            mission_complete_window();
        }
    }

    // ------------------------------------------------------------------ open doors

    /// <summary>Fines a train that runs with its doors open, every 2 s while they are.</summary>
    public IEnumerator Check_Open_Door_Pereodicaly()
    {
        // Waiting first gives the player one interval after the start before any fine.
        yield return check_open_door_delay;
        while (true)
        {
            // Doors still moving count as open, so the loop ends only when they are fully shut; a
            // later opening needs a new start.
            if (!train || (!train.doors_status && !train.doors_moving)) yield break;
            if (train.speed > 0.1f)
            {
                // The penalty is added to the score, so a deduction has to be held as a negative
                // number.
                score_add += score_open_door_penalty;
                TaskBanner("message_open_door", 1, 3f);
                PlaySound(a => a.alert_opendoor);
            }
            yield return check_open_door_delay;
        }
    }

    // ------------------------------------------------------------------ speed-limit sign and fines

    /// <summary>The sign's text and state number for a block limit; false for a limit the table lacks.</summary>
    public static bool SpeedLimitSign(int blockLimit, bool withDoors, out string text, out int state)
    {
        (text, state) = blockLimit switch
        {
            -1 => withDoors ? ("100", 5) : ("70", 3),
            28 => ("50", 1),
            33 => ("60", 2),
            50 => ("90", 4),
            56 => ("100", 5),
            67 => ("120", 6),
            83 => ("150", 7),
            100 => ("180", 8),
            _ => (null, 0),
        };
        // A limit outside the table, such as 40, gives null and state 0; ShowSpeedLimit then
        // leaves the sign's previous text and state alone.
        return text != null;
    }

    /// <summary>Shows (fading in, with its sound) or hides (fading out) the speed-limit sign.</summary>
    public IEnumerator ShowSpeedLimit(bool show)
    {
        if (!speed_limit) yield break;
        var g = speed_limit.gameObject;
        if (show)
        {
            // Fines belong to free play with the fines setting at 1; the running flag keeps
            // repeated shows from stacking fine loops.
            if (freeplay && speeding_fines_value == 1 && !penaltyForSpeeding_running) StartCoroutine("PenaltyForSpeeding");
            bool changed = false;
            if (train && SpeedLimitSign(train.speed_limit_in_block_cur, train.allow_door_open, out var text, out var state))
            {
                changed = state != speed_limit_text_state;
                speed_limit_text_state = state;
                if (speed_limit_text) speed_limit_text.text = text;
            }
            // Silent when a fully visible sign is shown again with the same value; a new value or
            // an unfinished fade plays the sound.
            if (speed_limit.alpha < 1f || changed) PlaySound(a => a.speed_limit);
            if (g.activeSelf) yield break;
            g.SetActive(true);
            speed_limit.alpha = 0f;
            while (speed_limit.alpha < 1f)
            {
                speed_limit.alpha = MathF.Min(1f, speed_limit.alpha + Time.deltaTime);
                yield return null;
            }
        }
        else
        {
            if (!g.activeSelf) yield break;
            while (true)
            {
                speed_limit.alpha -= Time.deltaTime;
                if (!(speed_limit.alpha > 0f)) break;
                yield return null;
            }
            speed_limit.alpha = 0f;
            g.SetActive(false);
        }
    }

    /// <summary>The train's block limit changed: the sign is shown or hidden again.</summary>
    public void StartStopShowSpeedLimit()
    {
        if (!train) return;
        // A broken-wheel wagon calls for the sign even without a block limit; the table's -1 row
        // then supplies 100 with doors or 70 without.
        StartCoroutine("ShowSpeedLimit", train.speed_limit_in_block_cur != -1 || train.contains_broken_wheels_wagon);
    }

    /// <summary>The speed a train may run at before a fine: the block limit + 1, lower for a broken-wheel wagon.</summary>
    public float AllowedSpeedForFines()
    {
        if (!train) return float.MaxValue;
        float allowed = train.contains_broken_wheels_wagon ? (train.allow_door_open ? BrokenWheelLimitDoors : BrokenWheelLimit) : float.MaxValue;
        int l = train.speed_limit_in_block_cur;
        // Block limits share the scale of train.speed, not of the sign's text: limit 28 reads "50"
        // and fines start above 29. With a broken-wheel wagon and no doors, limit 50 leaves 44 in
        // force, while 33 lowers it to 34.
        if (l != -1 && l < allowed) allowed = l + 1;
        return allowed;
    }

    /// <summary>Speeding fines while the sign shows: a banner on the first excess, -50 on every second one after it.</summary>
    public IEnumerator PenaltyForSpeeding()
    {
        penaltyForSpeeding_running = true;
        try
        {
            // The wait has to come first: the loop starts before the sign begins to fade in, and
            // an alpha of 0 would end it at once.
            yield return speed_check_delay;
            int excess = 0;
            bool warned = false;
            while (true)
            {
                if (train && train.speed > AllowedSpeedForFines())
                {
                    PlaySound(a => a.alert_opendoor);
                    excess++;
                    if (!warned)
                    {
                        warned = true;
                        TaskBanner("message_speeding", 1, 3f);
                    }
                    // Excess readings 1 and 2 cost nothing, the 3rd is fined and sets the count
                    // back to 1, so the 5th and 7th follow. Slowing down does not clear the count;
                    // it lasts as long as this loop.
                    if (excess > 2)
                    {
                        score_add += score_open_door_penalty;
                        excess = 1;
                    }
                }
                if (!speed_limit || !(speed_limit.alpha > 0f)) yield break;
                yield return delay_5sec;
            }
        }
        finally { penaltyForSpeeding_running = false; }
    }

    /// <summary>A speed run against its time limit, or the limit of a train carrying a broken-wheel wagon.</summary>
    public IEnumerator Check_Speed_Pereodicaly()
    {
        checkSpeedPereodicaly_running = true;
        try
        {
            yield return delay;
            var t = CurrentTargetRecord;
            // In a speed run, end is the speed to reach, and a timeLimit of 0 or less means no
            // limit. Time is tested first, so reaching the speed after the limit still fails.
            if (t != null && t.type == 7)
            {
                while (true)
                {
                    if (t.timeLimit > 0f && t.timeLimit < timer)
                    {
                        SoundMissionFail();
                        mission_fail_window();
                        yield break;
                    }
                    if (train && train.speed >= t.end)
                    {
                        score_add += score_crazy_train_stop;
                        SoundMissionComplete();
                        mission_complete_window();
                        yield break;
                    }
                    yield return speed_check_delay;
                }
            }
            if (!(train && train.contains_broken_wheels_wagon)) yield break;
            // A grace period before the broken-wheel limit is enforced.
            yield return new WaitForSeconds(10f);
            while (true)
            {
                if (!(train && train.contains_broken_wheels_wagon)) yield break;
                float limit = train.allow_door_open ? BrokenWheelLimitDoors : BrokenWheelLimit;
                if (!(train.speed > limit))
                {
                    yield return speed_check_delay;
                    continue;
                }
                // One reading over the limit is not enough: the train must be too fast again after
                // this pause, or the watch starts over.
                yield return delay_5sec;
                if (!(train.speed > limit && train.contains_broken_wheels_wagon))
                {
                    yield return speed_check_delay;
                    continue;
                }
                // An index outside the wagon array becomes null, which the choices below test for.
                int k = train.GetBrokenWheelsWagon();
                var w = k >= 0 && k < train.wagon_tc.Length ? train.wagon_tc[k] : null;
                // A wagon that no longer belongs to the driven train always collides; otherwise a
                // draw above 0.2 breaks the train down and a lower one makes the wagon collide.
                if (w && w.mt_this_train != train) w.ForceCollide();
                else if (GameRandom.value > 0.2f) train.BrakedownTrain();
                else if (w) w.ForceCollide();
                yield return null;
                // Free play goes on after the accident; elsewhere it fails the mission. Either way
                // the watch ends, so one run causes at most one accident.
                if (!freeplay) mission_fail_window();
                yield break;
            }
        }
        finally { checkSpeedPereodicaly_running = false; }
    }

    // ------------------------------------------------------------------ a mission's time limit

    /// <summary>Fails the mission once its overall time limit has run out.</summary>
    public IEnumerator Check_Mission_Time_Limit_Pereodicaly()
    {
        yield return delay;
        while (true)
        {
            // The limit is read anew on each pass, so a script may change it while this runs. It
            // must be set before the first check, since 0 is exceeded as soon as the timer has
            // moved; a completed mission can no longer fail here.
            if (missionTimelimit < timer && !(missionProgress && missionProgress.mission_complete))
            {
                SoundMissionFail();
                mission_fail_window();
                yield break;
            }
            yield return speed_check_delay;
        }
    }
}
