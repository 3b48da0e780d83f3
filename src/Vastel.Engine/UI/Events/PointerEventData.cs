namespace Vastel.Engine.UI;

/// <summary>One pointer's state as the handlers see it, in canvas layout units.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the last event, in layout units.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Wheel steps this frame (positive away from the user).</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>The object the press landed on.</summary>
    public GameObject? PressTarget { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>Set on a pointer-up that ends a press without a click (a drag took it over).</summary>
    public bool Canceled { get; internal set; }

    /// <summary>Frame-clock seconds when the press started.</summary>
    public double PressTime { get; internal set; }
}
