using System.Numerics;

namespace Vastel.CatalogTool.Demo.Geometry;

/// <summary>
/// The footprint as one closed loop: outer edge from heel to toe, then inner edge back. Points are (x, z) and
/// can be pushed outwards along the loop's normal, which is how the sole gets its margin round the upper.
/// </summary>
internal sealed class SoleLoop
{
    private readonly Vector2[] points;
    private readonly Vector2[] normals;
    private readonly float[] stations;
    private readonly int last;

    public SoleLoop(ShoeShape shape, float[] ts)
    {
        last = ts.Length - 1;
        int n = 2 * last;
        points = new Vector2[n];
        stations = new float[n];
        for (int k = 0; k < n; k++)
        {
            int i = k <= last ? k : n - k;
            var (lat, med) = shape.Edges(ts[i]);
            points[k] = new Vector2(k <= last ? lat : med, shape.Z(ts[i]));
            stations[k] = ts[i];
        }

        // Clockwise seen from above, so (-dz, dx) of the running direction points out of the footprint.
        normals = new Vector2[n];
        for (int k = 0; k < n; k++)
        {
            var d = points[(k + 1) % n] - points[(k + n - 1) % n];
            var o = new Vector2(-d.Y, d.X);
            normals[k] = o.LengthSquared() > 0 ? Vector2.Normalize(o) : Vector2.Zero;
        }
    }

    public int Count => points.Length;

    public float T(int k) => stations[k];

    public Vector2 Point(int k, float offset) => points[k] + normals[k] * offset;

    public int LateralIndex(int station) => station;

    public int MedialIndex(int station) => station == 0 || station == last ? station : Count - station;
}
