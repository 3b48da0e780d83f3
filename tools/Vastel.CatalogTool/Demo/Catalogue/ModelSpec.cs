using Vastel.CatalogTool.Demo.Geometry;
using Vastel.CatalogTool.Demo.Imaging;

namespace Vastel.CatalogTool.Demo.Catalogue;

/// <summary>
/// One demo model as written by hand: its place in the catalogue, its filter codes, its shape and its look.
/// <see cref="LeftOnly"/> models ship no right file, so the app mirrors the left one.
/// </summary>
internal sealed record ModelSpec
{
    public required int Id { get; init; }

    public required string Collection { get; init; }

    public required string Name { get; init; }

    public required string Sex { get; init; }

    public required string Color { get; init; }

    public required string Height { get; init; }

    public required ShoeStyle Style { get; init; }

    public required ShoeLook Look { get; init; }

    public bool LeftOnly { get; init; }

    /// <summary>Price of the model before any seller's mark-up or discount, in euros.</summary>
    public required double BasePrice { get; init; }

    public string Blurb { get; init; } = "";

    public string MaterialCode => Codes.Material(Look.Material);

    public string ClaspCode => Codes.Closure(Style.Closure);
}
