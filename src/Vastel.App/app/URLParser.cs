using System.Collections;
using System.Globalization;
using Newtonsoft.Json;
using Shoe_Services;
using Vastel.Engine;

namespace Vastel;

/// <summary>
/// Reads launch and deep links, keeps the current model list that the viewer and try-on walk, and keeps the
/// favourites file. All state is process-wide.
/// </summary>
public static class URLParser
{
    public const string FavoritesFileName = "shoeFavorites.json";

    /// <summary>The entry name of the last link that held the service's web domain.</summary>
    public static string App { get; set; } = string.Empty;

    /// <summary>The service's web domain (a setting): finds the entry name in links and builds the share link.</summary>
    public static string WebDomain { get; set; } = "vastel.app";

    /// <summary>Called with the model id when a favourite is added (the analytics layer takes this over).</summary>
    public static Action<string> ReportAddToFavorites { get; set; } = _ => { };

    /// <summary>How a store's catalogue is fetched; the catalogue service by default.</summary>
    public static Func<string, IEnumerator> CatalogueRequest { get; set; } = ShoeServices.GetShoeInfo;

    public static string? activeStore;
    public static ShoeCommon[]? shoeCommon;
    public static int activeIndex;
    public static ShoeCommon[]? allShoes;
    public static List<ShoeCommon>? shoeFavorites;

    public static string shoeFavoritesPath => DataFolder.Combine(FavoritesFileName);

    /// <summary>
    /// A routine whose current value is null while it works and then, once, a (scene, model) pair. It may
    /// request the link's store on <paramref name="handler"/>.
    /// </summary>
    public static IEnumerator Parse(string? url, Behaviour handler)
    {
        url ??= string.Empty;
        ReadEntryName(url);
        var query = ParseQuery(url);

        var scene = Main.SceneType.Menu;
        if (query.TryGetValue("scene", out var sceneValue))
        {
            switch (sceneValue)
            {
                case "0": scene = Main.SceneType.Viewer; break;
                case "1": scene = Main.SceneType.Fitting; break;
                case "3": scene = Main.SceneType.FittingLegs; break;
                case "2":
                    Measurement.isLeft = query.TryGetValue("mesLeft", out var left) && left.Length > 0;
                    Measurement.guid = query.TryGetValue("guid", out var guid) ? guid : null;
                    yield return new ParsedLink(Main.SceneType.Measurement, null);
                    yield break;
                default:
                    yield return new ParsedLink(Main.SceneType.Menu, null);
                    yield break;
            }
        }

        if (!query.TryGetValue("store", out var store))
        {
            yield return new ParsedLink(scene, null);
            yield break;
        }

        ShoeCommon[]? candidates;
        if (store != activeStore)
        {
            var request = CatalogueRequest(store);
            handler.StartRoutine(request);
            while (request.Current is not ShoeInfoResult)
            {
                yield return null;
            }

            candidates = ((ShoeInfoResult)request.Current).shoeCommon;
        }
        else
        {
            candidates = shoeCommon;
        }

        if (candidates is null || candidates.Length == 0)
        {
            yield return new ParsedLink(scene, null);
            yield break;
        }

        shoeCommon = candidates;
        activeStore = store;
        SetStore(candidates);

        var index = 0;
        if (query.TryGetValue("id", out var idText) && idText.Length > 0
            && int.TryParse(idText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
        {
            index = Math.Max(0, Array.FindIndex(candidates, m => m.id == id));
        }

        activeIndex = index;
        yield return new ParsedLink(scene, candidates[index]);
    }

    /// <summary>The link's query: pieces split at "&amp;", each kept only when it splits at "=" into exactly two parts; keys ignore case, the first value counts.</summary>
    public static Dictionary<string, string> ParseQuery(string url)
    {
        var q = url.IndexOf('?', StringComparison.Ordinal);
        var text = q >= 0 ? url[(q + 1)..] : url;
        var result = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var piece in text.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = piece.Split('=');
            if (parts.Length != 2)
            {
                continue;
            }

            result.TryAdd(parts[0], Uri.UnescapeDataString(parts[1]));
        }

        return result;
    }

    public static void SetData(ShoeCommon[]? shoes, string? s, int i)
    {
        shoeCommon = shoes;
        activeStore = s;
        activeIndex = i;
    }

    public static (ShoeCommon[]? Shoes, string? Store, int Index) GetData() => (shoeCommon, activeStore, activeIndex);

    public static void SetStore(ShoeCommon[]? shoes)
    {
        allShoes = shoes;
        LoadFavorites();
    }

    public static ShoeCommon? GetNextShoe()
    {
        if (shoeCommon is null || shoeCommon.Length == 0)
        {
            return null;
        }

        activeIndex = Wrap(activeIndex + 1);
        return shoeCommon[activeIndex];
    }

    public static ShoeCommon? GetPrevShoe()
    {
        if (shoeCommon is null || shoeCommon.Length == 0)
        {
            return null;
        }

        activeIndex = Wrap(activeIndex - 1);
        return shoeCommon[activeIndex];
    }

    /// <summary>The next and previous models, worth loading ahead.</summary>
    public static ShoeCommon[]? GetModelsForCache() =>
        shoeCommon is null || shoeCommon.Length == 0 ? null : [shoeCommon[Wrap(activeIndex + 1)], shoeCommon[Wrap(activeIndex - 1)]];

    /// <summary>The current model and its four nearest neighbours (current, +1, -1, +2, -2), or just the model when it is alone.</summary>
    public static ShoeCommon[]? GetSnapshotsForCache()
    {
        if (shoeCommon is null || shoeCommon.Length == 0)
        {
            return null;
        }

        if (shoeCommon.Length == 1)
        {
            return [shoeCommon[0]];
        }

        var n = shoeCommon.Length;
        var i = activeIndex;
        var plus2 = i + 2 >= n ? 1 : i + 2;
        var minus2 = i - 2 < 0 ? n - 2 : i - 2;
        return [shoeCommon[i], shoeCommon[Wrap(i + 1)], shoeCommon[Wrap(i - 1)], shoeCommon[plus2], shoeCommon[minus2]];
    }

    /// <summary>The share title and link of the current model; empty texts without a current list.</summary>
    public static (string Name, string Url) GetNameURL()
    {
        if (shoeCommon is null || shoeCommon.Length == 0)
        {
            return (string.Empty, string.Empty);
        }

        var m = shoeCommon[activeIndex];
        return ((m.name ?? string.Empty).Trim(), "https://" + WebDomain + "/Demo/?scene=0&store=MAIN&id=" + m.id.ToString(CultureInfo.InvariantCulture));
    }

    public static List<ShoeCommon> LoadFavorites()
    {
        shoeFavorites = [];
        if (!File.Exists(shoeFavoritesPath))
        {
            return shoeFavorites;
        }

        ShoeCommon[]? stored;
        try
        {
            stored = JsonConvert.DeserializeObject<ShoeCommon[]>(File.ReadAllText(shoeFavoritesPath), CatalogJson.Settings);
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            // An unreadable file counts as no favourites; it is rewritten on the next change.
            Log.Warning($"Favourites file unreadable: {e.Message}");
            stored = null;
        }

        foreach (var entry in stored ?? [])
        {
            var model = allShoes?.FirstOrDefault(s => SameModel(s, entry));
            if (model is not null)
            {
                shoeFavorites.Add(model);
            }
        }

        return shoeFavorites;
    }

    public static void SaveFavorites(List<ShoeCommon> shoes)
    {
        shoeFavorites = shoes;
        if (shoes.Count == 0)
        {
            if (File.Exists(shoeFavoritesPath))
            {
                File.Delete(shoeFavoritesPath);
            }

            return;
        }

        var records = shoes.Select(s => new ShoeCommon { id_store = s.id_store, id = s.id }).ToArray();
        var tmp = shoeFavoritesPath + ".tmp";
        File.WriteAllText(tmp, JsonConvert.SerializeObject(records, CatalogJson.Settings));
        File.Move(tmp, shoeFavoritesPath, overwrite: true);
    }

    public static bool CheckInFavorites(ShoeCommon shoe) => shoeFavorites?.Any(f => SameModel(f, shoe)) == true;

    public static void AddToFavorites(ShoeCommon shoe)
    {
        ReportAddToFavorites(shoe.id.ToString(CultureInfo.InvariantCulture));
        shoeFavorites ??= [];
        shoeFavorites.Add(shoe);
        SaveFavorites(shoeFavorites);
    }

    public static void DeleteFromFavorites(ShoeCommon shoe)
    {
        shoeFavorites ??= [];
        var index = shoeFavorites.FindIndex(f => SameModel(f, shoe));
        if (index >= 0)
        {
            shoeFavorites.RemoveAt(index);
        }

        SaveFavorites(shoeFavorites);
    }

    public static List<ShoeCommon>? GetFavorites() => shoeFavorites;

    /// <summary>Forgets all process state (tests).</summary>
    public static void Reset()
    {
        App = string.Empty;
        activeStore = null;
        shoeCommon = null;
        activeIndex = 0;
        allShoes = null;
        shoeFavorites = null;
    }

    private static bool SameModel(ShoeCommon a, ShoeCommon b) => a.id_store == b.id_store && a.id == b.id;

    private static int Wrap(int i)
    {
        var n = shoeCommon!.Length;
        return i >= n ? 0 : i < 0 ? n - 1 : i;
    }

    private static void ReadEntryName(string url)
    {
        var marker = WebDomain + "/";
        var at = url.IndexOf(marker, StringComparison.OrdinalIgnoreCase);
        if (at < 0 || string.IsNullOrEmpty(WebDomain))
        {
            return;
        }

        var rest = url[(at + marker.Length)..].ToUpperInvariant();
        var slash = rest.IndexOf('/', StringComparison.Ordinal);
        var cut = slash >= 0 ? slash : rest.IndexOf('?', StringComparison.Ordinal);
        App = cut >= 0 ? rest[..cut] : rest;
    }
}

/// <summary>What a link asks for: a scene and, for the viewer and try-on, a model.</summary>
public sealed record ParsedLink(Main.SceneType Scene, ShoeCommon? Model);
