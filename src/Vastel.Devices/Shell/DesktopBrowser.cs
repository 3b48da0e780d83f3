using System.ComponentModel;
using System.Diagnostics;
using Vastel.Engine;

namespace Vastel.Devices.Shell;

/// <summary>
/// Opens web addresses with the desktop's URL opener. Addresses come from the catalogue, so only absolute http
/// and https addresses are passed on, as one argument of the opener itself and never through a shell.
/// </summary>
public sealed class DesktopBrowser(string opener = "xdg-open") : IBrowser
{
    public string Opener { get; } = opener;

    public bool OpenUrl(string url)
    {
        if (!IsWebAddress(url))
        {
            Log.Warning("Browser: not a web address, not opened");
            return false;
        }

        var start = new ProcessStartInfo(Opener) { UseShellExecute = false, RedirectStandardOutput = false, RedirectStandardError = false };
        start.ArgumentList.Add(url);
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Win32Exception e)
        {
            Log.Warning($"Browser: {Opener} could not be started: {e.Message}");
            return false;
        }
    }

    /// <summary>An absolute http or https address without control characters.</summary>
    public static bool IsWebAddress(string? url) =>
        url is not null
        && !url.Any(char.IsControl)
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
        && !string.IsNullOrEmpty(uri.Host);
}
