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
    [MemberData(nameof(Database.Available), MemberType = typeof(Database))]
    public async Task The_summary_counts_events_per_day_and_installations_through_each_funnel(string database)
    {
        await using var backend = await TestBackend.StartAsync(database);
        var today = DateTime.UtcNow.Date;
        string At(int dayOffset, int minute) => today.AddDays(dayOffset).AddMinutes(minute).ToString("O", System.Globalization.CultureInfo.InvariantCulture);

        // a: starts a measurement and finishes it; b: finishes only before it starts (does not count); c: views and buys.
        string[] batches =
        [
            $$"""{"installation": "a", "events": [{"id": "1", "name": "MeasurementLeftStart", "time": "{{At(-1, 10)}}"}, {"id": "2", "name": "MeasurementEndLeft", "time": "{{At(-1, 12)}}"}]}""",
            $$"""{"installation": "b", "events": [{"id": "1", "name": "MeasurementEndRight", "time": "{{At(-1, 1)}}"}, {"id": "2", "name": "MeasurementRightStart", "time": "{{At(0, 5)}}"}]}""",
            $$"""{"installation": "c", "events": [{"id": "1", "name": "View3DModelStart", "time": "{{At(0, 1)}}"}, {"id": "2", "name": "AddToCart", "time": "{{At(0, 2)}}"}, {"id": "3", "name": "View3DModelStart", "time": "{{At(0, 3)}}"}]}""",
        ];
        foreach (var batch in batches)
        {
            using var sent = await backend.PostAsync("api/events", TestBackend.Json(batch));
            Assert.Equal(HttpStatusCode.OK, sent.StatusCode);
        }

        var report = JsonDocument.Parse(await backend.Client.GetStringAsync("api/events/summary?days=7")).RootElement;
        var counts = report.GetProperty("Counts").EnumerateArray()
            .Select(c => (c.GetProperty("Name").GetString()!, c.GetProperty("Day").GetString()!, c.GetProperty("Count").GetInt32())).ToList();
        var yesterday = today.AddDays(-1).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        var day = today.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains(("View3DModelStart", day, 2), counts);
        Assert.Contains(("MeasurementEndRight", yesterday, 1), counts);
        Assert.Equal(7, counts.Sum(c => c.Item3));

        var funnels = report.GetProperty("Funnels").EnumerateArray()
            .ToDictionary(f => f.GetProperty("Name").GetString()!, f => (f.GetProperty("Started").GetInt32(), f.GetProperty("Reached").GetInt32()));
        Assert.Equal((2, 1), funnels["measurement"]);
        Assert.Equal((1, 1), funnels["view-to-cart"]);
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
