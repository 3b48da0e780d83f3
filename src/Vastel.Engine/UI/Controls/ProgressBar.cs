/*
 * Paints a grey track and then the accent fill over it, both rounded by half the height.
 */
namespace Vastel.Engine.UI;

/// <summary>A thin accent bar on a grey track, filled to <see cref="Value"/> (0..1).</summary>
public sealed class ProgressBar : Graphic
{
    private float value;

    public ProgressBar()
    {
        Color = UiStyle.Accent;
        RaycastTarget = false;
    }

    public float Value
    {
        get => value;
        // NaN is stored as 0, so it can't reach the fill width.
        set => this.value = Mathf.Clamp01(float.IsNaN(value) ? 0f : value);
    }

    public Color TrackColor { get; set; } = UiStyle.Track;

    protected internal override void Draw(IUiRenderer renderer, Rect rect)
    {
        var r = rect.height / 2f;
        renderer.FillRoundedRect(rect, r, TrackColor * StateTint);
        if (value > 0f)
        {
            // Never narrower than the height, so the ends stay round: at 200 by 8, a value of 0.01
            // draws 8 wide, not 2.
            renderer.FillRoundedRect(new Rect(rect.x, rect.y, MathF.Max(rect.height, rect.width * value), rect.height), r, DrawColor);
        }
    }
}
