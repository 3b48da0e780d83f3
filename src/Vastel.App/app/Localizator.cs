using System.Globalization;
using Vastel.Engine;

namespace Vastel;

/// <summary>Language selection and the refill of every label tagged "Localize" from the language table by its object's name.</summary>
public static class Localizator
{
    public const string LocalizeTag = "Localize";

    /// <summary>The language chosen in the settings, when the user picked one; else the system's.</summary>
    public static string? PreferredLanguage { get; set; }

    /// <summary>Maps a system language to a table culture; the account lists replace the default with theirs.</summary>
    public static Func<CultureInfo, string> SystemLanguageToCulture { get; set; } = c => c.TwoLetterISOLanguageName;

    /// <summary>The manager switched to <paramref name="lang"/>, the system's language when null, or "en" when there is no table.</summary>
    public static LocalizationManager GetManager(string? lang)
    {
        var manager = LocalizationManager.Instance;
        lang ??= PreferredLanguage ?? SystemLanguageToCulture(CultureInfo.CurrentUICulture);
        manager.SetCulture(manager.HasCulture(lang) ? lang : LocalizationManager.FallbackCulture);
        return manager;
    }

    public static string Text(string key) => LocalizationManager.Instance.GetText(key);

    /// <summary>Refills every tagged label of the loaded scene graph; scenes call it in Setup and after building labels.</summary>
    public static void TranslateInterface(string? lang)
    {
        var manager = GetManager(lang);
        foreach (var o in World.Current.FindAllWithTag(LocalizeTag))
        {
            Fill(o, manager.GetText(o.Name));
        }
    }

    /// <summary>Writes one text into the labels of one tagged object, in the order the labels are looked for.</summary>
    public static void Fill(GameObject o, string text)
    {
        var textChild = o.Transform.Find("Text")?.GameObject;
        var plain = textChild?.GetComponents<ITextLabel>().FirstOrDefault(l => !l.IsRichText);
        if (plain is not null)
        {
            plain.Text = text;
        }

        var rich = Rich(o) ?? Rich(o.Transform.Find("Placeholder")?.GameObject);
        if (rich is not null)
        {
            rich.Text = text;
            return;
        }

        var childRich = Rich(textChild);
        if (childRich is null)
        {
            return;
        }

        childRich.Text = text;
        var highlighted = Rich(o.Transform.Find("Image/Text Highlighted")?.GameObject);
        if (highlighted is not null)
        {
            highlighted.Text = text;
        }
    }

    private static ITextLabel? Rich(GameObject? o) => o?.GetComponents<ITextLabel>().FirstOrDefault(l => l.IsRichText);
}
