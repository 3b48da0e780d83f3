/*
 * Holds one offer of a shoe model, with its sizes as child rows.
 */
namespace Vastel.Backend.Infrastructure.Entities;

internal sealed class ProductRow
{
    public long RowId { get; set; }
    public string IdStore { get; set; } = "";
    public int ModelId { get; set; }
    public int Position { get; set; }
    /// <summary>
    /// Not the key: SKUs refer to RowId, and Id may repeat across rows.
    /// </summary>
    public int Id { get; set; }
    public string? Vendor { get; set; }
    public int Num { get; set; }
    public string? Link { get; set; }
    public string? Country { get; set; }
    public int Delivery { get; set; }
    public List<SkuRow> Skus { get; set; } = [];
}
