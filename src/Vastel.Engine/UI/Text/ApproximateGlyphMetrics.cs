namespace Vastel.Engine.UI;

/// <summary>
/// Widths close to a humanist sans without any font loaded: layout runs the same with and without a window,
/// and tests get widths they can work out by hand (a space is 0.3 em, every other glyph 0.55 em, bold 0.6).
/// </summary>
public sealed class ApproximateGlyphMetrics : IGlyphMetrics
{
    public static readonly ApproximateGlyphMetrics Instance = new();

    public float Advance(int codepoint, float size, bool bold) =>
        codepoint == ' ' ? size * 0.3f : size * (bold ? 0.6f : 0.55f);
}
