using OpenCvSharp;
using Quaternion = Vastel.Engine.Quaternion;
using Vector3 = Vastel.Engine.Vector3;

namespace Vastel.Vision;

/// <summary>
/// Camera poses from 2D image points (x from the left column, y from the bottom row) and their 3D model points
/// in the app's space, with OpenCV's perspective-n-point solvers. Fed this way the solvers give the model's pose
/// directly in the rendering camera's space (x right, y up, z along the view). Owns its matrices: created by
/// <see cref="Init"/>, reused by every solve, released by <see cref="Dispose"/>. One thread at a time.
/// </summary>
public sealed class SolvePnP : IDisposable
{
    public enum Type
    {
        A4 = 0,
        Letter = 1,
    }

    public const int MIN_VISIBLE_POINTS = 6;

    private const float LetterHalfWidth = 107.95f;
    private const float LetterHalfLength = 139.7f;

    public static readonly Point3d[] points3d_A4 = SheetPoints(105.0, 148.5);

    // The single-precision half sizes of US Letter, widened to double.
    public static readonly Point3d[] points3d_Letter = SheetPoints(LetterHalfWidth, LetterHalfLength);

    public Mat? camMatrix;
    public Mat? rvec;
    public Mat? tvec;
    public Mat? rotMatrix;
    public Mat? empty;
    public int width;
    public int height;

    private readonly Mat distortion = new(4, 1, MatType.CV_64FC1, Scalar.All(0));

    public void Init(int width, int height, float xfov)
    {
        this.width = width;
        this.height = height;
        InitMatrix(width, height, xfov);
        rvec?.Dispose();
        tvec?.Dispose();
        rotMatrix?.Dispose();
        empty?.Dispose();
        rvec = new Mat(3, 1, MatType.CV_64FC1, Scalar.All(0));
        tvec = new Mat(3, 1, MatType.CV_64FC1, Scalar.All(0));
        rotMatrix = new Mat(3, 3, MatType.CV_64FC1, Scalar.All(0));
        empty = new Mat(1, 1, MatType.CV_8UC1);
    }

    /// <summary>The focal length comes from the frame height: the horizontal field of view spans the portrait frame's long side.</summary>
    public void InitMatrix(int width, int height, float xfov)
    {
        var a = MathF.Tan(xfov * 0.017453292f * 0.5f);
        var f = height * 0.5 / a;
        camMatrix?.Dispose();
        camMatrix = new Mat(3, 3, MatType.CV_64FC1, Scalar.All(0));
        camMatrix.Set(0, 0, f);
        camMatrix.Set(0, 2, width * 0.5);
        camMatrix.Set(1, 1, f);
        camMatrix.Set(1, 2, height * 0.5);
        camMatrix.Set(2, 2, 1.0);
    }

    /// <summary>Pose from matched points with RANSAC as a robust start; needs at least <see cref="MIN_VISIBLE_POINTS"/>.</summary>
    public bool Solve3D(ref Quaternion rotation, ref Vector3 translation, Point2d[] points2d, Point3d[]? points3d)
    {
        ArgumentNullException.ThrowIfNull(points2d);
        if (points3d == null || points3d.Length < MIN_VISIBLE_POINTS)
        {
            return false;
        }

        var n = points3d.Length;
        using var objectPoints = Mat.FromPixelData(n, 1, MatType.CV_32FC3, points3d.Select(p => new Point3f((float)p.X, (float)p.Y, (float)p.Z)).ToArray());
        using var imagePoints = Mat.FromPixelData(n, 1, MatType.CV_32FC2, points2d.Take(n).Select(p => new Point2f((float)p.X, (float)p.Y)).ToArray());
        try
        {
            Cv2.SolvePnPRansac(objectPoints, imagePoints, camMatrix!, distortion, rvec!, tvec!, false, 5, 1000f, 0.99, empty!, SolvePnPMethod.Iterative);
        }
        catch (OpenCVException)
        {
            return false;
        }

        return Store(ref rotation, ref translation);
    }

    /// <summary>Pose of the sheet from its scored points; a point counts when its score is above <paramref name="minScore"/>.</summary>
    public bool Solve(ref Quaternion rotation, ref Vector3 translation, Point2d[] points2d, float[] scores2d, float minScore, Type type, List<int> pointIDs)
    {
        ArgumentNullException.ThrowIfNull(points2d);
        ArgumentNullException.ThrowIfNull(scores2d);
        ArgumentNullException.ThrowIfNull(pointIDs);
        var model = type == Type.Letter ? points3d_Letter : points3d_A4;
        var image = new List<Point2d>(pointIDs.Count);
        var world = new List<Point3d>(pointIDs.Count);
        for (var k = 0; k < pointIDs.Count; k++)
        {
            if (scores2d[k] > minScore)
            {
                image.Add(points2d[k]);
                world.Add(model[pointIDs[k]]);
            }
        }

        return Solve(ref rotation, ref translation, image.ToArray(), world.ToArray(), 4);
    }

    /// <summary>Pose from matched points without RANSAC.</summary>
    public bool Solve(ref Quaternion rotation, ref Vector3 translation, Point2d[] points2d, Point3d[]? points3d, int minPoints3d)
    {
        ArgumentNullException.ThrowIfNull(points2d);
        if (points3d == null || points3d.Length < minPoints3d)
        {
            return false;
        }

        var n = points3d.Length;
        using var objectPoints = Mat.FromPixelData(n, 1, MatType.CV_64FC3, points3d);
        using var imagePoints = Mat.FromPixelData(n, 1, MatType.CV_64FC2, points2d.Take(n).ToArray());
        try
        {
            Cv2.SolvePnP(objectPoints, imagePoints, camMatrix!, distortion, rvec!, tvec!, false, SolvePnPMethod.Iterative);
        }
        catch (OpenCVException)
        {
            return false;
        }

        return Store(ref rotation, ref translation);
    }

    /// <summary>The rotation of a Rodrigues vector: the look rotation of its matrix's third column with the second as up.</summary>
    public Quaternion MatToQuaternion(Mat rvec)
    {
        ArgumentNullException.ThrowIfNull(rvec);
        rotMatrix ??= new Mat(3, 3, MatType.CV_64FC1);
        Cv2.Rodrigues(rvec, rotMatrix);
        var forward = new Vector3((float)rotMatrix.At<double>(0, 2), (float)rotMatrix.At<double>(1, 2), (float)rotMatrix.At<double>(2, 2));
        var up = new Vector3((float)rotMatrix.At<double>(0, 1), (float)rotMatrix.At<double>(1, 1), (float)rotMatrix.At<double>(2, 1));
        return Quaternion.LookRotation(forward, up);
    }

    /// <summary>The translation with the fixed offset of +1, -1, +1 millimetre that every caller receives.</summary>
    public static Vector3 MatToVector(Mat tvec)
    {
        ArgumentNullException.ThrowIfNull(tvec);
        return new Vector3((float)(tvec.At<double>(0) + 1), (float)(tvec.At<double>(1) - 1), (float)(tvec.At<double>(2) + 1));
    }

    public void Dispose()
    {
        camMatrix?.Dispose();
        rvec?.Dispose();
        tvec?.Dispose();
        rotMatrix?.Dispose();
        empty?.Dispose();
        distortion.Dispose();
        camMatrix = rvec = tvec = rotMatrix = empty = null;
    }

    // OpenCvSharp reports a failed solve by throwing; a degenerate one can still leave non-finite values.
    private bool Store(ref Quaternion rotation, ref Vector3 translation)
    {
        var t = MatToVector(tvec!);
        if (!float.IsFinite(t.x) || !float.IsFinite(t.y) || !float.IsFinite(t.z))
        {
            return false;
        }

        rotation = MatToQuaternion(rvec!);
        translation = t;
        return true;
    }

    private static Point3d[] SheetPoints(double hx, double hz) =>
    [
        new(hx, 0, -hz), new(-hx, 0, -hz), new(hx, 0, hz), new(-hx, 0, hz),
        new(0, 0, -hz), new(0, 0, hz), new(hx, 0, 0), new(-hx, 0, 0),
    ];
}
