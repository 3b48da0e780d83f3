/*
 * Stores a rectangle as corner and size, and derives its far edges and center on demand, so
 * changing x or y moves it without resizing. Hit tests and overlap tests treat the far edges as
 * outside.
 */
using System.Globalization;

namespace Vastel.Engine;

/// <summary>An axis-aligned rectangle: position of its minimum corner and its size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x;
    public float y;
    public float width;
    public float height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public readonly float XMin => x;

    public readonly float YMin => y;

    public readonly float XMax => x + width;

    public readonly float YMax => y + height;

    public readonly Vector2 Center => new(x + width / 2f, y + height / 2f);

    public readonly Vector2 Size => new(width, height);

    /// <summary>
    /// The near edges are inside and the far ones outside, so a point on the border between two
    /// adjoining rectangles belongs to one of them. A zero or negative size contains nothing.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.x >= x && p.x < x + width && p.y >= y && p.y < y + height;

    /// <summary>
    /// Strict comparisons: rectangles that only share an edge do not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.XMax > x && o.x < XMax && o.YMax > y && o.y < YMax;

    /// <summary>
    /// Exact, without the tolerance of the vector types' ==.
    /// </summary>
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);

    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public readonly bool Equals(Rect other) => x.Equals(other.x) && y.Equals(other.y) && width.Equals(other.width) && height.Equals(other.height);

    public override readonly bool Equals(object? obj) => obj is Rect other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"(x {x:F1}, y {y:F1}, w {width:F1}, h {height:F1})");
}
