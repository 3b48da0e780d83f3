using Vastel.Engine;

namespace Vastel.Devices.Motion;

/// <summary>
/// The simulated phone in the simulated world: where it is (millimetres) and how it is turned. Its own axes are
/// those of its back camera: +x to the right of the portrait screen, +y towards the phone's top, +z out of the
/// back, the way the camera looks. The device panel and test scripts move it; the simulated camera renders from
/// it and the accelerometer stand-in reads gravity from it. Reads and writes are atomic as a pair.
/// </summary>
public sealed class VirtualPhone
{
    private readonly Lock gate = new();
    private Vector3 position;
    private Quaternion rotation = Quaternion.Identity;

    /// <summary>A phone held 450 mm above the floor, 250 mm behind the world's origin, looking down at it.</summary>
    public VirtualPhone()
    {
        LookAt(new Vector3(0f, 450f, -250f), Vector3.Zero);
    }

    /// <summary>Raised after every change of the pose.</summary>
    public event Action? Moved;

    /// <summary>Position in the world (mm).</summary>
    public Vector3 Position => Pose.position;

    /// <summary>Rotation in the world.</summary>
    public Quaternion Rotation => Pose.rotation;

    /// <summary>Position and rotation read together.</summary>
    public (Vector3 position, Quaternion rotation) Pose
    {
        get
        {
            lock (gate)
            {
                return (position, rotation);
            }
        }
    }

    /// <summary>Gravity as the phone's accelerometer reports it, in g: x right, y top, z out of the screen.</summary>
    public Vector3 Acceleration
    {
        get
        {
            var down = Quaternion.Inverse(Rotation) * Vector3.Down;
            // The screen faces the user, opposite to the camera's +z.
            return new Vector3(down.x, down.y, -down.z);
        }
    }

    /// <summary>Places the phone.</summary>
    public void SetPose(Vector3 newPosition, Quaternion newRotation)
    {
        lock (gate)
        {
            position = newPosition;
            rotation = newRotation.Normalized;
        }

        Moved?.Invoke();
    }

    /// <summary>Places the phone at <paramref name="eye"/> with its camera on <paramref name="target"/>, its top as far up the world's +z and +y as it goes.</summary>
    public void LookAt(Vector3 eye, Vector3 target)
    {
        var forward = target - eye;
        var up = MathF.Abs(forward.Normalized.y) > 0.95f ? Vector3.Forward : Vector3.Up;
        SetPose(eye, Quaternion.LookRotation(forward, up));
    }

    /// <summary>Turns the phone by Euler angles in degrees (z, then x, then y) about its own axes.</summary>
    public void Turn(float x, float y, float z)
    {
        var (p, r) = Pose;
        SetPose(p, r * Quaternion.Euler(x, y, z));
    }

    /// <summary>Moves the phone along its own axes by <paramref name="local"/> millimetres.</summary>
    public void Move(Vector3 local)
    {
        var (p, r) = Pose;
        SetPose(p + r * local, r);
    }
}
