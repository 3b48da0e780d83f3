using System.Collections;
using Shoe_Services;
using Vastel.Engine;

namespace Vastel;

/// <summary>
/// Gets a catalogue model's files onto the device and into memory, builds its shoe objects and makes it the
/// active shoes. Two caches of each kind live for the process: decrypted payloads and preview images in
/// memory, and the files as downloaded in the data folder's "Shoes" directory.
/// </summary>
public static partial class ShoeLoader
{
    /// <summary>Entries whose left and right data are decrypted payloads; never trimmed.</summary>
    public static readonly List<Shoes> shoesCache = [];

    /// <summary>Entries kept for their preview bytes; never trimmed.</summary>
    public static readonly List<Shoes> snapshotsCache = [];

    /// <summary>The device cache directory, "Shoes" in the data folder.</summary>
    public static string shoesPath => DataFolder.Combine("Shoes");

    /// <summary>Creates the cache directory and starts loading the model as the active shoes; returns at once.</summary>
    public static void Load(Behaviour host, ShoeCommon? shoeCommon)
    {
        ArgumentNullException.ThrowIfNull(host);
        Directory.CreateDirectory(shoesPath);
        host.StartRoutine(PrepareShoes(host, shoeCommon, true));
    }

    /// <summary>Preloads the previous and next models of the current list into the caches.</summary>
    public static void CacheModels(Behaviour host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var models = URLParser.GetModelsForCache();
        if (models is null)
        {
            return;
        }

        foreach (var m in models)
        {
            host.StartRoutine(PrepareShoes(host, m, false));
        }
    }

    /// <summary>
    /// Gets the model's decrypted data from memory, the device or the network; with <paramref name="setActive"/>
    /// builds its objects and makes it the active shoes, also when nothing could be obtained.
    /// </summary>
    public static IEnumerator PrepareShoes(Behaviour host, ShoeCommon? shoeCommon, bool setActive)
    {
        var entry = new Shoes { common = shoeCommon };
        if (GetFromCache(entry) is { } cached)
        {
            entry.binaryDataLeft = cached.binaryDataLeft;
            entry.binaryDataRight = cached.binaryDataRight;
        }
        else if (TryGetShoesFromMemory(entry))
        {
            DecodeShoes(entry);
            AddToCache(entry);
        }
        else
        {
            var download = host.StartRoutine(DownloadShoes(host, entry));
            while (!download.IsDone && download.Current is not true)
            {
                yield return null;
            }

            DecodeShoes(entry);
            AddToCache(entry);
        }

        if (!setActive)
        {
            yield break;
        }

        LoadShoes(entry);
        var previous = Shoes.Active;
        if (previous is not null)
        {
            previous.modelLeft?.SetActive(false);
            previous.modelRight?.SetActive(false);
            Shoes.Active = entry;
            if (!ReferenceEquals(previous, entry))
            {
                UnloadShoes(previous);
            }
        }
        else
        {
            Shoes.Active = entry;
        }
    }

    /// <summary>The memory-cache entry of the same model, or null; a model without a store is never found.</summary>
    public static Shoes? GetFromCache(Shoes shoes) => Find(shoesCache, shoes);

    /// <summary>Keeps an entry with left data in the memory cache unless its model is there already.</summary>
    public static void AddToCache(Shoes shoes)
    {
        ArgumentNullException.ThrowIfNull(shoes);
        if (string.IsNullOrEmpty(shoes.common?.id_store) || shoes.binaryDataLeft is null || GetFromCache(shoes) is not null)
        {
            return;
        }

        shoesCache.Add(shoes);
    }

    /// <summary>Reads the model's files from the device cache into the entry; true when it has left data after.</summary>
    public static bool TryGetShoesFromMemory(Shoes shoes)
    {
        ArgumentNullException.ThrowIfNull(shoes);
        if (shoes.binaryDataLeft is not null)
        {
            return true;
        }

        var left = GetSavePathLeft(shoes);
        var right = GetSavePathRight(shoes);
        if (shoes.common is not { id: not 0 } || left is null || !File.Exists(left))
        {
            return false;
        }

        try
        {
            shoes.binaryDataLeft = File.ReadAllBytes(left);
            shoes.binaryDataRight = right is not null && File.Exists(right) ? File.ReadAllBytes(right) : null;
            return true;
        }
        catch (IOException e)
        {
            Log.Warning($"Model file not readable: {left}: {e.Message}");
            shoes.binaryDataLeft = null;
            shoes.binaryDataRight = null;
            return false;
        }
    }

    public static string? GetSavePathLeft(Shoes shoes) => SavePath(shoes.common, "_left.bobj");

    public static string? GetSavePathRight(Shoes shoes) => SavePath(shoes.common, "_right.bobj");

    /// <summary>The preview file of a model, or null when the store name cannot be a file name.</summary>
    public static string? GetSavePathSnapshot(string? store, int id) => SavePath(store, id, ".png");

    /// <summary>Forgets both memory caches (tests start from a clean process state).</summary>
    public static void ResetForTests()
    {
        shoesCache.Clear();
        snapshotsCache.Clear();
    }

    private static Shoes? Find(List<Shoes> cache, Shoes shoes)
    {
        var store = shoes.common?.id_store;
        if (string.IsNullOrEmpty(store))
        {
            return null;
        }

        // The key compares the store exactly (untrimmed) and the number as a number.
        return cache.FirstOrDefault(c => c.common is { } k && string.Equals(k.id_store, store, StringComparison.Ordinal) && k.id == shoes.common!.id);
    }

    private static string? SavePath(ShoeCommon? common, string suffix) => common is null ? null : SavePath(common.id_store, common.id, suffix);

    /// <summary>
    /// The file for a model in the cache directory: the trimmed store name, the number and a suffix. The store
    /// name comes from the catalogue, so one that is empty or could leave the directory (separators, "..",
    /// characters no file name may hold) gives no file at all, and the model lives in memory only.
    /// </summary>
    private static string? SavePath(string? store, int id, string suffix)
    {
        var stem = store?.Trim();
        if (string.IsNullOrEmpty(stem) || stem.Contains("..", StringComparison.Ordinal) || stem.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0
            || stem.Contains('/', StringComparison.Ordinal) || stem.Contains('\\', StringComparison.Ordinal))
        {
            return null;
        }

        return Path.Combine(shoesPath, stem + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix);
    }
}
