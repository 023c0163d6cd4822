using System.Diagnostics;
using System.Globalization;
using Engine = RailOps.Platform.Engine;
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Bench;

/// <summary>
/// A 60-wagon train at 15 units/s runs into a standing 60-wagon consist on the loop of
/// <see cref="TrainsBench"/>; once they touch, every wagon of both is derailed and the 120 bodies
/// tumble onto the ground and each other. The cost of a whole engine step (trains, physics,
/// routines) is timed over the 50 steps (1 s) that follow, while the pile-up moves (after about 3 s
/// every body rests), and alternately the same scene without the crash (the train running on, the
/// consist standing) as the baseline.
///
///     dotnet run -c Release --project bench -- crash [--pairs N] [--steps N]
/// </summary>
public static class CrashBench
{
    const float Dt = 0.02f;

    public static int Run(string[] args)
    {
        int pairs = 5, steps = 50;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--pairs" && i + 1 < args.Length) pairs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--steps" && i + 1 < args.Length) steps = int.Parse(args[++i], CultureInfo.InvariantCulture);
        }
        var crash = new List<double>(); var crashMax = new List<double>(); var baseline = new List<double>(); var ratio = new List<double>();
        Measure(true, 20);                      // warm the code paths up
        for (int p = 0; p < pairs; p++)
        {
            var (c, cm, n) = Measure(true, steps);
            var (b, _, _) = Measure(false, steps);
            crash.Add(c); crashMax.Add(cm); baseline.Add(b); ratio.Add(c / b);
            Console.WriteLine($"pair {p + 1}: crash {c:F2} ms a step (dearest step {cm:F2}, {n} bodies falling), baseline {b:F2} ms, ratio {c / b:F2}");
        }
        static string S(List<double> v) { var s = v.OrderBy(x => x).ToList(); return $"{s[0]:F2} / {s[s.Count / 2]:F2} / {s[^1]:F2}"; }
        Console.WriteLine($"whole engine step while 120 wagon bodies tumble, ms (min / median / max of {pairs} runs): {S(crash)}");
        Console.WriteLine($"dearest single step while they tumble, ms: {S(crashMax)}");
        Console.WriteLine($"baseline (no crash), ms: {S(baseline)}");
        Console.WriteLine($"ratio crash / baseline: {S(ratio)}");
        return 0;
    }

    static (double mean, double worst, int falling) Measure(bool crash, int steps)
    {
        var (driven, standing) = Scene();
        // run into the consist (the baseline runs the same steps; its consist stands clear of the line's end of the loop)
        int toTouch = 0;
        for (; toTouch < 600 && !(crash && AnyTouch(driven)); toTouch++)
        {
            if (crash || toTouch < 100) driven.speed = 15f;
            Engine.Step(Dt);
        }
        if (crash && !AnyTouch(driven)) throw new InvalidOperationException("the train never reached the consist");
        if (crash)
        {
            for (int i = 0; i < driven.Real_wagon_count; i++) driven.crash_wagon(i);
            var ft = standing.freetrainMirror;
            for (int i = 0; i < standing.Real_wagon_count; i++)
            {
                var tc = standing.wagon_tc[i];
                if (!tc || tc.collided) continue;
                tc.collided = true;
                var rb = tc.GetComponent<Rigidbody>();
                rb.useGravity = true;
                if (ft && ft.wagon_collided != null && i < ft.wagon_collided.Length) ft.wagon_collided[i] = true;
            }
        }
        var sw = new Stopwatch();
        var each = new List<double>();
        for (int i = 0; i < steps; i++)
        {
            if (!crash) driven.speed = 15f;
            sw.Restart();
            Engine.Step(Dt);
            each.Add(sw.Elapsed.TotalMilliseconds);
        }
        double total = each.Sum();
        double worst = each.Max();
        int falling = 0, moving = 0;
        foreach (var rb in Engine.AllObjects(false).Select(g => g.GetComponent<Rigidbody>()).Where(r => r && r.useGravity))
        {
            falling++;
            if (rb.velocity.magnitude > 0.5f) moving++;
        }
        if (crash) Console.WriteLine($"  touched after {toTouch} steps; after {steps} steps {moving} of {falling} bodies still move");
        return (total / steps, worst, falling);
    }

    static bool AnyTouch(MainTrain mt)
    {
        for (int i = 0; i < mt.Real_wagon_count; i++) if (mt.wagon_tc[i] && mt.wagon_tc[i].wasOnCollision) return true;
        return false;
    }

    static (MainTrain driven, MainTrain standing) Scene()
    {
        Engine.Reset();
        Engine.ThrowExceptions = true;
        ExecutionOrderTable.Redeclare();
        Resources.SetText("terrain/bench_loop_path", TrainsBench.LoopPath());
        Resources.SetText("terrain/bench_loop_stations", "0\n");
        TrainTemplates.Register();
        var ds = new GameObject("DataSettings").AddComponent<DataSettings>();
        Engine.Step(Dt);
        ds.SetWagonCount(60);
        MainTrain driven = null, standing = null;
        SceneManager.Register("bench_crash", scene =>
        {
            new GameObject("objects").AddComponent<LevelValues>().Level_name = "bench_loop";
            new GameObject("path").AddComponent<PathAnalizer>();
            new GameObject("Interface Camera").AddComponent<controls>();
            new GameObject("AudioManager").AddComponent<AudioManager>();
            EffectTemplates.BuildCrashPool();
            var ground = new GameObject("ground");
            ground.transform.position = new Vector3(0f, -1f, 0f);
            ground.AddComponent<BoxCollider>().size = new Vector3(20000f, 2f, 20000f);
            driven = Train("train", 100, true, 1500);
            // the consist's head 60 wagons' length and a little ahead of the train's head
            standing = Train("standing", 16100, false, 1500 + 110);
        });
        Engine.LoadSceneNow("bench_crash");
        ObjectsGenerator.OG.maintrain = driven;
        Engine.Step(Dt);
        driven.engine_force_mult = 1f;
        driven.brake_force_mult = 0f;
        return (driven, standing);
    }

    /// <summary>The level builder's level-wide values without its build (no scenery, no clock stop).</summary>
    sealed class LevelValues : ObjectsGenerator
    {
        public override void Awake() { OG = this; }
    }

    static MainTrain Train(string name, int id, bool driven, int head)
    {
        var go = new GameObject(name) { tag = "train" };
        var ft = go.AddComponent<FreeTrain>();
        var mt = go.AddComponent<MainTrain>();
        mt.base_train = ft.base_train = driven;
        mt.train_id = ft.train_id = id;
        mt.start_cur = ft.start_cur = head;
        mt.start_increment = ft.increment = ft.start_increment = 1;
        ft.start_speed = 0f;
        for (int w = 0; w < 60; w++)
        {
            var kind = TrainTemplates.WagonKinds[w % TrainTemplates.WagonKinds.Length];
            Engine.Instantiate("wagons/" + kind).transform.SetParent(go.transform, false);
        }
        return mt;
    }
}
