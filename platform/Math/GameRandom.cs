namespace RailOps.Platform;

/// <summary>
/// The game's one global random generator (xorshift128). Re-seed it with <see cref="InitState"/>:
/// the same seed gives the same sequence of draws on every machine.
/// </summary>
public static class GameRandom
{
    static uint s0, s1, s2, s3;

    static GameRandom() => InitState(Environment.TickCount);

    /// <summary>Starts the sequence again from a seed.</summary>
    public static void InitState(int seed)
    {
        // spread the seed over the four words (the multiplier of the classic 32-bit initialisation)
        s0 = (uint)seed;
        s1 = s0 * 1812433253u + 1u;
        s2 = s1 * 1812433253u + 1u;
        s3 = s2 * 1812433253u + 1u;
        if ((s0 | s1 | s2 | s3) == 0) s3 = 1;
    }

    /// <summary>The whole state, to carry a sequence across a save.</summary>
    public static (uint, uint, uint, uint) state
    {
        get => (s0, s1, s2, s3);
        set { (s0, s1, s2, s3) = value; if ((s0 | s1 | s2 | s3) == 0) s3 = 1; }
    }

    static uint Next()
    {
        uint t = s0 ^ (s0 << 11);
        s0 = s1; s1 = s2; s2 = s3;
        s3 = s3 ^ (s3 >> 19) ^ t ^ (t >> 8);
        return s3;
    }

    /// <summary>A uniform float in [0, 1], both ends included.</summary>
    public static float value => (Next() & 0x7FFFFFu) / 8388607f;

    /// <summary>A uniform float between the two bounds, both included (in either order).</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    /// <summary>
    /// A uniform integer from <paramref name="min"/> up to but not including <paramref name="max"/>;
    /// Range(a, a) is a. With max below min the draw is from (max, min].
    /// </summary>
    public static int Range(int min, int max)
    {
        long span = (long)max - min;
        if (span == 0) return min;
        uint r = Next();
        return span > 0 ? (int)(min + (long)(r % (ulong)span)) : (int)(min - (long)(r % (ulong)(-span)));
    }

    /// <summary>A random point inside the unit circle.</summary>
    public static Vector2 insideUnitCircle
    {
        get
        {
            float a = value * 2f * MathF.PI, r = MathF.Sqrt(value);
            return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }
    /// <summary>A random direction.</summary>
    public static Vector3 onUnitSphere
    {
        get
        {
            float z = Range(-1f, 1f), a = value * 2f * MathF.PI, r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, z);
        }
    }
    /// <summary>A random point inside the unit ball.</summary>
    public static Vector3 insideUnitSphere => onUnitSphere * MathF.Cbrt(value);

    public static Color ColorHSV() => ColorHSV(0f, 1f, 0f, 1f, 0f, 1f, 1f, 1f);
    public static Color ColorHSV(float hueMin, float hueMax) => ColorHSV(hueMin, hueMax, 0f, 1f, 0f, 1f, 1f, 1f);
    public static Color ColorHSV(float hueMin, float hueMax, float saturationMin, float saturationMax)
        => ColorHSV(hueMin, hueMax, saturationMin, saturationMax, 0f, 1f, 1f, 1f);
    public static Color ColorHSV(float hueMin, float hueMax, float saturationMin, float saturationMax, float valueMin, float valueMax)
        => ColorHSV(hueMin, hueMax, saturationMin, saturationMax, valueMin, valueMax, 1f, 1f);

    /// <summary>
    /// A colour from hue, saturation, value and alpha each drawn uniformly from its range (hue, saturation
    /// and value in that order, then alpha). A value above 1 gives components above 1 (a brighter tint).
    /// </summary>
    public static Color ColorHSV(float hueMin, float hueMax, float saturationMin, float saturationMax,
                                 float valueMin, float valueMax, float alphaMin, float alphaMax)
    {
        float h = Mathf.Lerp(hueMin, hueMax, value);
        float s = Mathf.Lerp(saturationMin, saturationMax, value);
        float v = Mathf.Lerp(valueMin, valueMax, value);
        var c = Color.HSVToRGB(h, s, v);
        c.a = Mathf.Lerp(alphaMin, alphaMax, value);
        return c;
    }
}
