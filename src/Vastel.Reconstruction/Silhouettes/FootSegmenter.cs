using OpenCvSharp;
using Vastel.Reconstruction.Sheet;

namespace Vastel.Reconstruction.Silhouettes;

/// <summary>
/// Separates the foot from paper and floor. On the sheet everything that is not paper is foot; off the sheet the
/// floor can look like anything, so the colours learnt on the sheet (foot against paper and floor) decide, and
/// only what joins the foot on the sheet is kept: a toe over the sheet's end or the leg above it.
/// </summary>
public static class FootSegmenter
{
    /// <summary>Fewest foot pixels on the sheet that count as a foot.</summary>
    public const int MinFootPixels = 400;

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

        return KeepFootOnSheet(init, inner, w, h);
    }

    /// <summary>Foreground pieces that reach the inner sheet, with their holes filled.</summary>
    private static byte[]? KeepFootOnSheet(Mat gc, Mat inner, int w, int h)
    {
        using var fg = new Mat();
        Cv2.BitwiseAnd(gc, new Scalar(1), fg);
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
