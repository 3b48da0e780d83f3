namespace Vastel.Devices.Shell;

/// <summary>The system browser.</summary>
public interface IBrowser
{
    /// <summary>Opens the address; false when it is not a web address or no opener could be started.</summary>
    bool OpenUrl(string url);
}
