namespace Vastel.Devices.Camera;

/// <summary>One camera image as the app reads it: RGBA bytes, 4 per pixel, bottom row first.</summary>
public sealed class CameraFrame
{
    /// <summary>Wraps <paramref name="pixels"/> (not copied).</summary>
    public CameraFrame(int width, int height, byte[] pixels, long sequence)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != width * height * 4)
        {
            throw new ArgumentException("A frame holds width x height x 4 bytes.", nameof(pixels));
        }

        Width = width;
        Height = height;
        Pixels = pixels;
        Sequence = sequence;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>RGBA, bottom row first.</summary>
    public byte[] Pixels { get; }

    /// <summary>Counts the frames of one source from 1, so a reader can tell a new frame from the last one.</summary>
    public long Sequence { get; }
}
