using Vastel.Engine;

namespace Vastel.Devices.Motion;

/// <summary>The accelerometer of the virtual phone: gravity in the phone's axes, read from its attitude.</summary>
public sealed class SimulatedAccelerometer(VirtualPhone phone) : IAccelerometer
{
    /// <summary>The phone whose attitude is read.</summary>
    public VirtualPhone Phone { get; } = phone ?? throw new ArgumentNullException(nameof(phone));

    /// <inheritdoc />
    public Vector3 Acceleration => Phone.Acceleration;
}
