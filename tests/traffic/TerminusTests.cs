using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.Traffic.TrafficWorld;

namespace RailOps.Tests.Traffic;

/// <summary>Turning at a terminus of side platforms: the train stops, finds its exit barred by the buffer
/// stop's obstacle, turns round, secures its way out over the crossover and runs away on the other line.</summary>
public class TerminusTests
{
    [Fact]
    public void A_train_turns_round_at_the_terminus_and_leaves_over_the_crossover_on_the_other_line()
    {
        // a first look at the network: the platforms' sides (A up, B down) and the points to start from
        Reset(Terminus);
        Load(0);
        var st = Net.stations[0];
        float zA = Net.points[st[0]].z, zB = Net.points[st[2]].z;
        int drivenAt = Near(4300f, zA), start = Near(2400f, zB);
        Reset(Terminus);
        DummyTrain dt = null;
        Load(drivenAt, _ => dt = Dummy(1, start, cars: 2, doors: true));
        Assert.True(Net.sidePassengerStations);
        bool stopped = false, turned = false;
        for (int k = 0; k < 50 * 400; k++)
        {
            Steps(1);
            stopped |= dt.station_loading && dt.speed < 0.01f && MathF.Abs(dt.pos.z - zB) < 1f;
            turned |= dt.reversed;
            if (turned && dt.pos.x > 1600f) break;
        }
        Assert.True(stopped, "the train stopped at West's down platform");
        Assert.True(turned, "the train turned round");
        Assert.True(dt.pos.x > 1600f, $"the train left the terminus (head at x {dt.pos.x:0}, z {dt.pos.z:0.0})");
        Assert.True(MathF.Abs(dt.pos.z - zA) < 1f, "it runs away on the up line");
        Assert.Equal(1, dt.station_stops_count);
    }
}
