namespace Vastel.CatalogTool.Demo.Geometry;

/// <summary>The silhouettes the generator can build; each collection draws from one or two of them.</summary>
internal enum ShoeKind
{
    Sneaker,
    HighTop,
    AnkleBoot,
    TallBoot,
    ChelseaBoot,
    Sandal,
    Loafer,
    Pump,
    StrapHeel,
    KidsSneaker,
}
