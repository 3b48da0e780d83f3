using OpenCvSharp;

namespace Vastel.Devices.Camera;

/// <summary>
/// Shared work of the OpenCV-fed cameras: a reader thread that pulls images at the frame rate, converts them to
/// the app's frames and publishes the newest. A source that cannot open or stops delivering sets
/// <see cref="Error"/> and stops.
/// </summary>
public abstract class CaptureCameraBase : ICameraDevice
{
    private Thread? worker;
    private volatile bool running;
    private volatile CameraFrame? latest;
    private long sequence;

    protected CaptureCameraBase(string name, float horizontalFov)
    {
        Name = name;
        var vertical = 2.0 * Math.Atan(Math.Tan(horizontalFov * Math.PI / 360.0) * 9.0 / 16.0) * 180.0 / Math.PI;
        FieldOfView = (horizontalFov, (float)vertical);
    }

    /// <inheritdoc />
    public string Name { get; }

    /// <inheritdoc />
    public virtual CameraFacing Facing => CameraFacing.Back;

    /// <inheritdoc />
    public abstract IReadOnlyList<Resolution> Resolutions { get; }

    /// <inheritdoc />
    public (float Horizontal, float Vertical) FieldOfView { get; }

    /// <inheritdoc />
    public bool HasFlash => false;

    /// <inheritdoc />
    public bool HasTorch => false;

    // No flash or torch: the settings are accepted and have no effect.
    /// <inheritdoc />
    public FlashMode FlashMode { get => FlashMode.Off; set { } }

    /// <inheritdoc />
    public bool TorchOn { get => false; set { } }

    /// <inheritdoc />
    public Resolution PreviewResolution { get; set; }

    /// <inheritdoc />
    public Resolution PhotoResolution { get; set; }

    /// <inheritdoc />
    public int FrameRate { get; set; } = 24;

    /// <inheritdoc />
    public bool IsPreviewing => running;

    /// <inheritdoc />
    public string? Error { get; protected set; }

    /// <inheritdoc />
    public CameraFrame? LatestFrame => latest;

    /// <inheritdoc />
    public void StartPreview()
    {
        if (running)
        {
            return;
        }

        Error = null;
        if (!Open())
        {
            return;
        }

        running = true;
        worker = new Thread(ReadLoop) { IsBackground = true, Name = Name };
        worker.Start();
    }

    /// <inheritdoc />
    public void StopPreview()
    {
        running = false;
        worker?.Join();
        worker = null;
        Close();
    }

    /// <inheritdoc />
    public virtual Task<CameraFrame> CapturePhotoAsync(CancellationToken cancellationToken = default)
    {
        // These sources cannot switch to a photo mode; the still is the next image they deliver.
        var last = latest?.Sequence ?? 0;
        return Task.Run(async () =>
        {
            while (latest is not { } f || f.Sequence == last)
            {
                if (!running)
                {
                    throw new InvalidOperationException(Error ?? "The camera is not running.");
                }

                await Task.Delay(5, cancellationToken).ConfigureAwait(false);
            }

            return latest!;
        }, cancellationToken);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        StopPreview();
        GC.SuppressFinalize(this);
    }

    /// <summary>Opens the source; false (with <see cref="Error"/> set) when it cannot.</summary>
    protected abstract bool Open();

    /// <summary>Reads the next image into <paramref name="image"/>; false when the source has nothing more.</summary>
    protected abstract bool Read(Mat image);

    /// <summary>Releases the source.</summary>
    protected abstract void Close();

    /// <summary>Publishes a converted image as the newest frame.</summary>
    protected void Publish(Mat image)
    {
        var pixels = FrameConversion.ToFrame(image);
        latest = new CameraFrame(image.Cols, image.Rows, pixels, Interlocked.Increment(ref sequence));
    }

    private void ReadLoop()
    {
        using var image = new Mat();
        while (running)
        {
            var begin = Environment.TickCount64;
            if (!Read(image) || image.Empty())
            {
                Error ??= $"{Name} stopped delivering frames.";
                running = false;
                return;
            }

            Publish(image);
            var wait = 1000 / Math.Max(1, FrameRate) - (int)(Environment.TickCount64 - begin);
            if (wait > 0)
            {
                Thread.Sleep(wait);
            }
        }
    }
}
