using System.Numerics;
using Vastel.SimWorld.Rendering;

namespace Vastel.SimWorld.Scene;

/// <summary>
/// A foot mesh's true length, width and ball girth, measured on the mesh itself the way the rebuilt foot is
/// measured: the long axis is the main axis of the footprint (the surface below <see cref="FootprintHeight"/>);
/// the length runs from the rearmost to the foremost point along it; the width spans the outermost points on
/// either side across the ball region (<see cref="BallFrom"/> to <see cref="BallTo"/> of the length from the
/// heel); the ball girth is the tape's length (the convex hull) around the section square to the axis where the
/// ball region is widest. Unlike the rebuild, every height counts: the true foot has no shadow and no unseen side.
/// </summary>
/// <param name="Length">Heel to toe along the long axis, millimetres.</param>
/// <param name="Width">Across the ball region, square to the axis.</param>
/// <param name="BallGirth">Perimeter of the convex hull of the section at <paramref name="BallStation"/>.</param>
/// <param name="BallStation">Where the ball girth is taken, share of the length from the heel.</param>
/// <param name="AxisAngle">Turn about y from the mesh's +z to the long axis, degrees.</param>
public sealed record FootMeshMeasures(float Length, float Width, float BallGirth, float BallStation, float AxisAngle)
{
    /// <summary>Surface below this height, millimetres, makes the footprint.</summary>
    public const float FootprintHeight = 25f;

    /// <summary>Start of the ball region, share of the length from the heel.</summary>
    public const float BallFrom = 0.55f;

    /// <summary>End of the ball region.</summary>
    public const float BallTo = 0.85f;

    /// <summary>Millimetres below the greatest width that still count as the ball's widest part.</summary>
    public const float WidestTolerance = 0.6f;

    /// <summary>
    /// Measures a closed foot mesh standing on y = 0 with its toes towards +z.
    /// </summary>
    public static FootMeshMeasures Of(SimMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var angle = FootprintAxis(mesh);
        var turn = Matrix4x4.CreateRotationY(-angle);
        var p = mesh.Positions.Select(q => Vector3.Transform(q, turn)).ToArray();
        var idx = mesh.Indices;
        var heel = p.Min(q => q.Z);
        var toe = p.Max(q => q.Z);
        var length = toe - heel;

        // Sections every millimetre across the ball region; each one's outline, exact where it cuts the triangles.
        var from = heel + (BallFrom * length);
        var to = heel + (BallTo * length);
        var bins = Math.Max(1, (int)Math.Ceiling(to - from));
        var widths = new float[bins];
        float left = float.PositiveInfinity, right = float.NegativeInfinity;
        for (var i = 0; i < bins; i++)
        {
            var cut = Section(p, idx, from + i + 0.5f);
            if (cut.Count == 0)
            {
                widths[i] = float.NegativeInfinity;
                continue;
            }

            var lo = cut.Min(c => c.X);
            var hi = cut.Max(c => c.X);
            widths[i] = hi - lo;
            left = MathF.Min(left, lo);
            right = MathF.Max(right, hi);
        }

        var station = WidestAt(widths);
        var ballZ = from + station;
        var girth = HullPerimeter(Section(p, idx, ballZ));
        return new FootMeshMeasures(length, right - left, girth, (ballZ - heel) / length, angle * 180f / MathF.PI);
    }

    /// <summary>Middle of the 1 mm slices whose width (averaged over 5 mm) comes within the tolerance of the greatest.</summary>
    private static float WidestAt(float[] widths)
    {
        var smooth = new float[widths.Length];
        for (var i = 0; i < widths.Length; i++)
        {
            float sum = 0;
            var n = 0;
            for (var j = Math.Max(0, i - 2); j <= Math.Min(widths.Length - 1, i + 2); j++)
            {
                if (float.IsFinite(widths[j]))
                {
                    sum += widths[j];
                    n++;
                }
            }

            smooth[i] = n > 0 ? sum / n : float.NegativeInfinity;
        }

        var most = smooth.Max();
        return (float)Enumerable.Range(0, smooth.Length).Where(i => smooth[i] >= most - WidestTolerance).Average() + 0.5f;
    }

    /// <summary>Angle about y from +z to the footprint's main axis, radians, from the area of the surface near the floor.</summary>
    private static float FootprintAxis(SimMesh mesh)
    {
        var p = mesh.Positions;
        var idx = mesh.Indices;
        double area = 0, mx = 0, mz = 0, sxx = 0, szz = 0, sxz = 0;
        for (var t = 0; t + 2 < idx.Length; t += 3)
        {
            var a = p[idx[t]];
            var b = p[idx[t + 1]];
            var c = p[idx[t + 2]];
            var centre = (a + b + c) / 3f;
            if (centre.Y >= FootprintHeight)
            {
                continue;
            }

            var w = 0.5 * Vector3.Cross(b - a, c - a).Length();
            area += w;
            mx += w * centre.X;
            mz += w * centre.Z;
            sxx += w * centre.X * centre.X;
            szz += w * centre.Z * centre.Z;
            sxz += w * centre.X * centre.Z;
        }

        mx /= area;
        mz /= area;
        var cxx = (sxx / area) - (mx * mx);
        var czz = (szz / area) - (mz * mz);
        var cxz = (sxz / area) - (mx * mz);
        return (float)(0.5 * Math.Atan2(2 * cxz, czz - cxx));
    }

    /// <summary>Where the plane z = <paramref name="z"/> cuts the triangles' edges, as (x, y) points.</summary>
    private static List<Vector2> Section(Vector3[] p, int[] idx, float z)
    {
        var cut = new List<Vector2>();
        for (var t = 0; t + 2 < idx.Length; t += 3)
        {
            Edge(p[idx[t]], p[idx[t + 1]], z, cut);
            Edge(p[idx[t + 1]], p[idx[t + 2]], z, cut);
            Edge(p[idx[t + 2]], p[idx[t]], z, cut);
        }

        return cut;
    }

    private static void Edge(Vector3 a, Vector3 b, float z, List<Vector2> cut)
    {
        if ((a.Z < z) == (b.Z < z))
        {
            return;
        }

        var s = (z - a.Z) / (b.Z - a.Z);
        cut.Add(new Vector2(a.X + ((b.X - a.X) * s), a.Y + ((b.Y - a.Y) * s)));
    }

    /// <summary>Perimeter of the convex hull of the points (monotone chain), as a tape around them.</summary>
    private static float HullPerimeter(List<Vector2> points)
    {
        var q = points.Distinct().OrderBy(v => v.X).ThenBy(v => v.Y).ToList();
        if (q.Count < 3)
        {
            return 0f;
        }

        var hull = new Vector2[2 * q.Count];
        var k = 0;
        for (var i = 0; i < q.Count; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], q[i]) <= 0)
            {
                k--;
            }

            hull[k++] = q[i];
        }

        for (int i = q.Count - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], q[i]) <= 0)
            {
                k--;
            }

            hull[k++] = q[i];
        }

        var sum = 0f;
        for (var i = 0; i < k - 1; i++)
        {
            sum += Vector2.Distance(hull[i], hull[i + 1]);
        }

        return sum;
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => ((a.X - o.X) * (b.Y - o.Y)) - ((a.Y - o.Y) * (b.X - o.X));
}
