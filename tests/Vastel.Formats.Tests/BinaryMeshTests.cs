/*
 * Checks that BinaryMesh reads and writes its little-endian layout: a 20-byte header, positions,
 * the optional streams named by the flags, then the indices. Header, Floats and Ints assemble
 * files by hand, so the reader is tested without relying on the writer; Samples.FullMesh supplies
 * meshes for the round trip. Damaged input goes through both TryRead and Read, which must agree on
 * rejecting it.
 */
using System.Buffers.Binary;
using System.Numerics;
using Vastel.Formats;

namespace Vastel.Formats.Tests;

public class BinaryMeshTests
{
    /// <summary>
    /// The defaults describe one triangle with positions only, so a rejected row can spoil a single
    /// field. Magic is at byte 0, version at 2, vertex count at 4, index count at 8, the reserved
    /// value at 12 and the flags at 16.
    /// </summary>
    private static byte[] Header(short magic = 245, short version = 1, int vertices = 3, int indices = 3, byte flags = 0)
    {
        var h = new byte[20];
        BinaryPrimitives.WriteInt16LittleEndian(h, magic);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(2), version);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(4), vertices);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(8), indices);
        // An arbitrary negative value: it must come back as Reserved and not lead to rejection.
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(12), -99);
        h[16] = flags;
        h[17] = 0xEE; // unused bytes are not interpreted
        return h;
    }

    /// <summary>
    /// Packs values at four bytes each with no count in front, so Floats(new float[9]) is 36 zero
    /// bytes, the positions of three vertices.
    /// </summary>
    private static byte[] Floats(params float[] values)
    {
        var b = new byte[values.Length * 4];
        for (var i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 4), values[i]);
        }

        return b;
    }

    private static byte[] Ints(params int[] values)
    {
        var b = new byte[values.Length * 4];
        for (var i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(i * 4), values[i]);
        }

        return b;
    }

    [Fact]
    public void Flags_0x09_hold_positions_then_texture_coordinates_then_normals_then_indices()
    {
        // 0x09 is 0x01 for Uv0 plus 0x08 for the normals; positions have no flag of their own. The
        // streams hold different values, so one read at the wrong offset shows up.
        byte[] data =
        [
            .. Header(flags: 0x09),
            .. Floats(0, 0, 0, 1, 0, 0, 0, 1, 0),
            .. Floats(0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f),
            .. Floats(0, 0, -1, 0, 0, -1, 0, 0, -1),
            .. Ints(2, 1, 0),
        ];

        var mesh = BinaryMesh.Read(data);

        Assert.Equal(MeshStreams.Uv0 | MeshStreams.Normals, mesh.Streams);
        Assert.Equal(-99, mesh.Reserved);
        Assert.Equal([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], mesh.Positions);
        Assert.Equal([new Vector2(0.1f, 0.2f), new Vector2(0.3f, 0.4f), new Vector2(0.5f, 0.6f)], mesh.Uv0!);
        Assert.Equal([-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ], mesh.Normals!);
        // A stream without its flag is null, not an empty array.
        Assert.Null(mesh.Uv1);
        Assert.Null(mesh.Tangents);
        Assert.Equal([2, 1, 0], mesh.Indices);
    }

    [Fact]
    public void Every_stream_comes_back_in_flag_order()
    {
        var mesh = Samples.FullMesh(6);
        var bytes = mesh.ToBytes();

        Assert.Equal(0xFF, bytes[16]);
        // The nine sizes add up to 176 bytes a vertex, bind poses and bone weights included, so
        // the file is 20 + 6 × 176 + 6 × 4 = 1100 bytes.
        Assert.Equal(20 + (6 * (12 + 8 + 8 + 8 + 12 + 16 + 16 + 64 + 32)) + (6 * 4), bytes.Length);
        var back = BinaryMesh.Read(bytes);
        Assert.Equal(mesh.Positions, back.Positions);
        Assert.Equal(mesh.Uv0, back.Uv0);
        Assert.Equal(mesh.Uv1, back.Uv1);
        Assert.Equal(mesh.Uv2, back.Uv2);
        Assert.Equal(mesh.Normals, back.Normals);
        Assert.Equal(mesh.Tangents, back.Tangents);
        Assert.Equal(mesh.Colors, back.Colors);
        Assert.Equal(mesh.BindPoses, back.BindPoses);
        Assert.Equal(mesh.BoneWeights, back.BoneWeights);
        Assert.Equal(mesh.Indices, back.Indices);
        Assert.Equal(77, back.Reserved);
    }

    /// <summary>
    /// Each row breaks one rule. The vertex count int.MaxValue / 12 needs 2147483640 bytes of
    /// positions, which just fits an int, but adding the 20-byte header overflows it, so a size
    /// check in 32-bit arithmetic would wrap. Index 3 is one too high for three vertices, whose
    /// last index is 2.
    /// </summary>
    public static TheoryData<string, byte[]> Rejected => new()
    {
        { "shorter than the header", Header()[..19] },
        { "wrong magic", [.. Header(magic: 246), .. Floats(new float[9]), .. Ints(0, 1, 2)] },
        { "wrong version", [.. Header(version: 2), .. Floats(new float[9]), .. Ints(0, 1, 2)] },
        { "negative vertex count", [.. Header(vertices: -1), .. Ints(0, 1, 2)] },
        { "negative index count", [.. Header(indices: -3), .. Floats(new float[9])] },
        // The header announces normals that are not there; the indices would be read as normals.
        { "announced stream missing", [.. Header(flags: 0x08), .. Floats(new float[9]), .. Ints(0, 1, 2)] },
        { "indices cut short", [.. Header(), .. Floats(new float[9]), .. Ints(0, 1)] },
        { "vertex count past the data", [.. Header(vertices: int.MaxValue / 12), .. Floats(new float[9])] },
        { "index past the vertices", [.. Header(), .. Floats(new float[9]), .. Ints(0, 1, 3)] },
        { "not whole triangles", [.. Header(indices: 2), .. Floats(new float[9]), .. Ints(0, 1)] },
    };

    [Theory]
    [MemberData(nameof(Rejected))]
    public void Damaged_meshes_are_rejected_with_nothing_returned(string name, byte[] data)
    {
        // The row's name is the failure message, which tells which kind of damage got through.
        Assert.False(BinaryMesh.TryRead(data, out var mesh), name);
        Assert.Null(mesh);
        Assert.Throws<FormatRejectedException>(() => BinaryMesh.Read(data));
    }

    [Fact]
    public void Bytes_after_the_indices_are_ignored()
    {
        // The header's counts fix where the data ends, so the file length is a lower bound and not
        // an exact match.
        byte[] data = [.. Samples.FullMesh(3).ToBytes(), 1, 2, 3];

        Assert.Equal([0, 1, 2], BinaryMesh.Read(data).Indices);
    }

    [Fact]
    public void The_writer_refuses_a_stream_that_does_not_match_the_vertices()
    {
        var mesh = Samples.FullMesh(3);
        // One normal for three vertices: the header has a single vertex count for all streams, so
        // such a file could not be read back.
        mesh.Normals = [Vector3.UnitY];

        Assert.Throws<FormatRejectedException>(mesh.ToBytes);
    }
}
