using System.Security.Cryptography.X509Certificates;
using Vastel.Devices.Analytics;
using Vastel.Engine;

namespace Vastel;

/// <summary>
/// Sends to the collector of whichever service the app uses at the moment of sending: the embedded service may
/// come up (with its own authority) after analytics were activated, so address and trusted roots are read per send.
/// </summary>
public sealed class BackendEventTransport(string apiKey, Func<string> collectorUrl) : IEventTransport, IDisposable
{
    private readonly object gate = new();
    private HttpEventTransport? current;
    private string? currentUrl;
    private X509Certificate2Collection? currentRoots;

    public Task<int> SendAsync(string body, CancellationToken cancellation) => For(collectorUrl(), WebRequest.TrustedRoots).SendAsync(body, cancellation);

    public void Dispose()
    {
        lock (gate)
        {
            current?.Dispose();
            current = null;
        }
    }

    private HttpEventTransport For(string url, X509Certificate2Collection roots)
    {
        lock (gate)
        {
            if (current is null || url != currentUrl || !ReferenceEquals(roots, currentRoots))
            {
                current?.Dispose();
                current = new HttpEventTransport(new Uri(url), apiKey, roots);
                currentUrl = url;
                currentRoots = roots;
            }

            return current;
        }
    }
}
