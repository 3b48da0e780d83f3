using System.Numerics;

namespace Vastel.SimWorld.Rendering;

/// <summary>
/// A pinhole camera in the app's space (left-handed, y up, millimetres). It looks along its local +z with +y
/// up; image x counts from the left column and y from the bottom row, with the principal point at
/// (width / 2, height / 2) and pixel centres on integer coordinates, the camera model the pose solver assumes.
/// The field of view spans the frame height, the sensor's long side in a portrait frame.
/// </summary>
public sealed class SimCamera
{
    /// <summary>Creates a camera of the given frame size and field of view along the frame height, in degrees.</summary>
    public SimCamera(int width, int height, float fovDegrees)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (fovDegrees is <= 0f or >= 180f)
        {
            throw new ArgumentOutOfRangeException(nameof(fovDegrees), fovDegrees, "The field of view must lie strictly between 0 and 180 degrees.");
        }

        Width = width;
        Height = height;
        FovDegrees = fovDegrees;
    }

    /// <summary>Frame width in pixels.</summary>
    public int Width { get; }

    /// <summary>Frame height in pixels.</summary>
    public int Height { get; }

    /// <summary>Field of view along the frame height, in degrees.</summary>
    public float FovDegrees { get; }

    /// <summary>World position in millimetres.</summary>
    public Vector3 Position { get; set; }

    /// <summary>World rotation; local +z is the viewing direction.</summary>
    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    /// <summary>Nearest drawn distance along the view axis, in millimetres.</summary>
    public float Near { get; set; } = 10f;

    /// <summary>Focal length in pixels, from the field of view across the frame height.</summary>
    public double FocalLength => Height * 0.5 / Math.Tan(FovDegrees * Math.PI / 360.0);

    /// <summary>A world point in camera space.</summary>
    public Vector3 ToCamera(Vector3 world) => Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));

    /// <summary>A camera-space point in image pixels (x from the left, y from the bottom); null behind the near plane.</summary>
    public Vector2? ProjectCamera(Vector3 camera)
    {
        if (camera.Z < Near)
        {
            return null;
        }

        var f = FocalLength;
        return new Vector2((float)(Width * 0.5 + f * camera.X / camera.Z), (float)(Height * 0.5 + f * camera.Y / camera.Z));
    }

    /// <summary>A world point in image pixels; null behind the near plane.</summary>
    public Vector2? Project(Vector3 world) => ProjectCamera(ToCamera(world));

    /// <summary>Double-precision projection, for ground truth that pose solving is checked against.</summary>
    public (double x, double y)? ProjectPrecise(Vector3 world)
    {
        var c = ToCamera(world);
        if (c.Z < Near)
        {
            return null;
        }

        var f = FocalLength;
        return (Width * 0.5 + f * c.X / c.Z, Height * 0.5 + f * c.Y / c.Z);
    }

    /// <summary>Places the camera at <paramref name="eye"/> looking at <paramref name="target"/> with the frame's top towards <paramref name="up"/>.</summary>
    public void LookAt(Vector3 eye, Vector3 target, Vector3 up)
    {
        Position = eye;
        Rotation = SimMath.LookRotation(target - eye, up);
    }
}
