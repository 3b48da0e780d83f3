using System.Numerics;

namespace Vastel.SimWorld.Rendering;

/// <summary>
/// An RGBA texture for the software rasterizer, rows stored bottom row first (v = 0 is the bottom row), sampled
/// bilinearly with repeat so that tiled floors need no extra geometry.
/// </summary>
public sealed class SimTexture
{
    /// <summary>Creates a texture over existing RGBA pixels (bottom row first); the array is used, not copied.</summary>
    public SimTexture(int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("RGBA data must hold width x height x 4 bytes.", nameof(rgba));
        }

        Width = width;
        Height = height;
        Pixels = rgba;
        maskX = int.IsPow2(width) ? width - 1 : 0;
        maskY = int.IsPow2(height) ? height - 1 : 0;
    }

    private readonly int maskX;
    private readonly int maskY;

    /// <summary>Width in texels.</summary>
    public int Width { get; }

    /// <summary>Height in texels.</summary>
    public int Height { get; }

    /// <summary>RGBA bytes, bottom row first.</summary>
    public byte[] Pixels { get; }

    /// <summary>A one-texel texture of one colour.</summary>
    public static SimTexture Solid(byte r, byte g, byte b) => new(1, 1, [r, g, b, 255]);

    /// <summary>Bilinear sample with repeat, as linear 0..1 RGB.</summary>
    public Vector3 Sample(float u, float v)
    {
        var fx = u * Width - 0.5f;
        var fy = v * Height - 0.5f;
        var x0f = MathF.Floor(fx);
        var y0f = MathF.Floor(fy);
        var tx = fx - x0f;
        var ty = fy - y0f;
        var x0 = Wrap((int)x0f, Width, maskX);
        var y0 = Wrap((int)y0f, Height, maskY);
        var x1 = x0 + 1 == Width ? 0 : x0 + 1;
        var y1 = y0 + 1 == Height ? 0 : y0 + 1;
        var a = Texel(x0, y0);
        var b = Texel(x1, y0);
        var c = Texel(x0, y1);
        var d = Texel(x1, y1);
        return Vector3.Lerp(Vector3.Lerp(a, b, tx), Vector3.Lerp(c, d, tx), ty);
    }

    private Vector3 Texel(int x, int y)
    {
        var p = 4 * (y * Width + x);
        var px = Pixels;
        return new Vector3(px[p], px[p + 1], px[p + 2]) * (1f / 255f);
    }

    // Power-of-two sizes (all procedural textures) wrap with a mask instead of a division.
    private static int Wrap(int i, int n, int mask)
    {
        if (mask != 0)
        {
            return i & mask;
        }

        var m = i % n;
        return m < 0 ? m + n : m;
    }
}
