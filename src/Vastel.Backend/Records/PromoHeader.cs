/*
 * Groups a company's promotions under one header; the list starts empty, yet null can be assigned.
 */
namespace Vastel.Backend.Records;

/// <summary>One company's promotions.</summary>
public sealed class PromoHeader
{
    public int id { get; set; }
    public int affiliate { get; set; }
    public int offer_id { get; set; }
    public string? name { get; set; }
    public List<PromoItem>? PromoItem { get; set; } = [];
}
