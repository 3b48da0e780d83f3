namespace Vastel.CatalogTool.Demo.Imaging;

/// <summary>Panels and details painted on the upper.</summary>
[Flags]
internal enum Decoration
{
    None = 0,
    Mudguard = 1,
    ToeCap = 2,
    HeelCounter = 4,
    Perforation = 8,
    Brogue = 16,
    MocSeam = 32,
    Gusset = 64,
    Panels = 128,
}
