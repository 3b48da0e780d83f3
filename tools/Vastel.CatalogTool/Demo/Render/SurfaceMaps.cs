using System.Numerics;
using Vastel.CatalogTool.Demo.Imaging;

namespace Vastel.CatalogTool.Demo.Render;

/// <summary>The maps a preview reads: colour (RGB), smoothness, metallic and opacity (one channel each).</summary>
internal sealed record SurfaceMaps(Raster Colour, Raster Smoothness, Raster Metallic, Raster Opacity)
{
    /// <summary>Bilinear sample of channel <paramref name="channel"/> in [0, 1], v = 1 at the image's top row.</summary>
    public static float Sample(Raster map, Vector2 uv, int channel = 0)
    {
        float x = uv.X * map.Width - 0.5f, y = (1 - uv.Y) * map.Height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float Texel(int px, int py) =>
            map.Pixels[map.Offset(Math.Clamp(px, 0, map.Width - 1), Math.Clamp(py, 0, map.Height - 1)) + channel];
        float top = Texel(x0, y0) + (Texel(x0 + 1, y0) - Texel(x0, y0)) * fx;
        float bottom = Texel(x0, y0 + 1) + (Texel(x0 + 1, y0 + 1) - Texel(x0, y0 + 1)) * fx;
        return (top + (bottom - top) * fy) / 255f;
    }

    public Vector3 ColourAt(Vector2 uv) => new(Sample(Colour, uv, 0), Sample(Colour, uv, 1), Sample(Colour, uv, 2));
}
