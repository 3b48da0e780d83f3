using Vastel.Devices.Light;
using Vastel.Devices.Motion;
using Vastel.SimWorld.Scene;

namespace Vastel.Devices.Camera;

/// <summary>
/// The platform's devices as the app finds them: the camera list, the accelerometer, the light sensor and the
/// camera permission. By default the camera is the simulated one looking at a measurement scene, and the
/// accelerometer and light sensor follow the same virtual phone and world. A setting picks another source:
/// "simulated", "webcam" or "webcam:N", "file:PATH" (a video or an image folder).
/// </summary>
public static class CameraSources
{
    private static readonly Lock Gate = new();
    private static ICameraDevice[] cameras = [];

    /// <summary>The virtual phone the simulated devices follow.</summary>
    public static VirtualPhone Phone { get; private set; } = new();

    /// <summary>The simulated world, when the simulated camera is in use.</summary>
    public static SimScene? World { get; private set; }

    /// <summary>The camera devices, back and front, in platform order.</summary>
    public static IReadOnlyList<ICameraDevice> Devices
    {
        get
        {
            lock (Gate)
            {
                return cameras;
            }
        }
    }

    /// <summary>The accelerometer.</summary>
    public static IAccelerometer Accelerometer { get; private set; } = new SimulatedAccelerometer(Phone);

    /// <summary>The light sensor.</summary>
    public static ILightSensor LightSensor { get; private set; } = new SimulatedLightSensor(() => 300f);

    /// <summary>The camera permission.</summary>
    public static CameraPermissions Permissions { get; } = new();

    /// <summary>
    /// Installs the devices for a camera-source setting: empty or "simulated" for the simulated camera, "webcam"
    /// or "webcam:N" for a webcam, "file:PATH" or any other value as the path of a video or an image folder (a
    /// path that does not open leaves that camera reporting why).
    /// </summary>
    public static void Configure(string? source, SimScene? world = null)
    {
        var value = source?.Trim() ?? string.Empty;
        if (value.Length == 0 || value.Equals("simulated", StringComparison.OrdinalIgnoreCase))
        {
            UseSimulated(world ?? SimScene.Measurement(new FootShape()));
        }
        else if (value.Equals("webcam", StringComparison.OrdinalIgnoreCase))
        {
            Install([new WebcamCamera(0)], null);
        }
        else if (value.StartsWith("webcam:", StringComparison.OrdinalIgnoreCase)
            && int.TryParse(value.AsSpan(7), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var index))
        {
            Install([new WebcamCamera(index)], null);
        }
        else
        {
            Install([new FileCamera(value.StartsWith("file:", StringComparison.OrdinalIgnoreCase) ? value[5..] : value)], null);
        }
    }

    /// <summary>The simulated camera onto <paramref name="world"/>, with the phone's accelerometer and the world's light level.</summary>
    public static SimulatedCamera UseSimulated(SimScene world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var camera = new SimulatedCamera(world, Phone);
        Install([camera], world);
        LightSensor = new SimulatedLightSensor(() => camera.Lux);
        return camera;
    }

    /// <summary>Replaces the camera list (disposing the old devices).</summary>
    public static void Install(ICameraDevice[] devices, SimScene? world)
    {
        ArgumentNullException.ThrowIfNull(devices);
        ICameraDevice[] old;
        lock (Gate)
        {
            old = cameras;
            cameras = devices;
            World = world;
        }

        foreach (var device in old.Except(devices))
        {
            device.Dispose();
        }

        Accelerometer = new SimulatedAccelerometer(Phone);
        // Without a world to measure, a room's usual level; the sensor's FixedLux setting overrides it.
        LightSensor = new SimulatedLightSensor(() => 300f);
    }
}
