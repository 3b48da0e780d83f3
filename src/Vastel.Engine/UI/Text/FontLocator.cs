using System.Diagnostics;

namespace Vastel.Engine.UI;

/// <summary>
/// Finds a sans-serif TTF with Latin and Cyrillic on this system: first through fontconfig, then in the
/// standard font folders, DejaVu Sans before Noto Sans.
/// </summary>
public static class FontLocator
{
    private static readonly string[] RegularNames = ["DejaVuSans.ttf", "NotoSans-Regular.ttf", "NotoSans-Regular.otf"];
    private static readonly string[] BoldNames = ["DejaVuSans-Bold.ttf", "NotoSans-Bold.ttf", "NotoSans-Bold.otf"];

    /// <summary>The regular face, or null when there is none.</summary>
    public static string? FindRegular() => Find(RegularNames, "DejaVu Sans", "Noto Sans", bold: false);

    /// <summary>The bold face, or null when there is none.</summary>
    public static string? FindBold() => Find(BoldNames, "DejaVu Sans:bold", "Noto Sans:bold", bold: true);

    /// <summary>The folders fonts are installed in, system-wide and for this user.</summary>
    public static IEnumerable<string> FontFolders()
    {
        yield return "/usr/share/fonts";
        yield return "/usr/local/share/fonts";
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home))
        {
            yield return Path.Combine(home, ".local", "share", "fonts");
            yield return Path.Combine(home, ".fonts");
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg))
        {
            yield return Path.Combine(xdg, "fonts");
        }
    }

    /// <summary>The first file named like one of <paramref name="names"/> under <paramref name="folders"/>, in name order.</summary>
    public static string? FindInFolders(IEnumerable<string> folders, IReadOnlyList<string> names)
    {
        var existing = folders.Where(Directory.Exists).ToArray();
        foreach (var name in names)
        {
            foreach (var folder in existing)
            {
                var hit = SafeSearch(folder, name);
                if (hit is not null)
                {
                    return hit;
                }
            }
        }

        return null;
    }

    private static string? Find(string[] names, string family1, string family2, bool bold)
    {
        foreach (var family in new[] { family1, family2 })
        {
            var file = FontConfig(family);
            // fontconfig always answers something; keep its answer only when it is the family asked for.
            if (file is not null && names.Any(n => Path.GetFileName(file).Equals(n, StringComparison.OrdinalIgnoreCase)))
            {
                return file;
            }
        }

        return FindInFolders(FontFolders(), names) ?? (bold ? null : FontConfig("sans-serif:lang=ru"));
    }

    private static string? SafeSearch(string folder, string name)
    {
        try
        {
            return Directory.EnumerateFiles(folder, name, SearchOption.AllDirectories).FirstOrDefault();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string? FontConfig(string pattern)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add(pattern);
            using var p = Process.Start(info);
            if (p is null)
            {
                return null;
            }

            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000))
            {
                p.Kill();
                return null;
            }

            var ext = Path.GetExtension(output).ToLowerInvariant();
            return p.ExitCode == 0 && File.Exists(output) && ext is ".ttf" or ".otf" ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
