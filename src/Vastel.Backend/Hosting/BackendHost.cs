/*
 * Turns arguments, overrides and settings into a web application that is built but not started.
 * Build reads the configuration first because many registrations depend on it, then registers
 * services, lets the caller add more, and finally sets up middleware and endpoints. MigrateAsync
 * is a separate step that takes the built services, and it has to run before anything needs the
 * tables.
 */
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;
using Vastel.Backend.Accounts;
using Vastel.Backend.Catalogue;
using Vastel.Backend.Certificates;
using Vastel.Backend.Endpoints;
using Vastel.Backend.Events;
using Vastel.Backend.Files;
using Vastel.Backend.Identity;
using Vastel.Backend.Infrastructure;
using Vastel.Backend.Jobs;
using Vastel.Backend.Uploads;

namespace Vastel.Backend.Hosting;

/// <summary>Builds the service from its settings: the same wiring for the standalone program, the embedded default and the tests.</summary>
internal static class BackendHost
{
    public const string DefaultUrl = "https://127.0.0.1:44300";

    /// <summary>
    /// Short switches and the settings they fill: "--db x" sets Vastel:Database to x. Arguments not
    /// listed, such as --urls, keep their own name as the key.
    /// </summary>
    private static readonly Dictionary<string, string> Switches = new(StringComparer.Ordinal)
    {
        ["--data"] = "Vastel:DataDir",
        ["--db"] = "Vastel:Database",
        ["--files"] = "Vastel:FilesDir",
        ["--public-url"] = "Vastel:PublicBaseAddress",
        ["--stand-ins"] = "Vastel:StandIns",
        ["--cert"] = "Vastel:CertificatePath",
    };

    /// <param name="args">Command-line arguments (--urls and the switches above).</param>
    /// <param name="overrides">Settings that win over the command line ("Vastel:StandIns" = "true", ...).</param>
    /// <param name="services">Extra registrations, such as a foot reconstructor.</param>
    public static WebApplication Build(string[] args, IReadOnlyDictionary<string, string?>? overrides = null, Action<IServiceCollection>? services = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        // Later sources win, so the order counts. CreateBuilder has already read the arguments
        // without the short switches; this adds them again with the switches mapped, and the
        // overrides come last to beat both.
        builder.Configuration.AddCommandLine(args, Switches);
        if (overrides is not null)
        {
            builder.Configuration.AddInMemoryCollection(overrides);
        }

        // The default applies only when no address is configured, as UseUrls would replace a
        // configured one.
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["ASPNETCORE_URLS"]))
        {
            builder.WebHost.UseUrls(DefaultUrl);
        }

        var section = builder.Configuration.GetSection(BackendSettings.Section);
        builder.Services.Configure<BackendSettings>(section);
        // Configure serves classes that take the settings by injection once the container exists;
        // this copy is bound now, for the wiring decisions below. Get gives null when the section
        // is missing, hence the defaults.
        var settings = section.Get<BackendSettings>() ?? new BackendSettings();
        var paths = new DataPaths(Options.Create(settings));

        // Request lines carry the exchange's identity token in their query: never log them.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.HttpLogging", LogLevel.None);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Routing", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Http.Result", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.EntityFrameworkCore", LogLevel.Warning);

        var s = builder.Services;
        s.AddSingleton(TimeProvider.System);
        s.AddSingleton(paths);
        s.AddSingleton<PublicAddress>();
        s.AddSingleton<IFileStore>(new FolderFileStore(paths.Files));
        AddDatabase(s, settings, paths);

        // Without a certificate path, HTTPS uses the local authority's server certificate, and
        // only then is LocalAuthority registered as a service.
        if (string.IsNullOrEmpty(settings.CertificatePath))
        {
            var authority = LocalAuthority.LoadOrCreate(paths.Authority, settings.AuthorityPassword);
            s.AddSingleton(authority);
            builder.WebHost.ConfigureKestrel(k => k.ConfigureHttpsDefaults(h => h.ServerCertificate = authority.Server));
        }
        else
        {
            var certificate = System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadPkcs12FromFile(settings.CertificatePath, settings.CertificatePassword);
            builder.WebHost.ConfigureKestrel(k => k.ConfigureHttpsDefaults(h => h.ServerCertificate = certificate));
        }

        // This cap holds for the whole server, so it sits one byte above the larger of the two
        // limits: 8 and 5 would give 9. A body just over its limit thus still reaches the
        // endpoint's own size check. A JSON or parameter limit set above this value would have no
        // effect, as this cap would be met first.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = Math.Max(settings.MaxPhotoBytes, settings.MaxEventBatchBytes) + 1);

        // The same flag maps the identity endpoints further down, whose handlers take this service
        // as a parameter, so the two conditions have to stay in step.
        if (settings.StandIns)
        {
            s.AddSingleton<LocalIdentityProvider>();
        }

        s.AddSingleton<TrustedIssuers>();
        s.AddSingleton<IdentityTokenVerifier>();
        s.AddSingleton<FileAddresses>();
        s.AddSingleton<CatalogueDownloads>();
        // One gate for the whole process: the scoped stores are created per request, and a gate
        // per scope would not make them take turns.
        s.AddSingleton<WriteGate>();
        s.AddScoped<AccessTokens>();
        s.AddScoped<AccountStore>();
        s.AddScoped<CatalogueReader>();
        s.AddScoped<BundleImporter>();
        s.AddScoped<UploadStore>();
        s.AddScoped<JobQueue>();
        s.AddScoped<EventStore>();
        s.AddScoped<EventSummary>();
        if (settings.RunWorker)
        {
            s.AddHostedService<ReconstructionWorker>();
        }

        s.AddRateLimiter(r =>
        {
            r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // Each remote address gets its own one-minute window, shared by both upload routes.
            // With UploadsPerMinute at 60, 40 photos and 20 parameter files use it up, and the
            // next upload gets 429 at once because nothing is queued. Connections without an
            // address share the "unknown" window.
            r.AddPolicy(UploadEndpoints.RatePolicy, context => RateLimitPartition.GetFixedWindowLimiter(
                context.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                _ => new FixedWindowRateLimiterOptions { PermitLimit = settings.UploadsPerMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));
        });

        // Runs after the registrations above, so a caller's registration of the same service wins
        // when one is resolved, and before the check below, which must see a reconstructor the
        // caller added.
        services?.Invoke(s);

        // The photo reconstruction unless the caller brought its own.
        if (!s.Any(d => d.ServiceType == typeof(IFootReconstructor)))
        {
            s.AddSingleton<IFootReconstructor>(new PhotoReconstructor(PhotoReconstructor.ParsePaper(settings.Paper)));
        }

        var app = builder.Build();
        var proxies = ProxiesOf(settings.TrustedProxies);
        if (proxies.Count > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto };
            // The options start out trusting loopback; clearing both lists leaves only the
            // configured proxies able to set the client's address and scheme.
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in proxies)
            {
                forwarded.KnownProxies.Add(proxy);
            }

            // Has to come before the rate limiter, which partitions by remote address: without the
            // forwarded one, clients behind the same proxy would share one window.
            app.UseForwardedHeaders(forwarded);
        }

        app.UseRateLimiter();
        app.MapHealthEndpoints();
        app.MapAccountEndpoints();
        app.MapCatalogueEndpoints();
        app.MapUploadEndpoints();
        // Files are served from here only when no separate base address for them is set.
        if (string.IsNullOrWhiteSpace(settings.FilesBaseAddress))
        {
            app.MapFileEndpoints();
        }

        if (settings.StandIns)
        {
            app.MapStandInEndpoints();
            app.MapIdentityProviderEndpoints();
        }

        return app;
    }

    /// <summary>Brings the database to the newest migration (and SQLite into WAL mode).</summary>
    public static async Task MigrateAsync(IServiceProvider services, CancellationToken ct)
    {
        // The context is a scoped service, so it needs a scope of its own outside a request.
        await using var scope = services.CreateAsyncScope();
        var db = scope.ServiceProvider.GetRequiredService<BackendDbContext>();
        await db.Database.MigrateAsync(ct).ConfigureAwait(false);
        if (!db.SupportsSkipLocked)
        {
            await db.Database.ExecuteSqlRawAsync("PRAGMA journal_mode=WAL;", ct).ConfigureAwait(false);
        }
    }

    private static List<System.Net.IPAddress> ProxiesOf(string? list) =>
        (list ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(p => System.Net.IPAddress.TryParse(p, out var ip) ? ip : throw new FormatException($"TrustedProxies: '{p}' is not an IP address."))
            .ToList();

    private static void AddDatabase(IServiceCollection s, BackendSettings settings, DataPaths paths)
    {
        // A blank setting selects a SQLite file at the data path; other text is taken as a
        // PostgreSQL connection string. Both register under BackendDbContext, so the other
        // services need not know which one is in use. The 30 seconds are also how long a SQLite
        // command keeps retrying while the database is locked.
        if (string.IsNullOrWhiteSpace(settings.Database))
        {
            var connection = $"Data Source={paths.Database};Default Timeout=30;Pooling=True";
            s.AddDbContextPool<BackendDbContext, SqliteBackendDbContext>(o => o.UseSqlite(connection));
        }
        else
        {
            s.AddDbContextPool<BackendDbContext, PostgresBackendDbContext>(o => o.UseNpgsql(settings.Database));
        }
    }
}
