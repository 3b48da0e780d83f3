using System.Numerics;
using Vastel.SimWorld.Scene;
using Vastel.Training.Evaluation;

namespace Vastel.Training.Tests;

/// <summary>
/// The depth figure splits a foot's translation error into the part along the line of sight: a solver result
/// moved along that line by d must read d (sign included), one moved across it 0, with the solver's offset and
/// the standard foot's scale handled as the distance figure handles them.
/// </summary>
public class PoseErrorTests
{
    [Theory]
    [InlineData(25f, 0f, 25.0, 25.0)]     // too far
    [InlineData(-40f, 0f, -40.0, 40.0)]   // too near
    [InlineData(0f, 30f, 0.0, 30.0)]      // beside the foot, at the right distance
    [InlineData(12f, 16f, 12.0, 20.0)]
    public void Depth_is_the_error_along_the_line_of_sight(float along, float across, double depth, double distance)
    {
        // An off-centre foot, so that the line of sight is not the camera's z axis.
        var truth = new Pose(Quaternion.CreateFromYawPitchRoll(0.4f, -0.9f, 0.1f), new Vector3(180f, -120f, 520f));
        var origin = new Vector3(0f, 0f, 125f);
        const float scale = 270f / 250f;
        var expected = truth.Apply(origin);
        var sight = Vector3.Normalize(expected);
        var sideways = Vector3.Normalize(Vector3.Cross(sight, Vector3.UnitY));
        var solved = expected + (along * sight) + (across * sideways);
        // What the solver would report for the standard foot: scaled up and with its fixed offset.
        var reported = (solved * scale) + new Vector3(1f, -1f, 1f);
        var translation = new Vastel.Engine.Vector3(reported.X, reported.Y, reported.Z);
        var rotation = new Vastel.Engine.Quaternion(truth.Rotation.X, truth.Rotation.Y, truth.Rotation.Z, truth.Rotation.W);

        Assert.Equal(depth, PoseError.DepthOf(translation, truth, origin, scale), 2);
        var (degrees, millimetres) = PoseError.Of(rotation, translation, truth, origin, scale);
        Assert.Equal(distance, millimetres, 2);
        Assert.Equal(0.0, degrees, 1);
    }
}
