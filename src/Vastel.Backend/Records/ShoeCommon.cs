namespace Vastel.Backend.Records;

/// <summary>One shoe model of a store's catalogue; keys are the app's, letter for letter.</summary>
public sealed class ShoeCommon
{
    public string? id_store { get; set; }
    public int id { get; set; }
    public string? collection { get; set; }
    public string? name { get; set; }
    public string? code { get; set; }
    public string? sex { get; set; }
    public string? color { get; set; }
    public string? material { get; set; }
    public string? clasp { get; set; }
    public string? height { get; set; }
    public string? url { get; set; }
    public bool outdated { get; set; }
    public List<ShoePaths>? shoePaths { get; set; } = [];
    public List<Product>? Product { get; set; } = [];
}
