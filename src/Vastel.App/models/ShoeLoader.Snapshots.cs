using System.Collections;
using Shoe_Services;
using Vastel.Engine;

namespace Vastel;

public static partial class ShoeLoader
{
    /// <summary>
    /// Makes sure the previews of the current model and its neighbours are in the memory cache, then calls
    /// <paramref name="cached"/>; without a current list it ends without calling it.
    /// </summary>
    public static IEnumerator CacheSnapshots(Behaviour host, Action? cached)
    {
        ArgumentNullException.ThrowIfNull(host);
        var models = URLParser.GetSnapshotsForCache();
        if (models is null)
        {
            yield break;
        }

        var routines = models.Select(m => host.StartRoutine(PrepareSnapshot(host, m))).ToList();
        foreach (var r in routines)
        {
            while (!r.IsDone && r.Current is not true)
            {
                yield return null;
            }
        }

        cached?.Invoke();
    }

    /// <summary>A routine whose value turns true once the preview is in the memory cache or could not be had.</summary>
    public static IEnumerator PrepareSnapshot(Behaviour host, ShoeCommon? shoeCommon)
    {
        ArgumentNullException.ThrowIfNull(host);
        var entry = new Shoes { common = shoeCommon };
        if (GetSnapFromCache(entry))
        {
            yield return true;
            yield break;
        }

        if (!TryGetSnapshotFromMemory(entry))
        {
            var download = host.StartRoutine(DownloadSnapshot(host, entry));
            while (!download.IsDone && download.Current is not true)
            {
                yield return null;
            }
        }

        AddSnapToCache(entry);
        yield return true;
    }

    /// <summary>Copies the cached preview of the same model into the entry; false when there is none yet.</summary>
    public static bool GetSnapFromCache(Shoes shoes)
    {
        ArgumentNullException.ThrowIfNull(shoes);
        if (Find(snapshotsCache, shoes) is { binarySnapshot: { } bytes })
        {
            shoes.binarySnapshot = bytes;
            return true;
        }

        return false;
    }

    /// <summary>
    /// Keeps the entry in the preview cache unless its model is there already. An entry kept after a failed
    /// download has no bytes; a later retry that got them fills them in, or the card would never show its image.
    /// </summary>
    public static void AddSnapToCache(Shoes shoes)
    {
        ArgumentNullException.ThrowIfNull(shoes);
        if (string.IsNullOrEmpty(shoes.common?.id_store))
        {
            return;
        }

        if (Find(snapshotsCache, shoes) is { } existing)
        {
            existing.binarySnapshot ??= shoes.binarySnapshot;
            return;
        }

        snapshotsCache.Add(shoes);
    }

    /// <summary>Reads the preview file from the device cache into the entry; true when it has preview bytes after.</summary>
    public static bool TryGetSnapshotFromMemory(Shoes shoes)
    {
        ArgumentNullException.ThrowIfNull(shoes);
        if (shoes.binarySnapshot is not null)
        {
            return true;
        }

        var path = GetSavePathSnapshot(shoes.common?.id_store, shoes.common?.id ?? 0);
        if (shoes.common is not { id: not 0 } || path is null || !File.Exists(path))
        {
            return false;
        }

        try
        {
            shoes.binarySnapshot = File.ReadAllBytes(path);
            return true;
        }
        catch (IOException e)
        {
            Log.Warning($"Preview not readable: {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Downloads the preview from the first path entry that gives it; its value turns true either way.</summary>
    public static IEnumerator DownloadSnapshot(Behaviour host, Shoes shoes)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(shoes);
        var savePath = GetSavePathSnapshot(shoes.common?.id_store, shoes.common?.id ?? 0);
        foreach (var path in shoes.common?.shoePaths?.ToArray() ?? [])
        {
            var download = host.StartRoutine(DownloadModel(path?.pathSnapshot?.Trim() ?? string.Empty, savePath));
            while (!Finished(download))
            {
                yield return null;
            }

            if (download.Current is RequestResult { ok: true } r)
            {
                shoes.binarySnapshot = r.data;
                break;
            }
        }

        yield return true;
    }
}
