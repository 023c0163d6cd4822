using System.Globalization;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// A headless run of a level with its computer trains and the driven train standing where the level
/// starts it, checked once a second of game time: no block under two trains, every reservation held by
/// a train that exists, and no train standing outside a station for longer than
/// <see cref="StuckSeconds"/> unless what holds it is a buffer stop's obstacle or a train that is itself
/// held so (those the traffic watchdog frees; they are counted, not failed).
/// </summary>
public sealed class TrafficSoak
{
    public const float StuckSeconds = 300f;

    public int Trains, Seconds, StopsMade, Turns, StationTurns;
    public readonly List<string> Faults = new();
    /// <summary>Trains standing longer than the limit, by what holds them: "obstacle" (a buffer stop's,
    /// or the end of the track), "queue" (a train held so itself), "stuck" (anything else: a fault).</summary>
    public readonly SortedDictionary<string, int> Standing = new();
    public readonly List<string> StandingCases = new();

    sealed class FixedClock : ISystemClock
    {
        public DateTime Now { get; set; }
        public long TickCount { get; set; }
    }

    /// <summary>Builds the level as a new free-play game at a difficulty, with the clock fixed so the
    /// trains' seeds and the generator's draws repeat; true when the level came up.</summary>
    public static bool Build(string level, int difficulty, int seed, string traffic = null, string task = "passenger")
    {
        var (ds, fl, dpm) = Menu(seed, traffic != null ? () => Resources.SetText("terrain/" + level + "_traffic", traffic) : null);
        (fl.task, fl.train, fl.loadFromFile, fl.difficulty) = (task, TrainTemplates.EMU4, "", difficulty);
        fl.KeepForLevel();
        dpm.NewGame(level);
        Engine.LoadSceneNow(level);
        return UntilPlayable();
    }

    static readonly string SaveFolder = Path.Combine(Path.GetTempPath(), "railops-soak-saves-" + Guid.NewGuid().ToString("N"));

    /// <summary>A fresh engine with what the menu hands a level: the limits, the carrier and the save manager.</summary>
    static (DataSettings, Freeplay_link, DataPersistenceManager) Menu(int seed, Action overrides)
    {
        Engine.Reset();
        ExecutionOrderTable.Redeclare();
        Resources.ClearOverrides();
        TerrainField.ClearCache();
        StoredSettings.FilePath = Path.Combine(Path.GetTempPath(), "railops-soak-" + Guid.NewGuid() + ".json");
        StoredSettings.Reload();
        StoredSettings.DeleteAll();
        Time.Clock = new FixedClock { Now = new DateTime(2026, 1, 1, 12, 0, 0).AddMilliseconds(seed % 1000), TickCount = seed };
        overrides?.Invoke();
        LevelLaunch.WriteMissingFirstStartValues();
        Directory.CreateDirectory(SaveFolder);
        SaveFiles.Folder = SaveFolder;
        LevelScene.RegisterAll();
        var ds = new GameObject("DataSettings").AddComponent<DataSettings>();
        EngineObject.DontDestroyOnLoad(ds.gameObject);
        var fl = new GameObject("Freeplay_link").AddComponent<Freeplay_link>();
        var dpm = new GameObject("DataPersistenceManager").AddComponent<DataPersistenceManager>();
        Engine.Step(1f / 30f);
        ds.SetWagonCount(60);
        return (ds, fl, dpm);
    }

    static bool UntilPlayable()
    {
        var og = ObjectsGenerator.OG;
        for (int f = 0; f < 900 && og && !(og.finished && !og.panel.activeSelf) && LevelLoadFailure.Message == null; f++) Engine.Step(1f / 30f);
        og = ObjectsGenerator.OG;
        return og && og.finished;
    }

    /// <summary>
    /// Saves the running game, loads the save into a fresh level the way the load panel does and, in
    /// the frame the save manager has restored it, writes the loaded game again; null when the two
    /// files agree (what a load derives again aside), else where they first differ. The game plays on
    /// in the loaded level.
    /// </summary>
    public static string SaveLoadSave(int seed, string traffic, string level, Action restored = null)
    {
        var dpm = DataPersistenceManager.DPM;
        if (!dpm) return "no save manager";
        dpm.file = "soak" + SaveFiles.Extension;
        dpm.Save();
        if (dpm.lastError != null) return "the save failed: " + dpm.lastError;
        string first = File.ReadAllText(Path.Combine(SaveFolder, dpm.file));
        var clock = Time.Clock;
        var (_, _, fresh) = Menu(seed, traffic != null ? () => Resources.SetText("terrain/" + level + "_traffic", traffic) : null);
        Time.Clock = clock;
        if (!fresh.LoadInit("soak")) return "the load was refused: " + fresh.lastError;
        Engine.Step(1f / 30f);
        for (int f = 0; f < 900 && (DataPersistenceManager.DPM == null || DataPersistenceManager.DPM.restoreSteps.Count < 2) && LevelLoadFailure.Message == null; f++) Engine.Step(1f / 30f);
        if (LevelLoadFailure.Message != null) return "the load failed: " + LevelLoadFailure.Message;
        restored?.Invoke();
        string second = SaveFile.Write(DataPersistenceManager.DPM.Collect());
        if (!UntilPlayable()) return "the loaded level did not come up";
        File.WriteAllText(Path.Combine(SaveFolder, "soak_after_load" + SaveFiles.Extension), second);
        return SaveRoundTrip.FirstDifference(SaveRoundTrip.WithoutRederived(first), SaveRoundTrip.WithoutRederived(second));
    }

    // ---- the scripted player and the incidents (an incidents run) ----

    /// <summary>Random incidents on, with the scripted player: it horns at the computer train nearest to
    /// it every <see cref="HornEvery"/> s, blocks a line with an obstacle ahead of a running train from
    /// 10 % to 35 % of the run, crashes into one computer train at 20 % and saves, loads and saves again
    /// at 50 %.</summary>
    public bool Incidents;
    /// <summary>Game time of the first possible random incident (the watchdog's own schedule: 1200 s).</summary>
    public float FirstIncident = 1200f;
    public const int HornEvery = 120;
    /// <summary>Longest a computer train may stand before a block held by another train before the
    /// watchdog acts: 20 s to record the holder, 120 s until the standing train turns away, and a margin
    /// for the sweep and the turning itself.</summary>
    public const float DeadlockLimit = 200f;
    public int Horns, HornBrakes, HornBackAways, Crashed, HandedOver, Derailed, BrokenDown, BehindObstacle, Deadlocks, DeadlocksRelieved;
    public float LongestDeadlock;
    public string CrashWith, RoundTrip, ObstacleAt;
    int seed;
    string traffic, level;

    /// <summary>For an incidents run: the seed, traffic and level the run was built with (the load needs them).</summary>
    public void Configure(int seed, string traffic, string level) => (this.seed, this.traffic, this.level) = (seed, traffic, level);

    /// <summary>Runs <paramref name="seconds"/> of game time in fixed steps and checks once a second.</summary>
    public void Run(int seconds)
    {
        var pa = PathAnalizer.PA;
        var dts = Trains_();
        Trains = dts.Length;
        var ids = Ids(pa);
        var standing = new float[dts.Length];
        var reported = new bool[dts.Length];
        var wasReversed = dts.Select(d => d.reversed).ToArray();
        var deadlock = new float[dts.Length];
        var deadlockFrom = new Vector3[dts.Length];
        var deadlockAt = new int[dts.Length];
        var seenCollided = new bool[dts.Length];
        var seenDisabled = new bool[dts.Length];
        var seenBreakdown = new bool[dts.Length];
        int steps = (int)MathF.Round(1f / Time.fixedDeltaTime);
        int obstacleFrom = seconds / 10, obstacleTo = seconds * 35 / 100, crashAt = seconds / 5, saveAt = seconds / 2;
        Blocker obstacle = null;
        int crashUntil = -1;
        int stopsBefore = 0;
        var mt0 = ObjectsGenerator.OG ? ObjectsGenerator.OG.maintrain : null;
        if (mt0) (startCur, startInc) = (mt0.cur, mt0.increment);
        if (Incidents && controls.CTRL)
        {
            // random incidents on (a passenger game neither shows the switch nor keeps it in its save: the
            // run sets it again in the loaded game)
            controls.CTRL.AI_trains_breakdown = true;
            if (TrainChecker.TC) TrainChecker.TC.last_crash_time = FirstIncident - 1200f;
        }
        for (int s = 0; s < seconds; s++)
        {
            Engine.Run(steps, Time.fixedDeltaTime);
            Seconds = s + 1;
            if (Incidents)
            {
                var mt = ObjectsGenerator.OG ? ObjectsGenerator.OG.maintrain : null;
                if (s > 0 && s % HornEvery == 0) Horn(mt, dts);
                if (s == obstacleFrom) obstacle = PlaceObstacle(pa, dts);
                if (s == obstacleTo && obstacle) { obstacle.RemoveFromMap(); EngineObject.Destroy(obstacle.gameObject); obstacle = null; }
                if (s == crashAt) crashUntil = CrashInto(pa, mt, dts) ? s + 90 : -1;
                if (s == crashUntil) { PutBack(pa, mt); crashUntil = -1; }
                if (s == saveAt)
                {
                    stopsBefore += dts.Sum(d => d ? d.station_stops_count : 0);
                    RoundTrip = SaveLoadSave(seed, traffic, level, () => { if (controls.CTRL) controls.CTRL.AI_trains_breakdown = true; }) ?? "same";
                    if (RoundTrip != "same") Faults.Add($"{Seconds} s: the save of the loaded game differs (both in {SaveFolder}): {RoundTrip}");
                    pa = PathAnalizer.PA;
                    dts = Trains_(dts);
                    ids = Ids(pa);
                    Array.Clear(standing); Array.Clear(deadlock);
                    for (int i = 0; i < dts.Length; i++) wasReversed[i] = dts[i] && dts[i].reversed;
                }
            }
            // a deliberate crash puts the driven train in a computer train's block: its blocks are not checked then
            CheckBlocks(pa, dts, s, crashUntil < 0);
            CheckReservations(pa, ids, s);
            for (int i = 0; i < dts.Length; i++)
            {
                var d = dts[i];
                if (!d) continue;
                if (d.train_collided && !seenCollided[i]) { seenCollided[i] = true; if (d.enabled && d.wagon_collided.Take(d.Real_wagon_count).Any(w => w)) Derailed++; }
                if (!d.enabled && !seenDisabled[i]) { seenDisabled[i] = true; if (d.wagon_tc.Length > 0 && d.wagon_tc[0] && d.wagon_tc[0].collision_type == 1) HandedOver++; }
                if (d.brakedown_train_running && !seenBreakdown[i]) { seenBreakdown[i] = true; BrokenDown++; }
                if (!d.enabled || d.train_collided) { standing[i] = 0f; deadlock[i] = 0f; continue; }
                bool atStation = d.station_loading || pa.check_train_point_is_on_station(d.cur);
                if (d.reversed != wasReversed[i])
                {
                    Turns++;
                    if (atStation) StationTurns++;
                    wasReversed[i] = d.reversed;
                }
                if (d.speed < 0.01f && !atStation) standing[i] += 1f; else { standing[i] = 0f; reported[i] = false; }
                if (Incidents) TrackDeadlock(pa, d, i, atStation, deadlock, deadlockFrom, deadlockAt);
                if (standing[i] > StuckSeconds && !reported[i])
                {
                    reported[i] = true;
                    string why = Why(pa, d, dts);
                    Standing[why] = Standing.TryGetValue(why, out int n) ? n + 1 : 1;
                    StandingCases.Add($"{Seconds} s: train {d.train_id} at point {d.cur} before signal point {d.next_block_semaphore} (held by {pa.checkoccupator_and_reservator(Math.Max(0, d.next_block_point), out _)}): {why}");
                    if (why.EndsWith("stuck")) Faults.Add($"{Seconds} s: train {d.train_id} stands at point {d.cur} for more than {StuckSeconds} s");
                }
            }
        }
        StopsMade = stopsBefore + dts.Sum(d => d ? d.station_stops_count : 0);
    }

    static DummyTrain[] Trains_(DummyTrain[] before = null)
    {
        var all = EngineObject.FindObjectsOfType<DummyTrain>(true);
        if (before == null) return all.Where(d => d.enabled).OrderBy(d => d.train_id).ToArray();
        // the same trains (by name) in the loaded level
        return before.Select(b => b ? all.FirstOrDefault(d => d.name == b.name) : null).ToArray();
    }

    static HashSet<int> Ids(PathAnalizer pa) => new(EngineObject.FindObjectsOfType<Consist>(true).Select(c => c.train_id)) { pa.blocker_id };

    /// <summary>A train standing before a block another train holds: how long; relieved when it moves,
    /// turns or its block ahead changes; one held longer than <see cref="DeadlockLimit"/> is a fault
    /// (an obstacle's hold is not: a train with no way round it waits, looking again every 20 s).</summary>
    void TrackDeadlock(PathAnalizer pa, DummyTrain d, int i, bool atStation, float[] since, Vector3[] from, int[] at)
    {
        int p = d.next_block_point;
        int h = p >= 0 && p < pa.points.Length ? pa.checkoccupator_and_reservator(p, out _) : -1;
        bool held = d.speed < 0.01f && !atStation && h != -1 && h != d.train_id;
        if (held && since[i] > 0f && at[i] == p && (d.pos - from[i]).sqrMagnitude < 1f)
        {
            since[i] += 1f;
            if (h == pa.blocker_id) { if (since[i] == 40f) BehindObstacle++; return; }
            if (since[i] == 40f) Deadlocks++;
            if (since[i] == DeadlockLimit) Faults.Add($"{Seconds} s: train {d.train_id} has stood {DeadlockLimit:0} s at point {d.cur} before block point {p} held by {h}");
            return;
        }
        if (since[i] >= 40f && pa.checkoccupator_and_reservator(Math.Max(0, at[i]), out _) != pa.blocker_id)
        {
            DeadlocksRelieved++;
            LongestDeadlock = MathF.Max(LongestDeadlock, since[i]);
        }
        since[i] = held ? 1f : 0f;
        from[i] = d.pos;
        at[i] = p;
    }

    /// <summary>The player's horn reaching the intact computer train nearest to the driven train.</summary>
    void Horn(MainTrain mt, DummyTrain[] dts)
    {
        if (!mt) return;
        DummyTrain near = null;
        float best = float.MaxValue;
        foreach (var d in dts)
        {
            if (!d || !d.enabled || d.train_collided) continue;
            float q = (d.pos - mt.pos).sqrMagnitude;
            if (q < best) { best = q; near = d; }
        }
        if (!near) return;
        bool wasStop = near.emergency_stop_running, wasBack = near.reverse_and_go_away_running;
        near.horn_action(mt.cur, mt.train_id, 100f);
        Horns++;
        if (!wasStop && near.emergency_stop_running) HornBrakes++;
        if (!wasBack && near.reverse_and_go_away_running) HornBackAways++;
    }

    /// <summary>An obstacle on the line three blocks ahead of the first running computer train.</summary>
    Blocker PlaceObstacle(PathAnalizer pa, DummyTrain[] dts)
    {
        var d = dts.FirstOrDefault(t => t && t.enabled && !t.train_collided && t.speed > 5f && t.next_block_point >= 0);
        if (!d) return null;
        int p = d.next_block_point, inc = d.increment;
        for (int k = 0; k < 3; k++)
        {
            int b = pa.points_block[p];
            for (int n = 0; n < 400 && p >= 0 && pa.points_block[p] == b; n++) { pa.get_next_point(p, inc, 1, out int np, out int ni, out _); if (np < 0) break; p = np; inc = ni; }
        }
        var go = new GameObject("soak_obstacle");
        var o = go.AddComponent<Blocker>();
        o.cur = p;
        o.force_enabled = true;
        o.isOnMapAtStart = false;
        ObstacleAt = $"point {p}, ahead of train {d.train_id}";
        return o;
    }

    /// <summary>The driven train put on a running computer train's track, in its block and facing it, and
    /// driven into it at full throttle; true when the driven train was placed.</summary>
    bool CrashInto(PathAnalizer pa, MainTrain mt, DummyTrain[] dts)
    {
        if (!mt || !controls.CTRL) return false;
        var d = dts.Where(t => t && t.enabled && !t.train_collided && t.speed > 8f && t.Real_wagon_count > 1 && !t.station).OrderByDescending(t => t.speed).FirstOrDefault();
        if (!d) return false;
        // 120 units ahead of its head, facing back at it
        int p = d.cur, inc = d.increment;
        float dist = 0f;
        while (dist < 120f)
        {
            pa.get_next_point(p, inc, 1, out int np, out int ni, out _);
            if (np < 0) return false;
            dist += (pa.points[np] - pa.points[p]).magnitude;
            p = np; inc = ni;
        }
        float was = d.speed;
        Release(pa, mt.train_id);
        mt.start_cur = p;
        mt.start_increment = -inc;
        mt.start_points = new[] { p };
        mt.Start();
        // a far jump: the tiles round the train come in at once, as when the player jumps to a far train
        var c = controls.CTRL;
        if (c.cameracontrol) c.cameracontrol.SetSmoothZero();
        if (c.disablefarobjects) c.disablefarobjects.fast_enable_near_pos(mt.pos);
        mt.engine_force_mult = 1f;
        mt.brake_force_mult = 0f;
        for (int k = 0; k < 20 * 50 && !mt.train_collided && !d.train_collided; k++) Engine.Run(1, Time.fixedDeltaTime);
        mt.engine_force_mult = 0f;
        CrashWith = $"train {d.train_id} running at {was:F1} units/s: {(d.train_collided ? "it crashed" : "it did not crash")}{(mt.train_collided ? ", so did the driven train" : "")}";
        if (d.train_collided) Crashed++;
        else Faults.Add($"{Seconds} s: the driven train did not crash into train {d.train_id}");
        return true;
    }

    /// <summary>The player takes the driven train back to where the level started it.</summary>
    void PutBack(PathAnalizer pa, MainTrain mt)
    {
        if (!mt) return;
        Release(pa, mt.train_id);
        mt.start_cur = startCur; mt.start_increment = startInc; mt.start_points = new[] { startCur };
        mt.Start();
        var c = controls.CTRL;
        if (c && c.disablefarobjects) c.disablefarobjects.fast_enable_near_pos(mt.pos);
    }

    int startCur, startInc;

    /// <summary>Every block, path and reservation a train holds, freed (the train is lifted off the track).</summary>
    static void Release(PathAnalizer pa, int id)
    {
        for (int b = 0; b < pa.blocks.Length; b++) { if (pa.blocks[b] == id) pa.blocks[b] = -1; if (pa.blocks_reserve[b] == id) pa.blocks_reserve[b] = -1; }
        for (int p = 0; p < pa.paths.Length; p++) { if (pa.paths[p] == id) pa.paths[p] = -1; if (pa.paths_reserve[p] == id) pa.paths_reserve[p] = -1; }
    }

    /// <summary>What holds a standing train: a buffer stop (its obstacle or the track's end), the driven
    /// train or an idle train (which the watchdog deals with), a train held so itself, or anything else.</summary>
    static string Why(PathAnalizer pa, DummyTrain d, DummyTrain[] all)
    {
        for (int depth = 0; depth < all.Length + 1 && d; depth++)
        {
            string Held(string what) => depth == 0 ? what : "queue behind " + what;
            int s = d.next_block_semaphore;
            if (s >= 0 && s < pa.points.Length && pa.station_border[s] == -10) return Held("obstacle");
            int p = d.next_block_point;
            if (p < 0 || p >= pa.points.Length) return "stuck";
            int h = pa.checkoccupator_and_reservator(p, out _);
            if (h == pa.blocker_id) return Held("obstacle");
            if (h == 0) return Held("driven train");
            if (h >= 10000) return Held("idle train");
            var ahead = all.FirstOrDefault(t => t.train_id == h && t != d);
            if (!ahead || ahead.speed >= 0.01f) return "stuck";
            d = ahead;
        }
        return "stuck";
    }

    void CheckBlocks(PathAnalizer pa, DummyTrain[] dts, int s, bool withDriven = true)
    {
        var under = new Dictionary<int, Consist>();
        var mt = ObjectsGenerator.OG ? ObjectsGenerator.OG.maintrain : null;
        void Cover(Consist c)
        {
            if (!c || c.points_passed == null || c.points_passed.Length == 0) return;
            var mine = new HashSet<int>();
            int count = c.RingCount, i = c.points_passed_cur;
            for (int n = 0; n <= count + 1; n++)
            {
                int q = c.points_passed[i], b = pa.points_block[q];
                // a block held per path (a crossover's) may carry one train on each of its paths
                if (b >= 0) mine.Add(pa.block_simple[b] || pa.points_path[q] < 0 ? b : -1 - pa.points_path[q]);
                if (i == c.sec_point) break;
                i = MovementCore.Prev(i, count);
            }
            foreach (var b in mine)
            {
                if (under.TryGetValue(b, out var other) && other.train_id != c.train_id && sharing.Add((b, other.train_id, c.train_id)))
                    Faults.Add($"{s + 1} s: {(b >= 0 ? "block " + b + $" (held by {pa.blocks[b]})" : "path " + (-b - 1))} lies under trains {Describe(pa, other)} and {Describe(pa, c)}");
                under[b] = c;
            }
        }
        foreach (var d in dts) if (d && d.enabled && !d.train_hidden && !Lifted(d)) Cover(d);
        if (withDriven) Cover(mt);
    }

    /// <summary>A wreck being taken away: its wagons are all gone from the scene and its blocks are being
    /// given back one a frame before it counts as hidden, so trains may run into them meanwhile.</summary>
    static bool Lifted(DummyTrain d)
    {
        if (!d.train_collided || !d.hide_train_running || d.wagon_tc == null) return false;
        for (int i = 0; i < d.Real_wagon_count && i < d.wagon_tc.Length; i++)
            if (d.wagon_tc[i] && d.wagon_tc[i].gameObject.activeSelf) return false;
        return true;
    }

    /// <summary>Blocks found under two trains, each pair reported once.</summary>
    readonly HashSet<(int block, int a, int b)> sharing = new();

    static string Describe(PathAnalizer pa, Consist c)
    {
        string s = $"{c.train_id} (head at point {c.cur}, tail at point {c.points_passed[c.sec_point]}, direction {c.increment}, speed {c.speed:F1}";
        if (c is DummyTrain d) s += $", reversed {d.reversed}, crashed {d.train_collided}, next block point {d.next_block_point}";
        return s + ")";
    }

    void CheckReservations(PathAnalizer pa, HashSet<int> ids, int s)
    {
        for (int b = 0; b < pa.blocks_reserve.Length; b++)
            if (pa.blocks_reserve[b] != -1 && !ids.Contains(pa.blocks_reserve[b])) Faults.Add($"{s + 1} s: block {b} reserved by {pa.blocks_reserve[b]}, no such train");
        for (int p = 0; p < pa.paths_reserve.Length; p++)
            if (pa.paths_reserve[p] != -1 && !ids.Contains(pa.paths_reserve[p])) Faults.Add($"{s + 1} s: path {p} reserved by {pa.paths_reserve[p]}, no such train");
    }

    public string Summary() =>
        $"{Seconds} s of game time, {Trains} computer trains: {StopsMade} stops made, {Turns} turns ({StationTurns} at a station), "
        + $"standing over {StuckSeconds:0} s: {(Standing.Count == 0 ? "none" : string.Join(", ", Standing.Select(k => $"{k.Value} {k.Key}")))}, {Faults.Count} faults"
        + (Incidents ? $"; incidents: {Horns} horns ({HornBrakes} braked, {HornBackAways} backed away), an obstacle at {ObstacleAt ?? "(none placed)"} ({BehindObstacle} trains stood behind it), "
            + $"the crash: {CrashWith ?? "(none)"}, {Derailed} trains derailed, {BrokenDown} broke down, {HandedOver} handed over to idle trains, "
            + $"{Deadlocks} deadlocks seen, {DeadlocksRelieved} relieved (longest {LongestDeadlock:0} s), save, load and save: {RoundTrip ?? "(not reached)"}" : "");
}

/// <summary>"traffic-soak [--level NAME] [--seconds N] [--difficulty D] [--seed S] [--incidents [--first-incident T]]": the headless traffic run; fails on a fault.</summary>
public sealed class TrafficSoakCommand : ICommand
{
    public string Name => "traffic-soak";
    public string Usage => "traffic-soak [--level level_1] [--seconds 3600] [--difficulty 1] [--seed 7] [--incidents [--first-incident 1200]]   run a level's computer trains headless and check them every second; with incidents and a scripted player";

    public int Run(string[] args)
    {
        string level = "level_1";
        int seconds = 3600, difficulty = 1, seed = 7;
        bool incidents = false;
        float first = 1200f;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--level": level = Next(); break;
                    case "--seconds": seconds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--difficulty": difficulty = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--incidents": incidents = true; break;
                    case "--first-incident": first = float.Parse(Next(), CultureInfo.InvariantCulture); break;
                    default: throw new ArgumentException("usage: " + Usage);
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException) { Console.Error.WriteLine(e.Message); return 2; }
        }
        var wall = System.Diagnostics.Stopwatch.StartNew();
        if (!TrafficSoak.Build(level, difficulty, seed)) { Console.Error.WriteLine($"traffic-soak: {level} did not build"); return 1; }
        var soak = new TrafficSoak { Incidents = incidents, FirstIncident = first };
        soak.Configure(seed, null, level);
        try { soak.Run(seconds); }
        catch (Exception e) { soak.Faults.Add($"{soak.Seconds} s: {e}"); }
        Console.WriteLine("traffic-soak: " + soak.Summary() + $" ({wall.Elapsed.TotalSeconds:0} s of wall time)");
        foreach (var c in soak.StandingCases) Console.WriteLine("  " + c);
        foreach (var f in soak.Faults.Take(20)) Console.Error.WriteLine("  FAULT " + f);
        return soak.Faults.Count == 0 ? 0 : 1;
    }
}
