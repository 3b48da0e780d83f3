using Vastel.SimWorld.Rendering;
using Vastel.SimWorld.Scene;
using Vastel.Training.Commands;
using Vastel.Training.Datasets;
using Vastel.Vision;

namespace Vastel.Training.Evaluation;

/// <summary>A visible foot: its box in frame pixels (rows from the bottom, edges inclusive) and its side, 0 left, 1 right.</summary>
public readonly record struct FootBox(RectIntOwn Box, int Side);

/// <summary>
/// One frame's detections: each detection's score and whether it matched a foot at IoU 0.5, how many feet were
/// matched and with the right side, how many feet the try-on's one-box-per-side choice lands on, and whether
/// anything went wrong (a foot missed, a side swapped, a confident false box).
/// </summary>
public sealed record DetectorFrameResult((float score, bool hit)[] Ranked, int Feet, int Matched, int SideRight, int Chosen, bool Bad);

/// <summary>
/// The try-on's foot detector on one frame after another, through the app's own classes, and the figures over
/// them: average precision at IoU 0.5 of the bridge's detections (ranked by score, feet of either side), and how
/// often a matched detection has the right side.
/// </summary>
public sealed class DetectorEvaluator : IDisposable
{
    private readonly DetectionsFoots d = new();
    private readonly List<(float score, bool hit)> ranked = [];
    private readonly string? failures;
    private int truths, matched, sideRight, chosen, saved;

    public DetectorEvaluator(byte[] model, string? failures)
    {
        d.Init(0, model);
        d.InitBuffers();
        this.failures = failures;
    }

    /// <summary>Detects the feet of an RGBA, bottom-row-first frame; a frame that went wrong is saved as <paramref name="name"/>.</summary>
    public DetectorFrameResult Evaluate(byte[] pixels, int width, int height, IReadOnlyList<FootBox> feet, string name)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        ArgumentNullException.ThrowIfNull(feet);
        var gt = feet.Select(f => (box: AsDetection(f.Box, width, height), side: f.Side)).ToList();
        d.Scale(pixels, width, height);
        d.Run(false);
        var used = new bool[gt.Count];
        var hits = new List<(float, bool)>();
        int matchedHere = 0, sideHere = 0, chosenHere = 0;
        var bad = false;
        for (var n = 0; n < d.num; n++)
        {
            var box = d.GetRect(n, width, height);
            var best = -1;
            var bestIou = 0.5;
            for (var g = 0; g < gt.Count; g++)
            {
                var iou = DetectorEvaluation.Iou(box, gt[g].box);
                if (!used[g] && iou >= bestIou)
                {
                    best = g;
                    bestIou = iou;
                }
            }

            hits.Add((d.scores[n], best >= 0));
            if (best >= 0)
            {
                used[best] = true;
                matchedHere++;
                sideHere += (int)d.classes[n] == gt[best].side ? 1 : 0;
                bad |= (int)d.classes[n] != gt[best].side;
            }
            else if (d.scores[n] >= 0.5f)
            {
                bad = true;
            }
        }

        // The try-on's own choice of one box per foot; every frame is new, so no previous boxes carry over.
        d.left_original = null;
        d.right_original = null;
        d.GetMaxScoreRects(width, height, DetectionsFoots.MIN_SCORE);
        foreach (var (box, side) in gt)
        {
            var pick = side == 0 ? d.left_original : d.right_original;
            chosenHere += pick is { } p && DetectorEvaluation.Iou(p, box) >= 0.5 ? 1 : 0;
        }

        bad |= used.Any(u => !u);
        if (bad && failures != null && saved++ < 6)
        {
            var copy = (byte[])pixels.Clone();
            foreach (var (box, _) in gt)
            {
                FailureImages.Box(copy, width, height, box, 0, 255, 0);
            }

            for (var n = 0; n < d.num; n++)
            {
                var box = d.GetRect(n, width, height);
                FailureImages.Box(copy, width, height, box, (byte)(d.classes[n] < 0.5f ? 255 : 0), 0, (byte)(d.classes[n] < 0.5f ? 0 : 255));
            }

            Directory.CreateDirectory(failures);
            PngWriter.Save(Path.Combine(failures, name + ".png"), copy, width, height);
        }

        return new DetectorFrameResult([.. hits], gt.Count, matchedHere, sideHere, chosenHere, bad);
    }

    public void Add(DetectorFrameResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        ranked.AddRange(result.Ranked);
        truths += result.Feet;
        matched += result.Matched;
        sideRight += result.SideRight;
        chosen += result.Chosen;
    }

    public void Report(string prefix, Figures figures)
    {
        ArgumentNullException.ThrowIfNull(figures);
        figures.Add(prefix + "detector_feet", truths, "visible feet in the frames");
        figures.Add(prefix + "detector_ap50", DetectorEvaluation.AveragePrecision(ranked, truths), "average precision at IoU 0.5 (needs >= 0.9)");
        figures.Add(prefix + "detector_recall50", Figures.Fraction(matched, truths), "feet matched by a detection at IoU 0.5");
        figures.Add(prefix + "detector_side_rate", Figures.Fraction(sideRight, matched), "matched detections with the right side (needs >= 0.95)");
        figures.Add(prefix + "detector_chosen_rate", Figures.Fraction(chosen, truths), "feet whose own side's chosen box (score >= 0.5) matches at IoU 0.5");
    }

    public void Dispose() => d.Dispose();

    // A foot's pixel box as the try-on reads a detection of it: through the detector's (top, left, bottom,
    // right) fractions, as the training labels hold it.
    private static RectIntOwn AsDetection(RectIntOwn box, int width, int height)
    {
        var reading = new DetectionsFoots
        {
            locations = [1f - (float)(box.yMax + 1) / height, (float)box.xMin / width, 1f - (float)box.yMin / height, (float)(box.xMax + 1) / width],
        };
        return reading.GetRect(0, width, height);
    }
}

/// <summary>Detector figures on new try-on scenes (540 x 960 frames, one in twelve without feet).</summary>
public static class DetectorEvaluation
{
    public const int Width = 540;
    public const int Height = 960;

    public static void Run(byte[] model, int scenes, int seed, DomainSet set, string prefix, Figures figures, string? failures)
    {
        ArgumentNullException.ThrowIfNull(figures);
        using var evaluator = new DetectorEvaluator(model, failures);
        for (var i = 0; i < scenes; i++)
        {
            var random = new Random(DatasetCommand.SceneSeed(seed, i));
            var look = AppearanceSampler.Sample(random, set);
            var (scene, camera) = Shots.TryOn(random, look, Width, Height, i % 12 != 11, false);
            var target = new RenderTarget(Width, Height);
            scene.RenderInto(camera, target);
            FrameEffects.Apply(target, look, random);
            evaluator.Add(evaluator.Evaluate(target.Color, Width, Height, Feet(target, scene), $"{prefix}detector_{seed}_{i}"));
        }

        evaluator.Report(prefix, figures);
    }

    /// <summary>The visible feet of a rendered try-on frame, at most two, in the scene's order.</summary>
    public static IReadOnlyList<FootBox> Feet(RenderTarget target, SimScene scene)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(scene);
        var feet = new List<FootBox>();
        foreach (var foot in scene.Feet.Take(2))
        {
            var id = FootTruth.IdOf(foot);
            if (FootTruth.Box(target, id) is { } box)
            {
                feet.Add(new FootBox(box, id == MaskIds.LeftFoot ? 0 : 1));
            }
        }

        return feet;
    }

    /// <summary>Area under the interpolated precision-recall curve (all-points, as VOC 2010 on).</summary>
    public static double AveragePrecision(List<(float score, bool hit)> ranked, int truths)
    {
        ArgumentNullException.ThrowIfNull(ranked);
        if (truths == 0)
        {
            return double.NaN;
        }

        var sorted = ranked.OrderByDescending(r => r.score).ToArray();
        var precision = new double[sorted.Length];
        var recall = new double[sorted.Length];
        var tp = 0;
        for (var i = 0; i < sorted.Length; i++)
        {
            tp += sorted[i].hit ? 1 : 0;
            precision[i] = (double)tp / (i + 1);
            recall[i] = (double)tp / truths;
        }

        for (var i = sorted.Length - 2; i >= 0; i--)
        {
            precision[i] = Math.Max(precision[i], precision[i + 1]);
        }

        var ap = 0.0;
        var previous = 0.0;
        for (var i = 0; i < sorted.Length; i++)
        {
            ap += (recall[i] - previous) * precision[i];
            previous = recall[i];
        }

        return ap;
    }

    /// <summary>Intersection over union of two inclusive pixel rectangles.</summary>
    public static double Iou(RectIntOwn a, RectIntOwn b)
    {
        var w = Math.Min(a.xMax, b.xMax) - Math.Max(a.xMin, b.xMin) + 1;
        var h = Math.Min(a.yMax, b.yMax) - Math.Max(a.yMin, b.yMin) + 1;
        if (w <= 0 || h <= 0)
        {
            return 0;
        }

        var inter = (double)w * h;
        return inter / ((double)a.width * a.height + (double)b.width * b.height - inter);
    }
}
