using Vastel.SimWorld.Rendering;
using Vastel.Training.Commands;
using Vastel.Training.Datasets;
using Vastel.Vision;

namespace Vastel.Training.Evaluation;

/// <summary>
/// What is known of a try-on frame's legs: the five part masks on the 96 x 160 grid (common, upper left, upper
/// right, lower left, lower right, each cell read where the leg decoding maps it), or only whether the legs are in
/// view. With masks, the legs are in view when every part covers at least 30 cells.
/// </summary>
public sealed record LegTruth(float[][]? Parts, bool InViewWithoutMasks)
{
    public const int W = LegPoseNetwork.OutW;
    public const int H = LegPoseNetwork.OutH;

    public bool InView => Parts is { } parts ? parts.All(p => p.Count(v => v > 0.5f) >= 30) : InViewWithoutMasks;

    /// <summary>The part masks of the leg network's training label (its planes 0, 4, 8, 12 and 16).</summary>
    public static LegTruth OfLabel(float[] label)
    {
        ArgumentNullException.ThrowIfNull(label);
        const int plane = W * H;
        return new LegTruth([.. Enumerable.Range(0, 5).Select(p => label[(4 * p * plane)..((4 * p + 1) * plane)])], false);
    }

    /// <summary>A part's grid from a frame-sized mask (rows from the bottom), each cell read where the decoding maps it.</summary>
    public static float[] Grid(Func<int, int, bool> inPart, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(inPart);
        var grid = new float[W * H];
        for (var r = 0; r < H; r++)
        {
            for (var c = 0; c < W; c++)
            {
                var px = Math.Clamp((int)Math.Round((double)c * width / W), 0, width - 1);
                var py = Math.Clamp((int)Math.Round((double)(H - r - 1) * height / H), 0, height - 1);
                grid[r * W + c] = inPart(px, py) ? 1f : 0f;
            }
        }

        return grid;
    }
}

/// <summary>One frame's legs: whether all five parts gave points and a solved pose, and each part's mask IoU when known.</summary>
public sealed record LegFrameResult(bool AllSolved, double[]? Ious);

/// <summary>
/// The leg try-on on one frame after another, through the app's own classes, and the figures over them: how
/// often all five parts give points and a solved pose, of the frames with the legs in view, and each part's mask IoU.
/// </summary>
public sealed class LegPoseEvaluator : IDisposable
{
    public static readonly string[] PartNames = ["common", "upper_left", "upper_right", "lower_left", "lower_right"];

    // The parts in failure images, in the order of PartNames: yellow, red, blue, magenta, cyan.
    private static readonly (int R, int G, int B)[] PartColours = [(255, 255, 0), (255, 0, 0), (0, 96, 255), (255, 0, 255), (0, 255, 255)];

    // Used for the solver's camera when a frame does not say.
    private const float DefaultFov = 60f;

    private readonly PoseEstimationsBody body = new();
    private readonly List<double>[] ious = [.. Enumerable.Range(0, 5).Select(_ => new List<double>())];
    private int width, height, inView, solved;

    public LegPoseEvaluator(byte[] model) => body.Init(1, model);

    /// <summary>Runs the leg network and pose on an RGBA, bottom-row-first frame; null when the legs are not in view.</summary>
    public LegFrameResult? Evaluate(byte[] pixels, int frameWidth, int frameHeight, float? fovDegrees, LegTruth truth)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        ArgumentNullException.ThrowIfNull(truth);
        if (!truth.InView)
        {
            return null;
        }

        if (frameWidth != width || frameHeight != height)
        {
            (width, height) = (frameWidth, frameHeight);
            body.InitBuffers(width, height, DefaultFov);
        }

        var rect = FrameBody.AdaptRect(width, height);
        body.solvePnP!.InitMatrix(width, height, fovDegrees ?? DefaultFov);
        body.ScaleRect(pixels, width, height, rect);
        body.Run(rect, width, height, false);
        var partIous = truth.Parts is { } parts ? Enumerable.Range(0, 5).Select(p => Iou(PartMask(p), parts[p])).ToArray() : null;
        return new LegFrameResult(body.CalcPose(), partIous);
    }

    public void Add(LegFrameResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        inView++;
        solved += result.AllSolved ? 1 : 0;
        for (var p = 0; p < 5 && result.Ious != null; p++)
        {
            ious[p].Add(result.Ious[p]);
        }
    }

    public void Report(string prefix, Figures figures)
    {
        ArgumentNullException.ThrowIfNull(figures);
        figures.Add(prefix + "legpose_frames_in_view", inView, "frames with all five parts in view");
        figures.Add(prefix + "legpose_all_parts_rate", Figures.Fraction(solved, inView), "all five parts solved (needs >= 0.9)");
        for (var p = 0; p < 5; p++)
        {
            figures.Add($"{prefix}legpose_{PartNames[p]}_iou", ious[p].Count == 0 ? double.NaN : ious[p].Average(), "part mask IoU on the 96 x 160 grid");
        }
    }

    /// <summary>
    /// Why the last frame's legs were not solved: the first part that gave no points, or the solver when all gave some.
    /// </summary>
    public string LastFailure() =>
        Array.FindIndex(body.modelPart, p => p.points2D == null) is var i and >= 0 ? $"no_points_{PartNames[i]}" : "solver";

    /// <summary>
    /// Tints an RGBA, bottom-row-first frame with the last frame's five part masks (above 0.1, each part its own
    /// colour), and marks in white the cells of the true parts that no mask covers.
    /// </summary>
    public void DrawParts(byte[] pixels, LegTruth truth)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        ArgumentNullException.ThrowIfNull(truth);
        for (var r = 0; r < LegTruth.H; r++)
        {
            for (var c = 0; c < LegTruth.W; c++)
            {
                var cell = r * LegTruth.W + c;
                var part = Enumerable.Range(0, 5).LastOrDefault(p => PartMask(p)[cell] > 0.1f, -1);
                var missed = part < 0 && truth.Parts is { } parts && parts.Any(m => m[cell] > 0.5f);
                if (part < 0 && !missed)
                {
                    continue;
                }

                (int R, int G, int B) colour = missed ? (255, 255, 255) : PartColours[part];
                for (var y = (LegTruth.H - r - 1) * height / LegTruth.H; y < (LegTruth.H - r) * height / LegTruth.H; y++)
                {
                    for (var x = c * width / LegTruth.W; x < (c + 1) * width / LegTruth.W; x++)
                    {
                        var i = 4 * (y * width + x);
                        pixels[i] = (byte)((pixels[i] + colour.R) / 2);
                        pixels[i + 1] = (byte)((pixels[i + 1] + colour.G) / 2);
                        pixels[i + 2] = (byte)((pixels[i + 2] + colour.B) / 2);
                    }
                }
            }
        }
    }

    public void Dispose() => body.Dispose();

    // The network's maps 20..39 are read, four per part, the part's mask first.
    private float[] PartMask(int part) => body.data.output[20 + 4 * part];

    private static double Iou(float[] seg, float[] label)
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

/// <summary>
/// Leg figures on new try-on frames (360 x 640, 9:16 so the network window is the whole frame), of the frames
/// with the legs in view (every part covering at least 30 cells of the label grid).
/// </summary>
public static class LegPoseEvaluation
{
    public static void Run(byte[] model, int scenes, int seed, DomainSet set, string prefix, Figures figures, string? failures)
    {
        ArgumentNullException.ThrowIfNull(figures);
        using var evaluator = new LegPoseEvaluator(model);
        var saved = 0;
        for (var i = 0; i < scenes; i++)
        {
            var random = new Random(DatasetCommand.SceneSeed(seed, i));
            var look = AppearanceSampler.Sample(random, set);
            var (scene, camera) = Shots.TryOn(random, look, LegPoseNetwork.FrameWidth, LegPoseNetwork.FrameHeight, true, false, (500f, 1300f));
            var target = new RenderTarget(camera.Width, camera.Height);
            scene.RenderInto(camera, target);
            FrameEffects.Apply(target, look, random);
            var truth = LegTruth.OfLabel(LegPoseNetwork.Cut(target, camera, scene).Label);
            if (evaluator.Evaluate(target.Color, camera.Width, camera.Height, camera.FovDegrees, truth) is { } result)
            {
                evaluator.Add(result);
                if (!result.AllSolved && failures != null && saved++ < 6)
                {
                    var pixels = (byte[])target.Color.Clone();
                    evaluator.DrawParts(pixels, truth);
                    Directory.CreateDirectory(failures);
                    PngWriter.Save(Path.Combine(failures, $"{prefix}legpose_{seed}_{i}_{evaluator.LastFailure()}.png"), pixels, camera.Width, camera.Height);
                }
            }
        }

        evaluator.Report(prefix, figures);
    }
}
