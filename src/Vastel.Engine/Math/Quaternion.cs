/*
 * Represents rotations as quaternions and converts them to and from Euler angles, axis and angle,
 * direction pairs and orthonormal axes. AngleAxis is the base of Euler, while LookRotation builds
 * three axes and hands them to FromAxes. EulerAngles goes the other way, reading the angles out of
 * Matrix4x4.Rotate, so the sign conventions of both types must change together. Rotating a vector,
 * Slerp and the == operator assume unit length; Normalized, Angle and Inverse cope with other
 * lengths.
 */
using System.Globalization;

namespace Vastel.Engine;

/// <summary>
/// A rotation in the app's left-handed, y-up space. Euler angles are degrees applied about z, then x, then y
/// (so <c>Euler(x, y, z) = AngleAxis(y, up) * AngleAxis(x, right) * AngleAxis(z, forward)</c>).
/// </summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public static Quaternion Identity => new(0f, 0f, 0f, 1f);

    /// <summary>The rotation as Euler angles in degrees, each in [0, 360).</summary>
    public readonly Vector3 EulerAngles
    {
        get
        {
            // With this z, x, y order the matrix holds -sin(x) in m12, and cos(x) as a common
            // factor of m02 and m22 and of m10 and m11. Atan2 cancels that factor. Asin limits x
            // to ±90 degrees, so Euler(120, 0, 0) reads back as the equivalent (60, 180, 180).
            var m = Matrix4x4.Rotate(this);
            float ex, ey, ez;
            // Rounding can push the sine just past 1, where Asin would return NaN.
            var sinX = Mathf.Clamp(-m.m12, -1f, 1f);
            ex = MathF.Asin(sinX);
            // The limit is reached at about 89.74 degrees of pitch; beyond it cos(x) is too small
            // for the Atan2 pairs below to be reliable.
            if (MathF.Abs(sinX) < 0.99999f)
            {
                ey = MathF.Atan2(m.m02, m.m22);
                ez = MathF.Atan2(m.m10, m.m11);
            }
            else
            {
                // Gimbal lock: the z turn folds into y.
                ey = MathF.Atan2(-m.m20, m.m00);
                ez = 0f;
            }

            return new Vector3(Wrap(ex * Mathf.Rad2Deg), Wrap(ey * Mathf.Rad2Deg), Wrap(ez * Mathf.Rad2Deg));
        }
    }

    public readonly Quaternion Normalized
    {
        get
        {
            var m = MathF.Sqrt(x * x + y * y + z * z + w * w);
            // A quaternion of almost no length, including the default all-zero struct, becomes
            // Identity instead of dividing by zero.
            return m < 1e-12f ? Identity : new Quaternion(x / m, y / m, z / m, w / m);
        }
    }

    /// <summary>
    /// The half angle is used because rotating a vector applies the quaternion twice. 90 degrees
    /// about Up gives (0, 0.7071, 0, 0.7071). The axis may have any length above the 1e-5 at which
    /// Vector3.Normalized returns zero.
    /// </summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        var n = axis.Normalized;
        var half = degrees * Mathf.Deg2Rad * 0.5f;
        var s = MathF.Sin(half);
        return new Quaternion(n.x * s, n.y * s, n.z * s, MathF.Cos(half));
    }

    public static Quaternion Euler(float x, float y, float z) =>
        AngleAxis(y, Vector3.Up) * AngleAxis(x, Vector3.Right) * AngleAxis(z, Vector3.Forward);

    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    /// <summary>The rotation that turns +z onto <paramref name="forward"/> with +y as near <paramref name="up"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = forward.Normalized;
        // Normalized returns zero for a tiny vector, so this catches a forward without a usable
        // direction.
        if (f.SqrMagnitude < 1e-12f)
        {
            return Identity;
        }

        var r = Vector3.Cross(up, f).Normalized;
        // The 0.9 test picks a helper axis well away from f, so the second cross product cannot
        // vanish as well.
        if (r.SqrMagnitude < 1e-12f)
        {
            // Up parallel to forward: any right axis will do; pick one that keeps the result continuous.
            r = Vector3.Cross(MathF.Abs(f.y) < 0.9f ? Vector3.Up : Vector3.Forward, f).Normalized;
        }

        // Up is recomputed from two perpendicular unit vectors, so it is already unit length and
        // the caller's up need not be perpendicular to forward.
        var u = Vector3.Cross(f, r);
        return FromAxes(r, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.Up);

    /// <summary>The rotation whose matrix has the given orthonormal columns.</summary>
    public static Quaternion FromAxes(Vector3 right, Vector3 up, Vector3 forward)
    {
        float m00 = right.x, m10 = right.y, m20 = right.z;
        float m01 = up.x, m11 = up.y, m21 = up.z;
        float m02 = forward.x, m12 = forward.y, m22 = forward.z;
        var trace = m00 + m11 + m22;
        Quaternion q;
        // Each branch solves first for a component of magnitude at least 0.5, and s is four times
        // that component, so the divisions never use a divisor near zero. A half turn about y has
        // diagonal (-1, 1, -1) and trace -1: the m11 branch gives s = 4 and y = 1.
        if (trace > 0f)
        {
            var s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            var s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            var s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            var s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }

        return q.Normalized;
    }

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = from.Normalized;
        var b = to.Normalized;
        var dot = Vector3.Dot(a, b);
        // For opposite directions the cross product and 1 + dot both vanish, leaving no axis, so a
        // half turn about some perpendicular axis is built instead.
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.Right, a);
            // Here a lies along x, so crossing it with Right gives almost nothing; Up is then
            // surely perpendicular to it.
            if (axis.SqrMagnitude < 1e-6f)
            {
                axis = Vector3.Cross(Vector3.Up, a);
            }

            return AngleAxis(180f, axis);
        }

        var c = Vector3.Cross(a, b);
        // The cross product has length sin(angle) and 1 + dot is 1 + cos(angle), which together
        // are proportional to the half-angle sine and cosine; normalizing finishes the job without
        // trigonometry. Right to Up gives (0, 0, 1, 1), a 90 degree turn about z.
        return new Quaternion(c.x, c.y, c.z, 1f + dot).Normalized;
    }

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>The smallest angle in degrees that turns one rotation into the other.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // Abs treats q and -q as the same rotation, and Min keeps rounding from taking Acos out of
        // its domain.
        var dot = MathF.Min(MathF.Abs(Dot(a.Normalized, b.Normalized)), 1f);
        // Acos is imprecise near 1, so angles below roughly 0.16 degrees are reported as 0.
        return dot > 1f - 1e-6f ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    /// <summary>
    /// Dividing the conjugate by the squared length makes this hold for non-unit input too;
    /// near-zero input returns Identity.
    /// </summary>
    public static Quaternion Inverse(Quaternion q)
    {
        var n = q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w;
        return n < 1e-12f ? Identity : new Quaternion(-q.x / n, -q.y / n, -q.z / n, q.w / n);
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        t = Mathf.Clamp01(t);
        var dot = Dot(a, b);
        // q and -q are the same rotation, so negating b makes the blend take the shorter way
        // round.
        if (dot < 0f)
        {
            b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
            dot = -dot;
        }

        // Close rotations make sin(theta) nearly zero, so a normalized linear blend replaces the
        // division below.
        if (dot > 0.9995f)
        {
            return new Quaternion(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t).Normalized;
        }

        var theta = MathF.Acos(dot);
        var sin = MathF.Sin(theta);
        var wa = MathF.Sin((1f - t) * theta) / sin;
        var wb = MathF.Sin(t * theta) / sin;
        return new Quaternion(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb);
    }

    /// <summary>
    /// The product applies b first, then a, matching the order of Matrix4x4's product.
    /// </summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>Rotates a vector.</summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        // v' = v + 2w(u x v) + 2u x (u x v), u the vector part.
        var u = new Vector3(q.x, q.y, q.z);
        var t = 2f * Vector3.Cross(u, v);
        return v + q.w * t + Vector3.Cross(u, t);
    }

    /// <summary>
    /// A tolerant test for unit quaternions. It is sign-sensitive: q and -q compare unequal here,
    /// although Angle gives 0 for them.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 0.999999f;

    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0f)
        {
            d += 360f;
        }

        // Rounding noise such as -0.00001 would otherwise show up as 359.99999 instead of 0.
        return d >= 360f - 1e-4f ? 0f : d;
    }

    /// <summary>
    /// Exact per component, unlike ==, which keeps it consistent with GetHashCode for use as a
    /// dictionary key.
    /// </summary>
    public readonly bool Equals(Quaternion other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);

    public override readonly bool Equals(object? obj) => obj is Quaternion other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"({x:F4}, {y:F4}, {z:F4}, {w:F4})");
}
