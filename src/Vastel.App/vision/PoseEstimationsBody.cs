using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Vastel.Vision;

/// <summary>
/// The leg pose network: five parts (the common part, then the upper and lower part of each leg), each with its
/// own mask and normalised coordinates on the part's model, sampled densely and solved part by part.
/// Lifecycle: <see cref="PoseEstimations.Init"/> loads the network, <see cref="InitBuffers"/> makes the buffers
/// once per frame size, <see cref="Dispose"/> frees the images, the solver and the network. Main thread only.
/// </summary>
public sealed class PoseEstimationsBody : PoseEstimations, IDisposable
{
    public const int PartCount = 5;

    /// <summary>Length, width and height of each part's model, indexed like <see cref="PoseEstimations.ModelPart"/>.</summary>
    public static readonly float[][] PartSizes =
    [
        [42.1506f, 42.1506f, 92.73132f],
        [37.7883f, 33.5896f, 50.3844f],
        [37.7883f, 33.5896f, 50.3844f],
        [26.2f, 26.2f, 39.3f],
        [26.2f, 26.2f, 39.3f],
    ];

    // The first 20 output layers are not read; each part then has four: mask, length, width, height.
    private const int FirstPartLayer = 20;

    public PEData data = new();
    public ModelPartData[] modelPart = [new(), new(), new(), new(), new()];
    public Mat? rgbaMat;
    public Mat? rgbaPrevMat;

    public PoseEstimationsBody()
    {
        NUM_LAYERS = 40;
        INPUT_WIDTH = 192;
        INPUT_HEIGHT = 320;
        OUTPUT_WIDTH = 96;
        OUTPUT_HEIGHT = 160;
        QUANTIZED = false;
    }

    public void InitBuffers(int width, int height, float xfov)
    {
        data.Dispose();
        data = InitData(width, height);
        rgbaMat?.Dispose();
        rgbaPrevMat?.Dispose();
        rgbaMat = new Mat(height, width, MatType.CV_8UC4, Scalar.All(0));
        rgbaPrevMat = new Mat(height, width, MatType.CV_8UC4, Scalar.All(0));
        solvePnP?.Dispose();
        solvePnP = new SolvePnP();
        solvePnP.Init(width, height, xfov);
    }

    public void ScaleRect(byte[] pixels, int width, int height, RectIntOwn rect) =>
        TextureScale.ScaleRect(pixels, width, height, data.inputB, data.inputF, INPUT_WIDTH, INPUT_HEIGHT, rect.xMin, rect.yMin, rect.xMax, rect.yMax);

    /// <summary>Runs the network on the scaled window <paramref name="rect"/> and samples every part.</summary>
    public void Run(RectIntOwn rect, int width, int height, bool attach)
    {
        if (QUANTIZED)
        {
            tflite!.RunPoseEstimation(data.inputB!, data.output, NUM_LAYERS, attach);
        }
        else
        {
            tflite!.RunPoseEstimation(data.inputF!, data.output, NUM_LAYERS, attach);
        }

        Decode(rect);
    }

    /// <summary>
    /// The parts' points from the layers in <see cref="data"/>. A part without points ends the decoding: the
    /// pose needs all five, so the later parts are not worth sampling.
    /// </summary>
    public void Decode(RectIntOwn rect)
    {
        var o = data.output;
        for (var i = 0; i < PartCount; i++)
        {
            var part = modelPart[i];
            part.points2D = null;
            part.featurePoints2D = null;
            var layer = FirstPartLayer + (4 * i);
            var size = PartSizes[i];
            var (points3D, points2D) = Get3DPoints(o[layer], o[layer + 1], o[layer + 2], o[layer + 3], size[0], size[1], size[2], 0f, FootCalc3D, 1, 1, ModelPart.Common);
            part.points3D = points3D;
            if (points2D == null || points3D == null)
            {
                return;
            }

            Local2Global2D(ref points2D, ref points3D, rect, false);
            part.points2D = points2D;
            part.points3D = points3D;
            part.featurePoints2D = (Point2d[])points2D.Clone();
            part.lastSeenFeaturePoints2D = (Point2d[])points2D.Clone();
        }
    }

    /// <summary>A part's model point: origin in the middle of its length and width at its bottom.</summary>
    public static Point3d FootCalc3D(float lengthMask, float widthMask, float heightMask, float partLength, float partWidth, float partHeight, ModelPart part) =>
        new((widthMask - 0.5f) * partWidth, heightMask * partHeight, (0.5f - lengthMask) * partLength);

    /// <summary>True when all five parts are solved, in order; stops at the first that is not.</summary>
    public bool CalcPose()
    {
        foreach (var part in modelPart)
        {
            if (part.points2D == null || !solvePnP!.Solve3D(ref part.rotation, ref part.translation, part.points2D, part.points3D))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Copies the frame (RGBA, bottom row first) into the tracking image.</summary>
    public void PrepareTracking(byte[] pixels, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        Marshal.Copy(pixels, 0, rgbaMat!.Data, width * height * 4);
    }

    /// <summary>After a solved network run the current frame and every part's points become the key frame and key points.</summary>
    public void UpdateTracking()
    {
        rgbaMat!.CopyTo(rgbaPrevMat!);
        foreach (var part in modelPart)
        {
            part.prevPoints2D = part.points2D == null ? null : (Point2d[])part.points2D.Clone();
            part.lastSeenPoints2D = part.points2D == null ? null : (Point2d[])part.points2D.Clone();
        }
    }

    public void ResetTracking()
    {
        foreach (var part in modelPart)
        {
            part.prevPoints2D = null;
            part.featurePoints2D = null;
            part.lastSeenFeaturePoints2D = null;
            part.lastSeenPoints2D = null;
        }
    }

    public void Dispose()
    {
        data.Dispose();
        rgbaMat?.Dispose();
        rgbaPrevMat?.Dispose();
        rgbaMat = rgbaPrevMat = null;
        solvePnP?.Dispose();
        solvePnP = null;
        (tflite as IDisposable)?.Dispose();
        tflite = null;
    }
}
