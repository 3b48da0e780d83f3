using System.Diagnostics;

namespace Vastel.Benchmarks;

/// <summary>The median wall time of a job, after a few warm-up runs that pay for JIT and caches.</summary>
internal static class BenchTiming
{
    public static double MedianMs(Action action, int runs, int warmups)
    {
        for (var i = 0; i < warmups; i++)
        {
            action();
        }

        var samples = new double[runs];
        for (var i = 0; i < runs; i++)
        {
            var start = Stopwatch.GetTimestamp();
            action();
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        Array.Sort(samples);
        return samples[runs / 2];
    }
}
