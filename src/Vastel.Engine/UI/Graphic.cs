namespace Vastel.Engine.UI;

/// <summary>
/// Something a canvas draws inside its object's rect, in hierarchy order. A graphic with
/// <see cref="RaycastTarget"/> also takes pointer hits for its object and the handlers above it.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether a press on this graphic reaches its object (a label over a button lets it through).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The tint a control puts over its graphic for its state (pressed, disabled); white when idle.</summary>
    public Color StateTint { get; set; } = Color.White;

    /// <summary>The colour drawn: the graphic's own under its state tint.</summary>
    public Color DrawColor => Color * StateTint;

    public RectTransform? Rect => GetComponent<RectTransform>();

    /// <summary>Set by the draw pass before <see cref="Draw"/>: whether a negative scale above mirrors this graphic.</summary>
    protected internal (bool X, bool Y) Mirrored { get; internal set; }

    /// <summary>Draws into <paramref name="rect"/>, the object's rect on the canvas.</summary>
    protected internal abstract void Draw(IUiRenderer renderer, Rect rect);
}
