using System.Numerics;

namespace Vastel.SimWorld.Rendering;

/// <summary>
/// Depth of the shadow casters seen along one directional light, over the casters' own extent: a point is in
/// that light's shadow when a caster lies between it and the light. Lookups blend four neighbouring texels so the
/// shadow's edge is soft, as under a real room light.
/// </summary>
public sealed class ShadowMap
{
    private const int Size = 256;
    private const int BandRows = 32;
    private const float Bias = 1.5f;
    private readonly float[] depth = new float[Size * Size];
    private readonly Vector3 right;
    private readonly Vector3 up;
    private readonly Vector3 along;
    private readonly float minU;
    private readonly float minV;
    private readonly float scale;

    private ShadowMap(Vector3 direction, IEnumerable<(Vector3 a, Vector3 b, Vector3 c)> triangles, (float minU, float minV, float maxU, float maxV) bounds)
    {
        along = Vector3.Normalize(direction);
        right = Vector3.Normalize(Vector3.Cross(MathF.Abs(along.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, along));
        up = Vector3.Cross(along, right);
        minU = bounds.minU;
        minV = bounds.minV;
        scale = (Size - 1) / MathF.Max(bounds.maxU - bounds.minU, bounds.maxV - bounds.minV);
        Array.Fill(depth, float.PositiveInfinity);
        var mapped = triangles.Select(t => (ToMap(t.a), ToMap(t.b), ToMap(t.c))).ToArray();
        // Bands of map rows fill in parallel, each owning its rows.
        Parallel.For(0, Size / BandRows, band =>
        {
            var y0 = band * BandRows;
            foreach (var (a, b, c) in mapped)
            {
                Rasterize(a, b, c, y0, y0 + BandRows - 1);
            }
        });
    }

    /// <summary>The map for a light shining along <paramref name="direction"/> onto the world-space caster triangles, or null without casters.</summary>
    public static ShadowMap? Build(Vector3 direction, IReadOnlyList<(Vector3 a, Vector3 b, Vector3 c)> triangles)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Count == 0)
        {
            return null;
        }

        var along = Vector3.Normalize(direction);
        var right = Vector3.Normalize(Vector3.Cross(MathF.Abs(along.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, along));
        var up = Vector3.Cross(along, right);
        float minU = float.MaxValue, minV = float.MaxValue, maxU = float.MinValue, maxV = float.MinValue;
        foreach (var (a, b, c) in triangles)
        {
            foreach (var p in (ReadOnlySpan<Vector3>)[a, b, c])
            {
                var u = Vector3.Dot(p, right);
                var v = Vector3.Dot(p, up);
                minU = MathF.Min(minU, u);
                maxU = MathF.Max(maxU, u);
                minV = MathF.Min(minV, v);
                maxV = MathF.Max(maxV, v);
            }
        }

        const float margin = 5f;
        return new ShadowMap(direction, triangles, (minU - margin, minV - margin, maxU + margin, maxV + margin));
    }

    /// <summary>How much of the light reaches world point <paramref name="world"/>: 1 in full light, 0 in full shadow.</summary>
    public float Light(Vector3 world)
    {
        var p = ToMap(world);
        if (p.X < -1f || p.Y < -1f || p.X > Size || p.Y > Size)
        {
            return 1f;
        }

        // Four neighbouring texels weighted by distance: a soft edge for four lookups.
        var x0 = (int)MathF.Floor(p.X);
        var y0 = (int)MathF.Floor(p.Y);
        var fx = p.X - x0;
        var fy = p.Y - y0;
        var a = Lit(x0, y0, p.Z);
        var b = Lit(x0 + 1, y0, p.Z);
        var c = Lit(x0, y0 + 1, p.Z);
        var d = Lit(x0 + 1, y0 + 1, p.Z);
        return (a + (b - a) * fx) + ((c + (d - c) * fx) - (a + (b - a) * fx)) * fy;
    }

    private float Lit(int x, int y, float z) =>
        x < 0 || y < 0 || x >= Size || y >= Size || z <= depth[y * Size + x] + Bias ? 1f : 0f;

    private Vector3 ToMap(Vector3 world) =>
        new((Vector3.Dot(world, right) - minU) * scale, (Vector3.Dot(world, up) - minV) * scale, Vector3.Dot(world, along));

    private void Rasterize(Vector3 a, Vector3 b, Vector3 c, int bandY0, int bandY1)
    {
        var area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-9f)
        {
            return;
        }

        var minX = Math.Max(0, (int)MathF.Ceiling(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        var maxX = Math.Min(Size - 1, (int)MathF.Floor(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        var minY = Math.Max(bandY0, (int)MathF.Ceiling(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        var maxY = Math.Min(bandY1, (int)MathF.Floor(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        if (minY > maxY)
        {
            return;
        }
        var inv = 1f / area;
        for (var y = minY; y <= maxY; y++)
        {
            for (var x = minX; x <= maxX; x++)
            {
                var w0 = ((b.X - x) * (c.Y - y) - (b.Y - y) * (c.X - x)) * inv;
                var w1 = ((c.X - x) * (a.Y - y) - (c.Y - y) * (a.X - x)) * inv;
                var w2 = 1f - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0)
                {
                    continue;
                }

                var z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                ref var d = ref depth[y * Size + x];
                if (z < d)
                {
                    d = z;
                }
            }
        }
    }
}
