using System.Numerics;

namespace Vastel.Reconstruction.Volume;

/// <summary>
/// Meshes the level <see cref="VoxelGrid.Iso"/> of a grid with naive surface nets: one vertex per cell that the
/// surface crosses, at the mean of its edge crossings, and one quad per crossed grid edge joining the four cells
/// around it. Needs no case tables, and a grid whose outer layer is 0 gives a closed mesh.
/// </summary>
public static class SurfaceNets
{
    private static readonly int[][] CornerOffsets =
    [
        [0, 0, 0], [1, 0, 0], [0, 1, 0], [1, 1, 0], [0, 0, 1], [1, 0, 1], [0, 1, 1], [1, 1, 1],
    ];

    private static readonly int[][] Edges =
    [
        [0, 1], [2, 3], [4, 5], [6, 7], [0, 2], [1, 3], [4, 6], [5, 7], [0, 4], [1, 5], [2, 6], [3, 7],
    ];

    /// <summary>The surface in the grid's frame, triangles wound so that (b - a) x (c - a) points outward.</summary>
    public static FootMesh Mesh(VoxelGrid grid)
    {
        ArgumentNullException.ThrowIfNull(grid);
        int nx = grid.Nx, ny = grid.Ny, nz = grid.Nz;
        var v = grid.Values;
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        if (!InsideBounds(grid, out var lo, out var hi))
        {
            return new FootMesh([], [], []);
        }

        // Only cells within one voxel of something inside can hold a vertex.
        var cellVertex = new int[(long)nx * ny * nz];
        Array.Fill(cellVertex, -1);
        var corner = new float[8];
        for (var z = lo.Z; z < hi.Z; z++)
        {
            for (var y = lo.Y; y < hi.Y; y++)
            {
                for (var x = lo.X; x < hi.X; x++)
                {
                    var inside = 0;
                    for (var k = 0; k < 8; k++)
                    {
                        var o = CornerOffsets[k];
                        corner[k] = v[grid.Index(x + o[0], y + o[1], z + o[2])] - VoxelGrid.Iso;
                        if (corner[k] > 0)
                        {
                            inside++;
                        }
                    }

                    if (inside is 0 or 8)
                    {
                        continue;
                    }

                    var sum = Vector3.Zero;
                    var n = 0;
                    foreach (var e in Edges)
                    {
                        float a = corner[e[0]], b = corner[e[1]];
                        if ((a > 0) == (b > 0))
                        {
                            continue;
                        }

                        var t = a / (a - b);
                        var pa = Offset(CornerOffsets[e[0]]);
                        var pb = Offset(CornerOffsets[e[1]]);
                        sum += pa + ((pb - pa) * t);
                        n++;
                    }

                    var local = sum / n;
                    var gradient = new Vector3(
                        corner[1] + corner[3] + corner[5] + corner[7] - corner[0] - corner[2] - corner[4] - corner[6],
                        corner[2] + corner[3] + corner[6] + corner[7] - corner[0] - corner[1] - corner[4] - corner[5],
                        corner[4] + corner[5] + corner[6] + corner[7] - corner[0] - corner[1] - corner[2] - corner[3]);
                    var normal = gradient.LengthSquared() > 1e-12f ? Vector3.Normalize(-gradient) : Vector3.UnitY;
                    cellVertex[CellIndex(x, y, z, nx, ny)] = positions.Count;
                    positions.Add(new Vector3(
                        (float)(grid.X0 + ((x + local.X) * grid.Spacing)),
                        (float)(grid.Y0 + ((y + local.Y) * grid.Spacing)),
                        (float)(grid.Z0 + ((z + local.Z) * grid.Spacing))));
                    normals.Add(normal);
                }
            }
        }

        // Every grid edge the surface crosses gets the quad of the four cells around it. An edge along one axis needs
        // the cells one step back along the other two, so the loops start at the grid's first layer and an edge is
        // skipped only where those cells would fall off the grid: starting every axis at 1 lost the crossings
        // between the layer under the sheet and the sole's first layer, and left the sole open.
        var indices = new List<int>();
        for (var z = Math.Max(0, lo.Z); z < Math.Min(nz - 1, hi.Z + 1); z++)
        {
            for (var y = Math.Max(0, lo.Y); y < Math.Min(ny - 1, hi.Y + 1); y++)
            {
                for (var x = Math.Max(0, lo.X); x < Math.Min(nx - 1, hi.X + 1); x++)
                {
                    var here = v[grid.Index(x, y, z)] > VoxelGrid.Iso;

                    // Edge to +x: shared by the cells at (x, y-1..y, z-1..z).
                    if (y > 0 && z > 0 && here != (v[grid.Index(x + 1, y, z)] > VoxelGrid.Iso))
                    {
                        Quad(indices, positions, cellVertex, nx, ny, here ? Vector3.UnitX : -Vector3.UnitX,
                            (x, y - 1, z - 1), (x, y, z - 1), (x, y, z), (x, y - 1, z));
                    }

                    if (x > 0 && z > 0 && here != (v[grid.Index(x, y + 1, z)] > VoxelGrid.Iso))
                    {
                        Quad(indices, positions, cellVertex, nx, ny, here ? Vector3.UnitY : -Vector3.UnitY,
                            (x - 1, y, z - 1), (x, y, z - 1), (x, y, z), (x - 1, y, z));
                    }

                    if (x > 0 && y > 0 && here != (v[grid.Index(x, y, z + 1)] > VoxelGrid.Iso))
                    {
                        Quad(indices, positions, cellVertex, nx, ny, here ? Vector3.UnitZ : -Vector3.UnitZ,
                            (x - 1, y - 1, z), (x, y - 1, z), (x, y, z), (x - 1, y, z));
                    }
                }
            }
        }

        return new FootMesh([.. positions], [.. normals], [.. indices]);
    }

    /// <summary>The cells around every voxel above the level: from one below the lowest to the highest.</summary>
    private static bool InsideBounds(VoxelGrid grid, out (int X, int Y, int Z) lo, out (int X, int Y, int Z) hi)
    {
        lo = (int.MaxValue, int.MaxValue, int.MaxValue);
        hi = (-1, -1, -1);
        for (var z = 0; z < grid.Nz; z++)
        {
            for (var y = 0; y < grid.Ny; y++)
            {
                var row = grid.Index(0, y, z);
                for (var x = 0; x < grid.Nx; x++)
                {
                    if (grid.Values[row + x] > VoxelGrid.Iso)
                    {
                        lo = (Math.Min(lo.X, x), Math.Min(lo.Y, y), Math.Min(lo.Z, z));
                        hi = (Math.Max(hi.X, x), Math.Max(hi.Y, y), Math.Max(hi.Z, z));
                    }
                }
            }
        }

        if (hi.X < 0)
        {
            return false;
        }

        // Cells are named by their lowest corner; the grid's outer layer is never inside, so these stay in range.
        lo = (Math.Max(0, lo.X - 1), Math.Max(0, lo.Y - 1), Math.Max(0, lo.Z - 1));
        hi = (Math.Min(grid.Nx - 1, hi.X + 1), Math.Min(grid.Ny - 1, hi.Y + 1), Math.Min(grid.Nz - 1, hi.Z + 1));
        return true;
    }

    private static Vector3 Offset(int[] o) => new(o[0], o[1], o[2]);

    private static int CellIndex(int x, int y, int z, int nx, int ny) => (((z * ny) + y) * nx) + x;

    private static void Quad(List<int> indices, List<Vector3> positions, int[] cells, int nx, int ny, Vector3 outward,
        (int X, int Y, int Z) c0, (int X, int Y, int Z) c1, (int X, int Y, int Z) c2, (int X, int Y, int Z) c3)
    {
        var a = cells[CellIndex(c0.X, c0.Y, c0.Z, nx, ny)];
        var b = cells[CellIndex(c1.X, c1.Y, c1.Z, nx, ny)];
        var c = cells[CellIndex(c2.X, c2.Y, c2.Z, nx, ny)];
        var d = cells[CellIndex(c3.X, c3.Y, c3.Z, nx, ny)];
        if (a < 0 || b < 0 || c < 0 || d < 0)
        {
            return;
        }

        var facing = Vector3.Dot(Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]), outward);
        if (facing >= 0)
        {
            indices.AddRange([a, b, c, a, c, d]);
        }
        else
        {
            indices.AddRange([a, c, b, a, d, c]);
        }
    }
}
