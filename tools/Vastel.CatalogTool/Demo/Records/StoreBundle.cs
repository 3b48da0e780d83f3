namespace Vastel.CatalogTool.Demo.Records;

/// <summary>One store of <c>catalog.json</c>.</summary>
internal sealed class StoreBundle
{
    public string id_store = "";
    public List<ShoeCommon> models = [];
}
