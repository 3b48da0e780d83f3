using System.Runtime.InteropServices;
using OpenCvSharp;
using Vastel.Engine;
using Quaternion = Vastel.Engine.Quaternion;
using Vector2 = Vastel.Engine.Vector2;
using Vector3 = Vastel.Engine.Vector3;

namespace Vastel.Vision;

/// <summary>
/// Finds the sheet of paper in a frame or photo: eight keypoints (four corners, four edge midpoints) from the
/// sheet network's heat maps, and the sheet's pose from several subsets of them, the one whose projected corners
/// fit the detected corners best. Lifecycle: the network is loaded by the constructor, the per-frame buffers are
/// made once by <see cref="InitBuffers"/> and reused by every frame; <see cref="Dispose"/> frees the network, the
/// blur image and the solver. Main thread only.
/// </summary>
public sealed class PhotoPose : IDisposable
{
    public const bool GPU = true;
    public const bool QUANTIZED = false;

    /// <summary>The score a point needs to enter the pose solver.</summary>
    public const float MIN_SCORE = 0.1f;

    /// <summary>The score a corner needs to count as visible.</summary>
    public const float MIN_VISIBLE_SCORE = 0.6f;

    public const float paperLengthA4 = 297f;
    public const float paperWidthA4 = 210f;
    public const float paperLengthALetter = 279.4f;
    public const float paperWidthLetter = 215.9f;

    // Depth at which the detected corners are placed on screen; any depth gives the same screen x and y.
    private const float ScreenDepth = 900f;

    // A peak must stand out of its lower neighbour by more than this before the neighbours move it within its cell.
    private const float MinPeakContrast = 0.01f;

    private static readonly List<int>[] FourCornerSubsets =
    [
        [0, 1, 2, 3], [0, 1, 2, 3, 4], [0, 1, 2, 3, 5], [0, 1, 2, 3, 6], [0, 1, 2, 3, 7], [0, 1, 2, 3, 4, 5], [0, 1, 2, 3, 4, 6],
        [0, 1, 2, 3, 4, 7], [0, 1, 2, 3, 5, 6], [0, 1, 2, 3, 5, 7], [0, 1, 2, 3, 4, 5, 6], [0, 1, 2, 3, 4, 5, 7], [0, 1, 2, 3, 4, 5, 6, 7],
    ];

    private static readonly List<int>[] AllPointsSubset = [[0, 1, 2, 3, 4, 5, 6, 7]];

    public readonly int NUM_LAYERS;
    public readonly int NUM_POINTS;
    public readonly int INPUT_WIDTH;
    public readonly int INPUT_HEIGHT;
    public readonly int OUTPUT_WIDTH;
    public readonly int OUTPUT_HEIGHT;

    public InferenceBase? tflite;
    public float[] inputF = [];
    public float[][] output = [];
    public Mat? MatImage;

    /// <summary>Keypoints in pixels of the analysed frame, y from the bottom row.</summary>
    public Point2d[] points;

    /// <summary>The heat maps' peak values, by keypoint.</summary>
    public float[] score;

    /// <summary>The keypoints in the coordinates of the on-screen camera view.</summary>
    public Point2d[] screenPoints;

    public SolvePnP? solvePnP;
    public Quaternion paperRotation = Quaternion.Identity;
    public Vector3 paperTranslation;

    /// <summary>Loads the network into the plug-in with plug-in id <paramref name="id"/>; the measurement passes (2, model, 8, 8, 160, 288).</summary>
    public PhotoPose(int id, byte[] model, int layersCount, int pointsCount, int iWidth, int iHeight)
        : this(new Inference(id, "sheet"), layersCount, pointsCount, iWidth, iHeight)
    {
        tflite!.Init(model, GPU, iWidth, iHeight, QUANTIZED);
        tflite.InitPoseEstimation(iWidth / 2, iHeight / 2, layersCount);
    }

    /// <summary>Wraps a network that is already loaded with an input of <paramref name="iWidth"/> x <paramref name="iHeight"/>.</summary>
    public PhotoPose(InferenceBase network, int layersCount, int pointsCount, int iWidth, int iHeight)
    {
        tflite = network ?? throw new ArgumentNullException(nameof(network));
        NUM_LAYERS = layersCount;
        NUM_POINTS = pointsCount;
        INPUT_WIDTH = iWidth;
        INPUT_HEIGHT = iHeight;
        OUTPUT_WIDTH = iWidth / 2;
        OUTPUT_HEIGHT = iHeight / 2;
        points = new Point2d[pointsCount];
        score = new float[pointsCount];
        screenPoints = new Point2d[pointsCount];
    }

    /// <summary>Allocates the per-frame buffers and the solver for a view of <paramref name="width"/> x <paramref name="height"/>.</summary>
    public void InitBuffers(int width, int height, float xfov)
    {
        inputF = new float[INPUT_WIDTH * INPUT_HEIGHT * 3];
        output = new float[NUM_LAYERS][];
        for (var i = 0; i < NUM_LAYERS; i++)
        {
            output[i] = new float[OUTPUT_WIDTH * OUTPUT_HEIGHT];
        }

        MatImage?.Dispose();
        MatImage = new Mat(OUTPUT_HEIGHT, OUTPUT_WIDTH, MatType.CV_32FC1, Scalar.All(0));
        Array.Fill(points, new Point2d(0, 0));
        Array.Clear(score);
        solvePnP?.Dispose();
        solvePnP = new SolvePnP();
        solvePnP.Init(width, height, xfov);
    }

    public void ScaleRectLeft(byte[] pixels, int width, int height, RectIntOwn rect) =>
        TextureScale.ScaleRect(pixels, width, height, null, inputF, INPUT_WIDTH, INPUT_HEIGHT, rect.xMin, rect.yMin, rect.xMax, rect.yMax);

    /// <summary>The right foot's region mirrored, so that the network always sees a left foot.</summary>
    public void ScaleRectHFlipRight(byte[] pixels, int width, int height, RectIntOwn rect) =>
        TextureScale.ScaleRectHFlip(pixels, width, height, null, inputF, INPUT_WIDTH, INPUT_HEIGHT, rect.xMin, rect.yMin, rect.xMax, rect.yMax);

    /// <summary>Runs the network on the scaled region; true when at least three of the four corners are visible.</summary>
    public bool Run(RectIntOwn rect, bool isLeft, int width, int height, SolvePnP.Type paperType)
    {
        tflite!.RunPoseEstimation(inputF, output, NUM_LAYERS, false);
        GetCornerPoints(rect, isLeft);
        var visible = 0;
        for (var i = 0; i < 4; i++)
        {
            visible += score[i] > MIN_VISIBLE_SCORE ? 1 : 0;
        }

        return visible > 2;
    }

    /// <summary>Reads every heat map of <see cref="output"/> into a point of the network region <paramref name="rect"/>.</summary>
    public void GetCornerPoints(RectIntOwn rect, bool isLeft)
    {
        int w = OUTPUT_WIDTH, h = OUTPUT_HEIGHT;
        for (var i = 0; i < NUM_POINTS; i++)
        {
            var map = output[i];
            Blur(MatImage!, map);
            var k = Peak(map, out var peak);
            if (peak == 0f)
            {
                points[i] = new Point2d(0, 0);
                score[i] = 0f;
                continue;
            }

            var (x, y) = RefinePeak(map, w, h, k);
            var px = (isLeft ? x : w - x - 1) * rect.width / w + rect.xMin;
            var py = (h - y) * rect.height / h + rect.yMin;
            points[i] = new Point2d(px, py);
            score[i] = peak;
        }

        if (!isLeft)
        {
            SwapLeftRight();
        }
    }

    /// <summary>The network saw the mirrored crop: its mirror pairs (0, 1), (2, 3) and (6, 7) trade places.</summary>
    public void SwapLeftRight()
    {
        Swap(0, 1);
        Swap(2, 3);
        Swap(6, 7);
    }

    /// <summary>
    /// Selects the sheet pose of the current points; true when any subset could be solved. <paramref name="paper"/>
    /// is the 3D sheet with its collider and <paramref name="cornerWorldPoints"/> its four corner markers (ids 0 to 3);
    /// it is left hidden with the last solved pose, the caller places it.
    /// </summary>
    public bool CalcBestPose(SolvePnP.Type type, int width, int height, Transform[] cornerWorldPoints, Camera mainCamera, Transform paper) =>
        CalcBestPose(type, width, height, cornerWorldPoints, mainCamera, paper, ShiftPaper);

    /// <summary>
    /// The same with the sheet's re-centring on its corner rays given as <paramref name="shift"/>, so that a caller
    /// without colliders in its scene can keep the solver's translation.
    /// </summary>
    public bool CalcBestPose(SolvePnP.Type type, int width, int height, Transform[] cornerWorldPoints, Camera mainCamera, Transform paper,
        Func<Camera, Transform, Vector3[], Vector3, Vector3> shift)
    {
        ArgumentNullException.ThrowIfNull(cornerWorldPoints);
        ArgumentNullException.ThrowIfNull(mainCamera);
        ArgumentNullException.ThrowIfNull(paper);
        ArgumentNullException.ThrowIfNull(shift);
        var solver = solvePnP!;
        screenPoints = AdaptPointsToAnotherResolution(width, height, (Point2d[])points.Clone());
        var onScreen = new Vector3[4];
        for (var i = 0; i < 4; i++)
        {
            var viewport = new Vector3((float)(screenPoints[i].X / solver.width), (float)(screenPoints[i].Y / solver.height), ScreenDepth);
            onScreen[i] = mainCamera.ViewportToScreenPoint(viewport);
        }

        paper.LocalScale = Vector3.One;
        var bestRotation = Quaternion.Identity;
        var bestTranslation = Vector3.Zero;
        var bestError = float.MaxValue;
        var allCorners = score[0] > MIN_VISIBLE_SCORE && score[1] > MIN_VISIBLE_SCORE && score[2] > MIN_VISIBLE_SCORE && score[3] > MIN_VISIBLE_SCORE;
        var projected = new Vector2[4];
        foreach (var subset in allCorners ? FourCornerSubsets : AllPointsSubset)
        {
            var subsetPoints = new Point2d[subset.Count];
            var subsetScores = new float[subset.Count];
            for (var k = 0; k < subset.Count; k++)
            {
                subsetPoints[k] = screenPoints[subset[k]];
                subsetScores[k] = score[subset[k]];
            }

            var rotation = Quaternion.Identity;
            var translation = Vector3.Zero;
            if (!solver.Solve(ref rotation, ref translation, subsetPoints, subsetScores, MIN_SCORE, type, subset))
            {
                continue;
            }

            paper.LocalRotation = rotation;
            paper.Position = translation;
            translation = shift(mainCamera, paper, onScreen, translation);
            paper.Position = translation;
            for (var i = 0; i < 4; i++)
            {
                var p = mainCamera.WorldToScreenPoint(cornerWorldPoints[i].Position);
                projected[i] = new Vector2(p.x, p.y);
            }

            var error = GetCornersErrorRate(projected, onScreen);
            if (error < bestError)
            {
                bestError = error;
                bestRotation = rotation;
                bestTranslation = translation;
            }
        }

        paperRotation = bestRotation;
        paperTranslation = bestTranslation;
        return bestError != float.MaxValue;
    }

    /// <summary>
    /// Re-centres a solved sheet on the rays through its four on-screen corners: the sheet, enlarged ten times in
    /// its plane so that no ray slips past its edge, is hit by all four rays, and their mean hit point becomes its
    /// position; when a ray misses, <paramref name="oldPosition"/> stays. The sheet is left hidden at its own scale.
    /// </summary>
    public static Vector3 ShiftPaper(Camera camera, Transform paper, Vector3[] screenPoints, Vector3 oldPosition)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(paper);
        ArgumentNullException.ThrowIfNull(screenPoints);
        var scale = paper.LocalScale;
        paper.LocalScale = new Vector3(scale.x * 10f, scale.y, scale.z * 10f);
        paper.GameObject.SetActive(false);
        paper.GameObject.SetActive(true);
        var sum = Vector3.Zero;
        var hits = 0;
        for (var i = 0; i < 4; i++)
        {
            if (Physics.Raycast(camera.ScreenPointToRay(screenPoints[i]), out var hit))
            {
                sum += hit.Point;
                hits++;
            }
        }

        paper.GameObject.SetActive(false);
        paper.LocalScale = scale;
        return hits == 4 ? sum / 4f : oldPosition;
    }

    /// <summary>Sum of the squared screen distances of the visible corners between the projection and the detection.</summary>
    public float GetCornersErrorRate(Vector2[] corners, Vector3[] actualCorners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        ArgumentNullException.ThrowIfNull(actualCorners);
        var sum = 0f;
        for (var i = 0; i < 4; i++)
        {
            if (score[i] > MIN_VISIBLE_SCORE)
            {
                var dx = corners[i].x - actualCorners[i].x;
                var dy = corners[i].y - actualCorners[i].y;
                sum += dx * dx + dy * dy;
            }
        }

        return sum;
    }

    /// <summary>Frame pixels of a <paramref name="width"/> x <paramref name="height"/> image to the solver's view, which shows the image's centre at its own aspect.</summary>
    public Point2d[] AdaptPointsToAnotherResolution(int width, int height, Point2d[] pts)
    {
        ArgumentNullException.ThrowIfNull(pts);
        var (a, b) = Aspects(width, height);
        double dx = 0, dy = 0;
        float scale;
        if (b < -0.001f)
        {
            var c = Mathf.RoundToInt(a * width);
            dy = (height - c) / 2;
            scale = (float)solvePnP!.width / width;
        }
        else if (b > 0.001f)
        {
            var c = Mathf.RoundToInt(height / a);
            dx = (width - c) / 2;
            scale = (float)solvePnP!.height / height;
        }
        else
        {
            scale = (float)solvePnP!.width / width;
        }

        var result = new Point2d[pts.Length];
        for (var i = 0; i < pts.Length; i++)
        {
            result[i] = new Point2d((pts[i].X - dx) * scale, (pts[i].Y - dy) * scale);
        }

        return result;
    }

    /// <summary>The inverse of <see cref="AdaptPointsToAnotherResolution"/>: view coordinates to pixels of a <paramref name="width"/> x <paramref name="height"/> photo.</summary>
    public Vector3[] AdaptScreenPointsToPhotoResolution(int width, int height, Vector3[] pts)
    {
        ArgumentNullException.ThrowIfNull(pts);
        var (a, b) = Aspects(width, height);
        float scale, dx = 0, dy = 0;
        if (b < -0.001f)
        {
            scale = (float)height / solvePnP!.height;
            dx = (width - Mathf.RoundToInt(height / a)) / 2;
        }
        else if (b > 0.001f)
        {
            scale = (float)width / solvePnP!.width;
            dy = (height - Mathf.RoundToInt(a * width)) / 2;
        }
        else
        {
            scale = (float)height / solvePnP!.height;
        }

        var result = new Vector3[pts.Length];
        for (var i = 0; i < pts.Length; i++)
        {
            result[i] = new Vector3(pts[i].x * scale + dx, pts[i].y * scale + dy, 0f);
        }

        return result;
    }

    public void Dispose()
    {
        (tflite as IDisposable)?.Dispose();
        tflite = null;
        MatImage?.Dispose();
        MatImage = null;
        solvePnP?.Dispose();
        solvePnP = null;
    }

    /// <summary>Blurs a heat map of <paramref name="image"/>'s size in place (11 x 11, sigma 3, zero border) through <paramref name="image"/>.</summary>
    public static void Blur(Mat image, float[] map)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(map);
        Marshal.Copy(map, 0, image.Data, map.Length);
        Cv2.GaussianBlur(image, image, new Size(11, 11), 3, 3, BorderTypes.Constant);
        Marshal.Copy(image.Data, map, 0, map.Length);
    }

    /// <summary>Index of the first strict maximum above 0 in row order, and its value (0 and index 0 when nothing is positive).</summary>
    public static int Peak(float[] map, out float value)
    {
        ArgumentNullException.ThrowIfNull(map);
        value = 0f;
        var index = 0;
        for (var i = 0; i < map.Length; i++)
        {
            if (map[i] > value)
            {
                value = map[i];
                index = i;
            }
        }

        return index;
    }

    /// <summary>The cell of the peak at index <paramref name="k"/> of a <paramref name="w"/> x <paramref name="h"/> map, moved toward its higher neighbour in each direction.</summary>
    public static (float x, float y) RefinePeak(float[] map, int w, int h, int k)
    {
        ArgumentNullException.ThrowIfNull(map);
        return ((k % w) + SubCellShift(map, k, 1, k % w, w), (k / w) + SubCellShift(map, k, w, k / w, h));
    }

    // The shift of the peak at k along one axis (neighbours `stride` apart) from its two neighbours; none on the border.
    private static float SubCellShift(float[] map, int k, int stride, int position, int size)
    {
        if (position <= 0 || position >= size - 1)
        {
            return 0f;
        }

        var l = map[k - stride];
        var r = map[k + stride];
        var m = map[k] - MathF.Min(l, r);
        return m > MinPeakContrast ? (r - l) / m * 0.5f : 0f;
    }

    private (float a, float b) Aspects(int width, int height)
    {
        var a = (float)solvePnP!.height / solvePnP.width;
        return (a, (float)height / width - a);
    }

    private void Swap(int i, int j)
    {
        (points[i], points[j]) = (points[j], points[i]);
        (score[i], score[j]) = (score[j], score[i]);
    }
}
