namespace Vastel.Devices.Analytics;

/// <summary>How the analytics stand-in queues and sends.</summary>
public sealed class AnalyticsOptions
{
    /// <summary>Folder of the on-disk queue.</summary>
    public required string Folder { get; init; }

    /// <summary>The sending app's entry name, stored with each batch.</summary>
    public string App { get; init; } = "Vastel";

    /// <summary>Most events kept while the collector cannot be reached; the oldest are dropped beyond it.</summary>
    public int Capacity { get; init; } = 10_000;

    /// <summary>Most events in one POST.</summary>
    public int BatchSize { get; init; } = 100;

    /// <summary>First wait after a failed send; each further failure doubles it up to <see cref="MaxBackoff"/>.</summary>
    public TimeSpan FirstBackoff { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan MaxBackoff { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>How long new events gather before a send, so that a burst travels as one batch.</summary>
    public TimeSpan Linger { get; init; } = TimeSpan.FromMilliseconds(200);
}
