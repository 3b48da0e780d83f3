using Raylib_cs;

namespace Vastel.Devices.Shell;

/// <summary>
/// The window's clipboard while the window is open; without a window (tests, start-up) the text is kept in the
/// process, so copying never fails.
/// </summary>
public sealed class DesktopClipboard : IClipboard
{
    private string? kept;

    public string? GetText()
    {
        if (Raylib.IsWindowReady())
        {
            var text = Raylib.GetClipboardText_();
            return string.IsNullOrEmpty(text) ? kept : text;
        }

        return kept;
    }

    public void SetText(string text)
    {
        kept = text;
        if (Raylib.IsWindowReady())
        {
            Raylib.SetClipboardText(text);
        }
    }
}
