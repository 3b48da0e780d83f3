using System.Collections.Concurrent;
using Newtonsoft.Json;
using Vastel.Engine;

namespace Vastel.Devices.Analytics;

/// <summary>
/// The analytics stand-in. A report on the main thread only hands the event to a worker (no disk, no network);
/// the worker writes it to the on-disk queue, logs it, and sends the queue to the collector in batches. A failed
/// send keeps the events and waits longer each time (doubling up to a bound); a batch the collector refuses for
/// good is dropped and counted, so that it cannot block the events behind it.
/// </summary>
public sealed class QueuedAnalytics : IAnalyticsSdk, IDisposable
{
    private const string InstallationFile = "installation-id";
    private static readonly JsonSerializerSettings BodyJson = new() { Formatting = Formatting.None, DateTimeZoneHandling = DateTimeZoneHandling.Utc };
    private readonly AnalyticsOptions options;
    private readonly Func<string, IEventTransport> transportFor;
    private readonly ConcurrentQueue<QueuedEvent> incoming = new();
    private readonly SemaphoreSlim wake = new(0);
    private readonly CancellationTokenSource stop = new();
    private readonly object startGate = new();
    private EventQueue? queue;
    private IEventTransport? transport;
    private Task? worker;
    private int outstanding;
    private int failures;
    private long dropped;
    private long sent;
    private bool disposed;

    /// <param name="options">Queue folder and sending rules.</param>
    /// <param name="transportFor">Makes the transport once the API key is known (at activation).</param>
    public QueuedAnalytics(AnalyticsOptions options, Func<string, IEventTransport> transportFor)
    {
        this.options = options;
        this.transportFor = transportFor;
        Directory.CreateDirectory(options.Folder);
        InstallationId = LoadOrMakeInstallationId(options.Folder);
    }

    /// <summary>A random identifier of this installation, kept in the queue folder.</summary>
    public string InstallationId { get; }

    /// <summary>Events reported but not yet delivered (in memory or on disk).</summary>
    public int Pending => Volatile.Read(ref outstanding);

    /// <summary>Events lost to the bound or refused for good, over restarts (known once the worker has read the queue).</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    /// <summary>Events the collector has accepted in this run.</summary>
    public long Sent => Interlocked.Read(ref sent);

    /// <summary>Failed sends in a row; zero after a success.</summary>
    public int Failures => Volatile.Read(ref failures);

    public bool Activated => worker is not null;

    public void Activate(AnalyticsConfiguration configuration)
    {
        lock (startGate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (worker is not null)
            {
                Log.Warning("Analytics: already activated");
                return;
            }

            Record(EventKinds.Event, "Activation", JsonConvert.SerializeObject(new { update = configuration.HandleFirstActivationAsUpdate }));
            transport = transportFor(configuration.ApiKey);
            worker = Task.Run(RunAsync);
        }
    }

    public void ReportEvent(string name) => Record(EventKinds.Event, name, null);

    public void ReportEvent(string name, string json) => Record(EventKinds.Event, name, json);

    public void ReportError(string identifier, string message, Exception? exception) =>
        Record(EventKinds.Error, identifier, JsonConvert.SerializeObject(new { message, exception = exception?.ToString() }));

    /// <summary>Hands one event to the worker; cheap enough for the frame.</summary>
    public void Record(string kind, string name, string? payload)
    {
        Interlocked.Increment(ref outstanding);
        incoming.Enqueue(new QueuedEvent { Id = Guid.NewGuid().ToString("N"), Kind = kind, Name = name, Payload = payload, Time = DateTime.UtcNow });
        if (worker is not null)
        {
            wake.Release();
        }
    }

    /// <summary>Stops sending; events not yet delivered stay on disk for the next run.</summary>
    public void Dispose()
    {
        lock (startGate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
        }

        stop.Cancel();
        try
        {
            worker?.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException e)
        {
            Log.Warning("Analytics worker ended with " + e.InnerException?.Message);
        }

        // Whatever the worker had not taken yet still goes to disk.
        if (worker is null || worker.IsCompleted)
        {
            DrainIncoming();
        }

        (transport as IDisposable)?.Dispose();
        stop.Dispose();
        wake.Dispose();
    }

    private async Task RunAsync()
    {
        var token = stop.Token;
        var nextAttempt = DateTime.MinValue;
        var backoff = TimeSpan.Zero;
        try
        {
            OpenQueue();
            while (!token.IsCancellationRequested)
            {
                if (DrainIncoming() && backoff == TimeSpan.Zero)
                {
                    // A burst of reports travels as one batch.
                    await Task.Delay(options.Linger, token).ConfigureAwait(false);
                    DrainIncoming();
                }

                var now = DateTime.UtcNow;
                if (queue!.Count > 0 && now >= nextAttempt)
                {
                    var outcome = await SendOneBatchAsync(token).ConfigureAwait(false);
                    if (outcome)
                    {
                        backoff = TimeSpan.Zero;
                        nextAttempt = DateTime.MinValue;
                        continue;
                    }

                    backoff = backoff == TimeSpan.Zero ? options.FirstBackoff : TimeSpan.FromTicks(Math.Min(backoff.Ticks * 2, options.MaxBackoff.Ticks));
                    nextAttempt = DateTime.UtcNow + backoff;
                }

                var wait = queue.Count > 0 ? nextAttempt - DateTime.UtcNow : Timeout.InfiniteTimeSpan;
                if (wait != Timeout.InfiniteTimeSpan && wait < TimeSpan.Zero)
                {
                    wait = TimeSpan.Zero;
                }

                await wake.WaitAsync(wait, token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping: the queue on disk is already up to date.
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Analytics: the queue folder cannot be used, events are no longer kept: " + e.Message);
        }
    }

    /// <summary>True when the batch left the queue (delivered or refused for good); false to retry later.</summary>
    private async Task<bool> SendOneBatchAsync(CancellationToken token)
    {
        var events = queue!.Peek(options.BatchSize);
        var body = JsonConvert.SerializeObject(
            new EventBatch { Installation = InstallationId, App = options.App, Dropped = queue.Dropped, Events = [.. events.Select(EventBatch.Wire)] },
            BodyJson);
        var status = await transport!.SendAsync(body, token).ConfigureAwait(false);
        if (status is >= 200 and < 300)
        {
            queue.RemoveOldest(events.Count);
            Interlocked.Add(ref sent, events.Count);
            Interlocked.Add(ref outstanding, -events.Count);
            Volatile.Write(ref failures, 0);
            Publish();
            return true;
        }

        if (status is 400 or 413 or 422)
        {
            // Sending the same batch again can never succeed; keep the rest of the queue moving.
            queue.DropOldest(events.Count);
            Interlocked.Add(ref outstanding, -events.Count);
            Log.Warning($"Analytics: the collector refused a batch of {events.Count} events ({status}); dropped");
            Volatile.Write(ref failures, 0);
            Publish();
            return true;
        }

        var attempt = Interlocked.Increment(ref failures);
        Log.Write(LogLevel.Debug, $"Analytics: send failed ({status}), {queue.Count} events kept, attempt {attempt}");
        return false;
    }

    private void OpenQueue()
    {
        queue ??= new EventQueue(options.Folder, options.Capacity);
        Interlocked.Add(ref outstanding, queue.Count);
        Publish();
    }

    /// <summary>Moves reported events to the disk queue; true when there were any.</summary>
    private bool DrainIncoming()
    {
        if (incoming.IsEmpty)
        {
            return false;
        }

        var taken = new List<QueuedEvent>();
        while (incoming.TryDequeue(out var e))
        {
            taken.Add(e);
            Log.Write(LogLevel.Debug, $"analytics {e.Kind} {e.Name} {e.Payload}");
        }

        queue ??= new EventQueue(options.Folder, options.Capacity);
        var droppedBefore = queue.Dropped;
        queue.Add(taken);
        Interlocked.Add(ref outstanding, -(int)(queue.Dropped - droppedBefore));
        Publish();
        return true;
    }

    private void Publish() => Interlocked.Exchange(ref dropped, queue!.Dropped);

    private static string LoadOrMakeInstallationId(string folder)
    {
        var path = Path.Combine(folder, InstallationFile);
        if (File.Exists(path))
        {
            var id = File.ReadAllText(path).Trim();
            if (id.Length > 0)
            {
                return id;
            }
        }

        var made = Guid.NewGuid().ToString("D");
        File.WriteAllText(path, made);
        return made;
    }
}
