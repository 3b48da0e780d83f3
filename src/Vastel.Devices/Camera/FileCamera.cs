using OpenCvSharp;

namespace Vastel.Devices.Camera;

/// <summary>
/// A recorded camera: a video file, or a folder of PNG/JPEG images played in name order. It plays at the frame
/// rate and starts over at the end when <see cref="Loop"/> is on, or stops delivering otherwise.
/// </summary>
public sealed class FileCamera : CaptureCameraBase
{
    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg"];
    private readonly string[]? images;
    private VideoCapture? capture;
    private int next;

    /// <summary>Plays <paramref name="path"/>, a video file or a folder of images.</summary>
    public FileCamera(string path, float horizontalFov = 60f)
        : base($"Recording {Path.GetFileName(path)}", horizontalFov)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        SourcePath = path;
        if (Directory.Exists(path))
        {
            images = Directory.EnumerateFiles(path)
                .Where(f => ImageExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
                .Order(StringComparer.Ordinal).ToArray();
        }

        var size = ProbeSize();
        Resolutions = size is { } s ? [s] : [];
        PreviewResolution = size ?? default;
        PhotoResolution = size ?? default;
    }

    /// <summary>The video file or image folder.</summary>
    public string SourcePath { get; }

    /// <summary>Start over after the last frame.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>The recording's frame size, in sensor orientation (long side first).</summary>
    public override IReadOnlyList<Resolution> Resolutions { get; }

    protected override bool Open()
    {
        next = 0;
        if (images != null)
        {
            if (images.Length == 0)
            {
                Error = $"{Name}: the folder holds no PNG or JPEG images.";
                return false;
            }

            return true;
        }

        capture = new VideoCapture(SourcePath);
        if (!capture.IsOpened())
        {
            Error = $"{Name}: the video could not be opened.";
            Close();
            return false;
        }

        return true;
    }

    protected override bool Read(Mat image)
    {
        if (images != null)
        {
            if (next >= images.Length)
            {
                if (!Loop)
                {
                    return false;
                }

                next = 0;
            }

            using var read = Cv2.ImRead(images[next++], ImreadModes.Color);
            if (read.Empty())
            {
                Error = $"{Name}: {Path.GetFileName(images[next - 1])} could not be decoded.";
                return false;
            }

            read.CopyTo(image);
            return true;
        }

        if (capture!.Read(image) && !image.Empty())
        {
            return true;
        }

        if (!Loop)
        {
            return false;
        }

        capture.Set(VideoCaptureProperties.PosFrames, 0);
        return capture.Read(image) && !image.Empty();
    }

    protected override void Close()
    {
        capture?.Dispose();
        capture = null;
    }

    private Resolution? ProbeSize()
    {
        try
        {
            if (images != null)
            {
                if (images.Length == 0)
                {
                    return null;
                }

                using var first = Cv2.ImRead(images[0], ImreadModes.Color);
                return first.Empty() ? null : Sensor(first.Cols, first.Rows);
            }

            using var probe = new VideoCapture(SourcePath);
            return probe.IsOpened() ? Sensor((int)probe.Get(VideoCaptureProperties.FrameWidth), (int)probe.Get(VideoCaptureProperties.FrameHeight)) : null;
        }
        catch (OpenCVException)
        {
            return null;
        }
    }

    private static Resolution Sensor(int w, int h) => w >= h ? new Resolution(w, h) : new Resolution(h, w);
}
