using OpenCvSharp;

namespace Vastel.Reconstruction.Sheet;

/// <summary>
/// Finds the white sheet in a photo: the large bright, colourless regions are the paper; their convex hull is
/// the sheet with the foot on it, because the foot is narrower than the sheet and leaves the corners free; each
/// side is then fitted as a line to the region's outline, so a foot or leg crossing a side does not pull it.
/// </summary>
public static class SheetDetector
{
    /// <summary>Spread between the colour channels, 0 to 255, that paper may always have; brighter paper may have a little more.</summary>
    public const int MaxPaperChroma = 14;

    /// <summary>Spread between the colour channels that paper in a shadow may have, plus 3 % of its level.</summary>
    public const int MaxShadowChroma = 4;

    /// <summary>The darkest shadow on the paper, as a share of the paper's level.</summary>
    public const double ShadowFrom = 0.2;

    /// <summary>The sheet in <paramref name="bgra"/> (8-bit, four channels), or null when none is found.</summary>
    public static SheetDetection? Detect(Mat bgra)
    {
        ArgumentNullException.ThrowIfNull(bgra);
        using var paper = PaperMask(bgra);
        using var opened = new Mat();
        using (var kernel = Cv2.GetStructuringElement(MorphShapes.Rect, new Size(3, 3)))
        {
            Cv2.MorphologyEx(paper, opened, MorphTypes.Open, kernel);
        }

        using var labels = new Mat();
        using var stats = new Mat();
        using var centroids = new Mat();
        var count = Cv2.ConnectedComponentsWithStats(opened, labels, stats, centroids, PixelConnectivity.Connectivity8);
        var areas = Enumerable.Range(0, count).Select(i => i == 0 ? 0 : stats.At<int>(i, (int)ConnectedComponentsTypes.Area)).ToArray();
        var largest = areas.Max();
        if (largest < bgra.Rows * bgra.Cols / 20)
        {
            return null;
        }

        // A foot as long as the sheet cuts the paper in two; every large piece belongs to the sheet.
        using var component = new Mat(labels.Size(), MatType.CV_8UC1, Scalar.All(0));
        using (var piece = new Mat())
        {
            for (var i = 1; i < count; i++)
            {
                if (areas[i] >= Math.Max(largest / 30, 400))
                {
                    Cv2.Compare(labels, new Scalar(i), piece, CmpTypes.EQ);
                    Cv2.BitwiseOr(component, piece, component);
                }
            }
        }

        Cv2.FindContours(component, out var contours, out _, RetrievalModes.External, ContourApproximationModes.ApproxNone);
        var outline = contours.Where(c => c.Length >= 20).SelectMany(c => c).ToArray();
        if (outline.Length < 20)
        {
            return null;
        }

        // Rank the candidates by how much of their outline runs along the paper's edge: a chord that bridges a
        // foot or leg touches the paper only at its ends, a true side along all its visible length.
        using var edgeDistance = DistanceToOutline(outline, bgra.Rows, bgra.Cols);
        var ranked = new List<((double Col, double Row)[] Corners, double Support)>();
        foreach (var quad in CandidateQuads(Cv2.ConvexHull(outline)))
        {
            var corners = RefineSides(quad, outline);
            if (corners is not null && IsPlausible(corners, bgra.Cols, bgra.Rows))
            {
                ranked.Add((corners, Support(corners, edgeDistance)));
            }
        }

        if (ranked.Count == 0)
        {
            return null;
        }

        var candidates = ranked.OrderByDescending(r => r.Support).Select(r => (IReadOnlyList<(double Col, double Row)>)r.Corners).ToList();
        var pixels = MatBytes.ToArray(paper).Select(b => b != 0).ToArray();
        return new SheetDetection(candidates, pixels, ShadowPixels(bgra));
    }

    /// <summary>Bright, colourless, opaque pixels (255) against everything else (0).</summary>
    /// <summary>
    /// Grey, untinted pixels darker than the paper: the paper in a shadow. Skin stays tinted in its own shade and
    /// so do coloured socks, so only a sock as grey as a shadow is mistaken for one.
    /// </summary>
    internal static bool[] ShadowPixels(Mat bgra)
    {
        var channels = bgra.Split();
        try
        {
            var b = MatBytes.ToArray(channels[0]);
            var g = MatBytes.ToArray(channels[1]);
            var r = MatBytes.ToArray(channels[2]);
            var a = channels.Length == 4 ? MatBytes.ToArray(channels[3]) : null;
            using var lo = new Mat();
            Cv2.Min(channels[0], channels[1], lo);
            Cv2.Min(lo, channels[2], lo);
            var level = Percentile(lo, 0.97);
            var shadow = new bool[b.Length];
            for (var i = 0; i < b.Length; i++)
            {
                int min = Math.Min(b[i], Math.Min(g[i], r[i])), max = Math.Max(b[i], Math.Max(g[i], r[i]));
                shadow[i] = (a is null || a[i] != 0) && min >= ShadowFrom * level && min < 0.8 * level && max - min <= MaxShadowChroma + (0.03 * min);
            }

            return shadow;
        }
        finally
        {
            foreach (var ch in channels)
            {
                ch.Dispose();
            }
        }
    }

    internal static Mat PaperMask(Mat bgra)
    {
        var channels = bgra.Split();
        try
        {
            using var lo = new Mat();
            using var hi = new Mat();
            Cv2.Min(channels[0], channels[1], lo);
            Cv2.Min(lo, channels[2], lo);
            Cv2.Max(channels[0], channels[1], hi);
            Cv2.Max(hi, channels[2], hi);
            // The paper is the brightest large surface: its level is a high percentile of the darkest channel, and
            // what is much darker or tinted (a beige tile, a grey floor, a foot) is not paper.
            var level = Percentile(lo, 0.97);
            using var bright = new Mat();
            Cv2.Threshold(lo, bright, 0.8 * level, 255, ThresholdTypes.Binary);
            using var chroma = new Mat();
            Cv2.Subtract(hi, lo, chroma);
            using var colourless = new Mat();
            Cv2.Threshold(chroma, colourless, Math.Max(MaxPaperChroma, 0.07 * level), 255, ThresholdTypes.BinaryInv);
            var mask = new Mat();
            Cv2.BitwiseAnd(bright, colourless, mask);
            if (channels.Length == 4)
            {
                using var opaque = new Mat();
                Cv2.Threshold(channels[3], opaque, 0, 255, ThresholdTypes.Binary);
                Cv2.BitwiseAnd(mask, opaque, mask);
            }

            return mask;
        }
        finally
        {
            foreach (var ch in channels)
            {
                ch.Dispose();
            }
        }
    }

    /// <summary>Distance in pixels from every pixel to the nearest point of the paper's outline.</summary>
    private static Mat DistanceToOutline(Point[] outline, int rows, int cols)
    {
        using var marks = new Mat(rows, cols, MatType.CV_8UC1, Scalar.All(255));
        foreach (var p in outline)
        {
            marks.Set(p.Y, p.X, (byte)0);
        }

        var distance = new Mat();
        Cv2.DistanceTransform(marks, distance, DistanceTypes.L2, DistanceTransformMasks.Mask3);
        return distance;
    }

    /// <summary>Pixels of the quadrilateral's sides, inside the photo, that lie on the paper's outline.</summary>
    private static double Support((double Col, double Row)[] corners, Mat edgeDistance)
    {
        int rows = edgeDistance.Rows, cols = edgeDistance.Cols;
        var support = 0.0;
        for (var i = 0; i < 4; i++)
        {
            var (x1, y1) = corners[i];
            var (x2, y2) = corners[(i + 1) % 4];
            var steps = (int)Math.Ceiling(Math.Sqrt(((x2 - x1) * (x2 - x1)) + ((y2 - y1) * (y2 - y1))));
            for (var k = 0; k <= steps; k++)
            {
                var t = k / (double)Math.Max(steps, 1);
                var c = (int)Math.Round(x1 + ((x2 - x1) * t));
                var r = (int)Math.Round(y1 + ((y2 - y1) * t));
                if (c >= 0 && r >= 0 && c < cols && r < rows && edgeDistance.At<float>(r, c) <= 2f)
                {
                    support++;
                }
            }
        }

        return support;
    }

    private static double Percentile(Mat gray, double share)
    {
        var histogram = new long[256];
        foreach (var b in MatBytes.ToArray(gray))
        {
            histogram[b]++;
        }

        var total = histogram.Sum();
        var target = share * total;
        long seen = 0;
        for (var v = 0; v < 256; v++)
        {
            seen += histogram[v];
            if (seen >= target)
            {
                return v;
            }
        }

        return 255;
    }

    /// <summary>
    /// The sheet's four sides are four of the hull's longest straight runs, met where they cross. A corner hidden
    /// by the leg or cut off by the photo's edge leaves a chord in the hull; the sides on either side of it are
    /// still long, and their crossing puts the corner back. Every choice of four among the six longest runs is
    /// offered, the four longest first.
    /// </summary>
    private static List<Point[]> CandidateQuads(Point[] hull)
    {
        var poly = Cv2.ApproxPolyDP(hull, 2.0, true);
        var runs = new List<(Point2d A, Point2d B)>();
        for (var i = 0; i < poly.Length; i++)
        {
            var a = new Point2d(poly[i].X, poly[i].Y);
            var b = new Point2d(poly[(i + 1) % poly.Length].X, poly[(i + 1) % poly.Length].Y);
            if (runs.Count > 0 && Collinear(runs[^1], (a, b)))
            {
                runs[^1] = (runs[^1].A, b);
            }
            else
            {
                runs.Add((a, b));
            }
        }

        if (runs.Count > 1 && Collinear(runs[^1], runs[0]))
        {
            runs[0] = (runs[^1].A, runs[0].B);
            runs.RemoveAt(runs.Count - 1);
        }

        var quads = new List<Point[]>();
        if (runs.Count < 4)
        {
            return quads;
        }

        var longest = runs.Select((r, i) => (Run: r, Order: i, Length: Len(r.B - r.A))).OrderByDescending(r => r.Length).Take(6).ToArray();
        var n = longest.Length;
        var subsets = new List<int[]>();
        for (var a = 0; a < n; a++)
        {
            for (var b = a + 1; b < n; b++)
            {
                for (var c = b + 1; c < n; c++)
                {
                    for (var d = c + 1; d < n; d++)
                    {
                        subsets.Add([a, b, c, d]);
                    }
                }
            }
        }

        // The four longest first, then by how much of the outline the chosen runs cover.
        foreach (var subset in subsets.OrderByDescending(x => x.Sum(i => longest[i].Length)))
        {
            var sides = subset.Select(i => longest[i]).OrderBy(r => r.Order).Select(r => r.Run).ToArray();
            var quad = new Point[4];
            var ok = true;
            for (var i = 0; i < 4 && ok; i++)
            {
                var crossing = Cross(sides[(i + 3) % 4], sides[i]);
                ok = crossing is not null;
                if (ok)
                {
                    quad[i] = new Point((int)Math.Round(crossing!.Value.X), (int)Math.Round(crossing.Value.Y));
                }
            }

            if (ok)
            {
                quads.Add(quad);
            }
        }

        return quads;
    }

    private static bool Collinear((Point2d A, Point2d B) r, (Point2d A, Point2d B) s)
    {
        var u = r.B - r.A;
        var v = s.B - s.A;
        var cos = ((u.X * v.X) + (u.Y * v.Y)) / (Len(u) * Len(v));
        return cos > Math.Cos(4 * Math.PI / 180);
    }

    private static double Len(Point2d p) => Math.Sqrt((p.X * p.X) + (p.Y * p.Y));

    private static Point2d? Cross((Point2d A, Point2d B) r, (Point2d A, Point2d B) s)
    {
        var d1 = r.B - r.A;
        var d2 = s.B - s.A;
        var den = (d1.X * d2.Y) - (d1.Y * d2.X);
        if (Math.Abs(den) < 1e-9)
        {
            return null;
        }

        var t = (((s.A.X - r.A.X) * d2.Y) - ((s.A.Y - r.A.Y) * d2.X)) / den;
        return new Point2d(r.A.X + (t * d1.X), r.A.Y + (t * d1.Y));
    }

    /// <summary>
    /// Fits each side to the outline points that lie near it away from the corners, moves it half a pixel out
    /// (outline pixels are the paper's outermost pixels, not its edge) and intersects neighbouring sides.
    /// </summary>
    private static (double Col, double Row)[]? RefineSides(Point[] quad, Point[] outline)
    {
        double mx = 0, my = 0;
        foreach (var q in quad)
        {
            mx += q.X / 4.0;
            my += q.Y / 4.0;
        }

        var lines = new (double Px, double Py, double Dx, double Dy)[4];
        for (var i = 0; i < 4; i++)
        {
            var a = quad[i];
            var b = quad[(i + 1) % 4];
            double dx = b.X - a.X, dy = b.Y - a.Y;
            var len = Math.Sqrt((dx * dx) + (dy * dy));
            if (len < 10)
            {
                return null;
            }

            dx /= len;
            dy /= len;
            var near = new List<Point2f>();
            foreach (var p in outline)
            {
                var t = (((p.X - a.X) * dx) + ((p.Y - a.Y) * dy)) / len;
                var dist = Math.Abs(((p.X - a.X) * dy) - ((p.Y - a.Y) * dx));
                if (t > 0.06 && t < 0.94 && dist < 4)
                {
                    near.Add(new Point2f(p.X, p.Y));
                }
            }

            var line = near.Count >= 8 ? Cv2.FitLine(near, DistanceTypes.Huber, 0, 0.01, 0.01) : null;
            double px = a.X, py = a.Y, lx = dx, ly = dy;
            if (line is not null)
            {
                px = line.X1;
                py = line.Y1;
                lx = line.Vx;
                ly = line.Vy;
            }

            // Outward normal: away from the quadrilateral's centre.
            double nx = ly, ny = -lx;
            if (((px - mx) * nx) + ((py - my) * ny) < 0)
            {
                nx = -nx;
                ny = -ny;
            }

            lines[i] = (px + (0.5 * nx), py + (0.5 * ny), lx, ly);
        }

        var corners = new (double Col, double Row)[4];
        for (var i = 0; i < 4; i++)
        {
            var l1 = lines[(i + 3) % 4];
            var l2 = lines[i];
            var den = (l1.Dx * l2.Dy) - (l1.Dy * l2.Dx);
            if (Math.Abs(den) < 1e-6)
            {
                return null;
            }

            var s = (((l2.Px - l1.Px) * l2.Dy) - ((l2.Py - l1.Py) * l2.Dx)) / den;
            corners[i] = (l1.Px + (s * l1.Dx), l1.Py + (s * l1.Dy));
        }

        return corners;
    }

    private static bool IsPlausible((double Col, double Row)[] corners, int width, int height)
    {
        var area = 0.0;
        for (var i = 0; i < 4; i++)
        {
            var (x1, y1) = corners[i];
            var (x2, y2) = corners[(i + 1) % 4];
            area += (x1 * y2) - (x2 * y1);
            if (x1 < -width || x1 > 2 * width || y1 < -height || y1 > 2 * height)
            {
                return false;
            }
        }

        return Math.Abs(area) / 2 > width * height / 20.0;
    }
}
