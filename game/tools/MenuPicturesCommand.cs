using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The menu's level pictures: for each mission its map "textures/mission_N_menu_map" (the track plan
/// of the mission's level where the level exists, a numbered card until then), and for each level of
/// the free-play catalogue its picture "Freeplay/" + map, drawn from the level's track plan. They are
/// served as resources, painted from the packaged track files the first time they are shown, so a
/// level's picture always follows its track.
/// </summary>
public static class MenuPictures
{
    /// <summary>Serves every picture as its resource (painted on first use).</summary>
    public static void Register()
    {
        for (int n = 1; n <= MissionScenes.Count; n++)
        {
            int k = n;
            WorldTextures.AddResource($"textures/mission_{k}_menu_map", () => Texture(Mission(k)));
        }
        var catalogue = Resources.LoadText(FreePlay_Menu.CatalogueResource)?.text;
        if (catalogue == null) return;
        FreePlay_Menu.Level[] levels;
        try { levels = FreePlay_Menu.ParseCatalogue(catalogue).levels; }
        catch (InvalidDataException) { return; }
        foreach (var lv in levels)
        {
            if (string.IsNullOrEmpty(lv.map)) continue;
            string level = lv.levelname;
            WorldTextures.AddResource("Freeplay/" + lv.map, () => Resources.LoadText("terrain/" + level + "_path") is { } plan
                ? Texture(TrackPlan(plan.text, 0, Resources.LoadText("terrain/" + level + "_stations")?.text)) : null);
        }
    }

    /// <summary>Mission n's map: the track plan of its level (a level of its own, or the map its scene
    /// plays on), or a numbered card while the mission is not there.</summary>
    public static Color[] Mission(int n)
    {
        string level = LevelOf(n);
        var plan = level == null ? null : Resources.LoadText("terrain/" + level + "_path")?.text;
        return plan != null ? TrackPlan(plan, n, Resources.LoadText("terrain/" + level + "_stations")?.text) : Card(n);
    }

    static string LevelOf(int n)
    {
        string own = MissionScenes.SceneName(n);
        if (Resources.LoadText("terrain/" + own + "_path") != null) return own;
        return MissionScenes.Exists(n) && MissionScenes.Setups().TryGetValue(n, out var s) ? s.map : null;
    }

    static Texture2D Texture(Color[] px)
    {
        var t = new Texture2D(Width, Height) { wrapMode = TextureWrapMode.Clamp };
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    public const int Width = 640, Height = 400;

    public static readonly Color Ground = new(0.11f, 0.15f, 0.2f, 1f), Ground2 = new(0.16f, 0.21f, 0.27f, 1f);
    public static readonly Color Grid = new(0.2f, 0.26f, 0.33f, 1f), Line = new(0.93f, 0.94f, 0.96f, 1f), Accent = new(1f, 0.76f, 0.22f, 1f);

    /// <summary>Every picture by its file name, as PNG bytes (for a look at them).</summary>
    public static SortedDictionary<string, byte[]> Make()
    {
        var r = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        for (int n = 1; n <= MissionScenes.Count; n++) r[$"mission_{n}_menu_map.png"] = Encode(Mission(n));
        var catalogue = Resources.LoadText(FreePlay_Menu.CatalogueResource)?.text;
        if (catalogue != null)
            foreach (var lv in FreePlay_Menu.ParseCatalogue(catalogue).levels)
                if (!string.IsNullOrEmpty(lv.map) && Resources.LoadText("terrain/" + lv.levelname + "_path") is { } plan)
                    r[lv.map + ".png"] = Encode(TrackPlan(plan.text, 0, Resources.LoadText("terrain/" + lv.levelname + "_stations")?.text));
        return r;
    }

    static byte[] Encode(Color[] px)
    {
        var t = new Texture2D(Width, Height);
        t.SetPixels(px);
        return t.EncodeToPNG();
    }

    /// <summary>The ground of every picture: a soft gradient with a faint grid.</summary>
    static Color[] Background()
    {
        var px = new Color[Width * Height];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float k = (float)y / Height;
                var c = Color.Lerp(Ground, Ground2, k);
                if (x % 40 == 0 || y % 40 == 0) c = Color.Lerp(c, Grid, 0.6f);
                px[y * Width + x] = c;
            }
        return px;
    }

    static void Blend(Color[] px, int x, int y, Color c, float a)
    {
        if ((uint)x >= Width || (uint)y >= Height || a <= 0) return;
        ref var d = ref px[y * Width + x];
        d = Color.Lerp(d, c, Mathf.Clamp01(a));
        d.a = 1f;
    }

    /// <summary>A thick line with soft edges.</summary>
    static void Segment(Color[] px, Vector2 a, Vector2 b, float width, Color c)
    {
        int x0 = (int)MathF.Floor(MathF.Min(a.x, b.x) - width), x1 = (int)MathF.Ceiling(MathF.Max(a.x, b.x) + width);
        int y0 = (int)MathF.Floor(MathF.Min(a.y, b.y) - width), y1 = (int)MathF.Ceiling(MathF.Max(a.y, b.y) + width);
        var v = b - a; float len2 = Math.Max(1e-6f, v.sqrMagnitude);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float t = Mathf.Clamp01(Vector2.Dot(p - a, v) / len2);
                float d = (p - (a + v * t)).magnitude;
                Blend(px, x, y, c, width / 2 + 0.5f - d);
            }
    }

    /// <summary>The level's tracks seen from above, fitted into the picture with a margin.</summary>
    public static Color[] TrackPlan(string pathText, int number, string stationsText = null)
    {
        var px = Background();
        var plan = new Game.TrackPlan(pathText, stationsText);
        if (plan.Empty) return number > 0 ? Card(number) : px;
        float margin = 36f;
        float scale = MathF.Min((Width - 2 * margin) / MathF.Max(1f, plan.MaxX - plan.MinX), (Height - 2 * margin) / MathF.Max(1f, plan.MaxZ - plan.MinZ));
        Vector2 Map(Vector3 p) => new(Width / 2f + (p.x - (plan.MinX + plan.MaxX) / 2f) * scale, Height / 2f + (p.z - (plan.MinZ + plan.MaxZ) / 2f) * scale);
        foreach (var pass in new[] { (6f, new Color(0, 0, 0, 1)), (3f, Line) })
            foreach (var (a, b) in plan.Segments) Segment(px, Map(a), Map(b), pass.Item1, pass.Item2);
        foreach (var (a, b) in plan.Platforms) Segment(px, Map(a), Map(b), 7f, Accent);
        foreach (var e in plan.Ends)
        {
            var m = Map(e);
            Segment(px, m, m + new Vector2(0.01f, 0), 9f, Accent);
        }
        if (number > 0) Number(px, number, new Vector2(Width - 30, Height - 30), 5f, right: true);
        return px;
    }

    /// <summary>A card for a mission whose level is not there yet: rails and its number.</summary>
    public static Color[] Card(int number)
    {
        var px = Background();
        // a pair of rails with sleepers across the lower part
        for (int x = 0; x < Width; x += 18) Segment(px, new Vector2(x, 70), new Vector2(x, 120), 6f, new Color(0.35f, 0.28f, 0.22f, 1f));
        Segment(px, new Vector2(0, 82), new Vector2(Width, 82), 4f, new Color(0.72f, 0.74f, 0.78f, 1f));
        Segment(px, new Vector2(0, 108), new Vector2(Width, 108), 4f, new Color(0.72f, 0.74f, 0.78f, 1f));
        Number(px, number, new Vector2(Width / 2f, Height / 2f + 40), 16f, right: false);
        return px;
    }

    static readonly string[] Digits =
    {
        "01110100011001110101110011000101110", "00100011000010000100001000010001110", "01110100010000100010001000100011111",
        "11111000100010000010000011000101110", "00010001100101010010111110001000010", "11111100001111000001000011000101110",
        "00110010001000011110100011000101110", "11111000010001000100010000100001000", "01110100011000101110100011000101110",
        "01110100011000101111000010001001100",
    };

    /// <summary>Draws a number in a 5 × 7 dot font, each dot a rounded square of the given size.</summary>
    static void Number(Color[] px, int n, Vector2 at, float cell, bool right)
    {
        var s = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        float w = s.Length * 6 * cell - cell, h = 7 * cell;
        float x0 = right ? at.x - w : at.x - w / 2, y0 = at.y - h / 2;
        for (int k = 0; k < s.Length; k++)
        {
            var g = Digits[s[k] - '0'];
            for (int row = 0; row < 7; row++)
                for (int col = 0; col < 5; col++)
                {
                    if (g[row * 5 + col] != '1') continue;
                    var c = new Vector2(x0 + (k * 6 + col) * cell + cell / 2, y0 + (6 - row) * cell + cell / 2);
                    Segment(px, c, c + new Vector2(0.01f, 0), cell * 0.92f, Accent);
                }
        }
    }
}

/// <summary>"menu-pictures --out DIR": writes the menu's level pictures as PNG files, to look at them.</summary>
public sealed class MenuPicturesCommand : ICommand
{
    public string Name => "menu-pictures";
    public string Usage => "menu-pictures --out DIR   write the mission maps and free-play level pictures of the menu as PNG files";

    public int Run(string[] args)
    {
        string dir = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--out" && i + 1 < args.Length) dir = args[++i];
            else { Console.Error.WriteLine("usage: " + Usage); return 2; }
        }
        if (dir == null) { Console.Error.WriteLine("usage: " + Usage); return 2; }
        foreach (var (name, bytes) in MenuPictures.Make())
        {
            var f = Path.Combine(dir, name);
            AtomicFile.WriteAllBytes(f, bytes);
            Console.WriteLine("  wrote " + f);
        }
        return 0;
    }
}
