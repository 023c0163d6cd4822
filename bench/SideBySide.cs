using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace RailOps.Bench;

/// <summary>
/// The side-by-side runner: the game against the plain drawing program (bench/bare) drawing the
/// same load, run alternately so that the machine's noise falls on both sides alike.
///
///     dotnet run -c Release --project bench -- side-by-side [--scene level_1|render-stress] [--objects N]
///         [--pairs N] [--capped N] [--seconds S] [--game path/RailOps.dll] [--counts DRAWS,TRIANGLES,VERTICES] [--no-build]
///
/// First one uncapped run of the game says what it draws a frame (draw calls, triangles, vertices);
/// (or "--counts" fixes the plain program's load); then N pairs of uncapped runs (the plain program with those counts, then the game) give the
/// ratio of their mean frame times; then the capped runs (the game at its own 60 Hz, beside the
/// plain program at 60 Hz, whose 95th percentile frame is printed beside: the floor a paced frame sits on) give the frame rate, the 95th and 99th percentile frames and, for a
/// level, the launch to its first playable frame. Every figure is printed as min / median / max.
/// Each run has a user data folder of its own, so the game runs with a fresh install's settings.
/// </summary>
public static class SideBySide
{
    sealed record Figures(double mean, double p95, double p99, int frames, double fps, double launch, long draws, long tris, long verts);

    public static int Run(string[] args)
    {
        string scene = "level_1", game = null;
        int objects = 20000, pairs = 7, capped = 10;
        // the drive wants 200 units of travel, which the train makes in about 15 s: a little more leaves room
        double seconds = 20;
        bool build = true;
        long[] counts = null;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--scene": scene = Next(); break;
                    case "--objects": objects = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--pairs": pairs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--capped": capped = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--game": game = Path.GetFullPath(Next()); break;
                    case "--no-build": build = false; break;
                    case "--counts": counts = Next().Split(',').Select(x => long.Parse(x, CultureInfo.InvariantCulture)).ToArray(); if (counts.Length != 3) throw new ArgumentException("--counts wants DRAWS,TRIANGLES,VERTICES"); break;
                    default: throw new ArgumentException($"unknown option \"{args[i]}\"");
                }
            }
            if (scene is not ("level_1" or "render-stress")) throw new ArgumentException("--scene is level_1 or render-stress");
            if (pairs < 1 || capped < 0 || seconds < 3) throw new ArgumentException("wants --pairs of 1 or more, --capped of 0 or more, --seconds of 3 or more");
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }

        string root = RepoRoot();
        string bare = Path.Combine(root, "bench", "bare", "bin", "Release", "net10.0", "BareDraw.dll");
        game ??= Path.Combine(root, "game", "bin", "Release", "net10.0", "RailOps.dll");
        if (build)
        {
            foreach (var project in new[] { "bench/bare", "game" })
                if (Exec("dotnet", new[] { "build", Path.Combine(root, project), "-c", "Release", "-v", "q", "-nologo" }, root, out var log) != 0)
                {
                    Console.Error.WriteLine(log);
                    return 1;
                }
        }
        foreach (var f in new[] { bare, game }) if (!File.Exists(f)) { Console.Error.WriteLine($"not built: {f}"); return 1; }

        string[] GameArgs(int fps) => scene == "level_1"
            ? new[] { "play", "level_1", "--drive", seconds.ToString(CultureInfo.InvariantCulture), "--fps", fps.ToString(CultureInfo.InvariantCulture) }
            : new[] { "render-stress", "--objects", objects.ToString(CultureInfo.InvariantCulture), "--frames", ((int)(seconds * 60)).ToString(CultureInfo.InvariantCulture), "--fps", fps.ToString(CultureInfo.InvariantCulture) };

        Console.WriteLine($"side by side: {scene}{(scene == "render-stress" ? $" --objects {objects}" : "")}, {pairs} uncapped pairs and {capped} capped pairs of about {seconds} s; load average {Load()}");
        var probe = RunGame(game, GameArgs(0));
        if (probe == null) return 1;
        Console.WriteLine($"the game draws {probe.draws} draw calls, {probe.tris} triangles and {probe.verts} vertices a frame");
        if (counts != null)
        {
            probe = probe with { draws = counts[0], tris = counts[1], verts = counts[2] };
            Console.WriteLine($"the plain program draws {counts[0]} draw calls, {counts[1]} triangles and {counts[2]} vertices a frame");
        }
        string[] BareArgs(int fps) => new[] { bare, "--draws", probe.draws.ToString(CultureInfo.InvariantCulture), "--triangles", probe.tris.ToString(CultureInfo.InvariantCulture),
            "--vertices", Math.Max(probe.verts, probe.tris / 2 + 1).ToString(CultureInfo.InvariantCulture), "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--fps", fps.ToString(CultureInfo.InvariantCulture) };

        var ratios = new List<double>(); var gameMeans = new List<double>(); var bareMeans = new List<double>();
        for (int p = 0; p < pairs; p++)
        {
            var b = RunDisplay(BareArgs(0)); var g = RunGame(game, GameArgs(0));
            if (b == null || g == null) return 1;
            bareMeans.Add(b.mean); gameMeans.Add(g.mean); ratios.Add(g.mean / b.mean);
            Console.WriteLine(Inv($"  pair {p + 1}: bare {b.mean:F2} ms, game {g.mean:F2} ms (p95 {g.p95:F2}, p99 {g.p99:F2}), ratio {g.mean / b.mean:F3}; load {Load()}"));
        }
        Console.WriteLine($"uncapped frame time, game / bare: {Mmm(ratios, "F3")} (game {Mmm(gameMeans, "F2")} ms, bare {Mmm(bareMeans, "F2")} ms)");

        if (capped > 0)
        {
            var fps = new List<double>(); var p95 = new List<double>(); var p99 = new List<double>(); var launch = new List<double>(); var bareFps = new List<double>(); var bareP95 = new List<double>();
            for (int p = 0; p < capped; p++)
            {
                var b = RunDisplay(BareArgs(60)); var g = RunGame(game, GameArgs(60));
                if (b == null || g == null) return 1;
                bareFps.Add(1000 / b.mean); bareP95.Add(b.p95); fps.Add(g.fps); p95.Add(g.p95); p99.Add(g.p99);
                if (g.launch > 0) launch.Add(g.launch);
                Console.WriteLine(Inv($"  capped {p + 1}: game {g.fps:F1} frames/s, p95 {g.p95:F2} ms, p99 {g.p99:F2} ms{(g.launch > 0 ? $", first playable {g.launch:F2} s" : "")}; bare {1000 / b.mean:F1} frames/s, p95 {b.p95:F2} ms; load {Load()}"));
            }
            Console.WriteLine($"at 60 Hz: game {Mmm(fps, "F1")} frames/s, p95 {Mmm(p95, "F2")} ms, p99 {Mmm(p99, "F2")} ms; bare {Mmm(bareFps, "F1")} frames/s, p95 {Mmm(bareP95, "F2")} ms");
            if (launch.Count > 0) Console.WriteLine($"launch to the first playable frame: {Mmm(launch, "F2")} s over {launch.Count} runs");
        }
        return 0;
    }

    static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>"min / median / max".</summary>
    static string Mmm(List<double> v, string f)
    {
        if (v.Count == 0) return "-";
        var s = v.OrderBy(x => x).ToArray();
        double med = s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
        return string.Join(" / ", new[] { s[0], med, s[^1] }.Select(x => x.ToString(f, CultureInfo.InvariantCulture)));
    }

    static string Load() { try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; } catch (IOException) { return "?"; } catch (UnauthorizedAccessException) { return "?"; } }

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "RailOps.slnx"))) return d.FullName;
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "RailOps.slnx"))) return d.FullName;
        throw new InvalidOperationException("run the side-by-side runner from inside the repository");
    }

    static readonly Regex Times = new(@"frame times(?: after the first 60:)? mean ([\d.]+) ms, p95 ([\d.]+) ms, p99 ([\d.]+) ms(?: over (\d+) frames)?", RegexOptions.Compiled);
    static readonly Regex Counts = new(@"(\d+) draw calls, (\d+) triangles and (\d+) vertices a frame", RegexOptions.Compiled);
    static readonly Regex Fps = new(@"([\d.]+) frames per second while driving|ran \d+ frames at [\d.]+ frames per second \(([\d.]+) after the first 60\)", RegexOptions.Compiled);
    static readonly Regex Launch = new(@"first playable frame [\d.]+ s after the command started \(([\d.]+) s after the process started\)", RegexOptions.Compiled);

    static Figures RunGame(string dll, string[] args) => RunDisplay(new[] { dll }.Concat(args).ToArray());

    /// <summary>Runs a program of ours under a virtual display (when there is no display) and reads its figures.</summary>
    static Figures RunDisplay(string[] dllAndArgs)
    {
        var argv = new List<string>();
        string file;
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 }) file = "dotnet";
        else { file = "xvfb-run"; argv.AddRange(new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }); }
        argv.AddRange(dllAndArgs);
        // every run starts as a fresh install does (first-start settings: shadows at quality 1), whatever
        // the settings in this machine's home folder say
        var userData = Path.Combine(Path.GetTempPath(), "railops-side-by-side-" + Guid.NewGuid().ToString("N"));
        int rc;
        string output;
        try { rc = Exec(file, argv, Path.GetDirectoryName(dllAndArgs[0]), out output, ("RAILOPS_USER_DATA", userData)); }
        finally { try { if (Directory.Exists(userData)) Directory.Delete(userData, true); } catch (IOException) { } }
        var t = Times.Match(output);
        if (rc != 0 || !t.Success)
        {
            Console.Error.WriteLine($"{string.Join(' ', argv)} exited with {rc}:");
            Console.Error.WriteLine(string.Join('\n', output.Split('\n').Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal)).TakeLast(20)));
            return null;
        }
        double D(Group g) => double.Parse(g.Value, CultureInfo.InvariantCulture);
        var c = Counts.Match(output); var f = Fps.Match(output); var l = Launch.Match(output);
        double mean = D(t.Groups[1]);
        double fps = f.Success ? D(f.Groups[1].Success ? f.Groups[1] : f.Groups[2]) : 1000 / mean;
        return new Figures(mean, D(t.Groups[2]), D(t.Groups[3]), t.Groups[4].Success ? int.Parse(t.Groups[4].Value, CultureInfo.InvariantCulture) : 0, fps, l.Success ? D(l.Groups[1]) : -1,
            c.Success ? long.Parse(c.Groups[1].Value, CultureInfo.InvariantCulture) : 0, c.Success ? long.Parse(c.Groups[2].Value, CultureInfo.InvariantCulture) : 0,
            c.Success ? long.Parse(c.Groups[3].Value, CultureInfo.InvariantCulture) : 0);
    }

    static int Exec(string file, IEnumerable<string> args, string dir, out string output, params (string name, string value)[] env)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = dir };
        foreach (var (name, value) in env) psi.Environment[name] = value;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var o = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        output = o + err.Result;
        return p.ExitCode;
    }
}
