/*
 * Checks how the wagon limit drives the refresh settings and how one settings object stays
 * registered between menu visits. The theory calls SetWagonCount directly, while the fact relies
 * on Engine.Step to run the component's start-up before it looks at DS. DS is static, so the fact
 * clears it along with the engine before creating its first object.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Frontend;

public class DataSettingsTests
{
    /// <summary>
    /// Points are four per wagon, and both distances grow with the square of the limit: 60 wagons
    /// give 4 * 60 = 240, 400 * 3600 = 1440000 and about 416.67 * 3600 = 1500000.
    /// </summary>
    [Theory]
    [InlineData(60, 240, 1500000f, 1440000f)]
    [InlineData(100, 400, 4166666.5f, 4000000f)]
    [InlineData(140, 560, 8166666f, 7840000f)]
    [InlineData(45, 180, 843750f, 810000f)]
    [InlineData(1, 4, 416.66666f, 400f)]
    public void WagonLimitSetsPassedPointsAndSquaredDistances(int n, int points, float freeDist, float dummyDist)
    {
        var ds = new GameObject("ds").AddComponent<DataSettings>();
        ds.SetWagonCount(100);
        ds.SetWagonCount(n);
        Assert.Equal(n, ds.Max_wagon_count);
        Assert.Equal(points, ds.points_passed_count);
        Assert.Equal(30, ds.steps_to_refresh_objects);
        Assert.Equal(freeDist, ds.freetrain_dist_to_main_for_refresh, freeDist * 1e-6f);
        Assert.Equal(dummyDist, ds.dummy_dist_to_main_for_refresh, dummyDist * 1e-6f);
    }

    [Fact]
    public void FirstInstanceStaysRegisteredUntilDestroyedAndStartSetsHundred()
    {
        Engine.Reset();
        DataSettings.DS = null;
        var first = new GameObject("menu settings").AddComponent<DataSettings>();
        Engine.Step(0.02f);
        Assert.Same(first, DataSettings.DS);
        Assert.Equal(100, first.Max_wagon_count);
        Assert.Equal(400, first.points_passed_count);

        first.SetWagonCount(140);
        var second = new GameObject("second").AddComponent<DataSettings>();
        Engine.Step(0.02f);
        Assert.Same(first, DataSettings.DS);
        Assert.Equal(140, DataSettings.DS.Max_wagon_count);

        EngineObject.Destroy(first.gameObject);
        Engine.Step(0.02f);
        var third = new GameObject("menu again").AddComponent<DataSettings>();
        Engine.Step(0.02f);
        Assert.Same(third, DataSettings.DS);
    }
}
