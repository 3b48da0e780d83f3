using System.Numerics;

namespace Vastel.Reconstruction.Measuring;

/// <summary>
/// A girth as a tape measures it: the mesh is cut by a plane and the loop is the convex hull of the cut, since a
/// tape bridges every hollow (the arch under the sole, the dip behind the toes).
/// </summary>
public static class GirthLoop
{
    /// <summary>
    /// The loop around <paramref name="mesh"/> in the plane through <paramref name="origin"/> with normal
    /// <paramref name="normal"/>, counter-clockwise seen from the normal's side; empty when the plane cuts the
    /// mesh in fewer than three distinct points.
    /// </summary>
    public static Vector3[] Around(FootMesh mesh, Vector3 origin, Vector3 normal)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var n = Vector3.Normalize(normal);
        var u = Vector3.Normalize(Vector3.Cross(MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, n));
        var v = Vector3.Cross(n, u);
        var cut = new List<(double U, double V)>();
        var p = mesh.Positions;
        var idx = mesh.Indices;
        for (var t = 0; t + 2 < idx.Length; t += 3)
        {
            Edge(p[idx[t]], p[idx[t + 1]], origin, n, u, v, cut);
            Edge(p[idx[t + 1]], p[idx[t + 2]], origin, n, u, v, cut);
            Edge(p[idx[t + 2]], p[idx[t]], origin, n, u, v, cut);
        }

        var hull = ConvexHull2D.Of(cut);
        if (hull.Count < 3)
        {
            return [];
        }

        return [.. hull.Select(h => origin + (u * (float)h.U) + (v * (float)h.V))];
    }

    private static void Edge(Vector3 a, Vector3 b, Vector3 origin, Vector3 n, Vector3 u, Vector3 v, List<(double U, double V)> cut)
    {
        var sa = Vector3.Dot(a - origin, n);
        var sb = Vector3.Dot(b - origin, n);
        if (Math.Sign(sa) == Math.Sign(sb))
        {
            return;
        }

        var q = a + ((b - a) * (sa / (sa - sb))) - origin;
        cut.Add((Vector3.Dot(q, u), Vector3.Dot(q, v)));
    }
}
