/*
 * Packs a hand-made glTF model with the pack command and checks the .bobj that comes out.
 * WriteTriangle puts the model and two loose PNG files in the temporary folder held by files and
 * returns the model's path; a test passes that path to PackFixtures.Pack, opens the result with
 * the same store and id, and compares geometry or decoded map bytes. The expected numbers in the
 * tests are worked out from the constants in WriteTriangle, so the two must change together. xUnit
 * builds a new instance for each test case, so cases share no files.
 */
using System.Buffers.Binary;
using System.Numerics;
using Newtonsoft.Json.Linq;

namespace Vastel.CatalogTool.Tests;

public sealed class PackGltfTests : IDisposable
{
    private readonly PackFixtures files = new();

    public void Dispose() => files.Dispose();

    /// <summary>
    /// A one-triangle glTF written by hand: a node moved 0.01 m along x, texture coordinates, a base colour
    /// texture with alpha in blend mode, and a packed metallic-roughness texture.
    /// </summary>
    private string WriteTriangle(bool blend = true, bool textured = true, string? colorUri = null)
    {
        // Three parts lie end to end: 36 bytes of positions (3 corners × 3 floats × 4 bytes), 24
        // bytes of texture coordinates (3 × 2 × 4) and 8 bytes for indices. Three 16-bit indices
        // fill just 6 of those 8; the rest pads the buffer to 68 bytes, a multiple of four. The
        // bufferViews below repeat these offsets by hand.
        var buffer = new byte[36 + 24 + 8];
        float[] positions = [0, 0, 0, 1, 0, 0, 0, 1, 0];
        // The last v is 0.25 and not 1, so that a flipped row (0.75) can be told from an unflipped
        // one.
        float[] uvs = [0, 0, 1, 0, 0, 0.25f];
        for (var i = 0; i < 9; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(i * 4), positions[i]);
        }

        for (var i = 0; i < 6; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(36 + (i * 4)), uvs[i]);
        }

        // The indices start at 60 = 36 + 24, right after the texture coordinates, and step by two
        // bytes.
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(60), 0);
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(62), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(64), 2);

        // Two pixels with different alpha, 64 and 255, so a test can see whether alpha was taken
        // from the texture or filled in.
        var color = PackFixtures.Png(2, 1, [200, 100, 50, 64, 10, 20, 30, 255]);
        // glTF keeps roughness in green (51) and metalness in blue (204); the differing values
        // reveal a mix-up of channels.
        var metalRough = PackFixtures.Png(1, 1, [0, 51, 204, 255]);
        // glTF multiplies a texture by its factor, so factors of 1.0 let the texture's bytes
        // through unchanged.
        var pbr = new JObject { ["metallicFactor"] = 1.0, ["roughnessFactor"] = 1.0 };
        if (textured)
        {
            pbr["baseColorTexture"] = new JObject { ["index"] = 0 };
            pbr["metallicRoughnessTexture"] = new JObject { ["index"] = 1 };
        }
        else
        {
            // Chosen to give bytes that are easy to check: 0.5 becomes 128, metalness 0.2 becomes
            // 51, and roughness 0.6 becomes smoothness 0.4, which is 102.
            pbr["baseColorFactor"] = new JArray(1.0, 0.5, 0.0, 1.0);
            pbr["metallicFactor"] = 0.2;
            pbr["roughnessFactor"] = 0.6;
        }

        // The parts refer to each other by array position: accessor 0 is positions, 1 texture
        // coordinates, 2 indices, and each reads the bufferView of the same number. Component type
        // 5126 is a 32-bit float and 5123 an unsigned 16-bit integer. Textures and images are
        // listed even when textured is false; the material then just doesn't point to them.
        var gltf = new JObject
        {
            ["asset"] = new JObject { ["version"] = "2.0" },
            ["scene"] = 0,
            ["scenes"] = new JArray(new JObject { ["nodes"] = new JArray(0) }),
            ["nodes"] = new JArray(new JObject { ["mesh"] = 0, ["translation"] = new JArray(0.01, 0.0, 0.0) }),
            ["meshes"] = new JArray(new JObject
            {
                ["primitives"] = new JArray(new JObject
                {
                    ["attributes"] = new JObject { ["POSITION"] = 0, ["TEXCOORD_0"] = 1 },
                    ["indices"] = 2,
                    ["material"] = 0,
                }),
            }),
            ["materials"] = new JArray(new JObject { ["pbrMetallicRoughness"] = pbr, ["alphaMode"] = blend ? "BLEND" : "OPAQUE" }),
            ["textures"] = new JArray(new JObject { ["source"] = 0 }, new JObject { ["source"] = 1 }),
            ["images"] = new JArray(
                new JObject { ["uri"] = colorUri ?? "data:image/png;base64," + Convert.ToBase64String(color) },
                new JObject { ["uri"] = "data:image/png;base64," + Convert.ToBase64String(metalRough) }),
            ["buffers"] = new JArray(new JObject { ["byteLength"] = buffer.Length, ["uri"] = "data:application/octet-stream;base64," + Convert.ToBase64String(buffer) }),
            ["bufferViews"] = new JArray(
                new JObject { ["buffer"] = 0, ["byteOffset"] = 0, ["byteLength"] = 36, ["target"] = 34962 },
                new JObject { ["buffer"] = 0, ["byteOffset"] = 36, ["byteLength"] = 24, ["target"] = 34962 },
                new JObject { ["buffer"] = 0, ["byteOffset"] = 60, ["byteLength"] = 6, ["target"] = 34963 }),
            ["accessors"] = new JArray(
                new JObject { ["bufferView"] = 0, ["componentType"] = 5126, ["count"] = 3, ["type"] = "VEC3", ["min"] = new JArray(0.0, 0.0, 0.0), ["max"] = new JArray(1.0, 1.0, 0.0) },
                new JObject { ["bufferView"] = 1, ["componentType"] = 5126, ["count"] = 3, ["type"] = "VEC2" },
                new JObject { ["bufferView"] = 2, ["componentType"] = 5123, ["count"] = 3, ["type"] = "SCALAR" }),
        };
        // This copy sits below the model's folder, where a relative colorUri can reach it.
        files.Write("model/textures/color.png", color);
        // A valid PNG one level above the model, so that a refusal of ../outside.png is due to its
        // place and not to a missing file.
        files.Write("outside.png", color);
        return files.Write("model/shoe.gltf", gltf.ToString());
    }

    [Fact]
    public void Metres_become_millimetres_x_is_mirrored_and_texture_rows_count_from_the_bottom()
    {
        var gltf = WriteTriangle();

        var (code, _, error) = PackFixtures.Pack("--store", "MAIN", "--id", "3", "--left", gltf, "--out", files.Out);

        Assert.True(code == 0, error);
        var model = PackFixtures.Open(Path.Combine(files.Out, "MAIN3_left.bobj"), "MAIN", 3);
        // The node's shift is applied first, then metres become millimetres and x changes sign:
        // corner 1 is (1 + 0.01) × 1000 = 1010, stored as -1010. The shift alone gives the -10 of
        // the other two corners.
        Assert.Equal([new Vector3(-10, 0, 0), new Vector3(-1010, 0, 0), new Vector3(-10, 1000, 0)], model.vertices);
        // Mirroring one axis turns a triangle inside out, so the last two corners are swapped to
        // keep its front side in front: 0, 1, 2 becomes 0, 2, 1.
        Assert.Equal([0, 2, 1], model.triangles);
        // glTF counts v from the top row and the packed model from the bottom, so v becomes 1 - v:
        // 0 gives 1 and 0.25 gives 0.75.
        Assert.Equal([new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 0.75f)], model.uv);
    }

    [Fact]
    public void Base_colour_alpha_and_the_packed_metal_roughness_texture_are_split_into_maps()
    {
        Assert.Equal(0, PackFixtures.Pack("--store", "MAIN", "--id", "3", "--left", WriteTriangle(), "--out", files.Out).Code);

        var model = PackFixtures.Open(Path.Combine(files.Out, "MAIN3_left.bobj"), "MAIN", 3);
        // The colour map keeps three bytes a pixel; the fourth, alpha, moves to its own
        // one-channel map checked next.
        Assert.Equal(new byte[] { 200, 100, 50, 10, 20, 30 }, PackFixtures.Decode(model.texture).Data);
        Assert.Equal(new byte[] { 64, 255 }, PackFixtures.Decode(model.alphaMap).Data);
        Assert.Equal(new byte[] { 204 }, PackFixtures.Decode(model.metallicMap).Data); // metalness is blue
        Assert.Equal(new byte[] { 204, 204, 204 }, PackFixtures.Decode(model.smoothnessMap).Data); // 255 - green roughness 51
    }

    [Fact]
    public void An_opaque_material_gets_a_fully_opaque_map_whatever_the_texture_alpha()
    {
        // The texture still carries alpha 64 in its first pixel, so a 255 there shows that the
        // OPAQUE mode decides and not the image.
        Assert.Equal(0, PackFixtures.Pack("--store", "MAIN", "--id", "3", "--left", WriteTriangle(blend: false), "--out", files.Out).Code);

        var model = PackFixtures.Open(Path.Combine(files.Out, "MAIN3_left.bobj"), "MAIN", 3);
        Assert.All(PackFixtures.Decode(model.alphaMap).Data, a => Assert.Equal(255, a));
    }

    [Fact]
    public void Without_textures_the_material_factors_become_uniform_maps()
    {
        Assert.Equal(0, PackFixtures.Pack("--store", "MAIN", "--id", "3", "--left", WriteTriangle(textured: false), "--out", files.Out).Code);

        var model = PackFixtures.Open(Path.Combine(files.Out, "MAIN3_left.bobj"), "MAIN", 3);
        // 1.0, 0.5 and 0.0 scale to 255, 127.5 rounded up to 128, and 0. Just the first pixel is
        // compared, which leaves the size of the uniform map open.
        Assert.Equal(new byte[] { 255, 128, 0 }, PackFixtures.Decode(model.texture).Data[..3]);
        Assert.Equal(51, PackFixtures.Decode(model.metallicMap).Data[0]);
        // Smoothness is the opposite of roughness: (1 - 0.6) × 255 = 102.
        Assert.Equal(102, PackFixtures.Decode(model.smoothnessMap).Data[0]);
    }

    [Theory]
    [InlineData("textures/color.png", 0)] // a texture file beside the model is read
    [InlineData("textures/../textures/color.png", 0)] // a detour that stays inside is still inside
    [InlineData("../outside.png", 1)] // one that climbs out of the model's folder is refused
    [InlineData("/etc/hostname", 1)] // so is an absolute path
    public void External_files_are_read_only_from_the_model_folder(string uri, int expectedCode)
    {
        // The uri replaces the embedded colour image, while the metal-roughness image stays
        // embedded, so the exit code depends on how this one path is resolved.
        var (code, _, error) = PackFixtures.Pack("--store", "MAIN", "--id", "3", "--left", WriteTriangle(colorUri: uri), "--out", files.Out);

        Assert.True(code == expectedCode, error);
        // A refused texture must also leave no model file behind, not merely set the exit code.
        Assert.Equal(expectedCode == 0, File.Exists(Path.Combine(files.Out, "MAIN3_left.bobj")));
        if (expectedCode == 0)
        {
            var model = PackFixtures.Open(Path.Combine(files.Out, "MAIN3_left.bobj"), "MAIN", 3);
            Assert.Equal(new byte[] { 200, 100, 50, 10, 20, 30 }, PackFixtures.Decode(model.texture).Data);
        }
        else
        {
            // The wording matters: it shows that the path was turned down for where it points,
            // rather than failing as an unreadable image.
            Assert.Contains("own folder", error, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_file_that_is_not_gltf_fails_with_a_message()
    {
        // Four bytes are too few for a binary glTF header and don't begin with its magic word, so
        // loading must fail at the start. The expected code is 1, for bad content, and not the 2
        // that stands for bad arguments.
        var path = files.Write("shoe.glb", [1, 2, 3, 4]);

        var (code, _, error) = PackFixtures.Pack("--store", "MAIN", "--id", "3", "--left", path, "--out", files.Out);

        Assert.Equal(1, code);
        Assert.Contains("glTF", error, StringComparison.Ordinal);
    }
}
