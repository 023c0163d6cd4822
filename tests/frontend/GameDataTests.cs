/*
 * Checks the state that GameData and Route have straight after construction, and what ItitArrays
 * adds to the first. The GameData constructor fills the header from its arguments and sets some
 * fixed values, while the collections stay null until ItitArrays makes them.
 */
using RailOps.Game;

namespace RailOps.Tests.Frontend;

public class GameDataTests
{
    [Fact]
    public void NewGameHoldsHeaderAndMadeValuesAndCollectionsWaitForItitArrays()
    {
        var g = new GameData(0.9f, "level_1", "freehunt", "loco", 2, 1, 3, 0, 1, 2);
        Assert.Equal((0.9f, "level_1", "freehunt", "loco", 2, 1, 3, 0, 1, 2),
            (g.version, g.level, g.task, g.train, g.train_color_version, g.train_power_type, g.difficulty, g.season, g.time_of_day, g.sediment));
        Assert.Equal((60, -1, 3, -1), (g.Max_wagon_count, g.lastActivePassenderTarget, g.freehunt_target_slots_last_index, g.maintrainpoolCount));
        Assert.Null(g.DummyTrains);
        Assert.Null(g.ukazatel_enabled);

        // These two are set beforehand so that the NotNull checks below show ItitArrays does not
        // clear them.
        g.targets = new TargetsData[1];
        g.trainConfigurationData = new();
        g.ItitArrays();
        // Assert.Empty fails on null too, so each of these checks proves that the collection
        // exists as well as that it holds nothing.
        Assert.Empty(g.DummyTrains); Assert.Empty(g.FreeTrains); Assert.Empty(g.MainTrains); Assert.Empty(g.Cars);
        Assert.Empty(g.Pereezd); Assert.Empty(g.switch_state); Assert.Empty(g.switch_last_switcher); Assert.Empty(g.blocks);
        Assert.Empty(g.blocks_reserve); Assert.Empty(g.paths); Assert.Empty(g.paths_reserve); Assert.Empty(g.RP_blocks);
        Assert.Empty(g.blockersState); Assert.Empty(g.Messages_list); Assert.Empty(g.ukazatel_enabled);
        Assert.NotNull(g.targets);
        Assert.NotNull(g.trainConfigurationData);
        Assert.Null(g.addedTrainsGameobjectNames);
    }

    [Fact]
    public void RouteIsMadeWithNoReturnPointAndThirtyReservedSlots()
    {
        var r = new Route();
        // This is int.MaxValue, far above a usable point index, so it can mean that there is no
        // return point.
        Assert.Equal(2147483647, r.returnToSimpleMovementPoint);
        Assert.Equal(30, r.reserved_points.Length);
    }
}
