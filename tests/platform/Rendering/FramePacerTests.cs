using RailOps.Platform;

namespace RailOps.Tests.Platform.Rendering;

public class FramePacerTests
{
    /// <summary>A loop of frames on a clock of microseconds: each frame works its time, then waits in the pacer; returns when each frame was shown.</summary>
    static List<long> Shown(int rate, params long[] work)
    {
        long clock = 0;
        var pacer = new FramePacer(() => clock, 1_000_000, (until, _) => { Assert.True(until > clock); clock = until; }) { Rate = rate };
        var shown = new List<long>();
        foreach (var w in work) { clock += w; pacer.Wait(); shown.Add(clock); }
        return shown;
    }

    static long[] Gaps(List<long> shown) => shown.Zip(shown.Skip(1), (a, b) => b - a).ToArray();

    [Fact]
    public void Early_frames_are_shown_a_period_apart()
        => Assert.All(Gaps(Shown(60, 5000, 3000, 9000, 1000, 16000)), g => Assert.Equal(16666, g));

    [Fact]
    public void A_late_frame_is_made_up_by_the_next_ones_and_the_rate_holds()
    {
        // the third frame takes 25 ms at 60 Hz; the ones after it are quick
        var shown = Shown(60, 5000, 5000, 25000, 5000, 5000, 5000);
        // shown at 0+5 ms (the schedule's start), then on the deadlines: the late one when it is done, the next ones back on them
        Assert.Equal(new long[] { 5000, 21666, 46666, 54998, 71664, 88330 }, shown.ToArray());
    }

    [Fact]
    public void A_stall_of_more_than_a_period_starts_the_schedule_from_itself()
    {
        // a 200 ms frame (a load) is not followed by a burst of frames without waiting
        var gaps = Gaps(Shown(60, 5000, 5000, 200000, 5000, 5000));
        Assert.Equal(new long[] { 16666, 200000, 16666, 16666 }, gaps);
    }

    [Fact]
    public void No_rate_never_waits_and_a_new_rate_starts_anew()
    {
        Assert.Equal(new long[] { 5000, 6000, 7000 }, Gaps(Shown(0, 1000, 5000, 6000, 7000)));
        long clock = 0; int waits = 0;
        var pacer = new FramePacer(() => clock, 1_000_000, (until, _) => { waits++; clock = until; }) { Rate = 60 };
        pacer.Wait(); clock += 1000; pacer.Wait();
        Assert.Equal(16666, clock);
        pacer.Rate = 30;      // from now on a 30 Hz schedule, starting at once
        clock += 1000; pacer.Wait();
        Assert.Equal(17666, clock);
        clock += 1000; pacer.Wait();
        Assert.Equal(17666 + 33333, clock);
        Assert.Equal(2, waits);
    }
}
