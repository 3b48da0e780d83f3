namespace Vastel.Reconstruction.Measuring;

/// <summary>Andrew's monotone chain: the hull counter-clockwise, without collinear or repeated points.</summary>
public static class ConvexHull2D
{
    /// <summary>The convex hull of <paramref name="points"/>; fewer than three distinct points give what is left of them.</summary>
    public static List<(double U, double V)> Of(IEnumerable<(double U, double V)> points)
    {
        var p = points.Distinct().OrderBy(q => q.U).ThenBy(q => q.V).ToList();
        if (p.Count < 3)
        {
            return p;
        }

        var hull = new (double U, double V)[2 * p.Count];
        var k = 0;
        foreach (var q in p)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], q) <= 0)
            {
                k--;
            }

            hull[k++] = q;
        }

        for (int i = p.Count - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], p[i]) <= 0)
            {
                k--;
            }

            hull[k++] = p[i];
        }

        return [.. hull.Take(k - 1)];
    }

    private static double Cross((double U, double V) o, (double U, double V) a, (double U, double V) b) =>
        ((a.U - o.U) * (b.V - o.V)) - ((a.V - o.V) * (b.U - o.U));
}
