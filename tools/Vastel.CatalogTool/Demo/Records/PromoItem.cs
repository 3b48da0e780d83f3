namespace Vastel.CatalogTool.Demo.Records;

/// <summary>A coupon (code set, even to "") or an offer (code null).</summary>
internal sealed class PromoItem
{
    public int id;
    public int num;
    public string? code;
    public string discount = "";
    public string description = "";
    public DateTime? until;
    public string url = "";
    public PromoHeader? PromoHeader;
}
