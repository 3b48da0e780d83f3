using System.Text.Json.Serialization;

namespace Vastel.Backend.Events;

/// <summary>What the app's analytics queue posts to "/api/events": who sends, and the events in the order they happened.</summary>
internal sealed class EventBatch
{
    /// <summary>The installation's id, made once by the app.</summary>
    [JsonRequired] public string? installation { get; set; }

    /// <summary>The app's entry name (the launch link's application tag, or the app's own name).</summary>
    public string? app { get; set; }

    /// <summary>How many events the app's bounded queue has dropped on this installation so far.</summary>
    public long dropped { get; set; }

    [JsonRequired] public List<SentEvent>? events { get; set; }
}
