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
