using System.Collections;
using Vastel.Devices.Camera;
using Vastel.Engine;

namespace Vastel.Vision;

/// <summary>
/// The back camera through the platform's camera devices. <see cref="Init"/> starts a start-up routine on this
/// component; each frame the newest preview frame goes into <see cref="DeviceCamera.Texture"/>. A source that
/// stops delivering is logged once and leaves <see cref="Error"/> saying why.
/// </summary>
public class NativeCamera : DeviceCamera
{
    /// <summary>The error the start-up routine ends with when no resolution fits.</summary>
    public const string NoResolutionError = "Failed to find avaliable camera resolution";

    /// <summary>The camera device; null until <see cref="Init"/> has found one.</summary>
    public ICameraDevice? device;

    /// <summary>The output receiving preview frames; null until <see cref="Init"/> created it.</summary>
    public CameraTextureOutput? previewTextureOutput;

    private Routine? startUp;
    private bool errorLogged;

    /// <summary>Why the camera is not delivering, or null.</summary>
    public string? Error { get; private set; }

    public override float HorizontalFov => device?.FieldOfView.Horizontal ?? 60f;

    public override void Init(int width, int height)
    {
        Error = null;
        errorLogged = false;
        startUp = StartRoutine(StartUp());
    }

    public override void Stop()
    {
        if (startUp != null)
        {
            StopRoutine(startUp);
            startUp = null;
        }

        device?.StopPreview();
        previewTextureOutput?.Dispose();
        Texture = null;
    }

    public void FlashMode(bool flash)
    {
        if (device is { HasFlash: true })
        {
            device.FlashMode = flash ? Devices.Camera.FlashMode.On : Devices.Camera.FlashMode.Off;
        }
    }

    public void TorchMode(bool torch)
    {
        if (device is { HasTorch: true })
        {
            device.TorchOn = torch;
        }
    }

    public ICameraDevice? GetDevice() => device;

    protected override void Update()
    {
        if (previewTextureOutput is { IsDisposed: false } output && Texture != null)
        {
            output.Pump();
            Texture = output.Texture;
        }

        if (device?.Error is { } why && !errorLogged)
        {
            Error = why;
            errorLogged = true;
            Log.Error($"Camera: {why}");
        }
    }

    protected override void OnDestroy()
    {
        Stop();
        base.OnDestroy();
    }

    private IEnumerator StartUp()
    {
        var (preview, photo) = GetBestResolutions();
        if (preview.width == 0 || photo.width == 0)
        {
            Error = NoResolutionError;
            throw new InvalidOperationException(NoResolutionError);
        }

        device = CameraSources.Devices.FirstOrDefault();
        if (device == null)
        {
            Error = "No camera found";
            throw new InvalidOperationException(Error);
        }

        device.PreviewResolution = new Resolution(preview.width, preview.height);
        device.PhotoResolution = new Resolution(photo.width, photo.height);
        device.FrameRate = 24;
        previewTextureOutput = new CameraTextureOutput(device);
        device.StartPreview();
        if (device.Error is { } refused)
        {
            Error = refused;
            throw new InvalidOperationException(refused);
        }

        yield return previewTextureOutput.WaitForTexture();
        Texture = previewTextureOutput.Texture;
        startUp = null;
        OnStart();
    }
}
