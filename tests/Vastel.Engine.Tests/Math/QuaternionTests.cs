using Vastel.Engine;

namespace Vastel.Engine.Tests.Math;

public class QuaternionTests
{
    public static TheoryData<float, float, float, float[], float[]> Rotations => new()
    {
        // Yaw turns forward to the right in a left-handed space; a sign slip sends it left.
        { 0, 90, 0, [0, 0, 1], [1, 0, 0] },
        // Positive pitch tips forward down.
        { 90, 0, 0, [0, 0, 1], [0, -1, 0] },
        // Positive roll turns right to up.
        { 0, 0, 90, [1, 0, 0], [0, 1, 0] },
        // z, then x, then y: pitch first takes forward down, the yaw then leaves it there.
        { 90, 90, 0, [0, 0, 1], [0, -1, 0] },
        // ... while right is yawed to back; the reverse order would leave it at right.
        { 90, 90, 0, [1, 0, 0], [0, 0, -1] },
        // Roll before pitch: right goes up under roll, then pitch tips up to forward.
        { 90, 0, 90, [1, 0, 0], [0, 0, 1] },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void Euler_applies_z_then_x_then_y(float x, float y, float z, float[] input, float[] expected)
    {
        var v = Quaternion.Euler(x, y, z) * new Vector3(input[0], input[1], input[2]);
        AssertClose(new Vector3(expected[0], expected[1], expected[2]), v);
    }

    [Fact]
    public void EulerAngles_gives_back_the_angles_it_was_built_from()
    {
        var random = new Random(7);
        for (var i = 0; i < 500; i++)
        {
            var e = new Vector3(random.Next(-85, 85), random.Next(0, 359), random.Next(0, 359));
            var q = Quaternion.Euler(e);
            var back = Quaternion.Euler(q.EulerAngles);
            Assert.True(Quaternion.Angle(q, back) < 0.05f, $"{e} came back as {q.EulerAngles}");
        }
    }

    [Fact]
    public void LookRotation_points_forward_at_the_target_with_up_kept()
    {
        var q = Quaternion.LookRotation(new Vector3(1, 0, 0), Vector3.Up);
        Assert.True(Quaternion.Angle(q, Quaternion.Euler(0, 90, 0)) < 0.01f);

        var tilted = Quaternion.LookRotation(new Vector3(0, -1, 1), Vector3.Up);
        AssertClose(new Vector3(0, -1, 1).Normalized, tilted * Vector3.Forward);
        Assert.True((tilted * Vector3.Up).y > 0f);
        AssertClose(Vector3.Right, tilted * Vector3.Right);
    }

    [Fact]
    public void Inverse_undoes_and_angle_measures_the_difference()
    {
        var q = Quaternion.Euler(10, 20, 30);
        AssertClose(new Vector3(1, 2, 3), Quaternion.Inverse(q) * (q * new Vector3(1, 2, 3)));
        Assert.Equal(30f, Quaternion.Angle(Quaternion.Identity, Quaternion.Euler(0, 30, 0)), 2);
        // q and -q are the same rotation.
        Assert.Equal(0f, Quaternion.Angle(q, new Quaternion(-q.x, -q.y, -q.z, -q.w)), 2);
    }

    [Fact]
    public void Vector_angle_and_cross_follow_the_left_handed_convention()
    {
        AssertClose(Vector3.Right, Vector3.Cross(Vector3.Up, Vector3.Forward));
        Assert.Equal(90f, Vector3.Angle(Vector3.Up, Vector3.Forward), 3);
        Assert.Equal(180f, Vector3.Angle(Vector3.Up, Vector3.Down), 3);
    }

    internal static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True((expected - actual).Magnitude < tolerance, $"expected {expected}, got {actual}");
}
