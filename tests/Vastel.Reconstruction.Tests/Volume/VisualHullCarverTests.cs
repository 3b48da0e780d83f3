using Vastel.Reconstruction.Measuring;
using Vastel.Reconstruction.Tests.Fixtures;
using Vastel.Reconstruction.Volume;

namespace Vastel.Reconstruction.Tests.Volume;

public sealed class VisualHullCarverTests
{
    [Fact]
    public void The_carved_volume_holds_the_whole_foot_and_little_else()
    {
        var scene = new SyntheticScene(new AnalyticFoot(260, 100, 45), PaperSize.A4, yawDegrees: 6, offsetX: 8);
        var grid = Carve(scene);

        int missed = 0, inside = 0, stray = 0;
        for (var z = 1; z < grid.Nz - 1; z += 2)
        {
            for (var y = 1; y < grid.Ny - 1; y += 2)
            {
                for (var x = 1; x < grid.Nx - 1; x += 2)
                {
                    double wx = grid.X0 + x, wy = grid.Y0 + y, wz = grid.Z0 + z;
                    var value = grid.Values[grid.Index(x, y, z)];
                    if (scene.FootContains(wx, wy, wz))
                    {
                        inside++;
                        missed += value < VoxelGrid.Iso ? 1 : 0;
                    }
                    else if (!Near(scene, wx, wy, wz, 12) && value >= VoxelGrid.Iso)
                    {
                        stray++;
                    }
                }
            }
        }

        // A projection turned or flipped the wrong way would cut into the foot or leave whole regions standing.
        Assert.True(missed <= inside / 500, $"{missed} of {inside} voxels inside the foot were carved away");
        Assert.True(stray <= inside / 10, $"{stray} voxels far from the foot were kept");
    }

    [Fact]
    public void The_rounded_top_brings_the_ball_girth_down_from_the_ridge_to_the_foot()
    {
        var foot = new AnalyticFoot(260, 100, 45);
        var scene = new SyntheticScene(foot, PaperSize.A4);
        var grid = Carve(scene);
        var ridge = BallGirth(grid, foot);

        SectionPrior.Apply(grid, scene.Cameras, CancellationToken.None);
        var rounded = BallGirth(grid, foot);

        Assert.True(ridge - foot.BallGirth > 20, $"the bare hull's ball girth {ridge:F1} is already close to {foot.BallGirth:F1}");
        Assert.InRange(rounded, foot.BallGirth - 5, foot.BallGirth + 5);
    }

    private static VoxelGrid Carve(SyntheticScene scene)
    {
        var grid = VoxelGrid.OverSheet(scene.Paper, 1, 140, 15, 45);
        VisualHullCarver.Carve(grid, scene.Cameras, [.. scene.Cameras.Select(scene.FootMask)], 512, 512, CancellationToken.None);
        return grid;
    }

    private static double BallGirth(VoxelGrid grid, AnalyticFoot foot)
    {
        var mesh = SurfaceNets.Mesh(grid);
        var z = (float)((0.62 * foot.Length) - (foot.Length / 2));
        return FootMeasures.LoopLength(GirthLoop.Around(mesh, new System.Numerics.Vector3(0, 0, z), System.Numerics.Vector3.UnitZ));
    }

    private static bool Near(SyntheticScene scene, double x, double y, double z, double d)
    {
        for (var dx = -d; dx <= d; dx += d)
        {
            for (var dy = -d; dy <= d; dy += d)
            {
                for (var dz = -d; dz <= d; dz += d)
                {
                    if (scene.FootContains(x + dx, y + dy, z + dz))
                    {
                        return true;
                    }
                }
            }
        }

        return false;
    }
}
