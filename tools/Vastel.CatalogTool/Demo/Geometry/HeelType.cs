namespace Vastel.CatalogTool.Demo.Geometry;

internal enum HeelType
{
    /// <summary>The sole itself carries the heel (sneakers, sandals, flats).</summary>
    None,

    /// <summary>A stacked block nearly as wide as the heel seat.</summary>
    Block,

    /// <summary>A slim post tapering to a small top piece.</summary>
    Stiletto,
}
