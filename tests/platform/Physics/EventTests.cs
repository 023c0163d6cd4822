/*
 * Pins down which trigger and collision callbacks the physics layer sends, to which objects, in
 * what order and with what data. Each test calls Fresh, builds boxes and bodies, runs a set number
 * of fixed steps and then compares what the listeners heard. Most read the static Recorder.log,
 * whose entries have the form listener:event:other, so one pair shows up twice when both sides
 * listen. The expected counts follow from box sizes and distance moved per step, so changing a
 * size, start or step means working them out again.
 */
using RailOps.Platform;
using static RailOps.Tests.PhysicsLayer.PhysicsFixture;

namespace RailOps.Tests.PhysicsLayer;

public class EventTests
{
    /// <summary>
    /// The cart starts at x = -3 and moves 0.5 a step, so it enters at step 3, is last inside at
    /// step 9 and exits at step 10 (x = 2). Steps 11 and 12 must stay silent. Boxes that only
    /// touch, at -1.5 and 1.5, count as overlapping.
    /// </summary>
    [Fact]
    public void TriggerEnterStayExitComeOncePerStepInOrder()
    {
        Fresh();
        var zone = Box("zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true);
        zone.AddComponent<Recorder>();
        var cart = Box("cart", new Vector3(-3, 0, 0), Vector3.one);
        Body(cart, kinematic: true);
        cart.AddComponent<Recorder>();
        var mover = cart.AddComponent<Mover>();
        mover.step = new Vector3(0.5f, 0, 0);
        // the cart's box (half width 0.5) overlaps the zone (half width 1) from x = -1.5 to x = 1.5
        Steps(12);
        var zoneLog = Recorder.log.Where(s => s.StartsWith("zone:")).ToList();
        Assert.Equal("zone:TriggerEnter:cart", zoneLog.First());
        Assert.Equal("zone:TriggerExit:cart", zoneLog.Last());
        // First and last entries alone would not rule out a second exit and enter in between;
        // these counts do.
        Assert.Equal(1, zoneLog.Count(s => s.Contains("Enter")));
        Assert.Equal(1, zoneLog.Count(s => s.Contains("Exit")));
        // positions -2.5 .. +3: overlapping at -1.5, -1, ..., 1.5 = 7 steps -> 1 enter and 6 stays
        Assert.Equal(6, zoneLog.Count(s => s.Contains("Stay")));
        // the other side hears the mirror events
        Assert.Equal(zoneLog.Select(s => s.Replace("zone:", "").Replace(":cart", "")),
            Recorder.log.Where(s => s.StartsWith("cart:")).Select(s => s.Replace("cart:", "").Replace(":zone", "")));
    }

    /// <summary>
    /// The boxes overlap from the start, so the first step gives the enters and the second the
    /// stays. One body in the pair is enough for both sides to be told, and the exact list also
    /// fixes the order.
    /// </summary>
    [Fact]
    public void TriggerAgainstTriggerReportsWhenOneSideHasAKinematicBody()
    {
        Fresh();
        var a = Box("a", Vector3.zero, Vector3.one, trigger: true);
        a.AddComponent<Recorder>();
        var b = Box("b", new Vector3(0.5f, 0, 0), Vector3.one, trigger: true);
        Body(b, kinematic: true);
        b.AddComponent<Recorder>();
        Steps(2);
        Assert.Equal(new[] { "a:TriggerEnter:b", "b:TriggerEnter:a", "a:TriggerStay:b", "b:TriggerStay:a" }, Recorder.log);
    }

    /// <summary>
    /// The overlaps cover trigger against solid (a with b and c) and solid against solid (b with
    /// c). With no body on either side, none of them reports.
    /// </summary>
    [Fact]
    public void NoCallbacksWithoutABody()
    {
        Fresh();
        var a = Box("a", Vector3.zero, Vector3.one, trigger: true); a.AddComponent<Recorder>();
        var b = Box("b", new Vector3(0.2f, 0, 0), Vector3.one); b.AddComponent<Recorder>();
        var c = Box("c", new Vector3(0, 0.2f, 0), Vector3.one); c.AddComponent<Recorder>();
        Steps(3);
        Assert.Empty(Recorder.log);
    }

    /// <summary>
    /// The rock has a collider but no body; the sensor's kinematic body is what lets the pair
    /// report. The test shows that a collider moved only through its transform is still followed
    /// from step to step.
    /// </summary>
    [Fact]
    public void BodylessBoxMovedEveryStepReportsEnterThenStay()
    {
        Fresh();
        var sensor = Box("sensor", Vector3.zero, new Vector3(2, 2, 2), trigger: true);
        Body(sensor, kinematic: true);
        sensor.AddComponent<Recorder>();
        var rock = Box("rock", new Vector3(0, 0, -3), Vector3.one);
        rock.AddComponent<Mover>().step = new Vector3(0, 0, 0.4f);
        var box = rock.GetComponent<BoxCollider>();
        Steps(4);   // rock at z -1.4: the sensor reaches to -1, the rock to -0.9 -> overlapping from the 4th step
        Assert.Equal(new[] { "sensor:TriggerEnter:rock" }, Recorder.log);
        // a resized body-less collider is seen at the next step too
        box.size = new Vector3(1, 1, 20);
        // The fifth step puts the rock at z = -1, where the 20 long box spans -11 to 9. The pair
        // carries on, so the log gains a stay and not a second enter.
        Steps(1);
        Assert.Equal(new[] { "sensor:TriggerEnter:rock", "sensor:TriggerStay:rock" }, Recorder.log);
    }

    [Fact]
    public void CollisionWithAChildColliderNamesTheBodysObjectAndReachesIt()
    {
        Fresh();
        var floor = Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        floor.AddComponent<Recorder>();
        var wagon = new GameObject("wagon");
        wagon.transform.position = new Vector3(0, 0.6f, 0);
        var hull = Box("hull", Vector3.zero, Vector3.one, parent: wagon.transform);
        // Puts the hull on the wagon's origin at y = 0.6, so its underside starts 0.1 above the
        // floor. That fall takes about 7 steps of 0.02 s, within the 10 run below.
        hull.transform.localPosition = Vector3.zero;
        hull.AddComponent<Recorder>();
        wagon.AddComponent<Recorder>();
        Body(wagon, mass: 2f, gravity: true);
        Steps(10);
        // The collider that touches is the hull's, but the floor is told of the wagon, which owns
        // the body. On the falling side both the hull and the wagon hear the event.
        Assert.Contains("floor:CollisionEnter:wagon", Recorder.log);
        Assert.Contains("hull:CollisionEnter:floor", Recorder.log);
        Assert.Contains("wagon:CollisionEnter:floor", Recorder.log);
        var c = wagon.GetComponent<Recorder>().collisions[0];
        Assert.Same(floor.GetComponent<BoxCollider>(), c.collider);
        // The floor has a collider and no body, so the wagon's view has a null rigidbody;
        // listeners must allow for that.
        Assert.Null(c.rigidbody);
        var seen = floor.GetComponent<Recorder>().collisions[0];
        Assert.Same(wagon.GetComponent<Rigidbody>(), seen.rigidbody);
        Assert.Same(hull.GetComponent<BoxCollider>(), seen.collider);
        Assert.True(seen.GetContact(0).normal.y < -0.9f, "the floor's normal points from the wagon toward the floor");
        Assert.True(seen.impulse.magnitude > 0);
    }

    /// <summary>
    /// Each name selects one way to keep colliders apart in the switch below. A name without a case
    /// there would ignore nothing, and the crate would land on the floor and fail the test.
    /// </summary>
    public static TheoryData<string> IgnoreKinds => new() { "pair", "layers", "exclude", "noDetect" };

    /// <summary>
    /// The crate has to fall through a trigger and a solid floor without a single event. In 60
    /// steps (1.2 s) it drops about 7 m from y = 3, well past the floor's underside at -1.
    /// </summary>
    [Theory, MemberData(nameof(IgnoreKinds))]
    public void IgnoredPairsStaySilentAndPassThrough(string kind)
    {
        Fresh();
        var floor = Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        floor.AddComponent<Recorder>();
        var zone = Box("zone", new Vector3(0, 2, 0), new Vector3(3, 1, 3), trigger: true);
        zone.AddComponent<Recorder>();
        var crate = Box("crate", new Vector3(0, 3, 0), Vector3.one);
        crate.layer = 8; floor.layer = 9; zone.layer = 9;
        var rb = Body(crate, gravity: true);
        crate.AddComponent<Recorder>();
        var cc = crate.GetComponent<BoxCollider>();
        switch (kind)
        {
            case "pair":
                RailOps.Platform.Physics.IgnoreCollision(cc, floor.GetComponent<BoxCollider>());
                // The crate's collider is the second argument here and the first above, so the
                // pair must be ignored whichever way round it is given.
                RailOps.Platform.Physics.IgnoreCollision(zone.GetComponent<BoxCollider>(), cc);
                break;
            case "layers": RailOps.Platform.Physics.IgnoreLayerCollision(8, 9); break;
            // The value is a bit mask: 1 << 9 selects layer 9, which holds both the floor and the
            // zone.
            case "exclude": cc.excludeLayers = 1 << 9; break;
            // This silences the body's contacts but must not stop its motion, since the crate
            // still has to fall.
            case "noDetect": rb.detectCollisions = false; break;
        }
        Steps(60);
        Assert.Empty(Recorder.log);
        Assert.True(crate.transform.position.y < -1f, "the crate fell through");
    }

    /// <summary>
    /// The site reaches 300 each way in x and z, so shed, wagon, rock and post lie inside and far,
    /// at x = 400, outside. The site's body is enough for the shed, which has none, to be told.
    /// </summary>
    [Fact]
    public void AWideTriggerNobodyListensToStillReachesEveryListenerInside()
    {
        Fresh();
        // a crash-site box over the whole network, on a kinematic body, with no trigger callback of its own
        var site = Box("site", Vector3.zero, new Vector3(600, 100, 600), trigger: true);
        Body(site, kinematic: true);
        var shed = Box("shed", new Vector3(200, 0, -150), new Vector3(4, 3, 6)); shed.AddComponent<Recorder>();
        var wagon = Box("wagon", new Vector3(-100, 0, 50), new Vector3(3, 4, 14)); Body(wagon); wagon.AddComponent<Recorder>();
        Box("rock", new Vector3(10, 0, 10), Vector3.one);
        var post = Box("post", new Vector3(-250, 0, 250), Vector3.one);
        Box("far", new Vector3(400, 0, 0), Vector3.one).AddComponent<Recorder>();
        Steps(2);
        // The order between listeners is not part of the rule, so the log is sorted with enters
        // first and then by name.
        Assert.Equal(new[] { "shed:TriggerEnter:site", "wagon:TriggerEnter:site", "shed:TriggerStay:site", "wagon:TriggerStay:site" },
            Recorder.log.OrderBy(s => s.Contains("Stay")).ThenBy(s => s));
        // scenery that takes a listener later is heard from the next step on
        Recorder.log.Clear();
        post.AddComponent<Recorder>();
        Steps(1);
        Assert.Contains("post:TriggerEnter:site", Recorder.log);
        // The post had overlapped the site for two steps unheard, yet its first event is an enter.
        // The other two entries are the stays of shed and wagon.
        Assert.Equal(3, Recorder.log.Count);
    }

    sealed class ReadingListener : Component
    {
        public readonly List<(Collision obj, string kind, float impulse, int contacts, string other)> seen = new();
        /// <summary>
        /// Copies the values during the callback. With reused collision objects, reading them later
        /// through obj would show only the latest state.
        /// </summary>
        void Note(Collision c, string kind) => seen.Add((c, kind, c.impulse.magnitude, c.contactCount, c.gameObject.name));
        public override void OnCollisionEnter(Collision c) => Note(c, "enter");
        public override void OnCollisionStay(Collision c) => Note(c, "stay");
        public override void OnCollisionExit(Collision c) => Note(c, "exit");
    }

    /// <summary>
    /// The crate falls 1.5 m and lands at about step 28 of 40, leaving around 12 stays. Landing
    /// takes about 2 x 5.4 = 10.8 of impulse and resting about 2 x 9.81 x 0.02 = 0.39 a step, so
    /// the factor of 5 below has ample room.
    /// </summary>
    [Fact]
    public void ReusedCollisionObjectsAreRefilledEachStepAndClearedOnExit()
    {
        Fresh();
        Physics.reuseCollisionCallbacks = true;
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var crate = Box("crate", new Vector3(0, 2, 0), Vector3.one);
        var rb = Body(crate, mass: 2f, gravity: true);
        var l = crate.AddComponent<ReadingListener>();
        Steps(40);
        // Kinematic, so gravity no longer pulls it down; lifting it to y = 5 then ends the contact
        // and brings the exit.
        rb.isKinematic = true;
        crate.transform.position = new Vector3(0, 5, 0);
        Steps(2);
        var s = l.seen;
        Assert.Equal("enter", s[0].kind);
        Assert.Equal("exit", s[^1].kind);
        Assert.True(s.Count > 10);
        Assert.All(s, x => Assert.Same(s[0].obj, x.obj));
        Assert.All(s, x => Assert.Equal("floor", x.other));
        // the landing's impulse, then the resting weight per step: each step's values, not the first one's
        Assert.True(s[0].impulse > 5 * s[^2].impulse, $"{s[0].impulse} then {s[^2].impulse}");
        Assert.True(s[^2].contacts >= 1);
        // Impulse and contacts are already cleared when the exit callback runs, though the other
        // object can still be named.
        Assert.Equal((0f, 0), (s[^1].impulse, s[^1].contacts));
        Assert.Equal(0, s[0].obj.contactCount);
        // a reset goes back to a new object per callback
        Engine.Reset();
        Assert.False(Physics.reuseCollisionCallbacks);
    }

    /// <summary>
    /// The carts start 6 apart, which is 12 steps, so each pair has ended before the next begins:
    /// c1 overlaps in steps 3 to 9, c2 in 15 to 21 and c3 in 27 to 33. Putting c1 back at -3
    /// repeats its first pass within the 14 extra steps.
    /// </summary>
    [Fact]
    public void PairsThatEndLeaveNothingBehindForTheNextOnes()
    {
        // carts pass a zone one after another, and one cart passes it twice: every pass is enter, stays, exit
        Fresh();
        var zone = Box("zone", Vector3.zero, new Vector3(2, 2, 2), trigger: true);
        zone.AddComponent<Recorder>();
        foreach (var (name, start) in new[] { ("c1", -3f), ("c2", -9f), ("c3", -15f) })
        {
            var cart = Box(name, new Vector3(start, 0, 0), Vector3.one);
            Body(cart, kinematic: true);
            cart.AddComponent<Mover>().step = new Vector3(0.5f, 0, 0);
        }
        Steps(40);
        var c1 = GameObject.Find("c1");
        c1.transform.position = new Vector3(-3, 0, 0);
        Steps(14);
        foreach (var (name, passes) in new[] { ("c1", 2), ("c2", 1), ("c3", 1) })
        {
            // Only the zone has a Recorder, so filtering on the cart's name gives that cart's
            // events in order, and the middle part of each entry is the event.
            var events = Recorder.log.Where(e => e.EndsWith(":" + name)).Select(e => e.Split(':')[1]).ToList();
            var expected = Enumerable.Range(0, passes).SelectMany(_ => new[] { "TriggerEnter" }.Concat(Enumerable.Repeat("TriggerStay", 6)).Append("TriggerExit"));
            Assert.Equal(expected, events);
        }
    }
}
