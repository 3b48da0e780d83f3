namespace Vastel.Devices.Camera;

/// <summary>How the desktop answers the camera-permission request: always, never, or by asking the user.</summary>
public enum CameraPermissionSetting
{
    Granted,
    Denied,
    Ask,
}
