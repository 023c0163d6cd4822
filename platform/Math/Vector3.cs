/*
 * Vector types with component-wise arithmetic, lengths, angles and interpolation, which the
 * rotations and boxes build on. Normalisation returns zero for very short vectors, and callers
 * such as LookRotation test for that result to detect a missing direction. Vector2 and Vector3
 * have two kinds of equality: the operators allow a small distance, while Equals and GetHashCode
 * use exact components for use as keys. Vector3 and Vector2 convert into each other implicitly,
 * dropping z or setting it to 0. Vector4 only stores and prints its components.
 */
using System.Runtime.CompilerServices;

namespace RailOps.Platform;

/// <summary>A 3D vector in world units: y is up, z is forward, x is right.</summary>
public struct Vector3 : IEquatable<Vector3>
{
    public float x, y, z;

    public Vector3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
    public Vector3(float x, float y) { this.x = x; this.y = y; z = 0; }

    public static readonly Vector3 zero = new(0, 0, 0);
    public static readonly Vector3 one = new(1, 1, 1);
    public static readonly Vector3 up = new(0, 1, 0);
    public static readonly Vector3 down = new(0, -1, 0);
    public static readonly Vector3 forward = new(0, 0, 1);
    public static readonly Vector3 back = new(0, 0, -1);
    public static readonly Vector3 right = new(1, 0, 0);
    public static readonly Vector3 left = new(-1, 0, 0);

    public float this[int i]
    {
        readonly get => i switch { 0 => x, 1 => y, 2 => z, _ => throw new IndexOutOfRangeException() };
        set { switch (i) { case 0: x = value; break; case 1: y = value; break; case 2: z = value; break; default: throw new IndexOutOfRangeException(); } }
    }

    public readonly float magnitude { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => MathF.Sqrt(x * x + y * y + z * z); }
    /// <summary>
    /// Avoids the square root; compare it with a squared length, as ClampMagnitude does.
    /// </summary>
    public readonly float sqrMagnitude { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => x * x + y * y + z * z; }

    /// <summary>Unit vector in the same direction; a vector of length at most 0.00001 normalises to zero.</summary>
    public readonly Vector3 normalized => Normalize(this);

    /// <summary>
    /// Changes this vector in place, unlike the normalized property; called on a copy, such as one
    /// a property returned, it leaves the source as it was.
    /// </summary>
    public void Normalize() => this = Normalize(this);

    public static Vector3 Normalize(Vector3 v)
    {
        float m = v.magnitude;
        return m > 1e-5f ? new Vector3(v.x / m, v.y / m, v.z / m) : zero;
    }

    public void Set(float nx, float ny, float nz) { x = nx; y = ny; z = nz; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;
    /// <summary>
    /// Perpendicular to both inputs, with sign set by their order: Cross(right, up) is forward and
    /// Cross(up, right) is back. Parallel inputs give zero.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) => new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);
    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;
    public static float SqrDistance(Vector3 a, Vector3 b) => (a - b).sqrMagnitude;
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    /// <summary>
    /// Works per component, so the result may be neither input: (1, 5, 0) and (2, 3, 0) give (1, 3,
    /// 0). Bounds relies on this to grow its corners.
    /// </summary>
    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));
    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) { t = Mathf.Clamp01(t); return LerpUnclamped(a, b, t); }
    /// <summary>
    /// A t outside 0..1 extrapolates beyond the ends.
    /// </summary>
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        Vector3 d = target - current; float m = d.magnitude;
        // The zero test matters when maxDelta is negative, where the first test fails and the
        // division below would be by zero.
        if (m <= maxDelta || m == 0f) return target;
        return current + d / m * maxDelta;
    }
    /// <summary>
    /// onNormal need not be of unit length, because its squared length is divided out: (3, 4, 0)
    /// onto (2, 0, 0) is 6 / 4 times the normal, or (3, 0, 0).
    /// </summary>
    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sq = Dot(onNormal, onNormal);
        return sq < 1e-15f ? zero : onNormal * (Dot(v, onNormal) / sq);
    }
    /// <summary>
    /// Removes the part along the normal; with a near-zero normal Project returns zero, so v comes
    /// back unchanged.
    /// </summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal) => v - Project(v, planeNormal);
    /// <summary>
    /// Shortens without turning: (3, 4, 0) limited to 2.5 compares 25 with 6.25 and becomes (1.5,
    /// 2, 0).
    /// </summary>
    public static Vector3 ClampMagnitude(Vector3 v, float max) => v.sqrMagnitude > max * max ? v.normalized * max : v;
    /// <summary>
    /// normal must be of unit length, since nothing here divides by it: (1, -1, 0) off up gives (1,
    /// 1, 0).
    /// </summary>
    public static Vector3 Reflect(Vector3 dir, Vector3 normal) => dir - 2f * Dot(dir, normal) * normal;

    /// <summary>Angle in degrees between two vectors; 0 when the product of their lengths is below 1e-15.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denom = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (denom < 1e-15f) return 0f;
        // Rounding can push the cosine of parallel vectors just past 1, where Acos would return
        // NaN.
        float dot = Mathf.Clamp(Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }
    /// <summary>
    /// Positive when the cross product points to the same side as axis: from forward to right about
    /// up is +90.
    /// </summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float a = Angle(from, to);
        Vector3 c = Cross(from, to);
        float s = MathF.Sign(axis.x * c.x + axis.y * c.y + axis.z * c.z);
        // A zero sign, as for opposite vectors, counts as positive, so a half turn is reported as
        // 180 and not lost as 0.
        return a * (s == 0 ? 1 : s);
    }

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);
    /// <summary>Equality within a squared distance of 1e-10, so rounding noise compares equal.</summary>
    public static bool operator ==(Vector3 a, Vector3 b) => (a - b).sqrMagnitude < 9.99999944E-11f;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);
    /// <summary>
    /// Being implicit, this drops z without a cast wherever a Vector2 is expected.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);
    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0);

    /// <summary>
    /// Exact, so that equal values share a hash code. Two vectors that match under the == operator
    /// can therefore still be separate dictionary keys.
    /// </summary>
    public readonly bool Equals(Vector3 o) => x.Equals(o.x) && y.Equals(o.y) && z.Equals(o.z);
    public override readonly bool Equals(object obj) => obj is Vector3 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    /// <summary>
    /// Two decimals in the invariant culture: fit for display, but too coarse to restore the value
    /// from.
    /// </summary>
    public override readonly string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({x:F2}, {y:F2}, {z:F2})");

    /// <summary>
    /// Components are copied in order, without changing axes or handedness.
    /// </summary>
    public System.Numerics.Vector3 ToNumerics() => new(x, y, z);
    public static Vector3 FromNumerics(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);
}

public struct Vector2 : IEquatable<Vector2>
{
    public float x, y;
    public Vector2(float x, float y) { this.x = x; this.y = y; }
    public static readonly Vector2 zero = new(0, 0);
    public static readonly Vector2 one = new(1, 1);
    public static readonly Vector2 up = new(0, 1);
    public static readonly Vector2 down = new(0, -1);
    public static readonly Vector2 right = new(1, 0);
    public static readonly Vector2 left = new(-1, 0);
    public readonly float magnitude => MathF.Sqrt(x * x + y * y);
    public readonly float sqrMagnitude => x * x + y * y;
    /// <summary>
    /// Uses the same length threshold as Vector3, and the same zero result below it.
    /// </summary>
    public readonly Vector2 normalized { get { float m = magnitude; return m > 1e-5f ? new Vector2(x / m, y / m) : zero; } }
    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;
    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) { t = Mathf.Clamp01(t); return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t); }
    /// <summary>
    /// Unsigned, from 0 to 180 degrees; vectors whose lengths multiply to almost nothing give 0.
    /// </summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        float denom = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (denom < 1e-15f) return 0f;
        return MathF.Acos(Mathf.Clamp(Dot(from, to) / denom, -1f, 1f)) * Mathf.Rad2Deg;
    }
    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);
    /// <summary>
    /// The limit is on squared distance, so points closer than about 0.00001 are equal; NaN
    /// components never are.
    /// </summary>
    public static bool operator ==(Vector2 a, Vector2 b) => (a - b).sqrMagnitude < 9.99999944E-11f;
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);
    public readonly bool Equals(Vector2 o) => x.Equals(o.x) && y.Equals(o.y);
    public override readonly bool Equals(object obj) => obj is Vector2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({x:F2}, {y:F2})");
}

/// <summary>
/// Declares no equality operators, so unlike the other vectors it cannot be compared with ==.
/// </summary>
public struct Vector4
{
    public float x, y, z, w;
    public Vector4(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }
    public static readonly Vector4 zero = new(0, 0, 0, 0);
    public override readonly string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({x:F2}, {y:F2}, {z:F2}, {w:F2})");
}
