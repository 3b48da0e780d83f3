using OpenCvSharp;
using Vastel.Devices.Camera;

namespace Vastel.Devices.Tests.Camera;

/// <summary>The OpenCV-fed sources over real files written by OpenCV.</summary>
public sealed class CaptureCameraTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vastel-filecam-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    // 40 x 30 images, top-left pixel pure red (BGR 0,0,255), the rest dark grey with the frame number in blue.
    private void WriteImages(int count)
    {
        for (var i = 0; i < count; i++)
        {
            using var image = new Mat(30, 40, MatType.CV_8UC3, new Scalar(10 * i, 50, 50));
            image.Set(0, 0, new Vec3b(0, 0, 255));
            Cv2.ImWrite(Path.Combine(folder, $"frame_{i:D3}.png"), image);
        }
    }

    private static CameraFrame WaitFor(ICameraDevice camera, Func<CameraFrame?, bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done(camera.LatestFrame) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
        }

        return camera.LatestFrame ?? throw new TimeoutException("no frame arrived");
    }

    [Fact]
    public void An_image_folder_plays_in_name_order_as_RGBA_bottom_row_first_then_stops_without_loop()
    {
        WriteImages(3);
        // Slow enough that the first frame is still the newest when it is first seen.
        using var camera = new FileCamera(folder) { Loop = false, FrameRate = 5 };
        Assert.Equal([new Resolution(40, 30)], camera.Resolutions);

        camera.StartPreview();
        var first = WaitFor(camera, f => f != null);
        // The image's top-left pixel is the last row of a bottom-row-first frame.
        var topLeft = 4 * (29 * 40);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, first.Pixels[topLeft..(topLeft + 4)]);
        Assert.Equal(new byte[] { 50, 50, 0, 255 }, first.Pixels[..4]);

        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (camera.IsPreviewing && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
        }

        Assert.False(camera.IsPreviewing);
        Assert.Contains("stopped delivering", camera.Error, StringComparison.Ordinal);
        // The last image had blue 20: frames came in name order.
        Assert.Equal(20, camera.LatestFrame!.Pixels[2]);
        camera.StopPreview();
    }

    [Fact]
    public void Sources_that_cannot_open_say_why_and_do_not_preview()
    {
        using var empty = new FileCamera(folder);
        empty.StartPreview();
        Assert.False(empty.IsPreviewing);
        Assert.Contains("no PNG or JPEG", empty.Error, StringComparison.Ordinal);

        using var missing = new FileCamera(Path.Combine(folder, "nothing.mp4"));
        missing.StartPreview();
        Assert.False(missing.IsPreviewing);
        Assert.NotNull(missing.Error);

        using var webcam = new WebcamCamera(97);
        webcam.StartPreview();
        Assert.False(webcam.IsPreviewing);
        Assert.Contains("could not be opened", webcam.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Frame_conversion_round_trips_through_OpenCV()
    {
        var frame = new byte[4 * 3 * 2];
        for (var i = 0; i < frame.Length; i++)
        {
            frame[i] = (byte)(i % 4 == 3 ? 255 : i * 9);
        }

        using var mat = FrameConversion.ToMat(frame, 3, 2);
        Assert.Equal(frame, FrameConversion.ToFrame(mat));
        // Bottom-row-first frame row 0 is the image's row 1.
        Assert.Equal(new Vec3b(frame[2], frame[1], frame[0]), mat.Get<Vec3b>(1, 0));
    }

    [Fact]
    public void SimWorld_PNG_files_are_top_row_first_and_decode_in_OpenCV()
    {
        // A 3 x 2 frame whose bottom row is red and top row blue, stored bottom row first.
        byte[] frame = [255, 0, 0, 255, 255, 0, 0, 255, 255, 0, 0, 255, 0, 0, 255, 255, 0, 0, 255, 255, 0, 0, 255, 255];
        var path = Path.Combine(folder, "frame.png");
        Vastel.SimWorld.Rendering.PngWriter.Save(path, frame, 3, 2);

        using var decoded = Cv2.ImRead(path, ImreadModes.Unchanged);
        Assert.Equal((3, 2, 4), (decoded.Cols, decoded.Rows, decoded.Channels()));
        Assert.Equal(new Vec4b(255, 0, 0, 255), decoded.Get<Vec4b>(0, 1));
        Assert.Equal(new Vec4b(0, 0, 255, 255), decoded.Get<Vec4b>(1, 1));
        Assert.Equal(frame, FrameConversion.ToFrame(decoded));
    }
}
