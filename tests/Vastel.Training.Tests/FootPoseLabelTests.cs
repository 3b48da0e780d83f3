using Vastel.SimWorld.Rendering;
using Vastel.SimWorld.Scene;
using Vastel.Training.Commands;
using Vastel.Training.Datasets;
using Vastel.Training.Evaluation;
using Vastel.Vision;

namespace Vastel.Training.Tests;

/// <summary>
/// The foot pose labels are what a perfect network would output; read back through the try-on's point sampling
/// and solved, they must give the foot's true pose. A wrong sign, axis or mirror in the labels fails here.
/// </summary>
public class FootPoseLabelTests
{
    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 11)]
    public void Perfect_labels_solve_to_the_true_foot_pose(int footIndex, int seed)
    {
        var random = new Random(seed);
        var look = AppearanceSampler.Sample(random, DomainSet.Train);
        var (scene, camera) = Shots.TryOn(random, look, FootPoseNetwork.FrameWidth, FootPoseNetwork.FrameHeight, true, false, (450f, 650f));
        var target = new RenderTarget(camera.Width, camera.Height, withSurfaceCoords: true);
        var truth = scene.RenderInto(camera, target);
        var foot = scene.Feet[footIndex];
        var box = FootTruth.Box(target, FootTruth.IdOf(foot));
        Assert.NotNull(box);
        var rect = Detections.NewAdaptedRect(camera.Width, camera.Height, box!.Value, 1.25f);
        var label = FootPoseNetwork.Cut(target, camera, truth.FeetInCamera[footIndex], foot, rect).Label;

        const int plane = 48 * 48;
        float[] Layer(int k) => label.AsSpan(k * plane, plane).ToArray();
        var reading = new PoseEstimationsFoots();
        var (p3, p2) = reading.Get3DPoints(Layer(0), Layer(1), Layer(2), Layer(3), 270, 120, 150, 0.01f, PoseEstimationsFoots.FootCalc3D, 3, 2, PoseEstimations.ModelPart.Common);
        Assert.NotNull(p2);
        reading.Local2Global2D(ref p2!, ref p3!, rect, !foot.Shape.IsLeft);
        using var solver = new SolvePnP();
        solver.Init(camera.Width, camera.Height, camera.FovDegrees);
        var rotation = Vastel.Engine.Quaternion.Identity;
        var translation = default(Vastel.Engine.Vector3);
        Assert.True(solver.Solve3D(ref rotation, ref translation, p2!, p3!));
        var (degrees, millimetres) = PoseError.Of(rotation, translation, truth.FeetInCamera[footIndex], new System.Numerics.Vector3(0f, 0f, foot.Shape.Length * 0.5f), 270f / foot.Shape.Length);
        Assert.InRange(degrees, 0, 3);
        Assert.InRange(millimetres, 0, 12);
    }

    [Fact]
    public void The_right_foot_crop_is_mirrored_so_its_big_toe_lies_where_a_left_foot_has_it()
    {
        // A scene that shows both feet with their toes (most random try-on scenes hide one foot's toes or frame).
        var random = new Random(14);
        var look = AppearanceSampler.Sample(random, DomainSet.Train);
        var (scene, camera) = Shots.TryOn(random, look, FootPoseNetwork.FrameWidth, FootPoseNetwork.FrameHeight, true, false, (450f, 650f));
        var target = new RenderTarget(camera.Width, camera.Height, withSurfaceCoords: true);
        var truth = scene.RenderInto(camera, target);
        for (var k = 0; k < 2; k++)
        {
            var foot = scene.Feet[k];
            var rect = Detections.NewAdaptedRect(camera.Width, camera.Height, FootTruth.Box(target, FootTruth.IdOf(foot))!.Value, 1.25f);
            var label = FootPoseNetwork.Cut(target, camera, truth.FeetInCamera[k], foot, rect).Label;
            // Width coordinate 0.5 - x / 120: the big-toe side (x > 0 once mirrored) reads below 0.5 on both feet.
            var toes = Enumerable.Range(0, 48 * 48).Where(i => label[i] > 0.5f && label[48 * 48 + i] > 0.85f).ToArray();
            Assert.NotEmpty(toes);
            Assert.True(toes.Average(i => label[2 * 48 * 48 + i]) < 0.5f, $"foot {k}");
        }
    }

    [Fact]
    public void Every_visible_foot_gives_several_different_crops_each_framing_that_foot()
    {
        // Scene 0 of seed 1 shows both feet whole, so every jittered crop of either stays inside the frame.
        var samples = new FootPoseNetwork().Generate(new Random(DatasetCommand.SceneSeed(1, 0)), DomainSet.Train);
        Assert.Equal(2 * FootPoseNetwork.CropsPerFoot, samples.Count);
        const int plane = 48 * 48;
        for (var foot = 0; foot < 2; foot++)
        {
            var crops = samples.Skip(foot * FootPoseNetwork.CropsPerFoot).Take(FootPoseNetwork.CropsPerFoot).ToList();
            for (var a = 0; a < crops.Count; a++)
            {
                // The crop is grown around the foot's box, so the foot fills a good part of the grid.
                var cells = crops[a].Label.Take(plane).Count(v => v > 0.5f);
                Assert.InRange(cells, plane / 8, plane * 3 / 4);
                for (var b = a + 1; b < crops.Count; b++)
                {
                    Assert.False(crops[a].Input.AsSpan().SequenceEqual(crops[b].Input), $"foot {foot}: crops {a} and {b} are the same");
                }
            }
        }
    }

    [Theory]
    [InlineData(200, 300, 300, 420)]   // a foot in the middle of the frame
    [InlineData(0, 140, 500, 560)]     // a foot against the left edge
    [InlineData(300, 420, 0, 90)]      // a foot against the bottom edge
    [InlineData(380, 539, 700, 959)]   // a foot in the top right corner
    public void A_jittered_crop_keeps_most_of_the_foot_and_about_the_size_the_try_on_cuts(int xMin, int xMax, int yMin, int yMax)
    {
        var box = new RectIntOwn(xMin, xMax, yMin, yMax);
        var exact = Detections.NewAdaptedRect(FootPoseNetwork.FrameWidth, FootPoseNetwork.FrameHeight, box, 1.25f);
        var random = new Random(7);
        var shifts = new HashSet<(int, int)>();
        for (var i = 0; i < 300; i++)
        {
            var crop = FootPoseNetwork.JitteredCrop(random, box);
            Assert.NotNull(crop);
            var c = crop!.Value;
            Assert.InRange(c.xMin, 0, c.xMax);
            Assert.InRange(c.yMin, 0, c.yMax);
            Assert.InRange(c.xMax, c.xMin, FootPoseNetwork.FrameWidth - 1);
            Assert.InRange(c.yMax, c.yMin, FootPoseNetwork.FrameHeight - 1);
            var inside = (double)Overlap(c.xMin, c.xMax, box.xMin, box.xMax) * Overlap(c.yMin, c.yMax, box.yMin, box.yMax);
            Assert.True(inside >= 0.8 * box.width * box.height, $"crop {c.xMin}..{c.xMax} x {c.yMin}..{c.yMax} keeps {inside / (box.width * box.height):P0} of the foot");
            var area = (double)c.width * c.height / (exact.width * exact.height);
            Assert.InRange(area, 0.75, 1.3);
            shifts.Add((c.xMin - exact.xMin, c.yMin - exact.yMin));
        }

        // The detector's boxes wander, and so must the crops.
        Assert.True(shifts.Count > 20, $"only {shifts.Count} different crop positions");
    }

    [Fact]
    public void A_foot_whose_crop_cannot_fit_the_frame_gives_no_crop()
    {
        // A box nearly the frame's height: the try-on's crop, 1.25 times as high as wide, would be wider than the frame.
        var box = new RectIntOwn(100, 300, 10, 940);
        var random = new Random(3);
        for (var i = 0; i < 50; i++)
        {
            Assert.Null(FootPoseNetwork.JitteredCrop(random, box));
        }
    }

    private static int Overlap(int a0, int a1, int b0, int b1) => Math.Max(0, Math.Min(a1, b1) - Math.Max(a0, b0) + 1);
}
