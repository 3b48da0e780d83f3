namespace Vastel.CatalogTool.Demo.Imaging;

/// <summary>
/// Seeded, tileable value noise for leather grain, suede nap and tread wear. Tiling in u keeps the seam at the
/// back of the upper invisible; hashing lattice points keeps it free of tables and of thread-shared state.
/// </summary>
internal readonly struct Noise
{
    private readonly uint seed;

    public Noise(uint seed) => this.seed = seed;

    /// <summary>Value noise in [0, 1] at (x, y) on a lattice of <paramref name="period"/> cells in x.</summary>
    public float Value(float x, float y, int period)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float sx = fx * fx * (3 - 2 * fx), sy = fy * fy * (3 - 2 * fy);
        float a = Lattice(x0, y0, period), b = Lattice(x0 + 1, y0, period);
        float c = Lattice(x0, y0 + 1, period), d = Lattice(x0 + 1, y0 + 1, period);
        return Lerp(Lerp(a, b, sx), Lerp(c, d, sx), sy);
    }

    /// <summary>Sum of <paramref name="octaves"/> octaves, normalised to [0, 1].</summary>
    public float Fractal(float x, float y, int period, int octaves)
    {
        float sum = 0, amp = 1, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * Value(x, y, period);
            norm += amp;
            x *= 2;
            y *= 2;
            period *= 2;
            amp *= 0.5f;
        }

        return sum / norm;
    }

    /// <summary>Cellular (Worley) distance to the nearest seeded point, for pebbled leather and rubber lugs.</summary>
    public float Cells(float x, float y, int period)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float best = 9f;
        for (int j = -1; j <= 1; j++)
        {
            for (int i = -1; i <= 1; i++)
            {
                int cx = x0 + i, cy = y0 + j;
                float px = cx + Lattice(cx, cy, period), py = cy + Lattice(cx + 7919, cy + 104729, period);
                float dx = px - x, dy = py - y;
                best = MathF.Min(best, dx * dx + dy * dy);
            }
        }

        return MathF.Min(1f, MathF.Sqrt(best));
    }

    private float Lattice(int x, int y, int period)
    {
        if (period > 0)
            x = ((x % period) + period) % period;
        uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ seed * 0xCB1AB31Fu;
        h ^= h >> 13;
        h *= 0x5BD1E995u;
        h ^= h >> 15;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
