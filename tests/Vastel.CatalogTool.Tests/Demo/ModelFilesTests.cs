/*
 * Decrypts and parses the bundle's model files, then checks their encryption, texture maps, shape
 * and skeleton. Each test takes models from BundleReader and passes a path from the record to
 * Open, which derives the password from the same record. Shoes are measured against Specs, the
 * plan the generator makes for the fixture's seed. Shoe meshes have y up and toes along +z,
 * whereas leg meshes stand with z up. SignedVolume tells whether the faces of a mesh point
 * outwards, and Average gives the mean of one colour channel.
 */
using System.Numerics;
using StbImageSharp;
using Vastel.CatalogTool.Demo.Catalogue;
using Vastel.Formats;

namespace Vastel.CatalogTool.Tests.Demo;

/// <summary>Every model file opens with its model's password and holds a shoe of real size the right way round.</summary>
[Collection(BundleCollection.Name)]
public sealed class ModelFilesTests(BundleFixture bundle)
{
    /// <summary>
    /// The seed must be the one the fixture generates with, or the planned looks and sizes would
    /// not belong to the files. Lookups use ids of the MAIN store.
    /// </summary>
    private static readonly Dictionary<int, ModelSpec> Specs = DemoModels.All(BundleFixture.Seed).ToDictionary(m => m.Id);

    [Fact]
    public void Every_file_decodes_with_its_models_password_and_is_rejected_with_a_neighbours()
    {
        foreach (var store in BundleReader.Stores(bundle))
        {
            foreach (var model in store.models)
            {
                foreach (var path in Files(model))
                {
                    var file = File.ReadAllBytes(bundle.PathOf(path));
                    var parsed = ModelBobjData.Parse(ModelContainer.Decrypt(file, ModelContainer.Password(model.id_store, model.id)));
                    Assert.Equal(store.id_store == "LEGS" ? ModelBobjData.Type.Legs : ModelBobjData.Type.Foots, parsed.type);

                    // Big enough that the enciphered segments cover the counts: a wrong key must garble them.
                    Assert.True(file.Length > ModelContainer.HeaderLength + ModelContainer.ChunkLength);
                    // The neighbour's id need not exist in the store; it only has to yield a
                    // different password.
                    var wrong = ModelContainer.Decrypt(file, ModelContainer.Password(model.id_store, model.id + 1));
                    Assert.False(ModelBobjData.TryParse(wrong, out _), $"{path} opened with another model's password");
                }
            }
        }
    }

    [Fact]
    public void The_password_ignores_blanks_round_the_store_as_the_app_trims_them()
    {
        var model = BundleReader.Models(bundle, "MAIN")[0];
        var file = File.ReadAllBytes(bundle.PathOf(model.shoePaths[0].pathLeft));
        // The file was written for the plain store name, so it opens here only if Password drops
        // the blanks before deriving the key.
        var payload = ModelContainer.Decrypt(file, ModelContainer.Password(" MAIN  ", model.id));
        Assert.True(ModelBobjData.TryParse(payload, out _));
    }

    [Fact]
    public void Every_map_is_a_png_of_the_channel_layout_the_app_reads_it_into()
    {
        foreach (var store in BundleReader.Stores(bundle))
        {
            foreach (var model in store.models)
            {
                var parsed = Open(model, model.shoePaths[0].pathLeft);
                var maps = new (byte[] Bytes, ColorComponents Layout)[]
                {
                    (parsed.texture, ColorComponents.RedGreenBlue), (parsed.normalMap, ColorComponents.RedGreenBlue),
                    (parsed.smoothnessMap, ColorComponents.RedGreenBlue), (parsed.metallicMap, ColorComponents.Grey),
                    (parsed.alphaMap, ColorComponents.Grey),
                };
                foreach (var (bytes, layout) in maps)
                {
                    // Default reports the channels stored in the PNG; a fixed layout would convert
                    // them and hide a wrong one.
                    var image = ImageResult.FromMemory(bytes, ColorComponents.Default);
                    Assert.Equal(layout, image.Comp);
                    Assert.True(image.Width >= 256 && image.Width == image.Height);
                }

                // A normal map is mostly "straight out": blue high, red and green near the middle.
                var normal = ImageResult.FromMemory(parsed.normalMap, ColorComponents.RedGreenBlue);
                // Pixels are interleaved, so channel 2 with stride 3 is blue and channel 0 is red.
                // A normal pointing straight out is stored as about (128, 128, 255), well inside
                // both ranges.
                Assert.InRange(Average(normal.Data, 2, 3), 200, 255);
                Assert.InRange(Average(normal.Data, 0, 3), 110, 145);
            }
        }
    }

    [Fact]
    public void Some_models_are_metallic_and_the_others_have_an_all_zero_metallic_map()
    {
        var metallic = new List<int>();
        foreach (var model in BundleReader.Models(bundle, "MAIN"))
        {
            var map = ImageResult.FromMemory(Open(model, model.shoePaths[0].pathLeft).metallicMap, ColorComponents.Grey);
            bool any = map.Data.Any(b => b != 0);
            // The map must agree with the plan in both directions: some non-zero byte for a
            // metallic upper, zeros throughout for the others.
            Assert.Equal(Specs[model.id].Look.MetallicUpper, any);
            if (any)
                metallic.Add(model.id);
        }

        Assert.True(metallic.Count >= 2, "fewer than two metallic models");
    }

    [Fact]
    public void Shoes_are_real_size_stand_on_the_ground_and_point_their_toes_along_plus_z()
    {
        foreach (var model in BundleReader.Models(bundle, "MAIN"))
        {
            var planned = Specs[model.id];
            var v = Open(model, model.shoePaths[0].pathLeft).vertices;
            // Vector3.Min and Max work on each component separately, so the two results are
            // corners of the bounding box and need not be vertices of the mesh.
            var min = v.Aggregate(Vector3.Min);
            var max = v.Aggregate(Vector3.Max);
            float length = max.Z - min.Z, width = max.X - min.X;
            Assert.InRange(planned.Style.FootLength, 220, 300);
            // The shoe must be 10 to 50 mm longer than the foot it is planned for: a 250 mm foot
            // gives 260 to 300 mm.
            Assert.InRange(length, planned.Style.FootLength + 10, planned.Style.FootLength + 50);
            Assert.InRange(width, 0.3f * length, 0.5f * length);
            Assert.Equal(0, min.Y, 0.01f);
            Assert.InRange(max.Y, 55, 420);

            // Origin in the middle of the length and near the middle of the width, as the try-on places feet.
            Assert.InRange((min.Z + max.Z) / 2, -6, 6);
            Assert.InRange((min.X + max.X) / 2, -0.1f * width, 0.1f * width);

            // The ball of the foot is wider than the heel, so a forefoot at +z means the toes point along +z.
            float Width(float from, float to)
            {
                // The fractions run from the heel end. With a length of 280 and min.Z at -140,
                // Width(0.1, 0.3) measures the vertices between z = -112 and z = -56. An empty
                // slice would make Max throw.
                var slice = v.Where(p => p.Z > min.Z + from * length && p.Z < min.Z + to * length).ToList();
                return slice.Max(p => p.X) - slice.Min(p => p.X);
            }

            float heel = Width(0.1f, 0.3f), ball = Width(0.65f, 0.85f);
            Assert.True(ball > heel + 10, $"{model.id}: heel {heel:0} mm wide, ball {ball:0} mm");

            // A left shoe bulges on its big-toe side, which is +x.
            Assert.True(max.X > -min.X, $"{model.id}: the left shoe is wider on its outer side");
        }
    }

    [Fact]
    public void A_right_file_is_the_left_mirrored_with_its_faces_still_pointing_out()
    {
        // Counts the models that have a right file, so the test fails if all of them were skipped.
        int pairs = 0;
        foreach (var model in BundleReader.Models(bundle, "MAIN"))
        {
            var left = Open(model, model.shoePaths[0].pathLeft);
            Assert.True(SignedVolume(left.vertices, left.triangles) > 0, $"{model.id}: the left shoe is inside out");
            if (model.shoePaths[0].pathRight == "")
                continue;
            pairs++;
            var right = Open(model, model.shoePaths[0].pathRight);
            // Vertices must match in order and exactly, with only x negated. Mirroring alone turns
            // the faces inwards, so the triangles need the opposite winding, which the sign of the
            // volume shows below.
            Assert.Equal(left.vertices.Select(p => p with { X = -p.X }), right.vertices);
            Assert.Equal(left.uv, right.uv);
            Assert.True(SignedVolume(right.vertices, right.triangles) > 0, $"{model.id}: the right shoe is inside out");
            Assert.Equal(SignedVolume(left.vertices, left.triangles), SignedVolume(right.vertices, right.triangles), 0.5);
        }

        Assert.True(pairs > 0);
    }

    [Fact]
    public void A_legs_item_is_a_skinned_pair_of_legs_with_the_six_bones_the_leg_try_on_looks_for()
    {
        foreach (var model in BundleReader.Models(bundle, "LEGS"))
        {
            var legs = Open(model, model.shoePaths[0].pathLeft);
            var bones = legs.bones!;
            // Names keep the order of the bones, so an index found here is valid in bones, and a
            // bone's parent index picks its parent's name.
            var names = bones.Select(b => b.name).ToList();
            foreach (var name in new[] { "thigh_l", "calf_l", "foot_l", "thigh_r", "calf_r", "foot_r" })
                Assert.Contains(name, names);

            // The try-on bends thigh then calf: each calf hangs under its thigh, each foot under its calf.
            Assert.Equal("thigh_l", names[bones[names.IndexOf("calf_l")].parent]);
            Assert.Equal("calf_r", names[bones[names.IndexOf("foot_r")].parent]);
            Assert.Single(bones, b => b.parent < 0);

            // Bind poses undo each bone's rest placement, so the skinned mesh rests where it was modelled.
            var rest = new Vector3[bones.Length];
            // A parent has to come before its children in the array, because the sum below reads
            // the parent's finished entry in rest.
            for (int i = 0; i < bones.Length; i++)
            {
                // A bone's position is an offset from its parent, so its place in the model is the
                // sum along the chain up to the root. The bind pose must hold the negative of that
                // sum in its translation column, m03, m13 and m23.
                rest[i] = bones[i].position + (bones[i].parent >= 0 ? rest[bones[i].parent] : Vector3.Zero);
                var pose = legs.bindposes![i];
                Assert.Equal(-rest[i], new Vector3(pose.m03, pose.m13, pose.m23));
            }

            // Thigh and calf are as long as the leg network's upper and lower leg parts.
            Assert.Equal(50.3844f, -bones[names.IndexOf("calf_l")].position.Z, 0.001f);
            // The foot's offset from the calf is the length of the calf. It points down, along -z,
            // so the sign is turned to compare it with a positive length.
            Assert.Equal(39.3f, -bones[names.IndexOf("foot_l")].position.Z, 0.001f);

            Assert.Equal(legs.vertices.Length, legs.boneWeights!.Length);
            // Weights are shares of up to four bones. If they did not add up to 1, skinning would
            // move a vertex even in the rest pose.
            Assert.All(legs.boneWeights, w => Assert.Equal(1f, w.weight0 + w.weight1 + w.weight2 + w.weight3, 0.0001f));
            Assert.True(SignedVolume(legs.vertices, legs.triangles) > 0, $"LEGS/{model.id} is inside out");

            // Standing on the floor with the left leg at -x.
            var left = legs.vertices.Where((_, i) => legs.boneWeights[i].boneIndex0 == names.IndexOf("foot_l")).ToList();
            // Only the first bone slot is tested, which picks the vertices that list the left foot
            // there. The count is needed because All is true for an empty list.
            Assert.True(left.Count > 0 && left.All(p => p.X < 0));
            Assert.Equal(0, legs.vertices.Min(p => p.Z), 0.01f);
        }
    }

    /// <summary>
    /// The password comes from the record's own store and id, not from the path, so the record must
    /// be the one that names the file.
    /// </summary>
    private ModelBobjData Open(Vastel.CatalogTool.Demo.Records.ShoeCommon model, string path) =>
        ModelBobjData.Parse(ModelContainer.Decrypt(File.ReadAllBytes(bundle.PathOf(path)), ModelContainer.Password(model.id_store, model.id)));

    /// <summary>
    /// Yields the left path first and the right one only if the record names it, so a caller never
    /// opens an empty path.
    /// </summary>
    private static IEnumerable<string> Files(Vastel.CatalogTool.Demo.Records.ShoeCommon model)
    {
        yield return model.shoePaths[0].pathLeft;
        if (model.shoePaths[0].pathRight != "")
            yield return model.shoePaths[0].pathRight;
    }

    /// <summary>Volume enclosed by the triangles, positive when they face outwards (normal = (b - a) × (c - a)).</summary>
    private static double SignedVolume(Vector3[] v, int[] t)
    {
        // Each term is six times the signed volume of the tetrahedron between the origin and one
        // triangle. The corners (1,0,0), (0,1,0), (0,0,1) give 1, so 1/6; swapping two corners
        // gives -1/6. In a closed mesh the parts outside cancel out, so the position of the origin
        // does not matter.
        double sum = 0;
        for (int i = 0; i < t.Length; i += 3)
            sum += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]]));
        return sum / 6;
    }

    private static double Average(byte[] data, int channel, int stride)
    {
        // channel must be below stride. The divisor is the number of pixels: a 256 × 256 RGB
        // picture has 196,608 bytes, so 65,536 values are averaged.
        long sum = 0;
        for (int i = channel; i < data.Length; i += stride)
            sum += data[i];
        return sum / (double)(data.Length / stride);
    }
}
