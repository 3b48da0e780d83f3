using System.Numerics;

namespace Vastel.CatalogTool.Demo.Geometry;

/// <summary>
/// A mesh bound to a skeleton. Bind poses are the inverse of each bone's rest placement in the mesh's space,
/// given as 16 floats column by column (translation in the last column), the order the model file stores.
/// </summary>
internal sealed record SkinnedMesh(ShoeMesh Mesh, BoneWeight[] Weights, Bone[] Bones, float[][] BindPoses)
{
    /// <summary>Each bone's rest position in the mesh's space (bones here are not rotated or scaled at rest).</summary>
    public Vector3[] RestPositions()
    {
        var result = new Vector3[Bones.Length];
        for (int i = 0; i < Bones.Length; i++)
            result[i] = Bones[i].Position + (Bones[i].Parent >= 0 ? result[Bones[i].Parent] : Vector3.Zero);
        return result;
    }

    public static float[] InverseTranslation(Vector3 rest) =>
        [1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, -rest.X, -rest.Y, -rest.Z, 1];
}
