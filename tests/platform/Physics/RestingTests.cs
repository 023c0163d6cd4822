using RailOps.Platform;
using static RailOps.Tests.PhysicsLayer.PhysicsFixture;

namespace RailOps.Tests.PhysicsLayer;

public class RestingTests
{
    /// <summary>A slope rising along x, as a height field or as the same grid of triangles (a terrain collider tile).</summary>
    static Func<Vector3, float> TiltedTerrain(float degrees, bool asMesh)
    {
        int n = 41; float cell = 5f, slope = MathF.Tan(degrees * MathF.PI / 180f);
        var h = new float[n * n];
        for (int j = 0; j < n; j++) for (int i = 0; i < n; i++) h[j * n + i] = (i * cell - 100f) * slope;
        var g = new GameObject("terrain");
        g.transform.position = new Vector3(-100, 0, -100);
        if (!asMesh)
        {
            var t = g.AddComponent<TerrainCollider>();
            t.SetHeights(n, n, cell, cell, h);
            return p => t.SampleHeight(p);
        }
        var verts = new Vector3[n * n];
        for (int j = 0; j < n; j++) for (int i = 0; i < n; i++) verts[j * n + i] = new Vector3(i * cell, h[j * n + i], j * cell);
        var tris = new List<int>();
        for (int j = 0; j < n - 1; j++)
            for (int i = 0; i < n - 1; i++)
            {
                int a = j * n + i, b = a + 1, c = a + n, d = c + 1;
                tris.AddRange(new[] { a, c, d, a, d, b });     // clockwise seen from above
            }
        var m = g.AddComponent<MeshCollider>();
        m.SetMesh(verts, tris.ToArray());
        return p => (p.x + 100f) * slope - 100f * slope;
    }

    /// <summary>Drops a wagon-sized box from a height and returns the positions of its last second.</summary>
    [Theory]
    [InlineData(10f, 5f, 0f, false)]      // flat drop, level box
    [InlineData(10f, 12f, 20f, false)]    // tilted terrain, box turned
    [InlineData(25f, 8f, 35f, false)]     // from higher up (about 20 m/s at impact), turned the other way round
    [InlineData(10f, 12f, 20f, true)]     // the same on a triangle mesh
    [InlineData(25f, 8f, 35f, true)]
    public void AFallingBoxComesToRestOnTiltedTerrain(float fallHeight, float slopeDegrees, float yaw, bool mesh)
    {
        Fresh();
        var ground = TiltedTerrain(slopeDegrees, mesh);
        var g = Box("wagon", new Vector3(0, fallHeight, 0), new Vector3(3, 4, 14));
        g.transform.rotation = Quaternion.Euler(10, yaw, 5);
        var rb = Body(g, mass: 250f, gravity: true);
        Steps(50 * 6);
        var p0 = g.transform.position; var r0 = g.transform.rotation;
        Steps(50);
        var p1 = g.transform.position;
        Assert.True((p1 - p0).magnitude < 0.01f, $"still moving: {p0} -> {p1}");
        Assert.True(Quaternion.Angle(r0, g.transform.rotation) < 0.2f, "still turning");
        Assert.True(rb.velocity.magnitude < 0.05f);
        // resting on the surface, not sunk into it: the lowest corner sits on the terrain
        var box = g.GetComponent<BoxCollider>();
        float lowest = float.MaxValue, groundY = 0;
        for (int k = 0; k < 8; k++)
        {
            var c = box.Corner(k);
            float gap = c.y - ground(c);
            if (gap < lowest) { lowest = gap; groundY = ground(c); }
        }
        Assert.InRange(lowest, -0.05f, 0.05f);
        Assert.True(g.transform.position.y > groundY - 0.1f, "fell through");
    }

    [Fact]
    public void BoxesStackAndSettleOnEachOther()
    {
        Fresh();
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var low = Box("low", new Vector3(0, 2f, 0), new Vector3(3, 2, 10));
        var high = Box("high", new Vector3(0.3f, 5f, 0.5f), new Vector3(3, 2, 10));
        high.transform.rotation = Quaternion.Euler(0, 15, 0);
        Body(low, 250, gravity: true); Body(high, 250, gravity: true);
        Steps(250);
        var a = high.transform.position;
        Steps(25);
        Assert.True((high.transform.position - a).magnitude < 0.01f);
        Assert.InRange(low.transform.position.y, 0.95f, 1.05f);
        Assert.InRange(high.transform.position.y, 2.9f, 3.1f);
    }

    /// <summary>Uneven ground, as a height field or the same grid of triangles, with its height at a point.</summary>
    static Func<Vector3, float> RollingGround(bool asMesh)
    {
        int n = 81; float cell = 5f;
        var h = new float[n * n];
        for (int j = 0; j < n; j++) for (int i = 0; i < n; i++) h[j * n + i] = MathF.Sin(i * 0.3f) * 0.5f + MathF.Cos(j * 0.2f) * 0.7f;
        var g = new GameObject("terrain");
        g.transform.position = new Vector3(-200, -2, -200);
        var t = g.AddComponent<TerrainCollider>();
        t.SetHeights(n, n, cell, cell, h);
        if (asMesh)
        {
            // the same surface as triangles; the height field stays only as the reference for the checks
            t.enabled = false;
            var verts = new Vector3[n * n];
            for (int j = 0; j < n; j++) for (int i = 0; i < n; i++) verts[j * n + i] = new Vector3(i * cell, h[j * n + i], j * cell);
            var tris = new List<int>();
            for (int j = 0; j < n - 1; j++)
                for (int i = 0; i < n - 1; i++) { int a = j * n + i, b = a + 1, c = a + n, d = c + 1; tris.AddRange(new[] { a, c, d, a, d, b }); }
            g.AddComponent<MeshCollider>().SetMesh(verts, tris.ToArray());
        }
        return p => t.SampleHeight(p);
    }

    /// <summary>A wagon leaving the track at running speed (or a car thrown off the road) slides and tumbles over the ground to rest.</summary>
    [Theory]
    [InlineData(25f, 30f, false, 300f)]
    [InlineData(25f, 30f, true, 300f)]
    [InlineData(40f, 80f, true, 300f)]      // nearly broadside
    [InlineData(20f, 45f, false, 10f)]      // a road vehicle
    public void AWagonThrownOffAtSpeedSlidesToRestOnTheGround(float speed, float yaw, bool mesh, float mass)
    {
        Fresh();
        var ground = RollingGround(mesh);
        var size = mass > 50 ? new Vector3(3, 4, 14) : new Vector3(2, 1.5f, 4);
        var g = Box("wagon", new Vector3(0, 1.5f, -150), size);
        g.transform.rotation = Quaternion.Euler(0, yaw, 0);
        var rb = Body(g, mass, gravity: true);
        rb.velocity = new Vector3(0, 0, speed);
        rb.angularVelocity = new Vector3(0.5f, 0, 1f);
        var box = g.GetComponent<BoxCollider>();
        float deepest = 0;
        for (int s = 0; s < 50 * 20; s++)
        {
            Engine.Step(0.02f);
            for (int k = 0; k < 8; k++) { var c = box.Corner(k); deepest = MathF.Min(deepest, c.y - ground(c)); }
        }
        Assert.True(deepest > -0.3f, $"a corner sank {deepest} into the ground");
        Assert.True(rb.IsSleeping() || rb.velocity.magnitude < 0.05f, $"still moving at {rb.velocity}");
        Assert.True(g.transform.position.z > -140f, "it slid on before it stopped");
        float lowest = float.MaxValue;
        for (int k = 0; k < 8; k++) { var c = box.Corner(k); lowest = MathF.Min(lowest, c.y - ground(c)); }
        Assert.InRange(lowest, -0.1f, 0.05f);
    }
}
