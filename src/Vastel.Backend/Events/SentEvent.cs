using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vastel.Backend.Events;

/// <summary>One analytics event: the client's id for it (what makes a resend harmless), its name, when it happened and its JSON payload.</summary>
internal sealed class SentEvent
{
    [JsonRequired] public string? id { get; set; }
    [JsonRequired] public string? name { get; set; }
    public string? kind { get; set; }
    [JsonRequired] public DateTimeOffset time { get; set; }
    public JsonElement? payload { get; set; }
}
