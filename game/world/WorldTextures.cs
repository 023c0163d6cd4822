using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The scenery's textures, painted in code and served as the resources "textures/" + name; a name
/// that is not painted here falls back to a PNG file of that path in the data folder.
/// </summary>
public static class WorldTextures
{
    static readonly Dictionary<string, Func<Texture2D>> painters = new(StringComparer.OrdinalIgnoreCase);
    static readonly Dictionary<string, Func<Texture2D>> byPath = new(StringComparer.OrdinalIgnoreCase);
    static bool installed;

    /// <summary>Names of the track atlas's regions (u0, v0, u1, v1).</summary>
    public static readonly (float u0, float v0, float u1, float v1) AtlasBallast = (0f, 0f, 1f, 0.5f), AtlasSleeper = (0f, 0.5f, 0.5f, 1f), AtlasRail = (0.5f, 0.5f, 1f, 1f);

    public static void Install()
    {
        if (installed) return;
        installed = true;
        RenderWorld.EnsureInstalled();        // the engine's own texture loader first, then ours over it
        Resources.RegisterLoader<Texture2D>(path =>
        {
            var n = Resources.Normalize(path);
            if (byPath.TryGetValue(n, out var q)) { var pt = q(); if (pt != null) { pt.name = Path.GetFileName(n); return pt; } }
            if (n.StartsWith("textures/", StringComparison.OrdinalIgnoreCase) && painters.TryGetValue(n["textures/".Length..], out var p))
            {
                var t = p(); t.name = n["textures/".Length..];
                return t;
            }
            var f = Resources.FindFile(n, ".png");
            return f == null ? null : Texture2D.FromPng(File.ReadAllBytes(f), Path.GetFileNameWithoutExtension(f));
        });
        Paint("grass_summer", 128, (x, y, r) => Grass(r, new Color(0.36f, 0.52f, 0.22f), 0.12f));
        Paint("grass_spring", 128, (x, y, r) => Grass(r, new Color(0.42f, 0.6f, 0.26f), 0.12f));
        Paint("grass_autumn", 128, (x, y, r) => Grass(r, new Color(0.55f, 0.47f, 0.22f), 0.14f));
        Paint("snow_winter", 128, (x, y, r) => Grass(r, new Color(0.88f, 0.9f, 0.94f), 0.05f));
        Paint("dirt", 128, (x, y, r) => Grass(r, new Color(0.45f, 0.37f, 0.27f), 0.12f));
        Paint("rock", 128, (x, y, r) => Grass(r, new Color(0.5f, 0.5f, 0.48f), 0.15f));
        Paint("sand", 128, (x, y, r) => Grass(r, new Color(0.74f, 0.68f, 0.5f), 0.08f));
        Paint("track_atlas", 256, TrackAtlas);
        Paint("concrete", 128, (x, y, r) => Grass(r, new Color(0.66f, 0.65f, 0.62f), 0.05f));
        Paint("platform", 128, (x, y, r) => Tiles(x, y, r, 32, new Color(0.62f, 0.6f, 0.56f), new Color(0.5f, 0.48f, 0.45f), x < 10 ? new Color(0.85f, 0.75f, 0.2f) : (Color?)null));
        Paint("brick", 128, (x, y, r) => Bricks(x, y, r, new Color(0.62f, 0.3f, 0.22f)));
        Paint("brick_yellow", 128, (x, y, r) => Bricks(x, y, r, new Color(0.78f, 0.66f, 0.42f)));
        Paint("plaster", 128, (x, y, r) => Grass(r, new Color(0.86f, 0.82f, 0.72f), 0.04f));
        Paint("roof", 128, (x, y, r) => Tiles(x, y, r, 16, new Color(0.45f, 0.2f, 0.16f), new Color(0.33f, 0.14f, 0.12f), null));
        Paint("roof_metal", 128, (x, y, r) => Stripes(x, r, 16, new Color(0.42f, 0.46f, 0.5f)));
        Paint("roof_winter", 128, (x, y, r) => Tiles(x, y, r, 16, new Color(0.9f, 0.92f, 0.96f), new Color(0.78f, 0.8f, 0.86f), null));
        Paint("roof_metal_winter", 128, (x, y, r) => Stripes(x, r, 16, new Color(0.88f, 0.9f, 0.95f)));
        Paint("steel", 64, (x, y, r) => Grass(r, new Color(0.55f, 0.56f, 0.58f), 0.05f));
        Paint("water_ripple", 128, (x, y, r) => { float v = 0.5f + 0.25f * MathF.Sin(x * 0.2f + MathF.Sin(y * 0.13f) * 2) + 0.15f * (r - 0.5f); return new Color(v, v, v, 1); });
        Paint("windows", 128, Windows);
    }

    /// <summary>Serves a texture made elsewhere as "textures/" + name.</summary>
    public static void Add(string name, Func<Texture2D> make) { Install(); painters[name] = make; }

    /// <summary>Serves a texture made elsewhere under any resource path (a null picture falls back to the file).</summary>
    public static void AddResource(string path, Func<Texture2D> make) { Install(); byPath[Resources.Normalize(path)] = make; }

    static void Paint(string name, int size, Func<int, int, float, Color> px)
    {
        painters[name] = () =>
        {
            var t = new Texture2D(size, size) { filterMode = FilterMode.Trilinear, wrapMode = TextureWrapMode.Repeat };
            // seeded from the name by a hash of our own: a string's own hash changes with every run
            var rnd = new Random(StableSeed(name));
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                    t.SetPixel(x, y, px(x, y, (float)rnd.NextDouble()));
            t.Apply();
            return t;
        };
    }

    /// <summary>A seed from a name that is the same in every run (FNV-1a over its characters).</summary>
    internal static int StableSeed(string name)
    {
        uint h = 2166136261;
        foreach (char ch in name) { h ^= ch; h *= 16777619; }
        return (int)(h & 0x7fffffff);
    }

    static Color Grass(float r, Color c, float spread)
    {
        float k = 1 + (r - 0.5f) * 2 * spread * 2.5f;
        return new Color(Math.Clamp(c.r * k, 0, 1), Math.Clamp(c.g * k, 0, 1), Math.Clamp(c.b * k, 0, 1), 1);
    }

    static Color Tiles(int x, int y, float r, int cell, Color a, Color joint, Color? edge)
    {
        if (edge is Color e) return Grass(r, e, 0.05f);
        bool j = x % cell == 0 || y % cell == 0;
        return Grass(r, j ? joint : a, 0.06f);
    }

    static Color Bricks(int x, int y, float r, Color c)
    {
        int row = y / 8;
        int off = (row & 1) * 8;
        bool mortar = y % 8 == 0 || (x + off) % 16 == 0;
        return mortar ? Grass(r, new Color(0.75f, 0.73f, 0.68f), 0.05f) : Grass(r, c, 0.1f);
    }

    static Color Stripes(int x, float r, int period, Color c) => Grass(r, x % period < 2 ? c * 0.75f : c, 0.04f);

    /// <summary>The upper half ballast stones, the lower left a concrete sleeper, the lower right rail steel.</summary>
    static Color TrackAtlas(int x, int y, float r)
    {
        if (y < 128)
        {
            // stones: cells of brown-grey with dark gaps
            int cx = x / 6, cy = y / 5;
            float s = ((cx * 73856093) ^ (cy * 19349663)) % 100 / 100f;
            bool gap = x % 6 == 0 || y % 5 == 0;
            var c = new Color(0.5f + 0.12f * s, 0.47f + 0.1f * s, 0.42f + 0.08f * s);
            return gap ? Grass(r, c * 0.6f, 0.1f) : Grass(r, c, 0.12f);
        }
        if (x < 128) return Grass(r, new Color(0.6f, 0.58f, 0.55f), 0.06f);
        return Grass(r, new Color(0.36f, 0.3f, 0.27f), 0.08f);
    }

    static Color Windows(int x, int y, float r)
    {
        int cx = x % 32, cy = y % 64;
        bool glass = cx >= 8 && cx < 24 && cy >= 16 && cy < 48;
        if (glass) return Grass(r, new Color(0.22f, 0.3f, 0.38f), 0.05f);
        return new Color(1, 1, 1, 1) * (0.95f + 0.05f * r);
    }
}
