using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Trains;

/// <summary>The driven train coupling idle trains, uncoupling them, and handing control over, through the real loop.</summary>
public class CouplingTests
{
    static PathAnalizer PA => PathAnalizer.PA;

    /// <summary>The driven train (a locomotive and `cars` cars) at point 40 heading +z; an idle train of `idle` cars ahead, its tail 20 m beyond the head.</summary>
    static (MainTrain mt, FreeTrain ft) Ahead(int cars = 0, int idle = 3, int mainStart = 40, bool facing = true)
    {
        float lenIdle = idle * 14.4f - 0.4f;
        float tailZ = mainStart * 10f + 20f;
        // facing +z: the head at tail + length; facing -z: the head at the tail's place, the consist ahead of it
        IdleSpec spec = facing
            ? Spec((int)MathF.Floor((tailZ + lenIdle) / 10f), (tailZ + lenIdle) % 10f, idle, 1)
            : Spec((int)MathF.Ceiling(tailZ / 10f), MathF.Ceiling(tailZ / 10f) * 10f - tailZ, idle, -1);
        var mt = IdleWorld.Load(mainStart, new[] { spec }, new[] { WagonSpec.Loco }.Concat(TrainWorld.Repeat(WagonSpec.Car, cars)));
        return (mt, IdleWorld.Find("FreeTrain_x"));
    }

    static IdleSpec Spec(int start, float offset, int cars, int inc) => new("FreeTrain_x", start, IdleWorld.Cars(cars), offset, inc, 11001);

    /// <summary>Drives slowly until a wagon of the driven train touches the idle train, then brakes to a stand.</summary>
    static void DriveIntoContact(MainTrain mt, float throttle = 0.25f)
    {
        mt.brake_force_mult = 0f;
        mt.engine_force_mult = throttle;
        for (int i = 0; i < 3000 && !mt.collision_gameobject; i++)
        {
            if (mt.speed > 1.5f) mt.engine_force_mult = 0f;
            TrainWorld.Steps(1);
        }
        Assert.NotNull(mt.collision_gameobject);
        // pressing on for a moment, as a driver does: the contact lasts over several steps (an idle
        // train pushed from its head turns round at the first one and takes its new head as the contact's)
        mt.engine_force_mult = 0f;
        TrainWorld.Steps(5);
        mt.brake_force_mult = 1f;
        for (int i = 0; i < 200 && mt.speed > 0.001f; i++) TrainWorld.Steps(1);
        mt.brake_force_mult = 0.5f;
        // the bumped idle train rolls a little way and slows
        TrainWorld.Steps(40);
    }

    [Fact]
    public void Touching_an_idle_train_and_coupling_takes_its_wagons_behind_the_head_that_touched()
    {
        var (mt, ft) = Ahead(cars: 1);
        var idleWagons = ft.wagon_tc.Take(3).ToArray();
        DriveIntoContact(mt);
        Assert.True(mt.connect_possibility_check());
        Assert.True(mt.connect());
        Assert.False(ft.enabled);
        Assert.True(mt.connect_status);
        Assert.Equal(5, mt.Real_wagon_count);
        // the contact was at this train's head and the idle train's tail (conn_type 2): both were turned,
        // the wagons joined, and this train turned back; the idle wagons lead, in their own order
        Assert.Equal(2, mt.conn_type);
        Assert.False(mt.reversed);
        Assert.Equal(1, mt.increment);
        Assert.Equal(idleWagons, mt.wagon_tc.Take(3).ToArray());
        Assert.Equal("loco", mt.wagon_tc[3].name);
        Assert.Equal((3, 3, 0), (mt.freetrain_start_index, mt.disconnect_index, mt.index_for_target));
        Assert.All(idleWagons, w => { Assert.Same(mt, w.mtcur); Assert.Equal(0, w.collision_type); });
        // the idle train's blocks are the driven train's now
        Assert.All(idleWagons, w => Assert.Equal(mt.train_id, PA.checkoccupator(w.pathPoint)));
        Assert.True(mt.freetrain_move_to_right_distance_running);
    }

    /// <summary>
    /// The locomotive and a car, head to head with three idle cars facing them 0.3 away, touching
    /// without a push (a push from the head would turn an idle train round first).
    /// </summary>
    static (MainTrain mt, FreeTrain ft) HeadToHead()
    {
        var mt = IdleWorld.Load(40, new[] { Spec(41, 9.7f, 3, -1) }, new[] { WagonSpec.Loco, WagonSpec.Car });
        var ft = IdleWorld.Find("FreeTrain_x");
        mt.collision_gameobject = ft.wagon_tc[0].gameObject;
        mt.collision_pos = mt.pos;
        mt.main_collision_pos = mt.pos;
        ft.main_collision_pos = ft.pos;
        return (mt, ft);
    }

    [Fact]
    public void Head_to_head_the_idle_wagons_lead_in_reverse_order_and_the_train_keeps_its_facing()
    {
        var (mt, ft) = HeadToHead();
        var idleWagons = ft.wagon_tc.Take(3).ToArray();
        Assert.True(mt.connect());
        Assert.Equal(3, mt.conn_type);
        Assert.Equal(1, mt.increment);
        Assert.False(mt.reversed);
        // in front: the idle train's wagons, its head wagon nearest the driven locomotive
        Assert.Equal(idleWagons.Reverse().ToArray(), mt.wagon_tc.Take(3).ToArray());
        Assert.Equal("loco", mt.wagon_tc[3].name);
        Assert.Equal(400.3f + 42.8f, mt.pos.z, 1);
    }

    [Fact]
    public void The_joint_starts_at_its_measured_length_and_eases_to_its_gap_in_about_3_3_seconds_of_game_time()
    {
        var (mt, _) = Ahead();
        DriveIntoContact(mt);
        Assert.True(mt.connect());
        // the joint between the idle cars and the locomotive, where they stood when they touched
        int j = mt.freetrain_start_index;
        Assert.Equal("loco", mt.wagon_tc[j].name);
        float nominal = 2f + 2.5f + 0.4f;
        float start = mt.first_axis_distance[j];
        Assert.True(MathF.Abs(start - nominal) > 0.05f);
        Time.timeScale = 0f;
        TrainWorld.Steps(100);
        Assert.Equal(start, mt.first_axis_distance[j]);
        Time.timeScale = 1f;
        TrainWorld.Steps(150);     // 3 s
        Assert.True(mt.freetrain_move_to_right_distance_running);
        TrainWorld.Steps(20);      // 3.4 s
        Assert.False(mt.freetrain_move_to_right_distance_running);
        Assert.Equal(nominal, mt.first_axis_distance[j]);
    }

    [Theory]
    // idle train's speed, couples
    [InlineData(0.99f, true)]
    [InlineData(1.0f, false)]
    public void A_rolling_idle_train_couples_below_1_and_the_driven_train_stops_either_way(float idleSpeed, bool couples)
    {
        var (mt, ft) = Ahead();
        DriveIntoContact(mt);
        mt.speed = 0.3f;
        ft.speed = idleSpeed;
        Assert.Equal(couples, mt.connect());
        Assert.Equal(0f, mt.speed);
        Assert.Equal(couples ? 0f : idleSpeed, ft.speed);
    }

    [Theory]
    // cars behind the locomotive, idle cars, the limit, couples
    [InlineData(29, 30, 60, true)]
    [InlineData(29, 31, 60, false)]
    [InlineData(4, 6, 10, false)]
    public void The_wagon_limit_allows_exactly_the_limit_and_names_it_in_the_banner(int cars, int idle, int limit, bool couples)
    {
        var (mt, ft) = Ahead(cars, idle, mainStart: 60);
        mt.Max_wagon_count = limit;
        LocalDictionary.dictionary["message_wagonlimit"] = "Too many wagons: the limit is 60.";
        DriveIntoContact(mt);
        Assert.Equal(couples, mt.connect());
        Assert.Equal(couples ? cars + 1 + idle : cars + 1, mt.Real_wagon_count);
        var sm = ScreenMessages.SM;
        bool banner = sm.messages.Any(m => m.message == $"Too many wagons: the limit is {limit}.");
        Assert.Equal(!couples, banner);
    }

    /// <summary>
    /// The locomotive and a car coupled to three idle cars standing behind them: the contact at this
    /// train's tail and the idle train's head (conn_type 1), so nothing turns and the idle cars follow.
    /// </summary>
    static (MainTrain mt, FreeTrain home) Coupled(float decoupleLimit = 0.5f)
    {
        // the driven train's tail end at 400 - 31.4 = 368.6; the idle train's head 0.3 short of it
        var mt = IdleWorld.Load(40, new[] { Spec(36, 8.3f, 3, 1) }, new[] { WagonSpec.Loco, WagonSpec.Car });
        var ft = IdleWorld.Find("FreeTrain_x");
        var touched = ft.wagon_tc[0];
        mt.collision_gameobject = touched.gameObject;
        mt.collision_pos = mt.pos_for_reverse;
        mt.main_collision_pos = mt.pos;
        ft.main_collision_pos = ft.pos;
        Assert.True(mt.connect());
        Assert.Equal(1, mt.conn_type);
        Assert.Same(touched, mt.wagon_tc[2]);
        TrainWorld.Steps(200);    // the joint has eased
        controls.CTRL.decouple_speed_limit = decoupleLimit;
        return (mt, ft);
    }

    [Theory]
    // speed, limit, uncouples
    [InlineData(0.5f, 0.5f, false)]
    [InlineData(0.4f, 0.5f, true)]
    public void Uncoupling_needs_a_speed_below_the_limit_and_below_0_6_both_parts_stand(float v, float limit, bool uncouples)
    {
        var (mt, home) = Coupled(limit);
        mt.set_disconnect_index(2);
        mt.speed = v;
        Assert.Equal(uncouples, mt.disconnect());
        if (!uncouples) { Assert.Equal(5, mt.Real_wagon_count); return; }
        Assert.Equal(2, mt.Real_wagon_count);
        Assert.False(mt.connect_status);
        // the three cut wagons go back to their own idle train, which stands 0.4 behind
        Assert.True(home.enabled);
        Assert.Equal(3, home.Real_wagon_count);
        Assert.Equal(0f, mt.speed);
        Assert.Equal(0f, home.speed);
        Assert.Equal(0.4f, (mt.pos_for_reverse - home.pos).magnitude, 2);
        Assert.All(home.wagon_tc.Take(3), w => { Assert.Same(home, w.ftcur); Assert.Equal(1, w.collision_type); });
        Assert.True(mt.disconnect_action_was_made);
        Assert.Null(mt.collision_gameobject);
    }

    [Fact]
    public void With_free_uncoupling_while_moving_both_parts_roll_on_at_the_same_speed_the_same_way()
    {
        var (mt, home) = Coupled(2f);
        mt.set_disconnect_index(2);
        mt.speed = 1.5f;
        Assert.True(mt.disconnect());
        Assert.Equal(1.5f, mt.speed);
        Assert.Equal(1.5f, home.speed);
        float gap = (mt.pos_for_reverse - home.pos).magnitude;
        // both keep rolling toward +z; the idle part decays a little faster, so the gap opens
        float z0 = mt.pos.z, i0 = home.pos.z;
        mt.brake_force_mult = 0f;
        TrainWorld.Steps(25);
        Assert.True(mt.pos.z > z0 && home.pos.z > i0);
        Assert.True((mt.pos_for_reverse - home.pos).magnitude >= gap - 0.05f);
    }

    [Fact]
    public void Uncoupling_the_own_wagons_turns_the_train_cuts_the_other_part_and_turns_back()
    {
        // the idle cars lead (head to head), the own locomotive and car behind them: cutting from the
        // locomotive on would cut the own wagons, so the train turns, cuts the idle cars off and turns back
        var (mt, ft) = HeadToHead();
        Assert.True(mt.connect());
        TrainWorld.Steps(200);
        var loco = mt.wagon_tc[3];
        controls.CTRL.decouple_speed_limit = 2f;
        mt.disconnect_index = 3;
        mt.speed = 1f;
        Assert.True(mt.disconnect());
        Assert.Equal(2, mt.Real_wagon_count);
        Assert.False(mt.reversed);
        Assert.Same(loco, mt.wagon_tc[0]);
        Assert.Equal(3, ft.Real_wagon_count);
        // rolling on the same way as the driven part: the idle part (now ahead) was turned too
        Assert.Equal(1f, mt.speed);
        Assert.Equal(1f, ft.speed);
        Assert.Equal(1, ft.increment);
        Assert.True(ft.pos_for_reverse.z > mt.pos.z);
        float z = ft.pos.z;
        TrainWorld.Steps(10);
        Assert.True(ft.pos.z > z);
    }

    [Fact]
    public void Uncoupling_without_a_spare_idle_train_is_refused_and_changes_nothing()
    {
        var (mt, home) = Coupled();
        // the cut wagons' own train runs other wagons now: a spare is needed, and none is free
        home.enabled = true;
        foreach (var ft in controls.CTRL.freetrainpool) ft.enabled = true;
        mt.set_disconnect_index(2);
        LocalDictionary.dictionary["message_nofreetrain"] = "No idle train free";
        Assert.False(mt.disconnect());
        Assert.Equal(5, mt.Real_wagon_count);
        Assert.True(mt.connect_status);
        var m = ScreenMessages.SM.messages[ScreenMessages.SM.last_added_message];
        Assert.Equal(("No idle train free", 1), (m.message, m.type));
        LocalDictionary.dictionary.Remove("message_nofreetrain");
        // with one spare free the cut part goes to it
        controls.CTRL.freetrainpool[7].enabled = false;
        Assert.True(mt.disconnect());
        Assert.Same(controls.CTRL.freetrainpool[7], mt.freetrain);
        Assert.Equal(3, controls.CTRL.freetrainpool[7].Real_wagon_count);
    }

    [Fact]
    public void Two_operations_never_claim_the_same_pool_entry()
    {
        TrainWorld.Load(40, new[] { WagonSpec.Loco });
        var c = controls.CTRL;
        int a = c.ClaimFreetrainFromPool(false), b = c.ClaimFreetrainFromPool(false);
        int h = c.ClaimFreetrainFromPool(true), h2 = c.ClaimFreetrainFromPool(true);
        Assert.Equal((0, 1, 99, 98), (a, b, h, h2));
        c.ReleaseFreetrainClaim(a);
        Assert.Equal(0, c.ClaimFreetrainFromPool(false));
        int m1 = c.ClaimMaintrainFromPool(), m2 = c.ClaimMaintrainFromPool();
        Assert.NotEqual(m1, m2);
        c.ReleaseMaintrainClaim(m1);
        Assert.Equal(m1, c.GetMaintrainFromPool());
    }

    public static TheoryData<string, int, bool, int> Positions => new()
    {
        // case, touched index, free uncoupling, expected (the consist: locomotive, car, three idle cars)
        { "a boundary stays", 2, false, 2 },
        { "inside a train that may not be split: the nearest boundary toward the head", 4, false, 2 },
        { "free uncoupling inside another train keeps the place", 4, true, 4 },
        { "free uncoupling inside a train that may not be split moves", 3, true, 2 },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void The_uncoupling_point_moves_to_where_the_consist_may_be_split(string what, int index, bool free, int expected)
    {
        var (mt, _) = Coupled();
        foreach (var w in mt.wagon_tc.Take(5)) w.train_brakeable = false;
        mt.wagon_tc[3].train_force_not_breakable = true;
        controls.CTRL.allowFreeDisconnect = free;
        mt.set_disconnect_index(index);
        Assert.True(expected == mt.disconnect_index, $"{what}: {mt.disconnect_index}");
    }

    [Theory]
    // reversed, touched index, expected
    [InlineData(false, 0, 1)]
    [InlineData(false, 2, 2)]
    [InlineData(true, 2, 3)]
    [InlineData(true, 4, 4)]
    public void On_a_consist_of_its_own_the_point_only_keeps_off_the_leading_end(bool reversed, int index, int expected)
    {
        var mt = TrainWorld.Load(40, TrainWorld.Repeat(WagonSpec.Car, 5));
        mt.reversed = reversed;
        mt.set_disconnect_index(index);
        Assert.Equal(expected, mt.disconnect_index);
    }

    [Fact]
    public void A_consist_of_own_wagons_only_is_not_coupled()
    {
        var mt = TrainWorld.Load(40, new[] { WagonSpec.Loco, WagonSpec.Car });
        foreach (var w in mt.wagon_tc.Take(2)) w.mt_this_train = mt;
        mt.connect_status = true;
        mt.detect_connect_status();
        Assert.False(mt.connect_status);
        Assert.Equal(2, mt.freetrain_start_index);
    }

    [Fact]
    public void The_mirror_goes_on_from_the_drivable_trains_own_ring_and_distances()
    {
        var mt = TrainWorld.Load(40, new[] { WagonSpec.Loco, WagonSpec.Car, WagonSpec.Car });
        mt.engine_force_mult = 1f;
        mt.brake_force_mult = 0f;
        TrainWorld.Steps(150);
        mt.engine_force_mult = 0f;
        mt.brake_force_mult = 1f;
        TrainWorld.Steps(100);
        var mirror = mt.freetrainMirror;
        var ring = (int[])mt.points_passed.Clone();
        var bogies = mt.wagon_pos.Take(3).ToArray();
        mt.speed = 0f;
        mt.MaintrainToFreetrain(true);
        Assert.False(mt.enabled);
        Assert.True(mirror.enabled);
        Assert.Same(mt.points_passed, mirror.points_passed);
        Assert.Same(mt.points_passed_increment, mirror.points_passed_increment);
        Assert.Same(mt.first_axis_distance, mirror.first_axis_distance);
        Assert.Same(mt.second_axis_distance, mirror.second_axis_distance);
        Assert.Equal(ring, mirror.points_passed);
        for (int i = 0; i < 3; i++) Assert.True((mirror.wagon_pos[i] - bogies[i]).magnitude < 0.01f);
        Assert.Equal(0f, mirror.G_force_mult);
        Assert.All(mt.wagon_tc.Take(3), w => { Assert.Same(mirror, w.ftcur); Assert.Equal(1, w.collision_type); });
        Assert.Equal(mirror.train_id, PA.checkoccupator(mt.cur));
        // bumped, the mirror rolls on its (shared) ring; taking back copies onto the same arrays
        mirror.speed = 2f;
        mirror.after_collision_speed_multiplier = 1f;
        TrainWorld.Steps(100);
        Assert.Same(mt.points_passed, mirror.points_passed);
        var rolled = mirror.pos;
        mt.MaintrainToFreetrain(true);
        Assert.True(mt.enabled);
        Assert.False(mirror.enabled);
        Assert.True((mt.pos - rolled).magnitude < 0.01f);
        Assert.Equal(mt.train_id, PA.checkoccupator(mt.cur));
        mt.engine_force_mult = 1f;
        mt.brake_force_mult = 0f;
        TrainWorld.Steps(50);
        Assert.True(mt.pos.z > rolled.z);
    }

    [Fact]
    public void Switching_to_a_drivable_train_of_a_later_mission_opens_the_fail_window_and_changes_nothing()
    {
        MainTrain other = null;
        TrainWorld.Load(40, new[] { WagonSpec.Loco }, extra: _ =>
        {
            other = TrainWorld.BuildTrain("other", new[] { WagonSpec.Loco }, 0, false, 16001);
            var m = other.GetComponent<FreeTrain>();
            m.start_cur = 100;
            m.train_id = 16101;
        });
        var mt = controls.CTRL.train = GameObject.Find("train").GetComponent<MainTrain>();
        other.mission_complete = 30;
        controls.CTRL.mission_complete_value = 5;
        var message = controls.CTRL.txt_dialog_message = new GameObject("Text_Message").AddComponent<Text>();
        Assert.False(mt.switch_train(other.freetrainMirror, ""));
        Assert.Equal(controls.Tx("locomotive_mission_pass").Replace("9", "30"), message.text);
        Assert.True(mt.enabled);
        Assert.True(other.freetrainMirror.enabled);
        // allowed, it takes over, pointing the way the old one pointed
        other.mission_complete = 0;
        other.freetrainMirror.reverse();
        Assert.Equal(-1, other.freetrainMirror.increment);
        Assert.True(mt.switch_train(other.freetrainMirror, ""));
        Assert.True(other.enabled);
        Assert.False(mt.enabled);
        Assert.True(mt.freetrainMirror.enabled);
        Assert.Equal(1, other.increment);
    }
}
