/*
 * Stores a box as centre and extents and derives size and corners from them on demand, so there is
 * nothing to keep in step. Growing the box goes through its corners and back, while moving it by a
 * matrix works on centre and extents directly. Extents are not checked for sign.
 */
using System.Globalization;

namespace Vastel.Engine;

/// <summary>An axis-aligned box given by its centre and its extents (half the size).</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public Vector3 Size
    {
        readonly get => extents * 2f;
        set => extents = value * 0.5f;
    }

    public readonly Vector3 Min => center - extents;

    public readonly Vector3 Max => center + extents;

    /// <summary>
    /// The arguments are not sorted: a min above max gives negative extents, and Contains is then
    /// false for every point.
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>Grows the box to take in a point.</summary>
    public void Encapsulate(Vector3 point)
    {
        // Both corners are read before this is overwritten. A default Bounds is already the point
        // at the origin, so growing one from default keeps the origin inside; start from the first
        // point instead.
        var min = Vector3.Min(Min, point);
        var max = Vector3.Max(Max, point);
        this = FromMinMax(min, max);
    }

    /// <summary>
    /// Points on the faces count as inside.
    /// </summary>
    public readonly bool Contains(Vector3 p) =>
        p.x >= center.x - extents.x && p.x <= center.x + extents.x
        && p.y >= center.y - extents.y && p.y <= center.y + extents.y
        && p.z >= center.z - extents.z && p.z <= center.z + extents.z;

    /// <summary>The box of the eight corners moved by a matrix (world bounds of a local box).</summary>
    public readonly Bounds Transformed(Matrix4x4 m)
    {
        var c = m.MultiplyPoint3x4(center);
        // Absolute values add up each axis's furthest reach without visiting the corners: extents
        // (1, 1, 1) turned 45 degrees about z become about (1.41, 1.41, 1).
        var e = new Vector3(
            MathF.Abs(m.m00) * extents.x + MathF.Abs(m.m01) * extents.y + MathF.Abs(m.m02) * extents.z,
            MathF.Abs(m.m10) * extents.x + MathF.Abs(m.m11) * extents.y + MathF.Abs(m.m12) * extents.z,
            MathF.Abs(m.m20) * extents.x + MathF.Abs(m.m21) * extents.y + MathF.Abs(m.m22) * extents.z);
        // Set by field because the constructor takes a full size and would halve e.
        return new Bounds { center = c, extents = e };
    }

    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);

    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);

    public readonly bool Equals(Bounds other) => center.Equals(other.center) && extents.Equals(other.extents);

    public override readonly bool Equals(object? obj) => obj is Bounds other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(center, extents);

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"Center {center}, Extents {extents}");
}
