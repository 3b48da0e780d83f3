namespace Vastel.CatalogTool.Demo.Records;

/// <summary>One menu carousel of <c>collections.json</c>.</summary>
internal sealed class CollectionEntry
{
    public string id = "";
    public string name = "";
}
