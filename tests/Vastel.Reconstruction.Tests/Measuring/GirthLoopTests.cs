using System.Numerics;
using Vastel.Reconstruction.Measuring;
using Vastel.Reconstruction.Volume;

namespace Vastel.Reconstruction.Tests.Measuring;

public sealed class GirthLoopTests
{
    [Fact]
    public void A_cut_across_a_box_goes_round_its_section()
    {
        var mesh = SurfaceNets.Mesh(Prism(notch: false));

        var loop = GirthLoop.Around(mesh, new Vector3(0, 0, 5), Vector3.UnitZ);

        // The meshed box has its edges slightly bevelled, a millimetre or two of perimeter.
        Assert.InRange(FootMeasures.LoopLength(loop), 2 * (40 + 20) - 2.5, 2 * (40 + 20));
        Assert.All(loop, p => Assert.Equal(5, p.Z, 1e-3));
    }

    [Fact]
    public void The_tape_bridges_a_hollow_as_on_a_real_foot()
    {
        // A prism with a notch cut up into its underside, like the arch: the tape runs straight across.
        var notched = GirthLoop.Around(SurfaceNets.Mesh(Prism(notch: true)), new Vector3(0, 0, 5), Vector3.UnitZ);
        var solid = GirthLoop.Around(SurfaceNets.Mesh(Prism(notch: false)), new Vector3(0, 0, 5), Vector3.UnitZ);

        Assert.Equal(FootMeasures.LoopLength(solid), FootMeasures.LoopLength(notched), 0.05);
    }

    [Fact]
    public void A_plane_that_misses_the_mesh_gives_an_empty_loop()
    {
        var mesh = SurfaceNets.Mesh(Prism(notch: false));

        Assert.Empty(GirthLoop.Around(mesh, new Vector3(0, 0, 80), Vector3.UnitZ));
    }

    [Fact]
    public void A_tilted_plane_cuts_a_longer_loop()
    {
        var mesh = SurfaceNets.Mesh(Prism(notch: false));

        // Tilted 45 degrees about x: the 20 mm sides stretch by the square root of two.
        var tilted = GirthLoop.Around(mesh, new Vector3(0, 0, 5), new Vector3(0, 1, 1));
        var square = GirthLoop.Around(mesh, new Vector3(0, 0, 5), Vector3.UnitZ);

        Assert.Equal(FootMeasures.LoopLength(square) + (2 * 20 * (Math.Sqrt(2) - 1)), FootMeasures.LoopLength(tilted), 1.0);
    }

    /// <summary>A 40 x 20 mm section along z from -30 to 30 (x -20..20, y 0..20), optionally with a notch in its underside.</summary>
    private static VoxelGrid Prism(bool notch)
    {
        var grid = new VoxelGrid(60, 40, 80, -29.5, -9.5, -39.5, 1);
        for (var z = 1; z < grid.Nz - 1; z++)
        {
            for (var y = 1; y < grid.Ny - 1; y++)
            {
                for (var x = 1; x < grid.Nx - 1; x++)
                {
                    double wx = grid.X0 + x, wy = grid.Y0 + y, wz = grid.Z0 + z;
                    var inside = Math.Min(Math.Min(20 - Math.Abs(wx), wy), Math.Min(20 - wy, 30 - Math.Abs(wz)));
                    if (notch)
                    {
                        inside = Math.Min(inside, Math.Max(Math.Abs(wx) - 8, wy - 10));
                    }

                    grid.Values[grid.Index(x, y, z)] = (float)Math.Clamp(0.5 + inside, 0, 1);
                }
            }
        }

        return grid;
    }
}
