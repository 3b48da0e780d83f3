/*
 * Serialises a model to the payload layout that ModelPayloadReader reads, so a change of order or
 * element size has to be made in both. The model is validated first, then written into one buffer
 * sized in advance.
 */
namespace Vastel.Formats;

/// <summary>Writes the payload in the order the reader expects; the skin arrays only for a legs model.</summary>
internal static class ModelPayloadWriter
{
    public static byte[] Write(ModelBobjData model)
    {
        // Comes before any output: the null-forgiving uses below and in EstimateLength rely on it,
        // and so does the name field, which would cut a name of over 50 units.
        ModelValidator.Validate(model);
        var writer = new BufferWriter(EstimateLength(model));
        writer.WriteInt((int)model.type);
        writer.WriteInt(model.version);
        writer.WriteArray<System.Numerics.Vector3>(model.vertices);
        writer.WriteArray<int>(model.triangles);
        writer.WriteArray<System.Numerics.Vector2>(model.uv);
        // Skin arrays set on a model of another type are left out without an error.
        if (model.IsSkinned)
        {
            writer.WriteArray<BindPose>(model.bindposes);
            writer.WriteArray<BoneWeight>(model.boneWeights);
            var bones = model.bones!;
            writer.WriteInt(bones.Length);
            foreach (var bone in bones)
            {
                writer.WriteChars(bone.name, ModelBobjData.SaveTransforms.NameLength);
                writer.WriteVector3(bone.position);
                writer.WriteVector3(bone.rotation);
                writer.WriteVector3(bone.scale);
                writer.WriteInt(bone.parent);
            }
        }

        writer.WriteArray<byte>(model.texture);
        writer.WriteArray<byte>(model.normalMap);
        writer.WriteArray<byte>(model.smoothnessMap);
        writer.WriteArray<byte>(model.metallicMap);
        writer.WriteArray<byte>(model.alphaMap);
        return writer.ToArray();
    }

    private static int EstimateLength(ModelBobjData model)
    {
        // The 64 covers the type, the version and the counts: 13 integers or 52 bytes for a legs
        // model, 10 or 40 bytes otherwise. The 12L, 4L and 8L factors keep the sum in 64 bits,
        // where large arrays cannot overflow it.
        long length = 64 + (model.vertices.Length * 12L) + (model.triangles.Length * 4L) + (model.uv.Length * 8L)
            + model.texture.Length + model.normalMap.Length + model.smoothnessMap.Length
            + model.metallicMap.Length + model.alphaMap.Length;
        if (model.IsSkinned)
        {
            length += (model.bindposes!.Length * 64L) + (model.boneWeights!.Length * 32L)
                + (model.bones!.Length * (long)ModelBobjData.SaveTransforms.StoredLength);
        }

        return (int)Math.Min(length, Array.MaxLength);
    }
}
