namespace Vastel.Reconstruction;

/// <summary>
/// One measured foot as the phone uploads it: three 512 x 512 PNG photos (top row first, every one showing a left
/// foot) and, for each, the text of its camera-rotation CSV file.
/// </summary>
/// <param name="Photos">The PNG files 0_0.png, 0_1.png and 0_2.png, in that order.</param>
/// <param name="CameraCsvs">The texts of 0_0.csv, 0_1.csv and 0_2.csv, in the same order as the photos.</param>
/// <param name="Paper">The sheet the foot stood on.</param>
public sealed record ReconstructionInput(IReadOnlyList<byte[]> Photos, IReadOnlyList<string> CameraCsvs, PaperSize Paper);
