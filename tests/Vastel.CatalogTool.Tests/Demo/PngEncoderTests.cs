using StbImageSharp;
using Vastel.CatalogTool.Demo.Imaging;

namespace Vastel.CatalogTool.Tests.Demo;

public sealed class PngEncoderTests
{
    [Theory]
    [InlineData(1, 37, 23)]  // grey, odd sizes: row filters must not read across rows
    [InlineData(3, 64, 1)]   // RGB, a single row: nothing above to predict from
    [InlineData(4, 1, 50)]   // RGBA, a single column: nothing to the left
    [InlineData(3, 300, 200)] // big enough for several deflate blocks
    public void Pixels_come_back_exactly_from_a_standard_decoder(int channels, int width, int height)
    {
        var image = new Raster(width, height, channels);
        var rng = new Vastel.CatalogTool.Demo.DemoRandom(42);
        for (int i = 0; i < image.Pixels.Length; i++)
            image.Pixels[i] = (byte)(i % 7 == 0 ? rng.NextULong() : (ulong)(i / 13 % 256));

        var decoded = ImageResult.FromMemory(PngEncoder.Encode(image), ColorComponents.Default);
        Assert.Equal((width, height, channels), (decoded.Width, decoded.Height, (int)decoded.Comp));
        Assert.Equal(image.Pixels, decoded.Data);
    }
}
