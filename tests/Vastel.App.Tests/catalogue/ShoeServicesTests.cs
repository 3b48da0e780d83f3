/*
 * Runs the ShoeServices routines against a loopback HTTPS server and checks the result object each
 * one ends with. InitializeAsync starts the server, has its authority trusted, points ShoeServices
 * at it and diverts error reports into a list. Each test then drives a routine to its end with
 * Routines.RunToEnd and reads the typed result and the list. Base URL, reporter and trusted roots
 * are static, so the class joins the app-state collection, whose tests do not run in parallel with
 * each other, and DisposeAsync detaches the reporter and the roots again.
 */
using System.IO.Compression;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Shoe_Services;
using Vastel.App.Tests.TestSupport;
using Vastel.Engine;

namespace Vastel.App.Tests.catalogue;

[Collection(AppStateCollection.Name)]
public sealed class ShoeServicesTests : IAsyncLifetime
{
    /// <summary>
    /// The first model has a padded name, an unknown key and a null path; the second leaves out
    /// shoePaths altogether and has a null Sku list, so that null and missing can be told apart
    /// after decoding.
    /// </summary>
    private const string Catalogue = """
        [{"id_store":"MAIN","id":7,"collection":"sneakers","name":" Runner ","sex":"M","future_key":1,
          "shoePaths":[{"id_store":"MAIN","id":7,"pathLeft":"https://x/l.bobj","pathRight":null,"pathSnapshot":"https://x/s.png"}],
          "Product":[{"id":3,"link":" https://shop/3 ","delivery":4,"Sku":[{"size":"42","price":99.5,"price_wodisc":120,"currency":"EUR"}]}]},
         {"id_store":"MAIN","id":8,"Product":[{"id":4,"Sku":null}]}]
        """;

    private const string Promo = """
        [{"id":1,"name":"Shop","PromoItem":[{"code":null,"description":"Offer","until":null},{"code":"","discount":"5%","until":"2027-01-31T00:00:00"}]}]
        """;

    /// <summary>
    /// xUnit makes a new instance for each test case, so this list starts empty every time and
    /// Assert.Single counts the reports of one case.
    /// </summary>
    private readonly List<(string Id, string Message)> reported = [];
    private LoopbackHttps server = null!;

    public async Task InitializeAsync()
    {
        server = await LoopbackHttps.StartAsync(app =>
        {
            // The store name selects the answer: a gzipped catalogue, two successes with unusable
            // bodies, an empty array, or 404 for any other name.
            app.MapPost("/api/getshoecommonzip", (string store) => store switch
            {
                "MAIN" => Results.Bytes(Gzip(Catalogue)),
                "NOT GZIP" => Results.Bytes(Encoding.UTF8.GetBytes("plain text")),
                "BAD JSON" => Results.Bytes(Gzip("{\"not\": \"an array\"}")),
                "EMPTY" => Results.Bytes(Gzip("[]")),
                _ => Results.NotFound(),
            });
            // Id 7 has photos; any other id gets a 500, which the failure half of the photo test
            // relies on.
            app.MapPost("/api/getshoeimages", (int id) => id == 7 ? Results.Json(new[] { "https://x/0.jpg", "https://x/1.jpg" }) : Results.StatusCode(500));
            app.MapPost("/api/getshoedescription", (int id) => Results.Text("<b>Leather</b>", "text/html"));
            app.MapPost("/api/getpromo", () => Results.Text(Promo, "application/json"));
        });
        // Must follow StartAsync, because the authority and the base URL are read from the running
        // server.
        Routines.Trust(server.Authority);
        ShoeServices.BaseUrl = server.BaseUrl;
        ShoeServices.ReportError = (id, message) => reported.Add((id, message));
    }

    public async Task DisposeAsync()
    {
        // Swaps the reporter for one that logs, so that later reports do not land in this finished
        // instance's list.
        ShoeServices.ReportError = (id, message) => Log.Warning($"{id}: {message}");
        WebRequest.TrustedRoots = [];
        await server.DisposeAsync();
    }

    [Fact]
    public void A_store_decodes_into_catalogue_records_with_unknown_keys_ignored()
    {
        var result = Assert.IsType<ShoeInfoResult>(Routines.RunToEnd(ShoeServices.GetShoeInfo("MAIN")));

        Assert.True(result.ok);
        // A decoded catalogue carries status 0, not the HTTP 200. A refused connection carries 0
        // as well, so ok is what tells the two apart.
        Assert.Equal(0, result.StatusCode);
        Assert.Null(result.Message);
        Assert.Equal([7, 8], result.shoeCommon!.Select(s => s.id));
        var first = result.shoeCommon![0];
        // The text keeps its outer spaces: decoding does not trim.
        Assert.Equal(" Runner ", first.name);
        Assert.Equal(120, first.Product![0].Sku![0].price_wodisc);
        Assert.Null(first.shoePaths![0].pathRight);
        // Null in the JSON stays null; a missing list keeps the new record's empty list.
        Assert.Null(result.shoeCommon[1].Product![0].Sku);
        Assert.Empty(result.shoeCommon[1].shoePaths!);
        Assert.Empty(reported);
    }

    [Theory]
    // The server's own answer for a store it does not know.
    [InlineData("UNKNOWN", 404)]
    // A success whose body is not gzip, or not the catalogue, is a failure with the decoder's text, not a crash.
    [InlineData("NOT GZIP", 200)]
    [InlineData("BAD JSON", 200)]
    public void A_failed_store_request_is_a_failed_record_and_an_error_report(string store, long status)
    {
        var result = Assert.IsType<ShoeInfoResult>(Routines.RunToEnd(ShoeServices.GetShoeInfo(store)));

        Assert.False(result.ok);
        Assert.Null(result.shoeCommon);
        Assert.Equal(status, result.StatusCode);
        Assert.False(string.IsNullOrEmpty(result.Message));
        var (id, message) = Assert.Single(reported);
        Assert.Equal("ShoesInfoLoadError", id);
        // The report text opens with the status and a semicolon, so the store UNKNOWN gives "404;"
        // and BAD JSON gives "200;".
        Assert.StartsWith(status + ";", message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_empty_catalogue_is_a_success_with_no_models()
    {
        var result = Assert.IsType<ShoeInfoResult>(Routines.RunToEnd(ShoeServices.GetShoeInfo("EMPTY")));
        Assert.True(result.ok);
        // No models is an empty list; a null list goes with a failed request.
        Assert.Empty(result.shoeCommon!);
    }

    [Fact]
    public void Photo_lists_keep_306_on_success_and_carry_the_real_status_on_failure()
    {
        var ok = Assert.IsType<StringListResult>(Routines.RunToEnd(ShoeServices.GetShoeImages(7)));
        // The server answered 200 here, yet the result holds 306: a successful list does not take
        // over the HTTP status.
        Assert.Equal(306, ok.StatusCode);
        Assert.Equal(["https://x/0.jpg", "https://x/1.jpg"], ok.array!);

        var failed = Assert.IsType<StringListResult>(Routines.RunToEnd(ShoeServices.GetShoeImages(9)));
        Assert.Equal(500, failed.StatusCode);
        Assert.Null(failed.array);
        // Single also shows that the successful call before it reported nothing, as both calls
        // share the list.
        Assert.Equal("ShoeImagesListLoadError", Assert.Single(reported).Id);
    }

    [Fact]
    public void Descriptions_and_promotions_decode()
    {
        var description = Assert.IsType<CatalogueStringResult>(Routines.RunToEnd(ShoeServices.GetShoeDescription(7)));
        Assert.Equal("<b>Leather</b>", description.str_res);
        Assert.Equal(306, description.StatusCode);

        var promo = Assert.IsType<PromoResult>(Routines.RunToEnd(ShoeServices.GetPromo()));
        Assert.True(promo.ok);
        var items = promo.promoHeaders![0].PromoItem!;
        // A null code is an offer, an empty one a coupon; a null end date stays null.
        Assert.Null(items[0].code);
        Assert.Equal(string.Empty, items[1].code);
        Assert.Null(items[0].until);
        Assert.Equal(new DateTime(2027, 1, 31), items[1].until);
    }

    [Fact]
    public void A_server_whose_authority_is_not_trusted_is_refused()
    {
        // Takes back the trust set up in InitializeAsync. Server and store are those of the
        // successful test, so the certificate check is the one thing that can fail.
        WebRequest.TrustedRoots = [];
        var result = Assert.IsType<ShoeInfoResult>(Routines.RunToEnd(ShoeServices.GetShoeInfo("MAIN")));
        Assert.False(result.ok);
        // The handshake fails before any HTTP answer exists, so there is no status to pass on.
        Assert.Equal(0, result.StatusCode);
        Assert.Contains("SSL", result.Message!, StringComparison.OrdinalIgnoreCase);
    }

    private static byte[] Gzip(string text)
    {
        using var output = new MemoryStream();
        // The inner block must close the gzip stream before ToArray, since the last data and the
        // trailer are written on disposal. That closes the memory stream too, but ToArray still
        // works on a closed one.
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest))
        {
            gzip.Write(Encoding.UTF8.GetBytes(text));
        }

        return output.ToArray();
    }
}
