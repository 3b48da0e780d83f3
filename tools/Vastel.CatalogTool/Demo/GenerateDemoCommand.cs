using System.Diagnostics;
using System.Globalization;
using Vastel.CatalogTool.Demo.Bundle;

namespace Vastel.CatalogTool.Demo;

/// <summary><c>generate-demo --out &lt;folder&gt; [--seed N]</c>: writes the demo catalogue bundle.</summary>
internal static class GenerateDemoCommand
{
    public const int DefaultSeed = 1;

    public static int Run(string[] args)
    {
        string? folder = null;
        int seed = DefaultSeed;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out" when i + 1 < args.Length:
                    folder = args[++i];
                    break;
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out seed):
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"generate-demo: unexpected argument '{args[i]}'");
                    return Usage();
            }
        }

        if (folder is null)
            return Usage();

        // The bundle owns its folder: refusing a folder with other files in it keeps a mistyped path from
        // mixing demo files into someone's data, and keeps stale files of an earlier run out of the bundle.
        if (Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any())
        {
            Console.Error.WriteLine($"generate-demo: '{folder}' is not empty; give a new or empty folder");
            return 1;
        }

        var clock = Stopwatch.StartNew();
        BundleWriter.Write(folder, seed);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"demo bundle written to {folder} (seed {seed}) in {clock.Elapsed.TotalSeconds:0.0} s"));
        return 0;
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: generate-demo --out <folder> [--seed N]");
        return 2;
    }
}
