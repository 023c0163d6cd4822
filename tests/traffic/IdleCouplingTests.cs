using RailOps.Game;
using RailOps.Platform;
using RailOps.Tests.Trains;

namespace RailOps.Tests.Traffic;

/// <summary>Two idle trains touching: the bump, coupling with its preconditions and end cases, the
/// joint easing, the retarder, derailing and removal.</summary>
public class IdleCouplingTests
{
    static PathAnalizer PA => PathAnalizer.PA;

    /// <summary>Train A with its head at point a, train B behind it or ahead (head at point b), as given.</summary>
    static (FreeTrain a, FreeTrain b) Two(int a, int na, int b, int nb, float offA = 0f, float offB = 0f, int incB = 1)
    {
        IdleWorld.Load(20, new[]
        {
            new IdleSpec("FreeTrain_A", a, IdleWorld.Cars(na), offA, id: 11001),
            new IdleSpec("FreeTrain_B", b, IdleWorld.Cars(nb), offB, incB, id: 11002),
        });
        return (IdleWorld.Find("FreeTrain_A"), IdleWorld.Find("FreeTrain_B"));
    }

    /// <summary>Makes wagon i of `own` touch wagon j of `other` at the point c (what a physics contact leaves).</summary>
    static void Touch(FreeTrain own, int i, FreeTrain other, int j, Vector3 c)
    {
        var t = own.wagon_tc[i];
        var o = other.wagon_tc[j];
        t.col_gameObject = o.gameObject;
        t.col_point = c;
        o.col_gameObject = t.gameObject;
        o.col_point = c;
    }

    /// <summary>Ends this far apart are near enough to couple but their bodies do not touch (a
    /// contact would couple them in the first step already).</summary>
    const float Gap = 0.3f;

    /// <summary>A with its head at 1000; B behind it, its head just short of A's tail end.</summary>
    static (FreeTrain a, FreeTrain b) TailToHead(int na = 4, int nb = 3)
    {
        float lenA = na * 14.4f - 0.4f;
        float headB = 1000f - lenA - Gap;
        int start = (int)MathF.Floor(headB / 10f);
        return Two(100, na, start, nb, 0f, headB - start * 10f);
    }

    [Theory]
    // A's cars, B's cars, couples (limit 60: at most 56 together)
    [InlineData(28, 28, true)]
    [InlineData(29, 28, false)]
    public void Coupling_fills_the_arrays_only_up_to_four_short_of_the_limit(int na, int nb, bool couples)
    {
        var (a, b) = TailToHead(na, nb);
        Touch(a, na - 1, b, 0, a.pos_for_reverse);
        Assert.Equal(couples, a.connect(na - 1));
        Assert.Equal(couples ? na + nb : na, a.Real_wagon_count);
        Assert.Equal(!couples, b.enabled);
    }

    [Fact]
    public void Coupled_trains_become_one_with_the_joint_measured_and_blocks_under_the_survivors_id()
    {
        var (a, b) = TailToHead();
        var bWagons = b.wagon_tc.Take(3).ToArray();
        // B holds its own block points; after coupling they are A's
        Assert.Equal(b.train_id, PA.checkoccupator(b.cur));
        Touch(a, 3, b, 0, a.pos_for_reverse);
        Assert.True(a.connect(3));
        Assert.False(b.enabled);
        Assert.Equal(7, a.Real_wagon_count);
        Assert.Equal(4, a.disconnect_index);
        Assert.Equal(6, a.index_for_target);
        for (int i = 0; i < 3; i++)
        {
            Assert.Same(bWagons[i], a.wagon_tc[4 + i]);
            Assert.Equal(4 + i, bWagons[i].index);
            Assert.Same(a, bWagons[i].ftcur);
            Assert.Same(b, bWagons[i].ft);
        }
        // one train from A's head to B's tail, the joint starting at the distance it stood at
        Assert.Equal(1000f, a.pos.z, 3);
        Assert.Equal(1000f - (7 * 14.4f - 0.4f) + (0.4f - Gap), a.pos_for_reverse.z, 2);
        Assert.True(a.freetrain_move_to_right_distance_running);
        Assert.True(a.freetrain_move_to_right_distance_anim < 0.01f);
        int holder = PA.checkoccupator(a.points_passed[a.sec_point]);
        Assert.Equal(a.train_id, holder);
        Assert.NotEqual(b.train_id, PA.checkoccupator(b.cur));
    }

    [Theory]
    // contact at A's head (true) or tail, at B's head (true) or tail; B's order in the merged train is reversed
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    public void Every_pair_of_touching_ends_gives_one_train_with_the_touched_ends_joined(bool ownHead, bool otherHead, bool bReversedInside)
    {
        // B: 3 cars; A: 4 cars with its head at 1000. B stands behind A (own tail touched) or ahead of it
        // (own head touched), facing +z (its head touched from behind) or -z (its tail)
        float lenA = 4 * 14.4f - 0.4f, lenB = 3 * 14.4f - 0.4f;
        FreeTrain a, b;
        Vector3 c;
        if (!ownHead)
        {
            // B behind A: facing +z its head is at A's tail; facing -z its tail is
            if (otherHead) (a, b) = Two(100, 4, 94, 3, 0f, 1000f - lenA - Gap - 940f);
            else (a, b) = Two(100, 4, 94, 3, 0f, 940f - (1000f - lenA - lenB - Gap), -1);
            c = a.pos_for_reverse;
        }
        else
        {
            // B ahead of A: facing -z its head is at A's head; facing +z its tail is
            if (otherHead) (a, b) = Two(100, 4, 101, 3, 0f, 10f - Gap, -1);
            else (a, b) = Two(100, 4, 104, 3, 0f, 1000f + lenB + Gap - 1040f);
            c = a.pos;
        }
        Assert.Equal(Gap, MathF.Min((b.pos - c).magnitude, (b.pos_for_reverse - c).magnitude), 3);
        var aWagons = a.wagon_tc.Take(4).ToArray();
        var bWagons = b.wagon_tc.Take(3).ToArray();
        int touched = ownHead ? 0 : 3;
        int otherTouched = otherHead ? 0 : 2;
        Touch(a, touched, b, otherTouched, c);
        Assert.True(a.connect(touched));
        Assert.Equal(7, a.Real_wagon_count);
        var order = a.wagon_tc.Take(7).ToArray();
        // the own wagons keep their order; B's wagons join at the touched end
        var ownPart = ownHead ? order.Skip(3).ToArray() : order.Take(4).ToArray();
        var otherPart = ownHead ? order.Take(3).ToArray() : order.Skip(4).ToArray();
        Assert.Equal(aWagons, ownPart);
        Assert.Equal(bReversedInside ? bWagons.Reverse().ToArray() : bWagons, otherPart);
        // and it still faces the way A faced, its head at the far end of the joined consist
        Assert.Equal(1, a.increment);
        Assert.Equal(ownHead ? 1000f + Gap + lenB : 1000f, a.pos.z, 1);
    }

    [Fact]
    public void Ends_close_enough_at_points_more_than_one_apart_do_not_couple()
    {
        var (a, b) = TailToHead();
        Touch(a, 3, b, 0, a.pos_for_reverse);
        // move B's head point numbers away while its ends stay where they are
        b.cur += 5;
        b.last_cur += 5;
        a.cur += 5;
        a.points_passed[a.sec_point] += 9;
        Assert.False(a.connect(3));
        Assert.True(b.enabled);
    }

    [Fact]
    public void No_second_coupling_in_the_first_second_of_easing_and_gaps_are_exact_after_ten_seconds()
    {
        IdleWorld.Load(20, new[]
        {
            new IdleSpec("FreeTrain_A", 100, IdleWorld.Cars(2), id: 11001),
            new IdleSpec("FreeTrain_B", 97, IdleWorld.Cars(1), 1000f - 28.4f - Gap - 970f, id: 11002),
            new IdleSpec("FreeTrain_C", 95, IdleWorld.Cars(1), 1000f - 28.4f - 14.4f + 0.4f - 2 * Gap - 950f, id: 11003),
        });
        var a = IdleWorld.Find("FreeTrain_A");
        var b = IdleWorld.Find("FreeTrain_B");
        var c = IdleWorld.Find("FreeTrain_C");
        Touch(a, 1, b, 0, a.pos_for_reverse);
        Assert.True(a.connect(1));
        Touch(a, 2, c, 0, a.pos_for_reverse);
        TrainWorld.Steps(10);   // 10 frames of 0.02 s: progress 0.02
        Assert.False(a.connect(2));
        Assert.True(c.enabled);
        c.gameObject.SetActive(false);
        // with the clock stopped the joint stays as it is
        float joint = a.first_axis_distance[2];
        Time.timeScale = 0f;
        TrainWorld.Steps(20);
        Assert.Equal(joint, a.first_axis_distance[2]);
        Time.timeScale = 1f;
        // 10 s of game time later every gap is nominal exactly
        TrainWorld.Steps(510);
        Assert.False(a.freetrain_move_to_right_distance_running);
        Assert.Equal(2f + 2f + 0.4f, a.first_axis_distance[1]);
        Assert.Equal(2f + 2f + 0.4f, a.first_axis_distance[2]);
    }

    [Fact]
    public void While_the_joints_ease_neighbours_pressing_on_each_other_do_not_change_the_speed()
    {
        var (a, b) = TailToHead();
        Touch(a, 3, b, 0, a.pos_for_reverse);
        Assert.True(a.connect(3));
        a.speed = 0f;
        var w = a.wagon_tc[4];
        w.col_gameObject = a.wagon_tc[3].gameObject;
        a.wagon[4].velocity = new Vector3(0, 0, 3);
        a.collision(4);
        Assert.Equal(0f, a.speed);
        Assert.Equal(1, a.self_collision_count);
        Assert.Equal(a.wagon_pos[4], a.wagon[4].position);
    }

    [Theory]
    // body velocity along +z (the train's forward), expected speed and whether it turned round
    [InlineData(2f, 2f, false)]
    [InlineData(0.005f, 0f, false)]
    [InlineData(-2f, 2f, true)]
    public void A_bump_replaces_the_speed_and_a_push_backward_turns_the_train(float v, float expected, bool turns)
    {
        var (a, _) = Two(100, 3, 30, 1);
        a.speed = 7f;
        var w = a.wagon_tc[1];
        w.col_gameObject = null;
        a.wagon[1].position = a.wagon_pos[1];
        a.wagon[1].velocity = new Vector3(0, 0, v * 2f);
        a.collision(1);
        Assert.Equal(expected, a.speed, 3);
        Assert.Equal(turns, a.reversed);
        Assert.Equal(FreeTrain.after_collision_speed_multiplier_max, a.after_collision_speed_multiplier);
        Assert.True(a.near_main_status_last);
    }

    [Fact]
    public void A_retarder_entered_below_its_limit_sounds_and_stops_braking_at_once()
    {
        var (a, _) = Two(100, 3, 30, 1);
        a.speed = 1f;
        a.after_collision_speed_multiplier = 1f;
        a.brake_on_braker_run(2f, a.pos);
        TrainWorld.Steps(1);
        Assert.False(a.brake_on_braker_running);
        Assert.Equal(1f, a.speed, 3);
        // above the limit it brakes by (1 - 0.5 dt) a frame, for 1.5 s at most
        a.speed = 10f;
        a.after_collision_speed_multiplier = 1f;
        a.brake_on_braker_run(1f, a.pos);
        TrainWorld.Steps(100);
        Assert.False(a.brake_on_braker_running);
        Assert.InRange(a.brake_on_braker_anim, 1.5f, 1.53f);
        Assert.InRange(a.speed, 10f * MathF.Pow(0.99f, 78f), 10f * MathF.Pow(0.99f, 74f));
    }

    [Theory]
    [InlineData(4, new[] { 0, 1, 2, 3, 4 }, true)]
    [InlineData(5, new[] { 5, 6, 7, 8, 9 }, false)]
    public void Crashing_the_smaller_part_derails_the_side_of_the_wagon_nearer_its_end(int index, int[] derailed, bool turned)
    {
        var (a, _) = Two(100, 10, 30, 1);
        var before = a.wagon_tc.Take(10).ToArray();
        a.crash_smaller_part(index);
        Assert.True(a.train_collided);
        Assert.Equal(turned, a.reversed);
        var down = before.Select((t, i) => (t, i)).Where(x => x.t.collided).Select(x => x.i).ToArray();
        Assert.Equal(derailed, down);
        Assert.All(derailed, i => Assert.True(before[i].GetComponent<Rigidbody>().useGravity));
    }

    [Fact]
    public void The_delayed_removal_waits_twenty_seconds_and_does_nothing_once_rerailed()
    {
        var (a, _) = Two(100, 3, 30, 1);
        a.crash_wagon(1);
        Assert.True(a.hide_train_running);
        TrainWorld.Steps(990);   // 19.8 s
        Assert.True(a.enabled);
        Assert.True(a.wagon_tc[0].gameObject.activeSelf);
        // put back on the rails meanwhile
        a.train_collided = false;
        TrainWorld.Steps(200);
        Assert.True(a.enabled);
        Assert.All(a.wagon_tc.Take(3), t => Assert.True(t.gameObject.activeSelf));
        Assert.False(a.hide_train_running);
    }

    [Fact]
    public void Removal_frees_only_what_the_train_holds_and_hides_its_wagons()
    {
        var (a, _) = Two(100, 3, 30, 1);
        int tail = a.points_passed[a.sec_point];
        Assert.Equal(a.train_id, PA.checkoccupator(tail));
        // the ring reaches back to point 0, whose block the (now standing) driven train holds
        GameObject.Find("train").GetComponent<MainTrain>().enabled = false;
        Assert.Equal(TrainWorld.TrainId, PA.checkoccupator(0));
        a.crash_wagon(2);
        TrainWorld.Steps(1000 + 25 + 260);
        Assert.False(a.enabled);
        Assert.All(a.wagon_tc.Take(3), t => Assert.False(t.gameObject.activeSelf));
        Assert.Equal(-1, PA.checkoccupator(tail));
        Assert.Equal(TrainWorld.TrainId, PA.checkoccupator(0));

        var (b, _) = Two(100, 3, 30, 1);
        b.Hide_Train();
        Assert.False(b.enabled);
        Assert.Equal(-1, PA.checkoccupator(b.cur));
        Assert.All(b.wagon_tc.Take(3), t => Assert.False(t.gameObject.activeSelf));
    }
}
