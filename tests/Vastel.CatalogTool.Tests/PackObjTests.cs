/*
 * Feeds small Wavefront OBJ and MTL files to the pack command and checks the models it writes. The
 * tests put their inputs in the temporary folder of files, mostly sharing the Quad text, and write
 * a shoe.mtl of their own to vary the material. Successful output is read back with
 * PackFixtures.Open, using the trimmed store and the id; failing runs are judged by exit code,
 * message and the absence of output files.
 */
using System.Numerics;

namespace Vastel.CatalogTool.Tests;

public sealed class PackObjTests : IDisposable
{
    private readonly PackFixtures files = new();

    /// <summary>
    /// The text names shoe.mtl and the material leather, so a test that packs it supplies both. The
    /// last corner has z = 5, which gives the scale a third axis to act on.
    /// </summary>
    private const string Quad = """
        mtllib shoe.mtl
        v 0 0 0
        v 10 0 0
        v 10 10 0
        v 0 10 5
        vt 0 0
        vt 1 0
        vt 1 1
        vt 0 1
        usemtl leather
        f 1/1 2/2 3/3 4/4
        """;

    public void Dispose() => files.Dispose();

    /// <summary>
    /// Both pixels have alpha 255, so an alpha map of 128 can come just from the material's d
    /// value.
    /// </summary>
    private void WriteColourTexture() =>
        files.Write("color.png", PackFixtures.Png(2, 1, [200, 100, 50, 255, 10, 20, 30, 255]));

    [Fact]
    public void A_quad_is_mirrored_into_left_handed_space_scaled_and_its_winding_turned()
    {
        var obj = files.Write("shoe.obj", Quad);
        files.Write("shoe.mtl", "newmtl leather\nKd 1 1 1\n");

        // The blanks around SHOP must vanish from both the file name and the key, as the two
        // checks below use the bare name.
        var (code, output, error) = PackFixtures.Pack("--store", " SHOP ", "--id", "12", "--left", obj, "--out", files.Out, "--scale", "2");

        Assert.True(code == 0, error);
        var left = Path.Combine(files.Out, "SHOP12_left.bobj");
        Assert.Contains(left, output, StringComparison.Ordinal);
        // No --right was given, so no right file may appear.
        Assert.False(File.Exists(Path.Combine(files.Out, "SHOP12_right.bobj")));
        var model = PackFixtures.Open(left, "SHOP", 12);
        Assert.Equal(Vastel.Formats.ModelBobjData.Type.Foots, model.type);
        // x changes sign and the scale multiplies each axis: (10, 10, 0) becomes (-20, 20, 0) and
        // (0, 10, 5) becomes (0, 20, 10).
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(-20, 0, 0), new Vector3(-20, 20, 0), new Vector3(0, 20, 10)], model.vertices);
        // The quad is cut as a fan from its first corner into 0, 1, 2 and 0, 2, 3; then the last
        // two corners of each triangle are swapped because of the mirroring.
        Assert.Equal([0, 2, 1, 0, 3, 2], model.triangles);
        // OBJ already counts v from the bottom, so unlike glTF input the coordinates pass through
        // unflipped.
        Assert.Equal([new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1)], model.uv);

        // The face pointed to +z in the file; mirrored x with two corners swapped, the normal the app computes
        // ((p1 - p0) x (p2 - p0)) still points to +z. Without the swap it would point inwards.
        var n = Vector3.Cross(model.vertices[2] - model.vertices[0], model.vertices[1] - model.vertices[0]);
        // The first triangle is 0, 2, 1, so p1 is vertex 2 and p2 vertex 1: (-20, 20, 0) × (-20,
        // 0, 0) has z = -20 × 0 - 20 × (-20) = 400.
        Assert.True(n.Z > 0);
    }

    [Fact]
    public void Textures_and_material_numbers_become_the_five_maps()
    {
        WriteColourTexture();
        var obj = files.Write("shoe.obj", Quad);
        // The material other comes first to prove that usemtl picks by name. Kd 1 0 0 stands
        // beside map_Kd to prove that the texture wins: multiplied in, it would have wiped out
        // green and blue.
        files.Write("shoe.mtl", "newmtl other\nKd 0 0 1\nnewmtl leather\nKd 1 0 0\nmap_Kd color.png\nPr 0.25\nPm 1\nd 0.5\n");

        Assert.Equal(0, PackFixtures.Pack("--store", "S", "--id", "1", "--left", obj, "--right", obj, "--out", files.Out).Code);

        foreach (var side in new[] { "left", "right" })
        {
            var model = PackFixtures.Open(Path.Combine(files.Out, $"S1_{side}.bobj"), "S", 1);
            var color = PackFixtures.Decode(model.texture);
            Assert.Equal((2, 1, 3), (color.Width, color.Height, (int)color.Comp));
            Assert.Equal(new byte[] { 200, 100, 50, 10, 20, 30 }, color.Data);
            var normal = PackFixtures.Decode(model.normalMap);
            // With no normal map in the material, the packer fills in a flat one: 128, 128, 255
            // encodes a normal pointing straight out of the surface.
            Assert.Equal(new byte[] { 128, 128, 255 }, normal.Data[..3]);
            var smoothness = PackFixtures.Decode(model.smoothnessMap);
            Assert.Equal(3, (int)smoothness.Comp);
            // 0.75 × 255 = 191.25, stored as 191 and repeated over three channels.
            Assert.Equal(191, smoothness.Data[0]); // roughness 0.25 stored as smoothness 0.75
            var metallic = PackFixtures.Decode(model.metallicMap);
            Assert.Equal((1, 255), ((int)metallic.Comp, metallic.Data[0]));
            var alpha = PackFixtures.Decode(model.alphaMap);
            // d 0.5 gives 127.5, rounded up to 128, in a map with a single channel.
            Assert.Equal((1, 128), ((int)alpha.Comp, alpha.Data[0]));
        }
    }

    [Theory]
    [InlineData("map_Kd ../outside.png")] // climbs out of the model's folder
    [InlineData("map_Kd /etc/hostname")] // an absolute path anywhere on the machine
    [InlineData("map_Kd missing.png")] // a texture that is not there
    public void A_texture_outside_the_model_folder_or_missing_fails_without_writing(string statement)
    {
        // The model goes into a subfolder so that ../outside.png still falls inside the temporary
        // folder, where a real image is placed below.
        var obj = files.Write("model/shoe.obj", Quad);
        files.Write("model/shoe.mtl", $"newmtl leather\n{statement}\n");
        files.Write("outside.png", PackFixtures.Png(1, 1, [1, 2, 3, 255]));

        var (code, _, error) = PackFixtures.Pack("--store", "S", "--id", "1", "--left", obj, "--out", files.Out);

        Assert.Equal(1, code);
        Assert.NotEmpty(error);
        // Whether the output folder gets created is left open; it just may not hold a file.
        Assert.False(Directory.Exists(files.Out) && Directory.EnumerateFiles(files.Out).Any());
    }

    [Fact]
    public void A_bad_right_file_leaves_no_left_file_behind()
    {
        var obj = files.Write("shoe.obj", Quad);
        files.Write("shoe.mtl", "newmtl leather\n");
        // One vertex but a face that asks for three, so reading fails on corners that aren't
        // there.
        var broken = files.Write("broken.obj", "v 0 0 0\nf 1 2 3\n");

        var (code, _, error) = PackFixtures.Pack("--store", "S", "--id", "1", "--left", obj, "--right", broken, "--out", files.Out);

        Assert.Equal(1, code);
        Assert.Contains("does not exist", error, StringComparison.Ordinal);
        // The left model is good by itself, so this holds just if a failure on the right side
        // keeps the whole pair from being left on disk.
        Assert.False(File.Exists(Path.Combine(files.Out, "S1_left.bobj")));
    }

    [Theory]
    [InlineData("--id", "1", "--left", "x.obj")] // no store
    [InlineData("--store", "S", "--left", "x.obj")] // no id
    [InlineData("--store", "S", "--id", "one", "--left", "x.obj")] // id not a number
    [InlineData("--store", "  ", "--id", "1", "--left", "x.obj")] // store blank once trimmed
    [InlineData("--store", "S", "--id", "1", "--left")] // option without value
    [InlineData("--store", "S", "--id", "1", "--left", "x.obj", "--colour", "red")] // unknown option
    [InlineData("--store", "S", "--id", "1", "--left", "x.obj", "--scale", "-1")] // scale must be positive
    public void Bad_arguments_print_the_usage_and_exit_2(params string[] args)
    {
        // x.obj is never written, so code 2 shows that the arguments were rejected before the
        // model was looked for.
        var (code, _, error) = PackFixtures.Pack(args);

        Assert.Equal(2, code);
        Assert.Contains("usage", error, StringComparison.Ordinal);
    }
}
