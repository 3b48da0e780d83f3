/*
 * Builds an offer row the way coupon rows are built, but with a fixed title and link caption in
 * place of a discount and code. Create makes the labels empty and connects the tap; SetData fills
 * them and stores the address, which OnClick later opens. Call SetData after Create, as the row
 * shows no text and has an empty address until then.
 */
using Vastel.Engine;
using Vastel.Engine.UI;

namespace Vastel;

/// <summary>An offer row (a promotion without a code): end date and description; a tap opens its page.</summary>
public class PromoItem : Behaviour
{
    public Label? promo;
    public Label? until;
    public Label? goTo;
    public Label? description;
    public string url = string.Empty;

    public static PromoItem Create(Transform parent)
    {
        var node = Ui.Node(parent, "Offer", Vector2.Zero, Vector2.Zero, new Vector2(984f, 240f));
        Ui.Height(node, 240f);
        Ui.Card(node);
        var item = node.GameObject.AddComponent<PromoItem>();
        item.promo = Ui.Text(Ui.Node(node.Transform, "Promo", Vector2.Zero, new Vector2(40f, 24f), new Vector2(560f, 64f)).Transform, "Text", string.Empty, UiStyle.HeaderSize, UiStyle.Text);
        item.promo.Bold = true;
        item.until = Ui.Text(Ui.Node(node.Transform, "Until", new Vector2(1f, 0f), new Vector2(-40f, 24f), new Vector2(380f, 64f), new Vector2(1f, 0f)).Transform, "Text", string.Empty, UiStyle.CaptionSize, UiStyle.TextSecondary, HorizontalAlignment.Right);
        item.description = Ui.Text(Ui.Node(node.Transform, "Description", Vector2.Zero, new Vector2(40f, 100f), new Vector2(904f, 80f)).Transform, "Text", string.Empty, UiStyle.CaptionSize, UiStyle.Text, HorizontalAlignment.Left, VerticalAlignment.Top);
        item.goTo = Ui.Text(Ui.Node(node.Transform, "GoTo", new Vector2(1f, 1f), new Vector2(-40f, -20f), new Vector2(380f, 50f), new Vector2(1f, 1f)).Transform, "Text", string.Empty, UiStyle.CaptionSize, UiStyle.Accent, HorizontalAlignment.Right);
        node.GameObject.AddComponent<Button>().Clicked += item.OnClick;
        return item;
    }

    /// <summary>
    /// Title and link caption are the same for each offer, yet they are looked up here because
    /// Create leaves them empty. Null descriptions and addresses become empty strings, so values
    /// from an earlier call don't linger.
    /// </summary>
    public void SetData(DateTime? untilDate, string? descriptionText, string? address)
    {
        if (promo is not null)
        {
            promo.Text = Localizator.Text("PromoPromo");
        }

        PromoDates.Show(until, untilDate);
        if (description is not null)
        {
            description.Text = descriptionText ?? string.Empty;
        }

        if (goTo is not null)
        {
            goTo.Text = Localizator.Text("PromoGoTo");
        }

        url = address ?? string.Empty;
    }

    public void OnClick()
    {
        // With no code to report, the event carries the description as shown to tell offers apart.
        ProcessEventStatsMngr.SimpleTextEvent("PromoOpen", description?.Text ?? string.Empty);
        // Trim drops spaces and line breaks around the stored address before it reaches the
        // browser.
        Platform.Browser.OpenUrl(url.Trim());
    }
}
