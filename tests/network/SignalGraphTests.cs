using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Network;

public class SignalGraphTests
{
    readonly PathAnalizer pa;
    public SignalGraphTests() { Engine.Reset(); pa = Fixture.Load(); }

    [Fact]
    public void BlockPointAheadFollowsTheSetAlternative()
    {
        Assert.Equal(6, pa.find_next_block_point(0, 1));
        Assert.Equal(0, pa.get_set_alternative(0, 1));
        pa.switch_switch_to_state(Fixture.SwA, 1, 1);
        Assert.Equal(43, pa.find_next_block_point(0, 1));
        Assert.Equal(1, pa.get_set_alternative(0, 1));              // all listed switches thrown: the last one
        Assert.Equal(32, pa.find_next_block_point(0, -1));          // one alternative, no switches: beyond signal 33
        Assert.Equal(0, pa.get_set_alternative(0, -1));
        Assert.Equal(8, pa.find_next_block_point(14, -1));
        pa.switch_switch_to_state(Fixture.SwB, 1, 1);
        Assert.Equal(45, pa.find_next_block_point(14, -1));
        Assert.Equal(-10, pa.find_next_block_point(7, 1));          // not a signal point
    }

    [Fact]
    public void TwoSignalsAheadIncludingAReversalOfNumbering()
    {
        pa.find_next_2_block_point(0, 1, out int p1, out int p2, out int p3, out int p4);
        Assert.Equal((6, 10, 5, 4), (p1, p2, p3, p4));
        pa.switch_switch_to_state(Fixture.SwA, 1, 1);
        pa.find_next_2_block_point(0, 1, out p1, out p2);
        Assert.Equal((43, 47), (p1, p2));
        // into the depot: numbering turns round at the junction, so the next signal is looked at in -1
        pa.switch_switch_to_state(Fixture.SwD, 1, 1);
        pa.find_next_2_block_point(33, 1, out p1, out p2, out p3, out p4);
        Assert.Equal((68, 64, 69, 70), (p1, p2, p3, p4));
        // buffer stop ahead: no block point beyond it bars every train but -1
        Assert.True(pa.checkoccupation_and_reservationnext(58, 1, 3));
        Assert.False(pa.checkoccupation_and_reservationnext(58, 1, -1));
        Assert.False(pa.checkoccupation_and_reservationnext(0, 1, 3));
        pa.occupy(44, 2);
        Assert.True(pa.checkoccupation_and_reservationnext(0, 1, 3));
    }

    [Fact]
    public void WalksToTheNextSignal()
    {
        Assert.Equal(10, pa.get_next_block_point(7, 1));
        Assert.Equal(10, pa.get_next_block_point(9, 1));             // a signal point counts itself
        Assert.Equal(15, pa.init_block_point_free(9, 1));            // strictly ahead
        Assert.Equal(4, pa.init_block_point_free(7, -1));
        Assert.Equal(10, pa.init_block_point_dummy(7, 1, out int sem, out int nn));
        Assert.Equal((9, 15), (sem, nn));
        Assert.Equal(70, pa.init_block_point_dummy(68, 1, out sem, out nn));
        Assert.Equal((69, 32), (sem, nn));                           // the depot's exit signal, towards the main line
        pa.GetSemaphorePointsAheadAndBehindPoint(7, out int prev, out int next);
        Assert.Equal((5, 9), (prev, next));
        pa.GetSemaphorePointsAheadAndBehindPoint(5, out prev, out next);
        Assert.Equal((5, 9), (prev, next));
        pa.GetSemaphorePointsAheadAndBehindPoint(41, out prev, out next);
        Assert.Equal((0, 42), (prev, next));
    }

    [Fact]
    public void PlacingATrainSetsTheSwitchesBehindItTowardsTheSignalAhead()
    {
        // on the station's second track, just past switch A: A is thrown for the train
        Assert.Equal(0, pa.init_block_point(41, 1, 16000, out int bpi));
        Assert.Equal(1, bpi);
        Assert.Equal((1, 16000), (pa.switch_state[Fixture.SwA], pa.switch_last_switcher[Fixture.SwA]));
        // on the first track's approach: A goes back to straight
        Assert.Equal(0, pa.init_block_point(4, 1, 16001, out _));
        Assert.Equal((0, 16001), (pa.switch_state[Fixture.SwA], pa.switch_last_switcher[Fixture.SwA]));
        // entering the depot, with the numbering turned round: the signal behind is 33, looked at in +1
        Assert.Equal(33, pa.init_block_point(71, -1, 5, out bpi));
        Assert.Equal(1, bpi);
        Assert.Equal(1, pa.switch_state[Fixture.SwD]);
        // on a signal point: that point is the signal behind
        Assert.Equal(5, pa.init_block_point(5, 1, 5, out bpi));
        Assert.Equal(1, bpi);
        Assert.Equal(9, pa.init_block_point(9, -1, 5, out bpi));
        Assert.Equal(-1, bpi);
    }

    [Fact]
    public void ForeignHoldersAheadAndOnAParallelPath()
    {
        Assert.Equal(-1, pa.checkoccupator_and_reservator_in_several_blocks(42, 1, 1, 1, out bool par));
        Assert.False(par);
        pa.occupy(7, 9);                       // the other station track: reached from the signal behind 42
        Assert.Equal(9, pa.checkoccupator_and_reservator_in_several_blocks(42, 1, 1, 1, out par));
        Assert.True(par);
        pa.occupy(48, 8);                      // the block beyond the next signal comes first
        Assert.Equal(8, pa.checkoccupator_and_reservator_in_several_blocks(42, 1, 1, 1, out par));
        Assert.False(par);
        Assert.Equal(9, pa.checkoccupator_and_reservator_in_several_blocks(42, 1, 8, 1, out par));   // its own hold is skipped

        var p = Fixture.Load();
        p.reserve(29, 4);                      // beyond the second signal ahead of 14
        Assert.Equal(4, p.checkoccupator_and_reservator_in_several_blocks(14, 1, 1, 2, out par));
        Assert.False(par);
        // one step ahead misses it; the three blocks ahead of the signal behind (9) reach it
        Assert.Equal(4, p.checkoccupator_and_reservator_in_several_blocks(14, 1, 1, 1, out par));
        Assert.True(par);
    }

    [Fact]
    public void TurntableRewiring()
    {
        pa.set_semaphore_next_block_point(60, 27, 33, 1);
        int s19 = pa.semaphore[19], s27 = pa.semaphore[27];
        Assert.Equal(60, pa.semaphore_next_block_point[s19][0]);
        Assert.Equal((0, 1), (pa.semaphore_next[s27][0], pa.semaphore_next_block_point[s27][0]));
    }
}
