using System.Numerics;
using Vastel.SimWorld.Rendering;
using Vastel.SimWorld.Scene;
using Vastel.Training.Commands;
using Vastel.Training.Datasets;
using Vastel.Vision;

namespace Vastel.Training.Evaluation;

/// <summary>
/// What is known of one foot in a try-on frame: its pixel box (rows from the bottom, edges inclusive), its side,
/// the 48 x 48 segmentation truth of its crop (as <see cref="FootPoseEvaluator.Grid"/> samples it; null when not
/// known), and its pose in camera space with its length when known.
/// </summary>
public sealed record FootCrop(RectIntOwn Box, bool IsLeft, float[]? Segmentation, (Pose inCamera, float length)? Truth);

/// <summary>
/// One foot's result: segmentation IoU with the mask cut at 0.1 and at 0.5, and when judged the pose error and how
/// much too far the solved foot lies along the line of sight.
/// </summary>
public sealed record FootPoseResult(double? Iou, double? IouHalf, bool Judged, (double degrees, double millimetres)? Pose, double? Depth = null)
{
    public bool PoseWithin => Pose is { } p && p.degrees <= 8 && p.millimetres <= 20;
}

/// <summary>
/// The try-on's foot pose on one foot after another, through the app's own classes, and the figures over them:
/// segmentation IoU on the 48 x 48 grid, and the share of feet 400 to 800 mm away whose pose, solved from the
/// sampled network points, is within 8 degrees and 20 mm. The crop is the foot's box grown as the try-on grows
/// detector boxes. The network's model is the standard 270 mm foot, so a solved distance is the true one times
/// 270 / foot length; the figures take that factor out.
/// </summary>
public sealed class FootPoseEvaluator : IDisposable
{
    public const int Out = 48;

    // Used for the solver's camera when a frame does not say; the segmentation does not depend on it.
    private const float DefaultFov = 60f;

    // The shoe's top above the sole, mm; it sets only the occlusion threshold, which no figure here reads.
    private const float ShoeHeight = 100f;

    private readonly PoseEstimationsFoots pose = new();
    private readonly List<double> ious = [];
    private readonly List<double> iousHalf = [];
    private readonly List<double> angles = [];
    private readonly List<double> distances = [];
    private readonly List<double> depths = [];
    private int width, height, feet, within;

    public FootPoseEvaluator(byte[] model) => pose.Init(1, model);

    /// <summary>The crop the try-on cuts around a foot box.</summary>
    public static RectIntOwn CropOf(RectIntOwn box, int width, int height) => Detections.NewAdaptedRect(width, height, box, 1.25f);

    /// <summary>
    /// The 48 x 48 segmentation truth of the crop <paramref name="rect"/> from a frame-sized foot mask (rows from
    /// the bottom), each cell read at the frame pixel the pose decoding maps it to; a right foot's grid is mirrored
    /// as its crop is.
    /// </summary>
    public static float[] Grid(Func<int, int, bool> inFoot, RectIntOwn rect, bool isLeft, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(inFoot);
        var grid = new float[Out * Out];
        for (var r = 0; r < Out; r++)
        {
            for (var c = 0; c < Out; c++)
            {
                var gx = isLeft ? c : Out - c - 1;
                var gy = Out - r - 1;
                var px = Math.Clamp((int)Math.Round((double)gx * rect.width / Out + rect.xMin), 0, width - 1);
                var py = Math.Clamp((int)Math.Round((double)gy * rect.height / Out + rect.yMin), 0, height - 1);
                grid[r * Out + c] = inFoot(px, py) ? 1f : 0f;
            }
        }

        return grid;
    }

    /// <summary>Runs the foot pose on one foot of an RGBA, bottom-row-first frame; null when its crop leaves the frame.</summary>
    public FootPoseResult? Evaluate(byte[] pixels, int frameWidth, int frameHeight, float? fovDegrees, FootCrop foot)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        ArgumentNullException.ThrowIfNull(foot);
        if (frameWidth != width || frameHeight != height)
        {
            (width, height) = (frameWidth, frameHeight);
            pose.InitBuffers(width, height, DefaultFov);
        }

        var rect = CropOf(foot.Box, width, height);
        if (FootPoseNetwork.LeavesFrame(rect))
        {
            return null;
        }

        pose.solvePnP!.InitMatrix(width, height, fovDegrees ?? DefaultFov);
        if (foot.IsLeft)
        {
            pose.ScaleRectLeft(pixels, width, height, rect);
            pose.RunLeft(rect, width, height, ShoeHeight, false);
        }
        else
        {
            pose.ScaleRectHFlipRight(pixels, width, height, rect);
            pose.RunRight(rect, width, height, ShoeHeight, false);
        }

        var segmentation = (foot.IsLeft ? pose.left : pose.right).output[0];
        double? iou = foot.Segmentation is { } s ? Iou(segmentation, s, 0.1f) : null;
        double? iouHalf = foot.Segmentation is { } t ? Iou(segmentation, t, 0.5f) : null;
        if (foot.Truth is not { } truth || fovDegrees == null)
        {
            return new FootPoseResult(iou, iouHalf, false, null);
        }

        var origin = new Vector3(0f, 0f, truth.length * 0.5f);
        var distance = truth.inCamera.Apply(origin).Length();
        if (distance < 400f || distance > 800f)
        {
            return new FootPoseResult(iou, iouHalf, false, null);
        }

        (double, double)? error = null;
        double? depth = null;
        if (foot.IsLeft ? pose.CalcPoseLeft() : pose.CalcPoseRight())
        {
            var (rotation, translation) = foot.IsLeft ? (pose.rotationLeft, pose.translationLeft) : (pose.rotationRight, pose.translationRight);
            error = PoseError.Of(rotation, translation, truth.inCamera, origin, 270f / truth.length);
            depth = PoseError.DepthOf(translation, truth.inCamera, origin, 270f / truth.length);
        }

        return new FootPoseResult(iou, iouHalf, true, error, depth);
    }

    public void Add(FootPoseResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (result.Iou is { } a)
        {
            ious.Add(a);
            iousHalf.Add(result.IouHalf!.Value);
        }

        if (!result.Judged)
        {
            return;
        }

        feet++;
        within += result.PoseWithin ? 1 : 0;
        if (result.Pose is { } p)
        {
            angles.Add(p.degrees);
            distances.Add(p.millimetres);
        }

        if (result.Depth is { } d)
        {
            depths.Add(d);
        }
    }

    /// <summary>Adds the figures; the pose ones only with <paramref name="withPose"/> (frames that can carry a foot's true pose).</summary>
    public void Report(string prefix, Figures figures, bool withPose = true)
    {
        ArgumentNullException.ThrowIfNull(figures);
        figures.Add(prefix + "footpose_seg_iou_mean", ious.Count == 0 ? double.NaN : ious.Average(), "segmentation IoU on the 48 x 48 grid (needs >= 0.85)");
        figures.Add(prefix + "footpose_seg_iou_mean_at_half", iousHalf.Count == 0 ? double.NaN : iousHalf.Average(), "the same with the mask cut at 0.5 instead of the reading's 0.1");
        if (!withPose)
        {
            return;
        }

        figures.Add(prefix + "footpose_feet_400_800", feet, "feet 400 to 800 mm from the camera");
        figures.Add(prefix + "footpose_pose_within_rate", Figures.Fraction(within, feet), "pose within 8 deg and 20 mm (needs >= 0.9)");
        figures.Add(prefix + "footpose_deg_within_rate", Figures.Fraction(angles.Count(a => a <= 8), feet), "rotation within 8 deg, whatever the translation");
        figures.Add(prefix + "footpose_mm_within_rate", Figures.Fraction(distances.Count(d => d <= 20), feet), "translation within 20 mm, whatever the rotation");
        figures.Add(prefix + "footpose_deg_median", Figures.Median(angles), "median rotation error, degrees");
        figures.Add(prefix + "footpose_mm_median", Figures.Median(distances), "median translation error, mm (size factor taken out)");
        figures.Add(prefix + "footpose_depth_mm_median", Figures.Median(depths), "median of how much too far the solved foot lies along the line of sight, mm");
        figures.Add(prefix + "footpose_depth_abs_mm_median", Figures.Median(depths.Select(Math.Abs).ToList()), "median of the same without its sign, mm");
    }

    public void Dispose() => pose.Dispose();

    private static double Iou(float[] seg, float[] label, float threshold)
    {
        int inter = 0, union = 0;
        for (var i = 0; i < seg.Length; i++)
        {
            var a = seg[i] > threshold;
            var b = label[i] > 0.5f;
            inter += a && b ? 1 : 0;
            union += a || b ? 1 : 0;
        }

        return union == 0 ? 1.0 : (double)inter / union;
    }
}

/// <summary>Foot pose figures on new try-on scenes (540 x 960, feet 400 to 800 mm away).</summary>
public static class FootPoseEvaluation
{
    public const int Width = 540;
    public const int Height = 960;

    public static void Run(byte[] model, int scenes, int seed, DomainSet set, string prefix, Figures figures, string? failures)
    {
        ArgumentNullException.ThrowIfNull(figures);
        using var evaluator = new FootPoseEvaluator(model);
        var saved = 0;
        for (var i = 0; i < scenes; i++)
        {
            var random = new Random(DatasetCommand.SceneSeed(seed, i));
            var look = AppearanceSampler.Sample(random, set);
            var (scene, camera) = Shots.TryOn(random, look, Width, Height, true, false, (400f, 800f));
            var target = new RenderTarget(Width, Height, withSurfaceCoords: true);
            var truth = scene.RenderInto(camera, target);
            FrameEffects.Apply(target, look, random);
            var crops = Feet(target, camera, scene, truth);
            for (var k = 0; k < crops.Count; k++)
            {
                if (evaluator.Evaluate(target.Color, Width, Height, camera.FovDegrees, crops[k]) is not { } result)
                {
                    continue;
                }

                evaluator.Add(result);
                if (result.Judged && !result.PoseWithin && failures != null && saved++ < 6)
                {
                    var pixels = (byte[])target.Color.Clone();
                    FailureImages.Box(pixels, Width, Height, FootPoseEvaluator.CropOf(crops[k].Box, Width, Height), 255, 255, 0);
                    Directory.CreateDirectory(failures);
                    PngWriter.Save(Path.Combine(failures, $"{prefix}footpose_{seed}_{i}_{k}.png"), pixels, Width, Height);
                }
            }
        }

        evaluator.Report(prefix, figures);
    }

    /// <summary>The visible feet of a rendered try-on frame with their truth, segmentation as the training labels hold it.</summary>
    public static IReadOnlyList<FootCrop> Feet(RenderTarget target, SimCamera camera, SimScene scene, SimTruth truth)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(truth);
        var crops = new List<FootCrop>();
        for (var k = 0; k < scene.Feet.Count; k++)
        {
            var foot = scene.Feet[k];
            if (FootTruth.Box(target, FootTruth.IdOf(foot)) is not { } box)
            {
                continue;
            }

            var rect = FootPoseEvaluator.CropOf(box, target.Width, target.Height);
            var label = FootPoseNetwork.LeavesFrame(rect) ? null : FootPoseNetwork.Cut(target, camera, truth.FeetInCamera[k], foot, rect).Label[..(FootPoseEvaluator.Out * FootPoseEvaluator.Out)];
            crops.Add(new FootCrop(box, foot.Shape.IsLeft, label, (truth.FeetInCamera[k], foot.Shape.Length)));
        }

        return crops;
    }
}
