using Vastel.SimWorld.Rendering;
using Vastel.SimWorld.Scene;

namespace Vastel.Training.Evaluation;

/// <summary>Frames the networks got wrong, saved as PNG with the found points (red, by score) and the true ones (green).</summary>
public static class FailureImages
{
    public static void Save(string folder, string name, RenderTarget frame, OpenCvSharp.Point2d[] points, float[] scores, SimTruth truth)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(truth);
        Save(folder, name, frame.Color, frame.Width, frame.Height, points, scores, truth.SheetPoints);
    }

    /// <summary>An RGBA, bottom-row-first frame with the found points and the true ones (frame pixels, y from the bottom).</summary>
    public static void Save(string folder, string name, byte[] frame, int width, int height, OpenCvSharp.Point2d[] points, float[] scores, (double x, double y)?[]? truth)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(points);
        ArgumentNullException.ThrowIfNull(scores);
        Directory.CreateDirectory(folder);
        var pixels = (byte[])frame.Clone();
        foreach (var p in truth ?? [])
        {
            if (p is { } q)
            {
                Mark(pixels, width, height, q.x, q.y, 0, 255, 0);
            }
        }

        for (var i = 0; i < points.Length; i++)
        {
            if (scores[i] > 0.1f)
            {
                Mark(pixels, width, height, points[i].X, points[i].Y, 255, (byte)(255 * (1 - scores[i])), 0);
            }
        }

        PngWriter.Save(Path.Combine(folder, name + ".png"), pixels, width, height);
    }

    /// <summary>Draws the outline of a box (frame pixels, rows from the bottom).</summary>
    public static void Box(byte[] pixels, int width, int height, Vastel.Vision.RectIntOwn r, byte red, byte green, byte blue)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        for (var x = r.xMin; x <= r.xMax; x++)
        {
            Set(pixels, width, height, x, r.yMin, red, green, blue);
            Set(pixels, width, height, x, r.yMax, red, green, blue);
        }

        for (var y = r.yMin; y <= r.yMax; y++)
        {
            Set(pixels, width, height, r.xMin, y, red, green, blue);
            Set(pixels, width, height, r.xMax, y, red, green, blue);
        }
    }

    private static void Mark(byte[] pixels, int width, int height, double x, double y, byte r, byte g, byte b)
    {
        var cx = (int)Math.Round(x);
        var cy = (int)Math.Round(y);
        for (var d = -6; d <= 6; d++)
        {
            Set(pixels, width, height, cx + d, cy, r, g, b);
            Set(pixels, width, height, cx, cy + d, r, g, b);
        }
    }

    private static void Set(byte[] pixels, int width, int height, int x, int y, byte r, byte g, byte b)
    {
        if (x < 0 || y < 0 || x >= width || y >= height)
        {
            return;
        }

        var p = 4 * (y * width + x);
        pixels[p] = r;
        pixels[p + 1] = g;
        pixels[p + 2] = b;
    }
}
