using Vastel.Engine;

namespace Vastel;

/// <summary>
/// The geometry of the custom girth: a plane's cut through the foot mesh and the convex contour of that cut,
/// which is what a tape measure laid round the foot in that plane would follow.
/// </summary>
public static class MathTools
{
    /// <summary>A plane through <c>origin</c> with the normal <c>normal</c>.</summary>
    public record struct Plane(Vector3 origin, Vector3 normal);

    public static List<Vector3> MeshPlaneIntersection(Vector3[] vertices, int[] triangles, Vector3 origin, Vector3 normal) =>
        MeshPlaneIntersection(vertices, triangles, new Plane(origin, normal));

    /// <summary>Where the plane crosses the triangles' edges, in triangle order, each point once (its first place kept).</summary>
    public static List<Vector3> MeshPlaneIntersection(Vector3[] vertices, int[] triangles, Plane plane)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        var found = new List<Vector3>();
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            var a = vertices[triangles[t]];
            var b = vertices[triangles[t + 1]];
            var c = vertices[triangles[t + 2]];
            EdgeIntersection(a, b, plane, found);
            EdgeIntersection(b, c, plane, found);
            EdgeIntersection(a, c, plane, found);
        }

        var seen = new HashSet<(float, float, float)>();
        var unique = new List<Vector3>(found.Count);
        foreach (var p in found)
        {
            if (seen.Add((p.x, p.y, p.z)))
            {
                unique.Add(p);
            }
        }

        return unique;
    }

    /// <summary>
    /// Adds the point where the edge crosses the plane. Ends on different sides (or one end on the plane and the
    /// other off it, which yields that end) give a point; ends on the same side, or both on the plane, give none.
    /// </summary>
    public static void EdgeIntersection(Vector3 p1, Vector3 p2, Plane plane, List<Vector3> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var s1 = Vector3.Dot(plane.normal, p1 - plane.origin);
        var s2 = Vector3.Dot(plane.normal, p2 - plane.origin);
        if (Math.Sign(s1) == Math.Sign(s2))
        {
            return;
        }

        result.Add(p1 + (p2 - p1) * (s1 / (s1 - s2)));
    }

    /// <summary>The convex contour of points that lie in one plane, found in a frame where that plane is horizontal.</summary>
    public static List<Vector3> BuildConvexContourRotateXZ(List<Vector3> verts, Quaternion rotQuat)
    {
        ArgumentNullException.ThrowIfNull(verts);
        var m = Matrix4x4.Rotate(rotQuat);
        var inverse = m.Inverse;
        var flat = verts.Select(inverse.MultiplyVector).ToList();
        return CreateConvexContourXZ(flat).Select(m.MultiplyVector).ToList();
    }

    /// <summary>
    /// The hull of the points' (x, z), lifted back to the first point's height. Fewer than three distinct points
    /// make no contour: the result is then empty, so the girth comes out as 0 rather than a line counted twice.
    /// </summary>
    public static List<Vector3> CreateConvexContourXZ(List<Vector3> section)
    {
        ArgumentNullException.ThrowIfNull(section);
        if (section.Count == 0)
        {
            return [];
        }

        var hull = GrahamScan.convexHull(section.Select(p => new Vector2(p.x, p.z)).ToList());
        if (hull.Count < 3)
        {
            return [];
        }

        var y = section[0].y;
        return hull.Select(h => new Vector3(h.x, y, h.y)).ToList();
    }

    /// <summary>The perimeter of the points taken as a closed loop; 0 for none or one.</summary>
    public static float LoopLength(IReadOnlyList<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        var length = 0f;
        for (var i = 0; i < points.Count; i++)
        {
            length += Vector3.Distance(points[(i + 1) % points.Count], points[i]);
        }

        return length;
    }
}
