using Vastel.CatalogTool.Demo.Records;

namespace Vastel.CatalogTool.Demo.Catalogue;

/// <summary>
/// Sellers' offers: each model is sold by three to six sellers, each with several sizes of its own range,
/// its own price level, some sizes discounted, and its own delivery time.
/// </summary>
internal sealed class Offers
{
    public static readonly Seller[] Sellers =
    [
        new("Stride & Co", "DE", "stride-co.example", 3, 1.0),
        new("Passo Moda", "IT", "passomoda.example", 6, 1.08),
        new("La Semelle", "FR", "lasemelle.example", 4, 1.04),
        new("Calzados Sol", "ES", "calzadossol.example", 7, 0.95),
        new("Krok", "PL", "krok.example", 9, 0.88),
        new("Northfield Footwear", "GB", "northfield.example", 5, 1.1),
        new("Walkwell", "US", "walkwell.example", 14, 0.92),
        new("Skogsko", "SE", "skogsko.example", 8, 1.02),
    ];

    private const string Currency = "EUR";
    private int nextProduct = 1;
    private int nextSku = 1;

    public List<Product> For(string store, int modelId, string sex, double basePrice, DemoRandom rng)
    {
        var sellers = Sellers.ToList();
        rng.Shuffle(sellers);
        int count = rng.Next(3, 7);
        var range = SizeRange(sex);
        var products = new List<Product>();
        for (int s = 0; s < count; s++)
        {
            var seller = sellers[s];
            var product = new Product
            {
                id_store = store,
                id = nextProduct++,
                vendor = seller.Name,
                num = s + 1,
                country = seller.Country,
                delivery = Math.Max(1, seller.Delivery + rng.Next(-2, 4)),
                link = $"https://www.{seller.Site}/product/{store.ToLowerInvariant()}-{modelId}",
            };

            // A contiguous run of the model's range, as a shop's stock usually is.
            int first = rng.Next(0, range.Length / 2), last = rng.Next(first + 3, range.Length + 1);
            double level = basePrice * seller.Markup * rng.Range(0.95, 1.06);
            bool sale = rng.Chance(0.45);
            double cut = rng.Range(0.1, 0.4);
            for (int i = first; i < last; i++)
            {
                double full = Price(level * (1 + 0.01 * (i - first) * (rng.Chance(0.3) ? 1 : 0)));
                double price = sale && rng.Chance(0.7) ? Price(full * (1 - cut)) : full;
                product.Sku.Add(new Sku
                {
                    id_store = store,
                    id = nextSku++,
                    vendor = seller.Name,
                    num = i - first + 1,
                    size = range[i],
                    size_orig = range[i],
                    price = price,
                    price_wodisc = full,
                    currency = Currency,
                });
            }

            products.Add(product);
        }

        return products;
    }

    /// <summary>European sizes by target group, as the labels the filter and the buy dialog match exactly.</summary>
    public static string[] SizeRange(string sex) => sex switch
    {
        "f" => ["35", "36", "37", "37.5", "38", "38.5", "39", "40", "41", "42"],
        "m" => ["39", "40", "41", "42", "42.5", "43", "44", "44.5", "45", "46", "47"],
        "c" => ["28", "29", "30", "31", "32", "33", "34", "35"],
        _ => ["36", "37", "38", "39", "40", "41", "42", "43", "44", "45"],
    };

    /// <summary>Shop prices end in .99 or .00: never fractions a till would not show.</summary>
    private static double Price(double value)
    {
        double whole = Math.Floor(value);
        return whole < 20 ? whole + 0.99 : whole + (whole % 2 == 0 ? 0.99 : 0.0);
    }
}
