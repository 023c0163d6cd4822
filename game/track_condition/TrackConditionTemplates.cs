using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The track-condition templates, made in code: the snowdrift "sugrob" (a heap of snow over the
/// rails with a trigger tagged "snowdrift" and a marker for the map), its map icon
/// "Snowdrifts_Icon", the damage sign "TrackDamageSign" (torn-up ballast, a buckled rail and a
/// warning board beside the track), the rough-track stretch "TrackRoughnessObj" (a line over the
/// rails), and the precipitation volumes "snow" and "rain" (flakes and streaks filling one
/// 45-unit cell, three cells high so that their fall can wrap). Textures are drawn here.
/// </summary>
public static class TrackConditionTemplates
{
    public const float VolumeCell = 45f;
    static Texture2D flakeIcon, warnIcon, roughIcon, board;

    /// <summary>Registers the templates unless a level did already (the managers ask before they build their pools).</summary>
    public static void EnsureRegistered()
    {
        if (!Engine.HasTemplate("sugrob") || !Engine.HasTemplate("TrackDamageSign") || !Engine.HasTemplate("TrackRoughnessObj") || !Engine.HasTemplate("rain")) Register();
    }

    public static void Register()
    {
        flakeIcon = warnIcon = roughIcon = board = null;
        Engine.RegisterTemplate("sugrob", Snowdrift);
        Engine.RegisterTemplate("Snowdrifts_Icon", () => Icon("Snowdrifts_Icon", FlakeIcon(), 60f));
        Engine.RegisterTemplate("TrackDamageSign", DamageSign);
        Engine.RegisterTemplate("TrackRoughnessObj", RoughStretch);
        Engine.RegisterTemplate("snow", () => Volume(true));
        Engine.RegisterTemplate("rain", () => Volume(false));
    }

    static Texture2D Draw(string name, int n, Func<float, float, Color> pixel) => EffectTemplates.Draw(name, n, pixel);

    /// <summary>A six-armed flake, white on a round blue plate.</summary>
    static Texture2D FlakeIcon() => flakeIcon ??= Draw("snowdrift_icon", 64, (dx, dy) =>
    {
        float r = MathF.Sqrt(dx * dx + dy * dy), a = MathF.Atan2(dy, dx);
        if (r > 0.95f) return Color.clear;
        float arm = MathF.Abs(MathF.Sin(3f * a)) * r;
        bool flake = r < 0.8f && (arm < 0.07f || r < 0.15f);
        return flake ? Color.white : new Color(0.15f, 0.55f, 0.95f, 1f);
    });

    /// <summary>A red warning triangle with a white bar.</summary>
    static Texture2D WarnIcon() => warnIcon ??= Draw("trackdamage_icon", 64, (dx, dy) =>
    {
        // a triangle pointing up: inside when below both slanted edges and above the base
        bool inside = dy > -0.8f && dy < 0.9f - 1.9f * MathF.Abs(dx);
        if (!inside) return Color.clear;
        bool mark = MathF.Abs(dx) < 0.09f && dy > -0.35f && dy < 0.45f || MathF.Abs(dx) < 0.09f && dy > -0.62f && dy < -0.48f;
        bool edge = dy < -0.68f || dy > 0.75f - 1.9f * MathF.Abs(dx);
        return mark ? Color.white : edge ? new Color(0.55f, 0.05f, 0.03f, 1f) : new Color(0.95f, 0.18f, 0.1f, 1f);
    });

    /// <summary>A zig-zag of rough track on an amber plate.</summary>
    static Texture2D RoughIcon() => roughIcon ??= Draw("roughness_icon", 64, (dx, dy) =>
    {
        if (MathF.Abs(dx) > 0.9f || MathF.Abs(dy) > 0.9f) return Color.clear;
        float wave = 0.35f * MathF.Abs(((dx * 2.5f + 10f) % 1f) * 2f - 1f) - 0.17f;
        bool line = MathF.Abs(dy - wave) < 0.1f;
        return line ? new Color(0.1f, 0.1f, 0.1f, 1f) : new Color(1f, 0.72f, 0.1f, 1f);
    });

    /// <summary>The warning board: a yellow diamond edged black with a black bar.</summary>
    static Texture2D Board() => board ??= Draw("trackdamage_board", 64, (dx, dy) =>
    {
        float d = MathF.Abs(dx) + MathF.Abs(dy);
        if (d > 0.95f) return Color.clear;
        if (d > 0.8f) return new Color(0.08f, 0.08f, 0.08f, 1f);
        bool bar = MathF.Abs(dy) < 0.1f && MathF.Abs(dx) < 0.45f;
        return bar ? new Color(0.08f, 0.08f, 0.08f, 1f) : new Color(1f, 0.82f, 0.1f, 1f);
    });

    /// <summary>A flat icon on the map layer facing up, with the tap collider of the minimap.</summary>
    static GameObject IconChild(Transform parent, Texture2D tex, float size, bool collider)
    {
        var icon = new GameObject("Minimap_Icon") { layer = TrainTemplates.MinimapLayer };
        icon.transform.SetParent(parent, false);
        icon.transform.localPosition = new Vector3(0f, 20f, 0f);
        icon.transform.localEulerAngles = new Vector3(90f, 0f, 0f);
        icon.transform.localScale = new Vector3(size, size, size);
        icon.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Quad(1f, 1f);
        var r = icon.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(Shader.Find("Unlit/Transparent")) { name = tex.name, mainTexture = tex };
        r.castShadows = false;
        if (collider)
        {
            var box = icon.AddComponent<BoxCollider>();
            box.size = new Vector3(1f, 1f, 0.1f);
        }
        return icon;
    }

    static GameObject Icon(string name, Texture2D tex, float size)
    {
        var go = new GameObject(name);
        IconChild(go.transform, tex, size, true);
        return go;
    }

    // ---------------------------------------------------------------- snowdrift

    /// <summary>The heap: a 9 x 7 grid over 4.2 across the track and 3.4 along it, up to 1 high, its edges sunk into the ballast.</summary>
    public static Mesh DriftMesh()
    {
        const int nx = 9, nz = 7;
        const float w = 4.2f, l = 3.4f, top = 1.0f, foot = -0.32f;
        var v = new Vector3[nx * nz];
        var uv = new Vector2[v.Length];
        var col = new Color[v.Length];
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                float u = i / (nx - 1f) * 2f - 1f, s = j / (nz - 1f) * 2f - 1f;
                // a wind-blown dune: steep on one side, long on the other, ridged a little
                float across = MathF.Pow(MathF.Max(0f, MathF.Cos(MathF.PI / 2f * MathF.Min(1f, MathF.Abs(u)))), 1.1f);
                float along = MathF.Max(0f, MathF.Cos(MathF.PI / 2f * MathF.Abs(s))) * (1f - 0.25f * s);
                float ridge = 1f + 0.12f * MathF.Sin(5.3f * u + 2.1f * s);
                float h = foot + (top - foot) * MathF.Max(0f, across * along * ridge);
                v[j * nx + i] = new Vector3(u * w / 2f, h, s * l / 2f);
                uv[j * nx + i] = new Vector2(u, s);
                col[j * nx + i] = Color.white;
            }
        var t = new List<int>();
        for (int j = 0; j < nz - 1; j++)
            for (int i = 0; i < nx - 1; i++)
            {
                int a = j * nx + i, b = a + 1, c = a + nx, d = c + 1;
                t.Add(a); t.Add(c); t.Add(b);
                t.Add(b); t.Add(c); t.Add(d);
            }
        var m = new Mesh("snowdrift") { vertices = v, uv = uv, colors = col, triangles = t.ToArray() };
        m.RecalculateNormals();
        return m;
    }

    static GameObject Snowdrift()
    {
        var go = new GameObject("sugrob") { tag = "snowdrift" };
        go.AddComponent<MeshFilter>().sharedMesh = DriftMesh();
        var snow = new Color(0.93f, 0.95f, 1f, 1f);
        var solid = new Material(Shader.Find("Standard")) { name = "snowdrift", color = snow };
        var faded = new Material(Shader.Find("Transparent/Diffuse")) { name = "snowdrift_fade", color = snow };
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = solid;
        r.castShadows = false;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0f, 0.35f, 0f);
        box.size = new Vector3(4.2f, 1.3f, 3.4f);
        // the marker: what the map shows of a standing drift, tinted when its field is the target
        var mark = new GameObject("sugrob_mark") { layer = TrainTemplates.MinimapLayer };
        mark.transform.SetParent(go.transform, false);
        mark.transform.localPosition = new Vector3(0f, 10f, 0f);
        mark.transform.localEulerAngles = new Vector3(90f, 0f, 0f);
        mark.transform.localScale = new Vector3(8f, 8f, 8f);
        mark.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Quad(1f, 1f);
        var mr = mark.AddComponent<MeshRenderer>();
        mr.sharedMaterial = new Material(Shader.Find("Unlit/Color")) { name = "snowdrift_mark", color = Color.white };
        mr.castShadows = false;
        var d = go.AddComponent<Snowdrift>();
        d.solid = solid;
        d.faded = faded;
        return go;
    }

    // ---------------------------------------------------------------- damage sign

    static GameObject DamageSign()
    {
        var go = new GameObject("TrackDamageSign");
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0f, 1.5f, 0f);
        box.size = new Vector3(3.2f, 3f, 6f);
        // the damage itself: torn-up ballast and a rail buckled out of line, fading away as it is repaired
        var dirt = new GameObject("dirt");
        dirt.transform.SetParent(go.transform, false);
        var k = new MeshKit();
        var earth = new Color(0.34f, 0.26f, 0.18f, 0.95f);
        var rng = new System.Random(11);
        for (int i = 0; i < 14; i++)
        {
            float x = (float)(rng.NextDouble() * 3.0 - 1.5), z = (float)(rng.NextDouble() * 6.0 - 3.0), s = 0.5f + (float)rng.NextDouble() * 0.9f;
            float y = 0.02f + 0.01f * i;
            k.Quad(new Vector3(x - s, y, z - s), new Vector3(x - s, y, z + s), new Vector3(x + s, y, z + s), new Vector3(x + s, y, z - s), earth * (0.8f + 0.3f * (float)rng.NextDouble()));
        }
        var steel = new Color(0.45f, 0.36f, 0.3f, 1f);
        for (int sgm = 0; sgm < 6; sgm++)
        {
            float z0 = -3f + sgm, z1 = z0 + 1f;
            float b0 = 0.28f * MathF.Sin(MathF.PI * sgm / 6f), b1 = 0.28f * MathF.Sin(MathF.PI * (sgm + 1) / 6f);
            float x0 = 0.76f + b0, x1 = 0.76f + b1;
            k.Quad(new Vector3(x0 - 0.05f, 0.12f + b0 * 0.6f, z0), new Vector3(x1 - 0.05f, 0.12f + b1 * 0.6f, z1), new Vector3(x1 + 0.05f, 0.12f + b1 * 0.6f, z1), new Vector3(x0 + 0.05f, 0.12f + b0 * 0.6f, z0), steel);
        }
        for (int s = 0; s < 3; s++)
        {
            float z = -1.2f + 1.1f * s, tilt = 0.35f * (s - 1);
            k.Quad(new Vector3(-1.3f, 0.1f, z - 0.12f + tilt), new Vector3(-1.3f, 0.16f, z + 0.12f + tilt), new Vector3(1.3f, 0.16f, z + 0.12f - tilt), new Vector3(1.3f, 0.1f, z - 0.12f - tilt), new Color(0.4f, 0.3f, 0.22f, 1f));
        }
        dirt.AddComponent<MeshFilter>().sharedMesh = k.Make("track_damage");
        var dr = dirt.AddComponent<MeshRenderer>();
        dr.sharedMaterial = new Material(Shader.Find("Transparent/Diffuse")) { name = "track_damage", color = Color.white };
        dr.castShadows = false;
        // the warning board on its post beside the track
        var post = new GameObject("board");
        post.transform.SetParent(go.transform, false);
        post.transform.localPosition = new Vector3(2.7f, 0f, -4f);
        var pk = new MeshKit();
        pk.Box(new Vector3(0f, 0.9f, 0f), new Vector3(0.08f, 1.8f, 0.08f), new Color(0.85f, 0.85f, 0.85f));
        post.AddComponent<MeshFilter>().sharedMesh = pk.Make("board_post");
        post.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Standard")) { name = "board_post", color = Color.white };
        var face = new GameObject("board_face");
        face.transform.SetParent(post.transform, false);
        face.transform.localPosition = new Vector3(0f, 2.1f, -0.05f);
        face.transform.localEulerAngles = new Vector3(0f, 180f, 0f);
        face.transform.localScale = new Vector3(0.9f, 0.9f, 0.9f);
        face.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Quad(1f, 1f);
        face.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Cutout")) { name = "trackdamage_board", mainTexture = Board() };
        IconChild(go.transform, WarnIcon(), 50f, true);
        go.AddComponent<TrackDamageObj>();
        return go;
    }

    // ---------------------------------------------------------------- rough stretch

    static GameObject RoughStretch()
    {
        var go = new GameObject("TrackRoughnessObj");
        var line = go.AddComponent<LineRenderer>();
        line.useWorldSpace = true;
        line.widthMultiplier = 0.22f;
        line.alignment = LineAlignment.View;
        line.positionCount = TrackRoughnessObj.SampleCount;
        var m = new Material(Shader.Find("Particles/Additive")) { name = "roughness_line", mainTexture = EffectTemplates.Puff() };
        line.sharedMaterial = m;
        IconChild(go.transform, RoughIcon(), 50f, true);
        go.AddComponent<TrackRoughnessObj>();
        return go;
    }

    // ---------------------------------------------------------------- the service trains' effects

    public enum Effect { Spray, Fog, Spark, Dust }
    static readonly Dictionary<Effect, Material> effectMaterials = new();

    /// <summary>A particle system of the ploughs' and grinders' effects, stopped, emitting along its local +z.</summary>
    public static ParticleSystem Particles(Transform parent, string name, Vector3 localPos, Vector3 localEuler, Effect kind)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPos;
        go.transform.localEulerAngles = localEuler;
        var ps = go.AddComponent<ParticleSystem>();
        var m = ps.main;
        m.playOnAwake = false;
        m.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.emission.rateOverTime = 0f;
        switch (kind)
        {
            case Effect.Spray:
                m.startSpeed = 5f; m.startSpeedMax = 10f; m.startLifetime = 1.1f; m.startLifetimeMax = 1.9f;
                m.startSize = 1.6f; m.startSizeMax = 3.4f; m.gravityModifier = 0.6f; m.maxParticles = 240;
                m.startColor = new Color(0.97f, 0.98f, 1f, 1f); ps.shape.angle = 55f;
                break;
            case Effect.Fog:
                m.startSpeed = 1.5f; m.startSpeedMax = 4f; m.startLifetime = 2.2f; m.startLifetimeMax = 3.6f;
                m.startSize = 4.5f; m.startSizeMax = 9f; m.gravityModifier = 0.03f; m.maxParticles = 160;
                m.startColor = new Color(0.97f, 0.98f, 1f, 0.35f); ps.shape.angle = 55f;
                break;
            case Effect.Spark:
                m.startSpeed = 5f; m.startSpeedMax = 11f; m.startLifetime = 0.2f; m.startLifetimeMax = 0.45f;
                m.startSize = 0.1f; m.startSizeMax = 0.22f; m.gravityModifier = 1.2f; m.maxParticles = 300;
                m.startColor = new Color(1f, 0.68f, 0.22f, 1f); ps.shape.angle = 40f;
                break;
            default:
                m.startSpeed = 0.4f; m.startSpeedMax = 1.4f; m.startLifetime = 1.5f; m.startLifetimeMax = 3f;
                m.startSize = 0.8f; m.startSizeMax = 2.2f; m.gravityModifier = -0.02f; m.maxParticles = 160;
                m.startColor = new Color(0.5f, 0.46f, 0.42f, 0.35f); ps.shape.angle = 70f;
                break;
        }
        if (!effectMaterials.TryGetValue(kind, out var mat) || mat == null)
        {
            mat = new Material(Shader.Find(kind == Effect.Spark ? "Particles/Additive" : "Particles/Alpha Blended")) { name = "effect_" + kind.ToString().ToLowerInvariant(), mainTexture = EffectTemplates.Puff() };
            effectMaterials[kind] = mat;
        }
        var pr = go.GetComponent<ParticleSystemRenderer>() ?? go.AddComponent<ParticleSystemRenderer>();
        pr.sharedMaterial = mat;
        pr.castShadows = false;
        return ps;
    }

    /// <summary>The cleaning part of a plough unit on its "Dynamic_System": the cleaning box (off until the lower blade is down), spray and fog thrown ahead.</summary>
    public static void PloughCleaner(Transform dynamicSystem)
    {
        var box = new GameObject("clean_cube") { tag = "snowplow" };
        box.transform.SetParent(dynamicSystem, false);
        box.transform.localPosition = new Vector3(0f, 0.2f, 0f);
        box.transform.localScale = new Vector3(3.2f, 1.6f, 0.4f);
        box.AddComponent<BoxCollider>().isTrigger = true;
        box.AddComponent<SnowplowBox>();
        box.SetActive(false);
        Particles(dynamicSystem, "Spray Particle System", new Vector3(0f, 0.4f, -0.4f), new Vector3(-45f, 180f, 0f), Effect.Spray);
        Particles(dynamicSystem, "Foggy Particle System", new Vector3(0f, 0.8f, -0.6f), new Vector3(-15f, 180f, 0f), Effect.Fog);
    }

    /// <summary>A grinding bogie at <paramref name="z"/> of a wagon model: its stones (child 0), a spark system over each rail (children 1 and 2), and the dust it raises.</summary>
    public static void GrindingBogie(Transform model, int index, float z)
    {
        var b = new GameObject(TrackRoughnessGrinder.BogieName + "_" + index);
        b.transform.SetParent(model, false);
        b.transform.localPosition = new Vector3(0f, 0f, z);
        TrainModels.AddBox(b.transform, "grinding_stones", new Vector3(0f, 0.3f, 0f), new Vector3(1.9f, 0.35f, 1.4f), "steel");
        Particles(b.transform, "sparks_right", new Vector3(0.76f, 0.08f, 0.5f), new Vector3(-18f, 0f, 0f), Effect.Spark);
        Particles(b.transform, "sparks_left", new Vector3(-0.76f, 0.08f, 0.5f), new Vector3(-18f, 0f, 0f), Effect.Spark);
        Particles(model, TrackRoughnessGrinder.DustName, new Vector3(0f, 0.4f, z + 1.2f), new Vector3(-60f, 0f, 0f), Effect.Dust);
    }

    // ---------------------------------------------------------------- precipitation

    /// <summary>
    /// One cell of a volume: flakes (small quads turned every way) or streaks (thin quads, bright at
    /// their lower end) scattered through a 45-unit cube. A volume stacks the cell three high from one
    /// cell below its place, so that a fall through a whole cell wraps without a seam; each of the
    /// three is a renderer of its own, so the cells out of the camera's view are not drawn.
    /// </summary>
    public static Mesh VolumeMesh(bool snow, int perCell)
    {
        var k = new MeshKit();
        var rng = new System.Random(snow ? 23 : 29);
        var cell = new (Vector3 p, float yaw, float pitch, float size)[perCell];
        for (int i = 0; i < perCell; i++)
            cell[i] = (new Vector3((float)rng.NextDouble() * VolumeCell, (float)rng.NextDouble() * VolumeCell, (float)rng.NextDouble() * VolumeCell),
                (float)(rng.NextDouble() * Math.PI * 2), (float)(rng.NextDouble() * Math.PI), snow ? 0.2f + (float)rng.NextDouble() * 0.14f : 0.7f + (float)rng.NextDouble() * 0.6f);
        foreach (var (p, yaw, pitch, size) in cell)
        {
            var side = new Vector3(MathF.Cos(yaw), 0f, MathF.Sin(yaw));
            if (snow)
            {
                var up = new Vector3(-MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
                var a = side * size; var b = up * size;
                k.Quad(p - a - b, p - a + b, p + a + b, p + a - b, Color.white);
            }
            else
            {
                var a = side * 0.018f;
                var top = new Color(1f, 1f, 1f, 0f);
                int i0 = k.v.Count;
                k.Quad(p - a, p - a + Vector3.up * size, p + a + Vector3.up * size, p + a, Color.white);
                // the streak fades out toward its upper end
                k.col[i0 + 1] = top; k.col[i0 + 2] = top;
            }
        }
        return k.Make(snow ? "snow_volume" : "rain_volume");
    }

    static readonly Dictionary<bool, Mesh> volumeMeshes = new();
    static TrackConditionTemplates() { Engine.OnReset += () => { volumeMeshes.Clear(); effectMaterials.Clear(); }; }
    static GameObject Volume(bool snow)
    {
        var go = new GameObject(snow ? "snow" : "rain");
        if (!volumeMeshes.TryGetValue(snow, out var mesh) || mesh == null) volumeMeshes[snow] = mesh = VolumeMesh(snow, snow ? 380 : 420);
        // the colour's alpha over 1 lifts the amount the weather gives ("_Opacity" about 0.3 at its fullest)
        var c = snow ? new Color(1f, 1f, 1f, 3.2f) : new Color(0.78f, 0.82f, 0.9f, 2.6f);
        var m = new Material(Shader.Find("Unlit/Transparent")) { name = snow ? "snow_volume" : "rain_volume", color = c };
        // flakes are soft and round
        if (snow) m.mainTexture = EffectTemplates.Puff();
        m.SetFloat("_Opacity", 0f);
        m.SetColor("_Direction", new Color(0.5f, 0.5f, 0.5f, 0f));
        for (int layer = -1; layer <= 1; layer++)
        {
            var cell = new GameObject("cell_" + (layer + 1));
            cell.transform.SetParent(go.transform, false);
            cell.transform.localPosition = new Vector3(0f, layer * VolumeCell, 0f);
            cell.AddComponent<MeshFilter>().sharedMesh = mesh;
            var r = cell.AddComponent<MeshRenderer>();
            r.sharedMaterial = m;
            r.castShadows = false;
        }
        return go;
    }
}
