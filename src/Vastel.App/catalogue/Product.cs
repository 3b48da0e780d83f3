/*
 * Sits between a model and its sizes as plain data; the code reading Sku treats null as no sizes.
 */
namespace Shoe_Services;

/// <summary>One seller's offer of a model.</summary>
public class Product
{
    public string? id_store;
    public int id;
    public string? vendor;
    public int num;
    public string? link;
    public string? country;
    public int delivery;
    public ShoeCommon? ShoeCommon;
    public List<Sku>? Sku = [];
}
