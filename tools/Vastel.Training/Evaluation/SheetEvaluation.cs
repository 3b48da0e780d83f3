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

    public static void Run(byte[] sheetModel, byte[]? cornerModel, int scenes, int seed, DomainSet set, string prefix, Figures figures, string? failures)
    {
        ArgumentNullException.ThrowIfNull(figures);
        using var sheet = BridgeNetwork.Load("sheet", sheetModel);
        using var corner = cornerModel != null ? BridgeNetwork.Load("corner", cornerModel) : null;
        int inView = 0, found = 0, posed = 0, withinPose = 0, empty = 0, falseFinds = 0;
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
            scene.RenderInto(camera, target);
            FrameEffects.Apply(target, look, random);
            using var reader = new SheetReader(sheet, corner, Width, Height, camera.FovDegrees);
            var ok = reader.Run(target.Color, Width, Height);
            if (!withSheet)
            {
                empty++;
                falseFinds += ok ? 1 : 0;
                continue;
            }

            inView++;
            if (!ok)
            {
                if (failures != null && saved++ < 6)
                {
                    FailureImages.Save(failures, $"{prefix}sheet_missed_{i}", target, reader.Points, reader.Scores, truth);
                }

                continue;
            }

            found++;
            for (var k = 0; k < 4; k++)
            {
                raw.Add(Distance(reader.Points[k], truth.SheetPoints![k]!.Value));
            }

            reader.CorrectCorners(target.Color, Width, Height);
            for (var k = 0; k < 4; k++)
            {
                refined.Add(Distance(reader.Points[k], truth.SheetPoints![k]!.Value));
            }

            var type = scene.Sheet!.Format == PaperFormat.Letter ? SolvePnP.Type.Letter : SolvePnP.Type.A4;
            if (reader.SolvePose(type) is { } pose)
            {
                posed++;
                var (deg, mm) = PoseError.Of(pose.rotation, pose.translation, truth.SheetInCamera!.Value, System.Numerics.Vector3.Zero);
                angles.Add(deg);
                distances.Add(mm);
                if (deg <= 2 && mm <= 10)
                {
                    withinPose++;
                }
                else if (failures != null && saved++ < 6)
                {
                    FailureImages.Save(failures, $"{prefix}sheet_pose_{i}", target, reader.Points, reader.Scores, truth);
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
        figures.Add(prefix + "sheet_false_rate", Figures.Fraction(falseFinds, empty), $"sheet reported with none in view, of {empty} frames (needs < 0.01)");
    }

    private static double Distance(OpenCvSharp.Point2d p, (double x, double y) q) => Math.Sqrt((p.X - q.x) * (p.X - q.x) + (p.Y - q.y) * (p.Y - q.y));
}
