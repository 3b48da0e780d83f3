using System.Numerics;
using Vastel.SimWorld.Textures;

namespace Vastel.SimWorld.Scene;

/// <summary>
/// The measurements a synthetic foot is built to, in millimetres: length heel to toe tip, width across the ball,
/// and the girths around the ball and the instep. The mesh meets the girths exactly by construction, unless a
/// <see cref="Variation"/> deforms it: then the numbers are where the deformation starts from.
/// </summary>
public sealed record FootShape
{
    /// <summary>Heel to the tip of the longest toe.</summary>
    public float Length { get; init; } = 260f;

    /// <summary>Widest extent across the ball.</summary>
    public float Width { get; init; } = 100f;

    /// <summary>Perimeter of the cross-section at the ball (at <see cref="FootMeshBuilder.BallStation"/> of the length).</summary>
    public float BallGirth { get; init; } = 245f;

    /// <summary>Perimeter of the cross-section at the instep (at <see cref="FootMeshBuilder.InstepStation"/> of the length).</summary>
    public float InstepGirth { get; init; } = 250f;

    /// <summary>A left foot (big toe on +x) or a right one (big toe on -x).</summary>
    public bool IsLeft { get; init; } = true;

    /// <summary>Wearing a sock instead of bare skin.</summary>
    public bool Socked { get; init; }

    /// <summary>Skin tone, linear RGB 0..1.</summary>
    public Vector3 SkinTone { get; init; } = new(0.86f, 0.66f, 0.54f);

    /// <summary>Sock colour, linear RGB 0..1.</summary>
    public Vector3 SockColour { get; init; } = new(0.2f, 0.22f, 0.28f);

    /// <summary>What is knitted into the sock over its ribs, in <see cref="SockAccent"/>.</summary>
    public SockPattern SockPattern { get; init; } = SockPattern.Ribbed;

    /// <summary>The second colour of a patterned sock, linear RGB 0..1.</summary>
    public Vector3 SockAccent { get; init; } = new(0.85f, 0.85f, 0.82f);

    /// <summary>Departures from the swept shape (toes, arch, heel, folds, a free-form field); none when null.</summary>
    public FootVariation? Variation { get; init; }
}
