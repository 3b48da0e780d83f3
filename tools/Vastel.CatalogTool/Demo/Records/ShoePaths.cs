namespace Vastel.CatalogTool.Demo.Records;

/// <summary>Where a model's files are; in a bundle the paths are relative to the bundle folder.</summary>
internal sealed class ShoePaths
{
    public string id_store = "";
    public int id;
    public int priority;
    public string pathLeft = "";
    public string pathRight = "";
    public string pathSnapshot = "";
    public ShoeCommon? shoeCommon;
}
