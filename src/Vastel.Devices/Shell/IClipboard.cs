namespace Vastel.Devices.Shell;

/// <summary>The desktop clipboard.</summary>
public interface IClipboard
{
    string? GetText();

    void SetText(string text);
}
