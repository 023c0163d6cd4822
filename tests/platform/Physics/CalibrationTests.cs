using RailOps.Platform;
using static RailOps.Tests.PhysicsLayer.PhysicsFixture;

namespace RailOps.Tests.PhysicsLayer;

/// <summary>
/// The crash thresholds of the game's contact rules, driven through the loop the way the trains drive
/// their wagons: every fixed step each wagon body gets its place on the track and the track velocity,
/// and a contact is judged by its total impulse and its angle to the wagon (3 across, 75 slanting,
/// 1000 end-on; road vehicles 10 and 40). Wagon bodies weigh 300, road vehicles 10.
/// </summary>
public class CalibrationTests
{
    const float WagonMass = 300f, CarMass = 10f, WagonLength = 14f, Gap = 0.4f;

    /// <summary>A train on a straight track: a head point moving along <see cref="dir"/>, wagons behind it.</summary>
    sealed class Train : Component
    {
        public Vector3 dir = Vector3.forward, head;
        public float speed;
        public float middleAngle = 16f, side = 3f, middle = 75f, end = 1000f;
        public float length = WagonLength, spacing = WagonLength + Gap;
        public readonly List<Rigidbody> wagons = new();
        public readonly List<Vector3> places = new();
        public readonly List<bool> crashed = new();
        public readonly List<(float imp, float angle, bool crash)> contacts = new();
        public float speedAfterFirstBump = float.NaN;
        public bool anyCrash => crashed.Contains(true);

        public override void FixedUpdate()
        {
            float h = Time.fixedDeltaTime;
            head += dir * speed * h;
            for (int i = 0; i < wagons.Count; i++)
            {
                places[i] = head - dir * (spacing * i);
                if (crashed[i]) continue;
                var rb = wagons[i];
                rb.position = places[i];
                rb.rotation = Quaternion.LookRotation(dir);
                rb.velocity = dir * speed;
            }
        }

        public void Contact(int i, Collision c)
        {
            if (crashed[i]) return;
            var n = c.GetContact(0).normal;
            float a = Vector3.Angle(dir, n);
            float angle = 90f - MathF.Abs(a - 90f);
            float limit = angle > 70f ? side : angle > middleAngle ? middle : end;
            float imp = c.impulse.magnitude;
            bool crash = imp > limit;
            contacts.Add((imp, angle, crash));
            var rb = wagons[i];
            if (crash)
            {
                crashed[i] = true;
                rb.velocity *= 0.1f;
                rb.useGravity = true;
                speed = 0;          // the crash brake
                return;
            }
            // soft bump: the train takes over the bumped wagon's motion
            var u = ((rb.position - places[i]) / Time.fixedDeltaTime + rb.velocity) * 0.5f;
            u.y *= 0.1f;
            speed = Vector3.Dot(u, dir);
            if (float.IsNaN(speedAfterFirstBump)) speedAfterFirstBump = speed;
        }
    }

    sealed class WagonContact : Component
    {
        public Train train; public int index;
        public override void OnCollisionEnter(Collision c) => train.Contact(index, c);
        public override void OnCollisionStay(Collision c) => train.Contact(index, c);
    }

    static Train MakeTrain(string name, Vector3 head, Vector3 dir, float speed, int count, float mass = WagonMass, Vector3? size = null)
    {
        var g = new GameObject(name);
        var t = g.AddComponent<Train>();
        t.head = head; t.dir = dir.normalized; t.speed = speed;
        var s = size ?? new Vector3(3, 4, WagonLength);
        t.length = s.z; t.spacing = s.z + Gap;
        for (int i = 0; i < count; i++)
        {
            var w = Box($"{name}{i}", head - t.dir * (t.spacing * i), s, parent: g.transform);
            w.GetComponent<BoxCollider>().center = new Vector3(0, s.y / 2, 0);
            w.transform.rotation = Quaternion.LookRotation(t.dir);
            var rb = Body(w, mass);
            t.wagons.Add(rb); t.places.Add(w.transform.position); t.crashed.Add(false);
            var wc = w.AddComponent<WagonContact>(); wc.train = t; wc.index = i;
        }
        return t;
    }

    /// <summary>Train a runs end-on at <paramref name="closing"/> into a standing train b; returns both.</summary>
    static (Train a, Train b) EndOn(float closing, float startGap = 0.05f)
    {
        Fresh();
        // a's head (front end of its first wagon, half a wagon ahead of its centre) just short of b's last wagon
        var b = MakeTrain("idle", new Vector3(0, 0, 100), Vector3.forward, 0f, 3);
        var bRear = b.head.z - 2 * b.spacing - WagonLength / 2;
        var a = MakeTrain("driven", new Vector3(0, 0, bRear - WagonLength / 2 - startGap), Vector3.forward, closing, 3);
        return (a, b);
    }

    [Theory]
    [InlineData(0.4f)]   // coupling approach of the driven train
    [InlineData(0.9f)]   // an idle train rolling onto another
    [InlineData(3f)]     // shunting knocks
    [InlineData(5f)]
    public void SlowEndOnContactsAreSoftBumps(float closing)
    {
        var (a, b) = EndOn(closing);
        Steps(50);
        Assert.NotEmpty(b.contacts);
        Assert.False(a.anyCrash || b.anyCrash, $"crash at {closing}: impulses {string.Join(", ", a.contacts.Select(c => c.imp))}");
        Assert.All(a.contacts.Concat(b.contacts), c => Assert.True(c.angle <= 16f));
        // the first report of the contact carries its whole impulse: half a wagon's mass times the closing speed
        Assert.InRange(b.contacts[0].imp, 0.97f * closing * WagonMass / 2, 1.03f * closing * WagonMass / 2);
        // the bumped train moves off at about the pusher's speed
        Assert.True(b.speedAfterFirstBump > 0.3f * closing);
        Assert.InRange(b.speed, 0.6f * a.speed, 1.6f * a.speed);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(20f)]
    [InlineData(40f)]
    public void FastEndOnContactsCrash(float closing)
    {
        var (a, b) = EndOn(closing, startGap: closing * 0.02f * 0.5f);
        Steps(10);
        Assert.True(a.crashed[0] && b.crashed[2], $"impulses {string.Join(", ", a.contacts.Select(c => c.imp))}");
        Assert.True(a.contacts[0].imp > 1000f);
        Assert.True(a.contacts[0].angle <= 16f);
        Assert.False(a.crashed[1] || b.crashed[0], "only the touching wagons crash");
    }

    [Theory]
    [InlineData(90f, 0.5f)]   // across, just above a crawl
    [InlineData(90f, 5f)]
    [InlineData(45f, 2f)]     // slanting
    [InlineData(30f, 5f)]
    public void SideAndSlantingContactsAboveACrawlCrash(float crossing, float speed)
    {
        Fresh();
        var standing = MakeTrain("standing", new Vector3(0, 0, 0), Vector3.forward, 0f, 3);
        var dir = Quaternion.Euler(0, crossing, 0) * Vector3.forward;
        // aim the runner's front end at the middle wagon's left flank, starting 4 m clear of it
        var target = new Vector3(-1.5f, 0, -standing.spacing);
        var runner = MakeTrain("runner", target - dir * (WagonLength / 2 + 4f), dir, speed, 2);
        Steps(400);
        Assert.True(standing.crashed[1] || runner.crashed[0], $"contacts {string.Join(", ", standing.contacts.Concat(runner.contacts))}");
        Assert.Contains(standing.contacts.Concat(runner.contacts), c => c.crash && c.angle > 16f);
        // at the first step of the contact already (its crash sound plays only then)
        Assert.True(standing.contacts[0].crash, $"first contact {standing.contacts[0]}");
    }

    [Fact]
    public void ARunningTrainPastPlatformsAndOverTerrainHasNoContact()
    {
        Fresh();
        var t = new GameObject("terrain").AddComponent<TerrainCollider>();
        t.transform.position = new Vector3(-200, 0, -200);
        int n = 81; var heights = new float[n * n];
        // gently rolling ground that stays under the track bed (rail top at y = 0, ground at most -0.3)
        for (int j = 0; j < n; j++) for (int i = 0; i < n; i++) heights[j * n + i] = -0.3f - 0.5f * MathF.Abs(i - 40) / 40f - 0.2f * (1 + MathF.Sin(j * 0.3f));
        t.SetHeights(n, n, 5, 5, heights);
        // platforms on both sides, 0.15 clear of the wagon body, and one over the top (a bridge)
        for (int k = 0; k < 4; k++)
        {
            Box($"platform{k}", new Vector3(1.5f + 0.15f + 2f, 0.55f, -100 + k * 60), new Vector3(4, 1.1f, 40));
            Box($"platformL{k}", new Vector3(-(1.5f + 0.15f + 2f), 0.55f, -80 + k * 60), new Vector3(4, 1.1f, 40));
        }
        Box("bridge", new Vector3(0, 4.3f, 50), new Vector3(20, 0.5f, 12));
        var train = MakeTrain("express", new Vector3(0, 0, -150), Vector3.forward, 30f, 5);
        Steps(50 * 8);
        Assert.True(train.head.z > 80);
        Assert.Empty(train.contacts);
    }

    sealed class Car : Component
    {
        public Vector3 dir = Vector3.right;
        public float speed;
        public bool crashed;
        public readonly List<float> impulses = new();
        public override void FixedUpdate()
        {
            if (crashed) return;
            var rb = GetComponent<Rigidbody>();
            rb.position += dir * speed * Time.fixedDeltaTime;
            rb.velocity = dir * speed;
        }
        public override void OnCollisionEnter(Collision c) => Judge(c);
        public override void OnCollisionStay(Collision c) => Judge(c);
        void Judge(Collision c)
        {
            if (crashed) return;
            float a = Vector3.Angle(dir, c.GetContact(0).normal);
            float angle = 90f - MathF.Abs(a - 90f);
            float imp = c.impulse.magnitude;
            impulses.Add(imp);
            if (imp > (angle > 16f ? 10f : 40f)) { crashed = true; GetComponent<Rigidbody>().useGravity = true; }
        }
    }

    static Car MakeCar(Vector3 pos, Vector3 dir, float speed)
    {
        var g = Box("car", pos, new Vector3(1.8f, 1.5f, 4.2f));
        g.GetComponent<BoxCollider>().center = new Vector3(0, 0.75f, 0);
        g.transform.rotation = Quaternion.LookRotation(dir);
        Body(g, CarMass);
        var car = g.AddComponent<Car>(); car.dir = dir; car.speed = speed;
        return car;
    }

    [Theory]
    [InlineData(10f, 0f)]     // a car stalled on the crossing
    [InlineData(20f, 0f)]
    [InlineData(15f, 5f)]     // a car driving over the crossing
    public void ATrainAtRunningSpeedCrashesARoadVehicle(float trainSpeed, float carSpeed)
    {
        Fresh();
        var car = MakeCar(new Vector3(-1.2f, 0, 0), Vector3.right, carSpeed);
        var train = MakeTrain("express", new Vector3(0, 0, -WagonLength / 2 - 2f), Vector3.forward, trainSpeed, 2);
        Steps(100);
        Assert.True(car.crashed, $"impulses {string.Join(", ", car.impulses)}");
        Assert.False(train.anyCrash, "the wagon rides through: its end-on limit is far above");
    }

    [Fact]
    public void CarsBumpingAtWalkingPaceOnlyPush()
    {
        Fresh();
        MakeCar(new Vector3(0, 0, 10), Vector3.forward, 0f);
        var follower = MakeCar(new Vector3(0, 0, 10 - 4.2f - 0.05f), Vector3.forward, 2f);
        Steps(30);
        Assert.NotEmpty(follower.impulses);
        Assert.False(follower.crashed, $"impulses {string.Join(", ", follower.impulses)}");
    }
}
