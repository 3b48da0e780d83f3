using OpenCvSharp;

namespace Vastel.Devices.Camera;

/// <summary>A webcam read through OpenCV's <c>VideoCapture</c>, by device index.</summary>
public sealed class WebcamCamera : CaptureCameraBase
{
    private VideoCapture? capture;

    /// <summary>The webcam at <paramref name="index"/> (video device number).</summary>
    public WebcamCamera(int index, float horizontalFov = 60f)
        : base($"Webcam {index}", horizontalFov)
    {
        Index = index;
        PreviewResolution = new Resolution(1280, 720);
        PhotoResolution = new Resolution(1920, 1080);
    }

    /// <summary>The device number.</summary>
    public int Index { get; }

    /// <summary>Common webcam modes; the device gives the nearest it has.</summary>
    public override IReadOnlyList<Resolution> Resolutions { get; } = [new(640, 480), new(1280, 720), new(1920, 1080)];

    /// <summary>Video device numbers present on this machine (the /dev/video nodes on Linux).</summary>
    public static IReadOnlyList<int> Present()
    {
        if (!OperatingSystem.IsLinux() || !Directory.Exists("/dev"))
        {
            return [];
        }

        return Directory.EnumerateFiles("/dev", "video*")
            .Select(p => int.TryParse(Path.GetFileName(p).AsSpan(5), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : -1)
            .Where(n => n >= 0).Order().ToArray();
    }

    protected override bool Open()
    {
        capture = new VideoCapture(Index);
        if (!capture.IsOpened())
        {
            Error = $"{Name} could not be opened.";
            Close();
            return false;
        }

        capture.Set(VideoCaptureProperties.FrameWidth, PreviewResolution.Width);
        capture.Set(VideoCaptureProperties.FrameHeight, PreviewResolution.Height);
        capture.Set(VideoCaptureProperties.Fps, FrameRate);
        return true;
    }

    protected override bool Read(Mat image) => capture != null && capture.Read(image);

    protected override void Close()
    {
        capture?.Dispose();
        capture = null;
    }
}
