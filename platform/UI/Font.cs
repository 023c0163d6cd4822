namespace RailOps.Platform;

/// <summary>
/// A TrueType font: glyph advances read from the file itself (cmap, hmtx), so text measures the
/// same with or without a window. The game's font is DejaVu Sans (Latin, Cyrillic, Greek) with Droid
/// Sans Fallback behind it for Chinese, Japanese and Korean, both shipped under data/fonts; a
/// character that neither has measures as half an em.
/// </summary>
public sealed class Font
{
    public string name { get; }
    /// <summary>The font files, first choice first (the back end draws with the same files).</summary>
    public IReadOnlyList<string> Files => files;
    readonly List<string> files = new();
    readonly List<TrueTypeMetrics> faces = new();

    public Font(string name, params string[] paths)
    {
        this.name = name;
        foreach (var p in paths)
        {
            if (p == null || !File.Exists(p)) continue;
            try { faces.Add(TrueTypeMetrics.Load(p)); files.Add(p); }
            catch (InvalidDataException ex) { Console.Error.WriteLine($"font {p} skipped: {ex.Message}"); }
        }
    }

    static Font def;
    /// <summary>The game's font: the shipped files, else the system's DejaVu Sans; with neither, text measures by a fixed estimate.</summary>
    public static Font Default
    {
        get
        {
            if (def != null) return def;
            string F(string n) => Path.Combine(Resources.DataRoot, "fonts", n);
            def = new Font("DejaVu Sans", F("DejaVuSans.ttf"), F("DroidSansFallbackFull.ttf"),
                "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf");
            if (def.faces.Count == 0) Console.Error.WriteLine("no font file found: text is measured by estimate and drawn with the built-in font");
            return def;
        }
    }
    public static Font CreateDynamicFontFromOSFont(string fontName, int size) => Default;

    public bool HasCharacter(int cp) => faces.Any(f => f.Has(cp));
    /// <summary>Which file draws a character (0 the first), or -1 when none has it.</summary>
    public int FaceFor(int cp) { for (int i = 0; i < faces.Count; i++) if (faces[i].Has(cp)) return i; return -1; }

    /// <summary>The advance of one character at a pixel size.</summary>
    public float Advance(int cp, float size)
    {
        foreach (var f in faces) if (f.Has(cp)) return f.Advance(cp) * size;
        if (cp == ' ') return 0.32f * size;
        return (cp >= 0x2E80 ? 1f : 0.55f) * size;
    }
    /// <summary>The line height at a pixel size (ascent plus descent plus gap of the first face).</summary>
    public float LineHeight(float size) => faces.Count > 0 ? faces[0].LineHeight * size : 1.16f * size;
    public float Ascent(float size) => faces.Count > 0 ? faces[0].Ascent * size : 0.93f * size;
    /// <summary>A face's ascent plus descent in ems: rasterisers that size glyphs by that height take size times this.</summary>
    /// <summary>How far below the first face's baseline another face's baseline falls at a size (negative: above).</summary>
    public float BaselineShift(int face, float size) => face > 0 && face < faces.Count ? (faces[0].Ascent - faces[face].Ascent) * size : 0f;
    public float PixelHeightScale(int face) => face >= 0 && face < faces.Count ? faces[face].Height : 1f;

    /// <summary>The width of one line of text at a pixel size.</summary>
    public float MeasureLine(string s, float size)
    {
        float w = 0;
        for (int i = 0; i < s.Length; i++)
        {
            int cp = char.IsHighSurrogate(s[i]) && i + 1 < s.Length ? char.ConvertToUtf32(s[i], s[++i]) : s[i];
            w += Advance(cp, size);
        }
        return w;
    }
}

/// <summary>The few tables of a TrueType file that measuring needs.</summary>
internal sealed class TrueTypeMetrics
{
    float upem;
    ushort[] advances;
    readonly Dictionary<int, int> cmap = new();
    public float Ascent, LineHeight, Height;

    public bool Has(int cp) => cmap.ContainsKey(cp);
    public float Advance(int cp)
    {
        int g = cmap.TryGetValue(cp, out var x) ? x : 0;
        if (advances.Length == 0) return 0.5f;
        return advances[Math.Min(g, advances.Length - 1)] / upem;
    }

    public static TrueTypeMetrics Load(string path)
    {
        var d = File.ReadAllBytes(path);
        var m = new TrueTypeMetrics();
        if (d.Length < 12) throw new InvalidDataException("too short for a font");
        int n = U16(d, 4);
        var tables = new Dictionary<string, (int off, int len)>();
        for (int i = 0; i < n; i++)
        {
            int r = 12 + i * 16;
            if (r + 16 > d.Length) throw new InvalidDataException("truncated table directory");
            tables[System.Text.Encoding.ASCII.GetString(d, r, 4)] = ((int)U32(d, r + 8), (int)U32(d, r + 12));
        }
        foreach (var t in new[] { "head", "hhea", "hmtx", "cmap" }) if (!tables.ContainsKey(t)) throw new InvalidDataException("no " + t + " table");
        int head = tables["head"].off, hhea = tables["hhea"].off, hmtx = tables["hmtx"].off;
        m.upem = U16(d, head + 18);
        if (m.upem <= 0) throw new InvalidDataException("bad units per em");
        short asc = (short)U16(d, hhea + 4), desc = (short)U16(d, hhea + 6), gap = (short)U16(d, hhea + 8);
        int nh = U16(d, hhea + 34);
        m.Ascent = asc / m.upem; m.LineHeight = (asc - desc + gap) / m.upem; m.Height = (asc - desc) / m.upem;
        m.advances = new ushort[nh];
        for (int i = 0; i < nh && hmtx + i * 4 + 2 <= d.Length; i++) m.advances[i] = U16(d, hmtx + i * 4);
        m.ReadCmap(d, tables["cmap"].off);
        return m;
    }

    void ReadCmap(byte[] d, int cm)
    {
        int n = U16(d, cm + 2);
        int best = -1, bestFmt = 0;
        for (int i = 0; i < n; i++)
        {
            int r = cm + 4 + i * 8;
            int pid = U16(d, r), eid = U16(d, r + 2); int off = cm + (int)U32(d, r + 4);
            int fmt = U16(d, off);
            bool unicode = pid == 0 || (pid == 3 && (eid == 1 || eid == 10));
            if (!unicode) continue;
            if (fmt == 12 && bestFmt != 12) { best = off; bestFmt = 12; }
            else if (fmt == 4 && bestFmt == 0) { best = off; bestFmt = 4; }
        }
        if (best < 0) throw new InvalidDataException("no Unicode character map");
        if (bestFmt == 12)
        {
            long groups = U32(d, best + 12);
            for (long g = 0; g < groups; g++)
            {
                int r = best + 16 + (int)g * 12;
                long s = U32(d, r), e = U32(d, r + 4), gid = U32(d, r + 8);
                for (long c = s; c <= e && c - s < 70000; c++) cmap[(int)c] = (int)(gid + c - s);
            }
        }
        else
        {
            int segX2 = U16(d, best + 6), seg = segX2 / 2;
            int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
            for (int i = 0; i < seg; i++)
            {
                int end = U16(d, ends + i * 2), start = U16(d, starts + i * 2);
                short delta = (short)U16(d, deltas + i * 2); int ro = U16(d, ranges + i * 2);
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int g;
                    if (ro == 0) g = (c + delta) & 0xFFFF;
                    else
                    {
                        int a = ranges + i * 2 + ro + (c - start) * 2;
                        if (a + 2 > d.Length) continue;
                        g = U16(d, a); if (g != 0) g = (g + delta) & 0xFFFF;
                    }
                    if (g != 0) cmap[c] = g;
                }
            }
        }
    }
    static ushort U16(byte[] d, int i) => i + 2 <= d.Length && i >= 0 ? (ushort)((d[i] << 8) | d[i + 1]) : throw new InvalidDataException("read past the end of the font");
    static uint U32(byte[] d, int i) => i + 4 <= d.Length && i >= 0 ? (uint)((d[i] << 24) | (d[i + 1] << 16) | (d[i + 2] << 8) | d[i + 3]) : throw new InvalidDataException("read past the end of the font");
}
