using Microsoft.EntityFrameworkCore;
using Vastel.Backend.Infrastructure;

namespace Vastel.Backend.Events;

/// <summary>
/// What the shop's people read: event counts per name and day, and how many installations that began a path
/// (a measurement, a 3D view) went on to its end (a finished measurement, a seller's page) at or after that start.
/// </summary>
internal sealed class EventSummary(BackendDbContext db)
{
    public static readonly IReadOnlyList<Funnel> Funnels =
    [
        new("measurement", ["MeasurementLeftStart", "MeasurementRightStart"], ["MeasurementEndLeft", "MeasurementEndRight"]),
        new("view-to-cart", ["View3DModelStart"], ["AddToCart"]),
    ];

    public sealed record Funnel(string Name, string[] From, string[] To);

    public sealed record DayCount(string Name, DateOnly Day, int Count);

    public sealed record FunnelCount(string Name, int Started, int Reached);

    public sealed record Report(List<DayCount> Counts, List<FunnelCount> Funnels);

    public async Task<Report> BuildAsync(DateTime since, CancellationToken ct)
    {
        var grouped = await db.AnalyticsEvents.AsNoTracking()
            .Where(e => e.OccurredAt >= since)
            .GroupBy(e => new { e.Name, e.OccurredAt.Date })
            .Select(g => new { g.Key.Name, g.Key.Date, Count = g.Count() })
            .ToListAsync(ct).ConfigureAwait(false);
        var counts = grouped
            .OrderBy(g => g.Date).ThenBy(g => g.Name, StringComparer.Ordinal)
            .Select(g => new DayCount(g.Name, DateOnly.FromDateTime(g.Date), g.Count))
            .ToList();

        var funnels = new List<FunnelCount>();
        foreach (var funnel in Funnels)
        {
            var starts = await FirstOrLastAsync(funnel.From, since, first: true, ct).ConfigureAwait(false);
            var ends = await FirstOrLastAsync(funnel.To, since, first: false, ct).ConfigureAwait(false);
            var reached = starts.Count(s => ends.TryGetValue(s.Key, out var end) && end >= s.Value);
            funnels.Add(new FunnelCount(funnel.Name, starts.Count, reached));
        }

        return new Report(counts, funnels);
    }

    /// <summary>Per installation, the first (or last) time one of the named events happened.</summary>
    private async Task<Dictionary<string, DateTime>> FirstOrLastAsync(string[] names, DateTime since, bool first, CancellationToken ct)
    {
        var events = db.AnalyticsEvents.AsNoTracking().Where(e => e.OccurredAt >= since && names.Contains(e.Name)).GroupBy(e => e.InstallationId);
        var rows = first
            ? await events.Select(g => new { Installation = g.Key, At = g.Min(e => e.OccurredAt) }).ToListAsync(ct).ConfigureAwait(false)
            : await events.Select(g => new { Installation = g.Key, At = g.Max(e => e.OccurredAt) }).ToListAsync(ct).ConfigureAwait(false);
        return rows.ToDictionary(r => r.Installation, r => r.At, StringComparer.Ordinal);
    }
}
