using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Shoe_Services;
using Vastel.Devices.Analytics;
using Vastel.Engine;

namespace Vastel;

/// <summary>
/// The app's analytics events: one operation per named event, each with its payload, and the durations between
/// paired events. Reporting is fire-and-forget: nothing here fails towards the caller, and delivery is the
/// analytics service's business. Durations read the frame clock; a start never seen counts from the smallest
/// time, so its end reports a very large number of seconds.
/// </summary>
public static class ProcessEventStatsMngr
{
    public const string FirstLaunchKey = "FirstLaunch";

    private static readonly DateTime ClockOrigin = DateTime.UtcNow;
    private static readonly JsonSerializerSettings PayloadJson = new()
    {
        Formatting = Formatting.Indented,
        ReferenceLoopHandling = ReferenceLoopHandling.Ignore,
        Culture = System.Globalization.CultureInfo.InvariantCulture,
    };

    private static IAnalyticsSdk? sdk;
    private static IPushModule push = new LoggedPushModule();

    public static DateTime searchStartTime = DateTime.MinValue;
    public static DateTime measurementStartTime = DateTime.MinValue;
    public static DateTime measurementTutorialEndTime = DateTime.MinValue;
    public static DateTime startView3DModelTime = DateTime.MinValue;
    public static DateTime startTryOnTime = DateTime.MinValue;

    /// <summary>The analytics service's API key (the "analytics-key" setting).</summary>
    public static string ApiKey { get; set; } = "00000000-0000-0000-0000-000000000000";

    /// <summary>The collector's address; empty means the service's own "/api/events".</summary>
    public static string CollectorUrl { get; set; } = string.Empty;

    /// <summary>The analytics service; by default the on-disk queue in the data folder that sends to the collector.</summary>
    public static IAnalyticsSdk Sdk
    {
        get => sdk ??= MakeDefaultSdk();
        set => sdk = value;
    }

    public static IPushModule Push
    {
        get => push;
        set => push = value;
    }

    /// <summary>The current time on the frame clock.</summary>
    public static DateTime Now => ClockOrigin + TimeSpan.FromSeconds(Time.Now);

    public record struct ModelId(string id);

    public record struct Seconds(float seconds);

    public record struct MeasurementTime(float secondsPhotos, float secondsTotal);

    public record struct ModelEventInfo(string id, float seconds);

    public record struct StringText(string text);

    /// <summary>Once per run, before the first scene: an installation that ran before reports as an update.</summary>
    public static void Activate()
    {
        var configuration = new AnalyticsConfiguration(ApiKey) { HandleFirstActivationAsUpdate = !IsFirstLaunch() };
        Guard(() => Sdk.Activate(configuration));
        Guard(Push.Activate);

        // The catalogue client reports its failures and views through these.
        ShoeServices.ReportError = (id, message) => Error(id, message, null);
        ShoeServices.ReportView = (name, id) => SimpleModelEvent(name, id);
    }

    /// <summary>True on the first run of this installation; the first call records that the app has run.</summary>
    public static bool IsFirstLaunch()
    {
        if (Preferences.HasKey(FirstLaunchKey))
        {
            return false;
        }

        Preferences.SetInt(FirstLaunchKey, 1);
        return true;
    }

    public static void SimpleEvent(string eventName) => Guard(() => Sdk.ReportEvent(eventName));

    public static void SimpleTextEvent(string eventName, string text) => Send(eventName, new StringText(text));

    public static void MeasurementStart(bool isLeft)
    {
        measurementStartTime = Now;
        SimpleEvent(isLeft ? "MeasurementLeftStart" : "MeasurementRightStart");
    }

    public static void MeasurementTutorialEnd(bool isLeft)
    {
        measurementTutorialEndTime = Now;
        Send(isLeft ? "MeasurementTutorialLeftEnd" : "MeasurementTutorialRightEnd", new Seconds(Since(measurementStartTime)));
    }

    public static void MeasurementEnd(bool isLeft) =>
        Send(isLeft ? "MeasurementEndLeft" : "MeasurementEndRight", new MeasurementTime(Since(measurementTutorialEndTime), Since(measurementStartTime)));

    public static void SearchStart()
    {
        searchStartTime = Now;
        SimpleEvent("SearchStart");
    }

    /// <summary>The filter selection, with its <c>seconds</c> set to the time since the search started.</summary>
    public static void ShowSearchResult(object selectedParams) => SendSelection("ShowSearchResult", selectedParams);

    public static void FilterCollections(object selectedParams) => SendSelection("FilterCollections", selectedParams);

    public static void ShowCollection(string collectionId) => Send("ShowCollection", new ModelId(Id(collectionId)));

    public static void View3DModelStart(string id)
    {
        startView3DModelTime = Now;
        Send("View3DModelStart", new ModelId(Id(id)));
    }

    public static void View3DModelEnd(string id) => Send("View3DModelEnd", new ModelEventInfo(Id(id), Since(startView3DModelTime)));

    public static void TryOnStart(string id)
    {
        startTryOnTime = Now;
        Send("TryOnStart", new ModelId(Id(id)));
    }

    public static void TryOnEnd(string id) => Send("TryOnEnd", new ModelEventInfo(Id(id), Since(startTryOnTime)));

    public static void AddToFavorites(string id) => Send("AddToFavorites", new ModelId(Id(id)));

    public static void ViewSellersList(string id) => Send("ViewSellersList", new ModelId(Id(id)));

    /// <summary>The whole offer, nested records included; the loop back to its model is written once.</summary>
    public static void AddToCart(Product product) => Send("AddToCart", product);

    public static void DownloadModelTime(float seconds) => Send("DownloadModelTime", new Seconds(seconds));

    public static void ViewDescription(string id) => Send("ViewDescription", new ModelId(Id(id)));

    public static void ViewPhotos(string id) => Send("ViewPhotos", new ModelId(Id(id)));

    public static void Error(string identifier, string message, Exception? ex) => Guard(() => Sdk.ReportError(identifier, message, ex));

    /// <summary>Forgets the timing state (tests; a new run starts with it).</summary>
    public static void ResetTimes() =>
        searchStartTime = measurementStartTime = measurementTutorialEndTime = startView3DModelTime = startTryOnTime = DateTime.MinValue;

    /// <summary>The payload text of an event, as the analytics service receives it.</summary>
    public static string Serialize(object payload) => JsonConvert.SerializeObject(payload, PayloadJson);

    private static void SimpleModelEvent(string name, string id)
    {
        switch (name)
        {
            case "ViewDescription":
                ViewDescription(id);
                break;
            case "ViewPhotos":
                ViewPhotos(id);
                break;
            default:
                Send(name, new ModelId(Id(id)));
                break;
        }
    }

    private static void SendSelection(string name, object selectedParams)
    {
        var seconds = Since(searchStartTime);
        Guard(() =>
        {
            var selection = JObject.FromObject(selectedParams, JsonSerializer.Create(PayloadJson));
            selection["seconds"] = seconds;
            Sdk.ReportEvent(name, selection.ToString(Formatting.Indented));
        });
    }

    private static void Send(string name, object payload) => Guard(() => Sdk.ReportEvent(name, Serialize(payload)));

    private static float Since(DateTime start) => (float)(Now - start).TotalSeconds;

    private static string Id(string? id) => (id ?? string.Empty).Trim();

    /// <summary>A report never breaks the screen that made it.</summary>
    private static void Guard(Action report)
    {
        try
        {
            report();
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or ArgumentException)
        {
            Log.Warning("Analytics report failed: " + e.Message);
        }
    }

    private static QueuedAnalytics MakeDefaultSdk()
    {
        var analytics = new QueuedAnalytics(
            new AnalyticsOptions { Folder = DataFolder.Combine("analytics"), App = "Vastel" },
            key => new BackendEventTransport(key, () => string.IsNullOrEmpty(CollectorUrl) ? Vastel_Server.Authorization.BaseUrl.TrimEnd('/') + "/api/events" : CollectorUrl));
        AppDomain.CurrentDomain.ProcessExit += (_, _) => analytics.Dispose();
        return analytics;
    }
}
