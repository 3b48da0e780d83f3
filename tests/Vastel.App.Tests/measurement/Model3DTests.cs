using System.Buffers.Binary;
using Vastel.Engine;
using Vastel.Formats;
using N = System.Numerics;

namespace Vastel.App.Tests.measurement;

[Collection(AppStateCollection.Name)]
public sealed class Model3DTests : IDisposable
{
    private readonly World previousWorld = World.Current;
    private readonly World world = new();
    private readonly string folder = Directory.CreateTempSubdirectory("vastel-foot").FullName;

    public Model3DTests() => World.Current = world;

    public void Dispose()
    {
        World.Current = previousWorld;
        Directory.Delete(folder, true);
    }

    [Fact]
    public void LoadObject_builds_the_foot_object_and_reads_every_measure()
    {
        var path = FootFixtures.Write(folder, FootFixtures.BoxFoot(heel: FootFixtures.Square(-100f, 30f, 40f)).ToBytes());
        var material = new Material(Shader.Find("Standard"));

        var (filter, foot) = Model3D.LoadObject(path, material);

        Assert.Equal("default", filter.GameObject.Name);
        Assert.Equal("Root", filter.Transform.Parent?.GameObject.Name);
        Assert.Same(material, filter.GameObject.GetComponent<MeshRenderer>()?.Material);
        Assert.Equal(8, filter.Mesh!.VertexCount);
        Assert.Equal(36, filter.Mesh.Triangles.Length);
        Assert.Equal(8, filter.Mesh.Normals.Length);
        Assert.Equal(250f, foot.length);
        Assert.Equal(100f, foot.width);
        Assert.Equal(320f, foot.beamsGirthLength, 3);
        Assert.Equal(0f, foot.archesGirthLength);
        Assert.Equal(140f, foot.heelGirthLength, 3);
        Assert.Equal(0f, foot.shinGirthLength);
        Assert.Null(foot.shinGirthPoints);
        Assert.Equal(new Vector3(-7f, 20f, 125f), foot.maxZ);
    }

    [Fact]
    public void Length_and_width_come_from_one_axis_each_whatever_the_other_coordinates()
    {
        // The heel and toe points differ in x and y, the bones in y and z: only z and x may count.
        var foot = Model3D.Read(FootFixtures.BoxFoot().ToBytes(), out _);
        Assert.Equal(250f, foot.length);
        Assert.Equal(100f, foot.width);
    }

    public static TheoryData<N.Vector3[], float> GirthLines => new()
    {
        // An empty line: length 0, no points.
        { [], 0f },
        // One point: the loop back to itself is 0, not a stray distance.
        { [new(5f, 6f, 7f)], 0f },
        // Two points: there and back, twice their distance (a missing closing segment would give 5).
        { [new(0f, 0f, 0f), new(3f, 4f, 0f)], 10f },
        // A closed square: the closing side counts (without it, 3 sides = 30).
        { FootFixtures.Square(0f, 10f, 10f), 40f },
    };

    [Theory]
    [MemberData(nameof(GirthLines))]
    public void Girth_length_is_the_closed_loop_perimeter(N.Vector3[] points, float expected)
    {
        var foot = Model3D.Read(FootFixtures.BoxFoot(beams: points, arches: points, heel: points).ToBytes(), out _);
        Assert.Equal(expected, foot.beamsGirthLength, 4);
        Assert.Equal(expected, foot.archesGirthLength, 4);
        Assert.Equal(expected, foot.heelGirthLength, 4);
        Assert.Equal(points.Length, foot.beamsGirthPoints.Length);
    }

    [Theory]
    // An empty line is its count alone: 4 bytes.
    [InlineData(0, 4)]
    // A negative count is an empty line too and must not be read as points.
    [InlineData(-3, 4)]
    [InlineData(2, 28)]
    public void LoadGirth_moves_the_offset_past_the_line(int count, int advance)
    {
        var data = new byte[8 + 4 + 12 * Math.Max(0, count) + 4];
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(8), count);
        var offset = 8;

        var points = Model3D.LoadGirth(data, ref offset);

        Assert.Equal(8 + advance, offset);
        Assert.Equal(Math.Max(0, count), points.Length);
    }

    [Fact]
    public void A_mesh_part_the_reader_rejects_leaves_an_empty_mesh_and_the_measures_read()
    {
        var file = FootFixtures.BoxFoot();
        file.meshData = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10];
        var path = FootFixtures.Write(folder, file.ToBytes());

        var (filter, foot) = Model3D.LoadObject(path, new Material(Shader.Find("Standard")));

        Assert.Equal(0, filter.Mesh!.VertexCount);
        Assert.Equal(250f, foot.length);
        Assert.Equal(320f, foot.beamsGirthLength, 3);
    }

    [Fact]
    public void A_file_shorter_than_its_counts_fails_wherever_it_is_cut_and_builds_nothing()
    {
        var bytes = FootFixtures.BoxFoot(heel: FootFixtures.Square(0f, 1f, 1f)).ToBytes();
        var path = Path.Combine(folder, "cut.bobj");
        // Every cut inside the announced content: in the mesh length, the mesh, a point, a girth count or its points.
        foreach (var length in new[] { 0, 3, 10, bytes.Length - 60, bytes.Length - 49, bytes.Length - 13, bytes.Length - 1 })
        {
            File.WriteAllBytes(path, bytes[..length]);
            var before = world.AllObjects().Count();
            Assert.Throws<InvalidDataException>(() => Model3D.LoadObject(path, new Material(Shader.Find("Standard"))));
            Assert.Equal(before, world.AllObjects().Count());
        }
    }

    [Fact]
    public void A_damaged_girth_count_is_rejected_not_wrapped_into_a_small_size()
    {
        var bytes = FootFixtures.BoxFoot().ToBytes();
        var beamsCount = 4 + BinaryPrimitives.ReadInt32LittleEndian(bytes) + 48;
        // 0x15555556 * 12 wraps to 8 in 32 bits: a wrapped check would let it pass and read garbage.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(beamsCount), 0x15555556);

        Assert.Throws<InvalidDataException>(() => Model3D.Read(bytes, out _));
    }

    [Fact]
    public void A_missing_file_fails()
    {
        Assert.Throws<FileNotFoundException>(() => Model3D.LoadObject(Path.Combine(folder, "none.bobj"), new Material(Shader.Find("Standard"))));
    }

    [Fact]
    public void Bytes_after_the_heel_girth_are_not_read()
    {
        var bytes = FootFixtures.BoxFoot().ToBytes();
        var foot = Model3D.Read([.. bytes, 0xFF, 0xFF, 0xFF], out var mesh);
        Assert.Equal(250f, foot.length);
        Assert.Equal(BinaryPrimitives.ReadInt32LittleEndian(bytes), mesh.Length);
    }
}
