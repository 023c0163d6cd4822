using System.Diagnostics;
using System.Globalization;
using RailOps.Game;
using RailOps.Platform;
using Engine = RailOps.Platform.Engine;

namespace RailOps.Bench;

/// <summary>
/// "multistage [--rounds 9]": level_1 headless in free hunt with the diesel, the world standing still
/// (clock at 0, as under the open map). Each round first runs as many idle frames as the last task took
/// and as many after the task (the baseline, bracketing it), and generates one multi-stage freight task from
/// a fresh seed with the route search looked at every frame. The generator's work is the task's frame
/// time less as many baseline frames; reported
/// as total work and frames taken (min/median/max over the rounds), with the work's ratio to the
/// baseline run alternately with it.
/// </summary>
public static class MultistageBench
{
    static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    sealed class SeedClock : ISystemClock
    {
        DateTime t;
        public SeedClock(int ms) { t = new DateTime(2026, 12, 27, 6, 0, 0).AddMilliseconds(ms); }
        public DateTime Now { get { var r = t; t = t.AddMilliseconds(7); return r; } }
        public long TickCount => 0;
    }

    static controls Level() =>
        LevelLaunch.BuildFreeHuntHeadless(Path.Combine(Path.GetTempPath(), "railops-bench-multistage-" + Guid.NewGuid() + ".json"))
        ?? throw new InvalidOperationException("level_1 did not build");

    public static int Run(string[] args)
    {
        int rounds = 9;
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--rounds" && i + 1 < args.Length) rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
        var c = Level();
        const float dt = 1f / 30f;
        c.complex_task_poll_seconds = 0f;      // looked at every frame: the frames counted are the generator's own
        Time.timeScale = 0f;
        var work = new List<double>();
        var frames = new List<int>();
        var ratio = new List<double>();
        int lastFrames = 200, seed = 0, generated = 0;
        var sw = new Stopwatch();
        for (int r = 0; r < rounds; r++)
        {
            // baseline: the same number of frames with nothing to generate
            sw.Restart();
            for (int f = 0; f < lastFrames; f++) Engine.Step(dt);
            double baseMs = sw.Elapsed.TotalMilliseconds;
            int baseFrames = lastFrames;
            // one task
            bool ok = false;
            int n = 0;
            double ms = 0;
            while (!ok && seed < 1000)
            {
                Time.Clock = new SeedClock(seed++);
                for (int i = 1; i < c.freehunt_target_slots_last_index; i++) c.targets[i] = Targets.Empty();
                c.freetrain_temp = null;
                c.generate_random_complex_task_for_current_freetrain();
                sw.Restart();
                while (c.generate_random_task_running && n < 100000) { Engine.Step(dt); n++; }
                ms += sw.Elapsed.TotalMilliseconds;
                ok = c.complex_task_last_generated;
            }
            if (!ok) throw new InvalidOperationException("no multi-stage task in 1000 seeds");
            generated++;
            // and the same frames once more after it, so the baseline brackets the task
            sw.Restart();
            for (int f = 0; f < n; f++) Engine.Step(dt);
            double perFrame = (baseMs + sw.Elapsed.TotalMilliseconds) / (baseFrames + n);
            work.Add(ms - perFrame * n);
            frames.Add(n);
            ratio.Add(ms / (perFrame * n));
            lastFrames = n;
            Console.WriteLine(Inv($"round {r}: {n} frames, {ms:0.0} ms in them, baseline {perFrame:0.000} ms a frame, work {ms - perFrame * n:0.0} ms"));
        }
        string M(IEnumerable<double> v) { var s = v.OrderBy(x => x).ToList(); return Inv($"{s[0]:0.0} / {s[s.Count / 2]:0.0} / {s[^1]:0.0}"); }
        Console.WriteLine(Inv($"multistage on level_1, {generated} tasks (min / median / max):"));
        Console.WriteLine($"  work of one task, ms:          {M(work)}");
        Console.WriteLine($"  frames taken:                  {M(frames.Select(x => (double)x))}");
        Console.WriteLine($"  frame time against baseline:   {M(ratio)}");
        return 0;
    }
}
