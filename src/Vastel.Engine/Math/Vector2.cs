/*
 * Provides 2D arithmetic, interpolation and comparison as a small mutable value type. Implicit
 * conversions in both directions let it mix with Vector3, and both are declared here. The ==
 * operator tolerates small differences, while Equals and GetHashCode work on exact components, so
 * the two notions of equality can disagree.
 */
using System.Globalization;

namespace Vastel.Engine;

/// <summary>A single-precision 2D vector (layout units, screen pixels or texture coordinates).</summary>
public struct Vector2 : IEquatable<Vector2>
{
    public float x;
    public float y;

    public Vector2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public static Vector2 Zero => default;

    public static Vector2 One => new(1f, 1f);

    public readonly float Magnitude => MathF.Sqrt(x * x + y * y);

    public readonly float SqrMagnitude => x * x + y * y;

    public readonly Vector2 Normalized
    {
        get
        {
            var m = Magnitude;
            // Vectors of length 1e-5 or less return Zero, so callers must expect a result that is
            // not unit length.
            return m > 1e-5f ? new Vector2(x / m, y / m) : Zero;
        }
    }

    public static float Distance(Vector2 a, Vector2 b) => (a - b).Magnitude;

    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t)
    {
        t = Mathf.Clamp01(t);
        return new Vector2(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);
    }

    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);

    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);

    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);

    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);

    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);

    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);

    /// <summary>
    /// True when the points lie less than 1e-5 apart, since the squared distance is compared. This
    /// is not transitive, and a NaN component makes it false.
    /// </summary>
    public static bool operator ==(Vector2 a, Vector2 b) => (a - b).SqrMagnitude < 1e-10f;

    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    /// <summary>
    /// Drops z silently wherever a Vector3 is passed as a Vector2.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);

    /// <summary>
    /// Puts the point on the z = 0 plane, so a round trip from Vector3 loses its depth.
    /// </summary>
    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0f);

    /// <summary>
    /// Exact comparison that goes with GetHashCode; float.Equals also counts NaN as equal to NaN,
    /// unlike ==.
    /// </summary>
    public readonly bool Equals(Vector2 other) => x.Equals(other.x) && y.Equals(other.y);

    public override readonly bool Equals(object? obj) => obj is Vector2 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"({x:F2}, {y:F2})");
}
