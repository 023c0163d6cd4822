using System.Collections;
using System.Diagnostics;
using System.Globalization;
using RailOps.Game;
using RailOps.Platform;
using Engine = RailOps.Platform.Engine;

namespace RailOps.Bench;

/// <summary>
/// "watchdog [--pairs 5] [--frames 3000]": the traffic watchdog's per-frame work on level_1 with about 30
/// computer trains (headless, 60 frames a second, the driven train standing). The sweep: the watchdog's
/// frame call timed on its own, in the same run as the engine's frame without it (the watchdog is taken
/// out of the engine's loop and called after each frame), so the two alternate frame by frame. The path
/// cleaning: one request with a 402-entry ring (the 100-wagon ring) served by the cleaning routine,
/// stepped by hand, each of its frames timed. Reports min/median/max over the runs of the mean and the
/// worst frame (the sweep's 99th percentile: single frames stalled by the shared machine are left out).
/// </summary>
public static class WatchdogBench
{
    static string Inv(FormattableString s) => TrafficBench.Inv(s);

    static string Traffic(int n) => TrafficBench.Traffic(n, "26:477:552:1003:1007:1100:1180:1430");

    static int Build(int ask)
    {
        if (!TrafficSoak.Build("level_1", 2, 7, Traffic(ask))) throw new InvalidOperationException("level_1 did not build");
        return EngineObject.FindObjectsOfType<DummyTrain>(true).Count(d => d.enabled);
    }

    /// <summary>One run: the sweep and the engine frame (ms a frame, mean and worst), then one cleaning (ms a frame, mean and worst, and frames).</summary>
    static (double sweep, double sweepWorst, double frame, double clean, double cleanWorst, int cleanFrames) Run(int ask, int frames)
    {
        Build(ask);
        const float dt = 1f / 60f;
        Engine.Run(250, Time.fixedDeltaTime);
        var tc = TrainChecker.TC;
        tc.enabled = false;
        for (int f = 0; f < 300; f++) { Engine.Step(dt); tc.Update(); }      // warmed up
        var fw = new Stopwatch();
        var each = new double[frames];
        double sweepTotal = 0;
        for (int f = 0; f < frames; f++)
        {
            fw.Start();
            Engine.Step(dt);
            fw.Stop();
            long t0 = Stopwatch.GetTimestamp();
            tc.Update();
            long t1 = Stopwatch.GetTimestamp();
            double ms = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            each[f] = ms;
            sweepTotal += ms;
        }
        double sweep = sweepTotal / frames;
        Array.Sort(each);
        double worst = each[(int)(frames * 0.99)];

        // a cleaning request: a ring of 402 entries (the 100-wagon limit's) taken from a computer train's
        // points, filed under an id no train holds, so it walks every entry and frees nothing
        var d0 = tc.dt.First(d => d && d.enabled);
        var ring = new int[402];
        for (int k = 0; k < ring.Length; k++) ring[k] = d0.points_passed[k % d0.points_passed.Length];
        IEnumerator File()
        {
            tc.clean_train_path_after_repair(d0.pos + new Vector3(0, 0, 5000f), d0.cur, ring, 9999, true);
            tc.StopAllCoroutines();
            tc.clean_path_coroutine_running = false;
            return tc.clean_path_coroutine();
        }
        var w = File();
        while (w.MoveNext()) { }                                                 // warmed up
        var e = File();
        double cleanTotal = 0, cleanWorst = 0;
        int n = 0;
        while (true)
        {
            long t0 = Stopwatch.GetTimestamp();
            bool more = e.MoveNext();
            long t1 = Stopwatch.GetTimestamp();
            double ms = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            cleanTotal += ms;
            cleanWorst = Math.Max(cleanWorst, ms);
            n++;
            if (!more || n > 100000) break;
        }
        return (sweep, worst, fw.Elapsed.TotalMilliseconds / frames, cleanTotal / n, cleanWorst, n);
    }

    public static int Run(string[] args)
    {
        int pairs = 5, frames = 3000;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--pairs") pairs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        Engine.Log = _ => { };
        // the count of trains asked for that places 30 (the layout repeats with the fixed clock)
        int ask = 30, found = Build(ask);
        for (int tries = 0; tries < 40 && found != 30; tries++) { ask += found < 30 ? 1 : -1; found = Build(ask); }
        var sweep = new List<double>(); var sweepWorst = new List<double>(); var frame = new List<double>(); var share = new List<double>();
        var clean = new List<double>(); var cleanWorst = new List<double>();
        int cleanFrames = 0;
        for (int p = 0; p < pairs; p++)
        {
            var r = Run(ask, frames);
            sweep.Add(r.sweep); sweepWorst.Add(r.sweepWorst); frame.Add(r.frame); share.Add(r.sweep / r.frame);
            clean.Add(r.clean); cleanWorst.Add(r.cleanWorst); cleanFrames = r.cleanFrames;
            Console.WriteLine(Inv($"  run {p + 1}: sweep {r.sweep * 1000:F2} µs a frame (99th percentile {r.sweepWorst * 1000:F1} µs), engine frame {r.frame:F3} ms; cleaning {r.clean * 1000:F2} µs a frame (worst {r.cleanWorst * 1000:F1} µs) over {r.cleanFrames} frames"));
        }
        Console.WriteLine(Inv($"{found} computer trains: the watchdog's sweep {Mmm(sweep, 1000)} µs a frame, 99th percentile frame {Mmm(sweepWorst, 1000)} µs, against the engine's frame {Mmm(frame, 1)} ms (share {Mmm(share, 1)})"));
        Console.WriteLine(Inv($"path cleaning of a 402-entry ring: {Mmm(clean, 1000)} µs a frame, worst frame {Mmm(cleanWorst, 1000)} µs, {cleanFrames} frames"));
        return 0;
    }

    static string Mmm(List<double> v, double scale)
    {
        var s = v.OrderBy(x => x).ToList();
        return Inv($"{s[0] * scale:F3}/{s[s.Count / 2] * scale:F3}/{s[^1] * scale:F3}");
    }
}
