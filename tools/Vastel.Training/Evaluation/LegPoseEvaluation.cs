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
    private static readonly float[][] PartSizes =
    [
        [42.1506f, 42.1506f, 92.73132f], [37.7883f, 33.5896f, 50.3844f], [37.7883f, 33.5896f, 50.3844f], [26.2f, 26.2f, 39.3f], [26.2f, 26.2f, 39.3f],
    ];

    public static void Run(byte[] model, int scenes, int seed, DomainSet set, string prefix, Figures figures)
    {
        ArgumentNullException.ThrowIfNull(figures);
        using var net = BridgeNetwork.Load("legpose", model);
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
            var rect = new RectIntOwn(0, camera.Width - 1, 0, camera.Height - 1);
            TextureScale.ScaleRect(target.Color, camera.Width, camera.Height, null, net.Input, 192, 320, rect.xMin, rect.yMin, rect.xMax, rect.yMax);
            net.Run();
            using var solver = new SolvePnP();
            solver.Init(camera.Width, camera.Height, camera.FovDegrees);
            var all = true;
            for (var p = 0; p < 5; p++)
            {
                var layer = 20 + 4 * p;
                ious[p].Add(Iou(net.Layers[layer], label.AsSpan(4 * p * plane, plane)));
                var s = PartSizes[p];
                var (p3, p2) = FootPoints.Get3DPoints(net.Layers[layer], net.Layers[layer + 1], net.Layers[layer + 2], net.Layers[layer + 3], w, h, 0f, 1, 1, FootPoints.BodyCalc3D(s[0], s[1], s[2]));
                if (p2 == null || p3 == null)
                {
                    all = false;
                    break;
                }

                FootPoints.Local2Global2D(p2, p3, rect, false, w, h);
                var rotation = Vastel.Engine.Quaternion.Identity;
                var translation = default(Vastel.Engine.Vector3);
                if (!solver.Solve3D(ref rotation, ref translation, p2, p3))
                {
                    all = false;
                    break;
                }
            }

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
