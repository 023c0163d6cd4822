using RailOps.Platform;

namespace RailOps.Tests.Platform.Rendering;

public class TextureTests
{
    [Fact]
    public void Png_round_trip_keeps_pixels_with_the_origin_at_the_lower_left()
    {
        var t = new Texture2D(3, 2);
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
        void BE(int at, int v) { png[at] = (byte)(v >> 24); png[at + 1] = (byte)(v >> 16); png[at + 2] = (byte)(v >> 8); png[at + 3] = (byte)v; }
        BE(16, w); BE(20, h);
        var e = Assert.Throws<InvalidDataException>(() => Png.Decode(png));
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
        RenderTexture.active = rt;
        var tex = new Texture2D(64, 32);
        tex.ReadPixels(new Rect(0, 0, 64, 32), 0, 0);
        tex.Apply();
        RenderTexture.active = null;
        var sp = Sprite.Create(tex, new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f));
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
            File.WriteAllBytes(Path.Combine(dir, "textures", "broken.png"), new byte[] { 137, 80, 78, 71, 1, 2 });
            Resources.DataRoot = dir;
            var tex = Resources.Load<Texture2D>("textures/sign");
            Assert.Equal((4, 2), (tex.width, tex.height));
            Assert.Equal(Color.blue, tex.GetPixel(3, 1));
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
