using Vastel.Devices.Camera;
using Vastel.Engine;

namespace Vastel.Vision;

/// <summary>
/// Receives a camera's frames into a texture on the main thread: each <see cref="Pump"/> uploads the device's
/// newest frame if it is new. Owns the texture and destroys it on <see cref="Dispose"/>.
/// </summary>
public sealed class CameraTextureOutput : IDisposable
{
    private readonly ICameraDevice device;
    private long uploaded;

    public CameraTextureOutput(ICameraDevice device) => this.device = device ?? throw new ArgumentNullException(nameof(device));

    /// <summary>The texture, once the first frame has arrived.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>Whether <see cref="Dispose"/> ran.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Uploads the newest frame; true when the texture changed.</summary>
    public bool Pump()
    {
        if (IsDisposed || device.LatestFrame is not { } frame || frame.Sequence == uploaded)
        {
            return false;
        }

        if (Texture == null || Texture.Width != frame.Width || Texture.Height != frame.Height)
        {
            Texture?.Destroy();
            Texture = new Texture2D(frame.Width, frame.Height) { Name = device.Name };
        }

        Texture.LoadRawTextureData(frame.Pixels);
        Texture.Apply();
        uploaded = frame.Sequence;
        return true;
    }

    /// <summary>Waits, one frame per step, until the first texture exists.</summary>
    public System.Collections.IEnumerator WaitForTexture()
    {
        while (!IsDisposed && Texture == null)
        {
            if (device.Error != null)
            {
                throw new InvalidOperationException(device.Error);
            }

            Pump();
            if (Texture == null)
            {
                yield return null;
            }
        }
    }

    public void Dispose()
    {
        IsDisposed = true;
        Texture?.Destroy();
        Texture = null;
    }
}
