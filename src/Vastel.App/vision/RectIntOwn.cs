namespace Vastel.Vision;

/// <summary>
/// An inclusive integer rectangle in frame pixels; rows count from the bottom of the frame, as the frame
/// buffer stores them. Every crop window of the vision code is one of these.
/// </summary>
public struct RectIntOwn : IEquatable<RectIntOwn>
{
    public int xMin;
    public int xMax;
    public int yMin;
    public int yMax;

    /// <summary>Both x bounds come first, then both y bounds.</summary>
    public RectIntOwn(int xMin, int xMax, int yMin, int yMax)
    {
        this.xMin = xMin;
        this.xMax = xMax;
        this.yMin = yMin;
        this.yMax = yMax;
    }

    public RectIntOwn(RectIntOwn rect)
        : this(rect.xMin, rect.xMax, rect.yMin, rect.yMax)
    {
    }

    public readonly int width => xMax - xMin + 1;

    public readonly int height => yMax - yMin + 1;

    public readonly bool Equals(RectIntOwn other) =>
        xMin == other.xMin && xMax == other.xMax && yMin == other.yMin && yMax == other.yMax;

    public override readonly bool Equals(object? obj) => obj is RectIntOwn other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(xMin, xMax, yMin, yMax);

    public static bool operator ==(RectIntOwn a, RectIntOwn b) => a.Equals(b);

    public static bool operator !=(RectIntOwn a, RectIntOwn b) => !a.Equals(b);

    public override readonly string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"x [{xMin}, {xMax}] y [{yMin}, {yMax}]");
}
