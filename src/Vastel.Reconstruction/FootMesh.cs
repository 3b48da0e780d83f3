using System.Numerics;

namespace Vastel.Reconstruction;

/// <summary>A closed triangle mesh of the foot in the model frame, millimetres, with one normal per vertex.</summary>
/// <param name="Positions">Vertex positions.</param>
/// <param name="Normals">Unit outward normals, one per vertex.</param>
/// <param name="Indices">Three vertex indices per triangle.</param>
public sealed record FootMesh(Vector3[] Positions, Vector3[] Normals, int[] Indices)
{
    /// <summary>Number of triangles.</summary>
    public int TriangleCount => Indices.Length / 3;
}
