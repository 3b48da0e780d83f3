namespace Vastel.Devices.Analytics;

/// <summary>The analytics activation: the service's API key and whether this installation reports as an update.</summary>
public sealed class AnalyticsConfiguration(string apiKey)
{
    public string ApiKey { get; } = apiKey;

    /// <summary>True when the app has run on this installation before.</summary>
    public bool HandleFirstActivationAsUpdate { get; set; }
}
