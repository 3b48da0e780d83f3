/*
 * Quantises painted texels into byte rasters in a single pass over the image. Colour, smoothness,
 * metallic and opacity are copied texel by texel, but the normal also reads the four neighbours,
 * so the whole array must be painted before Build is called. The array needs at least size * size
 * entries, in rows from the top, and is only read.
 */
using System.Numerics;

namespace Vastel.CatalogTool.Demo.Imaging;

/// <summary>Turns painted texels into the five rasters; the normal map is derived from the painted heights.</summary>
internal static class MapWriter
{
    public static TextureSet Build(Texel[] texels, int size)
    {
        var colour = new Raster(size, size, 3);
        var normal = new Raster(size, size, 3);
        var smooth = new Raster(size, size, 3);
        var metal = new Raster(size, size, 1);
        var alpha = new Raster(size, size, 1);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int i = y * size + x;
                ref var t = ref texels[i];
                int o = i * 3;
                colour.Pixels[o] = Rgb.Byte(t.Colour.X);
                colour.Pixels[o + 1] = Rgb.Byte(t.Colour.Y);
                colour.Pixels[o + 2] = Rgb.Byte(t.Colour.Z);
                byte s = Rgb.Byte(t.Smoothness);
                smooth.Pixels[o] = smooth.Pixels[o + 1] = smooth.Pixels[o + 2] = s;
                metal.Pixels[i] = Rgb.Byte(t.Metallic);
                alpha.Pixels[i] = Rgb.Byte(t.Opacity);

                // Tangent-space normal with green pointing to +v (up the image), from height differences.
                float Height(int px, int py)
                {
                    // Clamping repeats the border texel, so edge slopes come from one neighbour
                    // and are halved.
                    ref var n = ref texels[Math.Clamp(py, 0, size - 1) * size + Math.Clamp(px, 0, size - 1)];
                    return n.Height * n.Bump;
                }

                float dx = (Height(x + 1, y) - Height(x - 1, y)) * 0.5f;
                float dy = (Height(x, y - 1) - Height(x, y + 1)) * 0.5f;
                var n3 = Vector3.Normalize(new Vector3(-dx, -dy, 1));
                // Maps -1..1 to 0..1. Flat ground gives bytes 128, 128, 255; a rise of 2 between
                // left and right neighbours gives dx = 1 and bytes 37, 128, 218.
                normal.Pixels[o] = Rgb.Byte(n3.X * 0.5f + 0.5f);
                normal.Pixels[o + 1] = Rgb.Byte(n3.Y * 0.5f + 0.5f);
                normal.Pixels[o + 2] = Rgb.Byte(n3.Z * 0.5f + 0.5f);
            }
        }

        return new TextureSet(colour, normal, smooth, metal, alpha);
    }
}
