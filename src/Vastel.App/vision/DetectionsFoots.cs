namespace Vastel.Vision;

/// <summary>
/// The foot detector: at most one box per foot from the network's four, left and right kept consistent with the
/// previous run when the network confuses them, and each box widened into the foot pose network's crop window.
/// The chosen boxes persist between runs as the previous boxes of the next one.
/// </summary>
public sealed class DetectionsFoots : Detections
{
    /// <summary>The score threshold the try-on passes to <see cref="GetMaxScoreRects"/>.</summary>
    public const float MIN_SCORE = 0.5f;

    private const int LeftClass = 0;
    private const int RightClass = 1;

    // A box over half of the other foot's previous box is that foot; over 80 % of the other chosen box, a duplicate.
    private const float SameFootOverlap = 0.5f;
    private const float DuplicateOverlap = 0.8f;

    // The pose network's crop is 1.25 times as tall as wide.
    private const float CropAspect = 1.25f;

    public RectIntOwn? left_original;
    public RectIntOwn? right_original;
    public RectIntOwn? left_adapted;
    public RectIntOwn? right_adapted;

    public DetectionsFoots()
    {
        INPUT_WIDTH = 192;
        INPUT_HEIGHT = 320;
        MAX_DETECTIONS = 4;
        QUANTIZED = false;
    }

    /// <summary>Box of detection <paramref name="i"/> in frame pixels, rows from the bottom.</summary>
    public RectIntOwn GetRect(int i, int width, int height)
    {
        var t = locations[4 * i];
        var l = locations[4 * i + 1];
        var b = locations[4 * i + 2];
        var r = locations[4 * i + 3];
        return new RectIntOwn(
            Math.Clamp(Engine.Mathf.RoundToInt(l * width), 0, width - 1),
            Math.Clamp(Engine.Mathf.RoundToInt(r * width), 0, width - 1),
            Math.Clamp(Engine.Mathf.RoundToInt((1f - b) * height), 0, height - 1),
            Math.Clamp(Engine.Mathf.RoundToInt((1f - t) * height), 0, height - 1));
    }

    /// <summary>Chooses <see cref="left_original"/> and <see cref="right_original"/> from the last run.</summary>
    public void GetMaxScoreRects(int width, int height, float minScore)
    {
        var prevLeft = left_original;
        var prevRight = right_original;
        left_original = null;
        right_original = null;
        var bestLeft = -1f;
        var bestRight = -1f;
        for (var i = 0; i < num; i++)
        {
            if (scores[i] < minScore)
            {
                continue;
            }

            var cls = (int)classes[i];
            if ((cls == LeftClass && left_original != null) || (cls == RightClass && right_original != null))
            {
                continue;
            }

            var box = GetRect(i, width, height);
            if (cls == LeftClass && Intersect(prevRight, box, SameFootOverlap))
            {
                cls = RightClass;
                classes[i] = cls;
            }

            if (cls == RightClass && Intersect(prevLeft, box, SameFootOverlap))
            {
                cls = LeftClass;
                classes[i] = cls;
            }

            if (cls == LeftClass)
            {
                if (!Intersect(box, right_original, DuplicateOverlap) && scores[i] > bestLeft)
                {
                    left_original = box;
                    bestLeft = scores[i];
                }
            }
            else if (cls == RightClass && !Intersect(box, left_original, DuplicateOverlap) && scores[i] > bestRight)
            {
                right_original = box;
                bestRight = scores[i];
            }
        }
    }

    /// <summary>
    /// True when the overlap covers more than <paramref name="intersect"/> of either rectangle; rectangles sharing
    /// only an edge row or column do not intersect.
    /// </summary>
    public static bool Intersect(RectIntOwn? first, RectIntOwn? second, float intersect)
    {
        if (first is not { } a || second is not { } b)
        {
            return false;
        }

        var ox = Math.Min(a.xMax, b.xMax) - Math.Max(a.xMin, b.xMin);
        var oy = Math.Min(a.yMax, b.yMax) - Math.Max(a.yMin, b.yMin);
        if (ox <= 0 || oy <= 0)
        {
            return false;
        }

        var overlap = (ox + 1) * (oy + 1);
        return (float)overlap / (a.width * a.height) > intersect || (float)overlap / (b.width * b.height) > intersect;
    }

    public void AdaptRects(int width, int height)
    {
        left_adapted = left_original is { } l ? NewAdaptedRect(width, height, l, CropAspect) : null;
        right_adapted = right_original is { } r ? NewAdaptedRect(width, height, r, CropAspect) : null;
    }
}
