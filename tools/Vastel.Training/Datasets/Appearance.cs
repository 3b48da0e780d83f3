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

    /// <summary>Per-channel factor on the sheet's pixels (paper shade and its lighting).</summary>
    public required Vector3 PaperShade { get; init; }

    /// <summary>Overall exposure factor.</summary>
    public required float Gain { get; init; }

    /// <summary>Standard deviation of the sensor noise in 8-bit steps.</summary>
    public required float NoiseSigma { get; init; }

    /// <summary>Box-blur radius in pixels (0 for none).</summary>
    public required int BlurRadius { get; init; }
}
