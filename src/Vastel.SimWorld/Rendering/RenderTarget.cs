namespace Vastel.SimWorld.Rendering;

/// <summary>
/// The rasterizer's output: colour (RGBA, bottom row first, as camera frames are stored), depth along the view
/// axis in millimetres, the mask id of the nearest surface and, when asked for, that surface's interpolated
/// surface coordinates (NaN where the surface carries none).
/// </summary>
public sealed class RenderTarget
{
    /// <summary>Creates buffers for a frame of the given size.</summary>
    public RenderTarget(int width, int height, bool withSurfaceCoords = false)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        Color = new byte[width * height * 4];
        Depth = new float[width * height];
        Mask = new byte[width * height];
        SurfaceCoords = withSurfaceCoords ? new float[width * height * 3] : null;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>RGBA bytes, bottom row first.</summary>
    public byte[] Color { get; }

    /// <summary>Depth per pixel (camera z, mm); +infinity where nothing was drawn.</summary>
    public float[] Depth { get; }

    /// <summary>Mask id per pixel, bottom row first.</summary>
    public byte[] Mask { get; }

    /// <summary>Three floats per pixel, or null when not asked for.</summary>
    public float[]? SurfaceCoords { get; }

    /// <summary>Colour and buffers back to the background.</summary>
    public void Clear(byte r, byte g, byte b) => ClearRows(0, Height, r, g, b);

    /// <summary>Rows [<paramref name="fromRow"/>, <paramref name="toRow"/>) back to the background.</summary>
    public void ClearRows(int fromRow, int toRow, byte r, byte g, byte b, byte a = 255)
    {
        var first = fromRow * Width;
        var count = (toRow - fromRow) * Width;
        var pixel = (uint)(r | (g << 8) | (b << 16) | (a << 24));
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(Color.AsSpan(4 * first, 4 * count)).Fill(BitConverter.IsLittleEndian ? pixel : System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(pixel));
        Depth.AsSpan(first, count).Fill(float.PositiveInfinity);
        Mask.AsSpan(first, count).Clear();
        SurfaceCoords?.AsSpan(3 * first, 3 * count).Fill(float.NaN);
    }

    /// <summary>The colour buffer with the top row first, as PNG writers want it.</summary>
    public byte[] TopRowFirst()
    {
        var flipped = new byte[Color.Length];
        var stride = Width * 4;
        for (var y = 0; y < Height; y++)
        {
            Buffer.BlockCopy(Color, y * stride, flipped, (Height - 1 - y) * stride, stride);
        }

        return flipped;
    }
}
