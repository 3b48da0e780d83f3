using Shoe_Services;

namespace Vastel;

/// <summary>The seller list's choice: each offer's cheapest size among the chosen sizes, offers by price.</summary>
public static class BuyOffers
{
    /// <summary>
    /// The cheapest size of one offer, counting only sizes whose text equals a chosen one when any are chosen;
    /// on equal prices the first one stays. Null when no size counts.
    /// </summary>
    public static Sku? CheapestSize(Product product, IReadOnlyCollection<string> chosen)
    {
        ArgumentNullException.ThrowIfNull(product);
        ArgumentNullException.ThrowIfNull(chosen);
        Sku? best = null;
        foreach (var sku in product.Sku ?? [])
        {
            if (sku is null || (chosen.Count > 0 && !chosen.Contains(sku.size ?? string.Empty)))
            {
                continue;
            }

            if (best is null || sku.price < best.price)
            {
                best = sku;
            }
        }

        return best;
    }

    /// <summary>One (offer, size) row per offer that has a size to show, cheapest first, equal prices in offer order.</summary>
    public static List<(Product Product, Sku Sku)> Rows(ShoeCommon model, IReadOnlyCollection<string> chosen)
    {
        ArgumentNullException.ThrowIfNull(model);
        var rows = new List<(Product, Sku)>();
        foreach (var product in model.Product ?? [])
        {
            if (product?.Sku is not { Count: > 0 })
            {
                continue;
            }

            if (CheapestSize(product, chosen) is { } sku)
            {
                rows.Add((product, sku));
            }
        }

        // OrderBy is stable, so sellers at the same price keep the catalogue's order.
        return rows.OrderBy(r => r.Item2.price).ToList();
    }

    /// <summary>The distinct size texts of every offer, in the device culture's text order.</summary>
    public static List<string> Sizes(ShoeCommon model, System.Globalization.CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(model);
        var sizes = (model.Product ?? [])
            .SelectMany(p => p?.Sku ?? [])
            .Where(s => s?.size is not null)
            .Select(s => s.size!)
            .Distinct(StringComparer.Ordinal)
            .ToList();
        sizes.Sort(StringComparer.Create(culture, false));
        return sizes;
    }
}
