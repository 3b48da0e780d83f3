/*
 * Serves stored files by key over GET /files/, where the catch-all route keeps the slashes of the
 * key. Keys outside the catalogue prefix, malformed keys and missing files all get the same 404.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Vastel.Backend.Catalogue;
using Vastel.Backend.Files;
using Vastel.Backend.Http;

namespace Vastel.Backend.Endpoints;

/// <summary>Catalogue files (model files, previews, product photos) when no other server is set up for them; uploads are never served.</summary>
internal static class FileEndpoints
{
    public static void MapFileEndpoints(this IEndpointRouteBuilder app) => app.MapGet("/files/{**key}", Get);

    private static Results<FileStreamHttpResult, ContentHttpResult> Get(string key, IFileStore files)
    {
        // The prefix is case-sensitive, so "Catalogue/a.png" is refused; both checks run before
        // the key reaches the store.
        if (!key.StartsWith(FileAddresses.CataloguePrefix, StringComparison.Ordinal) || !FileKey.IsValid(key))
        {
            return BodyProblem.NotFound("No such file.");
        }

        var stream = files.OpenRead(key);
        return stream is null ? BodyProblem.NotFound("No such file.") : TypedResults.Stream(stream, ContentTypeOf(key));
    }

    /// <summary>
    /// "A.JPG" gives image/jpeg; an unlisted or absent extension falls back to plain bytes.
    /// </summary>
    private static string ContentTypeOf(string key) => Path.GetExtension(key).ToLowerInvariant() switch
    {
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".html" => "text/html; charset=utf-8",
        ".json" => "application/json",
        _ => "application/octet-stream",
    };
}
