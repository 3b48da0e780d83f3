using System.Globalization;

namespace Vastel.Training.Evaluation;

/// <summary>Named figures of one evaluation, printed one per line and gathered into one JSON object.</summary>
public sealed class Figures
{
    private readonly List<(string key, double value, string text)> items = [];

    public IReadOnlyList<(string key, double value, string text)> Items => items;

    public void Add(string key, double value, string text) => items.Add((key, value, text));

    public void Print()
    {
        foreach (var (key, value, text) in items)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{key,-40} {value,10:0.####}  {text}"));
        }
    }

    /// <summary>All figures as one JSON object, undefined ones as null.</summary>
    public string Json() =>
        System.Text.Json.JsonSerializer.Serialize(items.ToDictionary(f => f.key, f => double.IsNaN(f.value) ? (double?)null : Math.Round(f.value, 5)));

    public static double Median(IReadOnlyList<double> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (values.Count == 0)
        {
            return double.NaN;
        }

        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : 0.5 * (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]);
    }

    /// <summary>
    /// The nearest-rank percentile: the smallest value with at least <paramref name="percent"/> % of the values at or
    /// below it, so that a few samples report their worst rather than their best.
    /// </summary>
    public static double Percentile(IReadOnlyList<double> values, double percent)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (values.Count == 0)
        {
            return double.NaN;
        }

        var rank = (int)Math.Ceiling(percent / 100 * values.Count);
        return values.Order().ElementAt(Math.Clamp(rank, 1, values.Count) - 1);
    }

    public static double Fraction(int part, int whole) => whole == 0 ? double.NaN : (double)part / whole;
}
