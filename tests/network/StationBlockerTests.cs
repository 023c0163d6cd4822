using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Network;

public class StationBlockerTests
{
    public StationBlockerTests() { Engine.Reset(); }

    // Guards on the throat behind station 1's upper end (block 3, points 10 and 47 on paths 4 and 5). The station
    // points stand for track 1 (8, block 1) and track 2 (45, block 2).
    static PathAnalizer Load(params (int block, int[] points, int[] entrance, int[] station)[] guards)
    {
        var t = Fixture.Build();
        t.SideStations = true;
        t.Guards.AddRange(guards);
        return Fixture.Load(t);
    }

    [Fact]
    public void SimpleGuardBarsWhileItsPathIsTakenOrNoStationTrackIsOpen()
    {
        var pa = Load((3, new[] { 10, 47 }, new[] { 13, 15 }, new[] { 8, 45 }));
        var g = pa.stationBlockers[0];
        Assert.Equal(g.CheckBlockerStateSimple, g.CheckBlockerState);
        Assert.False(g.CheckBlockerState(1));
        pa.paths_reserve[4] = 2;                             // a path of a guarded point reserved by another
        Assert.True(g.CheckBlockerState(1));
        Assert.False(g.CheckBlockerState(2));
        pa.paths_reserve[4] = -1;
        pa.occupy(7, 5);                                     // one station track held: the other is open
        Assert.False(g.CheckBlockerState(1));
        pa.reserve(44, 6);                                   // and the other reserved by another
        Assert.True(g.CheckBlockerState(1));
        Assert.False(g.CheckBlockerState(6));                // open to its reserver
        Assert.Equal(5, g.CheckBlockerOccupatorAndReservator(out int point));
        Assert.Equal(8, point);
        // the network's barred test and holder query ask the guard first
        Assert.True(pa.checkoccupation_and_reservation(10, 1));
        Assert.Equal(5, pa.checkoccupator_and_reservator(47, out int rp));
        Assert.Equal(8, rp);
        pa.deoccupy(7);
        Assert.False(pa.checkoccupation_and_reservation(10, 1));
        Assert.Equal(6, g.CheckBlockerOccupatorAndReservator(out point));
        Assert.Equal(45, point);
        Assert.Equal(-1, pa.checkoccupator_and_reservator(12, out rp));   // unguarded point of the same block
        Assert.Equal(-1, rp);
        pa.paths[5] = 3;                                     // the other guarded point's path held
        Assert.True(g.CheckBlockerState(6));
    }

    [Fact]
    public void GuardWithoutStationPointsBarsEveryTrain()
    {
        var pa = Load((3, new[] { 10 }, Array.Empty<int>(), Array.Empty<int>()));
        Assert.True(pa.stationBlockers[0].CheckBlockerState(1));
        Assert.True(pa.checkoccupation_and_reservation(10, 1));
        Assert.False(pa.checkoccupation_and_reservation(10, -1));
        Assert.Equal(-1, pa.stationBlockers[0].CheckBlockerOccupatorAndReservator(out int p));
        Assert.Equal(-1, p);
    }

    [Fact]
    public void ComplexGuardAlsoWatchesTheEntranceAndItsOwnBlock()
    {
        var pa = Load((3, new[] { 10, 47 }, new[] { 15 }, new[] { 8, 45 }));
        var g = pa.stationBlockers[0];
        Assert.Equal(g.CheckBlockerStateComplex, g.CheckBlockerState);
        Assert.False(g.CheckBlockerState(1));
        pa.occupy(16, 7);                                    // the entrance block held by another
        Assert.True(g.CheckBlockerState(1));
        Assert.False(g.CheckBlockerState(7));
        Assert.Equal(7, g.CheckBlockerOccupatorAndReservator(out int point));
        Assert.Equal(15, point);
        pa.deoccupy(16);
        pa.blocks_reserve[3] = 8;                            // its first guarded point's block reserved by another
        Assert.True(g.CheckBlockerState(1));
        Assert.False(g.CheckBlockerState(8));
        Assert.Equal(8, g.CheckBlockerOccupatorAndReservator(out point));
        Assert.Equal(10, point);
        pa.blocks_reserve[3] = -1;
        pa.occupy(7, 5); pa.occupy(44, 6);                   // both station tracks held
        Assert.True(g.CheckBlockerState(1));
        Assert.Equal(5, g.CheckBlockerOccupatorAndReservator(out point));
        Assert.Equal(8, point);
    }
}
