/*
 * Checks how a drivable train places itself when a level starts, and what it answers or changes
 * when other features call it. TrainWorld.Load builds a network and a driven train, with a setup
 * callback for the train's fields and an extra callback for further objects, and the tests then
 * call one service and read the train and the shared PathAnalizer tables. Block ownership in
 * blocks and reservations in blocks_reserve are the state most easily disturbed, with -1 meaning
 * nobody. Points lie 10 units apart along z here, so point 40 stands at z = 400.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Trains;

/// <summary>Start-up variants and the services other features call on the drivable train.</summary>
public class MainTrainServicesTests
{
    /// <summary>
    /// Read through the static on each use, so it gives the analyser of the level loaded last.
    /// </summary>
    static PathAnalizer PA => PathAnalizer.PA;

    /// <summary>
    /// A shift of 25 from point 40 passes two points and ends at 425. A shift of -0.05 is too small
    /// to act on: the head stays at 400, where applying it would give 399.95 and fail at two
    /// decimals.
    /// </summary>
    [Theory]
    [InlineData(25f, 425f)]
    [InlineData(-25f, 375f)]
    [InlineData(-0.05f, 400f)]
    public void The_start_shift_moves_the_head_along_the_track(float shift, float headZ)
    {
        var mt = TrainWorld.Load(40, new[] { WagonSpec.Loco }, setup: m => m.start_speed = shift);
        Assert.Equal(headZ, mt.pos.z, 2);
        Assert.Equal(headZ - 2.5f, mt.wagon_pos[0].z, 2);
        Assert.Equal(TrainWorld.TrainId, PA.blocks[0]);
    }

    [Fact]
    public void An_electric_train_draws_its_start_among_the_live_candidates()
    {
        // The start is drawn at random, so one load proves little: an even draw among four
        // candidates would hit 30 five times running only once in 1024.
        for (int run = 0; run < 5; run++)
        {
            var mt = TrainWorld.Load(40, new[] { WagonSpec.Loco }, setup: m => m.start_points = new[] { 62, 65, 30, 68 });
            Assert.Equal(30, mt.start_cur);
        }
        var diesel = TrainWorld.Load(40, new[] { WagonSpec.Loco }, setup: m => { m.is_electric = false; m.start_points = new[] { 62, 65, 30, 68 }; });
        Assert.Contains(diesel.start_cur, new[] { 62, 65, 30, 68 });
    }

    [Fact]
    public void Another_drivable_train_places_itself_from_its_mirror_without_touching_the_network()
    {
        MainTrain other = null;
        TrainWorld.Load(20, new[] { WagonSpec.Loco }, extra: _ =>
        {
            // The second train carries a FreeTrain on the same object, its mirror. The start
            // point, direction and shift are set on the mirror, and the drivable train takes its
            // place from there: 160 * 10 + 3 = 1603.
            other = TrainWorld.BuildTrain("other", new[] { WagonSpec.Loco, WagonSpec.Car }, 0, false, 16002);
            var ft = other.GetComponent<FreeTrain>();
            ft.start_cur = 160;
            ft.increment = 1;
            ft.start_speed = 3f;
        });
        // Switched off as a component, yet not marked as disabled: these are two separate states.
        Assert.False(other.enabled);
        Assert.False(other.train_disabled);
        Assert.Equal(1603f, other.pos.z, 2);
        // the consist stands under its mirror, which holds the block; the drivable train claims nothing
        var mirror = other.GetComponent<FreeTrain>();
        Assert.True(mirror.enabled);
        Assert.Equal(mirror.train_id, PA.blocks[2]);
        Assert.Equal(-1, PA.blocks_reserve[2]);
        Assert.Equal(1603f - 2.5f, other.wagon_tc[0].transform.position.z, 2);
        Assert.Equal(1, other.wagon_tc[0].collision_type);
    }

    [Fact]
    public void A_self_placing_train_shifted_over_a_signal_takes_the_station_but_shows_and_reserves_nothing()
    {
        MainTrain other = null;
        TrainWorld.Load(20, new[] { WagonSpec.Loco }, extra: _ =>
        {
            other = TrainWorld.BuildTrain("other", new[] { WagonSpec.Loco }, 0, false, 16002);
            var ft = other.GetComponent<FreeTrain>();
            // Point 149 plus a shift of 13 gives z = 1503, so the placement passes point 150,
            // where the station border is set up below.
            ft.start_cur = 149;
            ft.increment = 1;
            ft.start_speed = 13f;
            ft.train_id = -1;   // the mirror claims nothing, so the block ahead is free
        });
        PA.station_border[150] = 1;
        PA.station_side[150] = new[] { 1 };
        PA.station_number[150] = new[] { 4 };
        PA.station_path_number[150] = new[] { 2 };
        PA.station_type[150] = new[] { 3 };
        PA.speed_limit_in_block[150] = new[] { 28 };
        // the driven train runs under a limit: a sign refreshed for the other train would show it
        var sign = TrainWorld.SpeedLimitSign();
        controls.CTRL.train.speed_limit_in_block_cur = 28;
        // The station tables are filled only after the load, so Start is called by hand to make
        // the placement read them.
        other.Start();
        Assert.Equal(1503f, other.pos.z, 2);
        // Number, path and type come from the tables' entry for point 150, while the side stays -1
        // although the table holds 1, and the limit below stays -1 although the table holds 28.
        Assert.Equal((4, 2, 3, -1), (other.station_number_cur, other.station_path_number_cur, other.station_type_cur, other.station_side_cur));
        Assert.Equal(-1, other.speed_limit_in_block_cur);
        Assert.False(sign.gameObject.activeSelf);
        // The flag is set although the block table keeps -1: this train notes a free block ahead
        // without claiming it.
        Assert.True(other.reserved);
        Assert.Equal(-1, PA.blocks_reserve[2]);
    }

    /// <summary>
    /// The expected force is throttle times 10000 less 120 and 40, so 5000 - 160 = 4840. An
    /// electric train gets nothing at level 0.4 whatever its fuel; a diesel ignores the level but
    /// needs fuel.
    /// </summary>
    [Theory]
    // electric, catenary level passed in, fuel, expected force at speed 10 and throttle 0.5
    [InlineData(true, 0.4f, 300f, 0f)]
    [InlineData(true, 1f, 300f, 0.5f * 10000f - 120f - 40f)]
    [InlineData(false, 0f, 300f, 0.5f * 10000f - 120f - 40f)]
    [InlineData(false, 1f, 0f, 0f)]
    public void External_power_gives_the_locomotive_force_at_the_driven_speed_and_throttle(bool electric, float level, float fuel, float force)
    {
        var mt = TrainWorld.Load(20, new[] { WagonSpec.Loco }, setup: m => m.is_electric = electric);
        mt.enabled = false;
        mt.fuel = fuel;
        // Brake and direction are set to values that would spoil the result, so
        // SetParamsForExternalPower has to reset both before the force is asked for.
        mt.brake_force_mult = 0.7f;
        mt.speed_sign = -1;
        mt.SetParamsForExternalPower();
        Assert.Equal(0f, mt.brake_force_mult);
        Assert.Equal(1, mt.speed_sign);
        Assert.Equal(force, mt.Force_Calculate_Ext(10f, 0.5f, level), 2);
        if (force == 0f) Assert.Equal(0f, mt.power_mult);
    }

    [Fact]
    public void Reinitialising_for_another_train_resets_the_drive_and_scales_new_limits()
    {
        var mt = TrainWorld.Load(20, new[] { WagonSpec.Loco }, realistic: true, derailMult: 2f);
        mt.speed = 5f;
        mt.reversed = true;
        mt.reversed_int = -1;
        mt.disconnect_index = 3;
        // Both limits come back multiplied by 1.4, as 1400 and 14000. The middle limit is half the
        // new maximum, 7000, and not the mean of the two, which would be 7700. The brake force is
        // taken over unscaled as the new starting value.
        mt.min_derail_accel = 1000f;
        mt.max_derail_accel = 10000f;
        mt.brake_force = 70000f;
        mt.InitToAnotherTrain(true);
        Assert.Equal(0f, mt.speed);
        Assert.False(mt.reversed);
        Assert.Equal(1, mt.reversed_int);
        Assert.Equal(1, mt.disconnect_index);
        Assert.Equal(1400f, mt.min_derail_accel, 1);
        Assert.Equal(14000f, mt.max_derail_accel, 1);
        Assert.Equal(7000f, mt.mid_derail_accel, 1);
        Assert.Equal(70000f, mt.brake_force_start);
        Assert.All(mt.wagon_collided, c => Assert.False(c));
    }

    [Theory]
    // the head stands on point 111 (cur), the newest ring entry is 110, the tail's ring point 109
    [InlineData(111, 115, true)]   // the head point
    [InlineData(110, 110, false)]  // the newest ring entry alone is not looked at
    [InlineData(109, 109, true)]   // the ring entry behind the tail end
    [InlineData(108, 108, false)]  // beyond the tail
    public void Station_query_looks_at_the_head_point_and_the_ring_behind_the_newest_entry(int first, int last, bool onStation)
    {
        var mt = TrainWorld.Load(111, new[] { WagonSpec.Loco });
        // One station with one path, given as a first and last point. Station and path numbers
        // count from 1, so the pair 1 and 1 selects this only entry.
        PA.stations = new[] { new[] { first, last } };
        mt.station_number_cur = 1;
        mt.station_path_number_cur = 1;
        // Pins the layout the cases depend on; if the fixture's train length changed, this fails
        // first instead of the query.
        Assert.Equal((111, 110, 109), (mt.cur, mt.points_passed[mt.points_passed_cur], mt.points_passed[mt.sec_point]));
        Assert.Equal(onStation, mt.check_train_point_is_on_station());
    }

    [Fact]
    public void A_new_next_block_point_moves_the_reservation_and_a_held_block_is_not_taken()
    {
        // Point 140 lies in block 1, point 160 in block 2 and point 30 in block 0, so the calls
        // below move the reservation from one foreign block to another.
        var mt = TrainWorld.Load(140, new[] { WagonSpec.Loco });
        mt.set_next_block_point(160);
        Assert.True(mt.reserved);
        Assert.Equal(TrainWorld.TrainId, PA.blocks_reserve[2]);
        mt.set_next_block_point(30);
        Assert.Equal(-1, PA.blocks_reserve[2]);
        Assert.Equal((true, 30, TrainWorld.TrainId), (mt.reserved, mt.last_reserved_next_block_point, PA.blocks_reserve[0]));
        // Train 99 now holds block 2. The next call still stores the new point and gives up block
        // 0, but ends with no reservation.
        PA.occupy(160, 99);
        mt.set_next_block_point(160);
        Assert.False(mt.reserved);
        Assert.Equal(160, mt.next_block_point);
        Assert.Equal(-1, PA.blocks_reserve[0]);
        Assert.NotEqual(TrainWorld.TrainId, PA.blocks_reserve[2]);
    }

    [Fact]
    public void Block_query_covers_the_ring_from_the_newest_entry_back_to_the_tail()
    {
        var mt = TrainWorld.Load(53, new[] { WagonSpec.Loco, WagonSpec.Car });
        // the head is in block 1, the tail reaches back over signal 0 into block 0
        Assert.True(mt.CheckTrainIsInBlock(1));
        Assert.True(mt.CheckTrainIsInBlock(0));
        Assert.False(mt.CheckTrainIsInBlock(2));
        var parts = mt.GetTrainParamsString().Split(':');
        Assert.Equal(17, parts.Length);
        Assert.Equal("True", parts[0]);
        Assert.Equal("56", parts[1]);
    }

    [Fact]
    public void The_wagon_limit_set_before_the_level_sizes_the_arrays_and_the_ring()
    {
        TrainWorld.Reset();
        var ds = new GameObject("DataSettings").AddComponent<DataSettings>();
        // The settings object has to outlive the level change inside Load, and the step lets it
        // register itself as DataSettings.DS, which is not assigned here.
        EngineObject.DontDestroyOnLoad(ds.gameObject);
        Engine.Step(0.02f);
        Assert.Equal(100, DataSettings.DS.Max_wagon_count);
        ds.SetWagonCount(140);
        // The static is cleared even when an assertion fails, or later tests would size their
        // trains for 140 wagons. The ring follows the limit: 4 * 140 = 560, and two more slots
        // make 562.
        try
        {
            var mt = TrainWorld.Load(60, TrainWorld.Repeat(WagonSpec.Car, 3), setup: m => { });
            Assert.Equal(140, mt.Max_wagon_count);
            Assert.Equal(560, mt.points_passed_count);
            Assert.Equal(562, mt.points_passed.Length);
            Assert.Equal(140, mt.wagon_pos.Length);
        }
        finally { DataSettings.DS = null; }
    }
}
