using Vastel.CatalogTool.Demo.Geometry;
using Vastel.CatalogTool.Demo.Imaging;

namespace Vastel.CatalogTool.Demo.Catalogue;

/// <summary>
/// The filter menu's one-letter codes, by toggle position, and what this tool paints for each colour code.
/// </summary>
internal static class Codes
{
    public static readonly string[] SexCodes = ["m", "f", "c"];
    public static readonly string[] HeightCodes = ["l", "m", "h"];
    public static readonly string[] MaterialCodes = ["l", "i", "s", "f", "o", "p"];
    public static readonly string[] ClaspCodes = ["l", "v", "z", "w", "b", "o"];
    public static readonly string[] ColorCodes = ["w", "b", "c", "q", "s", "k", "p", "r", "o", "y", "g", "e", "f", "m"];

    /// <summary>
    /// The colour each code stands for in the demo: white, black, blue, turquoise, silver, brown, pink, red,
    /// orange, yellow, green, grey, purple, multicolour (painted as its first panel colour).
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> Palette = new Dictionary<string, string>
    {
        ["w"] = "#EEEDE8", ["b"] = "#1F1F22", ["c"] = "#2C4F98", ["q"] = "#22A39A", ["s"] = "#C3C7CC",
        ["k"] = "#6E4426", ["p"] = "#E592B2", ["r"] = "#B0212B", ["o"] = "#E2742B", ["y"] = "#E8C23C",
        ["g"] = "#3D7A40", ["e"] = "#7E8189", ["f"] = "#6B3F8E", ["m"] = "#E2742B",
    };

    public static string Material(SurfaceMaterial material) => MaterialCodes[(int)material];

    public static string Closure(Closure closure) => ClaspCodes[(int)closure];
}
