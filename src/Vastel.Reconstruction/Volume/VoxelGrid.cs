using System.Numerics;

namespace Vastel.Reconstruction.Volume;

/// <summary>
/// A box of voxels over the sheet, sheet frame, millimetres. Values are the share of silhouette that a voxel's
/// centre sees, 0 to 1; the foot's surface is the level <see cref="Iso"/>. The outermost layer is always 0, so
/// the surface closes: the layer below the sheet stands for the paper, the layer on top for where the grid cuts
/// the leg.
/// </summary>
public sealed class VoxelGrid
{
    /// <summary>The value at which the surface lies.</summary>
    public const float Iso = 0.5f;

    /// <summary>A grid of nx x ny x nz voxels whose first voxel centre is at (x0, y0, z0).</summary>
    public VoxelGrid(int nx, int ny, int nz, double x0, double y0, double z0, double spacing)
    {
        Nx = nx;
        Ny = ny;
        Nz = nz;
        X0 = x0;
        Y0 = y0;
        Z0 = z0;
        Spacing = spacing;
        Values = new float[(long)nx * ny * nz];
    }

    /// <summary>Voxels along x.</summary>
    public int Nx { get; }

    /// <summary>Voxels along y.</summary>
    public int Ny { get; }

    /// <summary>Voxels along z.</summary>
    public int Nz { get; }

    /// <summary>Centre x of the first voxel.</summary>
    public double X0 { get; }

    /// <summary>Centre y of the first voxel.</summary>
    public double Y0 { get; }

    /// <summary>Centre z of the first voxel.</summary>
    public double Z0 { get; }

    /// <summary>Voxel edge, millimetres.</summary>
    public double Spacing { get; }

    /// <summary>Values, x fastest, then y, then z.</summary>
    public float[] Values { get; }

    /// <summary>Index of voxel (x, y, z).</summary>
    public int Index(int x, int y, int z) => (((z * Ny) + y) * Nx) + x;

    /// <summary>
    /// A coarser grid over the same box, its values read trilinearly from this one, its outer layer 0 and its
    /// lowest layer of centres as far below the sheet as the second is above it, so the sole stays on the sheet.
    /// </summary>
    public VoxelGrid Resampled(double spacing)
    {
        var xs = (X0 + ((Nx - 1) * Spacing) - X0) / spacing;
        var zs = (Z0 + ((Nz - 1) * Spacing) - Z0) / spacing;
        var top = Y0 + ((Ny - 1) * Spacing);
        var coarse = new VoxelGrid((int)Math.Ceiling(xs) + 1, (int)Math.Ceiling(top / spacing) + 2, (int)Math.Ceiling(zs) + 1, X0, -spacing / 2, Z0, spacing);
        Parallel.For(1, coarse.Nz - 1, z =>
        {
            for (var y = 1; y < coarse.Ny - 1; y++)
            {
                for (var x = 1; x < coarse.Nx - 1; x++)
                {
                    coarse.Values[coarse.Index(x, y, z)] = Sample(X0 + (x * spacing), coarse.Y0 + (y * spacing), Z0 + (z * spacing));
                }
            }
        });
        return coarse;
    }

    /// <summary>The trilinear value at a point; 0 outside the grid.</summary>
    public float Sample(double x, double y, double z)
    {
        double fx = (x - X0) / Spacing, fy = (y - Y0) / Spacing, fz = (z - Z0) / Spacing;
        if (fx < 0 || fy < 0 || fz < 0 || fx > Nx - 1 || fy > Ny - 1 || fz > Nz - 1)
        {
            return 0;
        }

        int ix = Math.Min((int)fx, Nx - 2), iy = Math.Min((int)fy, Ny - 2), iz = Math.Min((int)fz, Nz - 2);
        float tx = (float)(fx - ix), ty = (float)(fy - iy), tz = (float)(fz - iz);
        float Lerp(float a, float b, float t) => a + ((b - a) * t);
        float Row(int yy, int zz) => Lerp(Values[Index(ix, yy, zz)], Values[Index(ix + 1, yy, zz)], tx);
        return Lerp(Lerp(Row(iy, iz), Row(iy + 1, iz), ty), Lerp(Row(iy, iz + 1), Row(iy + 1, iz + 1), ty), tz);
    }

    /// <summary>
    /// Where every line of voxels along z first enters and last leaves the volume, sub-voxel: the volume's two ends
    /// as seen along the sheet's length, which is all that its side view needs.
    /// </summary>
    public List<Vector3> EndCrossings()
    {
        var first = new int[Nx * Ny];
        var last = new int[Nx * Ny];
        Array.Fill(first, -1);
        for (var z = 0; z < Nz; z++)
        {
            var slice = z * Nx * Ny;
            for (var i = 0; i < first.Length; i++)
            {
                if (Values[slice + i] > Iso)
                {
                    if (first[i] < 0)
                    {
                        first[i] = z;
                    }

                    last[i] = z;
                }
            }
        }

        var points = new List<Vector3>();
        for (var i = 0; i < first.Length; i++)
        {
            if (first[i] <= 0 || last[i] >= Nz - 1)
            {
                continue;
            }

            int x = i % Nx, y = i / Nx;
            float Crossing(int inside, int outside)
            {
                float vi = Values[(inside * Nx * Ny) + i], vo = Values[(outside * Nx * Ny) + i];
                return (float)(Z0 + (Spacing * (inside + ((outside - inside) * (vi - Iso) / (vi - vo)))));
            }

            var wx = (float)(X0 + (x * Spacing));
            var wy = (float)(Y0 + (y * Spacing));
            points.Add(new Vector3(wx, wy, Crossing(first[i], first[i] - 1)));
            points.Add(new Vector3(wx, wy, Crossing(last[i], last[i] + 1)));
        }

        return points;
    }

    /// <summary>
    /// The grid that covers a sheet with room for a toe over its ends and up to <paramref name="height"/> above
    /// it: one layer of centres lies half a voxel below the paper so that the sole closes on the paper plane.
    /// </summary>
    public static VoxelGrid OverSheet(PaperSize paper, double spacing, double height, double sideMargin, double endMargin)
    {
        var hw = (SheetDimensions.Width(paper) / 2) + sideMargin;
        var hl = (SheetDimensions.Length(paper) / 2) + endMargin;
        var nx = (int)Math.Ceiling(2 * hw / spacing) + 2;
        var nz = (int)Math.Ceiling(2 * hl / spacing) + 2;
        var ny = (int)Math.Ceiling(height / spacing) + 2;
        return new VoxelGrid(nx, ny, nz, -hw - (spacing / 2), -spacing / 2, -hl - (spacing / 2), spacing);
    }
}
