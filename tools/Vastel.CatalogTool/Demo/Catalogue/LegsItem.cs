/*
 * Lists the leg try-on items; Color and Material are the letter codes for the catalogue record,
 * while Colour and Accent are the RGB values painted onto the maps, so both must be changed
 * together.
 */
using System.Numerics;
using Vastel.CatalogTool.Demo.Imaging;

namespace Vastel.CatalogTool.Demo.Catalogue;

/// <summary>A worn item of the leg try-on store.</summary>
internal sealed record LegsItem(int Id, string Name, string Sex, string Color, string Material, LegsGarment Garment, Vector3 Colour, Vector3 Accent, double BasePrice)
{
    public const string Store = "LEGS";
    public const string Collection = "legs";

    /// <summary>
    /// Ids name the files and seed the random streams, so they must be unique here.
    /// </summary>
    public static IReadOnlyList<LegsItem> All() =>
    [
        new(1, "Straight Denim", "u", "c", "f", LegsGarment.Jeans, Rgb.Hex("#34548A"), Rgb.Hex("#D9A441"), 69),
        new(2, "Studio Leggings", "f", "b", "f", LegsGarment.Leggings, Rgb.Hex("#1F1F22"), Rgb.Hex("#E592B2"), 39),
        new(3, "Striped Knee Socks", "u", "m", "f", LegsGarment.KneeSocks, Rgb.Hex("#EEEDE8"), Rgb.Hex("#B0212B"), 15),
    ];
}
