using System.Numerics;
using Vastel.SimWorld.Rendering;
using Vastel.SimWorld.Scene;
using Vastel.SimWorld.Textures;

namespace Vastel.Training.Datasets;

/// <summary>How one scene looks: floor, lights, feet, and the camera effects laid over the rendered frame.</summary>
public sealed record Appearance
{
    public required FloorKind Floor { get; init; }

    public required int TextureSeed { get; init; }

    public required SimLighting Lighting { get; init; }

    /// <summary>The (left) foot, with its skin or sock.</summary>
    public required FootShape Foot { get; init; }

    public required Vector3 TrouserColour { get; init; }

    /// <summary>The sheet's paper.</summary>
    public PaperKind Paper { get; init; } = PaperKind.Plain;

    /// <summary>Per-channel factor on the sheet's pixels (paper shade and its lighting).</summary>
    public required Vector3 PaperShade { get; init; }

    /// <summary>Overall exposure factor.</summary>
    public required float Gain { get; init; }

    /// <summary>Standard deviation of the sensor noise in 8-bit steps.</summary>
    public required float NoiseSigma { get; init; }

    /// <summary>Box-blur radius in pixels (0 for none).</summary>
    public required int BlurRadius { get; init; }

    /// <summary>Per-channel factor of the camera's white balance on the whole frame (1, 1, 1 for none).</summary>
    public Vector3 ColourCast { get; init; } = Vector3.One;

    /// <summary>JPEG quality the frame goes through (0 for no compression).</summary>
    public int JpegQuality { get; init; }

    /// <summary>A soft shadow over part of the frame (strength 0 for none).</summary>
    public ShadowBlob Shadow { get; init; }

    /// <summary>A fold line across the paper that lightens one side (strength 0 for none).</summary>
    public PaperCrease Crease { get; init; }
}

/// <summary>
/// An elliptical shadow in frame fractions (centre, radii), darkening by up to <see cref="Strength"/> with a soft
/// edge, like the phone or the person blocking part of a lamp.
/// </summary>
public readonly record struct ShadowBlob(float CentreX, float CentreY, float RadiusX, float RadiusY, float Strength);

/// <summary>A straight fold through frame fractions (X, Y) at <see cref="Angle"/>; one side of it shifts in brightness.</summary>
public readonly record struct PaperCrease(float X, float Y, float Angle, float Strength);
