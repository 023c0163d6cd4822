using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Road content made in code: the level crossing "pereezd_2_paths" (deck with ramps, two barrier
/// arms, two lamp posts with two lamps and a crossing sign each), the warning sign before a
/// crossing "road_sign_crossing", and the road surface "road_surface" that a level places once per
/// tile its roads pass, laid from the lanes of the level's road graph (asphalt, a dashed centre
/// line, edge lines).
/// </summary>
public static class RoadTemplates
{
    public const string Crossing = LevelTemplateNames.Crossing, WarningSign = LevelTemplateNames.CrossingSign, Surface = LevelTemplateNames.RoadSurface;
    /// <summary>Where the arms stand along the road from the crossing's centre, and across it.</summary>
    public const float ArmAlong = 9f, ArmAcross = 4.2f, ArmLength = 3.9f;

    static Material road, deck, post, lamp, armMat, sign;

    static void Materials()
    {
        road = new Material(Shader.Find("Standard")) { name = "road", mainTexture = Resources.Load<Texture2D>("textures/road_lane") };
        deck = new Material(Shader.Find("Standard")) { name = "crossing_deck", mainTexture = Resources.Load<Texture2D>("textures/concrete") };
        post = new Material(Shader.Find("Standard")) { name = "crossing_post", color = Color.white };
        armMat = new Material(Shader.Find("Standard")) { name = "crossing_arm", color = Color.white };
        sign = new Material(Shader.Find("Standard")) { name = "road_sign", color = Color.white };
        lamp = new Material(Shader.Find("Unlit/Color")) { name = "crossing_lamp", color = Color.white };
    }

    /// <summary>Registers the crossing and the sign (again after an engine reset).</summary>
    public static void Register()
    {
        WorldTextures.Add("road_lane", LaneTexture);
        Materials();
        Engine.RegisterTemplate(Crossing, CrossingTemplate);
        Engine.RegisterTemplate(WarningSign, WarningSignTemplate);
        Engine.RegisterTemplate(Surface, SurfaceTemplate);
    }

    // ---------------------------------------------------------------- the road surface

    static readonly Dictionary<(int graph, int ix, int iz), Mesh> surfaces = new();
    static RoadTemplates() { Engine.OnReset += () => surfaces.Clear(); }

    /// <summary>
    /// The road surface of one tile of the running level's road graph: every lane's strip from each
    /// of its points in the tile to the next, 3.5 wide, its left edge on the road's centre line,
    /// joints mitred; the turns at the road ends make its rounded ends. Shared by all copies.
    /// </summary>
    public static Mesh SurfaceMesh(RoadPaths rp, int ix, int iz)
    {
        if (!rp) return null;
        var key = (rp.GetInstanceID(), ix, iz);
        if (surfaces.TryGetValue(key, out var m)) return m;
        var k = new MeshKit();
        var origin = new Vector3(ix * TerrainField.Tile, 0, iz * TerrainField.Tile);
        const float half = (float)LevelDesigner.LaneOffset;
        var pts = rp.points;
        var along = new float[pts.Length];
        var seen = new bool[pts.Length];
        for (int i = 0; i < pts.Length; i++)
        {
            if (seen[i]) continue;
            float a = 0;
            for (int p = i; !seen[p]; p = rp.next_point[p]) { seen[p] = true; along[p] = a; a += rp.next_point_distance[p]; }
        }
        Vector3 Side(int p)
        {
            // right of the lane at point p: across the mean direction of its two segments
            var d = pts[rp.next_point[p]] - pts[rp.prev_point[p]];
            d.y = 0;
            if (d.sqrMagnitude < 1e-8f) return Vector3.right;
            d = d.normalized;
            return new Vector3(d.z, 0, -d.x);
        }
        var lift = new Vector3(0, 0.02f, 0);
        for (int p = 0; p < pts.Length; p++)
        {
            if (LevelFiles.Tile(pts[p]) != (ix, iz)) continue;
            int q = rp.next_point[p];
            Vector3 P = pts[p] - origin + lift, Q = pts[q] - origin + lift;
            if ((Q - P).sqrMagnitude > 400f) continue;                // not a piece of one lane
            Vector3 sp = Side(p) * half, sq = Side(q) * half;
            float v0 = along[p] / 8f, v1 = v0 + rp.next_point_distance[p] / 8f;
            // from the centre line (u 0) to the road's edge (u 1), clockwise seen from above
            k.Quad(P - sp, Q - sq, Q + sq, P + sp, Color.white, new Vector2(0, v0), new Vector2(0, v1), new Vector2(1, v1), new Vector2(1, v0));
        }
        m = k.Make("road_surface_" + LevelFiles.GroupName(ix, iz));
        surfaces[key] = m;
        return m;
    }

    static GameObject SurfaceTemplate()
    {
        var go = new GameObject(Surface);
        go.AddComponent<MeshFilter>();
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = road;
        r.castShadows = false;
        go.AddComponent<RoadSurfacePiece>();
        return go;
    }

    /// <summary>A lane of asphalt across u, along v: half a dashed centre line at u 0, the edge line near u 1.</summary>
    static Texture2D LaneTexture()
    {
        const int w = 32, h = 64;
        var t = new Texture2D(w, h) { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Repeat };
        var rnd = new Random(7);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float n = 0.27f + 0.05f * (float)rnd.NextDouble();
                var c = new Color(n, n, n * 1.03f, 1f);
                bool centre = x < 2 && y < h / 2;
                bool edge = x >= w - 5 && x < w - 3;
                if (centre || edge) c = new Color(0.88f, 0.88f, 0.84f, 1f);
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    // ---------------------------------------------------------------- the level crossing

    /// <summary>
    /// The crossing in its own frame: the road runs along +z (lane 1 on the right, +x), the deck
    /// at height 0. Arm 1 stands before the tracks on lane 1's side, arm 2 beyond them on lane 2's;
    /// each arm turns about its pivot's z axis: raised with the rotation's z at 0.65, lowered at 0.
    /// </summary>
    static GameObject CrossingTemplate()
    {
        var go = new GameObject(Crossing);
        go.AddComponent<Pereezd>();
        // the deck over the tracks and its ramps down to the road on either side
        var d = new MeshKit();
        float hw = (float)LevelDesigner.RoadHalfWidth + 0.3f, dh = 9f, ramp = 8f, depth = 0.85f;
        var grey = new Color(0.75f, 0.74f, 0.72f);
        d.Box(new Vector3(0, -0.05f - depth / 2, 0), new Vector3(hw * 2, depth, dh * 2), grey, 0.5f);
        foreach (float sgn in new[] { -1f, 1f })
        {
            // a wedge from the deck's top at the deck's end down to the ground at the ramp's foot
            float z0 = sgn * dh, z1 = sgn * (dh + ramp), top = -0.06f, foot = -depth;
            Vector3 A(float x, float y, float z) => new(x, y, z);
            if (sgn > 0)
            {
                d.Quad(A(-hw, foot, z0), A(-hw, top, z0), A(-hw, foot, z1), A(-hw, foot, z1), grey);
                d.Quad(A(hw, foot, z1), A(hw, foot, z1), A(hw, top, z0), A(hw, foot, z0), grey);
            }
            else
            {
                d.Quad(A(-hw, foot, z1), A(-hw, foot, z1), A(-hw, top, z0), A(-hw, foot, z0), grey);
                d.Quad(A(hw, foot, z0), A(hw, top, z0), A(hw, foot, z1), A(hw, foot, z1), grey);
            }
            d.Quad(A(-hw, top, z0), A(-hw, foot, z1), A(hw, foot, z1), A(hw, top, z0), grey);
            d.Quad(A(hw, top, z0), A(hw, foot, z1), A(-hw, foot, z1), A(-hw, top, z0), grey);
        }
        var deckGo = new GameObject("pereezd_deck");
        deckGo.transform.SetParent(go.transform, false);
        deckGo.AddComponent<MeshFilter>().sharedMesh = d.Make("pereezd_deck");
        deckGo.AddComponent<MeshRenderer>().sharedMaterial = deck;

        Arm(go.transform, "pereezd_shlagbaum_1", new Vector3(ArmAcross, 0, -ArmAlong), 180f);
        Arm(go.transform, "pereezd_shlagbaum_2", new Vector3(-ArmAcross, 0, ArmAlong), 0f);
        LampPost(go.transform, "pereezd_svetofor_1", new Vector3(ArmAcross + 1.1f, 0, -ArmAlong - 1.6f), 0f);
        LampPost(go.transform, "pereezd_svetofor_2", new Vector3(-ArmAcross - 1.1f, 0, ArmAlong + 1.6f), 180f);
        return go;
    }

    /// <summary>
    /// A barrier: a post with its drive box, and the pivot (first child) carrying the striped arm
    /// along its local +x. The post's yaw points the arm across its lane.
    /// </summary>
    static void Arm(Transform parent, string name, Vector3 at, float yaw)
    {
        var holder = new GameObject(name);
        holder.transform.SetParent(parent, false);
        holder.transform.localPosition = at;
        holder.transform.localRotation = Quaternion.Euler(0, yaw, 0);
        var pivot = new GameObject(name + "_arm");
        pivot.transform.SetParent(holder.transform, false);
        pivot.transform.localPosition = new Vector3(0, 1.05f, 0);
        // raised at the start: z 0.65 of a rotation about z
        pivot.transform.localRotation = new Quaternion(0, 0, Pereezd.OpenZ, MathF.Sqrt(1 - Pereezd.OpenZ * Pereezd.OpenZ));
        var k = new MeshKit();
        var red = new Color(0.85f, 0.1f, 0.08f); var white = new Color(0.95f, 0.95f, 0.95f);
        int stripes = 8;
        for (int s = 0; s < stripes; s++)
        {
            float x0 = 0.15f + ArmLength * s / stripes, x1 = 0.15f + ArmLength * (s + 1) / stripes;
            k.Box(new Vector3((x0 + x1) / 2, 0, 0), new Vector3(x1 - x0, 0.1f, 0.08f), s % 2 == 0 ? red : white);
        }
        k.Box(new Vector3(-0.35f, 0, 0), new Vector3(0.5f, 0.16f, 0.16f), new Color(0.3f, 0.3f, 0.3f));   // counterweight
        pivot.AddComponent<MeshFilter>().sharedMesh = k.Make(name + "_arm");
        pivot.AddComponent<MeshRenderer>().sharedMaterial = armMat;
        var p = new MeshKit();
        p.Box(new Vector3(0, 0.5f, 0), new Vector3(0.35f, 1.0f, 0.35f), new Color(0.85f, 0.85f, 0.82f));
        p.Box(new Vector3(0, 0.02f, 0), new Vector3(0.6f, 0.04f, 0.6f), new Color(0.5f, 0.5f, 0.5f));
        var postGo = new GameObject(name + "_post");
        postGo.transform.SetParent(holder.transform, false);
        postGo.AddComponent<MeshFilter>().sharedMesh = p.Make(name + "_post");
        postGo.AddComponent<MeshRenderer>().sharedMaterial = post;
    }

    /// <summary>
    /// A lamp post facing the traffic that comes to it (its local -z): child 0 the post with its
    /// crossing sign, children 1 and 2 the two red lamps that flash while the crossing is closed.
    /// </summary>
    static void LampPost(Transform parent, string name, Vector3 at, float yaw)
    {
        var holder = new GameObject(name);
        holder.transform.SetParent(parent, false);
        holder.transform.localPosition = at;
        holder.transform.localRotation = Quaternion.Euler(0, yaw, 0);
        var k = new MeshKit();
        var white = new Color(0.92f, 0.92f, 0.9f); var red = new Color(0.8f, 0.08f, 0.06f); var black = new Color(0.08f, 0.08f, 0.08f);
        k.Box(new Vector3(0, 1.7f, 0), new Vector3(0.14f, 3.4f, 0.14f), white);
        // the lamps' backplate
        k.Box(new Vector3(0, 2.2f, -0.1f), new Vector3(1.1f, 0.42f, 0.06f), black);
        // the crossing sign above: a cross of two red-edged white boards
        foreach (float a in new[] { 35f, -35f })
        {
            var rot = Quaternion.Euler(0, 0, a);
            var c = new Vector3(0, 3.05f, -0.12f);
            void Board(float len, float ht, float dz, Color col)
            {
                var ax = rot * new Vector3(len / 2, 0, 0); var ay = rot * new Vector3(0, ht / 2, 0);
                var cc = c + new Vector3(0, 0, dz);
                k.Quad(cc - ax - ay, cc - ax + ay, cc + ax + ay, cc + ax - ay, col);
                k.Quad(cc + ax - ay + new Vector3(0, 0, 0.03f), cc + ax + ay + new Vector3(0, 0, 0.03f), cc - ax + ay + new Vector3(0, 0, 0.03f), cc - ax - ay + new Vector3(0, 0, 0.03f), col);
            }
            Board(1.3f, 0.22f, -0.005f, red);
            Board(1.2f, 0.14f, -0.01f, white);
        }
        var postGo = new GameObject(name + "_post");
        postGo.transform.SetParent(holder.transform, false);
        postGo.AddComponent<MeshFilter>().sharedMesh = k.Make(name + "_post");
        postGo.AddComponent<MeshRenderer>().sharedMaterial = sign;
        foreach (var (i, x) in new[] { (1, -0.3f), (2, 0.3f) })
        {
            var l = new GameObject(name + "_lamp_" + i);
            l.transform.SetParent(holder.transform, false);
            l.transform.localPosition = new Vector3(x, 2.2f, -0.15f);
            var lk = new MeshKit();
            lk.Box(Vector3.zero, new Vector3(0.26f, 0.26f, 0.06f), Color.white);
            l.AddComponent<MeshFilter>().sharedMesh = lk.Make("crossing_lamp");
            var r = l.AddComponent<MeshRenderer>();
            r.sharedMaterial = lamp;
        }
    }

    /// <summary>The warning sign before a crossing: a red-edged white triangle with a barrier on it, on a post, facing its local -z.</summary>
    static GameObject WarningSignTemplate()
    {
        var go = new GameObject(WarningSign);
        var k = new MeshKit();
        k.Box(new Vector3(0, 1.1f, 0.04f), new Vector3(0.08f, 2.2f, 0.08f), new Color(0.6f, 0.6f, 0.62f));
        void Tri(float s, float y, float z, Color c)
        {
            var a = new Vector3(-s, y, z); var b = new Vector3(0, y + s * 1.732f, z); var e = new Vector3(s, y, z);
            k.Tri(a, b, e, c);
            k.Tri(e + new Vector3(0, 0, 0.02f), b + new Vector3(0, 0, 0.02f), a + new Vector3(0, 0, 0.02f), c);
        }
        Tri(0.5f, 2.0f, -0.01f, new Color(0.8f, 0.08f, 0.06f));
        Tri(0.38f, 2.07f, -0.02f, new Color(0.95f, 0.95f, 0.93f));
        // a little fence on the sign
        k.Box(new Vector3(0, 2.26f, -0.03f), new Vector3(0.34f, 0.05f, 0.01f), new Color(0.1f, 0.1f, 0.1f));
        foreach (float x in new[] { -0.13f, 0f, 0.13f }) k.Box(new Vector3(x, 2.23f, -0.03f), new Vector3(0.03f, 0.14f, 0.01f), new Color(0.1f, 0.1f, 0.1f));
        go.AddComponent<MeshFilter>().sharedMesh = k.Make(WarningSign);
        go.AddComponent<MeshRenderer>().sharedMaterial = sign;
        return go;
    }
}

/// <summary>The road surface of the tile it stands on (placed at the tile's corner): its mesh comes from the road graph when it starts.</summary>
public class RoadSurfacePiece : Component
{
    public override void Start()
    {
        var mf = GetComponent<MeshFilter>();
        if (!mf || mf.sharedMesh != null) return;
        var (ix, iz) = LevelFiles.Tile(transform.position + new Vector3(1, 0, 1));
        mf.sharedMesh = RoadTemplates.SurfaceMesh(RoadPaths.RP, ix, iz);
        transform.rotation = Quaternion.identity;
        transform.position = new Vector3(ix * TerrainField.Tile, 0, iz * TerrainField.Tile);
    }
}
