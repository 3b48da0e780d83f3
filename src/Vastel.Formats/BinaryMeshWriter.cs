using System.Numerics;

namespace Vastel.Formats;

/// <summary>Writes <see cref="BinaryMesh"/> with the flags of the streams that are present.</summary>
internal static class BinaryMeshWriter
{
    public static byte[] Write(BinaryMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var vertexCount = mesh.Positions.Length;
        Check(mesh.Uv0?.Length, vertexCount, MeshStreams.Uv0);
        Check(mesh.Uv1?.Length, vertexCount, MeshStreams.Uv1);
        Check(mesh.Uv2?.Length, vertexCount, MeshStreams.Uv2);
        Check(mesh.Normals?.Length, vertexCount, MeshStreams.Normals);
        Check(mesh.Tangents?.Length, vertexCount, MeshStreams.Tangents);
        Check(mesh.Colors?.Length, vertexCount, MeshStreams.Colors);
        Check(mesh.BindPoses?.Length, vertexCount, MeshStreams.BindPoses);
        Check(mesh.BoneWeights?.Length, vertexCount, MeshStreams.BoneWeights);
        ModelValidator.CheckTriangles(mesh.Indices, vertexCount);

        var streams = mesh.Streams;
        var writer = new BufferWriter(BinaryMesh.HeaderLength + (vertexCount * BinaryMeshReader.VertexStride(streams)) + (mesh.Indices.Length * 4));
        writer.WriteShort(BinaryMesh.Magic);
        writer.WriteShort(BinaryMesh.FormatVersion);
        writer.WriteInt(vertexCount);
        writer.WriteInt(mesh.Indices.Length);
        writer.WriteInt(mesh.Reserved);
        writer.WriteByte((byte)streams);
        writer.WriteZeros(3);
        writer.WriteElements<Vector3>(mesh.Positions);
        writer.WriteElements<Vector2>(mesh.Uv0);
        writer.WriteElements<Vector2>(mesh.Uv1);
        writer.WriteElements<Vector2>(mesh.Uv2);
        writer.WriteElements<Vector3>(mesh.Normals);
        writer.WriteElements<Vector4>(mesh.Tangents);
        writer.WriteElements<Vector4>(mesh.Colors);
        writer.WriteElements<BindPose>(mesh.BindPoses);
        writer.WriteElements<BoneWeight>(mesh.BoneWeights);
        writer.WriteElements<int>(mesh.Indices);
        return writer.ToArray();
    }

    private static void Check(int? count, int vertexCount, MeshStreams stream)
    {
        if (count is int n && n != vertexCount)
        {
            throw new FormatRejectedException($"the {stream} stream has {n} elements for {vertexCount} vertices");
        }
    }
}
