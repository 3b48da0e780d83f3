using OpenCvSharp;
using Vastel.Vision;

namespace Vastel.Training.Evaluation;

/// <summary>
/// The foot pose reading of the try-on: a serpentine grid scan of the segmentation layer that pairs every
/// sampled foot cell with its point on the 270 x 120 x 150 mm standard foot, then the cells mapped into the frame
/// (the right foot's mirrored crop and model mirrored back).
/// </summary>
public static class FootPoints
{
    public const float FootLength = 270f;
    public const float FootWidth = 120f;
    public const float FootHeight = 150f;

    /// <summary>Grid hits and model points, or (null, null) when there are too few.</summary>
    public static (Point3d[]? points3D, Point2d[]? points2D) Get3DPoints(float[] mask, float[] lengthMask, float[] widthMask, float[] heightMask, int w, int h, float minPoints, int stepW, int stepH, Func<float, float, float, Point3d>? rule = null)
    {
        rule ??= FootCalc3D;
        ArgumentNullException.ThrowIfNull(mask);
        ArgumentNullException.ThrowIfNull(lengthMask);
        ArgumentNullException.ThrowIfNull(widthMask);
        ArgumentNullException.ThrowIfNull(heightMask);
        var p2 = new List<Point2d>();
        var p3 = new List<Point3d>();
        int x = 0, y = 0;
        var backward = true;
        while (y < h - 3)
        {
            if (backward)
            {
                if (x < 0)
                {
                    (x, backward, y) = (0, false, y + stepH);
                    continue;
                }

                while (x >= 0 && !(mask[y * w + x] > 0.1f))
                {
                    x--;
                }

                if (x < 0)
                {
                    (x, backward, y) = (0, false, y + stepH);
                    continue;
                }

                Record(y * w + x, x, y);
                x -= stepW;
            }
            else
            {
                if (x >= w - 3)
                {
                    (x, backward, y) = (w - 4, true, y + stepH);
                    continue;
                }

                while (x < w - 3 && !(mask[y * w + x] > 0.1f))
                {
                    x++;
                }

                if (x >= w - 3)
                {
                    (x, backward, y) = (w - 4, true, y + stepH);
                    continue;
                }

                Record(y * w + x, x, y);
                x += stepW;
            }
        }

        return p2.Count > (float)w * h * minPoints / stepW / stepH ? (p3.ToArray(), p2.ToArray()) : (null, null);

        void Record(int k, int gx, int gy)
        {
            p2.Add(new Point2d(gx, gy));
            p3.Add(rule(lengthMask[k], widthMask[k], heightMask[k]));
        }
    }

    /// <summary>The foot's rule: origin in the middle of the standard foot's length and width, on its sole.</summary>
    public static Point3d FootCalc3D(float lengthMask, float widthMask, float heightMask) =>
        new((0.5f - widthMask) * FootWidth, (1f - heightMask) * FootHeight, (lengthMask - 0.5f) * FootLength);

    /// <summary>The leg parts' rule: origin in the middle of the part's length and width at its bottom.</summary>
    public static Func<float, float, float, Point3d> BodyCalc3D(float partLength, float partWidth, float partHeight) =>
        (l, w, h) => new Point3d((w - 0.5f) * partWidth, h * partHeight, (0.5f - l) * partLength);

    /// <summary>Grid points into frame pixels (rows from the bottom); with <paramref name="flip"/> the mirrored crop and model are turned back.</summary>
    public static void Local2Global2D(Point2d[] points2D, Point3d[] points3D, RectIntOwn rect, bool flip, int outW, int outH)
    {
        ArgumentNullException.ThrowIfNull(points2D);
        ArgumentNullException.ThrowIfNull(points3D);
        for (var i = 0; i < points2D.Length; i++)
        {
            var x = points2D[i].X;
            var y = outH - points2D[i].Y - 1;
            if (flip)
            {
                x = outW - x - 1;
                points3D[i].X = -points3D[i].X;
            }

            points2D[i] = new Point2d(x * rect.width / outW + rect.xMin, y * rect.height / outH + rect.yMin);
        }
    }
}
