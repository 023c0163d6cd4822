using RailOps.Game;
using RailOps.Platform;
using RailOps.Tests.Trains;

namespace RailOps.Tests.Traffic;

/// <summary>Parked sets of drivable vehicles standing as idle trains on level_1's yard: their vehicles keep
/// the numbers and family the drivable-train presets match, so the minimap's form button can take them.</summary>
public class ParkedSetTests
{
    static (FreeTrain ft, int config) Park(params (string kind, int count)[] sets)
    {
        FreeTrain ft = null;
        TrainConfigurationManager cm = null;
        TrainWorld.Load(0, new[] { WagonSpec.Loco }, extra: _ =>
        {
            FreeTrainTemplates.Register();
            ft = FreeTrainTemplates.Create("FreeTrain_parked", sets, 1378, 1, 0f, 10900);
            cm = new GameObject("configs").AddComponent<TrainConfigurationManager>();
        }, level: "level_1");
        TrainWorld.Steps(30);
        return (ft, cm.IsConfigurationAvailable(ft));
    }

    public static TheoryData<string, (string, int)[], int[], int> Sets => new()
    {
        // what stands; vehicle numbers in order; preset found (the order of data/configurations.txt)
        { "one four-car unit", new[] { ("set_EMU_4", 1) }, new[] { 1, 2, 3, 4 }, 0 },
        { "two diesel units", new[] { ("set_DMU_2", 2) }, new[] { 5, 6, 5, 6 }, 4 },
        { "the plough", new[] { ("set_SNOWPLOUGH", 1) }, new[] { 12 }, 5 },
        { "a unit and a plough: no preset", new[] { ("set_EMU_4", 1), ("set_SNOWPLOUGH", 1) }, new[] { 1, 2, 3, 4, 12 }, -1 },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void A_parked_set_stands_still_with_its_vehicle_numbers_and_matches_its_preset(string what, (string, int)[] sets, int[] vehicles, int config)
    {
        var (ft, found) = Park(sets);
        Assert.Equal(vehicles, ft.wagon_tc.Take(ft.Real_wagon_count).Select(w => w.wagonType).ToArray());
        Assert.Equal(config, found);
        Assert.True(ft.enabled, what);
        Assert.False(ft.train_collided, what);
        Assert.Equal(0f, ft.speed);
        // the drivable template's driver is not left in the scene
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<MainTrain>(true), m => new[] { TrainTemplates.EMU4, ServiceTemplates.Dmu, ServiceTemplates.Snowplough }.Any(m.name.StartsWith));
    }

    [Fact]
    public void A_wagon_consist_is_not_a_preset()
    {
        var (_, found) = Park(("vagon_kritii", 4));
        Assert.Equal(-1, found);
    }
}
