/*
 * Accepts photos and camera parameters into a folder named by a GUID, and hands out the foot model
 * once it is ready. Both uploads take the same path: check the names, read the body up to its
 * limit, check the content, then pass the bytes to UploadStore, so rejected input is not stored.
 * The download asks UploadStore whether the model is ready before it opens the file in the file
 * store.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Mvc;
using Microsoft.Extensions.Options;
using Vastel.Backend.Files;
using Vastel.Backend.Hosting;
using Vastel.Backend.Http;
using Vastel.Backend.Uploads;

namespace Vastel.Backend.Endpoints;

/// <summary>Measurement photo and parameter uploads, and the foot model download.</summary>
internal static class UploadEndpoints
{
    /// <summary>
    /// Ties the two upload routes to the limiter BackendHost registers under this name; a route
    /// naming a policy that is not registered fails when it is called.
    /// </summary>
    public const string RatePolicy = "uploads";

    public static void MapUploadEndpoints(this IEndpointRouteBuilder app)
    {
        var api = app.MapGroup("/api");
        api.MapPost("/pifuuploadphoto", UploadPhotoAsync).RequireRateLimiting(RatePolicy);
        api.MapPost("/pifuuploadparams", UploadParamsAsync).RequireRateLimiting(RatePolicy);
        api.MapPost("/pifudownloadmodel", DownloadModelAsync);
    }

    private static async Task<Results<Ok, ContentHttpResult>> UploadPhotoAsync(
        [FromQuery] string? folderName, [FromQuery] string? fileName, HttpRequest request,
        IOptions<BackendSettings> settings, UploadStore uploads, CancellationToken ct)
    {
        // The names are checked before the body is read, so a bad query is refused without taking
        // in the upload.
        if (!UploadNames.TryFolder(folderName, out var folder) || !UploadNames.IsPhoto(fileName))
        {
            return BodyProblem.BadRequest("folderName must be a GUID and fileName one of 0_0.png, 0_1.png, 0_2.png.");
        }

        var (bytes, problem) = await BoundedBody.ReadAsync(request, settings.Value.MaxPhotoBytes, ct).ConfigureAwait(false);
        if (problem is not null)
        {
            return problem;
        }

        var reason = PngCheck.Check(bytes, 512, 512);
        if (reason is not null)
        {
            return BodyProblem.BadRequest(reason);
        }

        await uploads.AcceptAsync(folder, fileName!, bytes!, ct).ConfigureAwait(false);
        return TypedResults.Ok();
    }

    private static async Task<Results<Ok, ContentHttpResult>> UploadParamsAsync(
        [FromQuery] string? folderName, [FromQuery] string? fileName, HttpRequest request,
        IOptions<BackendSettings> settings, UploadStore uploads, CancellationToken ct)
    {
        if (!UploadNames.TryFolder(folderName, out var folder) || !UploadNames.IsParams(fileName))
        {
            return BodyProblem.BadRequest("folderName must be a GUID and fileName one of 0_0.csv, 0_1.csv, 0_2.csv.");
        }

        var (bytes, problem) = await BoundedBody.ReadAsync(request, settings.Value.MaxParamsBytes, ct).ConfigureAwait(false);
        if (problem is not null)
        {
            return problem;
        }

        // Parse serves only as a check here: its result is dropped and the bytes are stored as
        // they were sent.
        if (CameraParamsCheck.Parse(bytes, out var reason) is null)
        {
            return BodyProblem.BadRequest(reason!);
        }

        await uploads.AcceptAsync(folder, fileName!, bytes!, ct).ConfigureAwait(false);
        return TypedResults.Ok();
    }

    /// <summary>404 until the model exists: the app asks again once a second until it arrives.</summary>
    private static async Task<Results<FileStreamHttpResult, ContentHttpResult>> DownloadModelAsync(
        [FromQuery] string? folderName, UploadStore uploads, IFileStore files, CancellationToken ct)
    {
        if (!UploadNames.TryFolder(folderName, out var folder))
        {
            return BodyProblem.BadRequest("folderName must be a GUID.");
        }

        // Two cases end in the same 404: the model is not ready, or it counts as ready but
        // OpenRead finds no file and gives null.
        var stream = await uploads.ModelReadyAsync(folder, ct).ConfigureAwait(false) ? files.OpenRead(UploadNames.ModelKey(folder)) : null;
        // The result disposes the stream after sending it, so it must not be wrapped in a using
        // here.
        return stream is null
            ? BodyProblem.NotFound("The foot model is not ready.")
            : TypedResults.Stream(stream, "application/octet-stream", "model.bobj");
    }
}
