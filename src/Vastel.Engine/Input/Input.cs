/*
 * Turns raw device state into per-frame queries and a list of emulated fingers. Poll has to run
 * once a frame before input is read: it keeps the last frame as previous, fills a new one from
 * Source and rebuilds the touches. Down and Up queries compare the two frames, so they hold for a
 * single frame. BuildTouches puts a left-button drag first, and EmulateWheelPinch runs only when
 * no drag is in progress. The drag and wheel fields carry a gesture from one Poll to the next.
 */
namespace Vastel.Engine;

/// <summary>
/// Mouse, keyboard and emulated multi-touch for the frame. A left-button drag is one finger; a Ctrl+drag is a
/// two-finger pinch about the point where the drag began; a wheel step is a short pinch about the pointer.
/// Positions are screen pixels with y from the top.
/// </summary>
public static class Input
{
    private const float WheelPinchPixels = 40f;
    private static readonly List<Touch> CurrentTouches = [];
    private static InputFrame previous = new();
    private static InputFrame frame = new();
    private static Vector2 pinchAnchor;
    private static bool pinching;
    private static bool dragging;
    private static Vector2 lastPointer;
    private static Vector2 wheelOffset;
    private static int wheelFrames;

    public static IInputSource? Source { get; set; }

    public static Vector2 MousePosition => frame.MousePosition;

    public static Vector2 MouseDelta => frame.MousePosition - previous.MousePosition;

    public static float MouseScrollDelta => frame.Wheel;

    public static int TouchCount => CurrentTouches.Count;

    /// <summary>
    /// The live list, cleared and refilled by every Poll; copy it to keep touches beyond the frame.
    /// </summary>
    public static IReadOnlyList<Touch> Touches => CurrentTouches;

    /// <summary>Characters typed this frame, for text fields.</summary>
    public static IReadOnlyList<char> TextTyped => frame.Text;

    public static Touch GetTouch(int index) => CurrentTouches[index];

    public static bool GetMouseButton(int button) => frame.MouseDown[button];

    public static bool GetMouseButtonDown(int button) => frame.MouseDown[button] && !previous.MouseDown[button];

    public static bool GetMouseButtonUp(int button) => !frame.MouseDown[button] && previous.MouseDown[button];

    public static bool GetKey(Key key) => frame.KeysDown.Contains(key);

    public static bool GetKeyDown(Key key) => frame.KeysDown.Contains(key) && !previous.KeysDown.Contains(key);

    public static bool GetKeyUp(Key key) => !frame.KeysDown.Contains(key) && previous.KeysDown.Contains(key);

    public static bool Control => GetKey(Key.LeftControl) || GetKey(Key.RightControl);

    public static bool Shift => GetKey(Key.LeftShift) || GetKey(Key.RightShift);

    /// <summary>Reads the source for a new frame and derives this frame's touches.</summary>
    public static void Poll()
    {
        previous = frame;
        // A fresh object starts with no keys held and leaves previous intact; with one shared
        // object no press or release would ever show.
        frame = new InputFrame();
        Source?.Read(frame);
        BuildTouches();
    }

    /// <summary>Forgets all state (tests and scene resets).</summary>
    public static void Reset()
    {
        // Source stays set, and a button still held counts as a new press at the next Poll. The
        // anchor and offsets need no clearing, because a new gesture sets them before reading
        // them.
        previous = new InputFrame();
        frame = new InputFrame();
        CurrentTouches.Clear();
        pinching = dragging = false;
        wheelFrames = 0;
    }

    private static void BuildTouches()
    {
        CurrentTouches.Clear();
        var down = frame.MouseDown[0];
        var wasDown = previous.MouseDown[0];
        var p = frame.MousePosition;

        if (down && !wasDown)
        {
            dragging = true;
            // Ctrl counts only at the press, so letting it go mid-drag keeps the pinch.
            pinching = Control;
            pinchAnchor = p;
            lastPointer = p;
        }

        // Still true in the release frame, so the fingers get an Ended touch before the flags
        // clear.
        if (dragging)
        {
            var phase = down ? (wasDown ? (p == lastPointer ? TouchPhase.Stationary : TouchPhase.Moved) : TouchPhase.Began) : TouchPhase.Ended;
            var delta = phase == TouchPhase.Began ? Vector2.Zero : p - lastPointer;
            if (pinching)
            {
                // The second finger mirrors the first about where the drag began.
                var mirror = pinchAnchor * 2f - p;
                // With the anchor at x 100 and the pointer going from 110 to 130, the mirror goes
                // from 90 to 70: its delta is -20 and the gap grows from 20 to 60.
                var mirrorLast = pinchAnchor * 2f - lastPointer;
                CurrentTouches.Add(new Touch(0, p, delta, phase));
                CurrentTouches.Add(new Touch(1, mirror, phase == TouchPhase.Began ? Vector2.Zero : mirror - mirrorLast, phase));
            }
            else
            {
                CurrentTouches.Add(new Touch(0, p, delta, phase));
            }

            lastPointer = p;
            if (!down)
            {
                dragging = pinching = false;
            }

            return;
        }

        EmulateWheelPinch(p);
    }

    private static void EmulateWheelPinch(Vector2 p)
    {
        // One step plays over four frames: scrolling up puts the fingers 40, 60, 80 and 80 pixels
        // either side of the pointer, scrolling down 40, 20, 0 and 0. Wheel movement during the
        // last three starts no new pinch.
        if (frame.Wheel != 0f && wheelFrames == 0)
        {
            wheelFrames = 3;
            wheelOffset = new Vector2(WheelPinchPixels, 0f);
            var grow = frame.Wheel > 0f ? 1f : -1f;
            CurrentTouches.Add(new Touch(0, p + wheelOffset, Vector2.Zero, TouchPhase.Began));
            CurrentTouches.Add(new Touch(1, p - wheelOffset, Vector2.Zero, TouchPhase.Began));
            wheelOffset = new Vector2(WheelPinchPixels + grow * WheelPinchPixels * 0.25f, 0f);
            return;
        }

        if (wheelFrames > 0)
        {
            wheelFrames--;
            var phase = wheelFrames == 0 ? TouchPhase.Ended : TouchPhase.Moved;
            var before = wheelOffset;
            if (phase == TouchPhase.Moved)
            {
                // Doubles the distance from 40, so 50 becomes 60, then 80.
                wheelOffset = new Vector2(wheelOffset.x + (wheelOffset.x - WheelPinchPixels), 0f);
            }

            CurrentTouches.Add(new Touch(0, p + wheelOffset, wheelOffset - before, phase));
            CurrentTouches.Add(new Touch(1, p - wheelOffset, before - wheelOffset, phase));
        }
    }
}
