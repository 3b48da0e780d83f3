using System.Globalization;
using System.Net.Http.Json;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using Microsoft.AspNetCore.Connections;
using Microsoft.EntityFrameworkCore;
using Vastel.Backend.Catalogue;
using Vastel.Backend.Certificates;
using Vastel.Backend.Endpoints;
using Vastel.Backend.Hosting;
using Vastel.Backend.Infrastructure;

namespace Vastel.Backend;

/// <summary>
/// The service started inside the app's process on 127.0.0.1: SQLite and files in the data folder, a local
/// certificate authority that the client adds as a custom root, and the stand-ins for sign-in, analytics and
/// geolocation. A port already held by an instance started from the same data folder is shared instead.
/// </summary>
public sealed class EmbeddedBackend : IAsyncDisposable
{
    /// <summary>The port the app talks to.</summary>
    public const int DefaultPort = 44300;

    private readonly WebApplication? app;

    private EmbeddedBackend(WebApplication? app, Uri baseAddress, X509Certificate2 authority, BackendSettings settings)
    {
        this.app = app;
        BaseAddress = baseAddress;
        Authority = authority;
        GoogleClientId = settings.LocalGoogleClientId;
        AppleClientId = settings.LocalAppleClientId;
    }

    /// <summary>"https://127.0.0.1:PORT/".</summary>
    public Uri BaseAddress { get; }

    /// <summary>The local authority's root certificate (no private key), to trust as a custom root with full validation.</summary>
    public X509Certificate2 Authority { get; }

    /// <summary>True when another instance of ours already held the port and this handle only points at it.</summary>
    public bool IsShared => app is null;

    /// <summary>Audience of the Google-like local issuer (the app's web client id setting).</summary>
    public string GoogleClientId { get; }

    /// <summary>Audience of the Apple-like local issuer.</summary>
    public string AppleClientId { get; }

    /// <summary>Where the local provider signs Google-like ID tokens (POST {"email", "given_name", "family_name"}).</summary>
    public Uri GoogleTokenAddress => new(BaseAddress, "idp/google/token");

    /// <summary>Where the local provider signs Apple-like ID tokens.</summary>
    public Uri AppleTokenAddress => new(BaseAddress, "idp/apple/token");

    /// <summary>The geolocation stand-in, answering {"country_code": ...}.</summary>
    public Uri GeoAddress => new(BaseAddress, "geo");

    /// <summary>The analytics collector.</summary>
    public Uri EventsAddress => new(BaseAddress, "api/events");

    /// <summary>Starts the service off the caller's thread; poll the task from the frame loop.</summary>
    public static Task<EmbeddedBackend> StartAsync(EmbeddedBackendOptions options, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(options);
        return Task.Run(() => StartCoreAsync(options, ct), ct);
    }

    public async ValueTask DisposeAsync()
    {
        if (app is not null)
        {
            await app.StopAsync(CancellationToken.None).ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
        }

        Authority.Dispose();
    }

    private static async Task<EmbeddedBackend> StartCoreAsync(EmbeddedBackendOptions options, CancellationToken ct)
    {
        var baseAddress = new Uri(string.Create(CultureInfo.InvariantCulture, $"https://127.0.0.1:{options.Port}/"));
        var overrides = new Dictionary<string, string?>
        {
            ["urls"] = baseAddress.GetLeftPart(UriPartial.Authority),
            ["Vastel:DataDir"] = options.DataFolder,
            ["Vastel:StandIns"] = options.StandIns ? "true" : "false",
            ["Vastel:PublicBaseAddress"] = baseAddress.AbsoluteUri,

            // The app's console is not the service's: warnings only, and the service's own news.
            ["Logging:LogLevel:Default"] = "Warning",
            ["Logging:LogLevel:Vastel.Backend"] = "Information",
        };
        foreach (var (key, value) in options.Settings ?? new Dictionary<string, string?>())
        {
            overrides[key] = value;
        }

        var reconstructor = options.Reconstructor;
        var app = BackendHost.Build([], overrides, s =>
        {
            s.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, EmbeddedLifetime>();
            if (reconstructor is not null)
            {
                s.AddSingleton(reconstructor);
            }
        });
        var settings = app.Services.GetRequiredService<Microsoft.Extensions.Options.IOptions<BackendSettings>>().Value;
        var authority = app.Services.GetRequiredService<LocalAuthority>().PublicAuthority();
        try
        {
            await BackendHost.MigrateAsync(app.Services, ct).ConfigureAwait(false);
            await ImportDemoAsync(app.Services, options.DemoBundleFolder, ct).ConfigureAwait(false);
            await app.StartAsync(ct).ConfigureAwait(false);
            return new EmbeddedBackend(app, baseAddress, authority, settings);
        }
        catch (IOException e) when (e.InnerException is AddressInUseException)
        {
            await app.DisposeAsync().ConfigureAwait(false);
            if (await IsOursAsync(baseAddress, authority, ct).ConfigureAwait(false))
            {
                return new EmbeddedBackend(null, baseAddress, authority, settings);
            }

            authority.Dispose();
            throw new EmbeddedBackendException(
                $"Port {options.Port} on 127.0.0.1 is taken by another program (not a Vastel service of this data folder). Stop that program or choose another port.", e);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            authority.Dispose();
            throw;
        }
    }

    private static async Task ImportDemoAsync(IServiceProvider services, string? bundle, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(bundle) || !File.Exists(Path.Combine(bundle, "catalog.json")))
        {
            return;
        }

        await using var scope = services.CreateAsyncScope();
        var db = scope.ServiceProvider.GetRequiredService<BackendDbContext>();
        if (!await db.Stores.AnyAsync(ct).ConfigureAwait(false))
        {
            await scope.ServiceProvider.GetRequiredService<BundleImporter>().ImportAsync(bundle, ct).ConfigureAwait(false);
        }
    }

    /// <summary>An instance of ours answers "/health" with our name over a certificate of this data folder's authority.</summary>
    private static async Task<bool> IsOursAsync(Uri baseAddress, X509Certificate2 authority, CancellationToken ct)
    {
        try
        {
            using var client = new HttpClient(AuthorityTrust.CreateHandler(authority)) { Timeout = TimeSpan.FromSeconds(5) };
            using var response = await client.GetAsync(new Uri(baseAddress, "health"), ct).ConfigureAwait(false);
            var body = await response.Content.ReadFromJsonAsync<Dictionary<string, JsonElement>>(ct).ConfigureAwait(false);
            return body is not null && body.TryGetValue("service", out var name) && name.ValueKind == JsonValueKind.String && name.GetString() == HealthEndpoints.ServiceName;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or NotSupportedException)
        {
            return false;
        }
    }
}
