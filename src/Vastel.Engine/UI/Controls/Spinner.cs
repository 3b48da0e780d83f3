/*
 * Draws an open arc as a polyline, its angle taken from the clock alone, so no state is carried
 * between frames.
 */
namespace Vastel.Engine.UI;

/// <summary>A turning accent arc for waits of unknown length; one turn per <see cref="SecondsPerTurn"/> on the frame clock.</summary>
public sealed class Spinner : Graphic
{
    private const int Segments = 28;

    public Spinner()
    {
        Color = UiStyle.Accent;
        RaycastTarget = false;
    }

    public float SecondsPerTurn { get; set; } = 1.1f;

    public float Thickness { get; set; } = 8f;

    protected internal override void Draw(IUiRenderer renderer, Rect rect)
    {
        var c = rect.Center;
        var radius = MathF.Min(rect.width, rect.height) / 2f - Thickness;
        // Whole turns are dropped before the cast to float, which keeps precision as the clock
        // grows: 2.75 s at 1.1 s per turn is 2.5 turns, so half a turn.
        var start = (float)(Time.Now / SecondsPerTurn % 1.0) * MathF.Tau;
        var sweep = MathF.Tau * 0.72f;
        // One more point than segments, as both ends count.
        Span<Vector2> points = stackalloc Vector2[Segments + 1];
        for (var i = 0; i <= Segments; i++)
        {
            var a = start + sweep * i / Segments;
            points[i] = new Vector2(c.x + MathF.Cos(a) * radius, c.y + MathF.Sin(a) * radius);
        }

        renderer.StrokePolyline(points, Thickness, DrawColor);
    }
}
