using System.Numerics;

namespace Vastel.SimWorld.Rendering;

/// <summary>A directional light: <see cref="Direction"/> points from the light into the scene.</summary>
public sealed record SimLight(Vector3 Direction, Vector3 Color, float Intensity);
