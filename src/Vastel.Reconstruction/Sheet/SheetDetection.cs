namespace Vastel.Reconstruction.Sheet;

/// <summary>The sheet found in one photo.</summary>
/// <param name="Corners">Four corners (column, row from the top), in order around the sheet.</param>
/// <param name="PaperPixels">Per pixel of the photo, row by row: true where the picture shows bare paper.</param>
public sealed record SheetDetection(IReadOnlyList<(double Col, double Row)> Corners, bool[] PaperPixels);
