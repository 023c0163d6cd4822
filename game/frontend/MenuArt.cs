/*
 * Paints the menu's plates, frames, veils and icons pixel by pixel, so that they need no image
 * files. The methods that return sprites all work alike: they build a text key from their
 * arguments, return the cached sprite if there is one, and otherwise fill a texture, wrap it in a
 * sprite and store it. Plates and frames get smooth edges from a signed distance to a rounded box.
 * Icons and the lock come from yes/no tests on a unit square with y pointing up, which Shape picks
 * by name and Coverage turns into partial alpha. Register stands apart: it hands painting
 * functions to WorldTextures and leaves the sprite cache alone.
 */
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The menu's pictures, painted in code: rounded plates for panels and buttons, the two looks of the
/// option buttons ("textures/season_button" and "textures/season_button_not_activated"), and white
/// icons drawn from simple shapes (arrows, play, gear, train, sun, moon, snowflake, lock and more),
/// smoothed by sampling each pixel sixteen times.
/// </summary>
public static class MenuArt
{
    /// <summary>
    /// The fourth number is alpha: the two panel colours stay below 1, so a little of the scene
    /// behind them shows through, while the others are opaque.
    /// </summary>
    public static readonly Color Panel = new(0.07f, 0.09f, 0.12f, 0.88f);
    public static readonly Color PanelLight = new(0.13f, 0.16f, 0.21f, 0.92f);
    public static readonly Color ButtonColor = new(0.19f, 0.23f, 0.3f, 1f);
    public static readonly Color Accent = new(1f, 0.76f, 0.22f, 1f);
    public static readonly Color Go = new(0.18f, 0.6f, 0.3f, 1f);
    public static readonly Color Danger = new(0.7f, 0.2f, 0.18f, 1f);
    public static readonly Color TextColor = new(0.94f, 0.95f, 0.97f, 1f);
    public static readonly Color TextDim = new(0.7f, 0.74f, 0.8f, 1f);

    /// <summary>
    /// Shared by all the sprite methods, so each starts its key with its own prefix to keep a plate
    /// and a frame of equal size apart. Callers with equal arguments get the same sprite object, so
    /// none of them may alter or destroy it as if it were their own. The dictionary has no lock, so
    /// calls must not overlap on several threads.
    /// </summary>
    static readonly Dictionary<string, Sprite> cache = new();

    /// <summary>Serves the option buttons' two looks as textures (once per run).</summary>
    public static void Register()
    {
        // What is passed is a function that paints the texture, not a finished one. The look is a
        // 96-pixel square with corners of radius 18 and a lighter rim 4 pixels wide.
        WorldTextures.Add("season_button", () => PlateTexture(96, 96, 18, new Color(0.96f, 0.74f, 0.2f, 1f), new Color(1f, 0.92f, 0.6f, 1f), 4));
        WorldTextures.Add("season_button_not_activated", () => PlateTexture(96, 96, 18, new Color(0.2f, 0.24f, 0.31f, 1f), new Color(0.34f, 0.39f, 0.48f, 1f), 3));
    }

    /// <summary>A white rounded plate of a size (tinted by the image's colour), made once per size; big plates are painted at half size.</summary>
    public static Sprite Plate(int w, int h, int radius)
    {
        // Clamped before the key is built, so requests for 3 × 5 and 8 × 8 share one entry.
        w = Math.Max(8, w); h = Math.Max(8, h);
        string key = $"plate_{w}x{h}_{radius}";
        if (cache.TryGetValue(key, out var s)) return s;
        // Only areas above 120000 pixels are halved: 400 × 300 is exactly the limit and stays
        // whole, while 600 × 300 is painted as 300 × 150. The radius is divided by the same
        // factor, so the corners look right once the sprite is stretched back.
        int k = w * h > 120000 ? 2 : 1;
        var t = PlateTexture(w / k, h / k, radius / (float)k, Color.white, Color.white, 0);
        // The rectangle takes the texture's own size, which may be half of what was asked for; the
        // key keeps the requested size.
        return cache[key] = Sprite.Create(t, new Rect(0, 0, t.width, t.height), new Vector2(0.5f, 0.5f));
    }

    /// <summary>A dark veil with a lock in its middle, laid over a locked picture.</summary>
    public static Sprite LockOverlay(int w, int h)
    {
        string key = $"lock_{w}x{h}";
        if (cache.TryGetValue(key, out var s)) return s;
        var t = new Texture2D(w, h) { name = key, wrapMode = TextureWrapMode.Clamp };
        var shape = Shape("lock");
        // The lock fills 36% of the shorter side and is centred: for 200 × 100 the size is 36, x0
        // is 82 and y0 is 32.
        float size = Math.Min(w, h) * 0.36f, x0 = (w - size) / 2f, y0 = (h - size) / 2f;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float a = 0f;
                // Sixteen samples a pixel are spent only near the lock; the margin of one pixel
                // keeps its soft edge from being cut. The lambda turns pixel positions into the 0
                // to 1 range that the shape expects.
                if (x >= x0 - 1 && x <= x0 + size + 1 && y >= y0 - 1 && y <= y0 + size + 1)
                    a = Coverage(x, y, (px, py) => shape((px - x0) / size, (py - y0) / size));
                // Colour and alpha are mixed together: a pixel half covered by the lock gets alpha
                // 0.785, midway between the veil's 0.62 and the lock's 0.95.
                var c = Color.Lerp(new Color(0.02f, 0.03f, 0.05f, 0.62f), new Color(1f, 1f, 1f, 0.95f), a);
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return cache[key] = Sprite.Create(t, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f));
    }

    /// <summary>A band that fades from opaque on the left to clear on the right.</summary>
    public static Sprite FadeRight()
    {
        const string key = "fade_right";
        if (cache.TryGetValue(key, out var s)) return s;
        const int w = 256, h = 4;
        var t = new Texture2D(w, h) { name = key, wrapMode = TextureWrapMode.Clamp };
        for (int x = 0; x < w; x++)
        {
            // Dividing by w - 1 makes the last column exactly 1, so the band ends fully clear.
            float u = x / (w - 1f);
            // Opaque over the first 55% of the width, then falling in a straight line: u = 0.775
            // gives 0.5.
            float a = u < 0.55f ? 1f : Mathf.Clamp01(1f - (u - 0.55f) / 0.45f);
            // Eases both ends of the slope so that no crease shows where the fade starts; 0, 0.5
            // and 1 stay as they are, and 0.25 becomes about 0.16.
            a = a * a * (3 - 2 * a);
            for (int y = 0; y < h; y++) t.SetPixel(x, y, new Color(1, 1, 1, a));
        }
        t.Apply();
        return cache[key] = Sprite.Create(t, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f));
    }

    /// <summary>The rim of a plate alone (a selection frame).</summary>
    public static Sprite Frame(int w, int h, int radius, int rim)
    {
        string key = $"frame_{w}x{h}_{radius}_{rim}";
        if (cache.TryGetValue(key, out var s)) return s;
        var t = new Texture2D(w, h) { name = key, wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float d = RoundedBoxDistance(x + 0.5f, y + 0.5f, w, h, radius);
                // The first factor fades the outer edge, the second the inner one, each over one
                // pixel. With a rim of 4, d = -2 gives 1, d = 0 and d = -4 give 0.5, and d = -5
                // gives 0.
                float a = Mathf.Clamp01(0.5f - d) * Mathf.Clamp01(d + rim + 0.5f);
                t.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        t.Apply();
        return cache[key] = Sprite.Create(t, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// Paints a new plate on each call; caching is left to the caller.
    /// </summary>
    static Texture2D PlateTexture(int w, int h, float radius, Color fill, Color rimColor, int rim)
    {
        var t = new Texture2D(w, h) { name = "plate", wrapMode = TextureWrapMode.Clamp };
        var px = new Color[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float d = RoundedBoxDistance(x + 0.5f, y + 0.5f, w, h, radius);
                // The edge fades over one pixel: d = -0.5 is opaque, 0 is half clear and 0.5 is
                // clear.
                float a = Mathf.Clamp01(0.5f - d);
                // The rim lies inside the outline and meets the fill without blending; a rim of 0
                // leaves only the fill.
                var c = rim > 0 && d > -rim ? rimColor : fill;
                // a soft light from above
                float shade = 1f + 0.08f * ((float)y / h - 0.5f);
                // The shade runs from 0.96 at the bottom row to just under 1.04 at the top; it
                // leaves alpha alone, so the outline is not affected.
                px[y * w + x] = new Color(c.r * shade, c.g * shade, c.b * shade, a * c.a);
            }
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    /// <summary>Signed distance from a point to a rounded box of size w × h with its corner at the origin (negative inside).</summary>
    static float RoundedBoxDistance(float x, float y, float w, float h, float r)
    {
        // Measuring from the centre folds the four corners into one. qx and qy tell how far the
        // point lies beyond the box shrunk by r on each side, so r may be at most half the shorter
        // side.
        float qx = Math.Abs(x - w / 2) - (w / 2 - r), qy = Math.Abs(y - h / 2) - (h / 2 - r);
        float ox = Math.Max(qx, 0), oy = Math.Max(qy, 0);
        // The root counts beyond the shrunk box and the Min term within it; taking off r then
        // rounds the corners. For a 100 × 100 box with r = 20, the centre gives -50, the middle of
        // a side 0 and the square's corner about 8.3, which is outside.
        return MathF.Sqrt(ox * ox + oy * oy) + Math.Min(Math.Max(qx, qy), 0) - r;
    }

    /// <summary>
    /// Returns the share of a 4 × 4 grid of points in the pixel that lie inside, in steps of 1/16;
    /// 8 hits give 0.5. Points are passed in pixels, so the caller's function must scale them to
    /// its shape.
    /// </summary>
    static float Coverage(int x, int y, Func<float, float, bool> inside)
    {
        int n = 0;
        for (int j = 0; j < 4; j++)
            for (int i = 0; i < 4; i++)
                if (inside(x + (i + 0.5f) / 4f, y + (j + 0.5f) / 4f)) n++;
        return n / 16f;
    }

    // ------------------------------------------------------------------ icons

    /// <summary>A white icon on a clear ground, 64 × 64, by name.</summary>
    public static Sprite Icon(string name)
    {
        // A name that Shape doesn't know still gets a sprite, the plain disc, cached under that
        // name.
        string key = "icon_" + name;
        if (cache.TryGetValue(key, out var s)) return s;
        var shape = Shape(name);
        const int n = 64;
        var t = new Texture2D(n, n) { name = key, wrapMode = TextureWrapMode.Clamp, filterMode = FilterMode.Bilinear };
        // the shape at the pixel corners first: only pixels on an edge are sampled sixteen times
        var corner = new bool[(n + 1) * (n + 1)];
        // There is one more corner than pixels in each direction, and neighbours share them: 65 ×
        // 65 = 4225 tests instead of four for each of 4096 pixels.
        for (int y = 0; y <= n; y++)
            for (int x = 0; x <= n; x++) corner[y * (n + 1) + x] = shape((float)x / n, (float)y / n);
        var px = new Color[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                bool c00 = corner[y * (n + 1) + x], c10 = corner[y * (n + 1) + x + 1], c01 = corner[(y + 1) * (n + 1) + x], c11 = corner[(y + 1) * (n + 1) + x + 1];
                // Four equal corners settle the pixel at 1 or 0. A detail that fits between
                // corners would be missed, so parts of a shape must stay wider than 1/64, about
                // 0.016.
                float a = c00 == c10 && c00 == c01 && c00 == c11 ? (c00 ? 1f : 0f) : Coverage(x, y, (qx, qy) => shape(qx / n, qy / n));
                px[y * n + x] = new Color(1, 1, 1, a);
            }
        t.SetPixels(px);
        t.Apply();
        return cache[key] = Sprite.Create(t, new Rect(0, 0, n, n), new Vector2(0.5f, 0.5f));
    }

    static bool Disc(float x, float y, float cx, float cy, float r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;
    /// <summary>
    /// Both radii count as inside, and r0 = 0 gives a full disc, as "globe" uses it.
    /// </summary>
    static bool Ring(float x, float y, float cx, float cy, float r0, float r1) { float d = (x - cx) * (x - cx) + (y - cy) * (y - cy); return d >= r0 * r0 && d <= r1 * r1; }
    static bool Box(float x, float y, float x0, float y0, float x1, float y1) => x >= x0 && x <= x1 && y >= y0 && y <= y1;
    /// <summary>A line segment of a thickness.</summary>
    static bool Seg(float x, float y, float ax, float ay, float bx, float by, float th)
    {
        float vx = bx - ax, vy = by - ay, wx = x - ax, wy = y - ay;
        // t is the nearest point of the segment as a fraction of its length; the clamp gives the
        // line round ends. The tiny addend avoids 0 / 0 when both ends coincide, which then gives
        // a disc.
        float t = Math.Clamp((wx * vx + wy * vy) / (vx * vx + vy * vy + 1e-9f), 0, 1);
        float dx = wx - t * vx, dy = wy - t * vy;
        // th is the full width, so the squared distance is compared with the square of half of it:
        // 0.12 reaches 0.06 to each side.
        return dx * dx + dy * dy <= th * th * 0.25f;
    }
    /// <summary>
    /// Each value tells on which side of one edge the point lies. Only mixed signs mean outside, so
    /// the corners may run in either direction, and points on an edge count as inside. For "right",
    /// the point (0.5, 0.5) gives three negative values, while (0.8, 0.5) makes d1 positive and
    /// falls outside.
    /// </summary>
    static bool Tri(float x, float y, float ax, float ay, float bx, float by, float cx, float cy)
    {
        float d1 = (x - bx) * (ay - by) - (ax - bx) * (y - by);
        float d2 = (x - cx) * (by - cy) - (bx - cx) * (y - cy);
        float d3 = (x - ax) * (cy - ay) - (cx - ax) * (y - ay);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    /// <summary>
    /// The tests must also answer for points a little outside 0 to 1, since LockOverlay asks for
    /// them. In the unbracketed mixes &amp;&amp; binds before ||: in "moon" the second disc is cut
    /// from the first only, and the star is added afterwards. Names must match exactly, case
    /// included; others, null too, get a disc.
    /// </summary>
    static Func<float, float, bool> Shape(string name) => name switch
    {
        "left" => (x, y) => Tri(x, y, 0.3f, 0.5f, 0.68f, 0.18f, 0.68f, 0.82f),
        "right" => (x, y) => Tri(x, y, 0.7f, 0.5f, 0.32f, 0.18f, 0.32f, 0.82f),
        "play" => (x, y) => Tri(x, y, 0.78f, 0.5f, 0.3f, 0.2f, 0.3f, 0.8f),
        "back" => (x, y) => Tri(x, y, 0.14f, 0.5f, 0.42f, 0.25f, 0.42f, 0.75f) || Box(x, y, 0.38f, 0.43f, 0.86f, 0.57f),
        "close" => (x, y) => Seg(x, y, 0.25f, 0.25f, 0.75f, 0.75f, 0.12f) || Seg(x, y, 0.25f, 0.75f, 0.75f, 0.25f, 0.12f),
        "gear" => (x, y) => Gear(x, y),
        "flag" => (x, y) => Box(x, y, 0.22f, 0.12f, 0.3f, 0.88f) || Flag(x, y),
        "train" => (x, y) => TrainShape(x, y),
        "exit" => (x, y) => (Box(x, y, 0.18f, 0.15f, 0.58f, 0.85f) && !Box(x, y, 0.26f, 0.23f, 0.5f, 0.77f)) || Tri(x, y, 0.9f, 0.5f, 0.68f, 0.3f, 0.68f, 0.7f) || Box(x, y, 0.42f, 0.45f, 0.72f, 0.55f),
        "lock" => (x, y) => Box(x, y, 0.24f, 0.14f, 0.76f, 0.55f) && !Disc(x, y, 0.5f, 0.36f, 0.06f) || (Ring(x, y, 0.5f, 0.58f, 0.13f, 0.22f) && y > 0.55f) || Box(x, y, 0.28f, 0.5f, 0.37f, 0.6f) || Box(x, y, 0.63f, 0.5f, 0.72f, 0.6f),
        "sun" => (x, y) => Disc(x, y, 0.5f, 0.5f, 0.18f) || SunRays(x, y, 0.5f, 0.5f),
        "sunset" => (x, y) => (Disc(x, y, 0.5f, 0.38f, 0.2f) && y > 0.38f) || Box(x, y, 0.1f, 0.3f, 0.9f, 0.35f) || (SunRays(x, y, 0.5f, 0.38f) && y > 0.45f) || Box(x, y, 0.25f, 0.18f, 0.75f, 0.23f),
        "moon" => (x, y) => Disc(x, y, 0.5f, 0.5f, 0.32f) && !Disc(x, y, 0.64f, 0.6f, 0.27f) || Star(x, y, 0.76f, 0.28f, 0.05f),
        "random" => (x, y) => Box(x, y, 0.18f, 0.18f, 0.82f, 0.82f) && !(Disc(x, y, 0.33f, 0.67f, 0.07f) || Disc(x, y, 0.67f, 0.33f, 0.07f) || Disc(x, y, 0.5f, 0.5f, 0.07f) || Disc(x, y, 0.67f, 0.67f, 0.07f) || Disc(x, y, 0.33f, 0.33f, 0.07f)),
        "summer" => (x, y) => Disc(x, y, 0.5f, 0.5f, 0.16f) || SunRays(x, y, 0.5f, 0.5f),
        "autumn" => (x, y) => Leaf(x, y),
        "winter" => (x, y) => Snowflake(x, y),
        "spring" => (x, y) => Flower(x, y),
        "weather" => (x, y) => Cloud(x, y) || Seg(x, y, 0.32f, 0.3f, 0.26f, 0.14f, 0.07f) || Seg(x, y, 0.5f, 0.3f, 0.44f, 0.14f, 0.07f) || Seg(x, y, 0.68f, 0.3f, 0.62f, 0.14f, 0.07f),
        "advert" => (x, y) => (Box(x, y, 0.12f, 0.22f, 0.88f, 0.78f) && !Box(x, y, 0.18f, 0.28f, 0.82f, 0.72f)) || Tri(x, y, 0.63f, 0.5f, 0.42f, 0.36f, 0.42f, 0.64f),
        "download" => (x, y) => Box(x, y, 0.43f, 0.4f, 0.57f, 0.86f) || Tri(x, y, 0.5f, 0.18f, 0.26f, 0.46f, 0.74f, 0.46f) || Box(x, y, 0.2f, 0.08f, 0.8f, 0.15f),
        "folder" => (x, y) => Box(x, y, 0.12f, 0.2f, 0.88f, 0.68f) || Box(x, y, 0.12f, 0.6f, 0.45f, 0.75f),
        "options" => (x, y) => Box(x, y, 0.14f, 0.26f, 0.86f, 0.3f) || Box(x, y, 0.14f, 0.48f, 0.86f, 0.52f) || Box(x, y, 0.14f, 0.7f, 0.86f, 0.74f) || Disc(x, y, 0.34f, 0.28f, 0.08f) || Disc(x, y, 0.66f, 0.5f, 0.08f) || Disc(x, y, 0.44f, 0.72f, 0.08f),
        "globe" => (x, y) => Ring(x, y, 0.5f, 0.5f, 0.31f, 0.37f) || (Disc(x, y, 0.5f, 0.5f, 0.34f) && (Math.Abs(x - 0.5f) < 0.03f || Math.Abs(y - 0.5f) < 0.03f || Ring(x, y, 0.5f, 0.5f, 0.0f, 0.34f) && Math.Abs(Math.Abs(x - 0.5f) - 0.16f * MathF.Sqrt(Math.Max(0, 1 - (y - 0.5f) * (y - 0.5f) / 0.11f))) < 0.03f)),
        "user" => (x, y) => Disc(x, y, 0.5f, 0.66f, 0.16f) || (Disc(x, y, 0.5f, 0.12f, 0.34f) && y > 0.14f && y < 0.46f),
        "shield" => (x, y) => (Box(x, y, 0.22f, 0.45f, 0.78f, 0.84f) || Tri(x, y, 0.22f, 0.46f, 0.78f, 0.46f, 0.5f, 0.12f)) && !(Seg(x, y, 0.36f, 0.52f, 0.47f, 0.4f, 0.07f) || Seg(x, y, 0.47f, 0.4f, 0.66f, 0.66f, 0.07f)),
        "check" => (x, y) => Seg(x, y, 0.2f, 0.5f, 0.42f, 0.28f, 0.14f) || Seg(x, y, 0.42f, 0.28f, 0.82f, 0.74f, 0.14f),
        "minus" => (x, y) => Box(x, y, 0.22f, 0.44f, 0.78f, 0.56f),
        "plus" => (x, y) => Box(x, y, 0.22f, 0.44f, 0.78f, 0.56f) || Box(x, y, 0.44f, 0.22f, 0.56f, 0.78f),
        "spinner" => (x, y) => Ring(x, y, 0.5f, 0.5f, 0.3f, 0.42f),
        "points" => (x, y) => Star(x, y, 0.5f, 0.5f, 0.38f),
        _ => (x, y) => Disc(x, y, 0.5f, 0.5f, 0.3f),
    };

    static bool Gear(float x, float y)
    {
        float dx = x - 0.5f, dy = y - 0.5f;
        float r = MathF.Sqrt(dx * dx + dy * dy), a = MathF.Atan2(dy, dx);
        // The cosine peaks eight times a turn, giving eight teeth of radius 0.4, each about 20°
        // wide, with gaps at 0.31.
        float tooth = MathF.Cos(a * 8f) > 0.2f ? 0.4f : 0.31f;
        return r <= tooth && r >= 0.13f;
    }
    /// <summary>
    /// Both edges follow the same wave, so the cloth is 0.35 high throughout. The sine starts at 0
    /// at x = 0.3, the pole's right edge, and runs through almost one full wave.
    /// </summary>
    static bool Flag(float x, float y) => x >= 0.3f && x <= 0.82f && y >= 0.5f + 0.06f * MathF.Sin((x - 0.3f) * 12f) && y <= 0.85f + 0.06f * MathF.Sin((x - 0.3f) * 12f);
    /// <summary>
    /// The windows are cut only from the body and nose; wheels and rail are joined by the later ||,
    /// so no window can remove them. The limit at y = 0.52 belongs to the nose triangle alone and
    /// cuts off its top.
    /// </summary>
    static bool TrainShape(float x, float y) =>
        (Box(x, y, 0.14f, 0.3f, 0.74f, 0.72f) || Tri(x, y, 0.74f, 0.72f, 0.74f, 0.3f, 0.9f, 0.3f) && !(y > 0.52f && x > 0.74f))
        && !Box(x, y, 0.2f, 0.52f, 0.34f, 0.64f) && !Box(x, y, 0.4f, 0.52f, 0.54f, 0.64f) && !Box(x, y, 0.6f, 0.52f, 0.72f, 0.64f)
        || Disc(x, y, 0.28f, 0.24f, 0.07f) || Disc(x, y, 0.6f, 0.24f, 0.07f) || Box(x, y, 0.08f, 0.12f, 0.94f, 0.15f);
    static bool SunRays(float x, float y, float cx, float cy)
    {
        float dx = x - cx, dy = y - cy;
        float r = MathF.Sqrt(dx * dx + dy * dy), a = MathF.Atan2(dy, dx);
        // Gives eight rays about 11° wide, the first along the x axis. They start at 0.25, which
        // leaves a gap around the discs, whose radius is 0.2 at most.
        return r > 0.25f && r < 0.42f && MathF.Cos(a * 8f) > 0.7f;
    }
    static bool Star(float x, float y, float cx, float cy, float size)
    {
        float dx = x - cx, dy = y - cy;
        // The quarter turn taken off makes one tip point straight up.
        float r = MathF.Sqrt(dx * dx + dy * dy), a = MathF.Atan2(dy, dx) - MathF.PI / 2;
        float k = MathF.Cos(2.5f * a);
        // The fourth power peaks every 72°, giving five tips, and being even it hides the sign
        // change where the angle wraps round. The radius runs from half of size in the notches to
        // size at the tips: 0.19 to 0.38 for "points".
        return r <= size * (0.5f + 0.5f * k * k * k * k);
    }
    static bool Leaf(float x, float y)
    {
        // Turns the axes by 45° (0.707 is about 1/√2): u runs along the leaf towards the upper
        // right, v across it.
        float u = (x - 0.5f) * 0.707f + (y - 0.5f) * 0.707f, v = -(x - 0.5f) * 0.707f + (y - 0.5f) * 0.707f;
        bool blade = u * u / 0.12f + v * v / 0.028f <= 1f;
        // The vein is cut from the blade only; the stem is added afterwards and covers the vein's
        // lower end.
        return blade && !(Math.Abs(v) < 0.015f && u > -0.3f) || Seg(x, y, 0.22f, 0.22f, 0.35f, 0.35f, 0.05f);
    }
    static bool Snowflake(float x, float y)
    {
        for (int k = 0; k < 3; k++)
        {
            // Three lines through the centre, 60° apart, make the six arms.
            float a = k * MathF.PI / 3f;
            float ex = 0.38f * MathF.Cos(a), ey = 0.38f * MathF.Sin(a);
            if (Seg(x, y, 0.5f - ex, 0.5f - ey, 0.5f + ex, 0.5f + ey, 0.07f)) return true;
            for (int s = -1; s <= 1; s += 2)
            {
                // s picks one end of the line, and the twigs branch off 0.24 from the centre. An
                // angle of 2.4 radians is about 138° from the outward direction, so they slant
                // back towards the middle; multiplying by s mirrors them for the opposite arm.
                float bx = 0.5f + s * 0.24f * MathF.Cos(a), by = 0.5f + s * 0.24f * MathF.Sin(a);
                float b1 = a + s * 0f;
                if (Seg(x, y, bx, by, bx + 0.1f * MathF.Cos(b1 + 2.4f) * s, by + 0.1f * MathF.Sin(b1 + 2.4f) * s, 0.05f)) return true;
                if (Seg(x, y, bx, by, bx + 0.1f * MathF.Cos(b1 - 2.4f) * s, by + 0.1f * MathF.Sin(b1 - 2.4f) * s, 0.05f)) return true;
            }
        }
        return false;
    }
    static bool Flower(float x, float y)
    {
        // Must come before the petals: they reach to 0.04 from the centre and would otherwise fill
        // part of this hole of radius 0.08.
        if (Disc(x, y, 0.5f, 0.6f, 0.08f)) return false;
        for (int k = 0; k < 5; k++)
        {
            // Petals stand 72° apart, the first straight up.
            float a = k * MathF.PI * 2 / 5 + MathF.PI / 2;
            if (Disc(x, y, 0.5f + 0.14f * MathF.Cos(a), 0.6f + 0.14f * MathF.Sin(a), 0.1f)) return true;
        }
        // The stem, with a leaf made of a disc cut flat at y = 0.3.
        return Seg(x, y, 0.5f, 0.45f, 0.5f, 0.1f, 0.05f) || (Disc(x, y, 0.6f, 0.25f, 0.08f) && y < 0.3f);
    }
    /// <summary>
    /// The outer discs and the box all end at y = 0.37, which gives the cloud its level base; the
    /// box fills the gaps between the discs.
    /// </summary>
    static bool Cloud(float x, float y) => Disc(x, y, 0.36f, 0.52f, 0.15f) || Disc(x, y, 0.56f, 0.6f, 0.19f) || Disc(x, y, 0.72f, 0.5f, 0.13f) || Box(x, y, 0.36f, 0.37f, 0.72f, 0.55f);
}
