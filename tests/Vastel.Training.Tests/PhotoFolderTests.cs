using Vastel.Training.Evaluation;
using static Vastel.Training.Tests.CommittedNetworks;

namespace Vastel.Training.Tests;

/// <summary>
/// The photo folder path against the scene path: SimWorld frames written as labelled photos must come back, through
/// the image decoding and the label reading, to the same per-frame results and the same figures as the frames and
/// truth the scene evaluation holds in memory. Real networks through the real bridge.
/// </summary>
public sealed class PhotoFolderTests : IDisposable
{
    private const int Seed = 5151;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "vastel-photos-" + Guid.NewGuid().ToString("N"));

    public PhotoFolderTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, true);

    [Fact]
    public void Written_photos_give_the_scene_paths_per_frame_results_and_figures()
    {
        // Three measurement frames with the whole sheet in view, the one without a sheet (every tenth), four
        // try-on frames and the one without feet (every twelfth).
        var measurement = new List<SimPhoto>();
        for (var i = 0; measurement.Count < 3; i++)
        {
            if (SimPhotos.Measurement(Seed, i) is { } m)
            {
                measurement.Add(m);
            }
        }

        measurement.Add(SimPhotos.Measurement(Seed, 9)!);
        var tryOn = new[] { 0, 1, 2, 3, 11 }.Select(i => SimPhotos.TryOn(Seed, i)).ToList();
        var scenes = measurement.Concat(tryOn).ToList();
        foreach (var photo in scenes)
        {
            SimPhotos.Write(folder, photo);
        }

        var problems = new List<string>();
        var read = PhotoLabels.Read(folder, problems.Add).ToDictionary(p => p.Name);
        Assert.Empty(problems);
        Assert.Equal(scenes.Select(s => s.Name).Order(StringComparer.Ordinal), read.Keys.Order(StringComparer.Ordinal));

        using var sceneSheet = new SheetEvaluator(Model("sheet"), Model("corner"));
        using var photoSheet = new SheetEvaluator(Model("sheet"), Model("corner"));
        using var sceneCorner = new CornerEvaluator(Model("corner"));
        using var photoCorner = new CornerEvaluator(Model("corner"));
        using var sceneDetector = new DetectorEvaluator(Model("detector"), null);
        using var photoDetector = new DetectorEvaluator(Model("detector"), null);
        using var sceneFoot = new FootPoseEvaluator(Model("footpose"));
        using var photoFoot = new FootPoseEvaluator(Model("footpose"));
        using var sceneLegs = new LegPoseEvaluator(Model("legpose"));
        using var photoLegs = new LegPoseEvaluator(Model("legpose"));
        int found = 0, posed = 0, detections = 0, feetWithIou = 0, legFrames = 0;
        foreach (var scene in measurement)
        {
            var photo = read[scene.Name];
            var (w, h) = (scene.Frame.Width, scene.Frame.Height);
            Assert.Equal((w, h), (photo.Width, photo.Height));
            Assert.Equal(scene.Frame.Color.Where((_, i) => i % 4 != 3), photo.Pixels.Where((_, i) => i % 4 != 3));
            var expected = sceneSheet.Evaluate(scene.Frame.Color, w, h, scene.Sheet!);
            var actual = photoSheet.Evaluate(photo.Pixels, w, h, photo.Sheet!);
            Assert.Equal(expected.Found, actual.Found);
            Close(expected.Raw, actual.Raw);
            Close(expected.Refined, actual.Refined);
            Assert.Equal(expected.Pose.HasValue, actual.Pose.HasValue);
            if (expected.Pose is { } e)
            {
                Assert.Equal(e.degrees, actual.Pose!.Value.degrees, 3);
                Assert.Equal(e.millimetres, actual.Pose!.Value.millimetres, 3);
                posed++;
            }

            found += expected.Found && scene.Sheet!.Format != null ? 1 : 0;
            sceneSheet.Add(scene.Sheet!, expected, w, h);
            photoSheet.Add(photo.Sheet!, actual, w, h);
            if (scene.Sheet!.Format != null)
            {
                var cornersExpected = sceneCorner.Evaluate(scene.Frame.Color, w, h, PhotoEvaluation.VisibleCorners(scene.Sheet, w, h), new Random(3));
                var cornersActual = photoCorner.Evaluate(photo.Pixels, w, h, PhotoEvaluation.VisibleCorners(photo.Sheet!, w, h), new Random(3));
                Close(cornersExpected, cornersActual);
                sceneCorner.Add(cornersExpected);
                photoCorner.Add(cornersActual);
            }
        }

        foreach (var scene in tryOn)
        {
            var photo = read[scene.Name];
            var (w, h) = (scene.Frame.Width, scene.Frame.Height);
            var expected = sceneDetector.Evaluate(scene.Frame.Color, w, h, scene.Feet!, scene.Name);
            var actual = photoDetector.Evaluate(photo.Pixels, w, h, photo.Feet!, photo.Name);
            Assert.Equal(expected.Ranked, actual.Ranked);
            Assert.Equal((expected.Feet, expected.Matched, expected.SideRight, expected.Chosen, expected.Bad), (actual.Feet, actual.Matched, actual.SideRight, actual.Chosen, actual.Bad));
            detections += expected.Ranked.Length;
            sceneDetector.Add(expected);
            photoDetector.Add(actual);

            Assert.Equal(scene.Crops!.Count, photo.Crops!.Count);
            for (var k = 0; k < scene.Crops.Count; k++)
            {
                var e = sceneFoot.Evaluate(scene.Frame.Color, w, h, scene.FovDegrees, scene.Crops[k]);
                var a = photoFoot.Evaluate(photo.Pixels, w, h, photo.FovDegrees, photo.Crops[k]);
                Assert.Equal(e == null, a == null);
                if (e != null)
                {
                    Assert.Equal((e.Iou, e.IouHalf), (a!.Iou, a.IouHalf));
                    sceneFoot.Add(e with { Judged = false, Pose = null });
                    photoFoot.Add(a);
                    feetWithIou++;
                }
            }

            Assert.Equal(scene.Legs!.InView, photo.Legs!.InView);
            var legsExpected = sceneLegs.Evaluate(scene.Frame.Color, w, h, scene.FovDegrees, scene.Legs);
            var legsActual = photoLegs.Evaluate(photo.Pixels, w, h, photo.FovDegrees, photo.Legs);
            if (legsExpected != null)
            {
                Assert.Equal(legsExpected.AllSolved, legsActual!.AllSolved);
                Assert.Equal(legsExpected.Ious, legsActual.Ious);
                sceneLegs.Add(legsExpected);
                photoLegs.Add(legsActual);
                legFrames++;
            }
        }

        // The comparison means something only if every network had something to get right or wrong.
        Assert.True(found >= 2 && posed >= 1 && detections >= 2 && feetWithIou >= 3 && legFrames >= 1, $"found {found}, posed {posed}, detections {detections}, feet {feetWithIou}, leg frames {legFrames}");

        var expectedFigures = new Figures();
        var actualFigures = new Figures();
        foreach (var (figures, sheet, corner, detector, foot, legs) in new[] { (expectedFigures, sceneSheet, sceneCorner, sceneDetector, sceneFoot, sceneLegs), (actualFigures, photoSheet, photoCorner, photoDetector, photoFoot, photoLegs) })
        {
            sheet.Report(string.Empty, figures);
            corner.Report(string.Empty, figures);
            detector.Report(string.Empty, figures);
            foot.Report(string.Empty, figures, withPose: false);
            legs.Report(string.Empty, figures);
        }

        Assert.Equal(expectedFigures.Items.Select(f => (f.key, Math.Round(f.value, 6))), actualFigures.Items.Select(f => (f.key, Math.Round(f.value, 6))));
    }

    [Fact]
    public void The_folder_command_reads_every_labelled_photo_and_prefixes_its_figures()
    {
        SimPhotos.Write(folder, SimPhotos.Measurement(Seed, 0) ?? SimPhotos.Measurement(Seed, 3)!);
        SimPhotos.Write(folder, SimPhotos.TryOn(Seed, 1));
        var problems = new List<string>();
        var figures = PhotoEvaluation.Run(folder, ["sheet", "corner", "detector", "footpose", "legpose"], name => Model(name), null, problems.Add);
        Assert.Empty(problems);
        var byKey = figures.Items.ToDictionary(f => f.key, f => f.value);
        Assert.Equal(1, byKey["photos_measurement"]);
        Assert.Equal(1, byKey["photos_tryon"]);
        Assert.Equal(1, byKey["photos_sheet_frames_in_view"]);
        Assert.Equal(2, byKey["photos_detector_feet"]);
        Assert.All(figures.Items, f => Assert.StartsWith(PhotoEvaluation.Prefix, f.key, StringComparison.Ordinal));
        // No foot pose truth travels with a photo, so no foot pose figure is made up.
        Assert.DoesNotContain("photos_footpose_pose_within_rate", byKey.Keys);
    }

    private static void Close(double?[] expected, double?[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (var k = 0; k < expected.Length; k++)
        {
            Assert.Equal(expected[k].HasValue, actual[k].HasValue);
            if (expected[k] is { } e)
            {
                Assert.Equal(e, actual[k]!.Value, 6);
            }
        }
    }
}
