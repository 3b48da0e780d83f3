using System.Numerics;
using Vastel.Reconstruction.Volume;

namespace Vastel.Reconstruction.Tests.Volume;

public sealed class SurfaceNetsTests
{
    private const double Radius = 20;

    [Fact]
    public void A_ball_gives_a_closed_mesh_wound_and_lit_outwards()
    {
        var mesh = SurfaceNets.Mesh(Ball());

        AssertClosed(mesh);

        // Outward winding gives a positive enclosed volume close to the ball's.
        var volume = 0.0;
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            var (a, b, c) = (mesh.Positions[mesh.Indices[t]], mesh.Positions[mesh.Indices[t + 1]], mesh.Positions[mesh.Indices[t + 2]]);
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }

        Assert.Equal(4.0 / 3.0 * Math.PI * Radius * Radius * Radius, volume, 0.03 * volume);
        Assert.All(Enumerable.Range(0, mesh.Positions.Length), i => Assert.True(Vector3.Dot(mesh.Normals[i], mesh.Positions[i]) > 0, "a normal points inwards"));
    }

    [Fact]
    public void A_block_standing_on_the_sheet_is_closed_under_its_sole()
    {
        // As the carver leaves it: the layer of centres under the paper is empty, the next one up already inside.
        var grid = new VoxelGrid(12, 10, 14, -5.5, -0.5, -6.5, 1);
        for (var z = 2; z < 12; z++)
        {
            for (var y = 1; y < 6; y++)
            {
                for (var x = 2; x < 10; x++)
                {
                    grid.Values[grid.Index(x, y, z)] = 1f;
                }
            }
        }

        var mesh = SurfaceNets.Mesh(grid);

        AssertClosed(mesh);
        Assert.InRange(mesh.Positions.Min(p => p.Y), -0.01f, 0.01f);
    }

    private static void AssertClosed(FootMesh mesh)
    {
        // Closed and consistently wound: every directed edge once, and its reverse once.
        var directed = new HashSet<(int, int)>();
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            for (var e = 0; e < 3; e++)
            {
                var edge = (mesh.Indices[t + e], mesh.Indices[t + ((e + 1) % 3)]);
                Assert.True(directed.Add(edge), $"edge {edge} is used twice in the same direction");
            }
        }

        Assert.All(directed, e => Assert.Contains((e.Item2, e.Item1), directed));
    }

    [Fact]
    public void Vertices_lie_on_the_level_surface_between_voxels()
    {
        var mesh = SurfaceNets.Mesh(Ball());

        Assert.All(mesh.Positions, p => Assert.InRange(p.Length(), Radius - 0.3, Radius + 0.3));
    }

    [Fact]
    public void An_empty_grid_gives_no_triangles()
    {
        Assert.Equal(0, SurfaceNets.Mesh(new VoxelGrid(8, 8, 8, 0, 0, 0, 1)).TriangleCount);
    }

    /// <summary>A ball of <see cref="Radius"/> mm around the origin, its values falling linearly through 0.5 at the surface.</summary>
    private static VoxelGrid Ball()
    {
        var grid = new VoxelGrid(50, 50, 50, -24.5, -24.5, -24.5, 1);
        for (var z = 1; z < 49; z++)
        {
            for (var y = 1; y < 49; y++)
            {
                for (var x = 1; x < 49; x++)
                {
                    var r = new Vector3((float)(grid.X0 + x), (float)(grid.Y0 + y), (float)(grid.Z0 + z)).Length();
                    grid.Values[grid.Index(x, y, z)] = (float)Math.Clamp(0.5 + Radius - r, 0, 1);
                }
            }
        }

        return grid;
    }
}
