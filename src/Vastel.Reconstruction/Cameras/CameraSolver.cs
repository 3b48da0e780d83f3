namespace Vastel.Reconstruction.Cameras;

/// <summary>
/// Completes a photo's camera from its known rotation and the sheet's four corners in the photo. The phone cut
/// and scaled the photo around the sheet, so the focal length and principal point of the 512 x 512 picture are
/// unknown; with the rotation fixed they and the translation follow linearly from the corners.
/// </summary>
public static class CameraSolver
{
    /// <summary>Largest RMS corner reprojection error, pixels, of a camera that is accepted.</summary>
    public const double MaxRmsError = 4.0;

    /// <summary>
    /// How far the focal length over the sheet's depth may stray from what the phone's crop implies: it cuts a
    /// square 1.2 sheet lengths wide at the sheet's distance, so that ratio is 512 / (1.2 L) but for the phone's
    /// own pose error. A wrong corner assignment lands far from it.
    /// </summary>
    public const double MaxScaleDeviation = 0.35;

    /// <summary>
    /// How far, in pixels, the sheet's centre may project from the photo's centre: the phone centres its crop on
    /// the sheet, so only its own pose error moves it.
    /// </summary>
    public const double MaxCentreOffset = 24;

    /// <summary>How far the principal point may lie from the crop's middle, as a share of its side.</summary>
    public const double MaxAxisOffset = 0.25;

    /// <summary>
    /// The camera of the first candidate corner set, in the order given, that yields one (see
    /// <see cref="Solve(double[], IReadOnlyList{ValueTuple{double, double}}, PaperSize, out double)"/>); null when none
    /// does. Several sets can fit a rotation equally well (seen side-on, a sheet's long sides stay parallel and leave
    /// its length free), so the detector's ranking decides, not the fit.
    /// </summary>
    public static PinholeCamera? SolveBest(double[] rotation, IEnumerable<IReadOnlyList<(double Col, double Row)>> candidates, PaperSize paper, out double rmsError)
    {
        ArgumentNullException.ThrowIfNull(candidates);
        rmsError = double.PositiveInfinity;
        foreach (var corners in candidates)
        {
            var camera = Solve(rotation, corners, paper, out var rms);
            if (camera is not null)
            {
                rmsError = rms;
                return camera;
            }

            rmsError = Math.Min(rmsError, rms);
        }

        return null;
    }

    /// <summary>
    /// The camera whose projection of the sheet's corners fits <paramref name="corners"/> best, trying every
    /// way the detected corners (in order around the quadrilateral) can match the sheet's corners; null when no
    /// assignment gives a camera in front of the sheet within <see cref="MaxRmsError"/>.
    /// </summary>
    /// <param name="rotation">The sheet's rotation in camera space, row-major.</param>
    /// <param name="corners">Four corners, (column, row from the top), in order around the sheet.</param>
    /// <param name="paper">The sheet format.</param>
    /// <param name="rmsError">RMS reprojection error of the returned camera, pixels.</param>
    public static PinholeCamera? Solve(double[] rotation, IReadOnlyList<(double Col, double Row)> corners, PaperSize paper, out double rmsError)
    {
        ArgumentNullException.ThrowIfNull(rotation);
        ArgumentNullException.ThrowIfNull(corners);
        rmsError = double.PositiveInfinity;
        if (corners.Count != 4)
        {
            return null;
        }

        var sheet = SheetCornersInOrder(paper);
        PinholeCamera? best = null;
        for (var shift = 0; shift < 4; shift++)
        {
            foreach (var reverse in new[] { false, true })
            {
                var matched = new (double X, double Y, double Z)[4];
                for (var i = 0; i < 4; i++)
                {
                    var k = reverse ? (shift - i + 8) % 4 : (shift + i) % 4;
                    matched[i] = sheet[k];
                }

                var camera = SolveMatched(rotation, matched, corners);
                if (camera is null)
                {
                    continue;
                }

                var err = Rms(camera, matched, corners);
                if (err < rmsError && IsPhoneCrop(camera, paper))
                {
                    rmsError = err;
                    best = camera;
                }
            }
        }

        return best is not null && rmsError <= MaxRmsError ? best : null;
    }

    /// <summary>Whether the camera frames the sheet the way the phone's crop does: its scale and its centre.</summary>
    private static bool IsPhoneCrop(PinholeCamera camera, PaperSize paper)
    {
        const double size = 512;
        var scale = camera.F / camera.Tz * 1.2 * SheetDimensions.Length(paper) / size;
        if (Math.Abs(scale - 1) > MaxScaleDeviation || !camera.Project(0, 0, 0, out var col, out var row))
        {
            return false;
        }

        // The phone keeps the sheet near the middle of its view and cuts the photo round it, so the optical axis
        // meets the crop near its middle too.
        var centre = (size / 2) - 0.5;
        return Math.Sqrt(((col - centre) * (col - centre)) + ((row - centre) * (row - centre))) <= MaxCentreOffset
            && Math.Abs(camera.Cx - centre) <= MaxAxisOffset * size && Math.Abs(camera.Cy - centre) <= MaxAxisOffset * size;
    }

    /// <summary>The sheet's corners walking around it: (+x, -z), (+x, +z), (-x, +z), (-x, -z).</summary>
    public static (double X, double Y, double Z)[] SheetCornersInOrder(PaperSize paper)
    {
        var hw = SheetDimensions.Width(paper) / 2;
        var hl = SheetDimensions.Length(paper) / 2;
        return [(hw, 0, -hl), (hw, 0, hl), (-hw, 0, hl), (-hw, 0, -hl)];
    }

    private static PinholeCamera? SolveMatched(double[] r, (double X, double Y, double Z)[] sheet, IReadOnlyList<(double Col, double Row)> image)
    {
        // Unknowns f, cx, cy, A = f tx + cx tz, B = cy tz - f ty, tz: linear once the rotation is fixed.
        var a = new double[8, 6];
        var b = new double[8];
        for (var i = 0; i < 4; i++)
        {
            var (px, py, pz) = Rotate(r, sheet[i]);
            var (col, row) = image[i];
            a[2 * i, 0] = px;
            a[2 * i, 1] = pz;
            a[2 * i, 3] = 1;
            a[2 * i, 5] = -col;
            b[2 * i] = col * pz;
            a[(2 * i) + 1, 0] = -py;
            a[(2 * i) + 1, 2] = pz;
            a[(2 * i) + 1, 4] = 1;
            a[(2 * i) + 1, 5] = -row;
            b[(2 * i) + 1] = row * pz;
        }

        var x = LeastSquares.Solve(a, b);
        if (x is null || x[0] <= 0 || x[5] <= 0)
        {
            return null;
        }

        double f = x[0], cx = x[1], cy = x[2], tz = x[5];
        var camera = new PinholeCamera(r, (x[3] - (cx * tz)) / f, ((cy * tz) - x[4]) / f, tz, f, cx, cy);
        return Refine(camera, sheet, image);
    }

    /// <summary>
    /// Gauss-Newton on the true reprojection error: the linear solve weighs corners by their depth, which
    /// favours the near end of a tilted sheet.
    /// </summary>
    private static PinholeCamera? Refine(PinholeCamera start, (double X, double Y, double Z)[] sheet, IReadOnlyList<(double Col, double Row)> image)
    {
        var p = new[] { start.F, start.Cx, start.Cy, start.Tx, start.Ty, start.Tz };
        for (var iteration = 0; iteration < 8; iteration++)
        {
            var residual = Residuals(start.R, p, sheet, image);
            if (residual is null)
            {
                return null;
            }

            var jac = new double[8, 6];
            for (var k = 0; k < 6; k++)
            {
                var h = Math.Max(1e-6, Math.Abs(p[k]) * 1e-6);
                var q = (double[])p.Clone();
                q[k] += h;
                var moved = Residuals(start.R, q, sheet, image);
                if (moved is null)
                {
                    return null;
                }

                for (var i = 0; i < 8; i++)
                {
                    jac[i, k] = (moved[i] - residual[i]) / h;
                }
            }

            var step = LeastSquares.Solve(jac, residual);
            if (step is null)
            {
                break;
            }

            var size = 0.0;
            for (var k = 0; k < 6; k++)
            {
                p[k] -= step[k];
                size = Math.Max(size, Math.Abs(step[k]));
            }

            if (size < 1e-9)
            {
                break;
            }
        }

        return p[0] > 0 && p[5] > 0 ? new PinholeCamera(start.R, p[3], p[4], p[5], p[0], p[1], p[2]) : null;
    }

    private static double[]? Residuals(double[] r, double[] p, (double X, double Y, double Z)[] sheet, IReadOnlyList<(double Col, double Row)> image)
    {
        var camera = new PinholeCamera(r, p[3], p[4], p[5], p[0], p[1], p[2]);
        var res = new double[8];
        for (var i = 0; i < 4; i++)
        {
            if (!camera.Project(sheet[i].X, sheet[i].Y, sheet[i].Z, out var col, out var row))
            {
                return null;
            }

            res[2 * i] = col - image[i].Col;
            res[(2 * i) + 1] = row - image[i].Row;
        }

        return res;
    }

    private static double Rms(PinholeCamera camera, (double X, double Y, double Z)[] sheet, IReadOnlyList<(double Col, double Row)> image)
    {
        var sum = 0.0;
        for (var i = 0; i < 4; i++)
        {
            if (!camera.Project(sheet[i].X, sheet[i].Y, sheet[i].Z, out var col, out var row))
            {
                return double.PositiveInfinity;
            }

            sum += ((col - image[i].Col) * (col - image[i].Col)) + ((row - image[i].Row) * (row - image[i].Row));
        }

        return Math.Sqrt(sum / 4);
    }

    private static (double X, double Y, double Z) Rotate(double[] r, (double X, double Y, double Z) p) =>
        ((r[0] * p.X) + (r[1] * p.Y) + (r[2] * p.Z), (r[3] * p.X) + (r[4] * p.Y) + (r[5] * p.Z), (r[6] * p.X) + (r[7] * p.Y) + (r[8] * p.Z));
}
