/*
 * Builds a demonstration page in code, filled with sample data. Build makes a full-size panel
 * holding a scroll area, then appends the sections to the scroll content, whose vertical
 * LayoutGroup stacks them in the order they are added. Header and Row are the helpers most
 * sections start with; Card and Carousel fill the larger ones. TopBar, Banner and TabBar hang on
 * the page itself, not on the scroll content, so they stay put while it scrolls. No state is kept
 * between calls: each call to Build creates a new page. Positions follow one convention: anchor y
 * 0 is the top edge, 1 the bottom, and a negative y offset moves an element up.
 */
using System.Globalization;

namespace Vastel.Engine.UI;

/// <summary>
/// Every widget on one scrolling page in the app's look, to see and screenshot the toolkit: top bar, buttons,
/// catalogue cards, rich text, filters, form fields, progress, icons, a carousel, the message line and the tab bar.
/// </summary>
public static class UiGallery
{
    /// <summary>
    /// Width of the content column: a 1080-unit page less the margin on both sides. The column's
    /// left and right padding use the same margin, so a row of this width fills the space between
    /// them.
    /// </summary>
    private const float Width = 1080f - 2f * UiStyle.PageMargin;

    /// <summary>Builds the page under <paramref name="parent"/> (a canvas) and returns its root.</summary>
    public static GameObject Build(Transform parent)
    {
        var page = UiFactory.Panel("Gallery", parent, UiStyle.PageBackground);
        page.GetComponent<RectTransform>()!.Stretch();

        var scroll = UiFactory.ScrollArea("Scroll", page.Transform);
        // The insets keep the scroll area clear of the fixed bars: 150 is the height TopBar gives
        // its panel and TabBarHeight the one TabBar uses. A bar whose height changes here and not
        // there would cover rows or leave a strip.
        scroll.GetComponent<RectTransform>()!.Stretch(0f, 150f, 0f, UiStyle.TabBarHeight);
        var content = scroll.Content!;
        var column = content.GameObject.AddComponent<LayoutGroup>();
        column.Vertical = true;
        column.Spacing = UiStyle.Gap;
        column.PaddingLeft = column.PaddingRight = UiStyle.PageMargin;
        column.PaddingTop = UiStyle.Gap;
        // The message line lies over the bottom of the scroll area, 112 units high and one gap
        // above the tab bar. The extra padding lets the last section scroll up from behind it.
        column.PaddingBottom = 160f;
        column.ControlChildSize = true;
        content.GameObject.AddComponent<ContentSizeFitter>();

        Header(content, "Buttons");
        var buttons = Row(content, "Button Row", UiStyle.MinTouch);
        UiFactory.PrimaryButton("Buy", buttons, "Buy now").GetComponent<RectTransform>()!.SizeDelta = new Vector2(420f, UiStyle.MinTouch);
        UiFactory.SecondaryButton("Details", buttons, "Details").GetComponent<RectTransform>()!.SizeDelta = new Vector2(320f, UiStyle.MinTouch);
        var disabled = UiFactory.PrimaryButton("Disabled", buttons, "Off");
        disabled.GetComponent<RectTransform>()!.SizeDelta = new Vector2(180f, UiStyle.MinTouch);
        // Shows the button's non-interactable state next to the two live ones.
        disabled.Interactable = false;
        var icons = Row(content, "Icon Button Row", UiStyle.IconButtonSize + 8f);
        // Replaces the spacing Row has just set with a tighter one, so the eight buttons sit
        // closer together.
        icons.GameObject.GetComponent<LayoutGroup>()!.Spacing = UiStyle.Gap - 8f;
        foreach (var kind in new[] { IconKind.Heart, IconKind.Cube3D, IconKind.Foot, IconKind.Tag, IconKind.Camera, IconKind.Share, IconKind.Cart, IconKind.Close })
        {
            UiFactory.IconButton(kind.ToString(), icons, kind);
        }

        Header(content, "Catalogue cards");
        var cards = Row(content, "Card Row", 760f);
        // The two samples differ on purpose: a Cyrillic name with several sellers and a filled
        // heart, against a Latin name with one seller and an unset heart.
        Card(cards, "Кроссовки Vastel Runner Pro", "€ 89,90", 3, favourite: true, Color.Html("#2563EB"));
        Card(cards, "Leather Chelsea Boot", "€ 129", 1, favourite: false, Color.Html("#B45309"));

        Header(content, "Text");
        // One label exercises the markup: weights, colours, sizes, strike-through, indents, line
        // heights and both kinds of line break. The unknown <tag> in the last line belongs to the
        // sample, since it must appear as plain text.
        var rich = UiFactory.Text("Rich Text", content.Transform,
            "<b>Bold</b> and regular, <color=#B91C1C>red</color>, <size=56>large</size>, " +
            "<s color=#FF0000>€ 120</s> <color=#006933>€ 89</color><br>" +
            "Русский текст: примерка обуви по размеру ноги.\n" +
            "<indent=50px>• An indented bullet whose text wraps onto a second line keeps its indent</indent><br>" +
            "<line-height=150%><size=32><color=#6B7280>Captions 32, secondary colour; an unknown <tag> stays as text.</color></size>");
        rich.GetComponent<RectTransform>()!.SizeDelta = new Vector2(Width, 0f);

        Header(content, "Filters");
        var sex = Row(content, "Sex Toggles", UiStyle.MinTouch);
        var group = sex.GameObject.AddComponent<ToggleGroup>();
        // Lets a click on the lit pill clear the choice. With false, MaySwitchOff would refuse to
        // turn off the only toggle that is on.
        group.AllowSwitchOff = true;
        foreach (var (name, on) in new[] { ("Men", false), ("Women", true), ("Kids", false) })
        {
            var t = UiFactory.PillToggle(name, sex, name);
            t.GetComponent<RectTransform>()!.SizeDelta = new Vector2(220f, UiStyle.MinTouch);
            t.Group = group;
            // Turning a toggle on calls the group's TurnedOn, which switches its other members
            // off, so at most one of these may start on: here Women. Passing false for notify sets
            // the starting state without raising this toggle's ValueChanged.
            t.SetIsOn(on, notify: false);
        }

        var sizes = Row(content, "Size Toggles", UiStyle.MinTouch);
        foreach (var s in new[] { "37", "38", "39", "40", "41", "42" })
        {
            var t = UiFactory.PillToggle(s, sizes, s);
            t.GetComponent<RectTransform>()!.SizeDelta = new Vector2(128f, UiStyle.MinTouch);
            // These toggles get no group, so several can be on at once; 39 and 40 both start lit.
            t.SetIsOn(s is "39" or "40", notify: false);
        }

        var priceLabel = UiFactory.Text("Price Label", content.Transform, string.Empty, UiStyle.CaptionSize, UiStyle.TextSecondary);
        priceLabel.GetComponent<RectTransform>()!.SizeDelta = new Vector2(Width, 0f);
        var price = UiFactory.RangeSlider("Price", content.Transform, 0f, 300f);
        price.WholeNumbers = true;
        price.SetValues(40f, 180f);
        price.GetComponent<RectTransform>()!.SizeDelta = new Vector2(Width, UiStyle.MinTouch);
        // Serves as the slider's handler and also fills the label the first time. The label starts
        // empty and the values are set before the handler is attached, so the direct call below is
        // what shows the first text, "Price € 40 – 180" for the starting values.
        void ShowPrice(float lo, float hi) => priceLabel.Text = string.Format(CultureInfo.CurrentCulture, "Price € {0:0} – {1:0}", lo, hi);
        price.ValueChanged += ShowPrice;
        ShowPrice(price.LowValue, price.HighValue);
        var delivery = UiFactory.Slider("Delivery", content.Transform, 1f, 30f);
        delivery.WholeNumbers = true;
        delivery.Value = 7f;
        delivery.GetComponent<RectTransform>()!.SizeDelta = new Vector2(Width, UiStyle.MinTouch);

        Header(content, "Form");
        UiFactory.TextField("Email", content.Transform, "E-mail").GetComponent<RectTransform>()!.SizeDelta = new Vector2(Width, 120f);
        // A field that is already filled and read-only, to compare with the empty E-mail field
        // above, which shows only its prompt.
        var first = UiFactory.TextField("First", content.Transform, "First name");
        first.Text = "Анна";
        first.ReadOnly = true;
        first.GetComponent<RectTransform>()!.SizeDelta = new Vector2(Width, 120f);
        var country = UiFactory.Dropdown("Country", content.Transform, ["Deutschland", "France", "Россия", "United Kingdom", "United States", "Österreich", "Schweiz"]);
        country.GetComponent<RectTransform>()!.SizeDelta = new Vector2(Width, 120f);

        Header(content, "Progress");
        var progressRow = Row(content, "Progress Row", 96f);
        var bar = UiFactory.ProgressBar("Progress", progressRow);
        bar.Value = 0.6f;
        bar.GetComponent<RectTransform>()!.SizeDelta = new Vector2(700f, 8f);
        UiFactory.Spinner("Spinner", progressRow);
        UiFactory.Text("Countdown", progressRow, "<b>3</b>", 88f, UiStyle.Accent).GetComponent<RectTransform>()!.SizeDelta = new Vector2(96f, 96f);

        Header(content, "Icons");
        // Taken from the enum itself, so a newly added icon kind appears here without a change to
        // this method.
        var all = Enum.GetValues<IconKind>();
        // Lays the icons out six to a row; i / 6 numbers the rows from 0, and Take returns fewer
        // for a last row that is not full. A full row needs 6 × 72 + 5 × 88 = 872 units, which has
        // to fit in Width.
        for (var i = 0; i < all.Length; i += 6)
        {
            var iconRow = Row(content, $"Icons {i / 6}", 72f);
            iconRow.GameObject.GetComponent<LayoutGroup>()!.Spacing = 88f;
            foreach (var kind in all.Skip(i).Take(6))
            {
                // The heart alone is drawn filled and in its set colour, so the section shows the
                // filled form beside the outlined ones.
                var icon = UiFactory.Icon(kind.ToString(), iconRow, kind, kind == IconKind.Heart ? UiStyle.HeartSet : UiStyle.Text);
                icon.Filled = kind == IconKind.Heart;
                icon.GetComponent<RectTransform>()!.SizeDelta = new Vector2(72f, 72f);
            }
        }

        Header(content, "Carousel");
        Carousel(content);

        // These three are added after the scroll area, so as later siblings they come after it in
        // drawing order and lie on top of the scrolled content.
        TopBar(page.Transform);
        Banner(page.Transform, "Nothing was found for this filter");
        TabBar(page.Transform);
        return page.GameObject;
    }

    /// <summary>
    /// Adds a bold section title to the column. The text also names the object; only the width is
    /// fixed here, the height being given as 0.
    /// </summary>
    private static void Header(RectTransform content, string text)
    {
        var h = UiFactory.Text(text, content.Transform, text, UiStyle.HeaderSize);
        h.Bold = true;
        h.GetComponent<RectTransform>()!.SizeDelta = new Vector2(Width, 0f);
    }

    /// <summary>
    /// Adds a horizontal strip to the column and returns its transform for the caller to fill.
    /// Callers that need particular child sizes set them on the children.
    /// </summary>
    private static Transform Row(RectTransform content, string name, float height)
    {
        var row = UiFactory.Create(name, content.Transform);
        row.SizeDelta = new Vector2(Width, height);
        var g = row.GameObject.AddComponent<LayoutGroup>();
        g.Vertical = false;
        g.Spacing = UiStyle.Gap;
        g.ChildAlignment = 0.5f;
        // The column controls its children's size, so the height is also given as a preferred
        // height, the figure a layout asks for, and not only through SizeDelta.
        row.GameObject.AddComponent<LayoutElement>().PreferredHeight = height;
        return row.Transform;
    }

    /// <summary>
    /// Builds one product card from three blocks at fixed offsets: picture at the top, text under
    /// it, icon buttons along the bottom. The offsets depend on each other, so a taller picture
    /// means moving the text as well.
    /// </summary>
    private static void Card(Transform row, string name, string priceLine, int sellers, bool favourite, Color hue)
    {
        // Half the column less half a gap: two cards and the gap Row puts between them add up to
        // exactly Width.
        var w = (Width - UiStyle.Gap) / 2f;
        var card = UiFactory.Card("Card", row);
        card.GetComponent<RectTransform>()!.SizeDelta = new Vector2(w, 740f);
        var picture = UiFactory.Panel("Image", card.Transform, Color.White);
        var pr = picture.GetComponent<RectTransform>()!;
        pr.AnchorMin = Vector2.Zero;
        pr.AnchorMax = new Vector2(1f, 0f);
        pr.Pivot = Vector2.Zero;
        // With the anchors spread across the card, SizeDelta is added to its width: minus twice
        // the padding, shifted right by one padding, leaves the same margin on both sides.
        pr.SizeDelta = new Vector2(-2f * UiStyle.InnerPadding, 340f);
        pr.AnchoredPosition = new Vector2(UiStyle.InnerPadding, UiStyle.InnerPadding);
        // The generated picture is 4:3; PreserveAspect keeps that shape inside a box whose
        // proportions depend on the card's width.
        picture.Sprite = new Sprite(GalleryPictures.Make(320, 240, hue), pivot: new Vector2(0.5f, 0f));
        picture.PreserveAspect = true;

        // The name keeps the body size with tight 85% lines, as a long one may wrap; the price and
        // the seller count follow on their own lines in sizes 40 and 32, with the line height
        // reset before each.
        var label = UiFactory.Text("Text", card.Transform,
            "<line-height=85%>" + name + "<line-height=120%>\n<color=#006933><size=40>from " + priceLine + "</size></color><line-height=100%>\n<color=#6B7280><size=32>Sellers: " + sellers.ToString(CultureInfo.CurrentCulture) + "</size></color>",
            UiStyle.BodySize);
        var lr = label.GetComponent<RectTransform>()!;
        lr.AnchorMin = Vector2.Zero;
        lr.AnchorMax = new Vector2(1f, 0f);
        lr.Pivot = Vector2.Zero;
        // Works out to a margin of Gap - 8 on both sides: the width loses 2 × Gap - 16 and the
        // offset below takes half of that.
        lr.SizeDelta = new Vector2(-2f * UiStyle.Gap + 16f, 240f);
        // Starts the text below the picture, which ends at InnerPadding + 340, and ends its box at
        // 372 + 240 = 612 of the card's 740 units.
        lr.AnchoredPosition = new Vector2(UiStyle.Gap - 8f, 372f);

        var buttons = UiFactory.Create("Buttons", card.Transform);
        buttons.AnchorMin = new Vector2(0f, 1f);
        buttons.AnchorMax = new Vector2(1f, 1f);
        buttons.Pivot = new Vector2(0.5f, 1f);
        buttons.SizeDelta = new Vector2(-2f * UiStyle.InnerPadding, UiStyle.IconButtonSize);
        buttons.AnchoredPosition = new Vector2(0f, -UiStyle.InnerPadding - 8f);
        var g = buttons.GameObject.AddComponent<LayoutGroup>();
        g.Vertical = false;
        g.Spacing = 12f;
        g.PaddingLeft = 6f;
        foreach (var kind in new[] { IconKind.Heart, IconKind.Cube3D, IconKind.Foot, IconKind.Camera })
        {
            var b = UiFactory.IconButton(kind.ToString(), buttons.Transform, kind);
            // Only the heart reflects the favourite flag. Its glyph is looked up as the child
            // named "Icon"; if there is none, the button simply keeps its default look.
            if (kind == IconKind.Heart && b.Transform.Find("Icon")?.GameObject.GetComponent<Icon>() is { } heart)
            {
                heart.Color = favourite ? UiStyle.HeartSet : UiStyle.HeartUnset;
                heart.Filled = favourite;
            }
        }
    }

    private static void Carousel(RectTransform content)
    {
        var holder = UiFactory.Panel("Carousel", content.Transform, Color.Clear);
        holder.GetComponent<RectTransform>()!.SizeDelta = new Vector2(Width, 520f);
        holder.GameObject.AddComponent<RectMask>();
        var view = holder.GameObject.AddComponent<GalleryTileView>();
        // A second tile is always cut off at the edge, which hints that the strip moves: two tiles
        // take at least 2 × 560 = 1120 units, more than the 1080 that Width starts from.
        view.CellSize = new Vector2(560f, 480f);
        view.Spacing = UiStyle.Gap;
        view.Anchor = 0f;
        view.Loop = true;
        // The view's settings and the factory for its cells are in place before SetData hands over
        // the tiles.
        view.CellFactory = GalleryTileCell.Create;
        var hues = new[] { Color.Html("#0EA5E9"), Color.Html("#F97316"), Color.Html("#10B981"), Color.Html("#8B5CF6") };
        var names = new[] { "Sneakers", "Boots", "Sandals", "Kids" };
        // Colours are picked by the name's index, so hues needs at least as many entries as names;
        // a name without a colour would throw. The sample counts come out as 12, 19, 26 and 33.
        // Select is lazy: the pictures are drawn when the sequence is enumerated.
        view.SetData(names.Select((n, i) => new GalleryTile(n, 12 + i * 7, new Sprite(GalleryPictures.Make(280, 220, hues[i])))));
    }

    private static void TopBar(Transform page)
    {
        var bar = UiFactory.Panel("Top Bar", page, Color.White);
        bar.Shadow = true;
        var r = bar.GetComponent<RectTransform>()!;
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = new Vector2(1f, 0f);
        r.Pivot = Vector2.Zero;
        // The same 150 is the scroll area's top inset in Build.
        r.SizeDelta = new Vector2(0f, 150f);
        r.AnchoredPosition = Vector2.Zero;
        var back = UiFactory.IconButton("Back", bar.Transform, IconKind.Back);
        back.IsCancel = true;
        // The bar casts its own shadow, so the buttons lying on it, Back and Share, go without.
        back.GetComponent<Image>()!.Shadow = false;
        back.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0.5f), new Vector2(UiStyle.PageMargin - 24f, 0f), new Vector2(96f, 96f), new Vector2(0f, 0.5f));
        var title = UiFactory.Text("Title", bar.Transform, "Widget gallery", UiStyle.TitleSize);
        title.Bold = true;
        title.VerticalAlignment = VerticalAlignment.Middle;
        // Each button reaches PageMargin - 24 + 96 units in from its edge; the 150 on either side
        // must stay larger than that to keep the title off them.
        title.GetComponent<RectTransform>()!.Stretch(150f, 0f, 150f, 0f);
        var share = UiFactory.IconButton("Share", bar.Transform, IconKind.Share);
        share.GetComponent<Image>()!.Shadow = false;
        // Mirrors Back: anchor and pivot sit on the right edge, so the offset is negative to move
        // inwards.
        share.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(-UiStyle.PageMargin + 24f, 0f), new Vector2(96f, 96f), new Vector2(1f, 0.5f));
    }

    private static void Banner(Transform page, string text)
    {
        var banner = UiFactory.Panel("Message Line", page, UiStyle.Banner, UiStyle.CardRadius);
        // The panel takes no pointer hits itself, as it floats over rows that are still meant to
        // be used.
        banner.RaycastTarget = false;
        var r = banner.GetComponent<RectTransform>()!;
        r.AnchorMin = new Vector2(0f, 1f);
        r.AnchorMax = new Vector2(1f, 1f);
        r.Pivot = new Vector2(0.5f, 1f);
        r.SizeDelta = new Vector2(-2f * UiStyle.PageMargin, 112f);
        // Lifts the strip from the page's bottom edge to one gap above the tab bar.
        r.AnchoredPosition = new Vector2(0f, -UiStyle.TabBarHeight - UiStyle.Gap);
        var label = UiFactory.Text("Text", banner.Transform, text, UiStyle.BodySize, Color.White);
        label.GetComponent<RectTransform>()!.Stretch(UiStyle.Gap, 0f, UiStyle.Gap, 0f);
        label.VerticalAlignment = VerticalAlignment.Middle;
        label.Alignment = HorizontalAlignment.Center;
    }

    private static void TabBar(Transform page)
    {
        var bar = UiFactory.Panel("Tab Bar", page, Color.White);
        bar.Shadow = true;
        var r = bar.GetComponent<RectTransform>()!;
        r.AnchorMin = new Vector2(0f, 1f);
        r.AnchorMax = new Vector2(1f, 1f);
        r.Pivot = new Vector2(0.5f, 1f);
        // Matches the scroll area's bottom inset and the amount Banner is lifted by.
        r.SizeDelta = new Vector2(0f, UiStyle.TabBarHeight);
        r.AnchoredPosition = Vector2.Zero;
        var tabs = new[] { (IconKind.Tag, "Catalogue"), (IconKind.Coupon, "Promotions"), (IconKind.Ruler, "Measure") };
        for (var i = 0; i < tabs.Length; i++)
        {
            // The first tab is drawn as the current one: accent colour and bold caption, the
            // others in the secondary colour.
            var active = i == 0;
            var color = active ? UiStyle.Accent : UiStyle.TextSecondary;
            var tab = UiFactory.Panel(tabs[i].Item2, bar.Transform, Color.Clear);
            tab.GameObject.AddComponent<Button>();
            var tr = tab.GetComponent<RectTransform>()!;
            // Each tab spans a third of the bar through its anchors: the middle one runs from 1/3
            // to 2/3, and the zero SizeDelta adds nothing to that. The 3 must match the number of
            // tabs, and must stay a float, as integer division would give 0 for each left edge.
            tr.AnchorMin = new Vector2(i / 3f, 0f);
            tr.AnchorMax = new Vector2((i + 1) / 3f, 1f);
            tr.SizeDelta = Vector2.Zero;
            tr.AnchoredPosition = Vector2.Zero;
            var icon = UiFactory.Icon("Icon", tab.Transform, tabs[i].Item1, color);
            icon.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 22f), new Vector2(60f, 60f), new Vector2(0.5f, 0f));
            var label = UiFactory.Text("Text", tab.Transform, tabs[i].Item2, UiStyle.TabLabelSize, color);
            label.Alignment = HorizontalAlignment.Center;
            label.Bold = active;
            // Stacked from the top of the tab: the icon covers 22 to 82, the caption 92 to 132,
            // which leaves 10 units between them.
            label.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 92f), new Vector2(340f, 40f), new Vector2(0.5f, 0f));
        }
    }
}
