using Vastel.SimWorld.Rendering;
using Vastel.SimWorld.Scene;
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
        var random = new Random(12);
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
}
