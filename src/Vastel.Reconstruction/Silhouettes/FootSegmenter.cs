using OpenCvSharp;
using Vastel.Reconstruction.Sheet;

namespace Vastel.Reconstruction.Silhouettes;

/// <summary>
/// Separates the foot from paper and floor. On the sheet everything that is neither paper nor paper in shadow is
/// foot; off the sheet the floor can look like anything, so the colours learnt on the sheet (foot against paper
/// and floor) decide, and only what joins the foot on the sheet is kept: a toe over the sheet's end or the leg
/// above it.
/// </summary>
public static class FootSegmenter
{
    /// <summary>Fewest foot pixels on the sheet that count as a foot.</summary>
    public const int MinFootPixels = 400;

    /// <summary>How far beyond a hidden stretch of the sheet's edge the foot may reach, as a share of the photo's side.</summary>
    public const double OffSheetReachShare = 0.12;

    /// <summary>Pixels inside the sheet's edge at which the edge is tested for paper.</summary>
    private const double EdgeLook = 4;

    /// <summary>
    /// The silhouette, one byte per pixel row by row (1 foot, 0 not), or null when the sheet holds no foot.
    /// </summary>
    public static byte[]? Segment(Mat bgra, SheetDetection sheet)
    {
        ArgumentNullException.ThrowIfNull(bgra);
        ArgumentNullException.ThrowIfNull(sheet);
        int w = bgra.Cols, h = bgra.Rows;
        using var quad = new Mat(h, w, MatType.CV_8UC1, Scalar.All(0));
        var pts = sheet.Corners.Select(c => new Point((int)Math.Round(c.Col), (int)Math.Round(c.Row))).ToArray();
        Cv2.FillConvexPoly(quad, pts, Scalar.All(255));
        using var inner = new Mat();
        using (var k = Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(9, 9)))
        {
            Cv2.Erode(quad, inner, k);
        }

        var onQuad = MatBytes.ToArray(quad);
        var onInner = MatBytes.ToArray(inner);
        var classes = new byte[w * h];
        var core = 0;
        for (var i = 0; i < classes.Length; i++)
        {
            classes[i] = (byte)GrabCutClasses.PR_BGD;
            if (onQuad[i] == 0)
            {
                continue;
            }

            if (sheet.PaperPixels[i])
            {
                classes[i] = (byte)GrabCutClasses.BGD;
            }
            else if (sheet.ShadowPixels[i])
            {
                // The foot's shadow on the sheet: likely paper, left for the colour models to settle.
                continue;
            }
            else if (onInner[i] != 0)
            {
                classes[i] = (byte)GrabCutClasses.PR_FGD;
                core++;
            }
        }

        using var init = MatBytes.FromArray(classes, h, w);

        if (core < MinFootPixels)
        {
            return null;
        }

        using var bgr = new Mat();
        if (bgra.Channels() == 4)
        {
            Cv2.CvtColor(bgra, bgr, ColorConversionCodes.BGRA2BGR);
        }
        else
        {
            bgra.CopyTo(bgr);
        }
        using (var bgModel = new Mat())
        using (var fgModel = new Mat())
        {
            Cv2.GrabCut(bgr, init, new Rect(0, 0, w, h), bgModel, fgModel, 3, GrabCutModes.InitWithMask);
        }

        using var reach = OffSheetReach(sheet, onQuad, w, h);
        using var allowed = new Mat();
        Cv2.BitwiseOr(quad, reach, allowed);
        using var gc = new Mat();
        Cv2.BitwiseAnd(init, new Scalar(1), gc);
        Cv2.BitwiseAnd(gc, allowed, gc);
        return KeepFootOnSheet(gc, inner, w, h);
    }

    /// <summary>
    /// Off the sheet a foot can only be where it crosses the sheet's edge: near the stretches of the edge that the
    /// foot or leg hides. Next to an edge where paper shows, the outside is floor, however much its colour looks
    /// like the foot's (brown skin on wooden planks).
    /// </summary>
    private static Mat OffSheetReach(SheetDetection sheet, byte[] onQuad, int w, int h)
    {
        using var hidden = new Mat(h, w, MatType.CV_8UC1, Scalar.All(255));
        var corners = sheet.Corners;
        double mx = corners.Average(c => c.Col), my = corners.Average(c => c.Row);
        var any = false;
        for (var i = 0; i < 4; i++)
        {
            var (x1, y1) = corners[i];
            var (x2, y2) = corners[(i + 1) % 4];
            var steps = (int)Math.Ceiling(Math.Sqrt(((x2 - x1) * (x2 - x1)) + ((y2 - y1) * (y2 - y1))));
            for (var k = 0; k <= steps; k++)
            {
                var t = k / (double)Math.Max(1, steps);
                double ex = x1 + ((x2 - x1) * t), ey = y1 + ((y2 - y1) * t);
                var d = Math.Sqrt(((mx - ex) * (mx - ex)) + ((my - ey) * (my - ey)));
                var c = (int)Math.Round(ex + ((mx - ex) * EdgeLook / d));
                var r = (int)Math.Round(ey + ((my - ey) * EdgeLook / d));
                if (c < 0 || r < 0 || c >= w || r >= h)
                {
                    continue;
                }

                var j = (r * w) + c;
                if (onQuad[j] != 0 && !sheet.PaperPixels[j] && !sheet.ShadowPixels[j])
                {
                    hidden.Set(r, c, (byte)0);
                    any = true;
                }
            }
        }

        var reach = new Mat(h, w, MatType.CV_8UC1, Scalar.All(0));
        if (any)
        {
            using var distance = new Mat();
            Cv2.DistanceTransform(hidden, distance, DistanceTypes.L2, DistanceTransformMasks.Mask3);
            Cv2.Threshold(distance, distance, OffSheetReachShare * w, 255, ThresholdTypes.BinaryInv);
            distance.ConvertTo(reach, MatType.CV_8UC1);
        }

        return reach;
    }

    /// <summary>Foreground pieces (1 in <paramref name="fg"/>) that reach the inner sheet, with their holes filled.</summary>
    private static byte[]? KeepFootOnSheet(Mat fg, Mat inner, int w, int h)
    {
        using var fg255 = new Mat();
        Cv2.Threshold(fg, fg255, 0, 255, ThresholdTypes.Binary);
        Cv2.FindContours(fg, out var contours, out _, RetrievalModes.External, ContourApproximationModes.ApproxSimple);
        using var keep = new Mat(h, w, MatType.CV_8UC1, Scalar.All(0));
        var any = false;
        for (var i = 0; i < contours.Length; i++)
        {
            using var piece = new Mat(h, w, MatType.CV_8UC1, Scalar.All(0));
            Cv2.DrawContours(piece, contours, i, Scalar.All(255), -1);
            using var onSheet = new Mat();
            Cv2.BitwiseAnd(piece, inner, onSheet);
            using var fgOnSheet = new Mat();
            Cv2.BitwiseAnd(onSheet, fg255, fgOnSheet);
            if (Cv2.CountNonZero(fgOnSheet) >= MinFootPixels)
            {
                Cv2.BitwiseOr(keep, piece, keep);
                any = true;
            }
        }

        if (!any)
        {
            return null;
        }

        return [.. MatBytes.ToArray(keep).Select(b => b != 0 ? (byte)1 : (byte)0)];
    }
}
