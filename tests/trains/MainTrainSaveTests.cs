/*
 * Saves a driven train into a GameData record and loads that record into a newly built level, to
 * pin down what survives the trip. Level builds the fixture and registers its wagons, Save passes
 * the record through the save file, and Restore feeds a record to LoadData. Level has to run again
 * before Restore, so that the values found afterwards come from the record and not from the train
 * that was saved. DataSettings.DS and controls.CTRL are static state shared by these steps, and
 * Dispose clears the first after a test.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Trains;

/// <summary>The driven train's save record: what it writes, and how a fresh train comes back from it.</summary>
public class MainTrainSaveTests : IDisposable
{
    // the limits outlive a level: the other tests start without them
    public void Dispose() => DataSettings.DS = null;

    /// <summary>The fixture's level with its driven train's wagons in the controller's registry, at a wagon limit.</summary>
    static MainTrain Level(int limit = 60, int wagons = 3)
    {
        MainTrain mt = null;
        // The limit is set in the extra callback, during the load, because the train sizes its
        // arrays from it: at 100 wagons the ring gets 4 * 100 + 2 = 402 entries, at the default 60
        // it gets 242.
        mt = TrainWorld.Load(60, TrainWorld.Repeat(WagonSpec.Car, wagons), extra: _ =>
        {
            var ds = new GameObject("DataSettings").AddComponent<DataSettings>();
            ds.SetWagonCount(limit);
            DataSettings.DS = ds;
        });
        var reg = controls.CTRL.wagon_tc_dictionary;
        for (int i = 0; i < mt.Real_wagon_count; i++)
        {
            // Ids are computed from the train id and the wagon's index, so a second Level gives
            // its wagons the same ids and a record saved in the first one finds them in the
            // registry. Without this registration LoadData would meet unknown wagons and refuse
            // the record.
            mt.wagon_tc[i].wagon_id = Consist.WagonId(mt.train_id, i);
            Consist.RegisterWagon(reg, mt.wagon_tc[i]);
        }
        return mt;
    }

    /// <summary>
    /// The record returned is the one read back from the file form, so a test can edit it without
    /// touching the saved train. It is keyed by the train's name, which the train being restored
    /// must share.
    /// </summary>
    static MainTrainData Save(MainTrain mt)
    {
        var g = new GameData();
        mt.SaveData(ref g);
        // through the file, as a player's save goes
        return SaveFile.Read(SaveFile.Write(g)).MainTrains[mt.name];
    }

    /// <summary>
    /// Puts the record straight into a new GameData without going through SaveFile, so a record
    /// damaged by a test reaches LoadData exactly as edited.
    /// </summary>
    static void Restore(MainTrain mt, MainTrainData r)
    {
        var g = new GameData();
        g.MainTrains[mt.name] = r;
        mt.LoadData(ref g);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void A_game_saved_during_a_catenary_shock_loads_with_its_force_and_time_but_no_second_score(int type)
    {
        var mt = Level();
        mt.is_electric = true;
        mt.engine_force_mult = 1f; mt.brake_force_mult = 0f; mt.speed = 20f;
        mt.start_train_shock(type);
        TrainWorld.Steps(100);                     // 2 s into the shock
        var r = Save(mt);
        Assert.True(r.shock_coroutine_running);
        var fresh = Level();
        fresh.is_electric = true;
        // Read after the second Level call, so that a difference can only come from Restore.
        int score = controls.CTRL.score_add;
        Restore(fresh, r);
        Assert.Equal(score, controls.CTRL.score_add);          // scored once, before the save
        Assert.Equal(r.shock_time, fresh.shock_time);           // the time left, not a fresh ten seconds
        Assert.Equal(type, fresh.shock_type);
        // The restored force follows the shock type: type 1 gives 1.3 times the engine force, type
        // -1 gives 0.8 times.
        Assert.Equal((type == 1 ? 1.3f : 0.8f) * fresh.engine_force, fresh.engine_force_cur, 1);
        Assert.NotNull(fresh.shock_coroutine);
    }

    [Fact]
    public void A_train_saved_at_the_100_wagon_limit_carries_a_402_entry_ring_and_comes_back_with_it()
    {
        var mt = Level(100);
        // Throttle and brake are set again before every single step, so the train drives at full
        // force whatever the previous step left in these fields.
        for (int i = 0; i < 40; i++) { mt.engine_force_mult = 1f; mt.brake_force_mult = 0f; TrainWorld.Steps(1); }
        var r = Save(mt);
        Assert.Equal(402, r.points_passed.Length);
        Assert.Equal(100, r.wagon_collided.Length);
        var fresh = Level(100);
        Restore(fresh, r);
        Assert.Equal(402, fresh.points_passed.Length);
        // The count is two less than the array length: 400 against 402 slots, so the last valid
        // ring index is the count plus one.
        Assert.Equal(400, fresh.points_passed_count);
        Assert.Equal(r.points_passed, fresh.points_passed);
        Assert.Equal(r.pos, fresh.pos);
    }

    [Fact]
    public void A_rolling_train_comes_back_unbraked_with_its_speed_and_motion_sign()
    {
        var mt = Level();
        for (int i = 0; i < 60; i++) { mt.engine_force_mult = 1f; mt.brake_force_mult = 0f; TrainWorld.Steps(1); }
        Assert.True(mt.speed > 0.5f);
        var r = Save(mt);
        var fresh = Level();
        // Full brake is applied first, so the zero checked below has to come from loading and not
        // from a fresh train's starting value.
        fresh.brake_force_mult = 1f;
        Restore(fresh, r);
        Assert.Equal(0f, fresh.brake_force_mult);
        Assert.Equal((r.speed, r.speed_sign, r.cur), (fresh.speed, fresh.speed_sign, fresh.cur));
        Assert.Equal(0f, fresh.calc_speed);
    }

    [Fact]
    public void A_wagon_saved_turned_is_turned_in_place_in_a_freshly_started_consist()
    {
        var mt = Level();
        var r = Save(mt);
        // The record is edited, not the train: wagon 1 is the only entry changed, so wagon 0
        // staying at 1 shows that the turn is applied per wagon.
        r.wagon_reversed_int[1] = -1;
        var fresh = Level();
        Assert.Equal(1, fresh.wagon_tc[1].reversed_int);
        Restore(fresh, r);
        Assert.Equal(-1, fresh.wagon_tc[1].reversed_int);
        Assert.Equal(1, fresh.wagon_tc[0].reversed_int);
    }

    [Fact]
    public void Only_derailed_wagons_carry_their_pose_and_come_back_where_they_lay()
    {
        var mt = Level();
        for (int i = 0; i < 40; i++) { mt.engine_force_mult = 1f; mt.brake_force_mult = 0f; TrainWorld.Steps(1); }
        // Wagon 2 is the last of the three, so the two ahead of it stay on the track. The 20 steps
        // that follow let it come to a pose of its own before the save.
        mt.crash_wagon(2);
        TrainWorld.Steps(20);
        var r = Save(mt);
        Assert.True(r.train_collided);
        // A zero vector in the record marks a wagon that was on the track; its place is worked out
        // from the ring on loading instead.
        Assert.Equal(Vector3.zero, r.wagonRBPosition[0]);
        Assert.Equal(Vector3.zero, r.wagonRBPosition[1]);
        Assert.NotEqual(Vector3.zero, r.wagonRBPosition[2]);
        var fresh = Level();
        Restore(fresh, r);
        Assert.True(fresh.wagon_collided[2] && !fresh.wagon_collided[0]);
        // Compared without a step after Restore, before physics could move the wagon from the
        // saved pose.
        Assert.Equal(r.wagonRBPosition[2], fresh.wagon_tc[2].transform.position);
        Assert.Equal(r.wagonRBRotation[2], fresh.wagon_tc[2].transform.rotation);
        // the others stand on the track again
        Assert.True((fresh.wagon_tc[0].transform.position - fresh.wagon_pos[0]).magnitude < 0.01f);
    }

    [Fact]
    public void An_old_save_without_the_owner_arrays_leaves_those_wagon_values_as_they_are()
    {
        var mt = Level();
        var r = Save(mt);
        (r.wagon_train_id_current, r.has_broken_wheels, r.userType) = (null, null, null);
        var fresh = Level();
        // Values a fresh wagon would not be expected to hold, so that a null array loaded as zeros
        // or false would show up.
        fresh.wagon_tc[1].userType = 5;
        fresh.wagon_tc[1].has_broken_wheels = true;
        int owner = fresh.wagon_tc[1].train_id_current;
        Restore(fresh, r);
        Assert.Equal((byte)5, fresh.wagon_tc[1].userType);
        Assert.True(fresh.wagon_tc[1].has_broken_wheels);
        Assert.Equal(owner, fresh.wagon_tc[1].train_id_current);
    }

    [Fact]
    public void The_first_train_of_a_name_is_saved_and_a_second_one_of_that_name_is_not()
    {
        var mt = Level();
        var g = new GameData();
        mt.SaveData(ref g);
        // Shares the name \"train\" with the fixture's train, so both saves aim at the same key of
        // one GameData, and the entry already there is kept.
        var other = TrainWorld.BuildTrain("train", TrainWorld.Repeat(WagonSpec.Car, 1), 80, false, 8);
        TrainWorld.Steps(1);
        other.SaveData(ref g);
        Assert.Single(g.MainTrains);
        Assert.Equal(mt.train_id, g.MainTrains["train"].train_id);
    }

    [Theory]
    [InlineData("unknown wagon")]
    [InlineData("wagon twice")]
    [InlineData("short ring")]
    [InlineData("ring off the network")]
    [InlineData("short wagon list")]
    public void A_record_that_does_not_fit_is_refused_before_anything_changes(string fault)
    {
        var mt = Level();
        var r = Save(mt);
        // Each case breaks one rule: ids must be registered, ids must not repeat, the ring must
        // have its full 242 entries, ring points must exist in the network, and per-wagon lists
        // must cover the three wagons.
        switch (fault)
        {
            case "unknown wagon": r.wagon_id[1] = 424242; break;
            case "wagon twice": r.wagon_id[2] = r.wagon_id[0]; break;
            case "short ring": r.points_passed = r.points_passed[..100]; break;
            case "ring off the network": r.points_passed[5] = 999999; break;
            case "short wagon list": r.collision_type = new byte[1]; break;
        }
        var fresh = Level();
        // The ring is cloned because a plain reference would change along with the train and hide
        // a partial load.
        var before = (fresh.cur, fresh.pos, (int[])fresh.points_passed.Clone(), fresh.wagon_tc[1], fresh.enabled);
        Assert.Throws<SaveFileException>(() => Restore(fresh, r));
        // The cloned ring stands on both sides here, since a tuple compares arrays by reference;
        // its contents are compared on the next line.
        Assert.Equal(before, (fresh.cur, fresh.pos, before.Item3, fresh.wagon_tc[1], fresh.enabled));
        Assert.Equal(before.Item3, fresh.points_passed);
    }
}
