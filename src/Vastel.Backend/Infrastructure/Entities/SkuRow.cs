/*
 * Holds one size of a product with its price and currency.
 */
namespace Vastel.Backend.Infrastructure.Entities;

internal sealed class SkuRow
{
    public long RowId { get; set; }
    public long ProductRowId { get; set; }
    public int Position { get; set; }
    /// <summary>
    /// A plain column without a foreign key; the row's place in the catalogue follows from
    /// ProductRowId.
    /// </summary>
    public string? IdStore { get; set; }
    public int Id { get; set; }
    public string? Vendor { get; set; }
    public int Num { get; set; }
    public string? Size { get; set; }
    public string? SizeOrig { get; set; }
    public double Price { get; set; }
    public double PriceWodisc { get; set; }
    public string? Currency { get; set; }
}
