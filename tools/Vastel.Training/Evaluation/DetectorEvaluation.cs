using Vastel.SimWorld.Rendering;
using Vastel.Training.Commands;
using Vastel.Training.Datasets;
using Vastel.Vision;

namespace Vastel.Training.Evaluation;

/// <summary>
/// Detector figures on new try-on scenes (540 x 960 frames): average precision at IoU 0.5 of the bridge's
/// detections (ranked by score, feet of either side), and how often a matched detection has the right side.
/// </summary>
public static class DetectorEvaluation
{
    public const int Width = 540;
    public const int Height = 960;

    public static void Run(byte[] model, int scenes, int seed, DomainSet set, string prefix, Figures figures, string? failures)
    {
        ArgumentNullException.ThrowIfNull(figures);
        using var d = new DetectionsFoots();
        d.Init(0, model);
        d.InitBuffers();
        var ranked = new List<(float score, bool hit)>();
        int truths = 0, matched = 0, sideRight = 0, saved = 0, chosen = 0;
        for (var i = 0; i < scenes; i++)
        {
            var random = new Random(DatasetCommand.SceneSeed(seed, i));
            var look = AppearanceSampler.Sample(random, set);
            var (scene, camera) = Shots.TryOn(random, look, Width, Height, i % 12 != 11, false);
            var target = new RenderTarget(Width, Height);
            scene.RenderInto(camera, target);
            FrameEffects.Apply(target, look, random);
            var label = DetectorNetwork.Label(target, scene.Feet.Select(FootTruth.IdOf).ToArray());
            var gt = new List<(RectIntOwn box, int side)>();
            for (var k = 0; k < 2; k++)
            {
                if (label[6 * k + 5] > 0.5f)
                {
                    gt.Add((LabelBox(label, k), (int)label[6 * k + 4]));
                }
            }

            truths += gt.Count;
            d.Scale(target.Color, Width, Height);
            d.Run(false);
            var used = new bool[gt.Count];
            var bad = false;
            for (var n = 0; n < d.num; n++)
            {
                var box = d.GetRect(n, Width, Height);
                var best = -1;
                var bestIou = 0.5;
                for (var g = 0; g < gt.Count; g++)
                {
                    var iou = Iou(box, gt[g].box);
                    if (!used[g] && iou >= bestIou)
                    {
                        best = g;
                        bestIou = iou;
                    }
                }

                ranked.Add((d.scores[n], best >= 0));
                if (best >= 0)
                {
                    used[best] = true;
                    matched++;
                    sideRight += (int)d.classes[n] == gt[best].side ? 1 : 0;
                    bad |= (int)d.classes[n] != gt[best].side;
                }
                else if (d.scores[n] >= 0.5f)
                {
                    bad = true;
                }
            }

            // The try-on's own choice of one box per foot; every scene is new, so no previous boxes carry over.
            d.left_original = null;
            d.right_original = null;
            d.GetMaxScoreRects(Width, Height, DetectionsFoots.MIN_SCORE);
            foreach (var (box, side) in gt)
            {
                var pick = side == 0 ? d.left_original : d.right_original;
                chosen += pick is { } p && Iou(p, box) >= 0.5 ? 1 : 0;
            }

            bad |= used.Any(u => !u);
            if (bad && failures != null && saved++ < 6)
            {
                var pixels = (byte[])target.Color.Clone();
                foreach (var (box, side) in gt)
                {
                    FailureImages.Box(pixels, Width, Height, box, 0, 255, 0);
                }

                for (var n = 0; n < d.num; n++)
                {
                    var box = d.GetRect(n, Width, Height);
                    FailureImages.Box(pixels, Width, Height, box, (byte)(d.classes[n] < 0.5f ? 255 : 0), 0, (byte)(d.classes[n] < 0.5f ? 0 : 255));
                }

                Directory.CreateDirectory(failures);
                PngWriter.Save(Path.Combine(failures, $"{prefix}detector_{i}.png"), pixels, Width, Height);
            }
        }

        figures.Add(prefix + "detector_feet", truths, "visible feet in the held-out frames");
        figures.Add(prefix + "detector_ap50", AveragePrecision(ranked, truths), "average precision at IoU 0.5 (needs >= 0.9)");
        figures.Add(prefix + "detector_recall50", Figures.Fraction(matched, truths), "feet matched by a detection at IoU 0.5");
        figures.Add(prefix + "detector_side_rate", Figures.Fraction(sideRight, matched), "matched detections with the right side (needs >= 0.95)");
        figures.Add(prefix + "detector_chosen_rate", Figures.Fraction(chosen, truths), "feet whose own side's chosen box (score >= 0.5) matches at IoU 0.5");
    }

    // A label box in the detector's (top, left, bottom, right) fractions, in frame pixels as the try-on reads a detection.
    private static RectIntOwn LabelBox(float[] label, int k)
    {
        var reading = new DetectionsFoots();
        reading.locations = [label[6 * k], label[6 * k + 1], label[6 * k + 2], label[6 * k + 3]];
        return reading.GetRect(0, Width, Height);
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
