namespace Vastel.Backend.Records;

/// <summary>A coupon (code not null) or an offer (code null) of a company.</summary>
public sealed class PromoItem
{
    public int id { get; set; }
    public int num { get; set; }
    public string? code { get; set; }
    public string? discount { get; set; }
    public string? description { get; set; }
    public DateTime? until { get; set; }
    public string? url { get; set; }

    /// <summary>Back-reference the app never reads; always written as null.</summary>
    public PromoHeader? PromoHeader { get; set; }
}
