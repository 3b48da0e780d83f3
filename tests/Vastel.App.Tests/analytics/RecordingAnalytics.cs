/*
 * Stands in for three services at once. Each call is added to a list in call order, or just
 * counted, and nothing is passed on, so a test can compare names and payloads afterwards.
 */
using Vastel.Devices.Analytics;

namespace Vastel.App.Tests.analytics;

/// <summary>Keeps what the event layer hands to the analytics and attribution services, to check names and payloads exactly.</summary>
public sealed class RecordingAnalytics : IAnalyticsSdk, IPushModule, IAttributionSdk
{
    public List<AnalyticsConfiguration> Activations { get; } = [];

    public int PushActivations { get; private set; }

    /// <summary>
    /// Json is null for events reported without a payload, which keeps them apart from events with
    /// an empty one.
    /// </summary>
    public List<(string Name, string? Json)> Events { get; } = [];

    public List<(string Id, string Message, Exception? Ex)> Errors { get; } = [];

    public List<AttributionConfiguration> AttributionInits { get; } = [];

    /// <summary>
    /// Keeps the caller's dictionary itself, so later changes to it show here.
    /// </summary>
    public List<(string Name, IReadOnlyDictionary<string, string> Parameters)> Tracked { get; } = [];

    public void Activate(AnalyticsConfiguration configuration) => Activations.Add(configuration);

    public void ReportEvent(string name) => Events.Add((name, null));

    public void ReportEvent(string name, string json) => Events.Add((name, json));

    public void ReportError(string identifier, string message, Exception? exception) => Errors.Add((identifier, message, exception));

    /// <summary>
    /// Reachable only through an IPushModule reference, which keeps this count apart from
    /// Activations.
    /// </summary>
    void IPushModule.Activate() => PushActivations++;

    public void Init(AttributionConfiguration configuration) => AttributionInits.Add(configuration);

    public void TrackEvent(string name, IReadOnlyDictionary<string, string> parameters) => Tracked.Add((name, parameters));
}
