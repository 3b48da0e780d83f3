using Vastel.CatalogTool.Demo;

namespace Vastel.CatalogTool;

/// <summary>The demo catalogue generator as a library call, for the app's first start.</summary>
public static class DemoCatalogue
{
    /// <summary>Writes the demo bundle into <paramref name="folder"/>; returns the generator's exit code (0 on success).</summary>
    public static int Generate(string folder, int seed = 1) =>
        GenerateDemoCommand.Run(["--out", folder, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
}
