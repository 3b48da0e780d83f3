using Vastel.Engine;

namespace Vastel;

/// <summary>
/// The convex hull of a section in its own plane, counter-clockwise from the lowest point, without collinear or
/// repeated points. The sort is a stable merge sort on the angle from the lowest point, so points on one ray
/// keep a fixed order and the hull is the same on every run.
/// </summary>
public static class GrahamScan
{
    /// <summary>Points closer than this (squared) count as the same point.</summary>
    public const double SameSquared = 1e-10;

    public static List<Vector2> convexHull(List<Vector2> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count == 0)
        {
            return [];
        }

        var p0 = points[0];
        foreach (var p in points)
        {
            if (p.y < p0.y)
            {
                p0 = p;
            }
        }

        var rest = points.Where(p => SquaredDistance(p, p0) >= SameSquared).ToList();
        var sorted = MergeSort(p0, rest);
        var hull = new List<Vector2> { p0 };
        if (sorted.Count == 0)
        {
            return hull;
        }

        hull.Add(sorted[0]);
        if (sorted.Count == 1)
        {
            return hull;
        }

        hull.Add(sorted[1]);
        for (var i = 2; i < sorted.Count; i++)
        {
            keepLeft(hull, sorted[i]);
        }

        return hull;
    }

    /// <summary>1 for a left turn p, q, r; -1 for a right turn; 0 when the three are in line.</summary>
    public static int turn(Vector2 p, Vector2 q, Vector2 r)
    {
        var cross = ((double)q.x - p.x) * ((double)r.y - p.y) - ((double)q.y - p.y) * ((double)r.x - p.x);
        return Math.Sign(cross);
    }

    /// <summary>Drops the hull's last points while they do not turn left towards <paramref name="r"/>, then adds r.</summary>
    public static void keepLeft(List<Vector2> hull, Vector2 r)
    {
        ArgumentNullException.ThrowIfNull(hull);
        while (hull.Count >= 2 && turn(hull[^2], hull[^1], r) != 1)
        {
            hull.RemoveAt(hull.Count - 1);
        }

        if (hull.Count == 0 || SquaredDistance(hull[^1], r) >= SameSquared)
        {
            hull.Add(r);
        }
    }

    /// <summary>The angle in degrees of the direction from <paramref name="p1"/> to <paramref name="p2"/>.</summary>
    public static double getAngle(Vector2 p1, Vector2 p2) => Math.Atan2((double)p2.y - p1.y, (double)p2.x - p1.x) * 180.0 / Math.PI;

    /// <summary>Sorts by angle from <paramref name="p0"/>; on equal angles the later half's point comes first.</summary>
    public static List<Vector2> MergeSort(Vector2 p0, List<Vector2> arrPoint)
    {
        ArgumentNullException.ThrowIfNull(arrPoint);
        if (arrPoint.Count <= 1)
        {
            return arrPoint;
        }

        var half = arrPoint.Count / 2;
        var left = MergeSort(p0, arrPoint.GetRange(0, half));
        var right = MergeSort(p0, arrPoint.GetRange(half, arrPoint.Count - half));
        var merged = new List<Vector2>(arrPoint.Count);
        int i = 0, j = 0;
        while (i < left.Count && j < right.Count)
        {
            if (getAngle(p0, left[i]) < getAngle(p0, right[j]))
            {
                merged.Add(left[i++]);
            }
            else
            {
                merged.Add(right[j++]);
            }
        }

        merged.AddRange(left.Skip(i));
        merged.AddRange(right.Skip(j));
        return merged;
    }

    private static double SquaredDistance(Vector2 a, Vector2 b)
    {
        var dx = (double)a.x - b.x;
        var dy = (double)a.y - b.y;
        return dx * dx + dy * dy;
    }
}
