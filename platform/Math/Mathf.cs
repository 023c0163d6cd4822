/*
 * Scalar maths, gradient noise and small value types for colours, rectangles, boxes and rays. The
 * scalar helpers build on each other: Clamp01 bounds several interpolators, and Repeat underlies
 * PingPong, the angle functions and the hue wrap in HSVToRGB. The noise reads a permutation table
 * built once when Mathf initialises, while SmoothDamp leaves its running velocity with the caller.
 * The structs are mutable and copied by value, so a method that changes one, such as
 * Bounds.Encapsulate, must be called on the stored variable and not on a copy.
 */
namespace RailOps.Platform;

public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    /// <summary>
    /// The smallest positive float, about 1.4e-45, so it is no rounding tolerance; Approximately
    /// serves for that.
    /// </summary>
    public const float Epsilon = float.Epsilon;
    public const float Infinity = float.PositiveInfinity;

    /// <summary>
    /// The lower bound is tested first, and NaN fails both tests and passes through.
    /// </summary>
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Descending ranges work too: InverseLerp(10, 0, 2.5) is -7.5 / -10 = 0.75. Equal ends give 0
    /// instead of a division by zero.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a != b ? Clamp01((v - a) / (b - a)) : 0f;
    /// <summary>
    /// Returning target itself once it is within reach prevents overshoot. A negative maxDelta
    /// moves away from target.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
    /// <summary>
    /// Floor, unlike the % operator, brings negative input into range: Repeat(-30, 360) is -30 +
    /// 360 = 330. The clamp absorbs rounding error, and a tiny negative t can still round up to
    /// length itself.
    /// </summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    /// <summary>
    /// Rises from 0 to length and falls back: PingPong(5, 3) wraps 5 within 6, then gives 3 - |5 -
    /// 3| = 1.
    /// </summary>
    public static float PingPong(float t, float length) { t = Repeat(t, length * 2f); return length - MathF.Abs(t - length); }
    /// <summary>
    /// The shortest signed turn, from above -180 up to 180: from 10 to 350 wraps to 340, which
    /// becomes -20.
    /// </summary>
    public static float DeltaAngle(float current, float target) { float d = Repeat(target - current, 360f); if (d > 180f) d -= 360f; return d; }
    /// <summary>
    /// The result is not wrapped: halfway from 350 to 10 is 360, not 0.
    /// </summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);
    public static float SmoothStep(float from, float to, float t) { t = Clamp01(t); t = -2f * t * t * t + 3f * t * t; return to * t + from * (1f - t); }
    /// <summary>
    /// The tolerance scales with the larger operand, so near zero it shrinks almost to nothing: 0
    /// and 1e-7 do not match.
    /// </summary>
    public static bool Approximately(float a, float b) => MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
    /// <summary>
    /// Zero counts as positive here, whereas MathF.Sign returns 0 for it.
    /// </summary>
    public static float Sign(float f) => f >= 0f ? 1f : -1f;
    public static float Abs(float f) => MathF.Abs(f);
    public static float Sqrt(float f) => MathF.Sqrt(f);
    public static float Min(float a, float b) => a < b ? a : b;
    public static float Max(float a, float b) => a > b ? a : b;
    public static int Min(int a, int b) => a < b ? a : b;
    public static int Max(int a, int b) => a > b ? a : b;
    /// <summary>Rounds half to even.</summary>
    public static float Round(float f) => MathF.Round(f, MidpointRounding.ToEven);
    /// <summary>Rounds half to even.</summary>
    public static int RoundToInt(float f) => (int)MathF.Round(f, MidpointRounding.ToEven);
    /// <summary>
    /// Rounds towards negative infinity, so -1.5 gives -2 where a plain cast would give -1.
    /// </summary>
    public static int FloorToInt(float f) => (int)MathF.Floor(f);
    public static int CeilToInt(float f) => (int)MathF.Ceiling(f);
    /// <summary>
    /// Moves current towards target like a critically damped spring. The caller must keep velocity
    /// between calls and pass the same variable each step, or the motion loses its momentum.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        // Keeps the division below away from zero.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime, x = omega * deltaTime;
        // A rational approximation of e^-x: at x = 1 it gives 1 / 2.715 = 0.3683 against 0.3679.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target, orig = target;
        // Limiting the distance the spring sees limits its speed; target is then moved to match,
        // and orig keeps the real goal for the overshoot test.
        float maxChange = maxSpeed * smoothTime;
        change = Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // Both comparisons agree when output has passed the goal, or when current began on it and
        // output is not above it; the value then lands exactly on the goal.
        if (orig - current > 0f == output > orig) { output = orig; velocity = (output - orig) / deltaTime; }
        return output;
    }
    // ---- gradient noise ----
    static readonly byte[] perm = MakePermutation();

    static byte[] MakePermutation()
    {
        // a fixed shuffle of 0..255 (its own small generator, so the noise never depends on GameRandom)
        var p = new byte[512];
        var q = new byte[256];
        for (int i = 0; i < 256; i++) q[i] = (byte)i;
        uint s = 0x9E3779B9u;
        // Fisher-Yates shuffle driven by a xorshift generator, whose state must start nonzero
        // because zero would map to itself. Changing the seed or the shifts changes the noise
        // everywhere.
        for (int i = 255; i > 0; i--)
        {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            int j = (int)(s % (uint)(i + 1));
            (q[i], q[j]) = (q[j], q[i]);
        }
        // The table is stored twice so that PerlinNoise can add a second coordinate without
        // wrapping: its largest index is 255 + 255 + 1 = 511.
        for (int i = 0; i < 512; i++) p[i] = q[i & 255];
        return p;
    }

    /// <summary>
    /// Slope and curvature are zero at 0 and 1, which hides the seams between noise cells.
    /// </summary>
    static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    /// <summary>
    /// The low three hash bits pick one of eight gradient directions; the result is its dot product
    /// with the offset from the corner.
    /// </summary>
    static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y, 1 => -x + y, 2 => x - y, 3 => -x - y,
        4 => x, 5 => -x, 6 => y, _ => -y,
    };

    /// <summary>
    /// Two-dimensional gradient (Perlin) noise: smooth, the same for the same point on every run, with
    /// values of about 0 to 1 (0.5 on whole-number points). It repeats every 256 units.
    /// </summary>
    public static float PerlinNoise(float x, float y)
    {
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        // Masking wraps negative cells as well: x = -0.25 has floor -1, which becomes cell 255
        // with offset 0.75.
        int xi = (int)((long)fx & 255), yi = (int)((long)fy & 255);
        x -= fx; y -= fy;
        float u = Fade(x), v = Fade(y);
        int a = perm[xi] + yi, b = perm[xi + 1] + yi;
        float n = LerpUnclamped(
            LerpUnclamped(Grad(perm[a], x, y), Grad(perm[b], x - 1f, y), u),
            LerpUnclamped(Grad(perm[a + 1], x, y - 1f), Grad(perm[b + 1], x - 1f, y - 1f), u), v);
        // n lies in [-1, 1]; the gradients' reach makes most values fall well inside
        return Clamp01(0.5f + 0.5f * n);
    }
}

public struct Color : IEquatable<Color>
{
    public float r, g, b, a;
    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }
    public static readonly Color white = new(1, 1, 1, 1);
    public static readonly Color black = new(0, 0, 0, 1);
    public static readonly Color red = new(1, 0, 0, 1);
    public static readonly Color green = new(0, 1, 0, 1);
    public static readonly Color blue = new(0, 0, 1, 1);
    public static readonly Color yellow = new(1, 0.92156863f, 0.015686275f, 1);
    public static readonly Color cyan = new(0, 1, 1, 1);
    public static readonly Color magenta = new(1, 0, 1, 1);
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f, 1);
    /// <summary>
    /// Must stay below gray: static fields initialise in textual order, so above it this would copy
    /// an all-zero colour.
    /// </summary>
    public static readonly Color grey = gray;
    public static readonly Color clear = new(0, 0, 0, 0);

    public static Color Lerp(Color a, Color b, float t) { t = Mathf.Clamp01(t); return new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t); }
    /// <summary>
    /// Alpha is scaled along with the colour channels, and nothing is clamped to 0..1.
    /// </summary>
    public static Color operator *(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a * f);
    public static Color operator *(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
    public static Color operator +(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    /// <summary>
    /// Exact comparison per channel, without the tolerance that the vector types' operators have.
    /// </summary>
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    /// <summary>Colour from hue, saturation and value, each 0..1.</summary>
    public static Color HSVToRGB(float h, float s, float v)
    {
        h = Mathf.Repeat(h, 1f) * 6f;
        // The % 6 catches a hue that Repeat rounded up to 1, sending it back to sector 0. For
        // example h = 0.5 with full s and v gives sector 3, f = 0 and the colour (0, 1, 1).
        int i = (int)MathF.Floor(h) % 6; float f = h - MathF.Floor(h);
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch { 0 => new(v, t, p), 1 => new(q, v, p), 2 => new(p, v, t), 3 => new(p, q, v), 4 => new(t, p, v), _ => new(v, p, q) };
    }

    public readonly bool Equals(Color o) => r.Equals(o.r) && g.Equals(o.g) && b.Equals(o.b) && a.Equals(o.a);
    public override readonly bool Equals(object obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})");
}

public struct Rect
{
    public float x, y, width, height;
    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public readonly float xMin => x; public readonly float yMin => y;
    public readonly float xMax => x + width; public readonly float yMax => y + height;
    public readonly Vector2 center => new(x + width / 2f, y + height / 2f);
    public readonly Vector2 size => new(width, height);
    /// <summary>
    /// The far edges are excluded, so a point on the border of two adjoining rectangles belongs to
    /// one of them. An empty rectangle contains nothing.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.x >= x && p.x < x + width && p.y >= y && p.y < y + height;
}

/// <summary>An axis-aligned box.</summary>
public struct Bounds
{
    public Vector3 center, extents;
    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }
    public Vector3 size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;
    /// <summary>
    /// extents must be set first because center is derived from it: 0 to 4 gives extents 2, then
    /// center 2.
    /// </summary>
    public void SetMinMax(Vector3 mn, Vector3 mx) { extents = (mx - mn) * 0.5f; center = mn + extents; }
    /// <summary>
    /// Grows from the present box, so a default Bounds keeps the origin inside; start from the
    /// first point to avoid that.
    /// </summary>
    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(min, p), Vector3.Max(max, p));
    public void Encapsulate(Bounds b) { Encapsulate(b.min); Encapsulate(b.max); }
    /// <summary>
    /// Faces count as inside, and likewise touching boxes intersect.
    /// </summary>
    public readonly bool Contains(Vector3 p) => p.x >= min.x && p.x <= max.x && p.y >= min.y && p.y <= max.y && p.z >= min.z && p.z <= max.z;
    public readonly bool Intersects(Bounds o) => min.x <= o.max.x && max.x >= o.min.x && min.y <= o.max.y && max.y >= o.min.y && min.z <= o.max.z && max.z >= o.min.z;
}

public struct Ray
{
    public Vector3 origin, direction;
    /// <summary>
    /// Normalising makes the argument of GetPoint a distance in world units; assigning direction
    /// directly skips this.
    /// </summary>
    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; this.direction = direction.normalized; }
    public readonly Vector3 GetPoint(float d) => origin + direction * d;
}
