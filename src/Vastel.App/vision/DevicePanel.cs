using System.Globalization;
using Raylib_cs;
using Vastel.Devices.Camera;
using Vastel.Devices.Motion;
using Vastel.Engine;

namespace Vastel.Vision;

/// <summary>
/// The developer overlay that holds the virtual phone: F2 shows and hides it; while shown, W/S move the phone
/// along its view, A/D sideways, R/F up and down, the arrow keys tilt and turn it, Q/E roll it, and dragging
/// with the right mouse button turns it. It prints the phone's position, attitude, accelerometer reading and
/// light level. Runs in the overlay stage, after the frame's UI, so it never takes input from the scene.
/// </summary>
public sealed class DevicePanel(VirtualPhone phone) : IFramePass
{
    /// <summary>Millimetres per second of movement.</summary>
    public const float MoveSpeed = 300f;

    /// <summary>Degrees per second of turning with keys.</summary>
    public const float TurnSpeed = 60f;

    /// <summary>Degrees per pixel of right-button drag.</summary>
    public const float DragDegreesPerPixel = 0.25f;

    /// <summary>The phone it moves.</summary>
    public VirtualPhone Phone { get; } = phone ?? throw new ArgumentNullException(nameof(phone));

    /// <summary>Whether the panel is shown (and takes its keys).</summary>
    public bool Visible { get; set; }

    /// <summary>The panel's lines as last drawn.</summary>
    public IReadOnlyList<string> Lines => Describe();

    public void Run(World world)
    {
        Update(Time.Delta);
        if (Visible && Raylib.IsWindowReady())
        {
            Draw();
        }
    }

    /// <summary>Reads this frame's keys and mouse and moves the phone for <paramref name="seconds"/>.</summary>
    public void Update(float seconds)
    {
        if (Input.GetKeyDown(Key.F2))
        {
            Visible = !Visible;
        }

        if (!Visible)
        {
            return;
        }

        var move = Vector3.Zero;
        move.z += Axis(Key.W, Key.S);
        move.x += Axis(Key.D, Key.A);
        var lift = Axis(Key.R, Key.F);
        if (move.SqrMagnitude > 0f)
        {
            Phone.Move(move * (MoveSpeed * seconds));
        }

        if (lift != 0f)
        {
            var (p, r) = Phone.Pose;
            Phone.SetPose(p + Vector3.Up * (lift * MoveSpeed * seconds), r);
        }

        var pitch = Axis(Key.Down, Key.Up) * TurnSpeed * seconds;
        var yaw = Axis(Key.Right, Key.Left) * TurnSpeed * seconds;
        var roll = Axis(Key.Q, Key.E) * TurnSpeed * seconds;
        if (Input.GetMouseButton(1))
        {
            yaw += Input.MouseDelta.x * DragDegreesPerPixel;
            pitch += Input.MouseDelta.y * DragDegreesPerPixel;
        }

        if (pitch != 0f || yaw != 0f || roll != 0f)
        {
            // Yaw about the world's vertical keeps the horizon level; pitch and roll about the phone's own axes.
            var (p, r) = Phone.Pose;
            Phone.SetPose(p, Quaternion.AngleAxis(yaw, Vector3.Up) * r * Quaternion.Euler(pitch, 0f, roll));
        }
    }

    private static float Axis(Key positive, Key negative) => (Input.GetKey(positive) ? 1f : 0f) - (Input.GetKey(negative) ? 1f : 0f);

    private string[] Describe()
    {
        var (p, r) = Phone.Pose;
        var e = r.EulerAngles;
        var a = Phone.Acceleration;
        var lux = CameraSources.LightSensor.GetLux();
        return
        [
            "Virtual phone (F2 hides)",
            string.Create(CultureInfo.CurrentCulture, $"position {p.x:F0}, {p.y:F0}, {p.z:F0} mm"),
            string.Create(CultureInfo.CurrentCulture, $"rotation x {e.x:F1}  y {e.y:F1}  z {e.z:F1} deg"),
            string.Create(CultureInfo.CurrentCulture, $"acceleration {a.x:F2}, {a.y:F2}, {a.z:F2} g"),
            string.Create(CultureInfo.CurrentCulture, $"light {lux:F0} lux"),
            "W/S A/D R/F move, arrows Q/E turn, right-drag look",
        ];
    }

    private void Draw()
    {
        var lines = Describe();
        const int size = 16;
        Raylib.DrawRectangle(8, 8, 460, lines.Length * (size + 4) + 12, new Raylib_cs.Color(0, 0, 0, 170));
        for (var i = 0; i < lines.Length; i++)
        {
            Raylib.DrawText(lines[i], 16, 14 + i * (size + 4), size, new Raylib_cs.Color(235, 235, 235, 255));
        }
    }
}
