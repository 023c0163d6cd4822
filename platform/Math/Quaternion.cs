/*
 * Rotations as quaternions, built from angles, axes or directions, then combined, interpolated and
 * applied to vectors. In a product the right-hand rotation acts first, which is how Euler gets its
 * order; LookRotation builds three axes and hands them to FromAxes. Rotating a vector, reading
 * eulerAngles and measuring Angle assume unit length, so code that sets the fields itself should
 * go through normalized. A quaternion and its negation are the same rotation, and Angle and the
 * interpolators allow for that, while the equality operator does not.
 */
namespace RailOps.Platform;

/// <summary>A rotation. Euler angles are in degrees and apply z, then x, then y.</summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float x, y, z, w;
    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }
    /// <summary>
    /// Differs from default(Quaternion), whose w is 0 and which turns any product into zeros.
    /// </summary>
    public static readonly Quaternion identity = new(0, 0, 0, 1);

    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>
    /// Expands the quaternion into its rotation matrix and multiplies, sharing the doubled products
    /// between the rows.
    /// </summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        return new Vector3(
            (1f - (yy + zz)) * v.x + (xy - wz) * v.y + (xz + wy) * v.z,
            (xy + wz) * v.x + (1f - (xx + zz)) * v.y + (yz - wx) * v.z,
            (xz - wy) * v.x + (yz + wx) * v.y + (1f - (xx + yy)) * v.z);
    }

    /// <summary>
    /// Tolerant: unit rotations less than about 0.16 degrees apart compare equal. Equals compares
    /// components exactly, so the two can disagree.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        axis = axis.normalized;
        // An axis too short to normalise comes back as zero and yields no rotation.
        if (axis.sqrMagnitude == 0) return identity;
        // A quaternion holds half the angle: 90 degrees about y gives (0, 0.7071, 0, 0.7071).
        float h = degrees * Mathf.Deg2Rad * 0.5f, s = MathF.Sin(h);
        return new Quaternion(axis.x * s, axis.y * s, axis.z * s, MathF.Cos(h));
    }

    public static Quaternion Euler(float ex, float ey, float ez)
    {
        // z first, then x, then y: q = qy * qx * qz
        return AngleAxis(ey, Vector3.up) * AngleAxis(ex, Vector3.right) * AngleAxis(ez, Vector3.forward);
    }
    public static Quaternion Euler(Vector3 e) => Euler(e.x, e.y, e.z);

    public readonly Vector3 eulerAngles
    {
        get
        {
            // Inverse of Euler (y * x * z order).
            float sinx = 2f * (w * x - y * z);
            float ex, ey, ez;
            // Within about 0.26 degrees of straight up or down, y and z turn about the same line
            // and cannot be told apart. z is set to 0 and y takes the whole turn: Euler(90, 50,
            // 20) reads back as (90, 30, 0).
            if (MathF.Abs(sinx) >= 0.99999f)
            {
                ex = MathF.CopySign(MathF.PI / 2f, sinx);
                ey = MathF.Atan2(-2f * (x * z - w * y), 1f - 2f * (y * y + z * z));
                ez = 0;
            }
            else
            {
                ex = MathF.Asin(sinx);
                ey = MathF.Atan2(2f * (w * y + x * z), 1f - 2f * (x * x + y * y));
                ez = MathF.Atan2(2f * (w * z + x * y), 1f - 2f * (x * x + z * z));
            }
            // Angles come back in the range 0 to 360, so a pitch of -30 reads as 330.
            return new Vector3(Mathf.Repeat(ex * Mathf.Rad2Deg, 360f), Mathf.Repeat(ey * Mathf.Rad2Deg, 360f), Mathf.Repeat(ez * Mathf.Rad2Deg, 360f));
        }
    }

    public readonly Quaternion normalized
    {
        get
        {
            float m = MathF.Sqrt(x * x + y * y + z * z + w * w);
            // A near-zero quaternion has no direction to keep, so it becomes identity rather than
            // dividing by almost nothing.
            return m < 1e-6f ? identity : new Quaternion(x / m, y / m, z / m, w / m);
        }
    }

    public static Quaternion Inverse(Quaternion q)
    {
        float n = q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w;
        if (n < 1e-12f) return identity;
        // Dividing by the squared length makes this a true inverse even when q is not of unit
        // length.
        return new Quaternion(-q.x / n, -q.y / n, -q.z / n, q.w / n);
    }

    /// <summary>Rotation whose forward (z) axis looks along <paramref name="forward"/> with y as close to <paramref name="upwards"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        Vector3 f = forward.normalized;
        if (f.sqrMagnitude == 0) return identity;
        Vector3 r = Vector3.Cross(upwards, f).normalized;
        // Also reached when upwards is zero.
        if (r.sqrMagnitude == 0)
        {
            // forward parallel to up: pick any perpendicular right
            r = Vector3.Cross(MathF.Abs(f.y) < 0.9f ? Vector3.up : Vector3.right, f).normalized;
        }
        // Already of unit length, since f and r are perpendicular unit vectors. The operand order
        // matters: swapped, it would point down.
        Vector3 u = Vector3.Cross(f, r);
        return FromAxes(r, u, f);
    }
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    /// <summary>Rotation from the three orthonormal axes it maps x, y and z to.</summary>
    public static Quaternion FromAxes(Vector3 r, Vector3 u, Vector3 f)
    {
        // The axes are the columns of the rotation matrix.
        float m00 = r.x, m01 = u.x, m02 = f.x;
        float m10 = r.y, m11 = u.y, m12 = f.y;
        float m20 = r.z, m21 = u.z, m22 = f.z;
        float tr = m00 + m11 + m22;
        Quaternion q;
        // Each branch takes the root of a component known to be large, so s, four times that
        // component, stays well away from zero as a divisor. A half turn about y has trace -1 and
        // m11 = 1, so it takes the third branch with s = 4 and gives (0, 1, 0, 0).
        if (tr > 0)
        {
            float s = MathF.Sqrt(tr + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return q.normalized;
    }

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = from.normalized, b = to.normalized;
        float d = Vector3.Dot(a, b);
        if (d > 0.999999f) return identity;
        // For opposite vectors both the cross product and 1 + d vanish, so a half turn about some
        // perpendicular axis is used; the second cross product covers a lying along x.
        if (d < -0.999999f)
        {
            Vector3 axis = Vector3.Cross(Vector3.right, a);
            if (axis.sqrMagnitude < 1e-6f) axis = Vector3.Cross(Vector3.up, a);
            return AngleAxis(180f, axis);
        }
        Vector3 c = Vector3.Cross(a, b);
        // Normalising (cross, 1 + dot) halves the angle without trigonometry: x to y gives (0, 0,
        // 1, 1), a 90 degree turn about z. A zero input vector ends as identity.
        return new Quaternion(c.x, c.y, c.z, 1f + d).normalized;
    }

    public static float Angle(Quaternion a, Quaternion b)
    {
        // The absolute value treats q and -q as one rotation, and the cap keeps rounding from
        // pushing Acos out of its domain.
        float d = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        return d > 0.999999f ? 0f : MathF.Acos(d) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float d = Dot(a, b);
        // Negating b keeps the same rotation but takes the shorter way round.
        if (d < 0) { b = new Quaternion(-b.x, -b.y, -b.z, -b.w); d = -d; }
        // Below roughly 3.6 degrees apart, sin(th) is too small to divide by reliably, and a
        // normalised Lerp is nearly the same.
        if (d > 0.9995f) return Lerp(a, b, t);
        float th = MathF.Acos(d), s = MathF.Sin(th);
        float wa = MathF.Sin((1 - t) * th) / s, wb = MathF.Sin(t * th) / s;
        return new Quaternion(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb).normalized;
    }
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        t = Mathf.Clamp01(t);
        if (Dot(a, b) < 0) b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        return new Quaternion(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t).normalized;
    }
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float a = Angle(from, to);
        // The step becomes a fraction of the remaining angle: 30 of 90 degrees is t = 1/3. Capping
        // at 1 stops at the goal, and an angle of 0 would divide by zero.
        return a == 0f ? to : SlerpUnclamped(from, to, MathF.Min(1f, maxDegrees / a));
    }

    public readonly bool Equals(Quaternion o) => x.Equals(o.x) && y.Equals(o.y) && z.Equals(o.z) && w.Equals(o.w);
    public override readonly bool Equals(object obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({x:F5}, {y:F5}, {z:F5}, {w:F5})");
}
