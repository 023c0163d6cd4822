using System.Diagnostics;
using System.Globalization;
using Engine = RailOps.Platform.Engine;
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Bench;

/// <summary>
/// One fixed step of idle trains: level_1 with its idle consists (all far from the driven train and
/// frozen; then ten of them rolling and counted near, so each is stepped and laid every step), and
/// 100 idle trains of 20 wagons on a 40 km loop (all frozen; then all rolling). For each case the
/// idle trains' own fixed step is timed, and the whole engine step is timed alternately with the
/// same scene whose idle trains are switched off (the baseline), giving the ratio.
///
///     dotnet run -c Release --project bench -- idle [--pairs N] [--steps N]
/// </summary>
public static class IdleTrainsBench
{
    const float Dt = 0.02f;

    public static int Run(string[] args)
    {
        int pairs = 5, steps = 200;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--pairs" && i + 1 < args.Length) pairs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--steps" && i + 1 < args.Length) steps = int.Parse(args[++i], CultureInfo.InvariantCulture);
        }
        foreach (var (name, make) in new (string, Func<List<FreeTrain>>)[]
        {
            ("level_1, idle trains far and frozen", () => Level1(false)),
            ("level_1, ten idle trains near and rolling", () => Level1(true)),
            ("100 idle trains of 20 wagons, frozen", () => Loop(false)),
            ("100 idle trains of 20 wagons, rolling", () => Loop(true)),
        })
        {
            var own = new List<double>(); var whole = new List<double>(); var baseline = new List<double>(); var ratio = new List<double>();
            Measure(make, Mode.Whole, 20);      // warm the code paths up
            for (int p = 0; p < pairs; p++)
            {
                own.Add(Measure(make, Mode.Own, steps));
                double w = Measure(make, Mode.Whole, steps), b = Measure(make, Mode.Baseline, steps);
                whole.Add(w); baseline.Add(b); ratio.Add(w / b);
            }
            Console.WriteLine($"{name}:");
            Console.WriteLine($"  the idle trains' own fixed step, ms (min / median / max of {pairs} runs): {S(own)}");
            Console.WriteLine($"  whole engine step, ms: {S(whole)}; with the idle trains switched off: {S(baseline)}; ratio {S(ratio)}");
        }
        return 0;
    }

    static string S(List<double> v) { var s = v.OrderBy(x => x).ToList(); return $"{s[0]:F3} / {s[s.Count / 2]:F3} / {s[^1]:F3}"; }

    enum Mode { Own, Whole, Baseline }

    /// <summary>Mean ms a step: the idle trains' own fixed step (called here, the engine not calling it), the
    /// whole engine step with them running, or the whole engine step with them switched off.</summary>
    static double Measure(Func<List<FreeTrain>> make, Mode mode, int steps)
    {
        var trains = make();
        var rolling = trains.Where(t => t.speed > 0f).ToList();
        float v = rolling.Count > 0 ? rolling[0].speed : 0f;
        if (mode != Mode.Whole) foreach (var t in trains) t.enabled = false;
        var sw = new Stopwatch();
        double ms = 0;
        for (int s = 0; s < steps; s++)
        {
            // rolling trains are kept rolling (a real bump would give them their speed again)
            foreach (var t in rolling) t.speed = v;
            if (mode == Mode.Own)
            {
                sw.Restart();
                foreach (var t in trains) t.FixedUpdate();
                ms += sw.Elapsed.TotalMilliseconds;
                Engine.Step(Dt);
            }
            else
            {
                sw.Restart();
                Engine.Step(Dt);
                ms += sw.Elapsed.TotalMilliseconds;
            }
        }
        return ms / steps;
    }

    /// <summary>The level builder's level-wide values without its build.</summary>
    sealed class LevelValues : ObjectsGenerator
    {
        public override void Awake() { OG = this; }
    }

    static void Reset()
    {
        Engine.Reset();
        Engine.ThrowExceptions = true;
        ExecutionOrderTable.Redeclare();
        Time.timeScale = 1f;
        TrainTemplates.Register();
        FreeTrainTemplates.Register();
    }

    /// <summary>level_1's network and idle consists, the driven train (a locomotive) at the west terminus.</summary>
    static List<FreeTrain> Level1(bool tenRolling)
    {
        Reset();
        List<FreeTrain> made = null;
        SceneManager.Register("bench_level_1", _ =>
        {
            Managers("level_1", StartPoint());
            made = LevelScene.IdleTrains("level_1");
        });
        Engine.LoadSceneNow("bench_level_1");
        for (int i = 0; i < 5; i++) Engine.Step(Dt);
        if (tenRolling)
        {
            // ten rolling: the level's nine and one more, each counted near the driven train so it is stepped and laid
            made.Add(FreeTrainTemplates.Create("FreeTrain_bench", new[] { ("vagon_kritii", 20) }, made[0].cur, made[0].increment, 0f, 10900));
            Engine.Step(Dt);
            foreach (var t in made.Take(10)) { t.dist_to_main_for_refresh = 1e12f; t.speed = 2f; t.after_collision_speed_multiplier = 1f; }
        }
        return made;
    }

    /// <summary>The level's managers and the driven train (an electric locomotive) at a point.</summary>
    static void Managers(string level, int start)
    {
        var og = new GameObject("objects").AddComponent<LevelValues>();
        og.Level_name = level;
        new GameObject("path").AddComponent<PathAnalizer>();
        new GameObject("Interface Camera").AddComponent<controls>();
        var go = Engine.Instantiate(TrainTemplates.ElectricLoco);
        go.name = "train";
        var mt = go.GetComponent<MainTrain>();
        mt.base_train = go.GetComponent<FreeTrain>().base_train = true;
        mt.start_cur = start;
        og.maintrain = mt;
    }

    /// <summary>The first free-play start point of level_1 (the west terminus).</summary>
    static int StartPoint()
    {
        var text = Resources.LoadText("Freeplay/level_1_passenger")?.text ?? "0:1";
        return int.Parse(text.Split('\n')[0].Split(':')[0], CultureInfo.InvariantCulture);
    }

    const int LoopPoints = 4000;

    /// <summary>100 idle trains of 20 mixed wagons, 400 m apart on the loop; all far (frozen at rest) or all rolling.</summary>
    static List<FreeTrain> Loop(bool rolling)
    {
        Reset();
        Resources.SetText("terrain/bench_idle_loop_path", TrainsBench.LoopPath(LoopPoints));
        Resources.SetText("terrain/bench_idle_loop_stations", "0\n");
        var made = new List<FreeTrain>();
        SceneManager.Register("bench_idle_loop", _ =>
        {
            Managers("bench_idle_loop", 10);
            for (int t = 0; t < 100; t++)
            {
                var kinds = new (string, int)[] { ("vagon_kritii", 8), ("vagon_cisterna", 6), ("vagon_hopper", 6) };
                int start = (LoopPoints - 1 - t * 40) % LoopPoints;
                if (start % 50 == 0) start++;
                var ft = FreeTrainTemplates.Create("FreeTrain_loop_" + t, kinds, start, 1, 0f, 11000 + t);
                ft.allow_random_wagon_reverse = false;
                made.Add(ft);
            }
        });
        Engine.LoadSceneNow("bench_idle_loop");
        foreach (var t in made) t.dist_to_main_for_refresh = rolling ? 1e12f : 0f;
        for (int i = 0; i < 5; i++) Engine.Step(Dt);
        if (rolling) foreach (var t in made) { t.speed = 10f; t.after_collision_speed_multiplier = 1f; }
        return made;
    }
}
