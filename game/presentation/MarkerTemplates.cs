using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The looks of the markers that show the player where to go, made in code under the HUD template's
/// world objects: the station marker with its moving band (and its orange plane on the minimap), the
/// direction stripe, the 3D target arrow, the glow boxes and the two running markers, the four lines
/// laid along the track, and the minimap's target, train and task-chain icons.
/// </summary>
public static class MarkerTemplates
{
    public static int MinimapLayer => TrainTemplates.MinimapLayer;

    static GameObject Child(GameObject parent, string name, int layer = 0)
    {
        var existing = parent.transform.Find(name);
        if (existing) return existing.gameObject;
        var g = new GameObject(name) { layer = layer };
        g.transform.SetParent(parent.transform, false);
        return g;
    }

    static MeshRenderer Draw(GameObject g, Mesh mesh, Material m)
    {
        (g.GetComponent<MeshFilter>() ?? g.AddComponent<MeshFilter>()).sharedMesh = mesh;
        var r = g.GetComponent<MeshRenderer>() ?? g.AddComponent<MeshRenderer>();
        r.sharedMaterial = m;
        r.castShadows = false;
        r.receiveShadows = false;
        return r;
    }

    /// <summary>A flat square from the origin to (1, 0, 1), facing up, u along x and v along z.</summary>
    public static Mesh CornerPlane()
    {
        var m = new Mesh("corner_plane")
        {
            vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, 0) },
            normals = new[] { Vector3.up, Vector3.up, Vector3.up, Vector3.up },
            uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) },
        };
        m.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        return m;
    }

    static Texture2D Tex(string name, int w, int h, Func<float, float, Color> f, TextureWrapMode wrap = TextureWrapMode.Repeat)
    {
        var t = new Texture2D(w, h) { name = name, wrapMode = wrap };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, f((x + 0.5f) / w, (y + 0.5f) / h));
        t.Apply();
        return t;
    }

    /// <summary>The station band: bright edges, a soft middle and waves along v that the line scrolls.</summary>
    static Texture2D BandTexture() => Tex("station_band", 32, 64, (u, v) =>
    {
        float edge = MathF.Max(Mathf.Clamp01(1f - u / 0.12f), Mathf.Clamp01(1f - (1f - u) / 0.12f));
        float wave = 0.5f + 0.5f * MathF.Sin(v * MathF.Tau * 2f);
        float a = Mathf.Clamp01(0.35f + 0.45f * wave * (1f - edge) + 0.9f * edge);
        return new Color(1f, 1f, 1f, a);
    });

    /// <summary>Chevrons pointing along +v (the stripe's forward), on a see-through ground.</summary>
    static Texture2D ChevronTexture() => Tex("direction_chevron", 32, 32, (u, v) =>
    {
        float x = MathF.Abs(u - 0.5f) * 2f;            // 0 in the middle, 1 at the sides
        float d = v - (0.65f - 0.45f * x);            // distance above the chevron's lower edge
        bool on = d > 0f && d < 0.28f && x < 0.92f;
        return new Color(1f, 1f, 1f, on ? 1f : 0f);
    });

    static Texture2D RingTexture(string name, Color c, bool dot) => Tex(name, 64, 64, (u, v) =>
    {
        float r = new Vector2(u - 0.5f, v - 0.5f).magnitude * 2f;
        float ring = Mathf.Clamp01(1f - MathF.Abs(r - 0.78f) / 0.14f);
        float core = dot ? Mathf.Clamp01((0.34f - r) / 0.06f) : 0f;
        float rim = Mathf.Clamp01(1f - MathF.Abs(r - 0.78f) / 0.22f) * 0.6f;
        var col = Color.Lerp(Color.black, c, ring > 0.3f || core > 0.3f ? 1f : 0f);
        return new Color(col.r, col.g, col.b, MathF.Max(MathF.Max(ring, core), rim));
    }, TextureWrapMode.Clamp);

    /// <summary>The driven train on the map: a red arrow head in a white ring, pointing up the picture.</summary>
    static Texture2D TrainIconTexture() => Tex("minimap_train_icon", 64, 64, (u, v) =>
    {
        float r = new Vector2(u - 0.5f, v - 0.5f).magnitude * 2f;
        if (r > 0.95f) return new Color(1, 1, 1, 0);
        if (r > 0.78f) return new Color(1f, 1f, 1f, 1f);
        return new Color(0.9f, 0.08f, 0.06f, 1f);
    }, TextureWrapMode.Clamp);

    /// <summary>Dresses the HUD template's world objects; objects not yet there are made.</summary>
    public static void Build(GameObject root)
    {
        var line = new Material(Shader.Find("RailOps/Line")) { name = "overlay_line" };

        // ---- the station marker and its band ----
        var station = Child(root, "display_target_station");
        var band = Child(station, "line");
        var bandMat = new Material(Shader.Find("RailOps/Line")) { name = "station_line", mainTexture = BandTexture() };
        bandMat.SetColor("_TintColor", new Color(1f, 0.62f, 0.1f, 1f));
        band.transform.localPosition = new Vector3(0f, 0.35f, 0f);
        Draw(band, CornerPlane(), bandMat);
        if (!band.GetComponent<Signal_Line>()) band.AddComponent<Signal_Line>();
        var plane = Child(band, "plane_minimap", MinimapLayer);
        plane.transform.localPosition = new Vector3(0f, 30f, 0f);
        Draw(plane, CornerPlane(), new Material(Shader.Find("Unlit/Color")) { name = "station_line_minimap" });

        // ---- the direction stripe: 10 long in its own z, scaled to the track ----
        var stripe = Child(root, "display_target_direction");
        var sm = new Material(Shader.Find("Unlit/Transparent")) { name = "direction_stripe", mainTexture = ChevronTexture() };
        Draw(stripe, MeshBuilder.Plane(5f, 10f), sm);

        // ---- the 3D target arrow, pointing down at the wagon ----
        var holder = Child(root, "display_target_arrow");
        var arrow = Child(holder, "arrow");
        arrow.transform.localPosition = new Vector3(0f, 12f, 0f);
        arrow.transform.localScale = new Vector3(1.8f, 1.8f, 1.8f);
        var am = new Material(Shader.Find("Transparent/Diffuse")) { name = "target_arrow" };
        am.SetColor("_Color", new Color(0.15f, 0.85f, 1f, 1f));
        Draw(arrow, ArrowMesh(), am);
        if (!arrow.GetComponent<Signal_Arrow>()) arrow.AddComponent<Signal_Arrow>();

        // ---- glow boxes: one template box, copied per wagon slot when the indicator wakes ----
        var full = Child(root, "target_wagons_indicator_full");
        var box = Child(full, "wagons_indicator");
        var gm = new Material(Shader.Find("Particles/Alpha Blended")) { name = "target_wagons_glow" };
        gm.SetColor("_TintColor", new Color(1f, 90f / 255f, 0f, 0f));
        // a glowing band round the wagon's roof line
        Draw(box, MeshBuilder.Box(new Vector3(1f, 1.4f, 1f), new Vector3(0f, 0.2f, 0f)), gm);
        if (!full.GetComponent<Target_wagons_indicator_full>()) full.AddComponent<Target_wagons_indicator_full>();

        // ---- the two running markers ----
        var two = Child(root, "target_wagons_indicator");
        var tm = new Material(Shader.Find("Unlit/Color")) { name = "target_wagons_marker" };
        tm.SetColor("_Color", new Color(1f, 0.75f, 0.1f, 1f));
        for (int i = 0; i < 2; i++)
        {
            var mk = Child(two, "marker_" + (i + 1));
            var m = Child(mk, "mesh");
            m.transform.localPosition = new Vector3(0f, 5.5f, 0f);
            Draw(m, MeshBuilder.Box(new Vector3(3.6f, 0.35f, 0.35f)), tm);
        }
        if (!two.GetComponent<Target_wagons_indicator>()) two.AddComponent<Target_wagons_indicator>();

        // ---- the lines along the track (the route and repair lines are drawn on the minimap) ----
        Line(root, "path_highlight_helper", line, 1.2f, 0);
        Line(root, "path_of_target_helper", line, 1.2f, 0);
        Line(root, "path_of_repair_highlight_helper", line, 12f, MinimapLayer);
        Line(root, "path_route_helper", line, 10f, MinimapLayer);

        // ---- minimap icons ----
        var target = Child(root, "minimap_target", MinimapLayer);
        target.transform.localScale = new Vector3(380f, 380f, 380f);
        Icon(target, RingTexture("minimap_target_icon", new Color(1f, 0.62f, 0.1f, 1f), dot: true));
        if (!target.GetComponent<TargetMinimap>()) target.AddComponent<TargetMinimap>();
        var mainIcon = Child(root, "minimapMainTrain", MinimapLayer);
        mainIcon.transform.localScale = new Vector3(300f, 300f, 300f);
        Icon(mainIcon, TrainIconTexture());
        if (!mainIcon.GetComponent<MainTrainMinimap>()) mainIcon.AddComponent<MainTrainMinimap>();
        var chain = Child(root, "minimap_freetrain_disp_target", MinimapLayer);
        chain.transform.localScale = new Vector3(40f, 40f, 40f);
        Icon(chain, RingTexture("minimap_chain_icon", new Color(0.2f, 0.8f, 1f, 1f), dot: false));
    }

    static void Line(GameObject root, string name, Material m, float width, int layer)
    {
        var g = Child(root, name, layer);
        var lr = g.GetComponent<LineRenderer>() ?? g.AddComponent<LineRenderer>();
        lr.sharedMaterial = new Material(m) { name = name };
        lr.positionCount = 0;
        lr.widthMultiplier = width;
        lr.alignment = LineAlignment.TransformZ;
        lr.castShadows = false;
        // a line laid along the track faces up
        g.transform.rotation = Quaternion.LookRotation(Vector3.down, Vector3.forward);
        if (!g.GetComponent<path_highlight>()) g.AddComponent<path_highlight>();
    }

    /// <summary>A flat icon quad lying under the minimap camera, its top toward world -z.</summary>
    static void Icon(GameObject g, Texture2D tex)
    {
        var q = Child(g, "icon", MinimapLayer);
        q.transform.rotation = MinimapIconScaler.FlatUnderMap;
        var m = new Material(Shader.Find("Unlit/Transparent")) { name = g.name, mainTexture = tex };
        Draw(q, MeshBuilder.Quad(1f, 1f), m);
    }

    /// <summary>A downward arrow: a square shaft over a four-sided point, its tip at the origin.</summary>
    static Mesh ArrowMesh()
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        void Tri(Vector3 a, Vector3 b, Vector3 c) { int i = v.Count; v.Add(a); v.Add(b); v.Add(c); t.Add(i); t.Add(i + 1); t.Add(i + 2); }
        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d) { Tri(a, b, c); Tri(a, c, d); }
        var tip = Vector3.zero;
        float hw = 1.6f, hh = 2.2f, sw = 0.6f, top = 5.2f;
        Vector3[] head = { new(-hw, hh, -hw), new(hw, hh, -hw), new(hw, hh, hw), new(-hw, hh, hw) };
        for (int i = 0; i < 4; i++) { Tri(tip, head[(i + 1) % 4], head[i]); Tri(tip, head[i], head[(i + 1) % 4]); }
        Quad(head[0], head[1], head[2], head[3]);
        Vector3[] lo = { new(-sw, hh, -sw), new(sw, hh, -sw), new(sw, hh, sw), new(-sw, hh, sw) };
        for (int i = 0; i < 4; i++)
        {
            var a = lo[i]; var b = lo[(i + 1) % 4];
            var c = b + new Vector3(0, top - hh, 0); var d = a + new Vector3(0, top - hh, 0);
            Quad(a, b, c, d); Quad(a, d, c, b);
        }
        Quad(lo[0] + Vector3.up * (top - hh), lo[1] + Vector3.up * (top - hh), lo[2] + Vector3.up * (top - hh), lo[3] + Vector3.up * (top - hh));
        var m = new Mesh("target_arrow") { vertices = v.ToArray() };
        m.triangles = t.ToArray();
        m.RecalculateNormals();
        return m;
    }
}
