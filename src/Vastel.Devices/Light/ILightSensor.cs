namespace Vastel.Devices.Light;

/// <summary>The ambient light sensor.</summary>
public interface ILightSensor
{
    /// <summary>Starts listening to the sensor.</summary>
    void Init();

    /// <summary>The latest ambient light level in lux.</summary>
    float GetLux();
}
