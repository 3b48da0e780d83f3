namespace Vastel.Engine;

/// <summary>What the input devices said during one frame: the raw state that <see cref="Input"/> turns into touches.</summary>
public sealed class InputFrame
{
    /// <summary>Mouse position in screen pixels, y from the top.</summary>
    public Vector2 MousePosition { get; set; }

    public bool[] MouseDown { get; } = new bool[3];

    public float Wheel { get; set; }

    public HashSet<Key> KeysDown { get; } = [];

    public List<char> Text { get; } = [];
}

/// <summary>Keys the app reads; the values are the window library's key codes.</summary>
public enum Key
{
    None = 0,
    Space = 32,
    Apostrophe = 39,
    Comma = 44,
    Minus = 45,
    Period = 46,
    Slash = 47,
    D0 = 48, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Escape = 256,
    Enter = 257,
    Tab = 258,
    Backspace = 259,
    Insert = 260,
    Delete = 261,
    Right = 262,
    Left = 263,
    Down = 264,
    Up = 265,
    PageUp = 266,
    PageDown = 267,
    Home = 268,
    End = 269,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 340,
    LeftControl = 341,
    LeftAlt = 342,
    RightShift = 344,
    RightControl = 345,
    RightAlt = 346,
}

/// <summary>Where a frame's input comes from: the window, or a script in tests.</summary>
public interface IInputSource
{
    void Read(InputFrame frame);
}
