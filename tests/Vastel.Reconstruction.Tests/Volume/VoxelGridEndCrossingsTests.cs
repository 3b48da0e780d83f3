using Vastel.Reconstruction.Volume;

namespace Vastel.Reconstruction.Tests.Volume;

public sealed class VoxelGridEndCrossingsTests
{
    [Fact]
    public void Each_line_along_z_gives_where_it_enters_and_leaves_between_voxels()
    {
        // A bar along z over x 3..4 and y 2: solid from z 5 to 20, with partial values just outside each end.
        var grid = new VoxelGrid(8, 5, 30, x0: -10, y0: -0.5, z0: 100, spacing: 2);
        for (var x = 3; x <= 4; x++)
        {
            for (var z = 5; z <= 20; z++)
            {
                grid.Values[grid.Index(x, 2, z)] = 1;
            }

            grid.Values[grid.Index(x, 2, 4)] = 0.25f;
            grid.Values[grid.Index(x, 2, 21)] = 0.4f;
        }

        var points = grid.EndCrossings();

        // Two lines, two crossings each; the level 0.5 lies two thirds of a voxel before z 5 and five sixths after z 20.
        Assert.Equal(4, points.Count);
        Assert.All(points, p => Assert.Equal(-0.5 + (2 * 2), p.Y, 1e-4));
        Assert.Equal([-10 + (3 * 2), -10 + (4 * 2)], points.Select(p => (double)p.X).Distinct().Order());
        Assert.Equal([100 + (2 * (5 - (2.0 / 3))), 100 + (2 * (20 + (5.0 / 6)))], points.Where(p => p.X < -3).Select(p => (double)p.Z).Order(), new Tolerance(1e-3));
    }

    [Fact]
    public void A_volume_cut_by_the_grid_s_end_gives_no_crossing_there()
    {
        var grid = new VoxelGrid(4, 4, 10, 0, 0, 0, 1);
        for (var z = 0; z <= 6; z++)
        {
            grid.Values[grid.Index(1, 1, z)] = 1;
        }

        Assert.Empty(grid.EndCrossings());
    }

    private sealed class Tolerance(double within) : IEqualityComparer<double>
    {
        public bool Equals(double x, double y) => Math.Abs(x - y) <= within;

        public int GetHashCode(double obj) => 0;
    }
}
