/*
 * Gives a loader test its own surroundings by swapping process-wide state and putting it back
 * afterwards. StartAsync builds the harness, whose constructor replaces the current world, data
 * folder and analytics, and then starts the server. A test fills Files, builds models whose paths
 * come from Url, and calls LoadActive or RunUntil, which play frames on the calling thread while
 * the server answers on others. DisposeAsync must run at the end, or later tests would inherit the
 * replaced state.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Shoe_Services;
using Vastel.App.Tests.TestSupport;
using Vastel.Devices.Analytics;
using Vastel.Engine;

namespace Vastel.App.Tests.models;

/// <summary>
/// A loader test's world: a real HTTPS file server on loopback that counts requests, a temporary data folder,
/// a host behaviour whose routines a frame pump resumes, and the analytics reports it made.
/// </summary>
internal sealed class LoaderHarness : IAsyncDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so these three capture the old values
    /// before they are replaced.
    /// </summary>
    private readonly World previousWorld = World.Current;
    private readonly string previousData = DataFolder.Path;
    private readonly IAnalyticsSdk previousSdk = ProcessEventStatsMngr.Sdk;
    private readonly string folder = Directory.CreateTempSubdirectory("vastel-loader").FullName;
    private LoopbackHttps server = null!;

    private LoaderHarness()
    {
        World.Current = World;
        DataFolder.Path = folder;
        ProcessEventStatsMngr.Sdk = Analytics;
        Shoes.ResetForTests();
        ShoeLoader.ResetForTests();
        URLParser.Reset();
        Host = new GameObject("host", world: World).AddComponent<HostBehaviour>();
        // LoadActive recognises a finished switch by this count going up.
        Shoes.OnActiveShoesChanged += () => ActiveChanges++;
    }

    public World World { get; } = new();

    public HostBehaviour Host { get; }

    public RecordingAnalytics Analytics { get; } = new();

    /// <summary>Files the server answers, by name under "/m/".</summary>
    public ConcurrentDictionary<string, byte[]> Files { get; } = new();

    /// <summary>
    /// Requests by file name, including those answered 404; a missing key means the name was never
    /// asked for.
    /// </summary>
    public ConcurrentDictionary<string, int> Hits { get; } = new();

    public int ActiveChanges { get; private set; }

    public string ShoesFolder => Path.Combine(folder, "Shoes");

    public static async Task<LoaderHarness> StartAsync()
    {
        var h = new LoaderHarness();
        h.server = await LoopbackHttps.StartAsync(app => app.MapGet("/m/{name}", (string name) =>
        {
            // Counted before the lookup, so a failed fetch leaves a trace too.
            h.Hits.AddOrUpdate(name, 1, (_, n) => n + 1);
            return h.Files.TryGetValue(name, out var bytes) ? Results.Bytes(bytes, "application/octet-stream") : Results.NotFound();
        }));
        Routines.Trust(h.server.Authority);
        return h;
    }

    public string Url(string name) => $"{server.BaseUrl}/m/{name}";

    /// <summary>
    /// Each tuple becomes one entry of shoePaths, in the order given; with no tuples the list is
    /// empty, not null.
    /// </summary>
    public static ShoeCommon Model(string store, int id, params (string? Left, string? Right, string? Snapshot)[] paths) => new()
    {
        id_store = store,
        id = id,
        name = $"model {id}",
        shoePaths = paths.Select(p => new ShoePaths { pathLeft = p.Left, pathRight = p.Right, pathSnapshot = p.Snapshot }).ToList(),
    };

    /// <summary>Runs frames (routines resumed once each, a fixed 1/60 s frame time) until the condition holds.</summary>
    public void RunUntil(Func<bool> done, string what)
    {
        // The limit is wall-clock time, because simulated time advances by a fixed step however
        // long a request takes. The condition is tested before the first frame, so one that
        // already holds costs no frame.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"Timed out waiting for {what}");
            }

            Time.Advance(1f / 60f);
            World.ResumeRoutines();
            Thread.Sleep(1);
        }
    }

    /// <summary>Loads the model as the active shoes and waits for the switch.</summary>
    public Shoes LoadActive(ShoeCommon model)
    {
        // Read before Load, so that a switch made during the call itself is also noticed.
        var before = ActiveChanges;
        ShoeLoader.Load(Host, model);
        RunUntil(() => ActiveChanges > before, $"model {model.id} to become active");
        // The entry is returned even when loading failed; its modelLeft and modelRight are then
        // null.
        return Shoes.Active!;
    }

    public async ValueTask DisposeAsync()
    {
        if (Shoes.Active is { } active)
        {
            ShoeLoader.UnloadShoes(active);
        }

        // The loop walks a copy, so destroying objects cannot disturb the enumeration of the
        // world's roots.
        foreach (var root in World.Roots.ToArray())
        {
            GameObject.Destroy(root);
        }

        Shoes.ResetForTests();
        ShoeLoader.ResetForTests();
        URLParser.Reset();
        World.Current = previousWorld;
        DataFolder.Path = previousData;
        ProcessEventStatsMngr.Sdk = previousSdk;
        // The server stops before the folder is deleted.
        await server.DisposeAsync();
        Directory.Delete(folder, true);
    }

    internal sealed class HostBehaviour : Behaviour;

    internal sealed class RecordingAnalytics : IAnalyticsSdk
    {
        public ConcurrentQueue<(string Name, string Payload)> Events { get; } = new();

        public ConcurrentQueue<(string Identifier, string Message)> Errors { get; } = new();

        public void Activate(AnalyticsConfiguration configuration)
        {
        }

        public void ReportEvent(string name) => Events.Enqueue((name, string.Empty));

        public void ReportEvent(string name, string json) => Events.Enqueue((name, json));

        /// <summary>
        /// The exception is dropped; tests compare the identifier and message alone.
        /// </summary>
        public void ReportError(string identifier, string message, Exception? exception) => Errors.Enqueue((identifier, message));
    }
}
