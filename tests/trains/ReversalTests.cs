/*
 * Checks what turning a consist does to it: which end leads, how the point ring, the wagon order,
 * the overhangs and the gaps are mirrored, and how a single wagon or the whole layout is placed
 * anew. Each test builds its own train through TrainWorld.Load, then calls reverse,
 * reverseByWagon, setpos or Start directly and reads the fields afterwards. Reference values have
 * to be taken before the call, because the same wagon objects are kept and their fields change.
 * The trains stand on the straight main line, so distances along them can be read from z alone.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Trains;

/// <summary>Turning the standing train end for end, turning single wagons, and re-placing the consist.</summary>
public class ReversalTests
{
    /// <summary>
    /// The three lengths are front overhang, bogie spacing and rear overhang, read back from the
    /// wagon as first_axis, second_axis and third_axis.
    /// </summary>
    static WagonSpec Odd(string name, float f, float s, float t) => new(name, f, s, t, 40000f);

    /// <summary>
    /// No two of the four wagons share a length in the same column and none has equal overhangs, so
    /// a mix-up of wagons or ends shows in the asserts.
    /// </summary>
    static MainTrain Load5() => TrainWorld.Load(80, new[]
    {
        WagonSpec.Loco, Odd("vagon_hopper", 1.5f, 9f, 2.5f), Odd("vagon_kritii", 2f, 10f, 3f),
        Odd("vagon_lesovoz", 3f, 8f, 1f), Odd("vagon_cisterna", 1f, 7f, 2f),
    });

    /// <summary>
    /// The limit is strict: at 0.69 the leader moves to slot 4 of five and the speed drops to 0,
    /// while at exactly 0.7 order and speed stay as they were.
    /// </summary>
    [Theory]
    [InlineData(0.69f, true)]
    [InlineData(0.7f, false)]
    public void Reverse_acts_only_below_speed_07(float speed, bool turns)
    {
        var mt = Load5();
        var first = mt.wagon_tc[0];
        mt.speed = speed;
        mt.reverse();
        Assert.Equal(turns, mt.reversed);
        Assert.Same(first, mt.wagon_tc[turns ? 4 : 0]);
        Assert.Equal(turns ? 0f : speed, mt.speed);
    }

    [Fact]
    public void The_old_tail_end_leads_and_the_ring_runs_the_other_way()
    {
        var mt = Load5();
        float len = mt.length;
        var oldHead = mt.pos;
        var oldTail = mt.pos_for_reverse;
        // Points lie 10 apart from z 0, so the floor gives the point at or just below the tail: z
        // 743 would give 74.
        int tailPoint = (int)MathF.Floor(oldTail.z / TrackFixture.Spacing);
        mt.reverse();
        Assert.Equal(oldTail.z, mt.pos.z, 2);
        Assert.Equal(oldHead.z, mt.pos_for_reverse.z, 2);
        Assert.Equal(-1, mt.increment);
        // the newest ring entry is the point just ahead of the old tail end, cur the one behind it
        Assert.Equal(tailPoint + 1, mt.points_passed[mt.points_passed_cur]);
        Assert.Equal(tailPoint, mt.cur);
        // further back, the ring runs past the old head along the track
        int i = mt.points_passed_cur;
        // One point per slot, so twenty slots back from tailPoint + 1 is tailPoint + 21.
        for (int k = 0; k < 20; k++) i = MovementCore.Prev(i, mt.points_passed_count);
        Assert.Equal(tailPoint + 21, mt.points_passed[i]);
        Assert.Equal(-1, mt.points_passed_increment[i]);
        // each wagon is placed again from the new head and looks toward the old head
        Assert.Equal(mt.pos.z + mt.wagon_tc[0].first_axis, mt.wagon_pos[0].z, 2);
        Assert.True(Vector3.Dot(mt.wagon_tc[0].transform.forward, Vector3.forward) > 0.9999f);
        // and it drives off the other way
        mt.engine_force_mult = 1f;
        mt.brake_force_mult = 0f;
        TrainWorld.Steps(50);
        Assert.True(mt.pos.z < oldTail.z - 1f);
        Assert.Equal(len, mt.pos_for_reverse.z - mt.pos.z, 2);
    }

    [Fact]
    public void First_axis_distances_are_mirrored_and_two_reversals_restore_everything()
    {
        var mt = Load5();
        int n = mt.Real_wagon_count;
        // The two indices mirror by different rules: disconnect_index becomes n - i (2 of 5 gives
        // 3), index_for_target becomes n - 1 - i (1 gives 3).
        mt.disconnect_index = 2;
        mt.index_for_target = 1;
        var tcs = mt.wagon_tc.Take(n).ToArray();
        var before = tcs.Select(t => (t.first_axis, t.third_axis, t.GetComponent<BoxCollider>().center, t.transform.GetChild(0).localPosition)).ToArray();
        var gaps = mt.first_axis_distance.Take(n).ToArray();

        mt.reverse();
        Assert.Equal(n - 2, mt.disconnect_index);
        Assert.Equal(n - 1 - 1, mt.index_for_target);
        // entry 0 is the new leader's front overhang; the gaps between neighbours are mirrored
        Assert.Equal(before[4].third_axis, mt.first_axis_distance[0]);
        // Gap k moves to entry n - k: with five wagons 4 goes to 1, 3 to 2 and 1 to 4.
        Assert.Equal(gaps[4], mt.first_axis_distance[1]);
        Assert.Equal(gaps[3], mt.first_axis_distance[2]);
        Assert.Equal(gaps[1], mt.first_axis_distance[4]);
        // every body is turned half round and shifted to the other bogie
        Assert.All(tcs, t => Assert.Equal(t.second_axis, t.transform.GetChild(0).localPosition.z));
        Assert.All(tcs, t => Assert.Equal(-1, t.reversed_int));
        Assert.Equal(before[2].third_axis, tcs[2].first_axis);

        // The comparisons below have no tolerance, so the second turn must bring back the exact
        // stored values.
        mt.reverse();
        Assert.False(mt.reversed);
        Assert.Equal(2, mt.disconnect_index);
        Assert.Equal(1, mt.index_for_target);
        Assert.Equal(gaps, mt.first_axis_distance.Take(n).ToArray());
        for (int k = 0; k < n; k++)
        {
            Assert.Same(tcs[k], mt.wagon_tc[k]);
            Assert.Equal(before[k].first_axis, tcs[k].first_axis);
            Assert.Equal(before[k].third_axis, tcs[k].third_axis);
            Assert.Equal(before[k].center, tcs[k].GetComponent<BoxCollider>().center);
            Assert.Equal(Vector3.zero, tcs[k].transform.GetChild(0).localPosition);
            Assert.Equal(1, tcs[k].reversed_int);
        }
    }

    /// <summary>
    /// With one wagon there are no gaps to mirror: overhangs 2 and 4 swap, entry 0 takes the new
    /// front overhang 4, and last_axis_distance takes the new rear one, 2.
    /// </summary>
    [Fact]
    public void A_single_wagon_keeps_its_place_in_the_order_but_is_turned()
    {
        var mt = TrainWorld.Load(80, new[] { Odd("loco", 2f, 12f, 4f) });
        mt.reverse();
        var tc = mt.wagon_tc[0];
        Assert.Equal(4f, tc.first_axis);
        Assert.Equal(2f, tc.third_axis);
        Assert.Equal(4f, mt.first_axis_distance[0]);
        Assert.Equal(2f, mt.last_axis_distance);
        Assert.Equal(12f, tc.transform.GetChild(0).localPosition.z);
    }

    [Fact]
    public void Reversal_drops_the_reservation_and_a_restart_unflips_the_bodies()
    {
        var mt = Load5();
        mt.speed = 1f;
        mt.engine_force_mult = 0.3f;
        mt.brake_force_mult = 0f;
        TrainWorld.Steps(1);
        Assert.True(mt.reserved);
        // This has to be below 0.7, or reverse would not turn the train.
        mt.speed = 0.3f;
        mt.reserved = true;
        mt.reverse();
        Assert.False(mt.reserved);
        mt.Start();
        Assert.False(mt.reversed);
        Assert.All(mt.wagon_tc.Take(mt.Real_wagon_count), t => Assert.Equal(Vector3.zero, t.transform.GetChild(0).localPosition));
        Assert.Equal(1.5f, mt.wagon_tc.First(t => t && t.name == "vagon_hopper").first_axis);
    }

    [Fact]
    public void Reversing_one_wagon_turns_it_in_place_and_moves_nothing_else()
    {
        var mt = Load5();
        var tc = mt.wagon_tc[2];
        var gaps = mt.first_axis_distance.Take(5).ToArray();
        var p = tc.transform.position;
        mt.reverseByWagon(2);
        Assert.Equal(3f, tc.first_axis);
        Assert.Equal(2f, tc.third_axis);
        Assert.Equal(-1, tc.reversed_int);
        Assert.Equal(10f, tc.transform.GetChild(0).localPosition.z);
        Assert.Equal(p, tc.transform.position);
        // The gaps stay although this wagon's overhangs went from 2 and 3 to 3 and 2, so its
        // neighbours keep their places.
        Assert.Equal(gaps, mt.first_axis_distance.Take(5).ToArray());
        Assert.False(mt.reversed);
    }

    [Fact]
    public void Setpos_lays_the_consist_out_again_and_recomputes_its_brake()
    {
        var mt = Load5();
        // scatter the wagons, then lay them out from the head again
        foreach (var tc in mt.wagon_tc.Take(5)) tc.transform.position += new Vector3(3f, 1f, 2f);
        // Zeroed so that the total of 250000 can only come from setpos adding up the wagons.
        mt.mass = 0f;
        mt.setpos();
        Assert.Equal(90000f + 4 * 40000f, mt.mass);
        Assert.Equal(mt.pos.z - mt.wagon_tc[0].first_axis, mt.wagon_tc[0].transform.position.z, 3);
        Assert.Equal(0f, mt.wagon_tc[3].transform.position.x, 3);
        // its own brake plus four plain wagons' share
        foreach (var tc in mt.wagon_tc.Skip(1).Take(4)) tc.is_mt_train = false;
        mt.setpos();
        Assert.Equal(50000f + 4 * 3000f, mt.brake_force, 1);
    }
}
