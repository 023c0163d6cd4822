using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The scene objects of the incident effects, made in code: the crash-effect pool "Crash_FX" with its
/// 30 emitters (smoke, explosion, dust), the catenary spark (a trigger with a 4 x 4 atlas sprite and
/// a glow), its generator "ElectricShockGenerator", and the repair sign "ukazatel" (a red wrench and
/// a minimap icon). Textures are drawn here.
/// </summary>
public static class EffectTemplates
{
    public const string PoolName = "Crash_FX", GeneratorName = "ElectricShockGenerator", SparkName = "ElectricShock";
    /// <summary>Height of the contact wire over the rail: where the pantographs' heads run.</summary>
    public const float WireHeight = 5.4f;

    static Texture2D puff, sparkAtlas, wrench;
    static Material smokeMat, fireMat, dustMat, sparkMat;
    static EffectTemplates() { Engine.OnReset += () => { puff = sparkAtlas = wrench = null; smokeMat = fireMat = dustMat = sparkMat = null; }; }

    /// <summary>A square texture of n x n pixels from a rule over the centred coordinates -1..1.</summary>
    public static Texture2D Draw(string name, int n, Func<float, float, Color> pixel)
    {
        var px = new Color[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                px[y * n + x] = pixel((x + 0.5f) / n * 2f - 1f, (y + 0.5f) / n * 2f - 1f);
        var t = new Texture2D(n, n) { name = name };
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    /// <summary>A soft round puff: white, its alpha falling off from the middle.</summary>
    public static Texture2D Puff() => puff ??= Draw("crash_puff", 64, (dx, dy) =>
    {
        float a = Mathf.Clamp01(1f - MathF.Sqrt(dx * dx + dy * dy));
        return new Color(1f, 1f, 1f, a * a * (3f - 2f * a));
    });

    /// <summary>Sixteen frames of a crackling spark, 4 x 4, the first frame at the top left.</summary>
    public static Texture2D SparkAtlas()
    {
        if (sparkAtlas != null) return sparkAtlas;
        const int cell = 64, n = cell * 4;
        var px = new Color[n * n];
        var rnd = new System.Random(7);
        for (int f = 0; f < 16; f++)
        {
            int cx = f % 4, cy = 3 - f / 4;
            // a bright core and jagged rays that change from frame to frame
            int rays = 5 + rnd.Next(4);
            var angles = new float[rays];
            var lens = new float[rays];
            for (int k = 0; k < rays; k++) { angles[k] = (float)(rnd.NextDouble() * Math.PI * 2); lens[k] = 0.45f + (float)rnd.NextDouble() * 0.5f; }
            for (int y = 0; y < cell; y++)
                for (int x = 0; x < cell; x++)
                {
                    float dx = (x + 0.5f) / cell * 2f - 1f, dy = (y + 0.5f) / cell * 2f - 1f;
                    float r = MathF.Sqrt(dx * dx + dy * dy), a = MathF.Atan2(dy, dx);
                    float v = Mathf.Clamp01(1f - r / 0.25f);
                    for (int k = 0; k < rays; k++)
                    {
                        float d = MathF.Abs(MathF.IEEERemainder(a - angles[k], MathF.PI * 2));
                        float width = 0.08f * (1f - r / lens[k]);
                        if (r < lens[k] && d < width / MathF.Max(r, 0.05f)) v = MathF.Max(v, 1f - r / lens[k]);
                    }
                    px[(cy * cell + y) * n + cx * cell + x] = new Color(1f, 1f, 1f, Mathf.Clamp01(v * 1.4f));
                }
        }
        sparkAtlas = new Texture2D(n, n) { name = "spark_atlas" };
        sparkAtlas.SetPixels(px);
        sparkAtlas.Apply();
        return sparkAtlas;
    }

    static Material Particles(string name, string shader)
    {
        var m = new Material(Shader.Find(shader)) { name = name, mainTexture = Puff() };
        m.SetColor("_TintColor", new Color(0.5f, 0.5f, 0.5f, 0.5f));
        return m;
    }

    /// <summary>The pool object with its 30 emitters in child order: smoke, explosion, dust.</summary>
    public static GameObject BuildCrashPool()
    {
        smokeMat ??= Particles("crash_smoke", "Particles/Alpha Blended");
        fireMat ??= Particles("crash_fire", "Particles/Additive");
        dustMat ??= Particles("crash_dust", "Particles/Alpha Blended");
        var pool = new GameObject(PoolName);
        for (int g = 0; g < 3; g++)
            for (int i = 0; i < Crash_FX.GroupSize; i++)
            {
                string name = g switch { 0 => "Smoke Particle System", 1 => "Explosion Particle System", _ => "Dust Particle System" } + " " + i;
                var e = new GameObject(name);
                e.transform.SetParent(pool.transform, false);
                var ps = e.AddComponent<ParticleSystem>();
                ps.main.playOnAwake = false;
                ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
                ps.main.maxParticles = 120;
                ps.shape.angle = g == 0 ? 20f : 45f;
                switch (g)
                {
                    case 0:
                        ps.main.startColor = new Color(0.3f, 0.3f, 0.3f, 0.2f);
                        ps.main.gravityModifier = -0.05f;
                        break;
                    case 1:
                        ps.main.startColor = new Color(1f, 0.55f, 0.15f, 0.2f);
                        ps.main.gravityModifier = 0.2f;
                        break;
                    default:
                        ps.main.startColor = new Color(0.62f, 0.55f, 0.45f, 1f);
                        ps.main.gravityModifier = 0.3f;
                        break;
                }
                var pr = e.AddComponent<ParticleSystemRenderer>();
                pr.sharedMaterial = g == 0 ? smokeMat : g == 1 ? fireMat : dustMat;
                e.AddComponent<Smoke_Crash>();
            }
        pool.AddComponent<Crash_FX>();
        return pool;
    }

    /// <summary>A spark object: the trigger at the contact wire, the sprite (first child) and a glow
    /// (second child, switched off when the spark starts).</summary>
    public static GameObject BuildSpark(string name = SparkName)
    {
        sparkMat ??= new Material(Shader.Find("Particles/Additive")) { name = "spark", mainTexture = SparkAtlas() };
        var go = new GameObject(name);
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(3f, 1.6f, 3f);
        box.center = new Vector3(0f, WireHeight, 0f);
        var sprite = new GameObject("spark_sprite");
        sprite.transform.SetParent(go.transform, false);
        sprite.transform.localPosition = new Vector3(0f, WireHeight + 0.3f, 0f);
        sprite.transform.localScale = new Vector3(5f, 5f, 5f);
        sprite.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Quad(1f, 1f);
        var r = sprite.AddComponent<MeshRenderer>();
        r.sharedMaterial = sparkMat;
        r.castShadows = false;
        var glow = new GameObject("spark_glow");
        glow.transform.SetParent(go.transform, false);
        go.AddComponent<ElectricShock>();
        return go;
    }

    /// <summary>The spark generator of a level, holding its template (inactive, away from the line).</summary>
    public static GameObject BuildGenerator(int quantity = 20)
    {
        var g = new GameObject(GeneratorName);
        var gen = g.AddComponent<ElectricShockGenerator>();
        var template = BuildSpark();
        template.SetActive(false);
        template.transform.SetParent(g.transform, false);
        gen.obj = template;
        gen.quantity = quantity;
        return g;
    }

    static Texture2D Wrench() => wrench ??= Draw("repair_icon", 64, (dx, dy) =>
    {
        float r = MathF.Sqrt(dx * dx + dy * dy);
        bool ring = r > 0.78f && r < 0.95f, cross = MathF.Abs(dx - dy) < 0.18f && r < 0.7f, head = MathF.Abs(dx + 0.45f) < 0.2f && MathF.Abs(dy - 0.45f) < 0.2f;
        return new Color(1f, 1f, 1f, ring || cross || head ? 1f : 0f);
    });

    /// <summary>A repair sign: the wrench model under "kluch_parent"/"ukazatel_kluch" and the minimap
    /// icon "Minimap_Icon" (textures 0 needs repair, 1 crashed).</summary>
    public static void FillRepairSign(GameObject sign)
    {
        var kp = new GameObject("kluch_parent");
        kp.transform.SetParent(sign.transform, false);
        var k = new GameObject("ukazatel_kluch");
        k.transform.SetParent(kp.transform, false);
        TrainModels.AddBox(k.transform, "handle", new Vector3(0f, 0f, 0f), new Vector3(0.35f, 2.2f, 0.35f), "sign_red");
        TrainModels.AddBox(k.transform, "jaw_left", new Vector3(-0.4f, 1.3f, 0f), new Vector3(0.3f, 0.8f, 0.35f), "sign_red");
        TrainModels.AddBox(k.transform, "jaw_right", new Vector3(0.4f, 1.3f, 0f), new Vector3(0.3f, 0.8f, 0.35f), "sign_red");
        TrainModels.AddBox(k.transform, "jaw_base", new Vector3(0f, 1.0f, 0f), new Vector3(1.1f, 0.3f, 0.35f), "sign_red");
        // the renderer the sign tints sits on "ukazatel_kluch" itself
        ModelMesh.Box(k, new Vector3(0.5f, 0.5f, 0.5f), "sign_red");
        var icon = new GameObject("Minimap_Icon") { layer = TrainTemplates.MinimapLayer };
        icon.transform.SetParent(sign.transform, false);
        icon.transform.localPosition = new Vector3(0f, 20f, 0f);
        icon.transform.localEulerAngles = new Vector3(90f, 0f, 0f);
        icon.transform.localScale = new Vector3(40f, 40f, 40f);
        icon.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Quad(1f, 1f);
        var ir = icon.AddComponent<MeshRenderer>();
        ir.sharedMaterial = new Material(Shader.Find("Unlit/Transparent")) { name = "repair_icon", mainTexture = Wrench() };
        var sc = icon.AddComponent<MinimapIconScaler>();
        var blue = MakeTinted(Wrench(), new Color(0.3f, 0.6f, 1f, 1f), "repair_icon_blue");
        var red = MakeTinted(Wrench(), new Color(1f, 0.25f, 0.2f, 1f), "repair_icon_red");
        sc.textures = new Texture[] { blue, red };
    }

    static Texture2D MakeTinted(Texture2D src, Color c, string name)
    {
        var px = src.GetPixels();
        for (int i = 0; i < px.Length; i++) px[i] = new Color(c.r, c.g, c.b, px[i].a);
        var t = new Texture2D(src.width, src.height) { name = name };
        t.SetPixels(px);
        t.Apply();
        return t;
    }
}
