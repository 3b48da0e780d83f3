namespace Vastel.Devices.Camera;

/// <summary>A camera resolution as the sensor reports it (landscape: width usually above height).</summary>
public readonly record struct Resolution(int Width, int Height)
{
    /// <summary>Pixel count.</summary>
    public long Pixels => (long)Width * Height;

    /// <inheritdoc />
    public override string ToString() => $"{Width} x {Height}";
}
