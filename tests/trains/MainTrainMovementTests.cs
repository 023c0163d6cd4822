using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Trains;

/// <summary>The driven train on the fixture level, through the real loop: placement, the force
/// model, switches, occupancy and reservation.</summary>
public class MainTrainMovementTests
{
    static PathAnalizer PA => PathAnalizer.PA;

    [Fact]
    public void The_train_stands_on_its_start_point_with_every_wagon_laid_back_along_the_track()
    {
        var mt = TrainWorld.Load(40, new[] { WagonSpec.Loco, WagonSpec.Car, WagonSpec.Car });
        Assert.True(mt.enabled);
        Assert.Null(PA.load_error);
        // the head is the front end of the leading wagon, at the start point
        Assert.Equal(400f, mt.pos.z, 3);
        Assert.Equal(400f - 2.5f, mt.wagon_pos[0].z, 3);
        Assert.Equal(400f - 2.5f - 12f, mt.wagon_pos_2[0].z, 3);
        Assert.Equal(400f - 17f - 0.4f - 2f, mt.wagon_pos[1].z, 3);
        Assert.Equal(17f + 14.4f + 14.4f, mt.length, 3);
        Assert.Equal(170000f, mt.mass);
        Assert.Equal(mt.length, mt.pos.z - mt.pos_for_reverse.z, 3);
        // wagon objects stand on their front bogies and look toward their rear bogies
        var w1 = mt.wagon_tc[1].transform;
        Assert.Equal(mt.wagon_pos[1].z, w1.position.z, 3);
        Assert.True(Vector3.Dot(w1.forward, Vector3.back) > 0.9999f);
        Assert.Equal(TrainWorld.TrainId, PA.blocks[0]);
        Assert.Equal(241 + 1, mt.points_passed.Length);
    }

    /// <summary>The force model as the game defines it, one physics step at a time: the speed
    /// changes by the resulting force over the mass, whatever the step length.</summary>
    static float Reference(float v, float throttle, float brake, float mass, float engine, float brakeForce, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            float over = Math.Clamp((v - 56f) * 0.33f, 0f, 1f);
            float r = throttle * engine - brake * brakeForce - (12f * v + 20000f * over) - 0.4f * v * v;
            v = Math.Max(0f, v + r / mass);
        }
        return v;
    }

    [Theory]
    // throttle, brake, wagons behind the locomotive, start speed, steps
    [InlineData(1f, 0f, 0, 0f, 50)]
    [InlineData(1f, 0f, 4, 0f, 200)]
    [InlineData(0.5f, 0f, 2, 0f, 120)]
    [InlineData(1f, 0.1f, 0, 0f, 80)]
    [InlineData(0f, 1f, 0, 20f, 10)]
    [InlineData(0f, 0.3f, 3, 15f, 60)]
    [InlineData(0f, 0f, 0, 57f, 1)]
    [InlineData(0f, 0f, 0, 60f, 5)]
    public void Speed_after_n_steps_follows_the_force_model(float throttle, float brake, int cars, float v0, int steps)
    {
        var wagons = new[] { WagonSpec.Loco }.Concat(TrainWorld.Repeat(WagonSpec.Car, cars)).ToArray();
        var mt = TrainWorld.Load(20, wagons);
        float mass = 90000f + 40000f * cars;
        Assert.Equal(mass, mt.mass);
        mt.speed = v0;
        mt.engine_force_mult = throttle;
        mt.brake_force_mult = brake;
        float holding = v0 < 0.001f && throttle < 0.1f && brake < 0.5f ? 0.5f : brake;
        TrainWorld.Steps(steps);
        Assert.Equal(Reference(v0, throttle, holding, mass, 10000f, 50000f, steps), mt.speed, 3);
        Assert.Equal(1, mt.speed_sign);
        // the wear reserve goes with the throttle
        float wear = 1f;
        for (int i = 0; i < steps; i++) wear -= Time.fixedDeltaTime * throttle * 0.0001f;
        Assert.Equal(wear, mt.resource, 6);
    }

    [Theory]
    [InlineData(0.02f)]   // climbing ahead: the slope holds the train back
    [InlineData(-0.02f)]  // falling ahead: the slope pulls it on
    public void The_slope_term_acts_on_a_coasting_train_by_the_grade_under_its_wagons(float grade)
    {
        var mt = TrainWorld.Load(40, new[] { WagonSpec.Loco, WagonSpec.Car });
        // the line is tilted about the train's head, so every point ahead climbs by grade per unit
        var p = PA.points;
        for (int k = 0; k < p.Length; k++) p[k] = new Vector3(p[k].x, grade * (p[k].z - 400f), p[k].z);
        mt.speed = 10f;
        mt.engine_force_mult = 0f;
        mt.brake_force_mult = 0f;
        TrainWorld.Steps(2);
        float m = 130000f, v = mt.speed;
        // each wagon's forward axis runs back down the train: on a climb it points down
        float slope = -grade / MathF.Sqrt(1f + grade * grade) * m;
        Assert.Equal(slope, mt.G_force, 0);
        TrainWorld.Steps(1);
        Assert.Equal(v + (0.3f * slope - 12f * v - 0.4f * v * v) / m, mt.speed, 5);
        Assert.Equal(grade < 0f, mt.speed > v);
    }

    [Fact]
    public void Throttle_above_one_is_cut_to_one_and_a_standing_train_holds_half_brake()
    {
        var mt = TrainWorld.Load(20, new[] { WagonSpec.Loco });
        mt.engine_force_mult = 1.2f;
        mt.brake_force_mult = 0f;
        TrainWorld.Steps(1);
        Assert.Equal(1f, mt.engine_force_mult);
        Assert.Equal(10000f / 90000f, mt.speed, 5);

        mt = TrainWorld.Load(20, new[] { WagonSpec.Loco });
        mt.engine_force_mult = 0.05f;
        mt.brake_force_mult = 0.2f;
        TrainWorld.Steps(1);
        Assert.Equal(0.5f, mt.brake_force_mult);
        Assert.Equal(0f, mt.speed);

        // a crashed train is held at full throttle (not cut to 0); standing, it also holds half brake
        mt = TrainWorld.Load(20, new[] { WagonSpec.Loco });
        mt.train_collided = true;
        mt.engine_force_mult = 0f;
        mt.brake_force_mult = 0f;
        TrainWorld.Steps(1);
        Assert.Equal((1f, 0.5f), (mt.engine_force_mult, mt.brake_force_mult));
        mt.speed = 5f;
        mt.engine_force_mult = 0f;
        mt.brake_force_mult = 0.2f;
        TrainWorld.Steps(1);
        Assert.Equal((1f, 0.2f), (mt.engine_force_mult, mt.brake_force_mult));
    }

    [Fact]
    public void A_retarding_force_stops_the_train_but_never_turns_it_backward()
    {
        var mt = TrainWorld.Load(20, new[] { WagonSpec.Loco, WagonSpec.Car });
        mt.speed = 5f;
        mt.brake_force_mult = 1f;
        float z0 = mt.pos.z;
        TrainWorld.Steps(30);
        Assert.Equal(0f, mt.speed);
        Assert.Equal(1, mt.speed_sign);
        TrainWorld.Steps(10);
        Assert.True(mt.pos.z > z0);
        float z1 = mt.pos.z;
        TrainWorld.Steps(10);
        Assert.Equal(z1, mt.pos.z);
    }

    [Fact]
    public void A_pull_backward_with_less_than_half_brake_turns_the_train_to_roll_back()
    {
        // a strongly negative extra force stands for a slope stronger than the engine
        var mt = TrainWorld.Load(30, new[] { WagonSpec.Loco });
        mt.engine_force_ext = -200000f;
        mt.engine_force_mult = 0.2f;
        mt.brake_force_mult = 0.4f;
        TrainWorld.Steps(1);
        Assert.Equal(-1, mt.speed_sign);
        Assert.Equal(0f, mt.speed);
        Assert.Equal(300f, mt.pos.z, 3);
        // rolling back, the same force now drives it: it moves tail first, through the points behind
        TrainWorld.Steps(200);
        Assert.True(mt.speed > 0f);
        Assert.True(mt.pos.z < 290f);
        Assert.True(mt.cur < 30);
        Assert.Equal(mt.length, mt.pos.z - mt.pos_for_reverse.z, 2);

        mt = TrainWorld.Load(30, new[] { WagonSpec.Loco });
        mt.engine_force_ext = -200000f;
        mt.engine_force_mult = 0.2f;
        mt.brake_force_mult = 0.5f;
        TrainWorld.Steps(5);
        Assert.Equal(1, mt.speed_sign);
        Assert.Equal(300f, mt.pos.z, 3);
    }

    [Fact]
    public void Diesel_burns_fuel_and_loses_its_engine_when_the_tank_is_empty()
    {
        var mt = TrainWorld.Load(20, new[] { WagonSpec.Loco }, m => m.is_electric = false);
        Assert.Equal(0, mt.electricity_type);
        mt.fuel = 0.001f;
        mt.engine_force_mult = 1f;
        mt.brake_force_mult = 0f;
        TrainWorld.Steps(1);
        Assert.Equal(0.001f - 0.02f * 1.01f * 0.4f, mt.fuel, 6);
        Assert.Equal(1f, mt.power_mult);
        float v = mt.speed;
        TrainWorld.Steps(1);
        Assert.Equal(0f, mt.fuel);
        Assert.Equal(0f, mt.power_mult);
        Assert.True(mt.speed < v);
    }

    [Fact]
    public void Electric_train_takes_the_better_catenary_level_of_its_first_and_last_wagon()
    {
        // points 60..69 have no catenary: the head stands in the gap, the last wagon outside it
        var mt = TrainWorld.Load(68, new[] { WagonSpec.Loco }.Concat(TrainWorld.Repeat(WagonSpec.Car, 6)));
        mt.engine_force_mult = 1f;
        mt.brake_force_mult = 0f;
        TrainWorld.Steps(2);
        Assert.Equal(0f, PA.get_current_point_electricity(mt.points_passed[mt.first_point_passed_for_electricity_check], 1));
        Assert.Equal(1f, mt.power_mult);
        // a single locomotive wholly inside the gap gets no power
        mt = TrainWorld.Load(68, new[] { WagonSpec.Loco });
        mt.engine_force_mult = 1f;
        TrainWorld.Steps(2);
        Assert.Equal(0f, mt.power_mult);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Running_over_the_switch_follows_its_state(int state, bool branch)
    {
        var mt = TrainWorld.Load(110, new[] { WagonSpec.Loco, WagonSpec.Car });
        PA.switch_switch_to_state(0, state, TrainWorld.TrainId);
        mt.engine_force_mult = 1f;
        mt.brake_force_mult = 0f;
        TrainWorld.Steps(600);
        Assert.True(mt.cur > TrackFixture.SwitchPoint + 5);
        Assert.Equal(branch, mt.cur >= TrackFixture.BranchFirst);
        Assert.Equal(branch, mt.wagon_pos[1].x > 0.01f);
    }

    [Fact]
    public void Block_is_held_from_the_head_passing_its_signal_until_the_tail_has_left_the_block_behind()
    {
        // block 1 runs 51..149 (held per path while its switch is straight), signal 1 at point 150,
        // block 2 from 151; the train drives through at a steady low speed
        var mt = TrainWorld.Load(140, new[] { WagonSpec.Loco, WagonSpec.Car });
        mt.speed = 3f;
        mt.engine_force_mult = 0.15f;
        mt.brake_force_mult = 0f;
        bool sawReserve = false, sawOccupied = false, sawFreed = false;
        for (int i = 0; i < 3000 && !sawFreed; i++)
        {
            float headBefore = mt.pos.z;
            TrainWorld.Steps(1);
            Assert.True(mt.speed >= 0.5f);
            if (mt.pos.z <= 1500f)
            {
                // the head has not passed the signal: block 2 is only reserved
                Assert.Equal(-1, PA.blocks[2]);
                Assert.Equal(TrainWorld.TrainId, PA.blocks_reserve[2]);
                sawReserve = true;
            }
            else
            {
                Assert.Equal(TrainWorld.TrainId, PA.blocks[2]);
                if (headBefore <= 1500f) sawOccupied = true;
            }
            // the ring point just behind the tail end lies in block 2 once the tail is past point 151
            bool tailInNext = mt.pos_for_reverse.z >= 1510f;
            Assert.Equal(tailInNext ? -1 : TrainWorld.TrainId, PA.paths[0]);
            sawFreed = tailInNext;
        }
        Assert.True(sawReserve && sawOccupied && sawFreed);
    }

    [Fact]
    public void The_reservation_ahead_is_dropped_below_half_a_unit_per_second_and_taken_again_above()
    {
        var mt = TrainWorld.Load(140, new[] { WagonSpec.Loco });
        mt.speed = 0.4f;
        TrainWorld.Steps(1);
        Assert.False(mt.reserved);
        Assert.Equal(-1, PA.blocks_reserve[2]);
        mt.speed = 0.6f;
        mt.engine_force_mult = 0.2f;
        mt.brake_force_mult = 0f;
        TrainWorld.Steps(1);
        Assert.True(mt.reserved);
        Assert.Equal(TrainWorld.TrainId, PA.blocks_reserve[2]);
        // a block held by another train is not reserved
        mt.speed = 0.1f;
        mt.engine_force_mult = 0f;
        TrainWorld.Steps(1);
        PA.occupy(151, 99);
        mt.speed = 2f;
        mt.engine_force_mult = 0.2f;
        TrainWorld.Steps(1);
        Assert.False(mt.reserved);
    }

    [Fact]
    public void A_speed_limit_change_at_a_signal_is_recorded_shown_and_capped_nothing()
    {
        var mt = TrainWorld.Load(140, new[] { WagonSpec.Loco }, extra: _ => { });
        var sign = TrainWorld.SpeedLimitSign();
        PA.speed_limit_in_block[150] = new[] { 28 };
        mt.speed = 40f;
        mt.engine_force_mult = 1f;
        mt.brake_force_mult = 0f;
        TrainWorld.Steps(200);
        Assert.Equal(28, mt.speed_limit_in_block_cur);
        Assert.True(sign.gameObject.activeSelf);
        Assert.Equal("50", controls.CTRL.speed_limit_text.text);
        Assert.True(mt.speed > 40f);
    }

    [Theory]
    [InlineData(1, 2, -2)]   // border faces the way the train runs: data taken, side turned to the train's sense
    [InlineData(-1, 0, 0)]   // border faces the other way: the station values stay as they were
    public void Station_data_is_taken_at_a_border_signal_facing_the_train(int border, int number, int side)
    {
        var mt = TrainWorld.Load(140, new[] { WagonSpec.Loco });
        PA.station_border[150] = border;
        PA.station_side[150] = new[] { 2 };
        PA.station_number[150] = new[] { 2 };
        PA.station_path_number[150] = new[] { 3 };
        PA.station_type[150] = new[] { 1 };
        mt.station_number_cur = 0;
        mt.station_side_cur = 0;
        mt.speed = 40f;
        mt.engine_force_mult = 1f;
        mt.brake_force_mult = 0f;
        TrainWorld.Steps(200);
        Assert.True(mt.cur > 150);
        Assert.Equal(number, mt.station_number_cur);
        Assert.Equal(side, mt.station_side_cur);
        if (border == 1) Assert.Equal((3, 1), (mt.station_path_number_cur, mt.station_type_cur));
    }

    [Fact]
    public void Small_head_steps_accumulate_in_double_precision_and_tiny_ones_do_not_move()
    {
        var mt = TrainWorld.Load(40, new[] { WagonSpec.Loco });
        mt.brake_force_mult = 0f;
        mt.koef_friction = 0f;
        mt.koef_air_resistance = 0f;
        // leave the start point first, then coast
        mt.speed = 5f;
        TrainWorld.Steps(2);
        Assert.True(mt.lastCalculationWasDouble);
        // 0.0009 per step (0.045 units/s) stays put
        mt.speed = 0.045f;
        float z = mt.pos.z;
        TrainWorld.Steps(1);
        Assert.Equal(z, mt.pos.z);
        Assert.False(mt.lastCalculationWasDouble);
        // 0.1 per step: double accumulation
        mt.speed = 5f;
        TrainWorld.Steps(1);
        Assert.True(mt.lastCalculationWasDouble);
        double start = mt.posZd;
        TrainWorld.Steps(50);
        Assert.Equal(start + 50 * 0.1, mt.posZd, 3);
        // 0.2 per step is single precision
        mt.speed = 10.01f;
        TrainWorld.Steps(1);
        Assert.False(mt.lastCalculationWasDouble);
    }

    [Fact]
    public void Disabling_ends_the_named_routines_and_clears_their_flags()
    {
        var mt = TrainWorld.Load(40, new[] { WagonSpec.Loco });
        mt.freetrain_move_to_right_distance_running = true;
        mt.repair_train_functionality_running = true;
        mt.speed = 5f;
        TrainWorld.Steps(2);
        mt.enabled = false;
        Assert.False(mt.freetrain_move_to_right_distance_running);
        Assert.False(mt.repair_train_functionality_running);
        Assert.False(mt.lastCalculationWasDouble);
    }

    [Fact]
    public void A_drivable_train_without_wagons_starts_disabled_and_marked()
    {
        MainTrain empty = null;
        var mt = TrainWorld.Load(40, new[] { WagonSpec.Loco }, extra: _ => empty = TrainWorld.BuildTrain("spare", Array.Empty<WagonSpec>(), 30, false, 16000));
        Assert.NotNull(empty);
        Assert.False(empty.enabled);
        Assert.True(empty.train_disabled);
        Assert.True(mt.enabled);
        TrainWorld.Steps(5);
    }

    [Fact]
    public void Consist_brake_counts_each_drivable_run_once_and_every_other_wagon_by_top_speed()
    {
        var mt = TrainWorld.Load(60, new[] { WagonSpec.Loco, WagonSpec.Car, WagonSpec.Car, WagonSpec.Loco, WagonSpec.Car, WagonSpec.Car });
        // two other drivable trains' runs: wagons 0 and 3 belong to train A, wagon 1 to train B
        var other = TrainWorld.BuildTrain("other", Array.Empty<WagonSpec>(), 30, false, 16001);
        var tcs = mt.wagon_tc;
        tcs[1].is_mt_train = true;
        tcs[1].mt_this_train = other;
        other.brake_force_start = 50000f;
        tcs[0].train_id_current = tcs[3].train_id_current = TrainWorld.TrainId;
        tcs[1].train_id_current = 16001;
        tcs[2].is_mt_train = tcs[4].is_mt_train = tcs[5].is_mt_train = false;
        tcs[3].is_mt_train = true;
        // wagon 2 interrupts train A's run: its second run counts again
        Assert.Equal((50000f * 3) * 0.8f + 3000f * 3, mt.ConsistBrake(), 1);
        tcs[1].mt_this_train = mt;
        tcs[1].train_id_current = TrainWorld.TrainId;
        tcs[3].is_mt_train = false;
        // one run of the driven train and four plain wagons at top speed 56
        Assert.Equal(50000f + 3000f * 4, mt.ConsistBrake(), 1);
    }
}
