/*
 * Runs a driven locomotive and car into two standing cars and checks which crash flags, forces and
 * velocities result. Scene loads both trains on one track, and DriveInto holds the speed until the
 * leading wagon reports contact, then lets the physics settle for a few steps. The tests then read
 * the state left behind, so they depend on DriveInto having finished.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Trains;

/// <summary>The driven train run end-on into a standing consist through the real physics.</summary>
public class CrashTests
{
    static (MainTrain driven, MainTrain standing) Scene()
    {
        MainTrain standing = null;
        var driven = TrainWorld.Load(43, new[] { WagonSpec.Loco, WagonSpec.Car },
            extra: _ => standing = TrainWorld.BuildTrain("standing", new[] { WagonSpec.Car, WagonSpec.Car }, 47, false, 16000));
        return (driven, standing);
    }

    /// <summary>Drives at a held speed until the leading wagon has touched the consist ahead, then a
    /// few steps more.</summary>
    static float DriveInto(MainTrain mt, float speed, int maxSteps)
    {
        mt.brake_force_mult = 0f;
        float maxImp = 0f;
        int after = -1;
        for (int i = 0; i < maxSteps && after != 0; i++)
        {
            // The speed is rewritten before each step only while the train is uncrashed; after
            // that the physics alone slows it, which the velocity check relies on.
            if (!mt.train_collided) mt.speed = speed;
            TrainWorld.Steps(1);
            var tc = mt.wagon_tc[0];
            // The contact step itself uses up one of the ten, so nine more follow it before the
            // counter reaches 0 and ends the loop.
            if (tc.wasOnCollision && after < 0) after = 10;
            maxImp = MathF.Max(maxImp, tc.imp);
            if (after > 0) after--;
        }
        return maxImp;
    }

    [Fact]
    public void End_on_at_ten_units_a_second_derails_the_leading_wagon()
    {
        var (mt, standing) = Scene();
        var tc = mt.wagon_tc[0];
        var rb = tc.GetComponent<Rigidbody>();
        DriveInto(mt, 10f, 400);
        Assert.True(tc.collided);
        Assert.True(mt.wagon_collided[0]);
        Assert.True(mt.train_collided);
        Assert.True(rb.useGravity);
        Assert.True(mt.crash_brake_force >= 1.5f * mt.brake_force - 0.01f);
        Assert.True(rb.velocity.magnitude < 5f);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(3f)]
    public void End_on_at_a_slow_speed_is_a_soft_bump_or_nothing(float speed)
    {
        var (mt, standing) = Scene();
        var tc = mt.wagon_tc[0];
        DriveInto(mt, speed, 2000);
        Assert.False(standing.freetrainMirror.train_collided);
        Assert.False(tc.collided);
        Assert.False(mt.train_collided);
        Assert.Equal(0f, mt.crash_brake_force);
        Assert.False(tc.GetComponent<Rigidbody>().useGravity);
    }
}
