/*
 * Runs the whole service inside the test process and gives tests a client, database queries and
 * sign-up helpers for it. StartAsync picks the data folder and database, then tries ports through
 * StartOnAsync, which builds the host, migrates and starts it before the constructor makes the
 * client. StopAsync ends the service but returns a Place; given to StartAsync as reuse, it brings
 * up another instance on the same data. Disposal deletes the data only when the instance owns it.
 */
using System.Globalization;
using System.Net.Http.Json;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vastel.Backend.Certificates;
using Vastel.Backend.Hosting;
using Vastel.Backend.Infrastructure;

namespace Vastel.Backend.Tests.Support;

/// <summary>
/// The real service on a free loopback port over HTTPS, with a temporary data folder and SQLite, or a
/// throw-away PostgreSQL database; the client trusts only the instance's own authority.
/// </summary>
public sealed class TestBackend : IAsyncDisposable
{
    private readonly PostgresDatabase? postgres;
    /// <summary>
    /// True after a fresh start or an adopting one; it decides whether DisposeAsync drops the
    /// database and deletes the folder.
    /// </summary>
    private readonly bool owns;

    private TestBackend(WebApplication app, Uri baseAddress, string dataDir, PostgresDatabase? postgres, bool owns, CapturedLog log)
    {
        App = app;
        BaseAddress = baseAddress;
        DataDir = dataDir;
        this.postgres = postgres;
        this.owns = owns;
        Log = log;
        // The constructor runs after the app has started, so the authority comes from the live
        // service and the client can be built to trust exactly that one.
        Authority = app.Services.GetRequiredService<LocalAuthority>().PublicAuthority();
        Client = new HttpClient(AuthorityTrust.CreateHandler(Authority)) { BaseAddress = baseAddress };
    }

    public WebApplication App { get; }

    public Uri BaseAddress { get; }

    public string DataDir { get; }

    public X509Certificate2 Authority { get; }

    public HttpClient Client { get; }

    public CapturedLog Log { get; }

    /// <summary>What a restart (or a second instance) needs to reach the same data: the folder and, on PostgreSQL, the database.</summary>
    public sealed record Place(string Kind, string DataDir, PostgresDatabase? Postgres);

    public static async Task<TestBackend> StartAsync(
        string database = Database.Sqlite,
        Dictionary<string, string?>? settings = null,
        Action<IServiceCollection>? services = null,
        Place? reuse = null,
        bool adopt = true)
    {
        var dataDir = reuse?.DataDir ?? Directory.CreateTempSubdirectory("vastel-backend-test-").FullName;
        // A PostgreSQL database in the reused Place wins over the database argument. Without one
        // the argument decides, so reusing a SQLite Place needs the argument left at SQLite.
        var postgres = reuse?.Postgres ?? (database == Database.Postgres ? await PostgresDatabase.CreateAsync() : null);
        // The loop has no end condition of its own: the filter below swallows port collisions on
        // attempts 1 to 4, and the fifth leaves the method as an exception.
        for (var attempt = 1; ; attempt++)
        {
            var port = FreePort.Next();
            try
            {
                // A fresh start owns its data whatever adopt says. Passing adopt as false matters
                // only with reuse, where it lets a second instance share the data without deleting
                // it.
                return await StartOnAsync(port, dataDir, postgres, settings, services, reuse is null || adopt);
            }
            catch (IOException e) when (e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException && attempt < 5)
            {
                // Another process took the port between our look and the bind; take another.
            }
            catch when (reuse is null)
            {
                // Leave nothing behind when the service cannot start at all.
                if (postgres is not null)
                {
                    await postgres.DisposeAsync();
                }

                // Pooled SQLite connections hold the database file open, which can block deleting
                // the folder on Windows.
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                Directory.Delete(dataDir, recursive: true);
                throw;
            }
        }
    }

    private static async Task<TestBackend> StartOnAsync(
        int port, string dataDir, PostgresDatabase? postgres, Dictionary<string, string?>? settings, Action<IServiceCollection>? services, bool owns)
    {
        var baseAddress = new Uri(string.Create(CultureInfo.InvariantCulture, $"https://127.0.0.1:{port}/"));
        var overrides = new Dictionary<string, string?>
        {
            ["urls"] = baseAddress.GetLeftPart(UriPartial.Authority),
            ["Vastel:DataDir"] = dataDir,
            ["Vastel:StandIns"] = "true",
            ["Vastel:JobPollInterval"] = "00:00:00.100",
            ["Vastel:IssuerKeysMinimumRefresh"] = "00:00:01",
            ["Logging:LogLevel:Default"] = "Trace",
        };
        if (postgres is not null)
        {
            overrides["Vastel:Database"] = postgres.ConnectionString;
        }

        // Applied after the defaults, so a test can replace any of them, for example the poll
        // interval; null settings leave them as they are.
        foreach (var (key, value) in settings ?? [])
        {
            overrides[key] = value;
        }

        var log = new CapturedLog();
        var app = BackendHost.Build([], overrides, s =>
        {
            s.AddLogging(l => l.AddProvider(log));
            services?.Invoke(s);
        });
        try
        {
            // Migration comes before the start, so no request is answered while the schema is
            // still being brought up.
            await BackendHost.MigrateAsync(app.Services, CancellationToken.None);
            await app.StartAsync();
        }
        catch
        {
            // No TestBackend wraps the app yet, so nobody else could dispose it. The rethrow keeps
            // the exception type, by which StartAsync chooses between a new port and a cleanup.
            await app.DisposeAsync();
            throw;
        }

        return new TestBackend(app, baseAddress, dataDir, postgres, owns, log);
    }

    /// <summary>Stops the service but keeps its data for a restart.</summary>
    public Place Here => new(postgres is null ? Database.Sqlite : Database.Postgres, DataDir, postgres);

    /// <summary>
    /// The folder and database outlive the stop whether or not this instance owns them; calling
    /// DisposeAsync on it afterwards still deletes them if it does.
    /// </summary>
    public async Task<Place> StopAsync()
    {
        await App.StopAsync();
        await App.DisposeAsync();
        Client.Dispose();
        return new Place(postgres is null ? Database.Sqlite : Database.Postgres, DataDir, postgres);
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await App.StopAsync();
        }
        catch (ObjectDisposedException)
        {
            // Already stopped for a restart.
        }

        await App.DisposeAsync();
        Client.Dispose();
        Authority.Dispose();
        if (postgres is not null && owns)
        {
            // The app is stopped by now, so the drop does not take the database from under a
            // running service.
            await postgres.DisposeAsync();
        }

        if (owns)
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(DataDir, recursive: true);
        }
    }

    /// <summary>Runs a query on the service's own database.</summary>
    internal async Task<T> QueryAsync<T>(Func<BackendDbContext, Task<T>> query)
    {
        // The query gets a context from its own scope, not one used by a request. That context
        // ends with the scope, so the query must return finished results, not an IQueryable to be
        // run later.
        await using var scope = App.Services.CreateAsyncScope();
        return await query(scope.ServiceProvider.GetRequiredService<BackendDbContext>());
    }

    public Task<HttpResponseMessage> PostAsync(string path, HttpContent? content = null, string? bearer = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = content };
        if (bearer is not null)
        {
            // Added without validation so that the client's own header parser does not reject a
            // malformed token before it is sent.
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + bearer);
        }

        return Client.SendAsync(request);
    }

    public static StringContent Json(string json) => new(json, Encoding.UTF8, "application/json");

    /// <summary>An ID token from the local provider ("google" or "apple").</summary>
    public async Task<string> IdTokenAsync(string email, string provider = "google", string? audience = null)
    {
        // The names match those in RegistrationJson, so a token and a registration for one e-mail
        // describe the same person.
        using var response = await Client.PostAsJsonAsync($"idp/{provider}/token", new { email, given_name = "Ann", family_name = "Lee", audience });
        response.EnsureSuccessStatusCode();
        var body = await response.Content.ReadFromJsonAsync<Dictionary<string, string>>();
        return body!["id_token"];
    }

    /// <summary>
    /// The options set no naming policy, so the property names, with their mixed case and
    /// underscores, go into the JSON exactly as written here; renaming one changes the request.
    /// </summary>
    public static string RegistrationJson(string email, string? extToken, int tokenType, string password = "a1b2c3d4") =>
        JsonSerializer.Serialize(new
        {
            user = new
            {
                Id = 0,
                Password = password,
                Email = email,
                EmailApr = false,
                First = "Ann",
                Last = "Lee",
                Sex = "F",
                Country = "DE",
                Lang = "de",
                Email_Notif = true,
                Push_Notif = false,
                Reset_Code = 0,
            },
            extToken,
            tokenType,
        }, new JsonSerializerOptions { WriteIndented = true });

    /// <summary>Registers a Google-like account for the e-mail and exchanges its token: the access token.</summary>
    public async Task<string> SignUpAsync(string email)
    {
        // One ID token serves both calls, first to register and then to exchange.
        // EnsureSuccessStatusCode after each makes a refusal fail here rather than later in the
        // test.
        var idToken = await IdTokenAsync(email);
        using (var registration = await PostAsync("api/registration", Json(RegistrationJson(email, idToken, 1))))
        {
            registration.EnsureSuccessStatusCode();
        }

        using var exchange = await PostAsync($"api/exttoken?extToken={Uri.EscapeDataString(idToken)}&tokenType=Gmail");
        exchange.EnsureSuccessStatusCode();
        // The body is a JSON string, so it is deserialized to remove the quotes; reading it as
        // plain text would keep them in the token.
        return (await exchange.Content.ReadFromJsonAsync<string>())!;
    }

    public Task<int> CountAsync<TRow>()
        where TRow : class => QueryAsync(db => db.Set<TRow>().CountAsync());
}
