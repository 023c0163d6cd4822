/*
 * Follows bodies and colliders through changes of state: landing, copying from a template,
 * switching off and on, destruction, sleep and waking, and poses written by scripts or moved
 * between steps. Each test calls Fresh, builds its scene, runs fixed steps of 0.02 s and checks
 * events, positions or raycasts. The step counts are chosen to outlast the fall or settling time
 * they wait for, so a change to heights or gravity affects them too.
 */
using RailOps.Platform;
using static RailOps.Tests.PhysicsLayer.PhysicsFixture;

namespace RailOps.Tests.PhysicsLayer;

public class LifecycleTests
{
    [Fact]
    public void CollisionCarriesImpulseRelativeVelocityAndContact()
    {
        Fresh();
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var ball = new GameObject("ball");
        ball.transform.position = new Vector3(0, 5, 0);
        ball.AddComponent<SphereCollider>().radius = 0.5f;
        Body(ball, mass: 3f, gravity: true);
        var rec = ball.AddComponent<Recorder>();
        // The fall takes about 0.96 s, or 48 steps; the rest of the 2 s lets the ball settle
        // before its last stay is read.
        Steps(100);
        var hit = rec.collisions[0];
        // it fell 4.5 m: about 9.4 m/s at impact; an inelastic stop takes mass x that
        float v = MathF.Sqrt(2 * 9.81f * 4.5f);
        // About 3 x 9.4 = 28.2, with 15 percent either way because the speed at impact depends on
        // where the fixed steps fall.
        Assert.InRange(hit.impulse.y, 3f * v * 0.85f, 3f * v * 1.15f);
        Assert.InRange(hit.relativeVelocity.y, v * 0.85f, v * 1.15f);       // the floor's velocity minus the ball's
        Assert.Equal(1, hit.contactCount);
        // At 9.4 m/s the ball covers almost 0.19 m in a step, so the contact point may lie below
        // the floor's surface at y = 0.
        Assert.InRange(hit.GetContact(0).point.y, -0.3f, 0.05f);
        Assert.True(hit.GetContact(0).normal.y > 0.99f, "points from the floor toward the ball");
        Assert.InRange(ball.transform.position.y, 0.45f, 0.52f);
        // the ball rests: stays are quiet, with no impulse beyond its weight per step
        Assert.True(rec.collisions[^1].impulse.magnitude < 3f * 9.81f * 0.02f * 1.5f);
    }

    [Fact]
    public void CopiesOfATemplateCollideAndDestroyedOrDisabledCollidersFallSilent()
    {
        Fresh();
        Engine.RegisterTemplate("prefab/Crate", () =>
        {
            var g = new GameObject("Crate");
            g.AddComponent<BoxCollider>();
            // The zone has no body, so without this one the crate and the zone would report
            // nothing.
            var rb = g.AddComponent<Rigidbody>(); rb.useGravity = false; rb.isKinematic = true;
            g.AddComponent<Recorder>();
            return g;
        });
        var zone = Box("zone", Vector3.zero, new Vector3(4, 4, 4), trigger: true);
        var a = Engine.Instantiate("prefab/Crate");
        var b = Engine.Instantiate("prefab/Crate");
        // Both copies carry the same name in the log, so b is moved out of the zone before the
        // first step and the entries can only be a's.
        b.transform.position = new Vector3(20, 0, 0);
        Steps(2);
        Assert.Equal(new[] { "Crate(Clone):TriggerEnter:zone", "Crate(Clone):TriggerStay:zone" }, Recorder.log);
        // switched off: no exit, nothing more; switched on again: a new enter
        Recorder.log.Clear();
        a.GetComponent<BoxCollider>().enabled = false;
        // The collider leaves the physics world as soon as it is disabled, not at the next step.
        Assert.Equal(-1, a.GetComponent<BoxCollider>().worldIndex);
        Steps(2);
        Assert.Empty(Recorder.log);
        a.GetComponent<BoxCollider>().enabled = true;
        Steps(1);
        Assert.Equal(new[] { "Crate(Clone):TriggerEnter:zone" }, Recorder.log);
        // the copy moved in, the zone destroyed (at the end of the frame): silent from then on
        b.transform.position = Vector3.zero;
        EngineObject.Destroy(zone);
        // Lets the destruction take effect; whatever this step logs is cleared before the silent
        // steps are counted.
        Steps(1);
        Recorder.log.Clear();
        Steps(3);
        Assert.Empty(Recorder.log);
        Assert.False(RailOps.Platform.Physics.Raycast(new Vector3(0, 10, 3), Vector3.down, 20f));
        // an inactive object takes no part either
        a.SetActive(false);
        // Copy b still stands at the origin and may be hit, so the check is only that the ray does
        // not report a.
        Assert.False(RailOps.Platform.Physics.Raycast(new Vector3(0, 10, 0.2f), Vector3.down, out var h, 20f) && h.collider.gameObject == a);
    }

    [Fact]
    public void ARestingBodyWakesWhenHit()
    {
        Fresh();
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        var crate = Box("crate", new Vector3(0, 0.5f, 0), Vector3.one);
        var rb = Body(crate, mass: 1f, gravity: true);
        Steps(60);
        // A precondition: if the crate were still awake, the push below would prove nothing about
        // waking.
        Assert.True(rb.IsSleeping());
        // The ram's front face starts 0.5 from the crate and closes at 10 m/s, so it hits within
        // about 3 steps.
        var ram = Box("ram", new Vector3(-1.5f, 0.5f, 0), Vector3.one);
        var rr = Body(ram, mass: 5f, gravity: true);
        rr.velocity = new Vector3(10, 0, 0);
        Steps(30);
        Assert.True(crate.transform.position.x > 1f, "pushed away");
    }

    /// <summary>
    /// The deck's top drops from 0 to -2 and then -4, so the crate, half a unit high above its
    /// centre, must settle at -1.5 and -3.5. With the deck gone it lands on the ground's top at -10
    /// and rests at -9.5. The 6 m fall takes about 55 steps, well within 120.
    /// </summary>
    [Fact]
    public void ARestingBodyWakesWhenItsSupportMovesOrGoes()
    {
        Fresh();
        Box("ground", new Vector3(0, -10.5f, 0), new Vector3(60, 1, 60));
        var deck = Box("deck", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var crate = Box("crate", new Vector3(0, 0.5f, 0), Vector3.one);
        var rb = Body(crate, mass: 1f, gravity: true);
        Steps(60);
        Assert.True(rb.IsSleeping());
        deck.transform.position += new Vector3(0, -2, 0);
        Steps(40);
        Assert.InRange(crate.transform.position.y, -1.6f, -1.4f);
        Steps(60);
        Assert.True(rb.IsSleeping());
        // moved between frames and seen first by a query, not by the step: still wakes it
        deck.transform.position += new Vector3(0, -2, 0);
        // A quarter of a fixed step, so that the raycast gets to the moved deck before the physics
        // step does. The ray at x = 3, z = 3 passes beside the crate and meets the deck.
        Engine.Step(0.005f);
        Assert.True(RailOps.Platform.Physics.Raycast(new Vector3(3, 5, 3), Vector3.down, 20f));
        Steps(40);
        Assert.InRange(crate.transform.position.y, -3.6f, -3.4f);
        Steps(60);
        Assert.True(rb.IsSleeping());
        deck.SetActive(false);
        Steps(120);
        Assert.InRange(crate.transform.position.y, -9.6f, -9.4f);
    }

    /// <summary>
    /// The writer sets the same pose before every step, so the movement does not add up: after
    /// three steps z is still 10 + 5 x 0.02 = 10.1.
    /// </summary>
    [Fact]
    public void PoseAndVelocityWrittenInAFixedStepAreIntegratedFromThere()
    {
        Fresh();
        var g = Box("wagon", Vector3.zero, Vector3.one);
        var rb = Body(g);
        var writer = g.AddComponent<PoseWriter>();
        Steps(3);
        // written at z = 10 with 5 m/s: the step moves it on by 0.1 before anyone reads it
        Assert.Equal(10.1f, g.transform.position.z, 4);
        Assert.Equal(5f, rb.velocity.z, 4);
    }

    sealed class PoseWriter : Component
    {
        public override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>();
            rb.position = new Vector3(0, 0, 10);
            rb.velocity = new Vector3(0, 0, 5);
        }
    }

    /// <summary>
    /// With the time scale at 0 no fixed step runs, so the raycast itself has to pick up the moved
    /// transform. The button's near face is at 15 - 0.5 = 14.5; a stale pose would give 4.5.
    /// </summary>
    [Fact]
    public void QueriesWhileTheClockStandsStillSeeMovedColliders()
    {
        Fresh();
        var button = Box("button", new Vector3(0, 0, 5), Vector3.one);
        Steps(1);
        Time.timeScale = 0;
        button.transform.position = new Vector3(0, 0, 15);
        Engine.Step(0.02f);
        Assert.True(RailOps.Platform.Physics.Raycast(Vector3.zero, Vector3.forward, out var hit, 50f));
        Assert.Equal(14.5f, hit.distance, 3);
    }
}
