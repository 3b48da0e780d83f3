using Vastel.Devices.Camera;
using Vastel.Engine;

namespace Vastel.Vision;

/// <summary>
/// The camera object a camera scene owns: it picks preview and photo resolutions, starts the preview, exposes
/// the preview texture and the field of view. Added to the scene's root as a component, so its start-up routine
/// runs on, and stops with, that object.
/// </summary>
public abstract class DeviceCamera : Behaviour
{
    /// <summary>Raised once the preview runs and its texture exists, after each successful start.</summary>
    // Named as the camera scenes know it; it hides the engine's start hook only for callers of this type.
    public new event Action? Start;

    /// <summary>The preview texture; null until the first frame and again after <see cref="Stop"/>.</summary>
    public Texture2D? Texture { get; protected set; }

    /// <summary>Horizontal field of view in degrees, along the frame's long side.</summary>
    public virtual float HorizontalFov => 60f;

    public abstract void Init(int width, int height);

    public abstract void Stop();

    public virtual ((int width, int height) preview, (int width, int height) photo) GetBestResolutions() =>
        GetBestResolutions(0.5625f, (800, 2000), 5500000);

    /// <summary>
    /// The back camera resolutions nearest <paramref name="bestRatio"/> (height / width): for the preview the
    /// widest within <paramref name="previewWidthRange"/>, for the photo the narrowest above
    /// <paramref name="minPhotoRes"/> pixels. A width of 0 means none was found.
    /// </summary>
    public virtual ((int width, int height) preview, (int width, int height) photo) GetBestResolutions(float bestRatio, (int min, int max) previewWidthRange, int minPhotoRes) =>
        BestResolutions(CameraSources.Devices, bestRatio, previewWidthRange, minPhotoRes);

    /// <summary>The resolution search over a given device list.</summary>
    public static ((int width, int height) preview, (int width, int height) photo) BestResolutions(
        IEnumerable<ICameraDevice> devices, double bestRatio, (int min, int max) previewWidthRange, int minPhotoRes)
    {
        ArgumentNullException.ThrowIfNull(devices);
        (int width, int height) preview = (0, 0), photo = (0, 0);
        double previewRatio = 0, photoRatio = 0;
        foreach (var device in devices)
        {
            if (device.Facing == CameraFacing.Front)
            {
                continue;
            }

            foreach (var (w, h) in device.Resolutions)
            {
                var ratio = (double)h / w;
                var d = Math.Abs(ratio - bestRatio);
                if (previewWidthRange.min <= w && w <= previewWidthRange.max)
                {
                    var current = Math.Abs(previewRatio - bestRatio);
                    if (d < current || (d == current && w > preview.width))
                    {
                        preview = (w, h);
                        previewRatio = ratio;
                    }
                }

                if ((long)w * h > minPhotoRes)
                {
                    var current = Math.Abs(photoRatio - bestRatio);
                    if (d < current || (d == current && w < photo.width))
                    {
                        photo = (w, h);
                        photoRatio = ratio;
                    }
                }
            }
        }

        return (preview, photo);
    }

    protected void OnStart() => Start?.Invoke();
}
