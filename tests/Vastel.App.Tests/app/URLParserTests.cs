/*
 * Checks how a link turns into a scene and a model, and how the parser's static state behaves:
 * current store, model list, active index and favourites. Run starts the parse routine on a host
 * and resumes the world until the routine yields a ParsedLink. Catalogue requests go to a local
 * routine that notes the store name and serves a canned list. The state survives from one Run to
 * the next within a test, and some tests rely on that; the constructor and Dispose reset it
 * between tests.
 */
using System.Collections;
using Shoe_Services;
using Vastel.Engine;

namespace Vastel.App.Tests.app;

[Collection(AppStateCollection.Name)]
public sealed class URLParserTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vastel-links").FullName;
    private readonly World world = new();
    private readonly Host host;
    private readonly List<string> requested = [];

    public URLParserTests()
    {
        // Set before the reset and before any favourites call, so that files land in this test's
        // own folder.
        DataFolder.Path = folder;
        World.Current = world;
        URLParser.Reset();
        URLParser.WebDomain = "vastel.app";
        URLParser.CatalogueRequest = Catalogue;
        host = new GameObject("host", world: world).AddComponent<Host>();
    }

    public void Dispose()
    {
        // The delegate is static; left alone it would keep serving this instance's list.
        URLParser.CatalogueRequest = ShoeServices.GetShoeInfo;
        URLParser.Reset();
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// The blanks around the name are deliberate: GetNameURL is expected to return it trimmed.
    /// </summary>
    private static ShoeCommon[] Store(string store, params int[] ids) => ids.Select(i => new ShoeCommon { id_store = store, id = i, name = $" Model {i} " }).ToArray();

    /// <summary>
    /// Three models, so id 7 sits at index 1 and the fallback to the first model gives id 5.
    /// </summary>
    private ShoeCommon[] served = Store("MAIN", 5, 7, 9);

    public static TheoryData<string, Main.SceneType, int?> Links => new()
    {
        // No link and a link without "?" open the menu.
        { "", Main.SceneType.Menu, null },
        { "https://vastel.app/Demo/", Main.SceneType.Menu, null },
        // Keys ignore case.
        { "https://vastel.app/Demo/?SCENE=3", Main.SceneType.FittingLegs, null },
        // A blank before the value makes it another value: the menu.
        { "https://vastel.app/Demo/?scene=%200", Main.SceneType.Menu, null },
        { "https://vastel.app/Demo/?scene=9&store=MAIN", Main.SceneType.Menu, null },
        // The first of repeated keys counts.
        { "https://vastel.app/Demo/?scene=1&scene=0", Main.SceneType.Fitting, null },
        // A piece with two "=" is dropped.
        { "https://vastel.app/Demo/?scene=0=1", Main.SceneType.Menu, null },
        { "https://vastel.app/Demo/?scene=0&store=MAIN&id=7", Main.SceneType.Viewer, 7 },
        // An id that is no number, or that no model has, selects the first model.
        { "https://vastel.app/Demo/?scene=0&store=MAIN&id=x", Main.SceneType.Viewer, 5 },
        { "https://vastel.app/Demo/?scene=1&store=MAIN&id=404", Main.SceneType.Fitting, 5 },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Links_choose_the_scene_and_the_model(string url, Main.SceneType scene, int? modelId)
    {
        var link = Run(url);
        Assert.Equal(scene, link.Scene);
        // A null id in the data means that the link must yield no model at all.
        Assert.Equal(modelId, link.Model?.id);
    }

    [Theory]
    [InlineData("scene=2&mesLeft=X", true)]
    [InlineData("scene=2&mesLeft=", false)]
    [InlineData("scene=2&mesLeft", false)]
    public void A_measurement_link_picks_the_foot_and_loads_no_catalogue(string query, bool left)
    {
        // Store and id are given on purpose: for a measurement they must be ignored. Only a
        // mesLeft with a value picks the left foot; an empty value and a bare key both give the
        // right one.
        var link = Run("https://vastel.app/Demo/?" + query + "&store=MAIN&id=7&guid=abc");
        Assert.Equal(Main.SceneType.Measurement, link.Scene);
        Assert.Null(link.Model);
        Assert.Equal(left, Measurement.isLeft);
        Assert.Equal("abc", Measurement.guid);
        Assert.Empty(requested);
    }

    [Fact]
    public void The_entry_name_is_the_upper_cased_first_path_word_after_the_domain()
    {
        Run("https://vastel.app/demo/?scene=1");
        Assert.Equal("DEMO", URLParser.App);
        Run("https://vastel.app/shop7?scene=1");
        Assert.Equal("SHOP7", URLParser.App);
        Run("https://elsewhere.example/other/?scene=1");
        // The host is not the configured domain, so the name from the link before stays.
        Assert.Equal("SHOP7", URLParser.App);
    }

    [Fact]
    public void The_current_store_is_reused_without_a_request_and_a_failed_store_keeps_the_list()
    {
        Run("https://vastel.app/Demo/?scene=0&store=MAIN&id=9");
        // Id 9 is the third of 5, 7 and 9, hence index 2.
        Assert.Equal(2, URLParser.activeIndex);
        // The store is still MAIN, so the list is searched again without a request; 12345 is not
        // in it, and the first model, 5, is taken.
        var again = Run("https://vastel.app/Demo/?scene=0&store=MAIN&id=12345");
        Assert.Equal(5, again.Model!.id);
        Assert.Equal(["MAIN"], requested);

        // The answer still says ok, but with an empty list, which must count as a failure: store
        // and list stay those of MAIN.
        served = [];
        var failed = Run("https://vastel.app/Demo/?scene=0&store=OTHER&id=1");
        Assert.Null(failed.Model);
        Assert.Equal("MAIN", URLParser.activeStore);
        Assert.Equal(3, URLParser.shoeCommon!.Length);
    }

    [Fact]
    public void Walking_the_list_wraps_and_the_caches_look_at_the_neighbours()
    {
        // Active index 0 of five: next is 1 and previous wraps to 4. The snapshot order is active,
        // +1, -1, +2, -2, which gives 0, 1, 4, 2, 3. GetPrevShoe then moves the active index to 4,
        // so the same offsets give 4, 0, 3, 1, 2.
        URLParser.SetData(Store("MAIN", 0, 1, 2, 3, 4), "MAIN", 0);
        Assert.Equal([1, 4], URLParser.GetModelsForCache()!.Select(m => m.id));
        Assert.Equal([0, 1, 4, 2, 3], URLParser.GetSnapshotsForCache()!.Select(m => m.id));
        Assert.Equal(4, URLParser.GetPrevShoe()!.id);
        Assert.Equal([4, 0, 3, 1, 2], URLParser.GetSnapshotsForCache()!.Select(m => m.id));
        Assert.Equal(0, URLParser.GetNextShoe()!.id);

        URLParser.SetData(Store("MAIN", 8, 9), "MAIN", 1);
        // Two models: +2 passes the end and takes index 1; -2 falls below 0 and takes count-2.
        Assert.Equal([9, 8, 8, 9, 8], URLParser.GetSnapshotsForCache()!.Select(m => m.id));

        // A single model is its own neighbour on both sides, and must be listed once and not five
        // times.
        URLParser.SetData(Store("MAIN", 3), "MAIN", 0);
        Assert.Equal([3], URLParser.GetSnapshotsForCache()!.Select(m => m.id));
        Assert.Equal(("Model 3", "https://vastel.app/Demo/?scene=0&store=MAIN&id=3"), URLParser.GetNameURL());

        // Without a list the walk and the model cache give null, and the name and address are
        // empty strings.
        URLParser.SetData(null, null, 0);
        Assert.Null(URLParser.GetNextShoe());
        Assert.Null(URLParser.GetModelsForCache());
        Assert.Equal((string.Empty, string.Empty), URLParser.GetNameURL());
    }

    [Fact]
    public void Favourites_live_in_a_file_that_exists_only_while_one_is_stored()
    {
        var catalogue = Store("MAIN", 1, 2, 3);
        URLParser.SetStore(catalogue);
        Assert.Empty(URLParser.GetFavorites()!);

        // Model 3 is added before model 1, and the file text checked below starts with id 3:
        // favourites are written in the order they were added.
        URLParser.AddToFavorites(catalogue[2]);
        URLParser.AddToFavorites(catalogue[0]);
        Assert.True(File.Exists(URLParser.shoeFavoritesPath));
        var text = File.ReadAllText(URLParser.shoeFavoritesPath);
        // Two-space indentation, every key in field order, only the identity carried.
        Assert.StartsWith("[\r\n  {\r\n    \"id_store\": \"MAIN\",\r\n    \"id\": 3,\r\n    \"collection\": null,".Replace("\r\n", Environment.NewLine, StringComparison.Ordinal), text);
        Assert.Contains("\"outdated\": false", text, StringComparison.Ordinal);
        Assert.Contains("\"shoePaths\": []", text, StringComparison.Ordinal);
        Assert.DoesNotContain("Model", text, StringComparison.Ordinal);

        // Another catalogue keeps only the models both share, as that catalogue's own objects.
        var other = Store("MAIN", 3, 4);
        URLParser.SetStore(other);
        Assert.Same(other[0], Assert.Single(URLParser.GetFavorites()!));
        // A new object with the same store and id counts as the favourite; the same id in another
        // store does not.
        Assert.True(URLParser.CheckInFavorites(new ShoeCommon { id_store = "MAIN", id = 3 }));
        Assert.False(URLParser.CheckInFavorites(new ShoeCommon { id_store = "OTHER", id = 3 }));

        // Model 1 dropped out with the change of catalogue, so 3 is the last favourite and
        // deleting it removes the file.
        URLParser.DeleteFromFavorites(other[0]);
        Assert.False(File.Exists(URLParser.shoeFavoritesPath));
    }

    [Fact]
    public void A_damaged_favourites_file_counts_as_none()
    {
        // Text that can't be parsed must neither throw nor keep the store from being set.
        File.WriteAllText(URLParser.shoeFavoritesPath, "{ not json");
        URLParser.SetStore(Store("MAIN", 1));
        Assert.Empty(URLParser.GetFavorites()!);
    }

    /// <summary>
    /// Keeps hold of the enumerator it starts, since the result is read from its Current. The loop
    /// ends at the first ParsedLink, before a further step could replace it; after 20 steps without
    /// one, the type check fails the test instead of hanging.
    /// </summary>
    private ParsedLink Run(string url)
    {
        var parse = URLParser.Parse(url, host);
        host.StartRoutine(parse);
        for (var i = 0; i < 20 && parse.Current is not ParsedLink; i++)
        {
            world.ResumeRoutines();
        }

        return Assert.IsType<ParsedLink>(parse.Current);
    }

    private IEnumerator Catalogue(string store)
    {
        // Noted when the routine is first advanced, so the list holds requests that really ran.
        requested.Add(store);
        yield return null;
        yield return new ShoeInfoResult { ok = true, shoeCommon = served };
    }

    private sealed class Host : Behaviour
    {
    }
}
