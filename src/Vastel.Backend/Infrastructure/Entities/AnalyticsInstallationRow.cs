namespace Vastel.Backend.Infrastructure.Entities;

internal sealed class AnalyticsInstallationRow
{
    public string InstallationId { get; set; } = "";
    public string? App { get; set; }

    /// <summary>The highest count of events the app reported dropped from its full queue.</summary>
    public long Dropped { get; set; }
    public DateTime LastSeen { get; set; }
}
