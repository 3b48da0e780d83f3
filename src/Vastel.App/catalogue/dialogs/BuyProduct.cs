using System.Globalization;
using Shoe_Services;
using Vastel.Engine;
using Vastel.Engine.UI;

namespace Vastel;

/// <summary>One seller row of the buy dialog: seller and country, price, struck-out old price, delivery, buy button.</summary>
public class BuyProduct : Behaviour
{
    public Label? seller;
    public Label? price;
    public Label? old_price;
    public Label? delivery;
    public double priceValue;
    public Product? product;
    public Sku? sku;

    public void SetData(Product product, Sku sku)
    {
        ArgumentNullException.ThrowIfNull(product);
        ArgumentNullException.ThrowIfNull(sku);
        this.product = product;
        this.sku = sku;
        priceValue = sku.price;
        var texts = Texts(product, sku, Lookup, CultureInfo.CurrentCulture);
        if (seller is not null)
        {
            seller.Text = texts.Seller;
        }

        if (price is not null)
        {
            price.Text = texts.Price;
        }

        if (old_price is not null)
        {
            old_price.GameObject.SetActive(texts.OldPrice is not null);
            old_price.Text = texts.OldPrice ?? string.Empty;
        }

        if (delivery is not null)
        {
            delivery.Text = texts.Delivery;
        }
    }

    /// <summary>
    /// The row's four texts; the old price is null when there is no discount. <paramref name="lookup"/> gives a
    /// key's text or null when the table has none; a country without a name shows its code.
    /// </summary>
    public static (string Seller, string Price, string? OldPrice, string Delivery) Texts(Product product, Sku sku, Func<string, string?> lookup, CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(product);
        ArgumentNullException.ThrowIfNull(sku);
        ArgumentNullException.ThrowIfNull(lookup);
        string text(string key) => lookup(key) ?? key;
        var code = (product.country ?? string.Empty).Trim();
        var country = lookup("country" + code);
        if (string.IsNullOrEmpty(country))
        {
            country = code;
        }

        var currency = (sku.currency ?? string.Empty).Trim();
        var seller = (sku.vendor ?? string.Empty).Trim() + " <size=40>" + text("from") + " " + country;
        var priceText = currency + " " + sku.price.ToString("G", culture);
        var old = sku.price < sku.price_wodisc ? "<s color=#FF0000>" + currency + " " + sku.price_wodisc.ToString("G", culture) : null;
        var days = text("BuyDeliveryDays").Replace("%delivery%", product.delivery.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        return (seller, priceText, old, days);
    }

    private static string? Lookup(string key) => LocalizationManager.Instance.TryGetText(key, out var t) ? t : null;

    /// <summary>Reports the purchase and opens the seller's page in the browser.</summary>
    public static void OpenSellerPage(Product product)
    {
        ArgumentNullException.ThrowIfNull(product);
        ProcessEventStatsMngr.AddToCart(product);
        var link = (product.link ?? string.Empty).Trim();
        ProcessAttributionMngr.TrackEvent(ProcessAttributionMngr.AttributionEvent.externalLinkPressed, product.id.ToString(CultureInfo.InvariantCulture), product.link ?? string.Empty);
        if (!Platform.Browser.OpenUrl(link))
        {
            Log.Warning($"Seller page not opened: {link}");
        }
    }

    public void OpenURL()
    {
        if (product is not null)
        {
            OpenSellerPage(product);
        }
    }
}
