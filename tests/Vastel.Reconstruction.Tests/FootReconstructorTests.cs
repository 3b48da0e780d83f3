using System.Text;
using OpenCvSharp;
using Vastel.Benchmarks;
using Vastel.Formats;
using Vastel.Reconstruction.Tests.Fixtures;
using Vastel.SimWorld.Scene;
using Vastel.SimWorld.Textures;

namespace Vastel.Reconstruction.Tests;

public sealed class FootReconstructorTests
{
    /// <summary>
    /// Free-form feet: each carries a variation (toes, arch, heel bulge and rounding, sock folds) that the rebuild
    /// has no model of, and is measured against the deformed mesh's own length, width and ball girth.
    /// </summary>
    public static TheoryData<string, float, float, float, bool, bool, PaperFormat, FloorKind, int> FreeFormFeet => new()
    {
        { "short bare left foot on A4 over planks", 222f, 86f, 210f, true, false, PaperFormat.A4, FloorKind.WoodPlanks, 3 },
        { "long socked right foot on Letter over pale tiles, toes past the sheet", 298f, 112f, 276f, false, true, PaperFormat.Letter, FloorKind.Tiles, 11 },
        { "wide bare right foot on A4 over carpet", 262f, 108f, 262f, false, false, PaperFormat.A4, FloorKind.Carpet, 29 },
        { "slim socked left foot on Letter over concrete", 245f, 90f, 221f, true, true, PaperFormat.Letter, FloorKind.Concrete, 47 },
    };

    [Theory]
    [MemberData(nameof(FreeFormFeet))]
    public void Free_form_SimWorld_feet_measure_within_four_three_and_five_millimetres(string foot, float length, float width, float ballGirth, bool left, bool socked, PaperFormat paper, FloorKind floor, int variation)
    {
        var shape = new FootShape
        {
            Length = length, Width = width, BallGirth = ballGirth, InstepGirth = ballGirth * 1.03f, IsLeft = left, Socked = socked,
            Variation = FootVariation.Draw(new Random(variation), socked),
        };
        var truth = FootMeshMeasures.Of(FootMeshBuilder.Build(shape));
        var input = ReconstructionUploads.Make(shape, paper, floor, seed: (int)length);

        var result = FootReconstructor.Reconstruct(input, CancellationToken.None);

        Assert.True(result.Succeeded, $"{foot}: {result.Reason}");
        var m = result.Measures!;
        Assert.True(Math.Abs(m.Length - truth.Length) <= 4, $"{foot}: length {m.Length:F2} against {truth.Length:F2}");
        Assert.True(Math.Abs(m.Width - truth.Width) <= 3, $"{foot}: width {m.Width:F2} against {truth.Width:F2}");
        Assert.True(Math.Abs(m.BeamsGirthLength - truth.BallGirth) <= 5, $"{foot}: ball girth {m.BeamsGirthLength:F2} against {truth.BallGirth:F2}");
    }

    [Fact]
    public void Skin_the_colour_of_the_floor_does_not_spread_the_foot_over_the_floor()
    {
        // Brown skin on wooden planks: the colours alone took the whole floor for foot and the foot came out 58 mm
        // too long; beside the sheet's visible edge the floor now stays floor.
        var shape = new FootShape
        {
            Length = 245.9468f, Width = 89.55415f, BallGirth = 231.15802f, InstepGirth = 243.30511f, IsLeft = true,
            SkinTone = new System.Numerics.Vector3(0.57709605f, 0.4569673f, 0.3592467f),
            Variation = FootVariation.Draw(new Random(22), socked: false),
        };
        var truth = FootMeshMeasures.Of(FootMeshBuilder.Build(shape));
        var input = ReconstructionUploads.Make(shape, PaperFormat.A4, FloorKind.WoodPlanks, seed: 22);

        var result = FootReconstructor.Reconstruct(input, CancellationToken.None);

        Assert.True(result.Succeeded, result.Reason);
        Assert.InRange(result.Measures!.Length, truth.Length - 4, truth.Length + 4);
        Assert.InRange(result.Measures.BeamsGirthLength, truth.BallGirth - 5, truth.BallGirth + 5);
    }

    public static TheoryData<string, double, double, PaperSize, double, double, double> AnalyticFeet => new()
    {
        { "straight, in the middle", 260, 100, PaperSize.A4, 0, 0, 0 },
        { "turned 8 degrees and off-centre", 240, 92, PaperSize.A4, 8, 10, -12 },
        { "long on Letter, toes over the end", 295, 112, PaperSize.Letter, -4, 0, 10 },
    };

    /// <summary>
    /// Width and ball girth of feet with perfect silhouettes. Their length is not checked here: the ellipsoids end
    /// in points at mid-height that the sheet undercuts, which no foot does, and the rebuild takes a foot's ends as
    /// round and standing on the sheet; the length's accuracy is checked on the free-form feet above, its
    /// independence of the foot's placement below.
    /// </summary>
    [Theory]
    [MemberData(nameof(AnalyticFeet))]
    public void Ellipsoid_feet_measure_within_three_and_five_millimetres_across(string foot, double length, double width, PaperSize paper, double yaw, double offsetX, double offsetZ)
    {
        var truth = new AnalyticFoot(length, width, 0.17 * length);
        var scene = new SyntheticScene(truth, paper, yaw, offsetX, offsetZ);

        var result = FootReconstructor.Reconstruct(scene.Input(), CancellationToken.None);

        Assert.True(result.Succeeded, $"{foot}: {result.Reason}");
        var m = result.Measures!;
        Assert.True(Math.Abs(m.Width - width) <= 3, $"{foot}: width {m.Width:F2} against {width}");
        Assert.True(Math.Abs(m.BeamsGirthLength - truth.BallGirth) <= 5, $"{foot}: ball girth {m.BeamsGirthLength:F2} against {truth.BallGirth:F2}");
    }

    [Fact]
    public void A_foot_measures_as_long_wherever_and_however_turned_it_stands_on_the_sheet()
    {
        var truth = new AnalyticFoot(250, 96, 0.17 * 250);
        (double Yaw, double X, double Z)[] placements = [(0, 0, 0), (8, 10, -12), (-6, -12, 15), (3, 0, 20)];

        var lengths = placements.Select(p =>
        {
            var result = FootReconstructor.Reconstruct(new SyntheticScene(truth, PaperSize.A4, p.Yaw, p.X, p.Z).Input(), CancellationToken.None);
            Assert.True(result.Succeeded, result.Reason);
            return result.Measures!.Length;
        }).ToArray();

        // The pointed ellipsoid ends fit the rebuild's round ends a little differently from each place (about 2 mm);
        // measured along the sheet's axis instead of its own, the foot turned by 8 degrees would come out some 10 mm
        // longer.
        Assert.True(lengths.Max() - lengths.Min() <= 2.5, "lengths " + string.Join(", ", lengths.Select(l => l.ToString("F2", System.Globalization.CultureInfo.InvariantCulture))));
    }

    [Fact]
    public void The_model_lies_in_the_model_frame_and_its_file_says_the_same()
    {
        var truth = new AnalyticFoot(260, 100, 45);
        var scene = new SyntheticScene(truth, PaperSize.A4, yawDegrees: 180 - 5, offsetX: 6, offsetZ: 9);

        var result = FootReconstructor.Reconstruct(scene.Input(), CancellationToken.None);

        // The foot stands turned round on the sheet: the model still has its heel at -z, toes at +z, sole on y = 0,
        // and is centred between its ends. (Pointed ellipsoid ends seen the other way round come out some 10 mm
        // short in all; the length's accuracy is checked on the free-form feet.)
        Assert.True(result.Succeeded, result.Reason);
        var m = result.Measures!;
        var mesh = result.Mesh!;
        Assert.InRange(m.MinZ.Z, -135, -115);
        Assert.Equal(-m.MinZ.Z, m.MaxZ.Z, 0.01);
        Assert.Equal(m.MaxZ.Z - m.MinZ.Z, m.Length, 0.01);
        Assert.InRange(mesh.Positions.Min(p => p.Y), -0.5f, 0.5f);
        Assert.True(m.LeftBone.X < -40 && m.RightBone.X > 40, $"bones at {m.LeftBone.X:F1} and {m.RightBone.X:F1}");
        var legTop = mesh.Positions.Where(p => p.Y > 100).Average(p => p.Z);
        Assert.True(legTop < -40, $"the leg stands at z {legTop:F1}, not over the heel");
        Assert.All(m.BeamsGirth, p => Assert.InRange(p.Z, 10, 90));
        Assert.True(m.HeelGirth.Length >= 3 && m.ArchesGirth.Length >= 3);

        var file = FootModelFile.Read(result.ModelFile);
        Assert.Equal(m.Length, file.Length);
        Assert.Equal(m.Width, file.Width);
        Assert.Equal(mesh.Positions.Length, BinaryMesh.Read(file.meshData).Positions.Length);
    }

    [Fact]
    public void Photos_without_a_sheet_fail_naming_the_photo()
    {
        var scene = new SyntheticScene(new AnalyticFoot(260, 100, 45), PaperSize.A4);
        var input = scene.Input();
        var bare = new SyntheticScene(new AnalyticFoot(260, 100, 45), PaperSize.A4) { WithoutSheet = true };
        var photos = input.Photos.ToArray();
        photos[2] = bare.Photo(2);

        var result = FootReconstructor.Reconstruct(input with { Photos = photos }, CancellationToken.None);

        Assert.Equal(ReconstructionFailure.SheetNotFound, result.Failure);
        Assert.Contains("photo 2", result.Reason, StringComparison.Ordinal);
        Assert.Null(result.ModelFile);
    }

    [Fact]
    public void An_empty_sheet_fails_as_having_no_foot()
    {
        var scene = new SyntheticScene(new AnalyticFoot(260, 100, 45), PaperSize.A4) { WithoutFoot = true };

        var result = FootReconstructor.Reconstruct(scene.Input(), CancellationToken.None);

        Assert.Equal(ReconstructionFailure.SilhouetteEmpty, result.Failure);
    }

    [Fact]
    public void A_thing_far_smaller_than_a_foot_fails_as_implausible()
    {
        // A toy or a cup on the sheet still carves a volume; a model of it must not reach a shoe size.
        var scene = new SyntheticScene(new AnalyticFoot(80, 35, 20), PaperSize.A4);

        var result = FootReconstructor.Reconstruct(scene.Input(), CancellationToken.None);

        Assert.Equal(ReconstructionFailure.ImplausibleFoot, result.Failure);
        Assert.Contains("mm long", result.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void Swapped_camera_files_fail_as_an_unsolvable_camera()
    {
        var input = new SyntheticScene(new AnalyticFoot(260, 100, 45), PaperSize.A4).Input();
        var csvs = new[] { input.CameraCsvs[2], input.CameraCsvs[1], input.CameraCsvs[0] };

        var result = FootReconstructor.Reconstruct(input with { CameraCsvs = csvs }, CancellationToken.None);

        Assert.Equal(ReconstructionFailure.CameraNotSolved, result.Failure);
    }

    public static TheoryData<string, int, ReconstructionFailure> BadFiles => new()
    {
        { "two photos only", 0, ReconstructionFailure.WrongFileCount },
        { "a camera file of text", 1, ReconstructionFailure.BadCameraFile },
        { "a photo that is no PNG", 2, ReconstructionFailure.BadPhoto },
        { "a photo of the wrong size", 3, ReconstructionFailure.BadPhoto },
        { "an empty photo", 4, ReconstructionFailure.BadPhoto },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Damaged_uploads_fail_with_their_reason(string upload, int damage, ReconstructionFailure expected)
    {
        var input = new SyntheticScene(new AnalyticFoot(260, 100, 45), PaperSize.A4).Input();
        var photos = input.Photos.ToList();
        var csvs = input.CameraCsvs.ToList();
        using var small = new Mat(256, 256, MatType.CV_8UC4, Scalar.All(255));
        Cv2.ImEncode(".png", small, out var smallPng);
        switch (damage)
        {
            case 0:
                photos.RemoveAt(2);
                break;
            case 1:
                csvs[1] = "no rotation here";
                break;
            case 2:
                photos[1] = Encoding.ASCII.GetBytes("GIF89a not a png");
                break;
            case 3:
                photos[2] = smallPng;
                break;
            case 4:
                photos[0] = [];
                break;
        }

        var result = FootReconstructor.Reconstruct(new ReconstructionInput(photos, csvs, PaperSize.A4), CancellationToken.None);

        Assert.Equal(expected, result.Failure);
        Assert.False(string.IsNullOrWhiteSpace(result.Reason), upload);
    }

    [Fact]
    public void A_cancelled_job_stops()
    {
        var input = new SyntheticScene(new AnalyticFoot(260, 100, 45), PaperSize.A4).Input();
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();

        Assert.ThrowsAny<OperationCanceledException>(() => FootReconstructor.Reconstruct(input, cancelled.Token));
    }
}
