namespace Vastel.Devices.Camera;

/// <summary>
/// A camera the app can drive: its facing and supported resolutions (sensor orientation), its field of view,
/// flash and torch, a preview that delivers frames, and still photos at the photo resolution. Frames come in the
/// orientation the app shows them: a phone's portrait frames have the sensor's height as their width.
/// </summary>
public interface ICameraDevice : IDisposable
{
    /// <summary>A name for lists and logs.</summary>
    string Name { get; }

    /// <summary>Which way the camera looks.</summary>
    CameraFacing Facing { get; }

    /// <summary>The resolutions it supports, in its own order.</summary>
    IReadOnlyList<Resolution> Resolutions { get; }

    /// <summary>Field of view in degrees: along the sensor's long side, then its short side.</summary>
    (float Horizontal, float Vertical) FieldOfView { get; }

    /// <summary>Whether it has a flash for photos.</summary>
    bool HasFlash { get; }

    /// <summary>Whether it has a torch.</summary>
    bool HasTorch { get; }

    /// <summary>Flash setting for photos; ignored without a flash.</summary>
    FlashMode FlashMode { get; set; }

    /// <summary>The torch; stays off without one.</summary>
    bool TorchOn { get; set; }

    /// <summary>Resolution of preview frames (sensor orientation).</summary>
    Resolution PreviewResolution { get; set; }

    /// <summary>Resolution of still photos (sensor orientation).</summary>
    Resolution PhotoResolution { get; set; }

    /// <summary>Preview frames per second asked for.</summary>
    int FrameRate { get; set; }

    /// <summary>Whether the preview runs.</summary>
    bool IsPreviewing { get; }

    /// <summary>Why the source stopped delivering, or null while it works.</summary>
    string? Error { get; }

    /// <summary>The newest preview frame, or null before the first.</summary>
    CameraFrame? LatestFrame { get; }

    /// <summary>Starts delivering preview frames.</summary>
    void StartPreview();

    /// <summary>Stops the preview; harmless when stopped.</summary>
    void StopPreview();

    /// <summary>Takes one still photo at <see cref="PhotoResolution"/>.</summary>
    Task<CameraFrame> CapturePhotoAsync(CancellationToken cancellationToken = default);
}
