namespace Vastel.Devices.Camera;

/// <summary>Which way a camera looks.</summary>
public enum CameraFacing
{
    /// <summary>Away from the user, out of the phone's back.</summary>
    Back,

    /// <summary>Towards the user.</summary>
    Front,
}
