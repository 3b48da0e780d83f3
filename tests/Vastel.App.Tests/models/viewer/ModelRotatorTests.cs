/*
 * Checks how ModelRotator turns drags, pinches and elapsed time into pitch, yaw and scale. The
 * constructor nests Rotator, RotatorX, RotatorY and Model, so pitch is applied outside yaw and the
 * model inherits both. Tests call the gesture methods directly and read the result back from the
 * local transforms; no frame loop runs, so time passes only through AutoRotateStep.
 */
using Vastel.Engine;

namespace Vastel.App.Tests.models.viewer;

public sealed class ModelRotatorTests
{
    private readonly World world = new();
    private readonly ModelRotator rotator;

    public ModelRotatorTests()
    {
        var root = new GameObject("Rotator", world: world);
        rotator = root.AddComponent<ModelRotator>();
        var pitch = new GameObject("RotatorX", root.Transform);
        var yaw = new GameObject("RotatorY", pitch.Transform);
        rotator._rotatorX = pitch.Transform;
        rotator._rotatorY = yaw.Transform;
        rotator.modelObject = new GameObject("Model", yaw.Transform).Transform;
    }

    /// <summary>
    /// Read back in 0..360, so a turn of -5 appears as 355.
    /// </summary>
    private float Yaw => rotator._rotatorY!.LocalEulerAngles.y;

    private float Pitch => rotator._rotatorX!.LocalEulerAngles.x;

    /// <summary>
    /// Reads x alone; the pinch test checks that y and z equal it.
    /// </summary>
    private float Scale => rotator._rotatorY!.LocalScale.x;

    [Fact]
    public void A_drag_of_100_pixels_to_the_right_turns_the_yaw_by_minus_5_degrees_and_stops_the_auto_rotation()
    {
        Assert.True(rotator.autoRotate);

        rotator.OnDelta(new Vector2(100f, 0f));

        Assert.Equal(355f, Yaw, 3);
        Assert.False(rotator.autoRotate);
        Assert.Equal(0f, Pitch, 3);
    }

    /// <summary>
    /// Each pixel of dy adds 0.05 degrees: -15 + 200 * 0.05 = -5, read as 355. The limit itself is
    /// refused too, as 85 + 5 lands on exactly 90 and the pitch stays at 85.
    /// </summary>
    [Theory]
    // A plain step up from level.
    [InlineData(0f, 100f, 5f)]
    // From a look from above, a step towards level (the pitch is kept in 0..360).
    [InlineData(-15f, 200f, 355f)]
    // A step that would pass 90 degrees downwards is refused, not clamped.
    [InlineData(85f, 100f, 85f)]
    // Likewise upwards past -90 (270).
    [InlineData(-85f, -100f, 275f)]
    // Right at the edge inside: 89.5 is still below 90.
    [InlineData(85f, 90f, 89.5f)]
    public void The_pitch_stays_within_90_degrees_of_level(float start, float dy, float expected)
    {
        rotator._rotatorX!.LocalEulerAngles = new Vector3(start, 0f, 0f);

        rotator.OnDelta(new Vector2(0f, dy));

        Assert.Equal(expected, Pitch, 2);
    }

    /// <summary>
    /// Worked through: 0.85 - 400 * 0.00025 = 0.75, which is raised to 0.8, while 1 + 400 * 0.00025
    /// = 1.1 is kept.
    /// </summary>
    [Theory]
    // A pinch that would go below 0.8 lands on exactly 0.8.
    [InlineData(1f, -1000f, 0.8f)]
    // One that would pass 2.0 lands on exactly 2.0.
    [InlineData(1f, 5000f, 2.0f)]
    // In range the step is 0.00025 per pixel.
    [InlineData(1f, 400f, 1.1f)]
    [InlineData(0.85f, -400f, 0.8f)]
    [InlineData(1.9f, 400f, 2.0f)]
    public void Pinching_clamps_the_scale_to_0_8_and_2_0(float start, float pixels, float expected)
    {
        rotator.SetScale(start);

        rotator.ScaleModel(pixels);

        Assert.Equal(expected, Scale, 5);
        var s = rotator._rotatorY!.LocalScale;
        Assert.Equal(s.x, s.y);
        Assert.Equal(s.x, s.z);
        Assert.False(rotator.autoRotate);
    }

    [Fact]
    public void The_clamped_scales_are_the_exact_limits()
    {
        rotator.ScaleModel(-1e6f);
        // Compared without a precision, so a result merely near the limit would fail.
        Assert.Equal(ModelRotator.MinScale, Scale);
        rotator.ScaleModel(1e6f);
        Assert.Equal(ModelRotator.MaxScale, Scale);
    }

    [Fact]
    public void Auto_rotation_turns_50_degrees_a_second_until_a_gesture_stops_it()
    {
        rotator.SetAutoRotate();
        // Starting the auto rotation also tilts the model to -15 degrees, read as 345.
        Assert.Equal(345f, Pitch, 3);

        rotator.AutoRotateStep(0.5f);
        Assert.Equal(25f, Yaw, 3);

        // A one pixel pinch is enough to stop it, so the next step must leave the yaw at 25.
        rotator.ScaleModel(1f);
        rotator.AutoRotateStep(0.5f);
        Assert.Equal(25f, Yaw, 3);
    }

    [Fact]
    public void Reset_levels_unturns_and_unzooms_everything()
    {
        // Puts every value off its default first: yaw -15, pitch 10 and, after the pinch, scale
        // 1.5.
        rotator.OnDelta(new Vector2(300f, 200f));
        rotator.ScaleModel(2000f);
        rotator.modelObject!.LocalEulerAngles = new Vector3(90f, 0f, 90f);

        rotator.Reset();

        Assert.Equal(Quaternion.Identity, rotator._rotatorX!.LocalRotation);
        Assert.Equal(Quaternion.Identity, rotator._rotatorY!.LocalRotation);
        Assert.Equal(Quaternion.Identity, rotator.modelObject.LocalRotation);
        Assert.Equal(Vector3.One, rotator._rotatorY.LocalScale);
    }
}
