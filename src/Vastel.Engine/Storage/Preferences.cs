using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Vastel.Engine;

/// <summary>Stored key-value preferences: one JSON file in the data folder, written through on every change.</summary>
public static class Preferences
{
    private static JObject? values;

    private static string FilePath => DataFolder.Combine("preferences.json");

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static int GetInt(string key, int fallback = 0) => Values.TryGetValue(key, out var v) && v.Type == JTokenType.Integer ? v.Value<int>() : fallback;

    public static string GetString(string key, string fallback = "") => Values.TryGetValue(key, out var v) && v.Type == JTokenType.String ? v.Value<string>()! : fallback;

    public static void SetInt(string key, int value) => Set(key, new JValue(value));

    public static void SetString(string key, string value) => Set(key, new JValue(value));

    public static void DeleteKey(string key)
    {
        if (Values.Remove(key))
        {
            Save();
        }
    }

    /// <summary>Forgets the in-memory copy so the next read loads the file again (tests move the data folder).</summary>
    public static void Reload() => values = null;

    private static JObject Values => values ??= Load();

    private static void Set(string key, JToken value)
    {
        Values[key] = value;
        Save();
    }

    private static JObject Load()
    {
        try
        {
            return File.Exists(FilePath) ? JObject.Parse(File.ReadAllText(FilePath)) : [];
        }
        catch (JsonException e)
        {
            // A damaged file loses only the preferences, never the start of the app.
            Log.Warning($"Preferences file unreadable, starting afresh: {e.Message}");
            return [];
        }
    }

    private static void Save()
    {
        var tmp = FilePath + ".tmp";
        File.WriteAllText(tmp, Values.ToString(Formatting.Indented));
        File.Move(tmp, FilePath, overwrite: true);
    }
}
