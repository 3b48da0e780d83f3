using Vastel.Backend.Files;

namespace Vastel.Backend.Catalogue;

/// <summary>Paths inside a bundle folder: relative, forward slashes, no way out of the folder.</summary>
internal static class BundlePaths
{
    /// <summary>The full path of a bundle-relative path, or null when it is absolute, climbs out or names odd characters.</summary>
    public static string? Resolve(string bundleRoot, string? relative)
    {
        if (string.IsNullOrEmpty(relative) || relative.Contains('\\', StringComparison.Ordinal) || Path.IsPathRooted(relative) || !FileKey.IsValid(relative))
        {
            return null;
        }

        var root = Path.GetFullPath(bundleRoot);
        var full = Path.GetFullPath(Path.Combine(root, relative.Replace('/', Path.DirectorySeparatorChar)));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    public static bool IsStoreName(string? store) =>
        store is { Length: > 0 and <= 64 } && store.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
