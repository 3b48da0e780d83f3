/*
 * Decides whether a model's arrays agree with each other, throwing FormatRejectedException at the
 * first rule broken. The checks run from the basic arrays to the skin, and later ones lean on
 * earlier ones: the loop search follows parent indices without testing their upper bound, so it
 * must come after the range check. Nothing in the model is changed.
 */
using System.Globalization;

namespace Vastel.Formats;

/// <summary>The consistency rules of <see cref="ModelBobjData.Validate"/>, shared by its reader and writer.</summary>
internal static class ModelValidator
{
    public static void Validate(ModelBobjData model)
    {
        // A null model is a caller's error and raises ArgumentNullException, not a rejection.
        ArgumentNullException.ThrowIfNull(model);
        var vertexCount = model.vertices?.Length ?? throw Rejected("the model has no vertex array");
        // Null is refused here because a null array would convert to an empty span and pass as a
        // model without triangles.
        CheckTriangles(model.triangles ?? throw Rejected("the model has no triangle array"), vertexCount);
        CheckPerVertex(model.uv?.Length ?? throw Rejected("the model has no texture coordinate array"), vertexCount, "texture coordinates");
        if (model.texture is null || model.normalMap is null || model.smoothnessMap is null || model.metallicMap is null || model.alphaMap is null)
        {
            throw Rejected("every one of the five maps needs an array, empty or not");
        }

        if (model.IsSkinned)
        {
            CheckSkin(model, vertexCount);
        }
    }

    public static void CheckTriangles(ReadOnlySpan<int> triangles, int vertexCount)
    {
        if (triangles.Length % 3 != 0)
        {
            throw Rejected($"{triangles.Length} triangle indices are not whole triangles");
        }

        for (var i = 0; i < triangles.Length; i++)
        {
            // The unsigned comparison catches both ends at once: -1 becomes 4294967295, which is
            // past any vertex count. With 0 vertices every index fails.
            if ((uint)triangles[i] >= (uint)vertexCount)
            {
                throw Rejected(string.Create(CultureInfo.InvariantCulture, $"triangle index {i} names vertex {triangles[i]} of {vertexCount}"));
            }
        }
    }

    /// <summary>
    /// A count of 0 means the stream is absent and passes; a partly filled one does not.
    /// </summary>
    public static void CheckPerVertex(int count, int vertexCount, string what)
    {
        if (count != 0 && count != vertexCount)
        {
            throw Rejected($"{count} {what} for {vertexCount} vertices");
        }
    }

    public static void CheckBoneIndices(ReadOnlySpan<BoneWeight> weights, int boneCount)
    {
        for (var i = 0; i < weights.Length; i++)
        {
            var w = weights[i];
            // All four indices must name a bone, even where the weight that goes with one is 0, so
            // unused slots need a valid index too.
            if ((uint)w.boneIndex0 >= (uint)boneCount || (uint)w.boneIndex1 >= (uint)boneCount
                || (uint)w.boneIndex2 >= (uint)boneCount || (uint)w.boneIndex3 >= (uint)boneCount)
            {
                throw Rejected($"skin weight {i} names a bone outside the {boneCount} bones");
            }
        }
    }

    private static void CheckSkin(ModelBobjData model, int vertexCount)
    {
        var bones = model.bones ?? throw Rejected("a legs model needs a bone array");
        var bindposes = model.bindposes ?? throw Rejected("a legs model needs a bind pose array");
        var weights = model.boneWeights ?? throw Rejected("a legs model needs a skin weight array");
        CheckPerVertex(weights.Length, vertexCount, "skin weights");
        if (bindposes.Length != bones.Length)
        {
            throw Rejected($"{bindposes.Length} bind poses for {bones.Length} bones");
        }

        CheckBoneIndices(weights, bones.Length);
        for (var i = 0; i < bones.Length; i++)
        {
            var bone = bones[i] ?? throw Rejected($"bone {i} is missing");
            if (bone.name is null || bone.name.Length > ModelBobjData.SaveTransforms.NameLength)
            {
                throw Rejected($"bone {i} needs a name of at most {ModelBobjData.SaveTransforms.NameLength} code units");
            }

            // Only the upper end is tested, since a negative parent marks a root. A parent may
            // come later in the array than its child.
            if (bone.parent >= bones.Length)
            {
                throw Rejected($"bone {i} has parent {bone.parent} of {bones.Length} bones");
            }
        }

        CheckNoLoops(bones);
    }

    /// <summary>A parent chain that comes back to itself would hang whoever builds the bone hierarchy.</summary>
    private static void CheckNoLoops(ModelBobjData.SaveTransforms[] bones)
    {
        // 0 = not seen, 1 = on the chain being walked, 2 = known to reach a root.
        var state = new byte[bones.Length];
        var chain = new List<int>();
        for (var start = 0; start < bones.Length; start++)
        {
            chain.Clear();
            var at = start;
            // Follows the parents until a root or a bone already seen. As bones leave state 0 for
            // good, each is walked once, however many chains share it.
            while (at >= 0 && state[at] == 0)
            {
                state[at] = 1;
                chain.Add(at);
                at = bones[at].parent;
            }

            // Stopping on a 1 means the chain has met itself. With parents 1, 2, 1 the walk from
            // bone 0 visits 0, 1, 2 and returns to 1, so bone 0 is named although the loop is
            // between 1 and 2.
            if (at >= 0 && state[at] == 1)
            {
                throw Rejected($"the parents of bone {start} form a loop");
            }

            // With parents -1, 0, 0 bone 0 becomes 2 first, and the walks from 1 and 2 then stop
            // at it and pass; left at 1, it would look like a loop.
            foreach (var walked in chain)
            {
                state[walked] = 2;
            }
        }
    }

    private static FormatRejectedException Rejected(string message) => new(message);
}
