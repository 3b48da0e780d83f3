namespace Vastel.Backend;

/// <summary>How the app starts the service inside its own process.</summary>
public sealed class EmbeddedBackendOptions
{
    /// <summary>The service's data folder: SQLite file, file store, local authority and identity keys.</summary>
    public required string DataFolder { get; init; }

    /// <summary>The loopback port; 44300 as the app expects.</summary>
    public int Port { get; init; } = EmbeddedBackend.DefaultPort;

    /// <summary>A catalogue bundle imported on a start that finds the catalogue empty; nothing when null or missing.</summary>
    public string? DemoBundleFolder { get; init; }

    /// <summary>The local identity provider, analytics collector, geolocation answer and file serving.</summary>
    public bool StandIns { get; init; } = true;

    /// <summary>Builds foot models from uploaded photos; without one, uploads queue jobs and the model download answers 404.</summary>
    public Jobs.IFootReconstructor? Reconstructor { get; init; }

    /// <summary>Further settings by configuration key ("Vastel:GeoCountryCode" = "DE", ...).</summary>
    public IReadOnlyDictionary<string, string?>? Settings { get; init; }
}
