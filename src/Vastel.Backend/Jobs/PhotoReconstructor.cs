using System.Globalization;
using Vastel.Reconstruction;

namespace Vastel.Backend.Jobs;

/// <summary>
/// The job worker's reconstructor: the three uploaded photos and their camera rotations into the foot model file.
/// The uploads do not say which sheet was used, so the sheet is a setting ("Vastel:Paper": A4 or Letter).
/// </summary>
public sealed class PhotoReconstructor(PaperSize paper) : IFootReconstructor
{
    private const string CsvHeader = "m00,m01,m02,m10,m11,m12,m20,m21,m22";

    public PaperSize Paper { get; } = paper;

    public static PaperSize ParsePaper(string? value) =>
        string.Equals(value?.Trim(), "Letter", StringComparison.OrdinalIgnoreCase) || string.Equals(value?.Trim(), "USLetter", StringComparison.OrdinalIgnoreCase)
            ? PaperSize.Letter
            : PaperSize.A4;

    public Task<byte[]> ReconstructAsync(FootPhotoSet photos, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(photos);
        var ordered = photos.Photos.OrderBy(p => p.Index).ToList();
        var input = new ReconstructionInput(
            ordered.Select(p => p.Png).ToList(),
            ordered.Select(p => CsvHeader + "\n" + string.Join(",", p.Rotation.Select(v => v.ToString("R", CultureInfo.InvariantCulture))) + "\n").ToList(),
            Paper);

        // The carving is CPU work of a second or two: off the worker's own thread.
        return Task.Run(
            () =>
            {
                var result = FootReconstructor.Reconstruct(input, ct);
                return result.Succeeded && result.ModelFile is { } file
                    ? file
                    : throw new ReconstructionFailedException($"{result.Failure}: {result.Reason}");
            },
            ct);
    }
}
