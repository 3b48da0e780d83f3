/*
 * Settles the folder layout once, from the settings first and the environment second, and hands
 * out paths derived from it.
 */
using Microsoft.Extensions.Options;

namespace Vastel.Backend.Hosting;

/// <summary>Where this instance keeps its own files: the data folder and what lies in it.</summary>
internal sealed class DataPaths
{
    public DataPaths(IOptions<BackendSettings> settings)
    {
        var s = settings.Value;
        // Making the path absolute here pins a relative setting to the working directory at
        // construction.
        Root = Path.GetFullPath(string.IsNullOrWhiteSpace(s.DataDir) ? DefaultDataDir() : s.DataDir);
        // Files may lie outside Root, and only Root is created here.
        Files = Path.GetFullPath(string.IsNullOrWhiteSpace(s.FilesDir) ? Path.Combine(Root, "files") : s.FilesDir);
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string Files { get; }

    public string Database => Path.Combine(Root, "vastel.db");

    public string Authority => Path.Combine(Root, "authority");

    public string Identity => Path.Combine(Root, "identity");

    /// <summary>VASTEL_DATA_DIR, else the XDG data folder, with the backend's own subfolder.</summary>
    public static string DefaultDataDir()
    {
        // With neither variable set, a home of /home/u gives /home/u/.local/share/vastel/backend;
        // VASTEL_DATA_DIR=/d gives /d/backend. A DataDir setting is used as it stands, without the
        // subfolder.
        var explicitDir = Environment.GetEnvironmentVariable("VASTEL_DATA_DIR");
        if (string.IsNullOrWhiteSpace(explicitDir))
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrWhiteSpace(xdg))
            {
                xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            }

            explicitDir = Path.Combine(xdg, "vastel");
        }

        return Path.Combine(explicitDir, "backend");
    }
}
