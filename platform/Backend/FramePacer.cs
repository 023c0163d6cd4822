using System.Diagnostics;

namespace RailOps.Platform;

/// <summary>
/// Holds the window's frames to a rate by a schedule of deadlines, one frame period apart: a frame
/// that comes early waits for its deadline, a late one does not wait and the next deadline stays
/// where the schedule puts it, so a late frame is made up by the frames after it and the rate holds
/// on average. A frame more than a period behind starts the schedule anew from itself (a load, a
/// stall: no burst of frames afterwards). Waiting only after a frame's own time (what a plain
/// limiter does) loses every late frame's lateness, and with it the rate on a busy machine.
/// </summary>
public sealed class FramePacer
{
    readonly Func<long> now;
    readonly Action<long, Func<long>> waitUntil;
    readonly long ticksPerSecond;
    int rate;
    long period, next;
    bool started;

    /// <param name="now">The clock, in ticks.</param>
    /// <param name="ticksPerSecond">The clock's ticks in a second.</param>
    /// <param name="waitUntil">Waits until the clock reaches the given tick.</param>
    public FramePacer(Func<long> now, long ticksPerSecond, Action<long, Func<long>> waitUntil)
    {
        this.now = now; this.ticksPerSecond = ticksPerSecond; this.waitUntil = waitUntil;
    }

    /// <summary>On the machine's clock, waiting by sleeping and then spinning for the last two milliseconds.</summary>
    public static FramePacer OnStopwatch() => new(Stopwatch.GetTimestamp, Stopwatch.Frequency, SleepThenSpin);

    /// <summary>Frames a second to hold to (0: no waiting). A new rate starts the schedule anew.</summary>
    public int Rate
    {
        get => rate;
        set
        {
            value = Math.Max(0, value);
            if (value == rate) return;
            rate = value;
            period = value > 0 ? ticksPerSecond / value : 0;
            started = false;
        }
    }

    /// <summary>Called once a frame just before it is shown: waits until the frame's deadline when it is early.</summary>
    public void Wait()
    {
        if (period <= 0) return;
        long t = now();
        if (!started || t - next > period) { started = true; next = t; }
        else if (t < next) waitUntil(next, now);
        next += period;
    }

    static void SleepThenSpin(long deadline, Func<long> clock)
    {
        long spin = Stopwatch.Frequency / 500;     // 2 ms: a sleeping thread may wake up that late
        for (long left; (left = deadline - clock()) > spin;)
            Thread.Sleep(Math.Max(1, (int)((left - spin) * 1000 / Stopwatch.Frequency)));
        while (clock() < deadline) Thread.SpinWait(64);
    }
}
