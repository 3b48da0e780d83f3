/*
 * Checks that the geo look-up goes out once and that its record is then reused, whether the
 * look-up succeeded or failed. A loopback HTTPS server counts the calls and holds its answer until
 * the test sets release, which makes the overlap of two callers repeatable. ClientGeoData keeps
 * static state, so it is reset before and after each test.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Vastel.App.Tests.TestSupport;
using Vastel_Server;
using WebRequest = Vastel.Engine.WebRequest;

namespace Vastel.App.Tests.server;

[Collection(AppStateCollection.Name)]
public sealed class ClientGeoDataTests : IAsyncLifetime
{
    private LoopbackHttps server = null!;
    private int calls;
    private readonly TaskCompletionSource release = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public async Task InitializeAsync()
    {
        server = await LoopbackHttps.StartAsync(app =>
        {
            app.MapGet("/geo", async () =>
            {
                // Counted before the wait, so a second request would show up even while the first
                // is held back.
                Interlocked.Increment(ref calls);
                await release.Task;
                return Results.Text("{\"ip\":\"127.0.0.1\",\"country_code\":\"DE\",\"country_name\":\"Germany\"}", "application/json");
            });
            app.MapGet("/garbled", () => Results.Text("<html>", "text/html"));
            app.MapGet("/down", () => Results.StatusCode(503));
        });
        Routines.Trust(server.Authority);
        ClientGeoData.Reset();
    }

    public async Task DisposeAsync()
    {
        // Lets a held handler finish even when the test failed before releasing it, so it is not
        // left waiting while the server shuts down.
        release.TrySetResult();
        ClientGeoData.Reset();
        ClientGeoData.Address = string.Empty;
        WebRequest.TrustedRoots = [];
        await server.DisposeAsync();
    }

    [Fact]
    public void One_look_up_per_run_and_a_second_caller_gets_the_empty_record_at_once()
    {
        ClientGeoData.Address = server.BaseUrl + "/geo";
        var first = Vastel.Engine.Routine.Detached(ClientGeoData.GetGeo());
        first.Step();
        Assert.Null(first.Current);

        // The first look-up is still held, so this caller must finish without waiting and gets a
        // record with no country.
        var second = Assert.IsType<ClientGeoData.GeoData>(Routines.RunToEnd(ClientGeoData.GetGeo()));
        Assert.Null(second.country_code);

        release.SetResult();
        // Resumes the first caller's own enumerator, which receives the real answer.
        var answer = Assert.IsType<ClientGeoData.GeoData>(Routines.RunToEnd(first.Enumerator));
        Assert.Equal("DE", answer.country_code);

        var later = Assert.IsType<ClientGeoData.GeoData>(Routines.RunToEnd(ClientGeoData.GetGeo()));
        Assert.Same(answer, later);
        Assert.Equal(1, Volatile.Read(ref calls));
    }

    [Theory]
    [InlineData("/garbled")] // not JSON: no country, no exception
    [InlineData("/down")] // an error status
    public void A_failed_look_up_leaves_the_empty_record_and_is_not_repeated(string path)
    {
        ClientGeoData.Address = server.BaseUrl + path;

        var data = Assert.IsType<ClientGeoData.GeoData>(Routines.RunToEnd(ClientGeoData.GetGeo()));

        Assert.Null(data.country_code);
        Assert.Same(data, ClientGeoData.data);
        // The same object comes back, which shows that the failed look-up's record is kept.
        Assert.Same(data, Routines.RunToEnd(ClientGeoData.GetGeo()));
    }
}
