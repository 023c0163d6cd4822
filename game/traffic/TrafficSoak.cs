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

    public int Trains, Seconds, StopsMade, Turns;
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
    public static bool Build(string level, int difficulty, int seed, string traffic = null)
    {
        Engine.Reset();
        ExecutionOrderTable.Redeclare();
        Resources.ClearOverrides();
        TerrainField.ClearCache();
        StoredSettings.FilePath = Path.Combine(Path.GetTempPath(), "railops-soak-" + Guid.NewGuid() + ".json");
        StoredSettings.Reload();
        StoredSettings.DeleteAll();
        Time.Clock = new FixedClock { Now = new DateTime(2026, 1, 1, 12, 0, 0).AddMilliseconds(seed % 1000), TickCount = seed };
        if (traffic != null) Resources.SetText("terrain/" + level + "_traffic", traffic);
        LevelLaunch.WriteMissingFirstStartValues();
        LevelScene.RegisterAll();
        var ds = new GameObject("DataSettings").AddComponent<DataSettings>();
        EngineObject.DontDestroyOnLoad(ds.gameObject);
        var fl = new GameObject("Freeplay_link").AddComponent<Freeplay_link>();
        (fl.task, fl.train, fl.loadFromFile, fl.difficulty) = ("passenger", TrainTemplates.EMU4, "", difficulty);
        fl.KeepForLevel();
        Engine.Step(1f / 30f);
        ds.SetWagonCount(60);
        Engine.LoadSceneNow(level);
        var og = ObjectsGenerator.OG;
        for (int f = 0; f < 900 && og && !(og.finished && !og.panel.activeSelf); f++) Engine.Step(1f / 30f);
        return og && og.finished;
    }

    /// <summary>Runs <paramref name="seconds"/> of game time in fixed steps and checks once a second.</summary>
    public void Run(int seconds)
    {
        var pa = PathAnalizer.PA;
        var dts = EngineObject.FindObjectsOfType<DummyTrain>(true).Where(d => d.enabled).OrderBy(d => d.train_id).ToArray();
        Trains = dts.Length;
        var ids = new HashSet<int>(EngineObject.FindObjectsOfType<Consist>(true).Select(c => c.train_id)) { pa.blocker_id };
        var standing = new float[dts.Length];
        var reported = new bool[dts.Length];
        var wasReversed = dts.Select(d => d.reversed).ToArray();
        int steps = (int)MathF.Round(1f / Time.fixedDeltaTime);
        for (int s = 0; s < seconds; s++)
        {
            Engine.Run(steps, Time.fixedDeltaTime);
            Seconds = s + 1;
            CheckBlocks(pa, dts, s);
            CheckReservations(pa, ids, s);
            for (int i = 0; i < dts.Length; i++)
            {
                var d = dts[i];
                if (d.reversed != wasReversed[i]) { Turns++; wasReversed[i] = d.reversed; }
                bool atStation = d.station_loading || pa.check_train_point_is_on_station(d.cur);
                if (d.speed < 0.01f && !atStation) standing[i] += 1f; else { standing[i] = 0f; reported[i] = false; }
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
        StopsMade = dts.Sum(d => d.station_stops_count);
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

    void CheckBlocks(PathAnalizer pa, DummyTrain[] dts, int s)
    {
        var under = new Dictionary<int, int>();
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
                if (under.TryGetValue(b, out int other) && other != c.train_id)
                    Faults.Add($"{s + 1} s: {(b >= 0 ? "block " + b : "path " + (-b - 1))} lies under trains {other} and {c.train_id}");
                under[b] = c.train_id;
            }
        }
        foreach (var d in dts) Cover(d);
        Cover(mt);
    }

    void CheckReservations(PathAnalizer pa, HashSet<int> ids, int s)
    {
        for (int b = 0; b < pa.blocks_reserve.Length; b++)
            if (pa.blocks_reserve[b] != -1 && !ids.Contains(pa.blocks_reserve[b])) Faults.Add($"{s + 1} s: block {b} reserved by {pa.blocks_reserve[b]}, no such train");
        for (int p = 0; p < pa.paths_reserve.Length; p++)
            if (pa.paths_reserve[p] != -1 && !ids.Contains(pa.paths_reserve[p])) Faults.Add($"{s + 1} s: path {p} reserved by {pa.paths_reserve[p]}, no such train");
    }

    public string Summary() =>
        $"{Seconds} s of game time, {Trains} computer trains: {StopsMade} stops made, {Turns} turns, "
        + $"standing over {StuckSeconds:0} s: {(Standing.Count == 0 ? "none" : string.Join(", ", Standing.Select(k => $"{k.Value} {k.Key}")))}, {Faults.Count} faults";
}

/// <summary>"traffic-soak [--level NAME] [--seconds N] [--difficulty D] [--seed S]": the headless traffic run; fails on a fault.</summary>
public sealed class TrafficSoakCommand : ICommand
{
    public string Name => "traffic-soak";
    public string Usage => "traffic-soak [--level level_1] [--seconds 3600] [--difficulty 1] [--seed 7]   run a level's computer trains headless and check them every second";

    public int Run(string[] args)
    {
        string level = "level_1";
        int seconds = 3600, difficulty = 1, seed = 7;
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
                    default: throw new ArgumentException("usage: " + Usage);
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException) { Console.Error.WriteLine(e.Message); return 2; }
        }
        var wall = System.Diagnostics.Stopwatch.StartNew();
        if (!TrafficSoak.Build(level, difficulty, seed)) { Console.Error.WriteLine($"traffic-soak: {level} did not build"); return 1; }
        var soak = new TrafficSoak();
        soak.Run(seconds);
        Console.WriteLine("traffic-soak: " + soak.Summary() + $" ({wall.Elapsed.TotalSeconds:0} s of wall time)");
        foreach (var c in soak.StandingCases) Console.WriteLine("  " + c);
        foreach (var f in soak.Faults.Take(20)) Console.Error.WriteLine("  FAULT " + f);
        return soak.Faults.Count == 0 ? 0 : 1;
    }
}
