namespace Vastel.CatalogTool.Demo.Imaging;

/// <summary>An 8-bit image with 1, 3 or 4 interleaved channels, top row first as PNG and JPEG store it.</summary>
internal sealed class Raster
{
    public Raster(int width, int height, int channels)
    {
        if (channels is not (1 or 3 or 4))
            throw new ArgumentOutOfRangeException(nameof(channels));
        Width = width;
        Height = height;
        Channels = channels;
        Pixels = new byte[width * height * channels];
    }

    public int Width { get; }

    public int Height { get; }

    public int Channels { get; }

    public byte[] Pixels { get; }

    public int Offset(int x, int y) => (y * Width + x) * Channels;

    public void Fill(ReadOnlySpan<byte> value)
    {
        for (int i = 0; i < Pixels.Length; i += Channels)
            value[..Channels].CopyTo(Pixels.AsSpan(i, Channels));
    }
}
