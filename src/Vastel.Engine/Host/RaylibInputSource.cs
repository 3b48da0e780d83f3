/*
 * Copies the window library's state into the frame handed in by the input code: pointer, three
 * buttons, wheel, held keys and typed characters.
 */
using Raylib_cs;

namespace Vastel.Engine;

/// <summary>Reads the window's mouse and keyboard.</summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    public void Read(InputFrame frame)
    {
        var p = Raylib.GetMousePosition();
        frame.MousePosition = new Vector2(p.X, p.Y);
        frame.MouseDown[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.MouseDown[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        frame.MouseDown[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        frame.Wheel = Raylib.GetMouseWheelMove();
        foreach (var k in AllKeys)
        {
            if (Raylib.IsKeyDown((KeyboardKey)k))
            {
                frame.KeysDown.Add(k);
            }
        }

        // Each call takes one waiting character and returns 0 when none is left, so the loop
        // collects several characters typed within one frame.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            frame.Text.Add((char)c);
        }
    }
}
