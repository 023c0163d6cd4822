/*
 * Checks that game time stands still as long as any reason holds it and runs again once the last
 * one is released. The first test drives ClockStop directly; the others go through the minimap,
 * the message log, the pause and the window focus, whose calls open on one use and close on the
 * next.
 */
using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.Controller.ControllerWorld;

namespace RailOps.Tests.Controller;

public class ClockStopTests
{
    [Fact]
    public void TheClockRunsOnlyWhenNoReasonIsHeld()
    {
        Reset();
        ClockStop.Hold(ClockStop.Pause);
        // Reasons form a set, not a count: the minimap is held twice, and one release is enough to
        // drop it.
        ClockStop.Hold(ClockStop.Minimap);
        ClockStop.Hold(ClockStop.Minimap);
        Assert.Equal(0f, Time.timeScale);
        ClockStop.Release(ClockStop.Minimap);
        Assert.Equal(0f, Time.timeScale);             // the pause still holds it
        ClockStop.Release(ClockStop.Pause);
        Assert.Equal(1f, Time.timeScale);
        ClockStop.Hold(ClockStop.LevelBuild);
        ClockStop.ClearAll();
        Assert.False(ClockStop.AnyHeld);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void ClosingTheMinimapWhilePausedKeepsTheClockStopped()
    {
        Load();
        C.minimap(false, false);
        Assert.True(C.minimap_enabled);
        Assert.Equal(0f, Time.timeScale);
        C.messages();                                  // opening the log closes the minimap first
        Assert.False(C.minimap_enabled);
        Assert.True(C.messages_enabled);
        Assert.Equal(0f, Time.timeScale);
        C.Pause();
        C.messages();                                  // the log closes; the pause still holds the clock
        Assert.False(C.messages_enabled);
        Assert.Equal(0f, Time.timeScale);
        C.Pause();
        Assert.Equal(1f, Time.timeScale);
        Assert.False(ClockStop.AnyHeld);
    }

    [Fact]
    public void LosingFocusPausesOnlyWhileNoReasonHoldsTheClock()
    {
        Load();
        C.minimap(false, false);
        // The minimap already holds the clock, so losing focus adds no pause. Once it is closed,
        // the same loss does.
        Engine.SetFocus(false); Frame();
        Assert.False(C.pause);
        Engine.SetFocus(true);
        C.minimap(false, false);
        Engine.SetFocus(false); Frame();
        Assert.True(C.pause);
    }
}
