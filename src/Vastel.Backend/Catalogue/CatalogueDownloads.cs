using System.Collections.Concurrent;
using System.IO.Compression;
using System.Text.Json;
using Microsoft.Extensions.Options;
using Vastel.Backend.Hosting;
using Vastel.Backend.Http;

namespace Vastel.Backend.Catalogue;

/// <summary>
/// The gzip download of each store, built once per catalogue version and then served from memory. Every
/// instance checks the shared version at most once per <see cref="BackendSettings.CatalogueVersionCheck"/>, so an
/// import on one instance reaches the others within that time.
/// </summary>
internal sealed class CatalogueDownloads(IServiceScopeFactory scopes, IOptions<BackendSettings> settings, TimeProvider clock)
{
    private readonly ConcurrentDictionary<string, Lazy<Task<byte[]?>>> built = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim versionGate = new(1, 1);
    private long version = -1;
    private long checkedAtTicks;

    /// <summary>The gzip bytes of the store's JSON array, or null for a store the catalogue lacks.</summary>
    public async Task<byte[]?> GetAsync(string store, CancellationToken ct)
    {
        var current = await CurrentVersionAsync(ct).ConfigureAwait(false);
        var key = $"{current}\n{store}";
        var lazy = built.GetOrAdd(key, _ => new Lazy<Task<byte[]?>>(() => BuildAsync(store)));
        try
        {
            var gzip = await lazy.Value.WaitAsync(ct).ConfigureAwait(false);
            if (gzip is null)
            {
                // Unknown stores are not remembered, or any number of made-up names would fill the memory.
                built.TryRemove(new KeyValuePair<string, Lazy<Task<byte[]?>>>(key, lazy));
            }

            return gzip;
        }
        catch (Exception) when (lazy.Value.IsFaulted)
        {
            // A failed build is not kept: the next request tries again.
            built.TryRemove(new KeyValuePair<string, Lazy<Task<byte[]?>>>(key, lazy));
            throw;
        }
    }

    /// <summary>Forgets the version seen, so the next request reads it again (after an import in this instance).</summary>
    public void Invalidate() => Interlocked.Exchange(ref checkedAtTicks, 0);

    private async Task<long> CurrentVersionAsync(CancellationToken ct)
    {
        var now = clock.GetUtcNow().UtcTicks;
        if (now - Interlocked.Read(ref checkedAtTicks) < settings.Value.CatalogueVersionCheck.Ticks)
        {
            return Interlocked.Read(ref version);
        }

        await versionGate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            if (now - Interlocked.Read(ref checkedAtTicks) < settings.Value.CatalogueVersionCheck.Ticks)
            {
                return Interlocked.Read(ref version);
            }

            await using var scope = scopes.CreateAsyncScope();
            var fresh = await scope.ServiceProvider.GetRequiredService<CatalogueReader>().VersionAsync(ct).ConfigureAwait(false);
            if (fresh != Interlocked.Exchange(ref version, fresh))
            {
                foreach (var key in built.Keys.Where(k => !k.StartsWith($"{fresh}\n", StringComparison.Ordinal)))
                {
                    built.TryRemove(key, out _);
                }
            }

            Interlocked.Exchange(ref checkedAtTicks, clock.GetUtcNow().UtcTicks);
            return fresh;
        }
        finally
        {
            versionGate.Release();
        }
    }

    private async Task<byte[]?> BuildAsync(string store)
    {
        await using var scope = scopes.CreateAsyncScope();
        var reader = scope.ServiceProvider.GetRequiredService<CatalogueReader>();
        if (!await reader.StoreExistsAsync(store, CancellationToken.None).ConfigureAwait(false))
        {
            return null;
        }

        var models = await reader.ReadStoreAsync(store, CancellationToken.None).ConfigureAwait(false);
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            await JsonSerializer.SerializeAsync(gzip, models, WireJson.Options).ConfigureAwait(false);
        }

        return output.ToArray();
    }
}
