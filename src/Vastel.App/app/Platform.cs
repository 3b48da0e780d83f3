using Vastel.Devices.Shell;
using Vastel.Engine;

namespace Vastel;

/// <summary>The desktop's stand-ins for the phone's browser, clipboard and share sheet; tests put fakes here.</summary>
public static class Platform
{
    public static IBrowser Browser { get; set; } = new DesktopBrowser();

    public static IClipboard Clipboard { get; set; } = new DesktopClipboard();

    private static IShareSheet? shareSheet;

    public static IShareSheet ShareSheet
    {
        get => shareSheet ??= new FolderShareSheet(DataFolder.Combine(FolderShareSheet.FolderName), Clipboard);
        set => shareSheet = value;
    }
}
