/*
 * Imports a BundleFixture into a running backend and reads it back through the endpoints the app
 * calls. ImportAsync does the loading through the backend's own services, DownloadAsync fetches
 * the MAIN store as compressed bytes, and Gunzip turns such bytes into JSON text. Where an answer
 * holds addresses, the tests follow them to compare the delivered content with the bundle's. The
 * last test needs no bundle: it uploads a photo and checks that the file addresses don't reach it.
 */
using System.IO.Compression;
using System.Net;
using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Vastel.Backend.Catalogue;
using Vastel.Backend.Tests.Support;

namespace Vastel.Backend.Tests.Catalogue;

/// <summary>An imported bundle as the app downloads it: gzip catalogue, descriptions, photos, promotions and the files behind the addresses.</summary>
public sealed class CatalogueTests
{
    /// <summary>
    /// Reads the download the way a client would: unpack, parse, check the key names in their
    /// order, then fetch the files behind the addresses.
    /// </summary>
    [Theory]
    [MemberData(nameof(Database.Available), MemberType = typeof(Database))]
    public async Task The_store_download_is_gzip_json_with_the_app_keys_and_working_addresses(string database)
    {
        using var bundle = new BundleFixture();
        await using var backend = await TestBackend.StartAsync(database);
        await ImportAsync(backend, bundle.Root);

        using var response = await backend.PostAsync("api/getshoecommonzip?store=MAIN");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var models = JsonDocument.Parse(Gunzip(await response.Content.ReadAsByteArrayAsync())).RootElement;

        // Only MAIN models may appear, in the order 7, 9; the assertions below rely on it when
        // they index models[0] and models[1].
        Assert.Equal([7, 9], models.EnumerateArray().Select(m => m.GetProperty("id").GetInt32()).ToArray());
        var runner = models[0];
        Assert.Equal(
            ["id_store", "id", "collection", "name", "code", "sex", "color", "material", "clasp", "height", "url", "outdated", "shoePaths", "Product"],
            runner.EnumerateObject().Select(p => p.Name).ToArray());
        var paths = runner.GetProperty("shoePaths")[0];
        Assert.Equal(["id_store", "id", "priority", "pathLeft", "pathRight", "pathSnapshot", "shoeCommon"], paths.EnumerateObject().Select(p => p.Name).ToArray());
        var sku = runner.GetProperty("Product")[0].GetProperty("Sku")[0];
        Assert.Equal(["id_store", "id", "vendor", "num", "size", "size_orig", "price", "price_wodisc", "currency", "Product"], sku.EnumerateObject().Select(p => p.Name).ToArray());
        Assert.Equal(79.9, sku.GetProperty("price").GetDouble());

        // Paths became absolute addresses of this service, and they deliver the bundle's bytes.
        var left = paths.GetProperty("pathLeft").GetString()!;
        Assert.StartsWith(backend.BaseAddress.AbsoluteUri, left, StringComparison.Ordinal);
        Assert.Equal("left-7", await backend.Client.GetStringAsync(new Uri(left)));
        Assert.Equal("png-7", await backend.Client.GetStringAsync(new Uri(paths.GetProperty("pathSnapshot").GetString()!)));
        // Model 9 has no right-hand path, and it must stay an empty string instead of becoming an
        // address that leads nowhere.
        Assert.Equal("", models[1].GetProperty("shoePaths")[0].GetProperty("pathRight").GetString());

        // The second store is downloaded separately and must hold its own model, which shows that
        // the store parameter selects the content.
        using var legs = await backend.PostAsync("api/getshoecommonzip?store=LEGS");
        Assert.Equal("Sock", JsonDocument.Parse(Gunzip(await legs.Content.ReadAsByteArrayAsync())).RootElement[0].GetProperty("name").GetString());
    }

    /// <summary>
    /// Compares each kind of imported content with the values in the bundle, including the cases
    /// where a value or a whole list is absent.
    /// </summary>
    [Theory]
    [MemberData(nameof(Database.Available), MemberType = typeof(Database))]
    public async Task Descriptions_photos_promotions_and_collections_come_back_as_imported(string database)
    {
        using var bundle = new BundleFixture();
        await using var backend = await TestBackend.StartAsync(database);
        await ImportAsync(backend, bundle.Root);

        using var description = await backend.PostAsync("api/getshoedescription?id=7");
        Assert.Equal("<p>Light <b>runner</b></p>", await description.Content.ReadAsStringAsync());
        Assert.Equal("text/html", description.Content.Headers.ContentType!.MediaType);

        using var images = await backend.PostAsync("api/getshoeimages?id=7");
        var photos = JsonSerializer.Deserialize<string[]>(await images.Content.ReadAsStringAsync())!;
        Assert.Equal(2, photos.Length);
        // Task.WhenAll returns results in the order of its inputs, whichever download ends first,
        // so this also checks the order of the photos.
        Assert.Equal(["png-0", "jpg-1"], await Task.WhenAll(photos.Select(p => backend.Client.GetStringAsync(new Uri(p)))));

        using var none = await backend.PostAsync("api/getshoeimages?id=9");
        // Model 9 exists but has no photos, which gives an empty list; a model that does not exist
        // gives 404 instead.
        Assert.Equal("[]", await none.Content.ReadAsStringAsync());

        using var promo = await backend.PostAsync("api/getpromo");
        var headers = JsonDocument.Parse(await promo.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(["id", "affiliate", "offer_id", "name", "PromoItem"], headers[0].EnumerateObject().Select(p => p.Name).ToArray());
        var items = headers[0].GetProperty("PromoItem");
        Assert.Equal("SAVE10", items[0].GetProperty("code").GetString());
        // An item without a code or an end date keeps both keys, with null as the value.
        Assert.Equal(JsonValueKind.Null, items[1].GetProperty("code").ValueKind);
        Assert.Equal(JsonValueKind.Null, items[1].GetProperty("until").ValueKind);
        // The date is compared as text, so its format and the UTC mark Z are checked too.
        Assert.Equal("2027-01-31T00:00:00Z", items[0].GetProperty("until").GetString());

        using var collections = await backend.PostAsync("api/getcollections");
        // The whole body is compared, so the order of the collections, the order of the keys and
        // the absence of spaces all count.
        Assert.Equal("""[{"id":"sneakers","name":"Sneakers"},{"id":"boots","name":"Boots"}]""", await collections.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Separates two kinds of failure: 400 when a parameter is missing or can't be read, 404 when
    /// it is well formed but matches nothing. For example, 1e3 must be refused as text, not read as
    /// 1000.
    /// </summary>
    [Theory]
    [InlineData("api/getshoecommonzip?store=SHOP", HttpStatusCode.NotFound)] // a store the catalogue lacks
    [InlineData("api/getshoecommonzip?store=../MAIN", HttpStatusCode.BadRequest)] // not a store name
    [InlineData("api/getshoecommonzip", HttpStatusCode.BadRequest)] // no store
    [InlineData("api/getshoedescription?id=9", HttpStatusCode.NotFound)] // a model without a description
    [InlineData("api/getshoedescription?id=seven", HttpStatusCode.BadRequest)] // id not a number
    [InlineData("api/getshoeimages?id=12345", HttpStatusCode.NotFound)] // no such model
    [InlineData("api/getshoeimages?id=7&store=LEGS", HttpStatusCode.NotFound)] // the number exists, but in another store
    [InlineData("api/getshoeimages?id=1e3", HttpStatusCode.BadRequest)] // not a decimal integer
    public async Task Unknown_or_malformed_catalogue_requests_fail_with_their_status(string path, HttpStatusCode expected)
    {
        // The bundle is imported for the malformed requests as well, so no 404 here can come from
        // an empty catalogue.
        using var bundle = new BundleFixture();
        await using var backend = await TestBackend.StartAsync();
        await ImportAsync(backend, bundle.Root);
        using var response = await backend.PostAsync(path);
        Assert.Equal(expected, response.StatusCode);
    }

    /// <summary>
    /// Tells a kept download from a rebuilt one by changing the data twice: first directly in the
    /// table, which must not show, then through an import, which must.
    /// </summary>
    [Fact]
    public async Task The_download_is_built_once_per_catalogue_change_not_per_request()
    {
        using var bundle = new BundleFixture();
        // The version check is set to zero so that the second import can show without a wait.
        await using var backend = await TestBackend.StartAsync(settings: new() { ["Vastel:CatalogueVersionCheck"] = "00:00:00" });
        await ImportAsync(backend, bundle.Root);
        var first = await DownloadAsync(backend);

        // A change behind the service's back, without a new catalogue version, is not seen: the bytes are the built ones.
        await backend.QueryAsync(db => db.ShoeModels.Where(m => m.Id == 9).ExecuteUpdateAsync(u => u.SetProperty(m => m.Name, "Changed")));
        // The arrays are compared byte by byte in their compressed form, so a rebuild that picked
        // up the changed name would fail here.
        Assert.Equal(first, await DownloadAsync(backend));

        // The same bundle under another main name: the importer brings the new catalogue version
        // that the direct update lacked.
        using var renamed = new BundleFixture(mainName: "Runner Two");
        await ImportAsync(backend, renamed.Root);
        var second = JsonDocument.Parse(Gunzip(await DownloadAsync(backend))).RootElement;
        Assert.Equal("Runner Two", second[0].GetProperty("name").GetString());
    }

    /// <summary>
    /// Asks for an uploaded photo by its plain path and through the catalogue folder, and for the
    /// database file by an encoded parent path; each must give 404.
    /// </summary>
    [Fact]
    public async Task Uploaded_photos_are_never_served_as_files()
    {
        await using var backend = await TestBackend.StartAsync();
        var folder = Guid.NewGuid().ToString("D");
        using (var upload = await backend.PostAsync($"api/pifuuploadphoto?folderName={folder}&fileName=0_0.png", new ByteArrayContent(TestPng.Make(512, 512))))
        {
            // The upload has to succeed first, otherwise the 404 answers below would prove nothing
            // about stored photos.
            Assert.Equal(HttpStatusCode.OK, upload.StatusCode);
        }

        foreach (var path in new[] { $"files/uploads/{folder}/0_0.png", $"files/catalogue/../uploads/{folder}/0_0.png", "files/catalogue/%2e%2e/vastel.db" })
        {
            using var response = await backend.Client.GetAsync(path);
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        }
    }

    /// <summary>
    /// Imports into a backend that is already running, unlike the standalone command. The importer
    /// comes from a scope of its own, so the scoped services it uses are disposed when the import
    /// ends.
    /// </summary>
    internal static async Task ImportAsync(TestBackend backend, string bundle)
    {
        await using var scope = backend.App.Services.CreateAsyncScope();
        await scope.ServiceProvider.GetRequiredService<BundleImporter>().ImportAsync(bundle, CancellationToken.None);
    }

    /// <summary>
    /// Returns the body still compressed, so that callers can compare two downloads exactly or
    /// unpack one with Gunzip.
    /// </summary>
    private static async Task<byte[]> DownloadAsync(TestBackend backend)
    {
        using var response = await backend.PostAsync("api/getshoecommonzip?store=MAIN");
        return await response.Content.ReadAsByteArrayAsync();
    }

    /// <summary>
    /// Decompression throws on data that is not gzip, so each use also checks the format.
    /// StreamReader decodes the result as UTF-8 by default.
    /// </summary>
    private static string Gunzip(byte[] gzip)
    {
        using var input = new GZipStream(new MemoryStream(gzip), CompressionMode.Decompress);
        using var reader = new StreamReader(input);
        return reader.ReadToEnd();
    }
}
