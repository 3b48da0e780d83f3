/*
 * Checks which models a filter selects and how cards show and order prices. Toggle arrays are
 * first turned into code letters, where an empty result means no restriction, and a FilterQuery
 * then tests each model against them. A model holds offers, and each offer has a delivery time and
 * a list of sizes with prices. The helpers build such models with everything else fixed, so a
 * result depends only on what the test varies.
 */
using System.Globalization;
using Shoe_Services;

namespace Vastel.App.Tests.catalogue;

public class FilterQueryTests
{
    /// <summary>
    /// Each tuple becomes one offer and each inner pair one size of it; without tuples the model
    /// has no offers at all.
    /// </summary>
    private static ShoeCommon Model(int id, string sex = "m", params (int Delivery, (string Size, double Price)[] Skus)[] offers) => new()
    {
        id_store = "MAIN",
        id = id,
        sex = sex,
        height = "l",
        material = "l",
        clasp = "l",
        color = "w",
        Product = offers.Select(o => new Product { delivery = o.Delivery, Sku = o.Skus.Select(s => new Sku { size = s.Size, price = s.Price, currency = "EUR" }).ToList() }).ToList(),
    };

    /// <summary>
    /// One offer with one size. The defaults pass an unrestricted query, so a test names only the
    /// value it is about.
    /// </summary>
    private static ShoeCommon Priced(int id, string sex = "m", double price = 50, int delivery = 3, string size = "42") =>
        Model(id, sex, (delivery, [(size, price)]));

    [Theory]
    // All on restricts as little as none on.
    [InlineData(new[] { true, true, true }, new string[0])]
    [InlineData(new[] { false, false, false }, new string[0])]
    // The first toggle lets unisex models through too.
    [InlineData(new[] { true, false, false }, new[] { "m", "u" })]
    [InlineData(new[] { false, true, true }, new[] { "f", "u", "c" })]
    // Only children: no unisex.
    [InlineData(new[] { false, false, true }, new[] { "c" })]
    public void Target_group_codes(bool[] on, string[] expected) => Assert.Equal(expected, FilterQuery.SexCodesInEffect(on));

    [Fact]
    public void Other_groups_give_their_letters_in_toggle_order()
    {
        var on = new bool[14];
        // Index 2 gives "c" and index 13 gives "m"; the result follows the index, whichever toggle
        // was set first.
        on[13] = on[2] = true;
        Assert.Equal(["c", "m"], FilterQuery.Codes(on, FilterQuery.ColorCodes));
        // All six on gives no codes, the same as none on.
        Assert.Empty(FilterQuery.Codes(Enumerable.Repeat(true, 6).ToArray(), FilterQuery.MaterialCodes));
    }

    [Fact]
    public void Models_match_by_group_codes_exactly()
    {
        // Model 5 has a capital "M" and must not match "m": the comparison respects case.
        var catalogue = new[] { Priced(1, "m"), Priced(2, "u"), Priced(3, "f"), Priced(4, "c"), Priced(5, "M") };
        var men = new FilterQuery { Sex = FilterQuery.SexCodesInEffect([true, false, false]) };
        Assert.Equal([1, 2], men.Select(catalogue).Select(m => m.id));
        var children = new FilterQuery { Sex = FilterQuery.SexCodesInEffect([false, false, true]) };
        Assert.Equal([4], children.Select(catalogue).Select(m => m.id));
    }

    [Theory]
    // The top handle at the end of the range lifts the bound, so dearer models still show.
    [InlineData(100000f, 150000.0, true)]
    [InlineData(99999f, 150000.0, false)]
    [InlineData(99999f, 99999.0, true)]
    public void The_upper_price_handle_at_100000_means_no_bound(float max, double price, bool selected) =>
        Assert.Equal(selected, new FilterQuery { PriceMax = max }.Matches(Priced(1, price: price)));

    [Fact]
    public void A_model_without_sizes_is_never_selected()
    {
        // Both forms of having no sizes: an offer with an empty list, and no offer at all. Even a
        // query without restrictions rejects them.
        Assert.False(new FilterQuery().Matches(Model(1, "m", (3, []))));
        Assert.False(new FilterQuery().Matches(Model(2)));
    }

    [Fact]
    public void Size_price_and_delivery_must_hold_in_one_offer()
    {
        // Size 42 is offered only by a slow seller; the fast seller has only size 40.
        var model = Model(1, "m", (10, [("42", 80)]), (2, [("40", 80)]));
        Assert.False(new FilterQuery { Sizes = ["42"], DeliveryMin = 0, DeliveryMax = 5 }.Matches(model));
        Assert.True(new FilterQuery { Sizes = ["42"], DeliveryMin = 0, DeliveryMax = 10 }.Matches(model));
        // The price too: a cheap size in one offer and a wanted size in another don't combine.
        var split = Model(2, "m", (3, [("42", 200)]), (3, [("40", 20)]));
        // Size 42 costs 200, above the bound of 100; the price of 20 belongs to size 40.
        Assert.False(new FilterQuery { Sizes = ["42"], PriceMax = 100 }.Matches(split));
    }

    [Fact]
    public void Cards_show_the_lowest_price_and_count_sellers_with_sizes()
    {
        // The lowest price over all offers is 59.9. The middle offer has no sizes, so two sellers
        // count and not three.
        var model = Model(1, "m", (3, [("42", 80), ("43", 59.9)]), (4, []), (5, [("41", 70)]));
        model.name = "  Trail Runner ";
        // The 70 USD offer is not the cheapest, so its currency must not reach the label.
        model.Product![2].Sku![0].currency = " USD ";
        var pricing = CardPricing.Of(model);
        Assert.Equal(59.9f, pricing.Price);
        Assert.Equal(2, pricing.Sellers);
        Assert.Equal(
            "<line-height=85%>Trail Runner<line-height=120%>\n<color=#006933><size=40>from EUR 59.9</size></color><line-height=100%>\nSellers: 2",
            CardPricing.Label(model, pricing, "from", "Sellers", CultureInfo.InvariantCulture));
        // The decimal mark follows the culture passed in: 59,9 in German, 59.9 in the invariant
        // culture.
        Assert.Equal("ab EUR 59,9", pricing.PriceLine("ab", CultureInfo.GetCultureInfo("de-DE")));

        var unpriced = CardPricing.Of(Model(2));
        Assert.Equal(string.Empty, unpriced.PriceLine("from", CultureInfo.InvariantCulture));
        Assert.Equal(0, unpriced.Sellers);
    }

    [Fact]
    public void Cards_are_ordered_cheapest_first_with_ties_and_unpriced_models_in_catalogue_order()
    {
        var models = new[] { Model(0), Priced(1, price: 30), Priced(2, price: 10), Priced(3, price: 30), Model(4) };
        // Price 10 comes first, then the two at 30 as 1 before 3, then the unpriced 0 and 4. A
        // missing price must not sort as zero, or those two would lead.
        Assert.Equal([2, 1, 3, 0, 4], CardPricing.Order(models));
    }
}
