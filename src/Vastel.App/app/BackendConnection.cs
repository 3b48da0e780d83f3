using System.Collections;
using Shoe_Services;
using Vastel.Backend;
using Vastel.Engine;
using Vastel_Server;

namespace Vastel;

/// <summary>
/// Makes the backend reachable before the first request: a configured address is used as it is; without one the
/// service starts inside this process (on first start after making the demo catalogue it serves), and its local
/// authority becomes a trusted root of the request client. Start-up waits for <see cref="Ready"/>.
/// </summary>
public class BackendConnection : Behaviour
{
    private Task<EmbeddedBackend>? starting;

    /// <summary>The app's connection, for screens that must wait for it.</summary>
    public static BackendConnection? Current { get; private set; }

    public AppSettings? Settings { get; set; }

    public bool Ready { get; private set; }

    /// <summary>Why the embedded service did not start, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>What the start is doing, for the progress line.</summary>
    public string Status { get; private set; } = string.Empty;

    public EmbeddedBackend? Embedded { get; private set; }

    /// <summary>Stops the embedded service; called once when the app shuts down.</summary>
    public async ValueTask StopAsync()
    {
        if (starting is { IsCompleted: false })
        {
            // A service still starting would otherwise come up after the app has gone and hold the port.
            try
            {
                Embedded = await starting.ConfigureAwait(false);
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or EmbeddedBackendException)
            {
                Log.Warning("Embedded backend start abandoned: " + e.Message);
            }
        }

        if (Embedded is not null)
        {
            await Embedded.DisposeAsync().ConfigureAwait(false);
            Embedded = null;
        }
    }

    protected override void Awake() => Current = this;

    protected override void OnDestroy()
    {
        if (Current == this)
        {
            Current = null;
        }
    }

    protected override void Start()
    {
        var configured = Settings?.Backend;
        if (!string.IsNullOrWhiteSpace(configured))
        {
            Use(configured.TrimEnd('/'));
            Ready = true;
            return;
        }

        StartRoutine(StartEmbedded());
    }

    private IEnumerator StartEmbedded()
    {
        var dataFolder = DataFolder.Combine("backend");
        var bundle = DataFolder.Combine("demo-catalogue");
        var port = Settings?.BackendPort ?? EmbeddedBackend.DefaultPort;
        Status = Localizator.Text(File.Exists(Path.Combine(bundle, "catalog.json")) ? "StartingService" : "PreparingDemoCatalogue");
        starting = Task.Run(async () =>
        {
            if (!File.Exists(Path.Combine(bundle, "catalog.json")))
            {
                MakeDemoCatalogue(bundle);
            }

            var options = new EmbeddedBackendOptions
            {
                DataFolder = dataFolder,
                Port = port,
                DemoBundleFolder = bundle,
                Settings = new Dictionary<string, string?> { ["Vastel:Paper"] = UserSettings.PaperSize },
            };
            return await EmbeddedBackend.StartAsync(options, CancellationToken.None).ConfigureAwait(false);
        });

        while (!starting.IsCompleted)
        {
            yield return null;
        }

        if (starting.IsCompletedSuccessfully)
        {
            // Completed: reading the result does not block.
            Embedded = starting.GetAwaiter().GetResult();
            WebRequest.TrustedRoots = [Embedded.Authority];

            // The local identity provider signs for its own audience; a configured client id is for real issuers.
            if (string.IsNullOrWhiteSpace(Settings?.Get("google-client-id")))
            {
                Authorization.webClientId = Embedded.GoogleClientId;
            }
            Use(Embedded.BaseAddress.AbsoluteUri.TrimEnd('/'));
            Log.Info($"Backend {(Embedded.IsShared ? "shared with the running instance" : "started")} at {Embedded.BaseAddress}");
        }
        else
        {
            var e = starting.Exception?.GetBaseException();
            Failure = e?.Message ?? "the service did not start";
            Log.Error("Embedded backend not started: " + Failure);
        }

        Ready = true;
    }

    private static void Use(string baseUrl)
    {
        ShoeServices.BaseUrl = baseUrl;
        Authorization.BaseUrl = baseUrl;
    }

    /// <summary>Generates the demo bundle into a temporary folder and moves it into place whole, so a stopped run never leaves half a catalogue.</summary>
    private static void MakeDemoCatalogue(string bundle)
    {
        var temp = bundle + ".tmp";
        if (Directory.Exists(temp))
        {
            Directory.Delete(temp, true);
        }

        var code = Vastel.CatalogTool.DemoCatalogue.Generate(temp);
        if (code != 0 || !File.Exists(Path.Combine(temp, "catalog.json")))
        {
            throw new InvalidOperationException($"The demo catalogue could not be made (generator exit code {code})");
        }

        if (Directory.Exists(bundle))
        {
            Directory.Delete(bundle, true);
        }

        Directory.Move(temp, bundle);
    }
}
