/*
 * Wraps another renderer and forwards each call to it, with geometry, scale and clipping
 * unchanged. Colours and texture tints pass through Fade on the way, which reads Alpha at that
 * moment, so Alpha has to be set before the drawing it should affect.
 */
namespace Vastel.Engine.UI;

/// <summary>Passes drawing on with every colour's alpha multiplied, for faded groups.</summary>
internal sealed class AlphaRenderer(IUiRenderer inner) : IUiRenderer
{
    /// <summary>
    /// At 1 colours pass through unchanged; a new value does not touch what was already drawn.
    /// </summary>
    public float Alpha { get; set; } = 1f;

    public float PixelsPerUnit => inner.PixelsPerUnit;

    public void FillRect(Rect rect, Color color) => inner.FillRect(rect, Fade(color));

    public void FillRoundedRect(Rect rect, float radius, Color color) => inner.FillRoundedRect(rect, radius, Fade(color));

    public void StrokeRoundedRect(Rect rect, float radius, float thickness, Color color) => inner.StrokeRoundedRect(rect, radius, thickness, Fade(color));

    public void DrawShadow(Rect rect, float radius, float offsetY, float blur, Color color) => inner.DrawShadow(rect, radius, offsetY, blur, Fade(color));

    public void FillCircle(Vector2 center, float radius, Color color) => inner.FillCircle(center, radius, Fade(color));

    public void FillConvex(ReadOnlySpan<Vector2> points, Color color) => inner.FillConvex(points, Fade(color));

    public void StrokePolyline(ReadOnlySpan<Vector2> points, float thickness, Color color, bool closed = false) => inner.StrokePolyline(points, thickness, Fade(color), closed);

    public void DrawTexture(Texture texture, Rect source, Rect dest, Color tint) => inner.DrawTexture(texture, source, dest, Fade(tint));

    public void DrawGlyph(int codepoint, Vector2 topLeft, float size, bool bold, Color color) => inner.DrawGlyph(codepoint, topLeft, size, bold, Fade(color));

    public void PushClip(Rect rect) => inner.PushClip(rect);

    public void PopClip() => inner.PopClip();

    /// <summary>
    /// Multiplies rather than replaces, so translucent colours keep their proportion: 0.8 at Alpha
    /// 0.5 gives 0.4.
    /// </summary>
    private Color Fade(Color c) => c.WithAlpha(c.a * Alpha);
}
