namespace Vastel.Engine;

/// <summary>
/// Input that a script feeds frame by frame (tests and the app's test driver). Each queued frame is the
/// whole device state of one frame; when the queue runs dry the last state holds with the wheel at rest.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<Action<InputFrame>> frames = new();
    private Vector2 pointer;
    private bool leftDown;
    private readonly HashSet<Key> held = [];

    public int Pending => frames.Count;

    public void Read(InputFrame frame)
    {
        frame.MousePosition = pointer;
        frame.MouseDown[0] = leftDown;
        foreach (var k in held)
        {
            frame.KeysDown.Add(k);
        }

        if (frames.TryDequeue(out var step))
        {
            step(frame);
            pointer = frame.MousePosition;
            leftDown = frame.MouseDown[0];
            held.Clear();
            held.UnionWith(frame.KeysDown);
        }
    }

    /// <summary>Queues one frame that changes the state.</summary>
    public void Enqueue(Action<InputFrame> change) => frames.Enqueue(change);

    public void MoveTo(Vector2 screen) => Enqueue(f => f.MousePosition = screen);

    /// <summary>Press and release at a point: three frames (move, press, release).</summary>
    public void Click(Vector2 screen)
    {
        MoveTo(screen);
        Enqueue(f => { f.MousePosition = screen; f.MouseDown[0] = true; });
        Enqueue(f => { f.MousePosition = screen; f.MouseDown[0] = false; });
    }

    /// <summary>A one-finger drag in <paramref name="steps"/> moves; with <paramref name="pinch"/> it is a Ctrl+drag pinch.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10, bool pinch = false)
    {
        MoveTo(from);
        Enqueue(f =>
        {
            f.MousePosition = from;
            f.MouseDown[0] = true;
            if (pinch)
            {
                f.KeysDown.Add(Key.LeftControl);
            }
        });
        for (var i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, (float)i / steps);
            Enqueue(f =>
            {
                f.MousePosition = p;
                f.MouseDown[0] = true;
                if (pinch)
                {
                    f.KeysDown.Add(Key.LeftControl);
                }
            });
        }

        Enqueue(f => { f.MousePosition = to; f.MouseDown[0] = false; f.KeysDown.Remove(Key.LeftControl); });
    }

    public void Wheel(float amount) => Enqueue(f => f.Wheel = amount);

    public void PressKey(Key key)
    {
        Enqueue(f => f.KeysDown.Add(key));
        Enqueue(f => f.KeysDown.Remove(key));
    }

    public void Type(string text)
    {
        foreach (var c in text)
        {
            Enqueue(f => f.Text.Add(c));
        }
    }
}
