using System.Security.Cryptography.X509Certificates;
using System.Text;
using Vastel.Engine;

namespace Vastel.Devices.Analytics;

/// <summary>
/// POSTs batches to the collector with the API key in a header. The server's certificate gets the platform's
/// full validation; extra roots (the embedded service's authority) are added as a custom trust store, and a
/// host-name mismatch never passes.
/// </summary>
public sealed class HttpEventTransport : IEventTransport, IDisposable
{
    /// <summary>The header that carries the analytics API key.</summary>
    public const string ApiKeyHeader = "X-Api-Key";

    private readonly HttpClient client;
    private readonly Uri address;
    private readonly string apiKey;

    public HttpEventTransport(Uri address, string apiKey, X509Certificate2Collection? trustedRoots = null, TimeSpan? timeout = null)
    {
        this.address = address;
        this.apiKey = apiKey;
        client = new HttpClient(Vastel.Engine.CertificateTrust.CreateHandler(trustedRoots)) { Timeout = timeout ?? TimeSpan.FromSeconds(30) };
    }

    public async Task<int> SendAsync(string body, CancellationToken cancellation)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, address)
            {
                Content = new StringContent(body, Encoding.UTF8, "application/json"),
            };
            request.Headers.TryAddWithoutValidation(ApiKeyHeader, apiKey);
            using var response = await client.SendAsync(request, cancellation).ConfigureAwait(false);
            return (int)response.StatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            if (cancellation.IsCancellationRequested)
            {
                throw;
            }

            Log.Write(LogLevel.Debug, "Analytics: collector unreachable: " + e.Message);
            return 0;
        }
    }

    public void Dispose() => client.Dispose();
}
