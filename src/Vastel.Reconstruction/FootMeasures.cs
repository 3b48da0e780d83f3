using System.Numerics;

namespace Vastel.Reconstruction;

/// <summary>
/// The foot's measuring points in the model frame (millimetres; sole on y = 0, heel towards -z, toe towards +z,
/// width along x, the origin halfway from heel to toe and across the ball): the ends of the length and width lines
/// and three girth lines as closed loops.
/// </summary>
/// <param name="MinZ">The rearmost point of the heel.</param>
/// <param name="MaxZ">The foremost point of the toes.</param>
/// <param name="LeftBone">The end of the width line at the smaller x, across the ball.</param>
/// <param name="RightBone">The end of the width line at the larger x, across the ball.</param>
/// <param name="BeamsGirth">The ball girth loop.</param>
/// <param name="ArchesGirth">The instep girth loop.</param>
/// <param name="HeelGirth">The heel girth loop, around the back of the heel and the front of the ankle.</param>
public sealed record FootMeasures(
    Vector3 MinZ,
    Vector3 MaxZ,
    Vector3 LeftBone,
    Vector3 RightBone,
    Vector3[] BeamsGirth,
    Vector3[] ArchesGirth,
    Vector3[] HeelGirth)
{
    /// <summary>Heel to toe along z, as the app derives it.</summary>
    public float Length => MaxZ.Z - MinZ.Z;

    /// <summary>Across the ball along x, as the app derives it.</summary>
    public float Width => RightBone.X - LeftBone.X;

    /// <summary>Perimeter of the ball girth loop.</summary>
    public float BeamsGirthLength => LoopLength(BeamsGirth);

    /// <summary>Perimeter of the instep girth loop.</summary>
    public float ArchesGirthLength => LoopLength(ArchesGirth);

    /// <summary>Perimeter of the heel girth loop.</summary>
    public float HeelGirthLength => LoopLength(HeelGirth);

    /// <summary>Perimeter of a closed loop: point j to point (j + 1) mod n, summed; 0 for an empty loop.</summary>
    public static float LoopLength(IReadOnlyList<Vector3> loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        var sum = 0f;
        for (var j = 0; j < loop.Count; j++)
        {
            sum += Vector3.Distance(loop[j], loop[(j + 1) % loop.Count]);
        }

        return sum;
    }
}
