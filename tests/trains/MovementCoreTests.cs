using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Trains;

/// <summary>The shared ring and walk, on a straight line of points 1 unit apart along z
/// (point k at z = k), numbered upward in direction +1.</summary>
public class MovementCoreTests
{
    static readonly Vector3[] Line = Enumerable.Range(0, 40).Select(k => new Vector3(0, 0, k)).ToArray();

    static void StepLine(int cur, int inc, out int oc, out int oi, out float e)
    {
        oc = cur + inc;
        if (oc < 0 || oc >= Line.Length) oc = -10;
        oi = inc;
        e = 1f;
    }

    [Theory]
    [InlineData(0, 1, 11)]
    [InlineData(5, 6, 4)]
    [InlineData(11, 0, 10)]
    public void Ring_indices_wrap_at_both_ends(int i, int next, int prev)
    {
        Assert.Equal(next, MovementCore.Next(i, 10));
        Assert.Equal(prev, MovementCore.Prev(i, 10));
    }

    [Fact]
    public void Refill_lays_the_points_behind_the_head_newest_last()
    {
        var ring = new int[12];
        var inc = new int[12];
        int cursor = MovementCore.Refill(ring, inc, 10, 20, 1, StepLine);
        Assert.Equal(11, cursor);
        // newest entry: the point just behind the head, then one further back per older entry
        Assert.Equal(Enumerable.Range(0, 12).Select(k => 19 - (11 - k)).ToArray(), ring);
        Assert.All(inc, d => Assert.Equal(1, d));
    }

    [Fact]
    public void Refill_repeats_the_last_point_where_the_line_behind_ends()
    {
        var ring = new int[12];
        var inc = new int[12];
        MovementCore.Refill(ring, inc, 10, 3, 1, StepLine);
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 2 }, ring);
    }

    [Fact]
    public void Walk_interpolates_between_the_bracketing_points_and_moves_the_cursor()
    {
        var ring = new int[12];
        var inc = new int[12];
        MovementCore.Refill(ring, inc, 10, 20, 1, StepLine);
        int walk = 11, stopNext = -5;
        var from = new Vector3(0, 0, 19.5f);
        var p = MovementCore.Walk(Line, ring, 10, ref walk, 3.25f, from, out int stop, ref stopNext);
        Assert.Equal(16.25f, p.z, 4);
        Assert.Equal(16, ring[stop]);
        Assert.Equal(17, ring[stopNext]);
        Assert.Equal(stop, walk);
        // the next walk starts where this one stopped
        var q = MovementCore.Walk(Line, ring, 10, ref walk, 2f, p, out stop, ref stopNext);
        Assert.Equal(14.25f, q.z, 4);
    }

    [Fact]
    public void Walk_whose_first_point_is_far_enough_goes_straight_toward_it()
    {
        var pts = new[] { new Vector3(0, 0, 0), new Vector3(3, 0, 4) };
        var ring = new[] { 0, 0, 0, 0 };
        int walk = 3, stopNext = -5;
        var from = new Vector3(6, 0, 8);
        var p = MovementCore.Walk(pts, ring, 2, ref walk, 5f, from, out int stop, ref stopNext);
        Assert.Equal(3f, p.x, 4);
        Assert.Equal(4f, p.z, 4);
        Assert.Equal(3, stop);
        Assert.Equal(3, walk);
        Assert.Equal(-5, stopNext);
    }

    [Fact]
    public void Walk_longer_than_the_ring_stops_after_one_turn()
    {
        var ring = new int[12];
        var inc = new int[12];
        MovementCore.Refill(ring, inc, 10, 20, 1, StepLine);
        int walk = 11, stopNext = 0;
        var p = MovementCore.Walk(Line, ring, 10, ref walk, 100f, new Vector3(0, 0, 20), out int stop, ref stopNext);
        Assert.True(float.IsFinite(p.z));
        Assert.InRange(stop, 0, 11);
    }

    [Fact]
    public void Reversing_the_ring_keeps_its_arrays_and_lists_the_points_from_the_tail_forward_beyond_the_head()
    {
        var ring = new int[12];
        var inc = new int[12];
        MovementCore.Refill(ring, inc, 10, 20, 1, StepLine);   // newest 19, oldest 8
        var (sameRing, sameInc) = (ring, inc);
        // the tail's walk stopped at slot 2 (point 10): the new ring runs 11..19, then 20 (the head's point) and on
        MovementCore.ReverseRing(ring, inc, 10, 2, 11, 20, 1, StepLine);
        Assert.Same(sameRing, ring);
        Assert.Same(sameInc, inc);
        Assert.Equal(new[] { 22, 21, 20, 19, 18, 17, 16, 15, 14, 13, 12, 11 }, ring);
        Assert.All(inc, d => Assert.Equal(-1, d));
    }

    [Theory]
    // own newest 19 back to 8; the other's newest 12 back to 1: own 19..13, then the other's 12 back
    [InlineData(12, new[] { 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19 })]
    // no own entry equals the other's newest (30): the ring keeps its own entries
    [InlineData(30, new[] { 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19 })]
    public void Merging_takes_own_entries_down_to_the_joint_then_the_other_rings(int otherHead, int[] expected)
    {
        var ring = new int[12];
        var inc = new int[12];
        MovementCore.Refill(ring, inc, 10, 20, 1, StepLine);
        var other = new int[12];
        var otherInc = new int[12];
        MovementCore.Refill(other, otherInc, 10, otherHead + 1, 1, StepLine);
        for (int k = 0; k < 12; k++) otherInc[k] = 7;   // marks the other ring's entries
        int cursor = MovementCore.MergeRings(ring, inc, 11, other, otherInc, 11);
        Assert.Equal(11, cursor);
        Assert.Equal(expected, ring);
        int joint = Array.IndexOf(ring, otherHead);
        for (int k = 0; k < 12; k++) Assert.Equal(joint >= 0 && k <= joint ? 7 : 1, inc[k]);
    }

    [Fact]
    public void A_ring_copied_into_one_of_another_size_keeps_its_newest_points_newest_last()
    {
        var big = new int[22];
        var bigInc = new int[22];
        MovementCore.Refill(big, bigInc, 20, 30, 1, StepLine);            // newest 29 ... oldest 8
        var small = new int[12];
        var smallInc = new int[12];
        Assert.Equal(11, MovementCore.CopyRing(big, bigInc, 21, small, smallInc));
        Assert.Equal(Enumerable.Range(18, 12).ToArray(), small);
        // and back into the big one: the small ring's oldest point fills what it does not hold
        var again = new int[22];
        MovementCore.CopyRing(small, smallInc, 11, again, new int[22]);
        Assert.Equal(Enumerable.Repeat(18, 10).Concat(Enumerable.Range(18, 12)).ToArray(), again);
    }

    [Fact]
    public void Unwinding_passes_points_back_and_refills_the_ring_behind_the_oldest()
    {
        var ring = new int[12];
        var inc = new int[12];
        MovementCore.Refill(ring, inc, 10, 20, 1, StepLine);   // newest 19 at slot 11, oldest 8 at slot 0
        int newest = 11, cur = 20, increment = 1;
        var p = MovementCore.Unwind(Line, ring, inc, 10, ref newest, ref cur, ref increment, new Vector3(0, 0, 19.5f), 2f, StepLine, out _);
        Assert.Equal(17.5f, p.z, 4);
        Assert.Equal(18, cur);
        Assert.Equal(9, newest);
        // the two slots given up hold the points behind the old oldest entry
        Assert.Equal(new[] { 7, 6 }, new[] { ring[11], ring[10] });
    }
}

/// <summary>The ring and walk used in place on a drivable train's own arrays, as its idle mirror does.</summary>
public class SharedRingTests
{
    [Fact]
    public void Walking_the_drivable_trains_own_ring_from_outside_lays_the_same_bogies()
    {
        var mt = TrainWorld.Load(90, new[] { WagonSpec.Loco, WagonSpec.Car, WagonSpec.Car });
        mt.engine_force_mult = 1f;
        mt.brake_force_mult = 0f;
        TrainWorld.Steps(120);
        int walk = mt.points_passed_cur, stopNext = 0;
        var at = mt.pos;
        for (int i = 0; i < mt.Real_wagon_count; i++)
        {
            var f = MovementCore.Walk(mt.points, mt.points_passed, mt.points_passed_count, ref walk, mt.first_axis_distance[i], at, out _, ref stopNext);
            var r = MovementCore.Walk(mt.points, mt.points_passed, mt.points_passed_count, ref walk, mt.second_axis_distance[i], f, out _, ref stopNext);
            Assert.Equal(mt.wagon_pos[i], f);
            Assert.Equal(mt.wagon_pos_2[i], r);
            at = r;
        }
        var tail = MovementCore.Walk(mt.points, mt.points_passed, mt.points_passed_count, ref walk, mt.last_axis_distance, at, out int stop, ref stopNext);
        Assert.Equal(mt.pos_for_reverse, tail);
        Assert.Equal(mt.sec_point, stop);
    }
}
