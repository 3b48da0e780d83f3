using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Vastel.Devices.Analytics;

/// <summary>
/// The body of one POST to the collector: who sends, how many events were lost to the bound, and the events with
/// their payloads as JSON values.
/// </summary>
public sealed class EventBatch
{
    [JsonProperty("installation")]
    public string Installation { get; set; } = string.Empty;

    /// <summary>The sending app's entry name.</summary>
    [JsonProperty("app")]
    public string App { get; set; } = string.Empty;

    /// <summary>Events dropped on this installation so far because the queue was full.</summary>
    [JsonProperty("dropped")]
    public long Dropped { get; set; }

    [JsonProperty("events")]
    public List<JObject> Events { get; set; } = [];

    /// <summary>One event as it travels; a payload that is not JSON travels as a JSON string, so it cannot spoil the batch.</summary>
    public static JObject Wire(QueuedEvent e) => new()
    {
        ["id"] = e.Id,
        ["kind"] = e.Kind,
        ["name"] = e.Name,
        ["time"] = e.Time,
        ["payload"] = Payload(e.Payload),
    };

    private static JToken Payload(string? text)
    {
        if (text is null)
        {
            return JValue.CreateNull();
        }

        try
        {
            return JToken.Parse(text);
        }
        catch (JsonReaderException)
        {
            return new JValue(text);
        }
    }
}
