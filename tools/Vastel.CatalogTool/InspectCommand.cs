using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using StbImageSharp;
using Vastel.Formats;

namespace Vastel.CatalogTool;

/// <summary>
/// <c>inspect &lt;file&gt; --store S --id N</c>: decrypts and parses a model file and prints what the app would
/// get from it as one JSON object: type, counts, bone names and the size of every map, so a shop can check its
/// files before publishing them. A file that does not parse (damaged, or keyed for another store or id) is
/// reported on the error output with exit code 1.
/// </summary>
public static class InspectCommand
{
    private const string Usage = "usage: vastel-catalog inspect <file> --store S --id N";

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var files = new List<string>();
        var options = PackCommand.ParseOptions(args, ["--store", "--id"], files, out var problem);
        if (options is null || files.Count != 1 || !options.TryGetValue("--store", out var store)
            || !options.TryGetValue("--id", out var idText)
            || !int.TryParse(idText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
        {
            error.WriteLine(problem ?? "one file, --store and --id (a whole number) are needed");
            error.WriteLine(Usage);
            return 2;
        }

        var path = files[0];
        try
        {
            var model = ModelBobjData.Parse(ModelContainer.Decrypt(File.ReadAllBytes(path), ModelContainer.Password(store, id)));
            output.WriteLine(Describe(path, model).ToString(Formatting.Indented));
            return 0;
        }
        catch (FormatRejectedException e)
        {
            error.WriteLine($"{path}: not a model file for store \"{store.Trim()}\" and id {id.ToString(CultureInfo.InvariantCulture)} ({e.Message})");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"{path}: {e.Message}");
            return 1;
        }
    }

    private static JObject Describe(string path, ModelBobjData model)
    {
        var type = Enum.IsDefined(model.type) ? model.type.ToString() : "unknown";
        return new JObject
        {
            ["file"] = Path.GetFileName(path),
            ["type"] = type,
            ["typeValue"] = (int)model.type,
            ["version"] = model.version,
            ["vertices"] = model.vertices.Length,
            ["triangles"] = model.triangles.Length / 3,
            ["uv"] = model.uv.Length,
            ["bindposes"] = model.bindposes?.Length,
            ["boneWeights"] = model.boneWeights?.Length,
            ["bones"] = new JArray((model.bones ?? []).Select(b => b.name)),
            ["maps"] = new JObject
            {
                ["texture"] = Map(model.texture),
                ["normalMap"] = Map(model.normalMap),
                ["smoothnessMap"] = Map(model.smoothnessMap),
                ["metallicMap"] = Map(model.metallicMap),
                ["alphaMap"] = Map(model.alphaMap),
            },
        };
    }

    /// <summary>Bytes, and the image's format, width, height and channels when its header can be read.</summary>
    private static JObject Map(byte[] encoded)
    {
        var map = new JObject { ["bytes"] = encoded.Length };
        try
        {
            using var stream = new MemoryStream(encoded, writable: false);
            var info = ImageInfo.FromStream(stream);
            if (info is { } i)
            {
                map["width"] = i.Width;
                map["height"] = i.Height;
                map["channels"] = (int)i.ColorComponents;
                map["format"] = encoded.AsSpan().StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G']) ? "png"
                    : encoded.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8]) ? "jpeg" : "other";
            }
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or EndOfStreamException)
        {
            // An image the app cannot decode still loads (its texture stays blank); the missing size shows it.
        }

        if (!map.ContainsKey("width"))
        {
            map["format"] = "unreadable";
        }

        return map;
    }
}
