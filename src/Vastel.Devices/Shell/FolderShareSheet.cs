using System.Globalization;
using Vastel.Engine;

namespace Vastel.Devices.Shell;

/// <summary>
/// Sharing on the desktop: the picture and its text go side by side into a "Shared" folder under names made from
/// the time (nothing of the shared content becomes a path), and the link goes to the clipboard.
/// </summary>
public sealed class FolderShareSheet(string folder, IClipboard clipboard) : IShareSheet
{
    public const string FolderName = "Shared";

    public string Folder { get; } = folder;

    public string? Share(byte[] png, string text, string? link)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            var stem = Path.Combine(Folder, FreeStem());
            File.WriteAllBytes(stem + ".png", png);
            File.WriteAllText(stem + ".txt", string.IsNullOrEmpty(link) ? text : text + Environment.NewLine + link);
            if (!string.IsNullOrEmpty(link))
            {
                clipboard.SetText(link);
            }

            Log.Info($"Shared into {stem}.png");
            return stem + ".png";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Sharing failed: " + e.Message);
            return null;
        }
    }

    private string FreeStem()
    {
        var stem = "vastel-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var candidate = stem;
        for (var n = 2; File.Exists(Path.Combine(Folder, candidate + ".png")); n++)
        {
            candidate = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        return candidate;
    }
}
