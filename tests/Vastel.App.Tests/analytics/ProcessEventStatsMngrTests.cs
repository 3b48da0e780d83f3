using Newtonsoft.Json.Linq;
using Shoe_Services;
using Vastel.Engine;

namespace Vastel.App.Tests.analytics;

/// <summary>The event layer's names, payload texts and durations, with the services replaced by a recorder and the frame clock driven.</summary>
[Collection(AppStateCollection.Name)]
public sealed class ProcessEventStatsMngrTests : IDisposable
{
    private readonly RecordingAnalytics sdk = new();
    private readonly string dataFolder = Directory.CreateTempSubdirectory("vastel-events-").FullName;
    private readonly string previousData = DataFolder.Path;
    private readonly Action<string, string> previousReportError = ShoeServices.ReportError;
    private readonly Action<string, string> previousReportView = ShoeServices.ReportView;

    public ProcessEventStatsMngrTests()
    {
        DataFolder.Path = dataFolder;
        Preferences.Reload();
        ProcessEventStatsMngr.Sdk = sdk;
        ProcessEventStatsMngr.Push = sdk;
        ProcessAttributionMngr.Sdk = sdk;
        ProcessEventStatsMngr.ResetTimes();
        Time.Reset();
        Time.FixedDelta = 0.5f;
    }

    public void Dispose()
    {
        Time.FixedDelta = null;
        Time.Reset();
        ShoeServices.ReportError = previousReportError;
        ShoeServices.ReportView = previousReportView;
        DataFolder.Path = previousData;
        Preferences.Reload();
        Directory.Delete(dataFolder, recursive: true);
    }

    public static TheoryData<string, Action, string, string?> Events => new()
    {
        // Each row: what the screen calls, the event name, and the exact payload text (null: sent by name alone).
        { "tab", () => ProcessEventStatsMngr.SimpleEvent("CatalogTabOpen"), "CatalogTabOpen", null },
        { "text", () => ProcessEventStatsMngr.SimpleTextEvent("CouponOpen", "SALE-10"), "CouponOpen", "{\n  \"text\": \"SALE-10\"\n}" },
        // identifiers are trimmed: a padded id must not become a different model in the reports
        { "favourite", () => ProcessEventStatsMngr.AddToFavorites(" 17 "), "AddToFavorites", "{\n  \"id\": \"17\"\n}" },
        { "sellers", () => ProcessEventStatsMngr.ViewSellersList("9"), "ViewSellersList", "{\n  \"id\": \"9\"\n}" },
        { "collection", () => ProcessEventStatsMngr.ShowCollection("sneakers\t"), "ShowCollection", "{\n  \"id\": \"sneakers\"\n}" },
        { "description", () => ProcessEventStatsMngr.ViewDescription("4"), "ViewDescription", "{\n  \"id\": \"4\"\n}" },
        { "photos", () => ProcessEventStatsMngr.ViewPhotos("4"), "ViewPhotos", "{\n  \"id\": \"4\"\n}" },
        { "view start", () => ProcessEventStatsMngr.View3DModelStart("5"), "View3DModelStart", "{\n  \"id\": \"5\"\n}" },
        { "try-on start", () => ProcessEventStatsMngr.TryOnStart("5"), "TryOnStart", "{\n  \"id\": \"5\"\n}" },
        // a float payload written as a JSON number, never in the machine's culture
        { "download", () => ProcessEventStatsMngr.DownloadModelTime(1.25f), "DownloadModelTime", "{\n  \"seconds\": 1.25\n}" },
        { "left start", () => ProcessEventStatsMngr.MeasurementStart(true), "MeasurementLeftStart", null },
        { "right start", () => ProcessEventStatsMngr.MeasurementStart(false), "MeasurementRightStart", null },
        { "search", ProcessEventStatsMngr.SearchStart, "SearchStart", null },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_event_goes_out_under_its_name_with_its_exact_payload(string what, Action call, string name, string? payload)
    {
        var culture = Thread.CurrentThread.CurrentCulture;
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            call();
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = culture;
        }

        var (sentName, json) = Assert.Single(sdk.Events);
        Assert.Equal(name, sentName);
        Assert.True(payload == json?.ReplaceLineEndings("\n"), $"{what}: {json}");
    }

    [Fact]
    public void The_viewer_reports_the_model_and_the_seconds_it_was_shown()
    {
        ProcessEventStatsMngr.View3DModelStart("17");
        Advance(25);
        ProcessEventStatsMngr.View3DModelEnd("17");

        Assert.Equal(("View3DModelEnd", "{\n  \"id\": \"17\",\n  \"seconds\": 12.5\n}"), Last());
    }

    [Fact]
    public void A_measurement_reports_tutorial_and_photo_durations_from_its_own_starts()
    {
        ProcessEventStatsMngr.MeasurementStart(false);
        Advance(4);
        ProcessEventStatsMngr.MeasurementTutorialEnd(false);
        Advance(20);
        ProcessEventStatsMngr.MeasurementEnd(false);

        Assert.Equal(
            [
                ("MeasurementRightStart", null),
                ("MeasurementTutorialRightEnd", "{\n  \"seconds\": 2.0\n}"),
                ("MeasurementEndRight", "{\n  \"secondsPhotos\": 10.0,\n  \"secondsTotal\": 12.0\n}"),
            ],
            sdk.Events.Select(e => (e.Name, e.Json?.ReplaceLineEndings("\n"))));
    }

    [Theory]
    [InlineData("tutorial")]
    [InlineData("end")]
    [InlineData("try-on")]
    public void An_end_without_a_start_measures_from_the_smallest_time(string which)
    {
        Advance(3);
        switch (which)
        {
            case "tutorial":
                ProcessEventStatsMngr.MeasurementTutorialEnd(true);
                break;
            case "end":
                ProcessEventStatsMngr.MeasurementEnd(true);
                break;
            default:
                ProcessEventStatsMngr.TryOnEnd("1");
                break;
        }

        var payload = JObject.Parse(Last().Json!);
        var seconds = payload.Properties().Where(p => p.Name.StartsWith("seconds", StringComparison.Ordinal)).Select(p => (double)p.Value);
        // Very large, yet a finite JSON number: infinity would not be valid JSON.
        Assert.All(seconds, s => Assert.InRange(s, 6e10, 7e10));
    }

    [Fact]
    public void A_search_result_is_the_selection_with_its_seconds_set()
    {
        ProcessEventStatsMngr.SearchStart();
        Advance(6);
        ProcessEventStatsMngr.ShowSearchResult(new Selection { sex = "F", sizes = ["38", "39"], seconds = 0 });

        Assert.Equal(
            ("ShowSearchResult", "{\n  \"sex\": \"F\",\n  \"sizes\": [\n    \"38\",\n    \"39\"\n  ],\n  \"seconds\": 3.0\n}"),
            Last());
    }

    [Fact]
    public void Add_to_cart_sends_the_whole_offer_and_skips_the_loop_back_to_it()
    {
        var common = new ShoeCommon { id_store = "MAIN", id = 7, name = "Runner" };
        var product = new Product { id_store = "MAIN", id = 7, vendor = "Shop", link = "https://shop/7", ShoeCommon = common };
        product.Sku = [new Sku { size = "42", price = 99.5, currency = "EUR", Product = product }];
        common.Product = [product];

        ProcessEventStatsMngr.AddToCart(product);

        var (name, json) = Last();
        Assert.Equal("AddToCart", name);
        Assert.StartsWith("{\n  \"id_store\": \"MAIN\",\n  \"id\": 7,\n  \"vendor\": \"Shop\",", json!.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        var sent = JObject.Parse(json);
        Assert.Equal("Runner", (string?)sent["ShoeCommon"]!["name"]);
        Assert.Empty((JArray)sent["ShoeCommon"]!["Product"]!);
        var sku = (JObject)((JArray)sent["Sku"]!)[0];
        Assert.Equal(99.5, (double)sku["price"]!);
        Assert.False(sku.ContainsKey("Product"));
    }

    [Fact]
    public void The_first_start_activates_as_new_and_later_starts_as_updates()
    {
        Assert.False(Preferences.HasKey(ProcessEventStatsMngr.FirstLaunchKey));

        ProcessEventStatsMngr.Activate();
        Assert.Equal(1, Preferences.GetInt(ProcessEventStatsMngr.FirstLaunchKey));
        Preferences.Reload();
        ProcessEventStatsMngr.Activate();

        Assert.Equal([false, true], sdk.Activations.Select(a => a.HandleFirstActivationAsUpdate));
        Assert.All(sdk.Activations, a => Assert.Equal(ProcessEventStatsMngr.ApiKey, a.ApiKey));
        Assert.Equal(2, sdk.PushActivations);
        Assert.True(File.ReadAllText(Path.Combine(dataFolder, "preferences.json")).Contains("\"FirstLaunch\": 1", StringComparison.Ordinal));
    }

    [Fact]
    public void Activation_routes_the_catalogue_failures_and_views_to_the_layer()
    {
        ProcessEventStatsMngr.Activate();

        ShoeServices.ReportError("PromoLoadError", "0;Connection refused");
        ShoeServices.ReportView("ViewPhotos", "12");

        Assert.Equal(("PromoLoadError", "0;Connection refused", (Exception?)null), Assert.Single(sdk.Errors));
        Assert.Equal(("ViewPhotos", "{\n  \"id\": \"12\"\n}"), Last());
    }

    [Fact]
    public void Attribution_tracks_only_the_link_event_with_product_and_link()
    {
        ProcessAttributionMngr.TrackEvent((ProcessAttributionMngr.AttributionEvent)1, "3", "https://shop/3");
        Assert.Empty(sdk.Tracked);

        ProcessAttributionMngr.TrackEvent(ProcessAttributionMngr.AttributionEvent.externalLinkPressed, "3", "https://shop/3");

        var (name, parameters) = Assert.Single(sdk.Tracked);
        Assert.Equal("externalLinkPressed", name);
        Assert.Equal(new Dictionary<string, string> { ["productID"] = "3", ["link"] = "https://shop/3" }, parameters);
    }

    [Fact]
    public void Attribution_set_up_switches_launch_tracking_on_with_the_key()
    {
        ProcessAttributionMngr.SetUp();

        var init = Assert.Single(sdk.AttributionInits);
        Assert.True(init.LaunchTracking);
        Assert.Equal(ProcessAttributionMngr.Key, init.Key);
    }

    private (string Name, string? Json) Last() => (sdk.Events[^1].Name, sdk.Events[^1].Json?.ReplaceLineEndings("\n"));

    private static void Advance(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Time.Advance(0f);
        }
    }

    private sealed class Selection
    {
        public string? sex;
        public string[]? sizes;
        public float seconds;
    }
}
