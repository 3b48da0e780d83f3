using System.Numerics;

namespace Vastel.CatalogTool.Demo.Geometry;

/// <summary>
/// Smooth vertex normals computed the way the app computes them for a loaded model: area-weighted face normals,
/// summed over vertices that share a position, so previews are shaded as the viewer will shade the same mesh.
/// </summary>
internal static class Normals
{
    public static Vector3[] Compute(Vector3[] positions, int[] triangles)
    {
        var normals = new Vector3[positions.Length];
        for (int i = 0; i < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }

        var sums = new Dictionary<Vector3, Vector3>();
        for (int i = 0; i < positions.Length; i++)
            sums[positions[i]] = sums.TryGetValue(positions[i], out var s) ? s + normals[i] : normals[i];
        for (int i = 0; i < positions.Length; i++)
        {
            var n = sums[positions[i]];
            float len = n.Length();
            normals[i] = len > 1e-5f ? n / len : Vector3.Zero;
        }

        return normals;
    }
}
