/*
 * Runs level_1's computer trains and looks for faults. TrafficSoak.Build must come first, because
 * the enabled trains are then searched for in the world it made; a TrafficSoak instance runs that
 * world and gathers the faults.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Traffic;

/// <summary>level_1's computer trains, headless, at medium difficulty with the clock fixed.</summary>
public class Level1TrafficTests
{
    [Fact]
    public void At_medium_difficulty_level_1_runs_at_least_12_computer_trains_that_keep_their_blocks_apart()
    {
        Assert.True(TrafficSoak.Build("level_1", 1, 7));
        var dts = EngineObject.FindObjectsOfType<DummyTrain>(true).Where(d => d.enabled).ToArray();
        Assert.True(dts.Length >= 12, $"{dts.Length} computer trains");
        Assert.Equal(dts.Length, dts.Select(d => d.train_id).Distinct().Count());
        // passenger services, freight and the service train
        Assert.Contains(dts, d => d.station_type_to_use == 0);
        Assert.Contains(dts, d => d.station_type_to_use == 3 && !d.service_train);
        Assert.Contains(dts, d => d.service_train);
        var soak = new TrafficSoak();
        soak.Run(120);
        Assert.True(soak.Faults.Count == 0, string.Join("\n", soak.Faults.Take(5)));
        // A train may be standing at a station when the run ends, so a counted stop is accepted as
        // proof of movement too.
        Assert.Contains(dts, d => d.speed > 5f || d.station_stops_count > 0);
    }
}
