/*
 * Checks the simulated phone hardware: the gravity reading that follows from a VirtualPhone pose,
 * the frames and scene truth that SimulatedCamera renders, and the camera permission flow. A
 * camera test hands one scene and one phone to the camera, so a change of the phone's pose shows
 * in the next render. RenderNow returns a frame and also leaves it in LatestFrame, with the
 * matching truth in LatestTruth. The torch test alone starts the preview thread, and it polls
 * LatestFrame against a deadline.
 */
using Vastel.Devices.Camera;
using Vastel.Devices.Motion;
using Vastel.Engine;
using Vastel.SimWorld.Scene;

namespace Vastel.Devices.Tests.Camera;

public sealed class SimulatedDevicesTests
{
    /// <summary>
    /// Rows hold eye, target and expected reading. Each expected vector has length 1, so the
    /// reading is in units of g, and 0.7071 is the sine and cosine of 45 degrees.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Attitudes => new()
    {
        // Held upright in portrait, camera to the horizon: gravity pulls down the screen.
        { new Vector3(0, 1000, 0), new Vector3(0, 1000, 500), new Vector3(0, -1, 0) },
        // Lying flat with the camera to the floor, screen up: gravity goes into the screen.
        { new Vector3(0, 500, 0), Vector3.Zero, new Vector3(0, 0, -1) },
        // Tilted 45 degrees down from upright: half along -y, half into the screen.
        { new Vector3(0, 500, 0), new Vector3(0, 0, 500), new Vector3(0, -0.7071f, -0.7071f) },
    };

    [Theory]
    [MemberData(nameof(Attitudes))]
    public void The_accelerometer_reads_gravity_in_the_phone_axes(Vector3 eye, Vector3 target, Vector3 expected)
    {
        var phone = new VirtualPhone();
        phone.LookAt(eye, target);

        var a = new SimulatedAccelerometer(phone).Acceleration;

        Assert.True(Vector3.Distance(expected, a) < 1e-3f, $"got {a}");
    }

    [Fact]
    public void Rolling_the_phone_about_its_camera_axis_moves_gravity_to_its_side()
    {
        var phone = new VirtualPhone();
        phone.LookAt(new Vector3(0, 1000, 0), new Vector3(0, 1000, 500));

        // Upright, gravity reads (0, -1, 0); this quarter turn carries it to (-1, 0, 0). The sign
        // pins which way a positive turn goes.
        phone.Turn(0, 0, 90);

        // Turned 90 degrees about the view axis, the phone's +x now points down.
        Assert.True(Vector3.Distance(new Vector3(-1, 0, 0), phone.Acceleration) < 1e-3f, $"got {phone.Acceleration}");
    }

    [Fact]
    public void The_simulated_camera_renders_portrait_frames_from_the_phone_pose()
    {
        var scene = SimScene.Measurement(new FootShape());
        var phone = new VirtualPhone();
        using var camera = new SimulatedCamera(scene, phone) { PreviewResolution = new Resolution(320, 180) };
        phone.LookAt(new Vector3(0, 500, 0), Vector3.Zero);

        var frame = camera.RenderNow();

        Assert.Equal((180, 320), (frame.Width, frame.Height));
        Assert.Same(frame, camera.LatestFrame);
        var truth = camera.LatestTruth!;
        Assert.True(truth.SheetFullyInView(180, 320));
        // The phone looks straight down from height 500 and the sheet lies Lift above the floor,
        // so its depth along the view axis is 500 - Lift.
        Assert.Equal(500f - SheetPlacement.Lift, truth.SheetInCamera!.Value.Position.Z, 2);

        // The step is in the phone's own axes: 100 along z goes forward, here down to the floor,
        // so the depth falls to 400 - Lift. A step along world z would leave the height unchanged.
        phone.Move(new Vector3(0, 0, 100));
        var closer = camera.RenderNow();
        Assert.True(closer.Sequence > frame.Sequence);
        Assert.Equal(400f - SheetPlacement.Lift, camera.LatestTruth!.SheetInCamera!.Value.Position.Z, 2);
    }

    [Fact]
    public void The_torch_brightens_the_frame_and_the_preview_thread_delivers_until_stopped()
    {
        var scene = SimScene.Measurement(new FootShape());
        using var camera = new SimulatedCamera(scene, new VirtualPhone()) { PreviewResolution = new Resolution(160, 90) };
        var dark = camera.RenderNow().Pixels.Sum(b => (long)b);
        camera.TorchOn = true;
        var lit = camera.RenderNow().Pixels.Sum(b => (long)b);
        // Both renders share pose and scene, so the torch is the only change. Asking for 5 percent
        // more keeps a rounding difference from passing.
        Assert.True(lit > dark * 1.05, $"torch sum {lit} against {dark}");

        camera.FrameRate = 200;
        camera.StartPreview();
        // LatestFrame already holds the lit render, so counting starts from its sequence, and
        // three newer frames can come only from the preview thread.
        var first = camera.LatestFrame?.Sequence ?? 0;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while ((camera.LatestFrame?.Sequence ?? 0) < first + 3 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
        }

        camera.StopPreview();
        Assert.True(camera.LatestFrame!.Sequence >= first + 3, "the preview thread delivered fewer than three frames");
        Assert.False(camera.IsPreviewing);
        camera.StopPreview();
    }

    [Fact]
    public void An_animated_scene_moves_the_feet_between_preview_frames()
    {
        var foot = new FootShape();
        var scene = SimScene.TryOn(foot, LegsAction.Turn, 0f);
        var phone = new VirtualPhone();
        phone.LookAt(new Vector3(0, 1200, -600), Vector3.Zero);
        using var camera = new SimulatedCamera(scene, phone) { PreviewResolution = new Resolution(160, 90), Animate = LegsMotion.Animator(foot, LegsAction.Turn) };

        var first = camera.RenderNow();
        // Kept before the loop, since each render replaces LatestTruth. Later frames are compared
        // with this first pose, so a slow turn adds up over the waits.
        var before = camera.LatestTruth!.FeetInCamera[0];

        // The motion runs on the wall clock and has quiet moments; on a busy machine one short wait can fall in
        // one, so look a few times before calling the feet still.
        var second = first;
        var turned = 0f;
        for (var i = 0; i < 10 && turned <= 1f; i++)
        {
            Thread.Sleep(300);
            second = camera.RenderNow();
            turned = Vastel.SimWorld.Rendering.SimMath.Angle(before.Rotation, camera.LatestTruth!.FeetInCamera[0].Rotation);
        }

        Assert.True(turned > 1f, "the feet did not turn");
        // The truth could move while the picture stood still, so the pixels are compared too.
        Assert.NotEqual(first.Pixels, second.Pixels);
    }

    [Fact]
    public async Task A_photo_comes_at_the_photo_resolution_turned_portrait()
    {
        var scene = SimScene.Measurement(new FootShape());
        using var camera = new SimulatedCamera(scene, new VirtualPhone()) { PhotoResolution = new Resolution(400, 300) };

        var photo = await camera.CapturePhotoAsync();

        Assert.Equal((300, 400), (photo.Width, photo.Height));
    }

    [Theory]
    [InlineData(CameraPermissionSetting.Granted, null, CameraPermissionStatus.Authorized)]
    [InlineData(CameraPermissionSetting.Denied, true, CameraPermissionStatus.Denied)]
    [InlineData(CameraPermissionSetting.Ask, true, CameraPermissionStatus.Authorized)]
    [InlineData(CameraPermissionSetting.Ask, false, CameraPermissionStatus.Denied)]
    // Asking with nobody to ask must not grant the camera.
    [InlineData(CameraPermissionSetting.Ask, null, CameraPermissionStatus.Denied)]
    public async Task The_permission_follows_its_setting(CameraPermissionSetting setting, bool? answer, CameraPermissionStatus expected)
    {
        var asked = 0;
        var permissions = new CameraPermissions(setting);
        // A null answer leaves Prompt unset, which is the case of nobody to ask. In the Denied row
        // the prompt would say yes, yet the setting decides.
        if (answer is { } yes)
        {
            permissions.Prompt = _ =>
            {
                asked++;
                return Task.FromResult(yes);
            };
        }

        Assert.Equal(expected, await permissions.RequestAsync());
        // Under Ask, the second request has to reuse the first answer. The bound is at most one
        // because the rows without a prompt count nothing.
        Assert.Equal(expected, await permissions.RequestAsync());
        Assert.True(asked <= 1, "the user was asked twice");
    }

    [Theory]
    [InlineData("granted", CameraPermissionSetting.Granted)]
    [InlineData(" Denied ", CameraPermissionSetting.Denied)]
    [InlineData("ask", CameraPermissionSetting.Ask)]
    // An unreadable value asks rather than silently granting.
    [InlineData("yes please", CameraPermissionSetting.Ask)]
    [InlineData(null, CameraPermissionSetting.Ask)]
    public void Permission_settings_parse(string? value, CameraPermissionSetting expected) =>
        Assert.Equal(expected, CameraPermissions.ParseSetting(value));
}
