namespace RailOps.Platform;

/// <summary>
/// A texture a camera draws into. Without a window it keeps a pixel buffer that the headless
/// drawing fills with the camera's clear colour, so reading it back works the same way.
/// </summary>
public class RenderTexture : Texture
{
    /// <summary>Width in pixels; can be changed only while the texture is not created.</summary>
    public new int width { get => base.width; set => SetSize(value, base.height); }
    public new int height { get => base.height; set => SetSize(base.width, value); }
    public int depth;
    public RenderTextureFormat format = RenderTextureFormat.ARGB32;
    public int antiAliasing = 1;
    bool created;
    internal byte[] cpu;             // bottom row first, headless copy of the image
    internal int drawnVersion;       // bumped each time a camera finishes into it

    public RenderTexture(int width, int height, int depth = 24, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("a render texture needs a positive size");
        base.width = width; base.height = height; this.depth = depth; this.format = format;
    }

    /// <summary>Changes the size; only allowed while it is not created (call <see cref="Release"/> first).</summary>
    public void SetSize(int width, int height)
    {
        if (created) throw new InvalidOperationException("release a render texture before resizing it");
        if (width <= 0 || height <= 0) throw new ArgumentException("a render texture needs a positive size");
        base.width = width; base.height = height;
    }

    public bool IsCreated() => created;
    public bool Create() { created = true; cpu ??= new byte[base.width * base.height * 4]; version++; return true; }
    public void Release() { created = false; cpu = null; Graphics.Backend?.ReleaseTexture(this); gpu = null; }
    public void DiscardContents() { }

    /// <summary>The texture that drawing and <see cref="Texture2D.ReadPixels"/> use; null is the screen.</summary>
    public static RenderTexture active { get; set; }

    static readonly List<RenderTexture> temporaries = new();
    public static RenderTexture GetTemporary(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        var rt = new RenderTexture(width, height, depth, format); rt.Create(); temporaries.Add(rt); return rt;
    }
    public static void ReleaseTemporary(RenderTexture rt) { if (rt == null) return; temporaries.Remove(rt); rt.Release(); }

    internal void Fill(Color c)
    {
        if (!created) Create();
        byte r = B(c.r), g = B(c.g), b = B(c.b), a = B(c.a);
        for (int i = 0; i < cpu.Length; i += 4) { cpu[i] = r; cpu[i + 1] = g; cpu[i + 2] = b; cpu[i + 3] = a; }
    }
    static byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    /// <summary>The pixels, bottom row first: from the back end when it drew this texture, else the headless copy.</summary>
    internal byte[] ReadBack()
    {
        if (!created) Create();
        return Graphics.Backend?.ReadTexture(this) ?? cpu;
    }
}

/// <summary>What the presentation layer asks of a drawing back end (the window's, or none when headless).</summary>
public interface IRenderBackend
{
    /// <summary>Draws one camera's view into its target (screen or render texture).</summary>
    void RenderCamera(Camera cam, IReadOnlyList<Renderer> visible);
    /// <summary>A copy of what a camera has just drawn on the screen (the source of its full-screen passes).</summary>
    RenderTexture GrabScreen(Camera cam);
    /// <summary>Copies source into dest through a material (null source: the camera's image; null dest: the screen).</summary>
    void Blit(Texture source, RenderTexture dest, Material mat);
    /// <summary>The pixels of a render texture the back end drew, bottom row first, or null.</summary>
    byte[] ReadTexture(RenderTexture rt);
    /// <summary>The pixels of the last finished screen image, bottom row first.</summary>
    (int w, int h, byte[] px) ReadScreen();
    void ReleaseTexture(Texture t);
    /// <summary>Gets ready ahead of time whatever drawing these renderers will need (e.g. compiled programs); the number of things made.</summary>
    int Prepare(IEnumerable<Renderer> renderers) => 0;
    /// <summary>Hands these textures to the drawing library ahead of their first use; the number handed over now.</summary>
    int PrepareTextures(IEnumerable<Texture2D> textures) => 0;
}

public static partial class Graphics
{
    /// <summary>The drawing back end; null without a window.</summary>
    public static IRenderBackend Backend { get; set; }

    /// <summary>
    /// Lets the back end make ahead what the scene's renderers and interface pictures, those not yet
    /// woken included, will draw with (programs, textures); called while a level loads, so that
    /// nothing is compiled or handed over in the middle of play.
    /// </summary>
    public static int PrepareScene()
    {
        if (Backend == null) return 0;
        var rs = new List<Renderer>();
        var textures = new HashSet<Texture2D>();
        void Add(Texture t) { if (t is Texture2D t2) textures.Add(t2); }
        foreach (var go in Engine.AllObjects(includeInactive: true))
            foreach (var c in go.components)
                switch (c)
                {
                    case Renderer r:
                        rs.Add(r);
                        foreach (var m in r.MaterialsRaw) if (m != null) foreach (var t in m.textures.Values) Add(t);
                        if (r.BlockRaw != null) foreach (var t in r.BlockRaw.textures.Values) Add(t);
                        if (r is SpriteRenderer sr) Add(sr.sprite?.texture);
                        break;
                    case Image img: Add(img.activeSprite?.texture); break;
                    case RawImage raw: Add(raw.texture); break;
                }
        return Backend.Prepare(rs) + Backend.PrepareTextures(textures);
    }

    /// <summary>Copies <paramref name="source"/> into <paramref name="dest"/> (through a material when given).</summary>
    public static void Blit(RenderTexture source, RenderTexture dest) => Blit(source, dest, null);
    public static void Blit(Texture source, RenderTexture dest, Material mat)
    {
        if (Backend != null) { Backend.Blit(source, dest, mat); return; }
        if (dest == null) return;
        // headless: copy what the source holds
        if (source is RenderTexture rs && rs.cpu != null && rs.width == dest.width && rs.height == dest.height) { dest.Create(); Buffer.BlockCopy(rs.cpu, 0, dest.cpu, 0, rs.cpu.Length); }
        else if (source is Texture2D t && t.width == dest.width && t.height == dest.height) { dest.Create(); Buffer.BlockCopy(t.Raw, 0, dest.cpu, 0, t.Raw.Length); }
        else return;
        if (mat == null) return;
        var (tint, r, g, b, k) = Grade(mat);
        if (tint == Color.white && r == 1 && g == 1 && b == 1 && k == 1) return;
        var px = dest.cpu;
        static byte P(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        for (int i = 0; i + 3 < px.Length; i += 4)
        {
            px[i] = P(((px[i] / 255f) * tint.r * r - 0.5f) * k + 0.5f);
            px[i + 1] = P(((px[i + 1] / 255f) * tint.g * g - 0.5f) * k + 0.5f);
            px[i + 2] = P(((px[i + 2] / 255f) * tint.b * b - 0.5f) * k + 0.5f);
            px[i + 3] = P(px[i + 3] / 255f * tint.a);
        }
    }

    /// <summary>
    /// What a full-screen copy does to each pixel: times the material's colour, times the channel
    /// factors "_RedMult", "_GreenMult", "_BlueMult", then the contrast "_Contrast" around mid grey
    /// (each 1 where the material has none).
    /// </summary>
    internal static (Color tint, float r, float g, float b, float contrast) Grade(Material m)
    {
        if (m == null) return (Color.white, 1, 1, 1, 1);
        float F(string n) => m.floats.TryGetValue(n, out var v) ? v : m.shader.entry.floats.TryGetValue(n, out v) ? v : 1f;
        var tint = m.colors.ContainsKey("_Color") || m.shader.entry.colors.ContainsKey("_Color") ? m.GetColor("_Color") : Color.white;
        return (tint, F("_RedMult"), F("_GreenMult"), F("_BlueMult"), F("_Contrast"));
    }

    internal static (int, int, byte[]) ReadScreen() => Backend?.ReadScreen() ?? (Screen.width, Screen.height, null);
}
