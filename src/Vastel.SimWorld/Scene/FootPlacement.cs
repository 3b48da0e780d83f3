namespace Vastel.SimWorld.Scene;

/// <summary>A foot of a given shape placed in the world; <see cref="Pose"/> locates the foot's own space.</summary>
public sealed record FootPlacement(FootShape Shape, Pose Pose)
{
    /// <summary>Draw the lower leg above the ankle up to this height (mm), or 0 for none.</summary>
    public float AnkleHeight { get; init; } = 180f;
}
