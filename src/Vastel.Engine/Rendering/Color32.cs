/*
 * Stores a colour as four bytes and converts implicitly to and from the float-based Color, so
 * pixel code can take either type. Equality, the operators and the hash all use the same four
 * channels.
 */
namespace Vastel.Engine;

/// <summary>A colour as four bytes, the element of a texture's RGBA pixel data.</summary>
public struct Color32 : IEquatable<Color32>
{
    /// <summary>
    /// Declaration order is memory order: an array of these lies as r, g, b, a bytes, so reordering
    /// the fields would swap channels in raw pixel data.
    /// </summary>
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static implicit operator Color32(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public static implicit operator Color(Color32 c) => Color.FromBytes(c.r, c.g, c.b, c.a);

    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);

    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);

    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;

    public override readonly bool Equals(object? obj) => obj is Color32 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}
