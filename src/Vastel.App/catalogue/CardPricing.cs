using System.Globalization;
using Shoe_Services;

namespace Vastel;

/// <summary>What a catalogue card says about a model: its lowest price with currency, and how many sellers offer sizes.</summary>
public readonly record struct CardPricing(float Price, string? Currency, int Sellers)
{
    /// <summary>The sort key of a model without sizes: it goes after every priced one.</summary>
    public const float NoPrice = float.MaxValue;

    public bool HasPrice => Currency is not null;

    public static CardPricing Of(ShoeCommon model)
    {
        var lowest = NoPrice;
        string? currency = null;
        var sellers = 0;
        foreach (var offer in model.Product ?? [])
        {
            var skus = offer.Sku ?? [];
            if (skus.Count > 0)
            {
                sellers++;
            }

            foreach (var sku in skus)
            {
                if (sku.price < lowest)
                {
                    lowest = (float)sku.price;
                    currency = sku.currency;
                }
            }
        }

        return new CardPricing(lowest, currency, sellers);
    }

    /// <summary>"from EUR 59.9" in the user's culture, or empty without a price.</summary>
    public string PriceLine(string from, CultureInfo culture) =>
        HasPrice ? from + " " + (Currency ?? string.Empty).Trim() + " " + Price.ToString(culture) : string.Empty;

    /// <summary>The card's rich-text label: name, price line in the accent colour, seller count.</summary>
    public static string Label(ShoeCommon model, CardPricing pricing, string from, string sellers, CultureInfo culture) =>
        "<line-height=85%>" + (model.name ?? string.Empty).Trim() + "<line-height=120%>\n<color=#006933><size=40>"
        + pricing.PriceLine(from, culture) + "</size></color><line-height=100%>\n" + sellers + ": "
        + pricing.Sellers.ToString(culture);

    /// <summary>Card order: cheapest first, equal prices in catalogue order.</summary>
    public static List<int> Order(IReadOnlyList<ShoeCommon> models) =>
        Enumerable.Range(0, models.Count).Select(i => (i, Of(models[i]).Price)).OrderBy(p => p.Price).Select(p => p.i).ToList();
}
