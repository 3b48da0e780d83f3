namespace Vastel.Reconstruction.Sheet;

/// <summary>The sheet found in one photo.</summary>
/// <param name="Candidates">
/// Ways the sheet's four corners (column, row from the top), in order around the sheet, may lie: the first is the
/// likeliest. A foot or leg over a side or a corner can make a chord of the paper's outline look like a side; the
/// camera rotation decides between them.
/// </param>
/// <param name="PaperPixels">Per pixel of the photo, row by row: true where the picture shows bare paper.</param>
/// <param name="ShadowPixels">Per pixel, row by row: true where the picture is grey like paper in a shadow.</param>
public sealed record SheetDetection(IReadOnlyList<IReadOnlyList<(double Col, double Row)>> Candidates, bool[] PaperPixels, bool[] ShadowPixels)
{
    /// <summary>The likeliest corners.</summary>
    public IReadOnlyList<(double Col, double Row)> Corners => Candidates[0];
}
