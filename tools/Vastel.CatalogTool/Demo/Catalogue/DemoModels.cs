/*
 * Turns a hand-written table into the ModelSpec records that both the catalogue and the generated
 * shoe files are built from. All creates each row through M, which takes a preset shape, applies
 * the row's own adjustment and resolves its colours, and then gives each look a grain seed.
 * BundleWriter calls All once for the files and again for the records, so equal seeds must give
 * equal lists. A row's id ends up in paths, passwords and the labels of random streams, so it must
 * be unique, and changing it changes that model's files and offers.
 */
using Vastel.CatalogTool.Demo.Geometry;
using Vastel.CatalogTool.Demo.Imaging;
using static Vastel.CatalogTool.Demo.Imaging.Decoration;

namespace Vastel.CatalogTool.Demo.Catalogue;

/// <summary>
/// The demo store's models. Between them they use every filter code at least once, several are metallic and
/// several ship only a left file; the seed changes prices, sellers and grain, never this list.
/// </summary>
internal static class DemoModels
{
    /// <summary>
    /// The ids must match the collection strings in the rows below, since nothing checks them
    /// against each other. Descriptions.Intro also switches on them, and an id it does not know
    /// gets the children's text.
    /// </summary>
    public static readonly (string Id, string Name)[] Collections =
    [
        ("sneakers", "Sneakers"), ("boots", "Boots"), ("sandals", "Sandals"),
        ("loafers", "Loafers"), ("heels", "Heels"), ("kids", "Children's"),
    ];

    public static IReadOnlyList<ModelSpec> All(int seed)
    {
        // After the name, a row gives the sex, colour and height codes, the kind, the foot length
        // in millimetres, the closure, the material, the second colour, the details and the base
        // price. Sex "u" is not among Codes.SexCodes; Offers.SizeRange sends it to its default
        // range. An adjust function states only what differs from the preset: Driving Moc removes
        // the heel and thins the sole.
        var list = new List<ModelSpec>
        {
            M(1, "sneakers", "Aero Runner", "m", "w", "l", ShoeKind.Sneaker, 275, Closure.Laces, SurfaceMaterial.Textile, "#2C4F98", Mudguard | ToeCap | HeelCounter, 119, band: "#1F1F22"),
            M(2, "sneakers", "City Court", "u", "b", "l", ShoeKind.Sneaker, 265, Closure.Laces, SurfaceMaterial.Leather, "#EEEDE8", HeelCounter | Perforation, 99, band: "#EEEDE8", sole: "#EEEDE8"),
            M(3, "sneakers", "Pace Knit", "f", "p", "l", ShoeKind.Sneaker, 245, Closure.Laces, SurfaceMaterial.Textile, "#EEEDE8", Mudguard | HeelCounter, 109, leftOnly: true),
            M(4, "sneakers", "Street High", "u", "r", "h", ShoeKind.HighTop, 270, Closure.Laces, SurfaceMaterial.Suede, "#EEEDE8", ToeCap | Mudguard, 139, band: "#EEEDE8"),
            M(5, "sneakers", "Trail Grip", "m", "g", "m", ShoeKind.HighTop, 285, Closure.Laces, SurfaceMaterial.Textile, "#1F1F22", Mudguard | ToeCap | HeelCounter, 149, band: "#E2742B", sole: "#3A3A3A", adjust: s => s with { CollarBack = 100, CollarFront = 94, Dome = [120, 118, 112, 92, 54, 40, 24] }),
            M(6, "sneakers", "Metro Slip", "u", "e", "l", ShoeKind.Sneaker, 260, Closure.Elastic, SurfaceMaterial.Textile, "#1F1F22", Gusset | HeelCounter, 79),
            M(7, "sneakers", "Disco Glow", "f", "s", "l", ShoeKind.Sneaker, 240, Closure.Laces, SurfaceMaterial.Synthetic, "#EEEDE8", HeelCounter, 129, metallic: true, band: "#EEEDE8"),
            M(8, "boots", "Nordic Ankle", "f", "k", "m", ShoeKind.AnkleBoot, 250, Closure.Zipper, SurfaceMaterial.Leather, "#4A2C18", HeelCounter | ToeCap, 189, sole: "#2A1E17", heel: "#3B2A1E"),
            M(9, "boots", "Chelsea Classic", "m", "b", "m", ShoeKind.ChelseaBoot, 280, Closure.Elastic, SurfaceMaterial.Leather, "#1F1F22", Gusset, 209, sole: "#242424", heel: "#242424", leftOnly: true),
            M(10, "boots", "Rider Tall", "f", "k", "h", ShoeKind.TallBoot, 245, Closure.Zipper, SurfaceMaterial.Leather, "#3B2416", HeelCounter, 279, sole: "#1E1A17", heel: "#2A211C"),
            M(11, "boots", "Work Lace", "m", "o", "h", ShoeKind.AnkleBoot, 290, Closure.Laces, SurfaceMaterial.Leather, "#5A3A1E", ToeCap | HeelCounter, 199, sole: "#3A2B20", heel: "#3A2B20", band: "#5A3A1E", adjust: s => s with { SoleMargin = 6, HeelHeight = 22, SoleToeThickness = 14 }),
            M(12, "boots", "Alpine Buckle", "u", "e", "h", ShoeKind.AnkleBoot, 270, Closure.Buckle, SurfaceMaterial.Suede, "#50535A", HeelCounter, 219, sole: "#222222", heel: "#222222"),
            M(13, "sandals", "Coast Strap", "u", "q", "l", ShoeKind.Sandal, 265, Closure.Velcro, SurfaceMaterial.Rubber, "#1F1F22", None, 59, sole: "#1F1F22", band: "#22A39A"),
            M(14, "sandals", "Gilded Sandal", "f", "y", "l", ShoeKind.Sandal, 240, Closure.Buckle, SurfaceMaterial.Leather, "#E8C23C", None, 89, metallic: true, sole: "#D9C7A8", leftOnly: true, adjust: s => s with { SoleHeelThickness = 12, SoleToeThickness = 8 }),
            M(15, "sandals", "Trek Sandal", "m", "c", "l", ShoeKind.Sandal, 285, Closure.Velcro, SurfaceMaterial.Synthetic, "#2C4F98", None, 79, sole: "#3A3A3A", band: "#2C4F98"),
            M(16, "sandals", "Pool Slide", "u", "f", "l", ShoeKind.Sandal, 270, Closure.None, SurfaceMaterial.Rubber, "#6B3F8E", None, 29, sole: "#EEEDE8", adjust: s => s with { Straps = [new StrapBand(0.42f, 0.7f, 0, 100)] }),
            M(17, "loafers", "Penny Loafer", "m", "k", "l", ShoeKind.Loafer, 275, Closure.None, SurfaceMaterial.Leather, "#6E4426", MocSeam, 159, sole: "#3B2A1E", heel: "#3B2A1E"),
            M(18, "loafers", "Monk Strap", "m", "b", "l", ShoeKind.Loafer, 280, Closure.Buckle, SurfaceMaterial.Leather, "#1F1F22", ToeCap | Brogue, 179, sole: "#242424", heel: "#242424", leftOnly: true),
            M(19, "loafers", "Tassel Suede", "u", "c", "l", ShoeKind.Loafer, 265, Closure.None, SurfaceMaterial.Suede, "#23406F", MocSeam, 149, sole: "#3B2A1E", heel: "#3B2A1E"),
            M(20, "loafers", "Driving Moc", "f", "g", "l", ShoeKind.Loafer, 245, Closure.None, SurfaceMaterial.Suede, "#3D7A40", MocSeam, 129, sole: "#6E4426", adjust: s => s with { Heel = HeelType.None, HeelHeight = 0, SoleHeelThickness = 9, SoleToeThickness = 7 }),
            M(21, "heels", "Stiletto Pump", "f", "r", "l", ShoeKind.Pump, 245, Closure.None, SurfaceMaterial.Patent, "#B0212B", None, 169, sole: "#2A1E17", heel: "#B0212B"),
            M(22, "heels", "Silver Night", "f", "s", "l", ShoeKind.Pump, 240, Closure.None, SurfaceMaterial.Synthetic, "#C3C7CC", None, 189, metallic: true, sole: "#2A2A2A", heel: "#C3C7CC", leftOnly: true),
            M(23, "heels", "Mary Jane Block", "f", "b", "l", ShoeKind.Pump, 250, Closure.Buckle, SurfaceMaterial.Patent, "#1F1F22", None, 149, sole: "#2A2A2A", heel: "#1F1F22", adjust: s => s with { Heel = HeelType.Block, HeelHeight = 50, ToeExponent = 2f, Throat = 0.58f }),
            M(24, "heels", "Evening Straps", "f", "f", "l", ShoeKind.StrapHeel, 245, Closure.Buckle, SurfaceMaterial.Textile, "#6B3F8E", None, 159, sole: "#2A2A2A", heel: "#6B3F8E"),
            M(25, "kids", "Kids Zoom", "c", "y", "l", ShoeKind.KidsSneaker, 220, Closure.Velcro, SurfaceMaterial.Textile, "#E8C23C", Mudguard | ToeCap, 49, secondary: "#2C4F98", band: "#2C4F98"),
            M(26, "kids", "Kids Rainbow", "c", "m", "l", ShoeKind.KidsSneaker, 222, Closure.Laces, SurfaceMaterial.Textile, "#E2742B", Panels | Mudguard, 45, secondary: "#22A39A", band: "#EEEDE8", leftOnly: true),
            M(27, "kids", "Kids Puddle Boot", "c", "r", "m", ShoeKind.AnkleBoot, 225, Closure.Zipper, SurfaceMaterial.Synthetic, "#B0212B", ToeCap, 55, sole: "#EEEDE8", heel: "#EEEDE8", secondary: "#EEEDE8", adjust: s => s with { Heel = HeelType.None, HeelHeight = 0, SoleHeelThickness = 14, SoleToeThickness = 12, WidthRatio = 0.42f }),
            M(28, "kids", "Kids Beach", "c", "p", "l", ShoeKind.Sandal, 220, Closure.Velcro, SurfaceMaterial.Rubber, "#E592B2", None, 35, sole: "#EEEDE8", band: "#E592B2", adjust: s => s with { WidthRatio = 0.42f }),
            M(29, "kids", "Kids Court", "c", "w", "l", ShoeKind.KidsSneaker, 224, Closure.Velcro, SurfaceMaterial.Leather, "#EEEDE8", HeelCounter, 52, secondary: "#E592B2", band: "#EEEDE8"),
        };
        // One generator serves the whole list and is drawn once per row in list order. A row added
        // at the end leaves the earlier seeds as they were, while one inserted or moved changes
        // the grain of the rows after it.
        var rng = DemoRandom.For(seed, "looks");
        // The nested with copies the spec and its look and replaces only Seed, keeping the low 32
        // bits of the draw.
        return [.. list.Select(m => m with { Look = m.Look with { Seed = (uint)rng.NextULong() } })];
    }

    /// <summary>
    /// The optional colours fall back in steps, so a row names only what differs. Secondary and
    /// band each fall back to secondaryOrAccent: Coast Strap keeps #1F1F22 as its secondary colour
    /// but names #22A39A for the band. Kids Zoom names both, so its secondaryOrAccent is not used.
    /// </summary>
    private static ModelSpec M(
        int id, string collection, string name, string sex, string color, string height, ShoeKind kind, float foot,
        Closure closure, SurfaceMaterial material, string secondaryOrAccent, Decoration details, double price,
        bool metallic = false, bool leftOnly = false, string? sole = null, string? heel = null, string? band = null,
        string? secondary = null, Func<ShoeStyle, ShoeStyle>? adjust = null)
    {
        // The adjustment runs on the finished preset, so it sees the values already worked out for
        // this kind and foot length and has the last word on them.
        var style = StylePresets.For(kind, foot, closure);
        if (adjust is not null)
            style = adjust(style);
        // The upper's colour comes from the filter code, not from the row, so what the filter
        // finds and what is painted agree. A code without an entry in Codes.Palette throws
        // KeyNotFoundException here.
        var primary = Rgb.Hex(Codes.Palette[color]);
        // An unnamed heel takes the sole's colour, and only when both are unnamed its own default:
        // Pool Slide's heel colour is #EEEDE8 like its sole, while Pace Knit gets #F4F3EF for the
        // sole and #2A2A2A for the heel. The gold tone needs both the metallic flag and colour
        // "y", as in Gilded Sandal; Disco Glow is metallic but "s", and Kids Zoom is "y" but not
        // metallic, so both get #C9CCD1. Seed is left for All to fill in.
        var look = new ShoeLook
        {
            Material = material,
            Primary = primary,
            Secondary = Rgb.Hex(secondary ?? secondaryOrAccent),
            Sole = Rgb.Hex(sole ?? "#F4F3EF"),
            Heel = Rgb.Hex(heel ?? sole ?? "#2A2A2A"),
            Band = Rgb.Hex(band ?? secondaryOrAccent),
            Metal = metallic && color == "y" ? Rgb.Hex("#D8B35A") : Rgb.Hex("#C9CCD1"),
            MetallicUpper = metallic,
            Details = details,
        };
        // The material and clasp codes are not set here because ModelSpec derives them from
        // Look.Material and Style.Closure. An adjustment that changed Closure would therefore
        // change the clasp code in the catalogue too.
        return new ModelSpec
        {
            Id = id, Collection = collection, Name = name, Sex = sex, Color = color, Height = height,
            Style = style, Look = look, LeftOnly = leftOnly, BasePrice = price,
        };
    }
}
