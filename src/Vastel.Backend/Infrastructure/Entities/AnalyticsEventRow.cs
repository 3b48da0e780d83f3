namespace Vastel.Backend.Infrastructure.Entities;

internal sealed class AnalyticsEventRow
{
    public long Id { get; set; }
    public string InstallationId { get; set; } = "";

    /// <summary>The client's own id of the event; unique per installation so that a resent batch stores nothing twice.</summary>
    public string EventId { get; set; } = "";
    public string Name { get; set; } = "";

    /// <summary>"event", "error" or "attribution", as the app's queue labels it.</summary>
    public string? Kind { get; set; }
    public string? Payload { get; set; }
    public string? App { get; set; }
    public DateTime OccurredAt { get; set; }
    public DateTime ReceivedAt { get; set; }
}
