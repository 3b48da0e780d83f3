namespace Vastel.Devices.Analytics;

/// <summary>What the app asks of the attribution service: initialisation and one kind of tracked event with text parameters.</summary>
public interface IAttributionSdk
{
    void Init(AttributionConfiguration configuration);

    void TrackEvent(string name, IReadOnlyDictionary<string, string> parameters);
}
