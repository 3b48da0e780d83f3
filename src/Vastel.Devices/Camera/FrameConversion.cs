using OpenCvSharp;

namespace Vastel.Devices.Camera;

/// <summary>OpenCV images (BGR or BGRA, top row first) to and from the app's frames (RGBA, bottom row first).</summary>
public static class FrameConversion
{
    /// <summary>An RGBA, bottom-row-first copy of <paramref name="image"/>.</summary>
    public static byte[] ToFrame(Mat image)
    {
        ArgumentNullException.ThrowIfNull(image);
        using var rgba = new Mat();
        var code = image.Channels() switch
        {
            1 => ColorConversionCodes.GRAY2RGBA,
            4 => ColorConversionCodes.BGRA2RGBA,
            _ => ColorConversionCodes.BGR2RGBA,
        };
        Cv2.CvtColor(image, rgba, code);
        Cv2.Flip(rgba, rgba, FlipMode.X);
        var bytes = new byte[rgba.Rows * rgba.Cols * 4];
        System.Runtime.InteropServices.Marshal.Copy(rgba.Data, bytes, 0, bytes.Length);
        return bytes;
    }

    /// <summary>A BGR, top-row-first image of an RGBA, bottom-row-first frame.</summary>
    public static Mat ToMat(byte[] frame, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(frame);
        using var rgba = Mat.FromPixelData(height, width, MatType.CV_8UC4, frame);
        var bgr = new Mat();
        Cv2.CvtColor(rgba, bgr, ColorConversionCodes.RGBA2BGR);
        Cv2.Flip(bgr, bgr, FlipMode.X);
        return bgr;
    }
}
