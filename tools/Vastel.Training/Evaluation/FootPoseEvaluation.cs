using System.Numerics;
using Vastel.SimWorld.Rendering;
using Vastel.Training.Commands;
using Vastel.Training.Datasets;
using Vastel.Vision;

namespace Vastel.Training.Evaluation;

/// <summary>
/// Foot pose figures on new try-on scenes (540 x 960): segmentation IoU on the 48 x 48 grid, and the share of
/// feet 400 to 800 mm away whose pose, solved from the sampled network points, is within 8 degrees and 20 mm.
/// The crop is the true foot box grown as the try-on grows detector boxes. The network's model is the standard
/// 270 mm foot, so a solved distance is the true one times 270 / foot length; the figures take that factor out.
/// </summary>
public static class FootPoseEvaluation
{
    public const int Width = 540;
    public const int Height = 960;

    // The shoe's top above the sole, mm; it sets only the occlusion threshold, which no figure here reads.
    private const float ShoeHeight = 100f;

    public static void Run(byte[] model, int scenes, int seed, DomainSet set, string prefix, Figures figures, string? failures)
    {
        ArgumentNullException.ThrowIfNull(figures);
        using var pose = new PoseEstimationsFoots();
        pose.Init(1, model);
        pose.InitBuffers(Width, Height, 60f);
        var ious = new List<double>();
        var iousHalf = new List<double>();
        var angles = new List<double>();
        var distances = new List<double>();
        int feet = 0, within = 0, saved = 0;
        for (var i = 0; i < scenes; i++)
        {
            var random = new Random(DatasetCommand.SceneSeed(seed, i));
            var look = AppearanceSampler.Sample(random, set);
            var (scene, camera) = Shots.TryOn(random, look, Width, Height, true, false, (400f, 800f));
            var target = new RenderTarget(Width, Height, withSurfaceCoords: true);
            var truth = scene.RenderInto(camera, target);
            FrameEffects.Apply(target, look, random);
            pose.solvePnP!.InitMatrix(Width, Height, camera.FovDegrees);
            for (var k = 0; k < scene.Feet.Count; k++)
            {
                var foot = scene.Feet[k];
                if (FootTruth.Box(target, FootTruth.IdOf(foot)) is not { } box)
                {
                    continue;
                }

                var rect = Detections.NewAdaptedRect(Width, Height, box, 1.25f);
                if (rect.yMin < 0)
                {
                    continue;
                }

                var label = FootPoseNetwork.Cut(target, camera, truth.FeetInCamera[k], foot, rect).Label;
                var isLeft = foot.Shape.IsLeft;
                if (isLeft)
                {
                    pose.ScaleRectLeft(target.Color, Width, Height, rect);
                    pose.RunLeft(rect, Width, Height, ShoeHeight, false);
                }
                else
                {
                    pose.ScaleRectHFlipRight(target.Color, Width, Height, rect);
                    pose.RunRight(rect, Width, Height, ShoeHeight, false);
                }

                var segmentation = (isLeft ? pose.left : pose.right).output[0];
                ious.Add(Iou(segmentation, label, 0.1f));
                iousHalf.Add(Iou(segmentation, label, 0.5f));
                var origin = new Vector3(0f, 0f, foot.Shape.Length * 0.5f);
                var distance = truth.FeetInCamera[k].Apply(origin).Length();
                if (distance < 400f || distance > 800f)
                {
                    continue;
                }

                feet++;
                var ok = false;
                if (isLeft ? pose.CalcPoseLeft() : pose.CalcPoseRight())
                {
                    var (rotation, translation) = isLeft ? (pose.rotationLeft, pose.translationLeft) : (pose.rotationRight, pose.translationRight);
                    var (deg, mm) = PoseError.Of(rotation, translation, truth.FeetInCamera[k], origin, 270f / foot.Shape.Length);
                    angles.Add(deg);
                    distances.Add(mm);
                    ok = deg <= 8 && mm <= 20;
                }

                within += ok ? 1 : 0;
                if (!ok && failures != null && saved++ < 6)
                {
                    var pixels = (byte[])target.Color.Clone();
                    FailureImages.Box(pixels, Width, Height, rect, 255, 255, 0);
                    Directory.CreateDirectory(failures);
                    PngWriter.Save(Path.Combine(failures, $"{prefix}footpose_{i}_{k}.png"), pixels, Width, Height);
                }
            }
        }

        figures.Add(prefix + "footpose_seg_iou_mean", ious.Count == 0 ? double.NaN : ious.Average(), "segmentation IoU on the 48 x 48 grid (needs >= 0.85)");
        figures.Add(prefix + "footpose_seg_iou_mean_at_half", iousHalf.Count == 0 ? double.NaN : iousHalf.Average(), "the same with the mask cut at 0.5 instead of the reading's 0.1");
        figures.Add(prefix + "footpose_feet_400_800", feet, "feet 400 to 800 mm from the camera");
        figures.Add(prefix + "footpose_pose_within_rate", Figures.Fraction(within, feet), "pose within 8 deg and 20 mm (needs >= 0.9)");
        figures.Add(prefix + "footpose_deg_median", Figures.Median(angles), "median rotation error, degrees");
        figures.Add(prefix + "footpose_mm_median", Figures.Median(distances), "median translation error, mm (size factor taken out)");
    }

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
