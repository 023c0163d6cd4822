using System.Globalization;
using RailOps.Platform;
using N = RailOps.Game.LevelTemplateNames;

namespace RailOps.Game;

/// <summary>
/// The hump's and the turntable's objects, built in code: the retarder (beams beside the rails with
/// the trigger the wagons roll through), the hump's post, the hump arrow, and for each level with a
/// turntable the turntable itself (bridge, pit, trigger and minimap quad, sized from the level's
/// turntable text and track file) and the roundhouse over its stall tracks.
/// </summary>
public static class YardTemplates
{
    /// <summary>Length of a retarder's trigger along the track: each wagon enters it on its own.</summary>
    public const float RetarderTriggerLength = 1f;

    static Material Lit(string name, Color c, string texture = null)
    {
        var m = new Material(Shader.Find("Standard")) { name = name, color = c };
        if (texture != null) m.mainTexture = Resources.Load<Texture2D>("textures/" + texture);
        return m;
    }

    /// <summary>The templates every level may use (and their textures).</summary>
    public static void Register()
    {
        WorldTextures.Add("braker", () => Paint(64, (x, y) => ((x + y) / 8) % 2 == 0 ? new Color(0.9f, 0.75f, 0.1f) : new Color(0.12f, 0.12f, 0.12f)));
        WorldTextures.Add("depo_v2_mat3", () => Paint(128, (x, y) =>
        {
            // brick courses with mortar lines
            bool mortar = y % 8 == 0 || (x + (y / 8 % 2) * 8) % 16 == 0;
            return mortar ? new Color(0.78f, 0.76f, 0.7f) : new Color(0.6f, 0.32f, 0.24f);
        }));
        Engine.RegisterTemplate(N.Retarder, Retarder);
        Engine.RegisterTemplate(N.HumpPost, Post);
    }

    static Texture2D Paint(int size, Func<int, int, Color> px)
    {
        var t = new Texture2D(size, size) { filterMode = FilterMode.Trilinear, wrapMode = TextureWrapMode.Repeat };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++) t.SetPixel(x, y, px(x, y));
        t.Apply();
        return t;
    }

    /// <summary>A retarder: two low beams along the rails, 8 m long, and its short trigger across the track.</summary>
    static GameObject Retarder()
    {
        var go = new GameObject(N.Retarder);
        go.AddComponent<braker>();
        var trigger = go.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.center = new Vector3(0, 1.5f, 0);
        trigger.size = new Vector3(3.2f, 3f, RetarderTriggerLength);
        var k = new MeshKit();
        foreach (float x in new[] { -0.95f, 0.95f })
        {
            k.Box(new Vector3(x, 0.22f, 0), new Vector3(0.35f, 0.28f, 8f), Color.white, 0.5f);
            // the brake shoes' housings every metre
            for (float z = -3.5f; z <= 3.5f; z += 1f) k.Box(new Vector3(x * 1.12f, 0.3f, z), new Vector3(0.12f, 0.3f, 0.5f), new Color(0.5f, 0.5f, 0.5f), 0.5f);
        }
        var body = new GameObject("body");
        body.transform.SetParent(go.transform, false);
        body.AddComponent<MeshFilter>().sharedMesh = k.Make("braker");
        body.AddComponent<MeshRenderer>().sharedMaterial = Lit("braker", Color.white, "braker");
        return go;
    }

    /// <summary>The hump's post: a small tower on legs beside the crest; a tap on it opens the sort-type dialog.</summary>
    static GameObject Post()
    {
        var go = new GameObject(N.HumpPost);
        var k = new MeshKit();
        var steel = new Color(0.45f, 0.47f, 0.5f);
        foreach (var (x, z) in new[] { (-1.4f, -1.4f), (1.4f, -1.4f), (-1.4f, 1.4f), (1.4f, 1.4f) })
            k.Box(new Vector3(x, 2.5f, z), new Vector3(0.25f, 5f, 0.25f), steel);
        k.Box(new Vector3(0, 6.4f, 0), new Vector3(3.6f, 2.8f, 3.6f), new Color(0.86f, 0.82f, 0.72f));
        var glass = new Color(0.2f, 0.26f, 0.33f);
        k.Box(new Vector3(0, 6.7f, 0), new Vector3(3.7f, 1.1f, 3.0f), glass);
        k.Box(new Vector3(0, 6.7f, 0), new Vector3(3.0f, 1.1f, 3.7f), glass);
        k.Box(new Vector3(0, 8.0f, 0), new Vector3(4.2f, 0.4f, 4.2f), new Color(0.35f, 0.18f, 0.14f));
        go.AddComponent<MeshFilter>().sharedMesh = k.Make("hump_post");
        go.AddComponent<MeshRenderer>().sharedMaterial = Lit("hump_post", Color.white);
        var box = go.AddComponent<BoxCollider>();
        box.center = new Vector3(0, 4.2f, 0);
        box.size = new Vector3(4.2f, 8.4f, 4.2f);
        return go;
    }

    /// <summary>
    /// The hump arrow "sorting_hill_arrow" of a level with a hump: an orange chevron over the track,
    /// hidden until the target display shows it.
    /// </summary>
    public static GameObject HumpArrow()
    {
        var go = new GameObject("sorting_hill_arrow");
        var k = new MeshKit();
        var c = Color.white;
        // a flat chevron pointing along +z, 4 m above the rails
        Vector3 P(float x, float z) => new(x, 4f, z);
        void Both(Vector3 a, Vector3 b, Vector3 d, Vector3 e) { k.Quad(a, b, d, e, c); k.Quad(e, d, b, a, c); }
        Both(P(-2.4f, -1.2f), P(0, 1.8f), P(0, 0.6f), P(-2.4f, -2.4f));
        Both(P(0, 1.8f), P(2.4f, -1.2f), P(2.4f, -2.4f), P(0, 0.6f));
        var arrow = new GameObject("arrow");
        arrow.transform.SetParent(go.transform, false);
        arrow.AddComponent<MeshFilter>().sharedMesh = k.Make("sorting_hill_arrow");
        var m = new Material(Shader.Find("Particles/Alpha Blended")) { name = "sorting_hill_arrow" };
        m.SetColor("_TintColor", new Color(1f, 0.5f, 0f, 0f));
        var r = arrow.AddComponent<MeshRenderer>();
        r.sharedMaterial = m;
        r.castShadows = false;
        go.AddComponent<Sorting_Hill_Arrow>();
        return go;
    }

    // ---------------------------------------------------------------- the turntable of a level

    /// <summary>What the level's files say of its turntable: the centre, the bridge's half-length and the stall tracks (direction and length from the pit's centre).</summary>
    public sealed record Layout(Vector3 centre, float radius, Vector3 along, List<(Vector3 dir, float reach)> stalls);

    /// <summary>The turntable of a level from its turntable text and track file; null when it has none or they do not fit.</summary>
    public static Layout ReadLayout(string level)
    {
        var text = Resources.LoadText("terrain/" + level + "_rotation_switch")?.text;
        var path = Resources.LoadText("terrain/" + level + "_path")?.text;
        if (text == null || path == null) return null;
        var pts = TerrainField.TrackPoints(path);
        var line = LevelFiles.Lines(text).FirstOrDefault(l => l.Trim().Length > 0);
        if (line == null) return null;
        var f = line.Split(':');
        var v = new int[f.Length];
        for (int i = 0; i < f.Length; i++)
            if (!int.TryParse(f[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out v[i]) || v[i] < 0 || v[i] >= pts.Count) return null;
        if (f.Length < 9) return null;
        Vector3 P(int i) => pts[i].p;
        var b0 = P(v[4]); var b3 = P(v[7]);
        var centre = (b0 + b3) * 0.5f;
        float radius = (b0 - centre).magnitude;
        var stalls = new List<(Vector3, float)>();
        for (int i = 8; i < f.Length; i++)
        {
            // a stall track runs from the pit to a buffer stop within a few points
            int e = v[i], main = v[0];
            int step = pts[e].prev == main ? 1 : -1;
            int p = e, last = e;
            bool buffer = false;
            for (int k = 0; k < 20; k++)
            {
                int q = step == 1 ? pts[p].next : pts[p].prev;
                if (q < 0 || q >= pts.Count || q == main) break;
                if ((P(q) - P(p)).magnitude > 60f) { buffer = true; break; }   // the dead end leads on far away
                last = p = q;
            }
            if (!buffer) continue;
            var d = P(last) - centre; d.y = 0;
            stalls.Add((d.normalized, d.magnitude));
        }
        return new Layout(centre, radius, (b0 - b3).normalized, stalls);
    }

    /// <summary>Registers the turntable and roundhouse of a level with a turntable.</summary>
    public static void RegisterLevel(string level)
    {
        var layout = ReadLayout(level);
        if (layout == null) return;
        Engine.RegisterTemplate(N.Turntable, () => Turntable(layout));
        Engine.RegisterTemplate(N.Roundhouse, () => Roundhouse(layout));
    }

    /// <summary>The turntable at the pit's centre (local z along the bridge towards end 0): the bridge with its rails, the pit, the trigger and the minimap quad.</summary>
    static GameObject Turntable(Layout l)
    {
        float R = l.radius;
        var go = new GameObject(N.Turntable);
        var trigger = go.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.center = new Vector3(0, 2.5f, 0);
        trigger.size = new Vector3(4.5f, 5f, 2 * R + 14f);
        go.AddComponent<rotation_switch>();

        // the bridge: two girders, a deck and the rails, a small cabin at one side
        var k = new MeshKit();
        var girder = new Color(0.28f, 0.3f, 0.33f);
        foreach (float x in new[] { -1.6f, 1.6f }) k.Box(new Vector3(x, -0.45f, 0), new Vector3(0.35f, 1.1f, 2 * R - 0.3f), girder, 0.5f);
        k.Box(new Vector3(0, -0.12f, 0), new Vector3(3.6f, 0.12f, 2 * R - 0.2f), new Color(0.42f, 0.36f, 0.3f), 0.5f);
        for (float z = -R + 0.6f; z < R - 0.4f; z += 0.65f) k.Box(new Vector3(0, -0.02f, z), new Vector3(2.6f, 0.12f, 0.24f), new Color(0.35f, 0.27f, 0.2f), 0.5f);
        foreach (float x in new[] { -0.76f, 0.76f }) k.Box(new Vector3(x, 0.1f, 0), new Vector3(0.08f, 0.16f, 2 * R - 0.1f), new Color(0.62f, 0.62f, 0.64f), 0.5f);
        // railings and the cabin
        foreach (float x in new[] { -1.9f, 1.9f }) k.Box(new Vector3(x, 0.55f, 0), new Vector3(0.06f, 0.06f, 2 * R - 1f), new Color(0.85f, 0.75f, 0.15f), 0.5f);
        k.Box(new Vector3(2.9f, 1.2f, 0), new Vector3(1.8f, 2.4f, 2.2f), new Color(0.2f, 0.42f, 0.3f), 0.5f);
        k.Box(new Vector3(2.9f, 1.5f, 0), new Vector3(1.85f, 0.7f, 1.6f), new Color(0.75f, 0.85f, 0.9f), 0.5f);
        var bridge = new GameObject("bridge");
        bridge.transform.SetParent(go.transform, false);
        bridge.AddComponent<MeshFilter>().sharedMesh = k.Make("turntable_bridge");
        bridge.AddComponent<MeshRenderer>().sharedMaterial = Lit("turntable_bridge", Color.white);

        // the pit: a round wall and a floor a little below the rails (round, so it may turn with the rest)
        var pk = new MeshKit();
        const int seg = 48;
        var wall = new Color(0.62f, 0.6f, 0.56f);
        for (int i = 0; i < seg; i++)
        {
            float a0 = MathF.PI * 2 * i / seg, a1 = MathF.PI * 2 * (i + 1) / seg;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)); var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            float r = R + 0.35f;
            Vector3 A = d0 * r + Vector3.up * 0.05f, B = d1 * r + Vector3.up * 0.05f, C = d1 * r + Vector3.down * 1.2f, D = d0 * r + Vector3.down * 1.2f;
            pk.Quad(A, B, C, D, wall); pk.Quad(D, C, B, A, wall);
            // the coping round the edge and the floor
            Vector3 A2 = d0 * (r + 1.2f) + Vector3.up * 0.05f, B2 = d1 * (r + 1.2f) + Vector3.up * 0.05f;
            pk.Quad(A2, B2, B, A, new Color(0.7f, 0.68f, 0.64f)); pk.Quad(A, B, B2, A2, new Color(0.7f, 0.68f, 0.64f));
            pk.Quad(D, C, Vector3.down * 1.2f, Vector3.down * 1.2f, new Color(0.4f, 0.38f, 0.34f));
            pk.Quad(Vector3.down * 1.2f, Vector3.down * 1.2f, C, D, new Color(0.4f, 0.38f, 0.34f));
        }
        // the circular rail the bridge runs on
        for (int i = 0; i < seg; i++)
        {
            float a0 = MathF.PI * 2 * i / seg, a1 = MathF.PI * 2 * (i + 1) / seg;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)); var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            float r = R - 0.4f;
            pk.Quad(d0 * (r - 0.1f) + Vector3.down * 1.0f, d1 * (r - 0.1f) + Vector3.down * 1.0f, d1 * (r + 0.1f) + Vector3.down * 1.0f, d0 * (r + 0.1f) + Vector3.down * 1.0f, new Color(0.6f, 0.6f, 0.62f));
        }
        var pit = new GameObject("pit");
        pit.transform.SetParent(go.transform, false);
        pit.AddComponent<MeshFilter>().sharedMesh = pk.Make("turntable_pit");
        pit.AddComponent<MeshRenderer>().sharedMaterial = Lit("turntable_pit", Color.white);

        // the minimap quad, seen only by the minimap camera
        var q = new GameObject("depo_v2_Quad_minimap") { layer = TrainTemplates.MinimapLayer };
        q.transform.SetParent(go.transform, false);
        q.transform.localPosition = new Vector3(0, 1f, 0);
        var qk = new MeshKit();
        float s = R + 1f;
        qk.Quad(new Vector3(-1.5f, 0, -s), new Vector3(-1.5f, 0, s), new Vector3(1.5f, 0, s), new Vector3(1.5f, 0, -s), Color.white);
        q.AddComponent<MeshFilter>().sharedMesh = qk.Make("turntable_minimap");
        q.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Color")) { name = "turntable_minimap", color = Color.white };
        return go;
    }

    /// <summary>
    /// The roundhouse over the stall tracks: a ring of stalls from just beyond the pit's coping to
    /// past the buffer stops, with an outer wall, a wall between each pair of stalls and a roof,
    /// open towards the pit. Built at the pit's centre in world directions.
    /// </summary>
    static GameObject Roundhouse(Layout l)
    {
        var go = new GameObject(N.Roundhouse);
        var k = new MeshKit();
        if (l.stalls.Count > 0)
        {
            // angles round the stalls' mean direction, so neighbours stay neighbours across any heading
            var mean = Vector3.zero;
            foreach (var st in l.stalls) mean += st.dir;
            float baseAngle = mean.sqrMagnitude > 1e-6f ? MathF.Atan2(mean.x, mean.z) : 0f;
            var angles = l.stalls.Select(st =>
            {
                float d = MathF.Atan2(st.dir.x, st.dir.z) - baseAngle;
                while (d > MathF.PI) d -= 2 * MathF.PI;
                while (d <= -MathF.PI) d += 2 * MathF.PI;
                return d;
            }).ToList();
            // stalls in turning order round the centre, spaced by their neighbours
            var order = Enumerable.Range(0, angles.Count).OrderBy(i => angles[i]).ToList();
            float inner = l.radius + 8f, outer = l.stalls.Max(s => s.reach) + 4f;
            const float wallHeight = 7.5f, roofRise = 1.5f;
            var brick = new Color(1f, 1f, 1f);
            var roof = new Color(0.42f, 0.44f, 0.47f);
            Vector3 At(float a, float r, float y) => new(MathF.Sin(a + baseAngle) * r, y, MathF.Cos(a + baseAngle) * r);
            void Wall(Vector3 a, Vector3 b, float y0, float y1, Color c)
            {
                float len = (b - a).magnitude * 0.25f, h = (y1 - y0) * 0.25f;
                var A = a + Vector3.up * y0; var B = b + Vector3.up * y0; var C = b + Vector3.up * y1; var D = a + Vector3.up * y1;
                k.Quad(A, D, C, B, c, 0, 0, len, h); k.Quad(B, C, D, A, c, 0, 0, len, h);
            }
            for (int n = 0; n < order.Count; n++)
            {
                float a = angles[order[n]];
                float half = Half(angles, order, n);
                float a0 = a - half, a1 = a + half;
                // outer wall with a window, the roof sloping down to the outside, the piers between stalls
                Wall(At(a0, outer, 0), At(a1, outer, 0), -1f, wallHeight, brick);
                var r0 = At(a0, inner, wallHeight + roofRise); var r1 = At(a1, inner, wallHeight + roofRise);
                var r2 = At(a1, outer, wallHeight); var r3 = At(a0, outer, wallHeight);
                k.Quad(r0, r1, r2, r3, roof, 0, 0, 3, 3); k.Quad(r3, r2, r1, r0, roof, 0, 0, 3, 3);
                // over the doorway the wall is closed above the door's height
                Wall(At(a0, inner, 0), At(a1, inner, 0), 5.8f, wallHeight + roofRise, brick);
            }
            // the walls between the stalls and at both ends of the ring
            for (int n = 0; n <= order.Count; n++)
            {
                float a = n < order.Count ? angles[order[n]] - Half(angles, order, n) : angles[order[^1]] + Half(angles, order, order.Count - 1);
                var p0 = At(a, inner, 0); var p1 = At(a, outer, 0);
                Wall(p0, p1, -1f, wallHeight, brick);
                // the gable up to the roof's slope
                k.Tri(p0 + Vector3.up * wallHeight, p0 + Vector3.up * (wallHeight + roofRise), p1 + Vector3.up * wallHeight, brick);
                k.Tri(p1 + Vector3.up * wallHeight, p0 + Vector3.up * (wallHeight + roofRise), p0 + Vector3.up * wallHeight, brick);
            }
        }
        go.AddComponent<MeshFilter>().sharedMesh = k.Make("roundhouse");
        go.AddComponent<MeshRenderer>().sharedMaterial = Lit("roundhouse", Color.white, "depo_v2_mat3");
        return go;
    }

    /// <summary>Half the angle a stall takes: half the gap to its nearer neighbour, 5 degrees at most.</summary>
    static float Half(List<float> angles, List<int> order, int n)
    {
        float max = 5f * MathF.PI / 180f, best = max;
        if (n > 0) best = MathF.Min(best, (angles[order[n]] - angles[order[n - 1]]) / 2);
        if (n + 1 < order.Count) best = MathF.Min(best, (angles[order[n + 1]] - angles[order[n]]) / 2);
        return best;
    }
}
