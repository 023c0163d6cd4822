namespace RailOps.Tests.Fuzz;

/// <summary>The harness itself: it must report each kind of fault it is there to catch, and make inputs again exactly.</summary>
public class HarnessTests
{
    [Fact]
    public void Foreign_exceptions_hangs_and_large_allocations_are_each_reported()
    {
        // each fault planted once, so every kind is among the failures the report keeps
        int foreign = 0, hung = 0, large = 0;
        var r = FuzzHarness.Run("harness self-test", new[] { "1:2:3\n4:5:6\n7:8:9" }, () => f =>
        {
            var t = f[0];
            if (t.Contains("NaN") && Interlocked.Exchange(ref foreign, 1) == 0) throw new FormatException("not the loader's own error");
            if (t.Contains("Infinity") && Interlocked.Exchange(ref hung, 1) == 0) { while (true) Thread.Sleep(50); }
            if (t.Contains("1e308") && Interlocked.Exchange(ref large, 1) == 0) GC.KeepAlive(new byte[200 << 20]);
            if (t.Length < 5) throw new InvalidDataException("refused");
        }, e => e is InvalidDataException, count: 300, seed: 7, hangAfter: TimeSpan.FromSeconds(3), keepInputs: false);
        var reasons = string.Join("\n", r.Failures.Select(f => f.Damage + ": " + f.Reason));
        Assert.True(r.Failures.Any(f => f.Reason.StartsWith("FormatException")), reasons);
        Assert.True(r.Failures.Any(f => f.Reason.StartsWith("still running")), reasons);
        Assert.True(r.Failures.Any(f => f.Reason.StartsWith("allocated ")), reasons);
        Assert.True(r.Refused > 0, reasons);
    }

    [Fact]
    public void An_input_that_works_past_the_limit_is_reported_however_busy_the_machine()
    {
        // the limit is on the processor time the loader takes, so the spin counts and the machine's load does not
        int slow = 0;
        var r = FuzzHarness.Run("harness self-test slow", new[] { "1:2:3" }, () => f =>
        {
            if (f[0] == "1:2:3" || Interlocked.Exchange(ref slow, 1) != 0) return;     // the undamaged file sets the cap
            double start = FuzzHarness.ThreadMilliseconds();
            while (FuzzHarness.ThreadMilliseconds() - start < 2100) { }
        }, e => false, workers: 1, count: 3, hangAfter: TimeSpan.FromMinutes(5), keepInputs: false, minCap: long.MaxValue / 16);
        Assert.Single(r.Failures);
        Assert.StartsWith("took ", r.Failures[0].Reason);
    }

    [Fact]
    public void An_input_is_made_again_the_same_from_its_number()
    {
        var files = new[] { "a:1\nb:2", "c:3" };
        var a = FuzzHarness.Make(files, 11, 42, out var da);
        var b = FuzzHarness.Make(files, 11, 42, out var db);
        Assert.Equal(a, b);
        Assert.Equal(da, db);
        Assert.Equal(2, a.Length);
    }
}
