using Newtonsoft.Json;

namespace Vastel.Devices.Analytics;

/// <summary>One event as it waits on disk and travels to the collector.</summary>
public sealed class QueuedEvent
{
    /// <summary>The event's own identifier, so that a batch sent twice is stored once.</summary>
    [JsonProperty("id")]
    public string Id { get; set; } = string.Empty;

    /// <summary>"event", "error" or "attribution".</summary>
    [JsonProperty("kind")]
    public string Kind { get; set; } = EventKinds.Event;

    [JsonProperty("name")]
    public string Name { get; set; } = string.Empty;

    /// <summary>The event's JSON payload as text, or null for an event sent by name alone.</summary>
    [JsonProperty("payload")]
    public string? Payload { get; set; }

    /// <summary>When the app reported it, in UTC.</summary>
    [JsonProperty("time")]
    public DateTime Time { get; set; }
}
