/*
 * Lays out and draws HUD texts and immediate-mode labels. DrawBlock and DrawLabel split a text
 * into lines, place each by its alignment and hand it to DrawString, which draws character by
 * character. DrawString runs Need over the whole string before drawing, so new characters are
 * recorded in wanted and their face is marked dirty; Face then reloads a dirty face when it is
 * next asked for. That order limits one string to one reload per face. The lists faces, wanted and
 * dirty share the index of font.Files.
 */
using System.Numerics;
using NV2 = System.Numerics.Vector2;
using NV3 = System.Numerics.Vector3;
using NV4 = System.Numerics.Vector4;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace RailOps.Platform;

/// <summary>
/// Text through Raylib with the game's font files: the first face is loaded at start with its Latin,
/// Greek and Cyrillic characters, the fallback face (CJK) is loaded again whenever new characters
/// of it appear. Characters are placed with the same advances that text measurement uses.
/// </summary>
internal sealed class RaylibText
{
    const int BaseSize = 48;
    readonly RailOps.Platform.Font font = RailOps.Platform.Font.Default;
    readonly Raylib_cs.Font?[] faces;
    readonly List<HashSet<int>> wanted = new();
    readonly bool[] dirty;

    public RaylibText()
    {
        int n = font.Files.Count;
        faces = new Raylib_cs.Font?[n]; dirty = new bool[n];
        for (int i = 0; i < n; i++) wanted.Add(new HashSet<int>());
        if (n > 0)
        {
            foreach (var (a, b) in new[] { (32, 126), (160, 0x24F), (0x370, 0x3FF), (0x400, 0x45F), (0x490, 0x4FF), (0x2010, 0x2044), (0x20AC, 0x20AC), (0x2116, 0x2116) })
                for (int c = a; c <= b; c++) if (font.FaceFor(c) == 0) wanted[0].Add(c);
            // Only marks the face: the load waits for the first Face(0) call, because LoadFontEx
            // uploads a texture and needs an open window.
            dirty[0] = true;
        }
    }

    Raylib_cs.Font? Face(int i)
    {
        if (i < 0 || i >= faces.Length) return null;
        if (dirty[i])
        {
            dirty[i] = false;
            // The wanted set only grows, so the reloaded face still holds the earlier characters.
            if (faces[i] is { } old) RL.UnloadFont(old);
            var cps = wanted[i].ToArray();
            var f = RL.LoadFontEx(font.Files[i], BaseSize, cps, cps.Length);
            RL.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            faces[i] = f;
        }
        return faces[i];
    }

    void Need(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            // A surrogate pair is one character: the inner ++i consumes its second half.
            int cp = char.IsHighSurrogate(s[i]) && i + 1 < s.Length ? char.ConvertToUtf32(s[i], s[++i]) : s[i];
            int f = font.FaceFor(cp);
            // Add returns true only for a character not seen before, so repeated text causes no
            // reload; a negative index means that no face has the character.
            if (f >= 0 && wanted[f].Add(cp)) dirty[f] = true;
        }
    }

    /// <summary>One line at a top-left point in window pixels (y down).</summary>
    public void DrawString(string s, NV2 topLeft, float size, RailOps.Platform.Color c, RailOps.Platform.Font f)
    {
        if (string.IsNullOrEmpty(s) || size <= 0) return;
        Need(s);
        var col = new RlColor(B(c.r), B(c.g), B(c.b), B(c.a));
        float x = topLeft.X;
        for (int i = 0; i < s.Length; i++)
        {
            int cp = char.IsHighSurrogate(s[i]) && i + 1 < s.Length ? char.ConvertToUtf32(s[i], s[++i]) : s[i];
            int fi = font.FaceFor(cp);
            if (cp != ' ' && Face(fi) is { } face) RL.DrawTextCodepoint(face, cp, new NV2(x, topLeft.Y + font.BaselineShift(fi, size)), size * font.PixelHeightScale(fi), col);
            else if (cp != ' ' && fi < 0) RL.DrawTextCodepoint(RL.GetFontDefault(), cp, new NV2(x, topLeft.Y), size, col);
            x += font.Advance(cp, size);
        }
    }
    /// <summary>
    /// Rounds and clamps: 0.5 gives 128, 1.2 gives 255.
    /// </summary>
    static byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    /// <summary>A HUD text in its screen rectangle (y up); <paramref name="k"/> is screen pixels per canvas unit.</summary>
    public void DrawBlock(Text t, Rect r, float k, RailOps.Platform.Color c, int H)
    {
        int size = t.EffectiveFontSize;
        // The rectangle is in pixels but size is in canvas units, hence the division by k.
        var lines = t.DrawnLines(t.horizontalOverflow == HorizontalWrapMode.Wrap ? r.width / k : float.PositiveInfinity, size);
        float px = size * k, lh = font.LineHeight(px) * t.lineSpacing, total = lh * lines.Count;
        // Alignment counts row by row, three to a row: 5 gives col 2, row 1, which is right and
        // middle.
        int a = (int)t.alignment; int col = a % 3, row = a / 3;
        float top = row == 0 ? r.yMax : row == 1 ? r.center.y + total / 2 : r.yMin + total;
        for (int i = 0; i < lines.Count; i++)
        {
            float w = font.MeasureLine(lines[i], px);
            float x = col == 0 ? r.x : col == 1 ? r.center.x - w / 2 : r.xMax - w;
            float yTop = H - (top - i * lh);
            // A line may overhang the bottom edge by up to half its height, and the first is drawn
            // regardless.
            if (t.verticalOverflow == VerticalWrapMode.Truncate && top - (i + 1) * lh < r.yMin - 0.5f * lh && i > 0) break;
            DrawString(lines[i], new NV2(x, yTop), px, c, t.Face);
        }
    }

    /// <summary>An immediate-mode label (its rectangle from the upper left already).</summary>
    public void DrawLabel(GUI.LabelCommand l)
    {
        float lh = font.LineHeight(l.fontSize);
        var lines = l.text.Replace("\r\n", "\n").Split('\n');
        int a = (int)l.alignment; int col = a % 3, row = a / 3;
        float total = lh * lines.Length;
        // Here y already runs down; text taller than the rectangle overhangs equally when centred:
        // 60 in 40 starts 10 above.
        float y = row == 0 ? l.rect.y : row == 1 ? l.rect.y + (l.rect.height - total) / 2 : l.rect.yMax - total;
        foreach (var line in lines)
        {
            float w = font.MeasureLine(line, l.fontSize);
            float x = col == 0 ? l.rect.x : col == 1 ? l.rect.x + (l.rect.width - w) / 2 : l.rect.xMax - w;
            DrawString(line, new NV2(x, y), l.fontSize, l.color, l.font);
            y += lh;
        }
    }
}
