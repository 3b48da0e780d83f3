using System.Globalization;

namespace Vastel.Benchmarks;

/// <summary>Latencies and errors of one request kind across all clients.</summary>
internal sealed class LoadStats(string name)
{
    private readonly List<double> millis = [];
    private readonly Lock gate = new();

    public string Name { get; } = name;

    public int Errors { get; private set; }

    public int Count
    {
        get
        {
            lock (gate)
            {
                return millis.Count;
            }
        }
    }

    public void Add(double ms, bool ok)
    {
        lock (gate)
        {
            millis.Add(ms);
            if (!ok)
            {
                Errors++;
            }
        }
    }

    public string Report(double seconds)
    {
        lock (gate)
        {
            var sorted = millis.Order().ToArray();
            double At(double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
            return string.Create(CultureInfo.InvariantCulture,
                $"{Name,-20} {sorted.Length,8} requests {sorted.Length / seconds,9:F0}/s  p50 {At(0.50),7:F2} ms  p99 {At(0.99),7:F2} ms  max {(sorted.Length == 0 ? 0 : sorted[^1]),8:F2} ms  errors {Errors}");
        }
    }

    public string Json(double seconds)
    {
        lock (gate)
        {
            var sorted = millis.Order().ToArray();
            double At(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
            return string.Create(CultureInfo.InvariantCulture,
                $"\"{Name}\": {{\"requests\": {sorted.Length}, \"per_second\": {sorted.Length / seconds:F1}, \"p50_ms\": {At(0.5):F3}, \"p99_ms\": {At(0.99):F3}, \"errors\": {Errors}}}");
        }
    }
}
