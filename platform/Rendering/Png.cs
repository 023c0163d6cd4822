using System.IO.Compression;

namespace RailOps.Platform;

/// <summary>
/// Reads and writes PNG images (8-bit grey, grey+alpha, RGB, RGBA and palette, not interlaced),
/// so textures load and screenshots save without a window. Pixels are RGBA bytes, top row first.
/// </summary>
public static class Png
{
    static readonly byte[] Sig = { 137, 80, 78, 71, 13, 10, 26, 10 };

    public static (int width, int height, byte[] rgba) Decode(byte[] data)
    {
        if (data == null || data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Sig)) throw new InvalidDataException("not a PNG file");
        int pos = 8, w = 0, h = 0, depth = 0, ctype = 0, interlace = 0;
        byte[] palette = null, trns = null;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BE(data, pos); string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            int d = pos + 8;
            if (len < 0 || d + len > data.Length) throw new InvalidDataException("truncated PNG chunk");
            switch (type)
            {
                case "IHDR": w = BE(data, d); h = BE(data, d + 4); depth = data[d + 8]; ctype = data[d + 9]; interlace = data[d + 12]; break;
                case "PLTE": palette = data.AsSpan(d, len).ToArray(); break;
                case "tRNS": trns = data.AsSpan(d, len).ToArray(); break;
                case "IDAT": idat.Write(data, d, len); break;
            }
            pos = d + len + 4;
            if (type == "IEND") break;
        }
        if (w <= 0 || h <= 0 || w > 16384 || h > 16384) throw new InvalidDataException("bad PNG size");
        if (depth != 8 || interlace != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNG images are read");
        int ch = ctype switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException("bad PNG colour type") };
        int stride = w * ch;
        var raw = new byte[(stride + 1) * h];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int got = 0, n;
            while (got < raw.Length && (n = z.Read(raw, got, raw.Length - got)) > 0) got += n;
            if (got < raw.Length) throw new InvalidDataException("truncated PNG image data");
        }
        var cur = new byte[stride]; var prev = new byte[stride];
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            int f = raw[y * (stride + 1)];
            Buffer.BlockCopy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                int a = i >= ch ? cur[i - ch] : 0, b = prev[i], c = i >= ch ? prev[i - ch] : 0;
                cur[i] = f switch
                {
                    0 => cur[i], 1 => (byte)(cur[i] + a), 2 => (byte)(cur[i] + b), 3 => (byte)(cur[i] + ((a + b) >> 1)),
                    4 => (byte)(cur[i] + Paeth(a, b, c)), _ => throw new InvalidDataException("bad PNG filter")
                };
            }
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 4, s = x * ch;
                switch (ctype)
                {
                    case 0: rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[s]; rgba[o + 3] = 255; break;
                    case 4: rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[s]; rgba[o + 3] = cur[s + 1]; break;
                    case 2: rgba[o] = cur[s]; rgba[o + 1] = cur[s + 1]; rgba[o + 2] = cur[s + 2]; rgba[o + 3] = 255; break;
                    case 6: rgba[o] = cur[s]; rgba[o + 1] = cur[s + 1]; rgba[o + 2] = cur[s + 2]; rgba[o + 3] = cur[s + 3]; break;
                    case 3:
                        int p = cur[s];
                        if (palette == null || p * 3 + 2 >= palette.Length) throw new InvalidDataException("bad PNG palette index");
                        rgba[o] = palette[p * 3]; rgba[o + 1] = palette[p * 3 + 1]; rgba[o + 2] = palette[p * 3 + 2];
                        rgba[o + 3] = trns != null && p < trns.Length ? trns[p] : (byte)255; break;
                }
            }
            (prev, cur) = (cur, prev);
        }
        return (w, h, rgba);
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
    static int BE(byte[] d, int i) => (d[i] << 24) | (d[i + 1] << 16) | (d[i + 2] << 8) | d[i + 3];

    /// <summary>An RGBA PNG of the pixels (top row first).</summary>
    public static byte[] Encode(int w, int h, byte[] rgba)
    {
        using var ms = new MemoryStream();
        ms.Write(Sig);
        var hdr = new byte[13];
        WBE(hdr, 0, w); WBE(hdr, 4, h); hdr[8] = 8; hdr[9] = 6;
        Chunk(ms, "IHDR", hdr);
        using (var body = new MemoryStream())
        {
            using (var z = new ZLibStream(body, CompressionLevel.Fastest, true))
                for (int y = 0; y < h; y++) { z.WriteByte(0); z.Write(rgba, y * w * 4, w * 4); }
            Chunk(ms, "IDAT", body.ToArray());
        }
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }
    static void WBE(byte[] d, int i, int v) { d[i] = (byte)(v >> 24); d[i + 1] = (byte)(v >> 16); d[i + 2] = (byte)(v >> 8); d[i + 3] = (byte)v; }
    static void Chunk(Stream s, string type, byte[] data)
    {
        var b = new byte[8 + data.Length + 4];
        WBE(b, 0, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, 0, 4, b, 4);
        Buffer.BlockCopy(data, 0, b, 8, data.Length);
        WBE(b, 8 + data.Length, (int)Crc(b.AsSpan(4, 4 + data.Length)));
        s.Write(b);
    }
    static uint[] crcTable;
    static uint Crc(ReadOnlySpan<byte> d)
    {
        if (crcTable == null)
        {
            var t = new uint[256];
            for (uint n = 0; n < 256; n++) { uint c = n; for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1; t[n] = c; }
            crcTable = t;
        }
        uint crc = 0xFFFFFFFFu;
        foreach (var x in d) crc = crcTable[(crc ^ x) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }
}
