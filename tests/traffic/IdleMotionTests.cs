using RailOps.Game;
using RailOps.Platform;
using RailOps.Tests.Trains;

namespace RailOps.Tests.Traffic;

/// <summary>An idle train's motion through the real loop: start placement, decay, slope start and
/// creep, rolling back, far freeze, reversal and its small services.</summary>
public class IdleMotionTests
{
    static PathAnalizer PA => PathAnalizer.PA;
    static float Dt => Time.fixedDeltaTime;

    static FreeTrain One(int start, int cars, float offset = 0f, Func<int, float> height = null, int mainStart = 20, Action<FreeTrain> setup = null)
    {
        IdleWorld.Load(mainStart, new[] { new IdleSpec("FreeTrain_a", start, IdleWorld.Cars(cars), offset) { setup = setup } }, height: height);
        return IdleWorld.Find("FreeTrain_a");
    }

    [Theory]
    [InlineData(0f, 1000f)]
    [InlineData(7.5f, 1007.5f)]
    // a negative offset leaves a placed idle train on its start point
    [InlineData(-30f, 1000f)]
    public void Start_places_the_head_at_the_start_point_moved_by_the_offset_and_claims_its_blocks(float offset, float headZ)
    {
        var ft = One(100, 3, offset);
        Assert.True(ft.enabled);
        Assert.Equal(headZ, ft.pos.z, 3);
        Assert.Equal(headZ - 2f, ft.wagon_pos[0].z, 3);
        Assert.Equal(headZ - 3 * 14.4f + 0.4f, ft.pos_for_reverse.z, 2);
        Assert.Equal(ft.wagon_pos[1].z, ft.wagon_tc[1].transform.position.z, 3);
        Assert.Equal(120000f, ft.mass);
        Assert.Equal(ft.train_id, PA.checkoccupator(100));
        // the wagons answer to it, typed as an idle train's
        Assert.All(ft.wagon_tc.Take(3), tc => { Assert.Same(ft, tc.ftcur); Assert.Equal(1, tc.collision_type); });
    }

    [Fact]
    public void A_mirror_with_a_negative_offset_is_moved_back_along_the_ring()
    {
        MainTrain other = null;
        TrainWorld.Load(20, new[] { WagonSpec.Loco }, extra: _ =>
        {
            other = TrainWorld.BuildTrain("other", new[] { WagonSpec.Loco }, 100, false, 16003);
            other.start_speed = -25f;
            var m = other.GetComponent<FreeTrain>();
            m.start_cur = 100;
            m.base_train = true;
        });
        var mirror = other.freetrainMirror;
        Assert.Equal(975f, mirror.pos.z, 3);
    }

    [Theory]
    // who bumped, speed, steps, expected speed
    [InlineData(false, 2f, 50, 2f * 0.951206f)]        // a computer train's bump: 0.999 a step
    [InlineData(true, 6f, 1, 6f * 0.999f)]            // the driven train's, above 5: 0.999
    [InlineData(true, 4f, 3, 4f * 0.999f * 0.9025f)]   // ... below 5: 0.95 from the next step on
    public void A_bumped_train_on_level_track_decays_by_the_bumps_factor(bool byDriven, float v, int steps, float expected)
    {
        var ft = One(100, 3);
        ft.speed = v;
        ft.after_collision_speed_multiplier = FreeTrain.after_collision_speed_multiplier_max;
        ft.last_collided_with_main = byDriven;
        ft.near_main_status_last = true;
        for (int i = 0; i < steps; i++) ft.FixedUpdate();
        Assert.Equal(expected, ft.speed, 3);
    }

    [Fact]
    public void A_derailed_train_after_a_bump_halves_its_speed_each_step()
    {
        var ft = One(100, 3);
        ft.train_collided = true;
        ft.speed = 2f;
        ft.after_collision_speed_multiplier = FreeTrain.after_crash_collision_speed_multiplier;
        ft.FixedUpdate();
        Assert.Equal(1f, ft.speed, 4);
    }

    [Fact]
    public void On_a_slight_grade_the_speed_creeps_toward_its_limit_while_the_head_stays_put()
    {
        // 1 in 1000 falling toward +z: the front is lower, G_force positive but well below 50 a wagon
        var ft = One(100, 3, height: k => (200 - k) * 0.01f);
        // a train starts with no slope force; the first laying (here a re-laying) measures it
        Assert.Equal(0f, ft.G_force);
        ft.setpos();
        float g = ft.G_force;
        Assert.InRange(g, 0.1f, 150f);
        var head = ft.pos;
        float last = ft.speed;
        for (int i = 0; i < 300; i++)
        {
            ft.FixedUpdate();
            if (i < 50) Assert.True(ft.speed > last);
            last = ft.speed;
            Assert.Equal(head, ft.pos);
        }
        // with the slow factor 0.95 the speed tends to 2.375 G / m, below the 0.1 at which the head would start
        Assert.Equal(2.375f * g / ft.mass, ft.speed, 5);
        Assert.Equal(FreeTrain.after_collision_speed_multiplier_min, ft.after_collision_speed_multiplier);
    }

    [Fact]
    public void On_a_steep_grade_the_head_starts_at_once_at_01()
    {
        var ft = One(100, 3, height: k => (200 - k) * 2f);
        ft.setpos();
        Assert.True(ft.G_force > 3 * 50f);
        var head = ft.pos;
        ft.FixedUpdate();
        Assert.True(ft.speed >= 0.1f * 0.95f);
        Assert.True(ft.pos.z > head.z);
    }

    [Fact]
    public void Rolling_uphill_the_train_stops_turns_round_and_rolls_back_down()
    {
        // rising toward +z: pushed forward it slows, passes zero and turns
        var ft = One(100, 3, height: k => k * 0.5f);
        ft.setpos();
        ft.speed = 3f;
        ft.after_collision_speed_multiplier = 1f;
        var first = ft.wagon_tc[0];
        bool turned = false;
        for (int i = 0; i < 3000 && !turned; i++) { ft.FixedUpdate(); turned = ft.reversed; }
        Assert.True(turned);
        Assert.Same(first, ft.wagon_tc[2]);
        Assert.Equal(-1, ft.increment);
        Assert.True(ft.G_force > 0f);
        float z = ft.pos.z;
        for (int i = 0; i < 200; i++) ft.FixedUpdate();
        Assert.True(ft.pos.z < z);
    }

    [Fact]
    public void A_far_train_at_rest_is_frozen_once_and_shown_again_when_the_driven_train_comes_near()
    {
        // the fixture is 2 km long: an idle train at 1900 is beyond 1224.7 of a driven train at 200
        var mt = IdleWorld.Load(20, new[] { new IdleSpec("FreeTrain_far", 190, IdleWorld.Cars(2)) });
        var ft = IdleWorld.Find("FreeTrain_far");
        TrainWorld.Steps(3);
        Assert.False(ft.near_main_status);
        Assert.False(ft.near_main_status_last);
        Assert.False(ft.wagon_tc[0].Model.gameObject.activeSelf);
        var lastPos = ft.wagon_tc[1].transform.position;
        // frozen: nothing of it moves or is touched
        ft.wagon[1].velocity = new Vector3(0, 0, 1);
        TrainWorld.Steps(2);
        Assert.Equal(new Vector3(0, 0, 1), ft.wagon[1].velocity);
        // the driven train comes within the threshold: shown in that step
        mt.pos = new Vector3(0, 0, 1000);
        mt.wagon[0].position = new Vector3(0, 0, 1000);
        mt.enabled = false;
        ft.FixedUpdate();
        Assert.True(ft.near_main_status);
        Assert.True(ft.wagon_tc[0].Model.gameObject.activeSelf);
        Assert.True(ft.wagon_tc[1].Model.gameObject.activeSelf);
        _ = lastPos;
    }

    [Fact]
    public void Reversing_twice_restores_order_overhangs_colliders_models_and_ring()
    {
        IdleWorld.Load(20, new[] { new IdleSpec("FreeTrain_b", 100, new[] { WagonSpec.Car, new WagonSpec("vagon_hopper", 1f, 9f, 3f), WagonSpec.Car }) });
        var ft = IdleWorld.Find("FreeTrain_b");
        var tcs = ft.wagon_tc.Take(3).ToArray();
        var before = tcs.Select(t => (t.first_axis, t.third_axis, t.GetComponent<BoxCollider>().center, t.Model.localPosition)).ToArray();
        var ring = ft.points_passed;
        var ringCopy = (int[])ring.Clone();
        var head = ft.pos;
        var tail = ft.pos_for_reverse;
        ft.reverse();
        Assert.Same(tcs[0], ft.wagon_tc[2]);
        Assert.Equal(tail.z, ft.pos.z, 3);
        Assert.Equal(head.z, ft.pos_for_reverse.z, 3);
        Assert.Equal(before[1].first_axis, ft.wagon_tc[1].third_axis);
        Assert.Same(ring, ft.points_passed);
        ft.reverse();
        for (int k = 0; k < 3; k++)
        {
            Assert.Same(tcs[k], ft.wagon_tc[k]);
            Assert.Equal(before[k], (tcs[k].first_axis, tcs[k].third_axis, tcs[k].GetComponent<BoxCollider>().center, tcs[k].Model.localPosition));
        }
        Assert.Equal(head.z, ft.pos.z, 3);
        Assert.False(ft.reversed);
        Assert.Same(ring, ft.points_passed);
        // the newest entries (the points the consist covers) are as before
        Assert.Equal(ringCopy[ft.points_passed_cur], ring[ft.points_passed_cur]);
    }

    [Fact]
    public void Reversing_one_wagon_keeps_it_swaps_its_overhangs_and_puts_the_head_at_the_old_rear()
    {
        IdleWorld.Load(20, new[] { new IdleSpec("FreeTrain_c", 100, new[] { new WagonSpec("vagon_kritii", 1f, 10f, 2f) }) });
        var ft = IdleWorld.Find("FreeTrain_c");
        var tc = ft.wagon_tc[0];
        float tail = ft.pos_for_reverse.z;
        ft.reverse();
        Assert.Same(tc, ft.wagon_tc[0]);
        Assert.Equal((2f, 1f), (tc.first_axis, tc.third_axis));
        Assert.Equal(tail, ft.pos.z, 3);
        Assert.Equal(tail + 2f, ft.wagon_pos[0].z, 3);
    }

    [Fact]
    public void Length_of_one_wagon_counts_one_gap_and_the_block_of_the_head_point_alone_is_not_in_the_train()
    {
        IdleWorld.Load(20, new[] { new IdleSpec("FreeTrain_d", 151, new[] { new WagonSpec("vagon_kritii", 1f, 10f, 2f) }) });
        var ft = IdleWorld.Find("FreeTrain_d");
        Assert.Equal(13.4f, ft.calculate_train_length(), 4);
        // the head stands on 151 (block 2); the whole consist lies behind it in block 1
        Assert.Equal(151, ft.cur);
        Assert.False(ft.CheckTrainIsInBlock(2));
        Assert.True(ft.CheckTrainIsInBlock(1));
    }

    [Fact]
    public void A_rolling_train_claims_the_blocks_ahead_and_gives_up_only_its_own_behind()
    {
        var ft = One(140, 2);
        ft.speed = 10f;
        ft.after_collision_speed_multiplier = 1f;
        // another train holds block 1 as well (it stands there too): it keeps it
        TrainWorld.Steps(1);
        Assert.Equal(ft.train_id, PA.checkoccupator(139));
        PA.occupy(100, 4242);
        for (int i = 0; i < 1000; i++) ft.FixedUpdate();
        Assert.True(ft.pos_for_reverse.z > 1510f);
        Assert.Equal(ft.train_id, PA.checkoccupator(160));
        Assert.Equal(4242, PA.checkoccupator(100));
    }
}
