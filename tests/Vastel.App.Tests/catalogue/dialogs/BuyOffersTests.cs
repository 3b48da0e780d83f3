using System.Globalization;
using Shoe_Services;

namespace Vastel.App.Tests.catalogue.dialogs;

public sealed class BuyOffersTests
{
    private static readonly Product Stride = Offer("Stride", ("38", 90), ("39", 80), ("40", 95));
    private static readonly Product Passo = Offer("Passo", ("38", 70), ("41", 60));
    private static readonly Product Krok = Offer("Krok", ("39", 80), ("40", 80));
    private static readonly Product Empty = new() { vendor = "Empty", Sku = [] };
    private static readonly ShoeCommon Model = new() { Product = [Stride, Passo, Empty, Krok] };

    public static TheoryData<string[], string[], double[]> Choices => new()
    {
        // No size chosen: every seller's cheapest size, cheapest seller first; the seller without sizes has no row.
        { [], ["Passo 41", "Stride 39", "Krok 39"], [60, 80, 80] },
        // One size: only offers of that size count, and a seller without it gets no row.
        { ["38"], ["Passo 38", "Stride 38"], [70, 90] },
        // Two sizes: the cheapest among them; on equal prices the first size found stays (Krok 39, not 40).
        { ["39", "40"], ["Stride 39", "Krok 39"], [80, 80] },
        // A size nobody has: no rows at all.
        { ["46"], [], [] },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Each_seller_shows_its_cheapest_size_among_the_chosen_ones(string[] chosen, string[] rows, double[] prices)
    {
        var result = BuyOffers.Rows(Model, chosen);

        Assert.Equal(rows, result.Select(r => r.Product.vendor + " " + r.Sku.size));
        Assert.Equal(prices, result.Select(r => r.Sku.price));
    }

    [Fact]
    public void Sellers_at_the_same_price_keep_the_catalogue_order()
    {
        var a = Offer("A", ("40", 50));
        var b = Offer("B", ("40", 50));
        var c = Offer("C", ("40", 40));

        var result = BuyOffers.Rows(new ShoeCommon { Product = [a, b, c] }, []);

        Assert.Equal(["C", "A", "B"], result.Select(r => r.Product.vendor));
    }

    [Fact]
    public void The_sizes_are_the_distinct_texts_of_all_offers_in_text_order()
    {
        Assert.Equal(["38", "39", "40", "41"], BuyOffers.Sizes(Model, CultureInfo.InvariantCulture));
        Assert.Empty(BuyOffers.Sizes(new ShoeCommon { Product = [Empty] }, CultureInfo.InvariantCulture));
    }

    [Theory]
    // A discount shows the old price struck out in red.
    [InlineData(80.5, 100.0, "<s color=#FF0000>EUR 100")]
    // No discount: the old price equal to the price is hidden.
    [InlineData(100.0, 100.0, null)]
    // A "discount" upwards is no discount either.
    [InlineData(100.0, 90.0, null)]
    public void The_old_price_shows_only_when_it_is_higher(double price, double wodisc, string? expected)
    {
        var product = new Product { country = "DE", delivery = 3 };
        var sku = new Sku { vendor = " Stride ", price = price, price_wodisc = wodisc, currency = " EUR " };

        var texts = BuyProduct.Texts(product, sku, Table, CultureInfo.InvariantCulture);

        Assert.Equal(expected, texts.OldPrice);
        Assert.Equal("EUR " + price.ToString(CultureInfo.InvariantCulture), texts.Price);
    }

    [Fact]
    public void The_seller_line_names_the_country_and_falls_back_to_its_code()
    {
        var sku = new Sku { vendor = " Stride ", price = 1, currency = "EUR" };

        var named = BuyProduct.Texts(new Product { country = " DE ", delivery = 12 }, sku, Table, CultureInfo.InvariantCulture);
        var unnamed = BuyProduct.Texts(new Product { country = "XX", delivery = 12 }, sku, Table, CultureInfo.InvariantCulture);

        Assert.Equal("Stride <size=40>from Germany", named.Seller);
        Assert.Equal("Stride <size=40>from XX", unnamed.Seller);
        Assert.Equal("Delivery in 12 days", named.Delivery);
    }

    private static string? Table(string key) => key switch
    {
        "from" => "from",
        "countryDE" => "Germany",
        "BuyDeliveryDays" => "Delivery in %delivery% days",
        _ => null,
    };

    private static Product Offer(string vendor, params (string Size, double Price)[] skus) =>
        new() { vendor = vendor, Sku = skus.Select(s => new Sku { vendor = vendor, size = s.Size, price = s.Price }).ToList() };
}
