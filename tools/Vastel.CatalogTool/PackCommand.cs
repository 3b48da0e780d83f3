using System.Globalization;
using Vastel.Formats;

namespace Vastel.CatalogTool;

/// <summary>
/// <c>pack --store S --id N --left file [--right file] [--out folder] [--scale F]</c>: packs a shop's own shoe
/// meshes (glTF 2.0 or OBJ, with their textures) into encrypted model files named as the app's device cache
/// names them, store (trimmed) + id + "_left.bobj" / "_right.bobj". Without a right file the app mirrors the
/// left shoe. The scale turns the file's units into millimetres (by default 1000 for glTF, which is in
/// metres, and 1 for OBJ).
/// </summary>
public static class PackCommand
{
    private const string Usage =
        "usage: vastel-catalog pack --store S --id N --left file [--right file] [--out folder] [--scale F]";

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var options = ParseOptions(args, ["--store", "--id", "--left", "--right", "--out", "--scale"], null, out var problem);
        if (options is null || !options.TryGetValue("--store", out var store) || !options.TryGetValue("--left", out var left)
            || !options.TryGetValue("--id", out var idText)
            || !int.TryParse(idText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)
            || store.Trim().Length == 0)
        {
            error.WriteLine(problem ?? "--store, --id (a whole number) and --left are needed");
            error.WriteLine(Usage);
            return 2;
        }

        float? scale = null;
        if (options.TryGetValue("--scale", out var scaleText))
        {
            if (!float.TryParse(scaleText, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s > 0) || float.IsInfinity(s))
            {
                error.WriteLine("--scale must be a positive number");
                error.WriteLine(Usage);
                return 2;
            }

            scale = s;
        }

        var folder = options.GetValueOrDefault("--out") ?? Directory.GetCurrentDirectory();
        var password = ModelContainer.Password(store, id);
        var baseName = store.Trim() + id.ToString(CultureInfo.InvariantCulture);
        try
        {
            // Both files are built before either is written, so a bad right file leaves no half-packed model.
            var files = new List<(string Path, byte[] Bytes)> { (Path.Combine(folder, baseName + "_left.bobj"), Pack(left, scale, password)) };
            if (options.TryGetValue("--right", out var right))
            {
                files.Add((Path.Combine(folder, baseName + "_right.bobj"), Pack(right, scale, password)));
            }

            Directory.CreateDirectory(folder);
            foreach (var (path, bytes) in files)
            {
                File.WriteAllBytes(path, bytes);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{path} ({bytes.Length} bytes)"));
            }

            return 0;
        }
        catch (Exception e) when (e is MeshImportException or FormatRejectedException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine(e.Message);
            return 1;
        }
    }

    private static byte[] Pack(string path, float? scale, string password)
    {
        var mesh = MeshImport.Load(path, scale);
        var model = new ModelBobjData
        {
            type = ModelBobjData.Type.Foots,
            version = 1,
            vertices = mesh.Vertices,
            triangles = mesh.Triangles,
            uv = mesh.Uv,
            texture = mesh.ColorMap,
            normalMap = mesh.NormalMap,
            smoothnessMap = mesh.SmoothnessMap,
            metallicMap = mesh.MetallicMap,
            alphaMap = mesh.AlphaMap,
        };
        return ModelContainer.Encrypt(model.ToPayload(), password);
    }

    /// <summary>
    /// Reads "--name value" pairs of the known names; other words go to <paramref name="positional"/> when one is
    /// given. Null, with the reason, for an unknown option, a missing value or a repeated option.
    /// </summary>
    internal static Dictionary<string, string>? ParseOptions(string[] args, string[] known, List<string>? positional, out string? problem)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            var word = args[i];
            if (!word.StartsWith("--", StringComparison.Ordinal))
            {
                if (positional is null)
                {
                    problem = $"unexpected \"{word}\"";
                    return null;
                }

                positional.Add(word);
                continue;
            }

            if (!known.Contains(word))
            {
                problem = $"unknown option {word}";
                return null;
            }

            if (i + 1 >= args.Length)
            {
                problem = $"{word} needs a value";
                return null;
            }

            if (!options.TryAdd(word, args[++i]))
            {
                problem = $"{word} is given twice";
                return null;
            }
        }

        problem = null;
        return options;
    }
}
