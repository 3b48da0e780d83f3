namespace Vastel.Reconstruction;

/// <summary>Millimetre sizes of the sheet formats, width across x and length along z of the sheet frame.</summary>
public static class SheetDimensions
{
    /// <summary>Width of the sheet (its short side), millimetres.</summary>
    public static double Width(PaperSize paper) => paper == PaperSize.Letter ? 215.9 : 210.0;

    /// <summary>Length of the sheet (its long side), millimetres.</summary>
    public static double Length(PaperSize paper) => paper == PaperSize.Letter ? 279.4 : 297.0;
}
