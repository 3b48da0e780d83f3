namespace Vastel.CatalogTool.Demo.Imaging;

/// <summary>The worn items of the leg try-on store.</summary>
internal enum LegsGarment
{
    Jeans,
    Leggings,
    KneeSocks,
}
