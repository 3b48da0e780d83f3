namespace Vastel.Backend.Infrastructure.Entities;

/// <summary>A shoe model, keyed by (store, model number) as the app identifies it.</summary>
internal sealed class ShoeModelRow
{
    public string IdStore { get; set; } = "";
    public int Id { get; set; }

    /// <summary>Order of the model in its store's catalogue array.</summary>
    public int Position { get; set; }
    public string? Collection { get; set; }
    public string? Name { get; set; }
    public string? Code { get; set; }
    public string? Sex { get; set; }
    public string? Color { get; set; }
    public string? Material { get; set; }
    public string? Clasp { get; set; }
    public string? Height { get; set; }
    public string? Url { get; set; }
    public bool Outdated { get; set; }
    public List<ShoePathRow> Paths { get; set; } = [];
    public List<ProductRow> Products { get; set; } = [];
}
