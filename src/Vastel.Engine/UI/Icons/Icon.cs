namespace Vastel.Engine.UI;

/// <summary>One icon of the set, fitted into its rect; the heart can be drawn filled.</summary>
public sealed class Icon : Graphic
{
    public Icon()
    {
        Color = UiStyle.Text;
        RaycastTarget = false;
    }

    public IconKind Kind { get; set; }

    public bool Filled { get; set; }

    public float Stroke { get; set; } = UiStyle.IconStroke;

    protected internal override void Draw(IUiRenderer renderer, Rect rect) =>
        IconPainter.Paint(renderer, Kind, rect, DrawColor, Stroke, Filled);
}
