namespace Vastel_Server;

/// <summary>The interface languages by the device's system-language number: entry k has number k; 42 (unknown) has none.</summary>
public static class Languages
{
    public static readonly Language[] languages = Build(
        "af", "ar", "eu", "be", "bg", "ca", "zh", "cs", "da", "nl", "en", "et", "fo", "fi", "fr", "de", "el", "he", "hu", "is", "id",
        "it", "ja", "ko", "lv", "lt", "no", "pl", "pt", "ro", "ru", "sr", "sk", "sl", "es", "sv", "th", "tr", "uk", "vi", "zh", "zh");

    public static Language[] GetAll() => languages;

    /// <summary>The culture code of the first entry with that number, or null.</summary>
    public static string? GetCultureBySystemLanguage(int systemCode) =>
        Array.Find(languages, l => l.systemCode == systemCode)?.cultureCode;

    private static Language[] Build(params string[] codes) => codes.Select((c, i) => new Language(c, i)).ToArray();
}
