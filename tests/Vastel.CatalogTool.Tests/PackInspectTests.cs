/*
 * Checks the inspect command, which reads a packed .bobj with a store and id and prints its
 * contents as JSON. PackLarge first makes a real file through the pack command, so these tests
 * also rely on packing. The exit codes under test are 0 for a description, 1 for a file that can't
 * be read or decoded, and 2 for wrong arguments.
 */
using Newtonsoft.Json.Linq;

namespace Vastel.CatalogTool.Tests;

public sealed class PackInspectTests : IDisposable
{
    private readonly PackFixtures files = new();

    public void Dispose() => files.Dispose();

    private string PackLarge()
    {
        // A 200 × 200 noise texture makes the payload larger than one enciphered chunk.
        files.Write("noise.png", PackFixtures.NoisePng(200, 4));
        // The face below uses material m, whose map_Kd pulls in noise.png; both files must lie
        // beside shoe.obj to be found.
        files.Write("shoe.mtl", "newmtl m\nmap_Kd noise.png\n");
        var obj = files.Write("shoe.obj", "mtllib shoe.mtl\nv 0 0 0\nv 1 0 0\nv 0 1 0\nusemtl m\nf 1 2 3\n");
        Assert.Equal(0, PackFixtures.Pack("--store", "MAIN", "--id", "8", "--left", obj, "--out", files.Out).Code);
        var file = Path.Combine(files.Out, "MAIN8_left.bobj");
        // Guards the setup: noise hardly shrinks as PNG, and 200 × 200 × 3 is 120000 bytes of
        // colour. Should the file ever get smaller, this fails here instead of letting the tests
        // pass without covering a second chunk.
        Assert.True(new FileInfo(file).Length > 32 + 102400);
        return file;
    }

    [Fact]
    public void A_packed_file_is_described_as_one_json_object()
    {
        var file = PackLarge();

        // The store has a trailing space that packing didn't have; it must be trimmed before the
        // key is made, or the file wouldn't open.
        var (code, output, error) = PackFixtures.Inspect(file, "--store", "MAIN ", "--id", "8");

        Assert.True(code == 0, error);
        var json = JObject.Parse(output);
        Assert.Equal("Foots", (string?)json["type"]);
        Assert.Equal(3, (int)json["vertices"]!);
        Assert.Equal(1, (int)json["triangles"]!);
        Assert.Empty((JArray)json["bones"]!);
        // The property has to be present with a JSON null. A missing one would give a C# null and
        // fail on Type.
        Assert.Equal(JTokenType.Null, json["bindposes"]!.Type);
        var texture = json["maps"]!["texture"]!;
        Assert.Equal((200, 200, 3, "png"), ((int)texture["width"]!, (int)texture["height"]!, (int)texture["channels"]!, (string?)texture["format"]));
        Assert.Equal(1, (int)json["maps"]!["alphaMap"]!["channels"]!);
    }

    /// <summary>
    /// Each row changes just one half of the key, which shows that store and id both count.
    /// </summary>
    [Theory]
    [InlineData("MAIN", "9")] // another model's id
    [InlineData("OTHER", "8")] // another store
    public void A_file_keyed_for_another_model_is_reported_not_crashed_on(string store, string id)
    {
        var file = PackLarge();

        var (code, output, error) = PackFixtures.Inspect(file, "--store", store, "--id", id);

        Assert.Equal(1, code);
        // Standard output stays empty on failure, so a caller that parses it never meets half a
        // description.
        Assert.Empty(output);
        Assert.Contains("not a model file", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_file_is_reported()
    {
        var (code, _, error) = PackFixtures.Inspect(Path.Combine(files.Folder, "none.bobj"), "--store", "S", "--id", "1");

        Assert.Equal(1, code);
        Assert.NotEmpty(error);
    }

    [Theory]
    [InlineData("--store", "S", "--id", "1")] // no file
    [InlineData("a.bobj", "b.bobj", "--store", "S", "--id", "1")] // two files
    [InlineData("a.bobj", "--id", "1")] // no store
    public void Bad_arguments_print_the_usage_and_exit_2(params string[] args)
    {
        var (code, _, error) = PackFixtures.Inspect(args);

        // The named files don't exist, yet the code is 2 and not 1: arguments are judged before a
        // file is opened.
        Assert.Equal(2, code);
        Assert.Contains("usage", error, StringComparison.Ordinal);
    }
}
