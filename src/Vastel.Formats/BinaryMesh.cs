using System.Numerics;

namespace Vastel.Formats;

/// <summary>
/// The binary mesh format of the foot model: a 20-byte header (magic 245, version 1, vertex count, index
/// count, a reserved integer, stream flags), the positions, the optional per-vertex streams whose flag is
/// set (in flag-bit order, each with one element per vertex), then the triangle indices. A stream that is
/// null here is absent from the file.
/// </summary>
public sealed class BinaryMesh
{
    /// <summary>The first 16-bit number of every binary mesh.</summary>
    public const short Magic = 245;

    /// <summary>The only format version there is.</summary>
    public const short FormatVersion = 1;

    /// <summary>Bytes before the positions.</summary>
    public const int HeaderLength = 20;

    public Vector3[] Positions { get; set; } = [];

    public Vector2[]? Uv0 { get; set; }

    public Vector2[]? Uv1 { get; set; }

    public Vector2[]? Uv2 { get; set; }

    public Vector3[]? Normals { get; set; }

    public Vector4[]? Tangents { get; set; }

    public Vector4[]? Colors { get; set; }

    public BindPose[]? BindPoses { get; set; }

    public BoneWeight[]? BoneWeights { get; set; }

    /// <summary>Triangle list, three indices per triangle.</summary>
    public int[] Indices { get; set; } = [];

    /// <summary>The header's reserved integer, kept as read and written back.</summary>
    public int Reserved { get; set; }

    /// <summary>The flags of the streams that are present.</summary>
    public MeshStreams Streams =>
        (Uv0 is null ? 0 : MeshStreams.Uv0) | (Uv1 is null ? 0 : MeshStreams.Uv1) | (Uv2 is null ? 0 : MeshStreams.Uv2)
        | (Normals is null ? 0 : MeshStreams.Normals) | (Tangents is null ? 0 : MeshStreams.Tangents)
        | (Colors is null ? 0 : MeshStreams.Colors) | (BindPoses is null ? 0 : MeshStreams.BindPoses)
        | (BoneWeights is null ? 0 : MeshStreams.BoneWeights);

    /// <summary>
    /// Reads a binary mesh. Everything the header announces is checked against the bytes there before any
    /// stream is allocated, so a rejected mesh leaves nothing half-read behind. Bytes after the indices are ignored.
    /// </summary>
    /// <exception cref="FormatRejectedException">
    /// Shorter than the header, wrong magic or version, negative or over-limit counts, data that ends before the
    /// announced streams and indices, indices that are not whole triangles or name a vertex past the end.
    /// </exception>
    public static BinaryMesh Read(ReadOnlySpan<byte> data) => BinaryMeshReader.Read(data);

    /// <summary>Reads a binary mesh; false (and null) where <see cref="Read"/> would reject it.</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out BinaryMesh? mesh)
    {
        try
        {
            mesh = BinaryMeshReader.Read(data);
            return true;
        }
        catch (FormatRejectedException)
        {
            mesh = null;
            return false;
        }
    }

    /// <summary>The mesh in the binary mesh format.</summary>
    /// <exception cref="FormatRejectedException">A stream without one element per vertex, or bad indices.</exception>
    public byte[] ToBytes() => BinaryMeshWriter.Write(this);
}
