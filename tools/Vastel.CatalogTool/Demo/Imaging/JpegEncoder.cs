using StbImageWriteSharp;

namespace Vastel.CatalogTool.Demo.Imaging;

/// <summary>Baseline JPEG for the product photos, which are large and photographic enough that PNG would waste space.</summary>
internal static class JpegEncoder
{
    public static byte[] Encode(Raster image, int quality)
    {
        if (image.Channels != 3)
            throw new ArgumentException("Photos are written from RGB rasters.", nameof(image));
        using var output = new MemoryStream();
        new ImageWriter().WriteJpg(image.Pixels, image.Width, image.Height, ColorComponents.RedGreenBlue, output, quality);
        return output.ToArray();
    }
}
