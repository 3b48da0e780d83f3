namespace Vastel.Engine;

/// <summary>
/// Draws a mesh bent by bones. Skinning runs on the CPU each drawn frame: every vertex is moved by up to four
/// bones' matrices (bone world matrix times its bind pose), weighted, into the renderer's own space, so every
/// shader can draw skinned meshes without a skinning variant.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private MeshBuffers? buffers;
    private Mesh? buffersFor;
    private int buffersVersion = -1;
    private Vector3[] positions = [];
    private Vector3[] normals = [];
    private Vector4[] tangents = [];

    /// <summary>The mesh with bind poses and bone weights; not owned.</summary>
    public Mesh? SharedMesh { get; set; }

    /// <summary>The bones, indexed by the mesh's bone weights and bind poses.</summary>
    public Transform[] Bones { get; set; } = [];

    /// <summary>The bone whose space <see cref="LocalBounds"/> is given in; the renderer's own transform when null.</summary>
    public Transform? RootBone { get; set; }

    /// <summary>The box around the skinned mesh in the root bone's space, fixed rather than computed per frame.</summary>
    public Bounds LocalBounds { get; set; } = new(Vector3.Zero, Vector3.One);

    /// <summary>Kept for scenes that ask for it; the renderer draws no motion vectors.</summary>
    public bool SkinnedMotionVectors { get; set; }

    public override Bounds Bounds => LocalBounds.Transformed((RootBone ?? Transform).LocalToWorldMatrix);

    /// <summary>Writes the mesh as the bones bend it now, in the renderer's local space, into <paramref name="target"/>.</summary>
    public void BakeMesh(Mesh target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var mesh = SharedMesh;
        target.Clear();
        if (mesh is null)
        {
            return;
        }

        Skin(mesh);
        target.Vertices = positions;
        target.Uv = mesh.Uv;
        if (normals.Length == positions.Length)
        {
            target.Normals = normals;
        }

        target.SetTriangles(mesh.Triangles, 0);
    }

    internal override bool Prepare(out MeshBuffers result, out Matrix4x4 model)
    {
        model = Transform.LocalToWorldMatrix;
        result = null!;
        var mesh = SharedMesh;
        if (mesh is null || mesh.IsDestroyed || mesh.TriangleData.Length == 0 || !GraphicsDevice.IsAvailable)
        {
            return false;
        }

        if (buffers is null || buffersFor != mesh || buffersVersion != mesh.Version)
        {
            buffers?.Dispose();
            buffers = MeshBuffers.Create(mesh, dynamicSurface: true);
            buffersFor = mesh;
            buffersVersion = mesh.Version;
        }

        Skin(mesh);
        buffers.Update<Vector3>(MeshBuffers.Position, positions);
        buffers.Update<Vector3>(MeshBuffers.Normal, normals);
        buffers.Update<Vector4>(MeshBuffers.Tangent, tangents);
        result = buffers;
        return true;
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        buffers?.Dispose();
        buffers = null;
    }

    private void Skin(Mesh mesh)
    {
        var src = mesh.VertexData;
        var srcNormals = mesh.NormalData;
        var srcTangents = mesh.TangentData;
        var weights = mesh.BoneWeightData;
        var bind = mesh.BindPoseData;
        if (positions.Length != src.Length)
        {
            positions = new Vector3[src.Length];
        }

        if (normals.Length != srcNormals.Length)
        {
            normals = new Vector3[srcNormals.Length];
        }

        if (tangents.Length != srcTangents.Length)
        {
            tangents = new Vector4[srcTangents.Length];
        }

        var skinned = weights.Length == src.Length && bind.Length > 0 && Bones.Length > 0;
        if (!skinned)
        {
            src.CopyTo(positions);
            srcNormals.CopyTo(normals);
            srcTangents.CopyTo(tangents);
            return;
        }

        var toLocal = Transform.WorldToLocalMatrix;
        var skin = new Matrix4x4[Math.Min(bind.Length, Bones.Length)];
        for (var b = 0; b < skin.Length; b++)
        {
            skin[b] = Bones[b] is { } bone ? toLocal * bone.LocalToWorldMatrix * bind[b] : Matrix4x4.Identity;
        }

        for (var i = 0; i < src.Length; i++)
        {
            var w = weights[i];
            var m = Blend(skin, w);
            positions[i] = m.MultiplyPoint3x4(src[i]);
            if (i < normals.Length)
            {
                normals[i] = m.MultiplyVector(srcNormals[i]).Normalized;
            }

            if (i < tangents.Length)
            {
                var t = srcTangents[i];
                tangents[i] = new Vector4(m.MultiplyVector(t.Xyz).Normalized, t.w);
            }
        }
    }

    /// <summary>The weighted sum of up to four skin matrices; weights are scaled to add up to one.</summary>
    private static Matrix4x4 Blend(Matrix4x4[] skin, BoneWeight w)
    {
        var sum = 0f;
        var m = default(Matrix4x4);
        Add(ref m, ref sum, skin, w.boneIndex0, w.weight0);
        Add(ref m, ref sum, skin, w.boneIndex1, w.weight1);
        Add(ref m, ref sum, skin, w.boneIndex2, w.weight2);
        Add(ref m, ref sum, skin, w.boneIndex3, w.weight3);
        if (sum <= 1e-6f)
        {
            return Matrix4x4.Identity;
        }

        var s = 1f / sum;
        m.m00 *= s; m.m01 *= s; m.m02 *= s; m.m03 *= s;
        m.m10 *= s; m.m11 *= s; m.m12 *= s; m.m13 *= s;
        m.m20 *= s; m.m21 *= s; m.m22 *= s; m.m23 *= s;
        m.m33 = 1f;
        return m;
    }

    private static void Add(ref Matrix4x4 m, ref float sum, Matrix4x4[] skin, int index, float weight)
    {
        if (weight <= 0f || (uint)index >= (uint)skin.Length)
        {
            return;
        }

        var b = skin[index];
        m.m00 += b.m00 * weight; m.m01 += b.m01 * weight; m.m02 += b.m02 * weight; m.m03 += b.m03 * weight;
        m.m10 += b.m10 * weight; m.m11 += b.m11 * weight; m.m12 += b.m12 * weight; m.m13 += b.m13 * weight;
        m.m20 += b.m20 * weight; m.m21 += b.m21 * weight; m.m22 += b.m22 * weight; m.m23 += b.m23 * weight;
        sum += weight;
    }
}
