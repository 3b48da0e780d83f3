/*
 * Groups a company's coupons and offers under it; the list starts empty, not null.
 */
namespace Vastel.CatalogTool.Demo.Records;

/// <summary>One company's promotions.</summary>
internal sealed class PromoHeader
{
    public int id;
    public int affiliate;
    public int offer_id;
    public string name = "";
    public List<PromoItem> PromoItem = [];
}
