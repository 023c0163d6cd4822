using RailOps.Platform;

namespace RailOps.Game;

/// <summary>The colours of one livery of a vehicle body.</summary>
public readonly record struct Scheme(Color body, Color band, Color roof, Color skirt, Color stripe)
{
    public static Color C(int rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, 1f);
    public static Scheme Of(int body, int band, int roof, int skirt, int stripe) => new(C(body), C(band), C(roof), C(skirt), C(stripe));
}

/// <summary>What the painter needs to know of a body: its outline, length and where windows, doors and bands sit.</summary>
public sealed class BodyLayout
{
    public enum Look { Passenger, Locomotive, Hood, Boxcar, Reefer, Tank, Hopper, Gondola, Flat }
    public string part;
    public Look look;
    public Profile prof;
    public float length, uSide = 0.75f;
    /// <summary>Heights (metres in the body frame): top of the skirt, the band, the windows, the eaves.</summary>
    public float skirtTop, bandLow, bandHigh, windowLow, windowHigh, eaves;
    /// <summary>Window and painted door spans along the body (metres from its front end).</summary>
    public readonly List<(float z0, float z1)> windows = new(), doors = new();
    public bool cabFront, cabRear, gangways;
    public float ribEvery;
}

/// <summary>
/// Paints the trains' textures in code and serves them as resources: every part in its unversioned
/// look ("textures/trains/" + part) and in versions 2 to 4 ("textures/trains/v" + k + "/" + part),
/// and the window masks the wagons light at night ("textures/trains/emission/" + part + "_emission").
/// </summary>
public static class TrainPaint
{
    public const int Versions = 4;
    const int W = 256, H = 128;

    static float Grain(int x, int y, int seed)
    {
        uint h = (uint)(x * 73856093 ^ y * 19349663 ^ seed * 83492791);
        h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
        return (h & 1023) / 1023f - 0.5f;
    }

    static Color Shade(Color c, float f) => new(Mathf.Clamp01(c.r * f), Mathf.Clamp01(c.g * f), Mathf.Clamp01(c.b * f), 1f);
    static Color Mix(Color a, Color b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, 1f);

    static readonly Color Glass = new(0.10f, 0.13f, 0.17f, 1f), Rubber = new(0.07f, 0.07f, 0.07f, 1f), Lamp = new(0.95f, 0.93f, 0.8f, 1f);

    static bool In(List<(float z0, float z1)> spans, float z, float pad = 0f)
    {
        foreach (var (a, b) in spans) if (z >= a - pad && z <= b + pad) return true;
        return false;
    }

    /// <summary>A body texture (or its window mask with <paramref name="mask"/>).</summary>
    public static Texture2D Body(BodyLayout L, Scheme s, int seed, bool mask = false)
    {
        var t = new Texture2D(W, H) { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        float hw = L.prof.p.Max(q => MathF.Abs(q.x));
        float yMin = L.prof.p.Min(q => q.y), yMax = L.prof.p.Max(q => q.y);
        var px = new Color[W * H];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float u = (x + 0.5f) / W, v = (y + 0.5f) / H;
                Color c;
                if (u < L.uSide) c = Side(L, s, u / L.uSide * L.length, L.prof.At(v), hw, mask);
                else
                {
                    bool front = v >= 0.5f;
                    float ex = ((u - L.uSide) / (1f - L.uSide) - 0.5f) * 2f * hw;
                    float ey = yMin + ((front ? v - 0.5f : v) / 0.5f) * (yMax - yMin);
                    c = End(L, s, ex, ey, hw, front ? L.cabFront : L.cabRear, mask);
                }
                if (!mask) c = Shade(c, 1f + Grain(x, y, seed) * 0.05f);
                px[y * W + x] = c;
            }
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    static Color Side(BodyLayout L, Scheme s, float z, Vector2 q, float hw, bool mask)
    {
        float y = q.y;
        bool roof = y > L.eaves + 0.02f && MathF.Abs(q.x) < hw - 0.02f;
        if (mask)
        {
            bool lit = L.look == BodyLayout.Look.Passenger && !roof && y > L.windowLow && y < L.windowHigh && In(L.windows, z);
            return lit ? Color.white : Color.black;
        }
        if (roof)
        {
            // roof: sheets with seams across every 1.2 m, darker toward the ridge
            var r = Shade(s.roof, 0.95f + 0.08f * (1f - MathF.Abs(q.x) / hw));
            if (z % 1.2f < 0.05f) r = Shade(r, 0.8f);
            return r;
        }
        Color c = s.body;
        switch (L.look)
        {
            case BodyLayout.Look.Tank:
                c = y > L.bandLow && y < L.bandHigh ? s.band : s.body;
                if (MathF.Abs((z % (L.length / 4f)) - 0.1f) < 0.06f) c = Shade(c, 0.75f);
                return c;
            case BodyLayout.Look.Boxcar or BodyLayout.Look.Reefer or BodyLayout.Look.Hopper or BodyLayout.Look.Gondola:
                if (L.ribEvery > 0 && (z % L.ribEvery) < 0.09f) c = Shade(c, 0.72f);
                if (y < L.skirtTop) c = s.skirt;
                if (L.look != BodyLayout.Look.Hopper && y > L.bandLow && y < L.bandHigh) c = s.band;
                if (In(L.doors, z))
                {
                    c = Shade(s.body, 0.9f);
                    if (In(L.doors, z, 0f) && !In(L.doors, z, -0.08f)) c = Shade(s.body, 0.55f);
                    if (MathF.Abs(y - (L.skirtTop + L.eaves) * 0.5f) < 0.05f) c = Shade(s.body, 0.6f);
                }
                // a white data panel and number near one end
                if (z > 1.0f && z < 2.4f && y > L.skirtTop + 0.25f && y < L.skirtTop + 0.75f) c = new Color(0.85f, 0.85f, 0.8f, 1f);
                return c;
            case BodyLayout.Look.Flat:
                return y < L.skirtTop ? s.skirt : s.body;
        }
        // passenger bodies and locomotives
        if (y < L.skirtTop) c = s.skirt;
        else if (y > L.bandLow && y < L.bandHigh) c = s.band;
        if (y > L.eaves - 0.18f) c = s.stripe.a > 0 ? Mix(c, s.stripe, 0.0f) : c;
        bool window = y > L.windowLow && y < L.windowHigh && In(L.windows, z);
        if (window)
        {
            bool frame = y < L.windowLow + 0.06f || y > L.windowHigh - 0.06f || !In(L.windows, z, -0.06f);
            c = frame ? Rubber : Mix(Glass, new Color(0.5f, 0.6f, 0.7f, 1f), 0.25f * (y - L.windowLow) / (L.windowHigh - L.windowLow));
        }
        if (In(L.doors, z) && y > L.skirtTop - 0.3f)
        {
            // painted door leaves where the model has none, with their own window
            bool edge = !In(L.doors, z, -0.05f) || y > L.windowHigh + 0.25f;
            if (edge && y < L.windowHigh + 0.3f) c = Rubber;
            else if (y > L.windowLow && y < L.windowHigh && In(L.doors, z, -0.2f)) c = Glass;
            else c = Shade(s.body, 0.94f);
        }
        return c;
    }

    static Color End(BodyLayout L, Scheme s, float x, float y, float hw, bool cab, bool mask)
    {
        if (mask) return Color.black;
        if (MathF.Abs(x) > hw - 0.03f) return s.body;
        Color c = y < L.skirtTop ? s.skirt : y > L.bandLow && y < L.bandHigh ? s.band : s.body;
        if (y > L.eaves + 0.05f) c = s.roof;
        switch (L.look)
        {
            case BodyLayout.Look.Passenger or BodyLayout.Look.Locomotive or BodyLayout.Look.Hood:
                if (cab)
                {
                    // windscreen of two panes, a warning stripe below, head lamps
                    if (y > L.windowLow && y < L.windowHigh + 0.15f && MathF.Abs(x) < hw - 0.3f)
                        c = MathF.Abs(x) < 0.06f || y < L.windowLow + 0.06f ? Rubber : Mix(Glass, new Color(0.45f, 0.55f, 0.65f, 1f), 0.3f);
                    else if (y > L.skirtTop && y < L.skirtTop + 0.35f) c = s.stripe;
                    float lx = MathF.Abs(x) - (hw - 0.55f);
                    if (lx * lx + (y - (L.skirtTop + 0.7f)) * (y - (L.skirtTop + 0.7f)) < 0.03f) c = Lamp;
                }
                else if (L.gangways && MathF.Abs(x) < 0.5f && y > L.skirtTop && y < L.eaves - 0.1f)
                    c = MathF.Abs(x) > 0.44f ? Rubber : Shade(s.body, 0.85f);
                return c;
            case BodyLayout.Look.Tank:
                return Shade(s.body, 0.95f);
            default:
                if (L.ribEvery > 0 && MathF.Abs(x) % 0.7f < 0.06f) c = Shade(c, 0.75f);
                return c;
        }
    }

    /// <summary>A door leaf: body colour, a window in its upper half, rubber edges (or the window's mask).</summary>
    public static Texture2D DoorLeaf(Scheme s, int seed, bool mask = false)
    {
        const int w = 64, h = 128;
        var t = new Texture2D(w, h) { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        var px = new Color[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w, v = (y + 0.5f) / h;
                bool window = u > 0.18f && u < 0.82f && v > 0.52f && v < 0.88f;
                Color c;
                if (mask) c = window ? Color.white : Color.black;
                else
                {
                    c = v < 0.1f ? s.skirt : s.body;
                    if (u < 0.05f || u > 0.95f || v > 0.96f) c = Rubber;
                    if (window) c = u < 0.22f || u > 0.78f || v < 0.56f || v > 0.84f ? Rubber : Glass;
                    c = Shade(c, 1f + Grain(x, y, seed) * 0.05f);
                }
                px[y * w + x] = c;
            }
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Running gear: the left half shows a bogie's side seen from the track (frame, springs, axle boxes
    /// and two wheels) for far vehicles, the right half is plain painted steel for the near parts.
    /// </summary>
    public static Texture2D RunningGear(Color frame, int seed)
    {
        const int w = 128, h = 64;
        var t = new Texture2D(w, h) { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        var px = new Color[w * h];
        var wheel = new Color(0.22f, 0.2f, 0.19f, 1f);
        var tyre = new Color(0.52f, 0.5f, 0.48f, 1f);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w, v = (y + 0.5f) / h;
                Color c;
                if (u < 0.5f)
                {
                    float bu = u * 2f;
                    c = new Color(0, 0, 0, 1);
                    // two wheels at a quarter and three quarters, the frame across above them
                    foreach (float cu in new[] { 0.22f, 0.78f })
                    {
                        float dx = (bu - cu) * 2.8f, dy = (v - 0.34f) * 1.0f;
                        float r = MathF.Sqrt(dx * dx + dy * dy);
                        if (r < 0.34f) c = r > 0.3f ? tyre : Shade(wheel, 1f - 0.4f * r);
                    }
                    if (v > 0.48f && v < 0.78f) c = frame;
                    if (v > 0.5f && v < 0.76f && MathF.Abs(bu - 0.5f) < 0.12f) c = Shade(frame, 0.7f);
                    if (v > 0.36f && v < 0.52f && (MathF.Abs(bu - 0.22f) < 0.07f || MathF.Abs(bu - 0.78f) < 0.07f)) c = Shade(frame, 1.3f);
                }
                else c = frame;
                px[y * w + x] = Shade(c, 1f + Grain(x, y, seed) * 0.06f);
            }
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    /// <summary>Plain paint with a little grain (pantographs, equipment).</summary>
    public static Texture2D Plain(Color c, int seed)
    {
        const int n = 32;
        var t = new Texture2D(n, n) { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Repeat };
        var px = new Color[n * n];
        for (int y = 0; y < n; y++) for (int x = 0; x < n; x++) px[y * n + x] = Shade(c, 1f + Grain(x, y, seed) * 0.08f);
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    // ------------------------------------------------------------------ serving

    static readonly HashSet<string> served = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Func<Scheme, Texture2D>> painters = new(StringComparer.Ordinal);
    static TrainPaint() => Engine.OnReset += () => { served.Clear(); painters.Clear(); };

    /// <summary>A part's texture in any colours (the downloadable liveries are painted with it); null for a part not served.</summary>
    public static Texture2D Paint(string part, Scheme s) => painters.TryGetValue(part, out var p) ? p(s) : null;

    /// <summary>Serves a part's unversioned texture and its versions 2.. from the schemes (index 0 is the unversioned look).</summary>
    public static void Serve(string part, Scheme[] schemes, Func<Scheme, int, Texture2D> paint)
    {
        if (!served.Add(part)) return;
        int seed = part.Aggregate(17, (h, ch) => h * 31 + ch);
        painters[part] = sch => paint(sch, seed);
        for (int k = 0; k < schemes.Length; k++)
        {
            var sch = schemes[k];
            string name = k == 0 ? "trains/" + part : "trains/v" + (k + 1) + "/" + part;
            WorldTextures.Add(name, () => paint(sch, seed));
        }
    }

    /// <summary>Serves a window mask under "trains/emission/" + name + "_emission".</summary>
    public static void ServeMask(string name, Func<Texture2D> paint)
    {
        if (!served.Add("mask:" + name)) return;
        WorldTextures.Add("trains/emission/" + name + "_emission", paint);
    }

    /// <summary>Serves a body's liveries and, for passenger bodies, its window mask.</summary>
    public static void ServeBody(BodyLayout L, Scheme[] schemes)
    {
        Serve(L.part, schemes, (s, seed) => Body(L, s, seed));
        if (L.look == BodyLayout.Look.Passenger) ServeMask(L.part, () => Body(L, schemes[0], 0, mask: true));
    }
}
