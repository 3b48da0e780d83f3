using Vastel.Vision;

namespace Vastel.Training.Evaluation;

/// <summary>
/// The foot detector's box arithmetic as the try-on reads it: a box of fractions to frame pixels (rows from the
/// bottom) and a box widened into the foot pose network's crop window.
/// </summary>
public static class FootBoxes
{
    /// <summary>Detection box (top, left, bottom, right fractions from the input's top-left) in frame pixels.</summary>
    public static RectIntOwn ToFrame(float t, float l, float b, float r, int width, int height) => new(
        Math.Clamp((int)MathF.Round(l * width), 0, width - 1),
        Math.Clamp((int)MathF.Round(r * width), 0, width - 1),
        Math.Clamp((int)MathF.Round((1f - b) * height), 0, height - 1),
        Math.Clamp((int)MathF.Round((1f - t) * height), 0, height - 1));

    /// <summary>The crop window for a box: 5 % larger on every side, then grown around its centre to height = coeff x width.</summary>
    public static RectIntOwn NewAdaptedRect(int width, int height, RectIntOwn rect, float coeff)
    {
        var bx = (int)(rect.width * 0.05f + 0.5f);
        var by = (int)(rect.height * 0.05f + 0.5f);
        var r = new RectIntOwn(Math.Max(rect.xMin - bx, 0), Math.Min(rect.xMax + bx, width - 1), Math.Max(rect.yMin - by, 0), Math.Min(rect.yMax + by, height - 1));
        if (r.width * coeff > r.height)
        {
            var h = (int)MathF.Round(r.width * coeff);
            var c = (r.yMin + r.yMax) / 2;
            var s = Math.Max(c - h / 2, 0);
            r.yMax = Math.Min(s + h, height - 1);
            r.yMin = r.yMax - h;
        }
        else
        {
            var w = (int)MathF.Round(r.height / coeff);
            var c = (r.xMin + r.xMax) / 2;
            var s = Math.Max(c - w / 2, 0);
            r.xMax = Math.Min(s + w, width - 1);
            r.xMin = r.xMax - w;
        }

        return r;
    }
}
