/*
 * Groups promotion items under one header; GetPromo fills it from the backend's JSON.
 */
namespace Shoe_Services;

/// <summary>One company's promotions.</summary>
public class PromoHeader
{
    public int id;
    public int affiliate;
    public int offer_id;
    public string? name;
    public List<PromoItem>? PromoItem = [];
}
