using Vastel.Devices.Analytics;
using Vastel.Engine;

namespace Vastel;

/// <summary>
/// The attribution service: set up (launch tracking on, then the key) when its object starts in the start scene,
/// and told when the user leaves for a seller's page.
/// </summary>
public class ProcessAttributionMngr : Behaviour
{
    private static IAttributionSdk? sdk;

    public enum AttributionEvent
    {
        externalLinkPressed = 0,
    }

    /// <summary>The attribution service's key (the "attribution-key" setting).</summary>
    public static string Key { get; set; } = "00000000000000000000";

    /// <summary>The attribution service; by default it shares the analytics queue.</summary>
    public static IAttributionSdk Sdk
    {
        get => sdk ??= ProcessEventStatsMngr.Sdk is QueuedAnalytics queued ? new QueuedAttribution(queued) : throw new InvalidOperationException("No attribution service configured");
        set => sdk = value;
    }

    /// <summary>Only <see cref="AttributionEvent.externalLinkPressed"/> is tracked, with the product's id and link.</summary>
    public static void TrackEvent(AttributionEvent eventName, string value1, string value2)
    {
        if (eventName != AttributionEvent.externalLinkPressed)
        {
            return;
        }

        Sdk.TrackEvent(nameof(AttributionEvent.externalLinkPressed), new Dictionary<string, string> { ["productID"] = value1, ["link"] = value2 });
    }

    /// <summary>Switches launch tracking on and initialises the service with its key.</summary>
    public static void SetUp() => Sdk.Init(new AttributionConfiguration(Key) { LaunchTracking = true });

    protected override void Start() => SetUp();
}
