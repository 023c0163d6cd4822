using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The level's scheme on the minimap ("LEVEL_scheme"), laid out from the level's track files when the
/// level starts: a ground plate over the track area with a margin (its bounds are the map's bounds),
/// the tracks as light bands, the platform tracks in the accent colour and the track ends as dots,
/// all on the minimap's layer. The bands widen as the map zooms out (the minimap camera writes
/// "_Amount" into the plate's material), so the plan stays readable at every zoom.
/// </summary>
public class MinimapScheme : Component
{
    public static Color Ground => MenuPictures.Ground;
    public const float Margin = 300f, GroundHeight = -60f;

    public string level = "";
    [NonCloned] public TrackPlan plan;
    [NonCloned] Renderer plate;
    [NonCloned] Mesh tracks, platforms, ends;
    public float amount = float.NaN;
    /// <summary>Rebuilds of the bands (each change of the zoom's width).</summary>
    public int rebuilds;

    /// <summary>Registers the template "LEVEL_scheme" of a level that has track files.</summary>
    public static void Register(string level)
    {
        Engine.RegisterTemplate(level + "_scheme", () =>
        {
            var g = new GameObject(level + "_scheme") { layer = TrainTemplates.MinimapLayer };
            g.AddComponent<MinimapScheme>().level = level;
            return g;
        });
    }

    public override void Awake()
    {
        plan ??= TrackPlan.ForLevel(level);
        var l = TrainTemplates.MinimapLayer;
        var mat = new Material(Shader.Find("Unlit/Color")) { name = "scheme_ground" };
        mat.SetColor("_Color", Color.Lerp(Ground, MenuPictures.Ground2, 0.5f));
        mat.SetFloat("_Amount", -1.5f);
        if (plan == null)
        {
            // no track files: an empty plate where the scene's origin is
            Plate(mat, new Vector3(-1000, GroundHeight, -1000), new Vector3(1000, GroundHeight, 1000));
            return;
        }
        Plate(mat, new Vector3(plan.MinX - Margin, GroundHeight, plan.MinZ - Margin), new Vector3(plan.MaxX + Margin, GroundHeight, plan.MaxZ + Margin));
        // the platform tracks lie under the tracks, which stay visible through a station
        platforms = Part("platforms", MenuPictures.Accent, 0.5f, l);
        tracks = Part("tracks", MenuPictures.Line, 1f, l);
        ends = Part("ends", MenuPictures.Accent, 3f, l);
        Rebuild(-1.5f);
    }

    void Plate(Material mat, Vector3 lo, Vector3 hi)
    {
        var m = new Mesh("scheme_plate")
        {
            vertices = new[] { new Vector3(lo.x, lo.y, lo.z), new Vector3(lo.x, lo.y, hi.z), new Vector3(hi.x, lo.y, hi.z), new Vector3(hi.x, lo.y, lo.z) },
            normals = new[] { Vector3.up, Vector3.up, Vector3.up, Vector3.up },
            uv = new[] { Vector2.zero, new Vector2(0, 1), Vector2.one, new Vector2(1, 0) },
        };
        m.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        gameObject.AddComponent<MeshFilter>().sharedMesh = m;
        plate = gameObject.AddComponent<MeshRenderer>();
        plate.sharedMaterial = mat;
        plate.castShadows = false;
    }

    Mesh Part(string name, Color c, float lift, int layer)
    {
        var g = new GameObject(name) { layer = layer };
        g.transform.SetParent(transform, false);
        g.transform.localPosition = new Vector3(0f, GroundHeight + lift, 0f);
        var mesh = new Mesh("scheme_" + name);
        g.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = g.AddComponent<MeshRenderer>();
        var m = new Material(Shader.Find("Unlit/Color")) { name = "scheme_" + name };
        m.SetColor("_Color", c);
        r.sharedMaterial = m;
        r.castShadows = false;
        return mesh;
    }

    /// <summary>The half-width of a track band for the zoom's "_Amount" (-1.5 at the closest view).</summary>
    public static float HalfWidth(float amount) => 1f + MathF.Max(0f, amount + 1.5f) * 1.3f;

    public override void Update()
    {
        if (!plate || plate.sharedMaterial == null || plan == null) return;
        float a = plate.sharedMaterial.GetFloat("_Amount");
        // a band a metre wider or narrower is the smallest change worth a rebuild
        if (float.IsNaN(amount) || MathF.Abs(HalfWidth(a) - HalfWidth(amount)) > 0.05f * HalfWidth(amount)) Rebuild(a);
    }

    void Rebuild(float a)
    {
        amount = a;
        rebuilds++;
        float w = HalfWidth(a);
        Bands(tracks, plan.Segments, w);
        Bands(platforms, plan.Platforms, w * 1.6f);
        Dots(ends, plan.Ends, w * 2.2f);
    }

    static void Bands(Mesh mesh, List<(Vector3 a, Vector3 b)> segs, float half)
    {
        var v = new Vector3[segs.Count * 4];
        var t = new int[segs.Count * 6];
        for (int i = 0; i < segs.Count; i++)
        {
            var (a, b) = segs[i];
            var d = new Vector3(b.x - a.x, 0f, b.z - a.z);
            float len = d.magnitude;
            if (len < 1e-4f) d = new Vector3(1, 0, 0); else d /= len;
            var s = new Vector3(-d.z, 0f, d.x) * half;
            // overlap the joints by the half-width so bends show no gaps
            var a0 = new Vector3(a.x, 0f, a.z) - d * half;
            var b0 = new Vector3(b.x, 0f, b.z) + d * half;
            v[i * 4] = a0 - s; v[i * 4 + 1] = a0 + s; v[i * 4 + 2] = b0 + s; v[i * 4 + 3] = b0 - s;
            int k = i * 6, o = i * 4;
            t[k] = o; t[k + 1] = o + 1; t[k + 2] = o + 2; t[k + 3] = o; t[k + 4] = o + 2; t[k + 5] = o + 3;
        }
        Set(mesh, v, t);
    }

    static void Dots(Mesh mesh, List<Vector3> at, float r)
    {
        const int sides = 10;
        var v = new Vector3[at.Count * (sides + 1)];
        var t = new int[at.Count * sides * 3];
        for (int i = 0; i < at.Count; i++)
        {
            int o = i * (sides + 1);
            v[o] = new Vector3(at[i].x, 0f, at[i].z);
            for (int k = 0; k < sides; k++)
            {
                float ang = MathF.Tau * k / sides;
                v[o + 1 + k] = v[o] + new Vector3(MathF.Cos(ang) * r, 0f, MathF.Sin(ang) * r);
                int q = (i * sides + k) * 3;
                t[q] = o; t[q + 1] = o + 1 + (k + 1) % sides; t[q + 2] = o + 1 + k;
            }
        }
        Set(mesh, v, t);
    }

    static void Set(Mesh mesh, Vector3[] v, int[] t)
    {
        mesh.Clear();
        mesh.vertices = v;
        var n = new Vector3[v.Length];
        Array.Fill(n, Vector3.up);
        mesh.normals = n;
        mesh.triangles = t;
    }
}
