namespace RailOps.Platform;

/// <summary>The source of wall-clock facts (local hour and minute, milliseconds, ticks); tests replace it.</summary>
public interface ISystemClock { DateTime Now { get; } long TickCount { get; } }

public sealed class RealSystemClock : ISystemClock
{
    public DateTime Now => DateTime.Now;
    public long TickCount => Environment.TickCount64;
}

/// <summary>
/// A wall clock that runs with the game's clock from a fixed moment: a run stepped by a fixed frame
/// time then draws the same picture every time, random choices seeded from the clock included, however
/// many frames a level's build took (the game's clock stands still while it builds).
/// </summary>
public sealed class SteppedSystemClock : ISystemClock
{
    readonly DateTime start;
    public SteppedSystemClock(DateTime start) { this.start = start; }
    public DateTime Now => start + TimeSpan.FromSeconds(Time.time);
    public long TickCount => (long)(Time.time * 1000.0);
}

/// <summary>The engine's clocks.</summary>
public static partial class Time
{
    internal static float frameTime, fixedTimeValue, realTime, sceneLoadTime;
    internal static bool inFixedStep;
    internal static float delta, unscaledDelta;
    static float scale = 1f;

    /// <summary>Game time in seconds (scaled); inside a fixed step, the fixed-step time.</summary>
    public static float time => inFixedStep ? fixedTimeValue : frameTime;
    /// <summary>Game time in double precision for long sessions.</summary>
    public static double timeAsDouble => time;
    /// <summary>Game time of the current frame step (not the fixed-step time).</summary>
    public static float frameStartTime => frameTime;
    /// <summary>Scaled frame time; inside a fixed step, the fixed step length.</summary>
    public static float deltaTime => inFixedStep ? fixedDeltaTime : delta;
    public static float unscaledDeltaTime => unscaledDelta;
    public static float smoothDeltaTime => delta;
    public static float realtimeSinceStartup => realTime;
    public static float unscaledTime => realTime;
    public static float fixedTime => fixedTimeValue;
    public static float fixedDeltaTime { get; set; } = 0.02f;
    public static float fixedUnscaledDeltaTime => fixedDeltaTime;
    /// <summary>The largest stretch of game time that one frame turns into fixed steps.</summary>
    public static float maximumDeltaTime { get; set; } = 0.3333333f;
    public static int frameCount { get; internal set; }
    public static float timeSinceLevelLoad => frameTime - sceneLoadTime;
    public static bool inFixedTimeStep => inFixedStep;

    /// <summary>0 stops game time (and fixed steps); waits in real time go on.</summary>
    public static float timeScale
    {
        get => scale;
        set { if (value < 0) value = 0; scale = value; }
    }

    public static ISystemClock Clock { get; set; } = new RealSystemClock();
    /// <summary>The millisecond part of the system clock (0..999).</summary>
    public static int CurrentMillisecond => Clock.Now.Millisecond;
    public static long TickCount => Clock.TickCount;
    public static int LocalHour => Clock.Now.Hour;
    public static int LocalMinute => Clock.Now.Minute;

    internal static void Reset()
    {
        frameTime = fixedTimeValue = realTime = sceneLoadTime = 0; delta = unscaledDelta = 0;
        scale = 1f; frameCount = 0; inFixedStep = false; fixedDeltaTime = 0.02f; maximumDeltaTime = 0.3333333f;
        Clock = new RealSystemClock();
    }
}
