namespace Vastel.Backend.Records;

/// <summary>One size of an offer with its prices.</summary>
public sealed class Sku
{
    public string? id_store { get; set; }
    public int id { get; set; }
    public string? vendor { get; set; }
    public int num { get; set; }
    public string? size { get; set; }
    public string? size_orig { get; set; }
    public double price { get; set; }
    public double price_wodisc { get; set; }
    public string? currency { get; set; }

    /// <summary>Back-reference the app never reads; always written as null.</summary>
    public Product? Product { get; set; }
}
