namespace Vastel.Devices.Analytics;

/// <summary>Delivers one batch body to the collector; answers the HTTP status, or 0 when no answer came.</summary>
public interface IEventTransport
{
    Task<int> SendAsync(string body, CancellationToken cancellation);
}
