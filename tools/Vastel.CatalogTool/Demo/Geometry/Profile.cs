/*
 * Turns control points into a smooth curve read by index. The constructor settles one tangent per
 * point, and the indexer blends the two points and tangents round x as a cubic Hermite segment.
 * The xs must rise strictly, because their differences are divisors.
 */
namespace Vastel.CatalogTool.Demo.Geometry;

/// <summary>
/// A monotone piecewise-cubic curve through control points (Fritsch-Carlson tangents): shoe profiles must not
/// overshoot between points, or a boot shaft would bulge above its collar and a sole would dip below the ground.
/// </summary>
internal sealed class Profile
{
    private readonly float[] xs;
    private readonly float[] ys;
    private readonly float[] tangents;

    public Profile(float[] xs, float[] ys)
    {
        if (xs.Length != ys.Length || xs.Length < 2)
            throw new ArgumentException("A profile needs two or more matching points.");
        this.xs = xs;
        this.ys = ys;
        int n = xs.Length;
        var slopes = new float[n - 1];
        for (int i = 0; i < n - 1; i++)
            slopes[i] = (ys[i + 1] - ys[i]) / (xs[i + 1] - xs[i]);
        tangents = new float[n];
        tangents[0] = slopes[0];
        tangents[n - 1] = slopes[n - 2];
        // A tangent is 0 where the slope changes sign or goes flat, so a peak sits on its control
        // point and not beside it.
        for (int i = 1; i < n - 1; i++)
            tangents[i] = slopes[i - 1] * slopes[i] <= 0 ? 0 : (slopes[i - 1] + slopes[i]) / 2;
        for (int i = 0; i < n - 1; i++)
        {
            if (slopes[i] == 0)
            {
                tangents[i] = tangents[i + 1] = 0;
                continue;
            }

            float a = tangents[i] / slopes[i], b = tangents[i + 1] / slopes[i];
            float r = a * a + b * b;
            // Slopes 1 then 9 give a middle tangent of 5; on the first segment a = 1, b = 5 and r
            // = 26, so both tangents shrink by 3/√26, to about 0.59 and 2.94.
            if (r > 9)
            {
                float k = 3 / MathF.Sqrt(r);
                tangents[i] = k * a * slopes[i];
                tangents[i + 1] = k * b * slopes[i];
            }
        }
    }

    public float this[float x]
    {
        get
        {
            // Holding the end values also keeps the search below inside the array.
            if (x <= xs[0])
                return ys[0];
            if (x >= xs[^1])
                return ys[^1];
            int i = 0;
            while (x > xs[i + 1])
                i++;
            float h = xs[i + 1] - xs[i], t = (x - xs[i]) / h;
            float t2 = t * t, t3 = t2 * t;
            return (2 * t3 - 3 * t2 + 1) * ys[i] + (t3 - 2 * t2 + t) * h * tangents[i]
                + (-2 * t3 + 3 * t2) * ys[i + 1] + (t3 - t2) * h * tangents[i + 1];
        }
    }
}
