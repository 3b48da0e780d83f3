using Vastel.Devices.Motion;
using Vastel.SimWorld.Rendering;
using Vastel.SimWorld.Scene;
using N = System.Numerics;

namespace Vastel.Devices.Camera;

/// <summary>
/// The default camera of the desktop: it renders the simulated world from the virtual phone's pose. Frames are
/// portrait (the sensor's height is the frame's width) and the horizontal field of view spans the frame height.
/// Preview frames are rendered on a worker thread at up to <see cref="FrameRate"/>; <see cref="RenderNow"/>
/// renders one synchronously for scripts and tests. The torch and the flash add a light along the view.
/// </summary>
public sealed class SimulatedCamera : ICameraDevice
{
    // Preview frames reuse four buffers in turn: a frame stays intact until four newer ones have been rendered,
    // which leaves a reader on the main thread several frame times to copy it.
    private const int Ring = 4;
    private readonly Lock sceneGate = new();
    private readonly byte[]?[] ring = new byte[Ring][];
    private RenderTarget? previewTarget;
    private Thread? worker;
    private volatile bool running;
    private volatile CameraFrame? latest;
    private long sequence;
    private long started = Environment.TickCount64;

    /// <summary>A camera onto <paramref name="scene"/> held by <paramref name="phone"/>.</summary>
    public SimulatedCamera(SimScene scene, VirtualPhone phone, float horizontalFov = 65f, IReadOnlyList<Resolution>? resolutions = null)
    {
        Scene = scene ?? throw new ArgumentNullException(nameof(scene));
        Phone = phone ?? throw new ArgumentNullException(nameof(phone));
        var vertical = 2.0 * Math.Atan(Math.Tan(horizontalFov * Math.PI / 360.0) * 9.0 / 16.0) * 180.0 / Math.PI;
        FieldOfView = (horizontalFov, (float)vertical);
        Resolutions = resolutions ?? DefaultResolutions;
        PreviewResolution = new Resolution(1920, 1080);
        PhotoResolution = new Resolution(4000, 2250);
    }

    /// <summary>A phone's back camera: 16:9 and 4:3 modes from VGA to 12 megapixels.</summary>
    public static IReadOnlyList<Resolution> DefaultResolutions { get; } =
        [new(640, 480), new(1280, 720), new(1600, 1200), new(1920, 1080), new(2560, 1440), new(3264, 2448), new(4000, 2250), new(4000, 3000)];

    /// <summary>The world the camera looks at.</summary>
    public SimScene Scene { get; }

    /// <summary>The phone holding the camera.</summary>
    public VirtualPhone Phone { get; }

    /// <summary>Called on the rendering thread before each frame with the seconds since the preview started; animates the scene.</summary>
    public Action<SimScene, double>? Animate { get; set; }

    /// <summary>The ground truth of the newest preview frame.</summary>
    public SimTruth? LatestTruth { get; private set; }

    /// <inheritdoc />
    public string Name => "Simulated back camera";

    /// <inheritdoc />
    public CameraFacing Facing => CameraFacing.Back;

    /// <inheritdoc />
    public IReadOnlyList<Resolution> Resolutions { get; }

    /// <inheritdoc />
    public (float Horizontal, float Vertical) FieldOfView { get; }

    /// <inheritdoc />
    public bool HasFlash => true;

    /// <inheritdoc />
    public bool HasTorch => true;

    /// <inheritdoc />
    public FlashMode FlashMode { get; set; }

    /// <inheritdoc />
    public bool TorchOn { get; set; }

    /// <inheritdoc />
    public Resolution PreviewResolution { get; set; }

    /// <inheritdoc />
    public Resolution PhotoResolution { get; set; }

    /// <inheritdoc />
    public int FrameRate { get; set; } = 24;

    /// <inheritdoc />
    public bool IsPreviewing => running;

    /// <inheritdoc />
    public string? Error { get; private set; }

    /// <inheritdoc />
    public CameraFrame? LatestFrame => latest;

    /// <summary>
    /// Illuminance the world's light gives, for the light-sensor stand-in. Read without waiting for a frame being
    /// rendered: the main thread asks for it every frame.
    /// </summary>
    public float Lux => Scene.Lighting.Lux;

    /// <inheritdoc />
    public void StartPreview()
    {
        if (running)
        {
            return;
        }

        Error = null;
        running = true;
        started = Environment.TickCount64;
        worker = new Thread(PreviewLoop) { IsBackground = true, Name = "Simulated camera" };
        worker.Start();
    }

    /// <inheritdoc />
    public void StopPreview()
    {
        running = false;
        worker?.Join();
        worker = null;
    }

    /// <summary>Makes the source stop delivering, as a camera that fails mid-preview does.</summary>
    public void Fail(string reason)
    {
        Error = reason;
        running = false;
    }

    /// <summary>Renders and publishes one preview frame now, on the calling thread.</summary>
    public CameraFrame RenderNow()
    {
        var res = PreviewResolution;
        lock (sceneGate)
        {
            Animate?.Invoke(Scene, (Environment.TickCount64 - started) / 1000.0);
            if (previewTarget == null || previewTarget.Width != res.Height || previewTarget.Height != res.Width)
            {
                previewTarget = new RenderTarget(res.Height, res.Width);
                Array.Clear(ring);
            }

            var camera = PhoneCamera(res);
            LatestTruth = RenderWithLights(camera, previewTarget, TorchOn ? 0.5f : 0f);
            var n = Interlocked.Increment(ref sequence);
            var slot = (int)(n % Ring);
            var buffer = ring[slot] ??= new byte[previewTarget.Color.Length];
            Buffer.BlockCopy(previewTarget.Color, 0, buffer, 0, buffer.Length);
            var frame = new CameraFrame(previewTarget.Width, previewTarget.Height, buffer, n);
            latest = frame;
            return frame;
        }
    }

    /// <inheritdoc />
    public Task<CameraFrame> CapturePhotoAsync(CancellationToken cancellationToken = default)
    {
        var res = PhotoResolution;
        var flash = FlashMode == FlashMode.On ? 0.8f : 0f;
        return Task.Run(() =>
        {
            cancellationToken.ThrowIfCancellationRequested();
            lock (sceneGate)
            {
                var target = new RenderTarget(res.Height, res.Width);
                RenderWithLights(PhoneCamera(res), target, flash + (TorchOn ? 0.5f : 0f));
                return new CameraFrame(target.Width, target.Height, target.Color, Interlocked.Increment(ref sequence));
            }
        }, cancellationToken);
    }

    /// <summary>The pinhole camera of the phone's current pose for a frame of <paramref name="sensor"/> turned portrait.</summary>
    public SimCamera PhoneCamera(Resolution sensor)
    {
        var (p, r) = Phone.Pose;
        return new SimCamera(sensor.Height, sensor.Width, FieldOfView.Horizontal)
        {
            Position = new N.Vector3(p.x, p.y, p.z),
            Rotation = new N.Quaternion(r.x, r.y, r.z, r.w),
        };
    }

    /// <inheritdoc />
    public void Dispose() => StopPreview();

    private SimTruth RenderWithLights(SimCamera camera, RenderTarget target, float extra)
    {
        if (extra <= 0f)
        {
            return Scene.RenderInto(camera, target);
        }

        var original = Scene.Lighting;
        var lit = new SimLighting { Ambient = original.Ambient };
        lit.Lights.AddRange(original.Lights);
        lit.Lights.Add(new SimLight(N.Vector3.Transform(N.Vector3.UnitZ, camera.Rotation), new N.Vector3(1f, 0.97f, 0.92f), extra));
        return Scene.RenderInto(camera, target, lit);
    }

    private void PreviewLoop()
    {
        while (running)
        {
            var begin = Environment.TickCount64;
            try
            {
                RenderNow();
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                Fail($"The simulated camera stopped: {e.Message}");
                return;
            }

            var wait = 1000 / Math.Max(1, FrameRate) - (int)(Environment.TickCount64 - begin);
            if (wait > 0)
            {
                Thread.Sleep(wait);
            }
        }
    }
}
