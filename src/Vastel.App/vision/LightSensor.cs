using Vastel.Devices.Camera;
using Vastel.Devices.Light;

namespace Vastel.Vision;

/// <summary>The ambient light sensor of the plug-in; on the desktop the sensor stand-in of the platform devices.</summary>
public sealed class LightSensor
{
    /// <summary>The sensor instance; null until <see cref="Init"/>.</summary>
    public ILightSensor? jo;

    public void Init()
    {
        jo = CameraSources.LightSensor;
        jo.Init();
    }

    public float GetLux() => (jo ?? throw new InvalidOperationException("Init must come first.")).GetLux();
}
