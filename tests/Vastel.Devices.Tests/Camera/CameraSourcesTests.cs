using Vastel.Devices.Camera;

namespace Vastel.Devices.Tests.Camera;

public sealed class CameraSourcesTests : IDisposable
{
    public void Dispose() => CameraSources.Install([], null);

    [Theory]
    [InlineData(null, typeof(SimulatedCamera), null)]
    [InlineData(" Simulated ", typeof(SimulatedCamera), null)]
    [InlineData("webcam", typeof(WebcamCamera), "Webcam 0")]
    [InlineData("webcam:3", typeof(WebcamCamera), "Webcam 3")]
    // A bare path is a recording, as the setting's help says; so is one with the file: prefix.
    [InlineData("clips/walk.mp4", typeof(FileCamera), "Recording walk.mp4")]
    [InlineData("file:clips/walk.mp4", typeof(FileCamera), "Recording walk.mp4")]
    // Not a webcam number: taken as a path rather than silently as webcam 0.
    [InlineData("webcam:front", typeof(FileCamera), "Recording webcam:front")]
    public void The_camera_setting_picks_the_source(string? setting, Type expected, string? name)
    {
        CameraSources.Configure(setting);

        var device = Assert.Single(CameraSources.Devices);
        Assert.IsType(expected, device);
        if (name != null)
        {
            Assert.Equal(name, device.Name);
        }

        // The simulated world's light reaches the light sensor; other sources report a room's usual level.
        var lux = CameraSources.LightSensor.GetLux();
        Assert.Equal(device is SimulatedCamera sim ? sim.Lux : 300f, lux);
    }
}
