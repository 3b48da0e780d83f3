using Vastel.Reconstruction.Cameras;

namespace Vastel.Reconstruction.Volume;

/// <summary>
/// Carves the foot's volume: a voxel stays foot as far as every photo sees foot at its centre. Each photo's
/// silhouette is sampled bilinearly, so a voxel value is a sub-pixel measure of how close the centre lies to the
/// outline, and the surface found at level 0.5 lands between voxels rather than on their faces.
/// </summary>
public static class VisualHullCarver
{
    /// <summary>
    /// Fills <paramref name="grid"/> (its outer layer stays 0) from silhouettes of size
    /// <paramref name="width"/> x <paramref name="height"/> (1 foot, 0 not) seen by the matching cameras.
    /// </summary>
    public static void Carve(VoxelGrid grid, IReadOnlyList<PinholeCamera> cameras, IReadOnlyList<byte[]> silhouettes, int width, int height, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(grid);
        ArgumentNullException.ThrowIfNull(cameras);
        ArgumentNullException.ThrowIfNull(silhouettes);
        var masks = silhouettes.Select(s => s.Select(b => (float)b).ToArray()).ToArray();
        var projections = cameras.Select(Projection).ToArray();
        var options = new ParallelOptions { CancellationToken = ct };
        Parallel.For(1, grid.Nz - 1, options, z =>
        {
            var wz = grid.Z0 + (z * grid.Spacing);
            for (var y = 1; y < grid.Ny - 1; y++)
            {
                var wy = grid.Y0 + (y * grid.Spacing);
                var row = grid.Index(0, y, z);
                for (var x = 1; x < grid.Nx - 1; x++)
                {
                    var wx = grid.X0 + (x * grid.Spacing);
                    var v = 1f;
                    for (var k = 0; k < projections.Length && v > 0; k++)
                    {
                        v = Math.Min(v, Sample(projections[k], masks[k], width, height, wx, wy, wz));
                    }

                    grid.Values[row + x] = v;
                }
            }
        });
    }

    /// <summary>The camera as a 3 x 4 matrix from sheet points to homogeneous (column, row, 1).</summary>
    private static double[] Projection(PinholeCamera c)
    {
        var r = c.R;
        return
        [
            (c.F * r[0]) + (c.Cx * r[6]), (c.F * r[1]) + (c.Cx * r[7]), (c.F * r[2]) + (c.Cx * r[8]), (c.F * c.Tx) + (c.Cx * c.Tz),
            (-c.F * r[3]) + (c.Cy * r[6]), (-c.F * r[4]) + (c.Cy * r[7]), (-c.F * r[5]) + (c.Cy * r[8]), (-c.F * c.Ty) + (c.Cy * c.Tz),
            r[6], r[7], r[8], c.Tz,
        ];
    }

    private static float Sample(double[] p, float[] mask, int w, int h, double x, double y, double z)
    {
        var d = (p[8] * x) + (p[9] * y) + (p[10] * z) + p[11];
        if (d <= 1e-6)
        {
            return 0;
        }

        var col = ((p[0] * x) + (p[1] * y) + (p[2] * z) + p[3]) / d;
        var row = ((p[4] * x) + (p[5] * y) + (p[6] * z) + p[7]) / d;
        return Bilinear(mask, w, h, col, row);
    }

    /// <summary>Bilinear value at (col, row) with pixel centres at whole coordinates; 0 off the picture.</summary>
    internal static float Bilinear(float[] mask, int w, int h, double col, double row)
    {
        if (col < 0 || row < 0 || col > w - 1 || row > h - 1)
        {
            return 0;
        }

        var c0 = Math.Min((int)col, w - 2);
        var r0 = Math.Min((int)row, h - 2);
        var fc = (float)(col - c0);
        var fr = (float)(row - r0);
        var i = (r0 * w) + c0;
        var top = mask[i] + ((mask[i + 1] - mask[i]) * fc);
        var bottom = mask[i + w] + ((mask[i + w + 1] - mask[i + w]) * fc);
        return top + ((bottom - top) * fr);
    }
}
