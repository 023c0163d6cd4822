/*
 * Checks how PathAnalizer books track for trains: who occupies or has reserved a stretch, who is
 * barred from it, and how thrown switches change that. Each test drives the calls by point number
 * and then reads the result from the public arrays, where -1 stands for no holder. A simple block
 * is booked in blocks and blocks_reserve. A complex block is booked path by path in paths and
 * paths_reserve while its switches are straight, and as a whole in the block arrays once one is
 * thrown. Tests therefore have to set switches and bookings in a deliberate order.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Network;

public class OccupancyTests
{
    readonly PathAnalizer pa;
    const int CB = Fixture.ComplexBlock;
    /// <summary>
    /// xUnit builds a new instance for each fact and each theory row, so this runs before every one
    /// of them. A test can leave holds and thrown switches behind without undoing them.
    /// </summary>
    public OccupancyTests() { Engine.Reset(); pa = Fixture.Load(); }

    // Points: 7 on station track 1 (simple block 1), 44 on track 2 (block 2); in the complex block 5,
    // 21..24 lie on the main path, 52..54 on the separate track's path, 61 on the crossover.

    public static IEnumerable<object[]> BarredCases()
    {
        // (case, setup, point, train, barred)
        yield return new object[] { "free block", (Action<PathAnalizer>)(p => { }), 7, 1, false };
        // An occupation bars even the train that made it, while a reservation by the same train
        // leaves the point open. Callers must not treat the two kinds of booking alike.
        yield return new object[] { "own occupation bars", (Action<PathAnalizer>)(p => p.occupy(7, 1)), 7, 1, true };
        yield return new object[] { "foreign occupation bars", (Action<PathAnalizer>)(p => p.occupy(7, 2)), 7, 1, true };
        yield return new object[] { "train -1 is never barred", (Action<PathAnalizer>)(p => p.occupy(7, 2)), 7, -1, false };
        yield return new object[] { "own reservation is open", (Action<PathAnalizer>)(p => p.reserve(7, 1)), 7, 1, false };
        yield return new object[] { "foreign reservation bars", (Action<PathAnalizer>)(p => p.reserve(7, 2)), 7, 1, true };
        // No switch is thrown, so the hold of train 2 lands on the path of 52 only. Point 23 is on
        // the main path and stays open, whereas the next row holds 21 on that same main path and
        // bars it.
        yield return new object[] { "parallel path held: open", (Action<PathAnalizer>)(p => p.occupy(52, 2)), 23, 1, false };
        yield return new object[] { "same path held: barred", (Action<PathAnalizer>)(p => p.occupy(21, 2)), 23, 1, true };
        yield return new object[] { "parallel path reserved: open", (Action<PathAnalizer>)(p => p.reserve(52, 2)), 23, 1, false };
        yield return new object[] { "own path reservation open", (Action<PathAnalizer>)(p => p.reserve(21, 1)), 24, 1, false };
        yield return new object[] { "foreign path reservation bars", (Action<PathAnalizer>)(p => p.reserve(21, 2)), 24, 1, true };
        yield return new object[] { "obstacle bars", (Action<PathAnalizer>)(p => p.occupy_by_blocker(23)), 21, 1, true };
        // Throwing the switch first makes occupy(52, 2) book the whole block. The same two points
        // that gave an open result with straight switches now give a barred one.
        yield return new object[] { "thrown switch: held whole bars every path", (Action<PathAnalizer>)(p => { p.switch_switch_to_state(Fixture.SwX1, 1, 2); p.occupy(52, 2); }), 23, 1, true };
        yield return new object[] { "thrown switch: whole reservation bars every path", (Action<PathAnalizer>)(p => { p.switch_switch_to_state(Fixture.SwX1, 1, 2); p.reserve(52, 2); }), 23, 1, true };
        // The exemption for a train's own reservation also holds at block level: train 1 reserved
        // through 52 and may still enter at 23.
        yield return new object[] { "thrown switch: own whole reservation open", (Action<PathAnalizer>)(p => { p.switch_switch_to_state(Fixture.SwX1, 1, 1); p.reserve(52, 1); }), 23, 1, false };
    }

    [Theory]
    [MemberData(nameof(BarredCases))]
    public void BarredTest(string name, Action<PathAnalizer> setup, int point, int train, bool barred)
    {
        setup(pa);
        // The comparison is wrapped in Assert.True because that overload takes a message, so a
        // failing row reports its case name.
        Assert.True(barred == pa.checkoccupation_and_reservation(point, train), name);
    }

    [Fact]
    public void TwoTrainsOnParallelPathsThenAThrownSwitchGivesTheBlockToTheFirstHeldPath()
    {
        pa.occupy(52, 2);
        pa.occupy(21, 1);
        // The two holds sit side by side on their paths and the block entry stays -1, so a reader
        // of blocks alone would take this block for free.
        Assert.Equal((-1, 1, 2), (pa.blocks[CB], pa.paths[Fixture.PathMain], pa.paths[Fixture.PathT]));
        Assert.Equal((1, 2), (pa.checkoccupator(24), pa.checkoccupator(53)));
        Assert.False(pa.checkoccupation_and_reservation(61, 3));   // the crossover's own path is free
        // Throwing a switch moves existing path holds up to the block. The train passed here is 2,
        // yet the block goes to train 1, so the list order of the paths decides and not who threw
        // the switch.
        pa.switch_switch_to_state(Fixture.SwX2, 1, 2);
        Assert.Equal(1, pa.blocks[CB]);                             // the main path comes first in the block's list
        // Point 53 was held by train 2 a moment ago. With the block held as a whole, the answer
        // comes from the block entry and names train 1.
        Assert.Equal(1, pa.checkoccupator(53));
        // The crossover was open to train 3 while the switches were straight, and the whole-block
        // hold now closes it too.
        Assert.True(pa.checkoccupation_and_reservation(61, 3));
        // an obstacle never becomes the holder of the whole block
        var p2 = Fixture.Load();
        p2.occupy_by_blocker(21);
        p2.occupy(52, 4);
        p2.switch_switch_to_state(Fixture.SwX1, 1, 4);
        Assert.Equal(4, p2.blocks[CB]);
    }

    [Fact]
    public void OccupyKeepsAnObstacleWhileStraightAndTakesTheBlockWholeWhenThrown()
    {
        pa.occupy_by_blocker(22);
        // The path already carries the obstacle id 200000, and occupying it does not overwrite
        // that. Train 3 is recorded nowhere at this point.
        pa.occupy(22, 3);
        Assert.Equal((200000, -1), (pa.paths[Fixture.PathMain], pa.blocks[CB]));
        // The result has three values in this test: 2 for an obstacle, 1 for a hold by another
        // train, and 0 for the asking train -1 even though the block is held.
        Assert.Equal(2, pa.checkoccupation_and_reservation_2(22, 3));
        Assert.True(pa.checkoccupation_by_blocker(23));
        pa.switch_switch_to_state(Fixture.SwX1, 1, 3);
        // With the switch thrown, the same call books the block for train 3 and clears the path
        // entry, which removes the obstacle id as well.
        pa.occupy(22, 3);
        Assert.Equal((-1, 3), (pa.paths[Fixture.PathMain], pa.blocks[CB]));
        Assert.Equal(1, pa.checkoccupation_and_reservation_2(22, 4));
        Assert.Equal(0, pa.checkoccupation_and_reservation_2(22, -1));
        // the obstacle id on a simple block's path (obstacles ignore the block kind)
        pa.occupy_by_blocker(7);
        // Point 7 lies in simple block 1, whose path has index 2. A train would be booked in
        // blocks[1], but an obstacle goes into paths, so occupation checks have to look at both
        // arrays.
        Assert.Equal(200000, pa.paths[2]);
        Assert.True(pa.checkoccupation(7));
        Assert.False(pa.checkoccupation_by_blocker_safe(5));       // a signal point has no path
    }

    [Fact]
    public void OccupyAndReserveReplaceEachOtherAndMinusOneHoldsNothing()
    {
        pa.reserve(7, 4);
        Assert.Equal(4, pa.blocks_reserve[1]);
        pa.occupy(7, 4);
        Assert.Equal((4, -1), (pa.blocks[1], pa.blocks_reserve[1]));
        // Occupying as train -1 leaves the hold of train 4 in place; it is not a way to free a
        // block. Freeing takes deoccupy.
        pa.occupy(7, -1);
        Assert.Equal(4, pa.blocks[1]);
        pa.deoccupy(7);
        // complex block, straight: the path is reserved, the whole-block entry cleared
        pa.blocks_reserve[CB] = 9;
        // The 9 written straight into blocks_reserve stands for a leftover whole-block
        // reservation. Reserving a path must clear it, or the block would carry two conflicting
        // reservations.
        pa.reserve(23, 4);
        Assert.Equal((-1, 4), (pa.blocks_reserve[CB], pa.paths_reserve[Fixture.PathMain]));
        pa.occupy(23, 5);                                           // any train's reservation there ends
        Assert.Equal((5, -1), (pa.paths[Fixture.PathMain], pa.paths_reserve[Fixture.PathMain]));
        // thrown: the block is reserved whole and the path reservation cleared
        pa.paths_reserve[Fixture.PathT] = 6;
        pa.switch_switch_to_state(Fixture.SwX1, 1, 4);
        pa.reserve(53, 6);
        Assert.Equal((6, -1), (pa.blocks_reserve[CB], pa.paths_reserve[Fixture.PathT]));
        // points outside any block change nothing
        var before = pa.blocks.ToArray();
        // Point 5 is a signal point that belongs to no block. The array compared below was copied
        // beforehand, so a stray write by one of these calls would show up.
        pa.occupy(5, 1); pa.reserve(5, 1); pa.deoccupy(5); pa.deoccupy_and_switch(5, 1); pa.dereserve_full(5);
        Assert.Equal(before, pa.blocks);
        Assert.Equal(-1, pa.checkoccupator(5));
        Assert.False(pa.checkoccupation_with_pointcheck(5));
        // False is returned for a point without a block as well as for a complex block, so a false
        // result does not prove that the block is complex.
        Assert.False(pa.check_if_block_is_simple(5));
        Assert.True(pa.check_if_block_is_simple(7));
        Assert.False(pa.check_if_block_is_simple(23));
    }

    [Fact]
    public void FreeingOnlyWhatATrainHolds()
    {
        pa.occupy(7, 1);
        // Given a train id, deoccupy frees only a hold of that train, so the call for train 2
        // leaves train 1 in place.
        pa.deoccupy(7, 2);
        Assert.Equal(1, pa.blocks[1]);
        pa.deoccupy(7, 1);
        Assert.Equal(-1, pa.blocks[1]);
        pa.occupy(21, 1); pa.occupy(52, 2);
        // Train 1 does hold a path in this block, but not the one 53 lies on. The call looks only
        // at the path of the given point, so nothing is freed.
        pa.deoccupy(53, 1);
        Assert.Equal(2, pa.paths[Fixture.PathT]);
        // Without a train id the holder does not matter, but the scope is still one path: the main
        // path stays with train 1.
        pa.deoccupy(53);
        Assert.Equal((-1, 1), (pa.paths[Fixture.PathT], pa.paths[Fixture.PathMain]));
        // dereserve clears this train's block and path reservations in the block, dereserve_full everyone's
        pa.paths_reserve[Fixture.PathMain] = 3; pa.paths_reserve[Fixture.PathT] = 3; pa.paths_reserve[Fixture.PathCross] = 4; pa.blocks_reserve[CB] = 3;
        // Point 61 only picks the block here. Reservations of train 3 go from the block entry and
        // from both other paths, while that of train 4 on the crossover, where 61 itself lies,
        // remains.
        pa.dereserve(61, 3);
        Assert.Equal((-1, -1, -1, 4), (pa.blocks_reserve[CB], pa.paths_reserve[Fixture.PathMain], pa.paths_reserve[Fixture.PathT], pa.paths_reserve[Fixture.PathCross]));
        pa.dereserve_full(21);
        Assert.Equal(-1, pa.paths_reserve[Fixture.PathCross]);
    }

    [Fact]
    public void LeavingABlockReturnsOnlyTheTrainsOwnSwitches()
    {
        // the player's train (id 0) threw X1, a computer train (5) threw X2; the player's tail leaves
        pa.switch_switch_to_state(Fixture.SwX1, 1, 0);
        pa.switch_switch_to_state(Fixture.SwX2, 1, 5);
        // Both switches are already thrown, so this books the block as a whole for train 0.
        pa.occupy(21, 0);
        pa.reserve(21, 8);
        // Both the hold and the foreign reservation of train 8 are cleared. X1 returns because its
        // last switcher is 0, and X2 stays thrown because train 5 set it.
        pa.deoccupy_and_switch(21, 0, false);
        Assert.Equal((-1, -1), (pa.blocks[CB], pa.blocks_reserve[CB]));
        Assert.Equal((0, 1), (pa.switch_state[Fixture.SwX1], pa.switch_state[Fixture.SwX2]));
        Assert.Equal(-1, pa.switch_last_switcher[Fixture.SwX1]);
        Assert.Equal(23, pa.next_point[22]);                        // the link follows the state
        // not_switch_switches keeps them
        pa.switch_switch_to_state(Fixture.SwX1, 1, 0);
        pa.occupy(21, 0);
        pa.deoccupy_and_switch(21, 0, true);
        Assert.Equal(1, pa.switch_state[Fixture.SwX1]);
        // nothing was held: nothing returns
        pa.deoccupy_and_switch(21, 0, false);
        Assert.Equal(1, pa.switch_state[Fixture.SwX1]);
        // the selected switch stays as it is
        pa.occupy(21, 0);
        // The switch whose number is in switch_num is exempt from the automatic return, even when
        // the leaving train threw it.
        pa.switch_num = Fixture.SwX1;
        pa.deoccupy_and_switch(21, 0, false);
        Assert.Equal(1, pa.switch_state[Fixture.SwX1]);
        // a simple block: freed whoever held it
        pa.occupy(7, 3);
        // This form with the third argument frees the hold of train 3 although 0 is passed. The
        // two-argument form used in the next test respects the holder.
        pa.deoccupy_and_switch(7, 0, false);
        Assert.Equal(-1, pa.blocks[1]);
    }

    [Fact]
    public void AComputerTrainLeavingFreesItsOwnHoldAndReturnsItsSwitchesWhenTheBlockWasHeldWhole()
    {
        pa.switch_switch_to_state(Fixture.SwX2, 1, 5);
        pa.occupy(52, 6);                                           // another train holds the block whole
        // Hold and switches are judged separately: the hold belongs to train 6 and stays, while X2
        // was last thrown by train 5 and goes back to 0.
        pa.deoccupy_and_switch(52, 5);
        Assert.Equal(6, pa.blocks[CB]);                             // not this train's hold
        Assert.Equal(0, pa.switch_state[Fixture.SwX2]);             // but its switch returns
        // straight block: the path is freed, no switch moves
        pa.blocks[CB] = -1;
        pa.occupy(52, 5);
        pa.switch_last_switcher[Fixture.SwX1] = 5;
        pa.deoccupy_and_switch(52, 5);
        Assert.Equal(-1, pa.paths[Fixture.PathT]);
        // a path another train has come into since is left to it
        pa.occupy(52, 6);
        pa.deoccupy_and_switch(52, 5);
        Assert.Equal(6, pa.paths[Fixture.PathT]);
        pa.paths[Fixture.PathT] = -1;
        // simple block: only its own hold, every reservation
        pa.occupy(7, 6); pa.blocks_reserve[1] = 9;
        // Train 5 does not hold the block, so the 6 stays, yet the reservation of 9 is wiped all
        // the same.
        pa.deoccupy_and_switch(7, 5);
        Assert.Equal((6, -1), (pa.blocks[1], pa.blocks_reserve[1]));
        pa.deoccupy_and_switch(7, 6);
        Assert.Equal(-1, pa.blocks[1]);
    }

    [Fact]
    public void SwitchingRecordsTheLastSwitcherExceptOnTheSelectedSwitch()
    {
        pa.switch_switch_to_state(Fixture.SwA, 1, 12);
        // The link array follows the state: next_point[3] leads to 41 when SwA is thrown and to 4
        // when it is straight.
        Assert.Equal((1, 12, 41), (pa.switch_state[Fixture.SwA], pa.switch_last_switcher[Fixture.SwA], pa.next_point[3]));
        pa.switch_switch_to_state(Fixture.SwA, 1, 13);              // same state: the switcher still changes
        Assert.Equal(13, pa.switch_last_switcher[Fixture.SwA]);
        pa.switch_num = Fixture.SwA;
        // On the selected switch the state and the link change, but the recorded switcher stays 13
        // instead of becoming 14.
        pa.switch_switch_to_state(Fixture.SwA, 0, 14);
        Assert.Equal((0, 13, 4), (pa.switch_state[Fixture.SwA], pa.switch_last_switcher[Fixture.SwA], pa.next_point[3]));
        // The 5 is stored as 1. The link of this switch is checked in prev_point, not in
        // next_point as for SwA.
        pa.switch_switch_to_state(Fixture.SwB, 5, 1);               // any non-zero state throws
        Assert.Equal((1, 48), (pa.switch_state[Fixture.SwB], pa.prev_point[11]));
        // a fixed junction never moves; bad switch numbers are ignored
        pa.switch_switch_to_state(Fixture.JD, 0, 1);
        Assert.Equal((1, 35), (pa.switch_state[Fixture.JD], pa.next_point[72]));
        // There is no assertion after these two calls; they pass by not throwing an exception on
        // an index outside the switch array.
        pa.switch_switch_to_state(-1, 1, 1);
        pa.switch_switch_to_state(99, 1, 1);
    }

    [Fact]
    public void CyclicReturnExaminesOneBlockPerCallAndOnlyFreeComplexBlocks()
    {
        pa.switch_switch_to_state(Fixture.SwX1, 1, 3);
        pa.switch_switch_to_state(Fixture.SwX2, 1, 3);
        pa.switch_switch_to_state(Fixture.SwA, 1, 3);               // simple block: never returned here
        pa.blocks_reserve[CB] = 3;
        // Nine calls make one full round over the blocks, so the complex block has been examined
        // once and curblock is back where it started.
        for (int i = 0; i < 9; i++) pa.switch_switches_to_default();
        Assert.Equal(1, pa.switch_state[Fixture.SwX1]);            // reserved: left alone
        pa.blocks_reserve[CB] = -1;
        pa.switch_num = Fixture.SwX2;
        // Each call advances curblock and then examines that block. Four calls after the full
        // round leave it at 4, so the complex block 5 has not been looked at since its reservation
        // was lifted.
        for (int i = 0; i < 4; i++) pa.switch_switches_to_default();
        Assert.Equal(4, pa.curblock);
        Assert.Equal(1, pa.switch_state[Fixture.SwX1]);
        pa.switch_switches_to_default();                            // block 5
        // Only X1 returns: X2 is the selected switch, and A lies in a simple block.
        Assert.Equal((0, 1, 1), (pa.switch_state[Fixture.SwX1], pa.switch_state[Fixture.SwX2], pa.switch_state[Fixture.SwA]));
        Assert.Equal(-1, pa.switch_last_switcher[Fixture.SwX1]);
        for (int i = 0; i < 4; i++) pa.switch_switches_to_default();
        Assert.Equal(0, pa.curblock);                               // wrapped past the last block
    }

    [Fact]
    public void StationTracks()
    {
        Assert.Equal((1, 2, 8, -1, -1), (pa.get_station_path_block(1, 1), pa.get_station_path_block(1, 2), pa.get_station_path_block(2, 1), pa.get_station_path_block(-1, 1), pa.get_station_path_block(1, -1)));
        Assert.Equal(-1, pa.get_station_path_block(3, 1));          // no such station
        Assert.Equal(-1, pa.get_station_path_block(1, 3));          // no such track
        Assert.True(pa.reserve_station_path(1, 2, 4));
        Assert.Equal(4, pa.blocks_reserve[2]);
        Assert.True(pa.check_reserve_station_path(1, 2, 4));
        Assert.False(pa.check_reserve_station_path(1, 2, 5));
        Assert.False(pa.reserve_station_path(1, 2, 5));              // reserved by another
        Assert.True(pa.reserve_station_path(1, 2, 4));               // its own reservation is open
        pa.dereserve_station_path(1, 2, 5);
        Assert.Equal(4, pa.blocks_reserve[2]);
        pa.dereserve_station_path(1, 2, 4);
        Assert.Equal(-1, pa.blocks_reserve[2]);
        // a track occupied by the asking train: refused, nothing changes
        pa.occupy(7, 4);
        var (b, r) = (pa.blocks.ToArray(), pa.blocks_reserve.ToArray());
        // An occupation bars its own train, so even train 4 cannot reserve the track it stands on.
        // The copies taken before show that a refusal leaves no partial booking.
        Assert.False(pa.reserve_station_path(1, 1, 4));
        Assert.Equal(b, pa.blocks);
        Assert.Equal(r, pa.blocks_reserve);
        Assert.False(pa.reserve_station_path(7, 1, 4));
    }

    [Fact]
    public void FullBlockAndHolderQueries()
    {
        Assert.False(pa.checkoccupation_and_reservation_full_block(23, 1));
        // The reservation is on the crossover while the queries ask at 23, which shows that the
        // whole block is examined and not just the path of the point.
        pa.reserve(61, 1);
        Assert.False(pa.checkoccupation_and_reservation_full_block(23, 1));   // its own reservation of a path
        Assert.True(pa.checkoccupation_and_reservation_full_block(23, 2));
        Assert.True(pa.checkoccupation_and_reservation_full_block(23, -1));   // no exemption for -1
        pa.dereserve_full(61);
        pa.occupy(61, 1);
        Assert.True(pa.checkoccupation_and_reservation_full_block(23, 1));    // held: whoever holds it

        var p = Fixture.Load();
        p.reserve(23, 7);
        // The reservation of train 7 comes back as the return value, and the out value is -1. An
        // occupation takes its place as soon as train 8 occupies the path.
        Assert.Equal(7, p.checkoccupator_and_reservator(23, out int rp));
        Assert.Equal(-1, rp);
        Assert.Equal(-1, p.checkoccupator(23));
        p.occupy(61, 3);
        Assert.Equal(7, p.checkoccupator_and_reservator(23, out _));          // another path's holder is not this path's
        p.occupy(23, 8);
        Assert.Equal(8, p.checkoccupator_and_reservator(23, out _));
        p.switch_switch_to_state(Fixture.SwX1, 1, 8);
        Assert.Equal(8, p.checkoccupator(53));                                 // the main path's holder, first in the block's list
    }

    [Fact]
    public void RestartFreesEverythingStraightensSwitchesAndRestoresLimits()
    {
        pa.occupy(7, 1); pa.reserve(44, 2); pa.occupy(21, 3); pa.reserve(52, 4); pa.occupy_by_blocker(61);
        pa.switch_switch_to_state(Fixture.SwA, 1, 1);
        pa.switch_switch_to_state(Fixture.SwD, 1, 1);
        // The init table is what restart copies from: the running limit of 17 is expected to
        // become 50 again, not some default.
        pa.speed_limit_in_block_init[5][0] = 50;
        pa.speed_limit_in_block[5][0] = 17;
        pa.target_number_cur = 4; pa.displaytarget_by_num_running = true; pa.last_station = 2;
        pa.restart();
        Assert.All(pa.blocks.Concat(pa.blocks_reserve).Concat(pa.paths).Concat(pa.paths_reserve), v => Assert.Equal(-1, v));
        // Switches that can be thrown, and number 10, must end at 0; the remaining fixed ones rest
        // at 1. The condition groups as (switcheable or 10) ? 0 : 1.
        for (int w = 0; w < pa.switch_state.Length; w++)
            Assert.Equal(pa.switch_switcheable[w] || w == 10 ? 0 : 1, pa.switch_state[w]);
        Assert.Equal((4, 37), (pa.next_point[3], pa.next_point[36]));
        Assert.Equal(-1, pa.switch_last_switcher[Fixture.SwA]);
        Assert.Equal(50, pa.speed_limit_in_block[5][0]);
        Assert.Equal((-1, -1, -1, false, -1), (pa.target_number_cur, pa.target_number_last_added, pa.path_of_target_last_target, pa.displaytarget_by_num_running, pa.last_station));
    }
}
