/*
 * Gives tests a temporary folder for input files, and runs the pack and inspect commands inside
 * the test process. A test writes its inputs with Write, using Png or NoisePng for pictures, calls
 * Pack or Inspect with command-line arguments, and reads a result back with Open and Decode.
 * Dispose deletes the folder with all it holds, so output placed under Out goes as well.
 */
using System.Globalization;
using StbImageSharp;
using StbImageWriteSharp;
using Vastel.Formats;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace Vastel.CatalogTool.Tests;

/// <summary>A temporary folder of shop files, and helpers to run the commands and read their output back.</summary>
internal sealed class PackFixtures : IDisposable
{
    public PackFixtures()
    {
        // A fresh Guid gives each instance its own folder, so tests running in parallel do not
        // meet in one.
        Folder = Path.Combine(Path.GetTempPath(), "vastel-pack-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    /// <summary>
    /// Only names the path; the folder is not created here.
    /// </summary>
    public string Out => Path.Combine(Folder, "out");

    public string Write(string name, string text)
    {
        var path = Path.Combine(Folder, name);
        // Creates the parent folder first, so name may contain subfolders; an existing file of
        // that name is overwritten.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(Folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// rgba needs four bytes per pixel, row by row, so width × height × 4 in all.
    /// </summary>
    public static byte[] Png(int width, int height, byte[] rgba)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, WriteComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>Noise that PNG cannot squeeze, so a model file grows past one enciphered chunk.</summary>
    public static byte[] NoisePng(int side, int seed)
    {
        var rgba = new byte[side * side * 4];
        new Random(seed).NextBytes(rgba);
        // Every fourth byte, from index 3, is alpha. Setting it to 255 keeps the picture opaque,
        // so the noise is in the colours only.
        for (var i = 3; i < rgba.Length; i += 4)
        {
            rgba[i] = 255;
        }

        return Png(side, side, rgba);
    }

    /// <summary>Decodes a packed map to its stored channels (3 for colour-like maps, 1 for gray ones).</summary>
    public static ImageResult Decode(byte[] encoded) => ImageResult.FromMemory(encoded, StbImageSharp.ColorComponents.Default);

    /// <summary>
    /// The command writes to in-memory writers instead of the console, so a test can check the exit
    /// code, output and error text together.
    /// </summary>
    public static (int Code, string Output, string Error) Pack(params string[] args)
    {
        using var output = new StringWriter(CultureInfo.InvariantCulture);
        using var error = new StringWriter(CultureInfo.InvariantCulture);
        var code = PackCommand.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    public static (int Code, string Output, string Error) Inspect(params string[] args)
    {
        using var output = new StringWriter(CultureInfo.InvariantCulture);
        using var error = new StringWriter(CultureInfo.InvariantCulture);
        var code = InspectCommand.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// store and id must be those the file was packed with, since the password is derived from
    /// both.
    /// </summary>
    public static ModelBobjData Open(string file, string store, int id) =>
        ModelBobjData.Parse(ModelContainer.Decrypt(File.ReadAllBytes(file), ModelContainer.Password(store, id)));

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
