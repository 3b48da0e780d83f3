using System.Numerics;

namespace Vastel.CatalogTool.Demo.Geometry;

/// <summary>A bone of a skinned model: local position, Euler rotation in degrees and scale relative to its parent (-1 for a root).</summary>
internal sealed record Bone(string Name, Vector3 Position, Vector3 Rotation, Vector3 Scale, int Parent);
