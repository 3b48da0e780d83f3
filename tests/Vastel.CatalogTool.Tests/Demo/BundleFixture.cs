using Vastel.CatalogTool.Demo.Bundle;

namespace Vastel.CatalogTool.Tests.Demo;

/// <summary>
/// Two bundles generated with the same seed into temporary folders, once for every test that reads a bundle;
/// the second exists only to be compared byte for byte with the first.
/// </summary>
public sealed class BundleFixture : IDisposable
{
    public const int Seed = 7;

    public BundleFixture()
    {
        Folder = Directory.CreateTempSubdirectory("vastel-demo-a-").FullName;
        Twin = Directory.CreateTempSubdirectory("vastel-demo-b-").FullName;
        BundleWriter.Write(Folder, Seed);
        BundleWriter.Write(Twin, Seed);
    }

    public string Folder { get; }

    public string Twin { get; }

    public string PathOf(string relative) => Path.Combine(Folder, relative.Replace('/', Path.DirectorySeparatorChar));

    public void Dispose()
    {
        Directory.Delete(Folder, recursive: true);
        Directory.Delete(Twin, recursive: true);
    }
}
