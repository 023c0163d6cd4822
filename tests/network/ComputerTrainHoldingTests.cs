using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Network;

/// <summary>What computer trains rely on of the holding operations: a crazy train (id -1) never frees
/// another train's block, and the turn check's change of a complex block keeps others' reservations.</summary>
public class ComputerTrainHoldingTests
{
    public ComputerTrainHoldingTests() { Engine.Reset(); }

    [Fact]
    public void A_crazy_train_neither_takes_nor_frees_what_another_train_holds()
    {
        var pa = Fixture.Load();
        int p = 2;                                   // block 0, a simple block
        int b = pa.points_block[p];
        pa.occupy(p, 5);
        pa.reserve(p, 6);
        pa.occupy(p, -1);
        Assert.Equal((5, 6), (pa.blocks[b], pa.blocks_reserve[b]));
        pa.deoccupy(p);
        pa.reserve(p, 6);
        pa.reserve(p, -1);
        pa.deoccupy_and_switch(p, -1);
        Assert.Equal(6, pa.blocks_reserve[b]);
        // the test for the crazy train itself always finds the way free
        pa.occupy(p, 5);
        Assert.False(pa.checkoccupation_and_reservation(p, -1));
    }

    [Fact]
    public void The_turn_check_files_the_entry_blocks_holder_again_and_keeps_the_reservation_of_another_train()
    {
        var pa = Fixture.Load();
        // the signal before the complex block, facing it: its first switch straight, an obstacle on the
        // straight way makes the turn check throw it, so the block is held whole from then on
        int g = -1;
        for (int q = 0; q < pa.points.Length && g < 0; q++)
        {
            int s = pa.semaphore[q];
            if (s < 0 || pa.semaphore_next[s].Length < 2) continue;
            int entry = pa.get_next_point(q, 1);
            if (entry >= 0 && pa.points_block[entry] == Fixture.ComplexBlock) g = q;
        }
        Assert.True(g >= 0, "no signal in front of the complex block");
        int sig = pa.semaphore[g];
        int F = pa.semaphore_switches_next[sig][0];
        int entryPoint = pa.get_next_point(g, 1);
        pa.switch_switch_to_state(F, 0, -1);
        pa.occupy_by_blocker(pa.semaphore_next_block_point[sig][0]);
        pa.occupy(entryPoint, 3);                   // train 3 in the entry path
        pa.blocks_reserve[Fixture.ComplexBlock] = 4;  // train 4 waits for the block
        pa.check_if_need_to_turn(g, 1, 9);
        Assert.Equal(1, pa.switch_state[F]);
        Assert.Equal(3, pa.blocks[Fixture.ComplexBlock]);
        Assert.Equal(4, pa.blocks_reserve[Fixture.ComplexBlock]);
    }
}
