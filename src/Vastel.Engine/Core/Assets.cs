namespace Vastel.Engine;

/// <summary>The app's shipped files (language tables, shaders, network models), next to the program by default.</summary>
public static class Assets
{
    private static string? root;

    public static string Root
    {
        get => root ??= System.IO.Path.Combine(AppContext.BaseDirectory, "Assets");
        set => root = value;
    }

    /// <summary>The full path of an asset; a missing one is an error that names it.</summary>
    public static string Path(string relative)
    {
        var full = System.IO.Path.Combine(Root, relative);
        if (!File.Exists(full) && !Directory.Exists(full))
        {
            throw new AssetNotFoundException(relative, Root);
        }

        return full;
    }

    public static bool Exists(string relative) => File.Exists(System.IO.Path.Combine(Root, relative));

    public static byte[] ReadBytes(string relative) => File.ReadAllBytes(Path(relative));

    public static string ReadText(string relative) => File.ReadAllText(Path(relative));
}

/// <summary>A shipped file the app needs is not there.</summary>
public sealed class AssetNotFoundException(string asset, string root)
    : FileNotFoundException($"Asset not found: \"{asset}\" (looked in {root})", asset)
{
    public string Asset { get; } = asset;
}
