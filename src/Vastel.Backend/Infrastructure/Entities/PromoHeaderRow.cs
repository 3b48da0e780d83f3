/*
 * Holds the head of a promo, with its items as child rows.
 */
namespace Vastel.Backend.Infrastructure.Entities;

internal sealed class PromoHeaderRow
{
    public long RowId { get; set; }
    public int Position { get; set; }
    /// <summary>
    /// Neither key nor unique; items point at RowId.
    /// </summary>
    public int Id { get; set; }
    public int Affiliate { get; set; }
    public int OfferId { get; set; }
    public string? Name { get; set; }
    public List<PromoItemRow> Items { get; set; } = [];
}
