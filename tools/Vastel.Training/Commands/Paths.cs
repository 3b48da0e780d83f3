namespace Vastel.Training.Commands;

/// <summary>Where datasets go (the data folder) and where the committed networks live (the repository).</summary>
public static class Paths
{
    /// <summary>VASTEL_DATA_DIR, else the XDG data folder's "vastel".</summary>
    public static string DataDirectory()
    {
        if (Environment.GetEnvironmentVariable("VASTEL_DATA_DIR") is { Length: > 0 } dir)
        {
            return dir;
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg))
        {
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(xdg, "vastel");
    }

    /// <summary>The app's network folder in the repository that holds the current directory.</summary>
    public static string NetworksDirectory()
    {
        var dir = new DirectoryInfo(Directory.GetCurrentDirectory());
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Vastel.sln")))
        {
            dir = dir.Parent;
        }

        if (dir == null)
        {
            throw new InvalidOperationException("run this inside the repository (no Vastel.sln above the current folder), or pass --out");
        }

        return Path.Combine(dir.FullName, "src", "Vastel.App", "Assets", "Networks");
    }
}
