namespace Vastel.CatalogTool.Demo;

/// <summary>
/// SplitMix64: a tiny generator whose sequence is fixed by its seed on every runtime, so a bundle made with the
/// same seed is the same bytes wherever it is generated (System.Random makes no such promise across versions).
/// </summary>
internal sealed class DemoRandom
{
    private ulong state;

    public DemoRandom(ulong seed) => state = seed;

    /// <summary>A generator for one named part of the bundle, independent of how many numbers other parts drew.</summary>
    public static DemoRandom For(int seed, string part, int index = 0)
    {
        ulong h = 1469598103934665603UL ^ (ulong)(uint)seed;
        foreach (char c in part)
            h = (h ^ c) * 1099511628211UL;
        h = (h ^ (ulong)(uint)index) * 1099511628211UL;
        return new DemoRandom(h);
    }

    public ulong NextULong()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    public double Range(double min, double max) => min + (max - min) * NextDouble();

    /// <summary>Uniform integer in [min, max).</summary>
    public int Next(int min, int max) => min + (int)(NextULong() % (ulong)(max - min));

    public bool Chance(double p) => NextDouble() < p;

    public T Pick<T>(IReadOnlyList<T> items) => items[Next(0, items.Count)];

    public void Shuffle<T>(IList<T> items)
    {
        for (int i = items.Count - 1; i > 0; i--)
        {
            int j = Next(0, i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }
}
