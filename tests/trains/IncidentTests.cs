/*
 * Drives the train's incident handlers directly and checks the state they leave: crash flags,
 * brake force, speed, sense and sounds for collisions, and speed, engine force and score for
 * catenary shocks. Crash and bump tests use a five-wagon train and call crash_wagon,
 * crash_smaller_part or collision on a chosen wagon. Shock tests use a very heavy train, start a
 * shock and count 0.02 s steps against its 0.6 s kick and 10 s duration. The last tests check
 * which sparks reach the train at all and how a spark gets its type.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Trains;

/// <summary>The driven train's crashes, bumps and catenary shocks.</summary>
public class IncidentTests
{
    static MainTrain Five(bool realistic = false) =>
        TrainWorld.Load(60, new[] { WagonSpec.Loco, WagonSpec.Car, WagonSpec.Car, WagonSpec.Car, WagonSpec.Car }, realistic: realistic);

    /// <summary>
    /// Only sources still playing are counted, so a stopped sound drops out and the count can start
    /// afresh between two crashes.
    /// </summary>
    static int HardHits(AudioManager am) => am.Positional_Sound.Count(s => s && s.isPlaying && s.clip == am.sounds[am.hit_hard].clip);

    [Fact]
    public void A_crashed_wagon_is_not_crashed_again_and_one_crash_asks_for_one_advert()
    {
        var mt = Five(realistic: true);
        var c = controls.CTRL;
        var am = AudioManager.AM;
        c.timer = 5f;
        mt.crash_wagon(1);
        Assert.True(mt.train_collided && mt.wagon_collided[1] && mt.wagon_tc[1].collided && mt.wagon[1].useGravity);
        Assert.Equal(1.5f * mt.brake_force, mt.crash_brake_force);
        Assert.Equal(1, HardHits(am));
        Assert.Equal(1, CrashCollidersManager.CCM.InUse());
        Assert.Equal(1, Routines.RunningCount(c, "ShowAdCoroutine"));
        Assert.False(mt.first_collision);

        c.timer = 6f;
        // Silencing the first crash makes the one hit counted below belong to wagon 2 and shows
        // that wagon 1 added none.
        foreach (var s in am.Positional_Sound) if (s) s.Stop();
        mt.crash_wagon(1);                       // already down: nothing at all
        mt.crash_wagon(2);                       // the same crash: a sound, but no second box or advert
        Assert.Equal(1, HardHits(am));
        Assert.Equal(1, CrashCollidersManager.CCM.InUse());
        Assert.Equal(1, Routines.RunningCount(c, "ShowAdCoroutine"));
    }

    /// <summary>
    /// The struck wagon belongs to both sides. At index 1 the front is 0 and 1, two wagons against
    /// four, so the front goes; at index 2 both sides have three, and the rear goes.
    /// </summary>
    [Theory]
    // index, speed before, wagons crashed, turned round, speed after, sense after
    [InlineData(1, 3f, new[] { 0, 1 }, true, 3f, -1)]
    [InlineData(1, 0.5f, new[] { 0, 1 }, true, 0f, 1)]
    [InlineData(3, 3f, new[] { 3, 4 }, false, 3f, 1)]
    [InlineData(2, 3f, new[] { 2, 3, 4 }, false, 3f, 1)]
    public void The_shorter_side_of_the_train_is_derailed(int index, float speed, int[] crashed, bool turned, float after, int sense)
    {
        var mt = Five();
        mt.speed = speed;
        bool wasReversed = mt.reversed;
        mt.crash_smaller_part(index);
        // after a turn the crashed front wagons sit at the other end
        var down = Enumerable.Range(0, 5).Where(i => mt.wagon_collided[i]).ToArray();
        Assert.Equal(crashed.Length, down.Length);
        // Turning renumbers wagon i as 4 - i, so crashed wagons 0 and 1 are found at 4 and 3.
        if (turned) Assert.Equal(crashed.Select(i => 4 - i).OrderBy(i => i), down);
        else Assert.Equal(crashed, down);
        Assert.Equal(turned, mt.reversed != wasReversed);
        Assert.Equal(after, mt.speed, 3);
        Assert.Equal(sense, mt.speed_sign);
    }

    [Fact]
    public void A_soft_bump_takes_the_wagons_motion_and_pushed_back_it_closes_the_throttle()
    {
        var mt = Five();
        mt.engine_force_mult = 1f;
        // the bumped wagon moves toward the rear of the train: the train rolls backward
        var back = -mt.wagon_dir[2].normalized;
        mt.wagon[2].velocity = back * 4f;
        mt.collision(2);
        // Half comes from the body's velocity and half from its offset from the track position,
        // taken as covered in one step. With no offset the speed is 2; an offset of 0.02 would add
        // 0.5 and give 2.5.
        Assert.Equal(4f * 0.5f + (mt.wagon[2].position - mt.wagon_pos[2]).magnitude / Time.fixedDeltaTime * 0.5f, mt.speed, 2);
        Assert.Equal(-1, mt.speed_sign);
        Assert.Equal(0f, mt.engine_force_mult);
        Assert.Equal(mt.pos, mt.main_collision_pos);
        Assert.Equal(0f, mt.crash_brake_force);
        // a crashed train left slow by a bump is held hard
        mt.train_collided = true;
        mt.wagon[2].velocity = Vector3.zero;
        mt.collision(2);
        Assert.Equal(15000f, mt.crash_brake_force);
    }

    /// <summary>A train too heavy for its forces to change its speed, so only the shock's kick does.</summary>
    static MainTrain Heavy()
    {
        var w = new WagonSpec("loco", 2.5f, 12f, 2.5f, 1e12f);
        var mt = TrainWorld.Load(40, new[] { w, w });
        mt.koef_friction = 0f;
        mt.koef_air_resistance = 0f;
        return mt;
    }

    /// <summary>
    /// With the throttle open a kick adds about 21 or takes about 12, and the speed stops at 0: 5 -
    /// 12 gives 0, not -7. With the throttle closed there is no kick, but the engine factor still
    /// applies.
    /// </summary>
    [Theory]
    // kind, throttle, speed before, speed after the kick, engine force factor
    [InlineData(1, 1f, 30f, 51f, 1.3f)]
    [InlineData(-1, 1f, 30f, 18f, 0.8f)]
    [InlineData(-1, 1f, 5f, 0f, 0.8f)]
    [InlineData(1, 0f, 30f, 30f, 1.3f)]
    public void A_spark_kicks_the_speed_for_0_6_s_and_changes_the_engine_for_10_s(int type, float throttle, float before, float after, float factor)
    {
        var mt = Heavy();
        mt.engine_force_mult = throttle;
        mt.brake_force_mult = 0f;
        mt.speed = before;
        int score = controls.CTRL.score_add;
        mt.start_train_shock(type);
        Assert.Equal(factor * mt.engine_force, mt.engine_force_cur, 1);
        Assert.Equal(score + (type == 1 ? 10 : -10), controls.CTRL.score_add);
        TrainWorld.Steps(40);                    // 0.8 s: the kick is over ("about" 21 and 12: frames of 0.02 s)
        Assert.InRange(mt.speed, after - 1f, after + 1f);
        Assert.Equal(factor * mt.engine_force, mt.engine_force_cur, 1);
        // Together with the 40 steps before, 10.8 s have passed, so the shock has just run out.
        TrainWorld.Steps(500);                   // 10 s more
        Assert.Equal(mt.engine_force, mt.engine_force_cur, 1);
        Assert.Equal(0, mt.shock_type);
        Assert.Null(mt.shock_coroutine);
    }

    [Fact]
    public void A_second_spark_renews_the_shock_without_a_new_kick()
    {
        var mt = Heavy();
        mt.engine_force_mult = 1f;
        mt.brake_force_mult = 0f;
        mt.speed = 30f;
        mt.start_train_shock(1);
        TrainWorld.Steps(250);                   // 5 s into the shock
        float speed = mt.speed;
        mt.start_train_shock(-1);
        Assert.Equal(10f, mt.shock_time);
        Assert.Equal(0.8f * mt.engine_force, mt.engine_force_cur, 1);
        TrainWorld.Steps(40);
        Assert.Equal(speed, mt.speed, 2);
        // Now 11.8 s after the first spark but 6.8 s after the second: the shock would be over
        // without the renewal. The 250 steps that follow bring the second to 11.8 s, past its end.
        TrainWorld.Steps(300);                   // the first shock's routine keeps running on the renewed time
        Assert.Equal(-1, mt.shock_type);
        TrainWorld.Steps(250);
        Assert.Equal(0, mt.shock_type);
    }

    [Fact]
    public void A_broken_down_train_stays_without_its_engine_through_and_after_a_shock()
    {
        var mt = Heavy();
        mt.engine_force_mult = 1f;
        mt.speed = 30f;
        mt.BrakedownTrain();
        Assert.True(mt.need_to_station);
        mt.start_train_shock(1);
        Assert.Equal(0f, mt.engine_force_cur);
        // 12 s outlast the shock, so this also covers its ending, which must not give a
        // broken-down train its engine force back.
        TrainWorld.Steps(600);
        Assert.Equal(0, mt.shock_type);
        Assert.Equal(0f, mt.engine_force_cur);
    }

    [Theory]
    [InlineData("diesel")]
    [InlineData("crashed")]
    [InlineData("not driven")]
    public void Sparks_are_ignored_by_diesels_crashed_trains_and_trains_not_driven(string kind)
    {
        var mt = Heavy();
        if (kind == "diesel") mt.is_electric = false;
        if (kind == "crashed") mt.train_collided = true;
        if (kind == "not driven") mt.enabled = false;
        // Read after the case is set up, so the comparison sees only what the spark does.
        float force = mt.engine_force_cur;
        mt.start_train_shock(1);
        Assert.Equal(0, mt.shock_type);
        Assert.Equal(force, mt.engine_force_cur);
        Assert.Null(mt.shock_coroutine);
    }

    [Theory]
    // spark kind, collider name, wagon of the driven train, shocked
    [InlineData(1, "pantograf", true, true)]
    [InlineData(-1, "pantograf", true, true)]
    [InlineData(0, "pantograf", true, false)]
    [InlineData(1, "roof", true, false)]
    [InlineData(1, "pantograf", false, false)]
    public void A_shown_spark_shocks_only_through_a_pantograph_of_the_driven_train(int type, string name, bool driven, bool shocked)
    {
        var mt = Heavy();
        var spark = EffectTemplates.BuildSpark();
        Engine.Step(Time.fixedDeltaTime);
        var es = spark.GetComponent<ElectricShock>();
        // Set after the engine step, so nothing the spark does in its first step can overwrite it.
        es.type = type;
        var tc = mt.wagon_tc[0];
        if (!driven) tc.set_collision_func_to_free_simple();
        var part = new GameObject(name);
        part.transform.SetParent(tc.transform, false);
        var box = part.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // The trigger is called by hand with a collider made here, so no physical contact is
        // needed; the collider's name and its parent wagon decide the outcome.
        es.OnTriggerEnter(box);
        Assert.Equal(shocked ? type : 0, mt.shock_type);
    }

    /// <summary>
    /// The rolls sit on both sides of each limit: 39 and 40, 60 and 61. The limits 40 and 60
    /// themselves give no spark.
    /// </summary>
    [Theory]
    [InlineData(0, -1)]
    [InlineData(39, -1)]
    [InlineData(40, 0)]
    [InlineData(60, 0)]
    [InlineData(61, 1)]
    [InlineData(99, 1)]
    public void A_spark_roll_gives_red_below_40_blue_above_60_and_hides_between(int roll, int type)
    {
        TrainWorld.Load(40, new[] { WagonSpec.Loco });
        var spark = EffectTemplates.BuildSpark();
        Engine.Step(Time.fixedDeltaTime);
        var es = spark.GetComponent<ElectricShock>();
        es.Roll(roll);
        Assert.Equal(type, es.type);
        // The first child is shown for either colour and hidden for type 0; the second stays off
        // right after the roll.
        Assert.Equal(type != 0, spark.transform.GetChild(0).gameObject.activeSelf);
        Assert.False(spark.transform.GetChild(1).gameObject.activeSelf);
    }
}
