/*
 * Checks the byte layout of a model payload from two sides. Payloads laid out by hand with
 * `Samples.HandLayout` are parsed and compared field by field, which fixes the order and width of
 * what the reader expects, and sample models are then written with `ToPayload` and parsed back.
 * The remaining tests feed in bad counts, cut or relabelled bytes and models that contradict
 * themselves, and expect a rejection. `PayloadOf` lays out the contradictory models by hand,
 * because the writer refuses to produce them.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Vastel.Formats;

namespace Vastel.Formats.Tests;

public class ModelPayloadTests
{
    /// <summary>
    /// Lays out the part shared by all types: type, version 9, then vertices, triangles and texture
    /// coordinates. Counts are in elements, not bytes or floats, so the first 3 stands for nine
    /// floats. Each call starts a new builder, so a test can append to the result freely.
    /// </summary>
    private static Samples.HandLayout Header(int type) => new Samples.HandLayout()
        .Int(type, 9)
        .Int(3).Float(0, 0, 0, 1, 0, 0, 0, 1, 0)
        .Int(3).Int(0, 1, 2)
        .Int(3).Float(0, 0, 1, 0, 0, 1);

    /// <summary>
    /// Appends the five images in file order and returns the same builder. The lengths 2, 1, 0, 3
    /// and 1 include an empty image, whose zero count is followed directly by the next count.
    /// </summary>
    private static Samples.HandLayout Images(Samples.HandLayout b) => b.Counted(1, 2).Counted(3).Counted().Counted(4, 5, 6).Counted(7);

    [Fact]
    public void A_shoe_payload_has_its_images_right_after_the_texture_coordinates()
    {
        var model = ModelBobjData.Parse(Images(Header(0)).ToArray());

        Assert.Equal(ModelBobjData.Type.Foots, model.type);
        Assert.Equal(9, model.version);
        Assert.Equal([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], model.vertices);
        Assert.Equal([0, 1, 2], model.triangles);
        Assert.Equal([new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1)], model.uv);
        // The skin arrays of a shoe stay null rather than empty, whereas the zero-length
        // smoothness map below comes back as an empty array.
        Assert.Null(model.bindposes);
        Assert.Null(model.boneWeights);
        Assert.Null(model.bones);
        Assert.Equal(new byte[] { 1, 2 }, model.texture);
        Assert.Equal(new byte[] { 3 }, model.normalMap);
        Assert.Empty(model.smoothnessMap);
        Assert.Equal(new byte[] { 4, 5, 6 }, model.metallicMap);
        Assert.Equal(new byte[] { 7 }, model.alphaMap);
    }

    [Fact]
    public void A_legs_payload_reads_bind_poses_by_column_weights_then_indices_and_140_byte_bones()
    {
        // The name field has a fixed 100 bytes of UTF-16. "thigh_l" fills 14 of them and the other
        // 86 stay zero, so the reader has to drop the padding to give the name back.
        var name = new byte[100];
        Encoding.Unicode.GetBytes("thigh_l").CopyTo(name, 0);
        // Each number equals its place in the file, so the cell at row r and column c must read r
        // + 4c: row 0, column 1 gives 4.
        var columns = Enumerable.Range(0, 16).Select(i => (float)i).ToArray();
        // Two bind poses go with two bones, and three weights with the three vertices, since the
        // reader refuses mismatched counts. A bone is 100 name bytes, nine floats and a parent
        // index: 100 + 36 + 4 = 140.
        var payload = Images(Header(1)
            .Int(2).Float(columns).Float(columns)
            .Int(3).Float(0.7f, 0.3f, 0, 0).Int(0, 1, 0, 0)
            .Float(1, 0, 0, 0).Int(1, 0, 0, 0)
            .Float(1, 0, 0, 0).Int(0, 0, 0, 0)
            .Int(2)
            .Raw(name).Float(1, 2, 3, 10, 20, 30, 1, 1, 2).Int(-1)
            .Raw(name).Float(4, 5, 6, 0, 90, 0, 1, 1, 1).Int(0))
            .ToArray();

        var model = ModelBobjData.Parse(payload);

        Assert.Equal(ModelBobjData.Type.Legs, model.type);
        Assert.Equal(2, model.bindposes!.Length);
        var pose = model.bindposes[0];
        Assert.Equal(1f, pose[1, 0]); // m10 is the second number: stored column by column
        Assert.Equal(4f, pose[0, 1]);
        Assert.Equal(15f, pose[3, 3]);
        Assert.Equal(new BoneWeight(0.7f, 0.3f, 0, 0, 0, 1, 0, 0), model.boneWeights![0]);
        Assert.Equal(2, model.bones!.Length);
        var root = model.bones[0];
        Assert.Equal("thigh_l", root.name);
        Assert.Equal(new Vector3(1, 2, 3), root.position);
        Assert.Equal(new Vector3(10, 20, 30), root.rotation);
        Assert.Equal(new Vector3(1, 1, 2), root.scale);
        // Only the parent -1 marks a root here; 0 is a real index, so the second bone hangs under
        // the first.
        Assert.True(root.IsRoot);
        Assert.Equal(0, model.bones[1].parent);
        Assert.False(model.bones[1].IsRoot);
        Assert.Equal(new byte[] { 7 }, model.alphaMap);
    }

    [Fact]
    public void An_unknown_type_is_kept_and_read_without_skin_arrays()
    {
        var model = ModelBobjData.Parse(Images(Header(7)).ToArray());

        Assert.Equal((ModelBobjData.Type)7, model.type);
        Assert.Null(model.bones);
        // The right texture shows that the reader went straight from the texture coordinates to
        // the images, taking no bytes for skin data.
        Assert.Equal(new byte[] { 1, 2 }, model.texture);
    }

    /// <summary>
    /// The cases cover null skin arrays (shoe) as well as empty ones (legs with no bones), and the
    /// round trip must keep the two apart.
    /// </summary>
    public static TheoryData<string, ModelBobjData> RoundTripModels => new()
    {
        { "shoe", Samples.Shoe() },
        { "legs", Samples.Legs() },
        { "empty shoe", new ModelBobjData() },
        { "legs with no bones", new ModelBobjData { type = ModelBobjData.Type.Legs, bones = [], bindposes = [], boneWeights = [] } },
    };

    [Theory]
    [MemberData(nameof(RoundTripModels))]
    public void Writing_then_reading_gives_every_field_back(string name, ModelBobjData model)
    {
        var back = ModelBobjData.Parse(model.ToPayload());

        Assert.Equal(model.type, back.type);
        Assert.Equal(model.version, back.version);
        Assert.Equal(model.vertices, back.vertices);
        Assert.Equal(model.triangles, back.triangles);
        Assert.Equal(model.uv, back.uv);
        Assert.Equal(model.bindposes, back.bindposes);
        Assert.Equal(model.boneWeights, back.boneWeights);
        // Bones are compared as text through `Describe`; the null-conditional calls let a missing
        // list match only another missing list.
        Assert.Equal(model.bones?.Select(Describe), back.bones?.Select(Describe));
        Assert.Equal(model.texture, back.texture);
        Assert.Equal(model.normalMap, back.normalMap);
        Assert.Equal(model.smoothnessMap, back.smoothnessMap);
        Assert.Equal(model.metallicMap, back.metallicMap);
        Assert.Equal(model.alphaMap, back.alphaMap);
        // The name just labels the case in the test output.
        Assert.NotNull(name);
    }

    [Fact]
    public void A_written_bone_takes_exactly_140_bytes()
    {
        var legs = Samples.Legs();
        var withBones = legs.ToPayload().Length;
        // Bones and bind poses must stay equal in number, so one of each is dropped from the six.
        legs.bones = [.. legs.bones!.Take(5)];
        legs.bindposes = [.. legs.bindposes!.Take(5)];
        foreach (var i in Enumerable.Range(0, legs.boneWeights!.Length))
        {
            // The sample weights also name bone 5, which is now gone, and the writer would refuse
            // them. Pointing them all at bone 0 leaves their number, and so their size, unchanged.
            legs.boneWeights[i] = new BoneWeight(1, 0, 0, 0, 0, 0, 0, 0);
        }

        // The dropped bone accounts for 140 bytes and its bind pose for 64, being 16 floats of 4
        // bytes.
        Assert.Equal(140 + 64, withBones - legs.ToPayload().Length);
    }

    private static string Describe(ModelBobjData.SaveTransforms b) => $"{b.name}|{b.position}|{b.rotation}|{b.scale}|{b.parent}";

    /// <summary>
    /// Each action breaks one rule in a fresh `Samples.Legs()`, which has six vertices, weights,
    /// bones and bind poses. That makes 6 the first index out of range for both vertices and bones.
    /// </summary>
    public static TheoryData<string, Action<ModelBobjData>> Inconsistent => new()
    {
        // A triangle index past the vertices would send the normal computation out of range.
        { "index past the vertices", m => m.triangles = [0, 1, 6] },
        { "negative index", m => m.triangles = [0, -1, 2] },
        // Four indices are not whole triangles.
        { "partial triangle", m => m.triangles = [0, 1, 2, 3] },
        // Texture coordinates must match the vertices one to one, or be absent.
        { "too few uv", m => m.uv = [Vector2.Zero] },
        // A parent past the bones would name a bone that does not exist.
        { "parent past the bones", m => m.bones![2].parent = 6 },
        // A parent loop would hang whoever builds the hierarchy.
        { "bone its own parent", m => m.bones![1].parent = 1 },
        { "two-bone loop", m => { m.bones![1].parent = 2; m.bones[2].parent = 1; } },
        // A skin weight naming bone 6 of 6 would index past the bone list while skinning.
        { "weight names a missing bone", m => m.boneWeights![0] = new BoneWeight(1, 0, 0, 0, 6, 0, 0, 0) },
        { "bind poses short of the bones", m => m.bindposes = m.bindposes![..5] },
        { "weights short of the vertices", m => m.boneWeights = m.boneWeights![..5] },
    };

    [Theory]
    [MemberData(nameof(Inconsistent))]
    public void Inconsistent_models_are_refused_by_the_writer_and_the_reader(string name, Action<ModelBobjData> spoil)
    {
        // The good and the bad model come from separate calls, so spoiling one leaves the other
        // intact. The good payload must parse at the end, which ties the refusals to the spoiled
        // field.
        var good = Samples.Legs();
        var payload = good.ToPayload();
        var bad = Samples.Legs();
        spoil(bad);

        Assert.Throws<FormatRejectedException>(bad.ToPayload);

        // The reader sees the same fault in bytes written without the writer's checks.
        var spoiled = PayloadOf(bad);
        Assert.False(ModelBobjData.TryParse(spoiled, out _), name);
        Assert.True(ModelBobjData.TryParse(payload, out _));
    }

    [Fact]
    public void The_writer_refuses_a_bone_name_longer_than_its_field()
    {
        var legs = Samples.Legs();
        // 51 characters take 102 bytes in UTF-16, one character more than the 100-byte field
        // holds.
        legs.bones![0].name = new string('b', 51);

        Assert.Throws<FormatRejectedException>(legs.ToPayload);
    }

    [Fact]
    public void A_negative_count_is_rejected()
    {
        var payload = new Samples.HandLayout().Int(0, 1).Int(-1).ToArray();

        var error = Assert.Throws<FormatRejectedException>(() => ModelBobjData.Parse(payload));
        // The message is checked too, because running out of bytes raises the same exception type.
        Assert.Contains("negative", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_count_larger_than_the_bytes_left_is_rejected_before_allocating()
    {
        // 100 million vertices announced in a 12-byte payload.
        var payload = new Samples.HandLayout().Int(0, 1, 100_000_000).ToArray();

        // The counter covers the current thread only, so tests running in parallel don't disturb
        // it. At 12 bytes a vertex the announced array would need 1.2 GB, far over the 1 MiB limit
        // below.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(ModelBobjData.TryParse(payload, out _));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
    }

    [Fact]
    public void A_shoe_payload_that_stops_one_byte_short_is_rejected()
    {
        var payload = Samples.Shoe().ToPayload();

        Assert.True(ModelBobjData.TryParse(payload, out _));
        // The missing byte belongs to the alpha map, whose count announces 9 bytes where 8 are
        // left.
        Assert.False(ModelBobjData.TryParse(payload.AsSpan(0, payload.Length - 1), out _));
    }

    [Fact]
    public void A_shoe_payload_read_as_legs_runs_out_of_bytes()
    {
        // The type decides whether skin arrays are read; a shoe relabelled as legs must not parse.
        var payload = Samples.Shoe().ToPayload();
        // Overwrites the leading type with 1, for legs. The texture count of 5 then stands where
        // the bind pose count belongs, and five poses need 320 bytes while only 51 remain.
        BinaryPrimitives.WriteInt32LittleEndian(payload, 1);

        Assert.Throws<FormatRejectedException>(() => ModelBobjData.Parse(payload));
    }

    /// <summary>The payload bytes of a model the writer would refuse, laid out by hand.</summary>
    private static byte[] PayloadOf(ModelBobjData m)
    {
        // Applies no consistency checks, but needs the three skin arrays to be non-null, since it
        // writes them whatever the type is.
        var b = new Samples.HandLayout().Int((int)m.type, m.version).Int(m.vertices.Length);
        foreach (var v in m.vertices)
        {
            b.Float(v.X, v.Y, v.Z);
        }

        b.Int(m.triangles.Length).Int(m.triangles).Int(m.uv.Length);
        foreach (var t in m.uv)
        {
            b.Float(t.X, t.Y);
        }

        b.Int(m.bindposes!.Length);
        foreach (var p in m.bindposes)
        {
            // Walks the matrix column by column: i = 1 is row 1 of column 0, and i = 4 is row 0 of
            // column 1.
            b.Float(Enumerable.Range(0, 16).Select(i => p[i % 4, i / 4]).ToArray());
        }

        b.Int(m.boneWeights!.Length);
        foreach (var w in m.boneWeights)
        {
            b.Float(w.weight0, w.weight1, w.weight2, w.weight3).Int(w.boneIndex0, w.boneIndex1, w.boneIndex2, w.boneIndex3);
        }

        b.Int(m.bones!.Length);
        foreach (var bone in m.bones)
        {
            // A new zeroed buffer for each bone keeps the padding clean; a name over 50 characters
            // would make `CopyTo` throw.
            var name = new byte[100];
            Encoding.Unicode.GetBytes(bone.name).CopyTo(name, 0);
            b.Raw(name).Float(bone.position.X, bone.position.Y, bone.position.Z, bone.rotation.X, bone.rotation.Y, bone.rotation.Z, bone.scale.X, bone.scale.Y, bone.scale.Z).Int(bone.parent);
        }

        return b.Counted(m.texture).Counted(m.normalMap).Counted(m.smoothnessMap).Counted(m.metallicMap).Counted(m.alphaMap).ToArray();
    }
}
