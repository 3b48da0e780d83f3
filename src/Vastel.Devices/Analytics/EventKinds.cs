namespace Vastel.Devices.Analytics;

/// <summary>What a queued event stands for at the collector.</summary>
public static class EventKinds
{
    public const string Event = "event";
    public const string Error = "error";
    public const string Attribution = "attribution";
}
