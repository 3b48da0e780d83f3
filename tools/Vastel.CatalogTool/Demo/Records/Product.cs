/*
 * Holds one offer as plain mutable fields; text and list start empty, and ShoeCommon stays null
 * until assigned.
 */
namespace Vastel.CatalogTool.Demo.Records;

/// <summary>One seller's offer of a model.</summary>
internal sealed class Product
{
    public string id_store = "";
    public int id;
    public string vendor = "";
    public int num;
    public string link = "";
    public string country = "";
    public int delivery;
    public ShoeCommon? ShoeCommon;
    public List<Sku> Sku = [];
}
