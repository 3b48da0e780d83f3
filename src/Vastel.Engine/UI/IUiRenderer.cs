namespace Vastel.Engine.UI;

/// <summary>
/// What UI graphics draw with, in canvas layout units (y down). The window's renderer turns units into pixels;
/// tests record the calls to check what is drawn, in which order and under which clip.
/// </summary>
public interface IUiRenderer
{
    /// <summary>Pixels per layout unit, for graphics that want crisp edges (fonts, hairlines).</summary>
    float PixelsPerUnit { get; }

    void FillRect(Rect rect, Color color);

    void FillRoundedRect(Rect rect, float radius, Color color);

    void StrokeRoundedRect(Rect rect, float radius, float thickness, Color color);

    /// <summary>A soft shadow under a rounded rect: moved down by <paramref name="offsetY"/>, blurred over <paramref name="blur"/>.</summary>
    void DrawShadow(Rect rect, float radius, float offsetY, float blur, Color color);

    void FillCircle(Vector2 center, float radius, Color color);

    /// <summary>A convex polygon filled, points in order.</summary>
    void FillConvex(ReadOnlySpan<Vector2> points, Color color);

    /// <summary>Connected segments with round caps and joins.</summary>
    void StrokePolyline(ReadOnlySpan<Vector2> points, float thickness, Color color, bool closed = false);

    /// <summary>
    /// The part <paramref name="source"/> (texture pixels, top row first) of a texture stretched over
    /// <paramref name="dest"/>; a negative source width or height mirrors it that way.
    /// </summary>
    void DrawTexture(Texture texture, Rect source, Rect dest, Color tint);

    /// <summary>One glyph with its top-left corner at <paramref name="topLeft"/>, <paramref name="size"/> units high.</summary>
    void DrawGlyph(int codepoint, Vector2 topLeft, float size, bool bold, Color color);

    /// <summary>Clips everything drawn until the matching <see cref="PopClip"/> to the rect, within the clip above it.</summary>
    void PushClip(Rect rect);

    void PopClip();
}
