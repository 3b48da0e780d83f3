namespace Vastel.Devices.Camera;

/// <summary>Flash setting for still photos.</summary>
public enum FlashMode
{
    Off = 0,
    On = 1,
    Auto = 2,
}
