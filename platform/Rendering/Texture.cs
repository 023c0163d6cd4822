namespace RailOps.Platform;

public enum TextureWrapMode { Repeat, Clamp, Mirror, MirrorOnce }
public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureFormat { RGBA32, ARGB32, RGB24, Alpha8 }
public enum RenderTextureFormat { ARGB32, Default, Depth, RHalf, R16, DefaultHDR }

/// <summary>Anything a material can sample.</summary>
public abstract class Texture
{
    public string name = "";
    public virtual int width { get; protected set; }
    public virtual int height { get; protected set; }
    public TextureWrapMode wrapMode = TextureWrapMode.Repeat;
    public FilterMode filterMode = FilterMode.Bilinear;
    public int anisoLevel = 1;
    /// <summary>Bumped when the pixels change (the back end re-uploads).</summary>
    public int version { get; protected set; }
    internal object gpu;
    public override string ToString() => name;
}

/// <summary>
/// A texture with pixels held in memory as RGBA bytes, bottom row first (pixel (0, 0) is the lower left).
/// PNG files under data/ load by <c>Resources.Load&lt;Texture2D&gt;("textures/x")</c>.
/// </summary>
public sealed class Texture2D : Texture
{
    internal byte[] px;
    public TextureFormat format { get; }

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, false) { }
    public Texture2D(int width, int height, TextureFormat format, bool mipChain)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("a texture needs a positive size");
        this.width = width; this.height = height; this.format = format;
        px = new byte[width * height * 4];
    }

    /// <summary>A texture from a PNG file's bytes.</summary>
    public static Texture2D FromPng(byte[] png, string name = "")
    {
        var (w, h, rgba) = Png.Decode(png);
        var t = new Texture2D(w, h) { name = name };
        for (int y = 0; y < h; y++) Buffer.BlockCopy(rgba, y * w * 4, t.px, (h - 1 - y) * w * 4, w * 4);
        return t;
    }
    public bool LoadImage(byte[] png)
    {
        try
        {
            var t = FromPng(png);
            width = t.width; height = t.height; px = t.px; version++;
            return true;
        }
        catch (InvalidDataException) { return false; }
    }
    /// <summary>The pixels as an RGBA PNG.</summary>
    public byte[] EncodeToPNG() => Png.Encode(width, height, TopDown());
    internal byte[] TopDown()
    {
        var r = new byte[px.Length];
        for (int y = 0; y < height; y++) Buffer.BlockCopy(px, y * width * 4, r, (height - 1 - y) * width * 4, width * 4);
        return r;
    }
    internal byte[] Raw => px;

    /// <summary>
    /// The pixels and every smaller size after them, each half the one before (a side of one stays
    /// one) down to a single texel, in the layout the drawing library uploads; null when a side is
    /// not a power of two. A texel is the mean of the four it covers, rounded as the software
    /// rasteriser's own mipmap pass rounds (the two across a row, then the two rows, each halving
    /// rounded up), so the picture is the same as when that pass made them, for a fraction of the time.
    /// </summary>
    internal static byte[] MipChain(byte[] rgba, int w, int h, out int levels)
    {
        levels = 0;
        if (w <= 0 || h <= 0 || (w & (w - 1)) != 0 || (h & (h - 1)) != 0 || rgba.Length < w * h * 4) return null;
        int total = 0;
        for (int lw = w, lh = h; ; lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2))
        {
            total += lw * lh * 4; levels++;
            if (lw == 1 && lh == 1) break;
        }
        var chain = new byte[total];
        Buffer.BlockCopy(rgba, 0, chain, 0, w * h * 4);
        int src = 0;
        for (int sw = w, sh = h; sw > 1 || sh > 1;)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2), dst = src + sw * sh * 4;
            int dx = sw > 1 ? 4 : 0, dy = sh > 1 ? sw * 4 : 0;
            for (int y = 0; y < dh; y++)
                for (int x = 0; x < dw; x++)
                {
                    int s0 = src + ((sh > 1 ? 2 * y : 0) * sw + (sw > 1 ? 2 * x : 0)) * 4, d0 = dst + (y * dw + x) * 4;
                    for (int k = 0; k < 4; k++)
                    {
                        int i = s0 + k;
                        int top = (chain[i] + chain[i + dx] + 1) >> 1, bottom = (chain[i + dy] + chain[i + dy + dx] + 1) >> 1;
                        chain[d0 + k] = (byte)((top + bottom + 1) >> 1);
                    }
                }
            src = dst; sw = dw; sh = dh;
        }
        return chain;
    }
    internal void SetRaw(byte[] bottomUp) { px = bottomUp; version++; }

    static byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
    public Color GetPixel(int x, int y)
    {
        if (wrapMode == TextureWrapMode.Repeat) { x = ((x % width) + width) % width; y = ((y % height) + height) % height; }
        else { x = Math.Clamp(x, 0, width - 1); y = Math.Clamp(y, 0, height - 1); }
        int o = (y * width + x) * 4;
        return new Color(px[o] / 255f, px[o + 1] / 255f, px[o + 2] / 255f, px[o + 3] / 255f);
    }
    public Color GetPixelBilinear(float u, float v) => GetPixel((int)MathF.Floor(u * width), (int)MathF.Floor(v * height));
    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int o = (y * width + x) * 4;
        px[o] = B(c.r); px[o + 1] = B(c.g); px[o + 2] = B(c.b); px[o + 3] = B(c.a);
    }
    public Color[] GetPixels() => GetPixels(0, 0, width, height);
    public Color[] GetPixels(int x, int y, int w, int h)
    {
        var r = new Color[w * h];
        for (int j = 0; j < h; j++) for (int i = 0; i < w; i++) r[j * w + i] = GetPixel(x + i, y + j);
        return r;
    }
    public void SetPixels(Color[] c) => SetPixels(0, 0, width, height, c);
    public void SetPixels(int x, int y, int w, int h, Color[] c)
    {
        if (c == null || c.Length < w * h) throw new ArgumentException("not enough pixels");
        for (int j = 0; j < h; j++) for (int i = 0; i < w; i++) SetPixel(x + i, y + j, c[j * w + i]);
    }
    /// <summary>Makes the changed pixels the ones drawn.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false) => version++;
    public void Resize(int w, int h) { width = w; height = h; px = new byte[w * h * 4]; version++; }

    /// <summary>Copies a rectangle of the active render texture (or the screen) into this texture at (x, y).</summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
    {
        var rt = RenderTexture.active;
        byte[] src; int sw, sh;
        if (rt != null) { src = rt.ReadBack(); sw = rt.width; sh = rt.height; }
        else { (sw, sh, src) = Graphics.ReadScreen(); }
        if (src == null) return;
        int rx = (int)source.x, ry = (int)source.y, rw = (int)source.width, rh = (int)source.height;
        for (int j = 0; j < rh; j++)
            for (int i = 0; i < rw; i++)
            {
                int sx = rx + i, sy = ry + j, dx = destX + i, dy = destY + j;
                if ((uint)sx >= (uint)sw || (uint)sy >= (uint)sh || (uint)dx >= (uint)width || (uint)dy >= (uint)height) continue;
                Buffer.BlockCopy(src, (sy * sw + sx) * 4, px, (dy * width + dx) * 4, 4);
            }
    }

    static Texture2D white, black;
    public static Texture2D whiteTexture => white ??= Solid(Color.white, "white");
    public static Texture2D blackTexture => black ??= Solid(Color.black, "black");
    static Texture2D Solid(Color c, string n) { var t = new Texture2D(4, 4) { name = n }; for (int i = 0; i < 16; i++) t.SetPixel(i % 4, i / 4, c); return t; }

    internal static void RegisterLoader()
    {
        Resources.RegisterLoader<Texture2D>(path =>
        {
            var f = Resources.FindFile(path, ".png");
            return f == null ? null : FromPng(File.ReadAllBytes(f), Path.GetFileNameWithoutExtension(f));
        });
        Resources.RegisterLoader<Texture>(path => Resources.Load<Texture2D>(path));
        Resources.RegisterLoader<Sprite>(path => Resources.Load<Texture2D>(path) is { } t ? Sprite.Create(t, new Rect(0, 0, t.width, t.height), new Vector2(0.5f, 0.5f)) : null);
    }
}

/// <summary>A rectangle of a texture drawn as a picture, with its pivot.</summary>
public sealed class Sprite
{
    public string name = "";
    public Texture2D texture { get; private set; }
    /// <summary>The rectangle in pixels of the texture (from the lower left).</summary>
    public Rect rect { get; private set; }
    /// <summary>The pivot in pixels from the rectangle's lower left.</summary>
    public Vector2 pivot { get; private set; }
    public float pixelsPerUnit { get; private set; } = 100f;
    public Bounds bounds => new(new Vector3((rect.width / 2 - pivot.x) / pixelsPerUnit, (rect.height / 2 - pivot.y) / pixelsPerUnit, 0), new Vector3(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit, 0));

    /// <summary>A sprite of a texture's rectangle; <paramref name="pivot"/> is given as a fraction of the rectangle (0.5, 0.5 the centre).</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        if (texture == null) throw new ArgumentNullException(nameof(texture));
        return new Sprite { texture = texture, rect = rect, pivot = new Vector2(pivot.x * rect.width, pivot.y * rect.height), pixelsPerUnit = pixelsPerUnit <= 0 ? 100f : pixelsPerUnit, name = texture.name };
    }
    public override string ToString() => name;
}
