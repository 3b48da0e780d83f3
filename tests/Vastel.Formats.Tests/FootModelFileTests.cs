/*
 * Checks FootModelFile, which wraps a block of mesh bytes with four measuring points and three
 * girth lines, each led by its point count. Files come either from Samples.Foot and ToBytes or,
 * where the writer's output would not do, from Samples.HandLayout piece by piece. The mesh block
 * is carried as plain bytes and parsed separately by BinaryMesh, so a bad mesh does not cost the
 * foot's dimensions.
 */
using System.Buffers.Binary;
using System.Numerics;
using Vastel.Formats;

namespace Vastel.Formats.Tests;

public class FootModelFileTests
{
    /// <summary>minZ, maxZ, leftBone, rightBone of a hand-built file.</summary>
    private static readonly float[] Corners = [0, 0, -100, 0, 0, 150, -40, 0, 0, 50, 0, 0];

    [Fact]
    public void Writing_then_reading_gives_the_mesh_points_and_girths_back()
    {
        var foot = Samples.Foot();

        var back = FootModelFile.Read(foot.ToBytes());

        Assert.Equal(foot.meshData, back.meshData);
        Assert.Equal(foot.minZ, back.minZ);
        Assert.Equal(foot.maxZ, back.maxZ);
        Assert.Equal(foot.leftBone, back.leftBone);
        Assert.Equal(foot.rightBone, back.rightBone);
        Assert.Equal(foot.beamsGirthPoints, back.beamsGirthPoints);
        Assert.Equal(foot.archesGirthPoints, back.archesGirthPoints);
        // The sample has no heel points, so this covers a zero count written and read back.
        Assert.Empty(back.heelGirthPoints);
        Assert.True(BinaryMesh.TryRead(back.meshData, out _));
    }

    [Fact]
    public void The_layout_is_length_mesh_four_points_and_three_counted_girths()
    {
        // Three bytes are no valid mesh, which the writer does not mind, and they keep the offsets
        // below easy to follow: the points start at 4 + 3 = 7.
        var foot = Samples.Foot(mesh: [9, 8, 7]);
        var bytes = foot.ToBytes();

        Assert.Equal(3, BinaryPrimitives.ReadInt32LittleEndian(bytes));
        Assert.Equal(new byte[] { 9, 8, 7 }, bytes[4..7]);
        Assert.Equal(-120f, BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(4 + 3 + 8))); // minZ.z
        // rightBone is the fourth point: 4 for the length, 3 of mesh, 36 for three points and 8
        // for its x and y give 51, the same as 40 + 3 + 8.
        Assert.Equal(31f, BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(40 + 3 + 8))); // rightBone.z
        Assert.Equal(3, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(52 + 3))); // beams count
        Assert.Equal(1, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(52 + 3 + 4 + 36))); // arches count
        Assert.Equal(0, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(52 + 3 + 4 + 36 + 4 + 12))); // heel count
        // The parts add up to 115 bytes, so nothing follows the heel count.
        Assert.Equal(52 + 3 + 4 + 36 + 4 + 12 + 4, bytes.Length);
    }

    [Fact]
    public void Length_and_width_are_taken_along_z_and_x_only()
    {
        var foot = Samples.Foot();

        // minZ.z is -120, so 270 puts maxZ.z at 150. Other coordinates, such as rightBone.z at 31,
        // must not enter either measure.
        Assert.Equal(270f, foot.Length);
        Assert.Equal(97f, foot.Width);
    }

    /// <summary>
    /// The expected values tell a closed loop from an open line: the triangle would give 7 without
    /// its closing edge of 5, and the two points 5 instead of 10.
    /// </summary>
    public static TheoryData<string, Vector3[], float> Girths => new()
    {
        { "empty line", [], 0f },
        // One point is a loop back to itself.
        { "one point", [new(5, 5, 5)], 0f },
        // Two points: there and back.
        { "two points", [new(0, 0, 0), new(0, 3, 4)], 10f },
        // The closing edge from the last point to the first is part of the loop.
        { "3-4-5 triangle", [new(0, 0, 0), new(3, 0, 0), new(3, 4, 0)], 12f },
    };

    [Theory]
    [MemberData(nameof(Girths))]
    public void A_girth_length_is_the_perimeter_of_a_closed_loop(string name, Vector3[] points, float expected)
    {
        Assert.Equal(expected, FootModelFile.GirthLength(points), 5);
        // The name only labels the row; this gives the parameter a use in the method.
        Assert.NotNull(name);
    }

    [Fact]
    public void Zero_and_negative_girth_counts_are_empty_lines_with_no_points_after_them()
    {
        // Built by hand because a list's length can never be -7. The heel point after it comes out
        // right only if the reader takes no bytes, and steps back over none, for a count of zero
        // or less.
        var bytes = new Samples.HandLayout().Counted([1, 2]).Float(Corners).Int(0).Int(-7).Int(1).Float(1, 2, 3).ToArray();

        var foot = FootModelFile.Read(bytes);

        Assert.Empty(foot.beamsGirthPoints);
        Assert.Empty(foot.archesGirthPoints);
        Assert.Equal([new Vector3(1, 2, 3)], foot.heelGirthPoints);
        Assert.Equal(0f, FootModelFile.GirthLength(foot.beamsGirthPoints));
    }

    [Fact]
    public void A_mesh_part_the_mesh_reader_rejects_still_leaves_the_dimensions_readable()
    {
        // Four bytes are less than the mesh header's 20, so the mesh reader has to refuse them.
        var foot = FootModelFile.Read(Samples.Foot(mesh: [1, 2, 3, 4]).ToBytes());

        Assert.False(BinaryMesh.TryRead(foot.meshData, out _));
        Assert.Equal(270f, foot.Length);
    }

    /// <summary>
    /// A negative mesh length is rejected although a negative girth count is not. The missing heel
    /// girth shows that even an empty line needs its four count bytes. In the last row two points
    /// need 24 bytes, but only 12 + 4 + 4 = 20 are left.
    /// </summary>
    public static TheoryData<string, byte[]> Short => new()
    {
        { "empty", [] },
        { "negative mesh length", new Samples.HandLayout().Int(-1).Float(Corners).Int(0).Int(0).Int(0).ToArray() },
        { "mesh length past the end", new Samples.HandLayout().Int(1000).Raw(new byte[50]).ToArray() },
        { "points cut short", new Samples.HandLayout().Counted([]).Float(1, 2, 3).ToArray() },
        { "heel girth missing", new Samples.HandLayout().Counted([]).Float(Corners).Int(0).Int(0).ToArray() },
        { "girth count past the end", new Samples.HandLayout().Counted([]).Float(Corners).Int(2).Float(1, 2, 3).Int(0).Int(0).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Short))]
    public void A_file_shorter_than_its_counts_announce_is_rejected(string name, byte[] data)
    {
        Assert.False(FootModelFile.TryRead(data, out var foot), name);
        // A rejected file hands back null, not a foot filled in up to the point of failure.
        Assert.Null(foot);
    }
}
