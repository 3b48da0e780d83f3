namespace Vastel.Devices.Inference;

/// <summary>
/// Turns a detector's raw outputs (a box per anchor as top, left, bottom, right fractions, and a score per class)
/// into the plug-in's detections: the best class of each anchor, a score threshold, class-agnostic non-maximum
/// suppression, falling score order, at most <see cref="MaxDetections"/>. Work arrays are allocated once.
/// </summary>
public sealed class DetectionPostProcessor
{
    private readonly int[] order;
    private readonly float[] keys;
    private readonly int[] bestClass;
    private readonly float[] bestScore;
    private readonly int[] kept;

    /// <summary>Sets up for <paramref name="anchors"/> anchors of <paramref name="classes"/> classes.</summary>
    public DetectionPostProcessor(int anchors, int classes, int maxDetections, float scoreThreshold = 0.3f, float iouThreshold = 0.5f)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(anchors, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(classes, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxDetections, 1);
        Anchors = anchors;
        Classes = classes;
        MaxDetections = maxDetections;
        ScoreThreshold = scoreThreshold;
        IouThreshold = iouThreshold;
        order = new int[anchors];
        keys = new float[anchors];
        bestClass = new int[anchors];
        bestScore = new float[anchors];
        kept = new int[maxDetections];
    }

    /// <summary>Number of anchors the detector reports.</summary>
    public int Anchors { get; }

    /// <summary>Number of classes per anchor.</summary>
    public int Classes { get; }

    /// <summary>Most detections reported.</summary>
    public int MaxDetections { get; }

    /// <summary>An anchor's best score must exceed this to be reported.</summary>
    public float ScoreThreshold { get; }

    /// <summary>A box overlapping a better one by more than this intersection-over-union is dropped.</summary>
    public float IouThreshold { get; }

    /// <summary>
    /// Fills the outputs from raw <paramref name="boxes"/> (4 per anchor) and <paramref name="scores"/> (one per
    /// class per anchor) and returns the number of detections.
    /// </summary>
    public int Process(ReadOnlySpan<float> boxes, ReadOnlySpan<float> scores, Span<float> outScores, Span<float> outClasses, Span<float> outLocations)
    {
        var candidates = 0;
        for (var a = 0; a < Anchors; a++)
        {
            var best = 0;
            var score = scores[a * Classes];
            for (var c = 1; c < Classes; c++)
            {
                if (scores[a * Classes + c] > score)
                {
                    score = scores[a * Classes + c];
                    best = c;
                }
            }

            bestClass[a] = best;
            bestScore[a] = score;
            if (score > ScoreThreshold)
            {
                order[candidates] = a;
                keys[candidates] = -score;
                candidates++;
            }
        }

        // Insertion sort by falling score: stable, so ties keep anchor order, and few anchors pass the threshold.
        for (var i = 1; i < candidates; i++)
        {
            var key = keys[i];
            var item = order[i];
            var j = i - 1;
            while (j >= 0 && keys[j] > key)
            {
                keys[j + 1] = keys[j];
                order[j + 1] = order[j];
                j--;
            }

            keys[j + 1] = key;
            order[j + 1] = item;
        }

        var count = 0;
        for (var i = 0; i < candidates && count < MaxDetections; i++)
        {
            var a = order[i];
            var suppressed = false;
            for (var k = 0; k < count; k++)
            {
                if (Iou(boxes.Slice(4 * a, 4), boxes.Slice(4 * kept[k], 4)) > IouThreshold)
                {
                    suppressed = true;
                    break;
                }
            }

            if (suppressed)
            {
                continue;
            }

            kept[count] = a;
            outScores[count] = bestScore[a];
            outClasses[count] = bestClass[a];
            boxes.Slice(4 * a, 4).CopyTo(outLocations.Slice(4 * count, 4));
            count++;
        }

        return count;
    }

    /// <summary>Intersection over union of two (top, left, bottom, right) boxes.</summary>
    public static float Iou(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        var h = MathF.Min(a[2], b[2]) - MathF.Max(a[0], b[0]);
        var w = MathF.Min(a[3], b[3]) - MathF.Max(a[1], b[1]);
        if (h <= 0f || w <= 0f)
        {
            return 0f;
        }

        var inter = h * w;
        var union = (a[2] - a[0]) * (a[3] - a[1]) + (b[2] - b[0]) * (b[3] - b[1]) - inter;
        return union > 0f ? inter / union : 0f;
    }
}
