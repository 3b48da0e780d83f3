namespace Vastel.Devices.Analytics;

/// <summary>What the app asks of the analytics service: activation, events by name with an optional JSON payload, error reports.</summary>
public interface IAnalyticsSdk
{
    void Activate(AnalyticsConfiguration configuration);

    void ReportEvent(string name);

    /// <summary>An event with a JSON text payload.</summary>
    void ReportEvent(string name, string json);

    void ReportError(string identifier, string message, Exception? exception);
}
