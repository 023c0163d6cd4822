using System.Diagnostics;
using System.Globalization;
using RailOps.Game;
using RailOps.Platform;
using Engine = RailOps.Platform.Engine;

namespace RailOps.Bench;

/// <summary>
/// "traffic [--pairs 5] [--steps 1000]": one fixed step of level_1 (headless, the driven train standing)
/// with 12 and with 30 computer trains, each measured alternately with the same level without computer
/// trains as the baseline. Reports per step: the computer trains' own fixed steps, the whole engine step,
/// and the whole step against the baseline (min/median/max over the pairs).
/// </summary>
public static class TrafficBench
{
    internal static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>The traffic file: born everywhere on the main line and the branch, n trains of three kinds.</summary>
    internal static string Traffic(int n, string born) => Inv($"seed:20261226\npoints_in_main_line:1441\nside_stations:False\nborn:{born}\n")
        + Inv($"train:DummyTrain_EMU_4:{(n + 2) / 3}:0\ntrain:DummyTrain_EMU_8:{(n + 1) / 3}:0\ntrain:DummyTrain_Freight_Diesel:{n / 3}:3\n");

    static (int trains, double dummyMs, double stepMs) Measure(string traffic, int steps)
    {
        string original = File.ReadAllText(Path.Combine(Resources.DataRoot, "terrain", "level_1_traffic.txt"));
        if (!TrafficSoak.Build("level_1", 2, 7, traffic ?? original)) throw new InvalidOperationException("level_1 did not build");
        var dts = EngineObject.FindObjectsOfType<DummyTrain>(true).Where(d => d.enabled).ToArray();
        Engine.Run(250, Time.fixedDeltaTime);      // under way, most of them far
        var sw = new Stopwatch();
        for (int k = 0; k < steps; k++)
        {
            sw.Start();
            for (int i = 0; i < dts.Length; i++) dts[i].FixedUpdate();
            sw.Stop();
        }
        double dummy = sw.Elapsed.TotalMilliseconds / steps;
        var whole = Stopwatch.StartNew();
        Engine.Run(steps, Time.fixedDeltaTime);
        return (dts.Length, dummy, whole.Elapsed.TotalMilliseconds / steps);
    }

    public static int Run(string[] args)
    {
        int pairs = 5, steps = 1000;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--pairs") pairs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--steps") steps = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        Engine.Log = _ => { };
        const string born = "26:477:552:1003:1007:1100:1180:1400";
        foreach (int want in new[] { 12, 30 })
        {
            // the count of trains asked for that places the number wanted (the layout repeats with the fixed clock)
            int ask = want;
            var found = Measure(Traffic(ask, born), 1);
            for (int tries = 0; tries < 40 && found.trains != want; tries++)
            {
                ask += found.trains < want ? 1 : -1;
                found = Measure(Traffic(ask, born), 1);
            }
            var dummy = new List<double>(); var stepMs = new List<double>(); var ratio = new List<double>(); var bases = new List<double>();
            for (int p = 0; p < pairs; p++)
            {
                var b = Measure("seed:1\nside_stations:False\n", steps);
                var t = Measure(Traffic(ask, born), steps);
                dummy.Add(t.dummyMs); stepMs.Add(t.stepMs); bases.Add(b.stepMs); ratio.Add(t.stepMs / b.stepMs);
                Console.WriteLine(Inv($"  {t.trains} trains, pair {p + 1}: trains' own steps {t.dummyMs:F3} ms, whole step {t.stepMs:F3} ms, baseline {b.stepMs:F3} ms"));
            }
            Console.WriteLine(Inv($"{found.trains} computer trains: trains' own fixed steps {Mmm(dummy)} ms a step; whole step {Mmm(stepMs)} ms against {Mmm(bases)} ms without them, ratio {Mmm(ratio)}"));
        }
        return 0;
    }

    static string Mmm(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return Inv($"{s[0]:F3}/{s[s.Count / 2]:F3}/{s[^1]:F3}");
    }
}
