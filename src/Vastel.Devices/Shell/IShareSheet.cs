namespace Vastel.Devices.Shell;

/// <summary>The share sheet: a picture with a text and a link.</summary>
public interface IShareSheet
{
    /// <summary>Shares the PNG and the text; returns where the picture went, or null when it could not be kept.</summary>
    string? Share(byte[] png, string text, string? link);
}
