using Newtonsoft.Json;

namespace Vastel.Engine;

/// <summary>
/// Language tables by key: JSON objects of key to text, in files named after the culture ("en.json") or after
/// the culture and a part of the app ("en.signup.json"), so each screen keeps its texts in its own files.
/// A missing key shows the key itself and is logged once.
/// </summary>
public sealed class LocalizationManager
{
    public const string FallbackCulture = "en";

    private readonly Dictionary<string, Dictionary<string, string>> tables = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);

    public static LocalizationManager Instance { get; set; } = new();

    public string CurrentCulture { get; private set; } = FallbackCulture;

    public IReadOnlyCollection<string> Cultures => tables.Keys;

    /// <summary>Raised after the culture changes, so labels can refill themselves.</summary>
    public event Action? CultureChanged;

    /// <summary>Loads every "*.json" of the folder; a file that is not a JSON object of texts is named in the error.</summary>
    public void LoadFolder(string folder)
    {
        if (!Directory.Exists(folder))
        {
            throw new DirectoryNotFoundException($"Language folder not found: {folder}");
        }

        foreach (var file in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            try
            {
                var table = JsonConvert.DeserializeObject<Dictionary<string, string>>(File.ReadAllText(file))
                    ?? throw new JsonException("empty file");
                var culture = Path.GetFileNameWithoutExtension(file).Split('.')[0];
                if (!tables.TryGetValue(culture, out var merged))
                {
                    tables[culture] = merged = new Dictionary<string, string>(StringComparer.Ordinal);
                }

                foreach (var (key, text) in table)
                {
                    if (!merged.TryAdd(key, text))
                    {
                        Log.Warning($"Language key \"{key}\" is given twice for {culture}; {Path.GetFileName(file)} wins");
                        merged[key] = text;
                    }
                }
            }
            catch (JsonException e)
            {
                throw new InvalidDataException($"Language file {Path.GetFileName(file)} is not a JSON object of texts: {e.Message}", e);
            }
        }
    }

    public void AddTable(string culture, IReadOnlyDictionary<string, string> table) =>
        tables[culture] = new Dictionary<string, string>(table, StringComparer.Ordinal);

    public bool HasCulture(string culture) => tables.ContainsKey(culture);

    /// <summary>Switches to the culture, or to "en" when there is no table for it; returns the culture in use.</summary>
    public string SetCulture(string? culture)
    {
        var chosen = culture is not null && tables.ContainsKey(culture) ? culture : FallbackCulture;
        if (!string.Equals(chosen, CurrentCulture, StringComparison.OrdinalIgnoreCase))
        {
            CurrentCulture = chosen;
            CultureChanged?.Invoke();
        }

        return CurrentCulture;
    }

    public bool HasKey(string key) => Table(CurrentCulture)?.ContainsKey(key) == true || Table(FallbackCulture)?.ContainsKey(key) == true;

    public bool TryGetText(string key, out string text)
    {
        if (Table(CurrentCulture)?.TryGetValue(key, out var t) == true || Table(FallbackCulture)?.TryGetValue(key, out t) == true)
        {
            text = t!;
            return true;
        }

        text = key;
        return false;
    }

    /// <summary>The text of the key in the current culture (falling back to "en"), or the key itself when none has it.</summary>
    public string GetText(string key)
    {
        if (TryGetText(key, out var text))
        {
            return text;
        }

        if (reportedMissing.Add(CurrentCulture + "/" + key))
        {
            Log.Warning($"Missing language key \"{key}\" ({CurrentCulture})");
        }

        return key;
    }

    private Dictionary<string, string>? Table(string culture) => tables.TryGetValue(culture, out var t) ? t : null;
}
