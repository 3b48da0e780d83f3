using Microsoft.AspNetCore.Http.HttpResults;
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
        app.MapGet("/geo", (IOptions<BackendSettings> settings) =>
            TypedResults.Json(new Dictionary<string, string> { ["country_code"] = settings.Value.GeoCountryCode }, WireJson.Options));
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
