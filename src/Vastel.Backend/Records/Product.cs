namespace Vastel.Backend.Records;

/// <summary>One seller's offer of a model.</summary>
public sealed class Product
{
    public string? id_store { get; set; }
    public int id { get; set; }
    public string? vendor { get; set; }
    public int num { get; set; }
    public string? link { get; set; }
    public string? country { get; set; }
    public int delivery { get; set; }

    /// <summary>Back-reference the app never reads; always written as null.</summary>
    public ShoeCommon? ShoeCommon { get; set; }

    public List<Sku>? Sku { get; set; } = [];
}
