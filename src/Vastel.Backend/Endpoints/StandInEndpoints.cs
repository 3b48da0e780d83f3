/*
 * Takes in analytics events, summarises them, and answers "/geo" with the country code from the
 * settings, whoever asks. A posted batch is read up to its byte limit, then checked, then stored;
 * that order matters because StoreAsync relies on fields that Check has found present.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Mvc;
using Microsoft.Extensions.Options;
using Vastel.Backend.Events;
using Vastel.Backend.Hosting;
using Vastel.Backend.Http;

namespace Vastel.Backend.Endpoints;

/// <summary>The services that stand in for outside ones on a single machine: analytics collector and IP geolocation.</summary>
internal static class StandInEndpoints
{
    public static void MapStandInEndpoints(this IEndpointRouteBuilder app)
    {
        app.MapPost("/api/events", CollectAsync);
        app.MapGet("/api/events/summary", SummaryAsync);
        app.MapGet("/geo", (IOptions<BackendSettings> settings) =>
            TypedResults.Json(new Dictionary<string, string> { ["country_code"] = settings.Value.GeoCountryCode }, WireJson.Options));
    }

    private static async Task<Results<JsonHttpResult<EventSummary.Report>, ContentHttpResult>> SummaryAsync(
        [FromQuery] int? days, EventSummary summary, TimeProvider clock, CancellationToken ct)
    {
        // A missing days is null, which matches neither bound, so it passes here and becomes 30
        // below.
        if (days is < 1 or > 3660)
        {
            return BodyProblem.BadRequest("days must be 1 to 3660.");
        }

        // Today counts as one of the days: 1 gives midnight UTC today, 7 gives midnight six days
        // ago, and the default 30 goes back 29 days.
        var since = clock.GetUtcNow().UtcDateTime.Date.AddDays(1 - (days ?? 30));
        return TypedResults.Json(await summary.BuildAsync(since, ct).ConfigureAwait(false), WireJson.Options);
    }

    private static async Task<Results<JsonHttpResult<EventStore.Outcome>, ContentHttpResult>> CollectAsync(
        HttpRequest request, IOptions<BackendSettings> settings, EventStore events, CancellationToken ct)
    {
        var (batch, problem) = await BoundedBody.ReadJsonAsync<EventBatch>(request, settings.Value.MaxEventBatchBytes, ct).ConfigureAwait(false);
        if (problem is not null)
        {
            return problem;
        }

        var reason = EventStore.Check(batch!);
        if (reason is not null)
        {
            return BodyProblem.BadRequest(reason);
        }

        return TypedResults.Json(await events.StoreAsync(batch!, ct).ConfigureAwait(false), WireJson.Options);
    }
}
