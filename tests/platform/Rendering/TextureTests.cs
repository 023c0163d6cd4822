/*
 * Checks how textures turn into bytes and back, how assets are loaded from disk, and how smaller
 * texture sizes are computed. Pixel coordinates start at the lower left while PNG rows start at
 * the top, so expected byte offsets count rows from the top. The camera and resource tests change
 * static state (the engine, the active render texture, the data root), which they reset first or
 * put back afterwards. The mip chain tests work on plain byte arrays, four bytes to a texel, and
 * need no engine.
 */
using RailOps.Platform;

namespace RailOps.Tests.Platform.Rendering;

public class TextureTests
{
    [Fact]
    public void Png_round_trip_keeps_pixels_with_the_origin_at_the_lower_left()
    {
        var t = new Texture2D(3, 2);
        // Pixel (2, 1) is the last of the top row, so it lands at bytes 8 to 11 of the decoded
        // data; pixel (0, 0) opens the second row at byte 12. Alpha 0.5 is stored as 128, since
        // 127.5 rounds up.
        t.SetPixel(0, 0, Color.red); t.SetPixel(2, 1, new Color(0, 0, 1, 0.5f));
        var png = t.EncodeToPNG();
        var (w, h, rgba) = Png.Decode(png);
        Assert.Equal((3, 2), (w, h));
        // the file's first row is the top row
        Assert.Equal(new byte[] { 0, 0, 255, 128 }, rgba[8..12]);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, rgba[12..16]);
        var back = Texture2D.FromPng(png);
        Assert.Equal(Color.red, back.GetPixel(0, 0));
        Assert.Equal(128 / 255f, back.GetPixel(2, 1).a, 4);
        Assert.Throws<InvalidDataException>(() => Png.Decode(new byte[] { 1, 2, 3 }));
        // A PNG has an 8-byte signature and a 25-byte header chunk, so 40 bytes keep a whole
        // header and break off inside the next chunk. Decode throws on this, while LoadImage below
        // reports the same bytes by returning false.
        Assert.Throws<InvalidDataException>(() => Png.Decode(png[..40]));
        Assert.False(new Texture2D(1, 1).LoadImage(png[..40]));
    }

    [Theory]
    [InlineData(70000, 70000)]     // beyond any side a texture has
    [InlineData(16000, 16000)]     // each side possible, the whole far too many pixels
    [InlineData(0, 10)]
    public void A_png_whose_header_asks_for_an_absurd_picture_is_refused_before_it_is_decoded(int w, int h)
    {
        var png = new Texture2D(2, 2).EncodeToPNG();
        // Overwrites four bytes with a big-endian integer, the order PNG uses. Width sits at
        // offset 16, after the signature and the header chunk's length and type, and height
        // follows at 20.
        void BE(int at, int v) { png[at] = (byte)(v >> 24); png[at + 1] = (byte)(v >> 16); png[at + 2] = (byte)(v >> 8); png[at + 3] = (byte)v; }
        BE(16, w); BE(20, h);
        var e = Assert.Throws<InvalidDataException>(() => Png.Decode(png));
        // The header's checksum no longer matches after the edit, so the exception type alone
        // would not prove that the size was the reason; the message must name both sides.
        Assert.Contains(w + " x " + h, e.Message);
    }

    [Fact]
    public void A_camera_drawn_into_a_texture_is_read_back_into_a_sprite_with_a_centred_pivot()
    {
        Engine.Reset();
        var cam = new GameObject("shot").AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor; cam.backgroundColor = new Color(0, 1, 0, 1);
        var rt = new RenderTexture(64, 32, 24);
        cam.targetTexture = rt;
        cam.Render();
        // ReadPixels copies from the active render texture, so the target has to be made active
        // after the camera has rendered and before the read.
        RenderTexture.active = rt;
        var tex = new Texture2D(64, 32);
        tex.ReadPixels(new Rect(0, 0, 64, 32), 0, 0);
        tex.Apply();
        RenderTexture.active = null;
        var sp = Sprite.Create(tex, new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f));
        // The pivot goes in as a fraction of the rectangle and comes back in pixels: 0.5 of 64 by
        // 32 is (32, 16).
        Assert.Equal(new Vector2(32, 16), sp.pivot);
        Assert.Equal(Color.green, tex.GetPixel(10, 10));
        Assert.Equal(32, cam.pixelHeight);
    }
}

public class ResourceLoadTests
{
    [Fact]
    public void Textures_sprites_and_sounds_load_from_the_data_folder_by_path()
    {
        var old = Resources.DataRoot;
        var dir = Directory.CreateTempSubdirectory("railops-data").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "textures")); Directory.CreateDirectory(Path.Combine(dir, "sounds"));
            var t = new Texture2D(4, 2); t.SetPixel(3, 1, Color.blue);
            File.WriteAllBytes(Path.Combine(dir, "textures", "sign.png"), t.EncodeToPNG());
            File.WriteAllBytes(Path.Combine(dir, "sounds", "horn.wav"), AudioClip.Create("h", 800, 2, 8000, false).ToWav());
            // Six bytes are fewer than a PNG signature, so this file is found but cannot be
            // decoded.
            File.WriteAllBytes(Path.Combine(dir, "textures", "broken.png"), new byte[] { 137, 80, 78, 71, 1, 2 });
            Resources.DataRoot = dir;
            var tex = Resources.Load<Texture2D>("textures/sign");
            Assert.Equal((4, 2), (tex.width, tex.height));
            Assert.Equal(Color.blue, tex.GetPixel(3, 1));
            // Either slash must lead to the same kept object, not to a second decoded copy.
            Assert.Same(tex, Resources.Load<Texture2D>("textures\\sign"));
            var sp = Resources.Load<Sprite>("textures/sign");
            Assert.Equal(new Vector2(2, 1), sp.pivot);
            var clip = Resources.Load<AudioClip>("sounds/horn");
            Assert.Equal((2, 8000, 800), (clip.channels, clip.frequency, clip.samples));
            Assert.Null(Resources.Load<Texture2D>("textures/none"));
            Assert.Null(Resources.Load<Texture2D>("textures/broken"));
        }
        finally { Resources.DataRoot = old; Directory.Delete(dir, true); }
    }
}

public class MipChainTests
{
    /// <summary>A 2 × 2 texture of one channel's values (the other three the same): lower row a, b; upper row c, d.</summary>
    static byte[] Square(int a, int b, int c, int d) =>
        new[] { a, b, c, d }.SelectMany(v => new[] { (byte)v, (byte)v, (byte)v, (byte)v }).ToArray();

    // the texel of a smaller size is what the software rasteriser's own mipmap pass gives: the pair
    // across each row halved rounding up, then the two rows (values read back from its pass)
    [Theory]
    [InlineData(229, 216, 233, 220, 225)]
    [InlineData(219, 206, 222, 210, 215)]     // a plain rounded mean gives 214
    [InlineData(205, 206, 213, 200, 207)]     // a mean of exactly 206
    [InlineData(222, 217, 207, 230, 220)]
    [InlineData(0, 1, 0, 0, 1)]
    [InlineData(255, 255, 255, 255, 255)]
    public void A_texel_of_the_next_size_rounds_as_the_rasterisers_pass(int a, int b, int c, int d, int expected)
    {
        // For 219, 206, 222, 210 the rows give 212.5 and 216, the first rounded up to 213; their
        // mean 214.5 becomes 215. Rounding once at the end would lose that step.
        var chain = Texture2D.MipChain(Square(a, b, c, d), 2, 2, out int levels);
        Assert.Equal(2, levels);
        Assert.Equal(16 + 4, chain.Length);
        Assert.Equal(Square(a, b, c, d), chain[..16]);
        Assert.All(chain[16..], v => Assert.Equal(expected, v));
    }

    [Fact]
    public void Long_sides_keep_halving_after_the_short_side_is_one_texel()
    {
        // 4 × 1: 2 × 1, then 1 × 1, each pair averaged along the row only
        var row = new[] { 10, 20, 30, 41 }.SelectMany(v => new[] { (byte)v, (byte)0, (byte)255, (byte)v }).ToArray();
        var chain = Texture2D.MipChain(row, 4, 1, out int levels);
        Assert.Equal(3, levels);
        Assert.Equal((4 + 2 + 1) * 4, chain.Length);
        // The values 10, 20, 30, 41 give 15 and 36 (from 35.5), and those give 26 (from 25.5). The
        // constant 0 and 255 channels show that channels are not mixed.
        Assert.Equal(new byte[] { 15, 0, 255, 15, 36, 0, 255, 36, 26, 0, 255, 26 }, chain[16..]);
        // 1 × 2: the two rows
        var column = Texture2D.MipChain(new byte[] { 9, 9, 9, 9, 100, 100, 100, 100 }, 1, 2, out levels);
        Assert.Equal(2, levels);
        Assert.Equal(new byte[] { 55, 55, 55, 55 }, column[8..]);
    }

    [Theory]
    [InlineData(70, 48)]
    [InlineData(3, 4)]
    [InlineData(0, 4)]
    public void Sides_that_are_not_powers_of_two_are_left_to_the_library(int w, int h)
    {
        // One unsuitable side is enough for a null result, as 3 × 4 shows. Math.Max keeps the
        // array from being empty when a side is zero.
        Assert.Null(Texture2D.MipChain(new byte[Math.Max(1, w * h * 4)], w, h, out _));
    }

    [Fact]
    public void One_texel_is_its_own_chain()
    {
        var chain = Texture2D.MipChain(new byte[] { 1, 2, 3, 4 }, 1, 1, out int levels);
        Assert.Equal(1, levels);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, chain);
    }
}
