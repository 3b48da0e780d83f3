namespace Shoe_Services;

/// <summary>A coupon (<c>code</c> not null, even when empty) or an offer (<c>code</c> null).</summary>
public class PromoItem
{
    public int id;
    public int num;
    public string? code;
    public string? discount;
    public string? description;
    public DateTime? until;
    public string? url;
    public PromoHeader? PromoHeader;
}
