/*
 * Builds a promotions tile in code and fills it with one company's data. Create lays out the card
 * with empty texts and connects its button; SetData then writes the texts and stores the two lists
 * and the click action. Until SetData has run, a click does nothing.
 */
using System.Globalization;
using Vastel.Engine;
using Vastel.Engine.UI;

namespace Vastel;

/// <summary>A company tile of the promotions tab: its name and how many coupons and offers it has.</summary>
public class CompanyPromo : Behaviour
{
    public Label? companyName;
    public Label? coupons;
    public Label? promos;
    public List<Shoe_Services.PromoItem> promoCoupons = [];
    public List<Shoe_Services.PromoItem> promoActions = [];
    public Action? click;

    public static CompanyPromo Create(Transform parent)
    {
        var node = Ui.Node(parent, "Company", Vector2.Zero, Vector2.Zero, new Vector2(984f, 200f));
        Ui.Height(node, 200f);
        Ui.Card(node);
        var tile = node.GameObject.AddComponent<CompanyPromo>();
        var name = Ui.Node(node.Transform, "Name", Vector2.Zero, new Vector2(40f, 28f), new Vector2(860f, 70f));
        tile.companyName = Ui.Text(name.Transform, "Text", string.Empty, UiStyle.HeaderSize);
        tile.companyName.Bold = true;
        var counts = Ui.Node(node.Transform, "Counts", Vector2.Zero, new Vector2(40f, 110f), new Vector2(860f, 60f));
        // Places the two counts side by side: 380 + 48 + 380 = 808 units, within the node's 860.
        var row = counts.GameObject.AddComponent<LayoutGroup>();
        row.Vertical = false;
        row.Spacing = 48f;
        tile.coupons = Ui.Text(Ui.Node(counts.Transform, "Coupons", Vector2.Zero, Vector2.Zero, new Vector2(380f, 60f)).Transform, "Text", string.Empty, UiStyle.CaptionSize, UiStyle.Accent);
        tile.promos = Ui.Text(Ui.Node(counts.Transform, "Promos", Vector2.Zero, Vector2.Zero, new Vector2(380f, 60f)).Transform, "Text", string.Empty, UiStyle.CaptionSize, UiStyle.TextSecondary);
        Ui.At(UiFactory.Icon("Chevron", node.Transform, IconKind.ChevronRight, UiStyle.TextSecondary), new Vector2(1f, 0.5f), new Vector2(-40f, 0f), new Vector2(56f, 56f), new Vector2(1f, 0.5f));
        // Connected once, here. OnClick reads the click field at the moment of the press, so a
        // repeated SetData replaces the action instead of adding a second handler.
        node.GameObject.AddComponent<Button>().Clicked += tile.OnClick;
        return tile;
    }

    /// <summary>
    /// Keeps references to the caller's lists, so later changes to them show up here too. The
    /// displayed counts come from the arguments, not from the lists' lengths, and the caller must
    /// keep them in step.
    /// </summary>
    public void SetData(List<Shoe_Services.PromoItem> couponList, List<Shoe_Services.PromoItem> actionList, string name, int couponCount, int promoCount, Action onClick)
    {
        promoCoupons = couponList;
        promoActions = actionList;
        click = onClick;
        if (companyName is not null)
        {
            companyName.Text = name;
        }

        if (coupons is not null)
        {
            coupons.Text = Localizator.Text("PromoCoupons") + ": " + couponCount.ToString(CultureInfo.CurrentCulture);
        }

        if (promos is not null)
        {
            promos.Text = Localizator.Text("PromoPromos") + ": " + promoCount.ToString(CultureInfo.CurrentCulture);
        }
    }

    public void OnClick() => click?.Invoke();
}
