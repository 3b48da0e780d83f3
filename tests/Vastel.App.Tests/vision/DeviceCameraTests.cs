using Vastel.Devices.Camera;
using Vastel.Engine;
using Vastel.SimWorld.Scene;
using Vastel.Vision;

namespace Vastel.App.Tests.Vision;

/// <summary>The camera object over the platform's device list; the list is process-wide, hence the serial collection.</summary>
[Collection(AppStateCollection.Name)]
public sealed class DeviceCameraTests : IDisposable
{
    private readonly World world = new();

    public DeviceCameraTests() => World.Current = world;

    public void Dispose() => CameraSources.Install([], null);

    // A device that only lists what it supports: the resolution search reads nothing else.
    private sealed class ListedCamera(CameraFacing facing, params Resolution[] resolutions) : ICameraDevice
    {
        public string Name => "listed";
        public CameraFacing Facing => facing;
        public IReadOnlyList<Resolution> Resolutions => resolutions;
        public (float Horizontal, float Vertical) FieldOfView => (70f, 40f);
        public bool HasFlash => false;
        public bool HasTorch => false;
        public FlashMode FlashMode { get; set; }
        public bool TorchOn { get; set; }
        public Resolution PreviewResolution { get; set; }
        public Resolution PhotoResolution { get; set; }
        public int FrameRate { get; set; }
        public bool IsPreviewing => false;
        public string? Error => null;
        public CameraFrame? LatestFrame => null;
        public void StartPreview() { }
        public void StopPreview() { }
        public Task<CameraFrame> CapturePhotoAsync(CancellationToken cancellationToken = default) => throw new NotSupportedException();
        public void Dispose() { }
    }

    private static Resolution R(int w, int h) => new(w, h);

    public static TheoryData<ICameraDevice[], (int, int), (int, int)> Searches => new()
    {
        // Only a front camera: nothing is chosen.
        { [new ListedCamera(CameraFacing.Front, R(1920, 1080), R(4000, 2250))], (0, 0), (0, 0) },
        // Same ratio: the wider preview wins.
        { [new ListedCamera(CameraFacing.Back, R(1280, 720), R(1920, 1080), R(4000, 2250))], (1920, 1080), (4000, 2250) },
        // 2560 is outside the preview width range.
        { [new ListedCamera(CameraFacing.Back, R(1600, 900), R(2560, 1440), R(4000, 2250))], (1600, 900), (4000, 2250) },
        // Same ratio above 5.5 MP: the narrower photo wins.
        { [new ListedCamera(CameraFacing.Back, R(1920, 1080), R(4096, 2304), R(4000, 2250))], (1920, 1080), (4000, 2250) },
        // Exactly 5,500,000 pixels is not a photo candidate.
        { [new ListedCamera(CameraFacing.Back, R(1920, 1080), R(2750, 2000))], (1920, 1080), (0, 0) },
        // A ratio further from 0.5625 than 0.5625 itself never beats the empty start.
        { [new ListedCamera(CameraFacing.Back, R(1000, 1200), R(3000, 4000))], (0, 0), (0, 0) },
        // A nearer ratio beats a wider one; front cameras are skipped even when listed first.
        { [new ListedCamera(CameraFacing.Front, R(1920, 1080)), new ListedCamera(CameraFacing.Back, R(1920, 1440), R(1280, 720), R(4000, 3000))], (1280, 720), (4000, 3000) },
    };

    [Theory]
    [MemberData(nameof(Searches))]
    public void The_resolution_search_prefers_16_by_9(ICameraDevice[] devices, (int, int) preview, (int, int) photo)
    {
        CameraSources.Install(devices, null);
        var camera = new GameObject("camera", world: world).AddComponent<NativeCamera>();

        Assert.Equal((preview, photo), camera.GetBestResolutions());
    }

    [Fact]
    public void The_simulated_camera_starts_delivers_a_texture_and_raises_Start_once_per_start()
    {
        var sim = CameraSources.UseSimulated(SimScene.Measurement(new FootShape()));
        var camera = new GameObject("camera", world: world).AddComponent<NativeCamera>();
        var starts = 0;
        camera.Start += () => starts++;
        Assert.Equal(60f, camera.HorizontalFov);

        for (var round = 1; round <= 2; round++)
        {
            camera.Init(1080, 1920);
            RunFrames(() => camera.Texture != null);

            Assert.Equal(round, starts);
            Assert.Equal((1080, 1920), (camera.Texture!.Width, camera.Texture.Height));
            Assert.Equal(new Resolution(1920, 1080), sim.PreviewResolution);
            Assert.Equal(new Resolution(4000, 2250), sim.PhotoResolution);
            Assert.Equal(24, sim.FrameRate);
            Assert.Equal(sim.FieldOfView.Horizontal, camera.HorizontalFov);
            camera.TorchMode(true);
            Assert.True(sim.TorchOn);

            camera.Stop();
            camera.Stop();
            Assert.Null(camera.Texture);
            Assert.False(sim.IsPreviewing);
        }
    }

    [Fact]
    public void Without_a_back_camera_the_start_fails_with_the_resolution_error_and_no_texture()
    {
        CameraSources.Install([new ListedCamera(CameraFacing.Front, R(1920, 1080))], null);
        var camera = new GameObject("camera", world: world).AddComponent<NativeCamera>();
        var started = false;
        camera.Start += () => started = true;

        camera.Init(1080, 1920);
        RunFrames(() => camera.Error != null, maxFrames: 5);

        Assert.Equal(NativeCamera.NoResolutionError, camera.Error);
        Assert.Null(camera.Texture);
        Assert.False(started);
    }

    [Fact]
    public void A_source_that_stops_delivering_leaves_the_reason()
    {
        var sim = CameraSources.UseSimulated(SimScene.Measurement(new FootShape()));
        var camera = new GameObject("camera", world: world).AddComponent<NativeCamera>();
        camera.Init(1080, 1920);
        RunFrames(() => camera.Texture != null);

        sim.Fail("the simulated source was switched off");
        RunFrames(() => camera.Error != null, maxFrames: 3);

        Assert.Equal("the simulated source was switched off", camera.Error);
        camera.Stop();
    }

    [Theory]
    // Screen narrower than the image: bands above and below.
    [InlineData(540, 960, 540, 720, 0f, 0.125f, 1f, 0.75f)]
    // Screen wider than the image: bands left and right.
    [InlineData(1080, 1920, 540, 1920, 0.25f, 0f, 0.5f, 1f)]
    // Same aspect: the whole screen.
    [InlineData(540, 960, 1080, 1920, 0f, 0f, 1f, 1f)]
    public void The_letterbox_keeps_the_camera_image_aspect(int sw, int sh, int tw, int th, float x, float y, float w, float h)
    {
        var rect = CameraDisplay.LetterboxRect(sw, sh, tw, th);

        Assert.Equal(x, rect.x, 5);
        Assert.Equal(y, rect.y, 5);
        Assert.Equal(w, rect.width, 5);
        Assert.Equal(h, rect.height, 5);
    }

    // Frames until the condition holds; the time limit only guards against a hang on a loaded machine.
    private void RunFrames(Func<bool> until, int maxFrames = int.MaxValue)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        for (var i = 0; i < maxFrames && !until() && DateTime.UtcNow < deadline; i++)
        {
            world.ResumeRoutines();
            world.UpdateBehaviours();
            Thread.Sleep(5);
        }

        Assert.True(until(), "the condition was not met in time");
    }
}
