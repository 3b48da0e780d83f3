using Vastel.CatalogTool.Demo.Geometry;
using Vastel.Formats;
using FormatsBoneWeight = Vastel.Formats.BoneWeight;

namespace Vastel.CatalogTool.Demo.Bundle;

/// <summary>
/// Writes generated meshes as encrypted model files. Salt and vector come from the bundle's seed rather than
/// from a random source, so the same seed gives the same bytes; the key still comes from each model's own
/// password, as for every other model file.
/// </summary>
internal static class ModelFile
{
    public static byte[] Shoe(ShoeMesh mesh, EncodedMaps maps, string idStore, int id, DemoRandom rng)
    {
        var model = new ModelBobjData
        {
            type = ModelBobjData.Type.Foots,
            version = 1,
            vertices = mesh.Positions,
            triangles = mesh.Triangles,
            uv = mesh.Uvs,
        };
        return Encrypt(model, maps, idStore, id, rng);
    }

    public static byte[] Legs(SkinnedMesh skinned, EncodedMaps maps, string idStore, int id, DemoRandom rng)
    {
        var model = new ModelBobjData
        {
            type = ModelBobjData.Type.Legs,
            version = 1,
            vertices = skinned.Mesh.Positions,
            triangles = skinned.Mesh.Triangles,
            uv = skinned.Mesh.Uvs,
            bindposes = [.. skinned.BindPoses.Select(ToBindPose)],
            boneWeights = [.. skinned.Weights.Select(w => new FormatsBoneWeight(w.W0, w.W1, w.W2, w.W3, w.I0, w.I1, w.I2, w.I3))],
            bones = [.. skinned.Bones.Select(b => new ModelBobjData.SaveTransforms
            {
                name = b.Name, position = b.Position, rotation = b.Rotation, scale = b.Scale, parent = b.Parent,
            })],
        };
        return Encrypt(model, maps, idStore, id, rng);
    }

    private static byte[] Encrypt(ModelBobjData model, EncodedMaps maps, string idStore, int id, DemoRandom rng)
    {
        model.texture = maps.Colour;
        model.normalMap = maps.Normal;
        model.smoothnessMap = maps.Smoothness;
        model.metallicMap = maps.Metallic;
        model.alphaMap = maps.Opacity;
        var salt = new byte[ModelContainer.SaltLength];
        var iv = new byte[ModelContainer.IvLength];
        for (int i = 0; i < salt.Length; i++)
            salt[i] = (byte)rng.NextULong();
        for (int i = 0; i < iv.Length; i++)
            iv[i] = (byte)rng.NextULong();
        return ModelContainer.Encrypt(model.ToPayload(), ModelContainer.Password(idStore, id), salt, iv);
    }

    /// <summary>Column-by-column floats, as <see cref="SkinnedMesh.BindPoses"/> holds them, into the file's matrix.</summary>
    private static BindPose ToBindPose(float[] m) => new()
    {
        m00 = m[0], m10 = m[1], m20 = m[2], m30 = m[3],
        m01 = m[4], m11 = m[5], m21 = m[6], m31 = m[7],
        m02 = m[8], m12 = m[9], m22 = m[10], m32 = m[11],
        m03 = m[12], m13 = m[13], m23 = m[14], m33 = m[15],
    };
}
