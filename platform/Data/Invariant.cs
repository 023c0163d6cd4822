/*
 * Converts numbers, booleans and colours to and from text without regard to the machine's regional
 * settings, so a decimal point stays a point everywhere. The Parse methods throw on bad text,
 * while the TryParse ones return false and also accept null.
 */
using System.Globalization;

namespace RailOps.Platform;

/// <summary>Number, boolean and colour text in the invariant culture, as the level files write them.</summary>
public static class Invariant
{
    public static readonly CultureInfo Culture = CultureInfo.InvariantCulture;

    public static int ParseInt(string s) => int.Parse(s.Trim(), NumberStyles.Integer, Culture);
    public static float ParseFloat(string s) => float.Parse(s.Trim(), NumberStyles.Float, Culture);
    public static double ParseDouble(string s) => double.Parse(s.Trim(), NumberStyles.Float, Culture);
    public static bool TryParseInt(string s, out int v) => int.TryParse(s?.Trim(), NumberStyles.Integer, Culture, out v);
    public static bool TryParseFloat(string s, out float v) => float.TryParse(s?.Trim(), NumberStyles.Float, Culture, out v);
    /// <summary>"True" / "False" (any case).</summary>
    public static bool ParseBool(string s)
    {
        var t = s.Trim();
        if (t.Equals("True", StringComparison.OrdinalIgnoreCase)) return true;
        if (t.Equals("False", StringComparison.OrdinalIgnoreCase)) return false;
        throw new FormatException($"\"{s}\" is not True or False");
    }
    /// <summary>
    /// The return value tells whether the text was understood, and v holds the answer: "False"
    /// returns true with v false.
    /// </summary>
    public static bool TryParseBool(string s, out bool v)
    {
        v = false;
        if (s == null) return false;
        var t = s.Trim();
        if (t.Equals("True", StringComparison.OrdinalIgnoreCase)) { v = true; return true; }
        return t.Equals("False", StringComparison.OrdinalIgnoreCase);
    }
    /// <summary>
    /// "R" writes enough digits for ParseFloat to read back the same value.
    /// </summary>
    public static string Format(float f) => f.ToString("R", Culture);
    public static string Format(double d) => d.ToString("R", Culture);
    public static string Format(int i) => i.ToString(Culture);
    public static string Format(bool b) => b ? "True" : "False";

    /// <summary>"#RRGGBB", "RRGGBB" or with alpha "RRGGBBAA".</summary>
    public static bool TryParseHtmlColor(string s, out Color c)
    {
        // White is what the caller gets on every failed path.
        c = Color.white;
        if (string.IsNullOrEmpty(s)) return false;
        var h = s.StartsWith('#') ? s[1..] : s;
        if (h.Length != 6 && h.Length != 8) return false;
        if (!uint.TryParse(h, NumberStyles.HexNumber, Culture, out uint v)) return false;
        // Six digits are moved up to make room for full alpha, so both lengths unpack alike:
        // FF8000 becomes FF8000FF, giving red 1, green 128/255, blue 0 and alpha 1.
        if (h.Length == 6) v = (v << 8) | 0xFF;
        c = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
    public static string ToHtmlRGB(Color c) => $"{To255(c.r):X2}{To255(c.g):X2}{To255(c.b):X2}";
    /// <summary>
    /// Clamping keeps each channel to two hex digits: 1.2 gives 306, cut to 255 (FF). Alpha isn't
    /// written.
    /// </summary>
    static int To255(float f) => Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
