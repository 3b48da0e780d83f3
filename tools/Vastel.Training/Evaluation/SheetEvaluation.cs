using Vastel.SimWorld.Rendering;
using Vastel.SimWorld.Scene;
using Vastel.Training.Commands;
using Vastel.Training.Datasets;
using Vastel.Vision;

namespace Vastel.Training.Evaluation;

/// <summary>
/// Sheet figures on new 1080 x 1920 measurement scenes: how often the sheet is found when fully in view, the
/// corner error before and after refinement, how often the solved pose is within 2 degrees and 10 mm, and how
/// often a sheet is reported where there is none.
/// </summary>
public static class SheetEvaluation
{
    public const int Width = 1080;
    public const int Height = 1920;

    // Corners this close to the truth leave the pose selection nothing to get wrong.
    private const double GoodCornerPixels = 8;

    public static void Run(byte[] sheetModel, byte[]? cornerModel, int scenes, int seed, DomainSet set, string prefix, Figures figures, string? failures)
    {
        ArgumentNullException.ThrowIfNull(figures);
        using var photo = new PhotoPose(2, sheetModel, 8, 8, 160, 288);
        photo.InitBuffers(Width, Height, 60f);
        using var corner = cornerModel != null ? new CornerPose(3, cornerModel) : null;
        corner?.InitBuffers();
        var stage = new SheetStage(Width, Height);
        var region = FrameBody.AdaptRect(Width, Height);
        int inView = 0, found = 0, posed = 0, withinPose = 0, empty = 0, falseFinds = 0;
        int allSeen = 0, withinAllSeen = 0, goodCorners = 0, withinGoodCorners = 0;
        var raw = new List<double>();
        var refined = new List<double>();
        var angles = new List<double>();
        var distances = new List<double>();
        var saved = 0;
        for (var i = 0; i < scenes; i++)
        {
            var random = new Random(DatasetCommand.SceneSeed(seed, i));
            var look = AppearanceSampler.Sample(random, set);
            var withSheet = i % 10 != 9;
            var (scene, camera) = Shots.Measurement(random, look, Width, Height, withSheet, false);
            var truth = scene.Truth(camera);
            if (withSheet && !truth.SheetFullyInView(Width, Height))
            {
                continue;
            }

            var target = new RenderTarget(Width, Height);
            var seen = scene.RenderInto(camera, target);
            FrameEffects.Apply(target, look, random);
            var format = scene.Sheet?.Format ?? PaperFormat.A4;
            var type = format == PaperFormat.Letter ? SolvePnP.Type.Letter : SolvePnP.Type.A4;
            photo.solvePnP!.InitMatrix(Width, Height, camera.FovDegrees);
            photo.ScaleRectLeft(target.Color, Width, Height, region);
            var ok = photo.Run(region, true, Width, Height, type);
            if (!withSheet)
            {
                empty++;
                falseFinds += ok ? 1 : 0;
                continue;
            }

            inView++;
            var cornersSeen = seen.SheetPointVisible!.Take(4).All(v => v);
            allSeen += cornersSeen ? 1 : 0;
            if (!ok)
            {
                if (failures != null && saved++ < 6)
                {
                    FailureImages.Save(failures, $"{prefix}sheet_missed_{i}", target, photo.points, photo.score, truth);
                }

                continue;
            }

            found++;
            for (var k = 0; k < 4; k++)
            {
                raw.Add(Distance(photo.points[k], truth.SheetPoints![k]!.Value));
            }

            if (corner != null)
            {
                SheetCorners.CorrectCorners(photo, corner, target.Color, Width, Height);
            }

            var worstCorner = 0.0;
            for (var k = 0; k < 4; k++)
            {
                var error = Distance(photo.points[k], truth.SheetPoints![k]!.Value);
                refined.Add(error);
                worstCorner = Math.Max(worstCorner, error);
            }

            goodCorners += worstCorner <= GoodCornerPixels ? 1 : 0;

            stage.Set(camera.FovDegrees, format);
            if (stage.In(() => photo.CalcBestPose(type, Width, Height, stage.Corners, stage.Camera, stage.Paper)))
            {
                posed++;
                // The sheet is placed at the selected pose as it is: the re-centring on the corner rays has
                // already replaced the solver's translation, offset included.
                var (deg, mm) = PoseError.Of(photo.paperRotation, photo.paperTranslation, truth.SheetInCamera!.Value, System.Numerics.Vector3.Zero, solverOffset: false);
                angles.Add(deg);
                distances.Add(mm);
                if (deg <= 2 && mm <= 10)
                {
                    withinPose++;
                    withinAllSeen += cornersSeen ? 1 : 0;
                    withinGoodCorners += worstCorner <= GoodCornerPixels ? 1 : 0;
                }
                else if (failures != null && saved++ < 6)
                {
                    FailureImages.Save(failures, $"{prefix}sheet_pose_{i}", target, photo.points, photo.score, truth);
                }
            }
        }

        figures.Add(prefix + "sheet_frames_in_view", inView, "frames with the whole sheet in view");
        figures.Add(prefix + "sheet_found_rate", Figures.Fraction(found, inView), "Run finds the sheet (needs >= 0.98)");
        figures.Add(prefix + "sheet_corner_error_px_median_raw", Figures.Median(raw), "median corner error before refinement, px at 1080 x 1920");
        figures.Add(prefix + "sheet_corner_error_px_median", Figures.Median(refined), "median corner error after CorrectCorners (needs < 3)");
        figures.Add(prefix + "sheet_pose_within_rate", Figures.Fraction(withinPose, inView), "pose within 2 deg and 10 mm, of frames in view (needs >= 0.95)");
        figures.Add(prefix + "sheet_pose_deg_median", Figures.Median(angles), "median rotation error, degrees");
        figures.Add(prefix + "sheet_pose_mm_median", Figures.Median(distances), "median translation error, mm");
        figures.Add(prefix + "sheet_frames_corner_hidden", inView - allSeen, "frames in view with a corner hidden (under the foot or leg)");
        figures.Add(prefix + "sheet_pose_within_rate_corners_seen", Figures.Fraction(withinAllSeen, allSeen), "pose within 2 deg and 10 mm, of frames in view with all four corners seen");
        figures.Add(prefix + "sheet_pose_within_rate_good_corners", Figures.Fraction(withinGoodCorners, goodCorners), $"pose within 2 deg and 10 mm, of found frames whose refined corners are all within {GoodCornerPixels} px (the pose selection alone)");
        figures.Add(prefix + "sheet_false_rate", Figures.Fraction(falseFinds, empty), $"sheet reported with none in view, of {empty} frames (needs < 0.01)");
    }

    private static double Distance(OpenCvSharp.Point2d p, (double x, double y) q) => Math.Sqrt((p.X - q.x) * (p.X - q.x) + (p.Y - q.y) * (p.Y - q.y));
}
