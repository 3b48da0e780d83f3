using System.Numerics;
using Vastel.SimWorld.Rendering;

namespace Vastel.SimWorld.Scene;

/// <summary>
/// Poses of a pair of feet over time: standing side by side, stepping in place (one heel rises and the foot
/// swings forward and back, then the other) or turning on the spot. Pure functions of time, so a test or a
/// training set can ask for any instant.
/// </summary>
public static class LegsMotion
{
    /// <summary>Distance between the two heels' centrelines when standing.</summary>
    public const float Stance = 200f;

    /// <summary>The left and right foot poses at <paramref name="seconds"/> for a pair centred at <paramref name="centre"/>.</summary>
    public static (Pose left, Pose right) At(LegsAction action, float seconds, Vector3 centre, float length = 260f)
    {
        var turn = action == LegsAction.Turn ? 35f * MathF.Sin(seconds * 1.2f) : 0f;
        var frame = SimMath.AngleAxis(turn, Vector3.UnitY);
        Pose Foot(float side, float lift, float forward)
        {
            // Toes out a little, as people stand; lifting rolls the foot about its toes.
            var outward = SimMath.AngleAxis(side * 8f, Vector3.UnitY);
            var roll = SimMath.AngleAxis(-lift * 25f, Vector3.UnitX);
            var heel = new Vector3(side * Stance * 0.5f, lift * 0.25f * length * 0.4f, -length * 0.5f + forward);
            return new Pose(frame * outward * roll, centre + Vector3.Transform(heel, frame));
        }

        if (action != LegsAction.Step)
        {
            return (Foot(-1f, 0f, 0f), Foot(1f, 0f, 0f));
        }

        // Each foot steps in turn: half a cycle lifted and swinging, half a cycle down.
        var phase = seconds * 0.8f % 1f;
        var swing = MathF.Sin(phase * 2f * MathF.PI);
        var leftLift = phase < 0.5f ? MathF.Max(0f, swing) : 0f;
        var rightLift = phase >= 0.5f ? MathF.Max(0f, -swing) : 0f;
        return (Foot(-1f, leftLift, leftLift * 120f), Foot(1f, rightLift, rightLift * 120f));
    }

    /// <summary>An animation for a live simulated camera: the scene's pair of feet doing <paramref name="action"/> over time.</summary>
    public static Action<SimScene, double> Animator(FootShape left, LegsAction action)
    {
        ArgumentNullException.ThrowIfNull(left);
        return (scene, seconds) => scene.SetLegs(left, action, (float)seconds);
    }
}
