using System.Numerics;

namespace Vastel.Reconstruction.Tests.Fixtures;

/// <summary>
/// A foot made of two ellipsoids cut flat by the sheet (heel and forefoot) and a leg standing over the heel, in
/// its own frame: heel at z = 0, toe at z = Length, sole on y = 0. Like a real foot it is widest a little above
/// the sole, where the ellipsoids' centres lie. Its measures follow from the ellipsoids.
/// </summary>
internal sealed record AnalyticFoot(double Length, double Width, double BallHeight)
{
    /// <summary>Share of the height at which the sections are widest.</summary>
    public const double WidestAt = 0.3;

    public Ellipsoid Heel => new(
        new Vector3(0, (float)(WidestAt * 0.9 * BallHeight), (float)(0.3 * Length)),
        new Vector3((float)(0.35 * Width), (float)((1 - WidestAt) * 0.9 * BallHeight), (float)(0.3 * Length)));

    public Ellipsoid Forefoot => new(
        new Vector3(0, (float)(WidestAt * BallHeight), (float)(0.62 * Length)),
        new Vector3((float)(Width / 2), (float)((1 - WidestAt) * BallHeight), (float)(0.38 * Length)));

    public double LegZ => 0.2 * Length;

    public double LegRadius => 0.12 * Length;

    /// <summary>
    /// The ball section is the forefoot's ellipse cut by the sheet: the tape runs over the arc above the sheet and
    /// straight under the sole.
    /// </summary>
    public double BallGirth
    {
        get
        {
            var e = Forefoot;
            double a = e.Radii.X, b = e.Radii.Y, c = e.Centre.Y;
            var start = Math.Asin(-c / b);
            const int steps = 20000;
            var sum = 0.0;
            double px = a * Math.Cos(start), py = c + (b * Math.Sin(start));
            var chord = 2 * px;
            for (var i = 1; i <= steps; i++)
            {
                var t = start + ((Math.PI - (2 * start)) * i / steps);
                double x = a * Math.Cos(t), y = c + (b * Math.Sin(t));
                sum += Math.Sqrt(((x - px) * (x - px)) + ((y - py) * (y - py)));
                (px, py) = (x, y);
            }

            return sum + chord;
        }
    }

    /// <summary>Whether a point of the foot's frame lies inside the foot or the leg (up to 400 mm).</summary>
    public bool Contains(double x, double y, double z)
    {
        if (y < 0)
        {
            return false;
        }

        foreach (var e in new[] { Heel, Forefoot })
        {
            var dx = (x - e.Centre.X) / e.Radii.X;
            var dy = (y - e.Centre.Y) / e.Radii.Y;
            var dz = (z - e.Centre.Z) / e.Radii.Z;
            if ((dx * dx) + (dy * dy) + (dz * dz) <= 1)
            {
                return true;
            }
        }

        return y <= 400 && (x * x) + ((z - LegZ) * (z - LegZ)) <= LegRadius * LegRadius;
    }

    internal sealed record Ellipsoid(Vector3 Centre, Vector3 Radii);
}
