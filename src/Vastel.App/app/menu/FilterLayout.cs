/*
 * Assembles the filter page and hands its parts to a FilterMenu component, which holds the
 * behaviour; no filter is read or applied here. Build adds that component to the page first,
 * because the toggles, sliders and buttons made after it call back into it. The private helpers
 * append titles, toggle grids, value lines and sliders to one scrolling body, so the order of the
 * calls is the order on screen. MenuLayout calls Build once the catalogue view exists and then
 * hides the page.
 */
using Vastel.Engine;
using Vastel.Engine.UI;

namespace Vastel;

/// <summary>Builds the filter page: toggle groups in the order their code letters are defined, sizes, price and delivery ranges, and the result buttons.</summary>
public static class FilterLayout
{
    private const float ToggleWidth = 300f;
    private const float ToggleHeight = 88f;
    /// <summary>
    /// Used twice, as the space kept free under the scrolling body and as the footer's own height,
    /// so the two meet exactly. The footer's buttons take 304 of it: 32 + 144 for the result
    /// button, a gap of 24, then 104.
    /// </summary>
    private const float FooterHeight = 340f;

    /// <summary>
    /// Order matters in these key arrays: Group puts the toggle for keys[i] at index i of the array
    /// FilterMenu receives, so inserting or moving a key shifts the positions after it.
    /// </summary>
    public static readonly string[] SexKeys = ["FilterMen", "FilterWomen", "FilterChildren"];
    public static readonly string[] HeightKeys = ["FilterHeightLow", "FilterHeightMid", "FilterHeightHigh"];
    public static readonly string[] MaterialKeys = ["FilterLeather", "FilterFauxLeather", "FilterSuede", "FilterTextile", "FilterOtherMaterial", "FilterPatent"];
    public static readonly string[] ClosureKeys = ["FilterLaces", "FilterVelcro", "FilterZip", "FilterElastic", "FilterBuckle", "FilterNoClosure"];
    public static readonly string[] ColorKeys =
    [
        "ColorWhite", "ColorBlack", "ColorBlue", "ColorTurquoise", "ColorSilver", "ColorBrown", "ColorPink",
        "ColorRed", "ColorOrange", "ColorYellow", "ColorGreen", "ColorGrey", "ColorPurple", "ColorMulti",
    ];

    public static FilterMenu Build(MainMenu menu, RectTransform page, CatalogView catalogView)
    {
        var filter = page.GameObject.AddComponent<FilterMenu>();
        filter.menu = menu;
        filter.catalogView = catalogView;
        Ui.Paint(Ui.Fill(page.Transform, "Background"), UiStyle.PageBackground);
        var header = Ui.Header(page.Transform, "FilterTitle", menu.CloseFilterDlg);
        var reset = Ui.Pill(header.Transform, "FilterReset", filter.OnResetFilters, primary: false);
        Ui.At(reset, new Vector2(1f, 0.5f), new Vector2(-32f, 0f), new Vector2(260f, 96f), new Vector2(1f, 0.5f));

        Ui.List(Ui.Fill(page.Transform, "Body", top: MenuLayout.HeaderHeight, bottom: FooterHeight), out var body, spacing: 24f, padding: 48f);
        filter.sex = Group(filter, body, "FilterSex", SexKeys);
        filter.height = Group(filter, body, "FilterHeight", HeightKeys);
        filter.material = Group(filter, body, "FilterMaterial", MaterialKeys);
        filter.closure = Group(filter, body, "FilterClosure", ClosureKeys);
        filter.color = Group(filter, body, "FilterColor", ColorKeys);

        SectionTitle(body, "FilterSizes");
        var sizes = Ui.Height(Ui.Node(body.Transform, "Sizes", Vector2.Zero, Vector2.Zero, new Vector2(984f, ToggleHeight + 16f)), ToggleHeight + 16f);
        var sizeScroll = Ui.Stretched(UiFactory.ScrollArea("SizeScroll", sizes.Transform, vertical: false, horizontal: true));
        var row = sizeScroll.Content!.GameObject.AddComponent<LayoutGroup>();
        row.Vertical = false;
        row.Spacing = 16f;
        // The content takes its width from the sizes placed in it, so a long row scrolls sideways.
        // The row is still empty when Build returns.
        sizeScroll.Content.GameObject.AddComponent<ContentSizeFitter>().FitWidth = true;
        filter.sizesContent = sizeScroll.Content;

        SectionTitle(body, "FilterPrice");
        filter.priceText = ValueLine(body, "PriceValue");
        filter.price = Range(body, "Price", 0f, 1f, whole: false, filter);
        SectionTitle(body, "FilterDelivery");
        filter.daysText = ValueLine(body, "DeliveryValue");
        filter.days = Range(body, "Delivery", 0f, 30f, whole: true, filter);

        var footer = Ui.Node(page.Transform, "Footer", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, FooterHeight), new Vector2(0.5f, 1f));
        // The anchors lie on the bottom edge at opposite sides, so the width in SizeDelta is added
        // to the page's width: 0 means full width.
        footer.AnchorMin = new Vector2(0f, 1f);
        footer.AnchorMax = Vector2.One;
        footer.SizeDelta = new Vector2(0f, FooterHeight);
        Ui.Paint(footer, UiStyle.Surface, 0f, true);
        var show = UiFactory.PrimaryButton("FilterShowButton", footer.Transform, string.Empty);
        show.Clicked += filter.OnShowResult;
        Ui.At(show, new Vector2(0.5f, 0f), new Vector2(0f, 32f), new Vector2(984f, 144f), new Vector2(0.5f, 0f));
        // The count goes on its own line under the caption.
        filter.showResultButtonText = show.Transform.Find("Text")!.GameObject.GetComponent<Label>();
        filter.showResultButtonText!.FontSize = UiStyle.CaptionSize;
        filter.showResultButtonText.Overflow = TextOverflow.Overflow;
        Ui.At(Ui.Pill(footer.Transform, "FilterCollections", menu.OnFilterCollections, primary: false), new Vector2(0.5f, 0f), new Vector2(0f, 200f), new Vector2(984f, 104f), new Vector2(0.5f, 0f));
        return filter;
    }

    private static Toggle[] Group(FilterMenu filter, RectTransform body, string titleKey, string[] keys)
    {
        SectionTitle(body, titleKey);
        const int perRow = 3;
        // Division rounded up: 14 colours give (14 + 2) / 3 = 5 rows, 5 * 88 + 4 * 16 = 504 high.
        // The callers pass at least three keys; an empty array would give a height of -16.
        var rows = (keys.Length + perRow - 1) / perRow;
        var height = rows * ToggleHeight + (rows - 1) * 16f;
        var grid = Ui.Height(Ui.Node(body.Transform, titleKey + "Toggles", Vector2.Zero, Vector2.Zero, new Vector2(984f, height)), height);
        var toggles = new Toggle[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            var toggle = filter.MakeToggle(grid.Transform, keys[i], keys[i], ToggleWidth);
            // Column from the remainder, row from the integer quotient: i = 4 lands at (342, 104).
            // Three toggles of 300 with two gaps of 42 fill the 984 width, so ToggleWidth, the gap
            // and perRow change together.
            var position = new Vector2(i % perRow * (ToggleWidth + 42f), i / perRow * (ToggleHeight + 16f));
            toggle.GetComponent<RectTransform>()!.Place(Vector2.Zero, position, new Vector2(ToggleWidth, ToggleHeight));
            toggles[i] = toggle;
        }

        return toggles;
    }

    private static void SectionTitle(RectTransform body, string key)
    {
        var title = Ui.Localized(Ui.Height(Ui.Node(body.Transform, key, Vector2.Zero, Vector2.Zero, new Vector2(984f, 64f)), 64f));
        Ui.Text(title.Transform, "Text", key, UiStyle.HeaderSize).Bold = true;
    }

    /// <summary>
    /// Unlike a section title, this line is not marked as localized: FilterMenu owns its text,
    /// which starts empty.
    /// </summary>
    private static Label ValueLine(RectTransform body, string name)
    {
        var line = Ui.Height(Ui.Node(body.Transform, name, Vector2.Zero, Vector2.Zero, new Vector2(984f, 48f)), 48f);
        return Ui.Text(line.Transform, "Text", string.Empty, UiStyle.CaptionSize, UiStyle.TextSecondary);
    }

    private static RangeSlider Range(RectTransform body, string name, float min, float max, bool whole, FilterMenu filter)
    {
        var slider = UiFactory.RangeSlider(name, body.Transform, min, max);
        slider.WholeNumbers = whole;
        Ui.Height(slider, 96f);
        // Subscribed last, so setting the slider up does not call the filter. The price slider is
        // made while filter.days is still unassigned.
        slider.ValueChanged += (_, _) => filter.OnValuesChanged();
        return slider;
    }
}
