namespace RailOps.Tests.Fuzz;

/// <summary>The harness itself: it must report each kind of fault it is there to catch, and make inputs again exactly.</summary>
public class HarnessTests
{
    [Fact]
    public void Foreign_exceptions_slow_inputs_hangs_and_large_allocations_are_each_reported()
    {
        var r = FuzzHarness.Run("harness self-test", new[] { "1:2:3\n4:5:6\n7:8:9" }, () => f =>
        {
            var t = f[0];
            if (t.Contains("NaN")) throw new FormatException("not the loader's own error");
            if (t.Contains("Infinity")) { while (true) Thread.Sleep(50); }
            if (t.Contains("-1e39")) Thread.Sleep(2500);
            if (t.Contains("1e39")) GC.KeepAlive(new byte[200 << 20]);
            if (t.Length < 5) throw new InvalidDataException("refused");
        }, e => e is InvalidDataException, count: 300, seed: 7, hangAfter: TimeSpan.FromSeconds(3), keepInputs: false);
        var reasons = string.Join("\n", r.Failures.Select(f => f.Damage + ": " + f.Reason));
        Assert.Contains(r.Failures, f => f.Reason.StartsWith("FormatException"));
        Assert.Contains(r.Failures, f => f.Reason.StartsWith("still running"));
        Assert.Contains(r.Failures, f => f.Reason.StartsWith("took "));
        Assert.Contains(r.Failures, f => f.Reason.StartsWith("allocated "));
        Assert.True(r.Refused > 0, reasons);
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
