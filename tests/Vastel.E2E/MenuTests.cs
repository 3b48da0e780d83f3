using Shoe_Services;
using Vastel.Engine;
using Vastel.Engine.UI;

namespace Vastel.E2E;

[Collection(WindowCollection.Name)]
public class MenuTests
{
    private static AppDriver StartWithCatalogue()
    {
        var driver = AppDriver.Start();
        driver.WaitForBackend();
        var menu = (MainMenu)driver.Main.Menu!;
        driver.RunUntil(() => menu.shoeCommon is { Length: > 0 } && !menu.loadingProgress!.ActiveSelf, 3000, "the catalogue loads");
        return driver;
    }

    [Fact]
    public void The_menu_loads_the_demo_catalogue_into_its_carousels_and_opens_a_collection_as_cards_cheapest_first()
    {
        using var driver = StartWithCatalogue();
        var menu = (MainMenu)driver.Main.Menu!;
        var everyday = menu.collections[0];
        driver.RunUntil(() => everyday._carouselView!.VisibleCells.Count > 0, 600, "tiles appear");
        Assert.StartsWith("Every day,\n", everyday.titleText!.Text, StringComparison.Ordinal);
        driver.Screenshot("menu-catalogue");

        driver.Click(everyday.titleText.GameObject);
        var list = menu.catalogDlg!;
        Assert.True(list.GameObject.ActiveSelf);
        Assert.False(menu.mainDlg!.ActiveSelf);
        var expected = menu.shoeCommon!.Count(s => s.collection is "sneakers" or "loafers" or "sandals");
        Assert.Equal(expected, list.itemCards.Count);
        Assert.Equal(list.itemCards.Select(c => c.price).Order(), list.itemCards.Select(c => c.price));
        // Two cards a row and one blank row at the end.
        Assert.Equal((expected + 1) / 2 + 1, list.itemHGroups.Count);
        driver.RunUntil(() => list.itemCards[0].image?.Sprite is not null, 600, "the first card's picture");
        driver.Screenshot("menu-catalogue-list");

        driver.Press(Key.Escape);
        Assert.False(list.GameObject.ActiveSelf);
        Assert.True(menu.mainDlg.ActiveSelf);
    }

    [Fact]
    public void The_filter_counts_matches_as_toggles_change_and_shows_only_them()
    {
        using var driver = StartWithCatalogue();
        var menu = (MainMenu)driver.Main.Menu!;
        driver.Click("Filter");
        var filter = menu.filterDlg!;
        Assert.True(filter.GameObject.ActiveSelf);
        var all = menu.shoeCommon!.Length;
        Assert.Equal(all, filter.selectedShoes.Count);

        driver.Click("FilterChildren");
        var kids = menu.shoeCommon!.Count(s => s.sex == "c");
        Assert.Equal(kids, filter.selectedShoes.Count);
        Assert.Contains(kids.ToString(System.Globalization.CultureInfo.CurrentCulture), filter.showResultButtonText!.Text, StringComparison.Ordinal);
        driver.Screenshot("menu-filter");

        driver.Click("FilterShowButton");
        Assert.True(menu.catalogDlg!.GameObject.ActiveSelf);
        Assert.All(menu.catalogDlg.itemCards, c => Assert.Equal("c", c.Model.sex));
    }

    [Fact]
    public void The_promotions_tab_lists_companies_with_items_and_a_company_lists_coupons_before_offers()
    {
        using var driver = StartWithCatalogue();
        var menu = (MainMenu)driver.Main.Menu!;
        driver.RunUntil(() => menu.promoCompanies.Count > 0, 600, "promotions load");
        driver.Click("TabPromo");
        Assert.Equal(MainMenu.PromoTab, menu.currentTab);
        Assert.True(menu.companiesDlg!.ActiveInHierarchy);
        Assert.All(menu.promoCompanies, c => Assert.True(c.promoCoupons.Count + c.promoActions.Count > 0));
        driver.Screenshot("menu-promotions");

        var first = menu.promoCompanies[0];
        driver.Click(first.GameObject);
        Assert.True(menu.promoListDlg!.ActiveInHierarchy);
        Assert.Equal(first.promoCoupons.Count, menu.promoCoupons.Count);
        Assert.Equal(first.promoActions.Count, menu.promoActions.Count);
        driver.Screenshot("menu-promotion-list");
    }

    [Fact]
    public void A_measurement_button_opens_the_measurement_for_that_foot()
    {
        using var driver = StartWithCatalogue();
        driver.Click("TabMeasure");
        driver.Screenshot("menu-measure");
        driver.Click("MeasureRight");
        driver.RunUntil(() => driver.Main.GetActiveScene() is Measurement, 120, "the measurement opens");
        Assert.False(Measurement.isLeft);
    }

    [Fact]
    public void Favourites_without_any_stored_say_so_on_the_message_line()
    {
        using var driver = StartWithCatalogue();
        driver.Click("Favorites");
        var menu = (MainMenu)driver.Main.Menu!;
        driver.RunFrames(2);
        Assert.True(menu.messageText!.GameObject.ActiveInHierarchy);
        Assert.Equal(Localizator.Text("ErrorNoFavorites"), menu.messageText.Text);
        Assert.IsType<MainMenu>(driver.Main.GetActiveScene());
    }
}

[Collection(WindowCollection.Name)]
public sealed class MenuPersistenceTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vastel-e2e-keep").FullName;
    private readonly Vastel.Devices.Shell.IClipboard clipboard = Platform.Clipboard;
    private readonly Vastel.Devices.Shell.IBrowser browser = Platform.Browser;

    public void Dispose()
    {
        Platform.Clipboard = clipboard;
        Platform.Browser = browser;
        Directory.Delete(folder, true);
    }

    [Fact]
    public void A_heart_marks_a_favourite_that_survives_a_restart()
    {
        int favouriteId;
        using (var driver = AppDriver.StartIn(folder))
        {
            var menu = Loaded(driver);
            driver.Click(menu.collections[0].titleText!.GameObject);
            var card = menu.catalogDlg!.itemCards[0];
            driver.Click(card.Transform.Find("Buttons/Favorite")!.GameObject);
            favouriteId = card.Model.id;
            Assert.True(URLParser.CheckInFavorites(card.Model));
            Assert.Equal(Vastel.Engine.UI.UiStyle.HeartSet, card.favoriteIcon!.Color);
        }

        using (var restarted = AppDriver.StartIn(folder))
        {
            Loaded(restarted);
            var favourite = Assert.Single(URLParser.GetFavorites()!);
            Assert.Equal(favouriteId, favourite.id);
            restarted.Click("Favorites");
            restarted.RunUntil(() => restarted.Main.GetActiveScene() is ShoeViewer, 600, "the viewer opens on the favourites");
            Assert.Equal(favouriteId, URLParser.GetData().Shoes![0].id);
        }
    }

    [Fact]
    public void A_coupon_copies_its_code_and_opens_its_page()
    {
        var fakeClipboard = new FakeClipboard();
        var fakeBrowser = new FakeBrowser();
        Platform.Clipboard = fakeClipboard;
        Platform.Browser = fakeBrowser;
        using var driver = AppDriver.StartIn(folder);
        var menu = Loaded(driver);
        driver.RunUntil(() => menu.promoCompanies.Count > 0, 600, "promotions load");
        driver.Click("TabPromo");
        var company = menu.promoCompanies.First(c => c.promoCoupons.Any(p => !string.IsNullOrEmpty(p.code)));
        driver.Click(company.GameObject);
        var coupon = menu.promoCoupons.First(c => c.code!.Text.Length > 0);
        driver.Click(coupon.GameObject);
        Assert.Equal(coupon.code!.Text, fakeClipboard.Text);
        Assert.Equal(coupon.url.Trim(), Assert.Single(fakeBrowser.Opened));
    }

    [Fact]
    public void A_link_handed_to_the_running_app_opens_its_scene()
    {
        using var driver = AppDriver.StartIn(folder);
        Loaded(driver);
        using var handoff = LinkHandoff.Listen(folder);
        driver.App.DeepLinks.Handoff = handoff;
        Assert.True(LinkHandoff.TrySend(folder, "https://vastel.app/Demo/?scene=2&mesLeft=X"));
        driver.RunUntil(() => driver.Main.GetActiveScene() is Measurement, 600, "the measurement opens");
        Assert.True(Measurement.isLeft);
        driver.App.DeepLinks.Handoff = null;
    }

    [Fact]
    public void A_launch_link_with_a_store_opens_the_viewer_on_that_model()
    {
        using var driver = AppDriver.StartIn(folder, "https://vastel.app/Demo/?scene=0&store=MAIN&id=3");
        driver.RunUntil(() => driver.Main.GetActiveScene() is not null, 6000, "a scene opens");
        Assert.IsType<ShoeViewer>(driver.Main.GetActiveScene());
        Assert.Equal(3, Shoe_Services.Shoes.Active?.common?.id);
    }

    private static MainMenu Loaded(AppDriver driver)
    {
        driver.WaitForBackend();
        var menu = (MainMenu)driver.Main.Menu!;
        driver.RunUntil(() => menu.shoeCommon is { Length: > 0 }, 3000, "the catalogue loads");
        return menu;
    }

    private sealed class FakeClipboard : Vastel.Devices.Shell.IClipboard
    {
        public string? Text { get; private set; }

        public string? GetText() => Text;

        public void SetText(string text) => Text = text;
    }

    private sealed class FakeBrowser : Vastel.Devices.Shell.IBrowser
    {
        public List<string> Opened { get; } = [];

        public bool OpenUrl(string url)
        {
            Opened.Add(url);
            return true;
        }
    }
}
