/*
 * Checks the shapes MeshBuilder makes and the boxes that meshes and renderers report. The shape
 * test goes through the triangles and compares their winding with a point inside the solid and
 * with the stored normals. The later tests change vertices, poses, parents and meshes, and read
 * the bounds again after each change to catch a stale box.
 */
using RailOps.Platform;

namespace RailOps.Tests.Platform.Rendering;

public class MeshTests
{
    public static TheoryData<string> Shapes => new() { "box", "cylinder", "extrusion" };

    /// <summary>
    /// Any name other than the first two gives the extrusion, so a new shape needs its own arm here
    /// as well as an entry in Shapes.
    /// </summary>
    static Mesh Make(string s) => s switch
    {
        "box" => MeshBuilder.Box(new Vector3(2, 3, 4)),
        "cylinder" => MeshBuilder.Cylinder(1.5f, 4, 12),
        // a closed square tube along a bent path
        _ => MeshBuilder.Extrude(new[] { new Vector2(-1, -1), new Vector2(-1, 1), new Vector2(1, 1), new Vector2(1, -1) },
                                 new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 10), new Vector3(5, 0, 20) }, closed: true),
    };

    [Theory, MemberData(nameof(Shapes))]
    public void Closed_shapes_face_outwards_and_normals_agree_with_the_winding(string shape)
    {
        var m = Make(shape);
        var v = m.vertices; var t = m.triangles; var n = m.normals;
        Assert.Equal(v.Length, n.Length);
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
            // The cross product of two edges points to the side the winding faces. Its length does
            // not matter, because the checks below look at the sign of the dot product.
            var face = Vector3.Cross(b - a, c - a);
            var centroid = (a + b + c) / 3;
            // the centre of the solid's cross-section nearest the face
            var inside = shape == "extrusion" ? NearestOnPath(centroid) : new Vector3(0, shape == "cylinder" ? Math.Clamp(centroid.y, -1.9f, 1.9f) : 0, 0);
            // The cylinder spans y from -2 to 2, so a centroid beyond 1.99 belongs to an end cap.
            // It is measured from the centre; side triangles are measured from the axis at their
            // own height.
            if (shape == "cylinder" && MathF.Abs(centroid.y) > 1.99f) inside = Vector3.zero;
            Assert.True(Vector3.Dot(face, centroid - inside) > 0, $"{shape}: triangle {i / 3} faces inwards");
            Assert.True(Vector3.Dot(n[t[i]], face) > 0, $"{shape}: normal of triangle {i / 3} disagrees with its winding");
        }
        Assert.True(m.bounds.size.x > 0 && m.bounds.size.y > 0 && m.bounds.size.z > 0);
    }

    /// <summary>
    /// Projects the point on both segments, clamps to their ends and keeps the nearer result. For
    /// (1, 0, 5) the first segment gives k = 0.5 and squared distance 1; the second clamps to k = 0
    /// and gives 26, so (0, 0, 5) is returned.
    /// </summary>
    static Vector3 NearestOnPath(Vector3 p)
    {
        // These points must match the path of the extrusion in Make, or the inside point is wrong.
        Vector3[] path = { new(0, 0, 0), new(0, 0, 10), new(5, 0, 20) };
        Vector3 best = path[0]; float bd = float.MaxValue;
        for (int i = 0; i + 1 < path.Length; i++)
        {
            var d = path[i + 1] - path[i]; float k = Mathf.Clamp01(Vector3.Dot(p - path[i], d) / d.sqrMagnitude);
            var q = path[i] + d * k; float dist = (q - p).sqrMagnitude;
            if (dist < bd) { bd = dist; best = q; }
        }
        return best;
    }

    [Fact]
    public void The_top_of_a_plane_faces_up_and_bounds_follow_rewritten_vertices()
    {
        var m = MeshBuilder.Plane(4, 6);
        Assert.All(m.normals, x => Assert.Equal(Vector3.up, x));
        Assert.Equal(new Vector3(4, 0, 6), m.bounds.size);
        int before = m.version;
        // The array is changed and then assigned back; the assignment is what must refresh the
        // bounds and raise the version.
        var v = m.vertices; v[0] = new Vector3(0, 5, 0); m.vertices = v;
        Assert.Equal(5f, m.bounds.max.y);
        Assert.True(m.version > before);
        // A profile of a single point has no edge to sweep along the path, and is refused.
        Assert.Throws<ArgumentException>(() => MeshBuilder.Extrude(new[] { Vector2.zero }, new[] { Vector3.zero, Vector3.one }));
    }

    [Fact]
    public void Renderer_bounds_follow_the_object_pose()
    {
        Engine.Reset();
        var go = new GameObject("b");
        go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(new Vector3(2, 2, 2));
        var r = go.AddComponent<MeshRenderer>();
        go.transform.position = new Vector3(10, 0, 0);
        go.transform.localScale = new Vector3(3, 1, 1);
        go.transform.rotation = Quaternion.Euler(0, 90, 0);
        var b = r.bounds;
        Assert.Equal(10f, b.center.x, 3);
        // The box of 2 is scaled to 6 along its own x, and the quarter turn about y lays that side
        // along the world's z.
        Assert.Equal(2f, b.size.x, 3); Assert.Equal(6f, b.size.z, 3);

        // the box is kept between reads: each way it can go stale is a case
        var parent = new GameObject("p").transform; var grand = new GameObject("g").transform;
        parent.SetParent(grand, false);
        // Keeping the world pose leaves the centre at x = 10, so the moves of the parents below
        // start from a known place.
        go.transform.SetParent(parent, true);
        Assert.Equal(10f, r.bounds.center.x, 3);
        grand.position = new Vector3(0, 5, 0);                       // a grandparent moves
        Assert.Equal(5f, r.bounds.center.y, 3);
        // The turn about y carries the offset of +10 on x to -10 on z. It also brings the long
        // side back along x, which the size checks below rely on.
        parent.localRotation = Quaternion.Euler(0, 90, 0);          // a parent turns
        Assert.Equal(-10f, r.bounds.center.z, 3);
        var mf = go.GetComponent<MeshFilter>();
        mf.sharedMesh.vertices = mf.sharedMesh.vertices.Select(v => v * 2).ToArray();   // the mesh is rewritten
        // The doubled vertices make the mesh 4 wide, and the scale of 3 gives 12. With the box set
        // by hand to 1, the same scale gives 3.
        Assert.Equal(12f, r.bounds.size.x, 3);
        mf.sharedMesh.bounds = new Bounds(Vector3.zero, Vector3.one);                  // its box is set by hand
        Assert.Equal(3f, r.bounds.size.x, 3);
        mf.sharedMesh = MeshBuilder.Box(new Vector3(2, 4, 2));      // another mesh
        Assert.Equal(4f, r.bounds.size.y, 3);
        var copy = Engine.Instantiate(go, null, true).GetComponent<MeshRenderer>();
        copy.transform.position = Vector3.zero;                      // a copy has a box of its own
        Assert.Equal(0f, copy.bounds.center.x, 3);
        Assert.Equal(-10f, r.bounds.center.z, 3);
    }
}
