using System.Runtime.InteropServices;
using OpenCvSharp;
using Quaternion = Vastel.Engine.Quaternion;
using Vector3 = Vastel.Engine.Vector3;

namespace Vastel.Vision;

/// <summary>
/// The foot pose network: a segmentation layer and, per foot pixel, its normalised length, width and height on
/// the 270 x 120 x 150 mm standard foot, sampled into image and model points for the pose solver, plus an
/// occlusion mask of the frame pixels where the leg rises above the shoe. One network serves both feet: the right
/// foot's crop is mirrored in and its results mirrored back. Keeps per foot the key frame, points and mask that
/// tracking follows between network runs. Lifecycle: <see cref="PoseEstimations.Init"/> loads the network,
/// <see cref="InitBuffers"/> makes every buffer once per frame size, <see cref="Dispose"/> frees the images, the
/// solver and the network. Main thread only.
/// </summary>
public sealed class PoseEstimationsFoots : PoseEstimations, IDisposable
{
    public const float footLength = 270f;
    public const float footWidth = 120f;
    public const float footHeight = 150f;

    // Layer 5 holds the leg's height in units of this many millimetres.
    private const float HeightUnit = 250f;

    // The lowest leg height that hides the shoe, whatever the shoe.
    private const float MinOcclusionHeight = 0.14f;

    private const float OcclusionRegionThreshold = 0.1f;
    private const float MinPointsShare = 0.01f;
    private const int StepW = 3;
    private const int StepH = 2;

    /// <summary>An occlusion mask over the whole frame at the crop's scale, rows bottom first; 255 hides the shoe.</summary>
    public sealed class Mask
    {
        public int width;
        public int height;
        public byte[] mask = [];
    }

    public PEData left = new();
    public PEData right = new();

    public Point2d[]? points2D_left;
    public Point3d[]? points3D_left;
    public Mask maskLeft = new() { width = 1, height = 1, mask = new byte[1] };
    public Quaternion rotationLeft = Quaternion.Identity;
    public Vector3 translationLeft;
    public Point2d[]? prevPoints2DLeft;
    public Point2d[]? featurePoints2DLeft;
    public Point2d[]? lastSeenFeaturePoints2DLeft;
    public Point2d[]? lastSeenPoints2DLeft;
    public Mask? prevMaskLeft;

    public Point2d[]? points2D_right;
    public Point3d[]? points3D_right;
    public Mask maskRight = new() { width = 1, height = 1, mask = new byte[1] };
    public Quaternion rotationRight = Quaternion.Identity;
    public Vector3 translationRight;
    public Point2d[]? prevPoints2DRight;
    public Point2d[]? featurePoints2DRight;
    public Point2d[]? lastSeenFeaturePoints2DRight;
    public Point2d[]? lastSeenPoints2DRight;
    public Mask? prevMaskRight;

    /// <summary>The current frame for tracking.</summary>
    public Mat? rgbaMat;

    public PoseEstimationsFoots()
    {
        NUM_LAYERS = 6;
        INPUT_WIDTH = 96;
        INPUT_HEIGHT = 96;
        OUTPUT_WIDTH = 48;
        OUTPUT_HEIGHT = 48;
        QUANTIZED = false;
    }

    public void InitBuffers(int width, int height, float xfov)
    {
        left.Dispose();
        right.Dispose();
        left = InitData(width, height);
        right = InitData(width, height);
        rgbaMat?.Dispose();
        rgbaMat = new Mat(height, width, MatType.CV_8UC4, Scalar.All(0));
        solvePnP?.Dispose();
        solvePnP = new SolvePnP();
        solvePnP.Init(width, height, xfov);
    }

    public void ScaleRectLeft(byte[] pixels, int width, int height, RectIntOwn rect) =>
        TextureScale.ScaleRect(pixels, width, height, left.inputB, left.inputF, INPUT_WIDTH, INPUT_HEIGHT, rect.xMin, rect.yMin, rect.xMax, rect.yMax);

    /// <summary>The right foot's crop mirrored, so that the network always sees a left foot.</summary>
    public void ScaleRectHFlipRight(byte[] pixels, int width, int height, RectIntOwn rect) =>
        TextureScale.ScaleRectHFlip(pixels, width, height, right.inputB, right.inputF, INPUT_WIDTH, INPUT_HEIGHT, rect.xMin, rect.yMin, rect.xMax, rect.yMax);

    public void RunLeft(RectIntOwn rect, int width, int height, float shoeHeight, bool attach) =>
        Run(left, ref points2D_left, ref points3D_left, ref featurePoints2DLeft, rect, width, height, shoeHeight, attach, true);

    public void RunRight(RectIntOwn rect, int width, int height, float shoeHeight, bool attach) =>
        Run(right, ref points2D_right, ref points3D_right, ref featurePoints2DRight, rect, width, height, shoeHeight, attach, false);

    /// <summary>Runs the network on the scaled crop <paramref name="rect"/> and decodes its layers.</summary>
    public void Run(PEData data, ref Point2d[]? points2D, ref Point3d[]? points3D, ref Point2d[]? featurePoints2D, RectIntOwn rect, int width, int height,
        float shoeHeight, bool attach, bool isLeft)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (QUANTIZED)
        {
            tflite!.RunPoseEstimation(data.inputB!, data.output, NUM_LAYERS, attach);
        }
        else
        {
            tflite!.RunPoseEstimation(data.inputF!, data.output, NUM_LAYERS, attach);
        }

        Decode(data, ref points2D, ref points3D, ref featurePoints2D, rect, width, height, shoeHeight, isLeft);
    }

    /// <summary>The points, feature points and occlusion mask of the foot from the layers in <paramref name="data"/>.</summary>
    public void Decode(PEData data, ref Point2d[]? points2D, ref Point3d[]? points3D, ref Point2d[]? featurePoints2D, RectIntOwn rect, int width, int height,
        float shoeHeight, bool isLeft)
    {
        ArgumentNullException.ThrowIfNull(data);
        var o = data.output;
        points2D = null;
        featurePoints2D = null;
        (points3D, points2D) = Get3DPoints(o[0], o[1], o[2], o[3], footLength, footWidth, footHeight, MinPointsShare, FootCalc3D, StepW, StepH, ModelPart.Common);
        if (points2D == null || points3D == null)
        {
            return;
        }

        Local2Global2D(ref points2D, ref points3D, rect, !isLeft);
        featurePoints2D = CalcFeaturePoints(rect, isLeft, points2D);
        if (isLeft)
        {
            lastSeenFeaturePoints2DLeft = (Point2d[])points2D.Clone();
        }
        else
        {
            lastSeenFeaturePoints2DRight = (Point2d[])points2D.Clone();
        }

        var region = o[NUM_LAYERS - 2];
        var legHeight = o[NUM_LAYERS - 1];
        var t = MathF.Max(shoeHeight / HeightUnit, MinOcclusionHeight);
        var any = false;
        for (var i = 0; i < legHeight.Length; i++)
        {
            if (region[i] < OcclusionRegionThreshold || legHeight[i] < t)
            {
                legHeight[i] = 0f;
            }

            any |= legHeight[i] != 0f;
        }

        if (any)
        {
            FillMask(legHeight, rect, width, height, isLeft);
        }
        else
        {
            var empty = isLeft ? maskLeft : maskRight;
            empty.width = 1;
            empty.height = 1;
            empty.mask = new byte[1];
        }
    }

    /// <summary>The foot's model point: origin in the middle of the standard foot's length and width, y up from the sole.</summary>
    public static Point3d FootCalc3D(float lengthMask, float widthMask, float heightMask, float partLength, float partWidth, float partHeight, ModelPart part) =>
        new((0.5f - widthMask) * partWidth, (1f - heightMask) * partHeight, (lengthMask - 0.5f) * partLength);

    public bool CalcPoseLeft() =>
        points2D_left != null && solvePnP!.Solve3D(ref rotationLeft, ref translationLeft, points2D_left, points3D_left);

    public bool CalcPoseRight() =>
        points2D_right != null && solvePnP!.Solve3D(ref rotationRight, ref translationRight, points2D_right, points3D_right);

    /// <summary>
    /// The occlusion mask from the thresholded leg-height layer of the crop <paramref name="rect"/>, extended from
    /// the crop's border to the frame's border so that a leg leaving the crop keeps hiding the shoe out to the edge.
    /// </summary>
    public void FillMask(float[] output, RectIntOwn rect, int width, int height, bool isLeft)
    {
        ArgumentNullException.ThrowIfNull(output);
        int ow = OUTPUT_WIDTH, oh = OUTPUT_HEIGHT;
        var mw = ow * width / rect.width;
        var mh = oh * height / rect.height;
        var mx = rect.xMin * mw / width;
        var my = rect.yMin * mh / height;
        var target = isLeft ? maskLeft : maskRight;
        var bytes = new byte[mw * mh];
        for (var r = 0; r < oh; r++)
        {
            var row = my + oh - 1 - r;
            if (row < 0 || row >= mh)
            {
                continue;
            }

            for (var c = 0; c < ow; c++)
            {
                var col = mx + (isLeft ? c : ow - 1 - c);
                if (output[(r * ow) + c] > 0f && col >= 0 && col < mw)
                {
                    bytes[(row * mw) + col] = 255;
                }
            }
        }

        target.width = mw;
        target.height = mh;
        target.mask = bytes;

        // A foot box taller than 1.25 frame widths (the camera held close) gives a crop wider than the frame, whose
        // columns reach past the frame's left edge; the border that continues out to the frame's edge is the crop's
        // part inside the mask.
        var left = Math.Max(mx, 0);
        var rightCol = Math.Min(mx + ow - 1, mw - 1);
        var bottom = Math.Max(my, 0);
        var top = Math.Min(my + oh - 1, mh - 1);
        if (left > rightCol || bottom > top)
        {
            return;
        }

        var topLeft = bytes[(top * mw) + left];
        var topRight = bytes[(top * mw) + rightCol];
        var bottomLeft = bytes[(bottom * mw) + left];
        var bottomRight = bytes[(bottom * mw) + rightCol];
        if (topLeft != 0)
        {
            FillMaskRect(target, topLeft, (top + 1) * mw, left, mh - top - 1);
        }

        if (topRight != 0)
        {
            FillMaskRect(target, topRight, ((top + 1) * mw) + rightCol + 1, mw - rightCol - 1, mh - top - 1);
        }

        if (bottomLeft != 0)
        {
            FillMaskRect(target, bottomLeft, 0, left, bottom);
        }

        if (bottomRight != 0)
        {
            FillMaskRect(target, bottomRight, rightCol + 1, mw - rightCol - 1, bottom);
        }

        for (var row = bottom; row <= top; row++)
        {
            var first = bytes[(row * mw) + left];
            if (first != 0)
            {
                FillMaskRect(target, first, row * mw, left, 1);
            }

            var last = bytes[(row * mw) + rightCol];
            if (last != 0)
            {
                FillMaskRect(target, last, (row * mw) + rightCol + 1, mw - rightCol - 1, 1);
            }
        }

        for (var col = left; col <= rightCol; col++)
        {
            var lower = bytes[(bottom * mw) + col];
            if (lower != 0)
            {
                FillMaskRect(target, lower, col, 1, bottom);
            }

            var upper = bytes[(top * mw) + col];
            if (upper != 0)
            {
                FillMaskRect(target, upper, ((top + 1) * mw) + col, 1, mh - top - 1);
            }
        }
    }

    /// <summary>Fills <paramref name="height"/> mask rows of <paramref name="width"/> bytes from <paramref name="startPoint"/>, one mask row apart.</summary>
    public static void FillMaskRect(Mask mask, byte value, int startPoint, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(mask);
        if (width <= 0)
        {
            return;
        }

        for (var r = 0; r < height; r++)
        {
            Array.Fill(mask.mask, value, startPoint + (r * mask.width), width);
        }
    }

    /// <summary>Whether the left foot is tracked.</summary>
    public bool FoundLeft() => prevPoints2DLeft != null;

    public bool FoundRight() => prevPoints2DRight != null;

    /// <summary>Copies the frame (RGBA, bottom row first) into the tracking image.</summary>
    public void PrepareTracking(byte[] pixels, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        Marshal.Copy(pixels, 0, rgbaMat!.Data, width * height * 4);
    }

    public void UpdateLeftTracking() =>
        UpdateTracking(points2D_left!, maskLeft, ref prevPoints2DLeft, ref points3D_left, ref prevMaskLeft, ref lastSeenPoints2DLeft, left.rgbaPrevMat!);

    public void UpdateRightTracking() =>
        UpdateTracking(points2D_right!, maskRight, ref prevPoints2DRight, ref points3D_right, ref prevMaskRight, ref lastSeenPoints2DRight, right.rgbaPrevMat!);

    /// <summary>After a solved network run: the current frame, points and mask become the foot's key frame, key points and key mask.</summary>
    public void UpdateTracking(Point2d[] points2D, Mask mask, ref Point2d[]? prevPoints2D, ref Point3d[]? prevPoints3D, ref Mask? prevMask,
        ref Point2d[]? lastSeenPoints2D, Mat rgbPrevMat)
    {
        ArgumentNullException.ThrowIfNull(points2D);
        ArgumentNullException.ThrowIfNull(mask);
        ArgumentNullException.ThrowIfNull(rgbPrevMat);
        rgbaMat!.CopyTo(rgbPrevMat);
        prevPoints2D = (Point2d[])points2D.Clone();
        lastSeenPoints2D = (Point2d[])points2D.Clone();
        prevMask ??= new Mask();
        prevMask.width = mask.width;
        prevMask.height = mask.height;
        prevMask.mask = (byte[])mask.mask.Clone();
    }

    public void ResetLeftTracking()
    {
        prevPoints2DLeft = null;
        featurePoints2DLeft = null;
        lastSeenFeaturePoints2DLeft = null;
        lastSeenPoints2DLeft = null;
    }

    public void ResetRightTracking()
    {
        prevPoints2DRight = null;
        featurePoints2DRight = null;
        lastSeenFeaturePoints2DRight = null;
        lastSeenPoints2DRight = null;
    }

    /// <summary>The points optical flow follows: a copy of the foot's image points (the rectangle is not needed).</summary>
    public Point2d[]? CalcFeaturePoints(RectIntOwn maskRectangle, bool isLeft) =>
        CalcFeaturePoints(maskRectangle, isLeft, isLeft ? points2D_left : points2D_right);

    public void Dispose()
    {
        left.Dispose();
        right.Dispose();
        rgbaMat?.Dispose();
        rgbaMat = null;
        solvePnP?.Dispose();
        solvePnP = null;
        (tflite as IDisposable)?.Dispose();
        tflite = null;
    }

    // During a run the foot's points are still a local, not yet its field.
    private static Point2d[]? CalcFeaturePoints(RectIntOwn maskRectangle, bool isLeft, Point2d[]? points2D) =>
        points2D == null ? null : (Point2d[])points2D.Clone();
}
