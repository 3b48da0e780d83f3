/*
 * Maps the read-only catalogue requests under /api, which are POST although their arguments come
 * from the query string. The store download checks the store name and sends bytes from
 * CatalogueDownloads; description and photos first pass through TryModel, which settles model
 * number and store, and then ask CatalogueReader. Malformed arguments give 400 and a null from the
 * lookup gives 404, while promotions and collections take no arguments and have no refusal path.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Mvc;
using Vastel.Backend.Catalogue;
using Vastel.Backend.Http;
using Vastel.Backend.Records;

namespace Vastel.Backend.Endpoints;

/// <summary>The catalogue requests: a store's gzip download, a model's description and photos, the promotions and the collections.</summary>
internal static class CatalogueEndpoints
{
    private const string MainStore = "MAIN";

    public static void MapCatalogueEndpoints(this IEndpointRouteBuilder app)
    {
        var api = app.MapGroup("/api");
        api.MapPost("/getshoecommonzip", GetStoreAsync);
        api.MapPost("/getshoedescription", GetDescriptionAsync);
        api.MapPost("/getshoeimages", GetImagesAsync);
        api.MapPost("/getpromo", GetPromoAsync);
        api.MapPost("/getcollections", GetCollectionsAsync);
    }

    private static async Task<Results<FileContentHttpResult, ContentHttpResult>> GetStoreAsync(
        [FromQuery] string? store, CatalogueDownloads downloads, CancellationToken ct)
    {
        // Must come first: the "!" on store below relies on this check to turn down a missing
        // name.
        if (!BundlePaths.IsStoreName(store))
        {
            return BodyProblem.BadRequest("store must be a store name.");
        }

        var gzip = await downloads.GetAsync(store!, ct).ConfigureAwait(false);
        // The gzip data is the content itself, not a Content-Encoding, so the client has to unpack
        // it.
        return gzip is null
            ? BodyProblem.NotFound("No such store.")
            : TypedResults.File(gzip, "application/gzip");
    }

    /// <summary>The app asks by model number alone, which means the main store; another store may be named.</summary>
    private static async Task<ContentHttpResult> GetDescriptionAsync(
        [FromQuery] string? id, [FromQuery] string? store, CatalogueReader reader, CancellationToken ct)
    {
        if (!TryModel(id, store, out var modelId, out var storeName))
        {
            return BodyProblem.BadRequest("id must be a model number and store a store name.");
        }

        var html = await reader.ReadDescriptionAsync(storeName, modelId, ct).ConfigureAwait(false);
        return html is null
            ? BodyProblem.NotFound("No description for this model.")
            : TypedResults.Text(html, "text/html; charset=utf-8");
    }

    private static async Task<Results<JsonHttpResult<List<string>>, ContentHttpResult>> GetImagesAsync(
        [FromQuery] string? id, [FromQuery] string? store, CatalogueReader reader, CancellationToken ct)
    {
        if (!TryModel(id, store, out var modelId, out var storeName))
        {
            return BodyProblem.BadRequest("id must be a model number and store a store name.");
        }

        var photos = await reader.ReadPhotosAsync(storeName, modelId, ct).ConfigureAwait(false);
        // Only null means an unknown model; an empty list goes out as a normal 200 answer.
        return photos is null ? BodyProblem.NotFound("No such model.") : TypedResults.Json(photos, WireJson.Options);
    }

    private static async Task<JsonHttpResult<List<PromoHeader>>> GetPromoAsync(CatalogueReader reader, CancellationToken ct) =>
        TypedResults.Json(await reader.ReadPromoAsync(ct).ConfigureAwait(false), WireJson.Options);

    private static async Task<JsonHttpResult<List<CollectionInfo>>> GetCollectionsAsync(CatalogueReader reader, CancellationToken ct) =>
        TypedResults.Json(await reader.ReadCollectionsAsync(ct).ConfigureAwait(false), WireJson.Options);

    private static bool TryModel(string? id, string? store, out int modelId, out string storeName)
    {
        storeName = string.IsNullOrEmpty(store) ? MainStore : store;
        // With id "12" and no store this gives 12 and "MAIN". Only digits with an optional leading
        // sign pass, so "1,000", " 12" and the overflowing "3000000000" are refused; modelId is
        // then 0, and callers must not use it when the result is false.
        return int.TryParse(id, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out modelId) && BundlePaths.IsStoreName(storeName);
    }
}
