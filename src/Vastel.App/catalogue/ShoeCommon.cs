namespace Shoe_Services;

/// <summary>One shoe model of a store's catalogue, as the backend sends it. Identified by (<c>id_store</c>, <c>id</c>).</summary>
public class ShoeCommon
{
    public string? id_store;
    public int id;
    public string? collection;
    public string? name;
    public string? code;
    public string? sex;
    public string? color;
    public string? material;
    public string? clasp;
    public string? height;
    public string? url;
    public bool outdated;
    public List<ShoePaths>? shoePaths = [];
    public List<Product>? Product = [];
}
