namespace Vastel.Reconstruction;

/// <summary>The sheet the foot stands on; its size is what makes the photos metric.</summary>
public enum PaperSize
{
    /// <summary>ISO A4, 210 x 297 mm.</summary>
    A4 = 0,

    /// <summary>US Letter, 215.9 x 279.4 mm.</summary>
    Letter = 1,
}
