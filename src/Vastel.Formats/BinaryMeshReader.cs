using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vastel.Formats;

/// <summary>Reads <see cref="BinaryMesh"/>: header, the whole announced size checked up front, then the streams.</summary>
internal static class BinaryMeshReader
{
    public static BinaryMesh Read(ReadOnlySpan<byte> data)
    {
        if (data.Length < BinaryMesh.HeaderLength)
        {
            throw new FormatRejectedException($"a binary mesh has a {BinaryMesh.HeaderLength}-byte header, this data has {data.Length} bytes");
        }

        var reader = new SpanReader(data);
        var magic = reader.ReadShort();
        var version = reader.ReadShort();
        if (magic != BinaryMesh.Magic || version != BinaryMesh.FormatVersion)
        {
            throw new FormatRejectedException($"not a binary mesh: magic {magic}, version {version}");
        }

        var vertexCount = reader.ReadInt();
        var indexCount = reader.ReadInt();
        var reserved = reader.ReadInt();
        var streams = (MeshStreams)reader.ReadByte();
        reader.Skip(3, "header");
        if (vertexCount < 0 || vertexCount > FormatLimits.MaxVertices || indexCount < 0 || indexCount > FormatLimits.MaxIndices)
        {
            throw new FormatRejectedException($"binary mesh counts out of range: {vertexCount} vertices, {indexCount} indices");
        }

        var needed = ((long)vertexCount * VertexStride(streams)) + (indexCount * 4L);
        if (needed > reader.Remaining)
        {
            throw new FormatRejectedException($"the binary mesh announces {needed} bytes of streams and indices, {reader.Remaining} follow the header");
        }

        var mesh = new BinaryMesh
        {
            Reserved = reserved,
            Positions = reader.ReadElements<Vector3>(vertexCount, "positions"),
            Uv0 = Optional<Vector2>(ref reader, streams, MeshStreams.Uv0, vertexCount),
            Uv1 = Optional<Vector2>(ref reader, streams, MeshStreams.Uv1, vertexCount),
            Uv2 = Optional<Vector2>(ref reader, streams, MeshStreams.Uv2, vertexCount),
            Normals = Optional<Vector3>(ref reader, streams, MeshStreams.Normals, vertexCount),
            Tangents = Optional<Vector4>(ref reader, streams, MeshStreams.Tangents, vertexCount),
            Colors = Optional<Vector4>(ref reader, streams, MeshStreams.Colors, vertexCount),
            BindPoses = Optional<BindPose>(ref reader, streams, MeshStreams.BindPoses, vertexCount),
            BoneWeights = Optional<BoneWeight>(ref reader, streams, MeshStreams.BoneWeights, vertexCount),
        };
        mesh.Indices = reader.ReadElements<int>(indexCount, "indices");
        ModelValidator.CheckTriangles(mesh.Indices, vertexCount);
        return mesh;
    }

    /// <summary>Bytes per vertex of the positions and every stream the flags announce.</summary>
    public static int VertexStride(MeshStreams streams)
    {
        var stride = 12;
        stride += streams.HasFlag(MeshStreams.Uv0) ? 8 : 0;
        stride += streams.HasFlag(MeshStreams.Uv1) ? 8 : 0;
        stride += streams.HasFlag(MeshStreams.Uv2) ? 8 : 0;
        stride += streams.HasFlag(MeshStreams.Normals) ? 12 : 0;
        stride += streams.HasFlag(MeshStreams.Tangents) ? 16 : 0;
        stride += streams.HasFlag(MeshStreams.Colors) ? 16 : 0;
        stride += streams.HasFlag(MeshStreams.BindPoses) ? Unsafe.SizeOf<BindPose>() : 0;
        stride += streams.HasFlag(MeshStreams.BoneWeights) ? Unsafe.SizeOf<BoneWeight>() : 0;
        return stride;
    }

    private static T[]? Optional<T>(ref SpanReader reader, MeshStreams streams, MeshStreams flag, int count)
        where T : unmanaged =>
        streams.HasFlag(flag) ? reader.ReadElements<T>(count, flag.ToString()) : null;
}
