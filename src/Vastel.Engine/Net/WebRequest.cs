using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Vastel.Engine;

/// <summary>
/// One HTTP request sent on the thread pool and polled from a routine: <see cref="IsDone"/>, then
/// <see cref="ResponseCode"/>, <see cref="Error"/> and the body. Nothing here blocks the frame.
/// Certificates get full chain and host-name validation; <see cref="TrustedRoots"/> adds custom roots (the
/// embedded service's authority) as a custom trust store, never by skipping validation.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private static readonly object ClientGate = new();
    private static HttpClient? client;
    private static X509Certificate2Collection trustedRoots = [];
    private readonly HttpMethod method;
    private readonly CancellationTokenSource cancel = new();
    private Task? task;

    private WebRequest(string url, HttpMethod method)
    {
        Url = url;
        this.method = method;
    }

    /// <summary>Roots trusted beside the system's; setting them rebuilds the shared client.</summary>
    public static X509Certificate2Collection TrustedRoots
    {
        get => trustedRoots;
        set
        {
            lock (ClientGate)
            {
                trustedRoots = value;
                client?.Dispose();
                client = null;
            }
        }
    }

    /// <summary>Time-out of one transfer.</summary>
    public static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(60);

    public string Url { get; }

    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);

    public byte[]? UploadData { get; set; }

    public string? UploadFile { get; set; }

    public string ContentType { get; set; } = "application/json";

    /// <summary>When set, the body goes into this file instead of memory.</summary>
    public string? DownloadFile { get; set; }

    public bool IsDone { get; private set; }

    /// <summary>The HTTP status, or 0 when no answer came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Null on success; else the transport error or the status line.</summary>
    public string? Error { get; private set; }

    public byte[]? Data { get; private set; }

    public string Text => Data is null ? string.Empty : System.Text.Encoding.UTF8.GetString(Data);

    /// <summary>Progress of the download, 0..1, when the length is known.</summary>
    public float DownloadProgress { get; private set; }

    public static WebRequest Get(string url) => new(url, HttpMethod.Get);

    public static WebRequest Post(string url, byte[]? body = null, string contentType = "application/json") =>
        new(url, HttpMethod.Post) { UploadData = body, ContentType = contentType };

    /// <summary>Starts the transfer; returns this for chaining.</summary>
    public WebRequest Send()
    {
        task ??= Task.Run(RunAsync);
        return this;
    }

    /// <summary>A routine step: yields until the request is done.</summary>
    public IEnumerator<object?> WaitDone()
    {
        Send();
        while (!IsDone)
        {
            yield return null;
        }
    }

    public void Dispose()
    {
        cancel.Cancel();
        cancel.Dispose();
    }

    private static HttpClient Client
    {
        get
        {
            lock (ClientGate)
            {
                return client ??= CreateClient(trustedRoots);
            }
        }
    }

    private static HttpClient CreateClient(X509Certificate2Collection roots) =>
        new(CertificateTrust.CreateHandler(roots)) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    private async Task RunAsync()
    {
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token);
            timeout.CancelAfter(Timeout);
            using var message = new HttpRequestMessage(method, Url);
            HttpContent? content = null;
            if (UploadFile is not null)
            {
                content = new StreamContent(File.OpenRead(UploadFile));
            }
            else if (UploadData is not null)
            {
                content = new ByteArrayContent(UploadData);
            }

            if (content is not null)
            {
                content.Headers.ContentType = MediaTypeHeaderValue.Parse(ContentType);
                message.Content = content;
            }

            foreach (var (k, v) in Headers)
            {
                if (!message.Headers.TryAddWithoutValidation(k, v))
                {
                    content?.Headers.TryAddWithoutValidation(k, v);
                }
            }

            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            ResponseCode = (long)response.StatusCode;
            var length = response.Content.Headers.ContentLength;
            await using var body = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            Stream sink = DownloadFile is null ? new MemoryStream() : File.Create(DownloadFile + ".part");
            await using (sink.ConfigureAwait(false))
            {
                var buffer = new byte[81920];
                long total = 0;
                int n;
                while ((n = await body.ReadAsync(buffer, timeout.Token).ConfigureAwait(false)) > 0)
                {
                    await sink.WriteAsync(buffer.AsMemory(0, n), timeout.Token).ConfigureAwait(false);
                    total += n;
                    if (length is > 0)
                    {
                        DownloadProgress = (float)total / length.Value;
                    }
                }

                if (sink is MemoryStream ms)
                {
                    Data = ms.ToArray();
                }
            }

            if (DownloadFile is not null)
            {
                // A partial download never takes the place of a good file.
                if (response.IsSuccessStatusCode)
                {
                    File.Move(DownloadFile + ".part", DownloadFile, overwrite: true);
                }
                else
                {
                    File.Delete(DownloadFile + ".part");
                }
            }

            DownloadProgress = 1f;
            if (!response.IsSuccessStatusCode)
            {
                Error = $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}";
            }
        }
        catch (OperationCanceledException)
        {
            Error = cancel.IsCancellationRequested ? "Request aborted" : "Request timeout";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or System.Security.Authentication.AuthenticationException or InvalidOperationException or FormatException)
        {
            Error = e.InnerException is null ? e.Message : $"{e.Message} ({e.InnerException.Message})";
        }
        finally
        {
            IsDone = true;
        }
    }
}
