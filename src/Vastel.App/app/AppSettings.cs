/*
 * Merges the app's settings from three sources into one dictionary of strings, keyed by setting
 * name. Load reads the file, then the environment, then the arguments, and each source overwrites
 * what the one before it stored, so the order of the calls is the precedence. Get falls back to
 * the default in the definitions table when no source gave a value. The launch link, frame count,
 * screenshot, window size and help flag come from the command line only.
 */
using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Vastel.Engine;

namespace Vastel;

/// <summary>
/// The app's settings: "settings.json" in the data folder, overridden by environment variables, overridden by
/// command-line options. Every setting is listed in <see cref="Definitions"/> (and in README.md).
/// </summary>
public sealed class AppSettings
{
    /// <summary>
    /// A row's name is at once the key in settings.json, the command-line option after "--" and the
    /// argument of Get, so a new row is enough for all three sources and the usage text.
    /// </summary>
    public static readonly IReadOnlyList<SettingDefinition> Definitions =
    [
        new("backend", "VASTEL_BACKEND", "Backend address (https://host:44300); empty starts the embedded backend in the app's process", ""),
        new("backend-port", "VASTEL_BACKEND_PORT", "Loopback port of the embedded backend", "44300"),
        new("web-domain", "VASTEL_WEB_DOMAIN", "The service's web domain, used in links and share links", "vastel.app"),
        new("camera", "VASTEL_CAMERA", "Camera source: simulated, webcam, or a video/image-sequence path", "simulated"),
        new("language", "VASTEL_LANGUAGE", "Interface language (en, ru, de); empty follows the system", ""),
        new("paper", "VASTEL_PAPER", "Sheet under the foot: A4 or USLetter", "A4"),
        new("camera-permission", "VASTEL_CAMERA_PERMISSION", "Answer to the camera permission prompt: granted, denied or ask", "ask"),
        new("geo-url", "VASTEL_GEO_URL", "IP-geolocation address; empty uses the backend's", ""),
        new("messenger-url", "VASTEL_MESSENGER_URL", "The messenger channel the menu's button opens", "https://t.me/vastel"),
        new("google-client-id", "VASTEL_GOOGLE_CLIENT_ID", "OAuth client id of the Google sign-in; empty uses the embedded backend's own", ""),
        new("analytics-key", "VASTEL_ANALYTICS_KEY", "API key of the analytics service", "vastel-dev-analytics"),
        new("attribution-key", "VASTEL_ATTRIBUTION_KEY", "Key of the attribution service", "vastel-dev-attribution"),
    ];

    /// <summary>
    /// Holds only what a source set; a missing key means the default applies. An empty string
    /// counts as set and hides the default. Names match case-sensitively.
    /// </summary>
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public string Backend => Get("backend");

    public string WebDomain => Get("web-domain");

    /// <summary>
    /// Checked at each read, not in Load, so a bad port throws at whoever reads this property.
    /// Digits only, 1 to 65535: "0", "65536" and "+443" throw.
    /// </summary>
    public int BackendPort => int.TryParse(Get("backend-port"), NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is > 0 and < 65536
        ? p
        : throw new ArgumentException($"backend-port must be a port number, not \"{Get("backend-port")}\"");

    public string Camera => Get("camera");

    public string Language => Get("language");

    public string Paper => Get("paper");

    public string CameraPermission => Get("camera-permission");

    /// <summary>The launch link: the first command-line argument that is not an option.</summary>
    public string LaunchUrl { get; private set; } = string.Empty;

    /// <summary>With <c>--frames N</c>: run N frames and exit.</summary>
    public long? Frames { get; private set; }

    /// <summary>With <c>--screenshot FILE</c>: save what the window shows on the last frame.</summary>
    public string? Screenshot { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <summary>With <c>--window WxH</c>: the window's starting size in pixels (540 x 960 by default).</summary>
    public (int Width, int Height) Window { get; private set; } = (540, 960);

    /// <summary>
    /// The name must be one in the definitions; for any other, First throws
    /// InvalidOperationException.
    /// </summary>
    public string Get(string name) => values.TryGetValue(name, out var v) ? v : Definitions.First(d => d.Name == name).Default;

    /// <summary>Reads file, environment and arguments in that order; a bad option is an error that names it.</summary>
    public static AppSettings Load(string[] args, Func<string, string?>? environment = null, string? settingsFile = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var s = new AppSettings();
        s.ReadFile(settingsFile ?? DataFolder.Combine("settings.json"));
        // Null means the variable is not set and leaves the file's value alone. With paper
        // "USLetter" in the file and "A4" in the environment, A4 wins here unless --paper follows
        // in the arguments.
        foreach (var d in Definitions)
        {
            var v = environment(d.Environment);
            if (v is not null)
            {
                s.values[d.Name] = v;
            }
        }

        s.ReadArguments(args);
        return s;
    }

    public static string Usage()
    {
        var lines = new List<string>
        {
            "Usage: vastel [LINK] [--OPTION VALUE]...",
            "  LINK                 a launch link (https://<web-domain>/Demo/?scene=0&store=MAIN&id=1); none opens the menu",
            "  --frames N           run N frames and exit",
            "  --screenshot FILE    with --frames: save the last frame as PNG",
            "  --window WxH         the window's starting size in pixels (default 540x960)",
        };
        lines.AddRange(Definitions.Select(d => $"  --{d.Name,-19} {d.Description} (env {d.Environment}; default \"{d.Default}\")"));
        return string.Join(Environment.NewLine, lines);
    }

    private static (int, int) ParseWindow(string value)
    {
        var parts = value.Split('x', 'X');
        // Both sides must be plain digits from 200 to 8192 inclusive. "540x1170" gives (540,
        // 1170); "540x" has an empty second part, "540x960x1" has three parts and "199x960" is too
        // narrow, so these all throw.
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 200 and <= 8192 && h is >= 200 and <= 8192)
        {
            return (w, h);
        }

        throw new ArgumentException($"--window needs WIDTHxHEIGHT in pixels, such as 540x1170, not \"{value}\"");
    }

    private void ReadFile(string path)
    {
        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            foreach (var (k, v) in JObject.Parse(File.ReadAllText(path)))
            {
                // Only a scalar under a defined name is stored. A null, an object or an array is
                // skipped with the warning below, and the setting keeps its default at this stage.
                if (Definitions.Any(d => d.Name == k) && v is JValue { Value: not null } jv)
                {
                    // The invariant culture keeps the text the same on every system: the JSON
                    // number 44300 becomes "44300", which the port property can parse.
                    values[k] = Convert.ToString(jv.Value, CultureInfo.InvariantCulture)!;
                }
                else
                {
                    Log.Warning($"settings.json: unknown setting \"{k}\" ignored");
                }
            }
        }
        catch (JsonException e)
        {
            // Parsing finishes before the loop stores anything, so malformed JSON leaves no
            // half-read settings behind.
            Log.Warning($"settings.json unreadable, defaults used: {e.Message}");
        }
    }

    private void ReadArguments(string[] args)
    {
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a is "--help" or "-h")
            {
                ShowHelp = true;
                continue;
            }

            if (!a.StartsWith("--", StringComparison.Ordinal))
            {
                // The first argument without "--" becomes the link; later ones are ignored.
                if (LaunchUrl.Length == 0)
                {
                    LaunchUrl = a;
                }

                continue;
            }

            var name = a[2..];
            // Splits at the first "=", so a value may hold more of them: "--camera=a=b" gives
            // camera and "a=b". "--language=" gives an empty value, which is accepted.
            var eq = name.IndexOf('=', StringComparison.Ordinal);
            string? value = null;
            if (eq >= 0)
            {
                value = name[(eq + 1)..];
                name = name[..eq];
            }
            else if (i + 1 < args.Length)
            {
                // Takes the next argument as the value whatever it begins with, and advances the
                // index so that the loop does not read it again as an option or link.
                value = args[++i];
            }

            // Reached only when the option is the last argument and has no "=".
            if (value is null)
            {
                throw new ArgumentException($"Option --{name} needs a value");
            }

            switch (name)
            {
                case "frames":
                    // Zero is refused because the caller runs N - 1 frames and then one more.
                    Frames = long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
                        ? n
                        : throw new ArgumentException($"--frames needs a positive number, not \"{value}\"");
                    break;
                case "screenshot":
                    Screenshot = value;
                    break;
                case "window":
                    Window = ParseWindow(value);
                    break;
                default:
                    // Checked before storing, so the dictionary never holds a name outside the
                    // definitions. A repeated option overwrites its earlier value.
                    if (!Definitions.Any(d => d.Name == name))
                    {
                        throw new ArgumentException($"Unknown option --{name} (see --help)");
                    }

                    values[name] = value;
                    break;
            }
        }
    }
}

/// <summary>
/// Environment is the variable's name, not its value. Name must be unique in the table, since Get
/// takes the first match.
/// </summary>
public sealed record SettingDefinition(string Name, string Environment, string Description, string Default);
