using Vastel.SimWorld.Rendering;
using Vastel.SimWorld.Scene;

namespace Vastel.Training.Datasets;

/// <summary>
/// What a phone camera does to a clean render: paper that is not quite white, exposure, lens blur and sensor
/// noise. Works in place on the RGBA frame (bottom row first); the mask tells paper from the rest.
/// </summary>
public static class FrameEffects
{
    /// <summary>Applies <paramref name="look"/>'s effects to <paramref name="target"/>'s colour buffer.</summary>
    public static void Apply(RenderTarget target, Appearance look, Random random)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(look);
        ArgumentNullException.ThrowIfNull(random);
        var c = target.Color;
        var mask = target.Mask;
        var n = target.Width * target.Height;
        for (var i = 0; i < n; i++)
        {
            var shade = mask[i] == MaskIds.Sheet ? look.PaperShade * look.Gain : new System.Numerics.Vector3(look.Gain);
            c[4 * i] = Clamp(c[4 * i] * shade.X);
            c[4 * i + 1] = Clamp(c[4 * i + 1] * shade.Y);
            c[4 * i + 2] = Clamp(c[4 * i + 2] * shade.Z);
        }

        if (look.BlurRadius > 0)
        {
            BoxBlur(c, target.Width, target.Height, look.BlurRadius);
        }

        if (look.NoiseSigma > 0.05f)
        {
            var seed = random.Next();
            var rows = target.Height;
            Parallel.For(0, rows, y =>
            {
                var r = new Random(seed + y * 7919);
                for (var x = 0; x < target.Width; x++)
                {
                    var p = 4 * (y * target.Width + x);
                    for (var k = 0; k < 3; k++)
                    {
                        c[p + k] = Clamp(c[p + k] + Gaussian(r) * look.NoiseSigma);
                    }
                }
            });
        }
    }

    private static void BoxBlur(byte[] c, int w, int h, int radius)
    {
        var copy = (byte[])c.Clone();
        Parallel.For(0, h, y =>
        {
            for (var x = 0; x < w; x++)
            {
                int r = 0, g = 0, b = 0, count = 0;
                for (var dy = -radius; dy <= radius; dy++)
                {
                    var yy = Math.Clamp(y + dy, 0, h - 1);
                    for (var dx = -radius; dx <= radius; dx++)
                    {
                        var xx = Math.Clamp(x + dx, 0, w - 1);
                        var p = 4 * (yy * w + xx);
                        r += copy[p];
                        g += copy[p + 1];
                        b += copy[p + 2];
                        count++;
                    }
                }

                var q = 4 * (y * w + x);
                c[q] = (byte)(r / count);
                c[q + 1] = (byte)(g / count);
                c[q + 2] = (byte)(b / count);
            }
        });
    }

    private static float Gaussian(Random r)
    {
        var u1 = 1.0 - r.NextDouble();
        var u2 = r.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2.0 * Math.PI * u2));
    }

    private static byte Clamp(float v) => (byte)Math.Clamp((int)(v + 0.5f), 0, 255);
}
