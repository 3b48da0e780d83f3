/*
 * Drives the main menu frame by frame, with a canned catalogue, no promotions and a recording
 * event service. The constructor puts these into static hooks and builds a menu in a fresh world;
 * Dispose puts the real requests back. Tests open or press something, call Frames so that pending
 * routines get their turn, and then look at the menu's objects, the request count or the recorded
 * names. Time passes through Time.Skip, so an hour costs no waiting.
 */
using System.Collections;
using Shoe_Services;
using Vastel.Devices.Analytics;
using Vastel.Engine;

namespace Vastel.App.Tests.app;

/// <summary>
/// Classes in one collection don't run in parallel, which this one needs because it replaces static
/// state.
/// </summary>
[Collection(AppStateCollection.Name)]
public sealed class MainMenuTests : IDisposable
{
    private readonly World world = new();
    private readonly MainMenu menu;
    private readonly RecordingSdk events = new();
    private readonly string folder = Directory.CreateTempSubdirectory("vastel-menu").FullName;
    private int catalogueRequests;
    /// <summary>
    /// An empty array makes Catalogue answer with a failure.
    /// </summary>
    private ShoeCommon[] served = [new() { id_store = "MAIN", id = 1, collection = "sneakers" }];

    public MainMenuTests()
    {
        World.Current = world;
        DataFolder.Path = folder;
        Time.Reset();
        Time.FixedDelta = 1f / 60f;
        URLParser.Reset();
        LocalizationManager.Instance = new LocalizationManager();
        LocalizationManager.Instance.AddTable("en", new Dictionary<string, string> { ["ErrorInternet"] = "No connection", ["WarningInternet"] = "Slow" });
        ProcessEventStatsMngr.Sdk = events;
        MainMenu.CatalogueRequest = Catalogue;
        MainMenu.PromoRequest = NoPromotions;
        // The message and its start are static, so one left by an earlier test could otherwise
        // show up in this one.
        MainMenu.message = string.Empty;
        MainMenu.startShowMessageTime = DateTime.MinValue;

        var holder = new GameObject("Menu", world: world);
        menu = holder.AddComponent<MainMenu>();
        menu.Root = new GameObject("MenuRoot", holder.Transform);
        MenuLayout.Build(menu, menu.Root);
    }

    /// <summary>
    /// The hooks are static and outlive the test, so they must not keep pointing at this instance.
    /// </summary>
    public void Dispose()
    {
        MainMenu.CatalogueRequest = ShoeServices.GetShoeInfo;
        MainMenu.PromoRequest = ShoeServices.GetPromo;
        Time.FixedDelta = null;
        URLParser.Reset();
        Directory.Delete(folder, true);
    }

    [Fact]
    public void The_catalogue_is_loaded_once_an_hour_however_often_the_menu_opens()
    {
        menu.Open();
        Frames(5);
        Assert.Equal(1, catalogueRequests);
        Assert.False(menu.loadingProgress!.ActiveSelf);

        menu.Close();
        // 59 minutes after the load the list is still fresh.
        Time.Skip(59 * 60);
        menu.Open();
        Frames(5);
        Assert.Equal(1, catalogueRequests);

        menu.Close();
        // 59 + 2 = 61 minutes since the load. The hour runs from the load and not from the last
        // opening, which was only 2 minutes ago.
        Time.Skip(2 * 60);
        menu.Open();
        Frames(5);
        Assert.Equal(2, catalogueRequests);
    }

    [Fact]
    public void A_failed_load_says_so_and_the_next_opening_tries_again()
    {
        served = [];
        menu.Open();
        Frames(5);
        Assert.True(menu.shoeCommon is null or { Length: 0 });
        Assert.False(menu.loadingProgress!.ActiveSelf);
        Assert.True(menu.messageText!.GameObject.ActiveInHierarchy);
        Assert.Equal("No connection", menu.messageText.Text);

        // No time is skipped here: a failed load must not start the hour, so the second opening
        // makes request number 2.
        menu.Close();
        menu.Open();
        Frames(5);
        Assert.Equal(2, catalogueRequests);
    }

    [Fact]
    public void A_message_posted_ahead_shows_from_its_start_for_ten_seconds()
    {
        menu.Open();
        Frames(5);
        // The first argument is a key of the text table, shown as "Slow". With a start at 2 s, the
        // message is hidden at 0 s, visible at 2.1 s and gone at 12.1 s, just past 2 + 10.
        MainMenu.ShowMessage("WarningInternet", Time.LocalNow.AddSeconds(2));
        Frames(1);
        Assert.False(menu.messageText!.GameObject.ActiveInHierarchy);
        Time.Skip(2.1);
        Frames(1);
        Assert.True(menu.messageText.GameObject.ActiveInHierarchy);
        Assert.Equal("Slow", menu.messageText.Text);
        Time.Skip(10);
        Frames(1);
        Assert.False(menu.messageText.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Pressing_the_shown_tab_does_nothing_and_another_tab_reports_its_opening()
    {
        menu.Open();
        // The catalogue tab is already the shown one after Open, so this press must report
        // nothing.
        menu.OnTabButton(MainMenu.CatalogTab);
        Assert.DoesNotContain("CatalogTabOpen", events.Names);

        menu.OnTabButton(MainMenu.PromoTab);
        Assert.Equal(["PromoTabOpen"], events.Names.Where(n => n.EndsWith("TabOpen", StringComparison.Ordinal)));
        Assert.False(menu.tabContent[0].ActiveSelf);
        Assert.True(menu.tabContent[1].ActiveSelf);
    }

    [Fact]
    public void A_second_press_on_a_measurement_button_while_the_first_is_handled_does_nothing()
    {
        menu.Open();
        menu.OnMeasurementLeftButton();
        // No frame has run since the first press, so the menu is still locked and the right foot
        // is ignored.
        menu.OnMeasurementRightButton();
        Assert.Equal(["MeasurementLeftStart"], events.Names.Where(n => n.StartsWith("Measurement", StringComparison.Ordinal)));
        Assert.True(menu.IsLocked());
    }

    /// <summary>
    /// Routines resume before behaviours update, so an update sees what a routine produced in the
    /// same frame.
    /// </summary>
    private void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Time.Advance(0f);
            world.ResumeRoutines();
            world.UpdateBehaviours();
        }
    }

    private IEnumerator Catalogue(string store)
    {
        catalogueRequests++;
        // Holds the request open for one step, so the menu also passes through its loading state;
        // the result is the last value yielded.
        yield return null;
        yield return new ShoeInfoResult { ok = served.Length > 0, shoeCommon = served.Length > 0 ? served : null };
    }

    private static IEnumerator NoPromotions()
    {
        yield return new PromoResult { ok = false };
    }

    private sealed class RecordingSdk : IAnalyticsSdk
    {
        public List<string> Names { get; } = [];

        public void Activate(AnalyticsConfiguration configuration)
        {
        }

        public void ReportEvent(string name) => Names.Add(name);

        public void ReportEvent(string name, string json) => Names.Add(name);

        /// <summary>
        /// Errors share the list with events, so an unexpected one also shows up in Names.
        /// </summary>
        public void ReportError(string identifier, string message, Exception? exception) => Names.Add(identifier);
    }
}
