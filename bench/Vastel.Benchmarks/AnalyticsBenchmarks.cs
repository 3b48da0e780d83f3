/*
 * Measures analytics at two points: handing one event to the queue, and posting a ready batch to a
 * collector. Setup starts an embedded backend on loopback and points the static
 * ProcessEventStatsMngr.Sdk at a QueuedAnalytics, which is how the two event benchmarks reach it.
 * The batch benchmark goes round the queue and sends the text from NewBatch through a transport of
 * its own. Everything on disk lies under one temporary folder.
 */
using BenchmarkDotNet.Attributes;
using Newtonsoft.Json;
using Vastel.Backend;
using Vastel.Devices.Analytics;
using Vastel.Engine;

namespace Vastel.Benchmarks;

/// <summary>
/// What an analytics event costs the frame (serializing its payload and handing it to the queue's worker), and
/// what one batch of 100 events costs to deliver to the real collector over HTTPS on loopback.
/// </summary>
[MemoryDiagnoser]
public class AnalyticsBenchmarks
{
    private string folder = string.Empty;
    private QueuedAnalytics analytics = null!;
    private EmbeddedBackend backend = null!;
    private HttpEventTransport transport = null!;
    private string batch = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("vastel-bench-analytics-").FullName;
        DataFolder.Path = folder;
        backend = EmbeddedBackend.StartAsync(new EmbeddedBackendOptions { DataFolder = Path.Combine(folder, "backend"), Port = FreePort() }, CancellationToken.None).GetAwaiter().GetResult();
        transport = new HttpEventTransport(backend.EventsAddress, "bench", [backend.Authority]);
        analytics = new QueuedAnalytics(new AnalyticsOptions { Folder = Path.Combine(folder, "analytics") }, _ => new HttpEventTransport(backend.EventsAddress, "bench", [backend.Authority]));
        ProcessEventStatsMngr.Sdk = analytics;
        analytics.Activate(new AnalyticsConfiguration("bench"));
    }

    /// <summary>
    /// BenchmarkDotNet runs this before each iteration of the targeted benchmark and by default
    /// then invokes it once per iteration, so building the batch is not timed and no batch is sent
    /// twice.
    /// </summary>
    [IterationSetup(Target = nameof(SendBatchOf100))]
    public void NewBatch()
    {
        // Fresh ids every time, so the collector stores them rather than counting duplicates.
        var events = Enumerable.Range(0, 100).Select(i => EventBatch.Wire(new QueuedEvent
        {
            Id = Guid.NewGuid().ToString("N"),
            Name = "View3DModelEnd",
            Payload = "{\n  \"id\": \"17\",\n  \"seconds\": 12.5\n}",
            Time = DateTime.UtcNow,
        })).ToList();
        batch = JsonConvert.SerializeObject(new EventBatch { Installation = "bench", App = "Vastel", Events = events });
    }

    /// <summary>
    /// Senders go first and the backend after them, so nothing posts to a stopped collector; the
    /// folder goes last because the backend and the queue keep their data in it.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        analytics.Dispose();
        transport.Dispose();
        backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Description = "one event by name on the main thread")]
    public void SimpleEvent() => ProcessEventStatsMngr.SimpleEvent("CatalogTabOpen");

    [Benchmark(Description = "one event with a payload on the main thread")]
    public void ModelEvent() => ProcessEventStatsMngr.View3DModelEnd("17");

    [Benchmark(Description = "one batch of 100 events to the collector")]
    public int SendBatchOf100() => transport.SendAsync(batch, CancellationToken.None).GetAwaiter().GetResult();

    /// <summary>
    /// Binding to port 0 lets the system pick a free port, which is released on return for the
    /// backend to take.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }
}
