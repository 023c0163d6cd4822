using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Pictures of the HUD's buttons painted in code: white shapes on a clear ground (x right, y up, 0..1).</summary>
public static class HudIcons
{
    /// <summary>The message log's close button.</summary>
    public const string CloseLog = "Image_MESSAGES_CLOSE";

    static readonly Dictionary<string, Sprite> cache = new();
    static HudIcons() => Engine.OnReset += cache.Clear;

    static bool Box(float x, float y, float x0, float y0, float x1, float y1) => x >= x0 && x <= x1 && y >= y0 && y <= y1;
    static bool Seg(float x, float y, float ax, float ay, float bx, float by, float th)
    {
        float vx = bx - ax, vy = by - ay, wx = x - ax, wy = y - ay;
        float t = Math.Clamp((wx * vx + wy * vy) / (vx * vx + vy * vy + 1e-9f), 0, 1);
        float dx = wx - t * vx, dy = wy - t * vy;
        return dx * dx + dy * dy <= th * th * 0.25f;
    }
    static bool Disc(float x, float y, float cx, float cy, float r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;

    /// <summary>A waste bin: lid with handle, a body narrowing downward, three ribs left open.</summary>
    public static bool Bin(float x, float y)
    {
        bool lid = Box(x, y, 0.2f, 0.74f, 0.8f, 0.8f) || Box(x, y, 0.42f, 0.8f, 0.58f, 0.87f);
        float half = 0.25f - (0.72f - y) * 0.08f;
        bool body = y > 0.14f && y < 0.7f && MathF.Abs(x - 0.5f) < half;
        bool rib = y > 0.22f && y < 0.63f && (MathF.Abs(x - 0.5f) < 0.025f || MathF.Abs(x - 0.38f) < 0.025f || MathF.Abs(x - 0.62f) < 0.025f);
        return lid || (body && !rib);
    }

    public static bool Cross(float x, float y) => Seg(x, y, 0.25f, 0.25f, 0.75f, 0.75f, 0.13f) || Seg(x, y, 0.25f, 0.75f, 0.75f, 0.25f, 0.13f);

    /// <summary>A crane: mast, jib and a hook on its rope.</summary>
    public static bool Crane(float x, float y) =>
        Box(x, y, 0.22f, 0.1f, 0.32f, 0.85f) || Seg(x, y, 0.27f, 0.82f, 0.86f, 0.7f, 0.07f) || Box(x, y, 0.12f, 0.08f, 0.45f, 0.15f)
        || Box(x, y, 0.77f, 0.42f, 0.8f, 0.72f) || (Disc(x, y, 0.76f, 0.36f, 0.08f) && !Disc(x, y, 0.76f, 0.36f, 0.04f) && y < 0.38f);

    /// <summary>A computer train with a spark over it (incidents of computer trains).</summary>
    public static bool TrainSpark(float x, float y) =>
        (Box(x, y, 0.12f, 0.2f, 0.88f, 0.5f) && !Box(x, y, 0.2f, 0.36f, 0.34f, 0.45f) && !Box(x, y, 0.42f, 0.36f, 0.58f, 0.45f))
        || Disc(x, y, 0.28f, 0.16f, 0.06f) || Disc(x, y, 0.72f, 0.16f, 0.06f)
        || Seg(x, y, 0.6f, 0.92f, 0.5f, 0.72f, 0.07f) || Seg(x, y, 0.5f, 0.72f, 0.62f, 0.7f, 0.07f) || Seg(x, y, 0.62f, 0.7f, 0.52f, 0.54f, 0.07f);

    /// <summary>A wrench (breakdowns).</summary>
    public static bool Wrench(float x, float y)
    {
        bool handle = Seg(x, y, 0.3f, 0.3f, 0.62f, 0.62f, 0.12f);
        bool head = Disc(x, y, 0.68f, 0.68f, 0.17f) && !Seg(x, y, 0.7f, 0.7f, 0.9f, 0.9f, 0.13f);
        bool end = Disc(x, y, 0.26f, 0.26f, 0.1f) && !Disc(x, y, 0.26f, 0.26f, 0.04f);
        return handle || head || end;
    }

    /// <summary>A rail broken in two over its sleepers (track damage).</summary>
    public static bool BrokenRail(float x, float y)
    {
        bool rail = Box(x, y, 0.08f, 0.52f, 0.92f, 0.62f) && !(x > 0.46f && x < 0.54f + (y - 0.52f) * 0.5f && x > 0.44f + (y - 0.52f) * 0.5f);
        bool sleepers = (Box(x, y, 0.18f, 0.3f, 0.3f, 0.5f) || Box(x, y, 0.7f, 0.3f, 0.82f, 0.5f));
        return rail || sleepers;
    }

    /// <summary>A 64 × 64 sprite of a shape, edges softened by sampling each pixel four times.</summary>
    public static Sprite Sprite(string name, Func<float, float, bool> shape)
    {
        if (cache.TryGetValue(name, out var s)) return s;
        const int n = 64;
        var t = new Texture2D(n, n) { name = name, wrapMode = TextureWrapMode.Clamp, filterMode = FilterMode.Bilinear };
        var px = new Color[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int k = 0;
                for (int j = 0; j < 2; j++) for (int i = 0; i < 2; i++) if (shape((x + 0.25f + 0.5f * i) / n, (y + 0.25f + 0.5f * j) / n)) k++;
                px[y * n + x] = new Color(1, 1, 1, k / 4f);
            }
        t.SetPixels(px);
        t.Apply();
        return cache[name] = RailOps.Platform.Sprite.Create(t, new Rect(0, 0, n, n), new Vector2(0.5f, 0.5f));
    }
}
