using OpenCvSharp;
using Vastel.Training.Datasets;
using Vastel.Vision;

namespace Vastel.Training.Evaluation;

/// <summary>
/// The measurement's sheet reading, step by step as the app does it: keypoints from the sheet network (left
/// foot, unmirrored), corners refined in 96 x 96 windows by the corner network, and the sheet pose from the
/// thirteen point subsets, the one whose projected corners fit the detected ones best. The app picks that pose
/// on screen after re-centring the sheet on its corner rays; here the fit is measured in the frame itself.
/// </summary>
public sealed class SheetReader : IDisposable
{
    private static readonly int[][] Subsets =
    [
        [0, 1, 2, 3], [0, 1, 2, 3, 4], [0, 1, 2, 3, 5], [0, 1, 2, 3, 6], [0, 1, 2, 3, 7], [0, 1, 2, 3, 4, 5], [0, 1, 2, 3, 4, 6],
        [0, 1, 2, 3, 4, 7], [0, 1, 2, 3, 5, 6], [0, 1, 2, 3, 5, 7], [0, 1, 2, 3, 4, 5, 6], [0, 1, 2, 3, 4, 5, 7], [0, 1, 2, 3, 4, 5, 6, 7],
    ];

    private readonly BridgeNetwork sheet;
    private readonly BridgeNetwork? corner;
    private readonly SolvePnP solver = new();

    public SheetReader(BridgeNetwork sheet, BridgeNetwork? corner, int width, int height, float fov)
    {
        this.sheet = sheet ?? throw new ArgumentNullException(nameof(sheet));
        this.corner = corner;
        solver.Init(width, height, fov);
    }

    /// <summary>Points in frame pixels (y from the bottom) and scores of the last <see cref="Run"/>.</summary>
    public Point2d[] Points { get; } = new Point2d[8];

    public float[] Scores { get; } = new float[8];

    /// <summary>Keypoints of the whole frame; true when more than two corners score above 0.6.</summary>
    public bool Run(byte[] frame, int width, int height)
    {
        var rect = new RectIntOwn(0, width - 1, 0, height - 1);
        TextureScale.ScaleRect(frame, width, height, null, sheet.Input, 160, 288, rect.xMin, rect.yMin, rect.xMax, rect.yMax);
        sheet.Run();
        const int w = 80, h = 144;
        for (var i = 0; i < 8; i++)
        {
            var map = sheet.Layers[i];
            HeatMaps.Blur(map, w, h);
            var (index, value) = HeatMaps.Peak(map);
            if (index < 0)
            {
                Points[i] = new Point2d(0, 0);
                Scores[i] = 0;
                continue;
            }

            var (x, y) = HeatMaps.Refine(map, w, h, index);
            Points[i] = new Point2d(x * rect.width / w + rect.xMin, (h - y) * rect.height / h + rect.yMin);
            Scores[i] = value;
        }

        return Scores.Take(4).Count(s => s > 0.6f) > 2;
    }

    /// <summary>Refines the four corners in place; true when more than two were refined.</summary>
    public bool CorrectCorners(byte[] frame, int width, int height)
    {
        if (corner == null)
        {
            return false;
        }

        var count = 0;
        for (var i = 0; i < 4; i++)
        {
            var window = CornerNetwork.Window(Points[i].X, Points[i].Y, width, height);
            TextureScale.ScaleRect(frame, width, height, null, corner.Input, 96, 96, window.xMin, window.yMin, window.xMax, window.yMax);
            corner.Run();
            var map = corner.Layers[0];
            HeatMaps.Blur(map, 96, 96);
            var (index, value) = HeatMaps.Peak(map);
            var score = value > 100f ? 0f : value;
            if (score > 0.3f && index >= 0)
            {
                Points[i] = new Point2d((index % 96) * window.width / 96.0 + window.xMin, (96 - index / 96) * window.height / 96.0 + window.yMin);
                count++;
            }
        }

        return count > 2;
    }

    /// <summary>The best-fitting sheet pose over the point subsets, or null when none solves.</summary>
    public (Vastel.Engine.Quaternion rotation, Vastel.Engine.Vector3 translation)? SolvePose(SolvePnP.Type type)
    {
        var allCorners = Scores.Take(4).All(s => s > 0.6f);
        var subsets = allCorners ? Subsets : [Subsets[^1]];
        var model = type == SolvePnP.Type.Letter ? SolvePnP.points3d_Letter : SolvePnP.points3d_A4;
        (Vastel.Engine.Quaternion, Vastel.Engine.Vector3)? best = null;
        var bestError = double.MaxValue;
        foreach (var subset in subsets)
        {
            var rotation = Vastel.Engine.Quaternion.Identity;
            var translation = default(Vastel.Engine.Vector3);
            var ids = subset.ToList();
            if (!solver.Solve(ref rotation, ref translation, subset.Select(i => Points[i]).ToArray(), subset.Select(i => Scores[i]).ToArray(), 0.1f, type, ids))
            {
                continue;
            }

            var error = CornerError(model);
            if (error < bestError)
            {
                bestError = error;
                best = (rotation, translation);
            }
        }

        return best;
    }

    public void Dispose() => solver.Dispose();

    // Squared distances between the solved pose's projected corners and the detected visible corners.
    private double CornerError(Point3d[] model)
    {
        using var projected = new Mat();
        using var objects = Mat.FromArray(model.Take(4).ToArray());
        using var distortion = new Mat(4, 1, MatType.CV_64FC1, Scalar.All(0));
        Cv2.ProjectPoints(objects, solver.rvec!, solver.tvec!, solver.camMatrix!, distortion, projected);
        projected.GetArray(out Point2d[] corners);
        var sum = 0.0;
        for (var i = 0; i < 4; i++)
        {
            if (Scores[i] > 0.6f)
            {
                var dx = corners[i].X - Points[i].X;
                var dy = corners[i].Y - Points[i].Y;
                sum += dx * dx + dy * dy;
            }
        }

        return sum;
    }
}
