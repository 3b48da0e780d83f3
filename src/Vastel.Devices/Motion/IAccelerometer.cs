using Vastel.Engine;

namespace Vastel.Devices.Motion;

/// <summary>The phone's accelerometer: the acceleration it feels in g, in the phone's axes (x right, y top, z out of the screen).</summary>
public interface IAccelerometer
{
    /// <summary>Current acceleration in g; lying still, this is gravity.</summary>
    Vector3 Acceleration { get; }
}
