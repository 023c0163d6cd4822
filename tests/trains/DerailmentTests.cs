/*
 * Checks when DerailTest throws the leading wagon off and what a derailment leaves behind. Trial
 * clears the crash flags, forges two track velocities and calls DerailTest directly, so no
 * simulation steps are needed there. Its result depends on the train's thresholds, the throttle
 * and the shared random generator, which callers seed first. The last test uses real steps on a
 * straight track instead.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Trains;

/// <summary>The derailment test on the leading wagon's change of track velocity, with the random
/// generator seeded.</summary>
public class DerailmentTests
{
    /// <summary>Sets the leading wagon's last and present track velocity so that the squared cross
    /// product is the given measure, and runs the test once.</summary>
    static bool Trial(MainTrain mt, float sideAccel)
    {
        mt.wagon_collided[0] = false;
        mt.train_collided = false;
        mt.wagon_tc[0].collided = false;
        // Perpendicular vectors of length k have a cross product of length k², squared k⁴, so k is
        // the fourth root: a measure of 16 gives k = 2, then 4, then 16.
        float k = MathF.Pow(sideAccel, 0.25f);
        mt.last_wagon_vel = new Vector3(0, 0, k);
        mt.wagon_vel[0] = new Vector3(k, 0, 0);
        mt.DerailTest();
        return mt.wagon_collided[0];
    }

    [Theory]
    // realistic mode, level multiplier, throttle
    [InlineData(false, 1f, 0f)]
    [InlineData(false, 1f, 1f)]
    [InlineData(true, 1f, 1f)]
    [InlineData(false, 0.5f, 0.5f)]
    [InlineData(true, 2f, 0.3f)]
    public void Below_the_scaled_minimum_never_and_above_the_throttled_maximum_always(bool realistic, float mult, float throttle)
    {
        var mt = TrainWorld.Load(40, new[] { WagonSpec.Loco }, realistic: realistic, derailMult: mult);
        float scale = (realistic ? 0.7f : 1f) * mult;
        Assert.Equal(3000000f * scale, mt.min_derail_accel, 0);
        Assert.Equal(250000000f * scale * 0.5f, mt.mid_derail_accel, 0);
        mt.engine_force_mult = throttle;
        // Throttle lowers the certain-derailment limit. With realistic mode, multiplier 2 and
        // throttle 0.3, the scale is 1.4, mid_derail_accel is 175,000,000 and the limit drops by
        // 52,500,000.
        float upper = mt.max_derail_accel - throttle * mt.mid_derail_accel;
        GameRandom.InitState(12345);
        for (int i = 0; i < 300; i++)
        {
            Assert.False(Trial(mt, mt.min_derail_accel * 0.999f));
            Assert.True(Trial(mt, upper * 1.001f));
        }
        // in between it depends on the draw
        int derailed = 0;
        for (int i = 0; i < 300; i++) if (Trial(mt, (mt.min_derail_accel + upper) * 0.5f)) derailed++;
        Assert.InRange(derailed, 60, 240);
    }

    [Fact]
    public void A_derailed_leading_wagon_falls_slows_and_is_reported()
    {
        var mt = TrainWorld.Load(40, new[] { WagonSpec.Loco, WagonSpec.Car });
        // The dictionary is static and shared, so the entry added for the banner check is removed
        // at the end.
        LocalDictionary.dictionary["message_derail"] = "Derailed!";
        var rb = mt.wagon[0];
        rb.velocity = new Vector3(0, 0, 20);
        GameRandom.InitState(1);
        Assert.True(Trial(mt, 1e12f));
        Assert.True(mt.train_collided);
        Assert.True(mt.wagon_tc[0].collided);
        Assert.True(rb.useGravity);
        // The body keeps a tenth of its speed: 20 becomes 2.
        Assert.Equal(2f, rb.velocity.z, 3);
        Assert.True(mt.crash_brake_force >= 1.5f * mt.brake_force - 0.01f);
        var m = ScreenMessages.SM.messages[ScreenMessages.SM.last_added_message];
        Assert.Equal("Derailed!", m.message);
        Assert.Equal(1, m.type);
        LocalDictionary.dictionary.Remove("message_derail");
    }

    [Fact]
    public void A_train_on_a_straight_track_never_derails()
    {
        var mt = TrainWorld.Load(20, new[] { WagonSpec.Loco, WagonSpec.Car });
        mt.engine_force_mult = 1f;
        mt.brake_force_mult = 0f;
        TrainWorld.Steps(300);
        Assert.True(mt.speed > 20f);
        // Far below the unscaled minimum of 3,000,000, so no random draw comes into play.
        Assert.True(mt.side_accel < 1f);
        Assert.False(mt.train_collided);
    }
}
