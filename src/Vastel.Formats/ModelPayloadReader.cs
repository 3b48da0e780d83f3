/*
 * Turns a decrypted payload into a model that has passed validation. The format has no field
 * offsets, so each array is found only by reading everything before it, and the stored type
 * decides whether the skin arrays are expected between the texture coordinates and the images.
 * Bytes after the last image are not looked at.
 */
using System.Numerics;

namespace Vastel.Formats;

/// <summary>Reads the decrypted payload front to back with one running offset.</summary>
internal static class ModelPayloadReader
{
    public static ModelBobjData Read(ReadOnlySpan<byte> payload)
    {
        var reader = new SpanReader(payload);
        // Initialisers run in the order written, which is the order of the fields in the payload;
        // swapping two of these lines would misread all that follows.
        var model = new ModelBobjData
        {
            type = (ModelBobjData.Type)reader.ReadInt(),
            version = reader.ReadInt(),
            vertices = reader.ReadArray<Vector3>(FormatLimits.MaxVertices, "vertices"),
            triangles = reader.ReadArray<int>(FormatLimits.MaxIndices, "triangles"),
            uv = reader.ReadArray<Vector2>(FormatLimits.MaxVertices, "uv"),
        };

        if (model.IsSkinned)
        {
            model.bindposes = reader.ReadArray<BindPose>(FormatLimits.MaxBones, "bindposes");
            model.boneWeights = reader.ReadArray<BoneWeight>(FormatLimits.MaxVertices, "boneWeights");
            model.bones = ReadSaveTransforms(ref reader);
        }

        model.texture = reader.ReadArray<byte>(FormatLimits.MaxImageBytes, "texture");
        model.normalMap = reader.ReadArray<byte>(FormatLimits.MaxImageBytes, "normalMap");
        model.smoothnessMap = reader.ReadArray<byte>(FormatLimits.MaxImageBytes, "smoothnessMap");
        model.metallicMap = reader.ReadArray<byte>(FormatLimits.MaxImageBytes, "metallicMap");
        model.alphaMap = reader.ReadArray<byte>(FormatLimits.MaxImageBytes, "alphaMap");
        // Runs last because its rules compare arrays with each other, such as indices against the
        // vertex count.
        ModelValidator.Validate(model);
        return model;
    }

    /// <summary>
    /// Takes the reader by reference so that the caller goes on after the last bone. One bone is
    /// 100 bytes of name, three vectors of 12 and a 4-byte parent, 140 in all.
    /// </summary>
    private static ModelBobjData.SaveTransforms[] ReadSaveTransforms(ref SpanReader reader)
    {
        var count = reader.ReadCount(FormatLimits.MaxBones, ModelBobjData.SaveTransforms.StoredLength, "bones");
        var bones = new ModelBobjData.SaveTransforms[count];
        for (var i = 0; i < count; i++)
        {
            bones[i] = new ModelBobjData.SaveTransforms
            {
                name = reader.ReadChars(ModelBobjData.SaveTransforms.NameLength, "bone name").TrimEnd('\0'),
                position = reader.ReadVector3(),
                rotation = reader.ReadVector3(),
                scale = reader.ReadVector3(),
                parent = reader.ReadInt(),
            };
        }

        return bones;
    }
}
