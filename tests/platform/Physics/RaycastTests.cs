/*
 * Checks ray and overlap queries against boxes, spheres, terrain and triangle meshes placed at
 * known coordinates, so each expected distance can be worked out by hand. A test clears the
 * engine, builds its scene with the fixture's helpers, runs a fixed step and only then queries.
 * Colliders that are added or edited later get another step before the next query. The scene lives
 * in static engine state, so the reset has to come first.
 */
using RailOps.Platform;
using static RailOps.Tests.PhysicsLayer.PhysicsFixture;
using P = RailOps.Platform.Physics;

namespace RailOps.Tests.PhysicsLayer;

public class RaycastTests
{
    /// <summary>
    /// The front faces lie at z = 9 (near), 14 (part) and 19 (far). The far box is created first,
    /// so a result in creation order would fail.
    /// </summary>
    [Fact]
    public void NearestHitWithItsColliderBodyPointNormalAndDistance()
    {
        Fresh();
        var far = Box("far", new Vector3(0, 0, 20), new Vector3(2, 2, 2));
        var near = Box("near", new Vector3(0.5f, 0, 10), new Vector3(2, 2, 2));
        var wagon = new GameObject("wagon") { tag = "wagon" };
        var part = Box("part", new Vector3(0, 0, 15), new Vector3(2, 2, 2), parent: wagon.transform);
        // The body sits on the parent, which has no collider of its own. It is made without
        // gravity, so the step leaves the boxes at their set distances.
        Body(wagon);
        Steps(1);
        // The direction has length 3, yet the distance must come out as 9 and not 3, so it is
        // measured in world units along a normalised ray.
        Assert.True(P.Raycast(Vector3.zero, Vector3.forward * 3, out var hit, 100f));
        Assert.Same(near.GetComponent<BoxCollider>(), hit.collider);
        Assert.Equal(9f, hit.distance, 4);
        Assert.Equal(new Vector3(0, 0, 9), hit.point);
        Assert.Equal(Vector3.back, hit.normal);
        Assert.Null(hit.rigidbody);
        // all hits, nearest first; a hit on a child collider reports the body and its transform
        var all = P.RaycastAll(Vector3.zero, Vector3.forward, 100f);
        Assert.Equal(new[] { "near", "part", "far" }, all.Select(h => h.collider.name));
        Assert.Same(wagon.GetComponent<Rigidbody>(), all[1].rigidbody);
        Assert.Equal("wagon", all[1].transform.tag);
        // the segment stops short of the first box
        Assert.False(P.Raycast(Vector3.zero, Vector3.forward, 8.9f));
        // A zero direction has no ray to follow and must give a plain miss, not an exception or a
        // NaN hit.
        Assert.False(P.Raycast(Vector3.zero, Vector3.zero, 100f));
    }

    [Fact]
    public void ARayFromInsideABoxIgnoresThatBox()
    {
        Fresh();
        // The box spans z from -10 to 10 and y from -2 to 2, so a start at y = 1.7 is inside it.
        // If its exit face counted, the hit would be at 10; the expected 20 is the front face of
        // the box ahead (30 - 10).
        var own = Box("own", Vector3.zero, new Vector3(3, 4, 20));
        Box("ahead", new Vector3(0, 0, 30), new Vector3(3, 4, 20));
        Steps(1);
        Assert.True(P.Raycast(new Vector3(0, 1.7f, 0), Vector3.forward, out var hit, 100f));
        Assert.Equal("ahead", hit.collider.name);
        Assert.Equal(20f, hit.distance, 3);
        // a sphere the same
        var s = new GameObject("ball").AddComponent<SphereCollider>(); s.radius = 2;
        Steps(1);
        Assert.True(P.Raycast(new Vector3(0, 1f, 0), Vector3.forward, out hit, 100f));
        Assert.Equal("ahead", hit.collider.name);
    }

    [Fact]
    public void LayerMasksAndTriggerQueries()
    {
        // Three boxes stand in line on different layers, so the name of the first hit tells which
        // of them the mask and the trigger setting let through.
        Fresh();
        var hud = Box("button", new Vector3(0, 0, 5), Vector3.one, trigger: true);
        hud.layer = LayerMask.NameToLayer("UI");
        var ignored = Box("helper", new Vector3(0, 0, 7), Vector3.one);
        ignored.layer = LayerMask.NameToLayer("Ignore Raycast");
        Box("wall", new Vector3(0, 0, 9), Vector3.one);
        Steps(1);
        int hudMask = LayerMask.GetMask("UI", "Ignore Raycast");
        // Returns the name of the nearest hit, or "none" on a miss. Without a second argument the
        // trigger choice falls to the global queriesHitTriggers.
        string First(int mask, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
            => P.Raycast(Vector3.zero, Vector3.forward, out var h, 50f, mask, q) ? h.collider.name : "none";
        Assert.Equal("button", First(hudMask));
        Assert.Equal("helper", First(hudMask, QueryTriggerInteraction.Ignore));
        Assert.Equal("wall", First(~hudMask));
        // Only the UI layer is taken out here, yet the ray also passes the helper, so the default
        // layers must already leave out Ignore Raycast.
        Assert.Equal("wall", First(P.DefaultRaycastLayers & ~LayerMask.GetMask("UI")));
        Assert.Equal("none", First(0));
        // With the global switch off, UseGlobal skips the trigger button and reaches the helper,
        // while an explicit Collide still overrides the switch.
        P.queriesHitTriggers = false;
        Assert.Equal("helper", First(hudMask));
        Assert.Equal("button", First(hudMask, QueryTriggerInteraction.Collide));
    }

    [Fact]
    public void RaysAgainstTerrainAndMeshAreExact()
    {
        Fresh();
        var t = new GameObject("terrain").AddComponent<TerrainCollider>();
        t.transform.position = new Vector3(-50, 0, -50);
        var h = new float[11 * 11];
        // The height is the column index, so at x = 3 the ground is (3 + 50) / 10 = 5.3, the value
        // expected below.
        for (int j = 0; j < 11; j++) for (int i = 0; i < 11; i++) h[j * 11 + i] = i * 1f;   // rises 1 per 10 m along x
        t.SetHeights(11, 11, 10, 10, h);
        var m = new GameObject("platform").AddComponent<MeshCollider>();
        m.transform.position = new Vector3(20, 0, 0);
        // This winding gives a normal pointing up. The triangle lies at y = 8 and covers local (1,
        // 1), the spot probed at x = 21, z = 1; the terrain there is only 7.1 high, so the
        // platform is met first.
        m.SetMesh(new[] { new Vector3(0, 8, 0), new Vector3(0, 8, 5), new Vector3(5, 8, 0) }, new[] { 0, 1, 2 });
        Steps(1);
        Assert.True(P.Raycast(new Vector3(3, 100, 7), Vector3.down, out var hit));
        Assert.Equal("terrain", hit.collider.name);
        Assert.Equal(5.3f, hit.point.y, 3);       // 0.1 per metre from x = -50
        Assert.Equal(t.SampleHeight(new Vector3(3, 0, 7)), hit.point.y, 4);
        Assert.True(P.Raycast(new Vector3(21, 100, 1), Vector3.down, out hit));
        Assert.Equal("platform", hit.collider.name);
        Assert.Equal(8f, hit.point.y, 4);
        Assert.Equal(Vector3.up, hit.normal);
        // meshes are one-sided, and a ray from under the terrain does not hit it
        Assert.False(P.Raycast(new Vector3(21, 7.5f, 1), Vector3.up, out _, 1f));
        // The ray starts at y = 2 and would cross the surface at 5.3, well within its 10 m, so the
        // miss comes from the side it arrives on and not from its length.
        Assert.False(P.Raycast(new Vector3(3, 2, 7), Vector3.up, out _, 10f));
        // a slanting ray over several cells
        Assert.True(P.Raycast(new Vector3(-45, 20, 0), new Vector3(1, -0.2f, 0), out hit, 500));
        // The ray falls 0.2 per metre along x while the ground rises 0.1, so they meet after 65 m,
        // at x = 20 and y = 7. It passes below the platform edge there, which is at y = 8.
        Assert.Equal("terrain", hit.collider.name);
        Assert.Equal(t.SampleHeight(hit.point), hit.point.y, 3);
    }

    [Fact]
    public void AMeshColliderTakesItsObjectsMeshAndFollowsItsEdits()
    {
        Fresh();
        var g = new GameObject("shed");
        g.transform.position = new Vector3(0, 0, 10);
        var mesh = MeshBuilder.Box(new Vector3(4, 2, 4));
        g.AddComponent<MeshFilter>().sharedMesh = mesh;
        // No SetMesh call: the collider has to find the mesh through the MeshFilter on the same
        // object. The box is 2 high and 4 deep around z = 10, so its top is at y = 1 and its front
        // at z = 8.
        g.AddComponent<MeshCollider>();
        Steps(1);
        // the outside faces are the front faces: hit from outside, not from within
        Assert.True(P.Raycast(new Vector3(0, 10, 10), Vector3.down, out var hit, 20f));
        Assert.Equal(1f, hit.point.y, 4);
        Assert.Equal(Vector3.up, hit.normal);
        Assert.True(P.Raycast(new Vector3(0, 0.5f, 0), Vector3.forward, out hit, 20f));
        Assert.Equal(8f, hit.point.z, 4);
        Assert.False(P.Raycast(new Vector3(0, 0, 10), Vector3.up, out _, 20f));
        // the mesh grows: the collider follows at the next step
        var v = mesh.vertices;
        // Only y is scaled, which lifts the top face from 1 to 3. The collider itself is not
        // touched; assigning the vertices and running a step must be enough.
        for (int i = 0; i < v.Length; i++) v[i] = new Vector3(v[i].x, v[i].y * 3f, v[i].z);
        mesh.vertices = v;
        Steps(1);
        Assert.True(P.Raycast(new Vector3(0, 10, 10), Vector3.down, out hit, 20f));
        Assert.Equal(3f, hit.point.y, 4);
    }

    [Fact]
    public void OverlapQueries()
    {
        Fresh();
        Box("a", new Vector3(0, 0, 0), Vector3.one);
        Box("b", new Vector3(3, 0, 0), Vector3.one, trigger: true);
        Steps(1);
        // Box a ends at x = 0.5. The probe's second argument is half its size, so from 0.9 it
        // reaches back to 0.4 and overlaps, while from 1.15 it reaches only 0.65 and misses.
        Assert.Equal(new[] { "a" }, P.OverlapBox(new Vector3(0.9f, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), Quaternion.identity).Select(c => c.name));
        Assert.Empty(P.OverlapBox(new Vector3(1.15f, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), Quaternion.identity));
        // turned 45 degrees the probe reaches 0.707 from its centre instead of 0.5
        Assert.Single(P.OverlapBox(new Vector3(1.15f, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), Quaternion.Euler(0, 45, 0)));
        // The sphere covers x from 0.4 to 2.6 and so touches a (up to 0.5) and the trigger b (from
        // 2.5). The names are sorted so that the order of the results does not matter.
        Assert.Equal(new[] { "a", "b" }, P.OverlapSphere(new Vector3(1.5f, 0, 0), 1.1f).Select(c => c.name).OrderBy(n => n));
        Assert.Equal(new[] { "a" }, P.OverlapSphere(new Vector3(1.5f, 0, 0), 1.1f, P.AllLayers, QueryTriggerInteraction.Ignore).Select(c => c.name));
    }
}
