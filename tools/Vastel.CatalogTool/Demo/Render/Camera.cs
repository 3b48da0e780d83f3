using System.Numerics;

namespace Vastel.CatalogTool.Demo.Render;

/// <summary>A pinhole camera in the app's left-handed, y-up space, with the vertical field of view in degrees.</summary>
internal sealed class Camera
{
    private readonly Vector3 right;
    private readonly Vector3 up;

    public Camera(Vector3 eye, Vector3 target, float fovDegrees)
    {
        Eye = eye;
        Forward = Vector3.Normalize(target - eye);
        right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, Forward));
        up = Vector3.Cross(Forward, right);
        TanHalfFov = MathF.Tan(fovDegrees * MathF.PI / 360f);
    }

    public Vector3 Eye { get; }

    public Vector3 Forward { get; }

    public float TanHalfFov { get; }

    /// <summary>Camera-space coordinates: x right, y up, z depth along the view.</summary>
    public Vector3 ToView(Vector3 p)
    {
        var d = p - Eye;
        return new Vector3(Vector3.Dot(d, right), Vector3.Dot(d, up), Vector3.Dot(d, Forward));
    }

    /// <summary>World direction of the ray through normalised screen coordinates (x right, y up, each -1..1 over the height).</summary>
    public Vector3 Ray(float sx, float sy) => Vector3.Normalize(Forward + right * sx * TanHalfFov + up * sy * TanHalfFov);

    /// <summary>A camera looking at <paramref name="target"/> from the given yaw and pitch (degrees) and distance.</summary>
    public static Camera Orbit(Vector3 target, float yawDegrees, float pitchDegrees, float distance, float fov)
    {
        float yaw = yawDegrees * MathF.PI / 180f, pitch = pitchDegrees * MathF.PI / 180f;
        var dir = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
        return new Camera(target + dir * distance, target, fov);
    }
}
