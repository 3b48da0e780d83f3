namespace Vastel.Devices.Camera;

/// <summary>The answer to a camera-permission request.</summary>
public enum CameraPermissionStatus
{
    Unknown = 0,
    Denied = 2,
    Authorized = 3,
}
