using Vastel.Reconstruction.Cameras;

namespace Vastel.Reconstruction.Volume;

/// <summary>
/// Lowers the carved volume's roof to a foot's rounded top. Three photos taken from 30 degrees off the vertical
/// leave the top of each cross-section unseen: the two tilted-sideways photos meet in a ridge far above the real
/// instep, which would add tens of millimetres to every girth. What they do see is how far each upper shoulder
/// reaches (the line along which the far side of the foot leaves their view). Each cross-section's top is
/// therefore taken as the upper half of a superellipse (<see cref="Exponent"/>) standing on the section's width at
/// <see cref="ShoulderHeight"/>, as tall as makes it touch the shoulder lines (the mean of the heights each line
/// asks for), and the volume is cut down to it. Sections that reach the top of the grid (the leg) keep what the
/// photos allow. This is the one shape assumption of the rebuild: a forefoot's section is fuller than an ellipse
/// over the top.
/// </summary>
public static class SectionPrior
{
    /// <summary>Height above the sheet, millimetres, at which a section is widest and its rounded top begins.</summary>
    public const double ShoulderHeight = 10;

    /// <summary>Exponent of the top's curve; 2 would be an ellipse, higher is boxier.</summary>
    public const double Exponent = 2.5;

    /// <summary>Applies the rounded top to every cross-section along z.</summary>
    public static void Apply(VoxelGrid grid, IReadOnlyList<PinholeCamera> cameras, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(grid);
        ArgumentNullException.ThrowIfNull(cameras);
        var centres = cameras.Select(c => c.Centre).ToArray();
        Parallel.For(1, grid.Nz - 1, new ParallelOptions { CancellationToken = ct }, z => ApplySlice(grid, z, centres));
    }

    private static void ApplySlice(VoxelGrid grid, int z, (double X, double Y, double Z)[] cameras)
    {
        var s = grid.Spacing;
        var shoulderRow = (int)Math.Round((ShoulderHeight - grid.Y0) / s);
        if (shoulderRow < 1 || shoulderRow >= grid.Ny - 2 || RowHasInside(grid, grid.Ny - 2, z))
        {
            return;
        }

        if (!Extent(grid, shoulderRow, z, out var left, out var right))
        {
            return;
        }

        var a = (right - left) / 2;
        var xc = (left + right) / 2;
        var y0 = grid.Y0 + (shoulderRow * s);
        var roof = RoofPoints(grid, z);
        if (a < 2 * s || roof.Count < 3)
        {
            return;
        }

        var heights = new List<double>();
        var top = roof.Max(p => p.Y);
        foreach (var c in cameras)
        {
            if (HeightFromShoulder(c, roof, xc, y0, a, (xc, (y0 + top) / 2)) is { } value)
            {
                heights.Add(value);
            }
        }

        if (heights.Count == 0)
        {
            return;
        }

        var height = Math.Clamp(heights.Average(), s, Math.Max(s, top - y0));
        for (var y = shoulderRow + 1; y < grid.Ny - 1; y++)
        {
            var wy = grid.Y0 + (y * s);
            var row = grid.Index(0, y, z);
            for (var x = 1; x < grid.Nx - 1; x++)
            {
                var wx = grid.X0 + (x * s);
                var g = Math.Pow(Math.Pow(Math.Abs(wx - xc) / a, Exponent) + Math.Pow((wy - y0) / height, Exponent), 1 / Exponent);
                var inside = (float)Math.Clamp(0.5 + ((1 - g) * Math.Min(a, height) / s), 0, 1);
                if (inside < grid.Values[row + x])
                {
                    grid.Values[row + x] = inside;
                }
            }
        }
    }

    /// <summary>The half-height of the top that touches the line n . p = support (n pointing up and out).</summary>
    private static double HeightTouching((double X, double Y) n, double support, double xc, double y0, double a)
    {
        var reach = support - ((n.X * xc) + (n.Y * y0));
        var q = Exponent / (Exponent - 1);
        var rest = Math.Pow(Math.Max(reach, 0), q) - Math.Pow(Math.Abs(a * n.X), q);
        return rest <= 0 || n.Y < 1e-3 ? 0 : Math.Pow(rest, 1 / q) / n.Y;
    }

    /// <summary>
    /// The half-height of the top that makes it touch the shoulder line seen by a camera leaning sideways; null
    /// for a camera that looks along the section (it sees no shoulder here).
    /// </summary>
    private static double? HeightFromShoulder((double X, double Y, double Z) camera, List<(double X, double Y)> roof, double xc, double y0, double a, (double X, double Y) from)
    {
        var n = (X: 0.0, Y: 0.0);
        var support = 0.0;
        for (var pass = 0; pass < 3; pass++)
        {
            double ux = camera.X - from.X, uy = camera.Y - from.Y;
            var len = Math.Sqrt((ux * ux) + (uy * uy));
            if (Math.Abs(ux) < 0.25 * len)
            {
                return null;
            }

            // The shoulder line runs along the view; its outward normal points up and away from the camera.
            n = ux > 0 ? (-uy / len, ux / len) : (uy / len, -ux / len);
            var best = roof[0];
            support = double.NegativeInfinity;
            foreach (var p in roof)
            {
                var d = (n.X * p.X) + (n.Y * p.Y);
                if (d > support)
                {
                    support = d;
                    best = p;
                }
            }

            from = best;
        }

        return HeightTouching(n, support, xc, y0, a);
    }

    private static bool RowHasInside(VoxelGrid grid, int y, int z)
    {
        var row = grid.Index(0, y, z);
        for (var x = 0; x < grid.Nx; x++)
        {
            if (grid.Values[row + x] > VoxelGrid.Iso)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The outermost crossings of the surface along x in one row, sub-voxel.</summary>
    private static bool Extent(VoxelGrid grid, int y, int z, out double left, out double right)
    {
        left = right = 0;
        var row = grid.Index(0, y, z);
        var v = grid.Values;
        int first = -1, last = -1;
        for (var x = 1; x < grid.Nx - 1; x++)
        {
            if (v[row + x] > VoxelGrid.Iso)
            {
                if (first < 0)
                {
                    first = x;
                }

                last = x;
            }
        }

        if (first < 0)
        {
            return false;
        }

        left = grid.X0 + (grid.Spacing * (first - 1 + ((VoxelGrid.Iso - v[row + first - 1]) / (v[row + first] - v[row + first - 1]))));
        right = grid.X0 + (grid.Spacing * (last + ((v[row + last] - VoxelGrid.Iso) / (v[row + last] - v[row + last + 1]))));
        return true;
    }

    /// <summary>The top of the section over each column, sub-voxel.</summary>
    private static List<(double X, double Y)> RoofPoints(VoxelGrid grid, int z)
    {
        var v = grid.Values;
        var points = new List<(double X, double Y)>();
        for (var x = 1; x < grid.Nx - 1; x++)
        {
            for (var y = grid.Ny - 2; y >= 1; y--)
            {
                var i = grid.Index(x, y, z);
                if (v[i] > VoxelGrid.Iso)
                {
                    var above = v[grid.Index(x, y + 1, z)];
                    var t = (v[i] - VoxelGrid.Iso) / (v[i] - above);
                    points.Add((grid.X0 + (x * grid.Spacing), grid.Y0 + ((y + t) * grid.Spacing)));
                    break;
                }
            }
        }

        return points;
    }
}
