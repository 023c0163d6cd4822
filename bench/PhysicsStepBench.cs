using BenchmarkDotNet.Attributes;
using RailOps.Platform;

namespace RailOps.Bench;

/// <summary>
/// One fixed step of a busy level: 300 wagon-sized bodies driven along tracks (pose and velocity
/// written every step, as the trains do) among 5,000 static colliders (terrain tiles, platforms,
/// buildings, poles), plus 100 ray casts (look-ahead, ground probes and a few long camera rays).
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class PhysicsStepBench
{
    sealed class Driver : Component
    {
        public Vector3 dir; public float speed; public Vector3 origin; public float along, span;
        public override void FixedUpdate()
        {
            along += speed * Time.fixedDeltaTime;
            if (along > span) along -= span;
            var rb = GetComponent<Rigidbody>();
            rb.position = origin + dir * along;
            rb.velocity = dir * speed;
        }
        // wagons listen to triggers (snowdrifts brake them), so every overlap with a trigger is reported to them
        public override void OnTriggerStay(Collider other) => stays++;
        public int stays;
    }

    /// <summary>Extra pairs of wagons kept pressed end-on into each other (a shunting contact each step).</summary>
    [Params(0, 40)] public int PressedPairs;

    /// <summary>Crash-site boxes: huge trigger boxes (1500 x 100 x 1500) on one kinematic body, over the whole network.</summary>
    [Params(0, 10)] public int CrashSiteBoxes;

    sealed class Presser : Component
    {
        public Vector3 place; public Vector3 vel;
        public override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>();
            rb.position = place; rb.rotation = Quaternion.identity; rb.velocity = vel;
        }
    }

    readonly Vector3[] rayFrom = new Vector3[100], rayDir = new Vector3[100];
    readonly float[] rayLen = new float[100];
    public int hits;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        Engine.ThrowExceptions = true;
        var rnd = new Random(7);
        // 16 terrain tiles of 500 m (101 x 101 heights each)
        for (int tz = 0; tz < 4; tz++)
            for (int tx = 0; tx < 4; tx++)
            {
                var t = new GameObject($"terrain{tx}x{tz}").AddComponent<TerrainCollider>();
                t.transform.position = new Vector3(tx * 500 - 1000, 0, tz * 500 - 1000);
                var h = new float[101 * 101];
                for (int i = 0; i < h.Length; i++) h[i] = -1f - (float)rnd.NextDouble() * 0.5f;
                t.SetHeights(101, 101, 5, 5, h);
                t.gameObject.layer = 2;
            }
        // 60 tracks: 30 along z on the ground, 30 along x on viaducts above them; 5 wagons on each (300 bodies)
        for (int k = 0; k < 60; k++)
        {
            bool alongZ = k < 30;
            float offset = -900 + (k % 30) * 60;
            var dir = alongZ ? Vector3.forward : Vector3.right;
            var origin = alongZ ? new Vector3(offset, 0, -950) : new Vector3(-950, 12, offset + 30);
            for (int w = 0; w < 5; w++)
            {
                var g = new GameObject($"wagon{k}_{w}") { tag = "wagon" };
                var box = g.AddComponent<BoxCollider>(); box.size = new Vector3(3, 4, 14); box.center = new Vector3(0, 2, 0);
                g.transform.rotation = Quaternion.LookRotation(dir);
                var rb = g.AddComponent<Rigidbody>(); rb.mass = 250; rb.useGravity = false;
                var d = g.AddComponent<Driver>();
                d.dir = dir; d.speed = 10 + (k % 7) * 4; d.origin = origin; d.span = 1900; d.along = 1900 - w * 14.4f - (k * 37 % 500);
            }
        }
        // scenery up to 5,000 static colliders: platforms beside the tracks, buildings and poles elsewhere
        int count = 16;
        while (count < 5000)
        {
            float x = -990 + (float)rnd.NextDouble() * 1980, z = -990 + (float)rnd.NextDouble() * 1980;
            // keep the track corridors clear
            float fx = ((x + 900) % 60 + 60) % 60, fz = ((z + 870) % 60 + 60) % 60;
            if (fx < 17 || fx > 43 || fz < 17 || fz > 43) continue;
            var g = new GameObject($"prop{count}");
            g.transform.position = new Vector3(x, 0, z);
            g.transform.rotation = Quaternion.Euler(0, (float)rnd.NextDouble() * 360, 0);
            var b = g.AddComponent<BoxCollider>();
            b.size = (count % 5) switch { 0 => new Vector3(10, 8, 20), 1 => new Vector3(0.3f, 8, 0.3f), 2 => new Vector3(4, 1.1f, 30), _ => new Vector3(2, 2, 2) };
            b.center = new Vector3(0, b.size.y / 2, 0);
            if (count % 11 == 0) b.isTrigger = true;
            count++;
        }
        for (int k = 0; k < PressedPairs; k++)
        {
            // outside the level's track area, so only the pairs themselves touch
            var at = new Vector3(-1200 + (k % 8) * 20, 0, -300 + (k / 8) * 40);
            for (int side = 0; side < 2; side++)
            {
                var g = new GameObject($"pressed{k}_{side}") { tag = "wagon" };
                var box = g.AddComponent<BoxCollider>(); box.size = new Vector3(3, 4, 14); box.center = new Vector3(0, 2, 0);
                var rb = g.AddComponent<Rigidbody>(); rb.mass = 250; rb.useGravity = false;
                var pr = g.AddComponent<Presser>();
                pr.place = at + new Vector3(0, 0, side == 0 ? 0 : 13.95f);
                pr.vel = new Vector3(0, 0, side == 0 ? 1f : 0f);
            }
        }
        if (CrashSiteBoxes > 0)
        {
            var sites = new GameObject("crash sites");
            var kb = sites.AddComponent<Rigidbody>(); kb.isKinematic = true; kb.useGravity = false;
            for (int i = 0; i < CrashSiteBoxes; i++)
            {
                var b = sites.AddComponent<BoxCollider>();
                b.isTrigger = true; b.size = new Vector3(1500, 100, 1500);
                b.center = new Vector3(-500 + (float)rnd.NextDouble() * 1000, 0, -500 + (float)rnd.NextDouble() * 1000);
            }
        }
        for (int i = 0; i < 100; i++)
        {
            float x = -900 + (float)rnd.NextDouble() * 1800, z = -900 + (float)rnd.NextDouble() * 1800;
            if (i < 50) { rayFrom[i] = new Vector3(x, 1.7f, z); rayDir[i] = (i % 2 == 0 ? Vector3.forward : Vector3.right); rayLen[i] = 25 + i * 3; }
            else if (i < 90) { rayFrom[i] = new Vector3(x, 50, z); rayDir[i] = Vector3.down; rayLen[i] = 100; }
            else { rayFrom[i] = new Vector3(x, 80, z); rayDir[i] = new Vector3((float)rnd.NextDouble() - 0.5f, -0.15f, 1).normalized; rayLen[i] = 500; }
        }
        for (int i = 0; i < 10; i++) Engine.Step(0.02f);
    }

    [Benchmark]
    public int FixedStepWithRays()
    {
        Engine.Step(0.02f);
        int n = 0;
        for (int i = 0; i < 100; i++)
            if (RailOps.Platform.Physics.Raycast(rayFrom[i], rayDir[i], out var hit, rayLen[i], RailOps.Platform.Physics.AllLayers)) n++;
        hits = n;
        return n;
    }
}
