namespace Vastel.Devices.Analytics;

/// <summary>The attribution initialisation: the service's key and whether app launches are tracked.</summary>
public sealed class AttributionConfiguration(string key)
{
    public string Key { get; } = key;

    public bool LaunchTracking { get; set; }
}
