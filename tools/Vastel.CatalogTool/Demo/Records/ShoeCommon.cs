namespace Vastel.CatalogTool.Demo.Records;

/// <summary>One shoe model of the catalogue, with the backend's keys as field names.</summary>
internal sealed class ShoeCommon
{
    public string id_store = "";
    public int id;
    public string collection = "";
    public string name = "";
    public string code = "";
    public string sex = "";
    public string color = "";
    public string material = "";
    public string clasp = "";
    public string height = "";
    public string url = "";
    public bool outdated;
    public List<ShoePaths> shoePaths = [];
    public List<Product> Product = [];
}
