/*
 * Checks that the promotions in the bundle cover coupons, offers and the edge cases between them.
 * Two tests work on the records parsed by BundleReader; the third reads promo.json as text,
 * because parsing would hide how dates and nulls are written.
 */
namespace Vastel.CatalogTool.Tests.Demo;

[Collection(BundleCollection.Name)]
public sealed class PromotionsTests(BundleFixture bundle)
{
    [Fact]
    public void Promotions_hold_coupons_and_offers_with_and_without_end_dates()
    {
        var companies = BundleReader.Promotions(bundle);
        var items = companies.SelectMany(c => c.PromoItem).ToList();
        // A null code is what makes an item an offer. An empty code still counts as a coupon, so
        // the test must be for null and not for missing text.
        var coupons = items.Where(i => i.code is not null).ToList();
        var offers = items.Where(i => i.code is null).ToList();
        Assert.Contains(coupons, c => c.until is null);
        Assert.Contains(coupons, c => c.until is not null);
        Assert.Contains(offers, o => o.until is null);
        Assert.Contains(offers, o => o.until is not null);
        Assert.All(coupons, c => Assert.False(string.IsNullOrWhiteSpace(c.discount)));
        Assert.All(items, i => Assert.StartsWith("https://", i.url, StringComparison.Ordinal));
    }

    [Fact]
    public void The_tab_sees_the_edge_cases_a_coupon_with_an_empty_code_and_a_company_without_items()
    {
        var companies = BundleReader.Promotions(bundle);
        Assert.Contains(companies.SelectMany(c => c.PromoItem), i => i.code == "");
        Assert.Contains(companies, c => c.PromoItem.Count == 0);
        // All is true for an empty list, so without the count a company with no items would
        // satisfy this line and the next.
        Assert.Contains(companies, c => c.PromoItem.Count > 0 && c.PromoItem.All(i => i.code is not null));
        Assert.Contains(companies, c => c.PromoItem.Count > 0 && c.PromoItem.All(i => i.code is null));
    }

    [Fact]
    public void End_dates_are_written_as_iso_text_and_missing_ones_as_null()
    {
        var json = File.ReadAllText(bundle.PathOf("promo.json"));
        // The closing quote right after the seconds rules out fractions and a time zone for the
        // matched date, and the space after the colon ties the check to indented JSON.
        Assert.Matches("\"until\": \"\\d{4}-\\d{2}-\\d{2}T\\d{2}:\\d{2}:\\d{2}\"", json);
        Assert.Contains("\"until\": null", json, StringComparison.Ordinal);
        Assert.Contains("\"code\": null", json, StringComparison.Ordinal);
    }
}
