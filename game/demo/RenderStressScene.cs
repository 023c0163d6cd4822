/*
 * Generates a repeatable landscape with a requested number of mesh objects and a camera that
 * circles it, as a steady load for timing. Register keeps the requested count for Build, which
 * lays terrain, then track, then trees and houses; the order matters because later steps size
 * themselves from ObjectCount, which Solid raises as it goes. Track, Offset, Near and StressRide
 * share one ellipse with half axes 420 and 300, written out in each of them, so a change to the
 * loop must be made in all four. Fixed random seeds give the same layout for the same object
 * count.
 */
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// A scene the size of a level, to measure how fast the window draws: terrain tiles with three
/// materials each, a loop of track (rails swept along the curve, one sleeper object per 0.75 m),
/// catenary masts, trees and houses, all grouped under tile objects as a level lays them, and a
/// camera that rides round the loop at cab height, with the full-screen colour pass on. <see cref="ObjectCount"/> says how many mesh
/// objects it made.
/// </summary>
public static class RenderStressScene
{
    public const string Name = "render_stress";
    /// <summary>
    /// Build resets this and Solid adds one per mesh object; cameras, lights and group objects are
    /// not counted. It is also the running total from which Build works out how many sleepers and
    /// trees are left to make.
    /// </summary>
    public static int ObjectCount { get; private set; }

    public static void Register(int objects = 5000) => SceneManager.Register(Name, _ => Build(objects));

    static Material Lit(string name, Color c, Texture tex = null) => new(Shader.Find("Standard")) { name = name, color = c, mainTexture = tex };

    /// <summary>
    /// Materials pair with the mesh's sub-meshes by position, so their order must follow the
    /// mesh's. The object stays at its parent's origin, which meshes built in world coordinates,
    /// such as terrain and rails, depend on.
    /// </summary>
    static GameObject Solid(Transform parent, string name, Mesh mesh, params Material[] mats)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterials = mats;
        ObjectCount++;
        return go;
    }

    static Texture2D Noise(int n, Color a, Color b, int seed)
    {
        // A fixed seed gives the same texture on each run, so pictures can be compared.
        var rnd = new Random(seed);
        var t = new Texture2D(n, n) { name = "noise" };
        for (int y = 0; y < n; y++) for (int x = 0; x < n; x++) t.SetPixel(x, y, Color.Lerp(a, b, (float)rnd.NextDouble()));
        t.Apply();
        return t;
    }

    /// <summary>The loop the track follows: an ellipse of about 2.4 km, with the ground height along it.</summary>
    static Vector3 Track(float s)
    {
        // s is a fraction of a lap, not a distance: 0 gives (420, 0, 0), 0.25 gives (0, 0, 300),
        // and values past 1 wrap round. The height is 0 throughout. Equal steps of s are longer
        // near the ends of the z axis than near the ends of the x axis.
        float a = s * MathF.Tau;
        return new Vector3(MathF.Cos(a) * 420, 0, MathF.Sin(a) * 300);
    }
    static float Ground(float x, float z) => 1.5f * MathF.Sin(x * 0.013f) * MathF.Cos(z * 0.017f) - 0.4f;

    public static void Build(int objects)
    {
        // The count is static, so without this reset a second load would start from the old total
        // and make too few sleepers and trees.
        ObjectCount = 0;
        RenderSettings.ambientLight = new Color(0.38f, 0.4f, 0.46f);
        RenderSettings.fog = true; RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = new Color(0.66f, 0.73f, 0.8f); RenderSettings.fogStartDistance = 150; RenderSettings.fogEndDistance = 700;

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor; camera.backgroundColor = RenderSettings.fogColor;
        camera.fieldOfView = 60; camera.nearClipPlane = 0.3f; camera.farClipPlane = 800;
        cam.AddComponent<StressRide>();
        // the level's full-screen colour pass is on by default: a little more contrast, a touch warmer
        var grade = cam.AddComponent<CameraPostProcess>();
        grade.material = new Material("RailOps/PostProcess") { name = "post process" };
        grade.Contrast = 1.08f; grade.RedMult = 1.03f; grade.BlueMult = 0.97f;

        var sun = new GameObject("Directional Light").AddComponent<Light>();
        sun.type = LightType.Directional; sun.color = new Color(1f, 0.96f, 0.9f); sun.intensity = 0.95f;
        sun.transform.eulerAngles = new Vector3(45, -30, 0);

        var root = new GameObject("objects").transform;
        var grass = Lit("grass", Color.white, Noise(64, new Color(0.36f, 0.5f, 0.28f), new Color(0.44f, 0.58f, 0.32f), 1));
        grass.mainTextureScale = new Vector2(6, 6);
        var earth = Lit("earth", new Color(0.55f, 0.47f, 0.36f));
        var gravel = Lit("ballast", Color.white, Noise(32, new Color(0.45f, 0.43f, 0.4f), new Color(0.62f, 0.6f, 0.56f), 2));
        var steel = Lit("rail", new Color(0.42f, 0.4f, 0.38f));
        var wood = Lit("sleeper", new Color(0.36f, 0.27f, 0.2f));
        var bark = Lit("bark", new Color(0.32f, 0.24f, 0.18f));
        var leaves = Lit("leaves", new Color(0.2f, 0.42f, 0.18f));
        var wall = Lit("wall", new Color(0.82f, 0.76f, 0.66f));
        var roof = Lit("roof", new Color(0.55f, 0.2f, 0.15f));
        var mast = Lit("mast", new Color(0.5f, 0.52f, 0.55f));

        // terrain: 20 x 16 tiles of 50 m, each its own mesh with grass, earth and gravel patches
        const float tile = 50; const int tx = 20, tz = 16;
        var groups = new Dictionary<(int, int), Transform>();
        Transform Group(Vector3 p)
        {
            // Cells are 100 m square, so one holds 2 x 2 terrain tiles. Flooring before the cast
            // keeps negative cells apart: x = -50 gives -1, where a plain cast would give 0 and
            // merge it with its neighbour.
            var k = ((int)MathF.Floor(p.x / 100), (int)MathF.Floor(p.z / 100));
            if (!groups.TryGetValue(k, out var g)) { g = new GameObject($"{k.Item1}x{k.Item2}").transform; g.SetParent(root, false); groups[k] = g; }
            return g;
        }
        for (int i = 0; i < tx; i++)
            for (int j = 0; j < tz; j++)
            {
                // Corners run from -500 to 450 in x and -400 to 350 in z, centring the land on the
                // origin. The extra 1 m in the group lookup keeps the point inside the tile rather
                // than on a cell border.
                float x0 = (i - tx / 2) * tile, z0 = (j - tz / 2) * tile;
                Solid(Group(new Vector3(x0 + 1, 0, z0 + 1)), "terrain", TerrainTile(x0, z0, tile, 16), grass, earth, gravel);
            }

        // track: pieces of 24 m swept along the loop, with ballast, and sleepers as separate objects
        int sleeperBudget = Math.Max(0, objects - ObjectCount - 900);
        const int pieces = 100;
        int sleepersPerPiece = Math.Max(1, sleeperBudget / pieces);
        var sleeper = MeshBuilder.Box(new Vector3(2.6f, 0.16f, 0.26f));
        var railProfile = new[] { new Vector2(-0.04f, 0), new Vector2(-0.04f, 0.16f), new Vector2(0.04f, 0.16f), new Vector2(0.04f, 0) };
        var ballastProfile = new[] { new Vector2(-2.4f, -0.1f), new Vector2(-1.6f, 0.2f), new Vector2(1.6f, 0.2f), new Vector2(2.4f, -0.1f) };
        var mastMesh = MeshBuilder.Box(new Vector3(0.3f, 7, 0.3f), new Vector3(0, 3.5f, 0));
        for (int p = 0; p < pieces; p++)
        {
            var path = new List<Vector3>();
            // Nine points a piece, the last at the same s as the next piece's first, so
            // neighbouring pieces meet without a gap.
            for (int k = 0; k <= 8; k++) path.Add(Track((p + k / 8f) / pieces) + new Vector3(0, 0.3f, 0));
            var g = Group(path[0]);
            Solid(g, "ballast", MeshBuilder.Extrude(ballastProfile, path), gravel);
            // Rails run 0.75 m either side of the centre line. Their base at 0.3 + 0.36 = 0.66 is
            // the top of the sleepers, whose centre is at 0.58 and half height 0.08; change these
            // heights together.
            var left = path.Select(q => q + Offset(q, -0.75f) + new Vector3(0, 0.36f, 0)).ToList(); var right = path.Select(q => q + Offset(q, 0.75f) + new Vector3(0, 0.36f, 0)).ToList();
            Solid(g, "rail", Combine(MeshBuilder.Extrude(railProfile, left), MeshBuilder.Extrude(railProfile, right)), steel);
            for (int k = 0; k < sleepersPerPiece; k++)
            {
                // The half step centres sleepers in their slots, so the spacing carries on evenly
                // across the joint between pieces.
                float s = (p + (k + 0.5f) / sleepersPerPiece) / pieces;
                // A step of a ten-thousandth of a lap, about 0.23 m, gives the track's direction.
                // Looking along it turns the sleeper's 2.6 m side across the rails.
                var at = Track(s); var ahead = Track(s + 1e-4f) - at;
                var sl = Solid(g, "sleeper", sleeper, wood);
                sl.transform.position = at + new Vector3(0, 0.58f, 0);
                sl.transform.rotation = Quaternion.LookRotation(ahead.normalized, Vector3.up);
            }
            for (int k = 0; k < 2; k++)
            {
                float s = (p + k / 2f) / pieces; var at = Track(s);
                var m = Solid(g, "mast", mastMesh, mast);
                // A positive offset points out of the loop, so the masts stand on its outer side.
                m.transform.position = at + Offset(at, 3.2f);
            }
        }

        // trees and houses away from the track
        var trunk = MeshBuilder.Cylinder(0.25f, 3, 8); var crown = MeshBuilder.Cylinder(1.8f, 4, 10);
        // The trunk becomes sub-mesh 0 and the crown sub-mesh 1, matching the order bark, leaves
        // below; the house pairs with wall, roof in the same way. Shift alters crown itself, which
        // is not used again.
        var tree = Combine(trunk, Shift(crown, new Vector3(0, 3.5f, 0)));
        var house = Combine(MeshBuilder.Box(new Vector3(8, 5, 6), new Vector3(0, 2.5f, 0)), MeshBuilder.Box(new Vector3(8.6f, 1.6f, 6.6f), new Vector3(0, 5.8f, 0)));
        var rnd = new Random(7);
        var walls = new[] { new Color(0.82f, 0.76f, 0.66f), new Color(0.7f, 0.72f, 0.75f), new Color(0.85f, 0.68f, 0.55f) };
        // Trees make up whatever is missing: 5000 - 4420 - 150 = 430. At 1000 objects there are
        // 820 before this step and 30 trees, but below 970 the fixed parts alone exceed the
        // request.
        int houses = 150, trees = Math.Max(0, objects - ObjectCount - houses);
        for (int n = 0; n < trees + houses; n++)
        {
            Vector3 at;
            // Draws again until the spot is clear of the track, within 475 m of the centre in x
            // and 380 m in z.
            do at = new Vector3((float)(rnd.NextDouble() - 0.5) * tx * tile * 0.95f, 0, (float)(rnd.NextDouble() - 0.5) * tz * tile * 0.95f);
            while (Near(at, 12));
            at.y = Ground(at.x, at.z);
            bool isHouse = n >= trees;
            var go = isHouse ? Solid(Group(at), "house", house, wall, roof) : Solid(Group(at), "tree", tree, bark, leaves);
            go.transform.position = at; go.transform.eulerAngles = new Vector3(0, (float)rnd.NextDouble() * 360, 0);
            // as a level does: per-object looks through overrides, and some objects with a material of their own
            var r = go.GetComponent<MeshRenderer>();
            // Houses cycle through three wall colours by override and go on sharing their
            // materials. For every fifth tree the read of materials is made for its effect on the
            // renderer, so it must not be dropped as an unused value.
            if (isHouse) { var b = new MaterialPropertyBlock(); b.SetColor("_Color", walls[n % walls.Length]); r.SetPropertyBlock(b); }
            else if (n % 5 == 0) _ = r.materials;
        }
        Console.WriteLine($"render-stress: {ObjectCount} mesh objects in {groups.Count} tile groups");
    }

    static Vector3 Offset(Vector3 q, float d)
    {
        // Recovers the loop angle from a point on the ellipse by undoing its two half axes; the
        // height is ignored. At (420, 0, 0) the angle is 0, the tangent is +z and the result is
        // +x, so positive d leads outwards and negative d inwards.
        float a = MathF.Atan2(q.z / 300, q.x / 420);
        var tangent = new Vector3(-MathF.Sin(a) * 420, 0, MathF.Cos(a) * 300).normalized;
        return Vector3.Cross(Vector3.up, tangent).normalized * d;
    }
    static bool Near(Vector3 p, float d)
    {
        // close to the loop: the ellipse's own measure is near 1
        float e = MathF.Sqrt(p.x * p.x / (420f * 420f) + p.z * p.z / (300f * 300f));
        // An approximation scaled by the shorter half axis: true on the z axis, too small on the x
        // axis. (0, 0, 312) measures 12, while (432, 0, 0), also 12 m out, measures about 8.6, so
        // more room is kept clear there.
        return MathF.Abs(e - 1) * 300 < d;
    }

    static Mesh TerrainTile(float x0, float z0, float size, int n)
    {
        var v = new List<Vector3>(); var nn = new List<Vector3>(); var uv = new List<Vector2>();
        for (int j = 0; j <= n; j++)
            for (int i = 0; i <= n; i++)
            {
                // World coordinates, so neighbouring tiles compute the same points and heights
                // along a shared edge and no cracks open. With n = 16 the vertices are 3.125 m
                // apart.
                float x = x0 + size * i / n, z = z0 + size * j / n;
                // Flattened near the loop, since the ground can rise to 1.1 m and would cover the
                // ballast, whose foot is at 0.2.
                float y = Near(new Vector3(x, 0, z), 4) ? 0 : Ground(x, z);
                v.Add(new Vector3(x, y, z)); nn.Add(Vector3.up); uv.Add(new Vector2((float)i / n, (float)j / n));
            }
        var subs = new[] { new List<int>(), new List<int>(), new List<int>() };
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                // a is the cell's corner and b the one a row further in z: for n = 16, i = 0, j =
                // 1 they are 17 and 34. The order a, b, b + 1 makes the triangles face up.
                int a = j * (n + 1) + i, b = a + n + 1;
                // Scatters patches by arithmetic, with earth tested first. For x0 = z0 = 0, cell
                // (0, 0) is earth, (2, 5) gives 17 % 17 = 0 and is gravel, and (1, 0) is grass.
                // The numbers index the sub-meshes, in the caller's order of materials.
                int which = ((i * 7 + j * 13 + (int)x0) % 11) == 0 ? 1 : ((i + j * 3 + (int)z0) % 17) == 0 ? 2 : 0;
                subs[which].AddRange(new[] { a, b, b + 1, a, b + 1, a + 1 });
            }
        var m = new Mesh("terrain") { vertices = v.ToArray(), uv = uv.ToArray() };
        m.subMeshCount = 3;
        for (int s = 0; s < 3; s++) m.SetTriangles(subs[s].ToArray(), s);
        // Has to follow the triangles, from which the normals are worked out.
        m.RecalculateNormals();
        return m;
    }

    /// <summary>
    /// Moves the given mesh itself and returns it, so a mesh shared with other objects would move
    /// for them too. Normals stay valid because nothing turns.
    /// </summary>
    static Mesh Shift(Mesh m, Vector3 by) { var v = m.vertices; for (int i = 0; i < v.Length; i++) v[i] += by; m.vertices = v; return m; }

    /// <summary>Two meshes in one, each its own sub-mesh.</summary>
    static Mesh Combine(Mesh a, Mesh b)
    {
        var v = a.vertices.Concat(b.vertices).ToArray();
        var m = new Mesh(a.name + "+" + b.name) { vertices = v, normals = a.normals.Concat(b.normals).ToArray(), uv = a.uv.Concat(b.uv).ToArray() };
        m.subMeshCount = 2;
        m.SetTriangles(a.triangles, 0);
        // The second mesh's vertices follow the first's, so its indices go up by that count: after
        // 24 vertices, index 0 becomes 24.
        m.SetTriangles(b.triangles.Select(i => i + a.vertexCount).ToArray(), 1);
        return m;
    }
}

/// <summary>Carries the camera round the stress scene's loop at cab height, looking ahead.</summary>
public sealed class StressRide : Component
{
    public float metresPerSecond = 25;
    float s = 0.02f;
    public override void LateUpdate()
    {
        // Takes a lap as 2300 m, so 25 m/s goes round in 92 s. Because s is not a true distance,
        // the real speed swings between about 20 and 29 m/s.
        s += metresPerSecond * Time.deltaTime / 2300f;
        // The target is 0.004 of a lap ahead, about 9 m, and lower than the camera (2.2 against
        // 3.8), which tilts the view down on to the track.
        float a = s * MathF.Tau, b = (s + 0.004f) * MathF.Tau;
        var at = new Vector3(MathF.Cos(a) * 420, 3.8f, MathF.Sin(a) * 300);
        var ahead = new Vector3(MathF.Cos(b) * 420, 2.2f, MathF.Sin(b) * 300);
        transform.position = at;
        transform.LookAt(ahead);
    }
}
