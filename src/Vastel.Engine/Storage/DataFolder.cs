namespace Vastel.Engine;

/// <summary>
/// The app's private persistent folder: <c>VASTEL_DATA_DIR</c> when set, else "vastel" under the user's XDG data
/// directory. Preferences, downloaded models and the measurement's working folders live here.
/// </summary>
public static class DataFolder
{
    private static string? path;

    public static string Path
    {
        get
        {
            if (path is null)
            {
                path = Resolve();
                Directory.CreateDirectory(path);
            }

            return path;
        }

        set
        {
            path = value;
            Directory.CreateDirectory(path);
        }
    }

    /// <summary>A path inside the data folder, from parts that the app itself chose (never outside input).</summary>
    public static string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    private static string Resolve()
    {
        var explicitDir = Environment.GetEnvironmentVariable("VASTEL_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(explicitDir))
        {
            return System.IO.Path.GetFullPath(explicitDir);
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(xdg))
        {
            xdg = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return System.IO.Path.Combine(xdg, "vastel");
    }
}
