/*
 * Holds one promo item under its header, with its code, discount and link.
 */
namespace Vastel.Backend.Infrastructure.Entities;

internal sealed class PromoItemRow
{
    public long RowId { get; set; }
    public long HeaderRowId { get; set; }
    public int Position { get; set; }
    public int Id { get; set; }
    public int Num { get; set; }
    public string? Code { get; set; }
    public string? Discount { get; set; }
    public string? Description { get; set; }
    /// <summary>
    /// Null when the item carries no end date.
    /// </summary>
    public DateTime? Until { get; set; }
    public string? Url { get; set; }
}
