/*
 * Probes the database and then the file store on each GET "/health", and reports the two results
 * separately in one JSON body. A failed database probe does not skip the file probe, so the body
 * shows which side is down. The status is 200 only when both succeed and 503 otherwise.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.EntityFrameworkCore;
using Vastel.Backend.Files;
using Vastel.Backend.Http;
using Vastel.Backend.Infrastructure;

namespace Vastel.Backend.Endpoints;

/// <summary>"/health": 200 when the database and the file store answer; its body names the service so a second start can recognise a running instance.</summary>
internal static class HealthEndpoints
{
    public const string ServiceName = "vastel-backend";

    public static void MapHealthEndpoints(this IEndpointRouteBuilder app) => app.MapGet("/health", CheckAsync);

    private static async Task<JsonHttpResult<Dictionary<string, object>>> CheckAsync(BackendDbContext db, IFileStore files, CancellationToken ct)
    {
        bool database;
        try
        {
            // The count is never below zero: the comparison is there to make a real query run, so
            // a reachable database whose table is missing throws into the catch and reports false.
            database = await db.Database.CanConnectAsync(ct).ConfigureAwait(false) && await db.CatalogueState.CountAsync(ct).ConfigureAwait(false) >= 0;
        }
        catch (Exception e) when (e is DbUpdateException or InvalidOperationException or System.Data.Common.DbException)
        {
            database = false;
        }

        var fileStore = await files.IsReachableAsync(ct).ConfigureAwait(false);
        var ok = database && fileStore;
        return TypedResults.Json(
            new Dictionary<string, object> { ["service"] = ServiceName, ["status"] = ok ? "ok" : "failing", ["database"] = database, ["files"] = fileStore },
            WireJson.Options,
            statusCode: ok ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable);
    }
}
