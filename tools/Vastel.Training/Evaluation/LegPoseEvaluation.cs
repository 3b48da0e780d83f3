using Vastel.SimWorld.Rendering;
using Vastel.Training.Commands;
using Vastel.Training.Datasets;
using Vastel.Vision;

namespace Vastel.Training.Evaluation;

/// <summary>
/// Leg figures on new try-on frames (360 x 640, 9:16 so the network window is the whole frame): how often all
/// five parts give points and a solved pose, as the leg try-on needs them, of the frames with the legs in view
/// (every part covering at least 30 cells of the label grid), and each part's mask IoU.
/// </summary>
public static class LegPoseEvaluation
{
    public static void Run(byte[] model, int scenes, int seed, DomainSet set, string prefix, Figures figures)
    {
        ArgumentNullException.ThrowIfNull(figures);
        using var body = new PoseEstimationsBody();
        body.Init(1, model);
        body.InitBuffers(LegPoseNetwork.FrameWidth, LegPoseNetwork.FrameHeight, 60f);
        const int w = LegPoseNetwork.OutW, h = LegPoseNetwork.OutH, plane = w * h;
        int inView = 0, solved = 0;
        var ious = new List<double>[5];
        for (var p = 0; p < 5; p++)
        {
            ious[p] = [];
        }

        for (var i = 0; i < scenes; i++)
        {
            var random = new Random(DatasetCommand.SceneSeed(seed, i));
            var look = AppearanceSampler.Sample(random, set);
            var (scene, camera) = Shots.TryOn(random, look, LegPoseNetwork.FrameWidth, LegPoseNetwork.FrameHeight, true, false, (500f, 1300f));
            var target = new RenderTarget(camera.Width, camera.Height);
            scene.RenderInto(camera, target);
            FrameEffects.Apply(target, look, random);
            var label = LegPoseNetwork.Cut(target, camera, scene).Label;
            var counts = Enumerable.Range(0, 5).Select(p => label.AsSpan(4 * p * plane, plane).ToArray().Count(v => v > 0.5f)).ToArray();
            if (counts.Any(c => c < 30))
            {
                continue;
            }

            inView++;
            var rect = FrameBody.AdaptRect(camera.Width, camera.Height);
            body.solvePnP!.InitMatrix(camera.Width, camera.Height, camera.FovDegrees);
            body.ScaleRect(target.Color, camera.Width, camera.Height, rect);
            body.Run(rect, camera.Width, camera.Height, false);
            for (var p = 0; p < 5; p++)
            {
                ious[p].Add(Iou(body.data.output[20 + 4 * p], label.AsSpan(4 * p * plane, plane)));
            }

            var all = body.CalcPose();
            solved += all ? 1 : 0;
        }

        figures.Add(prefix + "legpose_frames_in_view", inView, "frames with all five parts in view");
        figures.Add(prefix + "legpose_all_parts_rate", Figures.Fraction(solved, inView), "all five parts solved (needs >= 0.9)");
        string[] names = ["common", "upper_left", "upper_right", "lower_left", "lower_right"];
        for (var p = 0; p < 5; p++)
        {
            figures.Add($"{prefix}legpose_{names[p]}_iou", ious[p].Count == 0 ? double.NaN : ious[p].Average(), "part mask IoU on the 96 x 160 grid");
        }
    }

    private static double Iou(float[] seg, ReadOnlySpan<float> label)
    {
        int inter = 0, union = 0;
        for (var i = 0; i < seg.Length; i++)
        {
            var a = seg[i] > 0.1f;
            var b = label[i] > 0.5f;
            inter += a && b ? 1 : 0;
            union += a || b ? 1 : 0;
        }

        return union == 0 ? 1.0 : (double)inter / union;
    }
}
