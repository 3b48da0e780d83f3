using StbImageSharp;
using StbImageWriteSharp;
using ReadComponents = StbImageSharp.ColorComponents;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace Vastel.CatalogTool;

/// <summary>
/// Turns a shop's material images into the five maps of the payload. Every map is re-encoded as PNG so the
/// app always gets the channel layout it reads, whatever the source image held.
/// </summary>
internal static class MeshImportMaps
{
    /// <summary>Side of the small uniform images written where a source has no texture.</summary>
    public const int SolidSize = 4;

    /// <summary>A decoded RGBA image, rows top first.</summary>
    public sealed record Rgba(int Width, int Height, byte[] Pixels);

    public static Rgba Decode(byte[] encoded, string what)
    {
        try
        {
            var image = ImageResult.FromMemory(encoded, ReadComponents.RedGreenBlueAlpha);
            return new Rgba(image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            throw new MeshImportException($"{what}: not a PNG or JPEG image the tool can read ({e.Message})", e);
        }
    }

    public static Rgba Solid(byte r, byte g, byte b, byte a)
    {
        var pixels = new byte[SolidSize * SolidSize * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = a;
        }

        return new Rgba(SolidSize, SolidSize, pixels);
    }

    public static byte ToByte(float unit) => (byte)Math.Clamp(MathF.Round(unit * 255f), 0f, 255f);

    /// <summary>The RGB channels as a PNG.</summary>
    public static byte[] Rgb(Rgba image) => Png(image, 3, (p, i, o) =>
    {
        o[0] = p[i];
        o[1] = p[i + 1];
        o[2] = p[i + 2];
    });

    /// <summary>One channel of <paramref name="image"/> (0 red … 3 alpha), optionally inverted and scaled, as a gray PNG.</summary>
    public static byte[] Channel(Rgba image, int channel, bool invert = false, float factor = 1f) => Png(image, 1, (p, i, o) =>
    {
        var value = p[i + channel] / 255f * factor;
        o[0] = ToByte(invert ? 1f - value : value);
    });

    /// <summary>One channel of <paramref name="image"/> copied into all three colour channels, optionally inverted and scaled.</summary>
    public static byte[] ChannelAsRgb(Rgba image, int channel, bool invert = false, float factor = 1f) => Png(image, 3, (p, i, o) =>
    {
        var value = p[i + channel] / 255f * factor;
        o[0] = o[1] = o[2] = ToByte(invert ? 1f - value : value);
    });

    /// <summary>The gray level of a colour image (a gray image gives its own level).</summary>
    public static byte[] Gray(Rgba image) => Png(image, 1, (p, i, o) =>
        o[0] = (byte)(((p[i] * 299) + (p[i + 1] * 587) + (p[i + 2] * 114) + 500) / 1000));

    private delegate void Pixel(byte[] rgba, int index, Span<byte> output);

    private static byte[] Png(Rgba image, int components, Pixel convert)
    {
        var data = new byte[image.Width * image.Height * components];
        for (int i = 0, o = 0; o < data.Length; i += 4, o += components)
        {
            convert(image.Pixels, i, data.AsSpan(o, components));
        }

        using var stream = new MemoryStream();
        new ImageWriter().WritePng(data, image.Width, image.Height, components == 1 ? WriteComponents.Grey : WriteComponents.RedGreenBlue, stream);
        return stream.ToArray();
    }
}
