using System.Net;
using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Vastel.Backend.Infrastructure.Entities;
using Vastel.Backend.Tests.Support;

namespace Vastel.Backend.Tests.Events;

/// <summary>The analytics collector: batches stored once, whatever the sender's retries, and bad batches refused whole.</summary>
public sealed class EventCollectorTests
{
    private const string Batch = """
        {"installation": "inst-1", "app": "Vastel", "events": [
          {"id": "e1", "name": "CatalogTabOpen", "time": "2026-12-22T10:00:00Z", "payload": null},
          {"id": "e2", "name": "View3DModelEnd", "time": "2026-12-22T10:00:12.5Z", "payload": {"id": "17", "seconds": 12.5}}
        ]}
        """;

    [Theory]
    [MemberData(nameof(Database.Available), MemberType = typeof(Database))]
    public async Task A_batch_is_stored_once_even_when_it_is_sent_again(string database)
    {
        await using var backend = await TestBackend.StartAsync(database);
        using (var first = await backend.PostAsync("api/events", TestBackend.Json(Batch)))
        {
            Assert.Equal("""{"Accepted":2,"Duplicates":0}""", await first.Content.ReadAsStringAsync());
        }

        var resent = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => backend.PostAsync("api/events", TestBackend.Json(Batch))));
        Assert.All(resent, r => Assert.Equal(HttpStatusCode.OK, r.StatusCode));
        foreach (var r in resent)
        {
            r.Dispose();
        }

        var rows = await backend.QueryAsync(db => db.AnalyticsEvents.AsNoTracking().OrderBy(e => e.EventId).ToListAsync());
        Assert.Equal(2, rows.Count);
        Assert.Equal(("inst-1", "Vastel", "View3DModelEnd"), (rows[1].InstallationId, rows[1].App, rows[1].Name));
        Assert.Equal(12.5, JsonDocument.Parse(rows[1].Payload!).RootElement.GetProperty("seconds").GetDouble());
        Assert.Null(rows[0].Payload);
        Assert.Equal(new DateTime(2026, 12, 22, 10, 0, 12, 500, DateTimeKind.Utc), rows[1].OccurredAt.ToUniversalTime());
    }

    [Theory]
    [InlineData("""{"events": []}""")] // no installation
    [InlineData("""{"installation": "i", "events": [{"id": "e1", "time": "2026-12-22T10:00:00Z"}]}""")] // event without a name
    [InlineData("""{"installation": "i", "events": [{"id": "e1", "name": "X", "time": "yesterday"}]}""")] // time not a date
    [InlineData("""{"installation": "i", "events": {"id": "e1"}}""")] // events not a list
    public async Task A_malformed_batch_is_400_and_stores_nothing(string body)
    {
        await using var backend = await TestBackend.StartAsync();
        using var response = await backend.PostAsync("api/events", TestBackend.Json(body));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(0, await backend.CountAsync<AnalyticsEventRow>());
    }

    [Fact]
    public async Task Without_the_stand_ins_there_is_no_collector_identity_provider_or_geolocation()
    {
        await using var backend = await TestBackend.StartAsync(settings: new() { ["Vastel:StandIns"] = "false" });
        using var events = await backend.PostAsync("api/events", TestBackend.Json(Batch));
        using var idp = await backend.Client.GetAsync("idp/google/.well-known/openid-configuration");
        using var geo = await backend.Client.GetAsync("geo");
        Assert.Equal([HttpStatusCode.NotFound, HttpStatusCode.NotFound, HttpStatusCode.NotFound], new[] { events.StatusCode, idp.StatusCode, geo.StatusCode });

        using var health = await backend.Client.GetAsync("health");
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
    }

    [Fact]
    public async Task The_geolocation_stand_in_answers_the_configured_country()
    {
        await using var backend = await TestBackend.StartAsync(settings: new() { ["Vastel:GeoCountryCode"] = "DE" });
        Assert.Equal("""{"country_code":"DE"}""", await backend.Client.GetStringAsync("geo"));
    }
}
