using Vastel.Engine.UI;

namespace Vastel.Engine.Tests.UI;

/// <summary>Writes down what the UI draws, with the clip in force, so tests can check order, visibility and clipping.</summary>
public sealed class RecordingRenderer : IUiRenderer
{
    private readonly Stack<Rect> clips = new();

    public List<(string Kind, Rect Rect, Color Color, Rect? Clip)> Calls { get; } = [];

    public List<int> Glyphs { get; } = [];

    public List<Rect> TextureSources { get; } = [];

    public float PixelsPerUnit => 0.5f;

    public void FillRect(Rect rect, Color color) => Add("fill", rect, color);

    public void FillRoundedRect(Rect rect, float radius, Color color) => Add("round", rect, color);

    public void StrokeRoundedRect(Rect rect, float radius, float thickness, Color color) => Add("stroke", rect, color);

    public void DrawShadow(Rect rect, float radius, float offsetY, float blur, Color color) => Add("shadow", rect, color);

    public void FillCircle(Vector2 center, float radius, Color color) => Add("circle", new Rect(center.x - radius, center.y - radius, 2 * radius, 2 * radius), color);

    public void FillConvex(ReadOnlySpan<Vector2> points, Color color) => Add("convex", default, color);

    public void StrokePolyline(ReadOnlySpan<Vector2> points, float thickness, Color color, bool closed = false) => Add("line", default, color);

    public void DrawTexture(Texture texture, Rect source, Rect dest, Color tint)
    {
        TextureSources.Add(source);
        Add("texture", dest, tint);
    }

    public void DrawGlyph(int codepoint, Vector2 topLeft, float size, bool bold, Color color)
    {
        Glyphs.Add(codepoint);
        Add("glyph", new Rect(topLeft.x, topLeft.y, size, size), color);
    }

    public void PushClip(Rect rect) => clips.Push(clips.Count > 0 ? Intersect(clips.Peek(), rect) : rect);

    public void PopClip() => clips.Pop();

    /// <summary>The colours of the filled rects, in drawing order.</summary>
    public List<Color> FillColors() => Calls.Where(c => c.Kind is "fill" or "round").Select(c => c.Color).ToList();

    private static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.x, b.x);
        var y0 = MathF.Max(a.y, b.y);
        return new Rect(x0, y0, MathF.Max(0, MathF.Min(a.XMax, b.XMax) - x0), MathF.Max(0, MathF.Min(a.YMax, b.YMax) - y0));
    }

    private void Add(string kind, Rect rect, Color color) => Calls.Add((kind, rect, color, clips.Count > 0 ? clips.Peek() : null));
}
