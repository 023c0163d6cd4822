/*
 * Steps particle systems by known times and checks counts and positions that can be worked out by
 * hand. Simulate drives one system directly, while Engine.Run drives playing systems through fixed
 * steps. Play on awake is switched off so that nothing is emitted before the test asks for it.
 */
using RailOps.Platform;

namespace RailOps.Tests.Platform.Rendering;

public class ParticleTests
{
    [Fact]
    public void Particles_emit_by_rate_die_after_their_lifetime_and_follow_children_commands()
    {
        Engine.Reset();
        var go = new GameObject("smoke");
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.playOnAwake = false; ps.main.startLifetime = 1f; ps.main.startSpeed = 2f; ps.emission.rateOverTime = 10f;
        var child = new GameObject("sparks"); child.transform.SetParent(go.transform);
        var kid = child.AddComponent<ParticleSystem>(); kid.main.playOnAwake = false;
        Assert.False(ps.isPlaying);

        ps.Emit(5);
        Assert.Equal(5, ps.particleCount);
        ps.Simulate(0.5f, true, false);
        Assert.Equal(10, ps.particleCount);        // 5 by hand, 5 by the rate
        // Another 0.6 s at 10 a second adds 6. The 5 emitted by hand are past their lifetime of 1
        // s and go, leaving 5 + 6 = 11.
        ps.Simulate(0.6f, true, false);            // the first ten are 1.1 and 0.6 s old now
        Assert.Equal(11, ps.particleCount);
        ps.Clear(true);
        Assert.Equal(0, ps.particleCount);

        ps.Play(true);
        Assert.True(kid.isPlaying);
        Engine.Run(25, 0.02f);                      // half a second of fixed steps
        // Half a second at 10 a second is 5; one more or less is allowed for rounding over the
        // steps.
        Assert.InRange(ps.particleCount, 4, 6);
        ps.Stop(true);
        Assert.False(kid.isPlaying);
        int n = ps.particleCount;
        // 60 steps of 0.02 s make 1.2 s, longer than the lifetime, so particles alive at the stop
        // have time to die.
        Engine.Run(60, 0.02f);
        Assert.True(ps.particleCount < n && ps.particleCount == 0, "stopped systems keep no new particles and the old ones die");
    }

    [Fact]
    public void Velocity_over_lifetime_adds_to_the_start_velocity()
    {
        Engine.Reset();
        var ps = new GameObject("p").AddComponent<ParticleSystem>();
        // With no cone angle the particle leaves straight along z, and with emission off the one
        // from Emit is alone.
        ps.main.playOnAwake = false; ps.main.startSpeed = 1; ps.main.startLifetime = 10; ps.shape.angle = 0; ps.emission.enabled = false;
        ps.velocityOverLifetime.enabled = true; ps.velocityOverLifetime.velocity = new Vector3(0, 2, 0);
        ps.Emit(1);
        ps.Simulate(1f, true, false);
        var buf = new ParticleSystem.Particle[1];
        ps.GetParticles(buf);
        // After 1 s the start speed has moved it 1 along z and the added velocity 2 along y.
        Assert.True((buf[0].position - new Vector3(0, 2, 1)).magnitude < 1e-4f);
    }
}
