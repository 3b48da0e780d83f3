/*
 * Builds a coupon row in code and fills it from values that may be missing. Create lays out the
 * card with empty labels and connects its button to OnClick; SetData then writes the texts and
 * keeps the address in url, and a tap reads both back. SetData may run again on the same row,
 * because it replaces or hides what the last call left. The end-date line goes through PromoDates,
 * which offer rows use too.
 */
using System.Globalization;
using Vastel.Engine;
using Vastel.Engine.UI;

namespace Vastel;

/// <summary>A coupon row: discount, end date, code and description; a tap copies the code and opens the page.</summary>
public class CouponItem : Behaviour
{
    public Label? discount;
    public Label? until;
    public Label? code;
    public Label? copy;
    public Label? description;
    public string url = string.Empty;

    public static CouponItem Create(Transform parent)
    {
        var node = Ui.Node(parent, "Coupon", Vector2.Zero, Vector2.Zero, new Vector2(984f, 300f));
        Ui.Height(node, 300f);
        Ui.Card(node);
        var item = node.GameObject.AddComponent<CouponItem>();
        item.discount = Ui.Text(Ui.Node(node.Transform, "Discount", Vector2.Zero, new Vector2(40f, 24f), new Vector2(560f, 64f)).Transform, "Text", string.Empty, UiStyle.HeaderSize, UiStyle.Accent);
        item.discount.Bold = true;
        item.until = Ui.Text(Ui.Node(node.Transform, "Until", new Vector2(1f, 0f), new Vector2(-40f, 24f), new Vector2(380f, 64f), new Vector2(1f, 0f)).Transform, "Text", string.Empty, UiStyle.CaptionSize, UiStyle.TextSecondary, HorizontalAlignment.Right);
        var codeBox = Ui.Node(node.Transform, "CodeBox", Vector2.Zero, new Vector2(40f, 104f), new Vector2(560f, 80f));
        var box = Ui.Paint(codeBox, UiStyle.PageBackground, 16f);
        box.OutlineColor = UiStyle.Accent;
        box.OutlineThickness = 3f;
        item.code = Ui.Text(codeBox.Transform, "Text", string.Empty, UiStyle.BodySize, UiStyle.Text, HorizontalAlignment.Center);
        item.code.Bold = true;
        // 630 + 314 = 944, the same right edge as the description's 40 + 904, so both leave 40 of
        // the card's 984 width.
        item.copy = Ui.Text(Ui.Node(node.Transform, "Copy", Vector2.Zero, new Vector2(630f, 104f), new Vector2(314f, 80f)).Transform, "Text", string.Empty, UiStyle.CaptionSize, UiStyle.Accent, HorizontalAlignment.Center);
        item.description = Ui.Text(Ui.Node(node.Transform, "Description", Vector2.Zero, new Vector2(40f, 200f), new Vector2(904f, 84f)).Transform, "Text", string.Empty, UiStyle.CaptionSize, UiStyle.Text, HorizontalAlignment.Left, VerticalAlignment.Top);
        // The handler reads the row's fields at the tap, so connecting it before SetData has run
        // is fine.
        node.GameObject.AddComponent<Button>().Clicked += item.OnClick;
        return item;
    }

    public void SetData(string? discountText, DateTime? untilDate, string? codeText, string? descriptionText, string? address)
    {
        if (discount is not null)
        {
            // A null discount joins as nothing, leaving just the caption and its colon.
            discount.Text = Localizator.Text("PromoDiscount") + ": " + discountText;
        }

        PromoDates.Show(until, untilDate);
        if (code is not null)
        {
            code.Text = codeText ?? string.Empty;
        }

        if (description is not null)
        {
            description.Text = descriptionText ?? string.Empty;
        }

        if (copy is not null)
        {
            copy.Text = Localizator.Text("PromoCopy");
        }

        url = address ?? string.Empty;
    }

    public void OnClick()
    {
        // The label is the only place the row keeps its code, so the copied text is what the user
        // sees, or empty when there is none.
        var shown = code?.Text ?? string.Empty;
        ProcessEventStatsMngr.SimpleTextEvent("CouponOpen", shown);
        Platform.Clipboard.SetText(shown);
        Platform.Browser.OpenUrl(url.Trim());
    }
}

/// <summary>The end-date line of coupons and offers, hidden when there is no end date.</summary>
internal static class PromoDates
{
    /// <summary>
    /// Sets visibility on each call, so a label hidden by a null date comes back when a later call
    /// brings one.
    /// </summary>
    public static void Show(Label? label, DateTime? until)
    {
        if (label is null)
        {
            return;
        }

        label.GameObject.SetActive(until is not null);
        if (until is { } date)
        {
            // "d" is the culture's short date pattern: day first for British English, month first
            // for US English.
            label.Text = Localizator.Text("PromoUntil") + " " + date.ToString("d", CultureInfo.CurrentCulture);
        }
    }
}
