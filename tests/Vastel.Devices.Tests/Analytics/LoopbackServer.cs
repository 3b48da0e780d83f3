using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Vastel.Devices.Tests.Analytics;

/// <summary>
/// A real HTTPS/1.1 server on a free loopback port, with a certificate from a throw-away authority: one request per
/// connection, answered by <see cref="Handler"/>. Small on purpose, so the device tests need no web framework.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port; the real number is known once Start has run.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly X509Certificate2 leaf;
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;

    /// <summary>
    /// The order counts: handler and certificates must be in place before the loop runs, since a
    /// client may connect at once, and Port can be read just after Start.
    /// </summary>
    public LoopbackServer(Func<Request, (int Status, string Body)> handler)
    {
        Handler = handler;
        (Authority, leaf) = MakeCertificates("127.0.0.1");
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = Task.Run(AcceptAsync);
    }

    /// <summary>
    /// Holds no private key; a client needs the certificate alone to check the chain.
    /// </summary>
    public X509Certificate2 Authority { get; }

    public int Port { get; }

    public string BaseUrl => $"https://127.0.0.1:{Port}";

    /// <summary>
    /// May be replaced while the server runs, for example to turn a failing server into a working
    /// one. It is called on a connection's task, not on the test's thread.
    /// </summary>
    public Func<Request, (int Status, string Body)> Handler { get; set; }

    /// <summary>
    /// Filled before Handler is called, so requests answered with an error status are in it too. A
    /// request that breaks off before its end is not.
    /// </summary>
    public ConcurrentQueue<Request> Received { get; } = new();

    public void Dispose()
    {
        // Cancelling and stopping both end a pending accept, after which the loop returns. The
        // wait, at most five seconds, comes before leaf and stop are disposed because the loop
        // uses stop and hands leaf to new connections.
        stop.Cancel();
        listener.Stop();
        try
        {
            loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }

        leaf.Dispose();
        stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // Cancellation or a stopped listener surfaces as one of these exceptions and is
                // the normal way out of the loop.
                return;
            }

            // Not awaited, so a slow client doesn't hold up the next one. ServeAsync takes over
            // the client and disposes it.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        try
        {
            await using var ssl = new SslStream(client.GetStream());
            await ssl.AuthenticateAsServerAsync(leaf);
            var head = await ReadHeadAsync(ssl);
            if (head is null)
            {
                return;
            }

            var lines = head.Split("\r\n");
            // A first line such as "POST /api/events HTTP/1.1" gives the method in parts[0] and
            // the target in parts[1].
            var parts = lines[0].Split(' ');
            var headers = lines.Skip(1).Where(l => l.Contains(':', StringComparison.Ordinal))
                .ToDictionary(l => l[..l.IndexOf(':', StringComparison.Ordinal)].Trim(), l => l[(l.IndexOf(':', StringComparison.Ordinal) + 1)..].Trim(), StringComparer.OrdinalIgnoreCase);
            // Without a Content-Length the body counts as empty, so a client has to send its
            // length for the body to be read.
            var length = headers.TryGetValue("Content-Length", out var v) ? int.Parse(v, System.Globalization.CultureInfo.InvariantCulture) : 0;
            var body = new byte[length];
            var read = 0;
            // One read may return less than was asked for, so it repeats until the body is full.
            // Zero bytes means that the client closed early, and the request is dropped
            // unrecorded.
            while (read < length)
            {
                var n = await ssl.ReadAsync(body.AsMemory(read));
                if (n == 0)
                {
                    return;
                }

                read += n;
            }

            var request = new Request(parts[0], parts[1], headers, Encoding.UTF8.GetString(body));
            Received.Enqueue(request);
            var (status, text) = Handler(request);
            // Content-Length counts bytes and not characters, so the text is encoded before the
            // header is built.
            var bytes = Encoding.UTF8.GetBytes(text);
            var response = $"HTTP/1.1 {status} X\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
            await ssl.WriteAsync(Encoding.ASCII.GetBytes(response));
            await ssl.WriteAsync(bytes);
            await ssl.FlushAsync();
        }
        catch (Exception e) when (e is IOException or System.Security.Authentication.AuthenticationException or SocketException)
        {
            // A client that gave up (or refused our certificate) is not the server's failure.
        }
    }

    /// <summary>
    /// Reads up to the blank line that ends the headers and returns the text before it, or null if
    /// the stream ends first. It takes one byte at a time because a larger read could swallow the
    /// start of the body, which ServeAsync reads from the same stream.
    /// </summary>
    private static async Task<string?> ReadHeadAsync(Stream s)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            if (await s.ReadAsync(one) == 0)
            {
                return null;
            }

            buffer.Add(one[0]);
            var n = buffer.Count;
            if (n >= 4 && buffer[n - 4] == '\r' && buffer[n - 3] == '\n' && buffer[n - 2] == '\r' && buffer[n - 1] == '\n')
            {
                return Encoding.ASCII.GetString(buffer.ToArray(), 0, n - 4);
            }
        }
    }

    /// <summary>
    /// Makes a self-signed authority and a server certificate signed by it. The authority is
    /// returned without its key, the leaf with its key, which the TLS handshake needs.
    /// </summary>
    private static (X509Certificate2 Authority, X509Certificate2 Leaf) MakeCertificates(string ipAddress)
    {
        using var caKey = RSA.Create(2048);
        var caRequest = new CertificateRequest("CN=Vastel Device Test Authority", caKey, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // Marks the certificate as an authority, without which clients would reject it as an
        // issuer. The 0 has no effect, as the flag before it says there is no path length limit.
        caRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        caRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        // Both certificates take their dates from this one value, so the leaf's 29 days lie within
        // the authority's 30; Create refuses a leaf that outlives its issuer. Starting a day back
        // tolerates small clock differences.
        var now = DateTimeOffset.UtcNow;
        using var ca = caRequest.CreateSelfSigned(now.AddDays(-1), now.AddDays(30));

        using var leafKey = RSA.Create(2048);
        var leafRequest = new CertificateRequest("CN=" + ipAddress, leafKey, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        // Clients connect by address, so the address must be listed as an IP entry in the
        // alternative names to pass the host check.
        san.AddIpAddress(IPAddress.Parse(ipAddress));
        leafRequest.CertificateExtensions.Add(san.Build());
        // This identifier is the standard one for TLS server authentication.
        leafRequest.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using var signed = leafRequest.Create(ca, now.AddDays(-1), now.AddDays(29), RandomNumberGenerator.GetBytes(8));
        using var withKey = signed.CopyWithPrivateKey(leafKey);
        // The trip through PFX yields a certificate with a key of its own, which stays usable
        // after the using variables above are disposed.
        var leafCert = X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pfx), null);
        return (X509CertificateLoader.LoadCertificate(ca.Export(X509ContentType.Cert)), leafCert);
    }

    public sealed record Request(string Method, string Target, IReadOnlyDictionary<string, string> Headers, string Body);
}
