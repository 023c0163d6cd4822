using System.Diagnostics;

namespace RailOps.Tests.Fuzz;

/// <summary>
/// Feeds one loader inputs made from real files (one file of the set damaged per input) and collects
/// every input that ends in an exception other than the loader's own error, takes longer than the
/// time limit (the processor time of its thread, so a busy machine does not count against it), or
/// allocates more than the cap. Inputs run on background worker threads so a loader
/// that hangs is reported and left behind instead of stopping the run. The number of inputs is
/// RAILOPS_FUZZ_COUNT (default 2,000); failing inputs are written under the temporary folder
/// "railops-fuzz" to be tried again by hand.
/// </summary>
public static class FuzzHarness
{
    public static int Count => int.TryParse(Environment.GetEnvironmentVariable("RAILOPS_FUZZ_COUNT"), out var n) && n > 0 ? n : 2000;
    /// <summary>A long run (more inputs than the suite's 2,000) feeds the loaders whose work grows with the file the whole real files, not excerpts.</summary>
    public static bool Long => Count > 2000;
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(2);

    public sealed record Failure(int Input, string Damage, string Reason);

    public sealed class Report
    {
        public string Loader;
        public int Inputs, Refused, Accepted;
        public long MostAllocated, Cap;
        public double SlowestMs, Seconds;
        public readonly List<Failure> Failures = new();
        public override string ToString() =>
            $"{Loader}: {Inputs} inputs in {Seconds:F1} s, {Refused} refused with its own error, {Accepted} accepted; slowest {SlowestMs:F0} ms, " +
            $"most allocated {MostAllocated / 1024 / 1024} MiB (cap {Cap / 1024 / 1024} MiB); {Failures.Count} failures";
    }

    /// <summary>
    /// Runs the loader over damaged copies of the files. <paramref name="makeLoader"/> is called once
    /// per worker on the calling thread (for loaders that need an object of their own);
    /// <paramref name="ownError"/> says which exceptions are the loader's clean refusals.
    /// </summary>
    public static Report Run(string loader, string[] files, Func<Action<string[]>> makeLoader, Func<Exception, bool> ownError,
        int workers = 0, long minCap = 64L << 20, int count = 0, int seed = 0, TimeSpan hangAfter = default, bool keepInputs = true)
    {
        // a hang is a loop that never ends: judged on the wall clock, so give a loaded machine a wide margin
        // (slow inputs are caught by the 2 s of processor time the workers measure themselves)
        if (hangAfter == default) hangAfter = Limit * 30;
        count = count > 0 ? count : Count;
        workers = workers > 0 ? workers : int.TryParse(Environment.GetEnvironmentVariable("RAILOPS_FUZZ_WORKERS"), out var wk) && wk > 0 ? wk : Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
        seed = seed != 0 ? seed : StableHash(loader);
        var report = new Report { Loader = loader, Inputs = count };
        var loaders = Enumerable.Range(0, workers).Select(_ => makeLoader()).ToArray();

        // the undamaged files must load, and set the allocation cap: eight times what they take, at least minCap
        long baseline = Allocated(() => loaders[0](files));
        report.Cap = Math.Max(minCap, 8 * baseline);

        int next = -1;
        var current = new (int input, long startTicks)[workers];
        Array.Fill(current, (-1, 0L));
        var done = new bool[workers];
        var sync = new object();
        var sw = Stopwatch.StartNew();
        var threads = new Thread[workers];
        for (int w = 0; w < workers; w++)
        {
            int me = w;
            threads[w] = new Thread(() =>
            {
                var load = loaders[me];
                while (true)
                {
                    int i = Interlocked.Increment(ref next);
                    if (i >= count) break;
                    var input = Make(files, seed, i, out var damage);
                    current[me] = (i, Stopwatch.GetTimestamp());
                    Exception error = null;
                    long bytes = 0;
                    double t0 = ThreadMilliseconds();
                    try { bytes = Allocated(() => load(input)); }
                    catch (Exception e) { error = e; }
                    double ms = ThreadMilliseconds() - t0;
                    current[me] = (-1, 0);
                    lock (sync)
                    {
                        report.SlowestMs = Math.Max(report.SlowestMs, ms);
                        report.MostAllocated = Math.Max(report.MostAllocated, bytes);
                        string reason = null;
                        if (error != null && !ownError(error)) reason = $"{error.GetType().Name}: {error.Message}\n{error.StackTrace}";
                        else if (ms > Limit.TotalMilliseconds) reason = $"took {ms:F0} ms of processor time";
                        else if (bytes > report.Cap) reason = $"allocated {bytes / 1024 / 1024} MiB";
                        if (error != null && ownError(error)) report.Refused++;
                        else if (error == null) report.Accepted++;
                        if (reason != null) Fail(report, loader, i, damage, reason, keepInputs ? input : null);
                    }
                }
                done[me] = true;
            }, 16 << 20) { IsBackground = true, Name = "fuzz " + loader + " " + w };
            threads[w].Start();
        }
        // a worker stuck on one input well past the limit (a margin for a loaded machine) is reported and left behind
        var stuck = new HashSet<int>();
        while (true)
        {
            bool all = true;
            for (int w = 0; w < workers; w++)
            {
                if (done[w] || stuck.Contains(w)) continue;
                all = false;
                var (input, start) = current[w];
                if (input >= 0 && Stopwatch.GetElapsedTime(start) > hangAfter)
                {
                    stuck.Add(w);
                    var inp = Make(files, seed, input, out var damage);
                    lock (sync) Fail(report, loader, input, damage, $"still running after {hangAfter.TotalSeconds:F0} s", keepInputs ? inp : null);
                }
            }
            if (all) break;
            Thread.Sleep(20);
        }
        report.Seconds = sw.Elapsed.TotalSeconds;
        return report;
    }

    /// <summary>Input i: the files with one of them damaged, the same for the same seed and number.</summary>
    public static string[] Make(string[] files, int seed, int i, out string damage)
    {
        var rng = new Random(unchecked(seed * 1_000_003 + i));
        var copy = (string[])files.Clone();
        int which = rng.Next(files.Length);
        (copy[which], damage) = Mutator.Mutate(files[which], rng);
        if (files.Length > 1) damage = $"file {which}: {damage}";
        return copy;
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct TimeSpec { public long seconds, nanoseconds; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec t);

    static readonly bool threadClock = OperatingSystem.IsLinux() && TryThreadClock(out _);

    static bool TryThreadClock(out double ms)
    {
        ms = 0;
        try
        {
            const int ThreadCpuTime = 3;
            if (ClockGetTime(ThreadCpuTime, out var t) != 0) return false;
            ms = t.seconds * 1e3 + t.nanoseconds / 1e6;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>
    /// The processor time this thread has used, where the system tells it (Linux), else the wall clock:
    /// the time limit is about the loader's own work, not about what else a shared machine runs.
    /// </summary>
    public static double ThreadMilliseconds() =>
        threadClock && TryThreadClock(out var ms) ? ms : Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;

    static long Allocated(Action a)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        a();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    static void Fail(Report report, string loader, int i, string damage, string reason, string[] input)
    {
        if (report.Failures.Count >= 20) { report.Failures.Add(new Failure(i, damage, "(more)")); return; }
        if (input == null) { report.Failures.Add(new Failure(i, damage, reason)); return; }
        var dir = Path.Combine(Path.GetTempPath(), "railops-fuzz", loader.Replace(' ', '_') + "-" + i);
        try
        {
            Directory.CreateDirectory(dir);
            for (int k = 0; k < input.Length; k++) File.WriteAllText(Path.Combine(dir, "file" + k + ".txt"), input[k]);
        }
        catch (IOException) { }
        report.Failures.Add(new Failure(i, damage, reason + $" (input kept in {dir})"));
    }

    static int StableHash(string s)
    {
        int h = 17;
        foreach (var c in s) h = unchecked(h * 31 + c);
        return h == 0 ? 1 : h;
    }
}
