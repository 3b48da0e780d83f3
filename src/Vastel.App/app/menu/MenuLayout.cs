/*
 * Creates the menu's objects and stores the ones MainMenu works with in its fields, so this code
 * decides position and wiring while MainMenu, CatalogView, FilterMenu and CarouselMenu hold the
 * behaviour. Build makes the pages first, then the loading line, message line and tab bar as their
 * siblings on the canvas, so switching a tab page off leaves those three alone. Within the
 * catalogue tab the CatalogView must exist before the carousels and the filter, which both receive
 * it. Pages other than the main one are built in full and then hidden, so the menu starts on the
 * first tab. Texts are looked up during the build, so the language files must be loaded before it.
 */
using Vastel.Engine;
using Vastel.Engine.UI;

namespace Vastel;

/// <summary>
/// Builds the menu scene's screen under its root and wires it to <see cref="MainMenu"/>: the three tab pages
/// (catalogue with its main page, list and filter; promotions; measurement), the loading line, the message
/// line and the tab bar. Pages stretch with the window, so a tall window fills above the tab bar.
/// </summary>
public static class MenuLayout
{
    /// <summary>
    /// Lists and page bodies here and in FilterLayout start this far down, so their first row
    /// clears the header.
    /// </summary>
    public const float HeaderHeight = 160f;

    /// <summary>The carousels of the main page: a title key and the collections each shows (id, name key).</summary>
    public static readonly (string TitleKey, (string Id, string NameKey)[] Collections)[] Carousels =
    [
        ("CarouselEveryday", [("sneakers", "CollectionSneakers"), ("loafers", "CollectionLoafers"), ("sandals", "CollectionSandals")]),
        ("CarouselOccasions", [("boots", "CollectionBoots"), ("heels", "CollectionHeels")]),
        ("CarouselKids", [("kids", "CollectionKids")]),
    ];

    /// <summary>
    /// Position is identity: entry i gives the button that sends i to OnTabButton, the image at
    /// tabImages[i] and the page at tabContent[i]. Reorder this together with the tabContent array
    /// in Build.
    /// </summary>
    private static readonly (string Key, IconKind Icon)[] Tabs = [("TabCatalog", IconKind.Tag), ("TabPromo", IconKind.Coupon), ("TabMeasure", IconKind.Ruler)];

    public static void Build(MainMenu menu, GameObject root)
    {
        var canvas = UiFactory.Create("MenuCanvas", root.Transform);
        canvas.Stretch();
        canvas.GameObject.AddComponent<Canvas>();
        Ui.Paint(Ui.Fill(canvas.Transform, "Background"), UiStyle.PageBackground);

        // The bottom margin equals the tab bar's height, so page content ends where the bar
        // begins.
        var pages = Ui.Fill(canvas.Transform, "Pages", bottom: MainMenu.tabsHeight);
        var catalogTab = Ui.Fill(pages.Transform, "CatalogTab");
        var promoTab = Ui.Fill(pages.Transform, "PromoTab");
        var measureTab = Ui.Fill(pages.Transform, "MeasureTab");
        BuildCatalogTab(menu, catalogTab);
        BuildPromoTab(menu, promoTab);
        BuildMeasureTab(menu, measureTab);
        menu.tabContent = [catalogTab.GameObject, promoTab.GameObject, measureTab.GameObject];
        promoTab.GameObject.SetActive(false);
        measureTab.GameObject.SetActive(false);

        BuildLoading(menu, canvas.Transform);
        BuildMessageLine(menu, canvas.Transform);
        BuildTabBar(menu, canvas.Transform);
    }

    private static void BuildCatalogTab(MainMenu menu, RectTransform tab)
    {
        var main = Ui.Fill(tab.Transform, "MainPage");
        menu.mainDlg = main.GameObject;
        var header = Ui.Header(main.Transform, "MenuTitle", null);
        // Offsets are measured from the header's right edge to each button's right edge. Buttons
        // of 96 with gaps of 16 give steps of 112: 32, 144, 256.
        Ui.At(Ui.IconButton(header.Transform, "Filter", IconKind.Filter, menu.OpenFilterDlg), new Vector2(1f, 0.5f), new Vector2(-256f, 0f), new Vector2(96f, 96f), new Vector2(1f, 0.5f));
        Ui.At(Ui.IconButton(header.Transform, "Favorites", IconKind.Heart, menu.OnFavorites, UiStyle.HeartSet), new Vector2(1f, 0.5f), new Vector2(-144f, 0f), new Vector2(96f, 96f), new Vector2(1f, 0.5f));
        Ui.At(Ui.IconButton(header.Transform, "Messenger", IconKind.Share, menu.OnTelegram, UiStyle.Accent), new Vector2(1f, 0.5f), new Vector2(-32f, 0f), new Vector2(96f, 96f), new Vector2(1f, 0.5f));
        Ui.List(Ui.Fill(main.Transform, "Collections", top: HeaderHeight), out var carousels, spacing: 8f, padding: 0f);

        // The catalogue list and the filter cover the main page while they show.
        var catalogPage = Ui.Fill(tab.Transform, "CatalogList");
        var catalogView = catalogPage.GameObject.AddComponent<CatalogView>();
        Ui.Paint(Ui.Fill(catalogPage.Transform, "Background"), UiStyle.PageBackground);
        Ui.Header(catalogPage.Transform, "CatalogTitle", catalogView.OnBackButton);
        catalogView.scrollView = Ui.List(Ui.Fill(catalogPage.Transform, "Cards", top: HeaderHeight), out var cards, spacing: 48f, padding: 48f);
        catalogView.content = cards;
        // The same main page object is also held by MainMenu, so both can switch it.
        catalogView.mainDlg = main.GameObject;
        menu.catalogDlg = catalogView;

        // Select is lazy; ToArray builds the carousels here, one time and in table order. They sit
        // on the main page but are made this late because they need catalogView.
        menu.collections = Carousels.Select(c => BuildCarousel(carousels.Transform, c.TitleKey, c.Collections, catalogView)).ToArray();

        var filterPage = Ui.Fill(tab.Transform, "Filter");
        menu.filterDlg = FilterLayout.Build(menu, filterPage, catalogView);
        catalogPage.GameObject.SetActive(false);
        filterPage.GameObject.SetActive(false);
    }

    private static CarouselMenu BuildCarousel(Transform list, string titleKey, (string Id, string NameKey)[] ids, CatalogView catalogView)
    {
        // The 620 height holds the title band from 24 to 144 and the strip from 156 to 616.
        var block = Ui.Height(Ui.Node(list, titleKey, Vector2.Zero, Vector2.Zero, new Vector2(1080f, 620f)), 620f);
        var carousel = block.GameObject.AddComponent<CarouselMenu>();
        carousel.collectionIds = ids.Select(i => i.Id).ToArray();
        // Runs parallel to collectionIds: the same index means the same collection. The names are
        // plain strings fixed at build time, in the language in use then.
        carousel.collectionNames = ids.Select(i => Localizator.Text(i.NameKey)).ToArray();
        carousel.catalogView = catalogView;

        // The title is not tagged: it carries the running count after its base text, which a refill would wipe.
        var title = Ui.Band(block.Transform, "Title", 24f, 120f);
        Ui.Paint(title, Color.Clear);
        carousel.titleText = Ui.Text(title.Transform, "Text", Localizator.Text(titleKey), UiStyle.HeaderSize);
        carousel.titleText.GetComponent<RectTransform>()!.Stretch(48f, 0f, 48f, 0f);
        carousel.titleText.Bold = true;
        title.GameObject.AddComponent<Button>().Clicked += carousel.OnTitleClick;

        var strip = Ui.Band(block.Transform, "Carousel", 156f, 460f);
        strip.GameObject.AddComponent<RectMask>();
        Ui.Paint(strip, Color.Clear);
        var view = strip.GameObject.AddComponent<CarouselMenuView>();
        view.CellFactory = CarouselMenuCell.Create;
        // The 400 width is repeated in the Anchor formula below, so change both. There 48 / 680 is
        // about 0.07 of the free width, which puts the active tile at 48. With the spacing of 32
        // the next tile starts at 480 and the third at 912, showing 168 of its 400 on a 1080
        // screen.
        view.CellSize = new Vector2(400f, 440f);
        view.Spacing = 32f;
        // The active tile sits at the page margin, the next ones peek in from the right.
        view.Anchor = 48f / (1080f - 400f);
        carousel._carouselView = view;
        return carousel;
    }

    private static void BuildPromoTab(MainMenu menu, RectTransform tab)
    {
        var companies = Ui.Fill(tab.Transform, "Companies");
        Ui.Header(companies.Transform, "PromoTitle", null);
        menu.couponsView = Ui.List(Ui.Fill(companies.Transform, "List", top: HeaderHeight), out var content);
        menu.couponsContent = content;
        menu.companiesDlg = companies.GameObject;

        var list = Ui.Fill(tab.Transform, "CompanyList");
        var header = Ui.Header(list.Transform, "PromoListTitle", menu.OnBackFromPromoList);
        // The header names its title object after the text key, so this lookup has to use the same
        // string as the call above; a mismatch fails here during the build.
        var title = header.Transform.Find("PromoListTitle")!.GameObject;
        // The company's name goes here, not a language text.
        title.Tag = "Untagged";
        menu.promoListTitle = title.GetComponentInChildren<Label>();
        menu.listView = Ui.List(Ui.Fill(list.Transform, "Rows", top: HeaderHeight), out var rows);
        menu.listContent = rows;
        // Made after the companies page and hidden, so the promotions tab opens on the companies.
        menu.promoListDlg = list.GameObject;
        list.GameObject.SetActive(false);
    }

    private static void BuildMeasureTab(MainMenu menu, RectTransform tab)
    {
        Ui.Header(tab.Transform, "MeasureTitle", null);
        // Margins run left, top, right, bottom; the top one adds 48 to the header's height.
        var body = Ui.Fill(tab.Transform, "Body", 48f, HeaderHeight + 48f, 48f, 48f);
        var card = Ui.Band(body.Transform, "IntroCard", 0f, 440f);
        Ui.Card(card);
        Ui.At(UiFactory.Icon("Icon", card.Transform, IconKind.Foot, UiStyle.Accent), new Vector2(0.5f, 0f), new Vector2(0f, 48f), new Vector2(160f, 160f), new Vector2(0.5f, 0f));
        // The icon ends at 48 + 160 = 208 and the text starts at 240. With 32 left below, it has
        // 440 - 240 - 32 = 168 of height.
        var intro = Ui.Localized(Ui.Fill(card.Transform, "MeasureIntro", 48f, 240f, 48f, 32f));
        Ui.Text(intro.Transform, "Text", "MeasureIntro", UiStyle.BodySize, UiStyle.TextSecondary, HorizontalAlignment.Center, VerticalAlignment.Top);

        // Both buttons are measured up from the body's bottom edge, so they stay within reach on a
        // tall window. The right one covers 16 to 136 and the left one 168 to 288, a gap of 32.
        Ui.At(Ui.Pill(body.Transform, "MeasureLeft", menu.OnMeasurementLeftButton), new Vector2(0.5f, 1f), new Vector2(0f, -168f), new Vector2(840f, 120f), new Vector2(0.5f, 1f));
        Ui.At(Ui.Pill(body.Transform, "MeasureRight", menu.OnMeasurementRightButton, primary: false), new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(840f, 120f), new Vector2(0.5f, 1f));
    }

    private static void BuildLoading(MainMenu menu, Transform canvas)
    {
        // Sits 200 above the tab bar. The message line covers 24 to 174 above the bar, so both can
        // show together with 26 between them.
        var loading = Ui.Node(canvas, "Loading", new Vector2(0.5f, 1f), new Vector2(0f, -(MainMenu.tabsHeight + 200f)), new Vector2(760f, 112f), new Vector2(0.5f, 1f));
        Ui.Paint(loading, UiStyle.Surface, UiStyle.PillRadius, true);
        Ui.At(UiFactory.Spinner("Spinner", loading.Transform), new Vector2(0f, 0.5f), new Vector2(32f, 0f), new Vector2(64f, 64f), new Vector2(0f, 0.5f));
        // The spinner ends at 32 + 64 = 96, so a left margin of 120 leaves 24 before the text.
        var text = Ui.Fill(loading.Transform, "LoadingText", 120f, 0f, 32f, 0f);
        menu.loadingText = Ui.Text(text.Transform, "Text", string.Empty, UiStyle.CaptionSize, UiStyle.TextSecondary);
        menu.loadingProgress = loading.GameObject;
        loading.GameObject.SetActive(false);
    }

    private static void BuildMessageLine(MainMenu menu, Transform canvas)
    {
        var banner = Ui.Node(canvas, "MessageLine", new Vector2(0.5f, 1f), new Vector2(0f, -(MainMenu.tabsHeight + 24f)), new Vector2(984f, 150f), new Vector2(0.5f, 1f));
        Ui.Paint(banner, UiStyle.Banner, UiStyle.CardRadius);
        // MainMenu receives just the label; the banner that is switched off below is the label's
        // parent object.
        menu.messageText = Ui.Text(banner.Transform, "Text", string.Empty, UiStyle.CaptionSize, Color.White, HorizontalAlignment.Center);
        menu.messageText.GetComponent<RectTransform>()!.Stretch(32f, 16f, 32f, 16f);
        banner.GameObject.SetActive(false);
    }

    private static void BuildTabBar(MainMenu menu, Transform canvas)
    {
        var bar = UiFactory.Create("TabBar", canvas);
        bar.AnchorMin = new Vector2(0f, 1f);
        bar.AnchorMax = Vector2.One;
        bar.Pivot = new Vector2(0.5f, 1f);
        bar.SizeDelta = new Vector2(0f, MainMenu.tabsHeight);
        Ui.Paint(bar, UiStyle.Surface, 0f, true);
        var images = new List<Image>();
        for (var i = 0; i < Tabs.Length; i++)
        {
            // A for loop has one shared i, and the click handler runs after the loop has ended.
            // Without this copy each tab would send 3.
            var index = i;
            var tab = UiFactory.Create(Tabs[i].Key, bar.Transform);
            // Tabs split the bar by anchors, so they follow the window's width: tab 1 spans 1/3 to
            // 2/3. The divisor is fixed at three; a fourth entry would lie past the right edge.
            tab.AnchorMin = new Vector2(i / 3f, 0f);
            tab.AnchorMax = new Vector2((i + 1) / 3f, 1f);
            tab.SizeDelta = Vector2.Zero;
            Ui.Localized(tab);
            // The first tab starts white and the others grey, matching the page Build leaves
            // visible.
            images.Add(Ui.Paint(tab, i == 0 ? Color.White : new Color(240f / 255f, 240f / 255f, 240f / 255f, 1f)));
            Ui.At(UiFactory.Icon("Icon", tab.Transform, Tabs[i].Icon, UiStyle.Accent), new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(64f, 64f), new Vector2(0.5f, 0f));
            // The caption starts as the key itself. The tab object has the same key as its name
            // and is marked with Ui.Localized, so the language text can replace it.
            var caption = UiFactory.Text("Text", tab.Transform, Tabs[i].Key, UiStyle.TabLabelSize);
            caption.Alignment = HorizontalAlignment.Center;
            Ui.At(caption, new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(340f, 44f), new Vector2(0.5f, 1f));
            tab.GameObject.AddComponent<Button>().Clicked += () => menu.OnTabButton(index);
        }

        menu.tabImages = [.. images];
    }
}
