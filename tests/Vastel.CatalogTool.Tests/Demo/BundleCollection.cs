namespace Vastel.CatalogTool.Tests.Demo;

/// <summary>Generating a bundle takes seconds on every core; the test classes that read one share it.</summary>
[CollectionDefinition(Name)]
public sealed class BundleCollection : ICollectionFixture<BundleFixture>
{
    public const string Name = "demo bundle";
}
