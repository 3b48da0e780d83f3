/*
 * Assembles one HTML fragment per shoe in a fixed order: name, introduction, details list, care.
 * For appends the pieces, and the small switch methods choose the wording from the model's
 * collection, material and closure. Their default arms also serve known values, so a newly added
 * value gets existing text instead of an error.
 */
using System.Globalization;
using System.Text;
using Vastel.CatalogTool.Demo.Geometry;
using Vastel.CatalogTool.Demo.Imaging;

namespace Vastel.CatalogTool.Demo.Catalogue;

/// <summary>
/// Description fragments in the shop HTML the description dialog rewrites for its rich-text label: headings as
/// span-wrapped bold text, paragraphs, bullet lists (one item ending in a line break, as shops write them) and
/// self-closing breaks.
/// </summary>
internal static class Descriptions
{
    public static string For(ModelSpec model, float footLength, float heelHeight)
    {
        // Numbers are formatted with the invariant culture, so the decimal point does not turn
        // into a comma on some machines and change the bundle's bytes.
        var inv = CultureInfo.InvariantCulture;
        var html = new StringBuilder();
        html.Append("<p><span><b>").Append(model.Name).Append("</b></span></p>");
        html.Append("<p>").Append(Intro(model)).Append("</p>");
        html.Append("<span><b>Details</b></span>");
        html.Append("<ul>");
        html.Append("<li>Upper: ").Append(MaterialName(model.Look.Material)).Append("</li>");
        html.Append("<li>Fastening: ").Append(ClosureName(model.Style.Closure)).Append("</li>");
        // Zero drops the line altogether. Millimetres become centimetres with at most one decimal:
        // 22 gives "2.2 cm" and 50 gives "5 cm", as the format omits a trailing zero.
        if (heelHeight > 0)
            html.Append("<li>Heel height: ").Append(MathF.Round(heelHeight / 10, 1).ToString("0.#", inv)).Append(" cm</li>");
        html.Append("<li>Sample size fits a foot of ").Append(footLength.ToString("0", inv)).Append(" mm<br/></li>");
        html.Append("</ul>");
        html.Append("<span><b>Care</b></span>");
        html.Append("<p>").Append(Care(model.Look.Material)).Append("<br/>Store away from direct sunlight.</p>");
        return html.ToString();
    }

    /// <summary>
    /// The default arm is the one "kids" uses.
    /// </summary>
    private static string Intro(ModelSpec model) => model.Collection switch
    {
        "sneakers" => "An everyday sneaker with a cushioned midsole and a grippy rubber outsole.",
        "boots" => "A boot cut to keep its shape, with a stacked heel and a durable sole.",
        "sandals" => "A light sandal with adjustable straps and a contoured footbed.",
        "loafers" => "A slip-on for the office and the weekend, finished by hand.",
        "heels" => "A heel that goes from the desk to dinner, with a padded insole.",
        _ => "Made for running about: easy to put on, roomy at the toes and tough at the toe cap.",
    };

    /// <summary>
    /// Rubber has no arm of its own and takes the default.
    /// </summary>
    private static string MaterialName(SurfaceMaterial material) => material switch
    {
        SurfaceMaterial.Leather => "full-grain leather",
        SurfaceMaterial.Synthetic => "imitation leather",
        SurfaceMaterial.Suede => "suede",
        SurfaceMaterial.Textile => "breathable textile",
        SurfaceMaterial.Patent => "patent leather",
        _ => "moulded rubber",
    };

    /// <summary>
    /// Closure.None reaches the default, so a loafer without a fastening reads "slip-on".
    /// </summary>
    private static string ClosureName(Closure closure) => closure switch
    {
        Closure.Laces => "laces",
        Closure.Velcro => "hook-and-loop straps",
        Closure.Zipper => "inside zip",
        Closure.Elastic => "elastic gussets",
        Closure.Buckle => "buckle",
        _ => "slip-on",
    };

    /// <summary>
    /// Leather, synthetic and patent share the default advice.
    /// </summary>
    private static string Care(SurfaceMaterial material) => material switch
    {
        SurfaceMaterial.Suede => "Brush when dry; protect with a suede spray.",
        SurfaceMaterial.Textile => "Wipe with a damp cloth; do not machine wash.",
        SurfaceMaterial.Rubber => "Rinse with clean water.",
        _ => "Wipe clean and treat with a neutral cream.",
    };
}
