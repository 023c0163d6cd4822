using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.World;

/// <summary>level_1's roads built and run headless: the crossings, vehicles and sound sources the level starts with, and a long soak.</summary>
public class RoadSoakTests
{
    /// <summary>A system clock that stands still, so that the road traffic's draws repeat from run to run.</summary>
    sealed class FixedClock : ISystemClock
    {
        public DateTime Now => new DateTime(2026, 1, 1, 12, 0, 0).AddMilliseconds(12);
        public long TickCount => 12;
    }

    [Fact]
    public void Level_1_starts_its_road_traffic_and_keeps_its_crossings_safe_while_a_train_passes_them()
    {
        var og = Level1SceneTests.Build(clock: new FixedClock());
        Assert.True(og.finished);
        Assert.Empty(og.skipped);
        var cars = EngineObject.FindObjectsOfType<Car>();
        Assert.InRange(cars.Length, 10, 20);
        Assert.Equal(cars.Length, controls.CTRL.cars.Length);
        Assert.Equal(cars.Length, AudioManager.AM.cars.Length);
        Assert.All(AudioManager.AM.CarEngineSourse, s => Assert.NotNull(s));
        Assert.True(Pereezd.All.Count >= 2);
        Assert.All(Pereezd.All, p => Assert.NotNull(p.audiosource));
        Assert.Equal(Pereezd.All.Count, EngineObject.FindObjectsOfType<PereezdExternalControl>().Length);
        Assert.Empty(RoadPaths.RP.file_error);
        // the half-hour soak is a step of its own in the CI run ("soak-roads level_1"); here the train passes both crossings once
        var soak = RoadSoak.Run(200f, 600f, 3200f);
        Console.WriteLine("soak: " + soak);
        Assert.True(soak.violations == 0 && soak.stuck == 0 && soak.trainCrashedAt < 0, string.Join("\n", soak.faults));
        Assert.True(soak.crossingClosures >= 2, soak.ToString());
        Assert.True(soak.reversals >= 1, soak.ToString());
    }
}
