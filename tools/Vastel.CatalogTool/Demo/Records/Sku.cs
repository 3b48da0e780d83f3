namespace Vastel.CatalogTool.Demo.Records;

/// <summary>One size of an offer with its price.</summary>
internal sealed class Sku
{
    public string id_store = "";
    public int id;
    public string vendor = "";
    public int num;
    public string size = "";
    public string size_orig = "";
    public double price;
    public double price_wodisc;
    public string currency = "";
    public Product? Product;
}
