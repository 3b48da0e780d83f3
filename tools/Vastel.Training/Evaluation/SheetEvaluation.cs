using Vastel.SimWorld.Rendering;
using Vastel.SimWorld.Scene;
using Vastel.Training.Commands;
using Vastel.Training.Datasets;
using Vastel.Vision;

namespace Vastel.Training.Evaluation;

/// <summary>
/// What is known of one measurement frame's sheet. <see cref="Format"/> is null when the frame has no sheet.
/// Points are the eight reference points in frame pixels (x from the left, y from the bottom row), null where the
/// place is not known; <see cref="Visible"/> says which ones the frame shows. The pose needs both the field of view
/// (across the frame's height, as the solver takes it) and the sheet's pose in camera space.
/// </summary>
public sealed record SheetTruth(PaperFormat? Format, (double x, double y)?[] Points, bool[] Visible, float? FovDegrees, Pose? SheetInCamera)
{
    /// <summary>The truth of a SimWorld frame: every point's place is known.</summary>
    public static SheetTruth Of(SimScene scene, SimCamera camera, SimTruth seen)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(seen);
        return scene.Sheet is { } sheet
            ? new SheetTruth(sheet.Format, seen.SheetPoints!, seen.SheetPointVisible!, camera.FovDegrees, seen.SheetInCamera)
            : new SheetTruth(null, new (double, double)?[8], new bool[8], camera.FovDegrees, null);
    }

    /// <summary>No known point lies outside the frame (a point of unknown place counts as hidden inside it).</summary>
    public bool InView(int width, int height) =>
        Points.All(p => p is not { } q || (q.x >= 0 && q.y >= 0 && q.x <= width - 1 && q.y <= height - 1));
}

/// <summary>
/// One frame's sheet result: whether the sheet was found, each corner's error before and after refinement (null
/// where the true corner is not known or the sheet was not found), and the pose error when it could be judged.
/// </summary>
public sealed record SheetFrameResult(bool Found, double?[] Raw, double?[] Refined, (double degrees, double millimetres)? Pose)
{
    public double WorstRefined => Refined.Any(e => e == null) ? double.PositiveInfinity : Refined.Max(e => e!.Value);

    public bool PoseWithin => Pose is { } p && p.degrees <= 2 && p.millimetres <= 10;
}

/// <summary>
/// The measurement's sheet finding on one frame after another, through the app's own classes, and the figures
/// over them: how often the sheet is found when fully in view, the corner error before and after refinement, how
/// often the solved pose is within 2 degrees and 10 mm, and how often a sheet is reported where there is none.
/// </summary>
public sealed class SheetEvaluator : IDisposable
{
    // Used for the solver's camera when a frame does not say; nothing judged here depends on it.
    private const float DefaultFov = 60f;

    // Corners this close to the truth leave the pose selection nothing to get wrong.
    private const double GoodCornerPixels = 8;

    private readonly PhotoPose photo;
    private readonly CornerPose? corner;
    private SheetStage? stage;
    private RectIntOwn region;
    private int width, height;
    private int inView, found, withinPose, empty, falseFinds, allSeen, withinAllSeen, goodCorners, withinGoodCorners;
    private readonly List<double> raw = [];
    private readonly List<double> refined = [];
    private readonly List<double> rawHidden = [];
    private readonly List<double> refinedHidden = [];
    private readonly List<double> angles = [];
    private readonly List<double> distances = [];

    public SheetEvaluator(byte[] sheetModel, byte[]? cornerModel)
    {
        photo = new PhotoPose(2, sheetModel, 8, 8, 160, 288);
        if (cornerModel != null)
        {
            corner = new CornerPose(3, cornerModel);
            corner.InitBuffers();
        }
    }

    /// <summary>The found points of the last frame (frame pixels, y from the bottom) and their scores.</summary>
    public (OpenCvSharp.Point2d[] points, float[] scores) Last => (photo.points, photo.score);

    /// <summary>Finds, refines and poses the sheet in an RGBA, bottom-row-first frame; the result is not yet counted.</summary>
    public SheetFrameResult Evaluate(byte[] pixels, int frameWidth, int frameHeight, SheetTruth truth)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        ArgumentNullException.ThrowIfNull(truth);
        if (frameWidth != width || frameHeight != height || stage == null)
        {
            (width, height) = (frameWidth, frameHeight);
            photo.InitBuffers(width, height, DefaultFov);
            stage = new SheetStage(width, height);
            region = FrameBody.AdaptRect(width, height);
        }

        var format = truth.Format ?? PaperFormat.A4;
        var type = format == PaperFormat.Letter ? SolvePnP.Type.Letter : SolvePnP.Type.A4;
        photo.solvePnP!.InitMatrix(width, height, truth.FovDegrees ?? DefaultFov);
        photo.ScaleRectLeft(pixels, width, height, region);
        var ok = photo.Run(region, true, width, height, type);
        if (truth.Format == null || !ok)
        {
            return new SheetFrameResult(ok, new double?[4], new double?[4], null);
        }

        var before = Errors(truth);
        if (corner != null)
        {
            SheetCorners.CorrectCorners(photo, corner, pixels, width, height);
        }

        var after = Errors(truth);
        (double, double)? pose = null;
        if (truth.FovDegrees is { } fov && truth.SheetInCamera is { } sheetInCamera)
        {
            stage.Set(fov, format);
            if (stage.In(() => photo.CalcBestPose(type, width, height, stage.Corners, stage.Camera, stage.Paper)))
            {
                // The sheet is placed at the selected pose as it is: the re-centring on the corner rays has
                // already replaced the solver's translation, offset included.
                pose = PoseError.Of(photo.paperRotation, photo.paperTranslation, sheetInCamera, System.Numerics.Vector3.Zero, solverOffset: false);
            }
        }

        return new SheetFrameResult(true, before, after, pose);
    }

    /// <summary>Counts a frame's result; frames whose sheet runs out of the frame are left out.</summary>
    public void Add(SheetTruth truth, SheetFrameResult result, int frameWidth, int frameHeight)
    {
        ArgumentNullException.ThrowIfNull(truth);
        ArgumentNullException.ThrowIfNull(result);
        if (truth.Format == null)
        {
            empty++;
            falseFinds += result.Found ? 1 : 0;
            return;
        }

        if (!truth.InView(frameWidth, frameHeight))
        {
            return;
        }

        inView++;
        var cornersSeen = truth.Visible.Take(4).All(v => v);
        allSeen += cornersSeen ? 1 : 0;
        if (!result.Found)
        {
            return;
        }

        found++;
        raw.AddRange(result.Raw.Where(e => e != null).Select(e => e!.Value));
        refined.AddRange(result.Refined.Where(e => e != null).Select(e => e!.Value));
        rawHidden.AddRange(result.Raw.Where((e, k) => e != null && !truth.Visible[k]).Select(e => e!.Value));
        refinedHidden.AddRange(result.Refined.Where((e, k) => e != null && !truth.Visible[k]).Select(e => e!.Value));
        var good = result.WorstRefined <= GoodCornerPixels;
        goodCorners += good ? 1 : 0;
        if (result.Pose is { } p)
        {
            angles.Add(p.degrees);
            distances.Add(p.millimetres);
            if (result.PoseWithin)
            {
                withinPose++;
                withinAllSeen += cornersSeen ? 1 : 0;
                withinGoodCorners += good ? 1 : 0;
            }
        }
    }

    public void Report(string prefix, Figures figures)
    {
        ArgumentNullException.ThrowIfNull(figures);
        figures.Add(prefix + "sheet_frames_in_view", inView, "frames with the whole sheet in view");
        figures.Add(prefix + "sheet_found_rate", Figures.Fraction(found, inView), "Run finds the sheet (needs >= 0.98)");
        figures.Add(prefix + "sheet_corner_error_px_median_raw", Figures.Median(raw), "median corner error before refinement, px");
        figures.Add(prefix + "sheet_corner_error_px_median", Figures.Median(refined), "median corner error after CorrectCorners, px (needs < 3 at 1080 x 1920)");
        figures.Add(prefix + "sheet_pose_within_rate", Figures.Fraction(withinPose, inView), "pose within 2 deg and 10 mm, of frames in view (needs >= 0.95)");
        figures.Add(prefix + "sheet_pose_deg_median", Figures.Median(angles), "median rotation error, degrees");
        figures.Add(prefix + "sheet_pose_mm_median", Figures.Median(distances), "median translation error, mm");
        figures.Add(prefix + "sheet_frames_corner_hidden", inView - allSeen, "frames in view with a corner hidden (under the foot or leg)");
        figures.Add(prefix + "sheet_pose_within_rate_corners_seen", Figures.Fraction(withinAllSeen, allSeen), "pose within 2 deg and 10 mm, of frames in view with all four corners seen");
        figures.Add(prefix + "sheet_pose_within_rate_corner_hidden", Figures.Fraction(withinPose - withinAllSeen, inView - allSeen), "pose within 2 deg and 10 mm, of frames in view with a corner hidden");
        figures.Add(prefix + "sheet_hidden_corner_error_px_median_raw", Figures.Median(rawHidden), "median error of the hidden corners before refinement, px");
        figures.Add(prefix + "sheet_hidden_corner_error_px_median", Figures.Median(refinedHidden), "median error of the hidden corners after CorrectCorners, px");
        figures.Add(prefix + "sheet_pose_within_rate_good_corners", Figures.Fraction(withinGoodCorners, goodCorners), $"pose within 2 deg and 10 mm, of found frames whose refined corners are all within {GoodCornerPixels} px (the pose selection alone)");
        figures.Add(prefix + "sheet_false_rate", Figures.Fraction(falseFinds, empty), $"sheet reported with none in view, of {empty} frames (needs < 0.01)");
    }

    public void Dispose()
    {
        photo.Dispose();
        corner?.Dispose();
    }

    private double?[] Errors(SheetTruth truth)
    {
        var errors = new double?[4];
        for (var k = 0; k < 4; k++)
        {
            if (truth.Points[k] is { } q)
            {
                var p = photo.points[k];
                errors[k] = Math.Sqrt((p.X - q.x) * (p.X - q.x) + (p.Y - q.y) * (p.Y - q.y));
            }
        }

        return errors;
    }
}

/// <summary>Sheet figures on new 1080 x 1920 measurement scenes (one frame in ten without a sheet, plus half as many empty frames as scenes).</summary>
public static class SheetEvaluation
{
    public const int Width = 1080;
    public const int Height = 1920;

    private const int EmptyIndexBase = 500_000;

    public static void Run(byte[] sheetModel, byte[]? cornerModel, int scenes, int seed, DomainSet set, string prefix, Figures figures, string? failures)
    {
        ArgumentNullException.ThrowIfNull(figures);
        using var evaluator = new SheetEvaluator(sheetModel, cornerModel);
        // Each kind of failure gets its own few images: pose misses are common enough to use up a shared allowance
        // before a single false report is kept.
        var saved = new Dictionary<string, int>();
        void Frame(int index, bool withSheet)
        {
            var random = new Random(DatasetCommand.SceneSeed(seed, index));
            var look = AppearanceSampler.Sample(random, set);
            var (scene, camera) = Shots.Measurement(random, look, Width, Height, withSheet, false);
            var truth = scene.Truth(camera);
            if (withSheet && !truth.SheetFullyInView(Width, Height))
            {
                return;
            }

            var target = new RenderTarget(Width, Height);
            var seen = scene.RenderInto(camera, target);
            FrameEffects.Apply(target, look, random);
            var sheet = SheetTruth.Of(scene, camera, seen);
            var result = evaluator.Evaluate(target.Color, Width, Height, sheet);
            evaluator.Add(sheet, result, Width, Height);
            var failed = withSheet ? !result.Found || (result.Pose != null && !result.PoseWithin) : result.Found;
            var kind = !withSheet ? "false" : result.Found ? "pose" : "missed";
            if (failed && failures != null && (saved[kind] = saved.GetValueOrDefault(kind) + 1) <= 8)
            {
                var (points, scores) = evaluator.Last;
                FailureImages.Save(failures, $"{prefix}sheet_{seed}_{kind}_{index}", target, points, scores, truth);
            }
        }

        for (var i = 0; i < scenes; i++)
        {
            Frame(i, i % 10 != 9);
        }

        // One frame in ten without a sheet is too few to show a false-report rate under one in a hundred, so
        // as many empty frames again as half the scenes come from indices no sheet scene uses.
        for (var j = 0; j < scenes / 2; j++)
        {
            Frame(EmptyIndexBase + j, false);
        }

        evaluator.Report(prefix, figures);
    }
}
