using Shoe_Services;
using Vastel.Engine;
using Vastel.Engine.UI;

namespace Vastel;

/// <summary>
/// The catalogue list: cards two a row, cheapest first, and a blank row at the end. Only cards near the visible
/// part (250 units either side, and the next ten) load their pictures. Init builds, Cleanup frees every card.
/// </summary>
public class CatalogView : Behaviour
{
    private const float Margin = 250f;
    private const int LookAhead = 10;

    public GameObject? mainDlg;
    public ScrollView? scrollView;
    public RectTransform? content;
    public List<ShoeCommon> shoeCatalog = [];
    public List<ItemCard> itemCards = [];
    public List<GameObject> itemHGroups = [];

    public void Init(List<ShoeCommon> catalog)
    {
        Cleanup();
        scrollView?.ScrollToStart();
        itemCards = [];
        itemHGroups = [];
        shoeCatalog = catalog;
        var from = Localizator.Text("BuyFrom");
        var sellers = Localizator.Text("Sellers");
        var holder = content?.Transform ?? Transform;

        var cards = new List<ItemCard>();
        for (var i = 0; i < catalog.Count; i++)
        {
            var card = ItemCard.Create(holder);
            card.SetData(catalog, i, from, sellers);
            cards.Add(card);
        }

        // Cheapest first; equal prices keep the catalogue order (the sort is stable).
        itemCards = cards.OrderBy(c => c.price).ToList();
        for (var i = 0; i < itemCards.Count; i += 2)
        {
            var row = MakeRow(holder);
            itemCards[i].Transform.SetParent(row.Transform, false);
            if (i + 1 < itemCards.Count)
            {
                itemCards[i + 1].Transform.SetParent(row.Transform, false);
            }
        }

        MakeRow(holder);
        mainDlg?.SetActive(false);
        GameObject.SetActive(true);
        Localizator.TranslateInterface(null);
    }

    public void Cleanup()
    {
        foreach (var card in itemCards)
        {
            card.Cleanup();
            GameObject.Destroy(card.GameObject);
        }

        foreach (var row in itemHGroups)
        {
            GameObject.Destroy(row);
        }

        itemCards.Clear();
        itemHGroups.Clear();
    }

    public void OnBackButton()
    {
        Cleanup();
        GameObject.SetActive(false);
        mainDlg?.SetActive(true);
    }

    /// <summary>Indices of the cards whose pictures are wanted: those within the margin of the screen and the next ten.</summary>
    public static List<int> CardsToLoad(IReadOnlyList<float> cardTops, float screenHeight)
    {
        var selected = new List<int>();
        var last = 0;
        for (var i = 0; i < cardTops.Count; i++)
        {
            if (cardTops[i] > -Margin && cardTops[i] < screenHeight + Margin)
            {
                selected.Add(i);
                last = i;
            }
        }

        for (var i = last + 1; i < cardTops.Count && i <= last + LookAhead; i++)
        {
            selected.Add(i);
        }

        return selected;
    }

    protected override void Update()
    {
        if (itemCards.Count == 0)
        {
            return;
        }

        var tops = itemCards.Select(c => c.GetComponent<RectTransform>()!.CanvasRect().y).ToList();
        foreach (var i in CardsToLoad(tops, Screen.LayoutHeight))
        {
            itemCards[i].LoadImage();
        }

        ShowRowsNearView();
    }

    /// <summary>
    /// Cards of rows far from the view are switched off, so a long list costs what a screenful costs; the rows
    /// themselves stay, holding their place in the list.
    /// </summary>
    private void ShowRowsNearView()
    {
        var screen = Screen.LayoutHeight;
        foreach (var row in itemHGroups)
        {
            var top = row.GetComponent<RectTransform>()!.CanvasRect().y;
            var near = top > -screen && top < 2f * screen;
            foreach (var card in row.Transform.Children)
            {
                if (card.GameObject.ActiveSelf != near)
                {
                    card.GameObject.SetActive(near);
                }
            }
        }
    }

    private GameObject MakeRow(Transform holder)
    {
        var row = Ui.Node(holder, "Row", Vector2.Zero, Vector2.Zero, new Vector2(984f, ItemCard.CardHeight));
        var group = row.GameObject.AddComponent<LayoutGroup>();
        group.Vertical = false;
        group.Spacing = 48f;
        Ui.Height(row, ItemCard.CardHeight);
        itemHGroups.Add(row.GameObject);
        return row.GameObject;
    }
}
