using System.Globalization;

namespace Vastel;

/// <summary>
/// Shoe sizes of a foot in nine systems from its length and ball girth, for a man ("M"), a woman ("F") or a
/// child ("C"). Single-precision throughout: the published tables were made that way and the roundings show it.
/// </summary>
public static class FootSizeCalculator
{
    // The float nearest to 2/3; a double 2/3 moves some sizes across a rounding edge.
    private const float TwoThirds = 0.6666667f;
    private const float ChildUsOffset = 9.6666f;

    private static readonly string[] UkGrades = ["A", "B", "C", "D", "E", "F", "G", "H", "J", "K", "L", "M"];
    private static readonly string[] UsGrades = ["AAAA", "AAAA", "AAA", "AA", "A", "B", "C", "D", "E", "EE", "EEE", "EEEE"];

    public static FootSize[] CalcAllSizes(float length, float small_girth, string? kind)
    {
        var l = length / 10f;
        var inch = l / 2.54f;
        var uk = kind == "C" ? inch * 3f - 10f : inch * 3f - 23f;
        var us = kind switch
        {
            "M" => inch * 3f - 22f,
            "F" => inch * 3f - 20.5f,
            _ => inch * 3f - ChildUsOffset,
        };

        FootSize[]? sizes = null;
        AddSize(ref sizes, new FootSize { type = "Inch", size = inch });
        AddSize(ref sizes, new FootSize { type = "EU", size = l / TwoThirds + 2f });
        AddSize(ref sizes, new FootSize { type = "RU", size = l / TwoThirds + 1f });
        AddSize(ref sizes, new FootSize { type = "BR", size = l / TwoThirds });
        AddSize(ref sizes, new FootSize { type = "UK", size = uk });
        AddSize(ref sizes, new FootSize { type = "US_COM", size = us });
        if (kind == "F")
        {
            AddSize(ref sizes, new FootSize { type = "US_FIA", size = inch * 3f - 21f });
        }

        AddSize(ref sizes, new FootSize { type = "AU", size = kind == "F" ? us : uk });
        AddSize(ref sizes, new FootSize { type = "Asia", size = l });
        var all = sizes!;
        if (kind != "C")
        {
            AppendFullness(ref all, small_girth);
        }

        return all;
    }

    /// <summary>Width grades 1..12 from how far the ball girth exceeds the girth of the EU size's last.</summary>
    public static void AppendFullness(ref FootSize[] sizes, float small_girth)
    {
        var eu = GetSize(sizes, "EU");
        var w = (int)MathF.Ceiling((small_girth - (eu * 4f + 47f)) / 5f);
        if (w < 1 || w > 12)
        {
            return;
        }

        AppendFullnesEntry(ref sizes, "EU", w.ToString(CultureInfo.InvariantCulture));
        AppendFullnesEntry(ref sizes, "UK", UkGrades[w - 1]);
        AppendFullnesEntry(ref sizes, "US_COM", UsGrades[w - 1]);
    }

    public static float GetSize(FootSize[]? sizes, string type) => sizes?.FirstOrDefault(s => s.type == type)?.size ?? -1f;

    public static void AppendFullnesEntry(ref FootSize[] sizes, string type, string fullness)
    {
        var entry = sizes.FirstOrDefault(s => s.type == type);
        if (entry is not null)
        {
            entry.fullness = fullness;
        }
    }

    public static void AddSize(ref FootSize[]? sizes, FootSize size) => sizes = sizes is null ? [size] : [.. sizes, size];

    /// <summary>A size as the panel shows it: one decimal (half to even) in the user's culture, the grade in brackets.</summary>
    public static string Format(FootSize size, CultureInfo culture)
    {
        var rounded = MathF.Round(size.size * 10f, MidpointRounding.ToEven) / 10f;
        var text = rounded.ToString("0.0", culture);
        return string.IsNullOrEmpty(size.fullness) ? text : text + " (" + size.fullness + ")";
    }
}
