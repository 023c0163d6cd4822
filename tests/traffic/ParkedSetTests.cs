using RailOps.Game;
using RailOps.Platform;
using RailOps.Tests.Trains;

namespace RailOps.Tests.Traffic;

/// <summary>Parked sets of drivable vehicles standing as idle trains on level_1's yard: their vehicles keep
/// the numbers and family the drivable-train presets match, so the minimap's form button can take them;
/// a parked locomotive stands with its driver, and a switch-train target takes the player into it.</summary>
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

    public static TheoryData<string, (string, int)[], int[], int, bool> Sets => new()
    {
        // what stands; vehicle numbers in order; preset found (the order of data/configurations.txt); doors
        { "one four-car unit", new[] { ("set_EMU_4", 1) }, new[] { 1, 2, 3, 4 }, 0, true },
        { "two diesel units", new[] { ("set_DMU_2", 2) }, new[] { 5, 6, 5, 6 }, 4, true },
        { "the plough", new[] { ("set_SNOWPLOUGH", 1) }, new[] { 12 }, 5, false },
        { "a unit and a plough: no preset", new[] { ("set_EMU_4", 1), ("set_SNOWPLOUGH", 1) }, new[] { 1, 2, 3, 4, 12 }, -1, true },
        { "a diesel locomotive", new[] { ("set_LOCO_DIESEL", 1) }, new[] { 7 }, 6, false },
        { "an electric locomotive of two sections", new[] { ("set_LOCO_ELECTRIC", 2) }, new[] { 8, 8 }, 9, false },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void A_parked_set_stands_still_with_its_vehicle_numbers_and_matches_its_preset(string what, (string, int)[] sets, int[] vehicles, int config, bool doors)
    {
        var (ft, found) = Park(sets);
        Assert.Equal(vehicles, ft.wagon_tc.Take(ft.Real_wagon_count).Select(w => w.wagonType).ToArray());
        Assert.Equal(config, found);
        // a passenger unit keeps its doors, so the train formed of it opens them at the platforms
        Assert.Equal(doors, ft.wagon_tc.Take(ft.Real_wagon_count).Any(w => w.allow_door_open));
        Assert.True(ft.enabled, what);
        Assert.False(ft.train_collided, what);
        Assert.Equal(0f, ft.speed);
        // the drivable template's driver is not left in the scene
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<MainTrain>(true), m => new[] { TrainTemplates.EMU4, ServiceTemplates.Dmu, ServiceTemplates.Snowplough }.Any(m.name.StartsWith));
    }

    [Fact]
    public void A_measuring_car_without_its_locomotive_stands_as_an_idle_wagon_with_its_finder()
    {
        Assert.Equal(ServiceTemplates.MeasureWagon, FreeTrainTemplates.KindOf("measuring"));
        var (ft, found) = Park((ServiceTemplates.MeasureWagon, 1));
        var car = ft.wagon_tc[0];
        Assert.True(car.track_measure_wagon);
        Assert.NotNull(car.trackRoughnessFinder);
        Assert.False(car.trackRoughnessFinder.enabled);
        Assert.Equal(-1, found);
    }

    [Fact]
    public void A_wagon_consist_is_not_a_preset()
    {
        var (_, found) = Park(("vagon_kritii", 4));
        Assert.Equal(-1, found);
    }

    [Fact]
    public void A_parked_locomotive_stands_undriven_under_its_mirror_and_a_switch_target_takes_the_player_into_it()
    {
        var (ft, _) = Park(("set_LOCO_DIESEL", 1));
        var c = controls.CTRL;
        var loco = ft.GetComponent<MainTrain>();
        Assert.False(loco.enabled);
        Assert.False(loco.train_disabled);
        Assert.True(ft.allow_train_switch);
        Assert.Equal(1, ft.wagon_tc[0].collision_type);
        var me = c.train = GameObject.Find("train").GetComponent<MainTrain>();
        c.freeplay = false;
        c.targets = new[]
        {
            new Targets(5, 1, 1, 0, 100, null, "none", -100, -100, -100, 0, false),
            new Targets(6, -1, -1, 0, 100, null, "FreeTrain_parked", -100, -100, -100, 0, false),
            new Targets(5, 1, 1, 0, 100, null, "none", -100, -100, -100, 0, false),
        };
        TargetResolver.FindObjectsMadeAfterWake(c.targets);
        c.processAllTargets();
        // the switch target is the locomotive itself, its wagons the locomotive's
        Assert.Same(ft.gameObject, c.targets[1].gameobject);
        Assert.Equal(new[] { ft.wagon_tc[0] }, c.targets[1].wagons_tc);
        c.currentTarget = 1;
        c.PrepareTrainSwitchTarget();
        Assert.True(c.find_freetrain_by_wagon_result >= 0);
        // a tap on the locomotive takes it over; the watcher sees the driven train is the one named
        c.hit = new RaycastHit { collider = ft.wagon_tc[0].GetComponent<Collider>(), point = ft.wagon_tc[0].transform.position };
        c.click_train();
        Assert.Same(loco, c.train);
        Assert.True(loco.enabled);
        Assert.False(me.enabled);
        TrainWorld.Steps((int)(2.5f / Time.fixedDeltaTime));
        Assert.Equal(2, c.currentTarget);
        Assert.True(c.targets[1].completeTime > -99);
    }
}
