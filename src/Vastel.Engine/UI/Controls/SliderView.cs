/*
 * Paints the slider found on its own object, asking it for its fractions on each draw, so it keeps
 * no copy of the value. Fractions gives the handle positions, Draw lays out the track and fill
 * from them, and Handle paints each knob.
 */
namespace Vastel.Engine.UI;

/// <summary>
/// Draws a slider of its object: a thin grey track, the accent fill between the handles (from the start for a
/// single slider), and white round handles with a shadow. Its rect is the whole touch area.
/// </summary>
public sealed class SliderView : Graphic
{
    public const float HandleRadius = 28f;
    public const float TrackThickness = 8f;

    /// <summary>
    /// Draw takes its colours from UiStyle and does not use this one.
    /// </summary>
    public SliderView() => Color = Color.Clear;

    protected internal override void Draw(IUiRenderer renderer, Rect rect)
    {
        var (low, high, two) = Fractions();
        var tint = StateTint;
        // Low rects shrink the handle: a height of 40 gives a radius of 20.
        var radius = MathF.Min(HandleRadius, rect.height / 2f);
        var y = rect.y + rect.height / 2f;
        var x0 = rect.x + radius;
        // Handle centres travel only this far, so the knobs stay inside the rect at both ends:
        // width 256 with radius 28 leaves 200.
        var length = MathF.Max(0f, rect.width - 2f * radius);
        var track = new Rect(x0, y - TrackThickness / 2f, length, TrackThickness);
        renderer.FillRoundedRect(track, TrackThickness / 2f, UiStyle.Track * tint);
        var fillFrom = two ? x0 + length * low : x0;
        var fillTo = x0 + length * high;
        renderer.FillRoundedRect(new Rect(fillFrom, track.y, MathF.Max(0f, fillTo - fillFrom), TrackThickness), TrackThickness / 2f, UiStyle.Accent * tint);
        // The lower handle is painted first, so the upper one lies on top where they overlap.
        if (two)
        {
            Handle(renderer, new Vector2(fillFrom, y), radius, tint);
        }

        Handle(renderer, new Vector2(fillTo, y), radius, tint);
    }

    private static void Handle(IUiRenderer renderer, Vector2 c, float r, Color tint)
    {
        var box = new Rect(c.x - r, c.y - r, 2f * r, 2f * r);
        renderer.DrawShadow(box, r, UiStyle.ShadowOffset, UiStyle.ShadowBlur / 2f, UiStyle.Shadow * 2f * tint);
        renderer.FillCircle(c, r, Color.White * tint);
        renderer.StrokeRoundedRect(box, r, 2f, UiStyle.Divider * tint);
    }

    private (float Low, float High, bool Two) Fractions()
    {
        // A RangeSlider wins if the object has both kinds.
        if (GetComponent<RangeSlider>() is { } range)
        {
            return (SliderMath.FractionOf(range.LowValue, range.MinValue, range.MaxValue), SliderMath.FractionOf(range.HighValue, range.MinValue, range.MaxValue), true);
        }

        if (GetComponent<Slider>() is { } s)
        {
            return (0f, SliderMath.FractionOf(s.Value, s.MinValue, s.MaxValue), false);
        }

        // With neither slider present, one handle is drawn at the start of an empty track.
        return (0f, 0f, false);
    }
}
