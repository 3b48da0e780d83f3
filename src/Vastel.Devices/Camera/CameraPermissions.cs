namespace Vastel.Devices.Camera;

/// <summary>
/// The camera permission of the desktop stand-in, decided by a setting. "Ask" puts the question to
/// <see cref="Prompt"/> (the app's dialog) once and remembers the answer for the run, as a phone does.
/// </summary>
public sealed class CameraPermissions
{
    private CameraPermissionStatus remembered = CameraPermissionStatus.Unknown;

    /// <summary>Creates the permission with the given setting.</summary>
    public CameraPermissions(CameraPermissionSetting setting = CameraPermissionSetting.Granted) => Setting = setting;

    /// <summary>The setting.</summary>
    public CameraPermissionSetting Setting { get; set; }

    /// <summary>Asks the user; true grants. Without a prompt, "ask" is answered with a denial.</summary>
    public Func<CancellationToken, Task<bool>>? Prompt { get; set; }

    /// <summary>Reads a setting value ("granted", "denied", "ask"); anything else is "ask".</summary>
    public static CameraPermissionSetting ParseSetting(string? value) => value?.Trim().ToUpperInvariant() switch
    {
        "GRANTED" => CameraPermissionSetting.Granted,
        "DENIED" => CameraPermissionSetting.Denied,
        _ => CameraPermissionSetting.Ask,
    };

    /// <summary>The permission status, asking the user when the setting says so.</summary>
    public async Task<CameraPermissionStatus> RequestAsync(CancellationToken cancellationToken = default)
    {
        switch (Setting)
        {
            case CameraPermissionSetting.Granted:
                return CameraPermissionStatus.Authorized;
            case CameraPermissionSetting.Denied:
                return CameraPermissionStatus.Denied;
        }

        if (remembered != CameraPermissionStatus.Unknown)
        {
            return remembered;
        }

        if (Prompt == null)
        {
            return CameraPermissionStatus.Denied;
        }

        remembered = await Prompt(cancellationToken).ConfigureAwait(false) ? CameraPermissionStatus.Authorized : CameraPermissionStatus.Denied;
        return remembered;
    }
}
