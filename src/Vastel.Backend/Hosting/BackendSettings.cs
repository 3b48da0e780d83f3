namespace Vastel.Backend.Hosting;

/// <summary>
/// Every tunable of the service, bound from the configuration section "Vastel" (command-line switches such as
/// --data, --db and --files map onto it). Defaults suit one machine; a production configuration turns the
/// stand-ins off and names real client ids.
/// </summary>
public sealed class BackendSettings
{
    public const string Section = "Vastel";

    /// <summary>Folder of the SQLite file, the local authority and the default file store.</summary>
    public string? DataDir { get; set; }

    /// <summary>A PostgreSQL connection string; SQLite in <see cref="DataDir"/> when empty.</summary>
    public string? Database { get; set; }

    /// <summary>The file store folder; "files" inside <see cref="DataDir"/> when empty.</summary>
    public string? FilesDir { get; set; }

    /// <summary>The address clients reach this service at (download addresses and local issuers are built on it); the first listening address when empty.</summary>
    public string? PublicBaseAddress { get; set; }

    /// <summary>Where catalogue files are downloaded from (an object store or CDN); empty: this service serves them under "/files/".</summary>
    public string? FilesBaseAddress { get; set; }

    /// <summary>The local identity provider, the geolocation answer and static files for catalogue content.</summary>
    public bool StandIns { get; set; }

    /// <summary>A PFX for Kestrel; without it the local authority's server certificate is used (and made once).</summary>
    public string? CertificatePath { get; set; }

    public string? CertificatePassword { get; set; }

    /// <summary>Password of the local authority's PFX files in the data folder; empty keeps them unencrypted but readable by the owner only.</summary>
    public string? AuthorityPassword { get; set; }

    public TimeSpan AccessTokenLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>OAuth client id (the audience) of the app's Google registration; the real Google issuer is trusted only when set.</summary>
    public string? GoogleClientId { get; set; }

    /// <summary>Client id (the audience) of the app's Apple registration; the real Apple issuer is trusted only when set.</summary>
    public string? AppleClientId { get; set; }

    public string GoogleIssuer { get; set; } = "https://accounts.google.com";

    public string GoogleMetadataAddress { get; set; } = "https://accounts.google.com/.well-known/openid-configuration";

    public string AppleIssuer { get; set; } = "https://appleid.apple.com";

    public string AppleMetadataAddress { get; set; } = "https://appleid.apple.com/.well-known/openid-configuration";

    /// <summary>Audience of the local Google-like issuer.</summary>
    public string LocalGoogleClientId { get; set; } = "vastel-desktop.local.apps.googleusercontent.com";

    /// <summary>Audience of the local Apple-like issuer.</summary>
    public string LocalAppleClientId { get; set; } = "com.vastel.desktop";

    /// <summary>Lifetime of the ID tokens that the local identity provider signs.</summary>
    public TimeSpan LocalIdTokenLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>How often issuer keys are fetched again; an unknown key id forces an earlier fetch (key rotation).</summary>
    public TimeSpan IssuerKeysRefresh { get; set; } = TimeSpan.FromHours(12);

    /// <summary>Shortest time between two forced key fetches.</summary>
    public TimeSpan IssuerKeysMinimumRefresh { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>The country the geolocation stand-in answers.</summary>
    public string GeoCountryCode { get; set; } = "US";

    /// <summary>The sheet the measurements stand on ("A4" or "Letter"); the uploads do not carry it.</summary>
    public string Paper { get; set; } = "A4";

    public long MaxJsonBytes { get; set; } = 64 * 1024;

    public long MaxPhotoBytes { get; set; } = 2 * 1024 * 1024;

    public long MaxParamsBytes { get; set; } = 4 * 1024;

    public long MaxEventBatchBytes { get; set; } = 1024 * 1024;

    /// <summary>
    /// Addresses of the load balancers in front of the service (comma-separated IPs); only their X-Forwarded-For is
    /// believed, so the upload rate counts each client behind them rather than the balancer as one client.
    /// </summary>
    public string? TrustedProxies { get; set; }

    /// <summary>Uploads one client address may send per minute.</summary>
    public int UploadsPerMinute { get; set; } = 120;

    /// <summary>Run the reconstruction worker in this instance.</summary>
    public bool RunWorker { get; set; } = true;

    public TimeSpan JobPollInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>A running job whose worker has not renewed its lease for this long is claimed again.</summary>
    public TimeSpan JobLease { get; set; } = TimeSpan.FromSeconds(60);

    public int JobMaxAttempts { get; set; } = 3;

    public TimeSpan JobRetryDelay { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How long an instance serves its built catalogue download before it checks the catalogue version again.</summary>
    public TimeSpan CatalogueVersionCheck { get; set; } = TimeSpan.FromSeconds(1);
}
