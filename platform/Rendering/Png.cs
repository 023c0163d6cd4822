namespace RailOps.Platform;

/// <summary>
/// Reads and writes PNG images through the StbImageSharp and StbImageWriteSharp codecs, so textures
/// load and screenshots save without a window. Pixels are RGBA bytes, top row first. A file that is
/// not a readable PNG, or one whose picture would be larger than <see cref="MaxPixels"/>, fails with
/// an <see cref="InvalidDataException"/> before anything is made for it.
/// </summary>
public static class Png
{
    static readonly byte[] Sig = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>The largest side of a picture read.</summary>
    public const int MaxSide = 16384;
    /// <summary>The most pixels a picture read may hold (64 MiB of RGBA).</summary>
    public const long MaxPixels = 4096L * 4096L;

    public static (int width, int height, byte[] rgba) Decode(byte[] data)
    {
        if (data == null || data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Sig)) throw new InvalidDataException("not a PNG file");
        // the header's size is checked before the codec sizes its buffers from it
        if (data.Length < 33 || !data.AsSpan(12, 4).SequenceEqual("IHDR"u8)) throw new InvalidDataException("a PNG file without its header");
        long w = (uint)BE(data, 16), h = (uint)BE(data, 20);
        if (w < 1 || h < 1 || w > MaxSide || h > MaxSide || w * h > MaxPixels) throw new InvalidDataException($"a PNG picture of {w} x {h} pixels is larger than a texture may be");
        StbImageSharp.ImageResult img;
        try { img = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is not OutOfMemoryException) { throw new InvalidDataException("not a readable PNG file: " + e.Message, e); }
        if (img?.Data == null || img.Width != w || img.Height != h || img.Data.Length != w * h * 4) throw new InvalidDataException("not a readable PNG file");
        return (img.Width, img.Height, img.Data);
    }

    static int BE(byte[] d, int i) => (d[i] << 24) | (d[i + 1] << 16) | (d[i + 2] << 8) | d[i + 3];

    /// <summary>An RGBA PNG of the pixels (top row first).</summary>
    public static byte[] Encode(int w, int h, byte[] rgba)
    {
        if (w < 1 || h < 1 || rgba == null || rgba.Length < (long)w * h * 4) throw new ArgumentException($"{w} x {h} RGBA pixels need {(long)w * h * 4} bytes");
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(rgba, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
