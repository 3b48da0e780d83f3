using System.Globalization;
using System.Numerics;
using OpenCvSharp;
using Vastel.Reconstruction.Cameras;
using Vastel.Reconstruction.Measuring;
using Vastel.Reconstruction.Sheet;
using Vastel.Reconstruction.Silhouettes;
using Vastel.Reconstruction.Volume;

namespace Vastel.Reconstruction;

/// <summary>
/// Rebuilds a foot from its three uploaded photos: finds the sheet in each, completes each camera from the
/// sheet's corners and the stored rotation, cuts the foot out of each photo, carves the volume that all three
/// silhouettes allow over the sheet, meshes it and measures it in the model frame.
/// </summary>
public static class FootReconstructor
{
    /// <summary>The photos' side, pixels.</summary>
    public const int PhotoSize = 512;

    /// <summary>Voxel edge of the carved volume, millimetres.</summary>
    public const double VoxelSize = 1.0;

    /// <summary>Spacing of the vertices of the mesh that is handed out and written to the model file, millimetres.</summary>
    public const double ModelFileVoxel = 2.0;

    /// <summary>Height above the sheet up to which the volume is carved, millimetres; the leg is cut there.</summary>
    public const double VolumeHeight = 140;

    /// <summary>Shortest plausible foot, millimetres; a shorter rebuild counts as failed.</summary>
    public const float MinLength = 120f;

    /// <summary>Longest plausible foot, millimetres.</summary>
    public const float MaxLength = 380f;

    /// <summary>
    /// Rebuilds the foot, or says which step failed on which photo. Safe to call from several threads at once;
    /// a cancelled <paramref name="ct"/> ends it with <see cref="OperationCanceledException"/>.
    /// </summary>
    public static ReconstructionResult Reconstruct(ReconstructionInput input, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (input.Photos is not { Count: 3 } || input.CameraCsvs is not { Count: 3 })
        {
            return ReconstructionResult.Fail(ReconstructionFailure.WrongFileCount, "three photos and three camera files are needed");
        }

        var views = new PhotoView?[3];
        var failures = new ReconstructionResult?[3];
        Parallel.For(0, 3, new ParallelOptions { CancellationToken = ct }, i =>
        {
            failures[i] = AnalysePhoto(input, i, out views[i]);
        });
        ct.ThrowIfCancellationRequested();
        var failed = failures.FirstOrDefault(f => f is not null);
        if (failed is not null)
        {
            return failed;
        }

        var cameras = views.Select(v => v!.Camera).ToArray();
        var silhouettes = views.Select(v => v!.Silhouette).ToArray();
        var grid = VoxelGrid.OverSheet(input.Paper, VoxelSize, VolumeHeight, sideMargin: 15, endMargin: 45);
        VisualHullCarver.Carve(grid, cameras, silhouettes, PhotoSize, PhotoSize, ct);

        // The ends are read before the rounded tops reshape the sections: only the photos' own bounds say where they lie.
        var endCrossings = grid.EndCrossings();
        SectionPrior.Apply(grid, cameras, ct);
        ct.ThrowIfCancellationRequested();
        var sheetMesh = SurfaceNets.Mesh(grid);
        if (sheetMesh.TriangleCount == 0)
        {
            return ReconstructionResult.Fail(ReconstructionFailure.VolumeEmpty, "the three silhouettes share no volume over the sheet");
        }

        var toAligned = FootMeasurer.Align(sheetMesh);
        if (toAligned is null)
        {
            return ReconstructionResult.Fail(ReconstructionFailure.VolumeEmpty, "the carved volume does not stand on the sheet");
        }

        var measured = FootMeasurer.Measure(sheetMesh, toAligned.Value, endCrossings, [.. cameras.Select(c => new Vector3((float)c.Centre.X, (float)c.Centre.Y, (float)c.Centre.Z))]);
        if (measured is null)
        {
            return ReconstructionResult.Fail(ReconstructionFailure.VolumeEmpty, "the carved volume has no ball between its heel and toe");
        }

        // Measured on the fine mesh; the phone gets a coarser one, which draws the same at a quarter of the bytes.
        var (_, measures, toModel) = measured.Value;
        if (measures.Length is < MinLength or > MaxLength)
        {
            return ReconstructionResult.Fail(ReconstructionFailure.ImplausibleFoot,
                string.Create(CultureInfo.InvariantCulture, $"the rebuilt foot is {measures.Length:F0} mm long, outside {MinLength:F0} to {MaxLength:F0} mm"));
        }

        var light = FootMeasurer.ToModelFrame(SurfaceNets.Mesh(grid.Resampled(ModelFileVoxel)), toModel);
        return ReconstructionResult.Success(measures, light, FootModelWriter.Write(light, measures));
    }

    private static ReconstructionResult? AnalysePhoto(ReconstructionInput input, int i, out PhotoView? view)
    {
        view = null;
        var rotation = CameraRotationCsv.Parse(input.CameraCsvs[i] ?? string.Empty);
        if (rotation is null)
        {
            return ReconstructionResult.Fail(ReconstructionFailure.BadCameraFile, Say("camera file {0} holds no rotation matrix", i));
        }

        using var photo = Decode(input.Photos[i]);
        if (photo is null)
        {
            return ReconstructionResult.Fail(ReconstructionFailure.BadPhoto, Say("photo {0} is not a 512 x 512 PNG", i));
        }

        var sheet = SheetDetector.Detect(photo);
        if (sheet is null)
        {
            return ReconstructionResult.Fail(ReconstructionFailure.SheetNotFound, Say("sheet not found in photo {0}", i));
        }

        var camera = CameraSolver.SolveBest(rotation, sheet.Candidates, input.Paper, out var rms);
        if (camera is null)
        {
            return ReconstructionResult.Fail(ReconstructionFailure.CameraNotSolved,
                Say("the sheet's corners in photo {0} do not fit its camera rotation", i) + string.Create(CultureInfo.InvariantCulture, $" (error {rms:F1} px)"));
        }

        var silhouette = FootSegmenter.Segment(photo, sheet);
        if (silhouette is null)
        {
            return ReconstructionResult.Fail(ReconstructionFailure.SilhouetteEmpty, Say("no foot on the sheet in photo {0}", i));
        }

        view = new PhotoView(camera, silhouette);
        return null;
    }

    private static Mat? Decode(byte[]? png)
    {
        if (png is null || png.Length == 0)
        {
            return null;
        }

        var mat = Cv2.ImDecode(png, ImreadModes.Unchanged);
        if (mat.Empty() || mat.Rows != PhotoSize || mat.Cols != PhotoSize || mat.Depth() != MatType.CV_8U || (mat.Channels() != 4 && mat.Channels() != 3))
        {
            mat.Dispose();
            return null;
        }

        return mat;
    }

    private static string Say(string format, int photo) => string.Format(CultureInfo.InvariantCulture, format, photo);

    private sealed record PhotoView(PinholeCamera Camera, byte[] Silhouette);
}
