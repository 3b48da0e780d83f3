namespace Vastel.SimWorld.Textures;

/// <summary>
/// Seeded value noise that repeats every <c>period</c> lattice cells, so a texture sampling it at a frequency
/// that is a multiple of the period tiles seamlessly; the same seed gives the same texture on every machine.
/// </summary>
public sealed class ValueNoise
{
    private readonly float[] lattice;
    private readonly int period;

    /// <summary>Creates noise repeating every <paramref name="period"/> lattice cells.</summary>
    public ValueNoise(int seed, int period = 8)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(period, 2);
        this.period = period;
        lattice = new float[period * period];
        var random = new Random(seed);
        for (var i = 0; i < lattice.Length; i++)
        {
            lattice[i] = (float)random.NextDouble();
        }
    }

    /// <summary>Smoothly interpolated noise in 0..1 at lattice coordinates (x, y).</summary>
    public float At(float x, float y)
    {
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var tx = Smooth(x - x0);
        var ty = Smooth(y - y0);
        float L(int i, int j) => lattice[Mod(j, period) * period + Mod(i, period)];
        var a = L(x0, y0) + (L(x0 + 1, y0) - L(x0, y0)) * tx;
        var b = L(x0, y0 + 1) + (L(x0 + 1, y0 + 1) - L(x0, y0 + 1)) * tx;
        return a + (b - a) * ty;
    }

    /// <summary>Sum of octaves, normalised to 0..1.</summary>
    public float Fractal(float x, float y, int octaves)
    {
        float sum = 0, amp = 1, norm = 0, freq = 1;
        for (var o = 0; o < octaves; o++)
        {
            sum += amp * At(x * freq, y * freq);
            norm += amp;
            amp *= 0.5f;
            freq *= 2f;
        }

        return sum / norm;
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);

    private static int Mod(int i, int n)
    {
        var m = i % n;
        return m < 0 ? m + n : m;
    }
}
