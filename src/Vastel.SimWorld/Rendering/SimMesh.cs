using System.Numerics;

namespace Vastel.SimWorld.Rendering;

/// <summary>
/// A triangle mesh for the software rasterizer: positions, normals and texture coordinates per vertex, and an
/// optional surface coordinate per vertex that the rasterizer interpolates into its coordinate buffer (the
/// ground truth of "which point of the foot is seen here").
/// </summary>
public sealed class SimMesh
{
    /// <summary>Creates a mesh; <paramref name="normals"/> may be null to have them computed from the faces.</summary>
    public SimMesh(Vector3[] positions, Vector2[] uvs, int[] indices, Vector3[]? normals = null, Vector3[]? surfaceCoords = null)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(uvs);
        ArgumentNullException.ThrowIfNull(indices);
        if (uvs.Length != positions.Length || (normals != null && normals.Length != positions.Length)
            || (surfaceCoords != null && surfaceCoords.Length != positions.Length))
        {
            throw new ArgumentException("Every per-vertex array needs one entry per position.");
        }

        if (indices.Length % 3 != 0 || indices.Any(i => i < 0 || i >= positions.Length))
        {
            throw new ArgumentException("Indices must name vertices, three per triangle.", nameof(indices));
        }

        Positions = positions;
        Uvs = uvs;
        Indices = indices;
        Normals = normals ?? ComputeNormals(positions, indices);
        SurfaceCoords = surfaceCoords;
    }

    /// <summary>Vertex positions in the mesh's own space (millimetres).</summary>
    public Vector3[] Positions { get; }

    /// <summary>Unit normals per vertex.</summary>
    public Vector3[] Normals { get; }

    /// <summary>Texture coordinates per vertex (v up).</summary>
    public Vector2[] Uvs { get; }

    /// <summary>Surface coordinates per vertex, or null when the mesh carries none.</summary>
    public Vector3[]? SurfaceCoords { get; }

    /// <summary>Three vertex indices per triangle, wound so that cross(b - a, c - a) points outward.</summary>
    public int[] Indices { get; }

    /// <summary>Area-weighted vertex normals from cross(b - a, c - a) of each face.</summary>
    public static Vector3[] ComputeNormals(Vector3[] positions, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(indices);
        var normals = new Vector3[positions.Length];
        for (var t = 0; t < indices.Length; t += 3)
        {
            var a = positions[indices[t]];
            var b = positions[indices[t + 1]];
            var c = positions[indices[t + 2]];
            var n = Vector3.Cross(b - a, c - a);
            normals[indices[t]] += n;
            normals[indices[t + 1]] += n;
            normals[indices[t + 2]] += n;
        }

        for (var i = 0; i < normals.Length; i++)
        {
            var len = normals[i].Length();
            normals[i] = len > 1e-12f ? normals[i] / len : Vector3.UnitY;
        }

        return normals;
    }

    /// <summary>A flat rectangle in the plane y = 0 centred at the origin, normal up, uv 0..uvScale.</summary>
    public static SimMesh Quad(float sizeX, float sizeZ, float uvScaleX = 1f, float uvScaleZ = 1f)
    {
        var hx = sizeX * 0.5f;
        var hz = sizeZ * 0.5f;
        Vector3[] p = [new(-hx, 0, -hz), new(hx, 0, -hz), new(hx, 0, hz), new(-hx, 0, hz)];
        Vector2[] uv = [new(0, 0), new(uvScaleX, 0), new(uvScaleX, uvScaleZ), new(0, uvScaleZ)];
        Vector3[] n = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
        return new SimMesh(p, uv, [0, 2, 1, 0, 3, 2], n);
    }
}
