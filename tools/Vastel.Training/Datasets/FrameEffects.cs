using System.Runtime.InteropServices;
using OpenCvSharp;
using Vastel.SimWorld.Rendering;
using Vastel.SimWorld.Scene;

namespace Vastel.Training.Datasets;

/// <summary>
/// What a phone camera does to a clean render: paper that is not quite white or has a fold, white
/// balance, exposure, a shadow, lens blur, sensor noise and JPEG compression. Works in place on the RGBA frame (bottom row first); the mask tells paper from the rest.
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
        int w = target.Width, h = target.Height;
        var frame = look.ColourCast * look.Gain;
        var paper = look.PaperShade * frame;
        var shadow = look.Shadow;
        var crease = look.Crease;
        var (nx, ny) = (MathF.Cos(crease.Angle), MathF.Sin(crease.Angle));
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var i = y * w + x;
                var sheet = mask[i] == MaskIds.Sheet;
                var shade = sheet ? paper : frame;
                if (sheet && crease.Strength != 0f)
                {
                    // Signed distance to the fold in pixels: a dark line on the fold, one side lit a little differently.
                    var d = ((x - crease.X * w) * nx) + ((y - crease.Y * h) * ny);
                    shade *= MathF.Abs(d) < 1.2f ? 0.9f : d > 0 ? 1f + crease.Strength : 1f;
                }

                if (shadow.Strength > 0f)
                {
                    var ex = (x / (float)w - shadow.CentreX) / shadow.RadiusX;
                    var ey = (y / (float)h - shadow.CentreY) / shadow.RadiusY;
                    var r = MathF.Sqrt((ex * ex) + (ey * ey));
                    // Full strength inside 0.7 of the radii, fading out to nothing at the ellipse.
                    var t = Math.Clamp((1f - r) / 0.3f, 0f, 1f);
                    shade *= 1f - (shadow.Strength * t);
                }

                c[4 * i] = Clamp(c[4 * i] * shade.X);
                c[4 * i + 1] = Clamp(c[4 * i + 1] * shade.Y);
                c[4 * i + 2] = Clamp(c[4 * i + 2] * shade.Z);
            }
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

        if (look.JpegQuality > 0)
        {
            Jpeg(c, w, h, look.JpegQuality);
        }
    }

    /// <summary>Round-trips the RGBA frame through a JPEG of <paramref name="quality"/>, as a phone stores photos.</summary>
    public static void Jpeg(byte[] c, int w, int h, int quality)
    {
        ArgumentNullException.ThrowIfNull(c);
        var bgr = new byte[w * h * 3];
        for (var i = 0; i < w * h; i++)
        {
            bgr[3 * i] = c[4 * i + 2];
            bgr[3 * i + 1] = c[4 * i + 1];
            bgr[3 * i + 2] = c[4 * i];
        }

        using var mat = new Mat(h, w, MatType.CV_8UC3);
        Marshal.Copy(bgr, 0, mat.Data, bgr.Length);
        Cv2.ImEncode(".jpg", mat, out var encoded, new ImageEncodingParam(ImwriteFlags.JpegQuality, quality));
        using var decoded = Cv2.ImDecode(encoded, ImreadModes.Color);
        Marshal.Copy(decoded.Data, bgr, 0, bgr.Length);
        for (var i = 0; i < w * h; i++)
        {
            c[4 * i] = bgr[3 * i + 2];
            c[4 * i + 1] = bgr[3 * i + 1];
            c[4 * i + 2] = bgr[3 * i];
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
