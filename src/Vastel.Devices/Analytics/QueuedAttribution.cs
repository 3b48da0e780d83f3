using Newtonsoft.Json;
using Vastel.Engine;

namespace Vastel.Devices.Analytics;

/// <summary>The attribution stand-in: its events travel through the analytics queue, marked as attribution.</summary>
public sealed class QueuedAttribution(QueuedAnalytics analytics) : IAttributionSdk
{
    /// <summary>The attribution event recorded at initialisation when launch tracking is on.</summary>
    public const string LaunchEvent = "launch";

    public bool Initialised { get; private set; }

    public void Init(AttributionConfiguration configuration)
    {
        Initialised = !string.IsNullOrEmpty(configuration.Key);
        if (!Initialised)
        {
            Log.Warning("Attribution: no key set, events are not tracked");
            return;
        }

        if (configuration.LaunchTracking)
        {
            analytics.Record(EventKinds.Attribution, LaunchEvent, null);
        }
    }

    public void TrackEvent(string name, IReadOnlyDictionary<string, string> parameters)
    {
        if (Initialised)
        {
            analytics.Record(EventKinds.Attribution, name, JsonConvert.SerializeObject(parameters, Formatting.Indented));
        }
    }
}
