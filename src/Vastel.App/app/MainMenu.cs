/*
 * Runs the home screen: it loads the catalogue into the carousels, switches tabs, filters the
 * models and starts the viewer or a measurement. Opening the scene calls Setup, which may start
 * the two loading coroutines; they wait for the backend and then poll their request frame by
 * frame. Favourites reach Main through ChangeScene, while a measurement goes as an internal link
 * through the deep-link manager. Both take the scene lock first, and Setup releases it on the next
 * opening. Messages are held in static fields that ShowMessage writes and Update turns into a
 * visible banner.
 */
using System.Collections;
using Shoe_Services;
using Vastel.Engine;
using Vastel.Engine.UI;

namespace Vastel;

/// <summary>
/// The home screen with its three tabs (catalogue, promotions, measurement) and the app's message line.
/// Setup fills the labels, clears the lock and reloads the catalogue when none is loaded or the last load is more
/// than an hour old; Cleanup frees nothing (the catalogue and the pages stay for the next opening).
/// </summary>
public partial class MainMenu : Scene
{
    public const float tabsHeight = 150f;
    public const int CatalogTab = 0;
    public const int PromoTab = 1;
    public const int MeasureTab = 2;

    /// <summary>
    /// Indexed by tab number, so the order must match the three tab constants, and a further page
    /// in tabContent needs an entry here.
    /// </summary>
    private static readonly string[] TabEvents = ["CatalogTabOpen", "PromoTabOpen", "MeasureTabOpen"];
    private static readonly Color TabOff = new(240f / 255f, 240f / 255f, 240f / 255f, 1f);

    public static string message = string.Empty;
    /// <summary>
    /// MinValue also serves as "nothing to show", because the message's age is then far beyond ten
    /// seconds.
    /// </summary>
    public static DateTime startShowMessageTime = DateTime.MinValue;

    public ProcessDeepLinkMngr? deepLinkManager;
    public GameObject? mainDlg;
    public CatalogView? catalogDlg;
    public FilterMenu? filterDlg;
    public CarouselMenu[] collections = [];
    public ShoeCommon[]? shoeCommon;
    /// <summary>
    /// Set only by a load that returned models, so a failed load never counts as fresh.
    /// </summary>
    public DateTime lastTimeJsonLoaded = DateTime.MinValue;
    public Image[] tabImages = [];
    public GameObject[] tabContent = [];
    public int currentTab;
    public GameObject? loadingProgress;
    public Label? loadingText;
    public Label? messageText;

    public delegate void SetCouponPromoDelegate(PromoHeader[] promoHeaders);

    /// <summary>The messenger channel the menu's button opens (a setting).</summary>
    public static string MessengerUrl { get; set; } = "https://t.me/vastel";

    /// <summary>How the catalogue is requested; the catalogue service by default.</summary>
    public static Func<string, IEnumerator> CatalogueRequest { get; set; } = ShoeServices.GetShoeInfo;

    /// <summary>Posts a localized message to the message line; it shows from <paramref name="startTime"/> (now when absent) for ten seconds.</summary>
    public static void ShowMessage(string? tag, DateTime? startTime = null)
    {
        // An empty or null tag clears the line. There is a single slot, so a new message replaces
        // one that is showing or still waiting for its start time.
        message = string.IsNullOrEmpty(tag) ? string.Empty : Localizator.Text(tag);
        startShowMessageTime = startTime ?? Time.LocalNow;
    }

    /// <summary>Whether the message line shows at <paramref name="now"/>: from its start time, for less than 10000 ms.</summary>
    public static bool MessageVisible(DateTime now)
    {
        // A start time in the future gives a negative age and keeps the message hidden. For a
        // start at 12:00:00 it shows at 12:00:09.999 and is gone at 12:00:10.
        var age = (now - startShowMessageTime).TotalMilliseconds;
        return age >= 0 && age < 10000;
    }

    /// <summary>Opens a scene with a model list, starting at its first model.</summary>
    public static void ChangeScene(Main.SceneType scene, List<ShoeCommon> models)
    {
        if (models.Count == 0)
        {
            return;
        }

        // Dated two seconds ahead, so a quick switch passes without the warning; if nothing
        // replaces it, its window runs from 2 to 12 seconds after this call.
        ShowMessage("WarningInternet", Time.LocalNow.AddSeconds(2));
        URLParser.SetData(models.ToArray(), models[0].id_store?.Trim(), 0);
        var main = Main.Find();
        if (main is null)
        {
            return;
        }

        // Main opens a model scene once the loader has made the model active, so the menu can
        // remain open for a while after this call returns.
        main.ChangeSceneAndShoes(scene, models.ToArray(), 0);
        main.StartRoutine(Main.Loader.CacheSnapshots(main, null));
    }

    public override void Setup()
    {
        Localizator.TranslateInterface(null);
        Unlock();
        // Exactly 60 minutes still counts as fresh. The promotions have no age of their own and
        // are requested again only together with the catalogue.
        if (shoeCommon is { Length: > 0 } && (Time.LocalNow - lastTimeJsonLoaded).TotalMinutes <= 60)
        {
            return;
        }

        loadingProgress?.SetActive(true);
        StartRoutine(LoadModels());
        StartRoutine(GetPromos(this, SetCouponPromoData));
    }

    public override void Cleanup()
    {
    }

    public IEnumerator LoadModels()
    {
        // The embedded service may still be starting (the first start also makes the demo catalogue).
        while (BackendConnection.Current is { Ready: false } backend)
        {
            if (loadingText is not null)
            {
                loadingText.Text = backend.Status;
            }

            yield return null;
        }

        if (loadingText is not null)
        {
            loadingText.Text = string.Empty;
        }

        var request = CatalogueRequest("MAIN");
        StartRoutine(request);
        while (request.Current is not ShoeInfoResult)
        {
            yield return null;
        }

        var result = (ShoeInfoResult)request.Current;
        // Stored even when null or empty, which makes the next Setup try again whatever the time
        // of the last load.
        shoeCommon = result.shoeCommon;
        if (shoeCommon is { Length: > 0 })
        {
            lastTimeJsonLoaded = Time.LocalNow;
            URLParser.SetStore(shoeCommon);
            // Drops any message showing or scheduled, such as an earlier connection error, now
            // that models have arrived.
            startShowMessageTime = DateTime.MinValue;
            foreach (var c in collections)
            {
                c.Setup(shoeCommon, this);
            }
        }
        else
        {
            ShowMessage("ErrorInternet");
        }

        loadingProgress?.SetActive(false);
    }

    public void OnTabButton(int newTab)
    {
        if (newTab == currentTab || newTab < 0 || newTab >= tabContent.Length)
        {
            return;
        }

        // The images are checked separately from the pages because tabImages may be shorter than
        // tabContent; a tab without an image still switches.
        if (currentTab < tabImages.Length)
        {
            tabImages[currentTab].Color = TabOff;
        }

        if (newTab < tabImages.Length)
        {
            tabImages[newTab].Color = Color.White;
        }

        tabContent[currentTab].SetActive(false);
        tabContent[newTab].SetActive(true);
        // Done after the new page is shown, since its labels may have been hidden at the last
        // refill.
        Localizator.TranslateInterface(null);
        currentTab = newTab;
        ProcessEventStatsMngr.SimpleEvent(TabEvents[newTab]);
    }

    public void OnFavorites()
    {
        if (IsLocked())
        {
            return;
        }

        var favorites = URLParser.GetFavorites();
        if (favorites is null || favorites.Count == 0)
        {
            ShowMessage("ErrorNoFavorites");
            return;
        }

        // Locked only once there is something to open, so having no favourites leaves the menu
        // usable. The lock stays on while the model loads, which makes further taps do nothing.
        Lock();
        ProcessEventStatsMngr.SimpleEvent("ViewFavorites");
        ChangeScene(Main.SceneType.Viewer, favorites);
    }

    public void OpenFilterDlg()
    {
        if (shoeCommon is null || shoeCommon.Length == 0 || filterDlg is null)
        {
            return;
        }

        ProcessEventStatsMngr.SearchStart();
        // The filter gets the full catalogue, not the last filtered selection, and is refreshed
        // before its page appears.
        filterDlg.allShoes = shoeCommon;
        filterDlg.FillDicts();
        filterDlg.OnValuesChanged();
        filterDlg.GameObject.SetActive(true);
        mainDlg?.SetActive(false);
        catalogDlg?.GameObject.SetActive(false);

        // The page was hidden when the menu last filled its labels.
        Localizator.TranslateInterface(null);
    }

    /// <summary>
    /// Leaves the carousels as they were; only OnFilterCollections applies the selection.
    /// </summary>
    public void CloseFilterDlg()
    {
        filterDlg?.GameObject.SetActive(false);
        mainDlg?.SetActive(true);
    }

    public void OnFilterCollections()
    {
        if (filterDlg is null)
        {
            return;
        }

        ProcessEventStatsMngr.FilterCollections(filterDlg.selectedParams);
        foreach (var c in collections)
        {
            // Each carousel is emptied before it is filled with the selection. shoeCommon is not
            // changed, so the next filtering starts from all models again.
            c.Cleanup();
            c.Setup(filterDlg.selectedShoes.ToArray(), this);
        }

        filterDlg.GameObject.SetActive(false);
        mainDlg?.SetActive(true);
    }

    public void OnMeasurementLeftButton() => StartMeasurement(true);

    public void OnMeasurementRightButton() => StartMeasurement(false);

    public void OnTelegram()
    {
        ProcessEventStatsMngr.SimpleEvent("OpenTelegram");
        Platform.Browser.OpenUrl(MessengerUrl);
    }

    protected override void Update()
    {
        if (messageText is null)
        {
            return;
        }

        var visible = MessageVisible(Time.LocalNow) && message.Length > 0;
        if (visible)
        {
            messageText.Text = message;
        }

        // The label's parent is switched so that whatever surrounds the text disappears with it; a
        // label without a parent is switched itself.
        var banner = messageText.Transform.Parent?.GameObject ?? messageText.GameObject;
        if (banner.ActiveSelf != visible)
        {
            banner.SetActive(visible);
        }
    }

    private void StartMeasurement(bool left)
    {
        if (IsLocked())
        {
            return;
        }

        Lock();
        ProcessEventStatsMngr.MeasurementStart(left);
        // The left foot gives "mesLeft=X" and the right foot an empty "mesLeft=".
        var link = URLParser.WebDomain + "/Demo/?scene=2&mesLeft=" + (left ? "X" : string.Empty);
        var opener = deepLinkManager ?? ProcessDeepLinkMngr.Instance;
        // ParseAndStart has the link parsed and then asks Main to switch. A measurement may go
        // without a model, in which case Main opens the scene at once instead of waiting for a
        // load.
        opener?.StartRoutine(opener.ParseAndStart(link));
    }
}
